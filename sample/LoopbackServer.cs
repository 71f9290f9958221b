using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Game.Sample;

/// <summary>
/// A small HTTP server on the loopback address only, on a free port, standing in for a host that the game reaches
/// over the network. Nothing off this machine can reach it. What each request gets is the subclass's
/// <see cref="Answer"/>; the serving runs on the thread pool.
/// </summary>
public abstract class LoopbackServer : IDisposable
{
    readonly HttpListener m_Listener = new();

    /// <summary>The server's address, "http://127.0.0.1:PORT/"; a path is appended without its "/".</summary>
    public readonly string Url;

    protected LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/");
        m_Listener.Prefixes.Add(Url);
        m_Listener.Start();
        // On the pool: the main thread's context only runs between frames.
        _ = Task.Run(Serve);
    }

    /// <summary>What one request is answered with.</summary>
    /// <param name="Streamed">Sent without its length, so that the client learns the size only by reading.</param>
    protected sealed record Reply(
        int Status,
        byte[] Body,
        string? ContentType = null,
        bool Streamed = false
    )
    {
        public static readonly Reply NotFound = new(404, []);
    }

    /// <summary>
    /// The answer to a request, on a pool thread; null holds it, so that the request never gets an answer (as
    /// from a host that hangs).
    /// </summary>
    protected abstract Reply? Answer(HttpListenerRequest request);

    async Task Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await m_Listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e)
                when (e
                        is HttpListenerException
                            or ObjectDisposedException
                            or InvalidOperationException
                )
            {
                return;
            }
            var reply = Answer(context.Request);
            if (reply == null)
                continue;
            try
            {
                var response = context.Response;
                response.StatusCode = reply.Status;
                if (reply.ContentType != null)
                    response.ContentType = reply.ContentType;
                if (!reply.Streamed)
                    response.ContentLength64 = reply.Body.Length;
                if (reply.Body.Length > 0)
                    await response.OutputStream.WriteAsync(reply.Body).ConfigureAwait(false);
                response.Close();
            }
            catch (Exception e)
                when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    /// <summary>Stops answering and frees the port.</summary>
    public void Dispose()
    {
        m_Listener.Stop();
        m_Listener.Close();
        GC.SuppressFinalize(this);
    }
}
