/*
 * Checks what applying a weather profile does to the rendering state: the _Weather constant block,
 * shader globals and keywords, the sun, the ambient mode, the wind and the pixels drawn. Most
 * tests add a weather system, change a few values of a Day profile, pass it to ApplyValue and read
 * the result through Block. Others drive the system by the hour or by stepping frames. The block,
 * the keywords and the hour are static state, so the order of calls within a test decides what it
 * sees.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Rendering;

namespace VxGame.WeatherSystem.Tests;

public sealed class ApplyTests : WeatherTest
{
    /// <summary>
    /// Returns a reference into the wrapper, so every read sees the present CPU-side values, which
    /// may not have been uploaded yet.
    /// </summary>
    static ref _Weather Block => ref Wrapper<_Weather>.Instance.data;

    /// <summary>
    /// Outside a blend isDayTime alone decides, giving 0 or 1 and ignoring the 0.25 set below.
    /// During a blend the profile's own EmissionIntensity goes through, even with the day flag set.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f)]
    [InlineData(false, false, 1f)]
    [InlineData(true, true, 0.25f)]
    public void Emission_is_0_by_day_1_by_night_and_blended_during_a_blend(
        bool day,
        bool isLerp,
        float expected
    )
    {
        var ws = AddWeather(null);
        var p = Day();
        p.isDayTime = day;
        p.EmissionIntensity = 0.25f;

        ws.ApplyValue(p, isLerp);

        Assert.Equal(expected, Block._WeatherEmissionIntensity);
    }

    /// <summary>
    /// The turn goes either way depending on the sun's angle: 95 - 120 = -25, but 55 + 120 = 175.
    /// The second angle, 30, is passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData(95f, -25f)]
    [InlineData(55f, 175f)]
    public void The_character_light_sits_120_degrees_round_from_the_sun(float sun, float angle)
    {
        var ws = AddWeather(null);
        var p = Day();
        p.SceneLightDirection = new Vector3(sun, 30f, 0f);

        ws.ApplyValue(p, false);

        var expected = WeatherUtilities.RotationToVector(new Vector3(angle, 30f, 0f));
        var got = Block._CharacterLightPos;
        Assert.True(VxMath.Approximately(expected, new Vector3(got.X, got.Y, got.Z)), $"{got}");
        Assert.Equal(1f, got.W);
    }

    [Fact]
    public void Scripts_read_the_main_light_s_direction_from_the_weather_once_the_quality_manager_wakes()
    {
        // The direction source is static, so it is cleared first; what is read afterwards then
        // comes from OnAwake.
        Game.Runtime.GameRuntimeUtil.MainLightDirection = null;
        new Game.QualityManagement.GameQualityManager().OnAwake();
        Assert.Equal(Vector3.Zero, Game.Runtime.GameRuntimeUtil.GetMainlightDir());

        var ws = AddWeather(null);
        var p = Day();
        p.SceneLightDirection = new Vector3(90f, 0f, 0f);
        ws.ApplyValue(p, false);

        // A pitch of 90 degrees gives straight down, the way the light travels. RotationToVector
        // returns the opposite, (0, 1, 0), for the same angles.
        Assert.True(
            VxMath.Approximately(
                new Vector3(0f, -1f, 0f),
                Game.Runtime.GameRuntimeUtil.GetMainlightDir()
            ),
            $"{Game.Runtime.GameRuntimeUtil.GetMainlightDir()}"
        );
        // Once the weather is destroyed and a frame has passed, the direction must fall back to
        // zero rather than keep the last light.
        EngineObject.Destroy(ws.SceneObject);
        Step();
        Assert.Equal(Vector3.Zero, Game.Runtime.GameRuntimeUtil.GetMainlightDir());
    }

    [Fact]
    public void A_rainless_profile_dries_the_ground_but_keeps_the_last_rain_values()
    {
        var ws = AddWeather(null);
        var wet = Day();
        wet.Rain = true;
        wet.GPURainProfile.RainIntensity = 8f;
        wet.RainGroundDarkness = 0.7f;
        ws.ApplyValue(wet, false);
        Assert.True(Shader.IsGlobalKeywordEnabled(WeatherSystem.RAIN_EFFECT_KEYWORD));
        Assert.Equal(0.7f, Block._WeatherRainRoughness, 4);

        // The dry profile turns the keyword off and sets the roughness to 0, but
        // _RainGroundDarkness still holds the wet profile's 0.7. A leftover value there is
        // therefore no sign that it rains.
        ws.ApplyValue(Day(), false);

        Assert.False(Shader.IsGlobalKeywordEnabled(WeatherSystem.RAIN_EFFECT_KEYWORD));
        Assert.Equal(0f, Block._WeatherRainRoughness);
        Assert.Equal(0.7f, Block._RainGroundDarkness);
    }

    [Fact]
    public void Clearing_the_block_leaves_every_byte_zero_on_the_gpu_and_writes_wait_for_a_flush()
    {
        var ws = AddWeather(null);
        ws.ApplyValue(Day(), false);
        var wrapper = Wrapper<_Weather>.Instance;
        Assert.True(wrapper.Buffer.IsBound);
        Assert.Contains(wrapper.Buffer.ReadGpu(), b => b != 0);

        // The clear reaches the GPU copy by itself, with no separate flush. The plain field write
        // below changes the CPU copy alone, so the GPU bytes stay zero.
        WeatherSystem.ClearWeatherCB();
        Assert.All(wrapper.Buffer.ReadGpu(), b => Assert.Equal(0, b));

        wrapper.data._SunSize = 3f;
        Assert.All(wrapper.Buffer.ReadGpu(), b => Assert.Equal(0, b));
        // 464 bytes are 29 registers of 16 bytes. A field added to or removed from _Weather can
        // change this number, and the shader's layout has to change with it.
        Assert.Equal(464, wrapper.size);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void The_water_height_is_kept_in_0_to_1(float height, float stored)
    {
        // The static call needs no AddWeather before it; it writes the clamped height straight to
        // the block.
        WeatherSystem.SetWaterHeight(height);

        Assert.Equal(stored, Block._WeatherWaterHeight);
    }

    /// <summary>
    /// The angles are degrees: x raises the light and y turns it. No rotation gives -Z, the reverse
    /// of a light's forward axis, and x = 90 gives straight up. The tolerance covers the rounding
    /// of sine and cosine.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 90f, -1f, 0f, 0f)]
    public void Rotations_turn_into_directions_towards_the_light(
        float x,
        float y,
        float dx,
        float dy,
        float dz
    )
    {
        var v = WeatherUtilities.RotationToVector(new Vector3(x, y, 0f));

        Assert.True(VxMath.Approximately(new Vector3(dx, dy, dz), v, 1e-5f), $"{v}");
    }

    [Fact]
    public void With_the_block_path_off_the_values_arrive_as_globals_of_the_same_names()
    {
        // Has to come before the first apply, since the test also demands that no wrapper gets
        // created. Reading Block here would ask for the wrapper's instance, so the values are
        // fetched as shader globals.
        ConstantBufferManager.Instance.Enabled = false;
        var ws = AddWeather(null);
        var p = Day();
        p.FogDensity = 0.02f;
        p.SunSize = 0.07f;

        ws.ApplyValue(p, false);

        Assert.False(Wrapper<_Weather>.HasInstance);
        // The fog density travels as the Z part of a packed vector, not under a name of its own.
        Assert.Equal(0.02f, Shader.GetGlobalVector(Shader.PropertyToID("_FogParam")).Z);
        Assert.Equal(0.07f, Shader.GetGlobalFloat(Shader.PropertyToID("_SunSize")));
    }

    [Fact]
    public void The_light_ambient_and_wind_follow_the_profile()
    {
        var wind = new SceneObject("Wind").AddComponent<WindZone>();
        var ws = AddWeather(null);
        var p = Day();
        p.SceneLightShadowIntensity = 0.4f;
        p.WindIntensity = 2f;
        // With the skybox ambient off, the three-colour Trilight mode is expected.
        p.EnableSkyboxAmbient = false;

        ws.ApplyValue(p, false);

        Assert.Equal(1.5f, Sun.Intensity);
        Assert.Equal(0.4f, Sun.ShadowStrength);
        Assert.Equal(AmbientMode.Trilight, RenderSettings.AmbientMode);
        Assert.Equal(2f, wind.WindMain);
        Assert.Equal(0.5f, Block._WeatherGrassWindSpeed.Z, 4);
        // The sky's directions come from the light as it now stands.
        Assert.True(VxMath.Approximately(-Sun.Transform.Forward, p.SkySunDirection));
    }

    [Fact]
    public void Noon_and_night_draw_a_different_sky_and_ground_and_repeat_exactly()
    {
        // Hour 12 falls in the band that starts at 6 and hour 22 in the one that starts at 20. The
        // second noon picture must match the first exactly, so nothing of the night may remain in
        // the shared state.
        var ws = AddWeather(List((6, Day()), (20, Night())));
        WeatherSystem.SetHour(12);
        var noon = Draw();
        WeatherSystem.SetHour(22);
        var night = Draw();
        WeatherSystem.SetHour(12);
        var again = Draw();

        // Row 0 is at the bottom of the picture: Height - 3 lies in the sky and 3 in the ground.
        var skyNoon = noon.GetPixel(Width / 2, Height - 3);
        var skyNight = night.GetPixel(Width / 2, Height - 3);
        var groundNoon = noon.GetPixel(Width / 2, 3);
        var groundNight = night.GetPixel(Width / 2, 3);
        Assert.True(skyNoon.B > 0.5f && skyNoon.B > skyNoon.R, $"noon sky {skyNoon}");
        Assert.True(Luma(skyNight) < Luma(skyNoon) * 0.4f, $"night sky {skyNight}");
        Assert.True(
            Luma(groundNight) < Luma(groundNoon) * 0.5f,
            $"ground {groundNoon} -> {groundNight}"
        );
        Assert.Equal(noon.GetPixel(10, 10), again.GetPixel(10, 10));
        Assert.Equal(skyNoon, again.GetPixel(Width / 2, Height - 3));
    }

    [Fact]
    public void Fog_greys_the_far_ground()
    {
        var ws = AddWeather(null);
        var clear = Day();
        ws.ApplyValue(clear, false);
        // Just below the middle lies the ground near the horizon, the farthest ground in view and
        // so the most fogged.
        var before = Draw().GetPixel(Width / 2, Height / 2 - 4);
        var foggy = Day();
        foggy.FogDensity = 0.5f;
        // Magenta has no green, so fog shows as a rise in red and blue with green left behind,
        // which a general brightening wouldn't give.
        foggy.FogColor = new Color(1f, 0f, 1f);
        ws.ApplyValue(foggy, false);

        var after = Draw().GetPixel(Width / 2, Height / 2 - 4);

        Assert.True(
            after.R > before.R + 0.2f && after.B > before.B + 0.1f && after.G < after.R,
            $"{before} -> {after}"
        );
    }

    [Fact]
    public void Cloud_scrolling_stays_within_one_and_runs_backwards_for_negative_speeds()
    {
        var p = Day();
        p.Cloud = true;
        // One negative and one positive speed test both directions. The offset keeps its sign when
        // it wraps, as a remainder does: -1.25 would become -0.25, not 0.75.
        p.CloudSpeed = new Vector4(-400f, 300f, 0f, 0f);
        var ws = AddWeather(List((0, p)));

        Step(40);

        var c = Block._CloudCoord;
        Assert.InRange(c.X, -1f, 0f);
        Assert.InRange(c.Y, 0f, 1f);
    }
}
