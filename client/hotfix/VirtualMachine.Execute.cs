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
    )
    {
        bool wrapEntry = topWriteBack == null;
        if (pc->Code != Code.StackSpace)
            throwRuntimeException(
                new InvalidProgramException(
                    $"invalid code! method {methodIndex} starts with {pc->Code}, not {Code.StackSpace}"
                ),
                wrapEntry
            );
        int localsCount = pc->Operand >> 16;
        int maxStack = pc->Operand & 0xFFFF;
        // Room for the body's length beyond its depth: see the check in Run.
        int reach = (uint)methodIndex < (uint)m_CodeLengths.Length ? m_CodeLengths[methodIndex] : 0;
        if (
            Value.Index(evaluationStackBase, argumentBase)
                + argsCount
                + localsCount
                + maxStack
                + reach
            > ThreadStackInfo.Capacity
        )
            throwRuntimeException(
                new StackOverflowException(
                    $"method {methodIndex} needs {argsCount + localsCount + maxStack} slots beyond the {Value.Index(evaluationStackBase, argumentBase)} in use; the thread's stack holds {ThreadStackInfo.Capacity}"
                ),
                wrapEntry
            );
        // Each interpreted call is a native call too; runaway recursion must end in a managed error, not a dead process.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throwRuntimeException(
                new InsufficientExecutionStackException(
                    $"method {methodIndex}: interpreted calls nest deeper than the thread's native stack allows"
                ),
                wrapEntry
            );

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
        };
        System.Runtime.ExceptionServices.ExceptionDispatchInfo escaping;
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
                int ipc = (int)(f.ip - f.code);
                if (e is RuntimeException wrapper)
                {
                    // Only the frame entered from compiled code unwraps: patch handlers never see the interpreter's own failures.
                    if (topWriteBack == null)
                        escaping = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(
                            e
                        );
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
                        continue;
                    }
                    f.top = EnterHandler(ref f, e, handler);
                    continue;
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
                    if (topWriteBack != null)
                        LogEscape(e);
                }
            }
            // Raised outside the handler, once this frame's handler has finished: raising inside it would keep every
            // frame's failure handling on the native stack, and deep interpreted recursion would overflow it.
            escaping.Throw();
        }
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

    /// <summary>A failure leaving interpreted code for compiled code is logged once, with its report.</summary>
    static void LogEscape(Exception e) =>
        _Info("MendrakeError: " + e.GetType().FullName + ": " + e.Message + "\n" + Report(e));

    /// <summary>The state of one running frame that its failure handling needs.</summary>
    struct Frame
    {
        public Instruction* code;
        public Value* argumentBase;
        public Value* localBase;
        public Value* stackBottom;
        public Value* stackLimit;
        public object?[] managedStack;
        public Value* evaluationStackBase;
        public int methodIndex;
        public int refCount;
        public Value** topWriteBack;
        public Instruction* ip;
        public Value* top;
        public int leaveTarget;
        public Exception? lastCaught;

        // While a filter runs: the failure it was shown, where that happened, and the filter's handler entry.
        public Exception? filtered;
        public int filterIpc;
        public int filterHandler;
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

    /// <summary>
    /// Runs the instruction at <c>f.ip</c>, whatever its code, and leaves the next instruction and top in the frame;
    /// returns the caller's new top when the instruction returned from the method, null otherwise. The dispatch loop
    /// hands it every code and kind that it does not run itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    Value* Step(ref Frame f)
    {
        if (f.top > f.stackLimit)
            FrameOverrun();
        Instruction* code = f.code;
        Value* argumentBase = f.argumentBase;
        Value* localBase = f.localBase;
        object?[] managedStack = f.managedStack;
        Value* evaluationStackBase = f.evaluationStackBase;
        int methodIndex = f.methodIndex;
        int refCount = f.refCount;
        Value** topWriteBack = f.topWriteBack;
        Instruction* ip = f.ip;
        Value* top = f.top;

        int op = ip->Operand;
        switch (ip->Code)
        {
            case Code.Nop:
            case Code.Volatile:
                break;

            // ---- arguments, locals, constants, stack
            case Code.Ldarg:
            case Code.Ldloc:
            case Code.LdlocConstOp:
            {
                var src = (ip->Code == Code.Ldarg ? argumentBase : localBase) + op;
                // A struct copied from one local or argument to another goes straight into the target's own box.
                if (
                    src->Type == ValueType.ValueType
                    && ip[1].Code is Code.Stloc or Code.Starg
                    && CopyStruct(
                        src,
                        (ip[1].Code == Code.Stloc ? localBase : argumentBase) + ip[1].Operand,
                        managedStack,
                        evaluationStackBase
                    )
                )
                {
                    ip += 2;
                    goto moved;
                }
                if (src->Type == ValueType.Integer)
                {
                    var fused = Fuse(ip, ref top, src->Value1);
                    if (fused != null)
                    {
                        ip = fused;
                        goto moved;
                    }
                }
                copy(evaluationStackBase, top, src, managedStack);
                top++;
                break;
            }
            case Code.Starg:
                top--;
                store(evaluationStackBase, argumentBase + op, top, managedStack);
                if (top->Type >= ValueType.ChainFieldReference)
                    managedStack[top - evaluationStackBase] = null;
                break;
            case Code.Stloc:
                top--;
                store(evaluationStackBase, localBase + op, top, managedStack);
                // Numbers own no object: their slots need no clearing, and skipping it keeps the common case short.
                if (top->Type >= ValueType.ChainFieldReference)
                    managedStack[top - evaluationStackBase] = null;
                break;
            case Code.Ldarga:
                top->Type = ValueType.StackReference;
                Value.SetLong(top, (long)(argumentBase + op));
                top++;
                break;
            case Code.Ldloca:
                top->Type = ValueType.StackReference;
                Value.SetLong(top, (long)(localBase + op));
                top++;
                break;
            case Code.Ldnull:
            {
                int index = (int)(top - evaluationStackBase);
                managedStack[index] = null;
                top->Type = ValueType.Object;
                top->Value1 = index;
                top++;
                break;
            }
            case Code.Ldc_I4:
            {
                var fused = Fuse(ip, ref top, op);
                if (fused != null)
                {
                    ip = fused;
                    goto moved;
                }
                top->Type = ValueType.Integer;
                top->Value1 = op;
                top++;
                break;
            }
            case Code.Ldc_R4:
                top->Type = ValueType.Float;
                top->Value1 = op;
                top++;
                break;
            case Code.Ldc_I8:
            case Code.Ldc_R8:
                top->Type = ip->Code == Code.Ldc_I8 ? ValueType.Long : ValueType.Double;
                Value.SetLong(top, Unsafe.ReadUnaligned<long>(ip + 1));
                top++;
                ip++;
                break;
            case Code.Dup:
                copy(evaluationStackBase, top, top - 1, managedStack);
                top++;
                break;
            case Code.Pop:
                top--;
                if (top->Type >= ValueType.ChainFieldReference)
                    managedStack[top - evaluationStackBase] = null;
                break;

            // ---- calls and returns
            case Code.Call:
            {
                int n = op >> 16;
                int m = op & 0xFFFF;
                top = Execute(
                    unmanagedCodes[m],
                    top - n,
                    managedStack,
                    evaluationStackBase,
                    n,
                    m,
                    0,
                    null
                );
                break;
            }
            case Code.Callvirt:
            case Code.Callvirtvirt:
            {
                int n = op >> 16;
                var self = top - n;
                if (self->Type != ValueType.Object)
                    throwRuntimeException(
                        new InvalidProgramException(self->Type + " for " + ip->Code),
                        true
                    );
                var obj = managedStack[self->Value1] ?? throw new NullReferenceException();
                int m = op & 0xFFFF;
                if (ip->Code == Code.Callvirtvirt)
                {
                    if (obj is not AnonymousStorey storey)
                        throw new NullReferenceException();
                    m = anonymousStoreyInfos[storey.typeId & 0xFFFF].VTable[m];
                }
                top = Execute(
                    unmanagedCodes[m],
                    self,
                    managedStack,
                    evaluationStackBase,
                    n,
                    m,
                    0,
                    null
                );
                break;
            }
            case Code.CallExtern:
                top = CallExtern(op, top, managedStack, evaluationStackBase, false);
                break;
            case Code.Newobj:
            {
                var ctor = externMethods[op & 0xFFFF];
                if (ctor.DeclaringType!.BaseType == typeof(MulticastDelegate))
                    top = NewDelegate(
                        op,
                        (ConstructorInfo)ctor,
                        top,
                        managedStack,
                        evaluationStackBase
                    );
                else
                    top = CallExtern(op, top, managedStack, evaluationStackBase, true);
                break;
            }
            case Code.Ldftn:
            {
                int index = (int)(top - evaluationStackBase);
                managedStack[index] = externMethods[op];
                top->Type = ValueType.Object;
                top->Value1 = index;
                top++;
                break;
            }
            case Code.Ldvirtftn:
            {
                var self = top - 1;
                var obj = managedStack[self->Value1] ?? throw new NullReferenceException();
                int index = (int)(self - evaluationStackBase);
                managedStack[index] = FindOverride(obj.GetType(), (MethodInfo)externMethods[op]);
                self->Type = ValueType.Object;
                self->Value1 = index;
                break;
            }
            case Code.Ldvirtftn2:
            {
                if (managedStack[(top - 2)->Value1] is not AnonymousStorey storey)
                    throw new NullReferenceException();
                var method = top - 1;
                method->Type = ValueType.Integer;
                method->Value1 = anonymousStoreyInfos[storey.typeId & 0xFFFF].VTable[op & 0xFFFF];
                break;
            }
            case Code.Constrained:
            {
                var type = externTypes[op];
                int n = (ip - 1)->Operand;
                var self = top - (n + 1);
                var obj = EvaluationStackOperation.ToObject(
                    evaluationStackBase,
                    self,
                    managedStack,
                    type,
                    this,
                    true
                );
                int index = (int)(self - evaluationStackBase);
                managedStack[index] = obj;
                self->Type = ValueType.Object;
                self->Value1 = index;
                break;
            }
            case Code.Ret:
            {
                if (topWriteBack != null)
                    *topWriteBack = argumentBase - refCount;
                int baseIndex = (int)(argumentBase - evaluationStackBase);
                int topIndex = (int)(top - evaluationStackBase);
                if (op != 0)
                {
                    var result = top - 1;
                    *argumentBase = *result;
                    if (result->Type >= ValueType.Object && result->Value1 != baseIndex)
                    {
                        managedStack[baseIndex] = managedStack[result->Value1];
                        argumentBase->Value1 = baseIndex;
                    }
                    else if (result->Type == ValueType.ChainFieldReference)
                        managedStack[baseIndex] = managedStack[result - evaluationStackBase];
                    Array.Clear(managedStack, baseIndex + 1, topIndex - baseIndex - 1);
                    return argumentBase + 1;
                }
                if (topIndex > baseIndex)
                    Array.Clear(managedStack, baseIndex, topIndex - baseIndex);
                return argumentBase;
            }

            // ---- branches
            case Code.Br:
                ip = JumpTo(code, (int)(ip - code) + op);
                goto moved;
            case Code.Brfalse:
            case Code.Brtrue:
            {
                top--;
                int zero = IsZero(top, managedStack);
                if (top->Type >= ValueType.ChainFieldReference)
                    managedStack[top - evaluationStackBase] = null;
                if (zero >= 0 && (zero == 1) == (ip->Code == Code.Brfalse))
                {
                    ip = JumpTo(code, (int)(ip - code) + op);
                    goto moved;
                }
                break;
            }
            case Code.Beq:
            case Code.Bne_Un:
            {
                top -= 2;
                bool equal = AreEqual(top, top + 1, managedStack);
                if (equal == (ip->Code == Code.Beq))
                {
                    ip = JumpTo(code, (int)(ip - code) + op);
                    goto moved;
                }
                break;
            }
            case Code.Bge:
            case Code.Bgt:
            case Code.Ble:
            case Code.Blt:
            case Code.Bge_Un:
            case Code.Bgt_Un:
            case Code.Ble_Un:
            case Code.Blt_Un:
                top -= 2;
                if (
                    top->Type == ValueType.Integer && ip->Code == Code.Blt
                        ? top->Value1 < top[1].Value1
                        : Compare(ip->Code, top, top + 1)
                )
                {
                    ip = JumpTo(code, (int)(ip - code) + op);
                    goto moved;
                }
                break;
            case Code.Switch:
            {
                top--;
                int v = top->Value1;
                int i = (int)(ip - code);
                if (v >= 0 && v < op)
                {
                    ip = JumpTo(code, i + ((int*)(ip + 1))[v]);
                    goto moved;
                }
                ip = JumpTo(code, i + 1 + (op + 1) / 2);
                goto moved;
            }

            // ---- exceptions
            case Code.Throw:
            {
                top--;
                var obj = managedStack[top->Value1];
                managedStack[top - evaluationStackBase] = null;
                throw obj as Exception ?? new NullReferenceException();
            }
            case Code.Rethrow:
                throw f.lastCaught ?? new NullReferenceException();
            case Code.Leave:
                f.leaveTarget = op;
                break;
            case Code.Endfinally:
            {
                if (f.leaveTarget == 0)
                {
                    top--;
                    var obj = managedStack[top->Value1];
                    managedStack[top - evaluationStackBase] = null;
                    throw obj as Exception ?? new NullReferenceException();
                }
                if (op == -1 || InTry(exceptionHandlers[methodIndex][op], f.leaveTarget))
                {
                    ip = JumpTo(code, f.leaveTarget);
                    f.leaveTarget = 0;
                    goto moved;
                }
                ip = JumpTo(code, exceptionHandlers[methodIndex][op].HandlerStart);
                goto moved;
            }

            // ---- indirect access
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
            case Code.Ldobj:
                PublishTop(top);
                LoadIndirect(ip->Code, top - 1, managedStack, evaluationStackBase);
                break;
            case Code.Stind_Ref:
            case Code.Stind_I1:
            case Code.Stind_I2:
            case Code.Stind_I4:
            case Code.Stind_I8:
            case Code.Stind_R4:
            case Code.Stind_R8:
            case Code.Stind_I:
            case Code.Stobj:
                PublishTop(top);
                StoreIndirect(ip->Code, top - 2, top - 1, managedStack, evaluationStackBase);
                top -= 2;
                break;

            // ---- arithmetic, comparison, conversion
            case Code.Add:
            case Code.Sub:
            case Code.Mul:
            case Code.Div:
            case Code.Div_Un:
            case Code.Rem:
            case Code.Rem_Un:
            case Code.And:
            case Code.Or:
            case Code.Xor:
            case Code.Shl:
            case Code.Shr:
            case Code.Shr_Un:
            case Code.Add_Ovf:
            case Code.Add_Ovf_Un:
            case Code.Mul_Ovf:
            case Code.Mul_Ovf_Un:
            case Code.Sub_Ovf:
            case Code.Sub_Ovf_Un:
                if (top[-2].Type == ValueType.Integer)
                {
                    // The common cases, kept short; the rest, and every failure, go through the full table.
                    switch (ip->Code)
                    {
                        case Code.Add:
                            top[-2].Value1 += top[-1].Value1;
                            break;
                        case Code.Sub:
                            top[-2].Value1 -= top[-1].Value1;
                            break;
                        case Code.Mul:
                            top[-2].Value1 *= top[-1].Value1;
                            break;
                        case Code.And:
                            top[-2].Value1 &= top[-1].Value1;
                            break;
                        case Code.Or:
                            top[-2].Value1 |= top[-1].Value1;
                            break;
                        case Code.Xor:
                            top[-2].Value1 ^= top[-1].Value1;
                            break;
                        case Code.Shl:
                            top[-2].Value1 <<= top[-1].Value1;
                            break;
                        case Code.Shr:
                            top[-2].Value1 >>= top[-1].Value1;
                            break;
                        default:
                            Arithmetic.Binary(ip->Code, top - 2, top - 1);
                            break;
                    }
                }
                else
                    Arithmetic.Binary(ip->Code, top - 2, top - 1);
                top--;
                break;
            case Code.Neg:
            case Code.Not:
                Arithmetic.Unary(ip->Code, top - 1);
                break;
            case Code.Ceq:
            {
                top--;
                var a = top - 1;
                if (a->Type != top->Type)
                    throwRuntimeException(
                        new InvalidProgramException(
                            $"Ceq for diff type: {a->Type} and {top->Type}"
                        ),
                        true
                    );
                bool equal = AreEqual(a, top, managedStack);
                if (a->Type is ValueType.Object or ValueType.ValueType)
                {
                    managedStack[a - evaluationStackBase] = null;
                    managedStack[top - evaluationStackBase] = null;
                }
                a->Type = ValueType.Integer;
                a->Value1 = equal ? 1 : 0;
                break;
            }
            case Code.Cgt:
            case Code.Cgt_Un:
            case Code.Clt:
            case Code.Clt_Un:
            {
                top--;
                var a = top - 1;
                int result;
                if (a->Type == ValueType.Integer && ip->Code == Code.Clt)
                    result = a->Value1 < top->Value1 ? 1 : 0;
                else if (a->Type == ValueType.Integer && ip->Code == Code.Cgt)
                    result = a->Value1 > top->Value1 ? 1 : 0;
                else if (
                    ip->Code == Code.Cgt_Un
                    && a->Type is ValueType.Object or ValueType.ValueType
                )
                {
                    result =
                        managedStack[a->Value1] != null && managedStack[top->Value1] == null
                            ? 1
                            : 0;
                    managedStack[a - evaluationStackBase] = null;
                    managedStack[top - evaluationStackBase] = null;
                }
                else
                    result = Arithmetic.CompareValue(ip->Code, a, top) ? 1 : 0;
                a->Type = ValueType.Integer;
                a->Value1 = result;
                break;
            }
            case Code.Conv_I1:
            case Code.Conv_I2:
            case Code.Conv_I4:
            case Code.Conv_I8:
            case Code.Conv_R4:
            case Code.Conv_R8:
            case Code.Conv_U4:
            case Code.Conv_U8:
            case Code.Conv_U2:
            case Code.Conv_U1:
            case Code.Conv_U:
            case Code.Conv_R_Un:
            case Code.Conv_Ovf_I1:
            case Code.Conv_Ovf_U1:
            case Code.Conv_Ovf_I2:
            case Code.Conv_Ovf_U2:
            case Code.Conv_Ovf_I4:
            case Code.Conv_Ovf_U4:
            case Code.Conv_Ovf_I8:
            case Code.Conv_Ovf_U8:
            case Code.Conv_Ovf_I:
            case Code.Conv_Ovf_I1_Un:
            case Code.Conv_Ovf_I2_Un:
            case Code.Conv_Ovf_I4_Un:
            case Code.Conv_Ovf_I8_Un:
            case Code.Conv_Ovf_U1_Un:
            case Code.Conv_Ovf_U2_Un:
            case Code.Conv_Ovf_U4_Un:
            case Code.Conv_Ovf_U8_Un:
            case Code.Conv_Ovf_I_Un:
                // An unsigned integer that becomes a float is rounded once, straight to single precision.
                if (
                    ip->Code == Code.Conv_R_Un
                    && op == 1
                    && top[-1].Type is ValueType.Integer or ValueType.Long
                )
                {
                    var v = top - 1;
                    float single =
                        v->Type == ValueType.Integer ? (uint)v->Value1 : (ulong)Value.GetLong(v);
                    v->Type = ValueType.Float;
                    v->Value1 = BitConverter.SingleToInt32Bits(single);
                    break;
                }
                Arithmetic.Convert(ip->Code, top - 1);
                break;

            // ---- objects, fields, statics, arrays, boxing
            case Code.Ldstr:
                EvaluationStackOperation.PushObject(
                    evaluationStackBase,
                    top,
                    managedStack,
                    internStrings[op],
                    typeof(string)
                );
                top++;
                break;
            case Code.Ldtoken:
                if (op < 0)
                    EvaluationStackOperation.PushObject(
                        evaluationStackBase,
                        top,
                        managedStack,
                        fieldInfos[~op]!.FieldHandle,
                        typeof(RuntimeFieldHandle)
                    );
                else
                    EvaluationStackOperation.PushObject(
                        evaluationStackBase,
                        top,
                        managedStack,
                        externTypes[op].TypeHandle,
                        typeof(RuntimeTypeHandle)
                    );
                top++;
                break;
            case Code.Ldtype:
                EvaluationStackOperation.PushObject(
                    evaluationStackBase,
                    top,
                    managedStack,
                    externTypes[op],
                    typeof(System.Type)
                );
                top++;
                break;
            case Code.Ldfld:
                PublishTop(top);
                LoadField(op, top - 1, managedStack, evaluationStackBase);
                break;
            case Code.Stfld:
                PublishTop(top);
                StoreField(op, top - 2, top - 1, managedStack, evaluationStackBase);
                top -= 2;
                break;
            case Code.Ldflda:
                PublishTop(top);
                FieldAddress(op, top - 1, managedStack, evaluationStackBase);
                break;
            case Code.Ldsfld:
                PublishTop(top);
                LoadStatic(op, top, managedStack, evaluationStackBase);
                top++;
                break;
            case Code.Ldsflda:
                if (op < 0)
                    checkCctorExecute(~op, top, managedStack, evaluationStackBase);
                top->Type = ValueType.StaticFieldReference;
                top->Value1 = op;
                top++;
                break;
            case Code.Stsfld:
                PublishTop(top);
                StoreStatic(op, top - 1, managedStack, evaluationStackBase);
                top--;
                managedStack[top - evaluationStackBase] = null;
                break;
            case Code.Castclass:
            case Code.Isinst:
                TypeTest(ip->Code, op, top - 1, managedStack, evaluationStackBase);
                break;
            case Code.Box:
                Box(op, top - 1, managedStack, evaluationStackBase);
                break;
            case Code.Unbox:
            case Code.Unbox_Any:
                Unbox(op, top - 1, managedStack, ip->Code == Code.Unbox_Any);
                break;
            case Code.Initobj when op < 0:
            {
                // A local function's captures start again as a fresh patch object.
                var target = top - 1;
                EvaluationStackOperation.UpdateReference(
                    evaluationStackBase,
                    target,
                    managedStack,
                    MakeStorey(~op),
                    this,
                    typeof(AnonymousStorey)
                );
                top--;
                break;
            }
            case Code.Initobj:
            {
                var target = top - 1;
                var type = externTypes[op];
                // A struct local already holding a box of the type is zeroed in that box.
                if (
                    target->Type == ValueType.StackReference
                    && (Value*)Value.GetLong(target) is var slot
                    && slot->Type == ValueType.ValueType
                    && managedStack[slot - evaluationStackBase] is { } box
                    && box.GetType() == type
                    && objectClone.ZeroInto(box)
                )
                {
                    top--;
                    break;
                }
                var value = type.IsValueType ? objectClone.Zero(type) : null;
                EvaluationStackOperation.UpdateReference(
                    evaluationStackBase,
                    target,
                    managedStack,
                    value,
                    this,
                    type
                );
                if (target->Type >= ValueType.Object)
                    managedStack[target - evaluationStackBase] = null;
                top--;
                break;
            }
            case Code.Newarr:
            {
                var slot = top - 1;
                var array = Array.CreateInstance(externTypes[op], slot->Value1);
                int index = (int)(slot - evaluationStackBase);
                managedStack[index] = array;
                slot->Type = ValueType.Object;
                slot->Value1 = index;
                break;
            }
            case Code.Ldlen:
            {
                var slot = top - 1;
                var array = managedStack[slot->Value1] as Array;
                managedStack[slot - evaluationStackBase] = null;
                if (array == null)
                    throw new NullReferenceException();
                slot->Type = ValueType.Integer;
                slot->Value1 = array.Length;
                break;
            }
            case Code.Ldelema:
            {
                var a = top - 2;
                if (managedStack[a->Value1] is not Array array)
                    throw new NullReferenceException();
                int i = (top - 1)->Value1;
                if ((uint)i >= (uint)array.Length)
                    throw new IndexOutOfRangeException();
                a->Type = ValueType.ArrayReference;
                a->Value2 = i;
                top--;
                break;
            }
            case Code.Ldelem_I1:
            case Code.Ldelem_U1:
            case Code.Ldelem_I2:
            case Code.Ldelem_U2:
            case Code.Ldelem_I4:
            case Code.Ldelem_U4:
            case Code.Ldelem_I8:
            case Code.Ldelem_I:
            case Code.Ldelem_R4:
            case Code.Ldelem_R8:
            case Code.Ldelem_Ref:
            case Code.Ldelem_Any:
                LoadElement(ip->Code, top - 2, top - 1, managedStack, evaluationStackBase);
                top--;
                break;
            case Code.Stelem_I:
            case Code.Stelem_I1:
            case Code.Stelem_I2:
            case Code.Stelem_I4:
            case Code.Stelem_I8:
            case Code.Stelem_R4:
            case Code.Stelem_R8:
            case Code.Stelem_Ref:
            case Code.Stelem_Any:
                StoreElement(ip->Code, top - 3, managedStack, evaluationStackBase);
                top -= 3;
                break;
            case Code.Newanon:
                top = NewAnonymous(op, top, managedStack, evaluationStackBase);
                break;
            case Code.Ldelema_Multi:
            {
                var a = top - op - 1;
                if (managedStack[a->Value1] is not Array array)
                    throw new NullReferenceException();
                if (array.Rank != op)
                    throw new ArrayTypeMismatchException();
                int place = 0;
                for (int d = 0; d < op; d++)
                {
                    int i = a[1 + d].Value1 - array.GetLowerBound(d);
                    int length = array.GetLength(d);
                    if ((uint)i >= (uint)length)
                        throw new IndexOutOfRangeException();
                    place = place * length + i;
                }
                a->Type = ValueType.ArrayReference;
                a->Value2 = place;
                top = a + 1;
                break;
            }
            case Code.Ldstrchar:
            {
                top--;
                var slot = top - 1;
                var text =
                    managedStack[slot->Value1] as string ?? throw new NullReferenceException();
                managedStack[slot - evaluationStackBase] = null;
                slot->Type = ValueType.Integer;
                slot->Value1 = text[top->Value1];
                break;
            }
            case Code.Ldstrlen:
            {
                var slot = top - 1;
                var text =
                    managedStack[slot->Value1] as string ?? throw new NullReferenceException();
                managedStack[slot - evaluationStackBase] = null;
                slot->Type = ValueType.Integer;
                slot->Value1 = text.Length;
                break;
            }
            case Code.Endfilter:
            {
                top--;
                if (f.filtered == null)
                    throwRuntimeException(
                        new InvalidProgramException("Endfilter outside a filter"),
                        true
                    );
                if (top->Value1 == 0)
                    throw FilterRefused.Instance;
                var failure = f.filtered;
                var handler = exceptionHandlers[methodIndex][f.filterHandler];
                f.filtered = null;
                f.filterHandler = -1;
                top = EnterHandler(ref f, failure, handler);
                ip = f.ip;
                goto moved;
            }

            default:
                throwRuntimeException(new NotImplementedException(ip->Code + " " + op), true);
                break;
        }
        ip++;
        moved:
        f.ip = ip;
        f.top = top;
        return null;
    }

    /// <summary>Add, Sub, Mul and Div on two doubles, two floats or two longs (no Div: it can fail); false otherwise.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool Wide(Code code, Value* a)
    {
        var b = a + 1;
        if (a->Type != b->Type)
            return false;
        switch (a->Type)
        {
            case ValueType.Double:
            {
                double x = Value.GetDouble(a),
                    y = Value.GetDouble(b);
                Value.SetDouble(
                    a,
                    code switch
                    {
                        Code.Add => x + y,
                        Code.Sub => x - y,
                        Code.Mul => x * y,
                        _ => x / y,
                    }
                );
                return true;
            }
            case ValueType.Float:
            {
                float x = Value.GetFloat(a),
                    y = Value.GetFloat(b);
                a->Value1 = BitConverter.SingleToInt32Bits(
                    code switch
                    {
                        Code.Add => x + y,
                        Code.Sub => x - y,
                        Code.Mul => x * y,
                        _ => x / y,
                    }
                );
                return true;
            }
            case ValueType.Long when code != Code.Div:
            {
                long x = Value.GetLong(a),
                    y = Value.GetLong(b);
                Value.SetLong(
                    a,
                    code switch
                    {
                        Code.Add => x + y,
                        Code.Sub => x - y,
                        _ => x * y,
                    }
                );
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>Pushes an object slot: the pushed value holds the object in its own managed slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PushShared(
        Value* dst,
        Value* src,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        int index = (int)(dst - evaluationStackBase);
        managedStack[index] = managedStack[src->Value1];
        dst->Type = ValueType.Object;
        dst->Value1 = index;
    }

    /// <summary>Moves the object of a popped slot into a local or argument, and lets go of the popped slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void StoreShared(
        Value* dst,
        Value* src,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        int index = (int)(dst - evaluationStackBase);
        managedStack[index] = managedStack[src->Value1];
        managedStack[src->Value1] = null;
        dst->Type = ValueType.Object;
        dst->Value1 = index;
    }

    /// <summary>An index that fits in 32 bits: an integer, or a native integer from a long index (its upper half zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsIndex(Value* v) =>
        v->Type == ValueType.Integer || v->Type == ValueType.Long && v->Value2 == 0;

    /// <summary>Loads an element of an array of numbers or objects into the array's slot; false to take the long way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool LoadElementFast(Code code, Value* a, int i, object?[] managedStack)
    {
        var array = managedStack[a->Value1];
        switch (code)
        {
            case Code.Ldelem_U1 when array is byte[] bytes && (uint)i < (uint)bytes.Length:
                a->Type = ValueType.Integer;
                a->Value1 = bytes[i];
                break;
            case Code.Ldelem_I1 when array is byte[] bytes && (uint)i < (uint)bytes.Length:
                a->Type = ValueType.Integer;
                a->Value1 = (sbyte)bytes[i];
                break;
            case Code.Ldelem_U1
            or Code.Ldelem_I1 when array is bool[] flags && (uint)i < (uint)flags.Length:
                a->Type = ValueType.Integer;
                a->Value1 = flags[i] ? 1 : 0;
                break;
            case Code.Ldelem_U2 when array is char[] chars && (uint)i < (uint)chars.Length:
                a->Type = ValueType.Integer;
                a->Value1 = chars[i];
                break;
            case Code.Ldelem_U2 when array is ushort[] shorts && (uint)i < (uint)shorts.Length:
                a->Type = ValueType.Integer;
                a->Value1 = shorts[i];
                break;
            case Code.Ldelem_I2 when array is short[] shorts && (uint)i < (uint)shorts.Length:
                a->Type = ValueType.Integer;
                a->Value1 = shorts[i];
                break;
            case Code.Ldelem_I4
            or Code.Ldelem_U4 when array is int[] ints && (uint)i < (uint)ints.Length:
                a->Type = ValueType.Integer;
                a->Value1 = ints[i];
                break;
            case Code.Ldelem_I8 when array is long[] longs && (uint)i < (uint)longs.Length:
                a->Type = ValueType.Long;
                Value.SetLong(a, longs[i]);
                break;
            case Code.Ldelem_R4 when array is float[] floats && (uint)i < (uint)floats.Length:
                a->Type = ValueType.Float;
                a->Value1 = BitConverter.SingleToInt32Bits(floats[i]);
                break;
            case Code.Ldelem_R8 when array is double[] doubles && (uint)i < (uint)doubles.Length:
                a->Type = ValueType.Double;
                Value.SetDouble(a, doubles[i]);
                break;
            case Code.Ldelem_Ref when array is object?[] objects && (uint)i < (uint)objects.Length:
                // The slot keeps its own managed place; only its object changes.
                managedStack[a->Value1] = objects[i];
                break;
            default:
                return false;
        }
        return true;
    }

    /// <summary>Stores a number into an element of an array of its width; false to take the long way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool StoreElementFast(Code code, object? array, int i, Value* v)
    {
        switch (code)
        {
            case Code.Stelem_I1
                when v->Type == ValueType.Integer
                    && array is byte[] bytes
                    && (uint)i < (uint)bytes.Length:
                bytes[i] = (byte)v->Value1;
                return true;
            case Code.Stelem_I1
                when v->Type == ValueType.Integer
                    && array is bool[] flags
                    && (uint)i < (uint)flags.Length:
                flags[i] = v->Value1 != 0;
                return true;
            case Code.Stelem_I2
                when v->Type == ValueType.Integer
                    && array is char[] chars
                    && (uint)i < (uint)chars.Length:
                chars[i] = (char)v->Value1;
                return true;
            case Code.Stelem_I2
                when v->Type == ValueType.Integer
                    && array is short[] shorts
                    && (uint)i < (uint)shorts.Length:
                shorts[i] = (short)v->Value1;
                return true;
            case Code.Stelem_I4
                when v->Type == ValueType.Integer
                    && array is int[] ints
                    && (uint)i < (uint)ints.Length:
                ints[i] = v->Value1;
                return true;
            case Code.Stelem_I8
                when v->Type == ValueType.Long
                    && array is long[] longs
                    && (uint)i < (uint)longs.Length:
                longs[i] = Value.GetLong(v);
                return true;
            case Code.Stelem_R4
                when v->Type == ValueType.Float
                    && array is float[] floats
                    && (uint)i < (uint)floats.Length:
                floats[i] = Value.GetFloat(v);
                return true;
            case Code.Stelem_R8
                when v->Type == ValueType.Double
                    && array is double[] doubles
                    && (uint)i < (uint)doubles.Length:
                doubles[i] = Value.GetDouble(v);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Copies one struct slot into another that holds a struct of the same type; false when they differ.</summary>
    bool CopyStruct(Value* src, Value* dst, object?[] managedStack, Value* evaluationStackBase)
    {
        if (src == dst)
            return true; // loaded and stored back where it was: nothing changes
        if (dst->Type != ValueType.ValueType)
            return false;
        var source = managedStack[src->Value1];
        var target = managedStack[dst - evaluationStackBase];
        if (source == null || target == null)
            return false;
        var type = source.GetType();
        if (type != target.GetType())
            return false;
        objectClone.CopyInto(target, source, type);
        return true;
    }

    /// <summary>
    /// When an integer is about to be pushed only for the next instruction to combine it with the integer below,
    /// does both at once and returns where to go on; null when it does not apply. Saves a dispatch in most loops.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Instruction* Fuse(Instruction* ip, ref Value* top, int b)
    {
        var next = ip + 1;
        var a = top - 1;
        if (a->Type != ValueType.Integer)
            return null;
        int x = a->Value1;
        var c = next->Code;
        // What usually follows a push is another load, a store or a constant: all below every code that combines.
        if (c < Code.Beq)
            return null;
        if (c > Code.Shr)
        {
            if (c == Code.Clt)
            {
                a->Value1 = x < b ? 1 : 0;
                return next + 1;
            }
            if (c == Code.Cgt)
            {
                a->Value1 = x > b ? 1 : 0;
                return next + 1;
            }
            if (c == Code.Ceq)
            {
                a->Value1 = x == b ? 1 : 0;
                return next + 1;
            }
            return null;
        }
        // Every code from Beq to Shr is listed, so that this is one dense table.
        switch (c)
        {
            case Code.Add:
                a->Value1 = x + b;
                return next + 1;
            case Code.Sub:
                a->Value1 = x - b;
                return next + 1;
            case Code.Mul:
                a->Value1 = x * b;
                return next + 1;
            case Code.And:
                a->Value1 = x & b;
                return next + 1;
            case Code.Or:
                a->Value1 = x | b;
                return next + 1;
            case Code.Xor:
                a->Value1 = x ^ b;
                return next + 1;
            case Code.Shl:
                a->Value1 = x << b;
                return next + 1;
            case Code.Shr:
                a->Value1 = x >> b;
                return next + 1;
            case Code.Blt:
                top--;
                return x < b ? next + next->Operand : next + 1;
            case Code.Bge:
                top--;
                return x >= b ? next + next->Operand : next + 1;
            case Code.Bgt:
                top--;
                return x > b ? next + next->Operand : next + 1;
            case Code.Ble:
                top--;
                return x <= b ? next + next->Operand : next + 1;
            case Code.Beq:
                top--;
                return x == b ? next + next->Operand : next + 1;
            case Code.Bne_Un:
                top--;
                return x != b ? next + next->Operand : next + 1;
            case Code.Bge_Un:
            case Code.Bgt_Un:
            case Code.Ble_Un:
            case Code.Blt_Un:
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
            case Code.Div:
            case Code.Div_Un:
            case Code.Rem:
            case Code.Rem_Un:
            default:
                return null;
        }
    }

    /// <summary>
    /// Copies a value part by part. The parts of a value on the stack are mostly written one at a time; a wider read
    /// across two of those writes cannot take its bytes from them, and waits until both have reached memory.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Move(Value* dst, Value* src)
    {
        dst->Type = src->Type;
        dst->Value1 = src->Value1;
        dst->Value2 = src->Value2;
    }

    // Targets were checked when the machine was made.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Instruction* JumpTo(Instruction* code, int target) => code + target;

    static void FrameOverrun() =>
        throwRuntimeException(
            new StackOverflowException("evaluation stack deeper than the frame allows"),
            true
        );

    static void PublishTop(Value* top) => ThreadStackInfo.Stack.UnmanagedStack->Top = top;

    static bool InTry(ExceptionHandler handler, int index) =>
        handler.TryStart <= index && index < handler.TryEnd;

    /// <summary>1 for zero, 0 for not zero, -1 for kinds that neither test branches on.</summary>
    static int IsZero(Value* v, object?[] managedStack) =>
        v->Type switch
        {
            ValueType.Integer => v->Value1 == 0 ? 1 : 0,
            ValueType.Long => Value.GetLong(v) == 0 ? 1 : 0,
            ValueType.Object or ValueType.ValueType => managedStack[v->Value1] == null ? 1 : 0,
            _ => -1,
        };

    static bool AreEqual(Value* a, Value* b, object?[] managedStack)
    {
        if (a->Type != b->Type)
            return false;
        switch (a->Type)
        {
            case ValueType.Object:
            case ValueType.ValueType:
                return ReferenceEquals(managedStack[a->Value1], managedStack[b->Value1]);
            case ValueType.Integer:
                return a->Value1 == b->Value1;
            // Numbers, not bit patterns: 0 equals -0 and NaN equals nothing.
            case ValueType.Float:
                return Value.GetFloat(a) == Value.GetFloat(b);
            case ValueType.Double:
                return Value.GetDouble(a) == Value.GetDouble(b);
            default:
                return a->Value1 == b->Value1 && a->Value2 == b->Value2;
        }
    }

    static bool Compare(Code code, Value* a, Value* b)
    {
        switch (a->Type)
        {
            case ValueType.Integer:
            {
                int x = a->Value1,
                    y = b->Value1;
                return code switch
                {
                    Code.Bge => x >= y,
                    Code.Bgt => x > y,
                    Code.Ble => x <= y,
                    Code.Blt => x < y,
                    Code.Bge_Un => (uint)x >= (uint)y,
                    Code.Bgt_Un => (uint)x > (uint)y,
                    Code.Ble_Un => (uint)x <= (uint)y,
                    _ => (uint)x < (uint)y,
                };
            }
            case ValueType.Long:
            {
                long x = Value.GetLong(a),
                    y = Value.GetLong(b);
                return code switch
                {
                    Code.Bge => x >= y,
                    Code.Bgt => x > y,
                    Code.Ble => x <= y,
                    Code.Blt => x < y,
                    Code.Bge_Un => (ulong)x >= (ulong)y,
                    Code.Bgt_Un => (ulong)x > (ulong)y,
                    Code.Ble_Un => (ulong)x <= (ulong)y,
                    _ => (ulong)x < (ulong)y,
                };
            }
            case ValueType.Float:
            case ValueType.Double:
            {
                double x = a->Type == ValueType.Float ? Value.GetFloat(a) : Value.GetDouble(a);
                double y = a->Type == ValueType.Float ? Value.GetFloat(b) : Value.GetDouble(b);
                return code switch
                {
                    Code.Bge => x >= y,
                    Code.Bgt => x > y,
                    Code.Ble => x <= y,
                    Code.Blt => x < y,
                    Code.Bge_Un => !(x < y),
                    Code.Bgt_Un => !(x <= y),
                    Code.Ble_Un => !(x > y),
                    _ => !(x >= y),
                };
            }
            default:
                if (code == Code.Bgt)
                    throw new InvalidProgramException("Bgt for " + a->Type);
                if (code == Code.Ble)
                    throwRuntimeException(Faults.Unsupported(code, a->Type), true);
                return false;
        }
    }

    Value* CallExtern(
        int op,
        Value* top,
        object?[] managedStack,
        Value* evaluationStackBase,
        bool isInstantiate
    )
    {
        int i = op & 0xFFFF;
        int n = op >> 26;
        var invoker = externInvokers[i] ?? Invoker(i);
        var call = new Call
        {
            argumentBase = top - n,
            currentTop = top - n,
            evaluationStackBase = evaluationStackBase,
            managedStack = managedStack,
            topWriteBack = null,
        };
        // Compiled code that calls back into patched code builds its frames above this one.
        PublishTop(top);
        invoker(this, ref call, isInstantiate);
        return call.currentTop;
    }

    /// <summary>Makes the adapter of client method <paramref name="i"/> on its first call, and keeps it.</summary>
    ExternInvoker Invoker(int i)
    {
        var invoker =
            CallAdapters.Find(externMethods[i])
            ?? new ReflectionMethodInvoker(externMethods[i]).Invoke;
        externInvokers[i] = invoker;
        return invoker;
    }

    Value* NewDelegate(
        int op,
        ConstructorInfo ctor,
        Value* top,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        var delegateType = ctor.DeclaringType!;
        var targetSlot = top - 2;
        var methodSlot = top - 1;
        var target = managedStack[targetSlot->Value1];
        managedStack[targetSlot->Value1] = null;
        Delegate? result;
        if (methodSlot->Type == ValueType.Integer)
        {
            int k = methodSlot->Value1;
            int w = (op >> 16) & 0x3FF;
            result =
                w < wrappersManagerList.Count
                    ? wrappersManagerList[w].CreateDelegate(delegateType, k, target)
                    : null;
            result ??= GenericDelegateFactory.Create(delegateType, this, k, target);
            if (result == null)
                throwRuntimeException(
                    new InvalidProgramException("no closure wrapper for " + delegateType),
                    true
                );
        }
        else
        {
            var method = (MethodInfo)managedStack[methodSlot->Value1]!;
            managedStack[methodSlot->Value1] = null;
            result = method.IsStatic
                ? Delegate.CreateDelegate(delegateType, method)
                : Delegate.CreateDelegate(delegateType, target, method);
        }
        int index = (int)(targetSlot - evaluationStackBase);
        targetSlot->Value1 = index;
        managedStack[index] = result;
        return targetSlot + 1;
    }

    /// <summary>
    /// The override of a method that an object of a type runs. Found once for each pair and kept in a table that is
    /// read without a lock: the instruction runs for every delegate a patch makes over a virtual method.
    /// </summary>
    MethodInfo? FindOverride(System.Type type, MethodInfo method)
    {
        if (type == method.DeclaringType)
            return method;
        var key = (type, method);
        if (m_Overrides.TryGetValue(key, out var known))
            return known;
        var baseDefinition = method.GetBaseDefinition();
        MethodInfo? found = null;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            foreach (
                var candidate in t.GetMethods(
                    BindingFlags.Instance
                        | BindingFlags.Public
                        | BindingFlags.NonPublic
                        | BindingFlags.DeclaredOnly
                )
            )
            {
                if (
                    candidate.Name == method.Name
                    && candidate.GetBaseDefinition() == baseDefinition
                )
                {
                    found = candidate;
                    break;
                }
            }
        }
        m_Overrides[key] = found;
        return found;
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<
        (System.Type, MethodInfo),
        MethodInfo?
    > m_Overrides = new();
}
