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

    /// <summary>Whether the managers have been handed over and started.</summary>
    public static bool IsGameStarted { get; private set; }

    private static readonly Action<IGameManager> s_LogDisposed = manager =>
        EngineLog.Debug("GAME_CORE_ENTRY|disposed " + manager.GetType().Name);

    protected override void Awake()
    {
        Instance = this;
        Clock.TargetFrameRate = TargetFrameRate;
        // TODO(devtools): hide the engine's developer console.
        SceneObject.KeepAlive(SceneObject);
        // The dispatcher of hosted components lives beside the entry and survives scene loads with it.
        SceneObject.AddComponent<LifecycleHandler>();
        Init();
    }

    public void Init()
    {
        // TODO(engine/desktop): keep the screen from sleeping.
        AppProcedureEvent.OnGameUnload = OnGameUnload;
        // TODO(app): install the game's other callbacks into the procedure events (AppProcedureEvent) and start the
        // procedure chain (AppManager.StartProcedure), whose patch procedure calls OnProcedureGameStartUp.
        // TODO(sdk): register the native crash environment callback.
        // The framework paths, which the procedures and the managers build on (set again after a reboot: the same).
        VxPath.Init();
        // The initialisation procedure's one language choice, before the start-up texts and packages need it. Without
        // the build information there is no default language: the client goes on in the one it starts with.
        try
        {
            LocalizationManager.Instance.Init();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message);
        }
        OnProcedureGameStartUp();
    }

    /// <summary>The game start-up hook of the procedure chain.</summary>
    public void OnProcedureGameStartUp()
    {
        RuntimeUtil.InitUpdate(this);
        // TODO(app): the logic interface's start hook (LogicInterface.Initialize) when one is set.
        OnGameStartup();
    }

    /// <summary>Hands the ordered managers to the core and wakes and starts them.</summary>
    public void OnGameStartup()
    {
        BootStatus.Begin();
        VxGameAssetLoadProxy.Init();
        VxGameAssetLoadProxy.LoadDatas();
        VxConfigSystem.LoadVxConfigSystem();
        // TODO(assets): register the managed packages.
        var core = GameCoreEntry.Instance;
        core.InitCore(GameManagers.Create());
        core.ManagerDisposed -= s_LogDisposed;
        core.ManagerDisposed += s_LogDisposed;
        SystemHelper.InitViewObjectHelper(new ViewObjectHelper());
        // TODO(world/streaming): the streaming loader adapter when the scene manager's debug streaming switch is on.
        InitDebugTresselStreamingListener();
        core.OnAwake();
        // TODO(devtools): set up the debug console.
        InitGameManagers();
        core.OnStart();
        // A boot that fails stops here: the host then ends the run or shows that the game did not start.
        if (!BootStatus.Boost())
            return;
        LuaManager.Instance.OnPostLuaUpdate = OnPostLuaUpdate;
        // TODO(render): install the four shader warm-up delegates of PackagesProxy.
        IsGameStarted = true;
    }

    public void InitGameManagers()
    {
        InitLuaEnvironment();
        Game.ViewObject.EntityWorldManager.Instance.Init();
        // TODO(devtools): set up the plug-in manager.
        // Tweens need no set-up: they advance in the engine's animation step from the first one started.
    }

    public void InitLuaEnvironment()
    {
        var state = LuaManager.LuaState!;
        OpenBaseLibs(state);
        VxConfigSystem.OpenLuaLib(state);
        state.ClearStack();
        state.InitPackagePath();
        state.AddSearchPath(VxPath.RuntimeLuaDir);
        state.AddSearchPath(VxPath.LuaDir);
        state.AddSearchPath(VxPath.ShareDir);
        // Packaged script roots ("lua/") read through the virtual file system: a patch replaces the scripts it carries.
        ScriptPackages.Install(state);
        Game.ViewObject.VOComponentManager.InstallScriptWriter(state);
        SetLuaSymbols(state);
        LuaBinder.Bind(state);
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
        // TODO(ui/game): switch the touch operation recorder (UIOperatingRecordManager.OperatingRecordEnable) off.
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
            OnTresselStreamingChange
        );

    private static void OnTresselStreamingChange(EventArgs args)
    {
        if (args is IntEvent { Value: 1 })
        {
            // TODO(world/streaming): install a new streaming loader through SystemHelper.InitStreamingLoadHelper.
        }
    }

    protected override void Update()
    {
        GameCoreEntry.Instance.OnUpdate(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        // TODO(devtools): the plug-in manager's update.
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
        // TODO(app): destroy the procedure manager.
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
        if (Instance != null)
        {
            // TODO(app): run the logic interface's quit action if one is installed.
            // A game whose boot failed never started, so it does not quit either.
            if (IsGameStarted)
                LuaManager.Instance.OnGameQuit();
            GameCoreEntry.Instance.OnDispose();
            Game.ViewObject.EntityWorldManager.Instance.Dispose();
            // TODO(devtools): dispose the plug-in manager.
            LuaManager.Instance.OnPreLuaUpdate = null;
            LuaManager.Instance.OnPostLuaUpdate = null;
            VxGameAssetLoadProxy.Release();
            VxConfigSystem.Release();
        }
        Instance = null;
        IsGameStarted = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
