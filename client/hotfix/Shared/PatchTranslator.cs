namespace Mendrake.Core.Shared;

/// <summary>
/// Turns a name-keyed patch into the index-keyed form that a machine is built from, merges name-keyed patches, and
/// reads and writes them.
/// </summary>
public static partial class PatchTranslator
{
    public const string IntMax = "__IntMax__";

    // Both spellings are kept: patches in the field carry each one on its own instructions.
    public const string InitMax = "__InitMax__";
    public const string NoMethod = "__MaxValue__";

    public static PatchMidFile LoadMidPatchFromFile(string filePath) =>
        (PatchMidFile)SimpleSerializer.DeserializeFromFile(filePath)!;

    public static PatchMidFile LoadMidPatchFromByte(
        byte[] midPatchContent,
        string source = "patch bytes"
    ) => (PatchMidFile)SimpleSerializer.DeserializeFromBytes(midPatchContent, source)!;

    public static void SerializeMidToFile(PatchMidFile patchMidFile, string filename) =>
        SimpleSerializer.SerializeToFile(patchMidFile, filename);

    /// <summary>
    /// How many raw data records follow an instruction in a body, in both forms: one for a long or double
    /// constant, one for every two targets of a switch (whose operand is the target count).
    /// </summary>
    public static int DataRecords(Code op, int operand) =>
        op switch
        {
            Code.Ldc_I8 or Code.Ldc_R8 => 1,
            Code.Switch => (operand + 1) / 2,
            _ => 0,
        };

    // Exception handlers and debug check points are numbers in both forms; only the record types differ.

    // Every code's name, by its number: a name from the enum boxes the code each time.
    static readonly string[] s_CodeNames = CodeNames();

    static string[] CodeNames()
    {
        var values = Enum.GetValues<Code>();
        var names = new string[values.Length];
        foreach (var code in values)
            if ((int)code >= 0 && (int)code < names.Length)
                names[(int)code] = code.ToString();
        return names;
    }

    // The stored name of an instruction code: its enum name, or its number for a code this build lacks.
    static string CodeName(Code op) =>
        (uint)op < (uint)s_CodeNames.Length && s_CodeNames[(int)op] is { } name
            ? name
            : op.ToString();

    /// <summary>A name-keyed body's exception handler in the index-keyed form.</summary>
    public static PatchFile.ExceptionHandlerInfo IndexKeyed(PatchMidFile.ExceptionHandlerInfo h) =>
        new()
        {
            HandlerType = h.HandlerType,
            CatchTypeId = h.CatchTypeId,
            TryStart = h.TryStart,
            TryEnd = h.TryEnd,
            HandlerStart = h.HandlerStart,
            HandlerEnd = h.HandlerEnd,
        };

    /// <summary>An index-keyed body's exception handler in the name-keyed form.</summary>
    public static PatchMidFile.ExceptionHandlerInfo NameKeyed(PatchFile.ExceptionHandlerInfo h) =>
        new()
        {
            HandlerType = h.HandlerType,
            CatchTypeId = h.CatchTypeId,
            TryStart = h.TryStart,
            TryEnd = h.TryEnd,
            HandlerStart = h.HandlerStart,
            HandlerEnd = h.HandlerEnd,
        };

    /// <summary>Name to position; a later entry with the same name wins.</summary>
    sealed class Positions(string what)
    {
        readonly Dictionary<string, int> m_Map = new(StringComparer.Ordinal);

        public static Positions Of<T>(string what, List<T> list, Func<T, string?> key)
        {
            var map = new Positions(what);
            for (int i = 0; i < list.Count; i++)
                if (key(list[i]) is { } k)
                    map.m_Map[k] = i;
            return map;
        }

        public bool Has(string name) => m_Map.ContainsKey(name);

        public int this[string? name]
        {
            get
            {
                ArgumentNullException.ThrowIfNull(name, what);
                return m_Map.TryGetValue(name, out int i)
                    ? i
                    : throw new KeyNotFoundException($"no {what} \"{name}\" in the patch");
            }
        }
    }

    public static PatchFile transMidToPatch(PatchMidFile patchMidFile)
    {
        var mid = patchMidFile;
        Check(mid);
        var file = new PatchFile
        {
            Magic = mid.Magic,
            InterfaceBridgeTypeListName = mid.InterfaceBridgeTypeListName,
            WrappersManagerTypeListName = mid.WrappersManagerTypeListName,
            IdMapAssemblyQualifierListName = mid.IdMapAssemblyQualifierListName,
            ExternalTypes = mid.ExternalTypes,
            StringConstants = mid.StringConstants,
            NewClasses = mid.NewClasses,
            MethodBodyNames = mid.MethodBodyNames,
        };
        var managers = Positions.Of("wrappers manager", mid.WrappersManagerTypeListName, s => s);
        var types = Positions.Of("type", mid.ExternalTypes, s => s);
        var strings = Positions.Of("string constant", mid.StringConstants, s => s);
        var bodies = Positions.Of("method body", mid.MethodBodyNames, s => s);
        var fields = Positions.Of("field", mid.ExternalFields, f => f.FieldFullName);
        var methods = Positions.Of("method", mid.ExternalMethods, m => m.MethodFullName);
        var statics = Positions.Of("static field", mid.NewStaticFields, f => f.FullName);
        var classes = Positions.Of("patch class", mid.AnonymousTypes, a => a.CtorMethodBodyName);

        foreach (var s in mid.NewStaticFields)
            file.NewStaticFields.Add(
                new()
                {
                    ExternalTypeId = types[s.ExternalTypeName],
                    // A static field of a class without an initialiser starts at its default, as the machine allows.
                    DeclaringTypeCtorBodyId =
                        s.DeclaringTypeCtorBodyName == PatchMidFile.NewFieldInfo.NoCctor
                        && !bodies.Has(s.DeclaringTypeCtorBodyName)
                            ? -1
                            : bodies[s.DeclaringTypeCtorBodyName],
                }
            );
        foreach (var f in mid.NewFields)
            file.NewFields.Add(
                new()
                {
                    FieldTypeId = types[f.FieldTypeName],
                    ExternalFieldId = fields[f.FieldFullName],
                    DeclaringTypeCtorBodyId =
                        f.DeclaringTypeCtorBodyName == PatchMidFile.NewFieldInfo.NoCctor
                            ? -1
                            : bodies[f.DeclaringTypeCtorBodyName],
                }
            );
        foreach (var f in mid.ExternalFields)
            file.ExternalFields.Add(
                new()
                {
                    DeclaringTypeId = types[f.ExternalTypeName],
                    FieldName = f.FieldName,
                    FieldFullName = f.FieldFullName,
                    IsNewField = f.IsNewField,
                }
            );
        foreach (var a in mid.AnonymousTypes)
        {
            var info = new PatchFile.AnonymousTypeInfo
            {
                InterfaceBridgeTypeId = mid.InterfaceBridgeTypeListName.IndexOf(
                    a.InterfaceBridgeTypeName
                ),
                CtorMethodBodyId =
                    a.CtorMethodBodyName?.StartsWith(
                        PatchMidFile.AnonymousTypeInfo.NoCtor,
                        StringComparison.Ordinal
                    ) == true
                    && !bodies.Has(a.CtorMethodBodyName)
                        ? -1
                        : bodies[a.CtorMethodBodyName],
                CtorParameterCount = a.CtorParameterCount,
            };
            foreach (var name in a.FieldExternalTypeNames)
                info.FieldExternalTypeIds.Add(
                    name switch
                    {
                        PatchMidFile.AnonymousTypeInfo.PrimitiveField => 0,
                        PatchMidFile.AnonymousTypeInfo.ReferenceField => -2,
                        _ when name.StartsWith(
                                PatchMidFile.AnonymousTypeInfo.StructField,
                                StringComparison.Ordinal
                            ) => StructField(name, managers, classes),
                        _ => 1 + types[name],
                    }
                );
            foreach (var slot in a.Slots)
            {
                var s = new PatchFile.AnonymousSlotInfo
                {
                    ExternalInterfaceId = types[slot.ExternalInterfaceName],
                };
                // An empty name marks an interface method that the class leaves unimplemented.
                foreach (var body in slot.ImplementMethodBodyNames)
                    s.ImplementMethodBodyIds.Add(body == "" ? -1 : bodies[body]);
                info.Slots.Add(s);
            }
            foreach (var v in a.VirtualTable)
                info.VirtualTable.Add(new() { MethodName = v.MethodName, MethodId = v.MethodId });
            file.AnonymousTypes.Add(info);
        }
        foreach (var m in mid.InterpretMethods)
            file.InterpretMethods.Add(
                new()
                {
                    Signature = Signature(m, types, generic: false),
                    MethodBodyId = bodies[m.MethodFullName],
                }
            );
        foreach (var m in mid.ExternalMethods)
            file.ExternalMethods.Add(Signature(m, types, generic: true));
        foreach (var d in mid.MethodSequencePointInfos)
        {
            var info = new PatchFile.SequencePointInfo
            {
                FileName = d.FileName,
                ArgumentNameList = [.. d.ArgumentNameList],
                LocalVariableNameList = [.. d.LocalVariableNameList],
                DebugCheckPointList = new(d.DebugCheckPointList.Count),
            };
            foreach (var c in d.DebugCheckPointList)
                info.DebugCheckPointList.Add(
                    new() { OperateCodeIndex = c.OperateCodeIndex, LineNumber = c.LineNumber }
                );
            file.MethodSequencePointInfos.Add(info);
        }
        foreach (var body in mid.MethodBodies)
        {
            var code = body.Instructions;
            var b = new PatchFile.MethodBodyInfo
            {
                MethodBodyId = bodies[body.MethodBodyName],
                Instructions = new(code.Count),
                ExceptionHandlers = new(body.ExceptionHandlers.Count),
            };
            foreach (var h in body.ExceptionHandlers)
                b.ExceptionHandlers.Add(IndexKeyed(h));
            for (int i = 0; i < code.Count; i++)
            {
                var ins = code[i];
                var op = (Code)ins.OpCode;
                b.Instructions.Add(
                    new()
                    {
                        _OpCodeName = CodeName(op),
                        OpCode = ins.OpCode,
                        Operand = Operand(
                            ins,
                            op,
                            managers,
                            types,
                            strings,
                            bodies,
                            fields,
                            methods,
                            statics,
                            classes
                        ),
                    }
                );
                int data = DataRecords(op, ins.Operand);
                if (data < 0 || data > code.Count - 1 - i)
                    throw new InvalidDataException(
                        $"{body.MethodBodyName}: instruction {i} needs {data} data records, and the body ends first"
                    );
                for (int d = 0; d < data; d++)
                {
                    var raw = code[++i];
                    b.Instructions.Add(
                        new()
                        {
                            _OpCodeName =
                                op == Code.Switch ? "SwitchJmpTargets" : CodeName((Code)raw.OpCode),
                            OpCode = raw.OpCode,
                            Operand = raw.Operand,
                        }
                    );
                }
            }
            file.MethodBodies.Add(b);
        }
        return file;
    }

    // A stored patch may hold nulls where the format has lists and records: refused here, by name, rather than
    // failing somewhere in the middle of translation.
    static void Check(PatchMidFile mid)
    {
        // The owner's name joins the list's only in the error: a patch has thousands of bodies.
        static void Lists<T>(string what, List<T>? list, string? of = null)
        {
            if (list == null)
                throw new InvalidDataException($"the patch has no list {Named(what, of)}");
            if (typeof(T) != typeof(string))
                foreach (var item in list)
                    if (item == null)
                        throw new InvalidDataException(
                            $"the patch has an empty entry in {Named(what, of)}"
                        );
        }
        static string Named(string what, string? of) => of == null ? what : what + " of " + of;
        Lists(nameof(mid.InterfaceBridgeTypeListName), mid.InterfaceBridgeTypeListName);
        Lists(nameof(mid.WrappersManagerTypeListName), mid.WrappersManagerTypeListName);
        Lists(nameof(mid.IdMapAssemblyQualifierListName), mid.IdMapAssemblyQualifierListName);
        Lists(nameof(mid.ExternalTypes), mid.ExternalTypes);
        Lists(nameof(mid.StringConstants), mid.StringConstants);
        Lists(nameof(mid.NewClasses), mid.NewClasses);
        Lists(nameof(mid.MethodBodyNames), mid.MethodBodyNames);
        Lists(nameof(mid.MethodBodies), mid.MethodBodies);
        Lists(nameof(mid.MethodSequencePointInfos), mid.MethodSequencePointInfos);
        Lists(nameof(mid.ExternalMethods), mid.ExternalMethods);
        Lists(nameof(mid.ExternalFields), mid.ExternalFields);
        Lists(nameof(mid.NewStaticFields), mid.NewStaticFields);
        Lists(nameof(mid.AnonymousTypes), mid.AnonymousTypes);
        Lists(nameof(mid.InterpretMethods), mid.InterpretMethods);
        Lists(nameof(mid.NewFields), mid.NewFields);
        foreach (var body in mid.MethodBodies)
        {
            Lists("Instructions", body.Instructions, body.MethodBodyName);
            Lists("ExceptionHandlers", body.ExceptionHandlers, body.MethodBodyName);
        }
        foreach (var d in mid.MethodSequencePointInfos)
        {
            Lists("ArgumentNameList", d.ArgumentNameList);
            Lists("LocalVariableNameList", d.LocalVariableNameList);
            Lists("DebugCheckPointList", d.DebugCheckPointList);
        }
        foreach (var m in mid.ExternalMethods.Concat(mid.InterpretMethods))
        {
            Lists("GenericArgTypeNames", m.GenericArgTypeNames, m.MethodFullName);
            Lists("Parameters", m.Parameters, m.MethodFullName);
        }
        foreach (var a in mid.AnonymousTypes)
        {
            Lists("FieldExternalTypeNames", a.FieldExternalTypeNames);
            Lists("Slots", a.Slots);
            Lists("VirtualTable", a.VirtualTable);
            foreach (var slot in a.Slots)
                Lists("ImplementMethodBodyNames", slot.ImplementMethodBodyNames);
        }
    }

    static PatchFile.MethodSignatureInfo Signature(
        PatchMidFile.MethodSignatureInfo m,
        Positions types,
        bool generic
    )
    {
        var sig = new PatchFile.MethodSignatureInfo
        {
            AssemblyName = m.AssemblyName,
            IsGenericInstance = m.IsGenericInstance,
            DeclaringTypeId = types[m.DeclaringTypeName],
            MethodName = m.MethodName,
        };
        if (generic)
            foreach (var g in m.GenericArgTypeNames)
                sig.GenericArgTypeIds.Add(types[g]);
        foreach (var p in m.Parameters)
            sig.Parameters.Add(
                new()
                {
                    GenericTypeName = p.GenericTypeName,
                    // A called method's parameter may be described by its generic form alone; a replaced one may not.
                    ExternalTypeId =
                        generic && p.ExternalTypeName == null ? 0 : types[p.ExternalTypeName],
                }
            );
        return sig;
    }

    static int Operand(
        PatchMidFile.InstructionInfo ins,
        Code op,
        Positions managers,
        Positions types,
        Positions strings,
        Positions bodies,
        Positions fields,
        Positions methods,
        Positions statics,
        Positions classes
    )
    {
        switch (op)
        {
            case Code.Ldc_I4:
                return ins.OperandName == null ? ins.Operand : bodies[ins.OperandName];
            case Code.Call:
            case Code.Callvirt:
                return Pack16(bodies[ins.OperandName], "body id") | (ins.Operand << 16);
            case Code.CallExtern:
            case Code.Newobj:
            {
                int method =
                    ins.OperandName2 == NoMethod
                        ? 0xFFFF
                        : Pack16(methods[ins.OperandName2], "method");
                int manager = managers[ins.OperandName];
                if (manager >= 1 << 10)
                    throw new InvalidDataException(
                        $"wrappers manager {manager} does not fit 10 bits"
                    );
                if (ins.Operand is < 0 or > 31)
                    throw new InvalidDataException($"{ins.Operand} arguments do not fit 6 bits");
                return method | (manager << 16) | (ins.Operand << 26);
            }
            case Code.Ldobj:
            case Code.Stobj:
            case Code.Newarr:
            case Code.Ldelema:
            case Code.Ldtype:
            case Code.Constrained:
                return types[ins.OperandName];
            case Code.Ldstr:
                return ins.OperandName == null ? 0
                    : ins.OperandName == IntMax ? int.MaxValue
                    : strings[ins.OperandName];
            case Code.Initobj:
            case Code.Castclass:
            case Code.Isinst:
            case Code.Unbox:
            case Code.Box:
            case Code.Unbox_Any:
                ArgumentNullException.ThrowIfNull(ins.OperandName, "type");
                return types.Has(ins.OperandName)
                    ? types[ins.OperandName]
                    : ~classes[ins.OperandName];
            case Code.Ldfld:
            case Code.Ldflda:
            case Code.Stfld:
                return ins.OperandName == null ? ins.Operand
                    : ins.OperandName == IntMax ? int.MaxValue
                    : fields[ins.OperandName];
            case Code.Ldsfld:
            case Code.Ldsflda:
            case Code.Stsfld:
                return ins.OperandName == InitMax ? int.MaxValue
                    : ins.Operand == 1 ? fields[ins.OperandName]
                    : ~statics[ins.OperandName];
            case Code.Ldftn:
            case Code.Ldvirtftn:
                return ins.OperandName == NoMethod
                    ? 0xFFFF
                    : Pack16(methods[ins.OperandName], "method");
            case Code.Newanon:
                return Pack16(classes[ins.OperandName2], "patch class")
                    | (managers[ins.OperandName] << 16);
            default:
                return ins.Operand;
        }
    }

    // "__struct__" + manager + "|" + class key: the field starts as what Newanon of that class and manager makes.
    static int StructField(string name, Positions managers, Positions classes)
    {
        var rest = name[PatchMidFile.AnonymousTypeInfo.StructField.Length..];
        int bar = rest.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0)
            throw new InvalidDataException($"the struct field \"{name}\" names no class");
        int made =
            Pack16(classes[rest[(bar + 1)..]], "patch class") | (managers[rest[..bar]] << 16);
        return AnonymousStoreyInfo.StructField - made;
    }

    static int Pack16(int position, string what) =>
        position < 0xFFFF
            ? position
            : throw new InvalidDataException($"{what} {position} does not fit 16 bits");
}
