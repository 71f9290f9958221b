using System.Net;
using System.Net.Sockets;
using System.Text;
using ViDizurevoz.Network;
using ViDizurevoz.Network.Http;
using ViDizurevoz.Threading;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;

namespace ViDizurevoz.App.Tests;

/// <summary>
/// A one-shot HTTP sink on loopback: it answers "100 Continue" when asked, reads the whole body, keeps it, and
/// answers with the status it was given. Body lines may end in a bare line feed; it does not care.
/// </summary>
public sealed class HttpSink : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    public readonly TaskCompletionSource<(string Head, byte[] Body)> Received = new();
    public (string Head, byte[] Body)? Last;
    public int Status = 200;
    public string Answer = "ok";

    public HttpSink()
    {
        m_Listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/";

    private async Task Serve()
    {
        try
        {
            while (true)
            {
                using var client = await m_Listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n"))
                {
                    if (await stream.ReadAsync(one) == 0)
                        break;
                    head.Append((char)one[0]);
                }
                var text = head.ToString();
                if (text.Contains("Expect: 100-continue", StringComparison.OrdinalIgnoreCase))
                    await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray());
                long length = 0;
                foreach (var line in text.Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        length = long.Parse(line[15..].Trim());
                var body = new byte[length];
                int at = 0;
                while (at < length)
                {
                    int read = await stream.ReadAsync(body.AsMemory(at));
                    if (read == 0)
                        break;
                    at += read;
                }
                // Kept before answering: the client may read the answer before this task goes on.
                Last = (text, body);
                var answer = Encoding.UTF8.GetBytes(Answer);
                await stream.WriteAsync(
                    Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 {Status} X\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n"
                    )
                );
                await stream.WriteAsync(answer);
                Received.TrySetResult((text, body));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        { }
    }

    public void Dispose() => m_Listener.Stop();
}

/// <summary>A behaviour that only hosts routines, as the game entry does.</summary>
public sealed class RoutineHost : Behaviour { }

/// <summary>The HTTP client for scripts and the game's web requests, against real sockets on loopback.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly StartupWorld m_World = new();
    private readonly LuaState m_Lua = new();

    public WebRequestTests()
    {
        var host = new SceneObject("Entry").AddComponent<RoutineHost>();
        RuntimeUtil.InitUpdate(host);
        m_Lua.DoString(
            """
            calls = {}
            function ok(id, body) calls[#calls + 1] = "ok " .. tostring(id) .. " " .. tostring(body) end
            function failed(id) calls[#calls + 1] = "failed " .. tostring(id) end
            function answer(rc, a, b, c) calls[#calls + 1] = "answer " .. tostring(rc) .. " " .. tostring(a) end
            """
        );
    }

    public void Dispose()
    {
        m_Lua.Dispose();
        m_World.Dispose();
    }

    /// <summary>Drains the main-thread queue, frame by frame, until the scripts have heard <paramref name="count"/> answers.</summary>
    private List<string> Calls(int count)
    {
        for (
            var waited = System.Diagnostics.Stopwatch.StartNew();
            waited.Elapsed < TimeSpan.FromMinutes(2);

        )
        {
            AsyncToSyncManager.Instance.ProcessOnce();
            var calls = m_Lua.DoString<int>("return #calls");
            if (calls >= count)
                break;
            Thread.Sleep(1);
        }
        var result = new List<string>();
        int n = m_Lua.DoString<int>("return #calls");
        for (int i = 1; i <= n; i++)
            result.Add(m_Lua.DoString<string>($"return calls[{i}]"));
        return result;
    }

    private LuaFunction Function(string name) => m_Lua.GetFunction(name)!;

    [Fact]
    public void Script_callbacks_of_a_get_arrive_on_the_main_thread_and_failures_reach_the_failure_callback()
    {
        using var sink = new HttpSink { Answer = "hello" };
        int refused = ContentServer.FreePort();
        HttpUtil.SendGetRequest(sink.Url, 7, Function("ok"), Function("failed"));
        HttpUtil.SendGetRequestBackground(
            $"http://127.0.0.1:{refused}/",
            8,
            5f,
            Function("ok"),
            Function("failed")
        );

        var calls = Calls(2);

        Assert.Contains("ok 7 hello", calls);
        Assert.Contains("failed 8", calls);
        // The worker says why before it posts the failure, so the line is there once the callback has run.
        Assert.Contains(m_World.Errors, e => e.Contains("SendRequest failed"));
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_bad_address_from_a_script_gets_no_callback_but_one_error_line_naming_it(
        string url
    )
    {
        HttpUtil.SendGetRequest(url, Function("answer"));
        HttpUtil.SendPostRequest(url, null, Function("answer"));

        for (
            var waited = System.Diagnostics.Stopwatch.StartNew();
            m_World.Errors.Count(e => e.Contains(url, StringComparison.Ordinal)) < 2
                && waited.Elapsed < TimeSpan.FromMinutes(2);

        )
        {
            AsyncToSyncManager.Instance.ProcessOnce();
            Thread.Sleep(1);
        }
        AsyncToSyncManager.Instance.ProcessOnce();

        Assert.Equal(
            2,
            m_World.Errors.Count(e =>
                e.Contains($"\"{url}\" is not an address to request", StringComparison.Ordinal)
            )
        );
        Assert.Equal(0, m_Lua.DoString<int>("return #calls"));
    }

    [Fact]
    public void A_time_out_reaches_the_script_as_a_failure_and_a_404_to_the_json_post_as_false()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts and never answers
        using var sink = new HttpSink { Status = 404 };
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        HttpUtil.SendGetRequest(
            $"http://127.0.0.1:{port}/",
            3,
            0.2f,
            Function("ok"),
            Function("failed")
        );
        HttpUtil.SendPostRequest(
            sink.Url,
            "{}",
            new Dictionary<string, string>(),
            5f,
            Function("answer")
        );

        var calls = Calls(2);

        Assert.Contains("failed 3", calls);
        Assert.Contains(
            calls,
            c => c.StartsWith("answer false System.Net.Http.HttpRequestException:")
        );
    }

    [Fact]
    public void Client_callbacks_run_on_the_thread_that_drains_the_queue()
    {
        using var sink = new HttpSink { Answer = "bytes" };
        int thread = -1;
        byte[]? body = null;
        HttpUtil.SendGetRequestBackground(
            sink.Url,
            5f,
            b =>
            {
                body = b;
                thread = Environment.CurrentManagedThreadId;
            },
            null
        );
        for (
            var waited = System.Diagnostics.Stopwatch.StartNew();
            body == null && waited.Elapsed < TimeSpan.FromMinutes(2);

        )
        {
            AsyncToSyncManager.Instance.ProcessOnce();
            Thread.Sleep(1);
        }
        Assert.Equal("bytes", Encoding.UTF8.GetString(body!));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Theory]
    [InlineData(null, "http://h/x")]
    [InlineData("a=1;b=x y", "http://h/x?a=1&b=x%20y")]
    public void Get_data_becomes_an_escaped_query(string? pairs, string expected)
    {
        var data = pairs?.Split(';').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected, HttpUtil.ProcessGetData("http://h/x", data));
    }

    [Fact]
    public void An_upload_arrives_whole_as_a_form_with_bare_line_feeds_and_an_old_longer_temporary_file_leaves_no_tail()
    {
        using var sink = new HttpSink();
        var file = Path.Combine(m_World.Folder, "report.txt");
        File.WriteAllText(file, "shader report\nline two");
        File.WriteAllText(file + GameWebRequestManager.TempExtension, new string('x', 5000));
        bool? result = null;

        GameWebRequestManager.Instance.UploadFile(sink.Url, file, 30, ok => result = ok);
        for (
            var waited = System.Diagnostics.Stopwatch.StartNew();
            result == null && waited.Elapsed < TimeSpan.FromMinutes(2);

        )
        {
            m_World.Frames(1, 0.02);
            Thread.Sleep(1);
        }

        Assert.True(result);
        var (head, body) = sink.Last!.Value;
        var boundary = head.Split("boundary=\"")[1].Split('"')[0];
        var expected =
            $"--{boundary}\nContent-Type: text/plain\nContent-disposition: form-data; name=\"file\"; filename=\"report.txt\"\n\n"
            + "shader report\nline two\n"
            + $"--{boundary}--\n";
        Assert.Equal(expected, Encoding.UTF8.GetString(body));
        Assert.False(File.Exists(file + GameWebRequestManager.TempExtension));
    }

    [Fact]
    public void A_get_answered_404_reports_false_and_logs_the_address()
    {
        using var sink = new HttpSink { Status = 404 };
        (bool, string)? result = null;
        GameWebRequestManager.Instance.SendGetWebRequest(
            sink.Url,
            30,
            (ok, text) => result = (ok, text)
        );
        for (
            var waited = System.Diagnostics.Stopwatch.StartNew();
            result == null && waited.Elapsed < TimeSpan.FromMinutes(2);

        )
        {
            m_World.Frames(1, 0.02);
            Thread.Sleep(1);
        }
        Assert.Equal((false, ""), result);
        Assert.Contains(
            m_World.Errors,
            e => e.Contains("Web request error:") && e.Contains(sink.Url)
        );
    }

    [Fact]
    public void An_upload_of_a_missing_file_reports_false_and_sends_nothing()
    {
        using var sink = new HttpSink();
        bool? result = null;
        var file = Path.Combine(m_World.Folder, "missing.txt");
        GameWebRequestManager.Instance.UploadFile(sink.Url, file, 30, ok => result = ok);
        m_World.Frames(2, 0.02);
        Assert.False(result);
        Assert.False(File.Exists(file + GameWebRequestManager.TempExtension));
        Assert.False(sink.Received.Task.IsCompleted);
    }
}
