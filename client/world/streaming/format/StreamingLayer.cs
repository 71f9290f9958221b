using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>
/// One streamed layer: the assets of one chunk that load and unload together, with the distances that decide
/// when. Read from its range of a block file; the field names are the stored member names of the layer files.
/// </summary>
public sealed class StreamingLayer
{
    public string name = "";
    public float loadDistance;
    public float unloadDistance;
    internal float unloadBias;
    internal float nearLoadDistance;
    internal bool supportNearUnload;
    internal bool hasGameObjectInAssets;
    internal bool hasCustomLayer;
    public int RegionId;
    internal bool IsHLOD;
    public Vector2Int sectorIndex;
    public long BlockFileResourceId;
    public StreamingAsset[] m_Assets = [];
    public Bounds Bounds;

    // Not stored.
    internal SceneObject? m_Root;
    private string m_RootName = "";
    internal bool m_loaded;

    public StreamingLayer()
    {
        nearLoadDistance = StreamingLayerInfo.InvalidNearLoadDistance;
        supportNearUnload = true;
    }

    /// <summary>The layer's root object while it is loaded.</summary>
    public SceneObject? Root => m_Root;

    public string RootName
    {
        get => m_RootName;
        set => m_RootName = value;
    }

    /// <summary>The scene object of that name, or a new one.</summary>
    public static SceneObject GetOrCreateRoot(string name) =>
        SceneObject.Find(name) ?? new SceneObject(name);
}

/// <summary>Where an asset's loader stands with it.</summary>
public enum StreamingAssetState
{
    NotLoaded = 0,
    WaitingForLoad = 1,
    Unloaded = 2,
}

/// <summary>The kinds of streamed asset, one loader each; the numbers are stored in layer files.</summary>
public enum StreamingAssetType
{
    GameObject = 0,
    HIMR = 1,
    ECS = 2,
    Collision = 3,
    Trigger = 4,
    SSTRain = 5,
    EnvReflection = 6,
    Light = 7,
    Audio = 8,
    Region = 9,
}

/// <summary>One asset of a layer: its kind, its payload, where it lies and the custom layer it loads under.</summary>
public sealed class StreamingAsset
{
    internal SceneObject? m_Instance;
    public bool HasStartLoad;
    public int LoadPriority;
    public StreamingAssetState State;
    public StreamingAssetType type;
    public StreamingAssetData? m_data;
    public Bounds Bounds;
    public int CustomLayerId;

    public StreamingAssetData? data
    {
        get => m_data;
        set => m_data = value;
    }

    /// <summary>A scene object the asset owns, recycled with it.</summary>
    public SceneObject? AutoReleaseInstance
    {
        get => m_Instance;
        set => m_Instance = value;
    }
}

/// <summary>The base of every asset payload; its subclasses are the records that each loader builds from.</summary>
public abstract class StreamingAssetData
{
    /// <summary>Called by a loader once the load has finished, whether it succeeded or not.</summary>
    public virtual void ReleaseAfterLoaded() { }

    /// <summary>Called after the loader has unloaded the asset.</summary>
    public virtual void ReleaseAfterUnload() { }

    /// <summary>How many soft references the asset must load.</summary>
    public virtual int SoftAssetCount() => 0;

    public virtual bool SoftAssetAllLoaded() => true;
}
