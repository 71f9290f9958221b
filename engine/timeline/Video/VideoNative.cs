using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VxEngine;

/// <summary>vxnative's video functions: the flat interface over the system's demuxing, decoding and scaling libraries.</summary>
internal static unsafe class VideoNative
{
    private const string Lib = "vxnative";

#pragma warning disable CA2255 // a module initializer is the one place early enough for the resolver
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() =>
        NativeLibrary.SetDllImportResolver(typeof(VideoNative).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Lib)
            return IntPtr.Zero;
        var env = Environment.GetEnvironmentVariable("VX_NATIVE_DIR");
        if (
            !string.IsNullOrEmpty(env)
            && NativeLibrary.TryLoad(Path.Combine(env, "libvxnative.so"), out var h)
        )
            return h;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "native", "libvxnative.so");
            if (dir.Name == "build" && File.Exists(path) && NativeLibrary.TryLoad(path, out h))
                return h;
        }
        if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "libvxnative.so"), out h))
            return h;
        throw new DllNotFoundException(
            "libvxnative.so not found beside the program nor in build/native: run ./vx setup"
        );
    }

    [DllImport(Lib)]
    public static extern nint vxv_open(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string path,
        byte* error,
        int errorSize
    );

    [DllImport(Lib)]
    public static extern void vxv_info(
        nint d,
        out int width,
        out int height,
        out double fps,
        out double duration
    );

    [DllImport(Lib)]
    public static extern int vxv_read(nint d, byte* rgba, int size, out double seconds);

    [DllImport(Lib)]
    public static extern int vxv_rewind(nint d);

    [DllImport(Lib)]
    public static extern void vxv_close(nint d);

    [DllImport(Lib)]
    public static extern int vxv_decode_all([MarshalAs(UnmanagedType.LPUTF8Str)] string path);
}
