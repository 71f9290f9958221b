/*
 * Starts a sound event when the player enters a trigger volume and stops it when the player leaves
 * or the component is disabled. The position type picks the path: the object itself, a fixed list
 * of points, or a group shared by the emitters with the same event name. Simple and list emitters
 * each keep the handle of their own instance. Grouped emitters share a static table in which one
 * instance plays on the first member's audio object, with the positions of all members, and is
 * handed on when the emitter that started it leaves.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxGame.SoundSystem;

/// <summary>How a 3D emitter places its sound: one point, a fixed list of points, or shared with its peers.</summary>
public enum PositionType
{
    Simple_Mode = 0,
    Large_Mode = 1,
    MultiPosition_Mode = 2,
}

/// <summary>A point of a Large_Mode emitter.</summary>
public sealed class Sound3DPositioner : Behaviour
{
    public Vector3 Position => Transform.Position;

    public Vector3 Forward => Transform.Forward;

    public Vector3 Up => Transform.Up;
}

/// <summary>The MultiPosition_Mode emitters of one event; the first member owns the shared instance.</summary>
public sealed class Sound3DMultiPosEvent
{
    /// <summary>
    /// Keeps a group to one running instance: while it is set, further members only add their
    /// position.
    /// </summary>
    internal bool eventIsPlaying;
    /// <summary>
    /// Members in order of entry. The first one's audio object carries the event and the positions,
    /// so the list must not be empty when either is sent.
    /// </summary>
    internal readonly List<Sound3D> sound3dList = [];

    public void FinishedPlaying(object? cookie, SoundCallbackType type, object? info) =>
        eventIsPlaying = false;
}

/// <summary>
/// Plays one event while the player is inside this object's trigger volume: from the object, from a list of
/// points, or as one instance shared by every emitter of the event that the player is in.
/// </summary>
public sealed class Sound3D : BaseSoundBehaviour, ITriggerHandler
{
    private static readonly Dictionary<string, Sound3DMultiPosEvent> s_MultiPosEvents = new(
        StringComparer.Ordinal
    );

    internal string EnterSoundId = "";
    internal uint EventId;
    internal MultiPositionMode MultiPositionType = MultiPositionMode.MultiSources;
    internal PositionType multiPositionTypeLabel;
    internal List<Sound3DPositioner?> LargeModePositions = [];
    internal int soundHandleID;
    /// <summary>
    /// Not 0 only in the member that started the shared instance; DisableMultiplePosition uses it
    /// to see whether the instance must be handed on.
    /// </summary>
    internal int multiplePosModeSoundHandleId;
    /// <summary>
    /// Says that PlaySound has run and not yet been undone, not that something is audible: it is
    /// set even if a list emitter had no living point to play from.
    /// </summary>
    private bool m_IsPlaying;
    private readonly List<Vector3> m_Positions = new(8);
    /// <summary>
    /// One buffer for all emitters, refilled in each SendMembers call; its content has no meaning
    /// between calls.
    /// </summary>
    private static readonly List<Transform> s_Transforms = new(8);

    public bool IsPlayingSound() => m_IsPlaying;

    public static int GroupCount => s_MultiPosEvents.Count;

    public static Sound3DMultiPosEvent? GroupOf(string eventName) =>
        s_MultiPosEvents.GetValueOrDefault(eventName);

    public void PlaySound()
    {
        var core = SoundManager.Instance;
        // Looks the id up by name on first use and keeps it. A lookup that gives 0 is tried again
        // at the next call.
        if (EventId == 0)
            EventId = core.ResourceDataBase.GetEventId(EnterSoundId);
        // Prevents a second instance while this emitter's own one still plays. Grouped emitters
        // pass through without a matching case, as their sound is handled below.
        if (!core.IsPlayingSound(soundHandleID))
        {
            switch (multiPositionTypeLabel)
            {
                case PositionType.Large_Mode:
                    m_Positions.Clear();
                    foreach (var p in LargeModePositions)
                    {
                        if (EngineObject.IsAlive(p))
                            m_Positions.Add(p!.Position);
                    }
                    // With no living point left, nothing is started and the handle stays as it
                    // was.
                    if (m_Positions.Count > 0)
                        soundHandleID = core.PlayMultiSound(
                            EventId,
                            AudioObjectId,
                            m_Positions,
                            MultiPositionType
                        );
                    break;
                case PositionType.Simple_Mode:
                    soundHandleID = core.PlaySound(AudioObjectId, EventId);
                    break;
            }
        }
        if (multiPositionTypeLabel == PositionType.MultiPosition_Mode)
        {
            // The order matters: the setup creates the group and adds this emitter, and the play
            // step reads both the table entry and its first member without checking.
            SetupMultiplePositionMode(this, MultiPositionType);
            PlayMultiplePositionSound(this);
        }
        m_IsPlaying = true;
    }

    public void StopSound()
    {
        if (!m_IsPlaying)
            return;
        var core = SoundManager.Instance;
        if (!core.IsInited)
        {
            soundHandleID = 0;
            return;
        }
        if (soundHandleID != 0)
        {
            core.StopSoundEventInstance(soundHandleID, false);
            soundHandleID = 0;
        }
        if (multiPositionTypeLabel == PositionType.MultiPosition_Mode)
            DisableMultiplePosition(this, MultiPositionType);
        m_IsPlaying = false;
    }

    private static void SetupMultiplePositionMode(Sound3D component, MultiPositionMode mode)
    {
        if (!s_MultiPosEvents.TryGetValue(component.EnterSoundId, out var group))
        {
            group = new Sound3DMultiPosEvent();
            s_MultiPosEvents.Add(component.EnterSoundId, group);
        }
        // Entering twice must not list the same emitter twice, or its position would be sent
        // double.
        if (!group.sound3dList.Contains(component))
            group.sound3dList.Add(component);
        SendMembers(group, mode);
    }

    private static void SendMembers(Sound3DMultiPosEvent group, MultiPositionMode mode)
    {
        s_Transforms.Clear();
        foreach (var member in group.sound3dList)
            s_Transforms.Add(member.Transform);
        SoundManager.Instance.SetMultiplePositions(
            group.sound3dList[0].AudioObjectId,
            s_Transforms,
            mode
        );
    }

    private static void PlayMultiplePositionSound(Sound3D component)
    {
        var group = s_MultiPosEvents[component.EnterSoundId];
        if (group.eventIsPlaying)
            return;
        group.eventIsPlaying = true;
        // The event plays on the first member's object, but the handle goes to the emitter passed
        // in, which thereby becomes the one that has to stop it.
        component.multiplePosModeSoundHandleId = SoundManager.Instance.PlaySound(
            group.sound3dList[0].AudioObjectId,
            component.EventId
        );
    }

    /// <summary>
    /// Suppose A entered first and started the sound, then B joined. If B leaves, the list shrinks
    /// and A's object gets the remaining position. If A leaves, the instance is stopped, B becomes
    /// first, the event starts again on B's object, and B's position is sent to it.
    /// </summary>
    private static void DisableMultiplePosition(Sound3D component, MultiPositionMode mode)
    {
        var core = SoundManager.Instance;
        bool ownerLeaving = false;
        if (component.multiplePosModeSoundHandleId != 0)
        {
            if (core.IsInited)
                core.StopSoundEventInstance(component.multiplePosModeSoundHandleId, false);
            component.multiplePosModeSoundHandleId = 0;
            ownerLeaving = true;
        }
        if (!s_MultiPosEvents.TryGetValue(component.EnterSoundId, out var group))
        {
            core.Logger?.WarnFormat(
                "[SoundSystem] DisableMultiplePosition failed, soundEventId={0} go={1}.",
                component.EnterSoundId,
                component.SceneObject.Name
            );
            return;
        }
        // Must be cleared before the restart further down, since PlayMultiplePositionSound returns
        // at once while the flag is set.
        if (ownerLeaving)
            group.eventIsPlaying = false;
        // The last member takes the whole group with it, so the next emitter to enter begins with
        // a new one.
        if (group.sound3dList.Count == 1)
        {
            s_MultiPosEvents.Remove(component.EnterSoundId);
            return;
        }
        group.sound3dList.Remove(component);
        // Without a running core only the membership is brought up to date.
        if (!core.IsInited)
            return;
        if (ownerLeaving)
            PlayMultiplePositionSound(group.sound3dList[0]);
        SendMembers(group, mode);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (BelongsToPlayer(other))
            PlaySound();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (!BelongsToPlayer(other))
            return;
        StopSound();
        SoundManager.Instance.GC(false);
    }

    private static bool BelongsToPlayer(Collider other)
    {
        var player = SoundManager.Instance.PlayerGameObject;
        if (!EngineObject.IsAlive(player))
            return false;
        // Accepts a collider on the player's object or on a direct child of it; deeper descendants
        // do not count.
        return other.SceneObject == player || other.Transform.Parent?.SceneObject == player;
    }

    protected override void OnDisable()
    {
        // Comes before the base call, which drops the audio object: a grouped emitter must leave
        // its group while its audio object is still held.
        StopSound();
        base.OnDisable();
    }
}
