using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ViDizurevoz;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Quillet.Core;

namespace VxGame.Quillet.Skelda;

/// <summary>
/// Connects a development build to the studio's remote development service: the service sends JSON requests over
/// a WebSocket, the client answers each through its table of handlers and pushes notifications of its own
/// (forwarded log records, device status). The local HTTP service hands its requests to the same handler.
/// </summary>
public sealed partial class SkeldaClient : Behaviour
{
    public const int MAJOR_VERSION = 1;
    public const int MINOR_VERSION = 1;
    public const int PATCH_VERSION = 5;
    public static readonly string VERSION = string.Format(
        System.Globalization.CultureInfo.InvariantCulture,
        "{0}.{1}.{2}",
        MAJOR_VERSION,
        MINOR_VERSION,
        PATCH_VERSION
    );

    /// <summary>Seconds between two looks at the connection.</summary>
    public const double CONNECTION_CHECK_SECONDS = 5;

    /// <summary>Attempts in a row before the client gives up until the application resumes.</summary>
    public const int CONNECTION_ATTEMPT_LIMIT = 5;

    /// <summary>Takes the request name, the request id as text and its "params"; returns the reply's parameters or nothing.</summary>
    public delegate JsonObject? RequestHandlerDelegate(
        string methodName,
        string requestId,
        JsonNode? parameters
    );

    public static SkeldaClient? Instance { get; private set; }

    WebSocketProxy? m_WebSocketProxy;
    Uri? m_Uri;
    readonly Dictionary<string, RequestHandlerDelegate> m_RequestHandlersV1 = new(
        StringComparer.Ordinal
    );

    // The connection check: on while it has not given up, with its attempt count and the time of its next look.
    bool m_Checking;
    int m_AttemptCount;
    double m_NextCheckTime;

    /// <summary>The settings the client was started with.</summary>
    public SkeldaSetup Setup { get; set; } = SkeldaSetup.Current;

    internal WebSocketProxy? Proxy => m_WebSocketProxy;

    internal Uri? ServiceUri => m_Uri;

    internal IReadOnlyDictionary<string, RequestHandlerDelegate> RequestHandlers =>
        m_RequestHandlersV1;

    protected override void Awake()
    {
        StaticTools.SkeldaDataReporter = new UDataReporter("Skelda", VERSION, "");
        SkeldaLuaWrapper.InstallPropertyTreeModule();
        SkeldaLuaWrapper.Register();
        if (QuilletRuntimeGUI.Instance is { } panel)
            panel.OnQuilletRuntimeGUI += OnQuilletRuntimeGUI;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (QuilletRuntimeGUI.Instance is { } panel)
            panel.OnQuilletRuntimeGUI -= OnQuilletRuntimeGUI;
        StopLogForwarding();
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>Builds the service URI and starts connecting; a client that names no project stays idle.</summary>
    public void InitConnection()
    {
        if (m_Uri != null)
            return;
        var projectKey = Setup.ProjectKey;
        if (projectKey == SkeldaSetup.DefaultProjectKey)
        {
            EngineLog.Info("Skelda not enabled: project key not specified");
            return;
        }
        RegisterRequestHandlersV1();
        var query = buildQueryString([
            ("sdkVersion", VERSION),
            ("deviceModel", RuntimeUtil.GetDeviceModel()),
            ("deviceName", ViDizurevoz.Common.DeviceInfo.DeviceName),
            ("ipList", RuntimeUtil.GetIP(1)),
        ]);
        m_Uri = new Uri(
            Setup.Settings.SkeldaServiceUriPrefix
                + Uri.EscapeDataString(projectKey)
                + "/"
                + Uri.EscapeDataString(Device.UniqueId)
                + "?"
                + query
        );
        StartConnectionCheck();
    }

    /// <summary>Form-encodes each key and value and joins them as key=value with "&amp;".</summary>
    public static string buildQueryString(IReadOnlyList<(string Key, string Value)> pairs)
    {
        var text = new StringBuilder();
        for (var i = 0; i < pairs.Count; i++)
        {
            if (i > 0)
                text.Append('&');
            text.Append(System.Net.WebUtility.UrlEncode(pairs[i].Key))
                .Append('=')
                .Append(System.Net.WebUtility.UrlEncode(pairs[i].Value));
        }
        return text.ToString();
    }

    void StartConnectionCheck()
    {
        m_AttemptCount = 1;
        m_Checking = true;
        m_NextCheckTime = Clock.RealTimeSinceStartup + CONNECTION_CHECK_SECONDS;
        StartWebSocketProxy();
    }

    protected override void Update()
    {
        UpdateConnectionCheck();
        UpdateDeviceStatus();
    }

    void UpdateConnectionCheck()
    {
        if (!m_Checking || Clock.RealTimeSinceStartup < m_NextCheckTime)
            return;
        m_NextCheckTime = Clock.RealTimeSinceStartup + CONNECTION_CHECK_SECONDS;
        var proxy = m_WebSocketProxy;
        if (proxy == null || proxy.Closed || proxy.Aborted || proxy.CloseReceived)
        {
            if (m_AttemptCount >= CONNECTION_ATTEMPT_LIMIT)
            {
                EngineLog.Info(
                    $"Failed to connect to skelda server after {CONNECTION_ATTEMPT_LIMIT} attempts..."
                );
                m_Checking = false;
                return;
            }
            EngineLog.Info("Skelda client has lost connection, try reconnect...");
            StartWebSocketProxy();
            m_AttemptCount++;
        }
        else
        {
            m_AttemptCount = 0;
        }
    }

    void StartWebSocketProxy()
    {
        var proxy = new WebSocketProxy();
        var uri = m_Uri!;
        proxy.OnConnected = () => EngineLog.Info($"Skelda successfully connected to {uri}");
        proxy.OnDisconnected = status =>
        {
            var text = $"Skelda disconnected with code {status}";
            if (status == WebSocketCloseStatus.NormalClosure)
                EngineLog.Info(text);
            else
                EngineLog.Warning(text);
        };
        proxy.OnException = OnProxyException;
        proxy.OnMessage = (type, data) => OnMessage(proxy, type, data);
        proxy.BeforeSendAction += SendLogPatch;
        if (uri.Scheme == "ws")
            AskForProof(proxy, uri);
        var old = m_WebSocketProxy;
        m_WebSocketProxy = proxy;
        old?.Dispose();
        proxy.Connect(uri);
    }

    /// <summary>The header that carries the client's challenge to a console server on this machine.</summary>
    public const string ChallengeHeader = "X-Vx-Challenge";

    /// <summary>The header of the server's handshake answer that carries its proof.</summary>
    public const string ProofHeader = "X-Vx-Proof";

    // A plain link reaches only this machine, where any user's program may hold the port: the server must answer a
    // fresh challenge with the proof that it holds the tool's token (which the client never sends) before it is
    // heard. A secure link is identified by the service's certificate instead.
    static void AskForProof(WebSocketProxy proxy, Uri uri)
    {
        var challenge = ToolToken.NewChallenge();
        proxy.ClientWebSocket.Options.SetRequestHeader(ChallengeHeader, challenge);
        proxy.CheckHandshake = headers =>
            ToolToken.IsProof(challenge, HeaderValue(headers, ProofHeader))
                ? null
                : $"the console server at {uri.GetLeftPart(UriPartial.Authority)} did not prove that it holds the tool's token (header {ProofHeader})";
    }

    static string? HeaderValue(
        IReadOnlyDictionary<string, IEnumerable<string>>? headers,
        string name
    )
    {
        if (headers == null)
            return null;
        foreach (var (key, values) in headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                foreach (var value in values)
                    return value.Trim();
        return null;
    }

    static void OnProxyException(string stage, Exception e) =>
        EngineLog.Info("Skelda Exception(" + stage + ") " + e.Message + "\n" + e.StackTrace);

    void OnMessage(WebSocketProxy proxy, WebSocketMessageType type, byte[] data)
    {
        if (type != WebSocketMessageType.Text)
            return;
        try
        {
            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(data);
            }
            catch (DecoderFallbackException e)
            {
                SendReply(
                    proxy,
                    GenSuccessResponse(false, "message is not UTF-8 text: " + e.Message)
                );
                return;
            }
            var reply = HandleJsonMessage(text);
            if (reply != null)
                SendReply(proxy, reply);
        }
        catch (Exception e)
        {
            // The proxy's loop ends on a callback that throws: nothing a message does may stop the receiving.
            OnProxyException("HANDLE_MESSAGE", e);
        }
    }

    static void SendReply(WebSocketProxy proxy, JsonObject reply)
    {
        var json = reply.ToJsonString();
        if (proxy.Connected)
            proxy.SendMessage(
                Encoding.UTF8.GetBytes(json),
                WebSocketMessageType.Text,
                WebSocketProxy.SendChannel.OTHER
            );
        else
            EngineLog.Warning("ws not connected, failed to send message " + json);
    }

    /// <summary>The reply to one request text, or nothing when its handler answers by itself.</summary>
    public JsonObject? HandleJsonMessage(string text) =>
        HandleJsonMessage(text, m_RequestHandlersV1);

    // A key given twice would leave it to the reader which value counts: refused as a parse error.
    static readonly JsonDocumentOptions s_RequestJson = new() { AllowDuplicateProperties = false };

    /// <summary>The reply to one request text through a table of handlers.</summary>
    internal static JsonObject? HandleJsonMessage(
        string text,
        IReadOnlyDictionary<string, RequestHandlerDelegate> handlers
    )
    {
        string? error;
        JsonObject? reply = null;
        try
        {
            error = JsonNode.Parse(text, documentOptions: s_RequestJson) is JsonObject request
                ? HandleRequest(request, text, handlers, out reply)
                : "message is not a json object: " + text;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A text member that holds half a surrogate pair only fails when it is read.
            error = "json parse error " + e.Message + ", -- " + text;
        }
        if (error == null)
            return reply;
        EngineLog.Warning(error);
        return GenSuccessResponse(false, error);
    }

    /// <summary>Checks the envelope and runs the handler: the error text, or null with the reply (if any).</summary>
    static string? HandleRequest(
        JsonObject request,
        string text,
        IReadOnlyDictionary<string, RequestHandlerDelegate> handlers,
        out JsonObject? reply
    )
    {
        reply = null;
        string? error = null;
        // Every check runs; the last one that fails names the error.
        if (!request.ContainsKey("method"))
            error = "failed to extract method from message: " + text;
        if (!request.ContainsKey("requestId"))
            error = "failed to extract requestId from message: " + text;
        if (!request.ContainsKey("params"))
            error = "failed to extract params from message: " + text;
        if (error != null)
            return error;

        var method = TextOf(request["method"]);
        var parts = method.Split('.');
        if (parts.Length != 3)
            return "invalid method format: " + method;
        var (version, name, type) = (parts[0], parts[1], parts[2]);
        if (type != "request")
            error = "invalid methodType: " + type + ", must be \"request\"";
        if (version != "v1")
            error = "invalid version: " + version + ", must be \"v1\"";
        if (!handlers.TryGetValue(name, out var handler))
            error = "invalid method " + name;
        if (error != null)
            return error;

        var requestId = TextOf(request["requestId"]);
        try
        {
            var parameters = handler!(name, requestId, request["params"]);
            if (parameters != null)
                reply = BuildResponseObject(version, name, "response", requestId, parameters);
            return null;
        }
        catch (Exception e)
        {
            OnProxyException("HANDLE_MESSAGE", e);
            return e.Message;
        }
    }

    /// <summary>A JSON value's text: a string as it stands, anything else (null included) as its JSON.</summary>
    static string TextOf(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<string>(out var text)
            ? text
            : node?.ToJsonString() ?? "null";

    /// <summary>The envelope: "params", then "method" (with its type when given), then "requestId" (as text, when given).</summary>
    public static JsonObject BuildResponseObject(
        string version,
        string methodName,
        string? messageType,
        string? requestId,
        JsonObject parameters
    )
    {
        var envelope = new JsonObject
        {
            ["params"] = parameters,
            ["method"] = string.IsNullOrEmpty(messageType)
                ? version + "." + methodName
                : version + "." + methodName + "." + messageType,
        };
        if (requestId != null)
            envelope["requestId"] = requestId;
        return envelope;
    }

    /// <summary>{"success": "True" or "False", "error": text when given}; the service reads "success" as text.</summary>
    public static JsonObject GenSuccessResponse(bool success, string? errorMessage = null)
    {
        var reply = new JsonObject { ["success"] = success ? "True" : "False" };
        if (errorMessage != null)
            reply["error"] = errorMessage;
        return reply;
    }

    /// <summary>Wraps the parameters in a v1 envelope and queues it, or drops it with a warning while not connected.</summary>
    public void SendNotification(
        string methodName,
        JsonObject parameters,
        string? messageType,
        string? requestId,
        WebSocketProxy.SendChannel channel
    )
    {
        var json = BuildResponseObject("v1", methodName, messageType, requestId, parameters)
            .ToJsonString();
        var proxy = m_WebSocketProxy;
        if (proxy == null || !proxy.Connected)
        {
            EngineLog.Warning("ws not connected, failed to send message " + json);
            return;
        }
        proxy.SendMessage(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, channel);
    }

    public string WebSocketStatus =>
        m_WebSocketProxy == null ? "Not Working" : m_WebSocketProxy.WebSocketState.ToString();

    public string StatsUploadStatus =>
        Setup.Settings.EnableSkeldaUploadStats && m_DeviceDetailVisited && Setup.DebugBuild
            ? "Uploading FPS & Mem"
            : "";

    public string LogUploadStatus => m_EnableLogCallback ? "Uploading Log" : "";

    /// <summary>The developer panel's status line.</summary>
    public string StatusLine =>
        "Skelda: " + WebSocketStatus + ", " + StatsUploadStatus + ", " + LogUploadStatus;

    /// <summary>Draws the status line on the developer panel.</summary>
    public void OnQuilletRuntimeGUI()
    {
        QuilletRuntimeGUI.DrawLabel(StatusLine);
    }

    protected override void OnApplicationPause(bool paused)
    {
        var proxy = m_WebSocketProxy;
        if (proxy == null)
            return;
        if (paused)
        {
            if (proxy.Connected)
                proxy.Disconnect(WebSocketCloseStatus.NormalClosure, "");
        }
        else if (!proxy.Connected)
        {
            StartWebSocketProxy();
            if (!m_Checking)
            {
                // A client whose check gave up is revived by the resume, and watched again.
                m_Checking = true;
                m_AttemptCount = 1;
                m_NextCheckTime = Clock.RealTimeSinceStartup + CONNECTION_CHECK_SECONDS;
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        m_Checking = false;
        var proxy = m_WebSocketProxy;
        if (proxy != null && proxy.Connected)
        {
            proxy.Disconnect(WebSocketCloseStatus.NormalClosure, "");
            ViDizurevoz.VxUtility.SkeldaUtil.DisableMemoryStats();
        }
    }
}
