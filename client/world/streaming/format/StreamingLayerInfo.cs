using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>Where a layer record stands: its content unread, being read, or loaded.</summary>
public enum StreamingLayerLoadingState
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
}

/// <summary>
/// The small record of one layer that the scene stores: where it is, how far it is seen, and which byte range
/// of which block file holds its content. The drivers decide on these records.
/// </summary>
public sealed class StreamingLayerInfo
{
    /// <summary>The near distances of a layer without an inner ring.</summary>
    public const float InvalidNearLoadDistance = -10000f;

    public float loadDistance;
    public float unloadDistance;
    internal float nearLoadDistance = InvalidNearLoadDistance;
    internal float nearUnloadDistance = InvalidNearLoadDistance;
    public Bounds Bounds;
    public string name = "";
    public Vector2Int sectorIndex;
    public long BlockFileResourceId;
    public int FileOffset;
    public int FileSize;
    public int RegionId;
    internal bool IsHLOD;

    // Not stored.
    public string RootName = "";
    public StreamingLayer? layer;
    public StreamingLayerLoadingState State;

    public void Init() => State = StreamingLayerLoadingState.NotLoaded;

    public override string ToString() => RootName.Length > 0 ? RootName : name;
}
