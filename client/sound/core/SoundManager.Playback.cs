/*
 * Starts sound events on audio objects and follows each until it ends. The play methods resolve an
 * event and pass it to LoadBankAndPlay, which takes a pooled handler and returns its id, or 0 when
 * nothing started. If the bank is loaded the event is posted at once; otherwise the handler waits
 * until OnAfterBankLoaded posts or releases it. GlobalPostEventCallback ends a playing handler and
 * frees its bank. Whoever sees a post fail must release the handler, since PostEvent does not.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Audio;

namespace VxGame.SoundSystem;

public sealed partial class SoundManager
{
    /// <summary>
    /// Event and state of the last ambience request, compared in PlayEnvironmentSound to ignore a
    /// repeat of both.
    /// </summary>
    private string _ambID = "";
    private string _ambEventParam = "";
    /// <summary>
    /// Handler id of the ambience, needed to stop it; 0 means there is none to stop.
    /// </summary>
    private int _ambInstanceId;
    /// <summary>
    /// Shared by both SetMultiplePositions overloads, so each must clear it before filling it.
    /// </summary>
    private readonly AudioPositionList m_PositionList = new();

    public int PlaySound(ulong audioObjectId, uint eventId) =>
        PlayEvent(audioObjectId, eventId, "SoundManager.PlaySound");

    public int PlaySoundByEventName(ulong audioObjectId, string? eventName)
    {
        // A failed name lookup is logged here, while Play2DSoundByEventName answers 0 silently.
        if (!m_ResourceDataBase.TryGetEventId(eventName, out uint id))
        {
            m_Logger?.ErrorFormat(
                "[SoundSystem] Play Sound failed, invalid eventName#{0}.",
                eventName ?? ""
            );
            return 0;
        }
        return PlaySound(audioObjectId, id);
    }

    /// <summary>
    /// All 2D sounds share one global audio object, so StopAll on that object ends them together.
    /// </summary>
    public int Play2DSound(uint eventId) =>
        PlayEvent(Global2DAudioObjectId, eventId, "SoundManager.Play2DSound");

    // Plays a known event on an audio object at the usual priority, under the caller's profiler sample; an
    // unknown event plays nothing and answers 0.
    private int PlayEvent(ulong audioObjectId, uint eventId, string sample)
    {
        // The sample is closed in a finally block, so begin and end stay paired on each return
        // path and on an exception.
        m_FrameworkAdapter?.BeginSample(sample);
        try
        {
            return m_ResourceDataBase.TryGetEvent(eventId, out var e)
                ? LoadBankAndPlay(
                    e!,
                    audioObjectId,
                    null,
                    null,
                    false,
                    false,
                    SoundEventPriority.Medium
                )
                : 0;
        }
        finally
        {
            m_FrameworkAdapter?.EndSample();
        }
    }

    public int Play2DSoundByEventName(string? eventName) =>
        m_ResourceDataBase.TryGetEventId(eventName, out uint id) ? Play2DSound(id) : 0;

    public int PlayMultiSound(
        uint soundEventId,
        ulong audioObjectId,
        List<Vector3> multiPosArray,
        MultiPositionMode mode
    )
    {
        m_FrameworkAdapter?.BeginSample("SoundManager.PlayMultiSound");
        try
        {
            // Checked first, so an unknown event leaves the object's positions and update
            // frequency untouched.
            if (!m_ResourceDataBase.TryGetEvent(soundEventId, out var e))
                return 0;
            // Done before posting so that the sound starts at these places. The positions stay set
            // even if the event is then culled or fails.
            SetMultiplePositions(audioObjectId, multiPosArray, mode);
            return LoadBankAndPlay(
                e!,
                audioObjectId,
                null,
                null,
                false,
                false,
                SoundEventPriority.Medium
            );
        }
        finally
        {
            m_FrameworkAdapter?.EndSample();
        }
    }

    public int PlayMultiSound(
        string? eventName,
        ulong audioObjectId,
        List<Vector3> multiPosArray,
        MultiPositionMode mode
    ) =>
        m_ResourceDataBase.TryGetEventId(eventName, out uint id)
            ? PlayMultiSound(id, audioObjectId, multiPosArray, mode)
            : 0;

    /// <summary>
    /// Plain points carry no orientation, so each gets the Z axis as forward and the world's up;
    /// use the transform overload when the direction matters. The list replaces the earlier
    /// positions, it does not add to them.
    /// </summary>
    public void SetMultiplePositions(
        ulong audioObjectId,
        List<Vector3> positions,
        MultiPositionMode mode
    )
    {
        PreSetMultiplePositions(audioObjectId);
        m_PositionList.Clear();
        foreach (var p in positions)
            m_PositionList.Add(p, Vector3.UnitZ, VxMath.WorldUp);
        SoundEngineVxExtension.SetMultiplePositions(
            audioObjectId,
            m_PositionList,
            (ushort)m_PositionList.Count,
            mode
        );
    }

    public void SetMultiplePositions(
        ulong audioObjectId,
        List<Transform> transforms,
        MultiPositionMode mode
    )
    {
        // Comes before the new positions are sent, so that a regular transform update does not
        // replace them with a single one.
        PreSetMultiplePositions(audioObjectId);
        m_PositionList.Clear();
        foreach (var t in transforms)
            m_PositionList.Add(t.Position, t.Forward, t.Up);
        SoundEngineVxExtension.SetMultiplePositions(
            audioObjectId,
            m_PositionList,
            (ushort)m_PositionList.Count,
            mode
        );
    }

    // Its transform no longer moves an object with several positions.
    public void PreSetMultiplePositions(ulong audioObjectId) =>
        AudioObjectManager.SetGameObjectUpdateFrequency(audioObjectId, UpdateFrequency.Never);

    /// <summary>Culls, finds the bank, takes a handler and posts at once or when the bank arrives; 0 when nothing started.</summary>
    public int LoadBankAndPlay(
        AudioEvent audioEvent,
        ulong audioObjectId,
        Callback_int_string? postCB,
        Callback_int_string? stopedCB,
        bool isSyncLoadBank,
        bool useExternalSource,
        SoundEventPriority priority
    )
    {
        // With sound switched off the call ends before any handler or bank is touched.
        if (!playSound)
            return 0;
        m_FrameworkAdapter?.BeginSample("SoundManager.LoadBankAndPlay");
        try
        {
            if (!m_SoundEngineInited)
            {
                m_Logger?.ErrorFormat(
                    "[SoundSystem] Play sound failed, SoundEngine is uninitialized.",
                    AudioObjectManager.GetAudioObjectName(audioObjectId)
                );
                return 0;
            }
            // Only 3D events are culled. This happens before a handler is taken, so a culled event
            // has nothing to release.
            if (audioEvent.Is3DSound && CullingEvent(audioEvent, audioObjectId))
                return 0;
            // The lookup takes the audio object as well as the event, so one event may need
            // different banks on different objects.
            if (!BankManager.TryGetDependenceBank(audioEvent, audioObjectId, out var bank))
                return 0;
            var handler = SoundEventManager.CreateEventHandlerFromPool(
                audioObjectId,
                audioEvent.Id,
                bank!.Id,
                postCB,
                stopedCB,
                priority
            );
            // No handler was handed out, so there is nothing to give back.
            if (handler == null)
                return 0;
            handler.UseExternalSource = useExternalSource;
            // Must come before the next call, which may post at once and read the handler's
            // sources.
            if (useExternalSource)
                CopyExternalSources(handler);
            // True means posted or waiting for the bank, so the returned id can belong to a sound
            // that is not audible yet. The bank is marked used in both cases.
            if (InternalLoadBankAndPlay(handler, bank, isSyncLoadBank))
            {
                BankManager.MarkBankUsed(bank.Id);
                return handler.Id;
            }
            // Each false result comes back here unreleased, so this is the one place that returns
            // the handler to the pool on failure.
            SoundEventManager.Release(handler);
            return 0;
        }
        finally
        {
            m_FrameworkAdapter?.EndSample();
        }
    }

    // A handler that waits for its bank must speak its own line, not whatever the shared array holds when it posts.
    private void CopyExternalSources(SoundEventHandler handler)
    {
        int count = (int)Math.Min(m_ActiveExternalSourceNum, (uint)m_ExternalSourceArray.Length);
        // The buffer stays with the pooled handler and is allocated only when missing or too
        // short.
        if (
            handler.ExternalSources == null
            || handler.ExternalSources.Length < MAX_EXTERNAL_SOURCE_NUM
        )
            handler.ExternalSources = new ExternalSource[MAX_EXTERNAL_SOURCE_NUM];
        Array.Copy(m_ExternalSourceArray, handler.ExternalSources, count);
        // Entries past this count may be left from an earlier use of the handler, so readers must
        // stop at the count.
        handler.ExternalSourceCount = (uint)count;
    }

    /// <summary>
    /// Chooses by the bank's status: loaded posts now, invalid fails, and otherwise a synchronous
    /// request loads and posts while an asynchronous one waits. Returns true when the event was
    /// posted or queued, and leaves releasing to the caller.
    /// </summary>
    private bool InternalLoadBankAndPlay(
        SoundEventHandler handler,
        AudioBank bank,
        bool isSyncLoadBank
    )
    {
        m_FrameworkAdapter?.BeginSample("SoundManager.InternalLoadBankAndPlay");
        try
        {
            handler.State = SoundState.eLoading;
            handler.BankId = bank.Id;
            var banks = BankManager;
            if (banks.IsBankLoaded(bank.Id))
                return PostEvent(handler) != 0;
            if (banks.IsInvalidBank(bank.Id))
            {
                m_Logger?.ErrorFormat(
                    "[SoundSystem]: PostEvent {0} failed, because bank#{1} is invalid.",
                    handler.EventName ?? "",
                    bank.BankName
                );
                return false;
            }
            if (isSyncLoadBank)
            {
                // Only an unloaded bank is loaded here. If the bank is still not loaded
                // afterwards, for example because an asynchronous load is under way, the request
                // fails instead of waiting.
                if (banks.IsBankUnloaded(bank.Id))
                    banks.LoadBank(bank);
                return banks.IsBankLoaded(bank.Id) && PostEvent(handler) != 0;
            }
            // Queued before the load begins, so the handler is found even if the load finishes
            // within the call.
            SoundEventManager.EventWaitForLoadingBank(bank.Id, handler);
            // When the bank is loading already, the handler just joins the queue: three requests
            // in a row cause one load.
            if (banks.IsBankUnloaded(bank.Id))
                banks.LoadBankAsync(bank);
            return true;
        }
        finally
        {
            m_FrameworkAdapter?.EndSample();
        }
    }

    private uint PostEvent(SoundEventHandler handler)
    {
        // Nothing new is posted while the manager is shutting down; 0 makes the caller release the
        // handler.
        if (m_State == SoundManagerStartState.Terminating)
            return 0;
        m_FrameworkAdapter?.BeginSample("SoundManager.PostEvent");
        try
        {
            // Checked at posting time because the object may have been unregistered while the bank
            // was loading.
            if (
                handler.AudioObjectId == 0
                || !AudioObjectManager.IsAudioObjectRegistered(handler.AudioObjectId)
            )
                return 0;
            // The handler goes along with the post, and GlobalPostEventCallback expects it back as
            // the cookie to know which request ended.
            uint playingId =
                handler.UseExternalSource && handler.ExternalSources != null
                    ? VxAudioHelper.PostEventWithExternalSource(
                        handler.EventId,
                        handler.AudioObjectId,
                        handler,
                        handler.ExternalSourceCount,
                        handler.ExternalSources
                    )
                    : VxAudioHelper.PostEvent(handler.EventId, handler.AudioObjectId, handler);
            if (playingId != 0)
            {
                // Only logged: the event is already playing by now, so its handler must be
                // registered all the same.
                if (!BankManager.IsBankExist(handler.BankId))
                    m_Logger?.ErrorFormat(
                        "[SoundSystem] 居然不存在这个Bank： {0},  要播放的event：{1}",
                        m_ResourceDataBase.GetBankName(handler.BankId) ?? "",
                        handler.EventName ?? ""
                    );
                // Hands over the playing id, which GlobalPostEventCallback compares with the
                // handler's to recognise the end of this very post.
                SoundEventManager.OnPostEvent(handler, playingId);
            }
            else
            {
                m_Logger?.ErrorFormat(
                    "[SoundSystem] post sound event failed, event:{0} bank:{1}",
                    handler.EventName ?? "",
                    BankManager.GetBankStatusInfo(handler.BankId)
                );
            }
            return playingId;
        }
        finally
        {
            m_FrameworkAdapter?.EndSample();
        }
    }

    private void GlobalPostEventCallback(object? cookie, SoundCallbackType type, uint playingId)
    {
        // Only the end of an event matters here, and during shutdown even that is ignored.
        if (
            cookie is not SoundEventHandler handler
            || m_State == SoundManagerStartState.Terminating
            || type != SoundCallbackType.EndOfEvent
        )
            return;
        // The pool may have given this handler to a new request already: only the one that posted ends.
        if (handler.AudioPlayingId != playingId || handler.State != SoundState.ePlaying)
            return;
        SoundEventManager.OnEndOfEvent(handler);
        // Listeners are told before the release, while the id still belongs to this sound.
        OnSoundEventEndCallback?.Invoke(handler.Id);
        // Other events may still use the same bank, so it is marked unused only when none does.
        if (!SoundEventManager.IsBankUsed(handler.BankId))
            BankManager.MarkBankUnused(handler.BankId);
        // Last step, because the id and bank id are read above and a released handler can be given
        // to another request.
        SoundEventManager.Release(handler);
    }

    private void OnAfterBankLoaded(AudioBankRef bank)
    {
        m_FrameworkAdapter?.BeginSample("SoundManager.LoadBankCallback");
        var events = SoundEventManager;
        if (bank.Status == BankStatus.Loaded)
        {
            var waiting = events.GetEventsWaitForLoadingBank(bank.Id);
            if (waiting != null)
            {
                // Handlers are gathered in a separate list first, so posting does not walk the
                // waiting list while it may change.
                m_ProcessingEventHandlers.Clear();
                for (int i = waiting.Count - 1; i >= 0; i--)
                {
                    var handler = events.GetSoundEventHandler(waiting[i]);
                    if (handler == null)
                        continue;
                    // Its stop was requested while it waited, so it is released without being
                    // posted.
                    if (handler.RequestTerminal)
                        events.Release(handler);
                    else
                        m_ProcessingEventHandlers.Add(handler);
                }
                // Walking backwards a second time restores the request order: waiting 1, 2, 3 is
                // gathered as 3, 2, 1 and posted as 1, 2, 3.
                for (int i = m_ProcessingEventHandlers.Count - 1; i >= 0; i--)
                {
                    var handler = m_ProcessingEventHandlers[i];
                    // LoadBankAndPlay returned long ago, so a failed post has to be released here.
                    if (PostEvent(handler) == 0)
                        events.Release(handler);
                }
                m_ProcessingEventHandlers.Clear();
                waiting.Clear();
            }
        }
        else
            ClearEventsWaitForLoadingBank(bank.Id);
        m_FrameworkAdapter?.EndSample();
    }

    private void OnBeforeBankUnloaded(AudioBankRef bank)
    {
        // Waiting requests are dropped and playing ones stopped before the bank goes away, so none
        // is left relying on it.
        ClearEventsWaitForLoadingBank(bank.Id);
        var playing = SoundEventManager.GetEventsPlayingInBank(bank.Id);
        if (playing == null)
            return;
        // Goes from the end, so a stop that removes its own entry does not shift those still to
        // come.
        for (int i = playing.Count - 1; i >= 0; i--)
            StopSoundEventInstance(playing[i], true);
        playing.Clear();
    }

    private void ClearEventsWaitForLoadingBank(uint bankId)
    {
        var events = SoundEventManager;
        var waiting = events.GetEventsWaitForLoadingBank(bankId);
        if (waiting == null)
            return;
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var handler = events.GetSoundEventHandler(waiting[i]);
            // An id may no longer have a handler; then only its entry is dropped by the Clear
            // below.
            if (handler != null)
                events.Release(handler);
        }
        waiting.Clear();
    }

    /// <summary>
    /// The fade is 50 or 600, on the scale that StopEnvironmentSound reaches by multiplying by
    /// 1000; even an immediate stop passes a short fade.
    /// </summary>
    public void StopSoundEventInstance(int soundHandleID, bool immediately) =>
        SoundEventManager.StopPlayingSound(soundHandleID, immediately, immediately ? 50 : 600);

    public bool IsPlayingSound(int soundHandleID) =>
        SoundEventManager.IsPlayingSound(soundHandleID);

    public void StopAll(ulong audioObjectId)
    {
        m_FrameworkAdapter?.BeginSample("SoundManager.StopAll");
        SoundEngineVxExtension.StopAll(audioObjectId);
        m_FrameworkAdapter?.EndSample();
    }

    public void StopAllSounds()
    {
        // The keys are copied first, so a change to the set of objects during a stop cannot break
        // the loop.
        foreach (ulong id in AudioObjectManager.IterAudioObject().Keys.ToArray())
            StopAll(id);
    }

    // ---- ambience ----

    public void PlayEnvironmentSound(string? soundEventId, string? paramName, string? paramState)
    {
        if (!playSound || (soundEventId == _ambID && paramState == _ambEventParam))
            return;
        if (soundEventId != _ambID)
        {
            // An empty id does not stop the running ambience; StopEnvironmentSound does that.
            if (string.IsNullOrWhiteSpace(soundEventId))
                return;
            _ambID = soundEventId;
            _ambEventParam = paramState ?? "";
            if (m_ResourceDataBase.TryGetEvent(soundEventId, out var e))
            {
                string group = paramName ?? "";
                // Reads the field rather than the argument, so the latest state wins. If "rain"
                // starts with "light" and "heavy" is asked for before this runs, it sets "heavy".
                // The group name is the one from the first request.
                Callback_int_string posted = (id, _) =>
                {
                    if (!string.IsNullOrEmpty(_ambEventParam))
                        SetState(group, _ambEventParam);
                };
                // The old ambience is not stopped: scripts start a new one over it on purpose.
                // The handler id is kept at once, so that a stop while the bank loads still finds it.
                _ambInstanceId = LoadBankAndPlay(
                    e!,
                    GlobalAudioObjectId,
                    posted,
                    null,
                    false,
                    false,
                    SoundEventPriority.Medium
                );
            }
            return;
        }
        // Same event with another state: only the state changes and the sound is not restarted. An
        // empty state keeps the former one.
        if (!string.IsNullOrEmpty(paramState))
        {
            _ambEventParam = paramState;
            SetState(paramName, paramState);
        }
    }

    public void StopEnvironmentSound(bool immediately, float fadeOutTime)
    {
        // The fade time is turned into thousandths and rounded, so 1.5 becomes 1500.
        if (_ambInstanceId != 0)
            SoundEventManager.StopPlayingSound(
                _ambInstanceId,
                immediately,
                (int)MathF.Round(fadeOutTime * 1000f)
            );
        _ambInstanceId = 0;
        // Forgetting the event lets the next PlayEnvironmentSound start the same ambience again.
        _ambID = "";
    }

    /// <summary>
    /// Tells whether a handler id is remembered, which includes an ambience whose bank is still
    /// loading; the engine is not asked.
    /// </summary>
    public bool IsPlayingEnvironmentSound() => _ambInstanceId != 0;
}
