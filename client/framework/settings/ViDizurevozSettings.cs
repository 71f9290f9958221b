using System.Text.Json;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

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
            Preferences.SetString(ReleaseTagKey, AppBuildInfo.Instance?.ReleaseTag ?? "");
            Preferences.SetInt(LuaDebugKey, s_Instance.LuaDebugEnabled);
            Preferences.Save();
            return s_Instance;
        }
    }

    /// <summary>The settings file, in the packaged folder (and in the start-up folder of the virtual file system).</summary>
    public const string FileName = "VxSettingInfo.json";

    public const string ReleaseTagKey = "RELEASE_TAG";
    public const string LuaDebugKey = "ENABLE_LUAIDE_DEBUG";

    /// <summary>Set by an offline scene's entry: the game starts at <see cref="OfflinePos"/> without a server.</summary>
    public static bool OfflineMode;
    public static System.Numerics.Vector3 OfflinePos;

    // Keys of the settings file.
    public string ApplicationGUID { get; set; } = "";
    public int LuaDebugEnabled { get; set; }
    public int PSOWarmupTimeOut { get; set; } = 10;
    public int PSOWarmupCountPerFrame { get; set; } = 10;
    public string ProjectName { get; set; } = "";

    /// <summary>
    /// The studio's QA tools service, scheme and host ("https://qa.example"): the object life recorder uploads its
    /// counts there. Empty: nothing is uploaded.
    /// </summary>
    public string QAToolsServiceAddress { get; set; } = "";
    public int PingWaitTimeWhenLogin { get; set; } = 3;
    public string PSOFilePath { get; set; } = "Shader/ShaderMaterialInfos.asset";
    public string PSOFilePathForIOS { get; set; } = "Shader/EffectCharacterPipelineStates.asset";
    public int LogicFPS { get; set; } = 20;
    public string ActionEventDataPath { get; set; } = "";
    public string AppStartUIRootPath { get; set; } = "StartUp/UI/UIRoot.template";
    public string AppUIRootName { get; set; } = "UIRoot";
    public string AppStartUpTextFolder { get; set; } = "StartUp/UI/TextContents/";

    // Accepted in the file, not read by the client.
    public bool UseAsyncLuaLog { get; set; } = true;
    public bool UseLuaStringCache { get; set; }
    public string Crash_Program_Tag { get; set; } = "57000";
    public string GameAssemblyName { get; set; } = "Game";
    public string ZtSDKAssemblyName { get; set; } = "ZtSDK.Management";
    public string ExtraImportDllPath { get; set; } = "";
    public string ExtraImportPackDllPath { get; set; } = "";
    public string CSPatchLoadFolder { get; set; } = "/quillet/cs_patches/";
    public string ActionEventFilePath { get; set; } = "";
    public string ShaderVariantCollectionRefFile { get; set; } =
        "Shader/ShaderVariantCollectionRef.asset";
    public long MaxLuaStringCacheByteSize { get; set; } = 2097152;
    public string AppStartUpUIFolder { get; set; } = "StartUp/UI/";
    public string ResRootFolder { get; set; } = "res/";
    public string ResTempFoler { get; set; } = "ResTemp/";
    public string ExtraLuaCodeRoot { get; set; } = "/../../code/LuaScripts/";
    public string MacExtraLuaCodeRoot { get; set; } = "/../../code/MacLuaScripts/";
    public string ExtraBuildLuaCodeRoot { get; set; } = "/../../code_compiled/LuaScripts/";
    public string ExtraLuaCodeFolder { get; set; } = "client/";
    public string ExtraLuaShareFolder { get; set; } = "share/";

    // Values that were written into the code, now settings with the same defaults: a build may change them
    // without a new client.

    /// <summary>The patch system's integrity key.</summary>
    public string PatchIntegrityKey { get; set; } = "VyjjcBmodfuwowLqg";

    /// <summary>The corner-button code on the splash that marks the device for the preview patch line.</summary>
    public string SplashPreviewMarkCode { get; set; } = "0321";

    /// <summary>The corner-button code on the splash that clears the preview mark.</summary>
    public string SplashPreviewClearCode { get; set; } = "31313";

    /// <summary>The value of the player preference "PATCH_PREVIEW_MARK" that selects the preview patch line.</summary>
    public string PatchPreviewMark { get; set; } = "owijdikj";

    /// <summary>The public key (base64 SubjectPublicKeyInfo, P-256) that hot-fix patches must be signed with; none loads while it is empty.</summary>
    public string HotfixPublicKey { get; set; } = "";

    /// <summary>The public key (base64 SubjectPublicKeyInfo, P-256) that downloaded file lists and the head code must be signed with; nothing downloaded is trusted while it is empty.</summary>
    public string PatchPublicKey { get; set; } = "";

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
    public bool IsZtSDKKRTEnabled => false;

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

    /// <summary>Forgets the loaded settings, so the next use reads the file again.</summary>
    internal static void Reset() => s_Instance = null;

    /// <summary>Patching on and assets in packages: the installed version document decides the versions.</summary>
    public bool IsVersionInfoNeedUpdate() =>
        AppBuildInfo.Instance is { PatchEnabled: true, BundleMode: true };

    /// <summary>
    /// Reads the settings file when there is one; without it the defaults stay. A broken file is logged, naming it,
    /// and the defaults stay too: the client still starts.
    /// </summary>
    public static void LoadSettingInfo()
    {
        var path = Path.Combine(App.PackagedDataPath, "settings", FileName);
        byte[]? bytes = File.Exists(path)
            ? File.ReadAllBytes(path)
            : VxFileSystem.ReadAll("vxfs/StartUp/" + FileName);
        if (bytes == null)
            return;
        try
        {
            s_Instance = Parse(bytes);
        }
        catch (ContentFormatException e)
        {
            VxLog.Error("DEFAULT", $"{path}: {e.Message}, the defaults are used", false);
        }
    }

    /// <summary>Reads a settings file; a broken one raises a <see cref="ContentFormatException"/> naming it.</summary>
    public static ViDizurevozSettings Parse(byte[] bytes)
    {
        try
        {
            return JsonSerializer.Deserialize<ViDizurevozSettings>(bytes, s_Json)
                ?? throw new JsonException("not a settings object");
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(FileName, "broken framework settings: " + e.Message);
        }
    }

    static readonly JsonSerializerOptions s_Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
