using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace VxGame.Quillet.Skelda.Tests;

/// <summary>
/// A stand-in for the remote development service: a WebSocket server on a port of 127.0.0.1 with a codec of its
/// own (the handshake, masked client frames in, plain frames out). It keeps every frame and every whole message it
/// receives, and serves one client at a time.
/// </summary>
public sealed class WebSocketPeer : IDisposable
{
    public readonly record struct Frame(bool Fin, int Opcode, int Length);

    public readonly record struct Message(int Opcode, byte[] Data)
    {
        public string Text => Encoding.UTF8.GetString(Data);
    }

    readonly TcpListener m_Listener;
    readonly CancellationTokenSource m_Stop = new();
    NetworkStream? m_Stream;
    TcpClient? m_Client;
    public readonly ConcurrentQueue<Frame> Frames = new();
    public readonly BlockingCollection<Message> Messages = new();
    public readonly ConcurrentQueue<string> Targets = new();
    public int Port { get; }
    public int Connections;

    /// <summary>
    /// The token the peer proves it holds when the client challenges it (read at each handshake, as a console
    /// beside the client reads the token file); null answers no challenge.
    /// </summary>
    public Func<string?> Token = () => VxGame.Quillet.Core.ToolToken.Current;

    /// <summary>A text message the peer sends right after its handshake answer, before the client says anything.</summary>
    public string? SendOnConnect;

    public WebSocketPeer(int port = 0)
    {
        m_Listener = new TcpListener(IPAddress.Loopback, port);
        m_Listener.Server.SetSocketOption(
            SocketOptionLevel.Socket,
            SocketOptionName.ReuseAddress,
            true
        );
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        _ = Task.Run(Serve);
    }

    public Uri Uri(string path = "/") => new($"ws://127.0.0.1:{Port}{path}");

    public bool IsConnected => m_Stream != null;

    async Task Serve()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Held from the moment it is accepted, so that a drop or a dispose closes it even while the
            // handshake's answer is still on its way: the client may count itself connected before this side
            // has finished writing it.
            m_Client = client;
            if (m_Disposed)
            {
                client.Dispose();
                return;
            }
            try
            {
                var stream = client.GetStream();
                await Handshake(stream);
                m_Stream = stream;
                Interlocked.Increment(ref Connections);
                await ReadFrames(stream);
            }
            catch (Exception)
            {
                // The client went away; wait for the next one.
            }
            m_Stream = null;
            client.Dispose();
        }
    }

    async Task Handshake(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
                throw new EndOfStreamException();
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n");
        Targets.Enqueue(lines[0].Split(' ')[1]);
        var key = lines
            .First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[
                18..
            ]
            .Trim();
        var accept = Convert.ToBase64String(
            SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"))
        );
        var challenge = lines
            .FirstOrDefault(l =>
                l.StartsWith(SkeldaClient.ChallengeHeader + ":", StringComparison.OrdinalIgnoreCase)
            )
            ?[(SkeldaClient.ChallengeHeader.Length + 1)..].Trim();
        var token = Token();
        var proof =
            challenge != null && token != null
                ? $"{SkeldaClient.ProofHeader}: {VxGame.Quillet.Core.ToolToken.Proof(token, challenge)}\r\n"
                : "";
        var reply =
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + $"Sec-WebSocket-Accept: {accept}\r\n{proof}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        if (SendOnConnect != null)
        {
            m_Stream = stream;
            await SendText(SendOnConnect);
        }
    }

    async Task ReadFrames(NetworkStream stream)
    {
        var message = new MemoryStream();
        var opcode = 0;
        var header = new byte[14];
        while (true)
        {
            await stream.ReadExactlyAsync(header.AsMemory(0, 2));
            var fin = (header[0] & 0x80) != 0;
            var code = header[0] & 0x0f;
            var masked = (header[1] & 0x80) != 0;
            long length = header[1] & 0x7f;
            if (length == 126)
            {
                await stream.ReadExactlyAsync(header.AsMemory(0, 2));
                length = (header[0] << 8) | header[1];
            }
            else if (length == 127)
            {
                await stream.ReadExactlyAsync(header.AsMemory(0, 8));
                length = 0;
                for (var i = 0; i < 8; i++)
                    length = (length << 8) | header[i];
            }
            var mask = new byte[4];
            if (masked)
                await stream.ReadExactlyAsync(mask);
            var payload = new byte[length];
            await stream.ReadExactlyAsync(payload);
            if (masked)
                for (var i = 0; i < payload.Length; i++)
                    payload[i] ^= mask[i & 3];
            Frames.Enqueue(new Frame(fin, code, payload.Length));
            if (code >= 8)
            {
                if (code == 8)
                {
                    Messages.Add(new Message(8, payload));
                    await SendFrame(8, payload, true);
                    return;
                }
                continue; // pings and pongs
            }
            if (code != 0)
                opcode = code;
            message.Write(payload);
            if (fin)
            {
                Messages.Add(new Message(opcode, message.ToArray()));
                message = new MemoryStream();
            }
        }
    }

    /// <summary>Writes one unmasked frame.</summary>
    public async Task SendFrame(int opcode, byte[] payload, bool fin)
    {
        var stream = m_Stream ?? throw new InvalidOperationException("no client is connected");
        var head = new List<byte> { (byte)((fin ? 0x80 : 0) | opcode) };
        if (payload.Length < 126)
            head.Add((byte)payload.Length);
        else if (payload.Length <= 0xffff)
            head.AddRange([126, (byte)(payload.Length >> 8), (byte)payload.Length]);
        else
        {
            head.Add(127);
            for (var i = 7; i >= 0; i--)
                head.Add((byte)((long)payload.Length >> (8 * i)));
        }
        await stream.WriteAsync(head.ToArray());
        await stream.WriteAsync(payload);
    }

    public Task SendText(string text) => SendFrame(1, Encoding.UTF8.GetBytes(text), true);

    /// <summary>Drops the connection without a close frame, as a crashed service would.</summary>
    public void Drop()
    {
        m_Client?.Client.Close(0);
        m_Stream = null;
    }

    /// <summary>The next whole message, waiting for the network at most <paramref name="seconds"/>.</summary>
    public Message Next(Func<bool>? pump = null, double seconds = 10) =>
        TryNext(out var message, pump, seconds)
            ? message
            : throw new TimeoutException("the peer received no message");

    public bool TryNext(out Message message, Func<bool>? pump = null, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            pump?.Invoke();
            if (Messages.TryTake(out message, 20))
                return true;
        }
        message = default;
        return false;
    }

    volatile bool m_Disposed;

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        m_Stop.Cancel();
        m_Client?.Dispose();
        m_Listener.Stop();
        m_Listener.Dispose();
        m_Stop.Dispose();
        Messages.Dispose();
    }
}
