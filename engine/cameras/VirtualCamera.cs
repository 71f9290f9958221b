using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Cameras;

/// <summary>Places a virtual camera: where it stands.</summary>
public abstract class CameraBody
{
    /// <summary>Sets the raw position of <paramref name="state"/>; a negative dt means land without damping.</summary>
    public abstract void MutateCameraState(
        VirtualCamera camera,
        ref CameraState state,
        float deltaTime
    );

    /// <summary>Takes a pose that was forced on the camera, so that damping starts from there.</summary>
    public virtual void ForceCameraPosition(Vector3 position, Quaternion rotation) { }
}

/// <summary>Turns a virtual camera: where it looks.</summary>
public abstract class CameraAim
{
    /// <summary>
    /// Sets the raw orientation of <paramref name="state"/>; a negative dt means land without damping.
    /// </summary>
    public abstract void MutateCameraState(
        VirtualCamera camera,
        ref CameraState state,
        float deltaTime
    );

    /// <summary>Takes a pose that was forced on the camera, so that damping starts from there.</summary>
    public virtual void ForceCameraPosition(Vector3 position, Quaternion rotation) { }
}

/// <summary>Shakes a virtual camera on top of its body and aim, through the state's corrections.</summary>
public abstract class CameraNoise
{
    /// <summary>Adds its shake to the corrections of <paramref name="state"/>.</summary>
    public abstract void MutateCameraState(
        VirtualCameraBase camera,
        ref CameraState state,
        float deltaTime
    );
}

/// <summary>
/// A virtual camera made of parts: a body places it, an aim turns it, noise shakes it, and the extensions on its
/// scene object act after each stage. Without a body it stays where its transform is; without an aim it keeps the
/// transform's rotation. Its transform follows the raw pose it works out.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    /// <summary>The lens the camera hands to the engine camera.</summary>
    public Lens Lens = Lens.Default;

    /// <summary>What places the camera; null keeps its transform's position.</summary>
    public CameraBody? Body { get; set; }

    /// <summary>What turns the camera; null keeps its transform's rotation.</summary>
    public CameraAim? Aim { get; set; }

    /// <summary>What shakes the camera; null for none.</summary>
    public CameraNoise? Noise { get; set; }

    /// <summary>
    /// Runs the body, aim and noise in turn on a pose that starts at the camera's transform, with the extensions after
    /// each, and moves the transform to the result.
    /// </summary>
    protected override void InternalUpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        var state = CameraState.Default;
        state.Lens = Lens;
        state.RawPosition = Transform.Position;
        state.RawOrientation = Transform.Rotation;
        var lookAt = LookAt;
        if (lookAt is not null)
        {
            state.HasLookAt = true;
            state.RawLookAt = state.ReferenceLookAt = lookAt.Position;
        }

        Body?.MutateCameraState(this, ref state, deltaTime);
        InvokePostPipelineStage(CameraStage.Body, ref state, deltaTime);
        Aim?.MutateCameraState(this, ref state, deltaTime);
        InvokePostPipelineStage(CameraStage.Aim, ref state, deltaTime);
        Noise?.MutateCameraState(this, ref state, deltaTime);
        InvokePostPipelineStage(CameraStage.Noise, ref state, deltaTime);
        InvokePostPipelineStage(CameraStage.Finalize, ref state, deltaTime);

        State = state;
        Transform.SetPositionAndRotation(state.RawPosition, state.RawOrientation);
    }

    /// <summary>
    /// Hands a pose forced on the camera to its body and aim, so that their damping starts from there.
    /// </summary>
    public override void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        Body?.ForceCameraPosition(position, rotation);
        Aim?.ForceCameraPosition(position, rotation);
        base.ForceCameraPosition(position, rotation);
    }
}

/// <summary>How a follow offset turns with the target.</summary>
public enum BindingMode
{
    /// <summary>The offset keeps its world directions.</summary>
    WorldSpace = 0,

    /// <summary>The offset turns with the target's heading only.</summary>
    LockToTargetWithWorldUp = 1,

    /// <summary>The offset turns with every turn of the target.</summary>
    LockToTarget = 2,
}

/// <summary>A body that keeps a fixed offset from the follow target, closing the gap with per-axis damping.</summary>
public sealed class Transposer : CameraBody
{
    /// <summary>
    /// Where the camera stands from the follow target, in metres, in the axes that <see cref="BindingMode"/> names.
    /// </summary>
    public Vector3 FollowOffset = new(0f, 0f, -10f);

    /// <summary>Which of the target's turns the offset follows.</summary>
    internal BindingMode BindingMode = BindingMode.LockToTargetWithWorldUp;

    /// <summary>Seconds to close 99% of a gap, along the binding's right, up and forward axes.</summary>
    public Vector3 Damping = new(1f, 1f, 1f);

    Vector3 m_PreviousPosition;
    bool m_HasPrevious;

    /// <summary>Moves the raw position toward the follow target plus the offset, damped along each axis.</summary>
    public override void MutateCameraState(
        VirtualCamera camera,
        ref CameraState state,
        float deltaTime
    )
    {
        var follow = camera.Follow;
        if (follow is null)
            return;
        var frame = BindingFrame(follow);
        var desired = follow.Position + Vector3.Transform(FollowOffset, frame);
        var position = desired;
        if (deltaTime >= 0f && m_HasPrevious)
        {
            // Damp in the binding's own axes, so that "behind" stays behind however the target faces.
            var inverse = Quaternion.Conjugate(frame);
            var gap = Vector3.Transform(desired - m_PreviousPosition, inverse);
            position =
                m_PreviousPosition
                + Vector3.Transform(CameraDamper.Damp(gap, Damping, deltaTime), frame);
        }
        m_PreviousPosition = position;
        m_HasPrevious = true;
        state.RawPosition = position;
    }

    /// <summary>Starts the damping from <paramref name="position"/>.</summary>
    public override void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        m_PreviousPosition = position;
        m_HasPrevious = true;
    }

    Quaternion BindingFrame(Transform follow) =>
        BindingMode switch
        {
            BindingMode.WorldSpace => Quaternion.Identity,
            BindingMode.LockToTarget => follow.Rotation,
            _ => HeadingOf(follow.Forward),
        };

    internal static Quaternion HeadingOf(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-8f)
            return Quaternion.Identity;
        return VxMath.EulerToQuaternion(0f, MathF.Atan2(flat.X, flat.Z) * VxMath.Rad2Deg, 0f);
    }
}

/// <summary>
/// An aim that turns the camera by two axes that input drives: yaw (horizontal) and pitch (vertical, positive
/// looks down), in degrees.
/// </summary>
public sealed class PovAim : CameraAim
{
    /// <summary>The heading in degrees, -180 to 180 and wrapping; 0 looks along +z.</summary>
    public CameraAxis HorizontalAxis = new()
    {
        MinValue = -180f,
        MaxValue = 180f,
        Wrap = true,
    };

    /// <summary>The pitch in degrees, -70 to 70 until the limits are changed.</summary>
    public CameraAxis VerticalAxis = new() { MinValue = -70f, MaxValue = 70f };

    /// <summary>Turns the camera to the axes' heading and pitch.</summary>
    public override void MutateCameraState(
        VirtualCamera camera,
        ref CameraState state,
        float deltaTime
    )
    {
        HorizontalAxis.Clamp();
        VerticalAxis.Clamp();
        state.RawOrientation = VxMath.EulerToQuaternion(
            VerticalAxis.Value,
            HorizontalAxis.Value,
            0f
        );
    }

    /// <summary>Sets the axes to the heading and pitch of <paramref name="rotation"/>.</summary>
    public override void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        var euler = VxMath.QuaternionToEuler(rotation);
        HorizontalAxis.Value = VxMath.WrapDegreesSigned(euler.Y);
        VerticalAxis.Value = VxMath.WrapDegreesSigned(euler.X);
    }
}

/// <summary>An aim that turns the camera toward the look-at target and an offset from it, with damping.</summary>
public sealed class Composer : CameraAim
{
    /// <summary>Added to the target's position, in the target's own axes.</summary>
    public Vector3 TrackedObjectOffset;

    /// <summary>Seconds to close 99% of a turn, across and up and down.</summary>
    public float HorizontalDamping = 0.5f;

    /// <summary>Seconds to close 99% of a turn, up and down.</summary>
    public float VerticalDamping = 0.5f;

    Quaternion m_Previous = Quaternion.Identity;
    bool m_HasPrevious;

    /// <summary>Turns the raw orientation toward the reference look-at point, damped across and up and down.</summary>
    public override void MutateCameraState(
        VirtualCamera camera,
        ref CameraState state,
        float deltaTime
    )
    {
        var lookAt = camera.LookAt;
        if (lookAt is null)
            return;
        state.ReferenceLookAt =
            lookAt.Position + Vector3.Transform(TrackedObjectOffset, lookAt.Rotation);
        var wanted = VxMath.LookRotation(state.ReferenceLookAt - state.RawPosition);
        var rotation = wanted;
        if (deltaTime >= 0f && m_HasPrevious)
        {
            var from = VxMath.QuaternionToEuler(m_Previous);
            var to = VxMath.QuaternionToEuler(wanted);
            float pitch = VxMath.WrapDegreesSigned(from.X);
            float yaw = VxMath.WrapDegreesSigned(from.Y);
            pitch += CameraDamper.Damp(
                VxMath.WrapDegreesSigned(to.X - from.X),
                VerticalDamping,
                deltaTime
            );
            yaw += CameraDamper.Damp(
                VxMath.WrapDegreesSigned(to.Y - from.Y),
                HorizontalDamping,
                deltaTime
            );
            rotation = VxMath.EulerToQuaternion(pitch, yaw, 0f);
        }
        m_Previous = rotation;
        m_HasPrevious = true;
        state.RawOrientation = rotation;
    }

    /// <summary>Starts the damping from <paramref name="rotation"/>.</summary>
    public override void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        m_Previous = rotation;
        m_HasPrevious = true;
    }
}

/// <summary>
/// A shake that plays once: from <see cref="Play"/> it wobbles the camera's position and orientation, fading to
/// nothing over its duration, and then leaves the camera at rest until it is played again.
/// </summary>
public sealed class ShakeNoise : CameraNoise
{
    /// <summary>Metres of positional wobble at the start.</summary>
    internal float PositionAmplitude = 0.1f;

    /// <summary>Degrees of angular wobble at the start.</summary>
    internal float AngleAmplitude = 1.5f;

    /// <summary>Wobbles per second.</summary>
    internal float Frequency = 12f;

    /// <summary>Seconds the shake lasts, fading to nothing.</summary>
    public float Duration = 0.5f;

    float m_Time = float.PositiveInfinity;

    /// <summary>Whether a shake started by <see cref="Play"/> is still running.</summary>
    public bool IsPlaying => m_Time < Duration;

    /// <summary>Starts the shake again from its full strength.</summary>
    public void Play() => m_Time = 0f;

    /// <summary>Ends the shake at once.</summary>
    public void Stop() => m_Time = float.PositiveInfinity;

    /// <summary>
    /// Adds the shake's wobble, faded by the time since <see cref="Play"/>, to the position and orientation
    /// corrections.
    /// </summary>
    public override void MutateCameraState(
        VirtualCameraBase camera,
        ref CameraState state,
        float deltaTime
    )
    {
        if (!IsPlaying)
            return;
        m_Time += MathF.Max(0f, deltaTime);
        if (!IsPlaying)
            return;
        // The envelope reaches zero with a zero slope, so the shake ends without a last jolt.
        float fade = 1f - m_Time / Duration;
        fade *= fade;
        float phase = m_Time * Frequency * MathF.Tau;
        // Sums of unrelated frequencies, so the wobble does not look like a pendulum.
        float a = MathF.Sin(phase) * 0.7f + MathF.Sin(phase * 2.3f + 1.1f) * 0.3f;
        float b = MathF.Sin(phase * 1.7f + 0.4f) * 0.6f + MathF.Sin(phase * 3.1f + 2.0f) * 0.4f;
        float c = MathF.Sin(phase * 1.3f + 2.7f);
        var local = new Vector3(a, b, 0f) * (PositionAmplitude * fade);
        state.PositionCorrection += Vector3.Transform(local, state.RawOrientation);
        state.OrientationCorrection *= VxMath.EulerToQuaternion(
            b * AngleAmplitude * fade,
            a * AngleAmplitude * fade,
            c * AngleAmplitude * 0.5f * fade
        );
    }
}
