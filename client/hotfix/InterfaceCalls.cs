/*
 * Turns an interface method into an invoker that patched code can call, and gives null for a
 * method outside the small set served here. Find does the reflection work when the invoker is
 * made: a non-generic member maps to a static method, a generic one to a new object of a call
 * class closed over the item type. When run, an invoker takes its receiver from slot 0 through
 * Receiver, calls the member and writes the result back through the same Call. Invokers keep no
 * state between calls.
 */
using System.Collections;
using System.Reflection;

namespace Mendrake.Core;

/// <summary>
/// Calls from patched code of the few interface members that every loop over a collection makes: an enumerator's
/// step, current item and disposal, a sequence's enumerator, a collection's count and a list's item. Each is a call
/// through the interface, typed, with no argument array; the rest go through reflection. A failure reaches the patch as
/// the member raised it.
/// </summary>
static class InterfaceCalls
{
    /// <summary>The call of an interface member, or null when this is not one it serves.</summary>
    public static ExternInvoker? Find(MethodBase method)
    {
        if (
            method is not MethodInfo { IsStatic: false }
            || method.DeclaringType is not { IsInterface: true } type
        )
            return null;
        string name = method.Name;
        int count = method.GetParameters().Length;
        // The comparison is with the declaring interface, so MoveNext in a loop over
        // IEnumerator<int> is matched here, since IEnumerator<T> inherits it. Reset falls to null.
        if (type == typeof(IEnumerator) && count == 0)
            return name switch
            {
                nameof(IEnumerator.MoveNext) => MoveNext,
                "get_Current" => Current,
                _ => null,
            };
        if (type == typeof(IDisposable) && name == nameof(IDisposable.Dispose))
            return Dispose;
        if (type == typeof(IEnumerable) && name == nameof(IEnumerable.GetEnumerator))
            return Enumerator;
        if (!type.IsGenericType)
            return null;
        var definition = type.GetGenericTypeDefinition();
        // The first type argument is enough because each interface matched below has just one;
        // IDictionary<,> gets this far but fits no arm.
        var item = type.GetGenericArguments()[0];
        // For IList<int>.get_Item with one parameter this picks ItemCall<>, later closed as
        // ItemCall<int>. The setter, set_Item, fits no arm.
        Type? call = (definition, name, count) switch
        {
            _ when definition == typeof(IEnumerator<>) && name == "get_Current" && count == 0 =>
                typeof(CurrentCall<>),
            _ when definition == typeof(IEnumerable<>) && name == "GetEnumerator" && count == 0 =>
                typeof(EnumeratorCall<>),
            _ when definition == typeof(ICollection<>) && name == "get_Count" && count == 0 =>
                typeof(CountCall<>),
            _ when definition == typeof(IReadOnlyCollection<>)
                    && name == "get_Count"
                    && count == 0 => typeof(ReadOnlyCountCall<>),
            _ when definition == typeof(IList<>) && name == "get_Item" && count == 1 =>
                typeof(ItemCall<>),
            _ when definition == typeof(IReadOnlyList<>) && name == "get_Item" && count == 1 =>
                typeof(ReadOnlyItemCall<>),
            _ => null,
        };
        // The item type must pass even for a count or an enumerator, whose calls move no item
        // through a slot.
        if (call == null || !Call.CarriesAny(item))
            return null;
        return ((ITypedCall)Activator.CreateInstance(call.MakeGenericType(item))!).Invoke;
    }

    // The receiver is in slot 0; a result is left there.
    static T Receiver<T>(ref Call call)
        where T : class =>
        call.GetObject(0) switch
        {
            // A type pattern does not match null, so null reaches the next arm, which must stay
            // ahead of the last one because that calls GetType on the object.
            T t => t,
            null => throw new NullReferenceException(
                $"a call of {typeof(T).Name} on an object that is null"
            ),
            var other => throw new InvalidCastException($"{other.GetType()} is not {typeof(T)}"),
        };

    static void MoveNext(VirtualMachine vm, ref Call call, bool isInstantiate) =>
        call.ReturnBoolean(Receiver<IEnumerator>(ref call).MoveNext());

    static void Current(VirtualMachine vm, ref Call call, bool isInstantiate) =>
        call.ReturnObject(Receiver<IEnumerator>(ref call).Current);

    static void Dispose(VirtualMachine vm, ref Call call, bool isInstantiate)
    {
        Receiver<IDisposable>(ref call).Dispose();
        call.ReturnVoid();
    }

    static void Enumerator(VirtualMachine vm, ref Call call, bool isInstantiate) =>
        call.ReturnObject(Receiver<IEnumerable>(ref call).GetEnumerator());

    /// <summary>
    /// Lets Find bind Invoke on a class whose type argument is known only at run time.
    /// </summary>
    interface ITypedCall
    {
        void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate);
    }

    sealed class CurrentCall<T> : ITypedCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate) =>
            call.ReturnAny(Receiver<IEnumerator<T>>(ref call).Current);
    }

    sealed class EnumeratorCall<T> : ITypedCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate) =>
            call.ReturnObject(Receiver<IEnumerable<T>>(ref call).GetEnumerator());
    }

    sealed class CountCall<T> : ITypedCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate) =>
            call.ReturnInt32(Receiver<ICollection<T>>(ref call).Count);
    }

    /// <summary>
    /// Kept apart from CountCall because neither collection interface inherits the other, so a
    /// receiver may implement only one.
    /// </summary>
    sealed class ReadOnlyCountCall<T> : ITypedCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate) =>
            call.ReturnInt32(Receiver<IReadOnlyCollection<T>>(ref call).Count);
    }

    sealed class ItemCall<T> : ITypedCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            // For list[2], slot 0 holds the list and slot 1 the 2; both are read before the result
            // is written. An index out of range throws from the list's own indexer.
            var list = Receiver<IList<T>>(ref call);
            call.ReturnAny(list[call.GetInt32(1)]);
        }
    }

    sealed class ReadOnlyItemCall<T> : ITypedCall
    {
        public void Invoke(VirtualMachine vm, ref Call call, bool isInstantiate)
        {
            var list = Receiver<IReadOnlyList<T>>(ref call);
            call.ReturnAny(list[call.GetInt32(1)]);
        }
    }
}
