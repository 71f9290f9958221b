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
