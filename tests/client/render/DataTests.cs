/*
 * Checks how weather JSON becomes profiles and hour-band lists, and how input that does not fit is
 * refused. Read and ReadList encode a JSON string as UTF-8 and hand it to WeatherData under a
 * fixed path, so the refusal tests can look for that path in the exception's message. The list
 * reader gets its profiles from a callback, which lets the list tests work with profiles that
 * carry nothing but a name. The last test reads the sample's own night profile from disk and
 * checks its colours instead of the reader.
 */
using System.Text;

namespace VxGame.WeatherSystem.Tests;

public sealed class DataTests
{
    static WeatherProfile Read(string json) =>
        WeatherData.ReadProfile("weather/test.profile", Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_profile_reads_its_fields_by_name_and_keeps_defaults_for_the_rest()
    {
        var p = Read(
            """
            { "SunSize": 0.05, "isDayTime": false, "SkyTintColor": [0.1, 0.2, 0.3],
              "CloudSpeed": [1, 2, 0, 0], "StarDensity": 2, "ScreenSpaceParticleType": 2,
              "GPURainProfile": { "RainIntensity": 6 },
              "OverridePostProcessProfile": { "ColorTint": { "color": [0.3, 0.3, 0.4], "amount": 0.5 } } }
            """
        );

        Assert.Equal(0.05f, p.SunSize);
        Assert.False(p.isDayTime);
        // The JSON gives three numbers for a four-part colour, and the alpha left out comes back
        // as 1.
        Assert.Equal(new VxEngine.Color(0.1f, 0.2f, 0.3f, 1f), p.SkyTintColor);
        Assert.Equal(2f, p.CloudSpeed.Y);
        // The particle type is written as its number: 2 reads as Dust, while 7 is refused in the
        // test below.
        Assert.Equal(ScreenSpaceParticleType.Dust, p.ScreenSpaceParticleType);
        Assert.Equal(6f, p.GPURainProfile.RainIntensity);
        Assert.True(
            p.OverridePostProcessProfile!.TryGetSettings<PostProcessing.ColorTint>(out var tint)
        );
        Assert.Equal(0.5f, tint.amount.value);
        // Exposure is not in the JSON, so 1.28 can only be the default of the profile itself.
        Assert.Equal(1.28f, p.Exposure);
    }

    /// <summary>
    /// Field names are matched by case, so "Sunsize" is refused although SunSize exists. 1e39 is
    /// valid JSON but lies beyond the largest float, about 3.4e38. The row that breaks off after
    /// the colon expects only the path, which leaves the parser's own wording open.
    /// </summary>
    [Theory]
    [InlineData("""{ "SunSize": "big" }""", "SunSize must be a number")]
    [InlineData("""{ "Sunsize": 1 }""", "no profile field \"Sunsize\"")]
    [InlineData("""{ "SkyTintColor": [1, 2] }""", "SkyTintColor must hold 3 to 4 numbers")]
    [InlineData("""{ "StarDensity": 9 }""", "StarDensity 9 is outside 1..3")]
    [InlineData("""{ "StarDensity": 1.5 }""", "StarDensity must be a whole number")]
    [InlineData("""{ "ScreenSpaceParticleType": 7 }""", "is not a particle type")]
    [InlineData("""{ "CloudShadowScaleSize": 0 }""", "CloudShadowScaleSize must be positive")]
    [InlineData("""{ "SunSize": 1e39 }""", "SunSize is not a finite number")]
    [InlineData("""{ "SkyboxMat": 1 }""", "no profile field \"SkyboxMat\"")]
    [InlineData("""[1]""", "a profile is an object")]
    [InlineData("""{ "SunSize": """, "weather/test.profile")]
    [InlineData(
        """{ "OverridePostProcessProfile": { "Sharpen": {} } }""",
        "no post-processing effect \"Sharpen\""
    )]
    [InlineData(
        """{ "OverridePostProcessProfile": { "AutoExposureSimple": { "speed": 1 } } }""",
        "AutoExposureSimple has no parameter \"speed\""
    )]
    [InlineData(
        """{ "OverridePostProcessProfile": { "AutoExposureSimple": { "manualMode": [1, 2] } } }""",
        "AutoExposureSimple.manualMode does not fit the parameter"
    )]
    public void A_bad_profile_is_refused_with_its_name_and_what_is_wrong(
        string json,
        string message
    )
    {
        // Throws accepts exactly this type, so a JsonException that escaped the reader on the
        // cut-off row would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => Read(json));

        Assert.Contains("weather/test.profile", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    static WeatherProfileList ReadList(string json) =>
        WeatherData.ReadList(
            "weather/test.list",
            Encoding.UTF8.GetBytes(json),
            name => new WeatherProfile { Name = name }
        );

    [Fact]
    public void A_list_reads_its_bands_and_shares_a_profile_named_twice()
    {
        var list = ReadList(
            """
            { "bands": [ { "startTime": 6, "default": "day.profile", "rain": "wet.profile" },
                         { "startTime": 20, "default": "night.profile", "rain": "wet.profile" } ] }
            """
        );

        Assert.Equal(2, list.Profiles!.Count);
        Assert.Equal("day.profile", list.Profiles[0].DefaultProfile!.Name);
        Assert.Null(list.Profiles[0].SecondSpecialProfile);
        // The callback makes a new profile at each call, so one shared object shows that the
        // reader asked for "wet.profile" once and used the answer for both bands.
        Assert.Same(list.Profiles[0].FirstSpecialProfile, list.Profiles[1].FirstSpecialProfile);
    }

    /// <summary>
    /// The hours 24 and -1 lie just outside the two ends of the allowed range, and 6.5 lies inside
    /// it but is not whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "bands": [] }""", "at least one hour band")]
    [InlineData(
        """{ "bands": [ { "startTime": 24, "default": "a" } ] }""",
        "not a whole hour in 0..23"
    )]
    [InlineData(
        """{ "bands": [ { "startTime": -1, "default": "a" } ] }""",
        "not a whole hour in 0..23"
    )]
    [InlineData("""{ "bands": [ { "startTime": 6.5, "default": "a" } ] }""", "not a whole hour")]
    [InlineData("""{ "bands": [ { "startTime": 6 } ] }""", "has no default profile")]
    [InlineData("""{ "bands": [ { "default": "a" } ] }""", "\"startTime\" is missing")]
    [InlineData(
        """{ "bands": [ { "startTime": 6, "default": "a", "snow": "b" } ] }""",
        "no band field \"snow\""
    )]
    [InlineData("""{ "profiles": [] }""", "an array \"bands\"")]
    public void A_bad_list_is_refused_with_its_name(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ReadList(json));

        Assert.Contains("weather/test.list", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// "Assets/Res/" has 11 characters. The foreign path is longer than that, so its length alone
    /// cannot rule it out; the text of the prefix must be compared as well. The bare prefix fails
    /// because nothing would be left to load.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/weather/stars.template", true, "weather/stars.template")]
    [InlineData("Assets/Res/", false, "")]
    [InlineData("short", false, "")]
    [InlineData("Elsewhere/x/weather.template", false, "")]
    public void Stored_paths_lose_their_prefix_and_short_or_foreign_ones_fail_to_load(
        string stored,
        bool ok,
        string cut
    )
    {
        // Tuple parts are evaluated from left to right, so the call has filled got before it is
        // read as the second part.
        Assert.Equal((ok, cut), (WeatherResources.TryCutPrefix(stored, out var got), got));
    }

    [Fact]
    public void Names_that_are_not_utf8_are_refused_like_any_bad_input()
    {
        // The bytes spell an object with one field whose name is 0xff, a byte that never occurs in
        // valid UTF-8. They are written out because encoding a string could not produce it.
        byte[] json = [(byte)'{', (byte)'"', 0xff, (byte)'"', (byte)':', (byte)'1', (byte)'}'];

        Assert.Throws<InvalidDataException>(() =>
            WeatherData.ReadProfile("weather/bad.profile", json)
        );
        Assert.Throws<InvalidDataException>(() =>
            WeatherData.ReadList("weather/bad.list", json, _ => null)
        );
    }

    // The fog brightens towards the sky's light by the Mie colour, whose default is the sun's warm white: a night
    // that kept it drew the trees and houses towards the moon paler at midnight than at noon.
    [Fact]
    public void The_sample_s_night_haze_towards_the_moon_is_no_brighter_than_the_moonlight()
    {
        const string path = "weather/night.profile";
        // The sample folder is found by climbing four levels from the folder the tests run in, so
        // this depends on the depth of the build output.
        var night = WeatherData.ReadProfile(
            path,
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "../../../../sample", path))
        );

        var moon = night.SceneLightColor;
        // The moonlight is the light's strongest channel times its intensity: a colour of (0.2,
        // 0.3, 0.5) at intensity 0.5 gives 0.25, and no channel of the haze may exceed that.
        float moonlight = night.SceneLightIntensity * Math.Max(moon.R, Math.Max(moon.G, moon.B));
        var haze = night.MieFogColor;
        Assert.False(night.isDayTime);
        Assert.True(
            Math.Max(haze.R, Math.Max(haze.G, haze.B)) <= moonlight,
            $"the night's haze {haze} is brighter than its moonlight ({moonlight})"
        );
    }
}
