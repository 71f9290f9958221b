/*
 * Start looks up and caches two line layouts, the nearest at or above this object and the nearest
 * from its parent upwards; each later size change rebuilds both immediately.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;

namespace VxGame.UI.Runtime.Components;

/// <summary>Keeps nested automatic layouts current: when its rectangle changes size it rebuilds the line layouts above it at once.</summary>
public class UIContentResize : UIBehaviour
{
    RectTransform? layoutGroupRect;
    RectTransform? parentLayout;
    bool m_Started;

    protected override void Start()
    {
        base.Start();
        layoutGroupRect = NearestLineLayout(Transform);
        // If this object carries a line layout itself, this finds the next one outside it;
        // otherwise both fields hold the same rectangle.
        parentLayout = Transform.Parent != null ? NearestLineLayout(Transform.Parent) : null;
        m_Started = true;
    }

    static RectTransform? NearestLineLayout(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (
                t.SceneObject.GetComponent<HorizontalLayoutGroup>() != null
                || t.SceneObject.GetComponent<VerticalLayoutGroup>() != null
            )
                return t.SceneObject.GetComponent<RectTransform>();
        return null;
    }

    protected override void OnRectChanged()
    {
        base.OnRectChanged();
        // Size changes that arrive before Start are ignored, as the layouts are not looked up yet.
        if (!m_Started)
            return;
        if (parentLayout != null)
            LayoutRebuilder.RebuildImmediate(parentLayout);
        if (layoutGroupRect != null)
            LayoutRebuilder.RebuildImmediate(layoutGroupRect);
    }
}
