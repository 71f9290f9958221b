using System.Text.Json.Serialization;
using VxEngine;
using VxGame.Quillet.Core;

namespace VxGame.Quillet.Skelda;

/// <summary>
/// The remote development client's section "SkeldaSettings" of the developer tool's settings file: whether it runs,
/// where it connects, and which of its optional services start. The labels are shown by the settings editor only.
/// </summary>
public sealed class SkeldaSettings : Settings<SkeldaSettings>
{
    /// <summary>The default service: a secure link, the only kind that identifies the service (plain ws only to this machine).</summary>
    public const string DefaultServiceUriPrefix =
        "wss://skelda.studio.internal:8443/v1/endpoints/sdk/";

    [JsonInclude]
    [SettingsPropertyLabel("Skelda Lua Path")]
    internal string SkeldaLuaPath = "debug.skelda.skelda";

    [JsonInclude]
    [SettingsPropertyLabel("Skelda服务地址前缀")]
    internal string SkeldaServiceUriPrefix = DefaultServiceUriPrefix;

    [JsonInclude]
    [SettingsPropertyLabel("是否启用Skelda")]
    internal bool EnableSkelda = true;

    [JsonInclude]
    [SettingsPropertyLabel("在编辑器中启动Skelda")]
    internal bool EnableSkeldaInEditor;

    [JsonInclude]
    [SettingsPropertyLabel("定时上传FPS和内存占用")]
    internal bool EnableSkeldaUploadStats;

    [JsonInclude]
    [SettingsPropertyLabel("是否使用本地HTTP服务")]
    internal bool EnableSkeldaHttpService;

    /// <summary>
    /// The libraries that console commands may reach, comma-separated, among "os", "io", "debug", "ffi" and "loadlib"
    /// (package.loadlib and modules of native code); empty, the default, keeps them all closed.
    /// </summary>
    [JsonInclude]
    [SettingsPropertyLabel("控制台可用的库")]
    internal string ConsoleLibraries = "";
}

/// <summary>
/// What the remote development client reads of the developer tool's settings: its own section and the two values of
/// the core section it needs. The plug-in fills it when the tool starts.
/// </summary>
public sealed class SkeldaSetup
{
    /// <summary>The project key of a tool that names no project: the client stays idle.</summary>
    public const string DefaultProjectKey = "__default__";

    public static SkeldaSetup Current { get; set; } = new();

    public SkeldaSettings Settings = new();

    public string ProjectKey = DefaultProjectKey;

    /// <summary>Peers the local HTTP service answers; empty (the default) answers none.</summary>
    public string[] AllowedPeerAddresses = [];

    /// <summary>Whether this is a development build, where the device status may be uploaded.</summary>
    public bool DebugBuild;

    /// <summary>What the tool's settings say now: its Skelda section and the core section's project and peers.</summary>
    public static SkeldaSetup FromSettings()
    {
        var core = QuilletCoreSettings.Instance;
        return new SkeldaSetup
        {
            Settings = SkeldaSettings.Instance,
            ProjectKey = core.ProjectKey,
            AllowedPeerAddresses = (core.AllowedPeerAddresses ?? "").Split(
                ',',
                StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries
            ),
            DebugBuild = App.IsDevelopmentBuild,
        };
    }
}
