/*
 * Keeps, for environment areas and audio objects, a two-way record of containment: each registered
 * area has a set of the objects in it, and each object ranks the areas it is in. Areas arrive
 * through static hooks installed by Awake, or through Reset with a trigger list. Update then
 * compares each candidate object's position with its recorded membership and passes differences to
 * the enter and exit handlers. Those handlers end in OnEnvironmentChanged, which picks the
 * object's current environment and writes occlusion and obstruction. The player's object is the
 * listener side of that calculation, so its changes are spread to the other environment-aware
 * objects.
 */
using VxGame.SoundSystem.RuntimeOptimized;
using VxGame.SoundSystem.SpatialAudio;

namespace VxGame.SoundSystem;

/// <summary>
/// Tracks which environment areas hold which audio objects, lets each environment-aware object work out the aux
/// sends of its environments, and sets "Occlusion" and "Obstruction" on every object from its environment and the
/// player's.
/// </summary>
public sealed class AudioEnvironmentManager
    : Singleton<AudioEnvironmentManager>,
        IAudioBehaviourManager
{
    // No component routes here: the areas report themselves through the components' hooks.
    public void RegisterBehaviour(VxEngine.Component component) { }

    public void UnregisterBehaviour(VxEngine.Component component) { }

    public void OnBehaviourUpdateFrequencyChanged(VxEngine.Component component) { }

    public const string UPDATE_PROFILE_ID = "SoundSystem.AudioEnvironmentManager.Update";

    // Scene records by trigger id; every registered area, scene or component, by record. Component areas are
    // keyed by record because their trigger ids (instance id + index + 1) collide between nearby components.
    private readonly Dictionary<int, AudioEnvironmentData> m_TriggerId2Environment = [];
    /// <summary>
    /// Keyed by identity, so two records with equal values, such as one and its Copy, count as
    /// separate areas. The inner dictionary is keyed by audio object id and has to agree with the
    /// area list in each object's GoEnvData; the enter and exit handlers change both together.
    /// </summary>
    private readonly Dictionary<AudioEnvironmentData, Dictionary<ulong, AudioObject>> m_ObjectSets =
        new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioEnvironmentData> m_ScratchRecords = new(32);
    /// <summary>
    /// The top-ranked environment of each object that is in at least one. An object outside every
    /// area has no entry rather than a null one.
    /// </summary>
    private readonly Dictionary<ulong, AudioEnvironmentData> m_CurrentEnvironments = [];
    private readonly List<AudioObject> m_ScratchObjects = new(64);
    private readonly List<AudioEnvironmentData> m_ScratchEnvironments = new(32);
    private bool m_Active = true;
    /// <summary>
    /// Makes the next Update that gets past the active check test every positioned object, not just
    /// those that moved. It stays set while the manager is inactive.
    /// </summary>
    private bool m_IsFirstUpdate;
    private IFrameworkAdapter? m_Adapter;
    private SoundSystemSettings? m_Settings;

    /// <summary>Told the player's current environment (or null) whenever it changes; the framework sound manager sets it.</summary>
    internal Action<AudioEnvironmentData?>? OnPlayerAvatarAudioEnvironmentChanged;

    /// <summary>
    /// Adapter and settings are read once from SoundManager. Either may be null: without an adapter
    /// profiling is skipped, and without settings the player's own aux sends stay off.
    /// </summary>
    public void Awake()
    {
        BuildingAudioEnvironment.OnEnvironmentEnabled = OnAudioEnvironmentEnabled;
        BuildingAudioEnvironment.OnEnvironmentDisabled = OnAudioEnvironmentDisabled;
        AudioOcclusionEnvironment.OnAudioOcclusionEnvironmentEnabled = OnAudioEnvironmentEnabled;
        AudioOcclusionEnvironment.OnAudioOcclusionEnvironmentDisabled = OnAudioEnvironmentDisabled;
        m_Adapter = SoundManager.Instance.GetFrameworkAdapter();
        m_Settings = SoundManager.Instance.Settings;
    }

    public void Init() => m_IsFirstUpdate = true;

    /// <summary>
    /// Stops only the containment tests in Update; areas can still be registered and removed while
    /// inactive.
    /// </summary>
    public void SetActive(bool active) => m_Active = active;

    public bool IsActive() => m_Active;

    public int EnvironmentCount => m_ObjectSets.Count;

    public bool TryGetCurrentEnvironment(
        ulong audioObjectId,
        out AudioEnvironmentData? environment
    ) => m_CurrentEnvironments.TryGetValue(audioObjectId, out environment);

    /// <summary>
    /// The hooks are static, so they would go on calling this instance after its tables were
    /// emptied if they were not cleared here.
    /// </summary>
    public void Dispose()
    {
        BuildingAudioEnvironment.OnEnvironmentEnabled = null;
        BuildingAudioEnvironment.OnEnvironmentDisabled = null;
        AudioOcclusionEnvironment.OnAudioOcclusionEnvironmentEnabled = null;
        AudioOcclusionEnvironment.OnAudioOcclusionEnvironmentDisabled = null;
        m_TriggerId2Environment.Clear();
        m_ObjectSets.Clear();
        m_CurrentEnvironments.Clear();
        m_ScratchObjects.Clear();
    }

    public void Update()
    {
        if (!m_Active)
            return;
        m_Adapter?.BeginSample(UPDATE_PROFILE_ID);
        var core = SoundManager.Instance;
        var objects = core.AudioObjectManager;
        m_ScratchObjects.Clear();
        if (m_IsFirstUpdate)
        {
            m_IsFirstUpdate = false;
            foreach (var o in objects.IterAudioObject().Values)
            {
                if (o.IsEnvironmentAware && o.HasPosition())
                    m_ScratchObjects.Add(o);
            }
        }
        else
        {
            // After the first pass only objects that reported a new position are tested, which
            // keeps the area-by-object loop below small.
            foreach (var o in objects.GetPositionChangedAudioObjectsInLastFrame())
            {
                if (o.IsEnvironmentAware && o.HasPosition())
                    m_ScratchObjects.Add(o);
            }
        }
        bool playerSends = m_Settings?.EnablePlayerAvatarEnvAuxBus == true;
        // A snapshot: the player's change reaches a script, which may add or remove environments.
        m_ScratchEnvironments.Clear();
        m_ScratchEnvironments.AddRange(m_ObjectSets.Keys);
        foreach (var environment in m_ScratchEnvironments)
        {
            if (!environment.HasShape)
                continue;
            foreach (var o in m_ScratchObjects)
            {
                if (o.GoEnvData == null)
                    continue;
                bool inside = environment.Contains(o.GetPosition());
                // The object's own list holds the previous result, so an object that stays inside
                // or stays outside costs one shape test and nothing else.
                bool was = o.GoEnvData.GetActiveEnvironments().Contains(environment);
                if (inside == was)
                    continue;
                if (inside)
                    OnAudioTriggerEnter(o, environment);
                else
                    OnAudioTriggerExit(o, environment);
                // Runs after the handler because the sends are built from the list it has just
                // changed; that change also marks the list dirty, so the send update is not
                // skipped. The player's object is left out unless the setting allows it.
                if (o.AudioObjectId != core.PlayerAudioObjectId || playerSends)
                    o.UpdateAuxSend();
            }
        }
        m_Adapter?.EndSample();
    }

    private void OnAudioTriggerEnter(AudioObject o, AudioEnvironmentData environment)
    {
        // The area joins the ranked list before OnEnvironmentChanged reads it, otherwise the
        // current environment would be picked from the old ranking.
        o.GoEnvData!.AddEnvironment(environment);
        if (m_ObjectSets.TryGetValue(environment, out var set))
            set[o.AudioObjectId] = o;
        OnEnvironmentChanged(o, o.GoEnvData.GetActiveEnvironments());
    }

    private void OnAudioTriggerExit(AudioObject o, AudioEnvironmentData environment)
    {
        o.GoEnvData!.RemoveEnvironment(environment);
        if (m_ObjectSets.TryGetValue(environment, out var set))
            set.Remove(o.AudioObjectId);
        OnEnvironmentChanged(o, o.GoEnvData.GetActiveEnvironments());
    }

    public void OnEnvironmentChanged(AudioObject o, List<AudioEnvironmentData> active)
    {
        // The list is kept sorted by the selection comparer, so index 0 wins: non-default before
        // default, then exclusive, then the lower Priority number. Of two exclusive non-default
        // areas with priorities 2 and 5, the one with 2 becomes current.
        if (active.Count > 0)
            m_CurrentEnvironments[o.AudioObjectId] = active[0];
        else
            m_CurrentEnvironments.Remove(o.AudioObjectId);
        var core = SoundManager.Instance;
        ulong player = core.PlayerAudioObjectId;
        // A player id of 0 means there is no player, and the listener side is then treated as
        // being in no environment.
        var playerEnvironment =
            player != 0 ? m_CurrentEnvironments.GetValueOrDefault(player) : null;
        if (o.AudioObjectId != player)
        {
            UpdateAudioObjectOcclusionObstruction(
                o,
                m_CurrentEnvironments.GetValueOrDefault(o.AudioObjectId),
                playerEnvironment
            );
            return;
        }
        // The listener's environment is an input to every object's values, so a player change
        // recalculates all aware objects, while any other object's change touches only itself.
        UpdateAllOcclusionObstruction(player, playerEnvironment);
        // Runs on every enter or exit of the player, even when the same record stays on top, so a
        // receiver can be given the same environment twice in a row.
        OnPlayerAvatarAudioEnvironmentChanged?.Invoke(playerEnvironment);
    }

    private void UpdateAllOcclusionObstruction(
        ulong listenerId,
        AudioEnvironmentData? listenerEnvironment
    )
    {
        foreach (var o in SoundManager.Instance.AudioObjectManager.IterAudioObject().Values)
        {
            if (!o.IsEnvironmentAware)
                continue;
            var own =
                o.AudioObjectId == listenerId
                    ? listenerEnvironment
                    : m_CurrentEnvironments.GetValueOrDefault(o.AudioObjectId);
            UpdateAudioObjectOcclusionObstruction(o, own, listenerEnvironment);
        }
    }

    /// <summary>Zero in the listener's environment or its cluster; the sum across clusters; one side's values alone.</summary>
    public static void UpdateAudioObjectOcclusionObstruction(
        AudioObject o,
        AudioEnvironmentData? emitter,
        AudioEnvironmentData? listener
    )
    {
        float occlusion = 0,
            obstruction = 0;
        if (emitter != null && listener != null)
        {
            // With occlusion 0.4 at the emitter and 0.3 at the listener, different clusters give
            // 0.7 and a shared cluster gives 0. If only the emitter is in an area, the result is
            // 0.4. The sum is not clamped here.
            if (emitter != listener && emitter.UniqueClusterId != listener.UniqueClusterId)
            {
                occlusion = emitter.Occlusion + listener.Occlusion;
                obstruction = emitter.Obstruction + listener.Obstruction;
            }
        }
        else if (emitter != null || listener != null)
        {
            var one = (emitter ?? listener)!;
            occlusion = one.Occlusion;
            obstruction = one.Obstruction;
        }
        var core = SoundManager.Instance;
        // Written even when both are zero, so that values from an earlier environment do not
        // linger on the object.
        core.SetRTPCValue(o.AudioObjectId, "Occlusion", occlusion);
        core.SetRTPCValue(o.AudioObjectId, "Obstruction", obstruction);
    }

    /// <summary>Registers an environment area (what the environment components do while they are enabled).</summary>
    public void OnAudioEnvironmentEnabled(AudioEnvironmentData? data)
    {
        if (data == null)
            return;
        if (!data.IsComponent)
        {
            // A scene record replaces the one registered under its id.
            if (
                m_TriggerId2Environment.TryGetValue(data.TriggerId, out var old)
                && !ReferenceEquals(old, data)
            )
                Unregister(old);
            m_TriggerId2Environment[data.TriggerId] = data;
        }
        // The set starts empty; Update fills it as it finds objects inside the area.
        m_ObjectSets[data] = new Dictionary<ulong, AudioObject>(8);
    }

    public void OnAudioEnvironmentDisabled(AudioEnvironmentData? data)
    {
        if (data == null || !m_ObjectSets.TryGetValue(data, out var set))
            return;
        // Copied first because OnAudioTriggerExit removes each object from the very set being
        // walked.
        m_ScratchObjects.Clear();
        m_ScratchObjects.AddRange(set.Values);
        foreach (var o in m_ScratchObjects)
        {
            if (o.GoEnvData != null)
                OnAudioTriggerExit(o, data);
        }
        // Removed only after the exits, which still look the area up to take their objects out of
        // its set.
        m_ObjectSets.Remove(data);
        // The identity check matters because a component area can share its trigger id with a
        // scene record. Disabling a component with id 7 must leave a scene record registered under
        // 7 in place.
        if (
            m_TriggerId2Environment.TryGetValue(data.TriggerId, out var byId)
            && ReferenceEquals(byId, data)
        )
            m_TriggerId2Environment.Remove(data.TriggerId);
    }

    // Forgets an area without recomputing the occlusion or sends of the objects it held.
    private void Unregister(AudioEnvironmentData data)
    {
        if (m_ObjectSets.Remove(data, out var set))
        {
            foreach (var o in set.Values)
            {
                o.GoEnvData?.RemoveEnvironment(data);
                m_CurrentEnvironments.Remove(o.AudioObjectId);
            }
        }
        if (
            m_TriggerId2Environment.TryGetValue(data.TriggerId, out var byId)
            && ReferenceEquals(byId, data)
        )
            m_TriggerId2Environment.Remove(data.TriggerId);
    }

    /// <summary>Replaces the scene's environments with those of a trigger list; component areas stay.</summary>
    public void Reset(List<BaseTriggerData> triggers)
    {
        m_ScratchRecords.Clear();
        // A snapshot, since Unregister removes keys from m_ObjectSets during the loop.
        m_ScratchRecords.AddRange(m_ObjectSets.Keys);
        foreach (var data in m_ScratchRecords)
        {
            if (!data.IsComponent)
                Unregister(data);
        }
        foreach (var t in triggers)
        {
            // Other triggers in the list are passed over. A new record starts with trigger type
            // None, so it is accepted only once its type has been set to Environment.
            if (t is AudioEnvironmentData { TriggerType: AudioTriggerType.Environment } e)
                OnAudioEnvironmentEnabled(e);
        }
    }

    /// <summary>Takes a forgotten object out of every area that holds it.</summary>
    public void UnregisterAudioObject(ulong audioObjectId)
    {
        // Clears only the manager's side: the object's own area list is untouched, and no
        // occlusion values are written for an object that is being forgotten.
        foreach (var set in m_ObjectSets.Values)
            set.Remove(audioObjectId);
        m_CurrentEnvironments.Remove(audioObjectId);
    }

    /// <summary>How many areas hold an object (for checks).</summary>
    public int CountAreasHolding(ulong audioObjectId)
    {
        int n = 0;
        foreach (var set in m_ObjectSets.Values)
        {
            if (set.ContainsKey(audioObjectId))
                n++;
        }
        return n;
    }
}
