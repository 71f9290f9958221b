using System.Reflection;

namespace Mendrake.Core;

/// <summary>
/// Calls one client method or constructor for interpreted code through reflection: arguments come off the frame,
/// by-reference arguments are written back to where they came from, and the result goes where the interpreter wants it.
/// </summary>
public sealed unsafe class ReflectionMethodInvoker
{
    readonly int m_ParamCount;
    readonly bool m_HasThis;
    readonly bool m_HasReturn;
    readonly bool[] m_RefFlags;
    readonly bool[] m_OutFlags;
    readonly System.Type[] m_RawTypes;
    readonly MethodBase m_Method;
    readonly ConstructorInfo? m_Ctor;
    readonly System.Type m_ReturnType;
    readonly bool m_IsNullableHasValue;
    readonly bool m_IsNullableValue;
    readonly Func<object?, object?[], object?>? m_NullableCall;

    public ReflectionMethodInvoker(MethodBase method)
    {
        this.m_Method = method;
        var parameters = method.GetParameters();
        m_ParamCount = parameters.Length;
        m_HasThis = !method.IsStatic;
        m_Ctor = method as ConstructorInfo;
        m_HasReturn = m_Ctor != null || ((MethodInfo)method).ReturnType != typeof(void);
        m_ReturnType = m_Ctor != null ? method.DeclaringType! : ((MethodInfo)method).ReturnType;
        m_RefFlags = new bool[m_ParamCount];
        m_OutFlags = new bool[m_ParamCount];
        m_RawTypes = new System.Type[m_ParamCount];
        for (int i = 0; i < m_ParamCount; i++)
        {
            var type = parameters[i].ParameterType;
            m_RefFlags[i] = type.IsByRef;
            m_OutFlags[i] = parameters[i].IsOut && !parameters[i].IsIn;
            m_RawTypes[i] = type.IsByRef ? type.GetElementType()! : type;
        }
        m_NullableCall = NullableCalls.For(method);
        m_IsNullableHasValue = m_NullableCall != null && method.Name == "get_HasValue";
        m_IsNullableValue = m_NullableCall != null && method.Name == "get_Value";
    }

    public void Invoke(VirtualMachine virtualMachine, ref Call call, bool isInstantiate)
    {
        int b = m_HasThis && !isInstantiate ? 1 : 0;
        var stackBase = call.evaluationStackBase;
        var managedStack = call.managedStack;
        bool pushed = false;
        try
        {
            var args = new object?[m_ParamCount];
            for (int i = 0; i < m_ParamCount; i++)
                if (!m_OutFlags[i])
                    args[i] = EvaluationStackOperation.ToObject(
                        stackBase,
                        call.argumentBase + i + b,
                        managedStack,
                        m_RawTypes[i],
                        virtualMachine,
                        true
                    );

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
                    receiver = m_HasThis
                        ? EvaluationStackOperation.ToObject(
                            stackBase,
                            call.argumentBase,
                            managedStack,
                            m_Method.DeclaringType!,
                            virtualMachine,
                            false
                        )
                        : null;
                    // Compiled code fails a call on null with a null reference, and patch handlers expect that.
                    // A nullable is its boxed value or null: the two properties read that directly, the rest run on a
                    // real nullable so that a missing value fails as it does compiled.
                    if (m_IsNullableHasValue)
                        ret = receiver != null;
                    else if (m_IsNullableValue && receiver != null)
                        ret = receiver;
                    else if (m_NullableCall != null)
                        ret = m_NullableCall(receiver, args);
                    else
                    {
                        if (m_HasThis && receiver == null)
                            throw new NullReferenceException();
                        ret = m_Method.Invoke(receiver, args);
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
                && m_Method.DeclaringType!.IsValueType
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
                call.UpdateReference(0, receiver, virtualMachine, m_Method.DeclaringType);

            for (int i = 0; i < m_ParamCount; i++)
                if (m_RefFlags[i])
                    call.UpdateReference(i + b, args[i], virtualMachine, m_RawTypes[i]);

            if (m_HasReturn || isInstantiate)
            {
                if (initialisesThis)
                    call.UpdateReference(0, ret, virtualMachine, m_Method.DeclaringType!);
                else
                {
                    call.PushObjectAsResult(ret, m_ReturnType);
                    pushed = true;
                }
            }
        }
        finally
        {
            int start = (int)(call.argumentBase - stackBase) + (pushed ? 1 : 0);
            int end = (int)(call.argumentBase - stackBase) + m_ParamCount + b;
            if (end > start)
                Array.Clear(managedStack, start, end - start);
        }
    }
}
