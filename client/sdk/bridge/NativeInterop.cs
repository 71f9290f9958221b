using VxEngine;

namespace WyvlinkLib;

/// <summary>
/// A class of the native side that static calls reach by name, with one text argument and an optional text
/// result. The phone's native SDK registers its bridge class here; on the desktop the SDK host does.
/// </summary>
public interface INativeClass
{
    void CallStatic(string method, string arg);

    string? CallStaticString(string method, string arg);
}

/// <summary>The native classes by name; a call opens a handle and releases it afterwards.</summary>
public static class NativeClasses
{
    private static readonly Dictionary<string, INativeClass> s_Classes = new(
        StringComparer.Ordinal
    );

    public static void Register(string className, INativeClass nativeClass)
    {
        lock (s_Classes)
            s_Classes[className] = nativeClass;
    }

    public static void Unregister(string className)
    {
        lock (s_Classes)
            s_Classes.Remove(className);
    }

    public static bool IsRegistered(string className)
    {
        lock (s_Classes)
            return s_Classes.ContainsKey(className);
    }

    /// <summary>A handle on the class, or false when the native side has no class of that name.</summary>
    public static bool TryOpen(
        string className,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out NativeClassHandle? handle
    )
    {
        lock (s_Classes)
        {
            handle = s_Classes.TryGetValue(className, out var found)
                ? new NativeClassHandle(found)
                : null;
            return handle != null;
        }
    }

    /// <summary>A handle on the class; throws when the native side has no class of that name.</summary>
    public static NativeClassHandle Open(string className)
    {
        lock (s_Classes)
            return s_Classes.TryGetValue(className, out var found)
                ? new NativeClassHandle(found)
                : throw new InvalidOperationException($"no native class \"{className}\"");
    }
}

/// <summary>One opened native class; released after each call.</summary>
public sealed class NativeClassHandle : IDisposable
{
    private INativeClass? m_Class;

    internal NativeClassHandle(INativeClass nativeClass) => m_Class = nativeClass;

    public void CallStatic(string method, string arg) =>
        (m_Class ?? throw new ObjectDisposedException(nameof(NativeClassHandle))).CallStatic(
            method,
            arg
        );

    public string? CallStaticString(string method, string arg) =>
        (m_Class ?? throw new ObjectDisposedException(nameof(NativeClassHandle))).CallStaticString(
            method,
            arg
        );

    public void Dispose() => m_Class = null;
}

/// <summary>A behaviour that takes text messages addressed to its scene object by method name.</summary>
public interface INativeMessageReceiver
{
    void OnNativeMessage(string method, string text);
}

/// <summary>The native side's delivery of one text to a named scene object, on the main thread.</summary>
public static class NativeMessages
{
    /// <summary>Delivers at once; a missing object or receiver drops the message with a warning.</summary>
    public static void Deliver(string objectName, string method, string text)
    {
        var target = SceneObject.Find(objectName);
        if (
            !EngineObject.IsAlive(target)
            || target.GetComponent<INativeMessageReceiver>() is not { } receiver
        )
        {
            LogUtils.W("no receiver \"" + objectName + "\" for " + method);
            return;
        }
        receiver.OnNativeMessage(method, text);
    }
}
