using System.Runtime.InteropServices;
using ViDizurevoz;

namespace VxHost.Tests;

/// <summary>
/// The client as its own process: a run with a frame count steps a fixed frame time and draws the same picture
/// every time, and a request to end it goes through the game's orderly quit.
/// </summary>
/// <remarks>Every run here is a process of its own, so these go beside the tests that share the engine's state.</remarks>
[Collection(nameof(RepeatableRunTests))]
public sealed class RepeatableRunTests : IDisposable
{
    private readonly string m_Root = Path.Combine(
        Path.GetTempPath(),
        $"vx-repeat-{Environment.ProcessId}-{Guid.NewGuid():N}"
    );

    // The runtime's first-generation budget in bytes: with 2 MB the collector runs a hundred times as often as with
    // 768 MB, which a short run hardly fills.
    private static readonly Dictionary<string, string> s_CollectsOften = new()
    {
        ["DOTNET_GCgen0size"] = "0x200000",
    };
    private static readonly Dictionary<string, string> s_CollectsRarely = new()
    {
        ["DOTNET_GCgen0size"] = "0x30000000",
    };

    public RepeatableRunTests() => CookedSample.CopyTo(Path.Combine(m_Root, "build", "content"));

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public async Task Two_runs_side_by_side_on_a_loaded_machine_write_the_same_screenshot_bytes_whenever_the_collector_runs_and_another_frame_time_moves_the_world()
    {
        // Two clients at once beside busy threads: what is ready in which frame must not follow the machine's
        // load. 150 frames reach the damage numbers and the GPU particles' bursts, which drew from generators
        // seeded by the system, and the security camera's monitor, which is in view of its own camera (it read
        // the picture being written, which came out as the device's threads happened to run). One run collects
        // garbage every couple of megabytes and the other hardly ever: nothing drawn may follow when objects are
        // finalized, weak references cleared or pooled values given back.
        // The run with longer frames goes at the same time, a third load on the machine.
        byte[] first,
            second,
            later;
        using (new BusyThreads(2))
        {
            var a = Task.Run(() => Shot("first.png", 150, s_CollectsOften));
            var b = Task.Run(() => Shot("second.png", 150, s_CollectsRarely));
            var c = Task.Run(() => Shot("later.png", 150, null, "--dt", "0.05"));
            first = await a;
            second = await b;
            later = await c;
        }

        Assert.Equal(first, second);
        // The sword waves and crates move with the game's clock: with longer frames they are elsewhere.
        Assert.NotEqual(first, later);
    }

    [Fact]
    public void A_run_of_N_frames_says_how_many_came_before_the_game_started()
    {
        using var host = new HostProcess(m_Root, ["--frames", "20", "--size", "160x90"]);
        Assert.Equal(0, host.WaitForExit());

        var quit = System.Text.RegularExpressions.Regex.Match(
            host.Output,
            @"sample game quits after (\d+) frames"
        );
        var run = System.Text.RegularExpressions.Regex.Match(
            host.Output,
            @"Vx\.Host: 20 frames run, (\d+) of them before the game started"
        );
        Assert.True(quit.Success && run.Success, host.Output);
        Assert.Equal(20, int.Parse(quit.Groups[1].Value) + int.Parse(run.Groups[1].Value));
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM, 15)]
    [InlineData(PosixSignal.SIGINT, 2)]
    public void A_request_to_end_quits_through_the_orderly_shutdown_which_calls_onGameQuit(
        PosixSignal signal,
        int number
    )
    {
        _ = signal;
        using var host = new HostProcess(m_Root);
        Assert.True(host.WaitForLine("sample game booted"), host.Errors);

        Assert.Equal(0, kill(host.Id, number));
        int exit = host.WaitForExit();

        Assert.Equal(0, exit);
        Assert.Contains("sample game quits after", host.Output);
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM, 15)]
    [InlineData(PosixSignal.SIGINT, 2)]
    public void A_frames_run_ended_by_a_signal_says_how_many_frames_ran_writes_no_screenshot_and_fails(
        PosixSignal signal,
        int number
    )
    {
        string shot = Path.Combine(m_Root, "cut.png");
        using var host = new HostProcess(m_Root, "--frames", "1000000", "--screenshot", shot);
        Assert.True(host.WaitForLine("sample game booted"), host.Errors);

        Assert.Equal(0, kill(host.Id, number));
        int exit = host.WaitForExit();

        Assert.Equal(128 + number, exit);
        var said = System.Text.RegularExpressions.Regex.Match(
            host.Errors,
            $@"Vx\.Host: {signal} ended the run after (\d+) of its 1000000 frames; no screenshot was written"
        );
        Assert.True(said.Success, host.Errors);
        Assert.Matches($@"Vx\.Host: {said.Groups[1].Value} frames run, \d+ of them", host.Output);
        Assert.False(File.Exists(shot));
    }

    private byte[] Shot(
        string name,
        int frames,
        IReadOnlyDictionary<string, string>? environment,
        params string[] more
    )
    {
        string shot = Path.Combine(m_Root, name);
        using var host = new HostProcess(
            m_Root,
            headless: true,
            environment,
            // Each run starts from a data folder of its own, as a fresh installation: runs side by side must not
            // read what the other saves.
            [
                .. more,
                "--frames",
                frames.ToString(),
                "--size",
                "160x90",
                "--persistent",
                Path.Combine(m_Root, "data-" + name),
                "--screenshot",
                shot,
            ]
        );
        Assert.Equal(0, host.WaitForExit());

        return File.ReadAllBytes(shot);
    }

    /// <summary>Threads that spin until disposed, to load the machine.</summary>
    private sealed class BusyThreads : IDisposable
    {
        private volatile bool m_Stop;
        private readonly Thread[] m_Threads;

        public BusyThreads(int count)
        {
            m_Threads = new Thread[count];
            for (int i = 0; i < count; i++)
            {
                m_Threads[i] = new Thread(Spin) { IsBackground = true, Name = "busy " + i };
                m_Threads[i].Start();
            }
        }

        private void Spin()
        {
            ulong x = 1;
            while (!m_Stop)
                x = x * 6364136223846793005UL + 1442695040888963407UL;
            GC.KeepAlive(x);
        }

        public void Dispose()
        {
            m_Stop = true;
            foreach (var thread in m_Threads)
                thread.Join();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
