using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>
/// The collision data of one square piece of terrain: a grid of heights and a grid of hole cells over it. Hole
/// writes can be batched: <see cref="SetHolesDelayLod"/> stores them and <see cref="SyncTexture"/> hands them to
/// the colliders that use this data, which rebuild their shapes once.
/// </summary>
public sealed class TerrainData : EngineObject
{
    private float[] m_heights;
    private bool[] m_holes;
    private bool m_holesDirty;

    // The grids of destroyed terrain data, kept for the next of the same size: streamed sectors come and go, and
    // each would otherwise take its grids anew.
    private const int KeptPerSize = 16;
    private static readonly Dictionary<int, Stack<float[]>> s_freeHeights = [];
    private static readonly Dictionary<int, Stack<bool[]>> s_freeHoles = [];

    /// <summary>A flat piece of <paramref name="size"/> metres with <paramref name="cells"/> cells per side.</summary>
    public TerrainData(int cells, float size, string name = "TerrainData")
        : base(name)
    {
        if (cells < 1 || cells > 4096)
            throw new ArgumentOutOfRangeException(
                nameof(cells),
                $"terrain data \"{name}\": {cells} cells per side is outside 1..4096"
            );
        if (!(size > 0) || !float.IsFinite(size))
            throw new ArgumentOutOfRangeException(
                nameof(size),
                $"terrain data \"{name}\": the size must be positive"
            );
        CellsPerSide = cells;
        Size = size;
        m_heights = Rent(s_freeHeights, (cells + 1) * (cells + 1));
        m_holes = Rent(s_freeHoles, cells * cells);
    }

    /// <summary>Grids taken by terrain data made since start-up that no destroyed one could give back.</summary>
    public static int GridsMade { get; private set; }

    private static T[] Rent<T>(Dictionary<int, Stack<T[]>> free, int length)
    {
        lock (free)
        {
            if (free.TryGetValue(length, out var stack) && stack.TryPop(out var kept))
            {
                Array.Clear(kept);
                return kept;
            }
        }
        GridsMade++;
        return new T[length];
    }

    private static void Return<T>(Dictionary<int, Stack<T[]>> free, T[] grid)
    {
        lock (free)
        {
            if (!free.TryGetValue(grid.Length, out var stack))
                free[grid.Length] = stack = new Stack<T[]>(KeptPerSize);
            if (stack.Count < KeptPerSize)
                stack.Push(grid);
        }
    }

    /// <summary>Gives the grids back for the next terrain data of this size.</summary>
    protected override void OnObjectDestroyed()
    {
        Return(s_freeHeights, m_heights);
        Return(s_freeHoles, m_holes);
        m_heights = [];
        m_holes = [];
        Changed = null;
    }

    /// <summary>Cells per side; the hole grid has as many, the height grid one more.</summary>
    public int CellsPerSide { get; }

    /// <summary>Height samples per side.</summary>
    public int HeightmapResolution => CellsPerSide + 1;

    /// <summary>Hole cells per side.</summary>
    public int HoleResolution => CellsPerSide;

    /// <summary>Edge of the square in metres.</summary>
    public float Size { get; }

    /// <summary>Metres between height samples.</summary>
    public float CellSize => Size / CellsPerSide;

    /// <summary>Raised after the holes changed (and after <see cref="SetHeights"/>); colliders rebuild on it.</summary>
    public event Action<TerrainData>? Changed;

    /// <summary>Whether any cell is a hole.</summary>
    public bool HasHoles
    {
        get
        {
            foreach (var h in m_holes)
                if (h)
                    return true;
            return false;
        }
    }

    /// <summary>The heights, row by row along +z with x fastest; read-only to callers.</summary>
    public ReadOnlySpan<float> Heights => m_heights;

    /// <summary>Sets every height, row by row along +z with x fastest.</summary>
    public void SetHeights(ReadOnlySpan<float> heights)
    {
        ThrowIfDestroyed();
        if (heights.Length != m_heights.Length)
            throw new ArgumentException(
                $"terrain data \"{Name}\": {heights.Length} heights for {HeightmapResolution} by {HeightmapResolution} samples"
            );
        for (int i = 0; i < heights.Length; i++)
            if (!float.IsFinite(heights[i]))
                throw new ArgumentException($"terrain data \"{Name}\": height {i} is not finite");
        heights.CopyTo(m_heights);
        Changed?.Invoke(this);
    }

    /// <summary>
    /// The height in metres of the sample at (<paramref name="x"/>, <paramref name="z"/>), both 0 to <see
    /// cref="HeightmapResolution"/> - 1.
    /// </summary>
    public float GetHeight(int x, int z) => m_heights[z * HeightmapResolution + x];

    /// <summary>Whether cell (x, z) is a hole.</summary>
    public bool IsHole(int x, int z) => m_holes[z * CellsPerSide + x];

    /// <summary>The hole cells of a block: [x, z], true for a hole.</summary>
    public bool[,] GetHoles(int x, int z, int width, int length)
    {
        ThrowIfDestroyed();
        CheckBlock(x, z, width, length);
        var result = new bool[width, length];
        for (int i = 0; i < width; i++)
        for (int k = 0; k < length; k++)
            result[i, k] = m_holes[(z + k) * CellsPerSide + x + i];
        return result;
    }

    /// <summary>Writes a block of hole cells at (x, z) and applies it at once.</summary>
    public void SetHoles(int x, int z, bool[,] holes)
    {
        SetHolesDelayLod(x, z, holes);
        SyncTexture();
    }

    /// <summary>Writes a block of hole cells at (x, z); the colliders see it at the next <see cref="SyncTexture"/>.</summary>
    public void SetHolesDelayLod(int x, int z, bool[,] holes)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(holes);
        int w = holes.GetLength(0),
            l = holes.GetLength(1);
        CheckBlock(x, z, w, l);
        for (int i = 0; i < w; i++)
        for (int k = 0; k < l; k++)
        {
            ref bool cell = ref m_holes[(z + k) * CellsPerSide + x + i];
            if (cell != holes[i, k])
            {
                cell = holes[i, k];
                m_holesDirty = true;
            }
        }
    }

    /// <summary>Applies hole writes made since the last call; nothing happens when none changed a cell.</summary>
    public void SyncTexture()
    {
        ThrowIfDestroyed();
        if (!m_holesDirty)
            return;
        m_holesDirty = false;
        Changed?.Invoke(this);
    }

    private void CheckBlock(int x, int z, int width, int length)
    {
        if (
            x < 0
            || z < 0
            || width < 0
            || length < 0
            || x + width > CellsPerSide
            || z + length > CellsPerSide
        )
            throw new ArgumentOutOfRangeException(
                nameof(x),
                $"terrain data \"{Name}\": block ({x}, {z}) of {width} by {length} lies outside {CellsPerSide} by {CellsPerSide} cells"
            );
    }

    /// <summary>A copy with the same size, heights and holes, for instantiating the data.</summary>
    protected override EngineObject CreateCopy()
    {
        var copy = new TerrainData(CellsPerSide, Size, Name);
        m_heights.CopyTo(copy.m_heights, 0);
        m_holes.CopyTo(copy.m_holes, 0);
        return copy;
    }
}
