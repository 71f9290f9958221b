using System.Text.Json;

namespace WyvlinkLib;

/// <summary>
/// The registries of the bridge and the dispatch of every incoming message: to the pending request it answers,
/// to the listener of its event, or to a client API that the native side calls.
/// </summary>
public static partial class BridgeCore
{
    public const int TYPE_CALL = 0;
    public const int TYPE_LISTEN = 1;
    public const int TYPE_UNLISTEN = 2;
    public const int TYPE_EVENT = 3;
    public const int SOURCE_MORVA = 1;
    public const int SOURCE_NATIVE = 2;
    public const int SOURCE_WEBGL = 3;
    public const int SUCCESS = 0;
    public const int ERROR_UNSUPPORT = 100;
    public const int ERROR_NOT_SUPPORT_SYNC = 101;
    public const int ERROR_LACK_PARAM = 102;
    public const int ERROR_NOT_SUPPORT_ASYN = 103;
    public const int TIMEOUT_TIME = 10000;

    internal static readonly Dictionary<string, IBridgeAPI> ApiMap = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, BridgeAPI> BridgeDelegateMap = new(
        StringComparer.Ordinal
    );
    internal static readonly List<string> LocalEventList = [];
    internal static readonly List<string> RemoteEventList = [];

    public static void RegisterAPI(string name, IBridgeAPI? api)
    {
        if (string.IsNullOrEmpty(name) || api == null)
        {
            LogUtils.W("RegisterAPI:param can't be null.");
            return;
        }
        ApiMap.TryAdd(name, api);
    }

    public static void RegisterAPI(string name, BridgeAPI? api)
    {
        if (string.IsNullOrEmpty(name) || api == null)
        {
            LogUtils.W("RegisterAPI:param can't be null.");
            return;
        }
        BridgeDelegateMap.TryAdd(name, api);
    }

    public static void RegisterEvent(string target)
    {
        if (string.IsNullOrEmpty(target))
        {
            LogUtils.W("RegisterEvent:target can't be null.");
            return;
        }
        if (!LocalEventList.Contains(target))
            LocalEventList.Add(target);
    }

    public static bool SendEvent(string target, JSON? data)
    {
        if (string.IsNullOrEmpty(target))
        {
            LogUtils.W("SendEvent:target can't be null.");
            return false;
        }
        if (LocalEventList.Contains(target) && RemoteEventList.Contains(target))
            return true;
        LogUtils.W("LoalEventMap & RemoteEventMap is emtpy.");
        return false;
    }

    public static long Call(string target, JSON? param, BridgeCallBack callBack) =>
        Call(target, param, callBack, 0);

    /// <summary>Registers a pending request and returns its callback id, 0 when nothing was registered.</summary>
    public static long Call(string target, JSON? param, BridgeCallBack callBack, long timeout)
    {
        if (string.IsNullOrEmpty(target))
        {
            LogUtils.W("Call:target can't be null.");
            return 0;
        }
        callBack.TimeoutTime = timeout;
        long id = MsgUtils.GetCallBackId();
        callBack.AddTime = NowTicks();
        Put(id, callBack);
        return id;
    }

    public static void Listen(string target, bool overOld, BridgeCallBack callBack)
    {
        if (string.IsNullOrEmpty(target))
        {
            LogUtils.W("Listen:target can't be null.");
            return;
        }
        if (EventMap.ContainsKey(target) && !overOld)
            return;
        EventMap[target] = callBack;
    }

    public static void UnListen(string target)
    {
        if (string.IsNullOrEmpty(target))
        {
            LogUtils.W("UnListen:target can't be null.");
            return;
        }
        EventMap.Remove(target);
    }

    public static void CallMock(string target, JSON? param, JSON? mock, BridgeCallBack? callBack)
    {
        if (string.IsNullOrEmpty(target))
        {
            LogUtils.W("CallMock:target can't be null.");
            return;
        }
        callBack?.OnSuccess?.Invoke(mock);
    }

    public static void ListenMock(string target, JSON? mock, BridgeCallBack? callBack)
    {
        if (string.IsNullOrEmpty(target))
        {
            LogUtils.W("ListenMock:target can't be null.");
            return;
        }
        callBack?.OnSuccess?.Invoke(mock);
    }

    public static void InvokeMockEvent(string target, JSON? data)
    {
        if (EventMap.TryGetValue(target, out var listener))
            listener.OnSuccess?.Invoke(data);
    }

    /// <summary>
    /// The entry of every incoming message. An unreadable one is dropped with one error line; nothing it carries
    /// can throw out of here into the frame.
    /// </summary>
    public static void HandleMsgFromNative(string json)
    {
        if (LogUtils.IsDebug)
            LogUtils.D("HandleMsgFromNative:" + LogUtils.Route(json));
        BridgeMsg msg;
        try
        {
            msg = MsgUtils.ParseMsg(json);
        }
        catch (JsonException e)
        {
            LogUtils.E("HandleMsgFromNative: unreadable message dropped: " + LogUtils.Describe(e));
            return;
        }
        if (msg.Source == SOURCE_MORVA)
            HandleNativeCallBack(msg);
        else if (msg.Source is SOURCE_NATIVE or SOURCE_WEBGL)
            HandleNativeCall(msg);
    }

    public static void HandleNativeCallBack(BridgeMsg msg)
    {
        LogUtils.D("HandleNativeCallBack");
        if (msg.Code != SUCCESS)
        {
            var callBack = Take(msg.CallbackId);
            callBack?.OnFailed?.Invoke(msg.Code, msg.FailMsg);
        }
        else if (msg.Type == TYPE_CALL)
        {
            var callBack = Take(msg.CallbackId);
            callBack?.OnSuccess?.Invoke(msg.Data);
        }
    }

    public static void HandleNativeCall(BridgeMsg msg)
    {
        LogUtils.D("HandleNativeCall");
        if (string.IsNullOrEmpty(msg.Target))
            return;
        switch (msg.Type)
        {
            case TYPE_CALL:
            {
                var context = new WyvlinkContext(msg);
                if (ApiMap.TryGetValue(msg.Target, out var api))
                {
                    LogUtils.D("OnCall:" + msg.Target);
                    api.OnCall(context, msg.Param);
                }
                else if (
                    BridgeDelegateMap.TryGetValue(msg.Target, out var bridgeApi)
                    && bridgeApi.OnCallBridgeAPI is { } call
                )
                {
                    LogUtils.D("OnCallBridgeAPI:" + msg.Target);
                    call(context, msg.Param);
                }
                else
                {
                    var text = "There is No Api Named[" + msg.Target + "],Are you had registered?";
                    LogUtils.W(text);
                    context.CallBackFailed(ERROR_UNSUPPORT, text);
                }
                break;
            }
            case TYPE_LISTEN:
                if (!RemoteEventList.Contains(msg.Target))
                    RemoteEventList.Add(msg.Target);
                break;
            case TYPE_UNLISTEN:
                RemoteEventList.Remove(msg.Target);
                break;
            case TYPE_EVENT:
                if (EventMap.TryGetValue(msg.Target, out var listener))
                    listener.OnSuccess?.Invoke(msg.Data);
                break;
        }
    }

    /// <summary>Forgets every registration, pending request and the timer, for tests.</summary>
    internal static void Reset()
    {
        StopTimer();
        lock (s_Lock)
            CallbackMap.Clear();
        EventMap.Clear();
        ApiMap.Clear();
        BridgeDelegateMap.Clear();
        LocalEventList.Clear();
        RemoteEventList.Clear();
        MaxTimeoutTime = TIMEOUT_TIME;
        Now = DefaultNow;
    }
}
