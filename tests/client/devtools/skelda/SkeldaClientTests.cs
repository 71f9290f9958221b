using System.Text.Json.Nodes;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.Quillet.Skelda.Tests;

public sealed class SkeldaClientTests : IDisposable
{
    readonly SkeldaWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    SkeldaClient ClientWithHandlers()
    {
        var client = m_World.AddClient(new SkeldaSetup());
        client.RegisterRequestHandlersV1();
        return client;
    }

    [Theory]
    [InlineData("{", "json parse error ")]
    [InlineData(
        "{\"method\":\"v1.console.request\",\"requestId\":\"\\ud800\",\"params\":{}}",
        "json parse error "
    )]
    [InlineData(
        "{\"method\":\"v1.console.request\",\"requestId\":1,\"requestId\":2,\"params\":{}}",
        "json parse error "
    )]
    [InlineData("[1,2]", "message is not a json object: [1,2]")]
    [InlineData("null", "message is not a json object: null")]
    [InlineData("\"text\"", "message is not a json object: ")]
    [InlineData("{\"method\":\"v1.console.request\"}", "failed to extract params from message: ")]
    [InlineData(
        "{\"method\":\"v1.console.request\",\"params\":{}}",
        "failed to extract requestId from message: "
    )]
    [InlineData("{\"requestId\":1,\"params\":{}}", "failed to extract method from message: ")]
    [InlineData(
        "{\"method\":\"v1.console\",\"requestId\":1,\"params\":{}}",
        "invalid method format: v1.console"
    )]
    [InlineData(
        "{\"method\":\"v1.console.reply\",\"requestId\":1,\"params\":{}}",
        "invalid methodType: reply, must be \"request\""
    )]
    [InlineData(
        "{\"method\":\"v2.console.request\",\"requestId\":1,\"params\":{}}",
        "invalid version: v2"
    )]
    [InlineData(
        "{\"method\":\"v1.nothing.request\",\"requestId\":1,\"params\":{}}",
        "invalid method nothing"
    )]
    public void A_malformed_request_gets_the_bare_error_reply(string text, string error)
    {
        var client = ClientWithHandlers();

        var reply = client.HandleJsonMessage(text)!;

        Assert.Equal("False", (string?)reply["success"]);
        Assert.StartsWith(error, (string?)reply["error"], StringComparison.Ordinal);
        Assert.False(reply.ContainsKey("method"));
        Assert.True(m_World.Logged(error));
    }

    [Fact]
    public void A_reply_carries_the_request_id_as_text_in_an_envelope_of_params_method_and_id()
    {
        var client = ClientWithHandlers();
        Assert.NotNull(client.HandleJsonMessage("null"));

        var reply = client.HandleJsonMessage(
            "{\"method\":\"v1.stopUploadLog.request\",\"requestId\":5,\"params\":{}}"
        );

        Assert.Equal(
            "{\"params\":{\"success\":\"True\"},\"method\":\"v1.stopUploadLog.response\",\"requestId\":\"5\"}",
            reply!.ToJsonString()
        );
    }

    [Fact]
    public void A_notification_has_neither_type_nor_id()
    {
        var envelope = SkeldaClient.BuildResponseObject(
            "v1",
            "log",
            null,
            null,
            new JsonObject { ["log"] = new JsonArray() }
        );

        Assert.Equal("{\"params\":{\"log\":[]},\"method\":\"v1.log\"}", envelope.ToJsonString());
    }

    [Fact]
    public void A_handler_that_fails_is_answered_with_its_message()
    {
        var client = ClientWithHandlers();

        var reply = client.HandleJsonMessage(
            "{\"method\":\"v1.updateFile.request\",\"requestId\":\"a\",\"params\":{\"path\":\"scripts/x.lua\",\"file\":\"\"}}"
        );

        Assert.Equal("False", (string?)reply!["success"]);
        Assert.Contains(
            "invalid lua script path: scripts/x.lua",
            (string?)reply["error"],
            StringComparison.Ordinal
        );
    }

    [Fact]
    public void A_client_without_a_project_stays_idle()
    {
        var client = m_World.AddClient(new SkeldaSetup());

        client.InitConnection();

        Assert.Null(client.ServiceUri);
        Assert.Null(client.Proxy);
        Assert.Empty(client.RequestHandlers);
        Assert.True(m_World.Logged("Skelda not enabled: project key not specified"));
        Assert.Equal("Skelda: Not Working, , ", client.StatusLine);
    }

    [Fact]
    public void The_service_is_reached_by_project_device_and_a_form_encoded_query()
    {
        Assert.Equal(
            "sdkVersion=1.1.5&deviceName=a+b%26c%3Dd",
            SkeldaClient.buildQueryString([
                ("sdkVersion", SkeldaClient.VERSION),
                ("deviceName", "a b&c=d"),
            ])
        );
        using var peer = new WebSocketPeer();
        var client = m_World.AddClient(SkeldaWorld.SetupFor(peer));

        client.InitConnection();

        Assert.True(
            m_World.RunUntil(() => peer.IsConnected),
            $"peer connected: {peer.IsConnected}"
        );
        Assert.True(peer.Targets.TryPeek(out var target));
        Assert.StartsWith(
            $"/v1/endpoints/sdk/demo/{Uri.EscapeDataString(Device.UniqueId)}?sdkVersion=1.1.5&deviceModel=",
            target,
            StringComparison.Ordinal
        );
        Assert.Contains("&ipList=", target, StringComparison.Ordinal);
        Assert.True(
            m_World.RunUntil(() =>
                m_World.Logged("Skelda successfully connected to ws://127.0.0.1:")
            ),
            "the log never said the client connected"
        );
    }

    [Fact]
    public void Requests_over_the_link_are_answered_and_binary_or_broken_ones_do_not_stop_it()
    {
        using var peer = new WebSocketPeer();
        var client = m_World.AddClient(SkeldaWorld.SetupFor(peer));
        client.InitConnection();
        Assert.True(
            m_World.RunUntil(() => client.Proxy!.Connected && peer.IsConnected),
            $"proxy connected: {client.Proxy!.Connected}, peer: {peer.IsConnected}"
        );

        _ = peer.SendFrame(
            2,
            "{\"method\":\"v1.stopUploadLog.request\",\"requestId\":1,\"params\":{}}"u8.ToArray(),
            true
        );
        _ = peer.SendText("[]");
        _ = peer.SendText(
            "{\"method\":\"v1.stopUploadLog.request\",\"requestId\":2,\"params\":{}}"
        );

        Assert.StartsWith("{\"success\":\"False\"", Next(peer).Text, StringComparison.Ordinal);
        Assert.Equal(
            "{\"params\":{\"success\":\"True\"},\"method\":\"v1.stopUploadLog.response\",\"requestId\":\"2\"}",
            Next(peer).Text
        );
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_console_server_that_cannot_prove_it_holds_the_token_is_never_heard(
        bool wrongToken
    )
    {
        using var impostor = new WebSocketPeer
        {
            Token = () => wrongToken ? new string('0', 64) : null,
            SendOnConnect =
                "{\"method\":\"v1.stopUploadLog.request\",\"requestId\":5,\"params\":{}}",
        };
        var client = m_World.AddClient(SkeldaWorld.SetupFor(impostor));
        client.InitConnection();

        Assert.True(
            m_World.RunUntil(() => m_World.Logged("did not prove that it holds the tool's token")),
            "the log never said the console failed the token proof"
        );
        Assert.False(client.Proxy!.Connected);
        // The challenge went out; the token never did.
        Assert.True(impostor.Targets.TryPeek(out _));
        Assert.DoesNotContain(
            m_World.Logs,
            l => l.Contains(VxGame.Quillet.Core.ToolToken.Current!, StringComparison.Ordinal)
        );
        m_World.Frame();
        Assert.False(m_World.Logged("HandleStopUploadLogRequest"));
        Assert.DoesNotContain(impostor.Messages, m => m.Opcode == 1);

        // The real console, which reads the token file, is heard.
        using var console = new WebSocketPeer
        {
            Token = () => File.ReadAllText(VxGame.Quillet.Core.ToolToken.FilePath),
        };
        var heard = m_World.AddClient(SkeldaWorld.SetupFor(console));
        heard.InitConnection();
        Assert.True(
            m_World.RunUntil(() => heard.Proxy!.Connected && console.IsConnected),
            $"proxy connected: {heard.Proxy!.Connected}, console: {console.IsConnected}"
        );
        _ = console.SendText(
            "{\"method\":\"v1.stopUploadLog.request\",\"requestId\":6,\"params\":{}}"
        );
        Assert.Contains("\"requestId\":\"6\"", Next(console).Text, StringComparison.Ordinal);
    }

    WebSocketPeer.Message Next(WebSocketPeer peer)
    {
        WebSocketPeer.Message message;
        do message = peer.Next(() =>
        {
            m_World.Frame();
            return true;
        });
        while (message.Opcode != 1);
        return message;
    }

    [Fact]
    public void The_client_reconnects_after_the_service_restarts()
    {
        var peer = new WebSocketPeer();
        var port = peer.Port;
        var client = m_World.AddClient(SkeldaWorld.SetupFor(peer));
        client.InitConnection();
        Assert.True(
            m_World.RunUntil(() => client.Proxy!.Connected),
            $"proxy connected: {client.Proxy!.Connected}"
        );

        peer.Drop();
        peer.Dispose();
        Assert.True(
            m_World.RunUntil(() => !client.Proxy!.Connected),
            $"proxy connected: {client.Proxy!.Connected}"
        );
        using var restarted = new WebSocketPeer(port);

        Assert.True(
            m_World.RunUntil(
                () => client.Proxy!.Connected && restarted.IsConnected,
                seconds: 20,
                frame: 0.1
            ),
            $"proxy connected: {client.Proxy!.Connected}, restarted peer: {restarted.IsConnected}"
        );
        Assert.True(m_World.Logged("Skelda client has lost connection, try reconnect..."));
        _ = restarted.SendText(
            "{\"method\":\"v1.stopUploadLog.request\",\"requestId\":3,\"params\":{}}"
        );
        Assert.Contains("\"requestId\":\"3\"", Next(restarted).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unreachable_service_gets_five_attempts_then_none_until_the_application_resumes()
    {
        int port;
        using (var probe = new WebSocketPeer())
            port = probe.Port;
        var setup = new SkeldaSetup
        {
            ProjectKey = "demo",
            Settings = new SkeldaSettings
            {
                SkeldaServiceUriPrefix = $"ws://127.0.0.1:{port}/v1/endpoints/sdk/",
            },
        };
        var client = m_World.AddClient(setup);
        client.InitConnection();

        // The check counts a link still connecting as up, and the clock is the frames': each attempt is let fail
        // before the clock moves on, as it does in five seconds of a real game, however loaded the machine.
        void RefusedThenFrame()
        {
            Assert.True(
                SpinWait.SpinUntil(
                    () =>
                        client.Proxy?.WebSocketState
                        != System.Net.WebSockets.WebSocketState.Connecting,
                    TimeSpan.FromSeconds(60)
                ),
                "the refused attempt never ended"
            );
            m_World.Frame(0.5);
        }
        for (
            var i = 0;
            i < 200 && !m_World.Logged("Failed to connect to skelda server after 5 attempts...");
            i++
        )
            RefusedThenFrame();
        var proxies = new HashSet<WebSocketProxy>();
        for (var i = 0; i < 40; i++)
        {
            proxies.Add(client.Proxy!);
            RefusedThenFrame();
        }

        Assert.Equal(
            4,
            m_World.Logs.Count(l => l == "Skelda client has lost connection, try reconnect...")
        );
        Assert.True(m_World.Logged("Failed to connect to skelda server after 5 attempts..."));
        Assert.Single(proxies);
        App.RaisePause(false);
        Assert.NotSame(proxies.First(), client.Proxy);
    }
}
