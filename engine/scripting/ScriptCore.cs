using System.Runtime.InteropServices;
using System.Text;

namespace VxEngine;

/// <summary>
/// The native script core in vxnative: it steps the scripts once per frame (calling "onLogicTick" at the
/// logic rate and "onGameUpdate" every step), keeps named settings, and hands its log records to a sink.
/// Callbacks are unmanaged function pointers; the core calls them on the thread inside <see cref="Init"/>
/// or <see cref="Run"/>.
/// </summary>
public static unsafe class ScriptCore
{
    const string Vx = NativeLibraries.VxNative;

    [DllImport(Vx)]
    static extern void coreRegActivate(IntPtr fn);

    [DllImport(Vx)]
    static extern void coreRegGetTickCount(IntPtr fn);

    [DllImport(Vx)]
    static extern void coreSetReadFileByteCallback(IntPtr fn);

    [DllImport(Vx)]
    static extern long coreSetConfigLong(byte* key, long value);

    [DllImport(Vx)]
    static extern double coreSetConfigDouble(byte* key, double value);

    [DllImport(Vx)]
    static extern IntPtr coreSetConfigString(byte* key, byte* value);

    [DllImport(Vx)]
    static extern long coreGetConfigLong(byte* key);

    [DllImport(Vx)]
    static extern double coreGetConfigDouble(byte* key);

    [DllImport(Vx)]
    static extern IntPtr coreGetConfigString(byte* key);

    [DllImport(Vx)]
    static extern int coreInit(IntPtr L, byte* userPath, byte* scriptPath, byte* sharePath);

    [DllImport(Vx)]
    static extern void coreRun(long tick, float deltaTime, float realDeltaTime);

    [DllImport(Vx)]
    static extern void coreExit();

    [DllImport(Vx)]
    static extern int coreLoadLibrary(byte* path);

    [DllImport(Vx)]
    static extern int coreHookLuaDoLoadFile(IntPtr L);

    [DllImport(Vx)]
    static extern void coreFreeLibrary();

    [DllImport(Vx)]
    static extern long coreGetLogicTickCount();

    [DllImport(Vx)]
    static extern void vxn_setlogsink(IntPtr sink);

    /// <summary>Called on each logic tick: <c>delegate* unmanaged[Cdecl]&lt;void&gt;</c>.</summary>
    public static void RegActivate(IntPtr callback) => coreRegActivate(callback);

    /// <summary>The clock in milliseconds: <c>delegate* unmanaged[Cdecl]&lt;long&gt;</c>.</summary>
    public static void RegGetTickCount(IntPtr callback) => coreRegGetTickCount(callback);

    /// <summary>The file-read hook <c>(byte* name, nint size) -&gt; nint</c>, or zero for none.</summary>
    public static void SetReadFileByteCallback(IntPtr callback) =>
        coreSetReadFileByteCallback(callback);

    public static long SetConfigLong(string key, long value)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
            return coreSetConfigLong(k, value);
    }

    public static double SetConfigDouble(string key, double value)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
            return coreSetConfigDouble(k, value);
    }

    public static string SetConfigString(string key, string? value)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
        fixed (byte* v = LuaState.NullTerminated(value ?? ""))
            return Marshal.PtrToStringUTF8(coreSetConfigString(k, v)) ?? "";
    }

    public static long GetConfigLong(string key)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
            return coreGetConfigLong(k);
    }

    public static double GetConfigDouble(string key)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
            return coreGetConfigDouble(k);
    }

    public static string GetConfigString(string key)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
            return Marshal.PtrToStringUTF8(coreGetConfigString(k)) ?? "";
    }

    /// <summary>Starts the core on <paramref name="state"/>; 0 is a failure.</summary>
    public static int Init(LuaState? state, string userPath, string scriptPath, string sharePath)
    {
        fixed (byte* u = LuaState.NullTerminated(userPath))
        fixed (byte* s = LuaState.NullTerminated(scriptPath))
        fixed (byte* h = LuaState.NullTerminated(sharePath))
            return coreInit(state?.L ?? IntPtr.Zero, u, s, h);
    }

    /// <summary>One script step at <paramref name="tick"/> ms.</summary>
    public static void Run(long tick, float deltaTime, float realDeltaTime) =>
        coreRun(tick, deltaTime, realDeltaTime);

    public static void Exit() => coreExit();

    public static int LoadLibrary(string path)
    {
        fixed (byte* p = LuaState.NullTerminated(path))
            return coreLoadLibrary(p);
    }

    public static int HookLuaDoLoadFile(LuaState state) => coreHookLuaDoLoadFile(state.L);

    public static void FreeLibrary() => coreFreeLibrary();

    /// <summary>How many logic ticks ran since the core started.</summary>
    public static long LogicTickCount => coreGetLogicTickCount();

    /// <summary>
    /// Installs the receiver of the core's records <c>(int source, int level, byte* text, int length)</c>;
    /// sources: 0 core, 1 scripts, 3 config.
    /// </summary>
    public static void SetLogSink(IntPtr sink) => vxn_setlogsink(sink);

    /// <summary>Text of a native record.</summary>
    public static string Text(byte* text, int length) => Encoding.UTF8.GetString(text, length);
}
