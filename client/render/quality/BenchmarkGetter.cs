using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxGame.QualityManager;

/// <summary>
/// Asks the benchmark service for a device's score when no rule classifies it: one GET, waited for at most five
/// seconds, its answer bounded in size. Any failure scores the device as Low.
/// </summary>
public static partial class BenchmarkGetter
{
    /// <summary>The JSON answer of the service.</summary>
    public sealed class Response
    {
        public int code;
        public string? msg;
        public ResponseData? data;
    }

    /// <summary>The score part of the answer.</summary>
    public sealed class ResponseData
    {
        public int score;
        public int level;
    }

    /// <summary>The service's address, ending in "/device/graph-level"; a setting. Empty: no service to ask.</summary>
    public static string HomeUrl { get; set; } = "";

    /// <summary>How long the request may take.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The most bytes of an answer that are read.</summary>
    public const int MaxResponseBytes = 64 * 1024;

    static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    /// <summary>The score and level of the device; 320 and 2 (Low) when the service cannot say.</summary>
    public static void GetScoreAndLevel(
        out int score,
        out int level,
        string aid,
        string deviceModel,
        string gpuModel,
        string glVersion,
        string memory,
        string cpuCore,
        string cpuFrequency
    )
    {
        if (
            !GetKrtInfo(
                out score,
                out level,
                aid,
                deviceModel,
                gpuModel,
                glVersion,
                memory,
                cpuCore,
                cpuFrequency
            )
        )
        {
            score = 320;
            level = 2;
            return;
        }
        if (
            gpuModel.Contains("mali", StringComparison.OrdinalIgnoreCase)
            && G7Family().IsMatch(gpuModel)
        )
        {
            var m = CoreCount().Match(gpuModel);
            if (
                m.Success
                && int.TryParse(
                    m.Groups[1].Value,
                    NumberStyles.None,
                    CultureInfo.InvariantCulture,
                    out int n
                )
            )
            {
                score = (int)(score * (float)n * 0.0625f);
                level = score / 100;
            }
        }
    }

    /// <summary>Asks the service; false (score 100, level 1) with a warning when it fails or refuses.</summary>
    public static bool GetKrtInfo(
        out int score,
        out int level,
        string aid,
        string deviceModel,
        string gpuModel,
        string glVersion,
        string memory,
        string cpuCore,
        string cpuFrequency
    )
    {
        score = 100;
        level = 1;
        if (string.IsNullOrEmpty(HomeUrl))
        {
            // No service is set (a build without the setting, or no network by design): the failure's scores.
            QualityLog.Warning(
                "omkel @ get krt info failed. Msg: no benchmark service address is set"
            );
            return false;
        }
        try
        {
            var url = GetKrtUrl(
                aid,
                deviceModel,
                gpuModel,
                glVersion,
                memory,
                cpuCore,
                cpuFrequency
            );
            var body = Get(url);
            var response =
                JsonText.Deserialize<Response>(body, s_Json)
                ?? throw new InvalidDataException("the answer is empty");
            if (response.code != 0)
            {
                QualityLog.Warning($"omkel @ get krt info failed. Msg: {response.msg}");
                return false;
            }
            score = response.data?.score ?? 0;
            level = response.data?.level ?? 0;
            QualityLog.Info("omkel @ get krt success.");
            return true;
        }
        catch (Exception e)
            when (e
                    is HttpRequestException
                        or TaskCanceledException
                        or OperationCanceledException
                        or IOException
                        or JsonException
                        or InvalidDataException
                        or UriFormatException
                        or InvalidOperationException
                        or NotSupportedException
                        or ObjectDisposedException
            )
        {
            QualityLog.Warning(
                $"omkel @ get krt info failed. Exception: {e.Message}, StackTrace: {e.StackTrace}"
            );
            score = 100;
            level = 1;
            return false;
        }
    }

    /// <summary>The request address: the service, "?", and the seven keys with their values escaped as data.</summary>
    public static string GetKrtUrl(
        string aid,
        string deviceModel,
        string gpuModel,
        string glVersion,
        string memory,
        string cpuCore,
        string cpuFrequency
    ) =>
        HomeUrl
        + "?"
        + BuildParam(
            [
                ("aid", aid),
                ("device_model", deviceModel),
                ("gpu_model", gpuModel),
                ("open_gl_version", glVersion),
                ("memory", memory),
                ("cpu_core", cpuCore),
                ("cpu_frequency", cpuFrequency),
            ],
            true
        );

    /// <summary>
    /// "key=value&amp;..." of the pairs. Keys and values are escaped as data: a device string holding "&amp;", "=",
    /// "#" or "?" stays one value and cannot add or end keys.
    /// </summary>
    public static string BuildParam(
        IReadOnlyList<(string Key, string Value)> paramArray,
        bool encode
    )
    {
        _ = encode;
        if (paramArray.Count == 0)
            return "";
        var sb = new StringBuilder();
        foreach (var (k, v) in paramArray)
            sb.Append(Uri.EscapeDataString(k ?? ""))
                .Append('=')
                .Append(Uri.EscapeDataString(v ?? ""))
                .Append('&');
        while (sb.Length > 0 && sb[^1] == '&')
            sb.Length--;
        return sb.ToString();
    }

    static byte[] Get(string url)
    {
        if (
            !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        )
            throw new InvalidOperationException($"\"{HomeUrl}\" is not a service address to ask");
        using var client = new HttpClient { Timeout = Timeout };
        using var cancel = new CancellationTokenSource(Timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        // The synchronous send: the caller waits for the classification by design, bounded by the time-out.
        using var response = client.Send(
            request,
            HttpCompletionOption.ResponseHeadersRead,
            cancel.Token
        );
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength is > MaxResponseBytes)
            throw new InvalidDataException($"the answer is longer than {MaxResponseBytes} bytes");
        using var stream = response.Content.ReadAsStream(cancel.Token);
        // A body that trickles past the time-out is cut off by closing its stream.
        using var stop = cancel.Token.Register(stream.Dispose);
        var buffer = new byte[MaxResponseBytes + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0)
                break;
            total += n;
        }
        if (total > MaxResponseBytes)
            throw new InvalidDataException($"the answer is longer than {MaxResponseBytes} bytes");
        return buffer.AsSpan(0, total).ToArray();
    }

    [GeneratedRegex("[Gg]7[0-9]")]
    private static partial Regex G7Family();

    [GeneratedRegex("MP([0-9]+)", RegexOptions.IgnoreCase)]
    private static partial Regex CoreCount();
}
