namespace VxGame.Regions;

/// <summary>The kinds of region the region events drive; each value is one bit, so it doubles as a mask bit.</summary>
public enum RegionType
{
    /// <summary>Environment reflection regions.</summary>
    EnvReflection = 1,

    /// <summary>Weather regions.</summary>
    Weather = 2,
}

/// <summary>
/// A receiver of region events, one per region type: the region event handler makes one of every implementation
/// and tells it when the top region of its type changes.
/// </summary>
// The misspelt name is kept: receivers in other modules implement it by this name.
public interface IRegionEnvntReceiver
{
    /// <summary>Starts for a scene.</summary>
    void Init(string sceneName);

    /// <summary>Gives back what it loaded.</summary>
    void Release();

    /// <summary>Called once per streaming tick.</summary>
    void Update();

    /// <summary>The top region of its type is now <paramref name="regionId"/> (0: none).</summary>
    void SwitchRegion(int regionId);

    /// <summary>The region type it follows.</summary>
    RegionType GetRegionType();
}
