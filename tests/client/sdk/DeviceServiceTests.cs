/*
 * Exercises the public device services from both ends: the messages they send to the native side,
 * and the results they make of its answers. SdkWorld supplies that side in two forms. Silent()
 * only records what is sent, so a test reads it back with Count or To and plays the answer itself
 * through Event; Host() gives the desktop host, which answers by itself. The code converters and
 * the point-of-interest record are plain calls and need neither. xUnit builds a new instance for
 * each test case, so recorded messages and logged errors start afresh in m_World, which Dispose
 * then ends.
 */
using WyvlinkLib;
using ZtSDK;
using ZtSDK.Tests;

namespace TSDK.Tests;

/// <summary>The device status, bulletin, experiment and point-of-interest parts of the public layer.</summary>
public sealed class DeviceServiceTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Counts from the start of the test, not since the last check, so a later expectation has to
    /// include the earlier messages.
    /// </summary>
    private static int Count(SilentNative native, string target) =>
        native.Targets().Count(t => t == target);

    /// <summary>The messages sent to one target, asynchronous and synchronous alike.</summary>
    private static List<string> To(SilentNative native, string target)
    {
        // Asynchronous messages come first and synchronous ones after them, whatever order they
        // were sent in, so the list says nothing about order between the two kinds.
        var list = new List<string>();
        // The lock keeps a sender that takes the same lock from changing the list while it is
        // being enumerated.
        lock (native.Sent)
            foreach (var s in native.Sent.Concat(native.SentSync))
                if (JSON.Parse(s)["target"]?.AsString == target)
                    list.Add(s);
        return list;
    }

    [Fact]
    public void A_charging_receiver_is_registered_from_the_first_handler_to_the_last()
    {
        var native = m_World.Silent();
        var service = System.Service!;
        // The handlers are held in variables because -= finds a handler by its delegate; a lambda
        // written again at the removal would be a different one and remove nothing.
        SystemFetchChargingStatusEventHandler first = _ => { };
        SystemFetchChargingStatusEventHandler second = _ => { };

        service.ChargingEvent += first;
        service.ChargingEvent += second;
        Assert.Equal(1, Count(native, SDKMethodName.BatteryRegisterReceiver));

        // One handler still listens here, so the native receiver has to stay; only the removal
        // below, which leaves none, may send the unregister message.
        service.ChargingEvent -= first;
        Assert.Equal(0, Count(native, SDKMethodName.BatteryUnregisterReciver));

        service.ChargingEvent -= second;
        Assert.Equal(1, Count(native, SDKMethodName.BatteryUnregisterReciver));

        service.ChargingEvent += first;
        // Two in total: the registration made by the very first handler and the one made now,
        // after the event had become empty.
        Assert.Equal(2, Count(native, SDKMethodName.BatteryRegisterReceiver));
    }

    /// <summary>
    /// The data argument is pasted in as raw JSON, so a text value must bring its own quotes.
    /// Handlers run before this returns, which is why callers assert straight afterwards without
    /// stepping a frame.
    /// </summary>
    private static void Event(string target, string data) =>
        BridgeCore.HandleMsgFromNative(
            "{\"source\":2,\"type\":3,\"target\":\"" + target + "\",\"data\":" + data + "}"
        );

    [Fact]
    public void A_headset_broadcast_reaches_the_handlers_and_a_throwing_one_is_caught_and_logged()
    {
        m_World.Silent();
        var heard = new List<bool>();
        System.Service!.HeadsetEvent += heard.Add;
        System.Service!.HeadsetEvent += _ => throw new InvalidOperationException("game code");

        // An exception leaving this call would end the test, so reaching the assertions shows it
        // was caught; its message in the log shows it was not swallowed.
        Event("headsetRegisterResult", "{\"status\":true}");

        Assert.Equal([true], heard);
        Assert.Contains("game code", m_World.AllLog());
    }

    /// <summary>
    /// Zero stays zero and logs nothing. The codes 1 and -1405 have their own places, -190001 and
    /// -190007, while -1000 and 2 share -199999, so only ExtraCode1 still tells those two apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, -190001, 1)]
    [InlineData(-1405, -190007, 1)]
    [InlineData(-1000, -199999, 1)]
    [InlineData(2, -199999, 1)]
    public void Translation_codes_move_into_their_range_and_failures_are_logged(
        int native,
        int code,
        int errors
    )
    {
        var r = TranslateInnerTools.ConvertTranslateResult(
            new CallbackResult { code = native, message = "m" }
        );

        Assert.Equal((code, native, "m"), (r.Error, r.ExtraCode1, r.Message));
        Assert.Equal(errors, m_World.Errors);
    }

    [Fact]
    public void A_translation_asks_with_its_type_and_hands_back_the_texts_with_the_code()
    {
        var native = m_World.Silent();
        (Result Result, List<string>? Texts)? got = null;

        Translate.Service!.Translate(["hola"], TranslateMimeType.HTMLATag, (r, t) => got = (r, t));
        // Code 1 becomes an error, yet the texts sent with it must still arrive: the callback gets
        // both the converted result and the list.
        Event("requestTranslateTextResult", "{\"code\":1,\"translateResult\":[\"hello\"]}");

        Assert.Contains("text_html_atag", To(native, "requestTranslateTextWithMimeType").Single());
        Assert.Equal((-190001, 1), (got!.Value.Result.Error, got.Value.Result.ExtraCode1));
        Assert.Equal(["hello"], got.Value.Texts!);
    }

    [Fact]
    public void Brightness_outside_zero_to_one_is_refused_and_nothing_is_sent()
    {
        var native = m_World.Silent();
        var service = System.Service!;

        // The upper bound is inclusive, so exactly 1.0 passes and 1.01 does not.
        service.ScreenBrightness = 1.0;
        Assert.Throws<ArgumentOutOfRangeException>(() => service.ScreenBrightness = 1.01);
        // Comparisons with NaN are false, so a check for "below 0 or above 1" alone would let it
        // through; it needs a refusal of its own.
        Assert.Throws<ArgumentOutOfRangeException>(() => service.ScreenBrightness = double.NaN);

        // One message for three assignments: the refused values throw before anything is sent.
        Assert.Equal(1, Count(native, SDKMethodName.SetScreenBrightness));
        Assert.Contains("\"brightness\":1", To(native, SDKMethodName.SetScreenBrightness).Single());
    }

    [Fact]
    public void The_desktop_host_answers_the_status_reads()
    {
        m_World.Host();
        var service = System.Service!;

        // No frame is stepped before these reads, so the host has to answer them within the call.
        Assert.Equal(NetworkState.Wifi, service.NetworkState);
        Assert.True(service.Charging);
        Assert.Equal(100, service.Electricity);
        Assert.False(service.HeadsetPlugging);
    }

    /// <summary>
    /// Codes are shifted by -280000, so -1001 becomes -281001 and -5000 becomes -285000. Zero is
    /// kept, and -7 falls to the catch-all -289999. ExtraCode1 carries the detail's own code, 12,
    /// not the native status code as in a translation.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1001, -281001)]
    [InlineData(-1010, -281010)]
    [InlineData(-3000, -283000)]
    [InlineData(-5000, -285000)]
    [InlineData(-7, -289999)]
    public void Native_status_codes_move_into_the_system_range_keeping_the_rest(
        int native,
        int code
    )
    {
        var answer = new CallbackResult
        {
            code = native,
            message = "m",
            detailErrorInfo = new DetailErrorInfo { errorCode = 12, errorMsg = "detail" },
        };

        var r = SystemInnerTools.ConvertSystemError(answer);

        Assert.Equal(
            (code, 12, "m", "detail"),
            (r.Error, r.ExtraCode1, r.Message, r.ExtraMessage1)
        );
    }

    [Fact]
    public void Bulletins_of_a_language_arrive_as_plain_records_from_the_host()
    {
        m_World.Host();
        (Result Result, BulletinInfo? Page)? got = null;

        Bulletin.Service!.FetchBulletins(
            new BulletinConfig(1) { Language = "en" },
            (r, page) => got = (r, page)
        );

        // The limit is in seconds of the world's clock; frames are stepped until the host's answer
        // has come through.
        Assert.True(m_World.StepUntil(() => got != null, 1), "no answer came");
        Assert.Equal(0, got!.Value.Result.Error);
        Assert.NotEmpty(got.Value.Page!.BulletinItems);
        Assert.All(got.Value.Page.BulletinItems, b => Assert.False(string.IsNullOrEmpty(b.Title)));
    }

    /// <summary>
    /// Three ways to fail: text that is no JSON, valid JSON whose root is an array, and an object
    /// cut off before its value.
    /// </summary>
    [Theory]
    [InlineData("plain words")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":")]
    public void Extra_info_that_is_not_a_json_object_is_answered_at_once_and_nothing_is_sent(
        string extra
    )
    {
        var native = m_World.Silent();
        Result? result = null;

        Bulletin.Service!.FetchBulletins(
            new BulletinConfig(2) { ExtraInfo = extra },
            (r, page) => result = r
        );

        // Nothing is stepped before this, so the callback must already have run inside
        // FetchBulletins.
        Assert.Equal(
            (ErrorCode.BulletinInvalidJsonString, "extraInfo invalid json string"),
            (result!.Error, result.Message)
        );
        Assert.Empty(To(native, SDKMethodName.RequestBulletins));
    }

    [Fact]
    public void A_config_with_only_a_scene_sends_the_scene_and_no_texts()
    {
        var native = m_World.Silent();

        // A null callback is allowed: the request still goes out.
        Bulletin.Service!.FetchBulletins(new BulletinConfig(2), null);

        var sent = To(native, SDKMethodName.RequestBulletins).Single();
        Assert.Contains("\"scene\":2", sent);
        // Unset texts are left out altogether, not sent as null or empty. The quotes around the
        // name make the search match a key and not part of a longer word.
        foreach (
            var field in new[] { "openId", "language", "region", "serverId", "zoneId", "roleId" }
        )
            Assert.DoesNotContain("\"" + field + "\"", sent);
    }

    /// <summary>
    /// Negative codes are shifted by -80000, so -1001 becomes -81001; zero and the positive 1002
    /// pass unchanged. The native code is kept in ExtraCode1 in either case.
    /// </summary>
    [Theory]
    [InlineData(-1001, -81001)]
    [InlineData(-5000, -85000)]
    [InlineData(1002, 1002)]
    [InlineData(0, 0)]
    public void Bulletin_codes_convert_and_keep_the_native_code(int native, int code)
    {
        var r = BulletinInnerTools.ConvertBulletinRet(
            new BulletinRet { code = native, message = "m" }
        );

        Assert.Equal((code, native, 0, "m"), (r.Error, r.ExtraCode1, r.ExtraCode2, r.Message));
    }

    [Fact]
    public void A_page_drops_missing_items_and_a_page_without_a_list_is_none()
    {
        var page = new ZtBulletin
        {
            bulletinItems = [new ZtBulletinItem { title = "a", times = 3 }, null!],
            totalPage = 4,
            filters = JSON.NewObject().Set("tab", "news"),
        };

        var info = BulletinInnerTools.ConvertZtBulletin(page)!;

        Assert.Equal(("a", 3), (info.BulletinItems.Single().Title, info.BulletinItems[0].Times));
        Assert.Equal((4, "{\"tab\":\"news\"}"), (info.TotalPage, info.Filters));
        // A page without a list converts to null, not to a page with no items, so callers must be
        // ready for a missing page.
        Assert.Null(BulletinInnerTools.ConvertZtBulletin(new ZtBulletin()));
        Assert.Null(BulletinInnerTools.ConvertZtBulletin(null));
    }

    [Fact]
    public void An_experiment_reaches_the_native_side_in_its_own_argument_order()
    {
        var native = m_World.Silent();

        // The public order is K, D, O, T, but the message carries K, T, O, D; single letters as
        // values make a swapped pair visible.
        ABTest.Service!.RegisterExperiment("K", "D", "O", "T", false);

        // The bridge registers its own kill-list experiment first.
        var sent = To(native, SDKMethodName.RequestRegisterExperiment)
            .Single(m => m.Contains("\"K\"", StringComparison.Ordinal));
        // A missing value fails too: IndexOf gives -1 for it, which breaks the rising chain.
        Assert.True(
            sent.IndexOf("\"K\"", StringComparison.Ordinal)
                < sent.IndexOf("\"T\"", StringComparison.Ordinal)
                && sent.IndexOf("\"T\"", StringComparison.Ordinal)
                    < sent.IndexOf("\"O\"", StringComparison.Ordinal)
                && sent.IndexOf("\"O\"", StringComparison.Ordinal)
                    < sent.IndexOf("\"D\"", StringComparison.Ordinal),
            sent
        );
        Assert.Contains("\"isBindUser\":false", sent);
    }

    [Fact]
    public void An_empty_experiment_key_is_logged_once_and_still_asked()
    {
        var native = m_World.Silent();

        ABTest.Service!.GetExperimentValue("", true);

        Assert.Single(
            m_World.Log,
            l =>
                l.Type == VxEngine.LogType.Error
                && l.Text.Contains("Experiment key is null.", StringComparison.Ordinal)
        );
        Assert.Contains(
            To(native, SDKMethodName.RequestGetExperiment),
            m => m.Contains("\"key\":\"\"", StringComparison.Ordinal)
        );
        Assert.NotNull(Adjust.Service);
    }

    [Fact]
    public void A_point_search_without_a_position_keeps_360_and_says_so()
    {
        // The constructor without coordinates fills in 360 for both, a value no real longitude or
        // latitude reaches. HasPosition goes by the value, so passing 360 explicitly also counts
        // as no position.
        var near = new TargetRangeOfPoi("shops", 0, 50, 10, null);
        var placed = new TargetRangeOfPoi("shops", 0, 50, 360.0, 360.0, 10, null);
        var real = new TargetRangeOfPoi("shops", 0, 50, 121.5, 31.2, 10, null);

        Assert.Equal((360.0, 360.0), (near.Longitude, near.Latitude));
        Assert.False(near.HasPosition);
        Assert.False(placed.HasPosition);
        Assert.True(real.HasPosition);
    }
}
