using VxEngine;
using VxEngine.Rendering;
using VxGame.Terrain;

namespace VirtualTexture;

/// <summary>
/// Connects the terrain to the render pipeline's virtual-texture pass (reached through
/// <see cref="VirtualTexturePipeline"/>): at most one loader object exists, holding the pass's resources and the
/// terrain whose near material the pass shades.
/// </summary>
public sealed class TerrainVTLoader : Behaviour
{
    internal VxTerrain? m_Terrain;
    internal EngineObject? m_Resources;
    private static VxTerrain? s_Terrain;
    private static EngineObject? s_Resources;
    private static SceneObject? s_CurrentLoader;

    /// <summary>The terrain and resources of the enabled loader.</summary>
    public static VxTerrain? Terrain => s_Terrain;

    public static EngineObject? Resources => s_Resources;

    /// <summary>The file of the pass's resources.</summary>
    public const string ResourcesPath = "Shader/VTResources.asset";

    /// <summary>Whether the pipeline forces virtual texturing off; true while it has no such pass.</summary>
    public static bool ForceDisableVT => VirtualTexturePipeline.ForceDisableVT?.Invoke() ?? true;

    public static void EnableVT() => EnableVT(VxTerrain.Instance);

    /// <summary>Makes the loader object for <paramref name="terrain"/> (the one enabling, before it is the instance).</summary>
    public static void EnableVT(VxTerrain? terrain)
    {
        DisableVT();
        if (ForceDisableVT)
            return;
        var resources = VirtualTexturePipeline.LoadResources?.Invoke(ResourcesPath);
        if (!EngineObject.IsAlive(resources))
            return;
        var so = new SceneObject("VTLoader") { HideFlags = HideFlags.DontSave };
        so.SetActive(false);
        var loader = so.AddComponent<TerrainVTLoader>();
        loader.m_Resources = resources;
        loader.m_Terrain = terrain;
        s_CurrentLoader = so;
        so.SetActive(true);
    }

    public static void DisableVT()
    {
        if (!EngineObject.IsAlive(s_CurrentLoader))
        {
            s_CurrentLoader = null;
            return;
        }
        var loader = s_CurrentLoader!.GetComponent<TerrainVTLoader>();
        // The resources are the pass's own object, made for this loader: they go with it.
        if (loader is not null && EngineObject.IsAlive(loader.m_Resources))
            EngineObject.Destroy(loader.m_Resources);
        if (loader is not null)
            loader.m_Resources = null;
        if (s_CurrentLoader.ActiveSelf)
            EngineObject.Destroy(s_CurrentLoader);
        s_CurrentLoader = null;
    }

    /// <summary>Initialises the virtual-texture pass for the terrain, when both the terrain and the resources exist.</summary>
    public static void RegisterVT()
    {
        if (
            s_Terrain is null
            || s_Resources is null
            || !EngineObject.IsAlive(s_Terrain.nearMaterial)
        )
            return;
        VirtualTexturePipeline.InitVTPass?.Invoke(
            s_Resources,
            s_Terrain.nearMaterial!,
            s_Terrain.terrainSize
        );
    }

    /// <summary>The terrain material's parameters are valid again: the pass takes them again.</summary>
    public static void ValidateMatId() =>
        VirtualTexturePipeline.SetTerrainParams?.Invoke(false, true);

    /// <summary>The pass takes the terrain material's parameters again.</summary>
    public static void FlushMatId() => VirtualTexturePipeline.SetTerrainParams?.Invoke(false, null);

    protected override void OnEnable()
    {
        s_Terrain = m_Terrain;
        s_Resources = m_Resources;
        if (s_Resources is null)
            VirtualTexturePipeline.SetResources?.Invoke(null);
        VirtualTexturePipeline.SetMatIdStreaming?.Invoke(static () =>
            VxTerrain.GetMaterialIdLoadingCount() > 0
        );
        RegisterVT();
    }

    protected override void OnDisable()
    {
        FlushMatId();
        VirtualTexturePipeline.Disable?.Invoke();
        s_Terrain = null;
        s_Resources = null;
    }
}
