using System.Security.Cryptography;
using System.Text;
using VxEngine;
using WyvlinkLib;
using AccountError = TSDK.ErrorCode;

namespace ZtSDK.Desktop;

// Outside accounts bound to the SDK account, and the device's own state. The desktop has no outside platform to
// ask: the outside account of each kind is this device's own (a fixed id made from the device id and the kind), so
// binding it needs no screen and no credential, and nothing secret is kept. Which SDK user each outside account is
// bound to is kept in the data folder's "sdk-host/bindings.json", so that a later guest on the same device meets
// the conflict a phone reports, and connecting with the outside account brings its user back.
public sealed partial class DesktopSdkHost
{
    internal sealed class Binding
    {
        internal int Type;
        internal long Puid;
        internal string UserId = "";
        internal string OpenId = "";
    }

    private List<Binding>? m_Bindings;

    // A bind result waits one frame: the client's listen message comes with the next frame's inbox.
    private readonly List<(long Frame, JSON Result)> m_BindResults = [];

    /// <summary>Outside account kinds: those a player can bind (not a guest, a password account or none).</summary>
    private static bool Outside(int type) =>
        type is >= (int)ZtUserType.ZtUserTypePhone and <= (int)ZtUserType.ZtUsertypeApple;

    private List<Binding> Bindings =>
        m_Bindings ??= ParseBindings(
            ReadState("bindings.json"),
            Path.Combine(StateFolder, "bindings.json")
        );

    /// <summary>
    /// The bindings a stored list holds; entries of no outside kind or no user are left out, and a value that is not
    /// a list gives none, with an error naming the file.
    /// </summary>
    internal static List<Binding> ParseBindings(JSON? stored, string path)
    {
        var list = new List<Binding>();
        if (stored == null)
            return list;
        if (!stored.IsArray)
        {
            EngineLog.Error(path + ": not a list of bindings; the device starts with none");
            return list;
        }
        foreach (var o in stored.Items)
        {
            if (!o.IsObject)
                continue;
            var b = new Binding
            {
                Type =
                    o["type"] is { IsNumber: true } t && t.AsDouble is >= 0 and <= 1000
                        ? (int)t.AsLong
                        : 0,
                Puid = o["puid"] is { IsNumber: true } p ? p.AsLong : 0,
                UserId = o["userId"]?.TextForm() ?? "",
                OpenId = o["openId"]?.TextForm() ?? "",
            };
            if (Outside(b.Type) && b.UserId.Length > 0 && BindingOf(list, b.Type) == null)
                list.Add(b);
        }
        return list;
    }

    private void StoreBindings()
    {
        var list = JSON.NewArray();
        foreach (var b in Bindings)
            list.Add(
                JSON.NewObject()
                    .Set("type", b.Type)
                    .Set("puid", b.Puid)
                    .Set("userId", b.UserId)
                    .Set("openId", b.OpenId)
            );
        WriteState("bindings.json", Bindings.Count == 0 ? null : list);
    }

    private Binding? BindingOf(int type) => BindingOf(Bindings, type);

    private static Binding? BindingOf(List<Binding> list, int type)
    {
        foreach (var b in list)
            if (b.Type == type)
                return b;
        return null;
    }

    /// <summary>This device's outside account of a kind: a positive id that stays the same on every run.</summary>
    private static long DevicePuid(int type)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(VxEngine.Device.UniqueId + ":" + type));
        return BitConverter.ToInt64(hash, 0) & 0x3FFF_FFFF_FFFF_FFFF;
    }

    private static string NickName(int type) =>
        ((ZtUserType)type)
            .ToString()
            .Replace("ZtUserType", "", StringComparison.Ordinal)
            .Replace("ZtUsertype", "", StringComparison.Ordinal) + " player";

    /// <summary>The account's bound outside accounts, as the login record lists them.</summary>
    private JSON ConnectInfos(Account account)
    {
        var list = JSON.NewArray();
        foreach (var b in Bindings)
            if (b.UserId == account.UserId)
                list.Add(
                    JSON.NewObject()
                        .Set("puid", b.Puid)
                        .Set("user_type", b.Type)
                        .Set("nickname", NickName(b.Type))
                        .Set("avatar_url", "")
                );
        return list;
    }

    private JSON? BindCheck(int type)
    {
        if (m_Account == null)
            return Code(AccountError.AccountNotLoggedIn, "not logged in");
        if (!Outside(type))
            return Code(AccountError.AccountInvalidArguments, "no outside account of kind " + type);
        return null;
    }

    /// <summary>Binds this device's outside account of the kind to the logged-in account, unless another has it.</summary>
    private JSON Bind(int type, bool force)
    {
        if (BindCheck(type) is { } refused)
            return refused;
        var account = m_Account!;
        var bound = BindingOf(type);
        if (bound != null && bound.UserId != account.UserId && !force)
        {
            var answer = Code(
                AccountError.AccountNeedForceMultipleBind,
                "this " + NickName(type) + " account is bound to another user"
            );
            var user = LoginObject(account)["userInfo"]!;
            user.Set("conflictUserId", bound.UserId);
            return answer.Set("userInfo", user);
        }
        if (bound == null)
            Bindings.Add(
                bound = new Binding
                {
                    Type = type,
                    Puid = DevicePuid(type),
                    UserId = account.UserId,
                    OpenId = account.OpenId,
                }
            );
        bound.UserId = account.UserId;
        bound.OpenId = account.OpenId;
        StoreBindings();
        return LoginObject(account);
    }

    private JSON Unbind(int type)
    {
        if (BindCheck(type) is { } refused)
            return refused;
        var bound = BindingOf(type);
        if (bound == null || bound.UserId != m_Account!.UserId)
            return Code(
                AccountError.AccountUnbindThirdPartyFailed,
                "no " + NickName(type) + " account is bound to this user"
            );
        Bindings.Remove(bound);
        StoreBindings();
        return LoginObject(m_Account);
    }

    /// <summary>Logs in with the outside account of the kind: as the user it is bound to, with a new token.</summary>
    private JSON Connect(int type)
    {
        if (!Outside(type))
            return Code(AccountError.AccountInvalidArguments, "no outside account of kind " + type);
        var bound = BindingOf(type);
        if (bound == null)
            return Code(
                AccountError.AccountThirdPartyAuthenticationFailed,
                "no user on this device is bound to its " + NickName(type) + " account"
            );
        if (m_Account?.UserId != bound.UserId)
        {
            var stored = StoredAccount();
            m_Account =
                stored?.UserId == bound.UserId
                    ? stored
                    : new Account
                    {
                        UserId = bound.UserId,
                        OpenId = bound.OpenId,
                        Guest = false,
                    };
        }
        return Login();
    }

    /// <summary>The bind screen's choice on the desktop, which has no screen: the first kind not bound yet.</summary>
    private void BindWithScreen()
    {
        JSON result;
        int chosen = 0;
        if (m_Account == null)
            result = Code(AccountError.AccountNotLoggedIn, "not logged in");
        else
        {
            for (
                int t = (int)ZtUserType.ZtUserTypeGoogle;
                t <= (int)ZtUserType.ZtUsertypeApple;
                t++
            )
                if (BindingOf(t) == null)
                {
                    chosen = t;
                    break;
                }
            result =
                chosen == 0
                    ? Code(AccountError.AccountBindAccountCountOverLimit, "every kind is bound")
                    : Bind(chosen, false);
        }
        bool bound = DataUtils.GetInt(result, "code") == 0;
        m_BindResults.Add(
            (Clock.FrameCount, result.Set("bindType", chosen).Set("bindStatus", bound ? 1 : 0))
        );
    }

    private void UpdateBindings()
    {
        for (int i = 0; i < m_BindResults.Count; i++)
            if (m_BindResults[i].Frame < Clock.FrameCount)
            {
                Event("requestBindResult", m_BindResults[i].Result);
                m_BindResults.RemoveAt(i--);
            }
    }

    private string? SyncDevice(string target) =>
        target switch
        {
            "getScreenBrightness" => SyncAnswer(
                0,
                "",
                (double)DesktopDevicePlugins.Dimmer.Brightness
            ),
            // A desktop window is a plain rectangle: never an anomalous (notched or folded) screen.
            "getScreenIsAnomalous" => SyncAnswer(0, "", 0),
            "requestBind" => RequestBind(),
            _ => null,
        };

    private string RequestBind()
    {
        BindWithScreen();
        return SyncAnswer(0, "", 0);
    }

    /// <summary>The binding and device targets; false for a target they do not serve.</summary>
    private bool ServeBindings(string target, JSON? param, long callbackId)
    {
        int type = target is "setScreenBrightness" ? 0 : DataUtils.GetInt(param, "type");
        switch (target)
        {
            case "authBindInterface":
                Event("authBindInterfaceResult", Bind(type, false));
                return true;
            case "handleBindErrorInterface":
                bool force = param?["force"]?.AsBool ?? false;
                // Not forcing keeps the outside account with its other user: the account is answered unchanged.
                Answer(
                    callbackId,
                    force || BindCheck(type) != null ? Bind(type, true) : LoginObject(m_Account!)
                );
                return true;
            case "unBindInterface":
                Answer(callbackId, Unbind(type));
                return true;
            case "authConnectInterface":
                Event("authConnectInterfaceResult", Connect(type));
                return true;
            case "setScreenBrightness":
                double value = DataUtils.GetDouble(param, "brightness");
                if (!DesktopDevicePlugins.Dimmer.Set((float)value))
                    EngineLog.Error(
                        "sdk host: setScreenBrightness: "
                            + value.ToString(System.Globalization.CultureInfo.InvariantCulture)
                            + " lies outside 0..1; the brightness stays "
                            + DesktopDevicePlugins.Dimmer.Brightness.ToString(
                                System.Globalization.CultureInfo.InvariantCulture
                            )
                    );
                return true;
            // The desktop runs on mains power and has no headset socket it can watch: each receiver hears the
            // state once.
            case "batteryRegisterReceiver":
                Event("batteryRegisterResult", Ok().Set("status", true));
                return true;
            case "headsetRegisterReceiver":
                Event("headsetRegisterResult", Ok().Set("status", false));
                return true;
            case "batteryUnregisterReciver" or "headsetUnregisterReciver":
                return true;
        }
        return false;
    }
}
