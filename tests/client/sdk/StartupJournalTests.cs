/*
 * Checks the SDK start-up sequence and the push service from the outside, through what a host
 * records and what callbacks answer. xUnit makes a new instance for each test, so every test has
 * its own SdkWorld, which Dispose tears down afterwards. A test that needs a host picks it before
 * the call: Host() for one that answers, optionally with a catalogue, or Silent() for one whose
 * received targets are inspected. Answers that come later are awaited by stepping the world, and
 * only then are the journal and the managers read.
 */
using TSDK;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Sdk;
using ZtSDK.Desktop;

namespace ZtSDK.Tests;

using ErrorCode = TSDK.ErrorCode;
using Result = TSDK.Result;

/// <summary>The SDK's start-up as the desktop host sees it, and the services it starts.</summary>
public sealed class StartupJournalTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The extra text lands straight after the zones array, so it must be empty or begin with a
    /// comma, as in , "initCode": -901003 which adds one more member. The GUID keeps runs from
    /// sharing a file.
    /// </summary>
    private static string Catalogue(string extra)
    {
        var path = Path.Combine(
            Path.GetTempPath(),
            "vx-catalogue-" + Guid.NewGuid().ToString("N") + ".json"
        );
        File.WriteAllText(path, "{ \"products\": [], \"zones\": [] " + extra + " }");
        return path;
    }

    [Fact]
    public void The_host_hears_init_monitor_version_upgrade_attribution_voice_and_language_in_that_order()
    {
        var host = m_World.Host();
        (bool, int)? answer = null;
        var sdk = new BridgeStartupSdk();

        sdk.Init((done, code) => answer = (done, code));
        Assert.True(m_World.StepUntil(() => answer != null, 2), "no answer came");
        sdk.SetLanguage("en");
        m_World.Step(3);

        Assert.Equal((true, 0), answer);
        string[] order =
        [
            "requestSDKInit",
            "requestSdkMonitorEvent",
            "requestTrackSDKEvent",
            "checkUpgrade",
            "registerAppsFlyer",
            "requestInitIM",
            "requestSetLanguage",
        ];
        // Other requests are dropped and Distinct keeps the first occurrence of each name, so this
        // compares when each was first heard: init, x, monitor, init becomes init, monitor.
        var seen = host.Journal.Where(order.Contains).Distinct().ToList();
        Assert.Equal(order, seen);
        Assert.True(SDKManager.Instance.Initialized);
    }

    [Fact]
    public void A_forced_network_failure_reaches_start_up_as_its_code_and_the_managers_still_start()
    {
        m_World.Host(Catalogue(", \"initCode\": -901003"));
        (bool, int)? answer = null;

        new BridgeStartupSdk().Init((done, code) => answer = (done, code));
        Assert.True(m_World.StepUntil(() => answer != null, 2), "no answer came");
        m_World.Step(3);

        // Start-up shows its retry dialog for this code.
        Assert.Equal((false, -901003), answer);
        Assert.Contains("checkUpgrade", DesktopSdkHost.Current!.Journal);
        Assert.True(SDKVoiceManager.Instance.Inited);
    }

    [Fact]
    public void Starting_the_sdk_again_subscribes_the_voice_handlers_once()
    {
        m_World.Host();
        int answers = 0;
        SDKManager.Instance.SDKInit((_, _) => answers++);
        Assert.True(m_World.StepUntil(() => answers == 1, 2), $"answers: {answers}");
        SDKManager.Instance.SDKInit((_, _) => answers++);
        Assert.True(m_World.StepUntil(() => answers == 2, 2), $"answers: {answers}");
        var voice = (TSDK.IMVoice.IMVoice)Voice.Service!.IMVoice;
        // The event's handler list is reachable only through its private backing field, found by
        // name. Renaming the event would make GetField return null and end the test in a
        // NullReferenceException, not in a failed assertion.
        var finished =
            typeof(TSDK.IMVoice.IMVoice)
                .GetField(
                    "FinishRecordEvent",
                    System.Reflection.BindingFlags.Instance
                        | System.Reflection.BindingFlags.NonPublic
                )!
                .GetValue(voice) as Delegate;

        Assert.Single(finished!.GetInvocationList());
    }

    [Fact]
    public void A_notification_after_2_seconds_is_shown_after_2_seconds()
    {
        var host = m_World.Host();
        string? id = null;
        Push.Service!.SendNotification(
            RepeatNotification.CreateIntervalRepeat(
                new PushContent("Ferry", "The ferry leaves"),
                2,
                false
            ),
            (r, identifier) => id = r.IsSuccess ? identifier : "failed " + r.Error
        );
        Assert.True(m_World.StepUntil(() => id != null, 1), "no id came");
        Assert.DoesNotContain("failed", id);
        // The id comes within 1 second of the request, before the 2 second delay is over, so
        // nothing may be on show yet.
        Assert.Empty(host.ShownNotifications);

        Assert.True(
            m_World.StepUntil(() => host.ShownNotifications.Count > 0, 2.2),
            $"notifications: {host.ShownNotifications.Count}"
        );
        Assert.Equal(("Ferry", "The ferry leaves"), host.ShownNotifications[0]);
    }

    [Fact]
    public void A_clock_notification_without_content_is_refused_with_lack_of_parameters()
    {
        var native = m_World.Silent();
        Result? result = null;

        Push.Service!.SendNotification(
            RepeatNotification.CreateDailyRepeat(null, new PushTime(8, 0, 0)),
            (r, _) => result = r
        );

        // No step is needed: the refusal answers inside the call itself.
        Assert.Equal(ErrorCode.PushLackOfParametersError, result!.Error);
        Assert.DoesNotContain("localPushTimingRepeatDay", native.Targets());
    }

    /// <summary>
    /// The mapped code goes to Error and the native one stays in ExtraCode1; 7, which has no
    /// mapping of its own, falls back to PushUnknownError.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1001, ErrorCode.PushIntervalTimeError)]
    [InlineData(-1004, ErrorCode.PushExceedLimitError)]
    [InlineData(7, ErrorCode.PushUnknownError)]
    public void Notification_codes_map_into_the_push_range(int native, int code)
    {
        var r = PushInnerTools.ConvertPushError(native, "m");
        Assert.Equal((code, native), (r.Error, r.ExtraCode1));
    }
}
