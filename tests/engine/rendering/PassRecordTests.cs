using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>
/// The frame's steps, counted: each camera, shadow slice and pass draws only what falls in its own view, and what
/// the camera does not see still casts into it.
/// </summary>
public sealed class PassRecordTests : RenderTest
{
    // Planes of distinct sizes, so that a step's triangles say which of them it drew.
    static readonly Mesh s_Small = Mesh.CreatePlane(2f, 2); // 8 triangles
    static readonly Mesh s_Middle = Mesh.CreatePlane(4f, 3); // 18
    static readonly Mesh s_Large = Mesh.CreatePlane(2f, 5); // 50

    protected override void Cleanup()
    {
        Renderer.RecordPasses = false;
        Renderer.Multisampling = true;
        Renderer.CullBelowAPixel = true;
        StaticShadowCache.Reset();
    }

    static RenderPassRecord Step(string pass)
    {
        foreach (var r in Renderer.LastFramePasses)
            if (r.Pass == pass)
                return r;
        throw new Xunit.Sdk.XunitException(
            $"no step \"{pass}\" among {string.Join(", ", Renderer.LastFramePasses.ToArray().Select(r => r.Pass))}"
        );
    }

    [Fact]
    public void A_caster_behind_the_camera_shadows_the_view_while_the_camera_draws_only_what_it_sees()
    {
        // One cascade: each caster is drawn once into the sun's map.
        RenderPipeline.Asset.ShadowCascadeCount = 1;
        Renderer.Multisampling = false;
        RenderSettings.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        RenderPipeline.Asset.MainLightShadows = true;
        // The sun shines forward and down, over the camera's shoulder.
        RenderSettings.Sun = AddSun(new Vector3(30f, 0f, 0f), shadows: LightShadows.Hard);
        var camera = AddCamera(new Vector3(0f, 2f, -8f), new Vector3(0f, 1f, 0f));
        camera.SceneObject.Tag = Camera.MainCameraTag;
        var ground = AddMesh("Ground", Mesh.CreatePlane(40f, 4), Color.White, Vector3.Zero); // 32
        ground.CastShadows = false;
        AddMesh("InView", s_Small, Color.White, new Vector3(0f, 1f, 4f));
        // Behind the camera and above it: its shadow falls on the ground a few metres ahead.
        AddMesh("Behind", s_Middle, Color.White, new Vector3(0f, 4f, -12f));
        AddMesh("Aside", s_Large, Color.White, new Vector3(300f, 1f, 0f));
        Renderer.RecordPasses = true;

        var frame = Draw();

        Assert.Equal(32 + 8, Step("Renderers").Triangles);
        Assert.Equal(8 + 18, Step("ShadowMap").Triangles);
        Assert.Equal(Renderer.LastFrameTriangles, Step("Camera").Triangles);
        Assert.Equal(0, Renderer.LastFramePasses[0].Depth);
        Assert.True(
            Step("ShadowMap").Depth > Step("MainLightShadow").Depth,
            $"was {Step("ShadowMap").Depth}, expected > {Step("MainLightShadow").Depth}"
        );
        var shadowed = camera.WorldToScreenPoint(new Vector3(0f, 0f, -4.5f));
        var open = camera.WorldToScreenPoint(new Vector3(0f, 0f, 1.5f));
        Assert.True(
            Brightness(frame.GetPixel((int)shadowed.X, (int)shadowed.Y))
                < 0.6f * Brightness(frame.GetPixel((int)open.X, (int)open.Y)),
            $"the caster behind the camera shadows the ground in view: {Brightness(frame.GetPixel((int)shadowed.X, (int)shadowed.Y))} against {0.6f * Brightness(frame.GetPixel((int)open.X, (int)open.Y))}"
        );
    }

    [Fact]
    public void Each_static_shadow_cascade_draws_only_the_casters_in_its_own_frustum()
    {
        // One cascade: each caster is drawn once into the sun's map.
        RenderPipeline.Asset.ShadowCascadeCount = 1;
        Renderer.Multisampling = false;
        RenderPipeline.Asset.MainLightShadows = true;
        RenderSettings.Sun = AddSun(new Vector3(90f, 0f, 0f), shadows: LightShadows.Hard);
        var camera = AddCamera(new Vector3(0f, 10f, -10f), Vector3.Zero);
        camera.SceneObject.Tag = Camera.MainCameraTag;
        foreach (var (mesh, x) in new[] { (s_Small, 0f), (s_Middle, 30f), (s_Large, -60f) })
            AddMesh("Static", mesh, Color.White, new Vector3(x, 1f, 0f)).StaticShadowCaster = true;
        StaticShadowCache.IsActive = true;
        StaticShadowCache.CascadeCount = 2;
        var view = Matrix4x4.CreateLookToLeftHanded(
            Vector3.Zero,
            RenderSettings.Sun!.Transform.Forward,
            Vector3.UnitZ
        );
        StaticShadowCache.SetCascade(0, new Vector4(0f, 0f, 0f, 5f), view, redraw: true);
        StaticShadowCache.SetCascade(1, new Vector4(30f, 0f, 0f, 5f), view, redraw: true);
        Renderer.RecordPasses = true;

        Draw();

        Assert.Equal(8, Step("StaticCascade0").Triangles);
        Assert.Equal(18, Step("StaticCascade1").Triangles);
        // Only what moves goes into the per-frame map while the cache holds the static world.
        Assert.Equal(0, Step("ShadowMap").Triangles);
    }

    [Fact]
    public void Without_a_main_camera_the_sun_s_map_follows_the_camera_on_screen_not_one_into_a_texture()
    {
        // One cascade: each caster is drawn once into the sun's map.
        RenderPipeline.Asset.ShadowCascadeCount = 1;
        Renderer.Multisampling = false;
        RenderSettings.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        RenderPipeline.Asset.MainLightShadows = true;
        RenderSettings.Sun = AddSun(new Vector3(80f, 0f, 0f), shadows: LightShadows.Hard);
        // Neither camera is tagged: the lens draws first, into a texture, far from what the screen shows.
        var lens = AddCamera(new Vector3(500f, 2f, -8f), new Vector3(500f, 1f, 0f));
        lens.SceneObject.Name = "Lens";
        lens.Depth = -1f;
        lens.TargetTexture = new RenderTexture(32, 32);
        var screen = AddCamera(new Vector3(0f, 4f, -6f), new Vector3(0f, 0f, 0f));
        AddMesh("Ground", Mesh.CreatePlane(20f, 4), Color.White, Vector3.Zero).CastShadows = false;
        AddMesh("Crate", Mesh.Cube, Color.White, new Vector3(0f, 1.5f, 0f));
        Renderer.RecordPasses = true;

        var frame = Draw();

        Assert.Equal("Camera", Step("ShadowMap").Camera);
        Assert.Equal(12, Step("ShadowMap").Triangles);
        // The sun falls nearly straight down: the crate's shadow lies on the ground under it, seen below the crate.
        var shadowed = screen.WorldToScreenPoint(new Vector3(0f, 0f, 0.6f));
        var open = screen.WorldToScreenPoint(new Vector3(3f, 0f, 0.6f));
        float dark = Brightness(frame.GetPixel((int)shadowed.X, (int)shadowed.Y));
        float lit = Brightness(frame.GetPixel((int)open.X, (int)open.Y));
        Assert.True(
            dark < 0.6f * lit,
            $"the crate shadows the ground on screen: {dark} against {lit}"
        );
    }

    [Fact]
    public void A_lens_drawn_first_shades_with_the_main_camera_s_sun_map_and_draws_none_of_its_own()
    {
        // One cascade: each caster is drawn once into the sun's map.
        RenderPipeline.Asset.ShadowCascadeCount = 1;
        Renderer.Multisampling = false;
        RenderSettings.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        RenderPipeline.Asset.MainLightShadows = true;
        RenderSettings.Sun = AddSun(new Vector3(80f, 0f, 0f), shadows: LightShadows.Hard);
        var screen = AddCamera(new Vector3(0f, 4f, -6f), Vector3.Zero);
        screen.SceneObject.Tag = Camera.MainCameraTag;
        // The lens draws before the screen's camera, into a texture, seeing the same crate from its side.
        var lens = AddCamera(new Vector3(5f, 3f, -2f), new Vector3(0f, 0f, 0.6f));
        lens.SceneObject.Name = "Lens";
        lens.Depth = -1f;
        lens.TargetTexture = new RenderTexture(64, 64);
        AddMesh("Ground", Mesh.CreatePlane(20f, 4), Color.White, Vector3.Zero).CastShadows = false;
        AddMesh("Crate", Mesh.Cube, Color.White, new Vector3(0f, 1.5f, 0f));
        Renderer.RecordPasses = true;
        long maps = Renderer.ShadowMapsDrawn;

        Draw();

        Assert.Equal(1, Renderer.ShadowMapsDrawn - maps);
        var drawn = Renderer.LastFramePasses.ToArray().Where(r => r.Pass == "ShadowMap").ToArray();
        Assert.Equal("Camera", Assert.Single(drawn).Camera);
        // The one map reaches the lens's picture: the crate's shadow lies on the ground it sees.
        var pixels = lens.TargetTexture.ReadPixels()!;
        float Seen(Vector3 world)
        {
            var p = lens.WorldToScreenPoint(world);
            int i = ((int)p.Y * 64 + (int)p.X) * 4;
            return (pixels[i] + pixels[i + 1] + pixels[i + 2]) / 765f;
        }
        float dark = Seen(new Vector3(0f, 0f, 0.6f));
        float lit = Seen(new Vector3(1.5f, 0f, 1.5f));
        Assert.True(
            dark < 0.6f * lit,
            $"the crate shadows the ground in the lens: {dark} against {lit}"
        );
    }

    // A 2 m plane 100 m away is three pixels wide on the 120-pixel picture and a quarter of one on a picture ten
    // pixels high; the near plane covers both.
    [Theory]
    [InlineData(1f, true, 50 + 8)]
    [InlineData(10f / Height, true, 50)]
    [InlineData(10f / Height, false, 50 + 8)]
    public void A_camera_draws_only_what_covers_a_pixel_of_its_own_picture(
        float viewportHeight,
        bool cullBelowAPixel,
        int triangles
    )
    {
        Renderer.Multisampling = false;
        Renderer.CullBelowAPixel = cullBelowAPixel;
        var camera = AddCamera(Vector3.Zero, new Vector3(0f, 0f, 1f));
        camera.Viewport = new Rect(0f, 0f, viewportHeight, viewportHeight);
        camera.Far = 500f;
        AddMesh("Near", s_Large, Color.White, new Vector3(0f, 0f, 10f));
        AddMesh("Far", s_Small, Color.White, new Vector3(0f, 0f, 100f));
        Renderer.RecordPasses = true;

        Draw();

        Assert.Equal(triangles, Step("Renderers").Triangles);
    }
}
