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
    static ThreadStackInfo? s_LocalSlot;

    public readonly UnmanagedStack* UnmanagedStack;
    public readonly object?[] ManagedStack;
    readonly IntPtr m_EvaluationStackHandler;
    readonly IntPtr m_UnmanagedStackHandler;

    public ThreadStackInfo()
    {
        m_EvaluationStackHandler = (IntPtr)
            NativeMemory.Alloc((nuint)((Capacity + GuardSlots) * Value.Size));
        m_UnmanagedStackHandler = (IntPtr)NativeMemory.Alloc((nuint)sizeof(UnmanagedStack));
        UnmanagedStack = (UnmanagedStack*)m_UnmanagedStackHandler;
        UnmanagedStack->Base = (Value*)m_EvaluationStackHandler;
        UnmanagedStack->Top = UnmanagedStack->Base;
        ManagedStack = new object?[Capacity + GuardSlots];
    }

    /// <summary>The calling thread's stack, made on its first interpreted call.</summary>
    public static ThreadStackInfo Stack
    {
        get
        {
            var stack = s_LocalSlot;
            if (stack == null)
            {
                VirtualMachine._Info("create thread stack");
                stack = new ThreadStackInfo();
                s_LocalSlot = stack;
            }
            return stack;
        }
    }

    // The block is kept for the life of the thread; a thread that ends gives it back here.
    ~ThreadStackInfo()
    {
        NativeMemory.Free((void*)m_EvaluationStackHandler);
        NativeMemory.Free((void*)m_UnmanagedStackHandler);
    }
}
