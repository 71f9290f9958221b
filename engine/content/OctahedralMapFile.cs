using System.Buffers.Binary;
using System.Numerics;

namespace VxEngine.Content;

/// <summary>
/// Environment maps as octahedral projections: the sphere of directions folded onto a square, +y (up) at the
/// centre and -y at the corners, so one 2D texture with mip levels holds a whole surrounding. Files of extension
/// ".vxoct" hold one map: "VXOM", a 32-bit version, the square's edge (a power of two up to 2048), then with version
/// 1 RGBA8 sRGB texels, bottom row first, and with version 2 the ASTC 6 × 6 blocks (sRGB) of every mip level down to
/// one texel, level 0 first (<see cref="AstcEncoder"/>). The lit shaders fold directions the same way
/// (vx_OctahedralUv); the content builder writes these files and the renderer reads them into textures.
/// </summary>
public static class OctahedralMapFile
{
    /// <summary>The map files' extension.</summary>
    public const string Extension = ".vxoct";

    /// <summary>Bytes before the texels.</summary>
    public const int HeaderBytes = 12;

    /// <summary>The largest edge a map file may have.</summary>
    public const int MaxEdge = 2048;
    const uint Magic = 0x4D4F5856; // "VXOM", little-endian
    const uint Version = 1;
    const uint AstcVersion = 2;

    /// <summary>Where a direction lands on a map, in 0..1.</summary>
    public static Vector2 ToUv(Vector3 d)
    {
        float sum = MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z);
        d /= MathF.Max(sum, 1e-6f);
        var p = new Vector2(d.X, d.Z);
        if (d.Y < 0f)
            p = new Vector2(
                (1f - MathF.Abs(d.Z)) * (d.X >= 0f ? 1f : -1f),
                (1f - MathF.Abs(d.X)) * (d.Z >= 0f ? 1f : -1f)
            );
        return p * 0.5f + new Vector2(0.5f);
    }

    /// <summary>The unit direction a point of a map (0..1) stands for.</summary>
    public static Vector3 ToDirection(Vector2 uv)
    {
        var p = uv * 2f - Vector2.One;
        var n = new Vector3(p.X, 1f - MathF.Abs(p.X) - MathF.Abs(p.Y), p.Y);
        float t = MathF.Max(-n.Y, 0f);
        n.X += n.X >= 0f ? -t : t;
        n.Z += n.Z >= 0f ? -t : t;
        return Vector3.Normalize(n);
    }

    /// <summary>The bytes of a map file for <paramref name="edge"/> x <paramref name="edge"/> RGBA8 texels.</summary>
    public static byte[] Write(int edge, ReadOnlySpan<byte> rgba)
    {
        CheckEdge(edge, "map");
        if (rgba.Length != edge * edge * 4)
            throw new ArgumentException(
                $"a {edge} x {edge} map holds {edge * edge * 4} bytes, not {rgba.Length}"
            );
        var bytes = new byte[HeaderBytes + rgba.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), edge);
        rgba.CopyTo(bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>
    /// The bytes of a map file for <paramref name="edge"/> x <paramref name="edge"/> RGBA8 sRGB texels, stored as the
    /// ASTC 6 × 6 blocks of the map's whole mip chain.
    /// </summary>
    public static byte[] WriteAstc(int edge, ReadOnlySpan<byte> rgba)
    {
        CheckEdge(edge, "map");
        if (rgba.Length != edge * edge * 4)
            throw new ArgumentException(
                $"a {edge} x {edge} map holds {edge * edge * 4} bytes, not {rgba.Length}"
            );
        var blocks = AstcEncoder.EncodeChain(edge, edge, rgba, srgb: true);
        var bytes = new byte[HeaderBytes + blocks.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), AstcVersion);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), edge);
        blocks.CopyTo(bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>Checks a map file and gives its edge, as <see cref="ReadHeader(string, ReadOnlySpan{byte}, out bool)"/>.</summary>
    public static int ReadHeader(string path, ReadOnlySpan<byte> bytes) =>
        ReadHeader(path, bytes, out _);

    /// <summary>
    /// Checks a map file and gives its edge, and whether it holds ASTC blocks (<paramref name="astc"/>) or RGBA8
    /// texels; throws <see cref="InvalidDataException"/> naming
    /// <paramref name="path"/> for a wrong mark or version, an edge that is not a power of two up to 2048, or a
    /// length that does not hold exactly that many texels or blocks. Nothing is allocated before the checks pass.
    /// </summary>
    public static int ReadHeader(string path, ReadOnlySpan<byte> bytes, out bool astc)
    {
        astc = false;
        if (bytes.Length < HeaderBytes)
            throw new InvalidDataException(
                $"{path}: {bytes.Length} bytes, too short for an environment map"
            );
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
            throw new InvalidDataException($"{path}: not an environment map");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        if (version != Version && version != AstcVersion)
            throw new InvalidDataException(
                $"{path}: environment map version {version}, this client reads {Version} and {AstcVersion}"
            );
        int edge = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        CheckEdge(edge, path);
        astc = version == AstcVersion;
        long expected =
            HeaderBytes + (astc ? AstcEncoder.ChainBytes(edge, edge) : (long)edge * edge * 4);
        if (bytes.Length != expected)
            throw new InvalidDataException(
                $"{path}: a {edge} x {edge} environment map is {expected} bytes, the file {bytes.Length}"
            );
        return edge;
    }

    static void CheckEdge(int edge, string path)
    {
        if (edge <= 0 || edge > MaxEdge || (edge & (edge - 1)) != 0)
            throw new InvalidDataException(
                $"{path}: environment map edge {edge} is not a power of two in 1..{MaxEdge}"
            );
    }
}
