/*
 * Builds a phone strip from bare parts and feeds it made-up device readings, then checks what its
 * text and icons show. The ping starter and the network reader are static delegates on the strip,
 * so tests swap them for fixed answers, and the battery level is set on the device. The lag is
 * driven by direct calls, while battery and icons are left to the strip's own updates as frames
 * run.
 */
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Controls;

namespace Game.UI.Tests;

/// <summary>The phone status strip: its lag text and colour, its battery and its network icons.</summary>
public sealed class PhoneInfoTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();
    /// <summary>
    /// Both delegates are captured before a test replaces them, so Dispose can put them back for
    /// later tests.
    /// </summary>
    readonly Func<string, LagPing> m_Ping = PhoneInfoMono.StartPing;
    readonly Func<int> m_Network = PhoneInfoMono.NetworkKind;

    public void Dispose()
    {
        PhoneInfoMono.StartPing = m_Ping;
        PhoneInfoMono.NetworkKind = m_Network;
        // Minus one is the level that the battery test treats as unknown.
        Device.BatteryLevelStandIn = -1f;
        m_Screen.Dispose();
    }

    PhoneInfoMono Strip()
    {
        var so = new SceneObject("Phone");
        so.Transform.SetParent(m_Screen.Canvas.Transform, false);
        SceneObject Part(string name)
        {
            var p = new SceneObject(name);
            p.Transform.SetParent(so.Transform, false);
            return p;
        }
        var phone = so.AddComponent<PhoneInfoMono>();
        phone.Battery = Part("Battery").AddComponent<UIImage>();
        phone.Icon4G = Part("4G").AddComponent<UIImage>();
        phone.IconWiFi = Part("WiFi").AddComponent<UIImage>();
        phone.LagText = Part("Lag").AddComponent<UIText>();
        return phone;
    }

    /// <summary>
    /// 99 is the last green value in these cases, 100 is already yellow and 300 already red. A time
    /// of -1 is shown as 999 ms in red.
    /// </summary>
    [Theory]
    [InlineData(99, "99 ms", 0f, 1f, 0f)]
    [InlineData(100, "100 ms", 1f, 0.92156863f, 0.015686275f)]
    [InlineData(300, "300 ms", 1f, 0f, 0f)]
    [InlineData(-1, "999 ms", 1f, 0f, 0f)] // no answer
    public void The_lag_shows_in_green_yellow_or_red(
        int time,
        string text,
        float r,
        float g,
        float b
    )
    {
        // The replacement ignores the address and hands back a finished ping, so nothing depends
        // on a network.
        PhoneInfoMono.StartPing = _ => LagPing.Finished(time);
        var phone = Strip();

        // It takes two calls: the first only starts the ping, and the second finds it finished and
        // writes the text and colour.
        phone.GetNetworkLag("10.0.0.1"); // starts
        phone.GetNetworkLag("10.0.0.1"); // shows

        Assert.Equal(text, phone.LagText!.Value);
        Assert.Equal(new Color(r, g, b, 1f), phone.LagText.Color);
    }

    /// <summary>
    /// Network kind 2 lights the WiFi icon, 1 the 4G icon, and 0 neither.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2, 1f, true, false)] // unknown battery shows full
    [InlineData(0.4f, 1, 0.4f, false, true)]
    [InlineData(0.7f, 0, 0.7f, false, false)]
    public void Once_a_second_the_battery_and_network_icons_follow_the_device(
        float level,
        int network,
        float fill,
        bool wifi,
        bool mobile
    )
    {
        Device.BatteryLevelStandIn = level;
        PhoneInfoMono.NetworkKind = () => network;
        var phone = Strip();

        // Forty frames make about 1.33 seconds, enough to pass the strip's one-second refresh
        // once.
        for (int i = 0; i < 40; i++)
            Engine.Frame(1.0 / 30.0);

        Assert.Equal(fill, phone.Battery!.FillAmount);
        Assert.Equal((wifi, mobile), (phone.IconWiFi!.Enabled, phone.Icon4G!.Enabled));
    }
}
