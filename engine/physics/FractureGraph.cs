using System.Numerics;

namespace VxEngine;

/// <summary>
/// The live state of one broken-or-whole object: each bond's health, and the actors (groups of pieces still
/// bonded together). Radial damage wears bonds down; a split turns an actor whose bonds broke into islands.
/// </summary>
public sealed class FractureFamily
{
    private FractureAsset? m_asset;
    private float[] m_health;
    private readonly List<FractureActor> m_actors = new(8);

    // Scratch of the island walk, sized once.
    private int[] m_island;
    private int[] m_stack;
    private readonly List<int>[] m_adjacency;

    /// <summary>A family of <paramref name="asset"/> with every bond at <paramref name="health"/>.</summary>
    public FractureFamily(FractureAsset asset, float health)
    {
        m_asset = asset;
        m_health = new float[asset.BondCount];
        Array.Fill(m_health, health);
        m_island = new int[asset.ChunkCount];
        m_stack = new int[asset.ChunkCount];
        m_adjacency = new List<int>[asset.ChunkCount];
        for (int i = 0; i < m_adjacency.Length; i++)
            m_adjacency[i] = new List<int>(4);
        for (int b = 0; b < asset.BondCount; b++)
        {
            var (x, y) = asset.Bond(b);
            m_adjacency[x].Add(b);
            m_adjacency[y].Add(b);
        }
    }

    /// <summary>The asset, or none once the family is released.</summary>
    public FractureAsset? Asset => m_asset;

    /// <summary>The health of bond <paramref name="bond"/>; 0 or less is broken.</summary>
    public float BondHealth(int bond) => m_health[bond];

    /// <summary>The first actor: every chunk.</summary>
    public FractureActor CreateFirstActor()
    {
        var asset = m_asset ?? throw new ObjectDisposedException(nameof(FractureFamily));
        var actor = new FractureActor(this);
        for (int i = 0; i < asset.ChunkCount; i++)
            actor.m_chunks.Add(i);
        actor.Index();
        m_actors.Add(actor);
        return actor;
    }

    /// <summary>
    /// Wears down the bonds inside <paramref name="actor"/> near <paramref name="centre"/> (model space): full damage
    /// within <paramref name="minRadius"/>, falling to none at <paramref name="maxRadius"/>. Answers how many broke.
    /// </summary>
    public int ApplyRadialDamage(
        FractureActor actor,
        Vector3 centre,
        float minRadius,
        float maxRadius,
        float damage
    )
    {
        var asset = m_asset ?? throw new ObjectDisposedException(nameof(FractureFamily));
        int broke = 0;
        foreach (int chunk in actor.m_chunks)
        foreach (int b in m_adjacency[chunk])
        {
            var (x, y) = asset.Bond(b);
            // Each bond once: from its lower chunk, and only when both ends are in this actor.
            if (chunk != Math.Min(x, y) || m_health[b] <= 0 || !actor.Has(Math.Max(x, y)))
                continue;
            float d = Vector3.Distance(asset.m_bondCentres[b], centre);
            if (d > maxRadius)
                continue;
            float f =
                d <= minRadius || maxRadius <= minRadius
                    ? 1f
                    : 1f - (d - minRadius) / (maxRadius - minRadius);
            m_health[b] -= damage * f;
            if (m_health[b] <= 0)
                broke++;
        }
        return broke;
    }

    /// <summary>
    /// Splits <paramref name="actor"/> into the islands its unbroken bonds leave, largest first, into <paramref
    /// name="newActors"/>. One island leaves the actor as it is and answers 0; otherwise the actor is deleted.
    /// </summary>
    public int Split(FractureActor actor, List<FractureActor> newActors)
    {
        var asset = m_asset ?? throw new ObjectDisposedException(nameof(FractureFamily));
        newActors.Clear();
        foreach (int c in actor.m_chunks)
            m_island[c] = -1;
        int islands = 0;
        var groups = new List<FractureActor>();
        foreach (int start in actor.m_chunks)
        {
            if (m_island[start] != -1)
                continue;
            var group = new FractureActor(this);
            int top = 0;
            m_stack[top++] = start;
            m_island[start] = islands;
            while (top > 0)
            {
                int c = m_stack[--top];
                group.m_chunks.Add(c);
                foreach (int b in m_adjacency[c])
                {
                    if (m_health[b] <= 0)
                        continue;
                    var (x, y) = asset.Bond(b);
                    int other = x == c ? y : x;
                    if (!actor.Has(other) || m_island[other] != -1)
                        continue;
                    m_island[other] = islands;
                    m_stack[top++] = other;
                }
            }
            group.m_chunks.Sort();
            groups.Add(group);
            islands++;
        }
        if (islands <= 1)
            return 0;
        // Larger pieces first: the first keeps the old body.
        groups.Sort(static (a, b) => b.m_chunks.Count.CompareTo(a.m_chunks.Count));
        m_actors.Remove(actor);
        actor.m_deleted = true;
        foreach (var g in groups)
        {
            g.Index();
            m_actors.Add(g);
            newActors.Add(g);
        }
        return groups.Count;
    }

    /// <summary>Frees the family's state; its actors are gone with it.</summary>
    public void Release()
    {
        m_asset = null;
        m_health = [];
        m_island = [];
        m_stack = [];
        m_actors.Clear();
    }
}

/// <summary>A group of pieces still bonded together: one rigid body's worth.</summary>
public sealed class FractureActor
{
    internal readonly List<int> m_chunks = new(8);
    internal bool[] m_owner;
    internal bool m_deleted;
    private readonly FractureFamily m_family;

    internal FractureActor(FractureFamily family)
    {
        m_family = family;
        m_owner = new bool[family.Asset?.ChunkCount ?? 0];
    }

    internal void Index()
    {
        Array.Clear(m_owner);
        foreach (int c in m_chunks)
            m_owner[c] = true;
    }

    internal bool Has(int chunk) => (uint)chunk < (uint)m_owner.Length && m_owner[chunk];

    /// <summary>The family this actor belongs to.</summary>
    public FractureFamily Family => m_family;

    /// <summary>The chunk indices of this actor, ascending.</summary>
    public IReadOnlyList<int> VisibleChunkIndices => m_chunks;

    /// <summary>Number of its chunks.</summary>
    public int VisibleChunkCount => m_chunks.Count;

    /// <summary>Whether a split has replaced this actor.</summary>
    public bool IsDeleted => m_deleted;

    /// <summary>Pieces are never anchored to the world here: every actor can move.</summary>
    public bool IsBoundToWorld => false;
}
