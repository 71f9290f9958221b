/*
 * Records, plays and transcribes voice messages for the game through the native voice SDK. IMVoice
 * sends the requests and is itself the callback object for recording and playing; transcription
 * and path lookups pass a method instead. An answer picks up the stored callback or the event's
 * handlers, stops with a warning if there are none, and is otherwise converted, logged and
 * delivered through Guard. VoiceInnerTools holds the error tables. VoiceService owns the IMVoice
 * object, and games reach it through Voice.Service.
 */
using global::System.Globalization;
using ZtSDK;

namespace TSDK.IMVoice
{
#pragma warning disable CA1051, CA1707, IDE1006 // record fields and names are the SDK's contract with games

    public enum PlayMode
    {
        Default = 0,
        Speaker = 1,
    }

    public sealed class FinishRecordInfo : WyvlinkLib.IJsonRecord
    {
        public string? VoiceID;
        public long VoiceDuration;
    }

    public sealed class PlayInfo : WyvlinkLib.IJsonRecord
    {
        public string? VoiceID;
    }

    public sealed class TranscribeInfo : WyvlinkLib.IJsonRecord
    {
        public string? VoiceID;
        public string? VoiceContent;
    }

    public sealed class VoiceFileInfo : WyvlinkLib.IJsonRecord
    {
        public string? VoiceID;
        public string? VoiceLocalFilePath;
    }

    public delegate void StartRecordDelegate(Result result);
    public delegate void FetchLocalPathDelegate(Result result, VoiceFileInfo info);
    public delegate void TranscribeDelegate(Result result, TranscribeInfo info);
    public delegate void FinishRecordEventHandler(Result result, FinishRecordInfo info);
    public delegate void StartPlayEventHandler(Result result, PlayInfo info);
    public delegate void FinishPlayEventHandler(PlayInfo info);
    public delegate void CountDownEventHandler(int leftSeconds);
    public delegate void NotifyRecordVolumeEventHandler(double volume);
    public delegate void RecordTimeExceedEventHandler();

    /// <summary>
    /// Answers come back by two routes. StartRecord, Transcribe and FetchLocalPath take a callback
    /// for their own answer, while a finished recording, its volume and countdown, and the start
    /// and end of playing arrive as events. Subscribe before starting, since an event without a
    /// handler is dropped with a warning.
    /// </summary>
    public interface IIMVoice
    {
        event FinishRecordEventHandler? FinishRecordEvent;
        event StartPlayEventHandler? StartPlayEvent;
        event FinishPlayEventHandler? FinishPlayEvent;
        event CountDownEventHandler? CountDownEvent;
        event NotifyRecordVolumeEventHandler? NotifyRecordVolume;
        event RecordTimeExceedEventHandler? RecordTimeExceedEvent;
        void Initialize(PlayMode playMode, int expireTime, string savePath);
        void Release();
        void StartRecord(StartRecordDelegate callback);
        void StopRecord();
        void CancelRecord();
        void StartPlay(List<string>? voiceIDs);
        void StopPlay();
        void Transcribe(string voiceID, TranscribeDelegate callback);
        void FetchLocalPath(string voiceID, FetchLocalPathDelegate callback);
    }

    public static class VoiceInnerTools
    {
        public const string TAG = "IMVoice";

        /// <summary>
        /// A code of 0 gives success and ignores mapped. The callers' switches run first and send 0
        /// to their default arm, so Record with 0 arrives here with VoiceIMRecordUnknownError,
        /// which is then dropped. Record with 2 gives VoiceIMRecordTooShort and keeps 2 as the
        /// second argument.
        /// </summary>
        private static Result Convert(int code, string? message, int mapped) =>
            code == 0
                ? new Result(0, 0, 0, message, "", "")
                : new Result(mapped, code, 0, message, "", "");

        /// <summary>
        /// Each operation needs its own table because the numbers differ in meaning: 1 is an upload
        /// error here, an invalid voice ID in Play and a parameter error in Transcription. Here
        /// 1001 and -105 share one error code.
        /// </summary>
        public static Result Record(int code, string? message) =>
            Convert(
                code,
                message,
                code switch
                {
                    1 => ErrorCode.VoiceIMUploadError,
                    2 => ErrorCode.VoiceIMRecordTooShort,
                    3 => ErrorCode.VoiceIMSDKInternalError,
                    1001 => ErrorCode.VoiceIMMicrophoneNoPermissionWithoutPrompt,
                    1002 => ErrorCode.VoiceIMSetRecordCategoryFailed,
                    1003 => ErrorCode.VoiceIMUserJustGrant,
                    -104 => ErrorCode.VoiceIMMicrophoneNoPermission,
                    -105 => ErrorCode.VoiceIMMicrophoneNoPermissionWithoutPrompt,
                    _ => ErrorCode.VoiceIMRecordUnknownError,
                }
            );

        /// <summary>
        /// Serves FetchLocalPath answers as well as playing. Numbers without an arm, such as 4 and
        /// 5, become VoiceIMPlayVoiceUnknownError.
        /// </summary>
        public static Result Play(int code, string? message) =>
            Convert(
                code,
                message,
                code switch
                {
                    1 => ErrorCode.VoiceIMVoiceIDInvalid,
                    2 => ErrorCode.VoiceIMDecryptFailed,
                    3 => ErrorCode.VoiceIMDownloadFailed,
                    6 => ErrorCode.VoiceIMTamsk,
                    _ => ErrorCode.VoiceIMPlayVoiceUnknownError,
                }
            );

        public static Result Transcription(int code, string? message) =>
            Convert(
                code,
                message,
                code switch
                {
                    1 => ErrorCode.VoiceIMParamsError,
                    2 => ErrorCode.VoiceIMTokenError,
                    3 => ErrorCode.VoiceIMVoiceIDError,
                    4 => ErrorCode.VoiceIMLanguageError,
                    5 => ErrorCode.VoiceIMServerError,
                    6 => ErrorCode.VoiceIMNetworkError,
                    7 => ErrorCode.VoiceIMTamsk,
                    _ => ErrorCode.VoiceIMTranscribeUnknownError,
                }
            );

        public static void Log(string line) => VoiceLog.LogInfo(VoiceTag.IMVoice, line);
    }

    /// <summary>Voice messages: record, play and transcribe through the lower layer's voice module.</summary>
    public sealed class IMVoice : IIMVoice, IIMVoiceRecordCallback, IIMVoicePlayCallback
    {
        public event FinishRecordEventHandler? FinishRecordEvent;
        public event StartPlayEventHandler? StartPlayEvent;
        public event FinishPlayEventHandler? FinishPlayEvent;
        public event CountDownEventHandler? CountDownEvent;
        public event NotifyRecordVolumeEventHandler? NotifyRecordVolume;
        public event RecordTimeExceedEventHandler? RecordTimeExceedEvent;
        /// <summary>
        /// Read while the object is being built, so ZtVoiceMgr must be able to supply its SDK
        /// before a VoiceService is created.
        /// </summary>
        private readonly BaseVoiceSDK _sdk = ZtVoiceMgr.instance.SDK;
        /// <summary>
        /// This and the next two fields each hold the callback of the latest call of their kind.
        /// The answer's handler reads the field when it runs and leaves it set.
        /// </summary>
        private StartRecordDelegate? _startRecordCallback;
        private TranscribeDelegate? _transcribeCallback;
        private FetchLocalPathDelegate? _fetchLocalPathCallback;

        public void Initialize(PlayMode playMode, int expireTime, string savePath)
        {
            VoiceInnerTools.Log(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Initialize, PlayMode:{0}, ExpireTime:{1}, SavePath:{2}",
                    playMode,
                    expireTime,
                    savePath
                )
            );
            // The SDK takes the arguments in another order and the mode as a number: Speaker is 1,
            // and any other value, even one outside the enum, is 0.
            _sdk.InitIMVoice(savePath, playMode == PlayMode.Speaker ? 1 : 0, expireTime);
        }

        /// <summary>
        /// Only the native side is released: event handlers and stored callbacks stay in this
        /// object.
        /// </summary>
        public void Release()
        {
            VoiceInnerTools.Log("Release");
            _sdk.IMVoiceRelease();
        }

        public void StartRecord(StartRecordDelegate callback)
        {
            VoiceInnerTools.Log("StartRecord");
            // Stored before the SDK call, so that an answer given during that call already finds
            // it.
            _startRecordCallback = callback;
            _sdk.IMVoiceStartRecord(this);
        }

        public void StopRecord()
        {
            VoiceInnerTools.Log("StopRecord");
            _sdk.IMVoiceStopRecord();
        }

        public void CancelRecord()
        {
            VoiceInnerTools.Log("CancelRecord");
            _sdk.IMVoiceCancelRecord();
        }

        /// <summary>
        /// A null list is logged like an empty one but handed to the SDK as null. The IDs a and b
        /// are logged as VoiceIds:[(a,b)].
        /// </summary>
        public void StartPlay(List<string>? voiceIDs)
        {
            VoiceInnerTools.Log(
                "StartPlay, VoiceIds:[("
                    + (voiceIDs == null ? "" : string.Join(",", voiceIDs))
                    + ")]"
            );
            _sdk.IMVoiceStartPlay(voiceIDs, this);
        }

        public void StopPlay()
        {
            VoiceInnerTools.Log("StopPlay");
            _sdk.IMVoiceStopPlay();
        }

        public void Transcribe(string voiceID, TranscribeDelegate callback)
        {
            VoiceInnerTools.Log("Transcribe ,voiceId:" + voiceID);
            // Set before the request for the same reason as in StartRecord: OnTranscribe finds the
            // game's callback in this field, not in the native answer.
            _transcribeCallback = callback;
            _sdk.IMVoiceTranslate(voiceID, OnTranscribe);
        }

        /// <summary>
        /// Callbacks and event handlers of the game are all run through here. An event's handler
        /// list runs as one action, so an exception in one handler ends that round and is logged.
        /// </summary>
        private static void Guard(Action action)
        {
            try
            {
                action();
            }
#pragma warning disable CA1031 // a subscriber's failure must not reach the voice module
            catch (Exception e)
#pragma warning restore CA1031
            {
                SdkLogger.LogException(e);
            }
        }

        public void FetchLocalPath(string voiceID, FetchLocalPathDelegate callback)
        {
            VoiceInnerTools.Log("FetchLocalPath ,voiceId:" + voiceID);
            _fetchLocalPathCallback = callback;
            _sdk.IMFetchLocalPath(voiceID, OnFetchLocalPath);
        }

        private void OnFetchLocalPath(FetchLocalPathResult r)
        {
            // Working on a copy means that another FetchLocalPath call made meanwhile cannot
            // change where this answer goes once its callback has been picked.
            var callback = _fetchLocalPathCallback;
            if (callback == null)
            {
                VoiceLog.LogWarning(VoiceTag.IMVoice, "FetchLocalPathCallbcak is null");
                return;
            }
            var result = VoiceInnerTools.Play(r.code, r.message);
            var info = new VoiceFileInfo { VoiceID = r.voiceId, VoiceLocalFilePath = r.localPath };
            // The record is written whole as JSON, voice ID and local path included, followed by
            // the converted Result.
            VoiceLog.LogInfo(VoiceTag.IMVoice, "FetchLocalPathCallbcak", info, result);
            Guard(() => callback(result, info));
        }

        private void OnTranscribe(VoiceTranslateResult r)
        {
            var callback = _transcribeCallback;
            if (callback == null)
            {
                SdkLogger.LogWarning("TranscribeCallback is null");
                return;
            }
            var result = VoiceInnerTools.Transcription(r.code, r.message);
            // Only the Result is logged here; the transcribed text goes to the callback alone.
            VoiceInnerTools.Log("TranscribeCallback ,Result====" + result);
            var info = new TranscribeInfo { VoiceID = r.voiceId, VoiceContent = r.voiceContent };
            Guard(() => callback(result, info));
        }

        /// <summary>
        /// The SDK calls this on the object that StartRecord handed over. It brings only a code and
        /// a message; the voice's ID and duration come through OnFinishRecord.
        /// </summary>
        public void OnStartRecord(CallbackResult result)
        {
            var callback = _startRecordCallback;
            if (callback == null)
            {
                SdkLogger.LogWarning("StartRecordCallback is null");
                return;
            }
            var converted = VoiceInnerTools.Record(result.code, result.message);
            VoiceInnerTools.Log("Perform StartRecordCallback ,Result====" + converted);
            Guard(() => callback(converted));
        }

        public void OnFinishRecord(FinishRecordResult result)
        {
            // The local copy keeps the null test and the call on the same handler list. Delegates
            // are immutable, so unsubscribing in between cannot make it null, though a handler
            // removed at that moment is still called this once. The other event methods below do
            // the same.
            var handler = FinishRecordEvent;
            if (handler == null)
            {
                SdkLogger.LogWarning("FinishRecordEvent is null");
                return;
            }
            var converted = VoiceInnerTools.Record(result.code, result.message);
            // Filled in on failure too, so handlers must look at the Result before using the ID:
            // code 2 arrives as VoiceIMRecordTooShort with whatever ID the SDK sent.
            var info = new FinishRecordInfo
            {
                VoiceID = result.voiceId,
                VoiceDuration = result.voiceDuration,
            };
            VoiceInnerTools.Log("Perform FinishRecordEvent ,Result====" + converted);
            Guard(() => handler(converted, info));
        }

        public void OnNotifyLeftSecond(NotifyLeftSecondResult result)
        {
            var handler = CountDownEvent;
            if (handler == null)
            {
                SdkLogger.LogWarning("CountDownEvent is null");
                return;
            }
            VoiceInnerTools.Log("Perform CountDownEvent, leftSeconds:" + result.leftSecond);
            Guard(() => handler(result.leftSecond));
        }

        /// <summary>
        /// The volume is passed on as the SDK gives it, without scaling or a range check.
        /// </summary>
        public void OnNotifyVolume(NotifyVolumeResult result)
        {
            var handler = NotifyRecordVolume;
            if (handler == null)
            {
                SdkLogger.LogWarning("NotifyRecordVolume is null");
                return;
            }
            VoiceInnerTools.Log("Perform NotifyRecordVolume, volume:" + result.volume);
            Guard(() => handler(result.volume));
        }

        /// <summary>
        /// A bare signal: RecordTimeExceedEventHandler has no parameters, so handlers learn only
        /// that the limit was passed.
        /// </summary>
        public void OnExceedLimitTime(CallbackResult result)
        {
            var handler = RecordTimeExceedEvent;
            if (handler == null)
            {
                SdkLogger.LogWarning("RecordTimeExceedEvent is null");
                return;
            }
            VoiceInnerTools.Log("Perform RecordTimeExceedEvent");
            Guard(() => handler());
        }

        public void OnStartPlay(StartPlayResult result)
        {
            var handler = StartPlayEvent;
            if (handler == null)
            {
                SdkLogger.LogWarning("StartPlayEvent is null");
                return;
            }
            // Play's table applies here, so code 2 reaches handlers as VoiceIMDecryptFailed, not
            // as the too-short error that Record would give.
            var converted = VoiceInnerTools.Play(result.code, result.message);
            var info = new PlayInfo { VoiceID = result.voiceId };
            VoiceInnerTools.Log("Perform StartPlayEvent ,Result====" + converted);
            Guard(() => handler(converted, info));
        }

        /// <summary>
        /// FinishPlayEventHandler has no Result, so handlers get just the voice's ID; converted
        /// play codes go out with StartPlayEvent.
        /// </summary>
        public void OnFinishPlay(FinishPlayResult result)
        {
            var handler = FinishPlayEvent;
            if (handler == null)
            {
                SdkLogger.LogWarning("FinishPlayEvent is null");
                return;
            }
            var info = new PlayInfo { VoiceID = result.voiceId };
            VoiceInnerTools.Log("Perform FinishPlayEvent");
            Guard(() => handler(info));
        }
    }
}

namespace TSDK
{
    public interface IVoiceService
    {
        IMVoice.IIMVoice IMVoice { get; }
    }

    public static class Voice
    {
        /// <summary>
        /// Gives null when what GetService returns is not an IVoiceService, so callers have to test
        /// it before use.
        /// </summary>
        public static IVoiceService? Service =>
            ServiceProvider.Instance.GetService(ServiceType.Voice) as IVoiceService;
    }

    /// <summary>The voice service: one voice-message object for the process.</summary>
    public sealed class VoiceService : IService, IVoiceService
    {
        /// <summary>
        /// Created with the service and never replaced, so handlers subscribed through the property
        /// sit on the same object that receives the SDK's callbacks.
        /// </summary>
        private readonly IMVoice.IMVoice _imVoice = new();

        public IMVoice.IIMVoice IMVoice => _imVoice;
    }
}
