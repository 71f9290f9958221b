using VxEngine;

namespace VxGame.Terrain;

/// <summary>Per node index: the world height of the centre of the node's height range, and that range's extent.</summary>
public sealed class TerrainQuadTreeHeader : EngineObject
{
    public float[] centers = [];
    public float[] sizes = [];

    public TerrainQuadTreeHeader(string name = "TerrainQuadTreeHeader")
        : base(name) { }

    /// <summary>Reads a header file; a broken one throws <see cref="TerrainFormatException"/> naming it.</summary>
    public static TerrainQuadTreeHeader Read(ReadOnlySpan<byte> bytes, string name)
    {
        var (c, s) = TerrainFileFormat.ReadHeader(bytes, name);
        return new TerrainQuadTreeHeader(Path.GetFileNameWithoutExtension(name))
        {
            centers = c,
            sizes = s,
        };
    }
}

/// <summary>One material id's textures and the four parameters its shader reads, passed through unchanged.</summary>
public record struct MaterialId(
    string baseMapPath,
    string maskMapPath,
    System.Numerics.Vector4 textureInfo
);

/// <summary>
/// The material-id streaming data stored with the terrain: the ids each 64 m sector uses and every id's textures.
/// The five lists are the stored form, filled before storing and emptied after loading.
/// </summary>
[Serializable]
public sealed class StreamingConfig
{
    public Dictionary<int, List<byte>> MatIdStreamingInfo = [];
    public Dictionary<byte, MaterialId> TextureInfo = [];
    internal List<int> sectorKeys = [];
    internal List<byte> materialIdCounts = [];
    internal List<byte> materialIdLists = [];
    internal List<byte> materialIds = [];
    internal List<MaterialId> textureInfos = [];

    /// <summary>Fills the stored form from the maps.</summary>
    public void OnBeforeSerialize()
    {
        sectorKeys.Clear();
        materialIdCounts.Clear();
        materialIdLists.Clear();
        materialIds.Clear();
        textureInfos.Clear();
        foreach (var (key, ids) in MatIdStreamingInfo)
        {
            sectorKeys.Add(key);
            materialIdCounts.Add((byte)ids.Count);
            materialIdLists.AddRange(ids);
        }
        foreach (var (id, info) in TextureInfo)
        {
            materialIds.Add(id);
            textureInfos.Add(info);
        }
    }

    /// <summary>Rebuilds the maps from the stored form and empties it.</summary>
    public void OnAfterDeserialize()
    {
        MatIdStreamingInfo = [];
        TextureInfo = [];
        int at = 0;
        for (int i = 0; i < sectorKeys.Count && i < materialIdCounts.Count; i++)
        {
            int n = Math.Min(materialIdCounts[i], materialIdLists.Count - at);
            MatIdStreamingInfo[sectorKeys[i]] = materialIdLists.GetRange(at, n);
            at += n;
        }
        for (int i = 0; i < materialIds.Count && i < textureInfos.Count; i++)
            TextureInfo[materialIds[i]] = textureInfos[i];
        sectorKeys.Clear();
        materialIdCounts.Clear();
        materialIdLists.Clear();
        materialIds.Clear();
        textureInfos.Clear();
    }

    /// <summary>Reads the stored lists; a broken file throws <see cref="TerrainFormatException"/> naming it.</summary>
    public static StreamingConfig Read(ReadOnlySpan<byte> bytes, string name)
    {
        var (sectors, materials) = TerrainFileFormat.ReadStreaming(bytes, name);
        var config = new StreamingConfig();
        foreach (var (key, ids) in sectors)
        {
            config.sectorKeys.Add(key);
            config.materialIdCounts.Add((byte)ids.Length);
            config.materialIdLists.AddRange(ids);
        }
        foreach (var m in materials)
        {
            config.materialIds.Add(m.Id);
            config.textureInfos.Add(
                new MaterialId(
                    m.BaseMapPath,
                    m.MaskMapPath,
                    new System.Numerics.Vector4(m.X, m.Y, m.Z, m.W)
                )
            );
        }
        config.OnAfterDeserialize();
        return config;
    }
}
