/*
 * Checks which lens flares are shown, how strongly, and in how many draws. A test places flares
 * with the Flare helper, runs Draw or UpdateVisible, and then reads visibility, matrices or the
 * last draw's counts from the singleton LensFlareManager. That manager and the light manager keep
 * static state, so both are reset before and after each test. Positions assume the base fixture's
 * camera, which looks along +Z from z = -10, so a flare at z = 10 is 20 m ahead.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.LightManager;

namespace VxGame.WeatherSystem.Tests;

/// <summary>Lens flares: depth fade, the clip box, occlusion rays, batches per texture and the time of day.</summary>
public sealed class LensFlareTests : WeatherTest
{
    readonly DrawFakeLightFeature m_Feature;

    public LensFlareTests()
    {
        // Reset before the feature is installed, so that flares and lights of an earlier test
        // cannot enter this one's counts.
        LightManager.LightManager.ResetStatics();
        LensFlareManager.ResetStatics();
        m_Feature = DrawFakeLightFeature.Install();
    }

    protected override void Cleanup()
    {
        LightManager.LightManager.ResetStatics();
        LensFlareManager.ResetStatics();
    }

    static LensFlareManager Flares => LensFlareManager.Instance;

    /// <summary>
    /// The object stays inactive until its fields are filled in, so the component first wakes with
    /// its final values. setUp runs after the defaults and can therefore override them or add
    /// further components.
    /// </summary>
    static VxLensFlare Flare(Vector3 at, Texture2D? texture, Action<VxLensFlare>? setUp = null)
    {
        var so = new SceneObject("Flare");
        so.SetActive(false);
        so.Transform.Position = at;
        var flare = so.AddComponent<VxLensFlare>();
        flare.texture = texture;
        flare.size = new Vector2(0.5f, 0.5f);
        flare.color = new Color(1f, 0.9f, 0.6f);
        setUp?.Invoke(flare);
        so.SetActive(true);
        return flare;
    }

    /// <summary>
    /// With limits 0 to 100 and fades of 10 and 20, depth 5 gives 5 / 10 = 0.5 and depth 90 gives
    /// (100 - 90) / 20 = 0.5. Depth 0 gives 1, not the 0 that the ramp alone would yield.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)] // exactly at the near limit
    [InlineData(5f, 0.5f)]
    [InlineData(50f, 1f)]
    [InlineData(90f, 0.5f)]
    [InlineData(101f, 0f)]
    public void The_depth_fade_ramps_in_after_the_near_limit_and_out_before_the_far_one(
        float depth,
        float intensity
    )
    {
        var flare = Flare(Vector3.Zero, Texture2D.White);
        flare.minMaxDistance = new Vector2(0f, 100f);
        flare.fadeDistance = new Vector2(10f, 20f);

        Assert.Equal(intensity, LensFlareManager.CalculateIntensity(flare, depth), 4);
    }

    [Fact]
    public void A_flare_shows_in_front_hides_behind_the_camera_and_behind_a_wall_unless_a_control_point_is_free()
    {
        // From a camera at z = -10, the second flare lies 10 m behind it, and the third is 10 m
        // ahead but 30 m to the side, outside the view.
        var ahead = Flare(new Vector3(0f, 2f, 10f), Texture2D.White);
        var behind = Flare(new Vector3(0f, 2f, -20f), Texture2D.White);
        var aside = Flare(new Vector3(30f, 2f, 0f), Texture2D.White);
        var walled = Flare(
            new Vector3(-2f, 2f, 10f),
            Texture2D.White,
            f => f.additionalControlPoints = [new Vector3(0f, 3f, 0f)]
        );
        // The wall stands halfway between the camera and the two flares at x = -2. Those two share
        // one position, so the control point alone accounts for their different results.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(-2f, 2f, 5f);
        wall.Transform.LocalScale = new Vector3(1f, 1f, 0.2f);
        wall.AddComponent<BoxCollider>();
        var sealedIn = Flare(new Vector3(-2f, 2f, 10f), Texture2D.White);
        Draw();

        Flares.UpdateVisible();

        Assert.True(Flares.Get(ahead.InstanceId)!.visible);
        Assert.False(Flares.Get(behind.InstanceId)!.visible);
        Assert.False(Flares.Get(aside.InstanceId)!.visible);
        Assert.False(Flares.Get(sealedIn.InstanceId)!.visible);
        var rescued = Flares.Get(walled.InstanceId)!;
        Assert.True(rescued.visible);
        // Drawn where it is, not at the control point.
        Assert.Equal(new Vector3(-2f, 2f, 10f), rescued.matrix.Translation);
    }

    [Fact]
    public void Flares_of_one_texture_share_a_draw_and_the_33rd_starts_another_batch()
    {
        // The row runs from x = -8 to x = 8 at one depth, which keeps all 33 in view. A batch
        // takes 32, so the last flare needs a second draw.
        for (int i = 0; i < 33; i++)
            Flare(new Vector3(-8f + 0.5f * i, 2f, 10f), Texture2D.White);
        Draw();

        Assert.Equal(2, Flares.LastDrawCount);
        Assert.Equal(33, Flares.LastFlareCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_texture_costs_a_draw_and_an_eleventh_texture_waits()
    {
        var textures = new Texture2D[11];
        for (int i = 0; i < textures.Length; i++)
        {
            textures[i] = new Texture2D(2, 2, $"flare{i}");
            Flare(new Vector3(-5f + i, 2f, 10f), textures[i]);
        }
        // A twelfth flare reusing the first texture. It joins that texture's draw, so ten draws
        // carry 11 flares, and only the flare with the eleventh texture is left out.
        Flare(new Vector3(0f, 3f, 10f), textures[0]);
        Draw();

        Assert.Equal(10, Flares.LastDrawCount);
        Assert.Equal(11, Flares.LastFlareCount);
    }

    [Fact]
    public void A_visible_flare_brightens_its_pixels_and_a_dark_time_of_day_light_hides_it()
    {
        var flare = Flare(
            new Vector3(0f, 2f, 10f),
            Texture2D.White,
            f =>
            {
                f.size = new Vector2(1f, 1f);
                // Added while the object is still inactive, so the flare and its time of day light
                // wake together.
                f.SceneObject.AddComponent<TODLight>();
            }
        );
        // Against a black sky, whatever weather earlier tests left behind.
        RenderSettings.Skybox = null;
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.ClearColor = Color.Black;
        // The flare's centre in pixels. The camera does not move afterwards, so both frames are
        // compared at the same spot.
        var at = Camera.WorldToScreenPoint(new Vector3(0f, 2f, 10f));
        var plain = Draw().GetPixel((int)at.X, (int)at.Y);
        Assert.Equal(1, Flares.LastDrawCount);

        // At 0.05 the flare is skipped altogether and not merely dimmed, which is why the draw
        // count falls to 0.
        flare.OnTodChanged(new Color(1f, 0f, 0f), 0.05f, 0.05f);
        var dark = Draw().GetPixel((int)at.X, (int)at.Y);
        Assert.Equal(0, Flares.LastDrawCount);
        Assert.True(plain.R > dark.R + 0.2f, $"the flare {plain} over the scene {dark}");

        flare.OnTodChanged(new Color(1f, 0f, 0f), 0.5f, 0.5f);
        Draw();
        Assert.Equal(1, Flares.LastDrawCount);
        // The time of day colour replaces the one set at creation and is scaled by 0.5 in all four
        // channels, alpha included.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), flare.color);
    }

    [Fact]
    public void A_wide_flare_on_a_wide_view_is_limited_by_the_aspect_ratio()
    {
        var flare = Flare(
            new Vector3(0f, 2f, 10f),
            Texture2D.White,
            f =>
            {
                // The width of 8 is far beyond the maximum scale of 0.1, so the limit decides the
                // result and not the size.
                f.size = new Vector2(8f, 1f);
                f.minMaxScale = new Vector2(0f, 0.1f);
            }
        );
        Draw();
        Flares.UpdateVisible();

        // Dividing by 360 instead of 180 turns the field of view into half its angle in radians,
        // as the tangent needs.
        float t = MathF.Tan(Camera.FieldOfView * MathF.PI / 360f);
        // The view's half width at 20 m, times the maximum scale. A 60 degree view at 16:9 would
        // give 0.1 x 0.577 x 20 x 1.778, about 2.05.
        float limit = 0.1f * t * 20f * Camera.Aspect; // 20 m in front of the camera
        var m = Flares.Get(flare.InstanceId)!.matrix;
        // The length of the matrix's first row is its scale along x, whatever way the flare is
        // turned.
        Assert.Equal(limit, new Vector3(m.M11, m.M12, m.M13).Length(), 3);
        _ = m_Feature;
    }
}
