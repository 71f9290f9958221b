using Mendrake.Core;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CecilCode = Mono.Cecil.Cil.Code;
using CecilInstruction = Mono.Cecil.Cil.Instruction;
using Code = Mendrake.Core.Code;
using Instruction = Mendrake.Core.Instruction;

namespace Mendrake.Tools;

/// <summary>
/// A struct that the change adds lives as a patch object, which the stack shares as it shares any object. Compiled
/// code copies a struct wherever it is read from where it lies, so the patch copies it there too: each value on the
/// stack is then its own, and a store, a box or a call may take it as it is. What is written through an address (a
/// field set, a method of the struct, a constructor run in place) changes the struct where it lies.
/// </summary>
public sealed partial class PatchMaker
{
    static readonly System.Reflection.MethodInfo s_Copied = typeof(AnonymousStorey).GetMethod(
        nameof(AnonymousStorey.Copied)
    )!;
    static readonly System.Reflection.MethodInfo s_Filled = typeof(AnonymousStorey).GetMethod(
        nameof(AnonymousStorey.Filled)
    )!;

    /// <summary>The struct the change adds that a type names, also through the type arguments of the code being made;
    /// null for any other type (an address of one included).</summary>
    TypeReference? StructOf(TypeReference type)
    {
        while (type is IModifierType modified)
            type = modified.ElementType;
        if (type is GenericParameter p)
            return m_Context?.StructAt(p);
        if (type is TypeSpecification and not GenericInstanceType)
            return null;
        return PatchClass(type) is { IsValueType: true } definition && IsAddedClass(definition)
            ? type
            : null;
    }

    /// <summary>Whether the instruction reads a struct the change adds from where it lies, so that a copy follows it.</summary>
    bool ReadsStruct(CecilInstruction ins)
    {
        switch (ins.OpCode.Code)
        {
            case CecilCode.Ldloc:
                return StructOf(((VariableDefinition)ins.Operand).VariableType) != null;
            case CecilCode.Ldarg:
                // The struct's own this is its address.
                return ins.Operand is ParameterDefinition { Index: >= 0 } p
                    && StructOf(p.ParameterType) != null;
            case CecilCode.Ldfld:
            case CecilCode.Ldsfld:
            {
                var field = (FieldReference)ins.Operand;
                return StructOf(Substituted(field.FieldType, field.DeclaringType)) != null;
            }
            case CecilCode.Ldelem_Any:
            case CecilCode.Ldobj:
            case CecilCode.Unbox_Any:
                return StructOf((TypeReference)ins.Operand) != null;
            case CecilCode.Call:
            case CecilCode.Callvirt:
            {
                // What the patch's own code returns is already its caller's; what client code returns (an element of
                // a list, an enumerator's current value) may be where the struct lies.
                var target = (MethodReference)ins.Operand;
                if (
                    target.Resolve() is { } definition
                    && (IsPatchClass(definition.DeclaringType) || IsNewMethod(definition))
                )
                    return false;
                return StructOf(Returned(target)) != null;
            }
            case CecilCode.Dup:
                // Two values of one struct: the second is a copy.
                return ins.Previous is { } made && Pushes(made);
            default:
                return false;
        }
    }

    // Whether the instruction leaves a struct the change adds on the stack.
    bool Pushes(CecilInstruction ins) =>
        ReadsStruct(ins)
        || ins.OpCode.Code switch
        {
            CecilCode.Newobj => StructOf(((MethodReference)ins.Operand).DeclaringType) != null,
            CecilCode.Call or CecilCode.Callvirt => StructOf(Returned((MethodReference)ins.Operand))
                != null,
            _ => false,
        };

    // A method's return type in the terms of the code that calls it.
    static TypeReference Returned(MethodReference target)
    {
        var type = Substituted(target.ReturnType, target.DeclaringType);
        if (
            type is GenericParameter { Type: GenericParameterType.Method } p
            && target is GenericInstanceMethod instance
        )
            return instance.GenericArguments[p.Position];
        return type;
    }

    /// <summary>The slots an instruction takes beyond its own for a struct the change adds.</summary>
    int StructSlots(CecilInstruction ins) =>
        ReadsStruct(ins) ? 1
        : ins.OpCode.Code == CecilCode.Newarr && StructOf((TypeReference)ins.Operand) != null ? 2
        : 0;

    /// <summary>What follows the instruction for a struct the change adds: a copy of one read, the zeroes of a new array.</summary>
    void EmitStructSlots(CecilInstruction ins, List<Instruction> code)
    {
        if (ReadsStruct(ins))
            code.Add(new(Code.CallExtern, Extern(s_Copied) | (1 << 26)));
        else if (
            ins.OpCode.Code == CecilCode.Newarr
            && StructOf((TypeReference)ins.Operand) is { } element
        )
        {
            code.Add(new(Code.Newanon, StoreyOf(element)));
            code.Add(new(Code.CallExtern, Extern(s_Filled) | (2 << 26)));
        }
    }

    // Constrained calls whose struct, one the change adds, implements the method itself: called on the struct where it
    // lies, as compiled code does, so that what the method changes stays changed.
    readonly Dictionary<
        CecilInstruction,
        (MethodDefinition Method, Generics? Arguments)
    > m_StructCalls = [];

    /// <summary>The method of a struct the change adds that a constrained call of <paramref name="call"/> reaches.</summary>
    (MethodDefinition, Generics?)? StructImplementation(
        TypeReference constrained,
        MethodReference call
    )
    {
        if (StructOf(constrained) is not { } reference)
            return null;
        var type = reference.Resolve();
        var wanted = call.Resolve();
        if (wanted == null)
            return null;
        foreach (var m in type.Methods)
        {
            if (m.IsStatic || !m.IsVirtual || m.Parameters.Count != call.Parameters.Count)
                continue;
            bool explicitly = m.Overrides.Any(o => o.Resolve() == wanted);
            bool implicitly =
                m.IsPublic
                && m.Name == wanted.Name
                && (wanted.DeclaringType.IsInterface ? !m.HasOverrides : m.IsReuseSlot)
                && m.Parameters.All(q =>
                    SameType(
                        Substituted(call.Parameters[q.Index].ParameterType, call.DeclaringType),
                        q.ParameterType
                    )
                );
            if (explicitly || implicitly)
                return (m, ArgumentsOf(reference));
        }
        return null;
    }

    bool SameType(TypeReference a, TypeReference b)
    {
        var (sa, sb) = (StructOf(a), StructOf(b));
        if (sa != null || sb != null)
            return sa?.FullName == sb?.FullName;
        try
        {
            return m_Resolver.Type(a) == m_Resolver.Type(b);
        }
        catch (PatchMakerException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives a class the change adds that does not say its own text the one compiled code has, its full name: the
    /// machine's object would otherwise say the interpreter's class. Generic classes keep the machine's text.
    /// </summary>
    void NameAsToString(TypeDefinition type)
    {
        if (
            type.HasGenericParameters
            || type.Methods.Any(m => m.Name == "ToString" && m.IsVirtual && m.Parameters.Count == 0)
        )
            return;
        var text = new MethodDefinition(
            "ToString",
            MethodAttributes.Public
                | MethodAttributes.Virtual
                | MethodAttributes.HideBySig
                | MethodAttributes.ReuseSlot,
            m_Module.TypeSystem.String
        )
        {
            HasThis = true,
        };
        var il = text.Body.GetILProcessor();
        il.Emit(OpCodes.Ldstr, type.FullName.Replace('/', '+'));
        il.Emit(OpCodes.Ret);
        type.Methods.Add(text);
    }
}
