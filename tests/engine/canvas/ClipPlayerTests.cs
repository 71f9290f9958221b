/*
 * Checks curves on their own and then a player that applies clips of such curves to a rectangle.
 * The player tests share one setup with a sliding and a growing clip, and move time by hand with
 * Advance, so each expected value follows from the elapsed seconds. They read the rectangle as
 * well as the clip states, covering copies, reversed speed, queued clips and an unknown clip name.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Tests;

using Canvas = VxEngine.Canvas.Canvas;

/// <summary>Clips of UI properties: curves, wrap modes, speed, the queue.</summary>
public sealed class ClipPlayerTests : CanvasTest
{
    /// <summary>
    /// The curve rises from 0 to 10 in one second. At 2.5, Once holds the end value, Loop is
    /// halfway through its third run, and PingPong is halfway through a forward run; at 1.5
    /// PingPong is halfway back. Halfway is 5 in either direction.
    /// </summary>
    [Theory]
    [InlineData(ClipWrapMode.Once, 2.5f, 10f)]
    [InlineData(ClipWrapMode.Loop, 2.5f, 5f)]
    [InlineData(ClipWrapMode.PingPong, 2.5f, 5f)]
    [InlineData(ClipWrapMode.PingPong, 1.5f, 5f)]
    public void A_curve_wraps_past_its_end_as_its_mode_says(
        ClipWrapMode mode,
        float time,
        float expected
    )
    {
        var curve = UICurve.Linear(0f, 0f, 1f, 10f);
        curve.PostWrapMode = mode;

        Assert.Equal(expected, curve.Evaluate(time), 3);
    }

    [Fact]
    public void Tangents_shape_the_curve_between_keys()
    {
        var flat = new UICurve(new UIKey(0f, 0f), new UIKey(1f, 1f));
        // The first key is left at a slope of 3, so this curve climbs sooner than the eased one,
        // which at 0.25 is still below the straight line's 0.25.
        var steep = new UICurve(new UIKey(0f, 0f, 0f, 3f), new UIKey(1f, 1f, 0f, 0f));

        Assert.Equal(0.5f, flat.Evaluate(0.5f), 3); // eased in and out, symmetric
        var evaluate = flat.Evaluate(0.25f);
        Assert.True(evaluate < 0.25f, $"was {evaluate}, expected < 0.25f");
        Assert.True(
            steep.Evaluate(0.25f) > flat.Evaluate(0.25f),
            $"was {steep.Evaluate(0.25f)}, expected > {flat.Evaluate(0.25f)}"
        );
    }

    /// <summary>
    /// Manual mode keeps time still between calls to Advance. The slide moves x by 50 units a
    /// second for two seconds, and the growth takes the width from 10 to 20 in one.
    /// </summary>
    static (ClipPlayer Player, RectTransform Rect) Make()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var so = new SceneObject("Box");
        so.Transform.SetParent(canvas.Transform, false);
        var rt = RectTransform.Of(so);
        var player = so.AddComponent<ClipPlayer>();
        player.UpdateMode = ClipUpdateMode.Manual;
        player.AddClip(
            new UiClip(
                "slide",
                ClipWrapMode.Once,
                [new UiCurve("", UiProperty.PositionX, UICurve.Linear(0f, 0f, 2f, 100f))]
            )
        );
        player.AddClip(
            new UiClip(
                "grow",
                ClipWrapMode.Once,
                [new UiCurve("", UiProperty.Width, UICurve.Linear(0f, 10f, 1f, 20f))]
            )
        );
        return (player, rt);
    }

    [Fact]
    public void A_copied_player_plays_its_own_states_on_its_own_objects()
    {
        var (player, rect) = Make();
        player.Play("slide");
        player.Advance(0.5f);

        // Copied while the slide is at 0.5 seconds, so state shared between the two players would
        // show up in the original's time, speed or width below.
        var copy = EngineObject.Instantiate(player.SceneObject).GetComponent<ClipPlayer>()!;
        var copyRect = RectTransform.Of(copy.SceneObject);
        copy.Play("grow");
        copy.Advance(0.5f);
        copy["slide"]!.Speed = 3f;

        Assert.Equal(15f, copyRect.SizeDelta.X, 3);
        Assert.Equal(100f, rect.SizeDelta.X, 3); // the original's width is its own
        Assert.Equal(0.5f, player["slide"]!.Time, 3);
        Assert.Equal(1f, player["slide"]!.Speed);
        Assert.True(player.IsPlayingClip("slide"));
        Assert.False(copy.IsPlayingClip("slide"));
    }

    [Fact]
    public void A_negative_speed_plays_a_clip_backwards_from_its_end()
    {
        var (player, rect) = Make();
        // Set before Play, which therefore starts at the end, x 100. Half a second back at 50
        // units a second gives 75.
        player["slide"]!.Speed = -1f;

        player.Play("slide");
        Assert.Equal(100f, rect.AnchoredPosition.X, 3);
        player.Advance(0.5f);

        Assert.Equal(75f, rect.AnchoredPosition.X, 3);
        Assert.Equal(2f, player["slide"]!.Length);
    }

    [Fact]
    public void A_queued_clip_plays_when_the_one_before_ends()
    {
        var (player, rect) = Make();
        player.Play("slide");
        player.PlayQueued("grow");

        // Passes the slide's end at two seconds, which starts the queued clip. One more second
        // finishes that clip whether or not the spare half second was carried over.
        player.Advance(2.5f);
        Assert.True(player.IsPlayingClip("grow"));
        player.Advance(1f);

        Assert.Equal(100f, rect.AnchoredPosition.X, 3);
        Assert.Equal(20f, rect.SizeDelta.X, 3);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Playing_a_clip_it_does_not_have_logs_and_changes_nothing()
    {
        var (player, rect) = Make();

        // Refusal shows in three ways: a false result, a logged error with the clip's name, and a
        // rectangle that has not moved.
        Assert.False(player.Play("spin"));
        Assert.Contains(Errors, e => e.Contains("no clip \"spin\"", StringComparison.Ordinal));
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }
}
