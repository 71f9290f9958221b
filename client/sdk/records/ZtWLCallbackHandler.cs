using System.Diagnostics.CodeAnalysis;
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public interface IUserCenter
{
    void logoutCallback(CallbackResult result);
    void realNameCallback(RealNameAuthRet result);
    void bindCallback(BindIndependentResult result);
}

public interface IChannelExtraCallbackCenter
{
    void logoutChannelCallback(CallbackResult result);
    void switchAccountChannelCallback(LoginResultRet result);
    void onExitChannelCallback(ExitResult result);
}

public interface IRequestPermissionCallback
{
    void OnPermissionResult(PermissionRequestResult result);
    void onPrivacyResult(PrivacyResult result);
}

/// <summary>The codes the game side itself puts into an answer's code.</summary>
public static class AnswerCodes
{
    public const int TimeOut = -321;
    public const string TimeOutMessage = "request time out";

    /// <summary>An answer whose data could not be read into its record: never a success.</summary>
    public const int Unreadable = -322;
    public const string UnreadableMessage = "answer unreadable";

    /// <summary>The JSON object of the time-out, passed through the success path like an answer.</summary>
    public static JSON TimeOutAnswer() =>
        JSON.NewObject().Set("code", TimeOut).Set("message", TimeOutMessage);

    /// <summary>
    /// The object that a failure answer reaches the caller as. The bridge's "no such API" (100) would read as a
    /// service's own code 100 (a gift code used, for one), so it arrives as the switched-off method it amounts to,
    /// with the native code kept in the detail.
    /// </summary>
    public static JSON FailureAnswer(int code, string failMsg)
    {
        var detail = JSON.NewObject().Set("errorCode", code).Set("errorMsg", failMsg);
        return JSON.NewObject()
            .Set(
                "code",
                code == BridgeCore.ERROR_UNSUPPORT ? Wyvlink.ERROR_CODE_DISASTER_RECOVERY : code
            )
            .Set("message", failMsg)
            .Set("detailErrorInfo", detail);
    }

    /// <summary>Reads an answer; an unreadable one (already reported to the exception hook) gets a failure code.</summary>
    public static T Read<
        [DynamicallyAccessedMembers(
            DynamicallyAccessedMemberTypes.PublicFields
                | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        )]
            T
    >(JSON? data)
        where T : CallbackResult, new()
    {
        var record = SdkUtil.ToObject<T>(data, out bool failed);
        if (failed)
        {
            record.code = Unreadable;
            record.message = UnreadableMessage;
        }
        return record;
    }
}

/// <summary>
/// The main answer handler: one per request or subscription. Each answer method reads one kind of answer into
/// its record and hands it to the caller's callback through the guarded path.
/// </summary>
public partial class ZtWLCallbackHandler : BridgeCallBack
{
    internal Action<CallbackResult>? initCallback,
        triggerInitCallback,
        logoutCallback,
        webViewExitCallback,
        showWebViewCallback,
        cdKeyCallBack,
        uploadFileCallBack,
        modifyCookieUseStatusCallback;
    internal Action<LoginResultRet>? loginCallback,
        loginWithAccountCodeCallback;
    internal Action<ResetGuestResult>? resetGuestCallback;
    internal Action<BindLoginResultRet>? bindLoginCallback;
    internal Action<LoginWithPoorNetworkResultRet>? loginWithPoorNetworkCallback;
    internal Action<BindIndependentResult>? bindPhoneCallback,
        bindAuthCallback;
    internal Action<RealNameAuthRet>? realNameCallback;
    internal Action<RealNameResultRet>? checkRealNameCallback;
    internal Action<BulletinRet>? bulletinCallBack;
    internal Action<OnWebViewCustomParamResult>? customParamWebviewCallback;
    internal Action<EmulatorResult>? isEmulatorCallBack;
    internal Action<VerifiedResult>? isVerifiedCallBack;
    internal Action<HasOpenFriendChainPermissionResultRet>? hasOpenFriendChainPermissionCallback;
    internal Action<FriendChainSDKResultRet>? fetchFriendChainCallBack;
    internal Action<OnExitResult>? onExitCallBack;
    internal Action<PayRequestProductResult>? requestProductCallBack;
    internal Action<PayBuyProductResult>? buyProductCallBack,
        extraPayCallback,
        receiveRewardsCallback;
    internal Action<LocationResult>? LocationCallBack;
    internal Action<ZonesListResult>? zoneListCallBack;
    internal Action<RolesListResult>? roleListCallBack;
    internal Action<ServersAndRolesResult>? serverAndRoleCallBack;
    internal Action<PingServersResult>? pingCallBack;
    internal Action<ZtShowPrivacyResult>? showPrivacyCallBack;
    internal Action<BatteryInfoCallbackResult>? batteryCallbackResult;
    internal Action<HeadsetInfoCallbackResult>? headsetCallbackResult;
    internal Action<HistoryUserResult>? historyUserCallback;
    internal Action<QueryProductResult>? queryProductCallback;
    internal Action<PayLimitResult>? setPayLimitCallback,
        fetchPayLimitCallback;
    internal Action<CreateSuccessionResult>? createSuccessionCallback;
    internal Action<QuerySuccessionResult>? querySuccessionCallback;
    internal Action<ChangeSuccessionResult>? changeSuccessionCallback;
    internal Action<QuerySdkOpenIdResult>? querySdkOpenIdCallback;
    internal Action<JudgeAgeGateResult>? judgeAgeGateCallback;
    internal Action<AgeGateResult>? ageGateCallback;
    internal Action<QueryIsCookieUsedResult>? queryIsCookieUsedCallback;
    internal Action<AccountCodeResult>? createAccountCodeCallback,
        queryAccountCodeCallback,
        modifyAccountCodeCallback;

    internal IUserCenter? userCenter;
    internal IChannelExtraCallbackCenter? channelExtraCallbackCenter;
    internal IRequestPermissionCallback? permissionRequestCallback;

    private static Action<CallbackResult>? s_NoShowCallback;

    public ZtWLCallbackHandler()
    {
        OnFailed = OnFailCallBack;
        OnTimeout = OnTimeoutCallBack;
    }

    /// <summary>
    /// A failure answer is logged as it always was, then reaches the caller as a record with its code and text,
    /// so that no request (the SDK's initialisation above all) waits for an ending that never comes.
    /// </summary>
    public void OnFailCallBack(int code, string failMsg)
    {
        LogUtils.E("接口访问失败 " + code + " " + failMsg);
        OnSuccess?.Invoke(AnswerCodes.FailureAnswer(code, failMsg));
    }

    public void OnTimeoutCallBack() => OnSuccess?.Invoke(AnswerCodes.TimeOutAnswer());

    private static void Debug(string text, JSON? data, bool withData)
    {
        if (withData)
            LogUtils.D(() => text + LogUtils.Masked(data));
        else
            LogUtils.D(text);
    }

    private static void Answer<
        [DynamicallyAccessedMembers(
            DynamicallyAccessedMemberTypes.PublicFields
                | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        )]
            T
    >(string? debug, bool withData, JSON? data, Action<T>? slot)
        where T : CallbackResult, new()
    {
        if (debug != null)
            Debug(debug, data, withData);
        SdkUtil.InvokeAction(slot, AnswerCodes.Read<T>(data));
    }

    public void OnInitCallBack(JSON? data)
    {
        Debug("OnInitCallBack: ", data, true);
        var record = AnswerCodes.Read<CallbackResult>(data);
        if (record.code == 0)
        {
            SdkUtil.SdkMonitorEvent("tsdk_morva_sdk_init", null);
            SdkUtil.SdkTrackSDKEvent(
                "tsdk_version_upload",
                JSON.NewObject()
                    .Set("platform", "morva")
                    .Set("component_name", "morva")
                    .Set("component_version", MainSDK.Version)
                    .Set("game_version", SdkAppInfo.AppVersion)
            );
        }
        SdkUtil.InvokeAction(initCallback, record);
    }

    public void OnTriggerBridgeInitCallBack(JSON? data) =>
        Answer("OnTriggerBridgeInitCallBack: ", true, data, triggerInitCallback);

    public void OnPermissionCallBack(JSON? data)
    {
        Debug("OnPermissionCallBack: ", data, true);
        var record = AnswerCodes.Read<PermissionRequestResult>(data);
        if (permissionRequestCallback is { } hook)
            SdkUtil.InvokeAction(hook.OnPermissionResult, record);
    }

    public void OnPrivacyCallBack(JSON? data)
    {
        Debug("OnPrivacyCallBack: ", data, true);
        var record = AnswerCodes.Read<PrivacyResult>(data);
        if (permissionRequestCallback is { } hook)
            SdkUtil.InvokeAction(hook.onPrivacyResult, record);
    }

    public void OnLoginCallBack(JSON? data) =>
        Answer("OnLoginCallBack:", true, data, loginCallback);

    // The three auth answers stop listening before they call back: a retry made inside the callback registers a
    // new listener on the same target, which stopping afterwards would remove.
    public void OnAuthLoginInterfaceCallBack(JSON? data)
    {
        Wyvlink.UnListen(SDKResultName.AuthLoginInterfaceResult);
        OnLoginInterfaceCallBack(data);
    }

    public void OnLogoutCallBack(JSON? data)
    {
        Debug("OnLogoutCallBack:", data, true);
        var record = AnswerCodes.Read<CallbackResult>(data);
        SdkUtil.InvokeAction(logoutCallback, record);
        if (userCenter is { } hook)
            SdkUtil.InvokeAction(hook.logoutCallback, record);
        Wyvlink.UnListen("requestLogoutResult");
    }

    public void OnResetGuestCallback(JSON? data) =>
        Answer("OnResetGuestCallback:", true, data, resetGuestCallback);

    public void OnRealNameAuthCallBack(JSON? data)
    {
        Debug("OnRealNameAuthCallBack:", data, true);
        var record = AnswerCodes.Read<RealNameAuthRet>(data);
        if (userCenter is { } hook)
            SdkUtil.InvokeAction(hook.realNameCallback, record);
        SdkUtil.InvokeAction(realNameCallback, record);
    }

    public void OnCheckRealNameResultCallBack(JSON? data)
    {
        Answer("OnCheckRealNameResultCallBack:", true, data, checkRealNameCallback);
        Wyvlink.UnListen("requestCheckRealNameResult");
    }

    public void OnChannelLogoutCallBack(JSON? data)
    {
        Debug("OnChannelLogoutCallBack:", data, true);
        var record = AnswerCodes.Read<CallbackResult>(data);
        if (channelExtraCallbackCenter is { } hook)
            SdkUtil.InvokeAction(hook.logoutChannelCallback, record);
    }

    public void OnChannelSwicthAccountCallBack(JSON? data)
    {
        Debug("OnChannelSwitchAccountCallBack:", data, true);
        var record = AnswerCodes.Read<LoginResultRet>(data);
        if (channelExtraCallbackCenter is { } hook)
            SdkUtil.InvokeAction(hook.switchAccountChannelCallback, record);
    }

    public void OnChannelExitCallBack(JSON? data)
    {
        Debug("OnChannelExitCallBack:", data, true);
        var record = AnswerCodes.Read<ExitResult>(data);
        if (channelExtraCallbackCenter is { } hook)
            SdkUtil.InvokeAction(hook.onExitChannelCallback, record);
    }

    public void OnChannelGeneralCallback(JSON? data) { }

    public void OnExitCallBack(JSON? data) =>
        Answer("OnExitCallBack --- ", false, data, onExitCallBack);

    public void OnBindInUserCenterCallBack(JSON? data)
    {
        Debug("OnBindInUserCenterCallBack:", data, true);
        var record = AnswerCodes.Read<BindIndependentResult>(data);
        if (userCenter is { } hook)
            SdkUtil.InvokeAction(hook.bindCallback, record);
    }

    public void OnRequestBulletinCallBack(JSON? data)
    {
        LogUtils.D(() =>
            "OnRequestBulletinCallBack --- " + (data == null ? "null" : data.Kind.ToString())
        );
        Answer(null, false, data, bulletinCallBack);
    }

    public void OnRequestProductCallBack(JSON? data) =>
        Answer("OnRequestProductCallBack --- ", false, data, requestProductCallBack);

    public void OnBuyProductCallBack(JSON? data) =>
        Answer("OnBuyProductCallBack --- ", false, data, buyProductCallBack);

    public void OnLocationCallBack(JSON? data)
    {
        LogUtils.D("OnLocationCallBack --- ");
        var model = SdkUtil.ToObject<ZtLocationModel>(data, out bool failed);
        if (failed)
        {
            model.code = AnswerCodes.Unreadable;
            model.message = AnswerCodes.UnreadableMessage;
        }
        SdkUtil.InvokeAction(LocationCallBack, new LocationResult(model));
    }

    public void OnGetZoneListCallBack(JSON? data) =>
        Answer("OnGetZoneListCallBack", false, data, zoneListCallBack);

    public void OnGetRoleListCallBack(JSON? data) =>
        Answer("OnGetRoleListCallBack", false, data, roleListCallBack);

    public void OnServersAndRolesListCallBack(JSON? data) =>
        Answer("OnServersAndRolesListCallBack", false, data, serverAndRoleCallBack);

    public void OnPingSeversListCallBack(JSON? data) =>
        Answer("OnPingSeversListCallBack", false, data, pingCallBack);

    public void OnCDKInfoCallBack(JSON? data) => Answer(null, false, data, cdKeyCallBack);

    public void OnUploadFileCallBack(JSON? data) => Answer(null, false, data, uploadFileCallBack);

    public void OnShowPrivacyCallBack(JSON? data) => Answer(null, false, data, showPrivacyCallBack);

    public void OnWebViewExitCallback(JSON? data) => Answer(null, false, data, webViewExitCallback);

    public void OnWebViewCallback(JSON? data)
    {
        showWebViewCallback ??= s_NoShowCallback ??= static _ => { };
        Answer(null, false, data, showWebViewCallback);
    }

    public void onCustomParamWebviewCallback(JSON? data) =>
        Answer(null, false, data, customParamWebviewCallback);

    public void OnLoginInterfaceCallBack(JSON? data) =>
        Answer("OnLoginCallBack:", true, data, loginCallback);

    public void OnBindInterfaceCallBack(JSON? data) =>
        Answer("OnLoginCallBack:", true, data, bindLoginCallback);

    public void OnLoginWithpoorNetworkInterfaceCallBack(JSON? data) =>
        Answer("OnLoginpoorNetworkCallBack:", true, data, loginWithPoorNetworkCallback);

    public void OnIndependentBindPhoneCallBack(JSON? data) =>
        Answer("OnIndependentBindPhoneCallBack:", true, data, bindPhoneCallback);

    public void OnIndependentAccountManagementCallBack(JSON? data) =>
        Answer("OnIndependentAccountManagementCallBack:", true, data, bindAuthCallback);

    public void OnHasOpenFriendChainPermissionCallback(JSON? data) =>
        Answer(
            "OnHasOpenFriendChainPermissionCallback:",
            true,
            data,
            hasOpenFriendChainPermissionCallback
        );

    public void OnFriendChainInfoCallback(JSON? data) =>
        Answer("OnFriendChainInfoCallback:", true, data, fetchFriendChainCallBack);

    public void OnProtocolAddressCallBack(JSON? data) { }

    public void OnBindCallBack(JSON? data) => OnBindInterfaceCallBack(data);

    public void OnAuthBindInterfaceCallBack(JSON? data)
    {
        Wyvlink.UnListen(SDKResultName.AuthBindInterfaceResult);
        OnLoginInterfaceCallBack(data);
    }

    public void OnHandleBindErrorInterfaceCallBack(JSON? data) => OnLoginInterfaceCallBack(data);

    public void OnUnBindInterfaceCallBack(JSON? data) => OnLoginInterfaceCallBack(data);

    public void OnAuthConnectInterfaceCallBack(JSON? data)
    {
        Wyvlink.UnListen(SDKResultName.AuthConnectInterfaceResult);
        OnLoginInterfaceCallBack(data);
    }

    public void OnCreateSuccessionCallback(JSON? data) =>
        Answer(null, false, data, createSuccessionCallback);

    public void OnQuerySuccessionCallback(JSON? data) =>
        Answer(null, false, data, querySuccessionCallback);

    public void OnChangeSuccessionCallback(JSON? data) =>
        Answer(null, false, data, changeSuccessionCallback);

    public void OnHistoryUserInterfaceCallback(JSON? data) =>
        Answer(null, false, data, historyUserCallback);

    public void OnQueryProductCallback(JSON? data) =>
        Answer(null, false, data, queryProductCallback);

    public void OnExtraPayCallback(JSON? data) => Answer(null, false, data, extraPayCallback);

    public void OnSetPayLimitCallback(JSON? data) => Answer(null, false, data, setPayLimitCallback);

    public void OnFetchPayLimitCallback(JSON? data) =>
        Answer(null, false, data, fetchPayLimitCallback);

    public void OnReceiveRewardsCallback(JSON? data) =>
        Answer(null, false, data, receiveRewardsCallback);

    public void OnQuerySdkOpenIdCallback(JSON? data) =>
        Answer(null, false, data, querySdkOpenIdCallback);

    public void OnJudgeAgeGateCallback(JSON? data) =>
        Answer("judgeAgeGateCallback:", true, data, judgeAgeGateCallback);

    public void OnAgeGateCallback(JSON? data) => Answer(null, false, data, ageGateCallback);

    public void OnQueryIsCookieUsedCallback(JSON? data) =>
        Answer(null, false, data, queryIsCookieUsedCallback);

    public void OnModifyCookieUseStatusCallback(JSON? data) =>
        Answer(null, false, data, modifyCookieUseStatusCallback);

    public void OnCreateAccountCodeCallback(JSON? data) =>
        Answer("OnCreateAccountCodeCallback --- ", false, data, createAccountCodeCallback);

    public void OnQueryAccountCodeCallback(JSON? data) =>
        Answer("OnQueryAccountCodeCallback --- ", false, data, queryAccountCodeCallback);

    public void OnModifyAccountPasswordCallback(JSON? data) =>
        Answer("OnModifyAccountPasswordCallback --- ", false, data, modifyAccountCodeCallback);

    public void OnLoginWithAccountCodeCallback(JSON? data) =>
        Answer("OnLoginWithAccountCodeCallback --- ", false, data, loginWithAccountCodeCallback);

    public void OnBatteryInfoCallBack(JSON? data) =>
        Answer("OnBatteryInfoCallBack:", true, data, batteryCallbackResult);

    public void OnHeadsetInfoCallBack(JSON? data) =>
        Answer("OnHeadsetInfoCallBack:", true, data, headsetCallbackResult);

    public void OnIsEmulatorCallBack(JSON? data) => Answer(null, false, data, isEmulatorCallBack);

    public void OnIsVerifiedCallBack(JSON? data) => Answer(null, false, data, isVerifiedCallBack);
}
