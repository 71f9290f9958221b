using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>Path-based loading for framework code that names assets by path: every load registers the path on channel 0.</summary>
public sealed class PipelineEntrance
{
    private static PipelineEntrance? m_Instance;

    // One shared completion: the caller's callback rides as user data, so a load makes no closure.
    private static readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > s_Completion = (_, _, asset, data) => ((Action<EngineObject?>?)data)?.Invoke(asset);

    public static PipelineEntrance Instance => m_Instance ??= new PipelineEntrance();

    /// <summary>Loads the object itself; the callback gets it, or null whatever went wrong.</summary>
    public int LoadAssetAsync<T>(
        string path,
        Action<EngineObject?>? callback,
        int priority = 0,
        string assetName = ""
    )
        where T : EngineObject =>
        ResourceSystem.LoadAsset<T>(
            ResourceSystem.Register(path, assetName),
            new AssetCallBack(s_Completion, callback),
            LoadOperate.Async,
            priority,
            isOriginalAsset: true
        );

    public T? LoadAsset<T>(string path, string assetName = "")
        where T : EngineObject =>
        ResourceSystem.LoadAsset<T>(ResourceSystem.Register(path, assetName), true);

    public T?[] LoadAssetAll<T>(string filePath)
        where T : EngineObject =>
        ResourceSystem.LoadAssetAll<T>(ResourceSystem.Register(filePath, ""), true);

    public void Release<T>(T obj)
        where T : EngineObject => ResourceSystem.UnloadAsset(obj, true, PoolType.UseEnable);

    public void Release(string path, string assetName = "") =>
        ResourceSystem.UnloadAsset(
            ResourceSystem.GenerateResourceID(path, assetName),
            true,
            PoolType.UseEnable
        );

    public bool AssetExists(string path) => ResourceSystem.AssetExists(path);
}

/// <summary>The priority scale of <see cref="AssetManager"/>: a smaller flag is loaded sooner.</summary>
public enum LoadPriority
{
    None = 0,
    Panel = 1,
    CharacterAnimation = 2,
    Scene = 3,
    Character = 4,
    Effect = 5,
    SceneObject = 6,
    Other = 7,
    MaxFlag = 8,
}

/// <summary>The asset manager of the core's list: path-based loading through <see cref="PipelineEntrance"/>.</summary>
public sealed class AssetManager : BaseManager<AssetManager>, IGameManager, IUpdater
{
    public void OnAwake() { }

    public void OnStart() { }

    public void OnReset() { }

    public void OnDispose() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    public T? LoadAsset<T>(
        string filePath,
        string assetName = "",
        LoadPriority priority = LoadPriority.Other
    )
        where T : EngineObject => PipelineEntrance.Instance.LoadAsset<T>(filePath, assetName);

    public T?[] LoadAssetAll<T>(
        string filePath,
        string assetName = "",
        LoadPriority priority = LoadPriority.Other
    )
        where T : EngineObject => PipelineEntrance.Instance.LoadAssetAll<T>(filePath);

    public int LoadAssetAsync<T>(
        string filePath,
        Action<EngineObject?>? callBack = null,
        string assetName = "",
        LoadPriority priority = LoadPriority.Other
    )
        where T : EngineObject =>
        PipelineEntrance.Instance.LoadAssetAsync<T>(
            filePath,
            callBack,
            7 - (int)priority,
            assetName
        );

    public void UnloadAsset<T>(T asset)
        where T : EngineObject => PipelineEntrance.Instance.Release(asset);

    public void UnloadAssetByPath(string filePath) =>
        PipelineEntrance.Instance.Release(filePath, "");
}

/// <summary>Small game settings read once, at first use, from the settings text resource.</summary>
public sealed class GameSettings
{
    public const int SETTING_RES_LOGIC_ID = 1427;

    private static GameSettings? s_Instance;

    public int UIRenderDataIndex;
    public int BaseCustomAvatarParamConfigPath;
    public int CustomApplyParamPath;

    private GameSettings() => LoadSettingInfo();

    public static GameSettings Instance => s_Instance ??= new GameSettings();

    internal static void Reset() => s_Instance = null;

    private void LoadSettingInfo()
    {
        var text = VxResourceSystem.LoadAsset<TextAsset>(SETTING_RES_LOGIC_ID, true);
        if (text is null)
            return;
        var info = System.Text.Json.JsonSerializer.Deserialize<GameSettingInfo>(text.Text, s_Json);
        if (info != null)
        {
            UIRenderDataIndex = info.UIRenderDataIndex;
            BaseCustomAvatarParamConfigPath = info.BaseCustomAvatarParamConfigPath;
            CustomApplyParamPath = info.CustomApplyParamPath;
        }
        VxResourceSystem.UnloadAsset(SETTING_RES_LOGIC_ID, true, PoolType.UseEnable);
    }

    private static readonly System.Text.Json.JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
    };
}

/// <summary>The JSON record of the settings resource; missing keys keep these defaults.</summary>
public sealed class GameSettingInfo
{
    public int UIRenderDataIndex = 1;
    public int BaseCustomAvatarParamConfigPath = 1143;
    public int CustomApplyParamPath = 1428;
}

/// <summary>The optional packages that other modules register: the world-streaming loader and object manager, and pipeline warm-up.</summary>
public sealed class PackagesProxy
{
    private static PackagesProxy? s_Instance;

    public static PackagesProxy Instance => s_Instance ??= new PackagesProxy();

    /// <summary>Starts warming up the pipeline states listed in a file, a number per frame.</summary>
    public delegate int StartWarmup(string pipelineStateInfosFile, int perFrameCount);

    /// <summary>The number of pipeline states listed in a file.</summary>
    public delegate int CountWarmup(string pipelineStateInfosFile);

    public Func<int>? GetRestPSOCount;
    public StartWarmup? StartWarmupPSO;
    public CountWarmup? GetPSOCount;
    public Action? FinishPSOWarmup;

    private IStreamingGameObjectManager? m_StreamingGameObjectManger;
    private IGameStreamingLoader? m_StreamingLoader;

    public IStreamingGameObjectManager? StreamingGameObjectManger
    {
        get => m_StreamingGameObjectManger;
        set => m_StreamingGameObjectManger = value;
    }

    public IGameStreamingLoader? StreamingLoader
    {
        get => m_StreamingLoader;
        set => m_StreamingLoader = value;
    }

    public void SetStreamingGameObjectManger(IStreamingGameObjectManager manger) =>
        StreamingGameObjectManger = manger;

    public void SetStreamingLoaderHelper(IGameStreamingLoader loader) => StreamingLoader = loader;
}

/// <summary>The world-streaming object manager as the registry reaches it.</summary>
public interface IStreamingGameObjectManager
{
    void AddListener(string path, int viewId);
    void RemoveListener(string path);
    SceneObject? GetGameObject(string path);
}

/// <summary>The world-streaming loader as the registry reaches it.</summary>
public interface IGameStreamingLoader
{
    float Progress { get; }
    bool Completed { get; }
    bool PhysicsCompleted { get; }
    bool TransportRefPos { get; }
    float GetLoadDistanceByLayerName(string layerName);
    System.Numerics.Vector2 GetCurrentPos { get; }
    bool IsCurrentSceneStreaming { get; }
    void EnableTurboMode(bool enable);
}
