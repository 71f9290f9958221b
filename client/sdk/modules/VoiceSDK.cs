/*
 * Drives voice messages and live speech recognition on the native side and turns the events it
 * raises into calls on the caller's interfaces and delegates. Creating ZtVoiceMgr builds
 * BaseVoiceSDK, which registers the module. Methods that expect events first attach
 * VoiceCallbackHandler objects to result targets and then send the command; the handler's success
 * method passes the JSON to Deliver with the matching callback. For recognition, InitASR attaches
 * the lifecycle events and StartRecord the text and volume events. IMVoiceRelease and UnInit take
 * listeners off again, so later use has to go through the subscribing methods once more.
 */
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

/// <summary>
/// Command names passed to Wyvlink.Call. The native side has to know the same text, so a value can
/// change only together with its counterpart there, while the constant's own name is free to
/// change.
/// </summary>
public class VoiceMethodName
{
    public const string Init = "registerVoice";
    public const string InitIM = "requestInitIM";
    public const string IMStartRecord = "requestStartRecord";
    public const string IMStopRecord = "requestStopRecord";
    public const string IMCancelRecord = "requestCancelRecord";
    public const string IMStartPlay = "requestStartPlay";
    public const string IMStopPlay = "requestStopPlay";
    public const string IMRelease = "requestRelease";
    public const string IMTranslate = "requestTranslate";
    public const string IMFetchLocalPath = "requestFetchLocalPath";
    public const string ASRInit = "requestASRInit";
    public const string ASRStartRecord = "requestASRStartRecord";
    public const string ASRStopRecord = "requestASRStopRecord";
    public const string ASRCancelRecord = "requestASRCancelRecord";
    public const string ASRUnInit = "requestASRUnInit";
    public const string ASRStartPlay = "requestASRStartPlayVoice";
    public const string ASRStopPlay = "requestASRStopPlayVoice";
}

/// <summary>
/// Event names passed to Wyvlink.Listen and UnListen. IMVoiceTranslate has no entry here because
/// its handler travels with the call; ASRTranslateResult belongs to the live recognition begun by
/// StartRecord.
/// </summary>
public class VoiceResultName
{
    public const string IMStartPlayResult = "requestStartPlayResult";
    public const string IMFinishPlayResult = "requestFinishPlayResult";
    public const string IMStartRecordResult = "requestStartRecordResult";
    public const string IMFinishRecordResult = "requestFinishRecordResult";
    public const string IMNotifyLeftSecondResult = "requestNotifyLeftSecondResult";
    public const string IMNotifyVolumeResult = "requestNotifyVolumeResult";
    public const string IMExceedLimitTimeResult = "requestExceedLimitTimeResult";
    public const string IMFetchLocalPathResult = "requestFetchLocalPathResult";
    public const string ASRInitResult = "requestInitResult";
    public const string ASRStartEngineResult = "requestStartEngineResult";
    public const string ASRStopEngineResult = "requestStopEngineResult";
    public const string ASRErrorEngineResult = "requestEngineErrorResult";
    public const string ASRStartRecordResult = "requestStartRecordResult";
    public const string ASRStopRecordResult = "requestStopRecordResult";
    public const string ASRCancelRecordResult = "requestCancelRecordResult";
    public const string ASRPartialTranslateResult = "requestPartialTranslateResult";
    public const string ASRTranslateResult = "requestTranslateResult";
    public const string ASRFinalTranslateResult = "requestFinalTranslateResult";
    public const string ASRVolumeLevelResult = "requestVolumeLevelResult";
}

public class StartPlayResult : CallbackResult
{
    public string? voiceId { get; internal set; }
}

public class FinishPlayResult : CallbackResult
{
    public string? voiceId { get; internal set; }
}

public class FinishRecordResult : CallbackResult
{
    public string? voiceId { get; internal set; }
    public long voiceDuration { get; internal set; }
}

public class NotifyLeftSecondResult : CallbackResult
{
    public int leftSecond { get; internal set; }
}

public class NotifyVolumeResult : CallbackResult
{
    public double volume { get; internal set; }
}

/// <summary>
/// Answer to IMVoiceTranslate, which deals with one voiceId per call. Both strings are nullable, so
/// a receiver must be ready for a missing id or missing content.
/// </summary>
public class VoiceTranslateResult : CallbackResult
{
    public string? voiceId { get; internal set; }
    public string? voiceContent { get; internal set; }
}

public class FetchLocalPathResult : CallbackResult
{
    public string? voiceId { get; internal set; }
    public string? localPath { get; internal set; }
}

/// <summary>
/// One class serves the four events that StartRecord listens on: partial, ordinary and final text,
/// and the volume level. It has no field naming the event. The strings can be null, but voiceTime
/// and volume cannot, so a 0 there does not tell an absent value from a real zero.
/// </summary>
public class ASRTranslateResult : CallbackResult
{
    public string? partialResult { get; internal set; }
    public string? translateResult { get; internal set; }
    public string? voiceId { get; internal set; }
    public long voiceTime { get; internal set; }
    public double volume { get; internal set; }
}

/// <summary>
/// Given to IMVoiceStartRecord, which ties each method to a result target of its own. One object
/// receives all five kinds of event, so state kept between them can live in the implementation.
/// </summary>
public interface IIMVoiceRecordCallback
{
    void OnStartRecord(CallbackResult result);
    void OnFinishRecord(FinishRecordResult result);
    void OnNotifyLeftSecond(NotifyLeftSecondResult result);
    void OnNotifyVolume(NotifyVolumeResult result);
    void OnExceedLimitTime(CallbackResult result);
}

/// <summary>
/// Shared by IMVoiceStartPlay and StartPlayVoice, which listen on the same two targets; the
/// implementation is not told which of the two methods began the playback.
/// </summary>
public interface IIMVoicePlayCallback
{
    void OnStartPlay(StartPlayResult result);
    void OnFinishPlay(FinishPlayResult result);
}

/// <summary>
/// Covers the lifecycle of the recogniser only. Recognised text and volume go to the delegate given
/// to StartRecord, so a caller who wants both has to supply both.
/// </summary>
public interface IASRVoiceRecordCallback
{
    void OnASRInit(CallbackResult result);
    void OnEngineStart(CallbackResult result);
    void OnEngineStop(CallbackResult result);
    void OnEngineError(CallbackResult result);
    void OnASRStartRecord(CallbackResult result);
    void OnASRStopRecord(CallbackResult result);
    void OnASRCancelRecord(CallbackResult result);
}

/// <summary>
/// Adapts one native event to one caller callback. BaseVoiceSDK fills a single callback field in
/// each handler it makes and points OnSuccess at a method that reads that field; the other fields
/// stay null. Pairing a method with the wrong field would compile, yet hand Deliver a null
/// callback.
/// </summary>
public sealed class VoiceCallbackHandler() : ModuleCallbackHandler(ModuleFailureLog.Error)
{
    internal IIMVoiceRecordCallback? iMVoiceRecordCallback;
    internal IIMVoicePlayCallback? iMVoicePlayCallback;
    internal Action<VoiceTranslateResult>? voiceTranslateCallback;
    internal Action<FetchLocalPathResult>? fetchLocalPathCallback;
    internal IASRVoiceRecordCallback? asrVoiceRecordCallback;
    internal Action<ASRTranslateResult>? asrTranslateCallback;

    /// <summary>The voice handler's name for the shared time-out path.</summary>
    public void OnTimeoutCallback() => OnTimeoutCallBack();

    public override void OnFailCallBack(int code, string failMsg)
    {
        LogUtils.E("Voice - OnFailCallback");
        // The override adds only the voice log entry, so this call must stay for the shared
        // failure handling of the base class to run.
        base.OnFailCallBack(code, failMsg);
    }

    /// <summary>
    /// The null test comes before the delegate is made, because binding a method of a null
    /// interface reference throws a NullReferenceException. With no callback, Deliver gets a null
    /// delegate instead. The type argument of the Action also fixes the result class, here the
    /// plain CallbackResult, which has to match the parameter of the interface method. The other
    /// methods that forward to an interface follow the same pattern.
    /// </summary>
    public void OnStartRecordCallback(JSON? data) =>
        Deliver(
            "Voice - OnStartRecordCallback",
            data,
            (
                iMVoiceRecordCallback == null
                    ? null
                    : new Action<CallbackResult>(iMVoiceRecordCallback.OnStartRecord)
            )
        );

    /// <summary>
    /// Uses FinishRecordResult rather than the plain result, since the receiver needs the voiceId
    /// to play, translate or locate the recording later.
    /// </summary>
    public void OnFinishRecordCallback(JSON? data) =>
        Deliver(
            "Voice - OnFinishRecordCallback",
            data,
            (
                iMVoiceRecordCallback == null
                    ? null
                    : new Action<FinishRecordResult>(iMVoiceRecordCallback.OnFinishRecord)
            )
        );

    public void OnNotifyLeftSecondCallback(JSON? data) =>
        Deliver(
            "Voice - OnNotifyLeftSecondCallback",
            data,
            (
                iMVoiceRecordCallback == null
                    ? null
                    : new Action<NotifyLeftSecondResult>(iMVoiceRecordCallback.OnNotifyLeftSecond)
            )
        );

    /// <summary>
    /// Does not remove its listener, so repeated volume events during a recording keep reaching the
    /// same callback until the target is taken off.
    /// </summary>
    public void OnNotifyVolumeCallback(JSON? data) =>
        Deliver(
            "Voice - OnNotifyVolumeCallback",
            data,
            (
                iMVoiceRecordCallback == null
                    ? null
                    : new Action<NotifyVolumeResult>(iMVoiceRecordCallback.OnNotifyVolume)
            )
        );

    public void OnExceedLimitTimeCallback(JSON? data) =>
        Deliver(
            "Voice - OnExceedLimitTimeCallback",
            data,
            (
                iMVoiceRecordCallback == null
                    ? null
                    : new Action<CallbackResult>(iMVoiceRecordCallback.OnExceedLimitTime)
            )
        );

    public void OnStartPlayCallback(JSON? data) =>
        Deliver(
            "Voice - OnStartPlayCallback",
            data,
            (
                iMVoicePlayCallback == null
                    ? null
                    : new Action<StartPlayResult>(iMVoicePlayCallback.OnStartPlay)
            )
        );

    public void OnFinishPlayCallback(JSON? data) =>
        Deliver(
            "Voice - OnFinishPlayCallback",
            data,
            (
                iMVoicePlayCallback == null
                    ? null
                    : new Action<FinishPlayResult>(iMVoicePlayCallback.OnFinishPlay)
            )
        );

    /// <summary>
    /// Needs no null test of its own: the field is already a delegate, so a null can be passed on
    /// as it is.
    /// </summary>
    public void OnTranslateCallback(JSON? data) =>
        Deliver("Voice - OnTranslateCallback", data, voiceTranslateCallback);

    public void OnFetchLocalPathCallback(JSON? data) =>
        Deliver("Voice - OnFetchLocalPathCallback", data, fetchLocalPathCallback);

    public void OnASRInitCallback(JSON? data) =>
        Deliver(
            "ASR - OnASRInitCallback",
            data,
            (
                asrVoiceRecordCallback == null
                    ? null
                    : new Action<CallbackResult>(asrVoiceRecordCallback.OnASRInit)
            )
        );

    public void OnASREngineStartCallback(JSON? data) =>
        Deliver(
            "ASR - OnASREngineStartCallback",
            data,
            (
                asrVoiceRecordCallback == null
                    ? null
                    : new Action<CallbackResult>(asrVoiceRecordCallback.OnEngineStart)
            )
        );

    public void OnASREngineStopCallback(JSON? data) =>
        Deliver(
            "ASR - OnASREngineStopCallback",
            data,
            (
                asrVoiceRecordCallback == null
                    ? null
                    : new Action<CallbackResult>(asrVoiceRecordCallback.OnEngineStop)
            )
        );

    /// <summary>
    /// An engine error arrives as an event of its own and so comes through the success delegate of
    /// its handler, not through OnFailCallBack. Code that reacts to errors has to cover both ways.
    /// </summary>
    public void OnASREngineErrorCallback(JSON? data) =>
        Deliver(
            "ASR - OnASREngineErrorCallback",
            data,
            (
                asrVoiceRecordCallback == null
                    ? null
                    : new Action<CallbackResult>(asrVoiceRecordCallback.OnEngineError)
            )
        );

    public void OnASRStartRecordCallback(JSON? data) =>
        Deliver(
            "ASR - OnASRStartRecordCallback",
            data,
            (
                asrVoiceRecordCallback == null
                    ? null
                    : new Action<CallbackResult>(asrVoiceRecordCallback.OnASRStartRecord)
            )
        );

    public void OnASRStopRecordCallback(JSON? data) =>
        Deliver(
            "ASR - OnASRStopRecordCallback",
            data,
            (
                asrVoiceRecordCallback == null
                    ? null
                    : new Action<CallbackResult>(asrVoiceRecordCallback.OnASRStopRecord)
            )
        );

    public void OnASRCancelRecordCallback(JSON? data) =>
        Deliver(
            "ASR - OnASRCancelRecordCallback",
            data,
            (
                asrVoiceRecordCallback == null
                    ? null
                    : new Action<CallbackResult>(asrVoiceRecordCallback.OnASRCancelRecord)
            )
        );

    /// <summary>
    /// Set as OnSuccess of the one handler that StartRecord puts on four targets, so it runs for
    /// partial, ordinary and final text and for volume alike.
    /// </summary>
    public void OnASRTranslateCallback(JSON? data) =>
        Deliver("OnASRTranslateCallback", data, asrTranslateCallback);
}

/// <summary>Voice messages (record, play, transcribe, local file) and live speech recognition on the native side.</summary>
public class BaseVoiceSDK
{
    public BaseVoiceSDK() => Wyvlink.Call(VoiceMethodName.Init);

    /// <summary>
    /// Binds a handler to one event. A handler has a single OnSuccess, so two events with different
    /// methods need two handlers, which is why callers pass a new one each time. The method is
    /// chosen by a function of h, because the delegate must be bound to the same object that holds
    /// the callback and is given to Listen.
    /// </summary>
    private static void Subscribe(
        string target,
        VoiceCallbackHandler h,
        Func<VoiceCallbackHandler, OnSuccessDelegate> method
    )
    {
        // Set before Listen, so the handler is complete by the time an event can reach it.
        h.OnSuccess = method(h);
        Wyvlink.Listen(target, h);
    }

    /// <summary>
    /// Gives the ids as the text of a JSON array, which the play calls then set as a string value.
    /// A null list is treated like an empty one, so the voiceIds key is still sent.
    /// </summary>
    private static string ListText(List<string>? ids)
    {
        var a = JSON.NewArray();
        foreach (var id in ids ?? [])
            a.Add(id);
        return a.ToString();
    }

    /// <summary>
    /// Passes its arguments on unchecked and unchanged and takes no callback, so the caller learns
    /// nothing here about whether the set-up worked.
    /// </summary>
    public void InitIMVoice(string? savePath, int playMode, int expireTime) =>
        Wyvlink.Call(
            VoiceMethodName.InitIM,
            JSON.NewObject()
                .Set("savePath", savePath)
                .Set("playMode", playMode)
                .Set("expireTime", expireTime)
        );

    /// <summary>
    /// Attaches the caller's object to five events through five handlers, then starts recording.
    /// The same reference goes into each handler, so a null callback still starts the recording but
    /// leaves the events without a receiver.
    /// </summary>
    public void IMVoiceStartRecord(IIMVoiceRecordCallback? callback)
    {
        Subscribe(
            VoiceResultName.IMStartRecordResult,
            new() { iMVoiceRecordCallback = callback },
            static h => h.OnStartRecordCallback
        );
        Subscribe(
            VoiceResultName.IMFinishRecordResult,
            new() { iMVoiceRecordCallback = callback },
            static h => h.OnFinishRecordCallback
        );
        Subscribe(
            VoiceResultName.IMNotifyLeftSecondResult,
            new() { iMVoiceRecordCallback = callback },
            static h => h.OnNotifyLeftSecondCallback
        );
        Subscribe(
            VoiceResultName.IMNotifyVolumeResult,
            new() { iMVoiceRecordCallback = callback },
            static h => h.OnNotifyVolumeCallback
        );
        Subscribe(
            VoiceResultName.IMExceedLimitTimeResult,
            new() { iMVoiceRecordCallback = callback },
            static h => h.OnExceedLimitTimeCallback
        );
        // Comes last, so that the start event and early volume events find their listeners in
        // place.
        Wyvlink.Call(VoiceMethodName.IMStartRecord);
    }

    /// <summary>
    /// Takes no callback: what follows from stopping is reported to the listeners that
    /// IMVoiceStartRecord attached, and these stay attached.
    /// </summary>
    public void IMVoiceStopRecord() => Wyvlink.Call(VoiceMethodName.IMStopRecord);

    public void IMVoiceCancelRecord() => Wyvlink.Call(VoiceMethodName.IMCancelRecord);

    /// <summary>
    /// Used for both voice messages and recognition playback, as the two report on the same
    /// targets. A change here affects IMVoiceStartPlay and StartPlayVoice together.
    /// </summary>
    private static void SubscribePlay(IIMVoicePlayCallback? callback)
    {
        Subscribe(
            VoiceResultName.IMStartPlayResult,
            new() { iMVoicePlayCallback = callback },
            static h => h.OnStartPlayCallback
        );
        Subscribe(
            VoiceResultName.IMFinishPlayResult,
            new() { iMVoicePlayCallback = callback },
            static h => h.OnFinishPlayCallback
        );
    }

    /// <summary>
    /// Takes a list, so several recordings can be asked for in one call; the voiceId in each play
    /// result tells the receiver which one the event concerns.
    /// </summary>
    public void IMVoiceStartPlay(List<string>? voiceIds, IIMVoicePlayCallback? callback)
    {
        SubscribePlay(callback);
        Wyvlink.Call(
            VoiceMethodName.IMStartPlay,
            JSON.NewObject().Set("voiceIds", ListText(voiceIds))
        );
    }

    public void IMVoiceStopPlay() => Wyvlink.Call(VoiceMethodName.IMStopPlay);

    public void IMVoiceRelease()
    {
        // Sent while the listeners are still attached, so events raised during the release call
        // can still be delivered; the loop then takes off the play and record targets.
        Wyvlink.Call(VoiceMethodName.IMRelease);
        foreach (
            var target in new[]
            {
                VoiceResultName.IMStartPlayResult,
                VoiceResultName.IMFinishPlayResult,
                VoiceResultName.IMStartRecordResult,
                VoiceResultName.IMFinishRecordResult,
                VoiceResultName.IMNotifyLeftSecondResult,
                VoiceResultName.IMNotifyVolumeResult,
                VoiceResultName.IMExceedLimitTimeResult,
            }
        )
            Wyvlink.UnListen(target);
    }

    /// <summary>
    /// Passes the handler along with the call instead of listening on a target, so there is no
    /// listener for IMVoiceRelease to remove.
    /// </summary>
    public void IMVoiceTranslate(string? voiceId, Action<VoiceTranslateResult>? callback)
    {
        var h = new VoiceCallbackHandler { voiceTranslateCallback = callback };
        h.OnSuccess = h.OnTranslateCallback;
        Wyvlink.Call(VoiceMethodName.IMTranslate, JSON.NewObject().Set("voiceId", voiceId), h);
    }

    public void IMFetchLocalPath(string? voiceId, Action<FetchLocalPathResult>? callback)
    {
        Subscribe(
            VoiceResultName.IMFetchLocalPathResult,
            new() { fetchLocalPathCallback = callback },
            static h => h.OnFetchLocalPathCallback
        );
        // Here the id sits one level deeper than in IMVoiceTranslate: the parameters are an object
        // under data, which in turn holds voiceId. Flattening it would change the message the
        // native side receives.
        Wyvlink.Call(
            VoiceMethodName.IMFetchLocalPath,
            JSON.NewObject().Set("data", JSON.NewObject().Set("voiceId", voiceId))
        );
    }

    /// <summary>
    /// Attaches seven lifecycle events before asking for the set-up, because the outcome of the
    /// set-up is itself one of them. After UnInit these listeners are gone, so this method has to
    /// run again before the callback hears of further events.
    /// </summary>
    public void InitASR(int playMode, IASRVoiceRecordCallback? callback)
    {
        Subscribe(
            VoiceResultName.ASRInitResult,
            new() { asrVoiceRecordCallback = callback },
            static h => h.OnASRInitCallback
        );
        Subscribe(
            VoiceResultName.ASRStartEngineResult,
            new() { asrVoiceRecordCallback = callback },
            static h => h.OnASREngineStartCallback
        );
        Subscribe(
            VoiceResultName.ASRStopEngineResult,
            new() { asrVoiceRecordCallback = callback },
            static h => h.OnASREngineStopCallback
        );
        Subscribe(
            VoiceResultName.ASRErrorEngineResult,
            new() { asrVoiceRecordCallback = callback },
            static h => h.OnASREngineErrorCallback
        );
        Subscribe(
            VoiceResultName.ASRStartRecordResult,
            new() { asrVoiceRecordCallback = callback },
            static h => h.OnASRStartRecordCallback
        );
        Subscribe(
            VoiceResultName.ASRStopRecordResult,
            new() { asrVoiceRecordCallback = callback },
            static h => h.OnASRStopRecordCallback
        );
        Subscribe(
            VoiceResultName.ASRCancelRecordResult,
            new() { asrVoiceRecordCallback = callback },
            static h => h.OnASRCancelRecordCallback
        );
        Wyvlink.Call(VoiceMethodName.ASRInit, JSON.NewObject().Set("playMode", playMode));
    }

    public void StartRecord(Action<ASRTranslateResult>? callback)
    {
        // A single handler is enough for the four targets below, since they share one method and
        // one callback. The callback therefore sees partial and final text through the same
        // delegate.
        var h = new VoiceCallbackHandler { asrTranslateCallback = callback };
        h.OnSuccess = h.OnASRTranslateCallback;
        foreach (
            var target in new[]
            {
                VoiceResultName.ASRPartialTranslateResult,
                VoiceResultName.ASRTranslateResult,
                VoiceResultName.ASRFinalTranslateResult,
                VoiceResultName.ASRVolumeLevelResult,
            }
        )
            Wyvlink.Listen(target, h);
        // Recognition starts only after the four listeners are set, so the first partial text is
        // not lost.
        Wyvlink.Call(VoiceMethodName.ASRStartRecord);
    }

    /// <summary>
    /// Only sends the command. The listeners from InitASR and StartRecord stay, so the stop event
    /// and any last text can still arrive.
    /// </summary>
    public void StopRecord() => Wyvlink.Call(VoiceMethodName.ASRStopRecord);

    public void CancelRecord() => Wyvlink.Call(VoiceMethodName.ASRCancelRecord);

    public void UnInit()
    {
        // Listeners go first and the native call follows, the reverse of IMVoiceRelease, so events
        // on these targets raised by the shutdown itself no longer reach the caller. The two play
        // targets are listed because StartPlayVoice attaches them through SubscribePlay. A target
        // newly listened on by InitASR or StartRecord belongs in this list too.
        foreach (
            var target in new[]
            {
                VoiceResultName.IMStartPlayResult,
                VoiceResultName.IMFinishPlayResult,
                VoiceResultName.ASRInitResult,
                VoiceResultName.ASRStartEngineResult,
                VoiceResultName.ASRStopEngineResult,
                VoiceResultName.ASRErrorEngineResult,
                VoiceResultName.ASRStartRecordResult,
                VoiceResultName.ASRStopRecordResult,
                VoiceResultName.ASRCancelRecordResult,
                VoiceResultName.ASRPartialTranslateResult,
                VoiceResultName.ASRTranslateResult,
                VoiceResultName.ASRFinalTranslateResult,
                VoiceResultName.ASRVolumeLevelResult,
            }
        )
            Wyvlink.UnListen(target);
        Wyvlink.Call(VoiceMethodName.ASRUnInit);
    }

    /// <summary>
    /// Differs from IMVoiceStartPlay only in the command sent; listeners and parameters are the
    /// same, so the callback behaves alike for both.
    /// </summary>
    public void StartPlayVoice(List<string>? voiceIds, IIMVoicePlayCallback? callback)
    {
        SubscribePlay(callback);
        Wyvlink.Call(
            VoiceMethodName.ASRStartPlay,
            JSON.NewObject().Set("voiceIds", ListText(voiceIds))
        );
    }

    public void StopPlayVoice() => Wyvlink.Call(VoiceMethodName.ASRStopPlay);
}

public sealed class ZtVoiceMgr : ServiceSingleton<ZtVoiceMgr>
{
    private BaseVoiceSDK? m_sdk;

    /// <summary>
    /// Building the SDK object here sends registerVoice, so the register call precedes whatever is
    /// called through SDK.
    /// </summary>
    private ZtVoiceMgr() => m_sdk ??= new BaseVoiceSDK();

    public BaseVoiceSDK SDK => m_sdk!;
}
