using VxEngine.Content;
using VxEngine.Rendering;

namespace Game.CameraManagement;

/// <summary>
/// Writes the snapshot's JPEG from the photo texture through buffers kept from one photo to the next: a photo of
/// 1920 x 1080 would otherwise make several pictures' worth of garbage in the frame it is saved.
/// </summary>
public sealed class SnapshotWriter
{
    private byte[] m_Pixels = [];
    private byte[] m_Crop = [];
    private string? m_Path;
    private string? m_TempPath;

    /// <summary>
    /// The kept buffer of <paramref name="width"/> by <paramref name="height"/> RGBA pixels, bottom row first, that
    /// a photo is read back into; its contents are what the last caller left.
    /// </summary>
    public byte[] Pixels(int width, int height) => Kept(ref m_Pixels, width * height * 4);

    /// <summary>Reads <paramref name="source"/> back into <see cref="Pixels"/>; null when nothing has been drawn yet.</summary>
    public byte[]? Read(RenderTexture source)
    {
        var pixels = Pixels(source.Width, source.Height);
        return source.ReadPixels(pixels) ? pixels : null;
    }

    /// <summary>
    /// Writes the crop (<paramref name="x"/>, <paramref name="y"/>, <paramref name="cropWidth"/>,
    /// <paramref name="cropHeight"/>) of <paramref name="pixels"/>, a picture <paramref name="width"/> wide stored
    /// bottom row first, to <paramref name="path"/> as a JPEG, beside the old file and renamed over it. The rows
    /// of <paramref name="pixels"/> may be left reordered.
    /// </summary>
    public void Write(
        string path,
        byte[] pixels,
        int width,
        int x,
        int y,
        int cropWidth,
        int cropHeight
    )
    {
        int row = width * 4;
        int cropRow = cropWidth * 4;
        Span<byte> topFirst;
        if (x == 0 && cropWidth == width)
        {
            // Whole rows lie together: turned over where they are, they are the picture the encoder reads.
            topFirst = pixels.AsSpan(y * row, cropHeight * row);
            JpegCodec.FlipRows(topFirst, cropWidth, cropHeight);
        }
        else
        {
            topFirst = Kept(ref m_Crop, cropRow * cropHeight);
            for (int r = 0; r < cropHeight; r++)
                pixels
                    .AsSpan((y + cropHeight - 1 - r) * row + x * 4, cropRow)
                    .CopyTo(topFirst.Slice(r * cropRow, cropRow));
        }
        if (!ReferenceEquals(path, m_Path))
        {
            m_Path = path;
            m_TempPath = path + ".tmp";
        }
        // Written beside the old file and renamed over it, so a reader never sees half a picture.
        using (var file = new FileStream(m_TempPath!, FileMode.Create, FileAccess.Write))
            JpegCodec.EncodeTopFirst(cropWidth, cropHeight, topFirst, file);
        File.Move(m_TempPath!, path, true);
    }

    private static byte[] Kept(ref byte[] buffer, int length)
    {
        if (buffer.Length != length)
            buffer = new byte[length];
        return buffer;
    }
}
