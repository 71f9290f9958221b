/*
 * Checks how EventManager stores listeners and dispatches events to client callbacks and to the
 * script side. A listener is identified by event id and key object; during a dispatch, new
 * registrations wait until it is over, while removals already stop pending calls. Script ids are
 * kept apart from the client listeners and forwarded through the static ScriptCall hook. The
 * manager is a singleton, so the constructor and Dispose both reset it, and the FrameworkWorld
 * captures the errors it logs.
 */
using ViDizurevoz.Event;
using ViDizurevoz.PoolSystem.Models;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace ViDizurevoz.Tests;

public sealed class EventManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run in order, so the engine is fresh and the log captured before the
    /// manager is first touched.
    /// </summary>
    private readonly FrameworkWorld m_World = new();
    private readonly EventManager m_Events = EventManager.Instance;
    private readonly List<(string Function, int Id, EventArgs? Arg)> m_ScriptCalls = new();

    public EventManagerTests()
    {
        m_Events.Reset();
        // Records forwarded calls by default; tests that need another reaction replace the hook.
        EventManager.ScriptCall = (function, id, arg) => m_ScriptCalls.Add((function, id, arg));
    }

    public void Dispose()
    {
        // The hook is static and would otherwise keep this test object reachable and recording.
        // The world goes last, so the log is still captured during the reset.
        EventManager.ScriptCall = null;
        m_Events.Reset();
        m_World.Dispose();
    }

    [Fact]
    public void Registering_a_listener_twice_keeps_only_the_second_callback()
    {
        var listener = new object();
        var calls = new List<string>();
        m_Events.RegisterEventListener(1, listener, _ => calls.Add("first"));
        m_Events.RegisterEventListener(1, listener, _ => calls.Add("second"));

        m_Events.ExecuteEvent(1, null);

        Assert.Equal(["second"], calls);
    }

    /// <summary>
    /// The two 42s share no object identity, so the key has to be matched by value and not by
    /// reference.
    /// </summary>
    [Fact]
    public void An_integer_listener_key_is_removed_by_an_equal_integer()
    {
        var calls = 0;
        m_Events.RegisterEventListener(1, 42, _ => calls++);

        m_Events.RemoveEventListener(1, 42);
        m_Events.ExecuteEvent(1, null);

        Assert.Equal(0, calls);
        Assert.False(m_Events.HasListener(1, 42));
    }

    /// <summary>
    /// Each callback raises its own event again before it counts itself complete. Calls 1 to 10
    /// run, the eleventh raise logs a single error and returns without calling the listener, and
    /// then all ten callbacks finish on the way out. The depth must be back at 0, or later
    /// registrations would stay queued.
    /// </summary>
    [Fact]
    public void Dispatch_nests_ten_deep_and_the_eleventh_is_refused_while_the_outer_ten_complete()
    {
        var depth = 0;
        var completed = 0;
        m_Events.RegisterEventListener(
            7,
            this,
            _ =>
            {
                depth++;
                m_Events.ExecuteEvent(7, null);
                completed++;
            }
        );

        m_Events.ExecuteEvent(7, null);

        Assert.Equal(10, depth);
        Assert.Equal(10, completed);
        Assert.Equal(["DEFAULT|EventManager.ExecuteEvent recursive, eventId: 7"], m_World.Errors);
        Assert.Equal(0, m_Events.CallLayer);
    }

    [Fact]
    public void A_listener_that_removes_itself_is_called_once_and_one_that_removes_a_later_one_prevents_its_call()
    {
        var calls = new List<string>();
        var first = new object();
        var second = new object();
        m_Events.RegisterEventListener(
            3,
            first,
            _ =>
            {
                calls.Add("first");
                // Both removals happen while the dispatch is walking the listeners. The second
                // listener was registered when the event was raised but has not been called yet,
                // and it must be skipped. The second raise then finds nobody, so the list holds
                // one entry.
                m_Events.RemoveEventListener(3, first);
                m_Events.RemoveEventListener(3, second);
            }
        );
        m_Events.RegisterEventListener(3, second, _ => calls.Add("second"));

        m_Events.ExecuteEvent(3, null);
        m_Events.ExecuteEvent(3, null);

        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void A_listener_registered_during_a_dispatch_hears_only_later_raises()
    {
        var calls = new List<string>();
        var late = new object();
        m_Events.RegisterEventListener(
            5,
            this,
            _ =>
            {
                calls.Add("outer");
                // This runs on both raises. Since late is the same key each time, the repeat
                // replaces the callback instead of adding one, and late is heard once in the
                // second raise.
                m_Events.RegisterEventListener(5, late, _ => calls.Add("late"));
            }
        );

        m_Events.ExecuteEvent(5, null);
        Assert.Equal(["outer"], calls);

        m_Events.ExecuteEvent(5, null);
        Assert.Equal(["outer", "outer", "late"], calls);
    }

    /// <summary>
    /// A removal beats a registration of the same key within one dispatch, whichever comes first. A
    /// listener therefore cannot be renewed by removing and registering it from inside a callback.
    /// The changes target event 9 while event 8 is running, which shows that the rule covers every
    /// id and not just the one being raised.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_listener_removed_and_registered_again_in_one_dispatch_ends_removed(
        bool removeFirst
    )
    {
        var calls = 0;
        var target = new object();
        m_Events.RegisterEventListener(9, target, _ => calls++);
        m_Events.RegisterEventListener(
            8,
            this,
            _ =>
            {
                if (removeFirst)
                    m_Events.RemoveEventListener(9, target);
                m_Events.RegisterEventListener(9, target, _ => calls++);
                if (!removeFirst)
                    m_Events.RemoveEventListener(9, target);
            }
        );

        m_Events.ExecuteEvent(8, null);
        m_Events.ExecuteEvent(9, null);

        Assert.Equal(0, calls);
        Assert.False(m_Events.HasListener(9, target));
    }

    [Fact]
    public void A_throwing_listener_is_logged_once_and_the_others_still_run()
    {
        var calls = 0;
        // The string key shows up in the logged message, which is how the error can be matched to
        // its listener.
        m_Events.RegisterEventListener(
            2,
            "thrower",
            _ => throw new InvalidOperationException("listener broke")
        );
        m_Events.RegisterEventListener(2, "after", _ => calls++);

        m_Events.ExecuteEvent(2, null);
        m_Events.ExecuteEvent(2, null);

        Assert.Equal(2, calls);
        // Two raises give two errors, one each: a listener that throws stays registered and is
        // called again next time.
        Assert.Equal(2, m_World.Errors.Count);
        Assert.All(
            m_World.Errors,
            error =>
                Assert.StartsWith("DEFAULT|InvokeEventActionExceptionInner1: 2 thrower ", error)
        );
        Assert.Contains("listener broke", m_World.Errors[0]);
    }

    [Fact]
    public void After_a_failure_escapes_a_nested_dispatch_the_depth_returns_and_queued_changes_apply()
    {
        var late = new object();
        // Client callbacks are guarded one by one, but a failure in this hook leaves the dispatch
        // that called it. The nested raise of 12 below therefore throws into the listener of 11.
        EventManager.ScriptCall = (_, _, _) =>
            throw new InvalidOperationException("script call failed");
        m_Events.RegisterLuaEventListener(12);
        m_Events.RegisterEventListener(
            11,
            this,
            _ =>
            {
                // Queued, because the dispatch of 11 is still running. It must survive the failure
                // on the next line and be applied once the outer dispatch ends.
                m_Events.RegisterEventListener(11, late, _ => { });
                m_Events.ExecuteEvent(12, null);
            }
        );

        // The failure leaves the nested dispatch; the outer listener's guard logs it.
        m_Events.ExecuteEvent(11, null);

        Assert.Contains(m_World.Errors, e => e.Contains("script call failed"));
        Assert.Equal(0, m_Events.CallLayer);
        Assert.True(m_Events.HasListener(11, late));
        // Registrations apply at once again, so the depth counter did not stay raised.
        var other = new object();
        m_Events.RegisterEventListener(13, other, _ => { });
        Assert.True(m_Events.HasListener(13, other));
    }

    [Fact]
    public void Script_ids_reach_the_script_after_the_client_listeners_with_a_null_argument_as_is()
    {
        var order = new List<string>();
        EventManager.ScriptCall = (function, id, arg) =>
            order.Add($"{function}:{id}:{arg?.GetType().Name ?? "nil"}");
        m_Events.RegisterEventListener(20, this, _ => order.Add("client"));
        m_Events.RegisterLuaEventListener(20);
        // Event 21 has no client listener at all, which shows that forwarding does not depend on
        // one.
        m_Events.RegisterLuaEventListener(21);

        m_Events.ExecuteEvent(20, new IntEvent(1));
        m_Events.ExecuteEvent(21, null);

        Assert.Equal(["client", "onHandleCSEvent:20:IntEvent", "onHandleCSEvent:21:nil"], order);
    }

    [Fact]
    public void A_script_id_registered_twice_and_removed_once_is_no_longer_forwarded()
    {
        m_Events.RegisterLuaEventListener(30);
        m_Events.RegisterLuaEventListener(30);
        // Script ids are held once and not counted, so a single removal cancels both
        // registrations.
        m_Events.RemoveLuaEventListener(30);

        m_Events.ExecuteEvent(30, null);

        Assert.Empty(m_ScriptCalls);
    }

    [Fact]
    public void After_reset_nothing_hears_an_event_until_it_registers_again()
    {
        var calls = 0;
        m_Events.RegisterEventListener(40, this, _ => calls++);
        m_Events.RegisterLuaEventListener(40);

        m_Events.Reset();
        m_Events.ExecuteEvent(40, null);

        Assert.Equal(0, calls);
        Assert.Empty(m_ScriptCalls);
    }

    [Fact]
    public void Dropping_every_listener_of_an_id_during_its_dispatch_stops_that_dispatch()
    {
        var calls = new List<string>();
        m_Events.RegisterEventListener(
            50,
            "first",
            _ =>
            {
                calls.Add("first");
                // Empties the id while its own dispatch is under way, so the second listener is
                // not reached in this raise, nor in the next.
                m_Events.RemoveAllEventListener(50);
            }
        );
        m_Events.RegisterEventListener(50, "second", _ => calls.Add("second"));

        m_Events.ExecuteEvent(50, null);
        m_Events.ExecuteEvent(50, null);

        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void A_pooled_argument_is_reset_before_it_is_handed_out_again()
    {
        // Releasing null must be accepted without storing it; otherwise the next get could return
        // null and the assignment below would fail.
        EventArgsPool<IntEvent>.Release(null);
        var arg = EventArgsPool<IntEvent>.Get();
        arg.Value = 5;

        EventArgsPool<IntEvent>.Release(arg);

        var again = EventArgsPool<IntEvent>.Get();
        Assert.Same(arg, again);
        Assert.Equal(0, again.Value);
    }
}
