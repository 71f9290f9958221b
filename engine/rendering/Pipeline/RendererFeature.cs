namespace VxEngine.Rendering;

/// <summary>
/// An addition to a renderer: it makes its passes once in <see cref="Create"/> and, for each camera the renderer
/// draws, may act before culling and decide which passes to enqueue. Features stand in the renderer's list in
/// order, each under a name by which other code finds it.
/// </summary>
public abstract class RendererFeature : IDisposable
{
    static readonly Dictionary<string, Func<RendererFeature>> s_Types = new(StringComparer.Ordinal);

    bool m_Active = true;
    bool m_Created;

    /// <summary>The feature's name in its renderer's list.</summary>
    public string Name { get; set; } = "";

    /// <summary>Whether the feature takes part in frames.</summary>
    public bool IsActive => m_Active;

    /// <summary>Switches the feature on or off; <see cref="OnEnable"/> and <see cref="OnDisable"/> follow the change.</summary>
    public void SetActive(bool active)
    {
        if (m_Active == active)
            return;
        m_Active = active;
        if (!m_Created)
            return;
        if (active)
            OnEnable();
        else
            OnDisable();
    }

    internal void EnsureCreated()
    {
        if (m_Created)
            return;
        m_Created = true;
        Create();
        if (m_Active)
            OnEnable();
    }

    /// <summary>Makes the feature's passes and resources; called once, when the renderer first draws.</summary>
    public abstract void Create();

    /// <summary>Called when the feature becomes active (also after <see cref="Create"/> when it starts active).</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called when the feature becomes inactive.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called for each camera before it culls.</summary>
    public virtual void OnPreCull(Camera camera) { }

    /// <summary>Enqueues this feature's passes for the camera (through <see cref="PipelineRenderer.EnqueuePass"/>).</summary>
    public abstract void AddRenderPasses(PipelineRenderer renderer, RenderingData data);

    /// <summary>Gives back what <see cref="Create"/> made.</summary>
    protected virtual void Dispose(bool disposing) { }

    /// <summary>Gives back what the feature made; the renderer calls this when its settings are replaced.</summary>
    public void Dispose()
    {
        if (m_Created && m_Active)
            OnDisable();
        m_Created = false;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Lets settings files name a feature type: <paramref name="type"/> in a file makes a feature through
    /// <paramref name="create"/>. Only registered types can be built from a file.
    /// </summary>
    public static void RegisterType(string type, Func<RendererFeature> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(create);
        s_Types[type] = create;
    }

    /// <summary>Whether a type name was registered.</summary>
    public static bool IsRegisteredType(string type) => s_Types.ContainsKey(type);

    internal static RendererFeature? CreateOfType(string type) =>
        s_Types.TryGetValue(type, out var create) ? create() : null;
}
