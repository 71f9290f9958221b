using System.Numerics;
using Game.Physics;
using VxEngine;
using VxEngine.Physics;

namespace Game.Movement;

/// <summary>
/// Moves the player with the engine's capsule controller, and adds what the game needs around it: sliding down
/// slopes too steep to stand on, escaping when buried in geometry, its own grounded and sliding decisions, and
/// refusing climbs steeper than the slope limit.
/// </summary>
public sealed class VanillaCharacterController : BaseCharacterController
{
    /// <summary>Ground whose normal is within this many degrees of up counts as flat.</summary>
    public const float NON_SLOPE_LIMIT_ANGLE = 5f;

    /// <summary>How much deeper than the capsule's foot the ground probes reach.</summary>
    public const float NON_SLOPE_DEPTH = 0.2f;

    private const float FlatNormalY = 0.9961947f; // cos 5°

    private CharacterController? m_CCT;
    private CCTHit m_LastHit;
    private Vector3 m_CurrentFrameOriginalPos;
    private Vector3 m_DeltaMove;
    private Vector3 m_LastMove;
    private float m_SlipDownSpeed = 6f;
    private bool m_LastGrounded;
    private float m_Slope;
    private bool m_HasDeepStuck;
    private bool m_StuckLift;

    public VanillaCharacterController(SceneObject owner, CCTConfig config)
        : base(owner, config)
    {
        m_CurrentFrameOriginalPos = m_Owner.Position;
        // The engine controller is the owner's shape; the base's capsule only marks where it is (the player
        // collision push reads it) and would otherwise be found by this controller's own sphere tests.
        if (EngineObject.IsAlive(m_MainCollision))
        {
            m_MainCollision.SetShape(config.Center, config.Radius, config.Height);
            m_MainCollision.IsTrigger = true;
        }
        m_CCT = owner.AddComponent<CharacterController>();
        FlushCCTConfig(m_CCT);
    }

    /// <summary>The engine's controller under this one; none after <see cref="Clear"/>.</summary>
    public CharacterController? EngineController => m_CCT;

    public override bool isGrounded =>
        currentMovingStatus is not (MovingStatus.Jumping or MovingStatus.FreeFalling);

    public override bool isCollided =>
        EngineObject.IsAlive(m_CCT) && m_CCT.CollisionFlags != CollisionFlags.None;

    public override CCTConfig controllerConfig
    {
        get => m_CCTConfig;
        set
        {
            m_CCTConfig = value;
            if (EngineObject.IsAlive(m_CCT))
                FlushCCTConfig(m_CCT);
        }
    }

    /// <summary>
    /// Gives the engine controller the configured capsule with its top brought down by half the step offset, so
    /// that its bottom stays where the configuration puts it.
    /// </summary>
    public void FlushCCTConfig(CharacterController cct)
    {
        var c = m_CCTConfig;
        cct.Height = c.Height - 0.5f * c.StepOffset;
        cct.Radius = c.Radius;
        cct.Center = new Vector3(c.Center.X, c.Center.Y - 0.25f * c.StepOffset, c.Center.Z);
        cct.SlopeLimit = c.SlopeLimit;
        cct.StepOffset = c.StepOffset;
        cct.SkinWidth = c.SkinWidth;
        cct.DetectCollisions = false;
        m_Slope = c.SlopeLimit < 90f ? MathF.Tan(c.SlopeLimit * (MathF.PI / 180f)) : -1f;
    }

    public override void Clear()
    {
        base.Clear();
        if (EngineObject.IsAlive(m_CCT))
            EngineObject.DestroyNow(m_CCT);
        m_CCT = null;
    }

    public override void ApplyMovement(Vector3 motion)
    {
        m_LastGrounded = isGrounded;
        m_HasDeepStuck = false;
        m_StuckLift = false;
        m_CurrentFrameOriginalPos = m_Owner.Position;
        currentFrameTargetPos = m_CurrentFrameOriginalPos;
        m_DeltaMove = motion;
        SlopeSlide();
        DetectStuck();
        Vector3 target;
        if (m_HasDeepStuck || !EngineObject.IsAlive(m_CCT))
        {
            target = m_CurrentFrameOriginalPos + m_DeltaMove;
        }
        else
        {
            m_CCT.Move(m_DeltaMove);
            CheckGrounded();
            CheckSlopeSliding();
            target = m_Owner.Position;
        }
        currentFrameTargetPos = target;
        PostProcess();
        m_LastMove = m_DeltaMove;
        m_DeltaMove = Vector3.Zero;
    }

    private void SlopeSlide()
    {
        if (currentMovingStatus != MovingStatus.SlopingDown || m_LastHit.collider is null)
            return;
        var n = m_LastHit.normal;
        var axis = VxMath.SafeNormalize(new Vector3(-n.Z, 0, n.X));
        // The steepest direction along the surface, downhill.
        var slide = Vector3.Transform(n, Quaternion.CreateFromAxisAngle(axis, MathF.PI / 2));
        if (slide.Y > 0)
            slide = -slide;
        m_DeltaMove += slide * m_SlipDownSpeed * Clock.DeltaTime;
    }

    private int LayerMask() => GamePhysicsManager.Instance.GetLayerMask(m_CCT!.SceneObject.Layer);

    private void DetectStuck()
    {
        if (
            !m_LastGrounded
            || lastActualMove.Length() > float.Epsilon
            || !EngineObject.IsAlive(m_CCT)
        )
            return;
        int mask = LayerMask();
        var o = m_CurrentFrameOriginalPos;
        float h = m_CCT.Height;
        float r = m_CCT.Radius * 0.8f;
        const QueryTriggerInteraction Ignore = QueryTriggerInteraction.Ignore;
        if (
            !VxEngine.Physics.Physics.CheckSphere(o, r, mask, Ignore)
            || !VxEngine.Physics.Physics.CheckSphere(o + m_CCT.Center, r, mask, Ignore)
        )
            return;
        m_StuckLift = true;
        if (!VxEngine.Physics.Physics.CheckSphere(o + new Vector3(0, h, 0), r, mask, Ignore))
        {
            m_DeltaMove.Y += h;
            return;
        }
        m_HasDeepStuck = true;
        if (!VxEngine.Physics.Physics.CheckSphere(o + new Vector3(0, 2 * h, 0), r, mask, Ignore))
        {
            m_DeltaMove.Y += 2 * h;
            return;
        }
        // Buried deep: onto the topmost surface above.
        float y = o.Y + 1000f;
        if (
            VxEngine.Physics.Physics.SphereCast(
                new Vector3(o.X, o.Y + 1000f, o.Z),
                r,
                -VxMath.WorldUp,
                out var hit,
                1000f,
                mask,
                Ignore
            )
        )
            y = hit.Point.Y;
        m_DeltaMove.Y += y - o.Y;
    }

    private void CheckGrounded()
    {
        if (m_CCT!.IsGrounded)
        {
            if (currentMovingStatus is MovingStatus.Jumping or MovingStatus.FreeFalling)
                currentMovingStatus = MovingStatus.Moving;
        }
        else if (currentMovingStatus is MovingStatus.Static or MovingStatus.Moving)
        {
            currentMovingStatus = MovingStatus.FreeFalling;
        }
    }

    private void CheckSlopeSliding()
    {
        if (currentMovingStatus != MovingStatus.SlopingDown)
            m_LastHit = m_Listener is null ? default : m_Listener.lastHitInfo;
        if (IsSlopeSliding())
            currentMovingStatus = MovingStatus.SlopingDown;
        else if (currentMovingStatus == MovingStatus.SlopingDown)
            currentMovingStatus = MovingStatus.Moving;
    }

    /// <summary>Whether the ground under the capsule is too steep to stand on and nothing flat lies under its edge.</summary>
    public bool IsSlopeSliding()
    {
        if (
            currentMovingStatus == MovingStatus.Jumping
            || !hasGravity
            || !EngineObject.IsAlive(m_CCT)
        )
            return false;
        float r = m_CCT.Radius;
        float h = m_CCT.Height;
        float skin = m_CCT.SkinWidth;
        var o = m_CurrentFrameOriginalPos + m_CCT.Center;
        float depth = h * 0.5f - r + skin + NON_SLOPE_DEPTH;
        int mask = LayerMask();
        var down = -VxMath.WorldUp;
        Vector3 normal,
            point;
        if (currentMovingStatus == MovingStatus.SlopingDown)
        {
            if (
                !VxEngine.Physics.Physics.SphereCast(
                    o,
                    r,
                    down,
                    out var hit,
                    depth,
                    mask,
                    QueryTriggerInteraction.Ignore
                )
            )
                return false;
            normal = hit.Normal;
            point = hit.Point;
        }
        else
        {
            if (m_LastHit.collider is null)
                return false;
            normal = m_LastHit.normal;
            point = m_LastHit.point;
        }
        var n = VxMath.SafeNormalize(normal);
        if (n.Y <= 0)
            return false;
        if (m_LastMove.Y < 0 && lastActualMove.Y >= 0)
            return false;
        if (n.Y >= MathF.Cos(m_CCT.SlopeLimit * (MathF.PI / 180f)))
            return false;
        var away = VxMath.SafeNormalize(o - point);
        var probe = o + new Vector3(away.X, 0, away.Z) * r;
        return !(
            VxEngine.Physics.Physics.SphereCast(
                probe,
                r,
                down,
                out var below,
                depth,
                mask,
                QueryTriggerInteraction.Ignore
            )
            && below.Normal.Y >= FlatNormalY
        );
    }

    private void PostProcess()
    {
        if (EngineObject.IsAlive(m_CCT))
            m_CCT.StepOffset = currentMovingStatus switch
            {
                MovingStatus.Static or MovingStatus.Moving => m_CCTConfig.StepOffset,
                MovingStatus.Jumping or MovingStatus.FreeFalling => m_CCTConfig.StepOffsetInAir,
                _ => 0f,
            };
        lastActualMove = currentFrameTargetPos - m_CurrentFrameOriginalPos;
        if (lastActualMove.Length() < 0.00001f)
        {
            currentMovingStatus = MovingStatus.Static;
            return;
        }
        if (currentMovingStatus == MovingStatus.Static)
            currentMovingStatus = MovingStatus.Moving;
        var m = lastActualMove;
        // An escape from being buried rises straight up: it is no climb to refuse.
        if (
            !m_StuckLift
            && m_Slope >= 0
            && m_LastGrounded
            && (currentMovingStatus is MovingStatus.Moving or MovingStatus.SlopingDown)
            && m.Y > 0
        )
        {
            float l = MathF.Sqrt(m.X * m.X + m.Z * m.Z);
            float rise = l == 0 ? float.PositiveInfinity : m.Y / l;
            // Too steep a climb: back to where the move began (the attempted move stays in lastActualMove).
            if (rise > m_Slope)
                currentFrameTargetPos = m_CurrentFrameOriginalPos;
        }
    }
}
