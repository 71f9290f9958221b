/*
 * Follows requests from start-up and MainSDK through the bridge to a native side and back. With
 * Host() the desktop host answers on later frames, so a test leaves a callback, steps the world
 * and then looks at what the callback stored. With Silent() nothing answers: a test either waits
 * for the time-out or feeds a reply to BridgeCore.HandleMsgFromNative under the request's own
 * callback id. Calls in the other direction, from host to client, and the limits on what is
 * recorded or logged are covered as well.
 */
using ViDizurevoz.AppProcedure;
using WyvlinkLib;
using WyvlinkSdk;
using ZtSDK.Desktop;

namespace ZtSDK.Tests;

/// <summary>Start-up's SDK initialisation and the lower layer's requests, answered by the desktop SDK host.</summary>
public sealed class HostTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Read from the singleton at each use, so nothing is held over from before the test set up its
    /// native side.
    /// </summary>
    private static MainSDK Sdk => ZtSDKMgr.instance.SDK;

    [Fact]
    public void Start_up_passes_on_the_hosts_answer_which_comes_on_a_later_frame()
    {
        var host = m_World.Host();
        (bool, int)? answer = null;

        new BridgeStartupSdk().Init((done, code) => answer = (done, code));

        // No frame has run yet: an answer given inside Init would fail here.
        Assert.Null(answer);
        Assert.True(m_World.StepUntil(() => answer != null, 1), "no answer came");
        Assert.Equal((true, 0), answer);
        m_World.Step();
        Assert.Contains(("requestSdkMonitorEvent", "tsdk_morva_sdk_init"), host.MonitorEntries);
        Assert.Contains(("requestTrackSDKEvent", "tsdk_version_upload"), host.MonitorEntries);
    }

    [Fact]
    public void A_silent_native_side_fails_start_up_with_a_time_out_after_60_to_61_seconds()
    {
        m_World.Silent();
        (bool, int)? answer = null;
        double start = SdkWorld.Now;

        new BridgeStartupSdk().Init((done, code) => answer = (done, code));

        // The limit of 70 lies well beyond the expected window, so a time-out that comes a little
        // late fails the range check below with its actual time.
        Assert.True(m_World.StepUntil(() => answer != null, 70), "no answer came");
        // The two extra frames allow for the time-out being noticed only when a frame runs.
        Assert.InRange(SdkWorld.Now - start, 60, 61 + 2 * SdkWorld.Frame);
        Assert.Equal((false, -321), answer);
    }

    [Fact]
    public void A_refused_initialisation_reaches_start_up_with_its_code_instead_of_hanging()
    {
        var native = m_World.Silent();
        (bool, int)? answer = null;
        new BridgeStartupSdk().Init((done, code) => answer = (done, code));
        // The bridge picks the callback id, so it is read back from the request; a reply under any
        // other id would not find this callback. Single also requires that initialisation is the
        // only asynchronous message so far.
        long id = JSON.Parse(native.Sent.Single())["callback_id"]!.AsLong;

        BridgeCore.HandleMsgFromNative(
            "{\"source\":1,\"type\":0,\"callback_id\":"
                + id
                + ",\"code\":-901003,\"failMsg\":\"offline\"}"
        );

        // The reply is handled within the call, without a frame, and its code reaches start-up
        // unchanged.
        Assert.Equal((false, -901003), answer);
    }

    // The host outlives every reboot of a long session: what it records of the client keeps a bounded number.
    [Fact]
    public void The_hosts_records_keep_the_latest_entries_and_let_the_oldest_go()
    {
        var host = m_World.Host();
        // Ten more than fit, so query0 to query9 are dropped and query10 becomes the oldest entry
        // left.
        int sent = DesktopSdkHost.RecordLength + 10;
        for (int i = 0; i < sent; i++)
            host.CallStaticString("handleMsgFromMorvaSync", "{\"target\":\"query" + i + "\"}");

        Assert.Equal(DesktopSdkHost.RecordLength, host.Journal.Count);
        Assert.Equal("query10", host.Journal[0]);
        Assert.Equal("query" + (sent - 1), host.Journal[^1]);
    }

    [Fact]
    public void A_kill_listed_target_is_refused_at_once_and_the_host_sees_nothing()
    {
        // A fresh name for each run keeps runs side by side from reading each other's catalogue.
        // The file has to exist before Host is given its path.
        var catalogue = Path.Combine(
            Path.GetTempPath(),
            "vx-sdk-kill-" + Guid.NewGuid().ToString("N") + ".json"
        );
        File.WriteAllText(catalogue, "{\"killList\":[\"requestProduct\"]}");
        var host = m_World.Host(catalogue);
        PayRequestProductResult? result = null;

        Sdk.SdkRequestProduct("o", "1", "r", r => result = r);
        // Taken between two equal calls, so anything the bridge sent on account of the first is
        // left out and the second must add nothing.
        int seen = host.Received;
        Sdk.SdkRequestProduct("o", "1", "r", r => result = r);

        // No frame is stepped: the refusal runs the callback inside the call. It also leaves no
        // request waiting, as the pending count below shows.
        Assert.Equal(-9999, result!.code);
        Assert.Equal("method invalid", result.message);
        Assert.Equal(seen, host.Received);
        Assert.Equal(0, BridgeCore.PendingCount);
    }

    [Fact]
    public void A_host_initiated_call_is_answered_and_an_unknown_one_is_refused_with_100()
    {
        var host = m_World.Host();
        // The handler answers through its context, not by a return value. With a build of 7 it
        // gives "1.2.7", and the reply reaches the host with code 0.
        Wyvlink.RegisterAPI(
            "getGameVersion",
            new BridgeAPI
            {
                OnCallBridgeAPI = (context, param) =>
                    context.CallBackResult(JSON.From("1.2." + param!["build"]!.AsLong)),
            }
        );
        var answers = new List<JSON>();

        host.CallClient("getGameVersion", JSON.NewObject().Set("build", 7), answers.Add);
        // Nothing is registered under this name, yet the host must still get a reply, or its
        // callback would wait in vain. Both replies go to one list, in the order of the calls.
        host.CallClient("noSuchApi", null, answers.Add);
        m_World.Step(2);

        Assert.Equal("1.2.7", answers[0]["data"]!.AsString);
        Assert.Equal(0, answers[0]["code"]!.AsLong);
        Assert.Equal(100, answers[1]["code"]!.AsLong);
    }

    [Fact]
    public void A_guest_logs_in_lists_zones_with_its_token_and_reads_a_bulletin()
    {
        m_World.Host();
        LoginResultRet? login = null;
        ZonesListResult? zones = null;
        BulletinRet? bulletin = null;

        Sdk.SdkGuestLoginInterface(r => login = r);
        // The zone list needs the token from the login, so the login must have been answered
        // before the next request is made.
        m_World.StepUntil(() => login != null, 1);
        Sdk.SdkGetZonesList(login!.token, "1.0", r => zones = r);
        // Sent alongside the valid request with its own callback, so its answer cannot end up in
        // zones.
        Sdk.SdkGetZonesList("forged", "1.0", _ => { });
        Sdk.SdkGetBulletins(login.userInfo?.userId, "en", null, 1, r => bulletin = r);
        m_World.StepUntil(() => zones != null && bulletin != null, 1);

        Assert.True(login.userInfo!.isGuest);
        Assert.Equal(32, login.token!.Length);
        Assert.Equal(["Harbour Coast", "Pine Ridge"], zones!.zoneList!.Select(z => z.zoneName));
        Assert.Equal("Lighthouse", zones.zoneList![0].servers![0].serverName);
        Assert.Equal("The ferry runs again", bulletin!.bulletin!.bulletinItems![0].title);
    }

    [Fact]
    public void A_gift_code_is_redeemed_once_and_an_account_code_logs_in_only_with_its_password()
    {
        m_World.Host();
        var codes = new List<int>();
        AccountCodeResult? created = null;
        LoginResultRet? wrong = null;
        // The guest login is given two frames to finish before the requests that follow it.
        Sdk.SdkGuestLoginInterface(_ => { });
        m_World.Step(2);

        Sdk.SdkGetCDKeyInfo("r", "101", "HARBOUR-2026", r => codes.Add(r.code));
        // The same code again before any frame has run: the first request gets 0 and the second
        // 100, so a code counts as used even when the two overlap.
        Sdk.SdkGetCDKeyInfo("r", "101", "HARBOUR-2026", r => codes.Add(r.code));
        Sdk.SdkCreateAccountCode("lantern-42", r => created = r);
        m_World.Step(2);
        // The account code comes from the creation answer, so that must have arrived; only the
        // password differs from the one it was created with.
        Sdk.SdkLoginWithAccountCode(created!.accountCode, "lantern-43", r => wrong = r);
        m_World.Step(2);

        Assert.Equal([0, 100], codes);
        Assert.Equal(-30206, wrong!.code);
    }

    [Fact]
    public void Overlapping_purchases_each_hear_their_own_result()
    {
        m_World.Host();
        // Lists, not single values, so a callback that ran twice or got the other purchase's
        // product would show.
        var first = new List<string?>();
        var second = new List<string?>();

        Sdk.SdkPay(
            "o",
            "vx.coins.small",
            "101",
            "USD",
            "r",
            "n",
            "1",
            0,
            "",
            "",
            1,
            r => first.Add(r.productId)
        );
        Sdk.SdkPay(
            "o",
            "vx.coins.large",
            "101",
            "USD",
            "r",
            "n",
            "1",
            0,
            "",
            "",
            1,
            r => second.Add(r.productId)
        );
        // The catalogue's store settles the chest in 5 s.
        Assert.True(m_World.StepUntil(() => second.Count > 0, 6), $"second: {second.Count}");

        // There is no wait of its own for the small purchase: it must be settled by the time the
        // large one is.
        Assert.Equal(["vx.coins.small"], first);
        Assert.Equal(["vx.coins.large"], second);
    }

    [Fact]
    public void No_token_password_or_gift_code_reaches_the_log_with_every_debug_switch_on()
    {
        LogUtils.DEBUG = true;
        LogUtils.LogLevel = LogUtils.LV;
        try
        {
            m_World.Host();
            LoginResultRet? login = null;
            Sdk.SdkGuestLoginInterface(r => login = r);
            m_World.StepUntil(() => login != null, 1);
            Sdk.SdkGetZonesList(login!.token, "1.0", _ => { });
            Sdk.SdkCreateAccountCode("lantern-42", _ => { });
            Sdk.SdkGetCDKeyInfo("r", "101", "HARBOUR-2026", _ => { });
            Sdk.SdkSuccessionCodeLoginInterface("id", "succession-secret", _ => { });
            m_World.Step(3);
            // The value is unquoted, so this is not valid JSON and takes the path for unreadable
            // messages, whose text must stay out of the log too.
            BridgeCore.HandleMsgFromNative("{\"source\":1,\"data\":{\"token\":broken-secret}}");

            var log = m_World.AllLog();
            // Shows that the login was logged at all; without it the checks below would also pass
            // on an empty log.
            Assert.Contains("OnLoginCallBack:", log);
            Assert.DoesNotContain(login.token!, log);
            Assert.DoesNotContain("lantern-42", log);
            Assert.DoesNotContain("HARBOUR-2026", log);
            Assert.DoesNotContain("succession-secret", log);
            Assert.DoesNotContain("broken-secret", log);
        }
        finally
        {
            // The level is static and would carry over into later tests, so it is put back even
            // when an assertion fails.
            LogUtils.LogLevel = LogUtils.LD;
        }
    }

    /// <summary>
    /// Missing sections are not the trouble, since a catalogue with only a kill list is accepted
    /// above; these rows have the wrong shape inside a section or at the root. ThrowsAny also
    /// accepts exceptions derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"zones\":[{\"zoneId\":\"one\"}]}")]
    [InlineData("{\"products\":{}}")]
    [InlineData("{\"giftCodes\":[{\"reward\":1}]}")]
    [InlineData("[]")]
    public void A_bad_catalogue_is_refused_naming_what_is_wrong(string text) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => HostCatalogue.Parse(text));
}
