using System.Net.WebSockets;
using System.Text.Json.Nodes;
using VxGame.Quillet.Skelda;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// What the remote development service sends, as the client's WebSocket reads it into whole messages: cut,
    /// oversize, masked or unknown frames end in a socket failure the proxy reports, never in another exception.
    /// </summary>
    private static IFuzzSession SkeldaWebSocketFrames() =>
        new Session(
            [
                [0x81, 0x05, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o'],
                [0x02, 0x02, 1, 2, 0x80, 0x01, 3, 0x88, 0x02, 0x03, 0xe8],
                [0x82, 0x7e, 0x00, 0x04, 1, 2, 3, 4],
                [0x82, 0x7f, 0, 0, 0, 0, 0x7f, 0xff, 0xff, 0xff],
                [0x89, 0x00, 0x81, 0x01, (byte)'x'],
            ],
            input =>
            {
                using var socket = WebSocket.CreateFromStream(
                    new MemoryStream(input),
                    new WebSocketCreationOptions
                    {
                        IsServer = false,
                        KeepAliveInterval = Timeout.InfiniteTimeSpan,
                    }
                );
                var buffer = new byte[4096];
                try
                {
                    for (var i = 0; i < 64; i++)
                    {
                        var message = WebSocketProxy
                            .ReceiveMessage(socket, buffer, 1 << 16, CancellationToken.None)
                            .GetAwaiter()
                            .GetResult();
                        if (message.Type == WebSocketMessageType.Close || message.Data == null)
                            return;
                    }
                }
                catch (WebSocketException) { }
            }
        );

    /// <summary>
    /// Request texts through the client's envelope checks and a handler reading its "params": each one gets a reply or
    /// the error reply.
    /// </summary>
    private static IFuzzSession SkeldaEnvelopes()
    {
        var handlers = new Dictionary<string, SkeldaClient.RequestHandlerDelegate>
        {
            ["logFileList"] = (_, _, parameters) =>
                new JsonObject
                {
                    ["total"] = SkeldaClient.GetIntFromJsonData(
                        (parameters as JsonObject)?["offset"]
                    ),
                },
        };
        return new Session(
            [
                Text(
                    "{\"method\":\"v1.logFileList.request\",\"requestId\":7,\"params\":{\"offset\":2}}"
                ),
                Text("{\"method\":\"v1.logFileList\",\"requestId\":\"a\",\"params\":[]}"),
                Text("[{\"method\":null}]"),
                Text(
                    "{\"method\":\"v1.logFileList.request\",\"requestId\":{\"x\":[1,2]},\"params\":null}"
                ),
                Text(
                    "{\"method\":\"v1.logFileList.request\",\"requestId\":7,\"requestId\":8,\"params\":{\"offset\":1,\"offset\":2}}"
                ),
            ],
            input =>
            {
                var reply = SkeldaClient.HandleJsonMessage(
                    System.Text.Encoding.UTF8.GetString(input),
                    handlers
                );
                // Every request text is answered: a reply, or the error reply; never nothing (an empty HTTP body).
                if (reply == null)
                    throw new InvalidOperationException("a request text got no reply");
                _ = reply.ToJsonString();
            }
        );
    }

    /// <summary>Requests to the local HTTP service: capped headers and bodies, a declared length, whole bodies only.</summary>
    private static IFuzzSession SkeldaHttpRequests() =>
        new Session(
            [
                Text(
                    "POST /v1/skeldasdk/ HTTP/1.1\r\nHost: 127.0.0.1:58900\r\nContent-Length: 2\r\n\r\n{}"
                ),
                Text("GET /v1/skeldasdk/?a=1 HTTP/1.1\r\nHost: [::1]:1\r\nOrigin: x\r\n\r\n"),
                Text("POST / HTTP/1.1\r\nContent-Length: 99999999999\r\n\r\n"),
                Text("POST / HTTP/1.1\r\nContent-Length: 1\r\nContent-Length: 2\r\n\r\nab"),
            ],
            input =>
            {
                try
                {
                    var request = HttpRequestReader
                        .ReadAsync(new MemoryStream(input), CancellationToken.None)
                        .GetAwaiter()
                        .GetResult();
                    _ = SkeldaHttpServer.Refusal(request);
                }
                catch (VxGame.Quillet.Skelda.HttpRequestException) { }
                catch (EndOfStreamException) { }
            }
        );
}
