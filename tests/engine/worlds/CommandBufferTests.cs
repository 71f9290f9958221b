/*
 * Checks that changes recorded in a command buffer reach the entity store at playback and not
 * before, in the right order and on the right entities. The first class mostly records and plays
 * back by hand, then lets the end-of-simulation system do it within a world update. The second
 * records from parallel chunk jobs, where structural changes cannot be made directly while chunks
 * are being walked. A buffer is filled, played back once, and must be cleared before it is used
 * again. Each test owns a world and disposes of it.
 */
using VxEngine;
using VxEngine.Worlds;

namespace VxEngine.Tests.Worlds;

public sealed class CommandBufferTests : IDisposable
{
    readonly World m_World = new("test");
    EntityManager M => m_World.EntityManager;

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Recorded_commands_apply_at_playback_and_may_name_entities_made_in_the_buffer()
    {
        var existing = M.CreateEntity(ComponentType.ReadWrite<Health>());
        var gone = M.CreateEntity(ComponentType.ReadWrite<Health>());
        var buffer = new EntityCommandBuffer();
        // A placeholder that has meaning inside this buffer; playback swaps it for the real entity
        // wherever later commands name it.
        var made = buffer.CreateEntity();
        buffer.AddComponent(made, new Health { Value = 3 });
        buffer.AddComponent(made, new Target { Value = existing });
        buffer.SetComponent(existing, new Health { Value = 8 });
        buffer.AddSharedComponent(existing, new Team { Id = 2 });
        buffer.DestroyEntity(gone);
        buffer.AddComponent<Marked>(gone); // on an entity destroyed earlier in the buffer: skipped

        // Still the two entities made directly: recording has neither created nor destroyed
        // anything.
        Assert.Equal(2, M.EntityCount);
        buffer.Playback(M);

        // The placeholder is no handle into the world, so the new entity is found by the component
        // that it alone has.
        var q = M.CreateEntityQuery(ComponentType.ReadOnly<Target>());
        var e = Assert.Single(q.ToEntityArray());
        Assert.Equal(3, M.GetComponentData<Health>(e).Value);
        Assert.Equal(8, M.GetComponentData<Health>(existing).Value);
        Assert.Equal(2, M.GetSharedComponentData<Team>(existing).Id);
        Assert.False(M.Exists(gone));
        // A buffer plays back once; without a Clear in between, a second playback throws.
        Assert.Throws<InvalidOperationException>(() => buffer.Playback(M));
    }

    [Fact]
    public void A_parallel_writer_plays_back_by_sort_key_whatever_order_the_jobs_ran_in()
    {
        var e = M.CreateEntity(ComponentType.ReadWrite<Health>());
        var buffer = new EntityCommandBuffer();
        var writer = buffer.AsParallelWriter();
        // The first argument is the sort key. Recorded as 2, 0, 1 but played as 0, 1, 2, so the
        // value 2 is written last; in recording order it would end as 1.
        writer.SetComponent(2, e, new Health { Value = 2 });
        writer.SetComponent(0, e, new Health { Value = 0 });
        writer.SetComponent(1, e, new Health { Value = 1 });
        buffer.Playback(M);
        Assert.Equal(2, M.GetComponentData<Health>(e).Value);
    }

    [Fact]
    public void A_buffer_filled_and_played_back_every_frame_makes_no_garbage()
    {
        var e = M.CreateEntity(ComponentType.ReadWrite<Health>());
        var buffer = new EntityCommandBuffer();
        // One game frame's use of the buffer; Clear makes it ready for the next recording and, as
        // measured below, lets it be refilled without allocating.
        void Frame(int value)
        {
            buffer.AsParallelWriter().SetComponent(0, e, new Health { Value = value });
            buffer.Playback(M);
            buffer.Clear();
        }
        // Runs once unmeasured, so that first-time allocations fall outside the count.
        Frame(0);

        // Counts this thread's allocations, so work on other threads does not disturb the result.
        // Nothing is asserted inside the loop, as that could allocate too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 10; i++)
            Frame(i);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(10, M.GetComponentData<Health>(e).Value);
    }

    [Fact]
    public void A_buffer_played_back_again_gives_its_new_placeholders_their_own_entities()
    {
        var buffer = new EntityCommandBuffer();
        // Two placeholders are used up before the clear. The one made afterwards must not resolve
        // to an entity of the first playback.
        buffer.CreateEntity();
        buffer.CreateEntity();
        buffer.Playback(M);
        buffer.Clear();

        var made = buffer.CreateEntity();
        buffer.AddComponent(made, new Health { Value = 5 });
        buffer.Playback(M);

        // Two from the first playback and one from the second; the Health found below sits on a
        // single entity.
        Assert.Equal(3, M.EntityCount);
        var q = M.CreateEntityQuery(ComponentType.ReadOnly<Health>());
        Assert.Equal(5, M.GetComponentData<Health>(Assert.Single(q.ToEntityArray())).Value);
    }

    sealed class Spawner : WorldSystem
    {
        protected internal override void OnUpdate()
        {
            var ecb = World
                .GetOrCreateSystem<EndSimulationEntityCommandBufferSystem>()
                .CreateCommandBuffer();
            // Makes one entity per update; the value is of no matter, as the test counts entities.
            ecb.AddComponent(ecb.CreateEntity(), new Health { Value = (int)LastSystemVersion });
        }
    }

    [Fact]
    public void The_end_of_simulation_system_plays_back_what_systems_recorded_in_the_same_update()
    {
        // The spawner itself gets or creates the system that plays its buffer back.
        m_World.GetOrCreateSystem<Spawner>();
        m_World.Update();
        Assert.Equal(
            1,
            M.CreateEntityQuery(ComponentType.ReadOnly<Health>()).CalculateEntityCount()
        );
        // Two and not three: the first update's commands are not played again.
        m_World.Update();
        Assert.Equal(
            2,
            M.CreateEntityQuery(ComponentType.ReadOnly<Health>()).CalculateEntityCount()
        );
    }
}

public sealed class ChunkJobTests : IDisposable
{
    readonly World m_World = new("jobs");

    public void Dispose() => m_World.Dispose();

    [UpdateInGroup(typeof(SimulationSystemGroup))]
    sealed class Flagger : WorldSystem
    {
        EntityQuery? m_Query;

        /// <summary>
        /// The query is made once here and used again by each update.
        /// </summary>
        protected internal override void OnCreate() =>
            m_Query = GetEntityQuery(ComponentType.ReadWrite<Health>());

        protected internal override void OnUpdate()
        {
            var ecb = World.GetOrCreateSystem<EndSimulationEntityCommandBufferSystem>();
            var writer = ecb.CreateCommandBuffer().AsParallelWriter();
            // The job's lambda is static and captures nothing, so what it needs travels in this
            // tuple. The false asks for a handle that may write.
            var state = (
                Health: EntityManager.GetComponentTypeHandle<Health>(false),
                Writer: writer
            );
            // Takes the earlier dependency in and stores the new handle, so that later work can
            // wait for these jobs.
            Dependency = m_Query!.ScheduleParallel(
                static (chunk, index, s) =>
                {
                    var health = chunk.Write(s.Health);
                    var entities = chunk.GetEntities();
                    for (int i = 0; i < health.Length; i++)
                    {
                        // The element is reached by reference, so this changes the chunk's own
                        // data.
                        health[i].Value += 1;
                        // Recorded, not applied: adding a component moves an entity to another
                        // chunk while jobs still walk them. The chunk index is the sort key, which
                        // keeps playback order independent of thread timing.
                        if (health[i].Value > 1)
                            s.Writer.AddComponent(index, entities[i], new Marked());
                    }
                },
                state,
                Dependency
            );
            // Tells the system which job writes into its buffer, so that it can wait for the job
            // before playing back.
            ecb.AddJobHandleForProducer(Dependency);
        }
    }

    [Fact]
    public void Chunk_jobs_write_in_parallel_and_their_commands_play_back_at_the_end_of_simulation()
    {
        var m = m_World.EntityManager;
        // Half the entities start at 0 and half at 1. One update makes them 1 and 2, and the 500
        // that reach 2 are marked.
        for (int i = 0; i < 1000; i++)
            m.SetComponentData(
                m.CreateEntity(ComponentType.ReadWrite<Health>()),
                new Health { Value = i % 2 }
            );
        m_World.GetOrCreateSystem<Flagger>();

        m_World.Update();

        Assert.Equal(
            500,
            m.CreateEntityQuery(ComponentType.ReadOnly<Marked>()).CalculateEntityCount()
        );
        var all = m.CreateEntityQuery(ComponentType.ReadOnly<Health>()).ToEntityArray();
        // An entity skipped at 0 would still hold 0, and one raised twice from 1 would hold 3.
        Assert.All(all, e => Assert.InRange(m.GetComponentData<Health>(e).Value, 1, 2));
    }
}
