/*
 * Checks how the service provider creates and caches services, how results print their codes, and
 * how bridge records become public results. The provider tests go through the shared
 * ServiceProvider instance, which outlives a test, so Dispose makes it forget its state before the
 * world is torn down. The result tests only build values and compare them.
 */
using ZtSDK;
using ZtSDK.Tests;

namespace TSDK.Tests;

/// <summary>The public layer's service provider, results and code names.</summary>
public sealed class ServiceProviderTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose()
    {
        ServiceProvider.Instance.Mobile!.Forget();
        m_World.Dispose();
    }

    private sealed class RatingService : IService;

    [Fact]
    public void A_service_is_made_once_and_only_its_creation_is_reported()
    {
        var native = m_World.Silent();
        int made = 0;
        // The maker is registered under a text name, and asking for ServiceType.Rating finds it.
        // The counter proves that the second request reuses the first instance.
        MobileServiceProvider.Register(
            "TSDK.RatingService",
            () =>
            {
                made++;
                return new RatingService();
            }
        );

        var first = ServiceProvider.Instance.GetService(ServiceType.Rating);
        var second = ServiceProvider.Instance.GetService(ServiceType.Rating);

        Assert.Same(first, second);
        Assert.Equal(1, made);
        Assert.Single(native.Targets(), "requestSdkMonitorEvent");
        // Single also requires that this was the only message sent, so the second lookup reported
        // nothing.
        Assert.Contains("\"service_name\":\"Rating\"", native.Sent.Single());
    }

    /// <summary>
    /// One case is a named member and the other a number cast to the enum. Asking twice shows that
    /// a failed lookup does not alter the next answer.
    /// </summary>
    [Theory]
    [InlineData(ServiceType.IM)]
    [InlineData((ServiceType)99)]
    public void A_name_without_a_service_yields_none_every_time(ServiceType type)
    {
        Assert.Null(ServiceProvider.Instance.GetService(type));
        Assert.Null(ServiceProvider.Instance.GetService(type));
    }

    [Fact]
    public void Results_print_their_fields_and_the_later_name_of_a_shared_code()
    {
        Assert.True(new Result(0).IsSuccess);
        Assert.False(new Result(-321, "request time out").IsSuccess);
        Assert.Equal(
            "ErrorCode:-1002, Message:bad, ExtraCode1:0, ExtraCode2:0, ExtraMessage:, ExtraMessage2: ",
            new Result(-1002, "bad").ToString()
        );
        // Several names share -1002 and the later one is printed, while -321 has no name and
        // leaves the brackets empty.
        Assert.StartsWith(
            "ErrorCode:-1002[PayAccessTokenInvalid]",
            new Result(-1002, "bad").ToDetailedString()
        );
        Assert.StartsWith("ErrorCode:-321[],", new Result(-321).ToDetailedString());
    }

    [Fact]
    public void A_lower_layer_record_converts_with_its_detail_or_zeros_without()
    {
        // Without detail the extra code is 0. With it, errorCode 7 and detailErrorCode 8 land in
        // the first and second extra codes, and the detail message left unset reads as an empty
        // text.
        var plain = InnerTools.ConvertToResult(new CallbackResult { code = 5, message = "m" });
        var detailed = InnerTools.ConvertToResult(
            new CallbackResult
            {
                code = 5,
                detailErrorInfo = new DetailErrorInfo
                {
                    errorCode = 7,
                    errorMsg = "e",
                    detailErrorCode = 8,
                },
            }
        );

        Assert.Equal(
            (5, "m", 0, ""),
            (plain.Error, plain.Message, plain.ExtraCode1, plain.ExtraMessage1 ?? "")
        );
        Assert.Equal(
            (7, "e", 8, ""),
            (
                detailed.ExtraCode1,
                detailed.ExtraMessage1,
                detailed.ExtraCode2,
                detailed.ExtraMessage2
            )
        );
    }
}
