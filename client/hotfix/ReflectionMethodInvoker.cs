using System.Reflection;

namespace Mendrake.Core;

/// <summary>
/// Calls one client method or constructor for interpreted code through reflection: arguments come off the frame,
/// by-reference arguments are written back to where they came from, and the result goes where the interpreter wants it.
/// </summary>
public sealed unsafe class ReflectionMethodInvoker
{
    readonly int paramCount;
    readonly bool hasThis;
    readonly bool hasReturn;
    readonly bool[] refFlags;
    readonly bool[] outFlags;
    readonly System.Type[] rawTypes;
    readonly MethodBase method;
    readonly ConstructorInfo? m_Ctor;
    readonly System.Type returnType;
    readonly bool isNullableHasValue;
    readonly bool isNullableValue;
    readonly Func<object?, object?[], object?>? m_NullableCall;

    public ReflectionMethodInvoker(MethodBase method)
    {
        this.method = method;
        var parameters = method.GetParameters();
        paramCount = parameters.Length;
        hasThis = !method.IsStatic;
        m_Ctor = method as ConstructorInfo;
        hasReturn = m_Ctor != null || ((MethodInfo)method).ReturnType != typeof(void);
        returnType = m_Ctor != null ? method.DeclaringType! : ((MethodInfo)method).ReturnType;
        refFlags = new bool[paramCount];
        outFlags = new bool[paramCount];
        rawTypes = new System.Type[paramCount];
        for (int i = 0; i < paramCount; i++)
        {
            var type = parameters[i].ParameterType;
            refFlags[i] = type.IsByRef;
            outFlags[i] = parameters[i].IsOut && !parameters[i].IsIn;
            rawTypes[i] = type.IsByRef ? type.GetElementType()! : type;
        }
        m_NullableCall = NullableCalls.For(method);
        isNullableHasValue = m_NullableCall != null && method.Name == "get_HasValue";
        isNullableValue = m_NullableCall != null && method.Name == "get_Value";
    }

    public void Invoke(VirtualMachine virtualMachine, ref Call call, bool isInstantiate)
    {
        int b = hasThis && !isInstantiate ? 1 : 0;
        var stackBase = call.evaluationStackBase;
        var managedStack = call.managedStack;
        bool pushed = false;
        try
        {
            var args = new object?[paramCount];
            for (int i = 0; i < paramCount; i++)
                if (!outFlags[i])
                {
                    // A struct in a box of the argument's own slot is already a copy that nothing else holds, and
                    // the slot lets go of it below: it is handed on as it is.
                    var slot = call.argumentBase + i + b;
                    args[i] = EvaluationStackOperation.ToObject(
                        stackBase,
                        slot,
                        managedStack,
                        rawTypes[i],
                        virtualMachine,
                        slot->Type != ValueType.ValueType || stackBase + slot->Value1 != slot
                    );
                }

            object? ret;
            bool initialisesThis = false;
            object? receiver = null;
            try
            {
                if (isInstantiate)
                    ret = m_Ctor!.Invoke(args);
                else if (m_Ctor != null && m_Ctor.DeclaringType!.IsValueType)
                {
                    ret = m_Ctor.Invoke(args);
                    initialisesThis = true;
                }
                else
                {
                    receiver = hasThis
                        ? EvaluationStackOperation.ToObject(
                            stackBase,
                            call.argumentBase,
                            managedStack,
                            method.DeclaringType!,
                            virtualMachine,
                            false
                        )
                        : null;
                    // Compiled code fails a call on null with a null reference, and patch handlers expect that.
                    // A nullable is its boxed value or null: the two properties read that directly, the rest run on a
                    // real nullable so that a missing value fails as it does compiled.
                    if (isNullableHasValue)
                        ret = receiver != null;
                    else if (isNullableValue && receiver != null)
                        ret = receiver;
                    else if (m_NullableCall != null)
                        ret = m_NullableCall(receiver, args);
                    else
                    {
                        if (hasThis && receiver == null)
                            throw new NullReferenceException();
                        ret = method.Invoke(receiver, args);
                    }
                }
            }
            catch (TargetInvocationException wrapper) when (wrapper.InnerException != null)
            {
                // The callee's own failure, as it threw it: its type, message and stack trace are what handlers expect.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(
                    wrapper.InnerException
                );
                throw;
            }

            // A struct method run on a field, a static or an element ran on a detached box: write the box back,
            // unless the place is read-only, whose receivers are copies as they are in compiled code.
            if (
                receiver != null
                && method.DeclaringType!.IsValueType
                && m_NullableCall == null
                && call.argumentBase->Type
                    is ValueType.FieldReference
                        or ValueType.StaticFieldReference
                        or ValueType.ChainFieldReference
                        or ValueType.ArrayReference
                && !EvaluationStackOperation.IsReadOnly(
                    stackBase,
                    call.argumentBase,
                    managedStack,
                    virtualMachine
                )
            )
                call.UpdateReference(0, receiver, virtualMachine, method.DeclaringType);

            for (int i = 0; i < paramCount; i++)
                if (refFlags[i])
                    call.UpdateReference(i + b, args[i], virtualMachine, rawTypes[i]);

            if (hasReturn || isInstantiate)
            {
                if (initialisesThis)
                    call.UpdateReference(0, ret, virtualMachine, method.DeclaringType!);
                else
                {
                    call.PushObjectAsResult(ret, returnType);
                    pushed = true;
                }
            }
        }
        finally
        {
            int start = (int)(call.argumentBase - stackBase) + (pushed ? 1 : 0);
            int end = (int)(call.argumentBase - stackBase) + paramCount + b;
            if (end > start)
                Array.Clear(managedStack, start, end - start);
        }
    }
}
