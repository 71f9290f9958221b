using System.Reflection;

namespace Mendrake.Core;

/// <summary>The operations of the register form: three-address steps on the slots of one frame.</summary>
enum RCode
{
    // Moves. Load: a local, argument or constant onto the evaluation stack; Store: the evaluation stack into a local
    // or argument; Copy: a local, argument or constant straight into another.
    Load,
    Store,
    Copy,
    Dup,
    Ldnull,

    // Two operands of one kind; the first operand's kind decides, as in the stack form.
    Add,
    Sub,
    Mul,
    Div,
    Rem,
    DivUn,
    RemUn,
    And,
    Or,
    Xor,
    Shl,
    Shr,
    ShrUn,
    Neg,
    Not,

    // Comparisons leaving 1 or 0; the Br forms also branch on the result (Aux: the result that branches).
    Ceq,
    Cgt,
    CgtUn,
    Clt,
    CltUn,
    CeqBr,
    CgtBr,
    CltBr,

    // An integer sum followed by a comparison of it that branches, the tail of most counted loops: D = A + B, then
    // the sum against C (AddCltBr also stores the comparison's result in E; Aux: the result that branches).
    AddCltBr,
    AddBlt,
    AddBge,
    AddBgt,
    AddBle,

    // Conversions of numbers.
    ConvI8,
    ConvU8,
    ConvR8,
    ConvI4,
    ConvI1,
    ConvI2,
    ConvU1,
    ConvU2,

    // Well-known pure methods of the class library on one character, run in place of a call to them.
    IsDigit,
    IsLetter,
    IsLetterOrDigit,
    IsWhiteSpace,

    // Branches; Target is an operation index.
    Br,
    Brtrue,
    Brfalse,
    Beq,
    BneUn,
    Bge,
    Bgt,
    Ble,
    Blt,
    BgeUn,
    BgtUn,
    BleUn,
    BltUn,

    // Elements of arrays and characters of strings.
    LdelemU1,
    LdelemI4,
    LdelemRef,
    Ldelem,
    Stelem,
    Ldlen,
    Strchar,
    Strlen,

    // A product and a sum of it, the step of most hashes and digests: D = A * B + C, of integers, doubles or longs.
    MulAdd,

    // An integer sum, difference or product widened to a long at once, as a long digest takes its terms.
    AddI8,
    SubI8,
    MulI8,

    // A character or a length fetched and compared at once, the test of most loops over a string: D = the fetch
    // from A and B (as Strchar or Strlen), then the fetch against C with the branch of Aux (E: 1 when the fetch is
    // the right operand).
    StrcharBr,
    StrlenBr,

    // StrcharBr for the two tests most loops over characters make, which need no table of branches.
    StrcharBeq,
    StrcharBne,

    // A character classed (Aux: which class, as IsDigit ...) and a branch on the answer (E: 1 for Brtrue).
    ClassBr,

    // The join of `x ? a : b` over two integer constants: D = E when A and B pass the branch of Aux, else C.
    Select,

    // Calls: A is the slot of the first argument, B the argument count, Aux the method (or the instruction's
    // operand), Target the stack depth the call leaves.
    Call,
    Callvirt,
    CallExtern,
    RetValue,
    RetVoid,

    // Any other instruction, run by the stack form's step with the stack in place (Target: the instruction that
    // follows, Aux: the depth it leaves); and the way out to the stack form for good.
    Step,
    Exit,
}

/// <summary>
/// One operation of the register form. D, A and B are byte offsets from the frame's first argument; Ip and Depth say
/// where the stack form takes over, and with how deep a stack, when an operand is not what the operation expects.
/// </summary>
struct ROp
{
    public RCode Code;
    public int D;
    public int A;
    public int B;
    public int Target;
    public int Aux;
    public int C;
    public int E;
    public int Ip;
    public int Depth;
}

/// <summary>
/// A method body decoded for the register loop, for frames entered with <see cref="ArgsCount"/> arguments. Constants
/// live in slots above the evaluation stack, written when the frame is entered and again after anything that may
/// have run other frames above this one.
/// </summary>
sealed class RegisterForm
{
    public required ROp[] Ops;
    public required int ArgsCount;
    public required Value[] Constants;

    /// <summary>Byte offset of the first constant slot.</summary>
    public required int ConstantBase;

    /// <summary>Byte offset of the slot after the last constant.</summary>
    public int ConstantEnd => ConstantBase + Constants.Length * Value.Size;

    /// <summary>Slots of the frame from its first argument to the top of its deepest stack.</summary>
    public required int FrameSlots;

    /// <summary>Stands for a body the register form cannot take: it runs in the stack form.</summary>
    public static readonly RegisterForm None = new()
    {
        Ops = [],
        ArgsCount = -1,
        Constants = [],
        ConstantBase = 0,
        FrameSlots = 0,
    };
}

/// <summary>
/// Turns one method body into the register form. The evaluation stack of intermediate code has the same depth at an
/// instruction on every path, so each stack position is a fixed slot: an operation names its operands' slots and
/// writes its result straight into the slot (or the local) that takes it. Loads of locals, arguments and constants
/// are not copied at all until something needs them in place; nothing can write a local between its load and the
/// instruction that uses it, since only those loads lie between.
/// </summary>
sealed unsafe class RegisterDecoder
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
            case Code.Nop or Code.Volatile or Code.Ldvirtftn2 or Code.Constrained or Code.Br:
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
            if (!Effect(ip, out int pops, out int pushes))
                continue; // the stack form takes over here
            if (pops > depth)
                return false;
            int after = depth - pops + pushes;
            m_MaxDepth = Math.Max(m_MaxDepth, Math.Max(after, depth));
            if (m_MaxDepth > m_MaxStack)
                return false;
            var code = m_Code[ip].Code;
            if (code is Code.Ret or Code.Throw)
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
                int after = Result(Arithmetic(ins.Code)!.Value, 1, ip);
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
                    FuseProduct();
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
                m_Depth -= 3;
                m_Placed = m_Depth;
                return next;
            }
            case Code.CallExtern when Pure(op) is RCode pure:
                return Result(pure, 1, ip);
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
                        Target = m_Depth - pops + pushes,
                    },
                    ip
                );
                m_Depth = m_Placed = m_Depth - pops + pushes;
                for (int d = 0; d < m_Depth; d++)
                    m_Stack[d] = (Slot(d), ip);
                return next;
            }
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
                Add(
                    new ROp
                    {
                        Code = RCode.Step,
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

    // Whether the operation before the last, in the same block, may be folded into the last one. A last operation
    // that begins a block is entered by jumps of its own and stays.
    bool FoldsIntoLast()
    {
        int last = m_Ops.Count - 1;
        return last >= 1 && last - 1 >= m_BlockOp && m_BlockOp != last;
    }

    /// <summary>Replaces the last two operations with <paramref name="fused"/>, which takes over the last one's jump.</summary>
    void ReplaceLastTwo(ROp fused)
    {
        int last = m_Ops.Count - 1;
        m_Ops[last - 1] = fused;
        m_Ops.RemoveAt(last);
        int j = m_Jumps.Count - 1;
        m_Jumps[j] = (last - 1, m_Jumps[j].Ip);
    }

    /// <summary>
    /// Folds the branch just emitted into the character or length fetched before it, when the fetch is one of its
    /// operands. The pair hands over before the fetch: every operand is checked before anything is written.
    /// </summary>
    bool FuseFetch()
    {
        if (!FoldsIntoLast())
            return false;
        var fetch = m_Ops[^2];
        var branch = m_Ops[^1];
        if (fetch.Code is not (RCode.Strchar or RCode.Strlen))
            return false;
        int side;
        if (branch.A == fetch.D && branch.B != fetch.D)
            side = 0;
        else if (branch.B == fetch.D && branch.A != fetch.D)
            side = 1;
        else
            return false;
        fetch.Code = fetch.Code == RCode.Strchar ? RCode.StrcharBr : RCode.StrlenBr;
        fetch.C = side == 0 ? branch.B : branch.A;
        fetch.E = side;
        fetch.Aux = branch.Aux;
        if (fetch.Code == RCode.StrcharBr && branch.Aux == (int)Code.Beq)
            fetch.Code = RCode.StrcharBeq;
        else if (fetch.Code == RCode.StrcharBr && branch.Aux == (int)Code.Bne_Un)
            fetch.Code = RCode.StrcharBne;
        ReplaceLastTwo(fetch);
        return true;
    }

    /// <summary>
    /// Folds the sum just emitted into the product before it, when the product is the sum's left operand and lives
    /// only in its stack slot: nothing but the sum reads it, and handing over before the product loses nothing.
    /// </summary>
    void FuseProduct()
    {
        if (!FoldsIntoLast())
            return;
        var product = m_Ops[^2];
        var sum = m_Ops[^1];
        if (
            product.Code != RCode.Mul
            || sum.Code != RCode.Add
            || sum.A != product.D
            || sum.B == product.D
            || product.D < Slot(0)
            || product.D >= ConstantBase
        )
            return;
        product.Code = RCode.MulAdd;
        product.C = sum.B;
        product.D = sum.D;
        m_Ops[^2] = product;
        m_Ops.RemoveAt(m_Ops.Count - 1);
    }

    /// <summary>
    /// Folds the widening just emitted into the integer sum, difference or product before it, when that result lives
    /// only in its stack slot. The pair takes integers only: any other kind hands over before the arithmetic.
    /// </summary>
    void FuseWidening()
    {
        if (!FoldsIntoLast())
            return;
        var arithmetic = m_Ops[^2];
        var widening = m_Ops[^1];
        RCode fused;
        switch (arithmetic.Code)
        {
            case RCode.Add:
                fused = RCode.AddI8;
                break;
            case RCode.Sub:
                fused = RCode.SubI8;
                break;
            case RCode.Mul:
                fused = RCode.MulI8;
                break;
            default:
                return;
        }
        if (
            widening.Code != RCode.ConvI8
            || widening.A != arithmetic.D
            || arithmetic.D < Slot(0)
            || arithmetic.D >= ConstantBase
        )
            return;
        arithmetic.Code = fused;
        arithmetic.D = widening.D;
        m_Ops[^2] = arithmetic;
        m_Ops.RemoveAt(m_Ops.Count - 1);
    }

    /// <summary>Folds a Brtrue or Brfalse just emitted into the character class it tests.</summary>
    void FuseClass()
    {
        if (!FoldsIntoLast())
            return;
        var test = m_Ops[^2];
        var branch = m_Ops[^1];
        if (
            test.Code
                is not (
                    RCode.IsDigit
                    or RCode.IsLetter
                    or RCode.IsLetterOrDigit
                    or RCode.IsWhiteSpace
                )
            || branch.A != test.D
        )
            return;
        test.Aux = (int)test.Code;
        test.Code = RCode.ClassBr;
        test.E = branch.Code == RCode.Brtrue ? 1 : 0;
        ReplaceLastTwo(test);
    }

    /// <summary>
    /// Folds the comparison just emitted into the sum before it, when the comparison's left operand is that sum.
    /// The pair can then only hand over before the sum: with an integer on the left, a comparison reads its right
    /// operand as an integer too, as the stack form does.
    /// </summary>
    void FuseSum(RCode fused)
    {
        int last = m_Ops.Count - 1;
        if (last < 1)
            return;
        var sum = m_Ops[last - 1];
        var compare = m_Ops[last];
        if (sum.Code != RCode.Add || compare.A != sum.D)
            return;
        // The comparison may begin a block of its own, as the test at the foot of a loop does, which the loop's first
        // jump enters: it then stays for that jump, and the sum steps over it.
        bool starts = m_BlockOp == last;
        if (!starts && last - 1 < m_BlockOp)
            return;
        sum.Code = fused;
        sum.C = compare.B;
        sum.E = compare.D;
        sum.Aux = compare.Aux | (starts ? 1 << 8 : 0);
        m_Ops[last - 1] = sum;
        int j = m_Jumps.Count - 1;
        if (starts)
            m_Jumps.Add((last - 1, m_Jumps[j].Ip));
        else
        {
            m_Ops.RemoveAt(last);
            m_Jumps[j] = (last - 1, m_Jumps[j].Ip);
        }
    }
}
