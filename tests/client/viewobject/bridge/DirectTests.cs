/*
 * Tests the script bridge's operations by view id and their order against command records still
 * waiting in the shared array. Commands.* calls write records that take effect when the array is
 * walked, while Bridge:* calls act on the entity at once. Has queries and AddBezierFly first apply
 * what is pending; the direct add and remove tested here do not. The tests mix both kinds in Lua
 * chunks, then check the script's results and the entity's components.
 */
using System.Numerics;

namespace Game.ViewObject.Bridge.Tests;

/// <summary>The operations by view id, and how they order themselves against records still pending.</summary>
public sealed class DirectTests : IDisposable
{
    readonly BridgeHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData("AddCampRelation(999999, 1)")]
    [InlineData("ReplaceCampRelation(999999, 1)")]
    [InlineData("RemoveCampRelation(999999)")]
    [InlineData("HasCampRelation(999999)")]
    [InlineData("SetCameraRotation(999999, true)")]
    [InlineData("HasAutoSpineRotation(999999)")]
    [InlineData("AddMultiBound(999999, 1, 2, 3, 4, 5, 'n', 6, 7, 8, true)")]
    [InlineData("RemoveMultiVehicleWheel(999999)")]
    [InlineData(
        "ReplaceLaserAim(999999, 1, 'a', 0, true, false, 2, 'b', nil, 1, 2, 3, 4, 5, false, 0.1)"
    )]
    public void An_operation_on_a_view_id_that_names_nothing_answers_false(string call)
    {
        // A live view object is present, so a false answer comes from the unknown id and not from
        // an empty world.
        m_Host.ViewObject();

        Assert.False(m_Host.Lua<bool>("Bridge:" + call));
        // AddMultiBound must not leave an extra entity behind when its view object is missing.
        Assert.Empty(m_Host.ExtraEntities(GameComponentsLookup.Bound));
        Assert.Empty(m_Host.Errors);
    }

    [Fact]
    public void A_has_query_applies_the_records_written_before_it_in_the_same_step()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;
        // The query applies the add, so it sees the component and leaves nothing pending. The
        // remove is written after it and waits for the walk, which handles that one record.
        m_Host.Lua(
            $"""
            Commands.AddMoveSync({id}, true, 0.5, false)
            seen = Bridge:HasMoveSync({id})
            pendingAfterQuery = Commands.Pending()
            Commands.RemoveMoveSync({id})
            """
        );

        Assert.True(m_Host.Lua<bool>("seen"));
        Assert.Equal(0, m_Host.Lua<int>("pendingAfterQuery"));
        Assert.True(v.hasMoveSync);
        Assert.Equal(1, m_Host.Walk());
        Assert.False(v.hasMoveSync);
    }

    [Fact]
    public void Direct_add_replace_and_remove_act_at_once_ahead_of_pending_records()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;
        m_Host.Lua(
            $"""
            Commands.AddMoveSync({id}, true, 0.5, false)
            removed = Bridge:RemoveMoveSync({id})
            added = Bridge:AddCampRelation({id}, 4)
            """
        );

        // The direct remove does not see the add still waiting in the array, so it finds nothing
        // to remove. The walk then applies that add, and the component appears after all.
        Assert.False(m_Host.Lua<bool>("removed"));
        Assert.True(m_Host.Lua<bool>("added"));
        Assert.Equal(4, v.campRelation.Value);
        Assert.False(v.hasMoveSync);
        m_Host.Walk();
        Assert.True(v.hasMoveSync);
    }

    [Fact]
    public void A_direct_add_of_a_held_component_is_a_script_error_and_keeps_the_first_values()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;
        m_Host.Lua($"assert(Bridge:AddEntityRotation({id}, 10, 20))");
        // Called through pcall so that the error comes back as a message instead of leaving
        // DoString as an exception.
        m_Host.Lua($"ok, message = pcall(Bridge.AddEntityRotation, Bridge, {id}, 30, 40)");

        Assert.False(m_Host.Lua<bool>("ok"));
        Assert.Contains("EntityRotation", m_Host.Lua<string>("message"));
        Assert.Equal((10f, 20f), (v.entityRotation.Yaw, v.entityRotation.Pitch));
        // Replace succeeds where add was refused, because it accepts a component that is already
        // held.
        Assert.True(m_Host.Lua<bool>($"Bridge:ReplaceEntityRotation({id}, 50, 60)"));
        Assert.Equal(50f, v.entityRotation.Yaw);
    }

    [Fact]
    public void Replace_adds_a_missing_component()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;

        Assert.True(m_Host.Lua<bool>($"Bridge:ReplacePlayerJump({id}, 5, 9.8)"));
        Assert.Equal((5f, 9.8f), (v.playerJump.JumpSpeedY, v.playerJump.JumpGravity));
    }

    [Fact]
    public void Flags_are_set_and_cleared_and_setting_the_held_state_changes_nothing()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;

        Assert.True(m_Host.Lua<bool>($"Bridge:SetCameraRotation({id}, true)"));
        // Setting a flag to the state it already has still answers true; the answer tells that the
        // entity was found, not that something changed.
        Assert.True(m_Host.Lua<bool>($"Bridge:SetCameraRotation({id}, true)"));
        Assert.True(v.isCameraRotation);
        Assert.True(m_Host.Lua<bool>($"Bridge:SetAutoSpineRotation({id}, false)"));
        Assert.False(v.isAutoSpineRotation);

        // Each query applies the record written just before it, so the two answers follow the two
        // writes: true, then false.
        m_Host.Lua(
            $"Commands.SetAutoSpineRotation({id}, true) first = Bridge:HasAutoSpineRotation({id}) Commands.SetAutoSpineRotation({id}, false) second = Bridge:HasAutoSpineRotation({id})"
        );
        Assert.True(m_Host.Lua<bool>("first"));
        Assert.False(m_Host.Lua<bool>("second"));
        Assert.Empty(m_Host.Errors);
    }

    [Fact]
    public void A_laser_aim_without_a_target_position_stores_none()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;

        Assert.True(
            m_Host.Lua<bool>(
                $"Bridge:AddLaserAim({id}, 2, 'muzzle', 1, true, false, 3, 'chest', nil, 4, 50, 0.5, 6, 255, true, 0.2)"
            )
        );
        // A nil target is stored as null, not as a zero vector, so "no position" stays distinct
        // from the origin. A table with x, y and z becomes a Vector3.
        Assert.Null(v.laserAim.targetPos);
        Assert.Equal("muzzle", v.laserAim.srcNodeName);
        Assert.True(
            m_Host.Lua<bool>(
                $"Bridge:ReplaceLaserAim({id}, 2, 'muzzle', 1, true, false, 3, 'chest', {{ x = 1, y = 2, z = 3 }}, 4, 50, 0.5, 6, 255, true, 0.2)"
            )
        );
        Assert.Equal(new Vector3(1, 2, 3), v.laserAim.targetPos);
    }

    [Fact]
    public void A_bezier_flight_applies_the_pending_records_first_even_for_a_missing_view_object()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;
        m_Host.Lua(
            $"Commands.AddCampRelation({id}, 6) missing = Bridge:AddBezierFly(999999, 1, {{ 10 }}, {{ 0.5 }}, {{ 1 }}, {{ x = 0, y = 0, z = 9 }}, 2)"
        );

        // The flight fails for the unknown id, but the waiting camp relation of the other view
        // object has been applied all the same.
        Assert.False(m_Host.Lua<bool>("missing"));
        Assert.Equal(6, v.campRelation.Value);

        m_Host.Lua(
            $"Commands.RemoveCampRelation({id}) added = Bridge:AddBezierFly({id}, 3, {{ 10, 20 }}, {{ 0.5, 0.25 }}, {{ 1, 2 }}, {{ x = 0, y = 0, z = 9 }}, 2)"
        );
        Assert.True(m_Host.Lua<bool>("added"));
        // The remove was pending when the flight was added, so its effect shows without a walk.
        Assert.False(v.hasCampRelation);
        Assert.Equal([10f, 20f], v.bezierFly.FlyAngles!);
        Assert.Equal(new Vector3(0, 0, 9), v.bezierFly.TargetPos);
    }

    [Fact]
    public void A_pending_record_meets_the_component_that_a_direct_add_placed_before_it()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;
        m_Host.Lua($"Commands.AddCampRelation({id}, 1) assert(Bridge:AddCampRelation({id}, 2))");

        // The direct add placed 2 before the walk reached the pending add of 1. The record is
        // turned down with one logged error and the value stays 2; unlike a direct add of a held
        // component, this raises no script error.
        m_Host.Walk();
        Assert.Equal(2, v.campRelation.Value);
        Assert.Single(m_Host.Errors);
    }
}
