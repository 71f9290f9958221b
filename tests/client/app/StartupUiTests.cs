/*
 * Runs the start-up panel, its dialog, the splash scene and the procedure chain on an engine that
 * moves when a test steps it. xunit makes a new instance for each test case, so each starts from a
 * new StartupWorld with the sample mounted and a 1920 by 1080 screen. Mouse input takes one path:
 * Click finds the centre of a button, Frame stores an action in m_Inject, and Inject runs it when
 * the engine raises Input. BuildPanel brings the panel to its patch stage for the tests that need
 * it there, while the splash and chain tests get their splash from StartupPanels.BuildSplash.
 */
using System.Numerics;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.PatchManagement;
using VxEngine;
using VxEngine.Canvas;

namespace ViDizurevoz.App.Tests;

/// <summary>
/// The start-up UI as the sample's templates make it, pressed with the mouse through the event system and the
/// canvas raycaster, on the stepped clock.
/// </summary>
public sealed class StartupUiTests : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so the engine is reset and its folders
    /// exist by the time the build info is written and the sample mounted.
    /// </summary>
    private readonly StartupWorld m_World = new();
    /// <summary>
    /// The input action of the frame being stepped. It is null between frames, and Inject then does
    /// nothing.
    /// </summary>
    private Action? m_Inject;

    public StartupUiTests()
    {
        BuildInfoFile.Write(m_World);
        m_World.MountSample();
        Device.SetScreenSize(1920, 1080);
        Engine.Input += Inject;
    }

    /// <summary>
    /// The handler comes off first because Engine.Input is static: left there, it would keep this
    /// instance reachable and still be called for later tests.
    /// </summary>
    public void Dispose()
    {
        Engine.Input -= Inject;
        m_World.Dispose();
    }

    private void Inject() => m_Inject?.Invoke();

    /// <summary>
    /// Steps the clock by 1/30 s, so 30 calls make one second. The action is cleared afterwards, or
    /// a press would be sent again in the next frame.
    /// </summary>
    private void Frame(Action? inject = null)
    {
        m_Inject = inject;
        Engine.Frame(1.0 / 30);
        m_Inject = null;
    }

    /// <summary>Moves the mouse onto the middle of a button, presses and releases it, a frame each.</summary>
    private void Click(Component button)
    {
        // Corners 0 and 2 lie opposite each other, so half their sum is the centre: (100, 50) and
        // (300, 110) give (200, 80).
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.Of(button.SceneObject).GetWorldCorners(corners);
        var middle = ScreenRects.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2);
        // Move, press and release need a frame each, so that the event system meets the pointer
        // over the button before the press and sees the press before the release. The last frame
        // carries no input and lets the effects of the release settle before the caller checks
        // them.
        Frame(() => Input.SetMouse(middle));
        Frame(() => Input.SetMouseButton(0, true));
        Frame(() => Input.SetMouseButton(0, false));
        Frame();
    }

    /// <summary>
    /// Gives the panel as it stands once the patch procedure is entered, with one frame stepped
    /// before that and one after. Messages collected since the world was made are searched for the
    /// template's name, so a single complaint about it fails the calling test here.
    /// </summary>
    private AppProcedurePanel BuildPanel()
    {
        var root = StartupPanels.Build();
        Assert.NotNull(root);
        // The template reads whole: every part and callback names a node it has.
        Assert.DoesNotContain(
            m_World.EngineLines,
            l => l.Contains("UIRoot.template", StringComparison.OrdinalIgnoreCase)
        );
        var panel = root.GetComponentInChildren<AppProcedurePanel>(includeInactive: true)!;
        // A button keeps the colour its template gives its picture.
        Assert.NotEqual(Color.White, panel.ButtonRepair!.SceneObject.GetComponent<Image>()!.Color);
        Frame();
        panel.EnterPatchProcedure(true);
        Frame();
        return panel;
    }

    [Fact]
    public void A_patch_question_is_answered_by_pressing_its_buttons_and_a_cancel_offers_continue()
    {
        var panel = BuildPanel();
        var box = (AppProcedureMessageBox)panel.MessageBox!;
        // Questions go to the static Instance, so this shows that the box found under the panel is
        // the one that will answer.
        Assert.Same(box, AppProcedureDialog.Instance);
        var answers = new List<string>();
        var info = new PatchDialogInfo("The download failed. Try again?", 0, "", "")
        {
            OnUserConfirmOK = () => answers.Add("ok"),
            OnUserConfirmCancel = () => answers.Add("cancel"),
        };

        // StartupWorld.Forget clears the static members of PatchProxy, so DisplayDialog has to be
        // set again by the time the panel is built; a null delegate would throw here.
        PatchProxy.DisplayDialog!(info);
        Frame();
        Assert.True(box.IsShown);
        Assert.Equal("The download failed. Try again?", box.TextDialogMessage!.Value);
        Assert.True(box.ButtonLeft!.SceneObject.ActiveSelf);
        Assert.True(box.ButtonRight!.SceneObject.ActiveSelf);
        Assert.False(box.ButtonCenter!.SceneObject.ActiveSelf);
        var texts = AppTextContent.Instance;
        Assert.Equal(texts.PATCH_BUTTON_OK, box.TextButtonRight!.Value);
        Assert.Equal(texts.PATCH_BUTTON_CANCEL, box.TextButtonLeft!.Value);

        Click(box.ButtonRight);
        // Comparing the whole list checks the order and the count too: one press adds one answer,
        // and the cancel callback stays silent.
        Assert.Equal(["ok"], answers);
        Assert.False(box.IsShown);

        PatchProxy.DisplayDialog!(info);
        Frame();
        Click(box.ButtonLeft);
        Assert.Equal(["ok", "cancel"], answers);
        Assert.False(box.IsShown);
        // ActiveInHierarchy asks that the parents are active as well, so Continue must really be
        // visible although the box itself no longer counts as shown.
        Assert.True(box.ButtonContinue!.SceneObject.ActiveInHierarchy);
        Assert.Equal(texts.PATCH_BUTTON_CONTINUE, box.TextButtonContinue!.Value);

        // Continue goes on with the patch that the cancelled question paused, and goes away with it.
        PatchManager.Instance.PausePatch();
        Click(box.ButtonContinue);
        Assert.False(PatchManager.Instance.IsPaused);
        Assert.False(box.ButtonContinue.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Unlike BuildPanel, this test steps no frame between building the root and asking. The dialog
    /// must therefore already be reachable through AppProcedureDialog, or the question would be
    /// lost.
    /// </summary>
    [Fact]
    public void A_question_asked_in_the_frame_the_ui_root_is_built_shows_on_its_dialog()
    {
        var root = StartupPanels.Build()!;
        var answers = new List<string>();

        AppProcedureDialog.ShowUserConfirm(
            "Download the update now?",
            () => answers.Add("ok"),
            null
        );

        var panel = root.GetComponentInChildren<AppProcedurePanel>(includeInactive: true)!;
        var box = (AppProcedureMessageBox)panel.MessageBox!;
        Assert.Same(box, AppProcedureDialog.Instance);
        Assert.True(box.IsShown);
        Assert.True(box.SceneObject.ActiveInHierarchy);
        Assert.Equal("Download the update now?", box.Message);
        // The checks above hold before any frame has run. This one passes before the mouse is used
        // on the new objects.
        Frame();
        Click(box.ButtonRight!);
        Assert.Equal(["ok"], answers);
    }

    [Fact]
    public void A_notice_shows_only_the_centre_button_with_the_default_caption_and_a_press_runs_it()
    {
        var panel = BuildPanel();
        var box = (AppProcedureMessageBox)panel.MessageBox!;
        var pressed = 0;
        // The second argument picks the form of the dialog: 1 gives the single centre button,
        // where the 0 of the patch question gives left and right.
        PatchProxy.DisplayDialog!(
            new PatchDialogInfo("Update from the store.", 1, "", "")
            {
                OnUserConfirmOK = () => pressed++,
            }
        );
        Frame();

        Assert.True(box.ButtonCenter!.SceneObject.ActiveSelf);
        Assert.False(box.ButtonLeft!.SceneObject.ActiveSelf);
        Assert.False(box.ButtonRight!.SceneObject.ActiveSelf);
        Assert.Equal(AppTextContent.Instance.PATCH_BUTTON_OK, box.TextButtonCenter!.Value);
        // A press where the hidden buttons would be answers nothing.
        Click(box.ButtonLeft);
        // Click takes its point from the rectangle, which the hidden button still has, so the
        // press does land on the screen and the zero means that nothing there answered.
        Assert.Equal(0, pressed);
        Click(box.ButtonCenter);
        Assert.Equal(1, pressed);
        Assert.False(box.IsShown);
    }

    [Fact]
    public void The_repair_button_pauses_the_patch_and_asks_and_the_tip_buttons_turn_the_tips()
    {
        // The tips are loaded before the panel is built, as StartupWorld has disposed of any
        // earlier ones and the panel is expected to show tip 0 with its picture straight away.
        StartUpTips.Init("en_us");
        var panel = BuildPanel();
        var box = (AppProcedureMessageBox)panel.MessageBox!;
        Assert.Equal(0, panel.CurrentTipIndex);
        Assert.NotNull(panel.TipPicture);
        Assert.Same(panel.TipPicture, panel.TextureBackground!.Texture);
        Assert.False(panel.ButtonPreInteractable);

        // The previous button does nothing at the first tip; next turns, and previous then turns back.
        Click(panel.ButtonPre!);
        Assert.Equal(0, panel.CurrentTipIndex);
        // The next button is looked up by node name below the safe area, so renaming that node in
        // the template breaks this test.
        var next = panel
            .SafeArea!.Transform.Find("Next")!
            .SceneObject.GetComponent<SimpleButton>()!;
        Click(next);
        Assert.Equal(1, panel.CurrentTipIndex);
        // Items counts from 0, so index 1 is the second tip and the sample must ship at least two.
        Assert.Equal(StartUpTips.Instance!.Items[1].Title, panel.TextTitle!.Value);
        Click(panel.ButtonPre!);
        Assert.Equal(0, panel.CurrentTipIndex);

        Click(panel.ButtonRepair!);
        Assert.True(PatchManager.Instance.IsPaused);
        Assert.True(box.IsShown);
        Assert.Equal(
            AppTextContent.Instance.TIPS_CONFIRM_REPAIR_CLIENT,
            box.TextDialogMessage!.Value
        );
        // Cancelling the repair question resumes the patch at once, whereas cancelling a patch
        // question leaves that to the Continue button.
        Click(box.ButtonLeft!);
        Assert.False(PatchManager.Instance.IsPaused);
        // Continue was not offered for this question.
        Assert.False(box.ButtonContinue!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_start_up_button_plays_its_clips_and_counts_a_release_only_over_itself()
    {
        // Builds a bare button without panel or raycaster and calls its pointer handlers directly.
        // PlayAutomatically is off so that a playing clip can be put down to the button.
        var o = new SceneObject("Button");
        o.AddComponent<Image>();
        var clips = o.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        clips.AddClip(new UiClip("BtnDown", ClipWrapMode.Once, []));
        clips.AddClip(new UiClip("BtnUp", ClipWrapMode.Once, []));
        var button = o.AddComponent<SimpleButton>();
        var heard = new List<string>();
        button.m_OnPointerDown.AddListener(() => heard.Add("down"));
        button.m_OnPointerUp.AddListener(() => heard.Add("up"));
        var left = new PointerEventData { Button = PointerButton.Left };

        button.OnPointerDown(left);
        Assert.True(clips.IsPlayingClip("BtnDown"));
        button.OnPointerUp(left);
        Assert.True(clips.IsPlayingClip("BtnUp"));
        // This second press is heard, but the exit before its release means no second "up". The
        // third pair comes while the button is not interactable and adds nothing, which leaves
        // down, up, down.
        button.OnPointerDown(left);
        button.OnPointerExit(left);
        button.OnPointerUp(left);
        button.Interactable = false;
        button.OnPointerDown(left);
        button.OnPointerUp(left);

        Assert.Equal(["down", "up", "down"], heard);
        Assert.False(button.m_IsPointOver);
    }

    /// <summary>
    /// At 2400 by 1080 the background grows by 2400 / 1920 = 1.25 and the safe area moves in by 110
    /// on both sides. At 1440 by 1080, narrower than the 1920 case, both stay as they are.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(2400, 1080, 110f, 1.25f)]
    [InlineData(1440, 1080, 0f, 1f)]
    public void The_panel_fits_wide_screens_with_a_covering_background_and_an_inset_safe_area(
        int width,
        int height,
        float inset,
        float scale
    )
    {
        var panel = StartupPanels.Build()!.GetComponentInChildren<AppProcedurePanel>(true)!;
        panel.FitScreen(width, height);

        Assert.Equal(inset, panel.SafeArea!.OffsetMin.X);
        // The right edge moves by the same amount with the opposite sign. For an inset of 0 this
        // compares with -0, which equals 0 for floats.
        Assert.Equal(-inset, panel.SafeArea.OffsetMax.X);
        Assert.Equal(scale, panel.Background!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_splash_scene_shows_its_picture_and_its_corners_type_the_preview_code()
    {
        var splash = StartupPanels.BuildSplash().GetComponent<AppSplash>()!;
        Frame();
        Assert.NotNull(splash.Picture!.Texture);
        Assert.True(
            splash.Picture.Texture!.Width > 0,
            $"was {splash.Picture.Texture!.Width}, expected > 0"
        );

        // The corners are pressed in this fixed order, and after the fourth the mark from the
        // settings must be stored under PreviewMarkKey.
        foreach (var corner in new[] { "LeftTop", "RightBottom", "LeftBottom", "RightTop" })
            Click(splash.Transform.Find(corner)!.SceneObject.GetComponent<Button>()!);
        Assert.Equal(
            ViDizurevozSettings.Instance.PatchPreviewMark,
            Preferences.GetString(AppSplash.PreviewMarkKey)
        );
    }

    [Fact]
    public void A_chain_started_while_the_start_up_scene_is_built_shows_the_splash_for_its_time_then_goes_on()
    {
        // Replaces the build info from the constructor. It has to be written before the load,
        // because building the start-up scene is what starts the chain.
        BuildInfoFile.Write(m_World, splash: true);
        Scenes.Register(AppManager.SplashScene, _ => StartupPanels.BuildSplash());
        Scenes.Register(AppManager.StartupScene, _ => AppManager.StartProcedure());
        Scenes.Load(AppManager.StartupScene, SceneLoadMode.Single);
        Frame();

        var splash = Scenes.Get(AppManager.SplashScene);
        Assert.NotNull(splash);
        Assert.IsType<AppProcedureSplash>(AppManager.CurrentProcedure);
        // 8 s of splash on the stepped clock, then it goes and the chain moves on.
        for (var i = 0; i < 230; i++)
            Frame();
        // One frame and 230 more make 231 steps of 1/30 s, or 7.7 s, which is still short of the 8
        // s.
        Assert.IsType<AppProcedureSplash>(AppManager.CurrentProcedure);
        // Up to 30 further frames reach 8.7 s, past the end at frame 240. The loop stops as soon
        // as the chain leaves the splash.
        for (var i = 0; i < 30 && AppManager.CurrentProcedure is AppProcedureSplash; i++)
            Frame();
        Assert.Null(Scenes.Get(AppManager.SplashScene));
        Assert.IsNotType<AppProcedureSplash>(AppManager.CurrentProcedure);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_reboot_the_splash_scene_goes_with_its_picture_whether_the_build_shows_a_splash_or_not(
        bool splashStartup
    )
    {
        BuildInfoFile.Write(m_World, splash: splashStartup);
        // Keeps the component of the splash scene, so that its end can be checked after the scene
        // is gone.
        AppSplash? shown = null;
        Scenes.Register(
            AppManager.SplashScene,
            _ => shown = StartupPanels.BuildSplash().GetComponent<AppSplash>()
        );
        Scenes.Register(AppManager.StartupScene, _ => AppManager.StartProcedure());
        // As a reboot: the splash in single mode, then the start-up scene beside it starts the chain again.
        Scenes.Load(AppManager.SplashScene, SceneLoadMode.Single);
        Scenes.Load(AppManager.StartupScene, SceneLoadMode.Additive);
        Assert.NotNull(shown);

        // At most 300 frames, or 10 s, is more than the 8 s splash takes. If the chain is not in
        // the splash procedure, the loop ends at once, and the scene must go all the same.
        for (var i = 0; i < 300 && AppManager.CurrentProcedure is AppProcedureSplash; i++)
            Frame();
        Frame();

        Assert.Null(Scenes.Get(AppManager.SplashScene));
        // The C# reference stays non-null after the engine object is destroyed, so the engine is
        // asked whether it lives.
        Assert.False(EngineObject.IsAlive(shown));
        // Looks through the textures still loaded, since a picture can outlast the object that
        // showed it.
        var textures = new List<VxEngine.Rendering.Texture2D>();
        VxEngine.Rendering.Texture2D.Loaded.CopyTo(textures);
        Assert.DoesNotContain(textures, t => t.Name == "splash");
    }
}
