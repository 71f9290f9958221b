using System.Globalization;
using System.Numerics;
using ViDizurevoz.Resource;
using VirtualTexture;
using VxEngine;
using VxEngine.Rendering;
using VxGame.SectorEditor;

namespace VxGame.Terrain;

/// <summary>
/// Keeps the base and mask texture arrays of the near terrain material filled with the materials of the 64 m
/// sector under the reference position: a switch frees the slices of materials the new sector does not use and
/// loads the missing ones into free slices, then hands the shader the id-to-slice table.
/// </summary>
public sealed class MaterialIdStreaming : IDisposable
{
    /// <summary>Edge of every material texture in texels.</summary>
    public const int TextureSize = 512;

    /// <summary>The most slices an array has.</summary>
    public const int SliceLimit = 28;

    private readonly int _sectorXCountMinusOne;
    private readonly int _sectorZCountMinusOne;
    private readonly Dictionary<int, List<byte>> _streamingInfo;
    private readonly Dictionary<byte, MaterialId> _textureInfo;
    private readonly BufferRemapUtil<byte> _bufferRemapUtil;
    private readonly Vector4[] _perTextureInfo = new Vector4[SliceLimit];
    private readonly float[] _materialIdRemapArray = new float[255];
    private Texture2DArray? _baseMapArray;
    private Texture2DArray? _maskMapArray;
    public static Texture2DArray? ReuseBaseMapArray;
    public static Texture2DArray? ReuseMaskMapArray;
    private readonly Material _nearMaterial;
    private int _loadingCount;
    internal readonly int MaxCount;
    private int _currentKey = -1;
    private bool m_Disposed;

    // The one callback every texture load answers to, and the load arguments kept for reuse.
    private readonly ViDizurevoz.Utilities.DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > m_OnLoaded;
    private readonly Stack<LoadTarget> m_FreeTargets = new(2 * SliceLimit);

    public MaterialIdStreaming(
        int sectorCount,
        StreamingConfig? streamingConfig,
        Material nearMaterial,
        bool enableAnisotropy
    )
    {
        _currentKey = -1;
        _sectorXCountMinusOne = sectorCount - 1;
        _sectorZCountMinusOne = sectorCount - 1;
        _streamingInfo = streamingConfig?.MatIdStreamingInfo ?? [];
        _textureInfo = streamingConfig?.TextureInfo ?? [];
        _nearMaterial = nearMaterial;
        m_OnLoaded = OnLoaded;

        // With no sector listed there is nothing to stream; one slice keeps the arrays valid.
        int max = _streamingInfo.Count == 0 ? 1 : 0;
        foreach (var (key, ids) in _streamingInfo)
        {
            max = Math.Max(max, ids.Count);
            if (max > SliceLimit)
            {
                max = SliceLimit;
                Utility.KeyToSector(key, out int x, out int z);
                EngineLog.Error(
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "omkel @ current slice count({0}) {1} exceed max limit({2}) at sector_{3:00}_{4:00}",
                        ids.Count,
                        Scenes.Active.Name,
                        SliceLimit,
                        x,
                        z
                    )
                );
            }
        }
        MaxCount = Math.Max(1, max);
        _bufferRemapUtil = new BufferRemapUtil<byte>(MaxCount);
        int aniso = enableAnisotropy ? 4 : 0;
        _baseMapArray = TakeOrMake(
            ref ReuseBaseMapArray,
            false,
            "TerrainBaseMapArray(RuntimeOnly)",
            aniso
        );
        _maskMapArray = TakeOrMake(
            ref ReuseMaskMapArray,
            true,
            "TerrainMaskMapArray(RuntimeOnly)",
            aniso
        );
    }

    // A kept array is reused only when it holds enough slices; a smaller one is destroyed and replaced.
    private Texture2DArray TakeOrMake(
        ref Texture2DArray? reuse,
        bool linear,
        string name,
        int aniso
    )
    {
        var kept = reuse;
        reuse = null;
        if (EngineObject.IsAlive(kept) && kept!.Slices >= MaxCount)
        {
            kept.AnisoLevel = aniso;
            return kept;
        }
        if (EngineObject.IsAlive(kept))
            EngineObject.Destroy(kept!);
        return new Texture2DArray(
            TextureSize,
            TextureSize,
            MaxCount,
            TextureFormat.RGBA8,
            true,
            linear,
            name
        )
        {
            HideFlags = HideFlags.HideAndDontSave,
            Wrap = WrapMode.Repeat,
            AnisoLevel = aniso,
        };
    }

    /// <summary><see cref="MaxCount"/> until the first sector is settled, then the texture loads in flight.</summary>
    /// <summary>Texture asset loads started since this streaming was made.</summary>
    public int LoadsStarted { get; private set; }

    public int LoadingCount => _currentKey == -1 ? MaxCount : _loadingCount;

    public int CurrentKey => _currentKey;

    public Texture2DArray? BaseMapArray => _baseMapArray;
    public Texture2DArray? MaskMapArray => _maskMapArray;

    /// <summary>The slice a material id holds, or -1.</summary>
    public int SliceOf(byte id) => _bufferRemapUtil.TryGet(id, out int s) ? s : -1;

    public ReadOnlySpan<float> MaterialIdRemap => _materialIdRemapArray;

    public int PositionToSectorKey(Vector3 position)
    {
        int x = Math.Clamp((int)(position.X / 64f), 0, Math.Max(0, _sectorXCountMinusOne));
        int z = Math.Clamp((int)(position.Z / 64f), 0, Math.Max(0, _sectorZCountMinusOne));
        return Utility.SectorToKey(x, z);
    }

    /// <summary>Switches to the sector under the position, when it is another one and has a list.</summary>
    public void RequestPosition(Vector3 position)
    {
        int key = PositionToSectorKey(position);
        if (key == _currentKey)
            return;
        if (!_streamingInfo.TryGetValue(key, out var ids))
            return;
        _currentKey = key;
        _bufferRemapUtil.RemarkRemap(ids);
        UpdateTexture(ids);
        UpdateConstantBuffer(ids);
        SetMaterial();
    }

    public void UpdateTexture(List<byte> ids)
    {
        foreach (var id in ids)
        {
            if (_bufferRemapUtil.Contains(id))
                continue;
            int slice = _bufferRemapUtil.Add(id);
            if (slice < 0)
            {
                EngineLog.Warning($"No more slot for material id: {id}.");
                continue;
            }
            if (!_textureInfo.TryGetValue(id, out var info))
                continue;
            Load(info.baseMapPath, slice, false, id);
            Load(info.maskMapPath, slice, true, id);
        }
    }

    private void Load(string path, int slice, bool mask, byte id)
    {
        if (string.IsNullOrEmpty(path))
            return;
        _loadingCount++;
        LoadsStarted++;
        var target = m_FreeTargets.Count > 0 ? m_FreeTargets.Pop() : new LoadTarget();
        (target.Path, target.Slice, target.Mask, target.Id) = (path, slice, mask, id);
        Utility.LoadAssetAsync<Texture2D>(path, m_OnLoaded, target);
    }

    private sealed class LoadTarget
    {
        internal string Path = "";
        internal int Slice;
        internal bool Mask;
        internal byte Id;
    }

    private void OnLoaded(StatusCode status, ResourceId resource, EngineObject? asset, object? data)
    {
        var target = (LoadTarget)data!;
        if (m_Disposed)
        {
            ReleaseLoaded(asset);
            return;
        }
        _loadingCount = Math.Max(0, _loadingCount - 1);
        var array = target.Mask ? _maskMapArray : _baseMapArray;
        // The slice may have gone to another material while this texture loaded; then it is not written.
        bool stillOwner =
            _bufferRemapUtil.TryGet(target.Id, out int slice) && slice == target.Slice;
        if (asset is Texture2D texture && EngineObject.IsAlive(array) && stillOwner)
        {
            if (texture.Width != array!.Width || texture.Height != array.Height)
                EngineLog.Error(
                    $"terrain material {target.Id}: {target.Path} is {texture.Width}x{texture.Height}, not {array.Width}x{array.Height}"
                );
            else
            {
                try
                {
                    array.CopyFrom(texture, target.Slice);
                }
                catch (ArgumentException e)
                {
                    EngineLog.Error($"terrain material {target.Id}: {e.Message}");
                }
            }
        }
        ReleaseLoaded(asset);
        target.Path = "";
        m_FreeTargets.Push(target);
    }

    private static void ReleaseLoaded(EngineObject? asset)
    {
        var t = asset as Texture2D;
        Utility.Release(ref t);
    }

    public void UpdateConstantBuffer(List<byte> ids)
    {
        foreach (var id in ids)
        {
            if (!_bufferRemapUtil.TryGet(id, out int s))
                continue;
            _materialIdRemapArray[id] = s;
            _perTextureInfo[s] = _textureInfo.TryGetValue(id, out var info)
                ? info.textureInfo
                : default;
        }
    }

    public void SetMaterial()
    {
        if (!EngineObject.IsAlive(_nearMaterial))
            return;
        _nearMaterial.SetTexture(ShaderPropertyId.BaseMapArrayId, _baseMapArray);
        _nearMaterial.SetTexture(ShaderPropertyId.MaskMapArrayId, _maskMapArray);
        _nearMaterial.SetVectorArray(ShaderPropertyId.PerTextureInfoId, _perTextureInfo);
        _nearMaterial.SetFloatArray(ShaderPropertyId.MaterialIdRemapId, _materialIdRemapArray);
        TerrainVTLoader.ValidateMatId();
    }

    /// <summary>Leaves the arrays for the next instance to reuse; the terrain destroys them when disabled.</summary>
    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        if (
            EngineObject.IsAlive(ReuseBaseMapArray)
            && !ReferenceEquals(ReuseBaseMapArray, _baseMapArray)
        )
            EngineObject.Destroy(ReuseBaseMapArray!);
        if (
            EngineObject.IsAlive(ReuseMaskMapArray)
            && !ReferenceEquals(ReuseMaskMapArray, _maskMapArray)
        )
            EngineObject.Destroy(ReuseMaskMapArray!);
        ReuseBaseMapArray = _baseMapArray;
        ReuseMaskMapArray = _maskMapArray;
        _baseMapArray = null;
        _maskMapArray = null;
    }
}
