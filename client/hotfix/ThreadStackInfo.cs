using System.Runtime.InteropServices;

namespace Mendrake.Core;

/// <summary>Start and published top of one thread's value block, in native memory.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct UnmanagedStack
{
    public Value* Base;
    public Value* Top;
}

/// <summary>
/// The value block, its published top and the parallel managed stack of one thread. Every interpreted frame of the
/// thread, nested to any depth, lives in this one block.
/// </summary>
public sealed unsafe class ThreadStackInfo
{
    public const int Capacity = 10240;

    // Slots past the end that no frame may use: a push is checked after the instruction that made it, so one
    // instruction's overrun must still land in memory of ours.
    const int GuardSlots = 4;

    [ThreadStatic]
    static ThreadStackInfo? localSlot;

    internal readonly UnmanagedStack* UnmanagedStack;
    internal readonly object?[] ManagedStack;
    readonly IntPtr evaluationStackHandler;
    readonly IntPtr unmanagedStackHandler;

    public ThreadStackInfo()
    {
        evaluationStackHandler = (IntPtr)
            NativeMemory.Alloc((nuint)((Capacity + GuardSlots) * Value.Size));
        unmanagedStackHandler = (IntPtr)NativeMemory.Alloc((nuint)sizeof(UnmanagedStack));
        UnmanagedStack = (UnmanagedStack*)unmanagedStackHandler;
        UnmanagedStack->Base = (Value*)evaluationStackHandler;
        UnmanagedStack->Top = UnmanagedStack->Base;
        ManagedStack = new object?[Capacity + GuardSlots];
    }

    /// <summary>The calling thread's stack, made on its first interpreted call.</summary>
    public static ThreadStackInfo Stack
    {
        get
        {
            var stack = localSlot;
            if (stack == null)
            {
                VirtualMachine._Info("create thread stack");
                stack = new ThreadStackInfo();
                localSlot = stack;
            }
            return stack;
        }
    }

    // The block is kept for the life of the thread; a thread that ends gives it back here.
    ~ThreadStackInfo()
    {
        NativeMemory.Free((void*)evaluationStackHandler);
        NativeMemory.Free((void*)unmanagedStackHandler);
    }
}
