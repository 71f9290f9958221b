using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>
/// A camera's occlusion culling: renderers and shadow casters behind a wall that its last frame drew are left out,
/// and the depth pyramid's options change how the pyramid is built and what it hides.
/// </summary>
public sealed class OcclusionCullingTests : RenderTest
{
    // A camera 10 m in front of a wall that fills its view, a cube 3 m behind the wall, the sun overhead.
    static (Camera Camera, MeshRenderer Hidden) WallScene(bool main)
    {
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        if (main)
            camera.SceneObject.Tag = Camera.MainCameraTag;
        AddSun(new Vector3(90f, 0f, 0f), shadows: LightShadows.Hard);
        var wall = AddMesh("Wall", Mesh.Cube, Color.White, Vector3.Zero);
        wall.Transform.LocalScale = new Vector3(40f, 40f, 0.2f);
        // A sphere: were it a cube, its shadow would be drawn in one instanced draw with the wall's.
        var hidden = AddMesh("Hidden", Mesh.Sphere, Color.White, new Vector3(0f, 0f, 3f));
        return (camera, hidden);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_renderer_behind_the_wall_is_culled_with_the_camera_switch_on_and_drawn_with_it_off(
        bool main
    )
    {
        var (camera, _) = WallScene(main);
        Draw();
        int all = DrawCallsNextFrame();

        camera.UseOcclusionCulling = true;
        Draw(); // the first frame builds the camera's pyramid
        long before = Renderer.OcclusionCulled;
        int culled = DrawCallsNextFrame();
        Assert.Equal(1, Renderer.OcclusionCulled - before);
        Assert.True(culled < all, $"{all} draws without, {culled} with");

        camera.UseOcclusionCulling = false;
        Assert.Equal(all, DrawCallsNextFrame());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Shadow_casters_whose_shadow_falls_behind_the_wall_are_culled_only_with_shadow_culling_on()
    {
        // One cascade: each caster is drawn once into the sun's map.
        RenderPipeline.Asset.ShadowCascadeCount = 1;
        var (camera, _) = WallScene(main: true);
        var settings = camera.SceneObject.AddComponent<PipelineCameraData>();
        camera.UseOcclusionCulling = true;
        Draw();
        long before = Renderer.ShadowCastersOcclusionCulled;
        int casters = DrawCallsNextFrame();
        Assert.Equal(before, Renderer.ShadowCastersOcclusionCulled);

        settings.m_ShadowOcclusionCulling = true;
        int culled = DrawCallsNextFrame();
        Assert.Equal(1, Renderer.ShadowCastersOcclusionCulled - before);
        Assert.True(culled < casters, $"{casters} draws without, {culled} with");

        // Without the camera's own occlusion culling the shadow setting culls nothing.
        camera.UseOcclusionCulling = false;
        DrawCallsNextFrame();
        Assert.Equal(1, Renderer.ShadowCastersOcclusionCulled - before);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_kernel_and_the_draws_build_the_same_pyramid()
    {
        WallScene(main: true);
        var sphere = AddMesh("Near", Mesh.Cube, Color.White, new Vector3(1f, -1f, -4f));
        DepthPyramid.UseComputeShader = true;
        Draw();
        var byKernel = Texels(DepthPyramid.Main!);

        DepthPyramid.UseComputeShader = false;
        Draw();
        var byDraws = Texels(DepthPyramid.Main!);

        Assert.Equal(byKernel, byDraws);
        // The sphere nearer than the wall shows in the finest level: the pyramid holds the picture, not a constant.
        Assert.True(
            byKernel.Distinct().Count() > 1,
            $"was {byKernel.Distinct().Count()}, expected > 1"
        );
        Assert.Empty(Errors);
        GC.KeepAlive(sphere);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Without_waiting_for_its_read_back_the_pyramid_arrives_a_frame_later(
        bool wait,
        int framesUntilBuilt
    )
    {
        WallScene(main: true);
        DepthPyramid.WaitForReadback = wait;
        DepthPyramid.Main?.Invalidate();
        int frames = 0;
        while (DepthPyramid.Main is not { IsValid: true } && frames < 5)
        {
            Draw();
            frames++;
        }
        Assert.Equal(framesUntilBuilt, frames);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(5f, 1f, false)]
    [InlineData(0f, 1.2f, true)]
    [InlineData(0f, 1.5f, false)]
    public void The_depth_bias_and_scale_change_what_the_wall_hides(
        float bias,
        float scale,
        bool culled
    )
    {
        // The sphere's bounds begin 12.5 m from the camera, the wall's face 9.9 m.
        var (camera, _) = WallScene(main: true);
        RenderPipeline.Asset.HiZDepthBias = bias;
        RenderPipeline.Asset.HiZDepthScale = scale;
        camera.UseOcclusionCulling = true;
        Draw();
        long before = Renderer.OcclusionCulled;
        Draw();
        Assert.Equal(culled ? 1 : 0, Renderer.OcclusionCulled - before);
    }

    [Fact]
    public void The_pyramid_is_the_same_whether_or_not_the_camera_also_copies_its_depth()
    {
        WallScene(main: true);
        AddMesh("Near", Mesh.Cube, Color.White, new Vector3(1f, -1f, -4f));
        RenderPipeline.Asset.DepthTexture = false;
        Draw();
        var alone = Texels(DepthPyramid.Main!);

        // With a depth copy the pyramid is scaled down from the copy rather than from a resolve of its own.
        RenderPipeline.Asset.DepthTexture = true;
        Draw();
        Assert.NotEqual(0u, Renderer.DepthCopyTexture);
        Assert.Equal(alone, Texels(DepthPyramid.Main!));
        Assert.True(alone.Distinct().Count() > 1, "the pyramid holds one depth throughout");
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_depth_copy_holds_what_the_lists_after_the_opaque_pass_drew()
    {
        var (camera, _) = WallScene(main: true);
        RenderPipeline.Asset.DepthTexture = true;
        Draw();
        float wall = DepthCopyAt(Width / 2, Height / 2);

        // A cube 5 m nearer than the wall, drawn between the opaque pass and the copy, whose depth the copy must hold.
        using var list = new CommandList("Nearer");
        list.DrawMesh(
            Mesh.Cube,
            Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0f, 0f, -5f),
            new Material(Shader.Lit)
        );
        camera.AddCommandList(CameraEvent.AfterOpaque, list);
        Draw();
        float nearer = DepthCopyAt(Width / 2, Height / 2);
        Assert.NotEqual(wall, nearer);
        Assert.Equal(wall, DepthCopyAt(2, 2));
        Assert.Empty(Errors);
    }

    static unsafe float DepthCopyAt(int x, int y)
    {
        var gl = Graphics.Gl;
        uint texture = Renderer.DepthCopyTexture;
        gl.GetTextureLevelParameter(texture, 0, Silk.NET.OpenGL.GLEnum.TextureWidth, out int w);
        gl.GetTextureLevelParameter(texture, 0, Silk.NET.OpenGL.GLEnum.TextureHeight, out int h);
        var depth = new float[w * h];
        fixed (float* p = depth)
            gl.GetTextureImage(
                texture,
                0,
                Silk.NET.OpenGL.PixelFormat.DepthComponent,
                Silk.NET.OpenGL.PixelType.Float,
                (uint)(depth.Length * sizeof(float)),
                p
            );
        // The copy is at the scene image's size, which the render scale may make larger than the window.
        return depth[y * h / Height * w + x * w / Width];
    }

    static int DrawCallsNextFrame()
    {
        Draw();
        return Renderer.LastFrameDrawCalls;
    }

    static float[] Texels(DepthPyramid pyramid)
    {
        var texels = new List<float>();
        for (int l = 0; l < pyramid.Levels; l++)
        {
            var (w, h) = pyramid.SizeOf(l);
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                texels.Add(pyramid.DepthAt(l, x, y));
        }
        return [.. texels];
    }
}
