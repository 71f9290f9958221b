using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>Environment map files (<see cref="OctahedralMapFile"/>) read into textures with mip levels.</summary>
public static class OctahedralMaps
{
    /// <summary>Reads a map file into a texture named after the file; throws as <see cref="OctahedralMapFile.ReadHeader(string, ReadOnlySpan{byte}, out bool)"/> does.</summary>
    /// <remarks>
    /// A map of ASTC blocks keeps them: the GPU samples them where the GL can, and they are decoded at upload where
    /// it cannot.
    /// </remarks>
    public static Texture2D Read(string path, ReadOnlySpan<byte> bytes)
    {
        int edge = OctahedralMapFile.ReadHeader(path, bytes, out bool astc);
        string name = Path.GetFileNameWithoutExtension(path);
        if (astc)
        {
            var blocks = new Texture2D(
                edge,
                edge,
                TextureFormat.ASTC_6x6,
                mipChain: true,
                linear: false,
                name
            );
            blocks.LoadRawTextureData(bytes[OctahedralMapFile.HeaderBytes..]);
            return blocks;
        }
        var texture = new Texture2D(edge, edge, name);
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
