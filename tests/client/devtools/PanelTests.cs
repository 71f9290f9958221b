using VxEngine;

namespace VxGame.Quillet.Core.Tests;

public sealed class PanelTests : ToolWorld
{
    static QuilletRuntimeGUI Panel(string secret)
    {
        QuilletCoreSettings.Instance.ShowDebugInfoPanelSecret = secret;
        return new SceneObject("panel").AddComponent<QuilletRuntimeGUI>();
    }

    static void Wait(double seconds) => Engine.Frame(seconds);

    [Fact]
    public void The_configured_tap_sequence_opens_the_panel_when_each_tap_follows_within_a_second()
    {
        var panel = Panel("LRL");
        foreach (var tap in "LRL")
        {
            Assert.False(panel.IsShown);
            panel.Tap(tap.ToString());
            Wait(0.5);
        }
        Assert.True(panel.IsShown);
        Assert.False(panel.ShowsTapRegions);
    }

    [Fact]
    public void A_pause_or_a_wrong_tap_returns_to_the_start()
    {
        var panel = Panel("LRL");
        panel.Tap("L");
        panel.Tap("R");
        Wait(1.2);
        panel.TimeCheck();
        panel.Tap("L"); // counts as a first tap again
        panel.Tap("L"); // wrong: back to the start, not counted
        panel.Tap("R"); // ignored while waiting for the first tap
        panel.Tap("L");
        Assert.False(panel.IsShown);
        panel.Tap("R");
        panel.Tap("L");
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void Without_a_secret_there_are_no_tap_regions_and_only_code_opens_the_panel()
    {
        var panel = Panel("");
        Assert.False(panel.ShowsTapRegions);
        panel.Tap("L");
        Assert.False(panel.IsShown);
        panel.DisplayDebugPanel(true);
        Assert.True(panel.IsShown);
        panel.DisplayDebugPanel(false);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void A_notice_shows_for_three_seconds_and_the_lines_say_how_to_reach_the_tool()
    {
        var panel = Panel("L");
        QuilletRuntimeGUI.PopInfo("uploaded");
        Wait(2.9);
        Assert.Equal("uploaded", QuilletRuntimeGUI.NoticeToDraw());
        Wait(0.2);
        Assert.Null(QuilletRuntimeGUI.NoticeToDraw());
        Assert.Contains("Port : No available ports", panel.InfoLines());
        Assert.True(panel.DeviceIdShort.Length <= 16);
    }

    [Fact]
    public void Plug_ins_draw_their_status_lines_on_the_open_panel_and_nowhere_else()
    {
        var panel = Panel("L");
        QuilletRuntimeGUI.DrawLabel("drawn outside the panel's callbacks");
        new MendrakePluginRuntimeLauncher().Init();
        panel.OnQuilletRuntimeGUI += () => QuilletRuntimeGUI.DrawLabel(null);

        panel.DisplayDebugPanel(true);
        Wait(0.1);

        var lines = panel.PanelText!.Split('\n');
        Assert.Contains(MendrakePluginRuntimeLauncher.StatusLine, lines);
        Assert.Matches(
            "^Mendrake: (Not )?Hijacted, (Not )?Patched, (Not )?Enabled$",
            MendrakePluginRuntimeLauncher.StatusLine
        );
        Assert.DoesNotContain("drawn outside the panel's callbacks", lines);
        Assert.DoesNotContain("", lines);
    }
}
