namespace ViDizurevoz.Common;

/// <summary>The single, lazily created instance of a plain service class.</summary>
public class Singleton<T>
    where T : class, new()
{
    private static T? m_instance;

    public static T Instance => m_instance ??= new T();

    /// <summary>The instance made so far, or null; a subclass may store an object of its own type in the slot.</summary>
    protected static T? StoredInstance
    {
        get => m_instance;
        set => m_instance = value;
    }
}
