/*
 * Applies bound data to a node's rectangle by two routes. UIAwake does its work once: it takes the
 * rect and attaches Bind, so an arriving property is looked up by key and dispatched on its type.
 * RegistDataBind takes a data source instead and hands BindAction to the binding info, which puts
 * a listener on the fade alpha alone. On both routes the fade alpha ends in OnAlpha, the one
 * writer of the canvas group.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>A bindable rectangle: the common bound properties apply to its node, and one fades its canvas group.</summary>
[UIBindProp(60, "FadeGroupAlpha", "float")]
[UIBindProp(38, "RedDot", "redDot")]
public class UIRect : UIBehaviour, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    internal DataBindInfo? m_BindInfo;
    protected RectTransform? m_Rect;
    bool isUIAwaked;
    CanvasGroup? canvasGroup;
    Action<object?>? m_Bind;
    Action<float>? m_OnAlpha;

    public DataBindInfo? BindInfo => m_BindInfo;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        // The delegates are made with ??=, so without this reset a copy holding them would go on
        // calling the instance they were made for. The cleared flag lets UIAwake run for the copy.
        base.OnCopied();
        isUIAwaked = false;
        m_Bind = null;
        m_OnAlpha = null;
        canvasGroup = null;
    }

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        m_Rect = SceneObject.GetComponent<RectTransform>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, m_Rect, null);
    }

    public virtual void Bind(object? obj)
    {
        if (obj is PropertyObject property && m_BindInfo != null)
            if (m_BindInfo.TryGetProperty(property.Key, out int type))
                OnDynamicPropertyChange(type, property);
    }

    public virtual void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    protected virtual void OnDynamicPropertyChange(int pType, PropertyObject property)
    {
        if (pType == (int)DynamicPropertyType.FadeGroupAlpha && property is PropertyFloat f)
            OnAlpha(f.Value, true);
        else
            GUIDataBindTools.BindProperty(property, this, m_Rect, m_BindInfo);
    }

    void BindAction(int propertyType, PropertyObject propertyObject)
    {
        if (
            propertyType != (int)DynamicPropertyType.FadeGroupAlpha
            || propertyObject is not PropertyFloat alpha
        )
            return;
        // Looked up afresh at each registration, so the listener can pass lookUp false and skip
        // the search. The present value is applied at once, not only at the next change.
        canvasGroup = SceneObject.GetComponent<CanvasGroup>();
        alpha.RegisterAction(this, m_OnAlpha ??= v => OnAlpha(v, false));
        OnAlpha(alpha.Value, false);
    }

    void OnAlpha(float value, bool lookUp)
    {
        if (lookUp)
            canvasGroup ??= SceneObject.GetComponent<CanvasGroup>();
        if (canvasGroup != null && IsAlive(canvasGroup))
            canvasGroup.Alpha = value;
    }

    public int getElementId() => m_BindInfo?.GetGuideElementId() ?? 0;

    public void setElementId(int id) => m_BindInfo?.SetGuideElementId(id);

    protected override void OnDestroy()
    {
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
