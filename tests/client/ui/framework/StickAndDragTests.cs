/*
 * Drives the touch stick, drag and drop, and click pass-through against a panel of 800 by 600.
 * Frame queues touches, and Inject hands them to Input while the engine raises its input event, so
 * presses travel through the event system like a player's. Some tests call the pointer handlers
 * directly instead, where only the handler's own arithmetic matters. Events bound with Record end
 * up in the panel's Heard list, whose order is part of what is checked.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using static VxGame.UI.Tests.ControlPanel;

namespace VxGame.UI.Tests;

/// <summary>The touch stick and drag and drop, driven by real touches through the event system.</summary>
public sealed class StickAndDragTests : UITest
{
    readonly ControlPanel m_Panel;
    /// <summary>
    /// Holds the touches of the frame being run and is null between frames, so Inject then does
    /// nothing.
    /// </summary>
    Action? m_Inject;

    public StickAndDragTests()
    {
        Device.SetScreenSize(800, 600);
        m_Panel = new();
        m_Panel.Root.AddComponent<Canvas>();
        m_Panel.Root.AddComponent<GraphicRaycaster>();
        new SceneObject("Events").AddComponent<EventSystem>();
        Engine.Input += Inject;
    }

    void Inject() => m_Inject?.Invoke();

    /// <summary>
    /// Engine.Input outlives the test, so a handler left on it would keep this instance alive and
    /// be called in later tests.
    /// </summary>
    protected override void TearDown() => Engine.Input -= Inject;

    /// <summary>
    /// Runs one engine frame of a thirtieth of a second with these touches. A finger that stays
    /// down has to be passed again in each frame; with no arguments the frame has no touch at all.
    /// </summary>
    void Frame(params Touch[] touches)
    {
        m_Inject = () =>
        {
            foreach (var t in touches)
                Input.SetTouch(t);
        };
        Engine.Frame(1.0 / 30.0);
        m_Inject = null;
    }

    static Touch T(int finger, float x, float y, TouchPhase phase) =>
        new(finger, new(x, y), Vector2.Zero, phase);

    /// <summary>
    /// The control area starts at 50, 50 inside the stick and the thumb may travel 80 from the
    /// press. The bindings must be set before the panel opens, so tests call this ahead of Open.
    /// </summary>
    TouchJoyStick AddStick()
    {
        var stick = m_Panel.Add<TouchJoyStick>("Stick", 0, 0, 300, 300);
        stick.m_BindInfo = Record([
            UIEventType.OnStickMove,
            UIEventType.OnStickMoveStart,
            UIEventType.OnStickMoveEnd,
            UIEventType.OnMouseDown,
            UIEventType.OnMouseUp,
        ]);
        var area = m_Panel.Add<Image>("Area", 50, 50, 200, 200, stick.SceneObject);
        stick.ControlArea = RectTransform.Of(area.SceneObject);
        stick.ThumbControlInPress = m_Panel.Add<Image>("Pressed", 0, 0, 40, 40, stick.SceneObject);
        stick.ThumbControlInNormal = m_Panel.Add<Image>("Normal", 0, 0, 40, 40, stick.SceneObject);
        stick.Radius = 80;
        return stick;
    }

    [Fact]
    public void The_stick_steers_while_a_second_finger_presses_a_button()
    {
        var stick = AddStick();
        var button = m_Panel.Add<UIButton>("Jump", 600, 100, 100, 100);
        button.m_BindInfo = Record([UIEventType.OnClick]);
        m_Panel.Add<Image>("JumpLook", 0, 0, 100, 100, button.SceneObject);
        m_Panel.Open();

        Frame(T(1, 100, 100, TouchPhase.Began));
        Frame(T(1, 130, 100, TouchPhase.Moved));
        // The second finger lands in the middle of the button while the first still drags, so both
        // pointers have to be followed separately within one frame.
        Frame(T(1, 300, 100, TouchPhase.Moved), T(2, 650, 150, TouchPhase.Began));
        Frame(T(1, 300, 100, TouchPhase.Stationary), T(2, 650, 150, TouchPhase.Ended));
        Frame(T(1, 300, 100, TouchPhase.Ended));
        Frame();

        // The last move reports 170, which is 300 less the 130 where the drag began. It is more
        // than the radius of 80, so the event carries the unlimited distance beside the unit
        // direction.
        Assert.Equal(
            [
                "OnStickMove (0,0,0)",
                "OnMouseDown",
                "OnStickMoveStart",
                "OnStickMove (1,0,0) (0,0,0)", // the drag begins past the threshold: the first move is from there
                "OnStickMove (1,0,0) (170,0,0)",
                "OnClick",
                "OnMouseUp",
                "OnStickMove (0,0,0)",
                "OnStickMoveEnd",
            ],
            m_Panel.Heard()
        );
        // An owner of -100 means that no finger holds the stick, so a new press can take it.
        Assert.Equal(-100, stick.OwnerPointerId);
        Assert.Equal(Vector3.Zero, stick.MoveDirection);
    }

    /// <summary>
    /// The rows lie on the radius, one past it and far past it downwards: 80 is kept, 81 becomes
    /// 80, and -200 becomes -80 with its direction unchanged.
    /// </summary>
    [Theory]
    [InlineData(80, 0, 80, 0)]
    [InlineData(81, 0, 80, 0)]
    [InlineData(0, -200, 0, -80)]
    public void The_thumb_stays_within_the_radius_of_the_press(float dx, float dy, float x, float y)
    {
        var stick = AddStick();
        m_Panel.Open();
        var press = Pointer(new Vector2(100, 100), id: 3);

        stick.OnPointerDown(press);
        stick.OnPointerDown(Pointer(new Vector2(10, 10), id: 4)); // a second finger does not take it
        stick.OnBeginDrag(press);
        stick.OnDrag(Pointer(new Vector2(100 + dx, 100 + dy), id: 3));
        // A drag by a finger that does not own the stick is ignored; otherwise the direction would
        // follow it towards 0, 0.
        stick.OnDrag(Pointer(new Vector2(0, 0), id: 4));

        Assert.Equal(new Vector3(x, y, 0), stick.MoveDirection);
        Assert.Equal(3, stick.OwnerPointerId);
        // The 50 is the press at 100 less the area's corner at 50, and the limited movement is
        // added to it.
        Assert.Equal(
            new Vector3(50 + x, 50 + y, 0),
            stick.ThumbControlInPress!.Transform.LocalPosition
        );
    }

    [Fact]
    public void A_drop_carries_the_targets_argument_and_what_the_drag_layer_holds()
    {
        var layer = m_Panel.Add<DragAndDropHandler>("DragLayer", 0, 0, 800, 600);
        var container = m_Panel.Add<RectTransform>("Container", 0, 0, 10, 10, layer.SceneObject);
        layer.HanderContainer = container.Transform;
        var slot = m_Panel.Add<UIDropable>("Slot", 400, 0, 100, 100);
        slot.m_BindInfo = Record([UIEventType.OnDrop], ("slot", DynamicPropertyType.EventArg));
        m_Panel.Info.AddInt(Key("slot")).Value = 3;
        var item = m_Panel.Add<Image>("Item", 0, 0, 64, 64);
        m_Panel.Open();
        var first = new PropertyInt { Key = 1, Value = 11 };
        var second = new PropertyInt { Key = 2, Value = 12 };

        layer.BeginDrag(item.SceneObject, first);
        // Starting a second drag without ending the first has to replace the proxy, so the
        // container holds one child and the layer holds the second property.
        layer.BeginDrag(item.SceneObject, second);
        // The count and the proxy image are taken before EndDrag, while the drag is still running.
        int proxies = container.Transform.ChildCount;
        var proxyImage = layer.DragProxy!.SceneObject.GetComponent<Image>()!;
        layer.EndDrag();
        // The drop comes after EndDrag, so the layer has to keep the dragged property past the end
        // of the drag for the slot to read it.
        slot.OnDrop(Pointer(new Vector2(420, 20)));

        Assert.Equal(1, proxies);
        // The proxy takes no raycasts, so it cannot cover the drop target under the pointer.
        Assert.False(proxyImage.RaycastTarget);
        Assert.Same(second, layer.DragPropertyObject);
        // The slot's own argument, 3, comes first and the dragged value, 12, second.
        Assert.Equal(["OnDrop int:3 int:12"], m_Panel.Heard());
    }

    [Fact]
    public void A_destroyed_drag_layer_is_let_go_and_a_later_one_stays_the_current_one()
    {
        var first = m_Panel.Add<DragAndDropHandler>("DragLayer", 0, 0, 800, 600);
        m_Panel.Open();
        Assert.Same(first, DragAndDropHandler.Instance);

        EngineObject.DestroyNow(first.SceneObject);
        Assert.Null(DragAndDropHandler.Instance);

        // A second layer made while one lives takes its place; the one it replaced does not take it back as it goes.
        var second = new SceneObject("Second").AddComponent<DragAndDropHandler>();
        var third = new SceneObject("Third").AddComponent<DragAndDropHandler>();
        // The frame lets the replaced layer's destruction finish, so the checks below also show
        // that its clean-up did not clear the newer instance.
        Engine.Frame(1.0 / 30.0);
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(third, DragAndDropHandler.Instance);
    }

    /// <summary>
    /// The two rows lie on either side of the longest hold that still counts as a tap; they do not
    /// fix the exact limit.
    /// </summary>
    [Theory]
    [InlineData(0.1, true)]
    [InlineData(0.3, false)]
    public void A_short_tap_on_a_draggable_passes_through_to_the_button_under_it(
        double held,
        bool clicked
    )
    {
        var button = m_Panel.Add<UIButton>("Under", 0, 0, 200, 200);
        button.m_BindInfo = Record([UIEventType.OnClick]);
        button.SceneObject.AddComponent<Image>();
        // Added after the button and equally large, so it lies on top and receives the touch
        // first.
        var drag = m_Panel.Add<UIDragable>("Over", 0, 0, 200, 200);
        drag.m_BindInfo = Record([UIEventType.OnMouseDown, UIEventType.OnMouseUp]);
        drag.m_EnablePassClick = true;
        m_Panel.Open();

        Frame(T(1, 50, 50, TouchPhase.Began));
        for (double t = 0; t < held; t += 1.0 / 30.0)
            Frame(T(1, 50, 50, TouchPhase.Stationary));
        Frame(T(1, 50, 50, TouchPhase.Ended));

        // The draggable hears its press and release in both cases. The button's click follows the
        // release, since only then is it known how long the touch lasted.
        Assert.Equal(
            clicked
                ? ["OnMouseDown (50,50,0)", "OnMouseUp (50,50,0)", "OnClick"]
                : ["OnMouseDown (50,50,0)", "OnMouseUp (50,50,0)"],
            m_Panel.Heard()
        );
    }
}
