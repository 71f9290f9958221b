/*
 * Keeps one record per sound bank and moves it between unloaded, loading and loaded as the sound
 * engine answers. TryGetDependenceBank finds the bank an event needs, LoadBank or LoadBankAsync
 * brings it in, and LoadBankCallback finishes the asynchronous path. Callers report playback
 * through MarkBankUsed and MarkBankUnused, which maintain the idle list in m_LruCache. Update
 * moves idle banks from that list to _requireUnloadBanks and hands them to ForceUnregisterBank on
 * later calls. Init must come first, since it supplies the budget, the bank database and the
 * reference query.
 */
using System.Text.Json.Serialization;
using VxEngine;

namespace VxGame.SoundSystem;

public enum BankStatus
{
    /// <summary>
    /// Zero, so a new record starts in this state; LoadBank and LoadBankAsync start a load from
    /// this state alone.
    /// </summary>
    Unload = 0,
    Loading = 1,
    Loaded = 2,
    Invalid = 3,
}

/// <summary>Answers whether any sound waits for or plays in a bank.</summary>
public interface IBankReferenceQuery
{
    /// <summary>
    /// SafeUnregisterBank keeps the bank when this returns true.
    /// </summary>
    bool IsBankUsed(uint bankId);
}

/// <summary>The manager's record of one bank it has been asked for.</summary>
public sealed class AudioBankRef
{
    public uint Id;
    /// <summary>
    /// In bytes, because the sum of these is compared with a byte budget. It is added on load and
    /// subtracted on unload, so changing it while the bank is loaded would skew the total.
    /// </summary>
    public float MemSize;

    /// <summary>
    /// Set by ForceUnregisterBank while the bank is still loading. MarkBankUnused then unloads the
    /// bank at once instead of putting it on the idle list.
    /// </summary>
    [JsonInclude]
    internal bool AutoUnloadWhenAllSoundStopped;
    public BankStatus Status;
    public string Name = "";

    /// <summary>
    /// Keeps Id, MemSize and Name, so the same record serves the next load.
    /// </summary>
    public void Reset()
    {
        Status = BankStatus.Unload;
        AutoUnloadWhenAllSoundStopped = false;
    }
}

/// <summary>
/// Loads banks on demand, counts the loaded banks' memory and, when the total passes the settings' budget,
/// unloads banks unused for longer than one update interval, least recently used first, one bank per frame.
/// Persistent banks are never unloaded by the budget.
/// </summary>
public sealed class BankManager
{
    private const int Success = 1;
    /// <summary>
    /// Handled like Success by both load paths: the record becomes Loaded and its size is counted.
    /// </summary>
    private const int AlreadyLoaded = 69;

    /// <summary>
    /// An unloaded bank keeps its record here with status Unload, so presence in this table does
    /// not mean the bank is in memory.
    /// </summary>
    private readonly Dictionary<uint, AudioBankRef> allBankRefs = [];
    /// <summary>
    /// Banks picked by Update and waiting for their unload; MarkBankUsed takes a bank out again if
    /// it is needed in the meantime.
    /// </summary>
    private readonly List<uint> _requireUnloadBanks = new(64);
    /// <summary>
    /// The value tells whether a forced ReleaseBanks may let go of the persistent bank, and even
    /// then only when it is not in use.
    /// </summary>
    private readonly Dictionary<uint, bool> _persistentBank2CanForceGC = [];
    private float _totalBankSize;
    /// <summary>
    /// In bytes and fixed by Init, so a later change of the settings shows in
    /// BankSizeThresholdInBytes but not in the budget that Update applies.
    /// </summary>
    private float m_totalBankSizeLimit;
    private float m_lastUpdateTime;
    /// <summary>
    /// Seconds, used twice by Update: as the pause between budget checks and as the least time a
    /// bank must have been idle.
    /// </summary>
    private float m_updateInterval = 5f;
    private LRUBankCache<uint> m_LruCache = new(65536);
    private bool isInited;
    private IBankReferenceQuery? m_BankReferenceQuery;
    private AudioResourceDataBase? m_ResourceDataBase;
    private AudioObjectManager? m_AudioObjectManager;
    private LoggerAdapter? m_Logger;
    private IFrameworkAdapter? m_FrameWorkAdapter;
    /// <summary>
    /// Reused by ReleaseBanks to avoid allocating a new list on each call.
    /// </summary>
    private readonly List<uint> m_Snapshot = [];

    /// <summary>
    /// Raised by LoadBankCallback after the status and the total are updated; the synchronous
    /// LoadBank does not raise it.
    /// </summary>
    internal Action<AudioBankRef>? OnAfterBankLoaded;
    internal Action<AudioBankRef>? OnBeforeBankUnloaded;

    private static SoundSystemSettings? Settings => SoundSystemUtils.GetSettings();

    private static float Now => (float)Clock.Time;

    public void Init(
        IFrameworkAdapter? adapter,
        LoggerAdapter? logger,
        AudioObjectManager audioObjectManager,
        IBankReferenceQuery query,
        AudioResourceDataBase database
    )
    {
        m_FrameWorkAdapter = adapter;
        m_Logger = logger;
        m_AudioObjectManager = audioObjectManager;
        m_BankReferenceQuery = query;
        m_ResourceDataBase = database;
        isInited = true;
        // The setting is in units of 1024 bytes: the fallback of 8192 gives 8388608 bytes, or 8
        // MB.
        m_totalBankSizeLimit = (Settings?.BankSizeThreshold ?? 8192f) * 1024f;
        m_LruCache = new LRUBankCache<uint>(65536);
        m_updateInterval = Settings?.BankManagerUpdateInterval ?? 5f;
        m_lastUpdateTime = Now;
    }

    public void Dispose()
    {
        _persistentBank2CanForceGC.Clear();
        allBankRefs.Clear();
        _requireUnloadBanks.Clear();
        _totalBankSize = 0;
    }

    public Dictionary<uint, AudioBankRef> AllBankReferences => allBankRefs;

    /// <summary>
    /// Evaluated lazily over the live idle list, oldest first. Copy the ids before calling anything
    /// that marks or unloads banks, or the enumeration throws.
    /// </summary>
    public IEnumerable<uint> IterUnusedBankIds => m_LruCache.IterBanks();

    public float BankSizeThresholdInBytes => (Settings?.BankSizeThreshold ?? 8192f) * 1024f;

    public float TotalBankSizeInMB => _totalBankSize / 1048576f;

    public float TotalBankSize => _totalBankSize;

    /// <summary>
    /// 1 means the budget is exactly used up; 4194304 bytes against a budget of 8388608 give 0.5.
    /// </summary>
    public float BankSizeProportion => _totalBankSize / BankSizeThresholdInBytes;

    /// <summary>
    /// Returns the existing record unchanged if there is one, so size and name come from the first
    /// bank object seen with that id.
    /// </summary>
    private AudioBankRef Register(AudioBank bank)
    {
        if (!allBankRefs.TryGetValue(bank.Id, out var reference))
        {
            reference = new AudioBankRef
            {
                Id = bank.Id,
                MemSize = bank.MemSize,
                Name = bank.BankName,
            };
            allBankRefs.Add(bank.Id, reference);
        }
        return reference;
    }

    /// <summary>
    /// Yields the bank to load for an event, without loading it. For a switch base bank this is the
    /// sub bank matching the object's current switch, or the default switch if the object has none.
    /// On false, bank is null.
    /// </summary>
    public bool TryGetDependenceBank(AudioEvent audioEvent, ulong objectId, out AudioBank? bank)
    {
        m_FrameWorkAdapter?.BeginSample("SoundManager.BankManger.TryGetDependenceBank");
        try
        {
            bank = audioEvent.RefBank;
            if (bank == null)
            {
                if (
                    m_ResourceDataBase == null
                    || !m_ResourceDataBase.TryGetBank(audioEvent.BankId, out bank)
                )
                {
                    bank = null;
                    return false;
                }
                // The base bank is cached on the event, not the sub bank chosen below, because
                // that choice depends on the object and its switch and must be made anew on each
                // call.
                audioEvent.RefBank = bank;
            }
            if (bank!.IsSwitchBaseBank())
            {
                var info = bank.SubBankInfo!;
                if (
                    m_AudioObjectManager == null
                    || !m_AudioObjectManager.TryGetSwitch(
                        objectId,
                        info.SwitchGroupId,
                        out uint switchId
                    )
                )
                    switchId = bank.GetDefaultSwitch();
                if (!info.TryGetBankBySwitchId(switchId, out var sub))
                {
                    m_Logger?.ErrorFormat(
                        "[SoundSystem] LoadBankAndPlay event#{0} failed, switch#{1} is not found in bank#{2} and its sub banks.",
                        audioEvent.EventName,
                        switchId,
                        bank.BankName
                    );
                    bank = null;
                    return false;
                }
                bank = sub;
            }
            return true;
        }
        finally
        {
            // In a finally block so that the early returns also close the sample opened above.
            m_FrameWorkAdapter?.EndSample();
        }
    }

    /// <summary>
    /// Blocks until the engine answers. Does nothing if the bank is already loaded or an
    /// asynchronous load is under way, so on return the bank may still be loading.
    /// </summary>
    public void LoadBank(AudioBank bank)
    {
        m_FrameWorkAdapter?.BeginSample("SoundManager.BankManager.LoadBank");
        var reference = Register(bank);
        if (reference.Status == BankStatus.Unload)
        {
            reference.Status = BankStatus.Loading;
            int result = SoundEngineVxExtension.LoadBank(bank.BankName);
            if (result is Success or AlreadyLoaded)
            {
                reference.Status = BankStatus.Loaded;
                _totalBankSize += reference.MemSize;
            }
            else
            {
                reference.Status = BankStatus.Unload;
                m_Logger?.ErrorFormat(
                    "[SoundSystem] LoadBank#{0} failed, Result={1}",
                    bank.BankName,
                    result
                );
            }
        }
        m_FrameWorkAdapter?.EndSample();
    }

    /// <summary>
    /// Passes the record to the engine as the cookie, which LoadBankCallback uses to find it again.
    /// </summary>
    public void LoadBankAsync(AudioBank bank)
    {
        m_FrameWorkAdapter?.BeginSample("SoundManager.BankManger.LoadBankAsync");
        var reference = Register(bank);
        if (reference.Status == BankStatus.Unload)
        {
            // Must be set before the request, because LoadBankCallback rejects a record that is
            // still in Unload, and the failure branch below calls it directly.
            reference.Status = BankStatus.Loading;
            if (SoundEngineVxExtension.LoadBankAsync(bank.BankName, reference) != Success)
            {
                // No request was queued, so no completion will come: report the failure now.
                LoadBankCallback(
                    reference.Id,
                    0,
                    (int)VxEngine.Audio.AudioResult.Fail,
                    -1,
                    reference
                );
            }
        }
        m_FrameWorkAdapter?.EndSample();
    }

    /// <summary>The completion of an asynchronous load; the result and the cookie decide.</summary>
    public void LoadBankCallback(
        uint bankId,
        nint bankPtr,
        int result,
        int memPoolId,
        object? cookie
    )
    {
        // The record comes from the cookie, not from a lookup of bankId, which serves only the log
        // message below.
        if (cookie is AudioBankRef { Status: not BankStatus.Unload } reference)
        {
            if (result is Success or AlreadyLoaded)
            {
                reference.Status = BankStatus.Loaded;
                _totalBankSize += reference.MemSize;
                OnAfterBankLoaded?.Invoke(reference);
            }
            else
            {
                reference.Status = BankStatus.Unload;
                m_Logger?.ErrorFormat(
                    "[SoundSystem] LoadBank#{0} failed, Result={1}",
                    reference.Name,
                    result
                );
                // The status is already Unload, so this makes no engine call and only raises
                // OnBeforeBankUnloaded.
                ForceUnregisterBank(reference.Id);
            }
        }
        else if (isInited)
        {
            m_Logger?.ErrorFormat(
                "[SoundSystem] 居然在加载完成的CallBack里发现Bank:{0}不存在, 查查",
                bankId
            );
        }
    }

    /// <summary>
    /// Also true for a bank that was never registered.
    /// </summary>
    public bool IsBankUnloaded(uint bankId) =>
        !allBankRefs.TryGetValue(bankId, out var r) || r.Status == BankStatus.Unload;

    public bool IsBankLoaded(uint bankId) =>
        allBankRefs.TryGetValue(bankId, out var r) && r.Status == BankStatus.Loaded;

    public bool IsBankLoading(uint bankId) =>
        allBankRefs.TryGetValue(bankId, out var r) && r.Status == BankStatus.Loading;

    public bool IsInvalidBank(uint bankId) =>
        allBankRefs.TryGetValue(bankId, out var r) && r.Status == BankStatus.Invalid;

    public bool IsBankExist(uint bankId) => allBankRefs.ContainsKey(bankId);

    public bool TryGetBankRef(uint bankId, out AudioBankRef? reference) =>
        allBankRefs.TryGetValue(bankId, out reference);

    public string GetBankStatusInfo(uint bankId) =>
        !allBankRefs.TryGetValue(bankId, out var r) ? $"Bank[{bankId}] not exists."
        : r.Status == BankStatus.Loading ? $"Bank[{bankId}] is loading"
        : $"Bank[{bankId}] is loaded";

    /// <summary>
    /// Engine call, total and record change only for a Loaded bank, so a second call in a row has
    /// no further effect.
    /// </summary>
    public void UnloadBank(uint bankId)
    {
        m_FrameWorkAdapter?.BeginSample("SoundManager.BankManger.UnloadBank");
        // Done whatever the status, so that Update cannot pick this bank from the idle list again.
        m_LruCache.Delete(bankId);
        if (
            allBankRefs.TryGetValue(bankId, out var reference)
            && reference.Status == BankStatus.Loaded
        )
        {
            int result = SoundEngineVxExtension.UnloadBank(bankId);
            if (result == Success)
                _totalBankSize -= reference.MemSize;
            else
                m_Logger?.ErrorFormat(
                    "[SoundSystem] UnLoadBank#{0} failed, Result={1}",
                    reference.Name,
                    result
                );
            reference.Reset();
        }
        m_FrameWorkAdapter?.EndSample();
    }

    /// <summary>
    /// Unloads without asking whether sounds still use the bank. OnBeforeBankUnloaded is raised for
    /// every known bank, whatever its status, so handlers must cope with one that is not loaded.
    /// </summary>
    public void ForceUnregisterBank(uint bankId)
    {
        if (!allBankRefs.TryGetValue(bankId, out var reference))
            return;
        OnBeforeBankUnloaded?.Invoke(reference);
        if (reference.Status == BankStatus.Loaded)
            UnloadBank(bankId);
        else if (reference.Status == BankStatus.Loading)
        {
            // A load in progress is not cancelled. The mark takes effect at the first
            // MarkBankUnused after the load completes.
            reference.AutoUnloadWhenAllSoundStopped = true;
            EngineLog.Info(
                $"[SoundSystem] mark bank {reference.Name} with autoUnloadWhenAllSoundStopped"
            );
        }
    }

    public void SafeUnregisterBank(uint bankId)
    {
        // Without a query the comparison with null counts as not used, and the bank is released.
        if (allBankRefs.ContainsKey(bankId) && m_BankReferenceQuery?.IsBankUsed(bankId) != true)
            ForceUnregisterBank(bankId);
    }

    /// <summary>
    /// Call it when a bank is needed again: it cancels a queued unload as well as the idle entry,
    /// either of which could remove the bank during playback.
    /// </summary>
    public void MarkBankUsed(uint bankId)
    {
        _requireUnloadBanks.Remove(bankId);
        m_LruCache.SetBankUsed(bankId);
    }

    public void MarkBankUnused(uint bankId)
    {
        // Keeps persistent banks off the idle list. AddPersistentBank does not remove an existing
        // entry, so call it before the bank first goes idle.
        if (_persistentBank2CanForceGC.ContainsKey(bankId))
            return;
        if (
            !allBankRefs.TryGetValue(bankId, out var reference)
            || reference.Status != BankStatus.Loaded
        )
            return;
        if (reference.AutoUnloadWhenAllSoundStopped)
            UnloadBank(bankId);
        else
            m_LruCache.SetBankUnused(bankId, Now);
    }

    public void PreloadBank(uint bankId, bool isSyncLoad)
    {
        // A bank seen before is left alone, whatever its state: callers rely on one preload per bank.
        if (allBankRefs.ContainsKey(bankId))
            return;
        // An unknown id leaves no record behind, so a later call looks it up again.
        if (m_ResourceDataBase == null || !m_ResourceDataBase.TryGetBank(bankId, out var bank))
        {
            m_Logger?.ErrorFormat(
                "[SoundSystem] PreloadBank failed, bank#{0} is not found in soundIdMap",
                bankId
            );
            return;
        }
        if (isSyncLoad)
            LoadBank(bank!);
        else
            LoadBankAsync(bank!);
    }

    public void AddPersistentBank(uint bankId, bool canForceGC) =>
        _persistentBank2CanForceGC[bankId] = canForceGC;

    public bool IsPersistent(uint bankId) => _persistentBank2CanForceGC.ContainsKey(bankId);

    /// <summary>
    /// Ordinary banks are released outright when forced, otherwise only if unused. Persistent banks
    /// stay, except that a forced call releases an unused one registered with canForceGC.
    /// </summary>
    public void ReleaseBanks(bool isforce)
    {
        m_Snapshot.Clear();
        // Copied because OnBeforeBankUnloaded handlers run inside the loop, and one that registers
        // a bank would invalidate an enumeration of the table itself.
        m_Snapshot.AddRange(allBankRefs.Keys);
        foreach (uint id in m_Snapshot)
        {
            if (!_persistentBank2CanForceGC.TryGetValue(id, out bool canForce))
            {
                if (isforce)
                    ForceUnregisterBank(id);
                else
                    SafeUnregisterBank(id);
            }
            else if (isforce && canForce)
                SafeUnregisterBank(id);
        }
    }

    /// <summary>
    /// Call once per frame. A frame either unloads one queued bank or, when the interval has
    /// passed, picks the next batch; no bank is unloaded in the frame that picks it.
    /// </summary>
    public void Update()
    {
        if (_requireUnloadBanks.Count > 0)
        {
            // Taken from the end, which spares shifting the remaining entries.
            int last = _requireUnloadBanks.Count - 1;
            uint id = _requireUnloadBanks[last];
            _requireUnloadBanks.RemoveAt(last);
            ForceUnregisterBank(id);
            return;
        }
        float now = Now;
        if (now - m_lastUpdateTime < m_updateInterval)
            return;
        m_lastUpdateTime = now;
        if (!(_totalBankSize > m_totalBankSizeLimit))
            return;
        _requireUnloadBanks.Clear();
        // Estimates the total after the queued unloads; the real total changes only in UnloadBank.
        // With a limit of 8 MB, a total of 11 MB and idle banks of 2, 2 and 4 MB, it goes 11, 9, 7
        // and stops after two banks.
        float projected = _totalBankSize;
        while (
            m_LruCache.Size > 0
            && projected > m_totalBankSizeLimit
            && m_LruCache.Pop(now - m_updateInterval, out uint id, out _)
        )
        {
            if (allBankRefs.TryGetValue(id, out var reference))
            {
                _requireUnloadBanks.Add(id);
                projected -= reference.MemSize;
            }
        }
    }
}
