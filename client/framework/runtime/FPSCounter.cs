using System.Collections;
using ViDizurevoz.Common;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Runtime;

/// <summary>The frame rate, measured by a routine on the client's main behaviour over windows of unscaled time.</summary>
public sealed class FPSCounter : Singleton<FPSCounter>
{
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
    public void SwitchUpdateCoroutine(bool enable)
    {
        if (!EngineObject.IsAlive(RuntimeUtil.MainBehaviour))
            return;
        if (enable)
            StartUpdateCoroutine();
        else
            StopUpdateCoroutine();
    }

    /// <summary>Whether the counter is measuring.</summary>
    public bool Enable
    {
        get => UpdateCoroutine is { IsRunning: true } && EngineObject.IsAlive(m_Host);
        set => SwitchUpdateCoroutine(value);
    }

    /// <summary>The running sampling routine, or null.</summary>
    public Routine? UpdateCoroutine { get; private set; }

    private void StartUpdateCoroutine()
    {
        if (Enable)
            return;
        m_Host = RuntimeUtil.MainBehaviour!;
        UpdateCoroutine = m_Host.StartRoutine(UpdateCounter());
    }

    private void StopUpdateCoroutine()
    {
        if (UpdateCoroutine != null && EngineObject.IsAlive(m_Host))
            m_Host!.StopRoutine(UpdateCoroutine);
        UpdateCoroutine = null;
        m_Host = null;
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

#pragma warning disable IDE1006 // Named as the profiling tools know them.
    private BeginGameSampleCallback? m_gameStartSampleDelegate;
    private EndGameSampleCallback? m_gameEndSampleDelegate;
#pragma warning restore IDE1006

    public void RegisterGameSampleCallback(
        BeginGameSampleCallback? pushSampleCallback,
        EndGameSampleCallback? popSampleCallback
    )
    {
        m_gameStartSampleDelegate = pushSampleCallback;
        m_gameEndSampleDelegate = popSampleCallback;
    }

    public void BeginGameSample(string name) => m_gameStartSampleDelegate?.Invoke(name);

    public void EndGameSample() => m_gameEndSampleDelegate?.Invoke();

    // The general samples are empty in this client.
    public void BeginSample(string name) { }

    public void BeginSample(string formatName, object[] args) { }

    public void EndSample() { }

    public void BeginAllSamples(string name) { }

    public void EndAllSamples() { }
}
