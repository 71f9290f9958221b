using ViDizurevoz.Lua;
using VxEngine;

namespace ViDizurevoz.Sdk;

/// <summary>The text a crash report carries beside the crash itself.</summary>
public delegate string CrashEnvironmentCallback();

/// <summary>The crash reporter of the device: it asks for the crash text through the callback it is handed.</summary>
public interface ICrashReporter
{
    void SetCrashCallback(Action getCrashInfo);
    void registerCrashCallback();
    void SetCrashStackString(string text);
}

/// <summary>
/// Answers the crash reporter with the game's environment text and the script traceback. The script engine is
/// asked on the main thread only; from any other thread the text carries what can be had without it.
/// </summary>
public sealed class NativeCrashCallbackManager
{
    public static readonly NativeCrashCallbackManager Instance = new();

    private CrashEnvironmentCallback? getCrashEnvironment;

    /// <summary>The device's crash reporter; none where the device has none.</summary>
    public static ICrashReporter? Reporter { get; set; }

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

    public void SetCrashStackCb()
    {
        var reporter = Reporter ?? throw new InvalidOperationException("no crash reporter");
        EngineLog.Info("SetCrashStackCb");
        reporter.SetCrashCallback(SetStackInfo);
        reporter.registerCrashCallback();
    }

    public void SetStackInfo()
    {
        var reporter = Reporter;
        if (reporter == null)
            return;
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
                traceback = LuaManager.Instance.InvokeFunction<string>("traceback", true) ?? "";
            }
#pragma warning disable CA1031 // a missing traceback still sends the environment text
            catch (Exception) { }
#pragma warning restore CA1031
        }
        reporter.SetCrashStackString(environment + "\n" + traceback);
    }
}
