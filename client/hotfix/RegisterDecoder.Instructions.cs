using System.Reflection;

namespace Mendrake.Core;

// The register form's translation of each instruction of intermediate code, and the checks it asks of the code around.

sealed unsafe partial class RegisterDecoder
{
    RegisterForm Emit()
    {
        m_OpAt = new int[m_Length];
        Array.Fill(m_OpAt, -1);
        m_Stack = new (int, int)[m_MaxDepth + 1];
        for (int ip = 1; ip < m_Length; )
        {
            if (m_DepthAt[ip] < 0)
            {
                ip += Size(ip);
                continue;
            }
            if (m_Target[ip])
            {
                // Every path into a block finds its stack in place.
                m_Depth = m_Placed = m_DepthAt[ip];
                for (int d = 0; d < m_Depth; d++)
                    m_Stack[d] = (Slot(d), ip);
                m_OpAt[ip] = m_Ops.Count;
                m_BlockOp = m_Ops.Count;
            }
            ip = Instruction(ip);
            if (ip < m_Length && m_Target[ip] && m_DepthAt[ip] >= 0 && m_Depth >= 0)
                PlaceAll();
        }
        var ops = m_Ops.ToArray();
        foreach (var (op, ip) in m_Jumps)
            ops[op].Target = m_OpAt[ip];
        return new RegisterForm
        {
            Ops = ops,
            ArgsCount = m_Args,
            Constants = [.. m_Constants],
            ConstantBase = ConstantBase,
            FrameSlots = m_Args + m_Locals + m_MaxDepth,
            OpAt = m_HasFinally ? m_OpAt : [],
        };
    }

    /// <summary>Emits the operations of one instruction; returns the instruction to go on with.</summary>
    int Instruction(int ip)
    {
        var ins = m_Code[ip];
        int op = ins.Operand;
        int next = ip + Size(ip);
        switch (ins.Code)
        {
            case Code.Nop or Code.Volatile:
                return next;
            case Code.Ldloc or Code.LdlocConstOp:
                Push(Local(op), ip);
                return next;
            case Code.Ldarg when (uint)op < (uint)m_Args:
                Push(Arg(op), ip);
                return next;
            case Code.Ldc_I4:
            case Code.Ldc_R4:
                Push(
                    Constant(
                        new Value
                        {
                            Type = ins.Code == Code.Ldc_I4 ? ValueType.Integer : ValueType.Float,
                            Value1 = op,
                        }
                    ),
                    ip
                );
                return next;
            case Code.Ldc_I8:
            case Code.Ldc_R8:
            {
                var v = new Value
                {
                    Type = ins.Code == Code.Ldc_I8 ? ValueType.Long : ValueType.Double,
                };
                Value.SetLong(&v, *(long*)(m_Code + ip + 1));
                Push(Constant(v), ip);
                return next;
            }
            case Code.Dup:
            {
                int slot = m_Stack[m_Depth - 1].Slot;
                if (slot != Slot(m_Depth - 1))
                {
                    // Still where it was loaded from: the copy names the same place.
                    Push(slot, ip);
                    return next;
                }
                Add(
                    new ROp
                    {
                        Code = RCode.Dup,
                        D = Slot(m_Depth),
                        A = slot,
                    },
                    ip
                );
                PushPlaced(ip);
                return next;
            }
            case Code.Ldarga when (uint)op < (uint)m_Args:
            case Code.Ldloca when (uint)op < (uint)m_Locals:
                // Writes only its own slot and cannot fail, like a constant.
                Add(
                    new ROp
                    {
                        Code = RCode.Address,
                        D = Slot(m_Depth),
                        A = ins.Code == Code.Ldarga ? Arg(op) : Local(op),
                    },
                    ip
                );
                PushPlaced(ip);
                return next;
            case Code.Ldfld
                when m_Stack[m_Depth - 1].Slot >= 0
                    && m_Stack[m_Depth - 1].Slot != Slot(m_Depth - 1):
            {
                // A field of a local or argument is read where the local is: a struct is not copied to read one field.
                int src = m_Stack[m_Depth - 1].Slot;
                Place(m_Depth - 2);
                int at = Add(
                    new ROp
                    {
                        Code = RCode.Ldfld,
                        D = Slot(m_Depth - 1),
                        A = src,
                        C = op,
                        Target = next,
                        Aux = m_Depth,
                    },
                    ip
                );
                // When the accessor does not take it, the value is put in its slot and the step runs this instruction.
                var ldfld = m_Ops[at];
                ldfld.Ip = ip;
                ldfld.Depth = m_Depth;
                m_Ops[at] = ldfld;
                m_Stack[m_Depth - 1] = (Slot(m_Depth - 1), ip);
                m_Placed = m_Depth;
                return next;
            }
            case Code.Stfld
                when m_Depth >= 2
                    && m_Stack[m_Depth - 2].Slot >= 0
                    && (
                        m_Stack[m_Depth - 2].Slot != Slot(m_Depth - 2)
                        || m_Stack[m_Depth - 1].Slot != Slot(m_Depth - 1)
                    ):
            {
                // The object and the value are read where they were loaded (a local, an argument or a constant): they
                // take their own slots only when the accessor does not take them and the step runs this instruction.
                Place(m_Depth - 3);
                int at = Add(
                    new ROp
                    {
                        Code = RCode.Stfld,
                        D = Slot(m_Depth - 2),
                        A = m_Stack[m_Depth - 2].Slot,
                        B = m_Stack[m_Depth - 1].Slot,
                        C = op,
                        E = Slot(m_Depth - 1),
                        Target = next,
                        Aux = m_Depth - 2,
                    },
                    ip
                );
                var stfld = m_Ops[at];
                stfld.Ip = ip;
                stfld.Depth = m_Depth;
                m_Ops[at] = stfld;
                m_Depth -= 2;
                m_Placed = m_Depth;
                return next;
            }
            case Code.Pop:
                m_Depth--;
                if (m_Placed > m_Depth)
                    m_Placed = m_Depth;
                return next;
            case Code.Stloc when (uint)op < (uint)m_Locals:
            case Code.Starg when (uint)op < (uint)m_Args:
            {
                int dst = ins.Code == Code.Stloc ? Local(op) : Arg(op);
                int src = m_Stack[m_Depth - 1].Slot;
                bool placed = src == Slot(m_Depth - 1);
                Place(m_Depth - 2);
                Add(
                    new ROp
                    {
                        Code = placed ? RCode.Store : RCode.Copy,
                        D = dst,
                        A = src,
                    },
                    ip
                );
                if (!placed)
                    FuseCopies();
                m_Depth--;
                m_Placed = m_Depth;
                return next;
            }
            case Code.Ldnull:
            {
                PlaceAll();
                int store = StoreAfter(ip, out int after);
                Add(new ROp { Code = RCode.Ldnull, D = store >= 0 ? store : Slot(m_Depth) }, ip);
                if (store >= 0)
                    return after + Size(after);
                Push(Slot(m_Depth), ip);
                m_Placed = m_Depth;
                return next;
            }
            case Code.Br:
                PlaceAll();
                Jump(Add(new ROp { Code = RCode.Br }, ip), ip + op);
                m_Depth = -1;
                return next;
            case Code.Brtrue or Code.Brfalse:
            {
                int a = m_Stack[m_Depth - 1].Slot;
                Place(m_Depth - 2);
                int at = Add(
                    new ROp
                    {
                        Code = ins.Code == Code.Brtrue ? RCode.Brtrue : RCode.Brfalse,
                        A = a,
                    },
                    ip
                );
                Jump(at, ip + op);
                FuseClass();
                m_Depth--;
                m_Placed = m_Depth;
                return next;
            }
            case >= Code.Beq
            and <= Code.Blt_Un when Selects(ip, out int ifNot, out int ifTaken, out int join):
            {
                // Straight on: the two short paths no longer meet, so what the stack holds below stays where it is.
                m_Target[ip + op] = false;
                m_Target[join] = false;
                Add(
                    new ROp
                    {
                        Code = RCode.Select,
                        D = Slot(m_Depth - 2),
                        A = m_Stack[m_Depth - 2].Slot,
                        B = m_Stack[m_Depth - 1].Slot,
                        Aux = (int)ins.Code,
                        C = ifNot,
                        E = ifTaken,
                    },
                    ip
                );
                Drop(2);
                PushPlaced(ip);
                return join;
            }
            case >= Code.Beq and <= Code.Blt_Un:
            {
                int a = m_Stack[m_Depth - 2].Slot;
                int b = m_Stack[m_Depth - 1].Slot;
                Place(m_Depth - 3);
                int at = Add(
                    new ROp
                    {
                        Code = Branch(ins.Code)!.Value,
                        A = a,
                        B = b,
                        Aux = (int)ins.Code,
                    },
                    ip
                );
                Jump(at, ip + op);
                if (FuseFetch())
                {
                    FuseLengthSum();
                    m_Depth -= 2;
                    m_Placed = m_Depth;
                    return next;
                }
                switch (ins.Code)
                {
                    case Code.Blt:
                        FuseSum(RCode.AddBlt);
                        break;
                    case Code.Bge:
                        FuseSum(RCode.AddBge);
                        break;
                    case Code.Bgt:
                        FuseSum(RCode.AddBgt);
                        break;
                    case Code.Ble:
                        FuseSum(RCode.AddBle);
                        break;
                }
                FuseWidenedBranch();
                if (ins.Code is Code.Beq or Code.Bne_Un)
                    FuseEqualities(next);
                m_Depth -= 2;
                m_Placed = m_Depth;
                return next;
            }
            case Code.Ceq or Code.Cgt or Code.Clt:
            {
                // A comparison whose result only decides the next branch: one step for both, the result kept as well.
                int at = next;
                int store = StoreAfter(ip, out _);
                if (store >= 0)
                {
                    int load = at + 1;
                    at =
                        load < m_Length
                        && !m_Target[load]
                        && m_Code[load].Code == Code.Ldloc
                        && Local(m_Code[load].Operand) == store
                            ? load + 1
                            : -1;
                }
                if (
                    at > 0
                    && at < m_Length
                    && !m_Target[at]
                    && m_Code[at].Code is Code.Brtrue or Code.Brfalse
                )
                {
                    int a = m_Stack[m_Depth - 2].Slot;
                    int b = m_Stack[m_Depth - 1].Slot;
                    Place(m_Depth - 3);
                    int d = store >= 0 ? store : Slot(m_Depth - 2);
                    int emitted = Add(
                        new ROp
                        {
                            Code = ins.Code switch
                            {
                                Code.Ceq => RCode.CeqBr,
                                Code.Cgt => RCode.CgtBr,
                                _ => RCode.CltBr,
                            },
                            D = d,
                            A = a,
                            B = b,
                            Aux = m_Code[at].Code == Code.Brtrue ? 1 : 0,
                        },
                        ip
                    );
                    Jump(emitted, at + m_Code[at].Operand);
                    if (ins.Code == Code.Clt)
                        FuseSum(RCode.AddCltBr);
                    m_Depth -= 2;
                    m_Placed = m_Depth;
                    return at + 1;
                }
                return Result(Arithmetic(ins.Code)!.Value, 2, ip, (int)ins.Code);
            }
            case Code.Conv_I8 or Code.Conv_R8 when IntegerConstant(m_Depth - 1) is int x:
            {
                // A widened integer constant is a wider constant: nothing runs for it.
                var wide = new Value
                {
                    Type = ins.Code == Code.Conv_I8 ? ValueType.Long : ValueType.Double,
                };
                if (ins.Code == Code.Conv_I8)
                    Value.SetLong(&wide, x);
                else
                    Value.SetDouble(&wide, x);
                m_Stack[m_Depth - 1] = (Constant(wide), m_Stack[m_Depth - 1].Ip);
                return next;
            }
            case Code.Neg
            or Code.Not
            or Code.Conv_I8
            or Code.Conv_Ovf_I8
            or Code.Conv_U8
            or Code.Conv_R8
            or Code.Conv_I4
            or Code.Conv_U4
            or Code.Conv_I1
            or Code.Conv_I2
            or Code.Conv_U1
            or Code.Conv_U2
            or Code.Ldlen
            or Code.Ldstrlen:
            {
                // A signed conversion to int marks itself: the loop takes floats and doubles for it alone.
                int after = Result(
                    Arithmetic(ins.Code)!.Value,
                    1,
                    ip,
                    ins.Code == Code.Conv_I4 ? 1 : 0
                );
                if (ins.Code == Code.Conv_I8)
                    FuseWidening();
                return after;
            }
            case (>= Code.Add and <= Code.Shr_Un)
            or Code.Cgt_Un
            or Code.Clt_Un
            or Code.Ldelem_U1
            or Code.Ldelem_I4
            or Code.Ldelem_U4
            or Code.Ldelem_Ref
            or Code.Ldelem_I1
            or Code.Ldelem_I2
            or Code.Ldelem_U2
            or Code.Ldelem_I8
            or Code.Ldelem_R4
            or Code.Ldelem_R8
            or Code.Ldstrchar:
            {
                int after = Result(Arithmetic(ins.Code)!.Value, 2, ip, (int)ins.Code);
                if (ins.Code == Code.Add)
                {
                    FuseProduct();
                    FuseWidenedSum();
                    FuseWidenedTerm();
                    FusePickedStep();
                }
                return after;
            }
            case Code.Stelem_I1
            or Code.Stelem_I2
            or Code.Stelem_I4
            or Code.Stelem_I8
            or Code.Stelem_R4
            or Code.Stelem_R8:
            {
                // The value goes in B's place, the index in D's: all three are read, nothing is written to a slot.
                int arr = m_Stack[m_Depth - 3].Slot;
                int index = m_Stack[m_Depth - 2].Slot;
                int value = m_Stack[m_Depth - 1].Slot;
                Place(m_Depth - 4);
                Add(
                    new ROp
                    {
                        Code = RCode.Stelem,
                        D = index,
                        A = arr,
                        B = value,
                        Aux = (int)ins.Code,
                    },
                    ip
                );
                FuseWidenedIndex();
                m_Depth -= 3;
                m_Placed = m_Depth;
                return next;
            }
            case Code.CallExtern when Pure(op) is RCode pure:
                return Result(pure, 1, ip);
            case Code.CallExtern when DirectAdapter(op) is var adapter && adapter != 0:
                return CallDirect(adapter, op >> 26, ip);
            case Code.Call or Code.Callvirt or Code.CallExtern:
            {
                Effect(ip, out int pops, out int pushes);
                PlaceAll();
                Add(
                    new ROp
                    {
                        Code = ins.Code switch
                        {
                            Code.Call => RCode.Call,
                            Code.Callvirt => RCode.Callvirt,
                            _ => RCode.CallExtern,
                        },
                        A = Slot(m_Depth - pops),
                        B = pops,
                        Aux = ins.Code == Code.CallExtern ? op : op & 0xFFFF,
                        // A client interface's member, which an object of a patch class may run in place.
                        C =
                            ins.Code == Code.CallExtern && m_Machine.MayRunInPlace(op & 0xFFFF)
                                ? 1
                                : 0,
                        Target = m_Depth - pops + pushes,
                    },
                    ip
                );
                m_Depth = m_Placed = m_Depth - pops + pushes;
                for (int d = 0; d < m_Depth; d++)
                    m_Stack[d] = (Slot(d), ip);
                return next;
            }
            case Code.Leave when m_Depth == 0:
                Add(new ROp { Code = RCode.Leave, C = op }, ip);
                return next;
            case Code.Endfinally when m_Depth == 0:
                Add(new ROp { Code = RCode.Endfinally, C = op }, ip);
                m_Depth = -1;
                return next;
            case Code.Ret:
            {
                int a = op != 0 ? m_Stack[m_Depth - 1].Slot : 0;
                Place(m_Depth - (op != 0 ? 2 : 1));
                Add(new ROp { Code = op != 0 ? RCode.RetValue : RCode.RetVoid, A = a }, ip);
                m_Depth = -1;
                return next;
            }
            default:
            {
                PlaceAll();
                if (!Effect(ip, out int pops, out int pushes))
                {
                    Add(new ROp { Code = RCode.Exit }, ip);
                    m_Depth = -1;
                    return next;
                }
                // A field read, write or address, and a read or write through one, is a step that tries the field's own
                // accessor first.
                Add(
                    new ROp
                    {
                        Code = ins.Code switch
                        {
                            Code.Ldfld => RCode.Ldfld,
                            Code.Stfld => RCode.Stfld,
                            Code.Ldflda => RCode.Ldflda,
                            >= Code.Ldind_I1 and <= Code.Ldind_Ref => RCode.Ldind,
                            (>= Code.Stind_Ref and <= Code.Stind_R8) or Code.Stind_I => RCode.Stind,
                            _ => RCode.Step,
                        },
                        D = pushes > 0 ? Slot(m_Depth - pops) : 0,
                        A = pops > 0 ? Slot(m_Depth - pops) : 0,
                        B = pops > 1 ? Slot(m_Depth - pops + 1) : 0,
                        C = op,
                        Target = next,
                        Aux = m_Depth - pops + pushes,
                    },
                    ip
                );
                m_Depth = m_Placed = m_Depth - pops + pushes;
                for (int d = 0; d < m_Depth; d++)
                    m_Stack[d] = (Slot(d), ip);
                if (ins.Code == Code.Throw)
                    m_Depth = -1;
                return next;
            }
        }
    }

    void Jump(int op, int ip) => m_Jumps.Add((op, ip));

    /// <summary>The integer constant that stack entry <paramref name="depth"/> still is, if it is one.</summary>
    int? IntegerConstant(int depth)
    {
        int slot = m_Stack[depth].Slot;
        if (slot >= 0)
            return null;
        var constant = m_Constants[-1 - slot];
        return constant.Type == ValueType.Integer ? constant.Value1 : null;
    }

    /// <summary>
    /// Whether the branch at <paramref name="ip"/> only picks one of two integer constants for the instruction where
    /// its two paths meet, as the compiler writes `x ? a : b`: the branch, the constant if not taken and a jump to the
    /// join, the constant if taken, the join; with no other way into the taken path or the join.
    /// </summary>
    bool Selects(int ip, out int ifNot, out int ifTaken, out int join)
    {
        ifNot = ifTaken = join = 0;
        int notTaken = ip + 1;
        int over = notTaken + 1;
        int taken = ip + m_Code[ip].Operand;
        if (
            taken != over + 1
            || taken + 1 >= m_Length
            || m_Code[notTaken].Code != Code.Ldc_I4
            || m_Code[over].Code != Code.Br
            || m_Code[taken].Code != Code.Ldc_I4
            || m_Target[notTaken]
            || m_Target[over]
            || m_Into[taken] != 1
        )
            return false;
        join = over + m_Code[over].Operand;
        if (join != taken + 1 || m_Into[join] != 1 || m_DepthAt[join] < 0)
            return false;
        ifNot = m_Code[notTaken].Operand;
        ifTaken = m_Code[taken].Operand;
        return true;
    }

    static readonly (MethodInfo Method, RCode Code)[] s_Pure =
    [
        (typeof(char).GetMethod(nameof(char.IsDigit), [typeof(char)])!, RCode.IsDigit),
        (typeof(char).GetMethod(nameof(char.IsLetter), [typeof(char)])!, RCode.IsLetter),
        (
            typeof(char).GetMethod(nameof(char.IsLetterOrDigit), [typeof(char)])!,
            RCode.IsLetterOrDigit
        ),
        (typeof(char).GetMethod(nameof(char.IsWhiteSpace), [typeof(char)])!, RCode.IsWhiteSpace),
    ];

    /// <summary>
    /// The operation that stands for a call to a pure method of the class library, when the call names one: such a
    /// call reads nothing but its argument, cannot fail, and gives the same answer however it is called, so running
    /// it in place skips the adapter and its frame.
    /// </summary>
    /// <summary>The operand adapter of a client method (<see cref="Operands"/>), or 0 when it has none.</summary>
    nint DirectAdapter(int operand)
    {
        int i = operand & 0xFFFF;
        int n = operand >> 26;
        var methods = m_Machine.externMethods;
        if (n < 0 || n > Operands.MostArguments || i >= methods.Length || methods[i] == null)
            return 0;
        var method = methods[i];
        if (method.GetParameters().Length != n)
            return 0;
        return CallAdapters.FindDirect(method);
    }

    /// <summary>
    /// A call of the class library's math whose arguments are read where they lie and whose result goes straight to
    /// its slot, or to the local that the next instruction stores it to. Such a method changes nothing but its
    /// result, so loads below its arguments may stay where they are, as below any arithmetic: handing over, the stack
    /// form runs again from the lowest of them, the call included. One that stores to a local may not leave them.
    /// </summary>
    int CallDirect(nint adapter, int takes, int ip)
    {
        int store = StoreAfter(ip, out int next);
        if (store >= 0)
            Place(m_Depth - takes - 1);
        int depthAfter = m_Depth - takes;
        var op = new ROp
        {
            Code = RCode.CallDirect,
            D = store >= 0 ? store : Slot(depthAfter),
            A = takes >= 1 ? m_Stack[depthAfter].Slot : 0,
            B = takes >= 2 ? m_Stack[depthAfter + 1].Slot : 0,
            C = takes >= 3 ? Resolve(m_Stack[depthAfter + 2].Slot) : 0,
            // A failure in the method is this instruction's.
            E = ip,
        };
        *(nint*)&op.Target = adapter;
        Add(op, ip);
        Drop(takes);
        if (store >= 0)
            return next + Size(next);
        PushPlaced(ip);
        return next;
    }

    RCode? Pure(int operand)
    {
        int i = operand & 0xFFFF;
        var methods = m_Machine.externMethods;
        if ((operand >> 26) != 1 || i >= methods.Length)
            return null;
        foreach (var (method, code) in s_Pure)
            if (methods[i] == method)
                return code;
        return null;
    }
}
