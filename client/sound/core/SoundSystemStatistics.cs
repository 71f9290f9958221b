/*
 * Collects sound diagnostics in memory: other code reports what happens through the On... hooks,
 * and readers take the counters and snapshots. Event counters are keyed by event name and created
 * on demand by GetStat, while the current state of an audio object is keyed by its id in
 * RegisteredGameObjs. Hooks that take an object id ignore ids that are not registered, so
 * registration has to come before the object's other reports. Init starts a new run by replacing
 * the collections and zeroing the totals; it also creates the entry for id 0.
 */
namespace VxGame.SoundSystem;

public sealed class EventStatistics
{
    public string EventName = "";
    internal int ReqPlayCount;
    internal int RealPostCount;
    internal int DistanceCullingCount;
    internal int DensityCullingCount;
}

public sealed class AudioObjectStatistics
{
    /// <summary>
    /// Holds one entry per reported play, so an event playing twice on the object is listed twice.
    /// </summary>
    internal List<string> PlayingEvents = [];
    internal Dictionary<string, float> RTPCs = [];
    public Dictionary<string, string> Switches = [];
    internal List<uint> AuxBuses = [];

    public void Clear()
    {
        PlayingEvents.Clear();
        RTPCs.Clear();
        Switches.Clear();
        AuxBuses.Clear();
    }
}

/// <summary>Counters per event and per audio object that diagnostics code feeds through its hooks.</summary>
public sealed class SoundSystemStatistics : Singleton<SoundSystemStatistics>
{
    public const string DataPath = "Assets/Audio/Editor/soundsystem_statistics.json";

    public List<EventStatistics> Events = [];
    internal List<string> BankNames = [];
    internal List<int> LoadBankCounts = [];
    internal Dictionary<string, string> AudioStates = [];
    internal Dictionary<ulong, AudioObjectStatistics> RegisteredGameObjs = [];
    private Dictionary<string, EventStatistics> m_EventStats = [];
    private Dictionary<string, int> m_LoadBankCount = [];
    private Dictionary<string, int> m_UnLoadBankCount = [];
    private long m_totalPostEventCount;
    private long m_eventWaitBank;

    public void Init()
    {
        Events = [];
        BankNames = [];
        LoadBankCounts = [];
        AudioStates = [];
        // Id 0 is present from the start, so reports made with it are recorded without a
        // registration. Objects registered before Init are forgotten, and their reports are
        // ignored until they register again.
        RegisteredGameObjs = new() { [0] = new AudioObjectStatistics() };
        m_EventStats = [];
        m_LoadBankCount = [];
        m_UnLoadBankCount = [];
        m_totalPostEventCount = 0;
        m_eventWaitBank = 0;
    }

    /// <summary>
    /// The indexer overwrites, so registering an id again starts it with empty statistics, where
    /// Add would throw.
    /// </summary>
    public void OnAudioObjectRegistered(AudioObject audioObject) =>
        RegisteredGameObjs[audioObject.AudioObjectId] = new AudioObjectStatistics();

    public void OnAudioObjectUnRegistered(ulong id) => RegisteredGameObjs.Remove(id);

    public void OnSetSwitch(ulong id, string group, string name)
    {
        // The last value of a group wins: Metal set after Concrete in the same group leaves Metal.
        if (RegisteredGameObjs.TryGetValue(id, out var o))
            o.Switches[group] = name;
    }

    public void OnSetSwitch(ulong id, uint group, uint name)
    {
        // Turns the ids into names through the resource database and goes on to the string
        // overload; a pair the database cannot name is dropped.
        if (
            SoundManager.Instance.ResourceDataBase.TryGetSwitchName(
                group,
                name,
                out string? g,
                out string? n
            )
        )
            OnSetSwitch(id, g!, n!);
    }

    public void OnSetRTPC(ulong id, string name, float value)
    {
        if (RegisteredGameObjs.TryGetValue(id, out var o))
            o.RTPCs[name] = value;
    }

    public void OnSetAuxBus(ulong id, VxEngine.Audio.AuxSend[] sends)
    {
        if (!RegisteredGameObjs.TryGetValue(id, out var o))
            return;
        // The sends replace the earlier set and are not added to it: two sends after three leave
        // two, and an empty array leaves none. The ids are kept, the send levels are not.
        o.AuxBuses.Clear();
        foreach (var s in sends)
            o.AuxBuses.Add(s.AuxBusId);
    }

    public void OnSetState(string group, string state) => AudioStates[group] = state;

    /// <summary>
    /// A bank not seen before counts as 0, so its first load stores 1. Unloads go into a separate
    /// dictionary and do not lower this figure: three loads and one unload read as 3 and 1.
    /// </summary>
    public void OnLoadBank(string bankName) =>
        m_LoadBankCount[bankName] = m_LoadBankCount.GetValueOrDefault(bankName) + 1;

    public void OnUnLoadBank(string bankName) =>
        m_UnLoadBankCount[bankName] = m_UnLoadBankCount.GetValueOrDefault(bankName) + 1;

    public void OnEventPlayed(ulong id, string eventName)
    {
        if (RegisteredGameObjs.TryGetValue(id, out var o))
            o.PlayingEvents.Add(eventName);
    }

    public void OnEventStopped(ulong id, string eventName)
    {
        // Takes out the first matching name only, so a second instance of the event stays listed;
        // a name that is not there changes nothing.
        if (RegisteredGameObjs.TryGetValue(id, out var o))
            o.PlayingEvents.Remove(eventName);
    }

    public void OnEventWaitForLoadingBank(string eventName) => m_eventWaitBank++;

    public void OnReqPlayEvent(string eventName) => GetStat(eventName).ReqPlayCount++;

    public void OnPostEvent(string eventName)
    {
        // The event's own counter and the overall total rise together, so the total needs no
        // summing when read.
        GetStat(eventName).RealPostCount++;
        m_totalPostEventCount++;
    }

    public void OnDistanceCullingEvent(AudioObject audioObject, AudioEvent audioEvent) =>
        GetStat(audioEvent.EventName).DistanceCullingCount++;

    public void OnDensityCullingEvent(AudioObject audioObject, AudioEvent audioEvent) =>
        GetStat(audioEvent.EventName).DensityCullingCount++;

    /// <summary>
    /// Asking for an unknown name adds a zeroed entry for it, so the result is not null and the
    /// increment in the hooks can follow directly.
    /// </summary>
    public EventStatistics GetStat(string eventName)
    {
        if (!m_EventStats.TryGetValue(eventName, out var stat))
            m_EventStats.Add(eventName, stat = new EventStatistics { EventName = eventName });
        return stat;
    }

    public long TotalPostEventCount => m_totalPostEventCount;

    public long TotalEventWaitBankCount => m_eventWaitBank;

    /// <summary>
    /// Summed anew at each read: two loads of one bank and three of another give 5, and no loads
    /// give 0.
    /// </summary>
    public int TotalLoadBankCount => m_LoadBankCount.Values.Sum();

    public int TotalUnloadBankCount => m_UnLoadBankCount.Values.Sum();

    /// <summary>
    /// Loads counted since Init, not whether the bank is loaded now; 0 for a name without a load.
    /// </summary>
    public int GetBankLoadCount(string bankName) => m_LoadBankCount.GetValueOrDefault(bankName);

    /// <summary>Calls the per-object pre-call hook 10000 times with no object; it changes nothing.</summary>
    public static void EnableRainDropEffect()
    {
        for (int i = 0; i < 10000; i++)
            SoundEngineVxExtension.PreAudioAPICall(0);
    }
}
