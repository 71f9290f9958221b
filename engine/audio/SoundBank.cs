namespace VxEngine.Audio;

/// <summary>What a sound node of a bank does when an event plays it.</summary>
public enum SoundNodeKind : byte
{
    /// <summary>Plays one medium (the current language's for a localised sound).</summary>
    Sound = 0,

    /// <summary>Plays the child of the object's value of a switch group.</summary>
    Switch = 1,

    /// <summary>Plays the child of the global value of a state group.</summary>
    State = 2,

    /// <summary>Plays one child drawn at random.</summary>
    Random = 3,

    /// <summary>Plays the file that the post hands in for its slot.</summary>
    External = 4,
}

/// <summary>One step of an event.</summary>
public enum SoundActionKind : byte
{
    /// <summary>Plays a node on the object.</summary>
    Play = 0,

    /// <summary>Stops the instances of an event on this object.</summary>
    Stop = 1,

    /// <summary>Stops every music voice.</summary>
    StopMusic = 2,

    SetState = 3,

    /// <summary>Sets a switch on this object.</summary>
    SetSwitch = 4,

    /// <summary>Sets a parameter globally.</summary>
    SetParameter = 5,
}

/// <summary>Sampled sound of a bank: 16-bit PCM, interleaved.</summary>
public sealed class BankMedia
{
    public uint Id;
    public string Name = "";
    public int Channels = 1;
    public int SampleRate = 48000;
    public short[] Samples = [];

    public int Frames => Channels > 0 ? Samples.Length / Channels : 0;

    public float Seconds => SampleRate > 0 ? (float)Frames / SampleRate : 0f;

    public long Bytes => Samples.LongLength * 2;
}

/// <summary>One child of a switch, state or random node: the value that selects it (0 for random) and the node.</summary>
public struct SoundChild
{
    public uint Value;
    public uint Node;

    public SoundChild(uint value, uint node)
    {
        Value = value;
        Node = node;
    }
}

/// <summary>A localised medium: the language (its id) and the medium played in it.</summary>
public struct LocalizedMedia
{
    public uint Language;
    public uint Media;

    public LocalizedMedia(uint language, uint media)
    {
        Language = language;
        Media = media;
    }
}

/// <summary>A playable thing of a bank: a sound or a container of other nodes.</summary>
public sealed class SoundNode
{
    public uint Id;
    public string Name = "";
    public SoundNodeKind Kind;

    /// <summary>The medium of a sound; the first language's when it is localised.</summary>
    public uint Media;
    public LocalizedMedia[] Localized = [];

    /// <summary>The switch or state group of a container.</summary>
    public uint Group;
    public uint DefaultChild;
    public SoundChild[] Children = [];

    /// <summary>The id of the slot name of an external sound.</summary>
    public uint Slot;

    public bool Loop;
    public bool Is3D;
    public bool Music;
    public float Volume = 1f;
    public float Pitch = 1f;
    public float MinDistance = 1f;
    public float MaxDistance = 50f;
}

/// <summary>One step of an event's action list.</summary>
public struct SoundAction
{
    public SoundActionKind Kind;

    /// <summary>The node to play, the event to stop, or the group or parameter to set.</summary>
    public uint Target;

    /// <summary>The switch or state value to set.</summary>
    public uint Value;

    /// <summary>The parameter value to set.</summary>
    public float Amount;

    /// <summary>Fade-in of a play, fade-out of a stop.</summary>
    public int FadeMs;
}

/// <summary>An event: a list of actions run in order when it is posted.</summary>
public sealed class SoundEventDef
{
    public uint Id;
    public string Name = "";
    public SoundAction[] Actions = [];
}

/// <summary>An aux bus: a reverb that objects send into.</summary>
public sealed class AuxBusDef
{
    public uint Id;
    public string Name = "";
    public float DecayTime = 1.5f;
    public float Gain = 0.32f;
    public float Density = 1f;
    public float Diffusion = 1f;
}

/// <summary>A loaded sound bank: media, nodes, events and buses.</summary>
public sealed class SoundBank
{
    public uint Id;
    public string Name = "";
    public List<BankMedia> Media = [];
    public List<SoundNode> Nodes = [];
    public List<SoundEventDef> Events = [];
    public List<AuxBusDef> Buses = [];

    /// <summary>Bytes the bank holds while loaded: its media and a small share for its records.</summary>
    public long MemSize
    {
        get
        {
            long bytes = 256 + Nodes.Count * 96 + Events.Count * 64;
            foreach (var m in Media)
                bytes += m.Bytes + 64;
            return bytes;
        }
    }
}
