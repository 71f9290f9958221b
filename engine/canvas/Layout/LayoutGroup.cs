using System.Numerics;
using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>
/// The base of layout groups: it gathers the active children that take part, reports its own sizes from
/// them and places them. Children are placed from the top left of the padded area.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    Insets m_Padding;
    BoxAlignment m_ChildAlignment = BoxAlignment.UpperLeft;
    RectTransform? m_Rect;

    /// <summary>
    /// The children placed in the current run, in sibling order; filled by <see
    /// cref="CalculateLayoutInputHorizontal"/>.
    /// </summary>
    protected readonly List<RectTransform> m_RectChildren = [];
    Vector2 m_TotalMin,
        m_TotalPreferred,
        m_TotalFlexible;

    /// <summary>The room kept free inside the group's edges, in canvas units.</summary>
    public Insets Padding
    {
        get => m_Padding;
        set => Set(ref m_Padding, value);
    }

    /// <summary>Where the children lie in the group's rectangle when they do not fill it.</summary>
    public BoxAlignment ChildAlignment
    {
        get => m_ChildAlignment;
        set => Set(ref m_ChildAlignment, value);
    }

    /// <summary>The group's own rectangle, inside which it places its children.</summary>
    public RectTransform RectTransform => m_Rect ??= RectTransform.Of(SceneObject);

    /// <summary>The children placed in the last run, in sibling order.</summary>
    public IReadOnlyList<RectTransform> RectChildren => m_RectChildren;

    /// <summary>
    /// Gathers the active children that take part in the layout; derived groups then add their widths.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy)
                continue;
            var rt = child.SceneObject.GetComponent<RectTransform>();
            if (rt == null || Ignores(child.SceneObject))
                continue;
            m_RectChildren.Add(rt);
        }
    }

    static bool Ignores(SceneObject o)
    {
        var ignorers = ListPool<ILayoutIgnorer>.Get();
        o.GetComponents(ignorers);
        bool ignore = false;
        foreach (var i in ignorers)
            if (i.IgnoreLayout && (i is not Behaviour b || b.IsActiveAndEnabled))
                ignore = true;
        ListPool<ILayoutIgnorer>.Release(ignorers);
        return ignore;
    }

    /// <summary>Works out the heights the group asks for, after every width is set.</summary>
    public abstract void CalculateLayoutInputVertical();

    /// <summary>Places and sizes the children along x.</summary>
    public abstract void SetLayoutHorizontal();

    /// <summary>Places and sizes the children along y.</summary>
    public abstract void SetLayoutVertical();

    /// <summary>The least width the children and padding need, in canvas units.</summary>
    public virtual float MinWidth => m_TotalMin.X;

    /// <summary>The width the children and padding ask for when there is room, in canvas units.</summary>
    public virtual float PreferredWidth => m_TotalPreferred.X;

    /// <summary>The group's share of extra width in its own parent.</summary>
    public virtual float FlexibleWidth => m_TotalFlexible.X;

    /// <summary>The least height the children and padding need, in canvas units.</summary>
    public virtual float MinHeight => m_TotalMin.Y;

    /// <summary>The height the children and padding ask for when there is room, in canvas units.</summary>
    public virtual float PreferredHeight => m_TotalPreferred.Y;

    /// <summary>The group's share of extra height in its own parent.</summary>
    public virtual float FlexibleHeight => m_TotalFlexible.Y;

    /// <summary>The priority of the group's sizes against other layout elements on its object (0).</summary>
    public virtual int LayoutPriority => 0;

    /// <summary>Stores the sizes the group asks for along an axis (0 x, 1 y).</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            m_TotalMin.X = min;
            m_TotalPreferred.X = preferred;
            m_TotalFlexible.X = flexible;
        }
        else
        {
            m_TotalMin.Y = min;
            m_TotalPreferred.Y = preferred;
            m_TotalFlexible.Y = flexible;
        }
    }

    /// <summary>The least size the group asks for along an axis (0 x, 1 y).</summary>
    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMin.X : m_TotalMin.Y;

    /// <summary>The preferred size the group asks for along an axis (0 x, 1 y).</summary>
    protected float GetTotalPreferredSize(int axis) =>
        axis == 0 ? m_TotalPreferred.X : m_TotalPreferred.Y;

    /// <summary>The flexible size the group asks for along an axis (0 x, 1 y).</summary>
    protected float GetTotalFlexibleSize(int axis) =>
        axis == 0 ? m_TotalFlexible.X : m_TotalFlexible.Y;

    /// <summary>Where a block of this size starts along an axis, by the child alignment and the padding.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required =
            requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.Horizontal : m_Padding.Vertical);
        var size = RectTransform.Size;
        float available = axis == 0 ? size.X : size.Y;
        float surplus = available - required;
        float alignment = GetAlignmentOnAxis(axis);
        return (axis == 0 ? m_Padding.Left : m_Padding.Top) + surplus * alignment;
    }

    /// <summary>0 for left or top, 0.5 for centre or middle, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;

    /// <summary>Places a child at a distance from the top-left of this rectangle along an axis, with a size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    /// <summary>Places a child keeping its size, scaled by its transform's scale.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        var size = rect.Size;
        rect.SetInsetAndSizeFromParentEdge(
            axis == 0 ? RectEdge.Left : RectEdge.Top,
            pos,
            axis == 0 ? size.X : size.Y
        );
    }

    /// <summary>Sets a property and asks for a rebuild when the value changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }

    /// <summary>Asks for a layout run before the next draw.</summary>
    protected void SetDirty() => LayoutRebuilder.MarkForRebuild(RectTransform);

    /// <summary>Asks for the group's layout to be rebuilt.</summary>
    protected override void OnEnable() => SetDirty();

    /// <summary>Asks for the group's layout to be rebuilt.</summary>
    protected override void OnDisable() => SetDirty();

    /// <summary>Asks for a rebuild when something other than the layout changed the rectangle.</summary>
    protected internal override void OnRectChanged()
    {
        if (!LayoutRebuilder.IsRunning)
            SetDirty();
    }

    /// <summary>Asks for a rebuild when the group moves to another parent.</summary>
    protected internal override void OnTransformParentChanged() => SetDirty();
}

/// <summary>The shared part of horizontal and vertical groups: spacing, and whether children are sized and stretched.</summary>
public abstract class LineLayoutGroup : LayoutGroup
{
    float m_Spacing;
    bool m_ChildForceExpandWidth = true;
    bool m_ChildForceExpandHeight = true;
    bool m_ChildControlWidth = true;
    bool m_ChildControlHeight = true;
    bool m_ReverseArrangement;

    /// <summary>The gap between neighbouring children, in canvas units.</summary>
    public float Spacing
    {
        get => m_Spacing;
        set => Set(ref m_Spacing, value);
    }

    /// <summary>Whether children share the extra width even when none asks for it.</summary>
    public bool ChildForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set => Set(ref m_ChildForceExpandWidth, value);
    }

    /// <summary>Whether children share the extra height even when none asks for it.</summary>
    public bool ChildForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set => Set(ref m_ChildForceExpandHeight, value);
    }

    /// <summary>Whether the group sets its children's widths (otherwise it only places them).</summary>
    public bool ChildControlWidth
    {
        get => m_ChildControlWidth;
        set => Set(ref m_ChildControlWidth, value);
    }

    /// <summary>Whether the group sets its children's heights (otherwise it only places them).</summary>
    public bool ChildControlHeight
    {
        get => m_ChildControlHeight;
        set => Set(ref m_ChildControlHeight, value);
    }

    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement
    {
        get => m_ReverseArrangement;
        set => Set(ref m_ReverseArrangement, value);
    }

    /// <summary>
    /// Works out the sizes the group asks for along an axis, lining children up along the group's own axis or stacking
    /// them across it.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = padding,
            totalPreferred = padding,
            totalFlexible = 0f;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = m_RectChildren.Count;
        for (int i = 0; i < count; i++)
        {
            GetChildSizes(
                m_RectChildren[i],
                axis,
                control,
                expand,
                out float min,
                out float preferred,
                out float flexible
            );
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places and sizes the children along an axis, sharing extra room by their flexible sizes.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var own = RectTransform.Size;
        float size = axis == 0 ? own.X : own.Y;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = m_RectChildren.Count;
        int startIndex = m_ReverseArrangement ? count - 1 : 0;
        int endIndex = m_ReverseArrangement ? -1 : count;
        int step = m_ReverseArrangement ? -1 : 1;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = startIndex; i != endIndex; i += step)
            {
                var child = m_RectChildren[i];
                GetChildSizes(
                    child,
                    axis,
                    control,
                    expand,
                    out float min,
                    out float preferred,
                    out float flexible
                );
                float required = MathF.Max(min, MathF.Min(inner, flexible > 0f ? size : preferred));
                float start = GetStartOffset(axis, required);
                if (control)
                    SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float childSize = axis == 0 ? child.Size.X : child.Size.Y;
                    float offset = (required - childSize) * alignment;
                    SetChildAlongAxis(child, axis, start + offset);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(
                    axis,
                    GetTotalPreferredSize(axis)
                        - (axis == 0 ? Padding.Horizontal : Padding.Vertical)
                );
            else if (GetTotalFlexibleSize(axis) > 0f)
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp(
                (size - GetTotalMinSize(axis))
                    / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)),
                0f,
                1f
            );
        for (int i = startIndex; i != endIndex; i += step)
        {
            var child = m_RectChildren[i];
            GetChildSizes(
                child,
                axis,
                control,
                expand,
                out float min,
                out float preferred,
                out float flexible
            );
            float childSize =
                float.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (control)
                SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float actual = axis == 0 ? child.Size.X : child.Size.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - actual) * alignment);
            }
            pos += childSize + m_Spacing;
        }
    }

    static void GetChildSizes(
        RectTransform child,
        int axis,
        bool control,
        bool expand,
        out float min,
        out float preferred,
        out float flexible
    )
    {
        if (!control)
        {
            min = axis == 0 ? child.Size.X : child.Size.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand)
            flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Places its children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LineLayoutGroup
{
    /// <summary>Gathers the children and works out the widths, children side by side.</summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>Works out the heights: the tallest child, with padding.</summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    /// <summary>Places the children side by side along x.</summary>
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    /// <summary>Places and sizes the children across the group along y.</summary>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Stacks its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LineLayoutGroup
{
    /// <summary>Gathers the children and works out the widths: the widest child, with padding.</summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    /// <summary>Works out the heights, children stacked one above another.</summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    /// <summary>Places and sizes the children across the group along x.</summary>
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    /// <summary>Stacks the children along y, the first at the top (the last with a reversed arrangement).</summary>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
