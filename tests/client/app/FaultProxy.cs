/*
 * Stands between the client and the content server on a loopback port and spoils chosen answers.
 * AcceptLoop hands each connection to its own Serve task, which reads request heads, takes at most
 * one waiting fault for the path, and either answers itself or forwards the request and lets Pump
 * copy the answer back. Tests queue faults with Add before the request arrives, and read Seen to
 * learn what was asked. The fault queues, the piece permits and the byte counter are shared by all
 * connections, hence the concurrent types. Dispose cancels the token that stalled and trickling
 * connections wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ViDizurevoz.App.Tests;

/// <summary>
/// A raw HTTP proxy between the client and the content server that misbehaves on chosen paths: it stalls, cuts a
/// body mid-way, flips a body byte, drops the range header (so the server answers 200 with the whole file), or
/// answers 404 or 500 itself. A fault applies to the next requests of its path, as many times as it is given.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    public enum Fault
    {
        Stall,
        Cut,
        Flip,
        IgnoreRange,
        NotFound,
        ServerError,

        /// <summary>The body goes out one piece of <see cref="PieceBytes"/> at a time, each when the test lets it.</summary>
        Trickle,
    }

    /// <summary>The size of a trickled body's pieces.</summary>
    public int PieceBytes { get; set; } = 1024;

    /// <summary>
    /// One permit lets one piece out. It starts at zero, so a trickled body waits for Let; permits
    /// given early are kept, and all trickling connections draw on the same stock.
    /// </summary>
    private readonly SemaphoreSlim m_Pieces = new(0);
    /// <summary>
    /// Written by connection tasks and read by the test's thread, so both sides go through
    /// Interlocked.
    /// </summary>
    private long m_TrickledBytes;

    /// <summary>Body bytes of trickled answers written to the client so far.</summary>
    public long TrickledBytes => Interlocked.Read(ref m_TrickledBytes);

    /// <summary>Lets <paramref name="pieces"/> more pieces of trickled bodies go out.</summary>
    public void Let(int pieces) => m_Pieces.Release(pieces);

    private readonly TcpListener m_Listener;
    private readonly int m_Target;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> m_Faults = new();

    /// <summary>Requests seen, as "path range".</summary>
    public readonly ConcurrentQueue<string> Seen = new();

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";

    public FaultProxy(int targetPort)
    {
        m_Target = targetPort;
        // Port 0 lets the system pick a free port. The number is known only after Start, so Port
        // is read from the endpoint afterwards.
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The next <paramref name="times"/> requests whose path ends with <paramref name="pathEnd"/> meet the fault.</summary>
    public void Add(string pathEnd, Fault fault, int times = 1)
    {
        // Faults for the same ending line up and are used in the order they were added, one for
        // each request.
        var queue = m_Faults.GetOrAdd(pathEnd, _ => new ConcurrentQueue<Fault>());
        for (int i = 0; i < times; i++)
            queue.Enqueue(fault);
    }

    /// <summary>
    /// Uses up one fault whose key ends the path, or gives null for a request to be forwarded
    /// untouched. The path includes any query, so "a.data" matches "/x/a.data" but not
    /// "/x/a.data?v=1". A used-up queue stays in the dictionary; its TryDequeue fails and the
    /// search goes on. If two endings match, which one is used first is not defined.
    /// </summary>
    private Fault? Take(string path)
    {
        foreach (var pair in m_Faults)
            if (
                path.EndsWith(pair.Key, StringComparison.Ordinal)
                && pair.Value.TryDequeue(out var fault)
            )
                return fault;
        return null;
    }

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception e)
                when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a stalled connection does not keep others from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            // Several requests may follow each other on one connection; the loop ends when the
            // client closes it. Only heads are read, so this serves requests without a body, such
            // as GET.
            while (await ReadHead(stream) is { } head)
            {
                var lines = head.Split("\r\n").ToList();
                string path = lines[0].Split(' ')[1];
                string range =
                    lines.FirstOrDefault(l =>
                        l.StartsWith("range:", StringComparison.OrdinalIgnoreCase)
                    ) ?? "";
                Seen.Enqueue(path + " " + range);
                var fault = Take(path);
                if (fault is Fault.NotFound or Fault.ServerError)
                {
                    string status =
                        fault == Fault.NotFound ? "404 Not Found" : "500 Internal Server Error";
                    await stream.WriteAsync(
                        Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: 0\r\n\r\n")
                    );
                    // The zero Content-Length completes the answer, so the connection stays usable
                    // for the next request.
                    continue;
                }
                if (fault == Fault.Stall)
                {
                    // Holds the connection open and silent until the proxy goes.
                    await Task.Delay(Timeout.Infinite, m_Stop.Token);
                    return;
                }
                if (fault == Fault.IgnoreRange)
                    lines.RemoveAll(l =>
                        l.StartsWith("range:", StringComparison.OrdinalIgnoreCase)
                    );
                // The client's own connection header is replaced by "close". The server then ends
                // its connection after the answer, and Pump takes that end as the end of the body;
                // with a kept-open connection it would go on waiting.
                lines.RemoveAll(l =>
                    l.StartsWith("connection:", StringComparison.OrdinalIgnoreCase)
                );
                lines.Insert(1, "Connection: close");
                using var upstream = new TcpClient();
                await upstream.ConnectAsync(IPAddress.Loopback, m_Target);
                var up = upstream.GetStream();
                await up.WriteAsync(
                    Encoding.ASCII.GetBytes(string.Join("\r\n", lines) + "\r\n\r\n")
                );
                bool alive = await Pump(up, stream, fault);
                // Returning disposes the client, which breaks the connection in the middle of the
                // body.
                if (!alive)
                    return;
            }
        }
        catch (Exception e)
            when (e
                    is IOException
                        or SocketException
                        or OperationCanceledException
                        or ObjectDisposedException
            ) { }
    }

    /// <summary>Copies the answer; false when the client connection must close (a cut body).</summary>
    private async Task<bool> Pump(NetworkStream from, NetworkStream to, Fault? fault)
    {
        var buffer = new byte[64 * 1024];
        long sent = 0;
        // Offset of the first body byte in the whole answer, or -1 until the blank line has been
        // seen.
        long headEnd = -1;
        var headBytes = new List<byte>();
        while (true)
        {
            int read = await from.ReadAsync(buffer);
            // A body too short to be cut mid-way has gone out whole by now, but a Cut still closes
            // the client's connection.
            if (read == 0)
                return fault != Fault.Cut;
            if (headEnd < 0)
            {
                // The head may arrive over several reads, so its bytes are gathered and searched
                // again from the start each time.
                headBytes.AddRange(buffer.AsSpan(0, read).ToArray());
                int at = IndexOf(headBytes, "\r\n\r\n"u8);
                if (at >= 0)
                    headEnd = at + 4;
            }
            // Where the body begins within this buffer. With a 200-byte head and a first read of
            // 1000 bytes it is 200 - 0 = 200; on the next read it is 200 - 1000, raised to 0.
            long bodyStart = Math.Max(0, headEnd - sent);
            if (fault == Fault.Flip && headEnd >= 0 && read > bodyStart + 1)
            {
                // XOR with a non-zero value is sure to change the byte, while the length stays
                // right, so only a check of the content can notice. Clearing the fault limits it
                // to one byte.
                buffer[bodyStart + 1] ^= 0x5A;
                fault = null;
            }
            if (fault == Fault.Cut && headEnd >= 0 && read > bodyStart + 16)
            {
                // The head and 16 body bytes go out, so the client has a started answer that then
                // breaks off.
                await to.WriteAsync(buffer.AsMemory(0, (int)bodyStart + 16));
                return false;
            }
            if (fault == Fault.Trickle && headEnd >= 0)
            {
                // The head is sent at once and only body bytes wait for permits.
                int start = (int)Math.Min(bodyStart, read);
                await to.WriteAsync(buffer.AsMemory(0, start));
                for (int at = start; at < read; )
                {
                    await m_Pieces.WaitAsync(m_Stop.Token);
                    // A piece does not reach into the next read, so it can be short: 2500 body
                    // bytes with pieces of 1024 go out as 1024, 1024 and 452, using three permits.
                    int piece = Math.Min(PieceBytes, read - at);
                    await to.WriteAsync(buffer.AsMemory(at, piece));
                    Interlocked.Add(ref m_TrickledBytes, piece);
                    at += piece;
                }
                sent += read;
                continue;
            }
            await to.WriteAsync(buffer.AsMemory(0, read));
            sent += read;
        }
    }

    private static int IndexOf(List<byte> bytes, ReadOnlySpan<byte> pattern)
    {
        for (int i = 0; i + pattern.Length <= bytes.Count; i++)
        {
            bool match = true;
            for (int j = 0; j < pattern.Length && match; j++)
                match = bytes[i + j] == pattern[j];
            if (match)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Reads byte by byte so that nothing after the blank line is taken from the stream. The
    /// closing blank line is left out of the result, and Serve puts it back when forwarding. Null
    /// means the client closed, even part-way through a head.
    /// </summary>
    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (true)
        {
            int read = await stream.ReadAsync(one);
            if (read == 0)
                return null;
            head.Append((char)one[0]);
            if (head.Length >= 4 && head.ToString(head.Length - 4, 4) == "\r\n\r\n")
                return head.ToString(0, head.Length - 4);
        }
    }

    public void Dispose()
    {
        // Ends the wait for new clients as well as stalls and waits for pieces. The connection
        // tasks are not waited for.
        m_Stop.Cancel();
        m_Listener.Stop();
    }
}
