using System.Buffers.Binary;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>A payload whose content is a byte range of a block file, built from those bytes once read.</summary>
public abstract class StreamingAssetBlockData : StreamingAssetData
{
    public int FileOffset;
    public int FileSize;
    public long BlockFileResourceId;

    /// <summary>Builds the asset from its bytes; the memory is freed right after, so keep a copy if needed.</summary>
    public abstract unsafe void InstantiateFromBlockData(byte* rawBytes, int size);
}

/// <summary>
/// A block of sparse shadow trees for the rain's shadow test, read from a byte range of a block file: the
/// trees' coordinates, where each tree's words start, and the words of all of them.
/// </summary>
public sealed class StreamingAssetSSTData : StreamingAssetBlockData
{
    /// <summary>The most trees or words a block may hold: a bound on what a damaged range can make us allocate.</summary>
    public const int MaxEntries = 1 << 22;

    /// <summary>Where the trees go: the rain installs it at start-up; until then streamed trees go nowhere.</summary>
    [Hook]
    public static Action<Vector2Int, uint[], uint, uint>? AddTree { get; set; }

    /// <summary>Takes one streamed tree off the rain.</summary>
    [Hook]
    public static Action<Vector2Int>? RemoveTree { get; set; }

    internal Vector2Int[] TreeCoords = [];
    internal uint[] TreeOffsets = [];
    internal uint[] TreeData = [];

    public override unsafe void InstantiateFromBlockData(byte* rawBytes, int size)
    {
        try
        {
            Decode(new ReadOnlySpan<byte>(rawBytes, size));
        }
        catch (InvalidDataException e)
        {
            // The block stays without trees; the rest of the world streams on.
            EngineLog.Error(
                $"Streaming|block of resource {BlockFileResourceId} at {FileOffset}: {e.Message}"
            );
            return;
        }
        var add = AddTree;
        if (add == null)
            return;
        for (int i = 0; i < TreeCoords.Length; i++)
        {
            uint end = i + 1 < TreeOffsets.Length ? TreeOffsets[i + 1] : (uint)TreeData.Length;
            add(TreeCoords[i], TreeData, TreeOffsets[i], end - TreeOffsets[i]);
        }
    }

    /// <summary>
    /// Reads the block: tree count n, word count m, n coordinates, n start offsets, m words, little-endian, and
    /// exactly that long. A range of any other shape is refused and the record stays empty.
    /// </summary>
    public void Decode(ReadOnlySpan<byte> range)
    {
        TreeCoords = [];
        TreeOffsets = [];
        TreeData = [];
        if (range.Length < 8)
            throw new InvalidDataException(
                $"shadow-tree block of {range.Length} bytes is shorter than its 8-byte header"
            );
        int n = BinaryPrimitives.ReadInt32LittleEndian(range);
        int m = BinaryPrimitives.ReadInt32LittleEndian(range[4..]);
        if (n < 0 || m < 0 || n > MaxEntries || m > MaxEntries)
            throw new InvalidDataException(
                $"shadow-tree block: {n} trees and {m} words are outside 0..{MaxEntries}"
            );
        long expected = 8L + 12L * n + 4L * m;
        if (range.Length != expected)
            throw new InvalidDataException(
                $"shadow-tree block of {n} trees and {m} words must be {expected} bytes, not {range.Length}"
            );
        var coords = new Vector2Int[n];
        var offsets = new uint[n];
        var words = new uint[m];
        var at = range[8..];
        for (int i = 0; i < n; i++, at = at[8..])
            coords[i] = new Vector2Int(
                BinaryPrimitives.ReadInt32LittleEndian(at),
                BinaryPrimitives.ReadInt32LittleEndian(at[4..])
            );
        for (int i = 0; i < n; i++, at = at[4..])
        {
            offsets[i] = BinaryPrimitives.ReadUInt32LittleEndian(at);
            // Each tree runs from its start to the next one's, the last to the end: starts must climb within m.
            if (offsets[i] > (uint)m || (i > 0 && offsets[i] < offsets[i - 1]))
                throw new InvalidDataException(
                    $"shadow-tree block: tree {i} starts at word {offsets[i]}, outside its place in 0..{m}"
                );
        }
        for (int i = 0; i < m; i++, at = at[4..])
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(at);
        TreeCoords = coords;
        TreeOffsets = offsets;
        TreeData = words;
    }

    /// <summary>Writes a block in the form <see cref="Decode"/> reads: trees in order, each a run of words.</summary>
    public static byte[] Encode(IReadOnlyList<(Vector2Int Coord, uint[] Words)> trees)
    {
        int m = 0;
        foreach (var (_, words) in trees)
            m += words.Length;
        int n = trees.Count;
        var bytes = new byte[8 + 12 * n + 4 * m];
        var at = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(at, n);
        BinaryPrimitives.WriteInt32LittleEndian(at[4..], m);
        at = at[8..];
        foreach (var (coord, _) in trees)
        {
            BinaryPrimitives.WriteInt32LittleEndian(at, coord.x);
            BinaryPrimitives.WriteInt32LittleEndian(at[4..], coord.y);
            at = at[8..];
        }
        uint start = 0;
        foreach (var (_, words) in trees)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(at, start);
            start += (uint)words.Length;
            at = at[4..];
        }
        foreach (var (_, words) in trees)
        foreach (var w in words)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(at, w);
            at = at[4..];
        }
        return bytes;
    }

    public override void ReleaseAfterUnload()
    {
        var remove = RemoveTree;
        if (remove != null)
            foreach (var tree in TreeCoords)
                remove(tree);
        TreeCoords = [];
        TreeOffsets = [];
        TreeData = [];
    }
}
