/*
 * Stores a rotation as four floats, with operators to combine rotations, turn points and compare,
 * and adds small helpers for Euler angles, clamping and near-zero vectors. The constructor, the
 * indexer and Set store values unchecked, while rotating a point and Angle give true results only
 * for unit length, so callers normalize when values may have drifted. Dot carries the shared
 * arithmetic: ==, Angle and Normalize all build on it. Equality comes in two kinds, tolerant
 * through == and exact through Equals.
 */
using System.Globalization;
using System.Numerics;

namespace ViDizurevoz.Common;

/// <summary>A rotation for scripts and the client; indexes count from 0.</summary>
public struct VxQuaternion : IEquatable<VxQuaternion>
{
    /// <summary>
    /// For unit quaternions this tolerance on the dot product makes rotations up to roughly 0.16
    /// degrees apart count as equal.
    /// </summary>
    public const float kEpsilon = 1e-6f;

    /// <summary>
    /// At unit length x, y, z hold the axis times the sine of half the angle, and w the cosine of
    /// that half: 90 degrees about z is (0, 0, 0.7071, 0.7071).
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    static readonly VxQuaternion identityQuaternion = new(0, 0, 0, 1);

    public VxQuaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public float this[int index]
    {
        readonly get =>
            index switch
            {
                0 => x,
                1 => y,
                2 => z,
                3 => w,
                _ => throw new IndexOutOfRangeException("Invalid VxQuaternion index!"),
            };
        set
        {
            switch (index)
            {
                case 0:
                    x = value;
                    break;
                case 1:
                    y = value;
                    break;
                case 2:
                    z = value;
                    break;
                case 3:
                    w = value;
                    break;
                default:
                    throw new IndexOutOfRangeException("Invalid VxQuaternion index!");
            }
        }
    }

    /// <summary>
    /// Returns a copy, so changing the result leaves the shared value intact. A default
    /// VxQuaternion is all zeros, not this.
    /// </summary>
    public static VxQuaternion identity => identityQuaternion;

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>
    /// The product applies r first and then l, so swapping the operands generally gives another
    /// rotation. Terms are summed in double and narrowed once per component.
    /// </summary>
    public static VxQuaternion operator *(VxQuaternion l, VxQuaternion r) =>
        new(
            (float)(
                (double)(l.w * r.x)
                + (double)(l.x * r.w)
                + (double)(l.y * r.z)
                - (double)(l.z * r.y)
            ),
            (float)(
                (double)(l.w * r.y)
                + (double)(l.y * r.w)
                + (double)(l.z * r.x)
                - (double)(l.x * r.z)
            ),
            (float)(
                (double)(l.w * r.z)
                + (double)(l.z * r.w)
                + (double)(l.x * r.y)
                - (double)(l.y * r.x)
            ),
            (float)(
                (double)(l.w * r.w)
                - (double)(l.x * r.x)
                - (double)(l.y * r.y)
                - (double)(l.z * r.z)
            )
        );

    /// <summary>The point rotated.</summary>
    public static Vector3 operator *(VxQuaternion q, Vector3 p)
    {
        // Expands q * p * inverse(q) for a unit q into a 3x3 matrix. With q = (0, 0, 0.7071,
        // 0.7071) and p = (1, 0, 0), zz and wz are both about 1, which gives (0, 1, 0).
        float x2 = q.x * 2f,
            y2 = q.y * 2f,
            z2 = q.z * 2f;
        float xx = q.x * x2,
            yy = q.y * y2,
            zz = q.z * z2;
        float xy = q.x * y2,
            xz = q.x * z2,
            yz = q.y * z2;
        float wx = q.w * x2,
            wy = q.w * y2,
            wz = q.w * z2;
        return new Vector3(
            (float)(
                (double)((1f - (yy + zz)) * p.X)
                + (double)((xy - wz) * p.Y)
                + (double)((xz + wy) * p.Z)
            ),
            (float)(
                (double)((xy + wz) * p.X)
                + (double)((1f - (xx + zz)) * p.Y)
                + (double)((yz - wx) * p.Z)
            ),
            (float)(
                (double)((xz - wy) * p.X)
                + (double)((yz + wx) * p.Y)
                + (double)((1f - (xx + yy)) * p.Z)
            )
        );
    }

    public static float Dot(VxQuaternion a, VxQuaternion b) =>
        (float)(
            (double)(a.x * b.x) + (double)(a.y * b.y) + (double)(a.z * b.z) + (double)(a.w * b.w)
        );

    /// <summary>Equal when their dot product exceeds 1 - kEpsilon; a rotation and its negation are not equal.</summary>
    public static bool operator ==(VxQuaternion lhs, VxQuaternion rhs) =>
        Dot(lhs, rhs) > 1f - kEpsilon;

    /// <summary>
    /// Since == needs a dot product near 1 or above, a quaternion that is all zeros or holds a NaN
    /// differs even from itself.
    /// </summary>
    public static bool operator !=(VxQuaternion lhs, VxQuaternion rhs) => !(lhs == rhs);

    /// <summary>Degrees between two rotations.</summary>
    public static float Angle(VxQuaternion a, VxQuaternion b)
    {
        if (a == b)
            return 0f;
        // Abs makes q and -q, which are the same rotation, 0 degrees apart; Min keeps a dot
        // product rounded above 1 from turning Acos into NaN. A dot of 0.7071 gives 0.7854
        // radians, doubled and converted to 90 degrees.
        return MathF.Acos(MathF.Min(MathF.Abs(Dot(a, b)), 1f)) * 2f * 57.29578f;
    }

    public static VxQuaternion Normalize(VxQuaternion q)
    {
        double length = Math.Sqrt(Dot(q, q));
        // True only for a length of exactly 0, which includes components so small, such as 1e-30,
        // that their squares underflow in float. Returning identity avoids dividing by zero.
        if (length < double.Epsilon)
            return identity;
        return new VxQuaternion(
            (float)(q.x / length),
            (float)(q.y / length),
            (float)(q.z / length),
            (float)(q.w / length)
        );
    }

    public void Normalize() => this = Normalize(this);

    public readonly VxQuaternion normalized => Normalize(this);

    /// <summary>Exact component equality; NaN equals NaN.</summary>
    public readonly bool Equals(VxQuaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? other) => other is VxQuaternion q && Equals(q);

    /// <summary>
    /// Agrees with the exact Equals, not with ==: two quaternions that == accepts may hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() =>
        x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2) ^ (w.GetHashCode() >> 1);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", x, y, z, w);

    /// <summary>Brings each Euler angle just outside 0..360 back in.</summary>
    public static Vector3 Internal_MakePositive(Vector3 euler)
    {
        // The small margin leaves rounding noise around 0 alone: -0.001 stays, -90 becomes 270,
        // and 359.999 becomes about -0.001, so results can be slightly negative.
        const double NegativeFlip = -0.005729578;
        const double PositiveFlip = 360.0 + NegativeFlip;
        if (euler.X < NegativeFlip)
            euler.X += 360f;
        else if (euler.X > PositiveFlip)
            euler.X -= 360f;
        if (euler.Y < NegativeFlip)
            euler.Y += 360f;
        else if (euler.Y > PositiveFlip)
            euler.Y -= 360f;
        if (euler.Z < NegativeFlip)
            euler.Z += 360f;
        else if (euler.Z > PositiveFlip)
            euler.Z -= 360f;
        return euler;
    }
}

/// <summary>Small float helpers.</summary>
public static class VxMathf
{
    /// <summary>min when value &lt; min, else max when value &gt; max, else value (min is tested first).</summary>
    public static float Clamp(float value, float min, float max) =>
        value < min ? min
        : value > max ? max
        : value;
}

/// <summary>Helpers on the engine's three-component vector.</summary>
public static class Vector3Extension
{
    public const float Epsilon = 1e-4f;

    /// <summary>
    /// Compares squares to spare a square root; the length must be strictly below Epsilon.
    /// </summary>
    public static bool AlmostZero(this Vector3 v) => v.LengthSquared() < Epsilon * Epsilon;

    /// <summary>Each component once: above 180 minus 360, else below -180 plus 360.</summary>
    public static Vector3 NormalizeAngle(this Vector3 eulerAngle)
    {
        // Exactly 180 and -180 both stay. 190 becomes -170, but 900 only drops to 540.
        static float One(float a) =>
            a > 180f ? a - 360f
            : a < -180f ? a + 360f
            : a;
        return new Vector3(One(eulerAngle.X), One(eulerAngle.Y), One(eulerAngle.Z));
    }
}
