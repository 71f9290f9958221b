/*
 * Grounds entities in one pass per update, passing data between its steps through the static
 * arrays of EntityBatchData. CacheEntityData enrols the eligible entities near the camera,
 * BatchEntityFall settles their height, CacheEntityRotate picks those that need tilting, and
 * BatchEntityRotate probes the slope under them and turns them towards it. The order matters: the
 * tilt probes start from the height the fall step wrote, and both steps reuse the same work list
 * and cast buffers. Results are left in each entity's move input, whose status changes to output
 * only at the end because the earlier steps still test it for fresh input.
 */
using System.Numerics;
using Game.ComponentManagement;
using Game.Physics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.Movement;

/// <summary>
/// The entities taking part in one fall step, in parallel arrays allocated once. An entity past the capacity is
/// not enrolled: its move record passes through ungrounded.
/// </summary>
public static class EntityBatchData
{
    public const int CAPACITY = 1024;

    /// <summary>
    /// Number of enrolled slots. One index addresses the same entity in all the parallel arrays,
    /// and only slots below this count belong to the current step.
    /// </summary>
    public static int count;
    public static int toBatchCount;
    public static int toBatchRollCount;
    public static readonly int[] entities = new int[CAPACITY];
    /// <summary>
    /// Holds slot indices, not entity ids. The fall step uses it first and resets its count, then
    /// the pitch step fills it again.
    /// </summary>
    public static readonly int[] toBatchEntities = new int[CAPACITY];
    public static readonly int[] toBatchRollEntities = new int[CAPACITY];
    public static readonly Vector3[] positions = new Vector3[CAPACITY];
    public static readonly Vector3[] rotations = new Vector3[CAPACITY];
    public static readonly EntityFallConfigComponent?[] fallConfigComps =
        new EntityFallConfigComponent?[CAPACITY];
    public static readonly EntityFallComponent?[] fallComps = new EntityFallComponent?[CAPACITY];
    public static readonly EntityMoveInputComponent?[] inputComps = new EntityMoveInputComponent?[
        CAPACITY
    ];

    /// <summary>
    /// Resets the counts only; array contents stay until overwritten, so nothing may be read past a
    /// count.
    /// </summary>
    public static void Dispose()
    {
        count = 0;
        toBatchCount = 0;
        toBatchRollCount = 0;
    }
}

/// <summary>
/// Stands script-moved entities on the ground: it finds the ground under each move input with batched downward
/// capsule casts, lets the entity fall when there is none close below, snaps it onto ground at or above its feet
/// and tilts it to the slope. The result goes back into the move record for <see cref="EntityMoveSystem"/>.
/// </summary>
public sealed class EntityFallSystem : BaseComponentSystem
{
    public const float G = 9.8f;
    public const float VIEW_DISTANCE = 30f;
    public const float FALL_MAX_SPEED = 16f;
    /// <summary>
    /// Height above the feet at which probes start, and also the largest rise of an input that is
    /// still measured from the entity's current height.
    /// </summary>
    public const float POPUP_DIST = 2f;
    public const float EXPECT_DIST = 2f;
    /// <summary>
    /// Tangent limits for the tilt: 1.73 is about 60 degrees of pitch, and 0.577 below is about 30
    /// degrees of roll.
    /// </summary>
    public const float MAX_PITCH_TANGENT = 1.73f;
    public const float MAX_ROLL_TANGENT = 0.577f;
    public const float MAX_DELTA_ANGLE_PER_SECOND = 90f;
    public const float PHYSICS_SKIN = 0.1f;
    public const float MIN_RADIUS = 0.1f;

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(256);
    /// <summary>
    /// Commands, results and hit flags share one index per cast and grow together in
    /// EnsureCommands.
    /// </summary>
    private CapsuleCastCommand[] m_Commands = new CapsuleCastCommand[256];
    private RaycastHit[] m_Results = new RaycastHit[256];
    private bool[] m_Hit = new bool[256];
    /// <summary>
    /// These tilt arrays are indexed by slot, not by cast, so the pitch and roll results of one
    /// entity can be merged after both have been computed.
    /// </summary>
    private float[] m_PitchHeight = new float[EntityBatchData.CAPACITY];
    private float[] m_NewPitch = new float[EntityBatchData.CAPACITY];
    private float[] m_RollHeight = new float[EntityBatchData.CAPACITY];
    private float[] m_NewRoll = new float[EntityBatchData.CAPACITY];
    private bool[] m_InPitch = new bool[EntityBatchData.CAPACITY];
    private bool[] m_InRoll = new bool[EntityBatchData.CAPACITY];

    public EntityFallSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.EntityFallConfig);

    public override void Reset() => base.Reset();

    protected override void OnExecute() => InnerExecute();

    private void InnerExecute()
    {
        // With logic gravity off, move inputs are left exactly as they are, including their
        // status.
        if (m_Group.Count == 0 || !GamePhysicsManager.Instance.IsLogicGravityEnabled)
            return;
        EntityBatchData.Dispose();
        float dt = Clock.DeltaTime;
        CacheEntityData();
        BatchEntityFall(dt);
        CacheEntityRotate();
        BatchEntityRotate(dt);
        // Must follow both batches, which still compare the status with StInput. A record with
        // nothing to set keeps its status.
        for (int i = 0; i < EntityBatchData.count; i++)
        {
            var input = EntityBatchData.inputComps[i]!;
            if (input.needSetPos || input.needSetRot)
                input.status = EntityMoveStatus.StOutput;
        }
        EntityBatchData.Dispose();
        m_Buffer.Clear();
    }

    // The camera manager's main camera, or the engine's main camera without one.
    private static bool MainCameraPosition(out Vector3 position)
    {
        var camera =
            ViDizurevoz.CameraManagement.CameraManager.Instance.GetMainCamera()
            ?? VxEngine.Rendering.Camera.Main;
        position = EngineObject.IsAlive(camera) ? camera.Transform.Position : default;
        return EngineObject.IsAlive(camera);
    }

    private void CacheEntityData()
    {
        // Without a live camera nothing is enrolled, the count stays zero and the later steps have
        // no entities to work on.
        if (!MainCameraPosition(out var cameraPos))
            return;
        float now = (float)Clock.RealTimeSinceStartup;
        foreach (var entity in m_Group.GetEntities(m_Buffer))
        {
            var config = entity.entityFallConfig;
            if (
                !config.needFall
                || entity.view.ViewObject is not BaseViewObject vo
                || !EngineObject.IsAlive(vo.GameObject)
            )
                continue;
            var p = vo.GetPosition();
            var r = vo.GetRotation();
            if (Vector3.Distance(p, cameraPos) > VIEW_DISTANCE)
                continue;
            // An entity whose skeleton is drawn nowhere is not put on the ground: nobody would see it stand.
            if (
                config.skeletonViewId != 0
                && GameComponentManager.Instance.GetVxAnimator(config.skeletonViewId)
                    is { } skeleton
                && EngineObject.IsAlive(skeleton.animator)
                && !skeleton.animator!.IsVisible
            )
                continue;
            if (EntityBatchData.count >= EntityBatchData.CAPACITY)
                continue; // past the store: its move record passes through ungrounded
            // Both components are created on first enrolment, so the later steps can read them
            // without checks.
            if (!entity.hasEntityFall)
                entity.AddEntityFall(false, 0f);
            if (!entity.hasEntityMoveInput)
                entity.AddEntityMoveInput(p.X, p.Y, p.Z, r.Y);
            var fall = entity.entityFall;
            // Until its first input has been processed, an idle entity has its record refreshed
            // from where the object now stands.
            if (
                !fall.isProcessedFall
                && entity.entityMoveInput.status == EntityMoveStatus.StInvalid
            )
                entity.ReplaceEntityMoveInput(p.X, p.Y, p.Z, r.Y);
            // Read after the add and replace above, so the slot refers to the entity's current
            // record.
            var input = entity.entityMoveInput;
            var start = p;
            if (input.status == EntityMoveStatus.StInput)
            {
                fall.isFalling = true;
                fall.isProcessedFall = true;
                // The start height acts as the feet level in the fall step. With the object at 10,
                // an input at 11 keeps 10, so ground at 10.8 is snapped up to; an input at 9 or 13
                // is outside the 2 unit band and becomes the start itself.
                if (input.y < p.Y || input.y > p.Y + POPUP_DIST)
                    start = new Vector3(input.x, input.y, input.z);
            }
            int i = EntityBatchData.count++;
            EntityBatchData.entities[i] = vo.GetId();
            EntityBatchData.positions[i] = start;
            EntityBatchData.rotations[i] = r;
            EntityBatchData.fallConfigComps[i] = config;
            EntityBatchData.fallComps[i] = fall;
            EntityBatchData.inputComps[i] = input;
            // A positive forceCheckTime is a one-time request. At time 100 a value of 2 keeps the
            // entity in the fall batch until 102, and -1 stops the next update from extending it.
            if (config.forceCheckTime > 0)
            {
                config.forceCheckEndTime = now + config.forceCheckTime;
                config.forceCheckTime = -1;
            }
            if (!fall.isFalling)
                fall.isFalling = config.forceCheckEndTime > now;
            if (fall.isFalling)
            {
                EntityBatchData.toBatchEntities[EntityBatchData.toBatchCount++] = i;
            }
            else
            {
                // Fresh input sets isFalling above, so only entities without it come here. With
                // needSetPos false, ProbePoint uses the cached position and ignores these zeros.
                input.needSetPos = false;
                input.needSetRot = false;
                input.x = input.y = input.z = 0;
                input.yaw = r.Y;
            }
        }
    }

    /// <summary>
    /// Builds a downward capsule cast that begins POPUP_DIST above the body. For feet at 0, radius
    /// 0.5 and height 2, the sphere centres are at 2.5 and 3.5 with radius 0.4, so the underside
    /// travels from 2.1 down to -1.9.
    /// </summary>
    private static CapsuleCastCommand Probe(Vector3 p, EntityFallConfigComponent config)
    {
        // The skin makes the probe narrower than the body, while the floor keeps a radius for thin
        // bodies: 0.15 would leave 0.05 and becomes 0.1.
        float r = MathF.Max(MIN_RADIUS, config.bodySizeR - PHYSICS_SKIN);
        var top = new Vector3(p.X, p.Y + config.bodySizeH - config.bodySizeR + POPUP_DIST, p.Z);
        var bottom = new Vector3(p.X, p.Y + config.bodySizeR + POPUP_DIST, p.Z);
        return new CapsuleCastCommand(
            top,
            bottom,
            r,
            -VxMath.WorldUp,
            POPUP_DIST + EXPECT_DIST,
            config.colliderLayerVal
        );
    }

    /// <summary>
    /// Growing replaces the arrays without copying, so it has to be called before any command of a
    /// batch is written.
    /// </summary>
    private void EnsureCommands(int n)
    {
        if (m_Commands.Length >= n)
            return;
        m_Commands = new CapsuleCastCommand[n * 2];
        m_Results = new RaycastHit[n * 2];
        m_Hit = new bool[n * 2];
    }

    private void BatchEntityFall(float dt)
    {
        int n = EntityBatchData.toBatchCount;
        EnsureCommands(n);
        for (int j = 0; j < n; j++)
        {
            int i = EntityBatchData.toBatchEntities[j];
            var input = EntityBatchData.inputComps[i]!;
            // Fresh input is probed at its destination, although the feet level it is compared
            // with may still be the old position's.
            var at =
                input.status == EntityMoveStatus.StInput
                    ? new Vector3(input.x, input.y, input.z)
                    : EntityBatchData.positions[i];
            m_Commands[j] = Probe(at, EntityBatchData.fallConfigComps[i]!);
        }
        PhysicsBatch.CapsuleCast(m_Commands, m_Results, m_Hit, n, 2);
        for (int j = 0; j < n; j++)
        {
            int i = EntityBatchData.toBatchEntities[j];
            var input = EntityBatchData.inputComps[i]!;
            var config = EntityBatchData.fallConfigComps[i]!;
            var fall = EntityBatchData.fallComps[i]!;
            var s = EntityBatchData.positions[i];
            bool isInput = input.status == EntityMoveStatus.StInput;
            float x = isInput ? input.x : s.X;
            float z = isInput ? input.z : s.Z;
            float h = s.Y;
            float room;
            // Ground level with or above the feet lifts the entity straight onto it; zero room
            // then makes ApplyFall report a landing.
            if (m_Hit[j] && m_Results[j].Point.Y >= s.Y)
            {
                h = m_Results[j].Point.Y;
                room = 0;
            }
            else if (m_Hit[j])
            {
                // Ground below is not snapped to: the gap only limits how far this step may fall.
                room = s.Y - m_Results[j].Point.Y;
            }
            else
            {
                // The capsule found nothing, so a single ray is tried from the same height above
                // the point before the entity counts as unsupported.
                var p = isInput ? new Vector3(input.x, input.y, input.z) : s;
                if (
                    VxEngine.Physics.Physics.Raycast(
                        p + new Vector3(0, POPUP_DIST, 0),
                        -VxMath.WorldUp,
                        out var ray,
                        POPUP_DIST + EXPECT_DIST,
                        config.colliderLayerVal,
                        QueryTriggerInteraction.Ignore
                    )
                )
                {
                    // Ground that the thinner ray finds below the probe's reach is fallen to, not hovered over.
                    h = isInput ? input.y : s.Y;
                    room = MathF.Max(0f, h - ray.Point.Y);
                    if (ray.Point.Y > h)
                        h = ray.Point.Y;
                }
                else
                {
                    // No ground within reach, so the entity falls freely, by at most EXPECT_DIST
                    // in this step.
                    room = EXPECT_DIST;
                }
            }
            // Subtracting the fall comes after the height choice, so a snapped entity, whose room
            // is zero, stays on the ground point.
            h -= ApplyFall(fall, room, dt);
            input.needSetPos = true;
            input.x = x;
            input.y = h;
            input.z = z;
            if (isInput)
            {
                // Fresh input brings its own yaw, which must be applied; without it, the yaw is
                // copied from the object and rotation is left alone.
                input.needSetRot = true;
            }
            else
            {
                input.needSetRot = false;
                input.yaw = EntityBatchData.rotations[i].Y;
            }
            EntityBatchData.positions[i] = new Vector3(x, h, z);
        }
        // Empties the list so that CacheEntityRotate can fill it with pitch candidates.
        EntityBatchData.toBatchCount = 0;
    }

    /// <summary>
    /// Returns the distance to drop and updates speed and landing state. From rest with dt 0.1 the
    /// drop is 0.049 and the speed becomes 0.98; with only 0.03 of room it returns 0.03, zeroes the
    /// speed and ends the fall.
    /// </summary>
    private static float ApplyFall(EntityFallComponent fall, float room, float dt)
    {
        float d = 0.5f * G * dt * dt + fall.fallSpeed * dt;
        if (room > 0 && d <= room)
        {
            fall.fallSpeed = MathF.Min(FALL_MAX_SPEED, fall.fallSpeed + G * dt);
            fall.isFalling = true;
            return d;
        }
        fall.fallSpeed = 0;
        fall.isFalling = false;
        return room;
    }

    private void CacheEntityRotate()
    {
        for (int i = 0; i < EntityBatchData.count; i++)
        {
            var fall = EntityBatchData.fallComps[i]!;
            var input = EntityBatchData.inputComps[i]!;
            var config = EntityBatchData.fallConfigComps[i]!;
            // Slopes are probed on fresh input or while an earlier tilt is still turning, which
            // spares standing entities the casts.
            if (
                !fall.duringRotateLerp
                && !fall.duringPitchLerp
                && input.status != EntityMoveStatus.StInput
            )
            {
                input.needSetRot = false;
                continue;
            }
            // An entity may enter both lists, one or neither; in neither, needSetRot keeps what
            // the fall step gave it.
            if (config.enablePitch)
                EntityBatchData.toBatchEntities[EntityBatchData.toBatchCount++] = i;
            if (config.enableRoll)
                EntityBatchData.toBatchRollEntities[EntityBatchData.toBatchRollCount++] = i;
        }
    }

    /// <summary>
    /// The point that tilt probes are centred on: the position about to be applied if there is one,
    /// otherwise the cached one.
    /// </summary>
    private Vector3 ProbePoint(int i)
    {
        var input = EntityBatchData.inputComps[i]!;
        return input.needSetPos
            ? new Vector3(input.x, input.y, input.z)
            : EntityBatchData.positions[i];
    }

    private void BatchEntityRotate(float dt)
    {
        int pitchCount = EntityBatchData.toBatchCount;
        int rollCount = EntityBatchData.toBatchRollCount;
        // Each tilt takes two casts, pitch pairs first. With 3 pitch and 2 roll entries there are
        // 10 casts: 0 to 5 for pitch and 6 to 9 for roll.
        int total = 2 * (pitchCount + rollCount);
        if (total == 0)
            return;
        EnsureCommands(total);
        for (int j = 0; j < pitchCount; j++)
            Pair(EntityBatchData.toBatchEntities[j], 2 * j, 0f, true);
        for (int j = 0; j < rollCount; j++)
            Pair(EntityBatchData.toBatchRollEntities[j], 2 * (pitchCount + j), -90f, false);
        PhysicsBatch.CapsuleCast(m_Commands, m_Results, m_Hit, total, 2);
        for (int j = 0; j < pitchCount; j++)
        {
            int i = EntityBatchData.toBatchEntities[j];
            var config = EntityBatchData.fallConfigComps[i]!;
            // Move inputs are not changed until the merge loop below, so pitch and roll are both
            // measured from the same point.
            float slope = Slope(2 * j, config.feetDistZAxis, ProbePoint(i), out m_PitchHeight[i]);
            // Clamping the tangent first bounds the angle: a slope of 1 gives 45 degrees of pitch,
            // but the same slope is held to about 30 degrees in the roll loop.
            float target =
                MathF.Atan(Math.Clamp(slope, -MAX_PITCH_TANGENT, MAX_PITCH_TANGENT))
                * (180f / MathF.PI);
            m_NewPitch[i] = Turn(EntityBatchData.rotations[i].X, target, dt);
            m_InPitch[i] = true;
        }
        for (int j = 0; j < rollCount; j++)
        {
            int i = EntityBatchData.toBatchRollEntities[j];
            var config = EntityBatchData.fallConfigComps[i]!;
            float slope = Slope(
                2 * (pitchCount + j),
                config.feetDistXAxis,
                ProbePoint(i),
                out m_RollHeight[i]
            );
            float target =
                MathF.Atan(Math.Clamp(slope, -MAX_ROLL_TANGENT, MAX_ROLL_TANGENT))
                * (180f / MathF.PI);
            m_NewRoll[i] = Turn(EntityBatchData.rotations[i].Z, target, dt);
            m_InRoll[i] = true;
        }
        for (int i = 0; i < EntityBatchData.count; i++)
        {
            if (!m_InPitch[i] && !m_InRoll[i])
                continue;
            var input = EntityBatchData.inputComps[i]!;
            var fall = EntityBatchData.fallComps[i]!;
            var q = ProbePoint(i);
            // When both tilts gave a height, the higher one is used, so neither pair's result
            // places the entity lower than the other's.
            float height =
                m_InPitch[i] && m_InRoll[i] ? MathF.Max(m_PitchHeight[i], m_RollHeight[i])
                : m_InPitch[i] ? m_PitchHeight[i]
                : m_RollHeight[i];
            if (MathF.Abs(height - q.Y) > float.Epsilon)
            {
                input.x = q.X;
                input.y = height;
                input.z = q.Z;
                input.needSetPos = true;
            }
            input.needSetRot = true;
            var r = EntityBatchData.rotations[i];
            if (m_InPitch[i])
            {
                input.pitch = m_NewPitch[i];
                // Stays set while the angle differs from the cached one, which brings the entity
                // back through CacheEntityRotate on later updates without new input.
                fall.duringPitchLerp = m_NewPitch[i] != r.X;
            }
            if (m_InRoll[i])
            {
                input.roll = m_NewRoll[i];
                // Despite its broader name, duringRotateLerp follows roll only.
                fall.duringRotateLerp = m_NewRoll[i] != r.Z;
            }
            // Cleared here because the flags outlive the step and the slot may belong to another
            // entity next time.
            m_InPitch[i] = m_InRoll[i] = false;
        }
        EntityBatchData.toBatchCount = 0;
        EntityBatchData.toBatchRollCount = 0;
    }

    /// <summary>
    /// Writes two casts, half the feet distance ahead of and behind the probe point along the yaw.
    /// At yaw 0 the pitch pair lies on +Z and -Z; the -90 offset of roll puts its first cast on -X
    /// and its second on +X.
    /// </summary>
    private void Pair(int i, int command, float yawOffset, bool pitch)
    {
        var input = EntityBatchData.inputComps[i]!;
        var config = EntityBatchData.fallConfigComps[i]!;
        float a = (input.yaw + yawOffset) * (MathF.PI / 180f);
        var u = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        float f = pitch ? config.feetDistZAxis : config.feetDistXAxis;
        var q = ProbePoint(i);
        m_Commands[command] = Probe(q + u * (f / 2), config);
        m_Commands[command + 1] = Probe(q - u * (f / 2), config);
    }

    // The slope of a probe pair, and the corrected height (the probe point's own when the pair disagrees).
    private float Slope(int command, float f, Vector3 q, out float height)
    {
        height = q.Y;
        // One missing hit makes the slope zero, so the entity turns back towards level and keeps
        // its height.
        if (!m_Hit[command] || !m_Hit[command + 1])
            return 0;
        float h1 = m_Results[command].Point.Y,
            h2 = m_Results[command + 1].Point.Y;
        // Both hits must lie within f of the probe height, which rejects ledges and steps. A
        // distance of zero fails here too, so the division below is not reached with it.
        if (!(MathF.Abs(h1 - q.Y) < f && MathF.Abs(h2 - q.Y) < f))
            return 0;
        float mid = (h1 + h2) / 2;
        // With f 1, a probe height of 5 and hits at 5.0 and 5.3, the middle 5.15 becomes the
        // height and the slope is 0.3. A middle more than 0.2 away leaves the height alone but
        // still gives a slope.
        if (MathF.Abs(mid - q.Y) <= 0.2f)
            height = mid;
        // Second minus first, so for pitch the value is positive where the ground drops towards
        // the front.
        return (h2 - h1) / f;
    }

    /// <summary>
    /// Turns by the shorter way, at most 90 degrees per second. From 350 towards 20 with dt 0.1,
    /// current wraps to -10, the difference of 30 is cut to 9, and the result is -1.
    /// </summary>
    private static float Turn(float current, float target, float dt)
    {
        current = VxMath.WrapDegreesSigned(current);
        float delta = target - current;
        if (delta > 180)
            delta -= 360;
        else if (delta < -180)
            delta += 360;
        float limit = MAX_DELTA_ANGLE_PER_SECOND * dt;
        delta = Math.Clamp(delta, -limit, limit);
        return current + delta;
    }
}
