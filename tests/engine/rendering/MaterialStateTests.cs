/*
 * Checks that what a material holds reaches the drawn pixels: blend, depth and stencil state set
 * as float properties, keywords that choose a shader look, further material slots, and passes
 * switched off; the last tests cover spot light cones and their shadows. The tests build a small
 * scene, draw it, change one thing and draw again, then compare pixels at places found with
 * WorldToScreenPoint or at the middle of the frame. Character makes the material most of the state
 * is set on, and HighlightScene the scene the two stencil tests share. Properties are read again
 * at the next draw, so a test can go on changing a material already in use.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Render state read from material properties (blend, depth and stencil), extra material slots, passes switched off, the characters' shader looks, and spot cones.</summary>
public sealed class MaterialStateTests : RenderTest
{
    /// <summary>
    /// The middle of the frame, which shows the origin when the camera looks at it.
    /// </summary>
    const int Cx = Width / 2,
        Cy = Height / 2;

    static Material Character(Color color)
    {
        var m = new Material(Shader.Find("character"));
        m.SetColor("_BaseColor", color);
        return m;
    }

    /// <summary>
    /// Character sets nothing but _BaseColor, so the values read here come from the shader's own
    /// declarations. HasProperty is false for a name the shader does not declare as a property, and
    /// NamesKeyword is true though the keyword is not enabled.
    /// </summary>
    [Fact]
    public void The_characters_shader_declares_its_properties_with_their_values()
    {
        var m = Character(Color.White);
        Assert.True(m.HasProperty("_Alpha"));
        Assert.Equal(1f, m.GetFloat("_Alpha"));
        Assert.Equal(2f, m.GetFloat("_HighlightPower"));
        Assert.False(m.HasProperty("_NotDeclared"));
        Assert.False(m.HasProperty("vx_Model"));
        Assert.True(m.Shader.NamesKeyword("_DISSOLVE_ON"));
    }

    [Theory]
    [InlineData("_PIXELIZATION_ON")]
    [InlineData("_DISSOLVE_ON")]
    [InlineData("_SCROLL_ON")]
    [InlineData("_FULL_MATCAP_ON")]
    [InlineData("_HOLOGRAPHY_ON")]
    [InlineData("_DITHER")]
    public void Each_look_of_the_characters_shader_changes_what_is_drawn(string keyword)
    {
        RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        AddCamera(new Vector3(0f, 0f, -3f), Vector3.Zero);
        AddSun(new Vector3(30f, 30f, 0f));
        var ball = AddMesh("Ball", Mesh.Sphere, Color.White, Vector3.Zero, scale: 2f);
        var m = Character(new Color(0.8f, 0.5f, 0.3f));
        // Set before the plain frame too, so that the keyword is the one difference between the
        // two images.
        m.SetFloat("_DissolveAmount", 0.5f);
        ball.Material = m;
        var plain = Draw();

        m.EnableKeyword(keyword);
        var changed = Draw();

        int differing = 0;
        // Every pixel of a patch: a probe grid of even steps would see only one phase of a dither pattern.
        for (int y = Cy - 10; y < Cy + 10; y++)
        for (int x = Cx - 10; x < Cx + 10; x++)
        {
            var a = plain.GetPixel(x, y);
            var b = changed.GetPixel(x, y);
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 0.05f)
                differing++;
        }
        Assert.Empty(Errors);
        // The patch is 20 by 20 pixels, so more than 5 percent of it has to change. A look that is
        // compiled but has no effect would fail here.
        Assert.True(differing > 20, $"{keyword} changed {differing} of 400 probes");
    }

    [Fact]
    public void A_copy_that_switches_a_keyword_draws_its_own_look_not_one_its_source_had_before()
    {
        // A copy starts with the programs its source found; a set of keywords the copy switches to must not be taken
        // for another set its source once drew with.
        RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        AddCamera(new Vector3(0f, 0f, -3f), Vector3.Zero);
        AddSun(new Vector3(30f, 30f, 0f));
        var ball = AddMesh("Ball", Mesh.Sphere, Color.White, Vector3.Zero, scale: 2f);
        var color = new Color(0.8f, 0.5f, 0.3f);
        FrameImage Look(string keyword)
        {
            var m = Character(color);
            m.EnableKeyword(keyword);
            ball.Material = m;
            return Draw();
        }
        // Two reference looks, drawn with fresh materials that have no earlier keyword set to be
        // mistaken for.
        var pixelated = Look("_PIXELIZATION_ON");
        var matcap = Look("_FULL_MATCAP_ON");
        var source = Character(color);
        ball.Material = source;
        // The source draws once with a keyword and once without, so it has found programs for two
        // keyword sets before the copy is made.
        source.EnableKeyword("_PIXELIZATION_ON");
        Draw();
        source.DisableKeyword("_PIXELIZATION_ON");
        Draw();

        var copy = new Material(source);
        // The copy now has one keyword, just as the source had in its first frame, but a different
        // one. It must match the matcap reference and not the pixelated look.
        copy.EnableKeyword("_FULL_MATCAP_ON");
        ball.Material = copy;
        var drawn = Draw();

        static int Differing(FrameImage a, FrameImage b)
        {
            int n = 0;
            for (int y = Cy - 10; y < Cy + 10; y++)
            for (int x = Cx - 10; x < Cx + 10; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 0.05f)
                    n++;
            }
            return n;
        }
        // Without this check the next one could pass for the wrong reason: if the two looks were
        // alike, a copy drawn with the wrong program would also match.
        Assert.True(Differing(pixelated, matcap) > 20, "the two looks are alike");
        Assert.Equal(0, Differing(matcap, drawn));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Blend_factors_and_depth_writes_come_from_the_material_properties()
    {
        RenderSettings.AmbientColor = Color.White;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, clear: new Color(0f, 0f, 0.5f));
        var quad = AddMesh("Glass", Mesh.Cube, Color.White, Vector3.Zero);
        var m = Character(new Color(0.5f, 0f, 0f));
        m.RenderQueue = Material.TransparentQueue;
        quad.Material = m;
        // One plus one gives source plus target: (0.5, 0, 0) over the clear colour (0, 0, 0.5)
        // comes to about (0.5, 0, 0.5), so red and blue both show.
        m.SetFloat("_SrcBlend", 1f);
        m.SetFloat("_DstBlend", 1f);
        var added = Draw().GetPixel(Cx, Cy);
        Assert.True(
            added.B > 0.4f && added.R > 0.3f,
            $"one plus one adds the clear colour: {added}"
        );

        // One plus zero drops what was in the target, so the blue of the clear colour has to
        // vanish.
        m.SetFloat("_SrcBlend", 1f);
        m.SetFloat("_DstBlend", 0f);
        var replaced = Draw().GetPixel(Cx, Cy);
        Assert.True(replaced.B < 0.05f, $"one plus zero replaces it: {replaced}");
    }

    [Fact]
    public void An_overlay_slot_that_tests_for_greater_depth_shows_an_object_only_where_a_wall_hides_it()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
        var wall = AddMesh(
            "Wall",
            Mesh.Cube,
            new Color(0.3f, 0.3f, 0.3f),
            new Vector3(-1f, 0f, -2f)
        );
        wall.Transform.LocalScale = new Vector3(2f, 3f, 0.2f);
        var hero = AddMesh("Hero", Mesh.Cube, new Color(0f, 0.6f, 0f), Vector3.Zero);
        hero.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        var highlight = new Material(Shader.Find("highlight"));
        highlight.SetColor("_HighlightColor", new Color(1f, 1f, 0f));
        // The cube is drawn twice, first with its own material and then with the highlight. The
        // second passes the depth test where something nearer has already been drawn, which here
        // is the wall.
        hero.Materials = [hero.Material!, highlight];

        var frame = Draw();
        // The wall spans x -2 to 0 at z -2. Seen from z -6, the line to x -1.2 crosses it at -0.8
        // and is blocked, while the line to x 1.2 passes at 0.8, beyond the wall's edge.
        var behind = camera.WorldToScreenPoint(new Vector3(-1.2f, 0f, 0f));
        var open = camera.WorldToScreenPoint(new Vector3(1.2f, 0f, 0f));
        var hidden = frame.GetPixel((int)behind.X, (int)behind.Y);
        var seen = frame.GetPixel((int)open.X, (int)open.Y);
        Assert.True(
            hidden.R > 0.5f && hidden.G > 0.5f,
            $"the highlight shows through the wall: {hidden}"
        );
        Assert.True(
            seen.R < 0.1f && seen.G > 0.3f,
            $"where nothing hides it the object shows as it is: {seen}"
        );

        hero.Materials = [hero.Materials[0]];
        var restored = Draw().GetPixel((int)behind.X, (int)behind.Y);
        Assert.True(restored.R < 0.4f, $"without the overlay the wall shows again: {restored}");
    }

    // A building drawn over everything (depth test always, as the highlight does), and a hero in front of it
    // whose material may mark the stencil: the overlay reads "greater than the mark" and so skips the hero.
    static (Camera Camera, MeshRenderer Hero, Material Overlay) HighlightScene()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
        var building = AddMesh("Building", Mesh.Cube, new Color(0.3f, 0.3f, 0.3f), Vector3.Zero);
        building.Transform.LocalScale = new Vector3(4f, 3f, 0.5f);
        var hero = AddMesh("Hero", Mesh.Cube, new Color(0f, 0.6f, 0f), new Vector3(1f, 0f, -2f));
        hero.Material = Character(new Color(0f, 0.6f, 0f));
        var overlay = new Material(Shader.Find("highlight"));
        overlay.SetColor("_HighlightColor", new Color(1f, 1f, 0f));
        overlay.SetFloat("_HighlightIntensity", 4f);
        overlay.SetFloat("_ZTest", 8f);
        // The overlay passes where its reference is greater than the stored value, both taken
        // through the read mask. An unmarked pixel gives 1 > 0 and is painted; one the hero marked
        // with 1 gives 1 > 1 and is left alone.
        overlay.SetFloat("_Stencil", 1f);
        overlay.SetFloat("_StencilComp", 5f);
        overlay.SetFloat("_StencilReadMask", 15f);
        building.Materials = [building.Material!, overlay];
        return (camera, hero, overlay);
    }

    [Fact]
    public void A_stencil_mark_keeps_an_overlay_that_tests_against_it_off_the_marked_object()
    {
        var (camera, hero, _) = HighlightScene();
        var at = camera.WorldToScreenPoint(new Vector3(1f, 0f, -2f));
        // A part of the building the hero does not cover. It shows that the mark holds the overlay
        // off the hero and does not switch it off altogether.
        var bare = camera.WorldToScreenPoint(new Vector3(-1.2f, 0f, 0f));

        // The unmarked frame comes first to prove that the overlay does cover the hero, although
        // he stands nearer to the camera; otherwise the marked frame would prove nothing.
        var unmarked = Draw();
        var covered = unmarked.GetPixel((int)at.X, (int)at.Y);
        Assert.True(covered.R > 0.5f, $"without a mark the overlay covers the hero: {covered}");

        // The reference value alone marks nothing; the stencil operation is what writes it. The
        // building's overlay uses the same 1, and the test depends on the two being equal.
        hero.Material!.SetFloat("_Stencil", 1f);
        hero.Material.SetFloat("_StencilOp", 2f);
        var marked = Draw();
        var kept = marked.GetPixel((int)at.X, (int)at.Y);
        var lit = marked.GetPixel((int)bare.X, (int)bare.Y);
        Assert.Empty(Errors);
        Assert.True(kept.R < 0.1f && kept.G > 0.3f, $"the marked hero shows as it is: {kept}");
        Assert.True(lit.R > 0.5f && lit.G > 0.5f, $"elsewhere the overlay still shows: {lit}");
    }

    [Fact]
    public void The_stencil_is_cleared_with_the_depth_and_a_mask_with_no_write_bits_leaves_no_mark()
    {
        var (camera, hero, _) = HighlightScene();
        var at = camera.WorldToScreenPoint(new Vector3(1f, 0f, -2f));
        hero.Material!.SetFloat("_Stencil", 1f);
        hero.Material.SetFloat("_StencilOp", 2f);
        // Draws a frame that leaves marks behind. If the stencil were not cleared with the depth,
        // they would still hold the overlay off the hero in the next frame.
        Draw();

        // Last frame's marks are gone once the hero stops writing them.
        hero.Material.SetFloat("_StencilOp", 0f);
        var next = Draw().GetPixel((int)at.X, (int)at.Y);
        Assert.True(next.R > 0.5f, $"the overlay covers the hero again: {next}");

        hero.Material.SetFloat("_StencilOp", 2f);
        // The operation is on again, but with no bit open for writing the stencil stays at 0, and
        // 1 > 0 lets the overlay through.
        hero.Material.SetFloat("_StencilWriteMask", 0f);
        var masked = Draw().GetPixel((int)at.X, (int)at.Y);
        Assert.True(masked.R > 0.5f, $"a write mask of 0 writes nothing: {masked}");
    }

    [Fact]
    public void An_empty_slot_leaves_its_sub_mesh_undrawn()
    {
        RenderSettings.AmbientColor = Color.White;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, clear: new Color(0f, 0f, 1f));
        var r = AddMesh("Box", Mesh.Cube, Color.Red, Vector3.Zero);
        // The cube's single slot holds null, so nothing is drawn for it and the clear colour shows
        // in the middle.
        r.Materials = [null!];
        AssertPixel(Draw(), Cx, Cy, new Color(0f, 0f, 1f));
    }

    [Fact]
    public void A_material_with_its_shadow_pass_off_casts_no_shadow()
    {
        RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        var camera = AddCamera(new Vector3(0f, 8f, -4f), new Vector3(1f, 0f, 0f));
        camera.SceneObject.Tag = Camera.MainCameraTag;
        AddSun(new Vector3(45f, 90f, 0f), shadows: LightShadows.Hard);
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero);
        var cube = AddMesh("Cube", Mesh.Cube, Color.White, new Vector3(0f, 1f, 0f));
        // The sun falls at 45 degrees towards +x, so a point at height h throws its shadow h
        // further along x. The cube reaches from x -0.5 to 0.5 and from y 0.5 to 1.5, which puts
        // its shadow at x 0 to 2 on the ground, and 1.5 lies within it.
        var spot = camera.WorldToScreenPoint(new Vector3(1.5f, 0f, 0f));
        float shaded = Brightness(Draw().GetPixel((int)spot.X, (int)spot.Y));

        // Just the shadow pass goes off; the cube itself is still drawn, and the probe beside it
        // sees the ground either way.
        cube.Material!.SetShaderPassEnabled("ShadowCaster", false);
        float lit = Brightness(Draw().GetPixel((int)spot.X, (int)spot.Y));
        Assert.True(lit > shaded * 1.3f, $"{shaded} in the shadow, {lit} without it");
    }

    [Fact]
    public void A_spot_light_lights_inside_its_cone_only()
    {
        RenderSettings.AmbientColor = Color.Black;
        // The small offset in z keeps the view from pointing exactly straight down, where it would
        // be parallel to the up axis.
        var camera = AddCamera(new Vector3(0f, 10f, -0.01f), Vector3.Zero);
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero, scale: 3f);
        var so = new SceneObject("Spot");
        so.Transform.Position = new Vector3(0f, 4f, 0f);
        so.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var spot = so.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Range = 20f;
        spot.Intensity = 8f;
        spot.SpotAngle = 30f;
        spot.InnerSpotAngle = 20f;
        var frame = Draw();
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        // The light hangs 4 m up and points straight down. Even 30 degrees to either side of its
        // axis would reach just 2.3 m out on the ground, so a point 4 m away is outside the cone.
        var outside = camera.WorldToScreenPoint(new Vector3(4f, 0f, 0f));
        var brightness = Brightness(frame.GetPixel((int)centre.X, (int)centre.Y));
        Assert.True(brightness > 0.2f, $"was {brightness}, expected > 0.2f");
        Assert.True(
            Brightness(frame.GetPixel((int)outside.X, (int)outside.Y)) < 0.02f,
            $"was {Brightness(frame.GetPixel((int)outside.X, (int)outside.Y))}, expected < 0.02f"
        );
    }

    [Theory]
    [InlineData(LightShadows.None, false)]
    [InlineData(LightShadows.Hard, true)]
    [InlineData(LightShadows.Soft, true)]
    public void A_spot_light_that_asks_for_shadows_leaves_the_ground_under_a_box_dark(
        LightShadows shadows,
        bool shaded
    )
    {
        RenderSettings.AmbientColor = Color.Black;
        var camera = AddCamera(new Vector3(0f, 10f, -0.01f), Vector3.Zero);
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero, scale: 3f);
        AddMesh("Box", Mesh.Cube, Color.White, new Vector3(1f, 2f, 0f));
        var so = new SceneObject("Spot");
        so.Transform.Position = new Vector3(0f, 5f, 0f);
        so.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var spot = so.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Range = 20f;
        spot.Intensity = 8f;
        spot.SpotAngle = 90f;
        spot.InnerSpotAngle = 80f;
        spot.Shadows = shadows;
        // Taken before the draw, as the counter runs on: a shadowed spot light adds one slice and
        // an unshadowed one none.
        long slices = Renderer.AdditionalShadowSlicesDrawn;
        var frame = Draw();
        // The box at x 1, 2 m up, throws its shadow outwards from the light, to about x 2.5 on the ground.
        var under = camera.WorldToScreenPoint(new Vector3(2.2f, 0f, 0f));
        // The mirror of the shaded point, equally far from the light, so without a shadow the two
        // read alike. The light's line to x 2.2 enters the box's top at x 1.1, y 2.5, while the
        // camera's line passes that height at x 1.65, clear of the box's side at 1.5, and sees the
        // ground.
        var open = camera.WorldToScreenPoint(new Vector3(-2.2f, 0f, 0f));
        float dark = Brightness(frame.GetPixel((int)under.X, (int)under.Y));
        float lit = Brightness(frame.GetPixel((int)open.X, (int)open.Y));
        Assert.True(lit > 0.1f, $"the open ground reads {lit}");
        Assert.Equal(shaded, dark < lit * 0.5f);
        Assert.Equal(shaded ? slices + 1 : slices, Renderer.AdditionalShadowSlicesDrawn);
        Assert.Equal(shaded ? new[] { spot } : [], Renderer.ShadowedAdditionalLights);
    }
}
