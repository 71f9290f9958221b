using VxEngine;
using VxEngine.Scripting;
using VxGenerated;

namespace VxEngine.Tests;

static class ScriptTestState
{
    /// <summary>A state with every binding of this assembly registered and started.</summary>
    public static LuaState Open()
    {
        var state = new LuaState();
        state.Register(ScriptBindings.Classes);
        state.Register(ScriptBindings.DelegateConstructors);
        DelegateFactory.Init(ScriptBindings.Delegates);
        state.Start();
        return state;
    }
}
