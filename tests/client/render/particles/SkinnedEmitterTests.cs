using System.Numerics;
using VxEngine;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>A skinned mesh drawn into a position texture each step, and particles born on its bent surface.</summary>
public sealed class SkinnedEmitterTests : ParticleTest
{
    static (SkinnedMeshRenderer Renderer, Transform Upper) AddSkinnedCube()
    {
        var mesh = EngineObject.Instantiate(Mesh.Cube);
        var weights = new BoneWeight4[mesh.Positions.Length];
        for (int i = 0; i < weights.Length; i++)
            weights[i] =
                mesh.Positions[i].Y > 0f
                    ? new BoneWeight4 { Bone0 = 1, Weight0 = 1f }
                    : new BoneWeight4 { Bone0 = 0, Weight0 = 1f };
        mesh.BoneWeights = weights;
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        var so = new SceneObject("Body");
        var lower = new SceneObject("lower").Transform;
        var upper = new SceneObject("upper").Transform;
        lower.SetParent(so.Transform, false);
        upper.SetParent(lower, false);
        var renderer = so.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [lower, upper];
        renderer.Material = new Material(Shader.Lit);
        renderer.LocalBounds = new Bounds(Vector3.Zero, new Vector3(8f));
        return (renderer, upper);
    }

    [Fact]
    public void Particles_are_born_on_the_skinned_surface_as_its_bones_bend_it()
    {
        var (body, upper) = AddSkinnedCube();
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
        Assert.True(still.Count > 50);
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
