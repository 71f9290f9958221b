/*
 * Holds the core of the request class: the helpers that build parameters, the readers that convert
 * synchronous answers, and the requests for start-up, device, permission and debug settings. A
 * request takes one of three paths: Call without an answer, Ask with a handler that gets the
 * reply, or Listen on a result target followed by a Call. Values needed at once come from CallSync
 * as an untyped object and go through a reader such as TextForm, Text or Flag, which also decides
 * what a null answer means. The class keeps no instance state; callbacks live in the handlers.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

/// <summary>The event targets on which answers arrive, where more than one operation names them.</summary>
public static class SDKResultName
{
    /// <summary>
    /// Handlers are registered under these exact strings, so a changed value would leave its
    /// listener without answers.
    /// </summary>
    public const string LoginResult = "requestLoginResult";
    public const string AuthLoginInterfaceResult = "authLoginInterfaceResult";
    public const string AuthBindInterfaceResult = "authBindInterfaceResult";
    public const string AuthConnectInterfaceResult = "authConnectInterfaceResult";
    public const string PermissionsResult = "requestPermissionsResult";
    public const string PrivacyResult = "privacyResult";
}

/// <summary>
/// The request class of the lower SDK layer: one method per operation of the native game SDK, each turning its
/// arguments into at most one parameter object for one bridge target.
/// </summary>
public sealed partial class MainSDK
{
    public const string Version = "3.1.6.1";

    /// <summary>
    /// A new handler for each request keeps one request's callback and OnSuccess from overwriting
    /// those of another still waiting.
    /// </summary>
    private static ZtWLCallbackHandler Handler() => new();

    /// <summary>
    /// The handler travels with the call itself, so the reply needs no separate Listen.
    /// </summary>
    private static void Ask(string target, JSON? param, ZtWLCallbackHandler handler) =>
        Wyvlink.Call(target, param, handler);

    /// <summary>
    /// For operations whose answer comes on a target other than the one called. Listening comes
    /// first so that an answer sent during the call already has a handler.
    /// </summary>
    private static void ListenThenSend(
        string listen,
        string target,
        JSON? param,
        ZtWLCallbackHandler handler
    )
    {
        Wyvlink.Listen(listen, handler);
        Wyvlink.Call(target, param);
    }

    private static JSON Flat() => JSON.NewObject();

    /// <summary>
    /// Nests the fields one level down: an inner {"path":"x"} becomes {"data":{"path":"x"}}.
    /// </summary>
    private static JSON Wrapped(JSON inner) => JSON.NewObject().Set("data", inner);

    /// <summary>
    /// A null list gives an empty JSON array, not a JSON null.
    /// </summary>
    private static JSON Strings(List<string>? items)
    {
        var a = JSON.NewArray();
        if (items != null)
            foreach (var s in items)
                a.Add(s);
        return a;
    }

    // The readings of a synchronous value.
    internal static string TextForm(object? v) =>
        v switch
        {
            null => "",
            string s => s,
            bool b => b ? "true" : "false",
            JSON j => j.TextForm(),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };

    /// <summary>
    /// A strict cast: a non-null answer that is not a string throws InvalidCastException. For a
    /// boxed 5, TextForm gives "5" while this throws.
    /// </summary>
    internal static string Text(object? v) => v == null ? "" : (string)v;

    /// <summary>
    /// Null reads as false; anything other than a boxed bool throws.
    /// </summary>
    internal static bool Flag(object? v) => v != null && (bool)v;

    /// <summary>
    /// Unboxing needs an exact int, so a boxed long throws even when its value would fit. The
    /// caller picks the value that stands for a null answer.
    /// </summary>
    internal static int Integer(object? v, int absent) => v == null ? absent : (int)v;

    /// <summary>
    /// Converts instead of casting, so an int, a long or a numeric string such as "1.5" works
    /// whatever the device's culture.
    /// </summary>
    internal static double Number(object? v) =>
        v == null ? 0 : Convert.ToDouble(v, CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts -32768 to 32767 and throws OverflowException beyond it, for example on 40000.
    /// Fractions round to the nearest whole number, halves to the even one, so 2.5 gives 2.
    /// </summary>
    internal static int Short(object? v) =>
        v == null ? 0 : Convert.ToInt16(v, CultureInfo.InvariantCulture);

    /// <summary>
    /// Null gives a new T with its default field values, so callers never get null from that case.
    /// Any other answer must be a JSON object, which is written out as text and parsed into T. The
    /// annotation keeps T's public fields and parameterless constructor when the program is
    /// trimmed.
    /// </summary>
    internal static T Record<
        [DynamicallyAccessedMembers(
            DynamicallyAccessedMemberTypes.PublicFields
                | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        )]
            T
    >(object? v)
        where T : class, new() => v == null ? new T() : SdkUtil.ToObject<T>(((JSON)v).ToString());

    public void SdkInit(Action<CallbackResult>? callback)
    {
        var h = Handler();
        h.initCallback = callback;
        h.OnSuccess = h.OnInitCallBack;
        Ask(SDKMethodName.RequestSDKInit, null, h);
    }

    /// <summary>
    /// Read with TextForm, so an id that arrives as a number still comes back as text.
    /// </summary>
    public string SdkGetDeviceId() =>
        TextForm(Wyvlink.CallSync(SDKMethodName.RequestDeviceId, null));

    public string SdkGetChannel()
    {
        LogUtils.D("Sdk -- Morva -- SdkGetChannel");
        return Text(Wyvlink.CallSync(SDKMethodName.GetChannel, null));
    }

    public string SdkGetChannelOp()
    {
        LogUtils.D("Sdk -- Morva -- SdkGetChannelOp");
        return Text(Wyvlink.CallSync(SDKMethodName.GetChannelOp, null));
    }

    public string SdkGetSDKVersion()
    {
        LogUtils.D("Sdk -- Morva -- SdkGetSDKVersion");
        return Text(Wyvlink.CallSync(SDKMethodName.GetTSDKVersion, null));
    }

    public string SdkGetSdkOpenId() =>
        TextForm(Wyvlink.CallSync(SDKMethodName.RequestSdkOpenId, null));

    /// <summary>
    /// One request can be answered on two targets, permissions and privacy. Both listeners are set
    /// before the call goes out, each with its own handler around the same callback.
    /// </summary>
    public void SDKRequestPermission(
        List<string>? permissions,
        IRequestPermissionCallback? callback
    )
    {
        LogUtils.D("SDKRequestPermission");
        var param = Flat().Set("permissions", Strings(permissions));
        ListenPermissionResult(callback);
        ListenPrivacyResult(callback);
        Wyvlink.Call(SDKMethodName.RequestPermission, param);
    }

    public void SDKRequestAppTracking()
    {
        LogUtils.D("SDKRequestAppTracking");
        Wyvlink.Call(SDKMethodName.TsdkRequestTrackingAuthorization);
    }

    /// <summary>
    /// Only registers the listener and asks for nothing, so it can also be used apart from
    /// SDKRequestPermission.
    /// </summary>
    public void ListenPermissionResult(IRequestPermissionCallback? callback)
    {
        var h = Handler();
        h.permissionRequestCallback = callback;
        h.OnSuccess = h.OnPermissionCallBack;
        Wyvlink.Listen(SDKResultName.PermissionsResult, h);
    }

    public void ListenPrivacyResult(IRequestPermissionCallback? callback)
    {
        var h = Handler();
        h.permissionRequestCallback = callback;
        h.OnSuccess = h.OnPrivacyCallBack;
        Wyvlink.Listen(SDKResultName.PrivacyResult, h);
    }

    public string SdkGetInstallId() =>
        TextForm(Wyvlink.CallSync(SDKMethodName.RequestInstallId, null));

    public void SdkSetDebugMode(bool debug) =>
        Wyvlink.Call(SDKMethodName.RequestSetDebugMode, Flat().Set("debug", debug));

    public void SdkOnExit(Action<OnExitResult>? callback)
    {
        LogUtils.D("Sdk -- Morva -- onExit");
        var h = Handler();
        h.onExitCallBack = callback;
        h.OnSuccess = h.OnExitCallBack;
        Ask(SDKMethodName.RequestOnExit, null, h);
    }

    /// <summary>
    /// An answer of null counts as not available.
    /// </summary>
    public bool SDKIsAvailable(string? apiName)
    {
        LogUtils.D("Sdk -- Morva --IsAvaliable");
        return Flag(
            Wyvlink.CallSync(SDKMethodName.RequestiIsAvailable, Flat().Set("apiName", apiName))
        );
    }

    public void SDKSetGameInfo(JSON? gameInfo)
    {
        LogUtils.D("Sdk -- Morva --SDKSetGameInfo");
        // The key is sent even without game info, holding JSON null.
        Wyvlink.Call(SDKMethodName.SetGameInfo, Flat().Set("gameInfo", gameInfo ?? JSON.NewNull()));
    }

    public void SdkChangeLanguage(string? language) =>
        Wyvlink.Call(SDKMethodName.RequestSetLanguage, Flat().Set("language", language));

    /// <summary>
    /// Separate from SdkSetDebugMode: it calls another target and names its field "enable" instead
    /// of "debug".
    /// </summary>
    public void SdksetDebug(bool enable) =>
        Wyvlink.Call(SDKMethodName.SetDebug, Flat().Set("enable", enable));

    public void SdksetKQEEnable(bool enable, string? kqeHeader) =>
        Wyvlink.Call(
            SDKMethodName.SetKQEEnable,
            Flat().Set("enable", enable).Set("kqeHeader", kqeHeader)
        );

    public void SdksetSandboxEnable(bool enable) =>
        Wyvlink.Call(SDKMethodName.SetSandboxEnable, Flat().Set("enable", enable));

    public bool SdkIsDebugEnable() => Flag(Wyvlink.CallSync(SDKMethodName.SdkIsDebugEnable, null));

    public bool SdkIsKQEEnable() => Flag(Wyvlink.CallSync(SDKMethodName.SdkIsKQEEnable, null));

    public bool SdkIsSandboxEnable() =>
        Flag(Wyvlink.CallSync(SDKMethodName.SdkIsSandboxEnable, null));

    public void SdkDeviceIsEmulator(Action<EmulatorResult>? callback)
    {
        var h = Handler();
        h.isEmulatorCallBack = callback;
        h.OnSuccess = h.OnIsEmulatorCallBack;
        Ask(SDKMethodName.RequestIsEmulator, null, h);
    }

    public void SdkDeviceIsVerifedV2(Action<VerifiedResult>? callback)
    {
        var h = Handler();
        h.isVerifiedCallBack = callback;
        h.OnSuccess = h.OnIsVerifiedCallBack;
        Ask("requestIsVerifiedV2", null, h);
    }
}
