using Game.Runtime;
using ViDizurevoz.ActionEvent;

namespace ViDizurevoz.Lua.Tests;

/// <summary>
/// The framework lies below the script host and cannot call it: what it needs of scripts, the host lends it as it
/// wakes.
/// </summary>
public sealed class FrameworkHookTests
{
    [Fact]
    public void The_waking_host_lends_the_framework_its_tick_clock_console_memory_collection_and_action_events()
    {
        using var host = new ScriptHost(
            """
            heard = {}
            qo = { console = function(line) heard[#heard + 1] = line end }
            """
        );
        host.Start();

        LuaManager.LogicTickTime = 1234;
        Assert.Equal(1234, VxUtility.FrameInterpolation.GetTickTime());

        new ConsoleLuaCaller().CallFunction("ignored", "give sword");
        Assert.Equal("give sword", host.State.GetTable("heard")!.Get<string>(1));

        host.State.DoString("weak = setmetatable({ {} }, { __mode = 'v' })", "weak");
        GameRuntimeUtil.ForceFullGC();
        Assert.True(host.State.DoString<bool>("return weak[1] == nil", "weak"));

        Assert.IsType<LuaActionEventScripts>(ActionEventManager.Instance.Scripts);
    }
}
