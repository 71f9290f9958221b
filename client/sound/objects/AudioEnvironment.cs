using System.Numerics;
using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>The kinds of scene sound trigger.</summary>
public enum TriggerType
{
    None = -1,
    Environment = 2,
}

/// <summary>A trigger volume of the world: an axis-aligned box, or a sphere when <see cref="Radius"/> is above 0.</summary>
public class BaseTriggerData
{
    public int TriggerId;
    public string Name = "";
    public TriggerType TriggerType = TriggerType.None;
    public Vector3 Center;
    public Vector3 Size;
    public float Radius;

    /// <summary>Whether the record has a shape to test against.</summary>
    public bool HasShape => Radius > 0 || (Size.X > 0 && Size.Y > 0 && Size.Z > 0);

    public virtual bool Contains(Vector3 position)
    {
        if (Radius > 0)
            return Vector3.DistanceSquared(position, Center) <= Radius * Radius;
        var d = Vector3.Abs(position - Center) * 2;
        return d.X <= Size.X && d.Y <= Size.Y && d.Z <= Size.Z;
    }
}

/// <summary>An environment area: a trigger shape with a reverb bus, a send level, occlusion and obstruction values.</summary>
public sealed class AudioEnvironmentData : BaseTriggerData
{
    public bool InDoor = true;
    public int ClusterId;
    public bool IsDefault;
    public bool ExcludeOthers = true;
    public float Priority;
    public AudioAuxBus? AuxBus;
    public float AuxBusValue = 1f;
    public float Occlusion;
    public float Obstruction;
    public bool IsComponent;
    public Matrix4x4 World2Local;
    public int UniqueClusterId;

    /// <summary>A component's area is tested in the component's local space.</summary>
    public override bool Contains(Vector3 position) =>
        base.Contains(IsComponent ? Vector3.Transform(position, World2Local) : position);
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
            if ((i != 0 && env.IsDefault) || env.AuxBus == null || HasBus(env.AuxBus.Id))
                continue;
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

/// <summary>The areas of a building, handed to the environment manager while the component is enabled.</summary>
public sealed class BuildingAudioEnvironment : Behaviour
{
    public static Action<AudioEnvironmentData>? OnEnvironmentEnabled;
    public static Action<AudioEnvironmentData>? OnEnvironmentDisabled;
    private static readonly Dictionary<int, int> s_GameObjectIds = [];

    public AudioEnvironmentData[] SubAreas = [];
    public bool HiddenByParent;
    private bool m_IsStarted;

    protected override void Awake()
    {
        var parent = SceneObject.Transform.Parent;
        if (parent != null)
            s_GameObjectIds[parent.SceneObject.InstanceId] =
                s_GameObjectIds.GetValueOrDefault(parent.SceneObject.InstanceId) + 1;
    }

    protected override void Start()
    {
        HiddenByParent = CheckIfHiddenByParent();
        if (!HiddenByParent)
            RegisterEnvironment();
        m_IsStarted = true;
    }

    protected override void OnEnable()
    {
        if (m_IsStarted)
            RegisterEnvironment();
    }

    protected override void OnDisable()
    {
        if (!HiddenByParent && OnEnvironmentDisabled != null)
        {
            foreach (var area in SubAreas)
                OnEnvironmentDisabled(area);
        }
        var parent = SceneObject.Transform.Parent;
        if (
            parent != null
            && s_GameObjectIds.TryGetValue(parent.SceneObject.InstanceId, out int count)
        )
        {
            if (count == 1)
                s_GameObjectIds.Remove(parent.SceneObject.InstanceId);
            else
                s_GameObjectIds[parent.SceneObject.InstanceId] = count - 1;
        }
    }

    /// <summary>True when an ancestor above the parent directly holds building components itself.</summary>
    public bool CheckIfHiddenByParent()
    {
        var parent = SceneObject.Transform.Parent;
        if (parent == null)
            return false;
        for (var t = parent.Parent; t != null; t = t.Parent)
        {
            if (s_GameObjectIds.ContainsKey(t.SceneObject.InstanceId))
                return true;
        }
        return false;
    }

    public void ProcessBeforeRegister()
    {
        int id = SceneObject.InstanceId;
        var world2Local = SceneObject.Transform.WorldToLocalMatrix;
        for (int i = 0; i < SubAreas.Length; i++)
        {
            var area = SubAreas[i];
            area.TriggerId = id + i + 1;
            area.IsComponent = true;
            area.UniqueClusterId = area.ClusterId + 16 * id;
            area.World2Local = world2Local;
        }
    }

    public void RegisterEnvironment()
    {
        if (HiddenByParent)
            return;
        ProcessBeforeRegister();
        if (OnEnvironmentEnabled == null)
            return;
        foreach (var area in SubAreas)
            OnEnvironmentEnabled(area);
    }
}
