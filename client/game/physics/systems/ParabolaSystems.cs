/*
 * Flies objects along ballistic arcs and draws a preview of such an arc. For a flight, the system
 * asks DoMove for the next position, tests the way there for an obstacle, moves the object, and
 * keeps finished flights in a list that is reported to the script and stripped of its component
 * after the loop. The progress of a flight lives on its component, so DoMove advances the clock
 * there and must run once per step. The preview system picks a launch velocity by track type, has
 * the physics manager trace the arc, and hands the points to a curve object built on the first
 * run.
 */
using System.Numerics;
using Game.CameraManagement;
using Game.Physics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.Lua;
using ViDizurevoz.PhysicsManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;
using VxGame.Log;

namespace Game.Movement;

/// <summary>
/// Moves objects on ballistic arcs, optionally aimed so that the arc meets a target and optionally homing on a
/// tracked one; a flight ends by time or on an obstacle, and its component is removed when it does.
/// </summary>
public sealed class ParabolaFlySystem : BaseComponentSystem
{
    /// <summary>
    /// Seconds a flight may last whatever MaxFlyTime says: a MaxFlyTime of 25 still ends at 20, and
    /// one of zero or less leaves this as the only limit.
    /// </summary>
    public const float DEFAULT_MAX_MOVE_TIME = 20f;
    public const string LUA_FUNCTION_UPDATE_POS_AND_YAW = "onEntityUpdatePosAndYaw";
    public const string LUA_FUNCTION_FLY_ARRIVED = "onParabolaFlyArrived";

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(16);
    /// <summary>
    /// Flights that ended in this step, held back so that script calls and component removal happen
    /// after the loop over the entities.
    /// </summary>
    private readonly List<GameEntity> m_EndedEntity = new(8);

    public ParabolaFlySystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.ParabolaFly);

    protected override void OnExecute()
    {
        float dt = Clock.DeltaTime;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (
                !e.hasParabolaFly
                || e.view.ViewObject is not BaseViewObject vo
                || !EngineObject.IsAlive(vo.GameObject)
            )
                continue;
            var c = e.parabolaFly;
            // The three vectors are summed because one non-finite term makes the sum non-finite,
            // so a single test covers them all.
            if (
                !FlightInput.Accept(
                    e,
                    "ParabolaFly",
                    FlightInput.Finite(c.TargetPos)
                        && FlightInput.Finite(c.StartSpeedVector + c.SpeedAttach + c.GravityVector)
                        && float.IsFinite(c.StartSpeed),
                    GameComponentsLookup.ParabolaFly
                )
            )
                continue;
            // DoMove changes the component but not the object, which leaves the move open to
            // refusal by the obstacle test below.
            var p = DoMove(vo, c, e.hasTrackTarget ? e.trackTarget : null, dt);
            if (c.IsFlyEnd)
            {
                m_EndedEntity.Add(e);
                continue;
            }
            // A negative layer value turns the obstacle test off; zero still casts the ray.
            if (c.moveBlockLayer >= 0)
            {
                // The ray starts at the last stored track position, so CurPosOfTrack must not be
                // updated before this test. It is at least 0.1 long: a step of 0.03 still looks
                // 0.1 ahead.
                var step = p - c.CurPosOfTrack;
                float length = MathF.Max(step.Length(), 0.1f);
                if (
                    VxEngine.Physics.Physics.Raycast(
                        c.CurPosOfTrack,
                        step,
                        out _,
                        length,
                        c.moveBlockLayer
                    )
                )
                {
                    // A blocked object stays where its last step left it; it is not moved to the
                    // point of contact.
                    m_EndedEntity.Add(e);
                    continue;
                }
            }
            // Turning comes before moving, because p lies ahead only while the object is still at
            // its old position.
            if (c.lookAtMoveDir)
                vo.LookAt(p);
            vo.SetPosition(p);
            c.CurPosOfTrack = p;
            // Sent after the turn and the move, so that the yaw read back belongs to the position
            // reported with it.
            if (c.bUpdateEntityPosYaw)
                ScriptCalls.Call(
                    LUA_FUNCTION_UPDATE_POS_AND_YAW,
                    true,
                    e.view.ViewId,
                    p.X,
                    p.Y,
                    p.Z,
                    vo.GetRotation().Y
                );
        }
        m_Buffer.Clear();
        foreach (var e in m_EndedEntity)
        {
            if (e.view.ViewObject is not BaseViewObject)
                continue;
            ScriptCalls.Call(LUA_FUNCTION_FLY_ARRIVED, true, e.view.ViewId, false);
            // The script call just made may have removed the component or disabled the entity,
            // hence the second look.
            if (e.IsEnabled && e.hasParabolaFly)
                e.RemoveParabolaFly();
        }
        m_EndedEntity.Clear();
    }

    /// <summary>The new position of one flight; its first call records the start and stays there.</summary>
    public static Vector3 DoMove(
        BaseViewObject vo,
        IComponent component,
        TrackTargetComponent? trackTargetComp,
        float deltaTime
    )
    {
        var tracking = trackTargetComp;
        float dt = deltaTime;
        if (component is not ParabolaFlyComponent c)
        {
            VxLog.Error(
                "DEFAULT",
                "tesp@ParabolaFlySystem Do Move but parabolaComponent is null",
                false
            );
            return Vector3.Zero;
        }
        if (c.IsFlyEnd)
            return c.CurPosOfTrack;
        // The clock runs from the first call on. With steps of 0.02 the first call returns the
        // start, and the second returns the arc at 0.04.
        c.CurDuration += dt;
        if (
            c.CurDuration > DEFAULT_MAX_MOVE_TIME
            || (c.MaxFlyTime > 0 && c.CurDuration > c.MaxFlyTime)
        )
        {
            c.IsFlyEnd = true;
            return c.CurPosOfTrack;
        }
        // Homing takes precedence over the arc but comes after the time check, so it cannot
        // prolong a flight. A target id below 1 means no homing.
        if (tracking is { TargetViewId: >= 1 })
        {
            var d = VxMath.SafeNormalize(vo.GetForward());
            var q = vo.GetPosition();
            if (tracking.GetTrackTargetDir(ref d, q, dt))
            {
                // Makes the next call without homing record a new start and, if
                // calStartSpeedVector is set, work out a new launch velocity from there.
                c.IsStartFly = false;
                return q + d * c.StartSpeed * dt;
            }
        }
        // The point is computed from the start and the total time, not from the previous point, so
        // step errors do not add up.
        if (c.IsStartFly)
            return CalcParabolaPoint(
                c.StartPos,
                c.StartSpeedVector,
                c.GravityVector,
                c.CurDuration
            );
        c.IsStartFly = true;
        c.StartPos = c.CurPosOfTrack = vo.GetPosition();
        // Without this flag the StartSpeedVector already on the component is used unchanged.
        if (c.calStartSpeedVector)
        {
            c.StartSpeedVector =
                VxMath.SafeNormalize(c.TargetPos - c.StartPos) * c.StartSpeed + c.SpeedAttach;
            // Before aiming, only SpeedAttach can tilt the launch away from the straight line to
            // the target. AutoAim keeps that heading and elevation and replaces the speed.
            if (c.bAutoAim)
                c.StartSpeedVector = AutoAim(
                    c.StartSpeedVector,
                    c.TargetPos - c.StartPos,
                    c.GravityVector.Y,
                    c.maxStartSpeed
                );
        }
        return c.CurPosOfTrack;
    }

    /// <summary>
    /// The launch velocity with the elevation of <paramref name="v"/> whose arc passes through the point
    /// <paramref name="delta"/> away, no longer than <paramref name="maxStartSpeed"/>. A target that no arc of that
    /// elevation reaches (on or above the launch line, or a launch with no horizontal part) keeps
    /// <paramref name="v"/>: the solution would be the root of a negative.
    /// </summary>
    public static Vector3 AutoAim(Vector3 v, Vector3 delta, float g, float maxStartSpeed)
    {
        float h = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (!(h > 1e-5f))
            return v;
        float tan = v.Y / h;
        float d = MathF.Sqrt(delta.X * delta.X + delta.Z * delta.Z);
        // Reaching distance d at horizontal speed u takes d / u, and setting the arc's height at
        // that time equal to delta.Y gives u squared. With v (5, 5, 0), delta (20, 0, 0) and g
        // -10, tan is 1 and the radicand is 2000 / 20 = 100, so u is 10 and the result (10, 10,
        // 0).
        float radicand = -0.5f * g * d * d / (d * tan - delta.Y);
        // Written as a negation so that NaN is refused too, as when d and delta.Y are both zero.
        if (!(radicand > 0) || !float.IsFinite(radicand))
            return v;
        float u = MathF.Sqrt(radicand);
        var aimed = new Vector3(u * v.X / h, u * tan, u * v.Z / h);
        // A capped launch keeps its elevation but drops below the target point. The cap has no
        // "off" value: zero gives a velocity of zero.
        if (aimed.Length() > maxStartSpeed)
            aimed = VxMath.SafeNormalize(aimed) * maxStartSpeed;
        return aimed;
    }

    /// <summary>
    /// Gravity is added with its own sign, so a downward pull needs a negative Y. A launch at (10,
    /// 10, 0) under -10 is back at its starting height after 2 seconds, 20 away.
    /// </summary>
    public static Vector3 CalcParabolaPoint(
        Vector3 startPos,
        Vector3 startSpeed,
        Vector3 gravity,
        float timeDelta
    ) => startPos + startSpeed * timeDelta + 0.5f * gravity * timeDelta * timeDelta;
}

/// <summary>
/// Draws the arc that a launch from a view object's node would take, aimed by the camera, up to where it first
/// meets something; the curve object is made once per preview.
/// </summary>
public sealed class ParabolaTrackSystem : BaseComponentSystem
{
    public const float DEFAULT_TIME_STEP = 0.05f;

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(8);

    public ParabolaTrackSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(
            Matcher<GameEntity>.AllOf(
                GameComponentsLookup.ParabolaTrack,
                GameComponentsLookup.ParabolaTrackRender
            )
        );

    protected override void OnExecute()
    {
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (
                !e.hasParabolaTrack
                || !e.hasParabolaTrackRender
                || e.view.ViewObject is not BaseViewObject vo
                || !EngineObject.IsAlive(vo.GameObject)
            )
                continue;
            Execute(vo, e.parabolaTrack, e.parabolaTrackRender);
        }
        m_Buffer.Clear();
    }

    private static void Execute(
        BaseViewObject vo,
        ParabolaTrackComponent c,
        ParabolaTrackRenderComponent render
    )
    {
        if (!render.IsInited)
        {
            // Set before the attempt, so that a failed one is not repeated and logged every step;
            // the curve object then stays null and the method returns below.
            render.IsInited = true;
            render.Points = new List<Vector3>(64);
            try
            {
                render.ParabolaGenerate = ParabolaGenerate.GenerateParabolaObject(
                    vo.GameObject!.Transform
                );
            }
            catch (InvalidOperationException e)
            {
                // A model without the nose (a placeholder of one that failed to load) shows no preview; said once.
                VxLog.Error("ParabolaTrack", e.Message, false);
            }
        }
        if (render.ParabolaGenerate is null)
            return;
        // The launcher is looked up by id on every run and may differ from the object carrying the
        // curve. When it is gone, the curve is not updated.
        if (
            ViewObjectManager.Instance.GetViewObject(c.TrackStartVOId)
                is not BaseViewObject launcher
            || !EngineObject.IsAlive(launcher.GameObject)
        )
            return;
        var s = string.IsNullOrEmpty(c.TrackStartNode)
            ? launcher.GetPosition()
            : launcher.GetNodePosition(c.TrackStartNode);
        var cameras = GameCameraManager.Instance;
        Vector3 w;
        switch (c.TrackType)
        {
            // Follows the camera direction. Only an upward aim is scaled, and without
            // renormalising, so the scale changes the speed as well. The vertical speed is then
            // raised to at least 1: an aim that gives -5 becomes 1.
            case 3:
            {
                var dir = cameras.GetMainCameraDir();
                if (dir.Y > 0)
                    dir.Y *= c.SpeedYScale;
                w = dir * c.StartSpeed + c.SpeedAttach;
                w.Y = MathF.Max(w.Y, 1f);
                break;
            }
            // Takes only the heading from the camera; the elevation is Angle in degrees. As flat
            // has length 1, the tangent is the matching height: 45 degrees gives a rise of 1.
            // SpeedAttach plays no part here.
            case 2:
            {
                var f = cameras.GetMainCameraDir();
                var flat = VxMath.SafeNormalize(new Vector3(f.X, 0f, f.Z));
                w =
                    VxMath.SafeNormalize(
                        new Vector3(flat.X, MathF.Tan(c.Angle * (MathF.PI / 180f)), flat.Z)
                    ) * c.StartSpeed;
                break;
            }
            default:
            {
                var physics = GamePhysicsManager.Instance;
                physics.MainCameraShootRaycast(
                    Vector3.Zero,
                    s,
                    c.Distance,
                    c.MoveHitLayer,
                    c.MoveHitLayer
                );
                var a = physics.HitInfos[0].HitPos;
                // The earlier curve is kept while start and aim point both lie within 0.00001 of
                // those last used. Types 2 and 3 have no such test and redraw on every run.
                if (
                    Vector3.DistanceSquared(s, c.CurStartPos) < 1e-10f
                    && Vector3.DistanceSquared(a, c.CurTargetPos) < 1e-10f
                )
                    return;
                c.CurStartPos = s;
                c.CurTargetPos = a;
                w = VxMath.SafeNormalize(a - s) * c.StartSpeed + c.SpeedAttach;
                break;
            }
        }
        var points = render.Points!;
        // The list is reused between draws, so the points of the former arc have to go first.
        points.Clear();
        bool hit = GamePhysicsManager.Instance.LinecastByParabolaMove(
            points,
            s,
            w,
            c.GravityVector,
            c.MoveHitLayer,
            DEFAULT_TIME_STEP,
            c.MaxFlyTime,
            false
        );
        render.ParabolaGenerate!.UpdateParabola(points, hit);
    }
}
