namespace VxGame.QualityManager;

/// <summary>How strong a device is. A class from a benchmark score is not clamped and can lie above 4.</summary>
public enum Classification
{
    ExtremeLow = 0,
    Low = 1,
    Medium = 2,
    High = 3,
    ExtremeHigh = 4,
}

/// <summary>Hardware features a quality component needs at its level.</summary>
[Flags]
#pragma warning disable CA1069 // Count shares its value with a member: the stored files depend on it.
public enum HardwareFeatures
{
    None = 0,
    SupportsComputeShaders = 1,
    SupportsAsyncGPUReadback = 2,
    SupportsFramebufferFetch = 4,
    SupportsMultiRenderTarget4 = 8,
    SupportsMultiRenderTarget8 = 16,
    SupportsDeferred = 32,
    Count = 8,
}

/// <summary>One bit per shader level of detail.</summary>
[Flags]
public enum ShaderLod
{
    None = 0,
    _100 = 1,
    _200 = 2,
    _300 = 4,
    _400 = 8,
    _500 = 16,
    _600 = 32,
    _700 = 64,
    _800 = 128,
    _900 = 256,
    All = 511,
    Count = 9,
}
#pragma warning restore CA1069

/// <summary>Scene resolution steps of the resolution component.</summary>
public enum ResRatio
{
    _50Percent = 0,
    _70Percent = 1,
    _85Percent = 2,
    _100Percent = 3,
}

/// <summary>How the pipeline halves a copy of depth or colour.</summary>
public enum Downsampling
{
    None = 0,
    _2xBilinear = 1,
    _4xBox = 2,
    _4xBilinear = 3,
}

/// <summary>Which shadows of decals and per-object maps a volume draws.</summary>
public enum DecalShadowVolumeMode
{
    Off = 0,
    DecalShadowOnly = 1,
    PerObjectOnly = 2,
    Both = 3,
}
