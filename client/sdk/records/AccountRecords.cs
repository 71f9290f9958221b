/*
 * Holds the answers to account requests as plain data: login, binding, succession, real-name and
 * age checks. Answers derive from CallbackResult, while the user and connection records nested in
 * them implement IJsonRecord. Setters are internal, so code in other assemblies can read a record
 * but not change it. Some results override Items to add their own fields to the text form; the
 * others add nothing of their own there.
 */
using System.Globalization;
using WyvlinkLib;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

/// <summary>
/// The numbers are written out so that inserting a member does not shift the rest; they run from 0
/// to 11 and then jump to 100.
/// </summary>
public enum ZtUserType
{
    /// <summary>
    /// Also the default value, so a record whose type was not filled in reads as None.
    /// </summary>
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
    public ZtUserType userType { get; internal set; }
    public bool isGuest { get; internal set; }
    public bool isVerified { get; internal set; }
    public string? userId { get; internal set; }
    public string? channel { get; internal set; }
    public string? channelId { get; internal set; }
    /// <summary>
    /// Null until filled, which is not the same as an empty list; check before looping.
    /// </summary>
    public List<ZtConnectInfo>? connectInfos { get; internal set; }
    public string? conflictUserId { get; internal set; }
    public string? accountCode { get; internal set; }
}

public class ZtConnectInfo : IJsonRecord
{
    public long puid { get; internal set; }
    /// <summary>
    /// The type of this one connection, separate from the userType of the user who holds it.
    /// </summary>
    public ZtUserType user_type { get; internal set; }
    public string? nickname { get; internal set; }
    public string? avatar_url { get; internal set; }
}

/// <summary>
/// Has no Items override, so this class does not add the token to the text form.
/// </summary>
public class LoginResultRet : CallbackResult
{
    public string? token { get; internal set; }
    public ZtUserInfo? userInfo { get; internal set; }
}

public class BindLoginResultRet : CallbackResult
{
    public string? token { get; internal set; }
    public ZtUserInfo? userInfo { get; internal set; }
    /// <summary>
    /// Plain numbers without an enum here; both read 0 when they were not filled in.
    /// </summary>
    public int bindType { get; internal set; }
    public int bindStatus { get; internal set; }
}

public class LoginWithPoorNetworkResultRet : CallbackResult
{
    public string? token { get; internal set; }
    public string? sdkOpenId { get; internal set; }
    public ZtUserInfo? userInfo { get; internal set; }
}

/// <summary>
/// The same three values as LoginWithPoorNetworkResultRet, but not a CallbackResult, so it cannot
/// be passed where one is expected.
/// </summary>
public class LoginResultFullRet : IJsonRecord
{
    public string? token { get; internal set; }
    public string? sdkOpenId { get; internal set; }
    public ZtUserInfo? userInfo { get; internal set; }
}

public class ResetGuestResult : CallbackResult
{
    /// <summary>
    /// Reads false when it was not filled in, so an absent value looks like "no".
    /// </summary>
    public bool needLogout { get; internal set; }
}

public class HistoryUserResult : CallbackResult
{
    public List<ZtUserInfo>? userInfos { get; internal set; }
}

/// <summary>
/// Shares its two fields with QuerySuccessionResult and ChangeSuccessionResult, yet the three are
/// unrelated types; a field needed in all of them must be added to each.
/// </summary>
public class CreateSuccessionResult : CallbackResult
{
    public string? successionId { get; internal set; }
    public string? successionCode { get; internal set; }
}

public class QuerySuccessionResult : CallbackResult
{
    public string? successionId { get; internal set; }
    public string? successionCode { get; internal set; }
}

public class ChangeSuccessionResult : CallbackResult
{
    public string? successionId { get; internal set; }
    public string? successionCode { get; internal set; }
}

public class AccountCodeResult : CallbackResult
{
    public string? accountCode { get; internal set; }
    /// <summary>
    /// A secret in plain text. The class overrides no Items and so does not add it to the text
    /// form; keep it that way when adding one.
    /// </summary>
    public string? accountPassword { get; internal set; }
}

public class QuerySdkOpenIdResult : CallbackResult
{
    public string? sdkOpenId { get; internal set; }
}

public class BindIndependentResult : CallbackResult
{
    public int type { get; internal set; }

    /// <summary>
    /// The piece starts with a comma because it continues a text already begun: type 3 gives ",
    /// type='3'".
    /// </summary>
    protected override string Items() =>
        ", type='" + type.ToString(CultureInfo.InvariantCulture) + "'";
}

public class InitResultRet : CallbackResult
{
    /// <summary>
    /// An int rather than a bool, so callers have to compare it with a number.
    /// </summary>
    public int success { get; internal set; }
    public int errorCode { get; internal set; }
    public string? errorMessage { get; internal set; }
}

public class LogoutRet : CallbackResult
{
    public int success { get; internal set; }
    public int errorCode { get; internal set; }
    public string? errorMessage { get; internal set; }
}

public class RealNameAuthRet : CallbackResult
{
    public RealNameAuthLevel authLevel { get; internal set; }
    public int age { get; internal set; }
    public string? anti_addiction_tips { get; internal set; }

    /// <summary>
    /// The level appears by its member name, or as a number if the enum has no such member, and
    /// under the type's name rather than the property's. Level 1 and age 12 without tips give ",
    /// RealNameAuthLevel='RealNameAuthLevelLow', age='12', anti_addiction_tips=''".
    /// </summary>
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
    public bool isVerified { get; internal set; }
    public string? realName { get; internal set; }
    public string? identityNumber { get; internal set; }

    /// <summary>
    /// Only the flag is written. Adding the other two fields would put personal data wherever the
    /// text form is printed.
    /// </summary>
    protected override string Items() => ", isVerified='" + Flag(isVerified) + "'";
}

public class RealNameResultRet : CallbackResult
{
    public bool hasRealName { get; internal set; }
    public int age { get; internal set; }

    /// <summary>
    /// The label is has_realname although the property is hasRealName; a search through printed
    /// text needs the label.
    /// </summary>
    protected override string Items() =>
        ", has_realname='"
        + Flag(hasRealName)
        + "', age='"
        + age.ToString(CultureInfo.InvariantCulture)
        + "'";
}

public class JudgeAgeGateResult : CallbackResult
{
    /// <summary>
    /// A long, unlike the numbers beside it, which are int.
    /// </summary>
    public long currentTimestamp { get; internal set; }
    public int windowType { get; internal set; }
    public int limitAge { get; internal set; }
    public bool isInCoolingPeriod { get; internal set; }
}

public class AgeGateResult : CallbackResult
{
    public bool result { get; internal set; }
}

public class QueryIsCookieUsedResult : CallbackResult
{
    public bool status { get; internal set; }
}

public class HasOpenFriendChainPermissionResultRet : CallbackResult
{
    public bool havePermission { get; internal set; }
}

public class FriendChainSDKResultRet : CallbackResult
{
    public JSON? jsonObj { get; internal set; }

    /// <summary>
    /// Puts the whole JSON content into the text form; a null object gives ", jsonData=''".
    /// </summary>
    protected override string Items() => ", jsonData='" + jsonObj?.ToString() + "'";
}

public class EmulatorResult : CallbackResult
{
    public bool isEmulator { get; internal set; }
}

public class VerifiedResult : CallbackResult
{
    /// <summary>
    /// ZtUserInfo and RealNameVerifyRet carry a flag of the same name; nothing here keeps them in
    /// step.
    /// </summary>
    public bool isVerified { get; internal set; }
}

/// <summary>
/// Method names as text. Being static readonly rather than const, they are read at run time, so
/// other assemblies see a changed value without being rebuilt, but they cannot serve as case labels
/// or attribute arguments.
/// </summary>
public static class ChannelMethod
{
    public static readonly string TSDK_API_SWITCH_LOGIN = "tsdk_api_switch_login";
    /// <summary>
    /// The text has "open" where the field name does not, so the value cannot be derived from the
    /// name.
    /// </summary>
    public static readonly string TSDK_API_USER_CENTER = "tsdk_api_open_user_center";
    public static readonly string TSDK_API_SETTING_PASSWORD = "tsdk_api_set_password";
    public static readonly string TSDK_API_REAL_NAME_VERIFY = "tsdk_api_real_name_verfiy";
    public static readonly string TSDK_API_IS_VERIFY = "tsdk_api_is_verify";
    public static readonly string TSDK_API_CHECK_REALNAME_RESULT = "tsdk_api_check_realname_result";
}
