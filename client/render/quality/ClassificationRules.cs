/*
 * Turns authored JSON into ordered rule lists and uses them to give a device a quality class. Read
 * builds the lists and compiles their patterns; GetMatchedRule then tries the GPU vendor groups,
 * with more sources for Mali, and finally the device model, taking the first pattern that matches.
 * DeviceInfo's constructor drives this: it sets Platform, calls GetMatchedRule, and on success
 * passes the class and rule text to DowngradeByMemory, which picks its list by Platform. When no
 * rule matches, it takes the class from a benchmark score instead. The processor text and the
 * known-device list come through static delegates shared by all instances.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.QualityManager;

/// <summary>One authored rule: a pattern found in a GPU name, SoC name or device model, and the class it gives.</summary>
public sealed class ClassificationRule
{
    /// <summary>
    /// Also serves as the rule's identity: on a match this text is handed out as the matched rule.
    /// </summary>
    internal string regexPattern = "";
    internal Classification targetClassification;
    /// <summary>
    /// Compiled form of regexPattern, set by ReadRules or on the first call of IsFoundIn. Once set
    /// it is reused, so a later change to regexPattern has no effect on matching.
    /// </summary>
    internal Regex? m_Regex;

    /// <summary>
    /// Searches anywhere in the text; a pattern must carry its own anchors to match the start or
    /// the whole.
    /// </summary>
    internal bool IsFoundIn(string text)
    {
        // Builds the pattern for a rule that did not come through ReadRules. Options and time
        // limit are the same as there, so both kinds of rule match alike; change them in both
        // places.
        m_Regex ??= new Regex(
            regexPattern,
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant,
            TimeSpan.FromMilliseconds(200)
        );
        try
        {
            return m_Regex.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            // A pattern that runs past 200 ms counts as not found, so the caller goes on to the
            // next rule instead of failing the whole classification.
            return false;
        }
    }
}

/// <summary>A memory range in GB (both ends inclusive) and the class a device in it is lowered to.</summary>
public sealed class MemoryRule
{
    /// <summary>
    /// Lower end first, upper end second. A rule read without a range keeps 0 to 0 and so holds
    /// just a memory of exactly 0.
    /// </summary>
    internal float[] memoryRange = [0f, 0f];
    internal Classification targetClassification;
}

/// <summary>
/// The authored rules that classify a device by its GPU name, with fallbacks by SoC name, known devices and device
/// model, and the memory rules that lower a class ("Adapter/Quality/ClassificationRules.asset").
/// </summary>
public sealed class ClassificationRules
{
    public const string AssetPath = "Adapter/Quality/ClassificationRules.asset";
    const string CpuInfoPath = "/proc/cpuinfo";

    /// <summary>
    /// In these lists the order is the priority, because the search stops at the first match: a
    /// narrow pattern must stand before a broader one that would also match the same name.
    /// </summary>
    internal List<ClassificationRule> adrenoRules = [];
    internal List<ClassificationRule> maliRules = [];
    internal List<ClassificationRule> powervrRules = [];
    internal List<ClassificationRule> appleRules = [];
    internal List<ClassificationRule> maliFallbackRules = [];
    internal List<ClassificationRule> deviceFallbackRules = [];
    internal List<MemoryRule> iOSMemoryRules = [];
    internal List<MemoryRule> androidMemoryRules = [];

    /// <summary>Reads the "/proc/cpuinfo" text; settable for tests.</summary>
    [Hook]
    internal static Func<string?> ReadCpuInfo { get; set; } = DefaultCpuInfo;

    /// <summary>Loads the known-device list; settable for tests.</summary>
    [Hook]
    internal static Func<DeviceList?> LoadDeviceList { get; set; } =
        () => QualityAssets.Load<DeviceList>(DeviceList.AssetPath);

    /// <summary>The platform the memory rules look at; the record's platform by default.</summary>
    internal ProfileRedirector.Platform Platform { get; set; }

    /// <summary>
    /// Finds the first rule that classifies the device: Apple, Adreno, Mali (with its SoC and known-device
    /// fallbacks), PowerVR, then the device model. False with ExtremeLow when none matches.
    /// </summary>
    public bool GetMatchedRule(
        string deviceModel,
        string graphicsDeviceName,
        out string? rule,
        out Classification classification
    )
    {
        // A failed group resets both out values and lets the search go on, so a GPU whose name
        // holds a vendor word but fits none of that vendor's patterns can still be classified by a
        // later step.
        if (
            PrefilterGraphicsDeviceName(
                "apple",
                appleRules,
                graphicsDeviceName,
                out rule,
                out classification
            )
        )
            return true;
        if (
            PrefilterGraphicsDeviceName(
                "adreno",
                adrenoRules,
                graphicsDeviceName,
                out rule,
                out classification
            )
        )
            return true;
        // This test guards the whole block, so the processor file and the device list are not read
        // here for GPUs of other vendors.
        if (graphicsDeviceName.ToLowerInvariant().Contains("mali", StringComparison.Ordinal))
        {
            if (
                PrefilterGraphicsDeviceName(
                    "mali",
                    maliRules,
                    graphicsDeviceName,
                    out rule,
                    out classification
                )
            )
                return true;
            // The GPU name matched no Mali rule, so the last line of the processor information is
            // taken as the SoC name. It is empty when the text is missing or unreadable, and the
            // search then still goes on to the device list.
            string soc = LastLine(ReadCpuInfoSafely());
            QualityLog.Info($"omkel @ 没识别出GPU核心数量, 尝试匹配SOC name: {soc}");
            if (
                PrefilterGraphicsDeviceName(
                    "",
                    maliFallbackRules,
                    soc,
                    out rule,
                    out classification
                )
            )
                return true;
            QualityLog.Info($"omkel @ SOC name 获取失败, 尝试查询DXV Device List {deviceModel}");
            // Tried last of the Mali steps, since it has to load the list and search it by model.
            if (MatchDeviceList(deviceModel, graphicsDeviceName, out rule, out classification))
                return true;
        }
        if (
            PrefilterGraphicsDeviceName(
                "powervr",
                powervrRules,
                graphicsDeviceName,
                out rule,
                out classification
            )
        )
            return true;
        // Open to any GPU: these patterns are tested against the device model and not the GPU
        // name.
        if (
            PrefilterGraphicsDeviceName(
                "",
                deviceFallbackRules,
                deviceModel,
                out rule,
                out classification
            )
        )
        {
            QualityLog.Info($"omkel @ 匹配到DeviceFallbackRules {rule}.");
            return true;
        }
        // Callers must look at the returned bool and not at the class, because a matching rule may
        // also give ExtremeLow. On false, DeviceInfo asks for the benchmark score.
        rule = null;
        classification = Classification.ExtremeLow;
        return false;
    }

    /// <summary>
    /// Looks the device up by model and classifies it by what the matching entry says of its GPU or
    /// SoC, using the same Mali rule lists as the direct steps.
    /// </summary>
    bool MatchDeviceList(
        string deviceModel,
        string graphicsDeviceName,
        out string? rule,
        out Classification classification
    )
    {
        rule = null;
        classification = Classification.ExtremeLow;
        // A list that could not be had counts as no match; the out values set above already fit
        // that result.
        var list = LoadDeviceList();
        if (list == null)
            return false;
        // Tells whether the reported GPU name holds a core count mark: "Mali-G78 MP14" does,
        // "Mali-G76" does not. It is judged once from the device's own name, not from the entries,
        // and chooses which field of an entry is tested below.
        bool statesCores =
            graphicsDeviceName.Contains("mp", StringComparison.OrdinalIgnoreCase)
            || graphicsDeviceName.Contains("mc", StringComparison.OrdinalIgnoreCase);
        // Goes through deviceInfos and not Devices, because the lookup is by part of a string and
        // ignores case. The entry must contain the reported model, not the reverse: "SM-G99" finds
        // an entry "SM-G991B", but "SM-G991B" does not find "SM-G99". An empty model is skipped,
        // as every string contains it and the first entry would be taken for this device.
        foreach (var entry in list.deviceInfos)
        {
            // The model is the device's own string, not a pattern: it is found literally, so that quotes, slashes
            // and pattern characters in it neither fail nor widen the search.
            if (
                deviceModel.Length == 0
                || (
                    !entry.deviceModel.Contains(deviceModel, StringComparison.OrdinalIgnoreCase)
                    && !entry.deviceName.Contains(deviceModel, StringComparison.OrdinalIgnoreCase)
                )
            )
                continue;
            QualityLog.Info($"omkel @ DXV Device List 查询成功: {entry}.");
            bool found;
            // With a core mark in the reported name, the entry's GPU name is put through the main
            // Mali rules; otherwise the entry's SoC name goes through the fallback rules.
            if (statesCores)
                found = PrefilterGraphicsDeviceName(
                    "mali",
                    maliRules,
                    entry.graphicsDeviceName,
                    out rule,
                    out classification
                );
            else
            {
                QualityLog.Info(
                    $"omkel @ 没识别出GPU核心数量, 尝试匹配SOC name: {entry.processorName}"
                );
                found = PrefilterGraphicsDeviceName(
                    "",
                    maliFallbackRules,
                    entry.processorName,
                    out rule,
                    out classification
                );
            }
            // An entry that fits the model but no rule does not end the search; a later entry for
            // the same model may still give a class.
            if (found)
                return true;
        }
        return false;
    }

    /// <summary>
    /// When the lower-cased name holds <paramref name="prefilter"/> (the empty word always), the first rule whose
    /// pattern is found in the name, without regard to case.
    /// </summary>
    public static bool PrefilterGraphicsDeviceName(
        string prefilter,
        List<ClassificationRule> rules,
        string graphicsDeviceName,
        out string? matchedRule,
        out Classification classification
    )
    {
        // Set before any test, so that both failing exits return null and ExtremeLow.
        matchedRule = null;
        classification = Classification.ExtremeLow;
        // The name is lowered but the prefilter is not, so callers must pass the prefilter in
        // lower case: "Mali" would not be found in any name.
        if (!graphicsDeviceName.ToLowerInvariant().Contains(prefilter, StringComparison.Ordinal))
            return false;
        // The rules get the name as it was reported; ignoring case is left to the regex options.
        foreach (var r in rules)
        {
            if (r.IsFoundIn(graphicsDeviceName))
            {
                matchedRule = r.regexPattern;
                classification = r.targetClassification;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Lowers the class by the first memory rule of the platform whose range holds the memory and whose class is
    /// lower; never raises it.
    /// </summary>
    public bool DowngradeByMemory(
        float memoryInGB,
        ref string? matchedRule,
        ref Classification classification
    )
    {
        // Platform must be set before this call, as DeviceInfo does. Platforms other than these
        // two have no memory rules and keep their class.
        var rules = Platform switch
        {
            ProfileRedirector.Platform.Android => androidMemoryRules,
            ProfileRedirector.Platform.IPhonePlayer => iOSMemoryRules,
            _ => null,
        };
        if (rules == null)
            return false;
        foreach (var r in rules)
        {
            // The comparison relies on Classification values rising with quality. A rule whose
            // range fits but whose class is equal or higher is passed over, and a later
            // overlapping rule may still lower the class. DeviceInfo passes megabytes divided by
            // 1024, so 3072 MB is exactly 3 and lies in a range of 0 to 3, while 3073 MB is about
            // 3.001 and does not.
            if (
                memoryInGB < r.memoryRange[0]
                || memoryInGB > r.memoryRange[1]
                || r.targetClassification >= classification
            )
                continue;
            // Lowers at most once per call, as the method returns right after; ranges that overlap
            // do not add up.
            classification = r.targetClassification;
            // Appends to the pattern, so the text tells both why the class was given and why it
            // was lowered: a range of 0 to 2.5 adds " Downgrade by MemoryRange0-2.5". Invariant
            // culture keeps the decimal point the same on every system. A null rule is treated as
            // empty text.
            matchedRule +=
                " Downgrade by MemoryRange"
                + r.memoryRange[0].ToString(CultureInfo.InvariantCulture)
                + "-"
                + r.memoryRange[1].ToString(CultureInfo.InvariantCulture);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Reduces missing text, I/O errors and denied access to an empty string, so that
    /// classification can go on; other exceptions pass through.
    /// </summary>
    static string ReadCpuInfoSafely()
    {
        try
        {
            return ReadCpuInfo() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    static string LastLine(string text)
    {
        // Empty entries are dropped so that a final line break does not yield an empty last line:
        // "a\nb\n" gives "b". The carriage return is trimmed afterwards, since the split is on the
        // line feed alone.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Length == 0 ? "" : lines[^1].TrimEnd('\r');
    }

    static string? DefaultCpuInfo()
    {
        // Null stands for a system without this file. Both users of the delegate accept it: the
        // SoC step as empty text, DeviceInfo's processor frequency as 0.
        return File.Exists(CpuInfoPath) ? File.ReadAllText(CpuInfoPath) : null;
    }

    /// <summary>Reads the rules; throws <see cref="InvalidDataException"/> naming the file and what is wrong.</summary>
    public static ClassificationRules Read(string file, ReadOnlySpan<byte> json)
    {
        // The document is disposed on return, so the rules must hold plain values and no
        // JsonElement taken from it.
        using var doc = QualityJson.Parse(file, json);
        var rules = new ClassificationRules();
        // A list absent from the file stays empty and matches nothing. A name given twice adds to
        // the same list, in file order.
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "adrenoRules":
                    ReadRules(file, p, rules.adrenoRules);
                    break;
                case "maliRules":
                    ReadRules(file, p, rules.maliRules);
                    break;
                case "powervrRules":
                    ReadRules(file, p, rules.powervrRules);
                    break;
                case "appleRules":
                    ReadRules(file, p, rules.appleRules);
                    break;
                case "maliFallbackRules":
                    ReadRules(file, p, rules.maliFallbackRules);
                    break;
                case "deviceFallbackRules":
                    ReadRules(file, p, rules.deviceFallbackRules);
                    break;
                case "iOSMemoryRules":
                    ReadMemoryRules(file, p, rules.iOSMemoryRules);
                    break;
                case "androidMemoryRules":
                    ReadMemoryRules(file, p, rules.androidMemoryRules);
                    break;
                default:
                    // Refusing unknown names keeps a misspelt list from being dropped without
                    // notice.
                    throw QualityJson.Unknown(file, p.Name);
            }
        }
        return rules;
    }

    /// <summary>
    /// Appends to the list it is given, keeping file order, which becomes the order of priority in
    /// matching.
    /// </summary>
    static void ReadRules(string file, JsonProperty list, List<ClassificationRule> into)
    {
        foreach (var item in QualityJson.List(file, list))
        {
            QualityJson.Object(file, $"a rule of \"{list.Name}\"", item);
            var r = new ClassificationRule();
            // The two properties may come in either order, so the pattern is compiled after the
            // loop, when its text is final. A rule without a class keeps the enum's zero value.
            foreach (var p in item.EnumerateObject())
            {
                if (p.Name == "regexPattern")
                    r.regexPattern = QualityJson.Text(file, p);
                else if (p.Name == "targetClassification")
                    r.targetClassification = QualityJson.Enum<Classification>(
                        file,
                        p.Name,
                        p.Value
                    );
                else
                    throw QualityJson.Unknown(file, p.Name);
            }
            try
            {
                // Compiling here makes a bad pattern fail at load time, where file and list can be
                // named, and not later inside IsFoundIn. It also means that IsFoundIn finds
                // m_Regex already set for loaded rules.
                r.m_Regex = new Regex(
                    r.regexPattern,
                    RegexOptions.IgnoreCase | RegexOptions.CultureInvariant,
                    TimeSpan.FromMilliseconds(200)
                );
            }
            catch (ArgumentException e)
            {
                throw QualityJson.Bad(
                    file,
                    $"\"{list.Name}\": the pattern \"{r.regexPattern}\" is not a regular expression: {e.Message}"
                );
            }
            into.Add(r);
        }
    }

    static void ReadMemoryRules(string file, JsonProperty list, List<MemoryRule> into)
    {
        foreach (var item in QualityJson.List(file, list))
        {
            QualityJson.Object(file, $"a rule of \"{list.Name}\"", item);
            var r = new MemoryRule();
            foreach (var p in item.EnumerateObject())
            {
                if (p.Name == "memoryRange")
                {
                    // Kind and length are checked first because GetArrayLength and the two index
                    // reads below would throw errors that do not name the file.
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2)
                        throw QualityJson.Bad(file, "\"memoryRange\" is not a list of two numbers");
                    r.memoryRange =
                    [
                        QualityJson.Float(file, p.Name, p.Value[0]),
                        QualityJson.Float(file, p.Name, p.Value[1]),
                    ];
                }
                else if (p.Name == "targetClassification")
                    r.targetClassification = QualityJson.Enum<Classification>(
                        file,
                        p.Name,
                        p.Value
                    );
                else
                    throw QualityJson.Unknown(file, p.Name);
            }
            into.Add(r);
        }
    }
}

/// <summary>Known devices with their GPU, SoC and benchmark score ("Adapter/Quality/DeviceList.asset").</summary>
public sealed class DeviceList
{
    public const string AssetPath = "Adapter/Quality/DeviceList.asset";

    /// <summary>One known device.</summary>
    public struct DeviceInfo
    {
        /// <summary>
        /// Sizes, counts and frequencies are kept as text, as read; a user who needs numbers must
        /// parse them.
        /// </summary>
        public string deviceName,
            deviceModel,
            graphicsDeviceName,
            graphicsDeviceVersion,
            systemMemorySize;
        internal string processorName,
            processorCount,
            processorFrequency,
            systemMemorySizeInKb;
        public ProfileRedirector.Platform platform;
        internal int score;

        /// <summary>
        /// Tab-separated for the log line in MatchDeviceList. The score is printed times 750, so a
        /// logged 3000 means a stored score of 4.
        /// </summary>
        public override readonly string ToString() =>
            string.Join(
                '\t',
                deviceName,
                deviceModel,
                graphicsDeviceName,
                processorName,
                systemMemorySize,
                (score * 750).ToString(CultureInfo.InvariantCulture)
            );
    }

    /// <summary>
    /// Holds every entry in file order, repeated models included, whereas Devices keeps one per
    /// exact, case-sensitive model. MatchDeviceList searches this list.
    /// </summary>
    internal List<DeviceInfo> deviceInfos = [];

    /// <summary>Entries by model; a later entry of one model replaces an earlier one.</summary>
    public Dictionary<string, DeviceInfo> Devices { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the list; throws <see cref="InvalidDataException"/> naming the file.</summary>
    public static DeviceList Read(string file, ReadOnlySpan<byte> json)
    {
        using var doc = QualityJson.Parse(file, json);
        var list = new DeviceList();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // One property is accepted at the top level; a file without it gives an empty list.
            if (p.Name != "deviceInfos")
                throw QualityJson.Unknown(file, p.Name);
            foreach (var item in QualityJson.List(file, p))
            {
                QualityJson.Object(file, "a device", item);
                // A struct's strings would otherwise be null, and MatchDeviceList calls Contains
                // on the model and name and passes other fields to the rules, which would then
                // throw for an entry that leaves a field out.
                var d = new DeviceInfo
                {
                    deviceName = "",
                    deviceModel = "",
                    graphicsDeviceName = "",
                    graphicsDeviceVersion = "",
                    systemMemorySize = "",
                    processorName = "",
                    processorCount = "",
                    processorFrequency = "",
                    systemMemorySizeInKb = "",
                };
                foreach (var f in item.EnumerateObject())
                {
                    switch (f.Name)
                    {
                        case "deviceName":
                            d.deviceName = QualityJson.Text(file, f);
                            break;
                        case "deviceModel":
                            d.deviceModel = QualityJson.Text(file, f);
                            break;
                        case "graphicsDeviceName":
                            d.graphicsDeviceName = QualityJson.Text(file, f);
                            break;
                        case "graphicsDeviceVersion":
                            d.graphicsDeviceVersion = QualityJson.Text(file, f);
                            break;
                        case "systemMemorySize":
                            d.systemMemorySize = QualityJson.Text(file, f);
                            break;
                        case "processorName":
                            d.processorName = QualityJson.Text(file, f);
                            break;
                        case "processorCount":
                            d.processorCount = QualityJson.Text(file, f);
                            break;
                        case "processorFrequency":
                            d.processorFrequency = QualityJson.Text(file, f);
                            break;
                        case "systemMemorySizeInKb":
                            d.systemMemorySizeInKb = QualityJson.Text(file, f);
                            break;
                        case "platform":
                            d.platform = QualityJson.Enum<ProfileRedirector.Platform>(
                                file,
                                f.Name,
                                f.Value
                            );
                            break;
                        case "score":
                            d.score = QualityJson.Int(file, f);
                            break;
                        default:
                            throw QualityJson.Unknown(file, f.Name);
                    }
                }
                // Done after the fields are read, because DeviceInfo is a struct and both
                // collections store their own copy; a change to d after this would reach neither.
                // With two entries of model "A1", the list holds both and Devices the second.
                list.deviceInfos.Add(d);
                list.Devices[d.deviceModel] = d;
            }
        }
        return list;
    }
}
