/*
 * Declares the public account contract and implements guest reset, succession codes, history
 * users, binding, the age gate, cookies and account codes. Each request goes to the lower SDK in
 * tsdk; when the answer arrives, its code is turned into a Result and passed, with the extra
 * values, to the caller's delegate through Deliver. Two fields carry state between calls:
 * _lastBindType links BindThirdPartyWithoutUI to a later ForceMultipleBind, and _accountInfo is
 * replaced when a bind or unbind without UI succeeds. Callbacks run for failures too, so receivers
 * must check the Result before using the other arguments.
 */
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1707, IDE1006 // record fields and names are the SDK's contract with games

/// <summary>
/// The native bindStatus runs the other way, with nonzero meaning bind, so BindThirdPartyWithUI
/// maps it with a test; a plain cast would swap the two.
/// </summary>
public enum BindOrUnbindOperation
{
    Bind = 0,
    Unbind = 1,
}

/// <summary>
/// Members 1 to 5 are cast straight from the native windowType, so their numbers must stay in step
/// with it. Undefined stands for any value outside that range.
/// </summary>
public enum AgeGateWindowType
{
    Undefined = 0,
    Date = 1,
    Age = 2,
    BirthYear = 3,
    CheckedPassAgeGate = 4,
    NotCheckedPassAgeGate = 5,
}

public enum AccountActionType
{
    EnableFacebook = 1,
}

/// <summary>
/// The type tag is internal, so code outside the assembly can create this base class but not set
/// the tag. It then stays 0, which matches no action, and DoAction ignores it.
/// </summary>
public class AccountAction
{
    internal AccountActionType ActionType;
}

public sealed class EnableFacebookAction : AccountAction
{
    internal bool Enable;

    /// <summary>
    /// Sets the tag along with the value, because DoAction checks the tag first and the class
    /// second.
    /// </summary>
    public EnableFacebookAction(bool enable)
    {
        Enable = enable;
        ActionType = AccountActionType.EnableFacebook;
    }
}

public delegate void AccountResetGuestDelegate(Result result, bool needLogout);
public delegate void AccountFetchSuccessionCodeDelegate(
    Result result,
    string? successionID,
    string? successionCode
);
/// <summary>
/// The list is null when the answer carried no list, and empty when it carried an empty one.
/// </summary>
public delegate void AccountFetchHistoryUsersDelegate(
    Result result,
    List<AccountInfo>? accountInfos
);
/// <summary>
/// After a failed bind, info is the record stored before the attempt, not data from the answer.
/// </summary>
public delegate void AccountBindWithoutUIAccountDelegate(Result result, AccountInfo info);
public delegate void AccountUnbindWithoutUIAccountDelegate(Result result, AccountInfo info);
/// <summary>
/// Tells a bind from an unbind through operation, since the SDK's own window can report either.
/// </summary>
public delegate void AccountBindAccountDelegate(
    Result result,
    AccountInfo info,
    AccountType accountType,
    BindOrUnbindOperation operation
);
/// <summary>
/// Apart from windowType, which is range-checked, the values come unchanged from the native answer.
/// </summary>
public delegate void FetchInfoForInferUserAgeDelegate(
    Result result,
    long currentTimestamp,
    AgeGateWindowType windowType,
    int limitAge,
    bool isInCoolingPeriod
);
public delegate void AccountShowAgeGatePanelDelegate(Result result, bool hasPassedAgeGate);
public delegate void QueryOpenIDDelegate(Result result, string? openID);
public delegate void QueryIsCookieUsedDelegate(Result result, bool isUsed);
public delegate void ModifyCookieUseStatusDelegate(Result result);
public delegate void CreateAccountCodeDelegate(
    Result result,
    string? accountCode,
    string? accountPassword
);
public delegate void QueryAccountCodeDelegate(
    Result result,
    string? accountCode,
    string? accountPassword
);
public delegate void ModifyAccountPasswordDelegate(
    Result result,
    string? accountCode,
    string? accountPassword
);

public interface IAccountService
{
    event AccountLoginEventHandler? LoginEvent;
    event AccountLogoutEventHandler? LogoutEvent;
    void LoginWithUI();
    void LoginWithoutUI(AccountType accountType);
    void ResetGuest(AccountResetGuestDelegate resetGuestCallback);
    void Logout();
    AccountInfo GetLoginRecord();
    bool HasLogined { get; }
    void DoAction(AccountAction accountAction);
    bool IsProtocolUpdated();
    bool CanAutoLogin();
    void LoginWithSuccessionCode(string successionID, string successionCode);
    void SwitchLogin(string userID);
    void SwitchLoginWithUI();
    void GenerateSuccessionCode(string successionCode, AccountFetchSuccessionCodeDelegate callback);
    void ChangeSuccessionCode(string successionCode, AccountFetchSuccessionCodeDelegate callback);
    void QuerySuccessionCode(AccountFetchSuccessionCodeDelegate callback);
    void GetHistoryUsers(AccountFetchHistoryUsersDelegate callback);
    /// <summary>
    /// The answer is the return value; no callback follows, unlike the other history and binding
    /// operations.
    /// </summary>
    bool DeleteHistoryUser(string userID);
    void BindThirdPartyWithoutUI(AccountType type, AccountBindWithoutUIAccountDelegate callback);
    void BindThirdPartyWithUI(AccountBindAccountDelegate callback);
    void ForceMultipleBind(bool force, AccountBindWithoutUIAccountDelegate callback);
    void Unbind(AccountType type, AccountUnbindWithoutUIAccountDelegate callback);
    bool HasPassedAgeGate();
    void FetchInfoForInferUserAge(FetchInfoForInferUserAgeDelegate callback);
    void ModifyAgeGateStatus(bool status);
    void ShowAgeGatePanel(AccountShowAgeGatePanelDelegate callback);
    void QueryOpenIDByUserID(string userID, QueryOpenIDDelegate callback);
    void QueryIsCookieUsed(QueryIsCookieUsedDelegate callback);
    void ModifyCookieUseStatus(bool useCookie, ModifyCookieUseStatusDelegate callback);
    void CreateAccountCode(string accountPassword, CreateAccountCodeDelegate callback);
    void QueryAccountCode(QueryAccountCodeDelegate callback);
    void ModifyAccountPassword(string newAccountPassword, ModifyAccountPasswordDelegate callback);
    /// <summary>
    /// Takes the new password before the old one, the reverse of the lower SDK call.
    /// </summary>
    void ModifyAccountPassword(
        string newAccountPassword,
        string oldAccountPassword,
        ModifyAccountPasswordDelegate callback
    );
    void LoginWithAccountCode(string accountCode, string accountPassword);
}

// Guest reset, succession codes, history users, binding, the age gate, cookies and account codes. Passwords and
// succession codes are passed on and never logged.
public sealed partial class AccountService
{
    /// <summary>
    /// Stays None until the first BindThirdPartyWithoutUI. Neither Unbind nor the bind with UI
    /// changes it.
    /// </summary>
    private AccountType _lastBindType = AccountType.None;

    /// <summary>
    /// Runs a prepared callback through InnerTools.SafeInvoke and does nothing for null. Callers
    /// pass null when the game gave no delegate, and otherwise a lambda, so converting the Result
    /// also happens inside SafeInvoke and only when someone will receive it.
    /// </summary>
    private static void Deliver(Action? call)
    {
        if (call != null)
            InnerTools.SafeInvoke(call);
    }

    /// <summary>
    /// Passes needLogout on to the game and does not log out or change the stored account itself.
    /// </summary>
    public void ResetGuest(AccountResetGuestDelegate resetGuestCallback) =>
        tsdk.SdkResetGuest(ret =>
            Deliver(
                resetGuestCallback == null
                    ? null
                    : () => resetGuestCallback(InnerTools.ConvertToResult(ret), ret.needLogout)
            )
        );

    /// <summary>
    /// Actions with an unknown tag are skipped without an error; a null action throws at the first
    /// access.
    /// </summary>
    public void DoAction(AccountAction accountAction)
    {
        if (accountAction.ActionType != AccountActionType.EnableFacebook)
            return;
        // The tag alone does not prove the class, since code in the assembly can set it on any
        // AccountAction. The check gives a clear ArgumentException and provides the typed value
        // for Enable.
        if (accountAction is not EnableFacebookAction facebook)
            throw new ArgumentException(
                "an action of type EnableFacebook must be an EnableFacebookAction",
                nameof(accountAction)
            );
        tsdk.SdkSetupFacebookAutoEnabled(facebook.Enable);
    }

    public bool IsProtocolUpdated() => tsdk.SdkIsProtocolVersionUpdated();

    /// <summary>
    /// Sends the caller's code and returns the id and code found in the answer, so the game should
    /// show those and not its own argument.
    /// </summary>
    public void GenerateSuccessionCode(
        string successionCode,
        AccountFetchSuccessionCodeDelegate callback
    )
    {
        SdkLogger.LogInfo("GenerateSuccessionCode");
        tsdk.SdkCreateSuccessionCodeInterface(
            successionCode,
            ret =>
                Deliver(
                    callback == null
                        ? null
                        : () =>
                            callback(
                                InnerTools.ConvertToResult(ret),
                                ret.successionId,
                                ret.successionCode
                            )
                )
        );
    }

    /// <summary>
    /// Handles its answer exactly as GenerateSuccessionCode does; only the native operation
    /// differs.
    /// </summary>
    public void ChangeSuccessionCode(
        string successionCode,
        AccountFetchSuccessionCodeDelegate callback
    )
    {
        SdkLogger.LogInfo("ChangeSuccessionCode");
        tsdk.SdkChangeSuccessionCodeInterface(
            successionCode,
            ret =>
                Deliver(
                    callback == null
                        ? null
                        : () =>
                            callback(
                                InnerTools.ConvertToResult(ret),
                                ret.successionId,
                                ret.successionCode
                            )
                )
        );
    }

    /// <summary>
    /// Needs no argument; the id and code come from the answer alone.
    /// </summary>
    public void QuerySuccessionCode(AccountFetchSuccessionCodeDelegate callback)
    {
        SdkLogger.LogInfo("QuerySuccessionCode");
        tsdk.SdkQuerySuccessionCodeInterface(ret =>
            Deliver(
                callback == null
                    ? null
                    : () =>
                        callback(
                            InnerTools.ConvertToResult(ret),
                            ret.successionId,
                            ret.successionCode
                        )
            )
        );
    }

    public void GetHistoryUsers(AccountFetchHistoryUsersDelegate callback)
    {
        SdkLogger.LogInfo("GetHistoryUsers");
        tsdk.SdkHistoryUsers(ret =>
        {
            // Null is kept apart from an empty list, so the game can tell "no list in the answer"
            // from "no users". The conversion runs before Deliver, and so outside SafeInvoke.
            List<AccountInfo>? users = null;
            if (ret.userInfos != null)
            {
                users = [];
                foreach (var user in ret.userInfos)
                    users.Add(AccountInnerTools.ConvertUserInfo(user));
            }
            Deliver(
                callback == null ? null : () => callback(InnerTools.ConvertToResult(ret), users)
            );
        });
    }

    /// <summary>
    /// Returns the SDK's result directly, so the caller knows the outcome as soon as the call
    /// returns.
    /// </summary>
    public bool DeleteHistoryUser(string userID)
    {
        SdkLogger.LogInfo("Delete user: " + userID);
        return tsdk.SdkDeleteUser(userID);
    }

    public void BindThirdPartyWithoutUI(
        AccountType type,
        AccountBindWithoutUIAccountDelegate callback
    )
    {
        SdkLogger.LogInfo("ThirdPartyAuthBind: " + type);
        // Stored before the request goes out, so a callback reporting a multiple-bind error can
        // call ForceMultipleBind at once. It is kept whether or not the bind succeeds.
        _lastBindType = type;
        tsdk.SdkAuthBindInterface(
            AccountInnerTools.ToZtUserType(type),
            ret => OnBindResult("ThirdPartyAuthBind", ret, callback)
        );
    }

    /// <summary>
    /// Continues a bind that met a multiple-bind error. It takes no account type and uses the one
    /// from the last BindThirdPartyWithoutUI, so that must come first; otherwise the type sent is
    /// the conversion of None. The answer is handled like that of a first bind.
    /// </summary>
    public void ForceMultipleBind(bool force, AccountBindWithoutUIAccountDelegate callback)
    {
        SdkLogger.LogInfo("ForceMultipleBind");
        SdkLogger.LogInfo("User type: " + _lastBindType + ", force bind: " + force);
        tsdk.SdkHandleMultipleBindError(
            AccountInnerTools.ToZtUserType(_lastBindType),
            force,
            ret => OnBindResult("ForceMultipleBind", ret, callback)
        );
    }

    /// <summary>
    /// The unbind delegate has the same parameters as the bind one but is a different type, so it
    /// is wrapped in a lambda to share OnBindResult. A null callback stays null, so that Deliver
    /// still skips it.
    /// </summary>
    public void Unbind(AccountType type, AccountUnbindWithoutUIAccountDelegate callback)
    {
        SdkLogger.LogInfo("Unbind");
        SdkLogger.LogInfo("User type: " + type);
        tsdk.SdkUnbindInterface(
            AccountInnerTools.ToZtUserType(type),
            ret =>
                OnBindResult(
                    "Unbind",
                    ret,
                    callback == null ? null : (result, info) => callback(result, info)
                )
        );
    }

    /// <summary>
    /// Common end of the bind, forced bind and unbind without UI. The name only labels the log
    /// line.
    /// </summary>
    private void OnBindResult(
        string name,
        LoginResultRet ret,
        AccountBindWithoutUIAccountDelegate? callback
    )
    {
        SdkLogger.LogInfo(name + ": " + ret);
        // Only code 0 replaces the stored account. On failure the previous record stays, and the
        // callback receives that one.
        if (ret.code == 0)
        {
            var info = AccountInnerTools.ConvertLoginResult(ret);
            _accountInfo = info;
            // The open id is not taken from the answer but read with a separate synchronous call.
            info.OpenID = tsdk.SdkGetSdkOpenId();
        }
        // Copied to a local so the callback gets the record as it stood when this answer arrived,
        // even if the field is replaced before the lambda runs.
        var record = _accountInfo;
        Deliver(callback == null ? null : () => callback(InnerTools.ConvertToResult(ret), record));
    }

    /// <summary>
    /// Opens the SDK's own binding window. Unlike OnBindResult, it converts the account for every
    /// code and leaves _accountInfo alone; the game gets the new data only through the callback.
    /// </summary>
    public void BindThirdPartyWithUI(AccountBindAccountDelegate callback)
    {
        SdkLogger.LogInfo("bind");
        // The int returned by the call itself is only logged; the outcome arrives in the lambda.
        int sent = tsdk.SdkBind(ret =>
        {
            var info = AccountInnerTools.ConvertLoginResult(ret);
            info.OpenID = tsdk.SdkGetSdkOpenId();
            var type = AccountInnerTools.FromZtUserType((ZtUserType)ret.bindType);
            // For example, bindStatus 1 gives Bind and 0 gives Unbind.
            var operation =
                ret.bindStatus != 0 ? BindOrUnbindOperation.Bind : BindOrUnbindOperation.Unbind;
            Deliver(
                callback == null
                    ? null
                    : () => callback(InnerTools.ConvertToResult(ret), info, type, operation)
            );
        });
        // The message is passed as a lambda, so the text is built only if the logger calls it.
        SdkLogger.LogDebug(() => "SdkBind: " + sent);
    }

    /// <summary>
    /// Asks the SDK on each call; nothing is cached here.
    /// </summary>
    public bool HasPassedAgeGate() => tsdk.SdkQueryAgeGateStatus();

    public void FetchInfoForInferUserAge(FetchInfoForInferUserAgeDelegate callback)
    {
        SdkLogger.LogInfo("FetchInfoForInferUserAge");
        tsdk.SdkJudgeAgeGate(ret =>
        {
            // A C# enum cast does not check its range, so without this test a windowType of 6
            // would reach the game as an unnamed value. With it, 4 gives CheckedPassAgeGate, while
            // 0 and 6 give Undefined.
            var window = ret.windowType is >= 1 and <= 5
                ? (AgeGateWindowType)ret.windowType
                : AgeGateWindowType.Undefined;
            Deliver(
                callback == null
                    ? null
                    : () =>
                        callback(
                            InnerTools.ConvertToResult(ret),
                            ret.currentTimestamp,
                            window,
                            ret.limitAge,
                            ret.isInCoolingPeriod
                        )
            );
        });
    }

    /// <summary>
    /// Sent without a callback, so the game is not told whether the change was accepted.
    /// </summary>
    public void ModifyAgeGateStatus(bool status)
    {
        SdkLogger.LogInfo("ModifyAgeGateStatus: " + status);
        tsdk.SdkModifyAgeGateStatus(status);
    }

    /// <summary>
    /// The Result and hasPassedAgeGate are separate: the first is converted from the whole answer,
    /// the second is its result field. A receiver needs both, as the flag alone does not show
    /// whether the request worked.
    /// </summary>
    public void ShowAgeGatePanel(AccountShowAgeGatePanelDelegate callback)
    {
        SdkLogger.LogInfo("ShowAgeGatePanel");
        tsdk.SdkAgeGateInterface(ret =>
            Deliver(
                callback == null
                    ? null
                    : () => callback(InnerTools.ConvertToResult(ret), ret.result)
            )
        );
    }

    /// <summary>
    /// Asks for the open id of any given user, whereas the bind methods read that of the current
    /// one through SdkGetSdkOpenId.
    /// </summary>
    public void QueryOpenIDByUserID(string userID, QueryOpenIDDelegate callback)
    {
        SdkLogger.LogInfo("QueryOpenIDByUserID: " + userID);
        tsdk.SdkQuerySdkOpenId(
            userID,
            ret =>
                Deliver(
                    callback == null
                        ? null
                        : () => callback(InnerTools.ConvertToResult(ret), ret.sdkOpenId)
                )
        );
    }

    /// <summary>
    /// isUsed comes from the answer's status field and should be read only after the Result has
    /// been checked.
    /// </summary>
    public void QueryIsCookieUsed(QueryIsCookieUsedDelegate callback)
    {
        SdkLogger.LogInfo("QueryIsCookieUsed");
        tsdk.SdkQueryIsCookieUsed(ret =>
            Deliver(
                callback == null
                    ? null
                    : () => callback(InnerTools.ConvertToResult(ret), ret.status)
            )
        );
    }

    /// <summary>
    /// The callback gets only the Result; the new setting is not repeated, so a caller that needs
    /// it must remember what it asked for.
    /// </summary>
    public void ModifyCookieUseStatus(bool useCookie, ModifyCookieUseStatusDelegate callback)
    {
        SdkLogger.LogInfo("ModifyCookieUseStatus, useCookie: " + useCookie);
        tsdk.SdkModifyCookieUseStatus(
            useCookie,
            ret =>
                Deliver(callback == null ? null : () => callback(InnerTools.ConvertToResult(ret)))
        );
    }

    /// <summary>
    /// The code and password given to the callback come from the answer, not from the argument.
    /// </summary>
    public void CreateAccountCode(string accountPassword, CreateAccountCodeDelegate callback)
    {
        SdkLogger.LogInfo("CreateAccountCode");
        tsdk.SdkCreateAccountCode(
            accountPassword,
            ret =>
                Deliver(
                    callback == null
                        ? null
                        : () =>
                            callback(
                                InnerTools.ConvertToResult(ret),
                                ret.accountCode,
                                ret.accountPassword
                            )
                )
        );
    }

    /// <summary>
    /// Hands the password to the game along with the code, so receivers should keep both out of
    /// their logs.
    /// </summary>
    public void QueryAccountCode(QueryAccountCodeDelegate callback)
    {
        SdkLogger.LogInfo("QueryAccountCode");
        tsdk.SdkQueryAccountCode(ret =>
            Deliver(
                callback == null
                    ? null
                    : () =>
                        callback(
                            InnerTools.ConvertToResult(ret),
                            ret.accountCode,
                            ret.accountPassword
                        )
            )
        );
    }

    /// <summary>
    /// Forwards with an empty old password, so both overloads share one request and one way of
    /// handling the answer.
    /// </summary>
    public void ModifyAccountPassword(
        string newAccountPassword,
        ModifyAccountPasswordDelegate callback
    ) => ModifyAccountPassword(newAccountPassword, "", callback);

    public void ModifyAccountPassword(
        string newAccountPassword,
        string oldAccountPassword,
        ModifyAccountPasswordDelegate callback
    )
    {
        SdkLogger.LogInfo("SdkModifyAccountPassword");
        // The old password goes first here, the reverse of this method's own parameters. Both are
        // strings, so swapping them would still compile.
        tsdk.SdkModifyAccountPassword(
            oldAccountPassword,
            newAccountPassword,
            ret =>
                Deliver(
                    callback == null
                        ? null
                        : () =>
                            callback(
                                InnerTools.ConvertToResult(ret),
                                ret.accountCode,
                                ret.accountPassword
                            )
                )
        );
    }
}
