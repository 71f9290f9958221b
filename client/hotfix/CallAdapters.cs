using System.Collections.Concurrent;
using System.Reflection;

namespace Mendrake.Core;

/// <summary>
/// Asks the build for call adapters for the public methods and properties of these types: compiled code that reads a
/// call's arguments off the interpreter's frame, calls the method directly and leaves its result, with no argument
/// array and no boxing. Calls that no adapter covers go through reflection.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class CallAdaptersAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
}

/// <summary>The adapters that assemblies built with <see cref="CallAdaptersAttribute"/> register when they load.</summary>
public static unsafe class CallAdapters
{
    static readonly ConcurrentDictionary<
        (Type, string),
        List<(Type[] Parameters, ExternInvoker Invoker)>
    > s_Adapters = new();

    /// <summary>Registers the adapter of one method, by its class, name and parameter types.</summary>
    public static void Add(Type type, string name, Type[] parameters, ExternInvoker invoker)
    {
        var list = s_Adapters.GetOrAdd((type, name), _ => []);
        lock (list)
            list.Add((parameters, invoker));
    }

    static readonly ConcurrentDictionary<
        (Type, string),
        List<(Type[] Parameters, nint Adapter)>
    > s_Direct = new();

    /// <summary>
    /// Registers the operand adapter of one static method of the class library's math, which the register loop calls
    /// with the arguments where they lie (<see cref="Operands"/>); it answers false, having called nothing, when an
    /// argument is not what it takes. Such a method changes nothing but its result and calls no patched code.
    /// </summary>
    public static void AddDirect(
        Type type,
        string name,
        Type[] parameters,
        delegate* <byte*, void*, object?[], Value*, bool> adapter
    )
    {
        var list = s_Direct.GetOrAdd((type, name), _ => []);
        lock (list)
            list.Add((parameters, (nint)adapter));
    }

    /// <summary>The operand adapter of a static method, or 0 when the build made none.</summary>
    public static nint FindDirect(MethodBase method)
    {
        if (
            !method.IsStatic
            || method is not MethodInfo
            || method.DeclaringType == null
            || !s_Direct.TryGetValue((method.DeclaringType, method.Name), out var list)
        )
            return 0;
        var parameters = method.GetParameters();
        lock (list)
        {
            foreach (var (types, adapter) in list)
                if (Same(types, parameters))
                    return adapter;
        }
        return 0;
    }

    static bool Same(Type[] types, ParameterInfo[] parameters)
    {
        if (types.Length != parameters.Length)
            return false;
        for (int i = 0; i < types.Length; i++)
            if (types[i] != parameters[i].ParameterType)
                return false;
        return true;
    }

    static readonly ConcurrentDictionary<(Type, string), ExternInvoker> s_Reflected = new();

    /// <summary>
    /// The reflection adapter of a class's constructor, for the one use that no compiled adapter can make of it: a
    /// run on an object that already exists.
    /// </summary>
    public static ExternInvoker ByReflection(Type type, Type[] parameters)
    {
        var key = (type, string.Join(",", Array.ConvertAll(parameters, p => p.FullName)));
        return s_Reflected.GetOrAdd(
            key,
            _ => new ReflectionMethodInvoker(type.GetConstructor(parameters)!).Invoke
        );
    }

    /// <summary>The adapter of a method or constructor, or null when the build made none.</summary>
    public static ExternInvoker? Find(MethodBase method)
    {
        if (
            method.IsStatic && method is ConstructorInfo
            || method.DeclaringType == null
            || !s_Adapters.TryGetValue((method.DeclaringType, method.Name), out var list)
        )
            return null;
        var parameters = method.GetParameters();
        lock (list)
        {
            foreach (var (types, invoker) in list)
            {
                if (types.Length != parameters.Length)
                    continue;
                bool same = true;
                for (int i = 0; i < types.Length && same; i++)
                    same = types[i] == parameters[i].ParameterType;
                if (same)
                    return invoker;
            }
        }
        return null;
    }
}
