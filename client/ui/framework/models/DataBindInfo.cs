using VxEngine;
using VxEngine.Animation;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

/// <summary>
/// An element's binding configuration, stored with it in the panel template: the source and properties it
/// follows, the events it reports under which handler names, and the clips and sounds those events play. At run
/// time it connects the element to its data and raises its events to the scripts, in panel or node mode.
/// </summary>
[Serializable]
public sealed partial class DataBindInfo
{
    internal string SourceKey = "";
    internal string Comment = "";
    internal string EventComment = "";
    internal bool EventIsNest;
    internal string m_FieldKey = "";
    internal int m_ElementId;
    internal List<UIEventType> m_Events;
    internal List<EventInfo>? m_BindEvents;
    internal List<UIEventInfo>? m_UIEvents;
    internal List<PropInfo> m_Properties;
    internal List<AnimationInfo>? m_Animations;
    internal List<SoundInfo>? m_SoundInfos;
    internal ClipPlayer? m_AnimationHost;
    internal ClipPlayer? m_DataBindingAniHost;
    internal BindingNode? m_BindingNode;

    internal UIDataBinding? m_RootBinding;
    internal int SourceKeyCode;
    internal UIDataBinding? m_DataBinding;
    SceneObject? m_SceneObject;
    bool m_BindingNodeAction = true;
    Dictionary<int, EventInfo>? m_EventMap;
    UITransformBinding? m_TransformBinding;

    /// <summary>An empty record, every list ready to be filled.</summary>
    public DataBindInfo()
    {
        m_Events = [];
        m_BindEvents = [];
        m_UIEvents = [];
        m_Properties = [];
        m_Animations = [];
        m_SoundInfos = [];
    }

    /// <summary>
    /// A record whose optional lists stay null until something is added: template elements and their copies by
    /// the hundred, most of which have no events, clips or sounds.
    /// </summary>
    DataBindInfo(List<UIEventType> events, List<PropInfo> properties)
    {
        m_Events = events;
        m_Properties = properties;
    }

    /// <summary>A record for a template reader to fill: its optional lists are made by the first entry.</summary>
    internal static DataBindInfo ForReading() => new([], []);

    /// <summary>
    /// A record of its own for a copy of a template's element, with the stored fields and none of the run-time
    /// state; references to other objects are found again at run time.
    /// </summary>
    public DataBindInfo CloneStored() =>
        new(new List<UIEventType>(m_Events), new List<PropInfo>(m_Properties))
        {
            SourceKey = SourceKey,
            Comment = Comment,
            EventComment = EventComment,
            EventIsNest = EventIsNest,
            m_FieldKey = m_FieldKey,
            m_ElementId = m_ElementId,
            m_BindEvents = m_BindEvents is { Count: > 0 } ? [.. m_BindEvents] : null,
            m_UIEvents = m_UIEvents is { Count: > 0 } ? [.. m_UIEvents] : null,
            m_Animations = m_Animations is { Count: > 0 }
                ? m_Animations.ConvertAll(a => new AnimationInfo
                {
                    Animation = a.Animation,
                    TriggerEvent = a.TriggerEvent,
                    TriggerEventId = a.TriggerEventId,
                })
                : null,
            m_SoundInfos = m_SoundInfos is { Count: > 0 } ? [.. m_SoundInfos] : null,
        };

    Behaviour? m_Owner;

    /// <summary>
    /// The record an element attaches: its own, or a fresh copy of the stored fields when the record is a
    /// template's or another element's (a template copy shares its original's record until it wakes).
    /// </summary>
    public static DataBindInfo? OwnedBy(DataBindInfo? info, Behaviour element)
    {
        if (info == null || ReferenceEquals(info.m_Owner, element))
            return info;
        var own = info.CloneStored();
        own.m_Owner = element;
        return own;
    }

    /// <summary>True until the element is attached in panel mode.</summary>
    internal bool IsNodeMode => m_BindingNodeAction;

    /// <summary>Attaches the element once, at its creation: fixes the mode and, in panel mode, registers it.</summary>
    public void AttachBinding(
        SceneObject sceneObject,
        Action<object?> bindAction,
        bool defaultFieldKey,
        RectTransform? rect,
        object? component
    )
    {
        if (m_ElementId > 0 && rect != null)
            UIPackageProxy.TriggerGuide(m_ElementId, 0, rect, component);
        if (defaultFieldKey)
            m_FieldKey = SourceKey;
        m_DataBinding ??= GetComponentInParent<UIDataBinding>(sceneObject.Transform, false, true);
        m_SceneObject = sceneObject;
        SourceKeyCode = UIRuntimeTools.GetHashCode(SourceKey ?? "");
        var panel = GetComponentInParent<UIPanelDataBinding>(sceneObject.Transform, false, true);
        if (panel != null && panel.SceneObject.GetComponent<BindingNode>() != null)
        {
            // Node mode: an element that no data source feeds still raises its events through its node.
            m_BindingNode ??= GetComponentInParent<BindingNode>(sceneObject.Transform, true, true);
            return;
        }
        m_BindingNodeAction = false;
        Init(sceneObject, bindAction);
    }

    void Init(SceneObject sceneObject, Action<object?> bindAction)
    {
        for (int i = 0; i < m_Properties.Count; i++)
            BindProperty(UIRuntimeTools.GetHashCode(m_Properties[i].Key ?? ""), bindAction);
        if (m_BindEvents is { Count: > 0 })
        {
            m_EventMap = new Dictionary<int, EventInfo>(m_BindEvents.Count);
            for (int i = 0; i < m_BindEvents.Count; i++)
            {
                var info = m_BindEvents[i];
                m_EventMap.Add(info.EventType, info);
                BindProperty(UILuaEventFormat.GetLuaEventKey(info), bindAction);
            }
        }
        else if (m_Events.Count > 0)
        {
            m_EventMap = new Dictionary<int, EventInfo>(m_Events.Count);
            for (int i = 0; i < m_Events.Count; i++)
            {
                var type = (int)m_Events[i];
                var format =
                    UILuaEventFormat.GetPropName(type)
                    ?? throw new ArgumentNullException(
                        nameof(m_Events),
                        sceneObject.Name + ": event " + type + " has no handler name format"
                    );
                var info = new EventInfo
                {
                    EventType = type,
                    BindFunctionName = string.Format(format, m_FieldKey),
                };
                m_EventMap.Add(type, info);
                BindProperty(UILuaEventFormat.GetLuaEventKey(info), bindAction);
            }
        }
        m_AnimationHost ??= sceneObject.GetComponent<ClipPlayer>();
        CollectAnimations(m_AnimationHost);
        if (m_DataBinding != null)
        {
            m_DataBindingAniHost ??= m_DataBinding.SceneObject.GetComponent<ClipPlayer>();
            CollectAnimations(m_DataBindingAniHost);
        }
    }

    internal void BindProperty(int propKey, Action<object?> action) =>
        m_DataBinding?.BindProperty(SourceKeyCode, propKey, action);

    internal void CollectAnimations(ClipPlayer? host)
    {
        if (m_Animations == null || m_Animations.Count == 0 || host == null)
            return;
        for (int i = 0; i < m_Animations.Count; i++)
        {
            var info = m_Animations[i];
            if (string.IsNullOrEmpty(info.Animation) && !string.IsNullOrEmpty(host.DefaultClip))
                info.Animation = host.DefaultClip;
            if (host[info.Animation] != null)
                info.AnimationHost = host;
        }
    }

    /// <summary>Node mode: subscribes the element to the properties of the source its node hands it.</summary>
    public void InitDataBinding(
        Behaviour mono,
        UIDataSource? dataSource,
        Action<int, PropertyObject>? bindAction
    )
    {
        m_BindingNode ??= GetComponentInParent<BindingNode>(mono.Transform, true, true);
        if (m_Animations is { Count: > 0 })
        {
            m_AnimationHost ??= mono.SceneObject.GetComponent<ClipPlayer>();
            CollectAnimations(m_AnimationHost);
        }
        if (dataSource == null)
            return;
        // A new bind replaces the old transform binding, which lets go of the properties it followed.
        m_TransformBinding?.Recycle();
        m_TransformBinding = UITransformBinding.Create(mono);
        m_TransformBinding.RegisterGuideElement(m_ElementId);
        m_TransformBinding.RegistBindEvents(dataSource, this);
        if (bindAction == null)
            return;
        for (int i = 0; i < m_Properties.Count; i++)
        {
            var info = m_Properties[i];
            if (
                dataSource.Properties.TryGetValue(
                    UIRuntimeTools.GetHashCode(info.Key ?? ""),
                    out var prop
                )
            )
                bindAction(info.PropType, prop);
        }
    }

    public void AttachListBinding(
        SceneObject sceneObject,
        Action<BindDataSource> onAdd,
        Action<int> onRemove
    )
    {
        m_DataBinding ??= GetComponentInParent<UIDataBinding>(sceneObject.Transform, false, true);
        SourceKeyCode = UIRuntimeTools.GetHashCode(SourceKey ?? "");
        m_DataBinding?.BindOnListItemAdd(SourceKeyCode, onAdd);
        m_DataBinding?.BindOnListItemRemove(SourceKeyCode, onRemove);
    }

    public bool TryGetProperty(int propKey, out int propType)
    {
        for (int i = 0; i < m_Properties.Count; i++)
        {
            var info = m_Properties[i];
            if (info != null && UIRuntimeTools.GetHashCode(info.Key ?? "") == propKey)
            {
                propType = info.PropType;
                return true;
            }
        }
        propType = 0;
        return false;
    }

    public bool ExistPropertyType(int type) =>
        !string.IsNullOrEmpty(SourceKey) && TryGetPropInoByType(type, out _);

    public bool TryGetPropInoByType(int type, out PropInfo? propInfo)
    {
        for (int i = 0; i < m_Properties.Count; i++)
        {
            var info = m_Properties[i];
            if (info != null && info.PropType == type && info.Key != "")
            {
                propInfo = info;
                return true;
            }
        }
        propInfo = null;
        return false;
    }

    public List<PropInfo> GetProperties() => m_Properties;

    public bool Exists(UIEventType type) => Exists((int)type);

    public bool Exists(int eventType)
    {
        if (m_BindEvents is { Count: > 0 })
        {
            for (int i = 0; i < m_BindEvents.Count; i++)
                if (m_BindEvents[i].EventType == eventType)
                    return true;
            return false;
        }
        if (m_Events.Count > 0)
            return m_Events.Contains((UIEventType)eventType);
        if (m_UIEvents != null)
            for (int i = 0; i < m_UIEvents.Count; i++)
                if (m_UIEvents[i].EventType == eventType)
                    return true;
        return false;
    }

    internal bool TryGetEventKey(UIEventType type, out int functionKey) =>
        TryGetEventKey((int)type, out functionKey);

    internal bool TryGetEventKey(int eventType, out int functionKey)
    {
        if (m_UIEvents != null)
            for (int i = 0; i < m_UIEvents.Count; i++)
            {
                var info = m_UIEvents[i];
                if (info != null && info.EventType == eventType)
                {
                    functionKey = info.FunctionKey;
                    return true;
                }
            }
        functionKey = 0;
        return false;
    }

    public int GetGuideElementId() => m_ElementId;

    public void SetGuideElementId(int id) => m_ElementId = id;

    /// <summary>Called by the element when it is destroyed.</summary>
    public void Dispose()
    {
        m_Animations = null;
        m_SoundInfos = null;
        m_BindEvents?.Clear();
        m_BindEvents = null;
        m_TransformBinding?.Recycle();
        m_TransformBinding = null;
        m_UIEvents?.Clear();
        m_UIEvents = null;
    }

    /// <summary>The nearest T on the transform or above it, passing over inactive objects unless told not to.</summary>
    public static T? GetComponentInParent<T>(
        Transform? transform,
        bool includInactive,
        bool checkSelf
    )
        where T : Component
    {
        if (transform == null)
            return null;
        for (var t = checkSelf ? transform : transform.Parent; t != null; t = t.Parent)
        {
            if (!includInactive && !t.SceneObject.ActiveInHierarchy)
                continue;
            if (t.SceneObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }
}
