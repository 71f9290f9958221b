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

    /// <summary>What arrived failed its check (digest, size or signature): the server or the line damaged it.</summary>
    DataCheckFailed = 3,

    /// <summary>The download could not be written: the disk is full.</summary>
    DiskFull = 4,
}

/// <summary>Tells the causes of input and output failures apart.</summary>
public static class IoFailure
{
    const int ENOSPC = 28;
    const int EDQUOT = 122;
    const int ERROR_HANDLE_DISK_FULL = 39;
    const int ERROR_DISK_FULL = 112;

    /// <summary>Whether <paramref name="e"/> says there was no room left on the disk (or the user's quota is used up).</summary>
    public static bool IsDiskFull(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is not IOException)
                continue;
            int code = e.HResult;
            if (OperatingSystem.IsWindows())
            {
                int win32 = code & 0xFFFF;
                if (win32 is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL)
                    return true;
            }
            else if (code is ENOSPC or EDQUOT)
                return true;
        }
        return false;
    }
}

/// <summary>How the device reaches the network: 0 not at all, 1 only through mobile data, 2 through a local network.</summary>
public static class NetworkReachability
{
    public const int NotReachable = 0;
    public const int ViaCarrierDataNetwork = 1;
    public const int ViaLocalAreaNetwork = 2;

    /// <summary>Replaces the device's answer (tests, and builds that know better); null asks the device.</summary>
    // Empty in the game, which asks the device; tests and benchmarks fill it to fix the answer.
    [Hook(Optional = true)]
    internal static Func<int>? Override;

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
