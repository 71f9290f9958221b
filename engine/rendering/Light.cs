namespace VxEngine;

/// <summary>How a light casts shadows.</summary>
public enum LightShadows
{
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
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    protected override void OnEnable() => Renderer.Register(this);

    protected override void OnDisable() => Renderer.Unregister(this);
}
