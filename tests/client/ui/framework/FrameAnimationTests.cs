/*
 * Builds a four-frame animation in memory, steps it by hand and compares what it showed with fixed
 * sequences of frame indexes. Book makes the control together with its frames, and Shown turns a
 * run into numbers, so that a test can state the whole course of the animation as one list.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>A flip-book shows its frames in order, once or looping, with its blank between loops.</summary>
public sealed class FrameAnimationTests : UITest
{
    static (UIFrameAnimation Book, Sprite[] Frames) Book(bool forward, int loops, float delay)
    {
        var o = new SceneObject("Book");
        // The settings go in while the object is inactive, so the control already has its frames,
        // direction, loop count and delay when it is activated below.
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        var book = o.AddComponent<UIFrameAnimation>();
        var frames = new Sprite[4];
        for (int i = 0; i < 4; i++)
            frames[i] = Sprite.FromTexture(new Texture2D(2, 2, "f" + i));
        book.m_Frames = frames;
        book.m_Foward = forward;
        book.m_LoopCount = loops;
        book.m_Delaytime = delay;
        o.SetActive(true);
        return (book, frames);
    }

    /// <summary>
    /// The list begins with what shows before the first step, so it holds steps + 1 entries.
    /// IndexOf gives -1 when the sprite is none of the frames, which is how a blank appears.
    /// </summary>
    static List<int> Shown(UIFrameAnimation book, Sprite[] frames, int steps, float dt = 1 / 30f)
    {
        var shown = new List<int> { Array.IndexOf(frames, book.Sprite) };
        for (int i = 0; i < steps; i++)
        {
            book.Step(dt);
            shown.Add(Array.IndexOf(frames, book.Sprite));
        }
        return shown;
    }

    /// <summary>
    /// A loop count of 2 expects the same single run as 1; of the counts tried here, -1 is the one
    /// that repeats.
    /// </summary>
    [Theory]
    [InlineData(true, 1, new[] { 0, 1, 2, 3, -1, -1 })]
    [InlineData(false, 1, new[] { 3, 2, 1, 0, -1, -1 })]
    [InlineData(true, 2, new[] { 0, 1, 2, 3, -1, -1 })]
    [InlineData(true, -1, new[] { 0, 1, 2, 3, 0, 1 })]
    public void Frames_play_in_order_once_or_in_a_loop(bool forward, int loops, int[] expected)
    {
        var (book, frames) = Book(forward, loops, 0);

        Assert.Equal(expected, Shown(book, frames, 5));
        Assert.Equal(loops == -1, book.IsPlaying);
    }

    [Fact]
    public void A_looping_book_waits_on_the_blank_between_loops()
    {
        var (book, frames) = Book(true, -1, 0.5f);

        // 0.1 s frames: the blank holds until half a second has gathered, then each frame takes one step.
        var shown = Shown(book, frames, 14, 0.1f);

        // The start and four steps of 0.1 s are blank; the fifth step reaches 0.5 s and shows
        // frame 0.
        Assert.Equal([-1, -1, -1, -1, -1, 0, 1, 2, 3, -1, -1, -1, -1, -1, 0], shown);
    }
}
