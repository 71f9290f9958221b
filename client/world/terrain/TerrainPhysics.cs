using System.Globalization;
using System.Numerics;
using ViDizurevoz.Resource;
using VxEngine;

namespace VxGame.Terrain;

/// <summary>
/// Streams the terrain's collision: 256 m collider sectors, the 3 × 3 around the reference position loaded as
/// terrain colliders on pooled objects under the terrain. Each sector has one load at a time; a result that is no
/// longer wanted (the sector was left, or this streaming was disposed) is released, and a sector that loads after
/// holes were cut gets them at once.
/// </summary>
public sealed class TerrainPhysics : IDisposable
{
    public const int SectorSize = 256;

    private Vector3 _position = new(float.NegativeInfinity);
    private Vector3 _refPosition = new(float.NegativeInfinity);
    private readonly Transform _root;
    private readonly string _terrainDataPhysicsFormat;
    private readonly int _physicsSectorCount;
    private readonly Dictionary<int, TerrainCollider> _loadedCollider = [];
    private readonly int[] _unloadingKeys = new int[32];
    private int _unloadingKeysCount;
    private readonly int[] _requestList = new int[64];
    private int _requestCount;
    private readonly int _loadRange = 2;
    public int loadingCount;
    private readonly int _layer;
    private readonly Stack<SceneObject> _pool = new();
    private readonly HashSet<int> _loadingKeys = [];
    private readonly List<SceneObject> _objects = [];
    private bool _disposed;
    private readonly ViDizurevoz.Utility.DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > _onLoaded;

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
        _onLoaded = OnLoaded;
    }

    public int PhysicsSectorCount => _physicsSectorCount;

    /// <summary>Colliders alive now, loaded or pooled.</summary>
    public int ColliderObjectCount => _objects.Count;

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
        if (!(Vector3.DistanceSquared(_position, _refPosition) > 0.1f) || _disposed)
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
            collider.TerrainData = null;
            Utility.Release(ref data);
            collider.SceneObject.SetActive(false);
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

    /// <summary>Starts the load of one sector, unless its load is already in flight.</summary>
    public void LoadSector(int key)
    {
        if (!_loadingKeys.Add(key))
            return;
        Utility.KeyToSector(key, out int x, out int z);
        string path = string.Format(CultureInfo.InvariantCulture, _terrainDataPhysicsFormat, x, z);
        loadingCount++;
        Utility.LoadAssetAsync<TerrainData>(path, _onLoaded, key);
    }

    private void OnLoaded(StatusCode status, ResourceId resource, EngineObject? asset, object? data)
    {
        int key = (int)data!;
        _loadingKeys.Remove(key);
        loadingCount = Math.Max(0, loadingCount - 1);
        if (asset is not TerrainData terrainData)
            return;
        bool wanted =
            !_disposed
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
        so.Name = $"TerrainCollider_{x:00}_{z:00}";
        var collider = so.GetComponent<TerrainCollider>();
        if (collider is null)
        {
            collider = so.AddComponent<TerrainCollider>();
            collider.Option = -1;
        }
        _loadedCollider[key] = collider;
        collider.TerrainData = terrainData;
        so.SetActive(true);
        DynamicHoleManager.Instance?.ApplyToSector(this, key);
    }

    private SceneObject NewObject()
    {
        var so = new SceneObject("TerrainCollider");
        so.SetActive(false);
        _objects.Add(so);
        return so;
    }

    public TerrainCollider? GetLoadedTerrainCollider(int key) =>
        _loadedCollider.TryGetValue(key, out var c) ? c : null;

    public IReadOnlyCollection<TerrainCollider> GetAllLoadedColliders() => _loadedCollider.Values;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var (_, collider) in _loadedCollider)
        {
            var data = collider.TerrainData;
            if (EngineObject.IsAlive(collider))
                collider.TerrainData = null;
            Utility.Release(ref data);
        }
        _loadedCollider.Clear();
        foreach (var so in _objects)
            if (EngineObject.IsAlive(so))
                EngineObject.Destroy(so);
        _objects.Clear();
        _pool.Clear();
    }
}
