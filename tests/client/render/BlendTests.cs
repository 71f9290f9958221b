using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem.Tests;

public sealed class BlendTests
{
    static WeatherProfile Blend(WeatherProfile a, WeatherProfile b, float t)
    {
        var o = new WeatherProfile();
        WeatherProfile.LerpSettings(a, b, ref o, t);
        return o;
    }

    static WeatherProfile Light(float elevation, bool day) =>
        new() { SceneLightDirection = new Vector3(elevation, 0f, 0f), isDayTime = day };

    static float Elevation(Vector3 direction) => MathF.Asin(direction.Y) * 180f / MathF.PI;

    [Fact]
    public void Two_day_profiles_blend_their_light_straight_through()
    {
        var o = Blend(Light(30f, true), Light(60f, true), 0.5f);

        Assert.Equal(45f, Elevation(o.SkySunDirection), 2);
        Assert.Equal(45f, Elevation(o.SkyLightDirection), 2);
    }

    [Theory]
    [InlineData(0.25f, 0f)]
    [InlineData(0.5f, -30f)]
    [InlineData(0.75f, 35f)]
    [InlineData(1f, 40f)]
    public void From_day_to_night_the_sun_sets_below_the_horizon_and_the_moon_rises(
        float t,
        float elevation
    )
    {
        var o = Blend(Light(30f, true), Light(40f, false), t);

        Assert.Equal(elevation, Elevation(o.SkyLightDirection), 2);
        if (t == 0.5f)
            Assert.Equal(0f, o.SkySunColor.R + o.SkySunColor.G + o.SkySunColor.B, 4);
    }

    [Theory]
    [InlineData(0.25f, 0.4f)]
    [InlineData(0.5f, 0.8f)]
    [InlineData(0.51f, 0.016f)]
    [InlineData(1f, 0.8f)]
    public void The_moon_alpha_runs_up_twice_from_day_to_night(float t, float alpha)
    {
        var day = Light(30f, true);
        day.MoonAlpha = 0f;
        var night = Light(40f, false);
        night.MoonAlpha = 0.8f;

        Assert.Equal(alpha, Blend(day, night, t).MoonAlpha, 3);
    }

    [Theory]
    [InlineData(1f, 0.2f, 0.933f)]
    [InlineData(0.2f, 1f, 0.001f)]
    public void Thinning_clouds_change_early_and_thickening_ones_late(float from, float to, float j)
    {
        var a = new WeatherProfile { CloudThick0 = from, CloudColor = new Color(0f, 0f, 0f, 1f) };
        var b = new WeatherProfile { CloudThick0 = to, CloudColor = new Color(1f, 1f, 1f, 1f) };

        Assert.Equal(j, Blend(a, b, 0.5f).CloudColor.R, 3);
    }

    [Theory]
    [InlineData(0.98f, true, true)]
    [InlineData(0.99f, true, false)]
    [InlineData(0.999f, true, false)]
    [InlineData(1f, false, false)]
    public void Rain_stays_to_the_end_and_lightning_to_0_99(float t, bool rain, bool lightning)
    {
        var storm = new WeatherProfile { Rain = true, Lightning = true };
        var clear = new WeatherProfile();

        var o = Blend(storm, clear, t);

        Assert.Equal((rain, lightning), (o.Rain, o.Lightning));
    }

    [Fact]
    public void Particles_of_another_type_fade_out_to_the_middle_and_in_again()
    {
        var rain = new WeatherProfile
        {
            ScreenSpaceParticle = true,
            ScreenSpaceParticleType = ScreenSpaceParticleType.Rain,
        };
        var dust = new WeatherProfile
        {
            ScreenSpaceParticle = true,
            ScreenSpaceParticleType = ScreenSpaceParticleType.Dust,
        };
        var none = new WeatherProfile { NearSpeed = 1f };

        Assert.Equal(0f, Blend(rain, dust, 0.5f).SSTAlphaFade, 4);
        Assert.Equal(ScreenSpaceParticleType.Dust, Blend(rain, dust, 0.5f).ScreenSpaceParticleType);
        Assert.Equal(1f, Blend(rain, dust, 1f).SSTAlphaFade, 4);
        // Turned on: the target's look from the first step.
        var on = Blend(none, dust, 0.01f);
        Assert.True(on.ScreenSpaceParticle);
        Assert.Equal((1f, dust.NearSpeed), (on.SSTAlphaFade, on.NearSpeed));
    }

    [Fact]
    public void Star_density_is_kept_in_one_to_three_by_copies_and_blends()
    {
        var many = new WeatherProfile
        {
            isStar = true,
            StarBrightness = 0.5f,
            StarDensity = 5,
        };

        Assert.Equal(3, WeatherProfile.Clone(many).StarDensity);
        Assert.Equal(3, Blend(many, many, 0.5f).StarDensity);
        Assert.Equal(
            1f,
            WeatherProfile.Clone(new WeatherProfile { SSTAlphaFade = 0.3f }).SSTAlphaFade
        );
    }

    [Fact]
    public void The_post_process_volume_fades_out_changes_profile_at_the_middle_and_fades_in()
    {
        var a = new WeatherProfile { OverridePostProcessProfile = new() { Name = "a" } };
        var b = new WeatherProfile { OverridePostProcessProfile = new() { Name = "b" } };

        Assert.Equal(
            (0.5f, "a"),
            (
                Blend(a, b, 0.25f).PostProcessBlendWeight,
                Blend(a, b, 0.25f).OverridePostProcessProfile!.Name
            )
        );
        Assert.Equal(
            (0f, "a"),
            (
                Blend(a, b, 0.5f).PostProcessBlendWeight,
                Blend(a, b, 0.5f).OverridePostProcessProfile!.Name
            )
        );
        Assert.Equal(
            (0.5f, "b"),
            (
                Blend(a, b, 0.75f).PostProcessBlendWeight,
                Blend(a, b, 0.75f).OverridePostProcessProfile!.Name
            )
        );
    }

    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(8f, 0f)]
    [InlineData(2f, 8f)]
    public void A_blend_step_into_or_out_of_rain_makes_no_garbage(float from, float to)
    {
        var source = new WeatherProfile { Rain = from > 0f };
        source.GPURainProfile.RainIntensity = from;
        var target = new WeatherProfile { Rain = to > 0f };
        target.GPURainProfile.RainIntensity = to;
        var output = new WeatherProfile();
        WeatherProfile.LerpSettings(source, target, ref output, 0.1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < 10; i++)
            WeatherProfile.LerpSettings(source, target, ref output, i / 10f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(from + (to - from) * 0.9f, output.GPURainProfile.RainIntensity, 4);
    }
}
