/*
 * Gives the renderer on this object the sorting order of the nearest canvas, on the object itself
 * or above it, plus a fixed offset when the component starts; SetOrder can be called again with
 * another base order.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.UI.Runtime.Components;

/// <summary>Puts the renderer on its object a fixed number of steps above (or below) its canvas.</summary>
public sealed class UIEffectSortingOrder : Behaviour
{
    internal int sortingOrderOffset;
    Canvas? m_panelCanvas;
    ParticleSystemRenderer? m_effectRenderer;
    MeshRenderer? m_meshRenderer;

    protected override void OnEnable()
    {
        m_panelCanvas = null;
        m_effectRenderer = null;
        m_meshRenderer = null;
    }

    protected override void Start()
    {
        if (m_panelCanvas == null)
            for (var t = Transform; t != null && m_panelCanvas == null; t = t.Parent)
                m_panelCanvas = t.SceneObject.GetComponent<Canvas>();
        if (m_panelCanvas != null)
            SetOrder(m_panelCanvas.SortingOrder);
    }

    /// <summary>
    /// A particle renderer is preferred, and a mesh renderer is used if there is none. With a base
    /// of 10, an offset of 2 gives 12 and -1 gives 9.
    /// </summary>
    public void SetOrder(int baseOrder)
    {
        m_effectRenderer ??= SceneObject.GetComponent<ParticleSystemRenderer>();
        if (m_effectRenderer != null)
        {
            m_effectRenderer.SortingOrder = baseOrder + sortingOrderOffset;
            return;
        }
        m_meshRenderer ??= SceneObject.GetComponent<MeshRenderer>();
        if (m_meshRenderer != null)
            m_meshRenderer.SortingOrder = baseOrder + sortingOrderOffset;
    }
}
