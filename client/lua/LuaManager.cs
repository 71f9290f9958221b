using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ViDizurevoz.Core;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Lua;

/// <summary>
/// Hosts the client's one script state: creates it, loads the boot scripts, starts the native script core
/// and steps it once per frame between its hooks, and releases it all again.
/// </summary>
public sealed partial class LuaManager : BaseManager<LuaManager>, IGameManager, IUpdater
{
    /// <summary>The one script state; null before the awake hook and after release.</summary>
    public static LuaState? LuaState { get; private set; }

    /// <summary>Logic frame rate handed to the frame interpolation.</summary>
    public static int GameFps = 15;

    /// <summary>Time of the last script step in ms since start-up.</summary>
    public static long LogicTickTime;

    /// <summary>The head-code chunk that the patch procedure stores after its integrity check; run once at start.</summary>
    public static string LuaHeadCodeString = "";

    static bool s_HasInit;

    /// <summary>Raised just before the native script step; one owner sets and clears it.</summary>
    public Action? OnPreLuaUpdate;

    /// <summary>Raised just after the native script step (the readers of the shared arrays).</summary>
    public Action? OnPostLuaUpdate;

    readonly Dictionary<string, LuaFunction> m_LuaFunctionCache = new(20);

    Action? m_OnStartUpdate;
    Action? m_OnEndUpdate;

    /// <summary>Raised first in the per-frame step.</summary>
    public event Action? OnStartUpdate
    {
        add => Subscribe(ref m_OnStartUpdate, value, add: true);
        remove => Subscribe(ref m_OnStartUpdate, value, add: false);
    }

    /// <summary>Raised last in the per-frame step.</summary>
    public event Action? OnEndUpdate
    {
        add => Subscribe(ref m_OnEndUpdate, value, add: true);
        remove => Subscribe(ref m_OnEndUpdate, value, add: false);
    }

    static void Subscribe(ref Action? field, Action? value, bool add)
    {
        Action? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = add
                ? (Action?)Delegate.Combine(seen, value)
                : (Action?)Delegate.Remove(seen, value);
            var found = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(found, seen))
                return;
            seen = found;
        }
    }

    /// <summary>Whether the native core set-up has been entered (and not released since).</summary>
    public static bool HasInit => s_HasInit;

    /// <summary>A script host lends itself to the layers above as it is made.</summary>
    public LuaManager() => ScriptCalls.Host = this;

    public void OnAwake()
    {
        LuaFrameworkHooks.Install();
        LuaCoreDll.InstallLogSink();
        // The engine's classes open to scripts only while the runtime utilities' switch is on.
        LuaState.LazyGate = static () => Utility.RuntimeUtil.EnableUseEngineAPI;
        LuaState.LazyGateMessage =
            "engine classes are open to scripts only while RuntimeUtil.EnableUseEngineAPI is on; switch it on with RuntimeUtil.SwitchEngineApi(true), for debugging only";
        LuaState = new LuaState();
        EventManager.ScriptCall ??= static (name, eventId, args) =>
            Instance.CallFunction(name, true, eventId, args);
    }

    /// <summary>
    /// Why the entry script failed to load at the last start, or null when it loaded: the boot then stops, and
    /// <see cref="BoostGame"/> says so instead of looking for "onGameBoost".
    /// </summary>
    public string? EntryScriptError { get; private set; }

    public void OnStart()
    {
        var state = LuaState!;
        state.Start();
        InitLuaInject(state);
        EntryScriptError = null;
        InitLuaEnvironment(state);
        EventManager.Instance.ExecuteEvent(EventDefine.ON_GAME_ENVIROMENT_READY, null);
    }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (s_HasInit)
        {
            m_OnStartUpdate?.Invoke();
            OnPreLuaUpdate?.Invoke();
            LogicTickTime = (long)((double)((float)Clock.RealTimeSinceStartup * 1000f) + 0.6);
            LuaCoreDll.coreRun(LogicTickTime, elapseSeconds, realElapseSeconds);
            OnPostLuaUpdate?.Invoke();
            m_OnEndUpdate?.Invoke();
        }
        LuaState?.Collect();
    }

    public void OnReset()
    {
        ReleaseLuaState();
        LuaState ??= new LuaState();
    }

    public void OnDispose()
    {
        if (LuaState != null)
        {
            ReleaseLuaState();
            LuaCoreDll.coreFreeLibrary();
            LuaCoreDll.coreLogClose();
        }
        LuaHeadCodeString = "";
    }

    /// <summary>One-time set-up of the native script core; again only after a release.</summary>
    public static unsafe void InitLuaCoreDll()
    {
        if (s_HasInit)
            return;
        s_HasInit = true;
        LuaCoreDll.coreRegActivate((IntPtr)(delegate* unmanaged[Cdecl]<void>)&LogicActivate);
        LuaCoreDll.coreRegGetTickCount((IntPtr)(delegate* unmanaged[Cdecl]<long>)&GetTickCount);
        LuaCoreDll.coreSetReadFileByteCallback(
            (IntPtr)(delegate* unmanaged[Cdecl]<byte*, nint, nint>)&ReadFileContentForC
        );
        VxUtility.FrameInterpolation.Init(GameFps);
        LuaCoreDll.coreSetReadFileByteCallback(IntPtr.Zero);
        LuaCoreDll.coreSetConfigLong("LogicFPS", ViDizurevozSettings.Instance.LogicFPS);
        if (LuaCoreDll.coreInit(LuaState, "", VxPath.LuaDir, VxPath.ShareDir) == 0)
        {
            VxLog.Error(
                LogModule,
                "CoreDll.coreInit fail" + VxPath.LuaDir + VxPath.ShareDir,
                false
            );
            VxLog.Error(LogModule, "LuaDir  " + VxPath.LuaDir, false);
            VxLog.Error(LogModule, "ShareDir  " + VxPath.ShareDir, false);
        }
    }

    /// <summary>Calls "onGameBoost"; a missing function or a script error reaches the caller.</summary>
    public void BoostGame()
    {
        var state = LuaState ?? throw new InvalidOperationException("BoostGame: no script state");
        if (EntryScriptError != null)
            throw new LuaException("game.lua failed to load: " + EntryScriptError);
        using var boost =
            state.GetFunction("onGameBoost")
            ?? throw new LuaException(
                "onGameBoost: the boot scripts define no function \"onGameBoost\""
            );
        boost.Call(ViDizurevozSettings.Instance?.IsPublishVersion ?? false);
    }

    public void OnGameQuit()
    {
        if (LuaState != null)
            CallFunction("onGameQuit", false);
    }

    /// <summary>Hook for the script log path; nothing to set here.</summary>
    public void InitLuaLogPath() { }

    /// <summary>Runs the head code, the entry script "game.lua" and "onGameInit".</summary>
    public static void InitLuaEnvironment(LuaState state)
    {
        DoHeadCodeString();
        try
        {
            state.DoFile("game.lua");
        }
        catch (LuaException e)
        {
            Instance.EntryScriptError = ScriptSources.Name(e.Message);
            throw new LuaException(
                "game.lua failed to load: " + Instance.EntryScriptError,
                e.LuaStackTrace
            );
        }
        Instance.CallFunction(
            "onGameInit",
            false,
            ViDizurevozSettings.Instance?.IsPublishVersion ?? false,
            false
        );
    }

    /// <summary>Runs <see cref="LuaHeadCodeString"/> when there is one; its error is raised with the stack emptied.</summary>
    public static void DoHeadCodeString()
    {
        if (string.IsNullOrEmpty(LuaHeadCodeString))
            return;
        var state = LuaState!;
        try
        {
            state.DoString(LuaHeadCodeString, "LuaHeadCode");
        }
        catch (LuaException e)
        {
            state.ClearStack();
            throw new LuaException(e.Message, e.LuaStackTrace);
        }
    }

    /// <summary>Hook for script injection; nothing to inject here.</summary>
    public void InitLuaInject(LuaState state) { }

    public void DoString(string luaStr) => LuaState!.DoString(luaStr, "LuaState");

    public void DoFile(string luaFile) => LuaState!.DoFile(luaFile);

    public void AddSearchPath(string luaFilePath) => LuaState!.AddSearchPath(luaFilePath);

    /// <summary>Stops the native core, disposes the state and forgets every cached function.</summary>
    public void ReleaseLuaState()
    {
        LuaCoreDll.coreExit();
        if (LuaState != null)
        {
            var state = LuaState;
            LuaState = null;
            LuaJitArrAccess.UnbindAll();
            state.Dispose();
        }
        ClearLuaFunctionCache();
        s_HasInit = false;
    }

    public void ClearLuaFunctionCache()
    {
        if (m_LuaFunctionCache.Count == 0)
            return;
        foreach (var f in m_LuaFunctionCache.Values)
            if (f.IsAlive)
                f.Dispose();
        m_LuaFunctionCache.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void LogicActivate()
    {
        try
        {
            VxUtility.FrameInterpolation.UpdateFrameInterval();
        }
        catch (Exception e)
        {
            VxLog.Error(LogModule, "exception: " + e.Message, false);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static long GetTickCount() => (long)((float)Clock.RealTimeSinceStartup * 1000f + 0.5f);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe nint ReadFileContentForC(byte* fileName, nint size) => size;
}
