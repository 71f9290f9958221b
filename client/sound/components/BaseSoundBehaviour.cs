using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>
/// The base of the sound components that level designers place: while enabled and the sound core runs, the scene
/// object is an audio object (shared, reference-counted, by every sound component on it) and the component sits in
/// the registry of its kind, which ticks it at its update frequency.
/// </summary>
public abstract class BaseSoundBehaviour : Behaviour, IUpdateThis
{
    public UpdateFrequency m_UpdateFrequency = UpdateFrequency.Undefined;
    public bool IsEnvironmentAware = true;
    private SceneObjectAudioRef? m_AudioObjectRef;

    // The id the component was made with. A copy of a template's component is cloned holding its original's audio
    // object, and has an id of its own: it takes a reference on its own scene object instead.
    private int m_MadeAs;

    protected BaseSoundBehaviour() => m_MadeAs = InstanceId;

    private void ForgetOriginal()
    {
        if (m_MadeAs == InstanceId)
            return;
        m_MadeAs = InstanceId;
        m_AudioObjectRef = null;
    }

    public int GetId() => InstanceId;

    /// <summary>The held audio object's id; 0 while none is held.</summary>
    public ulong AudioObjectId => m_AudioObjectRef?.AudioObjectId ?? 0;

    public SceneObjectAudioRef? AudioObjectRef => m_AudioObjectRef;

    public UpdateFrequency UpdateFrequency
    {
        get => m_UpdateFrequency;
        set
        {
            m_UpdateFrequency = value;
            AudioBehaviourManagerStub.Instance.OnBehaviourUpdateFrequencyChanged(this);
        }
    }

    /// <summary>Stores the kind's default frequency without telling anybody.</summary>
    public virtual void SetDefaultUpdateFrequency() => m_UpdateFrequency = UpdateFrequency.Normal;

    /// <summary>Takes a reference on the scene object's audio object and enters the registry of this kind.</summary>
    public void RegisterSoundBehaviour()
    {
        ForgetOriginal();
        // A second registration (the registry's sweep after an enable) must not take a second reference.
        if (m_AudioObjectRef == null)
        {
            SoundManager.Instance.AudioObjectManager.IncreaseGameObjectRef(
                SceneObject,
                out var reference
            );
            m_AudioObjectRef = reference;
            reference.IsEnvironmentAware = reference.IsEnvironmentAware && IsEnvironmentAware;
        }
        if (m_UpdateFrequency == UpdateFrequency.Undefined)
            SetDefaultUpdateFrequency();
        AudioBehaviourManagerStub.Instance.RegisterBehaviour(this);
    }

    /// <summary>Leaves the registry and drops the reference this component holds (none: nothing is dropped).</summary>
    public void UnregisterSoundBehaviour()
    {
        ForgetOriginal();
        AudioBehaviourManagerStub.Instance.UnregisterBehaviour(this);
        if (m_AudioObjectRef == null)
            return;
        m_AudioObjectRef = null;
        SoundManager.Instance.AudioObjectManager.DecreaseGameObjectRef(SceneObject);
    }

    protected override void OnEnable()
    {
        if (SoundManager.Instance.IsInited)
            RegisterSoundBehaviour();
    }

    protected override void OnDisable()
    {
        if (SoundManager.Instance.IsInited)
            UnregisterSoundBehaviour();
    }

    public virtual void UpdateThis() { }
}
