using System.Text;

namespace VxEngine.Content;

/// <summary>
/// Cooked textures kept in their GPU format (".vxtex"): the format's name ("BC1", "BC3", ...), the size, the
/// number of mip levels, whether the texels are linear, and the raw data of every level, level 0 first, each
/// level's rows from the bottom. The renderer checks that the data is exactly what the format and size take.
/// </summary>
public static class TextureBlockAssets
{
    /// <summary>The file extension of block textures.</summary>
    public const string Extension = ".vxtex";

    /// <summary>"VXTX", little-endian.</summary>
    public const uint Magic = 0x58545856;

    /// <summary>The format version this build writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Flag: the texels are linear values (normals, masks), not colours.</summary>
    public const ushort LinearFlag = 1;

    /// <summary>The largest side the file may claim.</summary>
    public const int MaxSide = 8192;

    /// <summary>A texture as the file holds it.</summary>
    public sealed class TextureBlockData
    {
        /// <summary>The name of the texture format, as the renderer's formats are named.</summary>
        public string Format = "";

        /// <summary>The size of level 0, in texels.</summary>
        public int Width,
            Height;

        /// <summary>The levels held: 1, or the whole chain down to one texel.</summary>
        public int MipCount = 1;

        /// <summary>Whether the texels are linear values.</summary>
        public bool Linear;

        /// <summary>The raw data of every level.</summary>
        public byte[] Data = [];
    }

    /// <summary>Writes a texture; the content builder and tests use it.</summary>
    public static byte[] Write(TextureBlockData texture)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(texture.Linear ? LinearFlag : (ushort)0);
        var format = Encoding.UTF8.GetBytes(texture.Format);
        w.Write((ushort)format.Length);
        w.Write(format);
        w.Write(texture.Width);
        w.Write(texture.Height);
        w.Write(texture.MipCount);
        w.Write(texture.Data.Length);
        w.Write(texture.Data);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>The texture of a file's bytes; sizes and lengths are checked against what the file holds.</summary>
    public static object Parse(string path, byte[] bytes)
    {
        var r = new CookedReader(path, bytes);
        if (r.U32() != Magic)
            throw new ContentFormatException(path, "not a cooked block texture (bad magic)");
        if (r.U16() != Version)
            throw new ContentFormatException(
                path,
                "a cooked block texture of another version: cook it again"
            );
        var t = new TextureBlockData
        {
            Linear = (r.Flags(LinearFlag, "the flags") & LinearFlag) != 0,
        };
        t.Format = r.Text();
        t.Width = r.I32();
        t.Height = r.I32();
        if (t.Width is < 1 or > MaxSide || t.Height is < 1 or > MaxSide)
            throw new ContentFormatException(
                path,
                $"a texture of {t.Width}x{t.Height}; each side 1 to {MaxSide}"
            );
        t.MipCount = r.I32();
        int levels = 1 + (int)Math.Log2(Math.Max(t.Width, t.Height));
        if (t.MipCount < 1 || t.MipCount > levels)
            throw new ContentFormatException(
                path,
                $"{t.MipCount} mip levels for {t.Width}x{t.Height}, which has {levels}"
            );
        int length = r.Count(int.MaxValue, "bytes of texels", 1);
        t.Data = r.Bytes(length).ToArray();
        if (!r.AtEnd)
            throw new ContentFormatException(path, "bytes follow the texels");
        return t;
    }
}
