/*
 * Checks the systems that turn local position, rotation and scale into world matrices and bounds,
 * and the order in which systems run. Tests build small hierarchies with a helper, update the
 * world, and read the computed matrices back; nothing is computed until an update runs. The last
 * class does the same through the engine's frame, using the shared default world, which it
 * disposes of before it resets the engine.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Worlds;

namespace VxEngine.Tests.Worlds;

public sealed class TransformTests : IDisposable
{
    readonly World m_World = new("test");
    EntityManager M => m_World.EntityManager;

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Yaw is in degrees. The default parent is the null entity, which makes a root; otherwise the
    /// entity also gets the link and the matrix relative to its parent.
    /// </summary>
    WorldEntity Node(Vector3 position, WorldEntity parent = default, float yaw = 0)
    {
        var e = M.CreateEntity(
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<Rotation>(),
            ComponentType.ReadWrite<LocalToWorld>()
        );
        M.SetComponentData(e, new Translation { Value = position });
        M.SetComponentData(
            e,
            new Rotation { Value = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, 0, 0) }
        );
        if (!parent.IsNull)
        {
            M.AddComponentData(e, new Parent { Value = parent });
            M.AddComponent<LocalToParent>(e);
        }
        return e;
    }

    /// <summary>
    /// Rotations by sines and cosines leave small rounding errors, so points are compared by
    /// distance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(
            Vector3.Distance(expected, actual) < 1e-4f,
            $"expected {expected}, got {actual}"
        );

    [Fact]
    public void Children_follow_their_parents_through_chains_after_each_move()
    {
        var root = Node(new Vector3(10, 0, 0), yaw: 90);
        var child = Node(new Vector3(0, 0, 1), root);
        var grandchild = Node(new Vector3(0, 1, 0), child);
        m_World.Update();

        // Yaw 90 points +z along +x.
        Near(new Vector3(11, 0, 0), M.GetComponentData<LocalToWorld>(child).Position);
        // The grandchild's offset points up, the axis of the turn, so the yaw does not affect it.
        Near(new Vector3(11, 1, 0), M.GetComponentData<LocalToWorld>(grandchild).Position);

        // Only the root is written, so the change has to pass down two levels. Its yaw stays: (0,
        // 5, 0) plus the turned (1, 0, 0) plus (0, 1, 0) gives (1, 6, 0).
        M.SetComponentData(root, new Translation { Value = new Vector3(0, 5, 0) });
        m_World.Update();
        Near(new Vector3(1, 6, 0), M.GetComponentData<LocalToWorld>(grandchild).Position);
        // The matrix relative to the parent keeps the child's own offset, whatever the root does.
        Near(new Vector3(0, 0, 1), M.GetComponentData<LocalToParent>(child).Value.Translation);
    }

    [Fact]
    public void Standing_entities_keep_the_change_version_of_their_matrices()
    {
        var root = Node(Vector3.Zero);
        var child = Node(Vector3.One, root);
        m_World.Update();
        // Versions are compared rather than matrices, because rewriting an equal matrix would
        // still mark the chunk as changed and cause work for whoever watches it.
        uint after = M.GetChunk(child).ChangeVersion(TypeManager.IndexOf<LocalToWorld>());

        m_World.Update();
        m_World.Update();

        Assert.Equal(after, M.GetChunk(child).ChangeVersion(TypeManager.IndexOf<LocalToWorld>()));
        Assert.Equal(after, M.GetChunk(root).ChangeVersion(TypeManager.IndexOf<LocalToWorld>()));
    }

    [Fact]
    public void World_render_bounds_follow_the_matrix()
    {
        var e = Node(new Vector3(0, 0, 5));
        // The unit box doubles in size and moves with the entity to z = 5.
        M.AddComponentData(e, new NonUniformScale { Value = new Vector3(2) });
        M.AddComponentData(e, new RenderBounds { Value = new Bounds(Vector3.Zero, Vector3.One) });
        M.AddComponent<WorldRenderBounds>(e);
        m_World.Update();
        var box = M.GetComponentData<WorldRenderBounds>(e).Value;
        Near(new Vector3(0, 0, 5), box.Center);
        Near(new Vector3(2), box.Size);
    }

    [UpdateAfter(typeof(Second))]
    sealed class Third : WorldSystem
    {
        /// <summary>
        /// Shared by all three systems. Being static it outlives the world, so the test clears it
        /// before the update.
        /// </summary>
        public static readonly List<string> Order = [];

        protected internal override void OnUpdate() => Order.Add("third");
    }

    sealed class Second : WorldSystem
    {
        protected internal override void OnUpdate() => Third.Order.Add("second");
    }

    [UpdateBefore(typeof(Second))]
    sealed class First : WorldSystem
    {
        protected internal override void OnUpdate() => Third.Order.Add("first");
    }

    [Fact]
    public void Systems_run_in_the_order_their_attributes_give_whatever_order_they_were_made_in()
    {
        // Made in the reverse of the expected order, so that creation order cannot pass for the
        // right answer.
        m_World.GetOrCreateSystem<Third>();
        m_World.GetOrCreateSystem<Second>();
        m_World.GetOrCreateSystem<First>();
        Third.Order.Clear();
        m_World.Update();
        Assert.Equal(["first", "second", "third"], Third.Order);
        // Present although the test never asked for it: it closes the simulation group, after the
        // systems that record into it.
        Assert.IsType<EndSimulationEntityCommandBufferSystem>(m_World.Simulation.Closing);
    }
}

public sealed class DefaultWorldTests : IDisposable
{
    public DefaultWorldTests() => Engine.Reset();

    public void Dispose()
    {
        World.DefaultWorld.Dispose();
        Engine.Reset();
    }

    [Fact]
    public void The_default_world_updates_with_the_engine_frame_also_after_a_reset()
    {
        // A second reset, after the constructor's, must leave the default world still tied to the
        // engine's frame.
        Engine.Reset();
        // Fetched after the reset, so that it is the manager of the current default world.
        var m = World.DefaultWorld.EntityManager;
        var e = m.CreateEntity(
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<LocalToWorld>()
        );
        m.SetComponentData(e, new Translation { Value = new Vector3(3, 0, 0) });

        // The matrix below is filled in by this frame alone; the test never updates the world
        // itself.
        Engine.Frame(1f / 30f);

        Assert.Equal(new Vector3(3, 0, 0), m.GetComponentData<LocalToWorld>(e).Position);
        Assert.Contains(World.DefaultWorld, World.All);
    }
}
