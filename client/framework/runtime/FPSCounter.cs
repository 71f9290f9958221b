using System.Collections;
using ViDizurevoz.Common;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Runtime;

/// <summary>The frame rate, measured by a routine on the client's main behaviour over half-second spans.</summary>
public sealed class FPSCounter : Singleton<FPSCounter>
{
    /// <summary>Seconds between two measurements.</summary>
    public const float UpdateInterval = 0.5f;

    private Routine? m_Routine;
    private Behaviour? m_Host;

    /// <summary>Frames per second over the last measured span; 0 before the first.</summary>
    public float FPSValue { get; private set; }

    /// <summary>Starts or stops the measuring; nothing happens before the main behaviour is set.</summary>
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
                m_Routine = host!.StartRoutine(Measure());
            }
            else if (!value && Enable)
            {
                m_Host!.StopRoutine(m_Routine!);
                m_Routine = null;
                m_Host = null;
            }
        }
    }

    private IEnumerator Measure()
    {
        var frames = 0;
        var seconds = 0f;
        while (true)
        {
            yield return WaitFrame.Instance;
            frames++;
            seconds += Clock.UnscaledDeltaTime;
            if (seconds >= UpdateInterval)
            {
                FPSValue = frames / seconds;
                frames = 0;
                seconds = 0;
            }
        }
    }
}
