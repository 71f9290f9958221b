using TSDK;
using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Scripting;
using WyvlinkLib;
using WyvlinkSdk;
using ZtSDK;
using Result = TSDK.Result;

namespace ViDizurevoz.Sdk;

/// <summary>
/// The game's entry to the SDK: the start-up call at launch, which finishes the other SDK managers' start-up on
/// the answer, and the switches, device functions and gift codes that scripts use.
/// </summary>
[ScriptBound]
public sealed class SDKManager : BaseManager<SDKManager>, ZtExeptionInterface
{
    private MainSDK? m_SDK;
    public bool Initialized;
    private Action<bool, int>? m_InitCallback;

    // The deep-link handler is subscribed once: a retried start-up must not deliver each link twice.
    private bool m_AppsFlyerSubscribed;

    /// <summary>Starts the SDK; <paramref name="callback"/> gets (initialised, error code) on every answer.</summary>
    public void SDKInit(Action<bool, int>? callback)
    {
        if (m_SDK == null)
        {
            ZtSDKMgr.instance.exceptionCallback = this;
            m_SDK = ZtSDKMgr.instance.SDK;
        }
        m_InitCallback = callback;
        GameSDK.Instance.Initialize(OnSDKInit);
    }

    private void OnSDKInit(Result ret)
    {
        bool success = ret.IsSuccess;
        bool login = SDKLoginManager.Instance.Init();
        bool report = SDKReportManager.Instance.Init();
        Initialized = success && login && report;
        SDKIOSNativeInterfaceManager.ConfigShowErrorTip();
        CheckForceUpgrade();
        SdkAppsFlyInitialize();
        SDKVoiceManager.Instance.VoiceSDKInit();
        m_InitCallback?.Invoke(Initialized, ret.Error);
    }

    public void SetUserInfo(int userType, string roleId, string serverId)
    {
        if (m_SDK == null)
            return;
        Wyvlink.Call(
            "setUserInfo",
            JSON.NewObject()
                .Set("userType", userType)
                .Set("roleId", roleId)
                .Set("serverId", serverId)
        );
    }

    public void SetLanguage(string lan) => TSDK.App.Service?.SetLanguage(lan);

    public void EnableDebugMode(bool enable)
    {
        var app = TSDK.App.Service;
        if (app == null)
            return;
        app.EnableDebugMode = enable;
        app.EnableKQEMode = enable;
        app.EnableSandboxMode = enable;
    }

    public void CheckForceUpgrade() => SDKUpgradeManager.Instance.CheckForceUpgradeWithUI();

    public void SdkAddCustomInfos(Dictionary<string, string>? infos) =>
        SDKReportManager.Instance.InitCustomInfo(infos ?? []);

    public void SdkAddTags(Dictionary<string, string>? tags) =>
        SDKReportManager.Instance.InitTagList(tags ?? []);

    public double GetScreenBrightness() => m_SDK?.SdkScreenBrightness() ?? 0;

    public void SetScreenBrightness(float value) => m_SDK?.SdkSetScreenBrightness(value);

    public string GetDeviceId() => TSDK.App.Service?.DeviceID ?? "";

    public void EnableSdkLog(bool enable) => LogUtils.DEBUG = enable;

    public void SdkSetDebug(bool enable) => ZtSDKMgr.instance.SDK.SdksetDebug(enable);

    public void SdkSetKQEEnable(bool enable, string kqeHeader)
    {
        var app = TSDK.App.Service;
        if (app == null)
            return;
        app.KQEHeader = kqeHeader;
        app.EnableKQEMode = enable;
    }

    public void SdkSetSandboxEnable(bool enable)
    {
        if (TSDK.App.Service is { } app)
            app.EnableSandboxMode = enable;
    }

    /// <summary>Redeems a gift code; the function gets (success, error, message).</summary>
    public void SdkSetCDKeyInfo(string roleId, int serverId, string cdKey, LuaFunction? callback) =>
        CdKey.Service?.RedeemGift(
            roleId,
            serverId,
            cdKey,
            result =>
                ScriptCalls.Call(callback, result.IsSuccess, result.Error, result.Message ?? "")
        );

    public void SdkAppsFlyInitialize()
    {
        var service = AppsFlyer.Service;
        if (service == null)
            return;
        if (!m_AppsFlyerSubscribed)
        {
            service.AppsFlyerDataEvent += HandleAppsFlyerDeepLinkEvent;
            m_AppsFlyerSubscribed = true;
        }
        service.Initialize();
    }

    public void SdkDeviceIsEmulator(LuaFunction? callback) =>
        m_SDK?.SdkDeviceIsEmulator(r => ScriptCalls.Call(callback, r.code == 0, r.isEmulator));

    private void HandleAppsFlyerDeepLinkEvent(Dictionary<string, string> data)
    {
        foreach (var pair in data)
            _ = pair;
    }

    public void onZtExceptionCallback(ZtExeption e) =>
        SDKReportManager.Instance.SDKLogException("SDK", "SDKException", e.exception.ToString());

    /// <summary>Forgets the manager's state, as a new process would have it.</summary>
    internal static void Reset() => InstanceSlot = null;
}

/// <summary>The phone maker's native interface; it has nothing to configure on this platform.</summary>
public static class SDKIOSNativeInterfaceManager
{
    public static void ConfigShowErrorTip() { }
}
