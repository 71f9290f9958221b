using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1707, IDE1006 // record fields and names are the SDK's contract with games

public enum AccountType
{
    None = 0,
    Auto = 1,
    Guest = 2,
    Phone = 3,
    Velt = 4,
    Kib = 5,
    Google = 6,
    Facebook = 7,
    Twitter = 8,
    Line = 9,
    KakaoTalk = 10,
    VK = 11,
    Apple = 12,
    CloudGame = 13,
    Password = 14,
}

/// <summary>An external platform account bound to the user.</summary>
public sealed class UserDetailInfo
{
    public long PassportUserID;
    public AccountType AccountType;
    public string? NickName;
    public string? AvatarUrl;
}

/// <summary>The logged-in account; <see cref="Token"/> is a credential and is never logged.</summary>
public sealed class AccountInfo
{
    internal AccountType AccountType;
    internal string? OpenID;
    internal string? Token;
    internal string? UserID;
    internal bool IsVerified;
    internal bool IsGuest;
    internal List<UserDetailInfo>? BindedUserInfoCollection = [];
}

public delegate void AccountLoginEventHandler(Result result, AccountInfo? info);

public delegate void AccountLogoutEventHandler(Result result);

public static class Account
{
    public static IAccountService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Account) as IAccountService;
}

/// <summary>Conversions between the lower layer's account records and the public ones.</summary>
public static class AccountInnerTools
{
    public static ZtUserType ToZtUserType(AccountType type) =>
        type switch
        {
            AccountType.Guest => ZtUserType.ZtUserTypeGuest,
            AccountType.Phone => ZtUserType.ZtUserTypePhone,
            AccountType.Velt => ZtUserType.ZtUserTypeVelt,
            AccountType.Kib => ZtUserType.ZtUserTypeKib,
            AccountType.Google => ZtUserType.ZtUserTypeGoogle,
            AccountType.Facebook => ZtUserType.ZtUserTypeFacebook,
            AccountType.Twitter => ZtUserType.ZtUserTypeTwitter,
            AccountType.Line => ZtUserType.ZtUserTypeLine,
            AccountType.KakaoTalk => ZtUserType.ZtUserTypeKakaoTalk,
            AccountType.VK => ZtUserType.ZtUserTypeVK,
            AccountType.Apple => ZtUserType.ZtUsertypeApple,
            AccountType.Password => ZtUserType.ZtUsertypePassword,
            _ => ZtUserType.ZtUserTypeNone,
        };

    public static AccountType FromZtUserType(ZtUserType type) =>
        type switch
        {
            ZtUserType.ZtUserTypeGuest => AccountType.Guest,
            ZtUserType.ZtUserTypePhone => AccountType.Phone,
            ZtUserType.ZtUserTypeVelt => AccountType.Velt,
            ZtUserType.ZtUserTypeKib => AccountType.Kib,
            ZtUserType.ZtUserTypeGoogle => AccountType.Google,
            ZtUserType.ZtUserTypeFacebook => AccountType.Facebook,
            ZtUserType.ZtUserTypeTwitter => AccountType.Twitter,
            ZtUserType.ZtUserTypeLine => AccountType.Line,
            ZtUserType.ZtUserTypeKakaoTalk => AccountType.KakaoTalk,
            ZtUserType.ZtUserTypeVK => AccountType.VK,
            ZtUserType.ZtUsertypeApple => AccountType.Apple,
            ZtUserType.ZtUsertypePassword => AccountType.Password,
            _ => AccountType.None,
        };

    public static AccountInfo ConvertLoginResult(string? token, ZtUserInfo? user)
    {
        var info = new AccountInfo { OpenID = "", Token = token };
        if (user == null)
        {
            info.UserID = "";
            return info;
        }
        FillUser(info, user);
        return info;
    }

    public static AccountInfo ConvertLoginResult(LoginResultRet? ret) =>
        ret == null ? new AccountInfo() : ConvertLoginResult(ret.token, ret.userInfo);

    public static AccountInfo ConvertLoginResult(BindLoginResultRet? ret) =>
        ret == null ? new AccountInfo() : ConvertLoginResult(ret.token, ret.userInfo);

    public static AccountInfo ConvertLoginResult(LoginResultFullRet? ret)
    {
        if (ret == null)
            return new AccountInfo();
        var info = ConvertLoginResult(ret.token, ret.userInfo);
        info.OpenID = ret.sdkOpenId;
        return info;
    }

    public static AccountInfo ConvertUserInfo(ZtUserInfo user)
    {
        var info = new AccountInfo();
        FillUser(info, user);
        return info;
    }

    private static void FillUser(AccountInfo info, ZtUserInfo user)
    {
        info.AccountType = FromZtUserType(user.userType);
        info.IsGuest = user.isGuest;
        info.UserID = user.userId;
        info.IsVerified = user.isVerified;
        info.BindedUserInfoCollection = [];
        foreach (var connected in user.connectInfos ?? [])
            info.BindedUserInfoCollection.Add(
                new UserDetailInfo
                {
                    AccountType = FromZtUserType(connected.user_type),
                    PassportUserID = connected.puid,
                    NickName = connected.nickname,
                    AvatarUrl = connected.avatar_url,
                }
            );
    }

    public static Result ConvertAccountError(int error, string? message) => new(error, message);

    public static Result ConvertAccountServerError(int error, string? message) =>
        new(error, message);

    public static void ConvertBindAccountType(
        int type,
        out AccountType bindAccountType,
        out BindOrUnbindOperation operation
    )
    {
        (bindAccountType, operation) = type switch
        {
            0 => (AccountType.Phone, BindOrUnbindOperation.Bind),
            1 => (AccountType.Kib, BindOrUnbindOperation.Bind),
            2 => (AccountType.Kib, BindOrUnbindOperation.Unbind),
            3 => (AccountType.Velt, BindOrUnbindOperation.Bind),
            4 => (AccountType.Velt, BindOrUnbindOperation.Unbind),
            5 => (AccountType.Apple, BindOrUnbindOperation.Bind),
            6 => (AccountType.Apple, BindOrUnbindOperation.Unbind),
            _ => (AccountType.None, BindOrUnbindOperation.Bind),
        };
    }
}

/// <summary>
/// Logs the player in through the native SDK, keeps the login record that the other services read for the token
/// and the open id, and raises the login and logout events.
/// </summary>
public sealed partial class AccountService : IService, IAccountService
{
    private readonly MainSDK tsdk;
    private AccountInfo _accountInfo = new();

    public event AccountLoginEventHandler? LoginEvent;
    public event AccountLogoutEventHandler? LogoutEvent;

    public AccountService() => tsdk = ZtSDKMgr.instance.SDK;

    public void LoginWithUI()
    {
        SdkLogger.LogInfo("LoginWithUI");
        tsdk.SdkLogin(OnLoginResult);
    }

    public void LoginWithoutUI(AccountType accountType)
    {
        var line = "ThirdPartyAuthLogin: " + accountType;
        SdkLogger.LogInfo(line);
        switch (accountType)
        {
            case AccountType.Guest:
                tsdk.SdkGuestLoginInterface(OnLoginResult);
                return;
            case AccountType.Auto:
                SdkLogger.LogInfo("AutoLogin");
                tsdk.SdkAutoLoginInterface(OnLoginResult);
                return;
            case AccountType.CloudGame:
                SdkLogger.LogError(
                    "Sorry, login for game cloud environment is not supported in Overseas"
                );
                return;
            default:
                SdkLogger.LogInfo(line);
                tsdk.SdkAuthLoginInterface(
                    AccountInnerTools.ToZtUserType(accountType),
                    OnLoginResult
                );
                return;
        }
    }

    public void LoginWithSuccessionCode(string successionID, string successionCode)
    {
        SdkLogger.LogInfo("GenerateSuccessionCode\n successionID: " + successionID);
        tsdk.SdkSuccessionCodeLoginInterface(successionID, successionCode, OnLoginResult);
    }

    public void LoginWithAccountCode(string accountCode, string accountPassword)
    {
        SdkLogger.LogInfo("LoginWithAccountCode");
        tsdk.SdkLoginWithAccountCode(accountCode, accountPassword, OnLoginResult);
    }

    public void SwitchLoginWithUI()
    {
        SdkLogger.LogInfo("Switch with UI");
        tsdk.SdkSwitchLoginWithUI(OnLoginResult);
    }

    public void SwitchLogin(string userID)
    {
        SdkLogger.LogInfo("Switch Account Login, userID: " + userID);
        tsdk.SdkSwitchLoginInterface(userID, OnLoginResult);
    }

    public void Logout()
    {
        SdkLogger.LogInfo("Logout");
        tsdk.SdkLogoutAccount(OnLogoutResult);
    }

    public AccountInfo GetLoginRecord() => _accountInfo;

    public bool HasLogined =>
        !string.IsNullOrEmpty(_accountInfo.OpenID)
        && !string.IsNullOrEmpty(_accountInfo.UserID)
        && !string.IsNullOrEmpty(_accountInfo.Token)
        && tsdk.SdkGetLoginState();

    public bool CanAutoLogin() => tsdk.SdkCanAutoLogin();

    private void OnLoginResult(LoginResultRet ret)
    {
        SdkLogger.LogInfo("LoginResult: " + ret);
        if (ret.code == 0 && ret.userInfo is { } user)
        {
            SdkLogger.LogDebug(() =>
                "Login Success. UserID:" + user.userId + " OpenID:" + tsdk.SdkGetSdkOpenId()
            );
            SdkLogger.LogDebug(() =>
                "==userInfo==: {isGuest:"
                + user.isGuest
                + ", userType:"
                + user.userType
                + ", isVerified:"
                + user.isVerified
                + ", channel:"
                + user.channel
                + ", channelId:"
                + user.channelId
                + "}"
            );
            var info = AccountInnerTools.ConvertLoginResult(ret);
            _accountInfo = info;
            info.OpenID = tsdk.SdkGetSdkOpenId();
            RaiseLogin(new Result(0, "Login Success!"), info);
            return;
        }
        if (ret.code == 0)
        {
            SdkLogger.LogError("Login success, but ret.userInfo == null");
            RaiseLogin(new Result(1000, "Login success, but ret.userInfo == null"), null);
            return;
        }
        SdkLogger.LogError("Login Failed");
        RaiseLogin(InnerTools.ConvertToResult(ret), null);
    }

    private void RaiseLogin(Result result, AccountInfo? info)
    {
        try
        {
            LoginEvent?.Invoke(result, info);
        }
#pragma warning disable CA1031 // a subscriber's failure must not reach the lower layer
        catch (Exception e)
#pragma warning restore CA1031
        {
            SdkLogger.LogException(e);
        }
    }

    private void OnLogoutResult(CallbackResult ret)
    {
        SdkLogger.LogDebug(() => "LogoutResult: " + ret);
        if (ret.code == 0)
            SdkLogger.LogInfo("Logout Success.");
        else
            SdkLogger.LogError("Logout Failed.");
        _accountInfo.OpenID = null;
        _accountInfo.UserID = null;
        _accountInfo.Token = null;
        _accountInfo.BindedUserInfoCollection = null;
        try
        {
            LogoutEvent?.Invoke(InnerTools.ConvertToResult(ret));
        }
#pragma warning disable CA1031 // a subscriber's failure must not reach the lower layer
        catch (Exception e)
#pragma warning restore CA1031
        {
            SdkLogger.LogException(e);
        }
    }
}
