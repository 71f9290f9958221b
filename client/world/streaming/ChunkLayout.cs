using System.Numerics;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>
/// The first form of the chunk layout, kept beside <see cref="ChunkLayoutV2"/> (which the driver uses): the same
/// grid, disc and distance rules, but every tick it rebuilds one record per layer of both the current and the
/// last disc, acts only on clear decisions (a layer between its load and unload distance is left alone) and
/// loads the nearest layers first.
/// </summary>
public struct ChunkLayout
{
    internal int SideLength;
    internal int ChunkSize;
    internal float loadDistance;
    internal float unloadDistance;

    private List<StreamingLayerInfo>[] m_Layers;
    private Vector2Int[] iterationOffsets;

    // The chunks of both discs this tick, and of the tick before (to unload what dropped out of both).
    private ChunkIndexSet m_Set;
    private ChunkIndexSet m_LastSet;
    private List<int> m_Chunks;
    private List<int> m_LastChunks;
    private bool[] m_Collected;

    private LayerDistanceInfo[] m_Records;
    private float[] distanceSqr;
    private int m_RecordCount;
    private List<int> m_ToLoad;
    private List<LayerInfoIndex> m_LoadOrder;
    private Comparison<int> m_CompareDistance;
    private HashSet<int> m_EnabledRegionsCopy;

    /// <summary>The disc of chunk offsets, in the order the jobs visit it.</summary>
    public readonly ReadOnlySpan<Vector2Int> IterationOffsets => iterationOffsets;

    /// <summary>The chunks of both discs at the last tick, in disc order around the current then the last centre.</summary>
    public readonly IReadOnlyList<int> Chunks => m_Chunks;

    /// <summary>The layers the last tick asked to load, nearest first.</summary>
    public readonly IReadOnlyList<LayerInfoIndex> LoadOrder => m_LoadOrder;

    public void Init(ChunkConfig config)
    {
        SideLength = config.SideLength;
        ChunkSize = config.ChunkSize;
        m_Layers = new List<StreamingLayerInfo>[SideLength * SideLength];
        for (int i = 0; i < m_Layers.Length; i++)
            m_Layers[i] = [];
        loadDistance = 0f;
        unloadDistance = 1500f;
        // The same disc as the second form: the offsets are that layout's, computed once.
        var disc = new ChunkLayoutV2();
        disc.Init(config);
        iterationOffsets = disc.IterationOffsets.ToArray();
        int cells = SideLength * SideLength;
        m_Set = new ChunkIndexSet(cells, 2 * iterationOffsets.Length);
        m_LastSet = new ChunkIndexSet(cells, 2 * iterationOffsets.Length);
        m_Chunks = [];
        m_LastChunks = [];
        m_Records = new LayerDistanceInfo[64];
        distanceSqr = new float[64];
        m_RecordCount = 0;
        m_ToLoad = [];
        m_LoadOrder = [];
        m_EnabledRegionsCopy = [];
        m_CompareDistance = null!;
        m_Collected = new bool[cells];
    }

    /// <summary>Registers a layer in its sector's chunk; its place in that list is its index for good.</summary>
    public readonly void InitLayer(StreamingLayerInfo layer)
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

    /// <summary>The chunk (x, y) of a position; the height is not used.</summary>
    public readonly Vector2Int ChunkOf(Vector3 position) =>
        new(ChunkDisc.ToChunk(position.X, ChunkSize), ChunkDisc.ToChunk(position.Z, ChunkSize));

    public void Tick(Vector3 refPosition, Vector3 lastPosition, HashSet<int> enableRegionIds)
    {
        (m_Set, m_LastSet) = (m_LastSet, m_Set);
        (m_Chunks, m_LastChunks) = (m_LastChunks, m_Chunks);
        m_Set.Clear();
        var cur = ChunkOf(refPosition);
        var prev = ChunkOf(lastPosition);
        var set = new IndexSetWritter(m_Set);
        int n = iterationOffsets.Length;
        // Both discs go into the one set at the same time: the writer adds each chunk once.
        var around = Jobs.ScheduleParallelFor(
            n,
            1,
            BuildIndexSetJob.Run,
            new BuildIndexSetJob
            {
                RefrenceIndex = cur,
                SideLength = SideLength,
                IterationOffsets = iterationOffsets,
                Set = set,
            }
        );
        var aroundLast = Jobs.ScheduleParallelFor(
            n,
            1,
            BuildIndexSetJob.Run,
            new BuildIndexSetJob
            {
                RefrenceIndex = prev,
                SideLength = SideLength,
                IterationOffsets = iterationOffsets,
                Set = set,
            }
        );
        JobHandle.CombineDependencies(around, aroundLast).Complete();

        m_Chunks.Clear();
        CollectInOffsetOrder(cur);
        CollectInOffsetOrder(prev);
        foreach (int chunk in m_Chunks)
            m_Collected[chunk] = false;

        m_RecordCount = 0;
        foreach (int chunk in m_Chunks)
        {
            var list = m_Layers[chunk];
            for (int k = 0; k < list.Count; k++)
                AddRecord(chunk, k, list[k]);
        }

        m_EnabledRegionsCopy.Clear();
        m_EnabledRegionsCopy.UnionWith(enableRegionIds);
        if (m_RecordCount > 0)
            Jobs.ScheduleParallelFor(
                    m_RecordCount,
                    1,
                    CalcDistanceJob.Run,
                    CalcDistanceJob.ForTick(
                        refPosition,
                        m_EnabledRegionsCopy,
                        m_Records,
                        distanceSqr
                    )
                )
                .Complete();

        m_CompareDistance ??= CompareDistance(m_Records, distanceSqr);
        LayerDistanceInfo.ApplyDecisions(
            m_Layers,
            m_Records,
            m_RecordCount,
            m_ToLoad,
            m_CompareDistance,
            m_LoadOrder
        );

        // A chunk that dropped out of both discs gets no later decision: what is still loaded there unloads now,
        // or it would stay for ever.
        foreach (int chunk in m_LastChunks)
        {
            if (m_Set.Contains(chunk))
                continue;
            foreach (var layer in m_Layers[chunk])
                if (layer.State != StreamingLayerLoadingState.NotLoaded || layer.layer != null)
                    layer.TryUnload();
        }
    }

    // Nearest first, as floats: the integer part of the difference would call 0.4 and 0.8 equal but not 0.4 and
    // 1.2, which is no ordering. Ties go by chunk and place so that every run loads in the same order.
    private static Comparison<int> CompareDistance(
        LayerDistanceInfo[] records,
        float[] distances
    ) =>
        (a, b) =>
        {
            int c = distances[a].CompareTo(distances[b]);
            if (c != 0)
                return c;
            c = records[a].ChunkIndex.CompareTo(records[b].ChunkIndex);
            return c != 0 ? c : records[a].LayerIndex.CompareTo(records[b].LayerIndex);
        };

    private readonly void CollectInOffsetOrder(Vector2Int centre)
    {
        for (int i = 0; i < iterationOffsets.Length; i++)
        {
            int index = ChunkDisc.IndexAt(centre, iterationOffsets, i, SideLength);
            if (index >= 0 && m_Set.Contains(index) && !m_Collected[index])
            {
                m_Collected[index] = true;
                m_Chunks.Add(index);
            }
        }
    }

    private void AddRecord(int chunk, int layerIndex, StreamingLayerInfo layer)
    {
        if (m_RecordCount == m_Records.Length)
        {
            Array.Resize(ref m_Records, m_Records.Length * 2);
            Array.Resize(ref distanceSqr, m_Records.Length);
            m_CompareDistance = null!;
        }
        m_Records[m_RecordCount++] = LayerDistanceInfo.Of(chunk, layerIndex, layer);
    }

    public void Release()
    {
        iterationOffsets = [];
        m_RecordCount = 0;
        m_Chunks?.Clear();
        m_LastChunks?.Clear();
    }
}
