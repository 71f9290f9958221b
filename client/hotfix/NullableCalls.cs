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
