using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace VxGame.Quillet.Skelda.Tests;

/// <summary>
/// The whole client, started as ./vx runs it, in a development build whose tool settings name a project and a
/// service on this machine: the service peer drives its remote console.
/// </summary>
public sealed class RemoteConsoleRunTests : IDisposable
{
    readonly string m_Persistent = Directory.CreateTempSubdirectory("vx-skelda-run-").FullName;
    readonly WebSocketPeer m_Peer;
    Process? m_Client;

    public RemoteConsoleRunTests() => m_Peer = new WebSocketPeer { Token = ReadToken };

    // As a console beside the client does: the token of the client's run, from its persistent folder.
    string? ReadToken()
    {
        var path = Path.Combine(m_Persistent, VxGame.Quillet.Core.ToolToken.FileName);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    readonly StringBuilder m_Output = new();

    public void Dispose()
    {
        if (m_Client is { HasExited: false })
            m_Client.Kill(entireProcessTree: true);
        m_Client?.Dispose();
        m_Peer.Dispose();
        try
        {
            Directory.Delete(m_Persistent, recursive: true);
        }
        catch (IOException) { }
    }

    void StartClient()
    {
        // The tool's uploaded settings, in a tool folder that belongs to this build (so it is kept at start).
        var quillet = Path.Combine(m_Persistent, "quillet");
        var settings = Path.Combine(quillet, "reload/persist/StreamingAssets/QuilletSettings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(Path.Combine(quillet, "buildGuid.txt"), VxEngine.App.DefaultBuildGuid);
        File.WriteAllText(
            settings,
            new JsonObject
            {
                ["QuilletCoreSettings"] = new JsonObject { ["ProjectKey"] = "demo" },
                ["SkeldaSettings"] = new JsonObject
                {
                    ["SkeldaServiceUriPrefix"] = $"ws://127.0.0.1:{m_Peer.Port}/v1/endpoints/sdk/",
                },
            }.ToJsonString()
        );
        var root = SkeldaWorld.RepositoryRoot;
        Start(
            "dotnet",
            root,
            Path.Combine(root, "build", "bin", "Vx.Host", "debug", "Vx.Host.dll"),
            "--root",
            root,
            "--headless",
            "--size",
            "320x180",
            "--persistent",
            m_Persistent
        );
    }

    /// <summary>The repository's ./vx with <paramref name="args"/>, from the repository's folder.</summary>
    void StartVx(params string[] args)
    {
        var root = SkeldaWorld.RepositoryRoot;
        Start(Path.Combine(root, "vx"), root, args);
    }

    void Start(string program, string folder, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        m_Client = Process.Start(start)!;
        m_Client.OutputDataReceived += (_, e) =>
        {
            lock (m_Output)
                m_Output.AppendLine(e.Data);
        };
        m_Client.ErrorDataReceived += (_, e) =>
        {
            lock (m_Output)
                m_Output.AppendLine(e.Data);
        };
        m_Client.BeginOutputReadLine();
        m_Client.BeginErrorReadLine();
    }

    string Output
    {
        get
        {
            lock (m_Output)
                return m_Output.ToString();
        }
    }

    JsonObject Ask(WebSocketPeer peer, string name, JsonObject parameters, int id)
    {
        var sent = peer.SendText(
            new JsonObject
            {
                ["method"] = "v1." + name + ".request",
                ["requestId"] = id,
                ["params"] = parameters,
            }.ToJsonString()
        );
        Assert.True(sent.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        while (true)
        {
            Assert.True(peer.TryNext(out var message, seconds: 60), Output);
            if (message.Opcode != 1)
                continue;
            var reply = (JsonObject)JsonNode.Parse(message.Text)!;
            if (
                (string?)reply["requestId"]
                == id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            )
                return (JsonObject)reply["params"]!;
            if (reply.ContainsKey("success"))
                Assert.Fail(message.Text);
        }
    }

    static bool Until(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            SpinWait.SpinUntil(() => false, 50);
        }
        return true;
    }

    [Fact]
    public void A_service_evaluates_reloads_browses_and_hears_the_running_client_and_is_found_again_after_it_restarts()
    {
        StartClient();
        Assert.True(Until(() => m_Peer.IsConnected, 120), Output);
        Assert.True(m_Peer.Targets.TryPeek(out var target));
        Assert.StartsWith("/v1/endpoints/sdk/demo/", target, StringComparison.Ordinal);

        // The console sees the live game.
        var state = Ask(m_Peer, "console", new JsonObject { ["command"] = "type(Game)" }, 1);
        Assert.Equal("table", (string?)state["result"]);

        // A file sent and a reload change what the game does.
        var words = Ask(m_Peer, "console", new JsonObject { ["command"] = "Game.crier.Call()" }, 2);
        Assert.Equal("Hear ye, the market opens at dawn", (string?)words["result"]);
        var source = "return { call = function() return 'Hear ye, the bridge is mended' end }";
        Ask(
            m_Peer,
            "updateFile",
            new JsonObject
            {
                ["path"] = "client/sample/crier_words.lua",
                ["file"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(source)),
            },
            3
        );
        Ask(m_Peer, "reloadLua", new JsonObject(), 4);
        var changed = Ask(
            m_Peer,
            "console",
            new JsonObject { ["command"] = "Game.crier.Call()" },
            5
        );
        Assert.Equal("Hear ye, the bridge is mended", (string?)changed["result"]);

        // Logs stream.
        Ask(m_Peer, "startUploadLog", new JsonObject(), 6);
        Ask(m_Peer, "console", new JsonObject { ["command"] = "Game.crier.Shout()" }, 7);
        Assert.True(
            Until(() => m_Peer.Frames.Count > 0 && HeardLog("the bridge is mended"), 60),
            Output
        );

        // A table is browsed and edited.
        Ask(m_Peer, "console", new JsonObject { ["command"] = "tree(Game.crier.state)" }, 8);
        Ask(m_Peer, "console", new JsonObject { ["command"] = "Game.crier.state.volume = 11" }, 9);
        var volume = Ask(
            m_Peer,
            "console",
            new JsonObject { ["command"] = "Game.crier.state.volume" },
            10
        );
        Assert.Equal("11", (string?)volume["result"]);

        // The service restarts; the client finds it again.
        var port = m_Peer.Port;
        m_Peer.Drop();
        m_Peer.Dispose();
        using var restarted = new WebSocketPeer(port) { Token = ReadToken };
        Assert.True(Until(() => restarted.IsConnected, 90), Output);
        Assert.Equal(
            "11",
            (string?)
                Ask(
                    restarted,
                    "console",
                    new JsonObject { ["command"] = "Game.crier.state.volume" },
                    11
                )["result"]
        );
    }

    /// <summary>The shell block of <paramref name="doc"/> that holds <paramref name="marker"/>, as it stands.</summary>
    static string DocumentedBlock(string doc, string marker)
    {
        var text = File.ReadAllText(Path.Combine(SkeldaWorld.RepositoryRoot, doc));
        foreach (var part in text.Split("```sh\n")[1..])
        {
            var block = part[..part.IndexOf("```", StringComparison.Ordinal)];
            if (block.Contains(marker, StringComparison.Ordinal))
                return block;
        }
        throw new InvalidOperationException($"{doc}: no shell block with {marker}");
    }

    [Fact]
    public void The_documented_curl_recipe_asks_the_console_of_a_run_with_the_tools_switched_on()
    {
        const string Doc = "docs/remote-console.md";
        var recipe = DocumentedBlock(Doc, "curl");
        var docText = File.ReadAllText(Path.Combine(SkeldaWorld.RepositoryRoot, Doc));
        var answers = docText[(docText.IndexOf("answers `", StringComparison.Ordinal) + 9)..];
        var documented = answers[..answers.IndexOf('`', StringComparison.Ordinal)];
        // The repository's folder as the recipe sees it: its build/persistent is this run's persistent folder.
        var persistent = Path.Combine(m_Persistent, "build", "persistent");
        StartVx(
            "run",
            "--no-build",
            "--headless",
            "--size",
            "320x180",
            "--devtools",
            "--persistent",
            persistent
        );
        const string Listening = "Skelda http server is listening on http://127.0.0.1:";
        // Read where the recipe reads it: the run's log file (the console shows only warnings and errors).
        string log = Path.Combine(persistent, "logs", "core.log");
        Assert.True(
            Until(
                () =>
                    File.Exists(log)
                    && ReadShared(log).Contains(Listening, StringComparison.Ordinal),
                180
            ),
            Output
        );
        // Run as it stands: the recipe reads the address from the run's log, whichever port was free.
        var command = recipe;
        Assert.DoesNotContain(":58900", command, StringComparison.Ordinal);

        string reply = "";
        Assert.True(
            Until(
                () =>
                {
                    reply = RunShell(command, m_Persistent);
                    return reply.Contains("Hear ye", StringComparison.Ordinal);
                },
                180
            ),
            reply + "\n" + Output
        );
        Assert.Equal(documented, reply.Trim());
        // Without the token the same request is refused.
        var refused = RunShell(
            command
                .Replace("Authorization: Bearer", "X-Not-Authorization:", StringComparison.Ordinal)
                .Replace(
                    "curl -s",
                    "curl -s -o /dev/null -w '%{http_code}'",
                    StringComparison.Ordinal
                ),
            m_Persistent
        );
        Assert.Equal("401", refused.Trim());
    }

    static string RunShell(string script, string folder)
    {
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        using var shell = Process.Start(start)!;
        var output = shell.StandardOutput.ReadToEnd();
        shell.WaitForExit();
        return output;
    }

    readonly List<string> m_Heard = [];

    bool HeardLog(string text)
    {
        while (m_Peer.TryNext(out var message, seconds: 0.2))
            if (message.Opcode == 1)
                m_Heard.Add(message.Text);
        return m_Heard.Exists(m =>
            m.Contains("\"v1.log\"", StringComparison.Ordinal)
            && m.Contains(text, StringComparison.Ordinal)
        );
    }

    // The client keeps its log open for writing.
    static string ReadShared(string path)
    {
        using var stream = new FileStream(
            path,
            FileMode.Open,
            FileAccess.Read,
            FileShare.ReadWrite | FileShare.Delete
        );
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
