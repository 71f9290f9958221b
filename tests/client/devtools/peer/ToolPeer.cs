using System.Buffers.Binary;
using System.Net.Sockets;

namespace VxGame.Quillet.Core.Tests.Peer;

/// <summary>
/// A desktop tool in miniature over a real loopback socket: it sends calls in the tool's frames and reads the
/// device's frames on a thread of its own, so the test can step the client's frames while waiting.
/// </summary>
public sealed class ToolPeer : IDisposable
{
    public const string RecordLibrary = "VxGame.Quillet.Core.Common";

    readonly TcpClient m_Client = new();
    readonly List<PeerCodec.Map> m_Received = [];
    readonly Thread m_Reader;
    volatile bool m_Ended;

    /// <summary>Connects and opens with this run's token, as the desktop tool does.</summary>
    public ToolPeer(int port)
        : this(port, ToolToken.Current) { }

    /// <summary>Connects and opens with <paramref name="token"/> (none: sends nothing first).</summary>
    public ToolPeer(int port, string? token)
    {
        m_Client.Connect(System.Net.IPAddress.Loopback, port);
        if (token != null)
            SendFrame(System.Text.Encoding.ASCII.GetBytes(token));
        m_Reader = new Thread(ReadLoop) { IsBackground = true };
        m_Reader.Start();
    }

    /// <summary>Whether the device closed the connection.</summary>
    public bool Ended => m_Ended;

    public NetworkStream Stream => m_Client.GetStream();

    void ReadLoop()
    {
        try
        {
            var prefix = new byte[4];
            while (true)
            {
                if (!ReadExactly(prefix))
                    break;
                var body = new byte[BinaryPrimitives.ReadInt32BigEndian(prefix)];
                if (!ReadExactly(body))
                    break;
                if (
                    body.Length > 0
                    && body[0] == 0
                    && PeerCodec.Decode(body[1..]) is PeerCodec.Map map
                )
                    lock (m_Received)
                        m_Received.Add(map);
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        m_Ended = true;
    }

    bool ReadExactly(byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = m_Client.GetStream().Read(buffer, read, buffer.Length - read);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }

    public static PeerCodec.Map Record(string type, params (string Key, object? Value)[] members)
    {
        var map = new PeerCodec.Map
        {
            { "_type", "VxGame.Quillet.Core." + type + ", " + RecordLibrary },
        };
        foreach (var (k, v) in members)
            map.Add(k, v);
        return map;
    }

    public static byte[] CallBody(string method, long requestId, params object?[] args)
    {
        var description = Record(
            "RpcDescription",
            ("RequestId", requestId),
            ("MethodName", method),
            ("Args", args.Select(a => (object?)PeerCodec.Encode(a)).ToList())
        );
        return [0, .. PeerCodec.Encode(description)];
    }

    public void Call(string method, params object?[] args) => SendFrame(CallBody(method, 0, args));

    public void SendFrame(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        SendRaw(frame);
    }

    public void SendRaw(byte[] bytes) => m_Client.GetStream().Write(bytes);

    /// <summary>The device's calls of a tool method so far, each with its decoded arguments.</summary>
    public List<List<object?>> CallsOf(string method)
    {
        var calls = new List<List<object?>>();
        lock (m_Received)
            foreach (var message in m_Received)
                if ((string?)message["MethodName"] == method)
                    calls.Add(
                        ((List<object?>)message["Args"]!)
                            .Select(a => PeerCodec.Decode((byte[])a!))
                            .ToList()
                    );
        return calls;
    }

    /// <summary>The device's response to a request id, decoded; null until it came.</summary>
    public object? ResponseTo(long requestId, out bool came)
    {
        lock (m_Received)
            foreach (var message in m_Received)
                if ((long)message["RequestId"]! == requestId)
                {
                    came = true;
                    return PeerCodec.Decode((byte[])((List<object?>)message["Args"]!)[0]!);
                }
        came = false;
        return null;
    }

    public void Dispose()
    {
        m_Client.Dispose();
        m_Reader.Join(TimeSpan.FromSeconds(5));
    }
}
