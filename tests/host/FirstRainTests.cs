using System.Globalization;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Rendering;

namespace VxHost.Tests;

/// <summary>
/// The shader variants the town draws with in the rain compile while the fields load, so that the first rain of a
/// run, with the player standing in the streamed town, compiles nothing and allocates no more than a steady frame
/// may outside a load.
/// </summary>
public sealed class FirstRainTests : IDisposable
{
    // Clear frames after the world around the player has streamed in, before the rain is asked for.
    const int ClearFrames = 60;

    // Frames watched from the request on: the weather blends in over one second (30 frames), the rain's keywords
    // come on within it and the rain on the screen after it.
    const int Watched = 120;

    // What one frame may allocate outside a load.
    const long FrameLimit = 1 << 20;

    const string Script = """
        -- Stands the player in the town at a clear ten o'clock and, once the test says so, turns the weather to rain.
        local Control = VxGame.WeatherSystem.WeatherControl
        local views = Game.ViewObject.GameViewObjectManager.Instance
        Game.quality.EndTour()
        scenario.wait_for("the player", function()
            return Game.player.id and views:GetGameObject(Game.player.id) and Game.camera.State().target
        end, 900)
        Control.SetWeatherLerpTime(1)
        Control.SetWeatherHour(10)
        Control.SetWeather(0)
        scenario.wait_for("the clear frames", function() return rainNow == true end, 3000)
        Control.SetWeather(1)
        scenario.wait_for("the rain frames", function() return rainDone == true end, 600)
        scenario.quit(0)
        """;

    readonly string m_Root = Path.Combine(
        Path.GetTempPath(),
        $"vx-rain-{Environment.ProcessId}-{Guid.NewGuid():N}"
    );

    public void Dispose()
    {
        if (Directory.Exists(m_Root))
            Directory.Delete(m_Root, recursive: true);
    }

    // A desktop and a phone read their own lists.
    [Theory]
    [InlineData(DeviceKind.Phone)]
    [InlineData(DeviceKind.Desktop)]
    public void The_first_rain_compiles_no_shader_variant_and_its_frames_stay_under_a_megabyte(
        DeviceKind device
    )
    {
        string scenario = Repository.WriteScenario(m_Root, "rain.lua", Script);
        var watch = new RainFrames();

        int exit;
        string errors;
        try
        {
            (exit, errors) = InProcessClient.Run(
                Repository.Root,
                scenario,
                frames: 6000,
                beforeRun: watch.Listen,
                persistent: Path.Combine(m_Root, "persistent"),
                device: device
            );
        }
        finally
        {
            watch.Stop();
        }

        Assert.True(exit == 0, errors);
        Assert.True(watch.Rained, "the rain's keyword never came on: " + errors);
        Assert.True(
            watch.Compiles.Count == 0,
            $"the first rain compiled {watch.Compiles.Count} variants: "
                + string.Join("; ", watch.Compiles.Take(8))
        );
        var (frame, bytes) = watch.Largest();
        Assert.True(
            bytes < FrameLimit,
            string.Create(
                CultureInfo.InvariantCulture,
                $"rain frame {frame} allocated {bytes:N0} B on the main thread outside a load"
            )
        );
    }

    /// <summary>
    /// The frames from the rain's request on, and the variants compiled from the request to the end. Its lists are
    /// made before the client starts.
    /// </summary>
    sealed class RainFrames
    {
        readonly FrameRecorder m_Frames = new(Watched + 4);
        long m_RainAt = -1;
        readonly Action<string> m_OnCompile;

        public RainFrames() => m_OnCompile = Compiles.Add;

        public List<string> Compiles { get; } = new(64);

        public bool Rained { get; private set; }

        public void Listen()
        {
            m_Frames.Listen();
            Engine.EndOfFrame += () =>
            {
                if (m_Frames.Ready < 0)
                    return;
                if (m_RainAt < 0 && Clock.FrameCount >= m_Frames.Ready + ClearFrames)
                {
                    // The request is made in the next frame's update: that frame is the first watched.
                    m_RainAt = Clock.FrameCount + 1;
                    m_Frames.Start();
                    Shader.VariantCompiled += m_OnCompile;
                    LuaManager.LuaState?.SetGlobal("rainNow", true);
                }
                else if (m_RainAt >= 0 && Clock.FrameCount >= m_RainAt + Watched)
                {
                    Rained |= Shader.IsGlobalKeywordEnabled("_RAIN_EFFECT");
                    Shader.VariantCompiled -= m_OnCompile;
                    LuaManager.LuaState?.SetGlobal("rainDone", true);
                }
            };
        }

        public void Stop()
        {
            Shader.VariantCompiled -= m_OnCompile;
            m_Frames.Stop();
        }

        /// <summary>The watched frame that allocated the most without loading anything, and its bytes.</summary>
        public (long Frame, long Bytes) Largest()
        {
            (long, long) most = (-1, 0);
            foreach (var (frame, bytes) in m_Frames.Unloaded())
                if (bytes > most.Item2)
                    most = (frame, bytes);
            return most;
        }
    }
}
