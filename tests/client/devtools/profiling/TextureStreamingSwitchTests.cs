/*
 * Checks the profiler's texture switches through their effect on one 1024 texture worn by a cube
 * in front of the camera. Streaming runs only while both the profiler's switch and the quality
 * level allow it, and budgets take effect in the next Engine.Frame. Limits, streaming and the log
 * handler are global state, so Cleanup resets them after each test.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.Profiling;
using VxGame.QualityManager;

namespace VxGame.Quillet.Tests;

/// <summary>The profiler's texture switches: the master limit's override, mip streaming and its budgets.</summary>
public sealed class TextureStreamingSwitchTests : OffscreenTest
{
    readonly GameScenePerformanceProfiler m_Profiler = GameScenePerformanceProfiler.Instance;
    /// <summary>
    /// Filled by the log handler, which may run on other threads, so adding to it takes the lock.
    /// </summary>
    readonly List<string> m_Lines = [];
    readonly Texture2D m_Ground = new(1024, 1024, "Ground");

    public TextureStreamingSwitchTests()
        : base(160, 120)
    {
        var eye = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 0f, -5f);
        eye.AddComponent<Camera>();
        var cube = new SceneObject("Cube");
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Material = new Material(Shader.Lit) { MainTexture = m_Ground };
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    void OnLog(LogType type, string message, string? stackTrace)
    {
        lock (m_Lines)
            m_Lines.Add(message);
    }

    protected override void Cleanup()
    {
        // The event is static and would keep this test object alive and collecting lines if the
        // handler stayed attached.
        EngineLog.MessageReceivedThreaded -= OnLog;
        TextureQuality.Reset();
        TextureStreaming.Enabled = false;
        Texture2D.MasterTextureLimit = 0;
    }

    [Fact]
    public void The_override_wins_over_the_quality_levels_limit_until_it_is_lifted()
    {
        m_Profiler.SetMasterTextureOverride(2);
        new TextureQuality { masterTextureLimit = 1 }.Apply();
        // The override of 2 holds although the level asks for 1. Lifting it with -1 brings back
        // the level's 1, so that limit is remembered while it is overruled.
        Assert.Equal(2, m_Ground.DroppedMipLevels);

        m_Profiler.SetMasterTextureOverride(-1);
        Assert.Equal(1, m_Ground.DroppedMipLevels);
    }

    [Fact]
    public void Streaming_runs_under_both_switches_and_its_budgets_shrink_what_the_textures_hold()
    {
        m_Profiler.SetTextureStreamingEnable(true);
        // The profiler's switch alone starts nothing; the system appears once the quality level
        // allows streaming too.
        Assert.Null(TextureStreamingSystem.Instance);
        m_Profiler.ScanAllTextures(); // nothing runs: nothing happens
        new TextureQuality { textureStreaming = true }.Apply();
        Assert.NotNull(TextureStreamingSystem.Instance);

        // The cube is some 60 pixels high: a 1024 texture needs none of its four finest levels.
        Engine.Frame(1.0 / 30.0);
        int seen = m_Ground.StreamedMipLevels;
        // Four dropped levels leave 64 pixels for a cube some 60 high. The range allows one level
        // either way.
        Assert.InRange(seen, 3, 5);

        m_Profiler.SetBudget("Ground", 0.001f);
        m_Ground.StreamingCategory = "Ground";
        m_Profiler.SetAsyncUploadBufferSize(8);
        Engine.Frame(1.0 / 30.0);
        Assert.True(m_Ground.ResidentBytes <= 1024, $"{m_Ground.ResidentBytes} bytes");
        Assert.Equal(8, TextureStreaming.AsyncUploadBufferSize);
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Profiler.SetAsyncUploadBufferSize(1));

        var late = new Texture2D(64, 64, "Late");
        m_Profiler.SetTextureStreamingTotalBudget(0);
        Engine.Frame(1.0 / 30.0);
        // A texture made while streaming runs is not managed until a scan finds it, so even a
        // total budget of 0 leaves it whole.
        Assert.Equal(0, late.StreamedMipLevels);
        m_Profiler.ScanAllTextures();
        Engine.Frame(1.0 / 30.0);
        // A 64 texture has seven levels, from 64 down to 1. With no budget it drops six and keeps
        // the 1 by 1 level.
        Assert.Equal(6, late.StreamedMipLevels);

        m_Profiler.PrintBudget();
        Assert.Contains(
            m_Lines,
            l => l.Contains("category \"Ground\" budget 0", StringComparison.Ordinal)
        );

        m_Profiler.SetTextureStreamingEnable(false);
        Assert.Null(TextureStreamingSystem.Instance);
        // Stopping the system must also give the texture its full detail back.
        Assert.Equal(0, m_Ground.StreamedMipLevels);
    }
}
