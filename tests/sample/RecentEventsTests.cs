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
        lua.DoString(
            """
            Game = {}
            Greeting = require('sample.greeting')
            local changed = require('framework.ui_keys').hash('stateChange')
            for i = 1, 500 do Greeting.OnPanelEvent(Greeting.PANEL_ID, changed, 0, i) end
            """
        );

        Assert.Equal(50, lua.DoString<double>("return #Greeting.events"));
        Assert.Equal("stateChange 451", lua.DoString<string>("return Greeting.events[1]"));
        Assert.Equal("stateChange 500", lua.DoString<string>("return Greeting.events[50]"));
    }
}
