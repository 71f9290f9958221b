/*
 * Checks the static controls of WeatherSystem and how a live system answers them. The hour picks a
 * band from the profile list, the weather type picks a profile within that band, and the result is
 * applied at once or blended over several frames into WorkingProfile. Tests add a system, set the
 * blend time before the change it should affect, and move time on with Step. They then read the
 * working profile, the events or the sun.
 */
using System.Numerics;
using VxEngine;

namespace VxGame.WeatherSystem.Tests;

public sealed class ControlTests : WeatherTest
{
    [Theory]
    [InlineData(5, 0)]
    [InlineData(6, 6)]
    [InlineData(17, 6)]
    [InlineData(23, 18)]
    [InlineData(-1, 18)]
    public void The_band_of_an_hour_is_the_last_that_starts_at_or_before_it(int hour, int start)
    {
        // The bands are given out of order on purpose. Hour 17 gives the band of 6, as 18 has not
        // begun; hour -1 comes before every start and gives the last band, 18.
        var list = List((6, Day("a")), (18, Day("b")), (0, Day("c")));

        var band = WeatherSystem.GetCurrentHourType(list, hour);

        Assert.Equal(start, band.startTime);
        // The lookup sorts the stored bands.
        Assert.Equal([0, 6, 18], list.Profiles!.ConvertAll(b => b.startTime));
    }

    [Fact]
    public void Hours_wrap_at_24_and_a_new_hour_in_the_same_band_applies_nothing_again()
    {
        var day = Day();
        var night = Night();
        var ws = AddWeather(List((6, day), (18, night)));
        var hours = new List<float>();
        int applies = 0;
        // The handlers are attached after AddWeather, so whatever the system applied when it was
        // added isn't counted.
        ws.OnTimeChanged += hours.Add;
        ws.OnWeatherChanged += () => applies++;

        // 31 wraps to 7 and 25 to 1. Hour 1 lies before the first start, 6, and so belongs to the
        // band of 18 from the evening before.
        WeatherSystem.SetHour(24 + 7);
        WeatherSystem.SetHour(8);
        WeatherSystem.SetHour(25);

        Assert.Equal([7f, 8f, 1f], hours);
        Assert.Equal(1, WeatherSystem.Hour);
        // 7 and 8 lie in the band of 6 (already in force: nothing applied), 1 in the band of 18.
        Assert.Equal(1, applies);
        Assert.Same(night, ws.GetCurrentProfile());
        Assert.False(ws.WorkingProfile!.isDayTime);
    }

    /// <summary>
    /// Type 1 has a profile of its own here. Types 2 and 5 have none and get the band's default,
    /// the same as type 0.
    /// </summary>
    [Theory]
    [InlineData(0, "day")]
    [InlineData(1, "rain")]
    [InlineData(2, "day")]
    [InlineData(5, "day")]
    public void The_weather_type_picks_the_band_profile_or_falls_back_to_its_default(
        int weather,
        string name
    )
    {
        var list = List((0, Day("day")));
        var band = list.Profiles![0];
        band.FirstSpecialProfile = Day("rain");
        // Storing the band back makes sure the list holds the change, even where the indexer hands
        // out a copy.
        list.Profiles[0] = band;
        var ws = AddWeather(list);

        WeatherSystem.SetWeather(weather);

        Assert.Equal(name, ws.GetCurrentProfile()!.Name);
    }

    [Fact]
    public void An_empty_profile_list_is_refused_and_the_weather_stays_as_it_was()
    {
        var list = List((0, Day()));
        var ws = AddWeather(list);

        // Both ways of setting a list, at once and with a blend time, must refuse the empty one.
        // The hour set afterwards shows that the system still runs on the old list.
        WeatherSystem.SetProfileList(new WeatherProfileList { Name = "empty.list" });
        WeatherSystem.SetProfileList(new WeatherProfileList { Name = "empty.list" }, 3f);
        WeatherSystem.SetHour(9);

        Assert.Same(list, WeatherSystem.GetProfileList());
        Assert.Contains(Errors, e => e.Contains("empty.list", StringComparison.Ordinal));
        Assert.Equal(9, ws.GetWeatherHour());
    }

    [Fact]
    public void A_blend_time_below_one_second_applies_at_once_and_longer_ones_blend()
    {
        var ws = AddWeather(List((0, Day()), (12, Night())));

        WeatherSystem.SetLerpTime(0);
        WeatherSystem.SetHour(13);
        Assert.False(ws.IsBlending);
        Assert.False(ws.WorkingProfile!.isDayTime);

        WeatherSystem.SetLerpTime(2);
        // Hour 1 returns to the day band. The blend of 2 seconds must still run after 30 steps and
        // be over after 62.
        WeatherSystem.SetHour(1);
        Assert.True(ws.IsBlending);
        Step(30);
        Assert.True(ws.IsBlending);
        Step(32);
        Assert.False(ws.IsBlending);
        Assert.True(ws.WorkingProfile!.isDayTime);
        Assert.Equal(50f, ws.WorkingProfile.SceneLightDirection.X, 3);
    }

    [Fact]
    public void Turning_the_weather_again_and_again_blends_each_time_and_makes_no_garbage()
    {
        var list = List((0, Day()));
        var rain = Night("rain");
        var band = list.Profiles![0];
        band.FirstSpecialProfile = rain;
        list.Profiles[0] = band;
        var ws = AddWeather(list);
        WeatherSystem.SetLerpTime(1);

        // Each change blends from where the last one stood, some to their end and some cut short.
        void Turn()
        {
            // Ten steps cut the blend to type 0 short, while forty let the blend to type 1 finish.
            // Every turn therefore ends on the rain profile.
            for (int weather = 0; weather < 2; weather++)
            {
                WeatherSystem.SetWeather(weather);
                Assert.True(ws.IsBlending);
                Step(weather == 0 ? 10 : 40);
            }
        }
        // Two turns before the count let the system create the objects it uses again later.
        Turn();
        Turn();
        Assert.False(ws.IsBlending);
        Assert.False(ws.WorkingProfile!.isDayTime);
        Assert.Equal(rain.SceneLightIntensity, ws.WorkingProfile.SceneLightIntensity, 3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
            Turn();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The working profile has the rain's values but is a separate object, so the next blend
        // can't overwrite the list's own profile.
        Assert.NotSame(rain, ws.WorkingProfile);
    }

    [Fact]
    public void A_running_blend_makes_one_frame_update_a_frame()
    {
        var ws = AddWeather(List((0, Day()), (12, Night())));
        int updates = 0;
        ws.OnUpdate += () => updates++;
        WeatherSystem.SetLerpTime(5);
        WeatherSystem.SetHour(13);
        // Reset after the hour is set, so updates raised by the change itself don't count. The
        // 5-second blend outlasts the ten steps.
        updates = 0;

        Step(10);

        Assert.Equal(10, updates);
    }

    [Fact]
    public void A_second_change_during_a_blend_starts_from_the_half_blended_profile()
    {
        var ws = AddWeather(List((0, Day()), (12, Night())));
        WeatherSystem.SetLerpTime(2);
        WeatherSystem.SetHour(13);
        Step(30);
        float midway = ws.WorkingProfile!.SceneLightIntensity;

        WeatherSystem.SetHour(1);

        // Day and night intensities are 1.5 and 0.2 elsewhere in these tests, so this range shows
        // that the blend really stands between them.
        Assert.InRange(midway, 0.3f, 1.4f);
        // The third argument is a tolerance, not a number of digits. A restart from the night
        // profile would jump to about 0.2 here.
        Assert.Equal(midway, ws.WorkingProfile!.SceneLightIntensity, 0.1f);
    }

    [Fact]
    public void The_override_shows_its_profile_while_the_weather_goes_on_behind_it()
    {
        var ws = AddWeather(List((0, Day()), (12, Night())));
        var shown = Day("override");
        shown.SceneLightIntensity = 3f;

        ws.SetOverrideProfile(true, shown);
        // The hour changes the working profile to night, but the sun keeps the override's
        // intensity of 3 until the override ends.
        WeatherSystem.SetHour(13);

        Assert.Equal(3f, Sun.Intensity);
        Assert.False(ws.WorkingProfile!.isDayTime);
        Assert.Same(shown, ws.GetActiveProfile());

        ws.SetOverrideProfile(false, null);
        Assert.Equal(0.2f, Sun.Intensity, 3);
        // Turning the override on without a profile leaves it off.
        ws.SetOverrideProfile(true, null);
        Assert.False(WeatherSystem.IsOverridden);
    }

    [Fact]
    public void An_index_past_the_bands_selects_the_first_band()
    {
        var ws = AddWeather(List((0, Day("a")), (8, Day("b")), (16, Day("c"))));
        // Puts band "b" in force first, so that getting "a" proves the index was handled and not
        // ignored.
        WeatherSystem.SetHour(9);

        ws.ApplyProfileByIndex(99);

        Assert.Equal("a", ws.GetCurrentProfile()!.Name);
    }

    [Fact]
    public void Calls_without_a_weather_system_only_store_their_values()
    {
        // 30 wraps to 6 even with no system present. The hour and the weather type are kept, but
        // the list is not: GetProfileList still returns null.
        WeatherSystem.SetHour(30);
        WeatherSystem.SetWeather(2);
        WeatherSystem.SetProfileList(List((0, Day())));

        Assert.Equal((6, 2), (WeatherSystem.Hour, WeatherSystem.Weather));
        Assert.Null(WeatherSystem.GetProfileList());
        Assert.Null(WeatherSystem.GetLightning(VxMath.WorldUp, Vector3.Zero, true));
    }
}
