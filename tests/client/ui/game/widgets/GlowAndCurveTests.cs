/*
 * Tests a picture whose outline colour pulses and a curved line with point markers, both of which
 * draw through their own copies of a material. The glow tests follow one copy and its tween from a
 * colour being set, through disabling and enabling, to a bad colour or destruction. Time is moved
 * by Tweens.Update for the pulse and by Engine.Frame for destruction, which takes effect at the
 * end of a frame. The line test sets count, height and index in turn and reads back the markers,
 * the end line and the material.
 */
using System.Numerics;
using Game.UI.Runtime.Controls;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tweening;

namespace Game.UI.Tests;

/// <summary>The glowing picture's pulse and material copies, and the curved line's points.</summary>
public sealed class GlowAndCurveTests : IDisposable
{
    readonly GameUIWorld m_World = new();

    /// <summary>
    /// Tweens are held statically, so they are cleared between tests, and before the world whose
    /// objects they drive goes away.
    /// </summary>
    public void Dispose()
    {
        Tweens.Clear();
        m_World.Dispose();
    }

    /// <summary>
    /// Returns an active glow with a one-second swing of intensity from 0 to 1. The fields are set
    /// while the object is inactive, so they are in place when it wakes.
    /// </summary>
    UIGlowTexture Glow()
    {
        var so = new SceneObject("Glow");
        so.SetActive(false);
        RectTransform.Of(so);
        var glow = so.AddComponent<UIGlowTexture>();
        glow.m_TweenTime = 1f;
        glow.m_BaseIntensity = 0f;
        glow.m_IntensityRange = 1f;
        so.SetActive(true);
        return glow;
    }

    /// <summary>
    /// Reads the outline colour and requires alpha 1 at each reading, so the 80 at the end of
    /// "#FF000080" must have been dropped.
    /// </summary>
    static Vector3 Outline(UIGlowTexture glow)
    {
        var c = glow.Material!.GetColor(UIGlowTexture.OutlineColorName);
        Assert.Equal(1f, c.A);
        return new Vector3(c.R, c.G, c.B);
    }

    [Fact]
    public void Pure_red_swings_between_once_and_twice_its_brightness_with_alpha_one()
    {
        var glow = Glow();
        var own = glow.Material;

        glow.OnOutLineColorChange("#FF000080");

        Assert.NotSame(own, glow.Material);
        Assert.Equal("ui-outline", glow.Material!.Shader.Name);
        Assert.Equal(new Vector3(1, 0, 0), Outline(glow));
        // Intensity 0 shows the colour once and intensity 1 twice. One second takes red from 1 to
        // 2, the next brings it back to 1, and the swing must still be active to repeat.
        Tweens.Update(1f);
        Assert.Equal(2f, Outline(glow).X, 3);
        Tweens.Update(1f);
        Assert.Equal(1f, Outline(glow).X, 3);
        Assert.True(glow.Swing!.IsActive);
    }

    /// <summary>
    /// Follows three materials: the picture's own, the copy made for "lime", and a second copy made
    /// when the glow is enabled again.
    /// </summary>
    [Fact]
    public void A_bad_colour_ends_the_glow_and_destroys_the_copy_and_a_disabled_glow_resumes_on_a_fresh_copy()
    {
        var glow = Glow();
        var own = glow.Material;
        glow.OnOutLineColorChange("lime");
        var first = glow.Material!;

        glow.Enabled = false;
        // Destroyed objects go at the end of the frame.
        Engine.Frame(1.0 / 30.0);
        Assert.False(glow.IsGlowing);
        Assert.False(EngineObject.IsAlive(first));
        // No colour is passed again, so the glow has to remember "lime", which is (0, 1, 0).
        glow.Enabled = true;
        Assert.True(glow.IsGlowing);
        Assert.NotSame(first, glow.Material);
        Assert.Equal(new Vector3(0, 1, 0), Outline(glow));

        var second = glow.Material!;
        var swing = glow.Swing!;
        // An unreadable colour has to undo everything: the picture's own material returns, the
        // copy is destroyed and the tween stops.
        glow.OnOutLineColorChange("not a colour");
        Engine.Frame(1.0 / 30.0);
        Assert.Same(own, glow.Material);
        Assert.False(EngineObject.IsAlive(second));
        Assert.False(swing.IsActive);
    }

    [Fact]
    public void Destroying_a_glowing_picture_leaves_no_copy_and_no_swing()
    {
        var glow = Glow();
        glow.OnOutLineColorChange("#00F");
        // The copy and the swing are taken now, because the glow cannot be asked for them once it
        // is destroyed.
        var copy = glow.Material!;
        var swing = glow.Swing!;

        EngineObject.Destroy(glow.SceneObject);
        Engine.Frame(1.0 / 30.0);

        Assert.False(EngineObject.IsAlive(copy));
        Assert.False(swing.IsActive);
    }

    [Fact]
    public void A_line_of_three_shows_three_markers_and_its_last_point_stretches_the_end_line()
    {
        var root = new SceneObject("Line");
        root.SetActive(false);
        RectTransform.Of(root);
        var image = root.AddComponent<Image>();
        var line = root.AddComponent<BezierLineMono>();
        line.EffectMaterial = new Material(CanvasTemplates.FindMaterial("ui-curve")!);
        // Adds a marker under the line at x 0 and the given height.
        RectTransform Mark(string name, float y)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(root.Transform, false);
            var r = RectTransform.Of(so);
            r.AnchoredPosition = new Vector2(0, y);
            return r;
        }
        line.LowestPoint = Mark("Low", 0).Transform;
        // The lowest and highest marks set the scale: 0.75 of the way from 0 to 200 is 150.
        line.HighestPoint = Mark("High", 200).Transform;
        line.ChildPointArray =
        [
            Mark("P0", 0),
            Mark("P1", 0),
            Mark("P2", 0),
            Mark("P3", 0),
            Mark("P4", 0),
        ];
        line.EndPointLineEnd = Mark("End", -40);
        line.EndPointLine = Mark("EndLine", 0);
        root.SetActive(true);

        line.OnPointCount(3);
        line.OnPointPosition(0.75f);
        // The index counts from 0, so with three points index 2 is the last one, and only that one
        // moves the end line.
        line.OnPointIndex(2);

        Assert.NotSame(line.EffectMaterial, image.Material);
        Assert.Equal(3f, image.Material!.GetFloat("_PointCount"));
        bool[] active = [.. Array.ConvertAll(line.ChildPointArray, m => m.SceneObject.ActiveSelf)];
        Assert.Equal([true, true, true, false, false], active);
        var marker = line.ChildPointArray[2];
        Assert.Equal(150f, marker.Transform.Position.Y, 3);
        // The end line reaches from the marker at 150 down to the end mark at -40, a length of
        // 190.
        Assert.Equal(190f, line.EndPointLine.SizeDelta.Y, 3);
        Assert.Equal(marker.Transform.Position.X, line.EndPointLine.Transform.Position.X, 3);
        // No UI camera: the canvas is an overlay, and the point's screen place is its world place, from the top.
        var point = image.Material.GetVector("_Point2");
        Assert.Equal(marker.Transform.Position.X, point.X, 3);
        Assert.Equal(Device.ScreenHeight - 150f, point.Y, 3);
    }
}
