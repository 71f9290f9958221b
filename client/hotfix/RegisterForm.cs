using System.Reflection;

namespace Mendrake.Core;

/// <summary>The operations of the register form: three-address steps on the slots of one frame.</summary>
enum RCode
{
    // Moves. Load: a local, argument or constant onto the evaluation stack; Store: the evaluation stack into a local
    // or argument; Copy: a local, argument or constant straight into another; CopyPair: two copies in a row, A into
    // D and then E into C (q = p; p = q, the two halves of a swap, a struct handed from one local to another). In
    // every move, Target and Aux, one aligned word, keep the key of the struct type it first moved (0 before the first).
    Load,
    Store,
    Copy,
    CopyPair,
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

    // A long and an integer widened for it, the step and test of a loop over a long index: D = A + (long)B; a branch
    // on A against (long)B (Aux: the branch); and both, D = A + (long)B and then D against (long)C, stepping over the
    // comparison's own operation as AddBlt does.
    AddWidened,
    BrWidened,
    AddWidenedBr,

    // An integer sum, difference or product widened and added to a long, as a digest takes its terms:
    // D = C + (long)(A op B) (Aux: the operation, Add, Sub or Mul).
    WidenedAdd,

    // An integer sum compared with the length of the string in C and branched on, `i++` with `i < text.Length`:
    // D = A + B, then the length against D as StrlenBr tests it (E: 1 when the length is the right operand; Aux's
    // second byte: the comparison's own operation follows, for the jumps into it).
    AddStrlenBr,

    // A character fetched and picked for an index that then steps by it, `i += text[i] == '\\' ? 2 : 1`: the
    // character of string A at B against the slot in Target (Aux: the branch, second byte 1 when the character is
    // the right operand), then D = B + (E when it passes, else C).
    StrcharPickAdd,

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

    // Integer equality tests of one operand in a row, as `c == a || c == b || c == d` compiles: A against B, C and E
    // (a value repeated where fewer were folded), branching when it equals one of them, or with Aux's first bit when
    // it equals none (Aux's second bit: no more tests fold into it).
    BeqAny,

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

    // A character fetched as Strchar does (into C) and classed and branched on at once, as ClassBr does.
    StrcharClassBr,

    // The join of `x ? a : b` over two integer constants: D = E when A and B pass the branch of Aux, else C.
    Select,

    // Calls: A is the slot of the first argument, B the argument count, Aux the method (or the instruction's
    // operand), Target the stack depth the call leaves.
    Call,
    Callvirt,
    CallExtern,

    // A class-library call with its arguments where they lie (A, B, C) and its result into D, through the operand
    // adapter whose address Target and Aux hold (E: the call's instruction).
    CallDirect,
    RetValue,
    RetVoid,

    // The address of an argument or local (A: its offset), as a reference into the frame.
    Address,

    // A field of the object, struct or referenced local in A read into D, or B written into it, or its address taken
    // (C: the field); a read or a write through the field reference in A. Their Target and Aux are those of Step,
    // which runs them when the field or the value is not one they take directly.
    Ldfld,
    Stfld,
    Ldflda,
    Ldind,
    Stind,

    // A leave through finally blocks (C: the instruction it leaves for), which records where to go on and is followed
    // by the jump into the innermost finally; the end of a finally entered by a leave (C: the handler of the finally
    // around it, or -1), which goes on into that one or to the recorded instruction, as the stack form does. The end
    // of a finally entered by a failure hands over.
    Leave,
    Endfinally,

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
    internal RCode Code;
    internal int D;
    internal int A;
    internal int B;
    internal int Target;
    internal int Aux;
    internal int C;
    internal int E;
    internal int Ip;
    internal int Depth;
}

/// <summary>
/// A method body decoded for the register loop, for frames entered with <see cref="ArgsCount"/> arguments. Constants
/// live in slots above the evaluation stack, written when the frame is entered and again after anything that may
/// have run other frames above this one.
/// </summary>
sealed class RegisterForm
{
    internal required ROp[] Ops;
    internal required int ArgsCount;
    internal required Value[] Constants;

    /// <summary>Byte offset of the first constant slot.</summary>
    internal required int ConstantBase;

    /// <summary>Byte offset of the slot after the last constant.</summary>
    public int ConstantEnd => ConstantBase + Constants.Length * Value.Size;

    /// <summary>Slots of the frame from its first argument to the top of its deepest stack.</summary>
    internal required int FrameSlots;

    /// <summary>
    /// For a body with finally blocks, the operation that begins at each instruction that begins a block (-1 for
    /// others): where the end of a finally goes on. Empty for other bodies.
    /// </summary>
    internal int[] OpAt = [];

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
