/*
 * Steps particle systems, trails and lines through Engine.Frame at a fixed 1/30 s, or fills them
 * directly with Emit, then compares counts, positions and velocities with figures worked out by
 * hand. Make builds a silent system that a test then configures, and RunFrames moves the one
 * static engine clock, so systems made in the same test advance together. The engine is reset
 * before and after each test because its state outlives the test object. The assembly attribute
 * puts the tests in one collection, which keeps xUnit from running them in parallel over that
 * shared engine.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Particles;
using VxEngine.Worlds;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxEngine.Tests;

/// <summary>Emission, motion and control of a particle system on the stepped clock, without drawing.</summary>
public sealed class SimulationTests : IDisposable
{
    public SimulationTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// Time passed is frames / 30, so 15 frames make 0.5 s and 30 make 1 s; the expected figures in
    /// the tests rest on this step.
    /// </summary>
    static void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            Engine.Frame(1.0 / 30.0);
    }

    /// <summary>
    /// Gives a system that emits nothing unless the test asks: the rate is zero, and a 10 s life
    /// outlasts the runs here, so counts do not fall by age. These defaults are set before setUp
    /// runs, so setUp can override them.
    /// </summary>
    static ParticleSystem Make(string name = "Effect", Action<ParticleSystem>? setUp = null)
    {
        var so = new SceneObject(name);
        // The object stays inactive until setUp is done. The system starts by itself on
        // activation, as tests count particles without calling Play, so activating earlier could
        // start it on unfinished settings.
        so.SetActive(false);
        var ps = so.AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 0f;
        ps.Main.StartLifetime = 10f;
        setUp?.Invoke(ps);
        so.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_at_its_time_and_repeats_its_cycles()
    {
        // Bursts are due at 0.5, 0.75 and 1.0 s. Minimum and maximum are both 20, which makes the
        // count exact.
        var ps = Make(setUp: p =>
            p.Emission.SetBursts([new ParticleSystemBurst(0.5f, 20, 20, 3, 0.25f)])
        );

        RunFrames(14); // 0.47 s: before the first burst
        Assert.Equal(0, ps.ParticleCount);
        RunFrames(2); // 0.53 s
        Assert.Equal(20, ps.ParticleCount);
        // The total is now 46 frames, or 1.53 s; a fourth cycle at 1.25 s would have made the
        // count 80.
        RunFrames(30); // past 1.0 s: three bursts in all, and no more
        Assert.Equal(60, ps.ParticleCount);
    }

    [Fact]
    public void The_rate_over_time_emits_its_share_each_second_and_the_cap_holds()
    {
        // 30 a second at 1/30 s a frame is one particle a frame, 30 in all; the range allows one
        // either way for rounding of the carried fraction.
        var ps = Make(setUp: p => p.Emission.RateOverTime = 30f);
        RunFrames(30);
        Assert.InRange(ps.ParticleCount, 29, 31);

        var capped = Make(
            "Capped",
            p =>
            {
                // Uncapped, this would give about 1000 particles in the second run. None dies
                // within it, so the count has to stand at the cap.
                p.Emission.RateOverTime = 1000f;
                p.Main.MaxParticles = 50;
            }
        );
        RunFrames(30);
        Assert.Equal(50, capped.ParticleCount);
    }

    [Fact]
    public void Stop_lets_particles_live_out_unless_cleared_and_a_one_shot_system_ends()
    {
        var ps = Make(setUp: p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 1f;
            p.Main.StartLifetime = 0.5f;
            p.Emission.RateOverTime = 60f;
        });
        // Two particles a frame for a third of a second, well inside the 1 s duration, so emission
        // is still on.
        RunFrames(10);
        Assert.True(ps.IsEmitting);
        ps.Stop();
        int left = ps.ParticleCount;
        Assert.True(left > 0, $"was {left}, expected > 0");
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        // 20 frames are 0.67 s, longer than the 0.5 s life, so even a particle born just before
        // Stop is gone.
        RunFrames(20);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);

        ps.Play();
        RunFrames(10);
        // Clearing takes effect in the call itself: the count is read with no frame in between.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);

        // Played out to its end, a system that does not loop stops emitting by itself.
        ps.Play();
        // Emission lasts 1 s and the last particle 0.5 s more, so the system is over by 1.5 s of
        // these 2 s, without a call to Stop.
        RunFrames(60);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Pause_holds_particles_and_simulate_runs_ahead_then_pauses()
    {
        var ps = Make(setUp: p => p.Emission.RateOverTime = 30f);
        RunFrames(10);
        ps.Pause();
        // ToArray keeps a copy from the moment of the pause to compare with after ten more frames.
        var before = ps.Particles.ToArray();
        RunFrames(10);
        Assert.Equal(before, ps.Particles.ToArray());

        // The range shows that Simulate starts afresh: 2 s at 30 a second is 60, while adding to
        // the 10 particles already there would give about 70.
        ps.Simulate(2f);
        Assert.True(ps.IsPaused);
        Assert.InRange(ps.ParticleCount, 58, 62);
    }

    [Fact]
    public void A_play_gives_the_same_particles_every_time_and_systems_share_no_generator()
    {
        // Clearing before Play makes each run begin with no particles and at the start of the
        // system's random sequence, so runs can be compared particle by particle.
        static Particle[] Run(ParticleSystem ps)
        {
            ps.Stop(clear: true);
            ps.Play();
            RunFrames(20);
            return ps.Particles.ToArray();
        }
        var a = Make(setUp: p =>
        {
            p.Emission.RateOverTime = 50f;
            // A sphere needs random numbers for its start points, so equal arrays also mean equal
            // draws.
            p.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        });
        var first = Run(a);
        var second = Run(a);
        Assert.Equal(first, second);

        // A second system drawing its own numbers alongside changes nothing in the first.
        var b = Make("Other", p => p.Emission.RateOverTime = 500f);
        // Run moves the shared clock, so this system emits about 333 particles between the first
        // one's. With a common generator those draws would shift the first system's numbers.
        b.Play();
        Assert.Equal(first, Run(a));

        // The new seed applies from the next Play, which Run calls.
        a.RandomSeed = 99;
        Assert.NotEqual(first, Run(a));
    }

    /// <summary>
    /// Pairs each shape with a test for start positions at radius 2, with a small margin for
    /// rounding. Cone and circle start on a flat disc at Z = 0, the hemisphere keeps to positive Z,
    /// and the edge runs along X from -2 to 2. The box takes no notice of the radius: it is one
    /// unit wide, so 0.5 each way.
    /// </summary>
    public static TheoryData<ParticleSystemShapeType, Func<Vector3, bool>> Shapes =>
        new()
        {
            { ParticleSystemShapeType.Sphere, p => p.Length() <= 2.0001f },
            { ParticleSystemShapeType.Hemisphere, p => p.Length() <= 2.0001f && p.Z >= -1e-4f },
            {
                ParticleSystemShapeType.Cone,
                p => MathF.Abs(p.Z) < 1e-4f && new Vector2(p.X, p.Y).Length() <= 2.0001f
            },
            {
                ParticleSystemShapeType.Circle,
                p => MathF.Abs(p.Z) < 1e-4f && new Vector2(p.X, p.Y).Length() <= 2.0001f
            },
            {
                ParticleSystemShapeType.Box,
                p =>
                    MathF.Abs(p.X) <= 0.5001f
                    && MathF.Abs(p.Y) <= 0.5001f
                    && MathF.Abs(p.Z) <= 0.5001f
            },
            {
                ParticleSystemShapeType.SingleSidedEdge,
                p => MathF.Abs(p.X) <= 2.0001f && MathF.Abs(p.Y) < 1e-4f && MathF.Abs(p.Z) < 1e-4f
            },
        };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Particles_start_on_their_shape(
        ParticleSystemShapeType type,
        Func<Vector3, bool> inside
    )
    {
        var ps = Make(setUp: p =>
        {
            p.Main.StartSpeed = 0f;
            p.Shape.ShapeType = type;
            p.Shape.Radius = 2f;
        });
        // Emit adds the particles at once and no frame follows, so the positions checked are the
        // start positions.
        ps.Emit(200);
        Assert.Equal(200, ps.ParticleCount);
        foreach (var particle in ps.Particles)
            Assert.True(inside(particle.Position), $"{type}: {particle.Position} is off the shape");
        // They do not all start in one place.
        Assert.True(
            Vector3.Distance(ps.Particles[0].Position, ps.Particles[1].Position) > 1e-3f,
            $"was {Vector3.Distance(ps.Particles[0].Position, ps.Particles[1].Position)}, expected > 1e-3f"
        );
    }

    [Fact]
    public void A_cone_sends_particles_out_within_its_angle()
    {
        var ps = Make(setUp: p =>
        {
            p.Shape.ShapeType = ParticleSystemShapeType.Cone;
            p.Shape.Angle = 30f;
        });
        ps.Emit(100);
        foreach (var particle in ps.Particles)
        {
            // Needs a start speed other than zero, which the default gives; normalizing a zero
            // vector yields NaN, and the comparison below would fail.
            var d = Vector3.Normalize(particle.Velocity);
            // The angle is measured from the Z axis to the side of the cone, so a unit direction
            // needs Z of at least cos 30° = 0.866, less the margin.
            Assert.True(d.Z >= MathF.Cos(30f * MathF.PI / 180f) - 1e-3f, $"{d} leaves the cone");
        }
    }

    [Fact]
    public void Over_life_modules_change_size_colour_and_motion()
    {
        var ps = Make(setUp: p =>
        {
            p.Main.StartLifetime = 2f;
            p.Main.StartSpeed = 0f;
            p.Main.StartColor = new Color(1f, 1f, 1f, 1f);
            // Without a shape the particle starts at the origin, so its later position is the
            // distance it has moved.
            p.Shape.Enabled = false;
            p.SizeOverLifetime.Enabled = true;
            p.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
            var fade = new Gradient();
            // Red stays constant while alpha falls from 1 to 0, so at half the life green is 0 and
            // alpha 0.5. The white start colour leaves these values as they are.
            fade.SetKeys([new(Color.Red, 0f), new(Color.Red, 1f)], [new(1f, 0f), new(0f, 1f)]);
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Color = new MinMaxGradient(fade);
            p.VelocityOverLifetime.Enabled = true;
            p.VelocityOverLifetime.X = 3f;
            p.Main.GravityModifier = 1f;
        });
        ps.Emit(1);
        RunFrames(30); // half the life
        var particle = ps.Particles[0];
        // Size and colour are worked out from the age passed in; the margin covers a small
        // difference in age from exactly half.
        Assert.Equal(0.5f, ps.CurrentSize(particle, particle.NormalizedAge), 0.05f);
        var c = ps.CurrentColor(particle, particle.NormalizedAge);
        Assert.Equal(0f, c.G, 0.01f);
        Assert.Equal(0.5f, c.A, 0.05f);
        Assert.Equal(3f, particle.Position.X, 0.15f);
        // Gravity pulls down about g t^2 / 2 in a second.
        Assert.Equal(-4.9f, particle.Position.Y, 0.4f);
    }

    [Fact]
    public void A_speed_limit_slows_particles_and_a_force_pushes_them()
    {
        var ps = Make(setUp: p =>
        {
            p.Main.StartSpeed = 10f;
            p.Shape.Enabled = false;
            p.LimitVelocityOverLifetime.Enabled = true;
            p.LimitVelocityOverLifetime.Limit = 2f;
            // A dampen of 1 removes the whole excess in a step, so speed drops from 10 to 2 within
            // two frames; a smaller value would approach the limit gradually.
            p.LimitVelocityOverLifetime.Dampen = 1f;
        });
        ps.Emit(1);
        RunFrames(2);
        Assert.Equal(2f, ps.Particles[0].Velocity.Length(), 0.01f);

        var pushed = Make(
            "Pushed",
            p =>
            {
                p.Main.StartSpeed = 0f;
                p.ForceOverLifetime.Enabled = true;
                p.ForceOverLifetime.Y = 6f;
            }
        );
        pushed.Emit(1);
        RunFrames(30);
        // The force acts as an acceleration: 6 for 1 s from rest gives 6. One frame more or less
        // changes it by 0.2.
        Assert.Equal(6f, pushed.Particles[0].Velocity.Y, 0.3f);
    }

    /// <summary>
    /// The tile is the whole part of life times 4: 0.3 gives 1.2, so tile 1, and 0.9 gives 3.6, so
    /// tile 3. Tiles run from the top row down while V is measured from the bottom, hence V = 0.5
    /// for the first two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f)] // first frame of a 2 x 2 sheet: top left
    [InlineData(0.3f, 0.5f, 0.5f)] // second: top right
    [InlineData(0.6f, 0f, 0f)] // third: bottom left
    [InlineData(0.9f, 0.5f, 0f)] // fourth: bottom right
    public void The_texture_sheet_steps_through_its_tiles_over_the_life(
        float life,
        float u,
        float v
    )
    {
        var ps = Make(setUp: p =>
        {
            p.TextureSheetAnimation.Enabled = true;
            p.TextureSheetAnimation.NumTilesX = 2;
            p.TextureSheetAnimation.NumTilesY = 2;
        });
        // Built by hand with a lifetime of 1, so age and normalized age are the same number.
        var particle = new Particle { Lifetime = 1f, Age = life };
        Assert.Equal(new Vector4(u, v, 0.5f, 0.5f), ps.FrameRect(particle, life));
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_ones_stay()
    {
        var local = Make("Local", p => p.Main.StartSpeed = 0f);
        var world = Make(
            "World",
            p =>
            {
                p.Main.StartSpeed = 0f;
                p.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            }
        );
        local.Shape.Enabled = world.Shape.Enabled = false;
        local.Emit(1);
        world.Emit(1);
        // Both objects move after emission. The local particle is carried along by the draw
        // matrix; the world one already holds a world position, which the object's move must not
        // touch.
        local.Transform.Position = new Vector3(5f, 0f, 0f);
        world.Transform.Position = new Vector3(5f, 0f, 0f);
        RunFrames(1);
        Assert.Equal(
            5f,
            Vector3.Transform(local.Particles[0].Position, local.DrawMatrix()).X,
            1e-4f
        );
        Assert.Equal(
            0f,
            Vector3.Transform(world.Particles[0].Position, world.DrawMatrix()).X,
            1e-4f
        );
    }

    [Fact]
    public void A_death_sub_emitter_bursts_where_each_particle_dies()
    {
        // The sparks are made first because the rocket's set-up refers to them. Their own rate is
        // zero, so any spark counted comes from the rocket.
        var sparks = Make(
            "Sparks",
            p =>
            {
                p.Main.StartSpeed = 0f;
                p.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
                p.Shape.Enabled = false;
            }
        );
        var rocket = Make(
            "Rocket",
            p =>
            {
                p.Main.StartLifetime = 0.5f;
                p.Main.StartSpeed = 4f;
                p.Shape.Enabled = false;
                p.SubEmitters.Enabled = true;
                p.SubEmitters.AddSubEmitter(sparks, ParticleSystemSubEmitterType.Death, 12);
            }
        );
        rocket.Emit(1);
        // 0.33 s, with the rocket still alive; the next ten frames pass its death at 0.5 s.
        RunFrames(10);
        Assert.Equal(0, sparks.ParticleCount);
        RunFrames(10);
        Assert.Equal(0, rocket.ParticleCount);
        Assert.Equal(12, sparks.ParticleCount);
        // 4 m/s for 0.5 s carries the rocket 2 m along Z, the direction used without a shape.
        // Sparks have no speed and stay there; 0.2 allows for the 0.13 m covered in one frame.
        Assert.Equal(2f, sparks.Particles[0].Position.Z, 0.2f);
    }

    [Fact]
    public void Lights_go_on_a_share_of_the_particles_up_to_the_cap()
    {
        var ps = Make(setUp: p =>
        {
            p.Lights.Enabled = true;
            p.Lights.Ratio = 0.5f;
            p.Lights.MaxLights = 1000;
        });
        ps.Emit(400);
        // Larger than the 400 particles, so neither the buffer nor the first MaxLights limits the
        // result, only the ratio: about 200.
        Span<ParticleLight> lights = new ParticleLight[1000];
        int n = ParticleSystem.CollectLights(lights);
        Assert.InRange(n, 150, 250);
        // No frame runs between these calls, so the module's settings are read at each collection.
        ps.Lights.MaxLights = 8;
        Assert.Equal(8, ParticleSystem.CollectLights(lights));
        ps.Lights.Enabled = false;
        Assert.Equal(0, ParticleSystem.CollectLights(lights));
    }

    [Fact]
    public void An_instance_of_a_template_changes_apart_from_the_template_and_from_other_instances()
    {
        var template = new Template(
            Make(setUp: p => p.Emission.SetBursts([new ParticleSystemBurst(0f, 10)])).SceneObject
        );
        var a = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;

        // The changed burst has to be written back with SetBurst. Were the burst list or a module
        // shared between copies, the other instance or the template would show 40, 3 or 7 below.
        var burst = a.Emission.GetBurst(0);
        burst.MaxCount = 40;
        a.Emission.SetBurst(0, burst);
        a.Main.StartSize = 3f;
        a.Shape.Radius = 7f;

        Assert.Equal(10, b.Emission.GetBurst(0).MaxCount);
        Assert.Equal(1f, b.Main.StartSize.Constant);
        Assert.Equal(1f, b.Shape.Radius);
        Assert.Equal(
            10,
            template.Root.GetComponent<ParticleSystem>()!.Emission.GetBurst(0).MaxCount
        );
    }

    [Fact]
    public void Systems_below_an_object_come_in_depth_first_order_and_play_together()
    {
        var root = Make("Root");
        var first = Make("First");
        var inner = Make("Inner");
        var second = Make("Second");
        // The tree is Root over First and Second, with Inner under First. Breadth-first order
        // would put Second before Inner.
        first.Transform.SetParent(root.Transform, false);
        inner.Transform.SetParent(first.Transform, false);
        second.Transform.SetParent(root.Transform, false);
        var found = new List<ParticleSystem>();
        root.SceneObject.GetComponentsInChildren(found);
        Assert.Equal(["Root", "First", "Inner", "Second"], found.ConvertAll(p => p.Name));

        // Called on the root alone, Stop and Play must reach the systems below it too.
        root.Stop(clear: true);
        Assert.True(
            found.TrueForAll(p => !p.IsEmitting),
            $"emitting: {found.Count(p => p.IsEmitting)} of {found.Count}"
        );
        root.Play();
        Assert.True(
            found.TrueForAll(p => p.IsEmitting),
            $"emitting: {found.Count(p => p.IsEmitting)} of {found.Count}"
        );
    }

    [Fact]
    public void A_trail_lays_a_point_each_min_distance_and_drops_it_after_its_time()
    {
        var so = new SceneObject("Torch");
        var trail = so.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.25f;
        // 0.1 m a frame: a point every third frame.
        for (int i = 0; i < 9; i++)
        {
            so.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            Engine.Frame(1.0 / 30.0);
        }
        // Points lie at 0, 0.3 and 0.6 m; the last position, 0.8, is only 0.2 from the third. The
        // nine frames take 0.3 s, less than the trail's time, so none has dropped yet.
        Assert.Equal(3, trail.PositionCount);
        // Standing still, the points fade out after half a second; at most the one where it stands is left.
        RunFrames(20);
        Assert.InRange(trail.PositionCount, 0, 1);

        // Switched off before the jump, since a 5 m move would otherwise lay a new point. The 0.67
        // s that follow outlast what is left.
        trail.Emitting = false;
        so.Transform.Position = new Vector3(5f, 0f, 0f);
        RunFrames(20);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_line_keeps_its_points_and_refuses_one_it_does_not_have()
    {
        var line = new SceneObject("Beam").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, VxMath.WorldUp, Vector3.One]);
        Assert.Equal(3, line.PositionCount);
        line.SetPosition(2, new Vector3(2f, 0f, 0f));
        Assert.Equal(new Vector3(2f, 0f, 0f), line.GetPosition(2));
        // An index equal to the count is refused; setting a position does not lengthen the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
        line.PositionCount = 1;
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(1));
    }
}
