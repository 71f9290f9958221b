using System.Globalization;
using VxEngine;
using VxEngine.Scripting;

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
    public static void Bulletins(string language, Action<List<string>> done)
    {
        var config = new TSDK.BulletinConfig(1)
        {
            Language = language,
            OpenId = s_UserId.Length > 0 ? s_UserId : TSDK.Account.Service?.GetLoginRecord().UserID,
        };
        TSDK.Bulletin.Service!.FetchBulletins(
            config,
            (result, page) =>
            {
                var lines = new List<string>
                {
                    result.Error.ToString(CultureInfo.InvariantCulture),
                };
                foreach (var item in page?.BulletinItems ?? [])
                {
                    lines.Add(item.Title ?? "");
                    lines.Add(item.Content ?? "");
                }
                done(lines);
            }
        );
    }

    /// <summary>The device's status in one line: network, charging, battery level and headset.</summary>
    public static string DeviceStatus()
    {
        var device = TSDK.System.Service!;
        return string.Format(
            CultureInfo.InvariantCulture,
            "network {0}, {1}, battery at {2}, {3}",
            device.NetworkState,
            device.Charging ? "charging" : "on battery",
            device.Electricity,
            device.HeadsetPlugging ? "headset plugged in" : "no headset"
        );
    }
}
