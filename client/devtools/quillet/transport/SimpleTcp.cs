using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using VxEngine;

namespace VxGame.Quillet.Core;

/// <summary>What the transport tells the message layer of one connection.</summary>
public interface ISimpleTcpEndpoint
{
    SimpleTcpProxy Proxy { set; }

    void OnOpen();

    void OnMessage(byte[] message);

    void OnClose();
}

/// <summary>
/// One TCP connection carrying length-prefixed frames (a big-endian signed 32-bit length, then the body). Only
/// whole frames reach the endpoint; a cut frame, a negative or oversized length, or a failed write closes the
/// connection. Its loops run on the thread that starts them (the main thread, through its synchronization
/// context); only the send queue is touched from other threads.
/// </summary>
#pragma warning disable CA1001 // a connection's sources are cancelled by Close and go with it
public sealed class SimpleTcpProxy
{
    /// <summary>Larger frames close the connection: a patch or an upload chunk is far smaller.</summary>
    public const int MaxFrameBytes = 32 << 20;

    /// <summary>One queued outgoing frame.</summary>
    public sealed class MessageToSend
    {
        public byte[]? Head;
        public byte[]? Data;
        public TaskCompletionSource<bool>? TaskCompletionSource;
    }

    readonly CancellationTokenSource m_CancellationTokenSource = new();
    readonly TcpClient? m_TcpClient;
    readonly Stream m_Stream;
    readonly ISimpleTcpEndpoint m_SimpleTcpEndpoint;
    ConcurrentQueue<MessageToSend> m_MessagesToSend = new();
    readonly SemaphoreSlim m_SendSignal = new(0);
    readonly byte[] m_Prefix = new byte[4];
    bool m_IsClosed;

    /// <summary>Run once by <see cref="Close"/>.</summary>
    internal Action? OnDisconnectAction;

    public SimpleTcpProxy(TcpClient tcpClient, ISimpleTcpEndpoint endpoint)
        : this(tcpClient.GetStream(), endpoint, tcpClient) { }

    /// <summary>A connection over any duplex stream, which it owns from now on.</summary>
    public SimpleTcpProxy(Stream stream, ISimpleTcpEndpoint endpoint)
        : this(stream, endpoint, null) { }

    SimpleTcpProxy(Stream stream, ISimpleTcpEndpoint endpoint, TcpClient? tcpClient)
    {
        m_TcpClient = tcpClient;
        m_Stream = stream;
        m_SimpleTcpEndpoint = endpoint;
        endpoint.Proxy = this;
        RemoteAddress = (tcpClient?.Client?.RemoteEndPoint as IPEndPoint)?.Address;
    }

    public ISimpleTcpEndpoint Endpoint => m_SimpleTcpEndpoint;

    /// <summary>The peer's address, as it was when the connection was made.</summary>
    public IPAddress? RemoteAddress { get; }

    public bool IsClosed => m_IsClosed;

    public bool Connected() =>
        !m_IsClosed && (m_TcpClient == null || m_TcpClient.Client is { Connected: true });

    /// <summary>Queues one frame; never blocks, callable from any thread.</summary>
    public void SendMessage(byte[] message)
    {
        m_MessagesToSend.Enqueue(new MessageToSend { Data = message });
        m_SendSignal.Release();
    }

    /// <summary>Runs the send and receive loops until both end, then closes.</summary>
    public async Task MainLoop()
    {
        var send = SendLoop();
        var receive = ReceiveLoop();
        await Task.WhenAll(send, receive);
        Close();
    }

    /// <summary>Closes once: the socket, then the endpoint's <see cref="ISimpleTcpEndpoint.OnClose"/> and the hook.</summary>
    public void Close()
    {
        if (m_IsClosed)
            return;
        m_IsClosed = true;
        m_CancellationTokenSource.Cancel();
        m_Stream.Dispose();
        m_TcpClient?.Close();
        m_SendSignal.Release();
        try
        {
            m_SimpleTcpEndpoint.OnClose();
        }
        finally
        {
            OnDisconnectAction?.Invoke();
            m_MessagesToSend = new ConcurrentQueue<MessageToSend>();
        }
    }

    /// <summary>
    /// Reads exactly <paramref name="count"/> bytes into <paramref name="buffer"/>; false when the stream ended,
    /// failed or was cancelled first (the bytes read so far are never handed on).
    /// </summary>
    public async Task<bool> FullReadAsync(byte[] buffer, int count)
    {
        var token = m_CancellationTokenSource.Token;
        int position = 0;
        while (position < count)
        {
            int read;
            try
            {
                read = await m_Stream.ReadAsync(buffer.AsMemory(position, count - position), token);
            }
            catch (Exception e) when (StreamFaults.Lost(e))
            {
                if (e is not (ObjectDisposedException or OperationCanceledException) && !m_IsClosed)
                    EngineLog.Warning("Quillet@FullReadAsync " + e.Message);
                return false;
            }
            if (read == 0)
            {
                m_CancellationTokenSource.Cancel();
                return false;
            }
            position += read;
        }
        return true;
    }

    async Task ReceiveLoop()
    {
        while (!m_IsClosed)
        {
            if (!await FullReadAsync(m_Prefix, 4))
                break;
            int length = BinaryPrimitives.ReadInt32BigEndian(m_Prefix);
            if (length < 0 || length > MaxFrameBytes)
            {
                EngineLog.Warning(
                    $"Quillet@Receive frame length {length} is outside 0..{MaxFrameBytes}, closing the connection"
                );
                break;
            }
            var body = length == 0 ? [] : new byte[length];
            if (!await FullReadAsync(body, length))
                break;
            if (m_IsClosed)
                break;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            m_SimpleTcpEndpoint.OnMessage(body);
            if (SpendFrameBudget(start))
                await Task.Yield();
        }
        Close();
    }

    /// <summary>Main-thread time all connections may spend on messages in one frame before the rest wait.</summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(4);

    static long s_BudgetFrame = -1;
    static long s_SpentTicks;

    // Reads that complete at once run on inline, so a peer that streams fast could hold one frame for as long as it
    // sends; past the budget the loop waits for the next frame's pump.
    static bool SpendFrameBudget(long start)
    {
        if (s_BudgetFrame != Clock.FrameCount)
        {
            s_BudgetFrame = Clock.FrameCount;
            s_SpentTicks = 0;
        }
        s_SpentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        return s_SpentTicks > FrameBudget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency;
    }

    async Task SendLoop()
    {
        var token = m_CancellationTokenSource.Token;
        var prefix = new byte[4];
        while (!m_IsClosed)
        {
            try
            {
                await m_SendSignal.WaitAsync(token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            while (!m_IsClosed && m_MessagesToSend.TryDequeue(out var message))
            {
                int n = (message.Head?.Length ?? 0) + (message.Data?.Length ?? 0);
                BinaryPrimitives.WriteInt32BigEndian(prefix, n);
                try
                {
                    var stream = m_Stream;
                    await stream.WriteAsync(prefix, token);
                    if (message.Head != null)
                        await stream.WriteAsync(message.Head, token);
                    if (message.Data != null)
                        await stream.WriteAsync(message.Data, token);
                    message.TaskCompletionSource?.TrySetResult(true);
                }
                catch (Exception e) when (StreamFaults.Lost(e))
                {
                    message.TaskCompletionSource?.TrySetException(e);
                    if (!m_IsClosed)
                        EngineLog.Warning(
                            "Quillet@Send failed, closing the connection: " + e.Message
                        );
                    // A link that cannot write is closed, not left half-open.
                    Close();
                    return;
                }
            }
        }
    }
}

#pragma warning restore CA1001

/// <summary>
/// The listener: accepts connections, drops at once those the peer check refuses and those whose first frame is not
/// the token, and gives each other one an endpoint of type <typeparamref name="T"/> and its loops.
/// </summary>
#pragma warning disable CA1001 // the listener is stopped when the accept loop ends
public sealed class SimpleTcpServer<T>
    where T : ISimpleTcpEndpoint, new()
{
    readonly TcpListener m_TcpListener;
    readonly HashSet<SimpleTcpProxy> m_Proxies = [];

    internal Action<SimpleTcpProxy>? OnNewConnection;
    internal Action? OnConnectionAction;

    /// <summary>Which peers are served; none when unset.</summary>
    internal Func<IPAddress, bool>? PeerCheck;

    /// <summary>
    /// Whether the body of a peer's first frame is the secret that lets it in; none is let in when unset. Nothing
    /// else of a connection is read, and no endpoint is made for it, before that frame has passed.
    /// </summary>
    internal Func<byte[], bool>? TokenCheck;

    /// <summary>A peer that has not sent its token frame by then is closed.</summary>
    public static readonly TimeSpan TokenWait = TimeSpan.FromSeconds(10);

    public SimpleTcpServer(string address, int port) =>
        m_TcpListener = new TcpListener(IPAddress.Parse(address), port);

    /// <summary>Serves on a listener the caller has already bound (and may have started).</summary>
    public SimpleTcpServer(TcpListener listener) => m_TcpListener = listener;

    /// <summary>The port listened on (the chosen one, when 0 was asked for).</summary>
    public int LocalPort => ((IPEndPoint)m_TcpListener.LocalEndpoint).Port;

    public int ConnectionCount => m_Proxies.Count;

    /// <summary>Starts listening at once; the returned task accepts until the token is cancelled.</summary>
    public Task Start(CancellationToken token)
    {
        m_TcpListener.Start();
        return AcceptLoop(token);
    }

    async Task AcceptLoop(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await m_TcpListener.AcceptTcpClientAsync(token);
                }
                catch (Exception e)
                    when (e
                            is OperationCanceledException
                                or ObjectDisposedException
                                or SocketException
                    )
                {
                    break;
                }
                var remote = (client.Client.RemoteEndPoint as IPEndPoint)?.Address;
                if (remote == null || PeerCheck == null || !PeerCheck(remote))
                {
                    EngineLog.Warning(
                        $"Quillet@Accept refused a connection from {remote}: not an allowed peer"
                    );
                    client.Close();
                    continue;
                }
                _ = AdmitConnection(client, remote, token);
            }
        }
        finally
        {
            foreach (var proxy in m_Proxies.ToArray())
                proxy.Close();
            m_TcpListener.Stop();
        }
    }

    async Task AdmitConnection(TcpClient client, IPAddress remote, CancellationToken token)
    {
        if (!await ReadToken(client, token))
        {
            EngineLog.Warning(
                $"Quillet@Accept refused a connection from {remote}: it did not open with the tool's token"
            );
            client.Close();
            return;
        }
        await StartConnection(client);
    }

    // The first frame, read within the wait: a length no greater than a token's and that many bytes.
    async Task<bool> ReadToken(TcpClient client, CancellationToken token)
    {
        var check = TokenCheck;
        if (check == null)
            return false;
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
        wait.CancelAfter(TokenWait);
        try
        {
            var stream = client.GetStream();
            var prefix = new byte[4];
            await stream.ReadExactlyAsync(prefix, wait.Token);
            int length = BinaryPrimitives.ReadInt32BigEndian(prefix);
            if (length < 0 || length > ToolToken.MaxPresentedBytes)
                return false;
            var presented = new byte[length];
            await stream.ReadExactlyAsync(presented, wait.Token);
            return check(presented);
        }
        catch (Exception e) when (StreamFaults.Lost(e))
        {
            return false;
        }
    }

    async Task StartConnection(TcpClient client)
    {
        var endpoint = new T();
        var proxy = new SimpleTcpProxy(client, endpoint);
        m_Proxies.Add(proxy);
        try
        {
            endpoint.OnOpen();
            OnNewConnection?.Invoke(proxy);
            OnConnectionAction?.Invoke();
            await proxy.MainLoop();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            proxy.Close();
        }
        finally
        {
            m_Proxies.Remove(proxy);
        }
    }
}
#pragma warning restore CA1001

/// <summary>The failures that mean a peer's stream is gone or was closed under a read or write.</summary>
static class StreamFaults
{
    public static bool Lost(Exception e) =>
        e
            is IOException
                or SocketException
                or OperationCanceledException
                or ObjectDisposedException
                or InvalidOperationException;
}
