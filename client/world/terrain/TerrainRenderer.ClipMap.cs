using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.SectorEditor;

namespace VxGame.Terrain;

/// <summary>
/// Node streaming: the records the last traversal asked for are read from the node file, one whole record a
/// read, and uploaded into one slice of the atlases each; records no longer asked for give their slices back.
/// </summary>
public sealed partial class TerrainRenderer
{
    /// <summary>A read in flight and the native buffer it reads into, owned by this entry.</summary>
    public readonly record struct NodeLoadingState(RangeRead ReadHandle, nint Buffer);

    private Texture2DArray? _heightMapAtlas;
    private Texture2DArray? _splatMapAtlas;
    private Texture2DArray? _normalMapAtlas;
    private Texture2DArray? _globalMapAtlas;
    private TerrainQuadTreeSize _terrainQuadTreeSize;
    private readonly Dictionary<int, NodeLoadingState> _nodeLoadingStatus;
    private readonly string _terrainAssetsPath;
    private readonly string _dataPath;
    private readonly int _atlasSlotCount;
    private readonly BufferRemapUtil<int> _bufferRemapUtil;
    private readonly int[] _loadingCompleteKeys;
    private readonly bool[] _cacheMiss;
    private static Texture2D? _splatMap;
    private static Texture2D? _normalMap;
    private static Texture2D? _globalMap;

    /// <summary>
    /// At most this many finished reads are taken up a frame; the rest wait as if still reading. Tests lower it
    /// to play a slow disk.
    /// </summary>
    internal static int s_UploadsPerFrame = int.MaxValue;

    /// <summary>Records uploaded since the renderer was made.</summary>
    public int Uploads { get; private set; }

    /// <summary>Reads that failed since the renderer was made.</summary>
    public int FailedReads { get; private set; }

    public TerrainQuadTreeSize QuadTreeSize => _terrainQuadTreeSize;
    public Texture2DArray? HeightMapAtlas => _heightMapAtlas;
    public Texture2DArray? SplatMapAtlas => _splatMapAtlas;

    /// <summary>The normals of the resident records (x and z in two-channel blocks), or none.</summary>
    public Texture2DArray? NormalMapAtlas => _normalMapAtlas;

    /// <summary>The global colour of the resident records (four-channel blocks), or none.</summary>
    public Texture2DArray? GlobalMapAtlas => _globalMapAtlas;
    public string DataPath => _dataPath;

    /// <summary>Whether the node's record is resident, and in which atlas slice.</summary>
    public bool TryGetSlice(int nodeIndex, out int slice) =>
        _bufferRemapUtil.TryGet(nodeIndex, out slice);

    /// <summary>Loads or releases the three whole-terrain maps into the shared slots, by the features.</summary>
    public void SetTerrainQuality(
        ref Texture2D? splatMap,
        ref Texture2D? normalMap,
        ref Texture2D? globalMap
    )
    {
        Slot(
            ref splatMap,
            (_terrainFeatures & TerrainFeatures._SAMPLE_SPLATMAP_PERVERTEX) == 0,
            "/splatmap_uncompress.png"
        );
        Slot(
            ref normalMap,
            (_terrainFeatures & TerrainFeatures._SAMPLE_NORMALMAP_PERPIXEL) != 0,
            "/normalmap_uncompress.png"
        );
        Slot(
            ref globalMap,
            (_terrainFeatures & TerrainFeatures._SAMPLE_GLOBALMAP_PERPIXEL) != 0,
            GlobalMapFile
        );
    }

    private void Slot(ref Texture2D? slot, bool wanted, string file)
    {
        if (!wanted)
        {
            Utility.Release(ref slot);
            return;
        }
        if (EngineObject.IsAlive(slot) || string.IsNullOrEmpty(_terrainAssetsPath))
            return;
        string path = _terrainAssetsPath + file;
        if (!VxFileSystem.Exists(path))
            return;
        try
        {
            slot = Utility.LoadAsset<Texture2D>(path);
        }
        catch (Exception e) when (e is InvalidDataException or ContentFormatException)
        {
            // A broken map is refused; its atlas is built instead and the records' own data draws.
            EngineLog.Error($"{e.Message}; the terrain draws without this map");
            slot = null;
            return;
        }
        // The maps hold data (ids, normals) and the global colour in the records' linear values; only the colour
        // is filtered.
        if (EngineObject.IsAlive(slot))
        {
            slot!.IsLinear = true;
            slot.Filter = ReferenceEquals(file, GlobalMapFile)
                ? FilterMode.Bilinear
                : FilterMode.Point;
        }
    }

    private const string GlobalMapFile = "/globalmap_uncompress.tga";

    /// <summary>
    /// Record sizes from the spacing, and the atlases: heights always; splat ids, normals and global colour unless
    /// the whole-terrain map of each is loaded. Normals and global colour stay in the record's 4 × 4 blocks (two
    /// channels and four), uploaded as they are.
    /// </summary>
    public void InitializeClipMap(int vertexPerMeter)
    {
        _terrainQuadTreeSize = TerrainQuadTreeSize.For(vertexPerMeter);
        var s = _terrainQuadTreeSize;
        if (s.HeightMapSize <= 0 || _atlasSlotCount <= 0)
            return;
        _heightMapAtlas = Atlas(s.HeightMapSize, TextureFormat.RG8, "_heightMapAtlas");
        if (!EngineObject.IsAlive(_splatMap))
            _splatMapAtlas = Atlas(s.SplatMapSize, TextureFormat.R8, "_splatMapAtlas");
        _normalMapAtlas = EngineObject.IsAlive(_normalMap)
            ? null
            : Atlas(s.NormalMapSize, TextureFormat.BC5, "_normalMapAtlas", FilterMode.Bilinear);
        _globalMapAtlas = EngineObject.IsAlive(_globalMap)
            ? null
            : Atlas(s.GlobalMapSize, TextureFormat.BC7, "_globalMapAtlas", FilterMode.Bilinear);
    }

    private Texture2DArray Atlas(
        int side,
        TextureFormat format,
        string name,
        FilterMode filter = FilterMode.Point
    ) =>
        new(side, side, _atlasSlotCount, format, false, true, name)
        {
            HideFlags = HideFlags.HideAndDontSave,
            Filter = filter,
        };

    /// <summary>Starts the read of one node's record, unless one is in flight.</summary>
    public unsafe void LoadNodeData(int nodeIndex)
    {
        if (_nodeLoadingStatus.ContainsKey(nodeIndex))
            return;
        int length = _terrainQuadTreeSize.TotalLength;
        var buffer = (nint)NativeMemory.Alloc((nuint)length);
        var read = VxFileSystem.ReadRangeAsync(
            _dataPath,
            (long)nodeIndex * length,
            length,
            (byte*)buffer
        );
        _nodeLoadingStatus[nodeIndex] = new NodeLoadingState(read, buffer);
    }

    /// <summary>
    /// Takes up finished reads (each into the node's slice, or a free one), frees the slices of nodes the last
    /// traversal no longer asked for, and starts reads for the asked-for nodes that have no slice.
    /// </summary>
    public unsafe void UpdateClipMap()
    {
        int completed = 0;
        int budget = s_UploadsPerFrame;
        foreach (var (node, state) in _nodeLoadingStatus)
        {
            if (completed >= _loadingCompleteKeys.Length || completed >= budget)
                break;
            var status = state.ReadHandle.Status;
            if (status == RangeReadStatus.InProgress)
                continue;
            if (status == RangeReadStatus.Complete)
            {
                int slice = _bufferRemapUtil.Add(node);
                if (slice >= 0)
                    UploadTexture(
                        (byte*)state.Buffer,
                        slice,
                        _heightMapAtlas,
                        _splatMapAtlas,
                        _normalMapAtlas,
                        _globalMapAtlas
                    );
            }
            else
            {
                FailedReads++;
            }
            _loadingCompleteKeys[completed++] = node;
        }
        for (int i = 0; i < completed; i++)
        {
            int node = _loadingCompleteKeys[i];
            var done = _nodeLoadingStatus[node];
            NativeMemory.Free((void*)done.Buffer);
            done.ReadHandle.Release();
            _nodeLoadingStatus.Remove(node);
        }

        // The continuous mode asks for the records of its nodes of level 2 and up, the stitched mode for all.
        var requests = _cdlod ? _requestClipMapIndices : _travelNodeIndices;
        int count = _cdlod ? _requestedCount : _selectedCount;
        _bufferRemapUtil.RemarkRemap(requests, count);
        for (int k = 0; k < count && k < _cacheMiss.Length; k++)
        {
            int node = requests[k];
            if (_bufferRemapUtil.Contains(node))
            {
                _cacheMiss[k] = false;
                continue;
            }
            // A node past the header has no record; it stays missing and its ancestor draws.
            if (node < _centers.Length)
                LoadNodeData(node);
            _cacheMiss[k] = true;
        }
    }

    /// <summary>Copies the sections of one record into one slice of every atlas that exists.</summary>
    public unsafe void UploadTexture(
        byte* buffer,
        int slice,
        Texture2DArray? heightAtlas,
        Texture2DArray? splatAtlas,
        Texture2DArray? normalAtlas,
        Texture2DArray? globalAtlas
    )
    {
        if (buffer == null)
            return;
        var s = _terrainQuadTreeSize;
        long total = s.TotalLength;
        heightAtlas?.SetSlice(slice, buffer, total, s.HeightMapOffset);
        splatAtlas?.SetSlice(slice, buffer, total, s.SplatMapOffset);
        normalAtlas?.SetSlice(slice, buffer, total, s.NormalMapOffset);
        globalAtlas?.SetSlice(slice, buffer, total, s.GlobalMapOffset);
        Uploads++;
    }

    /// <summary>Destroys the atlases, releases the whole-terrain maps and waits for reads in flight before freeing them.</summary>
    public unsafe void DisposeClipMap()
    {
        DestroyAtlas(ref _heightMapAtlas);
        DestroyAtlas(ref _splatMapAtlas);
        DestroyAtlas(ref _normalMapAtlas);
        DestroyAtlas(ref _globalMapAtlas);
        Utility.Release(ref _splatMap);
        Utility.Release(ref _normalMap);
        Utility.Release(ref _globalMap);
        foreach (var (_, state) in _nodeLoadingStatus)
        {
            state.ReadHandle.Wait();
            NativeMemory.Free((void*)state.Buffer);
            state.ReadHandle.Release();
        }
        _nodeLoadingStatus.Clear();
    }

    private static void DestroyAtlas(ref Texture2DArray? atlas)
    {
        if (EngineObject.IsAlive(atlas))
            EngineObject.Destroy(atlas!);
        atlas = null;
    }
}
