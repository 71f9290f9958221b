using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>Where the ambient light of the scene comes from.</summary>
public enum AmbientMode
{
    /// <summary>One colour from every direction, <see cref="RenderSettings.AmbientColor"/>.</summary>
    Flat,

    /// <summary>Three colours: from above, from the horizon and from below.</summary>
    Trilight,

    /// <summary>The spherical harmonics of <see cref="RenderSettings.AmbientProbe"/> (the sky's light).</summary>
    Skybox,
}

/// <summary>Settings for the whole picture: the sun, the sky, the ambient light and the pipeline's switches.</summary>
public static class RenderSettings
{
    static readonly Color s_DefaultAmbient = new(0.28f, 0.30f, 0.34f);

    /// <summary>
    /// The scene is drawn at the window's size times this, then scaled to the window: below 1 trades sharpness for
    /// speed; the UI stays at the window's size. Kept in 0.1..4 (the pipeline settings' value).
    /// </summary>
    public static float RenderScale
    {
        get => RenderPipeline.Asset.RenderScale;
        set => RenderPipeline.Asset.RenderScale = value;
    }

    /// <summary>How far in front of the main camera, in metres, shadows are drawn (the pipeline settings' value).</summary>
    public static float ShadowDistance
    {
        get => RenderPipeline.Asset.ShadowDistance;
        set => RenderPipeline.Asset.ShadowDistance = value;
    }

    /// <summary>The light that lights the scene and casts the shadow map; null takes the first enabled directional light.</summary>
    public static Light? Sun { get; set; }

    /// <summary>The material drawn behind everything by cameras that clear to the skybox; null clears to their colour.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>Where the ambient light comes from.</summary>
    public static AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    /// <summary>Light that reaches every surface, whatever its direction (sRGB), in <see cref="AmbientMode.Flat"/>.</summary>
    public static Color AmbientColor { get; set; } = s_DefaultAmbient;

    /// <summary>Ambient from above (sRGB), in <see cref="AmbientMode.Trilight"/>.</summary>
    public static Color AmbientSkyColor { get; set; } = new(0.576f, 0.718f, 1f);

    /// <summary>Ambient from the horizon (sRGB), in <see cref="AmbientMode.Trilight"/>.</summary>
    public static Color AmbientEquatorColor { get; set; } = new(0.412f, 0.412f, 0.412f);

    /// <summary>Ambient from below (sRGB), in <see cref="AmbientMode.Trilight"/>.</summary>
    public static Color AmbientGroundColor { get; set; } = new(1f, 0.92f, 0.92f);

    /// <summary>
    /// The colour that what the sun's shadow leaves keeps at least (sRGB), where a renderer lights its models by no
    /// ambient (the interface's models): black, the default, leaves their shadows as dark as the ambient does.
    /// </summary>
    public static Color SubtractiveShadowColor { get; set; } = Color.Black;

    /// <summary>The ambient light as order-2 spherical harmonics (linear), in <see cref="AmbientMode.Skybox"/>.</summary>
    public static SphericalHarmonicsL2 AmbientProbe { get; set; }

    /// <summary>The ambient light of the mode in force, as harmonics (linear).</summary>
    public static SphericalHarmonicsL2 AmbientHarmonics
    {
        get
        {
            switch (AmbientMode)
            {
                case AmbientMode.Trilight:
                    return SphericalHarmonicsL2.FromThreeColors(
                        AmbientSkyColor,
                        AmbientEquatorColor,
                        AmbientGroundColor
                    );
                case AmbientMode.Skybox:
                    return AmbientProbe;
                default:
                    var sh = new SphericalHarmonicsL2();
                    var c = AmbientColor.Linear;
                    sh.AddAmbientLight(new Vector3(c.X, c.Y, c.Z));
                    return sh;
            }
        }
    }

    /// <summary>Back to the defaults (for tests), the pipeline settings included: the ones replaced are disposed with their features.</summary>
    public static void Reset()
    {
        RenderPipeline.ResetAsset();
        StaticShadowCache.Reset();
        Texture2D.MasterTextureLimit = 0;
        AmbientMode = AmbientMode.Flat;
        AmbientColor = s_DefaultAmbient;
        SubtractiveShadowColor = Color.Black;
        AmbientSkyColor = new(0.576f, 0.718f, 1f);
        AmbientEquatorColor = new(0.412f, 0.412f, 0.412f);
        AmbientGroundColor = new(1f, 0.92f, 0.92f);
        AmbientProbe = default;
        Sun = null;
        Skybox = null;
    }
}
