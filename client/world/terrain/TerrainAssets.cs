using VxEngine;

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
        // Other ".asset" files (region configurations, texts) go to the decoder registered before.
        var previous = VxFileSystem.GetDecoder(".asset");
        VxFileSystem.RegisterDecoder(
            ".asset",
            (path, bytes) =>
                TerrainFileFormat.IsCollider(bytes) || previous == null
                    ? DecodeAsset(path, bytes)
                    : previous(path, bytes)
        );
        VxFileSystem.RegisterDecoder(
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

    static EngineObject[] DecodeAsset(string path, byte[] bytes)
    {
        if (!TerrainFileFormat.IsCollider(bytes))
            return [new TextAsset(Path.GetFileNameWithoutExtension(path), bytes)];
        try
        {
            return [ReadTerrainData(bytes, path)];
        }
        catch (TerrainFormatException e)
        {
            EngineLog.Error(e.Message);
            return [];
        }
    }

    /// <summary>A collider sector file as terrain data; throws <see cref="TerrainFormatException"/> naming it.</summary>
    public static TerrainData ReadTerrainData(ReadOnlySpan<byte> bytes, string path)
    {
        var (cells, size, heights, holes) = TerrainFileFormat.ReadCollider(bytes, path);
        var data = new TerrainData(cells, size, Path.GetFileNameWithoutExtension(path));
        data.SetHeights(heights);
        var grid = new bool[cells, cells];
        for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
            grid[x, z] = holes[z * cells + x];
        data.SetHoles(0, 0, grid);
        return data;
    }
}
