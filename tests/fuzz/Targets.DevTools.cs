using System.Buffers.Binary;
using VxGame.Quillet.Core;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// Message bodies from the desktop tool as an endpoint dispatches them: calls, responses and raw messages. A body
    /// that does not decode is refused with a wire error (the connection would close); nothing else may escape.
    /// </summary>
    private static IFuzzSession ToolMessages()
    {
        var endpoint = new ServerSideRpcEndpoint();
        endpoint.RegisterHandler(typeof(ServerSideRpcEndpoint));
        endpoint.RegisterHandler(typeof(RemoteGameObject));
        return new Session(
            [
                BaseJsonRpcEndpoint.SerializeRpcCall("RequestOperatingSystemName", [7L]),
                BaseJsonRpcEndpoint.SerializeRpcCall("OnChangeLayer", ["Main/Root", 3]),
                BaseJsonRpcEndpoint.SerializeResponse(5, "answer"),
                [1, 0, 0, 0, 9, 1, 2, 3],
                [],
            ],
            input => endpoint.OnMessage(input)
        );
    }

    /// <summary>Values inside the tool's messages, read as any value and as an inspection record.</summary>
    private static IFuzzSession ToolValues() =>
        new Session(
            [
                WireCodec.Serialize(
                    new PropertyData(
                        "speed",
                        new Vector3Data { x = 1 },
                        "Vector3",
                        PropertyType.Field,
                        false,
                        false
                    )
                ),
                WireCodec.Serialize(new MaskData { MaskValue = 1, Bit2Name = { [0] = "Default" } }),
                WireCodec.Serialize(
                    new object?[] { 1, -1, 2.5, "s", new byte[] { 1 }, null, true }
                ),
            ],
            input =>
            {
                foreach (
                    var type in (Type[])
                        [typeof(object), typeof(PropertyData), typeof(List<SceneData>)]
                )
                {
                    try
                    {
                        WireCodec.Deserialize(input, type);
                    }
                    catch (WireFormatException) { }
                }
            }
        );

    /// <summary>
    /// The byte stream of one tool connection, cut into frames by the transport and handed to a real endpoint. Cut,
    /// oversized, negative, deeply nested frames and unlisted record types end the connection; nothing may escape,
    /// and the connection is closed when the bytes run out.
    /// </summary>
    private static IFuzzSession ToolFrames()
    {
        static byte[] Frame(byte[] body, int? length = null)
        {
            var frame = new byte[4 + body.Length];
            BinaryPrimitives.WriteInt32BigEndian(frame, length ?? body.Length);
            body.CopyTo(frame, 4);
            return frame;
        }
        var call = BaseJsonRpcEndpoint.SerializeRpcCall("RequestOperatingSystemName", [7L]);
        var nested = new byte[202];
        Array.Fill(nested, (byte)0x91, 1, 200); // arrays of one inside arrays of one, round a nil
        nested[^1] = 0xc0;
        byte[] typeName = Text("System.Diagnostics.Process, System");
        byte[] unlisted =
        [
            0,
            0x81,
            0xa5,
            .. Text("_type"),
            0xd9,
            (byte)typeName.Length,
            .. typeName,
        ];
        return new Session(
            [
                [.. Frame(call), .. Frame(call)],
                Frame(call[..(call.Length / 2)], call.Length),
                Frame([1, 2, 3], int.MaxValue),
                Frame([1, 2, 3], -1),
                Frame(nested),
                Frame(unlisted),
                [0, 0],
            ],
            input =>
            {
                var endpoint = new ServerSideRpcEndpoint();
                var proxy = new SimpleTcpProxy(new ReplayStream(input), endpoint);
                proxy.MainLoop().GetAwaiter().GetResult();
                if (!proxy.IsClosed)
                    throw new InvalidOperationException("the connection outlived its bytes");
            }
        );
    }

    /// <summary>Reads the fuzzer's bytes as if they came off a socket, and takes whatever is written back.</summary>
    private sealed class ReplayStream(byte[] input) : MemoryStream(input, writable: false)
    {
        public override bool CanWrite => true;

        public override void Write(byte[] buffer, int offset, int count) { }

        public override void Write(ReadOnlySpan<byte> buffer) { }

        public override Task WriteAsync(
            byte[] buffer,
            int offset,
            int count,
            CancellationToken cancellationToken
        ) => Task.CompletedTask;

        public override ValueTask WriteAsync(
            ReadOnlyMemory<byte> buffer,
            CancellationToken cancellationToken = default
        ) => ValueTask.CompletedTask;
    }
}
