namespace VxEngine;

/// <summary>
/// The loaded scenes. A scene is made by a builder registered under its name, or by the loader that the
/// content system installs; loading runs it at once.
/// </summary>
public static class Scenes
{
    private const string KeepAliveName = "KeepAlive";

    // The scene that is active while no other is loaded.
    private const string EmptySceneName = "Untitled";

    private static readonly List<Scene> s_loaded = new();
    private static readonly Dictionary<string, Action<Scene>> s_builders = new(
        StringComparer.Ordinal
    );
    private static Func<string, Action<Scene>?>? s_loader;
    private static Scene s_active = null!;
    private static Scene s_keepAlive = null!;
    private static Scene s_templates = null!;
    private static Scene? s_building;

    static Scenes() => Reset();

    /// <summary>Raised after a scene was loaded and built.</summary>
    public static event Action<Scene, SceneLoadMode>? Loaded;

    /// <summary>
    /// Raised when a scene starts to unload, while its objects still live; a single load raises it for every scene
    /// it unloads before it destroys any.
    /// </summary>
    public static event Action<Scene>? Unloading;

    /// <summary>Raised after a scene was unloaded and its objects destroyed.</summary>
    public static event Action<Scene>? Unloaded;

    /// <summary>The scene that new scene objects go to.</summary>
    public static Scene Active => s_active;

    /// <summary>The loaded scenes in load order, the scene of kept-alive objects not included.</summary>
    public static int Count => s_loaded.Count;

    /// <summary>
    /// The loaded scene at <paramref name="index"/> (0 to <see cref="Count"/> - 1), in load order; throws when out of
    /// range.
    /// </summary>
    public static Scene GetAt(int index) => s_loaded[index];

    /// <summary>A loaded scene by name, or null.</summary>
    public static Scene? Get(string name)
    {
        foreach (var s in s_loaded)
            if (s.Name == name)
                return s;
        return null;
    }

    /// <summary>The scene that holds the objects kept alive across single loads.</summary>
    public static Scene KeepAliveScene => s_keepAlive;

    internal static bool IsBuilding => s_building is not null;

    internal static Scene CreationTarget => s_building ?? s_active;

    internal static Scene TemplateStore => s_templates;

    /// <summary>
    /// Makes a loaded scene the one new objects go to; throws when it is not loaded or is the scene of kept-alive
    /// objects.
    /// </summary>
    public static void SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene == s_keepAlive || !s_loaded.Contains(scene))
            throw new ArgumentException(
                $"scene \"{scene.Name}\" is not a loaded scene",
                nameof(scene)
            );
        s_active = scene;
    }

    /// <summary>Makes <paramref name="name"/> loadable: <paramref name="build"/> fills a new scene with objects.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        s_builders[name] = build;
    }

    /// <summary>Installs the loader asked for scenes that no builder was registered for.</summary>
    public static void SetLoader(Func<string, Action<Scene>?>? loader) => s_loader = loader;

    /// <summary>
    /// Loads a scene. Single unloads every other scene first (objects kept alive stay) and makes the new scene
    /// active; Additive keeps the others and the active scene.
    /// </summary>
    public static Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_building is not null)
            throw new InvalidOperationException(
                $"scene \"{name}\": cannot load while scene \"{s_building.Name}\" is being built"
            );
        if (!s_builders.TryGetValue(name, out var build))
            build = s_loader?.Invoke(name);
        if (build is null)
            throw new ArgumentException(
                $"scene \"{name}\": no builder is registered for it and no loader knows it",
                nameof(name)
            );

        if (mode == SceneLoadMode.Single)
        {
            // Every scene that goes hears so before any of them loses an object: what one scene holds may end
            // what lives in another (a game's scene ends the streaming that a scene loaded after it runs).
            var leaving = s_loaded.ToArray();
            for (int i = leaving.Length - 1; i >= 0; i--)
                Guard.Invoke(Unloading, leaving[i]);
            for (int i = leaving.Length - 1; i >= 0; i--)
                if (leaving[i].IsLoaded)
                    UnloadCore(leaving[i], announced: true);
            // Unloading the last scene left an empty one to be active until this one is added; it goes now, or it
            // would stay loaded behind this one and be made active again when this one unloads, taking the
            // objects of whatever loads after it.
            DropEmptyScenes();
        }

        var scene = new Scene(name, loaded: true);
        s_loaded.Add(scene);
        if (mode == SceneLoadMode.Single || s_active is null || !s_active.IsLoaded)
            s_active = scene;
        s_building = scene;
        try
        {
            build(scene);
        }
        catch
        {
            s_building = null;
            UnloadCore(scene, announced: false);
            throw;
        }
        finally
        {
            s_building = null;
        }
        Guard.Invoke(Loaded, scene, mode);
        return scene;
    }

    /// <summary>Destroys a scene's objects and unloads it.</summary>
    public static void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene == s_keepAlive)
            throw new ArgumentException(
                "the scene of kept-alive objects cannot be unloaded",
                nameof(scene)
            );
        if (!scene.IsLoaded)
            return;
        UnloadCore(scene, announced: false);
    }

    private static void UnloadCore(Scene scene, bool announced)
    {
        if (!announced)
            Guard.Invoke(Unloading, scene);
        for (int i = scene.m_roots.Count - 1; i >= 0; i--)
        {
            if (i < scene.m_roots.Count)
                EngineObject.DestroyNow(scene.m_roots[i]);
        }
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        if (s_active == scene)
            s_active = s_loaded.Count > 0 ? s_loaded[0] : MakeEmptyScene();
        Guard.Invoke(Unloaded, scene);
    }

    private static Scene MakeEmptyScene()
    {
        var scene = new Scene(EmptySceneName, loaded: true);
        s_loaded.Add(scene);
        return scene;
    }

    // The empty scenes made while a single load unloaded the others; what a listener put into one meanwhile is
    // destroyed with it. A scene a listener loaded meanwhile stays.
    private static void DropEmptyScenes()
    {
        for (int i = s_loaded.Count - 1; i >= 0; i--)
        {
            var scene = s_loaded[i];
            if (scene.Name != EmptySceneName)
                continue;
            for (int r = scene.m_roots.Count - 1; r >= 0; r--)
            {
                if (r < scene.m_roots.Count)
                    EngineObject.DestroyNow(scene.m_roots[r]);
            }
            scene.IsLoaded = false;
            s_loaded.RemoveAt(i);
        }
    }

    internal static void MoveToKeepAlive(SceneObject root) => Lifecycle.MoveRoot(root, s_keepAlive);

    /// <summary>
    /// The first component of type T in the loaded scenes (kept-alive objects included), in scene and hierarchy
    /// order; inactive objects only when asked.
    /// </summary>
    public static T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in s_loaded)
        {
            var found = FindFirst<T>(scene, includeInactive);
            if (found is not null)
                return found;
        }
        return FindFirst<T>(s_keepAlive, includeInactive);
    }

    /// <summary>
    /// Appends every object carrying the tag to <paramref name="results"/>, active or not, in scene and hierarchy
    /// order (kept-alive objects last); nothing for a tag that is not defined.
    /// </summary>
    public static void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        int id = Tags.NameToValue(tag);
        if (id < 0)
            return;
        foreach (var scene in s_loaded)
        foreach (var root in scene.m_roots)
            CollectTagged(root.Transform, id, results);
        foreach (var root in s_keepAlive.m_roots)
            CollectTagged(root.Transform, id, results);
    }

    private static void CollectTagged(Transform t, int tagId, List<SceneObject> results)
    {
        if (t.SceneObject.TagId == tagId)
            results.Add(t.SceneObject);
        for (int i = 0; i < t.ChildCount; i++)
            CollectTagged(t.GetChild(i), tagId, results);
    }

    private static T? FindFirst<T>(Scene scene, bool includeInactive)
        where T : class
    {
        foreach (var root in scene.m_roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    internal static SceneObject? FindActiveObject(string name)
    {
        foreach (var scene in s_loaded)
        {
            var found = FindActiveObject(scene, name);
            if (found is not null)
                return found;
        }
        return FindActiveObject(s_keepAlive, name);
    }

    private static SceneObject? FindActiveObject(Scene scene, string name)
    {
        if (name.Contains('/'))
        {
            var path = name.AsSpan().TrimStart('/');
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
            foreach (var root in scene.m_roots)
            {
                if (!rootName.SequenceEqual(root.Name))
                    continue;
                var t = Transform.FindPath(root.m_transform, rest);
                if (t is not null && t.Owner.m_activeInHierarchy)
                    return t.Owner;
            }
            return null;
        }
        foreach (var root in scene.m_roots)
        {
            var found = FindByName(root, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.m_activeInHierarchy)
            return null;
        if (o.Name == name)
            return o;
        var children = o.m_transform.m_children;
        if (children.Count == 0)
            return null;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i].Owner, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Destroys every object of every scene, templates included.</summary>
    internal static void DestroyAll()
    {
        for (int i = s_loaded.Count - 1; i >= 0; i--)
            DestroyRoots(s_loaded[i]);
        DestroyRoots(s_keepAlive);
        DestroyRoots(s_templates);

        static void DestroyRoots(Scene scene)
        {
            for (int i = scene.m_roots.Count - 1; i >= 0; i--)
            {
                if (i < scene.m_roots.Count)
                    EngineObject.DestroyNow(scene.m_roots[i]);
            }
        }
    }

    internal static void Reset()
    {
        Loaded = null;
        Unloading = null;
        Unloaded = null;
        s_loaded.Clear();
        s_builders.Clear();
        s_loader = null;
        s_building = null;
        s_keepAlive = new Scene(KeepAliveName, loaded: true);
        s_templates = new Scene("Templates", loaded: false);
        s_active = MakeEmptyScene();
    }
}
