/*
 * Passes collision and trigger events from a PhysicsEventListener component on a view object's
 * game object to script functions. AddPhysicsEventListener must come first; the Register methods
 * then set one delegate each on that component through Install, and the Unregister methods clear
 * it through Uninstall. When an event arrives, the handler looks up the other collider's view id,
 * fills hit records and calls the script function by name. Collisions share the pooled
 * s_collisionHitInfos and pass only a count, while triggers pass a new record.
 */
using System.Numerics;
using ViDizurevoz.Lua;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.Runtime.PhysicsManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;

namespace ViDizurevoz.PhysicsManagement;

// The relays of collisions and triggers to scripts, by view id.
public partial class PhysicsManager
{
    /// <summary>
    /// These strings are handed to ScriptCalls.Call as function names, so they must match the
    /// script side letter for letter.
    /// </summary>
    public const string LUA_FUNCTION_NAME_COLLISION_ENTER = "onCollisionEnter";
    public const string LUA_FUNCTION_NAME_COLLISION_EXIT = "onCollisionExit";
    public const string LUA_FUNCTION_NAME_COLLISION_STAY = "onCollisionStay";
    public const string LUA_FUNCTION_NAME_ON_TRIGGER_ENTER = "onTriggerEnter";
    public const string LUA_FUNCTION_NAME_TRIGGER_EXIT = "onTriggerExit";
    public const string LUA_FUNCTION_NAME_TRIGGER_STAY = "onTriggerStay";

    public void AddPhysicsEventListener(int viewId)
    {
        var vo = SceneView(viewId);
        if (vo is null)
            return;
        var go = vo.GameObject!;
        // An existing component is reused, so adding twice neither stacks listeners nor loses
        // handlers already set.
        m_PhysicsEventListeners[viewId] =
            go.GetComponent<PhysicsEventListener>() ?? go.AddComponent<PhysicsEventListener>();
    }

    public void RemovePhysicsEventListener(int viewId)
    {
        // The entry goes even when the view object is already gone; the component is destroyed
        // only while both it and its object are alive.
        if (!m_PhysicsEventListeners.Remove(viewId, out var listener))
            return;
        if (SceneView(viewId) is not null && EngineObject.IsAlive(listener))
            EngineObject.DestroyNow(listener);
    }

    // A listener stays registered until scripts remove it, and a game that ends leaves the listeners its world
    // took with it, each holding its destroyed object. A new game starts without those: nothing can relay through
    // a destroyed listener, and each reboot would keep the last game's.
    private void DropDestroyedListeners()
    {
        // The dead ids are gathered first and removed after the loop, so the dictionary is not
        // changed while it is being walked. The list is created only when a dead listener turns
        // up.
        List<int>? dead = null;
        foreach (var (viewId, listener) in m_PhysicsEventListeners)
            if (!EngineObject.IsAlive(listener))
                (dead ??= []).Add(viewId);
        if (dead is null)
            return;
        foreach (int viewId in dead)
            m_PhysicsEventListeners.Remove(viewId);
    }

    /// <summary>
    /// Looks on the game object itself, not in m_PhysicsEventListeners. A missing view object gives
    /// null silently, while a live object without the component is logged, since that means a
    /// handler was registered or removed with no listener in place.
    /// </summary>
    private PhysicsEventListener? Relay(int viewId)
    {
        var vo = SceneView(viewId);
        if (vo is null)
            return null;
        var listener = vo.GameObject!.GetComponent<PhysicsEventListener>();
        if (listener is null)
            VxLog.Error(
                "PhysicsManager",
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "No PhysicsEventListener found, {0}",
                    viewId
                ),
                false
            );
        return listener;
    }

    public void RegisterCollisionEnterHandler(int viewId) =>
        Install(viewId, l => l.CollisionEnterHandler = HandleCollisionEnter);

    public void RegisterCollisionExitHandler(int viewId) =>
        Install(viewId, l => l.CollisionExitHandler = HandleCollisionExit);

    public void RegisterCollisionStayHandler(int viewId) =>
        Install(viewId, l => l.CollisionStayHandler = HandleCollisionStay);

    public void RegisterTriggerEnterHandler(int viewId) =>
        Install(viewId, l => l.TriggerEnterHandler = HandleTriggerEnter);

    public void RegisterTriggerExitHandler(int viewId) =>
        Install(viewId, l => l.TriggerExitHandler = HandleTriggerExit);

    public void RegisterTriggerStayHandler(int viewId) =>
        Install(viewId, l => l.TriggerStayHandler = HandleTriggerStay);

    public void UnregisterCollisionEnterHandler(int viewId) =>
        Uninstall(viewId, l => l.CollisionEnterHandler = null);

    public void UnregisterCollisionExitHandler(int viewId) =>
        Uninstall(viewId, l => l.CollisionExitHandler = null);

    public void UnregisterCollisionStayHandler(int viewId) =>
        Uninstall(viewId, l => l.CollisionStayHandler = null);

    public void UnregisterTriggerEnterHandler(int viewId) =>
        Uninstall(viewId, l => l.TriggerEnterHandler = null);

    public void UnregisterTriggerExitHandler(int viewId) =>
        Uninstall(viewId, l => l.TriggerExitHandler = null);

    public void UnregisterTriggerStayHandler(int viewId) =>
        Uninstall(viewId, l => l.TriggerStayHandler = null);

    /// <summary>
    /// Each setter assigns its delegate rather than adding to it, so registering the same event
    /// twice still gives one script call per event.
    /// </summary>
    private void Install(int viewId, Action<PhysicsEventListener> set)
    {
        var l = Relay(viewId);
        if (l is null)
            return;
        // The owner id goes in before the delegate, so the handler is not in place without an id
        // to report.
        l.OwnerViewId = viewId;
        set(l);
    }

    // The view id stays while any handler remains, so the others keep reporting the right object.
    private void Uninstall(int viewId, Action<PhysicsEventListener> clear)
    {
        var l = Relay(viewId);
        if (l is null)
            return;
        clear(l);
        // Checked after clearing: with enter and stay set, removing enter keeps the id, and
        // removing stay then resets it to 0.
        if (!l.HasAnyHandler)
            l.OwnerViewId = 0;
    }

    /// <summary>
    /// Writes one shared record per contact and passes scripts the count, not the records; they
    /// read them through CollisionHitInfos. Only the first n belong to this event, and the next
    /// collision overwrites them, so scripts must read them during the call. With no contacts the
    /// script is still called, with 0.
    /// </summary>
    private void HandleCollision(string function, int viewId, Collision other)
    {
        int n = Math.Min(MAX_HIT_COUNT, other.ContactCount);
        int otherId = GetViewIdByCollider(other.Collider);
        // The layer is stored as a bit, not an index: layer 8 becomes 256. Layer 31 sets the sign
        // bit and gives a negative int, so test it with & and compare against zero for inequality.
        int layerBit = 1 << (other.Collider.SceneObject.Layer & 31);
        for (int i = 0; i < n; i++)
        {
            var c = other.GetContact(i);
            var h = s_collisionHitInfos[i];
            h.IsHit = true;
            h.HitPos = c.Point;
            h.HitNormal = c.Normal;
            // View id and layer are the same for each contact, since they belong to the other
            // collider; only point and normal differ.
            h.HitViewId = otherId;
            h.HitLayer = layerBit;
        }
        ScriptCalls.Call(function, true, viewId, n);
    }

    public void HandleCollisionEnter(int viewId, Collision other) =>
        HandleCollision(LUA_FUNCTION_NAME_COLLISION_ENTER, viewId, other);

    public void HandleCollisionExit(int viewId, Collision other) =>
        HandleCollision(LUA_FUNCTION_NAME_COLLISION_EXIT, viewId, other);

    public void HandleCollisionStay(int viewId, Collision other) =>
        HandleCollision(LUA_FUNCTION_NAME_COLLISION_STAY, viewId, other);

    public void HandleTriggerEnter(
        int viewId,
        Collider other,
        Vector3 triggerPos,
        Vector3 moveDir,
        bool isRaycasted,
        RaycastHit hit
    )
    {
        // A new record per event, unlike the pooled ones, so later queries do not change what the
        // script received. With isRaycasted the point and normal come from the hit; otherwise the
        // trigger position stands in and the normal is zero, which scripts must not use as a
        // direction.
        var info = new HitInfo
        {
            IsHit = true,
            HitPos = isRaycasted ? hit.Point : triggerPos,
            HitNormal = isRaycasted ? hit.Normal : Vector3.Zero,
            HitViewId = GetViewIdByCollider(other),
            HitLayer = 1 << (other.SceneObject.Layer & 31),
            HitTagValue = other.SceneObject.TagId,
            HitMatId = hit.MaterialId,
        };
        ScriptCalls.Call(LUA_FUNCTION_NAME_ON_TRIGGER_ENTER, true, viewId, info, moveDir);
    }

    public void HandleTriggerExit(int viewId, Collider other) =>
        TriggerRecord(LUA_FUNCTION_NAME_TRIGGER_EXIT, viewId, other);

    public void HandleTriggerStay(int viewId, Collider other) =>
        TriggerRecord(LUA_FUNCTION_NAME_TRIGGER_STAY, viewId, other);

    /// <summary>
    /// Exit and stay bring only the collider, so the record tells who was touched and on which
    /// layer; the position and normal are not filled in.
    /// </summary>
    private void TriggerRecord(string function, int viewId, Collider other)
    {
        var info = new HitInfo
        {
            IsHit = true,
            HitViewId = GetViewIdByCollider(other),
            HitLayer = 1 << (other.SceneObject.Layer & 31),
        };
        ScriptCalls.Call(function, true, viewId, info);
    }
}
