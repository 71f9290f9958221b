/*
 * Computes where a capsule ends up when it is asked to move, using casts against the physics
 * scene. Each `ApplyMovement` refreshes the capsule's pose, works out the carry of the collider
 * underfoot, lets `RecoveryPenetration` find a push-out, then splits the sum into up, sideways and
 * down parts for `Sweep`. The sweeps add to `lastActualMove`, each starting where the one before
 * ended, and leave the grounded, walkable and contact results that `UpdateMoveStatus` and
 * `ProcessCollision` read. Stand collider, stuck motion and status last from one move to the next,
 * so the order of these steps matters.
 */
using System.Numerics;
using Game.Physics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace Game.Movement;

/// <summary>
/// Moves the player's capsule with its own shape casts: it pushes out of what it overlaps, rides the collider
/// it stands on, lifts over steps, slides along walls and slopes and decides whether the ground is walkable.
/// Its capsule collider is a trigger: it blocks nothing, the casts do all the blocking.
/// </summary>
public sealed class VxCharacterController : BaseCharacterController
{
    public const int MAX_COLLIDER_COUNT = 100;
    public const int MAX_UP_ITR = 1;
    public const int MAX_SIDES_ITR = 3;
    public const int MAX_DOWN_ITR = 3;
    public const float MOVEMENT_DELTA = 0.001f;
    public const float DEFAULT_SLIP_SPEED = 6f;
    public const float DEFAULT_RECOVERY_SPEED = 6f;
    public const float STAND_COLLIDER_SPEED_LIMIT = 12f;
    public const int RECOVERY_FPS = 5;
    /// <summary>
    /// Seconds between routine penetration checks, equal to 1 / `RECOVERY_FPS`. The two are
    /// separate constants, so change them together.
    /// </summary>
    public const float RECOVERT_INTERNAL = 0.2f;

    /// <summary>
    /// The kind of the last overlap, which sets how soon `RecoveryPenetration` looks again: on
    /// every move for `WithDynamic`, otherwise mostly at intervals.
    /// </summary>
    public enum StuckStatus
    {
        None = 0,
        WithGeneric = 1,
        WithDynamic = 2,
        WithGround = 3,
    }

    private float m_CapsuleHalfHeight;
    /// <summary>
    /// Cosine of the slope limit, compared with the up part of a surface normal: a smaller value
    /// means a steeper surface.
    /// </summary>
    private float m_Slope;
    private Vector3 m_CurrentUpDirection = VxMath.WorldUp;
    private Quaternion m_CurrentRotation = Quaternion.Identity;
    private Vector3 m_CurrentPosition;
    /// <summary>
    /// Shared by `RecoveryPenetration` and `Sweep`. Each cast overwrites it, so a hit must be used
    /// or copied before the next cast.
    /// </summary>
    private readonly RaycastHit[] m_HitsBuffer = new RaycastHit[MAX_COLLIDER_COUNT];
    private readonly Collider?[] m_OverlapBuffer = new Collider?[MAX_COLLIDER_COUNT];
    private readonly CCTHit[] m_Hits = new CCTHit[MAX_COLLIDER_COUNT];
    private int m_CurrentHitsCount;
    private Collider? m_StandCollider;
    private Vector3 m_StandColliderPosition;
    /// <summary>
    /// The collider last stood on, still tracked while in the air so that a jump can go on
    /// following a moving platform.
    /// </summary>
    private Collider? m_LastStandCollider;
    private Vector3 m_LastStandColliderPosition;
    private int m_Layer;
    private int m_LayerMask;
    private Vector3 m_CurrentCenter;
    private Vector3 m_CurrentBottom;
    private Vector3 m_CurrentTop;
    private bool m_CurrentWalkable = true;
    private bool m_CurrentIsGrounded = true;
    private bool m_CurrentIsCollided = true;
    private float m_SlipDownSpeed = DEFAULT_SLIP_SPEED;
    private float m_RecoverySpeed = DEFAULT_RECOVERY_SPEED;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite: the first check is due at once, while the
    /// two "stuck recently" tests below stay false.
    /// </summary>
    private float m_LastRecoveryTime = float.NegativeInfinity;
    private float m_LastStuckWithDynamicTime = float.NegativeInfinity;
    private float m_LastStuckWithMeshTime = float.NegativeInfinity;
    private StuckStatus m_StuckStatus;
    private Vector3 m_StuckMotion;
    private float m_CurrentOffset;
    private bool m_NeedForcePenetrationCheck;
    private CCTConfig m_AppliedConfig;
    private bool m_ConfigNeedApply;
    /// <summary>
    /// Where the capsule was when a check last found no overlap; the place to return to when it is
    /// caught in a non-convex mesh.
    /// </summary>
    private Vector3 m_LastValidPosition;

    public VxCharacterController(SceneObject owner, CCTConfig config)
        : base(owner, config)
    {
        m_Layer = owner.Layer;
        m_LayerMask = GamePhysicsManager.Instance.GetLayerMask(m_Layer);
        FlushCCTConfig();
        m_CurrentPosition = m_Owner.Position;
    }

    public override bool isGrounded => m_CurrentIsGrounded;

    public override bool isCollided => m_CurrentIsCollided;

    public bool IsWalkable => m_CurrentWalkable;

    public StuckStatus CurrentStuckStatus => m_StuckStatus;

    public Vector3 StuckMotion => m_StuckMotion;

    public Collider? StandCollider => m_StandCollider;

    public float AppliedSkinWidth => m_AppliedConfig.SkinWidth;

    public override CCTConfig controllerConfig
    {
        get => m_CCTConfig;
        set
        {
            // The new shape only waits here. `ApplyCCTConfig` puts it in force at the start of a
            // later move, so that a taller capsule does not grow into a ceiling.
            m_CCTConfig = value;
            if (EngineObject.IsAlive(m_MainCollision))
                m_ConfigNeedApply = true;
        }
    }

    /// <summary>
    /// The forced position was not swept, so it may lie inside something. The flag makes the next
    /// check run without waiting and push out in one go, and it stays set until a check finds no
    /// overlap.
    /// </summary>
    public override void ApplyForceMovement(Vector3 motion) => m_NeedForcePenetrationCheck = true;

    public void FlushCCTConfig()
    {
        m_AppliedConfig = m_CCTConfig;
        if (EngineObject.IsAlive(m_MainCollision))
        {
            m_MainCollision.SetShape(
                m_AppliedConfig.Center,
                m_AppliedConfig.Radius,
                m_AppliedConfig.Height
            );
            m_MainCollision.IsTrigger = true;
        }
        // Distance from the capsule's centre to either sphere centre, not to its tip: height 1.8
        // and radius 0.3 give 0.6.
        m_CapsuleHalfHeight = m_AppliedConfig.Height * 0.5f - m_AppliedConfig.Radius;
        // The sweeps stop one skin width short of a surface, so a zero skin would leave no gap; a
        // tenth of the radius takes its place.
        if (m_AppliedConfig.SkinWidth <= float.Epsilon)
            m_AppliedConfig.SkinWidth = m_AppliedConfig.Radius * 0.1f;
        // A limit of 45° gives about 0.707. From 90° on, -1 lets every unit normal pass, so no
        // ground is too steep.
        m_Slope =
            m_AppliedConfig.SlopeLimit < 90f
                ? MathF.Cos(m_AppliedConfig.SlopeLimit * (MathF.PI / 180f))
                : -1f;
        // Forgets the platform, so that the next move is not carried by a position recorded under
        // the old shape.
        m_StandCollider = null;
        m_LastStandCollider = null;
    }

    private void ApplyCCTConfig()
    {
        // A capsule that is already stuck takes the new shape without the fit test, since overlap
        // would keep failing it and the recovery handles the rest. Otherwise the change stays
        // pending until the shape fits.
        if (m_ConfigNeedApply && (m_StuckStatus != StuckStatus.None || CheckConfigValid()))
        {
            FlushCCTConfig();
            m_ConfigNeedApply = false;
        }
    }

    private bool CheckConfigValid()
    {
        var pending = m_CCTConfig;
        var center = m_CurrentPosition + Vector3.Transform(pending.Center, m_CurrentRotation);
        var axis =
            Vector3.Transform(VxMath.WorldUp, m_CurrentRotation)
            * (pending.Height * 0.5f - pending.Radius);
        int mask = m_LayerMask & ~m_IgnoreStuckLayerMask;
        return !VxEngine.Physics.Physics.CheckCapsule(
            center - axis,
            center + axis,
            pending.Radius,
            mask,
            QueryTriggerInteraction.Ignore
        );
    }

    private void SetCurrentPosition(Vector3 position)
    {
        // The centre and both sphere centres derive from position, rotation and applied config, so
        // set those two first. Changing `m_CurrentPosition` alone would leave the casts starting
        // from the old place.
        m_CurrentPosition = position;
        currentFrameTargetPos = position;
        m_CurrentCenter = position + Vector3.Transform(m_AppliedConfig.Center, m_CurrentRotation);
        var half = Vector3.Transform(VxMath.WorldUp, m_CurrentRotation) * m_CapsuleHalfHeight;
        m_CurrentTop = m_CurrentCenter + half;
        m_CurrentBottom = m_CurrentCenter - half;
    }

    private void ProcessCollision()
    {
        if (m_Listener is null)
            return;
        // Only sideways sweeps fill `m_Hits`, so ground and ceiling contacts are not reported. The
        // recorder was emptied by `Move` and keeps the first 32, while its last-hit field takes
        // the final one.
        for (int i = 0; i < m_CurrentHitsCount; i++)
            m_Listener.OnCollisionHit(m_Hits[i]);
    }

    private static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    public override void ApplyMovement(Vector3 motion)
    {
        float dt = Clock.DeltaTime;
        // Comes before `SetCurrentPosition`, which builds the sphere centres from the applied
        // shape.
        ApplyCCTConfig();
        m_CurrentRotation = m_Owner.Rotation;
        m_CurrentUpDirection = m_Owner.Up;
        lastActualMove = Vector3.Zero;
        // Cleared here and set again only by a sweep that hits. `m_CurrentWalkable` is not
        // cleared: it keeps its value until a downward sweep judges a surface.
        m_CurrentIsGrounded = false;
        m_CurrentIsCollided = false;
        m_CurrentHitsCount = 0;
        int layer = m_Owner.SceneObject.Layer;
        if (layer != m_Layer)
        {
            m_Layer = layer;
            m_LayerMask = GamePhysicsManager.Instance.GetLayerMask(layer);
        }
        SetCurrentPosition(m_Owner.Position);
        var carry = Vector3.Zero;
        var up = m_CurrentUpDirection;

        // The caller's motion is dropped while sliding. The straight drop, 6 * 0.02 = 0.12 in a
        // 0.02 s frame, is turned along the slope by the downward sweep.
        if (currentMovingStatus == MovingStatus.SlopingDown)
            motion = -up * m_SlipDownSpeed * dt;
        if (currentMovingStatus == MovingStatus.Jumping)
        {
            // The motion of a jump clears the stand collider further down, so it is put back on
            // each jumping move to keep the jumper moving with the platform.
            m_StandCollider = m_LastStandCollider;
            m_StandColliderPosition = m_LastStandColliderPosition;
        }
        if (m_StandCollider is not null)
        {
            if (EngineObject.IsAlive(m_StandCollider) && m_StandCollider.IsActiveAndEnabled)
            {
                // How far the platform has gone since the last move recorded it. The cap, 12 *
                // 0.02 = 0.24 in a 0.02 s frame, keeps a teleporting platform from flinging the
                // player along.
                carry = m_StandCollider.Transform.Position - m_StandColliderPosition;
                float limit = STAND_COLLIDER_SPEED_LIMIT * dt;
                if (carry.Length() > limit)
                    carry = VxMath.SafeNormalize(carry) * limit;
            }
            else
            {
                m_StandCollider = null;
            }
        }
        // Kept apart because the field may be cleared or replaced below, while the carry and the
        // change test still need the old collider.
        var previousStand = m_StandCollider;

        RecoveryPenetration(dt);

        if (!IsZero(m_StuckMotion))
        {
            // Removes the part of the motion that works against the push-out, then adds the
            // push-out. With a push of (0.05, 0, 0), a motion of (-0.1, 0, 0.2) becomes (0, 0,
            // 0.2) and then (0.05, 0, 0.2).
            var s = VxMath.SafeNormalize(m_StuckMotion);
            float d = Vector3.Dot(motion, s);
            if (d < 0)
                motion -= d * s;
            motion += m_StuckMotion;
        }
        // The platform's transform has moved, so the physics scene is brought up to date before
        // the sweeps query it.
        if (!IsZero(carry) || currentMovingStatus == MovingStatus.Jumping)
            VxEngine.Physics.Physics.SyncTransforms();
        if (previousStand is not null && !IsZero(carry))
        {
            // The vertical carry shifts the start of the move without a cast, so that the capsule
            // neither sinks into a rising platform nor hangs over a falling one. The horizontal
            // carry joins the motion and can be stopped by walls.
            MathLibrary.DecomposeVector(out var vertical, out var horizontal, carry, up);
            SetCurrentPosition(m_CurrentPosition + vertical);
            motion += horizontal;
        }
        // With vertical motion the support must be found again by the downward sweep. On a purely
        // level move the old one stays, as there may be no downward sweep to find it.
        if (motion.Y != 0)
            m_StandCollider = null;

        // Taken after the push-out is added and before the step lift below, so a push upwards
        // counts as rising but the lift does not.
        float upValue = Vector3.Dot(motion, up);
        MathLibrary.DecomposeVector(out var alongUp, out var sideMove, motion, up);
        var upMove = upValue > 0 ? alongUp : Vector3.Zero;
        var downMove = upValue > 0 ? Vector3.Zero : alongUp;

        m_CurrentOffset = 0;
        // The capsule is raised by an offset and lowered by it again at the end. A push-out goes
        // without it, so that the probe does not alter the escape.
        if (IsZero(m_StuckMotion))
        {
            if (sideMove.Length() > MOVEMENT_DELTA)
            {
                bool air = currentMovingStatus is MovingStatus.Jumping or MovingStatus.FreeFalling;
                float step = air ? m_AppliedConfig.StepOffsetInAir : m_AppliedConfig.StepOffset;
                // The round foot slides over low edges by itself, so only the height above the
                // radius is lifted: step 0.5 and radius 0.3 lift by 0.2, step 0.3 by nothing.
                m_CurrentOffset = MathF.Max(step - m_AppliedConfig.Radius, 0f);
            }
            else if (downMove.Length() <= MOVEMENT_DELTA)
            {
                // Without sideways or downward motion no downward sweep would run and a standing
                // player would count as off the ground, so it goes up and down by one skin to feel
                // for it.
                m_CurrentOffset = m_AppliedConfig.SkinWidth;
            }
            upMove += up * m_CurrentOffset;
            downMove -= up * m_CurrentOffset;
        }

        // The order makes steps work: up clears the edge, sideways crosses it, down sets the
        // capsule on top.
        if (upMove.Length() > MOVEMENT_DELTA)
            Sweep(upMove, MAX_UP_ITR, 0);
        if (sideMove.Length() > MOVEMENT_DELTA)
            Sweep(sideMove, MAX_SIDES_ITR, 1);
        if (downMove.Length() > MOVEMENT_DELTA)
            Sweep(downMove, MAX_DOWN_ITR, 2);

        if (m_StandCollider is not null)
        {
            // A height field gives no carry, so it is not kept as a platform. For other colliders
            // the position stored here is what the next move measures the carry from.
            if (m_StandCollider is HeightFieldCollider)
                m_StandCollider = null;
            else
                m_StandColliderPosition = m_StandCollider.Transform.Position;
            if (previousStand != m_StandCollider)
                m_LastStandCollider = m_StandCollider;
        }
        if (m_LastStandCollider is not null)
        {
            // Refreshed on every move, also in the air, so that the next jumping move sees one
            // frame of platform motion and not all of it since take-off.
            if (m_LastStandCollider == m_StandCollider)
                m_LastStandColliderPosition = m_StandColliderPosition;
            else if (EngineObject.IsAlive(m_LastStandCollider))
                m_LastStandColliderPosition = m_LastStandCollider.Transform.Position;
            else
                m_LastStandCollider = null;
        }
        // The target already holds the start plus the vertical carry, and `lastActualMove` does
        // not include that carry.
        currentFrameTargetPos += lastActualMove;
        UpdateMoveStatus(upValue);
        ProcessCollision();
    }

    // One sweep direction: 0 up, 1 sides, 2 down.
    private void Sweep(Vector3 m, int iterations, int kind)
    {
        float skin = m_AppliedConfig.SkinWidth;
        float radius = m_AppliedConfig.Radius;
        var up = m_CurrentUpDirection;
        int made = 0;
        while (true)
        {
            float len = m.Length();
            var dir = VxMath.SafeNormalize(m);
            if (dir == Vector3.Zero)
                return;
            // Starts from where the earlier sweeps ended. The extra skin of reach finds surfaces
            // that the full move would come too close to.
            int n = VxEngine.Physics.Physics.CapsuleCastNonAlloc(
                m_CurrentTop + lastActualMove,
                m_CurrentBottom + lastActualMove,
                radius,
                dir,
                m_HitsBuffer,
                len + skin,
                m_LayerMask,
                QueryTriggerInteraction.Ignore
            );
            if (n <= 0)
            {
                lastActualMove += m;
                return;
            }
            m_CurrentIsCollided = true;
            // Set on any downward hit, before the overlapped ones are skipped below, so a capsule
            // sunk into the ground still counts as grounded.
            if (kind == 2)
                m_CurrentIsGrounded = true;
            int nearest = -1;
            for (int i = 0; i < n; i++)
            {
                ref var h = ref m_HitsBuffer[i];
                // A collider already overlapped at the start is ignored whole: the recovery deals with it.
                if (
                    MathF.Abs(h.Distance) < 1e-6f
                    && h.Point == Vector3.Zero
                    && Vector3.Dot(h.Normal, dir) < 0
                )
                    continue;
                if (kind == 1 && m_CurrentHitsCount < MAX_COLLIDER_COUNT)
                    m_Hits[m_CurrentHitsCount++] = new CCTHit
                    {
                        collider = h.Collider,
                        point = h.Point,
                        normal = h.Normal,
                        rigidbody = h.Rigidbody,
                    };
                if (nearest < 0 || h.Distance < m_HitsBuffer[nearest].Distance)
                {
                    nearest = i;
                    if (kind == 2)
                        m_StandCollider = h.Collider;
                }
            }
            // Only colliders overlapped at the start were hit. Letting them block would pin the
            // capsule in place, so it moves the whole way.
            if (nearest < 0)
            {
                lastActualMove += m;
                return;
            }
            var hit = m_HitsBuffer[nearest];
            // Stops one skin short, and not backwards when already closer. For a move of 0.5 with
            // skin 0.03, a hit at 0.23 allows 0.2, and the remaining 0.3 loses its part along the
            // normal and slides on.
            var step = dir * MathF.Max(hit.Distance - skin, 0f);
            lastActualMove += step;
            MathLibrary.DecomposeVector(out _, out var slide, m - step, hit.Normal);
            m = slide;
            if (kind != 2)
            {
                if (m.Length() < MOVEMENT_DELTA)
                    return;
                // The upward sweep has one cast, so a ceiling ends it without sliding. The
                // sideways sweep has three, enough to follow two surfaces in turn.
                if (++made >= iterations)
                    return;
                continue;
            }
            float d = Vector3.Dot(up, hit.Normal);
            // On an edge the contact normal leans even if the top is level: at 50° it gives 0.64,
            // under the 0.707 of a 45° limit. The ray lands on the level top and gives 1, so the
            // player can stand there.
            if (d < m_Slope)
            {
                // Past a sharp edge the surface may be flat: look straight down just beyond the contact.
                var p = hit.Point + up * radius;
                var away = p - m_CurrentCenter;
                away -= up * Vector3.Dot(away, up);
                p += VxMath.SafeNormalize(away) * skin;
                if (
                    hit.Collider is not null
                    && hit.Collider.Raycast(p, -up, out var below, radius + skin)
                )
                    d = Vector3.Dot(up, below.Normal);
            }
            if (d < m_Slope)
            {
                // On ground too steep to stand on, the rest of the drop goes on along the slope,
                // up to three casts in all.
                m_CurrentWalkable = false;
                if (++made < iterations && m.Length() >= MOVEMENT_DELTA)
                    continue;
                return;
            }
            // Ending here throws away the leftover slide, so gravity does not make a standing
            // player creep down a walkable slope.
            m_CurrentWalkable = true;
            return;
        }
    }

    private void RecoveryPenetration(float dt)
    {
        float t = (float)Clock.Time;
        // When free, the check runs at intervals, but on every move for 0.2 s after an overlap
        // with a rigidbody's collider or a return from a mesh. With a rigidbody it runs on every
        // move, since that obstacle can shift at any time.
        bool run = m_StuckStatus switch
        {
            StuckStatus.None => t - m_LastRecoveryTime > RECOVERT_INTERNAL
                || t - m_LastStuckWithDynamicTime <= RECOVERT_INTERNAL
                || t - m_LastStuckWithMeshTime <= RECOVERT_INTERNAL
                || m_NeedForcePenetrationCheck,
            StuckStatus.WithDynamic => true,
            _ => t - m_LastRecoveryTime > RECOVERT_INTERNAL
                || t - m_LastStuckWithMeshTime <= RECOVERT_INTERNAL
                || m_NeedForcePenetrationCheck,
        };
        if (!run)
            return; // the last push-out repeats until the next check
        m_LastRecoveryTime = t;
        // Layers set through `SetIgnoreStuckLayer` are left out here, so overlapping them causes
        // no push, though the sweeps still collide with them.
        int mask = m_LayerMask & ~m_IgnoreStuckLayerMask;
        float radius = m_AppliedConfig.Radius;
        float skin = m_AppliedConfig.SkinWidth;
        int n = VxEngine.Physics.Physics.OverlapCapsuleNonAlloc(
            m_CurrentBottom,
            m_CurrentTop,
            radius,
            m_OverlapBuffer,
            mask,
            QueryTriggerInteraction.Ignore
        );
        if (n == 0)
        {
            m_StuckStatus = StuckStatus.None;
            m_StuckMotion = Vector3.Zero;
            m_NeedForcePenetrationCheck = false;
            m_LastValidPosition = m_CurrentPosition;
            return;
        }
        bool terrain = false,
            dynamic = false,
            any = false;
        var boxMin = new Vector3(float.MaxValue);
        var boxMax = new Vector3(-float.MaxValue);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = m_OverlapBuffer[i]!;
            if (c is HeightFieldCollider)
            {
                terrain = true;
                continue;
            }
            m_OverlapBuffer[kept++] = c;
            // A non-convex mesh is a surface without a solid inside, so its bounds tell little
            // about the way out. If the last free position is under two radii away and still free,
            // the move goes back there instead.
            if (
                c is MeshCollider { Convex: false }
                && Vector3.Distance(m_LastValidPosition, m_CurrentPosition) < 2 * radius
            )
            {
                var offset = m_LastValidPosition - m_CurrentPosition;
                if (
                    !VxEngine.Physics.Physics.CheckCapsule(
                        m_CurrentBottom + offset,
                        m_CurrentTop + offset,
                        radius,
                        mask,
                        QueryTriggerInteraction.Ignore
                    )
                )
                {
                    m_StuckMotion = offset;
                    m_StuckStatus = StuckStatus.WithGeneric;
                    m_LastStuckWithMeshTime = t;
                    return;
                }
            }
            var b = c.Bounds;
            // One box around all the kept colliders gives a single way out, where separate pushes
            // could send the capsule from one obstacle into the next.
            boxMin = Vector3.Min(boxMin, b.Min);
            boxMax = Vector3.Max(boxMax, b.Max);
            any = true;
            if (c.AttachedRigidbody is not null)
                dynamic = true;
        }
        Vector3 dir;
        float u;
        if (terrain || !any)
        {
            dir = -VxMath.WorldUp;
            u = m_CurrentCenter.Y + radius + skin + m_CapsuleHalfHeight;
            terrain = true;
        }
        else
        {
            var boxCenter = (boxMin + boxMax) * 0.5f;
            var toBox = boxCenter - m_CurrentCenter;
            toBox.Y = 0;
            float h = toBox.Length();
            dir = VxMath.SafeNormalize(toBox);
            // Lift that puts the foot one skin above the box: top 0.1, lower sphere centre 0.3,
            // radius 0.3 and skin 0.03 give 0.13.
            float upNeed = boxMax.Y - m_CurrentBottom.Y + radius + skin;
            var extents = (boxMax - boxMin) * 0.5f;
            extents.Y = 0;
            // Uses half the box's ground diagonal, so it is enough from any side: half sizes of
            // 0.5 give 0.707, plus radius 0.3 less a centre distance of 0.6 is 0.407. The shorter
            // way wins, here the lift. With the centres in line there is no sideways direction, so
            // it also goes up.
            float sideNeed = extents.Length() + radius - h;
            if (upNeed < sideNeed || dir == Vector3.Zero)
            {
                dir = -VxMath.WorldUp;
                u = upNeed;
            }
            else
            {
                u = sideNeed;
            }
        }
        // Cast back in from outside, along the push direction, to find how far out the surface is.
        int hits = VxEngine.Physics.Physics.CapsuleCastNonAlloc(
            m_CurrentBottom - dir * u,
            m_CurrentTop - dir * u,
            radius,
            dir,
            m_HitsBuffer,
            u + skin,
            mask,
            QueryTriggerInteraction.Ignore
        );
        float smallest = float.MaxValue;
        for (int i = 0; i < hits; i++)
        {
            ref var h = ref m_HitsBuffer[i];
            // A zero distance means that the backed-off start already touches this collider, so it
            // says nothing about where the surface is.
            if (h.Distance == 0)
                continue;
            // After a forced move only the colliders that really overlap count; others met on the
            // way in would shorten the push.
            if (
                m_NeedForcePenetrationCheck
                && !terrain
                && Array.IndexOf(m_OverlapBuffer, h.Collider, 0, kept) < 0
            )
                continue;
            smallest = MathF.Min(smallest, h.Distance);
        }
        if (smallest == float.MaxValue)
        {
            m_StuckStatus = StuckStatus.None;
            m_StuckMotion = Vector3.Zero;
            return;
        }
        // Takes back the free part of the way, less one skin: backing off 0.13 and hitting after
        // 0.06 with skin 0.03 leaves a push of 0.10.
        u -= MathF.Max(smallest - skin, 0f);
        // A still obstacle pushes out gradually, at most 6 * 0.02 = 0.12 in a 0.02 s frame. Height
        // fields, rigidbodies and forced moves get the whole push at once.
        if (!terrain && !dynamic && !m_NeedForcePenetrationCheck)
            u = Math.Clamp(u, 0f, m_RecoverySpeed * dt);
        // `dir` points into the obstacle, so the way out is its opposite.
        m_StuckMotion = -dir * u;
        if (terrain)
            m_StuckStatus = StuckStatus.WithGround;
        else if (dynamic)
        {
            m_StuckStatus = StuckStatus.WithDynamic;
            m_LastStuckWithDynamicTime = t;
        }
        else
            m_StuckStatus = StuckStatus.WithGeneric;
    }

    private void UpdateMoveStatus(float upValue)
    {
        const float Eps = 0.001f;
        float m = lastActualMove.Length();
        var s = currentMovingStatus;
        // Without real movement the state becomes `Static`, even from a fall. A jump goes through
        // `Land` instead, so that one blocked while still rising is not ended.
        if (m < Eps)
        {
            if (s == MovingStatus.Jumping)
                Land(upValue, m);
            else
                currentMovingStatus = MovingStatus.Static;
            return;
        }
        switch (s)
        {
            case MovingStatus.Static or MovingStatus.Moving:
                currentMovingStatus =
                    !m_CurrentIsGrounded ? MovingStatus.FreeFalling
                    : m_CurrentWalkable ? MovingStatus.Moving
                    : MovingStatus.SlopingDown;
                break;
            case MovingStatus.Jumping or MovingStatus.FreeFalling:
                Land(upValue, m);
                break;
            case MovingStatus.SlopingDown:
                if (!m_CurrentIsGrounded)
                    currentMovingStatus = MovingStatus.FreeFalling;
                else if (m_CurrentWalkable)
                    currentMovingStatus = MovingStatus.Moving;
                break;
        }
    }

    private void Land(float upValue, float m)
    {
        if (!m_CurrentIsGrounded)
            return;
        // The lowering after the step lift can touch the ground in the very move that takes off.
        // Clearing the flag keeps the player in the air and the jump going.
        if (upValue > 0)
        {
            m_CurrentIsGrounded = false;
            return;
        }
        // A steep surface comes first, so landing on one starts a slide even when the capsule
        // hardly moved.
        currentMovingStatus =
            !m_CurrentWalkable ? MovingStatus.SlopingDown
            : m < 0.001f ? MovingStatus.Static
            : MovingStatus.Moving;
    }
}
