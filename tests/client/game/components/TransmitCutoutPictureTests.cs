/*
 * Draws a small scene off screen and reads its centre pixel to see whether the transmit effect
 * cuts a hole in a part. A red cube hides a white slab behind it: red at the centre means whole,
 * white means cut open. The test draws before the play, right after PlayFx and again once the
 * fade-out has ended.
 */
using System.Numerics;
using Game;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Rendering;
using VxEngine.Tests;

namespace ComponentTests;

/// <summary>The transmit effect's stencil cut-out on screen: the wave's sphere cuts the effect's parts open.</summary>
public sealed class TransmitCutoutPictureTests : OffscreenTest
{
    const int Width = 160,
        Height = 120;

    public TransmitCutoutPictureTests()
        : base(Width, Height)
    {
        RenderSettings.AmbientColor = Color.White;
        var so = new SceneObject("Camera");
        // The camera looks along positive z, so the part at z 0 is 6 units away and the wave at z
        // 2 lies behind it at 8.
        so.Transform.Position = new Vector3(0f, 0f, -6f);
        so.Transform.LookAt(Vector3.Zero, VxMath.WorldUp);
        var camera = so.AddComponent<Camera>();
        // The dark blue background has no red or green, so an empty centre pixel can pass neither
        // the red nor the white check.
        camera.ClearColor = new Color(0f, 0f, 0.3f);
    }

    /// <summary>
    /// Each box gets its own material, so a tint or queue change on one does not reach the other.
    /// </summary>
    static MeshRenderer Box(string name, Transform parent, Vector3 at, Vector3 scale, Color tint)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = at;
        so.Transform.LocalScale = scale;
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        var m = new Material(Shader.Find("fx"));
        m.SetColor("_TintColor", tint);
        r.Material = m;
        return r;
    }

    [Fact]
    public void While_the_cutout_is_on_the_part_shows_the_wave_behind_it_and_a_finished_fade_out_closes_it()
    {
        var root = new SceneObject("Portal");
        // Kept inactive while it is put together, so that the effect is enabled only after its
        // duration, curves and controls are filled in.
        root.SetActive(false);
        // The wave stands behind the part; its sphere (radius 3 about the origin) covers the part's outline.
        var wave = Box(
            "Wave",
            root.Transform,
            new Vector3(0f, 0f, 2f),
            new Vector3(8f, 8f, 0.1f),
            Color.White
        );
        var part = Box("Ring", root.Transform, Vector3.Zero, Vector3.One, Color.Red);
        part.Material!.RenderQueue = Material.TransparentQueue;
        var fx = root.AddComponent<FXTransmitController>();
        fx.m_Duration = 0.1f;
        fx.m_WaveMesh = wave.Transform;
        // The curve stays at 3, as the part's alpha curve stays at 1. Neither changes with time,
        // so a change in the picture comes from the cut and not from a moving sphere or a fading
        // part.
        fx.m_m_WaveMeshClipCurve = AnimationCurve.Linear(0f, 3f, 1f, 3f);
        fx.m_controls.Add(
            new FXTransmitController.Info
            {
                m_gameObject = part.Transform,
                m_Alpha = true,
                m_AlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f),
            }
        );
        root.SetActive(true);
        // The camera looks at the origin, where the part stands, so the middle pixel (80, 60)
        // falls on it.
        int cx = Width / 2,
            cy = Height / 2;

        var before = Draw().GetPixel(cx, cy);
        Assert.True(
            before.R > 0.8f && before.G < 0.2f,
            $"uncut, the part covers the wave: {before}"
        );

        // False plays the fade-out, and the cut must show in the very next picture.
        fx.PlayFx(false, null);
        var cut = Draw().GetPixel(cx, cy);
        Assert.True(cut.G > 0.8f && cut.B > 0.8f, $"cut out, the wave shows through: {cut}");

        // These draws carry the play past its 0.1 seconds; the switch being off below confirms
        // that it ended.
        for (int i = 0; i < 6; i++)
            Draw();
        Assert.False(FXTransmitController.SupportStencilCutout);
        var after = Draw().GetPixel(cx, cy);
        Assert.Empty(Errors);
        Assert.True(
            after.R > 0.8f && after.G < 0.2f,
            $"after the fade-out the part is whole: {after}"
        );
    }
}
