/*
 * Runs the custom control editor against buttons on a LayoutScreen, from nudging, sliding,
 * dragging and pairing to saving and restarting. Controls are made first and then woken, which
 * applies any saved layout; OpenEditor follows, and the static UICustomControlManage acts on the
 * selected control. BtnFight is the selected one wherever a test edits through it. The canvas is
 * 1280 x 720 with its origin in the middle unless Rescreen changes it, so its side edges lie at
 * -640 and 640. Later tests cover damaged saves, hidden controls and what a closed editor leaves
 * in memory.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Core;
using static Game.UI.Tests.LayoutScreen;

namespace Game.UI.Tests;

/// <summary>The player's custom control layout: the editor's operations, the saved keys, and the layout at start.</summary>
public sealed class CustomControlTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();

    public void Dispose() => m_Screen.Dispose();

    (UICustomControl fight, UICustomControl jump) TwoButtons()
    {
        var fight = m_Screen.Control("BtnFight", new(400, -200), new(100, 100), alpha: 0.8f);
        var jump = m_Screen.Control("BtnJump", new(500, -100), new(80, 80));
        m_Screen.Wake(fight, jump);
        return (fight, jump);
    }

    [Fact]
    public void A_moved_scaled_faded_button_is_the_same_after_a_restart()
    {
        var (fight, _) = TwoButtons();
        m_Screen.OpenEditor();
        Assert.Same(fight, UICustomControlManage.SelectedControl);

        // A nudge is 5 units. Direction 1 goes up and 3 goes left, taking (400, -200) to (395,
        // -195); direction 4, used further down, goes right.
        UICustomControlManage.MoveButton(1);
        UICustomControlManage.MoveButton(3);
        // The sliders give size 0.5 + 0.2 * 2.5 = 1 and alpha 0.1 + 0.5 * 0.9 = 0.55.
        UICustomControlManage.sizeChange(0.2f);
        UICustomControlManage.colorChange(0.5f);
        UICustomControlManage.SaveDate();
        Assert.False(UICustomControlManage.IsChange());

        m_Screen.Restart();
        // The button is made again with its first values, so whatever differs after Wake was read
        // from the save.
        var again = m_Screen.Control("BtnFight", new(400, -200), new(100, 100), alpha: 0.8f);
        m_Screen.Wake(again);

        Assert.Equal(new Vector2(395, -195), Anchored(again), new Vec2Comparer());
        Assert.Equal(1f, again.Transform.LocalScale.X, 3);
        Assert.Equal(1f, again.setSize, 3);
        // The saved 0.55 multiplies the button's own 0.8, giving 0.44.
        Assert.Equal(0.8f * 0.55f, Alpha(again), 3);
        Assert.Empty(m_Screen.Errors);
    }

    [Fact]
    public void Cancel_brings_back_the_saved_layout_and_reset_the_defaults()
    {
        var (fight, _) = TwoButtons();
        m_Screen.OpenEditor();
        // The saved layout is 405. Two more nudges reach 415 without being saved, and that is the
        // difference IsChange reports.
        UICustomControlManage.MoveButton(4);
        UICustomControlManage.SaveDate();
        UICustomControlManage.MoveButton(4);
        UICustomControlManage.MoveButton(4);
        Assert.True(UICustomControlManage.IsChange());

        // Quitting drops the unsaved 415 and returns to 405, not to the default 400.
        UICustomControlManage.QuitPanel();
        Assert.Equal(405f, Anchored(fight).X, 3);

        UICustomControlManage.ResetDate();
        Assert.Equal(400f, Anchored(fight).X, 3);
        Assert.Equal(1f, Alpha(fight) / 0.8f, 3);
        Assert.Same(fight, UICustomControlManage.SelectedControl);

        // The reset only changed what is on screen. With no save after it, quitting still finds
        // 405 stored.
        UICustomControlManage.QuitPanel();
        Assert.Equal(405f, Anchored(fight).X, 3);
    }

    /// <summary>
    /// The sample files hold comments and trailing commas, both of which JsonDocument rejects by
    /// default.
    /// </summary>
    static readonly System.Text.Json.JsonDocumentOptions s_Commented = new()
    {
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // The sample's paired Fight and Aim buttons, where its widgets panel lays them out.
    (UICustomControl fight, UICustomControl aim) SampleButtons()
    {
        using var panel = System.Text.Json.JsonDocument.Parse(
            File.ReadAllText(VxEngine.Tests.Repository.Sample("ui/widgets.template")),
            s_Commented
        );
        (Vector2 at, Vector2 size) Place(string name)
        {
            foreach (var node in panel.RootElement.GetProperty("children").EnumerateArray())
                if (node.GetProperty("name").GetString() == name)
                {
                    var rect = node.GetProperty("rect");
                    Vector2 Read(string key) =>
                        new(
                            rect.GetProperty(key)[0].GetSingle(),
                            rect.GetProperty(key)[1].GetSingle()
                        );
                    return (Read("anchoredPosition"), Read("sizeDelta"));
                }
            throw new InvalidOperationException($"ui/widgets.template: no node \"{name}\"");
        }
        var (fightAt, fightSize) = Place("BtnFight");
        var (aimAt, aimSize) = Place("BtnAim");
        var fight = m_Screen.Control("BtnFight", fightAt, fightSize);
        var aim = m_Screen.Control("BtnAim", aimAt, aimSize);
        // The pair is linked before Wake, which is when the child learns its parent.
        fight.ChildCustomControl = aim;
        m_Screen.Wake(fight, aim);
        return (fight, aim);
    }

    // The size the sample's panels are laid out for.
    static Vector2 SampleDesignResolution()
    {
        using var config = System.Text.Json.JsonDocument.Parse(
            File.ReadAllText(
                VxEngine.Tests.Repository.Sample("gui/ScriptableDatas/UIPackageConfig.asset")
            ),
            s_Commented
        );
        var design = config.RootElement.GetProperty("DesignResolution");
        return new(design[0].GetSingle(), design[1].GetSingle());
    }

    // What the sample's script does in the editor: six nudges left, a little larger, a little faded.
    static void TheSampleSteps()
    {
        for (int i = 0; i < 6; i++)
            UICustomControlManage.MoveButton(3);
        // These fills come out as size 0.5 + 0.25 * 2.5 = 1.125 and alpha 0.1 + 0.7 * 0.9 = 0.73.
        UICustomControlManage.sizeChange(0.25f);
        UICustomControlManage.colorChange(0.7f);
        // Frames are run so that the selection frames have followed the buttons before their boxes
        // are read.
        for (int i = 0; i < 2; i++)
            Engine.Frame(1.0 / 30.0);
    }

    /// <summary>
    /// Corners 0 and 2 are opposite each other, so their smaller and larger coordinates give the
    /// whole box: X and Y hold the lower corner, Z and W the upper one.
    /// </summary>
    static Vector4 Box(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return new Vector4(
            MathF.Min(c[0].X, c[2].X),
            MathF.Min(c[0].Y, c[2].Y),
            MathF.Max(c[0].X, c[2].X),
            MathF.Max(c[0].Y, c[2].Y)
        );
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap. For example, one ending
    /// at x = 10 and another starting at 10 are apart.
    /// </summary>
    static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    static void AssertFramedApart(
        UICustomControl fight,
        UICustomControl aim,
        RectTransform frame,
        RectTransform childFrame
    )
    {
        // Both frames must be showing first, as the box of a hidden frame would prove nothing
        // about what the player sees.
        Assert.True(
            frame.SceneObject.ActiveInHierarchy && childFrame.SceneObject.ActiveInHierarchy
        );
        Assert.False(
            Overlap(Box(childFrame), Box(fight.RectTransform!)),
            $"the Aim frame {Box(childFrame)} lies over the Fight button {Box(fight.RectTransform!)}"
        );
        Assert.False(
            Overlap(Box(childFrame), Box(frame)),
            $"the Aim frame {Box(childFrame)} lies over the Fight frame {Box(frame)}"
        );
        Assert.False(
            Overlap(Box(frame), Box(aim.RectTransform!)),
            $"the Fight frame {Box(frame)} lies over the Aim button {Box(aim.RectTransform!)}"
        );
    }

    [Fact]
    public void The_sample_s_paired_buttons_are_framed_clear_of_each_other_and_leaving_takes_the_frames_away()
    {
        var (fight, aim) = SampleButtons();
        var editor = m_Screen.OpenEditor();
        var frame = RectTransform.Of(editor.ImageFrame!);
        var childFrame = editor.ChildImageFrame!;
        TheSampleSteps();
        AssertFramedApart(fight, aim, frame, childFrame);

        // Leaving through QuitPanel must hide the frames while the editor object itself still
        // exists, which is what lets it be opened again below without OpenEditor.
        UICustomControlManage.QuitPanel();
        for (int i = 0; i < 2; i++)
            Engine.Frame(1.0 / 30.0);
        Assert.False(
            frame.SceneObject.ActiveInHierarchy,
            "the selection frame stayed after leaving"
        );
        Assert.False(
            childFrame.SceneObject.ActiveInHierarchy,
            "the paired frame stayed after leaving"
        );

        // Opened again, the editor frames its selection once more.
        UICustomControlManage.BeforeNeedCreate(true, null, null);
        Engine.Frame(1.0 / 30.0);
        Assert.True(
            frame.SceneObject.ActiveInHierarchy && childFrame.SceneObject.ActiveInHierarchy
        );
        // Unlike QuitPanel, a reset does not end the editing, so the frame around the selection
        // has to survive it.
        UICustomControlManage.ResetDate();
        Engine.Frame(1.0 / 30.0);
        Assert.True(
            frame.SceneObject.ActiveInHierarchy,
            "a reset keeps the editor open and framed"
        );
    }

    // The sample opens its editor in a run's first frames, before the game UI has read its canvas: at a screen
    // other than the design size, the canvas's units are not the screen's pixels.
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void The_sample_s_paired_buttons_keep_their_places_and_frames_apart_on_any_screen(
        int width,
        int height
    )
    {
        // The screen is changed before the buttons are made, so they are laid out on the new
        // canvas from the start.
        m_Screen.Rescreen(width, height, SampleDesignResolution());
        var (fight, aim) = SampleButtons();
        // The places are read before the editor opens, so a shift caused by opening it would fail
        // the test too.
        var fightAt = Anchored(fight);
        var aimAt = Anchored(aim);
        var editor = m_Screen.OpenEditor();
        TheSampleSteps();

        // Both well inside the canvas, so the six nudges take each the whole 30 units left, and nothing else.
        Assert.Equal(fightAt - new Vector2(30, 0), Anchored(fight), new Vec2Comparer());
        Assert.Equal(aimAt - new Vector2(30, 0), Anchored(aim), new Vec2Comparer());
        AssertFramedApart(
            fight,
            aim,
            RectTransform.Of(editor.ImageFrame!),
            editor.ChildImageFrame!
        );
    }

    /// <summary>
    /// Each of the two is clamped by its own size and position, so near an edge the distance
    /// between them can change.
    /// </summary>
    [Fact]
    public void A_paired_child_moves_and_scales_with_its_parent_each_kept_on_screen()
    {
        var fight = m_Screen.Control("BtnFight", new(575, 0), new(100, 100));
        var aim = m_Screen.Control("BtnAim", new(400, 0), new(60, 60));
        fight.ChildCustomControl = aim;
        m_Screen.Wake(fight, aim);
        Assert.Same(fight, aim.ParentCustomControl);
        m_Screen.OpenEditor();

        for (int i = 0; i < 4; i++)
            UICustomControlManage.MoveButton(4);
        // The parent stops at the right edge (640 - 50) after 15; the child, further in, goes the whole 20.
        Assert.Equal(590f, Anchored(fight).X, 3);
        Assert.Equal(420f, Anchored(aim).X, 3);

        // A full slider means size 3, and the paired child takes the same size as its parent.
        UICustomControlManage.sizeChange(1f);
        Assert.Equal(3f, aim.setSize, 3);
        Assert.Equal(3f, aim.Transform.LocalScale.X, 3);

        // Unbinding is called on the child and reaches the parent as well. After that a nudge
        // moves only the selected Fight button, and Aim stays at 420.
        aim.ChangeBind(false, true);
        Assert.False(fight.IsBind);
        UICustomControlManage.MoveButton(3);
        Assert.Equal(420f, Anchored(aim).X, 3);
    }

    [Fact]
    public void Coupling_gives_the_partner_the_selected_controls_size_and_alpha()
    {
        var fight = m_Screen.Control("BtnFight", new(0, 0), new(100, 100));
        var aim = m_Screen.Control("BtnAim", new(200, 0), new(60, 60));
        fight.ChildCustomControl = aim;
        // The two are linked as partners but start unbound, so the first slider changes reach only
        // the selected button.
        fight.IsBind = false;
        aim.IsBind = false;
        m_Screen.Wake(fight, aim);
        m_Screen.OpenEditor();
        // Size becomes 0.5 + 0.6 * 2.5 = 2 and alpha falls to its lower limit of 0.1. Aim still
        // has size 1 until the two are bound.
        UICustomControlManage.sizeChange(0.6f);
        UICustomControlManage.colorChange(0f);
        Assert.Equal(1f, aim.setSize, 3);

        // Binding copies the values of the control it is called on to its partner, so Aim takes 2
        // and 0.1 and Fight keeps its own.
        fight.ChangeBind(true, true);

        Assert.True(aim.IsBind);
        Assert.Equal(2f, aim.setSize, 3);
        Assert.Equal(0.1f, aim.setColor, 3);
        Assert.Equal(0.1f, Alpha(aim), 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_dragged_handle_stays_under_the_finger_on_any_canvas_scale(
        int canvasW,
        int canvasH
    )
    {
        m_Screen.Rescreen(1280, 720, design: new(canvasW, canvasH));
        var (fight, _) = TwoButtons();
        m_Screen.OpenEditor();
        var drag = fight.ControlDrag!;
        var start = Anchored(fight);

        // The finger travels 40 and then 60 pixels on each axis. The whole 100 must arrive, so
        // neither step may be lost or counted twice. On the 1280 canvas the press is at the
        // button's centre: 640 + 400 and 360 - 200.
        drag.OnPointerDown(Finger(1040, 160));
        drag.OnBeginDrag(Finger(1040, 160));
        drag.OnDrag(Finger(1000, 200));
        drag.OnDrag(Finger(940, 260));

        // 100 screen pixels left and up are 100 canvas units on a 1280-wide canvas, 150 on a 1920-wide one.
        float k = canvasW / 1280f;
        Assert.Equal(start.X - 100 * k, Anchored(fight).X, 2);
        Assert.Equal(start.Y + 100 * k, Anchored(fight).Y, 2);
    }

    /// <summary>
    /// With a half width of 50 the furthest left centre is -640 + 50 = -590. A full nudge from -588
    /// would reach -593 and is cut to -590, and another changes nothing. The number 9 is no
    /// direction and leaves X alone.
    /// </summary>
    [Fact]
    public void Nudging_left_at_the_edge_keeps_the_left_edge_on_the_edge()
    {
        var fight = m_Screen.Control("BtnFight", new(-588, 0), new(100, 100));
        m_Screen.Wake(fight);
        m_Screen.OpenEditor();

        UICustomControlManage.MoveButton(3);
        Assert.Equal(-590f, Anchored(fight).X, 3);
        UICustomControlManage.MoveButton(3);
        Assert.Equal(-590f, Anchored(fight).X, 3);
        UICustomControlManage.MoveButton(9);
        Assert.Equal(-590f, Anchored(fight).X, 3);
    }

    /// <summary>
    /// Size runs from 0.5 to 3 and alpha from 0.1 to 1, both linearly over a fill of 0 to 1. Half
    /// way is 0.5 + 1.25 = 1.75 and 0.1 + 0.45 = 0.55. The inverse functions must return the same
    /// fill, or a slider would jump when a control is selected.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.1f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(0.5f, 1.75f, 0.55f)]
    public void Sliders_map_onto_size_and_alpha(float fill, float size, float alpha)
    {
        Assert.Equal(size, UICustomControlManage.Fill2Size(fill), 4);
        Assert.Equal(alpha, UICustomControlManage.Fill2Color(fill), 4);
        Assert.Equal(fill, UICustomControlManage.Size2Fill(size), 4);
        Assert.Equal(fill, UICustomControlManage.Color2Fill(alpha), 4);
    }

    [Fact]
    public void Operations_without_a_selection_do_nothing()
    {
        // BtnJump alone on the screen is not picked when the editor opens, so there is no
        // selection and the calls must pass without an error or a change.
        var jump = m_Screen.Control("BtnJump", new(0, 0), new(80, 80));
        m_Screen.Wake(jump);
        m_Screen.OpenEditor();
        Assert.Null(UICustomControlManage.SelectedControl);

        UICustomControlManage.MoveButton(1);
        UICustomControlManage.sizeChange(1);
        UICustomControlManage.colorChange(0);

        Assert.Equal(Vector2.Zero, Anchored(jump));
        Assert.Equal(1f, jump.setSize);
        Assert.Equal(1f, Alpha(jump));
    }

    /// <summary>
    /// These keys are how a layout is found again in the preferences, so a change to any part of
    /// one would leave layouts already saved unread.
    /// </summary>
    [Fact]
    public void Saved_keys_are_the_name_the_value_and_the_suffix()
    {
        Assert.Equal(
            "BtnFightSize@20210717",
            UICustomControlManage.GetSaveString("BtnFight", SavePropType.Size)
        );
        var fight = m_Screen.Control("BtnFight", new(10, 20), new(100, 100));
        fight.EnableDisableFeature = true;
        m_Screen.Wake(fight);
        m_Screen.OpenEditor();
        fight.SetDisableValue(true);
        UICustomControlManage.SaveDate();

        Assert.Equal(10f, Preferences.GetFloat("BtnFightPosX@20210717"));
        Assert.Equal(20f, Preferences.GetFloat("BtnFightPosY@20210717"));
        Assert.Equal(1, Preferences.GetInt("BtnFightDisable@20210717"));
        // The test never sets IsBind, so the 1 shows that a control counts as bound by default.
        Assert.Equal(1, Preferences.GetInt("BtnFightIsBind@20210717"));
        // A name with nothing saved reads as alpha 1, which leaves a control at full strength.
        Assert.Equal(1f, Game.Runtime.GameRuntimeUtil.GetCustomControlAlphaSaveData("Nobody"));
    }

    /// <summary>
    /// Each row damages one value and keeps the others valid. The default must still apply to all
    /// of them: with size 9, for instance, the valid X of 10 is dropped too and the button stays at
    /// 400.
    /// </summary>
    [Theory]
    [InlineData("NaN", "1", "1", "a position that is not a number")]
    [InlineData("5000", "1", "1", "a position off the screen")]
    [InlineData("10", "9", "1", "a size outside 0.5 to 3")]
    [InlineData("10", "1", "-2", "an alpha outside 0.1 to 1")]
    public void A_damaged_saved_layout_is_named_once_and_the_default_applies(
        string x,
        string size,
        string alpha,
        string fault
    )
    {
        Preferences.SetFloat(
            "BtnFightPosX@20210717",
            float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)
        );
        Preferences.SetFloat("BtnFightPosY@20210717", 0);
        Preferences.SetFloat(
            "BtnFightSize@20210717",
            float.Parse(size, System.Globalization.CultureInfo.InvariantCulture)
        );
        Preferences.SetFloat(
            "BtnFightAlpha@20210717",
            float.Parse(alpha, System.Globalization.CultureInfo.InvariantCulture)
        );
        var fight = m_Screen.Control("BtnFight", new(400, -200), new(100, 100), alpha: 0.8f);
        m_Screen.Wake(fight);

        Assert.Equal(new Vector2(400, -200), Anchored(fight));
        Assert.Equal(1f, fight.Transform.LocalScale.X);
        Assert.Equal(0.8f, Alpha(fight), 4);
        // One warning has to cover the control, naming it, the preferences file and the fault, so
        // a player's damaged file can be found and understood.
        var line = Assert.Single(
            m_Screen.Warnings,
            w => w.Contains("BtnFight", StringComparison.Ordinal)
        );
        Assert.Contains(Preferences.FilePath, line, StringComparison.Ordinal);
        Assert.Contains(fault, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_preferences_file_that_is_not_json_leaves_every_control_at_its_default()
    {
        // The folder may not exist yet, and writing a file into a missing folder would throw.
        Directory.CreateDirectory(App.PersistentDataPath);
        File.WriteAllText(Preferences.FilePath, "{ \"BtnFightPosX@20210717\": [");
        // The restart makes the preferences load again, this time from the broken file, whose
        // array is left open.
        m_Screen.Restart();
        var fight = m_Screen.Control("BtnFight", new(400, -200), new(100, 100));
        m_Screen.Wake(fight);

        Assert.Equal(new Vector2(400, -200), Anchored(fight));
        Assert.False(UICustomControlManage.HasSaved("BtnFight"));
    }

    [Fact]
    public void A_saved_hidden_control_starts_hidden_and_closing_the_editor_restores_it()
    {
        Preferences.SetFloat("BtnFightPosX@20210717", 0);
        Preferences.SetInt("BtnFightDisable@20210717", 1);
        // Size and alpha are stored inside their ranges, so the layout is accepted and the hidden
        // flag takes effect.
        Preferences.SetFloat("BtnFightSize@20210717", 1);
        Preferences.SetFloat("BtnFightAlpha@20210717", 1);
        var fight = m_Screen.Control("BtnFight", new(0, 0), new(100, 100));
        fight.EnableDisableFeature = true;
        m_Screen.Wake(fight);
        Assert.True(fight.Disable);

        var editor = m_Screen.OpenEditor();
        // The editor shows a hidden control so that it can be edited. Disable is a stored wish,
        // while ActiveSelf is what is on screen now, and the two differ while the editor is open.
        Assert.True(fight.SceneObject.ActiveSelf);
        // The editor is destroyed directly, without QuitPanel, and the control must still go back
        // to hidden.
        EngineObject.Destroy(editor.SceneObject);
        Engine.Frame(1.0 / 30.0);

        Assert.False(fight.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// It runs with and without controls, since a control holding on to its drag handle could keep
    /// the tree alive just as a static could.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_closed_editor_lets_its_tree_go(bool controlsOnScreen)
    {
        if (controlsOnScreen)
            TwoButtons();
        var root = OpenAndClose();
        // An object with a finalizer is only freed by a collection after that finalizer has run,
        // so one pass would not be enough.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(root.IsAlive, "the closed editor's root is still reachable");
    }

    /// <summary>
    /// Handles belong to the editor's tree. A control or static still pointing at one after closing
    /// would hold destroyed objects, so the references must be null and not merely dead.
    /// </summary>
    [Fact]
    public void Closing_the_editor_leaves_no_control_or_static_on_its_drag_handles()
    {
        var (fight, jump) = TwoButtons();
        OpenAndClose();

        Assert.Null(UICustomControlManage.parentTransformTarget);
        Assert.Null(UICustomControlManage.selectTarget);
        Assert.Null(fight.createImage);
        Assert.Null(jump.createImage);
        // The next editor makes them anew.
        m_Screen.OpenEditor();
        Assert.True(EngineObject.IsAlive(fight.createImage));
    }

    /// <summary>
    /// Inlining is turned off so that the local reference to the editor ends with this method.
    /// Inlined into the test, it could stay in the caller's frame and keep the tree alive during
    /// the collections.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    WeakReference OpenAndClose()
    {
        var editor = m_Screen.OpenEditor();
        var root = new WeakReference(editor.Transform);
        // The editor is told to close before its object is destroyed, and the fixture's own
        // reference is cleared too, since that alone would keep the tree reachable. The frame then
        // lets the destruction finish.
        UICustomControlManage.BeforeNeedCreate(false, null, null);
        EngineObject.Destroy(editor.SceneObject);
        m_Screen.Editor = null!;
        Engine.Frame(1.0 / 30.0);
        return root;
    }

    sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Two vectors within 1e-3 count as equal and must then share a hash code, and a constant
        /// is the simplest value that ensures it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void A_mark_that_shows_on_a_faded_child_of_a_read_template_takes_the_fade()
    {
        // Aim is Fight's child and was saved at half its alpha; its mark shows only later, as the aim gets ready.
        UICustomControlManage.SetSaveFloatValue("BtnAim", SavePropType.PosX, 0);
        UICustomControlManage.SetSaveFloatValue("BtnAim", SavePropType.Size, 1);
        UICustomControlManage.SetSaveFloatValue("BtnAim", SavePropType.Alpha, 0.5f);
        // The registrations come before Decode, which has to resolve the component types named in
        // the JSON.
        TemplateAssets.Register();
        CanvasTemplates.Register();
        UITemplates.Register();
        WidgetTemplates.Register();
        var template = (Template)
            TemplateAssets.Decode(
                "ui/buttons.template",
                """
                { "name": "Play", "children": [
                  { "name": "BtnFight", "components": [ { "type": "Image" }, { "type": "UICustomControl", "child": "BtnAim" } ] },
                  { "name": "BtnAim", "components": [ { "type": "Image" }, { "type": "UICustomControl" } ], "children": [
                    { "name": "Ready", "active": false, "components": [ { "type": "Image" },
                      { "type": "UICustomControlChildMono", "bindName": "BtnAim" } ] } ] } ] }
                """u8.ToArray()
            )[0];
        // The saved alpha is applied to Aim as the tree wakes. Ready is inactive then, so it can
        // only take the fade when it is switched on.
        var play = EngineObject.Instantiate(template, m_Screen.Canvas.Transform);
        Engine.Frame(1.0 / 30.0);
        var ready = play.Transform.Find("BtnAim/Ready")!.SceneObject;

        ready.SetActive(true);
        Engine.Frame(1.0 / 30.0);

        Assert.Equal(
            0.5f,
            play.Transform.Find("BtnAim")!.SceneObject.GetComponent<Image>()!.Color.A,
            3
        );
        // The mark must end at 0.5 and not 0.25, so the fade is applied to it once and not again
        // on top of its parent's.
        Assert.Equal(0.5f, ready.GetComponent<Image>()!.Color.A, 3);
        Assert.Empty(m_Screen.Errors);
    }
}
