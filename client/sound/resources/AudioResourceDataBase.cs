/*
 * Answers lookups of sound events, banks and switches from dictionaries filled out of one table.
 * Init takes or loads the table, keeps it for the Iter methods and calls CreateIndexes, which
 * drops the old entries and fills in the new. Before that, and after Dispose, name and id lookups
 * find nothing. The dictionaries hold the table's own objects, and indexing writes into them too:
 * the position of events and the sub-bank index of base banks. There is no locking, so a rebuild
 * must not run beside lookups.
 */
namespace VxGame.SoundSystem;

/// <summary>
/// Read-only lookups over the id table: names to the sound engine's 32-bit ids and back, the bank of an event, the
/// sub-bank of a switch value. Built whole from one table; nothing adds or removes single entries.
/// </summary>
public sealed class AudioResourceDataBase
{
    /// <summary>
    /// Null until an Init succeeds in getting a table and again after Dispose; the Iter methods
    /// then give empty sequences.
    /// </summary>
    private AudioResourceTable? m_Table;
    private Dictionary<string, AudioEvent> m_EventName2Event = [];
    private Dictionary<uint, AudioEvent> m_EventId2Event = [];
    private Dictionary<string, AudioBank> m_BankName2Bank = [];
    private Dictionary<uint, AudioBank> m_BankId2Bank = [];
    private readonly Dictionary<string, AudioSwitchGroup> m_SwitchGroupName2SwitchGroup = [];
    private readonly Dictionary<uint, AudioSwitchGroup> m_SwitchGroupId2SwitchGroup = [];
    private readonly Dictionary<string, AudioSwitch> m_SwitchName2Switch = [];
    private readonly Dictionary<uint, AudioSwitch> m_SwitchId2Switch = [];
    /// <summary>
    /// Ids of the switch groups that divide some base bank, gathered while banks are indexed.
    /// </summary>
    private readonly HashSet<uint> m_DividingBankSwitchGroup = [];
    private readonly List<uint> m_HRTFBusIds = [];

    /// <summary>Indexes the table, or with null loads it through the adapter from the settings' path.</summary>
    public void Init(AudioResourceTable? table)
    {
        if (table == null)
        {
            // The fixed path serves when there are no settings or their path is null.
            string path =
                SoundSystemUtils.GetSettings()?.AudioEventIdMapPath
                ?? "Assets/Res/Audio/soundidmap.asset";
            // A missing adapter gives null as well and so ends in the same error branch as a
            // failed load.
            table = SoundSystemUtils.GetFrameWorkAdapter()?.LoadAsset<AudioResourceTable>(path);
            if (table == null)
            {
                SoundSystemUtils
                    .GetLogger()
                    ?.ErrorFormat("[SoundSystem] Load AudioResourceTable failed, path={0}", path);
                // Neither the kept table nor the indexes have been touched yet, so a failed reload
                // leaves the previous data in use.
                return;
            }
        }
        m_Table = table;
        CreateIndexes(table);
    }

    /// <summary>
    /// Null forces a load from the path, even if the present table was once passed in directly.
    /// </summary>
    public void ReloadResource() => Init(null);

    /// <summary>Rebuilds every index; a repeated key stops with an error and leaves what was indexed before it.</summary>
    public void CreateIndexes(AudioResourceTable table)
    {
        // A table read from a file may leave arrays out: they count as empty.
        table.Events ??= [];
        table.SwitchGroups ??= [];
        table.Banks ??= [];
        table.HRTFBusIds ??= [];
        // These four are made anew at the table's size to avoid growing while filled; the others
        // are cleared and used again.
        m_EventName2Event = new Dictionary<string, AudioEvent>(table.Events.Length);
        m_EventId2Event = new Dictionary<uint, AudioEvent>(table.Events.Length);
        m_BankName2Bank = new Dictionary<string, AudioBank>(table.Banks.Length);
        m_BankId2Bank = new Dictionary<uint, AudioBank>(table.Banks.Length);
        m_SwitchGroupName2SwitchGroup.Clear();
        m_SwitchGroupId2SwitchGroup.Clear();
        m_SwitchName2Switch.Clear();
        m_SwitchId2Switch.Clear();
        m_DividingBankSwitchGroup.Clear();
        m_HRTFBusIds.Clear();
        for (int i = 0; i < table.Events.Length; i++)
        {
            var e = table.Events[i];
            // A null name is replaced because a dictionary refuses a null key. Add, unlike the
            // indexer, throws on a repeated name or id.
            m_EventName2Event.Add(e.EventName ?? "", e);
            m_EventId2Event.Add(e.Id, e);
            // The event's place in table.Events, which GetInnerIndex gives back.
            e.InnerIndex = i;
        }
        foreach (var bank in table.Banks)
        {
            m_BankId2Bank.Add(bank.Id, bank);
            m_BankName2Bank.Add(bank.BankName ?? "", bank);
            if (bank.IsSwitchBaseBank())
                m_DividingBankSwitchGroup.Add(bank.SubBankInfo!.SwitchGroupId);
        }
        // Needs a second pass, since a base bank may be listed before its sub-banks. If bank 10
        // names 11 and 12 but comes first, they are not yet in m_BankId2Bank during the loop
        // above; the index would skip them, and as it is built only once it would stay without
        // them.
        foreach (var bank in m_BankId2Bank.Values)
        {
            if (bank.IsSwitchBaseBank())
                bank.SubBankInfo!.CreateSwitchId2BankIdIndex(m_BankId2Bank);
        }
        foreach (var group in table.SwitchGroups)
        {
            m_SwitchGroupId2SwitchGroup.Add(group.Id, group);
            m_SwitchGroupName2SwitchGroup.Add(group.Name, group);
            foreach (var s in group.Switches ?? [])
            {
                // The indexer lets a switch id or name occur in several groups, where Add would
                // throw; the entry read last wins.
                m_SwitchId2Switch[s.Id] = s;
                m_SwitchName2Switch[s.Name] = s;
            }
        }
        // Copies the ids into the list, so the table's array is not shared with callers.
        m_HRTFBusIds.AddRange(table.HRTFBusIds);
    }

    public void Dispose()
    {
        m_EventName2Event.Clear();
        m_EventId2Event.Clear();
        m_BankName2Bank.Clear();
        m_BankId2Bank.Clear();
        m_SwitchGroupName2SwitchGroup.Clear();
        m_SwitchGroupId2SwitchGroup.Clear();
        m_SwitchName2Switch.Clear();
        m_SwitchId2Switch.Clear();
        m_DividingBankSwitchGroup.Clear();
        m_HRTFBusIds.Clear();
        m_Table = null;
    }

    public bool TryGetEventId(string? eventName, out uint eventId)
    {
        eventId = 0;
        if (eventName == null || !m_EventName2Event.TryGetValue(eventName, out var e))
            return false;
        eventId = e.Id;
        return true;
    }

    /// <summary>
    /// Gives 0 for a null or unknown name; callers that must tell this from a stored id of 0 need
    /// TryGetEventId.
    /// </summary>
    public uint GetEventId(string? eventName) => TryGetEventId(eventName, out uint id) ? id : 0;

    public bool TryGetEventName(uint eventId, out string? eventName)
    {
        eventName = null;
        // Id 0 is refused before the lookup, as meaning no event; TryGetEvent by id makes no such
        // exception.
        if (eventId == 0 || !m_EventId2Event.TryGetValue(eventId, out var e))
            return false;
        eventName = e.EventName;
        return true;
    }

    public bool TryGetEvent(string? eventName, out AudioEvent? audioEvent)
    {
        audioEvent = null;
        return eventName != null && m_EventName2Event.TryGetValue(eventName, out audioEvent);
    }

    public bool TryGetEvent(uint eventId, out AudioEvent? audioEvent) =>
        m_EventId2Event.TryGetValue(eventId, out audioEvent);

    public bool HasEvent(string? eventName) =>
        eventName != null && m_EventName2Event.ContainsKey(eventName);

    public int GetEventCount() => m_EventId2Event.Count;

    /// <summary>
    /// Follows the table's order, so the position of an event here matches its InnerIndex once
    /// indexing is done.
    /// </summary>
    public IEnumerable<AudioEvent> IterEvents() => m_Table?.Events ?? [];

    /// <summary>
    /// Runs lazily: the table is read when enumeration starts, not when this method is called.
    /// </summary>
    public IEnumerable<string> IterEventNames()
    {
        foreach (var e in IterEvents())
            yield return e.EventName;
    }

    public bool TryGetBankId(string? bankName, out uint bankId)
    {
        bankId = 0;
        if (bankName == null || !m_BankName2Bank.TryGetValue(bankName, out var bank))
            return false;
        bankId = bank.Id;
        return true;
    }

    public string? GetBankName(uint bankId) =>
        m_BankId2Bank.TryGetValue(bankId, out var bank) ? bank.BankName : null;

    public bool TryGetBank(uint bankId, out AudioBank? bank) =>
        m_BankId2Bank.TryGetValue(bankId, out bank);

    public IEnumerable<AudioBank> IterBanks() => m_Table?.Banks ?? [];

    /// <summary>Both ids when the group and the switch are known; the switch is found by its name alone.</summary>
    public bool TryGetSwitchId(string? group, string? name, out uint groupId, out uint switchId)
    {
        groupId = 0;
        switchId = 0;
        if (group == null || name == null)
            return false;
        // The two names are looked up separately, so a known group with a switch that belongs only
        // to another group still gives true and both ids.
        if (
            !m_SwitchGroupName2SwitchGroup.TryGetValue(group, out var g)
            || !m_SwitchName2Switch.TryGetValue(name, out var s)
        )
            return false;
        groupId = g.Id;
        switchId = s.Id;
        return true;
    }

    public bool TryGetSwitchName(
        uint groupId,
        uint switchId,
        out string? groupName,
        out string? switchName
    )
    {
        groupName = null;
        switchName = null;
        if (!m_SwitchGroupId2SwitchGroup.TryGetValue(groupId, out var g))
            return false;
        // Set before the switch is searched, so a false result can still carry the name of a known
        // group.
        groupName = g.Name;
        // Searches only this group's switches, so an id from elsewhere is not found, even if
        // m_SwitchId2Switch knows it.
        foreach (var s in g.Switches)
        {
            if (s.Id == switchId)
            {
                switchName = s.Name;
                return true;
            }
        }
        return false;
    }

    public bool IsDividingBankSwitchGroup(uint groupId) =>
        m_DividingBankSwitchGroup.Contains(groupId);

    public bool TryGetHRTFBusIds(out List<uint> busIds)
    {
        // Hands out the list itself: callers must not change it, and a rebuild or Dispose empties
        // it under anyone still holding it.
        busIds = m_HRTFBusIds;
        // True even for an empty list, so callers have to look at its count.
        return true;
    }
}
