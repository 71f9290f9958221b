using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.TresselStreaming;

/// <summary>
/// A set of chunk indices of one grid that parallel jobs add to: adding is add-if-absent and safe from any number
/// of threads at once, and clearing costs only what was added.
/// </summary>
public sealed class ChunkIndexSet
{
    private readonly int[] m_Flags;
    private readonly int[] m_Items;
    private int m_Count;

    /// <param name="cells">Chunks of the grid (side length squared).</param>
    /// <param name="capacity">Most indices held at once: the disc's size.</param>
    public ChunkIndexSet(int cells, int capacity)
    {
        m_Flags = new int[cells];
        m_Items = new int[Math.Min(cells, capacity)];
    }

    public int Count => Volatile.Read(ref m_Count);

    /// <summary>Adds the index when it is absent; true when this call added it.</summary>
    public bool Add(int index)
    {
        if (Interlocked.CompareExchange(ref m_Flags[index], 1, 0) != 0)
            return false;
        m_Items[Interlocked.Increment(ref m_Count) - 1] = index;
        return true;
    }

    public bool Contains(int index) => Volatile.Read(ref m_Flags[index]) != 0;

    public void Clear()
    {
        for (int i = 0; i < m_Count; i++)
            m_Flags[m_Items[i]] = 0;
        m_Count = 0;
    }
}

/// <summary>Adds to, or looks up, the chunk set of a whole disc: the last disc, or the chunks kept.</summary>
public readonly struct IndexSetWritter(ChunkIndexSet set)
{
    public bool Add(int chunkIndex) => set.Add(chunkIndex);

    public bool Contains(int chunkIndex) => set.Contains(chunkIndex);
}

/// <summary>Adds to the chunks that are in both the last and the current disc.</summary>
public readonly struct IndexSetUnionWritter(ChunkIndexSet set)
{
    public bool Add(int chunkIndex) => set.Add(chunkIndex);
}

/// <summary>Adds to the chunks that entered the disc.</summary>
public readonly struct IndexSetEnterWritter(ChunkIndexSet set)
{
    public bool Add(int chunkIndex) => set.Add(chunkIndex);
}

/// <summary>Adds to the chunks that left the disc.</summary>
public readonly struct IndexSetLeaveWritter(ChunkIndexSet set)
{
    public bool Add(int chunkIndex) => set.Add(chunkIndex);
}

/// <summary>Where the disc of offsets around a centre chunk falls on the grid; off-grid chunks are dropped.</summary>
internal static class ChunkDisc
{
    public static int IndexAt(Vector2Int centre, Vector2Int[] offsets, int i, int sideLength)
    {
        var o = offsets[i];
        return IndexOf(centre.x + o.x, centre.y + o.y, sideLength);
    }

    public static int IndexOf(int x, int y, int sideLength) =>
        x < 0 || y < 0 || x >= sideLength || y >= sideLength ? -1 : x * sideLength + y;

    /// <summary>The chunk of a coordinate: toward zero, then whole chunks toward zero.</summary>
    public static int ToChunk(float v, int chunkSize)
    {
        // Saturates for points far off the grid (and for the infinite "no last position"), which every job drops.
        if (!(v > int.MinValue && v < int.MaxValue))
            return v > 0 ? int.MaxValue / 2 : int.MinValue / 2;
        return (int)v / chunkSize;
    }
}

/// <summary>Puts every chunk of the disc around <see cref="RefrenceIndex"/> into one set.</summary>
public struct BuildIndexSetJob
{
    internal Vector2Int RefrenceIndex;
    internal int SideLength;
    internal Vector2Int[] IterationOffsets;
    internal IndexSetWritter Set;

    internal static readonly Action<int, BuildIndexSetJob> Run = (i, job) => job.Execute(i);

    public readonly void Execute(int i)
    {
        int index = ChunkDisc.IndexAt(RefrenceIndex, IterationOffsets, i, SideLength);
        if (index >= 0)
            Set.Add(index);
    }
}

/// <summary>Puts every chunk of the last disc (around <see cref="RefrenceIndex"/>, the last centre) into A.</summary>
public struct BuildIndexSetLeaveJob
{
    internal Vector2Int RefrenceIndex;
    internal int SideLength;
    internal Vector2Int[] IterationOffsets;
    internal IndexSetWritter Last;

    internal static readonly Action<int, BuildIndexSetLeaveJob> Run = (i, job) => job.Execute(i);

    public readonly void Execute(int i)
    {
        int index = ChunkDisc.IndexAt(RefrenceIndex, IterationOffsets, i, SideLength);
        if (index >= 0)
            Last.Add(index);
    }
}

/// <summary>Sorts every chunk of the current disc: kept (B) when the last disc (A) holds it, entering (C) otherwise.</summary>
public struct BuildIndexSetEnterJob
{
    internal Vector2Int RefrenceIndex;
    internal int SideLength;
    internal Vector2Int[] IterationOffsets;
    internal IndexSetWritter Last;
    internal IndexSetUnionWritter Kept;
    internal IndexSetEnterWritter Entering;

    internal static readonly Action<int, BuildIndexSetEnterJob> Run = (i, job) => job.Execute(i);

    public readonly void Execute(int i)
    {
        int index = ChunkDisc.IndexAt(RefrenceIndex, IterationOffsets, i, SideLength);
        if (index < 0)
            return;
        if (Last.Contains(index))
            Kept.Add(index);
        else
            Entering.Add(index);
    }
}

/// <summary>Puts every chunk of the last disc that was not kept (B) into the leaving set (D).</summary>
public struct BuildIndexSetCutJob
{
    internal Vector2Int RefrenceIndex;
    internal int SideLength;
    internal Vector2Int[] IterationOffsets;
    internal IndexSetWritter Kept;
    internal IndexSetLeaveWritter Leaving;

    internal static readonly Action<int, BuildIndexSetCutJob> Run = (i, job) => job.Execute(i);

    public readonly void Execute(int i)
    {
        int index = ChunkDisc.IndexAt(RefrenceIndex, IterationOffsets, i, SideLength);
        if (index >= 0 && !Kept.Contains(index))
            Leaving.Add(index);
    }
}

/// <summary>
/// The load decision of every distance record, one record per work item: load, unload, or (between the load
/// and the unload distance) keep what the record holds. Writes only the record it visits.
/// </summary>
public struct CalcDistanceJob
{
    internal Vector3 refPosition;
    internal float lodBias;
    internal HashSet<int> enableRegionIds;
    internal float maxLoadDistance;
    internal float editorConfigMaxLoadDistance;
    internal bool hasHLOD;
    internal byte streamingLayerMask;
    internal LayerDistanceInfo[] Records;

    /// <summary>Where the first form of the layout keeps each record's squared distance; null in the second.</summary>
    internal float[]? distanceSqr;

    internal static readonly Action<int, CalcDistanceJob> Run = (i, job) => job.Execute(i);

    /// <summary>The inputs of this tick: the reference point and the renderer's and manager's settings now.</summary>
    public static CalcDistanceJob ForTick(
        Vector3 refPosition,
        HashSet<int> enableRegionIds,
        LayerDistanceInfo[] records,
        float[]? distanceSqr = null
    ) =>
        new()
        {
            refPosition = refPosition,
            lodBias = StreamingRenderSettings.LodBias,
            enableRegionIds = enableRegionIds,
            maxLoadDistance = StreamingManager.MaxViewDistance,
            editorConfigMaxLoadDistance =
                StreamingManager.Instance?.EditorConfigMaxLoadDistance ?? float.MaxValue,
            hasHLOD = StreamingRenderSettings.HasHLOD,
            streamingLayerMask = StreamingRenderSettings.StreamingLayerMask,
            Records = records,
            distanceSqr = distanceSqr,
        };

    public readonly void Execute(int i)
    {
        float d2 = Evaluate(ref Records[i]);
        if (distanceSqr != null)
            distanceSqr[i] = d2;
    }

    /// <summary>Decides one record and returns its squared distance, scaled by the LOD bias.</summary>
    public readonly float Evaluate(ref LayerDistanceInfo r)
    {
        float bias2 = lodBias * lodBias;
        float far2 =
            r.nearLoadDistance > 0f
                ? ChunkLayoutV2.FarthestDistanceSqToBounds(refPosition, r.Bounds) / bias2
                : 0f;
        float d2 = ChunkLayoutV2.DistanceSqToBounds(refPosition, r.Bounds) / bias2;
        float l;
        if (r.isHLOD)
        {
            if (!hasHLOD || (streamingLayerMask & 2) == 0 || r.loadDistance > maxLoadDistance)
            {
                r.loadResult = 2;
                return d2;
            }
            l = r.loadDistance;
        }
        else
        {
            if ((streamingLayerMask & 1) == 0)
            {
                r.loadResult = 2;
                return d2;
            }
            l = hasHLOD ? r.loadDistance : MathF.Min(r.loadDistance, editorConfigMaxLoadDistance);
        }
        bool regionEnabled = enableRegionIds.Contains(r.regionId);
        if (
            d2 <= l * l
            && (r.nearLoadDistance < 0f || far2 > r.nearLoadDistance * r.nearLoadDistance)
            && regionEnabled
        )
        {
            r.loadResult = 1;
            r.LoadPriority = r.Bounds.Size.LengthSquared() / MathF.Sqrt(d2 + 1f);
            return d2;
        }
        float u = l - r.loadDistance + r.unloadDistance;
        if (d2 > u * u)
            r.loadResult = 2;
        else if (r.nearUnloadDistance > 0f && far2 < r.nearUnloadDistance * r.nearUnloadDistance)
            r.loadResult = 2;
        else if (!regionEnabled)
            r.loadResult = 2;
        return d2;
    }
}
