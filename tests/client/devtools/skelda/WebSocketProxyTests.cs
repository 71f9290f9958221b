/*
 * Checks how WebSocketProxy queues, orders, fragments, drops and reassembles messages, and which
 * addresses it accepts, mostly over a real loopback link to a WebSocketPeer. xUnit builds the
 * class anew for each test case, so queues, counters and the peer's port are not shared between
 * cases. What the network finishes is handed over at the start of a frame, so the tests wait
 * through RunUntil or Next, which keep running frames, and not by sleeping. Tests of sending queue
 * their messages before Connect, so that everything is already waiting when the link opens.
 */
using System.Net.WebSockets;

namespace VxGame.Quillet.Skelda.Tests;

public sealed class WebSocketProxyTests : IDisposable
{
    readonly SkeldaWorld m_World = new();
    readonly WebSocketPeer m_Peer = new();

    /// <summary>
    /// The peer closes its sockets first, while the engine and its thread context are still in
    /// place; the world then resets both.
    /// </summary>
    public void Dispose()
    {
        m_Peer.Dispose();
        m_World.Dispose();
    }

    /// <summary>
    /// Takes a proxy so that a test can queue messages or set callbacks before the link opens. It
    /// waits for both ends because the client can count itself connected before the peer has stored
    /// its stream, and the peer's SendFrame throws until then.
    /// </summary>
    WebSocketProxy Connect(WebSocketProxy? proxy = null)
    {
        proxy ??= new WebSocketProxy();
        proxy.Connect(m_Peer.Uri());
        Assert.True(
            m_World.RunUntil(() => proxy.Connected && m_Peer.IsConnected),
            $"proxy connected: {proxy.Connected}, peer: {m_Peer.IsConnected}"
        );
        return proxy;
    }

    /// <summary>
    /// Runs a frame before each wait of up to 20 ms for a message. TryNext ignores the value the
    /// pump returns; after 10 seconds without a message Next throws TimeoutException.
    /// </summary>
    WebSocketPeer.Message Next() =>
        m_Peer.Next(() =>
        {
            m_World.Frame();
            return true;
        });

    [Fact]
    public void A_long_message_goes_out_in_fragments_of_the_buffer_size_and_an_empty_one_sends_nothing()
    {
        using var proxy = new WebSocketProxy();
        // Queued ahead of the long message, so if it were sent, the first Next below would return
        // 0 bytes instead of 500000.
        proxy.SendMessage([], WebSocketMessageType.Binary, WebSocketProxy.SendChannel.OTHER);
        proxy.SendMessage(
            new byte[500000],
            WebSocketMessageType.Binary,
            WebSocketProxy.SendChannel.OTHER
        );
        Connect(proxy);

        Assert.Equal(500000, Next().Data.Length);
        // Opcode 2 opens a binary message and 0 continues it; the filter leaves out control frames
        // such as pings.
        var frames = m_Peer.Frames.Where(f => f.Opcode is 0 or 2).ToArray();
        // 500000 = 204800 + 204800 + 90400, so two full buffers go out and the rest follows as the
        // final frame.
        Assert.Equal([204800, 204800, 90400], frames.Select(f => f.Length));
        Assert.Equal([false, false, true], frames.Select(f => f.Fin));
        Assert.Empty(proxy.SendBuffers[(int)WebSocketProxy.SendChannel.OTHER]);
    }

    /// <summary>
    /// With L1 to L25 and O1 to O3 waiting, the first pass takes L1 to L10 and then all three O
    /// messages. Later passes find only LOG filled, so L11 to L25 arrive in one run.
    /// </summary>
    [Fact]
    public void A_pass_takes_ten_from_each_channel_in_channel_order()
    {
        using var proxy = new WebSocketProxy();
        for (var i = 1; i <= 25; i++)
            proxy.SendMessage(
                "L"u8.ToArray().Concat(BitConverter.GetBytes(i)).ToArray(),
                WebSocketMessageType.Binary,
                WebSocketProxy.SendChannel.LOG
            );
        for (var i = 1; i <= 3; i++)
            proxy.SendMessage(
                "O"u8.ToArray().Concat(BitConverter.GetBytes(i)).ToArray(),
                WebSocketMessageType.Binary,
                WebSocketProxy.SendChannel.OTHER
            );
        Connect(proxy);

        var order = new List<string>();
        for (var i = 0; i < 28; i++)
        {
            // A message is one letter byte and a four-byte number. BitConverter both writes and
            // reads the number, so the machine's byte order does not matter.
            var data = Next().Data;
            order.Add(
                (char)data[0]
                    + BitConverter
                        .ToInt32(data, 1)
                        .ToString(System.Globalization.CultureInfo.InvariantCulture)
            );
        }
        var expected = Enumerable
            .Range(1, 10)
            .Select(i => "L" + i)
            .Concat(Enumerable.Range(1, 3).Select(i => "O" + i))
            .Concat(Enumerable.Range(11, 15).Select(i => "L" + i));
        Assert.Equal(expected, order);
    }

    /// <summary>
    /// The proxy is never connected, so nothing drains the queue. With 10000 waiting one more is
    /// still taken, giving 10001; with 10001 waiting the count stays the same.
    /// </summary>
    [Theory]
    [InlineData(10000, true)]
    [InlineData(10001, false)]
    public void A_full_channel_drops_new_messages(int waiting, bool accepted)
    {
        using var proxy = new WebSocketProxy();
        for (var i = 0; i < waiting; i++)
            proxy.SendMessage([1], WebSocketMessageType.Binary, WebSocketProxy.SendChannel.FILE);

        proxy.SendMessage([2], WebSocketMessageType.Binary, WebSocketProxy.SendChannel.FILE);

        Assert.Equal(
            waiting + (accepted ? 1 : 0),
            proxy.SendBuffers[(int)WebSocketProxy.SendChannel.FILE].Count
        );
    }

    [Fact]
    public void A_cleared_channel_sends_none_of_what_waited()
    {
        using var proxy = new WebSocketProxy();
        for (var i = 0; i < 50; i++)
            proxy.SendMessage([1], WebSocketMessageType.Binary, WebSocketProxy.SendChannel.LOG);
        proxy.ClearChannel(WebSocketProxy.SendChannel.LOG);
        proxy.SendMessage([7], WebSocketMessageType.Binary, WebSocketProxy.SendChannel.OTHER);
        Connect(proxy);

        Assert.Equal([7], Next().Data);
        // A leftover could also arrive after the 7, so frames keep running for another half second
        // to give it the chance.
        Assert.False(
            m_Peer.TryNext(
                out _,
                () =>
                {
                    m_World.Frame();
                    return true;
                },
                seconds: 0.5
            ),
            "the cleared channel still sent a message"
        );
    }

    [Fact]
    public void A_message_in_fragments_arrives_once_whole_with_the_type_of_its_last_fragment()
    {
        var received = new List<(WebSocketMessageType, byte[])>();
        using var proxy = new WebSocketProxy
        {
            OnMessage = (type, data) => received.Add((type, data)),
        };
        Connect(proxy);
        var payload = new byte[450000];
        // The fixed seed repeats the same bytes on every run, and varied bytes reveal a piece that
        // is lost, doubled or out of order, which zeros would hide.
        new Random(7).NextBytes(payload);

        // The peer writes from a pool thread while this one runs frames. Awaiting each frame keeps
        // the three pieces in order: one opening frame and two continuations.
        _ = Task.Run(
            async () =>
            {
                await m_Peer.SendFrame(2, payload[..200000], fin: false);
                await m_Peer.SendFrame(0, payload[200000..400000], fin: false);
                await m_Peer.SendFrame(0, payload[400000..], fin: true);
            },
            TestContext.Current.CancellationToken
        );

        Assert.True(m_World.RunUntil(() => received.Count > 0), $"received: {received.Count}");
        var (type, data) = Assert.Single(received);
        Assert.Equal(WebSocketMessageType.Binary, type);
        Assert.Equal(payload, data);
    }

    [Fact]
    public void A_message_cut_off_by_the_peer_going_away_is_never_delivered()
    {
        var received = new List<byte[]>();
        var failures = new List<string>();
        using var proxy = new WebSocketProxy
        {
            OnMessage = (_, data) => received.Add(data),
            OnException = (stage, _) => failures.Add(stage),
        };
        Connect(proxy);

        // An opening text frame without the final flag. Its write must complete before Drop, or
        // the connection could close with no partial message sent.
        var sent = m_Peer.SendFrame(1, "{\"method\":\"v1.cons"u8.ToArray(), fin: false);
        Assert.True(m_World.RunUntil(() => sent.IsCompleted), $"send: {sent.Status}");
        m_Peer.Drop();

        Assert.True(
            m_World.RunUntil(() => !proxy.Connected && failures.Count > 0),
            $"proxy connected: {proxy.Connected}, failures: {failures.Count}"
        );
        Assert.Empty(received);
        Assert.Contains("RECEIVE", failures);
    }

    [Fact]
    public void A_message_over_the_cap_closes_the_link()
    {
        var received = new List<byte[]>();
        var closed = new List<WebSocketCloseStatus>();
        using var proxy = new WebSocketProxy
        {
            MaxReceivedMessageBytes = 1000,
            OnMessage = (_, data) => received.Add(data),
            OnDisconnected = closed.Add,
        };
        Connect(proxy);

        // One byte over the cap of 1000 set above, sent as a single whole frame.
        _ = m_Peer.SendFrame(2, new byte[1001], fin: true);

        Assert.True(m_World.RunUntil(() => closed.Count > 0), $"closed: {closed.Count}");
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, closed[0]);
        Assert.Empty(received);
        Assert.False(proxy.Connected);
    }

    /// <summary>
    /// Plain ws passes only for the loopback forms, while wss passes for a remote host. The
    /// addresses are only parsed and judged here; nothing is opened.
    /// </summary>
    [Theory]
    [InlineData("ws://10.1.2.3:9000/x", false)]
    [InlineData("ws://service.example:9000/x", false)]
    [InlineData("ws://127.0.0.1:9000/x", true)]
    [InlineData("ws://localhost:9000/x", true)]
    [InlineData("ws://[::1]:9000/x", true)]
    [InlineData("wss://service.example/x", true)]
    public void Only_a_secure_link_leaves_this_machine(string uri, bool allowed)
    {
        Assert.Equal(allowed, WebSocketProxy.IsAllowedUri(new Uri(uri)));
    }

    [Fact]
    public void A_plain_link_to_another_machine_fails_to_connect_and_a_connected_proxy_never_connects_twice()
    {
        var failures = new List<(string, Exception)>();
        using var refused = new WebSocketProxy { OnException = (s, e) => failures.Add((s, e)) };
        refused.Connect(new Uri("ws://10.1.2.3:9000/x"));
        Assert.True(m_World.RunUntil(() => failures.Count > 0), $"failures: {failures.Count}");
        Assert.Equal("CONNECT", failures[0].Item1);
        // None is the state of a socket on which no connect was started, so the refusal came
        // before any network traffic.
        Assert.Equal(System.Net.WebSockets.WebSocketState.None, refused.WebSocketState);

        var connected = 0;
        using var proxy = new WebSocketProxy { OnConnected = () => connected++ };
        Connect(proxy);
        proxy.Connect(m_Peer.Uri());
        // The condition never holds, so this runs frames for about 0.3 seconds before the counts
        // are read; the false it returns is expected.
        m_World.RunUntil(() => false, seconds: 0.3);
        Assert.Equal(1, connected);
        Assert.Equal(1, m_Peer.Connections);
    }
}
