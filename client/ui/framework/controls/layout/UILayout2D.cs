/*
 * Arranges children in three passes: collect them and normalise their pivots and anchors, measure
 * the block, then place each child by the offset of its centre from the alignment point. Without
 * wrapping the block is one line; otherwise Measure splits it and fills parallel lists with line
 * sizes, child counts and line numbers, which the placing loop and StartLine read. Pad and Inside
 * add the padding and the alignment within a line. Last, the node may be resized and the parent
 * layout run.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// The richer layout: padding, rows or columns that wrap, a grid, the block aligned to one of nine anchors, each
/// child aligned inside its line, reversed order, size limits. Children are placed by their anchored positions
/// after their anchors move to the alignment point and their pivots to their centres.
/// </summary>
public class UILayout2D : UILayoutBase
{
    public enum LayoutModel
    {
        Horizontal = 0,
        Vertical = 1,
        Grid = 2,
    }

    public enum LayoutContentMode
    {
        None = 0,
        AutoSize = 1,
        AutoWrap = 2,
        AutoWrapAndSize = 3,
    }

    public enum ChildAlignmentHorizontalType
    {
        Left = 0,
        Middle = 1,
        Right = 2,
    }

    public enum ChildAlignmentVecticalType
    {
        Upper = 0,
        Middle = 1,
        Bottom = 2,
    }

    public float paddingLeft,
        paddingRight,
        paddingTop,
        paddingBottom;
    /// <summary>
    /// Upper limits for the automatic size, padding included; zero or less means no limit. They
    /// matter only on an axis that the content mode sizes.
    /// </summary>
    public float maxHeight,
        maxWidth;
    internal LayoutModel layoutModel;
    internal bool isReverse;
    internal LayoutContentMode layoutContentModel;
    internal int childAlignment;
    internal Vector2 space = Vector2.Zero;
    internal UILayout2D? parentLayout;
    internal int GridColumn = 1;
    internal bool isWrapReverse;
    internal ChildAlignmentHorizontalType insideAlignmentHorizontal =
        ChildAlignmentHorizontalType.Middle;
    internal ChildAlignmentVecticalType insideAlignmentVertical = ChildAlignmentVecticalType.Middle;
    /// <summary>
    /// The lists are work space, taken from the pool by the first run, emptied at the start of each
    /// run and returned in OnDestroy.
    /// </summary>
    List<RectTransform>? m_activeChildRectList;
    List<Vector2>? m_rowOrCloumnSizeList;
    List<int>? m_rowOrCloumnChildNumList;
    List<int>? m_rowList;
    List<int>? m_columnList;

    protected override void OnCopied()
    {
        base.OnCopied();
        // Dropped, not released: the lists belong to the layout this was copied from. Sharing them
        // would let two layouts overwrite each other and return one list to the pool twice.
        m_activeChildRectList = null;
        m_rowOrCloumnSizeList = null;
        m_rowOrCloumnChildNumList = null;
        m_rowList = null;
        m_columnList = null;
    }

    public override void RecaculateLayout()
    {
        if (!BeginRun())
            return;
        var children = m_activeChildRectList ??=
            VxGame.UI.Runtime.Core.ListPool<RectTransform>.Get();
        var lines = m_rowOrCloumnSizeList ??= VxGame.UI.Runtime.Core.ListPool<Vector2>.Get();
        var counts = m_rowOrCloumnChildNumList ??= VxGame.UI.Runtime.Core.ListPool<int>.Get();
        var rows = m_rowList ??= VxGame.UI.Runtime.Core.ListPool<int>.Get();
        var columns = m_columnList ??= VxGame.UI.Runtime.Core.ListPool<int>.Get();
        children.Clear();
        lines.Clear();
        counts.Clear();
        rows.Clear();
        columns.Clear();

        var anchor = LayoutRules.Anchor(childAlignment);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!LayoutRules.Counts(child))
                continue;
            var rect = child.SceneObject.GetComponent<RectTransform>();
            if (rect == null)
                continue;
            children.Add(rect);
            // With the pivot in the centre and both anchors on one point, AnchoredPosition is the
            // distance from that point to the child's centre, which the formulas below rely on.
            // Sizes are read only after this, as pulling the anchors together can change a
            // stretched child.
            rect.Pivot = new Vector2(0.5f, 0.5f);
            if (anchor is { } a)
            {
                rect.AnchorMin = a;
                rect.AnchorMax = a;
            }
        }

        var avail =
            m_RectNode.SizeDelta
            - new Vector2(paddingLeft + paddingRight, paddingTop + paddingBottom);
        float sx = space.X,
            sy = space.Y;
        // A grid always takes the wrapping path, whatever the content mode.
        bool wrap =
            layoutContentModel is LayoutContentMode.AutoWrap or LayoutContentMode.AutoWrapAndSize
            || layoutModel == LayoutModel.Grid;
        bool vertical = layoutModel == LayoutModel.Vertical;
        float contentW = 0,
            contentH = 0;
        int n = children.Count;
        if (wrap)
            Measure(
                children,
                avail,
                sx,
                sy,
                vertical,
                lines,
                counts,
                rows,
                columns,
                ref contentW,
                ref contentH
            );
        else
        {
            for (int i = 0; i < n; i++)
            {
                var size = SizeOf(children[i]);
                if (vertical)
                {
                    // Each child adds its spacing, and the surplus one is removed after the loop:
                    // three children 50 wide with a spacing of 10 give 180 - 10 = 170.
                    contentH += size.Y + sy;
                    contentW = MathF.Max(contentW, size.X);
                }
                else
                {
                    contentW += size.X + sx;
                    contentH = MathF.Max(contentH, size.Y);
                }
            }
            if (n > 0)
            {
                if (vertical)
                    contentH -= sy;
                else
                    contentW -= sx;
            }
        }

        // Direction of travel. Multiplying by it keeps only the component along the line, so a row
        // uses space.X and a column, running downwards, uses space.Y.
        var step = vertical ? new Vector2(0, -1) : new Vector2(1, 0);
        var pad = Pad();
        // Without a valid alignment the block is computed as for (0, 0), while the children keep
        // their own anchors and Pad adds nothing.
        var hv = anchor ?? Vector2.Zero;
        var content = new Vector2(contentW, contentH);
        if (!wrap)
        {
            var pos = StartPlain(content, hv, vertical);
            for (int i = 0; i < n; i++)
            {
                var rect = children[isReverse ? n - 1 - i : i];
                var size = SizeOf(rect);
                // pos is the leading edge of the child, so half its size leads to the centre. The
                // padding and the cross alignment are added to the result only and do not build up
                // in pos.
                rect.AnchoredPosition = pos + step * size / 2 + pad + Inside(size, content);
                pos += step * size + step * space;
            }
        }
        else
        {
            int line = -1,
                lineBase = 0;
            var pos = Vector2.Zero;
            for (int i = 0; i < n; i++)
            {
                int l = vertical ? columns[i] : rows[i];
                if (l != line)
                {
                    line = l;
                    lineBase = 0;
                    // Index of the line's first child, found by adding the counts of the lines
                    // before it.
                    for (int k = 0; k < l; k++)
                        lineBase += counts[k];
                    pos = StartLine(l, lines, content, hv, vertical, isWrapReverse);
                }
                // Reverses the order inside a line while the line keeps its own children. With
                // counts 3 and 2, i = 3 gives 3 + 2 - 1 - 0 = 4, and i = 4 gives 3.
                int index = isReverse ? lineBase + counts[l] - 1 - (i - lineBase) : i;
                var rect = children[index];
                var size = SizeOf(rect);
                rect.AnchoredPosition = pos + step * size / 2 + pad + Inside(size, lines[l]);
                pos += step * size + step * space;
            }
        }

        // AutoWrapAndSize sizes only the axis across the lines: the other one decides where lines
        // break, so it has to stay as given.
        bool sizeW =
            layoutContentModel == LayoutContentMode.AutoSize
            || (layoutContentModel == LayoutContentMode.AutoWrapAndSize && vertical);
        bool sizeH =
            layoutContentModel == LayoutContentMode.AutoSize
            || (layoutContentModel == LayoutContentMode.AutoWrapAndSize && !vertical);
        if (sizeW)
        {
            float width = paddingLeft + contentW + paddingRight;
            if (maxWidth > 0)
                width = MathF.Min(width, maxWidth);
            // Resizing after placement is possible because the children are anchored to the
            // alignment point and move along with it.
            m_RectNode.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        }
        if (sizeH)
        {
            float height = paddingTop + contentH + paddingBottom;
            if (maxHeight > 0)
                height = MathF.Min(height, maxHeight);
            m_RectNode.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        }
        // The parent measures this node, so it runs once the size is final. The chain of parents
        // must not form a loop.
        if (parentLayout != null && IsAlive(parentLayout))
            parentLayout.RecaculateLayout();
        EndRun();
    }

    static Vector2 SizeOf(RectTransform rect)
    {
        var r = rect.Rect;
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>
    /// Splits the children into lines and adds up the block. lineW and lineH carry one spacing too
    /// many while a line is open, and it is taken off when the line is stored. rows and columns get
    /// one entry per child, lines and counts one per line. With no children the lists stay empty
    /// and the content stays zero.
    /// </summary>
    void Measure(
        List<RectTransform> children,
        Vector2 avail,
        float sx,
        float sy,
        bool vertical,
        List<Vector2> lines,
        List<int> counts,
        List<int> rows,
        List<int> columns,
        ref float contentW,
        ref float contentH
    )
    {
        float lineW = 0,
            lineH = 0;
        int n = 0,
            r = 0,
            c = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var size = SizeOf(children[i]);
            float w = size.X,
                h = size.Y;
            bool last = i == children.Count - 1;
            if (!vertical)
            {
                // lineW holds the spacing after the earlier children but none after this one, so
                // an exact fit stays: with 200 available and a spacing of 10, two children of 95
                // give 105 + 95 = 200.
                bool brk = layoutModel == LayoutModel.Grid ? c >= GridColumn : lineW + w > avail.X;
                if (brk)
                {
                    // If the very first child is too wide, this stores an empty line of size (-sx,
                    // -sy) with count 0. It takes no room, because StartLine adds the spacing back
                    // and reaches 0.
                    lines.Add(new Vector2(lineW - sx, lineH - sy));
                    counts.Add(n);
                    contentH += lineH;
                    r++;
                    c = 0;
                    lineW = w + sx;
                    lineH = h + sy;
                    n = 1;
                }
                else
                {
                    lineW += w + sx;
                    lineH = MathF.Max(lineH, h + sy);
                    n++;
                }
                contentW = MathF.Max(contentW, lineW);
                // No break follows the last child, so its line is closed here, even if that child
                // has just opened it. The final spacing is removed from the totals as well.
                if (last)
                {
                    lines.Add(new Vector2(lineW - sx, lineH - sy));
                    counts.Add(n);
                    contentW -= sx;
                    contentH += lineH - sy;
                }
                rows.Add(r);
                columns.Add(c);
                c++;
            }
            else
            {
                // The same steps with the axes swapped: columns fill downwards, and their widths
                // add up to contentW.
                if (lineH + h > avail.Y)
                {
                    lines.Add(new Vector2(lineW - sx, lineH - sy));
                    counts.Add(n);
                    contentW += lineW;
                    c++;
                    r = 0;
                    lineH = h + sy;
                    lineW = w + sx;
                    n = 1;
                }
                else
                {
                    n++;
                    lineH += h + sy;
                    lineW = MathF.Max(lineW, w + sx);
                }
                contentH = MathF.Max(contentH, lineH);
                if (last)
                {
                    lines.Add(new Vector2(lineW - sx, lineH - sy));
                    counts.Add(n);
                    contentW += lineW - sx;
                    contentH -= sy;
                }
                rows.Add(r);
                columns.Add(c);
                r++;
            }
        }
    }

    Vector2 Pad()
    {
        // Padding pushes the block inwards from the edge it is aligned to, and a centred axis gets
        // none. Alignment 2, the upper right, gives (-paddingRight, -paddingTop).
        if (childAlignment is < 0 or > 8)
            return Vector2.Zero;
        int column = childAlignment % 3,
            row = childAlignment / 3;
        float x =
            column == 0 ? paddingLeft
            : column == 1 ? 0
            : -paddingRight;
        float y =
            row == 0 ? -paddingTop
            : row == 1 ? 0
            : paddingBottom;
        return new Vector2(x, y);
    }

    /// <summary>
    /// Start of a single line: its leading edge along the line and its middle across it. A row of
    /// 170 by 40 aligned to the centre starts at (-85, 0), and aligned to the upper left at (0,
    /// -20).
    /// </summary>
    static Vector2 StartPlain(Vector2 a, Vector2 hv, bool vertical) =>
        vertical
            ? new Vector2((0.5f - hv.X) * a.X, (1 - hv.Y) * a.Y)
            : new Vector2(-hv.X * a.X, (0.5f - hv.Y) * a.Y);

    /// <summary>
    /// Start of line k relative to the alignment point. Each line is aligned by its own length,
    /// while across the lines the whole block is aligned by its total size.
    /// </summary>
    Vector2 StartLine(
        int k,
        List<Vector2> lines,
        Vector2 a,
        Vector2 hv,
        bool vertical,
        bool reverse
    )
    {
        float p = 0;
        var line = lines[k];
        if (!vertical)
        {
            for (int i = 0; i < k; i++)
                p += lines[i].Y + space.Y;
            float x = -hv.X * line.X;
            // Two rows 40 high with a spacing of 10 make a block of 90. Aligned to the top, row 1
            // has its middle at -50 - 20 = -70; reversed it is 50 + 20 - 90 = -20, so the later
            // row lies on top.
            float y = reverse ? p + line.Y / 2 - hv.Y * a.Y : (1 - hv.Y) * a.Y - p - line.Y / 2;
            return new Vector2(x, y);
        }
        for (int i = 0; i < k; i++)
            p += lines[i].X + space.X;
        float cy = (1 - hv.Y) * line.Y;
        // Columns run from left to right, or from right to left when reversed, and cx is the
        // middle of the column.
        float cx = reverse ? (1 - hv.X) * a.X - p - line.X / 2 : p + line.X / 2 - hv.X * a.X;
        return new Vector2(cx, cy);
    }

    /// <summary>
    /// Shift from the middle of the line to the chosen side, across the line only. The box is the
    /// line, or the whole block when nothing wraps. A child 40 wide, set left in a column of 100,
    /// moves by (40 - 100) / 2 = -30.
    /// </summary>
    Vector2 Inside(Vector2 size, Vector2 box)
    {
        if (layoutModel == LayoutModel.Vertical)
            return insideAlignmentHorizontal switch
            {
                ChildAlignmentHorizontalType.Left => new Vector2((size.X - box.X) / 2, 0),
                ChildAlignmentHorizontalType.Right => new Vector2((box.X - size.X) / 2, 0),
                _ => Vector2.Zero,
            };
        return insideAlignmentVertical switch
        {
            ChildAlignmentVecticalType.Upper => new Vector2(0, (box.Y - size.Y) / 2),
            ChildAlignmentVecticalType.Bottom => new Vector2(0, (size.Y - box.Y) / 2),
            _ => Vector2.Zero,
        };
    }

    protected override void OnDestroy()
    {
        VxGame.UI.Runtime.Core.ListPool<RectTransform>.Release(m_activeChildRectList);
        VxGame.UI.Runtime.Core.ListPool<Vector2>.Release(m_rowOrCloumnSizeList);
        VxGame.UI.Runtime.Core.ListPool<int>.Release(m_rowOrCloumnChildNumList);
        VxGame.UI.Runtime.Core.ListPool<int>.Release(m_rowList);
        VxGame.UI.Runtime.Core.ListPool<int>.Release(m_columnList);
        m_activeChildRectList = null;
        base.OnDestroy();
    }
}
