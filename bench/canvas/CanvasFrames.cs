/*
 * Runs whole engine frames over a filled canvas and reports time, managed bytes and draw calls.
 * Rebuild changes texts and colours before each frame, while Draw leaves its elements alone and
 * counts draw calls. Both begin with Start, which resets the engine and attaches the offscreen
 * window, so the canvas, atlas and elements must be made after it. The frames themselves are
 * driven by FrameHarness, which calls the BeforeFrame delegate.
 */
using System.Globalization;
using System.Numerics;
using Vx.Bench;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Rendering;
using static Vx.Bench.FigureFields;

namespace VxBench.Canvas;

/// <summary>Whole frames of the real engine with a canvas on an offscreen window.</summary>
static class CanvasFrames
{
    const int Width = 1280,
        Height = 720;

    static void Start()
    {
        Engine.Reset();
        BenchScreen.Attach(Width, Height);
        EngineLog.ConsoleEcho = false;
        var camera = new SceneObject("Camera").AddComponent<VxEngine.Rendering.Camera>();
        camera.ClearColor = Color.Black;
    }

    static VxEngine.Canvas.Canvas Overlay()
    {
        var so = new SceneObject("Canvas");
        return so.AddComponent<VxEngine.Canvas.Canvas>();
    }

    /// <summary>
    /// Parents the new object and sets its rectangle before adding T, so the component starts out
    /// with its final place and size.
    /// </summary>
    static T Add<T>(Component parent, float x, float y, float w, float h)
        where T : Component, new()
    {
        var so = new SceneObject("Element");
        so.Transform.SetParent(parent.Transform, false);
        RectTransform
            .Of(so)
            .SetLayout(
                Vector2.Zero,
                Vector2.Zero,
                Vector2.Zero,
                new Vector2(w, h),
                new Vector2(x, y)
            );
        return so.AddComponent<T>();
    }

    /// <summary>
    /// Packs 16 opaque icons of one flat colour each, from icon0 to icon15; callers pick them by i
    /// % 16. Red rises and green falls with the index: icon15 has 240 and 15.
    /// </summary>
    static SpriteAtlas Atlas()
    {
        var entries = new List<AtlasPacking.Entry>();
        for (int i = 0; i < 16; i++)
        {
            var rgba = new byte[32 * 32 * 4];
            for (int p = 0; p < rgba.Length; p += 4)
            {
                rgba[p] = (byte)(i * 16);
                rgba[p + 1] = (byte)(255 - i * 16);
                rgba[p + 2] = 128;
                rgba[p + 3] = 255;
            }
            entries.Add(new AtlasPacking.Entry("icon" + i, 32, 32, rgba));
        }
        return SpriteAtlas.Pack("bench", entries);
    }

    /// <summary>500 elements (400 images, 100 texts); each frame 100 texts and 100 colours change.</summary>
    public static void Rebuild()
    {
        Start();
        var canvas = Overlay();
        var atlas = Atlas();
        var images = new List<Image>();
        var texts = new List<Text>();
        // 40 columns of 32 fill the width of 1280 exactly, and ten rows end at 320, above the
        // texts that start at 340.
        for (int i = 0; i < 400; i++)
        {
            var image = Add<Image>(canvas, (i % 40) * 32f, (i / 40) * 32f, 30f, 30f);
            image.Sprite = atlas.GetSprite("icon" + (i % 16));
            images.Add(image);
        }
        for (int i = 0; i < 100; i++)
        {
            var text = Add<Text>(canvas, (i % 10) * 128f, 340f + (i / 10) * 36f, 120f, 30f);
            text.FontSize = 16;
            text.Value = "Score 0";
            texts.Add(text);
        }
        // Values come from a table made before the run, so that the benchmark builds no strings of its own.
        var values = new string[64];
        // The lengths 64 and 8 of the two tables must stay powers of two, because the frame
        // callback wraps its indices with & 63 and & 7.
        for (int i = 0; i < values.Length; i++)
            values[i] = string.Create(CultureInfo.InvariantCulture, $"Score {i * 37} 分数");
        var colors = new Color[8];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = new Color(i / 8f, 1f - i / 8f, 0.5f);
        var report = FrameHarness.Run(
            "canvas.rebuild",
            new FrameRun
            {
                Frames = 600,
                BeforeFrame = frame =>
                {
                    for (int i = 0; i < 100; i++)
                    {
                        // The index moves on by one each frame, so a text gets a new value every
                        // time.
                        texts[i].Value = values[(frame + i) & 63];
                        // Steps of 4 reach 100 different images in a frame, and the shift by 7
                        // moves the choice on, so that over four frames each image has its turn.
                        // In frame 1, i = 99 gives 403 % 400 = 3.
                        images[(frame * 7 + i * 4) % 400].Color = colors[(frame + i) & 7];
                    }
                },
            }
        );
        report.Print();
        BenchFigures.Print(
            "canvas.rebuild",
            $"{Measured(report.MedianFrameMs, "ms"):F3} a frame (median), {Bytes(report.ThreadBytesPerFrame):F1} managed bytes a frame; aim 0 bytes in a steady frame",
            indent: "  "
        );
    }

    /// <summary>2,000 images of one atlas and 200 texts: draw calls a frame, and time.</summary>
    public static void Draw()
    {
        Start();
        var canvas = Overlay();
        var atlas = Atlas();
        // 80 columns and 25 rows of 16 end at 400; the 20 text rows from 420 end at 700, so
        // everything fits into the window.
        for (int i = 0; i < 2000; i++)
        {
            var image = Add<Image>(canvas, (i % 80) * 16f, (i / 80) * 16f, 14f, 14f);
            image.Sprite = atlas.GetSprite("icon" + (i % 16));
        }
        for (int i = 0; i < 200; i++)
        {
            var text = Add<Text>(canvas, (i % 10) * 128f, 420f + (i / 10) * 14f, 120f, 14f);
            text.FontSize = 11;
            // Built once before the run, so the concatenation does not count towards any frame.
            text.Value = "Label " + i + " 标签";
        }
        int drawCalls = 0;
        var report = FrameHarness.Run(
            "canvas.draw",
            new FrameRun
            {
                Frames = 300,
                BeforeFrame = _ =>
                {
                    // The counter holds the draws since the previous callback, so each call reads
                    // the frame before it and then clears the counter for the next. The value left
                    // after the run is that of the last frame but one.
                    drawCalls = UiGeometry.DrawCalls;
                    UiGeometry.DrawCalls = 0;
                },
            }
        );
        report.Print();
        // Read after the run, when the labels have been drawn and their glyphs placed; the aim is
        // one draw call per page.
        int pages = atlas.Pages.Count + GlyphAtlas.PageCount;
        BenchFigures.Print(
            "canvas.draw",
            $"{Measured(drawCalls, "draw calls")} a frame for 2,200 elements ({pages} pages with one material: aim {Aim(pages)}), {report.MedianFrameMs:F3} ms a frame (median)",
            indent: "  "
        );
    }
}
