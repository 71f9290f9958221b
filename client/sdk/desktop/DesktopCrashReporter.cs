using System.Globalization;
using ViDizurevoz.Sdk;
using VxEngine;
using WyvlinkLib;

namespace ZtSDK.Desktop;

/// <summary>
/// The desktop's crash reporter, as the crash reporter's control class: an unhandled exception is written, with the
/// game's crash text, to a file in the data folder ("crashes/crash-TIME.txt"), written beside and renamed so that a
/// half file never stays.
/// </summary>
public sealed class DesktopCrashReporter : INativeObject
{
    private ICrashCallback? m_Callback;
    private string m_CrashText = "";
    private bool m_Hooked;
    private readonly string m_Folder;

    public DesktopCrashReporter(string folder) => m_Folder = folder;

    /// <summary>The callback objects handed over so far, the latest last.</summary>
    public int CallbacksReceived { get; private set; }

    /// <summary>How many times the reporter was asked to register its callback.</summary>
    public int Registrations { get; private set; }

    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "SetCrashCallback":
                m_Callback = args.Length > 0 ? args[0] as ICrashCallback : null;
                CallbacksReceived++;
                return null;
            case "registerCrashCallback":
                Registrations++;
                if (!m_Hooked)
                {
                    AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                    m_Hooked = true;
                }
                return null;
            case "SetCrashStackString":
                m_CrashText = args.Length > 0 ? args[0] as string ?? "" : "";
                return null;
        }
        throw new MissingMethodException(NativeCrashCallbackManager.CrashCallbackControl, method);
    }

    /// <summary>Stops listening for crashes (the desktop side is taken down).</summary>
    public void Unhook()
    {
        if (m_Hooked)
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        m_Hooked = false;
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e) =>
        Write(e.ExceptionObject as Exception);

    /// <summary>Writes one crash report, with the text the game gives now, and returns its path.</summary>
    public string Write(Exception? exception)
    {
        m_CrashText = "";
        m_Callback?.getCrashInfo();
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
