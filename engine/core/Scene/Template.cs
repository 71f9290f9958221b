namespace VxEngine;

/// <summary>
/// A detached object hierarchy that <see cref="EngineObject.Instantiate(Template, Transform?, bool)"/> copies.
/// It is in no loaded scene: its behaviours never wake and nothing in it is updated.
/// </summary>
public sealed class Template : EngineObject
{
    private readonly SceneObject m_root;
    private List<Action>? m_releases;

    /// <summary>Takes <paramref name="root"/> and everything below it out of its scene (and off its parent).</summary>
    public Template(SceneObject root)
        : base(root?.Name ?? throw new ArgumentNullException(nameof(root)))
    {
        root.ThrowIfDestroyed();
        if (!root.IsLive)
            throw new ArgumentException(
                $"scene object \"{root.Name}\" already belongs to a template",
                nameof(root)
            );
        if (root.Transform.ParentUnchecked is not null)
            root.Transform.SetParent(null, keepWorldPose: true);
        Lifecycle.MoveRoot(root, Scenes.TemplateStore);
        m_root = root;
    }

    /// <summary>
    /// An empty template whose root is named <paramref name="name"/>; fill it with <see cref="Add"/>. Nothing in it
    /// wakes, so a loader can set every stored field before the first copy wakes.
    /// </summary>
    public Template(string name)
        : base(name) => m_root = new SceneObject(name, Scenes.TemplateStore);

    /// <summary>Makes a scene object inside the template, under <paramref name="parent"/> (the root by default).</summary>
    public SceneObject Add(string name, Transform? parent = null)
    {
        ThrowIfDestroyed();
        parent ??= m_root.Transform;
        if (parent.Owner.IsLive || parent.RootUnchecked != m_root.m_transform)
            throw new ArgumentException(
                $"template \"{Name}\": \"{parent.Name}\" is not one of its objects",
                nameof(parent)
            );
        var store = Scenes.TemplateStore;
        var o = new SceneObject(name, store);
        store.RemoveRoot(o);
        o.m_scene = null;
        parent.LinkChild(o.m_transform);
        o.m_activeInHierarchy = parent.Owner.m_activeInHierarchy;
        return o;
    }

    // Over a root that the copier already made in the template store.
    private Template(string name, SceneObject storedRoot)
        : base(name) => m_root = storedRoot;

    /// <summary>The template's root object, out of every scene; copies are made from it.</summary>
    public SceneObject Root
    {
        get
        {
            ThrowIfDestroyed();
            return m_root;
        }
    }

    internal static Template Wrap(SceneObject storedRoot) => new(storedRoot.Name, storedRoot);

    /// <summary>
    /// Runs <paramref name="release"/> when the template is destroyed: what its objects share with another file
    /// (the meshes of a model it nests) stays loaded until then.
    /// </summary>
    public void ReleaseWith(Action release)
    {
        ArgumentNullException.ThrowIfNull(release);
        ThrowIfDestroyed();
        (m_releases ??= []).Add(release);
    }

    /// <summary>Destroys the template's objects with it.</summary>
    protected override void OnObjectDestroyed()
    {
        if (IsAlive(m_root))
            DestroyNow(m_root);
        if (m_releases == null)
            return;
        foreach (var release in m_releases)
            release();
        m_releases = null;
    }
}
