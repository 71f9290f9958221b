using System.Reflection;
using VxEngine;

namespace VxGame.Profiling;

/// <summary>Game code that offers samples of its own to the performance report: started, sampled, then ended.</summary>
public interface ICustomSample
{
    /// <summary>Prepares the samples; false keeps them from running.</summary>
    bool Init();

    void Dispose();
}

/// <summary>Marks a method without arguments of an <see cref="ICustomSample"/> as a sample taken every few seconds.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AutoSampleAttribute(int interval, bool enabled) : Attribute
{
    /// <summary>Seconds of real time between two samples.</summary>
    public int Interval { get; } = interval;

    /// <summary>Whether the sample runs unless switched off.</summary>
    public bool Enabled { get; } = enabled;

    /// <summary>The sample's name in the report; the method's name when none is given.</summary>
    public string? SampleName { get; set; }
}

/// <summary>How game code writes its own samples; it is never started (its start and end are left to the game).</summary>
public sealed class CustomSampleExample
    : ViDizurevoz.Common.Singleton<CustomSampleExample>,
        ICustomSample
{
    public bool Init() => throw new NotImplementedException();

    public void Dispose() => throw new NotImplementedException();

    [AutoSample(3, true)]
    public void SampleCpu() =>
        EngineLog.Info(
            string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "Sample CPU currentTime:{0}",
                Clock.RealTimeSinceStartup
            )
        );

    [AutoSample(10, false)]
    public void SampleMemory() =>
        EngineLog.Info(
            string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "Sample Memory currentTime:{0}",
                Clock.RealTimeSinceStartup
            )
        );
}

/// <summary>
/// Runs the custom samples: each added sample is started, its enabled <see cref="AutoSampleAttribute"/> methods are
/// called once every interval of real time while it runs, and it is ended when removed or when the client quits.
/// </summary>
public static class CustomSamples
{
    private sealed class Running(ICustomSample sample, List<Timed> samples)
    {
        internal readonly ICustomSample Sample = sample;
        internal readonly List<Timed> Samples = samples;
    }

    private sealed class Timed(string name, Action take, double interval, double due)
    {
        internal readonly string Name = name;
        internal readonly Action Take = take;
        internal readonly double Interval = interval;
        internal double Due = due;
    }

    private static readonly List<Running> s_Running = new();
    private static readonly List<Running> s_Walk = new();

    /// <summary>How many samples run.</summary>
    public static int Count => s_Running.Count;

    /// <summary>
    /// Starts a sample: false (and a line naming it) when its start failed or refused; its first readings follow one
    /// interval later.
    /// </summary>
    public static bool Add(ICustomSample sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        if (s_Running.Exists(r => ReferenceEquals(r.Sample, sample)))
            return true;
        string name = sample.GetType().Name;
        try
        {
            if (!sample.Init())
            {
                EngineLog.Warning("custom sample " + name + " did not start");
                return false;
            }
        }
#pragma warning disable CA1031 // a sample that cannot start leaves the others running
        catch (Exception e)
#pragma warning restore CA1031
        {
            EngineLog.Error("custom sample " + name + " failed to start: " + e.Message);
            return false;
        }
        s_Running.Add(new Running(sample, Timers(sample, Clock.RealTimeSinceStartup)));
        // Hooked anew on each start: an engine started again in the same process has dropped its listeners.
        Engine.EndOfFrame -= Tick;
        Engine.EndOfFrame += Tick;
        App.Quitting -= RemoveAll;
        App.Quitting += RemoveAll;
        return true;
    }

    /// <summary>Ends a running sample; false when it was not running.</summary>
    public static bool Remove(ICustomSample sample)
    {
        int index = s_Running.FindIndex(r => ReferenceEquals(r.Sample, sample));
        if (index < 0)
            return false;
        s_Running.RemoveAt(index);
        End(sample);
        return true;
    }

    /// <summary>Ends every running sample.</summary>
    public static void RemoveAll()
    {
        while (s_Running.Count > 0)
            Remove(s_Running[^1].Sample);
    }

    /// <summary>Takes the samples that are due; a sample's own failure is logged and does not stop the others.</summary>
    public static void Tick()
    {
        if (s_Running.Count == 0)
            return;
        double now = Clock.RealTimeSinceStartup;
        // A sample may add or remove samples: the walk goes over a copy.
        s_Walk.Clear();
        s_Walk.AddRange(s_Running);
        foreach (var running in s_Walk)
        foreach (var timed in running.Samples)
        {
            if (now < timed.Due)
                continue;
            timed.Due = now + timed.Interval;
            try
            {
                timed.Take();
            }
#pragma warning disable CA1031 // one failing sample is logged and tried again at its next interval
            catch (Exception e)
#pragma warning restore CA1031
            {
                EngineLog.Error("custom sample " + timed.Name + " failed: " + e.Message);
            }
        }
        s_Walk.Clear();
    }

    private static List<Timed> Timers(ICustomSample sample, double now)
    {
        var timers = new List<Timed>();
        foreach (
            var method in sample
                .GetType()
                .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        )
        {
            var mark = method.GetCustomAttribute<AutoSampleAttribute>();
            if (mark is not { Enabled: true })
                continue;
            if (method.GetParameters().Length != 0 || method.ReturnType != typeof(void))
            {
                EngineLog.Error(
                    "custom sample "
                        + method.Name
                        + ": a sample takes no arguments and returns nothing"
                );
                continue;
            }
            // An interval below a second would sample every frame: a second is the shortest.
            double interval = Math.Max(1, mark.Interval);
            timers.Add(
                new Timed(
                    mark.SampleName ?? method.Name,
                    method.CreateDelegate<Action>(sample),
                    interval,
                    now + interval
                )
            );
        }
        return timers;
    }

    private static void End(ICustomSample sample)
    {
        try
        {
            sample.Dispose();
        }
#pragma warning disable CA1031 // the sample has stopped either way
        catch (Exception e)
#pragma warning restore CA1031
        {
            EngineLog.Error(
                "custom sample " + sample.GetType().Name + " failed to end: " + e.Message
            );
        }
    }
}
