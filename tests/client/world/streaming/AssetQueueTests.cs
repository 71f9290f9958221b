/*
 * Drives the static StreamingAssetLoader through its queue, per-tick budget, unloading and
 * priorities, and checks the soft references and the object pool beside it. TryLoadAsset hands an
 * asset in, Update starts queued work, and a world step lets the pending loads arrive under
 * m_Root. The loader, its budget and the pool switches are static, so the constructor calls Init
 * and Dispose calls Release and puts the settings back. Loads that raise an event are collected in
 * m_Loaded.
 */
using System.Numerics;
using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;
using VxGame.LodDistance;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public sealed class AssetQueueTests : IDisposable
{
    private readonly StreamWorld m_World = new();
    private readonly SceneObject m_Root = new("root");
    private readonly List<StreamingAssetType> m_Loaded = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added; the static
    /// event would otherwise hold on to finished tests.
    /// </summary>
    private readonly Action<StreamingAssetType, Bounds, object?> m_OnLoad;

    public AssetQueueTests()
    {
        StreamingPayloads.Register();
        StreamingAssetLoader.Init();
        m_OnLoad = (type, _, _) => m_Loaded.Add(type);
        StreamingManager.OnAssetLoad += m_OnLoad;
    }

    public void Dispose()
    {
        StreamingManager.OnAssetLoad -= m_OnLoad;
        StreamingAssetLoader.Release();
        SoftAsset.s_EnableResourceInstancePool = true;
        RuntimeConfig.LOAD_SOFT_ASSET_PER_TICK = 150;
        m_World.Dispose();
    }

    /// <summary>
    /// One frame as the loader sees it: Update starts queued loads first, then the world step moves
    /// them on.
    /// </summary>
    private void Tick()
    {
        StreamingAssetLoader.Update();
        m_World.Step();
    }

    /// <summary>
    /// With 200 assets and a budget of 150, the first Update starts 150 and leaves 50 queued.
    /// Completed must stay false until the queue is empty and the started loads have arrived too.
    /// </summary>
    [Fact]
    public void Without_the_instance_pool_only_150_soft_references_load_at_once_and_the_rest_follow()
    {
        SoftAsset.s_EnableResourceInstancePool = false;
        var assets = new StreamingAsset[200];
        for (int i = 0; i < assets.Length; i++)
            StreamingAssetLoader.TryLoadAsset(
                m_Root,
                assets[i] = StreamWorld.Post(new Vector3(i, 0, 0))
            );

        StreamingAssetLoader.Update();
        Assert.Equal(150, assets.Count(a => a.HasStartLoad));
        Assert.Equal(50, StreamingAssetLoader.QueuedCount);
        Assert.False(StreamingAssetLoader.Completed());

        // The limit of five ticks turns a stuck queue into failed assertions instead of an endless
        // loop.
        for (int i = 0; i < 5 && !StreamingAssetLoader.Completed(); i++)
            Tick();

        Assert.All(assets, a => Assert.True(a.HasStartLoad));
        Assert.True(StreamingAssetLoader.Completed());
        Assert.Equal(200, m_Root.Transform.ChildCount);
        Assert.Equal(0, StreamingAssetLoader.LoadingSoftAssetCount);
    }

    /// <summary>
    /// A budget of 1 lets the first asset start and keeps the second waiting. Unloading the second
    /// has to take it out of the remaining count as well, or the loader would go on reporting work
    /// that can't finish.
    /// </summary>
    [Fact]
    public void An_asset_unloaded_while_queued_never_reaches_its_loader_nor_counts_against_the_budget()
    {
        SoftAsset.s_EnableResourceInstancePool = false;
        RuntimeConfig.LOAD_SOFT_ASSET_PER_TICK = 1;
        var first = StreamWorld.Post(new Vector3(1, 0, 0));
        var second = StreamWorld.Post(new Vector3(2, 0, 0));
        StreamingAssetLoader.TryLoadAsset(m_Root, first);
        StreamingAssetLoader.TryLoadAsset(m_Root, second);
        StreamingAssetLoader.Update();
        Assert.True(first.HasStartLoad);
        Assert.False(second.HasStartLoad);

        StreamingAssetLoader.UnLoadAsset(m_Root, second);
        for (int i = 0; i < 4; i++)
            Tick();

        Assert.False(second.HasStartLoad);
        Assert.Equal(StreamingAssetState.Unloaded, second.State);
        Assert.Equal(0, StreamingAssetLoader.RemainingTaskCount());
        Assert.Equal(1, m_Root.Transform.ChildCount);
    }

    /// <summary>
    /// The unload comes while the load is still pending, so the late arrival has to be dropped: no
    /// child under the root and no load event, yet the task must still be counted as done.
    /// </summary>
    [Fact]
    public void A_scenery_asset_unloaded_before_its_object_arrives_places_nothing_and_raises_no_event()
    {
        var asset = StreamWorld.Post(new Vector3(3, 0, 3));
        StreamingAssetLoader.TryLoadAsset(m_Root, asset);
        Assert.Equal(1, StreamingAssetLoader.RemainingTaskCount());

        StreamingAssetLoader.UnLoadAsset(m_Root, asset);
        Tick();
        Tick();

        Assert.Equal(0, m_Root.Transform.ChildCount);
        Assert.Empty(m_Loaded);
        Assert.True(StreamingAssetLoader.Completed());
    }

    /// <summary>
    /// The root exists as soon as TryLoadAsset returns, while its pieces arrive over the next
    /// ticks. The third piece ends up 8 m along x and 1 m above the group's position. Two groups
    /// are loaded but a single event is expected, so the event belongs to a group and not to a
    /// piece, and the empty group adds none.
    /// </summary>
    [Fact]
    public void A_collider_group_gets_its_root_at_once_places_every_piece_and_raises_one_load_event()
    {
        var group = StreamWorld.Walls(new Vector3(10, 0, 10), 3);
        var empty = StreamWorld.Walls(new Vector3(30, 0, 10), 0);
        StreamingAssetLoader.TryLoadAsset(m_Root, group);
        StreamingAssetLoader.TryLoadAsset(m_Root, empty);

        var root = group.AutoReleaseInstance!;
        Assert.Equal("walls_coll", root.Name);
        Assert.Same(m_Root.Transform, root.Transform.Parent);
        Assert.False(StreamingAssetLoader.Completed());
        Tick();
        Tick();

        Assert.True(StreamingAssetLoader.Completed());
        Assert.Equal(3, root.Transform.ChildCount);
        Assert.Equal(new Vector3(18, 1, 10), root.Transform.GetChild(2).Position);
        Assert.Equal([StreamingAssetType.Collision], m_Loaded);
        Assert.Equal(0, empty.AutoReleaseInstance!.Transform.ChildCount);

        StreamingAssetLoader.UnLoadAsset(m_Root, group);
        Tick();
        Assert.False(EngineObject.IsAlive(root));
        Assert.Equal(StreamingAssetState.Unloaded, group.State);
    }

    /// <summary>
    /// The counter has to stand at int.MaxValue when the test begins, because each call lowers it
    /// before returning. After the loop the last value was 1, so the next call gives 0 and the one
    /// after starts again at int.MaxValue. The loop runs over two billion times, which makes this a
    /// slow test.
    /// </summary>
    [Fact]
    public void Priorities_count_down_from_the_largest_int_and_wrap_at_zero()
    {
        Assert.Equal(int.MaxValue - 1, StreamingAssetLoader.FetchNextPriority());
        for (int i = 0; i < int.MaxValue - 2; i++) // with the first and the last: 2147483647 calls
            StreamingAssetLoader.FetchNextPriority();
        Assert.Equal(0, StreamingAssetLoader.FetchNextPriority());
        Assert.Equal(int.MaxValue, StreamingAssetLoader.FetchNextPriority());
    }

    [Fact]
    public void Discovery_makes_one_of_each_concrete_loader_and_never_an_abstract_one()
    {
        var loaders = ReflectionUtility.GetSubclassInstances<StreamingBaseLoader>();

        Assert.Contains(loaders, l => l is StreamingPrefabLoader);
        Assert.Contains(loaders, l => l is StreamingAudioLoader);
        Assert.Contains(loaders, l => l is StreamingCollisionLoader);
        Assert.DoesNotContain(loaders, l => l.GetType().IsAbstract);
        // Two loaders for one asset type would make the lookup by type ambiguous, so the distinct
        // types must equal the number of loaders.
        Assert.Equal(loaders.Length, loaders.Select(l => l.GetAssetType()).Distinct().Count());
        Assert.False(
            ReflectionUtility.IsAssemblyReferencing(
                typeof(Xunit.Assert).Assembly,
                typeof(StreamingBaseLoader).Assembly
            )
        );
    }

    /// <summary>
    /// A pending load has a positive Task, and unloading sets it to -1, which the second UnLoad
    /// must leave alone. The callback may run once or not at all, but not twice. The reference
    /// keeps its resource id, so it is still not empty.
    /// </summary>
    [Fact]
    public void A_pending_soft_reference_unload_cancels_its_task_once()
    {
        var soft = new SoftAsset { ResourceId = StreamWorld.Id(StreamWorld.PostPath) };
        int calls = 0;
        soft.LoadAsync((_, _) => calls++, 0);
        Assert.True(soft.Task > 0, $"was {soft.Task}, expected > 0");

        soft.UnLoad(false);
        Assert.Equal(-1, soft.Task);
        soft.UnLoad(false);
        m_World.Step(2);

        Assert.True(soft.isEmpty == false && calls <= 1, $"empty {soft.isEmpty}, calls {calls}");
        Assert.True(new SoftAsset().isEmpty);
    }

    /// <summary>
    /// The root is given a parent, an offset, a scale and a child before it is recycled, so that
    /// each of them has to be undone on reuse. While pooled it sits on the hidden layer, and
    /// RequestNew brings it back to the default one.
    /// </summary>
    [Fact]
    public void With_pooling_on_a_recycled_root_comes_back_reset_detached_and_without_children()
    {
        TresselGameObjectPool.s_Enbale = true;
        try
        {
            var pool = TresselGameObjectPool.Instance;
            var go = pool.RequestNew();
            go.Transform.SetParent(new SceneObject("layer root").Transform);
            go.Transform.LocalPosition = new Vector3(5, 5, 5);
            go.Transform.LocalScale = new Vector3(2, 2, 2);
            new SceneObject("child").Transform.SetParent(go.Transform);
            pool.Recycle(go, true);
            m_World.Step();
            Assert.Equal(1, pool.Count);
            Assert.Equal(LayerDefine.Hidden_INT, go.Layer);

            var again = pool.RequestNew();
            Assert.Same(go, again);
            Assert.Null(again.Transform.Parent); // else clearing its old parent would destroy it in use
            Assert.Equal(Vector3.Zero, again.Transform.LocalPosition);
            Assert.Equal(Vector3.One, again.Transform.LocalScale);
            Assert.Equal(0, again.Transform.ChildCount);
            Assert.Equal(LayerDefine.Default_INT, again.Layer);
        }
        finally
        {
            TresselGameObjectPool.s_Enbale = false;
        }
    }
}
