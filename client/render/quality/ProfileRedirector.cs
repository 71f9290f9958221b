/*
 * Picks which quality profile and recommended level a device gets, and holds a separate table of
 * graphics workarounds keyed by device model. Both classes are built by a static Read that walks
 * parsed JSON and throws on a property name it does not know. ProfileRedirector.Read checks the
 * entry list and the fallback index before it returns, and GetProfile relies on that when it
 * indexes the list unchecked. GetProfile looks for the safe mode switch first, then tries the
 * entries in file order, then takes the fallback.
 */
using System.Text.Json;

namespace VxGame.QualityManager;

/// <summary>
/// Maps platforms and device classes to quality profiles ("Adapter/Quality/ProfileRedirector.asset"); the entry at
/// <see cref="fallbackIndex"/> serves when none matches, and always in safe mode.
/// </summary>
public sealed class ProfileRedirector
{
    /// <summary>One bit per runtime platform; the names are the runtime's platform names.</summary>
    [Flags]
#pragma warning disable CA1069 // Count shares its value with IPhonePlayer, as stored files expect.
    public enum Platform
    {
        /// <summary>
        /// An entry left at None shares no bit with any device, so it can be reached only through
        /// the fallback index.
        /// </summary>
        None = 0,
        OSXEditor = 1,
        OSXPlayer = 2,
        WindowsPlayer = 4,
        WindowsEditor = 8,
        IPhonePlayer = 16,
        Android = 32,
        LinuxPlayer = 64,
        LinuxEditor = 128,
        WebGLPlayer = 256,
        PS4 = 512,
        XboxOne = 1024,
        tvOS = 2048,
        Switch = 4096,
        Lumin = 8192,
        Stadia = 16384,
        CloudRendering = 32768,
        Count = 16,
    }
#pragma warning restore CA1069

    /// <summary>One entry: which platforms and classes it serves, its profile and recommended level.</summary>
    public sealed class ProfileInfo
    {
        internal string name = "";
        internal Platform platform;
        internal Classification minClassification;
        /// <summary>
        /// Both bounds are inclusive, so equal minimum and maximum serve exactly one class.
        /// </summary>
        internal Classification maxClassification;
        /// <summary>
        /// Null only until ReadInfo fills it; an entry without a profile is refused there.
        /// </summary>
        internal QualityProfile profile = null!;
        internal int defaultLevel;
    }

    public const string SafeModeSwitch = "-quality_safe_mode";

    internal List<ProfileInfo> profileInfos = [];
    internal int fallbackIndex;

    /// <summary>
    /// The profile and recommended level for the device: true when an entry matched (or in safe mode), false when
    /// the fallback entry was taken.
    /// </summary>
    public bool GetProfile(DeviceInfo deviceInfo, out QualityProfile profile, out int defaultLevel)
    {
        foreach (var arg in QualityPlatform.CommandLine())
        {
            // The whole argument must match, case included. This runs before the platform check,
            // so safe mode works even where the platform name is unknown.
            if (string.Equals(arg, SafeModeSwitch, StringComparison.Ordinal))
            {
                Take(profileInfos[fallbackIndex], out profile, out defaultLevel);
                return true;
            }
        }
        // The first match wins, so where two entries overlap, their order in the file decides
        // which one serves the device.
        foreach (var info in profileInfos)
        {
            // Only checks that the runtime's platform name parses; the parsed value is dropped and
            // the match below uses deviceInfo.Platform. A failed parse skips the entry, so when it
            // fails for all of them the errors repeat per entry and the fallback is returned with
            // false.
            if (!Enum.TryParse<Platform>(QualityPlatform.RuntimePlatformName, false, out _))
            {
                QualityLog.Error("omkel @ fatal error, parse platform failed.");
                QualityLog.Error(
                    $"omkel @ current device {VxEngine.Device.Model} {deviceInfo._deviceModel}."
                );
                QualityLog.Error(
                    $"omkel @ current platform {QualityPlatform.RuntimePlatformName}."
                );
                continue;
            }
            // The platform is a mask test: an entry for IPhonePlayer and Android holds 16 + 32 =
            // 48, so an Android device gives 48 & 32 = 32 and passes, while WindowsPlayer gives 48
            // & 4 = 0 and does not.
            if (
                (info.platform & deviceInfo.Platform) != 0
                && info.minClassification <= deviceInfo.Classification
                && deviceInfo.Classification <= info.maxClassification
            )
            {
                QualityLog.Info($"omkel @ quality profile match: {info.name}");
                Take(info, out profile, out defaultLevel);
                return true;
            }
        }
        Take(profileInfos[fallbackIndex], out profile, out defaultLevel);
        return false;
    }

    static void Take(ProfileInfo info, out QualityProfile profile, out int defaultLevel)
    {
        profile = info.profile;
        defaultLevel = info.defaultLevel;
    }

    /// <summary>Reads the redirector with its profiles; throws <see cref="InvalidDataException"/> naming the file.</summary>
    public static ProfileRedirector Read(string file, ReadOnlySpan<byte> json)
    {
        // The document is disposed on return, so values must be read out of its elements here and
        // no JsonElement may be kept in the result.
        using var doc = QualityJson.Parse(file, json);
        var r = new ProfileRedirector();
        // Tells a missing "fallbackIndex" from an explicit 0, which the field's default would
        // otherwise hide.
        bool hasFallback = false;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name == "fallbackIndex")
            {
                r.fallbackIndex = QualityJson.Int(file, p);
                hasFallback = true;
            }
            else if (p.Name == "profileInfos")
            {
                foreach (var item in QualityJson.List(file, p))
                    r.profileInfos.Add(ReadInfo(file, item));
            }
            else
                throw QualityJson.Unknown(file, p.Name);
        }
        if (r.profileInfos.Count == 0)
            throw QualityJson.Bad(
                file,
                "\"profileInfos\" is empty: there is no profile to fall back on"
            );
        // Checked after the loop because the properties may come in either order and the entry
        // count is known only now. With three entries, 0 to 2 pass and 3 throws.
        if (!hasFallback || r.fallbackIndex < 0 || r.fallbackIndex >= r.profileInfos.Count)
            throw QualityJson.Bad(
                file,
                $"\"fallbackIndex\" must index the {r.profileInfos.Count} entries"
            );
        return r;
    }

    static ProfileInfo ReadInfo(string file, JsonElement item)
    {
        QualityJson.Object(file, "a profile entry", item);
        var info = new ProfileInfo();
        // Kept in a nullable local so that an entry lacking the property can be detected after the
        // loop.
        QualityProfile? profile = null;
        foreach (var p in item.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    info.name = QualityJson.Text(file, p);
                    break;
                case "platform":
                    info.platform = QualityJson.Enum<Platform>(file, p.Name, p.Value);
                    break;
                case "minClassification":
                    info.minClassification = QualityJson.Enum<Classification>(
                        file,
                        p.Name,
                        p.Value
                    );
                    break;
                case "maxClassification":
                    info.maxClassification = QualityJson.Enum<Classification>(
                        file,
                        p.Name,
                        p.Value
                    );
                    break;
                case "defaultLevel":
                    info.defaultLevel = QualityJson.Int(file, p);
                    break;
                case "profile":
                    profile = (QualityProfile)
                        QualityAssets.Reference(file, "profile", p.Value, typeof(QualityProfile));
                    break;
                default:
                    throw QualityJson.Unknown(file, p.Name);
            }
        }
        // Only the profile is required. Other properties left out keep their defaults, such as an
        // empty name, no platform and level 0.
        info.profile =
            profile ?? throw QualityJson.Bad(file, $"entry \"{info.name}\" has no \"profile\"");
        return info;
    }
}

/// <summary>Per-device graphics workarounds ("Adapter/Quality/DeviceListForGraphicsConfig.asset").</summary>
public sealed class DeviceListForGraphicsConfig
{
    /// <summary>One device's workaround.</summary>
    public sealed class DeviceGraphicsConfig
    {
        internal string deviceModel = "";
        internal bool disableConditionFastMath;
    }

    /// <summary>
    /// Keeps each record in file order, repeated models included; the dictionary below holds one
    /// per model.
    /// </summary>
    internal List<DeviceGraphicsConfig> deviceConfigs = [];

    /// <summary>Records by exact device model; a later one of a model replaces an earlier one.</summary>
    public Dictionary<string, DeviceGraphicsConfig> devices { get; } = new(StringComparer.Ordinal);

    public static DeviceListForGraphicsConfig Read(string file, ReadOnlySpan<byte> json)
    {
        using var doc = QualityJson.Parse(file, json);
        var list = new DeviceListForGraphicsConfig();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name != "deviceConfigs")
                throw QualityJson.Unknown(file, p.Name);
            foreach (var item in QualityJson.List(file, p))
            {
                QualityJson.Object(file, "a device config", item);
                // A record that omits a property keeps an empty model or a false switch; neither
                // is refused.
                var c = new DeviceGraphicsConfig();
                foreach (var f in item.EnumerateObject())
                {
                    if (f.Name == "deviceModel")
                        c.deviceModel = QualityJson.Text(file, f);
                    else if (f.Name == "disableConditionFastMath")
                        c.disableConditionFastMath = QualityJson.Bool(file, f);
                    else
                        throw QualityJson.Unknown(file, f.Name);
                }
                list.deviceConfigs.Add(c);
            }
        }
        // Assigning through the indexer lets a repeated model overwrite, where Add would throw.
        // Two records for one model, true then false, leave two list items and a dictionary entry
        // of false.
        foreach (var c in list.deviceConfigs)
            list.devices[c.deviceModel] = c;
        return list;
    }
}
