using Game.Runtime;
using ViDizurevoz.ActionEvent;

namespace ViDizurevoz.Lua;

/// <summary>
/// What the script host lends the framework below it, which cannot call up: the logic tick clock, the script
/// memory collection, calls of script functions by name, the echo of the script core's records and the action
/// events' script side. Installed as the script host wakes.
/// </summary>
internal static class LuaFrameworkHooks
{
    public static void Install()
    {
        VxUtility.FrameInterpolation.TickTimeSource = static () => LuaManager.LogicTickTime;
        GameRuntimeUtil.CollectScriptMemory = static () =>
        {
            var state = LuaManager.LuaState;
            if (state is not { IsDisposed: false })
                return;
            // A full collection of the scripts, then the references that the client let go of.
            state.DoString("collectgarbage()", "LuaState");
            state.Collect();
        };
        ConsoleLuaCaller.CallScript = static (function, argument) =>
            LuaManager.Instance.CallFunction(function, true, argument);
        LuaCoreDll.ScriptRecordEcho = static (source, level, text) =>
        {
            ScriptConsole.Echo((CoreLogSource)source, level, text);
            return 0;
        };
        ActionEventManager.Instance.Scripts ??= new LuaActionEventScripts();
    }
}
