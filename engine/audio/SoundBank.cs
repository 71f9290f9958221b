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

    /// <summary>Sets a state group's value for every object.</summary>
    SetState = 3,

    /// <summary>Sets a switch on this object.</summary>
    SetSwitch = 4,

    /// <summary>Sets a parameter globally.</summary>
    SetParameter = 5,
}

/// <summary>Sampled sound of a bank: 16-bit PCM, interleaved.</summary>
public sealed class BankMedia
{
    /// <summary>The id of the medium's name, by which nodes name it.</summary>
    public uint Id;

    /// <summary>The medium's name as the bank was cooked from it (its source file), for messages.</summary>
    public string Name = "";

    /// <summary>Interleaved channels: 1 (mono, can be placed in 3D) or 2 (stereo).</summary>
    public int Channels = 1;

    /// <summary>Frames a second, in hertz.</summary>
    public int SampleRate = 48000;

    /// <summary>The sampled sound, 16-bit, channels interleaved.</summary>
    public short[] Samples = [];

    /// <summary>Frames (one sample of each channel) the medium holds.</summary>
    public int Frames => Channels > 0 ? Samples.Length / Channels : 0;

    /// <summary>The medium's length in seconds; 0 when the sample rate is unknown.</summary>
    public float Seconds => SampleRate > 0 ? (float)Frames / SampleRate : 0f;

    /// <summary>Bytes the samples take in memory.</summary>
    public long Bytes => Samples.LongLength * 2;
}

/// <summary>One child of a switch, state or random node: the value that selects it (0 for random) and the node.</summary>
public struct SoundChild
{
    /// <summary>The switch or state value's id that selects the child; 0 for a child of a random node.</summary>
    public uint Value;

    /// <summary>The id of the child node.</summary>
    public uint Node;

    /// <summary>A child <paramref name="node"/> selected by <paramref name="value"/>.</summary>
    public SoundChild(uint value, uint node)
    {
        Value = value;
        Node = node;
    }
}

/// <summary>A localised medium: the language (its id) and the medium played in it.</summary>
public struct LocalizedMedia
{
    /// <summary>
    /// The id of the language's name (see <see cref="SoundIds.Of"/>), compared with the engine's current language.
    /// </summary>
    internal uint Language;

    /// <summary>The id of the medium played in that language.</summary>
    public uint Media;

    /// <summary>The medium <paramref name="media"/> for the language <paramref name="language"/>.</summary>
    public LocalizedMedia(uint language, uint media)
    {
        Language = language;
        Media = media;
    }
}

/// <summary>A playable thing of a bank: a sound or a container of other nodes.</summary>
public sealed class SoundNode
{
    /// <summary>The id of the node's name, by which events and parent nodes name it.</summary>
    public uint Id;

    /// <summary>The node's name, for messages.</summary>
    public string Name = "";

    /// <summary>What the node does when played: play a medium, or pick one of its children.</summary>
    public SoundNodeKind Kind;

    /// <summary>The medium of a sound; the first language's when it is localised.</summary>
    public uint Media;

    /// <summary>
    /// The media of a localised sound, one for each language; empty when the sound is the same in every language.
    /// </summary>
    public LocalizedMedia[] Localized = [];

    /// <summary>The switch or state group of a container.</summary>
    public uint Group;

    /// <summary>
    /// The node played by a switch or state container when the current value selects no child; 0 for none.
    /// </summary>
    public uint DefaultChild;

    /// <summary>The children of a container and the values that select them.</summary>
    public SoundChild[] Children = [];

    /// <summary>The id of the slot name of an external sound.</summary>
    public uint Slot;

    /// <summary>Whether the sound repeats until stopped.</summary>
    public bool Loop;

    /// <summary>
    /// Whether the sound is placed at its object's positions in 3D; otherwise it plays at the listener.
    /// </summary>
    public bool Is3D;

    /// <summary>Whether the voice counts as music, which a stop-music action stops.</summary>
    public bool Music;

    /// <summary>Linear gain of the node, 0 to 16; multiplied with its parents'.</summary>
    public float Volume = 1f;

    /// <summary>Playback speed and pitch factor, 0.05 to 8; 1 plays as recorded.</summary>
    public float Pitch = 1f;

    /// <summary>Distance in metres heard at full volume; beyond it the volume falls as this over distance.</summary>
    public float MinDistance = 1f;

    /// <summary>Distance in metres at which the sound falls silent; it fades to nothing over the last tenth.</summary>
    public float MaxDistance = 50f;
}

/// <summary>One step of an event's action list.</summary>
public struct SoundAction
{
    /// <summary>What the step does.</summary>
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
    /// <summary>The id of the event's name, by which posts name it.</summary>
    public uint Id;

    /// <summary>The event's name, for messages.</summary>
    public string Name = "";

    /// <summary>The steps run in order when the event is posted.</summary>
    public SoundAction[] Actions = [];
}

/// <summary>An aux bus: a reverb that objects send into.</summary>
public sealed class AuxBusDef
{
    /// <summary>The id of the bus's name, by which <see cref="AuxSend.AuxBusId"/> names it.</summary>
    public uint Id;

    /// <summary>The bus's name, for messages.</summary>
    public string Name = "";

    /// <summary>Reverb decay in seconds, 0.1 to 20.</summary>
    public float DecayTime = 1.5f;

    /// <summary>Reverb output gain, 0 to 1.</summary>
    public float Gain = 0.32f;

    /// <summary>Reverb density, 0 to 1.</summary>
    public float Density = 1f;

    /// <summary>Reverb diffusion, 0 to 1.</summary>
    public float Diffusion = 1f;
}

/// <summary>A loaded sound bank: media, nodes, events and buses.</summary>
public sealed class SoundBank
{
    /// <summary>The id of the bank's name: what load and unload calls take.</summary>
    public uint Id;

    /// <summary>The bank's name, for messages.</summary>
    public string Name = "";

    /// <summary>The bank's sampled sounds; its sound nodes name them by id, and they unload with the bank.</summary>
    public List<BankMedia> Media = [];

    /// <summary>The bank's playable nodes: sounds and the containers that pick among them.</summary>
    public List<SoundNode> Nodes = [];

    /// <summary>The events that posts name; loading the bank makes them postable.</summary>
    public List<SoundEventDef> Events = [];

    /// <summary>The reverb buses that objects may send into while the bank is loaded.</summary>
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
