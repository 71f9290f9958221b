/*
 * Holds the state and entry points that the character controllers have in common. `Move` empties
 * the contact recorder and hands the motion to the subclass's `ApplyMovement`, which must set
 * `currentFrameTargetPos`, `lastActualMove` and `currentMovingStatus`. The status outlives the
 * move and steers the next one, so `StartJumping` takes effect only when a later `Move` reads it.
 * `MathLibrary` supplies the vector split that sliding along a surface rests on.
 */
using System.Numerics;
using Game.Physics;
using VxEngine;
using VxEngine.Physics;

namespace Game.Movement;

public enum MovingStatus
{
    Static = 0,
    Moving = 1,
    SlopingDown = 2,
    Jumping = 3,
    FreeFalling = 4,
}

/// <summary>One contact of a character controller's move.</summary>
public struct CCTHit
{
    public Collider? collider;
    public Vector3 point;
    public Vector3 normal;
    public Rigidbody? rigidbody;
}

/// <summary>
/// What the character controllers share. A controller never moves its owner itself: each move yields
/// <see cref="currentFrameTargetPos"/>, which the player movement system applies.
/// </summary>
public abstract class BaseCharacterController
{
    internal bool hasGravity;

    protected Transform m_Owner;
    protected CapsuleCollider? m_MainCollision;
    protected CCTMoveListener? m_Listener;
    protected CCTConfig m_CCTConfig;
    /// <summary>
    /// One bit per layer. The bits are taken out of the overlap and push-out tests only; a sweep
    /// still collides with these layers.
    /// </summary>
    protected int m_IgnoreStuckLayerMask;

    protected BaseCharacterController(SceneObject owner, CCTConfig config)
    {
        m_Owner = owner.Transform;
        currentFrameTargetPos = m_Owner.Position;
        m_CCTConfig = config;
        m_MainCollision = owner.AddComponent<CapsuleCollider>();
        m_Listener = owner.AddComponent<CCTMoveListener>();
    }

    public MovingStatus currentMovingStatus { get; set; }

    public Vector3 currentFrameTargetPos { get; set; }

    public Vector3 lastActualMove { get; set; }

    /// <summary>The contact recorder on the owner.</summary>
    public CCTMoveListener? Listener => m_Listener;

    public CapsuleCollider? MainCollision => m_MainCollision;

    public void Move(Vector3 motion)
    {
        m_Listener?.ClearHitInfo();
        ApplyMovement(motion);
    }

    /// <summary>
    /// Sets the target straight from the owner's position with no cast, so walls do not stop it,
    /// and keeps the contacts of the last `Move`. The hook runs afterwards so that a subclass can
    /// react to the jump in position.
    /// </summary>
    public void ForceMove(Vector3 motion)
    {
        currentFrameTargetPos = m_Owner.Position + motion;
        ApplyForceMovement(motion);
    }

    public void StartJumping() => currentMovingStatus = MovingStatus.Jumping;

    public virtual void Clear()
    {
        if (EngineObject.IsAlive(m_MainCollision))
            EngineObject.DestroyNow(m_MainCollision);
        if (EngineObject.IsAlive(m_Listener))
            EngineObject.DestroyNow(m_Listener);
        m_MainCollision = null;
        m_Listener = null;
    }

    public abstract bool isGrounded { get; }

    public abstract bool isCollided { get; }

    public abstract CCTConfig controllerConfig { get; set; }

    public virtual void SetIgnoreStuckLayer(int layer, bool ignore)
    {
        // The cast turns a negative layer into a huge number, so one comparison rejects both ends.
        // Without it `1 << 32` would wrap round to bit 0 and change layer 0.
        if ((uint)layer > 31)
        {
            ViDizurevoz.VxLog.Error(
                "Movement",
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "ravix@SetIgnoreStuckLayer: Invalid layer {0}",
                    layer
                ),
                false
            );
            return;
        }
        if (ignore)
            m_IgnoreStuckLayerMask |= 1 << layer;
        else
            m_IgnoreStuckLayerMask &= ~(1 << layer);
    }

    public int IgnoreStuckLayerMask => m_IgnoreStuckLayerMask;

    public virtual bool CheckBottomCollision(float height, float sizeScale)
    {
        if (isGrounded)
            return false;
        // The lower sphere's centre sits `height - r` below the owner, so the capsule reaches
        // exactly `height` down: with height 1 and r 0.3 the centre is 0.7 below and the foot 1.0
        // below.
        float r = m_CCTConfig.Radius * sizeScale;
        var p = m_Owner.Position;
        int mask = GamePhysicsManager.Instance.GetLayerMask(m_Owner.SceneObject.Layer);
        return VxEngine.Physics.Physics.CheckCapsule(
            p,
            new Vector3(p.X, p.Y - height + r, p.Z),
            r,
            mask,
            QueryTriggerInteraction.Ignore
        );
    }

    public abstract void ApplyMovement(Vector3 motion);

    public virtual void ApplyForceMovement(Vector3 motion) { }
}

/// <summary>Vector helpers of the collide-and-slide controller.</summary>
public static class MathLibrary
{
    public static void DecomposeVector(
        out Vector3 normalCompo,
        out Vector3 tangentCompo,
        Vector3 outwardDir,
        Vector3 outwardNormal
    )
    {
        // Needs a unit `outwardNormal`, or the split is scaled wrongly. For (3, -2, 0) and the
        // normal (0, 1, 0) the parts are (0, -2, 0) and (3, 0, 0).
        normalCompo = outwardNormal * Vector3.Dot(outwardDir, outwardNormal);
        tangentCompo = outwardDir - normalCompo;
    }

    public static Vector3 GetTangent(Vector3 direction, Vector3 normal, Vector3 up) =>
        VxMath.SafeNormalize(
            Vector3.Cross(normal, VxMath.SafeNormalize(Vector3.Cross(direction, up)))
        );
}
