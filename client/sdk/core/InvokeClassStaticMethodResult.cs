using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using WyvlinkLib;

namespace ZtSDK;

/// <summary>
/// Whether a class is part of the build, by full name, and a call of one of its public methods found by name.
/// Classes are looked for only in the list of the SDK's own classes that the build registers here, never in
/// whatever the process has loaded, and nothing the native side sends can reach <see cref="InvokeMethod"/>.
/// </summary>
public sealed class InvokeClassStaticMethodResult
{
    internal string Namespace = "";
    internal string Class = "";
    internal string Method = "";
    internal object? Return;
    internal bool Void;
    internal Exception? Exception;

    // The SDK's classes that can be asked for by name; a module is present when its class is listed.
    private static readonly Dictionary<string, Type> s_BuildClasses = new(StringComparer.Ordinal);

    // The modules that are part of this build; the presence probes of ZtSDKMgr ask for them by name.
    static InvokeClassStaticMethodResult()
    {
        RegisterClass(typeof(BaseVoiceSDK));
        RegisterClass(typeof(BaseAdjustSDK));
        RegisterClass(typeof(BasePushSDK));
        RegisterClass(typeof(ShareSDK));
        RegisterClass(typeof(BaseTranslateSDK));
        RegisterClass(typeof(BaseUpgradeSDK));
        RegisterClass(typeof(ZtLocation.BaseLocationSDK));
        RegisterClass(typeof(BaseKRTSDK));
        RegisterClass(typeof(BaseMediaUploadSDK));
    }

    /// <summary>The classes found by earlier lookups, searched first.</summary>
    public static readonly List<Type> arrCacheType = [];

    /// <summary>Adds a class of the build to the lookup.</summary>
    public static void RegisterClass(
        [DynamicallyAccessedMembers(
            DynamicallyAccessedMemberTypes.PublicMethods
                | DynamicallyAccessedMemberTypes.PublicProperties
        )]
            Type type
    )
    {
        lock (s_BuildClasses)
            s_BuildClasses[type.FullName!] = type;
    }

    private static Type? Find(string className, bool log)
    {
        lock (s_BuildClasses)
        {
            foreach (var cached in arrCacheType)
                if (cached.FullName == className)
                    return cached;
            if (!s_BuildClasses.TryGetValue(className, out var type))
                return null;
            arrCacheType.Add(type);
            if (log)
                LogUtils.D("class exist:" + className);
            return type;
        }
    }

    public static bool existClass(string className) => Find(className, true) != null;

    public static Assembly? getAssemblyOfClass(string className) =>
        Find(className, false)?.Assembly;

    [UnconditionalSuppressMessage(
        "Trimming",
        "IL2075",
        Justification = "registered classes keep their public methods"
    )]
    public static InvokeClassStaticMethodResult[] InvokeMethod(
        string className,
        object? obj,
        string methodName,
        Type[]? argsType,
        bool throwExceptions,
        object?[]? parameters
    )
    {
        var type = Find(className, false);
        if (type == null)
        {
            LogUtils.E("not find class:" + className);
            return [];
        }
        LogUtils.D("find class:" + type.FullName);
        var method =
            argsType != null ? type.GetMethod(methodName, argsType) : type.GetMethod(methodName);
        method ??= type.GetProperty(methodName)?.GetGetMethod();
        if (method == null || !method.IsPublic)
        {
            LogUtils.E("invoke method failed:" + methodName);
            return [];
        }
        var result = new InvokeClassStaticMethodResult
        {
            Namespace = type.Namespace ?? "",
            Class = type.Name,
            Method = method.Name,
        };
        try
        {
            if (method.IsStatic || obj != null)
            {
                var value = method.Invoke(method.IsStatic ? null : obj, parameters);
                if (method.ReturnType == typeof(void))
                    result.Void = true;
                else
                    result.Return = value;
            }
            else if (method.ReturnType == typeof(void))
                result.Void = true;
        }
        catch (Exception e) when (!throwExceptions)
        {
            result.Exception = e is TargetInvocationException { InnerException: { } inner }
                ? inner
                : e;
        }
        return [result];
    }
}
