namespace VxEngine.Rendering;

/// <summary>How a light casts shadows.</summary>
public enum LightShadows
{
    /// <summary>The light casts no shadow.</summary>
    None,

    /// <summary>One filtered lookup: crisp edges.</summary>
    Hard,

    /// <summary>Several lookups blended: softer edges.</summary>
    Soft,
}

/// <summary>What shape of light a <see cref="Light"/> is.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the transform's forward, like the sun.</summary>
    Directional,

    /// <summary>From the transform's position in every direction, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,

    /// <summary>A point light held to a cone along the transform's forward (<see cref="Light.SpotAngle"/>).</summary>
    Spot,
}

/// <summary>
/// A light. The main light (<see cref="RenderSettings.Sun"/>, else the first enabled directional light) shines
/// along its transform's forward and draws its shadow map when <see cref="Shadows"/> asks for one; point lights
/// light what is within their range, the nearest of them up to the pipeline's light limit per camera.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>Directional (the default) or point.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>How far a point light reaches, in metres.</summary>
    public float Range
    {
        get;
        set => field = float.IsFinite(value) ? Math.Max(value, 0.01f) : 10f;
    } = 10f;

    /// <summary>How dark the main light's shadows are: 0 none, 1 full (the default).</summary>
    public float ShadowStrength
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    } = 1f;

    /// <summary>
    /// Scales how far the main light's shadow lookups stand off a surface's own depth (1, the default, is the
    /// engine's half a texel): more hides acne on steep surfaces, too much lets light leak under casters. Kept in
    /// 0..10.
    /// </summary>
    public float ShadowBias
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : 1f;
    } = 1f;

    /// <summary>
    /// Scales how far the main light's shadow lookups move along the surface's normal (1, the default, is the
    /// engine's filter reach). Kept in 0..10.
    /// </summary>
    public float ShadowNormalBias
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : 1f;
    } = 1f;

    /// <summary>The full angle of a spot light's cone, in degrees (1 to 179).</summary>
    public float SpotAngle
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 30f;
    } = 30f;

    /// <summary>The full angle inside which a spot light is at full strength, in degrees; it fades out to <see cref="SpotAngle"/>.</summary>
    public float InnerSpotAngle
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 179f) : 21f;
    } = 21f;

    /// <summary>The light's colour (sRGB).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the light's colour; 1 is the colour as given.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Whether and how the light casts the sun's shadow map.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>Makes the light a candidate to light the scene.</summary>
    protected override void OnEnable() => Renderer.Register(this);

    /// <summary>Stops the light from lighting the scene.</summary>
    protected override void OnDisable() => Renderer.Unregister(this);
}
