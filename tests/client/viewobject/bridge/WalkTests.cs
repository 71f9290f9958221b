/*
 * Checks how the bridge reads the command array that scripts fill. Slot 1 holds the index of the
 * last slot in use, 1 meaning empty, and records follow from slot 2: modify type, component index,
 * view id, then payload. Tests write records through `Commands`, through `Slots`, or straight into
 * `cmds`, then call `Walk`, which returns the number of records it read. They then look at the
 * entities, the logged errors and slot 1.
 */
namespace Game.ViewObject.Bridge.Tests;

/// <summary>The walk over the shared command array: order, emptying, and what a bad record costs.</summary>
public sealed class WalkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no slots or errors carry
    /// over between cases.
    /// </summary>
    readonly BridgeHost m_Host = new(capacity: 64);

    public void Dispose() => m_Host.Dispose();

    // Raw slots from slot 2 on, then slot 1 set to the last of them, as a script without the writer would.
    void Slots(string values, int? last = null)
    {
        // The first value lands in slot 2, so n values end at slot n + 1: "2, 15, 7" fills slots 2
        // to 4 and sets slot 1 to 4. The split is on commas, so a value cannot contain one.
        var list = values.Split(',', StringSplitOptions.TrimEntries);
        var chunk = string.Concat(list.Select((v, i) => $"cmds[{i + 2}] = {v} "));
        m_Host.Lua(chunk + $"cmds[1] = {last ?? list.Length + 1}");
    }

    [Fact]
    public void An_unbound_bridge_walks_nothing()
    {
        int id = m_Host.ViewObject().view.ViewId;
        m_Host.Lua($"Commands.AddCampRelation({id}, 5)");
        // Only the reading side loses its accessor, after the record is written. The record stays
        // in place, and slot 1 still shows 5: three header slots and one payload slot, counted
        // from slot 2.
        BridgeHost.Bridge.SetVOComponentDataAccess(null);

        Assert.Equal(0, m_Host.Walk());
        Assert.Equal("5", m_Host.Slot(1));
    }

    [Theory]
    [InlineData("1", "1")]
    [InlineData("0", "0")]
    [InlineData("-4", "-4")]
    [InlineData("nil", "nil")]
    [InlineData("'5'", "5")]
    public void A_header_below_two_reads_as_empty_and_stays(string slot1, string shown)
    {
        // The '5' case is a Lua string. It counts as no number, although it would be a valid end
        // mark if converted.
        m_Host.Lua($"cmds[1] = {slot1}");

        Assert.Equal(0, m_Host.Walk());
        Assert.Equal(shown, m_Host.Slot(1));
    }

    [Fact]
    public void A_header_of_two_empties_the_array_without_reading_a_record()
    {
        // A mark of 2 leaves one slot in use, too few for a three-slot header. Unlike the lower
        // values, it is reset to 1.
        m_Host.Lua("cmds[1] = 2");

        Assert.Equal(0, m_Host.Walk());
        Assert.Equal("1", m_Host.Slot(1));
    }

    [Fact]
    public void Records_apply_in_the_order_written_and_the_next_ones_start_at_slot_two()
    {
        var a = m_Host.ViewObject();
        var b = m_Host.ViewObject();
        int ia = a.view.ViewId,
            ib = b.view.ViewId;
        m_Host.Lua(
            $"Commands.AddCampRelation({ia}, 3) Commands.ReplaceCampRelation({ia}, 4) Commands.AddEntityRotation({ib}, 90, 10) Commands.RemoveCampRelation({ib})"
        );

        // The count includes the last record, which removes a component that `b` does not hold.
        // That is no error, as the empty `Errors` below confirms.
        Assert.Equal(4, m_Host.Walk());
        Assert.Equal(4, a.campRelation.Value);
        Assert.Equal((90f, 10f), (b.entityRotation.Yaw, b.entityRotation.Pitch));
        Assert.Equal("1", m_Host.Slot(1));

        m_Host.Lua($"Commands.RemoveEntityRotation({ib})");
        // A remove is a bare header in slots 2 to 4, so a mark of 4 shows that the writer started
        // again at slot 2 after the walk.
        Assert.Equal("4", m_Host.Slot(1));
        Assert.Equal(1, m_Host.Walk());
        Assert.False(b.hasEntityRotation);
        Assert.Empty(m_Host.Errors);
    }

    [Fact]
    public void An_unknown_modify_type_stops_the_walk_and_drops_the_rest()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;
        // Add CampRelation, a record of kind 7, add EntityNavigation.
        Slots($"2, 15, {id}, 8,  7, 15, {id},  2, 21, {id}, 9");

        // The count is 2 because the record that stops the walk is counted as well. The length of
        // a record depends on its kind, so after an unknown kind the start of the next one cannot
        // be found.
        Assert.Equal(2, m_Host.Walk());
        Assert.Equal(8, v.campRelation.Value);
        Assert.False(v.hasEntityNavigation);
        // The message ends at the colon because kind 7 has no name to print.
        Assert.Contains(
            m_Host.Errors,
            e =>
                e.EndsWith(
                    "VOComponent ReadSharedVOComponentData modifyType error!!!! ModifyType:",
                    StringComparison.Ordinal
                )
        );
        Assert.Equal(1, m_Host.Count("stopped at the record in slot 6"));
        Assert.Equal("1", m_Host.Slot(1));
    }

    /// <summary>
    /// Indices -1 and 73 lie outside the 73 components. The other indices exist but are refused for
    /// the modify type they are paired with.
    /// </summary>
    [Theory]
    [InlineData(2, 31, "ReadSharedAddData", "Add")]
    [InlineData(3, 10, "ReadSharedReplaceData", "Replace")]
    [InlineData(3, 73, "ReadSharedReplaceData", "Replace")]
    [InlineData(2, -1, "ReadSharedAddData", "Add")]
    [InlineData(4, 12, "ReadSharedRemoveData", "Remove")]
    [InlineData(4, 72, "ReadSharedRemoveData", "Remove")]
    [InlineData(1, 12, "ReadSharedSetData", "Set")]
    [InlineData(5, 13, "ReadSharedAddMultiData", "AddMulti")]
    [InlineData(6, 14, "ReadSharedRemoveMultiData", "RemoveMulti")]
    public void A_refused_component_index_names_itself_and_ends_the_walk(
        int modifyType,
        int componentIdx,
        string reader,
        string typeName
    )
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;
        // A valid add follows the refused record, so a walk that carried on would leave a
        // `CampRelation` on the entity.
        Slots($"{modifyType}, {componentIdx}, {id},  2, 15, {id}, 8");

        Assert.Equal(1, m_Host.Walk());
        Assert.False(v.hasCampRelation);
        // Two messages are expected for one refusal: the reader names the index, then the walk
        // names the modify type.
        Assert.Equal(
            1,
            m_Host.Count($"VOComponent {reader} componentIdx error!!!! componentIdx:{componentIdx}")
        );
        Assert.Equal(
            1,
            m_Host.Count(
                "VOComponent ReadSharedVOComponentData modifyType error!!!! ModifyType:" + typeName
            )
        );
        Assert.Equal("1", m_Host.Slot(1));
    }

    [Fact]
    public void A_record_for_a_missing_view_object_is_consumed_silently()
    {
        // Records for an unknown view id must still use up their payload. The speed record has
        // seven payload slots, and skipping only its header would make the walk take the first of
        // them for a modify type.
        var v = m_Host.ViewObject();
        m_Host.Lua(
            $"Commands.AddPlayerSpeedXZ(999999, 1, 2, 3, 4, 5, true, 6) Commands.SetCameraRotation(999999, true) Commands.RemoveLookAt(999999) Commands.AddCampRelation({v.view.ViewId}, 2)"
        );

        Assert.Equal(4, m_Host.Walk());
        Assert.Equal(2, v.campRelation.Value);
        Assert.Empty(m_Host.Errors);
    }

    [Fact]
    public void An_add_of_a_held_component_is_logged_and_the_walk_goes_on()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;
        // Adding the component directly makes the queued add collide. The held value 1 must
        // survive, and the payload of the failed add must be consumed for the navigation record to
        // be found.
        v.AddCampRelation(1);
        m_Host.Lua($"Commands.AddCampRelation({id}, 9) Commands.AddEntityNavigation({id}, 7)");

        Assert.Equal(2, m_Host.Walk());
        Assert.Equal(1, v.campRelation.Value);
        Assert.Equal(7, v.entityNavigation.ViewId);
        Assert.Single(m_Host.Errors);
        Assert.Contains("EntityAlreadyHasComponentException", m_Host.Errors[0]);
    }

    [Theory]
    // Bool slots: anything but nil and false is true, the number 0 included.
    [InlineData(0, "0, 1.5", "IsPlayer", true)]
    [InlineData(0, "nil, 1.5", "IsPlayer", false)]
    [InlineData(0, "'no', 1.5", "IsPlayer", true)]
    // Int slots truncate toward zero; a non-number reads 0.
    [InlineData(15, "2.9", "Value", 2)]
    [InlineData(15, "-2.9", "Value", -2)]
    [InlineData(15, "true", "Value", 0)]
    // A string slot holding a number gives no string.
    [InlineData(64, "3, 42", "Format", null)]
    // Unsigned slots keep the full range; a negative number keeps its bits.
    [InlineData(67, "4294967295, 1", "RunningSoundLoopEventId", 4294967295u)]
    [InlineData(67, "-1, 1", "RunningSoundLoopEventId", 4294967295u)]
    public void Slots_are_read_by_the_kind_of_their_field(
        int componentIdx,
        string payload,
        string field,
        object? expected
    )
    {
        var v = m_Host.ViewObject();
        // The payload fills the whole record, so the end mark falls on its last slot. With "-1, 1"
        // the first slot is read into an unsigned field, where the 32 bits of -1 are 4294967295.
        Slots($"2, {componentIdx}, {v.view.ViewId}, {payload}");

        Assert.Equal(1, m_Host.Walk());
        var component = v.GetComponent(componentIdx);
        Assert.Equal(expected, component.GetType().GetField(field)!.GetValue(component));
        Assert.Empty(m_Host.Errors);
    }

    // The header of the second record crosses the end of the array part.
    [Fact]
    public void A_header_beyond_the_array_is_logged_and_the_array_is_emptied_so_nothing_is_applied_twice()
    {
        // With 8 slots, the pitch record takes 2 to 6 and the next header needs 7 to 9. Reading
        // slot 9 fails, which is the "index error 9 8" expected below.
        using var host = new BridgeHost(capacity: 8);
        var v = host.ViewObject();
        host.Lua($"Commands.AddActionPitch({v.view.ViewId}, true, 3)");
        host.Lua("cmds[7] = 3 cmds[8] = 15 cmds[1] = 10");

        // Only the pitch record counts: the second header could not be read in full.
        Assert.Equal(1, host.Walk());
        Assert.Equal(3f, v.actionPitch.Pitch);
        Assert.Equal(1, host.Count("stopped at the record in slot 7"));
        Assert.Equal(1, host.Count("index error 9 8"));
        Assert.Equal("1", host.Slot(1));

        // Had the mark stayed, this walk would add `ActionPitch` again and log an error for it.
        Assert.Equal(0, host.Walk());
        Assert.True(host.Errors.Count == 1, string.Join("\n", host.Errors));
    }

    // The payload of the second record runs past the array part: the walk must not read on from inside it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_payload_beyond_the_array_stops_the_walk_whether_or_not_a_record_succeeded_before(
        bool earlierRecord
    )
    {
        using var host = new BridgeHost(capacity: 12);
        var v = host.ViewObject();
        int id = v.view.ViewId;
        // The held component shows whether the earlier remove record was applied.
        v.AddCampRelation(1);
        if (earlierRecord)
            host.Lua($"Commands.RemoveCampRelation({id})");
        // A ParabolaFly record takes 23 slots; the array part ends after 12.
        host.Lua(
            $"local i = cmds[1] cmds[i + 1] = 2 cmds[i + 2] = 39 cmds[i + 3] = {id} cmds[1] = i + 23"
        );

        // Here the broken record is counted, since its header was readable. After a remove in
        // slots 2 to 4 it starts at slot 5 and its mark is 27; alone it starts at slot 2 and its
        // mark is 24. Both run past slot 12.
        Assert.Equal(earlierRecord ? 2 : 1, host.Walk());
        Assert.Equal(!earlierRecord, v.hasCampRelation);
        Assert.False(v.hasParabolaFly);
        Assert.Equal(1, host.Count("index error"));
        Assert.Equal(
            1,
            host.Count("VOComponent ReadSharedVOComponentData modifyType error!!!! ModifyType:Add")
        );
        Assert.Equal(1, host.Count("stopped at the record in slot " + (earlierRecord ? 5 : 2)));
        Assert.Equal("1", host.Slot(1));
        Assert.Equal(0, host.Walk());
    }

    [Fact]
    public void A_payload_past_the_end_mark_is_refused_rather_than_read_from_stale_slots()
    {
        var v = m_Host.ViewObject();
        int id = v.view.ViewId;
        m_Host.Lua($"Commands.AddCampRelation({id}, 5)");
        // Walking resets slot 1 but leaves the old values in the slots behind it, and the rest of
        // the test builds on that leftover.
        m_Host.Walk();
        m_Host.Lua($"Commands.RemoveCampRelation({id})");
        m_Host.Walk();
        Assert.False(v.hasCampRelation);

        // The remove record left its component and view id in slots 3 and 4, and slot 5 still holds the 5 of
        // the first add: an add header alone, ending at slot 4, must not take that 5 as its payload.
        m_Host.Lua("cmds[2] = 2 cmds[1] = 4");

        Assert.Equal(1, m_Host.Walk());
        Assert.False(v.hasCampRelation);
        // Slot 5 lies well within the array, so it is the end mark, not the capacity, that must
        // limit the payload.
        Assert.Equal(1, m_Host.Count("past the end mark 4"));
        Assert.Equal("1", m_Host.Slot(1));
    }

    [Fact]
    public void The_writer_grows_the_array_part_when_a_step_writes_more_than_it_holds()
    {
        using var host = new BridgeHost(capacity: 8);
        var v = host.ViewObject();
        // Forty records of four slots end at slot 161, far beyond the 8 the array starts with. The
        // first replace finds no component and adds it without an error.
        host.Lua($"for value = 1, 40 do Commands.ReplaceCampRelation({v.view.ViewId}, value) end");

        Assert.Equal(40, host.Walk());
        Assert.Equal(40, v.campRelation.Value);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Here the writer lacks the accessor, not the bridge. Binding it again must not bring the
    /// dropped record back, so both the mark and the pending count stay at empty.
    /// </summary>
    [Fact]
    public void A_writer_bound_without_an_accessor_drops_its_records()
    {
        m_Host.Lua(
            "Commands.Bind(cmds, nil) Commands.AddCampRelation(1, 5) Commands.Bind(cmds, cmdsAccess)"
        );

        Assert.Equal("1", m_Host.Slot(1));
        Assert.Equal(0, m_Host.Lua<int>("Commands.Pending()"));
    }
}
