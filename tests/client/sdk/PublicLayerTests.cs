/*
 * Checks how the public layer turns what the lower layer reports into its own terms: error codes
 * move into a range per service, and user types and product values become public enums, with a
 * fixed fallback for unknown input. These converters are called directly, without a native call in
 * between. Two more tests cover the log, both the report on a callback that throws and the
 * filtering by level; they read it back through the world's AllLog.
 */
using TSDK;
using VxEngine;
using ZtSDK.Tests;

namespace TSDK.Tests;

/// <summary>The public layer's log, guarded callbacks and the services' own code ranges.</summary>
public sealed class PublicLayerTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Gives the failure report one field of each awkward kind: a text whose value must stay out of
    /// the log, a null delegate to be pointed out, and a reference to itself that would keep a
    /// careless walk going for ever.
    /// </summary>
    private sealed class Holder
    {
        public string Password = "s3cret-pass";
        public Action? Missing = null;
        public Holder? Self;
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_names_only_and_a_cycle_ends()
    {
        var holder = new Holder();
        holder.Self = holder;

        InnerTools.SafeInvoke(() =>
        {
            // Using the holder here makes the lambda capture it; otherwise the report would have
            // no fields to list.
            _ = holder.Password;
            throw new InvalidOperationException("game code failed");
        });

        var log = m_World.AllLog();
        Assert.Contains("game code failed", log);
        Assert.Contains("Name: Password", log);
        Assert.Contains("A null delegate exists in this callback.", log);
        Assert.DoesNotContain("s3cret-pass", log);
    }

    [Fact]
    public void The_log_writes_by_its_own_levels_and_builds_debug_text_only_when_written()
    {
        var hooked = new List<string>();
        SdkLogger.OutputDelegate = hooked.Add;
        bool built = false;
        try
        {
            // The level is Info at this point, so the function must not be called at all.
            SdkLogger.LogDebug(() =>
            {
                built = true;
                return "expensive";
            });
            SdkLogger.LogInfo("m", "T");
            SdkLogger.Level = LogLevel.Debug;
            SdkLogger.LogDebug("a");
            SdkLogger.Level = LogLevel.None;
            SdkLogger.LogError("hidden");
        }
        finally
        {
            // Both settings are static and would carry over into other tests.
            SdkLogger.OutputDelegate = null;
            SdkLogger.Level = LogLevel.Info;
        }

        Assert.False(built);
        // The hook received the debug line alone; the info line is looked for in the world's log
        // instead.
        Assert.Equal(["[TSDK]:a"], hooked);
        Assert.Contains("[TSDK]:{T}m", m_World.AllLog());
        Assert.DoesNotContain("hidden", m_World.AllLog());
    }

    /// <summary>
    /// Known codes are moved down by 130000, so -1601 becomes -131601. Others fall to -139999,
    /// success stays 0, and the native code is kept in ExtraCode1 either way.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1601, -131601)]
    [InlineData(-2016, -132016)]
    [InlineData(-3000, -139999)]
    [InlineData(-321, -139999)]
    public void Server_codes_move_into_the_role_range(int native, int code)
    {
        var r = RoleInnerTools.ConvertRoleError(native, "m");
        Assert.Equal((code, native, 0), (r.Error, r.ExtraCode1, r.ExtraCode2));
    }

    /// <summary>
    /// The known answers keep their spacing: 100 gives -20002 and 104 gives -20006. Anything else
    /// but 0 ends at -29999, with the native code kept.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, -20002)]
    [InlineData(104, -20006)]
    [InlineData(7, -29999)]
    [InlineData(-321, -29999)]
    public void Gift_code_answers_move_into_their_range(int native, int code)
    {
        var r = CdKeyInnerTools.ConvertCdKeyError(native, "m");
        Assert.Equal((code, native), (r.Error, r.ExtraCode1));
    }

    /// <summary>
    /// 42 stands for a number without a counterpart, which reads as None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(42, AccountType.None)]
    [InlineData(100, AccountType.Password)]
    [InlineData(9, AccountType.KakaoTalk)]
    public void Lower_layer_user_types_read_as_account_types(int type, AccountType expected) =>
        Assert.Equal(expected, AccountInnerTools.FromZtUserType((ZtSDK.ZtUserType)type));

    [Fact]
    public void Account_types_are_sent_as_the_lower_layers_numbers()
    {
        Assert.Equal(100, (int)AccountInnerTools.ToZtUserType(AccountType.Password));
        // CloudGame has no number of its own in the lower layer and goes out as 0.
        Assert.Equal(0, (int)AccountInnerTools.ToZtUserType(AccountType.CloudGame));
    }

    /// <summary>
    /// An unknown state must not make a product look buyable, so status 2 reads as NotAvailable.
    /// The activity's type survives as the text it came with.
    /// </summary>
    [Fact]
    public void Products_read_unknown_states_and_kinds_as_unavailable_and_unknown()
    {
        var p = PayInnerTools.Convert(
            new ZtSDK.ZtProductModel
            {
                status = 2,
                goodsType = 7,
                activities = [new ZtSDK.ZtProductActivity { activityType = "combo" }],
            }
        );
        Assert.Equal(
            (ProductStatus.NotAvailable, GoodsType.UnknownGoodsType, "combo"),
            (p.Status, p.GoodsType, p.Activities[0].ActivityType!.ToString())
        );
    }
}
