/*
 * Keeps registries of sound components, one per kind, so that a driver can initialise, update and
 * dispose them through a common interface. AudioBehaviourManager stores components by instance id
 * and calls a hook after each real addition or removal. BaseSoundBehaviourManager uses those hooks
 * to enter and remove components in an UpdateScheduler, which its Update then runs. Init picks up
 * components that were enabled before the registry started.
 */
using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>What the registry stub drives in every registry of sound components.</summary>
public interface IAudioBehaviourManager
{
    void Awake();
    void Init();
    void Update();
    void Dispose();
    void SetActive(bool active);
    bool IsActive();
    void RegisterBehaviour(Component component);
    void UnregisterBehaviour(Component component);
    void OnBehaviourUpdateFrequencyChanged(Component component);
}

/// <summary>The components of one kind, by instance id.</summary>
public class AudioBehaviourManager<T> : IAudioBehaviourManager
    where T : Behaviour
{
    protected readonly Dictionary<int, T> m_Behaviours = new(64);
    /// <summary>
    /// Just a flag for the driver to read through IsActive: registering and unregistering go on
    /// while it is false.
    /// </summary>
    private bool m_Active = true;
    /// <summary>
    /// A static field of a generic class exists once per T, so kinds don't share this list.
    /// FindEnabled returns it directly, so a result holds until the next call for the same T, and
    /// such a call during a loop over it would break the loop.
    /// </summary>
    private static readonly List<T> s_Found = new(16);

    public virtual void Awake() { }

    /// <summary>Enters every loaded, active and enabled component of the kind.</summary>
    public virtual void Init()
    {
        foreach (var component in FindEnabled())
            RegisterBehaviour(component);
    }

    /// <summary>Every enabled component of type T on active objects of the loaded scenes, in scene order.</summary>
    protected static List<T> FindEnabled()
    {
        s_Found.Clear();
        var roots = new List<SceneObject>();
        var found = new List<T>();
        // The extra pass takes the keep-alive scene, which is fetched separately: with two loaded
        // scenes, i runs 0, 1, 2 and the last one is that scene.
        for (int i = 0; i < Scenes.Count + 1; i++)
        {
            var scene = i < Scenes.Count ? Scenes.GetAt(i) : Scenes.KeepAliveScene;
            roots.Clear();
            scene.GetRootObjects(roots);
            foreach (var root in roots)
            {
                found.Clear();
                root.GetComponentsInChildren(found);
                foreach (var c in found)
                {
                    // Compares the exact type, so components of a subclass of T are left out here,
                    // although the Component overloads below accept them.
                    if (c.GetType() == typeof(T) && c.IsActiveAndEnabled)
                        s_Found.Add(c);
                }
            }
        }
        return s_Found;
    }

    public virtual void Update() { }

    /// <summary>
    /// Clears without calling the unregister hook, so a subclass with state of its own must release
    /// it in its override.
    /// </summary>
    public virtual void Dispose() => m_Behaviours.Clear();

    public virtual void SetActive(bool active) => m_Active = active;

    public bool IsActive() => m_Active;

    public void RegisterBehaviour(T component)
    {
        // A second registration of the same component stops here, so the hook can't run twice for
        // one entry.
        if (!m_Behaviours.TryAdd(component.InstanceId, component))
            return;
        OnBehaviourRegistered(component);
    }

    public void UnregisterBehaviour(T component)
    {
        if (m_Behaviours.Remove(component.InstanceId))
            OnBehaviourUnregistered(component);
    }

    public void RegisterBehaviour(Component component)
    {
        // Null and other kinds are ignored. The typed variable selects the T overload, so this
        // doesn't call itself.
        if (component is T t)
            RegisterBehaviour(t);
    }

    public void UnregisterBehaviour(Component component)
    {
        if (component is T t)
            UnregisterBehaviour(t);
    }

    protected virtual void OnBehaviourRegistered(T component) { }

    protected virtual void OnBehaviourUnregistered(T component) { }

    public virtual void OnBehaviourUpdateFrequencyChanged(Component component) { }

    public int GetBehaviourCount() => m_Behaviours.Count;

    /// <summary>
    /// A live view: registering a component while looping over it makes the enumerator throw.
    /// </summary>
    public Dictionary<int, T>.ValueCollection IterBehaviours() => m_Behaviours.Values;
}

/// <summary>A registry that ticks its sound components at their update frequencies.</summary>
public class BaseSoundBehaviourManager<T> : AudioBehaviourManager<T>
    where T : BaseSoundBehaviour
{
    protected readonly UpdateScheduler<int> m_Scheduler = new();

    protected override void OnBehaviourRegistered(T component) =>
        m_Scheduler.ScheduleObject(
            component.InstanceId,
            component,
            component.UpdateFrequency,
            true
        );

    protected override void OnBehaviourUnregistered(T component) =>
        m_Scheduler.UnScheduleObject(component.InstanceId, component);

    public override void OnBehaviourUpdateFrequencyChanged(Component component)
    {
        if (component is T t)
            m_Scheduler.ScheduleObject(t.InstanceId, t, t.UpdateFrequency, false);
    }

    /// <summary>Components enabled before the core ran register now, audio object and all.</summary>
    public override void Init()
    {
        foreach (var component in FindEnabled())
            component.RegisterSoundBehaviour();
    }

    public override void Update() => m_Scheduler.Update();

    public override void Dispose()
    {
        // The base clears the dictionary without the hooks, so the scheduler has to be emptied
        // separately.
        base.Dispose();
        m_Scheduler.Dispose();
    }

    public int ScheduledCount(UpdateFrequency frequency) => m_Scheduler.CountOf(frequency);
}
