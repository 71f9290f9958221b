namespace VxEngine;

/// <summary>PNG textures: decoded on the reading worker, the texture made (and later uploaded) on the main thread.</summary>
public static class TextureAssets
{
    /// <summary>The file extension of textures.</summary>
    public const string Extension = ".png";

    private sealed record Pixels(int Width, int Height, byte[] Rgba);

    /// <summary>
    /// Makes PNG files loadable as textures through the file system; the host calls it once at start-up.
    /// </summary>
    public static void Register() => VxFileSystem.RegisterLoader(Extension, Parse, Build);

    /// <summary>
    /// Decodes a PNG on the loading worker into its size and RGBA8 pixels; throws <see cref="InvalidDataException"/>
    /// naming <paramref name="path"/> for bytes that are not a sound PNG or an image beyond the size limit.
    /// </summary>
    public static object Parse(string path, byte[] bytes)
    {
        var (width, height, rgba) = PngCodec.Decode(bytes, path);
        return new Pixels(width, height, rgba);
    }

    /// <summary>Makes the texture from what <see cref="Parse"/> decoded, named after the file; main thread.</summary>
    public static EngineObject[] Build(string path, object parsed)
    {
        var pixels = (Pixels)parsed;
        var texture = new Texture2D(
            pixels.Width,
            pixels.Height,
            Path.GetFileNameWithoutExtension(path)
        );
        texture.SetPixels(pixels.Rgba);
        return [texture];
    }
}
