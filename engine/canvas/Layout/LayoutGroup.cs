using System.Numerics;

namespace VxEngine;

/// <summary>
/// The base of layout groups: it gathers the active children that take part, reports its own sizes from
/// them and places them. Children are placed from the top left of the padded area.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    RectOffset m_Padding;
    TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;
    RectTransform? m_Rect;
    protected readonly List<RectTransform> m_RectChildren = [];
    Vector2 m_TotalMin,
        m_TotalPreferred,
        m_TotalFlexible;

    public RectOffset Padding
    {
        get => m_Padding;
        set => Set(ref m_Padding, value);
    }

    public TextAnchor ChildAlignment
    {
        get => m_ChildAlignment;
        set => Set(ref m_ChildAlignment, value);
    }

    public RectTransform RectTransform => m_Rect ??= RectTransform.Of(SceneObject);

    /// <summary>The children placed in the last run, in sibling order.</summary>
    public IReadOnlyList<RectTransform> RectChildren => m_RectChildren;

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

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public virtual float MinWidth => m_TotalMin.X;
    public virtual float PreferredWidth => m_TotalPreferred.X;
    public virtual float FlexibleWidth => m_TotalFlexible.X;
    public virtual float MinHeight => m_TotalMin.Y;
    public virtual float PreferredHeight => m_TotalPreferred.Y;
    public virtual float FlexibleHeight => m_TotalFlexible.Y;
    public virtual int LayoutPriority => 0;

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

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMin.X : m_TotalMin.Y;

    protected float GetTotalPreferredSize(int axis) =>
        axis == 0 ? m_TotalPreferred.X : m_TotalPreferred.Y;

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

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }

    /// <summary>Asks for a layout run before the next draw.</summary>
    protected void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!LayoutRebuilder.IsRunning)
            SetDirty();
    }

    protected internal override void OnTransformParentChanged() => SetDirty();
}

/// <summary>The shared part of horizontal and vertical groups: spacing, and whether children are sized and stretched.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float m_Spacing;
    bool m_ChildForceExpandWidth = true;
    bool m_ChildForceExpandHeight = true;
    bool m_ChildControlWidth = true;
    bool m_ChildControlHeight = true;
    bool m_ReverseArrangement;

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
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Stacks its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
