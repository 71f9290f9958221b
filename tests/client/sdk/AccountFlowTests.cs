/*
 * Runs account, payment and gift code calls from Lua scripts against a simulated SDK world, and
 * checks what the scripts' callbacks receive. Each callback writes its answer to a Lua global; the
 * test steps the world until that global is no longer nil, then compares its text. Start has to
 * come before any SDK call, and GuestLogin before calls that need an account. Restart swaps in a
 * new world over the same data, which is how remembered logins and open orders are tested.
 */
using TSDK;
using ViDizurevoz.Sdk;
using ZtSDK.Desktop;

namespace ZtSDK.Tests;

using ErrorCode = TSDK.ErrorCode;
using Result = TSDK.Result;

/// <summary>Scripts logging in, listing zones, paying and redeeming through the SDK managers and the desktop host.</summary>
public sealed class AccountFlowTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart replaces it. xUnit makes a new instance of the class for each
    /// test, so every test begins with a world of its own.
    /// </summary>
    private SdkWorld m_World = new(lua: true);

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// StartSdk answers 0 on success, so a failed start stops the test here and not at some later
    /// missing answer.
    /// </summary>
    private void Start() => Assert.Equal(0, m_World.StartSdk());

    /// <summary>
    /// Waits for an answer but does not judge it: a failed login also ends the wait, with "failed"
    /// and its code in the global, and it is up to the test to check the text. The global is
    /// cleared first so that an old answer cannot end the wait early.
    /// </summary>
    private void GuestLogin()
    {
        SdkWorld.Lua(
            """
            login = nil
            ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKLoginWithoutUI("Guest", function(r)
                login = r.isSuccess and ("ok " .. r.userId .. " guest=" .. tostring(r.isGuest)) or ("failed " .. r.errorCode)
            end)
            """
        );
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global("login") != "nil", 2),
            "the login never answered"
        );
    }

    /// <summary>The same device after a restart: a new process with the same data folder.</summary>
    private void Restart()
    {
        // The new world has not started its SDK yet, so Start has to follow before any call.
        m_World = m_World.Restarted(lua: true);
        Start();
    }

    [Fact]
    public void A_guest_logs_in_from_a_script_and_is_logged_in_again_after_a_restart_as_the_same_user()
    {
        Start();
        GuestLogin();
        var first = SdkWorld.Global("login");
        Assert.StartsWith("ok u", first);
        Assert.EndsWith("guest=true", first);
        // The session token must not leak into the log; the check runs before the restart, while
        // this run's log is at hand.
        Assert.DoesNotContain(Account.Service!.GetLoginRecord().Token!, m_World.AllLog());

        Restart();
        SdkWorld.Lua(
            """
            auto = ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKCanAutoLogin()
            again = nil
            ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKAutoLoginWithoutUI(function(r)
                again = r.isSuccess and ("ok " .. r.userId .. " guest=" .. tostring(r.isGuest)) or ("failed " .. r.errorCode)
            end)
            """
        );
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global("again") != "nil", 2),
            "the second login never answered"
        );
        Assert.Equal("true", SdkWorld.Global("auto"));
        // The whole text is compared, so both the user id and the guest flag have to survive the
        // restart.
        Assert.Equal(first, SdkWorld.Global("again"));
    }

    [Fact]
    public void Auto_login_on_a_device_nobody_logged_in_on_fails_with_no_history_account()
    {
        Start();
        SdkWorld.Lua(
            """
            again = nil
            ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKAutoLoginWithoutUI(function(r) again = r.errorCode end)
            """
        );
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global("again") != "nil", 2),
            "the second login never answered"
        );
        // Lua hands the code back as text, so the constant is formatted without regard to the
        // machine's culture before the two are compared.
        Assert.Equal(
            ErrorCode.AccountNoneHistoryAccount.ToString(
                System.Globalization.CultureInfo.InvariantCulture
            ),
            SdkWorld.Global("again")
        );
    }

    [Fact]
    public void Overlapping_logins_each_answer_once_and_leave_no_subscription_behind()
    {
        Start();
        SdkWorld.Lua(
            """
            answers = 0
            local m = ViDizurevoz.Sdk.SDKLoginManager.Instance
            m:SDKLoginWithoutUI("Guest", function(r) answers = answers + 1 end)
            m:SDKLoginWithoutUI("Guest", function(r) answers = answers + 1 end)
            """
        );
        m_World.Step(10);
        // One subscription for both: the first answer drops it, so the second login's answer reaches no one twice.
        Assert.Equal("1", SdkWorld.Global("answers"));
        // A third login has to subscribe afresh and be answered once, taking the count from 1 to
        // 2. A handler left over from the first pair would push it past 2.
        SdkWorld.Lua(
            "ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKLoginWithoutUI('Guest', function(r) answers = answers + 1 end)"
        );
        m_World.Step(10);
        Assert.Equal("2", SdkWorld.Global("answers"));
    }

    [Fact]
    public void Zones_are_listed_for_the_logged_in_account_with_their_servers()
    {
        Start();
        GuestLogin();
        List<ZoneInfo>? zones = null;
        Result? result = null;
        // Both values are set in one assignment, so once the result is there the zones are too,
        // and waiting for the result is enough.
        Role.Service!.FetchZonesList("1.0", (r, z) => (result, zones) = (r, z));
        Assert.True(m_World.StepUntil(() => result != null, 2), "no result came");
        Assert.Equal(0, result!.Error);
        Assert.Equal(["Harbour Coast", "Pine Ridge"], zones!.Select(z => z.ZoneName ?? ""));
        Assert.Equal(ServerOnlineLoad.Auto, zones![1].Servers[0].OnlineLoad);
    }

    [Fact]
    public void A_purchase_returns_an_order_id_and_an_order_left_open_is_redelivered_on_the_next_run()
    {
        Start();
        GuestLogin();
        SdkWorld.Lua(
            """
            bought = nil
            ViDizurevoz.Sdk.SDKPayManager.Instance:SDKPurchaseProduct("vx.coins.small", "101", "r1", "Ada", "3", 0, 1, "", function(ok, code, msg, order, product)
                bought = tostring(ok) .. " " .. order .. " " .. product
            end)
            """
        );
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global("bought") != "nil", 2),
            "the purchase never answered"
        );
        // An order id is a d followed by 20 upper-case hexadecimal digits.
        Assert.Matches("^true d[0-9A-F]{20} vx.coins.small$", SdkWorld.Global("bought"));

        // The store takes 5 s to settle the chest: the run ends before it tells the client.
        SdkWorld.Lua(
            """ViDizurevoz.Sdk.SDKPayManager.Instance:SDKPurchaseProduct("vx.coins.large", "101", "r1", "Ada", "3", 0, 1, "", function() end)"""
        );
        // Three seconds are enough for the request to go out but fall short of the 5 the store
        // needs, so the order is still open when the run ends.
        m_World.Step(3);
        Assert.Contains("requestPay", DesktopSdkHost.Current!.Journal);
        Restart();
        // No login or purchase is made in this run: the answer can only come from the order
        // carried over in the saved data.
        SdkWorld.Lua(
            """
            redeemed = nil
            ViDizurevoz.Sdk.SDKPayManager.Instance:SDKRegisterRedeemPrevOrder(function(ok, code, msg, order, product)
                redeemed = tostring(ok) .. " " .. product
            end)
            """
        );
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global("redeemed") != "nil", 2),
            "the redemption never answered"
        );
        Assert.Equal("true vx.coins.large", SdkWorld.Global("redeemed"));
    }

    [Fact]
    public void A_purchase_without_a_login_answers_at_once_with_no_open_id_and_sends_nothing()
    {
        Start();
        // The host is kept in a variable so that the journal checked at the end is that of the
        // host the purchase was made on.
        var host = DesktopSdkHost.Current!;
        SdkWorld.Lua(
            """
            bought = nil
            ViDizurevoz.Sdk.SDKPayManager.Instance:SDKPurchaseProduct("vx.coins.small", "101", "r1", "Ada", "3", 0, 1, "", function(ok, code, msg)
                bought = tostring(ok) .. " " .. code .. " " .. msg
            end)
            """
        );
        // No step comes before this check, so the callback must have run inside the purchase call
        // itself. The log is the failure message, to show why it did not.
        Assert.True(SdkWorld.Global("bought") != "nil", m_World.AllLog());
        Assert.Equal("false -2016 open id is null or empty!", SdkWorld.Global("bought"));
        // Stepping on gives a request sent by mistake time to reach the journal before it is
        // checked.
        m_World.Step(3);
        Assert.DoesNotContain("requestPay", host.Journal);
    }

    [Fact]
    public void A_gift_code_redeems_once_then_reads_as_used_and_never_shows_in_the_log()
    {
        Start();
        GuestLogin();
        // Answers are appended in the order they arrive, so gifts[1] is the first redemption. The
        // function is local to this chunk; the global redeem2 lets the next script call it.
        SdkWorld.Lua(
            """
            gifts = {}
            local function redeem()
                ViDizurevoz.Sdk.SDKManager.Instance:SdkSetCDKeyInfo("r1", 101, "HARBOUR-2026", function(ok, code, msg)
                    gifts[#gifts + 1] = tostring(ok) .. " " .. code
                end)
            end
            redeem()
            redeem2 = redeem
            """
        );
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global("gifts[1]") != "nil", 2),
            "the first gift never answered"
        );
        // Sent only after the first answer is in, so the code is certain to be used by then and
        // the order of the answers is fixed.
        SdkWorld.Lua("redeem2()");
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global("gifts[2]") != "nil", 2),
            "the second gift never answered"
        );
        Assert.Equal("true 0", SdkWorld.Global("gifts[1]"));
        Assert.Equal("false -20002", SdkWorld.Global("gifts[2]"));
        Assert.DoesNotContain("HARBOUR-2026", m_World.AllLog());
    }

    [Fact]
    public void A_failed_guest_reset_tells_the_script_it_failed()
    {
        // Nobody has logged in, so there is no guest to reset and the call has to fail. Only the
        // leading false is checked, so the error code may change without breaking this test.
        Start();
        SdkWorld.Lua(
            """
            reset = nil
            ViDizurevoz.Sdk.SDKLoginManager.Instance:SDKResetGuest(function(ok, code) reset = tostring(ok) .. " " .. code end)
            """
        );
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global("reset") != "nil", 2),
            "the reset never answered"
        );
        Assert.StartsWith("false ", SdkWorld.Global("reset"));
    }
}
