namespace VxEngine;

/// <summary>
/// The one clock of the engine. <see cref="Engine.Frame"/> advances it by the real time that passed; tests step
/// it by passing the time they want. Inside fixed steps, <see cref="DeltaTime"/> and <see cref="Time"/> read the
/// fixed step's values.
/// </summary>
public static class Clock
{
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;
    private static float s_maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds of this frame (of this fixed step inside one).</summary>
    public static float DeltaTime => InFixedStep ? s_fixedDeltaTime : FrameDeltaTime;

    /// <summary>Unscaled seconds of this frame, at most <see cref="MaximumDeltaTime"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds between fixed steps.</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(
                    nameof(value),
                    value,
                    "the fixed step must be longer than zero"
                );
            s_fixedDeltaTime = value;
        }
    }

    /// <summary>The real seconds one fixed step stands for at the current time scale.</summary>
    public static float FixedUnscaledDeltaTime =>
        s_timeScale > 0f ? s_fixedDeltaTime / s_timeScale : s_fixedDeltaTime;

    /// <summary>How fast scaled time runs: 0 pauses it, 1 is real time.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(
                    nameof(value),
                    value,
                    "the time scale is 0 or more"
                );
            s_timeScale = value;
        }
    }

    /// <summary>Scaled seconds since start-up, at the start of this frame (of this fixed step inside one).</summary>
    public static double Time => InFixedStep ? FixedTime : FrameTime;

    /// <summary>
    /// Real seconds since start-up at the start of this frame, each frame's share clamped to the maximum frame time;
    /// the time scale does not apply.
    /// </summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds at the start of the current (or last) fixed step.</summary>
    public static double FixedTime { get; private set; }

    /// <summary>Real seconds since start-up, as the frame was told them, without any clamping.</summary>
    public static double RealTimeSinceStartup { get; private set; }

    /// <summary>The number of frames finished so far: 0 during the first frame.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>The frame rate the host loop aims at; -1 for as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The longest a frame may count, so that one stall does not run a burst of fixed steps.</summary>
    public static float MaximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(
                    nameof(value),
                    value,
                    "the maximum frame time must be longer than zero"
                );
            s_maximumDeltaTime = value;
        }
    }

    /// <summary>Whether the frame is running its fixed steps now.</summary>
    public static bool InFixedStep { get; private set; }

    private static float FrameDeltaTime { get; set; }

    /// <summary>The frame time, smoothed over the last frames so that a readout of it does not flicker.</summary>
    public static float SmoothDeltaTime { get; private set; }

    private static double FrameTime { get; set; }

    internal static void BeginFrame(double realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0) || double.IsInfinity(realDeltaSeconds))
            realDeltaSeconds = 0;
        RealTimeSinceStartup += realDeltaSeconds;
        UnscaledDeltaTime = (float)Math.Min(realDeltaSeconds, s_maximumDeltaTime);
        FrameDeltaTime = UnscaledDeltaTime * s_timeScale;
        // The first frame starts the average; each later one moves it a fifth of the way.
        SmoothDeltaTime =
            FrameCount == 0
                ? FrameDeltaTime
                : SmoothDeltaTime + (FrameDeltaTime - SmoothDeltaTime) * 0.2f;
        UnscaledTime += UnscaledDeltaTime;
        FrameTime += FrameDeltaTime;
    }

    /// <summary>Whether another fixed step is due; moves fixed time on by one step when it is.</summary>
    internal static bool NextFixedStep()
    {
        // A small tolerance keeps rounding from dropping a step that is due exactly now.
        if (FixedTime + s_fixedDeltaTime > FrameTime + 1e-9)
            return false;
        FixedTime += s_fixedDeltaTime;
        return true;
    }

    internal static void EnterFixedStep() => InFixedStep = true;

    internal static void LeaveFixedStep() => InFixedStep = false;

    internal static void EndFrame() => FrameCount++;

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        s_maximumDeltaTime = 1f / 3f;
        UnscaledDeltaTime = 0;
        FrameDeltaTime = 0;
        SmoothDeltaTime = 0;
        FrameTime = 0;
        UnscaledTime = 0;
        FixedTime = 0;
        RealTimeSinceStartup = 0;
        FrameCount = 0;
        TargetFrameRate = -1;
        InFixedStep = false;
    }
}
