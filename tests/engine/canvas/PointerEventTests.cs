/*
 * Feeds touches, mouse and keys into the engine and checks which events come out and in what
 * order. Target makes an image with an EventRecorder, and the recorders of a test write into one
 * shared list, so the order between objects shows as well. Frame hands an action to the
 * Engine.Input callback for a single frame, and the tests compare the list afterwards. The
 * constructor sets up the event system, the canvas and its raycaster before a test runs.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace VxEngine.Tests;

using Canvas = VxEngine.Canvas.Canvas;

/// <summary>Writes down every event that reaches its object, as "name event".</summary>
public sealed class EventRecorder
    : Behaviour,
        IPointerEnterHandler,
        IPointerExitHandler,
        IPointerDownHandler,
        IPointerUpHandler,
        IPointerClickHandler,
        IBeginDragHandler,
        IDragHandler,
        IEndDragHandler,
        IDropHandler,
        IScrollHandler,
        ISelectHandler,
        IDeselectHandler,
        ISubmitHandler,
        ICancelHandler
{
    /// <summary>
    /// Null until a test sets it, and Add then writes nothing.
    /// </summary>
    public List<string>? Log;
    /// <summary>
    /// Silences the drag entries only. The object still implements the drag interfaces and so still
    /// receives the events.
    /// </summary>
    public bool Drags = true;
    public int LastClickCount;
    /// <summary>
    /// Copied from the event, so that a test can compare it with the clock after the handler has
    /// returned.
    /// </summary>
    public double LastPressTime;

    void Add(string what) => Log?.Add($"{Name} {what}");

    public void OnPointerEnter(PointerEventData e) => Add("enter");

    public void OnPointerExit(PointerEventData e) => Add("exit");

    public void OnPointerDown(PointerEventData e)
    {
        LastPressTime = e.PressTime;
        Add("down");
    }

    public void OnPointerUp(PointerEventData e) => Add("up");

    public void OnPointerClick(PointerEventData e)
    {
        LastClickCount = e.ClickCount;
        // The count is part of the entry: a single click reads "click1" and the second of a double
        // click "click2".
        Add("click" + e.ClickCount);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Drags)
            Add("begin-drag");
    }

    public void OnDrag(PointerEventData e)
    {
        if (Drags)
            Add("drag");
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (Drags)
            Add("end-drag");
    }

    public void OnDrop(PointerEventData e) => Add("drop");

    public void OnScroll(PointerEventData e) => Add("scroll");

    public void OnSelect(BaseEventData e) => Add("select");

    public void OnDeselect(BaseEventData e) => Add("deselect");

    public void OnSubmit(BaseEventData e) => Add("submit");

    public void OnCancel(BaseEventData e) => Add("cancel");
}

/// <summary>Pointers injected frame by frame on the stepped clock, and the events they make.</summary>
public sealed class PointerEventTests : CanvasTest
{
    readonly List<string> m_Log = [];
    readonly Canvas m_Canvas;
    readonly EventSystem m_Events;
    /// <summary>
    /// Set just while Frame runs. When it is null, the frame passes without new input.
    /// </summary>
    Action? m_Inject;

    public PointerEventTests()
    {
        m_Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        m_Canvas = AddOverlay();
        m_Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        // Input is set from inside the frame, at the point where the engine asks for it. The
        // lambda reads the field on each call, so one subscription serves whatever action Frame
        // puts there.
        Engine.Input += () => m_Inject?.Invoke();
    }

    /// <summary>
    /// Recorders made later lie on top of earlier ones under the same parent, which the overlap
    /// tests depend on.
    /// </summary>
    EventRecorder Target(string name, float x, float y, float w, float h, Component? parent = null)
    {
        var image = AddChild<Image>(parent ?? m_Canvas, name, x, y, w, h);
        var r = image.SceneObject.AddComponent<EventRecorder>();
        r.Log = m_Log;
        return r;
    }

    void Frame(Action? inject = null, double seconds = 1.0 / 30.0)
    {
        m_Inject = inject;
        Engine.Frame(seconds);
        m_Inject = null;
    }

    /// <summary>
    /// Returns an action and changes no input until it is called. Pass it to Frame for a single
    /// touch; to move two fingers in one frame, call both results inside one lambda.
    /// </summary>
    static Action Touch(int finger, float x, float y, TouchPhase phase) =>
        () => Input.SetTouch(new Touch(finger, new Vector2(x, y), Vector2.Zero, phase));

    /// <summary>
    /// Press and release fall in separate frames, 1/30 s apart at the same point, so the tap is far
    /// too short and still to be taken for a drag.
    /// </summary>
    void Tap(int finger, float x, float y)
    {
        Frame(Touch(finger, x, y, TouchPhase.Began));
        Frame(Touch(finger, x, y, TouchPhase.Ended));
    }

    /// <summary>
    /// A finger does not hover: it enters its target on the press, ahead of "down", and leaves
    /// after the click, once it is lifted.
    /// </summary>
    [Fact]
    public void A_tap_enters_presses_releases_clicks_and_exits_in_that_order()
    {
        Target("Button", 10f, 10f, 50f, 30f);

        Tap(0, 20f, 20f);

        Assert.Equal(
            ["Button enter", "Button down", "Button up", "Button click1", "Button exit"],
            m_Log
        );
    }

    [Fact]
    public void Only_the_topmost_graphic_is_hit_and_events_bubble_to_the_nearest_handler()
    {
        var back = Target("Back", 0f, 0f, 100f, 100f);
        var front = AddChild<Image>(m_Canvas, "Front", 0f, 0f, 50f, 50f); // no handler: its parent chain has none either
        _ = back;

        // Front covers the point and has no handler. Back is its sibling, not its ancestor, so the
        // click must not fall through to it.
        Tap(0, 20f, 20f);
        Assert.DoesNotContain(m_Log, e => e.StartsWith("Back click", StringComparison.Ordinal));

        m_Log.Clear();
        // With Back as the parent, the same hit on Front climbs to Back's recorder. The log is
        // cleared first so that the entry can come only from the second tap.
        front.Transform.SetParent(back.Transform, false);
        RectTransform.Of(front.SceneObject).Apply();
        Tap(0, 20f, 20f);
        Assert.Contains("Back click1", m_Log);
    }

    [Fact]
    public void Two_quick_clicks_count_as_a_double_click_and_a_slow_one_starts_again()
    {
        var button = Target("Button", 10f, 10f, 50f, 30f);

        Tap(0, 20f, 20f);
        Tap(0, 20f, 20f);
        Assert.Equal(2, button.LastClickCount);

        // The earlier presses were two frames apart, about 0.07 s. A full second without input
        // must end the series, so the next click counts as 1 and not 3.
        Frame(seconds: 1.0);
        Tap(0, 20f, 20f);
        Assert.Equal(1, button.LastClickCount);
    }

    [Fact]
    public void A_long_press_is_measured_from_the_press_time_the_event_carries()
    {
        var button = Target("Button", 10f, 10f, 50f, 30f);
        Frame(Touch(0, 20f, 20f, TouchPhase.Began));
        double pressed = button.LastPressTime;
        // Thirty frames of 1/30 s add up to one second; the bound of 0.99 leaves room for
        // rounding. The press time has to be on the Clock.UnscaledTime scale for the subtraction
        // to mean anything.
        for (int i = 0; i < 30; i++)
            Frame(Touch(0, 20f, 20f, TouchPhase.Stationary));

        Assert.True(
            Clock.UnscaledTime - pressed >= 0.99,
            $"a second passed while the finger stayed down: {Clock.UnscaledTime - pressed}"
        );
        Frame(Touch(0, 20f, 20f, TouchPhase.Ended));
        Assert.Contains("Button click1", m_Log); // still a click: the finger never moved
    }

    /// <summary>
    /// The two distances put the threshold between 9 and 11 pixels. One press ends in either a drag
    /// or a click, never in both, hence the opposite expectations.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(11f, true)]
    public void A_drag_begins_only_past_the_threshold_and_then_takes_the_click_away(
        float distance,
        bool drags
    )
    {
        Target("Handle", 0f, 0f, 100f, 100f);

        Frame(Touch(0, 20f, 20f, TouchPhase.Began));
        Frame(Touch(0, 20f + distance, 20f, TouchPhase.Moved));
        Frame(Touch(0, 20f + distance, 20f, TouchPhase.Ended));

        Assert.Equal(drags, m_Log.Contains("Handle begin-drag"));
        Assert.Equal(!drags, m_Log.Contains("Handle click1"));
        if (drags)
        {
            // On release: up, then the drop, then the end of the drag.
            int up = m_Log.LastIndexOf("Handle up"),
                drop = m_Log.IndexOf("Handle drop"),
                end = m_Log.IndexOf("Handle end-drag");
            Assert.True(up < drop && drop < end, string.Join(", ", m_Log));
        }
    }

    [Fact]
    public void One_finger_drags_while_another_presses_a_button()
    {
        var handle = Target("Handle", 0f, 0f, 80f, 150f);
        var button = Target("Button", 120f, 10f, 60f, 40f);
        handle.Drags = true;
        // The button's recorder would otherwise add drag entries of its own if its finger were
        // taken to drag.
        button.Drags = false;

        Frame(Touch(0, 20f, 20f, TouchPhase.Began));
        Frame(Touch(0, 40f, 20f, TouchPhase.Moved));
        // Both fingers change within one frame, so the pointers must be told apart by finger
        // number: the drag of finger 0 goes on while finger 1 presses and releases.
        Frame(() =>
        {
            Touch(0, 50f, 20f, TouchPhase.Moved)();
            Touch(1, 130f, 20f, TouchPhase.Began)();
        });
        Frame(() =>
        {
            Touch(0, 60f, 20f, TouchPhase.Moved)();
            Touch(1, 130f, 20f, TouchPhase.Ended)();
        });
        Frame(Touch(0, 60f, 20f, TouchPhase.Ended));

        Assert.Contains("Button click1", m_Log);
        // Finger 0 moves in three frames, to 40, 50 and 60, so a drag lost to the other finger
        // would bring the count below three.
        Assert.True(m_Log.FindAll(e => e == "Handle drag").Count >= 3, string.Join(", ", m_Log));
        Assert.Contains("Handle end-drag", m_Log);
        Assert.DoesNotContain("Handle click1", m_Log);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_pointers_reach_what_lies_behind()
    {
        Target("Back", 0f, 0f, 100f, 100f);
        var front = Target("Front", 0f, 0f, 100f, 100f);
        var group = front.SceneObject.AddComponent<CanvasGroup>();

        // With the group left at its defaults, Front takes the tap. This shows that the change
        // below comes from BlocksRaycasts and not from merely having a group.
        Tap(0, 20f, 20f);
        Assert.Contains("Front click1", m_Log);

        m_Log.Clear();
        group.BlocksRaycasts = false;
        Tap(0, 20f, 20f);
        Assert.Contains("Back click1", m_Log);
        Assert.DoesNotContain(m_Log, e => e.StartsWith("Front", StringComparison.Ordinal));
    }

    [Fact]
    public void Losing_focus_releases_every_pointer_without_clicking()
    {
        Target("Button", 0f, 0f, 100f, 100f);
        Target("Other", 120f, 0f, 60f, 100f);
        Frame(() =>
        {
            Touch(0, 20f, 20f, TouchPhase.Began)();
            Touch(1, 130f, 20f, TouchPhase.Began)();
        });

        // Called between frames: the releases must be sent from within this call, as no later
        // frame runs before the checks. The pointer is then gone, so a finger still down cannot
        // click later.
        App.RaiseFocus(false);

        Assert.Contains("Button up", m_Log);
        Assert.Contains("Other up", m_Log);
        Assert.Contains("Button exit", m_Log);
        Assert.DoesNotContain(m_Log, e => e.Contains("click", StringComparison.Ordinal));
        Assert.Null(m_Events.GetPointer(0));
    }

    [Fact]
    public void A_panel_destroyed_under_the_hovering_mouse_leaves_it_over_what_lies_beneath()
    {
        Target("Back", 0f, 0f, 100f, 100f);
        var shade = Target("Shade", 0f, 0f, 100f, 100f);
        Frame(() => Input.SetMouse(new Vector2(20f, 20f)));
        Assert.Equal(["Shade enter"], m_Log);

        EngineObject.DestroyNow(shade.SceneObject);
        // Moves the mouse by one pixel, still over both rectangles. The destroyed panel gets no
        // "exit", and Back must be entered although the pointer's former target no longer exists.
        Frame(() => Input.SetMouse(new Vector2(21f, 20f)));

        Assert.Equal(["Shade enter", "Back enter"], m_Log);
    }

    [Fact]
    public void The_mouse_is_pointer_zero_and_hovers_without_a_button()
    {
        Target("Button", 10f, 10f, 50f, 30f);

        Frame(() => Input.SetMouse(new Vector2(20f, 20f)));
        Assert.Equal(["Button enter"], m_Log);
        // The position is not set again: the mouse stays where it was put, and the button and
        // wheel events go to what lies under it.
        Frame(() => Input.SetMouseButton(0, true));
        Frame(() => Input.SetMouseButton(0, false));
        Frame(() => Input.AddMouseScroll(new Vector2(0f, 1f)));
        Frame(() => Input.SetMouse(new Vector2(150f, 120f)));

        Assert.Equal(
            [
                "Button enter",
                "Button down",
                "Button up",
                "Button click1",
                "Button scroll",
                "Button exit",
            ],
            m_Log
        );
        // Unlike a lifted finger, the mouse keeps its pointer after the release and even when it
        // is over nothing.
        Assert.NotNull(m_Events.GetPointer(0));
    }

    [Fact]
    public void Pressing_selects_through_the_widget_and_enter_submits_to_the_selection()
    {
        var button = Target("Button", 10f, 10f, 50f, 30f);
        // Selecting sends "select" at once, without a frame. Keys carry no position, so submit and
        // cancel go to the selected object and no pointer is involved.
        m_Events.SetSelectedObject(button.SceneObject);
        Frame(() => Input.SetKey(Key.Enter, true));
        Frame(() => Input.SetKey(Key.Enter, false));
        Frame(() => Input.SetKey(Key.Escape, true));

        // The full list is compared, so letting go of Enter must not submit a second time.
        Assert.Equal(["Button select", "Button submit", "Button cancel"], m_Log);

        Tap(0, 150f, 120f); // pressing on nothing clears the selection
        Assert.Contains("Button deselect", m_Log);
        Assert.Null(m_Events.CurrentSelectedObject);
    }

    /// <summary>
    /// A scale of zero on an axis has no inverse, so a screen point cannot be mapped back into the
    /// graphic. The cases flatten both axes, then each one alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void A_graphic_scaled_flat_takes_no_pointer_and_what_lies_behind_it_does(
        float scaleX,
        float scaleY
    )
    {
        Target("Back", 0f, 0f, 200f, 200f);
        var parked = Target("Parked", 90f, 90f, 20f, 20f);
        parked.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
        var hits = new List<RaycastResult>();

        // One point is far from the flattened graphic and the other is the middle of its unscaled
        // rectangle; neither may hit it.
        foreach (var at in new[] { new Vector2(20f, 20f), new Vector2(100f, 100f) })
        {
            hits.Clear();
            m_Events.RaycastAll(new PointerEventData { Position = at }, hits);
            Assert.Equal(["Back"], hits.ConvertAll(h => h.SceneObject!.Name));
        }
    }

    [Fact]
    public void Raycast_all_lists_every_hit_topmost_first()
    {
        Target("Back", 0f, 0f, 100f, 100f);
        Target("Front", 0f, 0f, 50f, 50f);
        var hits = new List<RaycastResult>();

        // The point lies inside both rectangles. Unlike a tap, the query also lists what is
        // covered, with the later sibling first.
        m_Events.RaycastAll(new PointerEventData { Position = new Vector2(20f, 20f) }, hits);

        Assert.Equal(["Front", "Back"], hits.ConvertAll(h => h.SceneObject!.Name));
    }
}
