using System.Globalization;
using System.Numerics;
using ViDizurevoz.Resource;
using VxEngine;

namespace VxGame.Terrain;

/// <summary>
/// Streams the terrain's collision: 256 m collider sectors, the 3 × 3 around the reference position loaded as
/// terrain colliders on pooled objects under the terrain. Each sector has one load at a time; a result that is no
/// longer wanted (the sector was left, or this streaming was disposed) is released, and a sector that loads after
/// holes were cut gets them at once. Sector files are read with ranged reads into native buffers kept for reuse and
/// parsed into pooled terrain data, so that streaming colliders makes no garbage once warm.
/// </summary>
public sealed class TerrainPhysics : IDisposable
{
    public const int SectorSize = 256;

    private Vector3 _position = new(float.NegativeInfinity);
    private Vector3 _refPosition = new(float.NegativeInfinity);
    private readonly Transform _root;
    private readonly string _terrainDataPhysicsFormat;
    private readonly int _physicsSectorCount;
    private readonly Dictionary<int, TerrainCollider> _loadedCollider = new(16);
    private readonly int[] _unloadingKeys = new int[32];
    private int _unloadingKeysCount;
    private readonly int[] _requestList = new int[64];
    private int _requestCount;
    private readonly int _loadRange = 2;
    public int loadingCount;
    private readonly int _layer;
    private readonly Stack<SceneObject> _pool = new(16);
    private readonly HashSet<int> m_LoadingKeys = new(16);
    private readonly List<SceneObject> m_Objects = new(16);
    private bool m_Disposed;

    // Reads in flight, the native buffers free for the next ones, and terrain data released by unloaded sectors.
    private readonly List<SectorRead> m_Reads = new(16);
    private readonly NativeBufferPool m_Buffers = new(16);
    private readonly Stack<TerrainData> m_FreeData = new(16);
    private readonly string[] m_Paths;
    private readonly string[] m_ObjectNames;
    private readonly string[] m_DataNames;
    private float[] m_Heights = [];
    private bool[] m_HoleCells = [];
    private bool[,] m_HoleGrid = new bool[0, 0];

    private readonly record struct SectorRead(
        int Key,
        RangeRead Read,
        NativeBufferPool.Buffer Buffer,
        int Length
    );

    /// <summary>
    /// Managed bytes the physics world took on this thread to add and remove the colliders (its own objects for
    /// each body it registers), apart from what the streaming itself takes.
    /// </summary>
    public long PhysicsWorldBytes { get; private set; }

    /// <summary>Reads of sector files that loaded no collider since this streaming was made (missing, broken).</summary>
    public int FailedLoads { get; private set; }

    public TerrainPhysics(
        Transform root,
        int terrainSize,
        int vertexPerMeter,
        string terrainAssetsPath
    )
    {
        _root = root;
        _physicsSectorCount = terrainSize / SectorSize;
        _terrainDataPhysicsFormat =
            terrainAssetsPath
            + "/"
            + vertexPerMeter.ToString(CultureInfo.InvariantCulture)
            + "/TerrainDataPhysics_{0:00}_{1:00}.asset";
        _layer = Layers.NameToLayer("Ground");
        // Every sector's names, once: loads during the flight make no strings.
        int count = Math.Max(0, _physicsSectorCount) + 1;
        m_Paths = new string[count * count];
        m_ObjectNames = new string[count * count];
        m_DataNames = new string[count * count];
        for (int x = 0; x < count; x++)
        for (int z = 0; z < count; z++)
        {
            m_Paths[x * count + z] = string.Format(
                CultureInfo.InvariantCulture,
                _terrainDataPhysicsFormat,
                x,
                z
            );
            m_ObjectNames[x * count + z] = string.Create(
                CultureInfo.InvariantCulture,
                $"TerrainCollider_{x:00}_{z:00}"
            );
            m_DataNames[x * count + z] = Path.GetFileNameWithoutExtension(m_Paths[x * count + z]);
        }
        Prewarm(vertexPerMeter);
    }

    // The terrain data of the sectors that are loaded at once (3 × 3) and the parse scratch, made now for the
    // cells a sector of this spacing has: streaming then takes no new memory, even while the loaded window
    // widens off the terrain's edge.
    private void Prewarm(int vertexPerMeter)
    {
        if (vertexPerMeter <= 0 || SectorSize % vertexPerMeter != 0)
            return;
        int cells = SectorSize / vertexPerMeter;
        if (cells > TerrainFileFormat.MaxCells)
            return;
        m_Heights = new float[(cells + 1) * (cells + 1)];
        m_HoleCells = new bool[cells * cells];
        m_HoleGrid = new bool[cells, cells];
        for (int i = 0; i < 9; i++)
            m_FreeData.Push(new TerrainData(cells, SectorSize, "TerrainData"));
    }

    private int NameIndex(int x, int z) => x * (Math.Max(0, _physicsSectorCount) + 1) + z;

    public int PhysicsSectorCount => _physicsSectorCount;

    /// <summary>Colliders alive now, loaded or pooled.</summary>
    public int ColliderObjectCount => m_Objects.Count;

    public int LoadedCount => _loadedCollider.Count;

    public void SetRefPosition(Vector3 position) => _refPosition = position;

    /// <summary>False while a reference move waits for its tick or sector loads are in flight.</summary>
    public bool PhysicsCompleted =>
        !(Vector3.DistanceSquared(_position, _refPosition) > 0.1f) && loadingCount == 0;

    public void JudgeWhichSectorBelongs(Vector3 position, out int x, out int z)
    {
        x = Math.Clamp((int)MathF.Round(position.X / SectorSize), 0, _physicsSectorCount);
        z = Math.Clamp((int)MathF.Round(position.Z / SectorSize), 0, _physicsSectorCount);
    }

    public ReadOnlySpan<int> RequestedKeys => _requestList.AsSpan(0, _requestCount);

    public void Tick()
    {
        if (m_Disposed)
            return;
        TakeFinishedReads();
        if (!(Vector3.DistanceSquared(_position, _refPosition) > 0.1f))
            return;
        _position = _refPosition;
        JudgeWhichSectorBelongs(_position, out int sx, out int sz);

        _requestCount = 0;
        int x1 = Math.Min(_physicsSectorCount, sx + _loadRange),
            z1 = Math.Min(_physicsSectorCount, sz + _loadRange);
        for (int x = Math.Max(0, sx - _loadRange + 1); x < x1; x++)
        for (int z = Math.Max(0, sz - _loadRange + 1); z < z1; z++)
        {
            if (_requestCount >= _requestList.Length)
            {
                EngineLog.Error("omkel @ loading colliders exceed max count(64).");
                break;
            }
            _requestList[_requestCount++] = Utility.SectorToKey(x, z);
        }

        _unloadingKeysCount = 0;
        foreach (var (key, collider) in _loadedCollider)
        {
            if (Requested(key))
                continue;
            if (_unloadingKeysCount >= _unloadingKeys.Length)
            {
                EngineLog.Error("omkel @ unloading colliders exceed max count(32).");
                break;
            }
            _unloadingKeys[_unloadingKeysCount++] = key;
            var data = collider.TerrainData;
            long before = GC.GetAllocatedBytesForCurrentThread();
            collider.TerrainData = null;
            collider.SceneObject.SetActive(false);
            PhysicsWorldBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            FreeData(data);
            _pool.Push(collider.SceneObject);
        }
        for (int i = 0; i < _unloadingKeysCount; i++)
            _loadedCollider.Remove(_unloadingKeys[i]);

        for (int i = 0; i < _requestCount; i++)
        {
            int key = _requestList[i];
            if (!_loadedCollider.ContainsKey(key))
                LoadSector(key);
        }
    }

    private bool Requested(int key)
    {
        for (int i = 0; i < _requestCount; i++)
            if (_requestList[i] == key)
                return true;
        return false;
    }

    /// <summary>
    /// Starts the load of one sector, unless its load is already in flight: a ranged read of the whole file. Without
    /// a resource system (tools, tests) the file is read now and the collider made at once, as an asset load would.
    /// </summary>
    public unsafe void LoadSector(int key)
    {
        if (!m_LoadingKeys.Add(key))
            return;
        Utility.KeyToSector(key, out int x, out int z);
        loadingCount++;
        string path =
            x >= 0 && z >= 0 && x <= _physicsSectorCount && z <= _physicsSectorCount
                ? m_Paths[NameIndex(x, z)]
                : string.Format(CultureInfo.InvariantCulture, _terrainDataPhysicsFormat, x, z);
        int length = VxFileSystem.GetFileSize(path);
        if (length < 0)
        {
            // No file: the sector stays without a collider until the reference position moves.
            Finish(key, null);
            return;
        }
        int largest = TerrainFileFormat.ColliderLength(TerrainFileFormat.MaxCells);
        if (length < TerrainFileFormat.ColliderHeaderLength || length > largest)
        {
            EngineLog.Error(
                $"{path}: {length} bytes is not the size of a terrain collider ({TerrainFileFormat.ColliderHeaderLength} to {largest})"
            );
            Finish(key, null);
            return;
        }
        var buffer = m_Buffers.Rent(length);
        var read = VxFileSystem.ReadRangeAsync(
            path,
            0,
            length,
            (byte*)buffer.Pointer,
            Utility.s_ReadsWaitFor
        );
        m_Reads.Add(new SectorRead(key, read, buffer, length));
        if (!ResourceSystem.IsValid)
        {
            read.Wait();
            TakeFinishedReads();
        }
    }

    // Parses every finished read into terrain data and hands it on; reads still running stay.
    private unsafe void TakeFinishedReads()
    {
        for (int i = 0; i < m_Reads.Count; )
        {
            var entry = m_Reads[i];
            if (!entry.Read.IsDone)
            {
                i++;
                continue;
            }
            m_Reads.RemoveAt(i);
            TerrainData? data = null;
            if (entry.Read.Status == RangeReadStatus.Complete)
                data = Parse(entry.Key, entry.Read.Path, entry.Buffer.Span(entry.Length));
            entry.Read.Release();
            m_Buffers.Return(entry.Buffer);
            Finish(entry.Key, data);
        }
    }

    // The sector's file as terrain data, a released one refilled when one of the same shape is free; null (with
    // the error logged, naming the file) when the file is not a sound collider.
    private TerrainData? Parse(int key, string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var (cells, size) = TerrainFileFormat.ReadColliderHeader(bytes, path);
            int samples = (cells + 1) * (cells + 1);
            if (m_Heights.Length != samples)
                m_Heights = new float[samples];
            if (m_HoleCells.Length != cells * cells)
            {
                m_HoleCells = new bool[cells * cells];
                m_HoleGrid = new bool[cells, cells];
            }
            TerrainFileFormat.ReadColliderCells(bytes, path, m_Heights, m_HoleCells);
            for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
                m_HoleGrid[x, z] = m_HoleCells[z * cells + x];
            Utility.KeyToSector(key, out int sx, out int sz);
            var data = TakeData(cells, size, sx, sz);
            data.SetHeights(m_Heights);
            data.SetHoles(0, 0, m_HoleGrid);
            return data;
        }
        catch (TerrainFormatException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    private TerrainData TakeData(int cells, float size, int x, int z)
    {
        bool named = x >= 0 && z >= 0 && x <= _physicsSectorCount && z <= _physicsSectorCount;
        string name = named ? m_DataNames[NameIndex(x, z)] : "TerrainData";
        while (m_FreeData.TryPop(out var free))
        {
            if (EngineObject.IsAlive(free) && free.CellsPerSide == cells && free.Size == size)
            {
                free.Name = name;
                return free;
            }
            if (EngineObject.IsAlive(free))
                EngineObject.Destroy(free);
        }
        return new TerrainData(cells, size, name);
    }

    private void FreeData(TerrainData? data)
    {
        if (!EngineObject.IsAlive(data))
            return;
        if (m_FreeData.Count < 16)
            m_FreeData.Push(data!);
        else
            EngineObject.Destroy(data!);
    }

    private void Finish(int key, TerrainData? terrainData)
    {
        m_LoadingKeys.Remove(key);
        loadingCount = Math.Max(0, loadingCount - 1);
        if (terrainData is null)
        {
            FailedLoads++;
            return;
        }
        bool wanted =
            !m_Disposed
            && Requested(key)
            && !_loadedCollider.ContainsKey(key)
            && EngineObject.IsAlive(_root)
            && _root.SceneObject.Scene == Scenes.Active;
        if (!wanted)
        {
            FreeData(terrainData);
            return;
        }
        Utility.KeyToSector(key, out int x, out int z);
        var so = _pool.Count > 0 ? _pool.Pop() : NewObject();
        so.Layer = _layer;
        so.Transform.SetParent(_root, keepWorldPose: false);
        so.Transform.Position = new Vector3(x * SectorSize, 0f, z * SectorSize);
        so.Name =
            x >= 0 && z >= 0 && x <= _physicsSectorCount && z <= _physicsSectorCount
                ? m_ObjectNames[NameIndex(x, z)]
                : "TerrainCollider";
        var collider = so.GetComponent<TerrainCollider>();
        if (collider is null)
        {
            collider = so.AddComponent<TerrainCollider>();
            collider.Option = -1;
        }
        _loadedCollider[key] = collider;
        long before = GC.GetAllocatedBytesForCurrentThread();
        collider.TerrainData = terrainData;
        so.SetActive(true);
        PhysicsWorldBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        DynamicHoleManager.Instance?.ApplyToSector(this, key);
    }

    private SceneObject NewObject()
    {
        var so = new SceneObject("TerrainCollider");
        so.SetActive(false);
        m_Objects.Add(so);
        return so;
    }

    public TerrainCollider? GetLoadedTerrainCollider(int key) =>
        _loadedCollider.TryGetValue(key, out var c) ? c : null;

    public IReadOnlyCollection<TerrainCollider> GetAllLoadedColliders() => _loadedCollider.Values;

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        foreach (var (_, collider) in _loadedCollider)
        {
            var data = collider.TerrainData;
            if (EngineObject.IsAlive(collider))
                collider.TerrainData = null;
            if (EngineObject.IsAlive(data))
                EngineObject.Destroy(data!);
        }
        _loadedCollider.Clear();
        // Reads in flight end before their memory goes.
        foreach (var entry in m_Reads)
        {
            entry.Read.Wait();
            entry.Read.Release();
            m_Buffers.Return(entry.Buffer);
        }
        m_Reads.Clear();
        m_LoadingKeys.Clear();
        loadingCount = 0;
        m_Buffers.Dispose();
        while (m_FreeData.TryPop(out var free))
            if (EngineObject.IsAlive(free))
                EngineObject.Destroy(free);
        foreach (var so in m_Objects)
            if (EngineObject.IsAlive(so))
                EngineObject.Destroy(so);
        m_Objects.Clear();
        _pool.Clear();
    }
}
