/*
 * Checks the order and content of the events an entity raises when its component slots change,
 * also while it is being destroyed. Handlers subscribed to the entity run inside the call that
 * causes the change, so they can observe half-finished state or call back into the entity. The
 * tests record what the handlers see and compare it after the call returns.
 */
using VxEngine;
using VxEngine.Entities;

namespace EntityTests;

public class ReportTests
{
    [Fact]
    public void Slot_changes_are_reported_with_the_objects_involved()
    {
        var context = new TestContext();
        var e = context.CreateEntity();
        var log = new List<string>();
        e.OnComponentAdded += (_, i, c) => log.Add($"added {i}");
        e.OnComponentReplaced += (_, i, p, c) =>
            log.Add($"replaced {i} {(ReferenceEquals(p, c) ? "same" : "other")}");
        e.OnComponentRemoved += (_, i, c) => log.Add($"removed {i}");

        e.ReplacePosition(1f, 1f); // nothing held: an add
        e.ReplacePosition(2f, 2f);
        // Passes the object already held, so the report carries one object as both previous and
        // current.
        e.ReplaceComponent(TestComponentsLookup.Position, e.position);
        e.RemovePosition();

        Assert.Equal(["added 0", "replaced 0 other", "replaced 0 same", "removed 0"], log);
    }

    [Fact]
    public void A_replaced_component_reaches_the_pool_only_after_the_report()
    {
        var context = new TestContext();
        var e = context.CreateEntity();
        e.AddPosition(1f, 1f);
        var previous = e.position;
        // Starts as true so that the check also fails if the handler never runs.
        bool pooledDuringReport = true;
        e.OnComponentReplaced += (_, _, _, _) =>
            pooledDuringReport = context
                .GetComponentPool(TestComponentsLookup.Position)
                .Contains(previous);

        e.ReplacePosition(2f, 2f);

        Assert.False(pooledDuringReport);
        Assert.Contains(previous, context.GetComponentPool(TestComponentsLookup.Position));
    }
}

/// <summary>
/// A destroy removes the components one by one and reports each, and these handlers try to use the
/// entity in the middle of it.
/// </summary>
public class DestroyTests
{
    [Fact]
    public void Removal_reports_of_a_destroy_can_neither_add_to_the_entity_nor_destroy_it_again()
    {
        var context = new TestContext();
        var group = context.GetGroup(TestMatcher.Position);
        var e = context.CreateEntity();
        e.AddPosition(0f, 0f);
        e.AddTarget(1);
        var refused = new List<Type>();
        e.OnComponentRemoved += (entity, _, _) =>
        {
            try
            {
                ((TestEntity)entity).AddPosition(1f, 1f);
            }
            catch (EntityException error)
            {
                refused.Add(error.GetType());
            }
            try
            {
                entity.Destroy();
            }
            catch (EntityException error)
            {
                refused.Add(error.GetType());
            }
        };

        e.Destroy();

        // Two components are removed and each report makes two refused calls, which gives four.
        Assert.Equal(4, refused.Count);
        Assert.All(refused, t => Assert.Equal(typeof(EntityIsNotEnabledException), t));
        Assert.Equal(0, group.Count);
        Assert.Equal((0, 1), (context.Count, context.ReusableEntitiesCount));
        Assert.False(context.CreateEntity().hasPosition);
    }
}
