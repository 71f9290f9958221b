/*
 * Walks the active children in order and gives each a local position from running sums of the
 * sizes before it. Each child's width and height are taken with Space added, and the direction
 * decides which sum grows. The node's own pivot is moved to the alignment anchor first, since the
 * positions are measured from it. After placing, the node may be resized from the same sums, and
 * then the parent layout runs, because it depends on that size.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// Places the active children of its node in a line, in wrapping lines or in a grid by their local positions,
/// and can size its own rectangle to them. It runs when a registered element marks its item dirty (once a frame,
/// in the late pass), when asked while inactive and then activated, and when code calls <see cref="RecaculateLayout"/>.
/// </summary>
public class UILayout : UILayoutBase
{
    public enum LayoutDirection
    {
        HorizontalLR = 0,
        HorizontalRL = 1,
        VerticalTB = 2,
        VerticalBT = 3,
        Grid = 4,
        Center = 5,
    }

    public enum LayoutContentMode
    {
        None = 0,
        AutoSize = 1,
        AutoWrap = 2,
    }

    internal LayoutDirection Direction;
    internal Vector2 Margin = Vector2.Zero;
    internal Vector2 Space = Vector2.Zero;
    internal LayoutContentMode m_ContentMode;
    internal int m_GridColumn = 1;
    /// <summary>
    /// Anchor number 0..8 for the node's own pivot; outside that range the pivot stays as it is.
    /// </summary>
    internal int childAlignment;
    internal UILayout? m_ParentLayout;

    public override void RecaculateLayout()
    {
        // An inactive node places nothing now; BeginRun notes the request and LateUpdate carries
        // it out later.
        if (!BeginRun())
            return;
        if (LayoutRules.Anchor(childAlignment) is { } pivot)
            LayoutRules.MovePivot(m_RectNode, pivot);
        var own = m_RectNode.Rect;
        float x = Margin.X,
            y = Margin.Y,
            sumW = 0,
            sumH = 0,
            maxW = 0,
            maxH = 0,
            gridW = 0,
            gridH = 0;
        bool wrap = m_ContentMode == LayoutContentMode.AutoWrap;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!LayoutRules.Counts(child))
                continue;
            var rect = child.SceneObject.GetComponent<RectTransform>();
            if (rect == null)
                continue;
            var r = rect.Rect;
            float w = r.Width + Space.X,
                h = r.Height + Space.Y;
            Vector2 position;
            switch (Direction)
            {
                case LayoutDirection.HorizontalRL:
                case LayoutDirection.HorizontalLR:
                case LayoutDirection.Center:
                    // The child's trailing Space counts in this test. With a width of 200, no
                    // margin and a Space.X of 10, two children 100 wide need 220, so the second
                    // one wraps.
                    if (wrap && sumW + w > own.Width - Margin.X)
                    {
                        // The new line lies lower by the height of the child that starts it, not
                        // by that of the tallest child in the line above.
                        y -= h;
                        sumW = 0;
                    }
                    position =
                        Direction == LayoutDirection.HorizontalRL
                            ? new Vector2(-(sumW + Margin.X), y)
                            : new Vector2(sumW + Margin.X, y);
                    sumW += w;
                    maxH = MathF.Max(maxH, r.Height);
                    break;
                case LayoutDirection.VerticalTB:
                case LayoutDirection.VerticalBT:
                    if (wrap && sumH + h > own.Height - Margin.Y)
                    {
                        x += w;
                        sumH = 0;
                    }
                    position =
                        Direction == LayoutDirection.VerticalTB
                            ? new Vector2(x, -(sumH + Margin.Y))
                            : new Vector2(x, sumH + Margin.Y);
                    sumH += h;
                    maxW = MathF.Max(maxW, r.Width);
                    break;
                default:
                    // With equal widths this breaks after m_GridColumn children: for 3 columns of
                    // 50, the fourth child gives 150 + 50 > 150. With mixed widths the number in a
                    // row can differ.
                    if (sumW + w > w * m_GridColumn)
                    {
                        x = Margin.X;
                        y -= h;
                        sumH += h;
                        sumW = 0;
                    }
                    position = new Vector2(x, y);
                    sumW += w;
                    gridW = MathF.Max(gridW, sumW + Margin.X);
                    x += w;
                    gridH = MathF.Max(gridH, sumH + h + 2 * MathF.Abs(Margin.Y));
                    break;
            }
            LayoutRules.SetLocalPosition(rect, position);
        }
        if (Direction == LayoutDirection.Grid)
        {
            // gridW already holds one Margin.X, so the width ends with two: three cells of 50 and
            // a margin of 10 give 160 + 10 = 170. A grid is sized whatever m_ContentMode says.
            m_RectNode.SetSizeWithCurrentAnchors(RectAxis.Horizontal, gridW + Margin.X);
            m_RectNode.SetSizeWithCurrentAnchors(RectAxis.Vertical, gridH + Margin.Y);
        }
        else if (m_ContentMode == LayoutContentMode.AutoSize && Direction != LayoutDirection.Center)
        {
            // Along the line the size is the sum with its last Space and one margin; across it,
            // the largest child alone. Two children 80 wide with Space.X 10 and Margin.X 5 give
            // 180 + 5 = 185.
            bool horizontal = Direction <= LayoutDirection.HorizontalRL;
            m_RectNode.SetSizeWithCurrentAnchors(
                RectAxis.Horizontal,
                horizontal ? sumW + Margin.X : maxW
            );
            m_RectNode.SetSizeWithCurrentAnchors(
                RectAxis.Vertical,
                horizontal ? maxH : sumH + Margin.Y
            );
        }
        // Runs after the resize, so the parent measures the new size. The chain of parents must
        // not lead back to this layout, or the calls would not end.
        if (m_ParentLayout != null && IsAlive(m_ParentLayout))
            m_ParentLayout.RecaculateLayout();
        EndRun();
    }
}
