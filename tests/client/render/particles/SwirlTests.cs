using System.Numerics;
using VxEngine;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>The circular force: particles swing round an axis through its centre and stay near it.</summary>
public sealed class SwirlTests : ParticleTest
{
    static readonly Vector3 s_Emitter = new(-4.5f, 0.6f, 1.5f);

    // Born at rest on a ring of 1 m round an emitter away from the origin, swung at 2 rad/s about +y.
    static GPUParticleSystem Ring(GPUParticleSystem.ParticleType type) =>
        AddSystem(
            p =>
            {
                p.particleType = type;
                p.emitterShape = GPUParticleSystem.EmitterShape.Circle;
                p.emitFromShell = true;
                p.param1 = 1f;
                p.startSpeed = new FloatCurveBundle(0f, 0f);
                p.startLifetime = new FloatCurveBundle(6f, 6f);
                // Slow enough that no trail row is born again within the test.
                p.emissionRate = new FloatCurveBundle(4f, 4f);
                p.useCircularForce = true;
                p.circularForce = new Vector3CurveBundle { value1 = new Vector3(0f, 2f, 0f) };
            },
            s_Emitter
        );

    [Theory]
    [InlineData(GPUParticleSystem.ParticleType.Billboard)]
    [InlineData(GPUParticleSystem.ParticleType.Trails)]
    public void Swung_particles_circle_the_emitter_at_the_distance_they_were_born(
        GPUParticleSystem.ParticleType type
    )
    {
        var system = Ring(type);
        Step(30);
        float before = Angle(First(system));
        Step(30);
        // In a second the first one born has gone a good way round, from +x towards -z as the +y axis says.
        float turned = MathF.IEEERemainder(before - Angle(First(system)), MathF.Tau);
        Assert.InRange(turned, 1f, 3f);
        Step(30);

        var now = Positions(system);
        Assert.True(now.Count > 8, $"{now.Count} particles alive");
        // A push along the circle alone would wind up: in 3 s the ring grows several times over, and trails
        // stretch into long straight streaks behind heads that fly ever faster.
        Assert.All(
            now,
            p =>
            {
                var arm = p - s_Emitter;
                float distance = new Vector2(arm.X, arm.Z).Length();
                Assert.InRange(distance, 0.7f, 1.4f);
                Assert.InRange(arm.Y, -0.05f, 0.05f);
            }
        );
        Assert.Empty(Errors);
    }

    // The first particle's (or trail head's) world position.
    static Vector3 First(GPUParticleSystem system)
    {
        var pos = Read(system.particleData!.positionBuffer_1);
        return new Vector3(pos[0], pos[1], pos[2]) + system.nextPosOffset;
    }

    // The angle round +y from +x, counting from +x towards +z.
    static float Angle(Vector3 p) => MathF.Atan2(p.Z - s_Emitter.Z, p.X - s_Emitter.X);

    [Fact]
    public void The_centre_made_for_the_force_stands_at_the_emitter()
    {
        var system = Ring(GPUParticleSystem.ParticleType.Billboard);
        Step(1);

        Assert.True(Approx(system.circularForceCenter!.Position, s_Emitter));
    }

    static bool Approx(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
}
