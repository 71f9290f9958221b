using ViDizurevoz;
using ViDizurevoz.Interfaces;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Game;

/// <summary>
/// The map's explored-area mask: one pixel a grid cell, transparent black where the player has not been and white
/// where he has, published as the global shader texture "_Mask" that the map's shaders draw fog with. Scripts own
/// which cells are explored; this only paints them.
/// </summary>
[ScriptBound]
public sealed class MapFogManager : IGameManager
{
    static MapFogManager? m_Instance;
    static readonly int s_RegionMap = Shader.PropertyToID("_Mask");
    static readonly int s_UseMask = Shader.PropertyToID("_UseMask");
    static readonly Color s_Explored = new(1f, 1f, 1f, 1f);

    Texture2D? m_Texture2D;

    public MapFogManager() { }

    public static MapFogManager Instance => m_Instance ??= new MapFogManager();

    /// <summary>The mask, or null before the first <see cref="InitFog"/>.</summary>
    [ScriptHidden]
    public Texture2D? Texture => m_Texture2D;

    [ScriptHidden]
    public void OnAwake() { }

    [ScriptHidden]
    public void OnStart() { }

    [ScriptHidden]
    public void OnReset() { }

    [ScriptHidden]
    public void OnDispose() { }

    /// <summary>A new mask of width x height cells, all unexplored; one made before is dropped.</summary>
    public void InitFog(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            VxLog.Error(
                "DEFAULT",
                "MapFogManager.InitFog: the mask must be at least 1 x 1, not "
                    + width
                    + " x "
                    + height,
                false
            );
            return;
        }
        if (EngineObject.IsAlive(m_Texture2D))
            EngineObject.Destroy(m_Texture2D);
        m_Texture2D = new Texture2D(width, height, "MapFog")
        {
            Filter = FilterMode.Bilinear,
            Wrap = WrapMode.Clamp,
        };
        m_Texture2D.SetPixels(new byte[width * height * 4]);
    }

    public void ApplyFogTexture()
    {
        if (Mask(nameof(ApplyFogTexture)) is not { } mask)
            return;
        Shader.SetGlobalTexture(s_RegionMap, mask);
        // The map's shader draws fog only once a mask is published.
        Shader.SetGlobalFloat(s_UseMask, 1f);
    }

    /// <summary>Marks one cell explored; cells are numbered from 1, and one outside the mask is ignored.</summary>
    public void SetExploredGrid(int gridX, int gridY)
    {
        if (Mask(nameof(SetExploredGrid)) is { } mask)
            Paint(mask, gridX - 1, gridY - 1);
    }

    /// <summary>
    /// Marks explored every cell of the range whose bit <paramref name="getGridBit"/> answers true, at the pixel
    /// <paramref name="getRawGridPosition"/> gives for it: the way a saved state comes back.
    /// </summary>
    public void SetGridsByBitString(
        [ScriptBorrowed] LuaTable exploreInfo,
        int gridLeftDownX,
        int gridRightUpX,
        int gridLeftDownZ,
        int gridRightUpZ,
        [ScriptBorrowed] LuaFunction getGridBit,
        [ScriptBorrowed] LuaFunction getRawGridPosition
    )
    {
        if (Mask(nameof(SetGridsByBitString)) is not { } mask)
            return;
        for (int x = gridLeftDownX; x <= gridRightUpX; x++)
        {
            for (int z = gridLeftDownZ; z <= gridRightUpZ; z++)
            {
                if (!getGridBit.Invoke<LuaTable, int, int, bool>(exploreInfo, x, z))
                    continue;
                // Read as two numbers rather than held as a table: a step into a new cell asks for a few hundred.
                if (getRawGridPosition.Invoke<int, int, (int X, int Z)?>(x, z) is not { } cell)
                    continue;
                Paint(mask, cell.X - 1, cell.Z - 1);
            }
        }
    }

    /// <summary>The whole map explored.</summary>
    public void ClearAllFog()
    {
        if (Mask(nameof(ClearAllFog)) is not { } mask)
            return;
        var white = new byte[mask.Width * mask.Height * 4];
        Array.Fill(white, (byte)255);
        mask.SetPixels(white);
    }

    static void Paint(Texture2D mask, int x, int y)
    {
        if (x >= 0 && y >= 0 && x < mask.Width && y < mask.Height)
            mask.SetPixel(x, y, s_Explored);
    }

    Texture2D? Mask(string call)
    {
        if (EngineObject.IsAlive(m_Texture2D))
            return m_Texture2D;
        VxLog.Error(
            "DEFAULT",
            "MapFogManager." + call + ": InitFog has not made the mask yet",
            false
        );
        return null;
    }
}
