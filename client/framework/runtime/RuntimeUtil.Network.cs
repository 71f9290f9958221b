using System.Collections;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using VxEngine;

namespace ViDizurevoz.Utility;

public static partial class RuntimeUtil
{
    /// <summary>
    /// The device's unicast addresses, numbered from 0 across all interfaces: type 0 lists both families, 1 IPv4
    /// only, 2 IPv6 only; any other type gives empty text.
    /// </summary>
    public static string GetIP(int admType)
    {
        if (admType is < 0 or > 2)
            return "";
        var text = new StringBuilder();
        var n = 0;
        foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
        foreach (var unicast in network.GetIPProperties().UnicastAddresses)
        {
            var family = unicast.Address.AddressFamily;
            var type =
                family == AddressFamily.InterNetwork && admType is 0 or 1 ? "Ipv4"
                : family == AddressFamily.InterNetworkV6 && admType is 0 or 2 ? "Ipv6"
                : null;
            if (type is null)
                continue;
            text.Append(n).Append(" = [Type = \"").Append(type).Append("\", Address = ");
            text.Append(unicast.Address).Append("] \n\t");
            n++;
        }
        return text.ToString();
    }

    /// <summary>
    /// Checks that the address answers: its host is resolved and each address pinged up to twice, each ping
    /// allowed the settings' wait. Exactly one of the callbacks is called, on the main thread.
    /// </summary>
    public static void CheckNetworkStatus(
        string address,
        Action? successCallback,
        Action? failureCallback
    )
    {
        if (!EngineObject.IsAlive(MainBehaviour))
        {
            failureCallback?.Invoke();
            return;
        }
        var waitSeconds = ViDizurevozSettings.Instance.PingWaitTimeWhenLogin;
        MainBehaviour!.StartRoutine(
            CheckNetworkRoutine(
                address,
                waitSeconds,
                GetInternetReachability,
                Pinger,
                successCallback,
                failureCallback
            )
        );
    }

    /// <summary>Starts one ping of an address; the task's reply says whether it answered.</summary>
    [Hook]
    internal static Func<IPAddress, int, Task<bool>> Pinger { get; set; } = PingOnce;

    private static async Task<bool> PingOnce(IPAddress address, int timeoutMilliseconds)
    {
        using var ping = new Ping();
        try
        {
            var reply = await ping.SendPingAsync(address, timeoutMilliseconds)
                .ConfigureAwait(false);
            return reply.Status == IPStatus.Success;
        }
        catch (PingException)
        {
            return false;
        }
    }

    internal static IEnumerator CheckNetworkRoutine(
        string address,
        int waitSeconds,
        Func<int> reachability,
        Func<IPAddress, int, Task<bool>> ping,
        Action? successCallback,
        Action? failureCallback
    )
    {
        if (reachability() == 0)
        {
            failureCallback?.Invoke();
            yield return WaitFrame.Instance;
            yield break;
        }

        Task<IPAddress[]> resolving;
        try
        {
            var host = new Uri(address).Host;
            resolving = Dns.GetHostAddressesAsync(host);
        }
        catch (Exception e)
        {
            resolving = Task.FromException<IPAddress[]>(e);
        }
        while (!resolving.IsCompleted)
            yield return WaitFrame.Instance;
        if (!resolving.IsCompletedSuccessfully)
        {
            failureCallback?.Invoke();
            var error = resolving.Exception?.GetBaseException().Message;
            VxLog.Error("DEFAULT", "GetHostAddresses Error " + address + " " + error, false);
            yield break;
        }

#pragma warning disable RS0030 // the loop above waited for the task to complete: this read does not block
        foreach (var ip in resolving.Result)
#pragma warning restore RS0030
        {
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var pinging = ping(ip, waitSeconds * 1000);
                var waited = 0;
                while (!pinging.IsCompleted && waited <= waitSeconds)
                {
                    yield return new WaitRealSeconds(1);
                    waited++;
                }
                // Any reply counts, however fast: a nearby host answers in under a millisecond.
#pragma warning disable RS0030 // read only once the task has completed: it does not block
                if (pinging.IsCompletedSuccessfully && pinging.Result)
#pragma warning restore RS0030
                {
                    successCallback?.Invoke();
                    yield break;
                }
            }
        }

        failureCallback?.Invoke();
        yield return WaitFrame.Instance;
    }

    /// <summary>
    /// How the device reaches the internet: 0 not at all, 1 through a carrier's data network, 2 through a local
    /// area network. A desktop has no carrier network: any interface that is up, other than loopback, is a LAN.
    /// </summary>
    internal static int GetInternetReachability()
    {
        foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
            if (
                network.OperationalStatus == OperationalStatus.Up
                && network.NetworkInterfaceType != NetworkInterfaceType.Loopback
            )
                return 2;
        return 0;
    }
}
