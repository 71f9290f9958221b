using System.Collections;
using System.Numerics;
using ViDizurevoz.Core.Common;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace Game.Navigation;

/// <summary>A pending bake: who asked, on which surface, for which path.</summary>
public sealed class BakeRequest : RecyclableObject<BakeRequest>
{
    internal int viewId;
    internal Vector3 startPos;
    internal Vector3 endPos;
    internal NavMeshSurface? surface;

    public static BakeRequest CreateEx(
        int viewId,
        Vector3 startPos,
        Vector3 endPos,
        NavMeshSurface surface
    )
    {
        var r = Create();
        r.viewId = viewId;
        r.startPos = startPos;
        r.endPos = endPos;
        r.surface = surface;
        return r;
    }

    public override void Reset()
    {
        viewId = 0;
        surface = null;
    }
}

/// <summary>The scene's streamed terrain as the nav-mesh builder reads it: the colliders of the loaded tiles.</summary>
public interface INavTerrain
{
    IReadOnlyCollection<TerrainCollider> GetAllLoadedColliders();
}

/// <summary>
/// Bakes navigation meshes at run time, one small area at a time, round the path an object is about to walk.
/// Requests queue with the local player's first; the loaded terrain tiles under the area become temporary mesh
/// colliders, the surface's data is rebuilt over the area on the workers and swapped in at the end of a frame, and
/// the bake ends by naming its requester.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage(
    "Style",
    "IDE1006",
    Justification = "field names as the reference gives them"
)]
public sealed class DynamicNavmeshBuilder
{
    public const float Y_SIZE = 5f;
    public const float EXTEND_SIZE = 15f;
    public const string TEMP_TERRAIN_NAME = "Nav_TempTerrain";
    public const string TEMP_TERRAIN_MESH_NAME = "DynamicNavMeshBuilder Terrain";

    /// <summary>Finds the scene's terrain; the world layer installs it (none: no terrain is baked).</summary>
    [Hook(Default = nameof(NoTerrain))]
    public static Func<INavTerrain?> FindTerrain = NoTerrain;

    /// <summary>The default of <see cref="FindTerrain"/>: the start-up check tells an unset hook by it.</summary>
    internal static INavTerrain? NoTerrain() => null;

    /// <summary>Called with the requester's view id when its bake has ended.</summary>
    internal Action<int>? OnBakeEndCallback;

    private INavTerrain? m_VxTerrain;
    private readonly Stack<SceneObject> m_CacheTempTerrain = new();
    private readonly List<SceneObject> m_TempTerrains = new();
    private readonly List<Vector3> m_TempVertices = new();
    private readonly List<int> m_TempTriangles = new();
    private readonly WaitEndOfFrame m_CallbackYield = WaitEndOfFrame.Instance;
    private NavMeshSurface? m_CurrentSurface;
    private int m_CurrentBakingRequester;
    private BakeRequest? m_PlayerBakeRequest;
    private readonly Queue<int> m_BakeRequestQueue = new();
    private readonly Dictionary<int, BakeRequest> m_AllBakeRequests = new();
    private NavMeshBakeOperation? m_Operation;
    private float[,] m_Heights = new float[0, 0];

    /// <summary>Whether a bake is running.</summary>
    public bool IsBaking => m_CurrentBakingRequester != 0;

    /// <summary>The requester whose bake runs (0: none).</summary>
    public int CurrentBakingRequester => m_CurrentBakingRequester;

    /// <summary>The requests waiting behind the running bake.</summary>
    public int QueuedCount => m_BakeRequestQueue.Count + (m_PlayerBakeRequest is null ? 0 : 1);

    /// <summary>The temporary terrain objects the running bake uses.</summary>
    public IReadOnlyList<SceneObject> TempTerrains => m_TempTerrains;

    public void InitBakeSetting() => m_VxTerrain = FindTerrain();

    /// <summary>Queues a bake of <paramref name="surface"/> round the path; always true.</summary>
    public bool RequestBakeNearNavMesh(
        bool isPlayerAvatarRequest,
        int viewId,
        NavMeshSurface surface,
        Vector3 startPos,
        Vector3 endPos
    )
    {
        // A new request of the requester whose bake runs cancels that bake.
        if (viewId == m_CurrentBakingRequester && m_CurrentBakingRequester != 0)
        {
            StopCurrent();
            m_CurrentBakingRequester = 0;
            RecycleAllActiveTempTerrain();
        }
        if (isPlayerAvatarRequest)
        {
            m_PlayerBakeRequest?.Recycle();
            m_PlayerBakeRequest = BakeRequest.CreateEx(viewId, startPos, endPos, surface);
        }
        else if (m_AllBakeRequests.TryGetValue(viewId, out var pending))
        {
            pending.startPos = startPos;
            pending.endPos = endPos;
            pending.surface = surface;
        }
        else
        {
            m_BakeRequestQueue.Enqueue(viewId);
            m_AllBakeRequests[viewId] = BakeRequest.CreateEx(viewId, startPos, endPos, surface);
        }
        if (m_CurrentBakingRequester == 0)
            StartNextBake();
        return true;
    }

    /// <summary>Drops every request and the running bake, with every temporary terrain object.</summary>
    public void Reset()
    {
        OnBakeEndCallback = null;
        // The running bake is stopped too: it would otherwise swap its data in and call back after the reset.
        StopCurrent();
        ClearAllTempTerrain();
        m_BakeRequestQueue.Clear();
        foreach (var r in m_AllBakeRequests.Values)
            r.Recycle();
        m_AllBakeRequests.Clear();
        m_VxTerrain = null;
        m_CurrentSurface = null;
        m_CurrentBakingRequester = 0;
        BakeRequest.Recycle(ref m_PlayerBakeRequest);
    }

    public void StartNextBake()
    {
        BakeRequest? next = null;
        if (m_PlayerBakeRequest is not null)
        {
            next = m_PlayerBakeRequest;
            m_PlayerBakeRequest = null;
        }
        else
        {
            while (next is null && m_BakeRequestQueue.Count > 0)
            {
                int id = m_BakeRequestQueue.Dequeue();
                if (m_AllBakeRequests.Remove(id, out var r))
                    next = r;
            }
        }
        // A surface destroyed while its request waited is skipped.
        while (next is not null && !EngineObject.IsAlive(next.surface))
        {
            OnBakeEndCallback?.Invoke(next.viewId);
            next.Recycle();
            next =
                m_BakeRequestQueue.Count > 0
                && m_AllBakeRequests.Remove(m_BakeRequestQueue.Dequeue(), out var r)
                    ? r
                    : null;
        }
        if (next is null)
        {
            StopCurrent();
            m_CurrentSurface = null;
            m_CurrentBakingRequester = 0;
            return;
        }
        m_CurrentBakingRequester = next.viewId;
        m_CurrentSurface = next.surface!;
        var start = next.startPos;
        var end = next.endPos;
        next.Recycle();
        m_CurrentSurface.StartRoutine(PrepareBakeNearNavMesh(start, end));
    }

    /// <summary>The prepare task: volume, terrain meshes, a frame's wait, then the bake task.</summary>
    public IEnumerator PrepareBakeNearNavMesh(Vector3 startPos, Vector3 endPos)
    {
        GenerateBakeVolume(startPos, endPos, out var center, out var size);
        GenerateAllIntersectTerrainMeshCollider(center, size);
        yield return WaitFrame.Instance;
        yield return AsyncBake(center, size);
    }

    /// <summary>The bake task: the surface's data rebuilt over the volume, polled each frame, then swapped in.</summary>
    public IEnumerator AsyncBake(Vector3 center, Vector3 size)
    {
        var surface = m_CurrentSurface;
        if (!EngineObject.IsAlive(surface))
            yield break;
        surface!.Center = Vector3.Transform(
            center - surface.Transform.Position,
            Quaternion.Inverse(surface.Transform.Rotation)
        );
        surface.Size = size;
        var data =
            surface.NavMeshData is { } d && d.AgentTypeID == surface.AgentTypeID
                ? d
                : new NavMeshData(surface.AgentTypeID);
        m_Operation = surface.UpdateNavMesh(data);
        while (!m_Operation.IsDone)
            yield return WaitFrame.Instance;
        m_Operation = null;
        UpdateSurfaceData(surface, data);
        yield return m_CallbackYield;
        OnBakeEnd();
        StartNextBake();
    }

    public void OnBakeEnd()
    {
        OnBakeEndCallback?.Invoke(m_CurrentBakingRequester);
        RecycleAllActiveTempTerrain();
    }

    public static void UpdateSurfaceData(NavMeshSurface surface, NavMeshData data)
    {
        if (!surface.IsActiveAndEnabled)
            return;
        surface.RemoveData();
        surface.NavMeshData = data;
        surface.AddData();
    }

    /// <summary>The box round the path: its horizontal extent with 15 m on every side in whole metres, 5 m tall.</summary>
    public static void GenerateBakeVolume(
        Vector3 startPos,
        Vector3 endPos,
        out Vector3 center,
        out Vector3 size
    )
    {
        float minX = MathF.Floor(MathF.Min(startPos.X, endPos.X) - EXTEND_SIZE);
        float maxX = MathF.Floor(MathF.Max(startPos.X, endPos.X) + EXTEND_SIZE);
        float minZ = MathF.Floor(MathF.Min(startPos.Z, endPos.Z) - EXTEND_SIZE);
        float maxZ = MathF.Floor(MathF.Max(startPos.Z, endPos.Z) + EXTEND_SIZE);
        center = new Vector3((minX + maxX) / 2f, (startPos.Y + endPos.Y) / 2f, (minZ + maxZ) / 2f);
        size = new Vector3(maxX - minX, Y_SIZE, maxZ - minZ);
    }

    /// <summary>
    /// A temporary mesh collider for the part of every loaded terrain tile that the box covers, so that the
    /// surface's collider bake sees the ground there.
    /// </summary>
    public void GenerateAllIntersectTerrainMeshCollider(Vector3 center, Vector3 size)
    {
        if (m_VxTerrain?.GetAllLoadedColliders() is not { Count: > 0 } colliders)
            return;
        float ax = center.X - size.X / 2f;
        float az = center.Z - size.Z / 2f;
        // The terrain's own map of tiles and a list are walked without an enumerator of the interface, which
        // every bake would make anew.
        if (colliders is Dictionary<int, TerrainCollider>.ValueCollection tiles)
            foreach (var collider in tiles)
                AddTempTerrain(collider, ax, az, size);
        else if (colliders is IReadOnlyList<TerrainCollider> list)
            for (int i = 0; i < list.Count; i++)
                AddTempTerrain(list[i], ax, az, size);
        else
            foreach (var collider in colliders)
                AddTempTerrain(collider, ax, az, size);
    }

    // The temporary collider of one tile's part in the box whose low corner is (ax, az).
    private void AddTempTerrain(TerrainCollider collider, float ax, float az, Vector3 size)
    {
        if (
            !EngineObject.IsAlive(collider)
            || collider.TerrainData is not { } data
            || !EngineObject.IsAlive(data)
        )
            return;
        float tileSize = data.Size;
        int resolution = data.HeightmapResolution;
        // A resolution outside 2..257 has no whole-metre spacing: the tile is skipped.
        if (resolution < 2 || resolution > 257)
            return;
        int s = (int)(tileSize / (resolution - 1));
        if (s < 1)
            return;
        var corner = collider.Transform.Position;
        float ix0 = MathF.Max(ax, corner.X);
        float iz0 = MathF.Max(az, corner.Z);
        float ix1 = MathF.Min(ax + size.X, corner.X + tileSize);
        float iz1 = MathF.Min(az + size.Z, corner.Z + tileSize);
        if (ix1 <= ix0 || iz1 <= iz0)
            return;
        int ox = Math.Max((int)(ix0 - corner.X), 0);
        int oz = Math.Max((int)(iz0 - corner.Z), 0);
        int w = Math.Min((int)tileSize - ox, (int)(ix1 - ix0));
        int d = Math.Min((int)tileSize - oz, (int)(iz1 - iz0));
        if (w <= 0 || d <= 0)
            return;
        int columns = Math.Min(w / s + 1, resolution - ox / s);
        int rows = Math.Min(d / s + 1, resolution - oz / s);
        if (m_Heights.GetLength(0) != rows || m_Heights.GetLength(1) != columns)
            m_Heights = new float[rows, columns];
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < columns; c++)
            m_Heights[r, c] = data.GetHeight(ox / s + c, oz / s + r);
        // Heights of this terrain are in metres already: the scale is 1.
        HeightmapToTriangles(m_Heights, 1f, m_TempVertices, m_TempTriangles);
        var o = GetTempTerrain();
        o.Transform.Position = new Vector3(corner.X + ox, corner.Y, corner.Z + oz);
        o.Transform.LocalScale = new Vector3(
            w / (float)Math.Max(1, columns - 1),
            1f,
            d / (float)Math.Max(1, rows - 1)
        );
        var mesh = o.GetComponent<MeshCollider>()!;
        mesh.SetMesh(
            TEMP_TERRAIN_MESH_NAME,
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_TempVertices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_TempTriangles)
        );
        m_TempTerrains.Add(o);
    }

    /// <summary>A grid of vertices (column, height × scale, row) and two clockwise triangles a cell.</summary>
    public static void HeightmapToTriangles(
        float[,] heightMap,
        float scale,
        List<Vector3> vertices,
        List<int> triangles
    )
    {
        vertices.Clear();
        triangles.Clear();
        int rows = heightMap.GetLength(0);
        int columns = heightMap.GetLength(1);
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < columns; c++)
            vertices.Add(new Vector3(c, heightMap[r, c] * scale, r));
        for (int r = 0; r < rows - 1; r++)
        for (int c = 0; c < columns - 1; c++)
        {
            int k = r * columns + c;
            triangles.Add(k);
            triangles.Add(k + columns);
            triangles.Add(k + 1);
            triangles.Add(k + 1);
            triangles.Add(k + columns);
            triangles.Add(k + columns + 1);
        }
    }

    public SceneObject GetTempTerrain()
    {
        if (m_CacheTempTerrain.TryPop(out var cached) && EngineObject.IsAlive(cached))
        {
            cached.SetActive(true);
            return cached;
        }
        var o = new SceneObject(TEMP_TERRAIN_NAME) { Layer = Layers.NameToLayer("Ground") };
        o.AddComponent<MeshCollider>();
        return o;
    }

    public void RecycleAllActiveTempTerrain()
    {
        foreach (var o in m_TempTerrains)
        {
            if (!EngineObject.IsAlive(o))
                continue;
            o.GetComponent<MeshCollider>()?.SetMesh(TEMP_TERRAIN_MESH_NAME, [], []);
            o.SetActive(false);
            m_CacheTempTerrain.Push(o);
        }
        m_TempTerrains.Clear();
    }

    public void ClearAllTempTerrain()
    {
        foreach (var o in m_TempTerrains)
            if (EngineObject.IsAlive(o))
                EngineObject.Destroy(o);
        foreach (var o in m_CacheTempTerrain)
            if (EngineObject.IsAlive(o))
                EngineObject.Destroy(o);
        m_TempTerrains.Clear();
        m_CacheTempTerrain.Clear();
    }

    // Stops the tasks of the current surface and the bake they started.
    private void StopCurrent()
    {
        if (EngineObject.IsAlive(m_CurrentSurface))
            m_CurrentSurface!.StopAllRoutines();
        m_Operation?.Cancel();
        m_Operation = null;
        m_CurrentSurface = null;
    }
}
