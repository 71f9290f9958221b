/*
 * Provides the world that the quality tests run in: an in-memory set of JSON files, a fixed device
 * and a record of the log. Constructing it forgets the quality statics, points the static hooks
 * for files, device and command line at test values, and fills in a default set of files that
 * refer to one another by path, from redirector to profile to toggles. A test may then replace an
 * entry or a hook, as long as it does so before the code under test reads it. Disposing it stops
 * the log recording and restores the hooks that later code relies on.
 */
using System.Text;
using Game.QualityManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.QualityManager;

namespace VxGame.QualityManager.Tests;

/// <summary>
/// Quality files kept in memory in place of the file system, a device whose model, GPU and processor text each test
/// sets, and the quality statics forgotten before and after.
/// </summary>
public sealed class QualityFiles : IDisposable
{
    /// <summary>
    /// Lookups ignore case, and a path that is not here reads as null, which the loaders report as
    /// "no such file".
    /// </summary>
    public readonly Dictionary<string, string> Files = new(StringComparer.OrdinalIgnoreCase);
    public readonly List<string> Errors = [];
    /// <summary>
    /// Holds messages of every type, so an error appears both here and in Errors.
    /// </summary>
    public readonly List<string> Lines = [];

    public QualityFiles(string model = "Test Phone", string gpu = "Adreno (TM) 650")
    {
        // Comes first, so that a manager left by an earlier test cannot answer with that test's
        // device or files.
        QualityManager.ResetStatics();
        Device.Model = model;
        Device.SystemMemoryMB = 8192;
        Device.Kind = DeviceKind.Phone;
        DeviceInfo.GraphicsDeviceName = () => gpu;
        DeviceInfo.GraphicsDeviceVersion = () => "OpenGL ES 3.2";
        ClassificationRules.ReadCpuInfo = () => "";
        QualityPlatform.CommandLine = () => ["vx"];
        // Looks in Files at the time of each read, so entries added or replaced after construction
        // are seen.
        QualityAssets.ReadFile = path =>
            Files.TryGetValue(path, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        BenchmarkGetter.HomeUrl = "";
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceived += OnLog;
        Files[ClassificationRules.AssetPath] = Rules;
        Files["Adapter/Quality/ProfileRedirector.asset"] = Redirector;
        Files["Adapter/Quality/profiles/Phone.asset"] = Profile;
        Files["Adapter/Quality/toggles/ShadowToggle.asset"] = ShadowToggle;
        Files["Adapter/Quality/toggles/FrameRateToggle.asset"] = FrameRateToggle;
        Files["Adapter/Quality/toggles/OverallToggle.asset"] = OverallToggle;
    }

    void OnLog(LogType type, string message, string? stackTrace)
    {
        Lines.Add(message);
        if (type is LogType.Error or LogType.Exception)
            Errors.Add(message);
    }

    /// <summary>
    /// The log event outlives the test, so the handler has to be removed or this instance would go
    /// on collecting messages from later tests. The device list loader and the benchmark timeout
    /// are restored although the constructor leaves them alone, because a test may set them.
    /// </summary>
    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        QualityManager.ResetStatics();
        QualityAssets.ReadFile = VxFileSystem.ReadAll;
        ClassificationRules.LoadDeviceList = () =>
            QualityAssets.Load<DeviceList>(DeviceList.AssetPath);
        BenchmarkGetter.Timeout = TimeSpan.FromSeconds(5);
    }

    /// <summary>
    /// The default "Adreno (TM) 650" matches the first pattern, 65 followed by one digit, and is
    /// classed High. The double backslashes are JSON escapes: the raw literal keeps both and the
    /// JSON reader turns them into one for the pattern.
    /// </summary>
    public const string Rules = """
        {
          "adrenoRules": [{ "regexPattern": "Adreno \\(TM\\) 6[5-9][0-9]", "targetClassification": "High" }],
          "maliRules": [{ "regexPattern": "Mali-G7[6-9] MP1[0-9]", "targetClassification": "High" }],
          "maliFallbackRules": [{ "regexPattern": "Kirin 980", "targetClassification": "Medium" }],
          "powervrRules": [{ "regexPattern": "GE8320", "targetClassification": "ExtremeLow" }],
          "deviceFallbackRules": [{ "regexPattern": "^Desk", "targetClassification": "Medium" }],
          "androidMemoryRules": [
            { "memoryRange": [0, 3], "targetClassification": "Low" },
            { "memoryRange": [0, 4], "targetClassification": "ExtremeLow" },
            { "memoryRange": [3, 6], "targetClassification": "Medium" }
          ]
        }
        """;

    /// <summary>
    /// A High device falls outside the first entry, which accepts only ExtremeLow, and inside the
    /// second, so it gets default level 2. Both entries share one profile, so the default level is
    /// what tells a fallback from a match. An upper bound may be a number as well as a name.
    /// </summary>
    public const string Redirector = """
        {
          "profileInfos": [
            { "name": "fallback", "platform": ["Android"], "minClassification": "ExtremeLow", "maxClassification": "ExtremeLow",
              "profile": "Adapter/Quality/profiles/Phone.asset", "defaultLevel": 0 },
            { "name": "phone", "platform": ["Android"], "minClassification": "Low", "maxClassification": 9,
              "profile": "Adapter/Quality/profiles/Phone.asset", "defaultLevel": 2 }
          ],
          "fallbackIndex": 0
        }
        """;

    /// <summary>
    /// toggleLevels pairs with qualityToggles by position: shadow, frame rate, overall. High and
    /// Ultra have equal numbers, so only the key tells them apart.
    /// </summary>
    public const string Profile = """
        {
          "qualityLevels": [
            { "key": "Low", "profile": { "name": "Low",
              "qualityToggles": ["Adapter/Quality/toggles/ShadowToggle.asset", "Adapter/Quality/toggles/FrameRateToggle.asset", "Adapter/Quality/toggles/OverallToggle.asset"],
              "toggleLevels": [0, 0, 0] } },
            { "key": "Medium", "profile": { "name": "Medium",
              "qualityToggles": ["Adapter/Quality/toggles/ShadowToggle.asset", "Adapter/Quality/toggles/FrameRateToggle.asset", "Adapter/Quality/toggles/OverallToggle.asset"],
              "toggleLevels": [1, 0, 2] } },
            { "key": "High", "profile": { "name": "High",
              "qualityToggles": ["Adapter/Quality/toggles/ShadowToggle.asset", "Adapter/Quality/toggles/FrameRateToggle.asset", "Adapter/Quality/toggles/OverallToggle.asset"],
              "toggleLevels": [1, 1, 3] } },
            { "key": "Ultra", "profile": { "name": "Ultra",
              "qualityToggles": ["Adapter/Quality/toggles/ShadowToggle.asset", "Adapter/Quality/toggles/FrameRateToggle.asset", "Adapter/Quality/toggles/OverallToggle.asset"],
              "toggleLevels": [1, 1, 3] } }
          ]
        }
        """;

    /// <summary>
    /// keys[i] gives the level of values[i]; the repeated 1 puts both the shadow and the light
    /// component at level 1. Without a requestScore the toggle weighs 60, which the score test
    /// counts on.
    /// </summary>
    public const string ShadowToggle = """
        { "keys": [0, 1, 1], "values": [
            { "type": "GameShadowQuality", "SupportsMainLightDynamicShadows": false },
            { "type": "GameShadowQuality", "SupportsMainLightDynamicShadows": true, "mainPlayPerObjectShadowMap": true },
            { "type": "LightSetting", "lightLoadingLevel": 3, "lightCountLimit": 4 } ] }
        """;

    public const string FrameRateToggle = """
        { "requestScore": 40, "keys": [0, 1], "values": [
            { "type": "FrameRate", "highFrameRateMode": false },
            { "type": "FrameRate", "highFrameRateMode": true } ] }
        """;

    /// <summary>
    /// Each effectLevel equals its key, so the number in a recorded onApplyEffectQuality call is
    /// the toggle's level.
    /// </summary>
    public const string OverallToggle = """
        { "keys": [0, 1, 2, 3], "values": [
            { "type": "EffectQuality", "effectLevel": 0 }, { "type": "EffectQuality", "effectLevel": 1 },
            { "type": "EffectQuality", "effectLevel": 2 }, { "type": "EffectQuality", "effectLevel": 3 } ] }
        """;
}
