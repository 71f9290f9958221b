using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mendrake.Core;

/// <summary>
/// Calls of <see cref="Func{TResult}"/> and <see cref="Action"/> delegates from patched code, up to four arguments:
/// a typed call of the delegate, with no argument array and no boxing of numbers. A patch calls its own lambdas and the
/// client's callbacks through these all the time, and through reflection each call costs as much as a small method
/// interpreted. A failure of the delegate reaches the patch as the delegate raised it, as it would compiled. Delegates
/// of other types, or over arguments that a slot does not hold by their type (enums, native integers), go through
/// reflection.
/// </summary>
static class DelegateCalls
{
    static readonly Type[] s_Funcs =
    [
        typeof(FuncCall<>),
        typeof(FuncCall<,>),
        typeof(FuncCall<,,>),
        typeof(FuncCall<,,,>),
        typeof(FuncCall<,,,,>),
    ];
    static readonly Type[] s_Actions =
    [
        typeof(ActionCall<>),
        typeof(ActionCall<,>),
        typeof(ActionCall<,,>),
        typeof(ActionCall<,,,>),
    ];

    /// <summary>The typed call of a delegate's invocation method, or null when this is not one it serves.</summary>
    public static ExternInvoker? Find(MethodBase method)
    {
        if (
            method is not MethodInfo { Name: "Invoke", IsStatic: false }
            || method.DeclaringType is not { } type
        )
            return null;
        if (type == typeof(Action))
            return new ActionCall().Invoke;
        if (!type.IsGenericType)
            return null;
        var definition = type.GetGenericTypeDefinition();
        var arguments = type.GetGenericArguments();
        foreach (var argument in arguments)
            if (!Call.CarriesAny(argument))
                return null;
        Type? call =
            Array.IndexOf(s_FuncTypes, definition) is var f and >= 0 ? s_Funcs[f]
            : Array.IndexOf(s_ActionTypes, definition) is var a and >= 0 ? s_Actions[a]
            : null;
        if (call == null)
            return null;
        return ((IDelegateCall)Activator.CreateInstance(call.MakeGenericType(arguments))!).Invoke;
    }

    static readonly Type[] s_FuncTypes =
    [
        typeof(Func<>),
        typeof(Func<,>),
        typeof(Func<,,>),
        typeof(Func<,,,>),
        typeof(Func<,,,,>),
    ];
    static readonly Type[] s_ActionTypes =
    [
        typeof(Action<>),
        typeof(Action<,>),
        typeof(Action<,,>),
        typeof(Action<,,,>),
    ];

    interface IDelegateCall
    {
        void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate);
    }

    // The delegate is in slot 0, its arguments after it; a result is left in slot 0.
    static T Target<T>(ref Call call)
        where T : Delegate =>
        call.GetObject(0) switch
        {
            T d => d,
            null => throw new NullReferenceException("a call of a delegate that is null"),
            var other => throw new InvalidCastException($"{other.GetType()} is not {typeof(T)}"),
        };

    sealed class ActionCall : IDelegateCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            Target<Action>(ref call)();
            call.ReturnVoid();
        }
    }

    sealed class ActionCall<T1> : IDelegateCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            var d = Target<Action<T1>>(ref call);
            d(call.GetAny<T1>(1));
            call.ReturnVoid();
        }
    }

    sealed class ActionCall<T1, T2> : IDelegateCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            var d = Target<Action<T1, T2>>(ref call);
            var a1 = call.GetAny<T1>(1);
            d(a1, call.GetAny<T2>(2));
            call.ReturnVoid();
        }
    }

    sealed class ActionCall<T1, T2, T3> : IDelegateCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            var d = Target<Action<T1, T2, T3>>(ref call);
            var a1 = call.GetAny<T1>(1);
            var a2 = call.GetAny<T2>(2);
            d(a1, a2, call.GetAny<T3>(3));
            call.ReturnVoid();
        }
    }

    sealed class ActionCall<T1, T2, T3, T4> : IDelegateCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            var d = Target<Action<T1, T2, T3, T4>>(ref call);
            var a1 = call.GetAny<T1>(1);
            var a2 = call.GetAny<T2>(2);
            var a3 = call.GetAny<T3>(3);
            d(a1, a2, a3, call.GetAny<T4>(4));
            call.ReturnVoid();
        }
    }

    sealed class FuncCall<TResult> : IDelegateCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate) =>
            call.ReturnAny(Target<Func<TResult>>(ref call)());
    }

    sealed class FuncCall<T1, TResult> : IDelegateCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            var d = Target<Func<T1, TResult>>(ref call);
            call.ReturnAny(d(call.GetAny<T1>(1)));
        }
    }

    sealed class FuncCall<T1, T2, TResult> : IDelegateCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            var d = Target<Func<T1, T2, TResult>>(ref call);
            var a1 = call.GetAny<T1>(1);
            call.ReturnAny(d(a1, call.GetAny<T2>(2)));
        }
    }

    sealed class FuncCall<T1, T2, T3, TResult> : IDelegateCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            var d = Target<Func<T1, T2, T3, TResult>>(ref call);
            var a1 = call.GetAny<T1>(1);
            var a2 = call.GetAny<T2>(2);
            call.ReturnAny(d(a1, a2, call.GetAny<T3>(3)));
        }
    }

    sealed class FuncCall<T1, T2, T3, T4, TResult> : IDelegateCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            var d = Target<Func<T1, T2, T3, T4, TResult>>(ref call);
            var a1 = call.GetAny<T1>(1);
            var a2 = call.GetAny<T2>(2);
            var a3 = call.GetAny<T3>(3);
            call.ReturnAny(d(a1, a2, a3, call.GetAny<T4>(4)));
        }
    }
}
