namespace ViDizurevoz.Resource;

/// <summary>
/// Owning 32-bit references to managed objects, for records that live in unmanaged memory and cannot hold an
/// object themselves. Handle 0 is none; a freed handle reads as null and is reused.
/// </summary>
public static class StrongHandles
{
    private static object?[] s_Targets = new object?[1024];
    private static int[] s_Free = new int[1024];
    private static int s_FreeCount;
    private static int s_Next = 1;

    // Marks a freed entry, so that a second free of the same handle is ignored rather than listed twice.
    private static readonly object s_Freed = new();

    /// <summary>Handles in use, for leak checks.</summary>
    public static int CountActive => s_Next - 1 - s_FreeCount;

    public static uint Alloc(object? target)
    {
        int index;
        if (s_FreeCount > 0)
            index = s_Free[--s_FreeCount];
        else
        {
            index = s_Next++;
            if (index >= s_Targets.Length)
                Array.Resize(ref s_Targets, s_Targets.Length * 2);
        }
        s_Targets[index] = target;
        return (uint)index;
    }

    public static object? Get(uint handle)
    {
        if (handle == 0 || handle >= (uint)s_Next)
            return null;
        var target = s_Targets[handle];
        return ReferenceEquals(target, s_Freed) ? null : target;
    }

    /// <summary>Releases the reference; 0 does nothing.</summary>
    public static void Free(uint handle)
    {
        if (handle == 0 || handle >= (uint)s_Next || ReferenceEquals(s_Targets[handle], s_Freed))
            return;
        s_Targets[handle] = s_Freed;
        if (s_FreeCount == s_Free.Length)
            Array.Resize(ref s_Free, s_Free.Length * 2);
        s_Free[s_FreeCount++] = (int)handle;
    }
}
