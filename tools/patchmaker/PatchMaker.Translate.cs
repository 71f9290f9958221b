/*
 * Turns the Cecil body of one method into the interpreter's instruction array, an exception table
 * and debugging names and lines, and throws a PatchMakerException for what it refuses to
 * translate. Translate rewrites the body, emits a prologue that zeroes the locals, gives each
 * instruction a start slot from Size, and then has Emit fill those slots. Branches and handlers
 * use planned slots before the code there exists, so Size and the emitting methods must agree on
 * slot counts. Decisions pass between steps in dictionaries keyed by Cecil instruction:
 * m_Creations is filled before sizing, and a constrained prefix leaves its chosen method in
 * m_StructCalls or m_DirectCalls for the call that follows.
 */
using System.Reflection;
using Mendrake.Core;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;
using CecilCode = Mono.Cecil.Cil.Code;
using CecilInstruction = Mono.Cecil.Cil.Instruction;
using Code = Mendrake.Core.Code;
using DebugCheckPointInfo = Mendrake.Core.Shared.PatchFile.DebugCheckPointInfo;
using ExceptionHandler = Mendrake.Core.ExceptionHandler;
using ExceptionHandlerType = Mono.Cecil.Cil.ExceptionHandlerType;
using Instruction = Mendrake.Core.Instruction;
using SequencePointInfo = Mendrake.Core.Shared.PatchFile.SequencePointInfo;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// Handler bounds and debug checkpoints are indexes into Code, prologue included, so the three
    /// values belong together: inserting or dropping a slot in Code alone would shift what the
    /// other two point at.
    /// </summary>
    internal readonly record struct Translated(
        Instruction[] Code,
        ExceptionHandler[] Handlers,
        SequencePointInfo Debug
    );

    // Codes that the interpreter does not run; a method that needs one is refused when it is made into a patch.
    static readonly HashSet<CecilCode> s_Refused =
    [
        CecilCode.Break,
        CecilCode.Jmp,
        CecilCode.Calli,
        CecilCode.Cpobj,
        CecilCode.Refanyval,
        CecilCode.Ckfinite,
        CecilCode.Mkrefany,
        CecilCode.Arglist,
        CecilCode.Unaligned,
        CecilCode.Cpblk,
        CecilCode.Initblk,
        CecilCode.No,
        CecilCode.Sizeof,
        CecilCode.Refanytype,
    ];

    // Where a refusal points the developer: their own method (the one a lambda, local function or iterator was
    // written in, not the class the compiler made of it) and the line of the source, when the symbols tell.
    static string Where(MethodDefinition method, CecilInstruction? at) =>
        Developer(method) + SourceLine(method, at);

    /// <summary>The method as its developer wrote it: a compiler-made method is named after the one it was written in.</summary>
    internal static string Developer(MethodDefinition method)
    {
        var type = method.DeclaringType;
        string name = method.Name;
        // The innermost name that tells something wins, because the loop below fills this with ??=
        // as it climbs. MoveNext in a class "<Run>d__3" nested in Game.Hud tells nothing itself,
        // the class gives "Run", and the result is "Game.Hud.Run".
        string? written = WrittenIn(name);
        while (type.IsNested && type.Name.StartsWith('<'))
        {
            written ??= WrittenIn(type.Name);
            type = type.DeclaringType;
        }
        // The climb ended on a top-level type whose own name starts with '<' and no name on the
        // way told of a source method, so there is nothing better to show than the full name.
        if (written == null && type.Name.StartsWith('<'))
            return method.FullName;
        // Cecil writes a nested type as Outer/Inner, while C# source has Outer.Inner.
        return type.FullName.Replace('/', '.') + "." + (written ?? name);
    }

    // "<Run>b__0_0", "<Run>g__Local|0_1", "<Run>d__3": the method the compiler made this from.
    static string? WrittenIn(string name)
    {
        // A name without a leading '<' is one that C# source can spell, so null here means that
        // the name itself is the developer's, and callers fall back to it.
        if (!name.StartsWith('<'))
            return null;
        // The class of a local function's iterator: "<<Run>g__Labels|0_0>d".
        if (
            name.StartsWith("<<", StringComparison.Ordinal)
            && name.LastIndexOf('>') is > 1 and var last
        )
            return WrittenIn(name[1..last]);
        // Nothing stands between the brackets of a name such as "<>c": '>' is at 1, so the answer
        // is null and the caller looks further out.
        int end = name.IndexOf('>', StringComparison.Ordinal);
        if (end <= 1)
            return null;
        string outer = name[1..end];
        // For "<Run>g__Local|0_1" the '>' is at 4, "g__" at 5 and the bar at 13, so the slice from
        // 8 to 13 gives "Local" and the result is "Run.Local". Requiring "g__" to come after the
        // '>' keeps a method whose own name contains those letters from being taken for a local
        // function.
        int local = name.IndexOf("g__", StringComparison.Ordinal);
        if (local > end)
        {
            int bar = name.IndexOf('|', local);
            return outer + "." + name[(local + 3)..(bar < 0 ? name.Length : bar)];
        }
        return outer;
    }

    /// <summary>
    /// Finds the line by walking back from the instruction to the nearest visible sequence point,
    /// since a point also covers the instructions after it up to the next one. Gives an empty
    /// string when the method has no symbols or no visible point, so that it can be appended to a
    /// message as it is.
    /// </summary>
    static string SourceLine(MethodDefinition method, CecilInstruction? at)
    {
        var debug = method.DebugInformation;
        if (!debug.HasSequencePoints)
            return "";
        Mono.Cecil.Cil.SequencePoint? point = null;
        for (
            var i = at ?? method.Body.Instructions.FirstOrDefault();
            i != null && point == null;
            i = i.Previous
        )
            if (debug.GetSequencePoint(i) is { IsHidden: false } p)
                point = p;
        // Instructions before the first visible point have none behind them; the method's first
        // visible line is then the closest that can be named.
        point ??= debug.SequencePoints.FirstOrDefault(p => !p.IsHidden);
        return point == null
            ? ""
            : $" ({Path.GetFileName(point.Document.Url)}, line {point.StartLine})";
    }

    /// <summary>
    /// Works in two passes over the instructions: the first assigns slots, the second emits. The
    /// body is changed in place by the rewriting steps and by the locals that planning adds, so
    /// method.Body is not the body that was read once this has run.
    /// </summary>
    Translated Translate(MethodDefinition method)
    {
        StripEntryCheck(method);
        var body = method.Body;
        // Expands the short forms, such as ldarg.0, ldloc.s and br.s, into the general ones with
        // explicit operands. The emitting methods have cases for the general forms and cast their
        // operands, so this has to come before them.
        body.SimplifyMacros();
        InlineArrayData(body);
        FaultsAsCatches(body, m_Module);
        CollectionExpressionsAsArrays(body);
        LockScopes(body);
        ArrayContainsOnArrays(body);
        ArraySpansToArrayCalls(body);
        var il = body.Instructions;
        // Checked after FaultsAsCatches has run, so a fault handler met here is one that the
        // rewriting left in place. The table built below has no kind for it and would otherwise
        // record it as a finally, because of the default arm of its switch.
        foreach (var h in body.ExceptionHandlers)
            if (h.HandlerType is ExceptionHandlerType.Fault)
                throw new PatchMakerException(
                    $"{Where(method, h.HandlerStart)}: fault handlers cannot be interpreted"
                );

        // Also checked after the rewriting steps, so that a localloc which they have replaced is
        // not refused.
        if (il.FirstOrDefault(i => i.OpCode.Code == CecilCode.Localloc) is { } localloc)
            throw new PatchMakerException(
                $"{Where(method, localloc)}: stackalloc cannot be interpreted: use an array in the patch"
            );
        // Compiled callers hand a patch its arguments in slots, which no by-reference-like value can enter.
        if (
            method.Parameters.Any(p => ByRefLike(m_Resolver.Type(p.ParameterType)))
            || ByRefLike(m_Resolver.Type(method.ReturnType))
            || method.DeclaringType.IsValueType
                && !IsPatchClass(method.DeclaringType)
                && ByRefLike(m_Resolver.Type(method.DeclaringType))
        )
            throw new PatchMakerException(
                $"{Where(method, null)}: its signature holds a by-reference-like type, which the interpreter cannot hold"
            );
        // Adds locals to the body, so it must come before the count of locals is checked and
        // packed into the StackSpace operand. Size also looks up this plan and the iterator casts,
        // so both must be complete before slots are assigned.
        PlanNewClassCreations(body);
        PlanIteratorCasts(body);
        // The count goes into the upper 16 bits of a signed operand; up to 0x7FFF it leaves the
        // sign bit clear. With 3 locals and a stack of 8 the operand is (3 << 16) | 10, which is
        // 196618.
        if (body.Variables.Count > 0x7FFF)
            throw new PatchMakerException($"{Where(method, null)}: too many locals");
        var code = new List<Instruction>
        {
            new(
                Code.StackSpace,
                (body.Variables.Count << 16) | Math.Min(body.MaxStackSize + 2, 0xFFFF)
            ),
        };
        // Locals start as typed zeroes, as compiled code sees them.
        foreach (var local in body.Variables)
            try
            {
                EmitZero(code, local);
            }
            catch (PatchMakerException e)
            {
                // The instruction that first names the local gives the refusal a source line. When
                // no instruction names it, Where falls back to the method's first visible line.
                var first = il.FirstOrDefault(i => i.Operand is VariableDefinition v && v == local);
                throw new PatchMakerException(
                    $"{Where(method, first)}: {e.Message}{SpanHint(method)}"
                );
            }
        EmitClassInitialiserTrigger(method, code);
        // Read after the zeroes and the class initialiser trigger are in the list, so the slots
        // planned below start behind whatever those steps emitted. Anything added to the prologue
        // must go in before this.
        int prologue = code.Count;
        var start = new Dictionary<CecilInstruction, int>();
        int next = prologue;
        // Records the planned first slot of each instruction. If the prologue has 5 slots and the
        // first three instructions take 1, 2 and 1, they start at 5, 6 and 8, and a following one
        // starts at 9.
        foreach (var ins in il)
        {
            start[ins] = next;
            next += Size(ins);
        }
        int length = next;
        // Cecil marks a region that runs to the end of the body with a null end instruction; it
        // maps to the slot just past the last one, which fits because region ends are exclusive.
        int Index(CecilInstruction? ins) => ins == null ? length : start[ins];

        var handlers = body.ExceptionHandlers;
        // Keeps the order of the Cecil handlers. EnclosingFinally returns a position in that
        // collection, and Endfinally uses it as an index into this table, so sorting or filtering
        // here would send an ending finally to the wrong handler.
        var table = handlers
            .Select(h => new ExceptionHandler
            {
                HandlerType = h.HandlerType switch
                {
                    ExceptionHandlerType.Catch => Core.ExceptionHandlerType.Catch,
                    ExceptionHandlerType.Filter => Core.ExceptionHandlerType.Filter,
                    _ => Core.ExceptionHandlerType.Finally,
                },
                FilterStart =
                    h.HandlerType == ExceptionHandlerType.Filter ? Index(h.FilterStart) : 0,
                TryStart = Index(h.TryStart),
                TryEnd = Index(h.TryEnd),
                HandlerStart = Index(h.HandlerStart),
                HandlerEnd = Index(h.HandlerEnd),
                CatchType = h.CatchType == null ? null : m_Resolver.Type(h.CatchType),
                CatchTypeId =
                    h.CatchType == null ? -1 : m_ExternTypes[m_Resolver.Type(h.CatchType)],
            })
            .ToArray();

        // Tells EmitCall that a call to the constructor of System.Object can be dropped, which it
        // does just for instance constructors of patch classes.
        bool inStoreyCtor =
            method.IsConstructor && !method.IsStatic && IsPatchClass(method.DeclaringType);
        foreach (var ins in il)
        {
            int here = start[ins];
            try
            {
                CheckShipped(ins);
                // The cast goes in front of the instruction and acts on the value on top of the
                // stack, as a call with one argument. Size counts this slot, and start still names
                // the cast, so a jump to the instruction also runs the cast.
                if (m_IteratorCasts.TryGetValue(ins, out var cast))
                    code.Add(new(Code.CallExtern, Extern(cast) | (1 << 26)));
                Emit(method, ins, here, code, Index, handlers, inStoreyCtor);
                EmitStructSlots(ins, code);
            }
            catch (PatchMakerException e)
                when (!e.Message.StartsWith(Developer(method), StringComparison.Ordinal))
            {
                throw new PatchMakerException(
                    $"{Where(method, ins)}: {e.Message}{(e.Message.Contains("by-reference-like", StringComparison.Ordinal) ? SpanHint(method) : "")}"
                );
            }
            // The offsets already written rest on the plan, so one slot too many or too few would
            // shift the targets behind it. A mismatch is an error of this translator and not of
            // the patch, hence the different exception type.
            if (code.Count != start[ins] + Size(ins))
                throw new InvalidOperationException(
                    $"{Where(method, ins)}: emitted {code.Count - here} slots, planned {Size(ins)}"
                );
        }
        return new Translated([.. code], table, Debug(method, start));
    }

    /// <summary>
    /// Must give the same answer when slots are planned and when they are checked, so the
    /// dictionaries it reads may not change for an instruction in between.
    /// </summary>
    int Size(CecilInstruction ins) =>
        OwnSize(ins) + StructSlots(ins) + (m_IteratorCasts.ContainsKey(ins) ? 1 : 0);

    /// <summary>
    /// Counts the slots that the emitting methods will fill. A switch has one slot for the count
    /// and one for every two targets: 3 targets need 1 + (3 + 1) / 2 = 3. A planned creation with 2
    /// arguments needs 2 * 2 + 3 = 7: two stores, Newanon, Dup, two loads and the call.
    /// </summary>
    int OwnSize(CecilInstruction ins) =>
        m_Creations.TryGetValue(ins, out var held)
            ? 2 * held.Length + 3
            : ins.OpCode.Code switch
            {
                CecilCode.Ldc_I8 or CecilCode.Ldc_R8 => 2,
                CecilCode.Switch => 1 + (((CecilInstruction[])ins.Operand).Length + 1) / 2,
                CecilCode.Leave or CecilCode.Constrained => 2,
                _ => 1,
            };

    /// <summary>
    /// Gives a local the zero of its own type, since the interpreter's values carry a kind: a long
    /// must start as a 64-bit zero and not as a 32-bit one. Throws when CheckLocal refuses the
    /// type, which Translate turns into a message with a source line.
    /// </summary>
    void EmitZero(List<Instruction> code, VariableDefinition local)
    {
        // The struct that holds what a local function captures lives as a patch object: it is only ever passed by
        // reference, so sharing it is what the compiled struct does.
        if (StructOf(local.VariableType) is { } added)
        {
            code.Add(new(Code.Newanon, StoreyOf(added)));
            code.Add(new(Code.Stloc, local.Index));
            return;
        }
        // A value type among the patch classes has no client type that Initobj could zero, so its
        // local starts with a new object of its storey instead of null.
        if (PatchClass(local.VariableType) is { IsValueType: true })
        {
            code.Add(new(Code.Newanon, StoreyOf(local.VariableType)));
            code.Add(new(Code.Stloc, local.Index));
            return;
        }
        // The order of the tests below matters: a character span is itself by-reference-like and
        // would get a null if the general test came first.
        var type = m_Resolver.Type(local.VariableType);
        CheckLocal(type);
        if (IsCharSpan(type))
            code.Add(new(Code.Ldstr, m_Strings[""])); // the empty span
        else if (type.IsByRef || !type.IsValueType || type.IsByRefLike)
            code.Add(new(Code.Ldnull, 0));
        else if (type.IsEnum || type.IsPrimitive)
        {
            // An enum is zeroed as the integer behind it. One based on long gives Ldc_I4 0,
            // Conv_I8, Stloc; one based on byte needs no conversion and gives Ldc_I4 0, Stloc.
            var underlying = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
            code.Add(underlying == typeof(float) ? new(Code.Ldc_R4, 0) : new(Code.Ldc_I4, 0));
            if (
                underlying == typeof(long)
                || underlying == typeof(ulong)
                || underlying == typeof(IntPtr)
                || underlying == typeof(UIntPtr)
            )
                code.Add(new(Code.Conv_I8, 0));
            else if (underlying == typeof(double))
                code.Add(new(Code.Conv_R8, 0));
        }
        else
        {
            // Other structs are zeroed in place through their address, so nothing is left on the
            // stack and the closing Stloc has to be skipped.
            code.Add(new(Code.Ldloca, local.Index));
            code.Add(new(Code.Initobj, m_ExternTypes[type]));
            return;
        }
        code.Add(new(Code.Stloc, local.Index));
    }

    /// <summary>
    /// Collects names and line numbers for the translated method. Argument names follow the
    /// numbering of ArgIndex, with "this" first for an instance method, and locals without a name
    /// in the symbols are called V_ and their index.
    /// </summary>
    SequencePointInfo Debug(MethodDefinition method, Dictionary<CecilInstruction, int> start)
    {
        var info = new SequencePointInfo();
        if (method.HasThis)
            info.ArgumentNameList.Add("this");
        foreach (var p in method.Parameters)
            info.ArgumentNameList.Add(p.Name);
        var debug = method.DebugInformation;
        foreach (var v in method.Body.Variables)
            info.LocalVariableNameList.Add(
                debug.TryGetName(v, out var name) ? name : "V_" + v.Index
            );
        if (debug.HasSequencePoints)
        {
            foreach (var point in debug.SequencePoints)
            {
                if (point.IsHidden)
                    continue;
                info.FileName = Path.GetFileName(point.Document.Url);
                // Points are matched to instructions by offset. If a rewriting step has removed
                // the instruction at that offset, the lookup gives null and the point is left out.
                var ins = method.Body.Instructions.FirstOrDefault(i => i.Offset == point.Offset);
                if (ins != null)
                    info.DebugCheckPointList.Add(
                        new DebugCheckPointInfo
                        {
                            OperateCodeIndex = start[ins],
                            LineNumber = point.StartLine,
                        }
                    );
            }
            // Puts the checkpoints in slot order, whatever order the symbols list them in, so that
            // the line of a slot can be found from the last checkpoint at or before it.
            info.DebugCheckPointList.Sort(
                (a, b) => a.OperateCodeIndex.CompareTo(b.OperateCodeIndex)
            );
        }
        return info;
    }

    /// <summary>
    /// Slot 0 is the receiver of an instance method and the declared parameters follow it. The
    /// first declared parameter is therefore argument 1 in an instance method and argument 0 in a
    /// static one.
    /// </summary>
    int ArgIndex(MethodDefinition method, ParameterDefinition p) =>
        p == method.Body.ThisParameter ? 0 : p.Index + (method.HasThis ? 1 : 0);

    // One instruction: each family of operands has a step of its own, and an instruction that none of them takes
    // is the interpreter's instruction of the same name, without an operand.
    void Emit(
        MethodDefinition method,
        CecilInstruction ins,
        int here,
        List<Instruction> code,
        Func<CecilInstruction?, int> index,
        Mono.Collections.Generic.Collection<Mono.Cecil.Cil.ExceptionHandler> handlers,
        bool inStoreyCtor
    )
    {
        var c = ins.OpCode.Code;
        if (s_Refused.Contains(c))
            throw new PatchMakerException($"{ins.OpCode.Name} cannot be interpreted");
        // Each step returns true once it has added the instruction's slots and false without
        // adding any, so the first that takes the instruction ends the search. A new step must
        // keep to this, or an instruction would be emitted twice.
        if (
            EmitValue(method, ins, code)
            || EmitFlow(method, ins, here, code, index, handlers)
            || EmitConversionOrPrefix(ins, code)
            || EmitMember(method, ins, code, inStoreyCtor)
            || EmitTyped(ins, code)
        )
            return;
        // Reached for codes without a special case, such as Add or Dup, which are carried over by
        // name with operand 0. A name that the interpreter's enum lacks is refused.
        if (!Enum.TryParse<Code>(c.ToString(), out var same))
            throw new PatchMakerException($"{ins.OpCode.Name} cannot be interpreted");
        code.Add(new(same, 0));
    }

    // Arguments, locals and constants.
    bool EmitValue(MethodDefinition method, CecilInstruction ins, List<Instruction> code)
    {
        var c = ins.OpCode.Code;
        switch (c)
        {
            case CecilCode.Ldarg:
                code.Add(new(Code.Ldarg, ArgIndex(method, (ParameterDefinition)ins.Operand)));
                return true;
            case CecilCode.Ldarga:
                code.Add(new(Code.Ldarga, ArgIndex(method, (ParameterDefinition)ins.Operand)));
                return true;
            case CecilCode.Starg:
                code.Add(new(Code.Starg, ArgIndex(method, (ParameterDefinition)ins.Operand)));
                return true;
            case CecilCode.Ldloc:
                code.Add(new(Code.Ldloc, ((VariableDefinition)ins.Operand).Index));
                return true;
            case CecilCode.Ldloca:
                code.Add(new(Code.Ldloca, ((VariableDefinition)ins.Operand).Index));
                return true;
            case CecilCode.Stloc:
                code.Add(new(Code.Stloc, ((VariableDefinition)ins.Operand).Index));
                return true;
            case CecilCode.Ldc_I4:
                code.Add(new(Code.Ldc_I4, (int)ins.Operand));
                return true;
            case CecilCode.Ldc_R4:
                // The operand is an integer, so the float travels as its bit pattern; 1.0f becomes
                // 0x3F800000. A numeric conversion would lose the fraction.
                code.Add(new(Code.Ldc_R4, BitConverter.SingleToInt32Bits((float)ins.Operand)));
                return true;
            case CecilCode.Ldc_I8:
            case CecilCode.Ldc_R8:
            {
                long bits =
                    c == CecilCode.Ldc_I8
                        ? (long)ins.Operand
                        : BitConverter.DoubleToInt64Bits((double)ins.Operand);
                code.Add(new(c == CecilCode.Ldc_I8 ? Code.Ldc_I8 : Code.Ldc_R8, 0));
                // The second slot is data and not an instruction: its Code field holds the low 32
                // bits and its operand the high 32. The constant 0x100000002 is stored as code 2
                // and operand 1.
                code.Add(new((Code)(int)bits, (int)(bits >> 32)));
                return true;
            }
            default:
                return false;
        }
    }

    // Returns, branches, switches and the leaving of protected regions.
    bool EmitFlow(
        MethodDefinition method,
        CecilInstruction ins,
        int here,
        List<Instruction> code,
        Func<CecilInstruction?, int> index,
        Mono.Collections.Generic.Collection<Mono.Cecil.Cil.ExceptionHandler> handlers
    )
    {
        var c = ins.OpCode.Code;
        switch (c)
        {
            case CecilCode.Ret:
                // The operand says whether a value is on the stack to hand back, 1 if so and 0 if
                // not.
                code.Add(new(Code.Ret, ReturnsVoid(method) || method.IsConstructor ? 0 : 1));
                return true;
            case CecilCode.Br:
            case CecilCode.Brfalse:
            case CecilCode.Brtrue:
            case CecilCode.Beq:
            case CecilCode.Bge:
            case CecilCode.Bgt:
            case CecilCode.Ble:
            case CecilCode.Blt:
            case CecilCode.Bne_Un:
            case CecilCode.Bge_Un:
            case CecilCode.Bgt_Un:
            case CecilCode.Ble_Un:
            case CecilCode.Blt_Un:
                // Offsets count from the branch's own slot. A branch at slot 10 gets 15 for a
                // target at 25 and -6 for one at 4.
                code.Add(
                    new(Enum.Parse<Code>(c.ToString()), index((CecilInstruction)ins.Operand) - here)
                );
                return true;
            case CecilCode.Switch:
            {
                var targets = (CecilInstruction[])ins.Operand;
                code.Add(new(Code.Switch, targets.Length));
                // Each data slot packs two targets, one in the Code field and one in the operand.
                // With three targets the second data slot holds the third target and 0. The
                // offsets count from the Switch slot itself, not from the data slot that holds
                // them.
                for (int i = 0; i < targets.Length; i += 2)
                    code.Add(
                        new(
                            (Code)(index(targets[i]) - here),
                            i + 1 < targets.Length ? index(targets[i + 1]) - here : 0
                        )
                    );
                return true;
            }
            case CecilCode.Leave:
                EmitLeave(ins, here, code, index, handlers);
                return true;
            case CecilCode.Endfinally:
                code.Add(new(Code.Endfinally, EnclosingFinally(ins, handlers)));
                return true;
            default:
                return false;
        }
    }

    // Conversions of native integers and the prefixes.
    bool EmitConversionOrPrefix(CecilInstruction ins, List<Instruction> code)
    {
        var c = ins.OpCode.Code;
        switch (c)
        {
            case CecilCode.Conv_I:
                code.Add(new(Code.Conv_I8, 0));
                return true; // native integers are 64-bit here
            case CecilCode.Conv_U:
                code.Add(new(Code.Conv_U8, 0));
                return true;
            case CecilCode.Conv_Ovf_I:
                code.Add(new(Code.Conv_Ovf_I8, 0));
                return true;
            case CecilCode.Conv_Ovf_I_Un:
                code.Add(new(Code.Conv_Ovf_I8_Un, 0));
                return true;
            case CecilCode.Conv_Ovf_U:
                code.Add(new(Code.Conv_Ovf_U8, 0));
                return true;
            case CecilCode.Conv_Ovf_U_Un:
                code.Add(new(Code.Conv_Ovf_U8_Un, 0));
                return true;
            // Followed by a conversion to float, the unsigned value is rounded once, to single precision.
            case CecilCode.Conv_R_Un:
                code.Add(new(Code.Conv_R_Un, ins.Next?.OpCode.Code == CecilCode.Conv_R4 ? 1 : 0));
                return true;
            case CecilCode.Tail:
            case CecilCode.Readonly:
                code.Add(new(Code.Nop, 0));
                return true;
            case CecilCode.Constrained:
            {
                // The interpreter finds the receiver below the next call's arguments; their count rides on the Nop before it.
                var call =
                    ins.Next?.Operand as MethodReference
                    ?? throw new PatchMakerException("constrained. without a call");
                // When the patch has its own body for the method, the prefix has nothing left to
                // do. The choice is stored under the call instruction, where EmitCall picks it up,
                // and two Nops fill the slots that OwnSize planned for the prefix.
                if (StructImplementation((TypeReference)ins.Operand, call) is { } own)
                {
                    m_StructCalls[ins.Next!] = own;
                    code.Add(new(Code.Nop, 0));
                    code.Add(new(Code.Nop, 0));
                    return true;
                }
                // A struct's own implementation is called on the struct where it lies, as compiled code does: no box,
                // and a nullable's methods see whether it has a value.
                if (
                    DirectImplementation(m_Resolver.Type((TypeReference)ins.Operand), call) is
                    { } direct
                )
                {
                    m_DirectCalls[ins.Next!] = direct;
                    code.Add(new(Code.Nop, 0));
                    code.Add(new(Code.Nop, 0));
                    return true;
                }
                code.Add(new(Code.Nop, call.Parameters.Count));
                code.Add(
                    new(
                        Code.Constrained,
                        m_ExternTypes[m_Resolver.Type((TypeReference)ins.Operand)]
                    )
                );
                return true;
            }
            default:
                return false;
        }
    }

    // Calls, method pointers, strings and fields.
    bool EmitMember(
        MethodDefinition method,
        CecilInstruction ins,
        List<Instruction> code,
        bool inStoreyCtor
    )
    {
        var c = ins.OpCode.Code;
        switch (c)
        {
            case CecilCode.Call:
            case CecilCode.Callvirt:
                EmitCall(method, ins, code, inStoreyCtor);
                return true;
            case CecilCode.Newobj:
                EmitNewobj(ins, code);
                return true;
            case CecilCode.Ldftn:
            {
                var target = (MethodReference)ins.Operand;
                var definition = target.Resolve();
                // The code pointer of an interpreted body is its plain body number, pushed as an
                // integer constant. EmitNewobj recognises a delegate over such a body by finding
                // that Ldc_I4 in the slot just before, so another code here would make it miss the
                // check.
                if (
                    definition != null
                    && (
                        IsPatchClass(definition.DeclaringType)
                        || IsNewMethod(definition)
                        || m_BodyIndex.ContainsKey(definition)
                        || definition.Module == m_Module && IsCompilerGeneratedMethod(definition)
                    )
                )
                    code.Add(new(Code.Ldc_I4, Body(definition, ArgumentsOf(target))));
                else
                    code.Add(new(Code.Ldftn, Extern(m_Resolver.Method(target))));
                return true;
            }
            case CecilCode.Ldvirtftn:
                code.Add(
                    new(Code.Ldvirtftn, Extern(m_Resolver.Method((MethodReference)ins.Operand)))
                );
                return true;
            case CecilCode.Ldstr:
                code.Add(new(Code.Ldstr, m_Strings[(string)ins.Operand]));
                return true;
            case CecilCode.Ldfld:
            case CecilCode.Ldflda:
            case CecilCode.Stfld:
            case CecilCode.Ldsfld:
            case CecilCode.Ldsflda:
            case CecilCode.Stsfld:
                code.Add(
                    new(
                        Enum.Parse<Code>(c.ToString()),
                        FieldOperand(
                            (FieldReference)ins.Operand,
                            c is CecilCode.Ldsfld or CecilCode.Ldsflda or CecilCode.Stsfld
                        )
                    )
                );
                return true;
            default:
                return false;
        }
    }

    // Instructions whose operand is a type or a token.
    bool EmitTyped(CecilInstruction ins, List<Instruction> code)
    {
        var c = ins.OpCode.Code;
        switch (c)
        {
            // This case must stand before the general Box case below, which would accept the
            // struct. It catches added structs listed in m_Unbridged, and the message names the
            // interfaces that ShippedBridgeInterfaces lacks.
            case CecilCode.Box
                when StructOf((TypeReference)ins.Operand) is { } boxed
                    && m_Unbridged.Contains(m_Storeys[StoreyOf(boxed)].Type):
            {
                var type = m_Storeys[StoreyOf(boxed)].Type;
                throw new PatchMakerException(
                    $"{type.FullName.Replace('/', '.')} is boxed here, and a box of it would be seen as "
                        + string.Join(
                            ", ",
                            ClientInterfaces(type)
                                .Where(i =>
                                    !ShippedBridgeInterfaces!.Contains(i.InterfaceType.FullName)
                                )
                                .Select(i => Readable(i.InterfaceType.FullName))
                        )
                        + $", which no shipped code of {m_Module.Assembly.Name.Name} implements: call the struct "
                        + "directly or through a generic method's constraint, make it a class, or ship a new client"
                );
            }
            case CecilCode.Castclass:
            case CecilCode.Isinst:
            case CecilCode.Box:
            case CecilCode.Unbox:
            case CecilCode.Unbox_Any:
            {
                var type = (TypeReference)ins.Operand;
                var storey = PatchClass(type);
                // The sign of the operand says which table it indexes: a patch class gives the
                // complement of its storey number, a client type its plain index. Storey 0 becomes
                // -1 and storey 5 becomes -6, so even the first storey differs from type 0.
                code.Add(
                    new(
                        Enum.Parse<Code>(c.ToString()),
                        storey != null ? ~StoreyOf(type) : m_ExternTypes[m_Resolver.Type(type)]
                    )
                );
                return true;
            }
            // The two guarded Initobj cases must come before the general one, which asks the
            // resolver for a client type.
            case CecilCode.Initobj when StructOf((TypeReference)ins.Operand) is { } added:
                code.Add(new(Code.Initobj, ~StoreyOf(added)));
                return true;
            case CecilCode.Initobj when PatchClass((TypeReference)ins.Operand) != null:
                code.Add(new(Code.Initobj, ~StoreyOf((TypeReference)ins.Operand)));
                return true;
            case CecilCode.Newarr:
            case CecilCode.Initobj:
            case CecilCode.Ldobj:
            case CecilCode.Stobj:
            case CecilCode.Ldelema:
            case CecilCode.Ldelem_Any:
            case CecilCode.Stelem_Any:
            {
                var type = m_Resolver.Type((TypeReference)ins.Operand);
                CheckLocal(type);
                // A local character span is held as a string and not as a struct, so Initobj on a
                // client type does not fit it. The address already on the stack becomes the one
                // argument of Clear, and the call takes the single slot that Initobj was planned
                // to have.
                if (c == CecilCode.Initobj && IsCharSpan(type))
                {
                    code.Add(
                        new(
                            Code.CallExtern,
                            Extern(typeof(CharSpan).GetMethod(nameof(CharSpan.Clear))!) | (1 << 26)
                        )
                    );
                    return true;
                }
                // Where HeldAs names another type that stands in for the written one, the operand
                // must name that type; otherwise it is the written type itself.
                code.Add(new(Enum.Parse<Code>(c.ToString()), m_ExternTypes[HeldAs(type) ?? type]));
                return true;
            }
            case CecilCode.Ldtoken:
                // A field token is the data of an array initialiser; its handle goes to the class library's copy.
                if (ins.Operand is FieldReference fieldToken)
                {
                    // Complemented to tell it from a type token, which is written as a plain type
                    // index a few lines below.
                    code.Add(new(Code.Ldtoken, ~ClientField(m_Resolver.Field(fieldToken))));
                    return true;
                }
                if (ins.Operand is not TypeReference token)
                    throw new PatchMakerException("method tokens cannot be interpreted");
                code.Add(new(Code.Ldtoken, m_ExternTypes[m_Resolver.Type(token)]));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// C# does not allow '&lt;' in an identifier, so a method written by hand cannot match.
    /// </summary>
    static bool IsCompilerGeneratedMethod(MethodDefinition m) => m.Name.StartsWith('<');

    // Per creation of a class that the change adds, the locals that hold its constructor's arguments; kept, so that a
    // body translated again reuses them.
    readonly Dictionary<CecilInstruction, VariableDefinition[]> m_Creations = [];

    /// <summary>
    /// Gives each creation one local per constructor parameter and appends these to the body's
    /// variables, so they are counted and zeroed in the prologue like the others. Parameter types
    /// are substituted from the constructed class, because a type parameter such as T has no
    /// meaning in the calling body.
    /// </summary>
    void PlanNewClassCreations(Mono.Cecil.Cil.MethodBody body)
    {
        foreach (var ins in body.Instructions)
            if (
                ins.OpCode.Code == CecilCode.Newobj
                && !m_Creations.ContainsKey(ins)
                && ins.Operand is MethodReference ctor
                && ctor.DeclaringType.Resolve() is { } type
                && IsAddedClass(type)
            )
            {
                var held = ctor
                    .Parameters.Select(p => new VariableDefinition(
                        Substituted(p.ParameterType, ctor.DeclaringType)
                    ))
                    .ToArray();
                foreach (var local in held)
                    body.Variables.Add(local);
                m_Creations[ins] = held;
            }
    }

    // An init accessor returns "void modreq(IsExternalInit)": still void, whatever modifiers wrap it.
    static bool ReturnsVoid(MethodDefinition m)
    {
        var type = m.ReturnType;
        while (type is IModifierType modified)
            type = modified.ElementType;
        return type.MetadataType == MetadataType.Void;
    }

    /// <summary>
    /// These two are compared with the resolved method in EmitCall, which gives string indexing and
    /// string length instructions of their own instead of a client call.
    /// </summary>
    static readonly MethodInfo s_StringChars = typeof(string).GetMethod(
        "get_Chars",
        [typeof(int)]
    )!;
    static readonly MethodInfo s_StringLength = typeof(string).GetMethod(
        "get_Length",
        Type.EmptyTypes
    )!;

    // Calls whose constrained prefix was resolved to the struct's own implementation, by the call instruction.
    readonly Dictionary<CecilInstruction, MethodBase> m_DirectCalls = [];

    /// <summary>The method of a struct that a constrained call reaches without boxing, or null for a reference type or
    /// a method that the struct inherits.</summary>
    MethodBase? DirectImplementation(Type constrained, MethodReference call)
    {
        // A constructor resolves to a MethodBase that is not a MethodInfo and so gives null here,
        // as does a constrained type that is a class.
        if (!constrained.IsValueType || m_Resolver.Method(call) is not MethodInfo method)
            return null;
        const BindingFlags Own =
            BindingFlags.Public
            | BindingFlags.NonPublic
            | BindingFlags.Instance
            | BindingFlags.DeclaredOnly;
        if (method.DeclaringType!.IsInterface)
        {
            // The interface map pairs interface methods with their implementations by position,
            // which also finds explicit implementations under their mangled names. A target
            // declared elsewhere, such as a default body in the interface, is not the struct's own
            // and gives null.
            var map = constrained.GetInterfaceMap(method.DeclaringType);
            int i = Array.IndexOf(map.InterfaceMethods, method);
            return i >= 0 && map.TargetMethods[i].DeclaringType == constrained
                ? map.TargetMethods[i]
                : null;
        }
        var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
        // For a method of a base class, such as ToString on int, the struct's override is looked
        // up by name and exact parameters. Comparing base definitions rules out a method that
        // hides the inherited one with new; a struct without an override gives null and keeps the
        // Constrained instruction.
        var own = constrained.GetMethod(method.Name, Own, parameters);
        return own != null && own.IsVirtual && own.GetBaseDefinition() == method.GetBaseDefinition()
            ? own
            : null;
    }

    /// <summary>
    /// A leave through finally blocks records its target and enters the innermost finally; each finally's end goes on
    /// to the next enclosing one, or to the target. A leave that crosses no finally is a plain jump.
    /// </summary>
    static void EmitLeave(
        CecilInstruction ins,
        int here,
        List<Instruction> code,
        Func<CecilInstruction?, int> index,
        Mono.Collections.Generic.Collection<Mono.Cecil.Cil.ExceptionHandler> handlers
    )
    {
        var target = (CecilInstruction)ins.Operand;
        int targetIndex = index(target);
        Mono.Cecil.Cil.ExceptionHandler? first = null;
        // Handlers of inner regions come before those of outer ones in the table, so the first
        // finally whose try holds the leave but not its target is the innermost that must run.
        foreach (var h in handlers)
        {
            if (h.HandlerType != ExceptionHandlerType.Finally)
                continue;
            if (InRange(ins, h.TryStart, h.TryEnd) && !InRange(target, h.TryStart, h.TryEnd))
            {
                first = h;
                break;
            }
        }
        if (first == null)
        {
            // No finally lies between, so a relative jump is enough; the Nop fills the second slot
            // that OwnSize reserves for a leave before it is known which form is used.
            code.Add(new(Code.Br, targetIndex - here));
            code.Add(new(Code.Nop, 0));
            return;
        }
        // Leave takes the target's absolute slot, while Br is relative and stands one slot further
        // on. For a leave at 20 with its target at 40 and the finally at 30, this emits Leave 40
        // and then Br 30 - 21 = 9.
        code.Add(new(Code.Leave, targetIndex));
        code.Add(new(Code.Br, index(first.HandlerStart) - (here + 1)));
    }

    /// <summary>
    /// The start is inside and the end is outside, and a null end means the end of the body. It
    /// compares offsets, so it holds as long as offsets rise in the order of the instructions.
    /// </summary>
    static bool InRange(CecilInstruction ins, CecilInstruction from, CecilInstruction? to) =>
        ins.Offset >= from.Offset && (to == null || ins.Offset < to.Offset);

    /// <summary>The table index of the finally that encloses the finally this endfinally closes, or -1.</summary>
    static int EnclosingFinally(
        CecilInstruction ins,
        Mono.Collections.Generic.Collection<Mono.Cecil.Cil.ExceptionHandler> handlers
    )
    {
        Mono.Cecil.Cil.ExceptionHandler? own = null;
        // As in EmitLeave, the first match is the innermost handler, so an endfinally in a nested
        // finally is paired with that one and not with the finally around it.
        foreach (var h in handlers)
            if (
                h.HandlerType == ExceptionHandlerType.Finally
                && InRange(ins, h.HandlerStart, h.HandlerEnd)
            )
            {
                own = h;
                break;
            }
        if (own == null)
            return -1;
        for (int i = 0; i < handlers.Count; i++)
        {
            var h = handlers[i];
            // The outer try must hold the whole inner finally, from its try start to its handler
            // end. A null handler end reaches the end of the body, so it fits just in a try that
            // also ends there.
            if (
                h != own
                && h.HandlerType == ExceptionHandlerType.Finally
                && InRange(own.TryStart, h.TryStart, h.TryEnd)
                && (
                    own.HandlerEnd == null
                        ? h.TryEnd == null
                        : h.TryEnd == null || own.HandlerEnd.Offset <= h.TryEnd.Offset
                )
            )
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Callers combine the result with an argument count in the bits from 26 up, so the index has
    /// to stay within the low 16 bits. The largest accepted is 65534.
    /// </summary>
    int Extern(MethodBase method)
    {
        int i = m_ExternMethods[method];
        if (i >= 0xFFFF)
            throw new PatchMakerException("more than 65535 client methods in one patch");
        return i;
    }

    /// <summary>
    /// At most 31, since the count is shifted left by 26: 31 &lt;&lt; 26 still leaves the sign bit
    /// of the operand clear, while 32 &lt;&lt; 26 would set it. Three arguments on client method 5
    /// give 5 | (3 &lt;&lt; 26), which is 201326597.
    /// </summary>
    static int Count(int n)
    {
        if (n > 31)
            throw new PatchMakerException(
                $"a call with {n} arguments: at most 31 can be interpreted"
            );
        return n;
    }

    /// <summary>
    /// Tries the possible targets from the most specific to the most general, and the first that
    /// fits ends the method with exactly one slot emitted. The order is part of the meaning: for
    /// example, a method found for a constrained call must win over the ordinary lookup of the same
    /// target.
    /// </summary>
    void EmitCall(
        MethodDefinition caller,
        CecilInstruction ins,
        List<Instruction> code,
        bool inStoreyCtor
    )
    {
        var target = (MethodReference)ins.Operand;
        // The receiver counts as an argument, so an instance method with two parameters has n = 3.
        int n = target.Parameters.Count + (target.HasThis ? 1 : 0);
        var definition = target.Resolve();

        // The base constructor of a patch class is the root object's: nothing to run.
        if (
            inStoreyCtor
            && definition != null
            && definition.IsConstructor
            && definition.DeclaringType.FullName == "System.Object"
        )
        {
            // The receiver was already pushed for the dropped call; popping it keeps the stack
            // balanced and fills the planned slot.
            code.Add(new(Code.Pop, 0));
            return;
        }
        // Decides whether the target has a body run by the interpreter. A replaced method that can
        // still be overridden does not count, because its call has to go through the client to
        // reach the override of the actual object.
        bool interpreted =
            definition != null
            && (
                IsPatchClass(definition.DeclaringType)
                || IsNewMethod(definition)
                ||
                // A replaced method that no override can displace runs as the patch, whatever the call instruction.
                (
                    m_BodyIndex.ContainsKey(definition)
                    && (
                        !definition.IsVirtual
                        || definition.IsFinal
                        || definition.DeclaringType.IsSealed
                    )
                )
                || IsCompilerGeneratedMethod(definition) && definition.Module == m_Module
            );
        // Removing the entry uses up the choice left by the constrained prefix. When the same body
        // is translated again, the prefix is emitted first and stores it anew.
        if (m_StructCalls.Remove(ins, out var onStruct))
        {
            code.Add(new(Code.Call, Body(onStruct.Method, onStruct.Arguments) | (n << 16)));
            return;
        }
        if (interpreted)
        {
            // Interpreted calls pack the body number below bit 16 and the argument count from
            // there up, unlike client calls, whose count starts at bit 26. Body 7 with two
            // arguments gives 131079.
            code.Add(
                new(
                    ins.OpCode.Code == CecilCode.Callvirt ? Code.Callvirt : Code.Call,
                    Body(definition!, ArgumentsOf(target)) | (n << 16)
                )
            );
            return;
        }
        if (m_DirectCalls.Remove(ins, out var direct))
        {
            code.Add(new(Code.CallExtern, Extern(direct) | (Count(n) << 26)));
            return;
        }
        if (TextReplacement(target) is { } replacement)
        {
            code.Add(new(Code.CallExtern, Extern(replacement) | (Count(n) << 26)));
            return;
        }
        if (target.DeclaringType is ArrayType { IsVector: false } grid)
        {
            // Arrays of more than one dimension: an element's address is the interpreter's own element reference.
            if (target.Name == "Address")
            {
                code.Add(new(Code.Ldelema_Multi, grid.Rank));
                return;
            }
            // Element reads and writes on such arrays are methods of the runtime array type, found
            // by name, so they are called like other client methods with the indexes as arguments.
            var accessor =
                m_Resolver
                    .Type(grid)
                    .GetMethod(target.Name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new PatchMakerException($"{target.FullName} cannot be interpreted");
            code.Add(new(Code.CallExtern, Extern(accessor) | (Count(n) << 26)));
            return;
        }
        var method = BridgedInstance(caller, ins, target) ?? m_Resolver.Method(target);
        if (method == s_StringChars || method == s_StringLength)
        {
            code.Add(new(method == s_StringChars ? Code.Ldstrchar : Code.Ldstrlen, 0));
            return;
        }
        // A non-virtual call of a virtual method is a base call; reflection would dispatch it, so it goes to the stub.
        // One that nothing can override (final, or on a sealed class) dispatches to itself and needs no stub.
        if (
            ins.OpCode.Code == CecilCode.Call
            && method.IsVirtual
            && !method.IsFinal
            && !method.DeclaringType!.IsSealed
            && !method.DeclaringType!.IsValueType
            && target.HasThis
        )
        {
            // The stub is looked up on the caller's own class with the same parameter types, and
            // DeclaredOnly keeps a stub inherited from a base class from being taken, which would
            // call one level too far down the chain.
            var own = m_Resolver.Type(caller.DeclaringType);
            var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
            method =
                own.GetMethod(
                    "BaseProxy_" + method.Name,
                    BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly,
                    parameters
                )
                ?? throw new PatchMakerException(
                    $"base call of {target.Name} needs the stub BaseProxy_{target.Name} on {own}"
                );
        }
        code.Add(new(Code.CallExtern, Extern(method) | (Count(n) << 26)));
    }

    // A generic library method instantiated over a patch class (the builder's start of an asynchronous state machine,
    // its wait on an awaiter) meets the patch class's objects, which are the assembly's interface bridge: it is
    // instantiated over the bridge, whose build step made those instances.
    MethodInfo? BridgedInstance(
        MethodDefinition caller,
        CecilInstruction ins,
        MethodReference target
    )
    {
        // Null sends the caller to the ordinary resolution: the method is not generic, or none of
        // its type arguments is a patch class.
        if (target is not GenericInstanceMethod instance)
            return null;
        if (!instance.GenericArguments.Any(a => PatchClass(a) != null))
            return null;
        var definition = (MethodInfo)m_Resolver.Method(instance.ElementMethod);
        var arguments = new Type[instance.GenericArguments.Count];
        for (int i = 0; i < arguments.Length; i++)
        {
            var argument = instance.GenericArguments[i];
            if (PatchClass(argument) is not { } patchClass || IsAddedClass(patchClass))
            {
                // A class that the change adds is held as an object wherever it is a type argument.
                arguments[i] = m_Resolver.Type(argument);
                continue;
            }
            // The bridge may stand in for the class if it offers each interface that the class
            // declares. Otherwise the instantiated method could call an interface method that the
            // bridge does not have, so the patch is refused.
            arguments[i] =
                m_BridgeType != null
                && patchClass.Interfaces.All(i =>
                    m_Resolver.Type(i.InterfaceType).IsAssignableFrom(m_BridgeType)
                )
                    ? m_BridgeType
                    : throw new PatchMakerException(
                        $"{caller.FullName} at IL_{ins.Offset:x4} ({ins.OpCode.Name}): {target.Name} takes the compiler's "
                            + $"class {patchClass.Name}, whose interfaces the shipped client's interface bridge does not offer; "
                            + "ship a client build that has such a method first"
                    );
        }
        try
        {
            // The runtime checks the generic constraints here; a bridge or resolved argument that
            // breaks one raises an ArgumentException, reported below as a refusal with the place
            // of the call.
            return definition.MakeGenericMethod(arguments);
        }
        catch (ArgumentException)
        {
            throw new PatchMakerException(
                $"{caller.FullName} at IL_{ins.Offset:x4} ({ins.OpCode.Name}): {target.Name} cannot take the interface bridge in place of the compiler's class"
            );
        }
    }

    void EmitNewobj(CecilInstruction at, List<Instruction> code)
    {
        var ctor = (MethodReference)at.Operand;
        if (ctor.DeclaringType is ArrayType { IsVector: false } grid)
        {
            // The runtime gives such an array type one constructor that takes the lengths and one
            // that takes lower bounds and lengths, so the parameter count tells them apart: for
            // rank 2 it is 2 or 4.
            var made =
                m_Resolver
                    .Type(grid)
                    .GetConstructors()
                    .FirstOrDefault(c => c.GetParameters().Length == ctor.Parameters.Count)
                ?? throw new PatchMakerException($"{ctor.FullName} cannot be interpreted");
            code.Add(new(Code.Newobj, Extern(made) | (Count(ctor.Parameters.Count) << 26)));
            return;
        }
        // A span made over one character is the string of that character.
        if (TextReplacement(ctor) is { } replacement)
        {
            // The interpolation handler made as a value rather than in its local: the text is made the same way.
            if (
                replacement.IsStatic
                && replacement.GetParameters() is [var handler, .. var rest]
                && handler.ParameterType == typeof(InterpolatedText).MakeByRefType()
            )
                replacement =
                    typeof(InterpolatedText).GetMethod(
                        nameof(InterpolatedText.Made),
                        [.. rest.Select(p => p.ParameterType)]
                    ) ?? replacement;
            // Creation must leave a new value on the stack, so the replacement has to be static
            // and take exactly the constructor's arguments. One that still wants a handler by
            // reference has no local to point at here and is refused.
            if (
                !replacement.IsStatic
                || replacement.GetParameters().Length != ctor.Parameters.Count
                || replacement.GetParameters()[0].ParameterType
                    == typeof(InterpolatedText).MakeByRefType()
            )
                throw new PatchMakerException(
                    $"{ctor.DeclaringType.FullName} cannot be made by interpreted code"
                );
            code.Add(
                new(Code.CallExtern, Extern(replacement) | (Count(ctor.Parameters.Count) << 26))
            );
            return;
        }
        var storey = PatchClass(ctor.DeclaringType);
        if (storey != null && m_Creations.TryGetValue(at, out var held))
        {
            // The arguments wait in locals while the object is made; then its constructor runs as a method.
            for (int i = held.Length - 1; i >= 0; i--)
                code.Add(new(Code.Stloc, held[i].Index));
            code.Add(new(Code.Newanon, StoreyOf(ctor.DeclaringType)));
            code.Add(new(Code.Dup, 0));
            foreach (var local in held)
                code.Add(new(Code.Ldloc, local.Index));
            code.Add(
                new(Code.Call, Body(ctor.Resolve(), ArgumentsOf(ctor)) | ((held.Length + 1) << 16))
            );
            return;
        }
        // A patch class without a planned creation is made by Newanon alone, and no call of its
        // constructor is emitted.
        if (storey != null)
        {
            code.Add(new(Code.Newanon, StoreyOf(ctor.DeclaringType)));
            return;
        }
        var method = m_Resolver.Method(ctor);
        if (method.DeclaringType!.BaseType == typeof(MulticastDelegate))
        {
            // A delegate over an interpreted body needs a wrapper of its exact signature in the shipped client.
            if (code.Count > 0 && code[^1].Code == Code.Ldc_I4)
                CheckDelegateServed(method.DeclaringType);
            // The count is 2 because a delegate's constructor takes the target object and the
            // method pointer.
            code.Add(new(Code.Newobj, Extern(method) | (2 << 26))); // assembly 0: the client's wrappers manager
            return;
        }
        code.Add(new(Code.Newobj, Extern(method) | (Count(ctor.Parameters.Count) << 26)));
    }

    /// <summary>
    /// As with types, the sign tells the two kinds apart: fields of patch classes give a
    /// complemented index and client fields the result of ClientField. For an instance field the
    /// index is its position in the storey's field list, so position 2 gives -3, and reordering
    /// that list would change which field is meant.
    /// </summary>
    int FieldOperand(FieldReference field, bool isStatic)
    {
        var owner = PatchClass(field.DeclaringType);
        if (owner != null)
        {
            var definition = field.Resolve();
            if (isStatic)
                return ~StaticField(field);
            int storey = StoreyOf(field.DeclaringType);
            return ~m_Storeys[storey].Fields.IndexOf(definition);
        }
        var client = m_Resolver.Field(field);
        // Applies to fields that the change adds to a class already in the client. They are
        // refused when their type is an added struct, since code that reads the field before
        // writing it would find nothing there.
        if (m_NewFieldDeclarations.ContainsKey(client))
        {
            // A new field of a class the client has starts as nothing, where a struct would start as a zero.
            if (StructOf(field.FieldType) != null)
                throw new PatchMakerException(
                    $"{field.DeclaringType.FullName.Replace('/', '.')}.{field.Name}: a {(client.IsStatic ? "static " : "")}"
                        + "field of a struct the change adds, which would start as nothing rather than as a zero: "
                        + "hold it in a field of an object, or ship a new client"
                );
        }
        return ClientField(client);
    }
}
