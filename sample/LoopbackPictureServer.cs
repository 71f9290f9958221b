using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Game.Sample;

/// <summary>
/// A picture host on this machine: a small HTTP server on the loopback address only, on a free port, that answers a
/// GET of each of its paths with the PNG bytes kept for it and 404 for anything else. Nothing off this machine can
/// reach it. The sample's friends list fetches its head shots from one, and the widgets benchmark its remote textures.
/// </summary>
public sealed class LoopbackPictureServer : IDisposable
{
    readonly HttpListener m_Listener = new();
    readonly Dictionary<string, byte[]> m_Files;

    /// <summary>The server's address, "http://127.0.0.1:PORT/"; a path of the files is appended without its "/".</summary>
    public readonly string Url;

    /// <param name="files">PNG bytes by path ("/heads/mira.png"); the server keeps its own copy of the map.</param>
    public LoopbackPictureServer(IReadOnlyDictionary<string, byte[]> files)
    {
        m_Files = new Dictionary<string, byte[]>(files, StringComparer.Ordinal);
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
            try
            {
                var path = context.Request.Url?.AbsolutePath ?? "";
                if (context.Request.HttpMethod == "GET" && m_Files.TryGetValue(path, out var body))
                {
                    context.Response.ContentType = "image/png";
                    context.Response.ContentLength64 = body.Length;
                    await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
                }
                else
                    context.Response.StatusCode = 404;
                context.Response.Close();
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
    }
}
