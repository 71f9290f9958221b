/*
 * Drives the slots of an entity directly by index, with one component class standing in for all
 * 200 kinds. Each Tag carries the index it was added at, so a read that lands in the wrong slot
 * shows up as a wrong number.
 */
using VxEngine.Entities;

namespace EntityTests;

/// <summary>The slots of an entity of a context with many component kinds, across every word of the presence mask.</summary>
public class SlotTests
{
    private sealed class Tag : IComponent
    {
        public int Index;

        public void Reset() { }
    }

    private const int Kinds = 200;

    /// <summary>
    /// The name and type arrays have one entry per kind, in index order.
    /// </summary>
    private static Context<Entity> Wide() =>
        new(
            Kinds,
            1,
            new ContextInfo(
                "Wide",
                [.. Enumerable.Range(0, Kinds).Select(i => "Kind" + i)],
                [.. Enumerable.Repeat(typeof(Tag), Kinds)]
            ),
            () => new Entity()
        );

    /// <summary>
    /// The first case has indices on both sides of 64, 128 and 192. The second removes the middle
    /// of three neighbours, and the third adds in falling order.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 0, 63, 199, 64, 128, 127, 191, 192, 1 }, new[] { 63, 0, 199, 128 })]
    [InlineData(new[] { 130, 129, 128 }, new[] { 129 })]
    [InlineData(new[] { 70, 10, 5 }, new[] { 10, 70 })]
    public void Each_slot_holds_its_own_component_as_others_come_and_go(int[] added, int[] removed)
    {
        var e = Wide().CreateEntity();
        foreach (int i in added)
            e.AddComponent(i, new Tag { Index = i });
        foreach (int i in removed)
            e.RemoveComponent(i);
        // Replaced in place: the slot keeps its position among the others.
        int kept = added.Except(removed).First();
        // In the first case this is 5, the first added index that is not removed.
        e.ReplaceComponent(kept, new Tag { Index = kept });

        for (int i = 0; i < Kinds; i++)
        {
            bool held = added.Contains(i) && !removed.Contains(i);
            Assert.Equal(held, e.HasComponent(i));
            if (held)
                Assert.Equal(i, ((Tag)e.GetComponent(i)).Index);
        }
        // Valid indices end at 199, so 200 is the first one refused.
        Assert.Throws<IndexOutOfRangeException>(() => e.HasComponent(Kinds));
    }

    [Fact]
    public void A_destroyed_entity_reused_starts_with_every_slot_empty()
    {
        var context = Wide();
        var e = context.CreateEntity();
        foreach (int i in new[] { 3, 100, 150 })
            e.AddComponent(i, new Tag { Index = i });
        e.Destroy();

        var again = context.CreateEntity();

        Assert.Same(e, again);
        Assert.All(Enumerable.Range(0, Kinds), i => Assert.False(again.HasComponent(i)));
        // Slot 100 was filled before the destroy; adding there again works only if it was really
        // emptied.
        again.AddComponent(100, new Tag { Index = 100 });
        Assert.Equal(100, ((Tag)again.GetComponent(100)).Index);
    }
}
