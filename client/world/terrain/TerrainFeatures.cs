namespace VxGame.Terrain;

/// <summary>
/// The terrain's feature flags. The names of 8 to 2048 are also the shader keywords the terrain materials switch,
/// so they keep their spelling.
/// </summary>
[Flags]
public enum TerrainFeatures
{
    None = 0,
    OneVertexPerMeter = 1,
    OneVertexEveryTwoMeters = 2,
    OneVertexEveryFourMeters = 4,
    _ENABLE_CDLOD = 8,
    _ENABLE_HEIGHT_BLEND = 16,
    _ENABLE_ANTI_TILLING_JITTER = 32,
    _SAMPLE_SPLATMAP_PERVERTEX = 64,
    _SAMPLE_GLOBALMAP_PERPIXEL = 128,
    _SAMPLE_NORMALMAP_PERPIXEL = 256,
    _SAMPLE_MATERIAL_DITHER = 512,
    _SAMPLE_MATERIAL_TRIPLANAR = 1024,
    _SAMPLE_MATERIAL_TRIPLANAR_DITHER = 2048,
    _ENABLE_ANISOTROPY = 4096,
    DynamicHole = 8192,
    DisableVirtualTexture = 16384,
}

/// <summary>One visited quadtree node: its index, the world x and z of its minimum corner, and its level.</summary>
public record struct NodeInfo(int Index, int X, int Z, int Lod);

/// <summary>A stitched patch in 64 m sector units: its minimum corner, level and edge in sectors (2^Lod).</summary>
public record struct StitchParams(int X, int Z, int Lod, int Scale);
