using VxEngine;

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
        Math.Abs(DensityCullingDistanceThreshold) < 0.0001f
        && Math.Abs(DensityCullingTimeInterval) < 0.0001f;

    public void UpdateSqrDst() =>
        SqrDensityCullingDistanceThreshold =
            DensityCullingDistanceThreshold * DensityCullingDistanceThreshold;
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
        new()
        {
            Distance = 5,
            SqrDistance = 25,
            Priority = AudioObjectPriority.High,
        },
        new()
        {
            Distance = 10,
            SqrDistance = 100,
            Priority = AudioObjectPriority.Medium,
        },
        new()
        {
            Distance = 15,
            SqrDistance = 225,
            Priority = AudioObjectPriority.Low,
        },
    ];
    public bool EnableDensityCulling;
    public GlobalDensityCullingConfig DensityCullingConfig = new();
}

/// <summary>One room size of the reverb table and the bus that sizes up to it use.</summary>
public sealed class RoomReverbSettingItem
{
    public float RoomSize;
    public string RoomBusName = "";
    public Color RoomSizeColor;
}

/// <summary>The reverb buses by room size, for the tools that place building areas; the game does not read it.</summary>
public sealed class RoomReverbSetting
{
    public RoomReverbSettingItem[] RoomReverbs =
    [
        new()
        {
            RoomSize = 10,
            RoomBusName = "Reverb_SmallPlace",
            RoomSizeColor = new Color(0, 1, 0, 0.5f),
        },
        new()
        {
            RoomSize = 15,
            RoomBusName = "Reverb_MediumPlace",
            RoomSizeColor = new Color(1, 0.92f, 0.016f, 0.5f),
        },
        new()
        {
            RoomSize = 20,
            RoomBusName = "Reverb_LargePlace",
            RoomSizeColor = new Color(0, 1, 1, 0.5f),
        },
        new()
        {
            RoomSize = 100,
            RoomBusName = "Reverb_LargePlace",
            RoomSizeColor = new Color(0, 1, 1, 0.3f),
        },
    ];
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
    public Color Sound3DGimzoDefaultColor;
    public Color Sound3DGimzoPlayingColor;
    public Color AudioObjectLowColor;
    public Color AudioObjectMediumColor;
    public Color AudioObjectHighColor;
    public Color SoundTriggerBGMColor;
    public Color SoundTriggerAmbient2DColor;
    public Color SoundTriggerAmbient3DColor;
    public Color SoundTriggerBGMAmbientColor;
    public Color SoundTriggerEnvironmentColor;
    public Color SoundTriggerLuaScrtiptColor;
    public Color SoundTriggerBuildingColor;
    public string ParticleEffectSoundPrefabFolderPath = "Assets/Res/Audio/Prefab/Effect";
    public bool EnableParticleEffectSound = true;
    public string ParticleEffectPrefabFolderPath = "Assets/Res/Effect/Prefabs";
    public string ParticleEffectSoundDataTablePath =
        "Assets/Audio/Editor/particle_effect_sound_table.json";
    public string BuildingAudioPrefabFolderPath = "Assets/Res/Audio/Prefab/Building";
    public string BuildingAudioEditorDataPath = "Assets/Audio/Editor/Building";
    public string OtherAudioPrefabFolderPath = "Assets/Res/Audio/Prefab/Others";
    public string SceneAudioPrefabFolderPath = "Assets/Res/Audio/Prefab/Scene";
    public RoomReverbSetting ReverbSetting = new();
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
                msg = string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "AudioActionID段起始ID需是{0}的整数倍",
                    IntegratedAudioActionManager.IdBlockRange
                );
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

    /// <summary>The editor's colours of a new or reset asset; the audio object colours stay as they are.</summary>
    public void Reset()
    {
        Sound3DGimzoDefaultColor = new Color(0x3d / 255f, 0xa4 / 255f, 0xab / 255f, 0.5f);
        Sound3DGimzoPlayingColor = new Color(0xfe / 255f, 0x8a / 255f, 0x71 / 255f, 0.5f);
        SoundTriggerBGMColor = new Color(0, 0, 1, 0.3f);
        SoundTriggerAmbient2DColor = new Color(0, 1, 1, 0.3f);
        SoundTriggerAmbient3DColor = new Color(0, 1, 0, 0.3f);
        SoundTriggerBGMAmbientColor = new Color(1, 0.922f, 0.016f, 0.3f);
        SoundTriggerEnvironmentColor = new Color(0, 0, 1, 0.3f);
        SoundTriggerLuaScrtiptColor = new Color(0, 0, 1, 0.3f);
        SoundTriggerBuildingColor = new Color(0, 0, 0, 0.3f);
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
        s_Settings = GetFrameWorkAdapter()
            ?.LoadAsset<SoundSystemSettings>(SoundSystemSettings.SOUND_SYSTEM_SETTINGS_PATH);
        return s_Settings;
    }

    /// <summary>Sets the settings in place of the asset (tests, tools), or forgets them with null.</summary>
    public static void SetSettings(SoundSystemSettings? settings) => s_Settings = settings;

    public static IFrameworkAdapter? GetFrameWorkAdapter() =>
        SoundManager.Instance.GetFrameworkAdapter();

    public static LoggerAdapter? GetLogger() => SoundManager.Instance.Logger;
}

/// <summary>Marks a field that holds an integrated action id, for the editor's picker.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SoundSystemAudioActionIdAttribute : Attribute
{
    internal string LabelText = "";
    internal string Category = "";
    internal bool IsMusicCategory;
}

/// <summary>Marks a field that holds an event name, for the editor's picker.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SoundSystemAudioEventAttribute : Attribute
{
    internal string Default = "";
}

/// <summary>Marks a field that holds an audio environment, for the editor's picker.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SoundSystemAudioEnvironmentAttribute : Attribute { }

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
