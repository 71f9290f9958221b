using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Navigation;

/// <summary>
/// A baked navigation mesh for one agent type: square tiles over the volume it was baked in, placed in the world
/// at <see cref="Position"/> and <see cref="Rotation"/>. Queries and agents see it once it is added
/// (<see cref="NavMesh.AddNavMeshData"/>). Bakes fill it (<see cref="NavMeshSurface"/>) and the baked navigation
/// file keeps it (<see cref="ToBytes"/>, <see cref="Load"/>). Main thread only.
/// </summary>
public sealed unsafe partial class NavMeshData : IDisposable
{
    // Detour's polygon reference leaves 22 bits to tiles and polygons together.
    internal const int MaxTiles = 4096;
    private const int ReferenceBits = 22;
    private const int QueryNodes = 4096;

    private Vector3 m_Position;
    private Quaternion m_Rotation = Quaternion.Identity;
    private Matrix4x4 m_ToWorld = Matrix4x4.Identity;
    private Matrix4x4 m_ToLocal = Matrix4x4.Identity;
    private bool m_Posed;

    internal nint m_Mesh;
    internal Vector3 m_Origin;
    internal int m_TilesX;
    internal int m_TilesZ;
    internal float m_TileSize;
    internal int m_MaxPolys;
    internal NavMeshBuildSettings m_Settings;
    internal bool m_Added;

    /// <summary>Empty data for an agent type: no tiles until a bake or a file fills it.</summary>
    public NavMeshData(int agentTypeID = 0)
    {
        AgentTypeID = agentTypeID;
        m_Settings = NavMesh.GetSettingsByID(agentTypeID);
    }

    /// <summary>The agent type whose mesh this is.</summary>
    public int AgentTypeID { get; }

    /// <summary>A name for messages: the file it came from, or the surface that baked it.</summary>
    public string Name { get; set; } = "navigation data";

    /// <summary>Where the mesh sits in the world.</summary>
    public Vector3 Position
    {
        get => m_Position;
        set
        {
            NavMesh.CheckFinite(value, "NavMeshData.Position");
            m_Position = value;
            Pose();
        }
    }

    /// <summary>How the mesh is turned in the world.</summary>
    public Quaternion Rotation
    {
        get => m_Rotation;
        set
        {
            m_Rotation = Quaternion.Normalize(value);
            Pose();
        }
    }

    /// <summary>The volume the mesh was baked in, in its own space (before <see cref="Position"/> and <see cref="Rotation"/>).</summary>
    public Bounds SourceBounds { get; internal set; }

    /// <summary>Whether queries and agents see it now.</summary>
    public bool IsAdded => m_Added;

    /// <summary>The tiles that hold polygons.</summary>
    public int TileCount => Count(out _);

    /// <summary>The polygons of every tile.</summary>
    public int PolygonCount
    {
        get
        {
            Count(out int polygons);
            return polygons;
        }
    }

    private int Count(out int polygons)
    {
        polygons = 0;
        if (m_Mesh == 0)
            return 0;
        int tiles = 0;
        int max = NavigationNative.nav_mesh_max_tiles(m_Mesh);
        for (int i = 0; i < max; i++)
        {
            byte* d;
            int x,
                z,
                polys;
            if (NavigationNative.nav_mesh_tile(m_Mesh, i, &d, &x, &z, &polys) > 0)
            {
                tiles++;
                polygons += polys;
            }
        }
        return tiles;
    }

    /// <summary>Whether a world point lies over the baked volume (height not tested).</summary>
    public bool Covers(Vector3 world)
    {
        var p = ToLocal(world);
        var b = SourceBounds;
        return m_Mesh != 0 && p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z;
    }

    /// <summary>The world bounds of the baked volume.</summary>
    public Bounds WorldBounds => SourceBounds.Transformed(m_ToWorld);

    internal Vector3 ToLocal(Vector3 world) =>
        m_Posed ? Vector3.Transform(world, m_ToLocal) : world;

    internal Vector3 ToWorld(Vector3 local) =>
        m_Posed ? Vector3.Transform(local, m_ToWorld) : local;

    internal Vector3 DirectionToWorld(Vector3 local) =>
        m_Posed ? Vector3.TransformNormal(local, m_ToWorld) : local;

    internal Matrix4x4 WorldToLocal => m_ToLocal;

    // How far from a point queries look for the mesh.
    internal Vector3 Extents =>
        new(
            MathF.Max(m_Settings.AgentRadius * 2f, 1f),
            MathF.Max(m_Settings.AgentHeight, 2f),
            MathF.Max(m_Settings.AgentRadius * 2f, 1f)
        );

    private void Pose()
    {
        m_ToWorld = NavMeshBakeOperation.Pose(m_Position, m_Rotation);
        Matrix4x4.Invert(m_ToWorld, out m_ToLocal);
        m_Posed = m_Position != Vector3.Zero || m_Rotation != Quaternion.Identity;
    }

    /// <summary>
    /// A new, empty mesh of tiles over <paramref name="volume"/> (in the data's space); the old mesh and the agents'
    /// places on it go. Throws naming the data when the volume needs more tiles than a mesh holds.
    /// </summary>
    internal nint CreateMesh(
        Bounds volume,
        float tileSize,
        out int tilesX,
        out int tilesZ,
        out int maxPolys
    )
    {
        tilesX = Math.Max(1, (int)MathF.Ceiling(volume.Size.X / tileSize - 1e-4f));
        tilesZ = Math.Max(1, (int)MathF.Ceiling(volume.Size.Z / tileSize - 1e-4f));
        long tiles = (long)tilesX * tilesZ;
        if (tiles > MaxTiles)
            throw new InvalidOperationException(
                $"{Name}: a volume of {tilesX} by {tilesZ} tiles of {tileSize} m is more than {MaxTiles} tiles; use larger tiles or a smaller volume"
            );
        int tileBits = 0;
        while ((1 << tileBits) < tiles)
            tileBits++;
        maxPolys = 1 << Math.Min(ReferenceBits - tileBits, 16);
        var origin = new Vector3(volume.Min.X, 0, volume.Min.Z);
        var mesh = NavigationNative.nav_mesh_create(
            &origin,
            tileSize,
            (int)tiles,
            maxPolys,
            QueryNodes
        );
        if (mesh == 0)
            throw new InvalidOperationException($"{Name}: the navigation mesh could not be made");
        NavMesh.ApplyAreaCosts(mesh);
        return mesh;
    }

    /// <summary>Puts <paramref name="mesh"/> in place of the current one, with its grid; agents find their places again.</summary>
    internal void SwapMesh(
        nint mesh,
        Bounds volume,
        float tileSize,
        int tilesX,
        int tilesZ,
        int maxPolys
    )
    {
        DropCrowd();
        if (m_Mesh != 0)
            NavigationNative.nav_mesh_destroy(m_Mesh);
        m_Mesh = mesh;
        SourceBounds = volume;
        m_Origin = new Vector3(volume.Min.X, 0, volume.Min.Z);
        m_TileSize = tileSize;
        m_TilesX = tilesX;
        m_TilesZ = tilesZ;
        m_MaxPolys = maxPolys;
    }

    /// <summary>Frees the mesh; the data is taken out of the queries first.</summary>
    public void Dispose()
    {
        if (m_Added)
            NavMesh.RemoveNavMeshData(this);
        Free();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees the native mesh if the data was never disposed.</summary>
    ~NavMeshData() => Free();

    private void Free()
    {
        FreeCrowd();
        if (m_Mesh != 0)
            NavigationNative.nav_mesh_destroy(m_Mesh);
        m_Mesh = 0;
    }
}
