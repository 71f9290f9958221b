using System.Text.Json.Serialization;

namespace VxGame.SoundSystem;

/// <summary>An event of the sound banks, as the id table lists it.</summary>
public sealed class AudioEvent
{
    public uint Id;
    public string EventName = "";
    public uint BankId;
    public bool Is3DSound;
    public AudioObjectPriority MinimumPriority;
    public DensityCullingConfig? DensityCullingConfig;

    [JsonIgnore]
    public int InnerIndex;

    [JsonIgnore]
    public AudioBank? RefBank;

    public int GetInnerIndex() => InnerIndex;
}

public sealed class AudioSwitch
{
    public string Name = "";
    public uint Id;
}

public sealed class AudioSwitchGroup
{
    public string Name = "";
    public uint Id;
    public AudioSwitch[] Switches = [];
}

public sealed class AudioAuxBus
{
    public string Name = "";
    public uint Id;

    public AudioAuxBus() { }

    public AudioAuxBus(string name, uint id)
    {
        Name = name;
        Id = id;
    }
}

/// <summary>How a bank whose media depend on a switch is divided into one sub-bank per switch value.</summary>
public sealed class SubBankInfo
{
    public bool IsBaseBank;
    public uint[] SubBankIds = [];
    public uint SwitchGroupId;
    public string SwitchGroup = "";
    public string[]? Switches;
    public uint[]? SwitchIds;

    [JsonIgnore]
    internal Dictionary<uint, AudioBank>? m_SwitchId2BankId;

    public bool TryGetBankBySwitchId(uint switchId, out AudioBank? bank)
    {
        bank = null;
        return m_SwitchId2BankId != null && m_SwitchId2BankId.TryGetValue(switchId, out bank);
    }

    public bool ContainSwitch(string switchName) =>
        Switches != null && Array.IndexOf(Switches, switchName) >= 0;

    /// <summary>Builds the index from switch value to sub-bank once; a second call leaves it as it is.</summary>
    public void CreateSwitchId2BankIdIndex(Dictionary<uint, AudioBank> banks)
    {
        if (m_SwitchId2BankId != null)
            return;
        m_SwitchId2BankId = [];
        foreach (uint subId in SubBankIds ?? [])
        {
            if (!banks.TryGetValue(subId, out var sub) || sub.SubBankInfo?.SwitchIds == null)
                continue;
            foreach (uint switchId in sub.SubBankInfo.SwitchIds)
                m_SwitchId2BankId.Add(switchId, sub);
        }
    }
}

/// <summary>A sound bank as the id table lists it: its id, name, size and sub-bank division.</summary>
public sealed class AudioBank
{
    public uint Id;
    public string BankName = "";
    public int MemSize;
    public SubBankInfo? SubBankInfo;

    public bool IsSwitchBaseBank() => SubBankInfo is { IsBaseBank: true };

    public uint GetDefaultSwitch() =>
        SubBankInfo is { Switches.Length: > 0, SwitchIds.Length: > 0 }
            ? SubBankInfo.SwitchIds[0]
            : 0;
}

/// <summary>The generated id table: every event, switch group, bank and 3D-audio bus of the sound banks.</summary>
public sealed class AudioResourceTable
{
    public AudioEvent[] Events = [];
    public AudioSwitchGroup[] SwitchGroups = [];
    public AudioBank[] Banks = [];
    public uint[] HRTFBusIds = [];
}

/// <summary>Authoring form of a switch-divided bank (the tools that write the id table use it).</summary>
public sealed class SwitchMediaBank
{
    internal List<string> Switches = [];
    internal string SwitchGroup = "";
    internal string BankName = "";

    public void GenerateRecommendBankName() =>
        BankName = PartialSwitchMediaBankConfig.Prefix + SwitchGroup + "_" + Switches[0];
}

public sealed class PartialSwitchMediaBankConfig
{
    public const string Prefix = "AutoSplitSwitch_";
    internal List<SwitchMediaBank> Configs = [];
}
