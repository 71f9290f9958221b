namespace VxEngine;

/// <summary>PNG textures: decoded on the reading worker, the texture made (and later uploaded) on the main thread.</summary>
public static class TextureAssets
{
    public const string Extension = ".png";

    private sealed record Pixels(int Width, int Height, byte[] Rgba);

    public static void Register() => VxFileSystem.RegisterLoader(Extension, Parse, Build);

    public static object Parse(string path, byte[] bytes)
    {
        var (width, height, rgba) = PngCodec.Decode(bytes, path);
        return new Pixels(width, height, rgba);
    }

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
