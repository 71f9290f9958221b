/*
 * Declares the calling boundary between the C# navigation code and the native library: structs
 * that both sides address in place, and the functions that take pointers to them. Meshes and
 * crowds are plain nint handles: nav_mesh_create yields the one that the tile and query functions
 * take, and nav_crowd_create builds on it to yield the one for the other nav_crowd functions.
 * Install runs when the module loads, ahead of the first import call. Nothing here checks an
 * argument or turns a returned int into an exception, so callers do both.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VxEngine.Navigation;

/// <summary>How one tile is baked, as the native bake reads it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativeBakeConfig
{
    /// <summary>
    /// Field order and types are the contract with the native struct. Each field is made of 4-byte
    /// parts, so there is no padding: two vectors (24 bytes), ten floats (40) and three ints (12)
    /// make 76, with TileX at offset 64. Reordering or resizing a field here alone shifts what
    /// native code reads after it.
    /// </summary>
    internal Vector3 Min;
    internal Vector3 Max;
    internal float CellSize;
    internal float CellHeight;
    internal float AgentHeight;
    internal float AgentRadius;
    internal float AgentClimb;
    internal float AgentSlope;
    internal float MinRegionArea;
    internal float MergeRegionArea;
    internal float MaxEdgeLength;
    internal float MaxError;
    internal int TileX;
    internal int TileZ;
    internal int MaxPolys;
}

/// <summary>An off-mesh link as the native bake reads it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativeLink
{
    internal Vector3 Start;
    internal Vector3 End;
    internal float Radius;
    /// <summary>
    /// An int, not a bool, because a C# bool takes one byte behind a pointer; four bytes keep Area
    /// at offset 32 and the array stride at 40.
    /// </summary>
    internal int Bidirectional;
    internal int Area;
    internal uint UserId;
}

/// <summary>One crowd agent's state after an update.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativeAgentState
{
    internal Vector3 Position;
    internal Vector3 Velocity;
    internal Vector3 Target;
    internal float Remaining;
    internal int Active;
    /// <summary>
    /// Compared with StateInvalid and StateOffMesh, while TargetState has its own constants.
    /// </summary>
    internal int State;
    internal int TargetState;
    internal int Partial;
    internal int Corners;
    internal uint OffMeshUserId;
}

/// <summary>What a crowd agent is told.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativeAgentParams
{
    internal float Radius;
    internal float Height;
    internal float MaxAcceleration;
    internal float MaxSpeed;
    internal float SeparationWeight;
    /// <summary>
    /// A set of bits; AllUpdateFlags is 1 + 2 + 4 + 8 + 16 = 31.
    /// </summary>
    internal int UpdateFlags;
    internal int AvoidanceType;
    internal int AutoBraking;
}

/// <summary>vxnative's navigation functions: the flat interface over Recast, Detour and Detour's crowd.</summary>
internal static unsafe class NavigationNative
{
    private const string Lib = "vxnative";

    // Crowd agents' state values.
    public const int StateInvalid = 0;
    public const int StateOffMesh = 2;
    /// <summary>
    /// The target constants number TargetState separately: 2 is StateOffMesh in one field and
    /// TargetValid in the other.
    /// </summary>
    public const int TargetFailed = 1;
    public const int TargetValid = 2;

    // Turns anticipated, visibility and topology optimised, separation and avoidance.
    public const int AllUpdateFlags = 1 | 2 | 4 | 8 | 16;

#pragma warning disable CA2255 // a module initializer is the one place early enough for the resolver
    /// <summary>
    /// The runtime looks a library up at the first call into it, and a failed lookup throws, so the
    /// resolver has to be registered before then.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => VxNativeLibrary.ResolveFor(typeof(NavigationNative).Assembly);

    /// <summary>
    /// The result comes back through outData and outSize as native memory that the garbage
    /// collector does not track.
    /// </summary>
    [DllImport(Lib)]
    public static extern int nav_bake_tile(
        NativeBakeConfig* cfg,
        Vector3* verts,
        int nverts,
        int* tris,
        byte* areas,
        int ntris,
        NativeLink* links,
        int nlinks,
        byte** outData,
        int* outSize
    );

    [DllImport(Lib)]
    public static extern void nav_free(nint data);

    [DllImport(Lib)]
    public static extern nint nav_mesh_create(
        Vector3* origin,
        float tileSize,
        int maxTiles,
        int maxPolys,
        int maxNodes
    );

    [DllImport(Lib)]
    public static extern void nav_mesh_destroy(nint mesh);

    [DllImport(Lib)]
    public static extern int nav_tile_check(byte* data, int size, int maxPolys, int x, int z);

    [DllImport(Lib)]
    public static extern int nav_mesh_add_tile(nint mesh, byte* data, int size, int x, int z);

    /// <summary>
    /// Unlike nav_mesh_add_tile, this takes no tile coordinates.
    /// </summary>
    [DllImport(Lib)]
    public static extern int nav_mesh_put_tile(nint mesh, nint data, int size);

    [DllImport(Lib)]
    public static extern void nav_mesh_remove_tile(nint mesh, int x, int z);

    [DllImport(Lib)]
    public static extern int nav_mesh_max_tiles(nint mesh);

    [DllImport(Lib)]
    public static extern int nav_mesh_tile(
        nint mesh,
        int index,
        byte** data,
        int* x,
        int* z,
        int* polys
    );

    [DllImport(Lib)]
    public static extern void nav_mesh_set_area_cost(nint mesh, int area, float cost);

    /// <summary>
    /// polys is bounded by maxPolys, while corners and flags share maxCorners, so flags needs as
    /// many elements as corners. NavMeshPath holds 512 and 128, and tests bit 4 of a corner's flag
    /// for an off-mesh link. Managed arrays must stay pinned during the call.
    /// </summary>
    [DllImport(Lib)]
    public static extern int nav_find_path(
        nint mesh,
        Vector3* start,
        Vector3* end,
        Vector3* extents,
        int include,
        uint* polys,
        int maxPolys,
        Vector3* corners,
        byte* flags,
        int maxCorners,
        int* ncorners,
        int* npolys
    );

    [DllImport(Lib)]
    public static extern int nav_nearest(
        nint mesh,
        Vector3* p,
        Vector3* extents,
        int include,
        Vector3* result,
        int* area
    );

    [DllImport(Lib)]
    public static extern int nav_raycast(
        nint mesh,
        Vector3* start,
        Vector3* end,
        Vector3* extents,
        int include,
        Vector3* position,
        Vector3* normal
    );

    [DllImport(Lib)]
    public static extern int nav_mesh_edges(nint mesh, float* segments, int max);

    [DllImport(Lib)]
    public static extern long nav_bench_paths(
        nint mesh,
        Vector3* starts,
        Vector3* ends,
        int count,
        Vector3* extents
    );

    [DllImport(Lib)]
    public static extern nint nav_crowd_create(nint mesh, int maxAgents, float maxRadius);

    [DllImport(Lib)]
    public static extern void nav_crowd_destroy(nint crowd);

    [DllImport(Lib)]
    public static extern int nav_crowd_add(nint crowd, Vector3* pos, NativeAgentParams* p);

    [DllImport(Lib)]
    public static extern void nav_crowd_remove(nint crowd, int index);

    [DllImport(Lib)]
    public static extern void nav_crowd_set_params(nint crowd, int index, NativeAgentParams* p);

    [DllImport(Lib)]
    public static extern int nav_crowd_set_target(
        nint crowd,
        int index,
        Vector3* pos,
        Vector3* extents
    );

    [DllImport(Lib)]
    public static extern void nav_crowd_reset_target(nint crowd, int index);

    [DllImport(Lib)]
    public static extern void nav_crowd_move(nint crowd, int index, Vector3* pos);

    [DllImport(Lib)]
    public static extern void nav_crowd_set_area_cost(nint crowd, int area, float cost);

    [DllImport(Lib)]
    public static extern void nav_crowd_update(nint crowd, float dt);

    /// <summary>
    /// Fills the caller's array directly, in elements of 64 bytes.
    /// </summary>
    [DllImport(Lib)]
    public static extern int nav_crowd_read(nint crowd, NativeAgentState* states, int max);
}
