using VxEngine;
using VxEngine.Canvas;

namespace VxGame.Profiling;

/// <summary>
/// The development build's own custom sample: every half minute it writes the device's memory breakdown to the
/// log, so that a run's log shows how memory grew.
/// </summary>
public sealed class DeviceMemorySample : ICustomSample
{
    /// <summary>The sample this build runs; none outside development builds.</summary>
    public static DeviceMemorySample? Running { get; private set; }

    [StartupHook(StartupPhase.AfterFirstScene)]
    static void StartInDevelopmentBuilds()
    {
        if (!App.IsDevelopmentBuild)
            return;
        var sample = new DeviceMemorySample();
        if (CustomSamples.Add(sample))
            Running = sample;
    }

    public bool Init() => true;

    public void Dispose()
    {
        if (Running == this)
            Running = null;
    }

    [AutoSample(30, true, SampleName = "memory")]
    public void SampleMemory() => EngineLog.Info(Line(AndroidMemoryMgr.GetAndroidPssInfo()));

    /// <summary>The breakdown as one log line, in the plug-in's units.</summary>
    public static string Line(AndroidMemoryStates states)
    {
        var text = new System.Text.StringBuilder("memory:");
        foreach (var (name, value) in states.ToDictionary())
            text.Append(' ').Append(name).Append(' ').Append(value);
        return text.ToString();
    }
}
