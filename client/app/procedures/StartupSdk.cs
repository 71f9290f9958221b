namespace ViDizurevoz.AppProcedure;

/// <summary>What start-up needs of the game SDK: its initialisation, its language, its crash and report channels.</summary>
public interface IStartupSdk
{
    /// <summary>Starts the initialisation; <paramref name="callback"/> gets (finished, error code) once, 0 on success.</summary>
    void Init(Action<bool, int> callback);

    void SetLanguage(string language);

    /// <summary>Adds the game's filter to the SDK's report channel.</summary>
    void InitReport();

    /// <summary>The text that the native crash reporter attaches to a report.</summary>
    void RegisterCrashEnvironmentCallback(Func<string> callback);
}

/// <summary>The SDK that start-up talks to.</summary>
public static class StartupSdk
{
    // TODO(sdk): the game SDK over the native bridge (SDKManager, SDKReportHelper, NativeCrashCallbackManager).
    public static IStartupSdk Current { get; set; } = new SdkStandIn();
}

/// <summary>
/// A stand-in for the game SDK, which this client does not have yet: its initialisation reports success at once,
/// and it keeps the language and the crash callback it is given without sending them anywhere.
/// </summary>
public sealed class SdkStandIn : IStartupSdk
{
    public string Language { get; private set; } = "";
    public Func<string>? CrashEnvironmentCallback { get; private set; }

    public void Init(Action<bool, int> callback) => callback(true, 0);

    public void SetLanguage(string language) => Language = language;

    public void InitReport() { }

    public void RegisterCrashEnvironmentCallback(Func<string> callback) =>
        CrashEnvironmentCallback = callback;
}
