using NativeSDK;
using VxEngine;
using WyvlinkLib;

namespace ViDizurevoz.Sdk;

/// <summary>The text a crash report carries beside the crash itself.</summary>
public delegate string CrashEnvironmentCallback();

/// <summary>
/// The crash reporter's callback interface ("com.tolvern.game.crash.CrashCallback"): the reporter calls it when it
/// has caught a crash and wants the game's text for the report.
/// </summary>
public interface ICrashCallback
{
    void getCrashInfo();
}

/// <summary>The callback object the crash reporter is handed; it asks the manager for the crash text.</summary>
public sealed class AndroidCrashCallback(NativeCrashCallbackManager manager) : ICrashCallback
{
    public void getCrashInfo() => manager.SetStackInfo();
}

/// <summary>
/// Answers the device's crash reporter with the game's environment text and the script traceback. The script
/// engine is asked on the main thread only; from any other thread the text carries what can be had without it.
/// </summary>
public sealed class NativeCrashCallbackManager : Singleton<NativeCrashCallbackManager>
{
    /// <summary>The crash reporter's control class on the device.</summary>
    public const string CrashCallbackControl = "com.tolvern.game.CrashCallbackControl";

    private static INativeObject? m_JavaClass;

    private CrashEnvironmentCallback? getCrashEnvironment;

    /// <summary>Forgets the reporter's object (a fresh start of the client in one process).</summary>
    internal static void Forget() => m_JavaClass = null;

    public void RegisterCrashEnvironmentCallback(CrashEnvironmentCallback callback) =>
        getCrashEnvironment = callback;

    public void UnRegisterCrashEnvironmentCallback() => getCrashEnvironment = null;

    public void Init()
    {
        try
        {
            SetCrashStackCb();
        }
#pragma warning disable CA1031 // the game goes on without crash text
        catch (Exception e)
#pragma warning restore CA1031
        {
            EngineLog.Error("SetCrashStackCb: " + e.Message);
        }
    }

    /// <summary>Hands the crash reporter a new callback object and has it register that one.</summary>
    public void SetCrashStackCb()
    {
        var control = m_JavaClass ??= NativeObjects.Make(CrashCallbackControl);
        EngineLog.Info("SetCrashStackCb");
        control.Call("SetCrashCallback", new AndroidCrashCallback(this));
        control.Call("registerCrashCallback");
    }

    /// <summary>Builds the crash text (environment, a line feed, the script traceback) and hands it to the reporter.</summary>
    public void SetStackInfo()
    {
        var control = m_JavaClass ??= NativeObjects.Make(CrashCallbackControl);
        EngineLog.Info("SetStackInfo");
        string environment = "";
        try
        {
            environment = getCrashEnvironment?.Invoke() ?? "";
        }
#pragma warning disable CA1031 // a failing callback gives empty environment text
        catch (Exception) { }
#pragma warning restore CA1031
        string traceback = "";
        if (Engine.IsMainThread)
        {
            try
            {
                traceback = ScriptCalls.Invoke<string>("traceback", true) ?? "";
            }
#pragma warning disable CA1031 // a missing traceback still sends the environment text
            catch (Exception) { }
#pragma warning restore CA1031
        }
        control.Call("SetCrashStackString", environment + "\n" + traceback);
    }
}
