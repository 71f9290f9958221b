using System.Numerics;
using VxEngine.Animation;

namespace VxEngine.Animation;

/// <summary>
/// A sphere or a capsule on a bone that cloth never enters: a capsule is two spheres of one radius and the segment
/// between them, along the object's local y, <see cref="Height"/> long from end to end.
/// </summary>
public sealed class ClothCollider : Component
{
    /// <summary>The shape of a cloth collider.</summary>
    public enum Shape
    {
        /// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>.</summary>
        Sphere = 0,

        /// <summary>A capsule of <see cref="Radius"/> and <see cref="Height"/> along the local y axis.</summary>
        Capsule = 1,
    }

    /// <summary>Sphere or capsule.</summary>
    public Shape Kind { get; set; } = Shape.Sphere;

    /// <summary>The middle of the shape, in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Metres, at the object's scale of 1.</summary>
    public float Radius { get; set; } = 0.1f;

    /// <summary>A capsule's length from end to end, both caps included; a sphere ignores it.</summary>
    public float Height { get; set; }

    /// <summary>
    /// The shape in world space as a segment and a radius (a sphere's segment has one point), scaled by the
    /// object's largest scale.
    /// </summary>
    public void GetWorldShape(out Vector3 a, out Vector3 b, out float radius)
    {
        var matrix = Transform.LocalToWorldMatrix;
        var scale = Transform.LossyScale;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        radius = MathF.Max(Radius, 0f) * s;
        float half =
            Kind == Shape.Capsule ? MathF.Max(Height * 0.5f - MathF.Max(Radius, 0f), 0f) : 0f;
        a = Vector3.Transform(Center - new Vector3(0f, half, 0f), matrix);
        b = Vector3.Transform(Center + new Vector3(0f, half, 0f), matrix);
    }

    /// <summary>Moves <paramref name="point"/> out of the shape along the shortest way; true when it was inside.</summary>
    internal static bool PushOut(ref Vector3 point, Vector3 a, Vector3 b, float radius)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t =
            lengthSquared > 1e-12f
                ? Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f)
                : 0f;
        var closest = a + ab * t;
        var away = point - closest;
        float distanceSquared = away.LengthSquared();
        if (distanceSquared >= radius * radius)
            return false;
        float distance = MathF.Sqrt(distanceSquared);
        // A point on the axis itself has no way out of its own: it leaves sideways, along x.
        var normal = distance > 1e-6f ? away / distance : Vector3.UnitX;
        point = closest + normal * radius;
        return true;
    }
}
