using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.Quillet.Core;

/// <summary>The label a settings editor shows beside a field; the client never reads it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingsPropertyLabelAttribute(string label) : Attribute
{
    /// <summary>The label.</summary>
    public string Label { get; } = label;
}

/// <summary>
/// The base of every section of the tool's settings file: one process-wide instance per section type, made on
/// first use. A section's public instance fields are its settings.
/// </summary>
public abstract class Settings<T>
    where T : Settings<T>, new()
{
    static T? s_Instance;

    /// <summary>The section's one instance.</summary>
    public static T Instance
    {
        get => s_Instance ??= new T();
        set => s_Instance = value;
    }
}

/// <summary>The core section: whether the tool runs, who may connect and how the device is found.</summary>
public sealed class QuilletCoreSettings : Settings<QuilletCoreSettings>
{
    /// <summary>
    /// The tap sequence of "L" and "R" that opens the on-device panel; empty (the default) means the panel opens
    /// only when code asks for it. Never written to a log.
    /// </summary>
    [JsonInclude]
    [SettingsPropertyLabel("Debug Panel Secret")]
    internal string ShowDebugInfoPanelSecret = "";

    /// <summary>
    /// Whether the tool starts without the run asking for it (the host's <c>--devtools</c>); in a development build
    /// only.
    /// </summary>
    [JsonInclude]
    [SettingsPropertyLabel("是否在设备上启用Quillet服务")]
    internal bool EnableQuilletRuntime = true;

    /// <summary>The project's key, the last segment of the discovery registration; "__default__" is unset.</summary>
    [SettingsPropertyLabel("Project Key")]
    public string ProjectKey = "__default__";

    /// <summary>
    /// "host:port" of the device discovery service, no scheme. Empty (the default) registers nowhere; a host other
    /// than loopback is reached over https.
    /// </summary>
    [JsonInclude]
    [SettingsPropertyLabel("设备发现服务链接")]
    internal string DiscoverServiceAddress = "";

    /// <summary>Whether the device registers itself with the discovery service.</summary>
    [JsonInclude]
    [SettingsPropertyLabel("是否允许设备被发现")]
    internal bool AllowQuilletRegisterDevice = true;

    /// <summary>Whether usage events are posted (to the log forwarding service, when one is configured).</summary>
    [JsonInclude]
    [SettingsPropertyLabel("是否允许上报用户使用数据")]
    internal bool AllowUploadUsageData = true;

    /// <summary>
    /// Comma-separated IPv4 addresses from which the TCP server accepts connections; empty accepts none.
    /// </summary>
    public string AllowedPeerAddresses = "";

    /// <summary>
    /// The address the TCP server listens on: loopback unless this names another (an address of this device that
    /// the allowed peers reach).
    /// </summary>
    [JsonInclude]
    internal string ListenAddress = "127.0.0.1";

    /// <summary>The host of the log forwarding service for usage events; empty sends nothing.</summary>
    [JsonInclude]
    internal string LogForwardServiceHost = "";
}

/// <summary>Settings of the hot reload of shaders and patches.</summary>
public sealed class HotFixSettings : Settings<HotFixSettings>
{
    /// <summary>Whether shader keyword targets are reloaded.</summary>
    [JsonInclude]
    internal bool ShaderTargetKeywordsReload = true;
}

/// <summary>Settings of the frame collection.</summary>
public sealed class PallixSettings : Settings<PallixSettings>
{
    /// <summary>Frames a collection waits for.</summary>
    [JsonInclude]
    internal int PallixFrameCollectThreshold = 30;

    /// <summary>Whether collection starts with the tool.</summary>
    [JsonInclude]
    internal bool PallixStartHook;
}

/// <summary>The tool's settings: every section, as the settings file laid them over their defaults.</summary>
public sealed class QuilletSettings
{
    /// <summary>Where the packaged file lies below the packaged data folder.</summary>
    public const string RuntimeRelativePath = "/Quillet/QuilletSettings.json";

    /// <summary>Where an uploaded settings file lies below the tool's folder "quillet"; it wins over the packaged one.</summary>
    public const string HotSettingsRelativePath =
        "reload/persist/StreamingAssets/QuilletSettings.json";

    /// <summary>The settings read at start; null until then.</summary>
    public static QuilletSettings? Instance { get; set; }

    /// <summary>The packaged settings file.</summary>
    public static string PackagedSettingsPath =>
        App.PackagedDataPath.TrimEnd('/', '\\') + RuntimeRelativePath;

    /// <summary>The uploaded settings file.</summary>
    public static string HotSettingsPath =>
        Path.Combine(App.PersistentDataPath, "quillet", HotSettingsRelativePath).Replace('\\', '/');

    /// <summary>Every section, in the order the scan found them.</summary>
    public List<object> PluginSettings { get; } = [];
}

/// <summary>Lays a settings file over the sections' defaults.</summary>
public static class QuilletSettingsJson
{
    internal const string SettingsBaseName = "VxGame.Quillet.Core.Settings`1";

    /// <summary>
    /// Whether the last <see cref="Deserialize"/> had to give up on its text. The start does not run the tool on a
    /// file that failed to parse.
    /// </summary>
    public static bool LastFailed { get; private set; }

    /// <summary>The settings from <paramref name="json"/>; never null.</summary>
    public static QuilletSettings Deserialize(string json)
    {
        var settings = new QuilletSettings();
        LastFailed = false;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the settings file is not a JSON object");
            foreach (var type in SectionTypes())
            {
                var section = SectionInstance(type);
                if (
                    document.RootElement.TryGetProperty(type.Name, out var members)
                    && members.ValueKind == JsonValueKind.Object
                )
                    Overlay(section, members);
                settings.PluginSettings.Add(section);
            }
        }
        catch (Exception e)
            when (e is JsonException or ArgumentException or ReflectionTypeLoadException)
        {
            LastFailed = true;
            EngineLog.Error("Quillet@Deserialize failed, Quillet will use default plugin settings");
            settings.PluginSettings.Clear();
            foreach (var type in SectionTypes())
                settings.PluginSettings.Add(SectionInstance(type));
        }
        return settings;
    }

    static void Overlay(object section, JsonElement members)
    {
        var type = section.GetType();
        foreach (var member in members.EnumerateObject())
        {
            // A setting is a public field, or an internal one marked [JsonInclude] that other layers may not write.
            var field = type.GetField(
                member.Name,
                BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
            );
            if (
                field == null
                || !(
                    field.IsPublic
                    || (field.IsAssembly && field.IsDefined(typeof(JsonIncludeAttribute)))
                )
            )
                continue;
            object? value = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => member.Value.TryGetInt64(out var l)
                    ? l
                    : member.Value.GetDouble(),
                JsonValueKind.Null => null,
                _ => member.Value.GetRawText(),
            };
            if (value != null && value.GetType() == field.FieldType)
            {
                field.SetValue(section, value);
                continue;
            }
            EngineLog.Info(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Quillet@Deserialize FieldInfo type convert, value type = {0} convert to {1}",
                    value?.GetType().Name ?? "null",
                    field.FieldType.Name
                )
            );
            try
            {
                if (value == null)
                    throw new InvalidCastException("null");
                field.SetValue(
                    section,
                    Convert.ChangeType(value, field.FieldType, CultureInfo.InvariantCulture)
                );
            }
            catch (Exception e)
                when (e is InvalidCastException or FormatException or OverflowException)
            {
                EngineLog.Error(
                    "Quillet@Deserial FileInfo type convert failed, field = "
                        + field.Name
                        + " will use default value"
                );
            }
        }
    }

    /// <summary>Every type that derives directly from the settings base, in assembly and then type order.</summary>
    internal static List<Type> SectionTypes()
    {
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = Array.FindAll(e.Types, t => t != null)!;
            }
            foreach (var type in types)
                if (
                    type.BaseType is { } b
                    && (b.FullName ?? "").Contains(SettingsBaseName, StringComparison.Ordinal)
                )
                    found.Add(type);
        }
        return found;
    }

    static object SectionInstance(Type type) =>
        type.GetProperty(
                    "Instance",
                    BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy
                )!
            .GetValue(null)!;
}
