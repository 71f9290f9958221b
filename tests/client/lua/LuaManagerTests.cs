/*
 * Drives LuaManager through ScriptHost, which writes game.lua into a temporary folder, wakes the
 * manager, binds the libraries and starts it. The manager and its Lua state are static, so a host
 * must be disposed before the next test begins; the test assembly runs as one collection, which
 * keeps tests from overlapping. Outcomes are read back from Lua globals that the scripts set and
 * from the log records the host keeps. The tests go from start-up, frames and reset, through calls
 * into Lua by name or reference, to the switch that opens the engine classes.
 */
using ViDizurevoz.Event;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Lua.Tests;

public sealed class LuaManagerTests
{
    /// <summary>
    /// Every hook but onGameUpdate appends a line to calls, so the table shows both which hooks ran
    /// and in what order; onGameUpdate only counts up frames.
    /// </summary>
    const string Boot = """
        calls = {}
        function onGameInit(publish, editor) calls[#calls + 1] = "init " .. tostring(publish) .. " " .. tostring(editor) end
        function onGameBoost(publish) calls[#calls + 1] = "boost " .. tostring(publish) end
        function onHandleCSEvent(id, args) calls[#calls + 1] = "event " .. id end
        frames = 0
        function onGameUpdate(dt, rdt) frames = frames + 1 end
        """;

    [Fact]
    public void Start_runs_game_lua_then_onGameInit_with_the_build_flags_and_boost_calls_onGameBoost()
    {
        using var host = new ScriptHost(Boot);
        // Registered ahead of both start-up calls, because the event is raised during one of them:
        // its entry is expected after init and before boost.
        EventManager.Instance.RegisterLuaEventListener(EventDefine.ON_GAME_ENVIROMENT_READY);
        host.Start();
        host.Manager.BoostGame();

        var calls = host.State.GetTable("calls")!;
        Assert.Equal("init true false", calls.Get<string>(1));
        Assert.Equal("event 4", calls.Get<string>(2));
        Assert.Equal("boost true", calls.Get<string>(3));
    }

    [Fact]
    public void A_missing_onGameBoost_fails_start_up_with_a_clear_error()
    {
        // With onGameInit defined, Start succeeds, which leaves BoostGame as the only call that
        // can fail here.
        using var host = new ScriptHost("function onGameInit() end");
        host.Start();
        var e = Assert.Throws<LuaException>(() => host.Manager.BoostGame());
        Assert.Contains("onGameBoost", e.Message);
    }

    [Fact]
    public void Each_frame_steps_the_scripts_once_between_the_hooks_and_only_once_the_core_is_set_up()
    {
        using var host = new ScriptHost(Boot);
        // The steps are done by hand because host.Awake would also call InitLuaCoreDll, and a
        // frame before the core is set up could then not be observed.
        host.Manager.OnAwake();
        host.State.AddSearchPath(host.Dir);
        host.State.DoFile("game.lua");
        var order = new List<string>();
        host.Manager.OnPreLuaUpdate = () => order.Add("pre");
        host.Manager.OnPostLuaUpdate = () =>
            order.Add("post " + host.State.GetGlobal<int>("frames"));
        host.Manager.OnStartUpdate += () => order.Add("start");
        host.Manager.OnEndUpdate += () => order.Add("end");

        host.Frame();
        // Without the core, not even the start and end events are raised, so a frame leaves no
        // trace at all.
        Assert.Empty(order);

        LuaManager.InitLuaCoreDll();
        host.Frame();
        host.Frame();
        // The post hook reads frames as it runs, so "post 1" and "post 2" prove that onGameUpdate
        // ran exactly once before it in each frame.
        Assert.Equal(["start", "pre", "post 1", "end", "start", "pre", "post 2", "end"], order);
    }

    [Fact]
    public void A_second_core_set_up_without_a_release_does_nothing()
    {
        using var host = new ScriptHost(Boot);
        host.Awake();
        host.State.DoFile("game.lua");
        var other = new LuaState();
        try
        {
            // Were the core started again, it would step this other state.
            LuaCoreDll.coreInit(host.State, "", "", "");
            LuaManager.InitLuaCoreDll();
            host.Frame();
            // One Frame must give one onGameUpdate: 0 would mean the repeated set-up had lost the
            // state, 2 that it had doubled the step.
            Assert.Equal(1, host.State.GetGlobal<int>("frames"));
        }
        finally
        {
            other.Dispose();
        }
    }

    /// <summary>
    /// The cast to long cuts off the fraction. About 1000.45 plus 0.6 is 1001.05 and gives 1001,
    /// while plus 0.5 it is 1000.95 and gives 1000, so swapping the two constants shifts some ticks
    /// by a millisecond. The test checks this arithmetic alone and calls no clock.
    /// </summary>
    [Fact]
    public void The_tick_time_adds_six_tenths_where_the_core_clock_adds_a_half()
    {
        // 1.00045 s: 1000.45 ms after the single-precision multiply.
        Assert.Equal(1001L, (long)((double)(1.00045f * 1000f) + 0.6));
        Assert.Equal(1000L, (long)(1.00045f * 1000f + 0.5f));
    }

    [Fact]
    public void A_failing_head_code_chunk_stops_start_up_before_game_lua()
    {
        using var host = new ScriptHost("ran = true function onGameInit() end");
        host.Awake();
        // Set after Awake and before OnStart, which is where the chunk runs. The field is static,
        // so ScriptHost.Dispose empties it again for the next test.
        LuaManager.LuaHeadCodeString = "error('head code broke')";
        var e = Assert.Throws<LuaException>(() => host.Manager.OnStart());
        Assert.Contains("head code broke", e.Message);
        // The failed chunk must leave nothing on the Lua stack, neither its error value nor a
        // handler.
        Assert.Equal(0, LuaApi.lua_gettop(host.State.L));
        // game.lua would have set ran to true; a global that was never set reads as false here.
        Assert.False(host.State.GetGlobal<bool>("ran"));
    }

    [Fact]
    public void Reset_leaves_a_fresh_empty_state_that_finds_nothing_of_the_old_one()
    {
        using var host = new ScriptHost(Boot);
        host.Start();
        // Called once before the reset so that anything the manager keeps about the function
        // exists and could wrongly survive into the new state.
        host.Manager.CallFunction("onGameBoost", true, false);
        host.Manager.OnReset();

        Assert.False(LuaManager.HasInit);
        host.Manager.CallFunction("onGameBoost", true, false);
        // Two calls but one record: the call before the reset found the function, and the one
        // after it did not.
        Assert.Equal(1, host.Count("Func not found: onGameBoost"));
    }
}

public sealed class CallFunctionTests : IDisposable
{
    /// <summary>
    /// This game.lua has no onGameInit and Start still returns, unlike BoostGame, which throws when
    /// onGameBoost is missing.
    /// </summary>
    readonly ScriptHost m_Host = new ScriptHost(
        """
        qo = { console = function(s) last = s end }
        function fail() error("script broke") end
        function add(a, b) return a + b end
        function length(v) return v:Magnitude() end
        """
    ).Start();

    public void Dispose() => m_Host.Dispose();

    LuaManager M => m_Host.Manager;

    [Fact]
    public void A_missing_name_is_logged_on_every_call_and_never_cached()
    {
        M.CallFunction("later", true);
        M.CallFunction("later", true);
        Assert.Equal(2, m_Host.Count("Func not found: later"));

        // The name is defined only after two misses. The third call must look it up afresh, so
        // seen becomes true and the count of misses stays at 2.
        m_Host.State.DoString("function later() seen = true end");
        M.CallFunction("later", true);
        Assert.True(m_Host.State.GetGlobal<bool>("seen"));
        Assert.Equal(2, m_Host.Count("Func not found: later"));
    }

    [Fact]
    public void A_script_error_is_logged_for_CallFunction_and_thrown_by_InvokeFunction()
    {
        M.CallFunction("fail", true);
        Assert.Equal(1, m_Host.Count("exception: "));
        Assert.Contains(m_Host.Records, r => r.Contains("script broke", StringComparison.Ordinal));

        // InvokeFunction has a result to hand back, so it lets the LuaException through where
        // CallFunction turns the same failure into a log record.
        var e = Assert.Throws<LuaException>(() => M.InvokeFunction<int>("fail", true));
        Assert.Contains("script broke", e.Message);
    }

    [Fact]
    public void Typed_arguments_and_results_cross_both_ways()
    {
        Assert.Equal(7, M.InvokeFunction<int, int, int>("add", true, 3, 4));
        // The script calls v:Magnitude(), so the vector has to arrive with its bound methods and
        // not as a bare table; (3, 4, 0) has length 5.
        Assert.Equal(
            5f,
            M.InvokeFunction<System.Numerics.Vector3, float>("length", false, new(3, 4, 0))
        );
        // A dotted name is followed through its tables: console is looked up inside qo.
        M.CallFunction("qo.console", true, "hello");
        Assert.Equal("hello", m_Host.State.GetGlobal<string>("last"));
    }

    [Fact]
    public void InvokeFunction_of_a_missing_name_throws_and_caches_nothing()
    {
        var e = Assert.Throws<InvalidOperationException>(() => M.InvokeFunction<int>("nope", true));
        Assert.Equal("Func not found: nope", e.Message);
        m_Host.State.DoString("function nope() return 3 end");
        Assert.Equal(3, M.InvokeFunction<int>("nope", true));
    }

    [Fact]
    public void A_failing_call_names_the_function_by_its_name_or_where_it_was_defined()
    {
        m_Host.State.DoString("function thrower()\n error('broke') end", "scripts/broken.lua");
        var byReference = m_Host.State.GetFunction("thrower");

        M.CallFunction("thrower", false, 1);
        M.CallFunction(byReference, 1);

        var failures = m_Host.Records.Where(r =>
            r.Contains("exception: ", StringComparison.Ordinal)
        );
        Assert.Collection(
            failures,
            // The script's stack follows the line, for the error reports to split off.
            r => Assert.Contains("(calling thrower)\nstack traceback:", r),
            r => Assert.Contains("(calling", r)
        );
        Assert.Matches(@"\(calling .*broken\.lua.*:1\)\n", failures.Last());
    }

    [Fact]
    public void A_null_function_reference_is_logged()
    {
        M.CallFunction((LuaFunction?)null, 1);
        Assert.Equal(1, m_Host.Count("exception: "));
        // The same null reference is logged by CallFunction but thrown to the caller by
        // InvokeFunction.
        Assert.Throws<NullReferenceException>(() => M.InvokeFunction<int>((LuaFunction?)null));
    }

    [Fact]
    public void A_client_exception_three_levels_deep_is_caught_in_the_script_and_the_frame_goes_on()
    {
        // script -> client (EventManager dispatch) -> script -> client throws.
        m_Host.State.DoString(
            """
            function onHandleCSEvent(id) ViDizurevoz.Common.VxVector4.New(1, 2, 3, 4):get_Item(9) end
            function probe()
                local ok, e = pcall(function() ViDizurevoz.Event.EventManager.Instance:ExecuteEvent(77, nil) end)
                caught = e
            end
            """
        );
        // Without this registration the dispatcher would not pass event 77 on to onHandleCSEvent,
        // and the innermost level would never be reached.
        EventManager.Instance.RegisterLuaEventListener(77);
        M.CallFunction("probe", false);
        // The inner failure was logged where the client called the script, and the outer script went on.
        Assert.Contains(
            m_Host.Records,
            r => r.Contains("Invalid VxVector4 index!", StringComparison.Ordinal)
        );
        // The frame must run without throwing, which shows that the nested failure left the Lua
        // state usable.
        m_Host.Frame();
    }
}

public sealed class EngineClassTests
{
    [Fact]
    public void Engine_classes_open_only_while_the_runtime_switch_is_on()
    {
        using var host = new ScriptHost("function onGameInit() end").Start();
        // Merely naming VxEngine.Clock raises the error while the switch is off, and the message
        // tells the script writer which call turns it on.
        Utility.RuntimeUtil.SwitchEngineApi(false);
        var e = Assert.Throws<LuaException>(() => host.State.DoString("return VxEngine.Clock"));
        Assert.Contains("RuntimeUtil.SwitchEngineApi(true)", e.Message);

        Utility.RuntimeUtil.SwitchEngineApi(true);
        try
        {
            Assert.True(host.State.DoString<bool>("return VxEngine.Clock.FrameCount ~= nil"));
        }
        finally
        {
            // The switch is static and would stay on for later tests if an assertion failed before
            // this.
            Utility.RuntimeUtil.SwitchEngineApi(false);
        }
    }
}
