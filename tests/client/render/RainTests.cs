/*
 * Tests rain from its layer bookkeeping up to the drawn picture. The simulation tests feed
 * GPURainSimulation hand-written clock times and a fake renderer that records or counts kernel
 * dispatches, so timing is checked without running a compute shader. Profile tests cover blending,
 * derived values and refused JSON, and the shadow tree tests read uploaded words back from the
 * buffers. The drawing tests run the whole pipeline and compare frames with and without drops.
 * Several tests touch static state such as SSTConfig or the dispatch counter, so they undo it or
 * compare differences.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.PostProcessing;
using VxGame.TresselStreaming;

namespace VxGame.WeatherSystem.Tests;

/// <summary>The rain's life: layers that follow the intensity, the far region's delay, the clock.</summary>
public sealed class RainSimulationTests : WeatherTest
{
    /// <summary>
    /// Writes each dispatch as "kernel first+count", so "KillParticleKernel 2+2" means layers 2 and
    /// 3.
    /// </summary>
    sealed class Recorder : GPURainSimulateRenderer
    {
        public readonly List<string> Calls = [];

        public void DispatchKernel(
            GPURainSimulation.Kernels kernel,
            int firstLayer,
            int layerCount
        ) => Calls.Add($"{kernel} {firstLayer}+{layerCount}");

        /// <summary>
        /// The slices lie side by side in one flat texture, which is why the width is multiplied.
        /// </summary>
        public RenderTexture CreateRainParticleTexture(int width, int height, int slice) =>
            RenderTexture.GetTemporary(width * slice, height, RenderTextureFormat.ARGB32Linear);
    }

    /// <summary>
    /// The profile is handed back because tests change its intensity between steps, and the
    /// simulation must see the change through the object it already holds.
    /// </summary>
    static (GPURainSimulation Sim, GPURainProfile Rain, Recorder Gpu) Rain(float intensity)
    {
        var rain = new GPURainProfile { RainIntensity = intensity };
        var sim = new GPURainSimulation(new GlobalRainParameter()) { RainProfile = rain };
        return (sim, rain, new Recorder());
    }

    [Fact]
    public void Rain_starts_with_every_layer_initialised_then_revives_the_layers_of_its_intensity()
    {
        var (sim, _, gpu) = Rain(3.5f);

        // The first step initialises all 8 layers. The second comes 0.5 ms later and is ignored;
        // the third, 2 ms after the first, revives layers 0 to 3, as an intensity of 3.5 needs a
        // fourth, partial layer.
        sim.Step(gpu, 10f);
        sim.Step(gpu, 10.0005f); // under a millisecond: a second camera of the same frame
        sim.Step(gpu, 10.002f);

        Assert.Equal(["InitParticleKernel 0+8", "ResurrectParticleKernel 0+4"], gpu.Calls);
        Assert.NotNull(sim.RainParticleTexture);
        Assert.Equal(4, sim.GetVisibleLayerCount(false));
    }

    [Fact]
    public void Less_rain_kills_the_top_layers_and_resets_them_one_fall_time_later()
    {
        var (sim, rain, gpu) = Rain(4f);
        sim.Step(gpu, 0f);
        sim.Step(gpu, 0.1f);
        gpu.Calls.Clear();

        // From 4 down to 2.5 the kill starts at layer 2, the one now only half wanted, and runs
        // through layer 3.
        rain.RainIntensity = 2.5f;
        sim.Step(gpu, 0.2f);
        Assert.Equal(["KillParticleKernel 2+2"], gpu.Calls);
        Assert.Equal(GPURainSimulation.RainState.Dying, sim.State);
        Assert.Equal(4, sim.GetVisibleLayerCount(false)); // the dying layers keep falling

        // The two times lie 0.05 s on either side of one MaxPeriod after the kill. The reset then
        // covers all 4 layers that were visible, not just the 2 that were killed.
        sim.Step(gpu, 0.2f + rain.MaxPeriod - 0.05f);
        Assert.Single(gpu.Calls);
        sim.Step(gpu, 0.2f + rain.MaxPeriod + 0.05f);
        Assert.Equal("ResetParticleKernel 0+4", gpu.Calls[^1]);
        Assert.Equal(GPURainSimulation.RainState.Normal, sim.State);
    }

    [Fact]
    public void Rain_that_ends_is_freed_in_the_step_that_resets_its_layers()
    {
        var (sim, rain, gpu) = Rain(2f);
        sim.Step(gpu, 0f);
        sim.Step(gpu, 0.1f);
        rain.RainIntensity = 0f;
        sim.Step(gpu, 0.2f);
        // Zero intensity only starts the dying; the texture has to outlive the drops still in the
        // air.
        Assert.False(sim.IsRainStopped);

        sim.Step(gpu, 0.2f + rain.MaxPeriod + 0.01f);

        Assert.True(sim.IsRainStopped);
        Assert.Null(sim.RainParticleTexture);
    }

    [Fact]
    public void A_clock_that_starts_over_with_a_new_scene_does_not_freeze_the_rain()
    {
        var (sim, rain, gpu) = Rain(2f);
        sim.Step(gpu, 100f);
        sim.Step(gpu, 100.5f);
        var before = sim.Timeline.X;

        // The next scene's clock starts near zero; the rain keeps its own time moving.
        sim.Step(gpu, 0.1f);
        sim.Step(gpu, 0.2f);

        Assert.True(sim.Timeline.X > before, $"the rain clock stood at {sim.Timeline.X}");
        rain.RainIntensity = 5f;
        sim.Step(gpu, 0.3f);
        // A rise from 2 to 5 revives layers 2, 3 and 4 and leaves the two running ones alone.
        Assert.Equal("ResurrectParticleKernel 2+3", gpu.Calls[^1]);
    }

    [Fact]
    public void More_rain_reaches_the_far_region_one_fall_time_late_and_less_rain_cancels_what_waits()
    {
        var (sim, rain, gpu) = Rain(2f);
        sim.Step(gpu, 0f);
        sim.Step(gpu, 0.1f);
        // One MaxPeriod after the first revival the far region reaches 2. The fixed times below
        // must come later than this step, so the test needs a MaxPeriod under 1.8 s.
        sim.Step(gpu, 0.1f + rain.MaxPeriod + 0.1f);
        Assert.Equal(2f, sim.FarRegionSurvivalRate);

        rain.RainIntensity = 6f;
        sim.Step(gpu, 2f);
        Assert.Equal(2f, sim.FarRegionSurvivalRate);
        rain.RainIntensity = 3f;
        sim.Step(gpu, 2.2f);
        sim.Step(gpu, 2f + rain.MaxPeriod + 0.05f);

        // The rise to 6 was queued at 2 and is due at 2 + MaxPeriod. The fall to 3 lowers the
        // waiting value but keeps that time; queued at 2.2 instead, it would not be due yet and
        // the rate would still read 2.
        Assert.Equal(3f, sim.FarRegionSurvivalRate); // queued at the rise's time, not at the fall's
    }

    /// <summary>
    /// Counts dispatches without building strings, since the test that uses it measures allocated
    /// memory.
    /// </summary>
    sealed class SilentGpu : GPURainSimulateRenderer
    {
        public int Dispatches;

        public void DispatchKernel(
            GPURainSimulation.Kernels kernel,
            int firstLayer,
            int layerCount
        ) => Dispatches++;

        public RenderTexture CreateRainParticleTexture(int width, int height, int slice) =>
            RenderTexture.GetTemporary(width * slice, height, RenderTextureFormat.ARGB32Linear);
    }

    static readonly float[] s_Turn = [4f, 6f, 3f];

    [Fact]
    public void Rain_rising_and_falling_all_game_long_makes_no_garbage_and_the_far_region_still_follows()
    {
        var (sim, rain, _) = Rain(2f);
        var gpu = new SilentGpu();
        float t = 0f;
        void Turn()
        {
            // Up twice (two waiting rises), down below both, then long enough for the far region to catch up.
            for (int i = 0; i < s_Turn.Length; i++)
            {
                rain.RainIntensity = s_Turn[i];
                sim.Step(gpu, t += 0.1f);
            }
            sim.Step(gpu, t += rain.MaxPeriod + 0.1f);
        }
        // Warm-up turns: one-time allocations, such as collections growing to their working size,
        // happen before the measurement starts.
        for (int i = 0; i < 3; i++)
            Turn();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            Turn();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3f, sim.FarRegionSurvivalRate);
        // Guards the zero above: a simulation that did nothing would allocate nothing too.
        Assert.True(gpu.Dispatches > 40, $"{gpu.Dispatches} dispatches");
    }

    [Fact]
    public void Splashes_follow_the_survival_rate_and_the_intensity_in_tenths()
    {
        var (sim, _, gpu) = Rain(2.55f);
        sim.Step(gpu, 0f);
        sim.Step(gpu, 0.1f);

        Assert.Equal(64, sim.RainSplashCount);
    }
}

/// <summary>A rain profile's derived values, blends and reading.</summary>
public sealed class RainProfileTests : WeatherTest
{
    [Fact]
    public void Between_two_rains_sizes_blend_and_speeds_step_at_the_half()
    {
        var a = new GPURainProfile
        {
            RainIntensity = 2f,
            m_Velocity = 20f,
            RainParticleWidth = 0.1f,
        };
        var b = new GPURainProfile
        {
            RainIntensity = 6f,
            m_Velocity = 40f,
            RainParticleWidth = 0.3f,
        };

        // Sizes and intensity blend linearly: halfway, 2 and 6 give 4, and 0.1 and 0.3 give 0.2.
        // The velocity switches whole, still 20 at 0.49 and already 40 at 0.5.
        var early = GPURainProfile.Lerp(a, b, 0.49f);
        var half = GPURainProfile.Lerp(a, b, 0.5f);

        Assert.Equal(20f, early.m_Velocity);
        Assert.Equal(40f, half.m_Velocity);
        Assert.Equal(4f, half.RainIntensity, 4);
        Assert.Equal(0.2f, half.RainParticleWidth, 4);
    }

    [Fact]
    public void Towards_a_dry_profile_the_rain_fades_keeping_its_own_speeds()
    {
        var wet = new GPURainProfile { RainIntensity = 8f, m_Velocity = 25f };

        // Even at a blend of 1, the dry end supplies no velocity: the wet profile's 25 stays, so
        // the last drops do not change speed while they fade.
        var dry = GPURainProfile.Lerp(wet, new GPURainProfile(), 1f);

        Assert.Equal(0f, dry.RainIntensity);
        Assert.Equal(0f, dry.RainBaseColor.A);
        Assert.Equal(0f, dry.SplashColorIntensity);
        Assert.Equal(25f, dry.m_Velocity);
    }

    [Fact]
    public void Opaque_black_far_drops_take_the_near_colour_and_the_drift_follows_the_wind()
    {
        var p = new GPURainProfile { RainBaseColor = new Color(0.2f, 0.3f, 0.4f, 0.5f) };
        Assert.Equal(p.RainBaseColor, p.FarRainBaseColor);
        // Opaque black acts as "not set". An alpha of 0.9 is enough to make black a colour of its
        // own, which is then returned unchanged.
        p.m_FarRainBaseColor = new Color(0f, 0f, 0f, 0.9f);
        Assert.Equal(new Color(0f, 0f, 0f, 0.9f), p.FarRainBaseColor);

        // No weather: the drift runs along +x.
        Assert.True(p.Velocity.X > 0f && p.Velocity.Z == 0f, $"velocity {p.Velocity}");
        AddWeather(List((0, Day())));
        // An unrotated wind zone faces +z, so the drift turns from x to z: 30 * sqrt(0.02) is
        // about 4.24, while the fall speed stays at 30.
        new SceneObject("Wind")
        {
            Transform = { EulerAngles = new Vector3(0f, 0f, 0f) },
        }.AddComponent<WindZone>();
        var v = p.Velocity;
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(30f * MathF.Sqrt(0.02f), v.Z, 3);
        Assert.Equal(-30f, v.Y);
    }

    /// <summary>
    /// Covers a value out of range, a zero speed, a wrong type, an unknown field and a pair of
    /// limits in the wrong order.
    /// </summary>
    [Theory]
    [InlineData("""{"RainIntensity": 9}""", "RainIntensity 9 is outside 0..8")]
    [InlineData("""{"m_Velocity": 0}""", "m_Velocity 0 must be positive")]
    [InlineData("""{"RainIntensity": "heavy"}""", "GPURainProfile.RainIntensity must be a number")]
    [InlineData("""{"Drizzle": 1}""", "no rain profile field \"Drizzle\"")]
    [InlineData(
        """{"SplashMinPeriod": 0.5, "SplashMaxPeriod": 0.2}""",
        "a splash maximum is below its minimum"
    )]
    public void A_bad_rain_is_refused_naming_the_file_and_the_field(string rain, string message)
    {
        // With two dollar signs, double braces insert the value and single ones remain JSON text.
        var json = System.Text.Encoding.UTF8.GetBytes($$"""{"GPURainProfile": {{rain}}}""");

        var e = Assert.Throws<InvalidDataException>(() =>
            WeatherData.ReadProfile("storm.profile", json)
        );

        Assert.Contains("storm.profile", e.Message);
        Assert.Contains(message, e.Message);
    }
}

/// <summary>Streamed shadow trees in their upload slots.</summary>
public sealed class ShadowTreeTests : WeatherTest
{
    /// <summary>
    /// Slots of a few words keep the expected contents short enough to write out in full.
    /// </summary>
    static SSTStreamingSceneData Trees(uint slotWords = 4) =>
        new()
        {
            maxTreeDataSize = slotWords,
            forestSize = 1024,
            zOffsets = [0f],
        };

    /// <summary>
    /// Slots lie end to end in the buffer: with 4 words each, slot 24 starts at word 96. A visible
    /// range must have been set first, since the buffer is read without a null check.
    /// </summary>
    static uint[] Words(SSTStreamingSceneData d, int slot)
    {
        var words = new uint[d.maxTreeDataSize];
        d.dataBuffer!.GetData<uint>(words, slot * (int)d.maxTreeDataSize);
        return words;
    }

    [Fact]
    public void A_fresh_range_takes_slots_from_the_top_and_empty_trees_get_the_default_plane()
    {
        var d = Trees();
        var block = new uint[] { 7, 8, 9 };
        // The tree starts at word 1 of the block and is 2 words long, so 8 and 9 are uploaded and
        // the rest of the slot is zero; the 7 belongs to no tree.
        d.AddRainShadowTreeData(new Vector2Int(1, 1), new RainShadowTreeData(1, 2, block), block);

        // The arguments are the first tree and the size of the range. The capacity of 25 is the 9
        // visible trees plus 16 spare slots.
        d.SetVisibleTreeRange(new Vector2Int(0, 0), new Vector2Int(3, 3));

        Assert.Equal(25, d.SlotCapacity);
        Assert.Equal(24, d.SlotOf(new Vector2Int(0, 0)));
        Assert.Equal(23, d.SlotOf(new Vector2Int(0, 1)));
        Assert.Equal([8u, 9u, 0u, 0u], Words(d, d.SlotOf(new Vector2Int(1, 1))));
        Assert.Equal(0x40000000u, Words(d, 24)[0]);
        // The table holds word offsets, not slot numbers, and x runs fastest: tree (x, y) is at y
        // * 3 + x. Slots are handed out with y running fastest, so (0, 1) gets slot 23 but table
        // entry 3.
        var table = new int[9];
        d.globalTablebuffer!.GetData<int>(table);
        Assert.Equal(24 * 4, table[0]); // (0, 0)
        Assert.Equal(23 * 4, table[3]); // (0, 1): rows of increasing y
    }

    [Fact]
    public void Data_arriving_for_a_tree_drawn_empty_marks_a_change_and_uploads_at_the_next_update()
    {
        var d = Trees();
        d.SetVisibleTreeRange(new Vector2Int(0, 0), new Vector2Int(2, 2));
        var block = new uint[] { 5, 6 };

        d.AddRainShadowTreeData(new Vector2Int(1, 0), new RainShadowTreeData(0, 2, block), block);
        // This tree lies outside the visible range, so its data has no slot to go to yet.
        d.AddRainShadowTreeData(new Vector2Int(9, 9), new RainShadowTreeData(0, 2, block), block);
        Assert.True(d.HasChangedSinceLastUpdate);
        // The range is the same as before; the pending change alone must cause the upload.
        d.SetVisibleTreeRange(new Vector2Int(0, 0), new Vector2Int(2, 2));

        Assert.False(d.HasChangedSinceLastUpdate);
        Assert.Equal([5u, 6u, 0u, 0u], Words(d, d.SlotOf(new Vector2Int(1, 0))));
        // Removal frees the slot at once and does not count as a change to upload.
        d.RemoveRainShadowTreeData(new Vector2Int(1, 0));
        Assert.Equal(-1, d.SlotOf(new Vector2Int(1, 0)));
        Assert.False(d.HasChangedSinceLastUpdate);
    }

    [Fact]
    public void A_larger_range_rebuilds_with_room_to_spare_and_a_moved_one_evicts_the_farthest_first()
    {
        var d = Trees();
        d.SetVisibleTreeRange(new Vector2Int(0, 0), new Vector2Int(3, 3));
        d.SetVisibleTreeRange(new Vector2Int(0, 0), new Vector2Int(5, 5));
        // 5 * 5 visible trees and 16 spare slots make 41.
        Assert.Equal(41, d.SlotCapacity);

        long before = d.dataBuffer!.Uploads;
        d.SetVisibleTreeRange(new Vector2Int(1, 0), new Vector2Int(5, 5));
        Assert.Equal(before + 5, d.dataBuffer.Uploads); // only the column that came in
        Assert.NotEqual(-1, d.SlotOf(new Vector2Int(0, 0))); // left behind, still resident while slots last

        // Each move brings in 5 trees. With 30 of the 41 slots taken so far, x = 2 and 3 fill 40,
        // and x = 4 needs 45, so trees left behind must give up their slots from there on.
        for (int x = 2; x < 12; x++)
            d.SetVisibleTreeRange(new Vector2Int(x, 0), new Vector2Int(5, 5));
        Assert.Equal(-1, d.SlotOf(new Vector2Int(0, 0)));
        Assert.NotEqual(-1, d.SlotOf(new Vector2Int(11, 4)));
    }

    [Fact]
    public void A_tree_larger_than_its_slot_is_logged_and_drawn_as_the_default_plane()
    {
        var d = Trees(slotWords: 2);
        // Five words against a slot of two: copied as they are, they would run over the slots that
        // follow.
        var block = new uint[] { 1, 2, 3, 4, 5 };
        d.AddRainShadowTreeData(new Vector2Int(0, 0), new RainShadowTreeData(0, 5, block), block);

        d.SetVisibleTreeRange(new Vector2Int(0, 0), new Vector2Int(2, 1));

        int slot = d.SlotOf(new Vector2Int(0, 0));
        Assert.Equal([0x40000000u, 0u], Words(d, slot));
        // The next slot holds its own tree's words, not the spill of this one.
        Assert.Equal(0x40000000u, Words(d, d.SlotOf(new Vector2Int(1, 0)))[0]);
        Assert.Contains(
            Errors,
            e =>
                e.Contains("tree", StringComparison.Ordinal)
                && e.Contains("default plane", StringComparison.Ordinal)
        );
    }

    [Fact]
    public void Whole_scene_trees_announce_main_light_shadows_once_and_only_when_complete()
    {
        int enabled = 0;
        void OnEnable() => enabled++;
        SSTConfig.OnEnableSSTMainLightShadow += OnEnable;
        try
        {
            // Lacks treeData, so Update must set up no buffer and announce nothing.
            var partial = new SSTSceneData { globalTable = [0], zOffsets = [0f] };
            partial.Update();
            Assert.False(partial.hasSetupBuffer);
            Assert.Equal(0, enabled);

            var whole = new SSTSceneData
            {
                globalTable = [0],
                treeData = [0x40000000u],
                zOffsets = [0f],
            };
            whole.Update();
            // The second update checks that the announcement is made once, not on every update.
            whole.Update();
            Assert.True(whole.hasSetupBuffer);
            Assert.Equal(1, enabled);
            Assert.True(SSTConfig.IsUsingSSTMainLightShadows);

            whole.Disable();
            Assert.False(SSTConfig.IsUsingSSTMainLightShadows);
            Assert.Null(whole.dataBuffer);
        }
        finally
        {
            // The event and the switch are static: left as they are, they would carry over into
            // other tests, even after a failed assertion.
            SSTConfig.OnEnableSSTMainLightShadow -= OnEnable;
            SSTConfig.DisableSSTMainLightShadows();
        }
    }

    [Fact]
    public void A_duplicate_tree_is_logged_and_the_first_kept()
    {
        var d = Trees();
        var a = new uint[] { 1 };
        var b = new uint[] { 2 };
        d.AddRainShadowTreeData(new Vector2Int(0, 0), new RainShadowTreeData(0, 1, a), a);
        d.AddRainShadowTreeData(new Vector2Int(0, 0), new RainShadowTreeData(0, 1, b), b);
        d.SetVisibleTreeRange(new Vector2Int(0, 0), new Vector2Int(1, 1));

        Assert.Equal(1u, Words(d, d.SlotOf(new Vector2Int(0, 0)))[0]);
        // The size stays that of a single tree, so the refused duplicate is not added to it.
        Assert.Equal(4, d.RainShadowDataSize);
        Assert.Contains(Errors, e => e.Contains("duplicate tree data", StringComparison.Ordinal));
    }
}

/// <summary>The rain drawn by the pipeline: drops that follow the weather, a dry place under a roof, a kept map.</summary>
public sealed class RainDrawingTests : WeatherTest
{
    static readonly Color DropColour = new(1f, 0.2f, 1f, 1f);

    static WeatherSystem Storm(float intensity)
    {
        var storm = Day("storm");
        storm.Rain = true;
        storm.GPURainProfile = new GPURainProfile
        {
            RainIntensity = intensity,
            RainBaseColor = DropColour,
            RainParticleWidth = 0.25f,
            RainParticleHeight = 1.2f,
        };
        var ws = AddWeather(List((0, storm)));
        // The matrix is for row vectors, with the translation in the last row: world (x, y, z)
        // becomes (x + 512, z + 512, 50 - y). The world's origin thus falls in the middle of the
        // 1024-wide forest, and a roof at height 8 gets depth 42.
        ws.RainShadow = new GPURainShadow
        {
            m_SSTSceneData = new SSTStreamingSceneData
            {
                forestSize = 1024,
                sectorSize = 1024,
                zRange = 60f,
                zOffsets = [0f],
                globalShadowTransform = new Matrix4x4(
                    1,
                    0,
                    0,
                    0,
                    0,
                    0,
                    -1,
                    0,
                    0,
                    1,
                    0,
                    0,
                    512,
                    512,
                    50,
                    1
                ),
            },
        };
        return ws;
    }

    // Pixels that the drops change: the frame drawn with both regions against the same frame without them (the
    // splashes draw in both).
    static int DropPixels()
    {
        var m = GPURainManager.Instance;
        // Both regions are shown, hidden and shown again, so the caller's next frame has its drops
        // back.
        m.HideFarRainRegion = m.HideNearRainRegion = false;
        var with = Draw();
        m.HideFarRainRegion = m.HideNearRainRegion = true;
        var without = Draw();
        m.HideFarRainRegion = m.HideNearRainRegion = false;
        int n = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            if (MathF.Abs(Luma(with.GetPixel(x, y)) - Luma(without.GetPixel(x, y))) > 0.05f)
                n++;
        return n;
    }

    void LookDown()
    {
        Camera.Transform.Position = new Vector3(0f, 3f, 0f);
        // The target is a hair off the vertical: looking straight down, the view would be parallel
        // to the up vector and the camera's roll undefined.
        Camera.Transform.LookAt(new Vector3(0f, 0f, 0.01f), VxMath.WorldUp);
    }

    [Fact]
    public void Drops_follow_the_intensity_and_steady_rain_dispatches_nothing()
    {
        var ws = Storm(2f);
        Step(3);
        int light = DropPixels();

        ws.GetActiveProfile()!.GPURainProfile.RainIntensity = 8f;
        Step(3);
        // Read after the three steps in which the new layers are revived, so what follows is
        // steady rain.
        long steady = ComputeShader.DispatchCount;
        Step(5);
        // Measured before the dispatch count is compared, so these draws must not dispatch
        // anything either.
        int heavy = DropPixels();

        Assert.Equal(steady, ComputeShader.DispatchCount);
        Assert.True(light > 5, $"{light} pixels of light rain");
        Assert.True(
            heavy > light * 2,
            $"{heavy} pixels of heavy rain against {light} of light rain"
        );
        Assert.DoesNotContain(Errors, e => e.Contains("rain", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void No_drop_falls_under_a_roof()
    {
        LookDown();
        Storm(8f);
        var roof = new SceneObject("Roof");
        roof.Transform.Position = new Vector3(0f, 8f, 0f);
        roof.Transform.LocalScale = new Vector3(80f, 0.3f, 80f);
        var r = roof.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = new Material(Shader.Lit);
        Step(6);
        // The roof already stands here but is not yet a rain shadow caster. The later drop in the
        // count therefore comes from registering it, not from the mesh being in the scene.
        int open = DropPixels();

        var casters = new AdditionalRendererRainShadowCasters();
        casters.AddRainShadowCaster(r);
        GPURainManager.Instance.AddAdditionRainShadowCasters(casters);
        Step(3);
        int covered = DropPixels();

        Assert.True(open > 20, $"{open} pixels of drops without the roof");
        // Fewer than a tenth of the open count may remain; the check above ensures there were
        // drops to lose.
        Assert.True(
            covered * 10 < open,
            $"{covered} pixels of drops under the roof against {open}"
        );
    }

    [Fact]
    public void A_template_roof_that_casts_rain_shadow_keeps_the_drops_off_until_it_goes()
    {
        LookDown();
        Storm(8f);
        // Both registrations come before decoding, which has to know the template's renderer and
        // its RainShadowCaster component.
        TemplateRenderers.Register();
        RainShadowTemplates.Register();
        var template = TemplateAssets.Decode(
            "models/roof.template",
            System.Text.Encoding.UTF8.GetBytes(
                """
                { "name": "roof", "position": [0, 8, 0], "scale": [80, 0.3, 80],
                  "renderer": { "mesh": "cube" }, "components": [ { "type": "RainShadowCaster" } ] }
                """
            )
        );
        var roof = EngineObject.Instantiate(Assert.IsType<Template>(template[0]));
        Step(6);
        int covered = DropPixels();

        // Switching the object off must withdraw its shadow too, with no explicit call to remove
        // the caster.
        roof.SetActive(false);
        Step(6);
        int open = DropPixels();

        Assert.True(open > 20, $"{open} pixels of drops once the roof is gone");
        Assert.True(
            covered * 10 < open,
            $"{covered} pixels of drops under the roof against {open}"
        );
    }

    [Fact]
    public void A_world_drawn_after_a_rain_world_draws_what_it_draws_alone()
    {
        PostProcessFeature.EnsureOn(RenderPipeline.Asset);
        // The first frame is thrown away here and after the storm, so both pictures are the second
        // frame of a fresh world.
        Draw();
        var alone = Draw();

        // A storm with its lens drops bending the picture, then the same plain world again.
        StartOver();
        PostProcessFeature.EnsureOn(RenderPipeline.Asset);
        Storm(8f);
        Step(3);
        // Makes sure the storm really switched the lens effect on; otherwise there would be
        // nothing for the next world to inherit.
        Assert.True(PostProcessRenderContext.Current.m_IsRainEffectEnabled);
        StartOver();
        PostProcessFeature.EnsureOn(RenderPipeline.Asset);
        Draw();
        var after = Draw();

        int differing = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            Color a = alone.GetPixel(x, y),
                b = after.GetPixel(x, y);
            // Differences up to 2 byte steps per channel are tolerated as rounding.
            if (
                Math.Abs(Byte(a.R) - Byte(b.R)) > 2
                || Math.Abs(Byte(a.G) - Byte(b.G)) > 2
                || Math.Abs(Byte(a.B) - Byte(b.B)) > 2
            )
                differing++;
        }
        Assert.Equal(0, differing);
    }

    [Fact]
    public void Rain_that_stops_and_starts_again_redraws_its_shadow_map_without_garbage()
    {
        var ws = Storm(8f);
        var profile = ws.GetActiveProfile()!;
        var shadow = ws.RainShadow!;
        var rain = GPURainManager.Instance;
        Step(3);
        // Results are counted inside the loop and asserted after it, which keeps the assertions
        // out of the measured stretch.
        int stopped = 0,
            redrawn = 0;
        // A dry spell long enough for the rain to stop, which drops the map; then rain again, which draws it anew.
        void DrySpellThenRain()
        {
            profile.Rain = false;
            profile.GPURainProfile.RainIntensity = 0f;
            // Ends as soon as the map is no longer needed; the limit of 300 keeps rain that will
            // not stop from hanging the test, and the count of stops then falls short.
            for (int i = 0; i < 300 && rain.NeedRainShadow; i++)
                Step();
            if (!rain.NeedRainShadow)
                stopped++;
            Step();
            int drawn = shadow.RefreshCount;
            profile.Rain = true;
            profile.GPURainProfile.RainIntensity = 8f;
            Step(3);
            // Exactly one redraw in three steps: the map is drawn anew on the return of rain and
            // then kept.
            if (shadow.RefreshCount == drawn + 1)
                redrawn++;
        }
        // One unmeasured round takes the one-time allocations. With the five measured ones it
        // makes the 6 expected below.
        DrySpellThenRain();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
            DrySpellThenRain();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(6, stopped);
        Assert.Equal(6, redrawn);
    }

    [Fact]
    public void The_rain_shadow_map_is_redrawn_only_once_the_camera_leaves_its_margin()
    {
        Storm(8f);
        Step(2);
        var shadow = WeatherSystem.Instance!.RainShadow!;
        int drawn = shadow.RefreshCount;
        Assert.True(drawn >= 1, $"was {drawn}, expected >= 1");

        // Three units stay within the margin. The next half unit makes 3.5 in total and crosses
        // it, which shows that the distance adds up from where the map was drawn and not from step
        // to step.
        Camera.Transform.Position += new Vector3(3f, 0f, 0f);
        Step(2);
        Assert.Equal(drawn, shadow.RefreshCount);

        Camera.Transform.Position += new Vector3(0.5f, 0f, 0f);
        Step(1);
        Assert.Equal(drawn + 1, shadow.RefreshCount);
    }
}
