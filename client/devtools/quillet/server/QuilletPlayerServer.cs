using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.Quillet.Core;

/// <summary>
/// Makes the running client reachable by the desktop tool: a TCP server on the first free port from 58000 that
/// serves only the allowed peers that open with the run's token, the in-process editor connection, and the registration with a discovery service
/// when one is configured. Replies and device calls go to the newest live connection.
/// </summary>
#pragma warning disable CA1001 // the token source lives as long as the server's object; it is cancelled on destroy
public sealed class QuilletPlayerServer : Behaviour
{
    public const int INVALID_PORT = -1;
    public const int START_PORT = 58000;
    public const int END_PORT = 58100;

    readonly CancellationTokenSource m_CancellationTokenSource = new();
    SimpleTcpServer<ServerSideRpcEndpoint>? m_SimpleTcpServer;
    SimplePlayerServer? m_SimplePlayerServer;
    static readonly HttpClient s_HttpClient = new() { Timeout = TimeSpan.FromSeconds(10) };

    public static QuilletPlayerServer? ServerInstance { get; private set; }
    public static QuilletPlayerServer? Instance { get; private set; }

    public string DiscoverRegisterTime { get; private set; } = "null";
    public int Port { get; private set; } = INVALID_PORT;
    public List<Type> TcpServerRpcHandlers { get; } = [];
    public SimpleTcpProxy? Proxy { get; private set; }

    /// <summary>How many discovery registrations were posted; tests read it.</summary>
    internal int DiscoveryPosts;

    protected override void Awake()
    {
        Instance = ServerInstance = this;
        var core = QuilletCoreSettings.Instance;
        if (!IPAddress.TryParse(core.ListenAddress, out var listen))
        {
            EngineLog.Error(
                $"Quillet: ListenAddress \"{core.ListenAddress}\" is not an IP address; listening on loopback"
            );
            listen = IPAddress.Loopback;
        }
        Port = GetAvailablePort(listen, out var listener);
        if (listener == null)
        {
            EngineLog.Error(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Quillet TCP Server is not find available port in {0}-{1}",
                    START_PORT,
                    END_PORT
                )
            );
        }
        else
        {
            m_SimpleTcpServer = new SimpleTcpServer<ServerSideRpcEndpoint>(listener)
            {
                OnConnectionAction = QuilletPlayerConnection.ExecuteQuilletConnection,
                OnNewConnection = OnNewConnection,
                PeerCheck = IsAllowedPeer,
                TokenCheck = static presented => ToolToken.Matches(presented),
            };
            _ = m_SimpleTcpServer.Start(m_CancellationTokenSource.Token);
            EngineLog.Info($"listening on {listen}:{Port}");
        }
        m_SimplePlayerServer = new SimplePlayerServer(new PlayerSideEndpoint());
        EditorConnection.Register(StaticTools.PLAYER_MESSAGE_ID, m_SimplePlayerServer.OnMessage);
        EditorConnection.Connected += OnEditorConnected;
        EditorConnection.Disconnected += OnEditorDisconnected;
        _ = KeepDiscoverable();
    }

    protected override void OnEnable() => SceneObject.KeepAlive(SceneObject);

    /// <summary>Registers a handler type on the editor connection now and on every TCP connection accepted later.</summary>
    public void RegisterRpcHandler(Type type)
    {
        m_SimplePlayerServer?.Endpoint.RegisterHandler(type);
        TcpServerRpcHandlers.Add(type);
    }

    /// <summary>The endpoint replies go to: the current TCP connection, else the editor connection, else none.</summary>
    public BaseJsonRpcEndpoint? EndPoint
    {
        get
        {
            if (Proxy != null && Proxy.Connected())
                return (BaseJsonRpcEndpoint)Proxy.Endpoint;
            return EditorConnection.IsConnected ? m_SimplePlayerServer?.Endpoint : null;
        }
    }

    /// <summary>The editor connection's endpoint.</summary>
    public PlayerSideEndpoint? EditorEndpoint => m_SimplePlayerServer?.Endpoint;

    void OnNewConnection(SimpleTcpProxy proxy)
    {
        Proxy = proxy;
        proxy.OnDisconnectAction = QuilletPlayerConnection.ExecuteQuilletDisconnection;
        var endpoint = (BaseJsonRpcEndpoint)proxy.Endpoint;
        foreach (var type in TcpServerRpcHandlers)
            endpoint.RegisterHandler(type);
        var names = new StringBuilder("Server register function = ");
        foreach (var name in endpoint.RpcDict.Keys)
            names.Append(name).Append(' ');
        EngineLog.Info(names.ToString());
    }

    void OnEditorConnected()
    {
        EngineLog.Info("[Player]Quillet@PlayerConnection connect callback");
        if (Proxy != null && Proxy.Connected())
            Proxy.Close();
        QuilletPlayerConnection.ExecuteQuilletConnection();
    }

    void OnEditorDisconnected()
    {
        EngineLog.Info("[Player]Quillet@PlayerConnection disconnect callback");
        QuilletPlayerConnection.ExecuteQuilletDisconnection();
    }

    /// <summary>
    /// Serves a peer only when its IPv4 address (an IPv4-mapped IPv6 address counts as the IPv4 one) is listed in
    /// <see cref="QuilletCoreSettings.AllowedPeerAddresses"/>; an empty list serves no one.
    /// </summary>
    public static bool IsAllowedPeer(IPAddress remote)
    {
        if (remote.IsIPv4MappedToIPv6)
            remote = remote.MapToIPv4();
        if (remote.AddressFamily != AddressFamily.InterNetwork)
            return false;
        foreach (var entry in QuilletCoreSettings.Instance.AllowedPeerAddresses.Split(','))
        {
            var text = entry.Trim();
            if (
                text.Length > 0
                && IPAddress.TryParse(text, out var allowed)
                && allowed.AddressFamily == AddressFamily.InterNetwork
                && allowed.Equals(remote)
            )
                return true;
        }
        return false;
    }

    /// <summary>
    /// The first port from 58000 to 58100 that binds on the listen address, or -1. The port is not let go between
    /// the search and the server: <paramref name="listener"/> is already listening on it, so that a client beside
    /// this one cannot take it in between. None when no port binds.
    /// </summary>
    public static int GetAvailablePort(IPAddress address, out TcpListener? listener)
    {
        for (int port = START_PORT; port <= END_PORT; port++)
        {
            var bound = new TcpListener(address, port);
            // Without it a socket left reusable by another program could share the port.
            bound.Server.ExclusiveAddressUse = true;
            try
            {
                bound.Start();
                EngineLog.Info($"[Runtime]Quillet available port = {port}");
                listener = bound;
                return port;
            }
            catch (SocketException)
            {
                bound.Dispose();
                EngineLog.Warning($"[Runtime]Quillet Port not available = {port}");
            }
        }
        listener = null;
        return INVALID_PORT;
    }

    /// <summary>The discovery registration's address, or null when no service is configured.</summary>
    internal static string? DiscoveryUrl()
    {
        var core = QuilletCoreSettings.Instance;
        if (string.IsNullOrWhiteSpace(core.DiscoverServiceAddress))
            return null;
        return ToolUrls.Scheme(core.DiscoverServiceAddress)
            + core.DiscoverServiceAddress
            + "/register/"
            + Uri.EscapeDataString(core.ProjectKey);
    }

    async Task KeepDiscoverable()
    {
        var url = DiscoveryUrl();
        if (Port == INVALID_PORT || url == null)
            return;
        var body = JsonSerializer.Serialize(
            new Dictionary<string, string>
            {
                ["DeviceId"] = Device.UniqueId,
                ["DeviceName"] = Environment.MachineName,
                ["DeviceModel"] = Device.Model,
                ["Port"] = Port.ToString(CultureInfo.InvariantCulture),
            }
        );
        var token = m_CancellationTokenSource.Token;
        while (!token.IsCancellationRequested && !App.IsQuitting)
        {
            if (QuilletCoreSettings.Instance.AllowQuilletRegisterDevice)
            {
                try
                {
                    DiscoveryPosts++;
                    using var content = new StringContent(body, Encoding.UTF8);
                    using var response = await s_HttpClient.PostAsync(url, content, token);
                    DiscoverRegisterTime = DateTime.Now.ToString(CultureInfo.InvariantCulture);
                }
                catch (Exception e)
                    when (e
                            is HttpRequestException
                                or TaskCanceledException
                                or InvalidOperationException
                    )
                {
                    if (!token.IsCancellationRequested)
                        EngineLog.Warning("无法连接到Quillet设备发现服务!");
                    return;
                }
            }
            try
            {
                await Task.Delay(10_000, token);
            }
            catch (TaskCanceledException)
            {
                return;
            }
        }
    }

    protected override void OnApplicationQuit() => Stop();

    protected override void OnDestroy() => Stop();

    void Stop()
    {
        if (m_CancellationTokenSource.IsCancellationRequested)
            return;
        m_CancellationTokenSource.Cancel();
        EditorConnection.Unregister(StaticTools.PLAYER_MESSAGE_ID);
        EditorConnection.Connected -= OnEditorConnected;
        EditorConnection.Disconnected -= OnEditorDisconnected;
        if (Instance == this)
        {
            Instance = ServerInstance = null;
            ToolToken.Revoke();
        }
        EngineLog.Info("Stopped");
    }
}

#pragma warning restore CA1001

/// <summary>The tool's face towards the desktop tool: calls, replies and connection hooks.</summary>
public static class QuilletPlayerConnection
{
    static Action? s_Connection;
    static Action? s_Disconnection;

    static BaseJsonRpcEndpoint EndPoint =>
        QuilletPlayerServer.Instance?.EndPoint
        ?? throw new InvalidOperationException("Quillet: no desktop tool is connected");

    public static void CallEditor(string method, params object?[] args) =>
        EndPoint.Call(method, args);

    public static void ResponseEditor<T>(long requestId, T value) =>
        EndPoint.Response(requestId, value);

    public static void RegisterConnection(Action? callback)
    {
        if (callback == null)
        {
            EngineLog.Error("Quillet@RegisterConnection register invalid action");
            return;
        }
        s_Connection += callback;
    }

    public static void RegisterDisconnection(Action? callback)
    {
        if (callback == null)
        {
            EngineLog.Error("Quillet@RegisterDisconnection register invalid action");
            return;
        }
        s_Disconnection += callback;
    }

    public static void ExecuteQuilletConnection() => s_Connection?.Invoke();

    public static void ExecuteQuilletDisconnection() => s_Disconnection?.Invoke();

    internal static void Reset() => (s_Connection, s_Disconnection) = (null, null);
}
