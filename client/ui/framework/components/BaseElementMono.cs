using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime;

/// <summary>
/// The base of bindable elements that are not engine controls: wakes once, attaches its binding record, takes
/// properties in panel mode and a data source in node mode, and may offer property ids of the game's own.
/// </summary>
public class BaseElementMono
    : UIBehaviour,
        IDataBindElement,
        INodeBindingElement,
        IDataCustomPropertyType
{
    internal DataBindInfo? m_BindInfo;
    internal RectTransform? rectTransform;
    protected bool isUIAwaked;

    Action<object?>? m_BindData;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    // A template's element woke while the template was read; its copies wake afresh, with a bind action of their
    // own: the copied one would hand a list row's values to the template's element.
    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        m_BindData = null;
    }

    public virtual void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        rectTransform ??= SceneObject.GetComponent<RectTransform>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_BindData ??= BindData, false, rectTransform, null);
    }

    /// <summary>Panel mode: a property the record declares goes to the element, else to the generic handling.</summary>
    public void BindData(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        if (!m_BindInfo.TryGetProperty(property.Key, out int propType))
            return;
        if (!BindData(propType, property))
            GUIDataBindTools.BindProperty(property, this, rectTransform, m_BindInfo);
    }

    public virtual void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, null);

    /// <summary>The property kinds this element applies itself on both routes, or none.</summary>
    protected virtual IPropertyRoutes? OwnProperties => null;

    /// <summary>Handles a property kind itself; false leaves it to the generic handling.</summary>
    public virtual bool BindData(int customType, PropertyObject property) =>
        OwnProperties?.Apply(this, customType, property, subscribe: false) ?? false;

    public virtual (int id, string name)[]? GetCustomPropertyTypes() => null;

    protected override void OnDestroy()
    {
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
