/*
 * Applies one bound property to a UI element, or fills the property from the element. BindProperty
 * looks up the property's kind by its key in the element's bind record and switches on it. Vector
 * kinds work both ways: an available value is written to the element, an unset one takes the
 * element's present value. Pose, Rect and PlaceRect do this for transforms and rectangles, and
 * SetLocalPosition offers the same placement to other callers. The class holds no state, so what a
 * repeated bind does depends only on the element, the property and the record.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime;

/// <summary>Panel mode's generic handling of the property kinds about the element itself: shown, placed, sized.</summary>
public static class GUIDataBindTools
{
    public static void BindProperty(
        PropertyObject? property,
        Behaviour? mono,
        RectTransform? rectTransform,
        DataBindInfo? bindInfo
    )
    {
        // A key the record does not declare is ignored. So is a declared kind whose property has
        // another type, because each case below also tests the type and there is no default.
        if (
            property == null
            || bindInfo == null
            || mono == null
            || !bindInfo.TryGetProperty(property.Key, out int kind)
        )
            return;
        var transform = mono.Transform;
        switch ((DynamicPropertyType)kind)
        {
            case DynamicPropertyType.Enable when property is PropertyBoolean b:
                mono.Enabled = b.Value;
                break;
            case DynamicPropertyType.Active when property is PropertyBoolean b:
                // Setting the state is skipped when the object already has it, so binding the same
                // value again does not call SetActive.
                if (mono.SceneObject.ActiveSelf != b.Value)
                    mono.SceneObject.SetActive(b.Value);
                break;
            case DynamicPropertyType.InActive when property is PropertyBoolean b:
                mono.SceneObject.SetActive(!b.Value);
                break;
            case DynamicPropertyType.Interactable when property is PropertyBoolean b:
                UIRuntimeTools.SetInteractable(mono, b.Value);
                break;
            // The order of the two LocalPosition cases matters: this one takes a rectangle with a
            // value to write, and the next takes what remains, which is reading an unset property
            // or moving an element without a rectangle.
            case DynamicPropertyType.LocalPosition
                when property is PropertyVxVector3 v && v.ValueIsAvailable && rectTransform != null:
                PlaceRect(rectTransform, v.Value);
                break;
            case DynamicPropertyType.LocalPosition when property is PropertyVxVector3 v:
                Pose(
                    v,
                    rectTransform,
                    transform,
                    t => t.LocalPosition,
                    (t, x) => t.LocalPosition = x
                );
                break;
            case DynamicPropertyType.LocalScale when property is PropertyVxVector3 v:
                Pose(v, rectTransform, transform, t => t.LocalScale, (t, x) => t.LocalScale = x);
                break;
            case DynamicPropertyType.LocalRotation when property is PropertyVxVector3 v:
                Pose(
                    v,
                    rectTransform,
                    transform,
                    t => t.LocalEulerAngles,
                    (t, x) => t.LocalEulerAngles = x
                );
                break;
            // A rectangle's place is its anchored position, which the layout restores: the world position goes
            // into the parent's space and through the anchored position, as a local one does.
            case DynamicPropertyType.Position
                when property is PropertyVxVector3 v && v.ValueIsAvailable && rectTransform != null:
                PlaceRect(
                    rectTransform,
                    transform.Parent is { } parent ? parent.InverseTransformPoint(v.Value) : v.Value
                );
                break;
            // Reached without a rectangle, or with one when the property is unset; in the latter
            // case the world position is read into the property.
            case DynamicPropertyType.Position when property is PropertyVxVector3 v:
                if (v.ValueIsAvailable)
                    transform.Position = v.Value;
                else
                    v.Value = transform.Position;
                break;
            // Kinds that exist only on a rectangle match no case when rectTransform is null, and
            // the property is left as it was.
            case DynamicPropertyType.SizeDelta
                when property is PropertyVxVector3 v && rectTransform != null:
                Rect(v, () => rectTransform.SizeDelta, x => rectTransform.SizeDelta = x);
                break;
            case DynamicPropertyType.anchoredPosition
                when property is PropertyVxVector3 v && rectTransform != null:
                Rect(
                    v,
                    () => rectTransform.AnchoredPosition,
                    x => rectTransform.AnchoredPosition = x
                );
                break;
            case DynamicPropertyType.Pivot
                when property is PropertyVxVector3 v && rectTransform != null:
                Rect(v, () => rectTransform.Pivot, x => rectTransform.Pivot = x);
                break;
            case DynamicPropertyType.SiblingIndex when property is PropertyInt i:
                transform.SiblingIndex = i.Value;
                break;
            case DynamicPropertyType.SiblingIndexOffset when property is PropertyInt i:
                // The offset counts from the present index, so each bind moves the element again.
                // Index 3 with offset 2 gives 5; index 2 with offset -5 is held at 0.
                transform.SiblingIndex = Math.Max(0, transform.SiblingIndex + i.Value);
                break;
            case DynamicPropertyType.GuideParam when property is PropertyInt i:
                // Only an element with a guide id of 1 or more reports to the guide.
                if (bindInfo.GetGuideElementId() >= 1)
                    UIPackageProxy.TriggerGuide(
                        bindInfo.GetGuideElementId(),
                        i.Value,
                        rectTransform,
                        null
                    );
                break;
            case DynamicPropertyType.Animation when property is PropertyAnimation a:
                // Delegates made from the same method on the same object compare equal, so the
                // Contains checks keep a repeated bind from adding the record twice and playing
                // each effect twice.
                PropertyAnimation.PlayEffectAction play = bindInfo.PlayEffectByEventType;
                Action<int> stop = bindInfo.StopAnimation;
                if (!a.PlayActionList.Contains(play))
                    a.PlayActionList.Add(play);
                if (!a.StopActionList.Contains(stop))
                    a.StopActionList.Add(stop);
                // A clip name set before the bind is handed over here, as the actions were not yet
                // in the lists when it was assigned.
                if (!string.IsNullOrEmpty(a.Value))
                    bindInfo.BindAnimation(a.Value);
                break;
            case DynamicPropertyType.Transform when property is PropertyTransform t:
                // This kind runs only one way: the property receives the element's transform,
                // whatever it held before.
                t.Value = transform;
                break;
        }
    }

    // With a rectangle the element's pose seeds an unset property silently; without one it notifies.
    static void Pose(
        PropertyVxVector3 v,
        RectTransform? rect,
        Transform transform,
        Func<Transform, Vector3> get,
        Action<Transform, Vector3> set
    )
    {
        // When a rectangle is given, its own transform is read and written instead of the
        // behaviour's.
        var target = rect != null ? rect.Transform : transform;
        if (v.ValueIsAvailable)
            set(target, v.Value);
        else if (rect != null)
        {
            var current = get(target);
            v.SetValue(current.X, current.Y, current.Z);
        }
        else
            v.Value = get(target);
    }

    /// <summary>
    /// Puts a transform at a local position. A rectangle's place is its anchored position, and the layout puts the
    /// transform back there: on a rectangle the move goes through the anchored position, by the difference, and the
    /// depth is the transform's own.
    /// </summary>
    public static void SetLocalPosition(Transform transform, Vector3 local)
    {
        if (transform.SceneObject.GetComponent<RectTransform>() is { } rect)
            PlaceRect(rect, local);
        else
            transform.LocalPosition = local;
    }

    /// <summary>
    /// Expects a position in the parent's space. With the transform at (10, 20, 0) and the anchored
    /// position at (0, 5), a move to (13, 18, 4) adds (3, -2): the anchored position becomes (3, 3)
    /// and the transform takes (13, 18, 4), depth included.
    /// </summary>
    static void PlaceRect(RectTransform rect, Vector3 local)
    {
        var t = rect.Transform;
        // Read before either write, since the difference must be taken from the old place.
        var now = t.LocalPosition;
        rect.AnchoredPosition += new Vector2(local.X - now.X, local.Y - now.Y);
        t.LocalPosition = local;
    }

    /// <summary>
    /// Carries a two-number rectangle value in a three-number property: Z is dropped on writing and
    /// set to 0 on reading. Reading uses SetValue, the silent way that Pose also takes for a
    /// rectangle.
    /// </summary>
    static void Rect(PropertyVxVector3 v, Func<Vector2> get, Action<Vector2> set)
    {
        if (v.ValueIsAvailable)
            set(new Vector2(v.Value.X, v.Value.Y));
        else
        {
            var current = get();
            v.SetValue(current.X, current.Y, 0f);
        }
    }
}
