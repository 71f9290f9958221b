using System.Reflection;

namespace Mendrake.Core;

/// <summary>
/// The constructors of value tuples of two to four items, which patched code calls for every tuple it makes or
/// returns: a typed construction with no argument array, made as a new value (an object creation) or written where
/// the reference in slot 0 points (a constructor run on a local's address). Tuples of more items, or of items that a
/// slot does not hold by their type (enums, native integers), go through reflection.
/// </summary>
static class TupleCalls
{
    static readonly Type[] s_Tuples =
    [
        typeof(ValueTuple<,>),
        typeof(ValueTuple<,,>),
        typeof(ValueTuple<,,,>),
    ];
    static readonly Type[] s_Calls = [typeof(Pair<,>), typeof(Triple<,,>), typeof(Quadruple<,,,>)];

    public static ExternInvoker? Find(MethodBase method)
    {
        if (
            method is not ConstructorInfo { IsStatic: false }
            || method.DeclaringType is not { IsGenericType: true } type
        )
            return null;
        int kind = Array.IndexOf(s_Tuples, type.GetGenericTypeDefinition());
        var items = type.GetGenericArguments();
        if (kind < 0 || method.GetParameters().Length != items.Length)
            return null;
        foreach (var item in items)
            if (
                item.IsByRef
                || item.IsPointer
                || item.IsByRefLike
                || item.IsEnum
                || item == typeof(IntPtr)
                || item == typeof(UIntPtr)
            )
                return null;
        return ((ITupleCall)Activator.CreateInstance(s_Calls[kind].MakeGenericType(items))!).Invoke;
    }

    interface ITupleCall
    {
        void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate);
    }

    // The new tuple as the reflection adapter leaves it: pushed as a struct, or stored through the reference.
    static void Leave<T>(VirtualMachine vm, ref Call call, bool isInstantiate, T made)
        where T : struct
    {
        if (isInstantiate)
            call.ReturnValueType(made);
        else
            call.UpdateReference(0, made, vm, typeof(T));
    }

    sealed class Pair<T1, T2> : ITupleCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            int b = isInstantiate ? 0 : 1;
            var a1 = call.GetAny<T1>(b);
            Leave(vm, ref call, isInstantiate, new ValueTuple<T1, T2>(a1, call.GetAny<T2>(b + 1)));
        }
    }

    sealed class Triple<T1, T2, T3> : ITupleCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            int b = isInstantiate ? 0 : 1;
            var a1 = call.GetAny<T1>(b);
            var a2 = call.GetAny<T2>(b + 1);
            Leave(
                vm,
                ref call,
                isInstantiate,
                new ValueTuple<T1, T2, T3>(a1, a2, call.GetAny<T3>(b + 2))
            );
        }
    }

    sealed class Quadruple<T1, T2, T3, T4> : ITupleCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            int b = isInstantiate ? 0 : 1;
            var a1 = call.GetAny<T1>(b);
            var a2 = call.GetAny<T2>(b + 1);
            var a3 = call.GetAny<T3>(b + 2);
            Leave(
                vm,
                ref call,
                isInstantiate,
                new ValueTuple<T1, T2, T3, T4>(a1, a2, a3, call.GetAny<T4>(b + 3))
            );
        }
    }
}
