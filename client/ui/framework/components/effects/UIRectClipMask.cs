using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Components;

/// <summary>
/// The rectangle mask, idle while its canvas layer is hidden, that tells listeners when it has moved or
/// resized, so that what it cannot clip itself (UI particles) can follow its rectangle.
/// </summary>
public sealed class UIRectClipMask : RectMask
{
    Canvas? m_Canvas;
    readonly List<Action> m_MaskChangeHandlers = [];
    Action[] m_Snapshot = [];
    readonly Vector3[] m_LastCorners = new Vector3[4];
    bool m_Seen;

    Canvas? canvas
    {
        get
        {
            if (m_Canvas == null)
                FindCanvas();
            return m_Canvas;
        }
    }

    /// <summary>
    /// Clips only while its outermost canvas is enabled and in front of its camera: hidden layers (disabled, or
    /// moved behind it) do no clipping work.
    /// </summary>
    public override bool Clips => canvas is { } c && c.Enabled && c.PlaneDistance > 0f;

    public void AddMaskChangeLister(Action handler)
    {
        if (handler == null || m_MaskChangeHandlers.Contains(handler))
            return;
        m_MaskChangeHandlers.Add(handler);
        m_Snapshot = [.. m_MaskChangeHandlers];
    }

    public void RemoveMaskChangeListener(Action handler)
    {
        if (handler != null && m_MaskChangeHandlers.Remove(handler))
            m_Snapshot = [.. m_MaskChangeHandlers];
    }

    void FindCanvas()
    {
        var list = ListPool<Canvas>.Get();
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c)
                list.Add(c);
        m_Canvas = list.Count > 0 ? list[^1] : null;
        ListPool<Canvas>.Release(list);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        FindCanvas();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (IsActiveAndEnabled)
            FindCanvas();
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (IsActiveAndEnabled)
            FindCanvas();
    }

    // Each frame, after the listeners' own moves: a mask whose corners changed tells them.
    protected override void LateUpdate()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        bool changed = !m_Seen;
        for (int i = 0; i < 4; i++)
            changed |= corners[i] != m_LastCorners[i];
        if (!changed)
            return;
        m_Seen = true;
        corners.CopyTo(m_LastCorners);
        foreach (var handler in m_Snapshot)
            handler();
    }
}
