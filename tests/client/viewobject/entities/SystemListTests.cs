/*
 * Covers the ordered system lists behind the update, late update and fixed update passes. Tests
 * insert named script systems, run a pass and read Calls, to which WorldTest's ScriptCall delegate
 * adds each name as it runs. A system's name is its key across the three lists, for lookup, for
 * switching and for refusing duplicates.
 */
using Game.ViewObject;

namespace EntityWorldTests;

[Collection("world")]
public class SystemListTests : WorldTest
{
    [Fact]
    public void A_script_system_inserted_at_position_0_runs_first_and_is_switched_by_name()
    {
        World.InsertLuaUpdateSystem(0, "second");
        // Inserted later at the same index, "first" pushes "second" back by one.
        World.InsertLuaUpdateSystem(0, "first");
        World.InsertLuaLateUpdateSystem(0, "late");
        World.InsertLuaFixedUpdateSystem(0, "fixed");

        World.OnUpdate(0f, 0f);
        World.OnLateUpdate(0f, 0f);
        World.OnFixedUpdate(0f, 0f);
        Assert.Equal(["first", "second", "late", "fixed"], Calls);

        Calls.Clear();
        World.SetSystemEnable("first", false);
        // An unknown name is ignored without an exception and without touching other systems.
        World.SetSystemEnable("no such system", false);
        World.OnUpdate(0f, 0f);
        Assert.Equal(["second"], Calls);
        // Switching a system off leaves it registered, so it can still be found and switched on
        // again.
        Assert.Equal("first", World.GetSystem("first")!.GetName());
    }

    [Fact]
    public void An_index_outside_the_list_is_refused_and_registers_nothing()
    {
        // The list holds the root systems that have landed (the HUD's slots stay empty in a world without the
        // HUD), then the script systems inserted here.
        var hud = global::Game.ViewObject.HudSystems.SmallMap is null ? 3 : 0;
        // With "a" added the list holds n + 1 systems, so n + 1 is the last valid index, meaning
        // append, and n + 2 is the first one refused.
        int n = global::Game.ViewObject.RootUpdateSystem.Members.Length - hud;
        World.InsertLuaUpdateSystem(0, "a");

        Assert.Throws<ArgumentOutOfRangeException>(() => World.InsertLuaUpdateSystem(n + 2, "b"));
        Assert.Throws<ArgumentOutOfRangeException>(() => World.InsertLuaUpdateSystem(-1, "b"));
        World.InsertLuaUpdateSystem(n + 1, "c"); // the list's length puts it last

        // The index is checked before the name is registered; otherwise "b" would be findable
        // without ever running.
        Assert.Null(World.GetSystem("b"));
        World.OnUpdate(0f, 0f);
        Assert.Equal(["a", "c"], Calls);
    }

    [Fact]
    public void A_second_script_system_of_one_name_is_refused_before_it_joins_any_list()
    {
        World.InsertLuaUpdateSystem(0, "twice");

        // The name is refused both in another pass's list and in the same list.
        Assert.Throws<ArgumentException>(() => World.InsertLuaLateUpdateSystem(0, "twice"));
        Assert.Throws<ArgumentException>(() => World.InsertLuaUpdateSystem(1, "twice"));

        World.OnUpdate(0f, 0f);
        World.OnLateUpdate(0f, 0f);
        Assert.Equal(["twice"], Calls);

        // Every running copy is reachable by name, so switching it off silences it.
        World.SetSystemEnable("twice", false);
        Calls.Clear();
        World.OnUpdate(0f, 0f);
        World.OnLateUpdate(0f, 0f);
        Assert.Empty(Calls);
    }

    [Fact]
    public void A_script_system_may_insert_another_behind_itself_during_the_pass()
    {
        LuaUpdateSystem.ScriptCall = name =>
        {
            Calls.Add(name);
            // The lookup guards against a second insertion, which would throw for the duplicate
            // name if the spawner ran again.
            if (name == "spawner" && World.GetSystem("spawned") is null)
                World.InsertLuaUpdateSystem(1, "spawned");
        };
        World.InsertLuaUpdateSystem(0, "spawner");

        World.OnUpdate(0f, 0f);

        // Index 1 lies just behind the running system, and the pass reaches it at once, so the
        // loop follows the live list and not a snapshot taken at its start.
        Assert.Equal(["spawner", "spawned"], Calls);
    }
}
