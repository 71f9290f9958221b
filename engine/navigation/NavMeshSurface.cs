using System.Numerics;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxEngine.Navigation;

using Physics = VxEngine.Physics.Physics;

/// <summary>What a surface bakes from.</summary>
public enum CollectObjects
{
    /// <summary>Every collider of the layer mask, wherever it is.</summary>
    All = 0,

    /// <summary>Only what lies in the surface's volume (<see cref="NavMeshSurface.Center"/>, <see cref="NavMeshSurface.Size"/>).</summary>
    Volume = 1,
}

/// <summary>
/// Bakes a navigation mesh for one agent type from the physics world's colliders (the ones the player collides
/// with, of the layers in <see cref="LayerMask"/>) and shows it to queries and agents while it is enabled. The
/// mesh is placed at the surface's position and rotation.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    private static readonly List<NavMeshSurface> s_Active = new();
    private static Collider?[] s_All = new Collider?[1024];

    private NavMeshData? m_Data;
    private NavMeshBakeOperation? m_Bake;

    /// <summary>The surfaces enabled now, in the order they were enabled.</summary>
    public static IReadOnlyList<NavMeshSurface> ActiveSurfaces => s_Active;

    /// <summary>The agent type the mesh is for.</summary>
    public int AgentTypeID { get; set; }

    /// <summary>The layers whose colliders are baked.</summary>
    public int LayerMask { get; set; } = Physics.AllLayers;

    /// <summary>Whether everything is baked or only the volume.</summary>
    public CollectObjects CollectObjects { get; set; } = CollectObjects.Volume;

    /// <summary>The centre of the volume, in the surface's space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The size of the volume, in the surface's space.</summary>
    public Vector3 Size { get; set; } = new(10, 10, 10);

    /// <summary>Whether <see cref="VoxelSize"/> replaces the agent type's.</summary>
    public bool OverrideVoxelSize { get; set; }

    /// <summary>The voxel width of the bake, metres.</summary>
    public float VoxelSize { get; set; } = 0.5f / 3f;

    /// <summary>Whether <see cref="TileSize"/> replaces the agent type's.</summary>
    public bool OverrideTileSize { get; set; }

    /// <summary>The width of one tile, metres.</summary>
    public float TileSize { get; set; } = 64f;

    /// <summary>The mesh this surface shows; set it while the surface's data is removed, then add it.</summary>
    public NavMeshData? NavMeshData
    {
        get => m_Data;
        set => m_Data = value;
    }

    /// <summary>The bake running for this surface, if any.</summary>
    public NavMeshBakeOperation? CurrentBake => m_Bake is { IsDone: false } ? m_Bake : null;

    /// <summary>The agent type with this surface's overrides.</summary>
    public NavMeshBuildSettings GetBuildSettings()
    {
        var s = NavMesh.GetSettingsByID(AgentTypeID);
        if (OverrideVoxelSize)
            s = s with { OverrideVoxelSize = true, VoxelSize = VoxelSize };
        if (OverrideTileSize)
            s = s with { OverrideTileSize = true, TileSize = TileSize };
        return s;
    }

    /// <summary>Shows the data to queries and agents.</summary>
    public void AddData()
    {
        if (m_Data is not null)
            NavMesh.AddNavMeshData(m_Data);
    }

    /// <summary>Hides the data from queries and agents.</summary>
    public void RemoveData()
    {
        if (m_Data is not null)
            NavMesh.RemoveNavMeshData(m_Data);
    }

    /// <summary>Bakes the whole volume now and shows the result.</summary>
    public void BuildNavMesh()
    {
        var data =
            m_Data is { } d && d.AgentTypeID == AgentTypeID ? d : new NavMeshData(AgentTypeID);
        UpdateNavMesh(data).Complete();
        if (!ReferenceEquals(data, m_Data))
        {
            RemoveData();
            m_Data = data;
        }
        if (IsActiveAndEnabled)
            AddData();
    }

    /// <summary>
    /// Bakes the whole volume into <paramref name="data"/> on the workers; the data moves to the surface's
    /// position and rotation, and its new mesh takes the old one's place when the bake is done. A bake of this
    /// surface still running is cancelled.
    /// </summary>
    public NavMeshBakeOperation UpdateNavMesh(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_Bake?.Cancel();
        if (!IsNamedFor(data))
            data.Name = $"navigation surface \"{Name}\"";
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        m_Bake = new NavMeshBakeOperation(
            data,
            GetBuildSettings(),
            Volume(position, rotation),
            LayerMask,
            null,
            position,
            rotation
        );
        return m_Bake;
    }

    /// <summary>
    /// Bakes again, on the workers, the tiles of the current mesh under <paramref name="worldBox"/> (a crate
    /// dropped, a door shut); null when the surface has no mesh yet.
    /// </summary>
    public NavMeshBakeOperation? Rebake(Bounds worldBox)
    {
        if (m_Data is null || m_Data.m_Mesh == 0)
            return null;
        return new NavMeshBakeOperation(
            m_Data,
            GetBuildSettings(),
            default,
            LayerMask,
            worldBox,
            m_Data.Position,
            m_Data.Rotation
        );
    }

    // Whether the data already carries this surface's name: a surface baked again and again into the same data
    // keeps the name it gave it the first time.
    private bool IsNamedFor(NavMeshData data)
    {
        const string Before = "navigation surface \"";
        var name = data.Name.AsSpan();
        var own = Name.AsSpan();
        return name.Length == Before.Length + own.Length + 1
            && name.StartsWith(Before, StringComparison.Ordinal)
            && name.Slice(Before.Length, own.Length).SequenceEqual(own)
            && name[^1] == '"';
    }

    /// <summary>Stops a bake of this surface that is running.</summary>
    public void CancelBake() => m_Bake?.Cancel();

    // The bake volume in the data's space: the surface's box, or the bounds of every collider of the mask.
    private Bounds Volume(Vector3 position, Quaternion rotation)
    {
        if (CollectObjects == CollectObjects.Volume)
            return new Bounds(Center, Vector3.Abs(Size));
        Physics.SyncTransforms();
        int n;
        while (
            (
                n = Physics.OverlapBoxNonAlloc(
                    Vector3.Zero,
                    new Vector3(1e5f),
                    s_All,
                    Quaternion.Identity,
                    LayerMask,
                    QueryTriggerInteraction.Ignore
                )
            ) == s_All.Length
        )
            s_All = new Collider?[s_All.Length * 2];
        if (n == 0)
            return new Bounds(Center, Vector3.One);
        Matrix4x4.Invert(NavMeshBakeOperation.Pose(position, rotation), out var toLocal);
        var b = s_All[0]!.Bounds.Transformed(toLocal);
        for (int i = 1; i < n; i++)
            b.Encapsulate(s_All[i]!.Bounds.Transformed(toLocal));
        Array.Clear(s_All, 0, n);
        b.Encapsulate(b.Max + Vector3.One);
        b.Encapsulate(b.Min - Vector3.One);
        return b;
    }

    /// <summary>Shows its data.</summary>
    protected override void OnEnable()
    {
        s_Active.Add(this);
        AddData();
    }

    /// <summary>Hides its data.</summary>
    protected override void OnDisable()
    {
        s_Active.Remove(this);
        RemoveData();
    }
}
