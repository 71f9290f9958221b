using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>Which edge of the parent an inset is measured from.</summary>
public enum RectEdge
{
    /// <summary>The left edge of the parent's rectangle.</summary>
    Left,

    /// <summary>The right edge of the parent's rectangle.</summary>
    Right,

    /// <summary>The top edge of the parent's rectangle.</summary>
    Top,

    /// <summary>The bottom edge of the parent's rectangle.</summary>
    Bottom,
}

/// <summary>Which way a size is set.</summary>
public enum RectAxis
{
    /// <summary>Along x.</summary>
    Horizontal = 0,

    /// <summary>Along y.</summary>
    Vertical = 1,
}

/// <summary>
/// A rectangle placed in its parent's rectangle: anchors (fractions of the parent), a pivot (fraction of itself),
/// a size delta (size beyond the anchors' span) and an anchored position (pivot away from the anchor point).
/// It drives the local position of its object's transform in x and y; z, rotation and scale stay free. Space:
/// y up, origin at the bottom left; canvases face -z.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 m_AnchorMin = new(0.5f, 0.5f);
    Vector2 m_AnchorMax = new(0.5f, 0.5f);
    Vector2 m_Pivot = new(0.5f, 0.5f);
    Vector2 m_SizeDelta = new(100f, 100f);
    Vector2 m_AnchoredPosition;
    Rect m_LastRect;
    bool m_HasLastRect;

    // A root canvas places its own transform from the screen or its camera.
    internal bool m_DrivenByCanvas;

    /// <summary>A destroyed rectangle leaves the layout queue, so that nothing keeps its tree alive.</summary>
    protected override void OnObjectDestroyed()
    {
        LayoutRebuilder.Forget(this);
        base.OnObjectDestroyed();
    }

    /// <summary>Raised after any rectangle in the scene changed size or place (layout and masks listen).</summary>
    public static event Action<RectTransform>? AnyRectChanged;

    /// <summary>Raised after this rectangle changed size or place.</summary>
    public event Action<RectTransform>? RectChanged;

    /// <summary>The lower-left anchor, as a fraction (0..1) of the parent's rectangle on each axis.</summary>
    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set => Set(ref m_AnchorMin, value);
    }

    /// <summary>
    /// The upper-right anchor, as a fraction (0..1) of the parent's rectangle on each axis; equal to <see
    /// cref="AnchorMin"/> for a fixed size.
    /// </summary>
    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set => Set(ref m_AnchorMax, value);
    }

    /// <summary>The point of the rectangle that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => m_Pivot;
        set => Set(ref m_Pivot, value);
    }

    /// <summary>The size beyond the span of the anchors: the size itself when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set => Set(ref m_SizeDelta, value);
    }

    /// <summary>Where the pivot is, from the point the pivot picks between the anchors.</summary>
    public Vector2 AnchoredPosition
    {
        get => m_AnchoredPosition;
        set => Set(ref m_AnchoredPosition, value);
    }

    /// <summary>The bottom-left corner from the lower anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var offset = value - OffsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += offset * (Vector2.One - m_Pivot);
            Apply();
        }
    }

    /// <summary>The top-right corner from the upper anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var offset = value - OffsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += offset * m_Pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The width and height: the anchors' span in the parent plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return (m_AnchorMax - m_AnchorMin) * new Vector2(parent.Width, parent.Height)
                + m_SizeDelta;
        }
    }

    /// <summary>The parent's rectangle, or an empty one at the origin for a rectangle without one.</summary>
    public Rect ParentRect => ParentRectTransform is { } p ? p.Rect : default;

    /// <summary>The rectangle transform of the parent object, if it has one.</summary>
    public RectTransform? ParentRectTransform
    {
        get
        {
            var parent = Transform.Parent;
            return parent == null ? null : parent.SceneObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>The anchor reference point in the parent's space plus the anchored position: where the pivot goes.</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            var p = ParentRect;
            var parentMin = new Vector2(p.X, p.Y);
            var parentSize = new Vector2(p.Width, p.Height);
            var anchorMin = parentMin + m_AnchorMin * parentSize;
            var anchorMax = parentMin + m_AnchorMax * parentSize;
            return anchorMin + (anchorMax - anchorMin) * m_Pivot + m_AnchoredPosition;
        }
    }

    /// <summary>Sets the size along an axis, keeping the anchors: the size delta takes up the rest.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentRect;
        float span =
            (i == 0 ? parent.Width : parent.Height)
            * (Component(m_AnchorMax, i) - Component(m_AnchorMin, i));
        var delta = m_SizeDelta;
        if (i == 0)
            delta.X = size - span;
        else
            delta.Y = size - span;
        SizeDelta = delta;
    }

    /// <summary>Puts both anchors on one edge of the parent and places the rectangle at an inset from it with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        SetComponent(ref m_AnchorMin, axis, anchor);
        SetComponent(ref m_AnchorMax, axis, anchor);
        SetComponent(ref m_SizeDelta, axis, size);
        float pivot = Component(m_Pivot, axis);
        SetComponent(
            ref m_AnchoredPosition,
            axis,
            end ? -inset - size * (1f - pivot) : inset + size * pivot
        );
        Apply();
    }

    /// <summary>Sets anchors, pivot, size delta and anchored position at once, with one change report.</summary>
    public void SetLayout(
        Vector2 anchorMin,
        Vector2 anchorMax,
        Vector2 pivot,
        Vector2 sizeDelta,
        Vector2 anchoredPosition
    )
    {
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_Pivot = pivot;
        m_SizeDelta = sizeDelta;
        m_AnchoredPosition = anchoredPosition;
        Apply();
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0f);
        corners[1] = new Vector3(r.X, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.Y, 0f);
    }

    /// <summary>
    /// Places the transform from the rectangle and does the same for every child rectangle, then reports the
    /// rectangles that changed. Setters call it; call it after moving the object under another parent.
    /// </summary>
    public void Apply()
    {
        ThrowIfDestroyed();
        ApplyTree(this);
    }

    static void ApplyTree(RectTransform rt)
    {
        var t = rt.Transform;
        var pivot = rt.LocalPivotPosition;
        var local = t.LocalPosition;
        if (!rt.m_DrivenByCanvas && (local.X != pivot.X || local.Y != pivot.Y))
            t.LocalPosition = new Vector3(pivot.X, pivot.Y, local.Z);
        var rect = rt.Rect;
        bool changed = !rt.m_HasLastRect || rt.m_LastRect != rect;
        rt.m_LastRect = rect;
        rt.m_HasLastRect = true;
        int count = t.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (child != null)
                ApplyTree(child);
        }
        if (changed)
            rt.ReportChanged();
    }

    void ReportChanged()
    {
        RectChanged?.Invoke(this);
        AnyRectChanged?.Invoke(this);
        // A snapshot, because a listener may add or remove components or move other rectangles.
        var listeners = ListPool<UIBehaviour>.Get();
        SceneObject.GetComponents(listeners);
        for (int i = 0; i < listeners.Count; i++)
        {
            var b = listeners[i];
            if (IsAlive(b))
                b.OnRectChanged();
        }
        ListPool<UIBehaviour>.Release(listeners);
    }

    /// <summary>The rectangle transform of an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject o) =>
        o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    void Set(ref Vector2 field, Vector2 value)
    {
        ThrowIfDestroyed();
        if (field == value)
            return;
        field = value;
        Apply();
    }

    static float Component(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    static void SetComponent(ref Vector2 v, int i, float value)
    {
        if (i == 0)
            v.X = value;
        else
            v.Y = value;
    }
}
