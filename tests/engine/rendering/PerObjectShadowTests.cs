/*
 * Builds small scenes with per-object shadow lights, draws them and checks the lights' caster and
 * receiver lists, how the shared map is sized and divided, and the brightness of receiving ground.
 * The scenes go through AddShadowLight, which makes a light with a box-shaped reach, and AddPass,
 * which puts the shadow pass component into the scene. Scenes that draw also switch on
 * PerObjectShadowMap in the pipeline asset, except where the switch itself is under test. Results
 * come from the renderer's counters after Draw or from pixels found by projecting world points
 * through the camera.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Per-object shadow lights: what they list, how their slices share one map, and what receivers show.</summary>
public sealed class PerObjectShadowTests : RenderTest
{
    /// <summary>
    /// Euler angles in degrees: a pitch of 90 turns the forward axis, +z, straight down.
    /// </summary>
    static readonly Vector3 s_Down = new(90f, 0f, 0f);

    /// <summary>
    /// The clip range is measured along the light's forward from its position, so -2 to 10 also
    /// takes in casters up to 2 m behind the light. Callers that need another depth overwrite
    /// nearClip and farClip afterwards.
    /// </summary>
    static PerObjectShadowedLight AddShadowLight(Vector3 position, Vector3 euler, float extent = 4f)
    {
        var so = new SceneObject("Shadowed light");
        so.Transform.Position = position;
        so.Transform.EulerAngles = euler;
        var light = so.AddComponent<PerObjectShadowedLight>();
        light.shadowedLightMode = ShadowedLightMode.Directional;
        light.extent = extent;
        light.nearClip = -2f;
        light.farClip = 10f;
        return light;
    }

    static PerObjectShadowmapPass AddPass() =>
        new SceneObject("Per-object shadows").AddComponent<PerObjectShadowmapPass>();

    [Fact]
    public void Only_casters_that_cast_shadows_are_listed_and_removing_a_root_drops_its_renderers()
    {
        var root = new SceneObject("Statue");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform);
        body.AddComponent<MeshRenderer>().Mesh = Mesh.Cube;
        var halo = new SceneObject("Halo");
        halo.Transform.SetParent(root.Transform);
        var haloRenderer = halo.AddComponent<MeshRenderer>();
        haloRenderer.Mesh = Mesh.Cube;
        haloRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        var light = AddShadowLight(Vector3.Zero, s_Down);

        // Both calls get the same root and walk down to its children. The halo's
        // ShadowCastingMode.Off keeps it out of the casters but not out of the receivers, hence
        // one caster and two receivers below.
        light.AddCasters(root.Transform);
        light.AddReceivers(root.Transform);

        Assert.Equal(["Body"], light.casterRenderers.Select(r => r.SceneObject.Name));
        Assert.Equal(2, light.receiverRenderers.Count);
        light.RemoveCasters(root.Transform);
        Assert.Empty(light.casterRenderers);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1024, 1024, 1024)]
    [InlineData(2, 1, 512, 0, 512, 1024, 512)]
    [InlineData(3, 2, 0, 512, 512, 1024, 1024)]
    [InlineData(4, 3, 512, 512, 512, 1024, 1024)]
    [InlineData(5, 4, 512, 0, 256, 1024, 512)]
    [InlineData(8, 7, 768, 256, 256, 1024, 512)]
    public void Slices_share_one_map_in_halves_or_quarters(
        int count,
        int index,
        int x,
        int y,
        int size,
        int mapWidth,
        int mapHeight
    )
    {
        // Up to four lights get half-size slices and from five on quarter-size ones. With five
        // lights a slice is 1024 / 4 = 256 pixels, and index 4 starts the second block of four at
        // x 512. Two rows of 256 need a height of just 512, while three half-size slices already
        // need the full 1024.
        Assert.Equal(
            (x, y, size, mapWidth, mapHeight),
            Renderer.PerObjectSlice(index, count, 1024)
        );
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 1024, 512)]
    [InlineData(5, 1024, 512)]
    [InlineData(3, 1024, 1024)]
    public void The_map_is_made_for_the_lights_in_view_and_none_without_lights(
        int lights,
        int width,
        int height
    )
    {
        RenderPipeline.Asset.PerObjectShadowMap = true;
        var pass = AddPass();
        pass.shadowResolution = PerObjectShadowResolution._1024;
        AddCamera(new Vector3(0f, 6f, -8f), Vector3.Zero);
        var caster = AddMesh("Crate", Mesh.Cube, Color.White, new Vector3(0f, 1f, 0f));
        // The lights all list the same crate and stand a metre apart, so what varies between the
        // rows is their number. Five lights need no larger map than two, because their slices are
        // quarters.
        for (int i = 0; i < lights; i++)
            AddShadowLight(new Vector3(i, 4f, 0f), s_Down).AddCasters(caster.Transform);

        Draw();

        Assert.Equal(lights, Renderer.PerObjectShadowLightCount);
        Assert.Equal((width, height), Renderer.PerObjectShadowMapSize);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(180f, 0)]
    public void A_camera_looking_away_from_a_light_s_box_skips_the_light(float cameraYaw, int drawn)
    {
        RenderPipeline.Asset.PerObjectShadowMap = true;
        AddPass();
        // A 10 x 10 box reaching 50 m along the light's forward (+z), in front of a camera at the origin.
        var light = AddShadowLight(new Vector3(0f, 0f, 10f), Vector3.Zero, extent: 10f);
        // These replace the helper's -2 and 10. The box now runs from z 10 to z 60, wholly in
        // front of the camera at yaw 0 and wholly behind it at yaw 180.
        light.nearClip = 0f;
        light.farClip = 50f;
        light.AddCasters(
            AddMesh("Crate", Mesh.Cube, Color.White, new Vector3(0f, 0f, 20f)).Transform
        );
        var camera = AddCamera(Vector3.Zero, new Vector3(0f, 0f, 1f));
        // Overrides the direction AddCamera gave, so that the yaw alone decides whether the box is
        // in view.
        camera.Transform.EulerAngles = new Vector3(0f, cameraYaw, 0f);

        Draw();

        Assert.Equal(drawn, Renderer.PerObjectShadowLightCount);
    }

    [Fact]
    public void A_ninth_light_gets_no_shadow_and_is_reported()
    {
        RenderPipeline.Asset.PerObjectShadowMap = true;
        AddPass();
        AddCamera(new Vector3(0f, 6f, -8f), Vector3.Zero);
        var caster = AddMesh("Crate", Mesh.Cube, Color.White, Vector3.Zero);
        // Nine lights within 0.8 m of each other are in view together, so the count of 8 below
        // comes from the limit and not from culling.
        for (int i = 0; i < 9; i++)
            AddShadowLight(new Vector3(i * 0.1f, 4f, 0f), s_Down).AddCasters(caster.Transform);

        Draw();

        Assert.Equal(8, Renderer.PerObjectShadowLightCount);
        Assert.Contains("Do not support more than 8 per object lights!", Errors);
    }

    // The sun's own shadow is off: whatever darkens the ground comes from the per-object map.
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_listed_caster_darkens_a_listed_receiver_only_while_per_object_shadows_are_on(
        bool setting,
        bool receiver,
        bool dark
    )
    {
        // Static state that outlives the scene; Cleanup switches it back on.
        Renderer.Multisampling = false;
        RenderSettings.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        RenderPipeline.Asset.PerObjectShadowMap = setting;
        // Light falls along +x at 45 degrees: the crate's shadow lies on the ground from x 0.5 to 2.5.
        var slant = new Vector3(45f, 90f, 0f);
        AddSun(slant);
        AddPass();
        var camera = AddCamera(new Vector3(0.5f, 8f, -3f), new Vector3(0.5f, 0f, 0f));
        var ground = AddMesh("Ground", Mesh.CreatePlane(20f, 4), Color.White, Vector3.Zero);
        var crate = AddMesh("Crate", Mesh.Cube, Color.White, new Vector3(0f, 1.5f, 0f));
        // The same angles as the sun, so the map's shadow falls where the sunlight would be
        // blocked. The crate fills x -0.5 to 0.5 and y 1 to 2, and at 45 degrees a point lands at
        // x + y, which gives 0.5 to 2.5 on the ground.
        var light = AddShadowLight(new Vector3(-1f, 3f, 0f), slant);
        light.AddCasters(crate.Transform);
        if (receiver)
            light.AddReceivers(ground.Transform);

        var frame = Draw();

        // Both points share x 1.5, the middle of the shadow. The second is moved 2.5 m along z,
        // well past the crate's half width of 0.5.
        var under = camera.WorldToScreenPoint(new Vector3(1.5f, 0f, 0f));
        var away = camera.WorldToScreenPoint(new Vector3(1.5f, 0f, 2.5f));
        float lit = Brightness(frame.GetPixel((int)away.X, (int)away.Y));
        float shadowed = Brightness(frame.GetPixel((int)under.X, (int)under.Y));
        // Checked first, because the ratios below mean little if the open ground is itself dark.
        Assert.True(lit > 0.4f, $"the open ground is lit: {lit:F3}");
        if (dark)
            Assert.True(
                shadowed < lit * 0.5f,
                $"in the shadow {shadowed:F3}, in the open {lit:F3}"
            );
        else
            Assert.True(
                shadowed > lit * 0.9f,
                $"no shadow expected: {shadowed:F3} against {lit:F3}"
            );
    }

    protected override void Cleanup() => Renderer.Multisampling = true;
}
