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
            "requestLogin",
            null,
            LoginHandler(callback, static h => h.OnLoginCallBack)
        );

    public void SdkAuthLoginInterface(ZtUserType type, Action<LoginResultRet>? callback) =>
        ListenThenSend(
            SDKResultName.AuthLoginInterfaceResult,
            "authLoginInterface",
            Flat().Set("type", (int)type),
            LoginHandler(callback, static h => h.OnAuthLoginInterfaceCallBack)
        );

    public void SdkLogoutAccount(Action<CallbackResult>? callback)
    {
        LogUtils.D("Sdk -- Morva -- Logout");
        var h = Handler();
        h.logoutCallback = callback;
        h.OnSuccess = h.OnLogoutCallBack;
        Ask("requestLogout", null, h);
    }

    public bool SdkGetLoginState() => Flag(Wyvlink.CallSync("requestLoginState", null));

    public void SdkResetGuest(Action<ResetGuestResult>? callback)
    {
        var h = Handler();
        h.resetGuestCallback = callback;
        h.OnSuccess = h.OnResetGuestCallback;
        Ask("requestReleaseGuest", null, h);
    }

    public bool SdkIsProtocolVersionUpdated() =>
        Flag(Wyvlink.CallSync("checkProtocolVersion", null));

    public void SDKAutoLoginPoorNetworkInterface(Action<LoginWithPoorNetworkResultRet>? callback)
    {
        var h = Handler();
        h.loginWithPoorNetworkCallback = callback;
        h.OnSuccess = h.OnLoginWithpoorNetworkInterfaceCallBack;
        Ask("autoLoginWithPoorNetworkInterface", null, h);
    }

    /// <summary>The current login result; a record with every field at its default when nothing came back.</summary>
    public LoginResultFullRet SdkGetLoginResult() =>
        Record<LoginResultFullRet>(Wyvlink.CallSync("getLoginResultSync", new JSON()));

    public bool SdkIsFirstLogin() => Flag(Wyvlink.CallSync("isFirstLogin", null));

    public void SdkGuestLoginInterface(Action<LoginResultRet>? callback) =>
        Ask(
            "guestLoginInterface",
            null,
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkAutoLoginInterface(Action<LoginResultRet>? callback) =>
        Ask(
            "autoLoginInterface",
            null,
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkLastLoginInterface(Action<LoginResultRet>? callback) =>
        Ask(
            "lastLoginInterface",
            null,
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkSwitchLoginWithUI(Action<LoginResultRet>? callback) =>
        ListenThenSend(
            SDKResultName.LoginResult,
            "requestSwitchLogin",
            null,
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkSwitchLoginInterface(string? userId, Action<LoginResultRet>? callback) =>
        Ask(
            "switchLoginInterface",
            Flat().Set("userId", userId),
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public bool SdkDeleteUser(string? userId) =>
        Flag(Wyvlink.CallSync("deleteUserInterface", Flat().Set("userId", userId)));

    public void SdkHistoryUsers(Action<HistoryUserResult>? callback)
    {
        var h = Handler();
        h.historyUserCallback = callback;
        h.OnSuccess = h.OnHistoryUserInterfaceCallback;
        Ask("historyUsersInterface", null, h);
    }

    public bool SdkCanAutoLogin() => Flag(Wyvlink.CallSync("canAutoLoginInterface", null));

    public void SdkMultiGuestLoginInterface(Action<LoginResultRet>? callback) =>
        Ask(
            "multiGuestLoginInterface",
            null,
            LoginHandler(callback, static h => h.OnLoginInterfaceCallBack)
        );

    public void SdkQuerySdkOpenId(string? userId, Action<QuerySdkOpenIdResult>? callback)
    {
        var h = Handler();
        h.querySdkOpenIdCallback = callback;
        h.OnSuccess = h.OnQuerySdkOpenIdCallback;
        Ask("querySdkOpenId", Flat().Set("userId", userId), h);
    }
}
