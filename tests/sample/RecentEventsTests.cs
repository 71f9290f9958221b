/*
 * Runs the sample's Lua scripts in a bare LuaState, without starting the engine, and feeds their
 * event lists far more than they keep. The checks cover the length of the lists, which entries
 * survive, and the running count from Recent.heard, which goes on growing so that a mark taken
 * earlier still finds what came later.
 */
using VxEngine.Scripting;
using VxEngine.Tests;

namespace Game.Sample.Tests;

/// <summary>The panels' lists of what they heard, which scenarios read: bounded, however long the game runs.</summary>
public sealed class RecentEventsTests
{
    [Fact]
    public void A_panel_heard_for_hours_keeps_only_its_latest_events()
    {
        using var lua = new LuaState();
        lua.AddSearchPath(Repository.Sample("scripts"));
        // Game must exist as a global before the script is loaded. Each event carries its loop
        // number, which later tells which ones were kept.
        lua.DoString(
            """
            Game = {}
            Greeting = require('sample.greeting')
            local changed = require('framework.ui_keys').hash('stateChange')
            for i = 1, 500 do Greeting.OnPanelEvent(Greeting.PANEL_ID, changed, 0, i) end
            """
        );

        // Of 500 events the last 50 stay, oldest first: 500 - 50 + 1 = 451 stands at index 1.
        Assert.Equal(50, lua.DoString<double>("return #Greeting.events"));
        Assert.Equal("stateChange 451", lua.DoString<string>("return Greeting.events[1]"));
        Assert.Equal("stateChange 500", lua.DoString<string>("return Greeting.events[50]"));
    }

    /// <summary>
    /// Events and scenes are parallel lists cut at the same pace. An event without a scene is held
    /// as false, since a nil would leave no entry and the two lists would drift apart.
    /// </summary>
    [Fact]
    public void The_scene_events_and_areas_heard_for_hours_keep_their_latest_and_a_mark_still_finds_the_new()
    {
        using var lua = new LuaState();
        lua.AddSearchPath(Repository.Sample("scripts"));
        // The tables stand in for globals the scripts expect at load, and print is silenced. The
        // mark is taken at 300 events heard, just before two more arrive.
        lua.DoString(
            """
            ViDizurevoz = { Event = { EventManager = {}, Scene = {} } }
            Game = {}
            print = function() end
            Recent = require('framework.recent')
            Regions = require('sample.regions')
            for i = 1, 300 do
                Regions.OnEvent(i % 2 == 0 and 7 or 15, nil)
                OnMainPlayerEnterTrigger(i, 1)
                OnMainPlayerExitTrigger(i, 2)
            end
            mark = Recent.heard(Regions.events)
            Regions.OnEvent(6, nil)
            Regions.OnEvent(10, nil)
            """
        );

        // The lists hold 50 entries each while the count of events heard is 300 + 2 = 302.
        Assert.Equal(
            "50 50 50 302",
            lua.DoString<string>(
                "return table.concat({ #Regions.events, #Regions.scenes, #Regions.areas, Recent.heard(Regions.events) }, ' ')"
            )
        );
        // Each round adds an enter and an exit, so 50 entries cover the last 25 rounds, 276 to
        // 300.
        Assert.Equal("enter 276:1", lua.DoString<string>("return Regions.areas[1]"));
        Assert.Equal("exit 300:2", lua.DoString<string>("return Regions.areas[50]"));
        // The events and the scenes they named stay side by side however many went.
        Assert.Equal(
            "6 10 false false",
            lua.DoString<string>(
                """
                local e, s = Recent.since(Regions.events, mark), Recent.since(Regions.scenes, mark)
                return table.concat({ e[1], e[2], tostring(s[1]), tostring(s[2]) }, ' ')
                """
            )
        );
        // Nothing came after the last; from the start, only what is still kept.
        Assert.Equal(
            "0 50",
            lua.DoString<string>(
                "return #Recent.since(Regions.events, mark + 2) .. ' ' .. #Recent.since(Regions.events, 0)"
            )
        );
    }
}
