namespace ViDizurevoz;

/// <summary>Static access to the components hosted by <see cref="LifecycleHandler"/>.</summary>
public static class ComponentsMananger
{
    /// <summary>Hosts a new <typeparamref name="T"/>, creating the dispatcher if needed.</summary>
    public static void AddComponent<T>()
        where T : AbstractComponent, new() => LifecycleHandler.Instance.AddComponent<T>();

    public static T? TryGetComponent<T>()
        where T : AbstractComponent => LifecycleHandler.Instance.TryGetComponent<T>();

    /// <summary>Stops hosting <typeparamref name="T"/>; nothing when there is no dispatcher.</summary>
    public static void RemoveComponent<T>()
        where T : AbstractComponent
    {
        if (LifecycleHandler.IsValid())
            LifecycleHandler.Instance.RemoveComponent<T>();
    }
}
