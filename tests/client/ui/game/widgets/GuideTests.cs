/*
 * Tests a registry that guide scripts use to find and press controls by number. Controls reach it
 * as events through EventManager rather than by direct calls, and are looked up by an id, with or
 * without a property. Report sends such an event, Control makes the rectangle it carries, and
 * Pressed records the pointer events that arrive. The lookups return a position and a size, with
 * zero for both when nothing is found, so a size of zero serves here as the sign of a missing
 * control.
 */
using System.Numerics;
using ViDizurevoz.Event;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Tests;

/// <summary>The guide registry: controls reported by the UI, found, pressed and dropped by guide scripts.</summary>
public sealed class GuideTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();
    readonly GuideManager m_Guide = new();

    /// <summary>
    /// Init comes before any report, since the guide has to be listening when the event is sent.
    /// </summary>
    public GuideTests() => m_Guide.Init();

    public void Dispose()
    {
        m_Guide.Reset();
        m_Screen.Dispose();
    }

    /// <summary>
    /// Keeps the pointer events in order of arrival, so that the sequence of a simulated press can
    /// be compared as a list.
    /// </summary>
    sealed class Pressed : Behaviour, IPointerDownHandler, IPointerClickHandler, IPointerUpHandler
    {
        public readonly List<string> Events = [];

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");
    }

    /// <summary>
    /// Makes a bare rectangle on the canvas; differing sizes let a test tell from the returned size
    /// which control answered.
    /// </summary>
    RectTransform Control(string name, Vector2 at, Vector2 size)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(m_Screen.Canvas.Transform, false);
        var rect = RectTransform.Of(so);
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return rect;
    }

    /// <summary>
    /// Sends the event a control would send. Property 0 reports a static element, and any other
    /// value used here a dynamic one.
    /// </summary>
    static void Report(int id, int property, RectTransform rect, object? component) =>
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_GUIDE_ELEMENT_TRIGGER,
            new GuideEventArg(id, property, rect, component)
        );

    [Fact]
    public void A_reported_control_is_pressed_down_click_up()
    {
        var rect = Control("Ok", Vector2.Zero, new(50, 20));
        var button = rect.SceneObject.AddComponent<Pressed>();
        Report(12001, 0, rect, button);

        m_Guide.ClickGuideElement(12001);
        m_Guide.ClickGuideElement(12001, 0); // no dynamic element has property 0

        // Only the first call may press the button; a second press would make six entries.
        Assert.Equal(["down", "click", "up"], button.Events);
    }

    /// <summary>
    /// Reports under one id pile up: the newest living control answers, and destroying it uncovers
    /// the one before.
    /// </summary>
    [Fact]
    public void A_second_report_answers_until_its_control_is_destroyed_then_the_first_again()
    {
        var first = Control("First", new(100, 50), new(40, 20));
        var second = Control("Second", new(-300, 0), new(60, 60));
        Report(5, 0, first, null);
        Report(5, 0, second, null);

        m_Guide.GetGuideElementPositionAndSize(5, out _, out var size);
        Assert.Equal(new Vector3(60, 60, 0), size);

        // Destroyed at once, so the next lookup must notice the dead control without a frame in
        // between.
        EngineObject.DestroyNow(second.SceneObject);
        m_Guide.GetGuideElementPositionAndSize(5, out var position, out size);
        Assert.Equal(new Vector3(40, 20, 0), size);
        // The guide answers in world space, so the control's local place is taken through the
        // canvas before comparing, with a small tolerance for rounding.
        var centre = m_Screen.Canvas.Transform.TransformPoint(first.Transform.LocalPosition);
        Assert.True(Vector3.Distance(centre, position) < 0.01f, $"{position} vs {centre}");

        EngineObject.DestroyNow(first.SceneObject);
        m_Guide.GetGuideElementPositionAndSize(5, out position, out size);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (position, size));
    }

    /// <summary>
    /// Runs once for static elements (0) and once for dynamic ones (3), as both must let go of
    /// closed panels.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_control_reported_at_every_open_keeps_no_closed_panel_alive(int property)
    {
        var closed = new List<WeakReference>();
        for (int open = 0; open < 3; open++)
            closed.Add(OpenAndClose(property));
        // The new report under the same id comes after three dead ones, and must be the one that
        // answers.
        var live = Control("Ok", new(10, 10), new(30, 30));
        Report(7001, property, live, null);

        // The second collection picks up objects that the first only queued for their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(closed, panel => Assert.False(panel.IsAlive));
        Vector3 size;
        if (property == 0)
            m_Guide.GetGuideElementPositionAndSize(7001, out _, out size);
        else
            m_Guide.GetGuideElementPositionAndSize(7001, property, out _, out size);
        Assert.Equal(new Vector3(30, 30, 0), size);
    }

    // A panel whose control is reported, then closed; made out of line so that no local of the test holds it.
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    WeakReference OpenAndClose(int property)
    {
        var rect = Control("Ok", Vector2.Zero, new(50, 20));
        Report(7001, property, rect, null);
        // Only a weak reference leaves the method, so a panel still alive after collection is held
        // by something else, such as the registry.
        var panel = new WeakReference(rect.SceneObject);
        EngineObject.DestroyNow(rect.SceneObject);
        return panel;
    }

    [Fact]
    public void Static_and_dynamic_elements_are_apart_and_panels_clean_by_thousands()
    {
        // One rectangle serves four ids, so the results below differ only by how id and property
        // are filed.
        var row = Control("Row", Vector2.Zero, new(10, 10));
        Report(12500, 3, row, null);
        Report(12999, 0, row, null);
        Report(13000, 0, row, null);
        Report(-12001, 0, row, null); // divides toward zero: panel -12

        // 12500 was reported with property 3 only, so asking without a property finds nothing.
        m_Guide.GetGuideElementPositionAndSize(12500, out _, out var none);
        m_Guide.GetGuideElementPositionAndSize(12500, 3, out _, out var found);
        Assert.Equal(Vector3.Zero, none);
        Assert.Equal(new Vector3(10, 10, 0), found);

        // The panel is the id divided by 1000: 12500 and 12999 belong to 12, while 13000 belongs
        // to 13 and must survive.
        m_Guide.CleanByPanelId(12);
        m_Guide.CleanByPanelId(-12);

        m_Guide.GetGuideElementPositionAndSize(12500, 3, out _, out var gone);
        m_Guide.GetGuideElementPositionAndSize(12999, out _, out var gone2);
        m_Guide.GetGuideElementPositionAndSize(-12001, out _, out var gone3);
        m_Guide.GetGuideElementPositionAndSize(13000, out _, out var kept);
        Assert.Equal([Vector3.Zero, Vector3.Zero, Vector3.Zero], [gone, gone2, gone3]);
        Assert.Equal(new Vector3(10, 10, 0), kept);
    }

    [Fact]
    public void A_hint_beside_a_missing_control_gets_its_pivot_and_the_zero_position()
    {
        // Starts at sevens, so that a written zero can be told from a position that was left
        // alone.
        var position = new PropertyVxVector3 { Value = new Vector3(7, 7, 7) };
        var pivot = new PropertyVxVector3();
        // The guide is given integer keys, not the properties; caching them is what lets it find
        // them.
        int positionKey = position.Cache(),
            pivotKey = pivot.Cache();

        // Nothing was reported as 99, so the position becomes zero, but alignment 1 still sets the
        // pivot to the middle of the left edge.
        m_Guide.SetGuideTextPosition(positionKey, pivotKey, 10, 0, 99, 1);
        Assert.Equal((new Vector3(0, 0.5f, 0), Vector3.Zero), (pivot.Value, position.Value));

        // The sevens are put back because the call above wrote zero; an unknown alignment must
        // return without touching the position.
        position.Value = new Vector3(7, 7, 7);
        m_Guide.SetGuideTextPosition(positionKey, pivotKey, 10, 0, 99, 9); // no such alignment
        Assert.Equal(new Vector3(7, 7, 7), position.Value);
    }
}
