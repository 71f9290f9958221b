using System.Reflection;

namespace Mendrake.Core;

/// <summary>Matching delegate types to methods whose signature is exactly theirs.</summary>
public static class Utils
{
    static readonly Dictionary<(System.Type, System.Type), MethodInfo> s_DelegateAdptCache = [];

    public static bool IsAssignable(MethodInfo? delegateMethod, MethodInfo? method)
    {
        if (delegateMethod == null || method == null)
            return false;
        if (delegateMethod.ReturnType != method.ReturnType)
            return false;
        var a = delegateMethod.GetParameters();
        var b = method.GetParameters();
        if (a.Length != b.Length)
            return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i].ParameterType != b[i].ParameterType || a[i].IsOut != b[i].IsOut)
                return false;
        return true;
    }

    /// <summary>A delegate of <paramref name="delegateType"/> bound to the method of <paramref name="obj"/> that fits it.</summary>
    public static Delegate? TryAdapterToDelegate(
        object obj,
        System.Type delegateType,
        string perfix
    )
    {
        var key = (obj.GetType(), delegateType);
        MethodInfo? chosen;
        lock (s_DelegateAdptCache)
        {
            if (!s_DelegateAdptCache.TryGetValue(key, out chosen))
            {
                var invoke = delegateType.GetMethod("Invoke");
                foreach (
                    var m in obj.GetType()
                        .GetMethods(
                            BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly
                        )
                )
                    if (
                        m.Name.StartsWith(perfix, StringComparison.Ordinal)
                        && IsAssignable(invoke, m)
                    )
                        chosen = m;
                if (chosen == null)
                    return null;
                s_DelegateAdptCache[key] = chosen;
            }
        }
        return Delegate.CreateDelegate(delegateType, obj, chosen);
    }
}

/// <summary>
/// The target of delegates made for interpreted methods whose parameters and result are all references: one object
/// per delegate, whose invocation runs the interpreted method.
/// </summary>
public sealed class GenericDelegate
{
    readonly VirtualMachine m_VirtualMachine;
    readonly int m_MethodId;
    readonly object? m_AnonObj;
    readonly bool m_PushSelf;
    readonly int m_ExtraArgNum;

    public GenericDelegate(VirtualMachine virtualMachine, int methodId, object? anonObj)
    {
        this.m_VirtualMachine = virtualMachine;
        this.m_MethodId = methodId;
        this.m_AnonObj = anonObj;
        m_PushSelf = anonObj != null;
        m_ExtraArgNum = m_PushSelf ? 1 : 0;
    }

    Call Open()
    {
        var call = Call.Begin();
        if (m_PushSelf)
            call.PushObject(m_AnonObj);
        return call;
    }

    void Run(ref Call call, int n) =>
        m_VirtualMachine.Execute(m_MethodId, ref call, m_ExtraArgNum + n, 0);

    public void Action()
    {
        var call = Open();
        Run(ref call, 0);
    }

    public void Action<T1>(T1 p1)
    {
        var call = Open();
        call.PushObject(p1);
        Run(ref call, 1);
    }

    public void Action<T1, T2>(T1 p1, T2 p2)
    {
        var call = Open();
        call.PushObject(p1);
        call.PushObject(p2);
        Run(ref call, 2);
    }

    public void Action<T1, T2, T3>(T1 p1, T2 p2, T3 p3)
    {
        var call = Open();
        call.PushObject(p1);
        call.PushObject(p2);
        call.PushObject(p3);
        Run(ref call, 3);
    }

    public void Action<T1, T2, T3, T4>(T1 p1, T2 p2, T3 p3, T4 p4)
    {
        var call = Open();
        call.PushObject(p1);
        call.PushObject(p2);
        call.PushObject(p3);
        call.PushObject(p4);
        Run(ref call, 4);
    }

    public TResult Func<TResult>()
    {
        var call = Open();
        Run(ref call, 0);
        return call.GetAsType<TResult>(0);
    }

    public TResult Func<T1, TResult>(T1 p1)
    {
        var call = Open();
        call.PushObject(p1);
        Run(ref call, 1);
        return call.GetAsType<TResult>(0);
    }

    public TResult Func<T1, T2, TResult>(T1 p1, T2 p2)
    {
        var call = Open();
        call.PushObject(p1);
        call.PushObject(p2);
        Run(ref call, 2);
        return call.GetAsType<TResult>(0);
    }

    public TResult Func<T1, T2, T3, TResult>(T1 p1, T2 p2, T3 p3)
    {
        var call = Open();
        call.PushObject(p1);
        call.PushObject(p2);
        call.PushObject(p3);
        Run(ref call, 3);
        return call.GetAsType<TResult>(0);
    }

    public TResult Func<T1, T2, T3, T4, TResult>(T1 p1, T2 p2, T3 p3, T4 p4)
    {
        var call = Open();
        call.PushObject(p1);
        call.PushObject(p2);
        call.PushObject(p3);
        call.PushObject(p4);
        Run(ref call, 4);
        return call.GetAsType<TResult>(0);
    }
}

/// <summary>Makes delegates of any all-reference signature of up to four parameters for interpreted methods.</summary>
public static class GenericDelegateFactory
{
    static MethodInfo[]? s_GenericAction;
    static MethodInfo[]? s_GenericFunc;
    static readonly Dictionary<
        System.Type,
        Func<GenericDelegate, Delegate?>
    > s_GenericDelegateCreatorCache = [];

    public static Delegate? Create(
        System.Type delegateType,
        VirtualMachine virtualMachine,
        int methodId,
        object? anonObj
    )
    {
        Func<GenericDelegate, Delegate?>? creator;
        lock (s_GenericDelegateCreatorCache)
        {
            if (!s_GenericDelegateCreatorCache.TryGetValue(delegateType, out creator))
            {
                creator = MakeCreator(delegateType);
                s_GenericDelegateCreatorCache[delegateType] = creator;
            }
        }
        return creator(new GenericDelegate(virtualMachine, methodId, anonObj));
    }

    static MethodInfo[] Forms(string name)
    {
        var forms = new List<MethodInfo>();
        foreach (
            var m in typeof(GenericDelegate).GetMethods(
                BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly
            )
        )
            if (m.Name == name)
                forms.Add(m);
        forms.Sort((a, b) => a.GetParameters().Length.CompareTo(b.GetParameters().Length));
        return forms.ToArray();
    }

    static Func<GenericDelegate, Delegate?> MakeCreator(System.Type delegateType)
    {
        s_GenericAction ??= Forms("Action");
        s_GenericFunc ??= Forms("Func");
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        var result = invoke.ReturnType;
        if ((result != typeof(void) && result.IsValueType) || parameters.Length > 4)
            return static _ => null;
        foreach (var p in parameters)
            if (p.ParameterType.IsValueType || p.ParameterType.IsByRef)
                return static _ => null;
        if (result == typeof(void) && parameters.Length == 0)
            return target => Delegate.CreateDelegate(delegateType, target, s_GenericAction[0]);
        var typeArguments = new System.Type[parameters.Length + (result == typeof(void) ? 0 : 1)];
        for (int i = 0; i < parameters.Length; i++)
            typeArguments[i] = parameters[i].ParameterType;
        if (result != typeof(void))
            typeArguments[^1] = result;
        var method = (result == typeof(void) ? s_GenericAction : s_GenericFunc)[parameters.Length]
            .MakeGenericMethod(typeArguments);
        return target => Delegate.CreateDelegate(delegateType, target, method);
    }

    /// <summary>Never called: names each invocation form with object arguments so ahead-of-time builds keep them.</summary>
    public static void PreventStripping(object obj)
    {
        var d = (GenericDelegate)obj;
        d.Action();
        d.Action(obj);
        d.Action(obj, obj);
        d.Action(obj, obj, obj);
        d.Action(obj, obj, obj, obj);
        d.Func<object>();
        d.Func<object, object>(obj);
        d.Func<object, object, object>(obj, obj);
        d.Func<object, object, object, object>(obj, obj, obj);
        d.Func<object, object, object, object, object>(obj, obj, obj, obj);
    }
}
