/*
 * Covers lights that change with the hour, plus the scene lookups and water waves of the weather
 * system. TODLight works out a colour and intensity for the current hour and hands them to its
 * callbacks, or to the light beside it when both come from a template. Tests set the hour with
 * WeatherSystem.SetHour, step frames so a fade can run, and compare intensities, colours or a
 * drawn pixel. FromTemplate decodes JSON into a live object, for both valid lamps and fields that
 * must be refused.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Entities;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem.Tests;

public sealed class TimeOfDayTests : WeatherTest
{
    /// <summary>
    /// Runs from orange at the start of the day to blue at its end, so hour 0 is orange and noon a
    /// mix.
    /// </summary>
    static Gradient Warm()
    {
        var g = new Gradient();
        g.SetKeys(
            [
                new GradientColorKey(new Color(1f, 0.5f, 0f), 0f),
                new GradientColorKey(new Color(0f, 0f, 1f), 1f),
            ],
            [new GradientAlphaKey(1f, 0f)]
        );
        return g;
    }

    [Fact]
    public void A_lamp_fades_to_the_hour_over_its_lerp_time_and_lights_the_night()
    {
        // Night applies from hour 0 and day from hour 6, so hour 12 is lit by day and hour 0 by
        // night.
        var ws = AddWeather(List((0, Night()), (6, Day())));
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(0f, 1.5f, -4f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 8f;
        light.Intensity = 0f;
        var tod = lamp.AddComponent<TODLight>();
        tod.LerpTime = 2;
        tod.LightColor = Warm();
        // Keys are hours: intensity is 4 around midnight and 0 at noon.
        tod.LightIntensityMultiplier = new AnimationCurve([
            new Keyframe(0f, 4f),
            new Keyframe(12f, 0f),
            new Keyframe(23f, 4f),
        ]);
        var reports = new List<float>();
        // The callback itself writes to the light; without it the drawn pixel would not change. It
        // also records each value, so the fade can be sampled midway.
        tod.OnTodChangedCallback.Add(
            (c, i, _) =>
            {
                light.Color = c;
                light.Intensity = i;
                reports.Add(i);
            }
        );
        WeatherSystem.SetHour(12);
        // Long enough for the two-second fade to finish, leaving the lamp dark for the first
        // picture.
        Step(70);
        var unlit = Draw().GetPixel(Width / 2, 6);

        WeatherSystem.SetHour(0);
        Step(30);
        // Thirty frames are half of the fade from 0 to 4, so about 2 is expected. An instant jump
        // would give 4 and fail the range.
        float halfway = reports[^1];
        Step(40);
        var lit = Draw().GetPixel(Width / 2, 6);

        Assert.InRange(halfway, 1.5f, 2.5f);
        Assert.Equal(4f, light.Intensity);
        // The night is blue; the lamp's orange shows on the ground before the camera.
        Assert.True(lit.R > lit.B + 0.08f && unlit.B > unlit.R, $"{unlit} -> {lit}");
    }

    static SceneObject FromTemplate(string json)
    {
        // The light component types are registered before decoding, since the JSON refers to them
        // by name.
        LightManager.LightTemplates.Register();
        var template = VxEngine
            .Content.TemplateAssets.Decode(
                "models/room.template",
                System.Text.Encoding.UTF8.GetBytes(json)
            )
            .OfType<Template>()
            .Single();
        // Single, just above, throws unless the decode gives exactly one template, so a broken
        // document stops here.
        return EngineObject.Instantiate(template);
    }

    // A room's lamp as a template gives it: brighter at night only, its settings either side of the hour reader.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_template_s_lamp_follows_the_hour_brighter_at_night_than_by_day(bool hourFirst)
    {
        // Both component orders are tried, because the hour reader must find the light's settings
        // whether they are read before or after it.
        AddWeather(List((0, Night()), (6, Day())));
        const string Data =
            "{ \"type\": \"VxLightData\", \"kind\": \"point\", \"range\": 5, \"intensity\": 1.2, \"color\": [1, 0.8, 0.55] }";
        // The multiplier is 1 between hours 8 and 17 and 3 at night, so noon gives 1.2 x 1 = 1.2
        // and midnight 1.2 x 3 = 3.6. A lerp time of 0 lets two frames suffice. No colours are
        // given, so the light keeps its own.
        const string Hour =
            "{ \"type\": \"TODLight\", \"lerpTime\": 0, \"lightIntensity\": 1.2, "
            + "\"lightIntensityMultiplier\": [[0, 3], [6, 3], [8, 1], [17, 1], [19, 3], [23, 3]] }";
        var room = FromTemplate(
            "{ \"name\": \"room\", \"children\": [ { \"name\": \"lamp\", \"components\": [ "
                + (hourFirst ? Hour + ", " + Data : Data + ", " + Hour)
                + " ] } ] }"
        );
        var light = room.GetComponentInChildren<Light>()!;

        WeatherSystem.SetHour(12);
        Step(2);
        // Copied out now, because the same light is overwritten when the hour changes.
        var noon = (light.Enabled, light.Intensity, light.Color);
        WeatherSystem.SetHour(0);
        Step(2);

        Assert.Equal((true, 1.2f), (noon.Enabled, noon.Intensity));
        Assert.Equal(new Color(1f, 0.8f, 0.55f), noon.Color);
        Assert.True(light.Enabled);
        Assert.Equal(3.6f, light.Intensity, 3);
    }

    [Fact]
    public void A_template_s_hour_colours_are_keyed_by_the_hour()
    {
        AddWeather(List((0, Night()), (6, Day())));
        // Each colour entry is an hour followed by red, green and blue. Green is therefore 0.6 at
        // noon and 0.9 at midnight, and repeating the first colour at 24 closes the day without a
        // jump.
        var lamp = FromTemplate(
            "{ \"name\": \"lamp\", \"components\": [ { \"type\": \"TODLight\", \"lerpTime\": 0, "
                + "\"colors\": [[0, 1, 0.9, 0.7], [12, 1, 0.6, 0.2], [24, 1, 0.9, 0.7]] }, "
                + "{ \"type\": \"VxLightData\", \"kind\": \"point\" } ] }"
        );
        var light = lamp.GetComponent<Light>()!;

        WeatherSystem.SetHour(12);
        Step(2);
        var noon = light.Color;
        WeatherSystem.SetHour(0);
        Step(2);

        Assert.Equal(0.6f, noon.G, 3);
        Assert.Equal(0.9f, light.Color.G, 3);
        Assert.Equal(10f, light.Intensity);
    }

    /// <summary>
    /// The limits differ by field: colours accept hour 24 as the end of the day, while the
    /// multiplier refuses it. Negative times and intensities, colour components above 1, an empty
    /// colour list and a key without a value are refused too.
    /// </summary>
    [Theory]
    [InlineData("\"lerpTime\": -1", "lerpTime")]
    [InlineData("\"lightIntensity\": -2", "lightIntensity")]
    [InlineData("\"colors\": [[25, 1, 1, 1]]", "colors[0]: hour 25 is outside 0..24")]
    [InlineData("\"colors\": [[0, 1, 2, 1]]", "colors[0]: colour component 2")]
    [InlineData("\"colors\": []", "colors")]
    [InlineData("\"lightIntensityMultiplier\": [[24, 1]]", "lightIntensityMultiplier[0]: hour 24")]
    [InlineData("\"lightIntensityMultiplier\": [[1, -1]]", "lightIntensityMultiplier[0]: value -1")]
    [InlineData("\"lightIntensityMultiplier\": [[1]]", "lightIntensityMultiplier[0]")]
    public void A_template_s_hour_light_that_does_not_read_names_its_field(
        string field,
        string named
    )
    {
        var lamp = FromTemplate(
            "{ \"name\": \"lamp\", \"components\": [ { \"type\": \"TODLight\", " + field + " } ] }"
        );

        // The fault is logged with file and field instead of thrown; the lamp is still created,
        // but without its TODLight.
        Assert.Contains(
            Errors,
            e =>
                e.Contains("models/room.template", StringComparison.Ordinal)
                && e.Contains(named, StringComparison.Ordinal)
        );
        Assert.Null(lamp.GetComponent<TODLight>());
    }

    [Fact]
    public void The_default_curve_gives_ten_times_the_base_intensity_at_every_hour()
    {
        AddWeather(List((0, Day())));
        var tod = new SceneObject("Window").AddComponent<TODLight>();
        tod.LightColor = Warm();
        tod.LightIntensity = 2f;
        Color c = default;
        float intensity = 0f,
            percent = 0f;

        WeatherSystem.SetHour(17);
        // Asked directly with no frame stepped, so no fade is involved: base 2 times the default
        // factor 10 gives 20, and the factor itself comes back as the third value.
        Assert.True(tod.GetTargetColor(ref c, ref intensity, ref percent));

        Assert.Equal((20f, 10f), (intensity, percent));
    }

    [Fact]
    public void The_context_prefers_the_engine_sun_and_skips_lights_named_for_the_ui()
    {
        RenderSettings.Sun = null;
        // Removed at once, as no frame follows to carry out a delayed destroy, and the sun must
        // not be found by the search.
        EngineObject.DestroyNow(Sun.SceneObject);
        var ui = new SceneObject("UI light").AddComponent<Light>();
        var ws = AddWeather(null);

        Assert.Null(ws.Context.GetMainLight());
        var real = new SceneObject("Moonlight").AddComponent<Light>();
        // The same context returned null a moment ago, so an empty result must not be remembered.
        Assert.Same(real, ws.Context.GetMainLight());
        // With no wind zone and no player delegate set, the context falls back to +Z and the
        // origin.
        Assert.Equal(Vector3.UnitZ, ws.Context.GetWindDir());
        Assert.Equal(Vector3.Zero, ws.Context.GetPlayerPos());
        Assert.NotNull(ui);
    }

    [Fact]
    public void Water_waves_grow_while_the_player_stands_and_fade_once_they_move()
    {
        var player = Vector3.Zero;
        WeatherContext.GetCurrentPlayerPos = () => player;
        var ws = AddWeather(List((0, Day())));
        Step(90);
        // Ninety frames standing still bring the waves to about 0.6, which is roughly 0.2 per
        // thirty frames.
        Assert.InRange(ws.WaterWaveIntensity, 0.55f, 0.65f);

        // A single one-unit jump is enough: thirty frames later the waves are down to about 0.4,
        // although the position has not changed again.
        player = new Vector3(1f, 0f, 0f);
        Step(30);
        Assert.InRange(ws.WaterWaveIntensity, 0.35f, 0.45f);
    }
}
