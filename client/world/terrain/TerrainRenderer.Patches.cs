using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.SectorEditor;

namespace VxGame.Terrain;

/// <summary>
/// Patches: the per-instance vectors of the near and far batches from the last traversal and culling, the edge
/// factors that join patches of different levels, and the keywords and textures of the two materials.
/// </summary>
public sealed partial class TerrainRenderer
{
    private readonly StitchParams[] _stitchParamsNear;
    private readonly StitchParams[] _stitchParamsFar;
    private readonly Vector4[] _terrainPatchInstanceDataNear;
    private readonly Vector4[] _terrainPatchInstanceDataFar;
    private readonly Vector4[] _stitchInfoNear;
    private readonly Vector4[] _stitchInfoFar;
    private readonly Vector4[] _atlasSlotNear;
    private readonly Vector4[] _atlasSlotFar;

    // Continuous mode: the level of the record each 16 m cell's patch is drawn from, as built and as uploaded.
    // Where patches drawn from records of different levels meet, both take their edge heights from the coarser
    // record's grid (its texels are in the finer record too), so that the two edges run through the same points.
    private readonly int m_DataLevelSide;
    private readonly byte[] m_DataLevels;
    private readonly byte[] m_DataLevelsDrawn;
    private Texture2DArray? m_DataLevelMap;
    private static readonly int s_DataLevelMapId = Shader.PropertyToID("_TerrainDataLevelMap");
    private static readonly int s_LodCenterId = Shader.PropertyToID("_TerrainLodCenter");
    private static readonly int s_NormalMapSetId = Shader.PropertyToID("_TerrainNormalMapSet");

    /// <summary>Visible patches that did not fit the instance arrays in the last <see cref="Tick"/>.</summary>
    public int DroppedPatches { get; private set; }

    public ReadOnlySpan<Vector4> NearPlacements =>
        _terrainPatchInstanceDataNear.AsSpan(0, _nearInstance);
    public ReadOnlySpan<Vector4> FarPlacements =>
        _terrainPatchInstanceDataFar.AsSpan(0, _farInstance);
    public ReadOnlySpan<Vector4> NearStitches => _stitchInfoNear.AsSpan(0, _nearInstance);
    public ReadOnlySpan<Vector4> FarStitches => _stitchInfoFar.AsSpan(0, _farInstance);

    /// <summary>Continuous mode: atlas slice, offset in the data record and its scale, per near instance.</summary>
    public ReadOnlySpan<Vector4> NearAtlasSlots => _atlasSlotNear.AsSpan(0, _nearInstance);
    public ReadOnlySpan<Vector4> FarAtlasSlots => _atlasSlotFar.AsSpan(0, _farInstance);

    /// <summary>Continuous mode: the stitched level of the record a 16 m cell is drawn from.</summary>
    public int DataLevel(int x, int z) => m_DataLevels[z * m_DataLevelSide + x];

    /// <summary>The level drawn over a 64 m sector by the last <see cref="Tick"/>.</summary>
    public int SelectedLod(int x, int z) => _selectedLod[x, z];

    internal int[,] SelectedLodGrid => _selectedLod;

    public void BuildInstanceData()
    {
        if (_cdlod)
            BuildInstanceDataCdlod();
        else
            BuildInstanceDataStitch();
    }

    /// <summary>
    /// Continuous instances: every visible patch is drawn from its nearest resident ancestor's record (levels 0
    /// and 1 start from their level-2 ancestor, which holds their heights at full density), placed at
    /// (X, Z, 2^L, 64 × 2^L) with the atlas vector (slice, offset in the record, 2^(record level − L − 2)).
    /// </summary>
    private void BuildInstanceDataCdlod()
    {
        _nearInstance = 0;
        _farInstance = 0;
        DroppedPatches = 0;
        int count = _selectedCount;
        for (int i = 0; i < count; i++)
        {
            if (!_validMark[i])
                continue;
            var node = _travelNodeInfos[i];
            var data = DataNode(node.Index, out int slice);
            MarkDataLevel(node, (byte)Math.Max(0, data.Lod - 2));
            if (!_cullResult[i])
                continue;
            int scale = 1 << node.Lod;
            int div = 1 << Math.Max(0, data.Lod - 2);
            var placement = new Vector4(node.X, node.Z, scale, 64 * scale);
            var atlas = new Vector4(
                slice,
                (node.X - data.X) / div,
                (node.Z - data.Z) / div,
                MathF.ScaleB(1f, data.Lod - node.Lod - 2)
            );
            if (node.Lod <= 1)
            {
                if (_nearInstance >= _nearInstanceCount)
                {
                    DroppedPatches++;
                    continue;
                }
                _atlasSlotNear[_nearInstance] = atlas;
                _terrainPatchInstanceDataNear[_nearInstance++] = placement;
            }
            else
            {
                if (_farInstance >= _farInstanceCount)
                {
                    DroppedPatches++;
                    continue;
                }
                _atlasSlotFar[_farInstance] = atlas;
                _terrainPatchInstanceDataFar[_farInstance++] = placement;
            }
        }
        if (!m_DataLevels.AsSpan().SequenceEqual(m_DataLevelsDrawn))
        {
            m_DataLevels.CopyTo(m_DataLevelsDrawn, 0);
            m_DataLevelMap?.SetSlice(0, m_DataLevelsDrawn);
        }

        var center = new Vector4(_position.X, _position.Y, _position.Z, 0f);
        _blockNear.SetVector(s_LodCenterId, center);
        _blockFar.SetVector(s_LodCenterId, center);
        _blockNear.SetVectorArray(
            ShaderPropertyId.TerrainPatchInstanceDataId,
            _terrainPatchInstanceDataNear
        );
        _blockNear.SetVectorArray(ShaderPropertyId.TerrainPatchInstanceExtraDataId, _atlasSlotNear);
        _blockFar.SetVectorArray(
            ShaderPropertyId.TerrainPatchInstanceDataId,
            _terrainPatchInstanceDataFar
        );
        _blockFar.SetVectorArray(ShaderPropertyId.TerrainPatchInstanceExtraDataId, _atlasSlotFar);
        _batchRendererGroup?.SetInstancingData(_batchIndexNear, _nearInstance, _blockNear);
        _batchRendererGroup?.SetInstancingData(_batchIndexFar, _farInstance, _blockFar);
    }

    /// <summary>
    /// The record a continuous patch is drawn from: from the node, up past the levels without records of their
    /// own, then up while the record is not resident. Gives the data node (level 2 or up) and its slice, 0 while
    /// not even the root's record is resident.
    /// </summary>
    private NodeInfo DataNode(int index, out int slice)
    {
        int j = index;
        while (j >= _centers.Length && j > 0)
            j = (j - 1) / 4;
        while (!_bufferRemapUtil.TryGet(j, out _) && j != 0)
            j = (j - 1) / 4;
        if (!_bufferRemapUtil.TryGet(j, out slice))
            slice = 0;
        // Every ancestor of a visited node was visited; a request list cut short sends the patch further up.
        int at;
        while (!_nodeIndex2BufferIndex.TryGetValue(j, out at) && j != 0)
        {
            j = (j - 1) / 4;
            if (!_bufferRemapUtil.TryGet(j, out slice))
                slice = 0;
        }
        return _requestedCount > 0
            ? _requestClipMapInfos[at]
            : new NodeInfo(0, 0, 0, _highestLod + 2);
    }

    private void MarkDataLevel(NodeInfo node, byte level)
    {
        int side = m_DataLevelSide;
        int x0 = node.X / 16,
            z0 = node.Z / 16,
            n = 1 << node.Lod;
        int x1 = Math.Min(side, x0 + n),
            z1 = Math.Min(side, z0 + n);
        if (x0 >= x1)
            return;
        for (int z = z0; z < z1; z++)
            m_DataLevels.AsSpan(z * side + x0, x1 - x0).Fill(level);
    }

    private void BuildInstanceDataStitch()
    {
        int count = Math.Min(_selectedCount, _cacheMiss.Length);
        // A visible patch without data is replaced by its nearest resident ancestor, and everything below that
        // ancestor goes with it: a finer patch left under it, a grandchild say, would be drawn inside its square
        // and give the neighbours its level to stitch to, so that their edges miss the ancestor's.
        for (int i = 0; i < count; i++)
        {
            if (!_cullResult[i] || !_cacheMiss[i])
                continue;
            int a = i;
            int b = _travelNodeIndices[i];
            while (b != 0 && _cacheMiss[a])
            {
                b = (b - 1) / 4;
                a = _nodeIndex2BufferIndex[b];
            }
            // Not even the root's record: nothing can stand in, and what is resident draws.
            if (_cacheMiss[a])
                continue;
            for (int j = 0; j < count; j++)
            {
                if (!IsBelow(_travelNodeIndices[j], b))
                    continue;
                _cullResult[j] = false;
                _cacheMiss[j] = true;
            }
            _cullResult[a] = true;
        }

        _nearInstance = 0;
        _farInstance = 0;
        DroppedPatches = 0;
        for (int i = 0; i < count; i++)
        {
            if (_cacheMiss[i])
                continue;
            var node = _travelNodeInfos[i];
            _bufferRemapUtil.TryGet(node.Index, out int slice);
            int sx = node.X / 64,
                sz = node.Z / 64,
                scale = 1 << node.Lod;
            for (int x = sx; x < sx + scale && x < _sectorCount; x++)
            for (int z = sz; z < sz + scale && z < _sectorCount; z++)
                _selectedLod[x, z] = node.Lod;
            if (!_cullResult[i])
                continue;
            var stitch = new StitchParams(sx, sz, node.Lod, scale);
            var placement = new Vector4(node.X, node.Z, scale, slice);
            if (node.Lod <= 1)
            {
                if (_nearInstance >= _nearInstanceCount)
                {
                    DroppedPatches++;
                    continue;
                }
                _stitchParamsNear[_nearInstance] = stitch;
                _terrainPatchInstanceDataNear[_nearInstance++] = placement;
            }
            else
            {
                if (_farInstance >= _farInstanceCount)
                {
                    DroppedPatches++;
                    continue;
                }
                _stitchParamsFar[_farInstance] = stitch;
                _terrainPatchInstanceDataFar[_farInstance++] = placement;
            }
        }
        for (int i = 0; i < _nearInstance; i++)
        {
            var p = _stitchParamsNear[i];
            _stitchInfoNear[i] = CalculateStitch(p.X, p.Z, p.Lod, p.Scale, _vertexPerMeter);
        }
        for (int i = 0; i < _farInstance; i++)
        {
            var p = _stitchParamsFar[i];
            _stitchInfoFar[i] = CalculateStitch(p.X, p.Z, p.Lod, p.Scale, _vertexPerMeter);
        }

        _blockNear.SetVectorArray(
            ShaderPropertyId.TerrainPatchInstanceDataId,
            _terrainPatchInstanceDataNear
        );
        _blockNear.SetVectorArray(
            ShaderPropertyId.TerrainPatchInstanceExtraDataId,
            _stitchInfoNear
        );
        _blockFar.SetVectorArray(
            ShaderPropertyId.TerrainPatchInstanceDataId,
            _terrainPatchInstanceDataFar
        );
        _blockFar.SetVectorArray(ShaderPropertyId.TerrainPatchInstanceExtraDataId, _stitchInfoFar);
        _batchRendererGroup?.SetInstancingData(_batchIndexNear, _nearInstance, _blockNear);
        _batchRendererGroup?.SetInstancingData(_batchIndexFar, _farInstance, _blockFar);
    }

    // Whether quadtree node n lies strictly below the ancestor (the children of k are 4k + 1 to 4k + 4).
    private static bool IsBelow(int n, int ancestor)
    {
        if (n <= ancestor)
            return false;
        while (n > ancestor)
            n = (n - 1) / 4;
        return n == ancestor;
    }

    /// <summary>
    /// The four edge factors of a stitched patch (z + size, z − 1, x − 1, x + size): v where there is no coarser
    /// neighbour, else v × twice the level difference, the neighbour's level read one sector past the minimum corner.
    /// </summary>
    public Vector4 CalculateStitch(int x, int z, int lod, int scale, int vertexPerMeter)
    {
        float v = vertexPerMeter;
        float Factor(int nx, int nz) => v * Math.Max(2 * (_selectedLod[nx, nz] - lod), 1);
        float first = z < _sectorCount - 1 && z + scale < _sectorCount ? Factor(x, z + scale) : v;
        float second = z >= 1 ? Factor(x, z - 1) : v;
        float third = x >= 1 ? Factor(x - 1, z) : v;
        float fourth = x < _sectorCount - 1 && x + scale < _sectorCount ? Factor(x + scale, z) : v;
        return new Vector4(first, second, third, fourth);
    }

    private static readonly string[] s_BothKeywords =
    [
        nameof(TerrainFeatures._ENABLE_CDLOD),
        nameof(TerrainFeatures._SAMPLE_NORMALMAP_PERPIXEL),
        nameof(TerrainFeatures._SAMPLE_GLOBALMAP_PERPIXEL),
    ];

    private static readonly string[] s_NearKeywords =
    [
        nameof(TerrainFeatures._ENABLE_HEIGHT_BLEND),
        nameof(TerrainFeatures._ENABLE_ANTI_TILLING_JITTER),
        nameof(TerrainFeatures._SAMPLE_SPLATMAP_PERVERTEX),
        nameof(TerrainFeatures._SAMPLE_MATERIAL_DITHER),
        nameof(TerrainFeatures._SAMPLE_MATERIAL_TRIPLANAR),
        nameof(TerrainFeatures._SAMPLE_MATERIAL_TRIPLANAR_DITHER),
    ];

    /// <summary>Keywords, atlases, whole-terrain maps and constants of both materials; all of it only when forced or new.</summary>
    public void SetMaterial(bool force)
    {
        _nearMaterial.SetFloat(ShaderPropertyId.VertexEveryMeterId, _vertexPerMeter);
        _farMaterial.SetFloat(ShaderPropertyId.VertexEveryMeterId, _vertexPerMeter);
        if (
            !force
            && _nearMaterial.HasTexture(ShaderPropertyId.HeightMapArrayId)
            && _farMaterial.HasTexture(ShaderPropertyId.HeightMapArrayId)
        )
            return;
        foreach (var k in s_BothKeywords)
        {
            bool on = (_terrainFeatures & Enum.Parse<TerrainFeatures>(k)) != 0;
            _nearMaterial.SetKeyword(k, on);
            _farMaterial.SetKeyword(k, on);
        }
        foreach (var k in s_NearKeywords)
            _nearMaterial.SetKeyword(k, (_terrainFeatures & Enum.Parse<TerrainFeatures>(k)) != 0);

        foreach (var m in new[] { _nearMaterial, _farMaterial })
        {
            m.SetTexture(ShaderPropertyId.HeightMapArrayId, _heightMapAtlas);
            m.SetTexture(ShaderPropertyId.NormalMapArrayId, _normalMapAtlas);
            m.SetTexture(ShaderPropertyId.GlobalMapArrayId, _globalMapAtlas);
            m.SetTexture(ShaderPropertyId.NormalMapId, _normalMap);
            m.SetTexture(ShaderPropertyId.GlobalMapId, _globalMap);
        }
        _nearMaterial.SetTexture(ShaderPropertyId.SplatMapArrayId, _splatMapAtlas);
        foreach (var m in new[] { _nearMaterial, _farMaterial })
        {
            m.SetFloat(s_NormalMapSetId, EngineObject.IsAlive(_normalMap) ? 1f : 0f);
            if (_cdlod)
                m.SetTexture(s_DataLevelMapId, m_DataLevelMap);
        }
        _nearMaterial.SetTexture(ShaderPropertyId.SplatMapId, _splatMap);
        _materialIdStreaming.SetMaterial();
    }
}
