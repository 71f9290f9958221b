using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace VxGame.Terrain;

/// <summary>
/// Up to five circular holes cut into the terrain at run time: drawn (the near material's shader discards inside
/// them) and felt (their cells become holes in the loaded colliders). Every sector's hole grid is saved before a
/// hole first touches it and written back when the holes change or go.
/// </summary>
public sealed class DynamicHoleManager : IDisposable
{
    public const int MaxHoles = 5;

    private static DynamicHoleManager? _instance;
    private static readonly int _dynamicHoleCountId = Shader.PropertyToID("_DynamicHoleCount");
    private static readonly int _dynamicHoleDataId = Shader.PropertyToID("_DynamicHoleData");
    private int _dynamicHoleCount;
    private readonly Dictionary<int, Vector3> _holes = [];
    private readonly Vector4[] _dynamicHoleData = new Vector4[MaxHoles];
    private readonly Dictionary<int, bool[,]> _originalHoles = [];
    private readonly Material? _material;
    private readonly int _vertexPerMeter;
    private readonly int _terrainSize;
    private readonly int _heightMapResolution;
    private readonly TerrainPhysics? _terrainPhysics;
    private bool m_Disposed;

    private DynamicHoleManager(
        Material? material,
        int vertexPerMeter,
        int terrainSize,
        TerrainPhysics? physics
    )
    {
        _material = material;
        _vertexPerMeter = Math.Max(1, vertexPerMeter);
        _terrainSize = terrainSize;
        _heightMapResolution = TerrainPhysics.SectorSize / _vertexPerMeter;
        _terrainPhysics = physics;
    }

    /// <summary>Makes a new manager the current one.</summary>
    public static DynamicHoleManager Initialize(
        Material? material,
        int vertexPerMeter,
        int terrainSize,
        TerrainPhysics? terrainPhysics
    )
    {
        _instance = new DynamicHoleManager(material, vertexPerMeter, terrainSize, terrainPhysics);
        return _instance;
    }

    /// <summary>
    /// Lets the component service below cut and fill holes in whichever terrain is current: installed when the
    /// world starts, so a script's hole reaches a terrain loaded later; with no terrain a cut gives 0.
    /// </summary>
    public static void InstallComponentHooks()
    {
        Game.ComponentManagement.GameComponentManager.AddTerrainHole = static (x, z, r) =>
            Instance?.AddHole(x, z, r) ?? 0;
        Game.ComponentManagement.GameComponentManager.RemoveTerrainHole = static key =>
            Instance?.DeleteHole(key);
    }

    public static DynamicHoleManager? Instance => _instance;

    public int HoleCount => _dynamicHoleCount;

    /// <summary>Cuts a hole and gives its key; 0 when five holes exist already.</summary>
    public int AddHole(float x, float z, float radius)
    {
        if (_dynamicHoleCount >= MaxHoles)
        {
            EngineLog.Error(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Max dynamic hole count exceed({0}).",
                    MaxHoles
                )
            );
            return 0;
        }
        int key;
        do key = Guid.NewGuid().GetHashCode();
        while (key == 0 || _holes.ContainsKey(key));
        _dynamicHoleCount++;
        _holes[key] = new Vector3(x, z, radius);
        ApplyMaterial();
        ApplyPhysics();
        return key;
    }

    public void DeleteHole(int key)
    {
        if (!_holes.Remove(key))
        {
            EngineLog.Error(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Can not found dynamic hole with key: {0}.",
                    key
                )
            );
            return;
        }
        _dynamicHoleCount--;
        ApplyMaterial();
        ApplyPhysics();
    }

    public int[] RequestHoleIds()
    {
        var ids = new int[_holes.Count];
        _holes.Keys.CopyTo(ids, 0);
        return ids;
    }

    public void ApplyMaterial()
    {
        int i = 0;
        foreach (var (_, h) in _holes)
            _dynamicHoleData[i++] = new Vector4(h.X, h.Y, h.Z * h.Z, 0f);
        if (!EngineObject.IsAlive(_material))
            return;
        _material!.SetFloat(_dynamicHoleCountId, _dynamicHoleCount);
        _material.SetVectorArray(_dynamicHoleDataId, _dynamicHoleData);
    }

    public void ApplyPhysics()
    {
        if (_terrainPhysics is null)
            return;
        RestoreSaved(_terrainPhysics);
        foreach (var (_, h) in _holes)
            Cut(_terrainPhysics, h, -1);
        Sync(_terrainPhysics);
    }

    /// <summary>Gives a sector that has just loaded the holes that reach into it.</summary>
    internal void ApplyToSector(TerrainPhysics physics, int key)
    {
        if (!ReferenceEquals(physics, _terrainPhysics) || _holes.Count == 0)
            return;
        // The fresh data is the sector's own grid: what was saved of an earlier copy is stale.
        _originalHoles.Remove(key);
        foreach (var (_, h) in _holes)
            Cut(physics, h, key);
        physics.GetLoadedTerrainCollider(key)?.TerrainData?.SyncTexture();
    }

    private void RestoreSaved(TerrainPhysics physics)
    {
        foreach (var (key, grid) in _originalHoles)
        {
            var data = physics.GetLoadedTerrainCollider(key)?.TerrainData;
            if (EngineObject.IsAlive(data))
                data!.SetHolesDelayLod(0, 0, grid);
        }
    }

    private void Sync(TerrainPhysics physics)
    {
        foreach (var (key, _) in _originalHoles)
        {
            var data = physics.GetLoadedTerrainCollider(key)?.TerrainData;
            if (EngineObject.IsAlive(data))
                data!.SyncTexture();
        }
    }

    // Marks the cells whose sample point lies inside the hole; only sector `only` when it is not -1.
    private void Cut(TerrainPhysics physics, Vector3 hole, int only)
    {
        float cx = hole.X,
            cz = hole.Y,
            r = hole.Z;
        int v = _vertexPerMeter;
        int x1 = Math.Min(_terrainSize, (int)(cx + r)),
            z1 = Math.Min(_terrainSize, (int)(cz + r));
        for (int x = Math.Max(0, (int)(cx - r)); x < x1; x += v)
        for (int z = Math.Max(0, (int)(cz - r)); z < z1; z += v)
        {
            if ((x - cx) * (x - cx) + (z - cz) * (z - cz) > r * r)
                continue;
            JudgeWhichPhysicsSectorBelongs(x, z, out int sx, out int sz);
            int key = Utility.SectorToKey(sx, sz);
            if (only != -1 && key != only)
                continue;
            var data = physics.GetLoadedTerrainCollider(key)?.TerrainData;
            if (!EngineObject.IsAlive(data))
                continue;
            int res = Math.Min(_heightMapResolution, data!.HoleResolution);
            if (!_originalHoles.ContainsKey(key))
                _originalHoles[key] = data.GetHoles(0, 0, res, res);
            int cellX = (x - TerrainPhysics.SectorSize * sx) / v,
                cellZ = (z - TerrainPhysics.SectorSize * sz) / v;
            if (cellX < res && cellZ < res)
                data.SetHolesDelayLod(cellX, cellZ, s_One);
        }
    }

    private static readonly bool[,] s_One =
    {
        { true },
    };

    public static void JudgeWhichPhysicsSectorBelongs(
        int x,
        int z,
        out int sectorX,
        out int sectorZ
    )
    {
        sectorX = x / TerrainPhysics.SectorSize;
        sectorZ = z / TerrainPhysics.SectorSize;
    }

    /// <summary>Writes every saved grid back and stops being the current manager.</summary>
    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        if (_terrainPhysics is not null)
        {
            RestoreSaved(_terrainPhysics);
            Sync(_terrainPhysics);
        }
        _originalHoles.Clear();
        _holes.Clear();
        _dynamicHoleCount = 0;
        ApplyMaterial();
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }
}
