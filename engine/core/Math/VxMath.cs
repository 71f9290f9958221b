using System.Numerics;
using System.Runtime.CompilerServices;

namespace VxEngine;

/// <summary>
/// What <see cref="System.Numerics"/> lacks for a left-handed, y-up world: Euler angles in degrees (roll, then
/// pitch, then yaw), look rotations, safe normalising, clamped interpolation, approximate equality and smoothing.
/// </summary>
public static class VxMath
{
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The world's up, +y.</summary>
    public static readonly Vector3 WorldUp = new(0f, 1f, 0f);

    /// <summary>Below this length a vector counts as zero and has no direction.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    /// <summary>
    /// The rotation of Euler angles in degrees: x is pitch (positive is nose down), y is yaw (positive turns +z
    /// towards +x), z is roll, applied roll first, then pitch, then yaw.
    /// </summary>
    public static Quaternion EulerToQuaternion(Vector3 eulerDegrees) =>
        Quaternion.CreateFromYawPitchRoll(
            eulerDegrees.Y * Deg2Rad,
            eulerDegrees.X * Deg2Rad,
            eulerDegrees.Z * Deg2Rad
        );

    /// <summary>
    /// The rotation of Euler angles in degrees, as <see cref="EulerToQuaternion(Vector3)"/> with (pitch, yaw, roll).
    /// </summary>
    public static Quaternion EulerToQuaternion(float pitch, float yaw, float roll) =>
        EulerToQuaternion(new Vector3(pitch, yaw, roll));

    /// <summary>The Euler angles in degrees of a rotation, each in 0..360; at straight up or down roll is 0.</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(WorldUp, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        // right.Y and up.Y are sin(roll) and cos(roll), both times cos(pitch).
        float cosPitch = MathF.Sqrt(right.Y * right.Y + up.Y * up.Y);
        float pitch = MathF.Atan2(-forward.Y, cosPitch);
        float yaw;
        float roll;
        if (cosPitch > 1e-4f)
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
            roll = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so all of it goes to yaw.
            yaw = MathF.Atan2(-right.Z, right.X);
            roll = 0f;
        }
        return new Vector3(
            WrapDegrees(pitch * Rad2Deg),
            WrapDegrees(yaw * Rad2Deg),
            WrapDegrees(roll * Rad2Deg)
        );
    }

    /// <summary>An angle in degrees brought into 0..360 (360 itself reads as 0).</summary>
    public static float WrapDegrees(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f)
            d += 360f;
        // Rounding can leave a tiny negative angle at exactly 360.
        return d >= 360f ? 0f : d;
    }

    /// <summary>An angle in degrees brought into -180..180.</summary>
    public static float WrapDegreesSigned(float degrees)
    {
        float d = WrapDegrees(degrees);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// The rotation whose forward (+z) points along <paramref name="forward"/> with its up as close to
    /// <paramref name="up"/> as possible; the identity for a zero forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = SafeNormalize(forward);
        if (f == Vector3.Zero)
            return Quaternion.Identity;
        // Left-handed: right = up x forward.
        var r = SafeNormalize(Vector3.Cross(up, f));
        if (r == Vector3.Zero)
        {
            // Up is parallel to forward: any right that is perpendicular will do; keep it stable.
            r = SafeNormalize(
                Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? VxMath.WorldUp : Vector3.UnitX, f)
            );
        }
        var u = Vector3.Cross(f, r);
        // Rows are the rotated basis vectors, as System.Numerics matrices multiply row vectors.
        var m = new Matrix4x4(
            r.X,
            r.Y,
            r.Z,
            0f,
            u.X,
            u.Y,
            u.Z,
            0f,
            f.X,
            f.Y,
            f.Z,
            0f,
            0f,
            0f,
            0f,
            1f
        );
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The rotation that turns +z to <paramref name="forward"/> with +y as close to world up as it can be.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, VxMath.WorldUp);

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is shorter than 1e-5.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length < NormalizeEpsilon ? Vector3.Zero : v / length;
    }

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is shorter than 1e-5.</summary>
    public static Vector2 SafeNormalize(Vector2 v)
    {
        float length = v.Length();
        return length < NormalizeEpsilon ? Vector2.Zero : v / length;
    }

    /// <summary><paramref name="t"/> clamped to 0..1.</summary>
    public static float Clamp01(float t) =>
        t < 0f ? 0f
        : t > 1f ? 1f
        : t;

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to 0..1.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to 0..1.</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Clamp01(t));

    /// <summary>Spherical interpolation with <paramref name="t"/> clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Quaternion.Slerp(a, b, Clamp01(t));

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Angle interpolation in degrees along the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t) =>
        a + WrapDegreesSigned(b - a) * Clamp01(t);

    /// <summary>Whether two floats are equal up to rounding, relative to their size.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a)
        < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Whether two vectors are no farther apart than <paramref name="tolerance"/>.</summary>
    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-4f) =>
        Vector3.DistanceSquared(a, b) <= tolerance * tolerance;

    /// <summary>Whether two rotations turn things the same way (q and -q are the same rotation).</summary>
    public static bool Approximately(Quaternion a, Quaternion b, float tolerance = 1e-4f) =>
        1f - MathF.Abs(Quaternion.Dot(a, b)) <= tolerance;

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The angle in degrees between two directions; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var a = SafeNormalize(from);
        var b = SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Rad2Deg;
    }

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> like a critically damped spring that
    /// settles in about <paramref name="smoothTime"/> seconds, never passing the target; keeps the speed in
    /// <paramref name="velocity"/> between calls.
    /// </summary>
    public static float SmoothDamp(
        float current,
        float target,
        ref float velocity,
        float smoothTime,
        float deltaTime,
        float maxSpeed = float.PositiveInfinity
    )
    {
        // The exact solution of x'' = -2w x' - w^2 x over one step, with x the offset from the target.
        float w = 2f / MathF.Max(1e-4f, smoothTime);
        float offset = Math.Clamp(current - target, -maxSpeed * smoothTime, maxSpeed * smoothTime);
        float decay = MathF.Exp(-w * deltaTime);
        float drift = (velocity + w * offset) * deltaTime;
        float nextOffset = (offset + drift) * decay;
        velocity = (velocity - w * drift) * decay;
        if (offset != 0f && MathF.Sign(nextOffset) != MathF.Sign(offset))
        {
            nextOffset = 0f;
            velocity = 0f;
        }
        return target + nextOffset;
    }

    /// <summary>
    /// Moves a point towards <paramref name="target"/> like a critically damped spring that settles in about <paramref
    /// name="smoothTime"/> seconds, never passing it, at most <paramref name="maxSpeed"/> units a second; keeps the
    /// speed in <paramref name="velocity"/> between calls.
    /// </summary>
    public static Vector3 SmoothDamp(
        Vector3 current,
        Vector3 target,
        ref Vector3 velocity,
        float smoothTime,
        float deltaTime,
        float maxSpeed = float.PositiveInfinity
    )
    {
        float w = 2f / MathF.Max(1e-4f, smoothTime);
        var offset = current - target;
        float maxOffset = maxSpeed * smoothTime;
        float length = offset.Length();
        if (length > maxOffset)
            offset *= maxOffset / length;
        float decay = MathF.Exp(-w * deltaTime);
        var drift = (velocity + w * offset) * deltaTime;
        var nextOffset = (offset + drift) * decay;
        velocity = (velocity - w * drift) * decay;
        if (Vector3.Dot(nextOffset, offset) < 0f)
        {
            nextOffset = Vector3.Zero;
            velocity = Vector3.Zero;
        }
        return target + nextOffset;
    }

    /// <summary>Moves a value towards a target by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta
            ? target
            : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// Moves a point towards a target by at most <paramref name="maxDelta"/> units, landing on it when nearer.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float length = d.Length();
        return length <= maxDelta || length == 0f ? target : current + d / length * maxDelta;
    }

    /// <summary>The per-axis scale of a matrix that holds no shear.</summary>
    public static Vector3 ExtractScale(in Matrix4x4 m) =>
        new(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length()
        );
}
