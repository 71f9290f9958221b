using VxEngine.Content;

namespace VxGame.Rendering.VirtualTexturing;

/// <summary>
/// Compresses baked pages for the atlas: RGBA8 texels into BC7 blocks of 4 × 4 texels, a quarter of the memory and
/// of the upload, which every GL of the renderer samples as it is.
/// </summary>
public static class PageCompressor
{
    /// <summary>Bytes of one block.</summary>
    public const int BlockBytes = 16;

    /// <summary>
    /// Compresses <paramref name="width"/> × <paramref name="height"/> RGBA8 texels (both multiples of 4), rows as
    /// stored, into <paramref name="blocks"/>: block rows from the first texel row, blocks left to right.
    /// </summary>
    public static void Compress(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> blocks)
    {
        if (width % 4 != 0 || height % 4 != 0)
            throw new ArgumentException($"a page of {width}x{height} texels is not whole blocks");
        if (rgba.Length < width * height * 4 || blocks.Length < width * height)
            throw new ArgumentException("the texels or the blocks are too few for the page");
        Span<byte> texels = stackalloc byte[64];
        int across = width / 4;
        for (int by = 0; by < height / 4; by++)
        for (int bx = 0; bx < across; bx++)
        {
            for (int row = 0; row < 4; row++)
                rgba.Slice(((by * 4 + row) * width + bx * 4) * 4, 16).CopyTo(texels[(row * 16)..]);
            BlockCompression.EncodeBC7(
                texels,
                blocks.Slice((by * across + bx) * BlockBytes, BlockBytes)
            );
        }
    }
}
