/*
 * Steers this assembly's P/Invokes to the right native libraries: Install registers Resolve as the
 * module loads, and the runtime then calls Resolve with the name a DllImport gives.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VxEngine.Scripting;

/// <summary>Finds the script engine and vxnative for every assembly that P/Invokes them through this one.</summary>
static class NativeLibraries
{
    public const string LuaJit = "luajit";
    public const string VxNative = "vxnative";

    /// <summary>
    /// Tried in order; the first that loads wins.
    /// </summary>
    static readonly string[] s_LuaJitNames =
    [
        "libluajit-5.1.so.2",
        "libluajit-5.1.so",
        "luajit-5.1",
    ];

#pragma warning disable CA2255 // a module initializer is the one place early enough for the resolver
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        // The runtime accepts one resolver per assembly; a second registration throws
        // InvalidOperationException.
        NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name == LuaJit)
        {
            foreach (var candidate in s_LuaJitNames)
                if (NativeLibrary.TryLoad(candidate, out var handle))
                    return handle;
            // Throwing ends the lookup here, where a zero handle would start the default search
            // for "luajit".
            throw new DllNotFoundException(
                "LuaJIT 2.1 not found: install the Debian package libluajit-5.1-2 (./vx setup)"
            );
        }
        if (name == VxNative)
            return VxNativeLibrary.Load();
        // Zero leaves any other name to the runtime's default search.
        return IntPtr.Zero;
    }
}
