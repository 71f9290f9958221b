namespace VxGame.WeatherSystem;

/// <summary>The GPU rain's settings carried by a weather profile; the weather reads its intensity for wet ground.</summary>
public sealed class GPURainProfile
{
    /// <summary>How hard it rains, 0..8: the ground's wetness and the rain on the window follow it.</summary>
    public float RainIntensity;

    /// <summary>A copy, or a default profile for a missing one.</summary>
    public static GPURainProfile Clone(GPURainProfile? from) =>
        from == null
            ? new GPURainProfile()
            : new GPURainProfile { RainIntensity = from.RainIntensity };

    /// <summary>The blend of two profiles at <paramref name="t"/> (0..1).</summary>
    public static GPURainProfile Lerp(GPURainProfile? from, GPURainProfile? to, float t)
    {
        var o = new GPURainProfile();
        LerpInto(from, to, t, o);
        return o;
    }

    /// <summary>Writes the blend of two profiles at <paramref name="t"/> into <paramref name="into"/>.</summary>
    public static void LerpInto(
        GPURainProfile? from,
        GPURainProfile? to,
        float t,
        GPURainProfile into
    )
    {
        float a = from?.RainIntensity ?? 0f;
        float b = to?.RainIntensity ?? 0f;
        into.RainIntensity = a + (b - a) * t;
    }
}

/// <summary>The GPU rain's state that the weather and the lightning hand it.</summary>
public sealed class GPURainManager
{
    static GPURainManager? s_Instance;

    /// <summary>The one manager, made on first use.</summary>
    public static GPURainManager Instance => s_Instance ??= new GPURainManager();

    // TODO(client/render/weather): the GPU rain simulation and drawing that read these.

    /// <summary>The rain settings of the profile in force.</summary>
    public GPURainProfile? RainProfile { get; set; }

    /// <summary>How brightly a lightning strike lights the drops now.</summary>
    public float CurrentLightningIntensity { get; set; }
}
