/*
 * Drives beams and light checks through component systems that each walk a group of entities with
 * a reused buffer. For an aimed laser, OnExecute clears the step's cached points and
 * UpdateTransform resolves source, ideal end and real end, caching each on the component.
 * LaserDetectSystem reads those caches through the same static functions, so it must run after
 * LaserAimSystem or it probes along the previous step's beam. RouteLaserSystem stores a ray result
 * that RouteLaserDynamicSystem turns into a node scale. SearchLightRangeSystem works apart from
 * the others and keeps the views it has found on its own component.
 */
using System.Numerics;
using Game.Physics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.Lua;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;
using VxGame.Log;

namespace Game.CameraManagement;

/// <summary>
/// Places each laser at its source, points it at its ideal end, cuts it at the first obstacle and stretches it to
/// that length, with an optional object at the real end. The beam functions are shared with the detection step,
/// which reads this step's cached results.
/// </summary>
public sealed class LaserAimSystem : BaseComponentSystem
{
    /// <summary>
    /// Parking place for the end object when the beam hits nothing and hideEndPointWhenNoHit is
    /// set; the object is moved away, not deactivated.
    /// </summary>
    public static Vector3 FarPoint = new(0f, -1000f, 0f);
    public const string LASER_AIM_ON_EXECUTE = "LaserAimSystem.OnExecute";

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(8);

    public LaserAimSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.LaserAim);

    protected override void OnExecute()
    {
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            // The list was filled before the loop, so work on an earlier entity may have removed
            // this component since.
            if (!e.hasLaserAim)
                continue;
            var c = e.laserAim;
            // One test covers three numbers, because a NaN or infinity in any of them makes the
            // sum non-finite. A refused entity is skipped before its caches are cleared, so it
            // keeps the points of its last accepted step.
            if (
                !Game.Movement.FlightInput.Accept(
                    e,
                    "LaserAim",
                    (c.targetPos is not { } t || Game.Movement.FlightInput.Finite(t))
                        && float.IsFinite(
                            c.maxLength + c.laserCollisionRadius + c.halfLifeOfTrance
                        ),
                    GameComponentsLookup.LaserAim
                )
            )
                continue;
            // The getters return a cached point whenever there is one, so all three must be empty
            // before UpdateTransform or the beam would stay where it was.
            c.srcPosOfCurFrame = null;
            c.idealEndPosOfCurFrame = null;
            c.realEndPosOfCurFrame = null;
            UpdateTransform(e);
        }
        m_Buffer.Clear();
    }

    /// <summary>
    /// Needs cleared caches to move the beam. When the view is not a BaseViewObject only the beam's
    /// own placement is skipped; the points are still resolved and the end object still moves.
    /// </summary>
    public static void UpdateTransform(GameEntity e)
    {
        var c = e.laserAim;
        var s = GetSrcPos(c);
        var ideal = GetIdealEndPos(c);
        var laser = e.view.ViewObject as BaseViewObject;
        laser?.SetPosition(s);
        laser?.LookAt(ideal);
        var r = GetRealEndPos(c, c.laserCollisionRadius);
        // endPosIsHit is set inside GetRealEndPos, so this choice has to come after that call.
        if (c.endPointViewId != 0)
            ViewObjectManager
                .Instance.GetViewObject(c.endPointViewId)
                ?.SetPosition(!c.endPosIsHit && c.hideEndPointWhenNoHit ? FarPoint : r);
        // Only Z is stretched, the axis that LookAt has turned towards the ideal end, and the
        // scale equals the distance: a beam cut at 7 units gets (1, 1, 7).
        c.vector3ForScale = new Vector3(1f, 1f, Vector3.Distance(r, s));
        laser?.SetScale(c.vector3ForScale);
        // Stored last because GetIdealEndPos reads this field as the previous step's end when it
        // smooths or freezes the aim.
        if (IsTraceVO(c))
            c.lastIdealEndPos = ideal;
    }

    /// <summary>
    /// Without wantFollowSrcNode the first position found is kept in initSrcPos, so the beam stays
    /// there even when the node moves on.
    /// </summary>
    public static Vector3 GetSrcPos(LaserAimComponent c)
    {
        if (c.srcPosOfCurFrame is { } cached)
            return cached;
        Vector3 s;
        if (c.wantFollowSrcNode)
            s = SrcNodePosition(c);
        else
            s = c.initSrcPos ??= SrcNodePosition(c);
        c.srcPosOfCurFrame = s;
        return s;
    }

    /// <summary>
    /// Turns false as soon as the target's view can no longer be found; the aim then falls back to
    /// the source node or the fixed direction.
    /// </summary>
    public static bool IsTraceVO(LaserAimComponent c) =>
        c.wantTraceTarget
        && c.targetVOId != 0
        && ViewObjectManager.Instance.GetViewObject(c.targetVOId) is not null;

    /// <summary>The source node's axis picked by the aim type; zero when the node or the type is unknown.</summary>
    public static Vector3 GetSpeDirOfSrcNode(LaserAimComponent c)
    {
        // A zero direction puts the ideal end on the source itself, which leaves a beam of no
        // length.
        if (
            ViewObjectManager.Instance.GetViewObject(c.srcViewId) is not BaseViewObject vo
            || vo.GetNode(c.srcNodeName ?? "") is not { } node
            || !EngineObject.IsAlive(node)
        )
            return Vector3.Zero;
        return c.aimAxisType switch
        {
            0 => node.Forward,
            1 => -node.Forward,
            2 => node.Up,
            3 => -node.Up,
            4 => node.Right,
            5 => -node.Right,
            _ => Vector3.Zero,
        };
    }

    /// <summary>
    /// Picks the end in one of three ways: tracing a target view, following the source node, or
    /// keeping the first direction. The result is cached, so the trace timer below advances once
    /// per step however many callers ask.
    /// </summary>
    public static Vector3 GetIdealEndPos(LaserAimComponent c)
    {
        if (c.idealEndPosOfCurFrame is { } cached)
            return cached;
        var s = GetSrcPos(c);
        Vector3 end;
        if (IsTraceVO(c))
        {
            // Once the trace time is used up the beam holds its last end, even if source or target
            // moves. A maxTraceTime of zero or less means tracing has no limit.
            if (
                c.maxTraceTime > 0
                && c.totalTraceTime >= c.maxTraceTime
                && c.lastIdealEndPos is { } frozen
            )
                end = frozen;
            else
            {
                var target = ViewObjectManager.Instance.GetViewObject(c.targetVOId)!;
                var t = string.IsNullOrEmpty(c.targetNodeName)
                    ? target.GetPosition()
                    : target.GetNodePosition(c.targetNodeName);
                // The target gives only the direction; the end lies at full length beyond or
                // before it. With the source at the origin, a target at (0, 0, 5) and maxLength
                // 20, the end is (0, 0, 20).
                var e = s + VxMath.SafeNormalize(t - s) * c.maxLength;
                if (c.maxTraceTime > 0 && c.totalTraceTime >= c.maxTraceTime)
                    end = e;
                else
                {
                    float dt = Clock.DeltaTime;
                    c.totalTraceTime += dt;
                    // Despite its name, halfLifeOfTrance acts as a rate per second: 5 with a step
                    // of 0.02 s moves the end 0.1 of the remaining way, so larger values follow
                    // faster. Zero or less, or no previous end, jumps straight to the new one.
                    end =
                        c.lastIdealEndPos is { } last && c.halfLifeOfTrance > 0
                            ? Vector3.Lerp(last, e, Math.Clamp(c.halfLifeOfTrance * dt, 0f, 1f))
                            : e;
                }
            }
        }
        else if (c.wantFollowSrcNode)
        {
            end = s + AimDirection(c, s) * c.maxLength;
        }
        else
        {
            // Latched on first use, so later changes to targetPos or to the node's rotation no
            // longer turn this beam.
            c.initDir ??= AimDirection(c, s);
            end = s + c.initDir.Value * c.maxLength;
        }
        c.idealEndPosOfCurFrame = end;
        return end;
    }

    /// <summary>Where the beam ends: the first obstacle a sphere of <paramref name="radius"/> meets on its way, else the ideal end.</summary>
    public static Vector3 GetRealEndPos(LaserAimComponent c, float radius)
    {
        // The cache ignores radius: the first call in a step decides it, and later callers get
        // that end and that endPosIsHit whatever radius they pass.
        if (c.realEndPosOfCurFrame is { } cached)
            return cached;
        var s = GetSrcPos(c);
        var ideal = GetIdealEndPos(c);
        var d = ideal - s;
        var hit = GamePhysicsManager.Instance.SphereCast(
            s,
            radius,
            d,
            d.Length(),
            c.penetrateLayerMask
        );
        c.endPosIsHit = hit.IsHit;
        var r = hit.IsHit ? hit.HitPos : ideal;
        c.realEndPosOfCurFrame = r;
        return r;
    }

    private static Vector3 SrcNodePosition(LaserAimComponent c) =>
        ViewObjectManager.Instance.GetViewObject(c.srcViewId) is { } vo
            ? vo.GetNodePosition(c.srcNodeName ?? "")
            : Vector3.Zero;

    /// <summary>
    /// A targetPos of exactly zero counts as unset, so the node's axis is used instead of aiming at
    /// the world origin.
    /// </summary>
    private static Vector3 AimDirection(LaserAimComponent c, Vector3 s) =>
        c.targetPos is not { } p || p == Vector3.Zero
            ? GetSpeDirOfSrcNode(c)
            : VxMath.SafeNormalize(p - s);
}

/// <summary>
/// Sweeps each laser's body and probes its end for targets, and tells the script about each at most once per
/// check interval (or all end-point targets together at that interval).
/// </summary>
public sealed class LaserDetectSystem : BaseComponentSystem
{
    public const string LASER_DETECT_ON_EXECUTE = "LaserDetectSystem.OnExecute";
    public const string LUA_FUNCTION_NAME_LASER_MID_HIT = "onLaserMidHit";
    public const string LUA_FUNCTION_NAME_LASER_END_HIT = "onLaserEndHit";
    private const int QUERY_FLAGS = 15;

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(8);

    // The hits of one probe, taken out of the shared records before the first callback: a script that queries
    // inside it overwrites those records.
    private readonly List<HitInfo> m_Hits = new(16);
    /// <summary>
    /// Copies wait here for reuse, so a new HitInfo is created only when a probe needs more than
    /// earlier ones left behind.
    /// </summary>
    private readonly Stack<HitInfo> m_FreeHits = new();

    public LaserDetectSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(
            Matcher<GameEntity>.AllOf(
                GameComponentsLookup.LaserAim,
                GameComponentsLookup.LaserDetect
            )
        );

    protected override void OnExecute()
    {
        float dt = Clock.DeltaTime;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (!e.hasLaserAim || !e.hasLaserDetect)
                continue;
            var d = e.laserDetect;
            // The time is added after the test and also while needCheckHit is off. With
            // damageLifeTime 0.1 and steps of 0.04 s, probes run at 0, 0.04 and 0.08, then stop.
            if (d.needCheckHit && d.damageLifeTime > d.damageDurTime)
                DetectHit(e);
            d.damageDurTime += dt;
        }
        m_Buffer.Clear();
    }

    public void DetectHit(GameEntity e)
    {
        var c = e.laserAim;
        var d = e.laserDetect;
        // Intervals are measured in real time, whereas the damage lifetime above adds up
        // Clock.DeltaTime.
        float now = (float)Clock.RealTimeSinceStartup;
        int laser = e.view.ViewId;
        var physics = GamePhysicsManager.Instance;
        var s = LaserAimSystem.GetSrcPos(c);
        // Normally returns the end LaserAimSystem has cached; radiusOfSelfCapsule shapes that end
        // only when the cache is empty. Sweeping to the real end keeps targets behind the obstacle
        // out of the result.
        var r = LaserAimSystem.GetRealEndPos(c, d.radiusOfSelfCapsule);
        var beam = r - s;
        int n = physics.SphereCastAll(
            s,
            d.radiusOfSelfCapsule,
            beam,
            beam.Length(),
            d.hitLayerMask,
            true
        );
        // Has to finish before the end probe, whose query reuses the shared hit records.
        Report(
            laser,
            n,
            d.viewId2MidHitTimeStamp,
            now,
            d.checkInterval,
            LUA_FUNCTION_NAME_LASER_MID_HIT
        );
        if (!d.isCheckAtFixedTimeForEndPoint)
        {
            n = physics.OverlapSphere(r, d.radiusOfEndSphere, d.hitLayerMask, QUERY_FLAGS);
            Report(
                laser,
                n,
                d.viewIdEndHitTimeStamp,
                now,
                d.checkInterval,
                LUA_FUNCTION_NAME_LASER_END_HIT
            );
        }
        else if (now - d.endLastHitTimeStamp > d.checkInterval)
        {
            // Stamped before the result is known, so the interval runs between probes, including
            // those that find nothing.
            d.endLastHitTimeStamp = now;
            n = physics.OverlapSphere(r, d.radiusOfEndSphere, d.hitLayerMask, QUERY_FLAGS);
            // Null stamps switch off the filter per view, so each hit of this probe is reported
            // and the interval argument goes unread.
            Report(laser, n, null, now, 0f, LUA_FUNCTION_NAME_LASER_END_HIT);
        }
    }

    // Calls the script with the index of each hit not reported within the interval; the records it reads at
    // that index are put back from a copy before each call.
    private void Report(
        int laser,
        int count,
        Dictionary<int, float>? stamps,
        float now,
        float interval,
        string function
    )
    {
        var shared = GamePhysicsManager.Instance.HitInfos;
        // The query's count may exceed the record array; the surplus is dropped to keep the
        // indexes valid.
        count = Math.Min(count, shared.Length);
        for (int i = 0; i < count; i++)
        {
            var copy = m_FreeHits.Count > 0 ? m_FreeHits.Pop() : new HitInfo();
            shared[i].CopyTo(copy);
            m_Hits.Add(copy);
        }
        for (int i = 0; i < m_Hits.Count; i++)
        {
            var hit = m_Hits[i];
            if (stamps is not null)
            {
                // Also merges several hits on one view within a probe: the first stamps it with
                // now, and the next sees a difference of 0. With an interval of 0.5, a view
                // reported at 10.0 is still skipped at 10.5 exactly.
                if (stamps.TryGetValue(hit.HitViewId, out float last) && now - last <= interval)
                    continue;
                stamps[hit.HitViewId] = now;
            }
            for (int k = 0; k < m_Hits.Count; k++)
                m_Hits[k].CopyTo(shared[k]);
            // The script gets the position among all hits, not among reported ones: if hit 0 was
            // skipped, the first call passes 1.
            ScriptCalls.Call(function, true, laser, i);
        }
        // Returned only after the loop, since every call restores the shared records from the
        // whole set of copies.
        for (int i = 0; i < m_Hits.Count; i++)
            m_FreeHits.Push(m_Hits[i]);
        m_Hits.Clear();
    }
}

/// <summary>
/// Casts a ray from an object along a fixed direction every few steps, keeps the result on the component and
/// tells the script about hits at most every 0.3 s.
/// </summary>
public sealed class RouteLaserSystem : BaseComponentSystem
{
    public const string CALL_BACK_NAME = "onRaycastSystemCallback";
    public const float MIN_CALL_BACK_INTERVAL = 0.3f;

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(8);

    public RouteLaserSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.RouteLaser);

    protected override void OnExecute()
    {
        float time = (float)Clock.Time;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (!e.hasRouteLaser)
                continue;
            var c = e.routeLaser;
            // Counts waiting steps, so a cast comes every SettlementInterval + 1 steps: with 3,
            // three steps wait and the fourth casts. Zero casts on every step.
            if (c.UpdateStep < c.SettlementInterval)
            {
                c.UpdateStep++;
                c.HitResultIsInvaild = false;
                continue;
            }
            // Going by the assignments, the flag is true on a step that reaches the cast and false
            // on waiting steps, whatever its name suggests.
            c.HitResultIsInvaild = true;
            c.UpdateStep = 0;
            if (e.view.ViewObject is BaseViewObject vo)
                GamePhysicsManager
                    .Instance.Raycast(vo.GetPosition(), c.Direction, c.Distance, c.Layer, false)
                    .CopyTo(c.HitResult);
            // A TargetViewId of 0 accepts a hit on any view. Hits on other views do not touch
            // LastCallBackTime, so they never delay the callback for the wanted one.
            if (
                c.HitResult.IsHit
                && time - c.LastCallBackTime >= MIN_CALL_BACK_INTERVAL
                && (c.TargetViewId == 0 || c.TargetViewId == c.HitResult.HitViewId)
            )
            {
                c.LastCallBackTime = time;
                ScriptCalls.Call(CALL_BACK_NAME, true, e.view.ViewId, c.HitResult);
            }
        }
        m_Buffer.Clear();
    }
}

/// <summary>Stretches a node of a route laser along one axis to the length of the laser's last ray.</summary>
public sealed class RouteLaserDynamicSystem : BaseComponentSystem
{
    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(8);

    public RouteLaserDynamicSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(
            Matcher<GameEntity>.AllOf(
                GameComponentsLookup.RouteLaser,
                GameComponentsLookup.RouteLaserDynamicScale
            )
        );

    protected override void OnExecute()
    {
        foreach (var e in m_Group.GetEntities(m_Buffer))
            if (e.hasRouteLaser && e.hasRouteLaserDynamicScale && e.routeLaser.HitResult is { } hit)
                UpdateScale(e, hit);
        m_Buffer.Clear();
    }

    /// <summary>
    /// Scales in proportion to the hit distance: NativeScale 2, NativeLength 4 and a hit at 10 give
    /// 2 * 10 / 4 = 5. Without a hit the node returns to its native scale, not to the ray's full
    /// distance.
    /// </summary>
    public static void UpdateScale(GameEntity e, HitInfo hit)
    {
        var c = e.routeLaserDynamicScale;
        if (!LegitimateRoutLaserDynamicComponent(e, c))
            return;
        float s = c.NativeScale;
        if (hit.IsHit)
            s *= hit.Distance / c.NativeLength;
        var node = c.NodeTransform!;
        // Changed on a local copy and written back whole, which keeps the other two axes as they
        // are.
        var scale = node.LocalScale;
        setScaleAxisValue(ref scale, c.LengthAxisIndex, s);
        node.LocalScale = scale;
    }

    /// <summary>
    /// More than a test: it finds the node on first use, or again after the node has died, and
    /// fills NodeTransform and NativeScale. UpdateScale relies on this before it reads either.
    /// </summary>
    public static bool LegitimateRoutLaserDynamicComponent(
        GameEntity e,
        RouteLaserDynamicScaleComponent c
    )
    {
        if (e.view.ViewObject is not BaseViewObject vo || !EngineObject.IsAlive(vo.GameObject))
            return false;
        if (!EngineObject.IsAlive(c.NodeTransform))
        {
            Transform? node = null;
            if (!string.IsNullOrEmpty(c.NodeName))
            {
                node = vo.GetNode(c.NodeName);
                if (!EngineObject.IsAlive(node))
                {
                    // The root transform then stands in and is cached, so the error is not
                    // repeated each step while that transform lives.
                    VxLog.Error(
                        "DEFAULT",
                        $"tesp@entity {e.view.ViewId} :{vo.AssetId} do not contain node {c.NodeName}",
                        false
                    );
                    node = null;
                }
            }
            c.NodeTransform = node ?? vo.GameObject!.Transform;
            // Read before UpdateScale first writes to this node; taking it from an already
            // stretched node would compound the stretch.
            c.NativeScale = getVectorAxisValue(c.NodeTransform.LocalScale, c.LengthAxisIndex);
        }
        return EngineObject.IsAlive(c.NodeTransform);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "named as scripts know it"
    )]
    public static void setScaleAxisValue(ref Vector3 v, int axisIndex, float value)
    {
        // Axes count from 1; any other index leaves the vector unchanged, so such a component
        // never alters its node's scale.
        switch (axisIndex)
        {
            case 1:
                v.X = value;
                break;
            case 2:
                v.Y = value;
                break;
            case 3:
                v.Z = value;
                break;
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "named as scripts know it"
    )]
    public static float getVectorAxisValue(Vector3 v, int axisIndex) =>
        axisIndex switch
        {
            1 => v.X,
            2 => v.Y,
            3 => v.Z,
            _ => 0f,
        };
}

/// <summary>Shows a search light only while the line from its source to its target is clear.</summary>
public sealed class SearchLightRangeSystem : BaseComponentSystem
{
    /// <summary>
    /// Ends the ray short of the target's position, so that surfaces right at the target do not
    /// count as blocking: at a distance of 5 the ray covers 4.8.
    /// </summary>
    public const float RAYCAST_LENGTH_OFFSET = 0.2f;

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(8);

    public SearchLightRangeSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.SearchLightRange);

    protected override void OnExecute()
    {
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (!e.hasSearchLightRange)
                continue;
            var c = e.searchLightRange;
            // Views are looked up again each step until found, then kept on the component.
            if (
                c.viewObject is null
                && ViewObjectManager.Instance.GetViewObject(c.sourceViewId) is BaseViewObject source
            )
                c.viewObject = source;
            if (c.targetViewObject is null)
            {
                if (
                    ViewObjectManager.Instance.GetViewObject(c.targetViewId)
                    is not BaseViewObject target
                )
                {
                    c.targetViewObject = null;
                    // While either view is missing the light keeps its current active state,
                    // neither shown nor hidden.
                    continue;
                }
                c.targetViewObject = target;
            }
            if (c.viewObject is null)
                continue;
            var from = c.viewObject.GetPosition();
            var d = c.targetViewObject.GetPosition() - from;
            var hit = GamePhysicsManager.Instance.Raycast(
                from,
                d,
                d.Length() - RAYCAST_LENGTH_OFFSET,
                c.Layer,
                false
            );
            // The source's or target's own body does not count as an obstacle, so a ray that meets
            // either still leaves the light on.
            bool blocked =
                hit.IsHit && hit.HitViewId != c.sourceViewId && hit.HitViewId != c.targetViewId;
            SetActive(e, !blocked);
        }
        m_Buffer.Clear();
    }

    /// <summary>
    /// The flag is the wanted visibility: OnExecute passes true when the line is clear, not when
    /// the ray has hit something.
    /// </summary>
    public static void SetActive(GameEntity e, bool isHit)
    {
        if (e.view.ViewObject is BaseViewObject vo)
            vo.SetActive(isHit);
    }
}
