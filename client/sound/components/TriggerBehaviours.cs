namespace VxGame.SoundSystem.RuntimeOptimized;

/// <summary>What the scene trigger manager tells the behaviour of a record's kind.</summary>
public interface ITriggerBehaviour
{
    void OnAwake(BaseTriggerData data);
    void OnTriggerEnter(BaseTriggerData data);
    void OnTriggerExit(BaseTriggerData data);
    void ReleaseAllTriggers();
}

/// <summary>
/// A behaviour for one kind of record, with the sound handle and the pooled audio object it holds per trigger id.
/// </summary>
public abstract class BaseTriggerBehaviour<T> : ITriggerBehaviour
    where T : BaseTriggerData
{
    public const int InvalidSoundHandlerId = 0;

    protected readonly Dictionary<int, int> m_TriggerId2SoundHandle = [];
    protected readonly Dictionary<int, ReusableAudioObject> m_TriggerId2AudioObject = [];

    public void OnTriggerEnter(BaseTriggerData data) => OnTriggerEnter((T)data);

    public void OnTriggerExit(BaseTriggerData data) => OnTriggerExit((T)data);

    public virtual void OnTriggerEnter(T data) =>
        throw new NotImplementedException($"{GetType().Name} does not handle entries");

    public virtual void OnTriggerExit(T data) =>
        throw new NotImplementedException($"{GetType().Name} does not handle exits");

    public virtual void OnAwake(BaseTriggerData data) { }

    /// <summary>The pooled audio object held for the record, taken from the pool on first use.</summary>
    public virtual ReusableAudioObject? GetOrCreateAudioObject(T data)
    {
        if (m_TriggerId2AudioObject.TryGetValue(data.TriggerId, out var held))
            return held;
        var o = SoundManager.Instance.AudioObjectManager.CreateReusableAudioObject(data.Name);
        if (o == null)
            return null;
        // Held until the record lets it go: released by itself at the end of a sound, its slot would be lent to
        // another emitter while this record still plays on it.
        o.AutoReleaseWhenNoPlayingSound = false;
        m_TriggerId2AudioObject[data.TriggerId] = o;
        return o;
    }

    public void ReleaseAudioObject(int triggerId)
    {
        if (!m_TriggerId2AudioObject.Remove(triggerId, out var o))
            return;
        SoundManager.Instance.AudioObjectManager.ReleaseReusableAudioObject(o.AudioObjectId);
    }

    public virtual void ReleaseAllTriggers()
    {
        var core = SoundManager.Instance;
        foreach (var o in m_TriggerId2AudioObject.Values)
        {
            core.StopAll(o.AudioObjectId);
            core.AudioObjectManager.ReleaseReusableAudioObject(o.AudioObjectId);
        }
        m_TriggerId2AudioObject.Clear();
        m_TriggerId2SoundHandle.Clear();
    }

    public int HeldAudioObjectCount => m_TriggerId2AudioObject.Count;

    public int SoundHandleOf(int triggerId) => m_TriggerId2SoundHandle.GetValueOrDefault(triggerId);
}

/// <summary>2D areas: music and ambience actions on entering and leaving.</summary>
public sealed class SoundTriggerBehaviour : BaseTriggerBehaviour<SoundTriggerData>
{
    public override void OnAwake(BaseTriggerData data)
    {
        var record = (SoundTriggerData)data;
        record.RemoveRedundant();
        // Hand-written records may name their events only; the ids are looked up once here.
        var database = SoundManager.Instance.ResourceDataBase;
        foreach (var action in record.EnterActions)
        {
            if (action != null)
                SoundManager.UpdateEventIdInAudioAction(action, database, false);
        }
        foreach (var action in record.ExitActions)
        {
            if (action != null)
                SoundManager.UpdateEventIdInAudioAction(action, database, false);
        }
    }

    public override void OnTriggerEnter(SoundTriggerData data) => PlaySound(data, true);

    public override void OnTriggerExit(SoundTriggerData data)
    {
        if (data.AmbExit != null || data.MusicExit != null)
            PlaySound(data, false);
        else
            StopSound(data);
    }

    public void PlaySound(SoundTriggerData data, bool isEnter)
    {
        var core = SoundManager.Instance;
        var music = isEnter ? data.MusicEnter : data.MusicExit;
        var ambience = isEnter ? data.AmbEnter : data.AmbExit;
        if (music != null && !music.IsEmpty())
            core.PlayBGMByAction(music);
        if (ambience != null && !ambience.IsEmpty())
            m_TriggerId2SoundHandle[data.TriggerId] = core.DoAudioAction(
                core.Global2DAudioObjectId,
                ambience
            );
    }

    public void StopSound(SoundTriggerData data)
    {
        if (!m_TriggerId2SoundHandle.Remove(data.TriggerId, out int handle))
            return;
        if (handle != InvalidSoundHandlerId)
            SoundManager.Instance.StopSoundEventInstance(handle, false);
    }
}
