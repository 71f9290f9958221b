using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>The kinds of layer a scene description lists.</summary>
public enum StreamingType
{
    SubScene = 0,
    ECS = 1,
    HLOD = 2,
    OC = 3,
}

/// <summary>The optional description of a streamed scene: its size, its sector side and its kinds of layer.</summary>
public sealed class StreamingSceneInfo() : EngineObject("StreamingSceneInfo")
{
    public int SceneSize;
    internal int SectorLength;
    public LayerEntry[] Layers = [];

    public sealed class LayerEntry
    {
        internal string name = "";
        internal float loadDistance;
        internal float unloadBias;
        internal StreamingType type;
    }
}

/// <summary>
/// The data paths of the streamed scene now running and the per-tick work limits of the streaming loaders. It
/// outlives scenes: <see cref="Initialize"/> rewrites every path for the next scene, and the limits keep whatever
/// value was set last (turbo mode and the scene profiler change them at run time).
/// </summary>
public sealed class RuntimeConfig
{
    public const int SECTOR_SIZE = 64;
    public const int SECTOR_SIZE_HALF = 32;
    public const float BIAS = 32.0f;
    public const string PROXY_LOD_MATERIAL_PATH = "Shader/ProxyLod.mat";

    // The misspelt names are kept: the scene profiler and scripts set the limits by these names.
    public static int LOAD_ENTITIES_PER_TICK = 4;
    public static int MOVE_ENTITIES_PER_TICK = 4;
    public static int DESERIALIZE_LYAER_PER_TICK = 20;
    public static int LOAD_SOFT_ASSET_PER_TICK = 150;
    public static int FARTHEST_SECTOR_COUNT = 8;
    public static int INFINITE_SECTOR_COUNT = 32;

    /// <summary>The pattern of proxy level-of-detail meshes: two numbers of at least two digits.</summary>
    public static string ProxyLodMeshPathFormater = "";

    private const string LogModule = "Streaming";

    private static RuntimeConfig? s_Instance;

    public static RuntimeConfig Instance => s_Instance ??= new RuntimeConfig();

    internal string ScenePath = "";
    internal string StreamingFilePath = "";
    internal string BlockPathFormatter = "";
    internal string StreamingProxyLodsInfo = "";
    internal string StreamingRegionConfigPath = "";
    public string EnvReflectionConfigPath = "";
    internal StreamingSceneInfo? CurrentSceneInfo;
    internal bool m_SceneInfoReady;

    /// <summary>Whether a scene description was delivered for the current scene.</summary>
    public bool Ready => m_SceneInfoReady;

    /// <summary>The sector side of the scene description; there must be one.</summary>
    public static int SectorSideLength =>
        (
            Instance.CurrentSceneInfo
            ?? throw new InvalidOperationException(
                "the streamed scene has no scene description, so it has no sector side"
            )
        ).SectorLength;

    /// <summary>Sets every path of the scene at <paramref name="scenePath"/> ("Scene/" and its name).</summary>
    public void Initialize(string scenePath, bool autoLOD, bool autoLODReplace)
    {
        m_SceneInfoReady = false;
        ScenePath = scenePath;
        StreamingFilePath =
            ScenePath + "/ReleaseData/Tressel" + GetAutoLODSuffix(autoLOD, autoLODReplace);
        BlockPathFormatter = StreamingFilePath + "/Block~/block_{0}_{1}.bin";
        string name = ScenePathToName(scenePath);
        // The folder is cut by the name's length and its separator, so "\" paths keep their folder as written.
        int folder = Math.Max(0, scenePath.Length - (name.Length + 1));
        EnvReflectionConfigPath =
            scenePath[..folder] + "/" + name + "/ReleaseData/EnvReflectionConfig.asset";
        ProxyLodMeshPathFormater = scenePath + "/ReleaseData/ProxyLod/hlod_{0:00}_{1:00}.fbx";
        StreamingProxyLodsInfo = StreamingFilePath + "/ProxyLodsInfo.asset";
        StreamingRegionConfigPath = ScenePath + "/ReleaseData/RegionConfig.asset";
        FormatLog.Info(LogModule, "@kqd start loading streaming config", false);
    }

    /// <summary>"_AutoLOD" or "_Artist" when exactly one of the two is set; otherwise nothing.</summary>
    public static string GetAutoLODSuffix(bool autoLOD, bool autoLODReplace) =>
        (autoLOD, autoLODReplace) switch
        {
            (true, false) => "_AutoLOD",
            (false, true) => "_Artist",
            _ => "",
        };

    /// <summary>The last element of a path whose separators may be "/" or "\"; empty for a path ending in one.</summary>
    public static string ScenePathToName(string scenePath)
    {
        var parts = scenePath.Replace('\\', '/').Split('/');
        return parts[^1];
    }

    /// <summary>Takes a loaded scene description; anything else means the scene does not stream.</summary>
    public void OnFinishLoadConfig(object? asset)
    {
        CurrentSceneInfo = asset as StreamingSceneInfo;
        if (CurrentSceneInfo is null)
        {
            FormatLog.Info(
                LogModule,
                "@kqd end loading streaming config, this scene do not streaming",
                false
            );
            m_SceneInfoReady = false;
            return;
        }
        FormatLog.Info(LogModule, "@kqd end loading streaming config", false);
        m_SceneInfoReady = true;
    }
}
