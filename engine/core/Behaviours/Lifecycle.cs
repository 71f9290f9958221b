namespace VxEngine;

/// <summary>
/// Wakes, enables, starts, disables and destroys behaviours as their objects are added, activated, moved
/// between scenes and destroyed. Every hook is guarded: an exception goes to the engine log and the rest runs on.
/// </summary>
internal static class Lifecycle
{
    private static readonly Stack<List<SceneObject>> s_lists = new();

    /// <summary>Wakes the behaviour if it never woke, then enables it if it is enabled.</summary>
    public static void Activate(Behaviour b)
    {
        if (!b.m_awake)
        {
            b.m_awake = true;
            try
            {
                b.CallAwake();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        var owner = b.Owner;
        if (
            b.m_live
            || !b.EnabledUnchecked
            || b.IsDestroyed
            || !owner.m_activeInHierarchy
            || !owner.IsLive
        )
            return;
        b.m_live = true;
        if (b.m_hooks.Application)
            Engine.s_application.Add(b);
        ContactHandlers.Live(b, true);
        try
        {
            b.CallOnEnable();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        if (!b.m_live)
            return; // disabled again by its own OnEnable
        if (b.m_started)
            RegisterFrameHooks(b);
        else if (!b.m_startQueued)
        {
            b.m_startQueued = true;
            Engine.s_pendingStarts.Add(b);
        }
    }

    /// <summary>Disables a live behaviour: it leaves the hook lists and gets OnDisable.</summary>
    public static void Deactivate(Behaviour b)
    {
        if (!b.m_live)
            return;
        b.m_live = false;
        ContactHandlers.Live(b, false);
        Engine.s_update.Remove(b);
        Engine.s_lateUpdate.Remove(b);
        Engine.s_fixedUpdate.Remove(b);
        Engine.s_gui.Remove(b);
        Engine.s_application.Remove(b);
        try
        {
            b.CallOnDisable();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Runs Start for the behaviours waiting for it, including ones that go live meanwhile.</summary>
    public static void RunStarts()
    {
        var pending = Engine.s_pendingStarts;
        if (pending.Count == 0)
            return;
        for (int i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            b.m_startQueued = false;
            if (b.m_started || !b.m_live || b.IsDestroyed)
                continue;
            b.m_started = true;
            try
            {
                b.CallStart();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            if (b.m_live)
                RegisterFrameHooks(b);
        }
        pending.Clear();
    }

    private static void RegisterFrameHooks(Behaviour b)
    {
        var hooks = b.m_hooks;
        if (hooks.Update)
            Engine.s_update.Add(b);
        if (hooks.LateUpdate)
            Engine.s_lateUpdate.Add(b);
        if (hooks.FixedUpdate)
            Engine.s_fixedUpdate.Add(b);
        if (hooks.Gui)
            Engine.s_gui.Add(b);
    }

    /// <summary>After SetActive: brings the subtree's behaviours in line with its new active state.</summary>
    public static void RefreshActive(SceneObject o, bool parentActive)
    {
        bool live = o.IsLive;
        Refresh(o, parentActive, live, live);
    }

    /// <summary>After a reparent, which may also have moved the object into or out of a loaded scene.</summary>
    public static void OnParentChanged(SceneObject o, Scene oldScene)
    {
        var parent = o.m_transform.ParentUnchecked;
        Refresh(o, parent is null || parent.Owner.m_activeInHierarchy, oldScene.IsLoaded, o.IsLive);
    }

    /// <summary>Moves a root object to another scene's roots, waking or stopping its behaviours as needed.</summary>
    public static void MoveRoot(SceneObject root, Scene to)
    {
        var from = root.m_scene!;
        if (from == to)
            return;
        from.RemoveRoot(root);
        root.m_scene = to;
        to.AddRoot(root);
        Refresh(root, true, from.IsLoaded, to.IsLoaded);
    }

    /// <summary>
    /// Brings a subtree in line with its active flags and with whether it is in a loaded scene: sets the flags
    /// first, then wakes and enables, or disables, behaviours in hierarchy order.
    /// </summary>
    public static void Refresh(SceneObject root, bool parentActive, bool wasLive, bool nowLive)
    {
        var changed = s_lists.Count > 0 ? s_lists.Pop() : new List<SceneObject>(16);
        try
        {
            Collect(root, parentActive, wasLive, nowLive, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                var o = changed[i];
                if (o.IsDestroyed)
                    continue;
                bool on = o.m_activeInHierarchy && o.IsLive;
                var components = o.m_components;
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is not Behaviour b || b.IsDestroyed)
                        continue;
                    if (on)
                    {
                        Activate(b);
                    }
                    else
                    {
                        Deactivate(b);
                        Routines.StopAll(b);
                    }
                }
            }
        }
        finally
        {
            changed.Clear();
            s_lists.Push(changed);
        }
    }

    private static void Collect(
        SceneObject o,
        bool parentActive,
        bool wasLive,
        bool nowLive,
        List<SceneObject> changed
    )
    {
        bool wasOn = o.m_activeInHierarchy && wasLive;
        bool active = parentActive && o.m_activeSelf;
        bool flagChanged = active != o.m_activeInHierarchy;
        o.m_activeInHierarchy = active;
        bool isOn = active && nowLive;
        if (wasOn != isOn)
            changed.Add(o);
        if (!flagChanged && wasLive == nowLive)
            return; // nothing below can change
        var children = o.m_transform.m_children;
        if (children.Count == 0)
            return;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i].Owner, active, wasLive, nowLive, changed);
    }

    /// <summary>A behaviour destroyed on its own: disabled, its routines stopped, then OnDestroy if it woke.</summary>
    public static void DestroyBehaviour(Behaviour b)
    {
        Deactivate(b);
        Routines.StopAll(b);
        if (b.m_awake)
        {
            try
            {
                b.CallOnDestroy();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>
    /// Destroys a scene object and everything below it: behaviours are disabled, then told OnDestroy, then the
    /// objects leave their parent or scene and count as destroyed.
    /// </summary>
    public static void DestroyHierarchy(SceneObject root)
    {
        if (root.IsDestroyed)
            return;
        var all = new List<SceneObject>(8);
        CollectAll(root, all);
        foreach (var o in all)
        {
            var components = o.m_components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is Behaviour b)
                {
                    Deactivate(b);
                    Routines.StopAll(b);
                }
            }
        }
        foreach (var o in all)
        {
            var components = o.m_components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is Behaviour { m_awake: true } b && !b.IsDestroyed)
                {
                    try
                    {
                        b.CallOnDestroy();
                    }
                    catch (Exception e)
                    {
                        EngineLog.Exception(e);
                    }
                }
            }
        }
        if (root.IsDestroyed)
            return; // destroyed again from its own OnDestroy
        Unlink(root);
        // An OnDestroy may have moved an object of the subtree elsewhere (a pool taking back what it lent): it dies
        // all the same, so it leaves the parent or scene it went to rather than stay there destroyed.
        for (int i = 1; i < all.Count; i++)
        {
            var o = all[i];
            // One that an OnDestroy destroyed on its own has left its place already.
            if (!o.IsDestroyed && o.m_transform.RootUnchecked != root.m_transform)
                Unlink(o);
        }
        foreach (var o in all)
        {
            var components = o.m_components;
            for (int c = components.Count - 1; c >= 0; c--)
                components[c].DestroyWithOwner();
            o.MarkDestroyed();
        }
    }

    private static void Unlink(SceneObject o)
    {
        var t = o.m_transform;
        if (t.ParentUnchecked is null)
            o.m_scene?.RemoveRoot(o);
        else
            t.UnlinkFromParent();
    }

    private static void CollectAll(SceneObject o, List<SceneObject> all)
    {
        all.Add(o);
        var children = o.m_transform.m_children;
        if (children.Count == 0)
            return;
        for (int i = 0; i < children.Count; i++)
            CollectAll(children[i].Owner, all);
    }
}
