using VxGame.WeatherSystem;

namespace VxFuzz;

public static partial class Targets
{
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
                    WeatherData.ReadList(
                        "fuzz.list",
                        input,
                        name => new WeatherProfile { Name = name }
                    );
                }
                catch (InvalidDataException) { }
            }
        );
}
