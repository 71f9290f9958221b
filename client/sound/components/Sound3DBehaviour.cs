/*
 * Turns a player entering or leaving an emitter's area into started and stopped sounds. Enter
 * leads to PlaySound and exit to StopSound, and both branch on the record's position type. Simple
 * and large records get an audio object of their own and keep their sound handle under the trigger
 * id. MultiPosition_Mode records are grouped by event id under a shared agent, which owns one
 * audio object and one handle while members come and go. An agent whose group ends goes to a free
 * stack for the next event.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using VxEngine.Audio;

namespace VxGame.SoundSystem.RuntimeOptimized;

/// <summary>A 3D emitter of a scene's trigger asset: played while the player is inside its area.</summary>
public sealed class Sound3DData : BaseTriggerData
{
    public string EventName = "";
    public uint EventId;
    public PositionType PositionTypeLabel;
    public List<Vector3>? LargeModePositions;

    /// <summary>
    /// System.Text.Json skips non-public members, so without the attribute this internal field
    /// would be neither read nor written.
    /// </summary>
    [JsonInclude]
    internal MultiPositionMode MultiPositionType = MultiPositionMode.MultiSources;

    public Sound3DData() => TriggerType = AudioTriggerType.Sound3D;
}

/// <summary>The MultiPosition_Mode records of one event that the player is in, heard as one instance.</summary>
public sealed class MultiPosSoundAgent
{
    public const string AudioObjectName = "MultiPosSoundAgent";

    internal readonly List<Sound3DData> sound3dList = [];
    internal int SoundHandlerId;
    internal ReusableAudioObject? AudioObject;

    /// <summary>
    /// Reused between calls to avoid an allocation; a caller that keeps the returned list sees its
    /// contents replaced by the next call.
    /// </summary>
    private readonly List<Vector3> m_Positions = new(4);

    /// <summary>The members' positions (the centres of their areas) in join order; the list is refilled each call.</summary>
    public List<Vector3> GetPositions()
    {
        m_Positions.Clear();
        foreach (var d in sound3dList)
            m_Positions.Add(d.Position);
        return m_Positions;
    }

    /// <summary>
    /// Does nothing when an object is already held, so callers may repeat it before each use.
    /// Creation can yield null, and AudioObjectId then reads 0.
    /// </summary>
    public void InitAudioObject()
    {
        if (AudioObject != null)
            return;
        AudioObject = SoundManager.Instance.AudioObjectManager.CreateReusableAudioObject(
            AudioObjectName
        );
        // Held by the agent: left to release itself when a sound ends, its slot would be lent to another emitter.
        if (AudioObject != null)
            AudioObject.AutoReleaseWhenNoPlayingSound = false;
    }

    public void ReleaseAudioObject()
    {
        if (AudioObject == null)
            return;
        SoundManager.Instance.AudioObjectManager.ReleaseReusableAudioObject(
            AudioObject.AudioObjectId
        );
        // Clearing the field makes a second release harmless and lets InitAudioObject create a new
        // object when the agent is reused.
        AudioObject = null;
    }

    public ulong AudioObjectId => AudioObject?.AudioObjectId ?? 0;
}

/// <summary>Plays and stops the 3D records of the scene trigger manager.</summary>
public sealed class Sound3DBehaviour : BaseTriggerBehaviour<Sound3DData>
{
    private readonly Dictionary<uint, MultiPosSoundAgent> m_EventId2Agent = [];
    private readonly Stack<MultiPosSoundAgent> m_FreeAgents = new();

    public override void OnTriggerEnter(Sound3DData data) => PlaySound(data);

    public override void OnTriggerExit(Sound3DData data) => StopSound(data);

    public MultiPosSoundAgent? AgentOf(uint eventId) => m_EventId2Agent.GetValueOrDefault(eventId);

    public void PlaySound(Sound3DData data)
    {
        var core = SoundManager.Instance;
        int handle = m_TriggerId2SoundHandle.GetValueOrDefault(data.TriggerId);
        // A handle whose sound has ended does not count as playing, so entering again starts the
        // sound anew and overwrites the old handle.
        if (handle != InvalidSoundHandlerId && core.IsPlayingSound(handle))
        {
            if (data.PositionTypeLabel == PositionType.MultiPosition_Mode)
            {
                SetupMultiplePositionMode(data);
                PlayMultiplePositionSound(data);
            }
            return;
        }
        switch (data.PositionTypeLabel)
        {
            case PositionType.Large_Mode:
            {
                // Without points nothing is played, and the return comes before an audio object is
                // taken.
                if (data.LargeModePositions == null || data.LargeModePositions.Count == 0)
                    return;
                var o = GetOrCreateAudioObject(data);
                if (o == null)
                    return;
                // One instance from every point of the list, whatever kind the record names.
                m_TriggerId2SoundHandle[data.TriggerId] = core.PlayMultiSound(
                    data.EventName,
                    o.AudioObjectId,
                    data.LargeModePositions,
                    MultiPositionMode.MultiSources
                );
                break;
            }
            case PositionType.Simple_Mode:
            {
                var o = GetOrCreateAudioObject(data);
                if (o == null)
                    return;
                o.SetPosition(data.Position);
                m_TriggerId2SoundHandle[data.TriggerId] = core.PlaySound(
                    o.AudioObjectId,
                    data.EventId
                );
                break;
            }
            case PositionType.MultiPosition_Mode:
                SetupMultiplePositionMode(data);
                PlayMultiplePositionSound(data);
                break;
        }
    }

    public void StopSound(Sound3DData data)
    {
        if (data.PositionTypeLabel == PositionType.MultiPosition_Mode)
        {
            DisableMultiplePosition(data);
            return;
        }
        if (
            m_TriggerId2SoundHandle.Remove(data.TriggerId, out int handle)
            && handle != InvalidSoundHandlerId
        )
            SoundManager.Instance.StopSoundEventInstance(handle, false);
        // Runs even when no handle was stored, since an audio object may have been created without
        // a sound starting.
        ReleaseAudioObject(data.TriggerId);
    }

    private void SetupMultiplePositionMode(Sound3DData data)
    {
        if (!m_EventId2Agent.TryGetValue(data.EventId, out var agent))
        {
            agent = m_FreeAgents.Count > 0 ? m_FreeAgents.Pop() : new MultiPosSoundAgent();
            m_EventId2Agent.Add(data.EventId, agent);
        }
        // Entering twice must not add the same position twice.
        if (!agent.sound3dList.Contains(data))
            agent.sound3dList.Add(data);
        agent.InitAudioObject();
        // Resends the whole list, using the entering record's mode for the group. With one member
        // at A and a second entering at B, the object goes from [A] to [A, B] while the running
        // instance continues.
        SoundManager.Instance.SetMultiplePositions(
            agent.AudioObjectId,
            agent.GetPositions(),
            data.MultiPositionType
        );
    }

    private void PlayMultiplePositionSound(Sound3DData data)
    {
        // SetupMultiplePositionMode must have run first: the indexer throws if the event has no
        // agent.
        var agent = m_EventId2Agent[data.EventId];
        var core = SoundManager.Instance;
        if (agent.SoundHandlerId != 0 && core.IsPlayingSound(agent.SoundHandlerId))
            return;
        agent.InitAudioObject();
        agent.SoundHandlerId = core.PlaySound(agent.AudioObjectId, data.EventId);
    }

    private void DisableMultiplePosition(Sound3DData data)
    {
        if (!m_EventId2Agent.TryGetValue(data.EventId, out var agent))
            return;
        var core = SoundManager.Instance;
        // While the count differs from 1, the record is taken out and the shorter list is sent,
        // leaving the sound running. From [A, B], B leaving gives [A]; the next exit finds a count
        // of 1 and ends the group.
        if (agent.sound3dList.Count != 1)
        {
            agent.sound3dList.Remove(data);
            agent.InitAudioObject();
            core.SetMultiplePositions(
                agent.AudioObjectId,
                agent.GetPositions(),
                data.MultiPositionType
            );
            return;
        }
        m_EventId2Agent.Remove(data.EventId);
        if (agent.SoundHandlerId != 0 && core.IsPlayingSound(agent.SoundHandlerId))
        {
            core.StopSoundEventInstance(agent.SoundHandlerId, false);
            agent.SoundHandlerId = 0;
        }
        agent.ReleaseAudioObject();
        // SetupMultiplePositionMode reuses a popped agent as it is, so the list and handle must be
        // empty before the push, or old members would join the next event.
        agent.sound3dList.Clear();
        agent.SoundHandlerId = 0;
        m_FreeAgents.Push(agent);
    }

    public override void ReleaseAllTriggers()
    {
        var core = SoundManager.Instance;
        foreach (var agent in m_EventId2Agent.Values)
        {
            // Stopping comes before the release because the release clears the object, after which
            // its id reads 0.
            if (agent.AudioObject != null)
                core.StopAll(agent.AudioObjectId);
            agent.ReleaseAudioObject();
        }
        // These agents are dropped, not pushed to the free stack, as their member lists and
        // handles have not been reset.
        m_EventId2Agent.Clear();
        base.ReleaseAllTriggers();
    }

    public int AgentCount => m_EventId2Agent.Count;
}
