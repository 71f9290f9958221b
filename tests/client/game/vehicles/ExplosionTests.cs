/*
 * Checks how GamePhysicsManager blows a loaded view apart: the parts leave the view for bodies
 * from PhysicsDestructionManager's pool, and RecoverRigidbody sends those bodies back to the
 * sleeping list. Apart from the last test, which takes a body directly, the tests build rows of
 * cubes with Wall, explode them by view id and read the pool's two lists. The managers are reached
 * through static instances, so the pool is reset around each test to keep its counts exact.
 */
using System.Numerics;
using Game.Physics;
using VxEngine;
using VxEngine.Physics;

namespace VehicleClientTests;

/// <summary>The pooled bodies and the explosion that throws a view's parts apart on them.</summary>
public sealed class ExplosionTests : VehicleWorld
{
    public ExplosionTests() => PhysicsDestructionManager.Reset();

    public override void Dispose()
    {
        // The pool is reset while the base class's world still exists, hence before base.Dispose.
        PhysicsDestructionManager.Reset();
        base.Dispose();
    }

    // A wall view whose parts are cubes in a row along x, resting on the ground.
    private int Wall(int parts)
    {
        int id = CreateLoaded("car.tpl", new Vector3(0, 0.5f, 10));
        var root = View(id).GameObject!.Transform;
        for (int i = 0; i < parts; i++)
        {
            var brick = new SceneObject($"brick{i}");
            brick.Transform.SetParent(root, false);
            // Centres are one metre apart and the cubes 0.9 wide, so neighbours start with a 0.1
            // gap instead of touching. Three parts sit at x = -1.5, -0.5 and 0.5.
            brick.Transform.LocalPosition = new Vector3(i - parts / 2f, 0, 0);
            brick.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.9f, 0.9f);
        }
        return id;
    }

    [Fact]
    public void An_explosion_hangs_each_part_on_a_body_and_pushes_it_away()
    {
        int wall = Wall(3);
        // The mass is keyed by view id and part name, and has to be registered before the
        // explosion gives the part its body.
        GamePhysicsManager.Instance.RegisterFragmentMass(wall, "brick0", 7f);
        var point = new Vector3(0, 0.5f, 9f);
        GamePhysicsManager.Instance.DoExplodeObjectByViewId(wall, 0, point, 5f, 10f, 1f, 1f);

        var pool = PhysicsDestructionManager.Instance;
        // The view's root is left empty because the parts are now children of the pooled bodies.
        Assert.Equal(0, View(wall).GameObject!.Transform.ChildCount);
        Assert.Equal(3, pool.InUse);
        Assert.Equal(7f, pool.rigidbodyPool[0].Mass);
        // Positions are copied before the first simulated step, so the later difference is purely
        // what the explosion caused.
        var before = pool.rigidbodyPool.ConvertAll(b => b.Transform.Position);
        Seconds(0.3f);
        for (int i = 0; i < 3; i++)
        {
            var moved = pool.rigidbodyPool[i].Transform.Position - before[i];
            // A positive dot product means the body moved along the line from the blast point to
            // where it started; distance and exact direction are left free.
            Assert.True(Vector3.Dot(moved, before[i] - point) > 0, $"body {i} moved {moved}");
        }
    }

    [Fact]
    public void Recovering_puts_the_bodies_to_sleep_with_their_parts_hidden()
    {
        int wall = Wall(3);
        GamePhysicsManager.Instance.DoExplodeObjectByViewId(wall, 0, 5f, 10f, 1f, 1f);
        Seconds(0.2f);
        GamePhysicsManager.Instance.RecoverRigidbody(wall);

        var pool = PhysicsDestructionManager.Instance;
        Assert.Equal(0, pool.InUse);
        Assert.Equal(PhysicsDestructionManager.PoolSize, pool.sleepingRigidbodyPool.Count);
        // Recovered bodies go to the back of the sleeping list, so the last entry is one this
        // explosion used.
        var used = pool.sleepingRigidbodyPool[^1];
        Assert.True(used.IsKinematic);
        Assert.False(used.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_new_game_keeps_only_the_explosions_whose_bodies_are_still_alive()
    {
        var physics = GamePhysicsManager.Instance;
        int recovered = Wall(2);
        int lost = Wall(2);
        int standing = Wall(2);
        var root = View(lost).GameObject!.Transform;
        // The parts are collected before the explosion, since afterwards the root no longer has
        // them as children. Their Parent then leads to the body that carries each one.
        var lostParts = new List<Transform>();
        for (int i = 0; i < root.ChildCount; i++)
            lostParts.Add(root.GetChild(i));
        foreach (int wall in new[] { recovered, lost, standing })
            physics.DoExplodeObjectByViewId(wall, 0, 5f, 10f, 1f, 1f);
        physics.RecoverRigidbody(recovered);
        // The ended game's world takes the bodies of one explosion with it.
        foreach (var part in lostParts)
            EngineObject.DestroyNow(part.Parent!.SceneObject);

        physics.OnDispose();
        physics.OnAwake();

        // Of three explosions, one was recovered and one lost its bodies, so only the standing one
        // is carried across OnDispose and OnAwake.
        Assert.Equal(1, physics.ExplodedViewCount);
        var pool = PhysicsDestructionManager.Instance;
        int sleeping = pool.sleepingRigidbodyPool.Count;
        physics.RecoverRigidbody(standing);
        // The surviving entry must still know its two bodies, or recovering it would put nothing
        // back to sleep.
        Assert.Equal(sleeping + 2, pool.sleepingRigidbodyPool.Count);
    }

    [Fact]
    public void Later_explosions_on_bodies_never_used_before_make_only_their_lists_of_bodies()
    {
        var physics = GamePhysicsManager.Instance;
        var pool = PhysicsDestructionManager.Instance;
        var walls = new int[3];
        for (int i = 0; i < walls.Length; i++)
            walls[i] = Wall(16);
        // The first explosion and recovery run outside the measurement, so one-time allocations on
        // this path are not counted against the later two.
        physics.DoExplodeObjectByViewId(walls[0], 0, 5f, 10f, 1f, 1f);
        Seconds(0.2f);
        physics.RecoverRigidbody(walls[0]);
        Frame();

        // Each takes bodies no explosion has held: the pool's first 16 went to the back of the idle ones.
        long bytes = 0;
        for (int i = 1; i < walls.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            physics.DoExplodeObjectByViewId(walls[i], 0, 5f, 10f, 1f, 1f);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // The count goes 16, then 32. With 16 bodies already used out of 50, 34 unused ones
            // remain, enough for both explosions.
            Assert.Equal(16 * i, pool.InUse);
        }

        // What is left is each explosion's own list of its bodies (184 B), and the physics world's room growing for
        // the bodies it wakes; each of the 32 bodies' first pieces made 136 B more before.
        Assert.True(bytes <= 2 * 512, $"{bytes:N0} B over two explosions");
        // One child per body shows that no measured explosion landed on a body still holding an
        // earlier part.
        Assert.All(pool.rigidbodyPool, b => Assert.Equal(1, b.Transform.ChildCount));
    }

    [Fact]
    public void The_pool_never_holds_more_than_fifty_bodies_and_takes_over_one_in_use()
    {
        int wall = Wall(60);
        GamePhysicsManager.Instance.DoExplodeObjectByViewId(wall, 0, 5f, 10f, 1f, 1f);
        Seconds(0.5f);

        var pool = PhysicsDestructionManager.Instance;
        Assert.Equal(
            PhysicsDestructionManager.PoolSize,
            pool.InUse + pool.sleepingRigidbodyPool.Count
        );
        Assert.Equal(50, pool.InUse);
        // Taken-over bodies hide the parts they held before.
        int hidden = 0;
        foreach (var b in pool.rigidbodyPool)
            for (int i = 0; i < b.Transform.ChildCount; i++)
                if (!b.Transform.GetChild(i).SceneObject.ActiveSelf)
                    hidden++;
        // Sixty parts on fifty bodies means ten bodies are taken over, and each hides the one part
        // it held: 60 - 50 = 10.
        Assert.Equal(10, hidden);
    }

    [Fact]
    public void A_body_that_died_with_its_scene_is_made_again()
    {
        var pool = PhysicsDestructionManager.Instance;
        // The first sleeping body is destroyed behind the pool's back, and a frame passes so that
        // it is dead by the time GetRigidbody is asked for one.
        EngineObject.Destroy(pool.sleepingRigidbodyPool[0].SceneObject);
        Frame();

        var body = pool.GetRigidbody();

        Assert.True(EngineObject.IsAlive(body));
        Assert.False(body.IsKinematic);
    }
}
