using WyvlinkLib;
using ZtSDK;
using ZtSDK.Desktop;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>The native side's answers, events and calls, taken by the bridge's dispatch.</summary>
    private sealed class SdkSink : INativeClass
    {
        public void CallStatic(string method, string arg) { }

        public string? CallStaticString(string method, string arg) => null;
    }

    /// <summary>
    /// Messages from the native side as the bridge reads them: answers to a pending request and to a listener,
    /// and calls of a client API. Any text is answered or dropped; nothing may throw out of the dispatch.
    /// </summary>
    private static IFuzzSession SdkBridgeMessages()
    {
        NativeClasses.Register(AndroidUtils.ClassName, new SdkSink());
        BridgeCore.RegisterAPI(
            "ping",
            new BridgeAPI { OnCallBridgeAPI = (context, param) => context.CallBackResult(param) }
        );
        return new Session(
            [
                Text(
                    "{\"source\":1,\"type\":0,\"callback_id\":1,\"code\":0,\"data\":{\"code\":0,\"token\":\"t\",\"userInfo\":{\"userType\":1}}}"
                ),
                Text("{\"source\":1,\"type\":0,\"callback_id\":1,\"code\":7,\"failMsg\":\"no\"}"),
                Text(
                    "{\"source\":2,\"type\":3,\"target\":\"requestLoginResult\",\"data\":{\"zoneList\":[{\"servers\":[{\"serverId\":1}]}]}}"
                ),
                Text(
                    "{\"source\":2,\"type\":0,\"target\":\"ping\",\"msg_id\":638712345678901234,\"callback_id\":2,\"param\":[1,2.5,null]}"
                ),
                Text("{\"source\":3,\"type\":1,\"target\":\"e\"}"),
            ],
            input =>
            {
                var call = new ZtWLCallbackHandler { zoneListCallBack = _ => { } };
                call.OnSuccess = call.OnGetZoneListCallBack;
                BridgeCore.Put(1, call);
                var listener = new ZtWLCallbackHandler { loginCallback = _ => { } };
                listener.OnSuccess = listener.OnLoginCallBack;
                BridgeCore.Listen("requestLoginResult", true, listener);
                BridgeCore.HandleMsgFromNative(System.Text.Encoding.UTF8.GetString(input));
                BridgeCore.Take(1);
            },
            () => NativeClasses.Unregister(AndroidUtils.ClassName)
        );
    }

    /// <summary>The desktop SDK host's catalogue file: a bad one is refused with a JSON error, never anything else.</summary>
    private static IFuzzSession SdkCatalogues() =>
        new Session(
            [
                File.ReadAllBytes(
                    Path.Combine(RepoRootForSdk(), "sample", "sdk", "catalogue.json")
                ),
                Text("{\"killList\":[\"requestPay\"],\"giftCodes\":[{\"code\":\"A\"}]}"),
            ],
            input =>
            {
                try
                {
                    var catalogue = HostCatalogue.Parse(System.Text.Encoding.UTF8.GetString(input));
                    catalogue.BulletinPage("en");
                    catalogue.PriceList(JSON.NewArray().Add("vx.coins.small"));
                }
                catch (System.Text.Json.JsonException) { }
            }
        );

    /// <summary>The desktop SDK host's stored bindings: any text gives a list of sound bindings or none.</summary>
    private static IFuzzSession SdkHostBindings() =>
        new Session(
            [
                Text(
                    "[{\"type\":5,\"puid\":123456789,\"userId\":\"u1\",\"openId\":\"o1\"},{\"type\":6,\"userId\":\"u2\"}]"
                ),
                Text("{\"type\":5}"),
            ],
            input =>
            {
                var stored = JSON.TryParse(System.Text.Encoding.UTF8.GetString(input));
                foreach (var b in DesktopSdkHost.ParseBindings(stored, "bindings.json"))
                    if (b.UserId.Length == 0 || b.Type is < 2 or > 11)
                        throw new InvalidOperationException(
                            "a binding of no user or kind was kept"
                        );
            }
        );

    private static string RepoRootForSdk()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Vx.slnx")))
            dir =
                Path.GetDirectoryName(dir)
                ?? throw new InvalidOperationException("no repository above the fuzz targets");
        return dir;
    }
}
