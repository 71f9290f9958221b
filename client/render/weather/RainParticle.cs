using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Particles;

namespace VxGame.WeatherSystem;

/// <summary>
/// Rain from three plain particle systems under one object (drops, medium streaks, mist), driven from a rain
/// intensity of 0..1, an alpha and the wind by whoever owns the object: the drops come first, the streaks join at
/// 0.4..0.6 and the mist at 0.8..1.
/// </summary>
public sealed class RainParticle : Behaviour
{
    public const float MIN_PARTICLE_NUM = 0f;
    public const float MAX_PARTICLE_NUM = 700f;
    public const float MAX_MEDIUM_NUM = 50f;
    public const float MAX_MIST_NUM = 100f;

#pragma warning disable IDE1006 // The names the rain object's scenes use.
    ParticleSystem? _rainDrop;
    ParticleSystem? _rainMedium;
    ParticleSystem? _rainMist;
    ParticleSystem[]? _rainRenderers;
    readonly List<MinMaxGradient> _rainGradients = [];
#pragma warning restore IDE1006

    /// <summary>The systems collected at the first change, in hierarchy order; null before it.</summary>
    public IReadOnlyList<ParticleSystem>? Systems => _rainRenderers;

    /// <summary>The drop, streak and mist systems found by name, or null where one is missing.</summary>
    public (ParticleSystem? Drop, ParticleSystem? Medium, ParticleSystem? Mist) NamedSystems =>
        (_rainDrop, _rainMedium, _rainMist);

    /// <summary>How many drops are falling now; 0 before the first change or without a drop system.</summary>
    public int DropCount => Alive(_rainDrop);

    /// <summary>How many medium streaks are falling now; 0 before the first change or without a streak system.</summary>
    public int StreakCount => Alive(_rainMedium);

    /// <summary>How many mist puffs drift now; 0 before the first change or without a mist system.</summary>
    public int MistCount => Alive(_rainMist);

    static int Alive(ParticleSystem? system) => IsAlive(system) ? system!.ParticleCount : 0;

    /// <summary>Finds the three named systems and keeps every active system's start colour as it is now.</summary>
    public void Init()
    {
        var found = new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(found);
        _rainRenderers = [.. found];
        _rainGradients.Clear();
        foreach (var system in _rainRenderers)
            _rainGradients.Add(system.Main.StartColor);
        _rainDrop = FindNamed("rain_drop");
        _rainMedium = FindNamed("rain_medium");
        _rainMist = FindNamed("rain_mist");
    }

    ParticleSystem? FindNamed(string name)
    {
        foreach (var system in _rainRenderers!)
        {
            if (string.Equals(system.SceneObject.Name, name, StringComparison.Ordinal))
                return system;
        }
        var elsewhere = SceneObject.Find(name);
        return IsAlive(elsewhere) ? elsewhere!.GetComponent<ParticleSystem>() : null;
    }

    /// <summary>
    /// Sets the systems for a rain of <paramref name="rainIntensity"/> (0..1): their start colours' alpha scaled
    /// by <paramref name="alpha"/> from the colours kept at the start, the three emission rates, and a sideways
    /// force of the wind (its y is not used).
    /// </summary>
    public void OnParticleModified(
        float rainIntensity,
        float alpha,
        Vector3 windDir,
        float windIntensity
    )
    {
        if (_rainRenderers == null)
            Init();
        var systems = _rainRenderers!;
        for (int i = 0; i < systems.Length; i++)
        {
            if (!IsAlive(systems[i]))
                continue;
            var color = _rainGradients[i];
            color.ColorMin = WithAlpha(color.ColorMin, alpha);
            color.ColorMax = WithAlpha(color.ColorMax, alpha);
            systems[i].Main.StartColor = color;
        }
        SetRate(_rainDrop, Lerp(MIN_PARTICLE_NUM, MAX_PARTICLE_NUM, rainIntensity));
        SetRate(_rainMedium, Lerp(0f, MAX_MEDIUM_NUM, Clamp01(5f * rainIntensity - 2f)));
        SetRate(_rainMist, Lerp(0f, MAX_MIST_NUM, Clamp01(5f * rainIntensity - 4f)));
        if (!IsAlive(_rainDrop))
            return;
        var force = _rainDrop!.ForceOverLifetime;
        var x = force.X;
        var z = force.Z;
        x.ConstantMin = x.ConstantMax = windDir.X * windIntensity * 3f;
        z.ConstantMin = z.ConstantMax = windDir.Z * windIntensity * 3f;
        SetForce(_rainDrop, x, z);
        SetForce(_rainMedium, x, z);
        SetForce(_rainMist, x, z);
    }

    static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    static void SetRate(ParticleSystem? system, float perSecond)
    {
        if (IsAlive(system))
            system!.Emission.RateOverTime = perSecond;
    }

    static void SetForce(ParticleSystem? system, MinMaxCurve x, MinMaxCurve z)
    {
        if (!IsAlive(system))
            return;
        system!.ForceOverLifetime.X = x;
        system.ForceOverLifetime.Z = z;
    }
}
