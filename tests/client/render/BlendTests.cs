/*
 * Checks how WeatherProfile.LerpSettings mixes two profiles at a fraction t into an output passed
 * by reference, and what Clone changes in a copy. The tests of values go through Blend, which
 * takes a new output for each call. The others write one output repeatedly, to show that later
 * steps allocate nothing and that no value of an earlier blend survives. For the latter, Stale
 * fills a profile with unusual values and Fields lists by reflection what to compare. No scene or
 * weather system is needed.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem.Tests;

public sealed class BlendTests
{
    /// <summary>
    /// The new output hides any value that LerpSettings fails to write, and its allocation would
    /// spoil a memory count. Tests of reuse and of garbage therefore call LerpSettings directly.
    /// </summary>
    static WeatherProfile Blend(WeatherProfile a, WeatherProfile b, float t)
    {
        var o = new WeatherProfile();
        WeatherProfile.LerpSettings(a, b, ref o, t);
        return o;
    }

    /// <summary>
    /// The elevation is in degrees with a heading of 0, so Elevation can read it back from the
    /// blended direction.
    /// </summary>
    static WeatherProfile Light(float elevation, bool day) =>
        new() { SceneLightDirection = new Vector3(elevation, 0f, 0f), isDayTime = day };

    /// <summary>
    /// The Y part of a unit vector is the sine of its elevation: 0.5 gives 30 degrees. The
    /// direction must have length 1, and the result stays within -90 to 90, so a light at 120
    /// degrees would read as 60.
    /// </summary>
    static float Elevation(Vector3 direction) => MathF.Asin(direction.Y) * 180f / MathF.PI;

    [Fact]
    public void Two_day_profiles_blend_their_light_straight_through()
    {
        var o = Blend(Light(30f, true), Light(60f, true), 0.5f);

        Assert.Equal(45f, Elevation(o.SkySunDirection), 2);
        Assert.Equal(45f, Elevation(o.SkyLightDirection), 2);
    }

    /// <summary>
    /// In the first half the light goes from 30 to -30 degrees, passing 0 at a quarter. In the
    /// second half it goes from 30 to the night's 40, so 0.75 gives 35. The direction thus jumps
    /// just after the middle.
    /// </summary>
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
        // The sun's colour must be black at the middle, which hides the jump in direction.
        // Comparing t with == is exact here, as 0.5 has an exact binary form.
        if (t == 0.5f)
            Assert.Equal(0f, o.SkySunColor.R + o.SkySunColor.G + o.SkySunColor.B, 4);
    }

    /// <summary>
    /// Each half runs from 0 to the night's 0.8. At 0.25 the alpha is 0.8 * 0.5 = 0.4; at 0.51 the
    /// second run has just begun, giving 0.8 * 0.02 = 0.016. The middle itself still belongs to the
    /// first run.
    /// </summary>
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
        // The colour goes from 0 to 1, so its red part shows the weight of the blend directly. To
        // three places the expected weights equal 0.5 to the power 0.1 for thinning clouds and 0.5
        // to the power 10 for thickening ones.
        var a = new WeatherProfile { CloudThick0 = from, CloudColor = new Color(0f, 0f, 0f, 1f) };
        var b = new WeatherProfile { CloudThick0 = to, CloudColor = new Color(1f, 1f, 1f, 1f) };

        Assert.Equal(j, Blend(a, b, 0.5f).CloudColor.R, 3);
    }

    /// <summary>
    /// Flags can't be mixed, so each has a point where it switches to the target's value. Lightning
    /// is already off at 0.99, while rain holds until t is 1.
    /// </summary>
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
        // NearSpeed is set to 1 so that the last assertion can tell the target's value from a mix,
        // which at t = 0.01 would still be close to 1.
        var none = new WeatherProfile { NearSpeed = 1f };

        Assert.Equal(0f, Blend(rain, dust, 0.5f).SSTAlphaFade, 4);
        // The type has already changed at the middle, where the alpha is 0 and the swap can't be
        // seen.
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
        // Clone is no plain copy: it sets SSTAlphaFade back to 1 whatever the source holds, so a
        // copy taken in mid-fade starts fully visible.
        Assert.Equal(
            1f,
            WeatherProfile.Clone(new WeatherProfile { SSTAlphaFade = 0.3f }).SSTAlphaFade
        );
    }

    /// <summary>
    /// The weight falls as 1 - 2t and rises as 2t - 1, so both 0.25 and 0.75 give 0.5. At the
    /// middle the volume still names the first profile but has weight 0, so the change of profile
    /// makes no visible step.
    /// </summary>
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

    [Fact]
    public void Blend_steps_into_snow_copy_its_parameters_without_garbage_and_never_into_a_profile_read_from_a_file()
    {
        var read = new WeatherProfile
        {
            FlurrParticleParameters =
            [
                new(FlurrParticleType.Dust, 1f, 0f),
                new(FlurrParticleType.Rain, 1f, 0f),
            ],
        };
        var snow = new WeatherProfile
        {
            FlurrParticle = true,
            FlurrParticleParameters =
            [
                new(FlurrParticleType.Snow, 3f, 1f),
                new(FlurrParticleType.Defoliation, 2f, 0.5f),
            ],
        };
        // A working copy of the profile read from a file shares its array, and is written as the next output.
        var output = WeatherProfile.Clone(read);
        var source = new WeatherProfile();
        // The first step is left out of the count, because here the output must get an array of
        // its own in place of the one it shares with read. Later steps can refill that array.
        WeatherProfile.LerpSettings(source, snow, ref output, 0.1f);

        // The counter covers this thread alone and never goes down, so tests running in parallel
        // and garbage collections don't disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < 10; i++)
            WeatherProfile.LerpSettings(source, snow, ref output, i / 10f);
        // Taken before any assertion, since comparing and boxing values may allocate too.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The target's entries arrive whole rather than in proportion to t, and in a separate
        // array, so a later blend can't write into the snow profile.
        Assert.Equal(snow.FlurrParticleParameters, output.FlurrParticleParameters);
        Assert.NotSame(snow.FlurrParticleParameters, output.FlurrParticleParameters);
        // Had the first step filled the shared array in place, these entries would now be Snow and
        // Defoliation.
        Assert.Equal(FlurrParticleType.Dust, read.FlurrParticleParameters[0].FlurrParticleType);
        Assert.Equal(FlurrParticleType.Rain, read.FlurrParticleParameters[1].FlurrParticleType);
        // Blended out again, the output holds none, as a new profile does.
        WeatherProfile.LerpSettings(snow, source, ref output, 0.5f);
        Assert.Null(output.FlurrParticleParameters);
    }

    /// <summary>
    /// The rows cover rain starting, rain stopping and rain on both sides, where the Rain flag is
    /// set from whether the intensity is above 0.
    /// </summary>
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
        // A first step outside the count lets the output create whatever it keeps for later steps.
        WeatherProfile.LerpSettings(source, target, ref output, 0.1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < 10; i++)
            WeatherProfile.LerpSettings(source, target, ref output, i / 10f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The last step ran at t = 0.9, and the intensity is linear: 0 to 8 gives 7.2, 8 to 0
        // gives 0.8, and 2 to 8 gives 7.4.
        Assert.Equal(from + (to - from) * 0.9f, output.GPURainProfile.RainIntensity, 4);
    }

    [Theory]
    // Neither profile has stars, a star cloud or snow: the fields those rules leave alone.
    [InlineData(false, 0.3f)]
    [InlineData(false, 1f)]
    // Stars and a star cloud in the source only, and drifting snow in the target.
    [InlineData(true, 0.6f)]
    public void A_blend_into_an_output_used_before_ends_as_one_into_a_new_profile(bool sky, float t)
    {
        var source = new WeatherProfile { Name = "dawn", SunSize = 0.04f };
        var target = new WeatherProfile
        {
            Name = "rain",
            Rain = true,
            SunSize = 0.01f,
        };
        target.GPURainProfile.RainIntensity = 4f;
        if (sky)
        {
            source.isStar = source.isStarCloud = true;
            source.StarBrightness = 0.8f;
            target.FlurrParticleParameters = [];
        }
        // Both outputs get the same blend, one from defaults and one from Stale. A field that
        // LerpSettings leaves unwritten keeps its odd value in used and fails below under its own
        // name.
        var fresh = Blend(source, target, t);
        var used = Stale();
        WeatherProfile.LerpSettings(source, target, ref used, t);

        // The kind of field decides the comparison. Values and strings compare by value and arrays
        // by content. Other references must be the very same object, and where the new profile has
        // a null array the used one must be null as well.
        foreach (var field in Fields)
        {
            // GetValue returns boxed objects, so values have to be compared with Equals; == would
            // compare the boxes.
            object? want = field.GetValue(fresh),
                got = field.GetValue(used);
            if (field.FieldType == typeof(GPURainProfile))
            {
                // Goes member by member, so that a failure tells which rain value was left over.
                foreach (var rain in typeof(GPURainProfile).GetFields(All))
                    Assert.True(
                        Equals(rain.GetValue(want), rain.GetValue(got)),
                        $"{field.Name}.{rain.Name}: {rain.GetValue(got)} left where a new profile has {rain.GetValue(want)}"
                    );
            }
            else if (field.FieldType.IsValueType || field.FieldType == typeof(string))
                Assert.True(
                    Equals(want, got),
                    $"{field.Name}: {got} left where a new profile has {want}"
                );
            else if (field.FieldType.IsArray && want != null)
                Assert.Equal((Array)want, (Array)got!);
            else
                Assert.True(
                    ReferenceEquals(want, got),
                    $"{field.Name}: {got} left where a new profile has {want}"
                );
        }
    }

    /// <summary>
    /// Reflection finds nothing unless Instance is joined with Public or NonPublic. With both,
    /// private state of the profile is checked too.
    /// </summary>
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Every value a profile holds; not the array its blends copy the target's particle kinds into, which an
    // output keeps from blend to blend so as to refill it.
    static readonly FieldInfo[] Fields = Array.FindAll(
        typeof(WeatherProfile).GetFields(All),
        f => f.Name != "m_BlendedFlurr"
    );

    // A profile whose every field differs from a new profile's, as a working profile an earlier blend wrote.
    static WeatherProfile Stale()
    {
        // Starting from a new profile lets numbers, flags and enums be moved away from their
        // defaults. Colours and vectors get fixed values instead, which must not equal a default,
        // or a field left unwritten would go unnoticed.
        var stale = new WeatherProfile();
        foreach (var field in Fields)
        {
            // The order of the branches matters: arrays and GPURainProfile must come before the
            // general case for reference types, which makes an object without running its
            // constructor, enough for a comparison by identity. A value type with no branch
            // throws, so a profile field of a new struct type needs a branch here.
            var type = field.FieldType;
            object? value = field.GetValue(stale);
            if (type == typeof(float))
                value = (float)value! + 17.25f;
            else if (type == typeof(int))
                value = (int)value! + 2;
            else if (type == typeof(bool))
                value = !(bool)value!;
            else if (type == typeof(string))
                value = "stale";
            else if (type == typeof(Color))
                value = new Color(0.11f, 0.22f, 0.33f, 0.44f);
            else if (type == typeof(Vector2))
                value = new Vector2(7f, 8f);
            else if (type == typeof(Vector3))
                value = new Vector3(7f, 8f, 9f);
            else if (type == typeof(Vector4))
                value = new Vector4(7f, 8f, 9f, 10f);
            else if (type.IsEnum)
                value = Enum.ToObject(
                    type,
                    Convert.ToInt32(value, CultureInfo.InvariantCulture) + 1
                );
            else if (type == typeof(SphericalHarmonicsL2))
            {
                // A new probe is all zero, so light is added to make it differ. It is finished as
                // a local before being boxed into value.
                var probe = new SphericalHarmonicsL2();
                probe.AddAmbientLight(new Vector3(0.5f, 0.25f, 1f));
                value = probe;
            }
            else if (type.IsArray)
                value = Array.CreateInstance(type.GetElementType()!, 3);
            else if (type == typeof(GPURainProfile))
                value = new GPURainProfile { RainIntensity = 6f, RainParticleWidth = 9f };
            else if (!type.IsValueType)
                value = RuntimeHelpers.GetUninitializedObject(type);
            else
                throw new InvalidOperationException($"no stale value for {field.Name} of {type}");
            field.SetValue(stale, value);
        }
        return stale;
    }
}
