/*
 * Checks the entity store itself: handles, component values, queries, chunk versions, shared
 * values, linked groups, moves between worlds and exclusive access. Entities with the same set of
 * components live together in chunks, so adding or removing a component moves an entity, and much
 * of what is tested is that its data and handle survive such moves. Each test works on its own
 * world through the entity manager and disposes of the world at the end. The component types come
 * from the same namespace.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Worlds;

namespace VxEngine.Tests.Worlds;

public sealed class StoreTests : IDisposable
{
    readonly World m_World = new("test");
    EntityManager M => m_World.EntityManager;

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Components_keep_their_values_across_structural_changes_and_destroyed_handles_go_stale()
    {
        var a = M.CreateEntity(ComponentType.ReadWrite<Health>());
        var b = M.CreateEntity(ComponentType.ReadWrite<Health>());
        M.SetComponentData(a, new Health { Value = 7 });
        M.SetComponentData(b, new Health { Value = 9 });

        // Each of these three additions changes the entity's set of components and so moves its
        // data; the Health set before has to come along.
        M.AddComponentData(a, new Speed { Value = 2.5f });
        M.AddSharedComponentData(a, new Team { Id = 3 });
        M.AddComponent<Marked>(a);
        M.DestroyEntity(b);

        Assert.Equal(7, M.GetComponentData<Health>(a).Value);
        Assert.Equal(2.5f, M.GetComponentData<Speed>(a).Value);
        Assert.Equal(3, M.GetSharedComponentData<Team>(a).Id);
        Assert.False(M.Exists(b));
        // The freed index is given out again, yet the new handle differs from the old one. So a
        // stale handle is refused below instead of reading the newcomer's data.
        var c = M.CreateEntity(ComponentType.ReadWrite<Health>());
        Assert.Equal(b.Index, c.Index);
        Assert.NotEqual(b, c);
        Assert.Throws<ArgumentException>(() => M.GetComponentData<Health>(b));
        M.RemoveComponent<Speed>(a);
        Assert.False(M.HasComponent<Speed>(a));
        Assert.Equal(7, M.GetComponentData<Health>(a).Value);
    }

    [Fact]
    public void Queries_match_by_all_any_and_none_and_skip_templates_and_disabled_unless_asked()
    {
        var plain = M.CreateEntity(ComponentType.ReadWrite<Health>());
        var fast = M.CreateEntity(
            ComponentType.ReadWrite<Health>(),
            ComponentType.ReadWrite<Speed>()
        );
        // Queries leave out anything with this tag unless their options ask for it.
        var template = M.CreateEntity(
            ComponentType.ReadWrite<Health>(),
            ComponentType.ReadWrite<TemplateTag>()
        );
        var off = M.CreateEntity(ComponentType.ReadWrite<Health>());
        // Disabled entities are likewise left out by default.
        M.SetEnabled(off, false);

        var all = M.CreateEntityQuery(ComponentType.ReadOnly<Health>());
        // Without the fast entity, which has the excluded component.
        var slow = M.CreateEntityQuery(
            new EntityQueryDesc
            {
                All = [ComponentType.ReadOnly<Health>()],
                None = [ComponentType.ReadOnly<Speed>()],
            }
        );
        var everything = M.CreateEntityQuery(
            new EntityQueryDesc
            {
                All = [ComponentType.ReadOnly<Health>()],
                Options = EntityQueryOptions.IncludeTemplates | EntityQueryOptions.IncludeDisabled,
            }
        );
        // An archetype made after the query is found too.
        var late = M.CreateEntity(
            ComponentType.ReadWrite<Health>(),
            ComponentType.ReadWrite<Marked>()
        );

        // The arrays are sorted because a query's order follows storage, not creation. In a fresh
        // world the indices rise in creation order, which gives the expected lists.
        Assert.Equal([plain, fast, late], Sorted(all.ToEntityArray()));
        Assert.Equal([plain, late], Sorted(slow.ToEntityArray()));
        // All five entities, with the template and the disabled one.
        Assert.Equal(5, everything.CalculateEntityCount());
        M.SetEnabled(off, true);
        // The enabled entity joins the three from before; the template stays out.
        Assert.Equal(4, all.CalculateEntityCount());
        _ = template;
    }

    static WorldEntity[] Sorted(WorldEntity[] e) => [.. e.OrderBy(x => x.Index)];

    [Fact]
    public void Chunks_report_changes_only_after_writes_since_a_version()
    {
        var e = M.CreateEntity(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Speed>());
        var q = M.CreateEntityQuery(ComponentType.ReadOnly<Health>());
        // The entity was made before the version was set to 10, so its chunk counts as unchanged
        // since then. What is written from here on is stamped 11, newer than the version last
        // seen.
        M.GlobalSystemVersion = 10;
        uint seen = 10;
        M.GlobalSystemVersion = 11;
        foreach (var c in q)
        {
            Assert.False(c.DidChange(M.GetComponentTypeHandle<Health>(true), seen));
            // Asking for write access is what marks a component type as changed, for the whole
            // chunk and for that type alone.
            c.Write(M.GetComponentTypeHandle<Speed>(false))[0].Value = 1;
            // A read-only handle cannot be used to write, and the refused attempt leaves Health
            // unmarked, as the next loop checks.
            Assert.Throws<InvalidOperationException>(() =>
                c.Write(M.GetComponentTypeHandle<Health>(true)).Length
            );
        }
        foreach (var c in q)
        {
            Assert.True(c.DidChange(M.GetComponentTypeHandle<Speed>(true), seen));
            Assert.False(c.DidChange(M.GetComponentTypeHandle<Health>(true), seen));
        }
        // Setting a value through the manager marks the chunk as well, without a handle.
        M.SetComponentData(e, new Health { Value = 1 });
        Assert.True(M.GetChunk(e).DidChange(M.GetComponentTypeHandle<Health>(true), seen));
    }

    [Fact]
    public void Shared_values_split_chunks_and_a_filter_keeps_one_value()
    {
        var red = new Team { Id = 1 };
        var blue = new Team { Id = 2 };
        for (int i = 0; i < 5; i++)
        {
            var e = M.CreateEntity(ComponentType.ReadWrite<Health>());
            // Entities 0, 2 and 4 become red, 1 and 3 blue. The value is part of what decides an
            // entity's chunk, so the two teams never share one.
            M.AddSharedComponentData(e, i % 2 == 0 ? red : blue);
        }
        var q = M.CreateEntityQuery(ComponentType.ReadOnly<Team>());
        // Narrows the query to chunks with this value; it stays in force until it is reset.
        q.SetSharedComponentFilter(red);
        Assert.Equal(3, q.CalculateEntityCount());
        foreach (var c in q)
            Assert.Equal(red, c.GetShared<Team>());
        q.ResetFilter();
        Assert.Equal(5, q.CalculateEntityCount());
    }

    [Fact]
    public void Entities_gaining_and_losing_a_tag_again_and_again_reuse_their_chunks_without_garbage()
    {
        // Three chunks' worth, so that each round empties and refills several chunks of both archetypes.
        var entities = new WorldEntity[300];
        for (int i = 0; i < entities.Length; i++)
        {
            entities[i] = M.CreateEntity(ComponentType.ReadWrite<Health>());
            M.SetComponentData(entities[i], new Health { Value = i });
            M.AddSharedComponentData(entities[i], new Team { Id = 1 });
        }
        // All tags go on before any comes off, so the untagged chunks empty completely and then
        // fill again.
        void Round()
        {
            foreach (var e in entities)
                M.AddComponent<Marked>(e);
            foreach (var e in entities)
                M.RemoveComponent<Marked>(e);
        }
        // The first round creates the tagged archetype and its chunks; from then on they should
        // only be reused.
        Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Twenty rounds of 600 moves; a single allocation on this thread would fail the test.
        for (int round = 0; round < 20; round++)
            Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // After all those moves each entity must still have its own value, not that of a neighbour
        // swapped into its place.
        for (int i = 0; i < entities.Length; i++)
            Assert.Equal(i, M.GetComponentData<Health>(entities[i]).Value);
        // A chunk taken again holds its new entities' shared value and none of its old entities' data.
        var blue = M.CreateEntity(
            ComponentType.ReadWrite<Health>(),
            ComponentType.ReadWrite<Marked>()
        );
        M.AddSharedComponentData(blue, new Team { Id = 2 });
        Assert.Equal(2, M.GetSharedComponentData<Team>(blue).Id);
        Assert.Equal(2, M.GetChunk(blue).GetShared<Team>().Id);
        // Alone in its chunk, as its team differs from that of the 300 others.
        Assert.Equal(1, M.GetChunk(blue).Length);
        // Health was never set here, so anything but 0 would be left over from an earlier occupant
        // of the memory.
        Assert.Equal(0, M.GetComponentData<Health>(blue).Value);
    }

    [Fact]
    public void State_components_outlive_destruction_until_removed()
    {
        var e = M.CreateEntity(
            ComponentType.ReadWrite<Health>(),
            ComponentType.ReadWrite<Tracked>()
        );
        M.SetComponentData(e, new Tracked { Id = 4 });
        var live = M.CreateEntityQuery(ComponentType.ReadOnly<Health>());
        var tracked = M.CreateEntityQuery(ComponentType.ReadOnly<Tracked>());

        // Takes away the ordinary components but keeps the entity alive for its state component,
        // so that a system can still read it and clean up.
        M.DestroyEntity(e);

        Assert.True(M.Exists(e));
        Assert.False(M.HasComponent<Health>(e));
        Assert.Equal(4, M.GetComponentData<Tracked>(e).Id);
        Assert.Equal(0, live.CalculateEntityCount());
        Assert.Equal(1, tracked.CalculateEntityCount());
        // Removing the last state component finishes the destruction; no second destroy call is
        // needed.
        M.RemoveComponent<Tracked>(e);
        Assert.False(M.Exists(e));
        Assert.Equal(0, M.EntityCount);
    }

    [Fact]
    public void A_linked_group_is_instantiated_disabled_and_destroyed_as_one_with_references_to_copies()
    {
        var root = M.CreateEntity(
            ComponentType.ReadWrite<Health>(),
            ComponentType.ReadWrite<TemplateTag>()
        );
        var part = M.CreateEntity(
            ComponentType.ReadWrite<Target>(),
            ComponentType.ReadWrite<TemplateTag>()
        );
        var outside = M.CreateEntity(ComponentType.ReadWrite<Health>());
        M.SetComponentData(part, new Target { Value = root });
        // The group lists the root itself first and then its part. The copy's list keeps that
        // order, which is why its entries can be read by position below.
        var group = M.AddBuffer<LinkedEntityGroup>(root);
        group.Add(root);
        group.Add(part);
        var pointsOut = M.CreateEntity(ComponentType.ReadWrite<Target>());
        M.SetComponentData(pointsOut, new Target { Value = outside });

        // Copies every member of the root's group and leaves the template tag off, so the copies
        // show up in ordinary queries.
        var copy = M.Instantiate(root);

        Assert.False(M.HasComponent<TemplateTag>(copy));
        var copies = M.GetBuffer<LinkedEntityGroup>(copy);
        Assert.Equal(copy, copies[0].Value);
        var partCopy = copies[1].Value;
        Assert.NotEqual(part, partCopy);
        // A reference to a member of the group points to that member's copy, while the original
        // part still points to the original root.
        Assert.Equal(copy, M.GetComponentData<Target>(partCopy).Value);
        Assert.Equal(root, M.GetComponentData<Target>(part).Value);

        // Called on the root alone, but it reaches every linked entity; so does the destruction
        // below, which leaves the originals be.
        M.SetEnabled(copy, false);
        Assert.False(M.IsEnabled(partCopy));
        M.DestroyEntity(copy);
        Assert.False(M.Exists(partCopy));
        Assert.True(M.Exists(part));
    }

    [Fact]
    public void Moving_a_world_remaps_entities_and_empties_the_source()
    {
        using var staging = new World("staging");
        var s = staging.EntityManager;
        var a = s.CreateEntity(ComponentType.ReadWrite<Health>());
        var b = s.CreateEntity(ComponentType.ReadWrite<Target>());
        s.SetComponentData(b, new Target { Value = a });
        s.AddSharedComponentData(b, new Team { Id = 5 });
        var buffer = s.AddBuffer<Waypoint>(a);
        buffer.Add(new Waypoint { Point = Vector3.One });
        M.CreateEntity(ComponentType.ReadWrite<Speed>()); // the live world already holds something

        // Made from the source world before the move, which fills it in. Afterwards it is the way
        // from an old handle to the new one.
        var remap = s.CreateEntityRemapArray();
        M.MoveEntitiesFrom(s, remap);

        var na = EntityManager.RemapEntity(remap, a);
        var nb = EntityManager.RemapEntity(remap, b);
        // Entity references stored inside components are rewritten too, not just the handles held
        // by the caller.
        Assert.Equal(na, M.GetComponentData<Target>(nb).Value);
        Assert.Equal(5, M.GetSharedComponentData<Team>(nb).Id);
        Assert.Equal(Vector3.One, M.GetBuffer<Waypoint>(na)[0].Point);
        Assert.Equal(0, s.EntityCount);
        // Two moved entities and the one that was already here.
        Assert.Equal(3, M.EntityCount);
    }

    [Fact]
    public void A_world_in_an_exclusive_transaction_refuses_the_main_thread()
    {
        // From here until the end call the manager refuses direct use, and changes have to go
        // through the transaction.
        var tx = M.BeginExclusiveEntityTransaction();
        Assert.Throws<InvalidOperationException>(() =>
            M.CreateEntity(ComponentType.ReadWrite<Health>())
        );
        // The lambda is static and receives the manager as an argument; the 0 is a state value
        // that it ignores.
        tx.Run(static (m, _) => m.CreateEntity(ComponentType.ReadWrite<Health>()), 0);
        M.EndExclusiveEntityTransaction();
        // The refused creation left nothing behind.
        Assert.Equal(1, M.EntityCount);
    }
}
