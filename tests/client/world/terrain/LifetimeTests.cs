/*
 * Loads a terrain, destroys it, and uses weak references to check that its quadtree header and
 * both materials become collectable. Loading happens in a helper whose stack frame is gone by the
 * time the test steps the world and collects, so only references left elsewhere can keep them
 * alive.
 */
using System.Runtime.CompilerServices;
using VxEngine;

namespace VxGame.Terrain.Tests;

/// <summary>What a terrain leaves behind once its object is gone, as when the game changes scene or reboots.</summary>
public sealed class LifetimeTests
{
    [Fact]
    public void A_destroyed_terrain_lets_its_header_and_materials_go()
    {
        using var world = new TerrainWorld(256);
        world.AddCamera(new(128f, 200f, 128f), new(128f, 0f, 130f));
        var (header, near, far) = LoadAndDestroy(world);
        world.Step(2);
        // Finalizers run between rounds and may drop references that a later collection can then
        // follow up.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(header.IsAlive, "the old terrain's quadtree header is still reachable");
        Assert.False(near.IsAlive, "the old terrain's near material is still reachable");
        Assert.False(far.IsAlive, "the old terrain's far material is still reachable");
    }

    /// <summary>
    /// Inlined, the terrain local could live on in the test's own frame and keep everything
    /// reachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference Header, WeakReference Near, WeakReference Far) LoadAndDestroy(
        TerrainWorld world
    )
    {
        var terrain = world.Load();
        world.Step(3);
        var refs = (
            new WeakReference(terrain.terrainQuadTreeHeader),
            new WeakReference(terrain.nearMaterial),
            new WeakReference(terrain.farMaterial)
        );
        EngineObject.Destroy(terrain.SceneObject);
        world.Terrain = null;
        return refs;
    }
}
