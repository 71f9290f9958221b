/*
 * Exercises AssetPool, which holds one loaded asset and, for templates, the instances parked for
 * reuse. PoolOf allocates a pool and gives it its loaded asset; Pop then hands out an instance and
 * Push parks or destroys it. Pools are reached through raw pointers, so each test ends by passing
 * its own to AssetPool.Free. Count includes the loaded asset, which is why a pool with nothing
 * parked reports 1. Destroys requested by a pool take effect in a later world step.
 */
using ViDizurevoz.Core;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.Tests;

public sealed unsafe class AssetPoolTests : IDisposable
{
    private readonly ResourceWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Counts the pool's notifications: Alloc is called when an instance is popped and Recycle when
    /// it is pushed back.
    /// </summary>
    private sealed class Counting : ResourceMono
    {
        public int allocs;
        public int recycles;

        public override void Alloc() => allocs++;

        public override void Recycle() => recycles++;
    }

    /// <summary>
    /// Builds a crate with one child, so that tests can see whether a layer change reaches the
    /// children. monoType matters only when withMono is true.
    /// </summary>
    private static Template MakeTemplate(
        bool withMono = false,
        PoolType monoType = PoolType.UseEnable
    )
    {
        var root = new SceneObject("crate");
        new SceneObject("lid").Transform.SetParent(root.Transform);
        if (withMono)
            root.AddComponent<Counting>().poolType = monoType;
        return new Template(root);
    }

    private static AssetPool* PoolOf(EngineObject asset)
    {
        var pool = AssetPool.Allocate();
        pool->PushAsset(asset);
        return pool;
    }

    [Fact]
    public void A_shared_asset_pops_as_itself_and_an_instance_is_reused_last_in_first_out()
    {
        var text = new TextAsset("notes", [1]);
        var shared = PoolOf(text);
        Assert.Same(text, shared->Pop());
        Assert.Same(text, shared->Pop());
        // A shared asset is not taken out by Pop, so two pops leave the count at 1.
        Assert.Equal(1, shared->Count);

        var pool = PoolOf(MakeTemplate(withMono: true));
        var a = (SceneObject)pool->Pop()!;
        var b = (SceneObject)pool->Pop()!;
        Assert.NotSame(a, b);
        Assert.Equal(1, a.GetComponent<Counting>()!.allocs);

        pool->Push(a, PoolType.UseEnable);
        pool->Push(b, PoolType.UseEnable);
        Assert.False(b.ActiveSelf);
        Assert.Equal(1, b.GetComponent<Counting>()!.recycles);

        // b was pushed last and so comes back first, active again.
        Assert.Same(b, pool->Pop());
        Assert.True(b.ActiveSelf);
        Assert.Same(a, pool->Pop());
        AssetPool.Free(shared);
        AssetPool.Free(pool);
    }

    [Fact]
    public void A_parked_instance_destroyed_meanwhile_is_skipped_and_a_hidden_one_gets_its_layers_back()
    {
        var pool = PoolOf(MakeTemplate());
        var gone = (SceneObject)pool->Pop()!;
        var hidden = (SceneObject)pool->Pop()!;
        pool->Push(hidden, PoolType.UseLayerHidden);
        // The doomed instance is pushed last so that it lies on top: Pop meets it first and has to
        // pass over it to reach the hidden one.
        pool->Push(gone, PoolType.UseEnable);
        EngineObject.DestroyNow(gone);

        Assert.Equal(LayerDefine.Hidden_INT, hidden.Transform.GetChild(0).SceneObject.Layer);
        var back = (SceneObject)pool->Pop()!;

        Assert.Same(hidden, back);
        // Hiding moved the child to the hidden layer as well, and popping restores the layer it
        // had before.
        Assert.Equal(0, back.Transform.GetChild(0).SceneObject.Layer);
        AssetPool.Free(pool);
    }

    [Fact]
    public void A_full_pool_destroys_what_it_cannot_park_and_grows_its_block_in_steps()
    {
        var pool = PoolOf(MakeTemplate());
        var made = new List<SceneObject>();
        // Each Pop on a pool with nothing parked makes a new instance, so this gives 33 distinct
        // ones, more than the pool can hold.
        for (int i = 0; i < 33; i++)
            made.Add((SceneObject)pool->Pop()!);
        var capacities = new List<int>();
        foreach (var so in made)
        {
            pool->Push(so, PoolType.UseEnable);
            if (!capacities.Contains(pool->handle.Count))
                capacities.Add(pool->handle.Count);
        }
        m_World.Step();

        // The limit of 32 includes the template, leaving room for 31 instances, so the last two
        // pushed are destroyed.
        Assert.Equal(32, pool->Count);
        // The block grows when the next entry does not fit: the template and one instance fill 2,
        // the third entry needs 4, the fifth 8, the ninth 16, and the seventeenth jumps to 64.
        Assert.Equal([2, 4, 8, 16, 64], capacities);
        Assert.False(EngineObject.IsAlive(made[^1]));
        Assert.False(EngineObject.IsAlive(made[^2]));
        AssetPool.Free(pool);
    }

    /// <summary>
    /// In the first row the component's Destroy overrules the caller's UseEnable. In the second
    /// there is no component, so the caller's own Destroy decides.
    /// </summary>
    [Theory]
    [InlineData(true, PoolType.UseEnable)]
    [InlineData(false, PoolType.Destroy)]
    public void A_component_that_asks_for_destroy_or_a_caller_that_does_destroys_the_instance(
        bool withMono,
        PoolType callerType
    )
    {
        var pool = PoolOf(MakeTemplate(withMono, PoolType.Destroy));
        var instance = (SceneObject)pool->Pop()!;

        pool->Push(instance, callerType);
        m_World.Step();

        Assert.False(EngineObject.IsAlive(instance));
        Assert.Equal(1, pool->Count);
        AssetPool.Free(pool);
    }

    [Fact]
    public void Pushing_the_loaded_object_changes_nothing_and_an_empty_pool_takes_its_first_object_as_loaded()
    {
        var template = MakeTemplate();
        var empty = AssetPool.Allocate();
        Assert.False(empty->EqualAsset(0, 0));
        // Destroying the objects of a pool that holds nothing must be harmless, and the pool must
        // stay usable for the Push that follows.
        empty->DestoryObjects();
        empty->Push(template, PoolType.UseEnable);
        Assert.True(empty->IsValid);
        Assert.True(empty->IsGameObject);

        empty->Push(template, PoolType.UseEnable);
        Assert.Equal(1, empty->Count);
        // Clear leaves the loaded object in place, so the count is still 1.
        empty->Clear();
        Assert.Equal(1, empty->Count);
        AssetPool.Free(empty);
    }
}
