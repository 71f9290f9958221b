using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.WeatherSystem.Tests;

namespace VxGame.Rendering.Tests;

/// <summary>The separable subsurface pass: skin is blurred by the scaler's width, other surfaces stay sharp.</summary>
public sealed class Separable3STests : WeatherTest
{
    public Separable3STests()
    {
        Separable3SFeature.EnsureOn(RenderPipeline.Asset);
        // The squares stand in for customised characters.
        Separable3SPass.s_HasSubjects = static () => true;
        Sun.Transform.Rotation = VxMath.EulerToQuaternion(new Vector3(30f, 0f, 0f));
    }

    protected override void Cleanup()
    {
        Separable3SPass.s_SubsurfaceScaler = 1f;
        Separable3SPass.s_HasSubjects = Separable3SPass.AnyCustomisedCharacter;
        Renderer.RecordPasses = false;
    }

    // A 3 m square facing the camera, its inner edge on the middle of the picture.
    static SceneObject Square(string name, float side, Color color, bool skin)
    {
        var so = new SceneObject(name);
        so.Transform.Position = new Vector3(side * 1.5f, 2f, 0f);
        so.Transform.LocalScale = new Vector3(3f, 3f, 0.1f);
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        var m = new Material(Shader.Find("character"), name);
        m.SetColor("_BaseColor", color);
        if (skin)
            m.SetVector("_SubsurfaceColor", new Vector4(1f, 0.4f, 0.3f, 1f));
        r.Material = m;
        return so;
    }

    // How red the green square is two pixels from the edge, and the red square's own red there.
    (float GreenSide, float RedSide) Edge(float scaler)
    {
        Separable3SPass.s_SubsurfaceScaler = scaler;
        Draw();
        var frame = Draw();
        return (
            frame.GetPixel(Width / 2 + 2, Height / 2).R,
            frame.GetPixel(Width / 2 - 3, Height / 2).R
        );
    }

    [Fact]
    public void Skin_bleeds_across_its_edge_farther_the_larger_the_scaler_and_not_at_0()
    {
        Square("Red", -1f, new Color(1f, 0f, 0f), skin: true);
        Square("Green", 1f, new Color(0f, 1f, 0f), skin: true);

        var off = Edge(0f);
        var some = Edge(4f);
        var more = Edge(8f);

        Assert.True(
            off.GreenSide < 0.02f,
            $"with the pass off the green square took red {off.GreenSide}"
        );
        Assert.True(some.GreenSide > off.GreenSide + 0.2f, $"{off.GreenSide} -> {some.GreenSide}");
        Assert.True(
            more.GreenSide > some.GreenSide + 0.05f,
            $"{some.GreenSide} -> {more.GreenSide}"
        );
        Assert.True(
            more.RedSide < off.RedSide,
            $"the red side kept {more.RedSide} of {off.RedSide}"
        );
        // The second blur gives the picture its alpha back.
        Assert.Equal(1f, Draw().GetPixel(Width / 2 + 2, Height / 2).A, 2);
    }

    [Fact]
    public void A_surface_that_does_not_scatter_is_neither_blurred_nor_gathered()
    {
        Square("Red", -1f, new Color(1f, 0f, 0f), skin: false);
        Square("Green", 1f, new Color(0f, 1f, 0f), skin: true);

        var off = Edge(0f);
        var on = Edge(8f);

        // Only the edge pixel, partly covered by each square, is shared.
        Assert.InRange(on.GreenSide - off.GreenSide, -0.04f, 0.04f);
        Assert.Equal(off.RedSide, on.RedSide, 2);
    }

    [Fact]
    public void The_avatar_managers_scaler_reaches_the_pass()
    {
        Game.CustomAvatar.CustomAvatarManager.Instance.SetSubsurfaceScaler(2.5f);

        Assert.Equal(2.5f, Separable3SPass.s_SubsurfaceScaler);
    }

    [Fact]
    public void Without_a_customised_character_the_pass_is_not_run()
    {
        Separable3SPass.s_HasSubjects = Separable3SPass.AnyCustomisedCharacter;
        Square("Green", 1f, new Color(0f, 1f, 0f), skin: true);
        long before = Separable3SPass.Executed;

        Draw();

        Assert.Equal(before, Separable3SPass.Executed);
    }

    [Fact]
    public void The_blur_keeps_to_the_part_of_the_picture_the_skin_covers_and_runs_not_at_all_with_none_in_view()
    {
        var square = Square("Green", 1f, new Color(0f, 1f, 0f), skin: true);
        Separable3SPass.s_SubsurfaceScaler = 4f;
        Renderer.RecordPasses = true;
        Draw();

        long blurred = -1;
        foreach (var r in Renderer.LastFramePasses)
            if (r.Pass == "Separable3S.Horizontal")
                blurred = r.Samples;
        // The square lies right of the middle: the blur draws it and its margin, not the whole picture.
        Assert.InRange(blurred, 1, Width * Height * 3 / 4);

        square.Transform.Position = new Vector3(300f, 2f, 0f);
        long before = Separable3SPass.Executed;
        Draw();

        Assert.Equal(before, Separable3SPass.Executed);
    }
}
