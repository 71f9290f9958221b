namespace VxEngine;

/// <summary>Settings for the whole picture.</summary>
public static class RenderSettings
{
    /// <summary>
    /// The scene is drawn at the window's size times this, then scaled to the window: below 1 trades sharpness for
    /// speed. Kept in 0.1..4.
    /// </summary>
    public static float RenderScale
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 4f);
    } = 1f;

    /// <summary>Light that reaches every surface, whatever its direction.</summary>
    public static Color AmbientColor { get; set; } = new(0.28f, 0.30f, 0.34f);

    /// <summary>How far in front of the main camera, in metres, shadows are drawn.</summary>
    public static float ShadowDistance
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 60f, 1f, 10000f);
    } = 60f;

    /// <summary>Back to the defaults (for tests).</summary>
    public static void Reset()
    {
        RenderScale = 1f;
        AmbientColor = new(0.28f, 0.30f, 0.34f);
        ShadowDistance = 60f;
    }
}
