using System.Collections;
using System.Runtime.CompilerServices;

namespace VxEngine;

/// <summary>
/// A component with frame hooks. It wakes (<see cref="Awake"/>) inside the call that adds it to an active
/// object or activates the object, is enabled after that, starts before its first update and is told when it is
/// disabled and destroyed. Only the hooks a type overrides cost anything per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;
    internal bool m_awake;
    internal bool m_started;
    internal bool m_startQueued;
    internal bool m_live; // enabled, awake and on an object active in a loaded scene
    internal HookSlots m_slots;
    internal List<Routine>? m_routines;
    internal readonly BehaviourHooks m_hooks;

    /// <summary>
    /// Sets up the hooks that the concrete type overrides; behaviours are made by <see
    /// cref="SceneObject.AddComponent{T}"/>, never on their own.
    /// </summary>
    protected Behaviour()
    {
        m_hooks = BehaviourHooks.Of(GetType());
        m_slots = HookSlots.None;
    }

    /// <summary>Whether the behaviour runs; a disabled behaviour gets no frame hooks.</summary>
    public bool Enabled
    {
        get
        {
            ThrowIfDestroyed();
            return m_enabled;
        }
        set
        {
            ThrowIfDestroyed();
            if (m_enabled == value)
                return;
            m_enabled = value;
            if (value)
            {
                if (Owner.m_activeInHierarchy && Owner.IsLive)
                    Lifecycle.Activate(this);
            }
            else
            {
                Lifecycle.Deactivate(this);
            }
        }
    }

    internal bool EnabledUnchecked => m_enabled;

    /// <summary>Enabled, and its scene object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled
    {
        get
        {
            ThrowIfDestroyed();
            return m_live;
        }
    }

    /// <summary>Runs once, inside the call that added the behaviour or activated its object, after its fields are set.</summary>
    protected virtual void Awake() { }

    /// <summary>Runs once before the first update (and first fixed update) of the behaviour.</summary>
    protected virtual void Start() { }

    /// <summary>
    /// Runs once a frame in the update phase while the behaviour is enabled and its object active, after the fixed
    /// steps.
    /// </summary>
    protected virtual void Update() { }

    /// <summary>
    /// Runs once a frame after animation and every update, before rendering: for cameras and what follows animated
    /// bones.
    /// </summary>
    protected virtual void LateUpdate() { }

    /// <summary>
    /// Runs at every fixed step of scaled time (<see cref="Clock.FixedDeltaTime"/>), zero or more times a frame, before
    /// the update.
    /// </summary>
    protected virtual void FixedUpdate() { }

    /// <summary>
    /// Runs when the behaviour becomes enabled with its object active, right after <see cref="Awake"/> the first time.
    /// </summary>
    protected virtual void OnEnable() { }

    /// <summary>Runs when the behaviour is disabled, its object deactivated, or before it is destroyed.</summary>
    protected virtual void OnDisable() { }

    /// <summary>
    /// Runs once when the behaviour or its object is destroyed, if it woke; the object can still be read.
    /// </summary>
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Runs once a frame after LateUpdate while the behaviour is live and <see cref="GuiCallbacks.Enabled"/>: the
    /// immediate-mode controls it draws then show above every camera's picture in the same frame.
    /// </summary>
    protected virtual void OnGUI() { }

    /// <summary>Runs on every live behaviour when the application pauses (true) or resumes (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs on every live behaviour when the window gains (true) or loses (false) the input focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>
    /// Runs on every live behaviour once when the application is about to quit, before objects are destroyed.
    /// </summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a routine that resumes where it yielded: null or <see cref="WaitFrame"/> for the next frame,
    /// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, another
    /// <see cref="Routine"/> or an <see cref="IEnumerator"/> to run to its end. It runs to its first yield inside
    /// this call, and stops when the object is deactivated or the behaviour destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(routine);
        return Routines.Start(this, routine);
    }

    /// <summary>Stops a routine of this behaviour; null or a routine that has ended does nothing.</summary>
    public void StopRoutine(Routine routine)
    {
        ThrowIfDestroyed();
        routine?.Stop();
    }

    /// <summary>Stops every routine that this behaviour started.</summary>
    public void StopAllRoutines()
    {
        ThrowIfDestroyed();
        Routines.StopAll(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallAwake() => Awake();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallStart() => Start();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallUpdate() => Update();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallLateUpdate() => LateUpdate();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnEnable() => OnEnable();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    internal void CallOnGUI() => OnGUI();

    private protected override void ResetCopiedState()
    {
        m_awake = false;
        m_started = false;
        m_startQueued = false;
        m_live = false;
        m_slots = HookSlots.None;
        m_routines = null;
    }
}

/// <summary>Which frame hooks a behaviour type overrides; worked out once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> s_byType = new();
    private static readonly Lock s_lock = new();

    internal bool Update;
    internal bool LateUpdate;
    internal bool FixedUpdate;
    internal bool Application;
    internal bool Gui;
    internal bool Contacts;

    public static BehaviourHooks Of(Type type)
    {
        lock (s_lock)
        {
            if (s_byType.TryGetValue(type, out var hooks))
                return hooks;
            hooks = new BehaviourHooks
            {
                Update = Overrides(type, "Update"),
                LateUpdate = Overrides(type, "LateUpdate"),
                FixedUpdate = Overrides(type, "FixedUpdate"),
                Gui = Overrides(type, "OnGUI"),
                Contacts = typeof(IContactHandler).IsAssignableFrom(type),
                Application =
                    Overrides(type, "OnApplicationPause", typeof(bool))
                    || Overrides(type, "OnApplicationFocus", typeof(bool))
                    || Overrides(type, "OnApplicationQuit"),
            };
            s_byType[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(
                name,
                System.Reflection.BindingFlags.Instance
                    | System.Reflection.BindingFlags.NonPublic
                    | System.Reflection.BindingFlags.Public
                    | System.Reflection.BindingFlags.DeclaredOnly,
                parameters
            );
            if (
                m is not null
                && m.IsVirtual
                && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            )
                return true;
        }
        return false;
    }
}

/// <summary>A behaviour's place in each hook list, or -1.</summary>
[InlineArray(HookList.KindCount)]
internal struct HookSlots
{
    private int m_first;

    public static HookSlots None
    {
        get
        {
            var s = new HookSlots();
            ((Span<int>)s).Fill(-1);
            return s;
        }
    }
}
