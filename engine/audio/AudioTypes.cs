using System.Numerics;
using System.Text;

namespace VxEngine.Audio;

/// <summary>What a call of the sound engine reports; callers compare with <see cref="Success"/>.</summary>
public enum AudioResult
{
    Success = 1,
    Fail = 2,
    NotInitialized = 3,
    InvalidParameter = 31,
    IdNotFound = 15,
    BankReadError = 54,

    // Kept at 69: callers count a bank that is loaded already as a successful load.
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
    None = 0,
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
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Up;

    public SoundPosition(Vector3 position, Vector3 forward, Vector3 up)
    {
        Position = position;
        Forward = forward;
        Up = up;
    }

    public static SoundPosition At(Vector3 position) =>
        new(position, Vector3.UnitZ, VxMath.WorldUp);
}

/// <summary>One send of an audio object into an aux bus.</summary>
public struct AuxSend
{
    public uint AuxBusId;
    public float Level;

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
    public uint Cookie;
    public string? FileName;
    public uint Codec;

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

    public int VoiceCount;
    public int PlayingCount;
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
