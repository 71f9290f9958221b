using System.Reflection;

namespace Mendrake.Core;

/// <summary>Matching delegate types to methods whose signature is exactly theirs.</summary>
public static class Utils
{
    static readonly Dictionary<(System.Type, System.Type), MethodInfo> delegateAdptCache = [];

    // What makes the delegate for each pair once its method is chosen, read without a lock: a patch makes a delegate
    // every time its code reaches a lambda, and the runtime's binding by method object costs several times a call.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<
        (System.Type, System.Type),
        Func<object, Delegate>
    > s_Makers = new();

    /// <summary>
    /// A function that makes a delegate of <paramref name="delegateType"/> over <paramref name="method"/> for the
    /// target it is given, as compiled code makes one: the method's address and the target handed to the delegate's
    /// constructor.
    /// </summary>
    internal static Func<object, Delegate> Maker(System.Type delegateType, MethodInfo method)
    {
        var constructor = delegateType.GetConstructor([typeof(object), typeof(IntPtr)]);
        if (constructor == null || method.IsStatic || method.IsVirtual)
            return target => Delegate.CreateDelegate(delegateType, target, method);
        var make = new System.Reflection.Emit.DynamicMethod(
            "Make" + delegateType.Name,
            typeof(Delegate),
            [typeof(object)],
            typeof(Utils).Module,
            skipVisibility: true
        );
        var il = make.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, method.DeclaringType!);
        il.Emit(System.Reflection.Emit.OpCodes.Ldftn, method);
        il.Emit(System.Reflection.Emit.OpCodes.Newobj, constructor);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return make.CreateDelegate<Func<object, Delegate>>();
    }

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
        if (s_Makers.TryGetValue(key, out var maker))
            return maker(obj);
        MethodInfo? chosen;
        lock (delegateAdptCache)
        {
            if (!delegateAdptCache.TryGetValue(key, out chosen))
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
                delegateAdptCache[key] = chosen;
            }
        }
        return s_Makers.GetOrAdd(key, Maker(delegateType, chosen))(obj);
    }
}

/// <summary>
/// The target of delegates made for interpreted methods whose parameters and result are all references: one object
/// per delegate, whose invocation runs the interpreted method.
/// </summary>
public sealed class GenericDelegate
{
    readonly VirtualMachine virtualMachine;
    readonly int methodId;
    readonly object? anonObj;
    readonly bool pushSelf;
    readonly int extraArgNum;

    public GenericDelegate(VirtualMachine virtualMachine, int methodId, object? anonObj)
    {
        this.virtualMachine = virtualMachine;
        this.methodId = methodId;
        this.anonObj = anonObj;
        pushSelf = anonObj != null;
        extraArgNum = pushSelf ? 1 : 0;
    }

    Call Open()
    {
        var call = Call.Begin();
        if (pushSelf)
            call.PushObject(anonObj);
        return call;
    }

    void Run(ref Call call, int n) =>
        virtualMachine.Execute(methodId, ref call, extraArgNum + n, 0);

    public void Action()
    {
        var call = Open();
        Run(ref call, 0);
    }

    public void Action<T1>(T1 p1)
    {
        var call = Open();
        call.PushAny(p1);
        Run(ref call, 1);
    }

    public void Action<T1, T2>(T1 p1, T2 p2)
    {
        var call = Open();
        call.PushAny(p1);
        call.PushAny(p2);
        Run(ref call, 2);
    }

    public void Action<T1, T2, T3>(T1 p1, T2 p2, T3 p3)
    {
        var call = Open();
        call.PushAny(p1);
        call.PushAny(p2);
        call.PushAny(p3);
        Run(ref call, 3);
    }

    public void Action<T1, T2, T3, T4>(T1 p1, T2 p2, T3 p3, T4 p4)
    {
        var call = Open();
        call.PushAny(p1);
        call.PushAny(p2);
        call.PushAny(p3);
        call.PushAny(p4);
        Run(ref call, 4);
    }

    public TResult Func<TResult>()
    {
        var call = Open();
        Run(ref call, 0);
        return call.GetAny<TResult>(0);
    }

    public TResult Func<T1, TResult>(T1 p1)
    {
        var call = Open();
        call.PushAny(p1);
        Run(ref call, 1);
        return call.GetAny<TResult>(0);
    }

    public TResult Func<T1, T2, TResult>(T1 p1, T2 p2)
    {
        var call = Open();
        call.PushAny(p1);
        call.PushAny(p2);
        Run(ref call, 2);
        return call.GetAny<TResult>(0);
    }

    public TResult Func<T1, T2, T3, TResult>(T1 p1, T2 p2, T3 p3)
    {
        var call = Open();
        call.PushAny(p1);
        call.PushAny(p2);
        call.PushAny(p3);
        Run(ref call, 3);
        return call.GetAny<TResult>(0);
    }

    public TResult Func<T1, T2, T3, T4, TResult>(T1 p1, T2 p2, T3 p3, T4 p4)
    {
        var call = Open();
        call.PushAny(p1);
        call.PushAny(p2);
        call.PushAny(p3);
        call.PushAny(p4);
        Run(ref call, 4);
        return call.GetAny<TResult>(0);
    }
}

/// <summary>Makes delegates of up to four parameters for interpreted methods, of every signature the generic forms serve.</summary>
public static class GenericDelegateFactory
{
    static MethodInfo[]? genericAction;
    static MethodInfo[]? genericFunc;
    static readonly Dictionary<
        System.Type,
        Func<GenericDelegate, Delegate?>
    > genericDelegateCreatorCache = [];

    public static Delegate? Create(
        System.Type delegateType,
        VirtualMachine virtualMachine,
        int methodId,
        object? anonObj
    )
    {
        Func<GenericDelegate, Delegate?>? creator;
        lock (genericDelegateCreatorCache)
        {
            if (!genericDelegateCreatorCache.TryGetValue(delegateType, out creator))
            {
                creator = MakeCreator(delegateType);
                genericDelegateCreatorCache[delegateType] = creator;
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
        genericAction ??= Forms("Action");
        genericFunc ??= Forms("Func");
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        var result = invoke.ReturnType;
        if (parameters.Length > 4 || (result != typeof(void) && !Servable(result)))
            return static _ => null;
        foreach (var p in parameters)
            if (!Servable(p.ParameterType))
                return static _ => null;
        if (result == typeof(void) && parameters.Length == 0)
        {
            var make = Utils.Maker(delegateType, genericAction[0]);
            return target => make(target);
        }
        var typeArguments = new System.Type[parameters.Length + (result == typeof(void) ? 0 : 1)];
        for (int i = 0; i < parameters.Length; i++)
            typeArguments[i] = parameters[i].ParameterType;
        if (result != typeof(void))
            typeArguments[^1] = result;
        var method = (result == typeof(void) ? genericAction : genericFunc)[parameters.Length]
            .MakeGenericMethod(typeArguments);
        var maker = Utils.Maker(delegateType, method);
        return target => maker(target);
    }

    /// <summary>
    /// Whether a generic form can take or give a value of the type: references always; numbers and other structures
    /// where the runtime makes code for new generic instances, since no build step made these ahead of time. Enums,
    /// references to values and by-reference-like structures never.
    /// </summary>
    public static bool Servable(System.Type type) =>
        !type.IsByRef
        && !type.IsPointer
        && (
            !type.IsValueType
            || System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported
                && !type.IsEnum
                && !type.IsByRefLike
        );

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
