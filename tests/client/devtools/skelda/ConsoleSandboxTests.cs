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
        return ((string?)parameters["result"] ?? "", (string?)parameters["error"] ?? "");
    }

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
        Assert.Equal(("nil", ""), Console(expression));
    }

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
        Assert.NotEqual(("function", ""), Console(probe));

        m_Client.Setup.Settings.ConsoleLibraries = opened;

        Assert.Equal(("function", ""), Console(probe));
    }

    [Fact]
    public void Game_code_keeps_its_own_globals_and_the_consoles_globals_reach_the_game()
    {
        m_World.State.DoString("function game_clock() return type(os.clock()) end");

        Assert.Equal(("number", ""), Console("game_clock()"));
        Console("set_by_console = 42");
        Assert.Equal(42, m_World.State.DoString<int>("return set_by_console"));
        Console("os = 'shadow'");
        Assert.Equal("table", m_World.State.DoString<string>("return type(os)"));
        Assert.Equal(("table", ""), Console("type(Game or {})"));
    }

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
        Assert.Equal(
            60000000.0,
            m_World.State.DoString<double>("local n = 0 for i = 1, 6e7 do n = n + 1 end return n")
        );
    }
}
