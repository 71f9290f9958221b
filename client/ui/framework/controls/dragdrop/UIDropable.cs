using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>A drop target: a drag that ends over it raises <c>OnDrop</c> with its own argument and what the drag carries.</summary>
[UIBindProp(3, "EventArg", "custom")]
[UIBindEvent(11, "OnDrop")]
public class UIDropable
    : UIBehaviour,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IDropHandler
{
    internal DataBindInfo? m_BindInfo;
    public DataBindInfo? BindInfo => m_BindInfo;
    PropertyInt? m_PropertyArg;
    bool isUIAwaked;
    Action<object?>? m_Bind;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        m_PropertyArg = null;
        m_Bind = null;
    }

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(
            SceneObject,
            m_Bind ??= Bind,
            false,
            SceneObject.GetComponent<RectTransform>(),
            this
        );
    }

    void Bind(object? obj)
    {
        if (
            obj is not PropertyObject property
            || m_BindInfo == null
            || !m_BindInfo.TryGetProperty(property.Key, out int type)
        )
            return;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Enable when property is PropertyBoolean enable:
                Enabled = enable.Value;
                break;
            case DynamicPropertyType.Active when property is PropertyBoolean active:
                SceneObject.SetActive(active.Value);
                break;
            case DynamicPropertyType.EventArg:
                m_PropertyArg = property as PropertyInt;
                break;
        }
    }

    // Without a record there is nothing to bind, as for the other elements.
    public void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, null);

    /// <summary>The bound drop argument, none until bound.</summary>
    public PropertyInt? DropArg => m_PropertyArg;

    // Raised without asking first whether a handler exists: the record's typed raise decides.
    public void OnDrop(PointerEventData eventData)
    {
        var handler = DragAndDropHandler.Instance;
        var carried = EngineObject.IsAlive(handler) ? handler.DragPropertyObject : null;
        m_BindInfo?.InvokeFunction<PropertyObject?, PropertyObject?>(
            UIEventType.OnDrop,
            m_PropertyArg,
            carried
        );
    }

    protected override void OnDestroy()
    {
        m_PropertyArg = null;
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
