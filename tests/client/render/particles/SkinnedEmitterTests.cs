using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.PostProcessing;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>A skinned mesh drawn into a position texture each step, and particles born on its bent surface.</summary>
public sealed class SkinnedEmitterTests : ParticleTest
{
    [Fact]
    public void Particles_are_born_on_the_skinned_surface_as_its_bones_bend_it()
    {
        var (body, upper) = SkinnedCube.Add("Body");
        var s = AddSkinnedSystem(body);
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

    [Fact]
    public void A_skinned_emitter_destroyed_takes_its_position_texture_and_camera_with_it()
    {
        var (body, _) = SkinnedCube.Add("Body");
        var s = AddSkinnedSystem(body);
        Step(2);
        var positions = s.skinnedMeshEmitterPositionTexture;
        var camera = s.skinnedMeshEmitterCam;
        Assert.True(EngineObject.IsAlive(positions));

        EngineObject.Destroy(s.SceneObject);
        Step(1);

        Assert.False(EngineObject.IsAlive(positions));
        Assert.False(EngineObject.IsAlive(camera));
    }

    // The position texture holds positions, not a picture: the screen's tint, bloom and grading must not reach it.
    [Fact]
    public void The_screen_s_effects_leave_the_skinned_surface_s_positions_as_they_are()
    {
        var profile = new PostProcessProfile { Name = "look" };
        var tint = profile.AddSettings<ColorTint>();
        tint.color.Override(new Color(1f, 0f, 0f));
        tint.amount.Override(0.8f);
        var grading = profile.AddSettings<ColorGrading>();
        grading.postExposure.Override(2f);
        var bloom = profile.AddSettings<Bloom>();
        bloom.intensity.Override(4f);
        bloom.threshold.Override(0.1f);
        var volume = new SceneObject("Look").AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        volume.sharedProfile = profile;
        var (body, _) = SkinnedCube.Add("Body");
        var s = AddSkinnedSystem(body);

        Step(6);

        var born = Positions(s);
        Assert.True(born.Count > 50, $"was {born.Count}, expected > 50");
        Assert.All(
            born,
            p =>
                Assert.True(
                    MathF.Abs(p.X) < 0.55f && MathF.Abs(p.Y) < 0.55f && MathF.Abs(p.Z) < 0.55f,
                    $"{p} is off the cube"
                )
        );
        Assert.Empty(Errors);
    }

    // The sample's hero carries its eyes as a small skinned mesh of their own, made before its body: a glow meant
    // to rise from the body streamed from the eyes alone.
    [Fact]
    public void A_character_emits_from_its_body_not_from_the_small_mesh_that_comes_first()
    {
        var hero = new SceneObject("hero");
        var (eyes, _) = SkinnedCube.Add("Eyes");
        var (body, _) = SkinnedCube.Add("Body");
        // More vertices than the eyes' cube.
        var sphere = EngineObject.Instantiate(Mesh.Sphere);
        sphere.BoneWeights = new BoneWeight4[sphere.Positions.Length];
        sphere.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        body.SharedMesh = sphere;
        eyes.SceneObject.Transform.SetParent(hero.Transform, false);
        body.SceneObject.Transform.SetParent(hero.Transform, false);

        Assert.Equal("Body", GpuParticleEffects.BodyOf(hero)?.SceneObject.Name);
        Assert.Null(GpuParticleEffects.BodyOf(new SceneObject("bare")));
    }

    // Still particles, many and short-lived, born on the surface of the skinned mesh.
    static GPUParticleSystem AddSkinnedSystem(SkinnedMeshRenderer body) =>
        AddSystem(p =>
        {
            p.emitterShape = GPUParticleSystem.EmitterShape.SkinnedMeshRenderer;
            p.skinnedMeshEmitter = body;
            p.skinnedMeshEmitterResolution = 32;
            p.startSpeed = new FloatCurveBundle(0f, 0f);
            p.emissionRate = new FloatCurveBundle(3000f, 3000f);
            p.startLifetime = new FloatCurveBundle(0.2f, 0.2f);
        });
}
