namespace WyvlinkLib;

/// <summary>An object of a native class, made with its constructor without arguments; its methods are called by name.</summary>
public interface INativeObject
{
    /// <summary>Calls a method; throws <see cref="MissingMethodException"/> for one the class lacks.</summary>
    object? Call(string method, params object?[] args);
}

/// <summary>
/// The native classes whose objects the client makes (the device's own plug-ins), by class name. A class that no
/// one registered is missing, as on a phone without that plug-in.
/// </summary>
public static class NativeObjects
{
    private static readonly Dictionary<string, Func<INativeObject>> s_Makers = new(
        StringComparer.Ordinal
    );

    public static void Register(string className, Func<INativeObject> make)
    {
        lock (s_Makers)
            s_Makers[className] = make;
    }

    public static void Unregister(string className)
    {
        lock (s_Makers)
            s_Makers.Remove(className);
    }

    /// <summary>A new object of the class; throws <see cref="TypeLoadException"/> when there is no such class.</summary>
    public static INativeObject Make(string className)
    {
        Func<INativeObject>? make;
        lock (s_Makers)
            s_Makers.TryGetValue(className, out make);
        return make?.Invoke() ?? throw new TypeLoadException("no native class " + className);
    }
}
