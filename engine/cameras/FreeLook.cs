using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Cameras;

/// <summary>One of a free-look camera's three rings about its target: how high above it and how far out.</summary>
public struct Orbit(float height, float radius)
{
    /// <summary>Height of the orbit above the follow target, in metres.</summary>
    public float Height = height;

    /// <summary>Radius of the orbit around the follow target, in metres.</summary>
    public float Radius = radius;
}

/// <summary>
/// A camera on a surface about its follow target: the horizontal axis is the heading in degrees (0 looks along +z),
/// the vertical axis runs 0..1 from the bottom orbit through the middle one to the top. It looks at its look-at
/// target (or the follow target). Axis changes apply at once; damping smooths only the target's own motion.
/// </summary>
public sealed class FreeLook : VirtualCameraBase
{
    /// <summary>The lens the camera hands to the engine camera.</summary>
    public Lens Lens = Lens.Default;

    /// <summary>Top, middle and bottom orbits.</summary>
    public Orbit[] Orbits = [new(4.5f, 1.75f), new(2.5f, 3f), new(0.4f, 1.3f)];

    /// <summary>The heading in degrees, -180 to 180 and wrapping; 0 looks along +z.</summary>
    public CameraAxis XAxis = new()
    {
        MinValue = -180f,
        MaxValue = 180f,
        Wrap = true,
    };

    /// <summary>The height on the orbits, 0 (bottom) through 0.5 (middle) to 1 (top).</summary>
    public CameraAxis YAxis = new()
    {
        MinValue = 0f,
        MaxValue = 1f,
        Value = 0.5f,
    };

    /// <summary>Brings the heading back behind the follow target when the player leaves it.</summary>
    public AxisRecentering RecenterToTargetHeading => XAxis.Recentering;

    /// <summary>Brings the height back to the middle orbit when the player leaves it.</summary>
    public AxisRecentering YAxisRecentering => YAxis.Recentering;

    /// <summary>On going live, takes axis values that put it where the previous camera was.</summary>
    public bool InheritPosition;

    /// <summary>Seconds for the tracked target point to close 99% of a gap, along x, y and z.</summary>
    public Vector3 Damping = new(0.2f, 0.3f, 0.2f);

    /// <summary>Added to the look-at point, in world axes.</summary>
    public Vector3 LookAtOffset;

    /// <summary>Shakes the camera after it is placed and aimed.</summary>
    public CameraNoise? Noise { get; set; }

    Vector3 m_TrackedTarget;
    bool m_HasTracked;

    /// <summary>The orbit at a vertical axis value, between the three rings.</summary>
    public Orbit OrbitAt(float y)
    {
        y = Math.Clamp(y, 0f, 1f);
        Orbit a,
            b;
        float t;
        if (y < 0.5f)
        {
            a = Orbits[2];
            b = Orbits[1];
            t = y * 2f;
        }
        else
        {
            a = Orbits[1];
            b = Orbits[0];
            t = (y - 0.5f) * 2f;
        }
        return new Orbit(
            a.Height + (b.Height - a.Height) * t,
            a.Radius + (b.Radius - a.Radius) * t
        );
    }

    /// <summary>Sets both axes at once, stopping any recentring in progress.</summary>
    public void ForceSetAxes(float yaw, float pitch)
    {
        XAxis.Value = yaw;
        YAxis.Value = pitch;
        XAxis.Clamp();
        YAxis.Clamp();
        XAxis.Recentering.CancelRecentering();
        YAxis.Recentering.CancelRecentering();
    }

    /// <summary>
    /// Places the camera on its orbits about the follow target and turns it toward the look-at target.
    /// </summary>
    protected override void InternalUpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        var state = CameraState.Default;
        state.Lens = Lens;
        var follow = Follow;
        if (follow is null)
        {
            state.RawPosition = Transform.Position;
            state.RawOrientation = Transform.Rotation;
            InvokeAllStages(ref state, deltaTime);
            State = state;
            return;
        }

        var heading = VxMath.QuaternionToEuler(HeadingOnly(follow.Rotation)).Y;
        XAxis.Recentering.DoRecentering(XAxis, deltaTime, VxMath.WrapDegreesSigned(heading), true);
        YAxis.Recentering.DoRecentering(YAxis, deltaTime, 0.5f, false);
        XAxis.Clamp();
        YAxis.Clamp();

        var target = follow.Position;
        if (deltaTime >= 0f && m_HasTracked)
            m_TrackedTarget += CameraDamper.Damp(target - m_TrackedTarget, Damping, deltaTime);
        else
            m_TrackedTarget = target;
        m_HasTracked = true;

        state.RawPosition = m_TrackedTarget + OffsetAt(XAxis.Value, YAxis.Value);
        InvokePostPipelineStage(CameraStage.Body, ref state, deltaTime);

        var lookAt = LookAt ?? follow;
        state.HasLookAt = true;
        state.RawLookAt = lookAt == follow ? m_TrackedTarget : lookAt.Position;
        state.ReferenceLookAt = state.RawLookAt + LookAtOffset;
        state.RawOrientation = VxMath.LookRotation(
            state.ReferenceLookAt - state.RawPosition,
            worldUp
        );
        InvokePostPipelineStage(CameraStage.Aim, ref state, deltaTime);
        Noise?.MutateCameraState(this, ref state, deltaTime);
        InvokePostPipelineStage(CameraStage.Noise, ref state, deltaTime);
        InvokePostPipelineStage(CameraStage.Finalize, ref state, deltaTime);

        State = state;
        Transform.SetPositionAndRotation(state.RawPosition, state.RawOrientation);
    }

    static Quaternion HeadingOnly(Quaternion q) =>
        Transposer.HeadingOf(Vector3.Transform(Vector3.UnitZ, q));

    /// <summary>Where the camera stands relative to the target for two axis values.</summary>
    public Vector3 OffsetAt(float yaw, float y)
    {
        var orbit = OrbitAt(y);
        float r = yaw * VxMath.Deg2Rad;
        var forward = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        return -forward * orbit.Radius + new Vector3(0f, orbit.Height, 0f);
    }

    /// <summary>
    /// With <see cref="InheritPosition"/>, sets the axes so that the camera starts where the previous camera stood.
    /// </summary>
    public override void OnTransitionFromCamera(
        ICameraStateSource? from,
        Vector3 worldUp,
        float deltaTime
    )
    {
        var follow = Follow;
        if (!InheritPosition || from is null || follow is null)
            return;
        var offset = from.State.FinalPosition - follow.Position;
        var flat = new Vector3(offset.X, 0f, offset.Z);
        if (flat.LengthSquared() > 1e-6f)
            XAxis.Value = VxMath.WrapDegreesSigned(MathF.Atan2(-flat.X, -flat.Z) * VxMath.Rad2Deg);
        YAxis.Value = NearestY(offset.Y);
        XAxis.Recentering.CancelRecentering();
        YAxis.Recentering.CancelRecentering();
        PreviousStateIsValid = false;
    }

    // The vertical axis value whose orbit height is nearest a height, by a short search: the orbits are few.
    float NearestY(float height)
    {
        float best = 0.5f,
            bestGap = float.MaxValue;
        for (int i = 0; i <= 100; i++)
        {
            float y = i / 100f;
            float gap = MathF.Abs(OrbitAt(y).Height - height);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = y;
            }
        }
        return best;
    }

    /// <summary>
    /// Sets the axes so that the camera stands at <paramref name="position"/> on its orbits, and lands there without
    /// damping.
    /// </summary>
    public override void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        var follow = Follow;
        if (follow is not null)
        {
            m_TrackedTarget = follow.Position;
            m_HasTracked = true;
        }
        base.ForceCameraPosition(position, rotation);
    }
}
