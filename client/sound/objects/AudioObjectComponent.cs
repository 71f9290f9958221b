using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxGame.SoundSystem;

/// <summary>The listeners an emitter is heard by: the default ones unless some were added.</summary>
public sealed class AudioListenerList
{
    private readonly List<AudioListener> m_Listeners = [];
    private Component? m_Owner;

    public void Init(Component owner) => m_Owner = owner;

    public Component? Owner => m_Owner;

    public bool IsUsingDefaultListeners => m_Listeners.Count == 0;

    public IReadOnlyList<AudioListener> Listeners => m_Listeners;

    public bool Add(AudioListener listener)
    {
        if (m_Listeners.Contains(listener))
            return false;
        m_Listeners.Add(listener);
        return true;
    }

    public bool Remove(AudioListener listener) => m_Listeners.Remove(listener);
}

/// <summary>An emitter's offset from its object, in the object's local axes.</summary>
public sealed class AudioPositionOffsetData
{
    internal Vector3 positionOffset;
}

/// <summary>A component of the sound integration that reacts to the destroy trigger of its object.</summary>
public interface IAudioDestroyTriggerHandler
{
    /// <summary>Whether the handler's triggers include the destroy trigger.</summary>
    bool HandlesDestroyTrigger { get; }

    void OnDestroyTrigger();
}

/// <summary>
/// Makes its scene object an audio object of the sound engine, under the scene object's own id: registered once,
/// positions sent only when asked and only when they changed, environments left to the environment manager.
/// </summary>
public sealed class AudioObjectComponent : Behaviour
{
    /// <summary>Environments are tracked by the environment manager, not by each component.</summary>
    public static bool managedEnvironment = true;

    // Ids of scene objects sit above the 32-bit range of the audio object manager's own ids.
    private const ulong SceneObjectIdBase = 1UL << 40;

    internal bool isEnvironmentAware = true;
    internal bool isStaticObject;
    internal bool autoUpdatePosition = true;
    internal bool isRegistered;
    internal AudioPositionOffsetData? m_positionOffsetData;

    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "stored name"
    )]
    private AudioListenerList m_listeners = new();
    private Collider? m_Collider;

    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "stored name"
    )]
    private AudioComponentEnvironmentData? m_envData;

    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "stored name"
    )]
    private AudioObjectPositionData? m_posData;
    private Transform? m_Transform;

    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "stored name"
    )]
    private bool m_init;

    /// <summary>The sound engine's id of a scene object.</summary>
    public static ulong IdOf(SceneObject sceneObject) =>
        SceneObjectIdBase + (uint)sceneObject.InstanceId;

    public ulong AudioObjectId => IdOf(SceneObject);

    public Collider? Collider => m_Collider;

    public AudioComponentEnvironmentData? EnvironmentData => m_envData;

    // The id the component was made with. A copy of a template's component is cloned with its original's
    // registration and pooled records, and wakes with an id of its own: it registers its own scene object instead.
    private int m_MadeAs;

    public AudioObjectComponent() => m_MadeAs = InstanceId;

    protected override void Awake()
    {
        if (m_MadeAs != InstanceId)
        {
            m_MadeAs = InstanceId;
            m_init = false;
            isRegistered = false;
            m_posData = null;
            m_envData = null;
            m_listeners = new();
        }
        Init();
    }

    public void Init()
    {
        if (m_init)
            return;
        m_posData = VxAudioHelper.CreateAudioObjectPositionData();
        m_Collider = SceneObject.GetComponent<Collider>();
        m_Transform = Transform;
        if (Register() == 1)
        {
            SoundEngineVxExtension.SetObjectPosition(
                AudioObjectId,
                GetPosition(),
                GetForward(),
                GetUpward()
            );
            if (isEnvironmentAware)
                m_envData = VxAudioHelper.CreateAudioObjectEnvironmentData();
            m_listeners.Init(this);
        }
        m_init = true;
    }

    /// <summary>Registers the scene object once; the engine's result code.</summary>
    public int Register()
    {
        if (isRegistered)
            return 1;
        isRegistered = true;
        return VxAudioHelper.UseAudioObjectName
            ? SoundEngineVxExtension.RegisterGameObj(AudioObjectId, SceneObject.Name)
            : SoundEngineVxExtension.RegisterGameObj(AudioObjectId);
    }

    public Vector3 GetPosition() =>
        m_positionOffsetData is { } offset
            ? Transform.Position + Vector3.Transform(offset.positionOffset, Transform.Rotation)
            : Transform.Position;

    public Vector3 GetForward() => Transform.Forward;

    public Vector3 GetUpward() => Transform.Up;

    /// <summary>Sends the pose; unless forced, only when it differs from the one sent last.</summary>
    public void SetPosition(bool force)
    {
        var p = GetPosition();
        var f = GetForward();
        var u = GetUpward();
        if (
            !force
            && m_posData != null
            && m_posData.position == p
            && m_posData.forward == f
            && m_posData.up == u
        )
            return;
        if (m_posData != null)
        {
            m_posData.position = p;
            m_posData.forward = f;
            m_posData.up = u;
        }
        SoundEngineVxExtension.SetObjectPosition(AudioObjectId, p, f, u);
    }

    /// <summary>For the component's owners: sends a moved position of a moving object.</summary>
    public void UpdateThis()
    {
        if (!isStaticObject && autoUpdatePosition && m_Transform != null)
            UpdateAudioObjectPosition();
    }

    public void UpdateAudioObjectPosition()
    {
        var t = Transform;
        var p = m_positionOffsetData != null ? GetPosition() : t.Position;
        var f = t.Forward;
        var u = t.Up;
        if (m_posData == null)
        {
            m_posData = VxAudioHelper.CreateAudioObjectPositionData();
            m_posData.position = p;
            m_posData.forward = f;
            m_posData.up = u;
            return;
        }
        if (m_posData.position == p && m_posData.forward == f && m_posData.up == u)
            return;
        m_posData.position = p;
        m_posData.forward = f;
        m_posData.up = u;
        SoundEngineVxExtension.SetObjectPosition(AudioObjectId, p, f, u);
    }

    /// <summary>Asks the environment record, when there is one, to update the sends at the object's position.</summary>
    public void UpdateAuxSend()
    {
        if (m_envData == null)
            return;
        m_envData.LastPosition = Transform.Position;
        m_envData.Changed = true;
        SoundEngineVxExtension.SetEmitterAuxSendValues(
            AudioObjectId,
            m_envData.AuxSends,
            (uint)m_envData.AuxSends.Count
        );
    }

    public bool IsUsingDefaultListeners => m_listeners.IsUsingDefaultListeners;

    public IReadOnlyList<AudioListener> ListenerList => m_listeners.Listeners;

    public void AddListener(AudioListener listener) => m_listeners.Add(listener);

    public void RemoveListener(AudioListener listener) => m_listeners.Remove(listener);

    protected override void OnDestroy()
    {
        if (m_posData != null)
        {
            VxAudioHelper.ReleaseAudioObjectPositionData(m_posData);
            m_posData = null;
        }
        if (m_envData != null)
        {
            VxAudioHelper.ReleaseAudioObjectEnvironmentData(m_envData);
            m_envData = null;
        }
        var handlers = new List<IAudioDestroyTriggerHandler>();
        SceneObject.GetComponents(handlers);
        foreach (var h in handlers)
        {
            if (h.HandlesDestroyTrigger)
                h.OnDestroyTrigger();
        }
        if (isRegistered && SoundEngineVxExtension.IsEngineInitialized)
            SoundEngineVxExtension.UnregisterGameObj(AudioObjectId);
    }
}
