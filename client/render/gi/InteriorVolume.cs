using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.GI;

/// <summary>
/// The interior counterpart of the GI volume: a second pair of volumes and the box in which interior light
/// applies, published for the shaders, which read the interior volumes inside the box and the outer ones outside
/// it. The box is the bake's interior (else a fixed one). Each uploaded slice fills the interior volumes with the
/// baked cells in and just around the box, each cell outside taking its nearest inside neighbour, and gives the
/// outer volumes, in the box, the nearest outside cells: neither light leaks through the box's sides when the
/// volumes are filtered.
/// </summary>
public sealed unsafe class InteriorVolume
{
    private static readonly (int X, int Y, int Z)[] s_Neighbours =
    [
        (1, 0, 0),
        (-1, 0, 0),
        (0, 0, 1),
        (0, 0, -1),
        (0, 1, 0),
        (0, -1, 0),
        (1, 0, 1),
        (-1, 0, 1),
        (1, 0, -1),
        (-1, 0, -1),
        (0, 1, 1),
        (0, -1, 1),
        (0, 1, -1),
        (0, -1, -1),
        (1, 1, 0),
        (1, -1, 0),
        (-1, 1, 0),
        (-1, -1, 0),
        (1, 1, 1),
        (1, 1, -1),
        (1, -1, 1),
        (1, -1, -1),
        (-1, 1, 1),
        (-1, 1, -1),
        (-1, -1, 1),
        (-1, -1, -1),
    ];

    // CubeSize x 1.74, compared with a squared distance.
    private const float NearLimit = GIConfig.CubeSize * 1.74f;

    private GIManager? m_GIManager;
    private ComputeBuffer? m_InteriorComputeBuffer;
    private byte* m_InteriorSlice;
    private RenderTexture? m_InteriorColorTex;
    private RenderTexture? m_InteriorSHTex;
    private Bounds m_curBox;

    /// <summary>True between a completed enable and the next disable.</summary>
    public bool IsEnabled { get; private set; }

    /// <summary>The box in which interior light applies.</summary>
    public Bounds Box => m_curBox;

    /// <summary>Starts for the manager; nothing is allocated while the GI switch is off.</summary>
    public void Enable(GIManager manager)
    {
        m_GIManager = manager;
        if (!GIManager.EnableGI)
            return;
        InitializeData();
        IsEnabled = true;
        EngineLog.Info("GIManager.InteriorVolume: OnEnable");
        m_curBox = manager.Config?.interiorBox is { } baked
            ? baked
            : new Bounds(new Vector3(30, 20, 40), new Vector3(20, 20, 20));
        SetInteriorShaderParams();
        Shader.SetGlobalTexture(GIShaderValues.InteriorColor, m_InteriorColorTex);
        Shader.SetGlobalTexture(GIShaderValues.InteriorSH, m_InteriorSHTex);
    }

    /// <summary>Clears the box's values and frees what was allocated.</summary>
    public void Disable()
    {
        GIShaderValues.Interior(Vector3.Zero, Vector3.Zero);
        Shader.SetGlobalTexture(GIShaderValues.InteriorColor, (RenderTexture?)null);
        Shader.SetGlobalTexture(GIShaderValues.InteriorSH, (RenderTexture?)null);
        if (m_InteriorSlice != null)
        {
            NativeMemory.Free(m_InteriorSlice);
            m_InteriorSlice = null;
        }
        if (m_InteriorColorTex != null)
        {
            EngineObject.DestroyNow(m_InteriorColorTex);
            m_InteriorColorTex = null;
        }
        if (m_InteriorSHTex != null)
        {
            EngineObject.DestroyNow(m_InteriorSHTex);
            m_InteriorSHTex = null;
        }
        m_InteriorComputeBuffer?.Dispose();
        m_InteriorComputeBuffer = null;
        IsEnabled = false;
        m_GIManager = null;
        EngineLog.Info("GIManager.InteriorVolume: OnDisable");
    }

    /// <summary>Allocates the staging buffer, the compute buffer and the two interior volumes.</summary>
    public void InitializeData()
    {
        if (m_InteriorSlice == null)
            m_InteriorSlice = (byte*)
                NativeMemory.AllocZeroed(GIConfig.TexWidth * GIConfig.TexHeight * 8);
        m_InteriorComputeBuffer ??= new ComputeBuffer(
            GIConfig.TexWidth * GIConfig.TexHeight * 2,
            4,
            "GIInteriorSliceBuffer"
        );
        m_InteriorColorTex ??= GIManager.MakeVolume("GIInteriorColorTexture");
        m_InteriorSHTex ??= GIManager.MakeVolume("GIInteriorSHTexture");
    }

    /// <summary>Publishes the box's corners.</summary>
    public void SetInteriorShaderParams() => GIShaderValues.Interior(m_curBox.Min, m_curBox.Max);

    /// <summary>Slices uploaded into the interior volumes.</summary>
    public int SlicesUploaded { get; private set; }

    // The columns of a slice that reach the box or lie one cell beside it; the others are left as they are.
    bool NearBox(int x, int z)
    {
        var c = CellCentre(x, 0, z);
        var d = Vector3.Abs(c - m_curBox.Center) - m_curBox.Extents;
        return d.X < GIConfig.CubeSize * 1.5f && d.Z < GIConfig.CubeSize * 1.5f;
    }

    static (int X, int Z) ColumnCell(int column, int minX, int minZ, bool isXYDirection) =>
        isXYDirection ? (minX + column, minZ) : (minX, minZ + column);

    /// <summary>
    /// Gives the outer slice's columns, inside the box, the nearest outside cells (a cell with none: empty).
    /// </summary>
    public void KeepOutside(byte* slice, int minX, int minZ, bool isXYDirection)
    {
        if (!IsEnabled || m_GIManager == null)
            return;
        for (int column = 0; column < GIConfig.TexWidth; column++)
        {
            var (x, z) = ColumnCell(column, minX, minZ, isXYDirection);
            if (!NearBox(x, z))
                continue;
            var cells = new Span<ulong>(
                slice + column * GIConfig.BlockHeight * 8,
                GIConfig.BlockHeight
            );
            for (int y = 0; y < GIConfig.BlockHeight; y++)
            {
                int cx = x,
                    cy = y,
                    cz = z;
                cells[y] = GetOuterIndex(ref cx, ref cy, ref cz)
                    ? m_GIManager.CellAt(cx, cy, cz)
                    : SparseArray.m_EmptyBytes;
            }
        }
    }

    /// <summary>
    /// Fills the interior volumes' slice: the cells in and around the box from the nearest inside cells, all
    /// others empty.
    /// </summary>
    public void UpdateInteriorSlice(int minX, int minZ, bool isXYDirection)
    {
        if (!IsEnabled || m_GIManager == null || m_InteriorSlice == null)
            return;
        for (int column = 0; column < GIConfig.TexWidth; column++)
        {
            var (x, z) = ColumnCell(column, minX, minZ, isXYDirection);
            var cells = new Span<ulong>(
                m_InteriorSlice + column * GIConfig.BlockHeight * 8,
                GIConfig.BlockHeight
            );
            if (!NearBox(x, z))
            {
                // One run of empty cells.
                cells[0] = SparseArray.m_EmptyBytes | ((ulong)(GIConfig.BlockHeight - 1) << 56);
                continue;
            }
            for (int y = 0; y < GIConfig.BlockHeight; y++)
            {
                int cx = x,
                    cy = y,
                    cz = z;
                cells[y] = GetInteriorIndex(ref cx, ref cy, ref cz)
                    ? m_GIManager.CellAt(cx, cy, cz)
                    : SparseArray.m_EmptyBytes;
            }
        }
        m_InteriorComputeBuffer!.SetData(
            new ReadOnlySpan<uint>(m_InteriorSlice, GIConfig.TexWidth * GIConfig.TexHeight * 2)
        );
        if (
            m_GIManager.Upload(
                m_InteriorComputeBuffer,
                m_InteriorColorTex!,
                m_InteriorSHTex!,
                minX,
                minZ,
                isXYDirection
            )
        )
            SlicesUploaded++;
        Shader.SetGlobalTexture(GIShaderValues.InteriorColor, m_InteriorColorTex);
        Shader.SetGlobalTexture(GIShaderValues.InteriorSH, m_InteriorSHTex);
    }

    /// <summary>Nothing to do each frame.</summary>
    public void Update() { }

    static Vector3 CellCentre(int x, int y, int z) =>
        new(
            GIConfig.CubeSize * x + GIConfig.CubeSize / 2,
            GIConfig.CubeSize * y + GIConfig.CubeSize / 2,
            GIConfig.CubeSize * z + GIConfig.CubeSize / 2
        );

    bool InBox(Vector3 p) => m_curBox.Contains(p);

    /// <summary>The cell itself when inside the box, else the first neighbour inside it when the cell is near it.</summary>
    public bool GetInteriorIndex(ref int x, ref int y, ref int z)
    {
        var c = CellCentre(x, y, z);
        if (InBox(c))
            return true;
        var excess = Vector3.Max(Vector3.Abs(c - m_curBox.Center) - m_curBox.Extents, Vector3.Zero);
        if (!(NearLimit > excess.LengthSquared()))
            return false;
        foreach (var (dx, dy, dz) in s_Neighbours)
        {
            if (!InBox(CellCentre(x + dx, y + dy, z + dz)))
                continue;
            x += dx;
            y += dy;
            z += dz;
            return true;
        }
        return false;
    }

    /// <summary>The cell itself when outside the box, else the first neighbour outside it when the cell is near its side.</summary>
    public bool GetOuterIndex(ref int x, ref int y, ref int z)
    {
        var c = CellCentre(x, y, z);
        if (!InBox(c))
            return true;
        var d = Vector3.Abs(c - m_curBox.Center) - m_curBox.Extents;
        if (!(NearLimit > d.LengthSquared()))
            return false;
        foreach (var (dx, dy, dz) in s_Neighbours)
        {
            if (InBox(CellCentre(x + dx, y + dy, z + dz)))
                continue;
            x += dx;
            y += dy;
            z += dz;
            return true;
        }
        return false;
    }
}
