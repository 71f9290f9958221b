/*
 * Plays background music on its channels, carries out stored audio actions, and plays voice lines.
 * Action ids are resolved by IntegratedAudioActionManager; music actions go to a MusicChannel,
 * while DoAudioAction applies switches, states and parameters before it posts events. Voice lines
 * fill the shared external source slots first and then go through LoadBankAndPlay, which copies
 * them for that request. Unknown ids play nothing, and methods that return a handle answer 0 for
 * them.
 */
using VxEngine.Audio;

namespace VxGame.SoundSystem;

public sealed partial class SoundManager
{
    /// <summary>
    /// True while the member drawn from a container is being played; a container reached in that
    /// time is ignored, so containers do not nest.
    /// </summary>
    private bool m_InMusicContainer;
    /// <summary>
    /// The container that was started last. Asking for it again does nothing, so repeated triggers
    /// do not draw a new member; StopBGM sets it back to 0.
    /// </summary>
    private uint m_LastMusicContainerId;
    /// <summary>
    /// The fixed seed makes the draws follow the same sequence in each run.
    /// </summary>
    private readonly Random m_ContainerRandom = new(0xB6);

    // ---- background music ----

    public void PlayBGM(
        string? soundEventId,
        float fadeOutTime,
        string? paramName,
        string? paramState
    )
    {
        // The length is checked before DefaultBgmChannel is used, as there may be no channel at
        // all. An unknown event name is ignored without a log entry.
        if (
            playMusic
            && m_MusicChannels.Length > 0
            && m_ResourceDataBase.TryGetEventId(soundEventId, out uint id)
        )
            DefaultBgmChannel.PlayMusic(id, true, fadeOutTime, paramName, paramState);
    }

    /// <summary>Stops every channel; true only when every one of them was playing (an idle channel answers false).</summary>
    public bool StopBGM(bool immediately, float fadeOutTime)
    {
        // Forgetting the container lets the same one start again after a stop.
        m_LastMusicContainerId = 0;
        bool all = true;
        // The &= operator does not short-circuit, so each channel is told to stop even after one
        // has answered false. Answers of true, false, true stop all three and return false; with
        // no channels the result is true.
        foreach (var channel in m_MusicChannels)
            all &= channel.StopSound(immediately, fadeOutTime);
        return all;
    }

    public void PlayBGMByAction(IntegratedAudioActionData actionData)
    {
        // Bare action data is not matched to a channel by id, so it goes to the default one.
        if (m_MusicChannels.Length > 0)
            DefaultBgmChannel.PlayMusicByAction(actionData, false, 1f);
    }

    public void PlayBGMByAction(IntegratedAudioAction action)
    {
        // A container plays just one of its members, drawn at random, through a recursive call;
        // its own channel and appended actions are not used.
        if (action.IsMusicContainer)
        {
            var members = action.ActionIdsInMusicContainer;
            // A container may not be empty here: drawing from no members would index nothing.
            if (
                m_InMusicContainer
                || members == null
                || members.Count == 0
                || action.ActionId == m_LastMusicContainerId
            )
                return;
            m_LastMusicContainerId = action.ActionId;
            // Next(count) gives 0 to count - 1, so three members are drawn by index 0, 1 or 2. The
            // count was checked above to be at least 1.
            uint member = members[m_ContainerRandom.Next(members.Count)];
            // Must be set before the recursive call, because that call reads it to turn away a
            // member that is itself a container.
            m_InMusicContainer = true;
            var memberAction = IntegratedAudioActionManager.Instance.GetAction(member);
            if (memberAction != null)
                PlayBGMByAction(memberAction);
            m_InMusicContainer = false;
            return;
        }
        // The main action goes first, then the appended ones in list order, each on the channel
        // its own id selects. Appended actions are handed straight to the channel, so this method
        // neither draws from them as containers nor follows their own appended lists.
        GetMusicChannel(action.MusicChannelId)?.PlayMusicByAction(action);
        if (action.AppendActions == null)
            return;
        foreach (uint appended in action.AppendActions)
        {
            var a = IntegratedAudioActionManager.Instance.GetAction(appended);
            if (a != null)
                GetMusicChannel(a.MusicChannelId)?.PlayMusicByAction(a);
        }
    }

    public void PlayBGMByActionId(uint actionId)
    {
        m_FrameworkAdapter?.BeginSample("SoundManager.PlayBGMByActionId");
        var action = IntegratedAudioActionManager.Instance.GetAction(actionId);
        if (action != null)
            PlayBGMByAction(action);
        m_FrameworkAdapter?.EndSample();
    }

    /// <summary>The channel whose config has this id, else the default; a channel made without a config is the default.</summary>
    private MusicChannel? GetMusicChannel(int actionMusicChannelId)
    {
        foreach (var channel in m_MusicChannels)
        {
            if (channel.Config != null && channel.Config.Id == actionMusicChannelId)
                return channel;
        }
        // Null only when there are no channels, which is why callers use a null-conditional call.
        return m_MusicChannels.Length > 0 ? DefaultBgmChannel : null;
    }

    public void SetBGMParam(string? paramState)
    {
        // The state is global and not bound to a channel. An empty value leaves the current state
        // alone.
        if (!string.IsNullOrEmpty(paramState))
            SetState("bgm_state", paramState);
    }

    public bool IsPlayingBGM()
    {
        foreach (var channel in m_MusicChannels)
        {
            if (channel.IsPlaying)
                return true;
        }
        return false;
    }

    // ---- integrated actions ----

    public int DoAudioAction(ulong audioObjectId, uint actionId)
    {
        m_FrameworkAdapter?.BeginSample("SoundManager.DoAudioAction");
        try
        {
            var action = IntegratedAudioActionManager.Instance.GetAction(actionId);
            if (action == null)
                return 0;
            // A voice action takes its own path: the action's switches, states and parameters are
            // not applied there, only the parameters stored with the voice entry.
            return action.HasExternalVoice()
                ? PlayExternalVoice(audioObjectId, action.ExternalVoice!)
                : DoAudioAction(audioObjectId, (IntegratedAudioActionData)action);
        }
        finally
        {
            m_FrameworkAdapter?.EndSample();
        }
    }

    public int DoAudioAction(ulong audioObjectId, uint actionId, string eventNameSuffix)
    {
        var action = IntegratedAudioActionManager.Instance.GetAction(actionId);
        if (action == null)
            return 0;
        // Builds new data so that the stored action, which other callers share, keeps its event
        // name. With EventName "door" and suffix "_wood" the event looked up is "door_wood". Only
        // the name, parameters, states and switches are carried over; the lists are shared, not
        // copied.
        var data = new IntegratedAudioActionData
        {
            EventName = action.EventName + eventNameSuffix,
            Rtpcs = action.Rtpcs,
            States = action.States,
            Switches = action.Switches,
        };
        data.EventId = m_ResourceDataBase.GetEventId(data.EventName);
        // If the id found is 0, the switches, states and parameters are still applied but no main
        // event is posted.
        return DoAudioAction(audioObjectId, data);
    }

    internal int DoAudioAction(ulong audioObjectId, IntegratedAudioActionData action)
    {
        // Runs before posting so that the event starts with its switches, states and parameters in
        // place.
        DoAudioActionNoPostEvent(audioObjectId, action);
        // Only the main event's handle is returned. Handles of the appended events are dropped, so
        // a caller cannot stop those one by one through this result.
        int result = action.EventId != 0 ? PlaySound(audioObjectId, action.EventId) : 0;
        PlayAppendEventsInAction(audioObjectId, action);
        return result;
    }

    /// <summary>Applies an action's switches on the object and its states and parameters globally, posting nothing.</summary>
    internal void DoAudioActionNoPostEvent(
        ulong audioObjectId,
        IntegratedAudioActionData action,
        bool statesAndSwitchesOnly = false
    )
    {
        if (action.Switches != null)
        {
            foreach (var s in action.Switches)
                SetSwitch(audioObjectId, s.SwitchGroup, s.SwitchName);
        }
        if (action.States != null)
        {
            foreach (var s in action.States)
                SetState(s.StateGroup, s.StateName);
        }
        // Callers that pass statesAndSwitchesOnly leave the parameters at their present values.
        if (action.Rtpcs != null && !statesAndSwitchesOnly)
        {
            // Global on purpose: stored actions rely on their parameters reaching every object.
            foreach (var r in action.Rtpcs)
                SetRTPCValue(r.RTPCName, r.RTPCValue);
        }
    }

    public void PlayAppendEventsInAction(ulong audioObjectId, IntegratedAudioActionData action)
    {
        if (action.AppendEventIds == null)
            return;
        foreach (uint id in action.AppendEventIds)
            PlaySound(audioObjectId, id);
    }

    public static void UpdateEventIdInAudioAction(
        IntegratedAudioActionData action,
        AudioResourceDataBase database,
        bool forceUpdate
    )
    {
        // UseShortId marks an action whose names were already turned into ids, so the lookups run
        // once; forceUpdate repeats them, for instance against another database.
        if (action.UseShortId && !forceUpdate)
            return;
        // When the name is empty or unknown, the EventId already in the action stays.
        if (
            !string.IsNullOrEmpty(action.EventName)
            && database.TryGetEventId(action.EventName, out uint id)
        )
            action.EventId = id;
        if (action.AppendEvents == null || action.AppendEvents.Count == 0)
            action.AppendEventIds = null;
        else
        {
            action.AppendEventIds ??= [];
            // Cleared before refilling, so a forced update does not add the ids twice.
            action.AppendEventIds.Clear();
            foreach (string name in action.AppendEvents)
            {
                // Unknown names are skipped, so the ids can be fewer than the names: "a", "" and
                // "b" with only "a" known gives one id. Do not match the two lists by index.
                if (!string.IsNullOrEmpty(name) && database.TryGetEventId(name, out uint appended))
                    action.AppendEventIds.Add(appended);
            }
        }
        action.UseShortId = true;
    }

    public IntegratedAudioAction? GetAudioActionById(uint actionId) =>
        IntegratedAudioActionManager.Instance.GetAction(actionId);

    // ---- voice lines ----

    public int PlayExternalVoice(ulong audioObjectId, SimpleVoiceInfo voice)
    {
        // A voice line plays through a template event, which must be in this map; without it there
        // are no slot names to bind the files to.
        if (
            !m_EventId2ExternalSourceTemplateEvent.TryGetValue(
                voice.TemplateEventId,
                out var template
            )
        )
        {
            m_Logger?.ErrorFormat(
                "[SoundSystem] play external voice#{0} failed, plz check template event and voice info.",
                voice.Id
            );
            return 0;
        }
        return PlayExternalVoice(audioObjectId, template, voice);
    }

    private int PlayExternalVoice(
        ulong audioObjectId,
        ExternalSourceTemplateEvent template,
        SimpleVoiceInfo voice
    )
    {
        // Only the current language's files are passed; slots of other lines are cleared first.
        Array.Clear(m_ExternalSourceArray);
        // Stays 0 when no entry matches the current language.
        m_ActiveExternalSourceNum = 0;
        foreach (var entry in voice.ExternalSources ?? [])
        {
            if (entry.Language != m_Language || entry.ExternalSources == null)
                continue;
            // An invalid entry for the current language ends the request; later entries are not
            // tried.
            if (!entry.Valid)
                return 0;
            for (int i = 0; i < entry.ExternalSources.Length; i++)
            {
                string? file = entry.ExternalSources[i];
                // File i belongs to slot name i of the template. Null files and files beyond the
                // last name are skipped, leaving their slots cleared.
                if (file != null && i < template.ExternalSourceNames.Length)
                    SetExternalSource(i, template.ExternalSourceNames[i], file, 4);
            }
            m_ActiveExternalSourceNum = (uint)
                Math.Min(entry.ExternalSources.Length, MAX_EXTERNAL_SOURCE_NUM);
            // Set on this audio object only, before the event is posted.
            foreach (var r in entry.Rtpcs ?? [])
                SetRTPCValue(audioObjectId, r.RTPCName, r.RTPCValue);
            // Only the first entry for the current language is used; another one would overwrite
            // the same slots.
            break;
        }
        if (!m_ResourceDataBase.TryGetEvent(template.EventId, out var e))
            return 0;
        // The true argument makes LoadBankAndPlay copy the slots into the handler, so the next
        // voice line may clear the shared array while this one waits for its bank.
        return LoadBankAndPlay(
            e!,
            audioObjectId,
            null,
            null,
            false,
            true,
            SoundEventPriority.Medium
        );
    }

    private void SetExternalSource(
        int idx,
        string externalSrcName,
        string fileNameWithExtension,
        uint codec
    )
    {
        // An index past the array is logged and that file dropped, while the other slots stay
        // usable.
        if (idx < m_ExternalSourceArray.Length)
            m_ExternalSourceArray[idx] = new ExternalSource(
                SoundIds.Of(externalSrcName),
                fileNameWithExtension,
                codec
            );
        else
            m_Logger?.ErrorFormat(
                "[SoundSystem] external source {0}#{1} is out of index range.",
                idx,
                externalSrcName
            );
    }
}
