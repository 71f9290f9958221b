/*
 * Checks how an entity refuses a component call: which exception is thrown, what its message says,
 * and what state is left behind. Each test makes its entities through m_Context. xUnit builds a
 * new instance of the class for each test, so pools and creation indices start fresh every time.
 * The messages are matched by their opening words or by one hint, which leaves the rest of the
 * text free to change.
 */
using VxEngine;
using VxEngine.Entities;

namespace EntityTests;

public class EntityErrorTests
{
    private readonly TestContext m_Context = new();

    [Fact]
    public void Adding_a_held_component_fails_and_keeps_the_held_one_and_its_values()
    {
        var e = m_Context.CreateEntity();
        e.AddPosition(1f, 2f);
        // Keeps the reference itself, since equal values alone would not show that the held object
        // stayed in place.
        var held = e.position;
        int reports = 0;
        e.OnComponentAdded += (_, _, _) => reports++;

        var error = Assert.Throws<EntityAlreadyHasComponentException>(() => e.AddPosition(3f, 4f));

        Assert.StartsWith(
            $"Cannot add component 'Position' to Entity_{e.CreationIndex}(PositionComponent)!",
            error.Message
        );
        Assert.Contains("use entity.ReplaceComponent()", error.Message);
        Assert.Same(held, e.position);
        Assert.Equal((1f, 2f), (held.X, held.Y));
        Assert.Equal(0, reports);
    }

    [Fact]
    public void Removing_or_reading_a_missing_component_names_it_and_the_entity()
    {
        var e = m_Context.CreateEntity();
        // Target goes in before Position, yet the expected text lists Position first: names follow
        // the component index (0 before 3), not the order of adding.
        e.AddTarget(3);
        e.AddPosition(0f, 0f);
        string text = $"Entity_{e.CreationIndex}(PositionComponent, TargetComponent)";

        var remove = Assert.Throws<EntityDoesNotHaveComponentException>(() => e.RemoveVelocity());
        var get = Assert.Throws<EntityDoesNotHaveComponentException>(() => e.velocity);

        Assert.StartsWith($"Cannot remove component 'Velocity' from {text}!", remove.Message);
        Assert.Contains("check if an entity has the component before removing it", remove.Message);
        Assert.StartsWith($"Cannot get component 'Velocity' from {text}!", get.Message);
        Assert.False(e.hasVelocity);
    }

    [Fact]
    public void A_destroyed_entity_refuses_add_replace_and_remove()
    {
        var e = m_Context.CreateEntity();
        e.Destroy();

        Assert.StartsWith(
            "Cannot add component 'Position' to",
            Assert.Throws<EntityIsNotEnabledException>(() => e.AddPosition(0f, 0f)).Message
        );
        Assert.StartsWith(
            "Cannot replace component 'Position' on",
            Assert.Throws<EntityIsNotEnabledException>(() => e.ReplacePosition(0f, 0f)).Message
        );
        Assert.StartsWith(
            "Cannot remove component 'Position' from",
            Assert.Throws<EntityIsNotEnabledException>(() => e.RemovePosition()).Message
        );
        Assert.False(e.hasPosition);
    }

    [Fact]
    public void A_failed_add_drops_the_object_it_took_from_the_pool()
    {
        var donor = m_Context.CreateEntity();
        donor.AddPosition(0f, 0f);
        donor.RemovePosition();
        var e = m_Context.CreateEntity();
        e.AddPosition(1f, 1f); // takes the pooled one
        // The pool is empty here because e took its only object, so the donor gets another and the
        // removal leaves exactly one.
        donor.AddPosition(0f, 0f);
        donor.RemovePosition(); // one in the pool again

        Assert.Throws<EntityAlreadyHasComponentException>(() => e.AddPosition(2f, 2f));

        // The refused add had already taken that one object and does not give it back, so the pool
        // ends empty.
        Assert.Empty(m_Context.GetComponentPool(TestComponentsLookup.Position));
    }
}
