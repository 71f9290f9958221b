using ViDizurevoz.Runtime;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.Log;

namespace ViDizurevoz.Utility;

/// <summary>
/// What scripts may ask of and switch in the running client at framework level: frame rate, logging, versions,
/// device and network queries. Each operation forwards to one engine facility or service.
/// </summary>
[ScriptBound]
public static partial class RuntimeUtil
{
    /// <summary>The behaviour on which the client runs its resumable per-frame routines; set at game start-up.</summary>
    [ScriptHidden]
    public static Behaviour? MainBehaviour { get; private set; }

    /// <summary>Whether scripts may open the engine's own classes through the bindings; for debugging only.</summary>
    public static bool EnableUseEngineAPI;

    /// <summary>Whether <see cref="InitUpdate"/> switches the frame-rate counter on.</summary>
    public static bool AutoEnableProfile = true;

    // The bindings open engine classes for scripts only while the switch is on.
    static RuntimeUtil()
    {
        LuaState.LazyGate = static () => EnableUseEngineAPI;
        LuaState.LazyGateMessage =
            "engine classes are open to scripts only while RuntimeUtil.EnableUseEngineAPI is on; switch it on with "
            + "RuntimeUtil.SwitchEngineApi(true), for debugging only";
    }

    /// <summary>Records the entry behaviour as the host of the client's routines.</summary>
    [ScriptHidden]
    public static void InitUpdate(Behaviour mainBehaviour)
    {
        MainBehaviour = mainBehaviour;
        if (AutoEnableProfile)
            FPSCounter.Instance.Enable = true;
    }

    public static void SwitchEngineApi(bool value) => EnableUseEngineAPI = value;

    public static int GetFrameCount() => (int)Clock.FrameCount;

    public static void SetTargetFrameRate(int frameRate) => Clock.TargetFrameRate = frameRate;

    public static int GetTargetFrameRate() => Clock.TargetFrameRate;

    /// <summary>Kept for scripts that still call it; reports go through the log's own sinks.</summary>
    public static void SetMsgLuaReporter(object? msgLuaReporter) { }

    public static void SetGlobalShaderKeyword(string keyword, bool value)
    {
        if (string.IsNullOrEmpty(keyword))
            return;
        if (value)
            Shader.EnableGlobalKeyword(keyword);
        else
            Shader.DisableGlobalKeyword(keyword);
    }

    /// <summary>The device model, empty when the engine does not know it.</summary>
    public static string GetDeviceModel() => Device.Model == "n/a" ? "" : Device.Model;

    public static int GetDeviceMemory() => Device.SystemMemoryMB;

    public static int GetDeviceType() => (int)Device.Kind;

    public static void SetLogEnable(bool enable) => VxLog.SetEnable(enable);

    public static void SetLogLevel(uint logLevel) => VxLog.SetVxClientLogLevel((LogLevel)logLevel);

    public static int GetLogLevel() => (int)VxLog.logLevel;

    /// <summary>Puts the text on the system clipboard (in memory when there is no desktop).</summary>
    public static void CopyStrToClipBoard(string text) => TextInput.Clipboard = text ?? "";

    public static int GetFPS() => (int)FPSCounter.Instance.FPSValue;

    public static void SwitchFPSCounter(bool enable) => FPSCounter.Instance.Enable = enable;

    public static float GetRealtimeSinceStartup() => (float)Clock.RealTimeSinceStartup;

    /// <summary>Ends the process at once, for testing the crash reporting.</summary>
    public static void ForceCrash() => Environment.FailFast("RuntimeUtil.ForceCrash");

    /// <summary>Kept for scripts that still call it: packaged data is read in place.</summary>
    public static void CopyAssetToPersistent() { }

    /// <summary>
    /// Copies a file through a small buffer, replacing the target; nothing when the source does not exist.
    /// Failures reach the caller with both files closed.
    /// </summary>
    [ScriptHidden]
    public static void CopyLargeFile(string sourcePath, string targetPath)
    {
        if (!File.Exists(sourcePath))
            return;
        using var target = new FileStream(targetPath, FileMode.Create, FileAccess.Write);
        using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read);
        var buffer = new byte[1024];
        long copied = 0;
        var length = source.Length;
        while (copied < length)
        {
            var read = source.Read(buffer, 0, buffer.Length);
            if (read == 0)
                break;
            target.Write(buffer, 0, read);
            copied += read;
        }
        target.Flush();
    }

    /// <summary>Asks the engine to quit the application.</summary>
    public static void QuitGame() => App.Quit();
}
