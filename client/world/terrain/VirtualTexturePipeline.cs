using VxEngine;
using VxEngine.Rendering;

namespace VirtualTexture;

/// <summary>
/// The render pipeline's virtual-texture pass and decal manager as the terrain reaches them: the render layer lies
/// above the world, so it fills these in at start-up. Each one left empty does nothing (a world without the
/// render layer, a test of the terrain alone), and the terrain then draws without virtual texturing.
/// </summary>
public static class VirtualTexturePipeline
{
    /// <summary>The pass's <c>VirtualTextureInfo.ForceDisableVT</c>; true while nothing is installed.</summary>
    [Hook]
    public static Func<bool>? ForceDisableVT { get; set; }

    /// <summary>Loads the pass's resources from a path now, or gives none when the file is missing.</summary>
    [Hook]
    public static Func<string, EngineObject?>? LoadResources { get; set; }

    /// <summary><c>VirtualTexturePass.InitVTPass</c> (resources, terrain material, terrain size).</summary>
    [Hook]
    public static Func<EngineObject, Material, float, bool>? InitVTPass { get; set; }

    /// <summary><c>VirtualTexturePass.Disable</c>.</summary>
    [Hook]
    public static Action? Disable { get; set; }

    /// <summary>Sets the pass's <c>s_Resources</c> (the loader clears it when it has none).</summary>
    [Hook]
    public static Action<EngineObject?>? SetResources { get; set; }

    /// <summary>Sets the pass's <c>GetMatIDStreaming</c>.</summary>
    [Hook]
    public static Action<Func<bool>?>? SetMatIdStreaming { get; set; }

    /// <summary>Sets the pass's <c>s_TerrainParamSet</c> and, when given, <c>s_TerrainParamValid</c>.</summary>
    [Hook]
    public static Action<bool, bool?>? SetTerrainParams { get; set; }

    /// <summary><c>DecalManager.InitSingleton</c>, when no manager exists.</summary>
    [Hook]
    public static Action? InitDecals { get; set; }

    /// <summary><c>DecalManager.Release</c>.</summary>
    [Hook]
    public static Action? ReleaseDecals { get; set; }
}
