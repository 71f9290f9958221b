using Mendrake.Core;
using Mendrake.Core.Shared;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// One patch of two made apart, from different assemblies of one change. The client's merge keeps the numbers a
    /// later patch carries (catch types, virtual tables, type and field tokens), which is right only for a patch made
    /// against the earlier one; here each number of <paramref name="next"/> is first moved to where what it names
    /// stands in the merged lists, so that each assembly's classes, bodies and types stay its own.
    /// </summary>
    public static PatchMidFile Combine(PatchMidFile first, PatchMidFile next)
    {
        var types = MergedPositions(first.ExternalTypes, next.ExternalTypes, t => t);
        var bodies = MergedPositions(first.MethodBodyNames, next.MethodBodyNames, b => b);
        var fields = MergedPositions(
            first.ExternalFields,
            next.ExternalFields,
            f => f.FieldFullName
        );

        foreach (var body in next.MethodBodies)
        {
            foreach (var h in body.ExceptionHandlers)
                if (h.HandlerType == (int)ExceptionHandlerType.Catch && h.CatchTypeId >= 0)
                    h.CatchTypeId = types[h.CatchTypeId];
            var code = body.Instructions;
            for (int i = 0; i < code.Count; i++)
            {
                var ins = code[i];
                var op = (Code)ins.OpCode;
                if (op == Code.Ldtoken && ins.OperandName == null)
                    ins.Operand = ins.Operand >= 0 ? types[ins.Operand] : ~fields[~ins.Operand];
                i += PatchTranslator.DataRecords(op, ins.Operand);
            }
        }
        foreach (var a in next.AnonymousTypes)
        foreach (var v in a.VirtualTable)
            if (v.MethodId >= 0)
                v.MethodId = bodies[v.MethodId];
        return PatchTranslator.mergeMidPatch(first, next);
    }

    // Where each entry of the later list stands once merged: at the earlier list's first entry of its key, or
    // appended after the earlier list in its own order.
    static int[] MergedPositions<T>(List<T> first, List<T> next, Func<T, string> key)
    {
        var at = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < first.Count; i++)
            at.TryAdd(key(first[i]) ?? "", i);
        int appended = first.Count;
        var positions = new int[next.Count];
        for (int i = 0; i < next.Count; i++)
        {
            string k = key(next[i]) ?? "";
            if (!at.TryGetValue(k, out int p))
                at[k] = p = appended++;
            positions[i] = p;
        }
        return positions;
    }
}
