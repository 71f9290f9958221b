/*
 * Steps particle systems frame by frame and checks their clock, emission, bursts, state changes
 * and the objects they own. AddSystem makes a system with a test's settings, Step advances the
 * application by thirtieths of a second, and Alive and Spawned read the result back from GPU
 * buffers. Emission works on a window of particle indices that moves through the buffer, so many
 * tests count indices rather than look at pictures. Order matters within a test, since fractions,
 * queued bursts and time carry over from one step to the next.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>The clock, the cycle, bursts, the emission window and the life cycle of a system.</summary>
public sealed class FrameTests : ParticleTest
{
    /// <summary>
    /// Counts the particles born in the last frame from the mask the system rendered. A texel is
    /// four floats, so float i * 4 belongs to particle i, and a value above 0.5 marks a birth. With
    /// no births it returns 0 and both indices stay -1.
    /// </summary>
    static int Spawned(GPUParticleSystem s, out int first, out int last)
    {
        var mask = Read(s.particleData!.newParticleBuffer);
        int n = 0;
        first = -1;
        last = -1;
        for (int i = 0; i < mask.Length / 4; i++)
            if (mask[i * 4] > 0.5f)
            {
                n++;
                if (first < 0)
                    first = i;
                last = i;
            }
        return n;
    }

    /// <summary>
    /// At 60 frames a second a rate of 2500 is 41.67 a frame: the first frame spawns 41, indices 0
    /// to 40, and the second reaches 83.33, so it spawns 42, indices 41 to 82. A rate of 30 is half
    /// a particle a frame, so the first one appears in the second frame.
    /// </summary>
    [Theory]
    [InlineData(2500f, 0, 41, 0, 40)]
    [InlineData(2500f, 1, 42, 41, 82)]
    [InlineData(30f, 0, 0, -1, -1)] // half a particle due: an empty spawn pass
    [InlineData(30f, 1, 1, 0, 0)]
    public void The_emission_window_spawns_whole_indices_and_carries_the_fraction(
        float rate,
        int frame,
        int count,
        int first,
        int last
    )
    {
        var s = AddSystem(
            p =>
            {
                p.emissionRate = new FloatCurveBundle(rate, rate);
                p.fixedDeltaTime = 1f / 60f;
            },
            side: 64
        );
        // The frame number counts from zero, and the mask holds only the latest frame, so earlier
        // frames don't add to the count.
        Step(frame + 1);

        Assert.Equal(count, Spawned(s, out int f, out int l));
        Assert.Equal((first, last), (f, l));
    }

    [Fact]
    public void The_window_wraps_at_the_capacity_and_the_overflow_is_lost()
    {
        var s = AddSystem(p => p.emissionRate = new FloatCurveBundle(0f, 0f));
        // Placed six indices before the end of a 256-particle buffer: of the 41 asked for, 250 to
        // 255 are spawned and the other 35 are dropped, not carried into the next frame. The next
        // window starts again at 0.
        s.startID = s.endID = 250f;
        s.Emit(41);
        Step(1);
        Assert.Equal(6, Spawned(s, out int first, out _));
        Assert.Equal(250, first);

        s.Emit(3);
        Step(1);
        Assert.Equal(3, Spawned(s, out first, out _));
        Assert.Equal(0, first);
    }

    [Fact]
    public void Bursts_fire_once_a_cycle_and_wait_in_the_queue_while_emission_is_off()
    {
        var s = AddSystem(p =>
        {
            p.emissionRate = new FloatCurveBundle(0f, 0f);
            p.effectLength = 1f;
            p.emit = false;
            // A time before the cycle's start, here -1, still fires once in each cycle.
            p.bursts.Add(new GPUParticleSystemBurst(5, 5, -1f, 1f, false));
            p.bursts.Add(new GPUParticleSystemBurst(7, 7, 1f, 1f, false)); // at the cycle's length: never
        });
        Step(3);
        Assert.Equal(5, s.burstNum);

        // Thirty steps are one second, the length of the cycle, so the first burst fires again and
        // the queue grows from 5 to 10.
        Step(30); // one more cycle
        Assert.Equal(10, s.burstNum);

        // Turning emission on empties the queue in a single frame: the ten waiting particles are
        // all born at once.
        s.emit = true;
        Step(1);
        Assert.Equal(0, s.burstNum);
        Assert.Equal(10, Alive(s));
    }

    [Fact]
    public void A_burst_count_is_drawn_below_its_upper_bound_and_a_probability_skips_some()
    {
        // A fixed seed makes the draws the same in every run, so the ranges below can't fail by
        // chance.
        var random = new Random(3);
        var burst = new GPUParticleSystemBurst(100, 200, 0f, 1f, false);
        var counts = Enumerable.Range(0, 500).Select(_ => burst.GetBurst(random)).ToArray();
        Assert.InRange(counts.Min(), 100, 110);
        Assert.InRange(counts.Max(), 190, 199);
        var rare = new GPUParticleSystemBurst(1, 1, 0f, 0.25f, false);
        int zeros = Enumerable.Range(0, 1000).Count(_ => rare.GetBurst(random) == 0);
        // A probability of 0.25 leaves about 750 of 1000 draws at zero; the range allows 70 either
        // way, around five standard deviations.
        Assert.InRange(zeros, 680, 820);
    }

    [Fact]
    public void A_one_shot_effect_made_late_in_the_run_plays_its_cycle_instead_of_ending_unseen()
    {
        // Ten seconds of the application pass before the effect exists.
        Step(300);
        var s = AddSystem(p =>
        {
            // With the fixed step off, the system takes its time from the application's clock,
            // which already stands at ten seconds, far past this effect's two.
            p.useFixedDeltaTime = false;
            p.loop = false;
            p.effectLength = 2f;
            p.emissionRate = new FloatCurveBundle(100f, 100f);
        });

        Step(1);

        Assert.Equal(GPUParticleSystem.GPUParticleSystemState.Playing, s.state);
        // The first delta is one frame, about 0.033 s, and not the ten seconds before it; at 100 a
        // second that makes about three particles.
        Assert.InRange(s.customDeltaTime, 0.03f, 0.04f);
        Assert.InRange(Alive(s), 1, 10);
    }

    [Fact]
    public void Play_pause_stop_and_the_end_of_a_cycle_follow_the_state_table()
    {
        var s = AddSystem(p =>
        {
            p.loop = false;
            p.effectLength = 0.5f;
            p.emissionRate = new FloatCurveBundle(300f, 300f);
            p.bursts.Add(new GPUParticleSystemBurst(10, 10, 0f, 1f, false));
        });
        Assert.Equal(GPUParticleSystem.GPUParticleSystemState.Playing, s.state);
        Step(5);
        float t = s.customTime;
        s.Play(); // playing: nothing restarts
        Assert.Equal(t, s.effectStartTime + (s.customTime - s.effectStartTime));
        s.Pause();
        Step(3);
        // Time stands still during the pause, so the three steps leave no gap to catch up on.
        Assert.Equal(t, s.customTime);
        s.Play();
        Assert.Empty(s.currentBursts); // resumed: the fired burst is not re-armed

        // Twenty steps are 0.67 s, more than the 0.5 s cycle.
        Step(20); // past the end: stopped, the last particles kept and drawn
        Assert.Equal(GPUParticleSystem.GPUParticleSystemState.Stopped, s.state);
        int kept = Alive(s);
        Assert.True(kept > 0, $"was {kept}, expected > 0");
        Step(2);
        Assert.Equal(kept, Alive(s));

        // Unlike Play after a pause, Restart clears the particles and arms the burst again.
        s.Restart();
        Assert.Equal(0, Alive(s));
        Assert.Single(s.currentBursts);
    }

    [Fact]
    public void A_new_default_system_plays_65536_triangles_from_a_cone()
    {
        var holder = new SceneObject("Default");
        var s = holder.AddComponent<GPUParticleSystem>();

        Assert.Equal(GPUParticleSystem.GPUParticleSystemState.Playing, s.state);
        Assert.Equal(65536, s.maxParticles);
        Assert.Equal(GPUParticleSystem.ParticleType.Triangle, s.particleType);
        Assert.Equal(GPUParticleSystem.EmitterShape.Cone, s.emitterShape);
        // 65536 triangles need four holders: 21845 fit in one with 16-bit indices, three of those
        // hold 65535, and the last triangle takes a fourth.
        Assert.Equal(4, s.particleMeshes!.Length);
        Assert.True(s.particleMaterial!.IsKeywordEnabled("TRIANGLE"));
        Assert.True(s.particleMaterial.IsKeywordEnabled("_GPU_PARTICLE_SYSTEM"));
    }

    [Fact]
    public void Seeded_buffers_repeat_their_values_without_restarting_the_games_shared_sequence()
    {
        var a = AddSystem(p => p.seed = 5);
        var b = AddSystem(p => p.seed = 5);
        var c = AddSystem(p => p.seed = 5);

        Assert.Equal(Read(a.particleData!.randomBuffer!), Read(b.particleData!.randomBuffer!));
        // Each system's re-seed draws on from the shared sequence; a buffer's seed must not start it again.
        Assert.NotEqual(b.emissionRate.seed, c.emissionRate.seed);
        Assert.NotEqual(a.startSize.seed, b.startSize.seed);
    }

    [Fact]
    public void Clearing_the_holders_of_instanced_mesh_particles_leaves_the_effects_own_mesh()
    {
        var shape = Mesh.CreateCube(0.5f);
        var s = AddSystem(p =>
        {
            p.particleType = GPUParticleSystem.ParticleType.Mesh;
            p.drawMode = GPUParticleSystem.ParticleDrawMode.GPUInstance;
            p.meshParticle = shape;
        });
        var holder = s.particleMeshes![0];

        // Disabling the component destroys the holders it made. The mesh came from the caller and
        // must survive, because enabling builds new holders around it.
        s.Enabled = false;

        Assert.False(EngineObject.IsAlive(holder));
        Assert.True(EngineObject.IsAlive(shape));
        s.Enabled = true;
        Assert.Same(shape, s.particleMeshFilters![0].Mesh);
    }

    [Fact]
    public void Mesh_particles_without_a_mesh_warn_and_draw_nothing()
    {
        var warnings = new List<string>();
        void OnLog(LogType type, string message, string? _)
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        }
        // The warning is raised while the system is being added, so the handler is attached first.
        // The event is static, so it is detached again to keep later tests out of this list.
        EngineLog.MessageReceivedThreaded += OnLog;
        var s = AddSystem(p => p.particleType = GPUParticleSystem.ParticleType.Mesh);
        EngineLog.MessageReceivedThreaded -= OnLog;

        Assert.Contains(GPUParticleSystem.NoMeshWarning, warnings);
        Assert.Empty(s.particleMeshes!);
        Step(2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_assigned_material_is_copied_so_two_systems_never_share_state()
    {
        var shared = new Material(Shader.Find("gpuparticles/draw"));
        var a = AddSystem(p => p.particleMaterial = shared);
        var b = AddSystem(p => p.particleMaterial = shared);

        Assert.NotSame(a.particleMaterial, b.particleMaterial);
        Assert.NotSame(shared, a.particleMaterial);
        // The system writes its buffers into its own copy; if they went into the shared material,
        // the second system would overwrite the first one's positions.
        Assert.False(shared.HasTexture("_Position"));
        Assert.NotSame(
            a.particleMaterial!.GetTexture("_Position"),
            b.particleMaterial!.GetTexture("_Position")
        );
    }

    [Theory]
    [InlineData(GPUParticleSystem.GPUParticleBlendMode.Alpha, 5, 10)]
    [InlineData(GPUParticleSystem.GPUParticleBlendMode.Additive, 1, 1)]
    [InlineData(GPUParticleSystem.GPUParticleBlendMode.Screen, 2, 1)]
    [InlineData(GPUParticleSystem.GPUParticleBlendMode.Premultiplied, 1, 10)]
    [InlineData(GPUParticleSystem.GPUParticleBlendMode.Subtractive, 5, 10)]
    [InlineData(GPUParticleSystem.GPUParticleBlendMode.Multiply, 2, 10)]
    [InlineData(GPUParticleSystem.GPUParticleBlendMode.Opaque, 1, 0)]
    [InlineData(GPUParticleSystem.GPUParticleBlendMode.CutOff, 7, 8)] // left as the material had them
    public void Blend_modes_write_their_factors(
        GPUParticleSystem.GPUParticleBlendMode mode,
        int src,
        int dst
    )
    {
        var material = new Material(Shader.Find("gpuparticles/draw"));
        // 7 and 8 are not the factors of any mode that writes them, so finding them afterwards in
        // the CutOff case proves that it leaves both alone.
        material.SetFloat("_Src", 7);
        material.SetFloat("_Dst", 8);
        var s = AddSystem(p =>
        {
            p.particleMaterial = material;
            p.blendMode = mode;
        });

        Assert.Equal(src, s.particleMaterial!.GetFloat("_Src"));
        Assert.Equal(dst, s.particleMaterial.GetFloat("_Dst"));
    }

    [Fact]
    public void A_texture_emitter_covers_twice_its_share_of_the_square()
    {
        var s = AddSystem(
            p =>
            {
                p.emitterShape = GPUParticleSystem.EmitterShape.Texture;
                p.param1 = 10f;
            },
            side: 256
        );
        // Twice the emitter's size divided by the buffer's side: 2 * 10 / 256 = 0.078125, written
        // to both ends so that the sizes don't vary.
        Assert.Equal(0.078125f, s.startSize.value1);
        Assert.Equal(0.078125f, s.startSize.value2);
        Assert.True(s.particleMaterial!.IsKeywordEnabled("TEXTUREEMITTER"));
    }
}
