using System.Net;
using System.Net.Sockets;

namespace VxGame.Quillet.Core.Tests;

public sealed class TransportTests : ToolWorld
{
    sealed class Recorder : ISimpleTcpEndpoint
    {
        public static readonly List<byte[]> Messages = [];
        public static int Closes;

        public SimpleTcpProxy Proxy { set; get; } = null!;

        public void OnOpen() { }

        public void OnMessage(byte[] message) => Messages.Add(message);

        public void OnClose() => Closes++;
    }

    readonly CancellationTokenSource m_Stop = new();
    static readonly byte[] s_Secret = "let me in"u8.ToArray();

    readonly SimpleTcpServer<Recorder> m_Server = new("127.0.0.1", 0)
    {
        PeerCheck = a => IPAddress.IsLoopback(a),
        TokenCheck = presented => presented.AsSpan().SequenceEqual(s_Secret),
    };
    readonly TcpClient m_Client = new();
    readonly Task m_Accepting;

    public TransportTests()
    {
        Recorder.Messages.Clear();
        Recorder.Closes = 0;
        m_Accepting = m_Server.Start(m_Stop.Token);
        m_Client.Connect(IPAddress.Loopback, m_Server.LocalPort);
        SendFrame(m_Client, s_Secret);
        RunUntil(() => m_Server.ConnectionCount == 1, "the connection");
    }

    void Send(params byte[] bytes) => m_Client.GetStream().Write(bytes);

    static void SendFrame(TcpClient client, byte[] body)
    {
        var prefix = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(prefix, body.Length);
        client.GetStream().Write([.. prefix, .. body]);
    }

    [Theory]
    [InlineData("let me out", false)]
    [InlineData("", false)]
    [InlineData(null, true)]
    public void A_peer_that_does_not_open_with_the_token_is_closed_before_any_endpoint_is_made(
        string? first,
        bool oversized
    )
    {
        using var stranger = new TcpClient();
        stranger.Connect(IPAddress.Loopback, m_Server.LocalPort);
        if (oversized)
            stranger.GetStream().Write([0, 0, 0x10, 0]);
        else
            SendFrame(stranger, System.Text.Encoding.UTF8.GetBytes(first!));
        // What would be a call, right behind the wrong first frame.
        SendFrame(stranger, [0, 1, 2]);

        RunUntil(() => IsClosedByPeer(stranger), "the stranger's close");
        Assert.Equal(1, m_Server.ConnectionCount);
        Assert.Empty(Recorder.Messages);
        Assert.True(LoggedContaining("did not open with the tool's token"));
    }

    /// <summary>Whether the other side has closed: the socket reads as ended, or was reset.</summary>
    internal static bool IsClosedByPeer(TcpClient client)
    {
        try
        {
            return client.Client.Poll(0, SelectMode.SelectRead)
                && client.Client.Receive(new byte[1], SocketFlags.Peek) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    [Fact]
    public void A_server_without_a_token_check_lets_no_one_in()
    {
        using var stop = new CancellationTokenSource();
        var server = new SimpleTcpServer<Recorder>("127.0.0.1", 0) { PeerCheck = _ => true };
        var accepting = server.Start(stop.Token);
        using var peer = new TcpClient();
        peer.Connect(IPAddress.Loopback, server.LocalPort);
        SendFrame(peer, s_Secret);

        RunUntil(() => LoggedContaining("did not open with the tool's token"), "the refusal");
        Assert.Equal(0, server.ConnectionCount);
        stop.Cancel();
        RunUntil(() => accepting.IsCompleted, "the server's stop");
    }

    [Fact]
    public void Frames_are_delivered_whole_however_the_bytes_arrive()
    {
        // An empty frame and a two-byte frame in one write, then a three-byte frame a byte at a time.
        Send(0, 0, 0, 0, 0, 0, 0, 2, 7, 8);
        foreach (var b in (byte[])[0, 0, 0, 3, 1, 2, 3])
            Send(b);
        RunUntil(() => Recorder.Messages.Count == 3, "three messages");
        Assert.Equal(
            [
                [],
                [7, 8],
                [1, 2, 3],
            ],
            Recorder.Messages
        );
    }

    [Theory]
    [InlineData(new byte[] { 0xff, 0xff, 0xff, 0xfe }, "outside")]
    [InlineData(new byte[] { 0x7f, 0xff, 0xff, 0xff }, "outside")]
    public void A_negative_or_oversized_length_closes_the_connection_with_one_line(
        byte[] prefix,
        string logged
    )
    {
        Send(prefix);
        // The receive loop may run on a pool thread: its warning then reaches the log's listeners at the next
        // frame, which can come after the close is seen.
        RunUntil(() => Recorder.Closes == 1 && LoggedContaining(logged), "the close and its line");
        Assert.Empty(Recorder.Messages);
        lock (Logged)
            Assert.Single(Logged, l => l.Message.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_cut_off_by_the_peer_is_never_delivered_and_closes_once()
    {
        Send(0, 0, 0, 10, 1, 2, 3);
        m_Client.Client.Shutdown(SocketShutdown.Send);
        RunUntil(() => Recorder.Closes == 1, "the close");
        RunFrames(3);
        Assert.Empty(Recorder.Messages);
        Assert.Equal(1, Recorder.Closes);
    }

    [Fact]
    public void Cancelling_the_server_closes_every_connection()
    {
        m_Stop.Cancel();
        RunUntil(() => Recorder.Closes == 1 && m_Server.ConnectionCount == 0, "the close");
    }

    public override void Dispose()
    {
        m_Stop.Cancel();
        m_Client.Dispose();
        // The socket's last completions post to the main thread's context, which outlives the engine's reset: a
        // close left pending would land in the next test's frames and count there.
        RunUntil(
            () => m_Accepting.IsCompleted && m_Server.ConnectionCount == 0,
            "the server's end"
        );
        m_Stop.Dispose();
        base.Dispose();
    }
}
