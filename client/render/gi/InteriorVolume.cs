using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.GI;

/// <summary>
/// The interior counterpart of the GI volume: a second pair of volumes and the box in which interior light
/// applies, published for the shaders. The box is fixed and nothing fills or binds the interior volumes yet; the
/// two index helpers move a cell into or out of the box by one neighbouring step.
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
        m_curBox = new Bounds(new Vector3(30, 20, 40), new Vector3(20, 20, 20));
        SetInteriorShaderParams();
    }

    /// <summary>Clears the box's values and frees what was allocated.</summary>
    public void Disable()
    {
        GIShaderValues.Interior(Vector3.Zero, Vector3.Zero);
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

    /// <summary>Interior slices are not baked: nothing to upload.</summary>
    public void UpdateInteriorSlice(int minX, int minZ, bool isXYDirection) { }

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
