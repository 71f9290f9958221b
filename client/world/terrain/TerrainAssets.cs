using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace VxGame.Terrain;

/// <summary>
/// Teaches the file system the terrain's assets: collider sectors (".asset" files that start with the collider
/// magic; other ".asset" files stay text) and node headers (".quadtree"). Broken files are refused with their name
/// and load as nothing, so the terrain keeps what it had there.
/// </summary>
public static class TerrainAssets
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TextureAssets.Register();
        // Other ".asset" files (region configurations, texts) go to the decoder registered before. Neither
        // decoder keeps the bytes, so the streamed sectors are read into pooled buffers.
        var previous = VxFileSystem.GetLentDecoder(".asset");
        VxFileSystem.RegisterLentDecoder(
            ".asset",
            (path, bytes) =>
                TerrainFileFormat.IsCollider(bytes) || previous == null
                    ? DecodeAsset(path, bytes)
                    : previous(path, bytes)
        );
        VxFileSystem.RegisterLentDecoder(
            ".quadtree",
            static (path, bytes) =>
            {
                try
                {
                    return [TerrainQuadTreeHeader.Read(bytes, path)];
                }
                catch (TerrainFormatException e)
                {
                    EngineLog.Error(e.Message);
                    return [];
                }
            }
        );
    }

    static EngineObject[] DecodeAsset(string path, ReadOnlySpan<byte> bytes)
    {
        // A text asset keeps its bytes: it gets a copy of the lent ones.
        if (!TerrainFileFormat.IsCollider(bytes))
            return [new TextAsset(Path.GetFileNameWithoutExtension(path), bytes.ToArray())];
        try
        {
            return VxFileSystem.One(ReadTerrainData(bytes, path));
        }
        catch (TerrainFormatException e)
        {
            EngineLog.Error(e.Message);
            return [];
        }
    }

    [ThreadStatic]
    static Dictionary<string, string>? s_Names;

    // The asset's name, the file's name without its extension, made once per name: sectors load again and again.
    static string NameOf(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path.AsSpan());
        var names = s_Names ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(name, out var text))
        {
            text = name.ToString();
            names[text] = text;
        }
        return text;
    }

    // The decode scratch, reused (decoders run on the main thread; other callers get their own).
    [ThreadStatic]
    static float[]? s_Heights;

    [ThreadStatic]
    static bool[]? s_Holes;

    [ThreadStatic]
    static bool[,]? s_Grid;

    /// <summary>
    /// A collider sector file as terrain data; throws <see cref="TerrainFormatException"/> naming it. The grids
    /// come from destroyed terrain data of the same size and the file is read through reused scratch, so that a
    /// streamed sector takes no new grids once warm.
    /// </summary>
    public static TerrainData ReadTerrainData(ReadOnlySpan<byte> bytes, string path)
    {
        var (cells, size) = TerrainFileFormat.ReadColliderHeader(bytes, path);
        int samples = (cells + 1) * (cells + 1);
        if (s_Heights is null || s_Heights.Length != samples)
            s_Heights = new float[samples];
        if (s_Holes is null || s_Holes.Length != cells * cells)
        {
            s_Holes = new bool[cells * cells];
            s_Grid = new bool[cells, cells];
        }
        TerrainFileFormat.ReadColliderCells(bytes, path, s_Heights, s_Holes);
        var grid = s_Grid!;
        for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
            grid[x, z] = s_Holes[z * cells + x];
        var data = new TerrainData(cells, size, NameOf(path));
        data.SetHeights(s_Heights);
        data.SetHoles(0, 0, grid);
        return data;
    }
}
