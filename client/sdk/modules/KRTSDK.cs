using VxEngine;
using VxEngine.Rendering;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

/// <summary>
/// The thirteen entries of the SDK's native performance monitor library. A build for the phone binds them to the
/// library "krt"; the desktop SDK host records them.
/// </summary>
public interface IKrtNative
{
    void KRT_CXX_LogSceneStart(string? type, string? name);
    void KRT_CXX_LogSceneLoaded(string? type, string? name);
    void KRT_CXX_LogSceneEnd(string? type, string? name);
    void KRT_CXX_LogFrameEnd();
    void KRT_CXX_LogCPUUsage();
    void KRT_CXX_LogMemoryUsage();
    void KRT_CXX_LogGlobalInfoStr(string? type, string? key, string? value);
    void KRT_CXX_LogGlobalInfoInt(string? type, string? key, int value);
    void KRT_CXX_LogGlobalInfoKey(string? type, string? key);
    void KRT_CXX_LogSceneInfoStr(string? type, string? name, string? key, string? value);
    void KRT_CXX_LogSceneInfoInt(string? type, string? name, string? key, int value);
    void KRT_CXX_LogSceneInfoKey(string? type, string? name, string? key);
    int KRT_CXX_RequestGraphicLevel();
}

/// <summary>The wrappers of the monitor's entries; without a native library the calls are skipped.</summary>
public static class KRTCXXBridge
{
    public const string libname = "krt";

    /// <summary>The library behind the entries; none on a platform that has none.</summary>
    public static IKrtNative? Native { get; set; }

    public static void LogSceneStart(string? type, string? name) =>
        Native?.KRT_CXX_LogSceneStart(type, name);

    public static void LogSceneLoaded(string? type, string? name) =>
        Native?.KRT_CXX_LogSceneLoaded(type, name);

    public static void LogSceneEnd(string? type, string? name) =>
        Native?.KRT_CXX_LogSceneEnd(type, name);

    public static void LogFrameEnd() => Native?.KRT_CXX_LogFrameEnd();

    public static void LogCPUUsage() => Native?.KRT_CXX_LogCPUUsage();

    public static void LogMemoryUsage() => Native?.KRT_CXX_LogMemoryUsage();

    public static void LogGlobalInfo(string? type, string? key, string? value) =>
        Native?.KRT_CXX_LogGlobalInfoStr(type, key, value);

    public static void LogGlobalInfo(string? type, string? key, int value) =>
        Native?.KRT_CXX_LogGlobalInfoInt(type, key, value);

    public static void LogGlobalInfo(string? type, string? key) =>
        Native?.KRT_CXX_LogGlobalInfoKey(type, key);

    public static void LogSceneInfo(string? type, string? name, string? key, string? value) =>
        Native?.KRT_CXX_LogSceneInfoStr(type, name, key, value);

    public static void LogSceneInfo(string? type, string? name, string? key, int value) =>
        Native?.KRT_CXX_LogSceneInfoInt(type, name, key, value);

    public static void LogSceneInfo(string? type, string? name, string? key) =>
        Native?.KRT_CXX_LogSceneInfoKey(type, name, key);

    public static int RequestGraphicLevel() => Native?.KRT_CXX_RequestGraphicLevel() ?? 0;
}

public static class KRTGraphicLevel
{
    public static int RequestGraphicLevel() => KRTCXXBridge.RequestGraphicLevel();
}

public static class KRTGlobalInfo
{
    public static void Init()
    {
        foreach (
            var key in new[]
            {
                "memory_ram",
                "cpu_core",
                "cpu_frequency",
                "cpu_model",
                "memory_rom",
            }
        )
            KRTMonitor.LogGlobalInfo(key);
        // The engine reports the graphics context as "version on device"; the device name stands for its vendor.
        var description = Renderer.Description;
        int on = description.IndexOf(" on ", StringComparison.Ordinal);
        var device = on < 0 ? "" : description[(on + 4)..];
        KRTMonitor.LogGlobalInfo("gpu_model", device);
        KRTMonitor.LogGlobalInfo("gpu_vendor", device);
        KRTMonitor.LogGlobalInfo("gl_version", on < 0 ? "" : description[..on]);
    }
}

/// <summary>Times game scenes for the native monitor and marks every frame's end while one runs.</summary>
public sealed class KRTMonitor
{
    public static readonly string gameType = "game_scene";

    private static readonly Action s_FrameEnd = FrameEndLoop;

    /// <summary>The frame-end task: one call after each drawn frame while a scene is timed.</summary>
    private static void FrameEndLoop() => KRTCXXBridge.LogFrameEnd();

    private bool frameTask;
    private string currentScene = "";

    public bool IsRunning => frameTask;

    public void LogSceneStart(string sceneName)
    {
        if (frameTask)
            LogSceneEnd();
        KRTCXXBridge.LogSceneStart(gameType, sceneName);
        currentScene = sceneName;
        // The frame-end call runs after each frame is drawn, from the engine's end of frame.
        Engine.EndOfFrame += s_FrameEnd;
        frameTask = true;
        KRTCXXBridge.LogSceneInfo(gameType, sceneName, "rom_size_avail");
    }

    public void LogSceneLoaded()
    {
        if (frameTask)
            KRTCXXBridge.LogSceneLoaded(gameType, currentScene);
    }

    public void LogSceneEnd()
    {
        if (!frameTask)
            return;
        Engine.EndOfFrame -= s_FrameEnd;
        KRTCXXBridge.LogSceneEnd(gameType, currentScene);
        frameTask = false;
        currentScene = "";
    }

    public void LogSceneInfo(string key, string value)
    {
        if (frameTask)
            KRTCXXBridge.LogSceneInfo(gameType, currentScene, key, value);
    }

    public void LogSceneInfo(string key, int value)
    {
        if (frameTask)
            KRTCXXBridge.LogSceneInfo(gameType, currentScene, key, value);
    }

    public void LogSceneInfo(string key)
    {
        if (frameTask)
            KRTCXXBridge.LogSceneInfo(gameType, currentScene, key);
    }

    public static void LogGlobalInfo(string key, string value) =>
        KRTCXXBridge.LogGlobalInfo(gameType, key, value);

    public static void LogGlobalInfo(string key, int value) =>
        KRTCXXBridge.LogGlobalInfo(gameType, key, value);

    public static void LogGlobalInfo(string key) => KRTCXXBridge.LogGlobalInfo(gameType, key);
}

/// <summary>
/// A periodic sampler on the wall clock. Times are 64-bit ticks, so delays and periods of any length in
/// milliseconds are kept exactly.
/// </summary>
public abstract class KRTTimer
{
    private long nextUpdate;
    private readonly long period;

    protected KRTTimer(uint delay, int period)
    {
        nextUpdate = Now() + delay * TimeSpan.TicksPerMillisecond;
        this.period = period * TimeSpan.TicksPerMillisecond;
    }

    /// <summary>The clock the sampler reads; the local time of day in ticks.</summary>
    [Hook]
    internal static Func<long> Now = static () => global::System.DateTime.Now.TimeOfDay.Ticks;

    public void Check()
    {
        long now = Now();
        if (now > nextUpdate)
        {
            Update();
            nextUpdate = now + period;
        }
    }

    public abstract void Update();
}

public sealed class KRTCPUUsageTimer(uint delay, int period) : KRTTimer(delay, period)
{
    public override void Update() => KRTCXXBridge.LogCPUUsage();
}

public sealed class KRTMemoryUsageTimer(uint delay, int period) : KRTTimer(delay, period)
{
    public override void Update() => KRTCXXBridge.LogMemoryUsage();
}

/// <summary>The performance monitor module: it speaks to the native library, not the bridge.</summary>
public class BaseKRTSDK
{
    internal readonly KRTMonitor monitor = new();

    public BaseKRTSDK()
    {
        KRTGlobalInfo.Init();
        KRTGraphicLevel.RequestGraphicLevel();
    }

    public int GraphicLevel() => KRTGraphicLevel.RequestGraphicLevel();

    public void LogSceneStart(string sceneName) => monitor.LogSceneStart(sceneName);

    public void LogSceneLoaded() => monitor.LogSceneLoaded();

    public void LogSceneEnd() => monitor.LogSceneEnd();

    public void LogGlobalInfo(string key, string value) => KRTMonitor.LogGlobalInfo(key, value);

    public void LogGlobalInfo(string key, int value) => KRTMonitor.LogGlobalInfo(key, value);

    public void LogSceneInfo(string key, string value) => monitor.LogSceneInfo(key, value);

    public void LogSceneInfo(string key, int value) => monitor.LogSceneInfo(key, value);
}

public sealed class KRTSDKMgr : ServiceSingleton<KRTSDKMgr>
{
    private KRTSDKMgr() => SDK = new BaseKRTSDK();

    public BaseKRTSDK SDK { get; }
}
