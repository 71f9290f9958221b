using System.Reflection;
using Mendrake.Core.Shared;

namespace Mendrake.Core;

public static partial class PatchManager
{
    /// <summary>
    /// Per body, why it cannot run, or null: a body that names a library method, field or type this client does not
    /// have, a class of the patch that did not load, or a body that calls one of those. A replaced method whose body
    /// cannot run keeps its compiled body; the others load.
    /// </summary>
    static string?[] UnrunnableBodies(
        PatchFile patch,
        Type?[] externTypes,
        MethodBase?[] externMethods,
        FieldInfo?[] fieldInfos,
        string?[] storeyFaults
    )
    {
        int count = patch.MethodBodies.Count;
        var reasons = new string?[count];
        var callees = new List<int>[count];
        string? Type(int id) =>
            (uint)id < (uint)externTypes.Length && externTypes[id] == null
                ? "the type " + patch.ExternalTypes[id] + " does not load"
                : null;
        string? Method(int id) =>
            (uint)id < (uint)externMethods.Length && externMethods[id] == null
                ? "the method "
                    + patch.ExternalMethods[id].MethodName
                    + " of "
                    + patch.ExternalTypes[patch.ExternalMethods[id].DeclaringTypeId]
                    + " does not load"
                : null;
        string? Field(int id) =>
            (uint)id < (uint)fieldInfos.Length
            && fieldInfos[id] == null
            && !patch.ExternalFields[id].IsNewField
                ? "the field " + patch.ExternalFields[id].FieldFullName + " does not load"
                : null;
        for (int b = 0; b < count; b++)
        {
            callees[b] = [];
            var code = patch.MethodBodies[b].Instructions;
            for (int i = 0; i < code.Count && reasons[b] == null; i++)
            {
                var op = (Code)code[i].OpCode;
                int o = code[i].Operand;
                switch (op)
                {
                    case Code.Call:
                    case Code.Callvirt:
                        callees[b].Add(o & 0xFFFF);
                        break;
                    case Code.CallExtern:
                    case Code.Newobj:
                        if ((o & 0xFFFF) != 0xFFFF)
                            reasons[b] = Method(o & 0xFFFF);
                        break;
                    case Code.Ldftn:
                    case Code.Ldvirtftn:
                        if (o != 0xFFFF)
                            reasons[b] = Method(o);
                        break;
                    case Code.Newanon:
                        int storey = o & 0xFFFF;
                        if ((uint)storey < (uint)storeyFaults.Length)
                        {
                            reasons[b] = storeyFaults[storey];
                            var a = patch.AnonymousTypes[storey];
                            if (a.CtorMethodBodyId >= 0)
                                callees[b].Add(a.CtorMethodBodyId);
                            foreach (var slot in a.Slots)
                                callees[b].AddRange(slot.ImplementMethodBodyIds);
                            foreach (var v in a.VirtualTable)
                                callees[b].Add(v.MethodId);
                        }
                        break;
                    case Code.Ldobj:
                    case Code.Stobj:
                    case Code.Newarr:
                    case Code.Ldelema:
                    case Code.Ldtype:
                    case Code.Initobj:
                    case Code.Constrained:
                    case Code.Castclass:
                    case Code.Isinst:
                    case Code.Unbox:
                    case Code.Box:
                    case Code.Unbox_Any:
                        if (o >= 0)
                            reasons[b] = Type(o);
                        break;
                    case Code.Ldfld:
                    case Code.Ldflda:
                    case Code.Stfld:
                    case Code.Ldsfld:
                    case Code.Ldsflda:
                    case Code.Stsfld:
                        if (o >= 0 && o != int.MaxValue)
                            reasons[b] = Field(o);
                        break;
                }
                i += PatchTranslator.DataRecords(op, o);
            }
        }
        // A body that calls one that cannot run cannot run either; repeated until nothing changes.
        for (bool changed = true; changed; )
        {
            changed = false;
            for (int b = 0; b < count; b++)
            {
                if (reasons[b] != null)
                    continue;
                foreach (int callee in callees[b])
                    if ((uint)callee < (uint)count && reasons[callee] != null)
                    {
                        reasons[b] =
                            patch.MethodBodyNames[callee] + ", which it calls: " + reasons[callee];
                        changed = true;
                        break;
                    }
            }
        }
        return reasons;
    }
}
