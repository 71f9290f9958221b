using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using WyvlinkLib;
using WyvlinkSdk;
using ZtSDK.Desktop;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace ZtSDK.Tests;

/// <summary>A native side that takes every message and answers nothing.</summary>
public sealed class SilentNative : INativeClass
{
    public readonly List<string> Sent = [];
    public readonly List<string> SentSync = [];

    public void CallStatic(string method, string arg)
    {
        lock (Sent)
            Sent.Add(arg);
    }

    public string? CallStaticString(string method, string arg)
    {
        SentSync.Add(arg);
        return null;
    }

    /// <summary>The target names of the asynchronous messages sent.</summary>
    public List<string> Targets()
    {
        var list = new List<string>();
        lock (Sent)
            foreach (var s in Sent)
                list.Add(JSON.Parse(s)["target"]!.AsString!);
        return list;
    }
}

/// <summary>
/// A fresh engine and bridge on a stepped clock: frames of a thirtieth of a second, the time-out timer ticked on
/// each whole second of engine time as the real one would be. The log is captured, the framework log's records
/// (a script error in a callback among them) with the engine's.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    public const double Frame = 1.0 / 30;

    public readonly List<(LogType Type, string Text)> Log = [];
    private double m_NextTick = 1;

    /// <summary>The data folder of this run; <see cref="Restarted"/> hands it to the same device after a restart.</summary>
    public readonly string DataFolder;

    // The world that made its data folder deletes it when disposed, unless it handed the folder on by a restart.
    private bool m_OwnsFolder;

    public SdkWorld(string? dataFolder = null, bool lua = false)
    {
        m_OwnsFolder = dataFolder == null;
        DataFolder =
            dataFolder
            ?? Path.Combine(Path.GetTempPath(), "vx-sdk-" + Guid.NewGuid().ToString("N"));
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions { PersistentDataPath = DataFolder, ConsoleEcho = false }
        );
        EngineLog.Filter = LogType.Debug;
        EngineLog.MessageReceivedThreaded += OnLog;
        m_Write = OnFrameworkLog;
        VxGame.Log.Log.WriteFunction = m_Write;
        ResetSdk();
        if (lua)
        {
            m_Lua = true;
            ViDizurevoz.Lua.LuaManager.Instance.OnAwake();
            ViDizurevoz.Lua.LuaBaseLibs.Open(ViDizurevoz.Lua.LuaManager.LuaState!);
            ViDizurevoz.Lua.LuaBinder.Bind(ViDizurevoz.Lua.LuaManager.LuaState!);
        }
    }

    private readonly bool m_Lua;
    private readonly VxGame.Log.LogTextHandler m_Write;

    /// <summary>Runs a chunk of script.</summary>
    public static void Lua(string chunk) => ViDizurevoz.Lua.LuaManager.LuaState!.DoString(chunk);

    /// <summary>A global of the script state as text ("nil" when unset).</summary>
    public static string Global(string name)
    {
        Lua($"function __global() return tostring({name}) end");
        return ViDizurevoz.Lua.LuaManager.Instance.InvokeFunction<string>("__global", false) ?? "";
    }

    private static void ResetSdk()
    {
        Wyvlink.Reset();
        ZtSDKMgr.Forget();
        ZtSDKManager.Reset();
        PendingPurchases.Clear();
        TSDK.ServiceProvider.Instance.Mobile?.Forget();
        ZtUpgradeMgr.Forget();
        ZtVoiceMgr.Forget();
        ZtTranslateMgr.Forget();
        ZtPushMgr.Forget();
        ZtShareMgr.Forget();
        ZtMediaUploadMgr.Forget();
        ZtSDK.ZtLocation.ZtLocationMgr.Forget();
        KRTSDKMgr.Forget();
        ViDizurevoz.Sdk.WebViewManager.Reset();
        PerformanceSDK.VxPerformanceSDKManager.Forget();
        ViDizurevoz.Sdk.SDKShareManager.Reset();
        ViDizurevoz.Sdk.SDKWebManager.Reset();
        ViDizurevoz.Sdk.SDKBullectinManager.Reset();
        ViDizurevoz.Sdk.SdkClientHooks.Uninstall();
        NativeSDK.NativeSDKManager.Forget();
        ViDizurevoz.Sdk.SDKManager.Reset();
        ViDizurevoz.Sdk.SDKLoginManager.Reset();
        ViDizurevoz.Sdk.SDKReportManager.Reset();
        ViDizurevoz.Sdk.SDKVoiceManager.Reset();
        ViDizurevoz.Sdk.NativeCrashCallbackManager.Forget();
        TSDK.SdkLogger.Level = TSDK.LogLevel.Info;
        LogUtils.DEBUG = false;
        NativeClasses.Unregister(AndroidUtils.ClassName);
    }

    private void OnFrameworkLog(VxGame.Log.LogLevel level, ReadOnlySpan<char> text)
    {
        var type = level >= VxGame.Log.LogLevel.Error ? LogType.Error : LogType.Log;
        lock (Log)
            Log.Add((type, text.ToString()));
    }

    private void OnLog(LogType type, string message, string stackTrace)
    {
        lock (Log)
            Log.Add((type, message));
    }

    public int Errors
    {
        get
        {
            lock (Log)
                return Log.Count(l => l.Type is LogType.Error or LogType.Exception);
        }
    }

    public string AllLog()
    {
        lock (Log)
            return string.Join("\n", Log.Select(l => l.Text));
    }

    public static double Now => Clock.RealTimeSinceStartup;

    public SilentNative Silent()
    {
        var silent = new SilentNative();
        NativeClasses.Register(AndroidUtils.ClassName, silent);
        return silent;
    }

    public DesktopSdkHost Host(string? catalogue = null)
    {
        var path = catalogue ?? Path.Combine(RepoRoot(), "sample", "sdk", "catalogue.json");
        return DesktopSdkHost.Install(path);
    }

    /// <summary>Installs the desktop host and starts the SDK as the game does; returns the start-up's answer code.</summary>
    public int StartSdk()
    {
        Host();
        int? code = null;
        ViDizurevoz.Sdk.SDKManager.Instance.SDKInit((_, c) => code = c);
        Assert.True(StepUntil(() => code != null, 2), "the start-up never answered");
        return code!.Value;
    }

    public static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Vx.slnx")))
            dir =
                Path.GetDirectoryName(dir)
                ?? throw new InvalidOperationException("no repository above the tests");
        return dir;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Frame);
            if (Now >= m_NextTick)
            {
                m_NextTick += 1;
                BridgeCore.Timer_Elapsed(null, EventArgs.Empty);
            }
        }
    }

    /// <summary>Steps until the condition holds; false when it does not within the given seconds.</summary>
    public bool StepUntil(Func<bool> done, double seconds)
    {
        double end = Now + seconds;
        while (!done())
        {
            if (Now > end)
                return false;
            Step();
        }
        return true;
    }

    /// <summary>
    /// The same device after a restart: this world ends as a process would, and a new one starts on its data folder,
    /// which it then owns.
    /// </summary>
    public SdkWorld Restarted(bool lua)
    {
        bool owned = m_OwnsFolder;
        m_OwnsFolder = false;
        Dispose();
        return new SdkWorld(DataFolder, lua) { m_OwnsFolder = owned };
    }

    public void Dispose()
    {
        if (m_Lua)
            ViDizurevoz.Lua.LuaManager.Instance.OnDispose();
        EngineLog.MessageReceivedThreaded -= OnLog;
        if (ReferenceEquals(VxGame.Log.Log.WriteFunction, m_Write))
            VxGame.Log.Log.WriteFunction = null;
        ResetSdk();
        Engine.Reset();
        // A writer the engine's reset has not yet stopped can still be adding a file: a folder left then is harmless.
        if (m_OwnsFolder && Directory.Exists(DataFolder))
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException) { }
    }
}
