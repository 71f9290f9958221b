using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxGame.Rendering;

namespace VxGame.WeatherSystem;

// The static control interface: everything outside the weather changes it through these calls. Each stores its
// value for the process, so a value set while no weather system exists holds for the next selection.
public sealed partial class WeatherSystem
{
    static int _hour = 12;
    static int _lerpTime;
    static int _weather;
    static bool overriddenState;
    static WeatherProfile? overrideProfile;

    /// <summary>The hour last set (remainder of 24; a negative hour stays negative).</summary>
    public static int Hour => _hour;

    /// <summary>The blend time in seconds of the next change.</summary>
    public static int LerpTime => _lerpTime;

    /// <summary>The weather type last set.</summary>
    public static int Weather => _weather;

    /// <summary>Whether the override profile is shown in place of the weather.</summary>
    public static bool IsOverridden => overriddenState;

    /// <summary>Sets the hour of day; the band of the hour is applied when it changes.</summary>
    public static void SetHour(int hour)
    {
        _hour = hour % 24;
        var ws = Instance;
        if (ws != null)
            ws.ApplyProfileByHour(_hour);
    }

    /// <summary>Sets the blend time in seconds of the next change; nothing is applied.</summary>
    public static void SetLerpTime(int lerpTime) => _lerpTime = lerpTime;

    /// <summary>Sets the weather type (0 default, 1 rain, 2 storm; others as default) and applies its profile.</summary>
    public static void SetWeather(int weather)
    {
        _weather = weather;
        var ws = Instance;
        if (ws != null)
            ws.ApplyProfileByWeather((WeatherType)_weather, true);
    }

    /// <summary>Takes a profile list and applies its profile for the hour and weather, blending over the set time.</summary>
    public static void SetProfileList(WeatherProfileList profileList)
    {
        var ws = Instance;
        if (ws == null || !ws.SetCurrentProfileList(profileList))
            return;
        ws.ApplyProfileByWeather((WeatherType)_weather, true);
    }

    /// <summary>Takes a profile list and applies its profile over <paramref name="lerpTime"/> seconds (below 1 at once).</summary>
    public static void SetProfileList(WeatherProfileList profileList, float lerpTime)
    {
        var ws = Instance;
        if (ws == null || !ws.SetCurrentProfileList(profileList))
            return;
        ws.ApplyProfileByWeather((WeatherType)_weather, false);
        ws.ApplyWeather(lerpTime);
    }

    /// <summary>The selected profile, or none without a weather system.</summary>
    public static WeatherProfile? GetProfile() => Instance?._weatherProfile;

    /// <summary>The list in force, or none without a weather system.</summary>
    public static WeatherProfileList? GetProfileList() => Instance?._weatherProfileList;

    /// <summary>Ends the override without applying anything.</summary>
    public static void ResetOverrideProfile()
    {
        overriddenState = false;
        overrideProfile = null;
    }

    /// <summary>Strikes a bolt from start to end (ground-striking meshes with <paramref name="isGround"/>).</summary>
    public static LightningObject? GetLightning(Vector3 startPos, Vector3 endPos, bool isGround)
    {
        // A fresh search rather than the cache: a strike asked for while scenes change finds the live one.
        var ws = Scenes.FindFirst<WeatherSystem>();
        if (ws == null)
            return null;
        return ws.CreateLightning(startPos, endPos, isGround, ws.Context.GetMainCamera());
    }

    /// <summary>Sets the water height (kept in 0..1) for the water shaders; it travels with the next upload.</summary>
    public static void SetWaterHeight(float height)
    {
        float h = Math.Clamp(height, 0f, 1f);
        if (ConstantBufferManager.Instance.Enabled)
            Wrapper<_Weather>.Instance.data._WeatherWaterHeight = h;
        else
            Shader.SetGlobalFloat(s_WaterHeightId, h);
    }

    /// <summary>
    /// Stores a list and finds the band of the hour in it. An empty list is refused (logged, nothing stored), so
    /// the band in force and the list stay as they were.
    /// </summary>
    public bool SetCurrentProfileList(WeatherProfileList? profileList)
    {
        if (profileList?.Profiles is not { Count: > 0 })
        {
            WeatherLog.Error(
                $"weather: profile list \"{profileList?.Name}\" has no hour bands; the weather stays as it is"
            );
            return false;
        }
        _weatherProfileList = profileList;
        _hourType = GetCurrentHourType(profileList, _hour);
        return true;
    }

    /// <summary>The last band (by start, sorted in place) whose start is at or before the hour; before every start, the last band.</summary>
    public static HourType GetCurrentHourType(WeatherProfileList list, int hour)
    {
        var bands = list.Profiles!;
        SortBands(bands);
        var result = bands[^1];
        foreach (var band in bands)
        {
            if (band.startTime <= hour)
                result = band;
        }
        return result;
    }

    static void SortBands(List<HourType> bands)
    {
        // Insertion sort: stable, and lists hold a handful of bands.
        for (int i = 1; i < bands.Count; i++)
        {
            var item = bands[i];
            int j = i - 1;
            while (j >= 0 && bands[j].startTime > item.startTime)
            {
                bands[j + 1] = bands[j];
                j--;
            }
            bands[j + 1] = item;
        }
    }

    /// <summary>Applies the band of the hour when it differs from the band in force; the hour is taken either way.</summary>
    public void ApplyProfileByHour(int hour)
    {
        if (_weatherProfileList?.Profiles is not { Count: > 0 })
            return;
        var band = GetCurrentHourType(_weatherProfileList, hour);
        if (band.startTime != _hourType.startTime)
        {
            _hourType = band;
            ApplyProfileByWeather((WeatherType)_weather, true);
        }
        _weatherHour = hour;
        OnTimeChanged?.Invoke(hour);
    }

    /// <summary>Selects the band's profile of the weather type; with <paramref name="applyImmediately"/> applies it now (blending over the set time).</summary>
    public void ApplyProfileByWeather(WeatherType weather, bool applyImmediately)
    {
        if (_hourType.DefaultProfile != null)
            _weatherProfile = _hourType.DefaultProfile;
        if (weather == WeatherType.Storm && _hourType.SecondSpecialProfile != null)
            _weatherProfile = _hourType.SecondSpecialProfile;
        else if (weather == WeatherType.Rain && _hourType.FirstSpecialProfile != null)
            _weatherProfile = _hourType.FirstSpecialProfile;
        if (applyImmediately)
            ApplyWeather();
    }

    /// <summary>Applies the band at an index (band 0 for an index past the end).</summary>
    public void ApplyProfileByIndex(int index)
    {
        if (_weatherProfileList?.Profiles is not { } bands)
            return;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (bands.Count == 0)
            return;
        _hourType = index >= bands.Count ? bands[0] : bands[index];
        ApplyProfileByWeather((WeatherType)_weather, true);
    }

    /// <summary>Applies the selected profile over the set blend time.</summary>
    public void ApplyWeather() => ApplyWeather(_lerpTime);

    /// <summary>Applies the selected profile: at once below 1 second, else as a blend from the working profile.</summary>
    public void ApplyWeather(float lerpTime)
    {
        if (_weatherResources == null)
            return;
        StopBlend();
        currentProfile ??= WeatherProfile.Clone(_weatherProfile);
        if (_weatherProfile == null)
            return;
        if (lerpTime < 1f)
        {
            currentProfile = WeatherProfile.Clone(_weatherProfile);
            if (!overriddenState)
                ApplyValue(currentProfile, false);
            return;
        }
        curItor = LerpToWeather(_weatherProfile, lerpTime);
    }

    /// <summary>Applies a copy of the selected profile at once, ending a running blend.</summary>
    public void ApplyWeatherImmediately()
    {
        if (_weatherProfile == null)
            return;
        currentProfile = WeatherProfile.Clone(_weatherProfile);
        StopBlend();
        if (!overriddenState)
            ApplyValue(currentProfile, false);
    }

    /// <summary>Shows <paramref name="profile"/> in place of the weather (on), or the weather again (off).</summary>
    public void SetOverrideProfile(bool enable, WeatherProfile? profile)
    {
        if (enable)
        {
            if (profile == null)
                return;
            overriddenState = true;
            overrideProfile = profile;
            ApplyValue(profile, false);
            return;
        }
        overriddenState = false;
        overrideProfile = null;
        if (currentProfile != null)
            ApplyValue(currentProfile, false);
    }

    /// <summary>The selected profile.</summary>
    public WeatherProfile? GetCurrentProfile() => _weatherProfile;

    /// <summary>The list in force.</summary>
    public WeatherProfileList? GetCurrentProfileList() => _weatherProfileList;

    /// <summary>The working profile that is applied.</summary>
    public WeatherProfile? WorkingProfile => currentProfile;

    /// <summary>Whether a blend runs.</summary>
    public bool IsBlending => curItor != null;

    /// <summary>The band in force.</summary>
    public HourType CurrentHourType => _hourType;

    /// <summary>Forgets the process-wide hour, blend time, weather type and override (a new game).</summary>
    public static void ResetStatics()
    {
        _hour = 12;
        _lerpTime = 0;
        _weather = 0;
        overriddenState = false;
        overrideProfile = null;
        _instance = null;
    }

    static readonly int s_WaterHeightId = Shader.PropertyToID("_WeatherWaterHeight");
}

/// <summary>A scene component that shows its profile in place of the weather while it is enabled.</summary>
public sealed class WeatherOverride : Behaviour
{
    /// <summary>The profile shown.</summary>
#pragma warning disable CA1051, IDE1006
    internal WeatherProfile? _overrideProfile;
#pragma warning restore CA1051, IDE1006

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var ws = WeatherSystem.Instance;
        if (ws != null && _overrideProfile != null)
            ws.SetOverrideProfile(true, _overrideProfile);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => End();

    /// <inheritdoc/>
    protected override void OnDestroy() => End();

    void End()
    {
        if (_overrideProfile == null)
            return;
        var ws = WeatherSystem.Instance;
        if (ws != null)
            ws.SetOverrideProfile(false, null);
        else
            WeatherSystem.ResetOverrideProfile();
    }
}
