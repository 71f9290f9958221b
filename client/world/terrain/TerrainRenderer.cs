using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.SectorEditor;

namespace VxGame.Terrain;

/// <summary>
/// Draws the terrain as instanced square patches of one shared mesh in two batches (near patches of levels 0
/// and 1, far patches above). Once per frame a quadtree traversal from the reference position chooses the
/// patches and their levels; every culling pass of the frame then box-tests the chosen patches on workers, and
/// the next frame draws those that any pass saw, from the node records resident then. In the stitched mode the
/// patches are 64 × 2^L m and neighbours of different levels are joined by edge factors; in the continuous mode
/// (<see cref="TerrainFeatures._ENABLE_CDLOD"/>) the traversal runs two levels deeper, to 16 m patches that
/// morph towards their parent's grid with the distance, and the two finest levels take their heights from an
/// ancestor's record.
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
    private int _requestedCount;
    private int _selectedCount;
    private readonly NodeInfo[] _requestClipMapInfos;
    private readonly int[] _requestClipMapIndices;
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
    private readonly Vector4[][] m_PlanePool;
    private int m_PlanePoolUsed;

    // Whether the first frame's ground has been made (see Prime).
    private bool m_Primed;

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
        // Reads in flight: as many as one traversal asks for, at most, so the map is made big once.
        _nodeLoadingStatus = new(1024);
        _nodeIndex2BufferIndex = [];
        _travelStack = new Stack<NodeInfo>(64);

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
        // A traversal names at most this many nodes: the map is made big once, not grown on a flight's busiest frame.
        _nodeIndex2BufferIndex.EnsureCapacity(_travelBufferCount);

        _requestClipMapInfos = new NodeInfo[_cdlod ? _atlasSlotCount : 0];
        _requestClipMapIndices = new int[_cdlod ? _atlasSlotCount : 0];
        if (_cdlod)
        {
            float morphBias = 0.96f + (1.6f - 0.96f) * t;
            foreach (var m in new[] { nearMaterial, farMaterial })
            {
                m.SetFloat(ShaderPropertyId.MorphBiasId, morphBias);
                m.SetFloat(ShaderPropertyId.VertexEveryMeterId, vertexPerMeter);
            }
        }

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
        _atlasSlotNear = new Vector4[_cdlod ? _nearInstanceCount : 0];
        _atlasSlotFar = new Vector4[_cdlod ? _farInstanceCount : 0];
        m_DataLevelSide = _cdlod ? Math.Max(1, terrainSize / 16) : 0;
        m_DataLevels = new byte[m_DataLevelSide * m_DataLevelSide];
        m_DataLevelsDrawn = new byte[m_DataLevels.Length];
        m_PlanePool = new Vector4[16][];
        for (int i = 0; i < m_PlanePool.Length; i++)
            m_PlanePool[i] = new Vector4[6];

        InitializeClipMap(_vertexPerMeter);
        if (_cdlod)
            m_DataLevelMap = new Texture2DArray(
                m_DataLevelSide,
                m_DataLevelSide,
                1,
                TextureFormat.R8,
                false,
                true,
                "_dataLevelMap"
            )
            {
                HideFlags = HideFlags.HideAndDontSave,
                Filter = FilterMode.Point,
            };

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

    /// <summary>Continuous mode: nodes of level 2 and up that the last traversal asked records of.</summary>
    public int RequestedCount => _requestedCount;
    public bool Cdlod => _cdlod;
    public int Layer => _batchRendererGroup?.GetLayer(_batchIndexNear) ?? 0;
    public BatchGroup? BatchGroup => _batchRendererGroup;
    public MaterialIdStreaming MaterialIdStreaming => _materialIdStreaming;

    internal BufferRemapUtil<int> SlotTable => _bufferRemapUtil;

    /// <summary>Waits for this frame's culling jobs, as the next <see cref="Tick"/> would.</summary>
    internal void CompleteCulling()
    {
        _jobs.Complete();
        _jobs = default;
        m_PlanePoolUsed = 0;
    }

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
        m_PlanePoolUsed = 0;
        // A new renderer sets its own atlases and keywords, whatever the materials still hold from the last one.
        SetMaterial(!m_Primed);
        if (!m_Primed)
            Prime();
        UpdateClipMap();
        BuildInstanceData();
        _rendering = false;
    }

    /// <summary>
    /// The first frame of a renderer (the terrain's first, or the one after a rebuild such as a mode switch) draws
    /// complete ground: the traversal runs now from the reference position, the records it asks for are read and
    /// waited for, and every chosen patch is drawn, as no culling pass has seen them yet. Later frames stream and
    /// cull as usual.
    /// </summary>
    private void Prime()
    {
        if (!float.IsFinite(_refPosition.X) || !float.IsFinite(_refPosition.Z))
            return;
        m_Primed = true;
        Array.Clear(_cullResult, 0, _travelBufferCount);
        Array.Clear(_validMark, 0, _travelBufferCount);
        _position = _refPosition;
        if (_cdlod)
            TraverseCdlod();
        else
            TraverseStitched();
        var requests = _cdlod ? _requestClipMapIndices : _travelNodeIndices;
        int count = _cdlod ? _requestedCount : _selectedCount;
        for (int k = 0; k < count; k++)
            if (requests[k] < _centers.Length)
                LoadNodeData(requests[k]);
        foreach (var (_, state) in _nodeLoadingStatus)
            state.ReadHandle.Wait();
        Array.Copy(_validMark, _cullResult, _travelBufferCount);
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
        BeginTraversal(stitched: true);
        if (
            context.Mode != BatchCullingMode.RendererObjects
            && context.Mode != BatchCullingMode.DynamicShadows
        )
            return default;
        return ScheduleCulling(context, stitched: true);
    }

    /// <summary>The continuous mode's culling callback: as the stitched one, but every pass that takes part culls.</summary>
    public JobHandle OnPerformCullingCdlod(BatchGroup group, BatchCullingContext context)
    {
        if (!TakesPart(context.LodCameraPosition))
            return default;
        BeginTraversal(stitched: false);
        return ScheduleCulling(context, stitched: false);
    }

    // The frame's one traversal, on the first pass that takes part.
    private void BeginTraversal(bool stitched)
    {
        if (_rendering)
            return;
        _rendering = true;
        Array.Clear(_cullResult, 0, _travelBufferCount);
        Array.Clear(_validMark, 0, _travelBufferCount);
        _position = _refPosition;
        if (stitched)
            TraverseStitched();
        else
            TraverseCdlod();
        _materialIdStreaming.RequestPosition(_position);
    }

    private JobHandle ScheduleCulling(BatchCullingContext context, bool stitched)
    {
        if (m_PlanePoolUsed >= m_PlanePool.Length || _selectedCount == 0)
            return default;
        var planes = m_PlanePool[m_PlanePoolUsed++];
        int n = Math.Min(planes.Length, context.CullingPlanes.Length);
        context.CullingPlanes[..n].CopyTo(planes);
        for (int i = n; i < planes.Length; i++)
            planes[i] = new Vector4(0, 0, 0, 1);
        bool useOc =
            OCUtils.UseHiZOcclusionCulling && context.Mode == BatchCullingMode.RendererObjects;
        var hiZ = useOc ? OCUtils.GetCurPassHiZBufferJobProxy() : default;
        JobHandle job = stitched
            ? Jobs.ScheduleParallelFor(
                _selectedCount,
                32,
                static (i, s) => s._renderer.CullNode(i, s._planes, s._hiZBufferJobProxy, s._useOc),
                new TerrainCullingJob(this, planes, hiZ, useOc),
                _jobs
            )
            : Jobs.ScheduleParallelFor(
                _selectedCount,
                32,
                static (i, s) =>
                    s._renderer.CullNodeCdlod(i, s._planes, s._hiZBufferJobProxy, s._useOc),
                new TerrainCullingJobCdlod(this, planes, hiZ, useOc),
                _jobs
            );
        _jobs = JobHandle.CombineDependencies(_jobs, job);
        return job;
    }

    /// <summary>
    /// One stitched pass's culling job: its planes, the renderer whose arrays it reads, the pass's hierarchical
    /// depth and whether to test occlusion against it.
    /// </summary>
    private readonly struct TerrainCullingJob(
        TerrainRenderer renderer,
        Vector4[] planes,
        HiZBufferJobProxy hiZ,
        bool useOc
    )
    {
        public const int HalfSectorSize = 32;
        internal readonly TerrainRenderer _renderer = renderer;
        internal readonly Vector4[] _planes = planes;
        internal readonly HiZBufferJobProxy _hiZBufferJobProxy = hiZ;
        internal readonly bool _useOc = useOc;
    }

    /// <summary>One continuous pass's culling job; its patches are 16 × 2^L m, so half a patch is 8 × 2^L.</summary>
    private readonly struct TerrainCullingJobCdlod(
        TerrainRenderer renderer,
        Vector4[] planes,
        HiZBufferJobProxy hiZ,
        bool useOc
    )
    {
        public const int HalfSectorSize = 8;
        internal readonly TerrainRenderer _renderer = renderer;
        internal readonly Vector4[] _planes = planes;
        internal readonly HiZBufferJobProxy _hiZBufferJobProxy = hiZ;
        internal readonly bool _useOc = useOc;
    }

    /// <summary>The stitched culling job at one visited position: visible unless outside one plane.</summary>
    private void CullNode(int i, Vector4[] planes, HiZBufferJobProxy hiZ, bool useOc)
    {
        if (!_validMark[i] || _cullResult[i])
            return;
        var node = _travelNodeInfos[i];
        float h = TerrainCullingJob.HalfSectorSize << node.Lod;
        float cy = node.Index < _centers.Length ? _centers[node.Index] : 0f;
        float ey = node.Index < _sizes.Length ? _sizes[node.Index] * 0.5f : 1e4f;
        var c = new Vector3(node.X + h, cy, node.Z + h);
        var e = new Vector3(h, ey, h);
        _cullResult[i] = BoxVisible(planes, c, e) && (!useOc || hiZ.IsBoxVisible(c, e));
    }

    /// <summary>
    /// The continuous culling job at one visited position: the height range is that of the nearest ancestor the
    /// header has (levels 0 and 1 have none of their own), and the box is 8 m wider on every side, for the
    /// vertices that morph towards the coarser grid.
    /// </summary>
    private void CullNodeCdlod(int i, Vector4[] planes, HiZBufferJobProxy hiZ, bool useOc)
    {
        if (!_validMark[i] || _cullResult[i])
            return;
        var node = _travelNodeInfos[i];
        int j = node.Index;
        while (j >= _centers.Length && j > 0)
            j = (j - 1) / 4;
        float h = TerrainCullingJobCdlod.HalfSectorSize << node.Lod;
        float cy = j < _centers.Length ? _centers[j] : 0f;
        float ey = j < _sizes.Length ? _sizes[j] * 0.5f : 1e4f;
        var c = new Vector3(node.X + h, cy, node.Z + h);
        var e = new Vector3(h + 8f, ey, h + 8f);
        _cullResult[i] = BoxVisible(planes, c, e) && (!useOc || hiZ.IsBoxVisible(c, e));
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

    /// <summary>
    /// The continuous traversal: from the root two levels above the stitched one (the same square), 16 × 2^L m
    /// nodes, chosen at level 0 or when their centre lies further than 3 × √bias × their edge (horizontally).
    /// Nodes of level 2 and up are the stitched tree's nodes of two levels less: they go on the request list
    /// for their records. As in the stitched traversal, the detail stops rising where a buffer would overflow.
    /// </summary>
    private void TraverseCdlod()
    {
        _selectedCount = 0;
        _requestedCount = 0;
        _nodeIndex2BufferIndex.Clear();
        _travelStack.Clear();
        _travelStack.Push(new NodeInfo(0, 0, 0, _highestLod + 2));
        // Nodes of level 2 and up still on the stack: each takes a place on the request list when popped.
        int waiting = 1;
        var eye = new Vector2(_position.X, _position.Z);
        while (_travelStack.Count > 0)
        {
            var node = _travelStack.Pop();
            if (node.Lod >= 2)
                waiting--;
            if (_selectedCount >= _travelBufferCount)
                continue;
            if (node.Lod >= 2 && _requestedCount >= _requestClipMapIndices.Length)
                continue;
            int s = 16 << node.Lod;
            int h = s / 2;
            float d2 = Vector2.DistanceSquared(eye, new Vector2(node.X + h, node.Z + h));
            // Children of level 2 and up need room on the request list too.
            bool room =
                _selectedCount + 1 + _travelStack.Count + 4 <= _travelBufferCount
                && (
                    node.Lod - 1 < 2
                    || _requestedCount + 1 + waiting + 4 <= _requestClipMapIndices.Length
                );
            int at = _selectedCount;
            if (node.Lod == 0 || d2 > _lodBias * (float)s * s * 9f || !room)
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
                if (childLod >= 2)
                    waiting += 4;
            }
            _travelNodeIndices[at] = node.Index;
            _travelNodeInfos[at] = node;
            _selectedCount++;
            if (node.Lod >= 2)
            {
                _nodeIndex2BufferIndex[node.Index] = _requestedCount;
                _requestClipMapIndices[_requestedCount] = node.Index;
                _requestClipMapInfos[_requestedCount] = node;
                _requestedCount++;
            }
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
        if (EngineObject.IsAlive(m_DataLevelMap))
            EngineObject.Destroy(m_DataLevelMap!);
        m_DataLevelMap = null;
        _centers = [];
        _sizes = [];
    }
}
