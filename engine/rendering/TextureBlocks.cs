namespace VxEngine.Rendering;

/// <summary>The block geometry of the compressed texture formats, and the byte layout of their mip chains.</summary>
public static class TextureBlocks
{
    /// <summary>Whether a 2D texture of this format holds compressed blocks.</summary>
    public static bool IsCompressed(TextureFormat format) => BlockEdge(format) > 0;

    /// <summary>Texels along a block's edge (blocks are square); 0 for a format without blocks.</summary>
    public static int BlockEdge(TextureFormat format) =>
        format switch
        {
            TextureFormat.BC1
            or TextureFormat.BC3
            or TextureFormat.BC5
            or TextureFormat.BC7
            or TextureFormat.ETC_RGB4
            or TextureFormat.ETC2_RGB
            or TextureFormat.ETC2_RGBA8
            or TextureFormat.ASTC_4x4 => 4,
            TextureFormat.ASTC_5x5 => 5,
            TextureFormat.ASTC_6x6 => 6,
            TextureFormat.ASTC_8x8 => 8,
            TextureFormat.ASTC_10x10 => 10,
            TextureFormat.ASTC_12x12 => 12,
            _ => 0,
        };

    /// <summary>Bytes of one block; 0 for a format without blocks.</summary>
    public static int BlockBytes(TextureFormat format) =>
        format switch
        {
            TextureFormat.BC1 or TextureFormat.ETC_RGB4 or TextureFormat.ETC2_RGB => 8,
            _ when BlockEdge(format) > 0 => 16,
            _ => 0,
        };

    /// <summary>Bytes of one mip level of <paramref name="width"/> × <paramref name="height"/> texels (of the level).</summary>
    public static long LevelBytes(TextureFormat format, int width, int height)
    {
        int edge = BlockEdge(format);
        if (edge == 0)
            return (long)width * height * Texture2DArray.BytesPerTexel(format);
        return (long)BlockBytes(format)
            * ((width + edge - 1) / edge)
            * ((height + edge - 1) / edge);
    }

    /// <summary>Where mip <paramref name="level"/> starts in the raw data of a texture, levels stored from 0.</summary>
    public static long LevelOffset(TextureFormat format, int width, int height, int level)
    {
        long offset = 0;
        for (int k = 0; k < level; k++)
            offset += LevelBytes(format, Math.Max(1, width >> k), Math.Max(1, height >> k));
        return offset;
    }

    /// <summary>Levels of a full chain down to 1 × 1.</summary>
    public static int FullChain(int width, int height) =>
        1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
}
