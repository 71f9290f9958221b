using Mendrake.Core;
using Mendrake.Core.Shared;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// The name-keyed form of a made patch, the form that is shipped and merged: every position becomes the key of
    /// what it points to. Numbers that the format carries as numbers (catch types, virtual tables, debug indices,
    /// plain constants) stay as they are.
    /// </summary>
    public static PatchMidFile NameKeyed(Patch patch) => NameKeyed(patch.File, patch.StaticKeys);

    /// <summary>
    /// The same for the stored form alone, which does not say which field each new static is: its keys are then its
    /// positions, qualified by the patch's assembly, which keep it apart from another assembly's patch merged with
    /// it but not from a later patch of the same assembly.
    /// </summary>
    public static PatchMidFile NameKeyed(PatchFile file, IReadOnlyList<string>? staticKeys = null)
    {
        string Body(int id) => file.MethodBodyNames[id];
        string Type(int id) => file.ExternalTypes[id];
        var methodKeys = file.ExternalMethods.Select(m => MethodKey(m, file)).ToList();
        // A key names one method only: a repeat would make every reference to it point at the later one.
        for (int i = 0; i < methodKeys.Count; i++)
            if (methodKeys.IndexOf(methodKeys[i]) != i)
                methodKeys[i] += "#" + i;
        // A new static is keyed by the field it is, so that a merge never gives two fields one value: keyed by its type
        // and position, the first bool static of every assembly was one static of the merged patch.
        var statics = Enumerable
            .Range(0, file.NewStaticFields.Count)
            .Select(i =>
                staticKeys != null
                    ? staticKeys[i]
                    : Type(file.NewStaticFields[i].ExternalTypeId)
                        + "::static"
                        + i.ToString(System.Globalization.CultureInfo.InvariantCulture)
                        + string.Concat(
                            file.WrappersManagerTypeListName.Take(1).Select(m => "@" + m)
                        )
            )
            .ToList();
        // A patch class without a constructor still needs a key of its own, one that a patch of another assembly
        // merged with this one does not have too.
        string Class(int position) =>
            file.AnonymousTypes[position].CtorMethodBodyId < 0
                ? PatchMidFile.AnonymousTypeInfo.NoCtor
                    + position.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + string.Concat(file.WrappersManagerTypeListName.Take(1).Select(m => "@" + m))
                : Body(file.AnonymousTypes[position].CtorMethodBodyId);

        var mid = new PatchMidFile
        {
            Magic = file.Magic,
            InterfaceBridgeTypeListName = [.. file.InterfaceBridgeTypeListName],
            WrappersManagerTypeListName = [.. file.WrappersManagerTypeListName],
            IdMapAssemblyQualifierListName = [.. file.IdMapAssemblyQualifierListName],
            ExternalTypes = [.. file.ExternalTypes],
            StringConstants = [.. file.StringConstants],
            NewClasses = [.. file.NewClasses],
            MethodBodyNames = [.. file.MethodBodyNames],
        };
        for (int b = 0; b < file.MethodBodies.Count; b++)
        {
            var body = file.MethodBodies[b];
            var named = new PatchMidFile.MethodBodyInfo { MethodBodyName = Body(b) };
            foreach (var h in body.ExceptionHandlers)
                named.ExceptionHandlers.Add(PatchTranslator.NameKeyed(h));
            var code = body.Instructions;
            for (int i = 0; i < code.Count; i++)
            {
                var ins = code[i];
                var op = (Code)ins.OpCode;
                var keyed = Named(ins, op, file, methodKeys, statics, Class);
                // A delegate over an interpreted body takes the body's id as its function pointer: a position,
                // which must travel as the body's key to stay right when patches merge.
                if (
                    op == Code.Ldc_I4
                    && i + 1 < code.Count
                    && IsDelegateConstruction(code[i + 1], file)
                )
                    keyed.OperandName = Body(ins.Operand);
                named.Instructions.Add(keyed);
                int data = PatchTranslator.DataRecords(op, ins.Operand);
                for (int d = 0; d < data; d++)
                {
                    var raw = code[++i];
                    named.Instructions.Add(new() { OpCode = raw.OpCode, Operand = raw.Operand });
                }
            }
            mid.MethodBodies.Add(named);
        }
        for (int i = 0; i < file.MethodSequencePointInfos.Count; i++)
        {
            var d = file.MethodSequencePointInfos[i];
            var info = new PatchMidFile.SequencePointInfo
            {
                MethodName = Body(i),
                FileName = d.FileName,
                ArgumentNameList = [.. d.ArgumentNameList],
                LocalVariableNameList = [.. d.LocalVariableNameList],
            };
            foreach (var c in d.DebugCheckPointList)
                info.DebugCheckPointList.Add(
                    new() { OperateCodeIndex = c.OperateCodeIndex, LineNumber = c.LineNumber }
                );
            mid.MethodSequencePointInfos.Add(info);
        }
        for (int i = 0; i < file.ExternalMethods.Count; i++)
            mid.ExternalMethods.Add(Signature(file.ExternalMethods[i], methodKeys[i], file));
        foreach (var f in file.ExternalFields)
            mid.ExternalFields.Add(
                new()
                {
                    ExternalTypeName = Type(f.DeclaringTypeId),
                    FieldName = f.FieldName,
                    FieldFullName = f.FieldFullName,
                    IsNewField = f.IsNewField,
                }
            );
        for (int i = 0; i < file.NewStaticFields.Count; i++)
            mid.NewStaticFields.Add(
                new()
                {
                    ExternalTypeName = Type(file.NewStaticFields[i].ExternalTypeId),
                    DeclaringTypeCtorBodyName =
                        file.NewStaticFields[i].DeclaringTypeCtorBodyId < 0
                            ? PatchMidFile.NewFieldInfo.NoCctor
                            : Body(file.NewStaticFields[i].DeclaringTypeCtorBodyId),
                    FullName = statics[i],
                }
            );
        for (int position = 0; position < file.AnonymousTypes.Count; position++)
        {
            var a = file.AnonymousTypes[position];
            var info = new PatchMidFile.AnonymousTypeInfo
            {
                InterfaceBridgeTypeName =
                    a.InterfaceBridgeTypeId < 0
                        ? ""
                        : file.InterfaceBridgeTypeListName[a.InterfaceBridgeTypeId],
                CtorMethodBodyName = Class(position),
                CtorParameterCount = a.CtorParameterCount,
            };
            foreach (int t in a.FieldExternalTypeIds)
                info.FieldExternalTypeNames.Add(
                    t switch
                    {
                        0 => PatchMidFile.AnonymousTypeInfo.PrimitiveField,
                        -2 => PatchMidFile.AnonymousTypeInfo.ReferenceField,
                        <= AnonymousStoreyInfo.StructField => PatchMidFile
                            .AnonymousTypeInfo
                            .StructField
                            + file.WrappersManagerTypeListName[
                                (AnonymousStoreyInfo.StructField - t) >> 16
                            ]
                            + "|"
                            + Class((AnonymousStoreyInfo.StructField - t) & 0xFFFF),
                        _ => Type(t - 1),
                    }
                );
            foreach (var s in a.Slots)
                info.Slots.Add(
                    new()
                    {
                        ExternalInterfaceName = Type(s.ExternalInterfaceId),
                        ImplementMethodBodyNames = s
                            .ImplementMethodBodyIds.Select(id => id < 0 ? "" : Body(id))
                            .ToList(),
                    }
                );
            foreach (var v in a.VirtualTable)
                info.VirtualTable.Add(new() { MethodName = v.MethodName, MethodId = v.MethodId });
            mid.AnonymousTypes.Add(info);
        }
        foreach (var m in file.InterpretMethods)
            mid.InterpretMethods.Add(Signature(m.Signature, Body(m.MethodBodyId), file));
        foreach (var f in file.NewFields)
            mid.NewFields.Add(
                new()
                {
                    FieldTypeName = Type(f.FieldTypeId),
                    DeclaringTypeCtorBodyName =
                        f.DeclaringTypeCtorBodyId < 0
                            ? PatchMidFile.NewFieldInfo.NoCctor
                            : Body(f.DeclaringTypeCtorBodyId),
                    FieldFullName = file.ExternalFields[f.ExternalFieldId].FieldFullName,
                }
            );
        return mid;
    }

    static bool IsDelegateConstruction(PatchFile.InstructionInfo ins, PatchFile file)
    {
        if ((Code)ins.OpCode != Code.Newobj || (ins.Operand & 0xFFFF) == 0xFFFF)
            return false;
        var ctor = file.ExternalMethods[ins.Operand & 0xFFFF];
        return ctor.MethodName == ".ctor"
            && ctor.Parameters.Count == 2
            && file.ExternalTypes[ctor.Parameters[0].ExternalTypeId]
                .StartsWith("System.Object,", StringComparison.Ordinal)
            && file.ExternalTypes[ctor.Parameters[1].ExternalTypeId]
                .StartsWith("System.IntPtr,", StringComparison.Ordinal);
    }

    // Type, name, generic arguments and parameters: what tells one called method from another.
    static string MethodKey(PatchFile.MethodSignatureInfo m, PatchFile file)
    {
        string Type(int id) => file.ExternalTypes[id];
        return Type(m.DeclaringTypeId)
            + "::"
            + m.MethodName
            + (
                m.GenericArgTypeIds.Count == 0
                    ? ""
                    : "<" + string.Join(",", m.GenericArgTypeIds.Select(Type)) + ">"
            )
            + "("
            + string.Join(
                ",",
                m.Parameters.Select(p => p.GenericTypeName ?? Type(p.ExternalTypeId))
            )
            + ")";
    }

    static PatchMidFile.MethodSignatureInfo Signature(
        PatchFile.MethodSignatureInfo m,
        string key,
        PatchFile file
    ) =>
        new()
        {
            AssemblyName = m.AssemblyName,
            IsGenericInstance = m.IsGenericInstance,
            DeclaringTypeName = file.ExternalTypes[m.DeclaringTypeId],
            MethodName = m.MethodName,
            MethodFullName = key,
            GenericArgTypeNames = m.GenericArgTypeIds.Select(id => file.ExternalTypes[id]).ToList(),
            Parameters = m
                .Parameters.Select(p => new PatchMidFile.ParameterInfo
                {
                    GenericTypeName = p.GenericTypeName,
                    ExternalTypeName = file.ExternalTypes[p.ExternalTypeId],
                })
                .ToList(),
        };

    static PatchMidFile.InstructionInfo Named(
        PatchFile.InstructionInfo ins,
        Code op,
        PatchFile file,
        List<string> methodKeys,
        List<string> staticKeys,
        Func<int, string> patchClass
    )
    {
        int o = ins.Operand;
        var named = new PatchMidFile.InstructionInfo { OpCode = ins.OpCode, Operand = o };
        switch (op)
        {
            case Code.Call:
            case Code.Callvirt:
                named.OperandName = file.MethodBodyNames[o & 0xFFFF];
                named.Operand = o >> 16;
                break;
            case Code.CallExtern:
            case Code.Newobj:
                named.OperandName2 =
                    (o & 0xFFFF) == 0xFFFF ? PatchTranslator.NoMethod : methodKeys[o & 0xFFFF];
                named.OperandName = file.WrappersManagerTypeListName[(o >> 16) & 0x3FF];
                named.Operand = o >> 26;
                break;
            case Code.Ldobj:
            case Code.Stobj:
            case Code.Newarr:
            case Code.Ldelema:
            case Code.Ldtype:
            case Code.Constrained:
                named.OperandName = file.ExternalTypes[o];
                break;
            case Code.Ldstr:
                named.OperandName =
                    o == int.MaxValue ? PatchTranslator.IntMax : file.StringConstants[o];
                break;
            // A struct of the patch zeroed where it lies is made anew there.
            case Code.Initobj:
            case Code.Castclass:
            case Code.Isinst:
            case Code.Unbox:
            case Code.Box:
            case Code.Unbox_Any:
                named.OperandName = o >= 0 ? file.ExternalTypes[o] : patchClass(~o);
                break;
            case Code.Ldfld:
            case Code.Ldflda:
            case Code.Stfld:
                if (o == int.MaxValue)
                    named.OperandName = PatchTranslator.IntMax;
                else if (o >= 0)
                    named.OperandName = file.ExternalFields[o].FieldFullName;
                break;
            case Code.Ldsfld:
            case Code.Ldsflda:
            case Code.Stsfld:
                if (o == int.MaxValue)
                    named.OperandName = PatchTranslator.InitMax;
                else if (o >= 0)
                    (named.OperandName, named.Operand) = (file.ExternalFields[o].FieldFullName, 1);
                else
                    (named.OperandName, named.Operand) = (staticKeys[~o], 0);
                break;
            case Code.Ldftn:
            case Code.Ldvirtftn:
                named.OperandName = o == 0xFFFF ? PatchTranslator.NoMethod : methodKeys[o];
                break;
            case Code.Newanon:
                named.OperandName2 = patchClass(o & 0xFFFF);
                named.OperandName = file.WrappersManagerTypeListName[o >> 16];
                break;
        }
        return named;
    }
}
