using VxEngine;
using VxGame.TresselStreaming;

namespace VxGame.GI;

/// <summary>
/// One decoded sector of baked light: each of its 32 x 32 columns as runs of equal cells from level 0 upwards. A
/// run is the cell's value with the number of further equal cells in its top byte, so a column's runs cover 100
/// cells. A slot that holds no decoded sector reads as empty cells.
/// </summary>
public sealed class SparseArray
{
    /// <summary>An empty cell: no bounce, no occlusion, no direction (bytes 4 to 6 at their middle).</summary>
    public const ulong m_EmptyBytes = 0x0080808000000000UL;

    /// <summary>The lower seven bytes of a cell; the top byte is the run length.</summary>
    public const ulong CellMask = 0x00FFFFFFFFFFFFFFUL;

    private const int Columns = GIConfig.BlockWidth * GIConfig.BlockWidth;

    internal Vector2Int m_Sector = new(-1, -1);
    internal readonly int m_UnitSize = 8;

    // All columns' runs in one array, column by column; each column's start and run count beside it.
    private readonly ulong[] m_Runs = new ulong[GIConfig.BlockSize];
    private readonly int[] m_Start = new int[Columns];
    private readonly int[] m_Count = new int[Columns];

    /// <summary>An array of empty cells, holding no sector.</summary>
    public SparseArray() => FillEmpty();

    /// <summary>The runs of column (x, z).</summary>
    public ReadOnlySpan<ulong> Column(int x, int z)
    {
        int c = x * GIConfig.BlockWidth + z;
        return m_Runs.AsSpan(m_Start[c], m_Count[c]);
    }

    /// <summary>
    /// Decodes a sector file's cells (level x 1024 + x x 32 + z, 8 bytes little-endian). A cell whose top byte is
    /// not zero is damaged: the byte is masked off, so that it cannot lengthen a run, and the answer is false.
    /// </summary>
    public bool Init(
        Vector2Int sector,
        ReadOnlySpan<byte> data,
        string tag = "GIManager SparseArray"
    )
    {
        _ = tag;
        if (data.Length < GIConfig.SectorBytes)
            throw new ArgumentException(
                $"a sector holds {GIConfig.SectorBytes} bytes, not {data.Length}",
                nameof(data)
            );
        m_Sector = sector;
        var cells = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        bool clean = true;
        int n = 0;
        for (int x = 0; x < GIConfig.BlockWidth; x++)
        {
            for (int z = 0; z < GIConfig.BlockWidth; z++)
            {
                int c = x * GIConfig.BlockWidth + z;
                m_Start[c] = n;
                ulong run = Cell(cells, 0, x, z, ref clean);
                m_Runs[n++] = run;
                for (int level = 1; level < GIConfig.BlockHeight; level++)
                {
                    ulong cell = Cell(cells, level, x, z, ref clean);
                    if (cell == run)
                        m_Runs[n - 1] += 1UL << 56;
                    else
                    {
                        m_Runs[n++] = cell;
                        run = cell;
                    }
                }
                m_Count[c] = n - m_Start[c];
            }
        }
        return clean;
    }

    static ulong Cell(ReadOnlySpan<ulong> cells, int level, int x, int z, ref bool clean)
    {
        ulong v = cells[level * 1024 + x * 32 + z];
        if (!BitConverter.IsLittleEndian)
            v = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
        if ((v & ~CellMask) != 0)
        {
            clean = false;
            v &= CellMask;
        }
        return v;
    }

    /// <summary>Holds <paramref name="sector"/> as empty cells: what a sector that could not be read shows.</summary>
    public void InitEmpty(Vector2Int sector)
    {
        FillEmpty();
        m_Sector = sector;
    }

    private void FillEmpty()
    {
        m_Sector = new Vector2Int(-1, -1);
        for (int c = 0; c < Columns; c++)
        {
            m_Start[c] = c;
            m_Count[c] = 1;
            m_Runs[c] = m_EmptyBytes | ((ulong)(GIConfig.BlockHeight - 1) << 56);
        }
    }

    /// <summary>Forgets the sector; the columns read as empty.</summary>
    public void Dispose() => FillEmpty();
}
