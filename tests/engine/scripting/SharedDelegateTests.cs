using Fixtures.Game;
using VxEngine;
using VxEngine.Scripting;

namespace VxEngine.Tests;

/// <summary>A script function handed to the client again and again, as a listener or a callback.</summary>
public sealed class SharedDelegateTests : IDisposable
{
    readonly LuaState m_State = ScriptTestState.Open();

    public void Dispose() => m_State.Dispose();

    [Fact]
    public void A_function_added_and_removed_again_and_again_is_called_once_a_raise_and_makes_no_garbage()
    {
        var counter = new Counter { Value = 2 };
        var keeper = new Counter();
        m_State.SetGlobal("counter", counter);
        m_State.SetGlobal("keeper", keeper);
        // The keeper holds the listener throughout, as a long-lived object would; the counter gets it and loses it
        // every round, and every round's callback through Each is the same function too.
        m_State.DoString(
            """
            total = 0
            local function heard(v) total = total + v end
            keeper:add_Changed(heard)
            function round(n)
                for i = 1, n do
                    counter:add_Changed(heard)
                    counter:RaiseChanged()
                    counter:remove_Changed(heard)
                    counter:Each(heard)
                end
            end
            """
        );
        var round = m_State.GetFunction("round")!;
        round.Call(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        round.Call(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each raise reached the listener once (a removal that missed would make it twice, then three times...),
        // and each Each call gave it 1 + 2 + 3.
        Assert.Equal(210 * (2 + 6), m_State.GetGlobal<int>("total"));
        counter.RaiseChanged();
        Assert.Equal(210 * (2 + 6), m_State.GetGlobal<int>("total"));
    }

    [Fact]
    public void A_function_added_twice_is_removed_once_a_removal_and_the_other_still_calls()
    {
        var counter = new Counter { Value = 1 };
        m_State.SetGlobal("counter", counter);
        m_State.DoString(
            """
            total = 0
            function heard(v) total = total + v end
            counter:add_Changed(heard)
            counter:add_Changed(heard)
            counter:remove_Changed(heard)
            counter:RaiseChanged()
            """
        );
        Assert.Equal(1, m_State.GetGlobal<int>("total"));
        m_State.DoString("counter:remove_Changed(heard) counter:RaiseChanged()");
        Assert.Equal(1, m_State.GetGlobal<int>("total"));
        // A function never added takes nothing out.
        m_State.DoString(
            "counter:add_Changed(heard) counter:remove_Changed(function(v) end) counter:RaiseChanged()"
        );
        Assert.Equal(2, m_State.GetGlobal<int>("total"));
    }

    [Fact]
    public void Functions_the_client_no_longer_holds_are_freed_and_their_places_reused()
    {
        var counter = new Counter();
        m_State.SetGlobal("counter", counter);
        // A new function each call, as a script making a closure per callback does; the weak table shows whether
        // the script engine could free the last one.
        m_State.DoString(
            """
            seen = setmetatable({}, { __mode = "v" })
            function many(n)
                for i = 1, n do
                    local f = function(v) end
                    seen[1] = f
                    counter:Each(f)
                end
            end
            """
        );
        var many = m_State.GetFunction("many")!;
        for (int round = 0; round < 4; round++)
        {
            many.Call(500);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            m_State.FullCollect();
            m_State.FullCollect();
            Assert.True(
                m_State.DoString<bool>("return seen[1] == nil"),
                "the last function is still held"
            );
        }
        // Each sweep drops the collected ones: the places stay near one round's worth.
        Assert.InRange(m_State.Delegates.Count, 1, 1100);
    }

    [Fact]
    public void A_function_given_for_two_delegate_types_gets_one_of_each_and_a_released_one_is_made_again()
    {
        m_State.DoString("function f(i) return i > 1 end");
        var L = m_State.L;
        m_State.GetFunction("f")!.Push();
        var action = DelegateFactory.ForFunction(typeof(Action<int>), L, -1);
        var test = DelegateFactory.ForFunction(typeof(Func<int, bool>), L, -1);
        Assert.Same(action, DelegateFactory.ForFunction(typeof(Action<int>), L, -1));
        Assert.Same(test, DelegateFactory.ForFunction(typeof(Func<int, bool>), L, -1));
        Assert.True(((Func<int, bool>)test)(2));

        ((LuaDelegate)action.Target!).Release();
        var again = DelegateFactory.ForFunction(typeof(Action<int>), L, -1);
        Assert.NotSame(action, again);
        ((Action<int>)again)(3);
        m_State.ClearStack();
    }
}
