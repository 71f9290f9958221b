using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mendrake.Core;

public sealed unsafe partial class VirtualMachine
{
    /// <summary>Entry from compiled code: runs a method on the frame that the caller filled.</summary>
    public void Execute(int methodIndex, ref Call call, int argsCount, int refCount)
    {
        Execute(
            unmanagedCodes[methodIndex],
            call.argumentBase + refCount,
            call.managedStack,
            call.evaluationStackBase,
            argsCount,
            methodIndex,
            refCount,
            call.topWriteBack
        );
    }

    /// <summary>Runs a method without reference slots or write-back; returns the caller's new top.</summary>
    public Value* Execute(
        int methodIndex,
        Value* argumentBase,
        object?[] managedStack,
        Value* evaluationStackBase,
        int argsCount
    ) =>
        Execute(
            unmanagedCodes[methodIndex],
            argumentBase,
            managedStack,
            evaluationStackBase,
            argsCount,
            methodIndex,
            0,
            null
        );

    /// <summary>
    /// The loop: lays out the frame at <paramref name="argumentBase"/> and runs the body. The result, if any, is left
    /// where the first argument was; the returned pointer is the caller's new top.
    /// </summary>
    public Value* Execute(
        Instruction* pc,
        Value* argumentBase,
        object?[] managedStack,
        Value* evaluationStackBase,
        int argsCount,
        int methodIndex,
        int refCount,
        Value** topWriteBack
    ) =>
        Execute(
            pc,
            argumentBase,
            managedStack,
            evaluationStackBase,
            argsCount,
            methodIndex,
            refCount,
            topWriteBack,
            0
        );

    // How far below the address where the runtime last found room a nested frame may go before it asks again. The
    // runtime answers yes only with far more room than this left (128 KB in a 64-bit process), and an interpreted call
    // takes a few hundred bytes of native stack.
    const nuint NativeStackReach = 16 * 1024;

    /// <summary>
    /// <see cref="Execute(Instruction*, Value*, object[], Value*, int, int, int, Value**)"/> for a call from an
    /// interpreted frame on this thread, which hands on the native stack address at which the runtime last found room
    /// enough (<paramref name="roomAt"/>; 0 when none did): a frame no more than <see cref="NativeStackReach"/> below
    /// it need not ask again.
    /// </summary>
    Value* Execute(
        Instruction* pc,
        Value* argumentBase,
        object?[] managedStack,
        Value* evaluationStackBase,
        int argsCount,
        int methodIndex,
        int refCount,
        Value** topWriteBack,
        nuint roomAt
    )
    {
        bool wrapEntry = topWriteBack == null;
        if (pc->Code != Code.StackSpace)
            InvalidBody(pc, methodIndex, wrapEntry);
        int localsCount = pc->Operand >> 16;
        int maxStack = pc->Operand & 0xFFFF;
        // Room for the body's length beyond its depth: see the check in Run.
        int reach = (uint)methodIndex < (uint)m_CodeLengths.Length ? m_CodeLengths[methodIndex] : 0;
        // Compared as addresses: the distance in slots would cost a division by the slot size on every call.
        if (
            argumentBase + argsCount + localsCount + maxStack + reach
            > evaluationStackBase + ThreadStackInfo.Capacity
        )
            FrameTooLarge(
                methodIndex,
                argsCount + localsCount + maxStack,
                Value.Index(evaluationStackBase, argumentBase),
                wrapEntry
            );
        if (
            RunAccessor(
                pc,
                argumentBase,
                managedStack,
                evaluationStackBase,
                argsCount,
                methodIndex,
                refCount,
                topWriteBack
            )
                is var accessed
            && accessed != null
        )
            return accessed;
        // Each interpreted call is a native call too; runaway recursion must end in a managed error, not a dead process.
        byte here = 0;
        nuint at = (nuint)(&here);
        if (roomAt == 0 || at < roomAt - NativeStackReach)
        {
            // Entered from compiled code: the place this thread last found room holds for every frame near it.
            var record = ThreadStackInfo.RecordOf(evaluationStackBase);
            nuint known = record->RoomAt;
            roomAt =
                known != 0 && at >= known - NativeStackReach
                    ? known
                    : record->RoomAt = EnsureRoom(at, methodIndex, wrapEntry);
        }

        Value* localBase = argumentBase + argsCount;
        Value* stackBottom = localBase + localsCount;
        var f = new Frame
        {
            code = pc,
            argumentBase = argumentBase,
            localBase = localBase,
            stackBottom = stackBottom,
            stackLimit = stackBottom + maxStack,
            managedStack = managedStack,
            evaluationStackBase = evaluationStackBase,
            methodIndex = methodIndex,
            refCount = refCount,
            topWriteBack = topWriteBack,
            ip = pc + 1,
            top = stackBottom,
            filterHandler = -1,
            roomAt = roomAt,
        };
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? escaping;
        // The register form runs first; it hands over to the stack form for good when it cannot go on, and a failure
        // that a handler of this frame takes goes on in the stack form as well.
        var registers = Registers(methodIndex, pc, argsCount);

        while (true)
        {
            try
            {
                if (registers != null)
                {
                    var form = registers;
                    registers = null;
                    var returned = RunRegisters(ref f, form);
                    if (returned != null)
                        return returned;
                }
                return Run(ref f);
            }
            catch (Exception e)
            {
                // Out of line: what failure handling keeps in locals would otherwise be cleared on every call.
                escaping = Failed(ref f, e, argsCount, localsCount);
                if (escaping == null)
                    continue;
            }
            // Raised outside the handler, once this frame's handler has finished: raising inside it would keep every
            // frame's failure handling on the native stack, and deep interpreted recursion would overflow it.
            escaping.Throw();
        }
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void InvalidBody(Instruction* pc, int methodIndex, bool wrapEntry) =>
        throwRuntimeException(
            new InvalidProgramException(
                $"invalid code! method {methodIndex} starts with {pc->Code}, not {Code.StackSpace}"
            ),
            wrapEntry
        );

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void FrameTooLarge(int methodIndex, int slots, int inUse, bool wrapEntry) =>
        throwRuntimeException(
            new StackOverflowException(
                $"method {methodIndex} needs {slots} slots beyond the {inUse} in use; the thread's stack holds {ThreadStackInfo.Capacity}"
            ),
            wrapEntry
        );

    /// <summary>
    /// Asks the runtime whether the native stack at <paramref name="at"/> has room for more calls: the address to
    /// hand on to callees when it does.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static nuint EnsureRoom(nuint at, int methodIndex, bool wrapEntry)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throwRuntimeException(
                new InsufficientExecutionStackException(
                    $"method {methodIndex}: interpreted calls nest deeper than the thread's native stack allows"
                ),
                wrapEntry
            );
        return at;
    }

    /// <summary>
    /// Handles a failure in frame <paramref name="f"/>: null when a handler of the frame takes it, with the frame set
    /// to run the handler (or its filter); otherwise the failure to raise to the caller, with the frame's slots let go.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    System.Runtime.ExceptionServices.ExceptionDispatchInfo? Failed(
        ref Frame f,
        Exception e,
        int argsCount,
        int localsCount
    )
    {
        var argumentBase = f.argumentBase;
        var managedStack = f.managedStack;
        var evaluationStackBase = f.evaluationStackBase;
        var topWriteBack = f.topWriteBack;
        int methodIndex = f.methodIndex;
        int refCount = f.refCount;
        var localBase = f.localBase;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? escaping = null;
        int ipc = (int)(f.ip - f.code);
        if (e is RuntimeException wrapper)
        {
            // Only the frame entered from compiled code unwraps: patch handlers never see the interpreter's own failures.
            if (topWriteBack == null)
                escaping = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            else
            {
                var dump = formatStackDebugInfo(
                    methodIndex,
                    argumentBase,
                    argsCount,
                    localBase,
                    localsCount,
                    f.top,
                    managedStack
                );
                *topWriteBack = argumentBase - refCount;
                escaping = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(
                    createVirtualMachineException(
                        methodIndex,
                        f.ip,
                        ipc,
                        wrapper.Real ?? wrapper,
                        dump
                    )
                );
                if (Outermost(argumentBase, refCount, evaluationStackBase))
                    LogEscape(escaping.SourceException);
            }
        }
        else if (FindHandler(ref f, ref e, ref ipc) is { } handler)
        {
            if (handler.HandlerType == ExceptionHandlerType.Filter)
            {
                // The filter runs in this frame with the failure on an empty stack, and decides at its end.
                f.filtered = e;
                f.filterIpc = ipc;
                f.filterHandler = Array.IndexOf(exceptionHandlers[methodIndex], handler);
                f.top = PushFailure(ref f, e);
                f.ip = JumpTo(f.code, handler.FilterStart);
                return null;
            }
            f.top = EnterHandler(ref f, e, handler);
            return null;
        }
        else
        {
            var report = formatStackDebugInfo(
                methodIndex,
                argumentBase,
                argsCount,
                localBase,
                localsCount,
                f.top,
                managedStack
            );
            int from = (int)(argumentBase - evaluationStackBase) - refCount;
            int to = (int)(f.top - evaluationStackBase);
            if (to > from)
                Array.Clear(managedStack, from, to - from);
            if (topWriteBack != null)
                *topWriteBack = argumentBase - refCount;
            escaping = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(
                createVirtualMachineException(methodIndex, f.ip, ipc, e, report)
            );
            if (topWriteBack != null && Outermost(argumentBase, refCount, evaluationStackBase))
                LogEscape(e);
        }
        return escaping;
    }

    /// <summary>
    /// The handler of this frame for a failure, searched from the failing instruction. A failure raised while a filter
    /// runs, or a filter that refuses, counts as that filter refusing: the search then goes on past it for the failure
    /// that the filter was shown, from where that failure happened.
    /// </summary>
    ExceptionHandler? FindHandler(ref Frame f, ref Exception e, ref int ipc)
    {
        int from = 0;
        if (f.filtered != null)
        {
            e = f.filtered;
            ipc = f.filterIpc;
            from = f.filterHandler + 1;
            f.ip = f.code + ipc;
            f.filtered = null;
            f.filterHandler = -1;
        }
        var handlers =
            f.methodIndex < exceptionHandlers.Length ? exceptionHandlers[f.methodIndex] : null;
        if (handlers == null)
            return null;
        var type = e.GetType();
        for (int i = from; i < handlers.Length; i++)
        {
            var h = handlers[i];
            if (ipc < h.TryStart || ipc >= h.TryEnd)
                continue;
            if (h.HandlerType is ExceptionHandlerType.Finally or ExceptionHandlerType.Filter)
                return h;
            if (
                h.HandlerType == ExceptionHandlerType.Catch
                && (h.CatchType ?? typeof(object)).IsAssignableFrom(type)
            )
                return h;
        }
        return null;
    }

    /// <summary>Empties the frame's evaluation stack and puts the failure alone on it; returns the new top.</summary>
    static Value* PushFailure(ref Frame f, Exception e)
    {
        for (var p = f.stackBottom; p < f.top; p++)
            f.managedStack[p - f.evaluationStackBase] = null;
        int index = (int)(f.stackBottom - f.evaluationStackBase);
        f.stackBottom->Type = ValueType.Object;
        f.stackBottom->Value1 = index;
        f.managedStack[index] = e;
        return f.stackBottom + 1;
    }

    Value* EnterHandler(ref Frame f, Exception e, ExceptionHandler handler)
    {
        var top = PushFailure(ref f, e);
        f.lastCaught = e;
        // A failure abandons any leave in progress; kept, it would let an outer finally swallow the failure.
        f.leaveTarget = 0;
        f.ip = JumpTo(f.code, handler.HandlerStart);
        return top;
    }

    /// <summary>Raised by a filter that refuses the failure it was shown; the frame's handling then looks further.</summary>
    sealed class FilterRefused : Exception
    {
        public static readonly FilterRefused Instance = new();
    }

    /// <summary>
    /// Whether a frame entered from compiled code has no interpreted frame beneath it on this thread: a failure
    /// escaping it leaves patched code for good. Beneath an interpreted frame (patched code that called compiled code
    /// that called patched code) the failure may still be caught by patched code, and is logged only if it escapes
    /// the outermost one.
    /// </summary>
    static bool Outermost(Value* argumentBase, int refCount, Value* evaluationStackBase) =>
        argumentBase - refCount == evaluationStackBase;

    /// <summary>A failure leaving patched code for compiled code is logged once, with its report.</summary>
    static void LogEscape(Exception e) =>
        _Info("MendrakeError: " + e.GetType().FullName + ": " + e.Message + "\n" + Report(e));

    /// <summary>The state of one running frame that its failure handling needs.</summary>
    struct Frame
    {
        internal Instruction* code;
        internal Value* argumentBase;
        internal Value* localBase;
        internal Value* stackBottom;
        internal Value* stackLimit;
        internal object?[] managedStack;
        internal Value* evaluationStackBase;
        internal int methodIndex;
        internal int refCount;
        internal Value** topWriteBack;
        internal Instruction* ip;
        internal Value* top;
        internal int leaveTarget;
        internal Exception? lastCaught;

        // While a filter runs: the failure it was shown, where that happened, and the filter's handler entry.
        internal Exception? filtered;
        internal int filterIpc;
        internal int filterHandler;

        // The native stack address at which the runtime last found room for more calls, handed on to this frame's
        // interpreted callees.
        internal nuint roomAt;
    }

    /// <summary>
    /// The dispatch loop of one frame. It has no handler of its own, and runs here only the codes that can neither fail
    /// nor call out, on numbers: with so few values live and no call but the one into <see cref="Step"/>, the
    /// instruction pointer and top stay in registers. Every other instruction goes to <see cref="Step"/>, after the
    /// instruction and top that a failure must be handled with are recorded in the frame.
    /// </summary>
    // Optimised from its first call: a patch method entered once for a long loop would otherwise run it in a body
    // compiled without optimisation, or in one patched in mid-loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Value* Run(ref Frame f)
    {
        Value* argumentBase = f.argumentBase;
        Value* localBase = f.localBase;
        Value* stackLimit = f.stackLimit;
        Instruction* ip = f.ip;
        Value* top = f.top;

        while (true)
        {
            int op = ip->Operand;
            switch (ip->Code)
            {
                // After an instruction of this loop: the codes that most often come next are reached by a direct
                // jump, which predicts better than the one shared table jump.
                case Code.Nop:
                    next:
                    ip++;
                    at:
                    op = ip->Operand;
                    if (ip->Code == Code.Ldloc)
                        goto case Code.Ldloc;
                    if (ip->Code == Code.Ldc_I4)
                        goto case Code.Ldc_I4;
                    if (ip->Code == Code.Stloc)
                        goto case Code.Stloc;
                    if (ip->Code == Code.Ldarg)
                        goto case Code.Ldarg;
                    continue;

                // Kinds below ChainFieldReference own no managed slot: a load or store of one is a plain copy.
                case Code.Ldarg:
                {
                    var src = argumentBase + op;
                    if (src->Type >= ValueType.ChainFieldReference)
                    {
                        if (src->Type != ValueType.Object)
                            goto default;
                        PushShared(top++, src, f.managedStack, f.evaluationStackBase);
                        goto next;
                    }
                    if (
                        src->Type == ValueType.Integer
                        && Fuse(ip, ref top, src->Value1) is var fused
                        && fused != null
                    )
                    {
                        bool backwards = fused < ip;
                        ip = fused;
                        if (backwards)
                            goto back;
                        goto at;
                    }
                    Move(top++, src);
                    goto next;
                }
                case Code.Ldloc:
                {
                    var src = localBase + op;
                    if (src->Type >= ValueType.ChainFieldReference)
                    {
                        if (src->Type != ValueType.Object)
                            goto default;
                        PushShared(top++, src, f.managedStack, f.evaluationStackBase);
                        goto next;
                    }
                    if (
                        src->Type == ValueType.Integer
                        && Fuse(ip, ref top, src->Value1) is var fused
                        && fused != null
                    )
                    {
                        bool backwards = fused < ip;
                        ip = fused;
                        if (backwards)
                            goto back;
                        goto at;
                    }
                    Move(top++, src);
                    goto next;
                }
                case Code.LdlocConstOp:
                {
                    var src = localBase + op;
                    if (src->Type != ValueType.Integer)
                        goto case Code.Ldloc;
                    int x = src->Value1;
                    int k = ip[1].Operand;
                    top->Type = ValueType.Integer;
                    top->Value1 = ip[2].Code switch
                    {
                        Code.Add => x + k,
                        Code.Sub => x - k,
                        Code.Mul => x * k,
                        Code.And => x & k,
                        Code.Or => x | k,
                        Code.Xor => x ^ k,
                        Code.Shl => x << k,
                        _ => x >> k,
                    };
                    top++;
                    ip += 3;
                    goto at;
                }
                case Code.Starg:
                    if (top[-1].Type >= ValueType.ChainFieldReference)
                        goto default;
                    Move(argumentBase + op, --top);
                    goto next;
                case Code.Stloc:
                    if (top[-1].Type >= ValueType.ChainFieldReference)
                    {
                        if (top[-1].Type != ValueType.Object)
                            goto default;
                        StoreShared(localBase + op, --top, f.managedStack, f.evaluationStackBase);
                        goto next;
                    }
                    Move(localBase + op, top - 1);
                    // A load of the local just stored would put the same value back where it was: leave it there.
                    if (ip[1].Code == Code.Ldloc && ip[1].Operand == op)
                    {
                        ip += 2;
                        goto at;
                    }
                    top--;
                    goto next;
                case Code.Ldc_I4:
                {
                    var fused = Fuse(ip, ref top, op);
                    if (fused != null)
                    {
                        bool backwards = fused < ip;
                        ip = fused;
                        if (backwards)
                            goto back;
                        goto at;
                    }
                    top->Type = ValueType.Integer;
                    top->Value1 = op;
                    top++;
                    goto next;
                }
                case Code.Ldc_R4:
                    top->Type = ValueType.Float;
                    top->Value1 = op;
                    top++;
                    goto next;
                case Code.Dup:
                    if (top[-1].Type >= ValueType.ChainFieldReference)
                        goto default;
                    Move(top, top - 1);
                    top++;
                    goto next;
                case Code.Pop:
                    if (top[-1].Type >= ValueType.ChainFieldReference)
                        goto default;
                    top--;
                    goto next;

                // Integers only; one case a code, so that each instruction costs one table jump. Jump targets were
                // checked when the machine was made.
                case Code.Br:
                    ip += op;
                    if (op < 0)
                        goto back;
                    goto at;
                case Code.Brfalse:
                    if (top[-1].Type != ValueType.Integer)
                        goto default;
                    top--;
                    if (top->Value1 == 0)
                    {
                        ip += op;
                        if (op < 0)
                            goto back;
                        goto at;
                    }
                    goto next;
                case Code.Brtrue:
                    if (top[-1].Type != ValueType.Integer)
                        goto default;
                    top--;
                    if (top->Value1 != 0)
                    {
                        ip += op;
                        if (op < 0)
                            goto back;
                        goto at;
                    }
                    goto next;
                case Code.Beq:
                    if (top[-2].Type != ValueType.Integer || top[-1].Type != ValueType.Integer)
                        goto wideBranch;
                    top -= 2;
                    if (top->Value1 == top[1].Value1)
                    {
                        ip += op;
                        if (op < 0)
                            goto back;
                        goto at;
                    }
                    goto next;
                case Code.Bne_Un:
                    if (top[-2].Type != ValueType.Integer || top[-1].Type != ValueType.Integer)
                        goto wideBranch;
                    top -= 2;
                    if (top->Value1 != top[1].Value1)
                    {
                        ip += op;
                        if (op < 0)
                            goto back;
                        goto at;
                    }
                    goto next;
                case Code.Bge:
                    if (top[-2].Type != ValueType.Integer)
                        goto wideBranch;
                    top -= 2;
                    if (top->Value1 >= top[1].Value1)
                    {
                        ip += op;
                        if (op < 0)
                            goto back;
                        goto at;
                    }
                    goto next;
                case Code.Bgt:
                    if (top[-2].Type != ValueType.Integer)
                        goto wideBranch;
                    top -= 2;
                    if (top->Value1 > top[1].Value1)
                    {
                        ip += op;
                        if (op < 0)
                            goto back;
                        goto at;
                    }
                    goto next;
                case Code.Ble:
                    if (top[-2].Type != ValueType.Integer)
                        goto wideBranch;
                    top -= 2;
                    if (top->Value1 <= top[1].Value1)
                    {
                        ip += op;
                        if (op < 0)
                            goto back;
                        goto at;
                    }
                    goto next;
                case Code.Blt:
                    if (top[-2].Type != ValueType.Integer)
                        goto wideBranch;
                    top -= 2;
                    if (top->Value1 < top[1].Value1)
                    {
                        ip += op;
                        if (op < 0)
                            goto back;
                        goto at;
                    }
                    goto next;
                case Code.Add:
                    if (top[-2].Type != ValueType.Integer)
                        goto wideArithmetic;
                    top--;
                    top[-1].Value1 += top->Value1;
                    goto next;
                case Code.Sub:
                    if (top[-2].Type != ValueType.Integer)
                        goto wideArithmetic;
                    top--;
                    top[-1].Value1 -= top->Value1;
                    goto next;
                case Code.Mul:
                    if (top[-2].Type != ValueType.Integer)
                        goto wideArithmetic;
                    top--;
                    top[-1].Value1 *= top->Value1;
                    goto next;
                case Code.And:
                    if (top[-2].Type != ValueType.Integer)
                        goto default;
                    top--;
                    top[-1].Value1 &= top->Value1;
                    goto next;
                case Code.Or:
                    if (top[-2].Type != ValueType.Integer)
                        goto default;
                    top--;
                    top[-1].Value1 |= top->Value1;
                    goto next;
                case Code.Xor:
                    if (top[-2].Type != ValueType.Integer)
                        goto default;
                    top--;
                    top[-1].Value1 ^= top->Value1;
                    goto next;
                case Code.Shl:
                    if (top[-2].Type != ValueType.Integer)
                        goto default;
                    top--;
                    top[-1].Value1 <<= top->Value1;
                    goto next;
                case Code.Shr:
                    if (top[-2].Type != ValueType.Integer)
                        goto default;
                    top--;
                    top[-1].Value1 >>= top->Value1;
                    goto next;

                // Floating-point and long numbers: their arithmetic and compares, out of line.
                case Code.Div:
                    if (top[-2].Type != ValueType.Double)
                        goto default;
                    wideArithmetic:
                    if (!Wide(ip->Code, top - 2))
                        goto default;
                    top--;
                    goto next;
                case Code.Bge_Un:
                case Code.Bgt_Un:
                case Code.Ble_Un:
                case Code.Blt_Un:
                    wideBranch:
                    {
                        int taken = WideBranch(ip->Code, top - 2, top - 1);
                        if (taken < 0)
                            goto default;
                        top -= 2;
                        if (taken == 0)
                            goto next;
                        ip += op;
                        if (op < 0)
                            goto back;
                        goto at;
                    }
                case Code.Ldc_R8:
                    top->Type = ValueType.Double;
                    Value.SetLong(top, Unsafe.ReadUnaligned<long>(ip + 1));
                    top++;
                    ip += 2;
                    goto at;

                // Elements of arrays of numbers, and objects moving between the stack and locals. The array's view
                // decides only the width; the code decides the sign, as in compiled code. A failure goes to Step,
                // which raises it with the frame recorded.
                case Code.Ldelem_U1:
                case Code.Ldelem_I1:
                case Code.Ldelem_U2:
                case Code.Ldelem_I2:
                case Code.Ldelem_I4:
                case Code.Ldelem_U4:
                case Code.Ldelem_I8:
                case Code.Ldelem_R4:
                case Code.Ldelem_R8:
                case Code.Ldelem_Ref:
                    if (
                        top[-2].Type != ValueType.Object
                        || !IsIndex(top - 1)
                        || !LoadElementFast(ip->Code, top - 2, top[-1].Value1, f.managedStack)
                    )
                        goto default;
                    top--;
                    goto next;
                case Code.Stelem_I1:
                case Code.Stelem_I2:
                case Code.Stelem_I4:
                case Code.Stelem_I8:
                case Code.Stelem_R4:
                case Code.Stelem_R8:
                    if (
                        top[-3].Type != ValueType.Object
                        || !IsIndex(top - 2)
                        || top[-1].Type >= ValueType.StackReference
                        || !StoreElementFast(
                            ip->Code,
                            f.managedStack[top[-3].Value1],
                            top[-2].Value1,
                            top - 1
                        )
                    )
                        goto default;
                    top -= 3;
                    f.managedStack[top - f.evaluationStackBase] = null;
                    goto next;
                case Code.Ldlen:
                    if (
                        top[-1].Type != ValueType.Object
                        || f.managedStack[top[-1].Value1] is not Array counted
                    )
                        goto default;
                    f.managedStack[top[-1].Value1] = null;
                    top[-1].Type = ValueType.Integer;
                    top[-1].Value1 = counted.Length;
                    goto next;
                case Code.Ldstrchar:
                    if (
                        top[-2].Type != ValueType.Object
                        || top[-1].Type != ValueType.Integer
                        || f.managedStack[top[-2].Value1] is not string text
                        || (uint)top[-1].Value1 >= (uint)text.Length
                    )
                        goto default;
                    top--;
                    f.managedStack[top[-1].Value1] = null;
                    top[-1].Type = ValueType.Integer;
                    top[-1].Value1 = text[top->Value1];
                    goto next;
                case Code.Ldstrlen:
                    if (
                        top[-1].Type != ValueType.Object
                        || f.managedStack[top[-1].Value1] is not string measured
                    )
                        goto default;
                    f.managedStack[top[-1].Value1] = null;
                    top[-1].Type = ValueType.Integer;
                    top[-1].Value1 = measured.Length;
                    goto next;
                case Code.Shr_Un:
                    if (top[-2].Type != ValueType.Integer)
                        goto default;
                    top--;
                    top[-1].Value1 = (int)((uint)top[-1].Value1 >> top->Value1);
                    goto next;
                case Code.Clt_Un:
                case Code.Cgt_Un:
                case Code.Clt:
                case Code.Cgt:
                case Code.Ceq:
                    if (top[-2].Type != ValueType.Integer || top[-1].Type != ValueType.Integer)
                        goto default;
                    top--;
                    top[-1].Value1 = ip->Code switch
                    {
                        Code.Clt_Un => (uint)top[-1].Value1 < (uint)top->Value1,
                        Code.Cgt_Un => (uint)top[-1].Value1 > (uint)top->Value1,
                        Code.Clt => top[-1].Value1 < top->Value1,
                        Code.Cgt => top[-1].Value1 > top->Value1,
                        _ => top[-1].Value1 == top->Value1,
                    }
                        ? 1
                        : 0;
                    goto next;
                case Code.Conv_U1:
                case Code.Conv_U2:
                case Code.Conv_I1:
                case Code.Conv_I2:
                case Code.Conv_I4:
                case Code.Conv_U4:
                    if (top[-1].Type != ValueType.Integer)
                        goto default;
                    top[-1].Value1 = ip->Code switch
                    {
                        Code.Conv_U1 => (byte)top[-1].Value1,
                        Code.Conv_U2 => (ushort)top[-1].Value1,
                        Code.Conv_I1 => (sbyte)top[-1].Value1,
                        Code.Conv_I2 => (short)top[-1].Value1,
                        _ => top[-1].Value1,
                    };
                    goto next;

                // Every other code, listed so that the whole code range makes one dense table: one jump per instruction.
                case Code.Break:
                case Code.Ldarga:
                case Code.Ldloca:
                case Code.Ldnull:
                case Code.Ldc_I8:
                case Code.Jmp:
                case Code.Call:
                case Code.CallExtern:
                case Code.Ret:
                case Code.Switch:
                case Code.Ldind_I1:
                case Code.Ldind_U1:
                case Code.Ldind_I2:
                case Code.Ldind_U2:
                case Code.Ldind_I4:
                case Code.Ldind_U4:
                case Code.Ldind_I8:
                case Code.Ldind_I:
                case Code.Ldind_R4:
                case Code.Ldind_R8:
                case Code.Ldind_Ref:
                case Code.Stind_Ref:
                case Code.Stind_I1:
                case Code.Stind_I2:
                case Code.Stind_I4:
                case Code.Stind_I8:
                case Code.Stind_R4:
                case Code.Stind_R8:
                case Code.Div_Un:
                case Code.Rem:
                case Code.Rem_Un:
                case Code.Neg:
                case Code.Not:
                case Code.Conv_I8:
                case Code.Conv_R4:
                case Code.Conv_R8:
                case Code.Conv_U8:
                case Code.Callvirt:
                case Code.Callvirtvirt:
                case Code.Ldvirtftn2:
                case Code.Cpobj:
                case Code.Ldobj:
                case Code.Ldstr:
                case Code.Newobj:
                case Code.Castclass:
                case Code.Isinst:
                case Code.Conv_R_Un:
                case Code.Unbox:
                case Code.Throw:
                case Code.Ldfld:
                case Code.Ldflda:
                case Code.Stfld:
                case Code.Ldsfld:
                case Code.Ldsflda:
                case Code.Stsfld:
                case Code.Stobj:
                case Code.Conv_Ovf_I1_Un:
                case Code.Conv_Ovf_I2_Un:
                case Code.Conv_Ovf_I4_Un:
                case Code.Conv_Ovf_I8_Un:
                case Code.Conv_Ovf_U1_Un:
                case Code.Conv_Ovf_U2_Un:
                case Code.Conv_Ovf_U4_Un:
                case Code.Conv_Ovf_U8_Un:
                case Code.Conv_Ovf_I_Un:
                case Code.Conv_Ovf_U_Un:
                case Code.Box:
                case Code.Newarr:
                case Code.Ldelema:
                case Code.Ldelem_I:
                case Code.Stelem_I:
                case Code.Stelem_Ref:
                case Code.Ldelem_Any:
                case Code.Stelem_Any:
                case Code.Unbox_Any:
                case Code.Conv_Ovf_I1:
                case Code.Conv_Ovf_U1:
                case Code.Conv_Ovf_I2:
                case Code.Conv_Ovf_U2:
                case Code.Conv_Ovf_I4:
                case Code.Conv_Ovf_U4:
                case Code.Conv_Ovf_I8:
                case Code.Conv_Ovf_U8:
                case Code.Refanyval:
                case Code.Ckfinite:
                case Code.Mkrefany:
                case Code.Ldtoken:
                case Code.Ldtype:
                case Code.Conv_I:
                case Code.Conv_Ovf_I:
                case Code.Conv_Ovf_U:
                case Code.Add_Ovf:
                case Code.Add_Ovf_Un:
                case Code.Mul_Ovf:
                case Code.Mul_Ovf_Un:
                case Code.Sub_Ovf:
                case Code.Sub_Ovf_Un:
                case Code.Endfinally:
                case Code.Leave:
                case Code.Stind_I:
                case Code.Conv_U:
                case Code.Arglist:
                case Code.Ldftn:
                case Code.Newanon:
                case Code.Ldvirtftn:
                case Code.Localloc:
                case Code.Endfilter:
                case Code.Unaligned:
                case Code.Volatile:
                case Code.Tail:
                case Code.Initobj:
                case Code.Constrained:
                case Code.Cpblk:
                case Code.Initblk:
                case Code.No:
                case Code.Rethrow:
                case Code.Sizeof:
                case Code.Refanytype:
                case Code.Readonly:
                case Code.StackSpace:
                case Code.Ldelema_Multi:
                default:
                {
                    f.ip = ip;
                    f.top = top;
                    var returned = Step(ref f);
                    if (returned != null)
                        return returned;
                    ip = f.ip;
                    top = f.top;
                    continue;
                }
            }
            // The evaluation stack is checked against the frame's depth on every jump backwards, and on every call and
            // return (in Step): between two checks the code runs forwards only, so it can push at most as many values as
            // the body has instructions, and the frame was given that much room beyond its depth when it was entered.
            back:
            if (top > stackLimit)
            {
                f.ip = ip;
                f.top = top;
                FrameOverrun();
            }
        }
    }
}
