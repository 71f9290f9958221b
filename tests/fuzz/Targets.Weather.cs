/*
 * Builds fuzz sessions for weather profiles, weather lists and a scene's region weather
 * configuration. Each session holds small JSON seeds and a delegate that reads one input and
 * treats InvalidDataException as a proper refusal, while other exceptions leave Run as failures.
 * The region session also checks the message of a refusal and the contents of an accepted map.
 */
using VxGame.WeatherSystem;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// The seeds are an empty object and one that mixes numbers, a flag, arrays and nested
    /// profiles, so mutation starts from both ends.
    /// </summary>
    private static IFuzzSession WeatherProfiles() =>
        new Session(
            [
                Text("{}"),
                Text(
                    """
                    {"SunSize":0.03,"isDayTime":false,"SkyTintColor":[0.3,0.55,1,1],"CloudSpeed":[1,0.3,0,0],
                     "StarDensity":2,"ScreenSpaceParticleType":1,"GPURainProfile":{"RainIntensity":8},
                     "OverridePostProcessProfile":{"ColorTint":{"color":[0.3,0.4,0.5],"amount":0.2}}}
                    """
                ),
            ],
            input =>
            {
                try
                {
                    WeatherData.ReadProfile("fuzz.profile", input);
                }
                catch (InvalidDataException) { }
            }
        );

    /// <summary>
    /// One seed has a single band with just a default profile; the other has two bands, of which
    /// the second leaves out "storm".
    /// </summary>
    private static IFuzzSession WeatherLists() =>
        new Session(
            [
                Text("""{"bands":[{"startTime":6,"default":"a.profile"}]}"""),
                Text(
                    """
                    {"bands":[{"startTime":10,"default":"noon.profile","rain":"rain.profile","storm":"storm.profile"},
                              {"startTime":20,"default":"night.profile","rain":"rain.profile"}]}
                    """
                ),
            ],
            input =>
            {
                try
                {
                    // The callback makes a bare profile for whatever name it is asked for, so no
                    // profile file is opened and the list's own reading is what gets tested.
                    WeatherData.ReadList(
                        "fuzz.list",
                        input,
                        name => new WeatherProfile { Name = name }
                    );
                }
                catch (InvalidDataException) { }
            }
        );

    // A scene's region weather configuration: refused naming its file, or a map of safe content paths.
    private static IFuzzSession RegionWeatherConfigs() =>
        new Session(
            [
                Text(
                    """{"RegionIdToWeatherListPath": {"m_Keys": [0, 11], "m_Values": ["weather/day.list", "weather/mist.list"]}}"""
                ),
                Text("""{"RegionIdToWeatherListPath": {}}"""),
            ],
            input =>
            {
                try
                {
                    var c = RuntimeRegionWeatherConfig.Read("fuzz/config.asset", input);
                    // An accepted map must have ids of 0 or more and safe paths. The exception
                    // thrown here is not an InvalidDataException, so the catch below lets it out.
                    foreach (var (id, path) in c.RegionIdToWeatherListPath)
                        if (id < 0 || !VxEngine.Content.VfsPath.IsSafe(path))
                            throw new InvalidOperationException(
                                $"region {id} kept the path \"{path}\""
                            );
                }
                catch (InvalidDataException e)
                    when (e.Message.StartsWith("fuzz/config.asset: ", StringComparison.Ordinal)) { }
            }
        );
}
