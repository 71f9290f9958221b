using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.Movement;

/// <summary>Records the colliders that the character controller touched in its last move.</summary>
public sealed class CCTMoveListener : Behaviour, IControllerColliderHitHandler
{
    public const int MAX_INFO_LIMIT = 32;

    internal CCTHit lastHitInfo;
    internal readonly List<CCTHit> hitInfos = new(MAX_INFO_LIMIT);

    public void OnCollisionHit(CCTHit hit)
    {
        lastHitInfo = hit;
        if (hitInfos.Count < MAX_INFO_LIMIT)
            hitInfos.Add(hit);
    }

    /// <summary>A contact of the engine's capsule controller on this object.</summary>
    public void OnControllerColliderHit(in ControllerColliderHit hit) =>
        OnCollisionHit(
            new CCTHit
            {
                collider = hit.Collider,
                point = hit.Point,
                normal = hit.Normal,
                rigidbody = hit.Rigidbody,
            }
        );

    public void ClearHitInfo()
    {
        lastHitInfo = default;
        hitInfos.Clear();
    }
}

/// <summary>Relays the six collision and trigger callbacks of its object, with a view id, to handlers its owner sets.</summary>
public sealed class UniversalCollisionListener : Behaviour, ICollisionHandler, ITriggerHandler
{
    public int ViewId;
    internal Action<int, Collision>? CollisionEnterHandler;
    internal Action<int, Collision>? CollisionExitHandler;
    internal Action<int, Collision>? CollisionStayHandler;
    internal Action<int, Collider>? TriggerEnterHandler;
    internal Action<int, Collider>? TriggerExitHandler;
    internal Action<int, Collider>? TriggerStayHandler;

    public void OnCollisionEnter(Collision collision) =>
        CollisionEnterHandler?.Invoke(ViewId, collision);

    public void OnCollisionExit(Collision collision) =>
        CollisionExitHandler?.Invoke(ViewId, collision);

    public void OnCollisionStay(Collision collision) =>
        CollisionStayHandler?.Invoke(ViewId, collision);

    public void OnTriggerEnter(Collider other) => TriggerEnterHandler?.Invoke(ViewId, other);

    public void OnTriggerExit(Collider other) => TriggerExitHandler?.Invoke(ViewId, other);

    public void OnTriggerStay(Collider other) => TriggerStayHandler?.Invoke(ViewId, other);
}

/// <summary>
/// Keeps the probe rays of the climb-over check and draws them as debug lines each frame (the engine has no
/// editor view): yellow for colour type 3, green for 2, blue otherwise, and a red sphere at each hit.
/// </summary>
public sealed class DebugClimbOver : Behaviour
{
    private readonly List<Vector3> m_ClimbOverRaycastDebugStartPosList = new();
    private readonly List<Vector3> m_ClimbOverRaycastDebugEndPosList = new();
    private readonly List<int> m_ClimbOverRaycastDebugColorTypeList = new();
    private readonly List<Vector3> m_ClimbOverRaycastDebugHitPosList = new();

    public int RayCount => m_ClimbOverRaycastDebugStartPosList.Count;

    public int HitCount => m_ClimbOverRaycastDebugHitPosList.Count;

    public void AddDebugInfo(
        Vector3 startPos,
        Vector3 endPos,
        int colorType,
        bool isHit,
        Vector3 hitPos
    )
    {
        m_ClimbOverRaycastDebugStartPosList.Add(startPos);
        m_ClimbOverRaycastDebugEndPosList.Add(endPos);
        m_ClimbOverRaycastDebugColorTypeList.Add(colorType);
        if (isHit)
            m_ClimbOverRaycastDebugHitPosList.Add(hitPos);
    }

    public void ClearDebugInfo()
    {
        m_ClimbOverRaycastDebugStartPosList.Clear();
        m_ClimbOverRaycastDebugEndPosList.Clear();
        m_ClimbOverRaycastDebugColorTypeList.Clear();
        m_ClimbOverRaycastDebugHitPosList.Clear();
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < m_ClimbOverRaycastDebugStartPosList.Count; i++)
        {
            var color = m_ClimbOverRaycastDebugColorTypeList[i] switch
            {
                3 => new Color(1f, 0.92f, 0.016f),
                2 => Color.Green,
                _ => Color.Blue,
            };
            DebugLines.Draw(
                m_ClimbOverRaycastDebugStartPosList[i],
                m_ClimbOverRaycastDebugEndPosList[i],
                color
            );
        }
        foreach (var p in m_ClimbOverRaycastDebugHitPosList)
            DebugLines.Sphere(p, 0.1f, Color.Red);
    }
}
