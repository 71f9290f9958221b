/*
 * Answers the client's targets on the desktop and holds the logged-in account they depend on.
 * AnswerSync returns a value directly, while Serve replies later through a callback or an event,
 * or merely records the call. Serve passes a target to the service, media and binding handlers
 * before its own switch, and AnswerSync likewise ends in fallbacks. Login sets m_Account and gives
 * it a fresh token, which Authorised then demands for zone data. Account changes that must outlast
 * the run go through StoreAccount.
 */
using System.Security.Cryptography;
using System.Text;
using WyvlinkLib;

namespace ZtSDK.Desktop;

public sealed partial class DesktopSdkHost
{
    private sealed class Account
    {
        internal string UserId = "";
        /// <summary>
        /// Lives in memory only and is replaced at each login, so it is empty on an account just
        /// read from disk.
        /// </summary>
        internal string Token = "";
        internal string OpenId = "";
        /// <summary>
        /// True until CreateAccountCode gives the account a password; it decides the user type and
        /// isVerified in the login result.
        /// </summary>
        internal bool Guest = true;
        /// <summary>
        /// Belongs with the salt and hash below: CodeLogin needs all three, and StoreAccount writes
        /// them together or not at all.
        /// </summary>
        internal string? AccountCode;
        internal byte[]? PasswordSalt;
        internal byte[]? PasswordHash;
    }

    /// <summary>
    /// Null before the first login and after logout; methods that need an account test it first.
    /// </summary>
    private Account? m_Account;
    /// <summary>
    /// Logout does not clear this, so a code redeemed under one account counts as used for the next
    /// one too. Matching is by exact case.
    /// </summary>
    private readonly HashSet<string> m_RedeemedCodes = new(StringComparer.Ordinal);

    /// <summary>
    /// A new object on each call, because callers go on to set their own fields on it.
    /// </summary>
    private static JSON Ok() => JSON.NewObject().Set("code", 0).Set("message", "");

    private static JSON Code(int code, string message) =>
        JSON.NewObject().Set("code", code).Set("message", message);

    /// <summary>
    /// Queries leave the login as it is: getLoginResultSync repeats the current token, where Login
    /// would replace it. An unknown target passes SyncService and SyncDevice, each giving null for
    /// what it does not know, and ends as ERROR_UNSUPPORT.
    /// </summary>
    private string? AnswerSync(string target, JSON? param) =>
        target switch
        {
            "requestRegisterExperiment" => SyncAnswer(0, "", true),
            "requestGetExperiment" => SyncAnswer(0, "", Catalogue.KillList.ToString()),
            "requestDeviceId" => SyncAnswer(0, "", VxEngine.Device.UniqueId),
            "requestInstallId" => SyncAnswer(0, "", VxEngine.Device.UniqueId),
            "requestSdkOpenId" => SyncAnswer(0, "", m_Account?.OpenId ?? ""),
            "getChannel" or "getChannelOp" => SyncAnswer(0, "", "desktop"),
            "getTSDKVersion" => SyncAnswer(0, "", MainSDK.Version),
            "requestLoginState" => SyncAnswer(0, "", m_Account != null),
            "getLoginResultSync" => SyncAnswer(
                0,
                "",
                m_Account == null ? null : LoginObject(m_Account)
            ),
            "requestCurrentNetState" => SyncAnswer(0, "", 1),
            "isCharging" => SyncAnswer(0, "", true),
            "getBatteryLevel" => SyncAnswer(0, "", 100),
            "isHeadsetPlugged" => SyncAnswer(0, "", false),
            _ => SyncService(target, param)
                ?? SyncDevice(target)
                ?? SyncAnswer(
                    BridgeCore.ERROR_UNSUPPORT,
                    "the desktop host has no target " + target,
                    null
                ),
        };

    /// <summary>
    /// Builds the result shared by all logins and the synchronous query. It reads the token without
    /// making one, so a login must set the token beforehand.
    /// </summary>
    private JSON LoginObject(Account account)
    {
        var user = JSON.NewObject()
            .Set(
                "userType",
                account.Guest ? (int)ZtUserType.ZtUserTypeGuest : (int)ZtUserType.ZtUsertypePassword
            )
            .Set("isGuest", account.Guest)
            .Set("isVerified", !account.Guest)
            .Set("userId", account.UserId)
            .Set("channel", "desktop")
            .Set("channelId", "desktop");
        // The key is left out, not set to null, for an account without a code.
        if (account.AccountCode != null)
            user.Set("accountCode", account.AccountCode);
        user.Set("connectInfos", ConnectInfos(account));
        return Ok()
            .Set("token", account.Token)
            .Set("sdkOpenId", account.OpenId)
            .Set("userInfo", user);
    }

    /// <summary>
    /// Takes the account in memory, else the stored one, else a new guest. Repeated logins
    /// therefore keep the same user id, and only the token changes.
    /// </summary>
    private JSON Login()
    {
        m_Account ??=
            StoredAccount()
            ?? new Account { UserId = "u" + NewToken()[..12], OpenId = "o" + NewToken()[..16] };
        // A new token for every login: an old one stops being accepted.
        m_Account.Token = NewToken();
        // Writes a newly made guest to disk, so the next run finds the same ids.
        StoreAccount(m_Account);
        return LoginObject(m_Account);
    }

    /// <summary>
    /// True only for the token of the latest login. The account test comes first because Token
    /// cannot be read without one; tokens of different length compare as unequal.
    /// </summary>
    private bool Authorised(JSON? param) =>
        m_Account != null
        && CryptographicOperations.FixedTimeEquals(
            Encoding.UTF8.GetBytes(DataUtils.GetString(param, "accessToken")),
            Encoding.UTF8.GetBytes(m_Account.Token)
        );

    /// <summary>
    /// Routes one asynchronous target. The handlers are asked in order and the first to return true
    /// ends the search, so a target known to several is served by the earliest, and the switch sees
    /// only what they all declined.
    /// </summary>
    private void Serve(string target, JSON? param, long callbackId)
    {
        if (
            ServeService(target, param, callbackId)
            || ServeMedia(target, param, callbackId)
            || ServeBindings(target, param, callbackId)
        )
            return;
        switch (target)
        {
            case "requestSDKInit":
                Answer(callbackId, Ok());
                return;
            case "guestLoginInterface"
            or "autoLoginInterface"
            or "lastLoginInterface"
            or "multiGuestLoginInterface":
                Answer(callbackId, Login());
                return;
            case "requestLogin" or "requestSwitchLogin":
                // The result of these logins travels as an event, so callbackId gets no answer
                // here.
                Event("requestLoginResult", Login());
                return;
            case "requestLogout":
                // Both the memory and the stored copy must go: if the file stayed, the next Login
                // would bring the same account back. Afterwards a guest login creates new ids.
                m_Account = null;
                StoreAccount(null);
                Answer(callbackId, Ok());
                return;
            case "requestZoneList":
                // The zones need the current token; one from before the last login gets -1002.
                Answer(
                    callbackId,
                    Authorised(param)
                        ? Ok().Set("zoneList", Catalogue.Zones)
                        : Code(-1002, "access token invalid")
                );
                return;
            case "requestServerAndRole":
                Answer(
                    callbackId,
                    Authorised(param)
                        ? Ok()
                            .Set(
                                "serverAndRole",
                                JSON.NewObject()
                                    .Set("zones", Catalogue.Zones)
                                    .Set("roles", JSON.NewArray())
                            )
                        : Code(-1002, "access token invalid")
                );
                return;
            case "requestBulletins":
                Answer(
                    callbackId,
                    Ok()
                        .Set(
                            "bulletin",
                            Catalogue.BulletinPage(DataUtils.GetString(param?["data"], "language"))
                        )
                );
                return;
            case "requestProduct":
                Answer(
                    callbackId,
                    Ok().Set("product", JSON.NewObject().Set("products", Catalogue.Products))
                );
                return;
            case "requestQueryProducts":
                Answer(
                    callbackId,
                    Ok().Set("productInfos", Catalogue.PriceList(param?["productIds"]))
                );
                return;
            case "requestPay":
                Pay(param?["data"]);
                return;
            case "requestCDKey":
                Answer(callbackId, Redeem(DataUtils.GetString(param?["data"], "cdKey")));
                return;
            case "createAccountCodeInterface":
                Answer(
                    callbackId,
                    CreateAccountCode(DataUtils.GetString(param, "accountPassword"))
                );
                return;
            case "queryAccountCodeInterface":
                Answer(
                    callbackId,
                    m_Account?.AccountCode is { } code
                        ? Ok().Set("accountCode", code)
                        : Code(-30210, "no account code")
                );
                return;
            case "accountCodeLoginInterface":
                Event(
                    "accountCodeLoginInterfaceResult",
                    CodeLogin(
                        DataUtils.GetString(param, "accountCode"),
                        DataUtils.GetString(param, "accountPassword")
                    )
                );
                return;
            case "requestSdkMonitorEvent":
                // The event name lies inside "data" here, while the tracking targets below carry
                // it at the top level.
                Record(MonitorEntries, (target, DataUtils.GetString(param?["data"], "event")));
                return;
            case "requestTrackSDKEvent" or "requestTrackEvent":
                Record(MonitorEntries, (target, DataUtils.GetString(param, "eventName")));
                return;
            case "requestZtLog"
            or "requestZtLogException"
            or "requestZtLogExceptionSyn"
            or "requestZtLogEvent"
            or "requestZtAddTags"
            or "requestZtAddCustomInfo"
            or "setZtPatchVersion"
            or "requestLaunchEvent"
            or "startTrace"
            or "startSpan"
            or "endSpan"
            or "endTrace"
            or "cancelTrace"
            or "reportThreadCount"
            or "startCollectCurrent"
            or "stopCollectCurrent":
                Record(MonitorEntries, (target, ""));
                return;
            case "requestSetLanguage"
            or "setDebug"
            or "setSandboxEnable"
            or "setKQEEnable"
            or "requestSetDebugMode"
            or "setGameInfo":
                return;
        }
        // A target nobody claimed is reported as a failure, so the caller is told and does not
        // wait for a reply.
        Fail(callbackId, BridgeCore.ERROR_UNSUPPORT, "the desktop host has no target " + target);
    }

    /// <summary>
    /// Checks login, then existence, then use, so an unknown code never enters the used set. Add
    /// returns false for a code already present: the first call with a valid code gives 0, the
    /// second gives 100.
    /// </summary>
    private JSON Redeem(string code)
    {
        if (m_Account == null)
            return Code(-101, "not logged in");
        if (!Catalogue.GiftCodes.Contains(code))
            return Code(-20006, "no such gift code");
        // The native side's code 100: this gift code has been used.
        return m_RedeemedCodes.Add(code) ? Ok() : Code(100, "gift code used");
    }

    /// <summary>
    /// The count is not saved with the hash, so changing it makes every stored password fail to
    /// match.
    /// </summary>
    private const int HashIterations = 100_000;

    /// <summary>
    /// The same password and salt give the same 32 bytes, which lets CodeLogin check a password
    /// that is not itself stored.
    /// </summary>
    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, HashIterations, HashAlgorithmName.SHA256, 32);

    /// <summary>
    /// Turns the current account into a password account with the same user id. A password of five
    /// characters is refused, one of six accepted. A second call replaces code, salt and hash, so
    /// the former code stops working.
    /// </summary>
    private JSON CreateAccountCode(string password)
    {
        if (m_Account == null)
            return Code(-101, "not logged in");
        if (password.Length < 6)
            return Code(-103001, "password too short");
        m_Account.AccountCode = "AC" + NewToken()[..10];
        // A fresh salt each time gives equal passwords different hashes; it must be set before
        // Hash uses it.
        m_Account.PasswordSalt = RandomNumberGenerator.GetBytes(16);
        m_Account.PasswordHash = Hash(password, m_Account.PasswordSalt);
        m_Account.Guest = false;
        // Saved before the code is returned, so the client can use it after a restart.
        StoreAccount(m_Account);
        return Ok().Set("accountCode", m_Account.AccountCode);
    }

    /// <summary>
    /// Checks against the account in memory, not the one on disk, so after a logout every code is
    /// refused.
    /// </summary>
    private JSON CodeLogin(string accountCode, string password)
    {
        var account = m_Account;
        // The order matters: with no account the code comparison already fails, so the later tests
        // do not touch null, and the slow hash runs only for a matching code. All mismatches give
        // the same answer.
        if (
            account?.AccountCode != accountCode
            || account.PasswordSalt == null
            || account.PasswordHash == null
            || !CryptographicOperations.FixedTimeEquals(
                Hash(password, account.PasswordSalt),
                account.PasswordHash
            )
        )
            return Code(-30206, "account code or password does not match");
        // The earlier token stops passing Authorised. No StoreAccount is needed, since nothing
        // that is stored has changed.
        account.Token = NewToken();
        return LoginObject(account);
    }
}
