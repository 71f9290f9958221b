using System.Numerics;
using VxEngine;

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
            Grids[i] = [];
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
    public Material? DecalMaterial;

    /// <summary>The id the manager gave, or -1 while not registered.</summary>
    public int externalId = -1;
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
