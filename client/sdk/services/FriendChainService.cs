/*
 * Gives games three services: friend chain queries, Firebase events and scene monitoring. Each is
 * reached through a static holder that asks `ServiceProvider` on every read. Friend chain queries
 * go to the main SDK and come back through a callback, with the raw code translated by
 * `FriendChainInnerTools`. Firebase calls are sent by name through `Wyvlink.Call`, registration
 * first, from the constructor. Monitor calls go straight to the SDK object taken when that service
 * is built.
 */
using WyvlinkLib;
using WyvlinkSdk;
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1711 // names are the SDK's contract with games

public enum AuthType
{
    Facebook = 0,
}

public delegate void QueryFriendChainPermissionDelegate(Result result, bool hasPermission);

public delegate void QueryFriendChainInfoDelegate(Result result, string? friendChainInfo);

public interface IFriendChainService
{
    void QueryFriendChainPermission(
        AuthType authType,
        QueryFriendChainPermissionDelegate? callback
    );
    void QueryFriendChainInfo(
        AuthType authType,
        bool needRoleInfo,
        QueryFriendChainInfoDelegate? callback
    );
}

public static class FriendChain
{
    /// <summary>
    /// The `as` cast yields null when nothing is registered under this type or the object is of
    /// another kind, so callers have to check before use.
    /// </summary>
    public static IFriendChainService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.FriendChain) as IFriendChainService;
}

/// <summary>Whether the player lets the game see their friends on a linked platform, and that friend list.</summary>
public sealed class FriendChainService : IService, IFriendChainService
{
    /// <summary>
    /// Both queries index this map directly, so a new `AuthType` member needs an entry here;
    /// without one the query throws `KeyNotFoundException`.
    /// </summary>
    private static readonly Dictionary<AuthType, ZtUserType> _authTypeDictionary = new()
    {
        [AuthType.Facebook] = ZtUserType.ZtUserTypeFacebook,
    };

    /// <summary>
    /// Filled by whichever query runs first and reused afterwards, so building the service does not
    /// touch `ZtSDKMgr`.
    /// </summary>
    private MainSDK? _tsdk;

    public void QueryFriendChainPermission(
        AuthType authType,
        QueryFriendChainPermissionDelegate? callback
    )
    {
        _tsdk ??= ZtSDKMgr.instance.SDK;
        SdkLogger.LogInfo("Perform QueryFriendChainPermission ,userType:" + authType);
        // The user type is looked up before the request is made, so an unmapped `authType` throws
        // to the caller at once. `Guard` covers only the later answer.
        _tsdk.SdkHasOpenFriendChainPermission(
            _authTypeDictionary[authType],
            answer =>
            {
                // The request has already gone out by now; without a callback only its answer is
                // dropped, with a warning.
                if (callback == null)
                {
                    SdkLogger.LogWarning("QueryFriendChainPermissionCallback is null");
                    return;
                }
                Guard(() =>
                {
                    var result = FriendChainInnerTools.ConvertFriendChainError(answer);
                    SdkLogger.LogInfo(
                        "Perform QueryFriendChainPermissionCallback, Result====" + result
                    );
                    // The flag is passed on as received, even when `result` carries an error, so
                    // games should look at `result` first.
                    callback(result, answer.havePermission);
                });
            }
        );
    }

    public void QueryFriendChainInfo(
        AuthType authType,
        bool needRoleInfo,
        QueryFriendChainInfoDelegate? callback
    )
    {
        _tsdk ??= ZtSDKMgr.instance.SDK;
        SdkLogger.LogInfo("Perform QueryFriendChainInfo ,userType:" + authType);
        _tsdk.SdkFetchFriendChainInfo(
            _authTypeDictionary[authType],
            needRoleInfo,
            answer =>
            {
                if (callback == null)
                {
                    SdkLogger.LogWarning("queryFriendChainInfoCallback is null");
                    return;
                }
                // The conversion and `ToString` run inside the guard too. If either throws, the
                // exception is logged and the game gets no callback.
                Guard(() =>
                {
                    var result = FriendChainInnerTools.ConvertFriendChainError(answer);
                    SdkLogger.LogInfo("Perform queryFriendChainInfoCallback, Result====" + result);
                    // Games read the friend list out of this text form; it stays as it is.
                    callback(result, answer.ToString());
                });
            }
        );
    }

    /// <summary>
    /// Keeps an exception from the game's callback from travelling up into the SDK code that
    /// delivered the answer.
    /// </summary>
    private static void Guard(Action action)
    {
        try
        {
            action();
        }
#pragma warning disable CA1031 // the game's callback may throw anything; the bridge's dispatch goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            SdkLogger.LogException(e);
        }
    }
}

public static class FriendChainInnerTools
{
    /// <summary>
    /// Translates a raw code into the friend chain range and keeps the raw one as the second
    /// argument of `Result`. Raw -1201 gives -290105 with -1201 beside it; an unlisted -7 gives
    /// -299999 with -7, which is then the only clue to the cause.
    /// </summary>
    public static Result ConvertFriendChainError(CallbackResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        int code = result.code switch
        {
            0 => 0,
            -1001 => ErrorCode.FriendChainParamsError,
            -1201 => ErrorCode.FriendChainNoUserData,
            -1202 => ErrorCode.FriendChainAccessTokenError,
            -1204 => ErrorCode.FriendChainUnBound,
            -5000 => ErrorCode.FriendChainServerError,
            -109800 => ErrorCode.FriendChainNotLogin,
            _ => ErrorCode.FriendChainUnknownError,
        };
        return new Result(code, result.code, 0, result.message, "", "");
    }
}

public interface IFirebaseService
{
    void Initialize();
    void SendAnalyticsEvent(string eventName, string? jsonParams);
    void SendPayAnalyticsEvent(string eventName, float paymentAmount, string? currency);
}

public static class Firebase
{
    public static IFirebaseService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Firebase) as IFirebaseService;
}

/// <summary>The native analytics module: its registration, analytics events and purchase events.</summary>
public sealed class FirebaseService : IService, IFirebaseService
{
    public const string RegisterFirebase = "registerFirebase";
    public const string SendFirebaseAnalyticsEvent = "sendAnalyticsEvent";
    public const string SendFirebasePayAnalyticsEvent = "sendPayAnalyticsEvent";

    /// <summary>
    /// Creating the service already sends the registration. `Initialize` keeps no record of it, so
    /// a further call sends it again.
    /// </summary>
    public FirebaseService() => Initialize();

    public void Initialize()
    {
        SdkLogger.LogInfo("Initialize", "Firebase");
        Wyvlink.Call(RegisterFirebase);
    }

    public void SendAnalyticsEvent(string eventName, string? jsonParams)
    {
        // An event without parameters is logged as an error and not sent, so `jsonParams` is
        // required in practice although its type allows null.
        if (string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(jsonParams))
        {
            SdkLogger.LogError("customEvent or jsonParams is null in SendAnalyticsEvent.");
            return;
        }
        // The text is parsed first so that "params" holds a nested JSON value and not a quoted
        // string.
        Wyvlink.Call(
            SendFirebaseAnalyticsEvent,
            JSON.NewObject().Set("event", eventName).Set("params", JSON.Parse(jsonParams))
        );
    }

    /// <summary>
    /// The cast widens the float without rounding it back to decimal: 0.1f is handed over as about
    /// 0.10000000149.
    /// </summary>
    public void SendPayAnalyticsEvent(string eventName, float paymentAmount, string? currency) =>
        Wyvlink.Call(
            SendFirebasePayAnalyticsEvent,
            JSON.NewObject()
                .Set("event", eventName)
                .Set("value", (double)paymentAmount)
                .Set("currency", currency)
        );
}

public enum GraphicLevel
{
    NotMatch = 0,
    Level1 = 1,
    Level2 = 2,
    Level3 = 3,
    Level4 = 4,
    Level5 = 5,
    Level6 = 6,
    Level7 = 7,
}

public interface IKRTMonitorService
{
    void OnSceneStart(string sceneName);
    void OnSceneLoadFinish();
    void OnSceneEnd();
    void AddSceneInfo(string key, string value);
    void AddSceneInfo(string key, int value);
    void AddGlobalInfo(string key, string value);
    void AddGlobalInfo(string key, int value);
    GraphicLevel GetGraphicLevel();
}

public static class KRTMonitor
{
    public static IKRTMonitorService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.KRTMonitor) as IKRTMonitorService;
}

/// <summary>Scene timing and facts for the native performance monitor, and the device's graphic level from it.</summary>
public sealed class KRTMonitorService : IService, IKRTMonitorService
{
    private static readonly Dictionary<int, GraphicLevel> _dictionary = new()
    {
        [0] = GraphicLevel.NotMatch,
        [1] = GraphicLevel.Level1,
        [2] = GraphicLevel.Level2,
        [3] = GraphicLevel.Level3,
        [4] = GraphicLevel.Level4,
        [5] = GraphicLevel.Level5,
        [6] = GraphicLevel.Level6,
        [7] = GraphicLevel.Level7,
    };

    /// <summary>
    /// Read once in the constructor and kept, so the object `KRTSDKMgr` supplies at that moment
    /// serves for the service's whole life.
    /// </summary>
    private readonly BaseKRTSDK _sdk;

    public KRTMonitorService()
    {
        _sdk = KRTSDKMgr.instance.SDK;
        SdkLogger.LogInfo("KRTMonitorService Initialize");
    }

    public void OnSceneStart(string sceneName)
    {
        // The monitor is called before the log line is written, here and in the methods below, so
        // the line shows that the call returned.
        _sdk.LogSceneStart(sceneName);
        SdkLogger.LogInfo("OnSceneStart,sceneName:" + sceneName);
    }

    public void OnSceneLoadFinish()
    {
        _sdk.LogSceneLoaded();
        SdkLogger.LogInfo("OnSceneLoadFinish");
    }

    public void OnSceneEnd()
    {
        _sdk.LogSceneEnd();
        SdkLogger.LogInfo("OnSceneEnd");
    }

    public void AddSceneInfo(string key, string value)
    {
        _sdk.LogSceneInfo(key, value);
        SdkLogger.LogInfo("AddSceneInfo:{key:" + key + ", value:" + value + "}");
    }

    public void AddSceneInfo(string key, int value)
    {
        _sdk.LogSceneInfo(key, value);
        SdkLogger.LogInfo("AddSceneInfo:{key:" + key + ", value:" + value + "}");
    }

    public void AddGlobalInfo(string key, string value)
    {
        _sdk.LogGlobalInfo(key, value);
        SdkLogger.LogInfo("AddGlobalInfo:{key:" + key + ", value:" + value + "}");
    }

    public void AddGlobalInfo(string key, int value)
    {
        _sdk.LogGlobalInfo(key, value);
        SdkLogger.LogInfo("AddGlobalInfo:{key:" + key + ", value:" + value + "}");
    }

    public GraphicLevel GetGraphicLevel()
    {
        // A native 3 gives `Level3`; a number outside 0 to 7, such as 9, gives `NotMatch`. That is
        // also the answer for a native 0, so callers cannot tell the two apart.
        var level = _dictionary.TryGetValue(_sdk.GraphicLevel(), out var found)
            ? found
            : GraphicLevel.NotMatch;
        SdkLogger.LogInfo("GetGraphicLevel:" + level);
        return level;
    }
}
