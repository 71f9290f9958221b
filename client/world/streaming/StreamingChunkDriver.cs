using System.Numerics;

namespace VxGame.TresselStreaming;

/// <summary>
/// The streaming manager's driver: each time the reference point has moved 5 metres (or a tick is forced) its
/// layouts decide which layers load and which unload, for the regions that are enabled.
/// </summary>
public sealed class StreamingChunkDriver : IStreamingDriver
{
    private ChunkLayoutV2[]? m_LayoutsV2;
    private Vector3 m_LastPos = new(float.NegativeInfinity);
    private readonly HashSet<int> m_EnableRegionIds = [];

    public StreamingChunkDriver(ChunkConfig[] configs)
    {
        m_LayoutsV2 = new ChunkLayoutV2[configs.Length];
        for (int i = 0; i < configs.Length; i++)
        {
            m_LayoutsV2[i] = new ChunkLayoutV2();
            m_LayoutsV2[i].Init(configs[i]);
        }
    }

    /// <summary>The layouts, one per config; empty after <see cref="Release"/>.</summary>
    public ReadOnlySpan<ChunkLayoutV2> Layouts => m_LayoutsV2;

    public IReadOnlySet<int> EnabledRegionIds => m_EnableRegionIds;

    public void InitLayer(StreamingLayerInfo layer) => m_LayoutsV2![0].InitLayer(layer);

    public void Tick(Vector3 refPosition, Vector3 lastPosition, bool forceTick)
    {
        if (m_LayoutsV2 == null)
            return;
        if (!forceTick && Vector3.Distance(m_LastPos, refPosition) < 5f)
            return;
        foreach (var layout in m_LayoutsV2)
            layout.Tick(refPosition, m_LastPos, m_EnableRegionIds);
        m_LastPos = refPosition;
    }

    public void Release()
    {
        if (m_LayoutsV2 == null)
            return;
        foreach (var layout in m_LayoutsV2)
            layout.Release();
        m_LayoutsV2 = null;
    }

    public void EnableRegion(int regionId) => m_EnableRegionIds.Add(regionId);

    public void DisableRegion(int regionId) => m_EnableRegionIds.Remove(regionId);
}
