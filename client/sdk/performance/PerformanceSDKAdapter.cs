using VxEngine;
using WyvlinkLib;

namespace PerformanceSDK;

/// <summary>
/// The calls into the phone's performance plug-in. The plug-in's manager object is made on first need and kept
/// for the process; the system utility is made anew on every read.
/// </summary>
public static class PerformanceSDKAdapter
{
    public const string ManagerClass = "com.vx.performancesdk.PerformanceSDKManager";
    public const string SystemUtilClass = "com.vx.performancesdk.SystemUtil";

    private static INativeObject? s_Manager;

    private static INativeObject Manager => s_Manager ??= NativeObjects.Make(ManagerClass);

    /// <summary>Forgets the plug-in's manager object (a fresh start of the client in one process).</summary>
    internal static void Forget() => s_Manager = null;

    /// <summary>The phone's description, or none when the utility failed or answered nothing readable.</summary>
    public static AndroidSystemInfos? GetAndroidSystemInfos()
    {
        // Making the utility is not guarded: a phone without the plug-in fails the caller.
        var util = NativeObjects.Make(SystemUtilClass);
        try
        {
            return util.Call("GetSystemInfos") is string { Length: > 0 } json
                ? JsonMapper.ToObject<AndroidSystemInfos>(json)
                : null;
        }
#pragma warning disable CA1031 // a failing utility means no record, logged
        catch (Exception e)
#pragma warning restore CA1031
        {
            PerformanceSDKLogger.LogError(e.Message, PerformanceSDKLogType.Error);
            return null;
        }
    }

    public static void VivoInit()
    {
        EngineLog.Info("Call method Vivo Init");
        Manager.Call("VivoInit");
    }

    public static int GetMainThread() => Manager.Call("GetMainThread") is int id ? id : 0;

    public static void VivoUpdateMessageInfo(string json)
    {
        PerformanceSDKLogger.Log(json, PerformanceSDKLogType.Normal);
        if (string.IsNullOrEmpty(json))
            return;
        Manager.Call("VivoUpdateGameInfo", json);
    }

    public static void HuaweiInit() => Manager.Call("HuaweiInit");

    public static bool HuaweiRegister(string packageName)
    {
        PerformanceSDKLogger.Log(packageName, PerformanceSDKLogType.Normal);
        return Manager.Call("HuaweiRegister", packageName) is true;
    }

    public static void HuaweiUpdateMessageInfo(string json)
    {
        PerformanceSDKLogger.Log(json, PerformanceSDKLogType.Normal);
        if (string.IsNullOrEmpty(json))
            return;
        Manager.Call("HuaweiUpdateGameInfo", json);
    }

    public static bool MIIsSupportedGame() => Manager.Call("MIIsSupportedGame") is true;
}

/// <summary>The behaviour on "PerformanceSDKAdapterCallBack" to which the plug-in sends its readings.</summary>
public sealed class PerformanceSDKAdapterCallBack : Behaviour, INativeMessageReceiver
{
    public void NativeFunctionCall(string? json) =>
        VxPerformanceSDKManager.Current?.OnNativeCall(json);

    void INativeMessageReceiver.OnNativeMessage(string method, string text)
    {
        if (method == nameof(NativeFunctionCall))
            NativeFunctionCall(text);
        else
            EngineLog.Warning(
                "PerformanceSDKAdapterCallBack: no method " + EngineLog.Printable(method)
            );
    }
}
