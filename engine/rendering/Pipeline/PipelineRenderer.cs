namespace VxEngine.Rendering;

/// <summary>
/// One way of drawing a camera: the pipeline's own passes (shadows, opaque, skybox, copies, transparent, command
/// lists, debug lines) and, after them in the queue of each event, the passes of its features. Cameras pick a
/// renderer of the pipeline settings by index or by name.
/// </summary>
public sealed class PipelineRenderer : IDisposable
{
    readonly List<RendererFeature> m_Features = [];
    readonly List<RenderPass> m_Queue = [];

    /// <summary>A renderer named <paramref name="name"/> with no features.</summary>
    public PipelineRenderer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The renderer's name in the pipeline settings.</summary>
    public string Name { get; }

    /// <summary>
    /// A material that replaces the pipeline's own passes: when set, the renderer clears the camera's target and
    /// draws every mesh renderer the camera sees, opaque and sorted alike, once per sub-mesh with this material and
    /// in no particular order; shadows, the skybox, copies, command lists, skinned meshes and debug lines are left
    /// out. A tool's view of the scene (overdraw, for one) is such a renderer. Features still add their passes.
    /// </summary>
    public Material? OverrideMaterial { get; set; }

    /// <summary>
    /// Whether the renderer's shaders may read the target they draw into (framebuffer fetch); off unless the
    /// device was found to support it. Variants warmed for a renderer without it leave the fetching keyword out.
    /// </summary>
    public bool SupportsFramebufferFetch { get; set; }

    /// <summary>The features, in the order their passes are enqueued.</summary>
    public IReadOnlyList<RendererFeature> Features => m_Features;

    /// <summary>The passes of the camera being drawn, in the order they execute (during a camera's frame).</summary>
    public IReadOnlyList<RenderPass> ActivePasses => m_Queue;

    /// <summary>Adds a feature at the end of the list.</summary>
    public void AddFeature(RendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        if (!m_Features.Contains(feature))
            m_Features.Add(feature);
    }

    /// <summary>Takes a feature out of the list and disposes it.</summary>
    public bool RemoveFeature(RendererFeature feature)
    {
        if (!m_Features.Remove(feature))
            return false;
        feature.Dispose();
        return true;
    }

    /// <summary>The first feature of that name, or null.</summary>
    public RendererFeature? FindFeature(string name)
    {
        foreach (var f in m_Features)
        {
            if (string.Equals(f.Name, name, StringComparison.Ordinal))
                return f;
        }
        return null;
    }

    /// <summary>Adds a pass to the camera being drawn; only valid while features add their passes.</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        m_Queue.Add(pass);
    }

    internal void BeginCamera()
    {
        m_Queue.Clear();
        foreach (var f in m_Features)
            f.EnsureCreated();
    }

    internal void PreCull(Camera camera)
    {
        foreach (var f in m_Features)
        {
            if (f.IsActive)
                f.OnPreCull(camera);
        }
    }

    internal void AddFeaturePasses(RenderingData data)
    {
        foreach (var f in m_Features)
        {
            if (f.IsActive)
                f.AddRenderPasses(this, data);
        }
    }

    /// <summary>A stable insertion sort by event: passes of one event keep the order they were enqueued in.</summary>
    internal void SortQueue()
    {
        for (int i = 1; i < m_Queue.Count; i++)
        {
            var pass = m_Queue[i];
            int j = i - 1;
            while (j >= 0 && m_Queue[j].Event > pass.Event)
            {
                m_Queue[j + 1] = m_Queue[j];
                j--;
            }
            m_Queue[j + 1] = pass;
        }
    }

    internal void EndCamera() => m_Queue.Clear();

    /// <summary>Disposes every feature.</summary>
    public void Dispose()
    {
        foreach (var f in m_Features)
            f.Dispose();
        m_Features.Clear();
    }
}
