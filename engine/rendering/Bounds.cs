using System.Numerics;

namespace VxEngine;

/// <summary>An axis-aligned box, by centre and half-size.</summary>
public struct Bounds(Vector3 center, Vector3 size) : IEquatable<Bounds>
{
    /// <summary>The box's centre, in the space of its owner (world space for a renderer's bounds).</summary>
    public Vector3 Center = center;

    /// <summary>Half the box's size along each axis; never negative for a box made from corners.</summary>
    public Vector3 Extents = size * 0.5f;

    /// <summary>The box's full size along each axis, twice <see cref="Extents"/>.</summary>
    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    /// <summary>The corner with the least x, y and z.</summary>
    public readonly Vector3 Min => Center - Extents;

    /// <summary>The corner with the greatest x, y and z.</summary>
    public readonly Vector3 Max => Center + Extents;

    /// <summary>The box with corners <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Grows the box to take in <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) =>
        this = FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box to take in <paramref name="other"/>.</summary>
    public void Encapsulate(Bounds other) =>
        this = FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Whether <paramref name="point"/> lies inside the box or on its faces.</summary>
    public readonly bool Contains(Vector3 point) =>
        point.X >= Min.X
        && point.Y >= Min.Y
        && point.Z >= Min.Z
        && point.X <= Max.X
        && point.Y <= Max.Y
        && point.Z <= Max.Z;

    /// <summary>The box around this box after a transform (row-vector matrix).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var center = Vector3.Transform(Center, m);
        var e = Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z
        );
        return new Bounds(center, extents * 2f);
    }

    /// <summary>Whether both boxes have exactly the same centre and extents.</summary>
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    /// <summary>Whether <paramref name="obj"/> is a box with exactly the same centre and extents.</summary>
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    /// <summary>A hash of the centre and extents.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    /// <summary>Whether both boxes have exactly the same centre and extents.</summary>
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    /// <summary>Whether the boxes differ in centre or extents.</summary>
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    /// <summary>The centre and size, for logs.</summary>
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
