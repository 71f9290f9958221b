using System.Numerics;

namespace VxEngine.Cameras;

/// <summary>The nearest hit of a cast: where, the surface's normal there, and how far along the cast.</summary>
public readonly record struct ObstacleHit(Vector3 Point, Vector3 Normal, float Distance);

/// <summary>A collider found by an overlap test: whatever the world uses to name it, and its tag.</summary>
public readonly record struct ObstacleCollider(object Handle, string Tag);

/// <summary>
/// The questions a camera asks of the world's collision geometry. Layer masks carry one bit per layer; trigger
/// volumes never count.
/// </summary>
public interface ICameraObstacles
{
    /// <summary>
    /// The nearest hit of a sphere of <paramref name="radius"/> (0 for a ray) moved from <paramref name="origin"/>
    /// along the unit <paramref name="direction"/> for at most <paramref name="maxDistance"/>; colliders tagged
    /// <paramref name="ignoreTag"/> (when it is not empty) are passed through.
    /// </summary>
    bool SphereCast(
        Vector3 origin,
        float radius,
        Vector3 direction,
        float maxDistance,
        int layerMask,
        string? ignoreTag,
        out ObstacleHit hit
    );

    /// <summary>The colliders that overlap a sphere, up to the length of <paramref name="results"/>; the count found.</summary>
    int OverlapSphere(Vector3 center, float radius, int layerMask, ObstacleCollider[] results);

    /// <summary>How far, and which way, a sphere at <paramref name="center"/> must move to leave a collider.</summary>
    bool ComputePenetration(
        Vector3 center,
        float radius,
        in ObstacleCollider collider,
        out Vector3 direction,
        out float distance
    );
}

/// <summary>Where cameras ask their obstacle questions by default; the physics layer installs itself here.</summary>
public static class CameraObstacles
{
    /// <summary>
    /// The obstacles that colliders without their own use; the game sets it at start. Null means cameras see no
    /// obstacles.
    /// </summary>
    public static ICameraObstacles? Default { get; set; }
}
