/*
 * Gives a game its zones, servers and roles, and pings servers, by wrapping the callback-style
 * calls of MainSDK. A fetch first reads the login token from the account service; without one it
 * logs an error and answers the callback without sending a request. Otherwise RoleInnerTools turns
 * the Zt models of the answer into public records and maps its code, and the callback is run
 * through Deliver. A ping first turns public records back into models and asks for no token.
 * RoleService keeps nothing between calls except its MainSDK reference, and callers reach it
 * through Role.Service.
 */
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1707, IDE1006 // record fields and names are the SDK's contract with games

/// <summary>
/// The converters cast between these numbers and the model's serverType, so changing a value
/// changes what is read and sent. A number outside 1 to 4 is read as None.
/// </summary>
public enum ServerType
{
    None = 0,
    Formal = 1,
    Experience = 2,
    Audit = 3,
    Test = 4,
}

/// <summary>
/// Cast to and from opStatus by number: 3 is read as Offline, and anything outside 1 to 3 as None.
/// </summary>
public enum ServerStatus
{
    None = 0,
    Online = 1,
    InMaintenance = 2,
    Offline = 3,
}

/// <summary>
/// No member stands for 0, so a ServerInfo built by hand holds an unnamed 0 until OnlineLoad is
/// set, and a ping would send that 0 on.
/// </summary>
public enum ServerOnlineLoad
{
    Idle = 1,
    Busy = 2,
    Full = 3,
    /// <summary>
    /// The fallback when a model's load is outside 1 to 3; a ping sends it back as 9, not as the
    /// number first received.
    /// </summary>
    Auto = 9,
}

public sealed class ServerTag
{
    internal string? TagName;
    internal int TagValue;
}

/// <summary>
/// Filled from a ZtServerModel and turned back into one for a ping, so a new field has to be added
/// to both conversions or it is lost on the way.
/// </summary>
public sealed class ServerInfo
{
    internal int ServerId;
    internal string? ServerName;
    internal ServerType ServerType;
    internal string? ServerEntry;
    internal int RealServerId;
    internal bool IsMerged;
    internal ServerStatus ServerStatus;
    internal ServerOnlineLoad OnlineLoad;
    internal string? ExtraInfo;
    /// <summary>
    /// Must not be set to null: the conversion back to a model loops over it without a check.
    /// </summary>
    internal List<ServerTag> Tags = [];
    internal int OpenTimestamp;
    internal Dictionary<string, string>? ExtraKV;
    internal string? PingAddr;
    internal int Time;
}

public sealed class ZoneInfo
{
    internal string? ZoneName;
    internal int ZoneID;
    internal string? ChannelID;
    internal string? ExtraInfo;
    internal Dictionary<string, string>? ExtraKV;
    internal List<ServerInfo> Servers = [];
}

/// <summary>
/// Carries only a server id and name, not a ServerInfo, so finding the role's server among the
/// zones is left to the caller.
/// </summary>
public sealed class RoleInfo
{
    internal string? RoleId;
    internal string? RoleName;
    internal string? RoleLevel;
    internal int RealServerId;
    internal string? ServerName;
    internal long LoginTime;
    internal string? AvatarUrl;
    internal string? Job;
    internal string? ExtraInfo;
}

/// <summary>The role a purchase is made for.</summary>
public sealed class RoleInfoForPay
{
    internal string? RoleID;
    internal string? RoleName;
    internal string? RoleLevel;
    internal int RoleVipLevel;
}

/// <summary>
/// The list is null when no login token was found. After an answer it is never null, though it may
/// be empty, so the result has to be checked to tell an error from an account without data.
/// </summary>
public delegate void FetchZonesListDelegate(Result result, List<ZoneInfo>? zones);
public delegate void FetchRolesListDelegate(Result result, List<RoleInfo>? roles);
public delegate void FetchZonesAndRolesListDelegate(
    Result result,
    List<ZoneInfo>? zones,
    List<RoleInfo>? roles
);
/// <summary>
/// The record is newly converted from the answer and is not the instance passed to PingServerList,
/// so callers match it by its ids rather than by reference.
/// </summary>
public delegate void PingServerListDelegate(Result result, ServerInfo serverInfo, bool isFinished);
public delegate void RoleSaveRoleInfoDelegate(Result result);

public interface IRoleService
{
    void FetchZonesList(string gameVersion, FetchZonesListDelegate fetchZonesListCallback);
    void FetchRolesList(FetchRolesListDelegate fetchRolesListCallback);
    void FetchZonesAndRolesList(
        string gameVersion,
        FetchZonesAndRolesListDelegate fetchZonesAndRolesListCallback
    );
    void PingServerList(List<ServerInfo> servers, PingServerListDelegate pingServerListCallback);
}

public static class Role
{
    /// <summary>
    /// Asks the provider on each read, which creates the service on first use; null when the
    /// provider has none or its object does not implement IRoleService.
    /// </summary>
    public static IRoleService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Role) as IRoleService;
}

public static class RoleInnerTools
{
    /// <summary>
    /// Keeps the server's own code in ExtraCode1 beside the mapped one, so -2016 becomes Error
    /// -132016 with ExtraCode1 -2016.
    /// </summary>
    public static Result ConvertRoleError(int error, string? message)
    {
        // Each listed code is moved down by 130000, but only listed ones: -1003 gives -131003,
        // while -1004 falls to the general -139999. A new server code needs its own line here to
        // stay distinguishable in Error.
        int mapped = error switch
        {
            0 => 0,
            -1001 => -131001,
            -1002 => -131002,
            -1003 => -131003,
            -1601 => -131601,
            -2016 => -132016,
            -4001 => -134001,
            -5000 => -135000,
            _ => -139999,
        };
        return new Result(mapped, error, 0, message, "", "");
    }

    public static ZoneInfo Convert(ZtZoneModel zone)
    {
        var info = new ZoneInfo
        {
            ZoneName = zone.zoneName,
            ZoneID = zone.zoneId,
            ChannelID = zone.channelId,
            ExtraInfo = zone.extraInfo,
            ExtraKV = zone.extraKV,
        };
        // A null server list counts as empty, so Servers is never null in the result.
        foreach (var server in zone.servers ?? [])
            info.Servers.Add(Convert(server));
        return info;
    }

    /// <summary>
    /// The three numbers are range-checked before the cast because C# casts any int to an enum
    /// without an error, and an unknown number would otherwise reach the game as an unnamed value.
    /// </summary>
    public static ServerInfo Convert(ZtServerModel server)
    {
        var info = new ServerInfo
        {
            ServerId = server.serverId,
            ServerName = server.serverName,
            ServerType = server.serverType is >= 1 and <= 4
                ? (ServerType)server.serverType
                : ServerType.None,
            ServerEntry = server.serverEntry,
            ServerStatus = server.opStatus is >= 1 and <= 3
                ? (ServerStatus)server.opStatus
                : ServerStatus.None,
            RealServerId = server.realServerId,
            IsMerged = server.isMerged,
            OnlineLoad = server.onlineLoad is >= 1 and <= 3
                ? (ServerOnlineLoad)server.onlineLoad
                : ServerOnlineLoad.Auto,
            ExtraInfo = server.extraInfo,
            OpenTimestamp = server.openTimestamp,
            ExtraKV = server.extraKV,
            PingAddr = server.pingAddr,
            Time = server.time,
        };
        foreach (var tag in server.tags ?? [])
            info.Tags.Add(new ServerTag { TagName = tag.tagName, TagValue = tag.tagValue });
        return info;
    }

    /// <summary>
    /// The way back, used for pings. Enums are written as their numbers, so a value replaced by a
    /// fallback on reading stays replaced: a load of 7 was read as Auto and goes out as 9.
    /// </summary>
    public static ZtServerModel Convert(ServerInfo server)
    {
        var model = new ZtServerModel
        {
            serverId = server.ServerId,
            serverName = server.ServerName,
            serverType = (int)server.ServerType,
            serverEntry = server.ServerEntry,
            opStatus = (int)server.ServerStatus,
            realServerId = server.RealServerId,
            isMerged = server.IsMerged,
            onlineLoad = (int)server.OnlineLoad,
            extraInfo = server.ExtraInfo,
            tags = [],
            openTimestamp = server.OpenTimestamp,
            extraKV = server.ExtraKV,
            pingAddr = server.PingAddr,
            time = server.Time,
        };
        foreach (var tag in server.Tags)
            model.tags.Add(new ZtServerTagModel { tagName = tag.TagName, tagValue = tag.TagValue });
        return model;
    }

    public static RoleInfo Convert(ZtRoleModel role) =>
        new()
        {
            RoleId = role.roleId,
            RoleName = role.roleName,
            RoleLevel = role.roleLevel,
            RealServerId = role.realServerId,
            ServerName = role.serverName,
            LoginTime = role.loginTime,
            AvatarUrl = role.avatarUrl,
            Job = role.job,
            ExtraInfo = role.extra,
        };

    /// <summary>
    /// Keeps the order of the models and turns null into an empty list, so callers need not test
    /// the answer's list first.
    /// </summary>
    public static List<ZoneInfo> Zones(List<ZtZoneModel>? zones)
    {
        var list = new List<ZoneInfo>();
        foreach (var zone in zones ?? [])
            list.Add(Convert(zone));
        return list;
    }

    public static List<RoleInfo> Roles(List<ZtRoleModel>? roles)
    {
        var list = new List<RoleInfo>();
        foreach (var role in roles ?? [])
            list.Add(Convert(role));
        return list;
    }
}

/// <summary>The game's zones and servers and the account's roles, with the server's codes moved into the role range.</summary>
public sealed class RoleService : IService, IRoleService
{
    private const string NoToken = "AccessToken is null or empty in RoleService";
    private readonly MainSDK tsdk;

    /// <summary>
    /// The SDK object is taken once, at construction, so ZtSDKMgr.instance has to be ready before
    /// the provider is first asked for this service.
    /// </summary>
    public RoleService() => tsdk = ZtSDKMgr.instance.SDK;

    /// <summary>
    /// Read anew for each fetch, so a login or logout between two calls takes effect. Null when the
    /// account service is absent, because the conditional access skips the rest of the chain.
    /// </summary>
    private static string? Token() =>
        (ServiceProvider.Instance.GetService(ServiceType.Account) as IAccountService)
            ?.GetLoginRecord()
            .Token;

    /// <summary>
    /// Takes null so that each fetch can pass on a missing game callback without a branch of its
    /// own.
    /// </summary>
    private static void Deliver(Action? call)
    {
        if (call != null)
            InnerTools.SafeInvoke(call);
    }

    /// <summary>
    /// Without a token the request is not sent and the callback gets null zones; with one, it gets
    /// the converted list and the mapped code together.
    /// </summary>
    public void FetchZonesList(string gameVersion, FetchZonesListDelegate fetchZonesListCallback)
    {
        var token = Token();
        if (string.IsNullOrEmpty(token))
        {
            SdkLogger.LogError(NoToken);
            Deliver(
                fetchZonesListCallback == null
                    ? null
                    : () => fetchZonesListCallback(new Result(-1002, NoToken), null)
            );
            return;
        }
        tsdk.SdkGetZonesList(
            token,
            gameVersion,
            ret =>
            {
                // Converted before the callback is handed over, so this work lies outside
                // SafeInvoke and also runs when the game gave no callback.
                var zones = RoleInnerTools.Zones(ret.zoneList);
                Deliver(
                    fetchZonesListCallback == null
                        ? null
                        : () =>
                            fetchZonesListCallback(
                                RoleInnerTools.ConvertRoleError(ret.code, ret.message),
                                zones
                            )
                );
            }
        );
    }

    public void FetchRolesList(FetchRolesListDelegate fetchRolesListCallback)
    {
        var token = Token();
        if (string.IsNullOrEmpty(token))
        {
            SdkLogger.LogError(NoToken);
            Deliver(
                fetchRolesListCallback == null
                    ? null
                    : () => fetchRolesListCallback(new Result(-1002, NoToken), null)
            );
            return;
        }
        tsdk.SdkGetRolesList(
            token,
            ret =>
            {
                var roles = RoleInnerTools.Roles(ret.roleList);
                Deliver(
                    fetchRolesListCallback == null
                        ? null
                        : () =>
                            fetchRolesListCallback(
                                RoleInnerTools.ConvertRoleError(ret.code, ret.message),
                                roles
                            )
                );
            }
        );
    }

    /// <summary>
    /// One request fills both lists, where the two separate fetches would need two. Without a token
    /// both lists are null.
    /// </summary>
    public void FetchZonesAndRolesList(
        string gameVersion,
        FetchZonesAndRolesListDelegate fetchZonesAndRolesListCallback
    )
    {
        var token = Token();
        if (string.IsNullOrEmpty(token))
        {
            SdkLogger.LogError(NoToken);
            Deliver(
                fetchZonesAndRolesListCallback == null
                    ? null
                    : () => fetchZonesAndRolesListCallback(new Result(-139999, NoToken), null, null)
            );
            return;
        }
        tsdk.SdkGetServersAndRolesList(
            token,
            gameVersion,
            ret =>
            {
                // The answer may lack its serverAndRole part; both lists then come out empty
                // instead of null.
                var zones = RoleInnerTools.Zones(ret.serverAndRole?.zones);
                var roles = RoleInnerTools.Roles(ret.serverAndRole?.roles);
                Deliver(
                    fetchZonesAndRolesListCallback == null
                        ? null
                        : () =>
                            fetchZonesAndRolesListCallback(
                                RoleInnerTools.ConvertRoleError(ret.code, ret.message),
                                zones,
                                roles
                            )
                );
            }
        );
    }

    /// <summary>
    /// A null server list is sent as an empty one. The callback runs once for each answer, with
    /// that answer's finish flag passed on as isFinished.
    /// </summary>
    public void PingServerList(
        List<ServerInfo> servers,
        PingServerListDelegate pingServerListCallback
    )
    {
        var models = new List<ZtServerModel>();
        foreach (var server in servers ?? [])
            models.Add(RoleInnerTools.Convert(server));
        tsdk.SdkPingServerList(
            models,
            ret =>
            {
                // An answer without a server is given a blank model, so the callback's record is
                // never null.
                var server = RoleInnerTools.Convert(ret.server ?? new ZtServerModel());
                Deliver(
                    pingServerListCallback == null
                        ? null
                        : () =>
                            pingServerListCallback(
                                RoleInnerTools.ConvertRoleError(ret.code, ret.message),
                                server,
                                ret.finish
                            )
                );
            }
        );
    }
}
