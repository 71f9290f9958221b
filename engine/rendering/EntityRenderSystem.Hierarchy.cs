using VxEngine.Worlds;

namespace VxEngine.Rendering;

// Culling through a bounding-volume hierarchy: while it is on, the boxes of every instance go into one tree once a
// frame (built anew when the chunks changed, else refitted), and each pass walks the tree in place of testing
// every box. The instances drawn, and their order, are the same as without it.
public sealed partial class EntityRenderSystem
{
    readonly BoundsHierarchy m_Tree = new();
    readonly List<EntityChunk> m_TreeChunks = [];
    readonly List<int> m_TreeLengths = [];
    bool[] m_Inside = new bool[64];
    bool m_TreeBuilt;

    /// <summary>Times the hierarchy was built anew rather than refitted, for tests.</summary>
    public int HierarchyBuilds { get; private set; }

    void UpdateHierarchy()
    {
        if (!BVHCullingSwitches.Enabled)
        {
            m_TreeBuilt = false;
            return;
        }
        var l2wType = EntityManager.GetComponentTypeHandle<LocalToWorld>(true);
        var boundsType = EntityManager.GetComponentTypeHandle<WorldRenderBounds>(true);
        int count = 0,
            at = 0;
        bool same = m_TreeBuilt && !BVHCullingSwitches.FirstRun;
        foreach (var b in m_Batches)
        {
            b.SlotStarts.Clear();
            b.SlotLengths.Clear();
            foreach (var chunk in b.Chunks)
            {
                b.SlotStarts.Add(count);
                b.SlotLengths.Add(chunk.Length);
                same =
                    same
                    && at < m_TreeChunks.Count
                    && ReferenceEquals(m_TreeChunks[at], chunk)
                    && m_TreeLengths[at] == chunk.Length;
                at++;
                count += chunk.Length;
            }
        }
        same = same && at == m_TreeChunks.Count;
        m_Tree.Resize(count);
        if (m_Inside.Length < count)
            m_Inside = new bool[Math.Max(count, m_Inside.Length * 2)];
        m_TreeChunks.Clear();
        m_TreeLengths.Clear();
        foreach (var b in m_Batches)
        {
            for (int c = 0; c < b.Chunks.Count; c++)
            {
                var chunk = b.Chunks[c];
                m_TreeChunks.Add(chunk);
                m_TreeLengths.Add(chunk.Length);
                var l2w = chunk.Read(l2wType);
                var bounds = chunk.Read(boundsType);
                int start = b.SlotStarts[c];
                for (int i = 0; i < l2w.Length; i++)
                    m_Tree.Set(start + i, BoxOf(bounds, l2w, i));
            }
        }
        if (same)
            m_Tree.Refit();
        else
        {
            m_Tree.Build();
            HierarchyBuilds++;
        }
        BVHCullingSwitches.FirstRun = false;
        m_TreeBuilt = true;
    }
}
