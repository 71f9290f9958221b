/*
 * Runs Lua snippets against the bound C# classes and checks both what reaches the socket and what
 * the script's callback hears. The constructor prepares a fresh Lua state with a global answer
 * function that appends its arguments to the heard table. Request then runs a script, waits for
 * HttpSink to receive the request and pumps the main-thread queue until heard has an entry.
 */
using System.Text;
using ViDizurevoz.Lua;
using ViDizurevoz.Threading;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;

namespace ViDizurevoz.App.Tests;

/// <summary>
/// Scripts hand the HTTP client their form data and headers as plain tables, which the binding runtime reads as
/// the dictionaries the bound methods take; the requests reach a real socket on loopback.
/// </summary>
public sealed class ScriptTableTests : IDisposable
{
    private readonly StartupWorld m_World = new();
    private readonly LuaState m_Lua = new();

    public ScriptTableTests()
    {
        var host = new SceneObject("Entry").AddComponent<RoutineHost>();
        RuntimeUtil.InitUpdate(host);
        // The libraries and bindings must be in place before the script below, which looks up
        // HttpUtil as it runs.
        LuaBaseLibs.Open(m_Lua);
        LuaBinder.Bind(m_Lua);
        LuaBinder.InitDelegateFactory();
        // Counting with select("#") keeps nil arguments, which are recorded as "nil". The extra
        // parentheses cut select's result down to one value.
        m_Lua.DoString(
            """
            Http = ViDizurevoz.Network.Http.HttpUtil
            heard = {}
            function answer(...)
                local parts = {}
                for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
                heard[#heard + 1] = table.concat(parts, " | ")
            end
            """
        );
    }

    public void Dispose()
    {
        m_Lua.Dispose();
        m_World.Dispose();
    }

    private (string Head, byte[] Body) Request(HttpSink sink, string lua)
    {
        m_Lua.DoString(lua);
        Assert.True(sink.Received.Task.Wait(TimeSpan.FromSeconds(20)), "the request arrived");
        // The answer comes back through the main-thread queue.
        for (int i = 0; i < 5000 && m_Lua.DoString<int>("return #heard") == 0; i++)
        {
            // No frame loop runs in this test, so the queue is emptied by hand.
            AsyncToSyncManager.Instance.ProcessOnce();
            Thread.Sleep(1);
        }
        // Fails when no answer came within the turns above, and also when the callback ran twice.
        Assert.Equal(1, m_Lua.DoString<int>("return #heard"));
        return sink.Received.Task.Result;
    }

    [Fact]
    public void Scripts_reach_the_framework_fall_watch_by_its_framework_name()
    {
        Assert.Equal(
            "function function",
            m_Lua.DoString<string>(
                "local M = ViDizurevoz.Movement.MovementManager "
                    + "return type(M.Instance.StartFalling) .. ' ' .. type(M.New)"
            )
        );
    }

    [Fact]
    public void A_table_of_form_data_arrives_as_the_posted_form_numbers_as_their_text()
    {
        using var sink = new HttpSink();
        // Doubled braces are the interpolated string's escape for the braces of a Lua table.
        var (head, body) = Request(
            sink,
            $"Http.SendPostRequest('{sink.Url}form', {{ name = 'Vx traveller', count = 3, [7] = 'seven' }}, answer)"
        );

        Assert.StartsWith("POST /form ", head, StringComparison.Ordinal);
        // Lua gives table entries in no fixed order, so the pairs are sorted before comparing.
        var form = Encoding.ASCII.GetString(body).Split('&').Order().ToArray();
        Assert.Equal(["7=seven", "count=3", "name=Vx+traveller"], form);
        Assert.Equal("ok", m_Lua.DoString<string>("return heard[1]"));
    }

    [Fact]
    public void A_table_of_headers_goes_with_a_get_and_chooses_the_overload_that_takes_them()
    {
        using var sink = new HttpSink { Answer = "fine" };
        // The table in second place is what selects the overload with headers.
        var (head, _) = Request(
            sink,
            $"Http.SendGetRequest('{sink.Url}h', {{ ['X-Vx-Token'] = 'abc123', Accept = 'text/plain' }}, 5.0, answer)"
        );

        // The line end is part of the match, so a longer value would not pass.
        Assert.Contains("X-Vx-Token: abc123\r\n", head, StringComparison.Ordinal);
        Assert.Contains("Accept: text/plain\r\n", head, StringComparison.Ordinal);
        // The overload with headers answers with its status and the body.
        var heard = m_Lua.DoString<string>("return heard[1]");
        Assert.StartsWith("true | 200 | ", heard, StringComparison.Ordinal);
        Assert.EndsWith(" | fine", heard, StringComparison.Ordinal);
    }

    /// <summary>
    /// Numbers pass as keys and values, as the form test shows; booleans and nested tables do not,
    /// nor does an argument that is no table.
    /// </summary>
    [Theory]
    [InlineData("{ name = {} }", "table value")]
    [InlineData("{ name = true }", "boolean value")]
    [InlineData("{ [true] = 'x' }", "boolean key")]
    [InlineData("42", "Dictionary")]
    public void A_table_that_is_no_string_map_is_refused_naming_the_argument(
        string data,
        string fault
    )
    {
        var error = Assert.ThrowsAny<Exception>(() =>
            m_Lua.DoString($"Http.SendPostRequest('http://127.0.0.1:9/', {data}, answer)")
        );
        // The URL is argument 1, so the data is number 2.
        Assert.Contains("bad argument #2", error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        // The failed read left the stack as it was: the state still runs scripts.
        Assert.Equal(3, m_Lua.DoString<int>("return 1 + 2"));
    }
}
