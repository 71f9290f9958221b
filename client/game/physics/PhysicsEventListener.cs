/*
 * Forwards the engine's collision and trigger callbacks to delegates, with OwnerViewId as the
 * first argument so that a handler can tell which object was touched. Collisions pass straight
 * through, while trigger callbacks drop colliders that are triggers themselves. For a trigger
 * entry it also estimates where the surface was crossed, casting a ray at the other collider along
 * the object's recent movement, which LateUpdate records as two past positions.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;

namespace ViDizurevoz.Runtime.PhysicsManagement;

/// <summary>
/// Sits on a view object's scene object and forwards its collision and trigger callbacks, tagged with the view
/// id, to the handlers that the physics manager installs.
/// </summary>
public sealed class PhysicsEventListener : Behaviour, ICollisionHandler, ITriggerHandler
{
    public const float DETECT_DISTANCE = 50f;

    internal int OwnerViewId;
    internal Action<int, Collision>? CollisionEnterHandler;
    internal Action<int, Collision>? CollisionExitHandler;
    internal Action<int, Collision>? CollisionStayHandler;
    internal Action<int, Collider, Vector3, Vector3, bool, RaycastHit>? TriggerEnterHandler;
    internal Action<int, Collider>? TriggerExitHandler;
    internal Action<int, Collider>? TriggerStayHandler;
    private RaycastHit m_RaycastHit;
    private bool m_PosUpdated;
    private Vector3 m_CachePos;
    private Vector3 m_LastPos;

    internal bool HasAnyHandler =>
        CollisionEnterHandler is not null
        || CollisionExitHandler is not null
        || CollisionStayHandler is not null
        || TriggerEnterHandler is not null
        || TriggerExitHandler is not null
        || TriggerStayHandler is not null;

    public void OnCollisionEnter(Collision collision) =>
        CollisionEnterHandler?.Invoke(OwnerViewId, collision);

    public void OnCollisionExit(Collision collision) =>
        CollisionExitHandler?.Invoke(OwnerViewId, collision);

    public void OnCollisionStay(Collision collision) =>
        CollisionStayHandler?.Invoke(OwnerViewId, collision);

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || TriggerEnterHandler is null)
            return;
        var current = Transform.Position;
        // Before the first LateUpdate there is no history, so both positions start at the current
        // one and the movement below has no length to cast along.
        if (!m_PosUpdated)
        {
            m_LastPos = current;
            m_CachePos = current;
        }
        // With late updates at x = 1 and then x = 2, and the entry at x = 3, the ray starts at 1
        // along +x and the handler is given 2 as the position.
        var moveDir = VxMath.SafeNormalize(current - m_LastPos);
        bool isRaycasted = false;
        m_RaycastHit = default;
        if (
            moveDir != Vector3.Zero
            && other.Raycast(m_LastPos, moveDir, out var hit, DETECT_DISTANCE)
        )
        {
            isRaycasted = true;
            // The point is pulled back along the ray to lie just before the surface: a hit at x =
            // 5 while moving along +x is reported at 4.98.
            m_RaycastHit = hit.WithPoint(hit.Point - moveDir * 0.02f);
        }
        TriggerEnterHandler(OwnerViewId, other, m_CachePos, moveDir, isRaycasted, m_RaycastHit);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.IsTrigger)
            TriggerExitHandler?.Invoke(OwnerViewId, other);
    }

    public void OnTriggerStay(Collider other)
    {
        if (!other.IsTrigger)
            TriggerStayHandler?.Invoke(OwnerViewId, other);
    }

    // The probe starts where the object was at the last late update, and the reported position is that one too:
    // both follow the object every frame.
    protected override void LateUpdate()
    {
        // The cached position must be handed down before it is overwritten, or both would hold the
        // same point and no direction would be left.
        m_LastPos = m_CachePos;
        m_CachePos = Transform.Position;
        if (!m_PosUpdated)
            m_LastPos = m_CachePos;
        m_PosUpdated = true;
    }
}
