/*
 * Flattens the tables that the maker has filled into a PatchFile, where types, methods, fields and
 * bodies refer to one another by list position. StoredForm drives the work: it copies the bodies
 * with their handlers, then writes the method, field, static, class and replacement tables, and
 * takes the type list last. Signature describes a method for both the external and the replaced
 * lists, AnonymousType describes one interpreted class, and IdMaps gathers the id map names. They
 * share m_ExternTypes, whose numbers mean nothing without the list written at the end.
 */
using System.Reflection;
using Mendrake.Core;
using Mendrake.Core.Shared;
using Mono.Cecil;
using ExceptionHandler = Mendrake.Core.ExceptionHandler;
using Instruction = Mendrake.Core.Instruction;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// Combine matches the types of two patches by this exact text, so both must have been written
    /// in this one form for a shared type to merge into one entry.
    /// </summary>
    static string TypeName(Type type) => type.FullName + ", " + type.Assembly.FullName;

    // The key that joins a replaced method to its assembly's wrappers manager: the assembly name without dots.
    static string AssemblyKey(Assembly assembly) =>
        assembly.GetName().Name!.Replace(".", "", StringComparison.Ordinal);

    /// <summary>
    /// A constructor is never a generic method, and GetGenericArguments throws on one, so the type
    /// arguments are asked for only behind the IsGenericMethod test. The method must have a
    /// declaring type, which a module's global method has not.
    /// </summary>
    PatchFile.MethodSignatureInfo Signature(MethodBase method) =>
        new()
        {
            AssemblyName = AssemblyKey(method.DeclaringType!.Assembly),
            IsGenericInstance = method.IsGenericMethod,
            DeclaringTypeId = m_ExternTypes[method.DeclaringType!],
            MethodName = method.Name,
            GenericArgTypeIds = method.IsGenericMethod
                ? method.GetGenericArguments().Select(t => m_ExternTypes[t]).ToList()
                : [],
            Parameters = method
                .GetParameters()
                .Select(p => new PatchFile.ParameterInfo
                {
                    ExternalTypeId = m_ExternTypes[p.ParameterType],
                })
                .ToList(),
        };

    /// <summary>The index-keyed form of what was built: the tables in the machine's order, every reference a position.</summary>
    PatchFile StoredForm(
        List<Instruction[]> bodies,
        List<ExceptionHandler[]> handlers,
        List<PatchFile.SequencePointInfo> debug,
        int[] cctors
    )
    {
        // The arguments run parallel to the tables: handlers[i] belongs to bodies[i], and
        // cctors[i] to m_Statics[i]. A shorter handlers or cctors throws on indexing, and a
        // shifted one would tie entries to the wrong body or static.
        var file = new PatchFile
        {
            InterfaceBridgeTypeListName = m_BridgeType == null ? [] : [TypeName(m_BridgeType)],
            WrappersManagerTypeListName = m_WrappersManagers.Select(TypeName).ToList(),
            IdMapAssemblyQualifierListName = IdMaps(),
            StringConstants = [.. m_Strings.Items],
            // The loader refuses a patch whose classes the client already has: it would be a client of another build.
            NewClasses = m_NewClasses
                .Select(t => t.FullName.Replace('/', '+') + ", " + m_Client.FullName)
                .ToList(),
            MethodBodyNames = Enumerable.Range(0, m_Bodies.Count).Select(BodyName).ToList(),
            MethodSequencePointInfos = debug,
        };
        // The loop index becomes the body's id, so the bodies must arrive in the order of
        // m_Bodies, from which MethodBodyNames was just listed.
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = new PatchFile.MethodBodyInfo { MethodBodyId = i };
            var code = bodies[i];
            for (int k = 0; k < code.Length; k++)
            {
                body.Instructions.Add(
                    new PatchFile.InstructionInfo
                    {
                        _OpCodeName = code[k].Code.ToString(),
                        OpCode = (int)code[k].Code,
                        Operand = code[k].Operand,
                    }
                );
                // Some instructions are followed by records that hold data rather than an
                // operation: one for an eight-byte constant, and one for each two targets of a
                // switch, rounded up. A switch of 5 targets has (5 + 1) / 2 = 3 of them.
                int data = code[k].Code switch
                {
                    Core.Code.Ldc_I8 or Core.Code.Ldc_R8 => 1,
                    Core.Code.Switch => (code[k].Operand + 1) / 2,
                    _ => 0,
                };
                // Data records are copied here and passed over by the outer loop. Read as
                // instructions, a record whose number happened to equal that of Switch or Ldc_I8
                // would swallow the records after it.
                for (int d = 0; d < data; d++)
                {
                    k++;
                    // Both k and d grow by one each round, so k - d - 1 stays on the owning
                    // instruction: for a switch at 10, record 11 gives 11 - 0 - 1 and record 12
                    // gives 12 - 1 - 1. The name is only a label, and OpCode carries the record's
                    // raw first number.
                    body.Instructions.Add(
                        new PatchFile.InstructionInfo
                        {
                            _OpCodeName =
                                code[k - d - 1].Code == Core.Code.Switch
                                    ? "SwitchJmpTargets"
                                    : null,
                            OpCode = (int)code[k].Code,
                            Operand = code[k].Operand,
                        }
                    );
                }
            }
            // Combine renumbers CatchTypeId for catch handlers alone, so a filter's start, an
            // instruction position, passes through a merge unchanged.
            foreach (var h in handlers[i])
                body.ExceptionHandlers.Add(
                    new PatchFile.ExceptionHandlerInfo
                    {
                        // A filter has no catch type; its entry keeps where the filter starts in that place.
                        HandlerType = (int)h.HandlerType,
                        CatchTypeId =
                            h.HandlerType == Core.ExceptionHandlerType.Filter
                                ? h.FilterStart
                                : h.CatchTypeId,
                        TryStart = h.TryStart,
                        TryEnd = h.TryEnd,
                        HandlerStart = h.HandlerStart,
                        HandlerEnd = h.HandlerEnd,
                    }
                );
            file.MethodBodies.Add(body);
        }
        // Walking a copy keeps the enumeration valid should describing a method add to the list.
        foreach (var method in m_ExternMethods.Items.ToList())
            file.ExternalMethods.Add(Signature(method));
        for (int i = 0; i < m_FieldInfos.Count; i++)
        {
            // The index maps a field to its number, so the way back is a search by value. First
            // throws if a number has no field, which keeps a gap from shifting later entries.
            var field = m_FieldIndex.First(pair => pair.Value == i).Key;
            // A null entry in m_FieldInfos marks a field that the change adds. FieldFullName is
            // the key by which Combine matches the fields of two patches.
            file.ExternalFields.Add(
                new PatchFile.ExternalFieldInfo
                {
                    DeclaringTypeId = m_ExternTypes[field.DeclaringType!],
                    FieldName = field.Name,
                    FieldFullName = field.DeclaringType!.FullName + "::" + field.Name,
                    IsNewField = m_FieldInfos[i] == null,
                }
            );
            if (m_NewFields.TryGetValue(i, out var added))
                file.NewFields.Add(
                    new PatchFile.NewFieldInfo
                    {
                        FieldTypeId = m_ExternTypes[added.FieldType],
                        ExternalFieldId = i,
                        DeclaringTypeCtorBodyId = added.MethodId,
                    }
                );
        }
        // Compiled code names a static by the complement of its position, as
        // EmitClassInitialiserTrigger does with ~index, so this order must stay that of m_Statics.
        // The object entries that ClassTrigger adds are written like the others.
        for (int i = 0; i < m_Statics.Count; i++)
            file.NewStaticFields.Add(
                new PatchFile.NewStaticFieldInfo
                {
                    ExternalTypeId = m_ExternTypes[m_Statics[i].Type],
                    DeclaringTypeCtorBodyId = cctors[i],
                }
            );
        foreach (var storey in m_Storeys)
            file.AnonymousTypes.Add(AnonymousType(storey));
        foreach (var (method, body) in m_Replaced)
            file.InterpretMethods.Add(
                new PatchFile.NewMethodInfo { Signature = Signature(method), MethodBodyId = body }
            );
        // Taken after the last lookup in m_ExternTypes, so that a number handed out by any step
        // above falls within the list. Moved earlier, the list could miss types first met while
        // writing signatures, fields or slots.
        file.ExternalTypes = m_ExternTypes.Items.Select(TypeName).ToList();
        return file;
    }

    // Each wrappers manager's assembly numbers its methods in its generated id map, found beside the manager.
    List<string> IdMaps()
    {
        var names = m_IdMaps.Select(TypeName).ToList();
        foreach (var manager in m_WrappersManagers)
        {
            // Only a manager with this prefix has a stem to find its map by:
            // WrappersManagerImplFoo leads to IDMAP0Foo in the same namespace and assembly.
            if (!manager.Name.StartsWith("WrappersManagerImpl", StringComparison.Ordinal))
                continue;
            string stem = manager.Name["WrappersManagerImpl".Length..];
            var map = manager.Assembly.GetType(manager.Namespace + ".IDMAP0" + stem);
            // GetType gives null for a missing map, which is passed over, and a map already listed
            // through m_IdMaps is not listed twice.
            if (map != null && !names.Contains(TypeName(map)))
                names.Add(TypeName(map));
        }
        return names;
    }

    PatchFile.AnonymousTypeInfo AnonymousType(StoreyClass storey)
    {
        var info = storey.Info;
        // The bridge id is a position in InterfaceBridgeTypeListName, which holds one name at
        // most, hence 0, or -1 for a class without interface slots.
        var type = new PatchFile.AnonymousTypeInfo
        {
            InterfaceBridgeTypeId = info.Slots == null ? -1 : 0,
            FieldExternalTypeIds = [.. info.FieldTypes],
            CtorMethodBodyId = info.CtorId,
            CtorParameterCount = info.CtorParamNum,
        };
        // The names label info.VTable by position, so their order must match the order in which
        // that table was filled.
        string[] virtuals = ["Equals", "Finalize", "GetHashCode", "ToString"];
        for (int i = 0; i < 4; i++)
            type.VirtualTable.Add(
                new PatchFile.VirtualMethodInfo
                {
                    MethodName = virtuals[i],
                    MethodId = info.VTable[i],
                }
            );
        // Per client interface, the body that implements each method the interface declares, in its declared order.
        foreach (var implemented in info.Slots == null ? [] : ClientInterfaces(storey.Type))
        {
            var iface = m_Resolver.Type(implemented.InterfaceType);
            var slot = new PatchFile.AnonymousSlotInfo
            {
                ExternalInterfaceId = m_ExternTypes[iface],
            };
            // An explicit implementation is looked for first because it is the one an interface
            // call reaches when a public method of the same name and parameters exists too.
            // Parameter types are resolved within the storey's type arguments, so that a generic
            // class's T compares as the actual type.
            foreach (var method in iface.GetMethods())
            {
                // Explicitly, as the compiler's classes do, or by a public method of its name and parameters, as a
                // struct or class the change adds may.
                var body =
                    storey.Type.Methods.FirstOrDefault(m =>
                        m.Overrides.Any(o => SameMethod(o, method))
                    )
                    ?? storey.Type.Methods.FirstOrDefault(m =>
                        m.IsPublic
                        && m.IsVirtual
                        && !m.HasOverrides
                        && m.Name == method.Name
                        && InContext(
                            storey.Arguments,
                            () =>
                                m
                                    .Parameters.Select(p => m_Resolver.Type(p.ParameterType))
                                    .SequenceEqual(
                                        method.GetParameters().Select(p => p.ParameterType)
                                    )
                        )
                    );
                // A method without a body still takes its place as -1, since the ids are matched
                // to the interface's methods by position: with no body for the second of three,
                // the list might be 4, -1, 7.
                slot.ImplementMethodBodyIds.Add(
                    body != null && BodyIndexOf(body, storey.Arguments) is int id ? id : -1
                );
            }
            type.Slots.Add(slot);
        }
        return type;
    }
}
