using System.Reflection;
using Mono.Cecil;
using CecilCode = Mono.Cecil.Cil.Code;
using CecilInstruction = Mono.Cecil.Cil.Instruction;

namespace Mendrake.Tools;

/// <summary>
/// An iterator over elements that the shipped interface bridge offers no enumerable of (dates, a client struct)
/// stands behind the bridge's plain enumerable, which yields them as objects; the method that makes it hands out the
/// class library's typed view of that, so that compiled code sees the enumerable of its elements it asked for, as
/// lazy as the iterator, and disposing it still runs the iterator's finally blocks.
/// </summary>
public sealed partial class PatchMaker
{
    static readonly MethodInfo s_Cast = typeof(Enumerable).GetMethod(nameof(Enumerable.Cast))!;

    /// <summary>The element type of a compiler-made iterator class whose typed enumerable the bridge does not offer,
    /// or null.</summary>
    TypeReference? CastElement(TypeDefinition type)
    {
        if (ShippedBridgeInterfaces == null || !IsCompilerMade(type))
            return null;
        if (!type.Interfaces.Any(i => i.InterfaceType.FullName == "System.Collections.IEnumerable"))
            return null;
        foreach (var i in type.Interfaces)
            if (
                i.InterfaceType is GenericInstanceType g
                && g.ElementType.FullName == "System.Collections.Generic.IEnumerable`1"
            )
                return ShippedBridgeInterfaces.Contains(g.FullName) || MentionsPatchClass(g)
                    ? null
                    : g.GenericArguments[0];
        return null;
    }

    // The typed enumerable and enumerator of such an iterator: served by the library's view, not by the bridge.
    bool IsCastElementInterface(TypeDefinition type, InterfaceImplementation implemented) =>
        implemented.InterfaceType is GenericInstanceType g
        && g.ElementType.FullName
            is "System.Collections.Generic.IEnumerable`1"
                or "System.Collections.Generic.IEnumerator`1"
        && CastElement(type) != null;

    // Per return of a method that makes such an iterator, the typed view it returns instead.
    readonly Dictionary<CecilInstruction, MethodInfo> m_IteratorCasts = [];

    void PlanIteratorCasts(Mono.Cecil.Cil.MethodBody body)
    {
        if (
            body.Method.ReturnType is not GenericInstanceType returned
            || returned.ElementType.FullName != "System.Collections.Generic.IEnumerable`1"
        )
            return;
        bool makes = body.Instructions.Any(i =>
            i.OpCode.Code == CecilCode.Newobj
            && i.Operand is MethodReference ctor
            && ctor.DeclaringType.Resolve() is { } made
            && CastElement(made) != null
        );
        if (!makes)
            return;
        var cast = s_Cast.MakeGenericMethod(m_Resolver.Type(returned.GenericArguments[0]));
        foreach (var ins in body.Instructions)
            if (ins.OpCode.Code == CecilCode.Ret)
                m_IteratorCasts[ins] = cast;
    }
}
