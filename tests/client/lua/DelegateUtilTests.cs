/*
 * Exercises how Lua functions become C# delegates and leave a multicast list again, on a started
 * ScriptHost that xUnit's new class instance gives each test. Delegates come from
 * DelegateFactory.Create with a function reference or from CheckDelegate with a stack slot, and
 * RemoveDelegate takes them out by function or by delegate. The script function f adds its
 * argument to the global count, so that number tells how many entries ran.
 */
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Lua.Tests;

public sealed class DelegateUtilTests : IDisposable
{
    readonly ScriptHost m_Host = new ScriptHost("function onGameInit() end").Start();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Removing_a_script_function_takes_out_only_its_first_entry()
    {
        m_Host.State.DoString("count = 0 function f(i) count = count + i end function g(i) end");
        var f = m_Host.State.GetFunction("f")!;
        Action<int> twice =
            (Action<int>)
                DelegateFactory.Create(typeof(Action<int>), m_Host.State.GetFunction("f")!, null);
        twice +=
            (Action<int>)
                DelegateFactory.Create(typeof(Action<int>), m_Host.State.GetFunction("f")!, null);

        var once = (Action<int>?)LuaDelegateUtil.RemoveDelegate(twice, f);
        once!(1);
        // One remaining entry adds 1 once; a count of 2 would mean that nothing was removed.
        Assert.Equal(1, m_Host.State.GetGlobal<int>("count"));

        var g = m_Host.State.GetFunction("g")!;
        Assert.Same(once, LuaDelegateUtil.RemoveDelegate(once, g));
    }

    [Fact]
    public void A_function_given_twice_is_one_delegate_and_removing_one_entry_leaves_the_other_calling()
    {
        m_Host.State.DoString("count = 0 function f(i) count = count + i end");
        var L = m_Host.State.L;
        m_Host.State.GetFunction("f")!.Push();
        var first = (Action<int>)LuaDelegateUtilEx.CheckDelegate(typeof(Action<int>), L, -1)!;
        var second = (Action<int>)LuaDelegateUtilEx.CheckDelegate(typeof(Action<int>), L, -1)!;
        // CheckDelegate reads slot -1 without popping it, so the second call saw the same function
        // and the stack still has to be cleared.
        m_Host.State.ClearStack();
        Assert.Same(first, second);

        var once = (Action<int>?)
            LuaDelegateUtil.RemoveDelegate(first + second, m_Host.State.GetFunction("f")!);
        once!(1);
        var none = (Action<int>?)LuaDelegateUtil.RemoveDelegate(once, first);
        Assert.Null(none);
        first(2);
        // once(1) and first(2) make 3: a delegate taken out of a list can still be called
        // directly.
        Assert.Equal(3, m_Host.State.GetGlobal<int>("count"));
    }

    [Fact]
    public void CheckDelegate_takes_nil_as_none_and_refuses_a_number()
    {
        var L = m_Host.State.L;
        LuaApi.lua_pushnil(L);
        Assert.Null(LuaDelegateUtilEx.CheckDelegate(typeof(Action<int>), L, -1));
        LuaApi.lua_pushnumber(L, 3);
        Assert.Throws<LuaArgumentException>(() =>
            LuaDelegateUtilEx.CheckDelegate(typeof(Action<int>), L, -1)
        );
        m_Host.State.ClearStack();
    }

    [Fact]
    public void The_framework_classes_are_reached_by_their_module_paths()
    {
        Assert.True(
            m_Host.State.DoString<bool>(
                "return ViDizurevoz.Event.EventManager ~= nil and System.Action_int ~= nil and System.Collections.Generic.List_int ~= nil"
            )
        );
    }
}
