using TSDK;
using ViDizurevoz.Sdk;
using ZtSDK.Desktop;

namespace ZtSDK.Tests;

using ErrorCode = TSDK.ErrorCode;
using Result = TSDK.Result;

/// <summary>
/// Outside accounts bound to the player's account and the screen brightness, from scripts through the SDK managers
/// to the desktop host, which keeps the bindings on the device.
/// </summary>
public sealed class BindingTests : IDisposable
{
    private SdkWorld m_World = new(lua: true);

    public void Dispose() => m_World.Dispose();

    private void Start() => m_World.StartSdk();

    private string Run(string chunk, string global)
    {
        SdkWorld.Lua(chunk);
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global(global) != "nil", 2),
            global + " never answered: " + m_World.AllLog()
        );
        return SdkWorld.Global(global);
    }

    private string GuestLogin() =>
        Run(
            """
            login = nil
            ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKLoginWithoutUI("Guest", function(r) login = r.userId end)
            """,
            "login"
        );

    private string BindGoogle() =>
        Run(
            """
            bound = nil
            ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKBindThirdPartyWithoutUI("Google", function(r)
                local kinds = {}
                for i = 0, (r.detailInfos and r.detailInfos.Count or 0) - 1 do
                    kinds[#kinds + 1] = tostring(r.detailInfos[i].AccountType) .. " " .. r.detailInfos[i].NickName
                end
                bound = r.isSuccess and ("ok " .. table.concat(kinds, ",")) or ("failed " .. r.errorCode)
            end)
            """,
            "bound"
        );

    private string UnbindGoogle() =>
        Run(
            """
            unbound = nil
            ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKUnBindThirdPartyWithoutUI("Google", function(ok)
                unbound = tostring(ok)
            end)
            """,
            "unbound"
        );

    private void Restart()
    {
        m_World = m_World.Restarted(lua: true);
        Start();
    }

    [Fact]
    public void A_script_binds_an_outside_account_which_stays_bound_after_a_restart_until_it_is_unbound_once()
    {
        Start();
        GuestLogin();
        var bound = BindGoogle();
        Assert.StartsWith("ok ", bound);
        Assert.Contains("Google player", bound);

        Restart();
        var again = Run(
            """
            again = nil
            ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKAutoLoginWithoutUI(function(r)
                again = tostring(r.detailInfos and r.detailInfos.Count)
            end)
            """,
            "again"
        );
        Assert.Equal("1", again);
        var state = File.ReadAllText(Path.Combine(m_World.DataFolder, "sdk-host", "bindings.json"));
        Assert.DoesNotContain(Account.Service!.GetLoginRecord().Token!, state);

        Assert.Equal("true", UnbindGoogle());
        Assert.Equal("false", UnbindGoogle());
        Assert.False(File.Exists(Path.Combine(m_World.DataFolder, "sdk-host", "bindings.json")));
    }

    [Fact]
    public void An_outside_account_of_another_user_conflicts_moves_only_when_forced_and_connecting_brings_its_user_back()
    {
        Start();
        var first = GuestLogin();
        BindGoogle();
        Run(
            "out = nil ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKLogout(function(ok) out = ok end)",
            "out"
        );
        var second = GuestLogin();
        Assert.NotEqual(first, second);

        Assert.Equal(
            "failed "
                + ErrorCode.AccountNeedForceMultipleBind.ToString(
                    System.Globalization.CultureInfo.InvariantCulture
                ),
            BindGoogle()
        );
        var service = Account.Service!;
        (Result Result, AccountInfo Info)? kept = null,
            forced = null;
        service.ForceMultipleBind(false, (r, i) => kept = (r, i));
        Assert.True(m_World.StepUntil(() => kept != null, 2));
        Assert.Empty(kept!.Value.Info.BindedUserInfoCollection!);
        service.ForceMultipleBind(true, (r, i) => forced = (r, i));
        Assert.True(m_World.StepUntil(() => forced != null, 2));
        Assert.True(forced!.Value.Result.IsSuccess);
        Assert.Equal(
            AccountType.Google,
            forced.Value.Info.BindedUserInfoCollection![0].AccountType
        );

        // Connecting with the outside account logs in as the user it is bound to now, with a new token.
        var token = service.GetLoginRecord().Token;
        LoginResultRet? connected = null;
        ZtSDKMgr.instance.SDK.SdkAuthConnectInterface(
            ZtUserType.ZtUserTypeGoogle,
            r => connected = r
        );
        Assert.True(m_World.StepUntil(() => connected != null, 2));
        Assert.Equal(0, connected!.code);
        Assert.Equal(second, connected.userInfo!.userId);
        Assert.NotEqual(token, connected.token);
    }

    [Theory]
    [InlineData(ZtUserType.ZtUserTypeGuest, ErrorCode.AccountInvalidArguments)]
    [InlineData(ZtUserType.ZtUsertypePassword, ErrorCode.AccountInvalidArguments)]
    [InlineData(ZtUserType.ZtUserTypeFacebook, ErrorCode.AccountThirdPartyAuthenticationFailed)]
    public void Connecting_with_a_kind_that_is_not_an_outside_account_or_is_bound_to_nobody_fails(
        ZtUserType type,
        int code
    )
    {
        Start();
        LoginResultRet? connected = null;
        ZtSDKMgr.instance.SDK.SdkAuthConnectInterface(type, r => connected = r);
        Assert.True(m_World.StepUntil(() => connected != null, 2));
        Assert.Equal(code, connected!.code);
    }

    [Fact]
    public void The_bind_screen_binds_the_first_kind_not_bound_yet_and_answers_after_the_call_returns()
    {
        Start();
        GuestLogin();
        BindGoogle();
        BindLoginResultRet? result = null;
        int sent = ZtSDKMgr.instance.SDK.SdkBind(r => result = r);
        Assert.Equal(0, sent);
        Assert.Null(result);
        Assert.True(m_World.StepUntil(() => result != null, 2));
        Assert.Equal((int)ZtUserType.ZtUserTypeFacebook, result!.bindType);
        Assert.Equal(1, result.bindStatus);
        Assert.Equal(2, result.userInfo!.connectInfos!.Count);
    }

    [Fact]
    public void A_script_sets_the_screen_brightness_on_the_window_and_reads_it_back_and_a_bad_value_changes_nothing()
    {
        Start();
        Assert.Equal(1.0, SDKManager.Instance.GetScreenBrightness());
        SdkWorld.Lua("ViDizurevoz.Sdk.SDKManager.Instance:SetScreenBrightness(0.25)");
        m_World.Step(2);
        Assert.Equal(0.25, SDKManager.Instance.GetScreenBrightness(), 5);
        Assert.Equal(0.25f, DesktopDevicePlugins.Dimmer.Brightness);

        int errors = m_World.Errors;
        SDKManager.Instance.SetScreenBrightness(1.5f);
        m_World.Step(2);
        Assert.Equal(0.25, SDKManager.Instance.GetScreenBrightness(), 5);
        Assert.Equal(errors + 1, m_World.Errors);
        Assert.Contains("lies outside 0..1", m_World.AllLog());
        DesktopDevicePlugins.Dimmer.Remove();
    }

    [Fact]
    public void The_battery_and_headset_receivers_hear_the_desktop_state_once_and_the_screen_is_plain()
    {
        Start();
        var sdk = ZtSDKMgr.instance.SDK;
        var battery = new List<bool>();
        var headset = new List<bool>();
        sdk.SdkBatteryRegisterReceiver(r => battery.Add(r.status));
        sdk.SdkHeadsetRegisterReceiver(r => headset.Add(r.status));
        m_World.Step(5);
        Assert.Equal([true], battery);
        Assert.Equal([false], headset);
        sdk.SdkBatteryUnregisterReceiver();
        sdk.SdkHeadsetUnregisterReceiver();
        Assert.Equal(0, sdk.SdkIsScreenAnomalous());
        m_World.Step(5);
        Assert.Single(battery);
    }

    [Theory]
    [InlineData(
        "ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKLoginWithoutUI(\"Guest\", function(r) reached = true error(\"login callback broke\") end)"
    )]
    [InlineData(
        "ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKBindThirdPartyWithoutUI(\"Google\", function(r) reached = true error(\"bind callback broke\") end)"
    )]
    [InlineData(
        "ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKUnBindThirdPartyWithoutUI(\"Google\", function(ok) reached = true error(\"unbind callback broke\") end)"
    )]
    public void A_script_error_inside_a_login_or_bind_callback_is_logged_naming_it(string chunk)
    {
        Start();
        if (!chunk.Contains("LoginWithoutUI", StringComparison.Ordinal))
            GuestLogin();
        int errors = m_World.Errors;

        Run("reached = nil " + chunk, "reached");

        Assert.True(m_World.Errors > errors, "no error was logged: " + m_World.AllLog());
        Assert.Contains("callback broke", m_World.AllLog(), StringComparison.Ordinal);
    }
}
