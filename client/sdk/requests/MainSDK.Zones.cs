/*
 * Fetches zones, roles and servers, pings servers and looks up CD keys through the native SDK.
 * Each request with a callback creates its own handler, stores the callback in the field for its
 * result type and points OnSuccess at the handler method for that answer, before the handler is
 * passed on. Most hand the handler over with the call through Ask; the server ping instead listens
 * on a separate target.
 */
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

public sealed partial class MainSDK
{
    public void SdkGetZonesList(
        string? accessToken,
        string? gameVersion,
        Action<ZonesListResult>? callback
    )
    {
        var h = Handler();
        h.zoneListCallBack = callback;
        h.OnSuccess = h.OnGetZoneListCallBack;
        Ask(
            SDKMethodName.RequestZoneList,
            Flat().Set("accessToken", accessToken).Set("gameVersion", gameVersion),
            h
        );
    }

    public void SdkGetRolesList(string? accessToken, Action<RolesListResult>? callback)
    {
        var h = Handler();
        h.roleListCallBack = callback;
        h.OnSuccess = h.OnGetRoleListCallBack;
        Ask(SDKMethodName.RequestRoleList, Flat().Set("accessToken", accessToken), h);
    }

    public void SdkGetServersAndRolesList(
        string? accessToken,
        string? gameVersion,
        Action<ServersAndRolesResult>? callback
    )
    {
        var h = Handler();
        h.serverAndRoleCallBack = callback;
        h.OnSuccess = h.OnServersAndRolesListCallBack;
        Ask(
            SDKMethodName.RequestServerAndRole,
            Flat().Set("accessToken", accessToken).Set("gameVersion", gameVersion),
            h
        );
    }

    /// <summary>Pings the servers; the list travels as one JSON string.</summary>
    public void SdkPingServerList(List<ZtServerModel>? servers, Action<PingServersResult>? callback)
    {
        var h = Handler();
        h.pingCallBack = callback;
        h.OnSuccess = h.OnPingSeversListCallBack;
        // The ping result arrives on its own target, not as the reply to the call, so the handler
        // is registered first; with the order reversed, a quick answer could find no listener.
        Wyvlink.Listen("requestPingResult", h);
        Wyvlink.Call(
            SDKMethodName.RequestPing,
            Flat().Set("servers", JsonMapper.ToJson(servers).ToString())
        );
    }

    public void SdkGetCDKeyInfo(
        string? roleId,
        string? serverId,
        string? cdKey,
        Action<CallbackResult>? callback
    )
    {
        var h = Handler();
        h.cdKeyCallBack = callback;
        h.OnSuccess = h.OnCDKInfoCallBack;
        // These fields sit under "data", and the role and server keys use underscores, unlike the
        // flat requests above.
        Ask(
            SDKMethodName.RequestCDKey,
            Wrapped(
                JSON.NewObject()
                    .Set("role_id", roleId)
                    .Set("server_id", serverId)
                    .Set("cdKey", cdKey)
            ),
            h
        );
    }

    /// <summary>
    /// Passes no handler, so the caller gets no answer from this method.
    /// </summary>
    public void StartRecyclePing(string? host, string? serverType) =>
        Wyvlink.Call(
            SDKMethodName.RequestRecyclePing,
            Flat().Set("host", host).Set("serverType", serverType)
        );
}
