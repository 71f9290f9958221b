using ViDizurevoz.Sdk;
using VxEngine;
using WyvlinkLib;
using ZtSDK;
using ZtSDK.Desktop;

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
    public static IStartupSdk Current { get; set; } = new BridgeStartupSdk();
}

/// <summary>
/// Start-up's side of the game SDK over the native bridge: the initialisation is the SDK's "requestSDKInit",
/// answered by the native side (on the desktop, its SDK host), and its code is start-up's error code.
/// </summary>
public sealed class BridgeStartupSdk : IStartupSdk, ZtExeptionInterface
{
    /// <summary>The desktop SDK host's catalogue; the installed data's when left unset.</summary>
    public static string? CataloguePath { get; set; }

    public Func<string>? CrashEnvironmentCallback { get; private set; }

    /// <summary>
    /// A desktop run has no phone underneath: the SDK host stands in for the native side on the phone's path,
    /// unless a native side is already there.
    /// </summary>
    public static void EnsureNativeSide()
    {
        if (
            !NativeClasses.IsRegistered(AndroidUtils.ClassName)
            && (
                OperatingSystem.IsLinux()
                || OperatingSystem.IsWindows()
                || OperatingSystem.IsMacOS()
            )
        )
            DesktopSdkHost.Install(
                CataloguePath ?? Path.Combine(App.PackagedDataPath, "sdk", "catalogue.json")
            );
    }

    public void Init(Action<bool, int> callback)
    {
        EnsureNativeSide();
        SdkClientHooks.Install();
        SDKManager.Instance.SDKInit(callback);
    }

    public void SetLanguage(string language) => SDKManager.Instance.SetLanguage(language);

    public void InitReport() => SDKReportHelper.Init();

    public void RegisterCrashEnvironmentCallback(Func<string> callback)
    {
        CrashEnvironmentCallback = callback;
        var crashes = NativeCrashCallbackManager.Instance;
        // The game's callback runs scripts: a reporter that asks from a thread of its own gets no environment text.
        crashes.RegisterCrashEnvironmentCallback(() => Engine.IsMainThread ? callback() : "");
        crashes.Init();
    }

    public void onZtExceptionCallback(ZtExeption e) =>
        SDKReportManager.Instance.SDKLogException("SDK", "SDKException", e.exception.ToString());
}
