namespace VxEngine.Rendering;

/// <summary>
/// A component that draws with an ordered array of materials, one per sub-mesh (the last serves the rest). Its
/// materials are usually shared assets; <see cref="InstanceMaterials"/> gives it copies of its own to change,
/// made on first request and destroyed with the renderer.
/// </summary>
public abstract class MaterialRenderer : Behaviour
{
    /// <summary>The per-object shadow lights whose slices this renderer receives in the camera being drawn, a bit each.</summary>
    internal int m_PerObjectReceiverMask;

    Material[] m_Materials = [];
    List<Material>? m_Instances;

    // The id of the renderer the list belongs to: a copied renderer starts with its original's fields.
    int m_InstancesOwnerId;

    /// <summary>The renderer on a scene object, or none: how scripts reach one.</summary>
    public static MaterialRenderer? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<MaterialRenderer>();
    }

    /// <summary>The first material; null draws with <see cref="Material.Default"/>.</summary>
    public Material? Material
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set
        {
            if (value == null)
            {
                m_Materials = [];
                return;
            }
            // One array of one for the renderer's own, refilled each time: a panel whose picture changes again
            // and again sets its material again and again. A copied renderer starts with its original's fields.
            if (m_OneOwnerId != InstanceId || m_One == null)
            {
                m_One = new Material[1];
                m_OneOwnerId = InstanceId;
            }
            m_One[0] = value;
            m_Materials = m_One;
        }
    }

    Material[]? m_One;
    int m_OneOwnerId;

    /// <summary>
    /// The materials drawn with, one per sub-mesh. The array is the renderer's: setting one makes the renderer
    /// draw with exactly that array, and changes to its elements show.
    /// </summary>
    public Material[] Materials
    {
        get => m_Materials;
        set => m_Materials = value ?? [];
    }

    /// <summary>
    /// This renderer's own copies of its materials: on the first request each shared material is replaced by a
    /// copy that only this renderer draws with; later requests return the same array while its materials stay
    /// this renderer's copies. The copies are destroyed with the renderer. Missing materials stay missing.
    /// </summary>
    public Material[] InstanceMaterials
    {
        get
        {
            ThrowIfDestroyed();
            bool allOwn = true;
            foreach (var m in m_Materials)
                if (EngineObject.IsAlive(m) && !OwnsInstance(m))
                {
                    allOwn = false;
                    break;
                }
            if (allOwn)
                return m_Materials;
            var copies = new Material[m_Materials.Length];
            for (int i = 0; i < copies.Length; i++)
            {
                var m = m_Materials[i];
                copies[i] = !EngineObject.IsAlive(m) || OwnsInstance(m) ? m : MakeInstance(m);
            }
            m_Materials = copies;
            return copies;
        }
    }

    /// <summary>Whether <paramref name="material"/> is a live copy that this renderer made of a shared material.</summary>
    public bool OwnsInstance(Material? material) =>
        EngineObject.IsAlive(material) && ReferenceEquals(material.InstanceOwner, this);

    /// <summary>Instance copies this renderer made that are still alive.</summary>
    public int InstanceMaterialCount
    {
        get
        {
            int n = 0;
            if (m_InstancesOwnerId == InstanceId && m_Instances != null)
                foreach (var m in m_Instances)
                    if (EngineObject.IsAlive(m))
                        n++;
            return n;
        }
    }

    Material MakeInstance(Material shared)
    {
        // A copied renderer starts with its original's list: it owns none of those copies.
        if (m_InstancesOwnerId != InstanceId)
        {
            m_InstancesOwnerId = InstanceId;
            m_Instances = null;
        }
        var copy = new Material(shared) { Name = InstanceName(shared.Name) };
        copy.InstanceOwner = this;
        // Copies destroyed before the renderer are dropped, so a long-lived renderer does not keep them all.
        m_Instances?.RemoveAll(m => !EngineObject.IsAlive(m));
        (m_Instances ??= []).Add(copy);
        return copy;
    }

    // Copies' names, each made once for its shared material's name: objects spawned again and again copy the same
    // few materials. Names made at run time could be endless, so the map starts again past a bound.
    static readonly Dictionary<string, string> s_InstanceNames = new(StringComparer.Ordinal);
    const int InstanceNamesKept = 1024;

    static string InstanceName(string shared)
    {
        if (s_InstanceNames.TryGetValue(shared, out var name))
            return name;
        if (s_InstanceNames.Count >= InstanceNamesKept)
            s_InstanceNames.Clear();
        name = shared + " (Instance)";
        s_InstanceNames[shared] = name;
        return name;
    }

    /// <summary>
    /// Bits that say which rendering layers the renderer is in, for passes that pick renderers by layer. 1 by
    /// default.
    /// </summary>
    public uint RenderingLayerMask { get; set; } = 1;

    /// <summary>Whether the slot is there but holds no material: its sub-mesh is not drawn.</summary>
    internal bool IsEmptySlot(int subMesh) =>
        subMesh < m_Materials.Length && !EngineObject.IsAlive(m_Materials[subMesh]);

    /// <summary>Whether any of the renderer's materials casts shadows (none is switched off by its "ShadowCaster" pass).</summary>
    internal bool CastsShadowsByMaterial
    {
        get
        {
            if (m_Materials.Length == 0)
                return true;
            foreach (var m in m_Materials)
                if (EngineObject.IsAlive(m) && m.CastsShadows)
                    return true;
            return false;
        }
    }

    internal Material MaterialFor(int subMesh)
    {
        if (m_Materials.Length == 0)
            return Material.Default;
        var m = m_Materials[Math.Min(subMesh, m_Materials.Length - 1)];
        return EngineObject.IsAlive(m) ? m : Material.Default;
    }

    /// <summary>Destroys the instance copies this renderer made; a derived renderer calls this from its own.</summary>
    protected override void OnDestroy()
    {
        if (m_InstancesOwnerId != InstanceId || m_Instances == null)
            return;
        foreach (var m in m_Instances)
            if (OwnsInstance(m))
                EngineObject.DestroyNow(m);
        m_Instances = null;
    }
}
