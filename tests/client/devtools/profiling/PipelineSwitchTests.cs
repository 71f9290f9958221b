using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.Profiling;

namespace VxGame.Quillet.Tests;

/// <summary>The profiler's pipeline switches change what the next frame does: its passes and its pixels.</summary>
public sealed class PipelineSwitchTests : OffscreenTest
{
    const int Width = 160,
        Height = 120;
    readonly GameScenePerformanceProfiler m_Profiler = GameScenePerformanceProfiler.Instance;

    public PipelineSwitchTests()
        : base(Width, Height)
    {
        var eye = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 0f, -5f);
        var camera = eye.AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        RenderSettings.AmbientColor = Color.White;
        var cube = new SceneObject("Cube");
        cube.Transform.EulerAngles = new Vector3(0f, 0f, 20f);
        cube.Transform.LocalScale = new Vector3(1.5f);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Material = new Material(Shader.Lit) { Color = Color.White };
        Renderer.RecordPasses = true;
        Renderer.Multisampling = false;
    }

    protected override void Cleanup()
    {
        Renderer.RecordPasses = false;
        Renderer.Multisampling = true;
    }

    static bool Blits()
    {
        foreach (var r in Renderer.LastFramePasses)
            if (r.Pass == "FinalBlit")
                return true;
        return false;
    }

    static int EdgePixels(FrameImage f)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float g = f.GetPixel(x, y).G;
            if (g > 0.1f && g < 0.6f)
                n++;
        }
        return n;
    }

    [Fact]
    public void The_final_blit_switches_add_the_blit_and_its_smoothing_form_softens_the_edges()
    {
        int hard = EdgePixels(Draw());
        Assert.False(Blits());

        m_Profiler.EnableFinalBlit();
        Draw();
        Assert.True(Blits());
        m_Profiler.DisableFinalBlit();
        Draw();
        Assert.False(Blits());

        m_Profiler.EnableFinalBlitWithSMAA();
        int soft = EdgePixels(Draw());
        Assert.True(Blits());
        Assert.True(soft > hard + 20, $"{hard} edge pixels without, {soft} with");
        m_Profiler.DisableFinalBlitWithSMAA();
        Assert.Equal(hard, EdgePixels(Draw()));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0f, new[] { 1, 1, 1, 1 })]
    [InlineData(3f, new[] { 0, 0, 1, 1 })]
    [InlineData(2.5f, new[] { 0, 0, 1, 1 })]
    public void A_temporal_lag_holds_the_old_level_for_its_frames(float lag, int[] levels)
    {
        MeshRenderer Level(string name)
        {
            var so = new SceneObject(name);
            so.Transform.Position = new Vector3(3f, 0f, 0f);
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Material = new Material(Shader.Lit);
            return r;
        }
        var group = new SceneObject("Group").AddComponent<LODGroup>();
        var near = Level("Near");
        var far = Level("Far");
        group.SetLODs([new LOD(0.1f, [near]), new LOD(0f, [far])]);
        m_Profiler.SetTemporalLodLag(lag);
        Assert.Equal(lag, m_Profiler.GetLodLag());
        Draw();
        Assert.Equal(0, group.CurrentLod);

        Camera.Main!.Transform.Position = new Vector3(0f, 0f, -50f);
        var seen = new int[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            Draw();
            seen[i] = group.CurrentLod;
            Assert.Equal(seen[i] == 0, near.Enabled);
            Assert.Equal(seen[i] == 1, far.Enabled);
        }
        Assert.Equal(levels, seen);
        m_Profiler.SetTemporalLodLag(0f);
    }

    [Fact]
    public void The_texture_quality_drops_mip_levels_seen_in_the_texture_memory_figure()
    {
        static ulong Bytes(GameScenePerformanceProfiler p)
        {
            p.OnProfilerStats(null, new MemoryStats(0, 0, 0));
            return ulong.Parse(
                p.GetTextureBytes(),
                System.Globalization.CultureInfo.InvariantCulture
            );
        }
        var texture = new Texture2D(64, 64, "Ground");
        var full = Bytes(m_Profiler);

        m_Profiler.SetTextureQuality(1);
        var dropped = Bytes(m_Profiler);

        Assert.Equal(1, texture.DroppedMipLevels);
        Assert.Equal(32 * 32 * 4, texture.ResidentBytes);
        // Other textures alive from earlier tests drop a level too, so the figure falls by at least this one's share.
        Assert.True(full - dropped >= 64 * 64 * 4 - 32 * 32 * 4, $"{full} -> {dropped}");
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Profiler.SetTextureQuality(-1));
        m_Profiler.SetTextureQuality(0);
        Assert.True(Bytes(m_Profiler) > dropped);
        GC.KeepAlive(texture);
    }
}
