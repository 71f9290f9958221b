using VxEngine;
using VxEngine.Physics;

namespace ViDizurevoz.WorldStreaming;

/// <summary>
/// The streamed pieces that exist now under each interactive id: collider groups and single instances of instanced
/// scenery. The view object of an id hides and shows them all at once, including pieces that stream in later, and
/// the physics layer collects their colliders.
/// </summary>
public sealed class InteractiveManager
{
    private static InteractiveManager? s_Instance;

    private readonly Dictionary<int, List<IInteractiveInstance>> m_Instances = new();
    private readonly HashSet<int> m_Disabled = new();

    // Reused by walks that call out into entries, which may register or unregister pieces meanwhile.
    private readonly List<IInteractiveInstance> m_Walk = [];
    private readonly List<Collider> m_Colliders = [];

    /// <summary>A piece registered under an id.</summary>
    public static event Action<int, IInteractiveInstance>? OnInstanceLoaded;

    /// <summary>A piece unregistered under an id, with its kind (<see cref="ColliderInstance"/> or <see cref="HimrInstance"/>).</summary>
    public static event Action<int, Type>? OnInstanceUnloaded;

    /// <summary>The single registry, made on first use.</summary>
    public static InteractiveManager Instance => s_Instance ??= new InteractiveManager();

    /// <summary>Forgets the registry; the next use makes a fresh one with nothing disabled.</summary>
    public static void Release()
    {
        s_Instance?.Clear();
        s_Instance = null;
    }

    /// <summary>Forgets every registered piece; which ids are disabled is kept.</summary>
    public void Clear() => m_Instances.Clear();

    public bool IsDisabled(int id) => m_Disabled.Contains(id);

    /// <summary>The id's pieces in registration order; an empty list is made and kept for an id with none.</summary>
    public List<IInteractiveInstance> GetInstanceEntries(int id)
    {
        if (!m_Instances.TryGetValue(id, out var list))
            m_Instances.Add(id, list = new List<IInteractiveInstance>(1));
        return list;
    }

    /// <summary>Registers a piece; under a disabled id it is hidden at once, so it streams in hidden.</summary>
    public void OnLoad<T>(int id, T entry)
        where T : IInteractiveInstance
    {
        IInteractiveInstance boxed = entry;
        GetInstanceEntries(id).Add(boxed);
        if (m_Disabled.Contains(id))
            boxed.OnDisable();
        OnInstanceLoaded?.Invoke(id, boxed);
    }

    /// <summary>
    /// Unregisters the piece that unloaded: the entry equal to <paramref name="entry"/>, not merely the first of its
    /// kind, so that a group unloading leaves the other groups of the id registered. An id left without pieces is
    /// dropped; the unload is reported in every case.
    /// </summary>
    public void OnUnload<T>(int id, T entry)
        where T : IInteractiveInstance
    {
        if (m_Instances.TryGetValue(id, out var list))
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is T found && EqualityComparer<T>.Default.Equals(found, entry))
                {
                    list.RemoveAt(i);
                    break;
                }
            }
            if (list.Count == 0)
                m_Instances.Remove(id);
        }
        OnInstanceUnloaded?.Invoke(id, typeof(T));
    }

    /// <summary>Hides every piece of the id, and the pieces that stream in under it later.</summary>
    public void DisableInteractive(int id)
    {
        Walk(id, enable: false);
        m_Disabled.Add(id);
    }

    /// <summary>Shows every piece of the id again.</summary>
    public void EnableInteractive(int id)
    {
        Walk(id, enable: true);
        m_Disabled.Remove(id);
    }

    private void Walk(int id, bool enable)
    {
        if (!m_Instances.TryGetValue(id, out var list))
            return;
        m_Walk.Clear();
        m_Walk.AddRange(list);
        foreach (var entry in m_Walk)
        {
            if (enable)
                entry.OnEnable();
            else
                entry.OnDisable();
        }
        m_Walk.Clear();
    }

    /// <summary>Fills <paramref name="collisions"/> (cleared first) with the colliders on active objects of the id's collider groups.</summary>
    public void GetLoadedCollision(int id, List<Collider> collisions)
    {
        collisions.Clear();
        if (!m_Instances.TryGetValue(id, out var list))
            return;
        foreach (var entry in list)
        {
            if (entry is not ColliderInstance group || !EngineObject.IsAlive(group.root))
                continue;
            group.root.GetComponentsInChildren(m_Colliders);
            collisions.AddRange(m_Colliders);
        }
        m_Colliders.Clear();
    }

    /// <summary>One streamed piece that its id hides and shows.</summary>
    public interface IInteractiveInstance
    {
        void OnEnable();

        void OnDisable();
    }

    /// <summary>
    /// A streamed collider group. Hidden, it moves to the disabled layer, out of the physics queries; shown, its parts
    /// go back to "Raycast" or "Blocker" when they were there as it loaded, and to the enabled layer otherwise.
    /// </summary>
    public readonly struct ColliderInstance : IInteractiveInstance, IEquatable<ColliderInstance>
    {
        /// <summary>The layer of shown parts; scripts choose it through the spawn point manager.</summary>
        public static int EnabledLayer = Layers.NameToLayer("Ground");

        /// <summary>The layer of hidden parts.</summary>
        public static int DisabledLayer = Layers.NameToLayer("Hidden");

        private static readonly int s_RayCastLayer = Layers.NameToLayer("Raycast");
        private static readonly int s_BlockerLayer = Layers.NameToLayer("Blocker");
        private static readonly List<Transform> s_TempTransforms = [];

        private readonly HashSet<Transform> m_RayCastTrans;
        private readonly HashSet<Transform> m_BlockerTrans;
        public readonly SceneObject root;

        public ColliderInstance(SceneObject root)
        {
            this.root = root;
            m_RayCastTrans = [];
            m_BlockerTrans = [];
            root.GetComponentsInChildren(s_TempTransforms, includeInactive: true);
            foreach (var t in s_TempTransforms)
            {
                int layer = t.SceneObject.Layer;
                if (layer == s_RayCastLayer)
                    m_RayCastTrans.Add(t);
                else if (layer == s_BlockerLayer)
                    m_BlockerTrans.Add(t);
            }
            s_TempTransforms.Clear();
        }

        public void OnDisable()
        {
            if (!EngineObject.IsAlive(root))
                return;
            root.GetComponentsInChildren(s_TempTransforms, includeInactive: true);
            foreach (var t in s_TempTransforms)
                t.SceneObject.Layer = DisabledLayer;
            s_TempTransforms.Clear();
        }

        public void OnEnable()
        {
            if (!EngineObject.IsAlive(root))
                return;
            root.GetComponentsInChildren(s_TempTransforms, includeInactive: true);
            foreach (var t in s_TempTransforms)
            {
                t.SceneObject.Layer =
                    m_RayCastTrans.Contains(t) ? s_RayCastLayer
                    : m_BlockerTrans.Contains(t) ? s_BlockerLayer
                    : EnabledLayer;
            }
            s_TempTransforms.Clear();
        }

        public bool Equals(ColliderInstance other) => ReferenceEquals(root, other.root);

        public override bool Equals(object? obj) => obj is ColliderInstance o && Equals(o);

        public override int GetHashCode() =>
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(root);
    }

    /// <summary>One instance of an instanced-scenery block, hidden and shown by its index.</summary>
    public readonly struct HimrInstance : IInteractiveInstance, IEquatable<HimrInstance>
    {
        public readonly IInstancedSceneryRenderer root;
        public readonly int index;

        public HimrInstance(IInstancedSceneryRenderer root, int index)
        {
            this.root = root;
            this.index = index;
        }

        public void OnDisable() => root.SetInstanceVisibility(index, false, true);

        public void OnEnable() => root.SetInstanceVisibility(index, true, true);

        public bool Equals(HimrInstance other) =>
            ReferenceEquals(root, other.root) && index == other.index;

        public override bool Equals(object? obj) => obj is HimrInstance o && Equals(o);

        public override int GetHashCode() =>
            HashCode.Combine(
                System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(root),
                index
            );
    }
}

/// <summary>A renderer of instanced scenery as the interactive registry switches its single instances.</summary>
public interface IInstancedSceneryRenderer
{
    /// <summary>Shows or hides one instance; <paramref name="backup"/> keeps the editor's copy of the state in step.</summary>
    void SetInstanceVisibility(int index, bool visible, bool backup);
}
