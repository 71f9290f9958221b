namespace VxEngine.Cameras;

/// <summary>An input axis of a camera: a value within limits, wrapping round or clamped, with optional recentring.</summary>
public sealed class CameraAxis
{
    /// <summary>
    /// The axis's current value, within <see cref="MinValue"/> and <see cref="MaxValue"/> after <see cref="Clamp"/>
    /// (degrees for a heading or pitch, 0 to 1 for a free-look height).
    /// </summary>
    public float Value;

    /// <summary>The lowest value of the axis.</summary>
    internal float MinValue;

    /// <summary>The highest value of the axis.</summary>
    internal float MaxValue = 1f;

    /// <summary>Whether the value goes round from one limit to the other instead of stopping.</summary>
    internal bool Wrap;

    /// <summary>How the axis goes back to its centre after it has been left alone; off until enabled.</summary>
    internal AxisRecentering Recentering = new();

    float m_LastGood = float.NaN;

    /// <summary>Brings the value back into its limits; a value that is not a number goes back to the last good one.</summary>
    public void Clamp()
    {
        if (!float.IsFinite(Value))
            Value = float.IsFinite(m_LastGood) ? m_LastGood : (MinValue + MaxValue) * 0.5f;
        float range = MaxValue - MinValue;
        if (Wrap && range > 0f)
        {
            while (Value < MinValue)
                Value += range;
            while (Value > MaxValue)
                Value -= range;
        }
        else
            Value = Math.Clamp(Value, MinValue, MaxValue);
        m_LastGood = Value;
    }
}

/// <summary>
/// Brings an axis back to a centre value after it has been left alone for <see cref="WaitTime"/> seconds, over
/// about <see cref="RecenteringTime"/> seconds.
/// </summary>
public sealed class AxisRecentering
{
    /// <summary>Whether the axis recentres at all.</summary>
    public bool Enabled;

    /// <summary>Seconds the axis must be left alone before recentring starts.</summary>
    internal float WaitTime = 1f;

    /// <summary>Seconds, roughly, that recentring takes to reach the centre.</summary>
    public float RecenteringTime = 2f;

    float m_IdleTime;
    float m_Velocity;
    float m_LastValue = float.NaN;

    /// <summary>Stops a recentring in progress; the wait starts again.</summary>
    public void CancelRecentering()
    {
        m_IdleTime = 0f;
        m_Velocity = 0f;
    }

    /// <summary>Moves the axis one step toward the centre when it is due; <paramref name="wrapDegrees"/> goes the shorter way round.</summary>
    public void DoRecentering(CameraAxis axis, float deltaTime, float centre, bool wrapDegrees)
    {
        if (!Enabled || deltaTime < 0f)
        {
            m_IdleTime = 0f;
            return;
        }
        // A value that moved since the last step was moved by input: the wait starts again.
        if (MathF.Abs(axis.Value - m_LastValue) > 1e-4f)
        {
            m_IdleTime = 0f;
            m_Velocity = 0f;
        }
        m_IdleTime += deltaTime;
        m_LastValue = axis.Value;
        if (m_IdleTime < WaitTime)
            return;
        float target = wrapDegrees
            ? axis.Value + VxMath.WrapDegreesSigned(centre - axis.Value)
            : centre;
        axis.Value = VxMath.SmoothDamp(
            axis.Value,
            target,
            ref m_Velocity,
            MathF.Max(0.01f, RecenteringTime * 0.5f),
            deltaTime
        );
        m_LastValue = axis.Value;
    }
}
