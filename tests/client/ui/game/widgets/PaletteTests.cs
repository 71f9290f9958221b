/*
 * Drives the palette and the drag area by calling their pointer handlers directly with made-up
 * pointer data. Palette builds a 200 x 100 area with a thumb on the canvas, and Screen turns a
 * point measured from the area's centre into the position a pointer would report. The tests then
 * read the thumb's place, the normalized pick and the touch record. No frame is stepped after the
 * screen is set up, so these results come straight from the calls.
 */
using System.Numerics;
using Game.UI.Components;
using VxEngine;
using VxEngine.Canvas;

namespace Game.UI.Tests;

/// <summary>The palette's thumb inside its control area, and the drag area's touch record.</summary>
public sealed class PaletteTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();

    public void Dispose() => m_Screen.Dispose();

    (UIPalette Palette, RectTransform Area, RectTransform Thumb) Palette()
    {
        var so = new SceneObject("Palette");
        so.Transform.SetParent(m_Screen.Canvas.Transform, false);
        // The area runs from -100 to 100 across and -50 to 50 up, measured from its centre; the
        // expected numbers below rest on this.
        RectTransform.Of(so).SizeDelta = new(200, 100);
        var thumb = new SceneObject("Thumb");
        thumb.Transform.SetParent(so.Transform, false);
        var image = thumb.AddComponent<Image>();
        // The object is off while the palette is added and wired, so the palette wakes with its
        // area and thumb already set.
        so.SetActive(false);
        var palette = so.AddComponent<UIPalette>();
        palette.ControlArea = RectTransform.Of(so);
        palette.ThumbControlInPress = image;
        so.SetActive(true);
        return (palette, RectTransform.Of(so), RectTransform.Of(thumb));
    }

    /// <summary>
    /// World X and Y are used as screen pixels, so this holds only while the canvas maps one to the
    /// other.
    /// </summary>
    static Vector2 Screen(RectTransform area, float x, float y)
    {
        var world = area.Transform.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// The normalized pick is the clamped point's distance from the lower left corner over the
    /// size: (50, -25) gives 150 / 200 = 0.75 and 25 / 100 = 0.25. At (400, 10), x is held at 100
    /// and gives 1, while y gives 60 / 100 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0f, 0f)] // the exact centre
    [InlineData(50f, -25f, 0.75f, 0.25f, 50f, -25f)]
    [InlineData(400f, 10f, 1f, 0.6f, 100f, 10f)] // beyond the right edge: pinned there
    [InlineData(-300f, -300f, 0f, 0f, -100f, -50f)]
    public void A_pick_holds_the_thumb_inside_the_area_and_reports_0_to_1(
        float x,
        float y,
        float nx,
        float ny,
        float thumbX,
        float thumbY
    )
    {
        var (palette, area, thumb) = Palette();

        palette.Pick(Screen(area, x, y), null);

        Assert.Equal(nx, palette.NormalizePosition.X, 3);
        Assert.Equal(ny, palette.NormalizePosition.Y, 3);
        Assert.Equal(new Vector2(thumbX, thumbY), thumb.AnchoredPosition);
    }

    [Fact]
    public void Only_the_pointer_that_went_down_last_moves_the_thumb()
    {
        var (palette, area, _) = Palette();
        palette.OnPointerDown(new PointerEventData { PointerId = 1 });

        // Pointer 2 never went down, so its drag to the corner must leave the pick at its starting
        // zero; the same drag by pointer 1 gives (1, 1).
        palette.OnDrag(new PointerEventData { PointerId = 2, Position = Screen(area, 100, 50) });
        Assert.Equal(Vector2.Zero, palette.NormalizePosition);

        palette.OnDrag(new PointerEventData { PointerId = 1, Position = Screen(area, 100, 50) });
        Assert.Equal(new Vector2(1, 1), palette.NormalizePosition);
    }

    [Fact]
    public void A_drag_sends_began_moved_ended_on_one_record()
    {
        var so = new SceneObject("Drag");
        so.Transform.SetParent(m_Screen.Canvas.Transform, false);
        var drag = so.AddComponent<UIDrag>();
        // Taken before the drag starts, so the later checks show that the same object is updated
        // in place and a holder of it sees each phase.
        var record = drag.Touch;
        var phases = new List<int>();

        drag.OnBeginDrag(new PointerEventData { PointerId = 3, Position = new(10, 20) });
        phases.Add(record.Phase);
        drag.OnDrag(
            new PointerEventData
            {
                PointerId = 3,
                Position = new(15, 20),
                Delta = new(5, 0),
                Dragging = true,
            }
        );
        phases.Add(record.Phase);
        drag.OnEndDrag(new PointerEventData { PointerId = 3, Position = new(15, 20) });
        phases.Add(record.Phase);

        Assert.Equal([0, 1, 3], phases);
        Assert.Same(record, drag.Touch);
        // The origin keeps the point where the drag began, while the position follows the pointer
        // to x = 15.
        Assert.Equal(new Vector3(10, 20, 0), record.OriginPosition);
        Assert.Equal(new Vector3(15, 20, 0), record.Position);
        Assert.Equal(3, record.FingerId);
    }
}
