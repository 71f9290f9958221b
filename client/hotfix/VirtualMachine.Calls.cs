using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mendrake.Core;

// Calls out of the interpreter: into compiled code, delegates over patch bodies, and overrides of virtual methods.

public sealed unsafe partial class VirtualMachine
{
    Value* CallExtern(
        int op,
        Value* top,
        object?[] managedStack,
        Value* evaluationStackBase,
        bool isInstantiate
    )
    {
        int i = op & 0xFFFF;
        int n = op >> 26;
        if (n > 0 && !isInstantiate)
        {
            var self = top - n;
            int body =
                self->Type == ValueType.Object ? BridgedBody(i, managedStack[self->Value1]) : -1;
            if (body >= 0)
                return Execute(
                    unmanagedCodes[body],
                    self,
                    managedStack,
                    evaluationStackBase,
                    n,
                    body,
                    0,
                    null
                );
        }
        var invoker = externInvokers[i] ?? Invoker(i);
        var call = new Call
        {
            argumentBase = top - n,
            currentTop = top - n,
            evaluationStackBase = evaluationStackBase,
            managedStack = managedStack,
            topWriteBack = null,
        };
        // Compiled code that calls back into patched code builds its frames above this one.
        PublishTop(top, evaluationStackBase);
        invoker(this, ref call, isInstantiate);
        return call.currentTop;
    }

    /// <summary>Makes the adapter of client method <paramref name="i"/> on its first call, and keeps it.</summary>
    ExternInvoker Invoker(int i)
    {
        var invoker =
            CallAdapters.Find(externMethods[i])
            ?? TypedCall(externMethods[i])
            ?? new ReflectionMethodInvoker(externMethods[i]).Invoke;
        externInvokers[i] = invoker;
        return invoker;
    }

    /// <summary>
    /// The typed call that the interpreter makes of a client method without a generated adapter, where it has one: a
    /// delegate's invocation, a collection interface's member, a nullable's member, a tuple's constructor, a generic
    /// method or a generic class's member. Null for the rest, which go through reflection.
    /// </summary>
    public static ExternInvoker? TypedCall(MethodBase method) =>
        DelegateCalls.Find(method)
        ?? InterfaceCalls.Find(method)
        ?? TypedNullableCalls.Find(method)
        ?? TupleCalls.Find(method)
        ?? GenericCalls.Find(method);

    Value* NewDelegate(
        int op,
        ConstructorInfo ctor,
        Value* top,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        var delegateType = ctor.DeclaringType!;
        var targetSlot = top - 2;
        var methodSlot = top - 1;
        var target = managedStack[targetSlot->Value1];
        managedStack[targetSlot->Value1] = null;
        Delegate? result;
        if (methodSlot->Type == ValueType.Integer)
        {
            int k = methodSlot->Value1;
            int w = (op >> 16) & 0x3FF;
            result =
                w < wrappersManagerList.Count
                    ? wrappersManagerList[w].CreateDelegate(delegateType, k, target)
                    : null;
            result ??= GenericDelegateFactory.Create(delegateType, this, k, target);
            if (result == null)
                throwRuntimeException(
                    new InvalidProgramException("no closure wrapper for " + delegateType),
                    true
                );
        }
        else
        {
            var method = (MethodInfo)managedStack[methodSlot->Value1]!;
            managedStack[methodSlot->Value1] = null;
            result = method.IsStatic
                ? Delegate.CreateDelegate(delegateType, method)
                : Delegate.CreateDelegate(delegateType, target, method);
        }
        int index = (int)(targetSlot - evaluationStackBase);
        targetSlot->Value1 = index;
        managedStack[index] = result;
        return targetSlot + 1;
    }

    /// <summary>
    /// The override of a method that an object of a type runs. Found once for each pair and kept in a table that is
    /// read without a lock: the instruction runs for every delegate a patch makes over a virtual method.
    /// </summary>
    MethodInfo? FindOverride(System.Type type, MethodInfo method)
    {
        if (type == method.DeclaringType)
            return method;
        var key = (type, method);
        if (m_Overrides.TryGetValue(key, out var known))
            return known;
        var baseDefinition = method.GetBaseDefinition();
        MethodInfo? found = null;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            foreach (
                var candidate in t.GetMethods(
                    BindingFlags.Instance
                        | BindingFlags.Public
                        | BindingFlags.NonPublic
                        | BindingFlags.DeclaredOnly
                )
            )
            {
                if (
                    candidate.Name == method.Name
                    && candidate.GetBaseDefinition() == baseDefinition
                )
                {
                    found = candidate;
                    break;
                }
            }
        }
        m_Overrides[key] = found;
        return found;
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<
        (System.Type, MethodInfo),
        MethodInfo?
    > m_Overrides = new();
}
