namespace VxGame.Rendering.VirtualTexturing;

/// <summary>The shared sizes of the terrain's virtual texture, written when the pass is set up.</summary>
public static class VirtualTextureInfo
{
    /// <summary>Texels of each page's edge copied from its neighbours, so that filtering never reads another page.</summary>
    public const int BorderSize = 4;

    /// <summary>The edge of the atlas in texels that page sizes are given against ("AtlasLevel1Scale").</summary>
    public const int AtlasBase = 1024;

    /// <summary>The most pages one feedback run asks for.</summary>
    public const int MaxFeedback = 1024;

    /// <summary>The most page-table levels a missing page falls back through.</summary>
    public const int PageTableFallbackLimit = 6;

#pragma warning disable CA2211 // Tuning the pass sets once, as the terrain and the pipeline read it.
    public static int WorldSizeMip;
    public static int PixelPerMeterMip;
    public static int TileSizeMip;
    public static int PageTablePageMipSize;
    public static int AtlasArraySize;
    public static int PageTableAtlasSize;
    public static int MaxSampleMip;
    public static bool UseCompress;
    public static bool UseCompute;
    public static bool UseUavFeedback;
    public static bool IsD3D;

    /// <summary>When set, the terrain never makes its virtual-texture loader.</summary>
    public static bool ForceDisableVT;

    public static bool USEASTCRGB;
#pragma warning restore CA2211
}
