using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>Particles born, moved and aged on the GPU by four blits a step, read back only by the test.</summary>
public sealed class SimulationTests : ParticleTest
{
    [Fact]
    public void A_playing_system_steps_in_four_blits_and_its_particles_leave_the_cone()
    {
        var system = AddSystem(s =>
        {
            s.emissionRate = new FloatCurveBundle(600f, 600f);
            s.startSpeed = new FloatCurveBundle(2f, 2f);
        });
        Step(1);
        long before = RenderTexture.BlitCount;

        Step(10);

        Assert.Equal(40, RenderTexture.BlitCount - before);
        Assert.InRange(Alive(system), 150, 256);
        var positions = Positions(system);
        // The cone opens along +z from its base of radius 1: every particle is ahead of the base, inside 25 degrees.
        Assert.All(positions, p => Assert.True(p.Z > -0.01f && p.Z < 5f, $"{p}"));
        Assert.Contains(positions, p => p.Z > 0.3f);
        Assert.Empty(Errors);
    }
}
