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
}
