/*
 * Drives a TwoFingerGesture directly with hand-built touch pairs, with no engine, screen or
 * tracker behind it. A test makes a new detector, lands both fingers in a first update, then feeds
 * one pair per simulated frame and reads Gesture, DeltaDis and GetCenter. The detector carries
 * state between updates, so the order of the calls is part of what is checked.
 */
using System.Numerics;
using ViDizurevoz.IO;
using VxEngine;
using static ViDizurevoz.IO.TwoFingerGesture;

namespace InputTests;

/// <summary>The two-finger detector on its own, fed records as the tracker fills them.</summary>
public sealed class GestureTests
{
    /// <summary>
    /// OriginPosition is one step back (x - dx), not the landing point: x 90 with dx -10 gives 100.
    /// </summary>
    static VxTouch Touch(int id, float x, TouchPhase phase, float dx = 0) =>
        new()
        {
            FingerId = id,
            Position = new(x, 100, 0),
            OriginPosition = new(x - dx, 100, 0),
            PositionDelta = new(dx, 0, 0),
            Phase = (int)phase,
        };

    // Each step moves the first finger by a and the second by b (pixels along x).
    [Theory]
    [InlineData(-10f, 10f, GestureType.ZoomOut)] // apart
    [InlineData(10f, -10f, GestureType.ZoomIn)] // together
    [InlineData(10f, 10f, GestureType.Init)] // the same way: never a pinch
    [InlineData(0f, 10f, GestureType.Init)] // one finger still: no opposite movement
    public void Fingers_that_land_together_pinch_only_when_they_move_apart_or_together(
        float a,
        float b,
        GestureType expected
    )
    {
        var g = new TwoFingerGesture();
        float x1 = 100,
            x2 = 300;
        g.UpdateFingerGesture(Touch(1, x1, TouchPhase.Began), Touch(2, x2, TouchPhase.Began));
        Assert.Equal(GestureType.Init, g.Gesture);
        for (int i = 0; i < 3; i++)
        {
            x1 += a;
            x2 += b;
            g.UpdateFingerGesture(
                Touch(1, x1, a == 0 ? TouchPhase.Stationary : TouchPhase.Moved, a),
                Touch(2, x2, b == 0 ? TouchPhase.Stationary : TouchPhase.Moved, b)
            );
        }
        Assert.Equal(expected, g.Gesture);
        // DeltaDis covers the last step only, old gap minus new: moving apart from 240 to 260
        // gives -20, not the -60 of all three steps.
        if (expected == GestureType.ZoomOut)
            Assert.Equal(-20f, g.DeltaDis, 3);
        if (expected == GestureType.ZoomIn)
            Assert.Equal(20f, g.DeltaDis, 3);
        // The centre stays where the fingers landed, (100 + 300) / 2 = 200, even in the case where
        // both slide on to 130 and 330.
        Assert.Equal(new Vector2(200, 100), g.GetCenter());
    }

    [Fact]
    public void Lifting_one_finger_of_a_pinch_ends_it_once()
    {
        var g = new TwoFingerGesture();
        g.UpdateFingerGesture(Touch(1, 100, TouchPhase.Began), Touch(2, 300, TouchPhase.Began));
        g.UpdateFingerGesture(
            Touch(1, 90, TouchPhase.Moved, -10),
            Touch(2, 310, TouchPhase.Moved, 10)
        );
        // One Ended finger is enough, though the other still rests on the screen.
        g.UpdateFingerGesture(Touch(1, 90, TouchPhase.Ended), Touch(2, 310, TouchPhase.Stationary));
        Assert.Equal(GestureType.Ended, g.Gesture);
        Assert.True(g.IsWaste);
        g.Close();
        Assert.Equal(GestureType.Death, g.Gesture);
    }
}
