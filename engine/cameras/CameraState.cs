using System.Numerics;

namespace VxEngine.Cameras;

/// <summary>The stages of a virtual camera's pipeline, in the order they run; extensions act after one of them.</summary>
public enum CameraStage
{
    /// <summary>After the body has placed the camera.</summary>
    Body = 0,

    /// <summary>After the aim has turned the camera.</summary>
    Aim = 1,

    /// <summary>After noise has shaken the camera.</summary>
    Noise = 2,

    /// <summary>Last, once every other stage has run.</summary>
    Finalize = 3,
}

/// <summary>What a virtual camera sets on the engine camera besides its pose.</summary>
public struct Lens
{
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView;

    /// <summary>Half the view's height in metres, for orthographic cameras.</summary>
    public float OrthographicSize;

    /// <summary>Distance of the near clip plane in metres.</summary>
    public float Near;

    /// <summary>Distance of the far clip plane in metres.</summary>
    public float Far;

    /// <summary>A 60° lens, orthographic size 5, clipping from 0.3 to 1000 metres.</summary>
    public static Lens Default =>
        new()
        {
            FieldOfView = 60f,
            OrthographicSize = 5f,
            Near = 0.3f,
            Far = 1000f,
        };

    /// <summary>
    /// The lens <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> (0 to 1), each of its
    /// values blended on its own.
    /// </summary>
    public static Lens Lerp(in Lens a, in Lens b, float t) =>
        new()
        {
            FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
            OrthographicSize = a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t,
            Near = a.Near + (b.Near - a.Near) * t,
            Far = a.Far + (b.Far - a.Far) * t,
        };
}

/// <summary>
/// The pose a virtual camera builds in one update: the raw pose that its body and aim chose, the corrections that
/// noise and extensions add on top, and the points it looks at. The engine camera takes the final pose.
/// </summary>
public struct CameraState
{
    /// <summary>The lens the engine camera takes.</summary>
    public Lens Lens;

    /// <summary>The position the body chose, in world space.</summary>
    public Vector3 RawPosition;

    /// <summary>The orientation the aim chose, in world space.</summary>
    internal Quaternion RawOrientation;

    /// <summary>Added to the raw position by noise and extensions.</summary>
    public Vector3 PositionCorrection;

    /// <summary>Applied after the raw orientation, in the camera's own axes.</summary>
    public Quaternion OrientationCorrection;

    /// <summary>Whether there is a look-at target; the two look-at points mean nothing without one.</summary>
    public bool HasLookAt;

    /// <summary>Where the look-at target itself is.</summary>
    public Vector3 RawLookAt;

    /// <summary>The point the aim turns toward: the target with the aim's offsets.</summary>
    public Vector3 ReferenceLookAt;

    /// <summary>A pose at the origin looking along +z, with the default lens and no corrections.</summary>
    public static CameraState Default =>
        new()
        {
            Lens = Lens.Default,
            RawOrientation = Quaternion.Identity,
            OrientationCorrection = Quaternion.Identity,
        };

    /// <summary>The position handed to the engine camera: the raw one with its correction.</summary>
    public readonly Vector3 FinalPosition => RawPosition + PositionCorrection;

    /// <summary>The orientation handed to the engine camera: the raw one turned by its correction.</summary>
    public readonly Quaternion FinalOrientation =>
        Quaternion.Normalize(RawOrientation * OrientationCorrection);

    /// <summary>
    /// The pose <paramref name="t"/> of the way from a to b: positions along the line, orientations along the
    /// shorter arc, lenses linearly. The result holds the final poses as raw ones, without corrections.
    /// </summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var s = Default;
        s.Lens = Lens.Lerp(a.Lens, b.Lens, t);
        s.RawPosition = Vector3.Lerp(a.FinalPosition, b.FinalPosition, t);
        s.RawOrientation = Quaternion.Slerp(a.FinalOrientation, b.FinalOrientation, t);
        s.HasLookAt = a.HasLookAt || b.HasLookAt;
        if (a.HasLookAt && b.HasLookAt)
        {
            s.RawLookAt = Vector3.Lerp(a.RawLookAt, b.RawLookAt, t);
            s.ReferenceLookAt = Vector3.Lerp(a.ReferenceLookAt, b.ReferenceLookAt, t);
        }
        else if (a.HasLookAt)
        {
            s.RawLookAt = a.RawLookAt;
            s.ReferenceLookAt = a.ReferenceLookAt;
        }
        else if (b.HasLookAt)
        {
            s.RawLookAt = b.RawLookAt;
            s.ReferenceLookAt = b.ReferenceLookAt;
        }
        return s;
    }
}

/// <summary>An exponential approach: the share of a gap that closes in one step, 99% of it over the damping time.</summary>
public static class CameraDamper
{
    const float Ln100 = 4.60517f;

    /// <summary>The part of <paramref name="initial"/> to move this step; all of it when the damping time is 0 or dt is negative.</summary>
    public static float Damp(float initial, float dampTime, float deltaTime)
    {
        if (dampTime <= 1e-4f || deltaTime < 0f)
            return initial;
        return initial * (1f - MathF.Exp(-Ln100 / dampTime * deltaTime));
    }

    /// <summary>
    /// The part of each component of <paramref name="initial"/> to move this step, with one damping time for all three.
    /// </summary>
    public static Vector3 Damp(Vector3 initial, float dampTime, float deltaTime) =>
        new(
            Damp(initial.X, dampTime, deltaTime),
            Damp(initial.Y, dampTime, deltaTime),
            Damp(initial.Z, dampTime, deltaTime)
        );

    /// <summary>
    /// The part of each component of <paramref name="initial"/> to move this step, each with its own damping time.
    /// </summary>
    public static Vector3 Damp(Vector3 initial, Vector3 dampTimes, float deltaTime) =>
        new(
            Damp(initial.X, dampTimes.X, deltaTime),
            Damp(initial.Y, dampTimes.Y, deltaTime),
            Damp(initial.Z, dampTimes.Z, deltaTime)
        );
}
