/*
 * Sends the events of one UI element to its scripts and finds the clips and sounds that belong to
 * an event. In node mode an event goes through m_BindingNode with a key from TryGetEventKey;
 * otherwise PanelReceiver picks the binding that takes it and PanelKey turns the event type into a
 * key. For list rows the receiver is searched up the scene tree and kept in m_RootBinding. The
 * Bind methods add clips to m_Animations under the hash of their name, so that a clip can be
 * played or stopped by that hash as well as by event id.
 */
using VxEngine;
using VxEngine.Animation;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

// Raising the element's events: in node mode to its node's handler, in panel mode to the panel's dispatcher.
public sealed partial class DataBindInfo
{
    const string OutOfDateMap =
        "EventMap is Null,PanelBinding is out of date,please upgrade the panelbinding!!";

    public void InvokeFunction(UIEventType type)
    {
        if (m_BindingNodeAction && m_BindingNode != null)
        {
            if (m_BindingNode.HasNodeData() && TryGetEventKey(type, out int key))
                m_BindingNode.InvokeLuaFunction(key);
            // Node mode ends here even when the node has no data or no key for the event, so one
            // event never reaches both the node and the panel.
            return;
        }
        // The receiver is resolved before the key, so PanelReceiver can log an error even for an
        // event that the element does not map.
        if (PanelReceiver() is { } receiver && PanelKey((int)type, out int panelKey))
            receiver.InvokeEventFunction(panelKey);
    }

    /// <summary>
    /// The routing matches the overload without arguments; a change to one of the three belongs in
    /// the others too.
    /// </summary>
    public void InvokeFunction<T>(UIEventType type, T arg)
    {
        if (m_BindingNodeAction && m_BindingNode != null)
        {
            if (m_BindingNode.HasNodeData() && TryGetEventKey(type, out int key))
                m_BindingNode.InvokeLuaFunction(key, arg);
            return;
        }
        if (PanelReceiver() is { } receiver && PanelKey((int)type, out int panelKey))
            receiver.InvokeEventFunction(panelKey, arg);
    }

    public void InvokeFunction<T1, T2>(UIEventType type, T1 arg1, T2 arg2)
    {
        if (m_BindingNodeAction && m_BindingNode != null)
        {
            if (m_BindingNode.HasNodeData() && TryGetEventKey(type, out int key))
                m_BindingNode.InvokeLuaFunction(key, arg1, arg2);
            return;
        }
        if (PanelReceiver() is { } receiver && PanelKey((int)type, out int panelKey))
            receiver.InvokeEventFunction(panelKey, arg1, arg2);
    }

    /// <summary>The game's own events (ids from 10000 up) travel in node mode only.</summary>
    public void InvokeFunction(int eventType)
    {
        // m_BindingNodeAction is not tested here: a node with data and a mapped key is enough.
        // Without them the event is dropped silently.
        if (
            m_BindingNode != null
            && m_BindingNode.HasNodeData()
            && TryGetEventKey(eventType, out int key)
        )
            m_BindingNode.InvokeLuaFunction(key);
    }

    public void InvokeFunction<T>(int eventType, T arg)
    {
        if (
            m_BindingNode != null
            && m_BindingNode.HasNodeData()
            && TryGetEventKey(eventType, out int key)
        )
            m_BindingNode.InvokeLuaFunction(key, arg);
    }

    public void InvokeFunction<T1, T2>(int eventType, T1 arg1, T2 arg2)
    {
        if (
            m_BindingNode != null
            && m_BindingNode.HasNodeData()
            && TryGetEventKey(eventType, out int key)
        )
            m_BindingNode.InvokeLuaFunction(key, arg1, arg2);
    }

    /// <summary>
    /// A missing map or entry gives false, and the caller then sends nothing.
    /// </summary>
    bool PanelKey(int type, out int key)
    {
        key = 0;
        if (m_EventMap == null || !m_EventMap.TryGetValue(type, out var info))
            return false;
        key = UILuaEventFormat.GetLuaEventKey(info);
        return true;
    }

    UIDataBinding? PanelReceiver()
    {
        // The pattern also fails to match null, so this branch covers elements outside a list row
        // and elements without a binding; IsBindingError tells them apart and reports the latter.
        if (m_DataBinding is not { IsListItem: true })
            return IsBindingError() ? null : m_DataBinding;
        // Only rows report a missing map; elsewhere it just makes PanelKey return false.
        if (m_EventMap == null)
        {
            UILog.Error("DataBindInfo", OutOfDateMap + (m_SceneObject?.Name ?? ""));
            return null;
        }
        // A lib or panel found once is reused, which saves walking the tree for each event.
        if (m_RootBinding is UILib or UIPanelDataBinding)
            return m_RootBinding;
        rebindRootBinding();
        // Starting at the row's parent keeps the row's own binding from becoming the receiver. A
        // panel is preferred, and any other binding is the last resort. Such a binding fails the
        // type test above, so the next event walks the tree again and can still replace it with a
        // lib or panel.
        if (m_RootBinding == null && m_DataBinding.SceneObject.Transform.Parent is { } parent)
            m_RootBinding =
                (UIDataBinding?)GetComponentInParent<UIPanelDataBinding>(parent, false, true)
                ?? GetComponentInParent<UIDataBinding>(parent, false, true);
        return m_RootBinding;
    }

    /// <summary>
    /// Sets m_RootBinding to the nearest lib or panel at or above the element, and leaves it
    /// unchanged when there is none.
    /// </summary>
    internal void rebindRootBinding()
    {
        if (m_SceneObject == null)
            return;
        var bindings = ListPool<UIDataBinding>.Get();
        // The list runs from the element upwards, so the first match is the nearest: with a plain
        // row binding, a lib and a panel in that order, the lib at index 1 wins.
        for (var t = m_SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UIDataBinding>() is { } binding)
                bindings.Add(binding);
        for (int i = 0; i < bindings.Count; i++)
            if (bindings[i] is UILib or UIPanelDataBinding)
            {
                m_RootBinding = bindings[i];
                // Leaves only the loop, so that the list still goes back to its pool.
                break;
            }
        ListPool<UIDataBinding>.Release(bindings);
    }

    /// <summary>
    /// True when the element has no data binding. The error is logged only if a panel is found
    /// above it; otherwise the result is the only sign.
    /// </summary>
    internal bool IsBindingError()
    {
        if (m_DataBinding != null)
            return false;
        if (
            m_SceneObject != null
            && GetComponentInParent<UIPanelDataBinding>(m_SceneObject.Transform, false, true)
                is { } panel
        )
            UILog.Error(
                "not found databinding " + m_SceneObject.Name + "   " + panel.SceneObject.Name
            );
        return true;
    }

    /// <summary>
    /// One number is tried against three fields, so a caller may pass an event type, a custom event
    /// id or the hash of a clip name. The first entry in list order wins: if two entries have
    /// TriggerEventId 10001, asking for 10001 returns the earlier one.
    /// </summary>
    internal AnimationInfo? TryGetAnimation(int eventType)
    {
        if (m_Animations == null)
            return null;
        for (int i = 0; i < m_Animations.Count; i++)
        {
            var info = m_Animations[i];
            if (
                (int)info.TriggerEvent == eventType
                || info.AnimationKey == eventType
                || info.TriggerEventId == eventType
            )
                return info;
        }
        return null;
    }

    internal void PlayAnimation(int eventType, bool forward, bool queuePlay) =>
        TryGetAnimation(eventType)?.Play(forward, queuePlay);

    public void StopAnimation(int eventType) => TryGetAnimation(eventType)?.Stop();

    internal bool TryGetSoundName(int eventType, out string soundName)
    {
        if (m_SoundInfos != null)
            for (int i = 0; i < m_SoundInfos.Count; i++)
            {
                var info = m_SoundInfos[i];
                // Sounds are not matched by name, so a request carrying a clip-name hash finds one
                // only if that number equals one of its event ids.
                if ((int)info.TriggerEvent == eventType || info.TriggerEventId == eventType)
                {
                    soundName = info.SoundName;
                    return true;
                }
            }
        soundName = "";
        return false;
    }

    /// <summary>Plays the event's clip and sound; the sound's handle, or 0 without a sound.</summary>
    public int PlayEffectByEventType(int typeId, bool forward, bool queuePlay)
    {
        // Clip and sound are looked up separately, so either may be missing. The forward and
        // queuePlay arguments affect the clip alone.
        PlayAnimation(typeId, forward, queuePlay);
        return TryGetSoundName(typeId, out var sound)
            ? UISoundProxy.PlayOneShotInterrupt2D(sound)
            : 0;
    }

    public void BindAnimation(string animationName)
    {
        if (string.IsNullOrEmpty(animationName))
            return;
        int key = UIRuntimeTools.GetHashCode(animationName);
        if (TryGetAnimation(key) != null)
            return;
        ClipPlayer? host = null;
        // The element's own player comes first, but only if it has the clip; otherwise the player
        // on the data binding's object is tried.
        if (m_SceneObject?.GetComponent<ClipPlayer>() is { } own && own[animationName] != null)
            host = own;
        else if (
            m_DataBinding?.SceneObject.GetComponent<ClipPlayer>() is { } shared
            && shared[animationName] != null
        )
            host = shared;
        if (host == null)
        {
            // Nothing is added on failure, so a later call searches again.
            UILog.Error("not found animation clip name " + animationName + " ");
            return;
        }
        (m_Animations ??= []).Add(
            new AnimationInfo
            {
                Animation = animationName,
                AnimationKey = key,
                AnimationHost = host,
            }
        );
    }

    /// <summary>
    /// Binds a clip of that name on the first clip player at or below the element (an effect made under it
    /// brings its own), so that the animation property plays and stops the effect's clip.
    /// </summary>
    public void BindParticleAnimations(string animationName)
    {
        if (string.IsNullOrEmpty(animationName))
            return;
        int key = UIRuntimeTools.GetHashCode(animationName);
        // Whichever Bind method first adds a name keeps it; a later call changes nothing, even if
        // it would pick another player.
        if (TryGetAnimation(key) != null)
            return;
        // A missing player is no error here, so the call can be repeated once the effect exists.
        // The player is not asked whether it has the clip, as BindAnimation does.
        if (m_SceneObject?.GetComponentInChildren<ClipPlayer>() is not { } host)
            return;
        (m_Animations ??= []).Add(
            new AnimationInfo
            {
                Animation = animationName,
                AnimationKey = key,
                AnimationHost = host,
            }
        );
    }

    /// <summary>
    /// Hands out the live list, which may be null; changing it changes what TryGetAnimation finds.
    /// </summary>
    public List<AnimationInfo>? GetAnimationList() => m_Animations;
}
