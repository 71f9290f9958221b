/*
 * Exercises the public services against a native side that records messages and never answers by
 * itself. A typical test registers that silent side, calls a service, reads the sent message with
 * Param, and then plays the native reply. Answer replies to one request by its callback id, while
 * Event addresses a target name and so reaches whichever callback is currently held for it.
 * Replies are handled during the call, so no frames are stepped here. Other tests call the
 * converters and record types directly, without the bridge.
 */
using WyvlinkLib;
using ZtSDK;
using ZtSDK.Tests;

namespace TSDK.Tests;

/// <summary>Share, web view, diagnosis, media upload, location, friend chain and monitor services of the public layer.</summary>
public sealed class SharedServicesTests : IDisposable
{
    /// <summary>
    /// The world is built per test, and its constructor and Dispose both reset the SDK's static
    /// state, so callbacks and log lines do not carry over.
    /// </summary>
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>The parameters of the last message sent to a target.</summary>
    private static JSON Param(SilentNative native, string target)
    {
        // The search runs backwards so that a repeated request yields its newest message, under
        // the same lock the recorder takes when adding. A message without parameters gives a JSON
        // null, while a target that was never used throws with its name.
        lock (native.Sent)
            for (int i = native.Sent.Count - 1; i >= 0; i--)
            {
                var m = JSON.Parse(native.Sent[i]);
                if (m["target"]?.AsString == target)
                    return m["param"] ?? JSON.NewNull();
            }
        throw new InvalidOperationException("nothing was sent to " + target);
    }

    private static long CallbackId(SilentNative native, string target)
    {
        // Same newest-first search as Param. The id has to be taken from the sent message because
        // Answer must echo it for the reply to find its caller.
        lock (native.Sent)
            for (int i = native.Sent.Count - 1; i >= 0; i--)
            {
                var m = JSON.Parse(native.Sent[i]);
                if (m["target"]?.AsString == target)
                    return m["callback_id"]!.AsLong;
            }
        throw new InvalidOperationException("nothing was sent to " + target);
    }

    /// <summary>
    /// The data is spliced in as raw JSON, so callers pass a complete JSON value and not a bare
    /// text. The envelope has no target: the id alone selects the waiting callback.
    /// </summary>
    private static void Answer(long id, string data) =>
        BridgeCore.HandleMsgFromNative(
            "{\"source\":1,\"type\":0,\"code\":0,\"callback_id\":" + id + ",\"data\":" + data + "}"
        );

    /// <summary>
    /// The envelope names a target and carries no callback id, so two pending requests for one
    /// target cannot be told apart by the reply.
    /// </summary>
    private static void Event(string target, string data) =>
        BridgeCore.HandleMsgFromNative(
            "{\"source\":2,\"type\":3,\"target\":\"" + target + "\",\"data\":" + data + "}"
        );

    [Theory]
    [InlineData("https://cdn.example/a.png", true)]
    [InlineData("http://cdn.example/a.png", true)]
    [InlineData("/sdcard/shots/a.png", false)]
    [InlineData("/sdcard/http://inside/a.png", true)]
    [InlineData("ftp://cdn.example/a.png", false)]
    public void An_image_goes_to_the_address_field_only_when_it_holds_an_http_scheme(
        string value,
        bool isUrl
    )
    {
        // The same value goes through three record types to show that they share one rule. Exactly
        // one of the two image fields is filled and the other stays null.
        var records = new ShareData[]
        {
            new WhatsAppShare.Image(value),
            new LineShare.Image(value),
            new KakaoShare.Image("t", value),
        };
        foreach (var r in records)
        {
            Assert.Equal(isUrl ? value : null, r.ImageUrl);
            Assert.Equal(isUrl ? null : value, r.ImagePath);
            Assert.Equal(ShareType.Image, r.ShareType);
        }
        Assert.Equal("t", records[2].Title);
    }

    [Fact]
    public void A_panel_link_tells_the_module_to_use_the_panel_and_sends_its_image_as_the_thumbnail()
    {
        var native = m_World.Silent();
        var link = new PanelShare.Link(
            "Harbour",
            "The ferry",
            "https://vx.example",
            "https://i/x.png"
        );

        Share.Service!.Share(link, (_, _) => { });

        // Sharing a panel link sends two messages: one that switches the panel on, and one with
        // the content, where the image address travels as thumbImagePath.
        Assert.True(Param(native, "requestNeedUsePanel")["need"]!.AsBool);
        var data = Param(native, "requestShareContent")["data"]!;
        Assert.Equal(3, data["contentType"]!.AsLong);
        Assert.Equal(0, data["shareSource"]!.AsLong);
        Assert.Equal("https://i/x.png", data["thumbImagePath"]!.AsString);
        // This record is only constructed, never shared. It pins the argument order of path,
        // hashtag and extra JSON, which are all texts and could be swapped unnoticed.
        var video = new FlickaShare.Video("clip.mp4", "#tag", "{}");
        Assert.Equal(
            ("#tag", "{}", "clip.mp4"),
            (video.KibHashtag, video.KibExtraJson, video.VideoPath)
        );
    }

    /// <summary>
    /// Native code 1009 maps to -50001 and 1016 to the -59999 result, with the native code kept in
    /// ExtraCode1. The channel is matched by exact case, so "whatsapp" falls back to Panel, as does
    /// an answer without a channel.
    /// </summary>
    [Theory]
    [InlineData(1009, "WHATSAPP", -50001, ShareSource.WhatsApp)]
    [InlineData(1009, "whatsapp", -50001, ShareSource.Panel)]
    [InlineData(0, null, 0, ShareSource.Panel)]
    [InlineData(1016, "LINE", -59999, ShareSource.Line)]
    public void A_share_answer_reaches_the_latest_callback_with_its_code_and_named_target(
        int code,
        string? channel,
        int error,
        ShareSource source
    )
    {
        m_World.Silent();
        var heard = new List<(string Who, Result Result, ShareSource Source)>();
        // Both shares are pending when the one event arrives. The second callback has replaced the
        // first, which is never called.
        Share.Service!.Share(new TwitterShare.Text("a"), (r, s) => heard.Add(("first", r, s)));
        Share.Service!.Share(new TwitterShare.Text("b"), (r, s) => heard.Add(("second", r, s)));

        Event(
            "requestShareContentResult",
            "{\"code\":"
                + code
                + ",\"message\":\"m\""
                + (channel == null ? "" : ",\"channel\":\"" + channel + "\"")
                + "}"
        );

        var (who, result, got) = Assert.Single(heard);
        Assert.Equal("second", who);
        Assert.Equal((error, code, source), (result.Error, result.ExtraCode1, got));
    }

    [Fact]
    public void A_web_page_without_parameters_fails_at_once_and_one_with_them_sends_its_orientation()
    {
        var native = m_World.Silent();
        Result? shown = null;
        // The null parameter is answered during the call itself, and no show message reaches the
        // native side.
        Webview.Service!.Open(null, r => shown = r, null, null);
        Assert.Equal((-149902, "WebviewParameter is null."), (shown!.Error, shown.Message));
        Assert.DoesNotContain("requestShowWebViewWithCallbackController", native.Targets());

        var plain = new WebviewParameter("News", "https://vx.example/news");
        Assert.Equal(("", WebOrientation.Autorotate), (plain.Source, plain.Orientation));
        Webview.Service!.Open(
            new WebviewParameter("News", "https://vx.example/news")
            {
                Orientation = WebOrientation.Portrait,
            },
            r => shown = r,
            null,
            null
        );
        var data = Param(native, "requestShowWebViewWithCallbackController")["data"]!;
        // The orientation is sent as a number, 2 for Portrait, and the source that was not set
        // goes out as an empty text instead of being left out.
        Assert.Equal((2L, ""), (data["orientation"]!.AsLong, data["fromSource"]!.AsString));

        // The page was opened without an exit delegate, so the exit event only leaves a log line.
        Event("requestExitResult", "{\"code\":0}");
        Assert.Contains("webviewExitDelegate is null.", m_World.AllLog());
        Answer(
            CallbackId(native, "requestShowWebViewWithCallbackController"),
            "{\"code\":0,\"message\":\"\"}"
        );
        // Until the answer, the variable still holds the earlier -149902 failure, so a zero can
        // only have come from the second open.
        Assert.Equal(0, shown.Error);
    }

    /// <summary>
    /// Param returns the newest message, so each event must be read before the next one is
    /// reported.
    /// </summary>
    private static JSON LoggedEvent(SilentNative native) =>
        Param(native, "requestZtLogEvent")["data"]!;

    [Fact]
    public void Diagnosis_events_write_their_numbers_and_codes_with_the_types_the_monitor_expects()
    {
        var native = m_World.Silent();
        Diagnosis.Service!.ReportCdnEvent(new StartUpdateCdnResource { ResourceVersion = "1.2" });
        var start = LoggedEvent(native);
        Assert.Equal("cdn_res_update_start", start["event"]!.AsString);
        Assert.Equal("{\"res_version\":\"1.2\"}", start["category"]!.ToString());

        // The two failure events use the same key with different JSON types: an integer 404 for a
        // failed update and the text "404" for a failed download. Unifying them would change what
        // the monitor receives.
        Diagnosis.Service!.ReportCdnEvent(new UpdateCdnResourceFail { ErrorCode = 404 });
        Assert.Equal(JSONKind.Int, LoggedEvent(native)["category"]!["error_code"]!.Kind);
        Diagnosis.Service!.ReportCdnEvent(new DownloadCdnResourceFail { ErrorCode = "404" });
        Assert.Equal("404", LoggedEvent(native)["category"]!["error_code"]!.AsString);

        Diagnosis.Service!.ReportCdnEvent(
            new UpdateSuccessCdnResource { FileCount = 12, Size = 3.5 }
        );
        var metric = LoggedEvent(native)["metric"]!;
        // The count has to stay a JSON integer, so its kind is checked along with its value, while
        // the size keeps its fraction.
        Assert.Equal(
            (JSONKind.Int, 12L),
            (metric["file_count"]!.Kind, metric["file_count"]!.AsLong)
        );
        Assert.Equal(3.5, metric["size"]!.AsDouble);

        // A null event does not throw; it is logged.
        Diagnosis.Service!.ReportCdnEvent(null);
        Assert.Contains("cdnEvent is null.", m_World.AllLog());
    }

    [Fact]
    public void An_image_pick_crops_only_to_a_ratio_fixed_on_both_sides_with_the_sides_as_texts()
    {
        var native = m_World.Silent();
        MediaUpload.Service!.SelectImage(
            MediaUploadSource.Album,
            MediaUploadAspectRatio.Free,
            (_, _) => { }
        );
        var free = Param(native, "accessLocalImage")["params"]!;
        // With a free ratio the extra_params member is left out altogether, not sent empty.
        Assert.False(free["need_crop"]!.AsBool);
        Assert.False(free.HasKey("extra_params"));

        MediaUpload.Service!.SelectImage(
            MediaUploadSource.Camera,
            MediaUploadAspectRatio.Fixed(16, 9),
            (_, _) => { }
        );
        var crop = Param(native, "accessLocalImage")["params"]!;
        Assert.True(crop["need_crop"]!.AsBool);
        // The sides are numbers in the ratio but quoted texts in the message.
        Assert.Equal("{\"aspect_x\":\"16\",\"aspect_y\":\"9\"}", crop["extra_params"]!.ToString());
        // A zero on either side would leave no usable ratio, so Fixed(16, 0) does not count as
        // fixed. The packed value holds the width in the upper 16 bits and the height in the
        // lower: 16 * 65536 + 9 = 1048585.
        Assert.False(MediaUploadAspectRatio.Fixed(16, 0).IsFixed);
        Assert.Equal((16u << 16) | 9u, MediaUploadAspectRatio.Fixed(16, 9).Value);
    }

    [Fact]
    public void An_upload_sends_its_review_rules_and_reports_progress_then_completion_to_its_own_delegates()
    {
        var native = m_World.Silent();
        var progress = new List<double>();
        MediaUploadRemoteImage? done = null;
        MediaUpload.Service!.UploadImage(
            "shot.png",
            "token",
            MediaUploadReviewConfig.Required(MediaUploadSecurityPolicy.Lenient),
            progress.Add,
            (r, image) => done = image
        );
        var upload = Param(native, "uploadGameImage")["params"]!;
        // The Lenient policy is written as "soft". The text is compared whole, so an added or
        // reordered member would fail the test.
        Assert.Equal(
            "{\"need_review\":true,\"security_policy\":\"soft\"}",
            upload["extra_params"]!.ToString()
        );
        // The task id is taken before the second upload, because Param would then return that
        // upload's message. The request spells the key task_id, while the events spell it taskId.
        var task = upload["task_id"]!.AsString;

        MediaUpload.Service!.UploadImage(
            "shot.png",
            "token",
            MediaUploadReviewConfig.NotRequired(new MediaUploadServer(7, "s1", "r1")),
            null,
            (_, _) => { }
        );
        // Without a review the policy is absent and the server's two texts are sent; its number,
        // 7, does not appear among these parameters.
        Assert.Equal(
            "{\"need_review\":false,\"server_id\":\"s1\",\"role_id\":\"r1\"}",
            Param(native, "uploadGameImage")["params"]!["extra_params"]!.ToString()
        );

        // Two uploads are open by now, and the task id leads both events to the first one's
        // delegates even though the second was started later.
        Event("imageUploadProgress", "{\"code\":0,\"progress\":0.5,\"taskId\":\"" + task + "\"}");
        Event(
            "imageUploadCompletion",
            "{\"code\":0,\"reviewResult\":true,\"imageUrl\":\"https://i/1\",\"storeUri\":\"s\",\"taskId\":\""
                + task
                + "\"}"
        );
        Assert.Equal([0.5], progress);
        Assert.Equal((true, "https://i/1", "s"), (done!.PassedReview, done.URL, done.URI));
    }

    /// <summary>
    /// Codes -11005 and 14 have mappings of their own, while 42 and -321 fall to the general
    /// -189999. The native code survives in ExtraCode1, so the cause can still be told when the
    /// mapped code is the general one.
    /// </summary>
    [Theory]
    [InlineData(-11005, -180212)]
    [InlineData(42, -189999)]
    [InlineData(-321, -189999)]
    [InlineData(14, -180102)]
    public void A_media_failure_keeps_its_native_code_beside_the_mapped_one_and_logs_one_line(
        int native,
        int mapped
    )
    {
        // The count is taken first so that the check measures only what this conversion logs:
        // exactly one error line.
        int errors = m_World.Errors;
        var result = MediaUploadInnerTools.ConvertResult(
            new CallbackResult { code = native, message = "m" }
        );
        Assert.Equal((mapped, native, "m"), (result.Error, result.ExtraCode1, result.Message));
        Assert.Equal(errors + 1, m_World.Errors);
        Assert.Contains(
            "[MediaUpload] Error occured: " + InnerTools.ConvertErrorCode(mapped),
            m_World.AllLog()
        );
    }

    /// <summary>
    /// An answer without a mapping is a success with no entries. A single value that is not a text
    /// spoils the whole map: the third case returns 0 entries although "a" was readable. An array
    /// in place of the object fails the same way.
    /// </summary>
    [Theory]
    [InlineData("\"mapping\":{\"a\":\"https://i/a\",\"b\":\"https://i/b\"}", 0, 2)]
    [InlineData("\"other\":1", 0, 0)]
    [InlineData("\"mapping\":{\"a\":\"https://i/a\",\"b\":7}", -189999, 0)]
    [InlineData("\"mapping\":[1,2]", -189999, 0)]
    public void A_fetch_of_several_images_always_answers_and_a_mapping_of_the_wrong_shape_is_a_failure(
        string members,
        int error,
        int entries
    )
    {
        var native = m_World.Silent();
        (Result Result, Dictionary<string, string> Map)? heard = null;
        MediaUpload.Service!.FetchImages(["a", "b"], (r, map) => heard = (r, map));
        Assert.Equal("[\"a\",\"b\"]", Param(native, "fetchGameImages")["image_uuids"]!.ToString());

        Answer(CallbackId(native, "fetchGameImages"), "{\"code\":0," + members + "}");

        Assert.NotNull(heard);
        Assert.Equal((error, entries), (heard.Value.Result.Error, heard.Value.Map.Count));
    }

    [Fact]
    public void A_rescaled_fetch_gives_its_task_and_address()
    {
        var native = m_World.Silent();
        MediaUploadGameRescaleImage? image = null;
        MediaUpload.Service!.FetchRescaleImage("u", 64, 32, (_, i) => image = i);
        // The width of 64 arrives under image_width as a number, inside the data member of the
        // parameters.
        Assert.Equal(64, Param(native, "fetchGameRescaleImage")["data"]!["image_width"]!.AsLong);

        Answer(
            CallbackId(native, "fetchGameRescaleImage"),
            "{\"code\":0,\"taskId\":\"T\",\"url\":\"U\"}"
        );

        Assert.Equal(("T", "U"), (image!.TaskID, image.URL));
    }

    [Fact]
    public void Voice_lines_carry_their_tag_and_the_debug_ones_wait_for_the_debug_level()
    {
        m_World.Silent();
        VoiceLog.LogInfo(VoiceTag.IMVoice, "M", new Result(0, "ok"));
        // The result's own text is appended after the message, so this line also depends on the
        // format of Result.ToString.
        Assert.Contains("{IMVoice}M ,Result====ErrorCode:0, Message:ok", m_World.AllLog());
        // The world sets the SDK logger to the Info level, which is why the debug line must be
        // missing from the log.
        VoiceLog.LogDebug(VoiceTag.ASRVoice, "hidden");
        Assert.DoesNotContain("hidden", m_World.AllLog());
        // Reading the property twice gives the same object, so state held by the voice service
        // lasts between calls.
        Assert.Same(Voice.Service!.IMVoice, Voice.Service!.IMVoice);
    }

    [Fact]
    public void A_voice_message_s_local_path_comes_back_to_the_latest_fetch()
    {
        var native = m_World.Silent();
        IMVoice.VoiceFileInfo? file = null;
        Result? result = null;
        Voice.Service!.IMVoice.FetchLocalPath("v1", (r, info) => (result, file) = (r, info));
        Assert.Equal("v1", Param(native, "requestFetchLocalPath")["data"]!["voiceId"]!.AsString);

        // The reply is an event without a callback id, so it goes to the callback of the latest
        // fetch.
        Event(
            "requestFetchLocalPathResult",
            "{\"code\":0,\"voiceId\":\"v1\",\"localPath\":\"/voice/v1.amr\"}"
        );

        Assert.Equal(
            ("v1", "/voice/v1.amr", 0),
            (file!.VoiceID, file.VoiceLocalFilePath, result!.Error)
        );
    }

    /// <summary>
    /// The pair 360 and 360 stands for no position. A lone 360, as in the second case, does not
    /// suppress anything, and both coordinates are sent.
    /// </summary>
    [Theory]
    [InlineData(360.0, 360.0, false)]
    [InlineData(360.0, 10.0, true)]
    [InlineData(12.5, 55.1, true)]
    public void A_near_points_search_sends_a_position_unless_both_coordinates_are_360(
        double latitude,
        double longitude,
        bool position
    )
    {
        var native = m_World.Silent();
        // The constructor takes the longitude before the latitude, the reverse of the order in the
        // test's parameters.
        var query = new TargetRangeOfPoi("shops", 0, 500, longitude, latitude, 5, []);

        Location.Service!.FetchNearPoiData(query, (_, _) => { });

        var data = Param(native, "requestGetNearPoiData")["data"]!;
        Assert.Equal(position, data.HasKey("latitude"));
        Assert.Equal(position, data.HasKey("longitude"));
        // An empty filter list is left out of the message instead of being sent as an empty array.
        Assert.False(data.HasKey("filters"));
    }

    /// <summary>
    /// Each case makes just one number negative, so the property named in the log must be the one
    /// that was refused. Zero is accepted as a minimum distance, since the first and third cases
    /// are not blamed on it.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, "LimitedNumberOfSet")]
    [InlineData(5, -1, 10, "MinimumDistanceFromPoint")]
    [InlineData(5, 0, -1, "MaximumDistanceFromPoint")]
    public void A_bad_near_points_search_is_logged_and_never_answered(
        int limit,
        double min,
        double max,
        string named
    )
    {
        var native = m_World.Silent();
        bool called = false;
        Location.Service!.FetchNearPoiData(
            new TargetRangeOfPoi("shops", min, max, limit, null),
            (_, _) => called = true
        );
        // The refusal shows only in the log: the callback stays silent, so a caller waiting for it
        // gets no signal.
        Assert.False(called);
        Assert.DoesNotContain("requestGetNearPoiData", native.Targets());
        Assert.Contains(named, m_World.AllLog());
    }

    [Fact]
    public void Near_points_arrive_in_order_and_an_answer_without_points_is_an_empty_list()
    {
        m_World.Silent();
        var heard = new List<List<NearPoiData?>>();
        var query = new TargetRangeOfPoi("shops", 0, 500, 5, null);
        Location.Service!.FetchNearPoiData(query, (_, list) => heard.Add(list));
        Event(
            "requestGetPoiDataResult",
            "{\"code\":0,\"data\":{\"points\":[{\"primaryKey\":\"p1\",\"distance\":12.5,\"properties\":{\"kind\":\"inn\"},\"latLng\":{\"latitude\":1,\"longitude\":2}}]}}"
        );
        // The second search is sent after the first was answered, so each event meets its own
        // callback. An answer with no data gives an empty list, never null, and adds a log line.
        Location.Service!.FetchNearPoiData(query, (_, list) => heard.Add(list));
        Event("requestGetPoiDataResult", "{\"code\":0}");

        var p = Assert.Single(heard[0])!;
        Assert.Equal(
            ("p1", 12.5, "inn", 1.0, 2.0),
            (p.UniqueIdentifier, p.DistanceFromPoint, p.Properties["kind"], p.Latitude, p.Longitude)
        );
        Assert.Empty(heard[1]);
        Assert.Contains(
            "Get Near PoiData return null, see error code and message.",
            m_World.AllLog()
        );
    }

    [Fact]
    public void An_unknown_local_location_is_null_and_a_fresh_record_prints_its_defaults()
    {
        m_World.Silent();
        // The silent native side supplies no location, and that comes back as null instead of an
        // empty record. A new record prints unset texts as nothing, the number as 0 and the flag
        // as False.
        Assert.Null(Location.Service!.GetLocalLocationInfo());
        var text = new LocationInfo().ToString();
        Assert.StartsWith("{country= , countryCode= , administrativeArea= ", text);
        Assert.EndsWith(", administrativeAreaGeoNameId= 0, isDisputed= False}", text);
    }

    /// <summary>
    /// Codes -1204 and -109800 have their own mappings, -1203 falls to the general -299999, and 0
    /// stays 0 so that success is not turned into an error.
    /// </summary>
    [Theory]
    [InlineData(-1204, -290004)]
    [InlineData(-1203, -299999)]
    [InlineData(-109800, -290001)]
    [InlineData(0, 0)]
    public void Friend_chain_codes_map_into_their_range_keeping_the_native_one(
        int native,
        int mapped
    )
    {
        var result = FriendChainInnerTools.ConvertFriendChainError(
            new CallbackResult { code = native }
        );
        Assert.Equal((mapped, native), (result.Error, result.ExtraCode1));
    }

    [Fact]
    public void A_friend_chain_answer_without_a_callback_is_only_logged_and_one_with_it_gets_the_list_text()
    {
        var native = m_World.Silent();
        // The request is sent even without a callback, and the answer to it must end in a log line
        // and not in a null call.
        FriendChain.Service!.QueryFriendChainPermission(AuthType.Facebook, null);
        Assert.Equal(6, Param(native, "hasOpenFriendChainPermission")["type"]!.AsLong);
        Answer(
            CallbackId(native, "hasOpenFriendChainPermission"),
            "{\"code\":0,\"havePermission\":true}"
        );
        Assert.Contains("QueryFriendChainPermissionCallback is null", m_World.AllLog());

        string? info = null;
        FriendChain.Service!.QueryFriendChainInfo(
            AuthType.Facebook,
            true,
            (_, text) => info = text
        );
        Answer(
            CallbackId(native, "showFriendChain"),
            "{\"code\":0,\"message\":\"\",\"jsonObj\":{\"friends\":[]}}"
        );
        // The native side sends jsonObj as an object, and the caller receives it as JSON text
        // embedded in a longer description.
        Assert.Contains("jsonData='{\"friends\":[]}'", info);
    }

    [Fact]
    public void Analytics_events_with_empty_parameters_are_dropped_and_the_gift_kinds_keep_their_texts()
    {
        var native = m_World.Silent();
        // An empty text and null are both treated as missing parameters, one tried on each
        // service, and neither event reaches the native side.
        Report.Service!.ET.ReportTrackEvent("open", "");
        Firebase.Service!.SendAnalyticsEvent("open", null);
        Assert.DoesNotContain("requestTrackEvent", native.Targets());
        Assert.DoesNotContain("sendAnalyticsEvent", native.Targets());
        Firebase.Service!.SendPayAnalyticsEvent("buy", 4.99f, "USD");
        Assert.Equal("USD", Param(native, "sendPayAnalyticsEvent")["currency"]!.AsString);
        Assert.Contains("registerFirebase", native.Targets());
        // The gift kind prints in lower case, unlike its member name, so the printed text must be
        // kept when the member is renamed.
        Assert.Equal("combo", GiftType.Combo.ToString());
    }

    /// <summary>
    /// Permissions and grants are paired by position: 0 is AlwaysAllow, -1 Deny and -2
    /// DenyWithoutPromp. When a permission is repeated the later grant wins, so camera ends with
    /// -2. When the grants run short the result is Unreadable, yet the pairs already read are kept.
    /// </summary>
    [Theory]
    [InlineData("[\"camera\",\"microphone\"]", "[0,-1]", 0, "camera AlwaysAllow, microphone Deny")]
    [InlineData("[\"camera\",\"camera\"]", "[-1,-2]", 0, "camera DenyWithoutPromp")]
    [InlineData("[\"camera\",\"microphone\"]", "[0]", AnswerCodes.Unreadable, "camera AlwaysAllow")]
    public void A_permission_answer_names_each_permission_s_result_and_a_short_one_is_a_failure(
        string permissions,
        string grants,
        int error,
        string results
    )
    {
        var native = m_World.Silent();
        var heard = new List<(Result Result, PermissionInfo Info)>();
        // This callback would record -1, but the second request replaces it, so the single entry
        // found later belongs to the second.
        App.Service!.RequestPermission(
            ["camera"],
            (_, _) => heard.Add((new Result(-1), new PermissionInfo())),
            null
        );
        App.Service!.RequestPermission(
            ["camera", "microphone"],
            (r, i) => heard.Add((r, i)),
            "{\"role\":\"hero\"}"
        );
        // The third argument is JSON text, sent on its own as a parsed object in a setGameInfo
        // message.
        Assert.Equal("hero", Param(native, "setGameInfo")["gameInfo"]!["role"]!.AsString);

        Event(
            "requestPermissionsResult",
            "{\"code\":0,\"isAllGranted\":false,\"permissions\":"
                + permissions
                + ",\"grantResults\":"
                + grants
                + "}"
        );

        var (result, info) = Assert.Single(heard);
        Assert.Equal(error, result.Error);
        Assert.False(info.IsAllGranted);
        Assert.Equal(
            results,
            string.Join(", ", info.GrantResults.Select(p => p.Key + " " + p.Value))
        );
        // Game info that is not JSON throws to the caller instead of reaching the callback.
        // ThrowsAny is needed because the JSON reader raises a type derived from JsonException.
        Assert.ThrowsAny<global::System.Text.Json.JsonException>(() =>
            App.Service!.RequestPermission(["camera"], (_, _) => { }, "not json")
        );
    }

    /// <summary>
    /// Level 2 reads as Medium, while 4 and -1, just beyond either end, become Default. The age and
    /// the tips are still carried over in those cases.
    /// </summary>
    [Theory]
    [InlineData(2, TSDK.RealNameAuthLevel.Medium)]
    [InlineData(4, TSDK.RealNameAuthLevel.Default)]
    [InlineData(-1, TSDK.RealNameAuthLevel.Default)]
    public void A_real_name_level_outside_one_to_three_reads_as_default(
        int native,
        TSDK.RealNameAuthLevel level
    )
    {
        var answer = JsonMapper.ToObject<RealNameAuthRet>(
            "{\"code\":0,\"authLevel\":" + native + ",\"age\":17,\"anti_addiction_tips\":\"rest\"}"
        );
        var result = RealNameAuthResult.From(answer);
        Assert.Equal((level, 17, "rest"), (result.AuthLevel, result.Age, result.AntiAdditionTips));
    }

    [Fact]
    public void A_verified_real_name_keeps_the_name_and_number_but_neither_text_form_shows_them()
    {
        var answer = JsonMapper.ToObject<RealNameVerifyRet>(
            "{\"code\":0,\"isVerified\":true,\"realName\":\"Ada Quill\",\"identityNumber\":\"110105199001011234\"}"
        );
        var info = RealNameInfo.From(answer);
        Assert.Equal(
            (true, "Ada Quill", "110105199001011234"),
            (info.IsVerified, info.RealName, info.IdentityNumber)
        );
        // Both the public record and the bridge answer are printed, since either could end up in a
        // log. Searching for fragments also catches a form that hides only part of the name or
        // number.
        foreach (var text in new[] { info.ToString(), answer.ToString() })
        {
            Assert.DoesNotContain("Ada", text);
            Assert.DoesNotContain("1101051990", text);
        }
    }
}
