/*
 * Follows sound events from request to end through pooled handlers that callers know only by
 * integer id. SoundEventManager takes a handler from SoundEventHandlerPool, marks it playing in
 * OnPostEvent and stopped in OnEndOfEvent, and gives it back in Release, which is a separate call.
 * Ids of waiting and playing handlers are also listed per bank, so that IsBankUsed can tell
 * whether a bank is still needed. When density culling is enabled, each event has a
 * SoundEventDensityCullingSet that remembers its recent plays and refuses one too close in time
 * and place.
 */
using System.Numerics;
using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>Called with (handler id, event name) after a post and after the end of an event.</summary>
public delegate void Callback_int_string(int handlerId, string? eventName);

/// <summary>
/// A handler is eSleep after Reset, eAwake when created, ePlaying from OnPostEvent and eStopped
/// from OnEndOfEvent. In eLoading there is no playing id yet, so a stop can only be requested.
/// </summary>
public enum SoundState
{
    eSleep = 0,
    eAwake = 1,
    eLoading = 2,
    ePlaying = 3,
    eStopped = 4,
}

public enum SoundEventPriority
{
    Low = 0,
    Medium = 1,
    Essential = 2,
}

/// <summary>Tracks one started event from the request, through the wait for its bank and the post, to its end.</summary>
public sealed class SoundEventHandler : IReusableObject
{
    public const int INVALID_SOUND_EVENT_HANDLER_ID = 0;

    internal int Id;
    internal uint AudioPlayingId;
    internal uint EventId;
    internal ulong AudioObjectId;
    internal SoundState State;
    internal bool RequestTerminal;
    internal uint BankId;
    internal Callback_int_string? PostedCallBack;
    internal Callback_int_string? StoppedCallBack;
    internal bool UseExternalSource;

    /// <summary>This handler's own copy of the external sources of its post, taken when it started.</summary>
    internal VxEngine.Audio.ExternalSource[]? ExternalSources;
    internal uint ExternalSourceCount;
    private string? m_EventName;

    /// <summary>
    /// Looked up on first use and then kept. A failed lookup is not remembered, so the next read
    /// tries again.
    /// </summary>
    public string? EventName
    {
        get
        {
            if (
                m_EventName == null
                && SoundManager.Instance.ResourceDataBase.TryGetEventName(EventId, out var name)
            )
                m_EventName = name;
            return m_EventName;
        }
    }

    public void Reset()
    {
        Id = 0;
        AudioPlayingId = 0;
        EventId = 0;
        AudioObjectId = 0;
        BankId = 0;
        State = SoundState.eSleep;
        RequestTerminal = false;
        PostedCallBack = null;
        StoppedCallBack = null;
        UseExternalSource = false;
        ExternalSourceCount = 0;
        // The cached name has to go with the event id, or the next event on this handler would
        // report the old name.
        m_EventName = null;
    }
}

/// <summary>
/// The fixed pool of handlers. A handler id is its slot index OR'ed with a random tag above the slot bits, so that
/// an id kept from an earlier use of a slot is recognised as stale.
/// </summary>
public sealed class SoundEventHandlerPool : ObjectArrayPool<SoundEventHandler>
{
    private readonly int m_SoundEventHandlerPoolMask;
    private readonly int m_CapacityShift;
    private readonly Random m_Random = new(0x50D);

    public SoundEventHandlerPool(int capacity, int idMask)
        : base(capacity, false)
    {
        // Has to be capacity - 1 with a power-of-two capacity, so that masking an id gives back
        // exactly its slot; SoundEventManager.Init sees to both.
        m_SoundEventHandlerPoolMask = idMask;
        // The bit length of the capacity, which puts the tag clear of every slot index. For 128 it
        // is 32 - 24 = 8, while slots 0 to 127 need only 7 bits.
        m_CapacityShift =
            capacity < 1 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)capacity);
    }

    /// <summary>
    /// The caller must have checked that a handler is free, as CreateEventHandlerFromPool does; the
    /// result of GetFromPool is used without a null test.
    /// </summary>
    public SoundEventHandler GetHandler()
    {
        var wrapper = GetFromPool()!;
        int tag = m_Random.Next(m_Capacity);
        // Slot 0 with tag 0 would be the invalid id 0.
        if (wrapper.Index == 0 && tag == 0)
            tag = 1;
        // With capacity 128, slot 5 and tag 3 give 5 | (3 << 8) = 773, and 773 & 127 leads back to
        // slot 5.
        wrapper.Object.Id = wrapper.Index | (tag << m_CapacityShift);
        return wrapper.Object;
    }

    /// <summary>
    /// Go by the return value: on a stale id the method returns false, yet wrapper is still set to
    /// the slot's present occupant.
    /// </summary>
    public bool TryGetWrapper(int handlerId, out ReusableObjectWrapper<SoundEventHandler>? wrapper)
    {
        wrapper = null;
        int slot = handlerId & m_SoundEventHandlerPoolMask;
        if (slot < 0 || slot >= m_Capacity || m_Array.Length == 0)
            return false;
        wrapper = m_Array[slot];
        // Comparing the whole id exposes a reused slot: 773 fails once slot 5 holds a handler with
        // another tag. Id 0 fails too, because GetHandler never hands it out.
        return wrapper.Active && wrapper.Object.Id == handlerId;
    }
}

/// <summary>The last plays of one event, to drop a new play right beside a recent one.</summary>
public sealed class SoundEventDensityCullingSet
{
    public const int RecordSize = 8;

    private struct Record
    {
        internal float Time;
        internal Vector3 Position;
    }

    /// <summary>
    /// A ring in order of time: m_StartIdx is the oldest record, m_EndIdx the next place to write.
    /// At most RecordSize - 1 = 7 records are kept between calls.
    /// </summary>
    private readonly Record[] m_EventQue = new Record[RecordSize];
    private int m_StartIdx;
    private int m_EndIdx;
    private int m_Count;
    private DensityCullingConfig m_DensityCulling;
    private readonly GlobalDensityCullingConfig m_Global;

    public SoundEventDensityCullingSet(
        DensityCullingConfig config,
        GlobalDensityCullingConfig global
    )
    {
        m_DensityCulling = config;
        m_Global = global;
    }

    public int Count => m_Count;

    public void SetDensityCullingConfig(DensityCullingConfig config) => m_DensityCulling = config;

    private static int Next(int index) => index == RecordSize - 1 ? 0 : index + 1;

    /// <summary>
    /// Returns true when the play should be dropped. A dropped play is not recorded, so a steady
    /// stream of requests cannot extend the silence; one gets through when the earlier record
    /// expires.
    /// </summary>
    public bool TryDensityCullEvent(Vector3 position, int priority)
    {
        float now = (float)Clock.Time;
        // The priority is used directly as an index, so it must lie within DistanceCoefs.
        float coef = m_Global.DistanceCoefs[priority];
        int index = m_StartIdx;
        int remaining = m_Count;
        while (remaining-- > 0)
        {
            ref var record = ref m_EventQue[index];
            // Records are stored in order of time, so expired ones sit at the front and moving the
            // start forward removes exactly them.
            if (now - record.Time >= m_DensityCulling.DensityCullingTimeInterval)
            {
                m_Count--;
                m_StartIdx = Next(m_StartIdx);
            }
            else if (
                Vector3.DistanceSquared(position, record.Position) * coef
                < m_DensityCulling.SqrDensityCullingDistanceThreshold
            )
                return true;
            index = Next(index);
        }
        m_EventQue[m_EndIdx] = new Record { Time = now, Position = position };
        m_EndIdx = Next(m_EndIdx);
        m_Count++;
        // Filling the last slot drops the oldest record, which leaves that slot free for the next
        // write.
        if (m_Count == RecordSize)
        {
            m_StartIdx = Next(m_StartIdx);
            m_Count = RecordSize - 1;
        }
        return false;
    }
}

/// <summary>
/// Owns the handler pool, records which handlers wait for and which play from each bank, stops handlers, and holds
/// the per-event density culling sets.
/// </summary>
public sealed class SoundEventManager : IBankReferenceQuery
{
    private SoundEventHandlerPool? m_LoadAndPlaySoundHandlerPool;
    /// <summary>
    /// Both maps hold handler ids, not handlers, so an id whose handler has since been reused
    /// resolves to null instead of to a different sound.
    /// </summary>
    private Dictionary<uint, List<int>> m_Bank2PendingEvents = new(8);
    private Dictionary<uint, List<int>> m_Bank2PlayingEvents = new(8);
    private int m_PoolThreshold = 80;
    private LoggerAdapter? m_Logger;
    private IFrameworkAdapter? m_FrameWorkAdapter;
    private AudioObjectManager? m_AudioObjectManager;
    private AudioResourceDataBase? m_DataBase;
    private SoundEventDensityCullingSet[]? m_DensityCullingSets;

    /// <summary>Raised with the id of a handler that goes back to the pool without an end of its event (never posted).</summary>
    internal Action<int>? OnReleasedWithoutEnd;

    public void Init(
        IFrameworkAdapter? frameworkAdapter,
        LoggerAdapter? adapter,
        AudioObjectManager audioObjectManager,
        AudioResourceDataBase database
    )
    {
        m_FrameWorkAdapter = frameworkAdapter;
        m_Logger = adapter;
        m_AudioObjectManager = audioObjectManager;
        m_DataBase = database;
        var settings = SoundSystemUtils.GetSettings();
        // The id mask needs a power of two: a capacity that is not one is raised to the next.
        int capacity = (int)
            System.Numerics.BitOperations.RoundUpToPowerOf2(
                (uint)Math.Max(1, settings?.SoundEventHandlerPoolSize ?? 128)
            );
        m_LoadAndPlaySoundHandlerPool = new SoundEventHandlerPool(capacity, capacity - 1);
        m_LoadAndPlaySoundHandlerPool.Init();
        m_PoolThreshold = settings?.SoundEventHandlerPoolLimitThreshold ?? 80;
        m_Bank2PendingEvents = new Dictionary<uint, List<int>>(8);
        m_Bank2PlayingEvents = new Dictionary<uint, List<int>>(8);
        m_DensityCullingSets = null;
        var culling = settings?.EventCullingConfig;
        if (culling is { EnableDensityCulling: true })
        {
            // The array follows the order of IterEvents, and CullingOrRecordEventByDensity's
            // innerIndex must count in that same order.
            var events = database.IterEvents().ToArray();
            m_DensityCullingSets = new SoundEventDensityCullingSet[events.Length];
            for (int i = 0; i < events.Length; i++)
            {
                var own = events[i].DensityCullingConfig;
                if (own != null && !own.IsEmpty)
                    own.UpdateSqrDst();
                m_DensityCullingSets[i] = new SoundEventDensityCullingSet(
                    own != null && !own.IsEmpty ? own : culling.DensityCullingConfig,
                    culling.DensityCullingConfig
                );
            }
        }
    }

    public void Dispose()
    {
        m_LoadAndPlaySoundHandlerPool?.Clear();
        m_LoadAndPlaySoundHandlerPool = null;
        m_Bank2PendingEvents.Clear();
    }

    /// <summary>
    /// Null means the request was refused, because the pool is missing, full or at its threshold;
    /// nothing has been counted on the audio object then.
    /// </summary>
    public SoundEventHandler? CreateEventHandlerFromPool(
        ulong audioObjectId,
        uint eventId,
        uint bankId,
        Callback_int_string? postCB,
        Callback_int_string? stopedCB,
        SoundEventPriority priority
    )
    {
        var pool = m_LoadAndPlaySoundHandlerPool;
        if (pool == null || pool.FreeCount == 0)
            return null;
        // Every defined priority is at most Essential, so the threshold caps every request (80 of 128 by default).
        if (pool.UsedCount >= m_PoolThreshold && priority <= SoundEventPriority.Essential)
            return null;
        var handler = pool.GetHandler();
        handler.AudioObjectId = audioObjectId;
        handler.EventId = eventId;
        handler.BankId = bankId;
        handler.PostedCallBack = postCB;
        handler.StoppedCallBack = stopedCB;
        handler.State = SoundState.eAwake;
        // Paired with OnEventHandlerReleased in Release, so every handler created here must reach
        // Release once.
        m_AudioObjectManager?.OnEventHandlerInitialized(audioObjectId);
        return handler;
    }

    /// <summary>
    /// Call it after OnEndOfEvent for a sound that has ended. A handler in any other state is
    /// reported through OnReleasedWithoutEnd, so that whoever waits for its end learns that none
    /// will come.
    /// </summary>
    public void Release(SoundEventHandler handler)
    {
        m_FrameWorkAdapter?.BeginSample("SoundManager.EventManager.ReleaseEventHandler");
        // The notices go out while Id and AudioObjectId are still set, as Reset zeroes both.
        if (handler.State != SoundState.eStopped && handler.Id != 0)
            OnReleasedWithoutEnd?.Invoke(handler.Id);
        m_AudioObjectManager?.OnEventHandlerReleased(handler.AudioObjectId);
        if (
            m_LoadAndPlaySoundHandlerPool != null
            && m_LoadAndPlaySoundHandlerPool.TryGetWrapper(handler.Id, out var wrapper)
        )
            m_LoadAndPlaySoundHandlerPool.ReleaseToPool(wrapper!);
        else
            m_Logger?.ErrorFormat(
                "[SoundSystem] failed to release eventHandler#{0} to pool.",
                handler.Id
            );
        m_FrameWorkAdapter?.EndSample();
    }

    public SoundEventHandler? GetSoundEventHandler(int id) =>
        m_LoadAndPlaySoundHandlerPool != null
        && m_LoadAndPlaySoundHandlerPool.TryGetWrapper(id, out var w)
            ? w!.Object
            : null;

    /// <summary>
    /// Loading counts as playing, even after a stop was requested; a handler that is only awake
    /// does not.
    /// </summary>
    public bool IsPlayingSound(int handlerId) =>
        GetSoundEventHandler(handlerId) is { State: SoundState.eLoading or SoundState.ePlaying };

    /// <summary>
    /// True when the stop was carried out or noted. False for an unknown or stale id and for a
    /// handler that is neither loading nor playing.
    /// </summary>
    public bool StopPlayingSound(int handlerId, bool immediately, int uTransitionDuration)
    {
        var handler = GetSoundEventHandler(handlerId);
        if (handler == null)
            return false;
        if (handler.State == SoundState.eLoading)
        {
            // Nothing is posted yet, so there is no playing id to stop. Only the request is noted,
            // and the state stays eLoading.
            handler.RequestTerminal = true;
            return true;
        }
        if (handler.State == SoundState.ePlaying)
        {
            StopSoundEventInstance(handler.AudioPlayingId, immediately, uTransitionDuration);
            return true;
        }
        return false;
    }

    public void StopSoundEventInstance(
        uint soundPlayingId,
        bool immediately,
        int uTransitionDuration
    )
    {
        if (soundPlayingId == 0)
            return;
        // An immediate stop passes a fixed 50 and ignores uTransitionDuration; otherwise a
        // negative duration is raised to 0.
        VxEngine.Audio.SoundEngine.Current?.StopPlayingId(
            soundPlayingId,
            immediately ? 50 : Math.Max(0, uTransitionDuration)
        );
    }

    public void OnPostEvent(SoundEventHandler handler, uint soundPlayingId)
    {
        // The playing id and state are set before the callback, so the callback can already stop
        // the sound by its handler id.
        handler.AudioPlayingId = soundPlayingId;
        handler.State = SoundState.ePlaying;
        handler.PostedCallBack?.Invoke(handler.Id, handler.EventName);
        RecordPlayingEventInBank(handler);
    }

    public void OnEndOfEvent(SoundEventHandler handler)
    {
        // With eStopped set, a later Release does not raise OnReleasedWithoutEnd. The bank entry
        // goes before the callback, which therefore no longer sees this handler as a user of the
        // bank.
        handler.State = SoundState.eStopped;
        UnRecordPlayingEventInBank(handler);
        handler.StoppedCallBack?.Invoke(handler.Id, handler.EventName);
    }

    public void RecordPlayingEventInBank(SoundEventHandler handler)
    {
        if (!m_Bank2PlayingEvents.TryGetValue(handler.BankId, out var list))
            m_Bank2PlayingEvents.Add(handler.BankId, list = new List<int>(4));
        list.Add(handler.Id);
    }

    public void UnRecordPlayingEventInBank(SoundEventHandler handler)
    {
        if (m_Bank2PlayingEvents.TryGetValue(handler.BankId, out var list))
            list.Remove(handler.Id);
    }

    public void EventWaitForLoadingBank(uint bankId, SoundEventHandler handler)
    {
        if (!m_Bank2PendingEvents.TryGetValue(bankId, out var list))
            m_Bank2PendingEvents.Add(bankId, list = new List<int>(8));
        list.Add(handler.Id);
    }

    /// <summary>
    /// Null when no handler has ever waited for the bank, otherwise the live list, which must not
    /// be changed while it is being iterated.
    /// </summary>
    public List<int>? GetEventsWaitForLoadingBank(uint bankId) =>
        m_Bank2PendingEvents.GetValueOrDefault(bankId);

    public List<int>? GetEventsPlayingInBank(uint bankId) =>
        m_Bank2PlayingEvents.GetValueOrDefault(bankId);

    public void ClearEventsWaitForBank(uint bankId) => GetEventsWaitForLoadingBank(bankId)?.Clear();

    public void ClearEventsPlayingInBank(uint bankId) => GetEventsPlayingInBank(bankId)?.Clear();

    /// <summary>
    /// Tests the counts because emptied lists stay in the maps; a bank's key alone does not mean it
    /// is in use.
    /// </summary>
    public bool IsBankUsed(uint bankId) =>
        GetEventsWaitForLoadingBank(bankId) is { Count: > 0 }
        || GetEventsPlayingInBank(bankId) is { Count: > 0 };

    public int GetUsedEventHandleCount() => m_LoadAndPlaySoundHandlerPool?.UsedCount ?? 0;

    public int GetFreeEventHandleCount() => m_LoadAndPlaySoundHandlerPool?.FreeCount ?? 0;

    public int GetAllEventHandleCount() => m_LoadAndPlaySoundHandlerPool?.Capacity ?? 0;

    /// <summary>
    /// Yields every active handler, including those still awake or loading, so check State where
    /// only audible ones matter.
    /// </summary>
    public IEnumerable<SoundEventHandler> GetAllPlayingSoundReferences() =>
        m_LoadAndPlaySoundHandlerPool?.IterActivatedObjects() ?? [];

    /// <summary>
    /// A false result from a culling set has also recorded the play, so ask once per request. The
    /// uint cast lets one comparison reject negative indices too: -1 becomes 4294967295. Without
    /// culling sets, nothing is culled.
    /// </summary>
    public bool CullingOrRecordEventByDensity(int innerIndex, Vector3 position, int priority) =>
        m_DensityCullingSets != null
        && (uint)innerIndex < (uint)m_DensityCullingSets.Length
        && m_DensityCullingSets[innerIndex].TryDensityCullEvent(position, priority);
}
