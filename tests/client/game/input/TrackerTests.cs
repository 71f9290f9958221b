/*
 * Sends touches through the canvas raycasts into InputTouchHelper and checks what the elements
 * under them report. Most tests place UITouchHelper elements with AddHelper, open the panel, step
 * frames with Frame and compare the script calls gathered in Panel.Heard. Frame runs the engine
 * first and the tracker after it, so a touch is handled within the call that injects it. The last
 * test leaves the panel out and registers its own handlers with the tracker, to change the
 * registrations in the middle of a notification.
 */
using System.Numerics;
using Game.UI;
using ViDizurevoz.IO;
using ViDizurevoz.IO.Interfaces;
using ViDizurevoz.Runtime.IO;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using static VxGame.UI.Tests.ControlPanel;

namespace InputTests;

/// <summary>The touch tracker and the touch helper, with touches through the real event system's raycasts.</summary>
public sealed class TrackerTests : TouchWorld
{
    /// <summary>
    /// The Image gives the raycast a graphic to hit, and the bind record names the events the
    /// element passes to the script. It has to be set before the panel opens, but a test may
    /// replace it later.
    /// </summary>
    UITouchHelper AddHelper(string name, float x, float y, float w, float h)
    {
        var helper = Panel.Add<UITouchHelper>(name, x, y, w, h);
        helper.SceneObject.AddComponent<Image>();
        helper.m_BindInfo = Record([
            UIEventType.OnMouseDown,
            UIEventType.OnMouseUp,
            UIEventType.OnClick,
            UIEventType.OnTouchZoom,
        ]);
        return helper;
    }

    [Fact]
    public void A_finger_keeps_its_element_after_moving_off_it_and_a_tap_survives_small_steps()
    {
        AddHelper("Pad", 0, 0, 200, 200);
        Panel.Open();

        // Three presses by the same finger: a slow 20 px drift that still clicks, at the lifting
        // point (120,100); a jump off the element that gives an up but no click; and a cancel that
        // gives neither.
        Frame(T(3, 100, 100, TouchPhase.Began));
        for (int i = 1; i <= 10; i++)
            Frame(T(3, 100 + i * 2, 100, TouchPhase.Moved, 2, 0)); // 20 px in steps of 2
        Frame(T(3, 120, 100, TouchPhase.Ended));
        Frame(T(3, 100, 100, TouchPhase.Began));
        Frame(T(3, 500, 500, TouchPhase.Moved, 400, 400)); // off the element, in one frame
        Frame(T(3, 500, 500, TouchPhase.Ended));
        Frame(T(3, 100, 100, TouchPhase.Began));
        Frame(T(3, 100, 100, TouchPhase.Canceled));

        Assert.Equal(
            [
                "OnMouseDown",
                "OnMouseUp",
                "OnClick (120,100,0) null",
                "OnMouseDown",
                "OnMouseUp", // still its element: the finger went down on it
                "OnMouseDown",
            ],
            Panel.Heard()
        );
    }

    [Fact]
    public void A_pinch_reaches_only_the_front_element_that_hears_it()
    {
        // Back fills the screen and Front covers x 200 to 600 above it, so both fingers, at 300
        // and 500, lie over both elements.
        AddHelper("Back", 0, 0, 800, 600);
        var front = AddHelper("Front", 200, 0, 400, 300);
        Panel.Open();

        Frame(T(1, 300, 100, TouchPhase.Began), T(2, 500, 100, TouchPhase.Began));
        Frame(T(1, 280, 100, TouchPhase.Moved, -20, 0), T(2, 520, 100, TouchPhase.Moved, 20, 0));
        var heard = Panel.Heard().FindAll(h => h.StartsWith("OnTouchZoom"));
        // Both elements bind the zoom, so a pinch reaching Back as well would double these
        // entries. The last figure is the old gap minus the new: 0 on landing, then 200 - 240 =
        // -40.
        Assert.Equal(["OnTouchZoom 1 0", "OnTouchZoom 3 -40"], heard);

        // The bindings change while the fingers are down, and the next move already goes to Back
        // without a new landing. The gap grows from 240 to 280, hence -40 again.
        front.m_BindInfo = Record([UIEventType.OnMouseDown]); // no zoom binding: the pinch goes on behind
        Panel.Script.Calls.Clear();
        Frame(T(1, 260, 100, TouchPhase.Moved, -20, 0), T(2, 540, 100, TouchPhase.Moved, 20, 0));
        Assert.Contains("OnTouchZoom 3 -40", Panel.Heard());
    }

    [Fact]
    public void Bad_touches_are_mended_or_dropped_at_the_border_with_one_log_line_each()
    {
        AddHelper("Pad", 0, 0, 800, 600);
        Panel.Open();
        var tracker = InputTouchHelper.Instance;

        // Both finger ids are above what the tracker has room for, yet their touches are still
        // tracked.
        Frame(T(12, 100, 100, TouchPhase.Began), T(30, 100, 100, TouchPhase.Began));
        Frame(T(12, 110, 100, TouchPhase.Moved, 10, 0), T(30, 110, 100, TouchPhase.Moved, 10, 0));
        Frame(T(12, 9000, float.NaN, TouchPhase.Moved));

        // The argument is an index into the current touches, not a finger id: index 0 holds finger
        // 12, the only one sent in the last frame.
        var beyond = tracker.GetVxTouch(0)!;
        Assert.Equal(12, beyond.FingerId);
        // The origin stays zero although the finger landed at (100,100): no landing point is kept
        // for an id this high.
        Assert.Equal(Vector3.Zero, beyond.OriginPosition);
        // On a screen 800 wide, 9000 is cut to the last pixel, 799, and NaN becomes 0.
        Assert.Equal(new Vector3(799, 0, 0), beyond.Position);
        Assert.Equal(2, Errors.FindAll(e => e.Contains("out maxnumber")).Count); // 12 and 30, once each
        // One line covers the touch, though both of its coordinates were bad.
        Assert.Single(Errors, e => e.Contains("off the screen"));
        // Finger 12 pressed the pad and is heard; finger 30 is past the press table and is not.
        Assert.Equal(["OnMouseDown"], Panel.Heard().FindAll(h => !h.StartsWith("OnTouchZoom")));
    }

    sealed class Unregistering : UIBehaviour, ITouchHandler
    {
        public SceneObject? Other;
        public int Counts;

        public bool AlwaysCanRaycast => false;

        public bool OnTouch(VxTouch touch) => true;

        public bool OnGesture() => false;

        /// <summary>
        /// Runs while the tracker is going through its handlers: it removes the other handler,
        /// which may not have been called yet, and registers itself again, which must not earn it a
        /// second call.
        /// </summary>
        public void OnTouchCountChanged(int count)
        {
            Counts++;
            InputTouchHelper.Instance.unRegister(Other);
            InputTouchHelper.Instance.register(this);
        }

        public void RegisterToTouch() => InputTouchHelper.Instance.register(this);

        public void UnRegisterToTouch() => InputTouchHelper.Instance.unRegister(SceneObject);

        public bool ReceiveMoveIn => false;

        public bool IsVaild => SceneObject.ActiveInHierarchy;
    }

    /// <summary>
    /// The two handlers remove each other, so the outcome does not hang on which is called first. A
    /// count of 0 would mean that a removed handler was skipped, and 2 that a registered one was
    /// visited again.
    /// </summary>
    [Fact]
    public void A_handler_that_changes_the_registrations_while_it_is_called_leaves_the_walk_whole()
    {
        var first = new SceneObject("A").AddComponent<Unregistering>();
        var second = new SceneObject("B").AddComponent<Unregistering>();
        first.Other = second.SceneObject;
        second.Other = first.SceneObject;
        first.RegisterToTouch();
        second.RegisterToTouch();

        Frame(T(1, 10, 10, TouchPhase.Began));

        Assert.Equal(1, first.Counts);
        Assert.Equal(1, second.Counts);
        Assert.Empty(Errors);
    }
}
