using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.SoundSystem;

public enum SoundManagerStartState
{
    UnInit = 0,
    LoadingAsset = 1,
    Initializing = 2,
    Ready = 3,
    Terminating = 4,
    Error = 5,
}

public enum ChannelConfig
{
    Stereo = 0,
    Ambisonic = 1,
    Height = 2,
}

/// <summary>
/// The sound core: the one entry to the game's sound layer. It owns the resource database, bank manager, event
/// manager, audio object manager, music channels and action table, makes the global audio objects and the
/// default listener, starts the sound engine and drives the sound layer's frame. It knows nothing of the game
/// framework: loads, timers, profiling regions and logging come through the adapter and logger its host registers.
/// </summary>
public sealed partial class SoundManager : Singleton<SoundManager>
{
    public const int MAX_EXTERNAL_SOURCE_NUM = 10;

    private SoundManagerStartState m_State = SoundManagerStartState.UnInit;
    private bool m_SoundEngineInited;
    private int m_RemainAsyncLoadAssetCount;
    private readonly List<Action?> m_InitTaskList = new(32);
    private int m_InitTaskIndex;

    internal Action? OnAfterInitialized;
    internal Action<int>? OnSoundEventEndCallback;

    private IFrameworkAdapter? m_FrameworkAdapter;
    private LoggerAdapter? m_Logger;
    private AudioQualityLevel m_QualityLevel = AudioQualityLevel.Default;
    private string m_Language = "";
    internal float MainSoundVolume = 255f;
    internal float BgmVolume = 255f;
    internal bool playSound = true;
    internal bool playMusic = true;
    private bool m_IsMonitoringResource;
    private ResourceMonitor? m_ResourceMonitor;
    private SceneObject? m_SoundGlobalGameObject;
    private SceneObject? _defaultListenerGameObject;
    private AudioListener? _mainListener;
    private AudioActionData? m_AudioActionData;
    private AudioResourceTable? m_AudioBinaryData;
    private AudioResourceDataBase m_ResourceDataBase = new();
    private BankManager? m_BankManager;
    private SoundEventManager? m_SoundEventManager;
    private AudioObjectManager? m_AudioObjectManager;
    private MusicChannel[] m_MusicChannels = [];
    private ExternalSource[] m_ExternalSourceArray = [];
    private uint m_ActiveExternalSourceNum;
    private readonly Dictionary<
        uint,
        ExternalSourceTemplateEvent
    > m_EventId2ExternalSourceTemplateEvent = [];
    private ReusableAudioObject? m_GlobalAudioObject2D;
    private ReusableAudioObject? m_GlobalAudioObject3D;
    private ReusableAudioObject? m_AudioObject3DRainArea;
    private ulong m_PlayerAudioObjectId;
    private AudioObject? m_PlayerAudioObject;
    private SceneObject? m_PlayerGameObject;
    private readonly List<SoundEventHandler> m_ProcessingEventHandlers = new(16);
    private readonly AudioCallbackManager.EventCallback m_GlobalPostEventCallback;
    private readonly Action<object?, uint, int> m_LoadBankCallback;

    public SoundManager()
    {
        m_GlobalPostEventCallback = GlobalPostEventCallback;
        m_LoadBankCallback = (cookie, bankId, result) =>
            m_BankManager?.LoadBankCallback(bankId, 0, result, -1, cookie);
    }

    // ---- what the host sets and reads ----

    public void RegisterFrameworkAdapter(
        IFrameworkAdapter frameworkAdapter,
        LoggerAdapter loggerAdapter
    )
    {
        m_FrameworkAdapter = frameworkAdapter;
        m_Logger = loggerAdapter;
    }

    public IFrameworkAdapter? GetFrameworkAdapter() => m_FrameworkAdapter;

    public LoggerAdapter? Logger => m_Logger;

    public SoundSystemSettings? Settings => SoundSystemUtils.GetSettings();

    public BankManager BankManager => m_BankManager ??= new BankManager();

    public SoundEventManager SoundEventManager => m_SoundEventManager ??= new SoundEventManager();

    public AudioResourceDataBase ResourceDataBase => m_ResourceDataBase;

    /// <summary>The audio object manager; the vehicle subsystem reads it.</summary>
    public AudioObjectManager AudioObjectManager
    {
        get => m_AudioObjectManager ??= new AudioObjectManager();
        set => m_AudioObjectManager = value;
    }

    public void InitAudioObjectManager(AudioObjectManager manager) =>
        m_AudioObjectManager = manager;

    public SoundManagerStartState State => m_State;

    public bool IsInited => m_State == SoundManagerStartState.Ready && m_SoundEngineInited;

    public MusicChannel[] MusicChannels => m_MusicChannels;

    public MusicChannel DefaultBgmChannel => m_MusicChannels[0];

    // ---- start ----

    public void Init()
    {
        if (m_FrameworkAdapter == null)
        {
            EngineLog.Error(
                "[SoundManager] RegisterFrameworkAdapter should be called before Init."
            );
            return;
        }
        if (m_State != SoundManagerStartState.UnInit)
            return;
        if (Settings?.EnableAsyncInit == true)
        {
            AsyncLoadEssentialAssets();
            return;
        }
        SetupInitTasks();
        ProcessInitTask(true);
    }

    private void AsyncLoadEssentialAssets()
    {
        m_State = SoundManagerStartState.LoadingAsset;
        m_RemainAsyncLoadAssetCount = 2;
        var settings = Settings!;
        m_FrameworkAdapter!.LoadAssetAsync<AudioActionData>(
            settings.AudioActionTablePath,
            OnAudioActionLoaded
        );
        m_FrameworkAdapter.LoadAssetAsync<AudioResourceTable>(
            settings.AudioEventIdMapPath,
            OnAudioBinaryDataLoaded
        );
    }

    private void OnAudioActionLoaded(object? asset)
    {
        m_AudioActionData = asset == null ? null : (AudioActionData)asset;
        AfterEssentialAssetLoaded();
    }

    private void OnAudioBinaryDataLoaded(object? asset)
    {
        m_AudioBinaryData = asset == null ? null : (AudioResourceTable)asset;
        AfterEssentialAssetLoaded();
    }

    private void AfterEssentialAssetLoaded()
    {
        if (--m_RemainAsyncLoadAssetCount == 0)
            SetupInitTasks();
    }

    private void SetupInitTasks()
    {
        m_InitTaskList.Clear();
        m_InitTaskList.AddRange([
            ShowInitInfo,
            InitExternalSources,
            null,
            InitSoundEngine,
            null,
            InitAudioObjects,
            null,
            InitChannels,
            null,
            InitBankManager,
            null,
            InitAudioActionTable,
            null,
            InitBehaviourManagers,
            PreloadPersistentBanks,
        ]);
        m_InitTaskIndex = 0;
        m_State = SoundManagerStartState.Initializing;
    }

    private void ProcessInitTask(bool processInOneFrame)
    {
        m_FrameworkAdapter?.BeginSample("SoundManager.ProcessInitTasks");
        while (m_InitTaskIndex < m_InitTaskList.Count)
        {
            var task = m_InitTaskList[m_InitTaskIndex++];
            if (task != null)
                task();
            else if (!processInOneFrame)
                break;
        }
        if (m_InitTaskIndex == m_InitTaskList.Count)
        {
            m_AudioActionData = null;
            m_AudioBinaryData = null;
            m_State = SoundManagerStartState.Ready;
            m_FrameworkAdapter?.EndSample();
            OnAfterInitialized?.Invoke();
            return;
        }
        m_FrameworkAdapter?.EndSample();
    }

    private void ShowInitInfo() { }

    private void InitExternalSources() =>
        m_ExternalSourceArray = new ExternalSource[MAX_EXTERNAL_SOURCE_NUM];

    private void InitSoundEngine()
    {
        if (!EngineObject.IsAlive(m_SoundGlobalGameObject))
            CreateGlobalSoundObjectAndInitAudio();
        playMusic = BgmVolume > 0;
        playSound = MainSoundVolume > 0;
        m_SoundEngineInited = AudioEngineController.IsInitialized;
        if (m_SoundEngineInited)
            m_Language = AudioEngineController.CurrentLanguage;
    }

    private void CreateGlobalSoundObjectAndInitAudio()
    {
        m_SoundGlobalGameObject = new SceneObject("GlobalSoundObject");
        m_FrameworkAdapter?.DontDestroyOnLoad(m_SoundGlobalGameObject);
        // The core ends the engine itself, in Dispose.
        var initializer = m_SoundGlobalGameObject.AddComponent<AudioInitializer>();
        initializer.TerminateEngineOnDestroy = false;
    }

    private void InitAudioObjects()
    {
        var manager = AudioObjectManager;
        manager.Init(m_Logger!);
        m_GlobalAudioObject2D = manager.CreateReusableAudioObject("GlobalAudioObject2D");
        m_GlobalAudioObject3D = manager.CreateReusableAudioObject("GlobalAudioObject3D");
        m_AudioObject3DRainArea = manager.CreateReusableAudioObject("AudioObject3DRainArea");
        if (m_GlobalAudioObject2D != null)
        {
            m_GlobalAudioObject2D.IsEnvironmentAware = false;
            m_GlobalAudioObject2D.AutoReleaseWhenNoPlayingSound = false;
        }
        if (m_GlobalAudioObject3D != null)
        {
            m_GlobalAudioObject3D.IsEnvironmentAware = false;
            m_GlobalAudioObject3D.AutoReleaseWhenNoPlayingSound = false;
        }
        if (m_AudioObject3DRainArea != null)
            m_AudioObject3DRainArea.AutoReleaseWhenNoPlayingSound = false;
        InitDefaultListener(m_SoundGlobalGameObject);
    }

    private void InitDefaultListener(SceneObject? parent)
    {
        if (EngineObject.IsAlive(_defaultListenerGameObject))
            return;
        var go = SceneObject.Find("GameSoundDefaultListenerObject");
        if (go == null)
        {
            go = new SceneObject("GameSoundDefaultListenerObject");
            _mainListener = go.AddComponent<AudioListener>();
        }
        else
            _mainListener = go.GetComponent<AudioListener>() ?? go.AddComponent<AudioListener>();
        _defaultListenerGameObject = go;
        if (parent != null && EngineObject.IsAlive(parent))
            go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        go.Transform.LocalRotation = Quaternion.Identity;
    }

    private void InitChannels()
    {
        var configs = Settings?.MusicChannelConfigs;
        if (configs == null || configs.Length == 0)
        {
            // No configured channel: one channel without a config, the default.
            m_MusicChannels = [new MusicChannel(this)];
            return;
        }
        m_MusicChannels = new MusicChannel[configs.Length];
        for (int i = 0; i < configs.Length; i++)
            m_MusicChannels[i] = new MusicChannel(this) { Config = configs[i] };
    }

    private void InitBankManager()
    {
        try
        {
            m_ResourceDataBase.Init(m_AudioBinaryData);
        }
        catch (ArgumentException e)
        {
            // A repeated key: what was indexed before it stays usable, and the sound starts with that.
            m_Logger?.ErrorFormat("[SoundSystem] the sound id table is malformed: {0}", e.Message);
        }
        InitEventManager();
        var bankManager = BankManager;
        bankManager.Init(
            m_FrameworkAdapter,
            m_Logger,
            AudioObjectManager,
            SoundEventManager,
            m_ResourceDataBase
        );
        bankManager.OnAfterBankLoaded = OnAfterBankLoaded;
        bankManager.OnBeforeBankUnloaded = OnBeforeBankUnloaded;
        VxAudioHelper.GlobalEventCallback = m_GlobalPostEventCallback;
        SoundEngineVxExtension.GlobalLoadBankCallback = m_LoadBankCallback;
    }

    private void InitEventManager() =>
        SoundEventManager.Init(
            m_FrameworkAdapter,
            m_Logger,
            AudioObjectManager,
            m_ResourceDataBase
        );

    private void InitAudioActionTable()
    {
        var actions = IntegratedAudioActionManager.Instance;
        if (m_AudioActionData != null)
            actions.LoadIntegratedAudioActionTable(m_AudioActionData);
        else
            actions.LoadIntegratedAudioActionTable();
        foreach (var action in actions.GetActionList())
            UpdateEventIdInAudioAction(action, m_ResourceDataBase, false);
        m_EventId2ExternalSourceTemplateEvent.Clear();
        foreach (var template in Settings?.ExternalSourceTemplates ?? [])
        {
            if (template.EventId == 0)
                template.EventId = m_ResourceDataBase.GetEventId(template.EventName);
            if (template.ExternalSourceNames.Length == 0)
                template.OnExternalSourceNumChanged();
            m_EventId2ExternalSourceTemplateEvent[template.EventId] = template;
        }
    }

    private void InitBehaviourManagers()
    {
        AudioEnvironmentManager.Instance.SetActive(Settings?.EnableAudioEnvironment != false);
        AudioBehaviourManagerStub.Instance.Init();
    }

    private void PreloadPersistentBanks()
    {
        foreach (string name in Settings?.PersistentBanks ?? [])
        {
            if (!m_ResourceDataBase.TryGetBankId(name, out uint id))
                continue;
            BankManager.AddPersistentBank(id, false);
            BankManager.PreloadBank(id, false);
        }
    }

    // ---- frame ----

    public void Update()
    {
        switch (m_State)
        {
            case SoundManagerStartState.Ready:
                m_FrameworkAdapter?.BeginSample("SoundManager.AudioObjectManager.Update");
                AudioObjectManager.Update();
                m_FrameworkAdapter?.EndSample();
                m_FrameworkAdapter?.BeginSample("SoundManager.BankManager.Update");
                BankManager.Update();
                if (
                    m_IsMonitoringResource
                    && m_ResourceMonitor != null
                    && SoundEngine.Current != null
                )
                {
                    m_ResourceMonitor.Summary = SoundEngine.Current.GetSummary();
                    m_ResourceMonitor.Tick();
                }
                m_FrameworkAdapter?.EndSample();
                m_FrameworkAdapter?.BeginSample("SoundManager.BehaviourManager.Update");
                AudioBehaviourManagerStub.Instance.Update();
                m_FrameworkAdapter?.EndSample();
                break;
            case SoundManagerStartState.Initializing:
                ProcessInitTask(false);
                break;
        }
    }

    /// <summary>Empties the moved-object list, then lets the engine mix and deliver its reports for this frame.</summary>
    public void LateUpdate()
    {
        AudioObjectManager.LateUpdate();
        AudioEngineController.LateUpdate();
    }

    public void Dispose()
    {
        m_State = SoundManagerStartState.Terminating;
        AudioBehaviourManagerStub.Instance.Dispose();
        if (m_SoundGlobalGameObject != null)
        {
            if (EngineObject.IsAlive(m_SoundGlobalGameObject))
                EngineObject.DestroyNow(m_SoundGlobalGameObject);
            m_SoundGlobalGameObject = null;
        }
        if (_defaultListenerGameObject != null)
        {
            if (EngineObject.IsAlive(_defaultListenerGameObject))
            {
                _defaultListenerGameObject.Transform.SetParent(null);
                EngineObject.DestroyNow(_defaultListenerGameObject);
            }
            _defaultListenerGameObject = null;
            _mainListener = null;
        }
        AudioObjectManager.Dispose();
        AudioEngineController.Terminate();
        BankManager.Dispose();
        SoundEventManager.Dispose();
        IntegratedAudioActionManager.Instance.ReleaseAudioActionTable();
        m_FrameworkAdapter?.UnloadAllAssets();
        m_AudioActionData = null;
        m_AudioBinaryData = null;
        AudioCallbackManager.Dispose();
        m_PlayerAudioObject = null;
        m_PlayerAudioObjectId = 0;
        _ambID = "";
        _ambInstanceId = 0;
        m_LastMusicContainerId = 0;
        m_SoundEngineInited = false;
        m_State = SoundManagerStartState.UnInit;
    }

    // ---- global objects and the player ----

    public ulong GlobalAudioObjectId => m_GlobalAudioObject3D?.AudioObjectId ?? 0;

    public ulong Global2DAudioObjectId => m_GlobalAudioObject2D?.AudioObjectId ?? 0;

    public ulong UIAudioObjectId => Global2DAudioObjectId;

    public ulong VoiceAudioObjectId => Global2DAudioObjectId;

    public ulong RainAreaAudioObjectId => m_AudioObject3DRainArea?.AudioObjectId ?? 0;

    public ulong PlayerAudioObjectId
    {
        get => m_PlayerAudioObjectId;
        set
        {
            m_PlayerAudioObjectId = value;
            m_PlayerAudioObject = null;
            if (value != 0 && AudioObjectManager.TryGetAudioObjectById(value, out var o))
            {
                m_PlayerAudioObject = o;
                o!.Priority = AudioObjectPriority.Highest;
                o.Is1P = true;
            }
        }
    }

    public AudioObject? PlayerAudioObject => m_PlayerAudioObject;

    public bool HasPlayerAudioObject => m_PlayerAudioObjectId != 0;

    public SceneObject? PlayerGameObject
    {
        get => m_PlayerGameObject;
        set => m_PlayerGameObject = value;
    }

    // ---- listener ----

    public AudioListener? GetMainListener() => _mainListener;

    public SceneObject? GetDefaultListenerGameObject() => _defaultListenerGameObject;

    public void ListenerToCameraPos()
    {
        var camera = VxEngine.Rendering.Camera.Main;
        if (camera == null)
            return;
        AttachDefaultListenerToGameObject(camera.SceneObject);
    }

    public void ListenerToScene()
    {
        var go = _defaultListenerGameObject;
        if (!EngineObject.IsAlive(go) || go!.Transform.Parent == null)
            return;
        go.Transform.SetParent(null);
        go.Transform.Position = Vector3.Zero;
        go.Transform.Rotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
    }

    public void AttachDefaultListenerToGameObject(SceneObject? gameObject)
    {
        if (!EngineObject.IsAlive(gameObject))
            return;
        // A listener that died with its last parent is made again.
        InitDefaultListener(null);
        var t = _defaultListenerGameObject!.Transform;
        t.SetParent(gameObject!.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    // ---- quality, banks, buses ----

    public void SetQualityLevel(AudioQualityLevel level)
    {
        if (level == m_QualityLevel)
            return;
        foreach (var item in Settings?.QualityConfig?.Levels ?? [])
        {
            if (item.QualityLevel != level || string.IsNullOrEmpty(item.EventName))
                continue;
            if (!m_ResourceDataBase.TryGetEventId(item.EventName, out uint id))
                continue;
            PlaySound(GlobalAudioObjectId, id);
            m_QualityLevel = level;
            return;
        }
    }

    public AudioQualityLevel GetQualityLevel() => m_QualityLevel;

    // The effect each configuration renders the 3D buses through: short ids of effects of the game's sound
    // project, which its banks must define.
    const uint AmbisonicShareSetId = 0x8588AFBF;
    const uint HeightShareSetId = 0xD2C74172;

    /// <summary>
    /// Sets the channel configuration of every 3D-audio bus the database lists, with the effect in its last slot that
    /// the configuration asks for; a value outside <see cref="ChannelConfig"/> changes no bus.
    /// </summary>
    public void SetHRTFBusChannelConfig(ChannelConfig index)
    {
        if (!m_ResourceDataBase.TryGetHRTFBusIds(out var buses) || buses.Count == 0)
            return;
        var (config, shareSet) = index switch
        {
            ChannelConfig.Stereo => (BusChannelConfig.Stereo, 0u),
            ChannelConfig.Ambisonic => (BusChannelConfig.Ambisonic, AmbisonicShareSetId),
            ChannelConfig.Height => (BusChannelConfig.Height, HeightShareSetId),
            _ => ((BusChannelConfig)(-1), 0u),
        };
        if (config < BusChannelConfig.Stereo)
            return;
        HRTFBusChannelConfig = index;
        var engine = SoundEngine.Current;
        if (engine == null)
            return;
        foreach (uint bus in buses)
            engine.SetBusConfig(bus, config, shareSet);
    }

    public ChannelConfig HRTFBusChannelConfig { get; private set; }

    public void ClearAllSound()
    {
        StopEnvironmentSound(true, 0);
        foreach (var channel in m_MusicChannels)
            channel.StopSound(true, 0);
        GC(true);
    }

    public void GC(bool isforce)
    {
        m_FrameworkAdapter?.BeginSample("SoundManager.ReleaseBanks");
        BankManager.ReleaseBanks(isforce);
        m_FrameworkAdapter?.EndSample();
    }

    public void AddPersistentBank(string bankName, bool canForceGC)
    {
        if (m_ResourceDataBase.TryGetBankId(bankName, out uint id))
            BankManager.AddPersistentBank(id, canForceGC);
    }

    public void PreLoadBank(string bankName, bool isSyncLoad)
    {
        if (m_ResourceDataBase.TryGetBankId(bankName, out uint id))
            BankManager.PreloadBank(id, isSyncLoad);
    }

    public string GetAudioVersion() => "";

    public static string GetObjectPath(SceneObject? go)
    {
        if (go == null)
            return "";
        string path = go.Name;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
            path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", t.SceneObject.Name, path);
        return path;
    }

    public void DestroyGameObj(SceneObject go) => EngineObject.Destroy(go);

    // ---- resource monitoring ----

    public void StartMonitorResource()
    {
        if (m_IsMonitoringResource)
            return;
        m_IsMonitoringResource = true;
        m_ResourceMonitor ??= new ResourceMonitor();
        m_ResourceMonitor.Reset();
    }

    public string? StopMonitorResource()
    {
        if (!m_IsMonitoringResource)
            return null;
        m_ResourceMonitor!.UpdateResult();
        m_IsMonitoringResource = false;
        return m_ResourceMonitor.GetResultString();
    }

    public string? GetResourceMonitoringStatus()
    {
        if (!m_IsMonitoringResource)
            return null;
        m_ResourceMonitor!.UpdateResult();
        return m_ResourceMonitor.GetResultString();
    }

    public bool IsMonitoring() => m_IsMonitoringResource;
}
