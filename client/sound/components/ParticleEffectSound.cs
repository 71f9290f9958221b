/*
 * Plays a list of delayed sound actions each time an effect is enabled and posts a closing event
 * when it is disabled. Entering the registry calls Play on the component, which refreshes its play
 * state and hands it to the static playback methods; later ticks reach the same state through
 * UpdateThis. That state holds the position in the timeline, while the data record holds what to
 * play and from where, so the playback methods keep nothing of their own. Play restarts through
 * Stop, and disabling stops before the base class gives up the audio object. Components saved with
 * the older fields are converted to the data record as they wake.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Canvas;

namespace VxGame.SoundSystem;

/// <summary>Where an effect's timed sounds play from.</summary>
public enum EffectSoundPositionType
{
    Emitter = 0,
    LargeMode = 1,
}

/// <summary>One entry of an effect's sound timeline: an action some seconds after the effect was enabled.</summary>
public sealed class DelaySoundTrigger
{
    [JsonInclude]
    internal float DelayTime;

    [JsonInclude]
    internal IntegratedAudioActionData? SoundActionData;
}

/// <summary>An effect's sound description: its timeline, where it plays, and the event that closes it.</summary>
public sealed class ParticleEffectSoundData
{
    /// <summary>
    /// Playback walks this list in order and stops at the first entry that is not due, so delays
    /// should ascend. With delays 2 and 1, the second entry waits for the first and both fire at 2
    /// seconds.
    /// </summary>
    public List<DelaySoundTrigger>? Triggers = [];

    [JsonInclude]
    internal EffectSoundPositionType EffectSoundPositionType;

    [JsonInclude]
    internal List<SceneObject?> LargeModeMountPoints = [];
    public bool Follow = true;

    [JsonInclude]
    internal string EventOnDestroy = "StopAllLocal";

    /// <summary>Carried with the record; nothing reads it at run time.</summary>
    [JsonInclude]
    internal bool HasLoopSound;

    /// <summary>
    /// MultiplePositions refills and returns this one list, so a caller that keeps the result sees
    /// it change at the next read.
    /// </summary>
    private readonly List<Vector3> m_Positions = new(4);

    /// <summary>
    /// Counts list entries whether or not their objects are alive; MultiplePositions can therefore
    /// still come back empty when this is true.
    /// </summary>
    public bool IsLargeMode =>
        EffectSoundPositionType == EffectSoundPositionType.LargeMode
        && LargeModeMountPoints.Count > 0;

    /// <summary>The mount points' current world positions, in list order (missing ones left out).</summary>
    public List<Vector3> MultiplePositions
    {
        get
        {
            m_Positions.Clear();
            foreach (var mount in LargeModeMountPoints)
            {
                if (EngineObject.IsAlive(mount))
                    m_Positions.Add(mount!.Transform.Position);
            }
            return m_Positions;
        }
    }

    public bool IsEmpty
    {
        get
        {
            if (Triggers == null)
                return true;
            foreach (var t in Triggers)
            {
                if (t.SoundActionData != null && !t.SoundActionData.IsEmpty())
                    return false;
            }
            return true;
        }
    }
}

/// <summary>Where an effect's timeline stands.</summary>
public sealed class ParticleEffectSoundState
{
    internal ulong AudioObjectId;
    internal ParticleEffectSoundData? Data;
    /// <summary>
    /// Set once the timeline has passed an entry, and kept after the last one until the stop. It
    /// decides whether the closing event is posted and whether mount points are still followed.
    /// </summary>
    internal bool IsSoundPlayed;
    /// <summary>
    /// True while entries are still waiting. It turns false when the last one has fired, although
    /// the sounds started may still be heard.
    /// </summary>
    internal bool IsPlaying;
    internal float StartTime;
    internal int NextTriggerIdx;

    /// <summary>
    /// Leaves IsSoundPlayed as it is; Play relies on the Stop before it to clear that flag.
    /// </summary>
    public void SetPlayState()
    {
        IsPlaying = true;
        NextTriggerIdx = 0;
        StartTime = (float)Clock.Time;
    }

    public void SetStopState()
    {
        NextTriggerIdx = 0;
        IsSoundPlayed = false;
        IsPlaying = false;
    }
}

/// <summary>The timeline playback of effect sounds, on a play state.</summary>
public static class ParticleEffectSoundBehaviour
{
    public static void Play(ParticleEffectSoundState state)
    {
        // Closes the previous run first, so that a replay does not leave its sounds running under
        // the new ones.
        Stop(state);
        state.SetPlayState();
        // Runs the timeline at once, so entries with a delay of 0 start in this call instead of at
        // the next tick.
        UpdatePlayingTrigger(state);
    }

    public static void Stop(ParticleEffectSoundState state)
    {
        var core = SoundManager.Instance;
        string? closing = state.Data?.EventOnDestroy;
        // The closing event is posted only if the timeline passed an entry in this run. An effect
        // disabled before its first delay is over ends silently, and so does a second Stop in a
        // row, because SetStopState clears the flag.
        if (state.IsSoundPlayed && core.IsInited && !string.IsNullOrWhiteSpace(closing))
            core.PlaySoundByEventName(state.AudioObjectId, closing);
        state.SetStopState();
    }

    public static void UpdateSoundState(ParticleEffectSoundState state)
    {
        var data = state.Data;
        // Mount points can move while a sound plays, so their positions are sent again at each
        // tick. This goes on after the timeline has finished, since a sound may outlast the last
        // entry.
        if (state.IsSoundPlayed && data != null && data.Follow && data.IsLargeMode)
            SoundManager.Instance.SetMultiplePositions(
                state.AudioObjectId,
                data.MultiplePositions,
                MultiPositionMode.MultiSources
            );
        if (state.IsPlaying)
            UpdatePlayingTrigger(state);
    }

    public static void UpdatePlayingTrigger(ParticleEffectSoundState? state)
    {
        var data = state?.Data;
        if (state == null || data == null)
            return;
        if (data.Triggers != null)
        {
            float now = (float)Clock.Time;
            // Catches up on every entry that came due since the last tick. With delays 0.2, 0.5
            // and 2 and a tick at 0.6 seconds, the first two play in this pass and the index stops
            // at 2, waiting for the third.
            while (
                state.NextTriggerIdx < data.Triggers.Count
                && now - state.StartTime >= data.Triggers[state.NextTriggerIdx].DelayTime
            )
            {
                PlaySoundTrigger(state.AudioObjectId, data, data.Triggers[state.NextTriggerIdx]);
                state.IsSoundPlayed = true;
                state.NextTriggerIdx++;
            }
            if (state.NextTriggerIdx < data.Triggers.Count)
                return;
        }
        // Reached when all entries have fired, or when the record has no list at all; later ticks
        // then skip the timeline.
        state.IsPlaying = false;
    }

    public static void PlaySoundTrigger(
        ulong audioObjectId,
        ParticleEffectSoundData data,
        DelaySoundTrigger entry
    )
    {
        var action = entry.SoundActionData;
        if (action == null || string.IsNullOrWhiteSpace(action.EventName))
            return;
        var core = SoundManager.Instance;
        SoundManager.UpdateEventIdInAudioAction(action, core.ResourceDataBase, false);
        if (data.EffectSoundPositionType == EffectSoundPositionType.Emitter)
        {
            if (core.IsInited)
                core.DoAudioAction(audioObjectId, action);
            return;
        }
        // Large mode splits the action in two: the action is carried out without posting its
        // event, then the event is started from the mount points. Using DoAudioAction here as well
        // would start the event a second time from the effect itself.
        core.PreSetMultiplePositions(audioObjectId);
        if (core.IsInited)
            core.DoAudioActionNoPostEvent(audioObjectId, action);
        core.PlayMultiSound(
            action.EventName,
            audioObjectId,
            data.MultiplePositions,
            MultiPositionMode.MultiSources
        );
    }
}

/// <summary>
/// Plays an effect's sound timeline each time the effect is enabled, from the effect or from its mount points,
/// and closes what is left when it is disabled. Pooled effects replay from the start at every enable.
/// </summary>
public sealed class ParticleEffectSound : BaseSoundBehaviour
{
    internal ParticleEffectSoundData? Data;

    // The older layout of the component, read only to migrate scenes saved with it.
    internal List<DelaySoundTrigger>? triggers;
    internal EffectSoundPositionType effectSoundPositionType;
    internal List<SceneObject?>? largeModeMountPoints;
    internal bool Follow = true;
    internal string eventOnDestroy = "StopAllLocal";

    private ParticleEffectSoundState? m_State;

    protected override void Awake()
    {
        // A copy of a pooled or template effect gets a play state of its own.
        m_State = null;
        Migrate();
    }

    public bool Migrate()
    {
        // Older entries win: if any are present, Data is rebuilt from them even when it already
        // exists. With neither present, Data becomes an empty record, so it is not null after this
        // call.
        if (Data != null && (triggers == null || triggers.Count == 0))
            return false;
        Data = FromOldVersionParticleEffectSound(this);
        // Marks the conversion as done; a second call finds Data set and no older entries, and
        // returns false.
        triggers = null;
        return true;
    }

    /// <summary>A new, independent record from the older fields.</summary>
    public static ParticleEffectSoundData FromOldVersionParticleEffectSound(ParticleEffectSound old)
    {
        var data = new ParticleEffectSoundData
        {
            EffectSoundPositionType = old.effectSoundPositionType,
            EventOnDestroy = old.eventOnDestroy,
            Follow = old.Follow,
            LargeModeMountPoints =
                old.largeModeMountPoints != null ? [.. old.largeModeMountPoints] : [],
            Triggers = [],
        };
        foreach (var t in old.triggers ?? [])
            data.Triggers.Add(
                new DelaySoundTrigger
                {
                    DelayTime = t.DelayTime,
                    SoundActionData = CopyOf(t.SoundActionData),
                }
            );
        return data;
    }

    /// <summary>
    /// System.Text.Json leaves out public fields by default, so without IncludeFields the copy
    /// would lose the values an action keeps in them.
    /// </summary>
    private static readonly JsonSerializerOptions s_Copy = new() { IncludeFields = true };

    /// <summary>
    /// A round trip through JSON gives the new record an action object of its own, so a later
    /// change to one does not show in the other.
    /// </summary>
    private static IntegratedAudioActionData? CopyOf(IntegratedAudioActionData? action) =>
        action == null
            ? null
            : JsonSerializer.Deserialize<IntegratedAudioActionData>(
                JsonSerializer.Serialize(action, s_Copy),
                s_Copy
            );

    /// <summary>
    /// Creates the state on first use, with the id and data of that moment. Both can change
    /// afterwards, which is why Play and OnEnable write them again.
    /// </summary>
    public ParticleEffectSoundState GetState() =>
        m_State ??= new ParticleEffectSoundState { AudioObjectId = AudioObjectId, Data = Data };

    public bool IsSoundPlayed => m_State?.IsSoundPlayed ?? false;

    public bool IsPlaying => m_State?.IsPlaying ?? false;

    public void Play()
    {
        var state = GetState();
        state.Data = Data;
        state.AudioObjectId = AudioObjectId;
        ParticleEffectSoundBehaviour.Play(state);
    }

    public void Stop() => ParticleEffectSoundBehaviour.Stop(GetState());

    protected override void OnEnable()
    {
        // The base call takes the audio object, so AudioObjectId is read after it. While the sound
        // core is not running the id read here is 0, and Play reads it again on registration.
        base.OnEnable();
        var state = GetState();
        state.Data = Data;
        state.AudioObjectId = AudioObjectId;
    }

    protected override void OnDisable()
    {
        // The closing event needs the audio object, and the base call drops this component's
        // reference to it, so the stop comes first.
        Stop();
        base.OnDisable();
    }

    public override void UpdateThis() => ParticleEffectSoundBehaviour.UpdateSoundState(GetState());
}

/// <summary>The registry of effect sounds: an effect starts its timeline as it is entered.</summary>
public sealed class InternalParticleEffectAudioBehaviourManager
    : BaseSoundBehaviourManager<ParticleEffectSound>
{
    private static InternalParticleEffectAudioBehaviourManager? s_Instance;

    public static InternalParticleEffectAudioBehaviourManager Instance =>
        s_Instance ??= new InternalParticleEffectAudioBehaviourManager();

    protected override void OnBehaviourRegistered(ParticleEffectSound component)
    {
        base.OnBehaviourRegistered(component);
        component.Play();
    }
}

/// <summary>The access point of the effect sound registry.</summary>
public static class ParticleEffectAudioManager
{
    public static InternalParticleEffectAudioBehaviourManager Instance =>
        InternalParticleEffectAudioBehaviourManager.Instance;
}
