/*
 * Gives four floats vector arithmetic, interpolation, lengths and comparison, and converts
 * implicitly to and from Vector3. Lengths, squared lengths, distances, normalisation and == all
 * come down to Dot, so a change to its rounding reaches each of them. The indexer setter, Set and
 * the instance forms of Scale and Normalize change the value in place, while the static methods
 * and operators leave their operands alone and return a result. Equality comes in two kinds: ==
 * accepts a tiny distance, whereas Equals and GetHashCode work on exact components.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Common;

/// <summary>
/// A four-component vector for positions and colours that pass between scripts and the client. Sums of
/// products are added in double precision and rounded once; products, roots and divisions stay single.
/// </summary>
[ScriptBound]
public struct VxVector4 : IEquatable<VxVector4>
{
    /// <summary>
    /// Serves as a length: Normalize compares it with a magnitude, while == squares it to match a
    /// squared distance.
    /// </summary>
    public const float kEpsilon = 1e-5f;

    public float x;
    public float y;
    public float z;
    public float w;

    static readonly VxVector4 zeroVector = new(0, 0, 0, 0);
    static readonly VxVector4 oneVector = new(1, 1, 1, 1);
    static readonly VxVector4 positiveInfinityVector = new(
        float.PositiveInfinity,
        float.PositiveInfinity,
        float.PositiveInfinity,
        float.PositiveInfinity
    );
    static readonly VxVector4 negativeInfinityVector = new(
        float.NegativeInfinity,
        float.NegativeInfinity,
        float.NegativeInfinity,
        float.NegativeInfinity
    );

    public VxVector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public VxVector4(float x, float y, float z)
        : this(x, y, z, 0) { }

    public VxVector4(float x, float y)
        : this(x, y, 0, 0) { }

    /// <summary>Counted from 1, as scripts count: 1 is x, 4 is w.</summary>
    public float this[int index]
    {
        readonly get =>
            index switch
            {
                1 => x,
                2 => y,
                3 => z,
                4 => w,
                _ => throw new IndexOutOfRangeException("Invalid VxVector4 index!"),
            };
        set
        {
            switch (index)
            {
                case 1:
                    x = value;
                    break;
                case 2:
                    y = value;
                    break;
                case 3:
                    z = value;
                    break;
                case 4:
                    w = value;
                    break;
                default:
                    throw new IndexOutOfRangeException("Invalid VxVector4 index!");
            }
        }
    }

    /// <summary>
    /// Returned by value, so a caller that alters the result changes its own copy and not the
    /// shared constant.
    /// </summary>
    public static VxVector4 zero => zeroVector;
    public static VxVector4 one => oneVector;
    public static VxVector4 positiveInfinity => positiveInfinityVector;
    public static VxVector4 negativeInfinity => negativeInfinityVector;

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>
    /// t is not limited to 0..1, so values outside it extrapolate: from 2 to 6 with t = 1.5 gives
    /// 8.
    /// </summary>
    public static VxVector4 LerpUnclamped(VxVector4 a, VxVector4 b, float t) =>
        new(
            a.x + (b.x - a.x) * t,
            a.y + (b.y - a.y) * t,
            a.z + (b.z - a.z) * t,
            a.w + (b.w - a.w) * t
        );

    /// <summary>
    /// A negative maxDistanceDelta skips the snap to target and moves current directly away from
    /// it.
    /// </summary>
    public static VxVector4 MoveTowards(VxVector4 current, VxVector4 target, float maxDistanceDelta)
    {
        var d = target - current;
        float sqrDistance = SqrMagnitude(d);
        // Comparing squares needs no root and lands exactly on target instead of overshooting. The
        // zero test must come first, as it keeps the division below from being 0 / 0.
        if (
            sqrDistance == 0
            || (maxDistanceDelta >= 0 && maxDistanceDelta * maxDistanceDelta >= sqrDistance)
        )
            return target;
        float distance = MathF.Sqrt(sqrDistance);
        // From the origin to (3, 4, 0, 0) with a step of 2, the distance is 5, the direction (0.6,
        // 0.8, 0, 0) and the result (1.2, 1.6, 0, 0).
        return current + d / distance * maxDistanceDelta;
    }

    public static VxVector4 Scale(VxVector4 a, VxVector4 b) =>
        new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    public void Scale(VxVector4 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
        w *= scale.w;
    }

    /// <summary>
    /// The double sum keeps small terms beside large ones: products 1e8, 1, -1e8 and 0 give 1,
    /// where a single-precision sum would lose the 1.
    /// </summary>
    public static float Dot(VxVector4 a, VxVector4 b) =>
        (float)(
            (double)(a.x * b.x) + (double)(a.y * b.y) + (double)(a.z * b.z) + (double)(a.w * b.w)
        );

    public static float Magnitude(VxVector4 a) => MathF.Sqrt(Dot(a, a));

    public readonly float magnitude => MathF.Sqrt(Dot(this, this));

    public static float SqrMagnitude(VxVector4 a) => Dot(a, a);

    public readonly float SqrMagnitude() => Dot(this, this);

    public readonly float sqrMagnitude => Dot(this, this);

    public static float Distance(VxVector4 a, VxVector4 b) => Magnitude(a - b);

    public static VxVector4 Normalize(VxVector4 a)
    {
        float m = Magnitude(a);
        // Too short a vector has no usable direction and becomes zero. A NaN length also fails
        // this comparison and gives zero.
        return m > kEpsilon ? a / m : zero;
    }

    public void Normalize() => this = Normalize(this);

    public readonly VxVector4 normalized => Normalize(this);

    /// <summary>b × Dot(a, b) / Dot(b, b); a zero b gives NaN components.</summary>
    public static VxVector4 Project(VxVector4 a, VxVector4 b) => b * Dot(a, b) / Dot(b, b);

    public static VxVector4 operator +(VxVector4 a, VxVector4 b) =>
        new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);

    public static VxVector4 operator -(VxVector4 a, VxVector4 b) =>
        new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

    public static VxVector4 operator -(VxVector4 a) => new(-a.x, -a.y, -a.z, -a.w);

    public static VxVector4 operator *(VxVector4 a, float d) =>
        new(a.x * d, a.y * d, a.z * d, a.w * d);

    public static VxVector4 operator *(float d, VxVector4 a) =>
        new(a.x * d, a.y * d, a.z * d, a.w * d);

    public static VxVector4 operator /(VxVector4 a, float d) =>
        new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>
    /// True when the distance is below 1e-5: a gap of 5e-6 in one component passes, 2e-5 does not.
    /// This is not transitive, so it can't stand in for Equals in hashed collections.
    /// </summary>
    public static bool operator ==(VxVector4 lhs, VxVector4 rhs) =>
        SqrMagnitude(lhs - rhs) < kEpsilon * kEpsilon;

    public static bool operator !=(VxVector4 lhs, VxVector4 rhs) => !(lhs == rhs);

    public static implicit operator VxVector4(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    /// <summary>
    /// Drops w, so a round trip through Vector3 returns with w = 0.
    /// </summary>
    public static implicit operator Vector3(VxVector4 v) => new(v.x, v.y, v.z);

    /// <summary>Exact component equality (a NaN component is never equal).</summary>
    public readonly bool Equals(VxVector4 other) =>
        x == other.x && y == other.y && z == other.z && w == other.w;

    /// <summary>
    /// A boxed Vector3 is unequal, because the type pattern doesn't apply the implicit conversion.
    /// </summary>
    public override readonly bool Equals(object? other) => other is VxVector4 v && Equals(v);

    /// <summary>
    /// Shifts differ per component so that swapped values tend to hash differently. Vectors that
    /// are merely == may have different hashes.
    /// </summary>
    public override readonly int GetHashCode() =>
        x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2) ^ (w.GetHashCode() >> 1);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", x, y, z, w);

    /// <summary>
    /// The format applies to each component separately: "F2" writes 1.5 as 1.50, with a decimal
    /// point in every culture.
    /// </summary>
    public readonly string ToString(string format) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "({0}, {1}, {2}, {3})",
            x.ToString(format, CultureInfo.InvariantCulture),
            y.ToString(format, CultureInfo.InvariantCulture),
            z.ToString(format, CultureInfo.InvariantCulture),
            w.ToString(format, CultureInfo.InvariantCulture)
        );
}
