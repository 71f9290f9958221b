using System.Runtime.InteropServices;

namespace Mendrake.Core;

/// <summary>Start and published top of one thread's value block, in native memory.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct UnmanagedStack
{
    public Value* Base;
    public Value* Top;

    // The native stack address at which the runtime last found room enough on this block's thread; 0 before it was
    // asked. A thread's stack stays where it is for the thread's life, so the answer holds for every later entry near it.
    internal nuint RoomAt;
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
    readonly IntPtr m_Block;

    public ThreadStackInfo()
    {
        // The record lies just below the values, so that a frame finds it from the base it already holds.
        m_Block = (IntPtr)
            NativeMemory.Alloc(
                (nuint)(sizeof(UnmanagedStack) + (Capacity + GuardSlots) * Value.Size)
            );
        UnmanagedStack = (UnmanagedStack*)m_Block;
        UnmanagedStack->Base = (Value*)(UnmanagedStack + 1);
        UnmanagedStack->Top = UnmanagedStack->Base;
        UnmanagedStack->RoomAt = 0;
        ManagedStack = new object?[Capacity + GuardSlots];
    }

    /// <summary>
    /// The record of the thread whose value block begins at <paramref name="evaluationStackBase"/>: every frame holds
    /// its block's base, and finds the record here without asking which thread it runs on.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining
    )]
    internal static UnmanagedStack* RecordOf(Value* evaluationStackBase) =>
        (UnmanagedStack*)evaluationStackBase - 1;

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
    ~ThreadStackInfo() => NativeMemory.Free((void*)m_Block);
}
