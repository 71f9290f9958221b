/*
 * Looks up the body or colliders recorded for a view id, then pushes, configures or measures them,
 * or asks the engine whether a box, sweep or capsule meets anything. The setters and the virtual
 * collision reach the body through MotionBody, while plain forces look it up on the scene object.
 * The box checks first measure the view in CollisionBounds, which turns the object to zero
 * rotation for a moment, then query the engine and hand the hits to Answer. Those hits lie in
 * reused buffers, so they must be read before the next query overwrites them.
 */
using System.Numerics;
using Game.Movement;
using ViDizurevoz;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace Game.Physics;

// Rigid-body control of one view object, and the checks whether the space around or ahead of it is free.
public sealed partial class GamePhysicsManager
{
    /// <summary>
    /// Made on first use and then shared by the overlap checks here. A query fills at most
    /// QUERY_BUFFER_SIZE entries, and only the first n of its answer belong to it; later entries
    /// may be left from an earlier query.
    /// </summary>
    private Collider?[] TmpQueryColliders =>
        m_TmpQueryColliders ??= new Collider?[QUERY_BUFFER_SIZE];

    public void AddForce(int viewId, Vector3 force, int mode)
    {
        // ForceBody has already refused a bad mode when the cast to ForceMode runs, and a null
        // body simply skips the call.
        ForceBody(
            viewId,
            mode,
            "PhysicsManager.AddForce@ravix: support force mode is 0(Force), 1(Impulse), 2(VelocityChange), 5(Acceleration)."
        )
            ?.AddForce(force, (ForceMode)mode);
    }

    public void AddForceAtPosition(int viewId, Vector3 force, Vector3 position, int mode)
    {
        ForceBody(
            viewId,
            mode,
            "PhysicsManager.AddForceAtPosition@ravix: support force mode is 0(Force), 1(Impulse), 2(VelocityChange), 5(Acceleration)."
        )
            ?.AddForceAtPosition(force, position, (ForceMode)mode);
    }

    // The body of a scene view that a force goes to; a mode other than the four the engine takes is refused with
    // the operation's message.
    private Rigidbody? ForceBody(int viewId, int mode, string refusal)
    {
        // The view is looked up before the mode is checked, so a bad mode for a missing view
        // returns null without a log entry. Modes 3 and 4 are refused just like negative ones.
        var vo = SceneView(viewId);
        if (vo is null)
            return null;
        if (mode is not (0 or 1 or 2 or 5))
        {
            VxLog.Error("PhysicsManager", refusal, false);
            return null;
        }
        // Taken from the object itself, not from m_MotionData, so a body that was never recorded
        // there can still be pushed. Null when the object has none.
        return vo.GameObject!.GetComponent<Rigidbody>();
    }

    /// <summary>
    /// A recorded body can be destroyed while its entry stays in m_MotionData, so the entry alone
    /// is not enough: a dead body answers null, and the setters below then do nothing.
    /// </summary>
    private Rigidbody? MotionBody(int viewId) =>
        m_MotionData.TryGetValue(viewId, out var m) && EngineObject.IsAlive(m.rigidbody)
            ? m.rigidbody
            : null;

    public void SetDynamicLinearVelocity(int viewId, Vector3 velocity)
    {
        if (MotionBody(viewId) is { } b)
            b.Velocity = velocity;
    }

    public void SetDynamicAngularVelocity(int viewId, Vector3 velocity)
    {
        if (MotionBody(viewId) is { } b)
            b.AngularVelocity = velocity;
    }

    public void SetRigidbodyIsKinematic(int viewId, bool isKinematic)
    {
        if (MotionBody(viewId) is { } b)
            b.IsKinematic = isKinematic;
    }

    public void SetRigidbodyCollisionDetectionMode(int viewId, int mode)
    {
        // Out-of-range modes are pulled to the nearest end instead of being refused: -1 becomes 0
        // and 7 becomes 3.
        if (MotionBody(viewId) is { } b)
            b.CollisionDetectionMode = (CollisionDetectionMode)Math.Clamp(mode, 0, 3);
    }

    public void SetAllColliderIsTrigger(int viewId, bool isTrigger)
    {
        if (!m_ViewIdToCollider.TryGetValue(viewId, out var list))
            return;
        // The list can still hold colliders that have been destroyed, so each is checked before it
        // is written to.
        foreach (var c in list)
            if (EngineObject.IsAlive(c))
                c.IsTrigger = isTrigger;
    }

    public void SetMeshCollisionIsTrigger(int viewId, bool enable)
    {
        if (SceneView(viewId) is null || !m_ViewIdToCollider.TryGetValue(viewId, out var list))
            return;
        foreach (var c in list)
        {
            if (c is MeshCollider m && EngineObject.IsAlive(m))
            {
                // Convex is turned on whichever way the trigger is switched, and it stays on when
                // enable is false.
                m.Convex = true;
                m.IsTrigger = enable;
            }
        }
    }

    public bool SweepCollision(int viewId, Vector3 direction, float length)
    {
        var vo = SceneView(viewId);
        if (vo is null)
            return false;
        // The recorded body is preferred, then one found on the object. Only when both are missing
        // is a body added for the length of this test.
        var body = MotionBody(viewId) ?? vo.GameObject!.GetComponent<Rigidbody>();
        bool temporary = body is null;
        if (temporary)
        {
            body = vo.GameObject!.AddComponent<Rigidbody>();
            // Kinematic, so that the borrowed body does not start to fall or react to forces.
            body.IsKinematic = true;
        }
        bool hit = body!.SweepTest(
            VxMath.SafeNormalize(direction),
            out _,
            length,
            QueryTriggerInteraction.Ignore
        );
        // Removed at once, so that a later GetComponent, such as the one in ForceBody, does not
        // find it. A new early return between adding the body and this line would leave it on the
        // object.
        if (temporary)
            EngineObject.DestroyNow(body);
        return hit;
    }

    public void AutoAdjustCenterOfMass(int viewId)
    {
        if (SceneView(viewId) is null || !m_ViewIdToCollider.ContainsKey(viewId))
            return;
        if (MotionBody(viewId) is not { } b)
            return;
        // The reset must come before the read, so that the value stored is the engine's computed
        // centre and not one set earlier. Attributes already recorded for the view are kept, and
        // only their centre changes.
        b.ResetCenterOfMass();
        var com = b.CenterOfMass;
        if (!m_DynamicInfo.TryGetValue(viewId, out var attrs))
            m_DynamicInfo[viewId] = attrs = new DynamicAttributes();
        attrs.centerOfMass = com;
    }

    /// <summary>
    /// Strikes the target as a body of <paramref name="mass"/> moving at <paramref name="speed"/> would. When the
    /// speed has no part towards the target's bounds (a zero divisor), no impulse is given.
    /// </summary>
    public void CreateVirtualCollision(int viewId, int targetViewId, float mass, Vector3 speed)
    {
        var target = MotionBody(targetViewId);
        var from = SceneView(viewId);
        if (target is null || from is null || SceneView(targetViewId) is null)
            return;
        var p = from.GetPosition();
        var c = ClosestOnBounds(targetViewId, p);
        // Zero also when the view stands inside the target's bounds or the target has no
        // colliders, because ClosestOnBounds then returns p itself.
        float divisor = Vector3.Dot(speed, c - p);
        if (divisor == 0 || !float.IsFinite(divisor))
            return;
        // Example: mass 2, speed (3, 0, 0) and a nearest point 1.5 away along X give a divisor of
        // 4.5, so the impulse is 2 * 3 * (3 / 4.5) = 4 along X. At half the distance it doubles.
        var impulse = mass * speed * (speed.Length() / divisor);
        if (!float.IsFinite(impulse.X + impulse.Y + impulse.Z))
            return;
        target.AddForceAtPosition(impulse, c, ForceMode.Impulse);
    }

    /// <summary>
    /// Joins the bounds of the view's colliders into one box and clamps p to it axis by axis. A
    /// point inside the box comes back unchanged.
    /// </summary>
    private Vector3 ClosestOnBounds(int viewId, Vector3 p)
    {
        if (!m_ViewIdToCollider.TryGetValue(viewId, out var list) || list.Count == 0)
            return p;
        var b = list[0].Bounds;
        foreach (var c in list)
            b.Encapsulate(c.Bounds);
        return Vector3.Clamp(p, b.Min, b.Max);
    }

    private bool CollisionBounds(
        int viewId,
        out Vector3 min,
        out Vector3 max,
        out BaseViewObject? vo
    )
    {
        // Inverted limits, so that the first live collider replaces both. If none is alive they
        // stay inverted, although the answer is still true.
        min = new Vector3(float.MaxValue);
        max = new Vector3(-float.MaxValue);
        vo = SceneView(viewId);
        if (vo is null || !m_ViewIdToCollider.TryGetValue(viewId, out var list) || list.Count == 0)
            return false;
        var t = vo.GameObject!.Transform;
        var rotation = t.Rotation;
        // Collider bounds are aligned to the world axes and grow when the object is turned. At
        // zero rotation they give its size along its own axes, and the callers pass the rotation
        // to the engine separately.
        t.Rotation = Quaternion.Identity;
        // Pushes the changed rotation to the physics side before the bounds are read. The second
        // sync does the same for the restored rotation, so nothing may return between the two.
        VxEngine.Physics.Physics.SyncTransforms();
        foreach (var c in list)
        {
            if (!EngineObject.IsAlive(c))
                continue;
            var b = c.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        t.Rotation = rotation;
        VxEngine.Physics.Physics.SyncTransforms();
        return true;
    }

    /// <summary>
    /// The clamp to zero covers a view whose colliders are all destroyed: the inverted limits would
    /// otherwise give a negative size.
    /// </summary>
    public Vector3 GetCollisionBounds(int viewId) =>
        CollisionBounds(viewId, out var min, out var max, out _)
            ? Vector3.Max(max - min, Vector3.Zero)
            : Vector3.Zero;

    public bool CheckCollisionBounds(
        Vector3 bottomCenter,
        int viewId,
        int layerMask,
        int exceptViewId,
        bool skipZeroViewId
    )
    {
        if (!CollisionBounds(viewId, out var min, out var max, out var vo))
            return false;
        var half = (max - min) * 0.5f;
        // Height of the box centre above the view's position. With bounds from Y 0 to 2 and the
        // view at Y 0 the lift is 1, so a bottomCenter at Y 5 puts the box centre at Y 6.
        float lift = (min.Y + max.Y) * 0.5f - vo!.GetPosition().Y;
        var center = bottomCenter + new Vector3(0, lift, 0);
        var buffer = TmpQueryColliders;
        int n = VxEngine.Physics.Physics.OverlapBoxNonAlloc(
            center,
            half,
            buffer,
            vo.GetQuaternion(),
            layerMask,
            QueryTriggerInteraction.Ignore
        );
        return Answer(n, i => GetViewIdByCollider(buffer[i]), exceptViewId, skipZeroViewId);
    }

    public bool CollisionBoundsCast(
        Vector3 bottomCenter,
        int viewId,
        int layerMask,
        int exceptViewId,
        bool skipZeroViewId
    )
    {
        if (!CollisionBounds(viewId, out var min, out var max, out var vo))
            return false;
        var half = (max - min) * 0.5f;
        var center = (min + max) * 0.5f;
        // The box travels by the offset from the view's position to bottomCenter: from (1, 0, 0)
        // to (4, 0, 0) it is swept 3 along X.
        var move = bottomCenter - vo!.GetPosition();
        int n = VxEngine.Physics.Physics.BoxCastNonAlloc(
            center,
            half,
            move,
            s_CacheHits,
            vo.GetQuaternion(),
            move.Length(),
            layerMask,
            QueryTriggerInteraction.Ignore
        );
        return Answer(
            n,
            i => GetViewIdByCollider(s_CacheHits[i].Collider),
            exceptViewId,
            skipZeroViewId
        );
    }

    /// <summary>
    /// viewIdAt hides whether the hits lie in the overlap buffer or in s_CacheHits. With
    /// exceptViewId 5, hits on views 5 and 5 answer false, and hits on 5 and 8 answer true.
    /// </summary>
    private static bool Answer(
        int n,
        Func<int, int> viewIdAt,
        int exceptViewId,
        bool skipZeroViewId
    )
    {
        if (exceptViewId == 0)
            return !skipZeroViewId && n > 0;
        for (int i = 0; i < n; i++)
            if (viewIdAt(i) != exceptViewId)
                return true;
        return false;
    }

    public bool CheckBoxEmpty(
        Vector3 center,
        Vector3 rotation,
        Vector3 halfExtents,
        int layerMask,
        int exceptViewId,
        bool skipZeroViewId
    )
    {
        var buffer = TmpQueryColliders;
        int n = VxEngine.Physics.Physics.OverlapBoxNonAlloc(
            center,
            halfExtents,
            buffer,
            VxMath.EulerToQuaternion(rotation),
            layerMask
        );
        if (exceptViewId == 0)
            return n > 0;
        // With exceptViewId 5 and skipZeroViewId set, colliders of views 5 and 0 leave the box
        // empty, while one of view 8 makes it occupied.
        for (int i = 0; i < n; i++)
        {
            int id = GetViewIdByCollider(buffer[i]);
            if (id == exceptViewId || (id == 0 && skipZeroViewId))
                continue;
            return false;
        }
        return true;
    }

    public bool IsPlayerAwayFromGroundBySpeHeight(float hight)
    {
        if (
            Game.ViewObject.EntityWorldManager.Instance.GetSystem("PlayerMoveSystem")
            is not PlayerMoveSystem system
        )
        {
            VxLog.Error(
                "PhysicsManager",
                "IsPlayerAwayFromGroundBySpeHeight:can not get PlayerMoveSystem instance",
                false
            );
            return false;
        }
        if (
            ViewObjectManager.Instance.GetPlayer()
            is not BaseViewObject { GameObject: { } go } player
        )
            return false;
        var p = player.GetPosition();
        // Keeps the factor between 0.5 and 1: a FallCheckSize of 0.3 counts as 0.5, and 2 counts
        // as 1.
        float scale = MathF.Min(1f, MathF.Max(system.FallCheckSize, 0.5f));
        float r = scale * system.ControllerConfig.Radius;
        // Only a negative height selects the default of 0.8; zero is used as given.
        float h = hight < 0 ? 0.8f : hight;
        // The lower point is raised by r because the capsule's round end reaches r below it. With
        // h 0.8 and r 0.3 the point lies 0.5 under the player and the capsule ends 0.8 under. True
        // means that nothing was touched.
        return !VxEngine.Physics.Physics.CheckCapsule(
            p,
            new Vector3(p.X, p.Y - h + r, p.Z),
            r,
            GetLayerMask(go.Layer),
            QueryTriggerInteraction.Ignore
        );
    }
}
