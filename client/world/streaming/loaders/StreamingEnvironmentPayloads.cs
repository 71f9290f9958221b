using System.Buffers.Binary;
using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Animation.Format;

namespace VxGame.TresselStreaming;

/// <summary>
/// A streamed light, stored as its settings rather than as an object to load: the light loader builds the light
/// from them. The only thing loaded is an optional lens-flare texture.
/// </summary>
public sealed class StreamingAssetLightData : StreamingAssetData
{
    /// <summary>0 spot, 1 directional, 2 point.</summary>
    public int type;
    public Vector3 position;
    public Vector3 lossyScale = Vector3.One;
    public Quaternion rotation = Quaternion.Identity;
    public float range;
    public Color color = Color.White;
    public float intensity;
    public float spotAngle;
    public float innerSpotAngle;
    public float bounceIntensity;

    /// <summary>All layers unless the record says otherwise.</summary>
    public int cullingMask = -1;

    /// <summary>0 none, 1 hard, 2 soft.</summary>
    public int shadows;
    public Vector4 boundingSphereOverride;
    public bool useBoundingSphereOverride;
    public Vector3 boundingBoxSizeOverride;
    public Vector3 boundingBoxCenterOverride;
    public bool useBoundingBoxOverride;
    public bool useCorrectLightAttenuation;
    public float volumetricFogIntensity;
    public int priority;
    public bool useShadowQualityLevel;
    public float lightAttenuationDistance;
    public float loadDistance;
    public bool useFakeLight;
    public float fakeLightLoadDistance;
    public Color fakeLightColor = Color.White;
    public float fakeLightQuadSize;
    public bool useLensFlare;
    public SoftAsset lensFlareTexture;
    public Vector2 lensFlareSize;
    public Vector2 lensFlareUV;
    public Color lensFlareColor = Color.White;
    public Vector4 lensFlarePosOffsetAndRotation;
    public Vector2 lensFlareMinMaxDistance;
    public Vector2 lensFlareFadeDistance;
    public Vector2 lensFlareMinMaxScale;
    public List<Vector3> lensFlareAdditionalControlPoints = [];
    public bool useTod;
    public int todLerpTime;
    public SerializedGradient? todLightColor;
    public float todLightIntensity;
    public AnimationCurve? todLightIntensityMultiplier;

    /// <summary>Not stored: the engine object id of the built light, under which the light manager knows it.</summary>
    public int id;

    private bool WantsFlareTexture => useLensFlare && !lensFlareTexture.isEmpty;

    public override int SoftAssetCount() => WantsFlareTexture ? 1 : 0;

    public override bool SoftAssetAllLoaded() =>
        !WantsFlareTexture || lensFlareTexture.AsyncLoadComplete;

    public override void ReleaseAfterUnload() => lensFlareTexture.UnLoad(false);
}

/// <summary>
/// A block of sparse shadow trees for the rain's shadow test, read from a byte range of a block file: the
/// trees' coordinates, where each tree's words start, and the words of all of them.
/// </summary>
public sealed class StreamingAssetSSTData : StreamingAssetBlockData
{
    /// <summary>The most trees or words a block may hold: a bound on what a damaged range can make us allocate.</summary>
    public const int MaxEntries = 1 << 22;

    public Vector2Int[] TreeCoords = [];
    public uint[] TreeOffsets = [];
    public uint[] TreeData = [];

    public override unsafe void InstantiateFromBlockData(byte* rawBytes, int size)
    {
        try
        {
            Decode(new ReadOnlySpan<byte>(rawBytes, size));
        }
        catch (InvalidDataException e)
        {
            // The block stays without trees; the rest of the world streams on.
            VxLog.Error(
                "Streaming",
                $"block of resource {BlockFileResourceId} at {FileOffset}: {e.Message}",
                false
            );
            return;
        }
        var add = RainShadowHooks.AddTree;
        if (add == null)
            return;
        for (int i = 0; i < TreeCoords.Length; i++)
        {
            uint end = i + 1 < TreeOffsets.Length ? TreeOffsets[i + 1] : (uint)TreeData.Length;
            add(TreeCoords[i], TreeData, TreeOffsets[i], end - TreeOffsets[i]);
        }
    }

    /// <summary>
    /// Reads the block: tree count n, word count m, n coordinates, n start offsets, m words, little-endian, and
    /// exactly that long. A range of any other shape is refused and the record stays empty.
    /// </summary>
    public void Decode(ReadOnlySpan<byte> range)
    {
        TreeCoords = [];
        TreeOffsets = [];
        TreeData = [];
        if (range.Length < 8)
            throw new InvalidDataException(
                $"shadow-tree block of {range.Length} bytes is shorter than its 8-byte header"
            );
        int n = BinaryPrimitives.ReadInt32LittleEndian(range);
        int m = BinaryPrimitives.ReadInt32LittleEndian(range[4..]);
        if (n < 0 || m < 0 || n > MaxEntries || m > MaxEntries)
            throw new InvalidDataException(
                $"shadow-tree block: {n} trees and {m} words are outside 0..{MaxEntries}"
            );
        long expected = 8L + 12L * n + 4L * m;
        if (range.Length != expected)
            throw new InvalidDataException(
                $"shadow-tree block of {n} trees and {m} words must be {expected} bytes, not {range.Length}"
            );
        var coords = new Vector2Int[n];
        var offsets = new uint[n];
        var words = new uint[m];
        var at = range[8..];
        for (int i = 0; i < n; i++, at = at[8..])
            coords[i] = new Vector2Int(
                BinaryPrimitives.ReadInt32LittleEndian(at),
                BinaryPrimitives.ReadInt32LittleEndian(at[4..])
            );
        for (int i = 0; i < n; i++, at = at[4..])
        {
            offsets[i] = BinaryPrimitives.ReadUInt32LittleEndian(at);
            // Each tree runs from its start to the next one's, the last to the end: starts must climb within m.
            if (offsets[i] > (uint)m || (i > 0 && offsets[i] < offsets[i - 1]))
                throw new InvalidDataException(
                    $"shadow-tree block: tree {i} starts at word {offsets[i]}, outside its place in 0..{m}"
                );
        }
        for (int i = 0; i < m; i++, at = at[4..])
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(at);
        TreeCoords = coords;
        TreeOffsets = offsets;
        TreeData = words;
    }

    public override void ReleaseAfterUnload()
    {
        var remove = RainShadowHooks.RemoveTree;
        if (remove != null)
            foreach (var tree in TreeCoords)
                remove(tree);
        TreeCoords = [];
        TreeOffsets = [];
        TreeData = [];
    }
}
