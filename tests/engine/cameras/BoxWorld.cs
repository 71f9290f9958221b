/*
 * Answers sphere casts, overlaps and penetration queries from a plain list of boxes, and measures
 * how a camera moves from frame to frame. Each query walks Boxes afresh, so a wall added or
 * removed counts from the next query on. SphereCast leaves the ray arithmetic to RayBox, while
 * OverlapSphere hands out colliders whose Handle ComputePenetration casts back to a Box.
 * CameraPath stands apart from the boxes: poses go in through Record, once a frame, and its
 * measures compare them afterwards.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Worlds;

namespace CameraTests;

/// <summary>Obstacles made of axis-aligned boxes, for tests: walls that can be put up and taken down.</summary>
sealed class BoxWorld : ICameraObstacles
{
    /// <summary>
    /// Boxes compare by value, so Boxes.Remove takes out the first one with the same corners, layer
    /// and tag.
    /// </summary>
    public sealed record Box(Vector3 Min, Vector3 Max, int Layer = 0, string Tag = "");

    public List<Box> Boxes { get; } = [];

    public int Casts { get; private set; }

    public Box Add(Vector3 center, Vector3 size, int layer = 0, string tag = "")
    {
        var b = new Box(center - size / 2, center + size / 2, layer, tag);
        Boxes.Add(b);
        return b;
    }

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
        // Counted before any filtering, so a cast that hits nothing counts too.
        Casts++;
        hit = default;
        float best = float.MaxValue;
        foreach (var b in Boxes)
        {
            if (
                (layerMask & (1 << b.Layer)) == 0
                || (!string.IsNullOrEmpty(ignoreTag) && b.Tag == ignoreTag)
            )
                continue;
            // A sphere against a box is near enough a ray against the box grown by the radius.
            if (
                RayBox(
                    origin,
                    direction,
                    b.Min - new Vector3(radius),
                    b.Max + new Vector3(radius),
                    out float t,
                    out var n
                )
                && t <= maxDistance
                && t < best
            )
            {
                // RayBox gives t in lengths of direction, so it compares with maxDistance as a
                // distance only when direction has unit length. The point stored is the sphere's
                // centre at contact, not a point on the box.
                best = t;
                hit = new ObstacleHit(origin + direction * t, n, t);
            }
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
        int n = 0;
        foreach (var b in Boxes)
        {
            // Once results is full the remaining boxes are passed over, so the count returned
            // never exceeds the array's length.
            if ((layerMask & (1 << b.Layer)) == 0 || n == results.Length)
                continue;
            // Clamping the centre to the box gives the box's nearest point, or the centre itself
            // when it lies inside. Tags are not filtered here; each collider carries its tag for
            // the caller to judge.
            var closest = Vector3.Clamp(center, b.Min, b.Max);
            if (Vector3.DistanceSquared(closest, center) < radius * radius)
                results[n++] = new ObstacleCollider(b, b.Tag);
        }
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
        var b = (Box)collider.Handle;
        var closest = Vector3.Clamp(center, b.Min, b.Max);
        var away = center - closest;
        float gap = away.Length();
        direction = default;
        distance = 0;
        // A centre inside the box has a gap of 0 and so no direction to leave by; it reports no
        // penetration. With radius 0.5 and a gap of 0.4 the push is 0.1 along away.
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
        // Starting at 0 rejects boxes behind the origin, whose tMax turns negative. An origin
        // inside the box gives t = 0 and a zero normal, since no entry lies ahead.
        float tMin = 0,
            tMax = float.MaxValue;
        normal = default;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis],
                da = d[axis];
            if (MathF.Abs(da) < 1e-8f)
            {
                // A ray parallel to this pair of faces never crosses them, so it misses unless it
                // already runs between them. Dividing by da here would give huge or undefined
                // values.
                if (oa < min[axis] || oa > max[axis])
                {
                    t = 0;
                    return false;
                }
                continue;
            }
            float t1 = (min[axis] - oa) / da,
                t2 = (max[axis] - oa) / da;
            var n = Vector3.Zero;
            n[axis] = -MathF.Sign(da);
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > tMin)
            {
                tMin = t1;
                normal = n;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                t = 0;
                return false;
            }
        }
        t = tMin;
        return true;
    }
}

/// <summary>The pose of a camera at each frame, and the largest step between two frames.</summary>
sealed class CameraPath
{
    readonly List<(Vector3 Position, Quaternion Rotation)> m_Frames = [];

    public void Record(Transform t) => m_Frames.Add((t.Position, t.Rotation));

    public int Count => m_Frames.Count;

    /// <summary>
    /// Needs at least one recorded frame; on an empty path the index throws.
    /// </summary>
    public Vector3 Last => m_Frames[^1].Position;

    public float LargestMove()
    {
        // Stays 0 with fewer than two frames, so an upper bound alone also passes on an empty
        // path.
        float m = 0;
        for (int i = 1; i < m_Frames.Count; i++)
            m = MathF.Max(m, Vector3.Distance(m_Frames[i].Position, m_Frames[i - 1].Position));
        return m;
    }

    public float LargestTurn()
    {
        float m = 0;
        for (int i = 1; i < m_Frames.Count; i++)
            m = MathF.Max(m, VxMath.Angle(m_Frames[i].Rotation, m_Frames[i - 1].Rotation));
        return m;
    }

    public float Distance(int i, int j) =>
        Vector3.Distance(m_Frames[i].Position, m_Frames[j].Position);

    public Vector3 At(int i) => m_Frames[i].Position;
}
