using Mendrake.Core;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;
using Code = Mono.Cecil.Cil.Code;
using Instruction = Mono.Cecil.Cil.Instruction;

namespace Mendrake.Inject;

public sealed partial class Injector
{
    /// <summary>The signature of a wrapper: what a patched method or a delegate hands the interpreter and gets back.</summary>
    sealed record Shape(TypeReference Result, List<(TypeReference Type, bool Out)> Parameters)
    {
        public string Key =>
            Result.FullName
            + "("
            + string.Join(",", Parameters.Select(p => (p.Out ? "out " : "") + p.Type.FullName))
            + ")";
    }

    readonly Dictionary<string, MethodDefinition> m_Wrappers = new(StringComparer.Ordinal);

    void DefineWrapperClass()
    {
        var root = m_Module.TypeSystem.Object;
        m_Wrapper = new TypeDefinition(
            m_Namespace,
            "DynamicMethodWrapper" + m_Stem,
            TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.BeforeFieldInit,
            root
        );
        m_Module.Types.Add(m_Wrapper);
        var machine = m_Module.ImportReference(typeof(VirtualMachine));
        m_WrapperMachine = new FieldDefinition("virtualMachine", FieldAttributes.Public, machine);
        m_WrapperMethodId = new FieldDefinition(
            "methodId",
            FieldAttributes.Public,
            m_Module.TypeSystem.Int32
        );
        m_WrapperAnon = new FieldDefinition("anonObj", FieldAttributes.Public, root);
        m_WrapperArray = new FieldDefinition(
            "wrapperArray",
            FieldAttributes.Public | FieldAttributes.Static,
            new ArrayType(m_Wrapper)
        );
        m_Wrapper.Fields.Add(m_WrapperMachine);
        m_Wrapper.Fields.Add(m_WrapperMethodId);
        m_Wrapper.Fields.Add(m_WrapperAnon);
        m_Wrapper.Fields.Add(m_WrapperArray);

        m_WrapperCtor = Constructor(
            m_Wrapper,
            ("virtualMachine", machine),
            ("methodId", m_Module.TypeSystem.Int32),
            ("anonObj", root)
        );
        var il = m_WrapperCtor.Body.GetILProcessor();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, ObjectCtor());
        foreach (
            var (field, arg) in new[]
            {
                (m_WrapperMachine, 1),
                (m_WrapperMethodId, 2),
                (m_WrapperAnon, 3),
            }
        )
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg, m_WrapperCtor.Parameters[arg - 1]);
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);

        // The array starts empty and is never null afterwards.
        var cctor = new MethodDefinition(
            ".cctor",
            MethodAttributes.Private
                | MethodAttributes.Static
                | MethodAttributes.HideBySig
                | MethodAttributes.SpecialName
                | MethodAttributes.RTSpecialName,
            m_Module.TypeSystem.Void
        );
        m_Wrapper.Methods.Add(cctor);
        il = cctor.Body.GetILProcessor();
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Newarr, m_Wrapper);
        il.Emit(OpCodes.Stsfld, m_WrapperArray);
        il.Emit(OpCodes.Ret);
    }

    MethodDefinition Constructor(
        TypeDefinition type,
        params (string Name, TypeReference Type)[] parameters
    )
    {
        var ctor = new MethodDefinition(
            ".ctor",
            MethodAttributes.Public
                | MethodAttributes.HideBySig
                | MethodAttributes.SpecialName
                | MethodAttributes.RTSpecialName,
            m_Module.TypeSystem.Void
        );
        foreach (var (name, t) in parameters)
            ctor.Parameters.Add(new ParameterDefinition(name, ParameterAttributes.None, t));
        type.Methods.Add(ctor);
        return ctor;
    }

    MethodReference ObjectCtor() =>
        new MethodReference(".ctor", m_Module.TypeSystem.Void, m_Module.TypeSystem.Object)
        {
            HasThis = true,
        };

    /// <summary>
    /// The wrapper of a patched method: the receiver first (a class's as the root object, a value type's by
    /// reference), reference-type parameters as the root object, value types, ref and out parameters and the result
    /// as they are.
    /// </summary>
    MethodDefinition WrapperFor(MethodDefinition method)
    {
        var parameters = new List<(TypeReference, bool)>();
        if (method.HasThis)
            parameters.Add(
                method.DeclaringType.IsValueType
                    ? (new ByReferenceType(method.DeclaringType), false)
                    : (m_Module.TypeSystem.Object, false)
            );
        foreach (var p in method.Parameters)
            parameters.Add(
                p.ParameterType is ByReferenceType || IsValueType(p.ParameterType)
                    ? (p.ParameterType, p.IsOut)
                    : (m_Module.TypeSystem.Object, false)
            );
        return WrapperFor(new Shape(method.ReturnType, parameters));
    }

    MethodDefinition WrapperFor(Shape shape)
    {
        if (m_Wrappers.TryGetValue(shape.Key, out var wrapper))
            return wrapper;
        wrapper = new MethodDefinition(
            "__Gen_Wrap_"
                + m_Wrappers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            MethodAttributes.Public | MethodAttributes.HideBySig,
            shape.Result
        );
        for (int i = 0; i < shape.Parameters.Count; i++)
        {
            var (type, isOut) = shape.Parameters[i];
            wrapper.Parameters.Add(
                new ParameterDefinition(
                    "P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    isOut ? ParameterAttributes.Out : ParameterAttributes.None,
                    type
                )
            );
        }
        m_Wrapper.Methods.Add(wrapper);
        m_Wrappers[shape.Key] = wrapper;
        EmitWrapperBody(wrapper);
        return wrapper;
    }

    void EmitWrapperBody(MethodDefinition wrapper)
    {
        var body = wrapper.Body;
        var il = body.GetILProcessor();
        var call = new VariableDefinition(CallType);
        body.Variables.Add(call);
        body.InitLocals = true;
        il.Emit(OpCodes.Call, CallMethod(nameof(Call.Begin)));
        il.Emit(OpCodes.Stloc, call);

        // Reference slots first: frame slots 0 to r-1 hold what the ref and out parameters point at.
        var refs = wrapper.Parameters.Where(p => p.ParameterType is ByReferenceType).ToList();
        foreach (var p in refs)
        {
            var element = ((ByReferenceType)p.ParameterType).ElementType;
            il.Emit(OpCodes.Ldloca, call);
            if (p.IsOut)
                EmitZeroPush(il, element);
            else
            {
                il.Emit(OpCodes.Ldarg, p);
                il.Emit(OpCodes.Ldobj, element);
                EmitPush(il, element);
            }
        }

        // A wrapper that serves a delegate hands its target object first.
        var noAnon = il.Create(OpCodes.Nop);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, m_WrapperAnon);
        il.Emit(OpCodes.Brfalse, noAnon);
        il.Emit(OpCodes.Ldloca, call);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, m_WrapperAnon);
        il.Emit(OpCodes.Call, CallMethod(nameof(Call.PushObject)));
        il.Append(noAnon);

        int slot = 0;
        foreach (var p in wrapper.Parameters)
        {
            il.Emit(OpCodes.Ldloca, call);
            if (p.ParameterType is ByReferenceType)
            {
                il.Emit(OpCodes.Ldc_I4, slot++);
                il.Emit(OpCodes.Call, CallMethod(nameof(Call.PushRef)));
                continue;
            }
            il.Emit(OpCodes.Ldarg, p);
            EmitPush(il, p.ParameterType);
        }

        // Execute(methodId, ref call, argument count (one more with a target object), reference count).
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, m_WrapperMachine);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, m_WrapperMethodId);
        il.Emit(OpCodes.Ldloca, call);
        il.Emit(OpCodes.Ldc_I4, wrapper.Parameters.Count);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, m_WrapperAnon);
        il.Emit(OpCodes.Ldnull);
        il.Emit(OpCodes.Cgt_Un);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Ldc_I4, refs.Count);
        il.Emit(OpCodes.Callvirt, Execute);

        // Copy back: each ref and out parameter gets what its slot holds now.
        for (int i = 0; i < refs.Count; i++)
        {
            var element = ((ByReferenceType)refs[i].ParameterType).ElementType;
            il.Emit(OpCodes.Ldarg, refs[i]);
            il.Emit(OpCodes.Ldloca, call);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Call, Getter(element));
            il.Emit(OpCodes.Stobj, element);
        }
        if (wrapper.ReturnType.MetadataType != MetadataType.Void)
        {
            il.Emit(OpCodes.Ldloca, call);
            il.Emit(OpCodes.Ldc_I4, refs.Count);
            il.Emit(OpCodes.Call, Getter(wrapper.ReturnType));
        }
        il.Emit(OpCodes.Ret);
        body.OptimizeMacros();
    }

    TypeReference CallType => m_Module.ImportReference(typeof(Call));

    MethodReference Execute =>
        m_Module.ImportReference(
            typeof(VirtualMachine).GetMethod(
                nameof(VirtualMachine.Execute),
                [typeof(int), typeof(Call).MakeByRefType(), typeof(int), typeof(int)]
            )
        );

    MethodReference CallMethod(string name) =>
        m_Module.ImportReference(
            typeof(Call).GetMethod(name)
                ?? throw new InjectException($"the hot-fix core has no Call.{name}")
        );

    /// <summary>How a value of a type enters an interpreter slot and leaves it.</summary>
    enum Kind
    {
        Boolean,
        Char,
        SByte,
        Byte,
        Int16,
        UInt16,
        Int32,
        UInt32,
        Int64,
        UInt64,
        Single,
        Double,
        IntPtr,
        UIntPtr,
        Struct,
        Object,
    }

    Kind KindOf(TypeReference type)
    {
        switch (type.MetadataType)
        {
            case MetadataType.Boolean:
                return Kind.Boolean;
            case MetadataType.Char:
                return Kind.Char;
            case MetadataType.SByte:
                return Kind.SByte;
            case MetadataType.Byte:
                return Kind.Byte;
            case MetadataType.Int16:
                return Kind.Int16;
            case MetadataType.UInt16:
                return Kind.UInt16;
            case MetadataType.Int32:
                return Kind.Int32;
            case MetadataType.UInt32:
                return Kind.UInt32;
            case MetadataType.Int64:
                return Kind.Int64;
            case MetadataType.UInt64:
                return Kind.UInt64;
            case MetadataType.Single:
                return Kind.Single;
            case MetadataType.Double:
                return Kind.Double;
            case MetadataType.IntPtr:
                return Kind.IntPtr;
            case MetadataType.UIntPtr:
                return Kind.UIntPtr;
        }
        if (type is ArrayType or GenericParameter)
            return Kind.Object;
        var def = SafeResolve(type is GenericInstanceType g ? g.ElementType : type);
        if (def == null)
            throw new InjectException(
                $"{m_Module.Name}: cannot resolve {type.FullName}: is its assembly among the references?"
            );
        if (def.IsEnum)
            return KindOf(def.Fields.First(f => !f.IsStatic).FieldType);
        return def.IsValueType ? Kind.Struct : Kind.Object;
    }

    bool IsValueType(TypeReference type) => KindOf(type) != Kind.Object;

    void EmitPush(ILProcessor il, TypeReference type)
    {
        var kind = KindOf(type);
        if (kind == Kind.Struct)
            il.Emit(OpCodes.Box, type);
        il.Emit(
            OpCodes.Call,
            CallMethod(
                kind switch
                {
                    Kind.Struct => nameof(Call.PushValueType),
                    Kind.Object => nameof(Call.PushObject),
                    _ => "Push" + kind,
                }
            )
        );
    }

    // What an out parameter's slot starts as: 0, 0.0, null, or a value-type slot without an object.
    void EmitZeroPush(ILProcessor il, TypeReference type)
    {
        var kind = KindOf(type);
        switch (kind)
        {
            case Kind.Int64:
            case Kind.UInt64:
                il.Emit(OpCodes.Ldc_I8, 0L);
                break;
            case Kind.Single:
                il.Emit(OpCodes.Ldc_R4, 0f);
                break;
            case Kind.Double:
                il.Emit(OpCodes.Ldc_R8, 0d);
                break;
            case Kind.IntPtr:
            case Kind.UIntPtr:
                il.Emit(OpCodes.Ldc_I4_0);
                il.Emit(OpCodes.Conv_I);
                break;
            case Kind.Struct:
            case Kind.Object:
                il.Emit(OpCodes.Ldnull);
                break;
            default:
                il.Emit(OpCodes.Ldc_I4_0);
                break;
        }
        il.Emit(
            OpCodes.Call,
            CallMethod(
                kind switch
                {
                    Kind.Struct => nameof(Call.PushValueType),
                    Kind.Object => nameof(Call.PushObject),
                    _ => "Push" + kind,
                }
            )
        );
    }

    MethodReference Getter(TypeReference type)
    {
        var kind = KindOf(type);
        if (kind is Kind.Struct or Kind.Object)
        {
            var get = new GenericInstanceMethod(CallMethod(nameof(Call.GetAsType)));
            get.GenericArguments.Add(type);
            return get;
        }
        return CallMethod("Get" + kind);
    }

    /// <summary>
    /// The signatures of the delegates the assembly makes: a patch may make one of them from its own code, and the
    /// wrapper that serves it must match the delegate's Invoke exactly.
    /// </summary>
    List<Shape> DelegateSignatures(List<TypeDefinition> types)
    {
        var shapes = new List<Shape>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in types)
        foreach (var method in type.Methods)
        {
            if (!method.HasBody)
                continue;
            foreach (var ins in method.Body.Instructions)
            {
                if (
                    ins.OpCode.Code != Code.Newobj
                    || ins.Operand is not MethodReference ctor
                    || ctor.DeclaringType.ContainsGenericParameter
                    || !seen.Add(ctor.DeclaringType.FullName)
                )
                    continue;
                var def = SafeResolve(ctor.DeclaringType);
                if (def?.BaseType?.FullName != "System.MulticastDelegate")
                    continue;
                var invoke = def.Methods.FirstOrDefault(m => m.Name == "Invoke");
                if (invoke == null)
                    continue;
                var host = ctor.DeclaringType as GenericInstanceType;
                var result = Local(invoke.ReturnType, host);
                var parameters = invoke
                    .Parameters.Select(p => (Local(p.ParameterType, host), p.IsOut))
                    .ToList();
                if (
                    !SlotFits(result, result: true)
                    || parameters.Any(p => !SlotFits(p.Item1, result: false))
                )
                    continue;
                shapes.Add(new Shape(result, parameters));
            }
        }
        return shapes;
    }

    /// <summary>
    /// A type of another assembly's signature as this assembly names it: generic parameters of
    /// <paramref name="host"/> replaced by its arguments, class-library types named through the assembly's own
    /// reference to the class library.
    /// </summary>
    TypeReference Local(TypeReference type, GenericInstanceType? host)
    {
        switch (type)
        {
            case GenericParameter g when host != null && g.Type == GenericParameterType.Type:
                return host.GenericArguments[g.Position];
            case ByReferenceType r:
                return new ByReferenceType(Local(r.ElementType, host));
            case ArrayType a:
                return new ArrayType(Local(a.ElementType, host), a.Rank);
            case GenericInstanceType gi:
            {
                var made = new GenericInstanceType(Local(gi.ElementType, host));
                foreach (var arg in gi.GenericArguments)
                    made.GenericArguments.Add(Local(arg, host));
                return made;
            }
        }
        switch (type.MetadataType)
        {
            case MetadataType.Void:
                return m_Module.TypeSystem.Void;
            case MetadataType.Object:
                return m_Module.TypeSystem.Object;
            case MetadataType.String:
                return m_Module.TypeSystem.String;
            case MetadataType.Boolean:
                return m_Module.TypeSystem.Boolean;
            case MetadataType.Int32:
                return m_Module.TypeSystem.Int32;
        }
        if (type.Module == m_Module)
            return type;
        if (
            type.Scope?.Name is "System.Private.CoreLib" or "mscorlib" or "netstandard"
            && type.DeclaringType == null
        )
            return CoreType(type.Namespace, type.Name, IsValueType(type));
        return m_Module.ImportReference(type);
    }
}
