/*
 * Checks how an entity context recycles entities and components instead of making new ones.
 * Removing or replacing a component puts the old object in a pool kept for its kind, and adding
 * takes one from there, so the tests compare object identity, pool size and allocated bytes. Each
 * test gets its own context and so begins with empty pools.
 */
using VxEngine;

namespace EntityTests;

public class ComponentPoolTests
{
    private readonly TestContext m_Context = new();

    [Fact]
    public void Add_takes_the_last_released_component_and_resets_it_before_writing_the_arguments()
    {
        var a = m_Context.CreateEntity();
        a.AddPosition(1f, 2f);
        a.position.Steps = 7;
        var first = a.position;
        a.RemovePosition();

        var b = m_Context.CreateEntity();
        b.AddPosition(5f, 6f);

        Assert.Same(first, b.position);
        Assert.Equal((5f, 6f), (b.position.X, b.position.Y));
        Assert.Equal(0, b.position.Steps); // not an argument: the reset value, not the previous user's
    }

    [Fact]
    public void The_first_component_of_a_kind_given_back_finds_room_in_its_pool()
    {
        var e = m_Context.CreateEntity();
        e.AddPosition(1f, 2f);

        // Only the removal is measured, so the pool's storage has to be there before the first
        // component comes back.
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.RemovePosition();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Single(m_Context.GetComponentPool(TestComponentsLookup.Position));
    }

    [Fact]
    public void Repeated_replaces_alternate_two_objects_and_construct_nothing_after_the_first()
    {
        var e = m_Context.CreateEntity();
        e.ReplacePosition(1f, 1f);
        var first = e.position;
        // The replacement is taken before the old object is given back: the pool is still empty
        // here, so a second object is made. From then on one is in use while the other waits in
        // the pool, and each replace swaps them.
        e.ReplacePosition(2f, 2f);
        var second = e.position;
        e.ReplacePosition(3f, 3f);

        Assert.NotSame(first, second);
        Assert.Same(first, e.position);
        e.ReplacePosition(4f, 4f);
        Assert.Same(second, e.position);
        Assert.Single(m_Context.GetComponentPool(TestComponentsLookup.Position));
    }

    [Fact]
    public void Arrays_are_stored_by_reference()
    {
        var samples = new[] { 1f, 2f };
        var e = m_Context.CreateEntity();
        e.AddVelocity(samples, "run");
        // Written after the add, so the change shows only if the component holds the caller's own
        // array.
        samples[0] = 9f;

        Assert.Same(samples, e.velocity.Samples);
        Assert.Equal(9f, e.velocity.Samples![0]);
    }

    [Fact]
    public void Flag_components_share_one_object_and_come_back_from_the_pool_without_a_reset()
    {
        var a = m_Context.CreateEntity();
        var b = m_Context.CreateEntity();
        int added = 0;
        a.OnComponentAdded += (_, _, _) => added++;

        a.isAlive = true;
        a.isAlive = true;
        Assert.Equal(1, added);
        // The flag is given back here first, so b's is served from a pool that is not empty.
        a.isAlive = false;
        a.isAlive = false;
        b.isAlive = true; // AliveComponent.Reset throws: it must not be called

        Assert.True(b.isAlive);
        Assert.False(a.isAlive);
        Assert.Same(TestEntity.aliveComponent, b.GetComponent(TestComponentsLookup.Alive));
    }

    [Fact]
    public void Destroyed_entities_are_reused_with_empty_slots_and_a_new_creation_index()
    {
        var e = m_Context.CreateEntity();
        e.AddPosition(1f, 1f);
        int firstIndex = e.CreationIndex;
        e.Destroy();

        Assert.False(e.IsEnabled);
        Assert.Equal(0, m_Context.Count);
        Assert.Equal(1, m_Context.ReusableEntitiesCount);

        var again = m_Context.CreateEntity();
        // The old reference and the new entity are one object, so the larger creation index is
        // what tells one life from the next.
        Assert.Same(e, again);
        Assert.True(again.IsEnabled);
        Assert.False(again.hasPosition);
        Assert.True(
            again.CreationIndex > firstIndex,
            $"was {again.CreationIndex} against {firstIndex}, expected >"
        );
    }
}
