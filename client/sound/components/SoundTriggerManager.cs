/*
 * Keeps the loaded trigger records in one list and the player's last known inside state in a
 * parallel one, so that entering or leaving shows as a difference between two frames. Init must
 * come first, since Update and UnLoadAllTriggers return at once without it. LoadSceneTrigger
 * stamps each record with its kind and passes it to AddTriggerData; Update then compares the shape
 * test with the stored state and calls the behaviour found by BehaviourOf. Dispose unloads the
 * records before it drops the behaviours.
 */
namespace VxGame.SoundSystem.RuntimeOptimized;

/// <summary>
/// Tests the player's position against every loaded trigger record once a frame and tells the behaviour of the
/// record's kind when the player has entered or left. No physics: one shape test per record.
/// </summary>
public sealed class SoundTriggerManager : Singleton<SoundTriggerManager>
{
    public const string TriggerFileSuffix = "_audio_trigger.asset";

    private static readonly SimplePool<AudioEnvironmentObjectData> s_EnvironmentDataPool = new(64);

    private readonly List<BaseTriggerData> m_Triggers = [];
    /// <summary>
    /// Parallel to m_Triggers: entry i belongs to record i, so both lists must grow and clear
    /// together.
    /// </summary>
    private readonly List<bool> m_Inside = [];
    private ITriggerBehaviour?[] m_Behaviours = [];
    private bool m_Initialized;

    static SoundTriggerManager() => s_EnvironmentDataPool.CreateObjectsInPool(64);

    public bool IsInitialized => m_Initialized;

    public void Init()
    {
        // The order is the lookup: each position must equal the AudioTriggerType value it serves,
        // Sound3D 0, Sound2D 1, Environment 2.
        m_Behaviours =
        [
            new Sound3DBehaviour(),
            new SoundTriggerBehaviour(),
            new OcclusionEnvironmentBehaviour(),
        ];
        m_Triggers.Clear();
        m_Inside.Clear();
        m_Initialized = true;
    }

    public void Dispose()
    {
        // Must run while the behaviours and the initialized flag still stand; otherwise no exits
        // would be run and nothing released.
        UnLoadAllTriggers();
        m_Behaviours = [];
        m_Initialized = false;
    }

    /// <summary>
    /// Null for None (-1) and for values past the array, and for every kind before Init or after
    /// Dispose.
    /// </summary>
    public ITriggerBehaviour? BehaviourOf(AudioTriggerType type) =>
        (int)type >= 0 && (int)type < m_Behaviours.Length ? m_Behaviours[(int)type] : null;

    public void Update()
    {
        if (!m_Initialized)
            return;
        var player = SoundManager.Instance.PlayerGameObject;
        if (!VxEngine.EngineObject.IsAlive(player))
            return;
        var position = player!.Transform.Position;
        // By index: a behaviour's script callback may load or unload records.
        for (int i = 0; i < m_Triggers.Count; i++)
        {
            var data = m_Triggers[i];
            var behaviour = BehaviourOf(data.TriggerType);
            if (behaviour == null)
                continue;
            bool inside = data.Contains(position);
            if (inside == m_Inside[i])
                continue;
            // Stored before the callback: if the callback unloads the records, index i is gone by
            // the time it returns.
            m_Inside[i] = inside;
            if (inside)
                behaviour.OnTriggerEnter(data);
            else
                behaviour.OnTriggerExit(data);
        }
    }

    public void AddTriggerData(BaseTriggerData data)
    {
        if (data.TriggerType == AudioTriggerType.None)
        {
            SoundManager.Instance.Logger?.ErrorFormat(
                "[SoundSystem] Unknown trigger type of trigger {0}",
                data.TriggerId
            );
            return;
        }
        // Builds the polygon's corner array from its points; without it a polygon would have no
        // corners and contain nothing.
        data.Collider?.OnAfterDeserialize();
        m_Triggers.Add(data);
        // Starts as outside, so a player already standing in the area gets an enter on the next
        // Update.
        m_Inside.Add(false);
        BehaviourOf(data.TriggerType)?.OnAwake(data);
    }

    public static string GetSceneTriggerFileName(string sceneName) => sceneName + TriggerFileSuffix;

    public static string GetSceneTriggerPath(string sceneName)
    {
        string folder =
            SoundManager.Instance.Settings?.SceneAudioPrefabFolderPath
            ?? "Assets/Res/Audio/Prefab/Scene";
        // A variant scene shares the asset of its base: "Town_old" gives
        // "Town_audio_trigger.asset" in the folder.
        return folder + "/" + GetSceneTriggerFileName(sceneName.Replace("_old", ""));
    }

    /// <summary>Adds the records of a scene's trigger asset, when it has one; the environments follow in every case.</summary>
    public void LoadSceneTrigger(string sceneName)
    {
        string path = GetSceneTriggerPath(sceneName);
        var adapter = SoundManager.Instance.GetFrameworkAdapter();
        if (adapter != null && adapter.IsAssetPathExist(path))
        {
            var asset = adapter.LoadAsset<SceneSoundTriggers>(path);
            if (asset != null)
                LoadSceneTrigger(asset);
        }
        AudioEnvironmentManager.Instance.Reset(m_Triggers);
    }

    public void LoadSceneTrigger(SceneSoundTriggers asset)
    {
        foreach (var d in asset.Sound3DList)
        {
            // The list a record comes from decides its kind, over any value stored in the asset.
            d.TriggerType = AudioTriggerType.Sound3D;
            AddTriggerData(d);
        }
        foreach (var d in asset.SoundTriggerList)
        {
            d.TriggerType = AudioTriggerType.Sound2D;
            AddTriggerData(d);
        }
        foreach (var d in asset.EnvironmentList)
        {
            d.TriggerType = AudioTriggerType.Environment;
            AddTriggerData(d);
        }
    }

    /// <summary>Runs the exits of the areas the player is in, then forgets every record.</summary>
    public void UnLoadAllTriggers()
    {
        if (!m_Initialized)
            return;
        // Exits run before the lists are cleared and before ReleaseAllTriggers, while the
        // behaviours still hold the sound handles and audio objects the exits may need.
        for (int i = 0; i < m_Triggers.Count; i++)
        {
            if (m_Inside[i])
                BehaviourOf(m_Triggers[i].TriggerType)?.OnTriggerExit(m_Triggers[i]);
        }
        m_Triggers.Clear();
        m_Inside.Clear();
        foreach (var b in m_Behaviours)
            b?.ReleaseAllTriggers();
    }

    /// <summary>
    /// The live list, not a copy: adding or removing here would put it out of step with m_Inside.
    /// </summary>
    public List<BaseTriggerData> GetAllTriggers() => m_Triggers;

    public bool IsInside(int index) => m_Inside[index];

    public static AudioEnvironmentObjectData CreateAudioObjectEnvironmentData() =>
        s_EnvironmentDataPool.GetFromPool();

    public static void ReleaseAudioObjectEnvironmentData(AudioEnvironmentObjectData data)
    {
        data.Reset();
        s_EnvironmentDataPool.ReleaseToPool(data);
    }

    /// <summary>The player's position is tested against this many records a frame.</summary>
    public int TriggerCount => m_Triggers.Count;
}
