using System.Reflection;

namespace Mendrake.Core;

/// <summary>
/// Turns one method body into the register form. The evaluation stack of intermediate code has the same depth at an
/// instruction on every path, so each stack position is a fixed slot: an operation names its operands' slots and
/// writes its result straight into the slot (or the local) that takes it. Loads of locals, arguments and constants
/// are not copied at all until something needs them in place; nothing can write a local between its load and the
/// instruction that uses it, since only those loads lie between.
/// </summary>
sealed unsafe partial class RegisterDecoder
{
    readonly VirtualMachine m_Machine;
    readonly Instruction* m_Code;
    readonly int m_Length;
    readonly int m_Args;
    readonly int m_Locals;
    readonly int m_MaxStack;

    int[] m_DepthAt = [];
    bool[] m_Target = [];

    // How many branches lead to each instruction.
    int[] m_Into = [];
    int[] m_OpAt = [];

    // Whether a leave runs in the register form, so that the ends of its finally blocks need to find their way on.
    bool m_HasFinally;
    readonly List<ROp> m_Ops = [];
    readonly List<(int Op, int Ip)> m_Jumps = [];
    readonly List<Value> m_Constants = [];
    int m_MaxDepth;

    // The first operation of the block being emitted: operations are fused only within one block.
    int m_BlockOp;

    // The symbolic stack: each entry names the slot that holds its value now, its own stack slot or the local,
    // argument or constant it was loaded from at Ip. Below m_Placed every entry is in its own slot; from the first
    // load still in place up, every instruction since that load only reads and writes stack slots, so the stack form
    // can run them all again from there.
    (int Slot, int Ip)[] m_Stack = [];
    int m_Depth;
    int m_Placed;

    RegisterDecoder(VirtualMachine machine, Instruction* code, int length, int argsCount)
    {
        m_Machine = machine;
        m_Code = code;
        m_Length = length;
        m_Args = argsCount;
        m_Locals = code[0].Operand >> 16;
        m_MaxStack = code[0].Operand & 0xFFFF;
    }

    /// <summary>The register form of a body, or <see cref="RegisterForm.None"/> when it cannot be made.</summary>
    public static RegisterForm Decode(
        VirtualMachine machine,
        Instruction* code,
        int length,
        int argsCount
    )
    {
        if (length < 2 || code[0].Code != Code.StackSpace || argsCount < 0)
            return RegisterForm.None;
        var decoder = new RegisterDecoder(machine, code, length, argsCount);
        return decoder.Depths() ? decoder.Emit() : RegisterForm.None;
    }

    int Size(int ip) =>
        m_Code[ip].Code switch
        {
            Code.Ldc_I8 or Code.Ldc_R8 => 2,
            Code.Switch => 1 + (m_Code[ip].Operand + 1) / 2,
            _ => 1,
        };

    static bool IsBranch(Code c) => c is >= Code.Br and <= Code.Blt_Un and not Code.Switch;

    /// <summary>What an instruction takes from the stack and leaves on it; false for one the register form leaves.</summary>
    bool Effect(int ip, out int pops, out int pushes)
    {
        var ins = m_Code[ip];
        pops = 0;
        pushes = 0;
        switch (ins.Code)
        {
            case Code.Nop
            or Code.Volatile
            or Code.Ldvirtftn2
            or Code.Constrained
            or Code.Br
            or Code.Endfinally:
                return true;
            case Code.Ldarg
            or Code.Ldloc
            or Code.LdlocConstOp
            or Code.Ldarga
            or Code.Ldloca
            or Code.Ldnull
            or Code.Ldc_I4
            or Code.Ldc_I8
            or Code.Ldc_R4
            or Code.Ldc_R8
            or Code.Ldstr
            or Code.Ldtoken
            or Code.Ldtype
            or Code.Ldsfld
            or Code.Ldsflda
            or Code.Ldftn:
                pushes = 1;
                return true;
            case Code.Dup:
                pops = 1;
                pushes = 2;
                return true;
            case Code.Pop
            or Code.Stloc
            or Code.Starg
            or Code.Stsfld
            or Code.Initobj
            or Code.Brtrue
            or Code.Brfalse
            or Code.Throw:
                pops = 1;
                return true;
            case Code.Ldfld
            or Code.Ldflda
            or (>= Code.Ldind_I1 and <= Code.Ldind_Ref)
            or Code.Ldobj
            or Code.Box
            or Code.Unbox
            or Code.Unbox_Any
            or Code.Castclass
            or Code.Isinst
            or Code.Newarr
            or Code.Ldlen
            or Code.Neg
            or Code.Not
            or Code.Ldvirtftn
            or Code.Ldstrlen
            or (>= Code.Conv_I1 and <= Code.Conv_U8)
            or Code.Conv_R_Un
            or (>= Code.Conv_Ovf_I1_Un and <= Code.Conv_Ovf_I_Un)
            or (>= Code.Conv_Ovf_I1 and <= Code.Conv_Ovf_U8)
            or Code.Conv_U2
            or Code.Conv_U1
            or Code.Conv_Ovf_I
            or Code.Conv_U:
                pops = 1;
                pushes = 1;
                return true;
            case Code.Stfld
            or (>= Code.Stind_Ref and <= Code.Stind_R8)
            or Code.Stind_I
            or Code.Stobj:
                pops = 2;
                return true;
            case (>= Code.Beq and <= Code.Blt_Un):
                pops = 2;
                return true;
            case Code.Ldelema
            or (>= Code.Ldelem_I1 and <= Code.Ldelem_Ref)
            or Code.Ldelem_Any
            or Code.Ldstrchar
            or (>= Code.Add and <= Code.Shr_Un)
            or (>= Code.Add_Ovf and <= Code.Mul_Ovf_Un)
            or (>= Code.Ceq and <= Code.Clt_Un):
                pops = 2;
                pushes = 1;
                return true;
            case (>= Code.Stelem_I and <= Code.Stelem_Ref) or Code.Stelem_Any:
                pops = 3;
                return true;
            case Code.Ldelema_Multi when ins.Operand > 0:
                pops = ins.Operand + 1;
                pushes = 1;
                return true;
            case Code.Ret:
                pops = ins.Operand != 0 ? 1 : 0;
                return true;
            case Code.Call or Code.Callvirt:
            {
                pops = ins.Operand >> 16;
                int m = ins.Operand & 0xFFFF;
                int result = m_Machine.ResultCount(m);
                pushes = result;
                return pops >= 0 && result >= 0;
            }
            case Code.CallExtern:
            {
                pops = ins.Operand >> 26;
                int i = ins.Operand & 0xFFFF;
                var methods = m_Machine.externMethods;
                if (pops < 0 || i >= methods.Length || methods[i] == null)
                    return false;
                pushes = methods[i] is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : 0;
                return true;
            }
            case Code.Newobj:
            {
                int i = ins.Operand & 0xFFFF;
                var methods = m_Machine.externMethods;
                if (i >= methods.Length || methods[i] == null)
                    return false;
                pops =
                    methods[i].DeclaringType!.BaseType == typeof(MulticastDelegate)
                        ? 2
                        : ins.Operand >> 26;
                pushes = 1;
                return pops >= 0;
            }
            case Code.Newanon:
            {
                // An object of a patch class: its constructor's arguments give way to it.
                var storeys = m_Machine.anonymousStoreyInfos;
                int k = ins.Operand & 0xFFFF;
                if (k >= storeys.Length)
                    return false;
                pops = storeys[k].CtorId < 0 ? 0 : storeys[k].CtorParamNum;
                pushes = 1;
                return pops >= 0;
            }
            default:
                return false;
        }
    }

    /// <summary>The depth of the stack at each instruction, from the first one on; false if two paths disagree.</summary>
    bool Depths()
    {
        m_DepthAt = new int[m_Length];
        Array.Fill(m_DepthAt, -1);
        m_Target = new bool[m_Length];
        m_Into = new int[m_Length];
        m_Target[1] = true;
        var work = new Stack<int>();
        m_DepthAt[1] = 0;
        work.Push(1);
        while (work.Count > 0)
        {
            int ip = work.Pop();
            int depth = m_DepthAt[ip];
            if (m_Code[ip].Code == Code.Leave)
            {
                // Taken with nothing on the stack, as compiled code leaves: the finally blocks run on an empty stack,
                // and their ends go on to the target. Any other leave is the stack form's.
                if (depth != 0)
                    continue;
                int target = m_Code[ip].Operand;
                int jump = ip + Size(ip);
                if (
                    target < 1
                    || target >= m_Length
                    || jump >= m_Length
                    || !Reach(target, 0, work)
                    || !Reach(jump, 0, work)
                )
                    return false;
                m_Target[target] = true;
                m_Into[target]++;
                m_HasFinally = true;
                continue;
            }
            if (!Effect(ip, out int pops, out int pushes))
                continue; // the stack form takes over here
            if (pops > depth)
                return false;
            int after = depth - pops + pushes;
            m_MaxDepth = Math.Max(m_MaxDepth, Math.Max(after, depth));
            if (m_MaxDepth > m_MaxStack)
                return false;
            var code = m_Code[ip].Code;
            if (code is Code.Ret or Code.Throw or Code.Endfinally)
                continue;
            if (IsBranch(code))
            {
                int target = ip + m_Code[ip].Operand;
                if (target < 1 || target >= m_Length || !Reach(target, after, work))
                    return false;
                m_Target[target] = true;
                m_Into[target]++;
                if (code == Code.Br)
                    continue;
            }
            int next = ip + Size(ip);
            if (next >= m_Length || !Reach(next, after, work))
                return false;
        }
        return true;
    }

    bool Reach(int ip, int depth, Stack<int> work)
    {
        if (m_DepthAt[ip] == depth)
            return true;
        if (m_DepthAt[ip] >= 0)
            return false;
        m_DepthAt[ip] = depth;
        work.Push(ip);
        return true;
    }

    int Arg(int k) => k * Value.Size;

    int Local(int j) => (m_Args + j) * Value.Size;

    int Slot(int depth) => (m_Args + m_Locals + depth) * Value.Size;

    int Constant(Value v)
    {
        int index = m_Constants.FindIndex(c =>
            c.Type == v.Type && c.Value1 == v.Value1 && c.Value2 == v.Value2
        );
        if (index < 0)
        {
            index = m_Constants.Count;
            m_Constants.Add(v);
        }
        // Placed after the deepest stack; the byte offset is fixed up once the count of stack slots is known.
        return -1 - index;
    }

    int ConstantBase => (m_Args + m_Locals + m_MaxStack) * Value.Size;

    /// <summary>The operand slot as an operation addresses it (constants are numbered until the end).</summary>
    int Resolve(int slot) => slot >= 0 ? slot : ConstantBase + (-1 - slot) * Value.Size;

    /// <summary>Adds an operation whose failure hands over to the stack form as the stack now stands.</summary>
    int Add(ROp op, int ip)
    {
        op.D = Resolve(op.D);
        op.A = Resolve(op.A);
        op.B = Resolve(op.B);
        if (m_Placed < m_Depth)
        {
            op.Ip = m_Stack[m_Placed].Ip;
            op.Depth = m_Placed;
        }
        else
        {
            op.Ip = ip;
            op.Depth = m_Depth;
        }
        m_Ops.Add(op);
        return m_Ops.Count - 1;
    }

    /// <summary>Copies every entry up to <paramref name="through"/> into its own stack slot.</summary>
    void Place(int through)
    {
        while (m_Placed <= through)
        {
            var (slot, ip) = m_Stack[m_Placed];
            if (slot != Slot(m_Placed))
            {
                Add(
                    new ROp
                    {
                        Code = RCode.Load,
                        D = Slot(m_Placed),
                        A = slot,
                    },
                    ip
                );
                m_Stack[m_Placed] = (Slot(m_Placed), ip);
            }
            m_Placed++;
        }
    }

    /// <summary>Pushes a value that an operation has just written into its own stack slot.</summary>
    void PushPlaced(int ip)
    {
        bool nothingAbove = m_Placed == m_Depth;
        Push(Slot(m_Depth), ip);
        if (nothingAbove)
            m_Placed = m_Depth;
    }

    void Drop(int count)
    {
        m_Depth -= count;
        if (m_Placed > m_Depth)
            m_Placed = m_Depth;
    }

    void PlaceAll() => Place(m_Depth - 1);

    void Push(int slot, int ip)
    {
        m_Stack[m_Depth++] = (slot, ip);
    }

    /// <summary>The local or argument that the instruction after <paramref name="ip"/> stores to, if it may be fused.</summary>
    int StoreAfter(int ip, out int next)
    {
        next = ip + Size(ip);
        if (next >= m_Length || m_Target[next] || m_DepthAt[next] < 0)
            return -1;
        var ins = m_Code[next];
        if (ins.Code == Code.Stloc && (uint)ins.Operand < (uint)m_Locals)
            return Local(ins.Operand);
        if (ins.Code == Code.Starg && (uint)ins.Operand < (uint)m_Args)
            return Arg(ins.Operand);
        return -1;
    }

    /// <summary>Adds an operation of <paramref name="takes"/> operands and one result; returns where the next instruction is.</summary>
    int Result(RCode code, int takes, int ip, int aux = 0)
    {
        int a = takes >= 1 ? m_Stack[m_Depth - takes].Slot : 0;
        int b = takes >= 2 ? m_Stack[m_Depth - takes + 1].Slot : 0;
        // An operation that only reads and writes its own slot may leave loads below it where they are: handing over,
        // the stack form runs again from the lowest of them, this operation included. One that stores to a local
        // may not: the local may be one of those loads.
        int store = StoreAfter(ip, out int next);
        if (store >= 0)
            Place(m_Depth - takes - 1);
        int depthAfter = m_Depth - takes;
        int d = store >= 0 ? store : Slot(depthAfter);
        Add(
            new ROp
            {
                Code = code,
                D = d,
                A = a,
                B = b,
                Aux = aux,
            },
            ip
        );
        Drop(takes);
        if (store >= 0)
            return next + Size(next);
        PushPlaced(ip);
        return next;
    }

    static RCode? Arithmetic(Code code) =>
        code switch
        {
            Code.Add => RCode.Add,
            Code.Sub => RCode.Sub,
            Code.Mul => RCode.Mul,
            Code.Div => RCode.Div,
            Code.Rem => RCode.Rem,
            Code.Div_Un => RCode.DivUn,
            Code.Rem_Un => RCode.RemUn,
            Code.And => RCode.And,
            Code.Or => RCode.Or,
            Code.Xor => RCode.Xor,
            Code.Shl => RCode.Shl,
            Code.Shr => RCode.Shr,
            Code.Shr_Un => RCode.ShrUn,
            Code.Ceq => RCode.Ceq,
            Code.Cgt => RCode.Cgt,
            Code.Cgt_Un => RCode.CgtUn,
            Code.Clt => RCode.Clt,
            Code.Clt_Un => RCode.CltUn,
            Code.Neg => RCode.Neg,
            Code.Not => RCode.Not,
            Code.Conv_I8 or Code.Conv_Ovf_I8 => RCode.ConvI8,
            Code.Conv_U8 => RCode.ConvU8,
            Code.Conv_R8 => RCode.ConvR8,
            Code.Conv_I4 or Code.Conv_U4 => RCode.ConvI4,
            Code.Conv_I1 => RCode.ConvI1,
            Code.Conv_I2 => RCode.ConvI2,
            Code.Conv_U1 => RCode.ConvU1,
            Code.Conv_U2 => RCode.ConvU2,
            Code.Ldelem_U1 => RCode.LdelemU1,
            Code.Ldelem_I4 or Code.Ldelem_U4 => RCode.LdelemI4,
            Code.Ldelem_Ref => RCode.LdelemRef,
            Code.Ldelem_I1
            or Code.Ldelem_I2
            or Code.Ldelem_U2
            or Code.Ldelem_I8
            or Code.Ldelem_R4
            or Code.Ldelem_R8 => RCode.Ldelem,
            Code.Ldlen => RCode.Ldlen,
            Code.Ldstrchar => RCode.Strchar,
            Code.Ldstrlen => RCode.Strlen,
            _ => null,
        };

    static RCode? Branch(Code code) =>
        code switch
        {
            Code.Beq => RCode.Beq,
            Code.Bne_Un => RCode.BneUn,
            Code.Bge => RCode.Bge,
            Code.Bgt => RCode.Bgt,
            Code.Ble => RCode.Ble,
            Code.Blt => RCode.Blt,
            Code.Bge_Un => RCode.BgeUn,
            Code.Bgt_Un => RCode.BgtUn,
            Code.Ble_Un => RCode.BleUn,
            Code.Blt_Un => RCode.BltUn,
            _ => null,
        };
}
