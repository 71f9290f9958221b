using System.Text;
using System.Text.Json.Nodes;

namespace VxGame.Quillet.Skelda.Tests;

/// <summary>The requests on the game's real script console module, with the script state up.</summary>
public sealed class SkeldaRequestTests : IDisposable
{
    readonly SkeldaWorld m_World = new(lua: true);
    readonly SkeldaClient m_Client;

    public SkeldaRequestTests()
    {
        m_Client = m_World.AddClient(new SkeldaSetup { DebugBuild = true });
        m_Client.RegisterRequestHandlersV1();
    }

    public void Dispose() => m_World.Dispose();

    JsonObject Request(string name, JsonObject parameters)
    {
        var text = new JsonObject
        {
            ["method"] = "v1." + name + ".request",
            ["requestId"] = 1,
            ["params"] = parameters,
        }.ToJsonString();
        var reply = m_Client.HandleJsonMessage(text);
        Assert.NotNull(reply);
        Assert.False(reply.ContainsKey("error"), reply.ToJsonString());
        return (JsonObject)reply["params"]!;
    }

    [Fact]
    public void The_console_evaluates_live_state_and_reports_script_errors()
    {
        m_World.State.DoString("player = { hp = 40 }");

        var value = Request("console", new JsonObject { ["command"] = "player.hp * 2" });
        Request("console", new JsonObject { ["command"] = "player.hp = 7" });
        var changed = Request("console", new JsonObject { ["command"] = "player.hp" });
        var failed = Request("console", new JsonObject { ["command"] = "nothing.here" });

        Assert.Equal("80", (string?)value["result"]);
        Assert.Equal("7", (string?)changed["result"]);
        Assert.Equal("", (string?)failed["result"]);
        Assert.Contains("nothing", (string?)failed["error"], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(8192, false)]
    [InlineData(8193, true)]
    public void A_long_console_result_is_cut_with_the_hint_on_both_sides(int length, bool cut)
    {
        var result = SkeldaClient.CutConsoleResult(new string('x', length));

        var hint = SkeldaClient.CONSOLE_RESULT_SIZE_EXCEED_HINT;
        Assert.Equal(cut ? hint + new string('x', 8192) + hint : new string('x', length), result);
        Assert.Contains("已被截断至8192个字符", hint, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("tree( player )", "ObjectPropertyTree:Watch('player', player)")]
    [InlineData("tree(a['b'])", "ObjectPropertyTree:Watch('a[\\'b\\']', a['b'])")]
    [InlineData("print(1)", "print(1)")]
    public void A_tree_command_watches_its_expression_under_a_quoted_name(
        string command,
        string rewritten
    )
    {
        Assert.Equal(rewritten, SkeldaLuaWrapper.RewriteTreeCommand(command));
    }

    [Fact]
    public void An_empty_module_setting_switches_the_console_off()
    {
        m_Client.Setup.Settings.SkeldaLuaPath = "";

        var reply = Request("console", new JsonObject { ["command"] = "1" });

        Assert.Equal("skelda module not specified", (string?)reply["error"]);
        Assert.Equal("skelda module not specified", SkeldaLuaWrapper.ReloadLuaScripts());
    }

    [Fact]
    public void An_updated_file_and_a_reload_change_what_the_running_game_does()
    {
        m_World.Script("greeter.lua", "return { greet = function() return 'hello' end }");
        m_World.State.DoString(
            "local skelda = require('debug.skelda.skelda'); skelda.reloadable['greeter'] = function(m) greeter = m end; greeter = require('greeter')"
        );
        Assert.Equal(
            "hello",
            (string?)
                Request("console", new JsonObject { ["command"] = "greeter.greet()" })["result"]
        );

        var source = "return { greet = function() return 'welcome back' end }";
        Request(
            "updateFile",
            new JsonObject
            {
                ["path"] = "client/greeter.lua",
                ["file"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(source)),
            }
        );
        Request("reloadLua", new JsonObject());

        Assert.True(
            File.Exists(Path.Combine(m_World.Persistent, "quillet/reload/persist/lua/greeter.lua"))
        );
        Assert.Equal(
            "welcome back",
            (string?)
                Request("console", new JsonObject { ["command"] = "greeter.greet()" })["result"]
        );
        Request("clearFiles", new JsonObject());
        Assert.Empty(
            Directory.GetFileSystemEntries(
                Path.Combine(m_World.Persistent, "quillet/reload/persist")
            )
        );
    }

    [Theory]
    [InlineData("client/a/b.lua", "lua/a/b.lua")]
    [InlineData("share/cfg/a.lua", "lua/share/cfg/a.lua")]
    [InlineData("scripts/x.lua", null)]
    [InlineData("client/../../../escape.lua", null)]
    public void Updated_files_land_only_inside_the_hot_update_folder(string path, string? landed)
    {
        var reply = m_Client.HandleJsonMessage(
            new JsonObject
            {
                ["method"] = "v1.updateFile.request",
                ["requestId"] = 1,
                ["params"] = new JsonObject
                {
                    ["path"] = path,
                    ["file"] = Convert.ToBase64String([1, 2, 3]),
                },
            }.ToJsonString()
        )!;

        if (landed == null)
        {
            Assert.Equal("False", (string?)reply["success"]);
            Assert.False(File.Exists(Path.Combine(m_World.Persistent, "escape.lua")));
            Assert.False(File.Exists(Path.Combine(m_World.Folder, "escape.lua")));
        }
        else
        {
            Assert.Equal("True", (string?)reply["params"]!["success"]);
            Assert.Equal(
                [1, 2, 3],
                File.ReadAllBytes(
                    Path.Combine(m_World.Persistent, "quillet/reload/persist", landed)
                )
            );
        }
    }

    void LogFile(string name, int bytes, int minutesAgo)
    {
        var path = Path.Combine(m_World.LogFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[bytes]);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
    }

    [Theory]
    [InlineData(0, 100, new[] { "new.log", "sub/middle.log", "old.log" })]
    [InlineData(1, 100, new[] { "sub/middle.log", "old.log" })]
    [InlineData(1, 1, new[] { "sub/middle.log" })]
    [InlineData(5, 100, new string[0])]
    public void The_log_list_pages_newest_first(int offset, int limit, string[] names)
    {
        LogFile("old.log", 3, 30);
        LogFile("sub/middle.log", 2, 20);
        LogFile("new.log", 1, 10);

        var reply = Request(
            "logFileList",
            new JsonObject { ["offset"] = offset, ["limit"] = limit }
        );

        Assert.Equal(3, (int)reply["total"]!);
        Assert.Equal(
            names.Select(n => Path.Combine(m_World.LogFolder, n)),
            ((JsonArray)reply["list"]!).Select(e => (string)e!["path"]!)
        );
    }

    [Fact]
    public void A_negative_page_offset_fails_and_no_folder_lists_nothing()
    {
        Assert.Equal(0, (int)Request("logFileList", new JsonObject())["total"]!);

        var reply = m_Client.HandleJsonMessage(
            "{\"method\":\"v1.logFileList.request\",\"requestId\":1,\"params\":{\"offset\":-1}}"
        )!;

        Assert.Equal("False", (string?)reply["success"]);
    }

    [Fact]
    public void Log_files_outside_the_log_folder_read_as_missing()
    {
        LogFile("game.log", 10, 0);
        File.WriteAllText(Path.Combine(m_World.Persistent, "secret.txt"), "token");
        Directory.CreateDirectory(m_World.LogFolder + "-old");
        File.WriteAllText(Path.Combine(m_World.LogFolder + "-old", "a.log"), "old");
        File.CreateSymbolicLink(
            Path.Combine(m_World.LogFolder, "link.log"),
            Path.Combine(m_World.Persistent, "secret.txt")
        );

        foreach (
            var path in new[]
            {
                Path.Combine(m_World.Persistent, "secret.txt"),
                Path.Combine(m_World.LogFolder, "..", "secret.txt"),
                Path.Combine(m_World.LogFolder + "-old", "a.log"),
                Path.Combine(m_World.LogFolder, "link.log"),
                Path.Combine(m_World.LogFolder, "none.log"),
            }
        )
        {
            var reply = Request("logFileData", new JsonObject { ["path"] = path });
            Assert.Equal(
                "file " + path + " not found",
                Encoding.UTF8.GetString(Convert.FromBase64String((string)reply["file"]!))
            );
            Assert.True((bool)reply["start"]! && (bool)reply["end"]!);
        }
    }

    [Fact]
    public void A_log_file_streams_as_chunks_over_the_link_with_an_empty_last_one()
    {
        using var peer = new WebSocketPeer();
        var client = m_World.AddClient(SkeldaWorld.SetupFor(peer));
        client.InitConnection();
        Assert.True(
            m_World.RunUntil(() => client.Proxy!.Connected),
            $"proxy connected: {client.Proxy!.Connected}"
        );
        LogFile("big.log", SkeldaClient.FILE_CHUNK_SIZE, 0);
        var path = Path.Combine(m_World.LogFolder, "big.log");

        Assert.Null(
            client.HandleJsonMessage(
                new JsonObject
                {
                    ["method"] = "v1.logFileData.request",
                    ["requestId"] = 9,
                    ["params"] = new JsonObject { ["path"] = path },
                }.ToJsonString()
            )
        );

        var chunks = new[] { Next(peer), Next(peer) };
        Assert.All(chunks, c => Assert.Equal("v1.logFileData.response", (string?)c["method"]));
        Assert.All(chunks, c => Assert.Equal("9", (string?)c["requestId"]));
        Assert.Equal(
            SkeldaClient.FILE_CHUNK_SIZE,
            Convert.FromBase64String((string)chunks[0]["params"]!["file"]!).Length
        );
        Assert.Equal([true, false], chunks.Select(c => (bool)c["params"]!["start"]!));
        Assert.Equal([false, true], chunks.Select(c => (bool)c["params"]!["end"]!));
        Assert.Equal("", (string?)chunks[1]["params"]!["file"]);
    }

    JsonObject Next(WebSocketPeer peer)
    {
        WebSocketPeer.Message message;
        do message = peer.Next(() =>
        {
            m_World.Frame();
            return true;
        });
        while (message.Opcode != 1);
        return (JsonObject)JsonNode.Parse(message.Text)!;
    }

    [Fact]
    public void Live_logs_stream_in_batches_and_an_overflow_ends_with_the_marker()
    {
        using var peer = new WebSocketPeer();
        var client = m_World.AddClient(SkeldaWorld.SetupFor(peer));
        client.InitConnection();
        Assert.True(
            m_World.RunUntil(() => client.Proxy!.Connected),
            $"proxy connected: {client.Proxy!.Connected}"
        );
        client.HandleJsonMessage(
            "{\"method\":\"v1.startUploadLog.request\",\"requestId\":1,\"params\":{}}"
        );
        Assert.Equal("Uploading Log", client.LogUploadStatus);

        VxGame.Log.Log.InternalLog(
            "game",
            "the bridge is out",
            VxGame.Log.LogLevel.Error,
            null,
            false
        );
        var first = Next(peer);
        while ((string?)first["method"] != "v1.log")
            first = Next(peer);
        Assert.Contains(
            "the bridge is out",
            ((JsonArray)first["params"]!["log"]!)
                .Select(r => (string)r!)
                .Single(r => r.Contains("bridge", StringComparison.Ordinal)),
            StringComparison.Ordinal
        );

        for (var i = 0; i < 1100; i++)
            client.SendLog("record " + i);
        client.SendLogPatch();
        var batch = Next(peer);
        while ((string?)batch["method"] != "v1.log")
            batch = Next(peer);
        var records = (JsonArray)batch["params"]!["log"]!;
        Assert.Equal(1025, records.Count);
        Assert.Equal(SkeldaClient.LOG_OVERFLOW_MARKER, (string?)records[1024]);

        client.HandleJsonMessage(
            "{\"method\":\"v1.stopUploadLog.request\",\"requestId\":2,\"params\":{}}"
        );
        client.SendLog("after the stop");
        client.SendLogPatch();
        Assert.Equal("", client.LogUploadStatus);
    }
}
