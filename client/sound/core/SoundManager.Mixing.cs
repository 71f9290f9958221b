/*
 * Sets switches, states, parameters and the sound language in the engine, and reads back states
 * and playing events. Each setter with a name drops an empty one before the engine sees it.
 * Switches belong to one audio object, states are global, and parameters can be either, depending
 * on the overload. The language kept here also decides which voice files PlayExternalVoice picks.
 */
using VxEngine.Audio;

namespace VxGame.SoundSystem;

public sealed partial class SoundManager
{
    private const int Success = (int)AudioResult.Success;

    public void SetSwitch(ulong audioObjectId, string? switchGroup, string? switchName)
    {
        if (string.IsNullOrEmpty(switchGroup) || string.IsNullOrEmpty(switchName))
            return;
        m_FrameworkAdapter?.BeginSample("SoundManager.SetSwitch");
        // Ids are preferred over names because only the id overload can record a bank-dividing
        // switch on the audio object. A pair unknown to the database still reaches the engine by
        // name.
        int result = m_ResourceDataBase.TryGetSwitchId(
            switchGroup,
            switchName,
            out uint groupId,
            out uint switchId
        )
            ? InternalSetSwitch(audioObjectId, groupId, switchId)
            : InternalSetSwitch(audioObjectId, switchGroup, switchName);
        // A failure is only logged; the caller gets no result and the object keeps going.
        if (result != Success)
            m_Logger?.ErrorFormat(
                "[SoundSystem] SetSwitch {0}:{1} to {2} is failed",
                switchGroup,
                switchName,
                AudioObjectManager.GetAudioObjectName(audioObjectId)
            );
        m_FrameworkAdapter?.EndSample();
    }

    public int InternalSetSwitch(ulong audioObjectId, uint switchGroup, uint switchState)
    {
        int result = SoundEngineVxExtension.SetSwitch(switchGroup, switchState, audioObjectId);
        // Recorded only after the engine accepted the switch, so a rejected value does not end up
        // in the audio object's record.
        if (result == Success && m_ResourceDataBase.IsDividingBankSwitchGroup(switchGroup))
            AudioObjectManager.RecordSwitch(audioObjectId, switchGroup, switchState);
        return result;
    }

    /// <summary>
    /// Passes the names straight to the engine and makes no record, even for a group that divides
    /// banks.
    /// </summary>
    public int InternalSetSwitch(ulong audioObjectId, string switchGroup, string switchState) =>
        SoundEngineVxExtension.SetSwitch(switchGroup, switchState, audioObjectId);

    public void SetState(string? stateGroup, string? stateName)
    {
        if (string.IsNullOrEmpty(stateGroup) || string.IsNullOrEmpty(stateName))
            return;
        m_FrameworkAdapter?.BeginSample("SoundManager.SetState");
        // Takes no audio object, so the state holds for all of them; without a current engine the
        // call does nothing.
        SoundEngine.Current?.SetState(stateGroup, stateName);
        m_FrameworkAdapter?.EndSample();
    }

    /// <summary>Whether a state group is in the state of this name now (set by a call or by an event's action).</summary>
    public static bool IsState(string? stateGroup, string? stateName) =>
        !string.IsNullOrEmpty(stateGroup)
        && !string.IsNullOrEmpty(stateName)
        && SoundEngine.Current is { } engine
        && engine.GetState(SoundIds.Of(stateGroup)) == SoundIds.Of(stateName);

    /// <summary>
    /// Scratch list reused by GetPlayingEventNames to avoid a new list per call; its content means
    /// nothing between calls.
    /// </summary>
    private readonly List<uint> m_PlayingEventIds = [];

    /// <summary>The names of the events an audio object plays now, in the order they were posted.</summary>
    public string[] GetPlayingEventNames(ulong audioObjectId)
    {
        if (SoundEngine.Current is not { } engine)
            return [];
        engine.GetPlayingEvents(audioObjectId, m_PlayingEventIds);
        var names = new string[m_PlayingEventIds.Count];
        // An id the database cannot name is shown as its digits, so id 1234 becomes "1234" and the
        // array keeps one entry per playing event. A known id with a null name gives an empty
        // string.
        for (int i = 0; i < names.Length; i++)
            names[i] = ResourceDataBase.TryGetEventName(m_PlayingEventIds[i], out var name)
                ? name ?? ""
                : m_PlayingEventIds[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>
    /// Sets the parameter globally; the overload with an audio object id limits it to that object.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "parameter names as the scripts' reference gives them"
    )]
    public void SetRTPCValue(string? RTPCName, float RTPCValue)
    {
        if (string.IsNullOrEmpty(RTPCName))
            return;
        m_FrameworkAdapter?.BeginSample("SoundManager.SetRTPC");
        SoundEngine.Current?.SetParameter(RTPCName, RTPCValue);
        m_FrameworkAdapter?.EndSample();
    }

    /// <summary>Sets a parameter on one audio object; the vehicle subsystem calls it in this argument order.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "parameter names as the scripts' reference gives them"
    )]
    public void SetRTPCValue(ulong audioObjectId, string? RTPCName, float RTPCValue)
    {
        m_FrameworkAdapter?.BeginSample("SoundManager.SetRTPCWithObject");
        if (!string.IsNullOrEmpty(RTPCName))
            SoundEngineVxExtension.SetRTPCValue(RTPCName, RTPCValue, audioObjectId);
        m_FrameworkAdapter?.EndSample();
    }

    public void SetCurrentLanguage(string languageName)
    {
        // PlayExternalVoice compares each voice entry's language with this field, so it must
        // change together with the engine's language.
        m_Language = languageName;
        AudioEngineController.SetCurrentLanguage(languageName);
    }

    public string GetCurrentLanguage() => m_Language;

    /// <summary>Maps the game's language code to its sound language through the settings' language folders.</summary>
    public void SetLocalizationLanguage(string language)
    {
        // Set before the folder search, so it changes even when no folder matches and the sound
        // language stays as it was.
        VxFSAudioHelper.LocalizationLanguage = language;
        var folders = Settings?.LanguageSoundFolders;
        if (folders == null)
            return;
        foreach (var folder in folders)
        {
            // The first match wins. An entry with language "en" and folderName "English" makes
            // "English" the current sound language, not "en".
            if (folder.language == language)
            {
                SetCurrentLanguage(folder.folderName);
                return;
            }
        }
    }
}
