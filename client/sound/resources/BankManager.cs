using VxEngine;

namespace VxGame.SoundSystem;

public enum BankStatus
{
    Unload = 0,
    Loading = 1,
    Loaded = 2,
    Invalid = 3,
}

/// <summary>Answers whether any sound waits for or plays in a bank.</summary>
public interface IBankReferenceQuery
{
    bool IsBankUsed(uint bankId);
}

/// <summary>The manager's record of one bank it has been asked for.</summary>
public sealed class AudioBankRef
{
    public uint Id;
    public float MemSize;
    public bool AutoUnloadWhenAllSoundStopped;
    public BankStatus Status;
    public string Name = "";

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
    private const int AlreadyLoaded = 69;

    private readonly Dictionary<uint, AudioBankRef> m_AllBankRefs = [];
    private readonly List<uint> m_RequireUnloadBanks = new(64);
    private readonly Dictionary<uint, bool> m_PersistentBank2CanForceGC = [];
    private float m_TotalBankSize;
    private float m_totalBankSizeLimit;
    private float m_lastUpdateTime;
    private float m_updateInterval = 5f;
    private LRUBankCache<uint> m_LruCache = new(65536);
    private bool m_IsInited;
    private IBankReferenceQuery? m_BankReferenceQuery;
    private AudioResourceDataBase? m_ResourceDataBase;
    private AudioObjectManager? m_AudioObjectManager;
    private LoggerAdapter? m_Logger;
    private IFrameworkAdapter? m_FrameWorkAdapter;
    private readonly List<uint> m_Snapshot = [];

    public Action<AudioBankRef>? OnAfterBankLoaded;
    public Action<AudioBankRef>? OnBeforeBankUnloaded;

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
        m_IsInited = true;
        m_totalBankSizeLimit = (Settings?.BankSizeThreshold ?? 8192f) * 1024f;
        m_LruCache = new LRUBankCache<uint>(65536);
        m_updateInterval = Settings?.BankManagerUpdateInterval ?? 5f;
        m_lastUpdateTime = Now;
    }

    public void Dispose()
    {
        m_PersistentBank2CanForceGC.Clear();
        m_AllBankRefs.Clear();
        m_RequireUnloadBanks.Clear();
        m_TotalBankSize = 0;
    }

    public Dictionary<uint, AudioBankRef> AllBankReferences => m_AllBankRefs;

    public IEnumerable<uint> IterUnusedBankIds => m_LruCache.IterBanks();

    public float BankSizeThresholdInBytes => (Settings?.BankSizeThreshold ?? 8192f) * 1024f;

    public float TotalBankSizeInMB => m_TotalBankSize / 1048576f;

    public float TotalBankSize => m_TotalBankSize;

    public float BankSizeProportion => m_TotalBankSize / BankSizeThresholdInBytes;

    private AudioBankRef Register(AudioBank bank)
    {
        if (!m_AllBankRefs.TryGetValue(bank.Id, out var reference))
        {
            reference = new AudioBankRef
            {
                Id = bank.Id,
                MemSize = bank.MemSize,
                Name = bank.BankName,
            };
            m_AllBankRefs.Add(bank.Id, reference);
        }
        return reference;
    }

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
            m_FrameWorkAdapter?.EndSample();
        }
    }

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
                m_TotalBankSize += reference.MemSize;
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

    public void LoadBankAsync(AudioBank bank)
    {
        m_FrameWorkAdapter?.BeginSample("SoundManager.BankManger.LoadBankAsync");
        var reference = Register(bank);
        if (reference.Status == BankStatus.Unload)
        {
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
        if (cookie is AudioBankRef { Status: not BankStatus.Unload } reference)
        {
            if (result is Success or AlreadyLoaded)
            {
                reference.Status = BankStatus.Loaded;
                m_TotalBankSize += reference.MemSize;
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
                ForceUnregisterBank(reference.Id);
            }
        }
        else if (m_IsInited)
        {
            m_Logger?.ErrorFormat(
                "[SoundSystem] 居然在加载完成的CallBack里发现Bank:{0}不存在, 查查",
                bankId
            );
        }
    }

    public bool IsBankUnloaded(uint bankId) =>
        !m_AllBankRefs.TryGetValue(bankId, out var r) || r.Status == BankStatus.Unload;

    public bool IsBankLoaded(uint bankId) =>
        m_AllBankRefs.TryGetValue(bankId, out var r) && r.Status == BankStatus.Loaded;

    public bool IsBankLoading(uint bankId) =>
        m_AllBankRefs.TryGetValue(bankId, out var r) && r.Status == BankStatus.Loading;

    public bool IsInvalidBank(uint bankId) =>
        m_AllBankRefs.TryGetValue(bankId, out var r) && r.Status == BankStatus.Invalid;

    public bool IsBankExist(uint bankId) => m_AllBankRefs.ContainsKey(bankId);

    public bool TryGetBankRef(uint bankId, out AudioBankRef? reference) =>
        m_AllBankRefs.TryGetValue(bankId, out reference);

    public string GetBankStatusInfo(uint bankId) =>
        !m_AllBankRefs.TryGetValue(bankId, out var r) ? $"Bank[{bankId}] not exists."
        : r.Status == BankStatus.Loading ? $"Bank[{bankId}] is loading"
        : $"Bank[{bankId}] is loaded";

    public void UnloadBank(uint bankId)
    {
        m_FrameWorkAdapter?.BeginSample("SoundManager.BankManger.UnloadBank");
        m_LruCache.Delete(bankId);
        if (
            m_AllBankRefs.TryGetValue(bankId, out var reference)
            && reference.Status == BankStatus.Loaded
        )
        {
            int result = SoundEngineVxExtension.UnloadBank(bankId);
            if (result == Success)
                m_TotalBankSize -= reference.MemSize;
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

    public void ForceUnregisterBank(uint bankId)
    {
        if (!m_AllBankRefs.TryGetValue(bankId, out var reference))
            return;
        OnBeforeBankUnloaded?.Invoke(reference);
        if (reference.Status == BankStatus.Loaded)
            UnloadBank(bankId);
        else if (reference.Status == BankStatus.Loading)
        {
            reference.AutoUnloadWhenAllSoundStopped = true;
            EngineLog.Info(
                $"[SoundSystem] mark bank {reference.Name} with autoUnloadWhenAllSoundStopped"
            );
        }
    }

    public void SafeUnregisterBank(uint bankId)
    {
        if (m_AllBankRefs.ContainsKey(bankId) && m_BankReferenceQuery?.IsBankUsed(bankId) != true)
            ForceUnregisterBank(bankId);
    }

    public void MarkBankUsed(uint bankId)
    {
        m_RequireUnloadBanks.Remove(bankId);
        m_LruCache.SetBankUsed(bankId);
    }

    public void MarkBankUnused(uint bankId)
    {
        if (m_PersistentBank2CanForceGC.ContainsKey(bankId))
            return;
        if (
            !m_AllBankRefs.TryGetValue(bankId, out var reference)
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
        if (m_AllBankRefs.ContainsKey(bankId))
            return;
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
        m_PersistentBank2CanForceGC[bankId] = canForceGC;

    public bool IsPersistent(uint bankId) => m_PersistentBank2CanForceGC.ContainsKey(bankId);

    public void ReleaseBanks(bool isforce)
    {
        m_Snapshot.Clear();
        m_Snapshot.AddRange(m_AllBankRefs.Keys);
        foreach (uint id in m_Snapshot)
        {
            if (!m_PersistentBank2CanForceGC.TryGetValue(id, out bool canForce))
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

    public void Update()
    {
        if (m_RequireUnloadBanks.Count > 0)
        {
            int last = m_RequireUnloadBanks.Count - 1;
            uint id = m_RequireUnloadBanks[last];
            m_RequireUnloadBanks.RemoveAt(last);
            ForceUnregisterBank(id);
            return;
        }
        float now = Now;
        if (now - m_lastUpdateTime < m_updateInterval)
            return;
        m_lastUpdateTime = now;
        if (!(m_TotalBankSize > m_totalBankSizeLimit))
            return;
        m_RequireUnloadBanks.Clear();
        float projected = m_TotalBankSize;
        while (
            m_LruCache.Size > 0
            && projected > m_totalBankSizeLimit
            && m_LruCache.Pop(now - m_updateInterval, out uint id, out _)
        )
        {
            if (m_AllBankRefs.TryGetValue(id, out var reference))
            {
                m_RequireUnloadBanks.Add(id);
                projected -= reference.MemSize;
            }
        }
    }
}
