using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

public sealed partial class MainSDK
{
    public void SdkHasOpenFriendChainPermission(
        ZtUserType type,
        Action<HasOpenFriendChainPermissionResultRet>? callback
    )
    {
        var h = Handler();
        h.hasOpenFriendChainPermissionCallback = callback;
        h.OnSuccess = h.OnHasOpenFriendChainPermissionCallback;
        Ask(SDKMethodName.HasOpenFriendChainPermission, Flat().Set("type", (int)type), h);
    }

    public void SdkFetchFriendChainInfo(
        ZtUserType type,
        bool needRoleInfo,
        Action<FriendChainSDKResultRet>? callback
    )
    {
        var h = Handler();
        h.fetchFriendChainCallBack = callback;
        h.OnSuccess = h.OnFriendChainInfoCallback;
        Ask(
            SDKMethodName.ShowFriendChain,
            Flat().Set("type", (int)type).Set("needRoleInfo", needRoleInfo),
            h
        );
    }

    public void SdkQueryIsCookieUsed(Action<QueryIsCookieUsedResult>? callback)
    {
        LogUtils.D("Sdk -- Morva -- SdkQueryIsCookieUsed");
        var h = Handler();
        h.queryIsCookieUsedCallback = callback;
        h.OnSuccess = h.OnQueryIsCookieUsedCallback;
        Ask(SDKMethodName.QueryCookieSwitchStatusInterface, null, h);
    }

    public void SdkModifyCookieUseStatus(bool status, Action<CallbackResult>? callback)
    {
        LogUtils.D("Sdk -- Morva -- SdkModifyCookieUseStatus");
        var h = Handler();
        h.modifyCookieUseStatusCallback = callback;
        h.OnSuccess = h.OnModifyCookieUseStatusCallback;
        Ask(SDKMethodName.ModifyCookieSwitchStatusInterface, Flat().Set("status", status), h);
    }

    /// <summary>Binds through the SDK's screen; the result comes later as an event.</summary>
    public int SdkBind(Action<BindLoginResultRet>? callback)
    {
        var h = Handler();
        h.bindLoginCallback = callback;
        h.OnSuccess = h.OnBindCallBack;
        Wyvlink.Listen("requestBindResult", h);
        return Integer(Wyvlink.CallSync(SDKMethodName.RequestBind, null), 0);
    }

    public void SdkAuthBindInterface(ZtUserType type, Action<LoginResultRet>? callback) =>
        ListenThenSend(
            SDKResultName.AuthBindInterfaceResult,
            SDKMethodName.AuthBindInterface,
            Flat().Set("type", (int)type),
            LoginHandler(callback, static h => h.OnAuthBindInterfaceCallBack)
        );

    public void SdkHandleMultipleBindError(
        ZtUserType type,
        bool force,
        Action<LoginResultRet>? callback
    ) =>
        Ask(
            SDKMethodName.HandleBindErrorInterface,
            Flat().Set("type", (int)type).Set("force", force),
            LoginHandler(callback, static h => h.OnHandleBindErrorInterfaceCallBack)
        );

    public void SdkUnbindInterface(ZtUserType type, Action<LoginResultRet>? callback) =>
        Ask(
            SDKMethodName.UnBindInterface,
            Flat().Set("type", (int)type),
            LoginHandler(callback, static h => h.OnUnBindInterfaceCallBack)
        );

    public void SdkCreateSuccessionCodeInterface(
        string? successionCode,
        Action<CreateSuccessionResult>? callback
    )
    {
        var h = Handler();
        h.createSuccessionCallback = callback;
        h.OnSuccess = h.OnCreateSuccessionCallback;
        Ask(
            SDKMethodName.CreateSuccessionCodeInterface,
            Flat().Set("successionCode", successionCode),
            h
        );
    }

    public void SdkSuccessionCodeLoginInterface(
        string? successionId,
        string? successionCode,
        Action<LoginResultRet>? callback
    ) =>
        ListenThenSend(
            "successionLoginInterfaceResult",
            SDKMethodName.SuccessionLoginInterface,
            Flat().Set("successionId", successionId).Set("successionCode", successionCode),
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkChangeSuccessionCodeInterface(
        string? successionCode,
        Action<ChangeSuccessionResult>? callback
    )
    {
        var h = Handler();
        h.changeSuccessionCallback = callback;
        h.OnSuccess = h.OnChangeSuccessionCallback;
        ListenThenSend(
            "changeSuccessionCodeInterfaceResult",
            SDKMethodName.ChangeSuccessionCodeInterface,
            Flat().Set("successionCode", successionCode),
            h
        );
    }

    public void SdkQuerySuccessionCodeInterface(Action<QuerySuccessionResult>? callback)
    {
        var h = Handler();
        h.querySuccessionCallback = callback;
        h.OnSuccess = h.OnQuerySuccessionCallback;
        Ask(SDKMethodName.QuerySuccessionCodeInterface, null, h);
    }

    public void SdkAuthConnectInterface(ZtUserType type, Action<LoginResultRet>? callback) =>
        ListenThenSend(
            SDKResultName.AuthConnectInterfaceResult,
            SDKMethodName.AuthConnectInterface,
            Flat().Set("type", (int)type),
            LoginHandler(callback, static h => h.OnAuthConnectInterfaceCallBack)
        );

    public void SdkSetupFacebookAutoEnabled(bool autoEnabled) =>
        Wyvlink.Call(
            SDKMethodName.SetupFacebookAutoEnabled,
            Flat().Set("autoEnabled", autoEnabled)
        );

    public bool SdkQueryAgeGateStatus() =>
        Flag(Wyvlink.CallSync(SDKMethodName.QueryAgeGateStatusInterface, null));

    public void SdkModifyAgeGateStatus(bool status) =>
        Wyvlink.Call(SDKMethodName.ModifyAgeGateStatusInterface, Flat().Set("status", status));

    public void SdkJudgeAgeGate(Action<JudgeAgeGateResult>? callback)
    {
        var h = Handler();
        h.judgeAgeGateCallback = callback;
        h.OnSuccess = h.OnJudgeAgeGateCallback;
        Ask(SDKMethodName.JudgeAgeGateInterface, null, h);
    }

    public void SdkAgeGateInterface(Action<AgeGateResult>? callback)
    {
        var h = Handler();
        h.ageGateCallback = callback;
        h.OnSuccess = h.OnAgeGateCallback;
        ListenThenSend("ageGateResult", SDKMethodName.AgeGateInterface, null, h);
    }

    public void SdkCreateAccountCode(string? accountPassword, Action<AccountCodeResult>? callback)
    {
        LogUtils.D("Sdk -- Morva -- SdkCreateAccountCode");
        var h = Handler();
        h.createAccountCodeCallback = callback;
        h.OnSuccess = h.OnCreateAccountCodeCallback;
        Ask(
            SDKMethodName.CreateAccountCodeInterface,
            Flat().Set("accountPassword", accountPassword),
            h
        );
    }

    public void SdkQueryAccountCode(Action<AccountCodeResult>? callback)
    {
        LogUtils.D("Sdk -- Morva -- SdkQueryAccountCode");
        var h = Handler();
        h.queryAccountCodeCallback = callback;
        h.OnSuccess = h.OnQueryAccountCodeCallback;
        Ask(SDKMethodName.QueryAccountCodeInterface, null, h);
    }

    public void SdkModifyAccountPassword(
        string? oldAccountPassword,
        string? newAccountPassword,
        Action<AccountCodeResult>? callback
    )
    {
        LogUtils.D("Sdk -- Morva -- SdkModifyAccountPassword");
        var h = Handler();
        h.modifyAccountCodeCallback = callback;
        h.OnSuccess = h.OnModifyAccountPasswordCallback;
        ListenThenSend(
            "modifyAccountPasswordInterfaceResult",
            SDKMethodName.ModifyAccountPasswordInterface,
            Flat()
                .Set("newAccountPassword", newAccountPassword)
                .Set("oldAccountPassword", oldAccountPassword ?? ""),
            h
        );
    }

    public void SdkLoginWithAccountCode(
        string? accountCode,
        string? accountPassword,
        Action<LoginResultRet>? callback
    )
    {
        LogUtils.D("Sdk -- Morva -- SdkLoginWithAccountCode");
        var h = Handler();
        h.loginWithAccountCodeCallback = callback;
        h.OnSuccess = h.OnLoginWithAccountCodeCallback;
        ListenThenSend(
            "accountCodeLoginInterfaceResult",
            SDKMethodName.AccountCodeLoginInterface,
            Flat().Set("accountCode", accountCode).Set("accountPassword", accountPassword),
            h
        );
    }
}
