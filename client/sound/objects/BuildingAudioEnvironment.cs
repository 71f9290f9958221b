using VxEngine;
using VxEngine.Worlds;
using VxGame.SoundSystem.RuntimeOptimized;

namespace VxGame.SoundSystem.SpatialAudio;

/// <summary>The areas of a building, handed to the environment manager while the component is enabled.</summary>
public sealed class BuildingAudioEnvironment : Behaviour
{
    [Hook]
    internal static Action<AudioEnvironmentData>? OnEnvironmentEnabled;

    [Hook]
    internal static Action<AudioEnvironmentData>? OnEnvironmentDisabled;
    private static readonly Dictionary<int, int> s_GameObjectIds = [];

    internal AudioEnvironmentData[] SubAreas = [];
    internal bool HiddenByParent;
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
        int id = InstanceId;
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

/// <summary>
/// The environment component of the engine's sound integration: an area with a reverb bus. Games derive their own
/// environment kinds from it.
/// </summary>
public abstract class AudioEnvironmentZone : Behaviour
{
    /// <summary>The id of the reverb bus the area sends to; 0 for none.</summary>
    public virtual uint AuxBusId => 0;
}

/// <summary>
/// One environment area placed as a component: its stored record goes to the environment manager while the
/// component is enabled.
/// </summary>
public sealed class AudioOcclusionEnvironment : AudioEnvironmentZone
{
    [Hook]
    internal static Action<AudioEnvironmentData>? OnAudioOcclusionEnvironmentEnabled;

    [Hook]
    internal static Action<AudioEnvironmentData>? OnAudioOcclusionEnvironmentDisabled;

    internal string AuxBus = "";
    internal uint _AuxBusId;
    public float Occlusion;
    public float Obstruction;
    internal bool IsDefault;
    internal bool ExcludeOthers = true;
    public float Priority;

    // Misspelt as stored with the scenes.
    internal AudioEnvironmentData m_RumtimeData = new();

    public override uint AuxBusId => _AuxBusId;

    public void SetAuxBusId(uint id) => _AuxBusId = id;

    /// <summary>Whether the area does anything: a bus, or some occlusion or obstruction.</summary>
    public bool IsValid() => AuxBusId != 0 || Occlusion > 0 || Obstruction > 0;

    /// <summary>The stored record, keyed by this component's instance id.</summary>
    public AudioEnvironmentData GetRuntimeData()
    {
        m_RumtimeData.TriggerId = InstanceId;
        return m_RumtimeData;
    }

    public void OnBeforeSerialize() { }

    public void OnAfterDeserialize() { }

    // The id the component was made with. A copy of a template's component is cloned sharing its original's
    // record, which the original takes out of the environments when it goes: the copy hands in a record of its own.
    private int m_MadeAs;

    public AudioOcclusionEnvironment() => m_MadeAs = InstanceId;

    protected override void OnEnable()
    {
        if (m_MadeAs != InstanceId)
        {
            m_MadeAs = InstanceId;
            m_RumtimeData = m_RumtimeData.Copy();
        }
        OnAudioOcclusionEnvironmentEnabled?.Invoke(m_RumtimeData);
    }

    protected override void OnDisable() =>
        OnAudioOcclusionEnvironmentDisabled?.Invoke(m_RumtimeData);
}
