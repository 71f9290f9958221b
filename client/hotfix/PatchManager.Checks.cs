using Mendrake.Core.Shared;

namespace Mendrake.Core;

public static partial class PatchManager
{
    /// <summary>
    /// Every position a patch's tables give is inside the table it names. A patch comes from outside: a position
    /// past a table is refused here, by name, before anything is resolved or allocated.
    /// </summary>
    static void CheckPositions(PatchFile patch)
    {
        int types = patch.ExternalTypes.Count;
        int bodies = patch.MethodBodies.Count;
        void In(int position, int count, string where, string table, bool noneAllowed = false)
        {
            if ((uint)position < (uint)count || (noneAllowed && position == -1))
                return;
            throw new InvalidDataException(
                $"MendrakeError: {where} names {table} {position}, and the patch has {count}"
            );
        }
        if (patch.MethodBodyNames.Count != bodies)
            throw new InvalidDataException(
                $"MendrakeError: the patch names {patch.MethodBodyNames.Count} bodies and holds {bodies}"
            );
        void Signature(PatchFile.MethodSignatureInfo s, string where)
        {
            In(s.DeclaringTypeId, types, where, "type");
            foreach (int g in s.GenericArgTypeIds)
                In(g, types, where, "type");
            foreach (var p in s.Parameters)
                if (p.GenericTypeName == null)
                    In(p.ExternalTypeId, types, where, "type");
        }
        for (int b = 0; b < bodies; b++)
            foreach (var h in patch.MethodBodies[b].ExceptionHandlers)
                if ((ExceptionHandlerType)h.HandlerType == ExceptionHandlerType.Catch)
                    In(h.CatchTypeId, types, $"a handler of body {b}", "type", noneAllowed: true);
        for (int i = 0; i < patch.ExternalMethods.Count; i++)
            Signature(patch.ExternalMethods[i], $"ExternalMethods[{i}]");
        for (int i = 0; i < patch.InterpretMethods.Count; i++)
            Signature(patch.InterpretMethods[i].Signature, $"InterpretMethods[{i}]");
        for (int i = 0; i < patch.ExternalFields.Count; i++)
            In(patch.ExternalFields[i].DeclaringTypeId, types, $"ExternalFields[{i}]", "type");
        for (int i = 0; i < patch.NewFields.Count; i++)
        {
            In(patch.NewFields[i].FieldTypeId, types, $"NewFields[{i}]", "type");
            In(
                patch.NewFields[i].ExternalFieldId,
                patch.ExternalFields.Count,
                $"NewFields[{i}]",
                "field"
            );
            In(
                patch.NewFields[i].DeclaringTypeCtorBodyId,
                bodies,
                $"NewFields[{i}]",
                "body",
                noneAllowed: true
            );
        }
        for (int i = 0; i < patch.NewStaticFields.Count; i++)
        {
            In(patch.NewStaticFields[i].ExternalTypeId, types, $"NewStaticFields[{i}]", "type");
            In(
                patch.NewStaticFields[i].DeclaringTypeCtorBodyId,
                bodies,
                $"NewStaticFields[{i}]",
                "body",
                noneAllowed: true
            );
        }
        for (int i = 0; i < patch.AnonymousTypes.Count; i++)
        {
            var a = patch.AnonymousTypes[i];
            string where = $"AnonymousTypes[{i}]";
            In(a.CtorMethodBodyId, bodies, where, "body", noneAllowed: true);
            foreach (int f in a.FieldExternalTypeIds)
                if (f > 0)
                    In(f - 1, types, where, "type");
                else if (f <= AnonymousStoreyInfo.StructField)
                {
                    int made = AnonymousStoreyInfo.StructField - f;
                    In(made & 0xFFFF, patch.AnonymousTypes.Count, where, "patch class");
                    In(
                        made >> 16,
                        patch.WrappersManagerTypeListName.Count,
                        where,
                        "wrappers manager"
                    );
                }
            foreach (var slot in a.Slots)
            {
                In(slot.ExternalInterfaceId, types, where, "type");
                foreach (int body in slot.ImplementMethodBodyIds)
                    In(body, bodies, where, "body", noneAllowed: true);
            }
        }
        CheckStructFields(patch);
    }

    // A struct of the patch starts with a zero of each struct it holds, made as it is made: one that holds itself,
    // however deep, would be made without end.
    static void CheckStructFields(PatchFile patch)
    {
        var state = new byte[patch.AnonymousTypes.Count]; // 0 unseen, 1 being walked, 2 done
        void Walk(int i, int from)
        {
            if (state[i] == 2)
                return;
            if (state[i] == 1)
                throw new InvalidDataException(
                    $"MendrakeError: AnonymousTypes[{from}] holds itself as a struct field"
                );
            state[i] = 1;
            foreach (int f in patch.AnonymousTypes[i].FieldExternalTypeIds)
                if (f <= AnonymousStoreyInfo.StructField)
                    Walk((AnonymousStoreyInfo.StructField - f) & 0xFFFF, from);
            state[i] = 2;
        }
        for (int i = 0; i < state.Length; i++)
            Walk(i, i);
    }
}
