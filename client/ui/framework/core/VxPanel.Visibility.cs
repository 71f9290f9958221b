using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Core;

// Showing, hiding, ordering and closing a panel.
public sealed partial class VxPanel
{
    public void SetActive(bool active, bool needRebindData)
    {
        if (PanelObject == null)
            return;
        if (active && m_Animation != null && !string.IsNullOrEmpty(m_Animation.DefaultClip))
            m_Animation.Play();
        if (PanelObject.GetComponent<Controls.UIMouseClickHide>() is { } clickAway)
            clickAway.Enabled = active;
        if (m_FadeGroup != null)
        {
            m_Animation?.Stop();
            m_FadeGroup.Alpha = active ? 1f : 0f;
            m_FadeGroup.Interactable = active;
            m_FadeGroup.BlocksRaycasts = active;
        }
        else if (PanelObject.ActiveInHierarchy != active)
            PanelObject.SetActive(active);
        OnPanelStateChange(active, null);
    }

    public void OnPanelStateChange(bool active, Action<object?>? callback)
    {
        PanelState = active ? PanelState.Opened : PanelState.Hide;
        PlaySound(active);
        PlayAnimation(active, active ? null : callback);
        if (PanelObject != null)
            OnStateChangeEvent?.Invoke(PanelObject.Name, active);
        if (PanelDispatcher(out var dispatcher))
        {
            dispatcher?.InvokeLuaFunction(KEY_ON_PANEL_STATE_CHANGE_CODE, active);
            return;
        }
        if (RootNodeData == null)
        {
            UILog.Error(
                "VxPanel.OnPanelStateChange Error: "
                    + (PanelObject?.Name ?? "")
                    + " not found RootNodeData"
            );
            return;
        }
        RootNodeData.EventHandler?.Call(KEY_ON_PANEL_STATE_CHANGE_CODE, RootNodeData.Id, active);
    }

    public void PlaySound(bool active)
    {
        if (PanelDataBinding == null)
            return;
        var sound = active ? PanelDataBinding.OpenSound : PanelDataBinding.CloseSound;
        if (!string.IsNullOrEmpty(sound))
            UISoundProxy.PlayOneShotInterrupt2D(sound);
    }

    public void PlayAnimation(bool active, Action<object?>? callback)
    {
        var animation =
            PanelDataBinding == null ? null
            : active ? PanelDataBinding.OpenAnimation
            : PanelDataBinding.CloseAnimation;
        if (!EngineObject.IsAlive(animation))
        {
            callback?.Invoke(PanelId);
            return;
        }
        var name = active
            ? PanelDataBinding!.OpenAnimationName
            : PanelDataBinding!.CloseAnimationName;
        if (string.IsNullOrEmpty(name))
            name = animation.DefaultClip ?? "";
        UIAnimationManager.Instance.registerPlayAnimation(animation, name);
        if (callback != null)
            UIAnimationManager.Instance.registerAnimationCallback(animation, callback, PanelId);
    }

    public Transform? SetParent(Transform parent, bool worldPositionStays)
    {
        if (Transform == null)
            return null;
        if (ParentTransform != null)
        {
            Transform.SetParent(ParentTransform, worldPositionStays);
            return ParentTransform;
        }
        Transform.SetParent(parent, worldPositionStays);
        return Transform;
    }

    public void SetCanvasEnable(bool enable)
    {
        if (m_PanelCanvas != null)
            m_PanelCanvas.Enabled = enable;
        if (PanelObject != null)
            m_Raycaster ??= PanelObject.GetComponent<GraphicRaycaster>();
        if (m_Raycaster != null)
            m_Raycaster.Enabled = enable;
        foreach (var nested in m_NestedCanvasArray)
            if (EngineObject.IsAlive(nested))
                nested.SetCanvasEnable(enable);
    }

    /// <summary>Gives the panel's canvas its sorting order and returns the highest order the panel uses.</summary>
    public int ReSetCanvasOrder(int newBaseOrder)
    {
        if (m_PanelCanvas != null)
        {
            m_PanelCanvas.OverrideSorting = true;
            m_PanelCanvas.SortingOrder = newBaseOrder;
        }
        // Nested canvases and groups first: the sorting-order components read the canvases above them.
        int highest = newBaseOrder;
        foreach (var nested in m_NestedCanvasArray)
            if (EngineObject.IsAlive(nested))
                highest = Math.Max(highest, nested.UpdateSortingOrder(newBaseOrder));
        foreach (var group in m_SortingGroupArray)
            if (EngineObject.IsAlive(group))
                highest = Math.Max(highest, group.UpdateSortingOrder(newBaseOrder));
        foreach (var order in m_SortingOrderArray)
            if (EngineObject.IsAlive(order))
                highest = Math.Max(highest, order.ResetCanvasSortingOrder(newBaseOrder));
        return highest;
    }

    public void CreateBackgroud()
    {
        if (!AlphaBackgroud || Background != null || PanelObject == null)
            return;
        var back = new SceneObject("DynamicBackground");
        back.Transform.SetParent(PanelObject.Transform, false);
        back.Transform.SiblingIndex = 0;
        var rect = back.AddComponent<RectTransform>();
        rect.SetLayout(
            Vector2.Zero,
            Vector2.One,
            new Vector2(0.5f, 0.5f),
            Vector2.Zero,
            Vector2.Zero
        );
        back.Transform.LocalScale = Vector3.One;
        var image = back.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, BackAlpha);
        image.RaycastTarget = CanvasLayer != (int)UILayer.Floating;
        Background = rect;
    }

    public void TriggerPanelClose()
    {
        if (PanelDispatcher(out var dispatcher))
        {
            dispatcher?.InvokeLuaFunction(KEY_ON_PANEL_CLOSE_CODE, PanelId);
            return;
        }
        if (RootNodeData?.EventHandler is { } handler)
            handler.Call(KEY_ON_PANEL_CLOSE_CODE, RootNodeData.Id, PanelId);
    }

    /// <summary>Closes the record; the callback, after the close clip, lets the UI manager destroy the object.</summary>
    public void Destroy(Action<object?>? callback)
    {
        // A second close while the close clip plays would release everything twice.
        if (m_IsDestroyed)
            return;
        m_IsDestroyed = true;
        OnPanelStateChange(false, callback);
        ReleaseData();
        if (m_PrefabAsset != null)
            UIAssetLoader.Instance.UnloadAsset(m_PrefabAsset);
        m_PrefabAsset = null;
    }

    /// <summary>Destroys the object and returns the template at once, as the UI shuts down: no close clip, no events.</summary>
    internal void ReleaseAsset()
    {
        DestroyPanelObject();
        // A panel still open as the UI shuts down was never closed: its data goes back to the pools here.
        ReleaseData();
        if (m_PrefabAsset != null)
            UIAssetLoader.Instance.UnloadAsset(m_PrefabAsset);
        m_PrefabAsset = null;
    }

    // The panel's data tree and its maps go back to their pools; a second call finds nothing left.
    void ReleaseData()
    {
        // The sources the scripts added to the panel's own data and to its library data go back too.
        DataSource.Destroy();
        if (m_LibBindSources != null)
        {
            foreach (var library in m_LibBindSources.Values)
                library.Destroy();
            DictionaryPool<int, BindDataSource>.Release(m_LibBindSources);
            m_LibBindSources = null;
        }
        // The shared dispatcher belongs to the UI manager: the panel only lets go of it.
        EventDispatcher = null;
        RootNodeData?.Destroy();
        RootNodeData = null;
        DictionaryPool<int, UIDataSource>.Release(m_SourceDatas);
        DictionaryPool<int, BindingNodeData>.Release(m_NodeDatas);
        m_SourceDatas = null;
        m_NodeDatas = null;
    }

    public void DestroyPanelObject()
    {
        if (PanelObject == null)
            return;
        if (EngineObject.IsAlive(PanelObject))
            EngineObject.DestroyNow(PanelObject);
        PanelObject = null;
        Transform = null;
    }
}
