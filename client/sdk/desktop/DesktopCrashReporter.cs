using System.Globalization;
using ViDizurevoz.Sdk;
using VxEngine;

namespace ZtSDK.Desktop;

/// <summary>
/// The desktop's crash reporter: an unhandled exception is written, with the game's crash text, to a file in
/// the data folder ("crashes/crash-TIME.txt"), written beside and renamed so that a half file never stays.
/// </summary>
public sealed class DesktopCrashReporter : ICrashReporter
{
    private Action? m_GetCrashInfo;
    private string m_CrashText = "";
    private bool m_Hooked;
    private readonly string m_Folder;

    public DesktopCrashReporter(string folder) => m_Folder = folder;

    public static DesktopCrashReporter Install()
    {
        var reporter = new DesktopCrashReporter(Path.Combine(App.PersistentDataPath, "crashes"));
        NativeCrashCallbackManager.Reporter = reporter;
        return reporter;
    }

    public void SetCrashCallback(Action getCrashInfo) => m_GetCrashInfo = getCrashInfo;

    public void registerCrashCallback()
    {
        if (m_Hooked)
            return;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        m_Hooked = true;
    }

    public void SetCrashStackString(string text) => m_CrashText = text;

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e) =>
        Write(e.ExceptionObject as Exception);

    /// <summary>Writes one crash report and returns its path.</summary>
    public string Write(Exception? exception)
    {
        m_CrashText = "";
        m_GetCrashInfo?.Invoke();
        Directory.CreateDirectory(m_Folder);
        var name =
            "crash-"
            + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
            + ".txt";
        var path = Path.Combine(m_Folder, name);
        var text = (exception?.ToString() ?? "unknown crash") + "\n\n" + m_CrashText + "\n";
        File.WriteAllText(path + ".tmp", text);
        File.Move(path + ".tmp", path, true);
        return path;
    }
}
