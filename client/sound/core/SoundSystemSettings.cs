namespace VxGame.SoundSystem;

/// <summary>The audio quality a device runs at; the sound core plays the configured event of each level.</summary>
public enum AudioQualityLevel
{
    Default = -1,
    Low = 0,
    Medium = 1,
    // No 2: stored settings and scripts use these numbers.
    High = 3,
}

public sealed class AudioQualityConfigItem
{
    public AudioQualityLevel QualityLevel;
    public string EventName = "";
}

public sealed class AudioQualityConfig
{
    public List<AudioQualityConfigItem> Levels =
    [
        new() { QualityLevel = AudioQualityLevel.Low, EventName = "Set_Quality_Low" },
        new() { QualityLevel = AudioQualityLevel.Medium, EventName = "Set_Quality_Medium" },
        new() { QualityLevel = AudioQualityLevel.High, EventName = "Set_Quality_High" },
    ];
}

public sealed class MusicChannelConfig
{
    public int Id;
    public string Name = "";
}

public sealed class LanguageSoundFolder
{
    public string language = "";
    public string folderName = "";
}

public sealed class AudioActionIdSegment
{
    public string Name = "";
    public uint StartId;
    public bool IsVoice;
    public List<string> AudioEventGroups = [];
}

public sealed class AudioEventLod
{
    public float Distance;
    public float SqrDistance;
    public AudioObjectPriority Priority;
}

public class DensityCullingConfig
{
    public float DensityCullingDistanceThreshold;
    public float SqrDensityCullingDistanceThreshold;
    public float DensityCullingTimeInterval;

    public bool IsEmpty =>
        Math.Abs(DensityCullingDistanceThreshold) < 0.0001f && Math.Abs(DensityCullingTimeInterval) < 0.0001f;

    public void UpdateSqrDst() =>
        SqrDensityCullingDistanceThreshold = DensityCullingDistanceThreshold * DensityCullingDistanceThreshold;
}

public sealed class GlobalDensityCullingConfig : DensityCullingConfig
{
    public float[] DistanceCoefs = [9, 9, 4, 1, 1];

    public GlobalDensityCullingConfig()
    {
        DensityCullingDistanceThreshold = 1f;
        SqrDensityCullingDistanceThreshold = 1f;
        DensityCullingTimeInterval = 1f;
    }
}

public sealed class AudioEventCullingConfig
{
    public bool EnableDistanceCulling;
    public AudioEventLod[] Lods =
    [
        new() { Distance = 5, SqrDistance = 25, Priority = AudioObjectPriority.High },
        new() { Distance = 10, SqrDistance = 100, Priority = AudioObjectPriority.Medium },
        new() { Distance = 15, SqrDistance = 225, Priority = AudioObjectPriority.Low },
    ];
    public bool EnableDensityCulling;
    public GlobalDensityCullingConfig DensityCullingConfig = new();
}

/// <summary>Every tunable value of the sound system, read from the settings asset (JSON) with these defaults.</summary>
public sealed class SoundSystemSettings
{
    public const string SOUND_SYSTEM_SETTINGS_PATH = "Assets/Res/Audio/SoundSystemSettings.asset";

    public string AudioEventIdMapPath = "Assets/Res/Audio/soundidmap.asset";
    public string AudioActionTablePath = "Assets/Res/Audio/audio_actions.asset";
    public string AudioActionJsonPath = "Assets/Audio/Editor/AudioAction.json";
    public string VoiceInfoAssetPath = "Assets/Audio/Editor/voice_table.asset";
    public string StreammingTag = "_Stream";
    public bool AllBanksPersistent;
    public bool EnableAsyncInit;
    public int MaxSoundEmitterPoolSize = 128;
    public int InitGoNumInOneFrame = 32;
    public int SoundEventHandlerPoolSize = 128;
    public int SoundEventHandlerPoolLimitThreshold = 80;
    public string AudioTriggerLayer = "SoundTrigger";
    public bool EnableSceneAudioTrigger;
    public bool EnableAudioEnvironment = true;
    public bool EnablePlayerAvatarEnvAuxBus;
    public float BankSizeThreshold = 8192f;
    public float BankManagerUpdateInterval = 5f;
    public float DelayDestroyAudioObjectTime = 2f;
    public AudioQualityConfig QualityConfig = new();
    public AudioEventCullingConfig EventCullingConfig = new();
    public MusicChannelConfig[]? MusicChannelConfigs = [new() { Id = 0, Name = "默认" }];
    public ExternalSourceTemplateEvent[]? ExternalSourceTemplates;
    public string[]? PersistentBanks;
    public int NearestKRainDropNum = 2;
    public float MaxRainDropDistance = 25f;
    public string SceneAudioPrefabFolderPath = "Assets/Res/Audio/Prefab/Scene";
    public List<AudioActionIdSegment> AudioActionIdSegments = [];
    public List<LanguageSoundFolder> LanguageSoundFolders =
    [
        new() { language = "zh_cn", folderName = "Mandarin" },
        new() { language = "en_us", folderName = "English(US)" },
        new() { language = "ja_jp", folderName = "Japanese" },
    ];

    /// <summary>Editor validation: action id segments and music channels; false with a message when they clash.</summary>
    public bool Invalidate(out string msg)
    {
        msg = "";
        for (int i = AudioActionIdSegments.Count - 1; i >= 0; i--)
        {
            var segment = AudioActionIdSegments[i];
            if (string.IsNullOrEmpty(segment.Name))
            {
                msg = "AudioActionID段名不能为空";
                return false;
            }
            if (segment.StartId % IntegratedAudioActionManager.IdBlockRange != 0)
            {
                msg = string.Format(System.Globalization.CultureInfo.InvariantCulture, "AudioActionID段起始ID需是{0}的整数倍", IntegratedAudioActionManager.IdBlockRange);
                return false;
            }
        }
        var configs = MusicChannelConfigs ?? [];
        for (int i = 0; i < configs.Length; i++)
        {
            for (int k = i + 1; k < configs.Length; k++)
            {
                if (configs[i].Id == configs[k].Id || configs[i].Name == configs[k].Name)
                {
                    msg += "音乐分层设置中的编号与名字不能重复";
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Works out the squared distances before the settings are stored.</summary>
    public void PreSaveProcess()
    {
        if (EventCullingConfig == null)
            return;
        foreach (var lod in EventCullingConfig.Lods)
            lod.SqrDistance = lod.Distance * lod.Distance;
        EventCullingConfig.DensityCullingConfig.UpdateSqrDst();
    }
}

/// <summary>The settings, adapter and logger of the sound system.</summary>
public static class SoundSystemUtils
{
    private static SoundSystemSettings? s_Settings;

    /// <summary>The settings, loaded through the adapter on first use; a failed load caches nothing and is tried again.</summary>
    public static SoundSystemSettings? GetSettings()
    {
        if (s_Settings != null)
            return s_Settings;
        s_Settings = GetFrameWorkAdapter()?.LoadAsset<SoundSystemSettings>(SoundSystemSettings.SOUND_SYSTEM_SETTINGS_PATH);
        return s_Settings;
    }

    /// <summary>Sets the settings in place of the asset (tests, tools), or forgets them with null.</summary>
    public static void SetSettings(SoundSystemSettings? settings) => s_Settings = settings;

    public static IFrameworkAdapter? GetFrameWorkAdapter() => SoundManager.Instance.GetFrameworkAdapter();

    public static LoggerAdapter? GetLogger() => SoundManager.Instance.Logger;
}

/// <summary>The ids that mean "none".</summary>
public static class SoundEngineDef
{
    public const uint INVALID_UNIQUE_ID = 0;
    public const uint INVALID_PLAYING_ID = 0;
    public const uint INVALID_BANK_ID = 0;
}

/// <summary>Sound-system switches of the scene view.</summary>
public static class SoundConfig
{
    public static bool IsDisableSceneGizmos => true;
}
