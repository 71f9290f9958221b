namespace Mendrake.Core;

/// <summary>
/// Runs the methods of a nullable for the interpreter, which holds a nullable as its boxed value or as null: reflection
/// cannot call a nullable's method on either, so each runs here on a real nullable rebuilt from it, with the results
/// and failures that compiled code gets.
/// </summary>
static class NullableCalls
{
    public static Func<object?, object?[], object?>? For(System.Reflection.MethodBase method)
    {
        var declaring = method.DeclaringType;
        if (
            declaring is not { IsGenericType: true }
            || declaring.GetGenericTypeDefinition() != typeof(Nullable<>)
            || method.IsStatic
            || method.IsConstructor
        )
            return null;
        var calls = typeof(NullableCalls<>).MakeGenericType(declaring.GetGenericArguments()[0]);
        var run =
            (Func<string, object?, object?[], object?>)
                calls
                    .GetMethod(nameof(NullableCalls<int>.Run))!
                    .CreateDelegate(typeof(Func<string, object?, object?[], object?>));
        string name = method.Name;
        return (receiver, args) => run(name, receiver, args);
    }
}

static class NullableCalls<T>
    where T : struct
{
    public static object? Run(string name, object? receiver, object?[] args)
    {
        T? value = receiver == null ? null : (T)receiver;
        return name switch
        {
            "get_HasValue" => value.HasValue,
            "get_Value" => value!.Value,
            "GetValueOrDefault" => args.Length == 0
                ? value.GetValueOrDefault()
                : value.GetValueOrDefault((T)args[0]!),
            "Equals" => value.Equals(args[0]),
            "GetHashCode" => value.GetHashCode(),
            "ToString" => value.ToString(),
            _ => throw new MissingMethodException(typeof(T?).Name, name),
        };
    }
}

/// <summary>
/// The typed calls of a nullable's constructor and of the members that lifted arithmetic uses (its value or the
/// default, whether it has one, its value), made without an argument array, on the boxed value or null that the
/// interpreter holds for it, with the results, writes and failures that compiled code gets. Other members, and
/// nullables of enums or native integers, go through the reflection adapter.
/// </summary>
static unsafe class TypedNullableCalls
{
    public static ExternInvoker? Find(System.Reflection.MethodBase method)
    {
        var declaring = method.DeclaringType;
        if (
            declaring is not { IsGenericType: true }
            || declaring.GetGenericTypeDefinition() != typeof(Nullable<>)
            || method.IsStatic
        )
            return null;
        var item = declaring.GetGenericArguments()[0];
        if (item.IsEnum || item.IsPrimitive && (item == typeof(IntPtr) || item == typeof(UIntPtr)))
            return null;
        var calls = (INullableCalls)
            Activator.CreateInstance(typeof(TypedNullableCalls<>).MakeGenericType(item))!;
        int count = method.GetParameters().Length;
        return (method.Name, count) switch
        {
            (".ctor", 1) => calls.Construct,
            ("get_HasValue", 0) => calls.HasValue,
            ("get_Value", 0) => calls.Value,
            ("GetValueOrDefault", 0) => calls.ValueOrDefault,
            ("GetValueOrDefault", 1) => calls.ValueOrGiven,
            _ => null,
        };
    }

    internal interface INullableCalls
    {
        void Construct(VirtualMachine vm, ref Call call, bool isInstantiate);
        void HasValue(VirtualMachine vm, ref Call call, bool isInstantiate);
        void Value(VirtualMachine vm, ref Call call, bool isInstantiate);
        void ValueOrDefault(VirtualMachine vm, ref Call call, bool isInstantiate);
        void ValueOrGiven(VirtualMachine vm, ref Call call, bool isInstantiate);
    }

    /// <summary>The boxed value or null that the receiver slot designates; the slot lets go of it.</summary>
    internal static object? Receiver(ref Call call, VirtualMachine vm, System.Type type)
    {
        var receiver = EvaluationStackOperation.ToObject(
            call.evaluationStackBase,
            call.argumentBase,
            call.managedStack,
            type,
            vm,
            false
        );
        call.managedStack[Value.Index(call.evaluationStackBase, call.argumentBase)] = null;
        return receiver;
    }
}

sealed class TypedNullableCalls<T> : TypedNullableCalls.INullableCalls
    where T : struct
{
    public void Construct(VirtualMachine vm, ref Call call, bool isInstantiate)
    {
        // A nullable with a value boxes as its value.
        object made = call.GetAny<T>(isInstantiate ? 0 : 1);
        if (isInstantiate)
            call.PushObjectAsResult(made, typeof(T?));
        else
            call.UpdateReference(0, made, vm, typeof(T?));
    }

    public void HasValue(VirtualMachine vm, ref Call call, bool isInstantiate) =>
        call.ReturnBoolean(TypedNullableCalls.Receiver(ref call, vm, typeof(T?)) != null);

    // The nullable's own read: one without a value fails as it does compiled.
    public void Value(VirtualMachine vm, ref Call call, bool isInstantiate)
    {
        T? value = TypedNullableCalls.Receiver(ref call, vm, typeof(T?)) is T t ? t : null;
        call.ReturnAny(value!.Value);
    }

    public void ValueOrDefault(VirtualMachine vm, ref Call call, bool isInstantiate) =>
        call.ReturnAny(
            TypedNullableCalls.Receiver(ref call, vm, typeof(T?)) is T value ? value : default
        );

    public void ValueOrGiven(VirtualMachine vm, ref Call call, bool isInstantiate)
    {
        var receiver = TypedNullableCalls.Receiver(ref call, vm, typeof(T?));
        var given = call.GetAny<T>(1);
        call.ReturnAny(receiver is T value ? value : given);
    }
}
