using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>Environment map files (<see cref="OctahedralMapFile"/>) read into textures with mip levels.</summary>
public static class OctahedralMaps
{
    /// <summary>Reads a map file into a texture named after the file; throws as <see cref="OctahedralMapFile.ReadHeader"/> does.</summary>
    public static Texture2D Read(string path, ReadOnlySpan<byte> bytes)
    {
        int edge = OctahedralMapFile.ReadHeader(path, bytes);
        var texture = new Texture2D(edge, edge, Path.GetFileNameWithoutExtension(path));
        texture.SetPixels(bytes[OctahedralMapFile.HeaderBytes..]);
        return texture;
    }

    /// <summary>Makes map files loadable through the file system; safe to call again.</summary>
    public static void Register() =>
        VxFileSystem.RegisterLentDecoder(
            OctahedralMapFile.Extension,
            static (path, bytes) => [Read(path, bytes)]
        );
}
