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
        // ldc.i4 id; call WrappersManagerImpl*::TryGetPatch; stloc w; ldloc w; brfalse body; ... ret; body:
        if (
            il.Count < 6
            || il[0].OpCode.Code
                is not (Code.Ldc_I4 or Code.Ldc_I4_S or >= Code.Ldc_I4_0 and <= Code.Ldc_I4_8)
            || il[1].OpCode.Code != Code.Call
            || il[1].Operand is not MethodReference { Name: "TryGetPatch" } check
            || !check.DeclaringType.Name.StartsWith("WrappersManagerImpl", StringComparison.Ordinal)
            || il[4].OpCode.Code is not (Code.Brfalse or Code.Brfalse_S)
            || il[4].Operand is not Instruction body
        )
            return false;
        int start = il.IndexOf(body);
        if (start < 0 || il[start - 1].OpCode.Code != Code.Ret)
            return false;
        var local = Local(method.Body, il[2]);
        for (int i = 0; i < start; i++)
            il.RemoveAt(0);
        if (local != null && local.Index == method.Body.Variables.Count - 1)
            method.Body.Variables.RemoveAt(local.Index);
        return true;
    }

    static VariableDefinition? Local(MethodBody body, Instruction store) =>
        store.OpCode.Code switch
        {
            Code.Stloc_0 => body.Variables[0],
            Code.Stloc_1 => body.Variables[1],
            Code.Stloc_2 => body.Variables[2],
            Code.Stloc_3 => body.Variables[3],
            Code.Stloc or Code.Stloc_S => store.Operand as VariableDefinition,
            _ => null,
        };
}
