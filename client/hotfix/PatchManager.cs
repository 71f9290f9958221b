using System.Reflection;
using System.Runtime.InteropServices;
using Mendrake.Core.Shared;

namespace Mendrake.Core;

/// <summary>
/// Turns an index-keyed patch into a running machine and points the replaced client methods at it. Everything is
/// resolved and checked before the first wrapper array changes, so a patch that cannot load leaves the running one
/// in place.
/// </summary>
public static unsafe partial class PatchManager
{
    // Per assembly, the action that withdraws the wrappers the last load installed there. Also the installation lock.
    static readonly Dictionary<Assembly, Action> removers = [];

    const BindingFlags Declared =
        BindingFlags.Public
        | BindingFlags.NonPublic
        | BindingFlags.Instance
        | BindingFlags.Static
        | BindingFlags.DeclaredOnly;

    /// <summary>A type by its assembly-qualified name, or null; never an error.</summary>
    static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        try
        {
            return Type.GetType(name, Loaded, null, throwOnError: false);
        }
        catch (Exception e)
            when (e
                    is ArgumentException
                        or IOException
                        or BadImageFormatException
                        or TypeLoadException
            )
        {
            return null;
        }
    }

    // An assembly that is already loaded answers first, dynamic ones included; others load as the runtime would.
    static Assembly? Loaded(AssemblyName name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (AssemblyName.ReferenceMatchesDefinition(name, assembly.GetName()))
                return assembly;
        try
        {
            return Assembly.Load(name);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Builds the machine that runs a patch: the patch's types, methods, fields and classes are resolved in turn,
    /// then the methods it replaces are redirected into the machine.
    /// </summary>
    public static VirtualMachine Load(PatchFile patchFile)
    {
        string stage = "reading its header";
        try
        {
            return Load(patchFile, ref stage);
        }
        // A refusal already says what it refused; any other failure is a fault of the loader or of the patch that no
        // check caught, and says where the load was, so that it can be found from the log alone.
        catch (Exception e) when (e is not (InvalidDataException or PatchFormatException))
        {
            throw new PatchLoadException(stage, e);
        }
    }

    static VirtualMachine Load(PatchFile patch, ref string stage)
    {
        CheckMagic(patch);
        stage = "checking its table positions";
        CheckPositions(patch);
        stage = "resolving its interface bridges";
        var bridges = ResolveBridges(patch);
        stage = "resolving its types";
        var externTypes = ResolveTypes(patch);
        stage = "reading its exception handlers";
        var handlers = ReadHandlers(patch, externTypes);
        stage = "resolving its methods";
        var externMethods = ResolveMethods(patch, externTypes);
        stage = "resolving its fields";
        var fieldInfos = ResolveFields(patch, externTypes, out var newFields);
        stage = "resolving its new static fields";
        var staticTypes = ResolveStatics(patch, externTypes, out var cctors);
        stage = "reading its interface bridges' method ids";
        var itfMethodToId = InterfaceMethodIds(bridges, out var maxIds);
        stage = "reading its classes";
        var storeys = ReadStoreys(patch, externTypes, itfMethodToId, maxIds, out var storeyFaults);
        stage = "checking what its bodies call";
        var unrunnable = UnrunnableBodies(
            patch,
            externTypes,
            externMethods,
            fieldInfos,
            storeyFaults
        );
        stage = "building its machine";
        var machine = Machine(
            patch,
            externTypes,
            handlers,
            externMethods,
            fieldInfos,
            newFields,
            staticTypes,
            cctors,
            storeys
        );
        stage = "creating its wrappers managers";
        var managers = CreateManagers(patch, machine);
        stage = "resolving its id maps";
        var idMaps = ResolveIdMaps(patch);
        stage = "resolving the methods it replaces";
        var methods = ResolveReplaced(
            patch,
            externTypes,
            idMaps,
            out var bodies,
            out var mapIds,
            out int size
        );
        stage = "checking its new classes";
        CheckNewClasses(patch);
        for (int i = 0; i < methods.Length; i++)
            if (unrunnable[bodies[i]] is { } reason)
            {
                GameLog.Error(
                    "MendrakeError: "
                        + methods[i]!.DeclaringType
                        + "."
                        + methods[i]!.Name
                        + " keeps its compiled body: "
                        + reason
                );
                methods[i] = null;
            }
        stage = "creating its wrappers";
        var wrappers = CreateWrappers(patch, managers, bodies, methods);
        // The bodies that compiled code enters are decoded for the register loop now; the others on their first run.
        for (int i = 0; i < methods.Length; i++)
            if (methods[i] is { } replaced)
            {
                stage = "decoding body " + patch.MethodBodyNames[bodies[i]];
                machine.PrepareRegisters(
                    bodies[i],
                    replaced.GetParameters().Length + (replaced.IsStatic ? 0 : 1)
                );
            }
        stage = "redirecting the methods it replaces";
        Redirect(patch, managers, methods, wrappers, mapIds, size);
        return machine;
    }

    static void CheckMagic(PatchFile patch)
    {
        if (patch.Magic != PatchFile.MagicTag)
            throw new InvalidDataException(
                "MendrakeError: instruction magic not match, expect "
                    + PatchFile.MagicTag
                    + ", but got "
                    + patch.Magic
            );
    }

    // An interface bridge that is missing is only warned about: the client may not be injected yet.
    static List<(Type Type, int Position)> ResolveBridges(PatchFile patch)
    {
        var bridges = new List<(Type Type, int Position)>();
        for (int i = 0; i < patch.InterfaceBridgeTypeListName.Count; i++)
        {
            var name = patch.InterfaceBridgeTypeListName[i];
            var type = Resolve(name);
            if (type == null)
                GameLog.Log(
                    "MendrakeWarning: assembly may be not injected yet, cann't find [" + name + "]"
                );
            else
                bridges.Add((type, i));
        }
        return bridges;
    }

    static Type?[] ResolveTypes(PatchFile patch)
    {
        var externTypes = new Type?[patch.ExternalTypes.Count];
        for (int i = 0; i < externTypes.Length; i++)
        {
            externTypes[i] = Resolve(patch.ExternalTypes[i]);
            if (externTypes[i] == null)
                GameLog.Log("MendrakeError: can not load type [" + patch.ExternalTypes[i] + "]");
        }
        return externTypes;
    }

    static ExceptionHandler[][] ReadHandlers(PatchFile patch, Type?[] externTypes)
    {
        var handlers = new ExceptionHandler[patch.MethodBodies.Count][];
        for (int b = 0; b < handlers.Length; b++)
        {
            var list = patch.MethodBodies[b].ExceptionHandlers;
            handlers[b] = new ExceptionHandler[list.Count];
            for (int h = 0; h < list.Count; h++)
            {
                var e = list[h];
                var type = (ExceptionHandlerType)e.HandlerType;
                handlers[b][h] = new ExceptionHandler
                {
                    HandlerType = type,
                    CatchTypeId = e.CatchTypeId,
                    // A filter has no catch type; its entry keeps where the filter starts in that place.
                    FilterStart = type == ExceptionHandlerType.Filter ? e.CatchTypeId : 0,
                    CatchType =
                        type != ExceptionHandlerType.Catch ? null
                        : e.CatchTypeId == -1 ? typeof(object)
                        : externTypes[e.CatchTypeId],
                    TryStart = e.TryStart,
                    TryEnd = e.TryEnd,
                    HandlerStart = e.HandlerStart,
                    HandlerEnd = e.HandlerEnd,
                };
            }
        }
        return handlers;
    }

    static MethodBase?[] ResolveMethods(PatchFile patch, Type?[] externTypes)
    {
        var externMethods = new MethodBase?[patch.ExternalMethods.Count];
        for (int i = 0; i < externMethods.Length; i++)
            externMethods[i] = readMethod(
                patch.ExternalMethods[i],
                externTypes,
                patch.ExternalTypes
            );
        return externMethods;
    }

    // Fields the patch reads or writes; a field it adds must not exist yet, any other must.
    static FieldInfo?[] ResolveFields(
        PatchFile patch,
        Type?[] externTypes,
        out Dictionary<int, NewFieldInfo> newFields
    )
    {
        var fieldInfos = new FieldInfo?[patch.ExternalFields.Count];
        newFields = new Dictionary<int, NewFieldInfo>();
        for (int i = 0; i < fieldInfos.Length; i++)
        {
            var f = patch.ExternalFields[i];
            var owner = externTypes[f.DeclaringTypeId];
            if (owner == null)
            {
                GameLog.Log(
                    "MendrakeError: can not load field 0 in externTypes ["
                        + patch.ExternalTypes[f.DeclaringTypeId]
                        + "]"
                );
                continue;
            }
            fieldInfos[i] = owner.GetField(
                f.FieldName,
                BindingFlags.Public
                    | BindingFlags.NonPublic
                    | BindingFlags.Instance
                    | BindingFlags.Static
            );
            if (f.IsNewField)
            {
                var added =
                    patch.NewFields.Find(n => n.ExternalFieldId == i)
                    ?? throw new InvalidDataException(
                        "MendrakeError: new field can not load field ["
                            + f.FieldName
                            + "] of "
                            + owner
                    );
                var type = externTypes[added.FieldTypeId];
                if (fieldInfos[i] is { } existing)
                    throw new InvalidDataException(
                        existing.FieldType != type
                            ? "can not change existing field ["
                                + owner
                                + "."
                                + f.FieldName
                                + "]'s type  from "
                                + existing.FieldType
                                + " to "
                                + type
                            : owner
                                + "."
                                + f.FieldName
                                + " is expected to be a new field , but it already exists "
                    );
                newFields[i] = new NewFieldInfo
                {
                    DeclaringType = owner,
                    FieldType = type ?? typeof(object),
                    Name = f.FieldName,
                    MethodId = added.DeclaringTypeCtorBodyId,
                };
            }
            else if (fieldInfos[i] == null)
                throw new InvalidDataException(
                    "MendrakeError: not new field, can not load field ["
                        + f.FieldName
                        + "] of "
                        + owner
                );
        }
        return fieldInfos;
    }

    static Type[] ResolveStatics(PatchFile patch, Type?[] externTypes, out int[] cctors)
    {
        var staticTypes = new Type[patch.NewStaticFields.Count];
        cctors = new int[patch.NewStaticFields.Count];
        for (int i = 0; i < staticTypes.Length; i++)
        {
            staticTypes[i] = externTypes[patch.NewStaticFields[i].ExternalTypeId] ?? typeof(object);
            cctors[i] = patch.NewStaticFields[i].DeclaringTypeCtorBodyId;
        }
        return staticTypes;
    }

    // Each bridge's interface methods by the ids its implementations carry, and its highest id, by the bridge's
    // position in the patch. A map of each bridge's own: the bridges of two assemblies number the same interface
    // method apart (each numbers only the interfaces its assembly needs), so the ids of one would place a class's
    // slots of the other wrong, or past the end of its table.
    static Dictionary<int, Dictionary<MethodInfo, int>> InterfaceMethodIds(
        List<(Type Type, int Position)> bridges,
        out Dictionary<int, int> maxIds
    )
    {
        var byBridge = new Dictionary<int, Dictionary<MethodInfo, int>>();
        maxIds = new Dictionary<int, int>();
        foreach (var (bridge, position) in bridges)
        {
            var itfMethodToId = new Dictionary<MethodInfo, int>();
            int maxId = 0;
            foreach (var itf in bridge.GetInterfaces())
            {
                var map = bridge.GetInterfaceMap(itf);
                for (int k = 0; k < map.InterfaceMethods.Length; k++)
                {
                    var tag =
                        map.TargetMethods[k].GetCustomAttribute<IDTagAttribute>()
                        ?? throw new InvalidDataException(
                            string.Format(
                                "MendrakeError: can not find id for {0}",
                                map.InterfaceMethods[k]
                            )
                        );
                    maxId = Math.Max(maxId, tag.ID);
                    itfMethodToId.TryAdd(map.InterfaceMethods[k], tag.ID);
                }
            }
            maxIds[position] = maxId;
            byBridge[position] = itfMethodToId;
        }
        return byBridge;
    }

    static AnonymousStoreyInfo[] ReadStoreys(
        PatchFile patch,
        Type?[] externTypes,
        Dictionary<int, Dictionary<MethodInfo, int>> itfMethodToId,
        Dictionary<int, int> maxIds,
        out string?[] faults
    )
    {
        var storeys = new AnonymousStoreyInfo[patch.AnonymousTypes.Count];
        faults = new string?[storeys.Length];
        for (int i = 0; i < storeys.Length; i++)
        {
            var a = patch.AnonymousTypes[i];
            // A class whose interfaces this client's bridge does not serve is left empty: the bodies that make
            // one cannot run, and their replaced methods keep their compiled bodies.
            int[]? slots = null;
            if (a.Slots.Count > 0)
                try
                {
                    slots = maxIds.TryGetValue(a.InterfaceBridgeTypeId, out int maxId)
                        ? readSlotInfo(
                            a.Slots,
                            itfMethodToId[a.InterfaceBridgeTypeId],
                            externTypes,
                            maxId
                        )
                        : throw new InvalidDataException(
                            "the interface bridge it needs is not in this client"
                        );
                }
                catch (InvalidDataException e)
                {
                    faults[i] = "a class of the patch does not load: " + e.Message;
                }
            storeys[i] = new AnonymousStoreyInfo
            {
                FieldNum = a.FieldExternalTypeIds.Count,
                FieldTypes = [.. a.FieldExternalTypeIds],
                CtorId = a.CtorMethodBodyId,
                CtorParamNum = a.CtorParameterCount,
                Slots = slots,
                VTable = VirtualTable(a.VirtualTable),
            };
        }
        return storeys;
    }

    static List<WrappersManager> CreateManagers(PatchFile patch, VirtualMachine machine)
    {
        // Positions are kept: instructions name a wrappers manager by its place in the patch's list.
        var managers = new List<WrappersManager>();
        foreach (var name in patch.WrappersManagerTypeListName)
            managers.Add(CreateManager(name, machine)!);
        machine.WrappersManagerList = managers;
        return managers;
    }

    static List<Type> ResolveIdMaps(PatchFile patch)
    {
        var idMaps = new List<Type>();
        foreach (var name in patch.IdMapAssemblyQualifierListName)
        {
            var type = Resolve(name);
            if (type == null)
                GameLog.Log("MendrakeWarning: cann't find idMapType: [" + name + "]");
            else
                idMaps.Add(type);
        }
        return idMaps;
    }

    // The methods the patch replaces, the bodies that replace them and their places in the wrapper arrays.
    static MethodBase?[] ResolveReplaced(
        PatchFile patch,
        Type?[] externTypes,
        List<Type> idMaps,
        out int[] bodies,
        out int[] mapIds,
        out int size
    )
    {
        int count = patch.InterpretMethods.Count;
        var methods = new MethodBase?[count];
        bodies = new int[count];
        mapIds = new int[count];
        size = 0;
        for (int i = 0; i < count; i++)
        {
            var entry = patch.InterpretMethods[i];
            methods[i] = readMethod(entry.Signature, externTypes, patch.ExternalTypes);
            bodies[i] = entry.MethodBodyId;
            if ((uint)bodies[i] >= (uint)patch.MethodBodies.Count)
                throw new InvalidDataException(
                    "MendrakeError: "
                        + entry.Signature.MethodName
                        + " is replaced by body "
                        + bodies[i]
                        + ", which the patch does not have"
                );
            mapIds[i] = getMapId(idMaps, methods[i]);
            if (mapIds[i] < 0)
                throw new InvalidDataException(
                    "MendrakeError: " + methods[i] + " has the negative id " + mapIds[i]
                );
            size = Math.Max(size, mapIds[i] + 1);
        }
        return methods;
    }

    static void CheckNewClasses(PatchFile patch)
    {
        // New classes are checked before anything is redirected, so that a refused patch changes nothing.
        foreach (var name in patch.NewClasses)
            if (Resolve(name) is { } exists)
                throw new InvalidDataException(
                    "MendrakeError "
                        + exists
                        + " class is expected to be a new class , but it already exists "
                );
    }

    static object?[] CreateWrappers(
        PatchFile patch,
        List<WrappersManager> managers,
        int[] bodies,
        MethodBase?[] methods
    )
    {
        int count = patch.InterpretMethods.Count;
        // Wrappers are made before any array changes: a manager that returns none refuses the whole patch.
        var wrappers = new object?[count];
        for (int m = 0; m < managers.Count; m++)
        {
            if (managers[m] == null)
                continue;
            string simple = managers[m].GetType().Name;
            for (int i = 0; i < count; i++)
                if (
                    methods[i] != null
                    && "WrappersManagerImpl" + patch.InterpretMethods[i].Signature.AssemblyName
                        == simple
                )
                {
                    wrappers[i] = managers[m].CreateWrapper(bodies[i]);
                    if (wrappers[i] == null)
                    {
                        GameLog.Error(
                            "MendrakeError: "
                                + methods[i]!.DeclaringType
                                + "."
                                + methods[i]!.Name
                                + " keeps its compiled body: the client has no wrapper for its signature"
                        );
                        methods[i] = null;
                    }
                }
        }
        return wrappers;
    }

    // Swaps each manager's wrapper array for the patch's, dropping what an earlier patch of that assembly set.
    static void Redirect(
        PatchFile patch,
        List<WrappersManager> managers,
        MethodBase?[] methods,
        object?[] wrappers,
        int[] mapIds,
        int size
    )
    {
        int count = patch.InterpretMethods.Count;
        lock (removers)
        {
            foreach (var manager in managers)
            {
                if (manager == null)
                    continue;
                var assembly = manager.GetType().Assembly;
                if (removers.Remove(assembly, out var remove))
                    remove();
                var array = (Array)manager.InitWrapperArray(size);
                string simple = manager.GetType().Name;
                for (int i = 0; i < count; i++)
                    if (
                        methods[i] != null
                        && "WrappersManagerImpl" + patch.InterpretMethods[i].Signature.AssemblyName
                            == simple
                    )
                    {
                        GameLog.Log(
                            "MendrakeProcess patchFunction ["
                                + methods[i]!.Name
                                + "] in assembly ["
                                + patch.InterpretMethods[i].Signature.AssemblyName
                                + "]"
                        );
                        array.SetValue(wrappers[i], mapIds[i]);
                    }
                var owner = manager;
                removers[assembly] = () => owner.InitWrapperArray(0);
            }
            // Raised after the arrays are in place: a check that sees it reads the new ones.
            if (removers.Count > 0)
                EnvVar.WrappersInstalled = true;
        }
    }

    static int[] VirtualTable(List<PatchFile.VirtualMethodInfo> table)
    {
        var ids = new int[table.Count];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = table[i].MethodId;
        return ids;
    }

    static WrappersManager? CreateManager(string name, VirtualMachine machine)
    {
        var type = Resolve(name);
        if (type == null)
        {
            GameLog.Log("MendrakeError: cann't find WrappersManagerImpType [" + name + "]");
            return null;
        }
        try
        {
            if (Activator.CreateInstance(type, machine) is WrappersManager manager)
                return manager;
            GameLog.Log(
                "MendrakeError: cann't create WrappersManager ["
                    + name
                    + "], Activator.CreateInstance return null"
            );
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            GameLog.Log(
                "MendrakeError: cann't create WrappersManager ["
                    + name
                    + "]\n"
                    + inner.Message
                    + "\n"
                    + inner.StackTrace
            );
        }
        return null;
    }

    static VirtualMachine Machine(
        PatchFile patch,
        Type?[] externTypes,
        ExceptionHandler[][] handlers,
        MethodBase?[] externMethods,
        FieldInfo?[] fieldInfos,
        Dictionary<int, NewFieldInfo> newFields,
        Type[] staticTypes,
        int[] cctors,
        AnonymousStoreyInfo[] storeys
    )
    {
        int count = patch.MethodBodies.Count;
        var blocks = new List<IntPtr>(count + 1);
        void Release()
        {
            foreach (var block in blocks)
                NativeMemory.Free((void*)block);
            blocks.Clear();
        }
        try
        {
            var codes = (Instruction**)
                NativeMemory.AllocZeroed((nuint)Math.Max(count, 1), (nuint)sizeof(Instruction*));
            blocks.Add((IntPtr)codes);
            var lengths = new int[count];
            for (int b = 0; b < count; b++)
            {
                var list = patch.MethodBodies[b].Instructions;
                lengths[b] = list.Count;
                var code = (Instruction*)
                    NativeMemory.Alloc((nuint)Math.Max(list.Count, 1), (nuint)sizeof(Instruction));
                blocks.Add((IntPtr)code);
                for (int i = 0; i < list.Count; i++)
                    code[i] = new Instruction((Code)list[i].OpCode, list[i].Operand);
                codes[b] = code;
            }
            // The machine checks every body it is given (locals, jumps, call targets) before anything runs.
            return new VirtualMachine(codes, lengths, Release)
            {
                ExternTypes = externTypes!,
                ExternMethods = externMethods!,
                ExceptionHandlers = handlers,
                FieldInfos = fieldInfos,
                InternStrings = [.. patch.StringConstants],
                FieldIndex2NewFieldInfo = newFields,
                AnonymousStoreyInfos = storeys,
                StaticFieldTypes = staticTypes,
                Cctors = cctors,
                MethodNames = [.. patch.MethodBodyNames],
                MethodSequencePointInfos = patch.MethodSequencePointInfos,
            };
        }
        catch
        {
            Release();
            throw;
        }
    }
}
