/*
 * Steps each entity that has a movement and a velocity component once a frame. GetMoveTargetPos
 * chooses the target, which OnExecute writes back to the velocity component; the heading is not
 * stored but derived next frame from that target and the current position. If the target is less
 * than one step away the object stays put and either picks a reflected target or is queued as
 * arrived; otherwise it steps forward, reports if synchronised and accelerates. Arrivals are
 * reported after the loop.
 */
using System.Numerics;
using Game.Physics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;

namespace Game.Movement;

/// <summary>
/// Moves a view object in a straight line towards a target at a speed that may accelerate within limits: a fixed
/// point, a tracked object, where another object's node aims, or a point found by rays that reflect off walls.
/// </summary>
public sealed class SimpleMoveSystem : BaseComponentSystem
{
    public const float DEFAULT_RAYCAST_DIS = 100f;

    public enum SimpleMoveType
    {
        Normal = 0,
        /// <summary>
        /// ReflectWhenArrived keeps its target until it is reached, while ReflectDynamic casts
        /// ahead again each frame and so notices walls that have moved.
        /// </summary>
        ReflectWhenArrived = 1,
        ReflectDynamic = 2,
    }

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(16);
    private readonly List<GameEntity> m_Arrived = new(8);
    private float durTime;

    public SimpleMoveSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(
            Matcher<GameEntity>.AllOf(
                GameComponentsLookup.SimpleMove,
                GameComponentsLookup.MoveVelocity
            )
        );

    /// <summary>
    /// Follows a ray to the first hit within DEFAULT_RAYCAST_DIS, or to its end if nothing is hit.
    /// The direction has to be of unit length for that end to lie 100 away.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "parameter names as the scripts' reference gives them"
    )]
    public static Vector3 GetRealTargetPosition(Vector3 curPos, Vector3 direction, int LayerMask)
    {
        var hit = GamePhysicsManager.Instance.Raycast(
            curPos,
            direction,
            DEFAULT_RAYCAST_DIS,
            LayerMask
        );
        return hit.IsHit ? hit.HitPos : curPos + direction * DEFAULT_RAYCAST_DIS;
    }

    /// <summary>
    /// Limits how far the heading may turn towards targetPos in one frame. Without a positive limit
    /// the target is returned unchanged; otherwise the result is the point a ray along the allowed
    /// heading reaches, which need not be targetPos even when the turn fits within the limit.
    /// </summary>
    public static Vector3 GetTargetPosByTurnLimit(
        Vector3 curDir,
        Vector3 targetPos,
        Vector3 curPos,
        SimpleMoveComponent moveComp
    )
    {
        if (!(moveComp.TurnSpeedLimit > 0))
            return targetPos;
        var want = VxMath.SafeNormalize(targetPos - curPos);
        // Rounding can push the dot product of two unit vectors slightly beyond 1, for which Acos
        // gives NaN; the clamp prevents that.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(curDir, want), -1f, 1f));
        // Radians per frame: a limit of 2 at a frame of 0.05 s allows 0.1, so a target 0.5 off the
        // heading takes five frames to face if it keeps its bearing.
        float limit = moveComp.TurnSpeedLimit * Clock.DeltaTime;
        var dir = want;
        if (angle > limit && angle > 1e-6f)
        {
            var axis = VxMath.SafeNormalize(Vector3.Cross(curDir, want));
            // Exactly opposite directions have no cross product to turn about, so the heading
            // flips to the wanted one at once.
            dir =
                axis == Vector3.Zero
                    ? want
                    : Vector3.Transform(curDir, Quaternion.CreateFromAxisAngle(axis, limit));
        }
        return GetRealTargetPosition(curPos, dir, moveComp.LayerMask);
    }

    /// <summary>
    /// Tries the sources in a fixed order: tracked object, controlling node, dynamic reflection,
    /// then the stored target. A tracked object that is gone leaves the last target in place, so
    /// the mover carries on towards it.
    /// </summary>
    public static Vector3 GetMoveTargetPos(
        Vector3 curPos,
        MoveVelocityComponent moveVelocityData,
        SimpleMoveComponent simpleMoveComp,
        MoveControlComponent? moveControlComp
    )
    {
        var curDir = VxMath.SafeNormalize(moveVelocityData.TargetPosition - curPos);
        if (moveVelocityData.IsTrackTarget)
        {
            if (
                ViewObjectManager.Instance.GetViewObject(moveVelocityData.TargetViewId)
                is not BaseViewObject target
            )
                return moveVelocityData.TargetPosition;
            // HitPosInHitVO is added as it stands, without being turned by the target's rotation.
            var aim =
                (
                    string.IsNullOrEmpty(moveVelocityData.TargetNodeName)
                        ? target.GetPosition()
                        : target.GetNodePosition(moveVelocityData.TargetNodeName)
                ) + moveVelocityData.HitPosInHitVO;
            return GetTargetPosByTurnLimit(curDir, aim, curPos, simpleMoveComp);
        }
        if (moveControlComp is { ControlByNode: true })
        {
            // A missing control object or node keeps the current target.
            if (
                ViewObjectManager.Instance.GetViewObject(moveControlComp.ControlViewId)
                    is not BaseViewObject control
                || control.GetNode(moveControlComp.ControlNodeName ?? "") is not { } node
            )
                return moveVelocityData.TargetPosition;
            var o = node.Position;
            var f = node.Forward;
            var hit = GamePhysicsManager.Instance.Raycast(
                o,
                f,
                moveControlComp.ControlayCastDis,
                moveControlComp.ControlRayLayerMask
            );
            // The aim is where the node's forward ray hits, or the ray's end when it hits nothing.
            var aim = hit.IsHit ? hit.HitPos : o + f * moveControlComp.ControlayCastDis;
            return GetTargetPosByTurnLimit(curDir, aim, curPos, simpleMoveComp);
        }
        if (simpleMoveComp.MoveType == (int)SimpleMoveType.ReflectDynamic)
            return GetRealTargetPosition(curPos, curDir, simpleMoveComp.LayerMask);
        return moveVelocityData.TargetPosition;
    }

    protected override void OnExecute()
    {
        float dt = Clock.DeltaTime;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (e.view.ViewObject is not BaseViewObject vo)
                continue;
            var move = e.simpleMove;
            var velocity = e.moveVelocity;
            var control = e.hasMoveControl ? e.moveControl : null;
            var p = vo.GetPosition();
            var t = GetMoveTargetPos(p, velocity, move, control);
            velocity.TargetPosition = t;
            var n = VxMath.SafeNormalize(t - p);
            float step = dt * velocity.Speed;
            // Within one step of the target the object is not moved this frame, so it never
            // overshoots and does not land exactly on the target.
            if (Vector3.Distance(t, p) < step)
            {
                bool controlled = control is { ControlByNode: true };
                // Only a free mover of a reflecting type bounces; tracked and node-controlled ones
                // count as arrived whatever their type.
                if (velocity.IsTrackTarget || controlled || move.MoveType is not (1 or 2))
                {
                    if (e.hasMoveSync && e.moveSync.NeedCallBackWhenArrive)
                        m_Arrived.Add(e);
                }
                else
                {
                    var hit = GamePhysicsManager.Instance.Raycast(
                        p,
                        n,
                        DEFAULT_RAYCAST_DIS,
                        move.LayerMask
                    );
                    if (hit.IsHit)
                    {
                        // Mirrors the heading at the wall: (0.6, 0, 0.8) on a wall with normal
                        // (-1, 0, 0) becomes (-0.6, 0, 0.8). The second ray starts at the object,
                        // not at the wall, and its end is the new target. If the first ray finds
                        // no wall, the object goes straight on.
                        var r = VxMath.SafeNormalize(Vector3.Reflect(n, hit.HitNormal));
                        var second = GamePhysicsManager.Instance.Raycast(
                            p,
                            r,
                            DEFAULT_RAYCAST_DIS,
                            move.LayerMask
                        );
                        velocity.TargetPosition = second.IsHit
                            ? second.HitPos
                            : p + r * DEFAULT_RAYCAST_DIS;
                    }
                    else
                    {
                        velocity.TargetPosition = p + n * DEFAULT_RAYCAST_DIS;
                    }
                }
                continue;
            }
            var q = p + n * step;
            // Turned before it is moved: once at q, the object would have no direction left to
            // look in.
            vo.LookAt(q);
            vo.SetPosition(q);
            if (e.hasMoveSync && e.moveSync.NeedSync)
            {
                durTime += dt;
                if (durTime > e.moveSync.SyncInterval)
                {
                    durTime = 0;
                    Report("onSimpleMove", e.view.ViewId, vo);
                }
            }
            velocity.Speed += dt * velocity.Acceleration;
            if (e.hasNumLimit)
            {
                var lim = e.numLimit;
                // The upper bound counts only when it exceeds the lower: limits 2 and 8 clamp to
                // that range, limits 2 and 0 only keep the speed at 2 or more. The test also keeps
                // Math.Clamp from throwing on a minimum above its maximum.
                velocity.Speed =
                    lim.minNumLimit < lim.maxNumLimit
                        ? Math.Clamp(velocity.Speed, lim.minNumLimit, lim.maxNumLimit)
                        : MathF.Max(velocity.Speed, lim.minNumLimit);
            }
        }
        m_Buffer.Clear();
        // Reported once all objects have been stepped, so the script sees this frame's positions.
        // The view object is looked up again, as an earlier call may have changed it.
        foreach (var e in m_Arrived)
            if (e.view.ViewObject is BaseViewObject vo)
                Report("onSimpleMoveArrived", e.view.ViewId, vo);
        m_Arrived.Clear();
    }

    private static void Report(string function, int viewId, BaseViewObject vo)
    {
        var p = vo.GetPosition();
        var r = vo.GetRotation();
        ScriptCalls.Call(function, true, viewId, p.X, p.Y, p.Z, r.X, r.Y, r.Z);
    }
}
