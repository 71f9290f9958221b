/*
 * Checks that an entity world's colliders can be queried apart from the scene's, and that they
 * follow their entities. Wall writes component data through the entity manager, m_World.Update()
 * carries it into the collision world, and the queries then read that world. A test must therefore
 * update after a change and before it asks.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace PhysicsTests;

/// <summary>An entity world's colliders live in a collision world of their own, kept in step with their matrices.</summary>
public sealed class EntityCollisionTests : PhysicsFixture, IDisposable
{
    readonly World m_World = new("collision test");

    /// <summary>
    /// Creating the system here makes it part of the world before the first update; the property
    /// below then gets the same system back.
    /// </summary>
    public EntityCollisionTests() => m_World.GetOrCreateSystem<BuildPhysicsWorld>();

    EntityManager M => m_World.EntityManager;

    EntityCollisionWorld Collisions =>
        m_World.GetOrCreateSystem<BuildPhysicsWorld>().CollisionWorld;

    /// <summary>
    /// The box is 0.2 thick along z, so its near face lies 0.1 before the given position: a wall at
    /// z = 5 is hit at 4.9.
    /// </summary>
    WorldEntity Wall(Vector3 position, int layer = 0)
    {
        var e = M.CreateEntity(
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<PhysicsCollider>()
        );
        M.SetComponentData(e, new Translation { Value = position });
        M.SetComponentData(
            e,
            new PhysicsCollider
            {
                Shape = ColliderShape.Box,
                Size = new Vector3(2, 2, 0.2f),
                Layer = layer,
            }
        );
        return e;
    }

    [Fact]
    public void Rays_hit_entity_colliders_in_their_own_world_only_on_the_masked_layers()
    {
        var near = Wall(new Vector3(0, 0, 5));
        var far = Wall(new Vector3(0, 0, 9), layer: 3);
        Box("scene wall", new Vector3(0, 0, 2), new Vector3(4, 4, 0.2f)); // a scene collider the entity world never sees
        m_World.Update();

        // The second argument is the ray's end point, not a direction, so the fraction is 4.9 / 20
        // = 0.245. The scene wall would have answered at 1.9.
        var hit = Collisions.CastRay(Vector3.Zero, new Vector3(0, 0, 20), uint.MaxValue);
        Assert.Equal(near, hit.Entity);
        Assert.Equal(4.9f, hit.Position.Z, 3);
        Assert.Equal(4.9f / 20f, hit.Fraction, 3);
        var hits = new List<EntityRaycastHit>();
        Assert.Equal(
            2,
            Collisions.CastRayAll(Vector3.Zero, new Vector3(0, 0, 20), uint.MaxValue, hits)
        );
        // The list is used again, and the far wall must now be at index 0, so the earlier results
        // may not stay in front of it.
        Assert.Equal(1, Collisions.CastRayAll(Vector3.Zero, new Vector3(0, 0, 20), 1u << 3, hits));
        Assert.Equal(far, hits[0].Entity);
        Assert.True(Collisions.CastRay(Vector3.Zero, new Vector3(0, 0, 20), 0).Entity.IsNull);
    }

    [Fact]
    public void Moved_switched_off_and_destroyed_entities_leave_the_collision_world()
    {
        var wall = Wall(new Vector3(0, 0, 5));
        var other = Wall(new Vector3(10, 0, 5));
        m_World.Update();
        Assert.Equal(2, Collisions.BodyCount);

        M.SetComponentData(wall, new Translation { Value = new Vector3(0, 0, 7) });
        m_World.Update();
        Assert.Equal(
            6.9f,
            Collisions.CastRay(Vector3.Zero, new Vector3(0, 0, 20), uint.MaxValue).Position.Z,
            3
        );

        // Both removals wait for the same update, which must take the count from two to zero.
        M.SetEnabled(wall, false);
        M.DestroyEntity(other);
        m_World.Update();
        Assert.Equal(0, Collisions.BodyCount);
        Assert.True(
            Collisions.CastRay(Vector3.Zero, new Vector3(0, 0, 20), uint.MaxValue).Entity.IsNull
        );
    }

    [Fact]
    public void A_sphere_overlap_reports_each_collider_with_its_nearest_point_and_distance()
    {
        var wall = Wall(new Vector3(0, 0, 5));
        Wall(new Vector3(0, 0, 50));
        m_World.Update();

        // From z = 3 to the near face at 4.9 is 1.9, within the radius of 2.5; the wall at 50 is
        // out of reach. The normal points from the face back to the sphere's centre.
        var hits = new List<EntityDistanceHit>();
        Assert.Equal(1, Collisions.OverlapSphere(new Vector3(0, 0, 3), 2.5f, uint.MaxValue, hits));
        Assert.Equal(wall, hits[0].Entity);
        Assert.Equal(1.9f, hits[0].Distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), hits[0].SurfaceNormal);
    }

    /// <summary>
    /// The class names IDisposable again so that a call through the interface lands here rather
    /// than in the base class. The entity world goes first, then the fixture's own clean-up runs.
    /// </summary>
    void IDisposable.Dispose()
    {
        m_World.Dispose();
        base.Dispose();
    }
}
