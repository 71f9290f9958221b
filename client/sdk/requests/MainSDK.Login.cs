using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

public sealed partial class MainSDK
{
    private static ZtWLCallbackHandler LoginHandler(
        Action<LoginResultRet>? callback,
        Func<ZtWLCallbackHandler, OnSuccessDelegate> method
    )
    {
        var h = Handler();
        h.loginCallback = callback;
        h.OnSuccess = method(h);
        return h;
    }

    public void SdkLogin(Action<LoginResultRet>? callback) =>
        ListenThenSend(
            SDKResultName.LoginResult,
            SDKMethodName.RequestLogin,
            null,
            LoginHandler(callback, static h => h.OnLoginCallBack)
        );

    public void SdkAuthLoginInterface(ZtUserType type, Action<LoginResultRet>? callback) =>
        ListenThenSend(
            SDKResultName.AuthLoginInterfaceResult,
            SDKMethodName.AuthLoginInterface,
            Flat().Set("type", (int)type),
            LoginHandler(callback, static h => h.OnAuthLoginInterfaceCallBack)
        );

    public void SdkLogoutAccount(Action<CallbackResult>? callback)
    {
        LogUtils.D("Sdk -- Morva -- Logout");
        var h = Handler();
        h.logoutCallback = callback;
        h.OnSuccess = h.OnLogoutCallBack;
        Ask(SDKMethodName.RequestLogout, null, h);
    }

    public bool SdkGetLoginState() => Flag(Wyvlink.CallSync(SDKMethodName.RequestLoginState, null));

    public void SdkResetGuest(Action<ResetGuestResult>? callback)
    {
        var h = Handler();
        h.resetGuestCallback = callback;
        h.OnSuccess = h.OnResetGuestCallback;
        Ask(SDKMethodName.RequestReleaseGuest, null, h);
    }

    public bool SdkIsProtocolVersionUpdated() =>
        Flag(Wyvlink.CallSync(SDKMethodName.CheckProtocolVersion, null));

    public void SDKAutoLoginPoorNetworkInterface(Action<LoginWithPoorNetworkResultRet>? callback)
    {
        var h = Handler();
        h.loginWithPoorNetworkCallback = callback;
        h.OnSuccess = h.OnLoginWithpoorNetworkInterfaceCallBack;
        Ask(SDKMethodName.AutoLoginWithPoorNetworkInterface, null, h);
    }

    /// <summary>The current login result; a record with every field at its default when nothing came back.</summary>
    public LoginResultFullRet SdkGetLoginResult() =>
        Record<LoginResultFullRet>(Wyvlink.CallSync(SDKMethodName.GetLoginResultSync, new JSON()));

    public bool SdkIsFirstLogin() => Flag(Wyvlink.CallSync(SDKMethodName.IsFirstLogin, null));

    public void SdkGuestLoginInterface(Action<LoginResultRet>? callback) =>
        Ask(
            SDKMethodName.GuestLoginInterface,
            null,
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkAutoLoginInterface(Action<LoginResultRet>? callback) =>
        Ask(
            SDKMethodName.AutoLoginInterface,
            null,
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkLastLoginInterface(Action<LoginResultRet>? callback) =>
        Ask(
            SDKMethodName.LastLoginInterface,
            null,
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkSwitchLoginWithUI(Action<LoginResultRet>? callback) =>
        ListenThenSend(
            SDKResultName.LoginResult,
            SDKMethodName.RequestSwitchLogin,
            null,
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkSwitchLoginInterface(string? userId, Action<LoginResultRet>? callback) =>
        Ask(
            SDKMethodName.SwitchLoginInterface,
            Flat().Set("userId", userId),
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public bool SdkDeleteUser(string? userId) =>
        Flag(Wyvlink.CallSync(SDKMethodName.DeleteUserInterface, Flat().Set("userId", userId)));

    public void SdkHistoryUsers(Action<HistoryUserResult>? callback)
    {
        var h = Handler();
        h.historyUserCallback = callback;
        h.OnSuccess = h.OnHistoryUserInterfaceCallback;
        Ask(SDKMethodName.HistoryUsersInterface, null, h);
    }

    public bool SdkCanAutoLogin() =>
        Flag(Wyvlink.CallSync(SDKMethodName.CanAutoLoginInterface, null));

    public void SdkMultiGuestLoginInterface(Action<LoginResultRet>? callback) =>
        Ask(
            SDKMethodName.MultiGuestLoginInterface,
            null,
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkQuerySdkOpenId(string? userId, Action<QuerySdkOpenIdResult>? callback)
    {
        var h = Handler();
        h.querySdkOpenIdCallback = callback;
        h.OnSuccess = h.OnQuerySdkOpenIdCallback;
        Ask(SDKMethodName.QuerySdkOpenId, Flat().Set("userId", userId), h);
    }
}
