using VxEngine;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>A mesh emitter and a mesh target, baked into point textures the system owns.</summary>
public sealed class MeshEmitterTests : ParticleTest
{
    [Fact]
    public void A_system_destroyed_takes_its_baked_emitter_and_target_textures_with_it()
    {
        var emitter = Renderer("Emitter", Mesh.CreateCube());
        var target = Renderer("Target", Mesh.CreateSphere(1f, 8, 6));
        // The first system loads what every system shares (materials, their shaders and textures), which stays.
        EngineObject.Destroy(AddMeshSystem(emitter, target).SceneObject);
        Step(1);
        // What earlier tests dropped without destroying goes now, not while this one counts.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Step(1);
        int before = GLObjects.Live(GLObjectKind.Texture);

        var s = AddMeshSystem(emitter, target);
        Step(2);
        // Its buffers, colour texture and the three baked textures: the emitter's points and normals, the target's points.
        Assert.InRange(GLObjects.Live(GLObjectKind.Texture), before + 3, int.MaxValue);
        EngineObject.Destroy(s.SceneObject);
        Step(1);

        Assert.Equal(before, GLObjects.Live(GLObjectKind.Texture));
        // The meshes it baked from belong to whoever gave them.
        Assert.True(EngineObject.IsAlive(emitter.Mesh));
        Assert.True(EngineObject.IsAlive(target.Mesh));
        Assert.Empty(Errors);
    }

    static MeshRenderer Renderer(string name, Mesh mesh)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        return renderer;
    }

    // A mesh renderer's emitter with a target of its own: both the emitter's and the target's points are baked.
    static GPUParticleSystem AddMeshSystem(MeshRenderer emitter, MeshRenderer target) =>
        AddSystem(p =>
        {
            p.emitterShape = GPUParticleSystem.EmitterShape.MeshFilter;
            p.meshFilterEmitter = emitter;
            p.useMeshTarget = true;
            p.useMeshFilter = true;
            p.targetIsSameMeshAsEmitter = false;
            p.meshFilterTarget = target;
        });
}
