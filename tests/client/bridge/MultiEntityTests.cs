/*
 * Runs Lua text against the bridge and checks the entities that result. Calls on Commands are only
 * recorded until Walk carries them out and returns how many there were, while calls on Bridge take
 * effect at once. The tests therefore walk after the former and assert directly after the latter.
 */
namespace Game.ViewObject.Bridge.Tests;

/// <summary>Bounds and wheels: one extra entity each, removed by type, and gone with their owner.</summary>
public sealed class MultiEntityTests : IDisposable
{
    readonly BridgeHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Pasted into Lua source after the view id and position, hence the single-quoted strings.
    /// </summary>
    const string Wheel = "'drive', 'visual', 'effect', 'wheel.json', true, false, 11, 12, 0.9";

    [Fact]
    public void Four_wheels_added_from_a_script_arrive_as_four_extra_entities_and_leave_with_their_owner()
    {
        var car = m_Host.ViewObject(7);
        // A Lua for loop includes its upper bound, so 0 to 3 queues four commands.
        m_Host.Lua($"for position = 0, 3 do Commands.AddMultiVehicleWheel(7, position, {Wheel}) end");

        Assert.Equal(4, m_Host.Walk());
        var wheels = m_Host.ExtraEntities(GameComponentsLookup.VehicleWheel);
        Assert.Equal([0, 1, 2, 3], wheels.Select(w => w.vehicleWheel.PositionType).Order());
        Assert.All(wheels, w => Assert.Equal(7, w.view.ViewId));
        // The wheels carry view id 7 too, yet looking up 7 must still give the owner.
        Assert.Same(car, BridgeHost.World.GetEntity(7));

        BridgeHost.World.OnViewObjectDeleted(7);
        Assert.Empty(m_Host.ExtraEntities(GameComponentsLookup.VehicleWheel));
        Assert.All(wheels, w => Assert.False(w.IsEnabled));
    }

    [Fact]
    public void Removing_one_type_leaves_the_other_and_removing_none_is_fine()
    {
        m_Host.ViewObject(7);
        // Nothing has been added yet, and removal still reports true.
        Assert.True(m_Host.Lua<bool>("Bridge:RemoveMultiBound(7)"));
        m_Host.Lua("Bridge:AddMultiBound(7, 1, 0, 2, 0.5, 1.5, 'spine', 0, 0, 0, true) Bridge:AddMultiBound(7, 2, 0, 2, 0.5, 1.5, 'head', 0, 0, 0, false)");
        m_Host.Lua($"Bridge:AddMultiVehicleWheel(7, 0, {Wheel})");
        Assert.Equal(2, m_Host.ExtraEntities(GameComponentsLookup.Bound).Count);

        // One call takes both bounds; the wheel stays.
        Assert.True(m_Host.Lua<bool>("Bridge:RemoveMultiBound(7)"));
        Assert.Empty(m_Host.ExtraEntities(GameComponentsLookup.Bound));
        Assert.Single(m_Host.ExtraEntities(GameComponentsLookup.VehicleWheel));

        m_Host.Lua("Commands.RemoveMultiVehicleWheel(7)");
        m_Host.Walk();
        Assert.Empty(m_Host.ExtraEntities(GameComponentsLookup.VehicleWheel));
    }

    [Fact]
    public void A_bound_record_takes_its_ten_slots_whatever_they_hold()
    {
        var v = m_Host.ViewObject(7);
        // Overwrites a recorded slot with a number where text was, and OriginNode then reads as
        // null. The command behind it still arrives intact, which shows that the reader advanced
        // by the full record.
        m_Host.Lua("Commands.AddMultiBound(7, 1, 0, 2, 0.5, 1.5, 'x', 0, 0, 0, true) cmds[10] = 42 Commands.AddCampRelation(7, 3)");

        Assert.Equal(2, m_Host.Walk());
        Assert.Null(Assert.Single(m_Host.ExtraEntities(GameComponentsLookup.Bound)).bound.OriginNode);
        Assert.Equal(3, v.campRelation.Value);
    }
}
