/*
 * Switches simulation on and off for view objects and manages their colliders and materials, all
 * keyed by view id. Body settings live in m_DynamicInfo whether or not a body exists, while
 * m_MotionData holds an entry for a body that SetDynamicEnable switched on; settings given early
 * are therefore applied when the body is made. RaiseRigidbodyEvents walks those entries and
 * compares each body's state with the previous step to raise awake, move and sleep events.
 * Temporary colliders have their own table, m_Colliders, with one entry per view, while the
 * collision switches and materials work on the lists in m_ViewIdToCollider.
 */
using System.Numerics;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace ViDizurevoz.PhysicsManagement;

// Simulated view objects, temporary colliders, collider switches and physics materials.
public partial class PhysicsManager
{
    /// <summary>
    /// Enabling builds the body from the stored attributes; disabling destroys it but keeps them,
    /// so enabling again restores the same mass, drag and gravity. A view that SceneView does not
    /// give is ignored.
    /// </summary>
    public virtual void SetDynamicEnable(int viewId, bool enable)
    {
        var vo = SceneView(viewId);
        if (vo is null)
            return;
        if (!m_DynamicInfo.TryGetValue(viewId, out var attrs))
        {
            // A view enabled before any attributes were set gets its centre of mass at the local
            // origin, unlike a record made by ApplyDynamicAttributes, where null leaves the centre
            // to the engine.
            attrs = new DynamicAttributes { centerOfMass = Vector3.Zero };
            m_DynamicInfo[viewId] = attrs;
        }
        // Repeated calls with the same value stop here. This also protects the Add below, which
        // throws if the view already has a motion entry.
        if (attrs.enabled == enable)
            return;
        attrs.enabled = enable;
        var go = vo.GameObject!;
        if (enable)
        {
            var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
            body.IsKinematic = false;
            body.UseGravity = attrs.hasGravity;
            body.Mass = attrs.mass;
            if (attrs.centerOfMass is { } com)
                body.CenterOfMass = com;
            else
                body.ResetCenterOfMass();
            body.Drag = attrs.linearDamp;
            body.AngularDrag = attrs.angularDamp;
            body.Interpolate = false;
            body.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            body.SleepThreshold = 0.02f;
            body.MaxDepenetrationVelocity = 30f;
            // Starting as not awake makes the first step that finds the body awake raise
            // OnRigidbodyAwake.
            m_MotionData.Add(viewId, new MotionData { isAwakeLastFrame = false, rigidbody = body });
        }
        else if (m_MotionData.Remove(viewId, out var motion))
        {
            if (EngineObject.IsAlive(motion.rigidbody))
                EngineObject.DestroyNow(motion.rigidbody);
        }
    }

    public void SetDynamicAttributes(
        int viewId,
        float mass,
        Vector3 centerOfMass,
        bool hasGravity,
        float linearDamp,
        float angularDamp
    ) => ApplyDynamicAttributes(viewId, mass, centerOfMass, hasGravity, linearDamp, angularDamp);

    /// <summary>
    /// Passes null for the centre of mass, which leaves both the live body's centre and a stored
    /// one unchanged.
    /// </summary>
    public void SetDynamicAttributes(
        int viewId,
        float mass,
        bool hasGravity,
        float linearDamp,
        float angularDamp
    ) => ApplyDynamicAttributes(viewId, mass, null, hasGravity, linearDamp, angularDamp);

    // Without a centre of mass the body keeps its own and the stored one is left as it is (none when new: the
    // engine then works it out).
    private void ApplyDynamicAttributes(
        int viewId,
        float mass,
        Vector3? centerOfMass,
        bool hasGravity,
        float linearDamp,
        float angularDamp
    )
    {
        if (SceneView(viewId) is null)
            return;
        // A live body takes the new values at once. Otherwise they are only stored below, and
        // SetDynamicEnable applies them when it next makes the body.
        if (
            m_DynamicInfo.TryGetValue(viewId, out var attrs)
            && attrs.enabled
            && m_MotionData.TryGetValue(viewId, out var motion)
            && EngineObject.IsAlive(motion.rigidbody)
        )
        {
            var b = motion.rigidbody;
            b.UseGravity = hasGravity;
            b.Mass = mass;
            if (centerOfMass is { } com)
                b.CenterOfMass = com;
            b.Drag = linearDamp;
            b.AngularDrag = angularDamp;
            b.Interpolate = true;
            b.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        }
        // attrs is null here only when the lookup above found no record, since a failed
        // TryGetValue sets it to null.
        attrs ??= m_DynamicInfo[viewId] = new DynamicAttributes { centerOfMass = null };
        attrs.mass = mass;
        attrs.hasGravity = hasGravity;
        if (centerOfMass is { } stored)
            attrs.centerOfMass = stored;
        attrs.linearDamp = linearDamp;
        attrs.angularDamp = angularDamp;
    }

    // Each physics step: awake, move and sleep events from the bodies' states. A walk over a snapshot: handlers
    // call scripts, which may switch bodies on and off.
    private KeyValuePair<int, MotionData>[] m_MotionSnapshot = new KeyValuePair<int, MotionData>[
        16
    ];

    /// <summary>
    /// A body found asleep, awake, awake, asleep over four steps raises nothing, then awake and
    /// move, then move alone, then sleep.
    /// </summary>
    protected void RaiseRigidbodyEvents()
    {
        int n = m_MotionData.Count;
        // The array is reused between steps and grows to twice the need: 20 bodies do not fit in
        // 16 slots, so it becomes 40. Only the first n slots are filled.
        if (m_MotionSnapshot.Length < n)
            m_MotionSnapshot = new KeyValuePair<int, MotionData>[n * 2];
        int i = 0;
        foreach (var kv in m_MotionData)
            m_MotionSnapshot[i++] = kv;
        for (i = 0; i < n; i++)
        {
            var (viewId, motion) = (m_MotionSnapshot[i].Key, m_MotionSnapshot[i].Value);
            // Clearing the slot keeps the reused array from holding on to motion data of bodies
            // that are later removed.
            m_MotionSnapshot[i] = default;
            var body = motion.rigidbody;
            // A destroyed body counts as not awake. If a handler earlier in this walk destroyed it
            // and it was awake last step, its sleep event is still raised, with null for the body.
            bool awake = EngineObject.IsAlive(body) && !body.IsSleeping;
            if (awake)
            {
                if (!motion.isAwakeLastFrame)
                    OnRigidbodyAwake?.Invoke(viewId, body);
                OnRigidbodyMove?.Invoke(viewId, body);
                motion.isAwakeLastFrame = true;
            }
            else if (motion.isAwakeLastFrame)
            {
                OnRigidbodySleep?.Invoke(viewId, EngineObject.IsAlive(body) ? body : null);
                motion.isAwakeLastFrame = false;
            }
        }
    }

    /// <summary>
    /// Creates the view's temporary sphere or reshapes the one it already has, so calling it again
    /// with other values moves or resizes the collider instead of adding a second.
    /// </summary>
    public void AddTempSphereCollider(int viewId, float radius, Vector3 center, bool isTrigger)
    {
        if (!m_Colliders.TryGetValue(viewId, out var c))
        {
            var vo = SceneView(viewId);
            if (vo is null)
                return;
            // A sphere already on the object is taken over rather than duplicated, and from then
            // on RemoveTempCollider destroys it like one added here.
            c =
                vo.GameObject!.GetComponent<SphereCollider>()
                ?? (Collider)vo.GameObject.AddComponent<SphereCollider>();
            m_Colliders[viewId] = c;
        }
        // The view's single entry may be a capsule from AddTempCapsuleCollider. The call then
        // changes nothing; RemoveTempCollider has to come first to switch shapes.
        if (c is SphereCollider s)
        {
            s.Radius = radius;
            s.Center = center;
            s.IsTrigger = isTrigger;
        }
    }

    /// <summary>
    /// Works as the sphere version does and shares its table, so a view holding a temporary sphere
    /// ignores this call.
    /// </summary>
    public void AddTempCapsuleCollider(
        int viewId,
        float radius,
        float height,
        Vector3 center,
        int direction,
        bool isTrigger
    )
    {
        if (!m_Colliders.TryGetValue(viewId, out var c))
        {
            var vo = SceneView(viewId);
            if (vo is null)
                return;
            c =
                vo.GameObject!.GetComponent<CapsuleCollider>()
                ?? (Collider)vo.GameObject.AddComponent<CapsuleCollider>();
            m_Colliders[viewId] = c;
        }
        if (c is CapsuleCollider cap)
        {
            cap.SetShape(center, radius, height, direction);
            cap.IsTrigger = isTrigger;
        }
    }

    /// <summary>
    /// The entry goes even when its collider is already dead, so the next add call looks up or
    /// makes a new one.
    /// </summary>
    public void RemoveTempCollider(int viewId)
    {
        if (m_Colliders.Remove(viewId, out var c) && EngineObject.IsAlive(c))
            EngineObject.DestroyNow(c);
    }

    /// <summary>
    /// Switches the view's colliders by the layer of the scene object each sits on. Colliders the
    /// masks leave out keep their present state.
    /// </summary>
    public void SetCollisionEnable(int viewId, bool enable, int layerMask, int excludeLayerMask)
    {
        if (!m_ViewIdToCollider.TryGetValue(viewId, out var list))
            return;
        foreach (var c in list)
        {
            if (!EngineObject.IsAlive(c))
                continue;
            // Layer 8 gives bit 256. With excludeLayerMask 256 the collider is skipped even if
            // layerMask also contains 256, because exclusion is tested first; a layerMask of 0
            // accepts every layer not excluded.
            int bit = 1 << c.SceneObject.Layer;
            if ((excludeLayerMask & bit) != 0)
                continue;
            if (layerMask == 0 || (layerMask & bit) != 0)
                c.Enabled = enable;
        }
    }

    /// <summary>
    /// Edits the default material in place rather than replacing it, so SetCollisionMaterial can
    /// still recognise it by comparison.
    /// </summary>
    public void SetDefaultMaterial(
        int bounceCombine,
        float bounciness,
        int frictionCombine,
        float dynamicFriction,
        float staticFriction
    )
    {
        if (
            !CheckMaterialValid(
                bounceCombine,
                bounciness,
                frictionCombine,
                dynamicFriction,
                staticFriction
            )
        )
            return;
        Apply(
            m_DefaultMaterial,
            bounceCombine,
            bounciness,
            frictionCombine,
            dynamicFriction,
            staticFriction
        );
    }

    /// <summary>
    /// Invalid values are logged and leave every material as it was. A view without registered
    /// colliders is ignored.
    /// </summary>
    public void SetCollisionMaterial(
        int viewId,
        int bounceCombine,
        float bounciness,
        int frictionCombine,
        float dynamicFriction,
        float staticFriction
    )
    {
        if (
            !CheckMaterialValid(
                bounceCombine,
                bounciness,
                frictionCombine,
                dynamicFriction,
                staticFriction
            )
        )
            return;
        if (!m_ViewIdToCollider.TryGetValue(viewId, out var list) || list.Count == 0)
            return;
        // The first collider's material decides for the whole list. If it is missing or the shared
        // default, the view gets a material of its own, so that the default is not altered for
        // others; a later call finds that material and edits it in place.
        var first = list[0].Material;
        if (first is null || first == m_DefaultMaterial)
        {
            var m = new PhysicsMaterial();
            Apply(m, bounceCombine, bounciness, frictionCombine, dynamicFriction, staticFriction);
            foreach (var c in list)
                if (EngineObject.IsAlive(c))
                    c.Material = m;
        }
        else
        {
            Apply(
                first,
                bounceCombine,
                bounciness,
                frictionCombine,
                dynamicFriction,
                staticFriction
            );
        }
    }

    /// <summary>
    /// Returns true when the values can be given to Apply; otherwise logs the first failing check
    /// only and returns false. Bounciness and the frictions need only be zero or more.
    /// </summary>
    public bool CheckMaterialValid(
        int bounceCombine,
        float bounciness,
        int frictionCombine,
        float dynamicFriction,
        float staticFriction
    )
    {
        string? error = null;
        // The unsigned cast tests both ends of the range 0 to 3 at once: -1 becomes 4294967295 and
        // is rejected.
        if ((uint)bounceCombine > 3)
            error =
                $"PhysicsManager.SetDefaultMaterial(): Invalid bounceCombine mode {bounceCombine}.";
        else if ((uint)frictionCombine > 3)
            error =
                $"PhysicsManager.SetDefaultMaterial(): Invalid frictionCombine mode {frictionCombine}.";
        else if (bounciness < 0)
            error = $"PhysicsManager.SetDefaultMaterial(): Invalid bounciness {bounciness}.";
        else if (dynamicFriction < 0)
            error =
                $"PhysicsManager.SetDefaultMaterial(): Invalid dynamicFriction {dynamicFriction}.";
        else if (staticFriction < 0)
            error =
                $"PhysicsManager.SetDefaultMaterial(): Invalid staticFriction {staticFriction}.";
        if (error is null)
            return true;
        VxLog.Error("PhysicsManager", error, false);
        return false;
    }

    /// <summary>
    /// The casts to PhysicsCombine check nothing, so callers run CheckMaterialValid first.
    /// </summary>
    private static void Apply(
        PhysicsMaterial m,
        int bounceCombine,
        float bounciness,
        int frictionCombine,
        float dynamicFriction,
        float staticFriction
    )
    {
        m.BounceCombine = (PhysicsCombine)bounceCombine;
        m.Bounciness = bounciness;
        m.FrictionCombine = (PhysicsCombine)frictionCombine;
        m.DynamicFriction = dynamicFriction;
        m.StaticFriction = staticFriction;
    }
}
