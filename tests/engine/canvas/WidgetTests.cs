/*
 * Drives buttons, toggles, sliders, scroll views, scroll bars and input fields as a user would,
 * and checks their values, events and layout. The constructor builds the event system and a canvas
 * with a raycaster, which every test shares through fields, and hooks one handler to the engine's
 * input event. Frame hands that handler an action, steps the engine by a fixed time and takes the
 * action away again; taps, drags, typing and key presses are all built from such frames. Focus,
 * values and scroll positions carry over from frame to frame, so the order of the calls within a
 * test matters.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace VxEngine.Tests;

using Canvas = VxEngine.Canvas.Canvas;

/// <summary>Widgets driven by injected pointers and keys on the stepped clock.</summary>
public sealed class WidgetTests : CanvasTest
{
    readonly Canvas m_Canvas;
    readonly EventSystem m_Events;
    /// <summary>
    /// Set only while Frame runs the engine; null means a frame without new input.
    /// </summary>
    Action? m_Inject;

    public WidgetTests()
    {
        m_Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        m_Canvas = AddOverlay();
        m_Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        // The handler reads the field each time it is called, so one subscription serves every
        // frame.
        Engine.Input += () => m_Inject?.Invoke();
    }

    /// <summary>
    /// Time passes only through these calls, so a duration is a number of frames: at the default
    /// step 0.1 seconds take three.
    /// </summary>
    void Frame(Action? inject = null, double seconds = 1.0 / 30.0)
    {
        m_Inject = inject;
        Engine.Frame(seconds);
        m_Inject = null;
    }

    /// <summary>
    /// Returns the injection instead of doing it at once, because the touch has to be set while the
    /// engine raises its input event inside Frame.
    /// </summary>
    static Action Touch(int finger, float x, float y, TouchPhase phase) =>
        () => Input.SetTouch(new Touch(finger, new Vector2(x, y), Vector2.Zero, phase));

    /// <summary>
    /// Press and release take a frame each at the same point, so the widget sees both phases and no
    /// movement between them.
    /// </summary>
    void Tap(float x, float y)
    {
        Frame(Touch(0, x, y, TouchPhase.Began));
        Frame(Touch(0, x, y, TouchPhase.Ended));
    }

    /// <summary>
    /// Spends one frame on each point and one more on the release, which repeats the last point and
    /// so adds no movement: three points take four frames. At least one point is needed.
    /// </summary>
    void DragPath(params Vector2[] points)
    {
        Frame(Touch(0, points[0].X, points[0].Y, TouchPhase.Began));
        for (int i = 1; i < points.Length; i++)
            Frame(Touch(0, points[i].X, points[i].Y, TouchPhase.Moved));
        Frame(Touch(0, points[^1].X, points[^1].Y, TouchPhase.Ended));
    }

    /// <summary>
    /// The image comes first because the raycaster needs a graphic to hit, and the widget is added
    /// to the same object. The tint test reads the button's TargetGraphic without setting it, so it
    /// relies on the widget taking up this image.
    /// </summary>
    T Widget<T>(string name, float x, float y, float w, float h, Component? parent = null)
        where T : Component, new()
    {
        var image = AddChild<Image>(parent ?? m_Canvas, name, x, y, w, h);
        return image.SceneObject.AddComponent<T>();
    }

    [Fact]
    public void A_button_reports_clicks_but_not_while_it_or_a_group_above_is_not_interactable()
    {
        var button = Widget<Button>("Button", 10f, 10f, 60f, 30f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Tap(20f, 20f);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Tap(20f, 20f);
        Assert.Equal(1, clicks);

        button.Interactable = true;
        // The group sits on the canvas, above the button. The button's own flag is true again by
        // now, so only the group can be what stops the click.
        var group = m_Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(20f, 20f);
        Assert.Equal(1, clicks);
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void A_pressed_button_tints_its_graphic_and_fades_back()
    {
        var button = Widget<Button>("Button", 10f, 10f, 60f, 30f);
        var colors = Selectable.StateColors.Default;
        colors.PressedColor = Color.Red;
        // The fade takes three frames of 1/30 second; the five that follow the press and the
        // release let it finish.
        colors.FadeDuration = 0.1f;
        button.Colors = colors;

        Frame(Touch(0, 20f, 20f, TouchPhase.Began));
        // The touch is sent again in each frame to keep the finger down while the colour fades in.
        for (int i = 0; i < 5; i++)
            Frame(Touch(0, 20f, 20f, TouchPhase.Stationary));
        Assert.Equal(Color.Red, button.TargetGraphic!.Color);

        Frame(Touch(0, 20f, 20f, TouchPhase.Ended));
        for (int i = 0; i < 5; i++)
            Frame();
        Assert.NotEqual(Color.Red, button.TargetGraphic!.Color);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_unless_switching_off_is_allowed()
    {
        var group = m_Canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = Widget<Toggle>("A", 0f, 0f, 40f, 40f);
        var b = Widget<Toggle>("B", 50f, 0f, 40f, 40f);
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        var changes = new List<string>();
        // The listeners are added after A was switched on, so the list holds only what the taps
        // cause: first A going off, then B coming on.
        a.OnValueChanged.AddListener(v => changes.Add($"A {v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"B {v}"));

        Tap(60f, 10f);
        Assert.Equal(["A False", "B True"], changes);

        Tap(60f, 10f); // the last one on stays on
        Assert.True(b.IsOn);

        // The tap that had no effect a moment ago now switches B off, which leaves the group with
        // no active toggle.
        group.AllowSwitchOff = true;
        Tap(60f, 10f);
        Assert.False(b.IsOn);
        Assert.Null(group.GetFirstActiveToggle());
    }

    /// <summary>
    /// The square shape lets one slider serve all four directions: with a range of 0 to 10 over 100
    /// pixels, ten pixels are one unit along either axis.
    /// </summary>
    Slider MakeSlider(Slider.SliderDirection direction)
    {
        var slider = Widget<Slider>("Slider", 0f, 0f, 100f, 100f);
        var fill = AddChild<Image>(slider, "Fill", 0f, 0f, 0f, 0f);
        var handle = AddChild<Image>(slider, "Handle", 0f, 0f, 10f, 10f);
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Direction = direction;
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        return slider;
    }

    /// <summary>
    /// At x = 25 the pointer is a quarter of the way from the left, which is 2.5 or, counted from
    /// the right, 7.5. Heights count from the bottom, so y = 80 is 8 going up and 2 going down.
    /// </summary>
    [Theory]
    [InlineData(Slider.SliderDirection.LeftToRight, 25f, 50f, 2.5f)]
    [InlineData(Slider.SliderDirection.RightToLeft, 25f, 50f, 7.5f)]
    [InlineData(Slider.SliderDirection.BottomToTop, 50f, 80f, 8f)]
    [InlineData(Slider.SliderDirection.TopToBottom, 50f, 80f, 2f)]
    public void A_slider_takes_the_value_under_the_pointer_along_its_direction(
        Slider.SliderDirection direction,
        float x,
        float y,
        float expected
    )
    {
        var slider = MakeSlider(direction);
        // Starts outside the slider's range, so an event that never comes cannot pass for a value.
        float reported = -1f;
        slider.OnValueChanged.AddListener(v => reported = v);

        // The press alone must set the value; the test neither moves nor lifts the finger.
        Frame(Touch(0, x, y, TouchPhase.Began));

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, reported, 3);
    }

    [Fact]
    public void A_slider_of_whole_numbers_snaps_and_moves_its_handle_and_fill()
    {
        var slider = MakeSlider(Slider.SliderDirection.LeftToRight);
        slider.WholeNumbers = true;

        // The drag ends at 64 of 100 pixels, which is 6.4 and rounds to 6.
        DragPath(new(10f, 50f), new(30f, 50f), new(64f, 50f));

        Assert.Equal(6f, slider.Value);
        // Handle and fill follow the rounded value, 6 / 10 = 0.6, and not the pointer at 0.64.
        Assert.Equal(0.6f, slider.HandleRect!.AnchorMin.X, 3);
        Assert.Equal(0.6f, slider.FillRect!.AnchorMax.X, 3);
    }

    (ScrollView View, RectTransform Content) MakeScrollView(ScrollView.MovementType movement)
    {
        // The view shows 100 units of a content 400 high, which leaves 300 to scroll. An anchored
        // y of 0 shows the top and 300 the bottom, so the normalized position is 1 - y / 300.
        var viewImage = AddChild<Image>(m_Canvas, "View", 0f, 0f, 100f, 100f);
        viewImage.SceneObject.AddComponent<RectMask>();
        var view = viewImage.SceneObject.AddComponent<ScrollView>();
        var content = AddChild<Image>(viewImage, "Content", 0f, 0f, 100f, 400f).RectTransform;
        // Top-anchored content, as lists are: it starts showing its top.
        content.SetLayout(
            new Vector2(0f, 1f),
            new Vector2(0f, 1f),
            new Vector2(0f, 1f),
            new Vector2(100f, 400f),
            Vector2.Zero
        );
        view.Content = content;
        view.Horizontal = false;
        view.Movement = movement;
        return (view, content);
    }

    [Fact]
    public void A_vertical_scroll_view_starts_at_the_top_which_is_position_1_and_code_can_move_it()
    {
        var (view, content) = MakeScrollView(ScrollView.MovementType.Elastic);
        Frame();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);

        view.VerticalNormalizedPosition = 0f; // the bottom
        // The content moves as soon as the property is set, with no frame in between: 400 - 100 =
        // 300.
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_flung_scroll_view_coasts_and_slows_down_until_it_stops()
    {
        var (view, content) = MakeScrollView(ScrollView.MovementType.Elastic);
        Frame();
        // The finger moves up by 10 and then three times by 15, so it is still moving in the last
        // frame before the release and the view has a speed to coast with.
        DragPath(new(50f, 20f), new(50f, 30f), new(50f, 45f), new(50f, 60f), new(50f, 75f));
        float released = content.AnchoredPosition.Y;
        Frame();
        float speed1 = view.Velocity.Y;
        Frame();
        float speed2 = view.Velocity.Y;

        Assert.True(
            content.AnchoredPosition.Y > released,
            $"it goes on after the finger lifts: {content.AnchoredPosition.Y} against {released}"
        );
        Assert.True(speed1 > 0f && speed2 < speed1, $"it slows down: {speed1} then {speed2}");
        // Ten seconds of frames. The speed is compared with exactly zero, so the view has to cut
        // it off at some point and not just shrink it for ever.
        for (int i = 0; i < 300; i++)
            Frame();
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Theory]
    [InlineData(ScrollView.MovementType.Elastic)]
    [InlineData(ScrollView.MovementType.Clamped)]
    public void Pulled_past_its_top_a_scroll_view_springs_back_or_never_leaves(
        ScrollView.MovementType movement
    )
    {
        var (view, content) = MakeScrollView(movement);
        Frame();
        // Dragging down at the top pulls the content down past its start.
        Frame(Touch(0, 50f, 80f, TouchPhase.Began));
        Frame(Touch(0, 50f, 60f, TouchPhase.Moved));
        Frame(Touch(0, 50f, 40f, TouchPhase.Moved));
        // Read while the finger is still down, 40 below where it started. An elastic view has
        // followed by more than 5 but less than 40, a clamped one not at all.
        float pulled = content.AnchoredPosition.Y;
        Frame(Touch(0, 50f, 40f, TouchPhase.Ended));
        // Two seconds without input, enough for the elastic view to return to its start.
        for (int i = 0; i < 60; i++)
            Frame();

        if (movement == ScrollView.MovementType.Clamped)
            Assert.Equal(0f, pulled, 2);
        else
            Assert.True(
                pulled < -5f && pulled > -40f,
                $"it follows, less than the finger: {pulled}"
            );
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_scroll_view_reports_every_change_and_which_ones_code_made()
    {
        var (view, content) = MakeScrollView(ScrollView.MovementType.Clamped);
        var changes = new List<float>();
        var byCode = new List<float>();
        view.OnValueChanged.AddListener(p => changes.Add(p.Y));
        view.OnMovedByCode.AddListener(p => byCode.Add(p.Y));
        Frame();
        // Drops what the first frame may have reported. The list of moves by code is not cleared,
        // so the comparison below also shows that setting up did not count as one.
        changes.Clear();

        // Moves the content behind the view's back, so the view must notice it in the next frame:
        // 1 - 150 / 300 = 0.5, reported once to each event.
        content.AnchoredPosition = new Vector2(0f, 150f);
        Frame();

        Assert.Equal([0.5f], changes);
        Assert.Equal([0.5f], byCode);
    }

    /// <summary>
    /// The field shows its value through a separate child text. It covers 10 to 190 across and 10
    /// to 50 up, so the tests give it focus with a tap at (20, 20).
    /// </summary>
    InputField MakeField()
    {
        var field = Widget<InputField>("Field", 10f, 10f, 180f, 40f);
        var text = AddChild<Text>(field, "Label", 0f, 0f, 180f, 40f);
        text.Color = Color.Black;
        field.TextComponent = text;
        return field;
    }

    void Type(string text) => Frame(() => Input.AddText(text));

    /// <summary>
    /// Presses all keys within one frame, in the order given, and releases them in the next. Chords
    /// such as Ctrl+A thus arrive together, and a later call with the same key counts as a new
    /// press.
    /// </summary>
    void Keys(params Key[] keys)
    {
        Frame(() =>
        {
            foreach (var k in keys)
                Input.SetKey(k, true);
        });
        Frame(() =>
        {
            foreach (var k in keys)
                Input.SetKey(k, false);
        });
    }

    [Fact]
    public void A_field_takes_typed_text_at_its_caret_and_backspace_removes_before_it()
    {
        var field = MakeField();
        Tap(20f, 20f);
        Assert.True(field.IsFocused);

        // The caret goes from 4 to 3 with Left, the second l makes "hello" with the caret at 4,
        // Right moves it to 5, and the "!" typed there is what Backspace removes.
        Type("helo");
        Keys(Key.Left);
        Type("l");
        Keys(Key.Right);
        Type("!");
        Keys(Key.Backspace);

        Assert.Equal("hello", field.Value);
        Assert.Equal("hello", field.TextComponent!.Value);
        Assert.Equal(5, field.CaretPosition);
    }

    /// <summary>
    /// Characters are judged one by one, and a refused one does not stop those after it. An integer
    /// keeps a minus only at the start; a decimal keeps its first point; an address drops a second
    /// @ and a dot that follows a dot; a name gets a capital at the start of each word.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentTypeKind.IntegerNumber, "-12a3.5-", "-1235")]
    [InlineData(InputField.ContentTypeKind.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentTypeKind.Alphanumeric, "a b_c9", "abc9")]
    [InlineData(InputField.ContentTypeKind.Name, "ada lovelace", "Ada Lovelace")]
    [InlineData(InputField.ContentTypeKind.EmailAddress, "a@b@c..d", "a@bc.d")]
    [InlineData(InputField.ContentTypeKind.Pin, "12ab34", "1234")]
    public void Content_types_filter_what_may_be_typed(
        InputField.ContentTypeKind type,
        string typed,
        string kept
    )
    {
        var field = MakeField();
        field.ContentType = type;
        Tap(20f, 20f);

        Type(typed);

        Assert.Equal(kept, field.Value);
    }

    [Fact]
    public void A_password_shows_stars_and_a_limit_stops_typing()
    {
        var field = MakeField();
        field.ContentType = InputField.ContentTypeKind.Password;
        field.CharacterLimit = 4;
        Tap(20f, 20f);

        Type("secret");

        // The value keeps the real characters up to the limit of 4, while the label shows one star
        // for each.
        Assert.Equal("secr", field.Value);
        Assert.Equal("****", field.TextComponent!.Value);
    }

    [Fact]
    public void Copy_and_paste_go_through_the_clipboard_and_replace_the_selection()
    {
        var field = MakeField();
        Tap(20f, 20f);
        Type("abc");
        Keys(Key.LeftCtrl, Key.A);
        Keys(Key.LeftCtrl, Key.C);
        Assert.Equal("abc", TextInput.Clipboard);

        // Changing the clipboard between copy and paste shows that the paste reads it there and
        // not from something the field remembers.
        TextInput.Clipboard = "xyz";
        Keys(Key.LeftCtrl, Key.A);
        Keys(Key.LeftCtrl, Key.V);

        Assert.Equal("xyz", field.Value);
    }

    [Fact]
    public void The_input_methods_composition_shows_at_the_caret_until_it_is_committed()
    {
        var field = MakeField();
        Tap(20f, 20f);
        Type("ab");
        Keys(Key.Left);

        // The caret stands between a and b, so the composition shows there, but only in the label;
        // the field's value stays "ab" until text is committed.
        TextInput.SetComposition("にほ", 2);
        Frame();
        Assert.Equal("aにほb", field.TextComponent!.Value);
        Assert.Equal("ab", field.Value);

        TextInput.SetComposition("", 0);
        // The committed text arrives like typed characters, at the caret the composition stood at.
        Type("日本");
        Assert.Equal("a日本b", field.Value);
    }

    [Fact]
    public void Enter_ends_a_single_line_and_starts_a_new_line_in_a_multi_line_field()
    {
        var field = MakeField();
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);
        Tap(20f, 20f);
        Type("one");
        Keys(Key.Enter);
        Assert.Equal("one", ended);
        Assert.False(field.IsFocused);

        // The first Enter ended the editing, so the field needs another tap before it takes keys
        // again.
        field.LineType = InputField.LineTypeKind.MultiLineNewline;
        Tap(20f, 20f);
        Keys(Key.Enter);
        Type("two");
        // Asks only that the line break is there, not where the tap had put the caret.
        Assert.Contains("\n", field.Value);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void A_scroll_bar_moves_its_handle_with_its_value_and_jumps_where_it_is_pressed()
    {
        var bar = Widget<Scrollbar>("Bar", 0f, 0f, 20f, 100f);
        var handle = AddChild<Image>(bar, "Handle", 0f, 0f, 0f, 0f);
        bar.HandleRect = handle.RectTransform;
        bar.Direction = Scrollbar.ScrollbarDirection.BottomToTop;
        bar.Size = 0.2f;
        bar.Value = 0.5f;
        // A handle of size 0.2 has 0.8 of the bar to travel, so at value 0.5 it runs from 0.5 *
        // 0.8 = 0.4 to 0.6.
        Assert.Equal(0.4f, handle.RectTransform.AnchorMin.Y, 3);
        Assert.Equal(0.6f, handle.RectTransform.AnchorMax.Y, 3);

        Frame(Touch(0, 10f, 95f, TouchPhase.Began)); // beside the handle, near the top

        // A handle 20 pixels long and centred on 95 would reach past the bar's end at 100, so the
        // value stops at 1.
        Assert.Equal(1f, bar.Value, 2);
        // Three steps allow the values 0, 0.5 and 1, so 0.4 snaps to 0.5.
        bar.NumberOfSteps = 3;
        bar.Value = 0.4f;
        Assert.Equal(0.5f, bar.Value, 3);
    }
}
