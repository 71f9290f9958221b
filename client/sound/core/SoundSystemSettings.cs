/*
 * Holds the sound system's tunable values as plain serializable objects, together with the static
 * accessor that hands them out. SoundSystemSettings nests the quality, culling, music channel,
 * reverb, action id and language objects, and the field initialisers stand for whatever the JSON
 * leaves out. SoundSystemUtils.GetSettings loads the asset through the core's framework adapter
 * and caches it in a static field, so an adapter must be registered before a load can succeed.
 * Invalidate, Reset and PreSaveProcess serve the editing side. The squared distances are stored
 * copies of the plain ones and go stale after an edit until PreSaveProcess runs.
 */
using System.Text.Json.Serialization;
using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>The audio quality a device runs at; the sound core plays the configured event of each level.</summary>
public enum AudioQualityLevel
{
    /// <summary>
    /// Stands for "no level chosen": SoundManager.OnAfterInitialized skips SetQualityLevel when the
    /// last level equals this, so a real level must not take -1.
    /// </summary>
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
    /// <summary>
    /// One entry per level except Default. Under the serializer's default handling, a list in the
    /// JSON replaces this one as a whole and is not merged into it, so a stored list has to name
    /// the levels it wants to keep.
    /// </summary>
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

    /// <summary>
    /// System.Text.Json leaves out non-public members unless they carry this attribute. Without it
    /// the stored value would be dropped silently and the field would keep its initialiser; the
    /// same holds for the other internal fields marked this way.
    /// </summary>
    [JsonInclude]
    internal string folderName = "";
}

public sealed class AudioActionIdSegment
{
    /// <summary>
    /// Must not be null or empty, or SoundSystemSettings.Invalidate rejects the settings.
    /// </summary>
    public string Name = "";

    /// <summary>
    /// First id of the segment. Invalidate accepts multiples of
    /// IntegratedAudioActionManager.IdBlockRange; 0 passes too, because its remainder is 0.
    /// </summary>
    [JsonInclude]
    internal uint StartId;

    [JsonInclude]
    internal bool IsVoice;

    [JsonInclude]
    internal List<string> AudioEventGroups = [];
}

public sealed class AudioEventLod
{
    public float Distance;
    /// <summary>
    /// Distance times Distance, kept so that a squared length can be compared without a square
    /// root. PreSaveProcess rewrites it from Distance, so a value set by hand lasts only until the
    /// next run.
    /// </summary>
    public float SqrDistance;
    public AudioObjectPriority Priority;
}

public class DensityCullingConfig
{
    public float DensityCullingDistanceThreshold;
    /// <summary>
    /// The square of DensityCullingDistanceThreshold, brought up to date by UpdateSqrDst rather
    /// than by the assignment of the threshold itself.
    /// </summary>
    public float SqrDensityCullingDistanceThreshold;

    [JsonInclude]
    internal float DensityCullingTimeInterval;

    /// <summary>
    /// Compares with a tolerance of 0.0001 because these are floats. Both values must be near zero:
    /// a threshold of 0 with an interval of 1 is not empty. The squared threshold plays no part in
    /// the answer.
    /// </summary>
    public bool IsEmpty =>
        Math.Abs(DensityCullingDistanceThreshold) < 0.0001f
        && Math.Abs(DensityCullingTimeInterval) < 0.0001f;

    /// <summary>
    /// Call after changing the threshold; 1.5 gives 2.25.
    /// </summary>
    public void UpdateSqrDst() =>
        SqrDensityCullingDistanceThreshold =
            DensityCullingDistanceThreshold * DensityCullingDistanceThreshold;
}

public sealed class GlobalDensityCullingConfig : DensityCullingConfig
{
    [JsonInclude]
    internal float[] DistanceCoefs = [9, 9, 4, 1, 1];

    /// <summary>
    /// A plain DensityCullingConfig starts with zeros and so counts as empty, while this one starts
    /// usable. The square is written here as 1 times 1, which keeps the pair consistent without a
    /// call to UpdateSqrDst.
    /// </summary>
    public GlobalDensityCullingConfig()
    {
        DensityCullingDistanceThreshold = 1f;
        SqrDensityCullingDistanceThreshold = 1f;
        DensityCullingTimeInterval = 1f;
    }
}

public sealed class AudioEventCullingConfig
{
    [JsonInclude]
    internal bool EnableDistanceCulling;
    /// <summary>
    /// Distances rise while priorities fall, and the squares are written out to match: 5 and 25, 10
    /// and 100, 15 and 225. PreSaveProcess walks the array and writes into its entries, so neither
    /// the array nor an entry may be null.
    /// </summary>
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

    /// <summary>
    /// Starts false, as EnableDistanceCulling does: the default thresholds are filled in, but both
    /// switches stay off until the asset or code sets them.
    /// </summary>
    [JsonInclude]
    internal bool EnableDensityCulling;
    public GlobalDensityCullingConfig DensityCullingConfig = new();
}

/// <summary>One room size of the reverb table and the bus that sizes up to it use.</summary>
public sealed class RoomReverbSettingItem
{
    [JsonInclude]
    internal float RoomSize;

    [JsonInclude]
    internal string RoomBusName = "";

    [JsonInclude]
    internal Color RoomSizeColor;
}

/// <summary>The reverb buses by room size, for the tools that place building areas; the game does not read it.</summary>
public sealed class RoomReverbSetting
{
    /// <summary>
    /// Sizes rise from entry to entry, so the first entry not smaller than a room is its match: a
    /// size of 12 passes over 10 and lands on 15, Reverb_MediumPlace. The 20 and 100 entries share
    /// one bus and differ in the opacity of their colour. Keep the order when adding a size.
    /// </summary>
    [JsonInclude]
    internal RoomReverbSettingItem[] RoomReverbs =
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

    [JsonInclude]
    internal string AudioEventIdMapPath = "Assets/Res/Audio/soundidmap.asset";

    [JsonInclude]
    internal string AudioActionTablePath = "Assets/Res/Audio/audio_actions.asset";

    [JsonInclude]
    internal string AudioActionJsonPath = "Assets/Audio/Editor/AudioAction.json";

    [JsonInclude]
    internal string VoiceInfoAssetPath = "Assets/Audio/Editor/voice_table.asset";

    /// <summary>
    /// The member name is the JSON key unless a naming policy changes it, so renaming this or
    /// another serialized field makes values already stored under the old key go unread.
    /// </summary>
    [JsonInclude]
    internal string StreammingTag = "_Stream";

    [JsonInclude]
    internal bool AllBanksPersistent;

    [JsonInclude]
    internal bool EnableAsyncInit;

    [JsonInclude]
    internal int MaxSoundEmitterPoolSize = 128;

    [JsonInclude]
    internal int InitGoNumInOneFrame = 32;

    [JsonInclude]
    internal int SoundEventHandlerPoolSize = 128;

    [JsonInclude]
    internal int SoundEventHandlerPoolLimitThreshold = 80;

    [JsonInclude]
    internal string AudioTriggerLayer = "SoundTrigger";

    /// <summary>
    /// SoundManager checks this on scene load and on scene unload; while it is false, those events
    /// neither load nor unload scene triggers.
    /// </summary>
    [JsonInclude]
    internal bool EnableSceneAudioTrigger;

    [JsonInclude]
    internal bool EnableAudioEnvironment = true;

    [JsonInclude]
    internal bool EnablePlayerAvatarEnvAuxBus;

    [JsonInclude]
    internal float BankSizeThreshold = 8192f;

    [JsonInclude]
    internal float BankManagerUpdateInterval = 5f;

    /// <summary>
    /// Added to Clock.Time by SoundManager.ViewObjectBeforeDeleted when a deleted view object still
    /// plays something: at time 100 the default gives 102. That method uses 2 as well when no
    /// settings can be loaded.
    /// </summary>
    [JsonInclude]
    internal float DelayDestroyAudioObjectTime = 2f;

    [JsonInclude]
    internal AudioQualityConfig QualityConfig = new();
    public AudioEventCullingConfig EventCullingConfig = new();

    /// <summary>
    /// May be null, which Invalidate treats as an empty array. Ids and names must both be unique
    /// among the channels.
    /// </summary>
    [JsonInclude]
    internal MusicChannelConfig[]? MusicChannelConfigs = [new() { Id = 0, Name = "默认" }];

    [JsonInclude]
    internal ExternalSourceTemplateEvent[]? ExternalSourceTemplates;

    [JsonInclude]
    internal string[]? PersistentBanks;

    [JsonInclude]
    internal int NearestKRainDropNum = 2;

    [JsonInclude]
    internal float MaxRainDropDistance = 25f;

    /// <summary>
    /// This colour and the trigger colours below have no initialiser: they keep the type's default
    /// value until the asset supplies them or Reset runs.
    /// </summary>
    [JsonInclude]
    internal Color Sound3DGimzoDefaultColor;

    [JsonInclude]
    internal Color Sound3DGimzoPlayingColor;

    [JsonInclude]
    internal Color AudioObjectLowColor;

    [JsonInclude]
    internal Color AudioObjectMediumColor;

    [JsonInclude]
    internal Color AudioObjectHighColor;

    [JsonInclude]
    internal Color SoundTriggerBGMColor;

    [JsonInclude]
    internal Color SoundTriggerAmbient2DColor;

    [JsonInclude]
    internal Color SoundTriggerAmbient3DColor;

    [JsonInclude]
    internal Color SoundTriggerBGMAmbientColor;

    [JsonInclude]
    internal Color SoundTriggerEnvironmentColor;

    [JsonInclude]
    internal Color SoundTriggerLuaScrtiptColor;

    [JsonInclude]
    internal Color SoundTriggerBuildingColor;

    [JsonInclude]
    internal string ParticleEffectSoundPrefabFolderPath = "Assets/Res/Audio/Prefab/Effect";

    [JsonInclude]
    internal bool EnableParticleEffectSound = true;

    [JsonInclude]
    internal string ParticleEffectPrefabFolderPath = "Assets/Res/Effect/Prefabs";

    [JsonInclude]
    internal string ParticleEffectSoundDataTablePath =
        "Assets/Audio/Editor/particle_effect_sound_table.json";

    [JsonInclude]
    internal string BuildingAudioPrefabFolderPath = "Assets/Res/Audio/Prefab/Building";

    [JsonInclude]
    internal string BuildingAudioEditorDataPath = "Assets/Audio/Editor/Building";

    [JsonInclude]
    internal string OtherAudioPrefabFolderPath = "Assets/Res/Audio/Prefab/Others";

    [JsonInclude]
    internal string SceneAudioPrefabFolderPath = "Assets/Res/Audio/Prefab/Scene";

    [JsonInclude]
    internal RoomReverbSetting ReverbSetting = new();

    [JsonInclude]
    internal List<AudioActionIdSegment> AudioActionIdSegments = [];

    [JsonInclude]
    internal List<LanguageSoundFolder> LanguageSoundFolders =
    [
        new() { language = "zh_cn", folderName = "Mandarin" },
        new() { language = "en_us", folderName = "English(US)" },
        new() { language = "ja_jp", folderName = "Japanese" },
    ];

    /// <summary>Editor validation: action id segments and music channels; false with a message when they clash.</summary>
    public bool Invalidate(out string msg)
    {
        // Assigned up front so that a successful check returns an empty message.
        msg = "";
        // Runs from the last segment to the first and stops at the first failure, so with bad
        // segments at 0 and 2 the message is about 2. An empty list passes.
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
        // A null array becomes an empty one, so the loops below do not run and the check passes.
        var configs = MusicChannelConfigs ?? [];
        for (int i = 0; i < configs.Length; i++)
        {
            // Starting at i + 1 compares each pair once and no channel with itself: three channels
            // give 0-1, 0-2 and 1-2.
            for (int k = i + 1; k < configs.Length; k++)
            {
                // One shared value is enough to fail: ids 0 and 1 with the same name clash just as
                // two equal ids do.
                if (configs[i].Id == configs[k].Id || configs[i].Name == configs[k].Name)
                {
                    // The message is still empty at this point, since a segment failure has
                    // already returned, so appending gives this text alone.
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
        // Turns byte channels into the 0 to 1 range: 0x3d is 61, and 61 / 255f is about 0.239. The
        // f suffix matters, because integer division would give 0 here.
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
        // JSON can set this object to null explicitly; there is then nothing to derive.
        if (EventCullingConfig == null)
            return;
        // AudioEventLod is a class, so the write through the loop variable reaches the stored
        // entry. A Distance of 10 gives 100.
        foreach (var lod in EventCullingConfig.Lods)
            lod.SqrDistance = lod.Distance * lod.Distance;
        EventCullingConfig.DensityCullingConfig.UpdateSqrDst();
    }
}

/// <summary>The settings, adapter and logger of the sound system.</summary>
public static class SoundSystemUtils
{
    /// <summary>
    /// Shared by the whole process; a non-null value is returned by GetSettings without touching
    /// the adapter.
    /// </summary>
    private static SoundSystemSettings? s_Settings;

    /// <summary>The settings, loaded through the adapter on first use; a failed load caches nothing and is tried again.</summary>
    public static SoundSystemSettings? GetSettings()
    {
        if (s_Settings != null)
            return s_Settings;
        // With no adapter registered the result is null and no load is attempted. Callers must
        // cope with null, as SoundManager does with its null checks and fallback delay.
        s_Settings = GetFrameWorkAdapter()
            ?.LoadAsset<SoundSystemSettings>(SoundSystemSettings.SOUND_SYSTEM_SETTINGS_PATH);
        return s_Settings;
    }

    /// <summary>Sets the settings in place of the asset (tests, tools), or forgets them with null.</summary>
    public static void SetSettings(SoundSystemSettings? settings) => s_Settings = settings;

    /// <summary>
    /// Asks the core at each call instead of keeping a copy, so GetSettings sees the adapter the
    /// core holds at that moment.
    /// </summary>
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
