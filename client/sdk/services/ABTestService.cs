/*
 * Exposes the experiment service to game code and forwards its two operations to the MainSDK
 * instance held by ZtSDKMgr. Callers reach the service through ABTest.Service, which looks it up
 * in ServiceProvider. The attribution service is found the same way but declares no operations.
 */
using ZtSDK;

namespace TSDK;

public interface IABTestService
{
    bool RegisterExperiment(
        string key,
        string defaultValue,
        string owner,
        string description,
        bool isBindUser
    );

    string GetExperimentValue(string key, bool withExposure);
}

public static class ABTest
{
    /// <summary>
    /// The as cast gives null when the provider's object does not implement the interface, so
    /// callers must check for it.
    /// </summary>
    public static IABTestService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.ABTest) as IABTestService;
}

/// <summary>Registers the game's experiments with the native experiment system and reads the user's values.</summary>
public sealed class ABTestService : IService, IABTestService
{
    private readonly MainSDK _tsdk;

    public ABTestService() => _tsdk = ZtSDKMgr.instance.SDK;

    /// <summary>
    /// The lower layer takes description, owner and default value in the reverse order. All are
    /// strings, so the compiler would not notice a mix-up.
    /// </summary>
    public bool RegisterExperiment(
        string key,
        string defaultValue,
        string owner,
        string description,
        bool isBindUser
    ) => _tsdk.SdkRegisterExperiment(key, description, owner, defaultValue, isBindUser);

    public string GetExperimentValue(string key, bool withExposure)
    {
        // A null or empty key is only logged; the query still goes out and its answer is returned.
        if (string.IsNullOrEmpty(key))
            SdkLogger.LogError("Experiment key is null.");
        return _tsdk.SdkGetExperimentValue(key, withExposure);
    }
}

/// <summary>The public face of the attribution module; it has no operations of its own.</summary>
public interface IAdjustService { }

public static class Adjust
{
    public static IAdjustService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Adjust) as IAdjustService;
}

public sealed class AdjustService : IService, IAdjustService { }
