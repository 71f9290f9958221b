using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;

namespace VxGame.Quillet.Skelda;

/// <summary>
/// One client WebSocket link of the remote development client: whole received messages go to a callback, and
/// messages queued on three send channels go out in bounded batches per channel. A proxy serves one connection;
/// to connect again the owner makes a new one. Its tasks resume on the thread that started them, through that
/// thread's synchronization context, so every callback runs there.
/// </summary>
public sealed class WebSocketProxy : IDisposable
{
    /// <summary>The send channels, in the order a sending pass visits them.</summary>
    public enum SendChannel
    {
        LOG = 0,
        FILE = 1,
        OTHER = 2,
    }

    /// <summary>Size of the receive buffer, and the largest fragment sent.</summary>
    public const int BUFFER_BYTE_COUNT = 204800;

    /// <summary>Messages taken from one channel in one sending pass.</summary>
    public const int MAX_MESSAGE_PER_CHANNEL = 10;

    /// <summary>A channel already holding more than this many waiting messages drops new ones.</summary>
    public const int BUFFER_MESSAGE_CAPACITY = 10000;

    /// <summary>
    /// The largest message received: a peer that sends more is closed with "message too big", so a hostile
    /// service cannot make the client hold a stream that never ends.
    /// </summary>
    public const int MAX_RECEIVED_MESSAGE_BYTE_COUNT = 64 << 20;

    const int CloseTimeoutMilliseconds = 5000;

    /// <summary>The largest message this proxy accepts; <see cref="MAX_RECEIVED_MESSAGE_BYTE_COUNT"/> unless set lower.</summary>
    public int MaxReceivedMessageBytes { get; init; } = MAX_RECEIVED_MESSAGE_BYTE_COUNT;

    internal Action? OnConnected;
    internal Action<WebSocketMessageType, byte[]>? OnMessage;
    internal Action<WebSocketCloseStatus>? OnDisconnected;
    internal Action<string, Exception>? OnException;
    internal readonly ClientWebSocket ClientWebSocket = new();
    internal readonly CancellationTokenSource CancellationTokenSource = new();
    internal readonly CancellationTokenSource CloseCancellationTokenSource = new();
    internal readonly ConcurrentQueue<(WebSocketMessageType Type, byte[] Data)>[] SendBuffers =
    [
        new(),
        new(),
        new(),
    ];

    /// <summary>
    /// Looks at the headers of the server's handshake answer before anything is received: a text refuses the server
    /// (the link is aborted and the connect fails with it), null lets it in.
    /// </summary>
    internal Func<IReadOnlyDictionary<string, IEnumerable<string>>?, string?>? CheckHandshake;

    Action? m_BeforeSendAction;

    /// <summary>Runs just before each sending pass; adding and removing swap the handler list atomically.</summary>
    public event Action? BeforeSendAction
    {
        add
        {
            Action? seen,
                wanted;
            do
            {
                seen = m_BeforeSendAction;
                wanted = (Action?)Delegate.Combine(seen, value);
            } while (
                !ReferenceEquals(
                    Interlocked.CompareExchange(ref m_BeforeSendAction, wanted, seen),
                    seen
                )
            );
        }
        remove
        {
            Action? seen,
                wanted;
            do
            {
                seen = m_BeforeSendAction;
                wanted = (Action?)Delegate.Remove(seen, value);
            } while (
                !ReferenceEquals(
                    Interlocked.CompareExchange(ref m_BeforeSendAction, wanted, seen),
                    seen
                )
            );
        }
    }

    public bool Connected => ClientWebSocket.State == System.Net.WebSockets.WebSocketState.Open;

    public bool Closed => ClientWebSocket.State == System.Net.WebSockets.WebSocketState.Closed;

    public bool Aborted => ClientWebSocket.State == System.Net.WebSockets.WebSocketState.Aborted;

    public bool CloseReceived =>
        ClientWebSocket.State == System.Net.WebSockets.WebSocketState.CloseReceived;

    public System.Net.WebSockets.WebSocketState WebSocketState => ClientWebSocket.State;

    /// <summary>Releases the socket; the owner drops a proxy this way once it has made the next one.</summary>
    public void Dispose()
    {
        CancellationTokenSource.Cancel();
        ClientWebSocket.Dispose();
        CancellationTokenSource.Dispose();
        CloseCancellationTokenSource.Dispose();
    }

    /// <summary>Starts connecting and returns at once.</summary>
    public void Connect(Uri uri) => _ = ConnectTask(uri);

    /// <summary>Queues a message unless its channel already holds more than the capacity; never blocks.</summary>
    public void SendMessage(byte[] data, WebSocketMessageType messageType, SendChannel channel)
    {
        var queue = SendBuffers[(int)channel];
        if (queue.Count > BUFFER_MESSAGE_CAPACITY)
            return;
        queue.Enqueue((messageType, data));
    }

    /// <summary>Drops whatever waits on a channel.</summary>
    public void ClearChannel(SendChannel channel) => SendBuffers[(int)channel] = new();

    /// <summary>Starts the close handshake and returns at once.</summary>
    public void Disconnect(WebSocketCloseStatus closeStatus, string closeDescription) =>
        _ = CloseTask(closeStatus, closeDescription);

    /// <summary>
    /// Whether a link to <paramref name="uri"/> may go out: the service runs scripts on this device, so only a secure
    /// link identifies it, except to this machine itself.
    /// </summary>
    public static bool IsAllowedUri(Uri uri) =>
        uri.Scheme == "wss" || (uri.Scheme == "ws" && IsLoopbackHost(uri.Host));

    static bool IsLoopbackHost(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (
            IPAddress.TryParse(host.Trim('[', ']'), out var address)
            && IPAddress.IsLoopback(address)
        );

    async Task ConnectTask(Uri uri)
    {
        if (ClientWebSocket.State != System.Net.WebSockets.WebSocketState.None)
            return;
        try
        {
            if (!IsAllowedUri(uri))
                throw new InvalidOperationException(
                    $"{uri}: only wss reaches the remote development service (plain ws only to this machine)"
                );
            if (CheckHandshake != null)
                ClientWebSocket.Options.CollectHttpResponseDetails = true;
            await ClientWebSocket.ConnectAsync(uri, CancellationTokenSource.Token);
            var refusal = CheckHandshake?.Invoke(ClientWebSocket.HttpResponseHeaders);
            if (refusal != null)
            {
                ClientWebSocket.Abort();
                throw new InvalidOperationException(refusal);
            }
        }
        catch (Exception e)
        {
            OnException?.Invoke("CONNECT", e);
            return;
        }
        OnConnected?.Invoke();
        _ = ReceiveLoop();
        _ = SendLoop();
    }

    async Task ReceiveLoop()
    {
        var buffer = new byte[BUFFER_BYTE_COUNT];
        try
        {
            while (Connected)
            {
                var message = await ReceiveMessage(
                    ClientWebSocket,
                    buffer,
                    MaxReceivedMessageBytes,
                    CancellationTokenSource.Token
                );
                if (message.TooBig)
                {
                    OnException?.Invoke(
                        "RECEIVE",
                        new InvalidDataException(
                            $"a received message is longer than {MaxReceivedMessageBytes} bytes"
                        )
                    );
                    Disconnect(WebSocketCloseStatus.MessageTooBig, "message too big");
                    return;
                }
                // A message cut off by the socket closing is never handed on as if it were whole.
                if (message.Data != null)
                    OnMessage?.Invoke(message.Type, message.Data);
            }
        }
        catch (Exception e)
        {
            OnException?.Invoke("RECEIVE", e);
            Disconnect(WebSocketCloseStatus.NormalClosure, "");
        }
    }

    /// <summary>One received message: its bytes, or none when it was cut off or overran the cap.</summary>
    internal readonly record struct Received(WebSocketMessageType Type, byte[]? Data, bool TooBig);

    /// <summary>
    /// Receives fragments into <paramref name="buffer"/> until one ends the message. A close frame is a message of
    /// its own, of type Close; what came before it without an end is dropped.
    /// </summary>
    internal static async Task<Received> ReceiveMessage(
        WebSocket socket,
        byte[] buffer,
        int maxBytes,
        CancellationToken token
    )
    {
        using var stream = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, token);
            if (result.MessageType == WebSocketMessageType.Close)
                return new(WebSocketMessageType.Close, [], false);
            if (stream.Length + result.Count > maxBytes)
                return new(result.MessageType, null, true);
            stream.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return new(result.MessageType, stream.ToArray(), false);
            if (socket.State != System.Net.WebSockets.WebSocketState.Open)
                return new(result.MessageType, null, false);
        }
    }

    async Task SendLoop()
    {
        try
        {
            while (Connected)
            {
                m_BeforeSendAction?.Invoke();
                await Task.Delay(100, CancellationTokenSource.Token);
                while (Connected && await SendPass())
                    ;
            }
        }
        catch (Exception e)
        {
            OnException?.Invoke("SEND", e);
            // A write that failed leaves the link closed, never half-open.
            Disconnect(WebSocketCloseStatus.NormalClosure, "");
        }
    }

    /// <summary>Takes up to ten messages from each channel in turn and sends them; true when it took any.</summary>
    async Task<bool> SendPass()
    {
        var took = false;
        for (var channel = 0; channel < SendBuffers.Length; channel++)
        {
            var queue = SendBuffers[channel];
            for (var taken = 0; taken < MAX_MESSAGE_PER_CHANNEL && Connected; taken++)
            {
                if (!queue.TryDequeue(out var message))
                    break;
                took = true;
                await SendFragments(message.Type, message.Data);
            }
        }
        return took;
    }

    async Task SendFragments(WebSocketMessageType type, byte[] data)
    {
        for (var start = 0; start < data.Length; start += BUFFER_BYTE_COUNT)
        {
            var count = Math.Min(BUFFER_BYTE_COUNT, data.Length - start);
            await ClientWebSocket.SendAsync(
                new ArraySegment<byte>(data, start, count),
                type,
                start + count == data.Length,
                CancellationTokenSource.Token
            );
        }
    }

    async Task CloseTask(WebSocketCloseStatus closeStatus, string closeDescription)
    {
        try
        {
            // A peer that never answers the close must not keep the link open for ever.
            CloseCancellationTokenSource.CancelAfter(CloseTimeoutMilliseconds);
            await ClientWebSocket.CloseAsync(
                closeStatus,
                closeDescription,
                CloseCancellationTokenSource.Token
            );
            OnDisconnected?.Invoke(closeStatus);
        }
        catch (Exception e)
        {
            ClientWebSocket.Abort();
            OnException?.Invoke("DISCONNECT", e);
            OnDisconnected?.Invoke(closeStatus);
        }
        CancellationTokenSource.Cancel();
    }
}
