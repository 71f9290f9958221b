using VxEngine;

namespace ViDizurevoz.Download;

public enum DownloadGroupState
{
    None = 0,
    Downloading = 1,
    NetworkError = 2,
    Error = 3,
    Success = 4,
}

public enum DownloadFailedReason
{
    Error = 0,
    NetworkNotReachable = 1,
    CarrierDataNetworkNotAllowed = 2,
}

/// <summary>How the device reaches the network: 0 not at all, 1 only through mobile data, 2 through a local network.</summary>
public static class NetworkReachability
{
    public const int NotReachable = 0;
    public const int ViaCarrierDataNetwork = 1;
    public const int ViaLocalAreaNetwork = 2;

    /// <summary>Replaces the device's answer (tests, and builds that know better); null asks the device.</summary>
    public static Func<int>? Override;

    /// <summary>
    /// The device's answer, except that a client whose content server is on this machine (the build's head-code
    /// address on a loopback host) reaches it through the loopback interface with no network up at all.
    /// </summary>
    public static int Current =>
        Reach(
            Override?.Invoke() ?? Game.Runtime.GameRuntimeUtil.GetInternetReachability(),
            ViDizurevoz.AppBuildInfo.Instance?.HeadCodeUrl
        );

    /// <summary>The reachability of a content server at <paramref name="serverUrl"/> for a device that answers <paramref name="device"/>.</summary>
    public static int Reach(int device, string? serverUrl) =>
        device == NotReachable && IsLoopback(serverUrl) ? ViaLocalAreaNetwork : device;

    /// <summary>Whether an address names this machine: "localhost" or a loopback IP address.</summary>
    public static bool IsLoopback(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (
            uri.IsLoopback
            || (
                System.Net.IPAddress.TryParse(uri.DnsSafeHost, out var ip)
                && System.Net.IPAddress.IsLoopback(ip)
            )
        );
}

public static class DownloadUtil
{
    /// <summary>The MD5 of a file as 32 lower-case hexadecimal digits; empty (logged) when it cannot be read.</summary>
    public static string GetFileMD5(string filePath)
    {
        try
        {
            using var stream = new FileStream(
                filePath,
                FileMode.Open,
                FileAccess.Read,
                FileShare.Read
            );
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
        }
        catch (Exception e)
            when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            VxLog.Error("DEFAULT", "DownloadUtil.GetFileMD5() fail,error:" + e.Message, false);
            return "";
        }
    }
}
