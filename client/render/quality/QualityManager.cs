using VxEngine;

namespace VxGame.QualityManager;

/// <summary>
/// Decides once per run which quality profile suits the device, knows its levels, holds the level in force and
/// applies it. It applies no level by itself: scripts set one (through the game quality manager) and can read the
/// recommended one. It stores no choice of its own.
/// </summary>
public sealed class QualityManager
{
    public const string CustomLevelKey = "Custom";
    public const int CustomLevel = -1;
    public const string HighQualityPipelinePath = "PipelineData/Pipeline-HighQuality.asset";
    public const string RenderPipelineTag = "ForwardPipeline";

    static QualityManager? s_Instance;

    readonly DeviceInfo m_DeviceInfo;
    readonly QualityProfile m_QualityProfile;
    readonly int m_DefaultLevel;
    string? m_CurrentLevelKey;
    int m_CurrentLevel;
    QualityLevelProfile? m_CurrentLevelProfile;
    ProfileRedirector? m_ProfileRedirector;
    DeviceListForGraphicsConfig? m_GraphicsConfigs;
    RenderPipelineAsset? m_DefaultPipelineAsset;
    RenderPipelineAsset? m_HighQualityPipelineAsset;

    /// <summary>The shader tag naming the pipeline in use; empty when no quality manager lives.</summary>
    public static string GlobalRenderPipeline { get; private set; } = "";

    /// <summary>Whether conditional vertex code is compiled without fast math (a per-device workaround).</summary>
    public static bool DisableConditionFastMath { get; private set; }

    /// <summary>The one instance, made (and the device classified) on first use.</summary>
    public static QualityManager Instance => s_Instance ??= new QualityManager(false);

    /// <summary>Whether an instance lives, without making one.</summary>
    public static bool HasInstance => s_Instance != null;

    /// <summary>Makes a new instance in place of any earlier one (not disposed), applying the recommended level.</summary>
    public static void Initialize(bool apply) => s_Instance = new QualityManager(apply);

    QualityManager(bool apply)
    {
        GlobalRenderPipeline = RenderPipelineTag;
        var rules =
            QualityAssets.Load<ClassificationRules>(QualityAssets.PathOf<ClassificationRules>())
            ?? new ClassificationRules();
        m_DeviceInfo = new DeviceInfo(rules);
        QualityLog.Info($"omkel @ {m_DeviceInfo}");

        var high = LoadPipelineAsset(HighQualityPipelinePath);
        if (high != null)
        {
            m_DefaultPipelineAsset = RenderPipeline.Asset;
            m_HighQualityPipelineAsset = high;
            RenderPipeline.Asset = high;
        }

        m_ProfileRedirector = QualityAssets.Load<ProfileRedirector>(
            QualityAssets.PathOf<ProfileRedirector>()
        );
        if (m_ProfileRedirector == null)
        {
            // Without the redirector there is no profile to choose from: an empty one keeps every query answering.
            QualityLog.Error("omkel @ fatal error, can not found a valid profile.");
            m_QualityProfile = new QualityProfile { name = "none" };
        }
        else if (
            !m_ProfileRedirector.GetProfile(m_DeviceInfo, out m_QualityProfile, out m_DefaultLevel)
        )
            QualityLog.Error("omkel @ fatal error, can not found a valid profile.");

        m_GraphicsConfigs = QualityAssets.Load<DeviceListForGraphicsConfig>(
            QualityAssets.PathOf<DeviceListForGraphicsConfig>()
        );

        if (apply)
        {
            var lp = m_QualityProfile.GetQualityLevelProfile(m_DefaultLevel);
            if (lp != null)
            {
                m_CurrentLevelKey = m_QualityProfile.GetQualityLevelProfileKey(m_DefaultLevel);
                m_CurrentLevel = m_DefaultLevel;
                m_CurrentLevelProfile = lp;
                Apply();
            }
        }
    }

    public DeviceInfo GetDeviceInfo() => m_DeviceInfo;

    public int GetRecommendLevel() => m_DefaultLevel;

    public string? CurrentLevelKey => m_CurrentLevelKey;

    public int CurrentLevel => m_CurrentLevel;

    public QualityLevelProfile? CurrentLevelProfile => m_CurrentLevelProfile;

    public QualityProfile CurrentProfile => m_QualityProfile;

    public IReadOnlyList<string> QualityKeys => m_QualityProfile.QualityKeys;

    public int MaxQualityLevel => m_QualityProfile.MaxQualityLevel;

    /// <summary>Makes the level of an index the one in force, applies it, then calls <paramref name="complete"/>.</summary>
    public void SetQualityLevel(int level, Action? complete)
    {
        var lp = m_QualityProfile.GetQualityLevelProfile(level);
        if (lp == null)
        {
            QualityLog.Error($"Request level({level}) out of range (0 - {MaxQualityLevel}).");
            return;
        }
        m_CurrentLevelKey = m_QualityProfile.GetQualityLevelProfileKey(level);
        m_CurrentLevel = level;
        m_CurrentLevelProfile = lp;
        Apply();
        complete?.Invoke();
    }

    /// <summary>Makes the level of a key the one in force, applies it, then calls <paramref name="complete"/>.</summary>
    public void SetQualityLevel(string key, Action? complete)
    {
        var lp = m_QualityProfile.GetQualityLevelProfile(key);
        if (lp == null)
        {
            QualityLog.Error($"Request quality({key}) does not exist in quality profile.");
            return;
        }
        m_CurrentLevelKey = key;
        m_CurrentLevel = m_QualityProfile.GetQualityLevel(key);
        m_CurrentLevelProfile = lp;
        Apply();
        complete?.Invoke();
    }

    /// <summary>Applies a level profile, as given, as the custom level (-1, "Custom").</summary>
    public void SetQualityLevel(QualityLevelProfile customProfile, Action? complete)
    {
        ArgumentNullException.ThrowIfNull(customProfile);
        m_CurrentLevelProfile = customProfile;
        m_CurrentLevel = CustomLevel;
        m_CurrentLevelKey = CustomLevelKey;
        Apply();
        complete?.Invoke();
    }

    public bool IsQualityLevelAvailable(int level)
    {
        var lp = m_QualityProfile.GetQualityLevelProfile(level);
        if (lp == null)
        {
            QualityLog.Error($"Request level({level}) out of range (0 - {MaxQualityLevel}).");
            return false;
        }
        return lp.IsAvailable(m_DeviceInfo);
    }

    public bool IsQualityLevelAvailable(string key)
    {
        var lp = m_QualityProfile.GetQualityLevelProfile(key);
        if (lp == null)
        {
            QualityLog.Error($"Request quality({key}) does not exist in quality profile.");
            return false;
        }
        return lp.IsAvailable(m_DeviceInfo);
    }

    public QualityLevelProfile? GetQualityLevelProfile(int level)
    {
        var lp = m_QualityProfile.GetQualityLevelProfile(level);
        if (lp == null)
            QualityLog.Error($"Request level({level}) out of range (0 - {MaxQualityLevel}).");
        return lp;
    }

    public int GetQualityLevelLoad(int level)
    {
        var lp = m_QualityProfile.GetQualityLevelProfile(level);
        if (lp == null)
        {
            QualityLog.Error($"Request level({level}) out of range (0 - {MaxQualityLevel}).");
            return -1;
        }
        return lp.PerformanceLoad;
    }

    public int GetQualityLevelLoad(string key)
    {
        if (string.IsNullOrEmpty(key))
            return -1;
        return m_QualityProfile.GetQualityLevelProfile(key)?.PerformanceLoad ?? -1;
    }

    /// <summary>Applies every toggle of the level in force at its level, then the per-device workaround.</summary>
    public void Apply()
    {
        var lp = m_CurrentLevelProfile;
        if (lp == null)
            return;
        for (int i = 0; i < lp.qualityToggles.Count; i++)
            lp.qualityToggles[i].Apply(lp.toggleLevels[i]);
        ApplyDisableFastMath();
        QualityLog.Info($"Switch to quality {m_CurrentLevelKey}:{lp.name}.");
    }

    public void ApplyDisableFastMath()
    {
        if (
            m_GraphicsConfigs != null
            && m_GraphicsConfigs.devices.TryGetValue(Device.Model, out var c)
        )
            DisableConditionFastMath = c.disableConditionFastMath;
    }

    /// <summary>Releases the assets, puts the earlier pipeline settings back and forgets the instance.</summary>
    public void Dispose()
    {
        m_ProfileRedirector = null;
        m_GraphicsConfigs = null;
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
        if (m_HighQualityPipelineAsset != null)
        {
            if (ReferenceEquals(RenderPipeline.Asset, m_HighQualityPipelineAsset))
                RenderPipeline.Asset = m_DefaultPipelineAsset!;
            m_HighQualityPipelineAsset.Dispose();
            m_HighQualityPipelineAsset = null;
        }
        GlobalRenderPipeline = "";
    }

    /// <summary>Reads render pipeline settings when the file exists; a warning and none otherwise.</summary>
    public static RenderPipelineAsset? LoadPipelineAsset(string path)
    {
        var bytes = QualityAssets.ReadFile(path);
        if (bytes == null)
        {
            QualityLog.Warning("Can not found " + path + ", use default render pipeline.");
            return null;
        }
        try
        {
            return RenderPipelineAsset.Read(path, bytes);
        }
        catch (ContentFormatException e)
        {
            QualityLog.Error("omkel @ " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets the instance and the statics the components wrote (a new engine run, tests).</summary>
    public static void ResetStatics()
    {
        s_Instance = null;
        GlobalRenderPipeline = "";
        DisableConditionFastMath = false;
        LightSetting.loadLevel = 2;
        LightSetting.OnLightLevelChanged = null;
        WeatherQuality.Reset();
        LaunchQuality.Reset();
    }
}
