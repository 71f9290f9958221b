using System.Globalization;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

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
    /// From the clear frames on: each frame's main-thread bytes and loads, and the variants compiled from the rain's
    /// request to the end. Its arrays are made before the client starts.
    /// </summary>
    sealed class RainFrames
    {
        const int Capacity = Watched + 4;
        readonly long[] m_Bytes = new long[Capacity];
        readonly bool[] m_Loaded = new bool[Capacity];
        int m_Count;
        long m_Ready = -1;
        long m_RainAt = -1;
        int m_Banks;
        int m_Textures;
        readonly Action<string> m_OnCompile;
        Action<StreamingAssetType, Bounds, object?>? m_OnLoad;
        Action? m_AfterStreaming;

        public RainFrames() => m_OnCompile = Compiles.Add;

        public List<string> Compiles { get; } = new(64);

        public bool Rained { get; private set; }

        public void Listen()
        {
            Engine.Input += () =>
            {
                if (m_RainAt < 0 || m_Count == Capacity)
                    return;
                int banks = SoundEngine.Current?.LoadedBanks.Count ?? 0;
                if (banks != m_Banks)
                    MarkLoaded();
                m_Banks = banks;
                if (TextureAssets.TexturesRead != m_Textures)
                    MarkLoaded();
                m_Textures = TextureAssets.TexturesRead;
                m_Bytes[m_Count++] = GC.GetAllocatedBytesForCurrentThread();
            };
            Engine.EndOfFrame += () =>
            {
                if (m_Ready < 0)
                    return;
                if (m_RainAt < 0 && Clock.FrameCount >= m_Ready + ClearFrames)
                {
                    // The request is made in the next frame's update: that frame is the first watched.
                    m_RainAt = Clock.FrameCount + 1;
                    m_Banks = SoundEngine.Current?.LoadedBanks.Count ?? 0;
                    m_Textures = TextureAssets.TexturesRead;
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
            m_OnLoad = (_, _, _) => MarkLoaded();
            StreamingManager.OnAssetLoad += m_OnLoad;
            StreamingManager.OnAssetUnload += m_OnLoad;
            m_AfterStreaming = () =>
            {
                if (
                    m_Ready < 0
                    && Game.GameEntry.Initialized
                    && AppManager.CurrentProcedure == null
                    && StreamingManager.Instance?.Completed() == true
                )
                    m_Ready = Clock.FrameCount;
            };
            StreamingManager.AfterStreamingUpdate += m_AfterStreaming;
        }

        public void Stop()
        {
            Shader.VariantCompiled -= m_OnCompile;
            StreamingManager.OnAssetLoad -= m_OnLoad;
            StreamingManager.OnAssetUnload -= m_OnLoad;
            if (m_AfterStreaming != null)
                StreamingManager.AfterStreamingUpdate -= m_AfterStreaming;
        }

        void MarkLoaded()
        {
            if (m_Count > 0)
                m_Loaded[m_Count - 1] = true;
        }

        /// <summary>The watched frame that allocated the most without loading anything, and its bytes.</summary>
        public (long Frame, long Bytes) Largest()
        {
            (long, long) most = (-1, 0);
            for (int i = 0; i + 1 < m_Count; i++)
            {
                long bytes = m_Bytes[i + 1] - m_Bytes[i];
                if (!m_Loaded[i] && bytes > most.Item2)
                    most = (m_RainAt + i, bytes);
            }
            return most;
        }
    }
}
