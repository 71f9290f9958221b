/*
 * Owns the set of sound registries and passes the game's init, update and dispose calls on to
 * them. Init fills a map used to route components by type and a list used to drive the same
 * registries in a fixed order. Register, unregister and frequency calls look up the map through
 * GetManager and do nothing when it finds no registry, as before Init or after Dispose.
 */
using VxEngine;
using VxGame.SoundSystem.RuntimeOptimized;

namespace VxGame.SoundSystem;

/// <summary>
/// Holds the registries of sound components, routes components to the registry of their exact type, and drives
/// the scene trigger manager and the environment manager with them.
/// </summary>
public sealed class AudioBehaviourManagerStub : Singleton<AudioBehaviourManagerStub>
{
    /// <summary>
    /// Null means not initialised, which Update, Dispose and GetManager check.
    /// </summary>
    private Dictionary<Type, IAudioBehaviourManager>? m_Managers;
    private readonly List<IAudioBehaviourManager> m_Order = new(4);

    /// <summary>
    /// Settings that are missing count as enabled: null differs from false, so the environment
    /// manager is left out only by an explicit false.
    /// </summary>
    public void Init()
    {
        SoundTriggerManager.Instance.Init();
        m_Managers = [];
        m_Order.Clear();
        Add(typeof(ParticleEffectSound), InternalParticleEffectAudioBehaviourManager.Instance);
        Add(
            typeof(PartialMultiplePositionSoundEmitter),
            InternalPartialMultiplePositionSoundEmitterManager.Instance
        );
        // No component has this type: the stub only drives the environment manager's life and frame.
        if (SoundManager.Instance.Settings?.EnableAudioEnvironment != false)
            Add(typeof(AudioEnvironmentManager), AudioEnvironmentManager.Instance);
        // Switched off, this registry still gets Awake, Init and registrations; Update alone
        // passes it by until SetRainDropEffectEnabled(true).
        InternalPartialMultiplePositionSoundEmitterManager.Instance.SetActive(false);
        // Two passes, so each registry is awake before the first Init runs.
        foreach (var m in m_Order)
            m.Awake();
        foreach (var m in m_Order)
            m.Init();
    }

    private void Add(Type type, IAudioBehaviourManager manager)
    {
        // Add each type once: a repeat would replace the map entry but stay in the list, and be
        // driven twice.
        m_Managers![type] = manager;
        m_Order.Add(manager);
    }

    public void Update()
    {
        if (m_Managers != null)
        {
            foreach (var m in m_Order)
            {
                if (m.IsActive())
                    m.Update();
            }
        }
        // Runs even without registries, and after them when there are some.
        SoundTriggerManager.Instance.Update();
    }

    public void Dispose()
    {
        SoundTriggerManager.Instance.Dispose();
        if (m_Managers == null)
            return;
        foreach (var m in m_Order)
            m.Dispose();
        m_Managers = null;
        m_Order.Clear();
    }

    public int ManagerCount => m_Managers?.Count ?? 0;

    /// <summary>
    /// Matches the exact type: a subclass of a registered type gets null.
    /// </summary>
    public IAudioBehaviourManager? GetManager(Type type) =>
        m_Managers != null && m_Managers.TryGetValue(type, out var m) ? m : null;

    public IAudioBehaviourManager? GetManager(Component component) =>
        GetManager(component.GetType());

    public void RegisterBehaviour(Component component) =>
        GetManager(component)?.RegisterBehaviour(component);

    public void UnregisterBehaviour(Component component) =>
        GetManager(component)?.UnregisterBehaviour(component);

    public void OnBehaviourUpdateFrequencyChanged(BaseSoundBehaviour component) =>
        GetManager(component)?.OnBehaviourUpdateFrequencyChanged(component);

    /// <summary>Switches the rain-drop sounds as a whole.</summary>
    public void SetRainDropEffectEnabled(bool enable) =>
        GetManager(typeof(PartialMultiplePositionSoundEmitter))?.SetActive(enable);
}
