using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.TresselStreaming;

/// <summary>The grid a chunk driver keeps: metres per chunk side and chunks per grid side.</summary>
public sealed class ChunkConfig
{
    internal int ChunkSize = 64;
    internal int SideLength = 32;
}

/// <summary>The renderer's switches that the layout's distance decisions read.</summary>
public static class StreamingRenderSettings
{
    /// <summary>The quality level-of-detail bias: every streaming distance is divided by it; the streaming quality component sets it.</summary>
    public static float LodBias = 1f;

    /// <summary>Whether the entity renderer draws hierarchical-LOD proxy layers (its switch).</summary>
    public static bool HasHLOD
    {
        get => RenderMeshSystemSwitches.HasVxHLOD;
        set => RenderMeshSystemSwitches.HasVxHLOD = value;
    }

    /// <summary>Bit 1: ordinary layers allowed; bit 2: HLOD layers allowed (the entity renderer's switch).</summary>
    public static byte StreamingLayerMask
    {
        get => RenderMeshSystemSwitches.StreamingLayerMask;
        set => RenderMeshSystemSwitches.StreamingLayerMask = value;
    }
}

/// <summary>The key of a distance record: the chunk and the layer's place in that chunk's list.</summary>
public readonly record struct LayerInfoIndex(int ChunkIndex, int LayerIndex)
{
    public override int GetHashCode() => LayerIndex | (ChunkIndex << 16);
}

/// <summary>One layer's distance record, kept while its chunk is in the disc around the reference point.</summary>
public struct LayerDistanceInfo
{
    internal int ChunkIndex;
    internal int LayerIndex;
    internal Bounds Bounds;
    internal float loadDistance;
    internal float unloadDistance;
    internal float nearLoadDistance;
    internal float nearUnloadDistance;
    internal float LoadPriority;
    internal int regionId;
    internal bool isHLOD;

    /// <summary>0: no decision yet (or keep), 1: load, 2: unload. Survives from tick to tick.</summary>
    internal int loadResult;

    /// <summary>A new record of the layer at <paramref name="layerIndex"/> of chunk <paramref name="chunk"/>.</summary>
    internal static LayerDistanceInfo Of(int chunk, int layerIndex, StreamingLayerInfo layer) =>
        new()
        {
            ChunkIndex = chunk,
            LayerIndex = layerIndex,
            Bounds = layer.Bounds,
            loadDistance = layer.loadDistance,
            unloadDistance = layer.unloadDistance,
            nearLoadDistance = layer.nearLoadDistance,
            nearUnloadDistance = layer.nearUnloadDistance,
            regionId = layer.RegionId,
            isHLOD = layer.IsHLOD,
        };

    /// <summary>
    /// What both chunk layouts do once the distance jobs have decided: unload the layers whose record says so, then
    /// load those whose record says so in the order of <paramref name="compare"/>, which
    /// <paramref name="loadOrder"/> keeps for tests and tools.
    /// </summary>
    internal static void ApplyDecisions(
        List<StreamingLayerInfo>[] layers,
        LayerDistanceInfo[] records,
        int count,
        List<int> toLoad,
        Comparison<int> compare,
        List<LayerInfoIndex> loadOrder
    )
    {
        for (int i = 0; i < count; i++)
            if (records[i].loadResult == 2)
                layers[records[i].ChunkIndex][records[i].LayerIndex].TryUnload();

        toLoad.Clear();
        for (int i = 0; i < count; i++)
            if (records[i].loadResult == 1)
                toLoad.Add(i);
        toLoad.Sort(compare);
        loadOrder.Clear();
        foreach (int i in toLoad)
            loadOrder.Add(new LayerInfoIndex(records[i].ChunkIndex, records[i].LayerIndex));
        foreach (int i in toLoad)
            layers[records[i].ChunkIndex][records[i].LayerIndex].TryLoad();
    }
}

/// <summary>
/// The ground plane cut into a square grid of chunks, each listing the layers registered in it. Around the
/// reference point it keeps a disc of chunks with one persistent distance record per layer; set arithmetic on
/// chunk indices and the distance tests run as parallel jobs, the load and unload calls on the calling thread.
/// </summary>
public sealed class ChunkLayoutV2
{
    internal int SideLength;
    internal int ChunkSize;
    internal bool FirstTick;
    internal float loadDistance;
    internal float unloadDistance;

    private List<StreamingLayerInfo>[] m_Layers = [];
    private Vector2Int[] iterationOffsets = [];

    // The distance records: a dense array walked by the distance job, and where each key sits in it.
    private LayerDistanceInfo[] m_Records = new LayerDistanceInfo[64];
    private int m_RecordCount;
    private int m_LayerCount;
    private readonly Dictionary<LayerInfoIndex, int> layerDistanceInfoMap = [];

    // Chunk-index sets A (last disc), B (kept), C (entering) and D (leaving), filled by the index-set jobs.
    private ChunkIndexSet m_SetA = new(0, 0),
        m_SetB = new(0, 0),
        m_SetC = new(0, 0),
        m_SetD = new(0, 0);
    private readonly List<int> m_Entering = [];
    private readonly List<int> m_Leaving = [];
    private readonly List<int> m_ToLoad = [];
    private readonly List<LayerInfoIndex> m_LoadOrder = [];
    private readonly Comparison<int> m_CompareLayerInfoDistance;

    private readonly HashSet<int> m_EnabledRegionsCopy = [];

    public ChunkLayoutV2()
    {
        m_CompareLayerInfoDistance = CompareLayerInfoDistance;
    }

    /// <summary>The disc of chunk offsets, in the order the jobs visit it.</summary>
    public ReadOnlySpan<Vector2Int> IterationOffsets => iterationOffsets;

    /// <summary>The layers the last tick asked to load, in the order it asked.</summary>
    public IReadOnlyList<LayerInfoIndex> LoadOrder => m_LoadOrder;

    /// <summary>Distance records held, one per layer of every chunk in the disc.</summary>
    public int RecordCount => m_RecordCount;

    public void Init(ChunkConfig config)
    {
        SideLength = config.SideLength;
        ChunkSize = config.ChunkSize;
        m_Layers = new List<StreamingLayerInfo>[SideLength * SideLength];
        for (int i = 0; i < m_Layers.Length; i++)
            m_Layers[i] = [];
        loadDistance = 0f;
        unloadDistance = 1500f;
        int end = (int)MathF.Ceiling(unloadDistance / ChunkSize);
        int inner = Math.Max((int)MathF.Floor(loadDistance / ChunkSize) - 1, 0);
        var offsets = new List<Vector2Int>();
        for (int i = -end; i <= end; i++)
        for (int j = -end; j <= end; j++)
        {
            int d = i * i + j * j;
            if (inner * inner <= d && d <= (end + 1) * (end + 1))
                offsets.Add(new Vector2Int(i, j));
        }
        iterationOffsets = [.. offsets];
        FirstTick = true;
        m_RecordCount = 0;
        layerDistanceInfoMap.Clear();
        int cells = SideLength * SideLength;
        m_SetA = new(cells, iterationOffsets.Length);
        m_SetB = new(cells, iterationOffsets.Length);
        m_SetC = new(cells, iterationOffsets.Length);
        m_SetD = new(cells, iterationOffsets.Length);
    }

    /// <summary>Registers a layer in its sector's chunk; its place in that list is its index for good.</summary>
    public void InitLayer(StreamingLayerInfo layer)
    {
        int x = layer.sectorIndex.x,
            y = layer.sectorIndex.y;
        if (x < 0 || y < 0 || x >= SideLength || y >= SideLength)
            throw new ArgumentOutOfRangeException(
                nameof(layer),
                $"layer {layer.name}: sector ({x}, {y}) lies outside the {SideLength}x{SideLength} grid"
            );
        m_Layers[x * SideLength + y].Add(layer);
        m_LayerCount++;
    }

    /// <summary>The layers registered in a chunk.</summary>
    public IReadOnlyList<StreamingLayerInfo> LayersOf(int chunkIndex) => m_Layers[chunkIndex];

    /// <summary>The chunk (x, y) of a position; the height is not used.</summary>
    public Vector2Int ChunkOf(Vector3 position) =>
        new(ChunkDisc.ToChunk(position.X, ChunkSize), ChunkDisc.ToChunk(position.Z, ChunkSize));

    public void Tick(Vector3 refPosition, Vector3 lastPosition, HashSet<int> enableRegionIds)
    {
        m_SetA.Clear();
        m_SetB.Clear();
        m_SetC.Clear();
        m_SetD.Clear();
        var cur = ChunkOf(refPosition);
        var prev = ChunkOf(lastPosition);
        int n = iterationOffsets.Length;
        var enter = new BuildIndexSetEnterJob
        {
            RefrenceIndex = cur,
            SideLength = SideLength,
            IterationOffsets = iterationOffsets,
            Last = new IndexSetWritter(m_SetA),
            Kept = new IndexSetUnionWritter(m_SetB),
            Entering = new IndexSetEnterWritter(m_SetC),
        };
        if (FirstTick)
        {
            // A is empty: the whole disc enters.
            FirstTick = false;
            ReserveRecords();
            Jobs.ScheduleParallelFor(n, 16, BuildIndexSetEnterJob.Run, enter).Complete();
        }
        else
        {
            var leave = new BuildIndexSetLeaveJob
            {
                RefrenceIndex = prev,
                SideLength = SideLength,
                IterationOffsets = iterationOffsets,
                Last = new IndexSetWritter(m_SetA),
            };
            var cut = new BuildIndexSetCutJob
            {
                RefrenceIndex = prev,
                SideLength = SideLength,
                IterationOffsets = iterationOffsets,
                Kept = new IndexSetWritter(m_SetB),
                Leaving = new IndexSetLeaveWritter(m_SetD),
            };
            // Each reads the set the one before it filled, so each waits for that one.
            var left = Jobs.ScheduleParallelFor(n, 16, BuildIndexSetLeaveJob.Run, leave);
            var entered = Jobs.ScheduleParallelFor(n, 16, BuildIndexSetEnterJob.Run, enter, left);
            Jobs.ScheduleParallelFor(n, 16, BuildIndexSetCutJob.Run, cut, entered).Complete();
        }

        CollectInOffsetOrder(cur, m_SetC, m_Entering);
        foreach (int chunk in m_Entering)
        {
            var list = m_Layers[chunk];
            for (int k = 0; k < list.Count; k++)
                AddRecord(chunk, k, list[k]);
        }

        // Added one by one: a union with the set as a sequence boxes its enumerator.
        m_EnabledRegionsCopy.Clear();
        foreach (int id in enableRegionIds)
            m_EnabledRegionsCopy.Add(id);
        if (m_RecordCount > 0)
            Jobs.ScheduleParallelFor(
                    m_RecordCount,
                    32,
                    CalcDistanceJob.Run,
                    CalcDistanceJob.ForTick(refPosition, m_EnabledRegionsCopy, m_Records)
                )
                .Complete();

        LayerDistanceInfo.ApplyDecisions(
            m_Layers,
            m_Records,
            m_RecordCount,
            m_ToLoad,
            m_CompareLayerInfoDistance,
            m_LoadOrder
        );

        CollectInOffsetOrder(prev, m_SetD, m_Leaving);
        foreach (int chunk in m_Leaving)
        {
            var list = m_Layers[chunk];
            for (int k = 0; k < list.Count; k++)
                RemoveRecord(new LayerInfoIndex(chunk, k), list[k]);
        }
    }

    // Room for a record of every registered layer, made once: the disc clipped by the grid's edge holds fewer
    // records than one in the middle, and growing on the way would keep the larger size for good after a walk
    // back (and allocate while walking).
    private void ReserveRecords()
    {
        if (m_Records.Length < m_LayerCount)
            Array.Resize(ref m_Records, m_LayerCount);
        layerDistanceInfoMap.EnsureCapacity(m_LayerCount);
    }

    // Priority, highest first, as floats: a truncated difference would call 0.4 and 0.8 equal but not 0.4 and
    // 1.2, which is no ordering. Ties go by chunk and place so that every run loads in the same order.
    private int CompareLayerInfoDistance(int a, int b)
    {
        ref var ra = ref m_Records[a];
        ref var rb = ref m_Records[b];
        int c = rb.LoadPriority.CompareTo(ra.LoadPriority);
        if (c != 0)
            return c;
        c = ra.ChunkIndex.CompareTo(rb.ChunkIndex);
        return c != 0 ? c : ra.LayerIndex.CompareTo(rb.LayerIndex);
    }

    private void CollectInOffsetOrder(Vector2Int center, ChunkIndexSet set, List<int> into)
    {
        into.Clear();
        for (int i = 0; i < iterationOffsets.Length; i++)
        {
            int index = ChunkDisc.IndexAt(center, iterationOffsets, i, SideLength);
            if (index >= 0 && set.Contains(index))
                into.Add(index);
        }
    }

    private void AddRecord(int chunk, int layerIndex, StreamingLayerInfo layer)
    {
        var key = new LayerInfoIndex(chunk, layerIndex);
        if (layerDistanceInfoMap.ContainsKey(key))
            return;
        if (m_RecordCount == m_Records.Length)
            Array.Resize(ref m_Records, m_Records.Length * 2);
        m_Records[m_RecordCount] = LayerDistanceInfo.Of(chunk, layerIndex, layer);
        layerDistanceInfoMap.Add(key, m_RecordCount++);
    }

    private void RemoveRecord(LayerInfoIndex key, StreamingLayerInfo layer)
    {
        if (!layerDistanceInfoMap.Remove(key, out int slot))
            return;
        // A layer whose chunk leaves the disc gets no later decision: unload it now, or it would stay for ever.
        if (layer.State != StreamingLayerLoadingState.NotLoaded || layer.layer != null)
            layer.TryUnload();
        int last = --m_RecordCount;
        if (slot != last)
        {
            m_Records[slot] = m_Records[last];
            layerDistanceInfoMap[
                new LayerInfoIndex(m_Records[slot].ChunkIndex, m_Records[slot].LayerIndex)
            ] = slot;
        }
        m_Records[last] = default;
    }

    /// <summary>The decision a record holds now, for tests and tools: 0 none, 1 load, 2 unload.</summary>
    public int LoadResultOf(LayerInfoIndex key) =>
        layerDistanceInfoMap.TryGetValue(key, out int slot) ? m_Records[slot].loadResult : -1;

    /// <summary>Squared distance from the point to the nearest point of the box (0 inside).</summary>
    public static float DistanceSqToBounds(Vector3 point, Bounds bounds)
    {
        var d = Vector3.Abs(point - bounds.Center);
        return (Vector3.Max(d, bounds.Extents) - bounds.Extents).LengthSquared();
    }

    /// <summary>Squared distance from the point to the box's farthest corner.</summary>
    public static float FarthestDistanceSqToBounds(Vector3 point, Bounds bounds) =>
        (Vector3.Abs(point - bounds.Center) + bounds.Extents).LengthSquared();

    public void Release()
    {
        iterationOffsets = [];
        layerDistanceInfoMap.Clear();
        m_RecordCount = 0;
    }
}
