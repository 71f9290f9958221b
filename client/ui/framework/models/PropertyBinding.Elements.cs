/*
 * Lets scripts move, show, measure and animate the element behind a property without holding the
 * element itself. The methods go through LiveTarget, the head of the subscription chain if its
 * element is alive, so the order of subscription decides which element is acted on; subscribing
 * the head again moves it to the end and makes the next one the target. Without a live target,
 * setters do nothing and getters return false, 0 or a zero vector. The property's own value is not
 * used here.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

// The element operations that scripts call on a property: they act on its first live subscriber.
public abstract partial class PropertyBinding<T>
{
    /// <summary>
    /// Switches the whole scene object, whereas SetEnabled switches only the subscribed component
    /// on it.
    /// </summary>
    public void SetActive(bool visible) => LiveTarget?.SceneObject.SetActive(visible);

    public bool GetActiveSelf() => LiveTarget?.SceneObject.ActiveSelf ?? false;

    public bool GetActiveInHierarchy() => LiveTarget?.SceneObject.ActiveInHierarchy ?? false;

    public void SetEnabled(bool enable)
    {
        // LiveTarget is worked out again at each read, so the setters hold it in a local: one
        // liveness test then covers the assignment.
        if (LiveTarget is { } target)
            target.Enabled = enable;
    }

    public bool GetEnabled() => LiveTarget?.Enabled ?? false;

    public void SetInteractable(bool interactable)
    {
        if (LiveTarget is { } target)
            UIRuntimeTools.SetInteractable(target, interactable);
    }

    /// <summary>
    /// False has three causes: no live target, an element that is not a Selectable, or a Selectable
    /// that is switched off.
    /// </summary>
    public bool GetInteractable() => LiveTarget is Selectable selectable && selectable.Interactable;

    public void SetLocalPosition(float x, float y, float z)
    {
        if (LiveTarget is { } target)
            GUIDataBindTools.SetLocalPosition(target.Transform, new Vector3(x, y, z));
    }

    public Vector3 GetLocalPosition() => LiveTarget?.Transform.LocalPosition ?? Vector3.Zero;

    public void SetLocalRotation(float x, float y, float z)
    {
        if (LiveTarget is { } target)
            target.Transform.LocalEulerAngles = new Vector3(x, y, z);
    }

    public Vector3 GetLocalRotation() => LiveTarget?.Transform.LocalEulerAngles ?? Vector3.Zero;

    public void SetPosition(float x, float y, float z)
    {
        if (LiveTarget is { } target)
            target.Transform.Position = new Vector3(x, y, z);
    }

    public Vector3 GetPosition() => LiveTarget?.Transform.Position ?? Vector3.Zero;

    public void SetLocalScale(float x, float y, float z)
    {
        if (LiveTarget is { } target)
            target.Transform.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>
    /// The fallback is zero, not one, so a result of zero scale can also mean that there is no live
    /// element.
    /// </summary>
    public Vector3 GetLocalScale() => LiveTarget?.Transform.LocalScale ?? Vector3.Zero;

    /// <summary>
    /// Null both when there is no live target and when the element has no RectTransform, so the
    /// size and anchor methods need only this one test.
    /// </summary>
    RectTransform? TargetRect => LiveTarget?.SceneObject.GetComponent<RectTransform>();

    public void SetSizeDelta(float x, float y)
    {
        if (TargetRect is { } rect)
            rect.SizeDelta = new Vector2(x, y);
    }

    /// <summary>
    /// The 2D size is widened with a z of 0: a size of 200 by 50 is returned as (200, 50, 0).
    /// </summary>
    public Vector3 GetSizeDelta() =>
        TargetRect is { } rect ? new Vector3(rect.SizeDelta, 0f) : Vector3.Zero;

    public void SetAnchoredPosition(float x, float y, float z)
    {
        if (TargetRect is { } rect)
            rect.AnchoredPosition = new Vector2(x, y);
    }

    public Vector3 GetAnchoredPosition() =>
        TargetRect is { } rect ? new Vector3(rect.AnchoredPosition, 0f) : Vector3.Zero;

    public void SetSiblingIndex(int index)
    {
        if (LiveTarget is { } target)
            target.Transform.SiblingIndex = index;
    }

    /// <summary>
    /// 0 is also a valid first position, so it does not prove that an element was found.
    /// </summary>
    public int GetSiblingIndex() => LiveTarget?.Transform.SiblingIndex ?? 0;

    public Vector3 GetScreenPosition() =>
        LiveTarget is { } target ? UIScreenMath.ScreenPosition(target.Transform) : Vector3.Zero;

    public Vector3 GetTransformPositionInCanvas() =>
        LiveTarget is { } target ? UIScreenMath.PositionInCanvas(target.Transform) : Vector3.Zero;

    public Vector3 GetScreenPositionByLeftUpOrign() =>
        LiveTarget is { } target
            ? UIScreenMath.ScreenPositionFromTopLeft(target.Transform)
            : Vector3.Zero;

    public Vector2 GetScreenWidthAndHeight() =>
        LiveTarget is { } target ? UIScreenMath.ScreenSize(target.Transform) : Vector2.Zero;

    /// <summary>Lays out again the nearest 2D layout on the element or above it.</summary>
    public void UpdateLayout()
    {
        // The climb starts at the element itself and ends at the first layout found, so layouts
        // further up are not asked from here. Inactive objects are not passed over, and without a
        // live target the loop does not start.
        for (var t = LiveTarget?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Controls.UILayout2D>() is { } layout)
            {
                layout.RecaculateLayout();
                return;
            }
    }

    /// <summary>Lays out again the nearest 3D layout on the element or above it.</summary>
    public void UpdateLayout3D()
    {
        // Searches separately from UpdateLayout, so an element below layouts of both kinds needs
        // both calls.
        for (var t = LiveTarget?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Controls.UILayout3D>() is { } layout)
            {
                layout.RecaculateLayout();
                return;
            }
    }

    public void PlayEffect(string effectPath)
    {
        if (LiveTarget?.SceneObject.GetComponent<Controls.UIEffect>() is not { } effect)
            return;
        // The path is handed over before playing, so that PlayEffect starts with the new effect
        // already set.
        effect.OnEffectChange(effectPath);
        effect.PlayEffect();
    }

    public void StopEffect(bool needUnload) =>
        LiveTarget?.SceneObject.GetComponent<Controls.UIEffect>()?.StopEffect(needUnload);

    /// <summary>Plays a clip of the element's clip player forwards from its start or backwards from its end.</summary>
    public void PlayAnimation(string animName, bool forward, bool queuePlay)
    {
        // A clip name the player does not know ends the call here, before any time or speed is
        // touched.
        if (
            LiveTarget?.SceneObject.GetComponent<ClipPlayer>() is not { } player
            || player[animName] is not { } state
        )
            return;
        // Backwards, a clip of length 2 starts at time 2 and runs with speed -1 towards 0.
        // Forwards writes both values too, so that nothing left by an earlier backward play
        // carries over.
        state.Time = forward ? 0f : state.Length;
        state.Speed = forward ? 1f : -1f;
        if (queuePlay)
            player.PlayQueued(animName);
        else
            player.Play(animName);
    }

    public void StopAnimation(string animName)
    {
        if (LiveTarget?.SceneObject.GetComponent<ClipPlayer>() is not { } player)
            return;
        // The name only decides whether to stop: null or empty stops in any case, a given name
        // only while that clip is playing. Stop itself takes no name and so addresses the player
        // as a whole.
        if (string.IsNullOrEmpty(animName) || player.IsPlayingClip(animName))
            player.Stop();
    }
}
