using System.Numerics;
using System.Text;

namespace VxEngine.Audio;

/// <summary>What a call of the sound engine reports; callers compare with <see cref="Success"/>.</summary>
public enum AudioResult
{
    /// <summary>The call did what it was asked.</summary>
    Success = 1,

    /// <summary>
    /// A failure that no other value names; callers count every value but <see cref="Success"/> (and
    /// <see cref="BankAlreadyLoaded"/> for a load) as failed.
    /// </summary>
    Fail = 2,

    /// <summary>The engine is not open; kept for callers that compare with it (the engine never answers it).</summary>
    NotInitialized = 3,

    /// <summary>An id of 0, a value that is not finite, or an empty list where one is needed.</summary>
    InvalidParameter = 31,

    /// <summary>No loaded bank, registered object or set value has that id.</summary>
    IdNotFound = 15,

    /// <summary>A bank's bytes could not be read or are not a valid bank; the error log names the bank.</summary>
    BankReadError = 54,

    /// <summary>The bank is loaded already; callers count this as a successful load, so the value stays 69.</summary>
    BankAlreadyLoaded = 69,
}

/// <summary>How the positions of an object with several positions are heard.</summary>
public enum MultiPositionMode
{
    /// <summary>One position: the first of the list.</summary>
    Single = 0,

    /// <summary>Every position is a source of its own.</summary>
    MultiSources = 1,

    /// <summary>Every position is a direction the sound comes from, the total as loud as one source.</summary>
    MultiDirections = 2,
}

/// <summary>What a callback of a posted event reports.</summary>
public enum SoundCallbackType
{
    /// <summary>Every voice of the post has finished, or the post started none.</summary>
    EndOfEvent = 1,
}

/// <summary>Flags of a post.</summary>
[Flags]
public enum PostFlags : uint
{
    /// <summary>No report: the post runs without a callback.</summary>
    None = 0,

    /// <summary>
    /// Report the post's end to its callback (<see cref="SoundCallbackType.EndOfEvent"/>) in a later pump.
    /// </summary>
    EndOfEvent = 1,
}

/// <summary>Reports a posted event's end; <paramref name="cookie"/> is what the post passed.</summary>
public delegate void SoundEventCallback(
    ulong cookie,
    SoundCallbackType type,
    uint playingId,
    uint eventId
);

/// <summary>Reports the end of an asynchronous bank load, successful or not.</summary>
public delegate void BankLoadCallback(ulong cookie, uint bankId, AudioResult result);

/// <summary>A place of an audio object: position, forward and up, in the engine's left-handed space.</summary>
public struct SoundPosition
{
    /// <summary>Where the object stands, in world space (metres).</summary>
    public Vector3 Position;

    /// <summary>The direction the object faces, a unit vector in world space; a listener hears along it.</summary>
    internal Vector3 Forward;

    /// <summary>The object's up, a unit vector in world space, at right angles to <see cref="Forward"/>.</summary>
    internal Vector3 Up;

    /// <summary>
    /// A place standing at <paramref name="position"/>, facing <paramref name="forward"/> with <paramref name="up"/>
    /// up.
    /// </summary>
    public SoundPosition(Vector3 position, Vector3 forward, Vector3 up)
    {
        Position = position;
        Forward = forward;
        Up = up;
    }

    /// <summary>
    /// A place at <paramref name="position"/> facing +z with the world's up: what an object without a facing uses.
    /// </summary>
    public static SoundPosition At(Vector3 position) =>
        new(position, Vector3.UnitZ, VxMath.WorldUp);
}

/// <summary>One send of an audio object into an aux bus.</summary>
public struct AuxSend
{
    /// <summary>The id of the aux bus's name (see <see cref="SoundIds.Of"/>); a bus of a loaded bank.</summary>
    public uint AuxBusId;

    /// <summary>How much of the object's sound goes into the bus, 0 (none) to 1 (all of it).</summary>
    internal float Level;

    /// <summary>A send of <paramref name="level"/> (0 to 1) into the bus <paramref name="auxBusId"/>.</summary>
    public AuxSend(uint auxBusId, float level)
    {
        AuxBusId = auxBusId;
        Level = level;
    }
}

/// <summary>
/// One external source of a post: the slot of the sound that asks for it (by the id of the slot's name), the file
/// to play there and its codec.
/// </summary>
public struct ExternalSource
{
    /// <summary>
    /// The id of the slot's name, matched with the <see cref="SoundNode.Slot"/> of an external sound.
    /// </summary>
    internal uint Cookie;

    /// <summary>
    /// The file to play in the slot, read through the options' external reader in the current language; null plays
    /// nothing.
    /// </summary>
    internal string? FileName;

    /// <summary>
    /// The file's codec as the caller names it; the decoder finds the format from the bytes and does not read it.
    /// </summary>
    internal uint Codec;

    /// <summary>A source for the slot <paramref name="cookie"/> playing <paramref name="fileName"/>.</summary>
    public ExternalSource(uint cookie, string? fileName, uint codec)
    {
        Cookie = cookie;
        FileName = fileName;
        Codec = codec;
    }
}

/// <summary>CPU and memory of the sound engine, as the last update measured them.</summary>
public struct SoundEngineSummary
{
    /// <summary>Time spent mixing and updating, in per cent of the time that passed.</summary>
    public float TotalCpu;

    /// <summary>Bytes held for banks, media and voices.</summary>
    public long ReservedMemory;

    /// <summary>Bytes of media that voices are playing now.</summary>
    public long UsedMemory;

    /// <summary>Voices that exist now, heard or fading out.</summary>
    internal int VoiceCount;

    /// <summary>Posts whose end has not been reported yet.</summary>
    internal int PlayingCount;
}

/// <summary>The 32-bit ids of names (events, banks, switches, states, parameters, buses).</summary>
public static class SoundIds
{
    /// <summary>FNV-1a over the lower-cased UTF-8 name; never 0, which means "none".</summary>
    public static uint Of(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return 0;
        uint hash = 2166136261;
        Span<byte> one = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            int n = Rune.ToLowerInvariant(rune).EncodeToUtf8(one);
            for (int i = 0; i < n; i++)
            {
                hash ^= one[i];
                hash *= 16777619;
            }
        }
        return hash == 0 ? 1 : hash;
    }
}
