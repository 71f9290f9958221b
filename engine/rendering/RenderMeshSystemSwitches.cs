namespace VxEngine.Rendering;

/// <summary>Which kinds of streamed layers the entity renderer draws: bit values of <see cref="RenderMeshSystemSwitches.StreamingLayerMask"/>.</summary>
public static class StreamingLayerKinds
{
    /// <summary>Ordinary level-of-detail layers.</summary>
    public const byte LOD = 1;

    /// <summary>Hierarchical level-of-detail proxy layers.</summary>
    public const byte HLOD = 2;
}

/// <summary>
/// Switches of the entity renderer. Hierarchical levels of detail are merged proxies of far groups that world
/// streaming loads as layers of their own: the renderer says whether it draws them and which kinds of layers may
/// load, and streaming follows at its next tick. Dynamic batching merges small meshes sharing a material into one
/// draw.
/// </summary>
public static class RenderMeshSystemSwitches
{
    static bool s_HasVxHLOD;
    static byte s_StreamingLayerMask = StreamingLayerKinds.LOD | StreamingLayerKinds.HLOD;

    /// <summary>Whether hierarchical-level-of-detail proxy layers are drawn (off by default).</summary>
    public static bool HasVxHLOD
    {
        get => s_HasVxHLOD;
        set
        {
            if (value != s_HasVxHLOD)
                StreamingVersion++;
            s_HasVxHLOD = value;
        }
    }

    /// <summary>The kinds of streamed layers that may load (<see cref="StreamingLayerKinds"/>; both by default).</summary>
    public static byte StreamingLayerMask
    {
        get => s_StreamingLayerMask;
        set
        {
            if (value != s_StreamingLayerMask)
                StreamingVersion++;
            s_StreamingLayerMask = value;
        }
    }

    /// <summary>Counts changes of the two streaming switches, so that streaming re-decides its layers at once.</summary>
    public static int StreamingVersion { get; private set; }

    /// <summary>
    /// Whether meshes of at most <see cref="EntityRenderSystem.DynamicBatchVertexLimit"/> vertices that share a
    /// material are drawn together as one mesh, built each pass from the instances it sees (off by default).
    /// </summary>
    public static bool DynamicRenderMeshBatch { get; set; }

    /// <summary>Dynamic batching on.</summary>
    public static void EnableDynamicRenderMeshBatch() => DynamicRenderMeshBatch = true;

    /// <summary>Dynamic batching off: every mesh draws by itself again.</summary>
    public static void DisableDynamicRenderMeshBatch() => DynamicRenderMeshBatch = false;

    /// <summary>Proxy layers drawn.</summary>
    public static void EnableVxHLOD() => HasVxHLOD = true;

    /// <summary>Both kinds of layers again, then proxy layers no longer drawn.</summary>
    public static void DisableVxHLOD()
    {
        StreamingLayerMask = StreamingLayerKinds.LOD | StreamingLayerKinds.HLOD;
        HasVxHLOD = false;
    }

    /// <summary>Proxy layers drawn, and only they.</summary>
    public static void EnableVxHLODOnly()
    {
        HasVxHLOD = true;
        StreamingLayerMask = StreamingLayerKinds.HLOD;
    }

    /// <summary>Both kinds of layers again.</summary>
    public static void DisableVxHLODOnly() =>
        StreamingLayerMask = StreamingLayerKinds.LOD | StreamingLayerKinds.HLOD;
}

/// <summary>
/// Culling of the entity renderer through a bounding-volume hierarchy over its instances' boxes: whole groups
/// outside or inside a pass's frustum are decided by one test. The picture is the same as without it.
/// </summary>
public static class BVHCullingSwitches
{
    /// <summary>Whether the hierarchy is used (off by default).</summary>
    public static bool Enabled { get; private set; }

    /// <summary>Set when the hierarchy must be built afresh at its next run, rather than refitted.</summary>
    internal static bool FirstRun { get; set; }

    /// <summary>Hierarchy on; its next run builds it anew.</summary>
    public static void EnableBVH()
    {
        Enabled = true;
        FirstRun = true;
    }

    /// <summary>Hierarchy off: every box is tested by itself.</summary>
    public static void DisableBVH() => Enabled = false;
}
