/*
 * Checks how the entity world maps view objects to entities and how it gives them back. The tests
 * drive World by view id, as creation, deletion and deactivation of view objects would, then
 * compare it with Game, the context that holds the entities themselves. Both come from WorldTest,
 * which disposes and initialises the process-wide world before each test, so counts can be
 * asserted as absolute numbers. Two tests end the world themselves, through Reset or Dispose, to
 * see what outlives it.
 */
using Game.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Worlds;

namespace EntityWorldTests;

[Collection("world")]
public class EntityWorldTests : WorldTest
{
    [Fact]
    public void After_init_the_pools_are_filled_and_no_entity_lives()
    {
        Assert.Equal(0, Game.Count);
        // Init fills the pools ahead of use, so 512 entities and as many view components wait
        // before the first view object arrives, and Count leaves the waiting ones out.
        Assert.Equal(512, Game.ReusableEntitiesCount);
        Assert.Equal(512, Game.GetComponentPool(GameComponentsLookup.View).Count);
    }

    [Fact]
    public void A_view_object_gets_one_entity_carrying_only_its_view_component()
    {
        World.OnViewObjectCreated(41);

        var entity = World.GetEntity(41);
        Assert.NotNull(entity);
        Assert.Equal(1, Game.Count);
        Assert.Equal(41, entity.view.ViewId);
        // The text lists the components held, so comparing the whole string also proves that no
        // second component was attached.
        Assert.Equal($"Entity_{entity.CreationIndex}(ViewComponent)", entity.ToString());
    }

    [Fact]
    public void The_entity_count_follows_the_view_count_over_many_creations_and_destructions()
    {
        var live = new HashSet<int>();
        // The fixed seed repeats the same sequence of steps, so a failure can be reproduced.
        var random = new Random(9);
        int next = 1;
        for (int step = 0; step < 10_000; step++)
        {
            // Next(3) gives 0, 1 or 2, so about two steps in three create and the live set grows
            // by roughly a third of the steps. An empty set forces a creation, since ElementAt
            // would throw on it.
            if (live.Count == 0 || random.Next(3) > 0)
            {
                World.OnViewObjectCreated(next);
                // Ids only rise and none is used twice, so an entity left behind under a deleted
                // id could not be hidden by a later creation.
                live.Add(next++);
            }
            else
            {
                int victim = live.ElementAt(random.Next(live.Count));
                World.OnViewObjectDeleted(victim);
                live.Remove(victim);
            }
            // The two counts are compared on every 97th step to catch a drift near where it
            // starts; the check after the loop covers the final state.
            if (step % 97 == 0)
                Assert.Equal((live.Count, live.Count), (World.GetEntityCount(), Game.Count));
        }
        Assert.Equal((live.Count, live.Count), (World.GetEntityCount(), Game.Count));
        foreach (var id in live)
            Assert.Equal(id, World.GetEntity(id)!.view.ViewId);
    }

    [Fact]
    public void Deleting_a_view_object_destroys_its_extra_entities_too()
    {
        World.OnViewObjectCreated(7);
        // Extra entities are filed by view id and component index. Two under Bound and one under
        // VehicleWheel, with the main entity, make the 4 in Game, while World.GetEntityCount
        // counts the view object once.
        World
            .CreateMultiEntity(7, GameComponentsLookup.Bound)
            .AddBound(1, 0, 2, 0, 2, "", 0.5f, 0.5f, 0.5f, true);
        World
            .CreateMultiEntity(7, GameComponentsLookup.Bound)
            .AddBound(2, 0, 2, 0, 2, "", 0.5f, 0.5f, 0.5f, true);
        World
            .CreateMultiEntity(7, GameComponentsLookup.VehicleWheel)
            .AddVehicleWheel(0, "", "", "", "", true, false, 0, 0, 1);
        // The group is asked for after the entities exist, so it has to pick up those already
        // carrying the component.
        var bounds = Game.GetGroup(GameMatcher.Bound);

        Assert.Equal(1, World.GetEntityCount());
        Assert.Equal(4, Game.Count);
        Assert.Equal(2, bounds.Count);

        World.RemoveMultiEntity(7, GameComponentsLookup.Bullet); // never used on this view object: nothing
        Assert.Equal(4, Game.Count);

        World.OnViewObjectDeleted(7);
        Assert.Equal(0, Game.Count);
        Assert.Equal(0, bounds.Count);
    }

    [Fact]
    public void A_reset_with_extra_entities_still_held_gives_their_maps_and_lists_back()
    {
        // Adds up the sizes of the pools registered under one collection type's name. A name that
        // matches no pool gives 0 rather than an error, so the text must match the pool's own name
        // exactly.
        static int SizeOf(string pool)
        {
            var pools = new List<ICountedPool>();
            PoolCensus.CopyTo(pools);
            return pools
                .Where(p => p.PoolName == "collection pool of " + pool)
                .Sum(p => p.PoolSize);
        }
        var sizes = new List<(int Maps, int Lists)>();
        for (int game = 0; game < 3; game++)
        {
            World.OnViewObjectCreated(7);
            World.CreateMultiEntity(7, GameComponentsLookup.Bound);
            World.CreateMultiEntity(7, GameComponentsLookup.VehicleWheel);
            // The game ends with the view object still there.
            World.Reset();
            sizes.Add((SizeOf("Dictionary<Int32, List<GameEntity>>"), SizeOf("List<GameEntity>")));
        }

        Assert.Equal([sizes[0], sizes[0], sizes[0]], sizes);
    }

    [Fact]
    public void Removing_one_kind_of_extra_entity_keeps_the_others()
    {
        World.OnViewObjectCreated(3);
        World.CreateMultiEntity(3, GameComponentsLookup.Bound);
        var wheel = World.CreateMultiEntity(3, GameComponentsLookup.VehicleWheel);

        // Three entities exist here: the main one, one Bound and one VehicleWheel. Removing by
        // component index takes just the Bound one and leaves 2.
        World.RemoveMultiEntity(3, GameComponentsLookup.Bound);

        Assert.Equal(2, Game.Count);
        Assert.True(wheel.IsEnabled);
        // An extra entity carries a view component with its owner's id, though only the main one
        // is returned by GetEntity.
        Assert.Equal(3, wheel.view.ViewId);
    }

    [Fact]
    public void A_deactivated_entity_leaves_every_group_and_comes_back_with_its_view_component()
    {
        World.OnViewObjectCreated(5);
        var entity = World.GetEntity(5)!;
        entity.AddLookAt(default);
        entity.AddEntityMoveInput(1, 2, 3, 4);
        entity.isCameraRotation = true;
        // The groups cover a plain matcher, an AnyOf matcher, a flag component and the view
        // component. The last is read again below as groups[3], so keep its position.
        var groups = new[]
        {
            Game.GetGroup(GameMatcher.LookAt),
            Game.GetGroup(GameMatcher.AnyOf(GameMatcher.EntityMoveInput)),
            Game.GetGroup(GameMatcher.CameraRotation),
            Game.GetGroup(GameMatcher.View),
        };
        Assert.All(groups, g => Assert.True(g.ContainsEntity(entity)));

        World.DeactivateEntity(5);

        Assert.All(groups, g => Assert.False(g.ContainsEntity(entity)));
        // Deactivation strips the components but does not destroy the entity: it stays enabled and
        // registered under its id, so reactivation can reuse the same instance.
        Assert.True(entity.IsEnabled);
        Assert.Same(entity, World.GetEntity(5));

        var viewObject = new ViDizurevoz.ViewObject.BaseViewObject(5);
        World.ReactivateEntity(viewObject);
        Assert.Equal((5, viewObject), (entity.view.ViewId, entity.view.ViewObject));
        Assert.True(groups[3].ContainsEntity(entity));
        // Reactivation adds the view component, so it is valid only after a deactivation; a second
        // call meets the component already there and throws.
        Assert.Throws<EntityAlreadyHasComponentException>(() => World.ReactivateEntity(viewObject));
    }

    [Fact]
    public void Reset_detaches_the_world_and_empties_the_registry()
    {
        World.InsertLuaUpdateSystem(0, "tick");
        Assert.NotNull(World.GetSystem("tick"));

        World.Reset();
        // No Init follows the Reset, so these calls reach a detached world. They must pass without
        // an exception, create no entity and run no system.
        World.OnViewObjectCreated(9);
        World.OnUpdate(0f, 0f);

        Assert.Null(World.GetSystem("tick"));
        Assert.Null(World.GetEntity(9));
        Assert.Equal(0, Game.Count);
        Assert.Empty(Calls);
    }

    [Fact]
    public void Dispose_releases_the_shared_contexts()
    {
        var before = Contexts.sharedInstance;
        // Reading the property twice gives one object, which shows that the different object after
        // Dispose comes from the release and not from the property building a new one on each
        // read.
        Assert.Same(before, Contexts.sharedInstance);

        World.Dispose();

        Assert.NotSame(before, Contexts.sharedInstance);
        Assert.Equal(0, Contexts.sharedInstance.game.Count);
    }
}
