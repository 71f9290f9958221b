using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz;

// The script core of the client library: callbacks, settings, start, step and stop. Names are the
// library's entry points. It lies in the framework beside the core log that it writes to, and calls only the
// engine's script core.
public static partial class LuaCoreDll
{
    /// <summary>
    /// Also hears every record of the script core after it is logged (the script host's console echoes them);
    /// the script host installs it.
    /// </summary>
    [Hook]
    public static CoreLogPrinter? ScriptRecordEcho { get; set; }

    public static void coreRegActivate(IntPtr callback) => ScriptCore.RegActivate(callback);

    public static void coreRegGetTickCount(IntPtr callback) => ScriptCore.RegGetTickCount(callback);

    public static void coreSetReadFileByteCallback(IntPtr callback) =>
        ScriptCore.SetReadFileByteCallback(callback);

    public static long coreSetConfigLong(string key, long value) =>
        ScriptCore.SetConfigLong(key, value);

    public static double coreSetConfigDouble(string key, double value) =>
        ScriptCore.SetConfigDouble(key, value);

    public static string coreSetConfigString(string key, string? value) =>
        ScriptCore.SetConfigString(key, value);

    public static long coreGetConfigLong(string key) => ScriptCore.GetConfigLong(key);

    public static double coreGetConfigDouble(string key) => ScriptCore.GetConfigDouble(key);

    public static string coreGetConfigString(string key) => ScriptCore.GetConfigString(key);

    /// <summary>Starts the script core on <paramref name="state"/>; 0 is a failure.</summary>
    public static int coreInit(
        LuaState? state,
        string userPath,
        string scriptPath,
        string sharePath
    ) => ScriptCore.Init(state, userPath, scriptPath, sharePath);

    public static void coreRun(long tick, float deltaTime, float realDeltaTime) =>
        ScriptCore.Run(tick, deltaTime, realDeltaTime);

    public static void coreExit() => ScriptCore.Exit();

    public static int coreLoadLibrary(string path) => ScriptCore.LoadLibrary(path);

    public static int coreHookLuaDoLoadFile(LuaState state) => ScriptCore.HookLuaDoLoadFile(state);

    public static void coreFreeLibrary() => ScriptCore.FreeLibrary();

    /// <summary>Routes the script core's records (its own, the scripts' and the config tables') into the core log.</summary>
    public static unsafe void InstallLogSink() =>
        ScriptCore.SetLogSink(
            (IntPtr)(delegate* unmanaged[Cdecl]<int, int, byte*, int, void>)&NativeRecord
        );

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void NativeRecord(int source, int level, byte* text, int length)
    {
        try
        {
            var src = source switch
            {
                0 => CoreLogSource.Core,
                1 => CoreLogSource.Script,
                _ => CoreLogSource.Config,
            };
            var record = new ReadOnlySpan<byte>(text, length);
            coreLogWrite(src, level, record);
            ScriptRecordEcho?.Invoke((int)src, level, record);
        }
        catch
        {
            // A record must never take the script core down.
        }
    }
}
