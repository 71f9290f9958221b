using System.Numerics;
using System.Text.Json.Serialization;

namespace VxGame.SoundSystem.RuntimeOptimized;

/// <summary>An environment area: a trigger shape with a reverb bus, a send level, occlusion and obstruction values.</summary>
public sealed class AudioEnvironmentData : BaseTriggerData
{
    public AudioEnvironmentData() => TriggerType = AudioTriggerType.None;

    [JsonInclude]
    internal bool InDoor = true;

    [JsonInclude]
    internal int ClusterId;
    public bool IsDefault;

    [JsonInclude]
    internal bool ExcludeOthers = true;
    public float Priority;

    [JsonInclude]
    internal AudioAuxBus? AuxBus;

    [JsonInclude]
    internal float AuxBusValue = 1f;
    public float Occlusion;

    [JsonInclude]
    internal float Obstruction;
    public bool IsComponent;

    [JsonInclude]
    internal Matrix4x4 World2Local;

    [JsonInclude]
    internal int UniqueClusterId;

    /// <summary>A record of its own with the same values (the shape and the bus are shared: neither changes).</summary>
    public AudioEnvironmentData Copy() => (AudioEnvironmentData)MemberwiseClone();

    /// <summary>A component's area is tested in the component's local space.</summary>
    public override bool Contains(Vector3 position) =>
        base.Contains(IsComponent ? Vector3.Transform(position, World2Local) : position);
}

/// <summary>The trigger behaviour of environment records: the environment manager tracks containment itself.</summary>
public sealed class OcclusionEnvironmentBehaviour : BaseTriggerBehaviour<AudioEnvironmentData>
{
    public override void OnTriggerEnter(AudioEnvironmentData data) { }

    public override void OnTriggerExit(AudioEnvironmentData data) { }

    public override void ReleaseAllTriggers() { }
}

/// <summary>Ascending priority; two different records of equal priority compare as "after".</summary>
public class OcclusionEnvironmentData_CompareByPriority : IComparer<AudioEnvironmentData>
{
    public virtual int Compare(AudioEnvironmentData? a, AudioEnvironmentData? b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        int c = a!.Priority.CompareTo(b!.Priority);
        return c != 0 ? c : 1;
    }
}

/// <summary>Non-default environments first, exclusive ones before the others, then by priority.</summary>
public sealed class OcclusionEnvironmentData_CompareBySelectionAlgorithm
    : OcclusionEnvironmentData_CompareByPriority
{
    public override int Compare(AudioEnvironmentData? a, AudioEnvironmentData? b)
    {
        if (a!.IsDefault != b!.IsDefault)
            return a.IsDefault ? 1 : -1;
        if (!a.IsDefault && a.ExcludeOthers != b.ExcludeOthers)
            return a.ExcludeOthers ? -1 : 1;
        return base.Compare(a, b);
    }
}

/// <summary>The environments an audio object is in, kept ranked, and the aux sends they give it.</summary>
public sealed class AudioEnvironmentObjectData
{
    private static readonly OcclusionEnvironmentData_CompareBySelectionAlgorithm s_compareBySelectionAlgorithm =
        new();
    private readonly List<AudioEnvironmentData> m_ActiveOcclusionEnvironmentData = new(4);
    private readonly AuxSendList m_AuxSendValues = new();
    private bool m_HasEnvironmentListChanged = true;
    private bool m_HasSentZero;
    private Vector3 m_LastPosition;

    public List<AudioEnvironmentData> GetActiveEnvironments() => m_ActiveOcclusionEnvironmentData;

    public AuxSendList AuxSends => m_AuxSendValues;

    public void AddEnvironment(AudioEnvironmentData? data)
    {
        if (data == null)
            return;
        int index = m_ActiveOcclusionEnvironmentData.BinarySearch(
            data,
            s_compareBySelectionAlgorithm
        );
        if (index >= 0)
            return;
        m_ActiveOcclusionEnvironmentData.Insert(~index, data);
        m_HasEnvironmentListChanged = true;
    }

    public void RemoveEnvironment(AudioEnvironmentData? data)
    {
        if (data == null)
            return;
        m_ActiveOcclusionEnvironmentData.Remove(data);
        m_HasEnvironmentListChanged = true;
    }

    public void UpdateAuxSend(ulong audioObjectId, Vector3 position)
    {
        if (!m_HasEnvironmentListChanged && position == m_LastPosition)
            return;
        m_AuxSendValues.Reset();
        var active = m_ActiveOcclusionEnvironmentData;
        for (int i = 0; i < active.Count && !m_AuxSendValues.IsFull; i++)
        {
            var env = active[i];
            // An area without a bus adds no send (a send to bus 0 would be refused), but still ends the walk.
            if ((i != 0 && env.IsDefault) || (env.AuxBus != null && HasBus(env.AuxBus.Id)))
                continue;
            if (env.AuxBus == null || env.AuxBus.Id == 0)
            {
                if (env.ExcludeOthers)
                    break;
                continue;
            }
            m_AuxSendValues.Add(env.AuxBus.Id, env.AuxBusValue);
            if (env.ExcludeOthers)
                break;
        }
        if (m_AuxSendValues.Count > 0 || !m_HasSentZero)
            SoundEngineVxExtension.SetEmitterAuxSendValues(
                audioObjectId,
                m_AuxSendValues,
                (uint)m_AuxSendValues.Count
            );
        m_LastPosition = position;
        m_HasSentZero = m_AuxSendValues.Count == 0;
        m_HasEnvironmentListChanged = false;
    }

    private bool HasBus(uint id)
    {
        for (int i = 0; i < m_AuxSendValues.Count; i++)
        {
            if (m_AuxSendValues[i].AuxBusId == id)
                return true;
        }
        return false;
    }

    public void Reset()
    {
        m_ActiveOcclusionEnvironmentData.Clear();
        m_AuxSendValues.Reset();
        m_LastPosition = Vector3.Zero;
        m_HasEnvironmentListChanged = true;
        m_HasSentZero = false;
    }
}
