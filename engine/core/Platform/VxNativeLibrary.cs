using System.Reflection;
using System.Runtime.InteropServices;

namespace VxEngine;

/// <summary>Finds vxnative, the project's one native library, for each engine module that imports from it.</summary>
public static class VxNativeLibrary
{
    /// <summary>The library's name in the modules' imports.</summary>
    public const string Name = "vxnative";

    private static readonly DllImportResolver s_resolve = static (name, _, _) =>
        name == Name ? Load() : IntPtr.Zero;

    /// <summary>Makes the imports of <paramref name="assembly"/> that name <see cref="Name"/> load vxnative.</summary>
    public static void ResolveFor(Assembly assembly) =>
        NativeLibrary.SetDllImportResolver(assembly, s_resolve);

    /// <summary>
    /// Binds every import of <paramref name="imports"/> now. The runtime binds an import at its first call and hands
    /// the resolver a new copy of the library's name each time, so a function first called in play (an agent's first
    /// arrival) would make garbage in that frame. An import that cannot be bound is left to fail at its first call.
    /// </summary>
    public static void BindAll(Type imports)
    {
        const BindingFlags All = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in imports.GetMethods(All))
        {
            if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0)
                continue;
            try
            {
                Marshal.Prelink(method);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Said where it is first called, as before.
            }
        }
    }

    // The library once loaded: the runtime asks again for every native function it binds, and a function first
    // called in play would otherwise search the folders again.
    private static IntPtr s_handle;

    /// <summary>
    /// Loads vxnative from <c>VX_NATIVE_DIR</c>, else from the build folder above the program, else from beside it;
    /// throws, saying how to build it, when there is none. Once loaded, the same handle is given again.
    /// </summary>
    public static IntPtr Load()
    {
        var loaded = Volatile.Read(ref s_handle);
        if (loaded != IntPtr.Zero)
            return loaded;
        foreach (var path in Candidates())
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle))
            {
                Volatile.Write(ref s_handle, handle);
                return handle;
            }
        throw new DllNotFoundException(
            "libvxnative.so not found beside the program nor in build/native: run ./vx setup"
        );
    }

    private static IEnumerable<string> Candidates()
    {
        var env = Environment.GetEnvironmentVariable("VX_NATIVE_DIR");
        if (!string.IsNullOrEmpty(env))
            yield return Path.Combine(env, "libvxnative.so");
        // The build folder first: it is fresher than a copy made when the project last built.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (dir.Name == "build")
                yield return Path.Combine(dir.FullName, "native", "libvxnative.so");
        yield return Path.Combine(AppContext.BaseDirectory, "libvxnative.so");
    }
}
