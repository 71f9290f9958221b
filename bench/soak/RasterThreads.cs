using System.Runtime.InteropServices;

namespace Vx.Bench.Soak;

/// <summary>
/// How many drawing threads Mesa's software rasterizer starts. It reads LP_NUM_THREADS from the C environment when
/// the window's GL context is made; the managed environment is a copy on Linux that native code never sees, so
/// the variable is set through the C library.
/// </summary>
static partial class RasterThreads
{
    const string Name = "LP_NUM_THREADS";

    /// <summary>What the rasterizer will be told, or "one a processor" when nothing is set.</summary>
    public static string Current => Marshal.PtrToStringUTF8(GetEnv(Name)) ?? "one a processor";

    /// <summary>Sets the variable to <paramref name="threads"/> unless the environment already gives one.</summary>
    public static void LimitUnlessSet(int threads)
    {
        if (!OperatingSystem.IsLinux() || GetEnv(Name) != IntPtr.Zero)
            return;
        if (
            SetEnv(Name, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0)
            != 0
        )
            Console.Error.WriteLine(
                $"soak: {Name} could not be set; the rasterizer starts its own count"
            );
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
