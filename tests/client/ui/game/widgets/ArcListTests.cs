/*
 * Tests the arc scroll view by feeding it pointer events and stepping the engine. Arc builds a
 * view with its items and wakes it by hand, At turns a point in the view's own space into a
 * pointer event, and Run lets a glide play out. Offset is the distance scrolled: item i is in the
 * middle when it equals i × Space.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace Game.UI.Tests;

/// <summary>Items on a left half-circle that a drag inside the ring moves along, snapping the nearest to the middle.</summary>
public sealed class ArcListTests : IDisposable
{
    const float Space = 40;
    readonly LayoutScreen m_Screen = new();

    public void Dispose() => m_Screen.Dispose();

    UIArcScrollView Arc(int items)
    {
        var so = new SceneObject("Arc");
        so.Transform.SetParent(m_Screen.Canvas.Transform, false);
        // A width of 400 gives the arc its radius of 200.
        RectTransform.Of(so).SizeDelta = new(400, 400);
        var content = new SceneObject("Content");
        content.Transform.SetParent(so.Transform, false);
        content.Transform.LocalPosition = new Vector3(-30, 0, 0);
        for (int i = 0; i < items; i++)
        {
            var item = new SceneObject($"Item{i}");
            item.Transform.SetParent(content.Transform, false);
            RectTransform.Of(item);
        }
        var arc = so.AddComponent<UIArcScrollView>();
        arc.content = RectTransform.Of(content);
        arc.spaceHeight = Space;
        // UIAwake is called by hand, after the items, content and spacing are in place, because it
        // sets the view up from them.
        arc.UIAwake();
        arc.ScrollToTop();
        return arc;
    }

    static PointerEventData At(UIArcScrollView arc, float x, float y)
    {
        // The world x and y serve directly as the pointer position, which relies on the test
        // canvas using the same units for both.
        var world = arc.Transform.TransformPoint(new Vector3(x, y, 0));
        return new PointerEventData { Position = new Vector2(world.X, world.Y) };
    }

    static void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 30f)
            Engine.Frame(1.0 / 30.0);
    }

    [Fact]
    public void Items_lie_on_the_left_half_circle_and_beyond_it_on_its_axis()
    {
        var arc = Arc(7);

        // Radius 200 (half the view's width); the content sits 30 left of the view's centre.
        for (int i = 0; i < 7; i++)
        {
            float y = -Space * i;
            // The 30 undoes the content's shift of -30. Item 0 sits at x 30 - 200 = -170 and item
            // 3, at y -120, at 30 - 160 = -130. Item 5, at y -200, is no longer on the arc and
            // gets x 30.
            float x = MathF.Abs(y) < 200 ? 30 - MathF.Sqrt(200 * 200 - y * y) : 30;
            Assert.Equal(new Vector3(x, y, 0), arc.Children[i].Transform.LocalPosition);
        }
    }

    [Theory]
    [InlineData(1000f, 4 * Space)] // past the last item: held there
    [InlineData(-500f, 0f)] // below the first: held at item 0
    [InlineData(45f, 45f)]
    public void A_drag_inside_the_ring_moves_the_items_within_their_range(float up, float offset)
    {
        var arc = Arc(5);

        arc.OnBeginDrag(At(arc, -200, 0));
        arc.OnDrag(At(arc, -200, up));

        // Read before the drag ends, so 45 stays as dragged and is not yet snapped to 40.
        Assert.Equal(offset, arc.Offset, 3);
    }

    [Fact]
    public void The_drag_end_glides_the_nearest_item_to_the_middle()
    {
        var arc = Arc(5);

        arc.OnBeginDrag(At(arc, -200, 0));
        // No OnDrag comes first, so the end event itself has to apply the move of 70.
        arc.OnEndDrag(At(arc, -200, 70)); // item 2 is 10 from the middle, item 1 is 30

        Assert.True(arc.IsMoving);
        Run(3);
        Assert.False(arc.IsMoving);
        Assert.InRange(arc.Offset, 2 * Space - 0.1f, 2 * Space + 0.1f);
    }

    [Fact]
    public void A_drag_that_begins_outside_the_ring_moves_nothing_even_when_it_crosses_it()
    {
        var arc = Arc(5);

        // The starting point alone decides: this one is the view's centre, so the later points on
        // the ring neither scroll nor start a snap.
        arc.OnBeginDrag(At(arc, 0, 0));
        arc.OnDrag(At(arc, -200, 100));
        arc.OnEndDrag(At(arc, -200, 100));

        Assert.Equal(0f, arc.Offset);
        Assert.False(arc.IsMoving);
    }

    [Fact]
    public void Script_requests_count_from_1_and_out_of_range_ones_are_ignored()
    {
        var arc = Arc(5);
        var list = arc.SceneObject.AddComponent<UIArcList>();
        list.m_arcScrollView = arc;

        list.OnScrollToIndex(0, 0); // reaches the view as -1
        list.OnScrollToIndex(6, 0);
        Assert.False(arc.IsMoving);

        // Request 3 means index 2, so the glide ends near 2 × 40 = 80.
        list.OnScrollToIndex(3, 0);
        Run(3);
        Assert.InRange(arc.Offset, 2 * Space - 0.1f, 2 * Space + 0.1f);
    }

    [Fact]
    public void A_hot_area_drives_only_the_active_views_and_their_own_callbacks_stop()
    {
        var near = Arc(5);
        var hidden = Arc(5);
        var hot = new SceneObject("Hot");
        hot.Transform.SetParent(m_Screen.Canvas.Transform, false);
        var area = hot.AddComponent<UIArcScrollowHotAreaMgr>();
        area.arcScrollViews = [near, hidden];
        // This frame runs with both views active, so the area has taken them over before one is
        // hidden and before near's own callbacks are tried.
        Engine.Frame(1.0 / 30.0);
        hidden.SceneObject.SetActive(false);

        near.OnBeginDrag(At(near, -200, 0));
        near.OnDrag(At(near, -200, 50));
        Assert.Equal(0f, near.Offset);

        area.OnBeginDrag(At(near, -200, 0));
        area.OnDrag(At(near, -200, 50));
        Assert.Equal(50f, near.Offset, 3);
        Assert.Equal(0f, hidden.Offset);
    }
}
