using System.Net;
using System.Text;

namespace VxGame.Quillet.Skelda.Tests;

public sealed class SkeldaHttpServerTests : IDisposable
{
    const string Stop = "{\"method\":\"v1.stopUploadLog.request\",\"requestId\":4,\"params\":{}}";
    readonly SkeldaWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    SkeldaHttpServer Start(params string[] allowed)
    {
        var setup = new SkeldaSetup { AllowedPeerAddresses = allowed };
        var server = new VxEngine.SceneObject("QuilletRuntime").AddComponent<SkeldaHttpServer>();
        server.Setup = setup;
        server.StartListen();
        Assert.True(
            m_World.RunUntil(() =>
                server.Port != 0 && server.HttpServiceStatus == server.HttpPrefix
            ),
            $"port {server.Port}, status \"{server.HttpServiceStatus}\", prefix \"{server.HttpPrefix}\""
        );
        return server;
    }

    /// <summary>The task's result once the frames have run until it finished.</summary>
    T Done<T>(Task<T> task)
    {
        Assert.True(m_World.RunUntil(() => task.IsCompleted), $"request: {task.Status}");
        return task.GetAwaiter().GetResult();
    }

    void Done(Task task) =>
        Assert.True(m_World.RunUntil(() => task.IsCompleted), $"request: {task.Status}");

    (int Status, string Body) Post(SkeldaHttpServer server, string request)
    {
        using var peer = new HttpPeer(server.Port);
        Done(peer.Send(request));
        return Done(peer.Receive());
    }

    [Fact]
    public void An_allowed_peer_gets_the_reply_and_without_a_client_the_service_says_so()
    {
        var server = Start("127.0.0.1");
        Assert.InRange(server.Port, SkeldaHttpServer.PORT_START, SkeldaHttpServer.PORT_END);
        Assert.Equal($"http://127.0.0.1:{server.Port}/v1/skeldasdk/", server.HttpPrefix);

        var absent = Post(server, HttpPeer.Request(Stop, server.Port));
        m_World.AddClient(new SkeldaSetup()).RegisterRequestHandlersV1();
        var answered = Post(server, HttpPeer.Request(Stop, server.Port));

        Assert.Equal(
            (200, "{\"success\":\"False\",\"error\":\"SkeldaClient not avalible\"}"),
            absent
        );
        Assert.Equal(200, answered.Status);
        Assert.Equal(
            "{\"params\":{\"success\":\"True\"},\"method\":\"v1.stopUploadLog.response\",\"requestId\":\"4\"}",
            answered.Body
        );
    }

    [Fact]
    public void With_no_peer_allowed_every_request_is_refused_unread()
    {
        var server = Start();
        m_World.AddClient(new SkeldaSetup()).RegisterRequestHandlersV1();

        Assert.Equal(403, Post(server, HttpPeer.Request(Stop, server.Port)).Status);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("")]
    public void A_request_without_the_runs_token_is_refused_and_not_handled(string? token)
    {
        var server = Start("127.0.0.1");
        m_World.AddClient(new SkeldaSetup()).RegisterRequestHandlersV1();

        var refused = Post(server, HttpPeer.RequestWith(token, Stop, server.Port));
        Assert.Equal((401, ""), refused);
        Assert.False(m_World.Logged("HandleStopUploadLogRequest"));

        var file = File.ReadAllText(VxGame.Quillet.Core.ToolToken.FilePath);
        var served = Post(server, HttpPeer.RequestWith(file, Stop, server.Port));
        Assert.Equal(200, served.Status);
        Assert.Contains("v1.stopUploadLog.response", served.Body, StringComparison.Ordinal);
        Assert.True(m_World.Logged("HandleStopUploadLogRequest"));
    }

    [Theory]
    [InlineData(
        "{\"method\":\"v1.stopUploadLog.request\",\"method\":\"v1.clearFiles.request\",\"requestId\":4,\"params\":{}}"
    )]
    [InlineData(
        "{\"method\":\"v1.stopUploadLog.request\",\"requestId\":4,\"params\":{\"a\":1,\"a\":2}}"
    )]
    public void A_request_with_a_key_given_twice_gets_the_error_reply(string request)
    {
        var server = Start("127.0.0.1");
        m_World.AddClient(new SkeldaSetup()).RegisterRequestHandlersV1();

        var (status, body) = Post(server, HttpPeer.Request(request, server.Port));

        Assert.Equal(200, status);
        var reply = System.Text.Json.Nodes.JsonNode.Parse(body)!.AsObject();
        Assert.Equal("False", (string?)reply["success"]);
        Assert.StartsWith("json parse error ", (string?)reply["error"], StringComparison.Ordinal);
        Assert.False(m_World.Logged("HandleStopUploadLogRequest"));
        Assert.False(m_World.Logged("HandleClearFilesRequest"));
    }

    [Theory]
    [InlineData("Origin: http://evil.example", 403)]
    [InlineData("X-Other: 1", 200)]
    public void A_request_a_web_page_could_send_is_refused(string header, int status)
    {
        var server = Start("127.0.0.1");
        m_World.AddClient(new SkeldaSetup()).RegisterRequestHandlersV1();

        Assert.Equal(status, Post(server, HttpPeer.Request(Stop, server.Port, header)).Status);
    }

    [Theory]
    [InlineData("evil.example", 403)]
    [InlineData("localhost", 200)]
    [InlineData("127.0.0.1", 200)]
    public void A_host_name_that_is_not_this_machine_is_refused(string host, int status)
    {
        var server = Start("127.0.0.1");
        var request =
            $"POST /v1/skeldasdk/ HTTP/1.1\r\nHost: {host}:{server.Port}\r\nAuthorization: Bearer {VxGame.Quillet.Core.ToolToken.Current}\r\nContent-Length: {Stop.Length}\r\n\r\n{Stop}";

        Assert.Equal(status, Post(server, request).Status);
    }

    [Fact]
    public void Oversize_or_unmeasured_bodies_and_other_paths_are_refused()
    {
        var server = Start("127.0.0.1");

        var big =
            $"POST /v1/skeldasdk/ HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: {HttpRequestReader.MaxBodyBytes + 1}\r\n\r\n";
        var unmeasured =
            "POST /v1/skeldasdk/ HTTP/1.1\r\nHost: 127.0.0.1\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n";
        var elsewhere =
            $"POST /admin HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: {Stop.Length}\r\n\r\n{Stop}";

        Assert.Equal(413, Post(server, big).Status);
        Assert.Equal(411, Post(server, unmeasured).Status);
        Assert.Equal(404, Post(server, elsewhere).Status);
    }

    [Fact]
    public void A_slow_sender_holds_up_neither_the_frame_nor_the_next_request_and_a_long_body_arrives_whole()
    {
        var server = Start("127.0.0.1");
        m_World.AddClient(new SkeldaSetup()).RegisterRequestHandlersV1();
        using var slow = new HttpPeer(server.Port);
        Done(
            slow.Send(
                $"POST /v1/skeldasdk/ HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 100\r\n\r\n{{\"meth"
            )
        );
        for (var i = 0; i < 10; i++)
            m_World.Frame();

        // The body is split over many writes; the request is handled once, whole.
        var padded =
            "{\"method\":\"v1.stopUploadLog.request\",\"requestId\":4,\"params\":{},\"pad\":\""
            + new string('p', 300000)
            + "\"}";
        using var peer = new HttpPeer(server.Port);
        var bytes = Encoding.UTF8.GetBytes(HttpPeer.Request(padded, server.Port));
        _ = Task.Run(
            async () =>
            {
                for (var at = 0; at < bytes.Length; at += 65536)
                    await peer.Send(bytes[at..Math.Min(bytes.Length, at + 65536)]);
            },
            TestContext.Current.CancellationToken
        );
        Assert.Contains("\"requestId\":\"4\"", Done(peer.Receive()).Body, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_servers_side_by_side_listen_on_two_ports_and_both_answer()
    {
        var first = Start("127.0.0.1");
        var second = Start("127.0.0.1");

        Assert.NotEqual(first.Port, second.Port);
        foreach (var server in new[] { first, second })
            Assert.Equal(200, Post(server, HttpPeer.Request(Stop, server.Port)).Status);
    }

    [Fact]
    public void Taken_ports_are_passed_over_and_peers_are_compared_as_addresses()
    {
        var first = SkeldaHttpServer.GetAvailablePort(
            SkeldaHttpServer.PORT_START,
            SkeldaHttpServer.PORT_END
        );
        var held = new System.Net.Sockets.TcpListener(IPAddress.Loopback, first);
        held.Start();
        try
        {
            var next = SkeldaHttpServer.GetAvailablePort(first, SkeldaHttpServer.PORT_END);
            Assert.True(next > first, $"was {next} against {first}, expected >");
            Assert.True(m_World.Logged($"[Runtime]Quillet Port not available = {first}"));
            Assert.Equal(0, SkeldaHttpServer.GetAvailablePort(first, first));
        }
        finally
        {
            held.Stop();
        }

        Assert.True(
            SkeldaHttpServer.IsAllowedPeer(IPAddress.Parse("::ffff:127.0.0.1"), ["127.0.0.1"])
        );
        Assert.False(SkeldaHttpServer.IsAllowedPeer(IPAddress.Parse("127.0.0.2"), ["127.0.0.1"]));
        Assert.Equal(IPAddress.Loopback, SkeldaHttpServer.BindAddress(["127.0.0.1"]));
        Assert.Equal(IPAddress.Any, SkeldaHttpServer.BindAddress(["127.0.0.1", "192.168.1.20"]));
    }
}
