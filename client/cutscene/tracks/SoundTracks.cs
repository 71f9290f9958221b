/*
 * Plays sounds from timeline clips, either one event posted by name or actions looked up by id. A
 * track's CreateTrackMixer writes the clips' start and end into their templates and makes the
 * mixer; the clip behaviours hold data and answer questions about it, while the mixer does the
 * playing. On each frame the mixer compares its input weights with its started flags and calls the
 * virtual StartAction and StopAction, overridden where events and actions differ. OnClipStart
 * sizes the per-input arrays, and until it has run OnFrame starts nothing. Audio object ids are
 * cached per scene object until StopAllActions clears them.
 */
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Timeline;
using VxGame.SoundSystem;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>What a sound action runs on: the track's object or the global audio object.</summary>
public enum AudioActionScope
{
    Local = 0,
    Global = 1,
}

/// <summary>A sound clip: the sound's length and the clip's place on the timeline, written when the track is built.</summary>
public class BaseSoundClipBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal float eventDurationMin = -1f;

    /// <summary>
    /// The length that GetSoundDuration returns. The default of -1 stands for a length not set:
    /// IsInstantaneous is then true and GetProportionalTime gives 1, so such a clip is not sought
    /// after a pause.
    /// </summary>
    [JsonInclude]
    internal float eventDurationMax = -1f;

    [JsonInclude]
    internal float ClipStartTime;

    [JsonInclude]
    internal float ClipEndTime;

    public virtual string? GetEventName() => null;

    public float GetSoundDuration() => eventDurationMax;

    /// <summary>
    /// A length of 0 counts as instantaneous, and so does a negative one.
    /// </summary>
    public virtual bool IsInstantaneous() => GetSoundDuration() <= 0f;

    public virtual bool IsOutOfDuration(TimelinePlayable clip)
    {
        float d = GetSoundDuration();
        return d < 0f || clip.Time - ClipStartTime > d;
    }
}

/// <summary>A clip that posts one sound event by name.</summary>
public sealed class SoundEventBehaviour : BaseSoundClipBehaviour
{
    [JsonInclude]
    internal string eventName = "";

    public override string? GetEventName() => eventName;
}

/// <summary>A clip that runs a sound action at its start and, optionally, another at its end.</summary>
public sealed class SoundActionBehaviour : BaseSoundClipBehaviour
{
    [JsonInclude]
    internal uint StartAudioActionId;

    [JsonInclude]
    internal uint EndAudioActionId;

    [JsonInclude]
    internal AudioActionScope Scope = AudioActionScope.Global;

    [JsonInclude]
    internal bool IsAutoCoverAllTimeline;

    /// <summary>
    /// Looked up by id at each access, not cached here. The action mixer tests the result for null
    /// before it runs the id.
    /// </summary>
    public IntegratedAudioActionData? StartAction =>
        IntegratedAudioActionManager.Instance.GetActionData(StartAudioActionId);

    public IntegratedAudioActionData? EndAction =>
        IntegratedAudioActionManager.Instance.GetActionData(EndAudioActionId);

    /// <summary>
    /// Names the start action's event, or null without a start action; SeekTime looks the event up
    /// by this name.
    /// </summary>
    public override string? GetEventName() => StartAction?.EventName;

    /// <summary>The authoring drop-down: "None", then every action's display name with its id.</summary>
    public List<KeyValuePair<string, uint>> GetAudioActionIdDropDown()
    {
        // Both id fields start at 0, so a clip nobody has set up matches "None".
        var list = new List<KeyValuePair<string, uint>> { new("None", 0) };
        var manager = IntegratedAudioActionManager.Instance;
        // The table is loaded first because the list below is read from the same manager.
        manager.LoadIntegratedAudioActionTable();
        foreach (var a in manager.GetActionList())
            list.Add(new(a.GetDisplayName(), a.ActionId));
        return list;
    }
}

public sealed class SoundEventClip : PlayableAsset
{
    internal SoundEventBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

public sealed class SoundActionClip : PlayableAsset
{
    internal SoundActionBehaviour behaviour = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, behaviour);
}

/// <summary>
/// Starts a clip's sound when its input reaches full weight and stops it when the weight leaves it, on the bound
/// object's audio object (the global one when unbound); everything stops at a pause or stop, and a clip restarted
/// after a pause seeks its sound.
/// </summary>
public class BaseSoundClipMixerBehaviour : PlayableBehaviour
{
    /// <summary>
    /// One entry per mixer input: the handle a stop needs, or 0 when there is nothing to stop or
    /// seek.
    /// </summary>
    internal int[] m_SoundHandlers = [];
    /// <summary>
    /// OnFrame sees weight 1 on frame after frame; without this flag it would start the sound again
    /// each time.
    /// </summary>
    internal bool[] m_ActionsStarted = [];
    /// <summary>
    /// No real input count equals -1, so the first OnClipStart sizes the arrays.
    /// </summary>
    internal int m_InputCount = -1;
    /// <summary>
    /// Set for all inputs by a pause; an input's flag is cleared once its restarted sound has gone
    /// through SeekToTime.
    /// </summary>
    internal bool[] m_TrackPausedBefore = [];
    /// <summary>
    /// Keyed by the scene object's instance id. An entry stands for one reference taken from the
    /// audio object manager.
    /// </summary>
    internal Dictionary<int, ulong> m_InstanceId2AudioObjectId = [];

    // The scene objects of the instance ids above, to release their references.
    private readonly Dictionary<int, SceneObject> m_Objects = [];

    protected static SoundManager Core => SoundManager.Instance;

    public virtual void StartAction(int index, BaseSoundClipBehaviour clip, ulong audioObjectId) =>
        m_ActionsStarted[index] = true;

    /// <summary>
    /// The handle alone identifies the sound here, so audioObjectId goes unused; the action mixer's
    /// override needs it to run an end action.
    /// </summary>
    public virtual void StopAction(int index, BaseSoundClipBehaviour clip, ulong audioObjectId)
    {
        m_ActionsStarted[index] = false;
        if (m_SoundHandlers[index] != 0)
        {
            if (Core.IsInited)
                Core.StopSoundEventInstance(m_SoundHandlers[index], true);
            // Cleared even when the core is not ready, so a later stop does not act on an old
            // handle.
            m_SoundHandlers[index] = 0;
        }
    }

    /// <summary>
    /// Stops the started inputs first, while the audio objects are still referenced, and gives the
    /// references back afterwards.
    /// </summary>
    public virtual void StopAllActions(TimelinePlayable mixer)
    {
        for (int i = 0; i < m_ActionsStarted.Length; i++)
            if (
                m_ActionsStarted[i]
                && mixer.GetInput(i)?.GetBehaviour<BaseSoundClipBehaviour>() is { } b
            )
                StopAction(i, b, 0);
        if (Core.IsInited)
            foreach (var id in m_InstanceId2AudioObjectId.Keys)
                Core.AudioObjectManager.DecreaseGameObjectRef(id);
        // Emptied together with m_Objects, so the next GetAudioObjectId takes a new reference and
        // takes and releases stay paired.
        m_InstanceId2AudioObjectId.Clear();
        m_Objects.Clear();
    }

    public bool IsActionStarted(int index) => m_ActionsStarted[index];

    public ulong GetAudioObjectId(SceneObject? so)
    {
        // Before the core is ready nothing plays, and no reference is taken that a stop could not give back.
        if (!EngineObject.IsAlive(so) || !Core.IsInited)
            return Core.GlobalAudioObjectId;
        // A known object reuses its id without a second reference, since StopAllActions releases
        // one per entry.
        if (m_InstanceId2AudioObjectId.TryGetValue(so.InstanceId, out ulong id))
            return id;
        Core.AudioObjectManager.IncreaseGameObjectRef(so, out var reference);
        m_InstanceId2AudioObjectId[so.InstanceId] = reference.AudioObjectId;
        m_Objects[so.InstanceId] = so;
        return reference.AudioObjectId;
    }

    public static float GetProportionalTime(float timeFromStart, BaseSoundClipBehaviour clip)
    {
        // The remainder lets a looping sound land inside its current pass: 5 seconds into a clip
        // with a 2 second sound gives 5 % 2 / 2 = 0.5. A negative length gives 1, which SeekToTime
        // takes as no seek.
        float d = clip.GetSoundDuration();
        return d < 0f ? 1f : timeFromStart % d / d;
    }

    /// <summary>
    /// Does nothing without a handle, a ready core or an event name the database knows. The
    /// fraction is a share of the sound's length, not seconds.
    /// </summary>
    public void SeekTime(int index, string? eventName, ulong audioObjectId, float fraction)
    {
        if (
            m_SoundHandlers[index] != 0
            && Core.IsInited
            && Core.ResourceDataBase.TryGetEventId(eventName, out uint eventId)
        )
            SoundEngineVxExtension.SeekOnEvent(eventId, audioObjectId, fraction);
    }

    public float SeekToTime(
        int index,
        TimelinePlayable mixer,
        BaseSoundClipBehaviour clip,
        ulong audioObjectId
    )
    {
        // The sound resumes where the clip stands: the time elapsed inside it, not its place on the timeline.
        float elapsed = (float)(mixer.GetInput(index)?.Time ?? 0);
        float fraction = GetProportionalTime(elapsed, clip);
        // For a positive length the remainder keeps the fraction below 1, so 1 means that the
        // length is not set and the sound plays on from its beginning.
        if (fraction >= 1f)
            return 1f;
        SeekTime(index, clip.GetEventName(), audioObjectId, fraction);
        return fraction;
    }

    public static float GetCurPlayableTime(TimelinePlayable mixer) => (float)mixer.Time;

    public override void OnClipStart(TimelinePlayable playable, FrameData info)
    {
        int n = playable.InputCount;
        // An unchanged count keeps the arrays, and with them the flags OnClipPause set, which is
        // how a restart knows that it has to seek.
        if (n == m_InputCount)
            return;
        m_InputCount = n;
        m_SoundHandlers = new int[n];
        m_ActionsStarted = new bool[n];
        m_TrackPausedBefore = new bool[n];
    }

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        var so = binding switch
        {
            SceneObject o => o,
            _ => null,
        };
        // Bounded by the arrays' size as well as the current input count, so no index runs past
        // the arrays.
        for (int i = 0; i < m_InputCount && i < playable.InputCount; i++)
        {
            float w = playable.GetInputWeight(i);
            // Only a weight of exactly 1 starts a sound. Weights of 0.4, 1, 1 and 0.7 on
            // successive frames give nothing, a start, nothing and a stop, so a sound is silent
            // while its clip blends.
            if (w == 1f && !m_ActionsStarted[i])
            {
                if (playable.GetInput(i)?.GetBehaviour<BaseSoundClipBehaviour>() is not { } b)
                    continue;
                ulong id = GetAudioObjectId(so);
                StartAction(i, b, id);
                // The seek has to follow StartAction, which stores the handle SeekTime checks.
                if (m_TrackPausedBefore[i])
                {
                    if (b.IsInstantaneous())
                        continue;
                    SeekToTime(i, playable, b, id);
                    m_TrackPausedBefore[i] = false;
                }
            }
            else if (w != 1f && m_ActionsStarted[i])
            {
                if (playable.GetInput(i)?.GetBehaviour<BaseSoundClipBehaviour>() is { } b)
                    StopAction(i, b, GetAudioObjectId(so));
            }
        }
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info)
    {
        // Inputs that were not playing are flagged too, so whichever clip starts next is placed by
        // its own elapsed time.
        for (int i = 0; i < m_TrackPausedBefore.Length; i++)
            m_TrackPausedBefore[i] = true;
        StopAllActions(playable);
    }

    public override void OnGraphStop(TimelinePlayable playable) => StopAllActions(playable);
}

public sealed class SoundEventMixerBehaviour : BaseSoundClipMixerBehaviour
{
    public override void StartAction(int index, BaseSoundClipBehaviour clip, ulong audioObjectId)
    {
        // The base call marks the input as started even if the event name turns out empty, so
        // OnFrame does not try again on each frame.
        base.StartAction(index, clip, audioObjectId);
        if (clip.GetEventName() is { Length: > 0 } name)
            m_SoundHandlers[index] = Core.PlaySoundByEventName(audioObjectId, name);
    }
}

public sealed class SoundActionMixerBehaviour : BaseSoundClipMixerBehaviour
{
    public override void StartAction(int index, BaseSoundClipBehaviour clip, ulong audioObjectId)
    {
        base.StartAction(index, clip, audioObjectId);
        if (clip is not SoundActionBehaviour action || action.StartAction is null)
            return;
        // Global scope overrides the bound object's id; StopAction makes the same choice, so both
        // actions run on the same kind of target.
        if (action.Scope == AudioActionScope.Global)
            audioObjectId = Core.GlobalAudioObjectId;
        m_SoundHandlers[index] = Core.DoAudioAction(audioObjectId, action.StartAudioActionId);
    }

    public override void StopAction(int index, BaseSoundClipBehaviour clip, ulong audioObjectId)
    {
        // Without an end action the sound is stopped through its handle. With one, the end action
        // runs in place of that stop.
        if (clip is not SoundActionBehaviour action || action.EndAction is null)
        {
            base.StopAction(index, clip, audioObjectId);
            return;
        }
        if (action.Scope == AudioActionScope.Global)
            audioObjectId = Core.GlobalAudioObjectId;
        Core.DoAudioAction(audioObjectId, action.EndAudioActionId);
        m_ActionsStarted[index] = false;
    }
}

/// <summary>A track of sound event clips; it writes each clip's place on the timeline into the clip.</summary>
public sealed class SoundEventTrack : TrackAsset
{
    public override Type? BindingType => typeof(SceneObject);

    public override TimelinePlayable CreateTrackMixer(
        TimelineGraph graph,
        SceneObject owner,
        int inputCount
    )
    {
        // The times go into the template from which SoundEventClip.CreatePlayable makes its
        // playable; clips with another asset type are passed over.
        foreach (var clip in Clips)
            if (clip.Asset is SoundEventClip c)
                (c.template.ClipStartTime, c.template.ClipEndTime) = (
                    (float)clip.Start,
                    (float)clip.End
                );
        return TimelinePlayable.FromTemplate<SoundEventMixerBehaviour>(graph, null, inputCount);
    }
}

/// <summary>A track of sound action clips; it writes each clip's place on the timeline into the clip.</summary>
public sealed class SoundActionTrack : TrackAsset
{
    public override Type? BindingType => typeof(SceneObject);

    public override TimelinePlayable CreateTrackMixer(
        TimelineGraph graph,
        SceneObject owner,
        int inputCount
    )
    {
        // Works on the behaviour that SoundActionClip.CreatePlayable uses as its template.
        foreach (var clip in Clips)
            if (clip.Asset is SoundActionClip c)
                (c.behaviour.ClipStartTime, c.behaviour.ClipEndTime) = (
                    (float)clip.Start,
                    (float)clip.End
                );
        return TimelinePlayable.FromTemplate<SoundActionMixerBehaviour>(graph, null, inputCount);
    }
}
