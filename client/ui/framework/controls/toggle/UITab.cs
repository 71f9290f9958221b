using VxEngine;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>A toggle that owns a content node and a sub-panel: on shows the panel inside the node, off hides it.</summary>
[UIBindProp(29, "TabPanelId", "int")]
public class UITab : UIToggle
{
    /// <summary>Follow the tab's state with the sub-panel.</summary>
    internal bool AutoRefreshPanelLayer = true;
    Transform? m_Content;
    int m_CurrentPanelId = -1;
    Action<int>? m_OnPanelIdChange;

    /// <summary>The node that hosts the sub-panel.</summary>
    public Transform? Content
    {
        get => m_Content;
        set => m_Content = value;
    }

    public int CurrentPanelId => m_CurrentPanelId;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnPanelIdChange = null;
    }

    public override void Bind(object? obj)
    {
        base.Bind(obj);
        if (
            obj is PropertyInt panelId
            && m_BindInfo != null
            && m_BindInfo.TryGetProperty(panelId.Key, out int type)
            && type == (int)DynamicPropertyType.TabPanelId
        )
            OnPanelIdChange(panelId.Value);
    }

    protected override void BindActions(int type, PropertyObject propertyObject)
    {
        base.BindActions(type, propertyObject);
        if (type == (int)DynamicPropertyType.TabPanelId && propertyObject is PropertyInt panelId)
        {
            panelId.RegisterAction(this, m_OnPanelIdChange ??= OnPanelIdChange);
            OnPanelIdChange(panelId.Value);
        }
    }

    /// <summary>A registration for an earlier id is kept.</summary>
    public void OnPanelIdChange(int panelId)
    {
        if (m_Content != null)
            UICanvasLayerManager.Instance.RegisterSubPanelParent(panelId, m_Content);
        m_CurrentPanelId = panelId;
        RefreshPanelLayer(IsOn);
    }

    protected override void OnValueChanged(bool value)
    {
        base.OnValueChanged(value);
        RefreshPanelLayer(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (IsOn)
            RefreshPanelLayer(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsOn)
            RefreshPanelLayer(false);
    }

    protected void RefreshPanelLayer(bool value)
    {
        if (!AutoRefreshPanelLayer)
            return;
        SetActive(value);
        if (!UIManager.Instance.TryGetPanel(m_CurrentPanelId, out var panel) || panel == null)
            return;
        // The tab shows and hides its panel; it never opens or creates it.
        if (value && panel.PanelState == PanelState.Hide)
            UIManager.Instance.ShowUI(m_CurrentPanelId);
        else if (!value && panel.PanelState == PanelState.Opened)
            UIManager.Instance.HideUI(m_CurrentPanelId);
    }

    /// <summary>Activates the content node; the tab never deactivates it.</summary>
    public void SetActive(bool active)
    {
        if (m_Content != null && !m_Content.SceneObject.ActiveSelf)
            m_Content.SceneObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (m_Content != null)
            UICanvasLayerManager.Instance.UnRegisterSubPanelParent(m_CurrentPanelId, m_Content);
        UIManager.Instance.CloseUI(m_CurrentPanelId);
        base.OnDestroy();
    }
}
