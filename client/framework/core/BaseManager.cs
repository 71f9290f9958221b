namespace ViDizurevoz.Core;

/// <summary>The single, lazily created instance of a manager class.</summary>
public abstract class BaseManager<T>
    where T : new()
{
    private static T? s_Instance;

    protected BaseManager() { }

    public static T Instance => s_Instance ??= new T();

    /// <summary>The instance slot, for a subclass that installs itself as the single instance of its base.</summary>
    protected static T? InstanceSlot
    {
        get => s_Instance;
        set => s_Instance = value;
    }
}
