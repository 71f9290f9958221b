namespace VxGame.WeatherSystem;

#pragma warning disable CA1051, CA1707, IDE1006 // Stored field names of the list format.

/// <summary>One hour band of a profile list: from <see cref="startTime"/>, a profile for each weather type.</summary>
public struct HourType
{
    /// <summary>The hour at which the band begins.</summary>
    public int startTime;

    /// <summary>The profile of the default weather.</summary>
    public WeatherProfile? DefaultProfile;

    /// <summary>The profile for rain, or none.</summary>
    internal WeatherProfile? FirstSpecialProfile;

    /// <summary>The profile for storm, or none.</summary>
    public WeatherProfile? SecondSpecialProfile;

    /// <summary>Whether any of the band's profiles rains.</summary>
    public readonly bool HasRainEffect() =>
        DefaultProfile?.Rain == true
        || FirstSpecialProfile?.Rain == true
        || SecondSpecialProfile?.Rain == true;

    /// <summary>Whether any of the band's profiles bakes static shadows.</summary>
    public readonly bool BakeStaticShadowsSST() =>
        DefaultProfile?.BakeStaticShadowsSST == true
        || FirstSpecialProfile?.BakeStaticShadowsSST == true
        || SecondSpecialProfile?.BakeStaticShadowsSST == true;
}

/// <summary>The day divided into hour bands, each with its profiles.</summary>
public sealed class WeatherProfileList
{
    /// <summary>The name the list was read under (its file), for messages.</summary>
    public string Name = "";

    /// <summary>The bands; the band lookup sorts them by start in place.</summary>
    public List<HourType>? Profiles = [];

    /// <summary>Whether any band rains.</summary>
    public bool HasRainEffect()
    {
        if (Profiles == null)
            return false;
        foreach (var band in Profiles)
        {
            if (band.HasRainEffect())
                return true;
        }
        return false;
    }

    /// <summary>Whether any band bakes static shadows.</summary>
    public bool BakeStaticShadowsSST()
    {
        if (Profiles == null)
            return false;
        foreach (var band in Profiles)
        {
            if (band.BakeStaticShadowsSST())
                return true;
        }
        return false;
    }
}

/// <summary>The weather types a band has a profile for; other values behave as <see cref="Default"/>.</summary>
public enum WeatherType
{
    /// <summary>The band's default profile.</summary>
    Default = 0,

    /// <summary>The band's first special profile.</summary>
    Rain = 1,

    /// <summary>The band's second special profile.</summary>
    Storm = 2,
}
