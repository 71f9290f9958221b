/*
 * Runs four independent systems over entities of the game context: one writes yaw into view
 * objects, one carries a point along a straight route, one destroys view objects whose time is up,
 * and one swings an object around a centre after a leader. Each takes its group in the constructor
 * and walks it in OnExecute, keeping progress in the entity's own component, so no state passes
 * between the systems. All but the yaw system fill a reused buffer from the group and clear it
 * after the walk.
 */
using System.Numerics;
using Game.ViewObject;
using ViDizurevoz;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace Game.Movement;

/// <summary>Holds each entity's yaw, every update.</summary>
public sealed class EntityRotationSystem : BaseComponentSystem
{
    private readonly Group<GameEntity> m_Group;

    public EntityRotationSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.EntityRotation);

    protected override void OnExecute()
    {
        // The group's own snapshot, kept until its members change: a world of many turning entities is not copied
        // into a list of its own every frame, which cost more than the turning once the list outgrew the caches.
        var entities = m_Group.GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            var e = entities[i];
            // Pitch and roll are written as zero, so a tilt given to the object elsewhere is lost
            // here.
            if (e.view.ViewObject is BaseViewObject vo)
                vo.SetRotation(new Vector3(0f, e.entityRotation.Yaw, 0f));
        }
    }
}

/// <summary>Moves a point straight to a target at a constant speed, waits, and tells the script it is done.</summary>
public sealed class AutoRouteMoveSystem : BaseComponentSystem
{
    public const string LUA_FUNCTION_NAME_AUTO_MOVE_STOP = "onRouteMoveStop";

    private readonly Group<GameEntity> m_AutoRouteMoveGroup;
    private readonly List<GameEntity> m_Buffer = new(16);

    public AutoRouteMoveSystem(Contexts contexts)
        : base(contexts) =>
        m_AutoRouteMoveGroup = contexts.game.GetGroup(GameMatcher.AutoRouteMove);

    protected override void OnExecute()
    {
        float dt = Clock.DeltaTime;
        foreach (var e in m_AutoRouteMoveGroup.GetEntities(m_Buffer))
        {
            // ProcessWait calls script inside this loop, and that script may remove the component
            // from an entity still ahead in the buffer.
            if (!e.hasAutoRouteMove)
                continue;
            var c = e.autoRouteMove;
            // State 0 is moving, 1 is pausing at the target and 2 is finished; a finished entity
            // is passed over here.
            if (c.State == 0)
                ProcessMove(e, c, dt);
            else if (c.State == 1)
                ProcessWait(e, c, dt);
        }
        m_Buffer.Clear();
    }

    private static void ProcessMove(
        GameEntity e,
        Game.ViewObject.Components.AutoRouteMoveComponent c,
        float dt
    )
    {
        var v = c.TargetPosition - c.Position;
        float l = v.Length();
        // With a speed of zero or more, v has length whenever this branch is taken, so Normalize
        // does not divide by zero, and the step cannot overshoot.
        if (l > c.Speed * dt)
        {
            c.Position += Vector3.Normalize(v) * c.Speed * dt;
            UpdateModel(e, c);
            return;
        }
        c.Position = c.TargetPosition;
        c.State = 1;
        UpdateModel(e, c);
        // The part of the frame not spent travelling counts towards the pause. At speed 5 with dt
        // 0.1 and 0.3 left to go, travel takes 0.06 and the pause gets 0.04.
        ProcessWait(e, c, c.Speed > 0 ? dt - l / c.Speed : dt);
    }

    private static void ProcessWait(
        GameEntity e,
        Game.ViewObject.Components.AutoRouteMoveComponent c,
        float t
    )
    {
        // The comparison is strict, so a time exactly equal to the pause brings it to zero and the
        // stop call comes on a later update. State becomes 2 before the call, so the script
        // already meets a finished route.
        if (t > c.AfterPauseTime)
        {
            c.AfterPauseTime = 0;
            c.State = 2;
            ScriptCalls.Call(LUA_FUNCTION_NAME_AUTO_MOVE_STOP, true, e.view.ViewId, c.Position);
        }
        else
        {
            c.AfterPauseTime -= t;
        }
    }

    private static void UpdateModel(
        GameEntity e,
        Game.ViewObject.Components.AutoRouteMoveComponent c
    )
    {
        if (e.view.ViewObject is not BaseViewObject vo)
            return;
        // The same moving point can carry the object (0) or only be looked at (1); other values
        // advance the route without touching the object.
        if (c.SetType == 0)
            vo.SetPosition(c.Position);
        else if (c.SetType == 1)
            vo.LookAt(c.Position);
    }
}

/// <summary>Ends a view object after its lifetime.</summary>
public sealed class AutoDestroySystem : BaseComponentSystem
{
    private readonly Group<GameEntity> m_AutoDestroyGroup;
    private readonly List<GameEntity> m_Buffer = new(10);
    /// <summary>
    /// Expired entities are gathered here first, so destruction starts only after the walk over the
    /// group's members has ended.
    /// </summary>
    private readonly List<GameEntity> m_ToBeRemovedBuffer = new(10);

    public AutoDestroySystem(Contexts contexts)
        : base(contexts) => m_AutoDestroyGroup = contexts.game.GetGroup(GameMatcher.AutoDestroy);

    protected override void OnExecute()
    {
        float dt = Clock.DeltaTime;
        foreach (var e in m_AutoDestroyGroup.GetEntities(m_Buffer))
        {
            var c = e.autoDestroy;
            c.LiveTime += dt;
            if (c.LiveTime >= c.LastTime)
                m_ToBeRemovedBuffer.Add(e);
        }
        m_Buffer.Clear();
        if (m_ToBeRemovedBuffer.Count == 0)
            return;
        foreach (var e in m_ToBeRemovedBuffer)
            GameViewObjectManager.Instance.DestroyViewObject(e.view.ViewId, true, true);
        m_ToBeRemovedBuffer.Clear();
    }
}

/// <summary>Keeps an object on a sphere around a centre, swinging it with damping towards another object's direction.</summary>
public sealed class DampFollowAngleSystem : BaseComponentSystem
{
    public const float MIN_DELTA_ANGLE = 0f;
    public const float MIN_DELTA_DIS = 0f;

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(8);

    public DampFollowAngleSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.DampFollowAngle);

    protected override void OnExecute() => InnerExecute();

    private void InnerExecute()
    {
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            var c = e.dampFollowAngle;
            if (e.view.ViewObject is not BaseViewObject { GameObject: { } go })
                continue;
            if (
                ViewObjectManager.Instance.GetViewObject(c.FollowViewId)
                    is not BaseViewObject { GameObject: { } followed } leader
                || !EngineObject.IsAlive(followed)
            )
                continue;
            Vector3 target;
            if (!string.IsNullOrEmpty(c.FollowNodeName))
            {
                // A named node that is missing skips the entity for this update; it does not fall
                // back to the leader's own position.
                if (leader.GetNode(c.FollowNodeName) is not { } node)
                    continue;
                target = node.Position;
            }
            else
            {
                target = followed.Transform.Position;
            }
            var a = go.Transform.Position - c.circlePos;
            var b = target - c.circlePos;
            var ra = VxMath.LookRotation(a);
            var rb = VxMath.LookRotation(b);
            Vector3 next;
            // Both minimums are zero, so any measured difference takes the damped path; otherwise
            // the target is used as it is.
            if (VxMath.Angle(ra, rb) > MIN_DELTA_ANGLE || Vector3.Distance(a, b) > MIN_DELTA_DIS)
            {
                var ea = VxMath.QuaternionToEuler(ra);
                var eb = VxMath.QuaternionToEuler(rb);
                // Speed is the share of the remaining angle covered by each execution: 0 holds the
                // direction, 1 reaches it at once.
                float s = Math.Clamp(c.Speed, 0f, 1f);
                // Wrapping the difference takes the short way round: from 350 to 10 degrees, -340
                // becomes 20, and a share of 0.5 gives 360.
                float pitch = ea.X + VxMath.WrapDegreesSigned(eb.X - ea.X) * s;
                float yaw = ea.Y + VxMath.WrapDegreesSigned(eb.Y - ea.Y) * s;
                // Only the direction is damped. The radius is the target's current distance from
                // the centre, so a change in it shows immediately.
                next =
                    c.circlePos
                    + Vector3.Transform(Vector3.UnitZ, VxMath.EulerToQuaternion(pitch, yaw, 0))
                        * b.Length();
            }
            else
            {
                next = target;
            }
            go.Transform.Position = next;
        }
        m_Buffer.Clear();
    }
}
