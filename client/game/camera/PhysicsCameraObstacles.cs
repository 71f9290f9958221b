using System.Numerics;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.CameraManagement;

/// <summary>
/// The camera's obstacle questions answered by the physics world: casts and overlaps of its colliders (triggers
/// never count), and penetration measured with a hidden probe sphere, kept for every camera to share until the
/// answerer is disposed.
/// </summary>
public sealed class PhysicsCameraObstacles : ICameraObstacles, IDisposable
{
    readonly RaycastHit[] m_Hits = new RaycastHit[16];
    readonly Collider?[] m_Overlaps = new Collider?[16];
    SphereCollider? m_Probe;

    public bool SphereCast(
        Vector3 origin,
        float radius,
        Vector3 direction,
        float maxDistance,
        int layerMask,
        string? ignoreTag,
        out ObstacleHit hit
    )
    {
        hit = default;
        int count =
            radius > 0f
                ? VxEngine.Physics.Physics.SphereCastNonAlloc(
                    origin,
                    radius,
                    direction,
                    m_Hits,
                    maxDistance,
                    layerMask,
                    QueryTriggerInteraction.Ignore
                )
                : VxEngine.Physics.Physics.RaycastNonAlloc(
                    origin,
                    direction,
                    m_Hits,
                    maxDistance,
                    layerMask,
                    QueryTriggerInteraction.Ignore
                );
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var h = m_Hits[i];
            if (
                h.Distance >= best
                || (
                    !string.IsNullOrEmpty(ignoreTag)
                    && h.Collider is { } c
                    && c.SceneObject.CompareTag(ignoreTag)
                )
            )
                continue;
            best = h.Distance;
            hit = new ObstacleHit(h.Point, h.Normal, h.Distance);
        }
        return best < float.MaxValue;
    }

    public int OverlapSphere(
        Vector3 center,
        float radius,
        int layerMask,
        ObstacleCollider[] results
    )
    {
        int count = VxEngine.Physics.Physics.OverlapSphereNonAlloc(
            center,
            radius,
            m_Overlaps,
            layerMask,
            QueryTriggerInteraction.Ignore
        );
        int n = 0;
        for (int i = 0; i < count && n < results.Length; i++)
            if (m_Overlaps[i] is { } c && EngineObject.IsAlive(c))
                results[n++] = new ObstacleCollider(c, c.SceneObject.Tag);
        return n;
    }

    public bool ComputePenetration(
        Vector3 center,
        float radius,
        in ObstacleCollider collider,
        out Vector3 direction,
        out float distance
    )
    {
        direction = default;
        distance = 0f;
        if (collider.Handle is not Collider other || !EngineObject.IsAlive(other))
            return false;
        var probe = Probe();
        probe.Radius = radius;
        return VxEngine.Physics.Physics.ComputePenetration(
            probe,
            center,
            Quaternion.Identity,
            other,
            out direction,
            out distance
        );
    }

    // A trigger sphere on a kinematic body, parked far below the world where it touches nothing; only its shape is
    // measured, at the position each question gives.
    SphereCollider Probe()
    {
        if (EngineObject.IsAlive(m_Probe))
            return m_Probe!;
        var so = new SceneObject("Camera collider probe");
        so.Transform.Position = new Vector3(0f, -10000f, 0f);
        SceneObject.KeepAlive(so);
        var body = so.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        m_Probe = so.AddComponent<SphereCollider>();
        m_Probe.IsTrigger = true;
        return m_Probe;
    }

    /// <summary>Destroys the probe, which is kept alive across scene loads: a game that ends takes it with it.</summary>
    public void Dispose()
    {
        if (EngineObject.IsAlive(m_Probe))
            EngineObject.Destroy(m_Probe!.SceneObject);
        m_Probe = null;
    }
}
