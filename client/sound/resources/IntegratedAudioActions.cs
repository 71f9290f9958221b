/*
 * Defines authored audio actions and the table that serves them by id. An action combines a main
 * event with switches, states and parameters, and may add music or a voice line. Format trims the
 * names and RemoveRedundant drops empty entries, in that order, since some blanks count as empty
 * only once trimmed. IntegratedAudioActionManager fills its table from an asset and returns either
 * the stored action through GetAction or a detached copy of its playable part through
 * GetActionData.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.SoundSystem;

/// <summary>Something that can be an empty entry of a list.</summary>
public interface IEmptyChecker
{
    /// <summary>
    /// AllEmpty and Pruned rely on this to treat switches, states and parameters alike.
    /// </summary>
    bool IsEmpty();
}

public struct State : IEmptyChecker
{
    [JsonInclude]
    internal string StateGroup;
    public string StateName;

    public State(string group, string name)
    {
        StateGroup = group;
        StateName = name;
    }

    /// <summary>
    /// Half a pair is as good as none: both group and name are needed. Null fields, as in a default
    /// struct, count as empty.
    /// </summary>
    public readonly bool IsEmpty() =>
        string.IsNullOrWhiteSpace(StateName) || string.IsNullOrWhiteSpace(StateGroup);
}

public struct Switch : IEmptyChecker
{
    public string SwitchGroup;

    [JsonInclude]
    internal string SwitchName;

    public Switch(string group, string name)
    {
        SwitchGroup = group;
        SwitchName = name;
    }

    public readonly bool IsEmpty() =>
        string.IsNullOrWhiteSpace(SwitchGroup) || string.IsNullOrWhiteSpace(SwitchName);
}

public struct RTPC : IEmptyChecker
{
    public string RTPCName;
    public float RTPCValue;

    public RTPC(string name, float value)
    {
        RTPCName = name;
        RTPCValue = value;
    }

    /// <summary>
    /// The value plays no part, so a named parameter set to 0 is kept.
    /// </summary>
    public readonly bool IsEmpty() => string.IsNullOrWhiteSpace(RTPCName);
}

public enum EMusicAction
{
    Play = 0,
    Stop = 1,
}

/// <summary>The playable part of an action: a main event, extra events, and switches, states and parameters to apply.</summary>
public class IntegratedAudioActionData
{
    /// <summary>
    /// IncludeFields is needed because the data sits in public fields, which the serializer skips
    /// by default; Clone would lose them without it.
    /// </summary>
    protected static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    public string? EventName;
    public List<Switch>? Switches;
    public List<State>? States;
    public List<RTPC>? Rtpcs;

    [JsonInclude]
    internal List<string>? AppendEvents;
    public uint EventId;

    [JsonInclude]
    internal List<uint>? AppendEventIds;

    [JsonInclude]
    internal bool UseShortId;

    /// <summary>
    /// Lists holding nothing but blank entries count as empty here, whereas HasState, HasSwitch and
    /// HasRTPC only look at the number of entries.
    /// </summary>
    public bool IsEmpty() =>
        string.IsNullOrEmpty(EventName)
        && AllEmpty(Switches)
        && AllEmpty(Rtpcs)
        && AllEmpty(States);

    /// <summary>
    /// A null list and a list without entries both give true. The generic constraint lets the
    /// structs be checked without boxing.
    /// </summary>
    private static bool AllEmpty<T>(List<T>? list)
        where T : IEmptyChecker
    {
        if (list == null)
            return true;
        foreach (var item in list)
        {
            if (!item.IsEmpty())
                return false;
        }
        return true;
    }

    public bool HasState() => States is { Count: > 0 };

    public bool HasSwitch() => Switches is { Count: > 0 };

    public bool HasRTPC() => Rtpcs is { Count: > 0 };

    /// <summary>
    /// Blank entries still count as content for the three Has checks, so call RemoveRedundant first
    /// for a dependable answer.
    /// </summary>
    public bool HasEventOnly() =>
        !string.IsNullOrWhiteSpace(EventName) && !HasState() && !HasSwitch() && !HasRTPC();

    public void Clear()
    {
        Switches?.Clear();
        Rtpcs?.Clear();
        States?.Clear();
        EventName = null;
        EventId = 0;
    }

    /// <summary>
    /// Trims names in place and leaves null lists null. A null appended event becomes an empty
    /// string, which RemoveRedundant then removes.
    /// </summary>
    public void Format()
    {
        EventName = EventName?.Trim();
        if (AppendEvents != null)
        {
            for (int i = 0; i < AppendEvents.Count; i++)
                AppendEvents[i] = AppendEvents[i]?.Trim() ?? "";
        }
        if (Switches != null)
        {
            // The list indexer returns a copy of the struct, so each entry is rebuilt and stored
            // back; the states and parameters below need the same.
            for (int i = 0; i < Switches.Count; i++)
                Switches[i] = new Switch(
                    Switches[i].SwitchGroup?.Trim()!,
                    Switches[i].SwitchName?.Trim()!
                );
        }
        if (States != null)
        {
            for (int i = 0; i < States.Count; i++)
                States[i] = new State(States[i].StateGroup?.Trim()!, States[i].StateName?.Trim()!);
        }
        if (Rtpcs != null)
        {
            for (int i = 0; i < Rtpcs.Count; i++)
                Rtpcs[i] = new RTPC(Rtpcs[i].RTPCName?.Trim()!, Rtpcs[i].RTPCValue);
        }
    }

    /// <summary>
    /// Removes blank entries and turns lists left without entries into null, except AppendEvents,
    /// which may remain as an empty list.
    /// </summary>
    public virtual void RemoveRedundant()
    {
        States = Pruned(States);
        Rtpcs = Pruned(Rtpcs);
        Switches = Pruned(Switches);
        if (AppendEvents != null)
        {
            for (int i = AppendEvents.Count - 1; i >= 0; i--)
            {
                // Tests for empty, not blank: an entry of two spaces survives unless Format has
                // trimmed it to an empty string first.
                if (string.IsNullOrEmpty(AppendEvents[i]))
                    AppendEvents.RemoveAt(i);
            }
        }
    }

    private static List<T>? Pruned<T>(List<T>? list)
        where T : IEmptyChecker
    {
        if (list == null)
            return null;
        // Runs backwards so that RemoveAt shifts only entries already checked. The caller's own
        // list is changed, not a copy.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].IsEmpty())
                list.RemoveAt(i);
        }
        return list.Count == 0 ? null : list;
    }

    /// <summary>
    /// Passing the runtime type makes a derived action write its own fields too, which
    /// IntegratedAudioAction.Clone depends on.
    /// </summary>
    public override string ToString() => JsonSerializer.Serialize(this, GetType(), s_Json);
}

/// <summary>An authored action, the key of the action table: its data plus music and voice behaviour.</summary>
public sealed class IntegratedAudioAction
    : IntegratedAudioActionData,
        IComparable<IntegratedAudioAction>
{
    public const string TagSeg = ";";

    public uint ActionId;
    public string Tag = "";

    [JsonInclude]
    internal bool IsMusicContainer;

    [JsonInclude]
    internal List<uint>? ActionIdsInMusicContainer;

    [JsonInclude]
    internal int MusicChannelId;

    [JsonInclude]
    internal bool UseCustomFadeout;

    [JsonInclude]
    internal float MusicFadeoutTime;

    [JsonInclude]
    internal EMusicAction MusicAction;

    [JsonInclude]
    internal List<uint>? AppendActions;

    [JsonInclude]
    internal SimpleVoiceInfo? ExternalVoice;

    /// <summary>
    /// Integer division groups ids in blocks of 10000: 19999 belongs to segment 1 and 20000 to
    /// segment 2.
    /// </summary>
    public uint SegmentId => ActionId / IntegratedAudioActionManager.IdBlockRange;

    public bool IsNormalMusic => !IsMusicContainer;

    /// <summary>
    /// Orders by id alone, with null first; two actions with the same id compare as equal whatever
    /// their content.
    /// </summary>
    public int CompareTo(IntegratedAudioAction? other) =>
        other == null ? 1 : ActionId.CompareTo(other.ActionId);

    /// <summary>
    /// A deep copy by way of JSON, so the lists and the voice line are not shared with the source.
    /// A new field is copied only if the serializer can see it: public, or marked JsonInclude.
    /// </summary>
    public IntegratedAudioAction Clone() =>
        JsonSerializer.Deserialize<IntegratedAudioAction>(ToString(), s_Json)!;

    /// <summary>
    /// Adding "b" to "a" gives "a;b", while a blank tag is simply replaced. Repeated tags are not
    /// filtered out.
    /// </summary>
    public void AddTag(string tag) =>
        Tag = string.IsNullOrWhiteSpace(Tag) ? tag : Tag + TagSeg + tag;

    /// <summary>
    /// A voice id of 0 means no voice line, the same rule by which RemoveRedundant drops it.
    /// </summary>
    public bool HasExternalVoice() => ExternalVoice != null && ExternalVoice.Id != 0;

    public bool HasMusicInContainer() =>
        IsMusicContainer && ActionIdsInMusicContainer is { Count: > 0 };

    /// <summary>
    /// Hides the base method and does not override it: called through an IntegratedAudioActionData
    /// variable, the base check runs and ignores voice and music.
    /// </summary>
    public new bool IsEmpty() => base.IsEmpty() && !HasExternalVoice() && !HasMusicInContainer();

    public override void RemoveRedundant()
    {
        base.RemoveRedundant();
        if (ExternalVoice is { Id: 0 })
            ExternalVoice = null;
    }

    /// <summary>
    /// Id 20001 with tag "door" and event "Open" gives "20001#door_Open". With a voice line that
    /// has files, the first language's files replace tag and event: "a" and "b" give "20001#a_b".
    /// </summary>
    public string GetDisplayName()
    {
        if (ExternalVoice == null || ExternalVoice.IsEmpty())
            return $"{ActionId}#{Tag}_{EventName}";
        return $"{ActionId}#{string.Join("_", ExternalVoice.DefaultExternalSources ?? [])}";
    }
}

/// <summary>The action table asset.</summary>
public sealed class AudioActionData
{
    public List<IntegratedAudioAction> Actions = [];
}

/// <summary>The table of integrated actions by action id, loaded once at the sound core's start.</summary>
public sealed class IntegratedAudioActionManager : Singleton<IntegratedAudioActionManager>
{
    public const uint INVALID_ID = 0;
    public const uint IdBlockRange = 10000;
    public const uint DefaultCinematicStartActionId = 0;
    public const uint DefaultCinematicEndActionId = 0;

    private readonly Dictionary<uint, IntegratedAudioAction> audioActionTable = [];

    public int Count => audioActionTable.Count;

    /// <summary>
    /// Falls back to a fixed path when there are no settings, and returns null when there is no
    /// framework adapter.
    /// </summary>
    public AudioActionData? LoadAudioActionData()
    {
        string path =
            SoundSystemUtils.GetSettings()?.AudioActionTablePath
            ?? "Assets/Res/Audio/audio_actions.asset";
        return SoundSystemUtils.GetFrameWorkAdapter()?.LoadAsset<AudioActionData>(path);
    }

    public void LoadIntegratedAudioActionTable()
    {
        var data = LoadAudioActionData();
        if (data != null)
            LoadIntegratedAudioActionTable(data);
        else
            EngineLog.Warning("[SoundSystem] audio action data is null.");
    }

    /// <summary>
    /// Replaces the whole table. It is cleared before the null check, so null data leaves it empty
    /// instead of keeping the old actions.
    /// </summary>
    public void LoadIntegratedAudioActionTable(AudioActionData? data)
    {
        audioActionTable.Clear();
        if (data == null)
        {
            EngineLog.Warning("[SoundSystem] audio action data is null.");
            return;
        }
        foreach (var action in data.Actions)
        {
            // The first action with an id wins; later duplicates are logged and left out.
            if (!audioActionTable.TryAdd(action.ActionId, action))
                EngineLog.Warning($"[SoundSystem] reduplicate audio action id#{action.ActionId}. ");
        }
    }

    public void ReleaseAudioActionTable() => audioActionTable.Clear();

    /// <summary>
    /// Returns the stored object itself, so changes made to it reach every later caller; use Clone
    /// before editing.
    /// </summary>
    public IntegratedAudioAction? GetAction(uint actionId)
    {
        if (audioActionTable.TryGetValue(actionId, out var action))
            return action;
        EngineLog.Warning($"[VxSoundSystem] audio action#{actionId} not found.");
        return null;
    }

    public bool HasAction(uint actionId) => audioActionTable.ContainsKey(actionId);

    /// <summary>
    /// Copies the lists, whose entries are structs, so the caller can alter them without touching
    /// the table. Only the event name and the three lists are carried over. An unknown id gives
    /// null without the warning GetAction logs.
    /// </summary>
    public IntegratedAudioActionData? GetActionData(uint actionId)
    {
        if (!audioActionTable.TryGetValue(actionId, out var action))
            return null;
        return new IntegratedAudioActionData
        {
            EventName = action.EventName,
            Rtpcs = action.Rtpcs == null ? null : [.. action.Rtpcs],
            States = action.States == null ? null : [.. action.States],
            Switches = action.Switches == null ? null : [.. action.Switches],
        };
    }

    /// <summary>
    /// The list is new, but its actions are the stored ones.
    /// </summary>
    public List<IntegratedAudioAction> GetActionList() => [.. audioActionTable.Values];
}
