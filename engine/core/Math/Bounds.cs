/*
 * Stores a box as centre and half-size and works out its corners and full size on each read, so
 * they cannot disagree. Growing goes through the corners and back by FromMinMax, while Transformed
 * works on the stored form. Equality is exact, with no tolerance.
 */
using System.Numerics;

namespace VxEngine;

/// <summary>An axis-aligned box, by centre and half-size.</summary>
public struct Bounds(Vector3 center, Vector3 size) : IEquatable<Bounds>
{
    public Vector3 Center = center;
    public Vector3 Extents = size * 0.5f;

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// The corners are not sorted: a min above max on some axis gives a negative half-size there,
    /// and Contains is then false for every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// A default box is the single point at the origin, so growing from it keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point) =>
        this = FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other) =>
        this = FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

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
        // Absolute values add up the furthest reach of all eight corners; a quarter turn about Z
        // takes half-sizes (2, 1, 1) to (1, 2, 1).
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z
        );
        return new Bounds(center, extents * 2f);
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
