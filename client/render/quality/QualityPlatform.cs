using VxEngine;

namespace VxGame.QualityManager;

/// <summary>
/// What the quality code asks of the platform: its runtime name (which picks the quality profile and the shader
/// list folder), whether it is a phone or tablet, whether the editor runs it, and the command line.
/// </summary>
public static class QualityPlatform
{
    /// <summary>
    /// The running platform's name: "Android" while the device setting reports a phone or tablet, else the desktop
    /// the process runs on.
    /// </summary>
    public static string RuntimePlatformName =>
        IsHandheld ? "Android"
        : OperatingSystem.IsWindows() ? "WindowsPlayer"
        : OperatingSystem.IsMacOS() ? "OSXPlayer"
        : "LinuxPlayer";

    /// <summary>Whether the device setting reports a phone or a tablet.</summary>
    public static bool IsHandheld => Device.Kind != DeviceKind.Desktop;

    /// <summary>Whether an editor runs the game; never in this client, settable for tests.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>The process's command-line arguments; settable for tests.</summary>
    [Hook]
    internal static Func<string[]> CommandLine { get; set; } = Environment.GetCommandLineArgs;
}
