using System.Globalization;
using WyvlinkLib;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public enum ZtUserType
{
    ZtUserTypeNone = 0,
    ZtUserTypeGuest = 1,
    ZtUserTypePhone = 2,
    ZtUserTypeVelt = 3,
    ZtUserTypeKib = 4,
    ZtUserTypeGoogle = 5,
    ZtUserTypeFacebook = 6,
    ZtUserTypeTwitter = 7,
    ZtUserTypeLine = 8,
    ZtUserTypeKakaoTalk = 9,
    ZtUserTypeVK = 10,
    ZtUsertypeApple = 11,
    ZtUsertypePassword = 100,
}

public enum RealNameAuthLevel
{
    RealNameAuthLevelDefault = 0,
    RealNameAuthLevelLow = 1,
    RealNameAuthLevelMedium = 2,
    RealNameAuthLevelHigh = 3,
}

public class ZtUserInfo : IJsonRecord
{
    public ZtUserType userType;
    public bool isGuest;
    public bool isVerified;
    public string? userId;
    public string? channel;
    public string? channelId;
    public List<ZtConnectInfo>? connectInfos;
    public string? conflictUserId;
    public string? accountCode;
}

public class ZtConnectInfo : IJsonRecord
{
    public long puid;
    public ZtUserType user_type;
    public string? nickname;
    public string? avatar_url;
}

public class LoginResultRet : CallbackResult
{
    public string? token;
    public ZtUserInfo? userInfo;
}

public class BindLoginResultRet : CallbackResult
{
    public string? token;
    public ZtUserInfo? userInfo;
    public int bindType;
    public int bindStatus;
}

public class LoginWithPoorNetworkResultRet : CallbackResult
{
    public string? token;
    public string? sdkOpenId;
    public ZtUserInfo? userInfo;
}

public class LoginResultFullRet : IJsonRecord
{
    public string? token;
    public string? sdkOpenId;
    public ZtUserInfo? userInfo;
}

public class ResetGuestResult : CallbackResult
{
    public bool needLogout;
}

public class HistoryUserResult : CallbackResult
{
    public List<ZtUserInfo>? userInfos;
}

public class CreateSuccessionResult : CallbackResult
{
    public string? successionId;
    public string? successionCode;
}

public class QuerySuccessionResult : CallbackResult
{
    public string? successionId;
    public string? successionCode;
}

public class ChangeSuccessionResult : CallbackResult
{
    public string? successionId;
    public string? successionCode;
}

public class AccountCodeResult : CallbackResult
{
    public string? accountCode;
    public string? accountPassword;
}

public class QuerySdkOpenIdResult : CallbackResult
{
    public string? sdkOpenId;
}

public class BindIndependentResult : CallbackResult
{
    public int type;

    protected override string Items() =>
        ", type='" + type.ToString(CultureInfo.InvariantCulture) + "'";
}

public class InitResultRet : CallbackResult
{
    public int success;
    public int errorCode;
    public string? errorMessage;
}

public class LogoutRet : CallbackResult
{
    public int success;
    public int errorCode;
    public string? errorMessage;
}

public class RealNameAuthRet : CallbackResult
{
    public RealNameAuthLevel authLevel;
    public int age;
    public string? anti_addiction_tips;

    protected override string Items() =>
        ", RealNameAuthLevel='"
        + authLevel
        + "', age='"
        + age.ToString(CultureInfo.InvariantCulture)
        + "', anti_addiction_tips='"
        + anti_addiction_tips
        + "'";
}

/// <summary>A real-name verification's answer; its text form leaves the name and the identity number out.</summary>
public class RealNameVerifyRet : CallbackResult
{
    public bool isVerified;
    public string? realName;
    public string? identityNumber;

    protected override string Items() => ", isVerified='" + Flag(isVerified) + "'";
}

public class RealNameResultRet : CallbackResult
{
    public bool hasRealName;
    public int age;

    protected override string Items() =>
        ", has_realname='"
        + Flag(hasRealName)
        + "', age='"
        + age.ToString(CultureInfo.InvariantCulture)
        + "'";
}

public class JudgeAgeGateResult : CallbackResult
{
    public long currentTimestamp;
    public int windowType;
    public int limitAge;
    public bool isInCoolingPeriod;
}

public class AgeGateResult : CallbackResult
{
    public bool result;
}

public class QueryIsCookieUsedResult : CallbackResult
{
    public bool status;
}

public class HasOpenFriendChainPermissionResultRet : CallbackResult
{
    public bool havePermission;
}

public class FriendChainSDKResultRet : CallbackResult
{
    public JSON? jsonObj;

    protected override string Items() => ", jsonData='" + jsonObj?.ToString() + "'";
}

public class EmulatorResult : CallbackResult
{
    public bool isEmulator;
}

public class VerifiedResult : CallbackResult
{
    public bool isVerified;
}

public static class ChannelMethod
{
    public static readonly string TSDK_API_SWITCH_LOGIN = "tsdk_api_switch_login";
    public static readonly string TSDK_API_USER_CENTER = "tsdk_api_open_user_center";
    public static readonly string TSDK_API_SETTING_PASSWORD = "tsdk_api_set_password";
    public static readonly string TSDK_API_REAL_NAME_VERIFY = "tsdk_api_real_name_verfiy";
    public static readonly string TSDK_API_IS_VERIFY = "tsdk_api_is_verify";
    public static readonly string TSDK_API_CHECK_REALNAME_RESULT = "tsdk_api_check_realname_result";
}
