/*
 * Exercises the start-up dialog, the panel and the splash by calling their button handlers and
 * static hooks directly, with stepped frames in place of real time. The constructor writes the
 * build info, mounts the sample and builds the panels, then keeps the panel and its dialog for the
 * tests. Questions reach that dialog through AppProcedureDialog or PatchProxy, and answers come
 * back through the callbacks passed in. A test that uses PatchProxy's hooks first steps one frame
 * and calls ShowPatchPanel.
 */
using ViDizurevoz.AppProcedure;
using ViDizurevoz.PatchManagement;
using VxEngine;

namespace ViDizurevoz.App.Tests;

/// <summary>The start-up dialog, the panel's lines and tips, and the splash, without pictures.</summary>
public sealed class DialogAndPanelTests : IDisposable
{
    private readonly StartupWorld m_World = new();
    private readonly AppProcedurePanel m_Panel;
    private readonly AppProcedureDialog m_Dialog;

    public DialogAndPanelTests()
    {
        BuildInfoFile.Write(m_World);
        m_World.MountSample();
        var root = StartupPanels.Build()!;
        // The search takes in inactive objects, so the panel is found even while it is hidden.
        m_Panel = root.GetComponentInChildren<AppProcedurePanel>(includeInactive: true)!;
        m_Dialog = m_Panel.MessageBox!;
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Numbers the tips from 0 so that a title or texture name tells its index: Tips(3) has "tip 0"
    /// to "tip 2" and "t0" to "t2".
    /// </summary>
    private static StartUpTips Tips(int count) =>
        new()
        {
            Items = Enumerable
                .Range(0, count)
                .Select(i => new StartUpTipItem { Title = "tip " + i, TextureName = "t" + i })
                .ToArray(),
        };

    [Fact]
    public void An_answer_that_asks_again_shows_its_own_question_and_continue_resumes_a_paused_patch()
    {
        m_World.Frames(1);
        var retries = 0;
        // Opens a new question from inside the OK click. A dialog that hid itself after running
        // the callback would hide this new question too, which the checks after the click rule
        // out.
        void Retry()
        {
            retries++;
            AppProcedureDialog.ShowUserConfirm("failed again, retry?", Retry, null);
        }
        AppProcedureDialog.ShowUserConfirm("failed, retry?", Retry, null);
        Assert.True(m_Dialog.IsShown);

        m_Dialog.OnButtonOKClick();

        Assert.Equal(1, retries);
        Assert.True(m_Dialog.IsShown);
        Assert.Equal("failed again, retry?", m_Dialog.Message);

        // The pause is set directly, so IsPaused being false afterwards is the work of the
        // continue button.
        PatchManager.Instance.PausePatch();
        m_Dialog.OnButtonContinueClick();
        Assert.False(PatchManager.Instance.IsPaused);
        Assert.False(m_Dialog.IsShown);
    }

    [Fact]
    public void Without_a_dialog_a_question_is_logged_and_nothing_answers_it()
    {
        // With no instance there is nobody to ask. The callback must stay uncalled, since an
        // unseen question must not count as a yes.
        AppProcedureDialog.Instance = null;
        var answered = false;
        AppProcedureDialog.ShowDialog("repair?", "", () => answered = true);
        Assert.False(answered);
        Assert.Contains(m_World.Errors, e => e.Contains("repair?", StringComparison.Ordinal));
    }

    [Fact]
    public void A_patch_question_reaches_the_panel_dialog_and_its_buttons_reach_the_state()
    {
        m_World.Frames(1);
        AppProcedureEvent.ShowPatchPanel!(true);
        var answers = new List<string>();
        var info = new PatchDialogInfo("network error", 0, "", "")
        {
            OnUserConfirmOK = () => answers.Add("ok"),
            OnUserConfirmCancel = () => answers.Add("cancel"),
        };

        // The same info is shown once for each button; the expected list proves that each click
        // ran its own callback once and left the other alone.
        PatchProxy.DisplayDialog!(info);
        Assert.Equal("network error", m_Dialog.Message);
        m_Dialog.OnButtonCancelClick();
        PatchProxy.DisplayDialog!(info);
        m_Dialog.OnButtonOKClick();

        Assert.Equal(["cancel", "ok"], answers);
    }

    [Fact]
    public void Tips_turn_every_five_seconds_and_wrap_and_the_previous_button_follows()
    {
        StartUpTips.Use(Tips(3));
        m_World.Frames(1);
        Assert.Equal("tip 0", m_Panel.TextTitle!.Value);
        Assert.False(m_Panel.ButtonPreInteractable);

        m_World.Frames(50); // 5 s: not yet past the interval
        Assert.Equal(0, m_Panel.CurrentTipIndex);
        // At 0.1 s a frame, two more bring the time to about 5.2 s, clearly past the interval but
        // far from a second turn.
        m_World.Frames(2);
        Assert.Equal(1, m_Panel.CurrentTipIndex);
        Assert.True(m_Panel.ButtonPreInteractable);

        // From tip 1, two clicks go to 2 and then wrap to 0; the previous button then wraps the
        // other way, from 0 to 2.
        m_Panel.OnPictureNextClick();
        m_Panel.OnPictureNextClick();
        Assert.Equal(0, m_Panel.CurrentTipIndex);
        Assert.True(m_Panel.TipsFinished);
        m_Panel.OnPicturePreClick();
        Assert.Equal(2, m_Panel.CurrentTipIndex);
        Assert.Equal(StartUpTips.TextureFolder + "t2", m_Panel.TipTexture);

        // Index 3 is one past the last of three tips, so the call is refused with an error that
        // quotes both numbers, and tip 2 stays.
        m_Panel.ShowTip(3);
        Assert.Equal(2, m_Panel.CurrentTipIndex);
        Assert.Contains(m_World.Errors, e => e.Contains("3 >= 3", StringComparison.Ordinal));
    }

    /// <summary>
    /// The time left is the remaining KB divided by the speed, rounded up to whole seconds before
    /// it is split: 59.2 s becomes 60 and shows as 1 minute 0 seconds, and 3599.5 s becomes 3600
    /// and shows as over an hour. A speed of exactly 1024 KB stays in KB, and anything above turns
    /// to MB. At zero speed the line falls back to the text for over an hour.
    /// </summary>
    [Theory]
    [InlineData(1024f, 0f, 59.2f * 1024, "还需1分0秒")]
    [InlineData(1024f, 0f, 3599.5f * 1024, "一个小时以上")]
    [InlineData(1024f, 0f, 10240f, "1024.00KB/s")]
    [InlineData(1024.01f, 0f, 10240f, "1.00MB/s")]
    [InlineData(0f, 0f, 10f, "一个小时以上")]
    public void The_speed_line_gives_the_speed_and_the_time_left(
        float speedKB,
        float doneKB,
        float totalKB,
        string shown
    )
    {
        Assert.Contains(shown, AppProcedurePanel.SpeedLine(speedKB, doneKB, totalKB));
    }

    [Fact]
    public void A_download_with_nothing_to_count_shows_no_speed_line_rather_than_nothing_of_nothing_for_hours()
    {
        Assert.Equal("", AppProcedurePanel.SpeedLine(0f, 0f, 0f));
        // NaN compares false with every number, so a plain check for a total of zero or less would
        // let it through; it must give the empty line as well.
        Assert.Equal("", AppProcedurePanel.SpeedLine(float.NaN, 0f, float.NaN));
    }

    [Fact]
    public void Progress_shows_as_a_clamped_percent()
    {
        // The text rounds 45.6 up to 46 while the slider keeps the fraction. A value above 1 is
        // held at 100%.
        m_Panel.OnStateProgressChange(0.456f);
        Assert.Equal("46%", m_Panel.TextPercent!.Value);
        Assert.Equal(0.456f, m_Panel.SliderProgress!.Value, 3);
        m_Panel.OnStateProgressChange(1.3f);
        Assert.Equal("100%", m_Panel.TextPercent!.Value);
    }

    [Fact]
    public void The_panel_empties_the_hooks_it_filled_when_it_goes()
    {
        m_World.Frames(1);
        AppProcedureEvent.ShowPatchPanel!(true);
        Assert.NotNull(PatchProxy.DisplayDialog);

        // The hooks are static and outlive the panel, so a delegate left behind would call into a
        // destroyed object.
        EngineObject.DestroyNow(m_Panel.SceneObject);

        Assert.Null(PatchProxy.DisplayDialog);
        Assert.Null(PatchProxy.OnProgressBarChange);
        Assert.Null(AppProcedureEvent.ShowPatchPanel);
        Assert.Null(AppProcedureDialog.Instance);
        // Raising the emptied slots does nothing.
        PatchProxy.OnProgressBarChange?.Invoke(1);
    }

    /// <summary>
    /// The code is LT, RB, LB, RT in this order. The second case contains those four in a row, but
    /// after a stray RB, and must not set the mark: a wrong first press spoils the attempt.
    /// </summary>
    [Theory]
    [InlineData("LT,RB,LB,RT", true)]
    [InlineData("RB,LT,RB,LB,RT", false)]
    public void The_splash_raises_its_hook_after_its_time_and_the_corner_code_marks_the_preview_line(
        string presses,
        bool marked
    )
    {
        var raised = 0;
        AppProcedureEvent.OnAppSplashFinished = () => raised++;
        var splash = new SceneObject("Splash").AddComponent<AppSplash>();
        // At 0.1 s a frame, 8 s pass without the hook and 8.2 s are enough. From then on it is
        // raised again on each frame, as the check for before + 1 shows, so a handler must bear
        // repeated calls.
        m_World.Frames(80);
        Assert.Equal(0, raised);
        m_World.Frames(2);
        Assert.True(raised >= 1, $"was {raised}, expected >= 1");
        int before = raised;
        m_World.Frames(1);
        Assert.Equal(before + 1, raised);

        foreach (var press in presses.Split(','))
        {
            switch (press)
            {
                case "LT":
                    splash.OnButtonLTClick();
                    break;
                case "RT":
                    splash.OnButtonRTClick();
                    break;
                case "LB":
                    splash.OnButtonLBClick();
                    break;
                default:
                    splash.OnButtonRBClick();
                    break;
            }
            // Gives the splash an update after each press, the last one included, before the mark
            // is read.
            m_World.Frames(1);
        }
        Assert.Equal(marked, Preferences.GetString(AppSplash.PreviewMarkKey) == "owijdikj");
    }
}
