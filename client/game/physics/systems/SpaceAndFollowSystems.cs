/*
 * Holds independent systems that each go through their own entity group once a frame and report to
 * scripts: one measures free space with rays, one keeps an object attached to another, one watches
 * a radius around a route point and one sweeps spheres along travelled paths. They share no state;
 * what has to last between frames, such as counters, last positions and cached targets, lives in
 * the entities' components. Only the sweep works in two phases, first collecting all commands and
 * then running them as a batch.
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

/// <summary>The fall system's per-entity output record.</summary>
public struct OutputData
{
    internal float x,
        y,
        z,
        yaw,
        pitch,
        roll;
    internal bool needSetPos,
        needSetRot;

    public void Reset() => this = default;
}

/// <summary>
/// Measures the free space around an object with a few rays each measurement, smooths the horizontal result over
/// the last four and tells the script the horizontal and vertical free space.
/// </summary>
public sealed class SpaceDetectSystem : BaseComponentSystem
{
    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(4);

    public SpaceDetectSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.SpaceDetect);

    protected override void OnExecute()
    {
        float now = (float)Clock.RealTimeSinceStartup;
        var physics = GamePhysicsManager.Instance;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (e.view.ViewObject is not BaseViewObject { GameObject: { } } vo)
                continue;
            var c = e.spaceDetect;
            if (now - c.LastDetectTime < c.DetectInterrupt)
                continue;
            var p = vo.GetPosition();
            if (Vector3.DistanceSquared(p, c.LastPlayerPos) < 1e-10f)
            {
                // An object at rest is measured 12 more times and then left alone until it moves
                // by more than about 0.00001.
                if (++c.PlayerStopCount > 12)
                    continue;
            }
            else
            {
                c.LastPlayerPos = p;
                c.PlayerStopCount = 0;
            }
            // The three rays lie 120 degrees apart and turn by 30 each measurement: 0, 120, 240,
            // then 30, 150, 270 and so on. Four measurements cover all twelve directions, which is
            // why four samples are kept.
            float b = c.DetectCount % 12 * 30f;
            // One more than the ray's length stands for no hit, so a miss ranks behind any real
            // distance.
            float first = c.SpaceMaxSize + 1,
                second = c.SpaceMaxSize + 1;
            for (int k = 0; k < 3; k++)
            {
                var dir = Vector3.Transform(
                    Vector3.UnitZ,
                    Quaternion.CreateFromAxisAngle(VxMath.WorldUp, (b + 120f * k) * MathF.PI / 180f)
                );
                var hit = physics.Raycast(p, dir, c.SpaceMaxSize, c.DetectLayerMask);
                float d = hit.IsHit ? hit.Distance : c.SpaceMaxSize + 1;
                if (d < first)
                {
                    second = first;
                    first = d;
                }
                else if (d < second)
                {
                    second = d;
                }
            }
            // Mean of the two nearest distances. With a maximum of 10, hits at 2 and 4 and one
            // miss give 3, while a single hit at 2 gives (2 + 11) / 2 = 6.5.
            float sample = (first + second) / 2;
            var list = c.HorizontalSpaceSizeList;
            // The first measurement fills all four places, so the average below is valid from the
            // start; later ones replace the oldest sample in turn.
            if (list.Count == 0)
                for (int k = 0; k < 4; k++)
                    list.Add(sample);
            else
                list[c.DetectCount % 4] = sample;
            float sum = 0,
                largest = float.MinValue;
            foreach (var x in list)
            {
                sum += x;
                largest = MathF.Max(largest, x);
            }
            // The largest sample is left out as an outlier: 3, 5, 4 and 11 give 12 / 3 = 4. The
            // divisor relies on the list holding four values.
            float horizontal = (sum - largest) / 3;
            var up = physics.Raycast(p, VxMath.WorldUp, c.SpaceMaxSize, c.DetectLayerMask);
            // A miss upwards counts as SpaceMaxSize, without the extra 1 used for the horizontal
            // rays.
            float vertical = up.IsHit ? up.Distance : c.SpaceMaxSize;
            // 1728 is a multiple of both 12 and 4, so the ray angles and the sample places
            // continue without a jump when the counter wraps.
            c.DetectCount = (c.DetectCount + 1) % 1728;
            ScriptCalls.Call("onSpaceSizeUpdated", true, horizontal, vertical);
            // Only a completed measurement restarts the interval; skipped ones leave the time as
            // it was.
            c.LastDetectTime = now;
        }
        m_Buffer.Clear();
    }
}

/// <summary>Keeps one view object at an offset in another's frame, turning smoothly to the other's yaw.</summary>
public sealed class FollowViewObjectSystem : BaseComponentSystem
{
    public const float POS_INTERPOLATION = 0.2f;

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(4);

    public FollowViewObjectSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.FollowViewObject);

    protected override void OnExecute()
    {
        float dt = Clock.DeltaTime;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            var c = e.followViewObject;
            if (
                e.view.ViewObject is not BaseViewObject vo
                || ViewObjectManager.Instance.GetViewObject(c.FollowViewId) is not { } leader
            )
                continue;
            float ly = leader.GetRotation().Y;
            var l = leader.GetPosition();
            // Yaw and position are read before the follower is moved, and these earlier values are
            // what the script call at the end passes on.
            float fy = vo.GetRotation().Y;
            var f = vo.GetPosition();
            ly = VxMath.WrapDegrees(ly);
            // The turn covers dt * 50 of the remaining angle: half of it at a frame of 0.01 s and
            // all of it from 0.02 s on. LerpAngle needs the factor kept within 0 and 1.
            float yaw = VxMath.WrapDegrees(VxMath.LerpAngle(fy, ly, Math.Clamp(dt * 50f, 0f, 1f)));
            vo.SetRotation(new Vector3(0, yaw, 0));
            var t = leader.GetPositionByOffset(new Vector3(c.OffsetX, c.OffsetY, c.OffsetZ));
            // X and Z take the leader's offset point at once, while the height closes a fifth of
            // its gap per frame whatever the frame time: a gap of 1 becomes 0.8, then 0.64.
            vo.SetPosition(new Vector3(t.X, float.Lerp(f.Y, t.Y, POS_INTERPOLATION), t.Z));
            // TargetVOPos still holds the leader's position from the last update, so this detects
            // a leader at rest; it has to be compared before it is overwritten.
            if (Vector3.DistanceSquared(l, c.TargetVOPos) < 1e-10f)
                c.CurSpeed = 0;
            c.TargetVOPos = l;
            ScriptCalls.Call("onEntityUpdatePosAndYaw", true, e.view.ViewId, f.X, f.Y, f.Z, fy);
        }
        m_Buffer.Clear();
    }
}

/// <summary>Tells the script when the player comes within a radius of a route's current point, or leaves it.</summary>
public sealed class RouteMovePotSystem : BaseComponentSystem
{
    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(4);

    public RouteMovePotSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(
            Matcher<GameEntity>.AllOf(
                GameComponentsLookup.AutoRouteMove,
                GameComponentsLookup.RouteMovePot
            )
        );

    protected override void OnExecute()
    {
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            var pot = e.routeMovePot;
            // The target is looked up until it is found and then kept in the component; until then
            // the entity is skipped each frame.
            if (pot.TargetViewObject is null)
            {
                if (
                    ViewObjectManager.Instance.GetViewObject(pot.TargetPlayerViewId)
                    is not BaseViewObject target
                )
                    continue;
                pot.TargetViewObject = target;
            }
            float d2 = Vector3.DistanceSquared(
                pot.TargetViewObject.GetPosition(),
                e.autoRouteMove.Position
            );
            // Squared values are compared, which saves a square root. A distance equal to the
            // radius counts as outside.
            bool inside = d2 < pot.Radius * pot.Radius;
            if (inside == pot.InPot)
                continue;
            // Stored before the call, so the script hears of each crossing once and not on every
            // frame spent inside.
            pot.InPot = inside;
            ScriptCalls.Call("onRouteMoveSpotCallback", true, e.view.ViewId, inside);
        }
        m_Buffer.Clear();
    }
}

/// <summary>
/// Sweeps a sphere along the path each watched object took since the last frame, all sweeps of a frame as one
/// batch, and reports every hit to the script with a filled hit record.
/// </summary>
public sealed class MoveCollisionDetectSystem : BaseComponentSystem
{
    public const int INIT_CAPACITY = 16;

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(16);
    private CapsuleCastCommand[] m_Commands = new CapsuleCastCommand[INIT_CAPACITY];
    private RaycastHit[] m_Results = new RaycastHit[INIT_CAPACITY];
    private bool[] m_Hit = new bool[INIT_CAPACITY];
    /// <summary>
    /// Runs parallel to m_Commands: entry i is the component that command i was built from, and
    /// ExecuteCommands relies on this to match results to their owners.
    /// </summary>
    private readonly List<MoveCollisionComponent> m_Data = new(INIT_CAPACITY);
    private int m_Count;
    private int m_CastCapacity = INIT_CAPACITY;

    public MoveCollisionDetectSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.MoveCollision);

    public int Capacity => m_CastCapacity;

    protected override void OnExecute()
    {
        CollectCommands();
        ExecuteCommands();
    }

    private void CollectCommands()
    {
        m_Count = 0;
        m_Data.Clear();
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (e.view.ViewObject is not BaseViewObject vo)
                continue;
            var c = e.moveCollision;
            if (!c.isInit)
            {
                // The first sweep therefore starts at startPos, not at the place where the object
                // is first seen.
                c.lastPos = c.cachePos = c.startPos;
                c.isInit = true;
            }
            c.lastPos = c.cachePos;
            c.cachePos = string.IsNullOrEmpty(c.nodeName)
                ? vo.GetPosition()
                : vo.GetNodePosition(c.nodeName);
            // The positions above are updated even without a radius, so a radius set later sweeps
            // only the latest step and not the whole way travelled since.
            if (!(c.capsuleCastRadius > 0))
                continue;
            var delta = c.cachePos - c.lastPos;
            c.direction = VxMath.SafeNormalize(delta);
            c.viewId = e.view.ViewId;
            // Both ends of the capsule are the same point, which makes it a sphere. The sweep is
            // at least 0.1 long, so an object that moved 0.03 is also checked a little way ahead.
            m_Commands[m_Count] = new CapsuleCastCommand(
                c.lastPos,
                c.lastPos,
                c.capsuleCastRadius,
                c.direction,
                MathF.Max(delta.Length(), 0.1f),
                c.forecastLayerMask
            );
            m_Data.Add(c);
            // A full batch doubles, keeping the commands already written.
            if (++m_Count == m_CastCapacity)
            {
                m_CastCapacity *= 2;
                Array.Resize(ref m_Commands, m_CastCapacity);
                // The result arrays need no copying, because they are filled only after collection
                // ends. Growing right after the increment keeps a free place for the next command:
                // the 16th one makes room for 32.
                m_Results = new RaycastHit[m_CastCapacity];
                m_Hit = new bool[m_CastCapacity];
            }
        }
        m_Buffer.Clear();
    }

    private void ExecuteCommands()
    {
        if (m_Count == 0)
            return;
        PhysicsBatch.CapsuleCast(m_Commands, m_Results, m_Hit, m_Count, 2);
        var physics = GamePhysicsManager.Instance;
        for (int i = 0; i < m_Count; i++)
        {
            if (!m_Hit[i])
                continue;
            var c = m_Data[i];
            var hit = m_Results[i];
            // The stored contact point is drawn back 0.02 against the movement, so it lies just
            // before the surface.
            c.raycastHit = hit.WithPoint(hit.Point - c.direction * 0.02f);
            var info = c.hitInfo;
            info.IsHit = true;
            // Centre of the sphere at the moment of contact, not the touched point: a sphere of
            // radius 0.5 moving from 0 towards a wall at 3.5 gives 3.
            info.HitPos = c.lastPos + c.direction * hit.Distance;
            info.HitNormal = hit.Normal;
            info.HitViewId = physics.GetViewIdByCollider(hit.Collider);
            // The layer is passed as a bit mask, so layer 8 becomes 256.
            info.HitLayer = 1 << (hit.Collider!.SceneObject.Layer & 31);
            info.HitTagValue = hit.Collider.SceneObject.TagId;
            // Terrain has no single material, so it is looked up by position; other colliders
            // carry theirs in Option.
            info.HitMatId =
                hit.Collider is TerrainCollider
                    ? physics.GetMatIdFromTerrain(
                        Game.Vehicle.VehicleEventListener.TerrainMatIdAt(info.HitPos)
                    )
                    : physics.GetMatIdFromCollider(hit.Collider.Option);
            ScriptCalls.Call("onMoveCollisionDetectHit", true, c.viewId, info, c.direction);
        }
    }
}
