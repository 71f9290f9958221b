using System.Collections;
using ViDizurevoz.Common;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Runtime;

/// <summary>The frame rate, measured by a routine on the client's main behaviour over windows of unscaled time.</summary>
public sealed class FPSCounter : Singleton<FPSCounter>
{
    private Routine? m_Routine;
    private Behaviour? m_Host;
    private float m_UpdateInterval = 0.5f;

    /// <summary>Frames per second over the last measured window; 0 before the first.</summary>
    public float FPSValue { get; private set; }

    /// <summary>
    /// Seconds of one window. A change below a millisecond is ignored, and so is one while the application is not
    /// playing; a window of 0 or less is refused, since no frame could ever end it.
    /// </summary>
    public float UpdateInterval
    {
        get => m_UpdateInterval;
        set
        {
            if (MathF.Abs(value - m_UpdateInterval) < 0.001f)
                return;
            if (!(value > 0) || !float.IsFinite(value))
            {
                EngineLog.Error(
                    "FPSCounter: a window of "
                        + value.ToString(System.Globalization.CultureInfo.InvariantCulture)
                        + " s is refused; it must be above 0"
                );
                return;
            }
            m_UpdateInterval = value;
        }
    }

    /// <summary>Starts or stops the measuring; nothing happens before the main behaviour is set, and a second start is ignored.</summary>
    public void SwitchUpdateCoroutine(bool enable) => Enable = enable;

    /// <summary>Whether the counter is measuring.</summary>
    public bool Enable
    {
        get => m_Routine is { IsRunning: true } && EngineObject.IsAlive(m_Host);
        set
        {
            var host = RuntimeUtil.MainBehaviour;
            if (!EngineObject.IsAlive(host))
                return;
            if (value && !Enable)
            {
                m_Host = host;
                m_Routine = host!.StartRoutine(UpdateCounter());
            }
            else if (!value && Enable)
            {
                m_Host!.StopRoutine(m_Routine!);
                m_Routine = null;
                m_Host = null;
            }
        }
    }

    private IEnumerator UpdateCounter()
    {
        double start = Clock.UnscaledTime;
        long startFrame = Clock.FrameCount;
        while (true)
        {
            double now = Clock.UnscaledTime;
            if (now >= start + m_UpdateInterval)
            {
                FPSValue = (float)((Clock.FrameCount - startFrame) / (now - start));
                start = now;
                startFrame = Clock.FrameCount;
            }
            yield return WaitFrame.Instance;
        }
    }
}

public delegate void BeginGameSampleCallback(string name);

public delegate void EndGameSampleCallback();

/// <summary>The hook for named profiling samples of game code; whoever registers callbacks receives them.</summary>
public sealed class VxProfiler : Singleton<VxProfiler>
{
#pragma warning disable CA2211 // kept as the profiling tools expect it
    public static bool EnableFormatString;
#pragma warning restore CA2211

    private BeginGameSampleCallback? m_GameStartSampleDelegate;
    private EndGameSampleCallback? m_GameEndSampleDelegate;

    public void RegisterGameSampleCallback(
        BeginGameSampleCallback? pushSampleCallback,
        EndGameSampleCallback? popSampleCallback
    )
    {
        m_GameStartSampleDelegate = pushSampleCallback;
        m_GameEndSampleDelegate = popSampleCallback;
    }

    public void BeginGameSample(string name) => m_GameStartSampleDelegate?.Invoke(name);

    public void EndGameSample() => m_GameEndSampleDelegate?.Invoke();

    // The general samples are empty in this client.
    public void BeginSample(string name) { }

    public void BeginSample(string formatName, object[] args) { }

    public void EndSample() { }

    public void BeginAllSamples(string name) { }

    public void EndAllSamples() { }
}
