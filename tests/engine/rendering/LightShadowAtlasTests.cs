/*
 * Checks that shadow-casting spot and point lights darken what lies behind a box, and which lights
 * get atlas tiles when there are more than the limit. Room builds the scene and WallProbes reads
 * two wall points, one in the box's shadow and one mirrored beside it, so the tests compare
 * brightness within one frame and need no fixed value for the shadow. The renderer's slice counter
 * and its list of shadowed lights tell whether the atlas was used for that frame.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Spot and point lights that ask for a shadow cast it from tiles of one shared atlas.</summary>
public sealed class LightShadowAtlasTests : RenderTest
{
    // A dark room's wall at z 6, seen from above and in front; a light at z 0 and a box between them at z 3, 0.7 m left of
    // the light's line to the wall's middle, so that its shadow falls on the wall about 1.4 m left of the middle.
    static (Camera Camera, Light Light) Room(LightType type, LightShadows shadows)
    {
        // With no ambient light, what the wall shows comes from the one light, so a shadow can
        // read as nearly black.
        RenderSettings.AmbientColor = Color.Black;
        var camera = AddCamera(new Vector3(0f, 4f, -2f), new Vector3(0f, 1.5f, 6f));
        var wall = AddMesh("Wall", Mesh.Plane, Color.White, new Vector3(0f, 1.5f, 6f));
        // The plane faces up; turned to face the light.
        wall.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        AddMesh("Box", Mesh.Cube, Color.White, new Vector3(-0.7f, 1.5f, 3f), scale: 0.5f);
        var so = new SceneObject("Light");
        so.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var light = so.AddComponent<Light>();
        light.Type = type;
        light.Range = 20f;
        light.Intensity = 30f;
        light.Shadows = shadows;
        if (type == LightType.Spot)
        {
            // The cone is wide enough for both probes: 1.4 m off the axis at 6 m is about 13
            // degrees, well inside the inner angle.
            so.Transform.LookAt(new Vector3(0f, 1.5f, 6f), new Vector3(0f, 1f, 0f));
            light.SpotAngle = 90f;
            light.InnerSpotAngle = 80f;
        }
        return (camera, light);
    }

    /// <summary>
    /// The points lie 1 cm in front of the wall at equal distances from the light, so unshadowed
    /// they are equally bright. From its height of 4 m the camera sees the left one over the box:
    /// that line passes z 3 at about y 2.4, and the box's top is at 1.75.
    /// </summary>
    static (float Shadow, float Beside) WallProbes(Camera camera, FrameImage frame)
    {
        float At(Vector3 p)
        {
            var s = camera.WorldToScreenPoint(p);
            return Brightness(frame.GetPixel((int)s.X, (int)s.Y));
        }
        return (At(new Vector3(-1.4f, 1.5f, 5.99f)), At(new Vector3(1.4f, 1.5f, 5.99f)));
    }

    /// <summary>
    /// A point light needs six slices, one for each face of a cube around it; a spot light's cone
    /// fits in one.
    /// </summary>
    [Theory]
    [InlineData(LightType.Point, 6)]
    [InlineData(LightType.Spot, 1)]
    public void A_light_throws_the_shadow_of_a_box_onto_the_wall_behind_it_from_its_tiles(
        LightType type,
        int slices
    )
    {
        var (camera, light) = Room(type, LightShadows.Soft);
        long drawn = Renderer.AdditionalShadowSlicesDrawn;

        var (shadow, beside) = WallProbes(camera, Draw());

        Assert.True(beside > 0.2f, $"the lit wall reads {beside}");
        Assert.True(shadow < beside * 0.5f, $"{shadow} in the box's shadow, {beside} beside it");
        Assert.Equal(slices, Renderer.AdditionalShadowSlicesDrawn - drawn);
        Assert.Equal(new[] { light }, Renderer.ShadowedAdditionalLights);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(LightType.Point)]
    [InlineData(LightType.Spot)]
    public void Without_the_atlas_the_wall_behind_the_box_is_lit_as_beside_it(LightType type)
    {
        var (camera, _) = Room(type, LightShadows.Hard);
        RenderPipeline.Asset.AdditionalLightShadows = false;
        long drawn = Renderer.AdditionalShadowSlicesDrawn;

        var (shadow, beside) = WallProbes(camera, Draw());

        Assert.True(
            MathF.Abs(shadow - beside) < 0.05f,
            $"{shadow} behind the box, {beside} beside it"
        );
        Assert.Equal(drawn, Renderer.AdditionalShadowSlicesDrawn);
        Assert.Empty(Renderer.ShadowedAdditionalLights);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Where_allowed_a_camera_without_shadowed_lights_draws_the_variant_without_their_lookup(
        bool canSwitch
    )
    {
        var (camera, light) = Room(LightType.Point, LightShadows.Hard);
        RenderPipeline.Asset.CanSwitchAdditionalLightShadowsKeyword = canSwitch;

        var (shadow, beside) = WallProbes(camera, Draw());
        Assert.False(Shader.IsGlobalKeywordEnabled(Renderer.AdditionalShadowsOffKeyword));
        Assert.True(shadow < beside * 0.5f, $"{shadow} in the box's shadow, {beside} beside it");

        // With its shadow gone the light still shines, but no light is left to look up in the
        // atlas. The keyword then goes on just where the asset allows switching, and it has to go
        // off again once the shadow returns, or the wall would stay lit.
        light.Shadows = LightShadows.None;
        Draw();
        Assert.Equal(
            canSwitch,
            Shader.IsGlobalKeywordEnabled(Renderer.AdditionalShadowsOffKeyword)
        );

        light.Shadows = LightShadows.Hard;
        (shadow, beside) = WallProbes(camera, Draw());
        Assert.False(Shader.IsGlobalKeywordEnabled(Renderer.AdditionalShadowsOffKeyword));
        Assert.True(
            shadow < beside * 0.5f,
            $"{shadow} in the box's shadow again, {beside} beside it"
        );
    }

    [Fact]
    public void The_count_keeps_the_lights_whose_reach_comes_nearest_and_the_tiles_share_the_atlas()
    {
        RenderSettings.AmbientColor = Color.Black;
        AddCamera(new Vector3(0f, 2f, 0f), new Vector3(0f, 0f, 10f));
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero, scale: 10f);
        Light Point(float z, float range)
        {
            var so = new SceneObject("Point");
            so.Transform.Position = new Vector3(0f, 1f, z);
            var l = so.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = range;
            l.Shadows = LightShadows.Hard;
            return l;
        }
        // The far light's long reach brings it nearer the camera than the near small one's.
        var small = Point(4f, 0.5f);
        // Ranked by distance to the camera less range: wide is about 9.1 - 12 = -2.9, middle 6.1 -
        // 3 = 3.1, small 4.1 - 0.5 = 3.6. With room for two, small drops out. The unshadowed light
        // would come to 2.2 - 5 = -2.8, but it asks for no shadow and takes no place.
        var wide = Point(9f, 12f);
        var middle = Point(6f, 3f);
        var unshadowed = Point(2f, 5f);
        unshadowed.Shadows = LightShadows.None;
        var asset = RenderPipeline.Asset;
        asset.MaxShadowedAdditionalLights = 2;
        asset.AdditionalLightsShadowmapResolution = 1024;

        Draw();

        Assert.Equal(new[] { wide, middle }, Renderer.ShadowedAdditionalLights);
        // Twelve faces on a grid of four by four tiles.
        Assert.Equal(1024 / 4, Renderer.AdditionalShadowTileResolution);
        Assert.DoesNotContain(small, Renderer.ShadowedAdditionalLights);
    }
}
