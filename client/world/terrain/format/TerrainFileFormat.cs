/*
 * Turns terrain data into three binary layouts and back (quadtree headers, material-id lists,
 * collider sectors), and packs heights into 16 bits. A write method appends its fields to a
 * private Writer and the matching read method takes them off a private Reader in the same order,
 * so the two must change together. No state outlasts a call. Colliders can be read in two stages:
 * ReadColliderHeader vets the file's length, then ReadColliderCells fills memory the caller sized
 * from that result; ReadCollider does both with new arrays. Refused contents raise
 * TerrainFormatException, mismatched arguments ArgumentException.
 */
using System.Buffers.Binary;
using System.Text;

namespace VxGame.Terrain;

/// <summary>A terrain file that cannot be read; the message names the file and what is wrong.</summary>
public sealed class TerrainFormatException(string message) : Exception(message);

/// <summary>
/// Little-endian readers and writers of the terrain's stored files. Every file starts with four magic bytes and a
/// version; every count is checked against the bytes that remain before anything is allocated.
/// </summary>
public static class TerrainFileFormat
{
    /// <summary>
    /// Shared by the three layouts and compared for equality on reading, so raising it makes files
    /// stored under the old number unreadable until they are written again.
    /// </summary>
    public const int Version = 1;
    public static ReadOnlySpan<byte> HeaderMagic => "VXQH"u8;
    public static ReadOnlySpan<byte> StreamingMagic => "VXMS"u8;
    public static ReadOnlySpan<byte> ColliderMagic => "VXTD"u8;

    /// <summary>The most nodes a header may list: a 4096 m terrain's quadtree.</summary>
    public const int MaxNodes = 5461;

    /// <summary>The most cells a collider sector may have per side (256 m at one per metre).</summary>
    public const int MaxCells = 256;

    // ----- header: node count, then the centres, then the sizes

    public static byte[] WriteHeader(ReadOnlySpan<float> centers, ReadOnlySpan<float> sizes)
    {
        // The file stores one count for both arrays, so a difference in length could not be
        // recovered on reading.
        if (centers.Length != sizes.Length)
            throw new ArgumentException("a header needs as many sizes as centres");
        using var w = new Writer();
        w.Magic(HeaderMagic);
        w.Int(centers.Length);
        foreach (var c in centers)
            w.Float(c);
        foreach (var s in sizes)
            w.Float(s);
        return w.ToArray();
    }

    public static (float[] Centers, float[] Sizes) ReadHeader(ReadOnlySpan<byte> bytes, string name)
    {
        var r = new Reader(bytes, name);
        r.Magic(HeaderMagic, "terrain header");
        // Eight bytes a node: one float of centre and one of size. A full list of 5461 nodes (1 +
        // 4 + 16 + … + 4096, seven quadtree levels) therefore needs 43688 bytes after the count.
        int count = r.Count(MaxNodes, 8, "nodes");
        var centers = new float[count];
        var sizes = new float[count];
        for (int i = 0; i < count; i++)
            centers[i] = r.Finite("node centre");
        for (int i = 0; i < count; i++)
        {
            sizes[i] = r.Finite("node size");
            // NaN never reaches this test, since Finite has refused it; a size of zero, a flat
            // node, is accepted.
            if (sizes[i] < 0)
                throw r.Fail($"node {i} has a negative height range");
        }
        r.End();
        return (centers, sizes);
    }

    // ----- material-id lists: sectors with their ids, then materials with their textures and parameters

    /// <summary>One material of the lists: its id, texture paths and four shader parameters.</summary>
    public readonly record struct MaterialRecord(
        byte Id,
        string BaseMapPath,
        string MaskMapPath,
        float X,
        float Y,
        float Z,
        float W
    );

    public static byte[] WriteStreaming(
        IReadOnlyList<(int Key, byte[] Ids)> sectors,
        IReadOnlyList<MaterialRecord> materials
    )
    {
        using var w = new Writer();
        w.Magic(StreamingMagic);
        w.Int(sectors.Count);
        foreach (var (key, ids) in sectors)
        {
            // The id count is stored in one byte, and the cast below would wrap 256 to 0 and shift
            // everything after it. A sector with 3 ids takes 4 + 1 + 3 = 8 bytes.
            if (ids.Length > 255)
                throw new ArgumentException($"sector {key}: {ids.Length} ids do not fit one byte");
            w.Int(key);
            w.Byte((byte)ids.Length);
            foreach (var id in ids)
                w.Byte(id);
        }
        w.Int(materials.Count);
        foreach (var m in materials)
        {
            w.Byte(m.Id);
            w.Text(m.BaseMapPath);
            w.Text(m.MaskMapPath);
            w.Float(m.X);
            w.Float(m.Y);
            w.Float(m.Z);
            w.Float(m.W);
        }
        return w.ToArray();
    }

    public static (
        List<(int Key, byte[] Ids)> Sectors,
        List<MaterialRecord> Materials
    ) ReadStreaming(ReadOnlySpan<byte> bytes, string name)
    {
        var r = new Reader(bytes, name);
        r.Magic(StreamingMagic, "material-id lists");
        // Five bytes is the smallest sector, a key and an id count of 0. This bounds the list's
        // capacity by the file's length; the ids themselves are checked as they are read.
        int sectors = r.Count(65536, 5, "sectors");
        var list = new List<(int, byte[])>(sectors);
        var keys = new HashSet<int>();
        for (int i = 0; i < sectors; i++)
        {
            int key = r.Int();
            // The range of Utility.SectorToKey with x and z in 0..255: sector (2, 3) has key 515,
            // and (255, 255) has 65535.
            if (key < 0 || key > 255 * 256 + 255)
                throw r.Fail($"sector key {key} is outside 0..65535");
            if (!keys.Add(key))
                throw r.Fail($"sector key {key} is listed twice");
            int n = r.Byte();
            var ids = r.Bytes(n);
            foreach (var id in ids)
                if (id == 255)
                    throw r.Fail($"sector key {key} names material id 255 (ids run 0..254)");
            list.Add((key, ids));
        }
        // At most 255 materials, as ids run 0..254 without repeats. The smallest record is 25
        // bytes: the id, two length prefixes of empty paths, and four floats.
        int materials = r.Count(255, 1 + 8 + 16, "materials");
        var records = new List<MaterialRecord>(materials);
        var seen = new HashSet<byte>();
        for (int i = 0; i < materials; i++)
        {
            byte id = r.Byte();
            if (id == 255 || !seen.Add(id))
                throw r.Fail($"material id {id} is out of range or listed twice");
            // C# evaluates arguments from left to right, so their order here is the file's field
            // order: base map, mask map, then X, Y, Z, W.
            records.Add(
                new MaterialRecord(
                    id,
                    r.Text(),
                    r.Text(),
                    r.Finite("parameter"),
                    r.Finite("parameter"),
                    r.Finite("parameter"),
                    r.Finite("parameter")
                )
            );
        }
        r.End();
        return (list, records);
    }

    // ----- collider sector: cells per side, size, heights, then one bit per hole cell

    public static byte[] WriteCollider(
        int cells,
        float size,
        ReadOnlySpan<float> heights,
        ReadOnlySpan<bool> holes
    )
    {
        if (cells < 1 || cells > MaxCells)
            throw new ArgumentOutOfRangeException(nameof(cells));
        // Heights sit on cell corners and holes on cells, so the heights have one more per side:
        // 256 cells take 257² = 66049 heights and 65536 holes.
        if (heights.Length != (cells + 1) * (cells + 1) || holes.Length != cells * cells)
            throw new ArgumentException("the heights or holes do not match the cell count");
        using var w = new Writer();
        w.Magic(ColliderMagic);
        w.Int(cells);
        w.Float(size);
        foreach (var h in heights)
            w.Float(h);
        // Rounded up to whole bytes: 10 cells per side give 100 holes in 13 bytes, with the last 4
        // bits left at zero.
        var bits = new byte[(holes.Length + 7) / 8];
        // Lowest bit first: hole 10 goes to byte 1, bit 2 (value 4). ReadColliderCells unpacks
        // with the same shifts.
        for (int i = 0; i < holes.Length; i++)
            if (holes[i])
                bits[i >> 3] |= (byte)(1 << (i & 7));
        foreach (var b in bits)
            w.Byte(b);
        return w.ToArray();
    }

    /// <summary>
    /// Compares the magic alone, so true does not promise a readable file; version and length are
    /// left to ReadColliderHeader. Input shorter than four bytes gives false.
    /// </summary>
    public static bool IsCollider(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && bytes[..4].SequenceEqual(ColliderMagic);

    public static (int Cells, float Size, float[] Heights, bool[] Holes) ReadCollider(
        ReadOnlySpan<byte> bytes,
        string name
    )
    {
        // Comes before the allocations, so that their size rests on a cell count within
        // 1..MaxCells that the file's length bears out.
        var (cells, size) = ReadColliderHeader(bytes, name);
        var heights = new float[(cells + 1) * (cells + 1)];
        var holes = new bool[cells * cells];
        ReadColliderCells(bytes, name, heights, holes);
        return (cells, size, heights, holes);
    }

    /// <summary>
    /// The cells per side and the size of a collider sector, once the file is known to hold exactly their
    /// heights and holes; throws <see cref="TerrainFormatException"/> naming the file otherwise.
    /// </summary>
    public static (int Cells, float Size) ReadColliderHeader(ReadOnlySpan<byte> bytes, string name)
    {
        var r = new Reader(bytes, name);
        r.Magic(ColliderMagic, "terrain collider");
        int cells = r.Int();
        if (cells < 1 || cells > MaxCells)
            throw r.Fail($"{cells} cells per side is outside 1..{MaxCells}");
        float size = r.Finite("size");
        if (!(size > 0) || size > 4096)
            throw r.Fail($"size {size} is outside (0, 4096] metres");
        // Computed only after the cell count is bounded, which keeps the products small: 256 cells
        // give 264196 bytes of heights and 8192 of holes.
        long body = (long)(cells + 1) * (cells + 1) * 4 + (cells * cells + 7) / 8;
        r.Need(body, "heights and holes");
        // Need has refused a file that is too short, so a difference here means surplus bytes. The
        // reader now stands at byte 16, which ColliderHeaderLength must equal.
        if (bytes.Length != ColliderHeaderLength + body)
            throw new TerrainFormatException(
                $"{name}: {bytes.Length - ColliderHeaderLength - body} bytes follow the end of the data"
            );
        return (cells, size);
    }

    /// <summary>The bytes of a collider sector's header: magic, version, cells per side and size.</summary>
    public const int ColliderHeaderLength = 16;

    /// <summary>The length of a collider sector file of the given cells per side.</summary>
    public static int ColliderLength(int cells) =>
        ColliderHeaderLength + (cells + 1) * (cells + 1) * 4 + (cells * cells + 7) / 8;

    /// <summary>
    /// Reads the heights (row by row along +z, x fastest) and the hole cells ([x, z]) of a collider sector whose
    /// header <see cref="ReadColliderHeader"/> accepted, into the caller's memory, without allocating.
    /// </summary>
    public static void ReadColliderCells(
        ReadOnlySpan<byte> bytes,
        string name,
        Span<float> heights,
        Span<bool> holes
    )
    {
        // Checked again because this method can be called by itself; the cell count also has to
        // match the caller's memory.
        var (cells, _) = ReadColliderHeader(bytes, name);
        int samples = (cells + 1) * (cells + 1);
        if (heights.Length != samples || holes.Length != cells * cells)
            throw new ArgumentException(
                $"{name}: the memory does not match {cells} cells per side"
            );
        var r = new Reader(bytes, name);
        r.Skip(ColliderHeaderLength);
        // A height that is not finite throws partway, with the earlier samples already written, so
        // the caller must discard the memory after an exception.
        for (int i = 0; i < samples; i++)
            heights[i] = r.Finite("height");
        var bits = r.Span((cells * cells + 7) / 8);
        for (int i = 0; i < holes.Length; i++)
            holes[i] = (bits[i >> 3] & (1 << (i & 7))) != 0;
        r.End();
    }

    // ----- height texels: 16 bits over the terrain's height range, high byte first

    public static ushort EncodeHeight(float metres, float terrainHeight) =>
        (ushort)Math.Clamp(MathF.Round(metres / terrainHeight * 65535f), 0f, 65535f);

    /// <summary>
    /// Inverse of EncodeHeight up to rounding. With a range of 240 m one step is about 3.7 mm: 60 m
    /// encodes to 16384 and comes back as about 60.0009 m. Heights outside the range were clamped
    /// to 0 or 65535 and come back as its ends.
    /// </summary>
    public static float DecodeHeight(ushort value, float terrainHeight) =>
        value / 65535f * terrainHeight;

    private sealed class Writer : IDisposable
    {
        private readonly MemoryStream m_Stream = new();

        public void Dispose() => m_Stream.Dispose();

        /// <summary>
        /// Writes eight bytes, magic then version, the amount Reader.Magic asks for at once.
        /// </summary>
        public void Magic(ReadOnlySpan<byte> magic)
        {
            m_Stream.Write(magic);
            Int(Version);
        }

        public void Byte(byte b) => m_Stream.WriteByte(b);

        public void Int(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            m_Stream.Write(b);
        }

        public void Float(float v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            m_Stream.Write(b);
        }

        /// <summary>
        /// The prefix counts UTF-8 bytes, not characters, and the limit is the one Reader.Text
        /// enforces.
        /// </summary>
        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            if (bytes.Length > 1024)
                throw new ArgumentException($"path \"{s}\" is longer than 1024 bytes");
            Int(bytes.Length);
            m_Stream.Write(bytes);
        }

        public byte[] ToArray() => m_Stream.ToArray();
    }

    /// <summary>
    /// A cursor over the caller's bytes. The position is part of the struct, so a copy would
    /// advance separately from its source; helpers should take it by reference.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes, string name)
    {
        private readonly ReadOnlySpan<byte> m_Bytes = bytes;
        private int m_At;

        /// <summary>
        /// Returns the exception instead of throwing it, so that call sites write "throw" and the
        /// compiler sees the path end there. The byte given is the current position, which for a
        /// value already consumed lies just past it.
        /// </summary>
        public TerrainFormatException Fail(string what) => new($"{name}: {what} (at byte {m_At})");

        public void Need(long count, string what)
        {
            // The sum is taken in long, so a huge count cannot wrap round and pass; a negative one
            // is refused first.
            if (count < 0 || m_At + count > m_Bytes.Length)
                throw Fail($"the file ends before its {what}");
        }

        public void Magic(ReadOnlySpan<byte> magic, string kind)
        {
            Need(8, "header");
            if (!m_Bytes.Slice(0, 4).SequenceEqual(magic))
                throw Fail($"not a {kind} file");
            m_At = 4;
            int version = Int();
            if (version != Version)
                throw Fail($"version {version} is not {Version}");
        }

        public int Int()
        {
            Need(4, "numbers");
            int v = BinaryPrimitives.ReadInt32LittleEndian(m_Bytes.Slice(m_At, 4));
            m_At += 4;
            return v;
        }

        public byte Byte()
        {
            Need(1, "bytes");
            return m_Bytes[m_At++];
        }

        public void Skip(int count)
        {
            Need(count, "bytes");
            m_At += count;
        }

        /// <summary>
        /// A view into the input without a copy, valid only as long as the input is; Bytes returns
        /// an array that can be kept.
        /// </summary>
        public ReadOnlySpan<byte> Span(int count)
        {
            Need(count, "bytes");
            var b = m_Bytes.Slice(m_At, count);
            m_At += count;
            return b;
        }

        public byte[] Bytes(int count)
        {
            Need(count, "bytes");
            var b = m_Bytes.Slice(m_At, count).ToArray();
            m_At += count;
            return b;
        }

        public float Finite(string what)
        {
            // Called for every sample: the message is made only when the file is short.
            if (m_At + 4 > m_Bytes.Length)
                throw Fail($"the file ends before its {what}s");
            float v = BinaryPrimitives.ReadSingleLittleEndian(m_Bytes.Slice(m_At, 4));
            if (!float.IsFinite(v))
                throw Fail($"a {what} is not a finite number");
            // Advances only after the check, so that the error above reports where the bad number
            // starts.
            m_At += 4;
            return v;
        }

        public int Count(int max, int bytesEach, string what)
        {
            int n = Int();
            if (n < 0 || n > max)
                throw Fail($"{n} {what} is outside 0..{max}");
            // The product is taken in long. With bytesEach as the smallest size of an item, a
            // short file cannot claim a large count and make the caller allocate for it.
            Need((long)n * bytesEach, what);
            return n;
        }

        public string Text()
        {
            int n = Int();
            if (n < 0 || n > 1024)
                throw Fail($"a path of {n} bytes is outside 0..1024");
            Need(n, "path");
            string s;
            try
            {
                // The second argument makes invalid bytes throw instead of becoming replacement
                // characters; the catch turns that into the format exception callers expect,
                // naming the file.
                s = new UTF8Encoding(false, true).GetString(m_Bytes.Slice(m_At, n));
            }
            catch (DecoderFallbackException)
            {
                throw Fail("a path is not UTF-8");
            }
            m_At += n;
            return s;
        }

        /// <summary>
        /// Must be the last call of a read: leftover bytes mean that the file and the reading code
        /// disagree about the layout.
        /// </summary>
        public readonly void End()
        {
            if (m_At != m_Bytes.Length)
                throw new TerrainFormatException(
                    $"{name}: {m_Bytes.Length - m_At} bytes follow the end of the data"
                );
        }
    }
}
