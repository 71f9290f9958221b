using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Quillet.Core;

namespace VxGame.Quillet.Skelda;

/// <summary>
/// The remote development requests over plain HTTP on this device: a tool posts the same JSON text the service would
/// send and gets the reply as the response. Sockets are read off the frame's thread; the requests are handled in
/// arrival order in the frame, and only for peers the settings allow that present the run's token.
/// </summary>
#pragma warning disable CA1001 // a behaviour ends in OnDestroy, which stops the listener
public sealed class SkeldaHttpServer : Behaviour
#pragma warning restore CA1001
{
    public const int PORT_START = 58900;
    public const int PORT_END = 58999;
    public const string URL_PATH = "/v1/skeldasdk/";

    /// <summary>A peer that has not sent its whole request by then is closed, so a slow sender holds nothing.</summary>
    public const int RequestTimeoutMilliseconds = 10000;

    volatile string m_HttpServiceStatus = "";
    volatile string m_HttpPrefix = "";
    TcpListener? m_Listener;
    readonly ConcurrentQueue<Arrived> m_AsyncResults = new();
    readonly CancellationTokenSource m_Stop = new();
    IPAddress m_BindAddress = IPAddress.Loopback;
    int m_Port;

    /// <summary>A request read whole, waiting for the frame: the peer's stream and what it asked.</summary>
    sealed record Arrived(TcpClient Peer, HttpRequest Request);

    public SkeldaSetup Setup { get; set; } = SkeldaSetup.Current;

    public string HttpServiceStatus => m_HttpServiceStatus;

    public string HttpPrefix => m_HttpPrefix;

    /// <summary>The port listened on, 0 before the listener stands.</summary>
    public int Port => m_Port;

    protected override void Awake()
    {
        if (VxGame.Quillet.Core.QuilletRuntimeGUI.Instance is { } panel)
            panel.OnQuilletRuntimeGUI += OnQuilletRuntimeGui;
    }

    /// <summary>Sets the listener up on a worker thread and returns at once.</summary>
    public void StartListen()
    {
        m_BindAddress = BindAddress(Setup.AllowedPeerAddresses);
        _ = Task.Run(SetUp);
    }

    /// <summary>Loopback, unless an allowed peer lies elsewhere: then every address of the device.</summary>
    public static IPAddress BindAddress(IReadOnlyList<string> allowedPeers)
    {
        foreach (var peer in allowedPeers)
            if (
                IPAddress.TryParse(peer, out var address)
                && !IPAddress.IsLoopback(Normalise(address))
            )
                return IPAddress.Any;
        return IPAddress.Loopback;
    }

    static IPAddress Normalise(IPAddress address) =>
        address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    void SetUp()
    {
        // The first free port is the one listened on: binding is the test, so no other program can take it between.
        var listener = BindFirstFree(m_BindAddress, PORT_START, PORT_END);
        if (listener == null)
        {
            EngineLog.Warning("skelda failed to start local http service, cannot find a free port");
            return;
        }
        m_Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        m_HttpPrefix = string.Format(
            CultureInfo.InvariantCulture,
            "http://{0}:{1}{2}",
            m_BindAddress,
            m_Port,
            URL_PATH
        );
        m_HttpServiceStatus = "starting http server...";
        try
        {
            m_Listener = listener;
            _ = AcceptLoop(listener);
            m_HttpServiceStatus = m_HttpPrefix;
            EngineLog.Info("Skelda http server is listening on " + m_HttpPrefix);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message + "\n" + e.StackTrace);
            m_HttpServiceStatus = "starting http server failed";
        }
    }

    /// <summary>The first port of the range that is free, or 0.</summary>
    public static int GetAvailablePort(int startPort, int endPort)
    {
        var listener = BindFirstFree(IPAddress.Loopback, startPort, endPort);
        if (listener == null)
            return 0;
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static TcpListener? BindFirstFree(IPAddress address, int startPort, int endPort)
    {
        for (var port = startPort; port <= endPort; port++)
        {
            var listener = new TcpListener(address, port);
            listener.Server.ExclusiveAddressUse = true;
            try
            {
                listener.Start();
                EngineLog.Info(
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "[Runtime]Quillet available port = {0}",
                        port
                    )
                );
                return listener;
            }
            catch (SocketException)
            {
                listener.Dispose();
                EngineLog.Error(
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "[Runtime]Quillet Port not available = {0}",
                        port
                    )
                );
            }
        }
        return null;
    }

    async Task AcceptLoop(TcpListener listener)
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient peer;
            try
            {
                peer = await listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception) when (m_Stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            _ = Task.Run(() => ListenerCallback(peer));
        }
    }

    /// <summary>On a worker thread: checks the peer, reads its request within the time limit and queues it for the frame.</summary>
    async Task ListenerCallback(TcpClient peer)
    {
        try
        {
            var remote = Normalise(((IPEndPoint)peer.Client.RemoteEndPoint!).Address);
            // An unlisted peer is answered before a byte of its request is read or handled.
            if (!IsAllowedPeer(remote, Setup.AllowedPeerAddresses))
            {
                await Respond(peer, 403, null);
                return;
            }
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token);
            timeout.CancelAfter(RequestTimeoutMilliseconds);
            var stream = peer.GetStream();
            HttpRequest request;
            try
            {
                request = await HttpRequestReader.ReadAsync(stream, timeout.Token);
            }
            catch (HttpRequestException e)
            {
                await Respond(peer, e.Status, null);
                return;
            }
            var refusal = Refusal(request);
            if (refusal == 0 && !HasToken(request))
                refusal = 401;
            if (refusal != 0)
            {
                await Respond(peer, refusal, null);
                return;
            }
            m_AsyncResults.Enqueue(new Arrived(peer, request));
        }
        catch (Exception)
        {
            // Cut short, timed out or reset: the peer is closed and nothing reaches the frame.
            peer.Dispose();
        }
    }

    public static bool IsAllowedPeer(IPAddress remote, IReadOnlyList<string> allowedPeers)
    {
        remote = Normalise(remote);
        foreach (var peer in allowedPeers)
            if (IPAddress.TryParse(peer, out var allowed) && Normalise(allowed).Equals(remote))
                return true;
        return false;
    }

    /// <summary>
    /// 403 for what a web page could send: any request carrying an Origin, or a Host that names no address of this
    /// device (a name that a hostile site could point at it); 404 for another path; 0 when it may be handled.
    /// </summary>
    public static int Refusal(HttpRequest request)
    {
        if (request.Headers.ContainsKey("Origin"))
            return 403;
        if (!request.Headers.TryGetValue("Host", out var host) || !IsAddressHost(host))
            return 403;
        var path = request.Target;
        var query = path.IndexOf('?');
        if (query >= 0)
            path = path[..query];
        return path.StartsWith(URL_PATH, StringComparison.Ordinal) || path == URL_PATH[..^1]
            ? 0
            : 404;
    }

    static bool IsAddressHost(string host)
    {
        var name = host;
        if (name.StartsWith('['))
        {
            var close = name.IndexOf(']');
            if (close < 0)
                return false;
            name = name[1..close];
        }
        else
        {
            var colon = name.LastIndexOf(':');
            if (colon >= 0)
                name = name[..colon];
        }
        return string.Equals(name, "localhost", StringComparison.OrdinalIgnoreCase)
            || IPAddress.TryParse(name, out _);
    }

    /// <summary>
    /// Whether the request carries this run's token as "Authorization: Bearer TOKEN" (the token file of
    /// <see cref="ToolToken"/>); a request without it is answered 401 and never handled.
    /// </summary>
    public static bool HasToken(HttpRequest request)
    {
        const string Scheme = "Bearer ";
        return request.Headers.TryGetValue("Authorization", out var value)
            && value.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)
            && ToolToken.Matches(value[Scheme.Length..].Trim());
    }

    /// <summary>Handles the requests that have arrived, in arrival order.</summary>
    protected override void Update()
    {
        while (m_AsyncResults.TryDequeue(out var arrived))
        {
            byte[]? body = null;
            try
            {
                var text = new UTF8Encoding(false, false).GetString(arrived.Request.Body);
                var client = SkeldaClient.Instance;
                var reply =
                    client != null
                        ? client.HandleJsonMessage(text)
                        : SkeldaClient.GenSuccessResponse(false, "SkeldaClient not avalible");
                if (reply != null)
                    body = Encoding.UTF8.GetBytes(reply.ToJsonString());
            }
            catch (Exception e)
            {
                // Whatever failed, the peer hears of it: never a success with an empty body.
                EngineLog.Error("Skelda http request failed: " + e.Message);
                body = Encoding.UTF8.GetBytes(
                    SkeldaClient.GenSuccessResponse(false, e.Message).ToJsonString()
                );
            }
            // Written off the frame's thread: a peer that reads slowly holds nothing here.
            _ = Respond(arrived.Peer, 200, body);
        }
    }

    static async Task Respond(TcpClient peer, int status, byte[]? body)
    {
        try
        {
            body ??= [];
            var head = string.Format(
                CultureInfo.InvariantCulture,
                "HTTP/1.1 {0} {1}\r\nContent-Length: {2}\r\nConnection: close\r\n\r\n",
                status,
                Reason(status),
                body.Length
            );
            using var timeout = new CancellationTokenSource(RequestTimeoutMilliseconds);
            var stream = peer.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token);
            await stream.WriteAsync(body, timeout.Token);
        }
        catch (Exception)
        {
            // The peer went away or stopped reading; it is closed below either way.
        }
        finally
        {
            peer.Dispose();
        }
    }

    static string Reason(int status) =>
        status switch
        {
            200 => "OK",
            400 => "Bad Request",
            401 => "Unauthorized",
            403 => "Forbidden",
            404 => "Not Found",
            411 => "Length Required",
            413 => "Payload Too Large",
            431 => "Request Header Fields Too Large",
            _ => "Error",
        };

    /// <summary>The developer panel's status line, once the listener has a prefix.</summary>
    public string? StatusLine => m_HttpPrefix.Length > 0 ? "Skelda: " + m_HttpServiceStatus : null;

    public void OnQuilletRuntimeGui()
    {
        QuilletRuntimeGUI.DrawLabel(StatusLine);
    }

    protected override void OnApplicationQuit() => Close();

    protected override void OnDestroy()
    {
        if (VxGame.Quillet.Core.QuilletRuntimeGUI.Instance is { } panel)
            panel.OnQuilletRuntimeGUI -= OnQuilletRuntimeGui;
        Close();
    }

    void Close()
    {
        m_Stop.Cancel();
        m_Listener?.Stop();
        m_Listener = null;
    }
}
