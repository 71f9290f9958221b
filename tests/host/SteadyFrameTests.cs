using System.Globalization;
using System.Text;
using ViDizurevoz.Lua;
using VxEngine;

namespace VxHost.Tests;

/// <summary>
/// The whole client, run offscreen past its warm-up, makes no garbage on the main thread in most steady frames
/// of play (the player walking the town with the HUD up, the weather turning and the town's sounds playing), and no
/// frame of them makes 32 KB. Each frame's garbage is the runtime's own count of the bytes the main thread
/// allocated, from one frame's start to the next, so that a loaded machine counts the same bytes.
/// </summary>
public sealed class SteadyFrameTests : IDisposable
{
    // Frames after the world around the player has streamed in before the first measured one: every weather has
    // been turned to once and its textures and shaders are in.
    const int Warmup = 300;

    // Measured frames: more than a whole turn of the weather (three kinds, 90 frames each).
    const int Measured = 300;

    // A frame in which the streaming loaded or unloaded something, a sound bank was read in for its first play or a
    // picture was read from a file is a load, not a steady frame; at least this many of the measured frames must be
    // steady for the run to count.
    const int SteadyAtLeast = 200;

    // What the median steady frame may allocate: nothing. Garbage made every frame by anything (a boxed enumerator,
    // a closure, a copied block) puts the median over it; what is left is made by the town's events, which scripts
    // start now and then (an effect played, a line spoken, a panel's picture changed), in fewer than half the frames.
    const long MedianBudget = 0;

    // At least this share of the steady frames make nothing at all (about three in four do). Game time per frame
    // is fixed, so the same events fall in the same frames run after run.
    const double ZeroShareAtLeast = 0.73;

    // No steady frame may allocate this much. The largest now (a new object's first frames, a text taking a length
    // no text left before, a line's few hundred bytes) are each under 5 KB; several falling in one frame stay under
    // this.
    const long FrameLimit = 32 << 10;

    const string Script = """
        -- Walks the town by the stick, round and round with the camera following, the HUD up, the weather turning
        -- through its three kinds and the town's sounds playing, until the test has measured its frames.
        local Control = VxGame.WeatherSystem.WeatherControl
        local views = Game.ViewObject.GameViewObjectManager.Instance
        local cursor = Game.CameraManagement.DCursor.Instance
        Game.quality.EndTour()
        scenario.wait_for("the player", function()
            return Game.player.id and views:GetGameObject(Game.player.id) and Game.camera.State().target
        end, 900)
        Control.SetWeatherLerpTime(1)
        Control.SetWeatherHour(10)
        local frame = 0
        scenario.wait_for("the measured frames", function()
            local yaw = math.rad(cursor.YawAxis + 90)
            Game.player.Stick(-math.sin(yaw) * 0.5, math.cos(yaw) * 0.5)
            if frame % 90 == 0 then
                Control.SetWeather(math.floor(frame / 90) % 3)
            end
            frame = frame + 1
            return steadyFramesDone == true
        end, 6000)
        scenario.quit(0)
        """;

    readonly string m_Root = Path.Combine(
        Path.GetTempPath(),
        $"vx-steady-{Environment.ProcessId}-{Guid.NewGuid():N}"
    );

    public void Dispose()
    {
        if (Directory.Exists(m_Root))
            Directory.Delete(m_Root, recursive: true);
    }

    [Fact]
    public void Most_steady_frames_of_play_make_no_garbage_on_the_main_thread()
    {
        // The sample as ./vx test cooks it, with the models fetched from outside, which the streamed town shows.
        string scenario = Repository.WriteScenario(m_Root, "steady.lua", Script);
        var frames = new MeasuredFrames(Warmup, Measured);

        int exit;
        string errors;
        try
        {
            (exit, errors) = InProcessClient.Run(
                Repository.Root,
                scenario,
                frames: 8000,
                beforeRun: frames.Listen,
                persistent: Path.Combine(m_Root, "persistent")
            );
        }
        finally
        {
            frames.Stop();
        }

        Assert.True(exit == 0, errors);
        Assert.True(
            frames.Ready >= 0,
            "the world around the player never finished streaming in: " + errors
        );
        var steady = frames.Steady();
        Assert.True(
            steady.Count >= SteadyAtLeast,
            $"only {steady.Count} of the {Measured} measured frames loaded nothing"
        );
        var sorted = steady.ConvertAll(f => f.Bytes);
        sorted.Sort();
        long median = sorted[sorted.Count / 2];
        // The figures, for the log of a run that passes too.
        Console.WriteLine("steady frames: " + Describe("the median", median, steady));
        Assert.True(median <= MedianBudget, Describe("the median", median, steady));
        Assert.True(sorted[^1] < FrameLimit, Describe("the most", sorted[^1], steady));
        int zero = steady.Count(f => f.Bytes == 0);
        Assert.True(
            zero >= steady.Count * ZeroShareAtLeast,
            Describe("the frames at 0 B are too few: the median", median, steady)
        );
    }

    static string Describe(string which, long bytes, List<(long Frame, long Bytes)> steady)
    {
        var text = new StringBuilder();
        int zero = steady.Count(f => f.Bytes == 0);
        long total = steady.Sum(f => f.Bytes);
        text.Append(
            CultureInfo.InvariantCulture,
            $"{which} of {steady.Count} steady frames allocated {bytes:N0} B on the main thread ({zero} at 0 B, {total:N0} B in all); the first that allocated:"
        );
        foreach (var (frame, allocated) in steady.Where(f => f.Bytes != 0).Take(12))
            text.Append(CultureInfo.InvariantCulture, $" frame {frame} {allocated:N0} B;");
        return text.ToString();
    }

    /// <summary>
    /// Every frame from the start, and the frame in which the measured ones are done, which ends the scenario.
    /// </summary>
    sealed class MeasuredFrames(int warmup, int measured)
    {
        readonly FrameRecorder m_Frames = new(16_384);
        bool m_Done;

        /// <summary>The frame in which the world around the player had streamed in, or -1.</summary>
        public long Ready => m_Frames.Ready;

        public void Listen()
        {
            m_Frames.Listen();
            m_Frames.Start();
            Engine.EndOfFrame += () =>
            {
                if (m_Done || Ready < 0 || Clock.FrameCount < Ready + warmup + measured)
                    return;
                m_Done = true;
                LuaManager.LuaState?.SetGlobal("steadyFramesDone", true);
            };
        }

        public void Stop() => m_Frames.Stop();

        /// <summary>The measured frames that loaded nothing, each with the bytes it allocated.</summary>
        public List<(long Frame, long Bytes)> Steady() =>
            m_Frames.Unloaded(Ready + warmup, Ready + warmup + measured);
    }
}
