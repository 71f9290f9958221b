using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Timeline;
using VxGame;

namespace Game.Cutscene;

/// <summary>Where the cut-scene manager stands. There is no value 0.</summary>
public enum CutsceneState
{
    NOT_STARTED = 1,
    LOADING = 2,
    PLAYING = 3,
}

/// <summary>One instance of a cut-scene: the script's id, the loaded asset and the live copy the manager owns.</summary>
public sealed class CutsceneInfo
{
    internal int CutsceneId;

    /// <summary>The asset system's object; the manager holds one load reference of it.</summary>
    internal EngineObject? OriginalAsset;

    /// <summary>The live copy of the asset's hierarchy, kept across scene loads.</summary>
    internal SceneObject? CutsceneRoot;
}

/// <summary>
/// Plays the game's authored cut-scenes for the scripts: loads one by path (or takes an instance made ahead of
/// time), points its tracks at the game's characters and objects, moves rendering to its camera and lets the world
/// streaming follow that camera, plays it, and puts everything back at its end. Scripts hear "onEnterCutscene" and
/// "onExitCutscene" with their own id; at every end event 401 is raised. One cut-scene plays at a time.
/// </summary>
[ScriptBound]
public sealed partial class GameCutsceneManager
    : BaseManager<GameCutsceneManager>,
        IGameManager,
        IUpdater
{
    public const string SUFFIX_OF_LOD_NAME = "_LOD";
    public const string STREAM_NAME_MAIN_PLAYER = "MainPlayer";
    public const string STREAM_NAME_MAIN_PLAYER_HEAD = "MainPlayerHead";
    public const string STREAM_NAME_MAIN_PLAYER_ROOT = "MainPlayerRoot";
    public const string STREAM_NAME_MAIN_PLAYER_NODE_PREFIX = "MainPlayerNode";
    public const string LUA_FUNCTION_ENTER_CUTSCENE = "onEnterCutscene";
    public const string LUA_FUNCTION_EXIT_CUTSCENE = "onExitCutscene";
    public const string LUA_FUNCTION_TRIGGER_CUTSCENE_CAPTION = "onTriggerCutsceneCaption";
    private const string k_WeatherPostProcessing = "/WeatherSystem/WeatherPostProcessing";
    private const string k_PostProcess = "/PostProcess";
    private const string k_PostProcessTrackName = "PostProcess";

    private readonly string[] m_CamPathArray;
    private int m_CurCutsceneId;
    private Camera? m_CurCamera;
    private string? m_CurCameraOwnTag;
    private PlayableDirector? m_Director;
    private CutsceneInfo? m_CurCutsceneInfo;
    private CutsceneState m_CurCutsceneState;
    private bool m_UseScriptCamAsCenter;
    private Func<Vector3>? m_CutsceneStreamingRefPosFunc;
    private Func<Vector3>? m_OldStreamingRefPosition;
    private bool m_InstalledStreamingProvider;
    private Action<PlayableDirector>? m_OnCutscenePlayOver;
    private DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_LoadCallback;
    private readonly Dictionary<int, CutsceneInfo> m_PreloadedCutscenes = [];
    private readonly List<Component> m_AllEffectLevelSettingList = [];
    private static readonly List<VxGame.QualityManager.EffectLevelSetting> s_EffectLevels = [];
    private int m_LoadingTaskId = -1;
    private int m_TotalPreloadCount;
    private int m_PreloadedCount;
    private LuaFunction? m_OnBeforeExit;
    private LuaFunction? m_OnExit;
    private bool m_Entered;

    public GameCutsceneManager()
    {
        m_CamPathArray = ["Camera", "DirectorCameraRoot/Camera", "CameraRoot/Camera"];
        m_CurCutsceneState = CutsceneState.NOT_STARTED;
        m_UseScriptCamAsCenter = true;
        m_BindingDict = new Dictionary<string, List<PlayableBinding>>(10, StringComparer.Ordinal);
        viewId2ParentBefore = new Dictionary<int, Transform?>(5);
        viewId2PositionBefore = new Dictionary<int, Vector3>(5);
        viewId2RotationBefore = new Dictionary<int, Vector3>(5);
        viewId2ScaleBefore = new Dictionary<int, Vector3>(5);
    }

    public static string WEATHER_POSTPROCESSING() => k_WeatherPostProcessing;

    public static string POSTPROCESS() => k_PostProcess;

    public static string POSTPROCESS_TRACK_NAME() => k_PostProcessTrackName;

    /// <summary>The state, for tests and tools.</summary>
    [ScriptHidden]
    public CutsceneState State => m_CurCutsceneState;

    /// <summary>The playing cut-scene's instance, or none.</summary>
    [ScriptHidden]
    public SceneObject? CurrentRoot => m_CurCutsceneInfo?.CutsceneRoot;

    /// <summary>The playing cut-scene's director, or none.</summary>
    [ScriptHidden]
    public PlayableDirector? CurrentDirector => m_Director;

    /// <summary>The playing cut-scene's camera, or none.</summary>
    [ScriptHidden]
    public Camera? CurrentCamera => m_CurCamera;

    public void OnAwake()
    {
        CutsceneTrackKinds.RegisterAssets();
        Game.Physics.GamePhysicsManager.CheckInCutscene = s_CheckInCutscene;
    }

    private static readonly Func<bool> s_CheckInCutscene = () => Instance.CheckInCutscene();

    public void OnStart()
    {
        m_OnCutscenePlayOver = OnCutscenePlayOver;
        m_LoadCallback = OnLoaded;
    }

    public void OnReset() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    public void OnDispose()
    {
        m_OnCutscenePlayOver = null;
        m_LoadCallback = null;
        StopCutscene();
        foreach (var info in m_PreloadedCutscenes.Values)
            Release(info);
        m_PreloadedCutscenes.Clear();
    }

    /// <summary>Keeps two script functions for the scripts' own use; the cut-scene flow calls neither.</summary>
    public void RegisterCallback(LuaFunction? onBeforeExit, LuaFunction? onExit)
    {
        m_OnBeforeExit = onBeforeExit;
        m_OnExit = onExit;
    }

    /// <summary>True while a cut-scene loads or plays.</summary>
    public bool CheckInCutscene() => m_CurCutsceneState != CutsceneState.NOT_STARTED;

    /// <summary>
    /// Starts the cut-scene at <paramref name="path"/> under the script's <paramref name="id"/>; dropped while one
    /// loads or plays. The whole start, to "onEnterCutscene", runs inside this call.
    /// </summary>
    public void PlayCutscene(int id, string path, bool useScriptCamAsCenter)
    {
        if (CheckInCutscene())
            return;
        m_CurCutsceneState = CutsceneState.LOADING;
        m_UseScriptCamAsCenter = useScriptCamAsCenter;
        m_CurCutsceneId = id;
        if (m_PreloadedCutscenes.Remove(id, out var held))
        {
            m_CurCutsceneInfo = held;
            held.CutsceneRoot?.SetActive(true);
            StartGuarded();
            return;
        }
        m_LoadCallback ??= OnLoaded;
        m_LoadingTaskId = ResourceSystem.LoadAsset<Template>(
            path,
            "",
            new AssetCallBack(m_LoadCallback, null),
            LoadOperate.Sync,
            0,
            true
        );
        // A load that delivered nothing playable has left the start: the manager is free again.
        if (m_CurCutsceneState == CutsceneState.LOADING && m_CurCutsceneInfo is null)
            AbortStart();
    }

    private void OnLoaded(StatusCode status, ResourceId resource, EngineObject? asset, object? data)
    {
        if (status == StatusCode.Cancel)
            return;
        if (status == StatusCode.LoadError)
        {
            ResourceSystem.UnloadAsset(resource, true, PoolType.UseEnable);
            return;
        }
        if (asset is not Template template)
        {
            VxLog.Error("DEFAULT", "vorlan@cutscene resource does not exist!", false);
            if (asset is not null)
                ResourceSystem.UnloadAsset(asset, true, PoolType.UseEnable);
            return;
        }
        var root = EngineObject.Instantiate(template);
        SceneObject.KeepAlive(root);
        m_CurCutsceneInfo = new CutsceneInfo
        {
            CutsceneId = m_CurCutsceneId,
            OriginalAsset = asset,
            CutsceneRoot = root,
        };
        StartGuarded();
    }

    // An error anywhere in the start would leave the manager loading for good, with gravity off and the main
    // camera perhaps disabled: it is logged and everything done so far is undone.
    private void StartGuarded()
    {
        try
        {
            InternalPlayCutscene();
        }
        catch (Exception e)
        {
            VxLog.Error(
                "DEFAULT",
                $"vorlan@cutscene {m_CurCutsceneId}: the start failed: {e.Message}",
                false
            );
            if (m_CurCutsceneState != CutsceneState.NOT_STARTED)
                AbortStart();
        }
    }

    private void InternalPlayCutscene()
    {
        var root = m_CurCutsceneInfo?.CutsceneRoot;
        if (m_UseScriptCamAsCenter)
        {
            m_CutsceneStreamingRefPosFunc ??= GetCameraPosForStreaming;
            m_OldStreamingRefPosition = LogicInterface.StreamingRefPosition;
            LogicInterface.StreamingRefPosition = m_CutsceneStreamingRefPosFunc;
            m_InstalledStreamingProvider = true;
        }
        m_Director = EngineObject.IsAlive(root)
            ? root.GetComponentInChildren<PlayableDirector>(true)
            : null;
        if (m_Director is null)
            throw new InvalidOperationException("the cut-scene holds no timeline director");
        SetTrackMute();
        SetCutsceneCamera();
        BindAllTracks();
        SetVOUpdateWhenOffscreen(GameViewObjectManager.Instance.ClonePlayerSkeletonViewId, true);
        m_Director.Play();
        m_Director.Evaluate();
        m_OnCutscenePlayOver ??= OnCutscenePlayOver;
        m_Director.Stopped += m_OnCutscenePlayOver;
        m_CurCutsceneState = CutsceneState.PLAYING;
        AfterPlay();
        m_Entered = true;
        ScriptCalls.Call(LUA_FUNCTION_ENTER_CUTSCENE, true, m_CurCutsceneId);
    }

    private readonly List<SkinnedMeshRenderer> m_SkinnedScratch = [];

    /// <summary>
    /// Lets the level-of-detail skinned renderers of a view object bend their meshes off screen too (or not): the
    /// player clone's pose is bound into the cut-scene whether or not a camera sees it.
    /// </summary>
    private void SetVOUpdateWhenOffscreen(int viewId, bool flag)
    {
        if (
            GameViewObjectManager.Instance.GetViewObject(viewId)
            is not ViDizurevoz.ViewObject.BaseViewObject vo
        )
            return;
        var go = vo.GameObject;
        if (!EngineObject.IsAlive(go))
            return;
        go!.GetComponentsInChildren(m_SkinnedScratch);
        foreach (var r in m_SkinnedScratch)
            if (r.SceneObject.Name.Contains(SUFFIX_OF_LOD_NAME, StringComparison.Ordinal))
                r.UpdateWhenOffscreen = flag;
        m_SkinnedScratch.Clear();
    }

    private void AfterPlay()
    {
        m_AllEffectLevelSettingList.Clear();
        var root = m_CurCutsceneInfo?.CutsceneRoot;
        if (!EngineObject.IsAlive(root))
            return;
        root!.GetComponentsInChildren(s_EffectLevels, true);
        foreach (var e in s_EffectLevels)
        {
            m_AllEffectLevelSettingList.Add(e);
            e.ShowEffect((int)VxGame.QualityManager.FX_OWNER_TYPE.Cutscene, true, true);
        }
        s_EffectLevels.Clear();
    }

    private Vector3 GetCameraPosForStreaming()
    {
        if (EngineObject.IsAlive(m_CurCamera))
            return m_CurCamera.Transform.Position;
        VxLog.Error("DEFAULT", "vorlan@脚本动画的相机还未准备好！Streaming的位置可能错误！", false);
        // Centring on the origin would unload the world around the player: the provider in force before stands in.
        return
            m_OldStreamingRefPosition is { } old
            && !ReferenceEquals(old, m_CutsceneStreamingRefPosFunc)
            ? old()
            : Vector3.Zero;
    }

    private void SetCutsceneCamera()
    {
        var main = GameCameraManager.Instance.GetMainCamera();
        var root = m_CurCutsceneInfo!.CutsceneRoot!;
        m_CurCamera = null;
        foreach (var path in m_CamPathArray)
        {
            if (root.Transform.Find(path) is not { } found)
                continue;
            m_CurCamera = found.SceneObject.GetComponent<Camera>();
            break;
        }
        if (m_CurCamera is null || main is null)
            return;
        var t = m_CurCamera.Transform;
        var position = t.LocalPosition;
        var rotation = t.LocalRotation;
        CopyCamera(main, m_CurCamera);
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        // The main camera's role goes with its settings: what looks for the main camera by its tag (the depth
        // pyramid, level-of-detail groups, the sun's shadows) follows the camera that draws while this one holds
        // the view. Its own tag comes back at the end.
        m_CurCameraOwnTag = m_CurCamera.SceneObject.Tag;
        m_CurCamera.SceneObject.Tag = main.SceneObject.Tag;
        m_CurCamera.TargetTexture = main.TargetTexture;
        m_CurCamera.CullingMask = main.CullingMask;
        // The renderer and texture switches went with the camera's settings above; the depth-pyramid occlusion
        // culling that the cut-scene camera would switch off is not part of this pipeline.
        if (
            main.SceneObject.GetComponent<PipelineCameraData>() is { } mainData
            && m_CurCamera.SceneObject.GetComponent<PipelineCameraData>() is { } data
        )
            data.CopyFrom(mainData);
        if (main.SceneObject.GetComponent<PostProcessLayer>() is { } mainLayer)
        {
            var layer =
                m_CurCamera.SceneObject.GetComponent<PostProcessLayer>()
                ?? m_CurCamera.SceneObject.AddComponent<PostProcessLayer>();
            layer.CopyFrom(mainLayer);
        }
        main.Enabled = false;
    }

    // Every setting of the main camera but the cut-scene camera's own layer and placement.
    private static void CopyCamera(Camera from, Camera to)
    {
        to.FieldOfView = from.FieldOfView;
        to.Orthographic = from.Orthographic;
        to.OrthographicSize = from.OrthographicSize;
        to.Near = from.Near;
        to.Far = from.Far;
        to.Viewport = from.Viewport;
        to.ClearColor = from.ClearColor;
        to.ClearFlags = from.ClearFlags;
        to.RendererIndex = from.RendererIndex;
        to.RequiresDepthTexture = from.RequiresDepthTexture;
        to.RequiresOpaqueTexture = from.RequiresOpaqueTexture;
        to.Depth = from.Depth;
        to.AllowHDR = from.AllowHDR;
    }

    /// <summary>Moves the game's free camera (index 1) onto the cut-scene camera, so that it takes over seamlessly.</summary>
    public void SetMainCameraPositionSeamless()
    {
        if (!EngineObject.IsAlive(m_CurCamera))
            return;
        var cameras = GameCameraManager.Instance;
        int view = cameras.GetMainCameraViewId();
        var t = m_CurCamera.Transform;
        cameras.SetPositionForFree(view, t.Position, 1);
        cameras.SetRotateForFree(view, t.EulerAngles, 1);
        cameras.SetFovForFree(view, m_CurCamera.FieldOfView, 1);
    }

    /// <summary>Sets the director's time in seconds and plays.</summary>
    public void JumpToTime(float time)
    {
        if (!EngineObject.IsAlive(m_Director) || !float.IsFinite(time))
            return;
        m_Director.Time = Math.Max(0f, time);
        m_Director.Play();
    }

    public void Play()
    {
        if (EngineObject.IsAlive(m_Director))
            m_Director.Play();
    }

    public void Pause()
    {
        if (EngineObject.IsAlive(m_Director))
            m_Director.Pause();
    }

    public void Resume()
    {
        if (EngineObject.IsAlive(m_Director))
            m_Director.Resume();
    }

    /// <summary>Moves the current instance to a world position.</summary>
    public void SetCutscenePosition(float x, float y, float z)
    {
        if (m_CurCutsceneInfo?.CutsceneRoot is { } root && EngineObject.IsAlive(root))
            root.Transform.Position = new Vector3(x, y, z);
    }

    /// <summary>Tells the scripts a caption falls due, while a cut-scene loads or plays.</summary>
    [ScriptHidden]
    public void TriggerCaption(int captionId)
    {
        if (CheckInCutscene())
            ScriptCalls.Call(LUA_FUNCTION_TRIGGER_CUTSCENE_CAPTION, true, captionId);
    }

    /// <summary>Stops the current cut-scene: a load is cancelled, a playing one ends inside this call.</summary>
    public void StopCutscene()
    {
        switch (m_CurCutsceneState)
        {
            case CutsceneState.LOADING:
                if (m_LoadingTaskId > 0)
                    ResourceSystem.CancelLoadTask(m_LoadingTaskId);
                break;
            case CutsceneState.PLAYING:
                if (EngineObject.IsAlive(m_Director))
                    m_Director.Stop();
                else
                    OnCutscenePlayOver(null);
                break;
        }
    }

    private void OnCutscenePlayOver(PlayableDirector? director)
    {
        ScriptCalls.Call(LUA_FUNCTION_EXIT_CUTSCENE, true, m_CurCutsceneId);
        ClearResource();
        EventManager.Instance.ExecuteEvent(EventDefine.ON_STOP_CUT_SCENE, null);
    }

    private void ClearResource()
    {
        if (EngineObject.IsAlive(m_Director) && m_OnCutscenePlayOver is not null)
            m_Director.Stopped -= m_OnCutscenePlayOver;
        // Given back before the main camera wakes, so that the tag never marks two cameras.
        if (m_CurCameraOwnTag is not null && EngineObject.IsAlive(m_CurCamera))
            m_CurCamera.SceneObject.Tag = m_CurCameraOwnTag;
        m_CurCameraOwnTag = null;
        m_CurCamera = null;
        m_Director = null;
        m_CurCutsceneState = CutsceneState.NOT_STARTED;
        m_AllEffectLevelSettingList.Clear();
        ClearAllBindTracks();
        if (GameCameraManager.Instance.GetMainCamera() is { } main)
            main.Enabled = true;
        RevertCullingMode();
        SetVOUpdateWhenOffscreen(GameViewObjectManager.Instance.ClonePlayerSkeletonViewId, false);
        if (m_CurCutsceneInfo is { } info)
            Release(info);
        m_CurCutsceneInfo = null;
        m_CurCutsceneId = 0;
        m_Entered = false;
        if (m_InstalledStreamingProvider)
        {
            LogicInterface.StreamingRefPosition = m_OldStreamingRefPosition!;
            m_InstalledStreamingProvider = false;
        }
    }

    // A start that stopped part way: what it changed goes back and the manager is free, without telling the
    // scripts of an end of a cut-scene they never entered.
    private void AbortStart()
    {
        if (m_Entered)
        {
            OnCutscenePlayOver(m_Director);
            return;
        }
        if (EngineObject.IsAlive(m_Director))
        {
            if (m_OnCutscenePlayOver is not null)
                m_Director.Stopped -= m_OnCutscenePlayOver;
            m_Director.Stop();
        }
        ClearResource();
        m_LoadingTaskId = -1;
    }

    private static void Release(CutsceneInfo info)
    {
        if (EngineObject.IsAlive(info.CutsceneRoot))
            EngineObject.Destroy(info.CutsceneRoot);
        if (info.OriginalAsset is not null && ResourceSystem.IsValid)
            ResourceSystem.UnloadAsset(info.OriginalAsset, true, PoolType.UseEnable);
        info.CutsceneRoot = null;
        info.OriginalAsset = null;
    }
}
