/*
 * Forwards sound calls to whichever engine is current at that moment, and defines the reusable
 * records that carry positions and aux sends into them. Calls with a result code turn the engine's
 * answer into an int, or give the fail code without an engine; posting gives playing id 0 instead.
 * Event posts and bank loads first wrap callback and cookie in a package of AudioCallbackManager
 * and hand the engine its key with a shared handler. Owners fill the lists before a call, and the
 * count passed along is cut to what the list holds.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Audio;

namespace VxGame.SoundSystem;

/// <summary>The last position an audio object sent: position, forward and up.</summary>
public sealed class AudioObjectPositionData
{
    internal Vector3 position;
    /// <summary>
    /// These defaults give a new record a valid orientation, but VxAudioHelper pools records
    /// without resetting them, so a reused one still carries its last values.
    /// </summary>
    internal Vector3 forward = Vector3.UnitZ;
    internal Vector3 up = VxMath.WorldUp;
}

/// <summary>At most four sends into aux buses, refilled in place by their owner.</summary>
public sealed class AuxSendList
{
    public const int Capacity = 4;
    private readonly AuxSend[] m_Sends = new AuxSend[Capacity];

    public int Count { get; private set; }

    public bool IsFull => Count == Capacity;

    /// <summary>
    /// Only the count goes back; old entries stay in the array until Add overwrites them, and
    /// AsSpan leaves them out.
    /// </summary>
    public void Reset() => Count = 0;

    public bool Add(uint auxBusId, float level)
    {
        // A fifth send is refused with false and the four present ones stay, since the array never
        // grows.
        if (IsFull)
            return false;
        m_Sends[Count++] = new AuxSend(auxBusId, level);
        return true;
    }

    /// <summary>
    /// The array checks the index against its four places, not against Count, so callers must keep
    /// below Count to get a current send.
    /// </summary>
    public AuxSend this[int index] => m_Sends[index];

    /// <summary>
    /// A view of the array, not a copy: a later Reset and Add change what an earlier span shows.
    /// </summary>
    public ReadOnlySpan<AuxSend> AsSpan() => m_Sends.AsSpan(0, Count);
}

/// <summary>The positions of an object with several positions.</summary>
public sealed class AudioPositionList
{
    private SoundPosition[] m_Items = new SoundPosition[8];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(Vector3 position, Vector3 forward, Vector3 up)
    {
        // Doubles the room when full, from 8 to 16 at the ninth position. Resizing moves to a new
        // array, so a span taken before it no longer sees later additions.
        if (Count == m_Items.Length)
            Array.Resize(ref m_Items, Count * 2);
        m_Items[Count++] = new SoundPosition(position, forward, up);
    }

    public ReadOnlySpan<SoundPosition> AsSpan() => m_Items.AsSpan(0, Count);
}

/// <summary>
/// The id-based calls into the sound engine. Objects are named only by their 64-bit audio object id, so no
/// per-call lookup from scene objects happens. Result codes go back unchanged; with no engine open, calls fail.
/// </summary>
public static class SoundEngineVxExtension
{
    private const int Fail = (int)AudioResult.Fail;

    /// <summary>The completion of every asynchronous bank load of this layer; the sound core sets it at start.</summary>
    [Hook]
    internal static Action<object?, uint, int>? GlobalLoadBankCallback;

    /// <summary>
    /// Read again on each use, so an engine opened or closed between calls is noticed without any
    /// state here.
    /// </summary>
    private static SoundEngine? Engine => SoundEngine.Current;

    /// <summary>Whether an engine is open and running.</summary>
    public static bool IsEngineInitialized => Engine?.IsInitialized == true;

    /// <summary>An empty hook before every call on an existing object.</summary>
    public static void PreAudioAPICall(ulong id) { }

    /// <summary>
    /// The null-conditional call gives null only when there is no engine, and just that case
    /// becomes Fail; an error from the engine itself keeps its own code. The other int-returning
    /// calls follow the same pattern.
    /// </summary>
    public static int RegisterGameObj(ulong id) => (int?)Engine?.RegisterObject(id) ?? Fail;

    public static int RegisterGameObj(ulong id, string name) =>
        (int?)Engine?.RegisterObject(id, name) ?? Fail;

    public static int UnregisterGameObj(ulong id) => (int?)Engine?.UnregisterObject(id) ?? Fail;

    /// <summary>
    /// Sends the transform's pose as it is now and does not hand on the transform, so later
    /// movement needs another call.
    /// </summary>
    public static int SetObjectPosition(ulong id, Transform transform)
    {
        PreAudioAPICall(id);
        return (int?)Engine?.SetPosition(id, transform.Position, transform.Forward, transform.Up)
            ?? Fail;
    }

    public static int SetObjectPosition(ulong id, Vector3 position, Vector3 forward, Vector3 up)
    {
        PreAudioAPICall(id);
        return (int?)Engine?.SetPosition(id, position, forward, up) ?? Fail;
    }

    public static int SetMultiplePositions(
        ulong id,
        AudioPositionList positions,
        ushort count,
        MultiPositionMode mode
    )
    {
        PreAudioAPICall(id);
        // Slicing beyond the span would throw, so the count is limited first: a count of 5 with 3
        // positions sends 3.
        return (int?)
                Engine?.SetMultiplePositions(
                    id,
                    positions.AsSpan()[..Math.Min(count, positions.Count)],
                    mode
                )
            ?? Fail;
    }

    /// <summary>Posts with a callback package (when the flags ask for any) and records the playing id.</summary>
    public static uint PostEvent(
        uint eventId,
        ulong id,
        uint flags,
        AudioCallbackManager.EventCallback? callback,
        object? cookie,
        uint externalSourceCount,
        ExternalSource[]? externalSources
    )
    {
        PreAudioAPICall(id);
        // Held in a local so that the null check and the post use the same engine; returning
        // before the package is made leaves nothing to take back.
        var engine = Engine;
        if (engine == null)
            return 0;
        // Must come before the post, because it takes the flags by reference and the engine has to
        // get them as they stand afterwards. Without a package the engine gets no callback and key
        // 0.
        var package = AudioCallbackManager.EventCallbackPackage.Create(callback, cookie, ref flags);
        // The smaller value is chosen as unsigned numbers, so a huge count cannot turn negative in
        // the cast. A count of 10 with 2 sources gives 2, and a null array gives an empty span
        // whatever the count.
        var span =
            externalSources == null
                ? default
                : externalSources.AsSpan(
                    0,
                    (int)Math.Min(externalSourceCount, (uint)externalSources.Length)
                );
        uint playingId = engine.PostEvent(
            eventId,
            id,
            (PostFlags)flags,
            package != null ? AudioCallbackManager.OnEngineEvent : null,
            package?.Key ?? 0,
            span
        );
        // Playing id 0 is taken as a failed post, so the package made for it is removed again.
        if (playingId == 0 && package != null)
            AudioCallbackManager.RemoveEventPackage(package);
        // A failed post records 0 here, whereas the early return without an engine leaves the last
        // record alone.
        AudioCallbackManager.SetLastAddedPlayingID(playingId);
        return playingId;
    }

    public static uint PostEvent(
        string eventName,
        ulong id,
        uint flags,
        AudioCallbackManager.EventCallback? callback,
        object? cookie
    ) => PostEvent(SoundIds.Of(eventName), id, flags, callback, cookie, 0, null);

    public static uint PostEvent(
        uint eventId,
        ulong id,
        uint flags,
        AudioCallbackManager.EventCallback? callback,
        object? cookie
    ) => PostEvent(eventId, id, flags, callback, cookie, 0, null);

    public static uint PostEvent(uint eventId, ulong id) =>
        PostEvent(eventId, id, 0, null, null, 0, null);

    public static int SetSwitch(uint switchGroup, uint switchState, ulong id)
    {
        PreAudioAPICall(id);
        return (int?)Engine?.SetSwitch(switchGroup, switchState, id) ?? Fail;
    }

    /// <summary>
    /// Both names go to the engine as they are, while GetSwitch by name first turns the group into
    /// an id with SoundIds.Of.
    /// </summary>
    public static int SetSwitch(string switchGroup, string switchState, ulong id)
    {
        PreAudioAPICall(id);
        return (int?)Engine?.SetSwitch(switchGroup, switchState, id) ?? Fail;
    }

    public static int SetGameObjectAuxSendValues(ulong id, AuxSendList sends, uint count)
    {
        PreAudioAPICall(id);
        // Same limit as for positions: the count is cut to the sends held, which AuxSendList keeps
        // at four or fewer.
        return (int?)
                Engine?.SetGameObjectAuxSends(
                    id,
                    sends.AsSpan()[..(int)Math.Min(count, (uint)sends.Count)]
                )
            ?? Fail;
    }

    public static int SetEmitterAuxSendValues(ulong id, AuxSendList sends, uint count)
    {
        PreAudioAPICall(id);
        return (int?)
                Engine?.SetEmitterAuxSends(
                    id,
                    sends.AsSpan()[..(int)Math.Min(count, (uint)sends.Count)]
                )
            ?? Fail;
    }

    public static int SetRTPCValue(uint parameterId, float value, ulong id)
    {
        PreAudioAPICall(id);
        return (int?)Engine?.SetParameter(parameterId, value, id) ?? Fail;
    }

    public static int SetRTPCValue(string parameter, float value, ulong id)
    {
        PreAudioAPICall(id);
        return (int?)Engine?.SetParameter(parameter, value, id) ?? Fail;
    }

    public static int SeekOnEvent(uint eventId, ulong id, float position)
    {
        PreAudioAPICall(id);
        return (int?)Engine?.SeekOnEvent(eventId, id, position) ?? Fail;
    }

    /// <summary>
    /// Gives no result, so a caller cannot tell from it that no engine was open.
    /// </summary>
    public static void StopAll(ulong id)
    {
        PreAudioAPICall(id);
        Engine?.StopAll(id);
    }

    public static int GetSwitch(uint switchGroup, ulong id, out uint switchState)
    {
        PreAudioAPICall(id);
        // Set beforehand because the engine call, which would assign it, is skipped when there is
        // no engine; the caller then reads 0 beside the fail code.
        switchState = 0;
        return (int?)Engine?.GetSwitch(switchGroup, id, out switchState) ?? Fail;
    }

    public static int GetSwitch(string switchGroup, ulong id, out uint switchState)
    {
        switchState = 0;
        return (int?)Engine?.GetSwitch(SoundIds.Of(switchGroup), id, out switchState) ?? Fail;
    }

    public static int GetRTPCValue(string parameter, ulong id, uint playingId, out float value)
    {
        PreAudioAPICall(id);
        value = 0;
        return (int?)Engine?.GetParameter(SoundIds.Of(parameter), id, out value) ?? Fail;
    }

    public static int AddDefaultListener(ulong id) => (int?)Engine?.AddDefaultListener(id) ?? Fail;

    public static int RemoveDefaultListener(ulong id) =>
        (int?)Engine?.RemoveDefaultListener(id) ?? Fail;

    public static int LoadBank(string bankName) => (int?)Engine?.LoadBank(bankName) ?? Fail;

    public static int UnloadBank(uint bankId) => (int?)Engine?.UnloadBank(bankId) ?? Fail;

    /// <summary>Starts an asynchronous load whose completion reaches <see cref="GlobalLoadBankCallback"/> with the cookie.</summary>
    public static int LoadBankAsync(string bankName, object? cookie)
    {
        // With no engine this returns before a package is made, and the completion callback is not
        // called.
        var engine = Engine;
        if (engine == null)
            return Fail;
        // The hook is read when the load starts, so it has to be set before this call for its
        // completion to be reported.
        var package = AudioCallbackManager.BankCallbackPackage.Create(
            GlobalLoadBankCallback,
            cookie
        );
        return (int)engine.LoadBankAsync(bankName, package.Key, AudioCallbackManager.OnEngineBank);
    }
}
