/*
 * Sends commands through the client's JSON console request and checks the limits around them:
 * which libraries and files they reach, and how many instructions, how much time and how much
 * memory they may use. Each test builds a world with a script state, registers the handlers and
 * then calls Console, which returns the result and error as text. World.State runs code on the
 * game's side, outside the console, so a test can compare what each side sees. After a command is
 * stopped, further frames and commands show that the game goes on.
 */
using System.Text.Json.Nodes;
using VxEngine;

namespace VxGame.Quillet.Skelda.Tests;

/// <summary>What a console command may reach and how long it may run, on the game's real console module.</summary>
public sealed class ConsoleSandboxTests : IDisposable
{
    readonly SkeldaWorld m_World = new(lua: true);
    readonly SkeldaClient m_Client;

    public ConsoleSandboxTests()
    {
        m_Client = m_World.AddClient(new SkeldaSetup { DebugBuild = true });
        // Without its handlers registered the client would not know the console request, so this
        // comes before the first command.
        m_Client.RegisterRequestHandlersV1();
    }

    public void Dispose() => m_World.Dispose();

    (string Result, string Error) Console(string command)
    {
        var reply = m_Client.HandleJsonMessage(
            new JsonObject
            {
                ["method"] = "v1.console.request",
                ["requestId"] = 1,
                ["params"] = new JsonObject { ["command"] = command },
            }.ToJsonString()
        )!;
        // A script error that escapes the module comes back as the bare error reply.
        if (reply["params"] is not JsonObject parameters)
            return ("", (string?)reply["error"] ?? "");
        // A missing or null field becomes an empty string, so a command that worked has an empty
        // error and one that failed has an empty result. Values arrive as text: nil as "nil", 3 as
        // "3".
        return ((string?)parameters["result"] ?? "", (string?)parameters["error"] ?? "");
    }

    /// <summary>
    /// The cases try the direct names first, then the detours: the package tables, the global table
    /// under its other names, function environments at several levels and a new coroutine, which
    /// has a global environment of its own.
    /// </summary>
    [Theory]
    [InlineData("os")]
    [InlineData("io")]
    [InlineData("debug")]
    [InlineData("module")]
    [InlineData("package.loadlib")]
    [InlineData("package.loaders")]
    [InlineData("package.loaded.os")]
    [InlineData("package.loaded.io")]
    [InlineData("package.preload.ffi")]
    [InlineData("_G.os")]
    [InlineData("package.loaded._G.os")]
    [InlineData("getfenv(0).os")]
    [InlineData("getfenv(print).os")]
    [InlineData("getfenv(1).io")]
    [InlineData("(function() local e = getfenv(2) return e.debug end)()")]
    [InlineData("coroutine.wrap(function() return getfenv(0).os end)()")]
    public void Closed_libraries_are_out_of_the_consoles_reach(string expression)
    {
        // Reading a closed name gives nil without an error. Only using it fails, as the next test
        // shows.
        Assert.Equal(("nil", ""), Console(expression));
    }

    /// <summary>
    /// Indexing a missing library fails as an ordinary Lua error naming the global, while require
    /// and writes to the package table are refused with the console's own message.
    /// </summary>
    [Theory]
    [InlineData("os.execute('true')", "global 'os'")]
    [InlineData("require('os')", "closed to the console")]
    [InlineData("require('ffi')", "closed to the console")]
    [InlineData("require('debug')", "closed to the console")]
    [InlineData("package.cpath = '/tmp/?.so'", "closed to the console")]
    [InlineData("package.loaded.os = 1", "closed to the console")]
    public void Reaching_for_them_fails(string command, string said)
    {
        var (result, error) = Console(command);

        Assert.Equal("", result);
        Assert.Contains(said, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("loadstring")]
    [InlineData("load")]
    public void A_precompiled_chunk_does_not_load(string loader)
    {
        // The loader does not raise but returns nil and a message, and select(2, ...) picks the
        // message. It therefore arrives as the result, with the error empty.
        var (result, error) = Console($"select(2, {loader}(string.dump(function() return 1 end)))");

        Assert.Equal("", error);
        Assert.Contains("wrong mode", result, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("os", "type(os.execute)")]
    [InlineData(" io , os ", "type(os.execute)")]
    [InlineData("io", "type(io.open)")]
    [InlineData("debug", "type(debug.getinfo)")]
    [InlineData("ffi", "type(require('ffi').cdef)")]
    [InlineData("loadlib", "type(package.loadlib)")]
    public void A_library_the_settings_name_is_open_to_the_console(string opened, string probe)
    {
        // The probe must fail first, or the second check would prove nothing. The setting changes
        // on a live client and has to count from the next command on. It is a comma-separated
        // list, and spaces around the names are ignored.
        Assert.NotEqual(("function", ""), Console(probe));

        m_Client.Setup.Settings.ConsoleLibraries = opened;

        Assert.Equal(("function", ""), Console(probe));
    }

    [Fact]
    public void Game_code_keeps_its_own_globals_and_the_consoles_globals_reach_the_game()
    {
        m_World.State.DoString("function game_clock() return type(os.clock()) end");

        // A function keeps the environment it was defined in, so the game's function still reaches
        // os although the console that calls it cannot.
        Assert.Equal(("number", ""), Console("game_clock()"));
        Console("set_by_console = 42");
        Assert.Equal(42, m_World.State.DoString<int>("return set_by_console"));
        // New globals pass through to the game, but a name the console is denied must not
        // overwrite the game's library of that name.
        Console("os = 'shadow'");
        Assert.Equal("table", m_World.State.DoString<string>("return type(os)"));
        Assert.Equal(("table", ""), Console("type(Game or {})"));
    }

    /// <summary>
    /// The pcall case matters because a caught stop error would let the outer loop carry on. The
    /// coroutine case checks that the count also holds on a thread the command starts itself.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local n = 0 repeat n = n + 1 until false")]
    [InlineData("local function spin() while true do end end spin()")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    // Finite, and over in a moment once compiled: only kept from the JIT is it counted, and stopped.
    [InlineData("local s = 0 for i = 1, 4e9 do s = s + i end return s")]
    public void A_command_that_runs_on_is_stopped_with_an_error_and_the_frames_go_on(string command)
    {
        // Without the JIT this case would be stopped anyway and prove nothing about compiled
        // loops, so it is skipped instead of passing for the wrong reason.
        if (command.Contains("4e9", StringComparison.Ordinal) && !m_World.State.JitCompiles)
            Assert.Skip("the script JIT is off in this process: start the tests through ./vx test");
        var frame = Clock.FrameCount;

        var (result, error) = Console(command);
        m_World.Frame();

        Assert.Equal("", result);
        Assert.Contains("stopped after 50000000 instructions", error, StringComparison.Ordinal);
        Assert.Equal(frame + 1, Clock.FrameCount);
        // The next command has a budget of its own, and code outside the console none.
        Assert.Equal(("3", ""), Console("1 + 2"));
        // Sixty million rounds are more than the 50000000 instructions a command gets, so
        // finishing shows that game code is not counted.
        Assert.Equal(
            60000000.0,
            m_World.State.DoString<double>("local n = 0 for i = 1, 6e7 do n = n + 1 end return n")
        );
    }

    /// <summary>
    /// Dots in a module name stand for folders, so leading or doubled dots are refused like
    /// slashes. loadfile returns nil and a message instead of raising, and assert turns that into
    /// the error checked here. The file commands expect Lua scripts from the game's folders,
    /// whatever else exists on disk.
    /// </summary>
    [Theory]
    [InlineData("require('/tmp/vx-escape/evil')", "not a path")]
    [InlineData("require('..tmp.evil')", "not a path")]
    [InlineData("require('sample..crier_words')", "not a path")]
    [InlineData("dofile('/etc/passwd')", "a script of the game's script folders")]
    [InlineData("dofile()", "a script of the game's script folders")]
    [InlineData("dofile('../../etc/passwd.lua')", "not a path")]
    [InlineData("assert(loadfile('/etc/passwd'))", "a script of the game's script folders")]
    [InlineData("assert(loadfile('nowhere/none.lua'))", "not found in the game's script folders")]
    public void Modules_and_files_load_only_by_name_from_the_games_script_folders(
        string command,
        string said
    )
    {
        var outside = Directory.CreateTempSubdirectory("vx-escape-").FullName;
        // The script would set a global if it ever ran, and console globals reach the game, so a
        // nil type for escaped proves that it did not.
        File.WriteAllText(Path.Combine(outside, "evil.lua"), "escaped = type(os) return 1");
        try
        {
            // The placeholder path becomes the real temporary folder, so that case names a file
            // that does exist. The other commands contain no such path and are sent unchanged.
            var (result, error) = Console(command.Replace("/tmp/vx-escape", outside));

            Assert.Equal("", result);
            Assert.Contains(said, error, StringComparison.Ordinal);
            // Nothing of the file it named was read into the reply.
            Assert.DoesNotContain("root:", error, StringComparison.Ordinal);
            Assert.Equal("nil", m_World.State.DoString<string>("return type(escaped)"));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Theory]
    [InlineData("require('console_probe')")]
    [InlineData("dofile('console_probe.lua')")]
    [InlineData("loadfile('console_probe.lua')()")]
    public void A_module_the_console_loads_runs_in_the_consoles_environment(string command)
    {
        // The probe notes what it sees of os and jit while it loads. Two nils mean that it ran
        // with the console's view of the globals, whichever of the three loaders brought it in.
        m_World.Script("console_probe.lua", "probe_saw = type(os) .. ' ' .. type(jit) return {}");

        var (_, error) = Console(command);

        Assert.Equal("", error);
        // Its globals reach the game, the game's libraries did not reach it.
        Assert.Equal("nil nil", m_World.State.DoString<string>("return probe_saw"));
        Assert.Equal("table", m_World.State.DoString<string>("return type(os)"));
    }

    [Theory]
    [InlineData("jit")]
    [InlineData("newproxy")]
    [InlineData("collectgarbage")]
    [InlineData("package.loaded.jit")]
    [InlineData("getfenv(0).collectgarbage")]
    [InlineData("package.loaded['jit.util']")]
    [InlineData("package.preload['jit.util']")]
    public void The_jit_newproxy_and_collectgarbage_are_not_the_consoles(string expression)
    {
        // Every library the setting can open is opened here, so what still reads as nil stays
        // closed whatever the setting says.
        m_Client.Setup.Settings.ConsoleLibraries = "os, io, debug, ffi, loadlib";

        Assert.Equal(("nil", ""), Console(expression));
        Assert.Contains(
            "'jit' is not the console's",
            Console("require('jit')").Error,
            StringComparison.Ordinal
        );
        Assert.Contains(
            "'jit.util' is not the console's",
            Console("require('jit.util')").Error,
            StringComparison.Ordinal
        );
    }

    /// <summary>
    /// The cases cover the ways a console function can get into the game's hands: a global, a
    /// declaration, a local assigned later, a method, a chunk from loadstring, an argument kept by
    /// a game function, and a metamethod the game triggers just by reading a field.
    /// </summary>
    [Theory]
    [InlineData("onGameUpdate = function() while true do end end", "onGameUpdate()")]
    [InlineData("function onGameUpdate() while true do end end", "onGameUpdate()")]
    [InlineData(
        "local function spin() while true do end end onGameUpdate = spin",
        "onGameUpdate()"
    )]
    [InlineData(
        "console_t = {} function console_t:update() while true do end end",
        "console_t:update()"
    )]
    [InlineData("onGameUpdate = loadstring('while true do end')", "onGameUpdate()")]
    [InlineData("game_keep(function() while true do end end)", "kept()")]
    [InlineData(
        "console_t = setmetatable({}, { __index = function(t, k) local s = ('x'):rep(2^24) while true do s:find('y', 1, true) end end })",
        "return console_t.any"
    )]
    public void A_function_the_console_made_runs_under_the_bounds_when_the_game_calls_it(
        string command,
        string gameCall
    )
    {
        m_World.State.DoString("function game_keep(f) kept = f end");
        // Defining the function must succeed, as it does not run yet. The bound has to act later,
        // when the game's own code makes the call.
        Assert.Equal("", Console(command).Error);
        var frame = Clock.FrameCount;

        var stopped = Assert.ThrowsAny<VxEngine.Scripting.LuaException>(() =>
            m_World.State.DoString(gameCall, "game")
        );
        m_World.Frame();

        // Only the start of the message is compared, because the bound that ends the call differs.
        // The loops run out of instructions, while the metamethod spends its time inside
        // string.find, which counts hardly any.
        Assert.Contains(
            "console: a function the console made was stopped after",
            stopped.Message,
            StringComparison.Ordinal
        );

        Assert.Equal(frame + 1, Clock.FrameCount);
    }

    [Fact]
    public void A_function_the_console_made_still_works_for_the_game_and_may_yield_within_a_command()
    {
        Console("function console_double(x) return x * 2 end");

        Assert.Equal(42.0, m_World.State.DoString<double>("return console_double(21)"));
        // A yield has to pass through whatever bounds the function, so the wrapped coroutine hands
        // its 5 back as the result.
        Assert.Equal(("5", ""), Console("coroutine.wrap(function() coroutine.yield(5) end)()"));
    }

    /// <summary>
    /// Each case does its work inside C functions, where few instructions are counted. Six lazy
    /// items over 4000 letters have a vast number of ways to split them, and the pattern is
    /// refused. Forty strings of 8 MB would come to 320 MB, past the 256 MB bound, and the appended
    /// number makes each one distinct, since Lua stores equal strings once. The last case allocates
    /// little and runs into the time limit.
    /// </summary>
    [Theory]
    [InlineData(
        "string.find(('a'):rep(4000), ('a-'):rep(6) .. 'b')",
        "this pattern could backtrack"
    )]
    [InlineData("#string.rep('x', 1500000000)", "console: stopped: it asked for one block of")]
    [InlineData(
        "#(('x'):rep(2^25) .. ('y'):rep(2^25))",
        "console: stopped: it asked for one block of"
    )]
    [InlineData(
        "local t = {} for i = 1, 40 do t[i] = ('x'):rep(2^23) .. i end",
        "console: stopped at 256 MB of new script memory"
    )]
    [InlineData(
        "local s = ('x'):rep(2^24) while true do s:find('y', 1, true) end",
        "console: stopped after 3000 ms without returning"
    )]
    public void C_work_that_counts_no_instruction_is_bounded_and_the_reply_names_the_bound(
        string command,
        string said
    )
    {
        var frame = Clock.FrameCount;

        var (result, error) = Console(command);
        m_World.Frame();

        Assert.Equal("", result);
        Assert.Contains(said, error, StringComparison.Ordinal);
        Assert.Equal(frame + 1, Clock.FrameCount);
        // The bounds start afresh for each command, so a small one works right after one was
        // stopped.
        Assert.Equal(("3", ""), Console("1 + 2"));
    }

    [Fact]
    public void A_function_the_console_made_is_not_run_as_a_finalizer_where_no_bound_reaches()
    {
        // The function sets its flag before it loops, so even a run that was cut short would leave
        // a trace.
        Console("console_gc = function() finalized = true while true do end end");

        // The game hands it to the collector, as a userdata's metatable of the game would.
        m_World.State.DoString(
            "local p = newproxy(true) getmetatable(p).__gc = console_gc p = nil collectgarbage() collectgarbage()"
        );
        m_World.Frame();

        // Console globals reach the game, so nil here means that the collector never entered the
        // function at all.
        Assert.Equal("nil", m_World.State.DoString<string>("return type(finalized)"));
    }
}
