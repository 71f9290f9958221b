using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>
/// PNG and TGA textures: decoded on the reading worker, the texture made (and later uploaded) on the main thread.
/// </summary>
public static class TextureAssets
{
    /// <summary>The file extension of textures.</summary>
    public const string Extension = ".png";

    /// <summary>The file extension of TGA textures (the terrain's whole-terrain maps).</summary>
    public const string TgaExtension = ".tga";

    private sealed record Pixels(int Width, int Height, byte[] Rgba, bool Lent);

    // Pixel buffers of destroyed textures, by length, for the next decode of that size: streamed textures come
    // and go, and each would otherwise take its pixels anew. Workers decode, the main thread destroys.
    private const int KeptPerSize = 8;
    private static readonly Dictionary<int, Stack<byte[]>> s_FreePixels = [];
    private static readonly Action<byte[]> s_ReturnPixels = ReturnPixels;

    // Deflate packs at most about 1032 bytes into one: an image claiming more pixels than that for its file is
    // left to the general decoder, which refuses it before taking memory.
    private const long MaxInflation = 1100;

    /// <summary>Textures made from files since start-up: each one a read, a decode and an upload.</summary>
    public static int TexturesRead { get; private set; }

    /// <summary>Pixel buffers taken for decoded textures since start-up that no destroyed texture could give back.</summary>
    public static int PixelBuffersMade { get; private set; }

    private static byte[] RentPixels(int length)
    {
        lock (s_FreePixels)
        {
            if (s_FreePixels.TryGetValue(length, out var stack) && stack.TryPop(out var kept))
                return kept;
            PixelBuffersMade++;
        }
        return new byte[length];
    }

    private static void ReturnPixels(byte[] pixels)
    {
        lock (s_FreePixels)
        {
            if (!s_FreePixels.TryGetValue(pixels.Length, out var stack))
                s_FreePixels[pixels.Length] = stack = new Stack<byte[]>(KeptPerSize);
            if (stack.Count < KeptPerSize)
                stack.Push(pixels);
        }
    }

    // The size the image header claims, when it is one the pooled decode takes.
    private static bool TryHeaderSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 24 || !bytes[12..16].SequenceEqual("IHDR"u8))
            return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes[16..]);
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes[20..]);
        return width > 0
            && height > 0
            && width <= PngCodec.MaxSide
            && height <= PngCodec.MaxSide
            && (long)width * height <= PngCodec.MaxPixels
            && (long)width * height * 4 <= bytes.Length * MaxInflation;
    }

    /// <summary>
    /// Makes PNG and TGA files loadable as textures through the file system; the host calls it once at start-up.
    /// </summary>
    public static void Register()
    {
        VxFileSystem.RegisterLentLoader(Extension, Parse, Build);
        VxFileSystem.RegisterLentLoader(TgaExtension, ParseTga, Build);
    }

    /// <summary>
    /// Decodes a TGA on the loading worker; throws <see cref="InvalidDataException"/> naming <paramref name="path"/>
    /// for bytes that are not a sound TGA or an image beyond the size limit.
    /// </summary>
    public static object ParseTga(string path, ReadOnlySpan<byte> bytes)
    {
        var (width, height, rgba) = TgaCodec.Decode(bytes, path);
        return new Pixels(width, height, rgba, false);
    }

    /// <summary>
    /// Decodes a PNG on the loading worker into its size and RGBA8 pixels; throws <see cref="InvalidDataException"/>
    /// naming <paramref name="path"/> for bytes that are not a sound PNG or an image beyond the size limit. Keeps
    /// nothing of the bytes, so texture files are read into pooled buffers.
    /// </summary>
    public static object Parse(string path, ReadOnlySpan<byte> bytes)
    {
        if (TryHeaderSize(bytes, out int w, out int h))
        {
            // Into a buffer a destroyed texture gave back; it goes back if the bytes are refused.
            var buffer = RentPixels(w * h * 4);
            try
            {
                var (width, height) = PngCodec.DecodeInto(bytes, path, buffer);
                if (width == w && height == h)
                    return new Pixels(width, height, buffer, true);
            }
            catch
            {
                ReturnPixels(buffer);
                throw;
            }
            ReturnPixels(buffer);
        }
        var (dw, dh, rgba) = PngCodec.Decode(bytes, path);
        return new Pixels(dw, dh, rgba, false);
    }

    // Texture names, the files' names without extension, each made once: streamed textures load again and again.
    private static readonly Dictionary<string, string> s_Names = new(StringComparer.Ordinal);

    private static string NameOf(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path.AsSpan());
        var lookup = s_Names.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(name, out var text))
        {
            text = name.ToString();
            s_Names[text] = text;
        }
        return text;
    }

    /// <summary>Makes the texture from what <see cref="Parse"/> decoded, named after the file; main thread.</summary>
    public static EngineObject[] Build(string path, object parsed)
    {
        var pixels = (Pixels)parsed;
        TexturesRead++;
        if (pixels.Lent)
            return VxFileSystem.One(
                Texture2D.OverLentPixels(
                    pixels.Width,
                    pixels.Height,
                    NameOf(path),
                    pixels.Rgba,
                    s_ReturnPixels
                )
            );
        var texture = new Texture2D(pixels.Width, pixels.Height, NameOf(path));
        texture.SetPixels(pixels.Rgba);
        return VxFileSystem.One(texture);
    }
}
