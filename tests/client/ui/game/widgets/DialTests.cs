/*
 * Checks a spoke wheel and a ring slider by driving them on a live canvas, next to direct calls to
 * the angle arithmetic in DialMath. Wheel builds a wheel whose spokes are children of a content
 * object, At turns an angle into a pointer event on the ring, and Run steps the engine so that a
 * started turn can settle. The drag, scroll and slider tests read the state before or after those
 * frames, because the chosen index and the turning flag can be known before the angle has arrived.
 * The test class owns the canvas screen, and Dispose releases it.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace Game.UI.Tests;

/// <summary>The wheel and the ring slider: spoke angles, snapping, the shorter way round and what taps report.</summary>
public sealed class DialTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();

    public void Dispose() => m_Screen.Dispose();

    /// <summary>
    /// Builds a 400 by 400 wheel with the given number of spokes. The spokes are parented before
    /// Init runs, so that Init finds them under content.
    /// </summary>
    UICircularScrollView Wheel(int spokes)
    {
        var so = new SceneObject("Wheel");
        so.Transform.SetParent(m_Screen.Canvas.Transform, false);
        RectTransform.Of(so).SizeDelta = new(400, 400);
        var content = new SceneObject("Content");
        content.Transform.SetParent(so.Transform, false);
        for (int i = 0; i < spokes; i++)
        {
            var spoke = new SceneObject($"Spoke{i}");
            spoke.Transform.SetParent(content.Transform, false);
            RectTransform.Of(spoke);
        }
        var wheel = so.AddComponent<UICircularScrollView>();
        wheel.content = RectTransform.Of(content);
        wheel.Init();
        return wheel;
    }

    /// <summary>
    /// Advances the engine in steps of a thirtieth of a second, so Run(3) gives a turn about ninety
    /// frames to come to rest.
    /// </summary>
    static void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 30f)
            Engine.Frame(1.0 / 30.0);
    }

    /// <summary>
    /// The step is 360 divided by the count in whole degrees. Seven spokes get 51 each, so the last
    /// stands at 6 * 51 = 306 and the gap back to the first is 54.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0f, 72, 144, 216, 288 })]
    [InlineData(7, new[] { 0f, 51, 102, 153, 204, 255, 306 })]
    public void Spokes_stand_at_whole_degree_steps(int count, float[] angles)
    {
        var wheel = Wheel(count);

        for (int i = 0; i < count; i++)
            Assert.Equal(angles[i], wheel.Children[i].Transform.LocalEulerAngles.Z, 2);
    }

    [Theory]
    [InlineData(100f, 72, 72f, 4)] // five spokes: the wheel settles on 72 degrees, spoke 4 points to angle 0
    [InlineData(108f, 72, 144f, 3)] // halfway between two steps goes to the larger
    [InlineData(10f, 72, 0f, 0)]
    public void Snaps_to_the_nearest_step_and_names_the_spoke_at_zero(
        float angle,
        int step,
        float snapped,
        int index
    )
    {
        // 100 / 72 is about 1.39 and goes to one step, 72; 108 / 72 is exactly 1.5 and goes up to
        // two steps, 144.
        float target = DialMath.NearestSnap(angle, step);

        Assert.Equal(snapped, target, 3);
        // The remainder folds an index equal to the spoke count back to 0, since a spoke angle of
        // 0 and a full turn are the same place.
        Assert.Equal(index, DialMath.IndexOfAngle(target, step) % 5);
    }

    [Theory]
    [InlineData(350f, 10f, 20f)] // forward 20, not back 340
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, -72f, -72f)]
    public void A_turn_takes_the_shorter_way_round(float from, float to, float travel)
    {
        // Both angles are passed by reference and may be rewritten, so only their difference is
        // compared: 350 to 10 must leave a gap of 20.
        DialMath.ShortestTurn(ref from, ref to);

        Assert.Equal(travel, to - from, 3);
    }

    /// <summary>
    /// The half turn reads -180 and not 180, so each direction has one angle only.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, -180f)]
    [InlineData(-1f, -1f, -135f)]
    public void Pointer_angles_lie_in_minus_180_to_180(float x, float y, float angle) =>
        Assert.Equal(angle, DialMath.PointAngle(x, y), 3);

    /// <summary>
    /// Makes a pointer event on the ring at the given angle, counted from the local x axis. The
    /// radius is the middle of the band, (min + max) / 2, so that the point is well within it and a
    /// drag may begin there.
    /// </summary>
    static PointerEventData At(CircularRing ring, float degrees)
    {
        float r = (ring.ringMinWidth + ring.ringMaxWidth) / 2;
        var local = new Vector3(
            r * MathF.Cos(degrees * MathF.PI / 180),
            r * MathF.Sin(degrees * MathF.PI / 180),
            0
        );
        var world = ring.Transform.TransformPoint(local);
        return new PointerEventData { Position = new Vector2(world.X, world.Y) };
    }

    [Theory]
    [InlineData(19)]
    [InlineData(22)]
    public void A_drag_end_reports_a_spoke_that_exists_when_the_count_does_not_divide_360(int count)
    {
        // 360 / 19 is 18 in whole degrees, so the last gap is wider: a wheel left at one step past 0 named spoke n.
        var wheel = Wheel(count);
        // Integer division: 19 spokes give 18 degrees and a last gap of 360 - 18 * 18 = 36, while
        // 22 give 16 and a last gap of 24.
        int step = 360 / count;

        wheel.OnBeginDrag(At(wheel, 0));
        // Released one degree past a step, so the wheel has to snap back to exactly one step.
        wheel.OnEndDrag(At(wheel, step + 1));

        // One step past 0 yields the count itself, for example 19 where the highest spoke index is
        // 18; the wheel has to fold that to 0.
        Assert.Equal(count, DialMath.IndexOfAngle(step, step));
        Assert.Equal(0, wheel.ChosenIndex);
        Run(3);
        Assert.InRange(DialMath.AngleIn360(wheel.CurrentAngle), step - 0.1f, step + 0.1f);
    }

    [Fact]
    public void A_drag_that_begins_outside_the_ring_turns_nothing()
    {
        var wheel = Wheel(5);
        // The middle of the wheel lies in the hole of the ring, so a drag that starts there is not
        // accepted.
        var centre = new PointerEventData
        {
            Position = new Vector2(wheel.Transform.Position.X, wheel.Transform.Position.Y),
        };

        wheel.OnBeginDrag(centre);
        // These points are on the ring, yet they must not turn the wheel, because acceptance is
        // decided when the drag begins.
        wheel.OnDrag(At(wheel, 90));
        wheel.OnEndDrag(At(wheel, 90));

        Assert.Equal(0f, wheel.CurrentAngle);
        Assert.False(wheel.IsTurning);
    }

    [Fact]
    public void Scrolling_to_index_minus_one_shows_the_last_spoke_and_keeps_the_index()
    {
        var wheel = Wheel(5);

        // With five spokes, -1 stands for spoke 4, which points to angle 0 when the wheel is at 72
        // degrees.
        wheel.ScrollToIndex(-1);
        Run(3);

        Assert.Equal(-1, wheel.ChosenIndex);
        Assert.Equal(72f, DialMath.AngleIn360(wheel.CurrentAngle), 0);
        // The raw angle is checked too, since AngleIn360 would also accept 72 - 360 = -288, the
        // long way round.
        Assert.InRange(wheel.CurrentAngle - 72f, -0.1f, 0.1f);
    }

    [Fact]
    public void A_slider_value_turns_the_ring_smoothly_and_angle_zero_reads_one()
    {
        var so = new SceneObject("Slider");
        so.Transform.SetParent(m_Screen.Canvas.Transform, false);
        var slider = so.AddComponent<UICircularSlider>();

        Assert.Equal(1f, slider.Value);
        slider.ScrollToRate(0.25f);
        // One frame is enough to see the turn under way; the four seconds after it let the turn
        // finish.
        Engine.Frame(1.0 / 30.0);
        Assert.True(slider.IsTurning);
        Run(4);

        Assert.False(slider.IsTurning);
        Assert.Equal(0.25f, slider.Value, 2);
    }

    /// <summary>
    /// A stop is four numbers: the first is divided by 360, the next two by 100, and the fourth is
    /// kept. "0,50,100,1" gives (0, 0.5, 1, 1), and the first stop is repeated at the end to close
    /// the loop.
    /// </summary>
    [Fact]
    public void Colour_stops_are_read_in_fours_and_closed_into_a_loop()
    {
        var so = new SceneObject("Slider");
        so.Transform.SetParent(m_Screen.Canvas.Transform, false);
        var ring = new SceneObject("Ring");
        ring.Transform.SetParent(so.Transform, false);
        var picture = ring.AddComponent<VxGame.UI.Runtime.Controls.UITexture>();
        picture.Material = new Material(Shader.Find("minimap"));
        var slider = so.AddComponent<UICircularSlider>();
        slider.ringImage = picture;
        slider.Init();

        slider.OnColorSelectChange("0,50,100,1");
        Assert.Equal([new Vector4(0, 0.5f, 1, 1), new Vector4(0, 0.5f, 1, 1)], slider.ColorStops!);

        // A piece that is not a number counts as 0; an incomplete last group is left out.
        slider.OnColorSelectChange("180,x,50,1,90");
        Assert.Equal(
            [new Vector4(0.5f, 0, 0.5f, 1), new Vector4(0.5f, 0, 0.5f, 1)],
            slider.ColorStops!
        );
    }
}
