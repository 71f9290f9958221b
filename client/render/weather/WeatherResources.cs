using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem;

#pragma warning disable CA1051, IDE1006 // Stored field names of the resources asset.

/// <summary>The assets the weather uses: the moon, star cloud, lightning, particles, textures, features and the sun flare.</summary>
public sealed class WeatherResources
{
    /// <summary>The prefix stored asset paths begin with; it is cut before a path is handed to the loader.</summary>
    public const string AssetPrefix = "Assets/Res/";

    public Template? Moon;
    internal Texture2D? RippleTexture;
    public LightningMeshGenerator? LightningAsset;
    public Template? ScreenSpaceParticle;
    public string SSPRainTexture = "";
    public string SSPSandStormTexture = "";
    public string SSPDustTexture = "";
    public float SSPWorldToUVFactor = 1f;
    internal string StarCloudAssetPath = "";
    internal Texture2D? defaultCharacterEnvReflection;
    internal Texture2D? RainWaterReflectIBL;
    internal Texture2D? CloudShadowTex1;
    internal Texture2D? CloudShadowTex2;
    internal Texture2D? CloudShadowTex3;
    internal Template? DustParticle;
    public Template? RainParticle;
    internal Template? SnowParticle;
    internal Template? FireworkParticle;
    internal Template? DefoliationParticle;
    public string rainbowPrefab = "";
    internal string auroraPrefab = "";
    internal string meteorPrefab = "";
    internal string flurrPrefab = "";
    public Template? SunFlare;

    /// <summary>The particle texture path of a type; the empty string for an unknown type.</summary>
    public string GetSSPTexturePath(ScreenSpaceParticleType type) =>
        type switch
        {
            ScreenSpaceParticleType.Rain => SSPRainTexture,
            ScreenSpaceParticleType.SandStorm => SSPSandStormTexture,
            ScreenSpaceParticleType.Dust => SSPDustTexture,
            _ => "",
        };

    /// <summary>
    /// The loader's path of a stored path: the prefix cut. A path that does not begin with the prefix (a short one
    /// included) cannot name a weather asset and counts as a failed load.
    /// </summary>
    public static bool TryCutPrefix(string? path, out string cut)
    {
        if (
            path == null
            || path.Length <= AssetPrefix.Length
            || !path.StartsWith(AssetPrefix, StringComparison.OrdinalIgnoreCase)
        )
        {
            cut = "";
            return false;
        }
        cut = path[AssetPrefix.Length..];
        return true;
    }
}

/// <summary>
/// Loads the weather's objects and textures by path, finishing with a callback (on the main thread). The game may
/// install its own; the default reads the virtual file system at once.
/// </summary>
public static class WeatherAssetLoader
{
    /// <summary>Loads an asset of a type by the loader's path; the callback gets it, or null on a load error.</summary>
    [Hook]
    internal static Action<string, Type, Action<object?>> Load { get; set; } = LoadFromFiles;

    static void LoadFromFiles(string path, Type type, Action<object?> done)
    {
        object? loaded = null;
        try
        {
            if (type == typeof(Texture2D))
                loaded = VxFileSystem.LoadAsset<Texture2D>(path);
            else if (type == typeof(Template))
                loaded = VxFileSystem.LoadAsset<Template>(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException)
        {
            EngineLog.Error($"weather: {path}: {e.Message}");
        }
        done(loaded);
    }

    /// <summary>Loads a stored path (with its prefix) as <typeparamref name="T"/>; a path without the prefix fails.</summary>
    public static void LoadStored<T>(string storedPath, Action<T?> done)
        where T : class
    {
        if (!WeatherResources.TryCutPrefix(storedPath, out var cut))
        {
            EngineLog.Error(
                $"weather: \"{storedPath}\" is not an asset path under \"{WeatherResources.AssetPrefix}\""
            );
            done(null);
            return;
        }
        Load(cut, typeof(T), o => done(o as T));
    }
}
