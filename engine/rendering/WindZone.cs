using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>How a wind zone blows.</summary>
public enum WindZoneMode
{
    /// <summary>Everywhere, along the zone's forward.</summary>
    Directional,

    /// <summary>Outwards from the zone's position, within <see cref="WindZone.Radius"/>.</summary>
    Spherical,
}

/// <summary>
/// Wind that grass, trees and weather follow: a main strength along the transform's forward with turbulence and
/// pulses. Enabled zones are listed in <see cref="All"/>, in the order they were enabled.
/// </summary>
public sealed class WindZone : Behaviour
{
    static readonly List<WindZone> s_All = [];

    /// <summary>Enabled wind zones, in the order they were enabled.</summary>
    public static IReadOnlyList<WindZone> All => s_All;

    /// <summary>Directional or spherical.</summary>
    public WindZoneMode Mode { get; set; }

    /// <summary>The radius of a spherical zone, in metres.</summary>
    public float Radius { get; set; } = 20f;

    /// <summary>The main strength.</summary>
    public float WindMain { get; set; } = 1f;

    /// <summary>How much the wind varies over short times.</summary>
    public float WindTurbulence { get; set; } = 1f;

    /// <summary>How much the gusts add.</summary>
    public float WindPulseMagnitude { get; set; } = 0.5f;

    /// <summary>Gusts a second.</summary>
    public float WindPulseFrequency { get; set; } = 0.01f;

    /// <summary>The direction the wind blows in world space (the transform's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Lists the zone.</summary>
    protected override void OnEnable()
    {
        if (!s_All.Contains(this))
            s_All.Add(this);
    }

    /// <summary>Takes the zone off the list.</summary>
    protected override void OnDisable() => s_All.Remove(this);
}
