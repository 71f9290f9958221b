using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

namespace VxGame.WeatherSystem;

/// <summary>
/// What scripts change the weather through: the hour, the blend time, the weather type, the sky features, ground
/// lightning, the weather block's clear and the script's own profile list.
/// </summary>
[ScriptBound]
public static class WeatherControl
{
    static WeatherProfileList? s_ScriptList;

    /// <summary>Sets the hour of day (0..23).</summary>
    public static void SetWeatherHour(int hour) => WeatherSystem.SetHour(hour);

    /// <summary>Sets the seconds the next change blends over (below 1: at once).</summary>
    public static void SetWeatherLerpTime(int lerpTime) => WeatherSystem.SetLerpTime(lerpTime);

    /// <summary>Sets the weather: 0 default, 1 rain, 2 storm.</summary>
    public static void SetWeather(int weather) => WeatherSystem.SetWeather(weather);

    /// <summary>Shows or hides the rainbow.</summary>
    public static void SetRainbowState(bool enable) => WeatherSystem.SetRainbowState(enable);

    /// <summary>Shows or hides the aurora.</summary>
    public static void SetAuroraState(bool enable) => WeatherSystem.SetAuroraState(enable);

    /// <summary>Shows or hides the meteors.</summary>
    public static void SetMeteorState(bool enable) => WeatherSystem.SetMeteorState(enable);

    /// <summary>Zeroes the weather block until the next apply.</summary>
    public static void ClearWeatherCB() => WeatherSystem.ClearWeatherCB();

    /// <summary>Strikes a bolt from start down to end, on the ground.</summary>
    public static void PlayGroundLightning(Vector3 start, Vector3 end) =>
        WeatherSystem.GetLightning(start, end, true);

    /// <summary>
    /// Takes the weather over with the profile list at <paramref name="path"/> (applied at once); an empty path gives
    /// it back to the regions. A bad list is refused by name and the weather stays as it is.
    /// </summary>
    public static bool SetWeatherEnableOverrideState(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            RegionWeatherManager.SetRegionWeatherOverrideState(false);
            s_ScriptList = null;
            return true;
        }
        var list = WeatherData.LoadList(path);
        if (list == null)
            return false;
        RegionWeatherManager.SetRegionWeatherOverrideState(true);
        s_ScriptList = list;
        WeatherSystem.SetProfileList(list, 0f);
        return true;
    }

    /// <summary>The hour last applied by the weather (12 without one).</summary>
    public static int GetWeatherHour() =>
        WeatherSystem.Instance?.GetWeatherHour() ?? WeatherSystem.Hour;

    /// <summary>Whether an override (a placed <c>WeatherOverride</c>) holds the weather to its profile now.</summary>
    public static bool IsOverridden() => WeatherSystem.IsOverridden;

    /// <summary>The name of the profile the weather follows now: the override's while one holds it; "" without weather.</summary>
    public static string ActiveProfileName() =>
        WeatherSystem.Instance?.GetActiveProfile()?.Name ?? "";

    /// <summary>
    /// Drives the rain particle object of a view object (its <c>RainParticle</c>, on it or below it) for a rain of
    /// <paramref name="rainIntensity"/> (0..1), its colours' alpha scaled by <paramref name="alpha"/>, blown by the
    /// wind; false when the view object holds none.
    /// </summary>
    public static bool SetRainParticles(
        int viewId,
        float rainIntensity,
        float alpha,
        Vector3 windDir,
        float windIntensity
    )
    {
        if (RainParticleOf(viewId) is not { } rain)
            return false;
        rain.OnParticleModified(rainIntensity, alpha, windDir, windIntensity);
        return true;
    }

    /// <summary>
    /// How many drops (x), medium streaks (y) and mist puffs (z) the rain particle object of a view object holds
    /// now; all 0 when it holds none.
    /// </summary>
    public static Vector3 RainParticleCounts(int viewId) =>
        RainParticleOf(viewId) is { } rain
            ? new Vector3(rain.DropCount, rain.StreakCount, rain.MistCount)
            : Vector3.Zero;

    static RainParticle? RainParticleOf(int viewId) =>
        ViDizurevoz.ViewObject.ViewObjectManager.Instance.GetGameObject(viewId) is { } node
            ? node.GetComponentInChildren<RainParticle>()
            : null;

    /// <summary>Whether a blend runs now.</summary>
    public static bool IsBlending() => WeatherSystem.Instance?.IsBlending ?? false;

    /// <summary>Strikes running now.</summary>
    public static int RunningStrikes() => LightningObject.Running;

    /// <summary>The fall speed of the drops drawn on the lens.</summary>
    public static float LensDropSpeed() => RainOnTheWindowFeature.DrawnParams().Speed;

    /// <summary>The angle (degrees) by which the drops' fall turns on the lens.</summary>
    public static float LensDropRotation() => RainOnTheWindowFeature.DrawnParams().Rotation;

    /// <summary>The script's own list, while it holds the weather.</summary>
    internal static WeatherProfileList? ScriptList => s_ScriptList;
}
