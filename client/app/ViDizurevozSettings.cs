using System.Text.Json;
using System.Text.Json.Serialization;
using VxEngine;

namespace ViDizurevoz;

/// <summary>
/// The framework settings: the keys of the settings file "VxSettingInfo.json" (a key the file leaves out
/// keeps its default, unknown keys are ignored), the switches fixed in the build, and the values set at
/// run time.
/// </summary>
public sealed class ViDizurevozSettings
{
    static ViDizurevozSettings? s_Instance;

    /// <summary>The settings, read from the settings file on first use.</summary>
    public static ViDizurevozSettings Instance
    {
        get
        {
            if (s_Instance != null)
                return s_Instance;
            s_Instance = new ViDizurevozSettings();
            LoadSettingInfo();
            return s_Instance;
        }
    }

    // Keys of the settings file.
    public string ApplicationGUID { get; set; } = "";
    public int LuaDebugEnabled { get; set; }
    public int PingWaitTimeWhenLogin { get; set; } = 3;
    public int LogicFPS { get; set; } = 20;
    public string ActionEventDataPath { get; set; } = "";

    /// <summary>The public key (base64 SubjectPublicKeyInfo, P-256) that hot-fix patches must be signed with; none loads while it is empty.</summary>
    public string HotfixPublicKey { get; set; } = "";

    // Switches fixed in the build.
    [JsonIgnore]
    public bool IsBundleModel => true;

    [JsonIgnore]
    public bool IsPublishVersion => true;

    [JsonIgnore]
    public bool IsZtSDKEnabled => true;

    [JsonIgnore]
    public bool IsZtSDKLoginEnabled => CheckZtSDKFeaturePlatform;

    [JsonIgnore]
    public bool CheckZtSDKFeaturePlatform => true;

    [JsonIgnore]
    public bool IsZtSDKDebugEnabled => false;

    [JsonIgnore]
    public bool IsNativeSDKEnabled => true;

    [JsonIgnore]
    public bool IsZtSDKOverseaEnabled => true;

    [JsonIgnore]
    public bool IsPerfReportEnabled => false;

    [JsonIgnore]
    public bool IsQATestEnabled => false;

    [JsonIgnore]
    public bool IsInfoLogEnabled => false;

    [JsonIgnore]
    public bool IsDebugLogEnabled => false;

    [JsonIgnore]
    public bool IsWarningLogEnabled => false;

    [JsonIgnore]
    public bool IsErrorLogEnabled => true;

    // Set at run time, never read from the file.
    [JsonIgnore]
    public string RuntimeAppVersion { get; set; } = "";

    [JsonIgnore]
    public int GameResVersion { get; set; }

    [JsonIgnore]
    public int HotfixVersion { get; set; }

    [JsonIgnore]
    public string ServerTagUrl { get; set; } = "";

    [JsonIgnore]
    public string ServerTag { get; set; } = "";

    /// <summary>Reads the settings file when there is one; without it the defaults stay.</summary>
    public static void LoadSettingInfo()
    {
        // TODO(assets/vfs): read "vxfs/StartUp/VxSettingInfo.json" through the virtual file system.
        var path = Path.Combine(App.PackagedDataPath, "settings", "VxSettingInfo.json");
        if (!File.Exists(path))
            return;
        s_Instance =
            JsonSerializer.Deserialize<ViDizurevozSettings>(File.ReadAllText(path), s_Json)
            ?? throw new InvalidDataException($"{path}: not a settings object");
    }

    static readonly JsonSerializerOptions s_Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
