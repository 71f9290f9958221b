/*
 * Drives bounds and wheels, the components held on extra entities rather than on the view object
 * itself. Scripts add and remove them in two ways: `Commands` calls write records that wait for
 * `Walk`, while `Bridge:` calls act at once. `ExtraEntities` then finds the extras by component
 * index, and their view id ties them to the owner.
 */
namespace Game.ViewObject.Bridge.Tests;

/// <summary>Bounds and wheels: one extra entity each, removed by type, and gone with their owner.</summary>
public sealed class MultiEntityTests : IDisposable
{
    readonly BridgeHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    const string Wheel = "'drive', 'visual', 'effect', 'wheel.json', true, false, 11, 12, 0.9";

    [Fact]
    public void Four_wheels_added_from_a_script_arrive_as_four_extra_entities_and_leave_with_their_owner()
    {
        var car = m_Host.ViewObject();
        int id = car.view.ViewId;
        m_Host.Lua(
            $"for position = 0, 3 do Commands.AddMultiVehicleWheel({id}, position, {Wheel}) end"
        );

        // The script loop only queued its four records; `Walk` applies them and returns how many
        // it read.
        Assert.Equal(4, m_Host.Walk());
        var wheels = m_Host.ExtraEntities(GameComponentsLookup.VehicleWheel);
        Assert.Equal([0, 1, 2, 3], wheels.Select(w => w.vehicleWheel.PositionType).Order());
        Assert.All(wheels, w => Assert.Equal(id, w.view.ViewId));
        // The extras carry the car's view id too, yet a lookup by that id must still give the car.
        Assert.Same(car, BridgeHost.World.GetEntity(id));

        BridgeHost.Views.DestroyViewObject(id, isDelay: false);
        Assert.Empty(m_Host.ExtraEntities(GameComponentsLookup.VehicleWheel));
        Assert.All(wheels, w => Assert.False(w.IsEnabled));
    }

    [Fact]
    public void Removing_one_type_leaves_the_other_and_removing_none_is_fine()
    {
        int id = m_Host.ViewObject().view.ViewId;
        Assert.True(m_Host.Lua<bool>($"Bridge:RemoveMultiBound({id})"));
        m_Host.Lua(
            $"Bridge:AddMultiBound({id}, 1, 0, 2, 0.5, 1.5, 'spine', 0, 0, 0, true) Bridge:AddMultiBound({id}, 2, 0, 2, 0.5, 1.5, 'head', 0, 0, 0, false)"
        );
        m_Host.Lua($"Bridge:AddMultiVehicleWheel({id}, 0, {Wheel})");
        Assert.Equal(2, m_Host.ExtraEntities(GameComponentsLookup.Bound).Count);

        Assert.True(m_Host.Lua<bool>($"Bridge:RemoveMultiBound({id})"));
        Assert.Empty(m_Host.ExtraEntities(GameComponentsLookup.Bound));
        Assert.Single(m_Host.ExtraEntities(GameComponentsLookup.VehicleWheel));

        m_Host.Lua($"Commands.RemoveMultiVehicleWheel({id})");
        m_Host.Walk();
        Assert.Empty(m_Host.ExtraEntities(GameComponentsLookup.VehicleWheel));
    }

    [Fact]
    public void A_bound_record_takes_its_ten_slots_whatever_they_hold()
    {
        // The record fills slots 2 to 4 with its header and 5 to 14 with its payload. Slot 10 is
        // therefore the 'x', and putting 42 there leaves `OriginNode` null while the next record
        // still starts at slot 15.
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;
        m_Host.Lua(
            $"Commands.AddMultiBound({id}, 1, 0, 2, 0.5, 1.5, 'x', 0, 0, 0, true) cmds[10] = 42 Commands.AddCampRelation({id}, 3)"
        );

        Assert.Equal(2, m_Host.Walk());
        Assert.Null(
            Assert.Single(m_Host.ExtraEntities(GameComponentsLookup.Bound)).bound.OriginNode
        );
        Assert.Equal(3, v.campRelation.Value);
    }
}
