using System.Buffers.Binary;
using System.Text;
using VxEngine;
using VxEngine.Content;

namespace VxGame.TresselStreaming;

/// <summary>
/// The cooked region configuration of a streamed scene ("RegionConfig.asset" beside its streaming data): the
/// regions, the connections between them and the regions that need no terrain. Little-endian: the magic "VXRG",
/// a version, then each list as a count and its entries; texts are a 16-bit length and UTF-8. The file comes
/// from outside: every count and length is checked before anything is made.
/// </summary>
public static class RegionConfigFile
{
    public const uint Magic = 0x47525856; // "VXRG"
    public const ushort Version = 1;

    /// <summary>Most entries of any one list.</summary>
    public const int MaxEntries = 1 << 16;

    static LentAssetDecoder? s_Decoder;

    /// <summary>
    /// Lets the file system build region configurations from ".asset" files that carry the magic; other ".asset"
    /// files go to the decoder registered before (the terrain's colliders), or load as text.
    /// </summary>
    public static void Register()
    {
        var previous = VxFileSystem.GetLentDecoder(".asset");
        if (previous != null && previous == s_Decoder)
            return;
        // Keeps nothing of the bytes (a text asset gets a copy), so ".asset" files read into pooled buffers.
        s_Decoder = (path, bytes) =>
            IsRegionConfig(bytes) ? [Read(bytes, path)]
            : previous != null ? previous(path, bytes)
            : [new TextAsset(Path.GetFileNameWithoutExtension(path), bytes.ToArray())];
        VxFileSystem.RegisterLentDecoder(".asset", s_Decoder);
    }

    public static bool IsRegionConfig(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic;

    public static byte[] Write(RegionConfig config)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write(Magic);
        w.Write(Version);
        w.Write(config.Regions.Length);
        foreach (var r in config.Regions)
        {
            w.Write(r.RegionId);
            Text(w, r.Name);
        }
        w.Write(config.Connections.Length);
        foreach (var c in config.Connections)
        {
            w.Write(c.RegionId);
            Text(w, c.Name);
            var regions = c.ConnectedRegions ?? [];
            w.Write(regions.Length);
            foreach (int id in regions)
                w.Write(id);
        }
        w.Write(config.unloadTerrainRegions.Length);
        foreach (int id in config.unloadTerrainRegions)
            w.Write(id);
        w.Flush();
        return stream.ToArray();
    }

    private static void Text(BinaryWriter w, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException($"name \"{text[..32]}...\" is longer than 65535 bytes");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads a configuration; a file that is not one, or is cut short or damaged, fails naming <paramref name="file"/>.</summary>
    public static RegionConfig Read(ReadOnlySpan<byte> bytes, string file)
    {
        var r = new Reader(bytes, file);
        if (r.UInt() != Magic)
            throw new ContentFormatException(file, "not a region configuration");
        ushort version = r.UShort();
        if (version != Version)
            throw new ContentFormatException(
                file,
                $"region configuration version {version} is not {Version}"
            );
        var config = new RegionConfig();
        config.Regions = new RegionDefine[r.Count("regions", 8)];
        for (int i = 0; i < config.Regions.Length; i++)
            config.Regions[i] = new RegionDefine { RegionId = r.Int(), Name = r.Text() };
        config.Connections = new ConnectionDefine[r.Count("connections", 10)];
        for (int i = 0; i < config.Connections.Length; i++)
        {
            var c = new ConnectionDefine { RegionId = r.Int(), Name = r.Text() };
            var linked = new int[r.Count("connected regions", 4)];
            for (int j = 0; j < linked.Length; j++)
                linked[j] = r.Int();
            c.ConnectedRegions = linked;
            config.Connections[i] = c;
        }
        config.unloadTerrainRegions = new int[r.Count("regions without terrain", 4)];
        for (int i = 0; i < config.unloadTerrainRegions.Length; i++)
            config.unloadTerrainRegions[i] = r.Int();
        if (!r.AtEnd)
            throw new ContentFormatException(file, "bytes follow the region configuration");
        return config;
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes, string file)
    {
        private readonly ReadOnlySpan<byte> m_Bytes = bytes;
        private int m_At;

        public readonly bool AtEnd => m_At == m_Bytes.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || m_Bytes.Length - m_At < n)
                throw new ContentFormatException(file, "ends early: truncated");
            var span = m_Bytes.Slice(m_At, n);
            m_At += n;
            return span;
        }

        public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public string Text() => Encoding.UTF8.GetString(Take(UShort()));

        /// <summary>A count, refused when above the limit or when the bytes left cannot hold that many entries.</summary>
        public int Count(string what, int leastEntryBytes)
        {
            int n = Int();
            if (n < 0 || n > MaxEntries || (long)n * leastEntryBytes > m_Bytes.Length - m_At)
                throw new ContentFormatException(file, $"{what}: count {n} does not fit the file");
            return n;
        }
    }
}
