/*
 * Turns a baked mesh into little-endian bytes and back. ToBytes walks the native mesh's tile slots
 * and Save puts the result on disk; Load bounds the file's size and hands its bytes to FromBytes.
 * FromBytes checks the whole header before it makes anything native, then builds an empty mesh,
 * gives it to a new NavMeshData and adds the tiles one by one, so a fault at any tile disposes the
 * half-filled data. Writer and reader share the byte offsets, the padding and the grid formula of
 * CreateMesh, and a change to one must be made in the other.
 */
using System.Buffers.Binary;
using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Navigation;

/// <summary>A baked navigation file (or bytes) that cannot be read; the message names the file.</summary>
public sealed class NavMeshFormatException(string message) : IOException(message);

// The baked navigation file: a header, then the tiles as Detour keeps them (docs/content-formats.md).
public sealed unsafe partial class NavMeshData
{
    /// <summary>The first four bytes of a baked navigation file: "VXNM".</summary>
    public const uint FileMagic = 0x4D4E5856;

    /// <summary>The version this build writes and reads.</summary>
    public const ushort FileVersion = 1;

    /// <summary>
    /// Four fixed fields take bytes 0 to 11, 18 floats take 12 to 83 and three ints take 84 to 95.
    /// The size is also stored in the header, and FromBytes refuses any other.
    /// </summary>
    private const int HeaderSize = 96;
    /// <summary>
    /// Three ints: the tile's x, its z and its length in bytes before padding.
    /// </summary>
    private const int TileHeaderSize = 12;
    /// <summary>
    /// 16 MiB. Bounding a stored length by this also keeps Pad from overflowing on it.
    /// </summary>
    private const int MaxTileBytes = 16 << 20;
    /// <summary>
    /// 512 MiB, compared with the file's length before Load reads it into memory.
    /// </summary>
    private const long MaxFileBytes = 512L << 20;

    /// <summary>The data as a baked navigation file.</summary>
    public byte[] ToBytes()
    {
        // Data without a mesh has no slots to walk, so the result is the header alone with a tile
        // count of 0.
        int max = m_Mesh == 0 ? 0 : NavigationNative.nav_mesh_max_tiles(m_Mesh);
        long size = HeaderSize;
        int count = 0;
        // The first pass only measures, so that the array is allocated once at its exact size. The
        // second pass must meet the same tiles, so the mesh must not change in between.
        for (int i = 0; i < max; i++)
        {
            byte* d;
            int x,
                z,
                polys;
            // Slots without a tile give no positive length; both passes skip them, which keeps
            // count equal to the tiles written.
            int n = NavigationNative.nav_mesh_tile(m_Mesh, i, &d, &x, &z, &polys);
            if (n > 0)
            {
                size += TileHeaderSize + Pad(n);
                count++;
            }
        }
        // A new array is zeroed, so the padding after a tile needs no writing and is always zero.
        var bytes = new byte[size];
        var w = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(w, FileMagic);
        BinaryPrimitives.WriteUInt16LittleEndian(w[4..], FileVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(w[6..], HeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(w[8..], AgentTypeID);
        // From here to byte 83 the floats lie back to back, and FromBytes reads them as one run:
        // position is values 0 to 2, rotation 3 to 6, bounds 7 to 12, tile size 13 and the agent's
        // values 14 to 17.
        Floats(w[12..], m_Position.X, m_Position.Y, m_Position.Z);
        Floats(w[24..], m_Rotation.X, m_Rotation.Y, m_Rotation.Z, m_Rotation.W);
        var b = SourceBounds;
        Floats(w[40..], b.Min.X, b.Min.Y, b.Min.Z, b.Max.X, b.Max.Y, b.Max.Z);
        Floats(
            w[64..],
            m_TileSize,
            m_Settings.AgentRadius,
            m_Settings.AgentHeight,
            m_Settings.AgentClimb,
            m_Settings.AgentSlope
        );
        BinaryPrimitives.WriteInt32LittleEndian(w[84..], m_TilesX);
        BinaryPrimitives.WriteInt32LittleEndian(w[88..], m_TilesZ);
        BinaryPrimitives.WriteInt32LittleEndian(w[92..], count);
        int at = HeaderSize;
        for (int i = 0; i < max; i++)
        {
            byte* d;
            int x,
                z,
                polys;
            int n = NavigationNative.nav_mesh_tile(m_Mesh, i, &d, &x, &z, &polys);
            if (n <= 0)
                continue;
            BinaryPrimitives.WriteInt32LittleEndian(w[at..], x);
            BinaryPrimitives.WriteInt32LittleEndian(w[(at + 4)..], z);
            // The unpadded length is stored; the reader works out the padding again with Pad.
            BinaryPrimitives.WriteInt32LittleEndian(w[(at + 8)..], n);
            new ReadOnlySpan<byte>(d, n).CopyTo(w[(at + TileHeaderSize)..]);
            at += TileHeaderSize + Pad(n);
        }
        return bytes;
    }

    /// <summary>Writes the data to <paramref name="path"/>, beside the old file first and then in its place.</summary>
    public void Save(string path)
    {
        // The temporary file shares the target's folder, so the move is a rename there. If the
        // write fails, the file at path is still the old one, and a leftover temporary file is
        // overwritten by the next save.
        var temp = path + ".new";
        File.WriteAllBytes(temp, ToBytes());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a baked navigation file; a bad one is refused with its name.</summary>
    public static NavMeshData Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            throw new FileNotFoundException($"{path}: no such baked navigation file", path);
        if (info.Length > MaxFileBytes)
            throw new NavMeshFormatException(
                $"{path}: {info.Length} bytes is more than a baked navigation file may hold ({MaxFileBytes})"
            );
        return FromBytes(File.ReadAllBytes(path), path);
    }

    /// <summary>
    /// Reads baked navigation bytes; <paramref name="name"/> names them in errors. Every length and index is checked
    /// before it is used, and every tile is checked (our checks, then the library's) before the mesh takes it.
    /// </summary>
    public static NavMeshData FromBytes(ReadOnlySpan<byte> bytes, string name)
    {
        // This must come first: the header reads below use fixed offsets up to byte 95.
        if (bytes.Length < HeaderSize)
            throw Bad(name, $"{bytes.Length} bytes is shorter than the header ({HeaderSize})");
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != FileMagic)
            throw Bad(name, "not a baked navigation file (the first bytes are not \"VXNM\")");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FileVersion)
            throw Bad(name, $"version {version}; this build reads version {FileVersion}");
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]) != HeaderSize)
            throw Bad(name, "the header size is not 96");
        int agentType = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        Span<float> f = stackalloc float[18];
        for (int i = 0; i < 18; i++)
        {
            f[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(12 + i * 4)..]);
            // Written as a negated comparison because NaN fails every comparison: "greater than
            // Far" would let it through. The range checks below use the same form.
            if (!(MathF.Abs(f[i]) <= NavMesh.Far))
                throw Bad(name, $"header value {i} is not finite or lies beyond 10,000 km");
        }
        var position = new Vector3(f[0], f[1], f[2]);
        var rotation = new Quaternion(f[3], f[4], f[5], f[6]);
        var min = new Vector3(f[7], f[8], f[9]);
        var max = new Vector3(f[10], f[11], f[12]);
        float tileSize = f[13];
        // The range is loose because the Rotation setter normalizes the value; it keeps out
        // lengths near zero, which cannot be normalized.
        if (!(rotation.LengthSquared() > 0.5f && rotation.LengthSquared() < 2f))
            throw Bad(name, "the rotation is not a unit quaternion");
        if (!(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z))
            throw Bad(name, "the volume's minimum lies above its maximum");
        if (!(tileSize >= 1f && tileSize <= 4096f))
            throw Bad(name, $"a tile size of {tileSize} m is outside 1..4096");
        if (!(f[14] > 0 && f[15] > 0 && f[16] >= 0))
            throw Bad(name, "the agent's radius, height or climb is out of range");
        // Queries and the crowd look twice the radius around a point: wider than a tile, they search tiles by the
        // million for one answer.
        if (f[14] > tileSize)
            throw Bad(
                name,
                FormattableString.Invariant(
                    $"the agent's radius of {f[14]} m is wider than a tile ({tileSize} m)"
                )
            );
        int tilesX = BinaryPrimitives.ReadInt32LittleEndian(bytes[84..]);
        int tilesZ = BinaryPrimitives.ReadInt32LittleEndian(bytes[88..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[92..]);
        // The product is taken as long since two large ints can wrap: 65536 by 65536 would give 0
        // in int. Past this check tilesX * tilesZ fits an int.
        if (tilesX < 1 || tilesZ < 1 || (long)tilesX * tilesZ > MaxTiles)
            throw Bad(name, $"a grid of {tilesX} by {tilesZ} tiles is outside 1..{MaxTiles} tiles");
        var volume = Bounds.FromMinMax(min, max);
        // The same formula as in CreateMesh, so the grid in the header is the one the mesh will
        // get. With 64 m tiles, a width of 130 m gives 2.03 and so 3 tiles; the small subtraction
        // keeps 128.005 m at 2 despite rounding.
        if (
            Math.Max(1, (int)MathF.Ceiling(volume.Size.X / tileSize - 1e-4f)) != tilesX
            || Math.Max(1, (int)MathF.Ceiling(volume.Size.Z / tileSize - 1e-4f)) != tilesZ
        )
            throw Bad(name, "the tile grid does not cover the volume");
        if (count < 0 || count > tilesX * tilesZ)
            throw Bad(name, $"{count} tiles in a grid of {tilesX * tilesZ}");

        var data = new NavMeshData(agentType) { Name = name };
        // Only these four values come from the file; the other settings stay those the constructor
        // found for the agent type.
        data.m_Settings = data.m_Settings with
        {
            AgentRadius = f[14],
            AgentHeight = f[15],
            AgentClimb = f[16],
            AgentSlope = f[17],
        };
        try
        {
            // The grid outputs are dropped because they were matched against the header above;
            // maxPolys is not stored in the file and is derived anew.
            var mesh = data.CreateMesh(volume, tileSize, out _, out _, out int maxPolys);
            // From here the data owns the mesh, so the Dispose in the catch block frees it along
            // with the tiles added so far.
            data.SwapMesh(mesh, volume, tileSize, tilesX, tilesZ, maxPolys);
            data.Position = position;
            data.Rotation = rotation;
            // One flag per grid cell, row by row: in a grid 3 wide, tile (2, 1) is index 1 * 3 + 2
            // = 5.
            var seen = new bool[tilesX * tilesZ];
            long at = HeaderSize;
            for (int i = 0; i < count; i++)
            {
                // The offset never passes the end of the bytes, so this difference is never
                // negative and the casts to int below lose nothing.
                if (bytes.Length - at < TileHeaderSize)
                    throw Bad(name, $"tile {i}: the file ends inside its header (truncated)");
                int x = BinaryPrimitives.ReadInt32LittleEndian(bytes[(int)at..]);
                int z = BinaryPrimitives.ReadInt32LittleEndian(bytes[(int)(at + 4)..]);
                int n = BinaryPrimitives.ReadInt32LittleEndian(bytes[(int)(at + 8)..]);
                // As uint a negative index becomes huge (-1 is 4294967295), so one comparison per
                // axis tests both ends.
                if ((uint)x >= (uint)tilesX || (uint)z >= (uint)tilesZ)
                    throw Bad(
                        name,
                        $"tile {i}: ({x}, {z}) lies outside the {tilesX} by {tilesZ} grid"
                    );
                if (seen[z * tilesX + x])
                    throw Bad(name, $"tile {i}: ({x}, {z}) is stored twice");
                seen[z * tilesX + x] = true;
                if (n <= 0 || n > MaxTileBytes)
                    throw Bad(
                        name,
                        $"tile ({x}, {z}): a length of {n} bytes is outside 1..{MaxTileBytes}"
                    );
                at += TileHeaderSize;
                // The padded length is required, even for the last tile, because the writer pads
                // that one too.
                if (bytes.Length - at < Pad(n))
                    throw Bad(
                        name,
                        $"tile ({x}, {z}): the file ends inside its {n} bytes (truncated)"
                    );
                int fault;
                // Pins the bytes for the native call. Zero means the mesh took the tile; any other
                // code is put into words by TileFault.
                fixed (byte* p = bytes.Slice((int)at, n))
                    fault = NavigationNative.nav_mesh_add_tile(mesh, p, n, x, z);
                if (fault != 0)
                    throw Bad(name, $"tile ({x}, {z}): {TileFault(fault)}");
                at += Pad(n);
            }
            // The tiles must end exactly at the end of the bytes, so a count that is too low is
            // refused instead of dropping tiles silently.
            if (at != bytes.Length)
                throw Bad(name, $"{bytes.Length - at} bytes follow the last tile");
            return data;
        }
        catch
        {
            // The data was never added to the queries, so this only frees its native mesh; the
            // rethrow keeps the exception as it was.
            data.Dispose();
            throw;
        }
    }

    /// <summary>What a tile check's code means.</summary>
    internal static string TileFault(int code) =>
        code switch
        {
            1 => "shorter than a tile header",
            2 => "not a navigation tile (bad magic)",
            3 => "a navigation tile of another version",
            4 => "a count in its header is out of range",
            5 => "more polygons than a tile of this mesh holds",
            6 => "its sections do not add up to its length",
            7 => "its header names another tile",
            8 => "its bounds or agent values are not finite",
            9 => "its off-mesh link or detail counts disagree",
            10 => "a vertex is not finite or lies beyond 10,000 km",
            11 => "a polygon has a bad type or corner count",
            12 => "a polygon's corner lies outside its vertices",
            13 => "a polygon's neighbour lies outside its polygons",
            14 => "a detail mesh lies outside its vertices or triangles",
            15 => "a bounding-volume node points outside its polygons",
            16 => "an off-mesh link is malformed",
            17 => "a polygon has no detail triangle on its border",
            18 => "its bounds lie outside its cell of the tile grid",
            19 => "a polygon's neighbour does not name the same edge back",
            20 => "the tile's place is already taken",
            _ => "refused by the navigation library",
        };

    /// <summary>
    /// Rounds up to a multiple of 4, so each tile header starts on a 4-byte offset: 5 becomes 8,
    /// and 8 stays 8.
    /// </summary>
    private static int Pad(int n) => (n + 3) & ~3;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw" and the compiler
    /// sees that the path ends there.
    /// </summary>
    private static NavMeshFormatException Bad(string name, string what) => new($"{name}: {what}");

    /// <summary>
    /// Writes the values 4 bytes apart from the start of w; the caller's slice sets the offset, so
    /// three values at w[12..] fill bytes 12 to 23.
    /// </summary>
    private static void Floats(Span<byte> w, params ReadOnlySpan<float> values)
    {
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(w[(i * 4)..], values[i]);
    }
}
