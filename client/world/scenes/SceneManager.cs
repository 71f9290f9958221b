using ViDizurevoz.Core;
using ViDizurevoz.Event;
using ViDizurevoz.Event.Scene;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Resource;
using ViDizurevoz.SceneManagement.Models;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Scripting;

namespace ViDizurevoz.SceneManagement;

/// <summary>
/// The one game scene loaded at a time. A scene is asked for by name: the previous one is unloaded first (events 6,
/// 10), the new one is loaded additively through the resource system and made active (event 15), and it counts as
/// loaded once the streaming loader reports the world around the reference position complete (event 7).
/// </summary>
[ScriptBound]
public class SceneManager : BaseManager<SceneManager>, IGameManager, IUpdater
{
    public enum LoadingState
    {
        None = 0,
        Loading = 1,
        Streaming = 2,
        UpdateStreaming = 3,
        SceneLevelCompleted = 4,
    }

    private const string LogModule = "SceneManager";
    public const float LOAD_PROGRESS_SCALE = 0.5f;

    private bool m_EnableDebugTresselStreaming = true;
    private bool m_IsCurrentSceneTresselStreaming = true;
    private Scene? m_DontUnloadScene;
    private SceneHandler? m_LoadHandle;
    private bool m_EnableProgressUpdate;
    private float m_LoadProgress;
    private LoadingState loadingState;
    private int m_BeforeUnloadWaitTime;

    // Only a load saves the resource system's unload wait; a streaming update saves nothing, so its completion
    // must not write a value back.
    private bool m_HasSavedUnloadWaitTime;

    private Action<Scene>? m_OnSceneUnloading;
    private Action<Scene>? m_OnSceneUnloaded;

    // The scene the engine is unloading by other means than this manager, between its two notifications.
    private SceneLevelInfo? m_UnloadedElsewhere;

    /// <summary>The player's view object, refreshed on event 201.</summary>
    protected AbstractViewObject? m_Player;

    public SceneLevelInfo? CurrentSceneInfo { get; set; }

    public SceneLevelInfo? LastSceneInfo { get; set; }

    public LoadingState State => loadingState;

    /// <summary>The debug streaming switch: on, a scene is always loaded by its own name and streamed.</summary>
    public bool EnableDebugTresselStreaming
    {
        get => m_EnableDebugTresselStreaming;
        set => m_EnableDebugTresselStreaming = value;
    }

    /// <summary>Whether the current scene streams; a change raises event 20 with 1 or 0.</summary>
    public bool IsCurrentSceneTresselStreaming
    {
        get => m_IsCurrentSceneTresselStreaming;
        set
        {
            if (value != m_IsCurrentSceneTresselStreaming)
                EventManager.Instance.ExecuteEvent(
                    EventDefine.ON_TRESSEL_STREAMING_CHANGE,
                    new IntEvent(value ? 1 : 0)
                );
            m_IsCurrentSceneTresselStreaming = value;
        }
    }

    private static IGameStreamingLoader? Loader => PackagesProxy.Instance.StreamingLoader;

    private static IGameStreamingLoader RequiredLoader =>
        Loader
        ?? throw new InvalidOperationException(
            "no streaming loader is installed: install one before the first scene loads"
        );

    public virtual void OnAwake()
    {
        Game.Physics.GamePhysicsManager.IsPlayerPosNearByLoadComplete = static () =>
            Loader is null
            || Instance.CurrentSceneInfo is null
            || Instance.IsPlayerPosNearByLoadComplete();
        Game.Navigation.DynamicNavmeshBuilder.FindTerrain = static () =>
            VxGame.Terrain.VxTerrain.Instance;
        Game.Physics.PhysicsDestructionManager.LoadMaterial = WorldMaterialFiles.Load;
        VxGame.Terrain.DynamicHoleManager.InstallComponentHooks();
        WorldMaterialFiles.Register();
        m_DontUnloadScene = Scenes.Active;
        if (m_DontUnloadScene is not { IsLoaded: true })
            VxLog.Error(LogModule, "Assistant Dont Unload Scene is invalid.", false);
    }

    public virtual void OnStart()
    {
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_PLAYER_ID_UPDATE,
            this,
            OnPlayerUpdate
        );
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_STOP_CUT_SCENE,
            this,
            OnStopCutScene
        );
        m_OnSceneUnloading ??= OnSceneUnloading;
        m_OnSceneUnloaded ??= OnSceneUnloaded;
        Scenes.Unloading += m_OnSceneUnloading;
        Scenes.Unloaded += m_OnSceneUnloaded;
    }

    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_EnableProgressUpdate)
            UpdateProgress();
    }

    public virtual void OnReset() { }

    public virtual void OnDispose()
    {
        // At quit the resource system may be gone already, and with it the scenes it loaded.
        if (ResourceSystem.IsValid)
            UnloadScene();
        EventManager.Instance.RemoveEventListener(EventDefine.ON_PLAYER_ID_UPDATE, this);
        EventManager.Instance.RemoveEventListener(EventDefine.ON_STOP_CUT_SCENE, this);
        Scenes.Unloading -= m_OnSceneUnloading;
        Scenes.Unloaded -= m_OnSceneUnloaded;
        m_UnloadedElsewhere = null;
        m_Player = null;
        CurrentSceneInfo = null;
        LastSceneInfo = null;
    }

    /// <summary>True unless the game runs offline.</summary>
    public bool NeedLoadScene() => !ViDizurevozSettings.OfflineMode;

    public float GetLoadProgress() => m_LoadProgress;

    public float GetStreamingProgress() => Loader?.Progress ?? 0f;

    /// <summary>Whether the scene of this name is current, loading or loaded; an empty name answers true.</summary>
    public bool SceneIsLoaded(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            VxLog.Error(LogModule, "Scene name is invalid.", false);
            return true;
        }
        var (name, _) = ChooseSceneName(sceneName);
        return CurrentSceneInfo != null && CurrentSceneInfo.SceneName == name;
    }

    /// <summary>Whether gravity may act on the player: the scene is complete, or the collision around the player is.</summary>
    public bool IsPlayerPosNearByLoadComplete()
    {
        if (loadingState == LoadingState.SceneLevelCompleted)
            return true;
        var loader = RequiredLoader;
        return loader.IsCurrentSceneStreaming && loader.PhysicsCompleted;
    }

    public float GetCollisionLoadDistance() => RequiredLoader.GetLoadDistanceByLayerName("near");

    public float GetLoadDistanceByLayerName(string layerName) =>
        RequiredLoader.GetLoadDistanceByLayerName(layerName);

    // With the debug switch off, a scene that has an "_old" variant in its folder loads that variant, unstreamed.
    private (string Name, bool Streamed) ChooseSceneName(string sceneName)
    {
        if (m_EnableDebugTresselStreaming)
            return (sceneName, true);
        string candidate = sceneName + "_old";
        return PipelineEntrance.Instance.AssetExists(
            ViDizurevoz.VxPath.GetSceneNamePath(sceneName, candidate)
        )
            ? (candidate, false)
            : (sceneName, true);
    }

    /// <summary>
    /// Loads a scene by name after unloading the current one. A repeated request, and one made while a scene is
    /// still loading, is ignored.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            VxLog.Error(LogModule, "Scene name is invalid.", false);
            return;
        }
        var (name, streamed) = ChooseSceneName(sceneName);
        IsCurrentSceneTresselStreaming = streamed;
        if (
            CurrentSceneInfo != null
            && (CurrentSceneInfo.SceneName == name || !CurrentSceneInfo.IsLoadedCompleted())
        )
            return;
        LastSceneInfo = CurrentSceneInfo;
        CurrentSceneInfo = new SceneLevelInfo(name, sceneName);
        m_LoadHandle = null;
        if (LastSceneInfo != null)
            UnloadLastScene();
        else
            StartLoad();
    }

    /// <summary>Unloads the current scene.</summary>
    public void UnloadScene()
    {
        if (CurrentSceneInfo != null && string.IsNullOrEmpty(CurrentSceneInfo.SceneName))
        {
            VxLog.Error(LogModule, "There is no scene loaded to unload.", false);
            return;
        }
        LastSceneInfo = CurrentSceneInfo;
        CurrentSceneInfo = null;
        if (m_EnableProgressUpdate)
            EndTurbo();
        m_EnableProgressUpdate = false;
        m_LoadHandle = null;
        UnloadLastScene();
    }

    /// <summary>
    /// After the reference position jumped (a teleport, the end of a cut-scene), waits for the world again with
    /// turbo on; true when it waits, and event 7 follows once the world is complete.
    /// </summary>
    public bool UpdateStreaming()
    {
        var loader = Loader;
        if (loadingState != LoadingState.SceneLevelCompleted || loader == null)
            return false;
        if (!loader.TransportRefPos && loader.PhysicsCompleted)
            return false;
        loadingState = LoadingState.UpdateStreaming;
        ResourceSystem.EnableTurboMode(true);
        loader.EnableTurboMode(true);
        m_EnableProgressUpdate = true;
        return true;
    }

    private void UnloadLastScene()
    {
        var last = LastSceneInfo;
        if (last == null || !last.IsLoadedCompleted())
            return;
        EventManager.Instance.ExecuteEvent(
            EventDefine.BEFORE_SCENE_UNLOAD,
            new BeforeSceneUnloadEvent(last.SceneName)
        );
        SceneHandler? handler = null;
        handler = ResourceSystem.UnloadSceneAsync(
            ViDizurevoz.VxPath.GetSceneNamePath(last.PathName, last.SceneName),
            _ => OnUnloaded(last, handler)
        );
        if (handler == null)
            OnUnloaded(last, null);
    }

    // A reboot's single-mode load of the splash scene unloads the game's scene before the game is disposed. That
    // ends the scene as this manager's own unload does: event 6 while its objects still live (so world streaming
    // ends by it), event 10 once it is gone, and the scene is no longer current, so disposing unloads nothing twice.
    private void OnSceneUnloading(Scene scene)
    {
        var current = CurrentSceneInfo;
        if (current == null || !current.IsLoadedCompleted() || scene.Name != current.SceneName)
            return;
        CurrentSceneInfo = null;
        if (m_EnableProgressUpdate)
            EndTurbo();
        m_EnableProgressUpdate = false;
        m_LoadHandle = null;
        m_UnloadedElsewhere = current;
        EventManager.Instance.ExecuteEvent(
            EventDefine.BEFORE_SCENE_UNLOAD,
            new BeforeSceneUnloadEvent(current.SceneName)
        );
    }

    private void OnSceneUnloaded(Scene scene)
    {
        var gone = m_UnloadedElsewhere;
        if (gone == null || scene.Name != gone.SceneName)
            return;
        m_UnloadedElsewhere = null;
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_UNLOAD_SCENE_SUCCESS,
            new OnUnloadSceneSuccessEvent(gone.SceneName)
        );
    }

    private void OnUnloaded(SceneLevelInfo last, SceneHandler? handler)
    {
        if (handler is not { isDone: true })
        {
            EventManager.Instance.ExecuteEvent(
                EventDefine.ON_UNLOAD_SCENE_FAILURE,
                new OnUnloadSceneFailureEvent(last.SceneName)
            );
            return;
        }
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_UNLOAD_SCENE_SUCCESS,
            new OnUnloadSceneSuccessEvent(last.SceneName)
        );
        if (LastSceneInfo == last)
            LastSceneInfo = null;
        GC.Collect();
        StartLoad();
    }

    private void StartLoad()
    {
        var info = CurrentSceneInfo;
        if (info == null)
            return;
        m_LoadProgress = 0f;
        loadingState = LoadingState.Loading;
        info.BeginLoad();
        string path = ViDizurevoz.VxPath.GetSceneNamePath(info.PathName, info.SceneName);
        if (ViDizurevozSettings.Instance.IsBundleModel)
            ResourceSystem.LoadSceneAsync(
                path,
                id => OnSceneAssetLoaded(info, id),
                SceneLoadMode.Additive
            );
        else if (ViDizurevozSettings.OfflineMode)
            OnSceneAssetLoaded(info, default);
        else
            m_LoadHandle = ResourceSystem.LoadSceneAsync(
                path,
                id => OnSceneAssetLoaded(info, id),
                SceneLoadMode.Additive
            );
        ResourceSystem.EnableTurboMode(true);
        RequiredLoader.EnableTurboMode(true);
        if (ResourceSystem.IsValid)
        {
            var turbo = ResourceSystem.GetTurboConfig();
            m_BeforeUnloadWaitTime = turbo.UNLOAD_WAIT_TIME;
            m_HasSavedUnloadWaitTime = true;
            turbo.UNLOAD_WAIT_TIME = 0;
        }
        m_EnableProgressUpdate = true;
    }

    private void OnSceneAssetLoaded(SceneLevelInfo info, ResourceId resource)
    {
        // A completion for a scene that is no longer current (unloaded or replaced meanwhile) has nothing to complete.
        if (CurrentSceneInfo != info)
        {
            VxLog.Debug(
                LogModule,
                "a load of scene \"" + info.SceneName + "\" finished after it was dropped",
                false
            );
            return;
        }
        info.resId = resource;
        var scene = Scenes.Get(info.SceneName);
        if (scene is not { IsLoaded: true })
        {
            VxLog.Error(
                LogModule,
                "sceneManager :Loaded scene '" + info.SceneName + "' is invalid.",
                false
            );
            EventManager.Instance.ExecuteEvent(
                EventDefine.ON_LOAD_SCENE_FAILURE,
                new OnLoadSceneFailureEvent(info.SceneName)
            );
            return;
        }
        Scenes.SetActive(scene);
        info.OnLoadCompleted();
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_LOAD_SCENE_STREAMING,
            new OnLoadSceneSuccessEvent(info.SceneName)
        );
        loadingState = LoadingState.Streaming;
    }

    private void UpdateProgress()
    {
        var loader = Loader;
        if (loadingState == LoadingState.UpdateStreaming)
        {
            if (loader == null || loader.Completed)
            {
                m_LoadProgress = 1f;
                OnSceneLoadSuccess();
                return;
            }
            m_LoadProgress = loader.Progress;
            if (m_LoadProgress >= 1f)
                OnSceneLoadSuccess();
            return;
        }
        float s = ViDizurevozSettings.Instance.IsBundleModel ? LOAD_PROGRESS_SCALE : 1f;
        float p =
            m_LoadHandle == null ? 0f
            : m_LoadHandle.isDone ? 1f
            : m_LoadHandle.progress;
        // Kept as the running value it is: with no handle held, the streaming half averages the loader's progress.
        m_LoadProgress = LOAD_PROGRESS_SCALE * MathF.Max(s * p, m_LoadProgress);
        if (loadingState == LoadingState.Streaming)
        {
            if (loader == null || loader.Completed)
            {
                m_LoadProgress = 1f;
                OnSceneLoadSuccess();
                return;
            }
            m_LoadProgress += LOAD_PROGRESS_SCALE * loader.Progress;
        }
        if (m_LoadProgress >= 1f)
            OnSceneLoadSuccess();
    }

    private void OnSceneLoadSuccess()
    {
        var info = CurrentSceneInfo;
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_LOAD_SCENE_SUCCESS,
            new OnLoadSceneSuccessEvent(info?.SceneName ?? "")
        );
        m_LoadProgress = 1f;
        loadingState = LoadingState.SceneLevelCompleted;
        EndTurbo();
        m_EnableProgressUpdate = false;
        m_LoadHandle = null;
    }

    private void EndTurbo()
    {
        ResourceSystem.EnableTurboMode(false);
        Loader?.EnableTurboMode(false);
        if (m_HasSavedUnloadWaitTime && ResourceSystem.IsValid)
            ResourceSystem.GetTurboConfig().UNLOAD_WAIT_TIME = m_BeforeUnloadWaitTime;
        m_HasSavedUnloadWaitTime = false;
        m_BeforeUnloadWaitTime = 0;
    }

    private void OnPlayerUpdate(Event.EventArgs args) =>
        m_Player = ViewObjectManager.Instance.GetPlayer();

    private void OnStopCutScene(Event.EventArgs args) => UpdateStreaming();
}
