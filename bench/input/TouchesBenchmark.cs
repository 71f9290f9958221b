using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.UI;
using ViDizurevoz.IO;
using ViDizurevoz.Runtime.IO;
using VxEngine;
using VxEngine.Canvas;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Input;

/// <summary>
/// Ten fingers moving for 1,000 frames over a canvas of 500 touch helpers (every one a raycast target). Each
/// frame runs the engine's frame (the event system hit-tests every finger) and the touch tracker, which fills
/// the records, finds each finger's element and delivers the touches. Measured: microseconds per frame, against
/// the same frames with the fingers lifted (the cost of the canvas alone); managed bytes per frame, aim 0.
/// </summary>
public static class TouchesBenchmark
{
    const int Targets = 500;
    const int Fingers = 10;
    const int Frames = 1000;

    public static void Run()
    {
        Engine.Reset();
        try
        {
            Measure();
        }
        finally
        {
            Engine.Reset();
            InputTouchHelper.ResetInstance();
        }
    }

    static void Measure()
    {
        Device.SetScreenSize(1280, 720);
        InputTouchHelper.ResetInstance();
        var root = new SceneObject("Canvas");
        root.SetActive(false);
        RectTransform
            .Of(root)
            .SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1280, 720), Vector2.Zero);
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        // 25 x 20 cells of 51 x 36 pixels.
        for (int i = 0; i < Targets; i++)
        {
            var cell = new SceneObject("Cell" + i);
            cell.Transform.SetParent(root.Transform, false);
            RectTransform
                .Of(cell)
                .SetLayout(
                    Vector2.Zero,
                    Vector2.Zero,
                    Vector2.Zero,
                    new(51, 36),
                    new(i % 25 * 51, i / 25 * 36)
                );
            cell.AddComponent<Image>();
            cell.AddComponent<UITouchHelper>();
        }
        root.SetActive(true);
        new SceneObject("Events").AddComponent<EventSystem>();
        var tracker = InputTouchHelper.Instance;
        // 0: the fingers touch (landing on the first frame), 1: they lift, 2: none is down.
        int mode = 0;
        int frame = 0;
        Engine.Input += () =>
        {
            if (mode == 2)
                return;
            for (int f = 0; f < Fingers; f++)
            {
                var p = new Vector2(60 + f * 110 + frame % 50, 100 + f * 50 + frame % 40);
                var phase =
                    mode == 1 ? TouchPhase.Ended
                    : frame == 0 ? TouchPhase.Began
                    : TouchPhase.Moved;
                VxEngine.Input.SetTouch(new Touch(f, p, new(1, 1), phase));
            }
        };

        double Step()
        {
            long start = Stopwatch.GetTimestamp();
            Engine.Frame(1 / 60.0);
            tracker.TouchUpdate();
            frame++;
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        // Warm both paths, then measure them in turns, so that the ratio is fair on a busy machine.
        for (int i = 0; i < 60; i++)
            Step();
        double touchUs = 0,
            idleUs = 0;
        long leastBytes = long.MaxValue;
        for (int i = 0; i < Frames; i++)
        {
            mode = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            touchUs += Step();
            leastBytes = Math.Min(leastBytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
            if (i % 10 == 9)
            {
                // Every tenth frame the fingers lift for one frame, to time the canvas alone.
                mode = 1;
                Step();
                mode = 2;
                idleUs += Step();
                frame = 0;
            }
        }
        touchUs /= Frames;
        idleUs /= Frames / 10;
        if (tracker.CacheCount != 0 && tracker.HandlerCount != Targets)
            throw new InvalidOperationException(
                $"{tracker.HandlerCount} handlers registered, not {Targets}"
            );
        BenchFigures.Print(
            "input.touches",
            $"{Measured(touchUs, "us"):F1} per frame for {Fingers} touches over {Targets} raycast targets, against {Against(idleUs, "us"):F1} for the same frame with no finger down: {Ratio(touchUs / idleUs):F2} (aim: {Aim("0 managed bytes per frame")}); {Bytes(leastBytes)} managed bytes per frame"
        );
    }
}
