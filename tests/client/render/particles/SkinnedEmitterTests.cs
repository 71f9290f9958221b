using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>A skinned mesh drawn into a position texture each step, and particles born on its bent surface.</summary>
public sealed class SkinnedEmitterTests : ParticleTest
{
    [Fact]
    public void Particles_are_born_on_the_skinned_surface_as_its_bones_bend_it()
    {
        var (body, upper) = SkinnedCube.Add("Body");
        var s = AddSystem(p =>
        {
            p.emitterShape = GPUParticleSystem.EmitterShape.SkinnedMeshRenderer;
            p.skinnedMeshEmitter = body;
            p.skinnedMeshEmitterResolution = 32;
            p.startSpeed = new FloatCurveBundle(0f, 0f);
            p.emissionRate = new FloatCurveBundle(3000f, 3000f);
            p.startLifetime = new FloatCurveBundle(0.2f, 0.2f);
        });
        Step(4);
        var still = Positions(s);
        Assert.True(still.Count > 50, $"was {still.Count}, expected > 50");
        Assert.All(still, p => Assert.True(p.Y is > -0.55f and < 0.55f, $"{p} is off the cube"));

        // The top half rises by 2 m: particles born from now on sit on the stretched surface.
        upper.LocalPosition = new Vector3(0f, 2f, 0f);
        Step(12);

        var bent = Positions(s);
        Assert.Contains(bent, p => p.Y > 1.5f);
        Assert.All(
            bent,
            p => Assert.True(p.Y is > -0.55f and < 2.55f, $"{p} is off the bent cube")
        );
        Assert.Equal("SME", s.sme!.Name);
        Assert.Equal("SME Positions", s.skinnedMeshEmitterPositionTexture!.Name);
        Assert.Empty(Errors);
    }
}
