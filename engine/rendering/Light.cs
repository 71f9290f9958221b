namespace VxEngine;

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

/// <summary>
/// A directional light, shining along its transform's forward. The renderer lights the scene with the first
/// enabled light and draws its shadow map when <see cref="Shadows"/> asks for one.
/// </summary>
public sealed class Light : Behaviour
{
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
