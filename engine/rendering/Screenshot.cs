using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>The last drawn frame, as a picture.</summary>
public static class Screenshot
{
    /// <summary>Writes the last drawn frame to a PNG file, making its folder when needed.</summary>
    public static void Capture(string path)
    {
        var png = CapturePng();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path}: cannot write screenshot: {e.Message}", e);
        }
    }

    /// <summary>The last drawn frame encoded as PNG.</summary>
    public static byte[] CapturePng()
    {
        var frame = ReadPixels();
        return PngCodec.Encode(frame.Width, frame.Height, frame.Rgba);
    }

    /// <summary>The last drawn frame's pixels, as shown (sRGB), bottom row first.</summary>
    public static FrameImage ReadPixels()
    {
        var (w, h, rgba) = Renderer.ReadFrame();
        return new FrameImage(w, h, rgba);
    }
}

/// <summary>RGBA8 pixels, bottom row first, as the screen shows them.</summary>
public sealed class FrameImage(int width, int height, byte[] rgba)
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; } = width;

    /// <summary>Height in pixels.</summary>
    public int Height { get; } = height;

    /// <summary>Four bytes a pixel (R, G, B, A), rows from the bottom up, Width * Height * 4 bytes.</summary>
    public byte[] Rgba { get; } = rgba;

    /// <summary>The pixel at (x, y) from the bottom left.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(
                nameof(x),
                $"pixel ({x}, {y}) is outside {Width}x{Height}"
            );
        }
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
