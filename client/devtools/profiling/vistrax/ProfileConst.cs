using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Vistrax.Vistra.Profiler;

/// <summary>The constants of the scene statistics: categories of meshes, surface and face types, shader properties.</summary>
public static class ProfileConst
{
    /// <summary>What kind of world piece a mesh belongs to in the report.</summary>
    public enum MeshCategory
    {
        Common = 0,
        Interact = 1,
        Grass = 2,
        Plant = 3,
        Tree = 4,
        Rock = 5,
        River = 6,
        Cliff = 7,
        Road = 8,
        Portal = 9,
        Building = 10,
        Barrier = 11,
        Decal = 12,
        Industrial = 13,
        Interior = 14,
        Traffic = 15,
        Various = 16,
        Vehicle = 17,
        HLOD = 18,
        Others = 19,
        Count = 20,
    }

    /// <summary>How a material's surface blends.</summary>
    public enum SurfaceType
    {
        Opaque = 0,
        Emission = 1,
        Transparent = 2,
        AlphaTest = 3,
        Decal = 4,
    }

    /// <summary>Which faces a material draws, as its culling property holds it (0 culls nothing, 1 front, 2 back).</summary>
    public enum RenderFaceType
    {
        Both = 0,
        Back = 1,
        Front = 2,
    }

#pragma warning disable CA1707, IDE1006 // Named as the report reads them.
    /// <summary>The display names of the categories.</summary>
    public static readonly IReadOnlyDictionary<MeshCategory, string> s_CategoryName =
        new Dictionary<MeshCategory, string>
        {
            [MeshCategory.Common] = "Common",
            [MeshCategory.Interact] = "Interact",
            [MeshCategory.Grass] = "Biome-Grass",
            [MeshCategory.Plant] = "Biome-Plant",
            [MeshCategory.Tree] = "Biome-Tree",
            [MeshCategory.Rock] = "Biome-Rock",
            [MeshCategory.River] = "Custom-River",
            [MeshCategory.Cliff] = "Custom-Cliff",
            [MeshCategory.Road] = "ManMade-Road",
            [MeshCategory.Portal] = "ManMade-Portal",
            [MeshCategory.Building] = "ManMade-Building",
            [MeshCategory.Barrier] = "Prop-Barrier",
            [MeshCategory.Decal] = "Prop-Decal",
            [MeshCategory.Industrial] = "Prop-Industrial",
            [MeshCategory.Interior] = "Prop-Interior",
            [MeshCategory.Traffic] = "Prop-Traffic",
            [MeshCategory.Various] = "Prop-Various",
            [MeshCategory.Vehicle] = "Prop-Vehicle",
            [MeshCategory.HLOD] = "HLOD",
            [MeshCategory.Others] = "Others",
        };

    /// <summary>The shader property id of "_Surface".</summary>
    public static readonly int SURFACE = Shader.PropertyToID("_Surface");

    /// <summary>The shader property id of "_Cull".</summary>
    public static readonly int RENDERTYPE = Shader.PropertyToID("_Cull");
#pragma warning restore CA1707, IDE1006

    /// <summary>The platforms the report names (a marker class).</summary>
    public sealed class PlatformName;
}
