/*
 * Drives GameObjectManager through its whole cycle: Allocate or SyncAllocate hands out an instance
 * of a template, Recycle takes it back, and the resource system beneath keeps or unloads the
 * template. Asynchronous results arrive only while m_World.Step runs, so the tests call it between
 * asking and checking. The tests use got.Add as the callback, which makes the list a record of
 * each answer, including null ones. Other tests cover cancelling, failed loads, the end of the
 * game and pool configs per environment.
 */
using ViDizurevoz.Core;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;
using VxEngine.Worlds;

namespace ViDizurevoz.Tests;

public sealed unsafe class GameObjectManagerTests : IDisposable
{
    private readonly ResourceWorld m_World = new();
    private readonly GameObjectManager m_Manager = new();

    public GameObjectManagerTests()
    {
        // The template files are set up before any test asks the manager to load one.
        TemplateFiles.Install();
        m_World.Write("models/tree.template", "models/rock.template");
    }

    public void Dispose()
    {
        m_Manager.OnDispose();
        m_World.Dispose();
    }

    /// <summary>
    /// Looks the record up afresh on each use, because it goes away when the template unloads and
    /// an older pointer would then dangle. It is null when no record exists.
    /// </summary>
    private AssetObject* Tree =>
        m_World.Record(ResourceSystem.GenerateResourceID("models/tree.template", ""));

    [Fact]
    public void An_allocation_calls_back_in_a_later_frame_and_a_recycled_instance_comes_back_as_the_same_one()
    {
        m_Manager.SetEnablePool(true);
        var got = new List<SceneObject?>();
        m_Manager.Allocate("models/tree.template", got.Add);
        // Nothing may arrive inside Allocate itself, so callers can rely on having the request in
        // hand before the callback runs.
        Assert.Empty(got);
        m_World.Step();
        var first = Assert.Single(got)!;

        var parent = new SceneObject("holder");
        first.Transform.SetParent(parent.Transform);
        m_Manager.Recycle(first);
        // Recycle takes the instance out from under its holder, so destroying the holder later
        // would not take the parked instance along.
        Assert.Null(first.Transform.Parent);
        Assert.False(first.ActiveSelf);

        m_Manager.Allocate("models/tree.template", got.Add);
        m_World.Step();
        Assert.Same(first, got[1]);
        Assert.True(first.ActiveSelf);
    }

    /// <summary>
    /// SetEnablePool is not called here. Parking the only instance leaves the template unused, so
    /// the steps unload it and destroy the parked instance with it.
    /// </summary>
    [Fact]
    public void With_the_pool_switch_off_an_unused_template_unloads_at_the_next_pass_with_its_parked_instances()
    {
        var instance = m_Manager.SyncAllocate("models/tree.template")!;
        Assert.NotNull(instance);

        m_Manager.Recycle(instance);
        m_World.Step(2);

        Assert.True(Tree == null);
        Assert.False(EngineObject.IsAlive(instance));
    }

    [Fact]
    public void When_the_game_ends_the_instances_it_never_gave_back_go_with_its_resource_system()
    {
        m_Manager.SetEnablePool(true);
        var kept = m_Manager.SyncAllocate("models/tree.template")!;
        var parked = m_Manager.SyncAllocate("models/tree.template")!;
        var placed = m_Manager.SyncAllocate("models/rock.template")!;
        // This one is parked in the pool when the system ends, while kept is still handed out and
        // placed hangs under a foreign object: three states with different outcomes.
        m_Manager.Recycle(parked);
        var holder = new SceneObject("holder");
        SceneObject.KeepAlive(holder);
        placed.Transform.SetParent(holder.Transform);
        var own = new SceneObject("kept by its maker");
        SceneObject.KeepAlive(own);

        ResourceSystem.Dispose();
        // The frame's deferred destroys; the system is gone, so no resource step follows.
        Engine.Frame(1.0 / 30);

        // Never given back and still at the kept-alive root: only the ended game knew of it.
        Assert.False(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(parked));
        // Placed under an object of its own, it is that object's to keep; objects not from the system stay.
        Assert.True(EngineObject.IsAlive(placed));
        Assert.True(EngineObject.IsAlive(own));
    }

    [Fact]
    public void Cancelling_a_running_request_cancels_its_task_and_a_second_cancel_changes_nothing()
    {
        var got = new List<SceneObject?>();
        var request = m_Manager.Allocate("models/rock.template", got.Add);

        // Cancelled before any step, so the load has not yet answered and the callback must never
        // run.
        m_Manager.CancelGoRequest(request);
        m_Manager.CancelGoRequest(request);
        var next = m_Manager.GetLoadRequest();
        var other = m_Manager.GetLoadRequest();
        m_World.Step();

        Assert.Empty(got);
        // If the second cancel had put the request into the pool again, two calls to
        // GetLoadRequest would hand out the same object to two users.
        Assert.NotSame(next, other);
        Assert.Empty(m_World.System.loadTaskMapping);
    }

    [Fact]
    public void A_load_error_tells_the_caller_with_no_instance_and_releases_the_reference()
    {
        var got = new List<SceneObject?>();
        var request = m_Manager.Allocate("models/none.template", got.Add);
        m_World.Step(2);

        // The caller hears of the failure, so that it stops waiting; the request is back in the pool.
        Assert.Equal([null], got);
        Assert.Contains(m_World.Errors, e => e.Contains("OnGameObjectLoaded Load Error"));
        // The record is gone, so the failed load kept no reference to it. Pointers cannot be
        // passed to Assert.Null, hence the comparison.
        Assert.True(
            m_World.Record(ResourceSystem.GenerateResourceID("models/none.template", "")) == null
        );
        // The failed load has already returned the request, so this late cancel must not return it
        // once more; two fresh requests would otherwise be the same object.
        m_Manager.CancelGoRequest(request);
        Assert.NotSame(m_Manager.GetLoadRequest(), m_Manager.GetLoadRequest());
    }

    [Fact]
    public void Pool_configs_load_once_per_environment_preload_templates_and_record_their_recycle_type()
    {
        // File.WriteAllText does not create folders, so PoolConfig has to exist before the two
        // direct writes below, which then replace or add the real contents.
        m_World.Write("PoolConfig/Default.txt");
        File.WriteAllText(
            Path.Combine(m_World.Files, "PoolConfig", "Forest.txt"),
            """[{"FilePath": "models/tree.template", "PreloadSize": 3, "RecycleType": 1}, {"FilePath": "models/rock.template", "PreloadSize": 2, "RecycleType": 0}]"""
        );
        File.WriteAllText(Path.Combine(m_World.Files, "PoolConfig", "Default.txt"), "");
        VxFileSystem.SetVxfsDirectory(m_World.Files);
        m_Manager.OnStart();
        m_Manager.SetEnvironment("Forest");
        // Setting the same environment again must not load its config again, or the preloading
        // could run twice.
        m_Manager.SetEnvironment("Forest");
        m_World.Step(2);

        // The loaded template plus the three instances from PreloadSize.
        Assert.Equal(4, Tree->pool->Count);
        var tree = ResourceSystem.GenerateResourceID("models/tree.template", "");
        Assert.Equal(PoolType.UseLayerHidden, m_Manager.CachedPoolType(tree));
        // RecycleType 1 was recorded as UseLayerHidden, while 0 leaves no record at all.
        Assert.Null(
            m_Manager.CachedPoolType(ResourceSystem.GenerateResourceID("models/rock.template", ""))
        );

        var instance = m_Manager.SyncAllocate("models/tree.template")!;
        m_Manager.Recycle(instance);
        // Recycle is given no type, so the recorded one applies: the instance stays active and is
        // only moved to the hidden layer.
        Assert.True(instance.ActiveSelf);
        Assert.Equal(LayerDefine.Hidden_INT, instance.Layer);
    }

    [Fact]
    public void Switching_environment_while_a_config_loads_cancels_that_load()
    {
        m_Manager.SetEnvironment("A");
        m_Manager.SetEnvironment("B");
        m_World.Step();

        Assert.Equal("B", m_Manager.CurrentEnvironment);
        // Neither environment has a config file, so a load that runs to its end logs an error. The
        // missing error for A shows that its load was cancelled, and the one for B that its load
        // ran.
        Assert.DoesNotContain(m_World.Errors, e => e.Contains("Environment: A"));
        Assert.Contains(m_World.Errors, e => e.Contains("Environment: B"));
    }
}
