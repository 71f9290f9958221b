using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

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

    static QualityManager? _instance;

    readonly DeviceInfo _deviceInfo;
    readonly QualityProfile _qualityProfile;
    readonly int _defaultLevel;
    string? _currentLevelKey;
    int _currentLevel;
    QualityLevelProfile? _currentLevelProfile;
    ProfileRedirector? _profileRedirector;
    DeviceListForGraphicsConfig? graphicsConfigs;
    RenderPipelineAsset? defaultPipelineAsset;
    RenderPipelineAsset? highQualityPipelineAsset;

    /// <summary>The shader tag naming the pipeline in use; empty when no quality manager lives.</summary>
    public static string GlobalRenderPipeline { get; private set; } = "";

    /// <summary>Whether conditional vertex code is compiled without fast math (a per-device workaround).</summary>
    public static bool DisableConditionFastMath { get; private set; }

    /// <summary>The one instance, made (and the device classified) on first use.</summary>
    public static QualityManager Instance => _instance ??= new QualityManager(false);

    /// <summary>Whether an instance lives, without making one.</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>Makes a new instance in place of any earlier one (not disposed), applying the recommended level.</summary>
    public static void Initialize(bool apply) => _instance = new QualityManager(apply);

    QualityManager(bool apply)
    {
        GlobalRenderPipeline = RenderPipelineTag;
        var rules =
            QualityAssets.Load<ClassificationRules>(QualityAssets.PathOf<ClassificationRules>())
            ?? new ClassificationRules();
        _deviceInfo = new DeviceInfo(rules);
        QualityLog.Info($"omkel @ {_deviceInfo}");

        var high = LoadPipelineAsset(HighQualityPipelinePath);
        if (high != null)
        {
            defaultPipelineAsset = RenderPipeline.Asset;
            highQualityPipelineAsset = high;
            RenderPipeline.Asset = high;
        }

        _profileRedirector = QualityAssets.Load<ProfileRedirector>(
            QualityAssets.PathOf<ProfileRedirector>()
        );
        if (_profileRedirector == null)
        {
            // Without the redirector there is no profile to choose from: an empty one keeps every query answering.
            QualityLog.Error("omkel @ fatal error, can not found a valid profile.");
            _qualityProfile = new QualityProfile { name = "none" };
        }
        else if (
            !_profileRedirector.GetProfile(_deviceInfo, out _qualityProfile, out _defaultLevel)
        )
            QualityLog.Error("omkel @ fatal error, can not found a valid profile.");

        graphicsConfigs = QualityAssets.Load<DeviceListForGraphicsConfig>(
            QualityAssets.PathOf<DeviceListForGraphicsConfig>()
        );

        if (apply)
        {
            var lp = _qualityProfile.GetQualityLevelProfile(_defaultLevel);
            if (lp != null)
            {
                _currentLevelKey = _qualityProfile.GetQualityLevelProfileKey(_defaultLevel);
                _currentLevel = _defaultLevel;
                _currentLevelProfile = lp;
                Apply();
            }
        }
    }

    public DeviceInfo GetDeviceInfo() => _deviceInfo;

    public int GetRecommendLevel() => _defaultLevel;

    public string? CurrentLevelKey => _currentLevelKey;

    public int CurrentLevel => _currentLevel;

    public QualityLevelProfile? CurrentLevelProfile => _currentLevelProfile;

    public QualityProfile CurrentProfile => _qualityProfile;

    public IReadOnlyList<string> QualityKeys => _qualityProfile.QualityKeys;

    public int MaxQualityLevel => _qualityProfile.MaxQualityLevel;

    /// <summary>Makes the level of an index the one in force, applies it, then calls <paramref name="complete"/>.</summary>
    public void SetQualityLevel(int level, Action? complete)
    {
        var lp = _qualityProfile.GetQualityLevelProfile(level);
        if (lp == null)
        {
            QualityLog.Error($"Request level({level}) out of range (0 - {MaxQualityLevel}).");
            return;
        }
        _currentLevelKey = _qualityProfile.GetQualityLevelProfileKey(level);
        _currentLevel = level;
        _currentLevelProfile = lp;
        Apply();
        complete?.Invoke();
    }

    /// <summary>Makes the level of a key the one in force, applies it, then calls <paramref name="complete"/>.</summary>
    public void SetQualityLevel(string key, Action? complete)
    {
        var lp = _qualityProfile.GetQualityLevelProfile(key);
        if (lp == null)
        {
            QualityLog.Error($"Request quality({key}) does not exist in quality profile.");
            return;
        }
        _currentLevelKey = key;
        _currentLevel = _qualityProfile.GetQualityLevel(key);
        _currentLevelProfile = lp;
        Apply();
        complete?.Invoke();
    }

    /// <summary>Applies a level profile, as given, as the custom level (-1, "Custom").</summary>
    public void SetQualityLevel(QualityLevelProfile customProfile, Action? complete)
    {
        ArgumentNullException.ThrowIfNull(customProfile);
        _currentLevelProfile = customProfile;
        _currentLevel = CustomLevel;
        _currentLevelKey = CustomLevelKey;
        Apply();
        complete?.Invoke();
    }

    public bool IsQualityLevelAvailable(int level)
    {
        var lp = _qualityProfile.GetQualityLevelProfile(level);
        if (lp == null)
        {
            QualityLog.Error($"Request level({level}) out of range (0 - {MaxQualityLevel}).");
            return false;
        }
        return lp.IsAvailable(_deviceInfo);
    }

    public bool IsQualityLevelAvailable(string key)
    {
        var lp = _qualityProfile.GetQualityLevelProfile(key);
        if (lp == null)
        {
            QualityLog.Error($"Request quality({key}) does not exist in quality profile.");
            return false;
        }
        return lp.IsAvailable(_deviceInfo);
    }

    public QualityLevelProfile? GetQualityLevelProfile(int level)
    {
        var lp = _qualityProfile.GetQualityLevelProfile(level);
        if (lp == null)
            QualityLog.Error($"Request level({level}) out of range (0 - {MaxQualityLevel}).");
        return lp;
    }

    public int GetQualityLevelLoad(int level)
    {
        var lp = _qualityProfile.GetQualityLevelProfile(level);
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
        return _qualityProfile.GetQualityLevelProfile(key)?.PerformanceLoad ?? -1;
    }

    /// <summary>Applies every toggle of the level in force at its level, then the per-device workaround.</summary>
    public void Apply()
    {
        var lp = _currentLevelProfile;
        if (lp == null)
            return;
        for (int i = 0; i < lp.qualityToggles.Count; i++)
            lp.qualityToggles[i].Apply(lp.toggleLevels[i]);
        ApplyDisableFastMath();
        QualityLog.Info($"Switch to quality {_currentLevelKey}:{lp.name}.");
    }

    public void ApplyDisableFastMath()
    {
        if (graphicsConfigs != null && graphicsConfigs.devices.TryGetValue(Device.Model, out var c))
            DisableConditionFastMath = c.disableConditionFastMath;
    }

    /// <summary>Releases the assets, puts the earlier pipeline settings back and forgets the instance.</summary>
    public void Dispose()
    {
        _profileRedirector = null;
        graphicsConfigs = null;
        if (ReferenceEquals(_instance, this))
            _instance = null;
        if (highQualityPipelineAsset != null)
        {
            if (ReferenceEquals(RenderPipeline.Asset, highQualityPipelineAsset))
                RenderPipeline.Asset = defaultPipelineAsset!;
            highQualityPipelineAsset.Dispose();
            highQualityPipelineAsset = null;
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
        _instance = null;
        GlobalRenderPipeline = "";
        DisableConditionFastMath = false;
        LightSetting.loadLevel = 2;
        LightSetting.OnLightLevelChanged = null;
        WeatherQuality.Reset();
        LaunchQuality.Reset();
        VxGame.PostProcessing.MotionBlurController.ResetQuality();
    }
}
