/*
 * Plays one looping rain event from the few rain-drop spots nearest to the player. Emitters only
 * hold spots and announce themselves through two static hooks, which the manager fills in its
 * Awake. As the player moves, the manager's Update gathers the emitters' world positions, sorts
 * them by distance, selects the nearest within reach, and then starts, moves or stops the single
 * event on the core's rain area object. The demo helper at the end drives this and separately
 * placed rain sounds from outside.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Audio;

namespace VxGame.SoundSystem;

/// <summary>A set of rain-drop spots, in this object's local space; the nearest few of all sets are heard.</summary>
public sealed class PartialMultiplePositionSoundEmitter : BaseSoundBehaviour
{
    // Filled by the rain-drop sound as it wakes, in a scene that has one.
    [Hook(OnDemand = true)]
    internal static Action<PartialMultiplePositionSoundEmitter>? OnEnabledCallback;

    // Filled by the rain-drop sound as it wakes, in a scene that has one.
    [Hook(OnDemand = true)]
    internal static Action<PartialMultiplePositionSoundEmitter>? OnDisabledCallback;

    internal List<Vector3> Positions = [];

    /// <summary>Carried with the component; nothing reads it at run time.</summary>
    internal int MaterialId;

    private List<Vector3> m_RealPositions = [];
    /// <summary>
    /// Cleared at each enable, so an object moved while disabled gets fresh world positions at the
    /// next read; one moved while enabled keeps the positions already converted.
    /// </summary>
    private bool m_Converted;

    /// <summary>
    /// An emitter has nothing to do in a tick, since the manager reads its spots. This default
    /// applies only while the frequency is still Undefined.
    /// </summary>
    public override void SetDefaultUpdateFrequency() => m_UpdateFrequency = UpdateFrequency.Never;

    protected override void OnEnable()
    {
        // Must come before the base call, because registration combines this flag with the one on
        // the shared audio object.
        IsEnvironmentAware = false;
        base.OnEnable();
        OnEnabledCallback?.Invoke(this);
        m_Converted = false;
    }

    protected override void OnDisable()
    {
        OnDisabledCallback?.Invoke(this);
        base.OnDisable();
    }

    /// <summary>The spots in world space, converted once after each enable.</summary>
    public List<Vector3> GetRealPositions()
    {
        if (!m_Converted)
        {
            m_RealPositions = new List<Vector3>(Positions.Count);
            foreach (var p in Positions)
                m_RealPositions.Add(Transform.TransformPoint(p));
            m_Converted = true;
        }
        return m_RealPositions;
    }
}

/// <summary>Distances of gathered spots to the player, and their indices in ascending order of distance.</summary>
public sealed class PositionComparer
{
    /// <summary>
    /// Sorting rearranges only this list. Distances stays in the order of the gathered positions,
    /// so the distance of the i-th nearest spot is Distances[Indexes[i]].
    /// </summary>
    internal readonly List<int> Indexes = new(32);
    internal readonly List<float> Distances = new(32);

    public void Init(List<Vector3> positions, Vector3 playerPosition)
    {
        Indexes.Clear();
        Distances.Clear();
        for (int i = 0; i < positions.Count; i++)
        {
            Distances.Add(Vector3.Distance(positions[i], playerPosition));
            Indexes.Add(i);
        }
    }

    public int Compare(int idx1, int idx2) => Distances[idx1].CompareTo(Distances[idx2]);

    /// <summary>A stable ascending sort: neighbours swap only when the first is farther.</summary>
    public void Sort()
    {
        int start = 0;
        bool swapped = true;
        while (swapped)
        {
            swapped = false;
            int firstSwap = -1;
            for (int i = Math.Max(0, start); i + 1 < Indexes.Count; i++)
            {
                if (Compare(Indexes[i], Indexes[i + 1]) <= 0)
                    continue;
                (Indexes[i], Indexes[i + 1]) = (Indexes[i + 1], Indexes[i]);
                if (!swapped)
                    firstSwap = i;
                swapped = true;
            }
            // Pairs before the first swap were in order, but the nearer spot just moved down may
            // also be nearer than its new left neighbour. The next pass therefore begins one pair
            // earlier, and Math.Max covers a result below 0.
            start = firstSwap - 1;
        }
    }
}

/// <summary>
/// Gathers every rain-drop spot when the player has moved a metre, keeps the nearest few within reach, and plays
/// one looping rain event from them on the core's rain area object.
/// </summary>
public sealed class InternalPartialMultiplePositionSoundEmitterManager
    : BaseSoundBehaviourManager<PartialMultiplePositionSoundEmitter>
{
    public const string RainEventName = "Play_Amb_3D_Rain_on_Groud";

    private static InternalPartialMultiplePositionSoundEmitterManager? s_Instance;

    public static InternalPartialMultiplePositionSoundEmitterManager Instance =>
        s_Instance ??= new InternalPartialMultiplePositionSoundEmitterManager();

    private List<Vector3> m_AllPositions = [];
    private List<Vector3> m_SelectedPositions = [];
    private PositionComparer m_Comparer = new();
    /// <summary>
    /// Where the player stood at the last selection. Init sets it to the world origin, so the first
    /// move is measured from there.
    /// </summary>
    private Vector3 m_LastPlayerPosition;
    private ulong m_RainAudioObjectId;

    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "stored name"
    )]
    private readonly MultiPositionMode m_multiPosType = MultiPositionMode.MultiSources;
    /// <summary>
    /// Combined hash of the spots last sent by UpdateSoundStatus, used to avoid sending an
    /// unchanged selection. XOR ignores order, so the same spots ranked differently by distance
    /// count as unchanged.
    /// </summary>
    private int m_LastHash;
    private bool m_IsPlaying;

    public bool IsRainDropSoundPlaying => m_IsPlaying;

    public List<Vector3> SelectedPositions => m_SelectedPositions;

    public override void Awake()
    {
        // Replaces whatever the hooks held, so emitters enabled from now on report to this
        // manager.
        PartialMultiplePositionSoundEmitter.OnEnabledCallback = RegisterBehaviour;
        PartialMultiplePositionSoundEmitter.OnDisabledCallback = UnregisterBehaviour;
    }

    public override void Init()
    {
        m_AllPositions = new List<Vector3>(32);
        m_SelectedPositions = new List<Vector3>(8);
        m_Comparer = new PositionComparer();
        m_LastPlayerPosition = Vector3.Zero;
        m_LastHash = 0;
        m_IsPlaying = false;
        base.Init();
        m_RainAudioObjectId = SoundManager.Instance.RainAreaAudioObjectId;
    }

    public override void SetActive(bool active)
    {
        // Only a real change of state goes on. Switching on starts the event from the selection
        // already held; if that is empty, nothing starts until an update selects a spot.
        if (active == IsActive())
            return;
        base.SetActive(active);
        if (active)
            EnableRainDropSound();
        else
            DisableRainDropSound();
    }

    public override void Update()
    {
        var core = SoundManager.Instance;
        if (m_Behaviours.Count == 0 || !core.HasPlayerAudioObject)
            return;
        var player = core.PlayerGameObject;
        if (!EngineObject.IsAlive(player))
            return;
        var position = player!.Transform.Position;
        // Gathering and sorting all spots is the costly part, so it waits for a move of at least a
        // metre. Emitters that come or go in between are taken into account at the next selection.
        if (Vector3.Distance(position, m_LastPlayerPosition) < 1f)
            return;
        m_LastPlayerPosition = position;
        m_AllPositions.Clear();
        m_SelectedPositions.Clear();
        foreach (var emitter in m_Behaviours.Values)
            m_AllPositions.AddRange(emitter.GetRealPositions());
        m_Comparer.Init(m_AllPositions, position);
        m_Comparer.Sort();
        var settings = core.Settings;
        // Without settings, at most 2 spots within 25 units are used.
        int k = settings?.NearestKRainDropNum ?? 2;
        float d = settings?.MaxRainDropDistance ?? 25f;
        for (int i = 0; i < k && i < m_AllPositions.Count; i++)
        {
            int idx = m_Comparer.Indexes[i];
            // The order is ascending, so once one spot is too far the rest are as well. With k = 2
            // and d = 25, distances 30, 10 and 20 select the spots at 10 and 20, while 10, 30 and
            // 40 select only the first.
            if (m_Comparer.Distances[idx] > d)
                break;
            m_SelectedPositions.Add(m_AllPositions[idx]);
        }
        UpdateSoundStatus();
    }

    /// <summary>
    /// An empty selection stops the event, a first selection starts it with its positions, and a
    /// changed one moves the running event without restarting it.
    /// </summary>
    public void UpdateSoundStatus()
    {
        if (m_SelectedPositions.Count == 0)
        {
            DisableRainDropSound();
            return;
        }
        if (!m_IsPlaying)
        {
            EnableRainDropSound();
            return;
        }
        int hash = 0;
        foreach (var p in m_SelectedPositions)
            hash ^= p.GetHashCode();
        if (hash == m_LastHash)
            return;
        SoundManager.Instance.SetMultiplePositions(
            m_RainAudioObjectId,
            m_SelectedPositions,
            m_multiPosType
        );
        m_LastHash = hash;
    }

    public void EnableRainDropSound()
    {
        // Makes repeated calls harmless: a second start would lay another loop over the first.
        if (m_IsPlaying || m_SelectedPositions.Count == 0)
            return;
        var core = SoundManager.Instance;
        // The switch is set before the event is posted, so that it already applies when the event
        // starts.
        core.SetSwitch(m_RainAudioObjectId, "Materials", "Metal");
        core.PlayMultiSound(
            RainEventName,
            m_RainAudioObjectId,
            m_SelectedPositions,
            m_multiPosType
        );
        m_IsPlaying = true;
    }

    public void DisableRainDropSound()
    {
        if (!m_IsPlaying)
            return;
        // Names the object and no event, so it is not limited to the rain event.
        SoundManager.Instance.StopAll(m_RainAudioObjectId);
        m_IsPlaying = false;
    }
}

/// <summary>The access point of the rain-drop emitter registry.</summary>
public static class PartialMultiplePositionSoundEmitterManager
{
    public static InternalPartialMultiplePositionSoundEmitterManager Instance =>
        InternalPartialMultiplePositionSoundEmitterManager.Instance;
}

/// <summary>Drives rain sounds from demo controls.</summary>
public sealed class RainDemoHelper : Behaviour
{
    internal List<Sound3D>? RainAreas;
    internal SoundTrigger? RainAmb;

    public void StartPlaySounds()
    {
        if (RainAmb != null)
            RainAmb.PlayEnterSound();
        AudioBehaviourManagerStub.Instance.SetRainDropEffectEnabled(true);
    }

    public void StopPlaySounds()
    {
        if (RainAmb != null)
            RainAmb.PlayExitSound();
    }

    public void SetRainIntensity(float value)
    {
        // Scales the control's value by 100, so 0.4 is sent as 40. No audio object is passed, and
        // nothing is sent while RainAmb is unset.
        if (RainAmb != null)
            SoundManager.Instance.SetRTPCValue("Rain_Intensity", value * 100f);
    }

    public void SetMultiPositionType(bool enableMultiSource)
    {
        if (RainAreas == null)
            return;
        foreach (var area in RainAreas)
        {
            area.MultiPositionType = enableMultiSource
                ? MultiPositionMode.MultiSources
                : MultiPositionMode.MultiDirections;
            // PlaySound hands over the mode when it starts an event, so each area is restarted to
            // take the new one. StopSound does nothing for a silent area, but PlaySound follows
            // regardless, so silent areas start too.
            area.StopSound();
            area.PlaySound();
        }
    }

    public void playRainSoundOfManualAreas()
    {
        if (RainAreas == null)
            return;
        foreach (var area in RainAreas)
        {
            SoundManager.Instance.SetSwitch(area.AudioObjectId, "Materials", "Metal");
            area.PlaySound();
        }
    }

    public void stopRainSoundOfManualAreas()
    {
        if (RainAreas == null)
            return;
        foreach (var area in RainAreas)
            area.StopSound();
    }
}
