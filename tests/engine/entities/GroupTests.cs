/*
 * Checks how groups track the entities that match a matcher, and how they hand those entities out.
 * A group comes from the context and is kept up to date as components are added and removed or
 * entities destroyed, so the tests change entities and then read Count or GetEntities again.
 * GetEntities gives either a cached array or a list filled by the call, and the tests pin down how
 * long each stays valid.
 */
using VxEngine;

namespace EntityTests;

public class GroupTests
{
    private readonly TestContext m_Context = new();

    [Fact]
    public void Groups_follow_all_of_and_any_of_matchers_as_components_come_and_go()
    {
        var both = m_Context.GetGroup(
            TestMatcher.AllOf(TestMatcher.Position, TestMatcher.Velocity)
        );
        var either = m_Context.GetGroup(
            TestMatcher.AnyOf(TestMatcher.Position, TestMatcher.Velocity)
        );
        var e = m_Context.CreateEntity();

        e.AddPosition(0f, 0f);
        Assert.Equal((0, 1), (both.Count, either.Count));
        e.AddVelocity(null, null);
        Assert.Equal((1, 1), (both.Count, either.Count));
        // Replacing a component, even with null values, changes no membership, because matching
        // looks at which components are present and not at what they hold.
        e.ReplaceVelocity(null, "x");
        Assert.True(both.ContainsEntity(e));
        e.RemovePosition();
        Assert.Equal((0, 1), (both.Count, either.Count));
        e.Destroy();
        Assert.Equal((0, 0), (both.Count, either.Count));
    }

    [Fact]
    public void A_group_made_late_holds_the_entities_that_already_match_and_equal_matchers_share_it()
    {
        var a = m_Context.CreateEntity();
        a.AddTarget(1);
        m_Context.CreateEntity();

        var group = m_Context.GetGroup(TestMatcher.Target);

        Assert.Equal([a], group.GetEntities());
        Assert.Same(group, m_Context.GetGroup(TestMatcher.AllOf(TestComponentsLookup.Target)));
        // The index is the same but the kind differs, and that is enough for a separate group even
        // though both match the same entities.
        Assert.NotSame(group, m_Context.GetGroup(TestMatcher.AnyOf(TestComponentsLookup.Target)));
    }

    [Fact]
    public void Members_are_walked_in_creation_order_whatever_order_they_joined_in()
    {
        var group = m_Context.GetGroup(TestMatcher.Target);
        var entities = new List<TestEntity>();
        for (int i = 0; i < 5; i++)
            entities.Add(m_Context.CreateEntity());
        // Joining order 3, 0, 4, 1, 2 differs from creation order, so a group that merely appended
        // members would fail.
        foreach (int i in new[] { 3, 0, 4, 1, 2 })
            entities[i].AddTarget(i);

        Assert.Equal(entities, group.GetEntities());
    }

    [Fact]
    public void A_walk_over_a_snapshot_survives_removing_components_and_destroying_entities()
    {
        var group = m_Context.GetGroup(TestMatcher.Target);
        var entities = new List<TestEntity>();
        for (int i = 0; i < 6; i++)
        {
            var e = m_Context.CreateEntity();
            e.AddTarget(i);
            entities.Add(e);
        }
        var snapshot = new List<TestEntity>();
        var visited = new List<int>();

        foreach (var e in group.GetEntities(snapshot))
        {
            // The snapshot still lists entities destroyed during the walk, so each must be checked
            // before its components are read.
            if (!e.IsEnabled)
                continue;
            visited.Add(e.target.targetId);
            e.RemoveTarget();
            int at = entities.IndexOf(e);
            if (at + 1 < entities.Count)
                entities[at + 1].Destroy(); // the next one goes before its turn
        }

        // Visiting 0 destroys 1, visiting 2 destroys 3 and visiting 4 destroys 5, so the odd ones
        // are skipped when their turn comes.
        Assert.Equal([0, 2, 4], visited);
        Assert.Equal(0, group.Count);
    }

    [Fact]
    public void The_cached_array_is_kept_while_membership_is_unchanged_and_a_walk_keeps_its_own()
    {
        var group = m_Context.GetGroup(TestMatcher.Position);
        var a = m_Context.CreateEntity();
        a.AddPosition(0f, 0f);

        var first = group.GetEntities();
        a.ReplacePosition(1f, 1f);
        Assert.Same(first, group.GetEntities());

        m_Context.CreateEntity().AddPosition(0f, 0f);
        // The new member shows up in a new array; the one handed out earlier keeps its single
        // entity, so a walk over it is not disturbed.
        Assert.Single(first);
        Assert.Equal(2, group.GetEntities().Length);
    }

    [Fact]
    public void Matchers_print_component_names_and_compare_by_kind_and_indices()
    {
        var pair = TestMatcher.AllOf(TestMatcher.Velocity, TestMatcher.Position);

        Assert.Equal("AllOf(Position, Velocity)", pair.ToString());
        Assert.Equal("AnyOf(Target)", TestMatcher.AnyOf(TestMatcher.Target).ToString());
        // Indices are sorted and duplicates dropped, so Velocity and Position (1, 0) equal 0, 1,
        // 1.
        Assert.Equal(pair, TestMatcher.AllOf(0, 1, 1));
        Assert.Same(TestMatcher.Position, TestMatcher.Position);
    }
}
