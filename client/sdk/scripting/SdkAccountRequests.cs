using System.Globalization;
using VxEngine;

// The lines that the requests hand to scripts.
[assembly: ScriptBoundType(typeof(List<string>))]

namespace ZtSDK.Scripting;

/// <summary>
/// The account requests that the sample's account panel makes: a guest login, the zones of the game version and
/// the bulletins of a language. The login token stays here; scripts see only what they show.
/// </summary>
[ScriptBound]
public static class SdkAccountRequests
{
    private static string? s_Token;
    private static string s_UserId = "";

    /// <summary>Logs in as a guest; done gets (code, user id).</summary>
    public static void GuestLogin(Action<List<string>> done) =>
        ZtSDKMgr.instance.SDK.SdkGuestLoginInterface(result =>
        {
            if (result.code == 0)
            {
                s_Token = result.token;
                s_UserId = result.userInfo?.userId ?? "";
            }
            done([result.code.ToString(CultureInfo.InvariantCulture), s_UserId]);
        });

    /// <summary>The zones of the logged-in user as "zone: n servers"; done gets (code, lines...).</summary>
    public static void Zones(string gameVersion, Action<List<string>> done) =>
        ZtSDKMgr.instance.SDK.SdkGetZonesList(
            s_Token ?? TSDK.Account.Service?.GetLoginRecord().Token,
            gameVersion,
            result =>
            {
                var lines = new List<string> { result.code.ToString(CultureInfo.InvariantCulture) };
                foreach (var zone in result.zoneList ?? [])
                    lines.Add(
                        zone.zoneName
                            + ": "
                            + (zone.servers?.Count ?? 0).ToString(CultureInfo.InvariantCulture)
                            + " servers"
                    );
                done(lines);
            }
        );

    /// <summary>The bulletins of a language as (code, title, content, title, content...).</summary>
    public static void Bulletins(string language, Action<List<string>> done) =>
        ZtSDKMgr.instance.SDK.SdkGetBulletins(
            s_UserId.Length > 0 ? s_UserId : TSDK.Account.Service?.GetLoginRecord().UserID,
            language,
            null,
            1,
            result =>
            {
                var lines = new List<string> { result.code.ToString(CultureInfo.InvariantCulture) };
                foreach (var item in result.bulletin?.bulletinItems ?? [])
                {
                    lines.Add(item.title ?? "");
                    lines.Add(item.content ?? "");
                }
                done(lines);
            }
        );
}
