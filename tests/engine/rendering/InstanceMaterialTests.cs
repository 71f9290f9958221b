using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>A renderer's own copies of shared materials: made on first request, drawn, destroyed with it.</summary>
public sealed class InstanceMaterialTests : RenderTest
{
    [Fact]
    public void An_instance_copy_changes_one_renderer_and_dies_with_it()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
        var shared = new Material(Shader.Lit, "Paint") { Color = Color.White };
        var left = AddMesh("Left", Mesh.Cube, Color.White, new Vector3(-1.5f, 0f, 0f));
        var right = AddMesh("Right", Mesh.Cube, Color.White, new Vector3(1.5f, 0f, 0f));
        left.Material = right.Material = shared;

        var copies = left.InstanceMaterials;
        Assert.Same(copies, left.InstanceMaterials);
        Assert.NotSame(shared, copies[0]);
        Assert.Same(left, copies[0].InstanceOwner);
        Assert.False(right.OwnsInstance(copies[0]));
        copies[0].Color = new Color(1f, 0f, 0f);

        var frame = Draw();
        var l = camera.WorldToScreenPoint(new Vector3(-1.5f, 0f, -0.5f));
        var r = camera.WorldToScreenPoint(new Vector3(1.5f, 0f, -0.5f));
        var lc = frame.GetPixel((int)l.X, (int)l.Y);
        var rc = frame.GetPixel((int)r.X, (int)r.Y);
        Assert.True(lc.R > 0.5f && lc.G < 0.2f, $"left is {lc}");
        Assert.True(rc.R > 0.5f && rc.G > 0.5f, $"right is {rc}");
        Assert.Equal(Color.White, shared.Color);

        EngineObject.DestroyNow(left.SceneObject);
        Assert.False(EngineObject.IsAlive(copies[0]));
        Assert.True(EngineObject.IsAlive(shared));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Objects_spawned_again_and_again_name_their_copies_without_making_the_name_each_time()
    {
        // What one copy costs, the least of several spawns: a copy that made its name anew would cost more for a
        // longer name.
        long CopyBytes(Material shared)
        {
            long least = long.MaxValue;
            for (int i = 0; i < 12; i++)
            {
                var spawned = AddMesh("Spawned", Mesh.Cube, Color.White, Vector3.Zero);
                spawned.Material = shared;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var copy = spawned.InstanceMaterials[0];
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.Equal(shared.Name + " (Instance)", copy.Name);
                EngineObject.DestroyNow(spawned.SceneObject);
            }
            return least;
        }

        long shortName = CopyBytes(new Material(Shader.Lit, "Paint"));
        long longName = CopyBytes(
            new Material(Shader.Lit, "Paint of the harbour's warehouse doors, weathered by the sea")
        );

        Assert.Equal(shortName, longName);
    }

    [Fact]
    public void A_copied_renderer_makes_copies_of_its_own()
    {
        var shared = new Material(Shader.Lit, "Paint");
        var original = AddMesh("A", Mesh.Cube, Color.White, Vector3.Zero);
        original.Material = shared;
        var first = original.InstanceMaterials[0];

        var copy = EngineObject.Instantiate(original);
        // The copy draws with the original's copy until it asks for its own.
        Assert.Same(first, copy.Material);
        var own = copy.InstanceMaterials[0];
        Assert.NotSame(first, own);
        Assert.Equal(1, copy.InstanceMaterialCount);

        EngineObject.DestroyNow(copy.SceneObject);
        Assert.True(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(own));
    }
}
