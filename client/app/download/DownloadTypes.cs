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

    public static int Current =>
        Override?.Invoke() ?? Game.Runtime.GameRuntimeUtil.GetInternetReachability();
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
