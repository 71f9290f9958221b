using VxEngine;
using WyvlinkLib;

namespace WyvlinkSdk;

/// <summary>Which transport carries the bridge's messages.</summary>
public enum BridgePlatform
{
    /// <summary>The phone transport: the native SDK's bridge class; the desktop's SDK host answers on it too.</summary>
    Android,
    IOS,
    WebGL,
    Editor,

    /// <summary>No transport: nothing is sent, requests end by time-out.</summary>
    Other,
}

/// <summary>
/// The one entry through which the SDK layer talks to the native SDK, and the behaviour on the scene object
/// "Wyvlink" to which the native side addresses its messages. It checks every outgoing target against the
/// remote kill list, answers a refused request itself, registers the callbacks and hands the text to the
/// platform's transport.
/// </summary>
public sealed class Wyvlink : Behaviour, INativeMessageReceiver
{
    public const int ERROR_CODE_DISASTER_RECOVERY = -9999;
    public const string ERROR_MSG_DISASTER_RECOVERY = "method invalid";

    private const string ExperimentKey = "MorvaDisasterRecovery";

    private static bool initialized;
    private static bool settingRegister;
    private static string? recoveryMethods;
    private static Wyvlink? _current;
    private static readonly List<string> ignoreTarget = [];

    /// <summary>
    /// The running platform's transport. The desktop client runs as the phone, so its messages take the phone's
    /// path to the SDK host; a platform without a native side is <see cref="BridgePlatform.Other"/>.
    /// </summary>
    public static BridgePlatform Platform { get; set; } = DefaultPlatform();

    private static BridgePlatform DefaultPlatform() =>
        OperatingSystem.IsIOS() ? BridgePlatform.IOS
        : OperatingSystem.IsBrowser() ? BridgePlatform.WebGL
        : BridgePlatform.Android;

    public static bool IsInitialized => initialized;

    public static void InitBridge()
    {
        // Once per engine: a new engine (a test, or a process that starts its engine again) has lost the holder.
        if (!Engine.IsInitialized || (initialized && EngineObject.IsAlive(_current)))
            return;
        initialized = true;
        var holder = new SceneObject("Wyvlink");
        SceneObject.KeepAlive(holder);
        _current = holder.AddComponent<Wyvlink>();
        LogUtils.D("InitBridge");
        _current.Init();
        ignoreTarget.Add("requestSDKInit");
        ignoreTarget.Add("requestPermission");
        ignoreTarget.Add("requestPermissionsResult");
        ignoreTarget.Add("privacyResult");
        ignoreTarget.Add("setZtPatchVersion");
    }

    public void Init()
    {
        Loom.Initialize();
        switch (Platform)
        {
            case BridgePlatform.Android:
                AndroidUtils.Init();
                break;
            case BridgePlatform.IOS:
                IosUtils.Init();
                break;
            case BridgePlatform.WebGL:
                WebGlUtils.Init();
                break;
            case BridgePlatform.Editor:
                WrenboUtils.Init();
                break;
        }
        BridgeCore.StartTimer();
    }

    public static void setCallBackTimeout(long time)
    {
        InitBridge();
        BridgeCore.setCallBackTimeout(time);
    }

    public static void RegisterAPI(string name, IBridgeAPI api)
    {
        InitBridge();
        BridgeCore.RegisterAPI(name, api);
    }

    public static void RegisterAPI(string name, BridgeAPI api)
    {
        InitBridge();
        BridgeCore.RegisterAPI(name, api);
    }

    public static void RegisterEvent(string target)
    {
        InitBridge();
        BridgeCore.RegisterEvent(target);
    }

    public static void Call(string target) => Call(target, (JSON?)null);

    /// <summary>A request without answer; a refused target is dropped silently.</summary>
    public static void Call(string target, JSON? param)
    {
        InitBridge();
        if (!checkMethodEnable(target))
            return;
        Send(BridgeCore.TYPE_CALL, target, param, 0);
    }

    public static void Call(string target, JSON? param, BridgeCallBack? callback) =>
        Call(target, param, callback, 0);

    /// <summary>A request with answer; timeout in milliseconds, 0 for the bridge default.</summary>
    public static void Call(string target, JSON? param, BridgeCallBack? callback, long timeout)
    {
        InitBridge();
        if (!checkMethodEnable(target))
        {
            callbackRecovery(callback);
            return;
        }
        long id = callback == null ? 0 : BridgeCore.Call(target, param, callback, timeout);
        if (callback != null && id < 1)
            return;
        Send(BridgeCore.TYPE_CALL, target, param, id);
    }

    /// <summary>A synchronous request: blocks until the native side answers; null when refused or unanswered.</summary>
    public static object? CallSync(string target, JSON? param)
    {
        InitBridge();
        if (!checkMethodEnable(target))
            return null;
        return CallSyncInternal(target, param);
    }

    public static object? CallSyncInternal(string target, JSON? param) =>
        Platform switch
        {
            BridgePlatform.Android => AndroidUtils.CallNativeSync(
                BridgeCore.TYPE_CALL,
                target,
                param
            ),
            BridgePlatform.IOS => IosUtils.CallNativeSync(BridgeCore.TYPE_CALL, target, param),
            BridgePlatform.WebGL => WebGlUtils.CallNativeSync(BridgeCore.TYPE_CALL, target, param),
            BridgePlatform.Editor => WrenboUtils.CallNativeSync(
                BridgeCore.TYPE_CALL,
                target,
                param
            ),
            _ => null,
        };

    public static void Listen(string target, BridgeCallBack callBack) =>
        Listen(target, true, callBack);

    public static void Listen(string target, bool overOld, BridgeCallBack callBack)
    {
        InitBridge();
        if (!checkMethodEnable(target))
        {
            callbackRecovery(callBack);
            return;
        }
        BridgeCore.Listen(target, overOld, callBack);
        Send(BridgeCore.TYPE_LISTEN, target, null, 0);
    }

    public static void UnListen(string target)
    {
        InitBridge();
        BridgeCore.UnListen(target);
        Send(BridgeCore.TYPE_UNLISTEN, target, null, 0);
    }

    public static void CallMock(string target, JSON? param, JSON? mock, BridgeCallBack? callBack)
    {
        InitBridge();
        BridgeCore.CallMock(target, param, mock, callBack);
    }

    public static void ListenMock(string target, JSON? mock, BridgeCallBack? callBack)
    {
        InitBridge();
        BridgeCore.ListenMock(target, mock, callBack);
    }

    private static void Send(int type, string target, JSON? param, long callbackId)
    {
        switch (Platform)
        {
            case BridgePlatform.Android:
                AndroidUtils.CallNative(type, target, param, callbackId);
                break;
            case BridgePlatform.IOS:
                IosUtils.CallNative(type, target, param, callbackId);
                break;
            case BridgePlatform.WebGL:
                WebGlUtils.CallNative(type, target, param, callbackId);
                break;
            case BridgePlatform.Editor:
                WrenboUtils.CallNative(type, target, param, callbackId);
                break;
        }
    }

    /// <summary>The raw send of an answer to a native-initiated request; nowhere on a platform without one.</summary>
    internal static void SendRaw(string text)
    {
        switch (Platform)
        {
            case BridgePlatform.Android:
                AndroidUtils.CallNative(text);
                break;
            case BridgePlatform.IOS:
                IosUtils.CallNative(text);
                break;
            case BridgePlatform.WebGL:
                WebGlUtils.CallNative(text);
                break;
        }
    }

    /// <summary>The kill-list check.</summary>
    public static bool checkMethodEnable(string? target)
    {
        if (string.IsNullOrEmpty(target))
            return false;
        if (ignoreTarget.Contains(target))
            return true;
        LogUtils.D("check method:" + target);
        if (!settingRegister)
        {
            var record = JSON.NewObject()
                .Set("key", ExperimentKey)
                .Set("description", "morva容灾降级")
                .Set("owner", "orsk.vq")
                .Set("defaultValue", "");
            settingRegister =
                CallSyncInternal("requestRegisterExperiment", JSON.NewObject().Set("data", record))
                    is true;
        }
        if (!settingRegister)
            return true;
        if (recoveryMethods == null)
        {
            var value = CallSyncInternal(
                "requestGetExperiment",
                JSON.NewObject().Set("key", ExperimentKey).Set("withExposure", true)
            );
            recoveryMethods = value switch
            {
                null => "",
                JSON j => j.TextForm(),
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(
                    null,
                    global::System.Globalization.CultureInfo.InvariantCulture
                ),
                _ => value.ToString() ?? "",
            };
            LogUtils.D("recovery methods : " + recoveryMethods);
        }
        if (recoveryMethods.Length == 0 || recoveryMethods == "[]")
            return true;
        var list = JSON.TryParse(recoveryMethods);
        if (list == null || !list.IsArray)
            return true;
        foreach (var item in list.Items)
            if (item.Kind == JSONKind.String && item.AsString == target)
            {
                LogUtils.D(ERROR_CODE_DISASTER_RECOVERY + "method invalid:" + item.AsString);
                return false;
            }
        return true;
    }

    /// <summary>Answers a refused request at once with -9999 "method invalid", through its success path.</summary>
    public static void callbackRecovery(BridgeCallBack? callBack)
    {
        if (callBack?.OnSuccess is not { } success)
            return;
        success(
            JSON.NewObject()
                .Set("code", ERROR_CODE_DISASTER_RECOVERY)
                .Set("message", ERROR_MSG_DISASTER_RECOVERY)
        );
    }

    /// <summary>The engine's message delivery on the scene object: on the main thread.</summary>
    public void HandleMsgFromNative(string msg) => BridgeCore.HandleMsgFromNative(msg);

    public static void HandleMsgFromiOSNative(string json) => BridgeCore.HandleMsgFromNative(json);

    public static void HandleMsgFromWrenbo(string msg) =>
        Loom.QueueOnMainThread(() => BridgeCore.HandleMsgFromNative(msg));

    void INativeMessageReceiver.OnNativeMessage(string method, string text)
    {
        // Only the bridge's receiver is reachable by message; nothing else of the client can be named from outside.
        if (method == "HandleMsgFromNative")
            HandleMsgFromNative(text);
        else
            LogUtils.W("Wyvlink has no receiver " + method);
    }

    protected override void Start() => LogUtils.D("Wyvlink Start");

    protected override void OnDestroy()
    {
        BridgeCore.StopTimer();
        LogUtils.D("Wyvlink Destroy");
    }

    /// <summary>Starts the bridge afresh, for tests: registrations, kill list, queue and timer.</summary>
    internal static void Reset()
    {
        BridgeCore.Reset();
        Loom.Reset();
        initialized = false;
        settingRegister = false;
        recoveryMethods = null;
        _current = null;
        ignoreTarget.Clear();
        AndroidUtils.s_MissingSaid = false;
        Platform = DefaultPlatform();
    }
}
