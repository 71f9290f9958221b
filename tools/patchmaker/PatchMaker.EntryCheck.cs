using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// Takes the entry check that the hot-fix build step put ahead of a method's compiled body off again, so that a
    /// patch made from a patchable build carries only the body: interpreted, the check would find the patch that
    /// replaces the method and call it again.
    /// </summary>
    public static bool StripEntryCheck(MethodDefinition method)
    {
        if (!method.HasBody)
            return false;
        var il = method.Body.Instructions;
        // ldsfld EnvVar::Redirecting; brfalse body; ldsfld DynamicMethodWrapper*::wrapperArray; ... ret; body:
        // A client built before the check read that flag read the master switch in its place, and a shipped client
        // may be one.
        if (
            il.Count < 4
            || il[0].OpCode.Code != Code.Ldsfld
            || il[0].Operand is not FieldReference { Name: "Redirecting" or "PatchEnable" } flag
            || flag.DeclaringType.FullName != typeof(Core.EnvVar).FullName
            || il[1].OpCode.Code is not (Code.Brfalse or Code.Brfalse_S)
            || il[1].Operand is not Instruction body
            || il[2].OpCode.Code != Code.Ldsfld
            || il[2].Operand is not FieldReference { Name: "wrapperArray" } array
            || !array.DeclaringType.Name.StartsWith(
                "DynamicMethodWrapper",
                StringComparison.Ordinal
            )
        )
            return false;
        int start = il.IndexOf(body);
        if (start < 2 || il[start - 1].OpCode.Code != Code.Ret)
            return false;
        for (int i = 0; i < start; i++)
            il.RemoveAt(0);
        // The check's two locals, the array and the wrapper, were added last.
        var locals = method.Body.Variables;
        for (int k = 0; k < 2 && locals.Count > 0; k++)
        {
            var type = locals[^1].VariableType;
            var element = type is ArrayType a ? a.ElementType : type;
            if (!element.Name.StartsWith("DynamicMethodWrapper", StringComparison.Ordinal))
                break;
            locals.RemoveAt(locals.Count - 1);
        }
        return true;
    }
}
