using System.Runtime.InteropServices;

namespace VxEngine;

/// <summary>
/// The C heap that the native libraries allocate from (the GL driver's textures, buffers and compiled shaders, the
/// physics and sound libraries): how it hands large blocks back to the system.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>
    /// Blocks of this size or more are mapped on their own and unmapped when freed (the C library's own starting
    /// threshold, 128 KiB).
    /// </summary>
    public const int MapThresholdBytes = 128 * 1024;

    // mallopt's M_MMAP_THRESHOLD.
    const int MapThresholdOption = -3;

    /// <summary>
    /// Keeps large blocks out of the heap for the whole run. Left to itself, the C library raises its threshold to
    /// the size of every mapped block that is freed (up to 32 MB), so that after the first texture or mesh a scene
    /// lets go, blocks of that size are cut from the heap instead; freed again, they leave holes that the heap never
    /// returns while anything smaller lies above them, and a reboot or a scene change that frees and loads the same
    /// assets again leaves the process larger each time. A fixed threshold stops that sliding. Answers whether the
    /// setting took: only the GNU C library on Linux has it.
    /// </summary>
    public static bool Configure()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return mallopt(MapThresholdOption, MapThresholdBytes) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
