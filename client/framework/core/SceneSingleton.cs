using VxEngine;

namespace ViDizurevoz.Utilities;

/// <summary>
/// Base of scene behaviours that exist once: <see cref="Instance"/> finds the first one in the loaded scenes or makes
/// a scene object for it; a second one that wakes destroys itself.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour
    where T : SceneSingleton<T>, new()
{
    private static T? _instance;

    /// <summary>Whether the instance's scene object survives scene loads.</summary>
    public virtual bool isDontDestroyOnLoad => true;

    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(_instance))
                return _instance!;
            _instance =
                FindExisting()
                ?? new SceneObject(typeof(T).Name + " (Singleton)").AddComponent<T>();
            return _instance;
        }
    }

    /// <summary>Whether the single instance exists.</summary>
    public static bool HasInstance => EngineObject.IsAlive(_instance);

    protected virtual void SingletonAwakened() { }

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(_instance))
        {
            _instance = SceneObject.GetComponent<T>() ?? (T)this;
            if (isDontDestroyOnLoad)
                SceneObject.KeepAlive(SceneObject);
            SingletonAwakened();
            return;
        }
        if (
            !ReferenceEquals(_instance, this)
            && !ReferenceEquals(SceneObject.GetComponent<T>(), _instance)
        )
            EngineObject.DestroyNow(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    private static T? FindExisting()
    {
        var roots = new List<SceneObject>();
        for (var i = -1; i < Scenes.Count; i++)
        {
            var scene = i < 0 ? Scenes.KeepAliveScene : Scenes.GetAt(i);
            roots.Clear();
            scene.GetRootObjects(roots);
            foreach (var root in roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive: true);
                if (found != null)
                    return found;
            }
        }
        return null;
    }
}
