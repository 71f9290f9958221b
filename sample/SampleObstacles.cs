/*
 * Answers the camera's collision queries from a flat list of world-space boxes. Collect walks a
 * scene's objects and stores a box for each solid one; SphereCast, OverlapSphere and
 * ComputePenetration only read that list, so it has to be filled first. A box is a snapshot: an
 * object that moves later keeps its old one. Overlap results carry the box's index as their
 * handle, by which ComputePenetration finds the box again.
 */
using System.Numerics;
using VxEngine;

namespace Game.Sample;

/// <summary>
/// The sample's solid things as boxes, for the camera to keep clear of: the world bounds of every crate, pillar,
/// ball and stone of the sample scene, taken when the scene is built.
/// </summary>
// TODO(physics): ask the physics world's casts instead, once the sample's objects carry colliders.
public sealed class SampleObstacles : ICameraObstacles
{
    static readonly string[] s_Solid = ["Crate", "Pillar", "Ball", "Stone"];

    readonly List<Bounds> m_Boxes = [];

    public int Count => m_Boxes.Count;

    /// <summary>Takes the bounds of the solid objects among the roots of a scene and their children.</summary>
    public void Collect(Scene scene)
    {
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        foreach (var root in roots)
            Add(root.Transform);
    }

    /// <summary>
    /// Children are visited whether or not their parent counts, so a crate under a plain group is
    /// still found.
    /// </summary>
    void Add(Transform t)
    {
        var so = t.SceneObject;
        var renderer = so.GetComponent<MeshRenderer>();
        if (renderer is not null && EngineObject.IsAlive(renderer.Mesh) && IsSolid(so.Name))
            m_Boxes.Add(renderer.Mesh!.Bounds.Transformed(t.LocalToWorldMatrix));
        for (int i = 0; i < t.ChildCount; i++)
            Add(t.GetChild(i));
    }

    /// <summary>
    /// Matches the start of the name and its case: "Crate 3" is solid, "crate" is not.
    /// </summary>
    static bool IsSolid(string name)
    {
        foreach (var prefix in s_Solid)
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>
    /// Each box is grown by the radius on every side, which turns the moving sphere into a plain
    /// ray; the nearest hit wins. The hit's distance is measured in lengths of the direction, so a
    /// unit direction is needed for maxDistance to mean world units.
    /// </summary>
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
        float best = float.MaxValue;
        var grow = new Vector3(radius);
        foreach (var b in m_Boxes)
        {
            if (
                RayBox(origin, direction, b.Min - grow, b.Max + grow, out float t, out var normal)
                && t <= maxDistance
                && t < best
            )
            {
                best = t;
                hit = new ObstacleHit(origin + direction * t, normal, t);
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>
    /// Clamping the centre to a box gives the box's nearest point; closer than the radius is an
    /// overlap, exactly touching is not. The search ends when results is full.
    /// </summary>
    public int OverlapSphere(
        Vector3 center,
        float radius,
        int layerMask,
        ObstacleCollider[] results
    )
    {
        int n = 0;
        for (int i = 0; i < m_Boxes.Count && n < results.Length; i++)
        {
            var b = m_Boxes[i];
            if (
                Vector3.DistanceSquared(Vector3.Clamp(center, b.Min, b.Max), center)
                < radius * radius
            )
                results[n++] = new ObstacleCollider(i, "");
        }
        return n;
    }

    /// <summary>
    /// Pushes the sphere straight away from the box's nearest point: with radius 0.5 and a gap of
    /// 0.3 the distance is 0.2. A centre inside the box has no gap to take a direction from, so the
    /// answer is false.
    /// </summary>
    public bool ComputePenetration(
        Vector3 center,
        float radius,
        in ObstacleCollider collider,
        out Vector3 direction,
        out float distance
    )
    {
        var b = m_Boxes[(int)collider.Handle];
        var away = center - Vector3.Clamp(center, b.Min, b.Max);
        float gap = away.Length();
        direction = default;
        distance = 0f;
        if (gap >= radius || gap < 1e-6f)
            return false;
        direction = away / gap;
        distance = radius - gap;
        return true;
    }

    static bool RayBox(
        Vector3 o,
        Vector3 d,
        Vector3 min,
        Vector3 max,
        out float t,
        out Vector3 normal
    )
    {
        // The ray's stretch inside all three slabs, narrowed axis by axis. Starting at 0 rejects
        // boxes behind the origin, and an origin already inside gives t 0 with a zero normal.
        float near = 0f,
            far = float.MaxValue;
        normal = default;
        t = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis],
                da = d[axis];
            // Parallel to this slab: dividing would blow up, so the ray only has to start between
            // its two faces.
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < min[axis] || oa > max[axis])
                    return false;
                continue;
            }
            float t1 = (min[axis] - oa) / da,
                t2 = (max[axis] - oa) / da;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            // The slab entered last is the face that is hit. From x = -5 along +x to a face at
            // -1.5, t1 is 3.5 and the normal is -x.
            if (t1 > near)
            {
                near = t1;
                normal = Vector3.Zero;
                normal[axis] = -MathF.Sign(da);
            }
            far = MathF.Min(far, t2);
            if (near > far)
                return false;
        }
        t = near;
        return true;
    }
}
