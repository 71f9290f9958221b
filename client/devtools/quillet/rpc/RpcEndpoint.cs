/*
 * Turns message bodies into calls of static methods found by reflection, and turns outgoing calls
 * and results into bodies. RegisterHandler fills RpcDict and RawMessageHandlerDict, so it has to
 * run before messages for those handlers arrive; OnMessage then branches on the first byte,
 * decodes through WireCodec and ends in Invoke. Outgoing bodies pass through the virtual Send,
 * which PlayerSideEndpoint overrides to use the editor connection in place of the TCP proxy.
 * ServerSideRpcEndpoint adds an exception handler that reports failures to the peer. The
 * dictionaries carry no lock, so registration and dispatch belong on one thread.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.InteropServices;
using VxEngine;

namespace VxGame.Quillet.Core;

/// <summary>
/// The message layer of one connection: publishes the procedures of handler types, dispatches calls on the main
/// thread and sends calls and responses. A body that does not decode, or names a type off the wire's table, closes
/// the connection with one log line.
/// </summary>
public class BaseJsonRpcEndpoint : ISimpleTcpEndpoint
{
    /// <summary>
    /// Null until a connection assigns it through the interface's setter; the base Send throws
    /// while it is null.
    /// </summary>
    public SimpleTcpProxy? Proxy { get; set; }
    public Dictionary<string, ObjMethodBind> RpcDict { get; } = new(StringComparer.Ordinal);
    public Dictionary<uint, ObjMethodBind> RawMessageHandlerDict { get; } = [];
    public List<Type> Components { get; } = [];
    public Action<Exception>? ExceptionHandler { get; set; }

    long m_NextRequestId = 1;
    /// <summary>
    /// Keyed by request id, as is m_RequestReturnTypes; an id must be present in both for a
    /// response to be accepted.
    /// </summary>
    readonly Dictionary<long, TaskCompletionSource<object?>> m_RequestTasks = [];
    readonly Dictionary<long, Type> m_RequestReturnTypes = [];

    SimpleTcpProxy ISimpleTcpEndpoint.Proxy
    {
        set => Proxy = value;
    }

    /// <summary>Publishes the marked static methods of a handler type.</summary>
    public void RegisterHandler(Type type)
    {
        if (Components.Contains(type))
        {
            EngineLog.Error("Quillet@Type " + type.Name + " is already registered");
            return;
        }
        Components.Add(type);
        // DeclaredOnly leaves out inherited static methods, so a base class's procedures need
        // their own registration.
        const BindingFlags Statics =
            BindingFlags.Static
            | BindingFlags.Public
            | BindingFlags.NonPublic
            | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(Statics))
        foreach (var attribute in method.GetCustomAttributes(true))
        {
            if (attribute is QuilletRpcAttribute)
            {
                // The key is the bare method name, so overloads and equal names in two handler
                // types collide: the first one stays and the later one is only logged.
                if (!RpcDict.TryAdd(method.Name, new ObjMethodBind(type, method)))
                    EngineLog.Error("Method " + method.Name + "() already exists!!!");
            }
            else if (attribute is QuilletRawMessageAttribute raw)
            {
                if (!RawMessageHandlerDict.TryAdd(raw.MessageId, new ObjMethodBind(type, method)))
                    EngineLog.Error($"RawMessageHandler {raw.MessageId} already exists!!!");
            }
        }
    }

    public virtual void OnOpen() { }

    public virtual void OnClose() { }

    /// <summary>Dispatches one body: a call, a response or a raw message.</summary>
    public virtual void OnMessage(byte[] message)
    {
        // An empty body has no type byte to read, so it is dropped and the connection stays open.
        if (message.Length == 0)
            return;
        try
        {
            // A first byte that is neither RPC nor RAW matches no case and is ignored.
            switch (message[0])
            {
                case (byte)MessageType.RPC:
                    DispatchCall(message.AsSpan(1));
                    break;
                case (byte)MessageType.RAW:
                    DispatchRaw(message);
                    break;
            }
        }
        catch (WireFormatException e)
        {
            // Only malformed input ends up here. Exceptions thrown by a procedure are handled
            // inside Invoke and leave the connection open.
            EngineLog.Warning("Quillet@OnMessage closing the connection: " + e.Message);
            Proxy?.Close();
        }
    }

    void DispatchCall(ReadOnlySpan<byte> body)
    {
        var rpc =
            WireCodec.Deserialize<RpcDescription>(body)
            ?? throw new WireFormatException("a nil call");
        var args = rpc.Args ?? [];
        // Id 0 means a call to run here; 1 and above answers a pending request.
        if (rpc.RequestId >= 1)
        {
            if (
                !m_RequestTasks.TryGetValue(rpc.RequestId, out var pending)
                || !m_RequestReturnTypes.TryGetValue(rpc.RequestId, out var returnType)
            )
            {
                // An answer to an unknown id, such as a second answer to the same request, is
                // dropped without a log; the removals keep the two dictionaries in step.
                m_RequestTasks.Remove(rpc.RequestId);
                m_RequestReturnTypes.Remove(rpc.RequestId);
                return;
            }
            if (args.Length != 1)
            {
                EngineLog.Error("请检查" + rpc.MethodName + "方法是否有发送有且仅有一个参数！");
                return;
            }
            // Removed before the task completes, because TrySetResult may run the awaiting code
            // right here, and that code should no longer find the id pending.
            m_RequestTasks.Remove(rpc.RequestId);
            m_RequestReturnTypes.Remove(rpc.RequestId);
            pending.TrySetResult(WireCodec.Deserialize(args[0], returnType));
            return;
        }
        if (!RpcDict.TryGetValue(rpc.MethodName ?? "", out var bind))
        {
            EngineLog.Error(rpc.MethodName + " not found");
            return;
        }
        // The counts must match exactly, as optional parameters are not filled in.
        var parameters = bind.BindMethod.GetParameters();
        if (parameters.Length != args.Length)
        {
            EngineLog.Error("请检查" + rpc.MethodName + "方法调用参数是否匹配！");
            return;
        }
        var values = new object?[args.Length];
        // Each argument is a document of its own, decoded by the parameter at its position. A null
        // entry is replaced by 0xc0, the MessagePack nil, which gives null, or the default for a
        // plain value type.
        for (int i = 0; i < args.Length; i++)
            values[i] = WireCodec.Deserialize(args[i] ?? [0xc0], parameters[i].ParameterType);
        Invoke(bind, values);
    }

    void DispatchRaw(byte[] message)
    {
        // One type byte and four key bytes make 5; a message of exactly 5 bytes is valid and hands
        // its handler an empty array.
        if (message.Length < 5)
            throw new WireFormatException("a raw message shorter than its key");
        // The key follows the type byte, high byte first: 01 00 00 00 2A is raw message 42.
        uint key = BinaryPrimitives.ReadUInt32BigEndian(message.AsSpan(1));
        if (!RawMessageHandlerDict.TryGetValue(key, out var bind))
        {
            EngineLog.Warning($"Quillet@OnMessage no handler of raw message {key}");
            return;
        }
        Invoke(bind, [message.AsSpan(5).ToArray()]);
    }

    /// <summary>
    /// Runs a bound method and discards its return value, so a procedure that has an answer must
    /// send it itself.
    /// </summary>
    void Invoke(ObjMethodBind bind, object?[] values)
    {
        if (ExceptionHandler is { } handler)
        {
            try
            {
                bind.BindMethod.Invoke(null, values);
            }
            catch (Exception e)
            {
                // Reflection wraps what the method threw in a TargetInvocationException, so the
                // real cause is reached through InnerException.
                handler(e);
                for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
                    handler(inner);
            }
            return;
        }
        if (!bind.BindMethod.IsStatic)
            throw new InvalidOperationException(
                "Quillet@RPC Function" + bind.BindMethod.Name + " is not static function"
            );
        try
        {
            bind.BindMethod.Invoke(null, values);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    /// <summary>The body of a call.</summary>
    public static byte[] SerializeRpcCall(string name, object?[] args)
    {
        // Arguments are encoded separately, so that the receiver can decode each one by its own
        // parameter type.
        var documents = new byte[args.Length][];
        for (int i = 0; i < args.Length; i++)
            documents[i] = WireCodec.Serialize(args[i]);
        return Body(
            new RpcDescription
            {
                RequestId = 0,
                MethodName = name,
                Args = documents,
            }
        );
    }

    /// <summary>The body of a response.</summary>
    public static byte[] SerializeResponse(long requestId, object? result) =>
        Body(
            new RpcDescription
            {
                RequestId = requestId,
                MethodName = "",
                Args = [WireCodec.Serialize(result)],
            }
        );

    static byte[] Body(RpcDescription rpc)
    {
        // The type byte and the record share one writer, so the byte lands directly in front of
        // the document, where OnMessage expects it.
        var writer = new MsgPackWriter();
        writer.WriteByte((byte)MessageType.RPC);
        WireCodec.Write(writer, rpc, 0);
        return writer.ToArray();
    }

    public virtual void Call(string name, object?[] args) => Send(SerializeRpcCall(name, args));

    public virtual void Response(long requestId, object? result) =>
        Send(SerializeResponse(requestId, result));

    protected virtual void Send(byte[] body)
    {
        if (Proxy == null)
            throw new InvalidOperationException("Quillet: the endpoint has no connection");
        Proxy.SendMessage(body);
    }

    /// <summary>A call whose response is awaited, decoded as <typeparamref name="T"/>.</summary>
    public Task<object?> CallWithResult<T>(string name, object?[] args)
    {
        long id = m_NextRequestId++;
        var completion = new TaskCompletionSource<object?>();
        m_RequestTasks[id] = completion;
        m_RequestReturnTypes[id] = typeof(T);
        Call(name, args);
        return completion.Task;
    }
}

/// <summary>The endpoint of every TCP connection: failures of procedures go back to the tool as "OnCaughtException".</summary>
[QuilletRpc]
public class ServerSideRpcEndpoint : BaseJsonRpcEndpoint
{
    /// <summary>
    /// Setting the handler makes Invoke pass failures to ReportException rather than only log them.
    /// </summary>
    public ServerSideRpcEndpoint() => ExceptionHandler = ReportException;

    void ReportException(Exception exception)
    {
        int n = 0;
        // Sends one call per exception in the chain, numbered from the outside: "(0)" for the
        // wrapper, "(1)" for its cause.
        for (var e = exception; e != null; e = e.InnerException, n++)
        {
            try
            {
                Call("OnCaughtException", ["(" + n + ")" + e.Message, e.StackTrace ?? ""]);
            }
            catch (InvalidOperationException)
            {
                // Send throws InvalidOperationException when there is no proxy; the message then
                // goes to the local log, and the loop moves on to the next exception.
                EngineLog.Error("Quillet@OnCaughtException " + e.Message);
            }
        }
    }

    public override void OnOpen() => EngineLog.Info("Player SimpleTcp OnOpen");

    public override void OnClose() => EngineLog.Info("Player SimpleTcp OnClose");

    /// <summary>
    /// The request id arrives as an ordinary argument, and the answer leaves through ResponseEditor
    /// under that id, which is why the method returns nothing.
    /// </summary>
    [QuilletRpc]
    public static void RequestOperatingSystemName(long requestId) =>
        QuilletPlayerConnection.ResponseEditor(requestId, RuntimeInformation.OSDescription);
}

/// <summary>The endpoint of the editor connection: calls and responses go out under the editor's message id.</summary>
public class PlayerSideEndpoint : ServerSideRpcEndpoint
{
    /// <summary>
    /// Does not use Proxy, so calls, responses and exception reports work on this endpoint without
    /// a TCP connection.
    /// </summary>
    protected override void Send(byte[] body) =>
        EditorConnection.SendToEditor(StaticTools.EDITOR_MESSAGE_ID, body);
}

/// <summary>Holds the editor connection's endpoint and hands it the editor's messages.</summary>
public sealed class SimplePlayerServer(PlayerSideEndpoint endpoint)
{
    readonly PlayerSideEndpoint m_Endpoint = endpoint;

    public PlayerSideEndpoint Endpoint => m_Endpoint;

    public void OnMessage(byte[] message) => m_Endpoint.OnMessage(message);
}
