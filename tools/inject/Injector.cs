using Mendrake.Core;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;
using Code = Mono.Cecil.Cil.Code;
using Instruction = Mono.Cecil.Cil.Instruction;

namespace Mendrake.Inject;

/// <summary>An assembly that cannot be made patchable, with the reason.</summary>
public sealed class InjectException(string message) : Exception(message);

/// <summary>
/// Makes a compiled client assembly patchable. Every patchable method gets a method id and an entry check that hands
/// the call to a loaded patch; beside them the assembly gets its id map, its wrapper class, its wrappers manager, its
/// interface bridge and the base-call stubs of its overriding methods. The source needs no change.
/// </summary>
public sealed partial class Injector
{
    public readonly record struct Result(
        bool AlreadyInjected,
        int Patchable,
        int Wrappers,
        int BridgeMethods,
        int BaseProxies
    );

    readonly ModuleDefinition m_Module;
    readonly string m_Stem;
    readonly string m_Namespace;

    TypeDefinition m_Wrapper = null!;
    TypeDefinition m_Manager = null!;
    FieldDefinition m_WrapperArray = null!;
    FieldDefinition m_WrapperMachine = null!;
    FieldDefinition m_WrapperMethodId = null!;
    FieldDefinition m_WrapperAnon = null!;
    MethodDefinition m_WrapperCtor = null!;
    MethodDefinition m_TryGetPatch = null!;
    FieldReference m_Redirecting = null!;

    Injector(ModuleDefinition module)
    {
        m_Module = module;
        m_Stem = StemOf(module.Assembly.Name.Name);
        m_Namespace = "Mendrake" + m_Stem;
    }

    string m_Listing = "";

    /// <summary>Where the readable listing of what an assembly was given lies: beside the assembly.</summary>
    public static string ListingPath(string assembly) =>
        Path.ChangeExtension(assembly, ".patchable.g.cs");

    /// <summary>The part of an assembly's name that its generated classes carry: the name without its dots.</summary>
    public static string StemOf(string assemblyName) => assemblyName.Replace(".", "");

    /// <summary>Rewrites the assembly at <paramref name="path"/> in place; its symbols too when they lie beside it.</summary>
    public static Result Inject(string path, IEnumerable<string> references)
    {
        var resolver = new DefaultAssemblyResolver();
        var dirs = new HashSet<string>(StringComparer.Ordinal)
        {
            Path.GetDirectoryName(Path.GetFullPath(path))!,
        };
        foreach (var r in references)
            if (Path.GetDirectoryName(Path.GetFullPath(r)) is { } d)
                dirs.Add(d);
        dirs.Add(Path.GetDirectoryName(typeof(object).Assembly.Location)!);
        foreach (var d in dirs)
            resolver.AddSearchDirectory(d);

        // Read from memory, so that the same file can be written.
        string pdb = Path.ChangeExtension(path, ".pdb");
        bool symbols = File.Exists(pdb);
        var parameters = new ReaderParameters
        {
            AssemblyResolver = resolver,
            ReadSymbols = symbols,
            SymbolStream = symbols ? new MemoryStream(File.ReadAllBytes(pdb)) : null,
        };
        using var module = ModuleDefinition.ReadModule(
            new MemoryStream(File.ReadAllBytes(path)),
            parameters
        );
        var injector = new Injector(module);
        if (module.GetType(injector.m_Namespace, "DynamicMethodWrapper" + injector.m_Stem) != null)
            return new Result(true, 0, 0, 0, 0);
        var result = injector.Run();
        module.Write(path, new WriterParameters { WriteSymbols = symbols });
        File.WriteAllText(ListingPath(path), injector.m_Listing);
        return result;
    }

    Result Run()
    {
        // Chosen before anything is added, so that the generated classes are never made patchable themselves.
        var types = m_Module.GetTypes().ToList();
        var patchable = new List<MethodDefinition>();
        foreach (var type in types)
        foreach (var method in type.Methods)
            if (IsPatchable(method))
                patchable.Add(method);
        var delegates = DelegateSignatures(types);
        var bridgeInterfaces = BridgeInterfaces(types);
        var awaiters = Awaiters(types);

        DefineWrapperClass();
        DefineManager();
        TagOverloads(types);
        DefineIdMap(patchable);
        foreach (var (id, method) in patchable.Select((m, i) => (i, m)))
            AddEntryCheck(method, id, WrapperFor(method));
        foreach (var signature in delegates)
            WrapperFor(signature);
        int bridgeMethods = DefineBridge(bridgeInterfaces, awaiters);
        int proxies = 0;
        foreach (var type in types)
            proxies += AddBaseProxies(type);
        DefineCompareExchange(types);
        FinishManager();
        m_Listing = Listing(patchable);
        return new Result(false, patchable.Count, m_Wrappers.Count, bridgeMethods, proxies);
    }

    /// <summary>
    /// Whether a method gets an entry check. Constructors, methods of generic classes, generic methods and what the
    /// compiler generates for lambdas and iterators cannot be patched (a patch replaces the enclosing method with
    /// classes of its own); nor can methods whose arguments or result no interpreter slot can hold, nor native
    /// callbacks, which run without the managed frame a patch would need.
    /// </summary>
    public static bool IsPatchable(MethodDefinition method)
    {
        var type = method.DeclaringType;
        if (
            !method.HasBody
            || method.IsConstructor
            || method.HasGenericParameters
            || method.IsAbstract
            || method.IsPInvokeImpl
            || method.IsInternalCall
            || method.IsRuntime
            || method.CallingConvention == MethodCallingConvention.VarArg
        )
            return false;
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.HasGenericParameters || IsCompilerGenerated(t) || t.IsInterface)
                return false;
        if (IsCompilerGenerated(method))
            return false;
        if (type.IsValueType && IsByRefLike(type))
            return false;
        if (type.Name == "<Module>")
            return false;
        if (
            method.CustomAttributes.Any(a =>
                a.AttributeType.FullName
                == "System.Runtime.InteropServices.UnmanagedCallersOnlyAttribute"
            )
        )
            return false;
        if (!SlotFits(method.ReturnType, result: true))
            return false;
        foreach (var p in method.Parameters)
            if (!SlotFits(p.ParameterType, result: false))
                return false;
        return true;
    }

    // A value the interpreter's slots can carry: no pointer, no span or other by-reference-like value, no
    // by-reference result, nothing that names a generic parameter.
    static bool SlotFits(TypeReference type, bool result)
    {
        if (type is ByReferenceType byRef)
        {
            if (result)
                return false;
            type = byRef.ElementType;
        }
        if (type.IsPointer || type.IsFunctionPointer || type.ContainsGenericParameter)
            return false;
        if (type is RequiredModifierType or OptionalModifierType)
            return false;
        if (
            type.MetadataType
            is MetadataType.TypedByReference
                or MetadataType.Pointer
                or MetadataType.FunctionPointer
        )
            return false;
        if (type.IsValueType || type is not (ArrayType or GenericInstanceType))
        {
            var def = SafeResolve(type);
            if (def != null && def.IsValueType && IsByRefLike(def))
                return false;
        }
        return true;
    }

    static TypeDefinition? SafeResolve(TypeReference type)
    {
        try
        {
            return type.Resolve();
        }
        catch (AssemblyResolutionException)
        {
            return null;
        }
    }

    static bool IsByRefLike(TypeDefinition type) =>
        type.CustomAttributes.Any(a =>
            a.AttributeType.FullName == "System.Runtime.CompilerServices.IsByRefLikeAttribute"
        );

    // Lambdas, local functions, closures and iterator or asynchronous state machines: the compiler's names hold "<".
    static bool IsCompilerGenerated(TypeDefinition type) => type.Name.Contains('<');

    static bool IsCompilerGenerated(MethodDefinition method) => method.Name.Contains('<');

    /// <summary>
    /// The key of a method in its assembly's id map: the declaring type's full name with "." and "+" turned into "-",
    /// "-", the name, and the number of its <see cref="IDTagAttribute"/> (0 without one).
    /// </summary>
    public static string MapKey(MethodDefinition method)
    {
        int tag = 0;
        foreach (var a in method.CustomAttributes)
            if (a.AttributeType.FullName == typeof(IDTagAttribute).FullName)
                tag = (int)a.ConstructorArguments[0].Value;
        return ReflectionName(method.DeclaringType).Replace('.', '-').Replace('+', '-')
            + "-"
            + method.Name
            + tag.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The full name that reflection gives a type: nested types after a "+".
    static string ReflectionName(TypeDefinition type) =>
        type.DeclaringType == null
            ? type.FullName
            : ReflectionName(type.DeclaringType) + "+" + type.Name;

    // The second and later methods of one name in a class are numbered 1, 2, 3 in declaration order, so that
    // overloads have keys of their own.
    void TagOverloads(List<TypeDefinition> types)
    {
        var ctor = m_Module.ImportReference(typeof(IDTagAttribute).GetConstructor([typeof(int)]));
        foreach (var type in types)
        {
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var method in type.Methods)
            {
                if (method.IsConstructor)
                    continue;
                seen.TryGetValue(method.Name, out int count);
                seen[method.Name] = count + 1;
                if (
                    count == 0
                    || method.CustomAttributes.Any(a =>
                        a.AttributeType.FullName == typeof(IDTagAttribute).FullName
                    )
                )
                    continue;
                var tag = new CustomAttribute(ctor);
                tag.ConstructorArguments.Add(
                    new CustomAttributeArgument(m_Module.TypeSystem.Int32, count)
                );
                method.CustomAttributes.Add(tag);
            }
        }
    }

    void DefineIdMap(List<MethodDefinition> patchable)
    {
        var map = new TypeDefinition(
            m_Namespace,
            "IDMAP0" + m_Stem,
            TypeAttributes.Public | TypeAttributes.Sealed,
            CoreType("System", "Enum")
        );
        map.Fields.Add(
            new FieldDefinition(
                "value__",
                FieldAttributes.Public
                    | FieldAttributes.SpecialName
                    | FieldAttributes.RTSpecialName,
                m_Module.TypeSystem.Int32
            )
        );
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int id = 0; id < patchable.Count; id++)
        {
            string key = MapKey(patchable[id]);
            if (!keys.Add(key))
                throw new InjectException(
                    $"{m_Module.Name}: two patchable methods have the id-map key \"{key}\""
                );
            map.Fields.Add(
                new FieldDefinition(
                    key,
                    FieldAttributes.Public
                        | FieldAttributes.Static
                        | FieldAttributes.Literal
                        | FieldAttributes.HasDefault,
                    map
                )
                {
                    Constant = id,
                }
            );
        }
        m_Module.Types.Add(map);
    }

    /// <summary>
    /// The entry check ahead of the compiled body, <c>TryGetPatch</c> written out in place:
    /// <c>if (Redirecting &amp;&amp; id &lt; (a = wrapperArray).Length &amp;&amp; a[id] is { } w) return w.__Gen_Wrap_n(this, arguments);</c>
    /// The wrapper array is read once, so a load that replaces it meanwhile cannot make the check read past the end
    /// of the new one. Written out, it costs no call even before the runtime optimises the method.
    /// </summary>
    void AddEntryCheck(MethodDefinition method, int id, MethodDefinition wrapper)
    {
        var body = method.Body;
        body.SimplifyMacros();
        var array = new VariableDefinition(new ArrayType(m_Wrapper));
        var local = new VariableDefinition(m_Wrapper);
        body.Variables.Add(array);
        body.Variables.Add(local);
        var first = body.Instructions[0];
        var il = body.GetILProcessor();
        var check = new List<Instruction>
        {
            Instruction.Create(OpCodes.Ldsfld, m_Redirecting),
            Instruction.Create(OpCodes.Brfalse, first),
            Instruction.Create(OpCodes.Ldsfld, m_WrapperArray),
            Instruction.Create(OpCodes.Stloc, array),
            Instruction.Create(OpCodes.Ldc_I4, id),
            Instruction.Create(OpCodes.Ldloc, array),
            Instruction.Create(OpCodes.Ldlen),
            Instruction.Create(OpCodes.Conv_I4),
            Instruction.Create(OpCodes.Bge, first),
            Instruction.Create(OpCodes.Ldloc, array),
            Instruction.Create(OpCodes.Ldc_I4, id),
            Instruction.Create(OpCodes.Ldelem_Ref),
            Instruction.Create(OpCodes.Stloc, local),
            Instruction.Create(OpCodes.Ldloc, local),
            Instruction.Create(OpCodes.Brfalse, first),
            Instruction.Create(OpCodes.Ldloc, local),
        };
        int args = method.Parameters.Count + (method.HasThis ? 1 : 0);
        for (int i = 0; i < args; i++)
            check.Add(Instruction.Create(OpCodes.Ldarg, Arg(method, i)));
        check.Add(Instruction.Create(OpCodes.Call, wrapper));
        check.Add(Instruction.Create(OpCodes.Ret));
        foreach (var ins in check)
            il.InsertBefore(first, ins);
        body.OptimizeMacros();
    }

    static ParameterDefinition Arg(MethodDefinition method, int i) =>
        method.HasThis
            ? i == 0
                ? method.Body.ThisParameter
                : method.Parameters[i - 1]
            : method.Parameters[i];

    /// <summary>A type of the class library, named in the assembly's own reference to it.</summary>
    TypeReference CoreType(string ns, string name, bool valueType = false) =>
        m_Module.ImportReference(
            new TypeReference(ns, name, m_Module, m_Module.TypeSystem.CoreLibrary, valueType)
        );
}
