/*
 * Drives the optional modules through their holders and checks both the recorded wire text and the
 * callbacks. Where a test needs a native answer, it feeds one in by hand with Event, because the
 * silent native side only records what it is sent. The monitor test uses a host that keeps a list
 * of entries instead, and the sampler test swaps the timer's static clock. Holders are kept
 * between calls, so Dispose forgets them before it disposes of the world they were used in.
 */
using WyvlinkLib;
using ZtSDK.Desktop;

namespace ZtSDK.Tests;

/// <summary>The optional modules of the lower layer: holders, their wire parameters and their answers.</summary>
public sealed class ModuleTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose()
    {
        // A holder left in place would be handed to the next test, still tied to this world and
        // with its registration already done.
        ZtPushMgr.Forget();
        ZtTranslateMgr.Forget();
        ZtVoiceMgr.Forget();
        ZtShareMgr.Forget();
        ZtMediaUploadMgr.Forget();
        KRTSDKMgr.Forget();
        m_World.Dispose();
    }

    /// <summary>
    /// Picks the latest message for the target by matching raw text, so it relies on the JSON being
    /// written without spaces. Last throws if nothing was sent to that target.
    /// </summary>
    private static JSON Sent(SilentNative native, string target) =>
        JSON.Parse(native.Sent.Last(s => s.Contains("\"target\":\"" + target + "\"")));

    /// <summary>
    /// The data is spliced in as it stands and must be valid JSON itself. No callback id is sent,
    /// so only the target can lead the message to a listener.
    /// </summary>
    private static void Event(string target, string data) =>
        BridgeCore.HandleMsgFromNative(
            "{\"source\":2,\"type\":3,\"target\":\"" + target + "\",\"data\":" + data + "}"
        );

    [Fact]
    public void A_holder_is_made_once_and_its_module_registers_once()
    {
        var native = m_World.Silent();

        Assert.Same(ZtTranslateMgr.instance, ZtTranslateMgr.instance);

        // The holder was read twice above, yet one registration message went out.
        Assert.Single(native.Targets(), "registerTranslate");
        Assert.True(ZtSDKMgr.IsVoiceWork());
        Assert.False(ZtSDKMgr.IsAdWork());
    }

    [Fact]
    public void A_notification_that_is_never_answered_still_ends_with_a_time_out()
    {
        var native = m_World.Silent();
        var results = new List<LocalPushResult>();

        ZtPushMgr.instance.SDK.SDKAddLocalPushCountdownOnce(
            new LocalPushModel
            {
                body = "b",
                timeInterval = 60,
                userInfo = JSON.NewObject().Set("x", 1),
            },
            results.Add
        );
        ZtPushMgr.instance.SDK.SDKRemoveAllLocalPush();
        // Nothing answers the request, so the time-out alone can end it, and it reports -321 to
        // the callback.
        Assert.True(m_World.StepUntil(() => results.Count > 0, 62), $"results: {results.Count}");

        Assert.Equal(-321, results.Single().code);
        // Unset texts differ on the wire: title and subTitle go as null, identifier as an empty
        // string. The userInfo given above is not part of the message.
        Assert.Equal(
            "{\"title\":null,\"subTitle\":null,\"body\":\"b\",\"timeInterval\":60,\"identifier\":\"\"}",
            Sent(native, "localPushCountdownOnce")["param"]!.ToString()
        );
        // A request without arguments leaves the param key out altogether.
        Assert.False(Sent(native, "localPushRemoveAllIdentifier").HasKey("param"));
    }

    [Fact]
    public void A_translation_sends_its_texts_as_one_string_and_stops_listening_at_its_answer()
    {
        var native = m_World.Silent();
        var answers = new List<TranslateRet>();

        ZtTranslateMgr.instance.SDK.TranslateText(["a", "b"], (ZtTranslateMimeType)3, answers.Add);
        Event("requestTranslateTextResult", "{\"translateResult\":[\"x\",\"y\"]}");
        // The first answer ended the listening, so this one must find nobody and add no second
        // result.
        Event("requestTranslateTextResult", "{\"translateResult\":[\"z\"]}");

        var param = Sent(native, "requestTranslateTextWithMimeType")["param"]!;
        // The list travels as a string that holds a JSON array, not as an array, which is why it
        // is read with AsString.
        Assert.Equal("[\"a\",\"b\"]", param["translateStrings"]!.AsString);
        Assert.False(param.HasKey("translateMimeType"));
        Assert.Equal(["x", "y"], answers.Single().translateResult!);
    }

    /// <summary>
    /// Implements both callback interfaces, so one object can take both roles; the "im" and "asr"
    /// prefixes show through which interface a start event came in.
    /// </summary>
    private sealed class Recorder : IIMVoiceRecordCallback, IASRVoiceRecordCallback
    {
        public readonly List<string> Heard = [];

        public void OnStartRecord(CallbackResult result) => Heard.Add("im start");

        public void OnFinishRecord(FinishRecordResult result) =>
            Heard.Add("im finish " + result.voiceId);

        public void OnNotifyLeftSecond(NotifyLeftSecondResult result) { }

        public void OnNotifyVolume(NotifyVolumeResult result) =>
            Heard.Add("volume " + result.volume);

        public void OnExceedLimitTime(CallbackResult result) { }

        public void OnASRInit(CallbackResult result) { }

        public void OnEngineStart(CallbackResult result) { }

        public void OnEngineStop(CallbackResult result) { }

        public void OnEngineError(CallbackResult result) { }

        public void OnASRStartRecord(CallbackResult result) => Heard.Add("asr start");

        public void OnASRStopRecord(CallbackResult result) { }

        public void OnASRCancelRecord(CallbackResult result) { }
    }

    [Fact]
    public void Voice_events_follow_the_last_subscriber_and_stop_at_release()
    {
        m_World.Silent();
        var voice = ZtVoiceMgr.instance.SDK;
        var recorder = new Recorder();
        var paths = new List<string?>();

        voice.IMVoiceStartRecord(recorder);
        voice.IMFetchLocalPath("v1", r => paths.Add(r.localPath));
        Event("requestNotifyVolumeResult", "{\"volume\":1}");
        Event("requestStartRecordResult", "{}");
        // Takes the subscription over from the recording started above: the same start event that
        // was heard as "im start" is now heard as "asr start".
        voice.InitASR(0, recorder);
        Event("requestStartRecordResult", "{}");
        // Drops the voice subscriber, so the finish event below is not heard. The path request has
        // its own callback and is still answered after the release.
        voice.IMVoiceRelease();
        Event("requestFinishRecordResult", "{\"voiceId\":\"v1\"}");
        Event("requestFetchLocalPathResult", "{\"localPath\":\"/voice/v1\"}");

        Assert.Equal(["volume 1", "im start", "asr start"], recorder.Heard);
        Assert.Equal(["/voice/v1"], paths);
    }

    [Fact]
    public void Two_shares_before_a_result_send_safe_texts_and_the_result_goes_to_the_later_one()
    {
        var native = m_World.Silent();
        var first = new List<int>();
        var second = new List<int>();
        var share = ZtShareMgr.instance.sSDK;

        // A null title and an empty description; both must go out as empty strings.
        share.SdkShareContent(
            null,
            "",
            null,
            null,
            null,
            null,
            null,
            null,
            ZtShareContentType.ZtShareContentTypeText,
            ZtShareSource.ZtShareSourceLine,
            r => first.Add(r.code)
        );
        // Takes the place of the first call's callback, as the result event carries nothing to
        // tell two shares apart. The first callback is then never called.
        share.SdkShareContent(
            "t",
            "d",
            null,
            null,
            null,
            null,
            null,
            null,
            ZtShareContentType.ZtShareContentTypeText,
            ZtShareSource.ZtShareSourceLine,
            r => second.Add(r.code)
        );
        Event("requestShareContentResult", "{\"code\":1009}");

        // First, not Last, because the message with the null title is the one to check. The
        // closing quote in the pattern keeps longer target names from matching.
        var data = JSON.Parse(native.Sent.First(s => s.Contains("\"requestShareContent\"")))[
            "param"
        ]!["data"]!;
        Assert.Equal(("", ""), (data["title"]!.AsString, data["desc"]!.AsString));
        Assert.Empty(first);
        Assert.Equal([1009], second);
    }

    [Fact]
    public void Upload_events_are_routed_by_task_and_forgotten_at_completion()
    {
        m_World.Silent();
        var holder = ZtMediaUploadMgr.instance;
        var progress = new List<double>();
        var done = new List<string?>();

        // The returned id is what ties later events to these two callbacks.
        var task = holder.SDK.SdkUploadGameImage(
            "/shot.png",
            null,
            r => done.Add(r.imageUrl),
            r => progress.Add(r.progress)
        );
        Event("imageUploadProgress", "{\"taskId\":\"" + task + "\",\"progress\":0.5}");
        // No upload has this id, so the event is dropped instead of reaching the only task there
        // is.
        Event("imageUploadProgress", "{\"taskId\":\"other\",\"progress\":0.7}");
        Event("imageUploadCompletion", "{\"taskId\":\"" + task + "\",\"imageUrl\":\"u\"}");
        // Completion has removed the task from both maps, so this late progress is not heard and
        // the list stays at 0.5.
        Event("imageUploadProgress", "{\"taskId\":\"" + task + "\",\"progress\":0.9}");

        Assert.Equal([0.5], progress);
        Assert.Equal(["u"], done);
        Assert.Empty(holder.taskIdCompletionMap);
        Assert.Empty(holder.taskIdProgressMap);
    }

    [Fact]
    public void The_performance_monitor_times_one_scene_at_a_time_and_the_host_records_its_entries()
    {
        var host = m_World.Host();
        var sdk = KRTSDKMgr.instance.SDK;
        // Nine entries are there before any scene starts; the check below skips them to see the
        // scene entries alone.
        int facts = host.MonitorEntries.Count;

        // No scene is open yet, so this leaves no entry.
        sdk.LogSceneLoaded();
        sdk.LogSceneStart("harbour");
        m_World.Step(3);
        // Starting a scene while another is open ends the open one first, hence the end of
        // "harbour" before the start of "ridge".
        sdk.LogSceneStart("ridge");
        sdk.LogSceneEnd();
        // Three steps with a scene open gave three frame ends. The three steps after LogSceneEnd
        // must add none, which shows that the per-frame work stops with the scene.
        int frames = host.FrameEnds;
        m_World.Step(3);
        // Comes after the scene's end and is therefore not recorded.
        sdk.LogSceneInfo("k", 1);

        Assert.Equal(9, facts);
        Assert.Equal(
            [
                "krt:LogSceneStart:harbour",
                "krt:LogSceneInfoKey:rom_size_avail",
                "krt:LogSceneEnd:harbour",
                "krt:LogSceneStart:ridge",
                "krt:LogSceneInfoKey:rom_size_avail",
                "krt:LogSceneEnd:ridge",
            ],
            host.MonitorEntries.Skip(facts).Select(e => e.Target + ":" + e.Name)
        );
        Assert.Equal(3, frames);
        Assert.Equal(frames, host.FrameEnds);
    }

    private sealed class Sampler(uint delay, int period) : KRTTimer(delay, period)
    {
        public int Samples;

        public override void Update() => Samples++;
    }

    /// <summary>
    /// The delay of 500,000 ms is 5,000,000,000 ticks, more than an unsigned 32-bit number holds.
    /// Wrapped, it would be 705,032,704 ticks, about 70 seconds, and the first check at 400 seconds
    /// would already sample. Kept whole, only the check at 500.001 seconds does.
    /// </summary>
    [Fact]
    public void A_sampler_keeps_delays_beyond_what_32_bit_ticks_can_hold()
    {
        long now = 0;
        KRTTimer.Now = () => now;
        try
        {
            var sampler = new Sampler(500_000, 300_000);
            now = 400_000 * TimeSpan.TicksPerMillisecond;
            sampler.Check();
            now = 500_001 * TimeSpan.TicksPerMillisecond;
            sampler.Check();

            Assert.Equal(1, sampler.Samples);
        }
        finally
        {
            // The clock is static, so the frozen one would otherwise stay in force for later
            // tests.
            KRTTimer.Now = static () => DateTime.Now.TimeOfDay.Ticks;
        }
    }
}
