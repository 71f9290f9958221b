/*
 * Checks the cached shadow of static objects by drawing a small scene and comparing the brightness
 * of ground points, and by reading the counters and queries of the cache and the renderer. A test
 * builds the scene first, then sets the cache's options, then places cascade 0 with or without a
 * redraw, and only then draws and probes. The sun must exist before the cascade is placed, because
 * the cascade looks along its direction. The renderer, shader and cache settings are static, so a
 * test changes state shared with the others.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>The sun's cached shadow of the static world: drawn when asked, kept while nothing asks.</summary>
public sealed class StaticShadowCacheTests : RenderTest
{
    /// <summary>
    /// Pitch 45 and yaw 90 send the light down and along +x in equal parts, so a point at height h
    /// casts its shadow h metres further along +x. The crate's edge at x -0.5, y 1 lands at 0.5 and
    /// the one at x 0.5, y 2 at 2.5.
    /// </summary>
    static readonly Vector3 s_Slant = new(45f, 90f, 0f);

    /// <summary>
    /// Static state outlives the test that set it: a keyword left on would hide cached shadows
    /// elsewhere, and a handler left in place would redraw the cache during another test.
    /// </summary>
    protected override void Cleanup()
    {
        Renderer.Multisampling = true;
        Shader.DisableGlobalKeyword("_STATIC_SHADOWS_OFF");
        StaticShadowCache.ObjectChangedHandler = null;
    }

    (Camera Camera, MeshRenderer Crate) Scene(bool staticCrate, bool staticGround = false)
    {
        // Without multisampling a probed pixel holds one shade, not a blend across an edge. The
        // dim ambient keeps shadowed ground above black but far below lit ground, so the tests can
        // compare ratios of brightness.
        Renderer.Multisampling = false;
        RenderSettings.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        RenderPipeline.Asset.MainLightShadows = true;
        var sun = AddSun(s_Slant, shadows: LightShadows.Hard);
        RenderSettings.Sun = sun;
        var camera = AddCamera(new Vector3(0.5f, 8f, -3f), new Vector3(0.5f, 0f, 0f));
        camera.SceneObject.Tag = Camera.MainCameraTag;
        AddMesh("Ground", Mesh.CreatePlane(20f, 4), Color.White, Vector3.Zero).StaticShadowCaster =
            staticGround;
        var crate = AddMesh("Crate", Mesh.Cube, Color.White, new Vector3(0f, 1.5f, 0f));
        crate.StaticShadowCaster = staticCrate;
        // One cascade is enough because Place fills only cascade 0. Nothing is asked to be drawn
        // into the cache here; the caller does that through Place once its settings are made.
        StaticShadowCache.IsActive = true;
        StaticShadowCache.CascadeCount = 1;
        return (camera, crate);
    }

    /// <summary>
    /// Puts cascade 0 around the world origin with a radius of 10 m, seen along the sun's
    /// direction, so Scene must have set the sun. The sphere also holds the crate's second
    /// position: at height 1.5 and z 6 its centre lies about 6.2 m out.
    /// </summary>
    static void Place(bool redraw)
    {
        var dir = RenderSettings.Sun!.Transform.Forward;
        var view = Matrix4x4.CreateLookToLeftHanded(Vector3.Zero, dir, VxMath.WorldUp);
        StaticShadowCache.SetCascade(0, new Vector4(0f, 0f, 0f, 10f), view, redraw);
    }

    // The crate's shadow falls on the ground from x 0.5 to 2.5 while the crate stands at the origin.
    static float Shade(Camera camera, FrameImage frame, Vector3 ground)
    {
        // The point must be on screen with nothing in front of it. For ground at x 1.5, z 0 the
        // first camera's line of sight is at x 1.25 where it passes the crate's top at y 2, clear
        // of its side at x 0.5.
        var p = camera.WorldToScreenPoint(ground);
        return Brightness(frame.GetPixel((int)p.X, (int)p.Y));
    }

    /// <summary>
    /// Moves the crate between frames to tell a kept shadow from a redrawn one: the old shadow must
    /// stay until a redraw is asked for, then go.
    /// </summary>
    [Fact]
    public void A_static_caster_s_shadow_comes_from_the_cache_and_stays_where_it_was_drawn()
    {
        var (camera, crate) = Scene(staticCrate: true);
        Place(redraw: true);

        var first = Draw();
        crate.Transform.Position = new Vector3(0f, 1.5f, 6f);
        Place(redraw: false);
        var second = Draw();

        // At z 2.5 the ground is lit in all three frames, as the crate covers z -0.5 to 0.5 at
        // first and 5.5 to 6.5 after the move. That makes it the measure for both checks.
        float open = Shade(camera, first, new Vector3(1.5f, 0f, 2.5f));
        Assert.True(
            Shade(camera, first, new Vector3(1.5f, 0f, 0f)) < open * 0.5f,
            "shadow from the cache"
        );
        // Not redrawn: the shadow of the static world stays as it was cached.
        Assert.True(
            Shade(camera, second, new Vector3(1.5f, 0f, 0f)) < open * 0.5f,
            "kept in the cache"
        );
        // Two frames and two placements have passed, but only the first placement asked for a
        // redraw, so the count stands at 1.
        Assert.Equal(1, StaticShadowCache.SlicesDrawn(0));

        Place(redraw: true);
        var third = Draw();
        Assert.True(
            Shade(camera, third, new Vector3(1.5f, 0f, 0f)) > open * 0.9f,
            "redrawn without the crate"
        );
        Assert.Equal(2, StaticShadowCache.SlicesDrawn(0));
    }

    /// <summary>
    /// Two static crates stand in for two levels of one object, 6 m apart in z, so the place of the
    /// shadow tells which level was cached.
    /// </summary>
    [Fact]
    public void A_level_of_detail_switch_redraws_the_cache_with_the_level_that_shows()
    {
        var (camera, near) = Scene(staticCrate: true);
        var far = AddMesh("Far", Mesh.Cube, Color.White, new Vector3(0f, 1.5f, 6f));
        far.StaticShadowCaster = true;
        var group = new SceneObject("Crates").AddComponent<LODGroup>();
        group.DistanceBased = true;
        // The camera starts about 8.6 m from the origin, inside the near level's 10 m, and later
        // stands about 12.8 m away, where the far level takes over.
        group.SetLODs([
            new LOD(0f, [near]) { distanceToCamera = 10f },
            new LOD(0f, [far]) { distanceToCamera = 100f },
        ]);
        // As the game's static shadow map does: a change reported inside the cascade redraws it.
        StaticShadowCache.ObjectChangedHandler = _ => Place(redraw: true);
        Place(redraw: true);
        var close = Draw();
        Assert.Equal(0, group.CurrentLod);
        Assert.True(
            Shade(camera, close, new Vector3(1.5f, 0f, 6f))
                > Shade(camera, close, new Vector3(1.5f, 0f, 2.5f)) * 0.9f,
            "only the level that shows casts"
        );

        // Moves back along the same line of sight, 1.5 times as far from the point looked at, so
        // the probed ground stays in view while the distance passes 10 m.
        camera.Transform.Position = new Vector3(0.5f, 12f, -4.5f);
        camera.Transform.LookAt(new Vector3(0.5f, 0f, 0f));
        // This frame lets the group switch level and the handler ask for the redraw; the next one
        // is probed, so the cache may follow a frame late.
        Draw();
        var away = Draw();

        Assert.Equal(1, group.CurrentLod);
        float open = Shade(camera, away, new Vector3(1.5f, 0f, 2.5f));
        Assert.True(
            Shade(camera, away, new Vector3(1.5f, 0f, 0f)) > open * 0.9f,
            "near level's shadow gone"
        );
        Assert.True(
            Shade(camera, away, new Vector3(1.5f, 0f, 6f)) < open * 0.5f,
            "far level's shadow cached"
        );
    }

    /// <summary>
    /// The cache is asked to redraw only before the move, so a shadow at the crate's new place
    /// cannot come from it.
    /// </summary>
    [Fact]
    public void What_is_not_static_keeps_casting_from_the_per_frame_map()
    {
        var (camera, crate) = Scene(staticCrate: false);
        Place(redraw: true);
        Draw();

        crate.Transform.Position = new Vector3(0f, 1.5f, 6f);
        var moved = Draw();

        Assert.True(
            Shade(camera, moved, new Vector3(1.5f, 0f, 0f))
                > Shade(camera, moved, new Vector3(1.5f, 0f, 6f)) * 1.5f,
            "the shadow follows the moving crate"
        );
    }

    /// <summary>
    /// Six frames divide evenly by the intervals 1, 2 and 3, so the expected count is the same
    /// wherever in its cycle a cascade starts. An interval of 2.6 must act as 3 and give 2 redraws,
    /// and 0 must act as 1 and give 6.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 6)]
    [InlineData(0, 3f, 2)]
    [InlineData(0, 2.6f, 2)]
    [InlineData(0, 0f, 6)]
    [InlineData(1, 3f, 2)]
    [InlineData(3, 2f, 3)]
    public void Each_cascade_of_the_sun_s_map_is_redrawn_every_so_many_frames_of_its_own(
        int cascade,
        float interval,
        int drawn
    )
    {
        Scene(staticCrate: false);
        StaticShadowCache.IsActive = false;
        var intervals = Vector4.One;
        intervals[cascade] = interval;
        RenderPipeline.Asset.ShadowUpdateIntervals = intervals;
        long before = Renderer.ShadowCascadeRedraws(cascade);
        // The next cascade, wrapping from 3 to 0, keeps an interval of 1 and must be redrawn in
        // all six frames, which shows that an interval touches only its own cascade. Both counters
        // run on, so differences are compared.
        long others = Renderer.ShadowCascadeRedraws((cascade + 1) % 4);

        for (int i = 0; i < 6; i++)
            Draw();

        Assert.Equal(drawn, Renderer.ShadowCascadeRedraws(cascade) - before);
        Assert.Equal(6, Renderer.ShadowCascadeRedraws((cascade + 1) % 4) - others);
    }

    // A coarse atlas (a third of a metre a texel) so that biases of some texels reach past the crate: the ground
    // under its shadow lies 2.8 m behind it, seen from the sun.
    (Camera Camera, FrameImage Frame) Coarse(Action settings, int resolution = 64)
    {
        var (camera, _) = Scene(staticCrate: true);
        StaticShadowCache.Resolution = resolution;
        // Runs after the scene is built and before the redraw is asked for, so the cached drawing
        // and the frame both see the caller's settings.
        settings();
        Place(redraw: true);
        return (camera, Draw());
    }

    /// <summary>
    /// At 64 texels over 20 m a bias of 64 texels comes to about 20 m, far past the 2.8 m between
    /// crate and ground, so the shadow is lost. Half a texel is about 0.16 m and leaves it whole.
    /// </summary>
    [Theory]
    [InlineData("plain", true)]
    [InlineData("sun normal bias 10", false)]
    [InlineData("robust, small", true)]
    [InlineData("robust, uniform 64", false)]
    [InlineData("robust, slope 64", false)]
    [InlineData("lookup switched off", false)]
    public void The_lookup_s_bias_and_keyword_decide_whether_the_cached_shadow_shows(
        string settings,
        bool shadowed
    )
    {
        var (camera, frame) = Coarse(() =>
        {
            // The name "plain" matches no case and so keeps the settings as they stand, as the
            // measure for the others.
            switch (settings)
            {
                case "sun normal bias 10":
                    // The lookup moves metres up the ground's normal, above the crate.
                    StaticShadowCache.SunBias = new Vector2(1f, 10f);
                    break;
                case "robust, small":
                    StaticShadowCache.RobustBias = true;
                    StaticShadowCache.UniformBias = 0.5f;
                    StaticShadowCache.SlopeBias = 0.5f;
                    break;
                case "robust, uniform 64":
                    StaticShadowCache.RobustBias = true;
                    StaticShadowCache.UniformBias = 64f;
                    StaticShadowCache.SlopeBias = 0f;
                    break;
                case "robust, slope 64":
                    StaticShadowCache.RobustBias = true;
                    StaticShadowCache.UniformBias = 0f;
                    StaticShadowCache.SlopeBias = 64f;
                    break;
                case "lookup switched off":
                    Shader.EnableGlobalKeyword("_STATIC_SHADOWS_OFF");
                    break;
            }
        });

        float open = Shade(camera, frame, new Vector3(1.5f, 0f, 2.5f));
        float under = Shade(camera, frame, new Vector3(1.5f, 0f, 0f));
        Assert.Equal(shadowed, under < open * 0.5f);
    }

    [Fact]
    public void A_dithered_kernel_changes_only_the_shadow_s_edge()
    {
        // Fine enough that the shadow's middle lies a few texels from its edges.
        var (camera, plain) = Coarse(() => { }, resolution: 128);
        // Switched on after the first frame with no new placement, so no redraw is asked for and
        // the two frames differ in how the map is read.
        StaticShadowCache.Dither = true;
        var dithered = Draw();

        Vector3 under = new(1.5f, 0f, 0f),
            open = new(1.5f, 0f, 2.5f);
        Assert.Equal(Shade(camera, plain, under), Shade(camera, dithered, under), 0.05f);
        Assert.Equal(Shade(camera, plain, open), Shade(camera, dithered, open), 0.05f);
        // Somewhere along the shadow's edges the turned kernel reads other texels than the plain one.
        float most = 0f;
        // Which edge pixels change is not known beforehand, so the whole image is searched for the
        // greatest difference.
        for (int y = 0; y < plain.Height; y++)
        for (int x = 0; x < plain.Width; x++)
            most = MathF.Max(
                most,
                MathF.Abs(Brightness(plain.GetPixel(x, y)) - Brightness(dithered.GetPixel(x, y)))
            );
        Assert.True(most > 0.05f, $"the edge differs by {most}");
    }

    [Theory]
    [InlineData(200f, true)]
    [InlineData(0.1f, false)]
    public void The_exponential_reading_softens_the_shadow_as_its_exponent_falls(
        float exponent,
        bool dark
    )
    {
        // The ground is cached too, as a town's would be: beside the crate's shadow the map holds the ground itself.
        var (camera, _) = Scene(staticCrate: true, staticGround: true);
        // Mode and exponent come before the placement, because the map is filtered when its tile
        // is drawn and not again until the next redraw.
        StaticShadowCache.Mode = StaticShadowCacheMode.SeparateExponential;
        StaticShadowCache.Exponential = new Vector2(exponent, 1f);
        Place(redraw: true);
        var frame = Draw();

        float open = Shade(camera, frame, new Vector3(1.5f, 0f, 2.5f));
        float under = Shade(camera, frame, new Vector3(1.5f, 0f, 0f));
        Assert.Equal(dark, under < open * 0.5f);
        // Without this bound the low exponent would also pass with no shadow at all; the ground
        // must stay at least 5% darker than in the open.
        Assert.True(under < open * 0.95f, $"still some shadow: {under} against {open * 0.95f}");
    }

    /// <summary>
    /// Tells the modes apart by where the crate's shadow can be found: in the cache, in the
    /// per-frame map, and on screen with the cache's lookup switched off.
    /// </summary>
    [Theory]
    [InlineData(StaticShadowCacheMode.CopyToCascades)]
    [InlineData(StaticShadowCacheMode.Separate)]
    [InlineData(StaticShadowCacheMode.SeparateExponential)]
    public void Each_mode_takes_the_cached_shadow_its_own_way(StaticShadowCacheMode mode)
    {
        var (camera, _) = Scene(staticCrate: true);
        StaticShadowCache.Mode = mode;
        StaticShadowCache.Exponential = new Vector2(80f, 1f);
        Vector3 under = new(1.5f, 0f, 0f),
            open = new(1.5f, 0f, 2.5f);
        Place(redraw: true);

        var frame = Draw();
        Assert.Empty(Errors);
        Assert.True(
            Shade(camera, frame, under) < Shade(camera, frame, open) * 0.5f,
            $"{Shade(camera, frame, under)} under the crate, {Shade(camera, frame, open)} in the open"
        );
        Assert.True(StaticShadowCache.Shadows(under), "the cache holds the crate");
        // Only the copy puts the static crate into the per-frame map, so only it shadows without the cache's lookup.
        Assert.Equal(
            mode == StaticShadowCacheMode.CopyToCascades,
            Renderer.SunCascadesShadow(under)
        );
        Assert.Equal(
            mode == StaticShadowCacheMode.CopyToCascades,
            StaticShadowCache.SlicesCopied(0) > 0
        );
        // With the lookup off, the shadow on screen can come only from the per-frame map, so it
        // must stay for the copying mode and vanish for the other two.
        Shader.EnableGlobalKeyword("_STATIC_SHADOWS_OFF");
        var unread = Draw();
        Assert.Equal(
            mode == StaticShadowCacheMode.CopyToCascades,
            Shade(camera, unread, under) < Shade(camera, unread, open) * 0.5f
        );
        Shader.DisableGlobalKeyword("_STATIC_SHADOWS_OFF");

        // The exponential map is filtered once each time its tile is drawn, not every frame.
        int filters = mode == StaticShadowCacheMode.SeparateExponential ? 1 : 0;
        // Two frames have been drawn since the one redraw, so the exponential mode stands at 1. It
        // stays there after a placement without redraw and reaches 2 after the next with one; the
        // other modes stay at 0.
        Assert.Equal(filters, StaticShadowCache.ExponentialFilters(0));
        Place(redraw: false);
        Draw();
        Assert.Equal(filters, StaticShadowCache.ExponentialFilters(0));
        Place(redraw: true);
        Draw();
        Assert.Equal(2 * filters, StaticShadowCache.ExponentialFilters(0));
    }

    /// <summary>
    /// No frame is drawn here: the answer must follow from the placement, the property block given
    /// with it and the cache's switch alone.
    /// </summary>
    [Fact]
    public void Whether_baked_trees_shadow_a_point_follows_the_cascade_over_it_and_the_cache_in_use()
    {
        Scene(staticCrate: true);
        var dir = RenderSettings.Sun!.Transform.Forward;
        var view = Matrix4x4.CreateLookToLeftHanded(Vector3.Zero, dir, VxMath.WorldUp);
        var sphere = new Vector4(0f, 0f, 0f, 10f);
        var inside = new Vector3(3f, 0f, 2f);

        // The point inside lies about 3.6 m from the centre of the 10 m sphere, the other one 30 m
        // away.
        StaticShadowCache.SetCascade(0, sphere, view, redraw: true, new MaterialPropertyBlock());
        Assert.True(StaticShadowCache.TreesShadow(inside));
        Assert.False(StaticShadowCache.TreesShadow(new Vector3(30f, 0f, 0f)));

        StaticShadowCache.IsActive = false;
        Assert.False(StaticShadowCache.TreesShadow(inside));

        // Drawn from the casters, not the trees.
        StaticShadowCache.IsActive = true;
        // The cache is switched on again first, so that the refusal comes from the missing
        // property block and not from an idle cache.
        StaticShadowCache.SetCascade(0, sphere, view, redraw: true, null);
        Assert.False(StaticShadowCache.TreesShadow(inside));
    }
}
