/*
 * Keeps the state of one music slot on the global audio object. A request is either applied to the
 * music already playing or written to m_NextActionData and passed to DoFadeout, which stops the
 * current event and then runs FadeOutEndCallback, at once or from a timer. That callback copies
 * the pending record into m_CurActionData, starts the event and keeps its handle, and
 * OnMusicPosted then applies the states and switches of the current record. The handle and the
 * timer id use 0 for "none".
 */
namespace VxGame.SoundSystem;

/// <summary>
/// Plays at most one piece of music at a time and changes it with a fade: the old music fades out while the new
/// one starts at once (cross-fade), or the new one starts when the fade-out time has passed. Asking for the music
/// that plays already only applies the new states and switches.
/// </summary>
public sealed class MusicChannel
{
    internal MusicChannelConfig? Config;
    private int m_EventHandlerId;
    private int m_WaitForFadeoutTimerId;
    private readonly IntegratedAudioAction m_CurActionData = new();
    private readonly IntegratedAudioAction m_NextActionData = new();
    private readonly SoundManager m_SoundManager;
    private readonly Callback_int_string m_OnPosted;
    private readonly Callback_int_string m_OnStopped;
    private readonly Action m_OnFadeOutEnd;

    public MusicChannel(SoundManager soundManager)
    {
        m_SoundManager = soundManager;
        m_OnPosted = OnMusicPosted;
        m_OnStopped = OnMusicStopped;
        m_OnFadeOutEnd = FadeOutEndCallback;
    }

    public ulong AudioObjectId => m_SoundManager.GlobalAudioObjectId;

    public bool IsPlaying => m_EventHandlerId != 0;

    public int EventHandlerId => m_EventHandlerId;

    /// <summary>
    /// True only while a sequential change waits on its timer. A cross-fade registers no timer, so
    /// this stays false during one.
    /// </summary>
    public bool IsFading => m_WaitForFadeoutTimerId != 0;

    public IntegratedAudioActionData CurrentAction => m_CurActionData;

    public void PlayMusicByAction(IntegratedAudioAction action)
    {
        // Without a custom time the old music fades for 1 second.
        float fade = action.UseCustomFadeout ? action.MusicFadeoutTime : 1f;
        PlayMusicByAction(action, action.MusicAction == EMusicAction.Stop, fade);
    }

    public void PlayMusicByAction(
        IntegratedAudioActionData action,
        bool isStopMusic,
        float fadeOutTime
    )
    {
        // Event id 0 means the action carries no music of its own, so whatever plays goes on and
        // only the rest of the action is applied.
        if (action.EventId == 0)
        {
            m_SoundManager.DoAudioActionNoPostEvent(AudioObjectId, action);
            UpdateMusicAudioAction(m_CurActionData, action);
        }
        else if (isStopMusic)
        {
            // The stop is itself a posted event, so fadeOutTime is not used here. Forgetting the
            // handle makes IsPlaying false at once.
            m_SoundManager.PlaySound(AudioObjectId, action.EventId);
            m_EventHandlerId = 0;
        }
        else if (IsPlaying && action.EventId == m_CurActionData.EventId)
        {
            m_SoundManager.DoAudioActionNoPostEvent(AudioObjectId, action);
            UpdateMusicAudioAction(m_CurActionData, action);
        }
        else
        {
            // Passing false for needFadeIn makes this a cross-fade: the new event is requested
            // before DoFadeout returns.
            UpdateMusicAudioAction(m_NextActionData, action);
            DoFadeout(fadeOutTime, false);
        }
        if (action.AppendEventIds != null)
        {
            // Runs after whichever branch was taken, so appended sounds also accompany a stop or a
            // mere state change. Zero ids are skipped.
            foreach (uint id in action.AppendEventIds)
            {
                if (id != 0)
                    m_SoundManager.PlaySound(AudioObjectId, id);
            }
        }
    }

    public void PlayMusic(
        uint eventId,
        bool needFadeIn,
        float fadeOutTime,
        string? stateGroup,
        string? stateName
    )
    {
        if (eventId == m_CurActionData.EventId)
        {
            // Only the first state is compared, since this overload sets a single group and name.
            // An identical request ends here without touching the sound engine.
            if (
                m_CurActionData.States is { Count: > 0 } states
                && states[0].StateGroup == stateGroup
                && states[0].StateName == stateName
            )
                return;
            m_SoundManager.SetState(stateGroup, stateName);
            m_CurActionData.States ??= [];
            m_CurActionData.States.Clear();
            m_CurActionData.States.Add(new State(stateGroup!, stateName!));
            return;
        }
        // The pending record is reused, so states left from a change still waiting on its timer
        // must go before the new id is written.
        m_NextActionData.Clear();
        m_NextActionData.EventId = eventId;
        if (!string.IsNullOrEmpty(stateGroup) && !string.IsNullOrEmpty(stateName))
        {
            m_NextActionData.States ??= [];
            m_NextActionData.States.Add(new State(stateGroup, stateName));
        }
        DoFadeout(fadeOutTime, needFadeIn);
    }

    /// <summary>
    /// Stops the music with a fade-out. A pending change is cancelled too, so that no music starts after a stop
    /// (the timer of a sequential change would otherwise start the next record later).
    /// </summary>
    public bool StopSound(bool immediately, float fadeOutTime)
    {
        CancelFadeTimer();
        m_NextActionData.Clear();
        // False means no handle was held, even if a waiting change has just been cancelled.
        return StopCurrent(immediately, fadeOutTime);
    }

    private bool StopCurrent(bool immediately, float fadeOutTime)
    {
        if (m_EventHandlerId == 0)
            return false;
        // Seconds become whole milliseconds: 1.5 gives 1500.
        int ms = (int)MathF.Round(fadeOutTime * 1000f, MidpointRounding.ToEven);
        m_SoundManager.SoundEventManager.StopPlayingSound(m_EventHandlerId, immediately, ms);
        m_EventHandlerId = 0;
        m_CurActionData.Clear();
        return true;
    }

    private void CancelFadeTimer()
    {
        if (m_WaitForFadeoutTimerId == 0)
            return;
        m_SoundManager.GetFrameworkAdapter()?.CancelTimer(m_WaitForFadeoutTimerId);
        m_WaitForFadeoutTimerId = 0;
    }

    private void DoFadeout(float fadeTime, bool needFadeIn)
    {
        // The latest request wins: a timer left running would fire FadeOutEndCallback a second
        // time.
        CancelFadeTimer();
        bool wasPlaying = StopCurrent(false, fadeTime);
        var adapter = m_SoundManager.GetFrameworkAdapter();
        // Waiting makes sense only if something is fading out and a timer can be had; otherwise
        // the next music starts now.
        if (!wasPlaying || !needFadeIn || adapter == null)
            FadeOutEndCallback();
        else
            m_WaitForFadeoutTimerId = adapter.RegisterTimer(fadeTime, m_OnFadeOutEnd);
    }

    private void FadeOutEndCallback()
    {
        m_WaitForFadeoutTimerId = 0;
        // Must come before the event is started, because OnMusicPosted reads its states and
        // switches from m_CurActionData. An id missing from the database starts nothing and leaves
        // the handle at 0.
        UpdateMusicAudioAction(m_CurActionData, m_NextActionData);
        if (
            m_SoundManager.ResourceDataBase.TryGetEvent(
                m_NextActionData.EventId,
                out var audioEvent
            )
        )
        {
            m_EventHandlerId = m_SoundManager.LoadBankAndPlay(
                audioEvent!,
                AudioObjectId,
                m_OnPosted,
                m_OnStopped,
                false,
                false,
                SoundEventPriority.Medium
            );
        }
        m_NextActionData.Clear();
    }

    private void OnMusicPosted(int handlerId, string? eventName) =>
        m_SoundManager.DoAudioActionNoPostEvent(
            AudioObjectId,
            m_CurActionData,
            statesAndSwitchesOnly: true
        );

    private void OnMusicStopped(int handlerId, string? eventName)
    {
        // During a cross-fade the old event may end after the new one began. If handle 5 stops
        // while 6 is current, the ids differ and 6 is kept.
        if (handlerId == m_EventHandlerId)
            m_EventHandlerId = 0;
    }

    private static void UpdateMusicAudioAction(
        IntegratedAudioActionData destination,
        IntegratedAudioActionData source
    )
    {
        destination.EventName = source.EventName;
        destination.EventId = source.EventId;
        // The list is copied, not shared, so clearing m_NextActionData afterwards cannot empty the
        // current record's states.
        if (source.HasState())
            destination.States = [.. source.States!];
        else
            destination.States?.Clear();
        if (source.HasSwitch())
            destination.Switches = [.. source.Switches!];
    }
}
