using System.Globalization;
using System.Numerics;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Physics;

namespace VxGame.Terrain;

/// <summary>
/// Streams the terrain's collision: 256 m collider sectors, the 3 × 3 around the reference position loaded as
/// terrain colliders on pooled objects under the terrain. Each sector has one load at a time; a result that is no
/// longer wanted (the sector was left, or this streaming was disposed) is released, and a sector that loads after
/// holes were cut gets them at once. Sector paths, names and load arguments are made once, so that a load takes
/// nothing here beyond what the asset load itself keeps.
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
    internal int loadingCount;
    private readonly int _layer;
    private readonly Stack<SceneObject> _pool = new(16);
    private readonly HashSet<int> m_LoadingKeys = new(16);
    private readonly List<SceneObject> m_Objects = new(16);
    private bool m_Disposed;

    // Every sector's path and names, made once (loads during the flight make no strings), its key boxed once
    // as the load's user data, and the one callback every load answers to.
    private readonly string[] m_Paths;
    private readonly string[] m_ObjectNames;
    private readonly object[] m_BoxedKeys;
    private readonly ViDizurevoz.Utilities.DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > m_OnLoaded;

    /// <summary>
    /// Managed bytes the physics world took on this thread to add and remove the colliders (its own objects for
    /// each body it registers), apart from what the streaming itself takes.
    /// </summary>
    public long PhysicsWorldBytes { get; private set; }

    /// <summary>Sector asset loads started since this streaming was made.</summary>
    public int LoadsStarted { get; private set; }

    /// <summary>Sector loads that gave no collider since this streaming was made (missing, broken).</summary>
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
        m_OnLoaded = OnLoaded;
        int count = Math.Max(0, _physicsSectorCount) + 1;
        m_Paths = new string[count * count];
        m_ObjectNames = new string[count * count];
        m_BoxedKeys = new object[count * count];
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
            m_BoxedKeys[x * count + z] = Utility.SectorToKey(x, z);
        }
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
            Utility.Release(ref data);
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

    /// <summary>Starts the asset load of one sector, unless its load is already in flight.</summary>
    public void LoadSector(int key)
    {
        if (!m_LoadingKeys.Add(key))
            return;
        Utility.KeyToSector(key, out int x, out int z);
        bool named = x >= 0 && z >= 0 && x <= _physicsSectorCount && z <= _physicsSectorCount;
        string path = named
            ? m_Paths[NameIndex(x, z)]
            : string.Format(CultureInfo.InvariantCulture, _terrainDataPhysicsFormat, x, z);
        loadingCount++;
        LoadsStarted++;
        Utility.LoadAssetAsync<TerrainData>(
            path,
            m_OnLoaded,
            named ? m_BoxedKeys[NameIndex(x, z)] : key
        );
    }

    private void OnLoaded(StatusCode status, ResourceId resource, EngineObject? asset, object? data)
    {
        int key = (int)data!;
        m_LoadingKeys.Remove(key);
        loadingCount = Math.Max(0, loadingCount - 1);
        if (asset is not TerrainData terrainData)
        {
            // Missing or not a collider: the sector stays without one until the reference position moves.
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
            Utility.Release(ref terrainData!);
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
            Utility.Release(ref data);
        }
        _loadedCollider.Clear();
        foreach (var so in m_Objects)
            if (EngineObject.IsAlive(so))
                EngineObject.Destroy(so);
        m_Objects.Clear();
        _pool.Clear();
    }
}
