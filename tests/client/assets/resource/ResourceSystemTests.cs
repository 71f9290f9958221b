/*
 * Checks how the resource system loads, shares, answers, cancels and releases assets, and how it
 * reads file ranges. A test registers a path through ResourceWorld, asks for the id, then runs
 * Step, which calls Update and LateUpdate; the answers collect in Calls in the order they arrive.
 * Record and RefCount look into the system's native records to check load counts and references.
 * Released records pass through ash cans before they are unloaded. Tests that need their own
 * limits build a second world, and since the system is static, both worlds then reach the same
 * one.
 */
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.Tests;

public sealed unsafe class ResourceSystemTests : IDisposable
{
    private readonly ResourceWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Answers given to m_World only; a test that builds its own world must read that world's
    /// Calls.
    /// </summary>
    private List<(
        StatusCode status,
        ResourceId resource,
        EngineObject? asset,
        object? data
    )> Calls => m_World.Calls;

    [Fact]
    public void An_async_load_answers_from_a_later_pass_even_when_the_asset_is_loaded_already()
    {
        m_World.Write("ui/a.txt");
        var id = ResourceWorld.Register("ui/a.txt");

        int first = ResourceSystem.LoadAsset<TextAsset>(
            id,
            m_World.Answer("one"),
            LoadOperate.Async
        );
        // An asynchronous request returns a task number, counted from 1 in a fresh system.
        Assert.Equal(1, first);
        Assert.Empty(Calls);
        m_World.Step();
        Assert.Single(Calls);

        int second = ResourceSystem.LoadAsset<TextAsset>(
            id,
            m_World.Answer("two"),
            LoadOperate.Async
        );
        Assert.Equal(2, second);
        // The asset is in memory by now, yet the caller is still not called inside its own
        // request.
        Assert.Single(Calls);
        m_World.Step();

        Assert.Equal(StatusCode.Complete, Calls[1].status);
        Assert.Same(Calls[0].asset, Calls[1].asset);
        Assert.Equal("two", Calls[1].data);
        // The second request was served from the existing record: one load, but one reference for
        // each request.
        Assert.Equal(1, m_World.Record(id)->source.loadCount);
        Assert.Equal(2, m_World.RefCount(id));
    }

    [Fact]
    public void Two_requests_in_one_frame_share_one_load_and_are_answered_in_request_order()
    {
        m_World.Write("ui/b.txt");
        var id = ResourceWorld.Register("ui/b.txt");

        ResourceSystem.LoadAsset<TextAsset>(id, m_World.Answer(1), LoadOperate.Async);
        // Made before any frame has run, so it joins a load that is still waiting. The user data 1
        // and 2 tells the answers apart.
        ResourceSystem.LoadAsset<TextAsset>(id, m_World.Answer(2), LoadOperate.Async);
        m_World.Step();

        Assert.Equal([1, 2], Calls.Select(c => (int)c.data!).ToArray());
        Assert.Equal(1, m_World.Record(id)->source.loadCount);
    }

    [Fact]
    public void A_missing_file_answers_load_error_keeps_the_reference_and_a_second_request_loads_again()
    {
        var id = ResourceWorld.Register("ui/missing.txt");

        ResourceSystem.LoadAsset<TextAsset>(id, m_World.Answer(), LoadOperate.Async);
        m_World.Step();
        Assert.Equal(StatusCode.LoadError, Calls[0].status);
        Assert.Null(Calls[0].asset);
        // A failed load does not take its reference back, so the caller still owes a release.
        Assert.Equal(1, m_World.RefCount(id));

        // Write mounts the folder again, which makes the new file visible to the second request.
        m_World.Write("ui/missing.txt");
        ResourceSystem.LoadAsset<TextAsset>(id, m_World.Answer(), LoadOperate.Async);
        m_World.Step();

        Assert.Equal(StatusCode.Complete, Calls[1].status);
        // The count covers attempts, not successes: one failed and one complete load give 2.
        Assert.Equal(2, m_World.Record(id)->source.loadCount);
    }

    [Fact]
    public void A_synchronous_load_calls_back_inside_the_request_and_an_unknown_operation_frees_without_calling()
    {
        m_World.Write("ui/c.txt");
        var id = ResourceWorld.Register("ui/c.txt");

        // The value -1 says that no task was queued, so there is no number to cancel. The answer
        // is already in Calls before any step.
        Assert.Equal(
            -1,
            ResourceSystem.LoadAsset<TextAsset>(id, m_World.Answer(), LoadOperate.Sync)
        );
        Assert.Equal(StatusCode.Complete, Calls[0].status);
        Assert.IsType<TextAsset>(Calls[0].asset);

        var weak = AskWithUnknownOperation(id);
        // The second collection frees what the finalizers run in between have let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Still the one answer from the synchronous load: the unknown operation has called nobody.
        Assert.Single(Calls);
        Assert.False(weak.TryGetTarget(out _), "the callback's user data is still held");
    }

    /// <summary>
    /// Inlining could let the local below live on in the caller's frame, and the weak reference
    /// would then resolve however well the system had dropped the callback.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    private WeakReference<object> AskWithUnknownOperation(ResourceId id)
    {
        var data = new object();
        // The literal 0 converts to LoadOperate without a cast and serves as the unknown
        // operation. The callback holds data strongly, so data can be collected only if the system
        // keeps no hold on the callback.
        Assert.Equal(
            -1,
            ResourceSystem.LoadAsset<TextAsset>(id, new AssetCallBack(m_World.Callback, data), 0)
        );
        return new WeakReference<object>(data);
    }

    [Fact]
    public void Cancelling_a_queued_task_answers_cancel_releases_its_reference_and_a_spent_number_is_refused()
    {
        m_World.Write("ui/d.txt");
        var id = ResourceWorld.Register("ui/d.txt");
        int task = ResourceSystem.LoadAsset<TextAsset>(id, m_World.Answer(), LoadOperate.Async);

        // Cancelled before any frame has run, so the load never started; the caller is still
        // answered, with Cancel and no asset.
        Assert.True(ResourceSystem.CancelLoadTask(task));
        m_World.Step();

        Assert.Equal((StatusCode.Cancel, (EngineObject?)null), (Calls[0].status, Calls[0].asset));
        Assert.Null(m_World.Record(id)); // released at once: the immediate part of its ash can was unloaded
        Assert.False(ResourceSystem.CancelLoadTask(task));
    }

    [Fact]
    public void A_channel_starts_no_more_loads_than_its_limit_and_the_rest_follow()
    {
        // Channel 2 may run ten loads at a time. The callback budgets are at their maximum so that
        // they cannot hold answers back and blur the result.
        var config = new ResourceSystemConfig
        {
            CHANNEL_LOADASSET_MAX = [150, 150, 10],
            CALLBACK_TIME = [int.MaxValue, int.MaxValue, int.MaxValue],
        };
        using var world = new ResourceWorld(config);
        world.Write(Enumerable.Range(0, 15).Select(i => $"m/{i}.txt").ToArray());
        var ids = Enumerable
            .Range(0, 15)
            .Select(i => ResourceWorld.Register($"m/{i}.txt", loadChannel: 2))
            .ToArray();
        foreach (var id in ids)
            ResourceSystem.LoadAsset<TextAsset>(id, world.Answer(), LoadOperate.Async);

        // Update is called alone because Step would wait for the reads, and the state right after
        // the loads start is what counts here.
        ResourceSystem.Update();

        // Waiting requests have a record too, since Record is read for all 15 ids; five of them
        // show no load yet.
        Assert.Equal(10, ids.Count(id => world.Record(id)->source.loadCount == 1));
        world.Step(2);
        Assert.Equal(15, world.Calls.Count(c => c.status == StatusCode.Complete));
    }

    [Fact]
    public void A_spent_callback_budget_holds_answers_until_turbo_mode_lifts_it()
    {
        // A negative budget leaves no time for callbacks, so a finished load stays unanswered
        // however many frames run. The turbo settings are the defaults that ResourceWorld
        // supplies.
        var runtime = new ResourceSystemConfig { CALLBACK_TIME = [-1, -1] };
        using var world = new ResourceWorld(runtime);
        world.Write("ui/e.txt");
        var id = ResourceWorld.Register("ui/e.txt");
        ResourceSystem.LoadAsset<TextAsset>(id, world.Answer(), LoadOperate.Async);

        world.Step(3);
        Assert.Empty(world.Calls);

        ResourceSystem.EnableTurboMode(true);
        // Enabling twice must leave turbo mode on and not toggle it back.
        ResourceSystem.EnableTurboMode(true);
        world.Step();
        Assert.Single(world.Calls);
        Assert.Same(ResourceSystem.GetTurboConfig(), ResourceSystem.GetTurboConfig());
    }

    [Fact]
    public void An_object_handed_out_twice_needs_two_releases_and_an_unknown_object_is_refused_and_destroyed()
    {
        m_World.Write("ui/f.txt");
        var id = ResourceWorld.Register("ui/f.txt");
        var a = ResourceSystem.LoadAsset<TextAsset>(id)!;
        var b = ResourceSystem.LoadAsset<TextAsset>(id)!;
        Assert.Same(a, b);

        ResourceSystem.UnloadAsset(a, true);
        // Hand-outs are counted per object under its instance id, so the entry must outlive the
        // first of two releases.
        Assert.True(m_World.System.objectRefMapping.ContainsKey(a.InstanceId));
        ResourceSystem.UnloadAsset(a, true);
        Assert.False(m_World.System.objectRefMapping.ContainsKey(a.InstanceId));
        m_World.Step();
        Assert.Null(m_World.Record(id));
        Assert.False(EngineObject.IsAlive(a)); // its file was given back to the file system, which released it

        // This object never came from the resource system: the release is reported as an error,
        // but the object is destroyed all the same.
        var stranger = new SceneObject("stranger");
        ResourceSystem.UnloadAsset(stranger, true);
        ResourceSystem.UnloadAsset(default(ResourceId), true);
        // Destruction is deferred to the engine's frame, so the object can be checked as dead only
        // after a step.
        m_World.Step();
        Assert.False(EngineObject.IsAlive(stranger));
        // The two messages name the object that was to be unloaded, and report an illegal argument
        // for the default id.
        Assert.Contains(m_World.Errors, e => e.Contains("要卸载的资源 stranger"));
        Assert.Contains(m_World.Errors, e => e.Contains("传入非法参数"));
    }

    [Fact]
    public void Released_records_wait_in_their_ash_can_up_to_its_keep_count_and_a_request_rescues_one_without_loading()
    {
        // Ash can 2 keeps 50 records, so 60 releases leave ten over for the pass to unload.
        var config = new ResourceSystemConfig
        {
            CHANNEL_LOADASSET_MAX = [150, 150, 10, 20],
            CALLBACK_TIME = [int.MaxValue, 30000, 10000, 20000],
            CHANNEL_ASHCAN_MAX = [0, 0, 50, 100],
            UNLOAD_TIME = int.MaxValue,
        };
        using var world = new ResourceWorld(config);
        world.Write(Enumerable.Range(0, 60).Select(i => $"k/{i}.txt").ToArray());
        var ids = Enumerable
            .Range(0, 60)
            .Select(i => ResourceWorld.Register($"k/{i}.txt", 2, 2))
            .ToArray();
        foreach (var id in ids)
            ResourceSystem.LoadAsset<TextAsset>(id);
        // Passing false puts the record in the waiting part of the can, where a later request can
        // still find it.
        foreach (var id in ids)
            ResourceSystem.UnloadAsset(id, false);

        world.Step();

        Assert.Equal(10, ids.Count(id => world.Record(id) == null));
        // The oldest releases go first: ids 0 to 9 are unloaded and 10 to 59 remain.
        Assert.All(ids.Take(10), id => Assert.True(world.Record(id) == null));
        Assert.Equal(50, world.System.unloadAssetQueueChannels[2].Count);

        var kept = ids[30];
        // Id 30 is among those kept, so the request takes it out of the can. It is back to Loaded
        // with a load count still at 1, and 49 records are left waiting.
        Assert.NotNull(ResourceSystem.LoadAsset<TextAsset>(kept));
        Assert.Equal(
            (AssetState.Loaded, 1),
            (world.Record(kept)->source.state, world.Record(kept)->source.loadCount)
        );
        Assert.Equal(49, world.System.unloadAssetQueueChannels[2].Count);
    }

    [Fact]
    public void A_release_past_zero_leaves_the_count_at_zero()
    {
        var id = ResourceWorld.Register("ui/none.txt");
        // The file does not exist, but a failed load still leaves a reference of one, so the
        // second release is the one too many.
        ResourceSystem.LoadAsset<TextAsset>(id);
        ResourceSystem.UnloadAsset(id, false);
        ResourceSystem.UnloadAsset(id, false);

        Assert.Equal(0, m_World.RefCount(id));
        // No step has run, so the record is still present, waiting in its can.
        Assert.Equal(AssetState.Unloading, m_World.Record(id)->source.state);
    }

    [Fact]
    public void A_release_by_id_while_the_task_waits_answers_load_error_without_touching_a_lost_record()
    {
        m_World.Write("ui/g.txt");
        var id = ResourceWorld.Register("ui/g.txt");
        ResourceSystem.LoadAsset<TextAsset>(id, m_World.Answer(), LoadOperate.Async);
        // The immediate release takes away the record while its task is still queued. The task
        // must notice this when its turn comes, and answers LoadError rather than Cancel.
        ResourceSystem.UnloadAsset(id, true);

        m_World.Step(2);

        Assert.Equal(StatusCode.LoadError, Assert.Single(Calls).status);
        Assert.Null(m_World.Record(id));
        Assert.Empty(m_World.System.objectRefMapping);
    }

    /// <summary>
    /// Fails the asynchronous load by throwing from the call itself, not by returning a failed
    /// operation. The other members forward to the wrapped proxy, so releasing and shutting down
    /// still work.
    /// </summary>
    private sealed class ThrowingProxy(ILoadProxy inner) : ILoadProxy
    {
        public AssetLoadOperation LoadAssetAsync(string filePath, Type mType) =>
            throw new IOException("disk gone");

        public void UnloadAsset<T>(T obj)
            where T : EngineObject => inner.UnloadAsset(obj);

        public void UnloadAsset(string path) => inner.UnloadAsset(path);

        public T? LoadAsset<T>(string filePath)
            where T : EngineObject => inner.LoadAsset<T>(filePath);

        public EngineObject[]? LoadAllAssets(string filePath) => inner.LoadAllAssets(filePath);

        public bool AssetExists(string path) => inner.AssetExists(path);

        public SceneLoadOperation LoadSceneAsync(string scenePath, SceneLoadMode mode) =>
            inner.LoadSceneAsync(scenePath, mode);

        public SceneLoadOperation UnloadSceneAsync(string scenePath) =>
            inner.UnloadSceneAsync(scenePath);

        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void A_loader_that_throws_answers_load_error_and_keeps_the_reference()
    {
        m_World.System.loadProxy = new ThrowingProxy(m_World.System.loadProxy);
        var id = ResourceWorld.Register("ui/h.txt");
        ResourceSystem.LoadAsset<TextAsset>(id, m_World.Answer(), LoadOperate.Async);

        m_World.Step();

        Assert.Equal(StatusCode.LoadError, Assert.Single(Calls).status);
        // Treated like a missing file: the exception is logged and the reference stays with the
        // caller.
        Assert.Equal(1, m_World.RefCount(id));
        Assert.Contains(m_World.Errors, e => e.Contains("disk gone"));
    }

    [Fact]
    public void A_path_loaded_singly_and_whole_releases_each_object_against_the_record_that_handed_it_out()
    {
        m_World.Write("ui/i.txt");
        var id = ResourceWorld.Register("ui/i.txt");
        var single = ResourceSystem.LoadAsset<TextAsset>(id)!;
        // The whole-file load has its own record in subAssetMapping, with its own count, but hands
        // out the same object as the single load.
        var all = ResourceSystem.LoadAssetAll<TextAsset>(id);
        Assert.Same(single, all[0]);

        // Both releases pass the same object, so the system has to work out which record each
        // belongs to. Charging one record twice would leave the other at 1 and log an error that
        // the unload could not be carried out.
        ResourceSystem.UnloadAsset(single, false);
        ResourceSystem.UnloadAsset(all[0], false);

        Assert.Equal(0, m_World.RefCount(id));
        Assert.Equal(0, ((SubAssetObject*)m_World.System.subAssetMapping[id])->source.refCount);
        Assert.DoesNotContain(m_World.Errors, e => e.Contains("无法正确执行卸载"));
    }

    [Fact]
    public void Shutting_down_with_tasks_waiting_calls_nobody_and_reports_no_leak()
    {
        using var world = new ResourceWorld(new ResourceSystemConfig { CALLBACK_TIME = [-1, -1] });
        world.Write("ui/j.txt");
        var id = ResourceWorld.Register("ui/j.txt");
        ResourceSystem.LoadAsset<TextAsset>(id, world.Answer(), LoadOperate.Async);
        // Starts the first load, whose answer the negative budget then holds back. The request
        // after it never gets a frame, so shutdown meets one started and one unstarted task.
        ResourceSystem.Update();
        ResourceSystem.LoadAsset<TextAsset>(
            ResourceWorld.Register("ui/k.txt"),
            world.Answer(),
            LoadOperate.Async
        );

        // The world's own clean-up calls Dispose again through Release, so a repeated call has to
        // be accepted.
        ResourceSystem.Dispose();

        Assert.Empty(world.Calls);
        Assert.False(ResourceSystem.IsValid);
        // The text looked for is the report of work left unfinished.
        Assert.DoesNotContain(world.Errors, e => e.Contains("未处理完成"));
    }

    [Fact]
    public void A_throwing_hook_gives_a_neutral_answer_and_an_out_of_range_channel_is_channel_zero()
    {
        // The first hook throws, and 300 and -1 lie outside the channels. The exception must be
        // logged and the request must go on, landing in queue 0.
        ResourceSystem.ProjectCustom(
            _ => throw new InvalidOperationException("no path"),
            _ => 0,
            _ => 300,
            _ => -1,
            []
        );
        var id = ResourceSystem.GenerateResourceID("x", "");

        ResourceSystem.LoadAsset<TextAsset>(id, m_World.Answer(), LoadOperate.Async);

        // Checked without a step, while the task still waits in its queue.
        Assert.Equal(1, m_World.System.loadTaskQueueChannels[0].Count);
        Assert.Contains(m_World.Errors, e => e.Contains("no path"));
    }

    [Fact]
    public void A_file_read_fills_the_callers_buffer_from_the_offset_and_a_range_past_the_end_fails()
    {
        m_World.Write("data/blob.txt"); // "text of data/blob.txt"
        var buffer = new byte[64];
        // The read writes through a raw pointer, so the buffer must stay pinned until it has
        // finished; the waits are inside this block for that reason.
        fixed (byte* p = buffer)
        {
            // Asks for 64 bytes from offset 8 of a 21-byte file. The read fails as a whole instead
            // of returning a short result, and the buffer stays untouched.
            using var past = ResourceSystem.ReadFileAsync("data/blob.txt", p, 64, 8);
            past.Wait();
            Assert.Equal(RangeReadStatus.Failed, past.Status);
            Assert.Contains("data/blob.txt", past.Error);
            Assert.Equal(0, buffer[0]);

            // "text of " takes 8 bytes and the path 13, so this range ends exactly at the end of
            // the file. The byte after it must still be zero.
            using var read = ResourceSystem.ReadFileAsync("data/blob.txt", p, 13, 8);
            read.Wait();
            Assert.Equal(RangeReadStatus.Complete, read.Status);
            Assert.Equal(
                "data/blob.txt",
                System.Text.Encoding.UTF8.GetString(buffer, 0, "data/blob.txt".Length)
            );
            Assert.Equal(0, buffer["data/blob.txt".Length]);

            using var missing = ResourceSystem.ReadFileAsync("data/none.txt", p, 4, 0);
            // No wait is needed: a missing file has failed by the time the call returns.
            Assert.Equal(RangeReadStatus.Failed, missing.Status);
            Assert.Contains("data/none.txt", missing.Error);
        }
    }
}
