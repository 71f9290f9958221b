using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>The sun's shadow cut into cascades: each covers its slice of the view, the far ones coarser.</summary>
public sealed class ShadowCascadeTests : RenderTest
{
    // A long field seen from head height along +z, the sun high and slanting along +x.
    static Camera Field()
    {
        Renderer.Multisampling = false;
        RenderSettings.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        RenderPipeline.Asset.MainLightShadows = true;
        RenderSettings.ShadowDistance = 120f;
        RenderSettings.Sun = AddSun(new Vector3(60f, 90f, 0f), shadows: LightShadows.Hard);
        var camera = AddCamera(new Vector3(0f, 4f, 0f), new Vector3(0f, 0f, 14f));
        camera.SceneObject.Tag = Camera.MainCameraTag;
        AddMesh("Ground", Mesh.CreatePlane(300f, 4), Color.White, Vector3.Zero);
        return camera;
    }

    protected override void Cleanup() => Renderer.Multisampling = true;

    static bool Inside(Vector4 sphere, Vector3 p) =>
        Vector3.Distance(new Vector3(sphere.X, sphere.Y, sphere.Z), p) < sphere.W;

    // The ground at SHADED lies in the second cascade, not the first, and is darker than the lit ground at OPEN.
    void AssertShadowedFromSecondCascade(
        Camera camera,
        FrameImage frame,
        Vector3 shaded,
        Vector3 open
    )
    {
        Assert.False(
            Inside(Renderer.ShadowCascadeSphere(0), shaded),
            "the shadow lies in the first cascade"
        );
        Assert.True(
            Inside(Renderer.ShadowCascadeSphere(1), shaded),
            "the shadow lies outside the second cascade"
        );
        float Shade(Vector3 p)
        {
            var s = camera.WorldToScreenPoint(p);
            return Brightness(frame.GetPixel((int)s.X, (int)s.Y));
        }
        Assert.True(
            Shade(shaded) < Shade(open) - 0.3f,
            $"shadow {Shade(shaded)}, open {Shade(open)}"
        );
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_caster_in_the_second_cascade_shadows_the_ground_beside_it()
    {
        var camera = Field();
        // A post 20 m out: past the first cascade's sphere (8 m of the 120), inside the second (24 m).
        AddMesh("Post", Mesh.Cube, Color.White, new Vector3(0f, 1.5f, 20f)).Transform.LocalScale =
            new Vector3(1f, 3f, 1f);
        Draw();
        long drawn = Renderer.ShadowCascadeRedraws(1);
        var frame = Draw();

        Assert.Equal(4, Renderer.ShadowCascadeCount);
        Assert.Equal(drawn + 1, Renderer.ShadowCascadeRedraws(1));
        // The sun slants along +x: the post's shadow falls on its +x side, the -x side is lit.
        var shaded = new Vector3(1.3f, 0f, 20f);
        var open = new Vector3(-1.3f, 0f, 20f);
        AssertShadowedFromSecondCascade(camera, frame, shaded, open);
    }

    [Fact]
    public void A_caster_in_a_corner_of_a_tile_is_left_out_of_it_and_shadows_from_the_next()
    {
        var camera = Field();
        Draw();
        // The first cascade's tile is the square around its sphere: a crate in the tile's corner (in the sun's own
        // axes) lies outside the sphere, and so does every point its shadow can reach.
        var sphere = Renderer.ShadowCascadeSphere(0);
        var light = RenderSettings.Sun!.Transform.Forward;
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, light));
        var crate =
            new Vector3(sphere.X, sphere.Y, sphere.Z)
            + (Vector3.UnitZ + across) * (sphere.W * 0.94f);
        AddMesh("Crate", Mesh.Cube, Color.White, crate).Transform.LocalScale = new Vector3(0.8f);
        Draw();
        long before = Renderer.ShadowCastersOutsideCascades;
        var frame = Draw();

        Assert.True(
            Renderer.ShadowCastersOutsideCascades > before,
            "the crate was drawn into the corner of the first cascade's tile"
        );
        // Its shadow on the ground lies in the second cascade, which holds it.
        var shaded = crate + light * (crate.Y / -light.Y);
        var open = shaded - Vector3.UnitZ * 1.5f;
        AssertShadowedFromSecondCascade(camera, frame, shaded, open);
    }

    [Fact]
    public void The_cascades_follow_the_split_and_hold_their_size_as_the_camera_turns()
    {
        var camera = Field();
        RenderPipeline.Asset.ShadowCascadesSplit = new Vector3(0.1f, 0.25f, 0.5f);
        Draw();
        var before = new Vector4[4];
        for (int i = 0; i < 4; i++)
            before[i] = Renderer.ShadowCascadeSphere(i);
        camera.Transform.Rotation *= Quaternion.CreateFromAxisAngle(VxMath.WorldUp, 0.7f);
        Draw();

        for (int i = 0; i < 4; i++)
        {
            var s = Renderer.ShadowCascadeSphere(i);
            // Each sphere reaches the end of its slice (12, 30, 60 and 120 m along the view) and no farther than its
            // slice needs; its radius is the same after the turn, so its texels keep their size.
            float end =
                120f
                * (
                    i == 0 ? 0.1f
                    : i == 1 ? 0.25f
                    : i == 2 ? 0.5f
                    : 1f
                );
            float along = Vector3.Dot(
                new Vector3(s.X, s.Y, s.Z) - camera.Transform.Position,
                camera.Transform.Forward
            );
            Assert.True(
                along + s.W > end * 0.98f && s.W < end,
                $"cascade {i}: {s} for a slice ending at {end}"
            );
            Assert.Equal(before[i].W, s.W, 3);
        }
        RenderPipeline.Asset.ShadowCascadeCount = 2;
        Draw();
        Assert.Equal(2, Renderer.ShadowCascadeCount);
        Assert.Equal(Vector4.Zero, Renderer.ShadowCascadeSphere(2));
    }
}
