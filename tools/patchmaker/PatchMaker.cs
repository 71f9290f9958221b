using System.Reflection;
using Mendrake.Core;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;
using Code = Mendrake.Core.Code;
using ExceptionHandler = Mendrake.Core.ExceptionHandler;
using Instruction = Mendrake.Core.Instruction;

namespace Mendrake.Tools;

/// <summary>
/// Reads compiled client methods and turns them into a patch: interpreter bodies and the tables that they index.
/// Closures, lambda caches and iterators that a replaced method uses become classes of the patch.
/// </summary>
public sealed partial class PatchMaker
{
    readonly Assembly m_Client;
    readonly ModuleDefinition m_Module;
    readonly Resolver m_Resolver;

    readonly List<MethodDefinition> m_Bodies = [];
    readonly List<string> m_BridgeRefusals = [];
    readonly Dictionary<MethodDefinition, int> m_BodyIndex = [];
    readonly Dictionary<MethodBase, int> m_Replaced = [];

    readonly Table<MethodBase> m_ExternMethods = new();
    readonly Table<Type> m_ExternTypes = new();
    readonly Table<string> m_Strings = new();
    readonly List<FieldInfo?> m_FieldInfos = [];
    readonly Dictionary<FieldInfo, int> m_FieldIndex = [];
    readonly Dictionary<int, NewFieldInfo> m_NewFields = [];
    readonly Dictionary<FieldInfo, MethodInfo?> m_NewFieldDeclarations = [];

    readonly List<StoreyClass> m_Storeys = [];
    readonly Dictionary<TypeDefinition, int> m_StoreyIndex = [];

    // A static of a generic class of the patch is one for each type the class is used with, as compiled code has it.
    readonly List<(Type Type, TypeDefinition Owner, Generics? Arguments)> m_Statics = [];
    readonly Dictionary<(FieldDefinition Field, string Arguments), int> m_StaticIndex = [];

    readonly List<Type> m_WrappersManagers = [];
    Type? m_BridgeType;

    sealed class StoreyClass
    {
        internal required TypeDefinition Type;
        internal required List<FieldDefinition> Fields;
        internal AnonymousStoreyInfo Info = new();
        internal Generics? Arguments;
    }

    sealed class Table<T>
        where T : notnull
    {
        internal readonly List<T> Items = [];
        readonly Dictionary<T, int> m_Index = [];

        public int this[T item]
        {
            get
            {
                if (!m_Index.TryGetValue(item, out int i))
                {
                    i = Items.Count;
                    Items.Add(item);
                    m_Index[item] = i;
                }
                return i;
            }
        }
    }

    public PatchMaker(Assembly client)
    {
        m_Client = client;
        var resolver = new DefaultAssemblyResolver();
        resolver.AddSearchDirectory(Path.GetDirectoryName(client.Location)!);
        resolver.AddSearchDirectory(Path.GetDirectoryName(typeof(object).Assembly.Location)!);
        var parameters = new ReaderParameters
        {
            AssemblyResolver = resolver,
            ReadSymbols = System.IO.File.Exists(Path.ChangeExtension(client.Location, ".pdb")),
        };
        m_Module = ModuleDefinition.ReadModule(client.Location, parameters);
        m_Resolver = new Resolver(client) { PatchClass = IsAddedClass };
    }

    /// <summary>Makes the patch replace a client method; returns its body index in the machine.</summary>
    public int Replace(MethodBase method)
    {
        if (method.IsGenericMethodDefinition || method.DeclaringType!.ContainsGenericParameters)
            throw new PatchMakerException(
                $"{method.DeclaringType}.{method.Name}: methods of generic classes and generic methods cannot be patched"
            );
        if (method.DeclaringType.IsGenericType)
            throw new PatchMakerException(
                $"{method.DeclaringType}.{method.Name}: methods of generic classes cannot be patched, closed ones "
                    + $"({method.DeclaringType.Name.Split('`')[0]}<{string.Join(", ", method.DeclaringType.GetGenericArguments().Select(a => a.Name))}>) "
                    + "included: every closed form runs the one compiled body, which has no entry check"
            );
        if (m_Replaced.TryGetValue(method, out int index))
            return index;
        index = Body(Definition(method));
        m_Replaced[method] = index;
        return index;
    }

    /// <summary>
    /// Replaces <paramref name="target"/> with the body of <paramref name="body"/>, a method of the same signature:
    /// the changed method of a newer build, or a stand-in in tests.
    /// </summary>
    public int Replace(MethodBase target, MethodBase body)
    {
        Replace(body);
        int index = m_Replaced[body];
        m_Replaced.Remove(body);
        m_Replaced[target] = index;
        return index;
    }

    /// <summary>Names an id-map enumeration beside the ones the wrappers managers' assemblies carry.</summary>
    public void AddIdMap(Type idMap) => m_IdMaps.Add(idMap);

    readonly List<Type> m_IdMaps = [];

    /// <summary>Treats a field as one that the patch adds to its class, with an optional static initialiser returning object.</summary>
    public void AddNewField(FieldInfo field, MethodInfo? initialiser = null) =>
        m_NewFieldDeclarations[field] = initialiser;

    /// <summary>
    /// Adds the wrappers manager class of the client assembly (made with the machine as its one argument); patch
    /// delegates and interface bridges come from it.
    /// </summary>
    public void AddWrappersManager(Type managerType, Type? bridgeType = null)
    {
        if (
            !typeof(WrappersManager).IsAssignableFrom(managerType)
            || managerType.GetConstructor([typeof(VirtualMachine)]) == null
        )
            throw new PatchMakerException(
                $"{managerType}: a wrappers manager implements {nameof(WrappersManager)} and takes the machine in its constructor"
            );
        m_WrappersManagers.Add(managerType);
        m_BridgeType ??= bridgeType;
    }

    MethodDefinition Definition(MethodBase method)
    {
        var type =
            m_Module.GetType(method.DeclaringType!.FullName!.Replace('+', '/'))
            ?? throw new PatchMakerException(
                $"type {method.DeclaringType} not found in {m_Module.Name}"
            );
        foreach (var m in type.Methods)
            if (m.MetadataToken.ToInt32() == method.MetadataToken)
                return m;
        throw new PatchMakerException(
            $"{method.DeclaringType}.{method.Name} not found in {m_Module.Name}"
        );
    }

    int Body(MethodDefinition method)
    {
        if (method.HasGenericParameters || method.DeclaringType.HasGenericParameters)
            throw new PatchMakerException(
                $"{Developer(method)}: generic code is made for the types it is used with, and none are known here"
            );
        if (m_BodyIndex.TryGetValue(method, out int index))
        {
            m_Pulled?.Add(index);
            return index;
        }
        if (!method.HasBody)
            throw new PatchMakerException($"{method.FullName} has no body");
        index = AddBody(method, null);
        m_BodyIndex[method] = index;
        m_Pulled?.Add(index);
        return index;
    }

    // Classes that the compiler generates for a method's closures, lambdas and iterators travel with the patch, and
    // so do the classes that the change adds.
    bool IsPatchClass(TypeDefinition? type) =>
        IsCompilerMade(type) || IsAnonymous(type) || IsNewClass(type);

    static TypeDefinition TopLevel(TypeDefinition type)
    {
        while (type.DeclaringType != null)
            type = type.DeclaringType;
        return type;
    }

    /// <summary>A class that the patch brings whole: one the change adds, or an anonymous type.</summary>
    bool IsAddedClass(TypeDefinition? type) => IsAnonymous(type) || IsNewClass(type);

    // An anonymous type is the patch's own even where the shipped client has one of its name: the compiler numbers
    // them in the order it meets them, so that name may be another shape there.
    static bool IsAnonymous(TypeDefinition? type) =>
        type is { IsNested: false }
        && type.Name.StartsWith("<>f__AnonymousType", StringComparison.Ordinal)
        && type.CustomAttributes.Any(a =>
            a.AttributeType.FullName == "System.Runtime.CompilerServices.CompilerGeneratedAttribute"
        );

    static bool IsCompilerMade(TypeDefinition? type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (
                t.IsNested
                && t.Name.StartsWith('<')
                && t.CustomAttributes.Any(a =>
                    a.AttributeType.FullName
                    == "System.Runtime.CompilerServices.CompilerGeneratedAttribute"
                )
            )
                return true;
        return false;
    }

    /// <summary>A class of this assembly that the shipped client lacks: one the change adds, nested or not.</summary>
    bool IsNewClass(TypeDefinition? type) =>
        ShippedTypes != null
        && type != null
        && type.Module == m_Module
        && !ShippedTypes.Contains(type.FullName)
        && !IsCompilerMade(type)
        // The compiler's own top-level classes (the module's, the implementation details', file-local ones) are
        // machinery, not classes the developer wrote.
        && !TopLevel(type).Name.StartsWith('<')
        && !type.FullName.StartsWith("Mendrake", StringComparison.Ordinal);

    TypeDefinition? PatchClass(TypeReference type)
    {
        if (type is GenericInstanceType g)
            type = g.ElementType;
        if (type.Module != m_Module && type.Scope != m_Module)
            return null;
        var definition = type.Resolve();
        return IsPatchClass(definition) ? definition : null;
    }

    int Storey(TypeDefinition type, Generics? arguments = null)
    {
        if (arguments == null && m_StoreyIndex.TryGetValue(type, out int index))
            return index;
        if (arguments == null && type.HasGenericParameters)
            throw new PatchMakerException(
                $"{type.FullName.Replace('/', '.')}: generic code is made for the types it is used with, and none are known here"
            );
        index = m_Storeys.Count;
        var fields = type.Fields.Where(f => !f.IsStatic).ToList();
        var storey = new StoreyClass
        {
            Type = type,
            Fields = fields,
            Arguments = arguments,
        };
        m_Storeys.Add(storey);
        if (arguments == null)
            m_StoreyIndex[type] = index;

        var ctors = type.Methods.Where(m => m.IsConstructor && !m.IsStatic).ToList();
        if (IsAddedClass(type))
        {
            CheckNewClass(type);
            // Made without a constructor, which each creation then calls as a method: a class the change adds may
            // have several (a record has its copy's), and each object is one class whichever made it.
            ctors.Clear();
            if (!IsAnonymous(type) && !m_NewClasses.Contains(type))
                m_NewClasses.Add(type);
        }
        // The struct of a local function's captures has no constructor: it starts as zeroes.
        else if (ctors.Count != 1 && !(type.IsValueType && ctors.Count == 0))
            throw new PatchMakerException(
                $"{type.FullName}: a patch class needs exactly one constructor"
            );
        var info = storey.Info;
        info.FieldNum = fields.Count;
        info.FieldTypes = new int[fields.Count];
        for (int i = 0; i < fields.Count; i++)
        {
            if (StructOf(fields[i].FieldType) is { } held)
            {
                // Starts as a zero of the struct, which a copy of this object copies too.
                info.FieldTypes[i] = AnonymousStoreyInfo.StructField - StoreyOf(held);
                continue;
            }
            var t = m_Resolver.Type(fields[i].FieldType);
            info.FieldTypes[i] =
                !t.IsValueType ? -2
                : t.IsPrimitive || t.IsEnum ? 0
                : m_ExternTypes[t] + 1;
        }
        info.CtorId = ctors.Count == 0 ? -1 : Body(ctors[0], arguments);
        info.CtorParamNum = ctors.Count == 0 ? 0 : ctors[0].Parameters.Count;
        if (IsNewClass(type))
            NameAsToString(type);
        info.VTable =
        [
            Override(type, "Equals", 1, arguments),
            Override(type, "Finalize", 0, arguments),
            Override(type, "GetHashCode", 0, arguments),
            Override(type, "ToString", 0, arguments),
        ];
        // A struct the change adds compares and hashes its fields where it does not say otherwise.
        if (type.IsValueType && IsAddedClass(type))
        {
            if (info.VTable[0] == -1)
                info.VTable[0] = AnonymousStoreyInfo.StructEquality;
            if (info.VTable[2] == -1)
                info.VTable[2] = AnonymousStoreyInfo.StructEquality;
        }
        // A struct the change adds is called where it lies, directly or through a generic method's constraint: only
        // a box of it needs the interface bridge behind its interfaces, and a box the bridge cannot stand behind is
        // refused where it is made.
        if (
            type.IsValueType
            && IsAddedClass(type)
            && ShippedBridgeInterfaces != null
            && ClientInterfaces(type)
                .Any(i => !ShippedBridgeInterfaces.Contains(i.InterfaceType.FullName))
        )
            m_Unbridged.Add(type);
        else if (ClientInterfaces(type).Any() && StandsBehindBridge(type))
            info.Slots = Slots(type, arguments);
        return index;
    }

    readonly List<TypeDefinition> m_NewClasses = [];

    // Structs the change adds whose client interfaces the shipped interface bridge does not offer.
    readonly HashSet<TypeDefinition> m_Unbridged = [];

    // What a class that the change adds must be to run as the interpreter's object.
    void CheckNewClass(TypeDefinition type)
    {
        string name = type.FullName.Replace('/', '.');
        if (type.IsInterface)
            throw new PatchMakerException(
                $"{name} is an interface the shipped client lacks, which nothing compiled can call through: call the "
                    + "classes that implement it directly, or ship a new client"
            );
        if (type.BaseType?.FullName is not ("System.Object" or "System.ValueType"))
            throw new PatchMakerException(
                $"{name} derives from {type.BaseType?.FullName.Replace('/', '.')}: a class the change adds runs as "
                    + "the interpreter's object, which derives from no class of the client: hold one as a field in "
                    + "place of deriving from it, or ship a new client"
            );
    }

    /// <summary>The client interfaces that a patch class implements: not those over the patch's own classes (a
    /// record's <c>IEquatable</c> of itself), which nothing compiled can see it as.</summary>
    IEnumerable<InterfaceImplementation> ClientInterfaces(TypeDefinition type) =>
        type.Interfaces.Where(i =>
            !MentionsPatchClass(i.InterfaceType) && !IsCastElementInterface(type, i)
        );

    bool MentionsPatchClass(TypeReference type) =>
        type switch
        {
            GenericInstanceType g => MentionsPatchClass(g.ElementType)
                || g.GenericArguments.Any(MentionsPatchClass),
            TypeSpecification spec => MentionsPatchClass(spec.ElementType),
            GenericParameter => false,
            _ => (type.Scope == m_Module || type.Module == m_Module)
                && IsPatchClass(type.Resolve()),
        };

    int Override(TypeDefinition type, string name, int parameters, Generics? arguments)
    {
        var m = type.Methods.FirstOrDefault(m =>
            m.Name == name && m.IsVirtual && m.Parameters.Count == parameters
        );
        return m == null ? -1 : Body(m, arguments);
    }

    /// <summary>For each method of the assembly's interface bridge, in its id order, the body that implements it.</summary>
    int[] Slots(TypeDefinition type, Generics? arguments)
    {
        if (m_BridgeType == null)
            throw new PatchMakerException(
                $"{type.FullName} implements client interfaces, which needs the assembly's interface bridge"
            );
        var bridgeMethods = new SortedDictionary<int, MethodInfo>();
        foreach (
            var m in m_BridgeType.GetMethods(
                BindingFlags.Public
                    | BindingFlags.NonPublic
                    | BindingFlags.Instance
                    | BindingFlags.DeclaredOnly
            )
        )
            if (m.GetCustomAttribute<IDTagAttribute>() is { } tag)
                bridgeMethods[tag.ID] = m;
        var slots = new int[bridgeMethods.Count];
        int i = 0;
        foreach (var bridgeMethod in bridgeMethods.Values)
        {
            slots[i] = -1;
            var implemented = InterfaceMethodOf(bridgeMethod);
            foreach (var m in type.Methods)
            {
                bool implements =
                    m.Overrides.Any(o => SameMethod(o, implemented))
                    || (
                        implemented != null
                        && m.IsPublic
                        && m.IsVirtual
                        && m.Name == implemented.Name
                        && m.Parameters.Count == implemented.GetParameters().Length
                    );
                if (implements)
                {
                    slots[i] = Body(m, arguments);
                    break;
                }
            }
            i++;
        }
        return slots;
    }

    MethodInfo? InterfaceMethodOf(MethodInfo bridgeMethod)
    {
        foreach (var iface in m_BridgeType!.GetInterfaces())
        {
            var map = m_BridgeType.GetInterfaceMap(iface);
            for (int i = 0; i < map.TargetMethods.Length; i++)
                if (map.TargetMethods[i] == bridgeMethod)
                    return map.InterfaceMethods[i];
        }
        return null;
    }

    bool SameMethod(MethodReference reference, MethodInfo? method)
    {
        if (method == null)
            return false;
        try
        {
            return m_Resolver.Method(reference) is MethodInfo m && m == method;
        }
        catch (PatchMakerException)
        {
            return false;
        }
    }

    int StaticField(FieldReference reference)
    {
        var field = reference.Resolve();
        var arguments = ArgumentsOf(reference.DeclaringType);
        if (field.DeclaringType.HasGenericParameters && arguments == null)
            throw new PatchMakerException(
                $"{field.DeclaringType.FullName.Replace('/', '.')}.{field.Name}: generic code is made for the types it "
                    + "is used with, and none are known here"
            );
        var key = (field, arguments?.Key ?? "");
        if (!m_StaticIndex.TryGetValue(key, out int index))
        {
            if (InContext(arguments, () => StructOf(field.FieldType)) != null)
                throw new PatchMakerException(
                    $"{field.DeclaringType.FullName.Replace('/', '.')}.{field.Name}: a static field of a struct the "
                        + "change adds, which would start as nothing rather than as a zero: hold it in a field of an "
                        + "object, or ship a new client"
                );
            index = m_Statics.Count;
            // A static holding one of the patch's own classes (the lambda cache's single instance) is held as an
            // object: that class lives in the patch, and the shipped client may have no class of its name.
            var type = InContext(
                arguments,
                () =>
                    PatchClass(field.FieldType) is { IsValueType: false }
                        ? typeof(object)
                        : m_Resolver.Type(field.FieldType)
            );
            m_Statics.Add((type, field.DeclaringType, arguments));
            m_StaticIndex[key] = index;
            if (
                field.DeclaringType.Methods.FirstOrDefault(m => m.IsConstructor && m.IsStatic) is
                { } cctor
            )
                Body(cctor, arguments);
        }
        return index;
    }

    int ClientField(FieldInfo field)
    {
        if (m_FieldIndex.TryGetValue(field, out int index))
            return index;
        index = m_FieldInfos.Count;
        m_FieldIndex[field] = index;
        if (m_NewFieldDeclarations.TryGetValue(field, out var initialiser))
        {
            m_FieldInfos.Add(null);
            m_NewFields[index] = new NewFieldInfo
            {
                Name = field.Name,
                DeclaringType = field.DeclaringType!,
                FieldType = field.FieldType,
                MethodId =
                    initialiser != null ? Replace(initialiser)
                    : InitialiserOf(field) is { } own ? Body(own)
                    : -1,
            };
        }
        else
            m_FieldInfos.Add(field);
        return index;
    }

    /// <summary>Translates every body that the replaced methods reach and builds the machine that runs them.</summary>
    public Patch Build()
    {
        // The client's call adapters register themselves when its module starts; reading it by reflection does not.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(
            m_Client.ManifestModule.ModuleHandle
        );
        var bodies = new List<Instruction[]>();
        var handlers = new List<ExceptionHandler[]>();
        var debug = new List<Core.Shared.PatchFile.SequencePointInfo>();
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var translated = Translate(i);
            bodies.Add(translated.Code);
            handlers.Add(translated.Handlers);
            debug.Add(translated.Debug);
        }
        // Said together, after every body: a method with an iterator and an async method the client cannot stand
        // behind names both.
        if (m_BridgeRefusals.Count > 0)
            throw new PatchMakerException(string.Join("\n", m_BridgeRefusals));
        var names = Enumerable
            .Range(0, m_Bodies.Count)
            .Select(i =>
                m_Bodies[i].DeclaringType.FullName + "::" + m_Bodies[i].Name + m_BodyArgs[i]?.Key
            )
            .ToArray();

        var cctors = new int[m_Statics.Count];
        for (int i = 0; i < cctors.Length; i++)
        {
            var cctor = m_Statics[i]
                .Owner.Methods.FirstOrDefault(m => m.IsConstructor && m.IsStatic);
            cctors[i] = cctor == null ? -1 : BodyIndexOf(cctor, m_Statics[i].Arguments) ?? -1;
        }
        var patch = new Patch(bodies, handlers, debug, names, this, cctors);
        patch.File = StoredForm(bodies, handlers, debug, cctors);
        return patch;
    }

    internal IReadOnlyList<MethodBase> ExternMethods => m_ExternMethods.Items;
    internal IReadOnlyList<Type> ExternTypes => m_ExternTypes.Items;
    internal IReadOnlyList<string> Strings => m_Strings.Items;
    internal IReadOnlyList<FieldInfo?> FieldInfos => m_FieldInfos;
    internal Dictionary<int, NewFieldInfo> NewFields => m_NewFields;
    internal IEnumerable<AnonymousStoreyInfo> StoreyInfos => m_Storeys.Select(s => s.Info);
    internal IEnumerable<Type> StaticTypes => m_Statics.Select(s => s.Type);

    // What each new static is: its assembly, class and name, and the types a generic class is used with.
    // A class's own trigger is keyed by its static constructor's name, which no field can have.
    internal IEnumerable<string> StaticKeys =>
        m_StaticIndex
            .Select(s =>
                (
                    s.Value,
                    Key: s.Key.Field.Module.Assembly.Name.Name
                        + "|"
                        + s.Key.Field.DeclaringType.FullName
                        + "::"
                        + s.Key.Field.Name
                        + s.Key.Arguments
                )
            )
            .Concat(
                m_TriggerIndex.Select(t =>
                    (
                        t.Value,
                        Key: t.Key.Type.Module.Assembly.Name.Name
                            + "|"
                            + t.Key.Type.FullName
                            + "::.cctor"
                            + t.Key.Arguments
                    )
                )
            )
            .OrderBy(s => s.Value)
            .Select(s => s.Key);
    internal IReadOnlyList<Type> WrappersManagers => m_WrappersManagers;
    internal IReadOnlyDictionary<MethodBase, int> Replaced => m_Replaced;
}
