namespace Vx.Bench.Tests;

/// <summary>
/// The trace player's call profile is read call by call and frame by frame, a bad one is refused naming the line,
/// and each step's time is the sum of the calls between the glFinish calls the client made around it.
/// </summary>
public sealed class ReplayProfileTests
{
    const string Header =
        "# call no gpu_start gpu_dura cpu_start cpu_dura vsize_start vsize_dura rss_start rss_dura pixels program name";

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    static List<List<ProfiledCall>> Read(string text, string name = "test.prof") =>
        [.. ReplayProfile.ReadFrames(new StringReader(text), name)];

    static string Call(long no, string name, long cpu) =>
        $"call {no} 0 0 1000 {cpu} 0 0 0 0 0 0 {name}";

    [Fact]
    public void The_player_s_own_profile_reads_as_its_frames_of_calls()
    {
        using var reader = new StreamReader(Fixture("replay.prof"));
        var frames = ReplayProfile.ReadFrames(reader, "replay.prof").ToList();

        // A warm-up frame with no steps, then a frame the client recorded its steps in.
        Assert.Equal(2, frames.Count);
        Assert.Equal(new ProfiledCall(116, "glViewport", 7094), frames[0][0]);
        Assert.DoesNotContain(frames[0], c => c.Name == ReplayProfile.Finish);
        Assert.Contains(frames[1], c => c.Name == ReplayProfile.Finish);
        Assert.All(
            frames.SelectMany(f => f),
            c => Assert.True(c.CpuNanoseconds >= 0, $"was {c.CpuNanoseconds}, expected >= 0")
        );
    }

    [Theory]
    [InlineData("call 1 0 0 0 5 0 0 0 0 0 0 glFinish", 1, "before the header")]
    [InlineData("# call no gpu_start name", 1, "no \"no\", \"cpu_dura\"")]
    [InlineData(Header + "\ncall 1 0 0 0 5 0 glFinish", 2, "8 columns, the header 13")]
    [InlineData(Header + "\ncall x 0 0 0 5 0 0 0 0 0 0 glFinish", 2, "not a whole number")]
    [InlineData(
        Header + "\ncall 1 0 0 0 99999999999999999999 0 0 0 0 0 0 glFinish",
        2,
        "not a whole number"
    )]
    [InlineData(
        Header + "\nframe_end\ncall 1 0 0 0 5 0 0 0 0 0 0 \u001b[31mglFinish",
        3,
        "not a GL entry point"
    )]
    [InlineData(Header + "\ncall 1 0 0 0 5 0 0 0 0 0 0 gl\u00e9Finish", 2, "not a GL entry point")]
    public void A_bad_profile_is_refused_naming_the_file_and_its_line(
        string text,
        int line,
        string why
    )
    {
        var e = Assert.Throws<FormatException>(() => Read(text));
        Assert.StartsWith($"test.prof:{line}: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Lines_that_are_not_calls_pass_by_and_a_clock_that_steps_back_is_no_time()
    {
        var frames = Read(
            $"apitrace: warning: something\n{Header}\n{Call(3, "glClear", -40)}\nframe 1 2 3\nframe_end\n{Call(4, "glFlush", 7)}"
        );
        Assert.Equal(
            [
                [new ProfiledCall(3, "glClear", 0)],
                [new ProfiledCall(4, "glFlush", 7)],
            ],
            frames
        );
    }

    // Steps A (a camera) holding B and C, then D; the client finishes the GL as each one begins and ends.
    static readonly List<(int, string)> s_Steps = [(0, "A"), (1, "B"), (1, "C"), (0, "D")];

    static List<ProfiledCall> Frame(params (string Name, long Cpu)[] calls) =>
        [.. calls.Select((c, i) => new ProfiledCall(i, c.Name, c.Cpu))];

    [Fact]
    public void A_step_s_time_is_its_calls_after_the_finish_that_began_it_through_the_one_that_ended_it()
    {
        const string F = ReplayProfile.Finish;
        var warmup = Frame(("glClear", 1 << 20));
        var recorded = Frame(
            (F, 1), // A begins
            ("glDrawArrays", 2),
            (F, 4), // B begins
            ("glDrawElements", 8),
            (F, 16), // B ends
            (F, 32), // C begins
            ("glDrawElements", 64),
            (F, 128), // C ends
            (F, 256), // A ends
            (F, 512), // D begins
            ("glBlitNamedFramebuffer", 1024),
            (F, 2048), // D ends
            ("eglSwapBuffers", 4096)
        );
        // A frame whose finishes are not two a step is left out, not summed against the wrong steps.
        var cut = Frame((F, 1), ("glDrawArrays", 2), (F, 4));

        var times = ReplayProfile.SumSteps([warmup, recorded, cut], [s_Steps, s_Steps]);

        Assert.Equal(1, times.Frames);
        Assert.Equal(1, times.Unmatched);
        Assert.Equal(510e-6, times.Median("A"));
        Assert.Equal(24e-6, times.Median("B"));
        Assert.Equal(192e-6, times.Median("C"));
        Assert.Equal(3072e-6, times.Median("D"));
        Assert.Null(times.Median("E"));
    }

    [Fact]
    public void The_recorded_frame_of_a_real_profile_matches_its_real_steps()
    {
        List<List<(int, string)>> steps;
        using (var reader = new StreamReader(Fixture("replay.steps")))
            steps = ReplaySteps.Read(reader, "replay.steps");
        using var profile = new StreamReader(Fixture("replay.prof"));

        var times = ReplayProfile.SumSteps(ReplayProfile.ReadFrames(profile, "replay.prof"), steps);

        Assert.Equal((1, 0), (times.Frames, times.Unmatched));
        Assert.Equal(steps[0].Select(s => s.Item2).Order(), times.Times.Keys.Order());
        // A camera's step holds its passes: its time is at least theirs together.
        double camera = times.Median("Camera/Camera/0#1")!.Value;
        double passes = steps[0]
            .Where(s => s.Item1 == 1 && s.Item2.StartsWith("Camera/", StringComparison.Ordinal))
            .Sum(s => times.Median(s.Item2)!.Value);
        Assert.True(camera >= passes, $"{camera} ms for the camera, {passes} ms for its passes");
    }

    [Fact]
    public void Steps_written_for_a_trace_read_back_and_a_bad_steps_file_is_refused_naming_its_line()
    {
        var to = new StringWriter();
        ReplaySteps.Write(to, [(0, "Camera/Camera/0#1"), (1, "Camera/Shadow\nslice/1#1")]);
        ReplaySteps.Write(to, []);
        var frames = ReplaySteps.Read(new StringReader(to.ToString()), "t.steps");
        Assert.Equal(
            [
                [(0, "Camera/Camera/0#1"), (1, "Camera/Shadow slice/1#1")],
                [],
            ],
            frames
        );

        foreach (
            var (text, line) in new[]
            {
                ("0 A/0#1", 1),
                ("frame\n1 A/1#1", 2),
                ("frame\n0 A\n2 B", 3),
                ("frame\n-1 A", 2),
                ("frame\n99999999999 A", 2),
                ("frame\nA", 2),
            }
        )
        {
            var e = Assert.Throws<FormatException>(() =>
                ReplaySteps.Read(new StringReader(text), "t.steps")
            );
            Assert.StartsWith($"t.steps:{line}: ", e.Message);
        }
    }
}
