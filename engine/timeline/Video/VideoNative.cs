/*
 * Declares the native calls behind VideoDecoder and registers the library resolver for the
 * assembly from a module initializer, so that it is in place before the first of them runs. The
 * handle from vxv_open is passed to the other calls that take one, and vxv_close ends its use.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VxEngine.Timeline;

/// <summary>vxnative's video functions: the flat interface over the system's demuxing, decoding and scaling libraries.</summary>
internal static unsafe class VideoNative
{
    private const string Lib = "vxnative";

#pragma warning disable CA2255 // a module initializer is the one place early enough for the resolver
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => VxNativeLibrary.ResolveFor(typeof(VideoNative).Assembly);

    /// <summary>
    /// VideoDecoder treats a zero handle as failure and then reads error as UTF-8 text.
    /// </summary>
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

    /// <summary>
    /// VideoDecoder takes 1 as a decoded frame, a negative result as failure and anything else as
    /// the end.
    /// </summary>
    [DllImport(Lib)]
    public static extern int vxv_read(nint d, byte* rgba, int size, out double seconds);

    [DllImport(Lib)]
    public static extern int vxv_rewind(nint d);

    [DllImport(Lib)]
    public static extern void vxv_close(nint d);

    [DllImport(Lib)]
    public static extern int vxv_decode_all([MarshalAs(UnmanagedType.LPUTF8Str)] string path);
}
