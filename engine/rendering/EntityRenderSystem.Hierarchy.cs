using VxEngine.Worlds;

namespace VxEngine.Rendering;

// Culling through a bounding-volume hierarchy: while it is on, the boxes of every instance go into one tree once a
// frame (built anew when the chunks changed, refitted when a chunk's matrices or boxes were written, else kept),
// and each pass walks the tree in place of testing every box. The instances drawn, and their order, are the same
// as without it.
public sealed partial class EntityRenderSystem
{
    readonly BoundsHierarchy m_Tree = new();
    readonly List<EntityChunk> m_TreeChunks = [];
    readonly List<int> m_TreeLengths = [];
    readonly List<ulong> m_TreeVersions = [];
    bool[] m_Inside = new bool[64];
    bool m_TreeBuilt;

    /// <summary>Times the hierarchy was built anew rather than refitted, for tests.</summary>
    public int HierarchyBuilds { get; private set; }

    /// <summary>Times the hierarchy was refitted around moved boxes, for tests.</summary>
    public int HierarchyRefits { get; private set; }

    // The write versions of a chunk's matrices and boxes, together.
    static ulong VersionOf(EntityChunk chunk) =>
        ((ulong)chunk.ChangeVersion(TypeManager.IndexOf<LocalToWorld>()) << 32)
        | chunk.ChangeVersion(TypeManager.IndexOf<WorldRenderBounds>());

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
        bool moved = false;
        if (!same)
        {
            m_TreeChunks.Clear();
            m_TreeLengths.Clear();
            m_TreeVersions.Clear();
        }
        at = 0;
        foreach (var b in m_Batches)
        {
            for (int c = 0; c < b.Chunks.Count; c++, at++)
            {
                var chunk = b.Chunks[c];
                ulong version = VersionOf(chunk);
                if (same)
                {
                    if (m_TreeVersions[at] == version)
                        continue;
                    m_TreeVersions[at] = version;
                    moved = true;
                }
                else
                {
                    m_TreeChunks.Add(chunk);
                    m_TreeLengths.Add(chunk.Length);
                    m_TreeVersions.Add(version);
                }
                var l2w = chunk.Read(l2wType);
                var bounds = chunk.Read(boundsType);
                int start = b.SlotStarts[c];
                for (int i = 0; i < l2w.Length; i++)
                    m_Tree.Set(start + i, BoxOf(bounds, l2w, i));
            }
        }
        if (!same)
        {
            m_Tree.Build();
            HierarchyBuilds++;
        }
        else if (moved)
        {
            m_Tree.Refit();
            HierarchyRefits++;
        }
        BVHCullingSwitches.FirstRun = false;
        m_TreeBuilt = true;
    }
}
