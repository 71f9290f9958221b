using System.Numerics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace Game.Movement;

/// <summary>
/// Flies objects along a quadratic or cubic Bezier curve from where they are to a fixed target, in the time their
/// speed gives, facing where they go; a tracker on the same entity overrides the curve with a homing direction.
/// Arrivals are reported every step until the script takes the component away.
/// </summary>
public sealed class BezierFlySystem : BaseComponentSystem
{
    public const string LUA_FUNCTION_FLY_ARRIVED = "onBezierFlyArrived";

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(16);
    private readonly List<GameEntity> m_FlyArrivedEntity = new(8);

    public BezierFlySystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.BezierFly);

    protected override void OnExecute()
    {
        float dt = Clock.DeltaTime;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (!e.hasBezierFly)
                continue;
            var c = e.bezierFly;
            if (
                !FlightInput.Accept(
                    e,
                    "BezierFly",
                    FlightInput.Finite(c.TargetPos) && float.IsFinite(c.FlySpeed),
                    GameComponentsLookup.BezierFly
                )
            )
                continue;
            if (c.IsFlyEnd)
            {
                m_FlyArrivedEntity.Add(e);
                continue;
            }
            if (e.view.ViewObject is not BaseViewObject vo || !EngineObject.IsAlive(vo.GameObject))
                continue;
            var p = vo.GetPosition();
            var n = DoMove(vo, c, e.hasTrackTarget ? e.trackTarget : null, p, dt);
            vo.LookAt(n);
            vo.SetPosition(n);
        }
        m_Buffer.Clear();
        foreach (var e in m_FlyArrivedEntity)
            if (e.view.ViewObject is BaseViewObject)
                ScriptCalls.Call(LUA_FUNCTION_FLY_ARRIVED, true, e.view.ViewId);
        m_FlyArrivedEntity.Clear();
    }

    /// <summary>The next position of one flight.</summary>
    public static Vector3 DoMove(
        BaseViewObject vo,
        BezierFlyComponent c,
        TrackTargetComponent? tracker,
        Vector3 p,
        float dt
    )
    {
        if (c.IsFlyEnd)
            return p;
        if (tracker is { TargetViewId: >= 1 })
        {
            var dir = VxMath.SafeNormalize(vo.GetForward());
            if (tracker.GetTrackTargetDir(ref dir, p, dt))
            {
                // The curve is rebuilt from wherever homing lets go; the flown time is not started over.
                c.IsStartFly = false;
                return p + dir * c.FlySpeed * dt;
            }
        }
        if (!c.IsStartFly)
        {
            c.StartPoint = p;
            bool second = CalcControlPointByData(c, 1, out c.ControlPoint2);
            CalcControlPointByData(c, 0, out c.ControlPoint1);
            c.ControlPointNum = second ? 2 : 1;
            c.FlyDuration = Vector3.Distance(c.TargetPos, p) / c.FlySpeed;
            c.IsStartFly = true;
        }
        c.CurDuration += dt;
        float t = c.CurDuration / c.FlyDuration;
        if (t > 1f)
        {
            c.IsFlyEnd = true;
            return c.TargetPos;
        }
        return c.ControlPointNum switch
        {
            2 => VxUtility.BezierUtil.BezierPoint(
                c.StartPoint,
                c.ControlPoint1,
                c.ControlPoint2,
                c.TargetPos,
                t
            ),
            1 => VxUtility.BezierUtil.BezierPoint(c.StartPoint, c.ControlPoint1, c.TargetPos, t),
            _ => p,
        };
    }

    // A control point from entry i of the three arrays; (0, 0, 0), not counting, when one of them lacks it.
    private static bool CalcControlPointByData(BezierFlyComponent c, int i, out Vector3 point)
    {
        if (
            c.FlyAngles is { } angles
            && c.FlyCurvatures is { } curvatures
            && c.FlyRatios is { } ratios
            && i < angles.Length
            && i < curvatures.Length
            && i < ratios.Length
        )
        {
            point = CalcControlPoint(
                c.StartPoint,
                c.TargetPos,
                angles[i],
                curvatures[i],
                ratios[i]
            );
            return true;
        }
        point = Vector3.Zero;
        return false;
    }

    /// <summary>
    /// The bend of a curve: a point at <paramref name="ratio"/> along the line, lifted by the line's length times
    /// <paramref name="flyCurvature"/> and turned <paramref name="flyAngle"/> degrees about the line.
    /// </summary>
    public static Vector3 CalcControlPoint(
        Vector3 start,
        Vector3 end,
        float flyAngle,
        float flyCurvature,
        float ratio
    )
    {
        var d = end - start;
        var basePoint = start + d * ratio;
        var lift = new Vector3(0f, d.Length() * flyCurvature, 0f);
        var axis = VxMath.SafeNormalize(d);
        if (axis == Vector3.Zero)
            return basePoint + lift;
        var turn = Quaternion.CreateFromAxisAngle(axis, flyAngle * (MathF.PI / 180f));
        return basePoint + Vector3.Transform(lift, turn);
    }
}

/// <summary>
/// Moves bullets straight at a point, or at a point on another view object, speeding up as they go; a bullet that
/// reaches its point is reported every step until the script ends it.
/// </summary>
public sealed class BulletMoveSystem : BaseComponentSystem
{
    public const string LUA_FUNCTION_BULLET_DESTROY = "onBulletDestroy";

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(16);
    private readonly List<int> m_NeedToDestroyEntity = new(8);

    public BulletMoveSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.Bullet);

    protected override void OnExecute()
    {
        float dt = Clock.DeltaTime;
        m_NeedToDestroyEntity.Clear();
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (!e.hasBullet || e.view.ViewObject is not BaseViewObject vo)
                continue;
            var c = e.bullet;
            if (
                !FlightInput.Accept(
                    e,
                    "Bullet",
                    FlightInput.Finite(c.TargetPosition + c.HitPosInHitVO)
                        && float.IsFinite(c.Speed + c.Acceleration),
                    GameComponentsLookup.Bullet
                )
            )
                continue;
            if (c.IsTrackTarget)
            {
                var target = ViewObjectManager.Instance.GetViewObject(c.TargetViewId);
                c.TargetPosition = (target?.GetPosition() ?? Vector3.Zero) + c.HitPosInHitVO;
            }
            var p = vo.GetPosition();
            var v = c.TargetPosition - p;
            float l = v.Length();
            float s = dt * c.Speed;
            if (l < s)
            {
                vo.SetPosition(c.TargetPosition);
                m_NeedToDestroyEntity.Add(e.view.ViewId);
                continue;
            }
            var n = p + VxMath.SafeNormalize(v) * s;
            vo.LookAt(n);
            vo.SetPosition(n);
            c.Speed += dt * c.Acceleration;
        }
        m_Buffer.Clear();
        for (int i = 0; i < m_NeedToDestroyEntity.Count; i++)
            ScriptCalls.Call(LUA_FUNCTION_BULLET_DESTROY, true, m_NeedToDestroyEntity[i]);
    }
}

/// <summary>
/// Flies an object at a constant speed towards a point and, after a delay, steers it at a target object with a
/// limited turn rate; the end (by time) is reported every frame until the script removes the component.
/// </summary>
public sealed class TraceFlySystem : BaseComponentSystem
{
    public const float DEFAULT_MAX_MOVE_TIME = 30f;
    public const string LUA_FUNCTION_TRACE_FLY_END = "onTraceFlyEnd";
    private const string AIM_NODE = "HP_hit";

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(16);
    private readonly List<GameEntity> m_EndedEntity = new(8);

    public TraceFlySystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.TraceFly);

    protected override void OnExecute()
    {
        float dt = Clock.DeltaTime;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (
                !e.hasTraceFly
                || e.view.ViewObject is not BaseViewObject vo
                || !EngineObject.IsAlive(vo.GameObject)
            )
                continue;
            var t = e.traceFly;
            if (
                !FlightInput.Accept(
                    e,
                    "TraceFly",
                    FlightInput.Finite(t.TargetPos)
                        && float.IsFinite(t.Speed + t.MaxSpeedTurnDelta),
                    GameComponentsLookup.TraceFly
                )
            )
                continue;
            var p = DoMove(t, vo.GetPosition(), dt);
            if (e.traceFly.IsFlyEnd)
            {
                m_EndedEntity.Add(e);
                continue;
            }
            vo.LookAt(p);
            vo.SetPosition(p);
        }
        m_Buffer.Clear();
        foreach (var e in m_EndedEntity)
            if (e.view.ViewObject is BaseViewObject)
                ScriptCalls.Call(LUA_FUNCTION_TRACE_FLY_END, true, e.view.ViewId);
        m_EndedEntity.Clear();
    }

    /// <summary>The next position of one flight.</summary>
    public static Vector3 DoMove(IComponent component, Vector3 curPosition, float deltaTime)
    {
        var pos = curPosition;
        float dt = deltaTime;
        if (component is not TraceFlyComponent c || c.IsFlyEnd)
            return pos;
        if (!c.IsStartFly)
        {
            c.TargetVO = ViewObjectManager.Instance.GetViewObject(c.TargetViewId);
            c.SpeedVector = VxMath.SafeNormalize(c.TargetPos - pos);
            c.IsStartFly = true;
        }
        c.CurDuration += dt;
        if (
            c.CurDuration > DEFAULT_MAX_MOVE_TIME
            || (c.MaxFlyTime > 0 && c.CurDuration > c.MaxFlyTime)
        )
        {
            c.IsFlyEnd = true;
            return pos;
        }
        if (c.TargetVO is BaseViewObject target && c.CurDuration >= c.TraceStartTime)
        {
            // A target without the aim node is aimed at its own position, not at the world origin.
            var aim = target.GetNodePositionOrRootPosition(AIM_NODE);
            var d = VxMath.SafeNormalize(aim - pos);
            if (Vector3.DistanceSquared(d, c.SpeedVector) >= 1e-10f)
                c.SpeedVector = TurnSpeedVector(c.SpeedVector, d, c.MaxSpeedTurnDelta * dt);
        }
        return pos + c.SpeedVector * c.Speed * dt;
    }

    /// <summary><paramref name="curSpeedVector"/> moved toward <paramref name="targetSpeedVector"/> by at most <paramref name="maxSpeedTurn"/>, as a unit vector.</summary>
    public static Vector3 TurnSpeedVector(
        Vector3 curSpeedVector,
        Vector3 targetSpeedVector,
        float maxSpeedTurn
    )
    {
        var cur = curSpeedVector;
        var diff = targetSpeedVector - cur;
        float length = diff.Length();
        float step = MathF.Min(length, maxSpeedTurn);
        if (step < length)
            diff *= step / length;
        return VxMath.SafeNormalize(cur + diff);
    }
}
