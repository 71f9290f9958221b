/*
 * Builds small trees of rectangles, runs UILayout or UILayout2D on them and compares positions and
 * sizes worked out by hand. Node makes a centred rectangle, which suits UILayout2D, and Cell makes
 * one hung from the upper-left corner, which suits UILayout. Most tests call RecaculateLayout and
 * read the result at once. The last two depend on Engine.Frame, because a layout that was asked
 * while inactive, or marked dirty by an item, runs in a later pass.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>Layouts place their counted children and size themselves as their settings say.</summary>
public sealed class LayoutTests : UITest
{
    static SceneObject Node(string name, Transform? parent, Vector2 size)
    {
        var o = new SceneObject(name);
        if (parent != null)
            o.Transform.SetParent(parent, false);
        var rect = o.AddComponent<RectTransform>();
        // With both anchors on one point the rectangle doesn't stretch with its parent, so
        // SizeDelta is its actual size.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        return o;
    }

    // Children of a line layout hang from its upper-left corner, where the layout's pivot goes.
    static SceneObject Cell(string name, Transform parent, Vector2 size)
    {
        var o = Node(name, parent, size);
        var rect = o.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = Vector2.Zero;
        return o;
    }

    /// <summary>
    /// This is where the pivot sits in the parent's space, so results can be compared only between
    /// children with the same pivot.
    /// </summary>
    static Vector2 At(SceneObject o) => o.GetComponent<RectTransform>()!.LocalPivotPosition;

    static Vector2 SizeOf(SceneObject o)
    {
        var r = o.GetComponent<RectTransform>()!.Rect;
        return new Vector2(r.Width, r.Height);
    }

    [Fact]
    public void A_line_places_children_from_its_pivot_and_sizes_itself_with_the_last_gap()
    {
        var root = Node("Row", null, new Vector2(300, 100));
        var layout = root.AddComponent<UILayout>();
        layout.Margin = new Vector2(10, 0);
        layout.Space = new Vector2(5, 0);
        layout.m_ContentMode = UILayout.LayoutContentMode.AutoSize;
        var a = Cell("A", root.Transform, new Vector2(100, 30));
        var b = Cell("B", root.Transform, new Vector2(50, 40));
        var ignored = Node("Ignored", root.Transform, new Vector2(500, 500));
        ignored.AddComponent<UILayoutElement>().IgnoreLayout = true;
        var hidden = Node("Hidden", root.Transform, new Vector2(500, 500));
        hidden.SetActive(false);
        var rect = root.GetComponent<RectTransform>()!;
        // Rect is measured from the pivot, so adding the pivot's position gives an edge in the
        // parent's space. That sum can be compared even after the layout has moved the pivot.
        var cornerBefore = new Vector2(rect.Rect.X, rect.Rect.Y) + At(root);

        layout.RecaculateLayout();

        Assert.Equal(new Vector2(10, 0), At(a));
        // B starts after the margin, A and one gap: 10 + 100 + 5 = 115. The row's width also
        // counts the gap after B, 115 + 50 + 5 = 170, and its height is that of the tallest child,
        // 40. Had the ignored or the hidden child been counted, its 500 would show in both.
        Assert.Equal(new Vector2(115, 0), At(b));
        Assert.Equal(new Vector2(170, 40), SizeOf(root));
        // The pivot moved to the upper left without moving the rectangle's upper-left corner.
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        Assert.Equal(cornerBefore.X, rect.Rect.X + At(root).X, 3);
    }

    [Fact]
    public void A_grid_wraps_after_its_column_count()
    {
        var root = Node("Grid", null, new Vector2(10, 10));
        var layout = root.AddComponent<UILayout>();
        layout.Direction = UILayout.LayoutDirection.Grid;
        layout.m_GridColumn = 2;
        var cells = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            cells.Add(Cell("Cell" + i, root.Transform, new Vector2(100, 50)));
        }

        layout.RecaculateLayout();

        // Child i goes to column i % 2 and line i / 2, with lines running downwards, so the third
        // child lands at (0, -50). Two columns of 100 and two lines of 50 make the size 200 × 100,
        // although the second line is half empty.
        Assert.Equal([new(0, 0), new(100, 0), new(0, -50)], cells.Select(At).ToArray());
        Assert.Equal(new Vector2(200, 100), SizeOf(root));
    }

    [Fact]
    public void A_2d_row_centres_its_block_and_aligns_children_in_their_row()
    {
        var root = Node("Row", null, new Vector2(400, 100));
        var layout = root.AddComponent<UILayout2D>();
        layout.childAlignment = 4;
        layout.space = new Vector2(10, 0);
        var a = Node("A", root.Transform, new Vector2(100, 40));
        var b = Node("B", root.Transform, new Vector2(60, 20));

        layout.RecaculateLayout();
        // The block is 100 + 10 + 60 = 170 wide and centred, so it starts at -85. A's middle is at
        // -85 + 50 = -35 and B's at -85 + 110 + 30 = 55.
        Assert.Equal(new Vector2(-35, 0), a.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector2(55, 0), b.GetComponent<RectTransform>()!.AnchoredPosition);

        layout.insideAlignmentVertical = UILayout2D.ChildAlignmentVecticalType.Upper;
        layout.RecaculateLayout();
        // The row is as high as A, 40, so its top is at 20; B, 20 high, touches it with its middle
        // at 10.
        Assert.Equal(new Vector2(55, 10), b.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    /// <summary>
    /// Two children of 100 fit into 250 and a third would not, so the rows hold 2, 2 and 1.
    /// Centring puts a pair at -50 and 50 and the single child at 0. isReverse swaps the x values
    /// within a row and leaves the rows in place, while isWrapReverse turns the order of the rows
    /// from top-down to bottom-up.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { -50f, 50f, -50f, 50f, 0f }, new[] { 50f, 50f, 0f, 0f, -50f })]
    [InlineData(true, false, new[] { 50f, -50f, 50f, -50f, 0f }, new[] { 50f, 50f, 0f, 0f, -50f })]
    [InlineData(false, true, new[] { -50f, 50f, -50f, 50f, 0f }, new[] { -50f, -50f, 0f, 0f, 50f })]
    public void Wrapping_rows_centre_each_row_and_reverse_within_rows_or_stack_from_the_bottom(
        bool reverse,
        bool wrapReverse,
        float[] xs,
        float[] ys
    )
    {
        var root = Node("Wrap", null, new Vector2(250, 150));
        var layout = root.AddComponent<UILayout2D>();
        layout.layoutContentModel = UILayout2D.LayoutContentMode.AutoWrap;
        layout.childAlignment = 4;
        layout.isReverse = reverse;
        layout.isWrapReverse = wrapReverse;
        var children = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
            children.Add(Node("C" + i, root.Transform, new Vector2(100, 50)));

        layout.RecaculateLayout();

        for (int i = 0; i < 5; i++)
            Assert.Equal(
                new Vector2(xs[i], ys[i]),
                children[i].GetComponent<RectTransform>()!.AnchoredPosition
            );
    }

    [Fact]
    public void Auto_size_keeps_to_the_largest_width()
    {
        var root = Node("Row", null, new Vector2(10, 10));
        var layout = root.AddComponent<UILayout2D>();
        layout.layoutContentModel = UILayout2D.LayoutContentMode.AutoSize;
        layout.maxWidth = 300;
        layout.paddingLeft = 5;
        for (int i = 0; i < 4; i++)
            Node("C" + i, root.Transform, new Vector2(100, 20));

        layout.RecaculateLayout();

        // The padding and four children need 5 + 4 × 100 = 405, which maxWidth cuts to 300. The
        // height has no such limit set and follows the children.
        Assert.Equal(new Vector2(300, 20), SizeOf(root));
    }

    [Fact]
    public void A_layout_asked_while_inactive_runs_in_the_first_late_pass_after_it_is_shown()
    {
        var root = Node("Row", null, new Vector2(10, 10));
        var layout = root.AddComponent<UILayout>();
        var child = Cell("C", root.Transform, new Vector2(40, 40));
        layout.Margin = new Vector2(7, 0);
        root.SetActive(false);

        // The request isn't lost while the object is inactive: it waits, and the first frame after
        // activation carries it out once. The second frame finds nothing pending, so the count
        // stays at 1.
        layout.RecaculateLayout();
        Assert.Equal(0, layout.RunCount);
        root.SetActive(true);
        Engine.Frame(1 / 30.0);

        Assert.Equal(1, layout.RunCount);
        Assert.Equal(new Vector2(7, 0), At(child));
        Engine.Frame(1 / 30.0);
        Assert.Equal(1, layout.RunCount);
    }

    [Fact]
    public void An_element_enabled_again_keeps_its_one_item()
    {
        var root = Node("Row", null, new Vector2(10, 10));
        var layout = root.AddComponent<UILayout2D>();
        var label = Node("Label", root.Transform, new Vector2(10, 10));
        var rect = label.GetComponent<RectTransform>()!;

        var first = layout.Register(rect);
        var again = layout.Register(rect);

        // The item belongs to the rectangle, not to the call. With two items for one rectangle the
        // label would take two places in the row.
        Assert.Same(first, again);
        first.SetDirty(true);
        again.SetDirty(true);
        Engine.Frame(1 / 30.0);
        // Two dirty marks before the frame lead to a single run, which also clears the mark.
        Assert.Equal(1, layout.RunCount);
        Assert.False(first.IsDirty);
    }
}
