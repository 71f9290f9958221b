using System.Numerics;
using Game.ViewObject;
using Game.ViewObject.Systems;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Tests.Hud;

/// <summary>Direction hints round the screen's centre: where their marks sit and where their distance texts read.</summary>
public sealed class DirectionHintTests : ViewWorld
{
    readonly PositionNotifySystem m_System;
    readonly SceneObject m_Hints;

    public DirectionHintTests()
    {
        AdapterUtils.UICanvasWidth = 1280;
        AdapterUtils.UICanvasHeight = 720;
        AdapterUtils.SceneResolution = new Vector2(1280, 720);
        // Made once the world is up, so that its group is the world's.
        m_System = new PositionNotifySystem(Contexts.sharedInstance);
        m_Hints = new SceneObject("Hints");
        m_Hints.AddComponent<Canvas>();
        RectTransform.Of(m_Hints);
    }

    public override void Dispose()
    {
        AdapterUtils.UICanvasWidth = Device.ScreenWidth;
        AdapterUtils.UICanvasHeight = Device.ScreenHeight;
        base.Dispose();
    }

    sealed record Hint(RectTransform Mark, RectTransform Text, PropertyString Words);

    // A hint as the sample's HUD lays one out: a 26-unit mark with a 90 x 24 distance text 30 units above or
    // below it, for an object at a height far off to the camera's right.
    Hint Marked(string name, float height, float textY)
    {
        var target = new SceneObject(name);
        target.Transform.Position = new Vector3(20, height, 5);
        int view = Connect(target);

        var mark = new SceneObject(name + "Hint");
        mark.Transform.SetParent(m_Hints.Transform, false);
        var markRect = RectTransform.Of(mark);
        markRect.SizeDelta = new Vector2(26, 26);
        var markImage = mark.AddComponent<Image>();
        var text = new SceneObject("Distance");
        text.Transform.SetParent(mark.Transform, false);
        var textRect = RectTransform.Of(text);
        textRect.SizeDelta = new Vector2(90, 24);
        textRect.AnchoredPosition = new Vector2(0, textY);
        var textImage = text.AddComponent<Image>();

        var element = new PropertyInt();
        element.RegisterAction(markImage, _ => { });
        var words = new PropertyString();
        words.RegisterAction(textImage, _ => { });
        Assert.True(
            VOComponentManager.Instance.AddPositionNotify(
                view,
                Vector3.Zero,
                new Vector3(0.6f, 0.2f, 0.12f),
                0f,
                0,
                element.Cache(),
                words.Cache(),
                "{0} m",
                0
            )
        );
        return new Hint(markRect, textRect, words);
    }

    static Vector2 Mark(Hint h) =>
        new(h.Mark.Transform.LocalPosition.X, h.Mark.Transform.LocalPosition.Y);

    static Vector2 Text(Hint h) => Mark(h) + h.Text.AnchoredPosition;

    static bool Overlap(Vector2 a, Vector2 aSize, Vector2 b, Vector2 bSize) =>
        MathF.Abs(a.X - b.X) < (aSize.X + bSize.X) / 2f
        && MathF.Abs(a.Y - b.Y) < (aSize.Y + bSize.Y) / 2f;

    void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            Frame();
            m_System.Execute();
        }
    }

    // Heights of the objects, each with its text above (+30) or below (-30) its mark as laid out.
    [Theory]
    [InlineData(new[] { 3f, 0f }, new[] { -30f, 30f })] // the crate's mark just above the sentry's
    [InlineData(new[] { 0f, 3f }, new[] { -30f, 30f })] // the other way round: nothing to mend
    [InlineData(new[] { 0f, 3f, 6f }, new[] { 30f, -30f, -30f })] // three in a column
    public void No_two_hints_texts_overlap_and_each_reads_beside_its_own_mark(
        float[] heights,
        float[] textYs
    )
    {
        MainCamera(Vector3.Zero);
        Player(new Vector3(0, 0, -3));
        var hints = new List<Hint>();
        for (int i = 0; i < heights.Length; i++)
            hints.Add(Marked("Object" + i, heights[i], textYs[i]));

        Run(seconds: 2);

        var markSize = new Vector2(26, 26);
        var textSize = new Vector2(90, 24);
        for (int i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            Assert.Equal(Vector3.One, h.Mark.Transform.LocalScale);
            Assert.EndsWith(" m", h.Words.Value);
            // The mark sits where its direction puts it, on the ring or at a band's line.
            var dir = Vector2.Normalize(Mark(h));
            var expected = PositionNotifySystem.GetUILocalPos(
                new Game.ViewObject.Components.PositionNotifyComponent
                {
                    showConfig = new Vector3(0.6f, 0.2f, 0.12f),
                },
                dir,
                1280,
                720
            );
            Assert.True(Vector2.Distance(expected, Mark(h)) < 0.5f, $"mark {i} at {Mark(h)}");
            // The text stays beside its mark: never more than three of its heights further out.
            Assert.True(
                MathF.Abs(h.Text.AnchoredPosition.Y) <= 30f + 3 * 24f
                    && h.Text.AnchoredPosition.X == 0f,
                $"text {i} at {h.Text.AnchoredPosition} from its mark"
            );
            for (int j = 0; j < hints.Count; j++)
            {
                if (j == i)
                    continue;
                Assert.False(
                    Overlap(Text(h), textSize, Text(hints[j]), textSize),
                    $"text {i} at {Text(h)} lies over text {j} at {Text(hints[j])}"
                );
                Assert.False(
                    Overlap(Text(h), textSize, Mark(hints[j]), markSize),
                    $"text {i} at {Text(h)} lies over mark {j} at {Mark(hints[j])}"
                );
            }
        }
        if (heights.Length == 2 && heights[0] > heights[1])
        {
            // The case that overprinted: as laid out, the upper mark's text below it met the lower's above.
            float gap = Mark(hints[0]).Y - Mark(hints[1]).Y;
            Assert.InRange(gap, 36f, 84f);
        }
        else if (heights.Length == 2)
        {
            // Where the layout's places are free, the texts keep them.
            Assert.Equal(-30f, hints[0].Text.AnchoredPosition.Y);
            Assert.Equal(30f, hints[1].Text.AnchoredPosition.Y);
        }
    }
}
