using System.Globalization;
using System.IO.Compression;
using System.Net.Http;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.Quillet.Core;

/// <summary>The tool's version, its usage reporters, the editor connection's ids and device facts.</summary>
public static class StaticTools
{
    public static readonly string VERSION = string.Format(
        CultureInfo.InvariantCulture,
        "{0}.{1}.{2}",
        1,
        0,
        0
    );

    public static readonly UDataReporter QuilletDataReporter = new("Quillet", VERSION, "");

    public static UDataReporter? SkeldaDataReporter { get; set; }

    /// <summary>Editor-connection messages addressed to the device.</summary>
    public static readonly Guid PLAYER_MESSAGE_ID = new("B57179C7-A97A-9993-8BEE-F71F00C93DA7");

    /// <summary>Editor-connection messages the device sends.</summary>
    public static readonly Guid EDITOR_MESSAGE_ID = new("03937358-FEE4-156E-1ABF-23265665AA62");

    /// <summary>Every IPv4 unicast address of the device but 127.0.0.1, interface by interface.</summary>
    public static IEnumerable<string> GetDeviceIPs()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        foreach (var address in nic.GetIPProperties().UnicastAddresses)
        {
            if (address.Address.AddressFamily != AddressFamily.InterNetwork)
                continue;
            var text = address.Address.ToString();
            if (text != "127.0.0.1")
                yield return text;
        }
    }

    /// <summary>The MD5 of a file's content as 32 lower-case hex digits.</summary>
    public static string GetMD5HashFromFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(e.Message + "\n" + e.StackTrace);
            throw new IOException("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }
}

/// <summary>
/// Posts usage events of the tool as JSON to the log forwarding service, when the settings allow it and name a
/// host (none by default); a host other than loopback is reached over https.
/// </summary>
public sealed class UDataReporter(string productName, string productVersion, string eventNamePrefix)
{
    public static readonly long EPOCH = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    static readonly HttpClient m_HttpClient = new() { Timeout = TimeSpan.FromSeconds(10) };

    readonly string m_ProductName = productName;
    readonly string m_ProductVersion = productVersion;
    readonly string m_EventNamePrefix = eventNamePrefix;
    readonly string m_IP = FirstAddress();

    static string FirstAddress()
    {
        try
        {
            foreach (var ip in StaticTools.GetDeviceIPs())
                return ip;
        }
        catch (NetworkInformationException) { }
        return "";
    }

    public static long CurrentTimeStamp => (DateTime.UtcNow.Ticks - EPOCH) / 10_000;

    /// <summary>The service's address for a host: https, or http on loopback; null for no host.</summary>
    public static string? ServiceUri(string host)
    {
        if (string.IsNullOrWhiteSpace(host))
            return null;
        return ToolUrls.Scheme(host) + host + "/vxg/platform/logforward/pushlog";
    }

    /// <summary>Where usage reports go: the configured host's log forwarding endpoint, or null for none.</summary>
    public static string? LOG_FORWARD_SERVICE_URI =>
        ServiceUri(QuilletCoreSettings.Instance.LogForwardServiceHost);

    /// <summary>How many reports went out; tests read it.</summary>
    internal static int Sent;

    /// <summary>The body a report posts, or null when none is to be sent.</summary>
    internal string? Compose(string eventName, Dictionary<string, object?>? parameters)
    {
        if (QuilletSettings.Instance == null || !QuilletCoreSettings.Instance.AllowUploadUsageData)
            return null;
        parameters ??= [];
        parameters["product"] = m_ProductName;
        parameters["version"] = m_ProductVersion;
        parameters["device_id"] = Device.UniqueId;
        parameters["timestamp"] = CurrentTimeStamp;
        parameters["ip"] = m_IP;
        var outer = new Dictionary<string, string>
        {
            ["event"] = m_EventNamePrefix + eventName,
            ["parameters"] = JsonSerializer.Serialize(parameters),
        };
        return JsonSerializer.Serialize(outer);
    }

    public async Task Report(string eventName, Dictionary<string, object?>? parameters)
    {
        try
        {
            var body = Compose(eventName, parameters);
            var uri = LOG_FORWARD_SERVICE_URI;
            if (body == null || uri == null)
                return;
            Sent++;
            using var content = new StringContent(body, Encoding.UTF8);
            using var response = await m_HttpClient.PostAsync(uri, content);
            await response.Content.ReadAsStringAsync();
        }
        catch (Exception e)
            when (e
                    is HttpRequestException
                        or TaskCanceledException
                        or NotSupportedException
                        or JsonException
                        or InvalidOperationException
            )
        {
            EngineLog.Warning(e.Message);
        }
    }
}

/// <summary>Addresses of the tool's services: https unless the host is this machine.</summary>
public static class ToolUrls
{
    public static bool IsLoopbackHost(string hostAndPort)
    {
        var host = hostAndPort;
        if (host.StartsWith('['))
            host = host[1..Math.Max(1, host.IndexOf(']'))];
        else if (host.Count(c => c == ':') == 1)
            host = host[..host.IndexOf(':')];
        return host is "localhost" or "127.0.0.1" or "::1";
    }

    public static string Scheme(string hostAndPort) =>
        IsLoopbackHost(hostAndPort) ? "http://" : "https://";
}

/// <summary>The member tests the inspection records use to decide how to describe a member.</summary>
public static class TypeExtensions
{
    public static Type? GetListElementType(this Type type)
    {
        if (type.IsArray)
            return type.GetElementType();
        return type.IsGenericList() ? type.GetGenericArguments()[0] : null;
    }

    public static bool IsGenericList(this Type type) =>
        type.IsGenericType
        && !type.IsGenericTypeDefinition
        && type.GetGenericTypeDefinition() == typeof(List<>);

    public static bool IsUserClass(this Type type)
    {
        if (
            (type.Namespace ?? "").StartsWith(nameof(VxEngine), StringComparison.Ordinal)
            || type.IsPrimitive
        )
            return false;
        return !type.IsEnum
            && !type.IsValueType
            && type != typeof(string)
            && !type.IsArray
            && !type.IsGenericList();
    }
}

/// <summary>Gzip helpers of the tool's core.</summary>
public static class SimpleCompressor
{
    public static void CopyTo(Stream source, Stream destination)
    {
        var buffer = new byte[4096];
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) != 0)
            destination.Write(buffer, 0, n);
    }

    public static byte[] Zip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionMode.Compress))
            gzip.Write(bytes);
        return output.ToArray();
    }

    public static byte[] Unzip(byte[] bytes)
    {
        using var input = new MemoryStream(bytes);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        CopyTo(gzip, output);
        return output.ToArray();
    }

    public static void ZipToFile(string path, byte[] bytes, CompressionLevel level)
    {
        using var file = File.Create(path);
        using var gzip = new GZipStream(file, level);
        gzip.Write(bytes);
    }

    public static byte[] UnzipFromFile(string path)
    {
        using var file = File.OpenRead(path);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var output = new MemoryStream();
        CopyTo(gzip, output);
        return output.ToArray();
    }
}
