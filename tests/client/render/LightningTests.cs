/*
 * Checks lightning from the mesh of a single bolt up to the strikes that the weather starts by
 * itself. The first tests call the mesh generator directly; the others go through
 * WeatherSystem.GetLightning or the running weather, for which WithLightning supplies a generator.
 * A strike runs over several frames, so the tests advance time with Step or Draw and then look at
 * the main light, the picture, the shader's global value or the thunder event.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem.Tests;

public sealed class LightningTests : WeatherTest
{
    static WeatherResources WithLightning() =>
        new() { LightningAsset = new LightningMeshGenerator() };

    [Fact]
    public void A_generated_trunk_has_32_segments_and_runs_from_start_to_end()
    {
        var g = new LightningMeshGenerator();
        // A bolt without branches: nothing may sprout.
        g.MinSplittabThreshold = 2f;

        var mesh = g.GenerateMesh(new Vector3(0f, 100f, 0f), new Vector3(0f, 0f, 0f), false);

        // The 32 segments have 33 cross-sections of two vertices each, 66 in all. Each segment is
        // two triangles, so there are 6 * 32 = 192 indices.
        Assert.Equal(2 * 32 + 2, mesh.Positions.Length);
        Assert.Equal(6 * 32, mesh.Indices.Length);
        // The bolt runs from height 100 to 0, so its middle is near 50; the ranges leave room for
        // its jagged shape.
        Assert.InRange(mesh.Bounds.Center.Y, 40f, 60f);
        Assert.InRange(mesh.Bounds.Size.Y, 99f, 101f);
        // Red carries the trunk's brightness, green the place along the whole bolt.
        Assert.Equal(1f, mesh.Colors[0].R);
        Assert.Equal(1f, mesh.Colors[^1].G, 3);
    }

    [Fact]
    public void Without_a_pre_generated_mesh_a_bolt_is_generated_and_the_miss_logged()
    {
        var g = new LightningMeshGenerator();
        g.meshes.Add(new Mesh("sky hitGround:False"));

        Assert.Equal(
            "sky hitGround:False",
            g.GetPreGeneratedMesh(VxMath.WorldUp, Vector3.Zero, false).Name
        );
        // The points are the same and only the hitGround flag differs. The stored mesh's name says
        // False, so it does not match and a new mesh is made.
        var made = g.GetPreGeneratedMesh(VxMath.WorldUp, Vector3.Zero, true);
        Assert.Equal("Lightning", made.Name);
        Assert.Contains(
            Errors,
            e => e.Contains("none of pre-generated meshes are found", StringComparison.Ordinal)
        );
    }

    [Fact]
    public void A_strike_builds_its_bolt_in_the_bolt_frame_so_it_stands_where_it_strikes()
    {
        AddWeather(List((0, Day())), WithLightning());
        var start = new Vector3(20f, 60f, 30f);
        var end = new Vector3(20f, 0f, 30f);

        var strike = WeatherSystem.GetLightning(start, end, true)!;

        var renderer = strike.SceneObject.GetComponentInChildren<MeshRenderer>()!;
        // The mesh's bounds are in the bolt's own frame, and this matrix carries them into the
        // world. Vertices already in world coordinates would be moved a second time and miss the
        // midpoint (20, 30, 30) by more than the 5 units allowed.
        var world = renderer.Mesh!.Bounds.Transformed(renderer.Transform.LocalToWorldMatrix);
        Assert.InRange(world.Center.X, 15f, 25f);
        Assert.InRange(world.Center.Y, 25f, 35f);
        Assert.InRange(world.Center.Z, 25f, 35f);
    }

    [Fact]
    public void Overlapping_strikes_give_the_main_light_back_as_it_was_after_the_last_ends()
    {
        Sun.Shadows = LightShadows.Soft;
        Sun.Intensity = 1.5f;
        var ws = AddWeather(null, WithLightning());
        var p = Day();
        ws.ApplyValue(p, false);

        WeatherSystem.GetLightning(new Vector3(0f, 60f, 20f), new Vector3(0f, 0f, 20f), true);
        Step(5);
        // The second strike starts while the first still holds the main light off. If it took that
        // state as the one to restore, the light would stay off at the end.
        WeatherSystem.GetLightning(new Vector3(5f, 60f, 20f), new Vector3(5f, 0f, 20f), true);
        Assert.False(Sun.Enabled);
        Assert.Equal(2, LightningObject.Running);
        Step(60);

        Assert.Equal(0, LightningObject.Running);
        Assert.True(Sun.Enabled);
        Assert.Equal(LightShadows.Soft, Sun.Shadows);
        Assert.Equal(1.5f, Sun.Intensity);
        Assert.Null(SceneObject.Find(WeatherSystem.LIGHTNING_NAME));
    }

    [Fact]
    public void A_strike_flashes_the_scene_and_pulses_the_normal_scale()
    {
        var ws = AddWeather(null, WithLightning());
        var night = Night();
        ws.ApplyValue(night, false);
        var dark = Draw().GetPixel(Width / 2, 3);

        WeatherSystem.GetLightning(new Vector3(0f, 60f, 30f), new Vector3(0f, 0f, 30f), true);
        // The flash and the pulse rise and fall, so the highest value over ten frames is kept and
        // no particular frame has to be the peak.
        float brightest = 0f,
            pulse = 0f;
        for (int i = 0; i < 10; i++)
        {
            brightest = MathF.Max(brightest, Luma(Draw().GetPixel(Width / 2, 3)));
            pulse = MathF.Max(
                pulse,
                Shader.GetGlobalFloat(Shader.PropertyToID("_WeatherNormalScale"))
            );
        }

        Assert.True(brightest > Luma(dark) + 0.1f, $"{Luma(dark)} -> {brightest}");
        Assert.True(pulse > 0.5f, $"was {pulse}, expected > 0.5f");
    }

    [Fact]
    public void Automatic_strikes_wait_20_seconds_after_lightning_comes_on_and_then_repeat()
    {
        var calm = Day();
        var storm = Day("storm");
        storm.Lightning = true;
        storm.LightningFrequency = 1f;
        var ws = AddWeather(List((0, calm), (12, storm)), WithLightning());
        int strikes = 0;
        // The delegate is kept in a variable so that the finally block removes the same one; the
        // event is static and would otherwise go on counting in later tests.
        Action thunder = () => strikes++;
        WeatherSound.PlayLightningSound += thunder;
        try
        {
            Step(2);
            WeatherSystem.SetHour(13);
            // Thirty steps make one second. Nineteen seconds into the storm band nothing may
            // strike, and two more seconds carry the time past the 20-second wait.
            Step(30 * 19);
            Assert.Equal(0, strikes);
            Step(30 * 2);
            Assert.Equal(1, strikes);
            // Frequency 1: four to six seconds apart.
            Step(30 * 7);
            // The first strike fell between seconds 19 and 21, so a gap of at most six seconds
            // puts the second one before second 28, where this check stands.
            Assert.Equal(2, strikes);
        }
        finally
        {
            WeatherSound.PlayLightningSound -= thunder;
        }
    }
}
