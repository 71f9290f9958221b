using System.Runtime.InteropServices;
using System.Text;

namespace VxEngine.Scripting;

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

    /// <summary>
    /// Stores a 64-bit setting under <paramref name="key"/> and returns it; the core keeps up to 64 keys.
    /// </summary>
    public static long SetConfigLong(string key, long value)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
            return coreSetConfigLong(k, value);
    }

    /// <summary>
    /// Stores a number setting under <paramref name="key"/> and returns it; the core keeps up to 64 keys.
    /// </summary>
    public static double SetConfigDouble(string key, double value)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
            return coreSetConfigDouble(k, value);
    }

    /// <summary>
    /// Stores a string setting (null as "") under <paramref name="key"/> and returns the stored copy; "" when the
    /// core's 64 keys are all taken.
    /// </summary>
    public static string SetConfigString(string key, string? value)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
        fixed (byte* v = LuaState.NullTerminated(value ?? ""))
            return Marshal.PtrToStringUTF8(coreSetConfigString(k, v)) ?? "";
    }

    /// <summary>The 64-bit setting of <paramref name="key"/>; 0 when it was never set.</summary>
    public static long GetConfigLong(string key)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
            return coreGetConfigLong(k);
    }

    /// <summary>The number setting of <paramref name="key"/>; 0 when it was never set.</summary>
    public static double GetConfigDouble(string key)
    {
        fixed (byte* k = LuaState.NullTerminated(key))
            return coreGetConfigDouble(k);
    }

    /// <summary>The string setting of <paramref name="key"/>; "" when it was never set.</summary>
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

    /// <summary>Stops the core's stepping and forgets its script state; callbacks and settings stay.</summary>
    public static void Exit() => coreExit();

    /// <summary>
    /// Kept for the client's core interface: the core is linked into vxnative, so this loads nothing and returns 0.
    /// </summary>
    public static int LoadLibrary(string path)
    {
        fixed (byte* p = LuaState.NullTerminated(path))
            return coreLoadLibrary(p);
    }

    /// <summary>
    /// Kept for the client's core interface: script files load through the client's own loader, so this does nothing
    /// and returns 0.
    /// </summary>
    public static int HookLuaDoLoadFile(LuaState state) => coreHookLuaDoLoadFile(state.L);

    /// <summary>
    /// Forgets every callback, path and setting of the core; after <see cref="Exit"/>, when the host shuts down or a
    /// test ends.
    /// </summary>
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
