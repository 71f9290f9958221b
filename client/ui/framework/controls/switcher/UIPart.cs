/*
 * Registers a transform as the parent for a panel id with UICanvasLayerManager on enable, and
 * withdraws it on disable.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Controls;

/// <summary>The place inside a panel where another panel, named by its id, shows while this part is enabled.</summary>
[UIBindProp(29, "TabPanelId", "int")]
public class UIPart : UIBehaviour
{
    internal RectTransform? m_Content;
    internal int m_PanelId;
    Transform? m_Registered;

    public int PanelId => m_PanelId;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Without a configured content rectangle the object's own is used. An id of 0 registers
        // nothing.
        if (m_Content == null && SceneObject.GetComponent<RectTransform>() is { } own)
            m_Content = own;
        if (m_PanelId != 0 && m_Content != null)
        {
            m_Registered = m_Content.Transform;
            UICanvasLayerManager.Instance.RegisterSubPanelParent(m_PanelId, m_Registered);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Uses the transform remembered at registration, so the pair matches even if m_Content has
        // changed since.
        if (m_PanelId != 0 && m_Registered != null)
            UICanvasLayerManager.Instance.UnRegisterSubPanelParent(m_PanelId, m_Registered);
        m_Registered = null;
    }
}
