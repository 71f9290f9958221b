using System.Numerics;
using VxEngine;
using VxGame.SectorEditor;

namespace VxGame.Terrain;

/// <summary>
/// Draws the terrain as instanced square patches of one shared mesh in two batches (near patches of levels 0
/// and 1, far patches above). Once per frame a quadtree traversal from the reference position chooses the
/// patches and their levels; every culling pass of the frame then box-tests the chosen patches on workers, and
/// the next frame draws those that any pass saw, from the node records resident then. This build draws the
/// stitched mode: the continuous mode is refused at construction and falls back to it.
/// </summary>
public sealed partial class TerrainRenderer : IDisposable
{
    private static readonly Vector3 s_Far = new(float.NegativeInfinity);

    private readonly int _sectorCount;
    private readonly int _highestLod;
    private Mesh? _mesh;
    private readonly Material _nearMaterial;
    private readonly Material _farMaterial;
    private float[] _centers;
    private float[] _sizes;
    private readonly int _vertexPerMeter;
    private readonly float _lodBias;
    private readonly TerrainFeatures _terrainFeatures;
    private BatchGroup? _batchRendererGroup;
    private readonly MaterialIdStreaming _materialIdStreaming;
    private readonly bool _cdlod;
    private Vector3 _position = s_Far;
    private Vector3 _refPosition = s_Far;
    private bool _rendering;
    private JobHandle _jobs;
    private readonly int _travelBufferCount;
    private int _selectedCount;
    private readonly Dictionary<int, int> _nodeIndex2BufferIndex;
    private readonly Stack<NodeInfo> _travelStack;
    private readonly NodeInfo[] _travelNodeInfos;
    private readonly int[] _travelNodeIndices;
    private readonly bool[] _validMark;
    private readonly bool[] _cullResult;
    private readonly int _nearInstanceCount;
    private readonly int _farInstanceCount;
    private int _nearInstance;
    private int _farInstance;
    private readonly int _batchIndexNear;
    private readonly int _batchIndexFar;
    private readonly MaterialPropertyBlock _blockNear = new();
    private readonly MaterialPropertyBlock _blockFar = new();
    private Camera? _cachedCamera;
    public static readonly int VertexEveryMeter = Shader.PropertyToID("_VertexEveryMeter");
    private readonly int[,] _selectedLod;

    // The culling planes of each pass, packed into arrays that live until the frame's jobs are completed.
    private readonly Vector4[][] _planePool;
    private int _planePoolUsed;

    public TerrainRenderer(
        int terrainSize,
        int terrainHeight,
        int layer,
        int vertexPerMeter,
        Material nearMaterial,
        Material farMaterial,
        float[] centers,
        float lodBias,
        float[] sizes,
        string terrainAssetsPath,
        TerrainFeatures terrainFeatures,
        ShadowCastingMode shadowCastingMode,
        StreamingConfig streamingConfig
    )
    {
        _nodeLoadingStatus = [];
        _nodeIndex2BufferIndex = [];
        _travelStack = new Stack<NodeInfo>(64);

        if ((terrainFeatures & TerrainFeatures._ENABLE_CDLOD) != 0)
        {
            // TODO(world/terrain): the continuous mode (morphing 16 m patches fed from ancestors' records).
            EngineLog.Warning(
                "VxTerrain: the continuous level-of-detail mode is not built; drawing stitched patches."
            );
            terrainFeatures &= ~TerrainFeatures._ENABLE_CDLOD;
        }
        _terrainFeatures = terrainFeatures;
        _sectorCount = terrainSize / 64;
        _materialIdStreaming = new MaterialIdStreaming(
            _sectorCount,
            streamingConfig,
            nearMaterial,
            (terrainFeatures & TerrainFeatures._ENABLE_ANISOTROPY) != 0
        );
        _selectedLod = new int[Math.Max(1, _sectorCount), Math.Max(1, _sectorCount)];
        _highestLod = _sectorCount > 0 ? (int)Math.Round(Math.Log2(_sectorCount)) : 0;

        _nearMaterial = nearMaterial;
        _farMaterial = farMaterial;
        _centers = (float[])centers.Clone();
        _sizes = (float[])sizes.Clone();
        _lodBias = lodBias;
        _terrainAssetsPath = terrainAssetsPath ?? "";
        _vertexPerMeter = vertexPerMeter;
        _dataPath = string.IsNullOrEmpty(terrainAssetsPath)
            ? ""
            : terrainAssetsPath + "/Android.bytes~";
        _cdlod = (terrainFeatures & TerrainFeatures._ENABLE_CDLOD) != 0;

        SetTerrainQuality(ref _splatMap, ref _normalMap, ref _globalMap);
        _batchRendererGroup = new BatchGroup(_cdlod ? OnPerformCullingCdlod : OnPerformCulling)
        {
            DepthOffset = true,
        };
        _mesh = Utility.BuildMesh(
            _cdlod,
            (terrainFeatures & TerrainFeatures._SAMPLE_SPLATMAP_PERVERTEX) != 0,
            _vertexPerMeter,
            _cdlod ? 16 : 64
        );

        float t = Math.Clamp((_lodBias - 0.5f) / 1.5f, 0f, 1f);
        _atlasSlotCount = _cdlod ? Lerp(320, 600, t) : Lerp(160, 200, t);
        _nearInstanceCount = _cdlod ? Lerp(144, 440, t) : Lerp(64, 96, t);
        _farInstanceCount = _nearInstanceCount;
        _travelBufferCount = _cdlod ? Lerp(512, 1024, t) : _atlasSlotCount;

        _bufferRemapUtil = new BufferRemapUtil<int>(_atlasSlotCount);
        _loadingCompleteKeys = new int[_travelBufferCount];
        _travelNodeInfos = new NodeInfo[_travelBufferCount];
        _travelNodeIndices = new int[_travelBufferCount];
        _validMark = new bool[_travelBufferCount];
        _cullResult = new bool[_travelBufferCount];
        _cacheMiss = new bool[_atlasSlotCount];
        _stitchParamsNear = new StitchParams[_nearInstanceCount];
        _stitchParamsFar = new StitchParams[_farInstanceCount];
        _terrainPatchInstanceDataNear = new Vector4[_nearInstanceCount];
        _terrainPatchInstanceDataFar = new Vector4[_farInstanceCount];
        _stitchInfoNear = new Vector4[_nearInstanceCount];
        _stitchInfoFar = new Vector4[_farInstanceCount];
        _planePool = new Vector4[16][];
        for (int i = 0; i < _planePool.Length; i++)
            _planePool[i] = new Vector4[6];

        InitializeClipMap(_vertexPerMeter);

        foreach (var m in new[] { _nearMaterial, _farMaterial })
        {
            m.SetFloat(ShaderPropertyId.TerrainSizeId, terrainSize);
            m.SetFloat(ShaderPropertyId.TerrainHeightId, terrainHeight);
        }
        _farMaterial.EnableKeyword("VX_TERRAIN_FAR");
        _nearMaterial.DisableKeyword("VX_TERRAIN_FAR");
        var bounds = new Bounds(Vector3.Zero, new Vector3(1048576f));
        _batchIndexNear = _batchRendererGroup.AddBatch(
            _mesh,
            0,
            _nearMaterial,
            layer,
            shadowCastingMode,
            true,
            true,
            bounds,
            0,
            null,
            1UL << 63
        );
        _batchIndexFar = _batchRendererGroup.AddBatch(
            _mesh,
            0,
            _farMaterial,
            layer,
            ShadowCastingMode.Off,
            true,
            true,
            bounds,
            0,
            null,
            1UL << 63
        );
    }

    // Nearest integer, halves to even.
    private static int Lerp(int a, int b, float t) => (int)Math.Round(a + (b - a) * t);

    public int SectorCount => _sectorCount;
    public int HighestLod => _highestLod;
    public int AtlasSlotCount => _atlasSlotCount;
    public int TravelBufferCount => _travelBufferCount;
    public int NearInstanceCount => _nearInstanceCount;
    public int FarInstanceCount => _farInstanceCount;
    public int NearInstances => _nearInstance;
    public int FarInstances => _farInstance;
    public int SelectedCount => _selectedCount;
    public bool Cdlod => _cdlod;
    public int Layer => _batchRendererGroup?.GetLayer(_batchIndexNear) ?? 0;
    public BatchGroup? BatchGroup => _batchRendererGroup;
    public MaterialIdStreaming MaterialIdStreaming => _materialIdStreaming;

    /// <summary>Node reads in flight.</summary>
    public int ReadsInFlight => _nodeLoadingStatus.Count;

    /// <summary>The cached main camera, or the main camera, cached now.</summary>
    public Camera? CachedCamera
    {
        get
        {
            if (!EngineObject.IsAlive(_cachedCamera) && Camera.Main is { } main)
                _cachedCamera = main;
            return EngineObject.IsAlive(_cachedCamera) ? _cachedCamera : null;
        }
    }

    public void SetRefPosition(Vector3 position)
    {
        _refPosition = position;
        if (_materialIdStreaming.CurrentKey == -1)
            _materialIdStreaming.RequestPosition(position);
    }

    public int MaterialIdLoadingCount => _materialIdStreaming.LoadingCount;
    public int MaterialIdMaxCount => _materialIdStreaming.MaxCount;
    public bool MaterialIdRefPositionSettled => _materialIdStreaming.CurrentKey != -1;

    /// <summary>The per-frame step: finishes last frame's culling, streams node records and sets the instances.</summary>
    public void Tick()
    {
        if (string.IsNullOrEmpty(_dataPath) || !EngineObject.IsAlive(_mesh))
            return;
        _jobs.Complete();
        _jobs = default;
        _planePoolUsed = 0;
        SetMaterial(false);
        UpdateClipMap();
        BuildInstanceData();
        _rendering = false;
    }

    private bool TakesPart(Vector3 lodCameraPosition)
    {
        var camera = CachedCamera;
        var gate =
            camera != null && camera.IsActiveAndEnabled ? camera.Transform.Position : _refPosition;
        return Vector3.DistanceSquared(lodCameraPosition, gate) < 0.1f;
    }

    /// <summary>The stitched mode's culling callback: the traversal on the first pass that takes part, then a job.</summary>
    public JobHandle OnPerformCulling(BatchGroup group, BatchCullingContext context)
    {
        if (!TakesPart(context.LodCameraPosition))
            return default;
        if (!_rendering)
        {
            _rendering = true;
            Array.Clear(_cullResult, 0, _travelBufferCount);
            Array.Clear(_validMark, 0, _travelBufferCount);
            _position = _refPosition;
            TraverseStitched();
            _materialIdStreaming.RequestPosition(_position);
        }
        if (
            context.Mode != BatchCullingMode.RendererObjects
            && context.Mode != BatchCullingMode.DynamicShadows
        )
            return default;
        return ScheduleCulling(context, stitched: true);
    }

    /// <summary>The continuous mode's callback; that mode is not built, so it culls as the stitched one.</summary>
    public JobHandle OnPerformCullingCdlod(BatchGroup group, BatchCullingContext context) =>
        OnPerformCulling(group, context);

    private JobHandle ScheduleCulling(BatchCullingContext context, bool stitched)
    {
        if (_planePoolUsed >= _planePool.Length || _selectedCount == 0)
            return default;
        var planes = _planePool[_planePoolUsed++];
        int n = Math.Min(planes.Length, context.CullingPlanes.Length);
        context.CullingPlanes[..n].CopyTo(planes);
        for (int i = n; i < planes.Length; i++)
            planes[i] = new Vector4(0, 0, 0, 1);
        // TODO(render): occlusion against the pipeline's hierarchical depth; no such pass exists yet.
        bool useOc = false;
        var job = Jobs.ScheduleParallelFor(
            _selectedCount,
            32,
            static (i, s) => s._renderer.CullNode(i, s._planes, s._useOc),
            new TerrainCullingJob(this, planes, useOc),
            _jobs
        );
        _jobs = JobHandle.CombineDependencies(_jobs, job);
        return job;
    }

    /// <summary>One pass's culling job: its planes, the renderer whose arrays it reads, whether to test occlusion.</summary>
    private readonly struct TerrainCullingJob(
        TerrainRenderer renderer,
        Vector4[] planes,
        bool useOc
    )
    {
        public const int HalfSectorSize = 32;
        public readonly TerrainRenderer _renderer = renderer;
        public readonly Vector4[] _planes = planes;
        public readonly bool _useOc = useOc;
    }

    /// <summary>The stitched culling job at one visited position: visible unless outside one plane.</summary>
    private void CullNode(int i, Vector4[] planes, bool useOc)
    {
        if (!_validMark[i] || _cullResult[i])
            return;
        var node = _travelNodeInfos[i];
        float h = TerrainCullingJob.HalfSectorSize << node.Lod;
        float cy = node.Index < _centers.Length ? _centers[node.Index] : 0f;
        float ey = node.Index < _sizes.Length ? _sizes[node.Index] * 0.5f : 1e4f;
        var c = new Vector3(node.X + h, cy, node.Z + h);
        var e = new Vector3(h, ey, h);
        _cullResult[i] = BoxVisible(planes, c, e);
    }

    internal static bool BoxVisible(Vector4[] planes, Vector3 c, Vector3 e)
    {
        foreach (var p in planes)
        {
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r < 0f)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The stitched traversal from the root: a node becomes a patch at level 0 or when it lies further than
    /// √bias × its edge, else its children are visited. When the buffers could not hold a node's children it
    /// stays a patch: the detail stops rising rather than running past the buffers.
    /// </summary>
    private void TraverseStitched()
    {
        _selectedCount = 0;
        _nodeIndex2BufferIndex.Clear();
        _travelStack.Clear();
        _travelStack.Push(new NodeInfo(0, 0, 0, _highestLod));
        while (_travelStack.Count > 0)
        {
            var node = _travelStack.Pop();
            if (_selectedCount >= _travelBufferCount)
                continue;
            int s = 64 << node.Lod;
            int h = s / 2;
            float cy = node.Index < _centers.Length ? _centers[node.Index] : 0f;
            float sy = node.Index < _sizes.Length ? _sizes[node.Index] : 0f;
            var center = new Vector3(node.X + h, cy, node.Z + h);
            var half = new Vector3(h, sy, h) * 0.5f;
            float d2 = DistanceSquaredToBox(_position, center, half);
            bool room = _selectedCount + 1 + _travelStack.Count + 4 <= _travelBufferCount;
            int at = _selectedCount;
            if (node.Lod == 0 || d2 > _lodBias * (float)s * s || !room)
            {
                _validMark[at] = true;
            }
            else
            {
                int k = node.Index;
                int childLod = node.Lod - 1;
                _travelStack.Push(new NodeInfo(4 * k + 1, node.X, node.Z, childLod));
                _travelStack.Push(new NodeInfo(4 * k + 2, node.X + h, node.Z, childLod));
                _travelStack.Push(new NodeInfo(4 * k + 3, node.X, node.Z + h, childLod));
                _travelStack.Push(new NodeInfo(4 * k + 4, node.X + h, node.Z + h, childLod));
            }
            _nodeIndex2BufferIndex[node.Index] = at;
            _travelNodeIndices[at] = node.Index;
            _travelNodeInfos[at] = node;
            _selectedCount++;
        }
    }

    internal static float DistanceSquaredToBox(Vector3 p, Vector3 center, Vector3 half)
    {
        var d = Vector3.Max(Vector3.Abs(p - center) - half, Vector3.Zero);
        return d.LengthSquared();
    }

    public void Dispose()
    {
        _materialIdStreaming.Dispose();
        _jobs.Wait();
        _jobs = default;
        _batchRendererGroup?.Dispose();
        _batchRendererGroup = null;
        if (EngineObject.IsAlive(_mesh))
            EngineObject.Destroy(_mesh);
        _mesh = null;
        DisposeClipMap();
        _centers = [];
        _sizes = [];
    }
}
