/*
 * Turns the move that PlayerMoveSystem has already resolved into pushes: OnExecute divides
 * LastActualMove by the frame time, gathers the listener's hits into one point per body and hands
 * each to Push, which works out and applies the impulse. The listener and the collider are looked
 * up on the avatar's object when first needed and again once they are dead; Reset drops them while
 * there is no player view. m_PlayerVelocity carries the velocity from OnExecute to Push.
 */
using System.Numerics;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;

namespace Game.Movement;

/// <summary>
/// Lets the walking player push loose bodies: each body the controller touched this frame gets the impulse of an
/// elastic collision with a player of fixed virtual mass.
/// </summary>
public sealed class PlayerCollisionSystem : BaseComponentSystem, IPlayerCollisionSystem
{
    public const float DEFAULT_BOUCINESS = 0.2f;
    public const float IN_AIR_RATIO = 0.1f;
    public const float MIN_SPEED = 0.05f;

    internal float VirtualMass = 50f;
    public float MaxImpulse = 300f;
    internal float MaxCollisionSpeed = 10f;

    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(2);
    private Vector3 m_PlayerVelocity;
    private CCTMoveListener? m_Listener;
    private CapsuleCollider? m_Collider;
    private PlayerMoveSystem? m_PlayerMoveSystemRef;
    /// <summary>
    /// Keyed by body, so a body touched at several points gets one push, at the last point listed.
    /// </summary>
    private readonly Dictionary<Rigidbody, Vector3> m_HitInfo = new();
    private bool m_EnableCollision = true;

    public PlayerCollisionSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.PlayerAvatar);

    public bool EnableCollision
    {
        get => m_EnableCollision;
        // Takes effect only once OnExecute has found a listener; before that the value is dropped
        // and the flag stays as it was.
        set
        {
            if (m_Listener is null || m_EnableCollision == value)
                return;
            m_EnableCollision = value;
            if (EngineObject.IsAlive(m_Collider))
                m_Collider.Enabled = value;
        }
    }

    public override void Reset()
    {
        base.Reset();
        if (ViewObjectManager.Instance.PlayerViewId == -1)
        {
            m_Listener = null;
            m_Collider = null;
        }
    }

    protected override void OnExecute()
    {
        m_PlayerMoveSystemRef ??=
            EntityWorldManager.Instance.GetSystem("PlayerMoveSystem") as PlayerMoveSystem;
        var move = m_PlayerMoveSystemRef;
        if (move is null || !m_EnableCollision)
            return;
        float dt = Clock.DeltaTime;
        // Division by a zero frame time would give no velocity at all: such a frame pushes nothing.
        if (!(dt > 0))
            return;
        foreach (var entity in m_Group.GetEntities(m_Buffer))
        {
            if (
                entity.view.ViewObject is not BaseViewObject { GameObject: { } go }
                || !EngineObject.IsAlive(go)
            )
                continue;
            if (!EngineObject.IsAlive(m_Listener))
                m_Listener = go.GetComponent<CCTMoveListener>();
            if (!EngineObject.IsAlive(m_Collider))
            {
                m_Collider = go.GetComponent<CapsuleCollider>();
                if (m_Collider is not null)
                {
                    // The shape is copied from the controller's config only when the collider is
                    // looked up, not on later frames.
                    var c = move.ControllerConfig;
                    m_Collider.SetShape(c.Center, c.Radius, c.Height);
                }
            }
            if (m_Listener is null || m_Collider is null || m_Listener.lastHitInfo.collider is null)
                continue;
            var v = move.LastActualMove / dt;
            if (!move.IsGrounded)
                v *= IN_AIR_RATIO;
            m_PlayerVelocity = v;
            var p = go.Transform.Position;
            var n = VxMath.SafeNormalize(v);
            foreach (var hit in m_Listener.hitInfos)
                if (hit.rigidbody is not null && EngineObject.IsAlive(hit.rigidbody))
                    m_HitInfo[hit.rigidbody] = hit.point;
            foreach (var (body, point) in m_HitInfo)
                Push(body, point, p, n);
        }
        m_Buffer.Clear();
        m_HitInfo.Clear();
    }

    private void Push(Rigidbody body, Vector3 point, Vector3 playerPos, Vector3 n)
    {
        if (!EngineObject.IsAlive(body) || body.IsKinematic)
            return;
        float pusherMass = VirtualMass,
            m = body.Mass;
        var u = body.Velocity;
        // Final velocity of the body in a one-dimensional elastic collision, applied per axis.
        // With both masses 50, the body at rest and the player at 4, it is 100 * 4 / 100 = 4, and
        // the impulse below becomes 50 * 4 * 0.2 = 40.
        var after = ((m - pusherMass) * u + 2 * pusherMass * m_PlayerVelocity) / (m + pusherMass);
        var delta = after - u;
        float j = MathF.Min(MaxImpulse, m * delta.Length() * DEFAULT_BOUCINESS);
        // Impulses that would change the speed by less than MIN_SPEED are skipped. As MaxImpulse
        // is 300, a body heavier than 6000 is never pushed at the default values.
        if (j < m * MIN_SPEED)
            return;
        if (j / m > MaxCollisionSpeed)
            j = m * MaxCollisionSpeed;
        var d = body.Position - playerPos;
        // The height difference is made positive so that a body whose centre lies lower than the
        // player's position is not pressed into the ground.
        d.Y = MathF.Abs(d.Y);
        var e = VxMath.SafeNormalize(d);
        // Cosine between the walk and the direction to the body: a body straight ahead gets the
        // full impulse, one at 60 degrees half, and one beside or behind the player none.
        float k = Vector3.Dot(n, e);
        if (k > 0)
            body.AddForceAtPosition(e * j * k, point, ForceMode.Impulse);
    }
}
