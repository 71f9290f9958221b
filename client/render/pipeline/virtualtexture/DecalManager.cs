using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering.VirtualTexturing;

/// <summary>A decal's box in the world: its centre and its three half-axes (the box's axes scaled by half its size).</summary>
public readonly record struct DecalObb(Vector3 Center, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ)
{
    /// <summary>The box of a unit cube under <paramref name="transform"/>.</summary>
    public static DecalObb From(Transform transform)
    {
        var m = transform.LocalToWorldMatrix;
        return new DecalObb(
            new Vector3(m.M41, m.M42, m.M43),
            new Vector3(m.M11, m.M12, m.M13) * 0.5f,
            new Vector3(m.M21, m.M22, m.M23) * 0.5f,
            new Vector3(m.M31, m.M32, m.M33) * 0.5f
        );
    }

    /// <summary>The box's footprint on the ground: min x, min z, max x, max z.</summary>
    public Vector4 Footprint
    {
        get
        {
            float ex = MathF.Abs(AxisX.X) + MathF.Abs(AxisY.X) + MathF.Abs(AxisZ.X);
            float ez = MathF.Abs(AxisX.Z) + MathF.Abs(AxisY.Z) + MathF.Abs(AxisZ.Z);
            return new Vector4(Center.X - ex, Center.Z - ez, Center.X + ex, Center.Z + ez);
        }
    }
}

/// <summary>
/// The decals painted into the terrain's virtual-texture pages. Components hold stable external ids; the manager
/// keeps its decals densely packed by internal index, and lists them in a grid over the terrain so that a page
/// draws only the decals overlapping it. It lives from the terrain's enable to its disable.
/// </summary>
public sealed class DecalManager
{
    /// <summary>Grid cells along each side of the terrain.</summary>
    public const int kGridWidth = 32;

    /// <summary>Pages one worker takes at a time when the pages of a frame are culled.</summary>
    public const int kGridSize = 8;

#pragma warning disable IDE1006 // The page sizes keep the names the shaders' side uses.
    /// <summary>How much wider a page is than its tile, its border included.</summary>
    public float pageBoarderScale { get; private set; } = 1f;

    /// <summary>The tile's share of its page: the inverse of <see cref="pageBoarderScale"/>.</summary>
    public float boarderTileScale { get; private set; } = 1f;

    /// <summary>The texels of a tile, without its border.</summary>
    public float tileSize { get; private set; }
#pragma warning restore IDE1006

    // The page cache the decals are baked into, bound by the pass when it sets up.
    VirtualTexturePageCache? m_BakedBinding;

    // What the culling jobs read: per grid cell the internal indices of its decals, the boxes and the order they
    // paint in, copied from the lists when the grid is rebuilt so that no job reads a list the main thread edits.
    int[][] GridsContainers = new int[kGridWidth * kGridWidth][];
    DecalObb[] m_CullObbs = [];
    int[] m_CullOrder = [];

    readonly List<(CullingJob Job, JobHandle Handle)> m_CullingJobs = [];
    readonly Stack<CullingJob> m_FreeCullingJobs = new();
    readonly Dictionary<int, CullingJob> m_Culled = [];
    static readonly Action<int, CullingJob[]> s_Cull = static (i, jobs) => jobs[i].Run();

    /// <summary>One page's culling: its ground rectangle in, the decals to paint into it out.</summary>
    sealed class CullingJob
    {
        internal int Page;
        internal Vector4 Area;
        internal int[][] Grids = [];
        internal DecalObb[] Obbs = [];
        internal int[] Order = [];
        internal float Cell;
        internal readonly List<int> Result = [];
        readonly Comparison<int> m_ByOrder;

        public CullingJob() => m_ByOrder = (a, b) => Order[a].CompareTo(Order[b]);

        public void Run()
        {
            Result.Clear();
            int x0 = Math.Clamp((int)MathF.Floor(Area.X / Cell), 0, kGridWidth - 1);
            int z0 = Math.Clamp((int)MathF.Floor(Area.Y / Cell), 0, kGridWidth - 1);
            int x1 = Math.Clamp((int)MathF.Floor(Area.Z / Cell), 0, kGridWidth - 1);
            int z1 = Math.Clamp((int)MathF.Floor(Area.W / Cell), 0, kGridWidth - 1);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                foreach (int index in Grids[z * kGridWidth + x])
                {
                    if (Result.Contains(index))
                        continue;
                    var f = Obbs[index].Footprint;
                    if (f.X <= Area.Z && f.Z >= Area.X && f.Y <= Area.W && f.W >= Area.Y)
                        Result.Add(index);
                }
            // Painted in the order they came, so that a later decal covers an earlier one on every page alike.
            Result.Sort(m_ByOrder);
        }
    }

    readonly List<Decalproxy> m_Decals = [];
    readonly List<DecalObb> m_DecalObbs = [];
    readonly List<int> m_ExternalToInternal = [];
    readonly List<int> m_InternalToExternal = [];
    readonly List<int> m_ExternalIds = [];
    readonly List<int>[] Grids = new List<int>[kGridWidth * kGridWidth];
    readonly List<Vector4> m_ChangedAreas = [];
    int m_MaxExternalId;
    bool m_GridsDirty = true;
    float m_WorldSize = 2048f;

    DecalManager()
    {
        for (int i = 0; i < Grids.Length; i++)
        {
            Grids[i] = [];
            GridsContainers[i] = [];
        }
    }

    /// <summary>
    /// Binds the page cache the decals are baked into, and takes its page, tile and terrain sizes; the pass calls
    /// it when it sets up and before it culls, since the terrain may make its manager after the pass.
    /// </summary>
    public void Bind(VirtualTexturePageCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        if (ReferenceEquals(m_BakedBinding, cache))
            return;
        CompleteCullingJobs();
        m_BakedBinding = cache;
        float world = cache.PageWorldSize * cache.PagesPerSide;
        if (world != m_WorldSize)
            WorldSize = world;
        tileSize = cache.PageSize - 2 * VirtualTextureInfo.BorderSize;
        pageBoarderScale = cache.PageSize / tileSize;
        boarderTileScale = tileSize / cache.PageSize;
        m_Culled.Clear();
    }

    /// <summary>
    /// Culls the decals of each page on the workers, <see cref="kGridSize"/> pages a batch; the results wait
    /// in <see cref="TakeCulled"/> once <see cref="CompleteCullingJobs"/> has run. Nothing without a bound cache.
    /// </summary>
    public void ScheduleCulling(IReadOnlyList<int> pages)
    {
        if (m_BakedBinding == null || pages.Count == 0)
            return;
        if (m_GridsDirty)
            RebuildGrids();
        var cache = m_BakedBinding;
        float tile = cache.PageWorldSize;
        float span = tile * pageBoarderScale;
        // The border, in metres, that a page reaches into its neighbours' ground.
        float border = span * (1f - boarderTileScale) * 0.5f;
        // The jobs' array is kept for the next frame's pages once these are completed; while some still run, the
        // new ones get an array of their own.
        var jobs =
            m_CullingJobs.Count == 0 && m_JobArray.Length >= pages.Count
                ? m_JobArray
                : new CullingJob[pages.Count];
        if (m_CullingJobs.Count == 0)
            m_JobArray = jobs;
        for (int i = 0; i < pages.Count; i++)
        {
            var job = m_FreeCullingJobs.Count > 0 ? m_FreeCullingJobs.Pop() : new CullingJob();
            int page = pages[i];
            float x0 = page % cache.PagesPerSide * tile - border;
            float z0 = page / cache.PagesPerSide * tile - border;
            job.Page = page;
            job.Area = new Vector4(x0, z0, x0 + span, z0 + span);
            job.Grids = GridsContainers;
            job.Obbs = m_CullObbs;
            job.Order = m_CullOrder;
            job.Cell = m_WorldSize / kGridWidth;
            jobs[i] = job;
        }
        var handle = Jobs.ScheduleParallelFor(pages.Count, kGridSize, s_Cull, jobs);
        for (int i = 0; i < pages.Count; i++)
            m_CullingJobs.Add((jobs[i], handle));
    }

    CullingJob[] m_JobArray = [];

    /// <summary>Waits for the culling jobs still running and keeps their results by page.</summary>
    public void CompleteCullingJobs()
    {
        foreach (var (job, handle) in m_CullingJobs)
        {
            handle.Complete();
            if (m_Culled.Remove(job.Page, out var old))
                m_FreeCullingJobs.Push(old);
            m_Culled[job.Page] = job;
        }
        m_CullingJobs.Clear();
    }

    /// <summary>Culling jobs scheduled and not completed yet.</summary>
    public int PendingCullingJobs => m_CullingJobs.Count;

    /// <summary>
    /// The decals a culling job found for the page (internal indices, in painting order), handed over once; false
    /// when none was culled for it since the decals last changed.
    /// </summary>
    public bool TakeCulled(int page, List<int> into)
    {
        if (!m_Culled.Remove(page, out var job))
            return false;
        into.Clear();
        into.AddRange(job.Result);
        m_FreeCullingJobs.Push(job);
        return true;
    }

    /// <summary>The manager of the enabled terrain, or null.</summary>
    public static DecalManager? Instance { get; private set; }

    /// <summary>The terrain's edge in metres, over which the grid is laid (the pass sets it).</summary>
    public float WorldSize
    {
        get => m_WorldSize;
        set
        {
            m_WorldSize = value > 0f ? value : 2048f;
            m_GridsDirty = true;
        }
    }

    /// <summary>Decals registered.</summary>
    public int Count => m_Decals.Count;

    /// <summary>The registered decals, by internal index.</summary>
    public IReadOnlyList<Decalproxy> Decals => m_Decals;

    /// <summary>The decals' boxes, by internal index.</summary>
    public IReadOnlyList<DecalObb> DecalObbs => m_DecalObbs;

    /// <summary>Makes a new manager the instance, releasing the one before.</summary>
    public static void InitSingleton()
    {
        Instance?.Release();
        Instance = new DecalManager();
    }

    /// <summary>Lets go of every list and forgets the instance.</summary>
    public void Release()
    {
        CompleteCullingJobs();
        m_Culled.Clear();
        m_BakedBinding = null;
        m_Decals.Clear();
        m_DecalObbs.Clear();
        m_ExternalToInternal.Clear();
        m_InternalToExternal.Clear();
        m_ExternalIds.Clear();
        foreach (var g in Grids)
            g.Clear();
        m_ChangedAreas.Clear();
        m_MaxExternalId = 0;
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>Adds a decal; answers the stable id its component keeps.</summary>
    public int RegisterDecal(Decalproxy decal)
    {
        ArgumentNullException.ThrowIfNull(decal);
        int external;
        if (m_ExternalIds.Count > 0)
        {
            external = m_ExternalIds[^1];
            m_ExternalIds.RemoveAt(m_ExternalIds.Count - 1);
        }
        else
        {
            m_ExternalToInternal.Add(-1);
            external = m_MaxExternalId++;
        }
        int internalIndex = m_DecalObbs.Count;
        m_ExternalToInternal[external] = internalIndex;
        m_InternalToExternal.Add(external);
        var box = DecalObb.From(decal.Transform);
        m_DecalObbs.Add(box);
        m_Decals.Add(decal);
        Changed(box);
        return external;
    }

    /// <summary>
    /// Removes the decal of an external id. An id this manager never gave, or gave back already (a decal that
    /// registered with no manager or an earlier one), changes nothing.
    /// </summary>
    public void UnregisterDecal(int externalId)
    {
        if (externalId < 0 || externalId >= m_ExternalToInternal.Count)
            return;
        int index = m_ExternalToInternal[externalId];
        if (index < 0)
            return;
        Changed(m_DecalObbs[index]);
        int last = m_DecalObbs.Count - 1;
        m_Decals[index] = m_Decals[last];
        m_DecalObbs[index] = m_DecalObbs[last];
        m_Decals.RemoveAt(last);
        m_DecalObbs.RemoveAt(last);
        int movedExternal = m_InternalToExternal[last];
        m_InternalToExternal[index] = movedExternal;
        m_InternalToExternal.RemoveAt(last);
        if (movedExternal != externalId)
            m_ExternalToInternal[movedExternal] = index;
        m_ExternalIds.Add(externalId);
        m_ExternalToInternal[externalId] = -1;
    }

    /// <summary>Takes a decal's box again from its transform.</summary>
    public void DecalMoved(Decalproxy decal)
    {
        ArgumentNullException.ThrowIfNull(decal);
        int id = decal.externalId;
        if (id < 0 || id >= m_ExternalToInternal.Count || m_ExternalToInternal[id] < 0)
            return;
        int index = m_ExternalToInternal[id];
        if (!ReferenceEquals(m_Decals[index], decal))
            return;
        Changed(m_DecalObbs[index]);
        var box = DecalObb.From(decal.Transform);
        m_DecalObbs[index] = box;
        Changed(box);
    }

    /// <summary>The internal index of an external id, or -1.</summary>
    public int InternalIndexOf(int externalId) =>
        externalId >= 0 && externalId < m_ExternalToInternal.Count
            ? m_ExternalToInternal[externalId]
            : -1;

    void Changed(DecalObb box)
    {
        m_ChangedAreas.Add(box.Footprint);
        m_GridsDirty = true;
        // What was culled before the change may miss the decal or name one gone.
        CompleteCullingJobs();
        foreach (var job in m_Culled.Values)
            m_FreeCullingJobs.Push(job);
        m_Culled.Clear();
    }

    /// <summary>Hands over the ground areas (min x, min z, max x, max z) whose decals changed since the last call.</summary>
    public void TakeChangedAreas(List<Vector4> into)
    {
        into.AddRange(m_ChangedAreas);
        m_ChangedAreas.Clear();
    }

    /// <summary>Adds the internal indices of the decals that may overlap the ground rectangle, each once.</summary>
    public void Query(Vector4 area, List<int> into)
    {
        if (m_GridsDirty)
            RebuildGrids();
        into.Clear();
        float cell = m_WorldSize / kGridWidth;
        int x0 = Math.Clamp((int)MathF.Floor(area.X / cell), 0, kGridWidth - 1);
        int z0 = Math.Clamp((int)MathF.Floor(area.Y / cell), 0, kGridWidth - 1);
        int x1 = Math.Clamp((int)MathF.Floor(area.Z / cell), 0, kGridWidth - 1);
        int z1 = Math.Clamp((int)MathF.Floor(area.W / cell), 0, kGridWidth - 1);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
            foreach (int external in Grids[z * kGridWidth + x])
            {
                int index = m_ExternalToInternal[external];
                if (index < 0 || into.Contains(index))
                    continue;
                var f = m_DecalObbs[index].Footprint;
                if (f.X <= area.Z && f.Z >= area.X && f.Y <= area.W && f.W >= area.Y)
                    into.Add(index);
            }
        // Painted in the order they came, so that a later decal covers an earlier one on every page alike.
        into.Sort((a, b) => m_InternalToExternal[a].CompareTo(m_InternalToExternal[b]));
    }

    void RebuildGrids()
    {
        m_GridsDirty = false;
        foreach (var g in Grids)
            g.Clear();
        float cell = m_WorldSize / kGridWidth;
        for (int i = 0; i < m_DecalObbs.Count; i++)
        {
            var f = m_DecalObbs[i].Footprint;
            // Outside the terrain a decal shows on no page.
            if (f.Z < 0f || f.W < 0f || f.X > m_WorldSize || f.Y > m_WorldSize)
                continue;
            int x0 = Math.Clamp((int)MathF.Floor(f.X / cell), 0, kGridWidth - 1);
            int z0 = Math.Clamp((int)MathF.Floor(f.Y / cell), 0, kGridWidth - 1);
            int x1 = Math.Clamp((int)MathF.Floor(f.Z / cell), 0, kGridWidth - 1);
            int z1 = Math.Clamp((int)MathF.Floor(f.W / cell), 0, kGridWidth - 1);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                Grids[z * kGridWidth + x].Add(m_InternalToExternal[i]);
        }
        // Fresh arrays, not refilled ones: a job of the last frame may still hold the old.
        var containers = new int[Grids.Length][];
        for (int c = 0; c < Grids.Length; c++)
        {
            var members = Grids[c];
            var indices = new int[members.Count];
            for (int k = 0; k < indices.Length; k++)
                indices[k] = m_ExternalToInternal[members[k]];
            containers[c] = indices;
        }
        GridsContainers = containers;
        m_CullObbs = [.. m_DecalObbs];
        m_CullOrder = [.. m_InternalToExternal];
    }
}

/// <summary>
/// A decal painted on the terrain: the object's unit cube, seen from above, is where <see cref="DecalMaterial"/>
/// (its colour, times its main texture when it has one) covers the ground. It registers with the terrain's decal
/// manager while enabled.
/// </summary>
public sealed class Decalproxy : Behaviour
{
#pragma warning disable CA1051, IDE1006 // Settings as content writes them.
    /// <summary>The material painted into the pages.</summary>
    internal Material? DecalMaterial;

    /// <summary>The id the manager gave, or -1 while not registered.</summary>
    internal int externalId = -1;
#pragma warning restore CA1051, IDE1006

    DecalManager? m_Manager;
    Matrix4x4 m_Registered;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        m_Manager = DecalManager.Instance;
        externalId = m_Manager?.RegisterDecal(this) ?? -1;
        m_Registered = Transform.LocalToWorldMatrix;
    }

    /// <summary>A decal placed or moved after it registered (a spawned copy is placed after it wakes) is painted again where it went.</summary>
    protected override void LateUpdate()
    {
        if (m_Manager == null || !ReferenceEquals(m_Manager, DecalManager.Instance))
            return;
        var now = Transform.LocalToWorldMatrix;
        if (now == m_Registered)
            return;
        m_Registered = now;
        m_Manager.DecalMoved(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // Only the manager that gave the id takes it back: a newer manager's id of the same number is another decal's.
        if (m_Manager != null && ReferenceEquals(m_Manager, DecalManager.Instance))
            m_Manager.UnregisterDecal(externalId);
        m_Manager = null;
        externalId = -1;
    }
}
