/*
 * Carries voice recording, playback and transcription between scripts and the SDK's voice service.
 * VoiceSDKInit has to succeed first, because StartRecord, PlayVoice and TranslateVoice return
 * early until it has. Answers come back two ways: the start of a recording and a transcription
 * answer through a callback given with the request, while the end of a recording, its time limit
 * and playback arrive as service events. Both ways read the script function from a field, so a
 * newer request of the same kind replaces the older one's function.
 */
using TSDK;
using TSDK.IMVoice;
using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Scripting;
using Result = TSDK.Result;

namespace ViDizurevoz.Sdk;

/// <summary>
/// Voice messages for scripts: recording, playback and transcription. Its handlers are subscribed to the voice
/// events once, however often the SDK starts, so each event reaches the scripts once.
/// </summary>
[ScriptBound]
public sealed class SDKVoiceManager : BaseManager<SDKVoiceManager>
{
    /// <summary>
    /// 30 days: 30 * 86400 seconds.
    /// </summary>
    public const int ExpireSeconds = 2592000;
    private const string NotInitialised = "尚未初始化，请先设置播放模式来初始化";

    /// <summary>
    /// Set only after Initialize has returned, so it stays false when there is no voice service or
    /// Initialize throws.
    /// </summary>
    private bool m_initedVoice;
    private bool m_Subscribed;
    private LuaFunction? m_translateVoiceCallBack;
    private LuaFunction? m_finishRecordCallBack;
    private LuaFunction? m_exceedLimitCallBack;
    private LuaFunction? m_startRecordCallBack;
    private LuaFunction? m_startPlayCallBack;
    private LuaFunction? m_finishPlayCallBack;

    /// <summary>
    /// Looked up afresh on each use; null when the service or its voice part is missing, which
    /// turns the calls made through it into no-ops.
    /// </summary>
    private static IIMVoice? Voice => TSDK.Voice.Service?.IMVoice;

    public bool Inited => m_initedVoice;

    /// <summary>
    /// May be called again: every call initialises the service, but only the first one that finds
    /// it subscribes the handlers.
    /// </summary>
    public void VoiceSDKInit()
    {
        var voice = Voice;
        if (voice == null)
            return;
        // A second subscription would run each handler twice per event.
        if (!m_Subscribed)
        {
            voice.FinishRecordEvent += OnFinishRecord;
            voice.StartPlayEvent += OnStartPlay;
            voice.FinishPlayEvent += OnFinishPlay;
            voice.CountDownEvent += OnCountDown;
            voice.NotifyRecordVolume += OnVolume;
            voice.RecordTimeExceedEvent += OnExceed;
            m_Subscribed = true;
        }
        voice.Initialize(PlayMode.Default, ExpireSeconds, "");
        m_initedVoice = true;
    }

    /// <summary>
    /// Before initialisation this returns without a log entry and without calling any of the three
    /// functions.
    /// </summary>
    public void StartRecord(LuaFunction? start, LuaFunction? finish, LuaFunction? exceed)
    {
        if (!m_initedVoice)
            return;
        m_startRecordCallBack = start;
        m_finishRecordCallBack = finish;
        m_exceedLimitCallBack = exceed;
        Voice?.StartRecord(r =>
        {
            if (m_startRecordCallBack != null)
                ScriptCalls.Call(m_startRecordCallBack, r.IsSuccess, r.Error, r.Message ?? "");
        });
    }

    public void StopRecord() => Voice?.StopRecord();

    public void CancelRecord() => Voice?.CancelRecord();

    public void StopPlayVoice() => Voice?.StopPlay();

    public void ReleaseVoice() => Voice?.Release();

    public void PlayVoice(string voiceId, LuaFunction? start, LuaFunction? finish)
    {
        if (!m_initedVoice)
        {
            VxLog.Error("SDK", NotInitialised, false);
            return;
        }
        // Checked before the functions are stored, so a rejected call leaves those of an earlier
        // playback in place.
        if (string.IsNullOrEmpty(voiceId))
        {
            VxLog.Error("SDK", "@sdk:voiceId is null!!", false);
            return;
        }
        m_startPlayCallBack = start;
        m_finishPlayCallBack = finish;
        Voice?.StartPlay([voiceId]);
    }

    /// <summary>
    /// The function gets (success, text, error, message), on failure as well.
    /// </summary>
    public void TranslateVoice(string voiceId, LuaFunction? callback)
    {
        if (!m_initedVoice)
        {
            VxLog.Error("SDK", NotInitialised, false);
            return;
        }
        m_translateVoiceCallBack = callback;
        Voice?.Transcribe(
            voiceId,
            (r, info) =>
            {
                if (m_translateVoiceCallBack != null)
                    ScriptCalls.Call(
                        m_translateVoiceCallBack,
                        r.IsSuccess,
                        info.VoiceContent ?? "",
                        r.Error,
                        r.Message ?? ""
                    );
            }
        );
    }

    /// <summary>
    /// Only a successful recording reaches the script, as (voice id, duration); a failed one calls
    /// nothing.
    /// </summary>
    private void OnFinishRecord(Result r, FinishRecordInfo info)
    {
        if (r.IsSuccess && m_finishRecordCallBack != null)
            ScriptCalls.Call(m_finishRecordCallBack, info.VoiceID ?? "", info.VoiceDuration);
    }

    /// <summary>
    /// Unlike the end of a recording, a failed start of playback is passed on too, as (success,
    /// voice id, error, message).
    /// </summary>
    private void OnStartPlay(Result r, PlayInfo info)
    {
        if (m_startPlayCallBack != null)
            ScriptCalls.Call(
                m_startPlayCallBack,
                r.IsSuccess,
                info.VoiceID ?? "",
                r.Error,
                r.Message ?? ""
            );
    }

    private void OnFinishPlay(PlayInfo info)
    {
        if (m_finishPlayCallBack != null)
            ScriptCalls.Call(m_finishPlayCallBack, info.VoiceID ?? "");
    }

    private void OnExceed()
    {
        if (m_exceedLimitCallBack != null)
            ScriptCalls.Call(m_exceedLimitCallBack);
    }

    /// <summary>
    /// Countdown and volume events are received but not passed on to scripts.
    /// </summary>
    private static void OnCountDown(int leftSeconds) { }

    private static void OnVolume(double volume) { }

    internal static void Reset() => InstanceSlot = null;
}
