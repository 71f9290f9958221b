/*
 * Tests the systems that move an effect with its target or stretch it between two. Thing makes a
 * scene object together with its entity; a test adds a follow or line component to the effect's
 * entity, runs the system once by hand and reads the effect's transform. Nothing moves between
 * calls to Execute, so every change of a component or a target needs another run before it can be
 * checked. The entity world is a singleton, emptied before and after each test.
 */
using System.Numerics;
using Game.Effects;
using Game.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace ComponentTests;

/// <summary>Effects kept on the view objects they follow, and lines stretched between two of them.</summary>
public sealed class EffectFollowTests : MaterialFixture
{
    readonly EntityWorldManager m_World = EntityWorldManager.Instance;

    public EffectFollowTests()
    {
        m_World.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        m_World.Init();
    }

    public override void Dispose()
    {
        m_World.Dispose();
        base.Dispose();
    }

    (int View, GameEntity Entity, Transform Transform) Thing(string name, Vector3 at)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        int view = GameViewObjectManager.Instance.ConnectGameObject(name);
        var entity = m_World.GetEntity(view);
        // Connecting may already have made the entity. It is only created by hand when it is
        // missing, so a view does not get a second one.
        if (entity == null)
        {
            m_World.OnViewObjectCreated(view);
            entity = m_World.GetEntity(view)!;
        }
        return (view, entity, so.Transform);
    }

    [Theory]
    [InlineData(-1.5f, 3f)]
    [InlineData(-2f, -2f)]
    public void A_follower_stands_on_its_target_and_a_water_height_pins_it_unless_it_truncates_to_minus_one(
        float water,
        float y
    )
    {
        var (target, _, _) = Thing("Boat", new Vector3(4f, 3f, 1f));
        var (_, fx, t) = Thing("Wake", Vector3.Zero);
        // An offset of 0.000001 is larger than the float step at 3, about 2.4e-7, so the exact
        // match below shows that such a small offset is not added.
        fx.AddFXFollow(target, false, "", new Vector3(0f, 0.000001f, 0f), Vector3.Zero, water);
        new FXFollowSystem(Contexts.sharedInstance).Execute();
        Assert.Equal(new Vector3(4f, y, 1f), t.Position);
        Assert.True(fx.hasFXFollow);
    }

    [Fact]
    public void A_node_at_the_origin_is_followed_and_a_missing_node_ends_the_follow_with_an_error()
    {
        var (target, _, root) = Thing("Hero", new Vector3(-2f, 0f, 0f));
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(root, false);
        // The node is moved to the world's origin, away from its root at x = -2, to show that a
        // position of zero is a valid answer and is not taken for a missing node.
        hand.Transform.Position = Vector3.Zero;
        var (_, fx, t) = Thing("Spark", new Vector3(9f, 9f, 9f));
        fx.AddFXFollow(target, true, "hand", Vector3.Zero, new Vector3(0f, 10f, 0f), -1f);
        var system = new FXFollowSystem(Contexts.sharedInstance);
        system.Execute();
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.True(fx.hasFXFollow);

        fx.ReplaceFXFollow(target, false, "nosuchnode", Vector3.Zero, Vector3.Zero, -1f);
        system.Execute();
        // The failed follow is removed from the entity, so the next run does not look for the node
        // again.
        Assert.False(fx.hasFXFollow);
        Assert.Contains(
            m_Errors,
            e =>
                e.Contains(
                    "FxFollowSystem execute fail by cannt find node: "
                        + target
                        + ", Hero, nosuchnode"
                )
        );
    }

    [Fact]
    public void A_line_stretches_between_its_ends_hides_while_one_is_missing_and_keeps_a_frozen_end()
    {
        var (a, _, _) = Thing("PostA", new Vector3(0f, 0f, 0f));
        var (b, _, bt) = Thing("PostB", new Vector3(0f, 0f, 10f));
        var (_, fx, t) = Thing("Rope", Vector3.One);
        fx.AddFXConnectLine(a, b, 2f, "", "");
        fx.AddFXFollowPointSwitch(true, true);
        var system = new FXConnectLineSystem(Contexts.sharedInstance);
        system.Execute();
        Assert.Equal(Vector3.Zero, t.Position);
        // The ends are 10 m apart and the line is 2 m long unscaled, so its Z scale is 10 / 2 = 5.
        Assert.Equal(5f, t.LocalScale.Z, 4);
        Assert.True(
            Vector3.Distance(Vector3.UnitZ, t.Forward) < 1e-4f,
            $"was {Vector3.Distance(Vector3.UnitZ, t.Forward)}, expected < 1e-4f"
        );

        // The second end is frozen before its post moves. Following it to 20 m would give a scale
        // of 10; staying at 5 shows that the old end point is kept.
        fx.ReplaceFXFollowPointSwitch(true, false);
        bt.Position = new Vector3(0f, 0f, 20f);
        system.Execute();
        Assert.Equal(5f, t.LocalScale.Z, 4);

        // A frozen end still needs its object: once the post is gone the line is hidden.
        GameViewObjectManager.Instance.DestroyViewObjectImmediately(b);
        system.Execute();
        Assert.False(t.SceneObject.ActiveSelf);
    }
}
