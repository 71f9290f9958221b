using System.Security.Cryptography;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using WyvlinkLib;

namespace ZtSDK.Desktop;

/// <summary>
/// The native side of the SDK on the desktop: it takes the bridge's message texts on the phone transport's path,
/// answers them on a later frame from its catalogue (products, zones, bulletins, gift codes), keeps accounts with
/// random tokens and salted password hashes, and records every monitor and tracking event it is sent. It opens no
/// outside address, starts no program and runs nothing it is sent.
/// </summary>
public sealed partial class DesktopSdkHost : Behaviour, INativeClass
{
    private readonly struct Incoming(long frame, JSON message)
    {
        internal readonly long Frame = frame;
        internal readonly JSON Message = message;
    }

    private readonly List<Incoming> m_Inbox = [];
    private readonly List<Incoming> m_Batch = [];
    private readonly HashSet<string> m_Listening = new(StringComparer.Ordinal);
    private readonly Dictionary<long, Action<JSON>> m_ClientCalls = [];
    private long m_NextCallId = 1;

    /// <summary>The host that answers this run, or null.</summary>
    public static DesktopSdkHost? Current { get; private set; }

    public HostCatalogue Catalogue { get; private set; } = HostCatalogue.Empty();

    /// <summary>How many entries each of the host's records keeps: the latest ones, the oldest going first.</summary>
    public const int RecordLength = 1024;

    // The records live as long as the process: reboots and a whole session's calls and events go into them.
    internal static void Record<T>(List<T> record, T entry)
    {
        if (record.Count >= RecordLength)
            record.RemoveRange(0, record.Count - RecordLength + 1);
        record.Add(entry);
    }

    /// <summary>The latest monitor and tracking events received: target and event name.</summary>
    public List<(string Target, string Name)> MonitorEntries { get; } = [];

    /// <summary>When false, the host takes every message and answers none (a native side that hangs).</summary>
    public bool Answering { get; set; } = true;

    /// <summary>How many messages reached the host.</summary>
    public int Received { get; private set; }

    /// <summary>
    /// Starts the host and registers it as the native bridge class; the catalogue is read from
    /// <paramref name="cataloguePath"/> (a missing or unreadable one leaves an empty catalogue and one error line).
    /// </summary>
    public static DesktopSdkHost Install(string? cataloguePath)
    {
        if (EngineObject.IsAlive(Current))
            return Current;
        var holder = new SceneObject("DesktopSdkHost");
        SceneObject.KeepAlive(holder);
        var host = holder.AddComponent<DesktopSdkHost>();
        if (cataloguePath != null)
            host.Catalogue = HostCatalogue.Load(cataloguePath);
        NativeClasses.Register(AndroidUtils.ClassName, host);
        KRTCXXBridge.Native = new MonitorLibrary(host);
        DesktopDevicePlugins.Register();
        Current = host;
        return host;
    }

    protected override void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
            NativeClasses.Unregister(AndroidUtils.ClassName);
            KRTCXXBridge.Native = null;
            DesktopDevicePlugins.Unregister();
        }
    }

    public void CallStatic(string method, string arg)
    {
        if (method != "handleMsgFromMorva")
            throw new MissingMethodException(AndroidUtils.ClassName, method);
        Received++;
        var message = JSON.TryParse(arg);
        if (message is not { IsObject: true })
        {
            EngineLog.Error("sdk host: a message that is not a JSON object was dropped");
            return;
        }
        // Answered on a later frame, never inside the send: the client must not see its answer before it returns.
        lock (m_Inbox)
            m_Inbox.Add(new Incoming(Clock.FrameCount, message));
    }

    public string? CallStaticString(string method, string arg)
    {
        if (method != "handleMsgFromMorvaSync")
            throw new MissingMethodException(AndroidUtils.ClassName, method);
        Received++;
        var message = JSON.TryParse(arg);
        if (message is not { IsObject: true })
            return SyncAnswer(101, "unreadable request", null);
        if (!Answering)
            return null;
        Record(Journal, DataUtils.GetString(message, "target"));
        return AnswerSync(
            DataUtils.GetString(message, "target"),
            DataUtils.GetData(message, "param")
        );
    }

    private static string SyncAnswer(int code, string failMsg, JSON? value)
    {
        var o = JSON.NewObject().Set("code", code).Set("failMsg", failMsg);
        if (value != null)
            o.Set("value", value);
        return o.ToString();
    }

    private readonly List<Action> m_Later = [];
    private readonly List<Action> m_LaterBatch = [];

    /// <summary>Runs an action on the next frame, as the device's broadcasts arrive.</summary>
    internal void Later(Action action) => m_Later.Add(action);

    protected override void Update()
    {
        m_LaterBatch.Clear();
        m_LaterBatch.AddRange(m_Later);
        m_Later.Clear();
        foreach (var action in m_LaterBatch)
            action();
        m_LaterBatch.Clear();
        if (!Answering)
            return;
        m_Batch.Clear();
        lock (m_Inbox)
        {
            for (int i = 0; i < m_Inbox.Count; i++)
                if (m_Inbox[i].Frame < Clock.FrameCount)
                {
                    m_Batch.Add(m_Inbox[i]);
                    m_Inbox.RemoveAt(i--);
                }
        }
        foreach (var incoming in m_Batch)
        {
            try
            {
                Handle(incoming.Message);
            }
            catch (JsonException e)
            {
                EngineLog.Error(
                    "sdk host: a message it could not read was dropped: " + LogUtils.Describe(e)
                );
            }
        }
        m_Batch.Clear();
        UpdateServices();
        UpdateBindings();
    }

    private void Handle(JSON message)
    {
        int source = DataUtils.GetInt(message, "source");
        int type = DataUtils.GetInt(message, "type");
        string target = DataUtils.GetString(message, "target");
        // The client's answer to a call the host made.
        if (source == BridgeCore.SOURCE_NATIVE)
        {
            if (m_ClientCalls.Remove(DataUtils.GetLong(message, "callback_id"), out var onAnswer))
                onAnswer(message);
            return;
        }
        switch (type)
        {
            case BridgeCore.TYPE_LISTEN:
                m_Listening.Add(target);
                return;
            case BridgeCore.TYPE_UNLISTEN:
                m_Listening.Remove(target);
                return;
            case BridgeCore.TYPE_CALL:
                Record(Journal, target);
                Serve(
                    target,
                    DataUtils.GetData(message, "param"),
                    DataUtils.GetLong(message, "callback_id")
                );
                return;
        }
    }

    /// <summary>Answers a request with answer (callbackId above 0) or acts on one without.</summary>
    private void Answer(long callbackId, JSON data)
    {
        if (callbackId <= 0)
            return;
        Send(
            JSON.NewObject()
                .Set("msg_id", MsgUtils.GetMsgId())
                .Set("source", BridgeCore.SOURCE_MORVA)
                .Set("type", BridgeCore.TYPE_CALL)
                .Set("callback_id", callbackId)
                .Set("code", 0)
                .Set("data", data)
        );
    }

    private void Fail(long callbackId, int code, string failMsg)
    {
        if (callbackId <= 0)
            return;
        Send(
            JSON.NewObject()
                .Set("msg_id", MsgUtils.GetMsgId())
                .Set("source", BridgeCore.SOURCE_MORVA)
                .Set("type", BridgeCore.TYPE_CALL)
                .Set("callback_id", callbackId)
                .Set("code", code)
                .Set("failMsg", failMsg)
        );
    }

    /// <summary>Sends an event when the client listens to its target.</summary>
    private void Event(string target, JSON data)
    {
        if (!m_Listening.Contains(target))
            return;
        Send(
            JSON.NewObject()
                .Set("msg_id", MsgUtils.GetMsgId())
                .Set("source", BridgeCore.SOURCE_NATIVE)
                .Set("type", BridgeCore.TYPE_EVENT)
                .Set("target", target)
                .Set("data", data)
        );
    }

    /// <summary>Calls a client API as the native side would; the answer's message reaches onAnswer.</summary>
    public void CallClient(string target, JSON? param, Action<JSON> onAnswer)
    {
        long id = m_NextCallId++;
        m_ClientCalls[id] = onAnswer;
        var message = JSON.NewObject()
            .Set("msg_id", MsgUtils.GetMsgId())
            .Set("source", BridgeCore.SOURCE_NATIVE)
            .Set("type", BridgeCore.TYPE_CALL)
            .Set("target", target)
            .Set("callback_id", id);
        if (param != null)
            message.Set("param", param);
        Send(message);
    }

    private static void Send(JSON message) =>
        NativeMessages.Deliver("Wyvlink", "HandleMsgFromNative", message.ToString());

    /// <summary>A new random token of 32 hex digits.</summary>
    internal static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
}
