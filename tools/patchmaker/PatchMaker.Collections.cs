using Mono.Cecil;
using Mono.Cecil.Cil;
using CecilCode = Mono.Cecil.Cil.Code;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// A collection expression lowers to a span that the compiler fills element by element: a list's own storage, or
    /// an inline array on the stack that a params-span call then takes. No interpreter slot holds a span, so the list
    /// is filled through its indexer and the inline array is an array, handed to the call's overload over arrays. The
    /// read-only collections the compiler makes for an expression given as an interface are arrays. What has no such
    /// form keeps its spans and is refused with the reason.
    /// </summary>
    void CollectionExpressionsAsArrays(MethodBody body)
    {
        var il = body.Instructions;
        var listSpans = new HashSet<VariableDefinition>();
        var buffers = new Dictionary<VariableDefinition, TypeReference>();
        for (int i = 0; i < il.Count; i++)
        {
            var ins = il[i];
            // The list's storage as a span: the list itself stands for it.
            if (
                ins.OpCode.Code == CecilCode.Call
                && ins.Operand is GenericInstanceMethod { Name: "AsSpan" } asSpan
                && asSpan.DeclaringType.FullName
                    == "System.Runtime.InteropServices.CollectionsMarshal"
                && ins.Next is { OpCode.Code: CecilCode.Stloc, Operand: VariableDefinition span }
            )
            {
                var list = new GenericInstanceType(m_Module.ImportReference(typeof(List<>)));
                list.GenericArguments.Add(asSpan.GenericArguments[0]);
                span.VariableType = list;
                listSpans.Add(span);
                ins.OpCode = OpCodes.Nop;
                ins.Operand = null;
            }
            else if (
                ins.OpCode.Code == CecilCode.Newobj
                && ins.Operand is MethodReference made
                && made.DeclaringType is GenericInstanceType { Name: var name } readOnly
                && made.DeclaringType.Scope == m_Module
                && name.StartsWith("<>z__ReadOnly", StringComparison.Ordinal)
            )
            {
                if (name.StartsWith("<>z__ReadOnlySingleElementList", StringComparison.Ordinal))
                {
                    var one = new GenericInstanceMethod(
                        m_Module.ImportReference(typeof(Core.CollectionForms).GetMethod("One"))
                    );
                    one.GenericArguments.Add(readOnly.GenericArguments[0]);
                    ins.OpCode = OpCodes.Call;
                    ins.Operand = one;
                }
                else
                {
                    // Over an array or a list, which is the collection itself.
                    ins.OpCode = OpCodes.Nop;
                    ins.Operand = null;
                }
            }
        }
        // Each span's call and its overload over an array, found before anything moves.
        var consumers = new Dictionary<Instruction, (Instruction Call, MethodReference Overload)>();
        foreach (var local in body.Variables)
            if (
                local.VariableType is GenericInstanceType inline
                && InlineLength(inline) > 0
                && SpansOf(il, local) is { Count: > 0 } spans
                && spans.All(at => ArrayOverload(at) != null)
            )
            {
                buffers[local] = inline.GenericArguments[0];
                foreach (var at in spans)
                    consumers[at] = ArrayOverload(at)!.Value;
            }

        // An element's place, and the store into it that follows: paired as they nest, innermost first.
        var places = new Stack<(VariableDefinition Local, TypeReference Element)>();
        for (int i = 0; i < il.Count; i++)
        {
            var ins = il[i];
            if (
                ins.OpCode.Code == CecilCode.Ldloca
                && ins.Operand is VariableDefinition buffer
                && buffers.TryGetValue(buffer, out var element)
                && ins.Next is { OpCode.Code: CecilCode.Initobj } init
            )
            {
                // The buffer is an array of its length.
                var array = new ArrayType(element);
                buffer.VariableType = array;
                ins.OpCode = OpCodes.Ldc_I4;
                ins.Operand = InlineLength(init.Operand);
                init.OpCode = OpCodes.Newarr;
                init.Operand = element;
                il.Insert(i + 2, Instruction.Create(OpCodes.Stloc, buffer));
                continue;
            }
            if (IsIndirectStore(ins) && places.Count > 0)
            {
                StoreElement(ins, places.Pop());
                continue;
            }
            if (ins.OpCode.Code != CecilCode.Call || ins.Operand is not MethodReference called)
                continue;
            if (
                called.Name is "InlineArrayElementRef" or "InlineArrayFirstElementRef"
                && FirstArgument(ins) is { Operand: VariableDefinition held } at
                && buffers.TryGetValue(held, out var type)
            )
            {
                at.OpCode = OpCodes.Ldloc;
                if (called.Name == "InlineArrayFirstElementRef")
                {
                    ins.OpCode = OpCodes.Ldc_I4;
                    ins.Operand = 0;
                }
                else
                {
                    ins.OpCode = OpCodes.Nop;
                    ins.Operand = null;
                }
                places.Push((held, type));
            }
            else if (
                called.Name == "get_Item"
                && called.DeclaringType is GenericInstanceType { Name: "Span`1" } spanType
                && FirstArgument(ins) is { Operand: VariableDefinition list } place
                && listSpans.Contains(list)
            )
            {
                place.OpCode = OpCodes.Ldloc;
                ins.OpCode = OpCodes.Nop;
                ins.Operand = null;
                places.Push((list, spanType.GenericArguments[0]));
            }
            else if (
                called.Name is "InlineArrayAsReadOnlySpan" or "InlineArrayAsSpan"
                && FirstArgument(ins) is { Operand: VariableDefinition whole } start
                && buffers.ContainsKey(whole)
            )
            {
                // The whole array: the length it would be cut to is its own.
                var consumer = consumers[ins];
                consumer.Call.Operand = consumer.Overload;
                start.OpCode = OpCodes.Ldloc;
                ins.OpCode = OpCodes.Pop;
                ins.Operand = null;
            }
        }
    }

    void StoreElement(Instruction store, (VariableDefinition Local, TypeReference Element) place)
    {
        if (place.Local.VariableType is ArrayType)
        {
            store.OpCode = OpCodes.Stelem_Any;
            store.Operand = place.Element;
            return;
        }
        var list = (GenericInstanceType)place.Local.VariableType;
        var setter = new MethodReference("set_Item", m_Module.TypeSystem.Void, list)
        {
            HasThis = true,
        };
        setter.Parameters.Add(new ParameterDefinition(m_Module.TypeSystem.Int32));
        setter.Parameters.Add(new ParameterDefinition(list.ElementType.GenericParameters[0]));
        store.OpCode = OpCodes.Callvirt;
        store.Operand = setter;
    }

    static bool IsIndirectStore(Instruction ins) =>
        ins.OpCode.Code
            is CecilCode.Stobj
                or CecilCode.Stind_Ref
                or CecilCode.Stind_I1
                or CecilCode.Stind_I2
                or CecilCode.Stind_I4
                or CecilCode.Stind_I8
                or CecilCode.Stind_R4
                or CecilCode.Stind_R8
                or CecilCode.Stind_I;

    // The instruction that pushes the first of a two-argument call's arguments, when both are plain loads.
    static Instruction? FirstArgument(Instruction call) =>
        call.Previous is { } second && PushesOne(second) && second.Previous is { } first ? first
        : call.Previous is { OpCode.Code: CecilCode.Ldloca } only
        && call.Operand is MethodReference { Parameters.Count: 1 }
            ? only
        : null;

    // The same generic method over arrays, made for the same type arguments.
    static System.Reflection.MethodInfo? GenericOverload(
        System.Reflection.MethodInfo method,
        Type[] parameters
    )
    {
        var arguments = method.GetGenericArguments();
        foreach (var candidate in method.DeclaringType!.GetMethods())
        {
            if (
                candidate.Name != method.Name
                || !candidate.IsGenericMethodDefinition
                || candidate.GetGenericArguments().Length != arguments.Length
                || candidate.GetParameters().Length != parameters.Length
            )
                continue;
            System.Reflection.MethodInfo made;
            try
            {
                made = candidate.MakeGenericMethod(arguments);
            }
            catch (ArgumentException)
            {
                continue;
            }
            if (made.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters))
                return made;
        }
        return null;
    }

    /// <summary>
    /// An array made into a span for a call whose method has the same overload over an array: the array is passed as
    /// it is.
    /// </summary>
    void ArraySpansToArrayCalls(MethodBody body)
    {
        var il = body.Instructions;
        var found = new List<(Instruction Convert, Instruction Call, MethodReference Overload)>();
        foreach (var ins in il)
            if (IsArrayToSpan(ins) && ArrayOverload(ins) is { } consumer)
                found.Add((ins, consumer.Call, consumer.Overload));
        foreach (var (convert, call, overload) in found)
        {
            convert.OpCode = OpCodes.Nop;
            convert.Operand = null;
            call.Operand = overload;
        }
    }

    // Where an inline array is taken whole as a span.
    static List<Instruction> SpansOf(
        Mono.Collections.Generic.Collection<Instruction> il,
        VariableDefinition buffer
    ) =>
        il.Where(i =>
                i.OpCode.Code == CecilCode.Call
                && i.Operand
                    is MethodReference { Name: "InlineArrayAsReadOnlySpan" or "InlineArrayAsSpan" }
                && FirstArgument(i)?.Operand == buffer
            )
            .ToList();

    // The length of an inline array the compiler made, or the class library's of that length; 0 for another type.
    static int InlineLength(object type)
    {
        if (type is not GenericInstanceType { Name: var name } inline)
            return 0;
        var match = System.Text.RegularExpressions.Regex.Match(
            name,
            "^(<>y__)?InlineArray([0-9]+)`1$"
        );
        if (
            !match.Success
            || !match.Groups[1].Success && inline.Namespace != "System.Runtime.CompilerServices"
        )
            return 0;
        return int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The call that takes an inline array as a span, and the overload of the same method over an array that it
    /// becomes; null when there is none.
    /// </summary>
    (Instruction Call, MethodReference Overload)? ArrayOverload(Instruction asSpan)
    {
        for (var next = asSpan.Next; next != null; next = next.Next)
        {
            if (next.OpCode.Code is not (CecilCode.Call or CecilCode.Callvirt or CecilCode.Newobj))
                continue;
            var target = (MethodReference)next.Operand;
            if (
                !target.Parameters.Any(p =>
                    p.ParameterType is GenericInstanceType { Name: "ReadOnlySpan`1" or "Span`1" }
                )
            )
                continue;
            System.Reflection.MethodBase method;
            try
            {
                method = m_Resolver.Method(target);
            }
            catch (PatchMakerException)
            {
                return null;
            }
            var parameters = method
                .GetParameters()
                .Select(p =>
                    p.ParameterType.IsGenericType
                    && p.ParameterType.GetGenericTypeDefinition() is var d
                    && (d == typeof(ReadOnlySpan<>) || d == typeof(Span<>))
                        ? p.ParameterType.GetGenericArguments()[0].MakeArrayType()
                        : p.ParameterType
                )
                .ToArray();
            const System.Reflection.BindingFlags Any =
                System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.Static
                | System.Reflection.BindingFlags.Instance;
            System.Reflection.MethodBase? overload =
                method.IsConstructor ? method.DeclaringType!.GetConstructor(Any, parameters)
                : method is System.Reflection.MethodInfo { IsGenericMethod: true } generic
                    ? GenericOverload(generic, parameters)
                : method.DeclaringType!.GetMethod(method.Name, Any, parameters);
            return overload == null || overload.IsStatic != method.IsStatic
                ? null
                : (next, m_Module.ImportReference(overload));
        }
        return null;
    }

    /// <summary>
    /// <c>lock</c> on a <see cref="System.Threading.Lock"/> holds its scope, a by-reference-like value, until the
    /// block ends. The patch holds the lock itself in that local, entering it where the scope began and leaving it
    /// where the scope ends, which is what the scope does.
    /// </summary>
    void LockScopes(MethodBody body)
    {
        var il = body.Instructions;
        var scopes = new HashSet<VariableDefinition>();
        var lockType = m_Module.ImportReference(typeof(System.Threading.Lock));
        for (int i = 0; i < il.Count; i++)
        {
            var ins = il[i];
            if (
                ins.OpCode.Code is CecilCode.Call or CecilCode.Callvirt
                && ins.Operand is MethodReference { Name: "EnterScope" } enter
                && enter.DeclaringType.FullName == "System.Threading.Lock"
                && ins.Next is { OpCode.Code: CecilCode.Stloc, Operand: VariableDefinition scope }
            )
            {
                scope.VariableType = lockType;
                scopes.Add(scope);
                ins.OpCode = OpCodes.Dup;
                ins.Operand = null;
                il.Insert(
                    i + 1,
                    Instruction.Create(
                        OpCodes.Callvirt,
                        m_Module.ImportReference(
                            typeof(System.Threading.Lock).GetMethod(
                                nameof(System.Threading.Lock.Enter)
                            )
                        )
                    )
                );
            }
            else if (
                ins.OpCode.Code == CecilCode.Call
                && ins.Operand is MethodReference { Name: "Dispose" } dispose
                && dispose.DeclaringType.FullName == "System.Threading.Lock/Scope"
                && ins.Previous
                    is { OpCode.Code: CecilCode.Ldloca, Operand: VariableDefinition held }
                && scopes.Contains(held)
            )
            {
                ins.Previous.OpCode = OpCodes.Ldloc;
                ins.OpCode = OpCodes.Callvirt;
                ins.Operand = m_Module.ImportReference(
                    typeof(System.Threading.Lock).GetMethod(nameof(System.Threading.Lock.Exit))
                );
            }
        }
    }
}
