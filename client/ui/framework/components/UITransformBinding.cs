/*
 * Keeps one UI element in step with data properties that describe the element itself: whether it
 * is shown, its place, size, pivot and sibling order. Create takes a binding from the pool and
 * stores the element's references, RegistBindEvents matches the element's bind entries to the
 * source's properties, and Recycle undoes both. The helpers Flag, Number and Vector each subscribe
 * a handler, record the property and apply its current value at once. The handlers read the
 * element from fields when they run, so the same delegates serve whichever element the binding
 * holds. RegisterGuideElement has to come before RegistBindEvents if a bound guide parameter's
 * first value is to be reported.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime;

/// <summary>
/// Node mode's handling of the property kinds about the element itself: subscribes the element to them, applies
/// each current value at once and keeps applying changes.
/// </summary>
public class UITransformBinding : RecycleableObject
{
    /// <summary>
    /// The element's references, filled in Create and cleared in Recycle. An element may be
    /// destroyed while its properties live on, so the handlers check that the reference they use is
    /// still alive. The RectTransform is looked up and may be missing; size, pivot, anchored
    /// position and sibling order then stay untouched.
    /// </summary>
    Transform? transform;
    SceneObject? sceneObject;
    RectTransform? rectTransform;
    Behaviour? target;
    /// <summary>
    /// Zero stands for no guide registered; OnGuideParamChange reports only for ids above zero.
    /// </summary>
    int m_ElementId;

    // What this binding subscribed to, so that recycling lets go of it: a recycled binding must not drive the
    // element of its next user.
    readonly List<PropertyObject> m_Subscribed = [];

    // The handlers, made once: a pooled binding subscribes them again for every element it serves.
    Action<bool>? m_EnableChange;
    Action<bool>? m_ActiveChange;
    Action<bool>? m_InActiveChange;
    Action<bool>? m_DisableChange;
    Action<bool>? m_InteractableChange;
    Action<Vector3>? m_LocalPositionChange;
    Action<Vector3>? m_LocalScaleChange;
    Action<Vector3>? m_LocalRotationChange;
    Action<Vector3>? m_PositionChange;
    Action<Vector3>? m_SizeDeltaChange;
    Action<Vector3>? m_AnchoredPositionChange;
    Action<Vector3>? m_PivotChange;
    Action<int>? m_SiblingIndexChange;
    Action<int>? m_SiblingIndexOffsetChange;
    Action<int>? m_GuideParamChange;
    Action<int>? m_TransformChange;

    /// <summary>
    /// Only fills in the references; nothing is subscribed or applied until RegistBindEvents runs.
    /// </summary>
    public static UITransformBinding Create(Behaviour component)
    {
        var binding = UIRecyclePool<UITransformBinding>.Get();
        binding.transform = component.Transform;
        binding.sceneObject = component.SceneObject;
        binding.rectTransform = component.SceneObject.GetComponent<RectTransform>();
        binding.target = component;
        return binding;
    }

    public void RegisterGuideElement(int elementId)
    {
        // Stored before anything else because later guide parameters are reported under this id.
        // The call below reports parameter 0 straight away, whether or not a GuideParam property
        // is bound.
        m_ElementId = elementId;
        UIPackageProxy.TriggerGuide(elementId, 0, rectTransform, null);
    }

    /// <summary>
    /// Entries are handled in list order, and each value is applied before the next entry is looked
    /// at, so order matters where two kinds touch the same state. With SiblingIndex 2 followed by
    /// SiblingIndexOffset 1 the element moves to 2 and then to 3; with the entries swapped, the
    /// offset is applied first and the index 2 then replaces its result.
    /// </summary>
    public void RegistBindEvents(UIDataSource? dataSource, DataBindInfo bindInfo)
    {
        if (dataSource == null || target == null)
            return;
        var props = bindInfo.GetProperties();
        for (int i = 0; i < props.Count; i++)
        {
            // Properties are keyed by the hash of their name. An entry whose key the source lacks
            // is skipped, and the element keeps its present state for that kind.
            if (
                !dataSource.Properties.TryGetValue(
                    UIRuntimeTools.GetHashCode(props[i].Key ?? ""),
                    out var prop
                )
            )
                continue;
            // Kinds without a case fall through and subscribe nothing. The case also decides the
            // expected value type: the helper it calls ignores a property of another type.
            switch ((DynamicPropertyType)props[i].PropType)
            {
                case DynamicPropertyType.Enable:
                    Flag(prop, m_EnableChange ??= OnEnableChange);
                    break;
                case DynamicPropertyType.Active:
                // A red dot is shown and hidden through the same handler as Active.
                case DynamicPropertyType.RedDot:
                    Flag(prop, m_ActiveChange ??= OnActiveChange);
                    break;
                case DynamicPropertyType.InActive:
                    Flag(prop, m_InActiveChange ??= OnInActiveChange);
                    break;
                case DynamicPropertyType.Disable:
                    Flag(prop, m_DisableChange ??= OnDisableChange);
                    break;
                case DynamicPropertyType.Interactable:
                    Flag(prop, m_InteractableChange ??= OnInteractableChange);
                    break;
                case DynamicPropertyType.LocalPosition:
                    // The last argument reads the element's present value, which Vector uses if
                    // the property has none yet. It is a delegate so that the element is read only
                    // when that is needed.
                    Vector(
                        prop,
                        m_LocalPositionChange ??= OnLocalPositionChange,
                        () => transform!.LocalPosition
                    );
                    break;
                case DynamicPropertyType.LocalScale:
                    Vector(
                        prop,
                        m_LocalScaleChange ??= OnLocalScaleChange,
                        () => transform!.LocalScale
                    );
                    break;
                case DynamicPropertyType.LocalRotation:
                    Vector(
                        prop,
                        m_LocalRotationChange ??= OnLocalRotationChange,
                        () => transform!.LocalEulerAngles
                    );
                    break;
                case DynamicPropertyType.Position:
                    Vector(prop, m_PositionChange ??= OnPositionChange, () => transform!.Position);
                    break;
                case DynamicPropertyType.SizeDelta:
                    // Sizes are two-dimensional but travel in a three-part vector: Z is filled
                    // with 0 here and dropped again in the handler. Without a RectTransform the
                    // starting value is zero.
                    Vector(
                        prop,
                        m_SizeDeltaChange ??= OnSizeDeltaChange,
                        () => new Vector3(rectTransform?.SizeDelta ?? default, 0f)
                    );
                    break;
                case DynamicPropertyType.anchoredPosition:
                    Vector(
                        prop,
                        m_AnchoredPositionChange ??= OnAnchoredPositionChange,
                        () => new Vector3(rectTransform?.AnchoredPosition ?? default, 0f)
                    );
                    break;
                case DynamicPropertyType.Pivot:
                    // Kept as stored: an unset pivot goes to (0, 0), which panels were laid out against.
                    Vector(prop, m_PivotChange ??= OnPivotChange, null);
                    break;
                case DynamicPropertyType.SiblingIndex:
                    Number(prop, m_SiblingIndexChange ??= OnSiblingIndexChange);
                    break;
                case DynamicPropertyType.SiblingIndexOffset:
                    Number(prop, m_SiblingIndexOffsetChange ??= OnSiblingIndexOffsetChange);
                    break;
                case DynamicPropertyType.GuideParam:
                    Number(prop, m_GuideParamChange ??= OnGuideParamChange);
                    break;
                case DynamicPropertyType.Transform:
                    Number(prop, m_TransformChange ??= OnTransformChange);
                    break;
            }
        }
    }

    /// <summary>
    /// A property that is not a boolean is passed over without a message. The target is given as
    /// the owner of the subscription, and Unsubscribe must pass that same owner to let go of it.
    /// </summary>
    void Flag(PropertyObject prop, Action<bool> handler)
    {
        if (prop is not PropertyBoolean b)
            return;
        b.RegisterAction(target!, handler);
        m_Subscribed.Add(b);
        handler(b.Value);
    }

    void Number(PropertyObject prop, Action<int> handler)
    {
        if (prop is not PropertyInt n)
            return;
        n.RegisterAction(target!, handler);
        m_Subscribed.Add(n);
        handler(n.Value);
    }

    /// <summary>
    /// Where the property has no value yet, the element's own value is stored in it first, so
    /// binding does not move a laid-out element. For example, an element at local position (10, 20,
    /// 0) with an unset property writes (10, 20, 0) to the property and gets the same position
    /// back. With a null reader this step is left out and the stored value is applied as it is.
    /// </summary>
    void Vector(PropertyObject prop, Action<Vector3> handler, Func<Vector3>? current)
    {
        if (prop is not PropertyVxVector3 v)
            return;
        v.RegisterAction(target!, handler);
        m_Subscribed.Add(v);
        if (current != null && !v.ValueIsAvailable)
            v.Value = current();
        handler(v.Value);
    }

    void OnActiveChange(bool active)
    {
        // Compares with the object's own flag and calls SetActive only on a real change, so a
        // repeated value does not switch the object again.
        if (EngineObject.IsAlive(sceneObject) && sceneObject.ActiveSelf != active)
            sceneObject.SetActive(active);
    }

    /// <summary>
    /// Shares the object's flag with Active: if an element binds both kinds, the value delivered
    /// last decides.
    /// </summary>
    void OnInActiveChange(bool inactive) => OnActiveChange(!inactive);

    /// <summary>
    /// Switches the bound component alone; the scene object stays active, unlike with
    /// OnActiveChange.
    /// </summary>
    void OnEnableChange(bool enable)
    {
        if (EngineObject.IsAlive(target))
            target.Enabled = enable;
    }

    void OnDisableChange(bool disable) => OnEnableChange(!disable);

    void OnInteractableChange(bool interactable)
    {
        if (EngineObject.IsAlive(target))
            UIRuntimeTools.SetInteractable(target, interactable);
    }

    void OnPositionChange(Vector3 v)
    {
        if (EngineObject.IsAlive(transform))
            transform.Position = v;
    }

    void OnLocalPositionChange(Vector3 v)
    {
        if (EngineObject.IsAlive(transform))
            transform.LocalPosition = v;
    }

    void OnLocalRotationChange(Vector3 v)
    {
        if (EngineObject.IsAlive(transform))
            transform.LocalEulerAngles = v;
    }

    void OnLocalScaleChange(Vector3 v)
    {
        if (EngineObject.IsAlive(transform))
            transform.LocalScale = v;
    }

    void OnAnchoredPositionChange(Vector3 v)
    {
        // Z is ignored: (12, -8, 5) places the element at (12, -8).
        if (EngineObject.IsAlive(rectTransform))
            rectTransform.AnchoredPosition = new Vector2(v.X, v.Y);
    }

    void OnSizeDeltaChange(Vector3 v)
    {
        if (EngineObject.IsAlive(rectTransform))
            rectTransform.SizeDelta = new Vector2(v.X, v.Y);
    }

    void OnPivotChange(Vector3 v)
    {
        if (EngineObject.IsAlive(rectTransform))
            rectTransform.Pivot = new Vector2(v.X, v.Y);
    }

    void OnSiblingIndexChange(int index)
    {
        if (EngineObject.IsAlive(rectTransform))
            rectTransform.Transform.SiblingIndex = index;
    }

    void OnSiblingIndexOffsetChange(int offset)
    {
        // The offset counts from the index the element has at this moment, not from a remembered
        // base, so each delivery moves it again: from 3, an offset of -1 gives 2, and delivered
        // once more gives 1. The result stops at 0, as when index 1 with offset -3 would give -2.
        if (EngineObject.IsAlive(rectTransform))
            rectTransform.Transform.SiblingIndex = Math.Max(
                0,
                rectTransform.Transform.SiblingIndex + offset
            );
    }

    protected virtual void OnGuideParamChange(int param)
    {
        if (m_ElementId > 0)
            UIPackageProxy.TriggerGuide(m_ElementId, param, rectTransform, null);
    }

    void OnTransformChange(int value) { }

    /// <summary>Lets go of every property it followed and returns to its pool.</summary>
    public void Recycle()
    {
        // The target is the owner key of the subscriptions, so this has to run before the fields
        // below are cleared.
        if (EngineObject.IsAlive(target))
            for (int i = 0; i < m_Subscribed.Count; i++)
                Unsubscribe(m_Subscribed[i], target);
        m_Subscribed.Clear();
        transform = null;
        sceneObject = null;
        rectTransform = null;
        // A pooled binding holds no control: it would keep the control's closed panel alive while it waits.
        target = null;
        // Without this reset, the next element's guide parameter would be reported under this
        // element's id.
        m_ElementId = 0;
        // Comes last, because from here on Create may hand this object to another element. The
        // handler delegates are kept: they belong to this object and find the new element through
        // its fields.
        UIRecyclePool<UITransformBinding>.Recyle(this);
    }

    /// <summary>
    /// Covers the three property types that Flag, Number and Vector record. A helper for a further
    /// type needs a case here as well, or its subscription would outlive the recycling.
    /// </summary>
    static void Unsubscribe(PropertyObject prop, Behaviour owner)
    {
        switch (prop)
        {
            case PropertyBoolean b:
                b.UnRegisterAction(owner, null);
                break;
            case PropertyInt n:
                n.UnRegisterAction(owner, null);
                break;
            case PropertyVxVector3 v:
                v.UnRegisterAction(owner, null);
                break;
        }
    }
}
