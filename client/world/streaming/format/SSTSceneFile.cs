using System.Buffers.Binary;
using System.Numerics;
using VxEngine.Content;

namespace VxGame.TresselStreaming;

/// <summary>
/// A scene's baked sparse shadow trees as one file (".sst"): the whole tree grid seen along one direction, with the
/// table of each tree's first word and the words of all trees. The content builder writes it, the scene's shadow
/// holder reads it; docs/content-formats.md gives the layout.
/// </summary>
public sealed class SSTSceneFile
{
    /// <summary>The file's first four bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "VSST"u8;

    public const int Version = 1;

    /// <summary>Texels along one side of a tree.</summary>
    public const int TreeSize = 128;

    /// <summary>The most words, offsets or table entries a file may hold: a bound on what a damaged file can make us allocate.</summary>
    public const int MaxEntries = 1 << 24;

    /// <summary>The widest tree grid, in texels a side.</summary>
    public const int MaxForestSize = 1 << 16;

    const int HeaderSize = 4 + 4 + 4 + 64 + 64 + 4 * 5 + 4 * 4;

    /// <summary>0 the rain's shadow, 1 the main light's.</summary>
    public int Usage = 1;
    public Matrix4x4 GlobalShadowTransform = Matrix4x4.Identity;
    public Matrix4x4 ViewMatrix = Matrix4x4.Identity;
    public float ZRange;
    public uint ForestSize;
    public uint SectorSize;
    public uint MaxTreeDataSize = 8192;
    public float SelfShadowBias;
    public uint[] DefaultPlane = [0x40000000u];
    public float[] ZOffsets = [];

    /// <summary>Per tree of the grid, rows of increasing y, its first word in <see cref="TreeData"/>.</summary>
    public uint[] GlobalTable = [];
    public uint[] TreeData = [];

    /// <summary>The file's bytes.</summary>
    public byte[] Write()
    {
        long size =
            HeaderSize
            + 4L * (DefaultPlane.Length + ZOffsets.Length + GlobalTable.Length + TreeData.Length);
        var bytes = new byte[size];
        var at = bytes.AsSpan();
        Magic.CopyTo(at);
        at = at[4..];
        PutInt(ref at, Version);
        PutInt(ref at, Usage);
        PutMatrix(ref at, GlobalShadowTransform);
        PutMatrix(ref at, ViewMatrix);
        PutFloat(ref at, ZRange);
        PutInt(ref at, (int)ForestSize);
        PutInt(ref at, (int)SectorSize);
        PutInt(ref at, (int)MaxTreeDataSize);
        PutFloat(ref at, SelfShadowBias);
        PutInt(ref at, DefaultPlane.Length);
        PutInt(ref at, ZOffsets.Length);
        PutInt(ref at, GlobalTable.Length);
        PutInt(ref at, TreeData.Length);
        foreach (var w in DefaultPlane)
            PutInt(ref at, (int)w);
        foreach (var z in ZOffsets)
            PutFloat(ref at, z);
        foreach (var w in GlobalTable)
            PutInt(ref at, (int)w);
        foreach (var w in TreeData)
            PutInt(ref at, (int)w);
        return bytes;
    }

    /// <summary>
    /// Reads a file; one of any other shape (a wrong length, a count out of range, a table entry past the words,
    /// a tree that runs past them, a value that is not finite) is refused naming <paramref name="file"/>.
    /// </summary>
    public static SSTSceneFile Read(string file, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize || !bytes.StartsWith(Magic))
            throw new ContentFormatException(
                file,
                $"not a shadow-tree file ({bytes.Length} bytes, expected \"VSST\" and a {HeaderSize}-byte header)"
            );
        var at = bytes[4..];
        int version = TakeInt(ref at);
        if (version != Version)
            throw new ContentFormatException(
                file,
                $"shadow-tree file version {version}, expected {Version}"
            );
        var f = new SSTSceneFile { Usage = TakeInt(ref at) };
        if (f.Usage is not (0 or 1))
            throw new ContentFormatException(file, $"usage {f.Usage} is neither 0 nor 1");
        f.GlobalShadowTransform = TakeMatrix(ref at, file, "globalShadowTransform");
        f.ViewMatrix = TakeMatrix(ref at, file, "viewMatrix");
        if (!Matrix4x4.Invert(f.GlobalShadowTransform, out _))
            throw new ContentFormatException(file, "globalShadowTransform has no inverse");
        f.ZRange = TakeFinite(ref at, file, "zRange");
        int forest = TakeInt(ref at);
        int sector = TakeInt(ref at);
        int maxTree = TakeInt(ref at);
        f.SelfShadowBias = TakeFinite(ref at, file, "selfShadowBias");
        if (forest < TreeSize || forest > MaxForestSize || forest % TreeSize != 0)
            throw new ContentFormatException(
                file,
                $"forestSize {forest} is not a multiple of {TreeSize} in {TreeSize}..{MaxForestSize}"
            );
        if (sector < 1 || sector > MaxForestSize)
            throw new ContentFormatException(
                file,
                $"sectorSize {sector} is outside 1..{MaxForestSize}"
            );
        if (maxTree < 1 || maxTree > MaxEntries)
            throw new ContentFormatException(
                file,
                $"maxTreeDataSize {maxTree} is outside 1..{MaxEntries}"
            );
        f.ForestSize = (uint)forest;
        f.SectorSize = (uint)sector;
        f.MaxTreeDataSize = (uint)maxTree;
        int planes = TakeInt(ref at),
            offsets = TakeInt(ref at),
            table = TakeInt(ref at),
            words = TakeInt(ref at);
        foreach (
            var (count, name) in (ReadOnlySpan<(int, string)>)
                [
                    (planes, "defaultPlane"),
                    (offsets, "zOffsets"),
                    (table, "globalTable"),
                    (words, "treeData"),
                ]
        )
            if (count < 0 || count > MaxEntries)
                throw new ContentFormatException(
                    file,
                    $"{name} has {count} entries, outside 0..{MaxEntries}"
                );
        long trees = (long)(forest / TreeSize) * (forest / TreeSize);
        if (table != trees)
            throw new ContentFormatException(
                file,
                $"globalTable has {table} entries, but a grid of {forest} texels holds {trees} trees"
            );
        if (planes < 1 || planes > maxTree)
            throw new ContentFormatException(
                file,
                $"defaultPlane has {planes} words, outside 1..{maxTree}"
            );
        if (offsets < 1)
            throw new ContentFormatException(file, "zOffsets is empty");
        long expected = HeaderSize + 4L * ((long)planes + offsets + table + words);
        if (bytes.Length != expected)
            throw new ContentFormatException(
                file,
                $"a shadow-tree file of these counts is {expected} bytes, not {bytes.Length}"
            );
        f.DefaultPlane = new uint[planes];
        for (int i = 0; i < planes; i++)
            f.DefaultPlane[i] = (uint)TakeInt(ref at);
        f.ZOffsets = new float[offsets];
        for (int i = 0; i < offsets; i++)
            f.ZOffsets[i] = TakeFinite(ref at, file, $"zOffsets[{i}]");
        f.GlobalTable = new uint[table];
        for (int i = 0; i < table; i++)
            f.GlobalTable[i] = (uint)TakeInt(ref at);
        f.TreeData = new uint[words];
        for (int i = 0; i < words; i++)
            f.TreeData[i] = (uint)TakeInt(ref at);
        for (int i = 0; i < table; i++)
            CheckTree(file, f, i);
        return f;
    }

    // A tree is a plane (one word, top bits 01) or a grid of 32 x 32 leaves (top bits 10 and 512 words more).
    static void CheckTree(string file, SSTSceneFile f, int i)
    {
        uint first = f.GlobalTable[i];
        if (first >= (uint)f.TreeData.Length)
            throw new ContentFormatException(
                file,
                $"globalTable[{i}] starts at word {first}, past the {f.TreeData.Length} words"
            );
        uint kind = f.TreeData[first] >> 30;
        long length = kind switch
        {
            1 => 1,
            2 => 1 + 512,
            _ => throw new ContentFormatException(
                file,
                $"tree {i} at word {first}: 0x{f.TreeData[first]:X8} is neither a plane nor a grid of leaves"
            ),
        };
        if (first + length > f.TreeData.Length || length > f.MaxTreeDataSize)
            throw new ContentFormatException(
                file,
                $"tree {i} at word {first} runs {length} words, past the {f.TreeData.Length} words or the {f.MaxTreeDataSize} of a tree"
            );
    }

    static int TakeInt(ref ReadOnlySpan<byte> at)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(at);
        at = at[4..];
        return v;
    }

    static float TakeFinite(ref ReadOnlySpan<byte> at, string file, string name)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(at);
        at = at[4..];
        if (!float.IsFinite(v))
            throw new ContentFormatException(file, $"{name} is not a finite number");
        return v;
    }

    static Matrix4x4 TakeMatrix(ref ReadOnlySpan<byte> at, string file, string name)
    {
        var m = new Matrix4x4();
        for (int r = 0; r < 4; r++)
        for (int c = 0; c < 4; c++)
            m[r, c] = TakeFinite(ref at, file, name);
        return m;
    }

    static void PutInt(ref Span<byte> at, int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(at, v);
        at = at[4..];
    }

    static void PutFloat(ref Span<byte> at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(at, v);
        at = at[4..];
    }

    static void PutMatrix(ref Span<byte> at, Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
        for (int c = 0; c < 4; c++)
            PutFloat(ref at, m[r, c]);
    }
}
