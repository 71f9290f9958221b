/*
 * Checks that a small gzip answer cannot make the client hold far more memory than its limit.
 * GzipBombServer offers a body that expands to 1 GiB; one test fetches it through WebRequest, the
 * other through HttpUtil. Both compare the process's allocated bytes before and after, so anything
 * else allocating meanwhile, the server included, counts towards the result.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using WebRequest = ViDizurevoz.Download.WebRequest;

namespace ViDizurevoz.App.Tests;

/// <summary>
/// A loopback server whose every answer is a gzip body that expands to <c>mebibytes</c> of zeros: one small
/// member, sent again and again (a gzip stream may hold many).
/// </summary>
public sealed class GzipBombServer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly byte[] m_Member;
    private readonly int m_Mebibytes;

    public GzipBombServer(int mebibytes)
    {
        m_Mebibytes = mebibytes;
        using var packed = new MemoryStream();
        // The inner using closes the gzip stream before the bytes are taken, because the end of
        // the member is written only then; leaveOpen keeps the memory stream readable afterwards.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(new byte[1 << 20]);
        m_Member = packed.ToArray();
        m_Listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/bomb";

    private async Task Serve()
    {
        try
        {
            // Clients are served one after another; a new one is accepted when the current answer
            // has ended or failed.
            while (true)
            {
                using var client = await m_Listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                // The request's head, to its blank line.
                var head = new List<byte>();
                var one = new byte[1];
                // A head ends in CR LF CR LF, so its last and third-last bytes are both line
                // feeds.
                while (head.Count < 4 || head[^1] != '\n' || head[^3] != '\n')
                {
                    if (await stream.ReadAsync(one) == 0)
                        break;
                    head.Add(one[0]);
                }
                try
                {
                    await stream.WriteAsync(
                        "HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nConnection: close\r\n\r\n"u8.ToArray()
                    );
                    // The same packed array is sent each time, so the server's share of the
                    // allocations stays small. No length is announced; the body ends when the
                    // connection closes.
                    for (int i = 0; i < m_Mebibytes; i++)
                        await stream.WriteAsync(m_Member);
                }
                // The client hung up once it had refused the answer.
                catch (IOException) { }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Stopping the listener makes the pending accept throw, which ends the Serve task.
    /// </summary>
    public void Dispose() => m_Listener.Stop();
}

[CollectionDefinition(nameof(AllocationCounted), DisableParallelization = true)]
public sealed class AllocationCounted;

// Alone: the process's allocations are counted while the answer arrives.
[Collection(nameof(AllocationCounted))]
public sealed class GzipAnswerTests
{
    [Fact]
    public void A_gzip_answer_expanding_past_the_limit_is_refused_naming_the_address_having_held_no_more_than_the_limit()
    {
        const long limit = 8L << 20;
        using var server = new GzipBombServer(mebibytes: 1024);
        using var request = new WebRequest(server.Url) { MaxBufferedBytes = limit };
        // Taken after the server is built, so the megabyte of zeros it packs is not counted.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        request.SendWebRequest();
        Assert.True(
            SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromMinutes(2)),
            $"the request was not done after two minutes: {request.IsDone}"
        );

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // From 8 MiB to 10 MiB. The lower bound shows that the answer was really buffered up to
        // the limit, the upper one that little was allocated beyond it.
        Assert.InRange(allocated, limit, limit + limit / 4);
        Assert.StartsWith(
            server.Url + ": the answer is longer than the 8388608 bytes",
            request.Error
        );
        // A refused answer leaves no partial data behind.
        Assert.Null(request.Data);
    }

    [Fact]
    public void A_script_get_whose_gzip_answer_expands_past_the_limit_fails_having_held_little()
    {
        using var world = new StartupWorld();
        using var server = new GzipBombServer(mebibytes: 1024);
        bool failed = false;
        byte[]? body = null;
        long before = GC.GetTotalAllocatedBytes(precise: true);

        ViDizurevoz.Network.Http.HttpUtil.SendGetRequest(
            server.Url,
            120f,
            b => body = b,
            () => failed = true
        );
        // The callbacks are delivered through AsyncToSyncManager, so the test keeps processing its
        // queue until one has run or two minutes have passed.
        for (
            var waited = System.Diagnostics.Stopwatch.StartNew();
            !failed && body == null && waited.Elapsed < TimeSpan.FromMinutes(2);

        )
        {
            AsyncToSyncManager.Instance.ProcessOnce();
            Thread.Yield();
        }

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(failed);
        // Buffers that double up to the limit add up to less than twice the limit, so three times
        // the limit leaves room for the rest.
        Assert.Null(body);
        // The client's own buffer grows by doubling up to the limit.
        Assert.InRange(allocated, 0, 3 * ViDizurevoz.Network.Http.HttpUtil.MaxAnswerBytes);
    }
}
