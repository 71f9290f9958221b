using System.Reflection;

namespace Mendrake.Core;

/// <summary>
/// Calls from patched code of generic methods and of the members of closed generic classes (<c>string.Join&lt;T&gt;</c>,
/// the queries of <see cref="Enumerable"/>, a <c>List&lt;T&gt;</c>'s members), which the build makes no adapter for: each
/// closed method gets a typed delegate, made once on its first call, that reads its arguments off the frame by their
/// types and calls the method with no argument array and no boxing of numbers. Up to five slots (the receiver
/// counted). A failure reaches the patch as the method raised it. Members of structs (their receiver may be a place
/// that the call must change), by-reference parameters and values that a slot does not hold by their type go through
/// reflection.
/// </summary>
static unsafe class GenericCalls
{
    const int MostSlots = 5;

    static readonly Type[] s_FuncTypes =
    [
        typeof(Func<>),
        typeof(Func<,>),
        typeof(Func<,,>),
        typeof(Func<,,,>),
        typeof(Func<,,,,>),
        typeof(Func<,,,,,>),
    ];
    static readonly Type[] s_ActionTypes =
    [
        typeof(Action),
        typeof(Action<>),
        typeof(Action<,>),
        typeof(Action<,,>),
        typeof(Action<,,,>),
        typeof(Action<,,,,>),
    ];
    static readonly Type[] s_Funcs =
    [
        typeof(FuncCall<>),
        typeof(FuncCall<,>),
        typeof(FuncCall<,,>),
        typeof(FuncCall<,,,>),
        typeof(FuncCall<,,,,>),
        typeof(FuncCall<,,,,,>),
    ];
    static readonly Type[] s_Actions =
    [
        typeof(ActionCall),
        typeof(ActionCall<>),
        typeof(ActionCall<,>),
        typeof(ActionCall<,,>),
        typeof(ActionCall<,,,>),
        typeof(ActionCall<,,,,>),
    ];

    /// <summary>The typed call of a closed generic method or generic class's member, or null when it serves none.</summary>
    public static ExternInvoker? Find(MethodBase method)
    {
        if (method is ConstructorInfo constructor)
            return Construction(constructor);
        if (
            method is not MethodInfo info
            || info.DeclaringType is not { } type
            || !(
                info.IsGenericMethod || type.IsConstructedGenericType || type == typeof(Enumerable)
            )
            || info.ContainsGenericParameters
            || info.IsAbstract && info.IsStatic
            || !info.IsStatic && type.IsValueType
        )
            return null;
        var parameters = info.GetParameters();
        int receiver = info.IsStatic ? 0 : 1;
        int count = parameters.Length + receiver;
        if (count > MostSlots)
            return null;
        var slots = new Type[count];
        if (receiver == 1)
            slots[0] = type;
        for (int i = 0; i < parameters.Length; i++)
            slots[i + receiver] = parameters[i].ParameterType;
        foreach (var slot in slots)
            if (!Call.CarriesAny(slot))
                return null;
        bool returns = info.ReturnType != typeof(void);
        if (returns && !Call.CarriesAny(info.ReturnType))
            return null;

        Type delegateType,
            call;
        if (returns)
        {
            var arguments = new Type[count + 1];
            slots.CopyTo(arguments, 0);
            arguments[count] = info.ReturnType;
            delegateType = s_FuncTypes[count].MakeGenericType(arguments);
            call = s_Funcs[count].MakeGenericType(arguments);
        }
        else
        {
            delegateType =
                count == 0 ? s_ActionTypes[0] : s_ActionTypes[count].MakeGenericType(slots);
            call = count == 0 ? s_Actions[0] : s_Actions[count].MakeGenericType(slots);
        }
        Delegate target;
        try
        {
            // An instance method becomes an open delegate: its receiver is the first argument, and a virtual method
            // dispatches on the receiver's own class as the call would compiled.
            target = info.CreateDelegate(delegateType);
        }
        catch (ArgumentException)
        {
            return null;
        }
        var made = (TypedCall)Activator.CreateInstance(call, target)!;
        made.Method = receiver == 1 ? info : null;
        return made.Invoke;
    }

    // A generic class's constructor, made into a compiled function of its arguments: an object creation calls it, a
    // run on an object that already exists (a derived class's constructor calling its base) goes through reflection.
    static ExternInvoker? Construction(ConstructorInfo constructor)
    {
        if (
            constructor.IsStatic
            || constructor.DeclaringType
                is not { IsConstructedGenericType: true, IsValueType: false } type
            || type.IsAbstract
            || constructor.ContainsGenericParameters
        )
            return null;
        var parameters = constructor.GetParameters();
        if (parameters.Length >= MostSlots)
            return null;
        var slots = new Type[parameters.Length + 1];
        for (int i = 0; i < parameters.Length; i++)
        {
            slots[i] = parameters[i].ParameterType;
            if (!Call.CarriesAny(slots[i]))
                return null;
        }
        slots[parameters.Length] = type;
        var arguments = Array.ConvertAll(
            parameters,
            p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)
        );
        var made = System
            .Linq.Expressions.Expression.Lambda(
                s_FuncTypes[parameters.Length].MakeGenericType(slots),
                System.Linq.Expressions.Expression.New(constructor, arguments),
                arguments
            )
            .Compile();
        var call = (TypedCall)
            Activator.CreateInstance(s_Funcs[parameters.Length].MakeGenericType(slots), made)!;
        return new Creation(call.Invoke, new ReflectionMethodInvoker(constructor).Invoke).Invoke;
    }

    sealed class Creation(ExternInvoker typed, ExternInvoker reflected)
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (isInstantiate)
                typed(vm, ref call, isInstantiate);
            else
                reflected(vm, ref call, isInstantiate);
        }
    }

    abstract class TypedCall
    {
        // The instance method whose receiver is the first argument; null for a static one.
        public MethodInfo? Method;
        ExternInvoker? m_Reflected;

        public abstract void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate);

        // Whether the receiver is an object in its slot, as the typed call reads it. An open delegate over an instance
        // method would run it on null, which compiled code fails at once; a receiver that the slot only refers to
        // (the address of a local or a field) is followed by reflection, as before.
        protected bool Typed(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (Method == null)
                return true;
            var self = call.argumentBase;
            if (self->Type != ValueType.Object)
            {
                (m_Reflected ??= new ReflectionMethodInvoker(Method).Invoke)(
                    vm,
                    ref call,
                    isInstantiate
                );
                return false;
            }
            if (call.managedStack[self->Value1] == null)
                throw new NullReferenceException(
                    $"a call of {Method.DeclaringType?.Name}.{Method.Name} on an object that is null"
                );
            return true;
        }
    }

    sealed class ActionCall(Action target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            target();
            call.ReturnVoid();
        }
    }

    sealed class ActionCall<T0>(Action<T0> target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (!Typed(vm, ref call, isInstantiate))
                return;
            target(call.GetAny<T0>(0));
            call.ReturnVoid();
        }
    }

    sealed class ActionCall<T0, T1>(Action<T0, T1> target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (!Typed(vm, ref call, isInstantiate))
                return;
            var a0 = call.GetAny<T0>(0);
            target(a0, call.GetAny<T1>(1));
            call.ReturnVoid();
        }
    }

    sealed class ActionCall<T0, T1, T2>(Action<T0, T1, T2> target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (!Typed(vm, ref call, isInstantiate))
                return;
            var a0 = call.GetAny<T0>(0);
            var a1 = call.GetAny<T1>(1);
            target(a0, a1, call.GetAny<T2>(2));
            call.ReturnVoid();
        }
    }

    sealed class ActionCall<T0, T1, T2, T3>(Action<T0, T1, T2, T3> target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (!Typed(vm, ref call, isInstantiate))
                return;
            var a0 = call.GetAny<T0>(0);
            var a1 = call.GetAny<T1>(1);
            var a2 = call.GetAny<T2>(2);
            target(a0, a1, a2, call.GetAny<T3>(3));
            call.ReturnVoid();
        }
    }

    sealed class ActionCall<T0, T1, T2, T3, T4>(Action<T0, T1, T2, T3, T4> target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (!Typed(vm, ref call, isInstantiate))
                return;
            var a0 = call.GetAny<T0>(0);
            var a1 = call.GetAny<T1>(1);
            var a2 = call.GetAny<T2>(2);
            var a3 = call.GetAny<T3>(3);
            target(a0, a1, a2, a3, call.GetAny<T4>(4));
            call.ReturnVoid();
        }
    }

    sealed class FuncCall<TResult>(Func<TResult> target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            call.ReturnAny(target());
        }
    }

    sealed class FuncCall<T0, TResult>(Func<T0, TResult> target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (!Typed(vm, ref call, isInstantiate))
                return;
            call.ReturnAny(target(call.GetAny<T0>(0)));
        }
    }

    sealed class FuncCall<T0, T1, TResult>(Func<T0, T1, TResult> target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (!Typed(vm, ref call, isInstantiate))
                return;
            var a0 = call.GetAny<T0>(0);
            call.ReturnAny(target(a0, call.GetAny<T1>(1)));
        }
    }

    sealed class FuncCall<T0, T1, T2, TResult>(Func<T0, T1, T2, TResult> target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (!Typed(vm, ref call, isInstantiate))
                return;
            var a0 = call.GetAny<T0>(0);
            var a1 = call.GetAny<T1>(1);
            call.ReturnAny(target(a0, a1, call.GetAny<T2>(2)));
        }
    }

    sealed class FuncCall<T0, T1, T2, T3, TResult>(Func<T0, T1, T2, T3, TResult> target) : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (!Typed(vm, ref call, isInstantiate))
                return;
            var a0 = call.GetAny<T0>(0);
            var a1 = call.GetAny<T1>(1);
            var a2 = call.GetAny<T2>(2);
            call.ReturnAny(target(a0, a1, a2, call.GetAny<T3>(3)));
        }
    }

    sealed class FuncCall<T0, T1, T2, T3, T4, TResult>(Func<T0, T1, T2, T3, T4, TResult> target)
        : TypedCall
    {
        public override void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            if (!Typed(vm, ref call, isInstantiate))
                return;
            var a0 = call.GetAny<T0>(0);
            var a1 = call.GetAny<T1>(1);
            var a2 = call.GetAny<T2>(2);
            var a3 = call.GetAny<T3>(3);
            call.ReturnAny(target(a0, a1, a2, a3, call.GetAny<T4>(4)));
        }
    }
}
