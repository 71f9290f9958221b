/*
 * Checks where rectangles and layout groups end up, in coordinates whose y grows upwards. Root and
 * Child build small trees, and because the root's lower left corner sits at the origin, the
 * expected corners follow directly from the sizes given. The group tests add their components and
 * children first, then call LayoutRebuilder.RebuildImmediate and read the corners. The queue test
 * goes through MarkForRebuild and RunQueued instead. The last two tests leave the layout to Draw
 * and check line counts or pixels.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Rectangle placement and the layout groups, checked on numbers and on pixels.</summary>
public sealed class LayoutTests : CanvasTest
{
    /// <summary>
    /// Both anchors lie on the same point, so the size delta alone gives the size. With anchors,
    /// pivot and position at zero the rectangle spans (0, 0) to (w, h).
    /// </summary>
    static RectTransform Root(float w, float h)
    {
        var rt = RectTransform.Of(new SceneObject("Root"));
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), Vector2.Zero);
        return rt;
    }

    /// <summary>
    /// The order of these calls becomes the sibling order, and the groups place children in that
    /// order, so a test that looks for the first row or cell must create it first.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name = "Child")
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return RectTransform.Of(so);
    }

    static void AssertCorners(RectTransform rt, float x0, float y0, float x1, float y1)
    {
        // Corner 0 is the lower left and corner 2 the upper right, which is enough to fix a
        // rectangle that is not rotated.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(x0, c[0].X, 3);
        Assert.Equal(y0, c[0].Y, 3);
        Assert.Equal(x1, c[2].X, 3);
        Assert.Equal(y1, c[2].Y, 3);
    }

    [Fact]
    public void Stretched_anchors_span_the_parent_less_the_offsets_and_follow_it_when_it_resizes()
    {
        var root = Root(200f, 100f);
        var child = Child(root);
        child.SetLayout(
            Vector2.Zero,
            Vector2.One,
            new Vector2(0.5f, 0.5f),
            Vector2.Zero,
            Vector2.Zero
        );
        // Offsets are measured from the anchored corners: the lower left goes to (0 + 10, 0 + 5),
        // the upper right to (200 - 20, 100 - 15) = (180, 85).
        child.OffsetMin = new Vector2(10f, 5f);
        child.OffsetMax = new Vector2(-20f, -15f);
        // Counting starts after the offsets are set, so that the one change expected below is the
        // one the parent's resize causes.
        int changes = 0;
        child.RectChanged += _ => changes++;

        AssertCorners(child, 10f, 5f, 180f, 85f);
        Assert.Equal(new Vector2(170f, 80f), child.Size);

        // The child itself is not touched: its right edge must move from 180 to 300 - 20 = 280
        // through the anchors alone.
        root.SizeDelta = new Vector2(300f, 100f);
        AssertCorners(child, 10f, 5f, 280f, 85f);
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// Traced for pivot (0, 1): the centre starts at (200 + 30, 150 - 20) = (230, 130), so the
    /// rectangle spans 170..290 by 100..160. The shift is (-0.5, 0.5) * (120, 60) = (-60, 30),
    /// which puts the new pivot point at (170, 160), the same upper left corner. The middle case
    /// changes nothing and guards against a stray offset.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)] // upper left
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)] // lower right
    public void Moving_the_pivot_and_shifting_by_the_difference_times_the_size_keeps_the_rectangle_in_place(
        float px,
        float py
    )
    {
        var root = Root(400f, 300f);
        var child = Child(root);
        child.SetLayout(
            new Vector2(0.5f, 0.5f),
            new Vector2(0.5f, 0.5f),
            new Vector2(0.5f, 0.5f),
            new Vector2(120f, 60f),
            new Vector2(30f, -20f)
        );
        var before = child.Rect;
        Span<Vector3> c0 = stackalloc Vector3[4];
        child.GetWorldCorners(c0);

        // Read before the assignment below, since the shift needs the difference between the old
        // pivot and the new one.
        var oldPivot = child.Pivot;
        var pivot = new Vector2(px, py);
        child.Pivot = pivot;
        child.AnchoredPosition += (pivot - oldPivot) * child.Size;

        AssertCorners(child, c0[0].X, c0[0].Y, c0[2].X, c0[2].Y);
        Assert.Equal(before.Width, child.Rect.Width);
    }

    /// <summary>
    /// For the right edge the far side lies at 200 - 10 = 190 and the near one at 190 - 30 = 160.
    /// </summary>
    [Theory]
    [InlineData(RectEdge.Left, 10f, 30f, 10f, 40f)]
    [InlineData(RectEdge.Right, 10f, 30f, 160f, 190f)]
    public void An_inset_from_an_edge_places_the_rectangle_that_far_in(
        RectEdge edge,
        float inset,
        float size,
        float x0,
        float x1
    )
    {
        var child = Child(Root(200f, 100f));
        // A pivot off the centre makes the test fail if the position is worked out without regard
        // to the pivot.
        child.Pivot = new Vector2(0.3f, 0.5f);
        child.SetInsetAndSizeFromParentEdge(edge, inset, size);

        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(x0, c[0].X, 3);
        Assert.Equal(x1, c[2].X, 3);
    }

    [Fact]
    public void A_layout_marked_again_waits_once_and_after_its_run_can_be_marked_again_until_destroyed()
    {
        var root = Root(200f, 100f);
        var children = new RectTransform[500];
        for (int i = 0; i < children.Length; i++)
            children[i] = Child(root, "C" + i);
        // Runs whatever building the tree may have queued, so that the counts below cover just the
        // marks made here.
        LayoutRebuilder.RunQueued();

        foreach (var child in children)
            LayoutRebuilder.MarkForRebuild(child);
        // The second pass marks the same 500 rectangles, and the count must stay 500 rather than
        // reach 1000.
        foreach (var child in children)
            LayoutRebuilder.MarkForRebuild(child);
        Assert.Equal(children.Length, LayoutRebuilder.QueuedCount);

        LayoutRebuilder.RunQueued();
        Assert.Equal(0, LayoutRebuilder.QueuedCount);
        // A mark has to be forgotten when its rebuild has run. Were it kept, this child would be
        // taken as already waiting and the count would stay 0.
        LayoutRebuilder.MarkForRebuild(children[7]);
        LayoutRebuilder.MarkForRebuild(children[7]);
        Assert.Equal(1, LayoutRebuilder.QueuedCount);

        // A rectangle destroyed before the run leaves the queue: it would hold its whole tree until then.
        EngineObject.DestroyNow(children[7].SceneObject);
        Assert.Equal(0, LayoutRebuilder.QueuedCount);
    }

    [Fact]
    public void A_horizontal_group_shares_the_extra_width_by_flexible_size_after_padding_and_spacing()
    {
        var root = Root(300f, 50f);
        var group = root.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Insets(10, 10, 5, 5);
        group.Spacing = 10f;
        // With forced expansion on, A and C would take a share of the spare width too, as the
        // images in the last test do without any flexible size.
        group.ChildForceExpandWidth = false;
        var a = Child(root, "A");
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 50f;
        var b = Child(root, "B");
        var be = b.SceneObject.AddComponent<LayoutElement>();
        be.PreferredWidth = 50f;
        be.FlexibleWidth = 1f;
        var c = Child(root, "C");
        // C has a minimum and no preferred width, so it shows that the minimum stands in as its
        // size.
        c.SceneObject.AddComponent<LayoutElement>().MinWidth = 40f;

        LayoutRebuilder.RebuildImmediate(root);

        // 280 inside the padding, less 20 of spacing: A 50, C 40, B takes the remaining 170.
        AssertCorners(a, 10f, 5f, 60f, 45f);
        // B gets its preferred 50 plus the 120 left over: 260 - (50 + 50 + 40).
        AssertCorners(b, 70f, 5f, 240f, 45f);
        AssertCorners(c, 250f, 5f, 290f, 45f);
    }

    /// <summary>
    /// The root starts 10 high, too low for its rows, so the fitter has to take the height from the
    /// group: 3 * 20 + 2 * 5 = 70. The root's pivot is at the bottom, so it grows upwards from y =
    /// 0, and the first row ends up at 50..70.
    /// </summary>
    [Fact]
    public void A_vertical_group_stacks_from_the_top_and_reports_its_preferred_height_to_a_fitter()
    {
        var root = Root(100f, 10f);
        var group = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 5f;
        group.ChildForceExpandHeight = false;
        var fitter = root.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
            Child(root, "Row" + i).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20f;

        LayoutRebuilder.RebuildImmediate(root);

        Assert.Equal(70f, root.Size.Y, 3);
        AssertCorners(
            root.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!,
            0f,
            50f,
            100f,
            70f
        );
        AssertCorners(
            root.Transform.GetChild(2).SceneObject.GetComponent<RectTransform>()!,
            0f,
            0f,
            100f,
            20f
        );
    }

    /// <summary>
    /// Two columns of 40 with 20 between fill the width of 100, and four children make two rows
    /// that fill the height. The first cell therefore touches the start corner: x 0 and y 60 for
    /// the upper left, x 60 and y 0 for the lower right.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, 0f, 60f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, 60f, 0f)]
    public void A_grid_fills_rows_of_cells_from_its_start_corner(
        GridLayoutGroup.Corner corner,
        float firstX,
        float firstY
    )
    {
        var root = Root(100f, 100f);
        var grid = root.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40f, 40f);
        grid.Spacing = new Vector2(20f, 20f);
        grid.StartCorner = corner;
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 2;
        var first = Child(root, "First");
        for (int i = 0; i < 3; i++)
            Child(root, "Cell" + i);

        LayoutRebuilder.RebuildImmediate(root);

        AssertCorners(first, firstX, firstY, firstX + 40f, firstY + 40f);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Axis.Horizontal)]
    [InlineData(GridLayoutGroup.Axis.Vertical)]
    public void An_empty_grid_lays_out_and_places_the_first_child_it_gains(
        GridLayoutGroup.Axis axis
    )
    {
        var root = Root(100f, 100f);
        var grid = root.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40f, 40f);
        grid.StartAxis = axis;
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;

        // The first run has no children to count rows or columns from and must still complete. The
        // second must not be upset by it, and puts the child in the upper left cell, 100 - 40 = 60
        // up.
        LayoutRebuilder.RebuildImmediate(root);
        var first = Child(root, "First");
        LayoutRebuilder.RebuildImmediate(root);

        AssertCorners(first, 0f, 60f, 40f, 100f);
    }

    [Fact]
    public void A_text_in_a_fitter_takes_its_preferred_size_and_wraps_to_more_lines_when_narrow()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        var text = AddChild<Text>(canvas, "Label", 0f, 0f, 10f, 10f);
        text.FontSize = 20;
        text.Value = "wide words here";
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The label is made 10 wide, and the fitter widens it during this frame, which is why the
        // words then fit on one line.
        Draw();
        var wide = text.RectTransform.Size;
        Assert.Equal(1, text.LineCount);

        // Left on PreferredSize, the fitter would set the width back and undo the halving below.
        // The vertical fit stays on, so that the height follows the new line count.
        fitter.HorizontalFit = ContentSizeFitter.FitMode.Unconstrained;
        text.RectTransform.SizeDelta = new Vector2(wide.X * 0.5f, wide.Y);
        Draw();

        Assert.True(text.LineCount >= 2, $"{text.LineCount} lines");
        // The bound is a little under two full line heights, so it proves a second line without
        // asking for exactly double.
        Assert.True(
            text.RectTransform.Size.Y >= wide.Y * 1.8f,
            $"was {text.RectTransform.Size.Y} against {wide.Y * 1.8f}, expected >="
        );
        Assert.True(text.LastLineIndex > 0, $"was {text.LastLineIndex}, expected > 0");
    }

    [Fact]
    public void Children_of_a_layout_group_draw_where_the_group_places_them()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        var row = AddChild<RectTransform>(canvas, "Row", 0f, 0f, 150f, 50f);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 30f;
        Color[] colors = [Color.Red, Color.Green, Color.Blue];
        // The images have no size of their own. Forced expansion shares out what the spacing
        // leaves, (150 - 2 * 30) / 3 = 30 each.
        foreach (var c in colors)
            AddChild<Image>(row, c.ToString(), 0f, 0f, 0f, 0f).Color = c;

        var frame = Draw();

        // Three of 30 with 30 between: red 0..30, green 60..90, blue 120..150.
        AssertPixel(frame, 15, 25, Color.Red);
        AssertPixel(frame, 45, 25, Color.Black);
        AssertPixel(frame, 75, 25, Color.Green);
        AssertPixel(frame, 135, 25, Color.Blue);
    }
}
