/*
 * Checks that weather lists and profiles load from a content folder, and that a bad one leaves the
 * weather as it was. The constructor writes the fixtures into a fresh folder and points the
 * engine's file system at it; Cleanup undoes both. The main light's intensity tells which profile
 * is in force: 1.25 for day, 0.25 for night. The tests reach the loader through a list, a
 * template's WeatherOverride component and the script call on WeatherControl.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxGame.WeatherSystem.Tests;

public sealed class LoadTests : WeatherTest
{
    /// <summary>
    /// A new GUID for each test keeps its files apart from those of other tests and of earlier runs
    /// that were cut short.
    /// </summary>
    readonly string m_Root = Path.Combine(
        AppContext.BaseDirectory,
        "weather-fixtures",
        Guid.NewGuid().ToString("N")
    );

    public LoadTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "weather"));
        Write("weather/day.profile", """{ "SceneLightIntensity": 1.25 }""");
        Write("weather/night.profile", """{ "isDayTime": false, "SceneLightIntensity": 0.25 }""");
        // The intensity is valid and comes before the bad field. It differs from the night's 0.25,
        // so a profile applied halfway while the night list holds would show on the light.
        Write("weather/bad.profile", """{ "SceneLightIntensity": 1.25, "SunSize": "huge" }""");
        Write(
            "weather/good.list",
            """{ "bands": [ { "startTime": 0, "default": "day.profile" } ] }"""
        );
        Write(
            "weather/night.list",
            """{ "bands": [ { "startTime": 0, "default": "night.profile" } ] }"""
        );
        Write(
            "weather/broken.list",
            """{ "bands": [ { "startTime": 0, "default": "bad.profile" } ] }"""
        );
        Write(
            "weather/escape.list",
            """{ "bands": [ { "startTime": 0, "default": "../secret.profile" } ] }"""
        );
        // The file system is shared by the whole process, so what it held is dropped before it is
        // pointed at this test's folder.
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(m_Root);
    }

    void Write(string path, string text) =>
        File.WriteAllText(Path.Combine(m_Root, path), text, Encoding.UTF8);

    protected override void Cleanup()
    {
        // The file system lets go of the folder before it is deleted, since a file still open can
        // make the deletion fail on some platforms.
        VxFileSystem.Cleanup();
        Directory.Delete(m_Root, true);
    }

    [Fact]
    public void A_template_s_weather_override_holds_its_profile_while_active_and_a_bad_one_is_dropped_by_name()
    {
        var ws = AddWeather(WeatherData.LoadList("weather/good.list"));
        Assert.Equal(1.25f, Sun.Intensity);
        RainShadowTemplates.Register();
        // With two dollar signs only doubled braces insert a value, so the JSON's single braces
        // can stand as they are.
        Template Read(string profile) =>
            Assert.IsType<Template>(
                TemplateAssets.Decode(
                    "models/night_zone.template",
                    Encoding.UTF8.GetBytes(
                        $$"""{ "name": "zone", "components": [ { "type": "WeatherOverride", "profile": "{{profile}}" } ] }"""
                    )
                )[0]
            );

        var zone = (SceneObject)EngineObject.Instantiate(Read("weather/night.profile"));
        Assert.Equal(0.25f, Sun.Intensity);
        // Switching the node off ends the override, and the light returns to the profile of the
        // list.
        zone.SetActive(false);
        Assert.Equal(1.25f, Sun.Intensity);

        // A profile that does not read, or lies outside the content, leaves the node without the override, said by name.
        foreach (var bad in new[] { "weather/bad.profile", "../secret.profile" })
        {
            var node = (SceneObject)EngineObject.Instantiate(Read(bad));
            // The node itself is still made from the template; only the component that could not
            // be read is missing.
            Assert.Null(node.GetComponent<WeatherOverride>());
            Assert.Contains(
                Errors,
                e =>
                    e.Contains("models/night_zone.template", StringComparison.Ordinal)
                    && e.Contains(bad, StringComparison.Ordinal)
            );
        }
        Assert.Equal(1.25f, Sun.Intensity);
        Assert.NotNull(ws);
    }

    [Fact]
    public void A_script_list_with_a_bad_profile_is_refused_by_name_and_the_weather_stays_on_the_last_good_one()
    {
        var good = WeatherData.LoadList("weather/good.list");
        // The logged errors serve as the failure message, so a list that does not load says why.
        Assert.True(good != null, string.Join(" / ", Errors));
        var ws = AddWeather(good);
        Assert.Equal(1.25f, Sun.Intensity);

        Assert.True(WeatherControl.SetWeatherEnableOverrideState("weather/night.list"));
        Assert.Equal(0.25f, Sun.Intensity);
        Assert.False(WeatherControl.SetWeatherEnableOverrideState("weather/broken.list"));
        Assert.False(WeatherControl.SetWeatherEnableOverrideState("weather/escape.list"));

        // Both refused calls leave the night list in force: the light stays at 0.25 and the name
        // below is still that of the night list.
        Assert.Equal(0.25f, Sun.Intensity);
        Assert.Equal("weather/night.list", WeatherSystem.GetProfileList()!.Name);
        // The error must name the profile and the field at fault, not just the list that the
        // script asked for.
        Assert.Contains(
            Errors,
            e =>
                e.Contains("weather/bad.profile", StringComparison.Ordinal)
                && e.Contains("SunSize", StringComparison.Ordinal)
        );
        Assert.Contains(Errors, e => e.Contains("../secret.profile", StringComparison.Ordinal));
        Assert.NotNull(ws);
        Assert.True(WeatherControl.SetWeatherEnableOverrideState(""));
    }
}
