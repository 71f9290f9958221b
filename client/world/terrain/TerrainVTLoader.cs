using VxEngine;
using VxGame.Terrain;

namespace VirtualTexture;

/// <summary>
/// Connects the terrain to the render pipeline's virtual-texture pass. That pass is not part of this renderer, so
/// enabling finds no resources and stops, as the pipeline does when it switches virtual texturing off.
/// </summary>
public sealed class TerrainVTLoader : Behaviour
{
    public VxTerrain? m_Terrain;
    public EngineObject? m_Resources;
    private static VxTerrain? s_Terrain;
    private static EngineObject? s_Resources;
    private static SceneObject? s_CurrentLoader;

    /// <summary>The terrain and resources of the enabled loader.</summary>
    public static VxTerrain? Terrain => s_Terrain;

    public static EngineObject? Resources => s_Resources;

    /// <summary>Whether the pipeline forces virtual texturing off; true while it has no such pass.</summary>
    public static bool ForceDisableVT => true;

    public static void EnableVT()
    {
        DisableVT();
        // TODO(render): the virtual-texture pass; its resources asset "Shader/VTResources.asset" and InitVTPass.
        if (ForceDisableVT)
            return;
    }

    public static void DisableVT()
    {
        if (!EngineObject.IsAlive(s_CurrentLoader))
        {
            s_CurrentLoader = null;
            return;
        }
        var loader = s_CurrentLoader!.GetComponent<TerrainVTLoader>();
        if (loader is not null)
            Utility.Release(ref loader.m_Resources);
        if (s_CurrentLoader.ActiveSelf)
            EngineObject.Destroy(s_CurrentLoader);
        s_CurrentLoader = null;
    }

    /// <summary>Initialises the virtual-texture pass for the terrain, when both the terrain and the resources exist.</summary>
    public static void RegisterVT()
    {
        if (s_Terrain is null || s_Resources is null)
            return;
        // TODO(render): VirtualTexturePass.InitVTPass with the resources, the near material and the terrain's size.
    }

    /// <summary>The pass then takes the terrain material's parameters again (nothing while there is no pass).</summary>
    public static void ValidateMatId() { }

    public static void FlushMatId() { }

    protected override void OnEnable()
    {
        s_Terrain = m_Terrain;
        s_Resources = m_Resources;
        RegisterVT();
    }

    protected override void OnDisable()
    {
        FlushMatId();
        s_Terrain = null;
        s_Resources = null;
    }
}
