using System.Globalization;
using System.Text;
using TSDK;
using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using ZtSDK;
using Result = TSDK.Result;

// The records that the login manager hands to scripts.
[assembly: ScriptBoundType(typeof(TSDK.UserDetailInfo))]
[assembly: ScriptBoundType(typeof(List<TSDK.UserDetailInfo>))]
[assembly: ScriptBoundType(typeof(List<TSDK.AccountInfo>))]

namespace ViDizurevoz.Sdk;

#pragma warning disable CA1051, IDE1006 // the records' fields are what scripts read and write

/// <summary>What a login gives the scripts; its text form never shows the token.</summary>
[ScriptBound]
public sealed class SDKLoginResult
{
    public bool isSuccess;
    public int errorCode;
    public string sdkToken = "";
    public int userType;
    public bool isGuest;
    public bool isVerified;
    public string userId = "";
    public string channel = "";
    public string channelId = "";
    public string openId = "";
    public List<UserDetailInfo>? detailInfos;

    public SDKLoginResult() { }

    public SDKLoginResult(
        bool isSuccess,
        int errorCode,
        string? openId,
        string? token,
        int userType,
        bool isGuest,
        bool isVerified,
        string? userId,
        string? channel,
        string? channelId,
        List<UserDetailInfo>? detailInfos
    )
    {
        this.isSuccess = isSuccess;
        this.errorCode = errorCode;
        sdkToken = token ?? "";
        this.openId = openId ?? "";
        if (!isSuccess || string.IsNullOrEmpty(token))
            return;
        this.userType = userType;
        this.isGuest = isGuest;
        this.isVerified = isVerified;
        this.userId = userId ?? "";
        this.channel = channel ?? "";
        this.channelId = channelId ?? "";
        this.detailInfos = detailInfos;
    }

    public override string ToString()
    {
        var sb = new StringBuilder("{");
        sb.Append(CultureInfo.InvariantCulture, $"userType = {userType}\n");
        sb.Append(CultureInfo.InvariantCulture, $"isGuest = {isGuest}\n");
        sb.Append(CultureInfo.InvariantCulture, $"isVerified = {isVerified}\n");
        sb.Append("userId = ").Append(userId).Append('\n');
        sb.Append("channel = ").Append(channel).Append('\n');
        sb.Append("channelId = ").Append(channelId).Append('\n');
        sb.Append("openId = ").Append(openId).Append('\n');
        return sb.Append('}').ToString();
    }
}

/// <summary>A plain code and message that scripts make and read.</summary>
[ScriptBound]
public sealed class SDKCallbackResult
{
    public int code;
    public string message = "";

    public bool IsSuccess => code == 0;

    public override string ToString() =>
        "{code = " + code.ToString(CultureInfo.InvariantCulture) + "message = " + message + "}";
}

/// <summary>
/// The scripts' road to the account service: logins, switches, account codes, logout, history users, binding,
/// guest reset and the age gate. The login event is held by one subscription at a time, dropped before the
/// script is called back, so overlapping logins each answer once.
/// </summary>
[ScriptBound]
public sealed class SDKLoginManager : BaseManager<SDKLoginManager>
{
    private MainSDK? m_SDK;
    private LuaFunction? m_LoginCallback;
    private LuaFunction? m_LogoutCallback;
    private LuaFunction? m_checkAgeCallback;
    private LuaFunction? m_ResetGuestCallback;
    private bool m_LoginSubscribed;
    private bool m_LogoutSubscribed;

    private static IAccountService? Service => Account.Service;

    public bool Init()
    {
        m_SDK ??= ZtSDKMgr.instance.SDK;
        return true;
    }

    public bool SDKCanAutoLogin() => Service?.CanAutoLogin() ?? false;

    private void SubscribeLogin()
    {
        var service = Service;
        if (service == null || m_LoginSubscribed)
            return;
        service.LoginEvent += OnSDKLogin;
        m_LoginSubscribed = true;
    }

    private void UnsubscribeLogin()
    {
        if (!m_LoginSubscribed || Service is not { } service)
            return;
        service.LoginEvent -= OnSDKLogin;
        m_LoginSubscribed = false;
    }

    public void SDKLoginWithUI(LuaFunction? callback)
    {
        m_LoginCallback = callback;
        SubscribeLogin();
        Service?.LoginWithUI();
    }

    public void SDKAutoLoginWithoutUI(LuaFunction? callback)
    {
        m_LoginCallback = callback;
        SubscribeLogin();
        Service?.LoginWithoutUI(AccountType.Auto);
    }

    public void SDKLoginWithoutUI(string accountType, LuaFunction? callback)
    {
        m_LoginCallback = callback;
        SubscribeLogin();
        Service?.LoginWithoutUI(GetAccountType(accountType));
    }

    public void SDKSwitchLogin(string userId, LuaFunction? callback)
    {
        m_LoginCallback = callback;
        SubscribeLogin();
        Service?.SwitchLogin(userId);
    }

    public void SDKAccountCodeLogin(string accountCode, string accountPassword)
    {
        SubscribeLogin();
        Service?.LoginWithAccountCode(accountCode, accountPassword);
    }

    public void SDKGetHistoryUser(LuaFunction? callback) =>
        Service?.GetHistoryUsers((result, users) => ScriptCalls.Call(callback, users));

    public void DeleteHistoryUser(string userId) => Service?.DeleteHistoryUser(userId);

    public void SDKCreateAccountCode(
        string accountPassword,
        Action<string, string>? onCreated,
        Action<int, string>? onFailed
    ) =>
        Service?.CreateAccountCode(
            accountPassword,
            (result, code, password) =>
            {
                if (result.IsSuccess)
                    onCreated?.Invoke(code ?? "", password ?? "");
                else
                    onFailed?.Invoke(result.Error, result.Message ?? "");
            }
        );

    public void SDKQueryAccountCode(Action<bool, string, string, int, string>? callback) =>
        Service?.QueryAccountCode(
            (result, code, password) =>
                callback?.Invoke(
                    result.IsSuccess,
                    code ?? "",
                    password ?? "",
                    result.Error,
                    result.Message ?? ""
                )
        );

    public void SDKModifyAccountPassword(
        string newAccountPassword,
        string oldAccountPassword,
        Action<string, string>? callback
    ) =>
        Service?.ModifyAccountPassword(
            newAccountPassword,
            oldAccountPassword,
            (result, code, password) => callback?.Invoke(code ?? "", password ?? "")
        );

    public void SDKLogout(LuaFunction? callback)
    {
        m_LogoutCallback = callback;
        var service = Service;
        if (service == null)
            return;
        if (!m_LogoutSubscribed)
        {
            service.LogoutEvent += OnSDKLogout;
            m_LogoutSubscribed = true;
        }
        service.Logout();
    }

#pragma warning disable CA1822 // scripts call it on the instance
    public void logoutCallback(CallbackResult result) { }
#pragma warning restore CA1822

    public void SDKBindThirdPartyWithUI() => Service?.BindThirdPartyWithUI((_, _, _, _) => { });

    public void SDKBindThirdPartyWithoutUI(string accountType, LuaFunction? callback)
    {
        m_LoginCallback = callback;
        Service?.BindThirdPartyWithoutUI(
            GetAccountType(accountType),
            (result, info) => Deliver(result, info)
        );
    }

    public void SDKUnBindThirdPartyWithoutUI(string accountType, LuaFunction? callback)
    {
        m_LoginCallback = callback;
        Service?.Unbind(
            GetAccountType(accountType),
            (result, _) => ScriptCalls.Call(m_LoginCallback, result.IsSuccess)
        );
    }

    /// <summary>Releases the guest account; the function gets (success, error, message).</summary>
    public void SDKResetGuest(LuaFunction? callback)
    {
        m_ResetGuestCallback = callback;
        Service?.ResetGuest(OnResetGuest);
    }

    public void CheckHasPassedAgeGate(LuaFunction? callback)
    {
        var service = Service;
        if (service == null)
            return;
        if (service.HasPassedAgeGate())
        {
            ScriptCalls.Call(callback);
            return;
        }
        m_checkAgeCallback = callback;
        service.FetchInfoForInferUserAge(
            (result, _, windowType, _, cooling) =>
            {
                if (windowType == AgeGateWindowType.Undefined || !result.IsSuccess || cooling)
                    return;
                service.ShowAgeGatePanel(
                    (shown, passed) =>
                    {
                        if (!shown.IsSuccess)
                            return;
                        service.ModifyAgeGateStatus(passed);
                        if (passed)
                            ScriptCalls.Call(m_checkAgeCallback);
                    }
                );
            }
        );
    }

#pragma warning disable CA1822 // scripts call it on the instance
    public AccountType GetAccountType(string type) =>
        type switch
        {
            "Guest" => AccountType.Guest,
            "Google" => AccountType.Google,
            "Facebook" => AccountType.Facebook,
            "Twitter" => AccountType.Twitter,
            "LINE" => AccountType.Line,
            "KaKao" => AccountType.KakaoTalk,
            "VK" => AccountType.VK,
            _ => AccountType.None,
        };
#pragma warning restore CA1822

    private void OnSDKLogin(Result ret, AccountInfo? info)
    {
        // Dropped before the script runs: a login the script starts from its callback subscribes afresh.
        UnsubscribeLogin();
        Deliver(ret, info);
    }

    private void Deliver(Result ret, AccountInfo? info)
    {
        if (m_LoginCallback == null)
            return;
        var app = TSDK.App.Service;
        var record = new SDKLoginResult(
            ret.IsSuccess,
            ret.Error,
            info?.OpenID,
            info?.Token,
            (int)(info?.AccountType ?? AccountType.None),
            info?.IsGuest ?? false,
            info?.IsVerified ?? false,
            info?.UserID,
            app?.Channel,
            app?.ChannelOp,
            info?.BindedUserInfoCollection
        );
        ScriptCalls.Call(m_LoginCallback, record);
    }

    private void OnSDKLogout(Result ret)
    {
        if (m_LogoutSubscribed && Service is { } service)
        {
            service.LogoutEvent -= OnSDKLogout;
            m_LogoutSubscribed = false;
        }
        ScriptCalls.Call(m_LogoutCallback, ret.IsSuccess);
    }

    // The outcome is passed on: a failed reset must not read as a done one.
    private void OnResetGuest(Result ret, bool needLogout)
    {
        if (m_ResetGuestCallback == null)
            return;
        ScriptCalls.Call(m_ResetGuestCallback, ret.IsSuccess, ret.Error, ret.Message ?? "");
    }

    internal static void Reset() => InstanceSlot = null;
}
