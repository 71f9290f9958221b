using System.Net.NetworkInformation;
using Game.Runtime;
using VxEngine;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>One lag measurement to a server: done once it answers or times out; the time is -1 without answer.</summary>
public sealed class LagPing
{
    const int TIMEOUT_MS = 1000;
    readonly Task<PingReply>? m_Reply;
    int m_Time = -1;
    bool m_Done;

    LagPing(Task<PingReply>? reply) => m_Reply = reply;

    /// <summary>Starts an echo request; an address that does not parse ends at once without answer.</summary>
    public static LagPing Start(string address)
    {
        if (!System.Net.IPAddress.TryParse(address, out var ip))
            return Finished(-1);
        try
        {
            using var ping = new Ping();
            return new LagPing(ping.SendPingAsync(ip, TIMEOUT_MS));
        }
        catch (Exception e)
            when (e is PingException or InvalidOperationException or NotSupportedException)
        {
            return Finished(-1);
        }
    }

    /// <summary>A measurement that has already ended with <paramref name="time"/> milliseconds.</summary>
    public static LagPing Finished(int time) => new(null) { m_Done = true, m_Time = time };

    public bool IsDone
    {
        get
        {
            if (m_Done || m_Reply == null || !m_Reply.IsCompleted)
                return m_Done;
            m_Done = true;
            if (!m_Reply.IsCompletedSuccessfully)
                return true;
#pragma warning disable RS0030 // read only once the task has completed: it does not block
            var reply = m_Reply.Result;
#pragma warning restore RS0030
            if (reply.Status == IPStatus.Success)
                m_Time = (int)reply.RoundtripTime;
            return true;
        }
    }

    /// <summary>The round trip in milliseconds, -1 without answer.</summary>
    public int Time => m_Time;
}

/// <summary>
/// A panel's phone status strip: the battery level and the network kind, refreshed once a second, and the lag to
/// the server in a coloured text.
/// </summary>
public class PhoneInfoMono : BaseElementMono
{
    public const float UPDATE_DELAY = 1f;
    public const string DISCONNECT_LAG = "999 ms";
    public const int LOW_LAG = 0;
    public const int MID_LAG = 100;
    public const int HIGH_LAG = 300;

    static readonly Color s_Red = new(1f, 0f, 0f, 1f);
    static readonly Color s_Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    static readonly Color s_Green = new(0f, 1f, 0f, 1f);

    /// <summary>How a measurement starts; a test puts a stand-in here.</summary>
    [Hook]
    internal static Func<string, LagPing> StartPing = LagPing.Start;

    /// <summary>How the network kind is read (0 none, 1 mobile data, 2 local network); a test puts a stand-in here.</summary>
    [Hook]
    internal static Func<int> NetworkKind = GameRuntimeUtil.GetInternetReachability;

    internal UIImage? Battery;
    internal UIImage? Icon4G;
    internal UIImage? IconWiFi;
    internal UIText? LagText;
    protected PropertyString? m_ServerIp;
    LagPing? m_Ping;
    float m_NowDelta;

    /// <summary>The server address the binding gave, if any.</summary>
    public string? ServerIp => m_ServerIp?.Value;

    public override bool BindData(int type, PropertyObject property)
    {
        if ((DynamicPropertyType)type != DynamicPropertyType.Custom)
            return false;
        m_ServerIp = property as PropertyString;
        return true;
    }

    protected override void Update()
    {
        if (Battery == null)
            return;
        m_NowDelta += Clock.DeltaTime;
        if (m_NowDelta <= UPDATE_DELAY)
            return;
        m_NowDelta = 0;
        Refresh();
        // The lag follows the same once-a-second beat, to the address the panel bound.
        if (!string.IsNullOrEmpty(m_ServerIp?.Value))
            GetNetworkLag(m_ServerIp.Value);
    }

    void Refresh()
    {
        float level = Device.BatteryLevel;
        Battery!.FillAmount = level < 0 ? 1f : level;
        switch (NetworkKind())
        {
            case 2:
                Show(IconWiFi, true);
                Show(Icon4G, false);
                break;
            case 1:
                Show(IconWiFi, false);
                Show(Icon4G, true);
                break;
            case 0:
                Show(IconWiFi, false);
                Show(Icon4G, false);
                break;
        }
    }

    static void Show(UIImage? image, bool on)
    {
        if (image != null && IsAlive(image))
            image.Enabled = on;
    }

    /// <summary>Starts a measurement, or shows the one that has ended and drops it.</summary>
    public void GetNetworkLag(string serverIp)
    {
        if (m_Ping == null)
        {
            m_Ping = StartPing(serverIp);
            return;
        }
        if (!m_Ping.IsDone)
            return;
        int time = m_Ping.Time;
        m_Ping = null;
        if (LagText == null)
            return;
        LagText.Value = string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "{0} ms",
            time
        );
        if (time < 0)
        {
            LagText.Value = DISCONNECT_LAG;
            LagText.Color = s_Red;
        }
        else if (time >= HIGH_LAG)
            LagText.Color = s_Red;
        else if (time >= MID_LAG)
            LagText.Color = s_Yellow;
        else
            LagText.Color = s_Green;
    }
}
