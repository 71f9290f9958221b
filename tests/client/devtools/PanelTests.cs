/*
 * Drives the on-screen debug panel: the secret taps that open it, its notices, its layout and the
 * switch panel inside it. Time moves only through Wait, which runs one engine frame of the given
 * length, so timeouts need no real delay. Each frame leaves its drawn controls in LastPass; tests
 * read positions, texts and kinds there, and PressOn uses them to aim simulated mouse presses. A
 * state change therefore shows in LastPass only after a further frame.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.Quillet.Core.Tests;

public sealed class PanelTests : ToolWorld
{
    /// <summary>
    /// The secret is set before the component is added, so the panel has it from its first moment.
    /// An empty secret means there is no tap sequence.
    /// </summary>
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
            // Checked before each tap, so the panel may open on the third and no earlier. The
            // half-second gaps stay within the one-second limit.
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
        // 1.2 seconds exceeds the limit, so TimeCheck drops the L and R already entered.
        Wait(1.2);
        panel.TimeCheck();
        panel.Tap("L"); // counts as a first tap again
        panel.Tap("L"); // wrong: back to the start, not counted
        panel.Tap("R"); // ignored while waiting for the first tap
        panel.Tap("L");
        // Only the L just tapped counts so far, so R and L are still needed to complete LRL.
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
        // 2.9 seconds is just inside the three-second life of a notice; the further 0.2 makes 3.1
        // and ends it.
        Wait(2.9);
        Assert.Equal("uploaded", QuilletRuntimeGUI.NoticeToDraw());
        Wait(0.2);
        Assert.Null(QuilletRuntimeGUI.NoticeToDraw());
        // No server is started in this test, so the line has no port number to show.
        Assert.Contains("Port : No available ports", panel.InfoLines());
        Assert.True(
            panel.DeviceIdShort.Length <= 16,
            $"was {panel.DeviceIdShort.Length}, expected <= 16"
        );
    }

    [Fact]
    public void Plug_ins_draw_their_status_lines_on_the_open_panel_and_nowhere_else()
    {
        var panel = Panel("L");
        // Drawn while no panel callback is running, so the text must be dropped and not kept for
        // the next draw.
        QuilletRuntimeGUI.DrawLabel("drawn outside the panel's callbacks");
        new MendrakePluginRuntimeLauncher().Init();
        // A null label must add nothing, not even an empty line; the last assertion checks for
        // that.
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

    // A press and release of the pointer at a point measured from the top left, a frame each, as the window reports it.
    static void Press(float x, float y)
    {
        // Mouse input counts y from the bottom, so the distance from the top is subtracted from
        // the screen height. The state is set inside Engine.Input so that it falls in the frame's
        // input step, and each handler is removed after one frame so that the press and the
        // release happen once, in that order.
        void Down()
        {
            Input.SetMouse(new System.Numerics.Vector2(x, Device.ScreenHeight - y));
            Input.SetMouseButton(0, true);
        }
        void Up() => Input.SetMouseButton(0, false);
        Engine.Input += Down;
        Wait(0.1);
        Engine.Input -= Down;
        Engine.Input += Up;
        Wait(0.1);
        Engine.Input -= Up;
    }

    static void PressOn(QuilletRuntimeGUI panel, string text)
    {
        // Aims at the centre of the first control with this text in the last pass, so a frame must
        // have drawn it already; First throws if none has the text.
        var control = panel.LastPass.First(c => c.Text == text);
        Press(control.Rect.X + control.Rect.Width / 2, control.Rect.Y + control.Rect.Height / 2);
    }

    [Fact]
    public void Taps_on_the_screen_halves_open_the_panel_whose_box_holds_its_lines_and_its_button_closes_it()
    {
        Device.SetScreenSize(1280, 720);
        var panel = Panel("LR");
        Wait(0.1);
        // The tap regions are the two buttons without text, one for L and one for R.
        Assert.Equal(2, panel.LastPass.Count(c => c.Kind == "button" && c.Text.Length == 0));
        // On a 1280 wide screen these are x = 384 in the left half and x = 896 in the right, which
        // enters LR.
        Press(0.3f * 1280, 0.3f * 720);
        Press(0.7f * 1280, 0.3f * 720);
        Assert.True(panel.IsShown);
        Wait(0.1);

        // At a height of 720 the small size is 20 and a line is 24. The button therefore starts at
        // y = 24 and the box at y = 19.
        int small = 720 / 36,
            level = (int)(small * 1.2f);
        var pass = panel.LastPass;
        // The box comes first in the pass so that it lies behind the controls drawn after it.
        var box = pass[0];
        Assert.Equal("box", box.Kind);
        var dismiss = pass[1];
        Assert.Equal(("button", "去掉Quillet提示"), (dismiss.Kind, dismiss.Text));
        Assert.Equal((15f, (float)level), (dismiss.Rect.X, dismiss.Rect.Y));
        var labels = pass.Where(c => c.Kind == "label").ToList();
        Assert.StartsWith("ID : ", labels[0].Text);
        Assert.Equal("Port : No available ports", labels[2].Text);
        for (int i = 1; i < labels.Count; i++)
            Assert.Equal(level, labels[i].Rect.Y - labels[i - 1].Rect.Y);
        // The box drawn is the one measured in the pass before: it starts above the button, ends below the
        // switch toggle and is wider than the widest line.
        Assert.Equal((10f, level - 5f), (box.Rect.X, box.Rect.Y));
        var toggle = pass.Last(c => c.Kind.StartsWith("toggle", StringComparison.Ordinal));
        Assert.Equal(("toggle:off", "Quillet开关面板"), (toggle.Kind, toggle.Text));
        Assert.True(
            box.Rect.Y + box.Rect.Height >= toggle.Rect.Y + level * 1.5f,
            $"was {box.Rect.Y + box.Rect.Height} against {toggle.Rect.Y + level * 1.5f}, expected >="
        );
        Assert.All(
            labels,
            l =>
                Assert.True(
                    box.Rect.Width >= l.Rect.Width + 10,
                    $"was {box.Rect.Width}, expected >= {l.Rect.Width + 10}"
                )
        );
        Assert.DoesNotContain(pass, c => c.Kind == "button" && c.Text.Length == 0);

        // With the secret blocked the panel still opens from code, but closing it must not bring
        // the tap regions back, although LR is still configured.
        panel.BlockDebugPanelSecret(true);
        panel.DisplayDebugPanel(true);
        Wait(0.1);
        PressOn(panel, "去掉Quillet提示");
        Assert.False(panel.IsShown);
        Assert.False(panel.ShowsTapRegions);
    }

    [Fact]
    public void The_switch_panel_lays_out_its_entries_and_the_discovery_toggle_turns_discovery_off()
    {
        Device.SetScreenSize(1280, 720);
        var panel = Panel("L");
        QuilletGUI.InitQuilletGUI();
        bool drawn = false;
        // The callback sets drawn, which proves that the entry's own content runs when the switch
        // panel opens. The entry is expected ahead of the Quillet one.
        panel.SwitchPanels.Register(new ControlSwitchPanelInfo(0, () => drawn = true, "First"));
        panel.DisplayDebugPanel(true);
        Wait(0.1);
        PressOn(panel, "Quillet开关面板");
        Assert.True(panel.SwitchPanelOpen);
        Wait(0.1);

        var pass = panel.LastPass;
        var area = pass.Single(c => c.Kind == "area");
        Assert.Equal((10f, 350f, 400f), (area.Rect.X, area.Rect.Width, area.Rect.Height));
        // Controls listed after the area belong to it; Skip(1) drops the area itself.
        var inside = pass.SkipWhile(c => c.Kind != "area").Skip(1).ToList();
        Assert.Equal(["First", "Quillet"], inside.Where(c => c.Kind == "box").Select(c => c.Text));
        Assert.True(drawn);
        var allow = inside.Single(c => c.Text == "是否允许本设备被发现");
        Assert.Equal("toggle:on", allow.Kind);
        // The check controls are left out because the rule that each entry starts below the end of
        // the one before is asked only of the rows.
        var rows = inside.Where(c => c.Kind != "check").ToList();
        for (int i = 1; i < rows.Count; i++)
            Assert.True(
                rows[i].Rect.Y >= rows[i - 1].Rect.Y + rows[i - 1].Rect.Height,
                $"entries stack downwards: {rows[i].Rect.Y} against {rows[i - 1].Rect.Y + rows[i - 1].Rect.Height}"
            );
        Assert.All(
            inside,
            c =>
                Assert.True(
                    c.Rect.X >= area.Rect.X
                        && c.Rect.X + c.Rect.Width <= area.Rect.X + area.Rect.Width,
                    $"child {c.Rect}, area {area.Rect}"
                )
        );

        // The press changes the setting at once, while the toggle's drawn kind follows only in the
        // next frame.
        PressOn(panel, "是否允许本设备被发现");
        Assert.False(QuilletCoreSettings.Instance.AllowQuilletRegisterDevice);
        Wait(0.1);
        Assert.Equal(
            "toggle:off",
            panel.LastPass.Single(c => c.Text == "是否允许本设备被发现").Kind
        );
    }

    [Fact]
    public void Chinese_text_is_measured_from_its_glyphs()
    {
        Device.SetScreenSize(1280, 720);
        var panel = Panel("");
        panel.DisplayDebugPanel(true);
        Wait(0.1);
        var button = panel.LastPass.Single(c => c.Text == "去掉Quillet提示");
        var style = new PanelStyle { FontSize = 20 };
        var gui = new OverlayGUI(panel.SceneObject.Transform, 0);
        // At font size 20 two full-width characters should take about 40 units, so 30 to 50 leaves
        // room for spacing. Characters without glyphs of their own could fall outside that range.
        float han = gui.CalcSize("提示", style).X;
        float latin = gui.CalcSize("ii", style).X;
        Assert.InRange(han, 30f, 50f);
        Assert.True(
            han > latin * 2,
            $"two Chinese characters ({han}) are wider than two narrow letters ({latin})"
        );
        Assert.True(button.Rect.Width > 0 && button.Rect.Height > 0, $"button {button.Rect}");
    }

    [Fact]
    public void The_ballistic_test_switch_loads_the_qa_script_and_records_until_it_is_switched_off()
    {
        Device.SetScreenSize(1280, 720);
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the first folder that holds a file named vx, since the
        // sample scripts are found relative to it. The test has to run somewhere below such a
        // folder.
        while (!File.Exists(Path.Combine(root.FullName, "vx")))
            root = root.Parent!;
        // LuaState is read only after OnAwake, and the libraries, search path and bindings must be
        // in place before the switch is turned on, because that loads the QA script.
        ViDizurevoz.Lua.LuaManager.Instance.OnAwake();
        try
        {
            var state = ViDizurevoz.Lua.LuaManager.LuaState!;
            ViDizurevoz.Lua.LuaBaseLibs.Open(state);
            state.InitPackagePath();
            state.AddSearchPath(Path.Combine(root.FullName, "sample", "scripts"));
            ViDizurevoz.Lua.LuaBinder.Bind(state);
            var panel = Panel("L");
            new BallisticTestSwitch().Init();
            panel.DisplayDebugPanel(true);
            Wait(0.1);
            PressOn(panel, "Quillet开关面板");
            Wait(0.1);
            Assert.Contains(
                panel.LastPass,
                c => c.Kind == "box" && c.Text == BallisticTestSwitch.Name
            );

            PressOn(panel, BallisticTestSwitch.ToggleText);
            Assert.True(VxGame.Profiling.BallisticTestInfo.IsTesting);
            // ShotTest is reachable here because turning the switch on loaded its script. Report
            // returns 0 and ends the test from the Lua side, so the toggle must follow a change it
            // did not make itself.
            Assert.Equal(0, state.DoString<int>("return ShotTest.Report()"));
            // The QA script finished the test: the switch shows it off.
            Assert.False(VxGame.Profiling.BallisticTestInfo.IsTesting);
            Wait(0.1);
            Assert.Equal(
                "toggle:off",
                panel.LastPass.Single(c => c.Text == BallisticTestSwitch.ToggleText).Kind
            );
            // Now the toggle itself does both steps: one press starts recording again and the next
            // one stops it.
            PressOn(panel, BallisticTestSwitch.ToggleText);
            Assert.True(VxGame.Profiling.BallisticTestInfo.IsTesting);
            Wait(0.1);
            PressOn(panel, BallisticTestSwitch.ToggleText);
            Assert.False(VxGame.Profiling.BallisticTestInfo.IsTesting);
        }
        finally
        {
            // Recording and the Lua manager are shared static state, so both are shut down even
            // when an assertion fails; otherwise later tests would start with them still running.
            VxGame.Profiling.BallisticTestInfo.StopBallisticTest();
            ViDizurevoz.Lua.LuaManager.Instance.OnDispose();
        }
    }
}
