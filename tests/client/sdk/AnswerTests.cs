using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK.Tests;

/// <summary>How answers become records and reach their callers: failures, time-outs, bad data and re-entry.</summary>
public sealed class AnswerTests : IDisposable, ZtExeptionInterface
{
    private readonly SdkWorld m_World = new();
    private readonly List<ZtExeption> m_Hooked = [];
    private readonly SilentNative m_Native;

    public AnswerTests()
    {
        m_Native = m_World.Silent();
        ZtSDKMgr.instance.exceptionCallback = this;
    }

    public void Dispose() => m_World.Dispose();

    void ZtExeptionInterface.onZtExceptionCallback(ZtExeption e) => m_Hooked.Add(e);

    private static MainSDK Sdk => ZtSDKMgr.instance.SDK;

    private long LastCallbackId() => JSON.Parse(m_Native.Sent[^1])["callback_id"]!.AsLong;

    private static void Answer(long id, string data) =>
        BridgeCore.HandleMsgFromNative(
            "{\"source\":1,\"type\":0,\"code\":0,\"callback_id\":" + id + ",\"data\":" + data + "}"
        );

    private static void Event(string target, string data) =>
        BridgeCore.HandleMsgFromNative(
            "{\"source\":2,\"type\":3,\"target\":\"" + target + "\",\"data\":" + data + "}"
        );

    [Theory]
    [InlineData("{\"code\":\"0\"}")]
    [InlineData("[]")]
    [InlineData("null")]
    public void An_unreadable_init_answer_is_a_failure_and_the_hook_hears_of_it_once(string data)
    {
        CallbackResult? result = null;
        Sdk.SdkInit(r => result = r);

        Answer(LastCallbackId(), data);

        Assert.NotEqual(0, result!.code);
        Assert.Single(m_Hooked);
        Assert.DoesNotContain("requestSdkMonitorEvent", m_Native.Targets());
    }

    [Theory]
    [InlineData(7, 7)]
    [InlineData(100, -9999)]
    public void A_failure_answer_is_logged_and_then_delivered_with_its_code(int code, int delivered)
    {
        CallbackResult? result = null;
        int errors = m_World.Errors;
        Sdk.SdkGetCDKeyInfo("r", "s", "k", r => result = r);

        BridgeCore.HandleMsgFromNative(
            "{\"source\":1,\"type\":0,\"code\":"
                + code
                + ",\"failMsg\":\"no\",\"callback_id\":"
                + LastCallbackId()
                + "}"
        );

        Assert.Equal(delivered, result!.code);
        Assert.Equal("no", result.message);
        Assert.Equal(code, result.detailErrorInfo!.errorCode);
        Assert.Contains("接口访问失败 " + code + " no", m_World.AllLog());
        Assert.Equal(errors + 1, m_World.Errors);
    }

    [Fact]
    public void A_time_out_reaches_the_caller_as_a_record_of_its_own_type()
    {
        PayLimitResult? result = null;
        Sdk.SdkFetchPayLimitV2("jp", r => result = r);

        Assert.True(m_World.StepUntil(() => result != null, 62), "no result came");

        Assert.Equal(-321, result!.code);
        Assert.Equal("request time out", result.message);
        Assert.Null(result.result);
    }

    [Fact]
    public void An_auth_login_retried_inside_its_callback_keeps_listening_for_the_retry()
    {
        var codes = new List<int>();
        void OnLogin(LoginResultRet r)
        {
            codes.Add(r.code);
            if (codes.Count == 1)
                Sdk.SdkAuthLoginInterface(ZtUserType.ZtUserTypeGoogle, OnLogin);
        }
        Sdk.SdkAuthLoginInterface(ZtUserType.ZtUserTypeGoogle, OnLogin);

        Event("authLoginInterfaceResult", "{\"code\":5}");
        Event("authLoginInterfaceResult", "{\"code\":0}");
        Event("authLoginInterfaceResult", "{\"code\":9}");

        Assert.Equal([5, 0], codes);
        Assert.Equal(
            "{\"type\":5}",
            JSON.Parse(m_Native.Sent.First(s => s.Contains("\"authLoginInterface\"")))[
                "param"
            ]!.ToString()
        );
    }

    [Fact]
    public void A_throwing_callback_goes_to_the_hook_and_later_answers_still_arrive()
    {
        var seen = new List<bool>();
        Sdk.SdkBatteryRegisterReceiver(r =>
        {
            seen.Add(r.status);
            throw new InvalidOperationException("game code failed");
        });

        Event("batteryRegisterResult", "{\"status\":true}");
        Event("batteryRegisterResult", "{\"status\":false}");

        Assert.Equal([true, false], seen);
        Assert.Equal(2, m_Hooked.Count);
    }

    [Theory]
    [InlineData("{\"code\":0,\"failMsg\":\"\",\"value\":true}", true)]
    [InlineData("{\"code\":3,\"failMsg\":\"x\",\"value\":\"text\"}", "text")]
    [InlineData("{\"code\":0,\"value\":80}", 80)]
    [InlineData("{\"code\":0,\"value\":638712345678901234}", 638712345678901234L)]
    [InlineData("{\"code\":0}", null)]
    [InlineData("not json", null)]
    public void A_synchronous_answer_yields_its_value_as_a_plain_value(
        string answer,
        object? expected
    ) => Assert.Equal(expected, MsgUtils.ParseResult(answer));

    [Fact]
    public void Synchronous_readings_give_their_defaults_and_refuse_the_wrong_kind()
    {
        Assert.Equal("", Sdk.SdkGetChannel());
        Assert.False(Sdk.SdkIsSandboxEnable());
        Assert.Equal(-1, Sdk.SdkFetchNetState());
        Assert.Null(Sdk.SdkGetLoginResult().token);
        Assert.Throws<InvalidCastException>(() => MainSDK.Text(3));
        Assert.Equal("3", MainSDK.TextForm(3));
        Assert.Equal(80.0, MainSDK.Number(80));
    }

    [Fact]
    public void Requests_write_their_parameters_as_the_native_side_reads_them()
    {
        Sdk.SdkModifyAccountPassword(null, "n", _ => { });
        Sdk.SdkGetBulletins("o", "en", null, 2, _ => { });
        Sdk.SdkGetBulletins("o", "en", null, 2, _ => { }, extraInfo: JSON.NewObject().Set("a", 1));
        Sdk.SdkPingServerList([new ZtServerModel { serverId = 3 }], _ => { });
        Sdk.SdkAddTags([]);
        Sdk.SdkUploadFile("p", null, null, null, _ => { });

        string Param(string target) =>
            JSON.Parse(m_Native.Sent.Last(s => s.Contains("\"target\":\"" + target + "\"")))[
                "param"
            ]!.ToString();
        Assert.Equal(
            "{\"newAccountPassword\":\"n\",\"oldAccountPassword\":\"\"}",
            Param("modifyAccountPasswordInterface")
        );
        Assert.Contains("\"extraInfo\":\"{\\\"a\\\":1}\"", Param("requestBulletins"));
        Assert.StartsWith("{\"servers\":\"[{\\\"serverId\\\":3", Param("requestPing"));
        Assert.DoesNotContain("requestZtAddTags", m_Native.Targets());
        Assert.Equal(
            "{\"data\":{\"path\":\"p\",\"type\":\"\",\"scene\":\"\",\"params\":{}}}",
            Param("requestZtUploadFile")
        );
    }
}
