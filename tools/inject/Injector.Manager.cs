using Mendrake.Core;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;
using Code = Mono.Cecil.Cil.Code;
using Instruction = Mono.Cecil.Cil.Instruction;

namespace Mendrake.Inject;

public sealed partial class Injector
{
    FieldDefinition m_ManagerMachine = null!;
    TypeDefinition? m_Bridge;
    MethodDefinition? m_BridgeCtor;

    const MethodAttributes InterfaceMethod =
        MethodAttributes.Public
        | MethodAttributes.Virtual
        | MethodAttributes.Final
        | MethodAttributes.NewSlot
        | MethodAttributes.HideBySig;

    const MethodAttributes StaticMethod =
        MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig;

    /// <summary>The wrappers manager: how the loader reaches the assembly, found by its name and made with the machine.</summary>
    void DefineManager()
    {
        var machine = m_Module.ImportReference(typeof(VirtualMachine));
        m_Manager = new TypeDefinition(
            m_Namespace,
            "WrappersManagerImpl" + m_Stem,
            TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.BeforeFieldInit,
            m_Module.TypeSystem.Object
        );
        m_Manager.Interfaces.Add(
            new InterfaceImplementation(m_Module.ImportReference(typeof(WrappersManager)))
        );
        m_Module.Types.Add(m_Manager);
        m_ManagerMachine = new FieldDefinition("virtualMachine", FieldAttributes.Public, machine);
        m_Manager.Fields.Add(m_ManagerMachine);

        var ctor = Constructor(m_Manager, ("virtualMachine", machine));
        var il = ctor.Body.GetILProcessor();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, ObjectCtor());
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, m_ManagerMachine);
        il.Emit(OpCodes.Ret);

        // TryGetPatch(id): the wrapper that replaces method id, or null; the array is read once.
        var int32 = m_Module.TypeSystem.Int32;
        m_TryGetPatch = Method(m_Manager, "TryGetPatch", StaticMethod, m_Wrapper, ("id", int32));
        m_TryGetPatch.ImplAttributes |= MethodImplAttributes.AggressiveInlining;
        var body = m_TryGetPatch.Body;
        var array = new VariableDefinition(new ArrayType(m_Wrapper));
        body.Variables.Add(array);
        il = body.GetILProcessor();
        var none = il.Create(OpCodes.Ldnull);
        // The switch first: once read, its class is initialised, and the compiled check reads it at a fixed address.
        m_Redirecting = m_Module.ImportReference(
            typeof(EnvVar).GetField(nameof(EnvVar.Redirecting))
        );
        il.Emit(OpCodes.Ldsfld, m_Redirecting);
        il.Emit(OpCodes.Brfalse, none);
        il.Emit(OpCodes.Ldsfld, m_WrapperArray);
        il.Emit(OpCodes.Stloc, array);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, array);
        il.Emit(OpCodes.Ldlen);
        il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Bge, none);
        il.Emit(OpCodes.Ldloc, array);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldelem_Ref);
        il.Emit(OpCodes.Ret);
        il.Append(none);
        il.Emit(OpCodes.Ret);
        body.OptimizeMacros();

        var isPatched = Method(
            m_Manager,
            "IsPatched",
            StaticMethod,
            m_Module.TypeSystem.Boolean,
            ("id", int32)
        );
        il = isPatched.Body.GetILProcessor();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, m_TryGetPatch);
        il.Emit(OpCodes.Ldnull);
        il.Emit(OpCodes.Cgt_Un);
        il.Emit(OpCodes.Ret);

        var getPatch = Method(m_Manager, "GetPatch", StaticMethod, m_Wrapper, ("id", int32));
        il = getPatch.Body.GetILProcessor();
        il.Emit(OpCodes.Ldsfld, m_WrapperArray);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldelem_Ref);
        il.Emit(OpCodes.Ret);

        var createWrapper = Method(
            m_Manager,
            nameof(WrappersManager.CreateWrapper),
            InterfaceMethod,
            m_Module.TypeSystem.Object,
            ("id", int32)
        );
        il = createWrapper.Body.GetILProcessor();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, m_ManagerMachine);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldnull);
        il.Emit(OpCodes.Newobj, m_WrapperCtor);
        il.Emit(OpCodes.Ret);

        var init = Method(
            m_Manager,
            nameof(WrappersManager.InitWrapperArray),
            InterfaceMethod,
            m_Module.TypeSystem.Object,
            ("len", int32)
        );
        il = init.Body.GetILProcessor();
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Newarr, m_Wrapper);
        il.Emit(OpCodes.Dup);
        il.Emit(OpCodes.Stsfld, m_WrapperArray);
        il.Emit(OpCodes.Ret);

        var createDelegate = Method(
            m_Manager,
            nameof(WrappersManager.CreateDelegate),
            InterfaceMethod,
            CoreType("System", "Delegate"),
            ("type", CoreType("System", "Type")),
            ("id", int32),
            ("anon", m_Module.TypeSystem.Object)
        );
        il = createDelegate.Body.GetILProcessor();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, m_ManagerMachine);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldarg_3);
        il.Emit(OpCodes.Newobj, m_WrapperCtor);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldstr, "__Gen_Wrap_");
        il.Emit(
            OpCodes.Call,
            m_Module.ImportReference(typeof(Utils).GetMethod(nameof(Utils.TryAdapterToDelegate)))
        );
        il.Emit(OpCodes.Ret);
    }

    /// <summary>
    /// Never called: it names <see cref="ReflectionHelper.CompareExchangeWrapper{T}"/> once for each delegate type
    /// the assembly's events use, so that those instances exist when a patched event accessor reaches them.
    /// </summary>
    void DefineCompareExchange(List<TypeDefinition> types)
    {
        var exchange = Method(
            m_Manager,
            "CompareExchangeWrapperImpl",
            MethodAttributes.Public | MethodAttributes.HideBySig,
            m_Module.TypeSystem.Void
        );
        var generic = m_Module.ImportReference(
            typeof(ReflectionHelper)
                .GetMethods()
                .First(m =>
                    m.Name == nameof(ReflectionHelper.CompareExchangeWrapper) && m.IsGenericMethod
                )
        );
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var il = exchange.Body.GetILProcessor();
        foreach (var type in types)
        foreach (var e in type.Events)
        {
            if (e.EventType.ContainsGenericParameter || !seen.Add(e.EventType.FullName))
                continue;
            var p = new ParameterDefinition(
                "P"
                    + exchange.Parameters.Count.ToString(
                        System.Globalization.CultureInfo.InvariantCulture
                    ),
                ParameterAttributes.None,
                e.EventType
            );
            exchange.Parameters.Add(p);
            var call = new GenericInstanceMethod(generic);
            call.GenericArguments.Add(e.EventType);
            il.Emit(OpCodes.Ldarga, p);
            il.Emit(OpCodes.Ldarg, p);
            il.Emit(OpCodes.Ldarg, p);
            il.Emit(OpCodes.Call, call);
            il.Emit(OpCodes.Pop);
        }
        il.Emit(OpCodes.Ret);
        exchange.Body.OptimizeMacros();
    }

    // CreateBridge goes last: it names the bridge, which is made after the wrappers.
    void FinishManager()
    {
        var int32 = m_Module.TypeSystem.Int32;
        var ints = new ArrayType(int32);
        var machine = m_Module.ImportReference(typeof(VirtualMachine));
        var storey = m_Module.ImportReference(typeof(AnonymousStorey));
        var create = Method(
            m_Manager,
            nameof(WrappersManager.CreateBridge),
            InterfaceMethod,
            storey,
            ("fieldNum", int32),
            ("fieldTypes", ints),
            ("typeIndex", int32),
            ("vTable", ints),
            ("slots", ints),
            ("virtualMachine", machine)
        );
        var finalisable = DefineFinalisableBridge(storey, ints, machine);
        var il = create.Body.GetILProcessor();
        // Only a class of the patch that declares a finaliser gets an object with one: the runtime pays for a
        // finaliser at every allocation.
        var plain = il.Create(OpCodes.Nop);
        il.Emit(OpCodes.Ldarg, create.Parameters[3]);
        il.Emit(
            OpCodes.Call,
            m_Module.ImportReference(
                typeof(AnonymousStorey).GetMethod(nameof(AnonymousStorey.HasFinaliser))
            )
        );
        il.Emit(OpCodes.Brfalse, plain);
        for (int i = 1; i <= 6; i++)
            il.Emit(OpCodes.Ldarg, create.Parameters[i - 1]);
        il.Emit(OpCodes.Newobj, finalisable);
        il.Emit(OpCodes.Ret);
        il.Append(plain);
        for (int i = 1; i <= 6; i++)
            il.Emit(OpCodes.Ldarg, create.Parameters[i - 1]);
        il.Emit(OpCodes.Newobj, m_BridgeCtor!);
        il.Emit(OpCodes.Ret);
        create.Body.OptimizeMacros();
    }

    /// <summary>
    /// The bridge for objects of patch classes that declare a finaliser: the bridge itself and nothing more, with a
    /// finaliser that runs the patch's.
    /// </summary>
    MethodDefinition DefineFinalisableBridge(
        TypeReference storey,
        TypeReference ints,
        TypeReference machine
    )
    {
        var int32 = m_Module.TypeSystem.Int32;
        var type = new TypeDefinition(
            m_Namespace,
            m_Bridge!.Name + "Finalisable",
            TypeAttributes.NotPublic | TypeAttributes.Sealed | TypeAttributes.BeforeFieldInit,
            m_Bridge
        );
        m_Module.Types.Add(type);
        var ctor = Constructor(
            type,
            ("fieldNum", int32),
            ("fieldTypes", ints),
            ("typeIndex", int32),
            ("vTable", ints),
            ("methodIdArray", ints),
            ("virtualMachine", machine)
        );
        var il = ctor.Body.GetILProcessor();
        il.Emit(OpCodes.Ldarg_0);
        foreach (var p in ctor.Parameters)
            il.Emit(OpCodes.Ldarg, p);
        il.Emit(OpCodes.Call, m_BridgeCtor!);
        il.Emit(OpCodes.Ret);
        ctor.Body.OptimizeMacros();

        var finalise = new MethodDefinition(
            "Finalize",
            MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig,
            m_Module.TypeSystem.Void
        );
        type.Methods.Add(finalise);
        il = finalise.Body.GetILProcessor();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(
            OpCodes.Call,
            new MethodReference("RunFinaliser", m_Module.TypeSystem.Void, storey) { HasThis = true }
        );
        il.Emit(OpCodes.Ret);
        return ctor;
    }

    MethodDefinition Method(
        TypeDefinition type,
        string name,
        MethodAttributes attributes,
        TypeReference result,
        params (string Name, TypeReference Type)[] parameters
    )
    {
        var method = new MethodDefinition(name, attributes, result);
        foreach (var (n, t) in parameters)
            method.Parameters.Add(new ParameterDefinition(n, ParameterAttributes.None, t));
        type.Methods.Add(method);
        return method;
    }

    // The client interfaces that objects of patch classes must offer compiled code: what iterator and
    // asynchronous methods return and are driven through.
    static readonly HashSet<string> s_BridgeInterfaces =
    [
        "System.Runtime.CompilerServices.IAsyncStateMachine",
        "System.Collections.IEnumerator",
        "System.Collections.IEnumerable",
        "System.IDisposable",
        "System.Collections.Generic.IEnumerator`1",
        "System.Collections.Generic.IEnumerable`1",
    ];

    // Iterators over these and async methods can come with a patch to any assembly, whether or not its shipped code
    // has one of their kind.
    static readonly Type[] s_AlwaysBridged =
    [
        typeof(System.Runtime.CompilerServices.IAsyncStateMachine),
        typeof(System.Collections.IEnumerator),
        typeof(System.Collections.IEnumerable),
        typeof(IDisposable),
        typeof(IEnumerable<int>),
        typeof(IEnumerator<int>),
        typeof(IEnumerable<float>),
        typeof(IEnumerator<float>),
        typeof(IEnumerable<string>),
        typeof(IEnumerator<string>),
        typeof(IEnumerable<object>),
        typeof(IEnumerator<object>),
    ];

    List<TypeReference> BridgeInterfaces(List<TypeDefinition> types)
    {
        var found = new List<TypeReference>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var always in s_AlwaysBridged)
        {
            var itf = m_Module.ImportReference(always);
            if (seen.Add(itf.FullName))
                found.Add(itf);
        }
        foreach (var type in types)
        {
            if (!IsCompilerGenerated(type) || type.HasGenericParameters)
                continue;
            foreach (var implemented in type.Interfaces)
            {
                var itf = implemented.InterfaceType;
                string stem = itf is GenericInstanceType g ? g.ElementType.FullName : itf.FullName;
                if (
                    s_BridgeInterfaces.Contains(stem)
                    && !itf.ContainsGenericParameter
                    && seen.Add(itf.FullName)
                )
                    found.Add(itf);
            }
        }
        return found;
    }

    /// <summary>
    /// The interface bridge: the base of patch classes that implement client interfaces. Each of its interface
    /// methods runs the body its slot names, with the bridge itself as the receiver.
    /// </summary>
    int DefineBridge(List<TypeReference> interfaces, List<TypeReference> awaiters)
    {
        var storey = m_Module.ImportReference(typeof(AnonymousStorey));
        var machine = m_Module.ImportReference(typeof(VirtualMachine));
        var int32 = m_Module.TypeSystem.Int32;
        var ints = new ArrayType(int32);
        m_Bridge = new TypeDefinition(
            m_Namespace,
            "InterfaceBridge" + m_Stem,
            TypeAttributes.Public | TypeAttributes.BeforeFieldInit,
            storey
        );
        m_Module.Types.Add(m_Bridge);
        foreach (var itf in interfaces)
            m_Bridge.Interfaces.Add(new InterfaceImplementation(itf));

        var methods = new List<(TypeReference Interface, MethodDefinition Declared)>();
        foreach (var itf in interfaces)
        {
            var def =
                SafeResolve(itf is GenericInstanceType g ? g.ElementType : itf)
                ?? throw new InjectException($"{m_Module.Name}: cannot resolve {itf.FullName}");
            foreach (var m in def.Methods)
                if (!m.IsStatic && m.IsAbstract)
                    methods.Add((itf, m));
        }
        var ids = new List<FieldDefinition>();
        for (int i = 0; i < methods.Count; i++)
        {
            var field = new FieldDefinition(
                "methodId_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                FieldAttributes.Private | FieldAttributes.InitOnly,
                int32
            );
            m_Bridge.Fields.Add(field);
            ids.Add(field);
        }

        m_BridgeCtor = Constructor(
            m_Bridge,
            ("fieldNum", int32),
            ("fieldTypes", ints),
            ("typeIndex", int32),
            ("vTable", ints),
            ("methodIdArray", ints),
            ("virtualMachine", machine)
        );
        var il = m_BridgeCtor.Body.GetILProcessor();
        var p = m_BridgeCtor.Parameters;
        il.Emit(OpCodes.Ldarg_0);
        foreach (int i in new[] { 0, 1, 2, 3, 5 })
            il.Emit(OpCodes.Ldarg, p[i]);
        il.Emit(
            OpCodes.Call,
            m_Module.ImportReference(
                typeof(AnonymousStorey).GetConstructor(
                    System.Reflection.BindingFlags.Instance
                        | System.Reflection.BindingFlags.NonPublic,
                    [typeof(int), typeof(int[]), typeof(int), typeof(int[]), typeof(VirtualMachine)]
                )
            )
        );
        var fits = il.Create(OpCodes.Nop);
        il.Emit(OpCodes.Ldarg, p[4]);
        il.Emit(OpCodes.Ldlen);
        il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Ldc_I4, methods.Count);
        il.Emit(OpCodes.Beq, fits);
        il.Emit(OpCodes.Ldstr, "invalid length of methodId array");
        il.Emit(
            OpCodes.Newobj,
            new MethodReference(".ctor", m_Module.TypeSystem.Void, CoreType("System", "Exception"))
            {
                HasThis = true,
                Parameters = { new ParameterDefinition(m_Module.TypeSystem.String) },
            }
        );
        il.Emit(OpCodes.Throw);
        il.Append(fits);
        for (int i = 0; i < ids.Count; i++)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg, p[4]);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_I4);
            il.Emit(OpCodes.Stfld, ids[i]);
        }
        il.Emit(OpCodes.Ret);
        m_BridgeCtor.Body.OptimizeMacros();

        var tag = m_Module.ImportReference(typeof(IDTagAttribute).GetConstructor([typeof(int)]));
        var storeyMachine = m_Module.ImportReference(
            typeof(AnonymousStorey).GetField(
                "virtualMachine",
                System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance
            )
        );
        for (int i = 0; i < methods.Count; i++)
            EmitBridgeMethod(
                methods[i].Interface,
                methods[i].Declared,
                ids[i],
                i,
                tag,
                storeyMachine
            );
        if (interfaces.Any(i => i.FullName == "System.Runtime.CompilerServices.IAsyncStateMachine"))
        {
            DefineAsyncBuilderStart();
            if (awaiters.Count > 0)
                DefineAwaitOnCompleted(awaiters);
        }
        return methods.Count;
    }

    // The awaiter types the assembly's asynchronous code keeps between steps: its state machines' awaiter fields.
    static List<TypeReference> Awaiters(List<TypeDefinition> types)
    {
        var found = new List<TypeReference>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            if (
                !IsCompilerGenerated(type)
                || type.HasGenericParameters
                || !type.Interfaces.Any(i =>
                    i.InterfaceType.FullName == "System.Runtime.CompilerServices.IAsyncStateMachine"
                )
            )
                continue;
            foreach (var field in type.Fields)
                if (
                    field.Name.StartsWith("<>u__", StringComparison.Ordinal)
                    && field.FieldType.IsValueType
                    && !field.FieldType.ContainsGenericParameter
                    && seen.Add(field.FieldType.FullName)
                )
                    found.Add(field.FieldType);
        }
        return found;
    }

    /// <summary>
    /// Never called: it names the builder's await-on-completion for each awaiter type and the bridge, so that a
    /// patch class's asynchronous state machine finds those generic instances through reflection.
    /// </summary>
    void DefineAwaitOnCompleted(List<TypeReference> awaiters)
    {
        var method = Method(
            m_Bridge!,
            "RefAwaitUnsafeOnCompleteMethod",
            MethodAttributes.Private | MethodAttributes.HideBySig,
            m_Module.TypeSystem.Void
        );
        var body = method.Body;
        body.InitLocals = true;
        var machine = new VariableDefinition(m_Bridge!);
        var builderType = CoreType(
            "System.Runtime.CompilerServices",
            "AsyncTaskMethodBuilder",
            valueType: true
        );
        var builder = new VariableDefinition(builderType);
        body.Variables.Add(machine);
        body.Variables.Add(builder);
        var il = body.GetILProcessor();
        foreach (var awaiter in awaiters)
        {
            var local = new VariableDefinition(awaiter);
            body.Variables.Add(local);
            var await = new MethodReference(
                "AwaitUnsafeOnCompleted",
                m_Module.TypeSystem.Void,
                builderType
            )
            {
                HasThis = true,
            };
            var awaiterParameter = new GenericParameter("TAwaiter", await);
            var machineParameter = new GenericParameter("TStateMachine", await);
            await.GenericParameters.Add(awaiterParameter);
            await.GenericParameters.Add(machineParameter);
            await.Parameters.Add(new ParameterDefinition(new ByReferenceType(awaiterParameter)));
            await.Parameters.Add(new ParameterDefinition(new ByReferenceType(machineParameter)));
            var instance = new GenericInstanceMethod(await);
            instance.GenericArguments.Add(awaiter);
            instance.GenericArguments.Add(m_Bridge!);
            il.Emit(OpCodes.Ldloca, builder);
            il.Emit(OpCodes.Ldloca, local);
            il.Emit(OpCodes.Ldloca, machine);
            il.Emit(OpCodes.Call, instance);
        }
        il.Emit(OpCodes.Ret);
        body.OptimizeMacros();
    }

    /// <summary>
    /// Never called: it names the asynchronous-method builders' start for the bridge, so that those generic
    /// instances exist when a patch class's asynchronous state machine reaches them through reflection.
    /// </summary>
    void DefineAsyncBuilderStart()
    {
        var method = Method(
            m_Bridge!,
            "RefAsyncBuilderStartMethod",
            MethodAttributes.Private | MethodAttributes.HideBySig,
            m_Module.TypeSystem.Void
        );
        var body = method.Body;
        body.InitLocals = true;
        var machine = new VariableDefinition(m_Bridge!);
        body.Variables.Add(machine);
        var il = body.GetILProcessor();
        foreach (var builder in new[] { "AsyncVoidMethodBuilder", "AsyncTaskMethodBuilder" })
        {
            var type = CoreType("System.Runtime.CompilerServices", builder, valueType: true);
            var local = new VariableDefinition(type);
            body.Variables.Add(local);
            var start = new MethodReference("Start", m_Module.TypeSystem.Void, type)
            {
                HasThis = true,
            };
            var parameter = new GenericParameter("TStateMachine", start);
            start.GenericParameters.Add(parameter);
            start.Parameters.Add(new ParameterDefinition(new ByReferenceType(parameter)));
            var instance = new GenericInstanceMethod(start);
            instance.GenericArguments.Add(m_Bridge!);
            il.Emit(OpCodes.Ldloca, local);
            il.Emit(OpCodes.Ldloca, machine);
            il.Emit(OpCodes.Call, instance);
        }
        il.Emit(OpCodes.Ret);
        body.OptimizeMacros();
    }

    void EmitBridgeMethod(
        TypeReference itf,
        MethodDefinition declared,
        FieldDefinition id,
        int slot,
        MethodReference tag,
        FieldReference storeyMachine
    )
    {
        var host = itf as GenericInstanceType;
        var method = new MethodDefinition(
            itf.FullName + "." + declared.Name,
            MethodAttributes.Private
                | MethodAttributes.Virtual
                | MethodAttributes.Final
                | MethodAttributes.NewSlot
                | MethodAttributes.HideBySig,
            Local(declared.ReturnType, host)
        );
        foreach (var p in declared.Parameters)
            method.Parameters.Add(
                new ParameterDefinition(p.Name, p.Attributes, Local(p.ParameterType, host))
            );
        // The interface's method as the signature declares it, on the instance the bridge implements.
        var overridden = new MethodReference(declared.Name, Open(declared.ReturnType, itf), itf)
        {
            HasThis = true,
        };
        foreach (var p in declared.Parameters)
            overridden.Parameters.Add(new ParameterDefinition(Open(p.ParameterType, itf)));
        method.Overrides.Add(overridden);
        var attribute = new CustomAttribute(tag);
        attribute.ConstructorArguments.Add(
            new CustomAttributeArgument(m_Module.TypeSystem.Int32, slot)
        );
        method.CustomAttributes.Add(attribute);
        m_Bridge!.Methods.Add(method);

        var body = method.Body;
        var call = new VariableDefinition(CallType);
        body.Variables.Add(call);
        body.InitLocals = true;
        var il = body.GetILProcessor();
        il.Emit(OpCodes.Call, CallMethod(nameof(Call.Begin)));
        il.Emit(OpCodes.Stloc, call);
        il.Emit(OpCodes.Ldloca, call);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, CallMethod(nameof(Call.PushObject)));
        foreach (var p in method.Parameters)
        {
            il.Emit(OpCodes.Ldloca, call);
            il.Emit(OpCodes.Ldarg, p);
            EmitPush(il, p.ParameterType);
        }
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, storeyMachine);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, id);
        il.Emit(OpCodes.Ldloca, call);
        il.Emit(OpCodes.Ldc_I4, method.Parameters.Count + 1);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Callvirt, Execute);
        if (method.ReturnType.MetadataType != MetadataType.Void)
        {
            il.Emit(OpCodes.Ldloca, call);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Call, Getter(method.ReturnType));
        }
        il.Emit(OpCodes.Ret);
        body.OptimizeMacros();
    }

    // A type of an interface's declaration, with its generic parameters left as the instance's own ("!0").
    TypeReference Open(TypeReference type, TypeReference itf)
    {
        if (type is GenericParameter g && itf is GenericInstanceType gi)
        {
            var element = gi.ElementType;
            while (element.GenericParameters.Count <= g.Position)
                element.GenericParameters.Add(
                    new GenericParameter("T" + element.GenericParameters.Count, element)
                );
            return element.GenericParameters[g.Position];
        }
        if (type is GenericInstanceType inst)
        {
            var made = new GenericInstanceType(Local(inst.ElementType, null));
            foreach (var arg in inst.GenericArguments)
                made.GenericArguments.Add(Open(arg, itf));
            return made;
        }
        return Local(type, null);
    }

    /// <summary>
    /// For every virtual method a class overrides, a public non-virtual <c>BaseProxy_</c> method that calls the base
    /// class's implementation directly: a patched body cannot express that call through reflection.
    /// </summary>
    int AddBaseProxies(TypeDefinition type)
    {
        if (
            type.IsInterface
            || type.IsValueType
            || type.HasGenericParameters
            || IsCompilerGenerated(type)
            || type.BaseType == null
            || type.BaseType is GenericInstanceType
        )
            return 0;
        int added = 0;
        foreach (var method in type.Methods.ToList())
        {
            if (
                !method.IsVirtual
                || method.IsNewSlot
                || method.IsStatic
                || method.HasGenericParameters
                || method.Name.Contains('.')
                || !SlotFits(method.ReturnType, result: true)
                || method.Parameters.Any(p => !SlotFits(p.ParameterType, result: false))
            )
                continue;
            var target = BaseImplementation(type, method);
            if (target == null)
                continue;
            var proxy = new MethodDefinition(
                "BaseProxy_" + method.Name,
                MethodAttributes.Public | MethodAttributes.HideBySig,
                method.ReturnType
            );
            foreach (var p in method.Parameters)
                proxy.Parameters.Add(
                    new ParameterDefinition(p.Name, p.Attributes, p.ParameterType)
                );
            var il = proxy.Body.GetILProcessor();
            il.Emit(OpCodes.Ldarg_0);
            foreach (var p in proxy.Parameters)
                il.Emit(OpCodes.Ldarg, p);
            il.Emit(OpCodes.Call, target);
            il.Emit(OpCodes.Ret);
            proxy.Body.OptimizeMacros();
            type.Methods.Add(proxy);
            added++;
        }
        return added;
    }

    // The nearest base class that declares the method, named as this assembly can reach it.
    MethodReference? BaseImplementation(TypeDefinition type, MethodDefinition method)
    {
        TypeReference? at = type.BaseType;
        while (at != null)
        {
            if (at is GenericInstanceType)
                return null;
            var def = SafeResolve(at);
            if (def == null)
                return null;
            var declared = def.Methods.FirstOrDefault(m =>
                m.Name == method.Name
                && m.IsVirtual
                && !m.IsAbstract
                && m.Parameters.Count == method.Parameters.Count
                && m.Parameters.Select(p => p.ParameterType.FullName)
                    .SequenceEqual(method.Parameters.Select(p => p.ParameterType.FullName))
            );
            if (declared != null)
            {
                if (def.Module == m_Module)
                    return declared;
                var reference = new MethodReference(method.Name, method.ReturnType, Local(at, null))
                {
                    HasThis = true,
                };
                foreach (var p in method.Parameters)
                    reference.Parameters.Add(new ParameterDefinition(p.ParameterType));
                return reference;
            }
            if (def.Methods.Any(m => m.Name == method.Name && m.IsAbstract))
                return null;
            at = def.BaseType;
        }
        return null;
    }
}
