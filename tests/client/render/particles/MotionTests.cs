/*
 * Runs particle systems on the offscreen engine and checks where their particles end up, in two
 * ways. Some tests advance frames with Step and read live positions back from the state textures
 * through Positions; the others call Draw and compare brightness between frames, halves or single
 * pixels. The setup delegates, with Fountain and Falling as the shared ones, run inside AddSystem
 * while the holder is still inactive, so the settings are in place before the system is enabled.
 * Birth counts rest on the fixed step of 1/30 s and on a 16 x 16 state buffer of 256 texels.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>Where particles go: far from the origin, with a moving emitter, onto planes and onto what a camera sees.</summary>
public sealed class MotionTests : ParticleTest
{
    // Points leaving straight up at 2 m/s; one each frame.
    static Action<GPUParticleSystem> Fountain(float speed = 2f) =>
        p =>
        {
            p.emitterShape = GPUParticleSystem.EmitterShape.Cone;
            // With both cone parameters at 0 the particles leave one spot in single file along +Z,
            // so distance along Z tells their age and X stays at the emitter's.
            p.param1 = 0f;
            p.param2 = 0f;
            p.emissionRate = new FloatCurveBundle(30f, 30f);
            p.startSpeed = new FloatCurveBundle(speed, speed);
            // Ten seconds are 300 steps, far more than the tests here run, so no particle dies and
            // the counts depend on births alone.
            p.startLifetime = new FloatCurveBundle(10f, 10f);
        };

    /// <summary>
    /// Positions come back in buffer order. Taking the emitter away and sorting by Z, the axis of
    /// travel, makes index i the same birth in two systems that emit at the same pace.
    /// </summary>
    static List<Vector3> Relative(GPUParticleSystem s)
    {
        var list = Positions(s);
        for (int i = 0; i < list.Count; i++)
            list[i] -= s.Transform.Position;
        list.Sort((a, b) => a.Z.CompareTo(b.Z));
        return list;
    }

    [Fact]
    public void A_system_2_km_from_the_origin_steps_as_finely_as_one_at_the_origin()
    {
        var near = AddSystem(Fountain());
        var far = AddSystem(Fountain(), new Vector3(2000f, 30f, -2000f));

        // 40 steps bear about 40 particles: enough for the check on more than 30, and well short
        // of the 256 texels.
        Step(40);

        var a = Relative(near);
        var b = Relative(far);
        // Equal counts are checked first because the loop below indexes both lists by the length
        // of a.
        Assert.Equal(a.Count, b.Count);
        Assert.True(a.Count > 30, $"was {a.Count}, expected > 30");
        for (int i = 0; i < a.Count; i++)
            Assert.True(
                Vector3.Distance(a[i], b[i]) < 0.01f,
                $"particle {i}: {a[i]} near the origin, {b[i]} 2 km out"
            );
        // Consecutive particles are one frame's travel apart: 2 m/s / 30, far finer than half floats at 2 km.
        Assert.InRange(b[^1].Z - b[^2].Z, 0.06f, 0.074f);
    }

    /// <summary>
    /// At speed 0 a particle's position is its birthplace. The world system must therefore show
    /// both places, x = 0 from the five steps before the move and x = 3 from the one after, while
    /// the local one reads near 0 throughout because its state is kept in the emitter's own frame.
    /// </summary>
    [Fact]
    public void World_particles_stay_where_they_were_born_when_the_emitter_moves_and_local_ones_go_with_it()
    {
        var world = AddSystem(Fountain(0f));
        var local = AddSystem(p =>
        {
            // Fountain returns a delegate, so it is called on this same system to reuse its
            // settings before the space is changed.
            Fountain(0f)(p);
            p.simulationSpace = GPUParticleSystem.GPUSimulationSpace.Local;
        });
        Step(5);
        world.Transform.Position = new Vector3(3f, 0f, 0f);
        local.Transform.Position = new Vector3(3f, 0f, 0f);
        // One step is enough: at 30 births a second it bears the one particle expected beyond x =
        // 2.99.
        Step(1);

        // Born at the origin before the move (a start at exactly the origin once carried them along).
        Assert.Contains(Positions(world), p => p.X < 0.01f);
        Assert.Contains(Positions(world), p => p.X > 2.99f);
        Assert.All(
            Positions(local),
            p =>
                Assert.True(
                    MathF.Abs(p.X) < 0.01f,
                    $"local positions are the emitter's own: {MathF.Abs(p.X)}"
                )
        );
        // The parent of the drawn mesh carries the difference. Under the emitter, unchanged local
        // positions are drawn at the new place; a parent on the world mesh would add the move to
        // positions that are already in the world.
        Assert.Same(local.Transform, local.particleMeshes![0].Transform.Parent);
        Assert.Null(world.particleMeshes![0].Transform.Parent);
    }

    /// <summary>
    /// Two births a step from a point 2 m up. The optional delegate runs last, so a test can add a
    /// collision or replace a value set here, as the depth test does with the start speed.
    /// </summary>
    static GPUParticleSystem Falling(Action<GPUParticleSystem>? more = null) =>
        AddSystem(
            p =>
            {
                p.emitterShape = GPUParticleSystem.EmitterShape.Point;
                p.emissionRate = new FloatCurveBundle(60f, 60f);
                p.startSpeed = new FloatCurveBundle(1f, 1f);
                p.startLifetime = new FloatCurveBundle(4f, 4f);
                p.gravity = new SingleFloatCurveBundle(1f);
                more?.Invoke(p);
            },
            new Vector3(0f, 2f, 0f)
        );

    /// <summary>
    /// The two systems differ in their collision settings alone: the free one proves that the fall
    /// is long enough to pass the plane, the other that the plane stops it. 75 steps are 2.5 s,
    /// within the 4 s lifetime, and bear about 150 particles.
    /// </summary>
    [Fact]
    public void Particles_bounce_on_a_plane_and_fall_through_without_one()
    {
        var ground = new SceneObject("Ground");
        var free = Falling();
        var bounced = Falling(p =>
        {
            p.collisionType = GPUParticleSystem.CollisionType.Planes;
            // The plane is handed over as a transform, so the ground needs no mesh. It stays where
            // it was created, and the height check below takes that as y = 0.
            p.planes[0] = ground.Transform;
            p.collisionDamping[0] = 0.3f;
        });

        Step(75);

        Assert.Contains(Positions(free), p => p.Y < -2f);
        var kept = Positions(bounced);
        // The count goes first because Assert.All passes on an empty list.
        Assert.True(kept.Count > 50, $"was {kept.Count}, expected > 50");
        Assert.All(kept, p => Assert.True(p.Y > -0.3f, $"{p} went through the plane"));
        Assert.True(bounced.particleData!.calculateVelocity.IsKeywordEnabled("PLANES"));
    }

    [Fact]
    public void Particles_bounce_on_what_the_collision_camera_sees()
    {
        // Here the floor needs a mesh and a material, unlike the bare transform of the plane test:
        // the collision works from what the camera renders, so the surface must be drawn and in
        // view.
        var floor = new SceneObject("Floor");
        var r = floor.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreatePlane(40f, 2);
        r.Material = new Material(Shader.Lit);
        Camera.Transform.Position = new Vector3(0f, 6f, -6f);
        Camera.Transform.LookAt(Vector3.Zero, VxMath.WorldUp);
        // Falls through the same drawn floor, which shows that the floor alone stops nothing
        // without the collision settings.
        var free = Falling();
        var bounced = Falling(p =>
        {
            p.collisionType = GPUParticleSystem.CollisionType.Depth;
            p.collisionCamera = Camera;
            p.depthCollisionDistance = 0.5f;
            p.startSpeed = new FloatCurveBundle(0.3f, 0.3f);
        });

        Step(75);

        Assert.Contains(Positions(free), p => p.Y < -2f);
        var kept = Positions(bounced);
        Assert.True(kept.Count > 50, $"was {kept.Count}, expected > 50");
        Assert.All(kept, p => Assert.True(p.Y > -0.6f, $"{p} went through the floor"));
    }

    /// <summary>
    /// At 3000 births a second one step bears 100 particles. The first picture shows the empty
    /// state from before that step, the second shows those 100.
    /// </summary>
    [Fact]
    public void Particles_are_drawn_from_the_state_before_the_frames_step_and_stop_clears_them_from_the_picture()
    {
        // The picture without the effect: what the particles add is measured against it.
        float none = Light(Draw());
        var s = AddSystem(p =>
        {
            p.particleType = GPUParticleSystem.ParticleType.Billboard;
            p.emitterShape = GPUParticleSystem.EmitterShape.Sphere;
            p.param1 = 1.5f;
            p.startSpeed = new FloatCurveBundle(0f, 0f);
            p.startSize = new FloatCurveBundle(0.6f, 0.6f);
            p.emissionRate = new FloatCurveBundle(3000f, 3000f);
        });
        var first = Draw();
        Assert.True(
            Light(first) - none < 1f,
            "the first frame draws the state from before its step: nothing"
        );
        var second = Draw();
        Assert.True(Light(second) - none > 50f, $"light {Light(second)} over {none}");

        // The very next picture must be back at the bare level; ending the emission while live
        // particles fade out would not pass.
        s.Stop();
        float gained = Light(Draw()) - none;
        Assert.True(gained < 1f, $"was {gained}, expected < 1f");
    }

    [Theory]
    [InlineData(GPUParticleSystem.ParticleDrawMode.MeshRenderer)]
    [InlineData(GPUParticleSystem.ParticleDrawMode.GPUInstance)]
    public void A_local_effect_draws_where_its_emitter_is(GPUParticleSystem.ParticleDrawMode mode)
    {
        // The picture without the effect: what the particles add to each half is measured against it.
        var (leftNone, rightNone) = Halves(Draw());
        var s = AddSystem(p =>
        {
            p.particleType = GPUParticleSystem.ParticleType.Billboard;
            p.drawMode = mode;
            p.simulationSpace = GPUParticleSystem.GPUSimulationSpace.Local;
            p.emitterShape = GPUParticleSystem.EmitterShape.Sphere;
            p.param1 = 0.5f;
            p.startSpeed = new FloatCurveBundle(0f, 0f);
            p.startSize = new FloatCurveBundle(0.4f, 0.4f);
            p.emissionRate = new FloatCurveBundle(3000f, 3000f);
        });
        // Moved after the system was enabled at the origin. An effect still drawn at the origin
        // would straddle the middle of the picture and light the right half too.
        s.Transform.Position = new Vector3(-3f, 0f, 0f);
        // This picture is thrown away: it shows the state before the first step, which holds no
        // particles.
        Draw();
        var (left, right) = Halves(Draw());
        left -= leftNone;
        right -= rightNone;
        Assert.True(left > 20f && right < 1f, $"{mode}: left {left}, right {right}");
    }

    /// <summary>
    /// Columns 0 to 47 count as left and 48 to 95 as right. The sums include the background, so
    /// callers subtract those of a picture without the effect.
    /// </summary>
    static (float Left, float Right) Halves(FrameImage frame)
    {
        float left = 0f,
            right = 0f;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            if (x < Width / 2)
                left += Brightness(frame.GetPixel(x, y));
            else
                right += Brightness(frame.GetPixel(x, y));
        return (left, right);
    }

    /// <summary>
    /// The row with casting off is the control: it shows that the dark spot comes from the shadow
    /// and not from the cubes hiding the ground.
    /// </summary>
    [Theory]
    [InlineData(GPUParticleSystem.ParticleDrawMode.GPUInstance, ShadowCastingMode.On, true)]
    [InlineData(GPUParticleSystem.ParticleDrawMode.GPUInstance, ShadowCastingMode.Off, false)]
    [InlineData(GPUParticleSystem.ParticleDrawMode.MeshRenderer, ShadowCastingMode.On, true)]
    public void Mesh_particles_that_cast_shadows_darken_the_ground_away_from_the_sun(
        GPUParticleSystem.ParticleDrawMode mode,
        ShadowCastingMode cast,
        bool shaded
    )
    {
        RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        Camera.Transform.Position = new Vector3(0f, 9f, -5f);
        Camera.Transform.LookAt(new Vector3(0f, -2f, 0f), VxMath.WorldUp);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(45f, 90f, 0f); // down and towards +x
        sun.AddComponent<Light>().Shadows = LightShadows.Hard;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -2f, 0f);
        ground.Transform.LocalScale = new Vector3(3f);
        var floor = ground.AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Plane;
        floor.Material = new Material(Shader.Lit) { Color = Color.White };
        AddSystem(
            p =>
            {
                p.particleType = GPUParticleSystem.ParticleType.Mesh;
                p.drawMode = mode;
                p.meshParticle = Mesh.Cube;
                p.castShadows = cast;
                p.simulationSpace = GPUParticleSystem.GPUSimulationSpace.Local;
                p.emitterShape = GPUParticleSystem.EmitterShape.Sphere;
                p.param1 = 0.6f;
                p.startSpeed = new FloatCurveBundle(0f, 0f);
                p.startSize = new FloatCurveBundle(0.5f, 0.5f);
                p.startLifetime = new FloatCurveBundle(100f, 100f);
                p.emissionRate = new FloatCurveBundle(3000f, 3000f);
            },
            new Vector3(0f, 0f, 0f)
        );
        // About 100 births a step fill the 256 texels in the third step, and a lifetime of 100 s
        // at speed 0 keeps the cluster whole and in place for the picture that is measured.
        for (int i = 0; i < 4; i++)
            Draw();
        var frame = Draw();

        // The sun falls at 45 degrees towards +x, so a cluster at the origin throws its shadow 2 m
        // across on ground 2 m below, at x = 2. The open spot lies on the other side, out of its
        // reach.
        var under = Camera.WorldToScreenPoint(new Vector3(2f, -2f, 0f));
        var open = Camera.WorldToScreenPoint(new Vector3(-2.5f, -2f, 0f));
        float dark = Brightness(frame.GetPixel((int)under.X, (int)under.Y));
        float lit = Brightness(frame.GetPixel((int)open.X, (int)open.Y));
        // The two limits leave a gap: a ratio of 0.8 fails with casting on and with it off, so a
        // faint shadow cannot pass as either.
        Assert.True(
            shaded ? dark < lit * 0.7f : dark > lit * 0.9f,
            $"{mode} {cast}: ground under the shadow {dark:F3}, in the open {lit:F3}"
        );
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(
        GPUParticleSystem.ParticleType.Point,
        GPUParticleSystem.ParticleDrawMode.MeshRenderer
    )]
    [InlineData(
        GPUParticleSystem.ParticleType.Triangle,
        GPUParticleSystem.ParticleDrawMode.GPUInstance
    )]
    [InlineData(
        GPUParticleSystem.ParticleType.HorizontalBillboard,
        GPUParticleSystem.ParticleDrawMode.MeshRenderer
    )]
    [InlineData(
        GPUParticleSystem.ParticleType.VerticalBillboard,
        GPUParticleSystem.ParticleDrawMode.GPUInstance
    )]
    [InlineData(
        GPUParticleSystem.ParticleType.StretchedTail,
        GPUParticleSystem.ParticleDrawMode.MeshRenderer
    )]
    [InlineData(
        GPUParticleSystem.ParticleType.StretchedBillboard,
        GPUParticleSystem.ParticleDrawMode.MeshRenderer
    )]
    [InlineData(
        GPUParticleSystem.ParticleType.Mesh,
        GPUParticleSystem.ParticleDrawMode.GPUInstance
    )]
    [InlineData(
        GPUParticleSystem.ParticleType.Trails,
        GPUParticleSystem.ParticleDrawMode.GPUInstance
    )]
    [InlineData(
        GPUParticleSystem.ParticleType.Trails,
        GPUParticleSystem.ParticleDrawMode.MeshRenderer
    )]
    [InlineData(
        GPUParticleSystem.ParticleType.Billboard,
        GPUParticleSystem.ParticleDrawMode.GPUInstance
    )]
    public void Every_type_in_both_draw_modes_reaches_the_picture(
        GPUParticleSystem.ParticleType type,
        GPUParticleSystem.ParticleDrawMode mode
    )
    {
        Camera.Transform.Position = new Vector3(0f, 4f, -8f);
        Camera.Transform.LookAt(Vector3.Zero, VxMath.WorldUp);
        AddSystem(p =>
        {
            p.particleType = type;
            p.drawMode = mode;
            p.meshParticle = Mesh.Cube;
            p.emitterShape = GPUParticleSystem.EmitterShape.Sphere;
            p.param1 = 2f;
            p.startSpeed = new FloatCurveBundle(1f, 1f);
            p.startSize = new FloatCurveBundle(0.5f, 0.5f);
            // A trail is a row of the buffer: few are born, so that each lives long enough to stretch out.
            float rate = type == GPUParticleSystem.ParticleType.Trails ? 8f : 2000f;
            // At 2000 a second some 67 births a step would run through the 16 rows at once. At 8 a
            // second about two or three trails are born in the ten steps, and they keep their
            // rows.
            p.emissionRate = new FloatCurveBundle(rate, rate);
        });
        for (int i = 0; i < 10; i++)
            Draw();

        // No bare picture is needed for comparison: the scene holds nothing else and the camera
        // clears to black.
        Assert.True(Light(Draw()) > 5f, $"{type} in {mode} drew nothing");
        Assert.Empty(Errors);
    }
}
