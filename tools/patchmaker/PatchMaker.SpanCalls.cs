using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;
using CecilCode = Mono.Cecil.Cil.Code;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// Since C# 14, <c>array.Contains(x)</c> binds to the span overload: the array becomes a read-only span that no
    /// interpreter slot can hold. The patch runs it as the class library's <c>Enumerable.Contains</c> on the array
    /// itself, which answers the same.
    /// </summary>
    void ArrayContainsOnArrays(MethodBody body)
    {
        var il = body.Instructions;
        for (int i = 0; i < il.Count; i++)
        {
            var convert = il[i];
            if (
                !IsArrayToSpan(convert)
                || convert.Next?.Next is not { } call
                || !PushesOne(convert.Next)
                || call.Operand is not GenericInstanceMethod { Name: "Contains" } contains
                || contains.DeclaringType.FullName != "System.MemoryExtensions"
                || contains.Parameters.Count != 2
            )
                continue;
            var element = contains.GenericArguments[0];
            var enumerable = m_Module.ImportReference(
                typeof(Enumerable)
                    .GetMethods()
                    .Single(m =>
                        m.Name == nameof(Enumerable.Contains) && m.GetParameters().Length == 2
                    )
            );
            var instance = new GenericInstanceMethod(enumerable);
            instance.GenericArguments.Add(element);
            // The array stays on the stack as it is.
            convert.OpCode = OpCodes.Nop;
            convert.Operand = null;
            call.OpCode = OpCodes.Call;
            call.Operand = instance;
        }
    }

    static bool IsArrayToSpan(Instruction ins) =>
        ins.Operand is MethodReference m
        && m.DeclaringType is GenericInstanceType { Name: "ReadOnlySpan`1" or "Span`1" }
        && m.DeclaringType.Namespace == "System"
        && (
            ins.OpCode.Code == CecilCode.Call && m.Name == "op_Implicit"
            || ins.OpCode.Code == CecilCode.Newobj && m.Name == ".ctor"
        )
        && m.Parameters.Count == 1
        && m.Parameters[0].ParameterType is ArrayType;

    // A load that leaves one value and takes none: what a plain argument of a call is.
    static bool PushesOne(Instruction ins) =>
        ins.OpCode.Code
            is CecilCode.Ldarg
                or CecilCode.Ldloc
                or CecilCode.Ldc_I4
                or CecilCode.Ldc_I8
                or CecilCode.Ldc_R4
                or CecilCode.Ldc_R8
                or CecilCode.Ldstr
                or CecilCode.Ldnull
                or CecilCode.Ldsfld;
}
