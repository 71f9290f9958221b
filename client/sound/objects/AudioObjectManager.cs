/*
 * Tracks two kinds of audio object in one id map: pooled reusable ones, created on request, and
 * references shared by the sound behaviours of a scene object. Static hooks set in Init bring in
 * behaviours being enabled or disabled, which raise or lower a reference count; the first use
 * registers and schedules the object, the last one undoes both. Position reports arrive through
 * another hook, fill the moved list and set priorities. Init must run before objects are created,
 * and LateUpdate must follow the readers of the moved list, because it empties it.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>
/// Owns every audio object: hands out ids, registers them with the sound engine, counts the references of
/// objects that follow scene objects, keeps their positions current through the update scheduler, lists the
/// objects that moved this frame, gives moved objects a priority by their distance to the player, counts the
/// live event handlers of each object and remembers the switch values that choose sub-banks.
/// </summary>
public class AudioObjectManager
{
    public const string INVALID_AUDIO_ID_NAME = "InvalidAudioObjectId#{0}";

    protected readonly UpdateScheduler<ulong> m_UpdateScheduler = new();
    private readonly List<AudioObject> m_PositionChanged = new(64);
    /// <summary>
    /// Holds the scheduled references by audio object id, so that an update frequency can be
    /// changed by a caller that knows only the id. It is filled and emptied together with the
    /// scheduler entries.
    /// </summary>
    private readonly Dictionary<ulong, SceneObjectAudioRef> m_Id2Reference = new(64);
    /// <summary>
    /// Keyed by the scene object's instance id, not by the audio object id, so all sound behaviours
    /// on one scene object find the same reference.
    /// </summary>
    private Dictionary<int, SceneObjectAudioRef> m_InstanceId2Reference = new(64);
    private SimplePool<SceneObjectAudioRef> m_GameObjRefPool = new(64);
    private AudioObjectPool? m_ReusablePool;
    protected LoggerAdapter? m_Logger;
    private AudioEventCullingConfig? m_EventCullingConfig;
    private readonly Dictionary<ulong, AudioObject> m_RegisteredGameObjects = new(64);
    private readonly SimplePool<Dictionary<uint, uint>> m_SwitchPairPool = new(
        VxAudioHelper.DEFAULT_SWITCH_POOL_SIZE
    );
    /// <summary>
    /// Audio object id to switch group to the state last recorded. The inner tables are borrowed
    /// from the pool above and go back when the id is cleared.
    /// </summary>
    private readonly Dictionary<ulong, Dictionary<uint, uint>> m_Switches = new(16);

    public virtual void Init(LoggerAdapter logger)
    {
        m_Logger = logger;
        AudioObjectIdGenerator.Reset();
        m_InstanceId2Reference = new Dictionary<int, SceneObjectAudioRef>(64);
        m_GameObjRefPool = new SimplePool<SceneObjectAudioRef>(64);
        m_GameObjRefPool.CreateObjectsInPool(64);
        // Without settings the reusable pool gets a size of 128 and there is no culling config, so
        // moved objects keep the priority they have.
        var settings = SoundSystemUtils.GetSettings();
        m_ReusablePool = new AudioObjectPool(settings?.MaxSoundEmitterPoolSize ?? 128);
        m_ReusablePool.Init();
        m_EventCullingConfig = settings?.EventCullingConfig;
        m_RegisteredGameObjects.Clear();
        // The hooks are static and assigned rather than added, so the manager initialised last
        // receives all the calls. They are set after the pools exist because an enabled behaviour
        // takes a reference from a pool at once.
        AudioObject.OnAudioObjectPositionUpdated = OnAudioObjectPositionUpdated;
        VxAudioHelper.OnAudioBehaviourEnabled = OnAudioBehaviourEnabled;
        VxAudioHelper.OnAudioBehaviourDisabled = OnAudioBehaviourDisabled;
    }

    public virtual void Dispose()
    {
        // What the objects hold (their position and environment records) goes back to its pools: the objects
        // themselves are dropped with this manager's maps, and nothing would release them later.
        foreach (var o in m_RegisteredGameObjects.Values)
            o.Reset();
        m_RegisteredGameObjects.Clear();
        m_InstanceId2Reference.Clear();
        m_GameObjRefPool.Clear();
        m_UpdateScheduler.Dispose();
        m_PositionChanged.Clear();
        m_Id2Reference.Clear();
        // Static hooks outlive this instance; left set, they would keep it alive and put new
        // entries into the maps just emptied.
        AudioObject.OnAudioObjectPositionUpdated = null;
        VxAudioHelper.OnAudioBehaviourEnabled = null;
        VxAudioHelper.OnAudioBehaviourDisabled = null;
        m_SwitchPairPool.Clear();
        m_Switches.Clear();
    }

    public virtual void Update() => m_UpdateScheduler.Update();

    public void LateUpdate() => m_PositionChanged.Clear();

    // ---- reusable objects ----

    public ReusableAudioObject? CreateReusableAudioObject(string? name)
    {
        // Yields null before Init, when there is no pool, or when the pool hands out nothing, so
        // callers must check the result.
        var wrapper = m_ReusablePool?.GetFromPool();
        if (wrapper == null)
            return null;
        var o = wrapper.Object;
        if (name != null)
            o.Name = name;
        o.ActiveTime = (float)Clock.Time;
        RegisterAudioObject(o);
        return o;
    }

    public void ReleaseReusableAudioObject(ulong id)
    {
        // The id must leave the registered map before the wrapper is returned. A second call for
        // the same id stops at the first test, so the wrapper isn't pooled twice.
        if (UnRegisterAudioObject(id) && m_ReusablePool!.TryGetWrapper(id, out var wrapper))
            m_ReusablePool.ReleaseToPool(wrapper!);
    }

    public void ReleaseReusableAudioObjectIfNoReference(ulong id)
    {
        if (m_ReusablePool == null || !m_ReusablePool.TryGetWrapper(id, out var wrapper))
            return;
        var o = wrapper!.Object;
        // Covers an object on which no handler is live, such as one that never played: the release
        // in OnEventHandlerReleased only runs when a handler ends.
        if (o.AutoReleaseWhenNoPlayingSound && o.PlayingCount == 0)
        {
            UnRegisterAudioObject(id);
            m_ReusablePool.ReleaseToPool(wrapper);
        }
    }

    public int FreeReusableCount => m_ReusablePool?.FreeCount ?? 0;

    // ---- scene object references ----

    public int IncreaseGameObjectRef(SceneObject sceneObject, out SceneObjectAudioRef reference)
    {
        // Returns the new count. With an emitter and a listener on one scene object the calls give
        // 1, then 2, and only the first registers anything.
        int key = sceneObject.InstanceId;
        if (m_InstanceId2Reference.TryGetValue(key, out reference!))
            return ++reference.RefCount;
        reference = m_GameObjRefPool.GetFromPool();
        reference.RefCount = 1;
        reference.Init(sceneObject);
        m_InstanceId2Reference.Add(key, reference);
        RegisterSceneObjectAudioRef(reference);
        // Gives the new reference its pose right away instead of leaving it without one until the
        // scheduler's next update.
        var t = sceneObject.Transform;
        reference.SetPosition(t.Position, t.Forward, t.Up);
        return 1;
    }

    public int DecreaseGameObjectRef(SceneObject sceneObject) =>
        DecreaseGameObjectRef(sceneObject.InstanceId);

    public int DecreaseGameObjectRef(int instanceId)
    {
        // An unknown instance id gives -1 and changes nothing; a positive result means other
        // holders remain and the object stays registered.
        if (!m_InstanceId2Reference.TryGetValue(instanceId, out var reference))
            return -1;
        if (--reference.RefCount > 0)
            return reference.RefCount;
        // Unregistering reads the reference's audio object id, so it has to come before Reset and
        // the return to the pool.
        UnRegisterSceneObjectAudioRef(reference);
        m_InstanceId2Reference.Remove(instanceId);
        reference.Reset();
        // Back to the pool: holders drop the reference (or keep only its id) when they give it back.
        m_GameObjRefPool.ReleaseToPool(reference);
        return reference.RefCount;
    }

    public int ReferenceCount => m_InstanceId2Reference.Count;

    /// <summary>The audio object that the sound components of a scene object hold, if any holds one.</summary>
    public bool TryGetGameObjectRef(SceneObject sceneObject, out SceneObjectAudioRef? reference) =>
        m_InstanceId2Reference.TryGetValue(sceneObject.InstanceId, out reference);

    protected void RegisterSceneObjectAudioRef(SceneObjectAudioRef reference)
    {
        RegisterAudioObject(reference);
        RegisterInUpdater(reference, UpdateFrequency.Normal);
    }

    protected bool UnRegisterSceneObjectAudioRef(SceneObjectAudioRef reference)
    {
        // The scheduler entry is dropped only if the id was registered; otherwise the result is
        // false and the scheduler is left alone.
        if (!UnRegisterAudioObject(reference.AudioObjectId))
            return false;
        UnregisterInUpdater(reference);
        return true;
    }

    private void RegisterInUpdater(SceneObjectAudioRef reference, UpdateFrequency frequency)
    {
        m_UpdateScheduler.ScheduleObject(reference.AudioObjectId, reference, frequency, true);
        m_Id2Reference[reference.AudioObjectId] = reference;
    }

    private void UnregisterInUpdater(SceneObjectAudioRef reference)
    {
        m_UpdateScheduler.UnScheduleObject(reference.AudioObjectId, reference);
        m_Id2Reference.Remove(reference.AudioObjectId);
    }

    public void SetGameObjectUpdateFrequency(
        SceneObjectAudioRef reference,
        UpdateFrequency frequency
    ) => m_UpdateScheduler.ScheduleObject(reference.AudioObjectId, reference, frequency, false);

    public void SetGameObjectUpdateFrequency(ulong id, UpdateFrequency frequency)
    {
        if (m_Id2Reference.TryGetValue(id, out var reference))
            SetGameObjectUpdateFrequency(reference, frequency);
    }

    public void ResetAudioObjectUpdateFrequency(SceneObjectAudioRef reference) =>
        SetGameObjectUpdateFrequency(reference, UpdateFrequency.Normal);

    public UpdateFrequency GetUpdateFrequency(ulong id) => m_UpdateScheduler.FrequencyOf(id);

    // ---- registration ----

    private void RegisterAudioObject(AudioObject o)
    {
        m_RegisteredGameObjects[o.AudioObjectId] = o;
        if (VxAudioHelper.UseAudioObjectName)
            SoundEngineVxExtension.RegisterGameObj(o.AudioObjectId, o.GetDisplayName());
        else
            SoundEngineVxExtension.RegisterGameObj(o.AudioObjectId);
    }

    private bool UnRegisterAudioObject(ulong id)
    {
        // Removal from the map is the guard for all that follows: an id that isn't there gives
        // false, and neither the engine nor the environments are told.
        if (!m_RegisteredGameObjects.Remove(id))
            return false;
        SoundEngineVxExtension.UnregisterGameObj(id);
        var environments = AudioEnvironmentManager.Instance;
        if (environments.IsActive())
            environments.UnregisterAudioObject(id);
        // Drops the recorded switches with the object, so an object registered later under the
        // same id doesn't start with old values.
        ClearSwitches(id);
        return true;
    }

    public bool IsAudioObjectRegistered(ulong id) => m_RegisteredGameObjects.ContainsKey(id);

    public bool TryGetAudioObjectById(ulong id, out AudioObject? audioObject) =>
        m_RegisteredGameObjects.TryGetValue(id, out audioObject);

    public bool TryGetAudioObjectById<T>(ulong id, out T? audioObject)
        where T : AudioObject
    {
        // False means either that the id is unknown or that its object is not a T; the two cases
        // can't be told apart here.
        audioObject = m_RegisteredGameObjects.TryGetValue(id, out var o) ? o as T : null;
        return audioObject != null;
    }

    /// <summary>
    /// For an id that isn't registered the result is a placeholder and not null: 7 gives
    /// "InvalidAudioObjectId#7".
    /// </summary>
    public string GetAudioObjectName(ulong id) =>
        m_RegisteredGameObjects.TryGetValue(id, out var o)
            ? o.Name
            : string.Format(CultureInfo.InvariantCulture, INVALID_AUDIO_ID_NAME, id);

    /// <summary>
    /// This is the live map, not a copy: registering a new object inside a foreach over it makes
    /// the enumeration throw.
    /// </summary>
    public Dictionary<ulong, AudioObject> IterAudioObject() => m_RegisteredGameObjects;

    public int GetGoCount() => m_RegisteredGameObjects.Count;

    /// <summary>
    /// Hands out the live list, which LateUpdate clears; keep a copy to use it after that. An
    /// object that reports two moves before then is listed twice.
    /// </summary>
    public List<AudioObject> GetPositionChangedAudioObjectsInLastFrame() => m_PositionChanged;

    // ---- handlers and switches ----

    public void OnEventHandlerInitialized(ulong id)
    {
        if (m_RegisteredGameObjects.TryGetValue(id, out var o))
            o.PlayingCount++;
    }

    public void OnEventHandlerReleased(ulong id)
    {
        if (!m_RegisteredGameObjects.TryGetValue(id, out var o))
            return;
        // When the last handler ends, the count goes from 1 to 0 and an auto-releasing reusable
        // object is given back at once. Scene object references are only counted here; their
        // lifetime follows their own reference count.
        o.PlayingCount--;
        if (o is ReusableAudioObject { PlayingCount: < 1, AutoReleaseWhenNoPlayingSound: true })
            ReleaseReusableAudioObject(id);
    }

    public void RecordSwitch(ulong id, uint group, uint state)
    {
        if (!m_Switches.TryGetValue(id, out var table))
        {
            table = m_SwitchPairPool.GetFromPool();
            m_Switches.Add(id, table);
        }
        table[group] = state;
    }

    public bool TryGetSwitch(ulong id, uint group, out uint state)
    {
        // Zero is also returned when nothing was recorded, so rely on the result, not on the
        // state, to tell whether a switch was set.
        state = 0;
        return m_Switches.TryGetValue(id, out var table) && table.TryGetValue(group, out state);
    }

    public void ClearSwitches(ulong id)
    {
        if (!m_Switches.Remove(id, out var table))
            return;
        // Emptied before pooling, since the next id to borrow this table would otherwise inherit
        // these states.
        table.Clear();
        m_SwitchPairPool.ReleaseToPool(table);
    }

    // ---- hooks ----

    private void OnAudioObjectPositionUpdated(AudioObject o)
    {
        // Recorded before the culling checks, so the list is complete even when culling is off or
        // the player has no position.
        m_PositionChanged.Add(o);
        var config = m_EventCullingConfig;
        if (config == null || !config.EnableDistanceCulling || !o.HasPosition())
            return;
        var player = SoundManager.Instance.PlayerAudioObject;
        if (player == null || player == o || !player.HasPosition())
            return;
        float sqr = Vector3.DistanceSquared(o.GetPosition(), player.GetPosition());
        // The first level that reaches the object wins, so the levels need ascending distances.
        // With squared distances 100 and 400, an object 15 away (225) fails the first and takes
        // the second; one 25 away (625) matches none and stays at Ignore.
        o.Priority = AudioObjectPriority.Ignore;
        foreach (var lod in config.Lods)
        {
            if (lod.SqrDistance >= sqr)
            {
                o.Priority = lod.Priority;
                break;
            }
        }
    }

    private void OnAudioBehaviourEnabled(Component component)
    {
        IncreaseGameObjectRef(component.SceneObject, out var reference);
        if (component is AudioListener listener)
        {
            // The id is kept on the listener so that disabling it can name the same audio object
            // to the engine without looking up the reference.
            listener.ListenerId = reference.AudioObjectId;
            reference.IsEnvironmentAware = false;
            SetGameObjectUpdateFrequency(reference, UpdateFrequency.High);
            SoundEngineVxExtension.AddDefaultListener(reference.AudioObjectId);
        }
    }

    private void OnAudioBehaviourDisabled(Component component)
    {
        if (component is AudioListener listener)
        {
            // Must precede the decrease below, which may unregister the very object that is still
            // a default listener.
            SoundEngineVxExtension.RemoveDefaultListener(listener.ListenerId);
            listener.ListenerId = 0;
        }
        // By instance id: the scene object may be on its way out, and keeps its id then.
        DecreaseGameObjectRef(component.SceneObject.InstanceId);
    }
}
