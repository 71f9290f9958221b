/*
 * Checks the Android memory breakdown, the on-screen notice and the periodic custom samples
 * without a device. Native classes are replaced by Fake objects registered under the class names
 * the code under test looks up. Each test starts the engine through Start, and both logs flow into
 * one list, from which expected failures are counted or searched. Dispose then takes away the
 * samples, log handlers and native registrations, since they are held outside the test instance.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.Profiling;
using WyvlinkLib;

namespace VxGame.Quillet.Tests;

/// <summary>The device memory report through a stand-in memory plug-in, the phone's notice, and the custom samples.</summary>
public sealed class MemoryReportTests : IDisposable
{
    private readonly List<(LogType Type, string Text)> m_Log = new();
    /// <summary>
    /// Both handlers are kept in fields because unsubscribing needs the same delegate that was
    /// subscribed.
    /// </summary>
    private readonly LogHandler m_Listen;
    private readonly VxGame.Log.LogTextHandler m_Hear;

    public MemoryReportTests()
    {
        Engine.Reset();
        m_Listen = (type, text, _) => m_Log.Add((type, text));
        EngineLog.MessageReceived += m_Listen;
        // The framework's log: its errors are counted as the engine's.
        m_Hear = (level, text) =>
        {
            if (level == VxGame.Log.LogLevel.Error)
                m_Log.Add((LogType.Error, text.ToString()));
        };
        VxGame.Log.Log.PostProcessFunction += m_Hear;
    }

    public void Dispose()
    {
        CustomSamples.RemoveAll();
        EngineLog.MessageReceived -= m_Listen;
        VxGame.Log.Log.PostProcessFunction -= m_Hear;
        // The names are unregistered whether or not the test registered them, so Unregister has to
        // accept unknown ones.
        foreach (
            var name in new[]
            {
                AndroidMemoryMgr.MemoryUtilClass,
                AndroidMemoryMgr.PlayerActivityClass,
                AndroidMemoryMgr.ToastClass,
            }
        )
            NativeObjects.Unregister(name);
        Engine.Reset();
    }

    private void Start(DeviceKind device = DeviceKind.Phone, bool development = true) =>
        Engine.Initialize(
            new EngineOptions
            {
                ConsoleEcho = false,
                DeviceKind = device,
                DevelopmentBuild = development,
            }
        );

    /// <summary>
    /// Counted afresh at each read, over the entries of both logs.
    /// </summary>
    private int Errors => m_Log.Count(l => l.Type is LogType.Error or LogType.Exception);

    /// <summary>
    /// A null answer gives zeros without an error, and unknown members such as "extra" are passed
    /// over. A member that isn't a number, or JSON that breaks off, gives zeros and exactly one
    /// logged error.
    /// </summary>
    [Theory]
    [InlineData(null, "0 0 0 0 0 0 0 0 0 0", 0)]
    [InlineData(
        """{"javaHeap":1,"nativeHeap":2,"code":3,"stack":4,"graphics":5,"privateOther":6,"system":7,"totalPss":8,"totalSwap":9,"totalUss":10}""",
        "1 2 3 4 5 6 7 8 9 10",
        0
    )]
    [InlineData("""{"totalPss":51200,"javaHeap":12,"extra":"x"}""", "12 0 0 0 0 0 0 51200 0 0", 0)]
    [InlineData("""{"totalPss":"lots"}""", "0 0 0 0 0 0 0 0 0 0", 1)]
    [InlineData("{", "0 0 0 0 0 0 0 0 0 0", 1)]
    public void The_breakdown_takes_the_members_the_plug_in_reports_and_reads_zero_for_the_rest(
        string? answer,
        string figures,
        int errors
    )
    {
        Start();
        NativeObjects.Register(AndroidMemoryMgr.MemoryUtilClass, () => new Fake((_, _) => answer));

        var states = AndroidMemoryMgr.GetAndroidPssInfo();

        var table = states.ToDictionary();
        // The keys are compared in order, which is what lets the figures below be checked as one
        // string.
        Assert.Equal(
            [
                "javaHeap",
                "nativeHeap",
                "code",
                "stack",
                "graphics",
                "privateOther",
                "system",
                "totalPss",
                "totalSwap",
                "totalUss",
            ],
            table.Keys
        );
        Assert.Equal(figures, string.Join(' ', table.Values));
        Assert.Equal(errors, Errors);
    }

    [Fact]
    public void Without_the_memory_plug_in_the_breakdown_is_zero_and_the_failure_is_logged()
    {
        Start();

        // No fake is registered here, so the lookup itself fails; the caller gets zeros rather
        // than an exception.
        Assert.Equal(default, AndroidMemoryMgr.GetAndroidPssInfo());
        Assert.Contains(
            m_Log,
            l => l.Type == LogType.Error && l.Text.Contains("GetAndroidPssInfo failed")
        );
    }

    [Theory]
    [InlineData(DeviceKind.Phone, true, "Memory 400 MB")]
    [InlineData(DeviceKind.Phone, false, null)]
    [InlineData(DeviceKind.Desktop, true, null)]
    public void A_notice_shows_only_on_a_phone_in_a_development_build(
        DeviceKind device,
        bool development,
        string? shown
    )
    {
        Start(device, development);
        var calls = new List<string>();
        var activity = new Fake(
            (method, args) =>
            {
                calls.Add(method);
                // Running the action at once on the test's thread means the notice is complete
                // when ShowToast returns, and the assertions need no waiting.
                if (method == "runOnUiThread")
                    ((Action)args[0]!)();
                // The string is only a marker, recognised again below as the first argument of
                // makeText.
                return method == "getApplicationContext" ? "context" : null;
            }
        );
        NativeObjects.Register(
            AndroidMemoryMgr.PlayerActivityClass,
            () => new Fake((m, _) => m == "currentActivity" ? activity : null)
        );
        string? text = null;
        NativeObjects.Register(
            AndroidMemoryMgr.ToastClass,
            () =>
                new Fake(
                    (method, args) =>
                    {
                        Assert.Equal("makeText", method);
                        Assert.Equal("context", args[0]);
                        Assert.Equal(AndroidMemoryMgr.LENGTH_SHORT, args[2]);
                        // The text is recorded by a call on the returned object, not by makeText
                        // itself, so a toast that is made but never shown leaves it null.
                        return new Fake((_, _) => text = (string)args[1]!);
                    }
                )
        );

        AndroidMemoryMgr.ShowToast("Memory 400 MB");

        Assert.Equal(shown, text);
        // Where no notice is due, the list must be empty: the activity wasn't called at all.
        Assert.Equal(shown == null ? [] : ["getApplicationContext", "runOnUiThread"], calls);
    }

    [Fact]
    public void Samples_run_at_their_intervals_while_started_and_a_failed_start_runs_none()
    {
        Start();
        var sample = new CountingSample();

        Assert.True(CustomSamples.Add(sample));
        // Init returns false here, so Add has to report the failure and must not keep the sample.
        Assert.False(CustomSamples.Add(new CountingSample { Refuses = true }));
        Assert.False(CustomSamples.Add(CustomSampleExample.Instance));
        for (int i = 0; i < 70; i++)
            Engine.Frame(0.1f);
        Assert.True(CustomSamples.Remove(sample));
        // Four more seconds exceed the longest interval of 3 s, so a sample still running after
        // its removal would raise Every3 above 2.
        for (int i = 0; i < 40; i++)
            Engine.Frame(0.1f);

        // 7 s of frames: every 3 s twice, every second six or seven times; the switched-off sample never.
        Assert.Equal(2, sample.Every3);
        // The seventh second ends on the last of the 70 frames, where float rounding decides
        // whether the run still counts. Reaching six also shows that a sample which throws is
        // called again.
        Assert.InRange(sample.Throws, 6, 7);
        Assert.Equal(0, sample.Off);
        Assert.True(sample.Ended);
        // Zero proves both that the removal worked and that neither refused sample stayed behind.
        Assert.Equal(0, CustomSamples.Count);
        Assert.Contains(
            m_Log,
            l => l.Text.Contains("custom sample CustomSampleExample failed to start")
        );
        Assert.Contains(m_Log, l => l.Text.Contains("custom sample broken failed"));
    }

    /// <summary>
    /// Counts its own runs, so the test can compare them with the interval in seconds and the
    /// on/off flag given in each attribute.
    /// </summary>
    private sealed class CountingSample : ICustomSample
    {
        public bool Refuses;
        public int Every3;
        public int Off;
        public int Throws;
        public bool Ended;

        public bool Init() => !Refuses;

        public void Dispose() => Ended = true;

        [AutoSample(3, true)]
        public void Often() => Every3++;

        [AutoSample(1, false)]
        public void Never() => Off++;

        [AutoSample(1, true, SampleName = "broken")]
        public void Broken()
        {
            // Counted before the throw, so that failed runs are included.
            Throws++;
            throw new InvalidOperationException("no reading");
        }
    }

    /// <summary>
    /// Hands each call, whatever its method, to one delegate, so a test can answer by name or
    /// ignore the name altogether.
    /// </summary>
    private sealed class Fake(Func<string, object?[], object?> call) : INativeObject
    {
        public object? Call(string method, params object?[] args) => call(method, args);
    }
}
