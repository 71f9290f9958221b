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
}
