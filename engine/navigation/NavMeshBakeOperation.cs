using System.Numerics;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxEngine.Navigation;

using Physics = VxEngine.Physics.Physics;

/// <summary>
/// A bake of some tiles of a navigation mesh: the whole volume (a new mesh that takes the old one's place when it
/// is done) or the tiles under a box (each replaced in place). The main thread reads the colliders of a few tiles
/// at a time and workers bake them, so that no frame stalls; the navigation step finishes it. In a repeatable run
/// the bake is done at its first step.
/// </summary>
public sealed unsafe class NavMeshBakeOperation
{
    private const int WaveSize = 8;

    private sealed class Tile
    {
        internal int X;
        internal int Z;
        internal NativeBakeConfig Config;
        internal readonly ColliderTriangles Geometry = new();
        internal NativeLink[] Links = new NativeLink[4];
        internal int LinkCount;
        internal nint Data;
        internal int Size;
        internal int Code;
    }

    private static Collider?[] s_Colliders = new Collider?[256];

    // Tiles, with the triangles they collected, go back here when their bake ends, so that the next bake (a crate
    // dropped, a walker's path) collects into room that has already grown. A few bakes' waves are kept.
    private const int SpareTilesKept = 4 * WaveSize;
    private static readonly Stack<Tile> s_SpareTiles = new(SpareTilesKept);

    // A bake's list of tiles to do and its wave: given back when it ends, with its tiles, so that the bakes after
    // the first (a walker's next path, an obstacle dropped again) make only their own operation.
    private sealed class WorkLists
    {
        internal readonly List<(int X, int Z)> Todo = new();
        internal readonly Tile?[] Wave = new Tile?[WaveSize];
    }

    private const int SpareListsKept = 4;
    private static readonly Stack<WorkLists> s_SpareLists = new(SpareListsKept);

    private readonly NavMeshData m_Data;
    private readonly NavMeshBuildSettings m_Settings;
    private readonly Bounds m_Volume;
    private readonly int m_LayerMask;
    private readonly bool m_Full;
    private readonly WorkLists m_Lists;
    private readonly List<(int X, int Z)> m_Todo;
    private readonly Tile?[] m_Wave;
    private readonly int m_TileCount;
    private int m_WaveCount;
    private int m_Next;
    private int m_Baked;
    private JobHandle m_Job;
    private bool m_Running;
    private bool m_Canceled;

    private nint m_Mesh;
    private readonly float m_TileSize;
    private int m_TilesX;
    private int m_TilesZ;
    private int m_MaxPolys;
    private Vector3 m_Origin;

    // Where the mesh being baked sits: a whole bake takes its new place only when it is done.
    private readonly Vector3 m_Position;
    private readonly Quaternion m_Rotation;
    private readonly Matrix4x4 m_ToWorld;
    private readonly Matrix4x4 m_ToLocal;

    internal NavMeshBakeOperation(
        NavMeshData data,
        NavMeshBuildSettings settings,
        Bounds volume,
        int layerMask,
        Bounds? box,
        Vector3 position,
        Quaternion rotation
    )
    {
        lock (s_SpareLists)
            m_Lists = s_SpareLists.TryPop(out var lists) ? lists : new WorkLists();
        m_Todo = m_Lists.Todo;
        m_Wave = m_Lists.Wave;
        m_Data = data;
        m_Settings = settings;
        m_LayerMask = layerMask;
        m_Position = position;
        m_Rotation = Quaternion.Normalize(rotation);
        m_ToWorld = Pose(m_Position, m_Rotation);
        Matrix4x4.Invert(m_ToWorld, out m_ToLocal);
        if (box is null)
        {
            m_Full = true;
            m_Volume = volume;
            m_TileSize = settings.EffectiveTileSize;
            m_Mesh = data.CreateMesh(
                volume,
                m_TileSize,
                out m_TilesX,
                out m_TilesZ,
                out m_MaxPolys
            );
            m_Origin = new Vector3(volume.Min.X, 0, volume.Min.Z);
            for (int z = 0; z < m_TilesZ; z++)
            for (int x = 0; x < m_TilesX; x++)
                m_Todo.Add((x, z));
        }
        else
        {
            m_Volume = data.SourceBounds;
            m_TileSize = data.m_TileSize;
            m_TilesX = data.m_TilesX;
            m_TilesZ = data.m_TilesZ;
            m_MaxPolys = data.m_MaxPolys;
            m_Origin = data.m_Origin;
            var local = box.Value.Transformed(m_ToLocal);
            int x0 = Math.Max(0, (int)MathF.Floor((local.Min.X - m_Origin.X) / m_TileSize));
            int z0 = Math.Max(0, (int)MathF.Floor((local.Min.Z - m_Origin.Z) / m_TileSize));
            int x1 = Math.Min(
                m_TilesX - 1,
                (int)MathF.Floor((local.Max.X - m_Origin.X) / m_TileSize)
            );
            int z1 = Math.Min(
                m_TilesZ - 1,
                (int)MathF.Floor((local.Max.Z - m_Origin.Z) / m_TileSize)
            );
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                m_Todo.Add((x, z));
        }
        m_TileCount = m_Todo.Count;
        NavMesh.Track(this);
    }

    /// <summary>The data being baked.</summary>
    public NavMeshData Data => m_Data;

    /// <summary>Whether the bake has ended (finished, or cancelled and cleaned up).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Whether it was cancelled; a cancelled bake changes nothing.</summary>
    public bool IsCanceled => m_Canceled;

    /// <summary>The share of its tiles baked, 0..1.</summary>
    public float Progress => m_TileCount == 0 ? 1f : (float)m_Baked / m_TileCount;

    /// <summary>The tiles it bakes.</summary>
    public int TileCount => m_TileCount;

    /// <summary>Tiles that failed, with why; the mesh keeps what it had there.</summary>
    public string? Error { get; private set; }

    /// <summary>Stops the bake: what is baking is thrown away at the next step, and the mesh stays as it was.</summary>
    public void Cancel() => m_Canceled = true;

    /// <summary>Bakes what is left now, on the workers and this thread, and finishes.</summary>
    public void Complete()
    {
        while (!Poll())
            if (m_Running)
                m_Job.Complete();
    }

    /// <summary>Waits for work in flight and frees what it made (a reset).</summary>
    internal void Finish()
    {
        m_Canceled = true;
        Complete();
    }

    /// <summary>One step of the bake on the main thread; true when it has ended.</summary>
    internal bool Poll()
    {
        while (!IsDone)
        {
            if (m_Running)
            {
                if (!m_Job.IsCompleted)
                    return false;
                m_Running = false;
                var failure = m_Job.Failure;
                m_Job = default;
                ApplyWave(failure);
            }
            if (m_Canceled || m_Next >= m_TileCount)
            {
                End();
                return true;
            }
            CollectWave();
            m_Job = Jobs.ScheduleParallelFor(m_WaveCount, 1, static (i, op) => op.BakeOne(i), this);
            m_Running = true;
        }
        return true;
    }

    private void End()
    {
        if (m_Full && m_Mesh != 0)
        {
            if (m_Canceled)
                NavigationNative.nav_mesh_destroy(m_Mesh);
            else
            {
                m_Data.Position = m_Position;
                m_Data.Rotation = m_Rotation;
                m_Data.SwapMesh(m_Mesh, m_Volume, m_TileSize, m_TilesX, m_TilesZ, m_MaxPolys);
            }
            m_Mesh = 0;
        }
        GiveBackTiles();
        IsDone = true;
        if (Error is not null)
            EngineLog.Warning($"{m_Data.Name}: {Error}");
    }

    private static Tile TakeTile()
    {
        lock (s_SpareTiles)
            return s_SpareTiles.TryPop(out var t) ? t : new Tile();
    }

    // At the end, when no wave is in flight; nothing reads the lists after it.
    private void GiveBackTiles()
    {
        lock (s_SpareTiles)
            for (int i = 0; i < m_Wave.Length; i++)
            {
                if (m_Wave[i] is not { } t)
                    continue;
                m_Wave[i] = null;
                if (s_SpareTiles.Count < SpareTilesKept)
                    s_SpareTiles.Push(t);
            }
        m_Todo.Clear();
        lock (s_SpareLists)
            if (s_SpareLists.Count < SpareListsKept)
                s_SpareLists.Push(m_Lists);
    }

    internal static Matrix4x4 Pose(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private void CollectWave()
    {
        Physics.SyncTransforms();
        m_WaveCount = Math.Min(WaveSize, m_TileCount - m_Next);
        float cs = m_Settings.EffectiveVoxelSize;
        float border = (MathF.Ceiling(m_Settings.AgentRadius / cs) + 3) * cs;
        for (int i = 0; i < m_WaveCount; i++)
        {
            var (x, z) = m_Todo[m_Next++];
            // Taken as needed: a rebake of one box usually needs one tile.
            var t = m_Wave[i] ??= TakeTile();
            t.X = x;
            t.Z = z;
            t.Data = 0;
            t.Size = 0;
            t.Code = 0;
            var min = new Vector3(
                m_Origin.X + x * m_TileSize,
                m_Volume.Min.Y,
                m_Origin.Z + z * m_TileSize
            );
            var max = new Vector3(min.X + m_TileSize, m_Volume.Max.Y, min.Z + m_TileSize);
            t.Config = new NativeBakeConfig
            {
                Min = min,
                Max = max,
                CellSize = cs,
                CellHeight = MathF.Max(cs * 0.5f, 0.02f),
                AgentHeight = m_Settings.AgentHeight,
                AgentRadius = m_Settings.AgentRadius,
                AgentClimb = m_Settings.AgentClimb,
                AgentSlope = m_Settings.AgentSlope,
                MinRegionArea = m_Settings.MinRegionArea,
                MergeRegionArea = 20f,
                MaxEdgeLength = 12f,
                MaxError = 1.3f,
                TileX = x,
                TileZ = z,
                MaxPolys = m_MaxPolys,
            };
            var clip = Bounds.FromMinMax(
                min - new Vector3(border, m_Settings.AgentClimb, border),
                max + new Vector3(border, m_Settings.AgentClimb, border)
            );
            Collect(t, clip);
        }
    }

    // The colliders physics holds under the tile, as triangles in the data's space, and the links near it.
    private void Collect(Tile t, Bounds clip)
    {
        t.Geometry.Clear();
        t.LinkCount = 0;
        var center = Vector3.Transform(clip.Center, m_ToWorld);
        int n;
        while (
            (
                n = Physics.OverlapBoxNonAlloc(
                    center,
                    clip.Extents,
                    s_Colliders,
                    m_Rotation,
                    m_LayerMask,
                    QueryTriggerInteraction.Ignore
                )
            ) == s_Colliders.Length
        )
            s_Colliders = new Collider?[s_Colliders.Length * 2];
        var toLocal = m_ToLocal;
        for (int i = 0; i < n; i++)
        {
            var c = s_Colliders[i]!;
            s_Colliders[i] = null;
            int area = c.SceneObject.GetComponent<NavMeshArea>()?.Area ?? 0;
            byte tag = area == 1 ? (byte)255 : (byte)Math.Clamp(area, 0, NavMesh.AreaCount - 1);
            ColliderGeometry.Append(c, toLocal, clip, t.Geometry, tag);
        }
        var links = OffMeshLink.Active;
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var a = Vector3.Transform(link.StartPoint, m_ToLocal);
            var b = Vector3.Transform(link.EndPoint, m_ToLocal);
            if (!Inside(clip, a) && !Inside(clip, b))
                continue;
            if (t.LinkCount == t.Links.Length)
                Array.Resize(ref t.Links, t.Links.Length * 2);
            t.Links[t.LinkCount++] = new NativeLink
            {
                Start = a,
                End = b,
                Radius = MathF.Max(link.Radius, 0.05f),
                Bidirectional = link.BiDirectional ? 1 : 0,
                Area = Math.Clamp(link.Area, 0, NavMesh.AreaCount - 1),
                UserId = link.Id,
            };
        }
    }

    private static bool Inside(Bounds b, Vector3 p) =>
        p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z;

    // On a worker: one tile through Recast.
    private void BakeOne(int i)
    {
        var t = m_Wave[i]!;
        var g = t.Geometry;
        byte* data;
        int size;
        fixed (NativeBakeConfig* cfg = &t.Config)
        fixed (Vector3* v = g.Vertices)
        fixed (int* ix = g.Indices)
        fixed (byte* tags = g.Tags)
        fixed (NativeLink* links = t.Links)
            t.Code = NavigationNative.nav_bake_tile(
                cfg,
                v,
                g.VertexCount,
                ix,
                tags,
                g.TriangleCount,
                links,
                t.LinkCount,
                &data,
                &size
            );
        t.Data = (nint)data;
        t.Size = size;
    }

    private void ApplyWave(Exception? failure)
    {
        var mesh = m_Full ? m_Mesh : m_Data.m_Mesh;
        for (int i = 0; i < m_WaveCount; i++)
        {
            var t = m_Wave[i]!;
            m_Baked++;
            if (failure is not null)
                t.Code = -3;
            if (m_Canceled || mesh == 0)
            {
                if (t.Data != 0)
                    NavigationNative.nav_free(t.Data);
            }
            else if (t.Code == 0)
            {
                int fault = NavigationNative.nav_mesh_put_tile(mesh, t.Data, t.Size);
                if (fault != 0)
                    Error ??= $"tile ({t.X}, {t.Z}): {NavMeshData.TileFault(fault)}";
            }
            else if (t.Code == 1)
            {
                if (!m_Full)
                    NavigationNative.nav_mesh_remove_tile(mesh, t.X, t.Z);
            }
            else
                Error ??= t.Code switch
                {
                    -4 =>
                        $"tile ({t.X}, {t.Z}): more than {m_MaxPolys} polygons; use smaller tiles or larger voxels",
                    -1 => $"tile ({t.X}, {t.Z}): its voxels are too many (make the voxels larger)",
                    _ =>
                        $"tile ({t.X}, {t.Z}): the bake failed ({failure?.Message ?? "code " + t.Code})",
                };
            t.Data = 0;
        }
        m_WaveCount = 0;
    }
}
