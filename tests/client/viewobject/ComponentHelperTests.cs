/*
 * Checks the direction arithmetic of TrackTargetComponent and the property lookup of
 * TopLogoFollowComponent by calling the components directly, without running a frame. The tracking
 * tests create a target through Views and hand its id to the component, which has to resolve that
 * id to a position when asked for a heading. The heading goes in by ref, so the tests read the
 * result from the same variable they passed. The label test works on the shared PropertyObject
 * cache and so clears it before filling it.
 */
using System.Numerics;
using Game.ViewObject;
using Game.ViewObject.Components;
using VxEngine;
using VxEngine.Physics;
using VxGame.UI.Runtime.Models;

namespace ViewObjectTests;

public sealed class ComponentHelperTests : ViewWorld
{
    private TrackTargetComponent Tracking(int target, float limit)
    {
        // Reset runs before the assignments, so the target and limit given here are the ones in
        // force.
        var c = new TrackTargetComponent();
        c.Reset();
        c.TargetViewId = target;
        c.TurnSpeedLimit = limit;
        return c;
    }

    [Fact]
    public void Without_a_turn_limit_the_heading_points_straight_at_the_target()
    {
        int target = Views.CreateViewObject(
            0,
            "models/box.tpl",
            false,
            new Vector3(0, 0, -10),
            default,
            Vector3.One
        );
        var c = Tracking(target, limit: -1);
        // The hit offset is added to the target position: (0, 0, -10) plus (0, 2, 0), seen from
        // the origin, gives the (0, 2, -10) expected below.
        c.HitPosInHitVO = new Vector3(0, 2, 0);
        var dir = Vector3.UnitZ;

        Assert.True(c.GetTrackTargetDir(ref dir, Vector3.Zero, 0.1f));
        var distance = Vector3.Distance(Vector3.Normalize(new Vector3(0, 2, -10)), dir);
        Assert.True(distance < 1e-5f, $"was {distance}, expected < 1e-5f");
    }

    [Fact]
    public void With_a_turn_limit_a_target_behind_turns_the_heading_by_the_limit_only()
    {
        Game.Physics.GamePhysicsManager.Instance.OnAwake();
        int target = Views.CreateViewObject(
            0,
            "models/box.tpl",
            false,
            new Vector3(0, 0, -10),
            default,
            Vector3.One
        );
        // The target is half a circle away, but a limit of 1 over 0.5 seconds allows 0.5 radians,
        // which the Acos below measures.
        var c = Tracking(target, limit: 1);
        var dir = Vector3.UnitZ;

        Assert.True(c.GetTrackTargetDir(ref dir, Vector3.Zero, 0.5f));
        Assert.Equal(0.5f, MathF.Acos(Vector3.Dot(dir, Vector3.UnitZ)), 3);
        Game.Physics.GamePhysicsManager.Instance.OnDispose();
    }

    [Fact]
    public void A_destroyed_target_leaves_the_heading_as_it_was()
    {
        int target = Views.CreateViewObject(
            0,
            "models/box.tpl",
            false,
            default,
            default,
            Vector3.One
        );
        Views.DestroyViewObjectImmediately(target);
        var c = Tracking(target, limit: -1);
        var dir = new Vector3(1, 0, 0);

        Assert.False(c.GetTrackTargetDir(ref dir, Vector3.Zero, 0.1f));
        Assert.Equal(new Vector3(1, 0, 0), dir);
    }

    [Fact]
    public void A_head_top_label_finds_its_properties_once_and_skips_an_id_of_0()
    {
        PropertyObject.ClearCache();
        var name = new PropertyBoolean();
        var scale = new PropertyVxVector3();
        var c = new TopLogoFollowComponent();
        c.Reset();
        c.NameActivePropId = name.Cache();
        c.TitleActivePropId = scale.Cache(); // a property of another class finds nothing
        c.LocalScalePropertyId = c.TitleActivePropId;

        c.Init();

        Assert.Same(name, c.PropName);
        Assert.Null(c.PropTitle);
        Assert.Null(c.PropHp);
        Assert.Same(scale, c.PropScale);
        // With the cache empty a new lookup would find nothing, so the same PropName after the
        // second Init shows that a property already found is kept.
        PropertyObject.ClearCache();
        c.Init();
        Assert.Same(name, c.PropName);
    }
}
