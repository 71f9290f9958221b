using System.Numerics;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>The grid a chunk driver keeps: metres per chunk side and chunks per grid side.</summary>
public sealed class ChunkConfig
{
    public int ChunkSize = 64;
    public int SideLength = 32;
}

/// <summary>The renderer's switches that the layout's distance decisions read.</summary>
public static class StreamingRenderSettings
{
    /// <summary>The quality level-of-detail bias: every streaming distance is divided by it.</summary>
    // TODO(render): the quality manager sets these from the quality level.
    public static float LodBias = 1f;

    /// <summary>Whether the renderer draws hierarchical-LOD proxy layers.</summary>
    public static bool HasHLOD;

    /// <summary>Bit 1: ordinary layers allowed; bit 2: HLOD layers allowed.</summary>
    public static byte StreamingLayerMask = 3;
}

/// <summary>The key of a distance record: the chunk and the layer's place in that chunk's list.</summary>
public readonly record struct LayerInfoIndex(int ChunkIndex, int LayerIndex)
{
    public override int GetHashCode() => LayerIndex | (ChunkIndex << 16);
}

/// <summary>One layer's distance record, kept while its chunk is in the disc around the reference point.</summary>
public struct LayerDistanceInfo
{
    public int ChunkIndex;
    public int LayerIndex;
    public Bounds Bounds;
    public float loadDistance;
    public float unloadDistance;
    public float nearLoadDistance;
    public float nearUnloadDistance;
    public float LoadPriority;
    public int regionId;
    public bool isHLOD;

    /// <summary>0: no decision yet (or keep), 1: load, 2: unload. Survives from tick to tick.</summary>
    public int loadResult;
}

/// <summary>
/// The ground plane cut into a square grid of chunks, each listing the layers registered in it. Around the
/// reference point it keeps a disc of chunks with one persistent distance record per layer; set arithmetic on
/// chunk indices and the distance tests run as parallel jobs, the load and unload calls on the calling thread.
/// </summary>
public sealed class ChunkLayoutV2
{
    public int SideLength;
    public int ChunkSize;
    public bool FirstTick;
    public float loadDistance;
    public float unloadDistance;

    private List<StreamingLayerInfo>[] m_Layers = [];
    private Vector2Int[] iterationOffsets = [];

    // The distance records: a dense array walked by the distance job, and where each key sits in it.
    private LayerDistanceInfo[] m_Records = new LayerDistanceInfo[64];
    private int m_RecordCount;
    private readonly Dictionary<LayerInfoIndex, int> layerDistanceInfoMap = [];

    // Chunk-index sets A (last disc), B (kept), C (entering) and D (leaving), as flags per chunk.
    private bool[] m_SetA = [],
        m_SetB = [],
        m_SetC = [],
        m_SetD = [];
    private readonly List<int> m_Entering = [];
    private readonly List<int> m_Leaving = [];
    private readonly List<int> m_ToLoad = [];
    private readonly Comparison<int> m_CompareLayerInfoDistance;

    // Inputs of the running jobs.
    // The centre chunk of the running index-set job.
    private Vector2Int RefrenceIndex;
    private DistanceInputs m_Inputs;
    private static readonly Action<int, ChunkLayoutV2> s_LeaveJob = (i, l) =>
        l.BuildIndexSetLeaveJob(i);
    private static readonly Action<int, ChunkLayoutV2> s_EnterJob = (i, l) =>
        l.BuildIndexSetEnterJob(i);
    private static readonly Action<int, ChunkLayoutV2> s_FirstEnterJob = (i, l) =>
        l.BuildIndexSetFirstJob(i);
    private static readonly Action<int, ChunkLayoutV2> s_CutJob = (i, l) =>
        l.BuildIndexSetCutJob(i);
    private static readonly Action<int, ChunkLayoutV2> s_DistanceJob = (i, l) =>
        l.CalcDistanceJob(i);

    private struct DistanceInputs
    {
        public Vector3 refPosition;
        public float lodBias;
        public HashSet<int> enableRegionIds;
        public float maxLoadDistance;
        public float editorConfigMaxLoadDistance;
        public bool hasHLOD;
        public byte streamingLayerMask;
    }

    private readonly HashSet<int> m_EnabledRegionsCopy = [];

    public ChunkLayoutV2()
    {
        m_CompareLayerInfoDistance = CompareLayerInfoDistance;
    }

    /// <summary>The disc of chunk offsets, in the order the jobs visit it.</summary>
    public ReadOnlySpan<Vector2Int> IterationOffsets => iterationOffsets;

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
        m_SetA = new bool[cells];
        m_SetB = new bool[cells];
        m_SetC = new bool[cells];
        m_SetD = new bool[cells];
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
    }

    /// <summary>The layers registered in a chunk.</summary>
    public IReadOnlyList<StreamingLayerInfo> LayersOf(int chunkIndex) => m_Layers[chunkIndex];

    /// <summary>The chunk (x, y) of a position; the height is not used.</summary>
    public Vector2Int ChunkOf(Vector3 position) => new(ToChunk(position.X), ToChunk(position.Z));

    private int ToChunk(float v)
    {
        // Saturates for points far off the grid (and for the infinite "no last position"), which every job drops.
        if (!(v > int.MinValue && v < int.MaxValue))
            return v > 0 ? int.MaxValue / 2 : int.MinValue / 2;
        return (int)v / ChunkSize;
    }

    public void Tick(Vector3 refPosition, Vector3 lastPosition, HashSet<int> enableRegionIds)
    {
        Array.Clear(m_SetA);
        Array.Clear(m_SetB);
        Array.Clear(m_SetC);
        Array.Clear(m_SetD);
        var cur = ChunkOf(refPosition);
        var prev = ChunkOf(lastPosition);
        int n = iterationOffsets.Length;
        if (FirstTick)
        {
            FirstTick = false;
            RefrenceIndex = cur;
            Jobs.ScheduleParallelFor(n, 16, s_FirstEnterJob, this).Wait();
        }
        else
        {
            RefrenceIndex = prev;
            Jobs.ScheduleParallelFor(n, 16, s_LeaveJob, this).Wait();
            RefrenceIndex = cur;
            Jobs.ScheduleParallelFor(n, 16, s_EnterJob, this).Wait();
            RefrenceIndex = prev;
            Jobs.ScheduleParallelFor(n, 16, s_CutJob, this).Wait();
        }

        CollectInOffsetOrder(cur, m_SetC, m_Entering);
        foreach (int chunk in m_Entering)
        {
            var list = m_Layers[chunk];
            for (int k = 0; k < list.Count; k++)
                AddRecord(chunk, k, list[k]);
        }

        m_EnabledRegionsCopy.Clear();
        m_EnabledRegionsCopy.UnionWith(enableRegionIds);
        m_Inputs = new DistanceInputs
        {
            refPosition = refPosition,
            lodBias = StreamingRenderSettings.LodBias,
            enableRegionIds = m_EnabledRegionsCopy,
            maxLoadDistance = StreamingManager.MaxViewDistance,
            editorConfigMaxLoadDistance =
                StreamingManager.Instance?.EditorConfigMaxLoadDistance ?? float.MaxValue,
            hasHLOD = StreamingRenderSettings.HasHLOD,
            streamingLayerMask = StreamingRenderSettings.StreamingLayerMask,
        };
        if (m_RecordCount > 0)
            Jobs.ScheduleParallelFor(m_RecordCount, 32, s_DistanceJob, this).Wait();

        for (int i = 0; i < m_RecordCount; i++)
            if (m_Records[i].loadResult == 2)
                LayerOf(m_Records[i]).TryUnload();

        m_ToLoad.Clear();
        for (int i = 0; i < m_RecordCount; i++)
            if (m_Records[i].loadResult == 1)
                m_ToLoad.Add(i);
        m_ToLoad.Sort(m_CompareLayerInfoDistance);
        foreach (int i in m_ToLoad)
            LayerOf(m_Records[i]).TryLoad();

        CollectInOffsetOrder(prev, m_SetD, m_Leaving);
        foreach (int chunk in m_Leaving)
        {
            var list = m_Layers[chunk];
            for (int k = 0; k < list.Count; k++)
                RemoveRecord(new LayerInfoIndex(chunk, k), list[k]);
        }
    }

    private StreamingLayerInfo LayerOf(in LayerDistanceInfo record) =>
        m_Layers[record.ChunkIndex][record.LayerIndex];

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

    private void CollectInOffsetOrder(Vector2Int center, bool[] set, List<int> into)
    {
        into.Clear();
        foreach (var o in iterationOffsets)
        {
            int index = IndexOf(center.x + o.x, center.y + o.y);
            if (index >= 0 && set[index])
            {
                into.Add(index);
                set[index] = false;
            }
        }
    }

    private int IndexOf(int x, int y) =>
        x < 0 || y < 0 || x >= SideLength || y >= SideLength ? -1 : x * SideLength + y;

    private int OffsetIndex(int i)
    {
        var o = iterationOffsets[i];
        return IndexOf(RefrenceIndex.x + o.x, RefrenceIndex.y + o.y);
    }

    private void BuildIndexSetFirstJob(int i)
    {
        int index = OffsetIndex(i);
        if (index >= 0)
            m_SetC[index] = true;
    }

    private void BuildIndexSetLeaveJob(int i)
    {
        int index = OffsetIndex(i);
        if (index >= 0)
            m_SetA[index] = true;
    }

    private void BuildIndexSetEnterJob(int i)
    {
        int index = OffsetIndex(i);
        if (index < 0)
            return;
        if (m_SetA[index])
            m_SetB[index] = true;
        else
            m_SetC[index] = true;
    }

    private void BuildIndexSetCutJob(int i)
    {
        int index = OffsetIndex(i);
        if (index >= 0 && !m_SetB[index])
            m_SetD[index] = true;
    }

    private void AddRecord(int chunk, int layerIndex, StreamingLayerInfo layer)
    {
        var key = new LayerInfoIndex(chunk, layerIndex);
        if (layerDistanceInfoMap.ContainsKey(key))
            return;
        if (m_RecordCount == m_Records.Length)
            Array.Resize(ref m_Records, m_Records.Length * 2);
        m_Records[m_RecordCount] = new LayerDistanceInfo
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

    private void CalcDistanceJob(int i) => CalcDistance(ref m_Records[i], in m_Inputs);

    private static void CalcDistance(ref LayerDistanceInfo r, in DistanceInputs inputs)
    {
        float bias2 = inputs.lodBias * inputs.lodBias;
        float far2 =
            r.nearLoadDistance > 0f
                ? FarthestDistanceSqToBounds(inputs.refPosition, r.Bounds) / bias2
                : 0f;
        float d2 = DistanceSqToBounds(inputs.refPosition, r.Bounds) / bias2;
        float l;
        if (r.isHLOD)
        {
            if (
                !inputs.hasHLOD
                || (inputs.streamingLayerMask & 2) == 0
                || r.loadDistance > inputs.maxLoadDistance
            )
            {
                r.loadResult = 2;
                return;
            }
            l = r.loadDistance;
        }
        else
        {
            if ((inputs.streamingLayerMask & 1) == 0)
            {
                r.loadResult = 2;
                return;
            }
            l = inputs.hasHLOD
                ? r.loadDistance
                : MathF.Min(r.loadDistance, inputs.editorConfigMaxLoadDistance);
        }
        bool regionEnabled = inputs.enableRegionIds.Contains(r.regionId);
        if (
            d2 <= l * l
            && (r.nearLoadDistance < 0f || far2 > r.nearLoadDistance * r.nearLoadDistance)
            && regionEnabled
        )
        {
            r.loadResult = 1;
            r.LoadPriority = r.Bounds.Size.LengthSquared() / MathF.Sqrt(d2 + 1f);
            return;
        }
        float u = l - r.loadDistance + r.unloadDistance;
        if (d2 > u * u)
            r.loadResult = 2;
        else if (r.nearUnloadDistance > 0f && far2 < r.nearUnloadDistance * r.nearUnloadDistance)
            r.loadResult = 2;
        else if (!regionEnabled)
            r.loadResult = 2;
    }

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
