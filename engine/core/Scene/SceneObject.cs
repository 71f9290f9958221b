namespace VxEngine;

/// <summary>
/// A thing in a scene: a transform and a list of components. Made active in the active scene; its behaviours
/// wake inside the call that adds them, or that activates the object.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> m_components;
    internal readonly Transform m_transform;
    internal Scene? m_scene; // set on roots only; children belong to their root's scene
    internal bool m_activeSelf = true;
    internal bool m_activeInHierarchy;
    private int m_layer;
    private int m_tagId;
    internal int m_liveContactHandlers;

    /// <summary>Scene objects that exist now (made and not yet destroyed), in every scene.</summary>
    public static int LiveCount => TransformStore.LiveCount;

    /// <summary>
    /// Makes an active root object named <paramref name="name"/> in the active scene (or in the scene being built).
    /// </summary>
    public SceneObject(string name)
        : this(name, Scenes.CreationTarget) { }

    internal SceneObject(string name, Scene scene)
        : this(name, scene, 2) { }

    /// <summary>As the scene constructor, with room for <paramref name="components"/> components, the transform included.</summary>
    internal SceneObject(string name, Scene scene, int components)
        : base(name)
    {
        m_components = new(Math.Max(components, 1));
        m_transform = new Transform();
        m_transform.Attach(this);
        m_components.Add(m_transform);
        m_scene = scene;
        scene.AddRoot(this);
        m_activeInHierarchy = true;
    }

    /// <summary>The object's transform: its pose and its place in the hierarchy.</summary>
    public Transform Transform
    {
        get
        {
            ThrowIfDestroyed();
            return m_transform;
        }
    }

    /// <summary>The scene of this object's root.</summary>
    public Scene Scene
    {
        get
        {
            ThrowIfDestroyed();
            return SceneOfRoot;
        }
    }

    internal Scene SceneOfRoot => m_transform.RootUnchecked.Owner.m_scene!;

    /// <summary>Whether the object lives in a loaded scene rather than in a template.</summary>
    internal bool IsLive => SceneOfRoot.IsLoaded;

    /// <summary>
    /// Whether the object itself is set active, whatever its parents are; <see cref="SetActive"/> changes it.
    /// </summary>
    public bool ActiveSelf
    {
        get
        {
            ThrowIfDestroyed();
            return m_activeSelf;
        }
    }

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            ThrowIfDestroyed();
            return m_activeInHierarchy;
        }
    }

    /// <summary>Activates or deactivates the object; behaviours below wake, enable or disable inside this call.</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (m_activeSelf == active)
            return;
        m_activeSelf = active;
        var parent = m_transform.ParentUnchecked;
        Lifecycle.RefreshActive(this, parent is null || parent.Owner.m_activeInHierarchy);
    }

    /// <summary>The object's layer, 0..31 (named in <see cref="Layers"/>).</summary>
    public int Layer
    {
        get
        {
            ThrowIfDestroyed();
            return m_layer;
        }
        set
        {
            ThrowIfDestroyed();
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(
                    nameof(value),
                    value,
                    $"scene object \"{Name}\": a layer is 0..31"
                );
            m_layer = value;
            LayerChanges++;
        }
    }

    /// <summary>
    /// Moved on by every layer set on any object: while it stands still, no object's layer needs a look.
    /// </summary>
    internal static int LayerChanges { get; private set; }

    /// <summary>Sets the layer of this object and of everything below it, inactive objects included.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.SetLayerRecursively(layer);
    }

    /// <summary>
    /// Copies the layers of <paramref name="source"/>'s hierarchy onto this one, object by object in the same
    /// places; false, with nothing changed, when the two hierarchies differ in shape.
    /// </summary>
    public bool CopyLayersFrom(SceneObject source)
    {
        ThrowIfDestroyed();
        source.ThrowIfDestroyed();
        if (!SameShape(Transform, source.Transform))
            return false;
        CopyLayers(Transform, source.Transform);
        return true;

        static bool SameShape(Transform a, Transform b)
        {
            if (a.ChildCount != b.ChildCount)
                return false;
            for (int i = 0; i < a.ChildCount; i++)
                if (!SameShape(a.GetChild(i), b.GetChild(i)))
                    return false;
            return true;
        }

        static void CopyLayers(Transform to, Transform from)
        {
            to.SceneObject.m_layer = from.SceneObject.m_layer;
            LayerChanges++;
            for (int i = 0; i < to.ChildCount; i++)
                CopyLayers(to.GetChild(i), from.GetChild(i));
        }
    }

    /// <summary>The object's tag by name ("Untagged" by default); only tags listed in <see cref="Tags"/> are allowed.</summary>
    public string Tag
    {
        get
        {
            ThrowIfDestroyed();
            return Tags.ValueToName(m_tagId) ?? Tags.Untagged;
        }
        set
        {
            ThrowIfDestroyed();
            int id = Tags.NameToValue(value);
            if (id < 0)
                throw new ArgumentException(
                    $"scene object \"{Name}\": no tag \"{value}\" is defined",
                    nameof(value)
                );
            m_tagId = id;
        }
    }

    /// <summary>The object's tag as its number in <see cref="Tags"/>.</summary>
    public int TagId
    {
        get
        {
            ThrowIfDestroyed();
            return m_tagId;
        }
        set
        {
            ThrowIfDestroyed();
            if (Tags.ValueToName(value) is null)
                throw new ArgumentException(
                    $"scene object \"{Name}\": no tag has the number {value}",
                    nameof(value)
                );
            m_tagId = value;
        }
    }

    /// <summary>
    /// Whether the object carries the tag named <paramref name="tag"/>; false for a name that no tag has.
    /// </summary>
    public bool CompareTag(string tag)
    {
        ThrowIfDestroyed();
        return Tags.NameToValue(tag) == m_tagId;
    }

    /// <summary>Adds a component; a behaviour wakes inside this call when the object is active.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        ThrowIfDestroyed();
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Adds a component of <paramref name="type"/>; throws for a type that is not a concrete component or is <see
    /// cref="Transform"/>. A behaviour wakes inside this call when the object is active.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(
                $"scene object \"{Name}\": {type.FullName} is not a component type that can be made",
                nameof(type)
            );
        if (type == typeof(Transform))
            throw new ArgumentException(
                $"scene object \"{Name}\": a scene object has exactly one transform",
                nameof(type)
            );
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (c is Transform rejected)
        {
            rejected.DestroyWithOwner(); // frees the slot it took when made
            throw new InvalidOperationException(
                $"scene object \"{Name}\": a scene object has exactly one transform"
            );
        }
        c.Attach(this);
        m_components.Add(c);
        if (c is Behaviour b && m_activeInHierarchy && IsLive)
            Lifecycle.Activate(b);
    }

    internal void RemoveComponent(Component c) => m_components.Remove(c);

    /// <summary>The first component of type <typeparamref name="T"/> (an interface works too), or null.</summary>
    public T? GetComponent<T>()
    {
        ThrowIfDestroyed();
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t)
                return t;
        return default;
    }

    /// <summary>The first component of <paramref name="type"/> or a type derived from it, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]))
                return list[i];
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, and whether there is one.</summary>
    public bool TryGetComponent<T>(
        [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T component
    )
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/> (cleared first).</summary>
    public void GetComponents<T>(List<T> results)
    {
        ThrowIfDestroyed();
        results.Clear();
        AppendComponents(results);
    }

    private void AppendComponents<T>(List<T> results)
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t)
                results.Add(t);
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        ThrowIfDestroyed();
        return FindInChildren(this, includeInactive);

        static T? FindInChildren(SceneObject o, bool includeInactive)
        {
            if (!includeInactive && !o.m_activeInHierarchy)
                return default;
            var own = o.GetComponent<T>();
            if (own is not null)
                return own;
            var children = o.m_transform.m_children;
            if (children.Count == 0)
                return default;
            for (int i = 0; i < children.Count; i++)
            {
                var found = FindInChildren(children[i].Owner, includeInactive);
                if (found is not null)
                    return found;
            }
            return default;
        }
    }

    /// <summary>
    /// The T on this object and below it in hierarchy order, into <paramref name="results"/> (cleared first);
    /// inactive objects only when asked.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
    {
        ThrowIfDestroyed();
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(SceneObject o, List<T> results, bool includeInactive)
        {
            if (!includeInactive && !o.m_activeInHierarchy)
                return;
            o.AppendComponents(results);
            var children = o.m_transform.m_children;
            if (children.Count == 0)
                return;
            for (int i = 0; i < children.Count; i++)
                Collect(children[i].Owner, results, includeInactive);
        }
    }

    /// <summary>
    /// An active object by name in the loaded scenes; a name with "/" is a path from a root object ("/a/b" or "a/b").
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Scenes.FindActiveObject(name);
    }

    /// <summary>Keeps the object's root, and so the object, alive when a scene is loaded in single mode.</summary>
    public static void KeepAlive(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.ThrowIfDestroyed();
        var root = o.Transform.Root.SceneObject;
        if (!root.IsLive)
            throw new InvalidOperationException(
                $"scene object \"{o.Name}\" is in a template and cannot be kept alive"
            );
        Scenes.MoveToKeepAlive(root);
    }

    private protected override void DestroyCore() => Lifecycle.DestroyHierarchy(this);

    internal void MarkDestroyed() => FinishDestroy();

    internal void ResetForCopy(string name)
    {
        TakeNewIdentity(name);
        m_activeInHierarchy = false;
        m_scene = null;
    }

    internal int LayerUnchecked
    {
        get => m_layer;
        set
        {
            m_layer = value;
            LayerChanges++;
        }
    }

    internal int TagIdUnchecked
    {
        get => m_tagId;
        set => m_tagId = value;
    }
}
