using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>
/// A stored reference to an asset that loads on demand: layer files keep only its resource id. Embedded by
/// value in payload records and changed in place, also from load callbacks; it holds at most one load and one
/// instance at a time.
/// </summary>
public struct SoftAsset
{
    /// <summary>When true the resource system hands out pooled copies; when false the reference copies itself.</summary>
    public static bool s_EnableResourceInstancePool = true;

    /// <summary>
    /// What unloading needs of the resource system; the client installs it when its streaming starts. Until
    /// then an unload only forgets what the reference held.
    /// </summary>
    public static ISoftAssetResources? Resources { get; set; }

    internal EngineObject? m_Referenced;
    internal int m_Task;

    public long ResourceId { get; set; }
    public bool HasSubAsset { get; set; }

    // Not stored.
    public EngineObject? Loaded { get; set; }
    public SceneObject? LoadedInstance { get; set; }
    public bool AsyncLoadComplete { get; set; }

    public readonly bool isEmpty => ResourceId == 0;

    /// <summary>An authoring-time reference; nothing uses it at run time and setting it changes nothing.</summary>
    public EngineObject? Referenced
    {
        readonly get => m_Referenced;
        set => SetRef(value);
    }

    private readonly void SetRef(EngineObject? value) { }

    /// <summary>The load task of the pending or last load; -1 after an unload.</summary>
    public readonly int Task => m_Task;

    public void SetLoaded(EngineObject? obj)
    {
        AsyncLoadComplete = true;
        Loaded = obj;
    }

    /// <summary>Keeps the scene object made from the loaded asset (a copy of it with the pool off).</summary>
    public SceneObject? SetLoadedInstance(EngineObject? obj)
    {
        if (!s_EnableResourceInstancePool)
        {
            if (obj == null)
                return LoadedInstance;
            obj = obj switch
            {
                Template template => EngineObject.Instantiate(template),
                SceneObject so => EngineObject.Instantiate(so),
                _ => obj,
            };
        }
        if (obj is SceneObject instance)
            LoadedInstance = instance;
        return obj as SceneObject;
    }

    /// <summary>Gives the instance, the asset or the pending load back to the asset system.</summary>
    public void UnLoad(bool layerHidden)
    {
        if (Resources is { } resources)
        {
            resources.UnLoad(ref this, layerHidden);
            return;
        }
        Loaded = null;
        LoadedInstance = null;
        m_Task = -1;
    }

    public override readonly string ToString() => "ResourceId: " + ResourceId;
}

/// <summary>What a soft reference needs of the resource system to let go of what it loaded.</summary>
public interface ISoftAssetResources
{
    /// <summary>Gives back the reference's instance or object, or cancels its load, and forgets them.</summary>
    void UnLoad(ref SoftAsset asset, bool layerHidden);
}
