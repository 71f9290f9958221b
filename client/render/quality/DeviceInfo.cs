using System.Globalization;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.QualityManager;

/// <summary>
/// The device as the quality system sees it: what the engine reports of it, and its class from the authored rules
/// or, when no rule matches, from the benchmark service's score.
/// </summary>
public sealed class DeviceInfo
{
    internal int Score;
    internal int Level;
    internal Classification Classification;
    internal string? MatchedRule;
    internal ProfileRedirector.Platform Platform;

#pragma warning disable IDE1006 // The underscored names are the record's own.
    internal string _aid = "";
    internal string _deviceModel = "";
    internal string _graphicsDeviceName = "";
    internal string _graphicsDeviceVersion = "";
    internal string _systemMemorySize = "";
    internal string _systemMemorySizeInKb = "";
    internal string _processorCount = "";
    internal string _processorFrequency = "";
#pragma warning restore IDE1006

    /// <summary>The application's package identifier sent to the benchmark service; a setting.</summary>
    public static string ApplicationIdentifier { get; set; } = "vx.client";

    /// <summary>The GPU name; the graphics driver's renderer string unless set (tests).</summary>
    [Hook]
    internal static Func<string> GraphicsDeviceName { get; set; } = () => GraphicsDevice.Name;

    /// <summary>The graphics API version text; the driver's unless set (tests).</summary>
    [Hook]
    internal static Func<string> GraphicsDeviceVersion { get; set; } = () => GraphicsDevice.Version;

    /// <summary>Builds the record: the engine's facts, then the class by rule or by benchmark.</summary>
    public DeviceInfo(ClassificationRules rules)
    {
        Platform = Enum.TryParse<ProfileRedirector.Platform>(
            QualityPlatform.RuntimePlatformName,
            false,
            out var p
        )
            ? p
            : ProfileRedirector.Platform.None;
        _aid = ApplicationIdentifier;
        _deviceModel = Device.Model ?? "";
        _graphicsDeviceName = GraphicsDeviceName() ?? "";
        _graphicsDeviceVersion = GraphicsDeviceVersion() ?? "";
        int mb = Device.SystemMemoryMB;
        _systemMemorySize = mb.ToString(CultureInfo.InvariantCulture);
        _systemMemorySizeInKb = ((long)mb * 1024).ToString(CultureInfo.InvariantCulture);
        _processorCount = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);
        _processorFrequency = ProcessorFrequency().ToString(CultureInfo.InvariantCulture);

        rules.Platform = Platform;
        if (rules.GetMatchedRule(_deviceModel, _graphicsDeviceName, out var rule, out var c))
        {
            rules.DowngradeByMemory(mb * 0.0009765625f, ref rule, ref c);
            Classification = c;
            MatchedRule = rule;
        }
        else
        {
            BenchmarkGetter.GetScoreAndLevel(
                out Score,
                out Level,
                _aid,
                _deviceModel,
                _graphicsDeviceName,
                _graphicsDeviceVersion,
                _systemMemorySizeInKb,
                _processorCount,
                _processorFrequency
            );
            Classification = (Classification)(int)Math.Floor(Score / 250.0);
            MatchedRule = null;
        }
        if (QualityPlatform.IsEditor)
        {
            Classification = Classification.High;
            Score = 1000;
            Level = 8;
        }
    }

    /// <summary>The benchmark request address for this device.</summary>
    public string GetKrtUrl() =>
        BenchmarkGetter.GetKrtUrl(
            _aid,
            _deviceModel,
            _graphicsDeviceName,
            _graphicsDeviceVersion,
            _systemMemorySizeInKb,
            _processorCount,
            _processorFrequency
        );

    /// <inheritdoc/>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("DeviceInfo:\n");
        sb.Append(
            CultureInfo.InvariantCulture,
            $"Platform: {Platform}, Score: {Score}, Level: {Level}\n"
        );
        sb.Append("MatchedRule: ").Append(MatchedRule).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"Classification: {Classification}\n");
        sb.Append(GetKrtUrl()).Append('\n');
        return sb.ToString();
    }

    static int ProcessorFrequency()
    {
        // The first "cpu MHz" line of the processor information file; 0 where there is none.
        try
        {
            var text = ClassificationRules.ReadCpuInfo();
            if (text == null)
                return 0;
            foreach (var line in text.Split('\n'))
            {
                if (!line.StartsWith("cpu MHz", StringComparison.Ordinal))
                    continue;
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (
                    colon > 0
                    && double.TryParse(
                        line[(colon + 1)..],
                        NumberStyles.Float,
                        CultureInfo.InvariantCulture,
                        out double mhz
                    )
                )
                    return (int)mhz;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }
}
