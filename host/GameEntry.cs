using Game.Event;
using ViDizurevoz;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Config;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Localization;
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;
using ViDizurevoz.Utility;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Scripting;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace Game;

/// <summary>
/// The one behaviour of the first scene: it starts the game, drives the manager core from the engine's update, late
/// update and physics step, and turns pause, focus and quit into events 502, 503 and 504.
/// </summary>
public sealed class GameEntry : Behaviour
{
    /// <summary>The game's logic frame rate of the desktop client.</summary>
    public const int TargetFrameRate = 30;

    /// <summary>The entry behaviour of this run; cleared when the game is disposed.</summary>
    public static GameEntry? Instance { get; private set; }

    /// <summary>Raised when a game has started (its managers are up and "onGameBoost" ran), also after a reboot.</summary>
    public static event Action? GameStarted;

    /// <summary>Whether the managers have been handed over and started.</summary>
    public static bool Initialized { get; private set; }

    // Whether the game's start-up ran (also when it failed): a game quit or rebooted before it has nothing to end.
    private static bool s_StartupBegan;

    /// <summary>The last answer of the SDK's initialisation.</summary>
    public static bool TSDKInitialized { get; private set; }

    private static readonly Action<IGameManager> s_LogDisposed = manager =>
        EngineLog.Debug("GAME_CORE_ENTRY|disposed " + manager.GetType().Name);

    protected override void Awake()
    {
        // A second entry (an offline scene opened while one runs) keeps the first as the instance.
        Instance ??= this;
        Clock.TargetFrameRate = TargetFrameRate;
        VxEngine.Canvas.DevelopmentConsole.Visible = false;
        SceneObject.KeepAlive(SceneObject);
        // The dispatcher of hosted components lives beside the entry and survives scene loads with it.
        SceneObject.AddComponent<LifecycleHandler>();
        SceneObject.AddComponent<PlayerKeyboard>();
        Init();
    }

    public void Init()
    {
        VxEngine.Cursor.ScreenSleep = false;
        BridgeStartupSdk.EnsureNativeSide();
        AppProcedureEvent.OnSdkPrivacyProtection = SdkPrivacyProtection;
        AppProcedureEvent.IsSDKInitSuccess = IsSDKInitSuccess;
        AppProcedureEvent.OnAppEnvironmentInit = InitPatchEnvironment;
        AppProcedureEvent.OnGameStartUp = OnProcedureGameStartUp;
        AppProcedureEvent.OnGameUnload = OnGameUnload;
        AppProcedureEvent.SDKTrackEvent = Game.Runtime.GameRuntimeUtil.SDKStartUpTrackEvent;
        BootStatus.Forget();
        AppManager.StartProcedure();
        StartupSdk.Current.RegisterCrashEnvironmentCallback(CrashCallback);
    }

    /// <summary>The SDK procedure's start: the report channel, then the SDK itself.</summary>
    public void SdkPrivacyProtection()
    {
        StartupSdk.Current.InitReport();
        InitilizeTSDK();
    }

    /// <summary>Starts the SDK; also the retry of its failure dialog.</summary>
    public void InitilizeTSDK()
    {
        // A new initialisation has no answer yet (a reboot starts the SDK again and waits for it too).
        TSDKInitialized = false;
        StartupSdk.Current.Init(OnSdkInitResult);
    }

    private void OnSdkInitResult(bool isFinished, int errorCode)
    {
        var texts = AppTextContent.Instance;
        // A failure waits for the player's answer (retry or quit) and decides nothing before it.
        if (errorCode is -901003 or -901002)
            AppProcedureDialog.ShowUserConfirm(
                texts.SDK_INIT_NET_EXCEPTION,
                InitilizeTSDK,
                App.Quit
            );
        else if (errorCode != 0)
            AppProcedureDialog.ShowUserConfirm(
                texts.SDK_INIT_UNKNOWN_EXCEPTION,
                App.Quit,
                InitilizeTSDK
            );
        else
        {
            TSDKInitialized = isFinished;
            OnSdkInit(isFinished);
        }
    }

    public void OnSdkInit(bool sdkInited)
    {
        if (!sdkInited)
        {
            App.Quit();
            return;
        }
        StartupSdk.Current.SetLanguage(SdkLanguage(LocalizationManager.Instance.CurrentLanguage));
    }

    /// <summary>The SDK's name of a client language; the SDK's own default for the ones it does not know.</summary>
    public static string SdkLanguage(string language) =>
        language switch
        {
            "en_us" => "en",
            "ja_jp" => "ja",
            _ => "zh-Hans",
        };

    public bool IsSDKInitSuccess() => TSDKInitialized;

    /// <summary>The start-up texts are loaded: the tips of the start-up panel follow.</summary>
    public void InitPatchEnvironment()
    {
        VxGame.LogicInterface.FrameCountResolutionDirty = 0;
        StartUpTips.Init(LocalizationManager.Instance.CurrentLanguage);
    }

    /// <summary>The text the native crash reporter attaches: the scripts may log what they know first.</summary>
    public string CrashCallback()
    {
        LuaManager.Instance.CallFunction("crashCallback", false);
        return "";
    }

    /// <summary>The game start-up hook of the procedure chain.</summary>
    public void OnProcedureGameStartUp()
    {
        RuntimeUtil.InitUpdate(this);
        VxGame.LogicInterface.Initialize?.Invoke();
        try
        {
            OnGameStartup();
        }
        finally
        {
            // A start-up that threw before "onGameBoost" ran is a failed boot too.
            BootStatus.CheckEnded();
        }
    }

    /// <summary>Hands the ordered managers to the core and wakes and starts them.</summary>
    public void OnGameStartup()
    {
        s_StartupBegan = true;
        BootStatus.Begin();
        Game.Runtime.GameRuntimeUtil.Reboot = AppManager.RebootGame;
        VxGameAssetLoadProxy.Init();
        VxGameAssetLoadProxy.LoadDatas();
        VxConfigSystem.LoadVxConfigSystem();
        InitManagedPackages();
        ViDizurevoz.PatchManagement.PatchHooks.Install();
        var core = GameCoreEntry.Instance;
        core.InitCore(GameManagers.Create());
        core.ManagerDisposed -= s_LogDisposed;
        core.ManagerDisposed += s_LogDisposed;
        InitFrameWork();
        InitDebugTresselStreamingListener();
        core.OnAwake();
        InitDebugConsole();
        InitGameManagers();
        core.OnStart();
        // A boot that fails stops here: the host then ends the run or shows that the game did not start.
        if (!BootStatus.Boost())
            return;
        LuaManager.Instance.OnPostLuaUpdate = OnPostLuaUpdate;
        ViDizurevoz.PatchManagement.PipelineStateWarmup.Install();
        // Every layer has installed its hooks by now: a development build names any left empty.
        if (App.IsDevelopmentBuild)
            LayerHooks.ReportEmpty();
        Initialized = true;
        GameStarted?.Invoke();
    }

    /// <summary>A named step of start-up that a hot-fix patch may fill; it does nothing.</summary>
    public void InitManagedPackages() { }

    /// <summary>A named step of start-up that a hot-fix patch may fill; it does nothing.</summary>
    public void InitDebugConsole() { }

    /// <summary>The game's view-object factory (and the debug streaming loader when its switch is on).</summary>
    public static void InitFrameWork()
    {
        SystemHelper.InitViewObjectHelper(new ViewObjectHelper());
        if (Game.SceneManagement.GameSceneManager.Instance?.EnableDebugTresselStreaming == true)
            PackagesProxy.Instance.SetStreamingLoaderHelper(
                new VxGame.TresselStreaming.TresselStreamingLoaderHelper()
            );
    }

    public void InitGameManagers()
    {
        InitLuaEnvironment();
        Game.ViewObject.EntityWorldManager.Instance.Init();
        ViDizurevoz.Plugins.PluginsManager.Instance.Init();
        Game.UI.TweenAnimation.Instance.Init();
    }

    public void InitLuaEnvironment()
    {
        var state = LuaManager.LuaState!;
        OpenBaseLibs(state);
        VxConfigSystem.OpenLuaLib(state);
        state.ClearStack();
        state.InitPackagePath();
        state.AddSearchPath(VxPath.BindingScriptDir);
        state.AddSearchPath(VxPath.LuaDir);
        state.AddSearchPath(VxPath.ShareDir);
        // Packaged script roots ("lua/") read through the virtual file system: a patch replaces the scripts it carries.
        ScriptPackages.Install(state);
        Game.ViewObject.VOComponentManager.InstallScriptWriter(state);
        SetLuaSymbols(state);
        LuaBinder.Bind(state);
        VxGame.Profiling.ProfilingBindings.Register(state);
        // The sample's own classes (Game.Sample.SampleMecha).
        state.Register(VxGenerated.Assemblies.Vx_Sample.Classes);
        LuaBinder.InitDelegateFactory();
        LuaManager.InitLuaCoreDll();
    }

    /// <summary>The binding runtime's core classes: the System module and the engine's base classes.</summary>
    public static void OpenBaseLibs(LuaState state) => LuaBaseLibs.Open(state);

    /// <summary>The build's switches as boolean script globals.</summary>
    public static void SetLuaSymbols(LuaState state)
    {
        var s = ViDizurevozSettings.Instance;
        state.ClearStack();
        state.SetGlobal("ENABLE_ZtSDK", s.IsZtSDKEnabled);
        state.SetGlobal("IS_PUBLISH", s.IsPublishVersion);
        state.SetGlobal("QA_TEST", s.IsQATestEnabled);
        state.SetGlobal("ENABLE_ZtSDK_LOGIN", s.IsZtSDKLoginEnabled);
        state.SetGlobal("ENABLE_ZtSDK_DEBUG", s.IsZtSDKDebugEnabled);
        state.SetGlobal("ENABLE_NATIVE_SDK", s.IsNativeSDKEnabled);
        state.SetGlobal("USE_ZtSDK_OVERSEA", s.IsZtSDKOverseaEnabled);
        state.SetGlobal("ENABLE_PERF_REPORT", s.IsPerfReportEnabled);
        state.SetGlobal("PROFILE_TEST_MODE", true);
        Game.UI.UIOperatingRecordManager.OperatingRecordEnable = false;
        state.SetGlobal("DEFAULT_ENABLE_TOUCH_LOG", false);
        state.SetGlobal("ENABLE_INFO_LOG", s.IsInfoLogEnabled);
        state.SetGlobal("ENABLE_DEBUG_LOG", s.IsDebugLogEnabled);
        state.SetGlobal("ENABLE_WARNING_LOG", s.IsWarningLogEnabled);
        state.SetGlobal("ENABLE_ERROR_LOG", s.IsErrorLogEnabled);
        state.SetGlobal("ENABLE_BUILDING_STREAMING", true);
    }

    /// <summary>The script host's post-step hook.</summary>
    public void OnPostLuaUpdate()
    {
        Game.ComponentManagement.GameComponentManager.Instance.ReadLuaSharedAnimParamsData();
        Game.ViewObject.VOComponentManager.Instance.ReadSharedVOComponentData();
    }

    /// <summary>Listens for streaming switches (event 20).</summary>
    public void InitDebugTresselStreamingListener() =>
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_TRESSEL_STREAMING_CHANGE,
            this,
            OnDebugTresselStreamingChange
        );

    public void OnDebugTresselStreamingChange(EventArgs args)
    {
        if (args is IntEvent { Value: 1 })
            PackagesProxy.Instance.SetStreamingLoaderHelper(
                new VxGame.TresselStreaming.TresselStreamingLoaderHelper()
            );
    }

    protected override void Update()
    {
        GameCoreEntry.Instance.OnUpdate(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        ViDizurevoz.Plugins.PluginsManager.Instance.Update();
    }

    protected override void LateUpdate() =>
        GameCoreEntry.Instance.OnLateUpdate(Clock.DeltaTime, Clock.UnscaledDeltaTime);

    protected override void FixedUpdate() =>
        GameCoreEntry.Instance.OnFixedUpdate(Clock.FixedDeltaTime, Clock.FixedUnscaledDeltaTime);

    protected override void OnApplicationPause(bool paused) =>
        EventManager.Instance.ExecuteEvent(
            GameEventDefine.ON_APPLICATION_PAUSE,
            new IntEvent(paused ? 1 : 0)
        );

    protected override void OnApplicationFocus(bool focused) =>
        EventManager.Instance.ExecuteEvent(
            GameEventDefine.ON_APPLICATION_FOUCUS,
            new IntEvent(focused ? 1 : 0)
        );

    protected override void OnApplicationQuit()
    {
        EventManager.Instance.ExecuteEvent(GameEventDefine.ON_APPLICATION_QUIT, null);
        AppManager.Destroy();
        Dispose();
    }

    /// <summary>The game reboots into the start-up chain: it ends, and this entry goes with it at once.</summary>
    public void OnGameUnload()
    {
        Dispose();
        DestroyNow(SceneObject);
    }

    /// <summary>Ends the game: the managers are disposed, the last registered first.</summary>
    public void Dispose()
    {
        if (Instance != null && s_StartupBegan)
        {
            // The start hook ran before the managers did, so the quit hook runs even after a failed boot.
            VxGame.LogicInterface.Dispose?.Invoke();
            // A game whose boot failed never started, so it does not quit either.
            if (Initialized)
                LuaManager.Instance.OnGameQuit();
            GameCoreEntry.Instance.OnDispose();
            DisposeGameManagers();
            VxGameAssetLoadProxy.Release();
            VxConfigSystem.Release();
        }
        Instance = null;
        Initialized = false;
        s_StartupBegan = false;
    }

    public void DisposeGameManagers()
    {
        Game.ViewObject.EntityWorldManager.Instance.Dispose();
        ViDizurevoz.Plugins.PluginsManager.Instance.Dispose();
        LuaManager.Instance.OnPreLuaUpdate = null;
        LuaManager.Instance.OnPostLuaUpdate = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
        EngineLog.Debug("the game entry is gone");
    }
}

/// <summary>
/// The entry of a scene opened directly, without the start-up scene: it switches the settings to offline mode at its
/// start position and adds the game entry, unless a game already runs.
/// </summary>
public sealed class GameOfflineEntry : Behaviour
{
    /// <summary>Where the player starts in offline mode.</summary>
    internal System.Numerics.Vector3 OfflinePos;

    protected override void Start()
    {
        if (GameEntry.Initialized)
            return;
        ViDizurevozSettings.OfflineMode = true;
        ViDizurevozSettings.OfflinePos = OfflinePos;
        SceneObject.AddComponent<GameEntry>();
    }

    protected override void OnDestroy()
    {
        ViDizurevozSettings.OfflineMode = false;
        ViDizurevozSettings.OfflinePos = default;
    }
}
