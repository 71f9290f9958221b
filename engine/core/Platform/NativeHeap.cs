using System.Runtime.InteropServices;

namespace VxEngine;

/// <summary>
/// The C heap that the native libraries allocate from (the GL driver's textures, buffers and compiled shaders, the
/// physics and sound libraries): how it hands large blocks and free pages back to the system.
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

    /// <summary>
    /// Gives back to the system the pages that lie wholly inside the heap's free blocks, in every arena, and the free
    /// space at the top of the main one. The heap keeps those blocks as free space (its figures do not change but for
    /// the top); only the pages under them go, and a block cut from there again is given fresh pages as it is written.
    /// What a game frees as it ends mostly lies between blocks that stay, where nothing else would return it. It walks
    /// every free block, so it belongs at a change of game, not in a frame. Answers whether any memory went back;
    /// false where the C library has no such call (only the GNU C library on Linux has it).
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return malloc_trim(0) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>What the C heap holds at one moment, in bytes, summed over all its arenas.</summary>
    /// <param name="Arenas">What the heap took from the system for its arenas.</param>
    /// <param name="Mapped">Blocks mapped on their own, outside the arenas.</param>
    /// <param name="InUse">Blocks in use within the arenas.</param>
    /// <param name="Free">Free blocks the arenas keep.</param>
    public readonly record struct Usage(ulong Arenas, ulong Mapped, ulong InUse, ulong Free)
    {
        /// <summary>What the libraries hold: their blocks in the arenas and those mapped on their own.</summary>
        public ulong Live => InUse + Mapped;

        /// <summary>What the heap holds of the system's memory, free space within its arenas included.</summary>
        public ulong Held => Arenas + Mapped;
    }

    /// <summary>The heap's figures now, or null where the C library does not give them (only the GNU C library on Linux does).</summary>
    public static Usage? Read()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var info = mallinfo2();
            return new Usage(info.Arena, info.Hblkhd, info.Uordblks, info.Fordblks);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    // The padding to keep at the top of the main arena: none.
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint Arena,
            Ordblks,
            Smblks,
            Hblks,
            Hblkhd,
            Usmblks,
            Fsmblks,
            Uordblks,
            Fordblks,
            Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();
}
