using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Entities;
using VxGame.UI.Runtime.Controls;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.UI;

/// <summary>
/// 200 wrapping 2D layout groups of 10 children; each frame one child of one group changes size and marks its
/// item dirty twice, as a text that changed twice would. Measured: microseconds per frame through the engine's
/// frame (the late pass runs the one dirty group), against running every group's layout each frame, the cost
/// of a layout that watched its children; managed bytes per frame; and the most runs one group made in a frame.
/// </summary>
public static class LayoutBenchmark
{
    public const int Groups = 200;
    public const int Children = 10;
    const int Frames = 600;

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
        }
    }

    static void Measure()
    {
        var layouts = new UILayout2D[Groups];
        var rects = new RectTransform[Groups, Children];
        var items = new LayoutItem[Groups, Children];
        for (int g = 0; g < Groups; g++)
        {
            var root = new SceneObject("Group" + g);
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 100);
            var layout = root.AddComponent<UILayout2D>();
            layout.layoutContentModel = UILayout2D.LayoutContentMode.AutoWrapAndSize;
            layout.childAlignment = 0;
            layout.space = new Vector2(4, 4);
            layouts[g] = layout;
            for (int c = 0; c < Children; c++)
            {
                var child = new SceneObject("Child" + c);
                child.Transform.SetParent(root.Transform, false);
                var rect = child.AddComponent<RectTransform>();
                rect.SizeDelta = new Vector2(40 + c * 3, 20);
                rects[g, c] = rect;
                items[g, c] = layout.Register(rect);
            }
            layout.RecaculateLayout();
        }
        var runs = new int[Groups];

        void Change(int frame)
        {
            int g = frame % Groups,
                c = frame / Groups % Children;
            rects[g, c].SizeDelta = new Vector2(40 + frame % 37, 20);
            items[g, c].SetDirty(true);
            items[g, (c + 1) % Children].SetDirty(true);
        }

        // Warm up both paths, then measure them in turns, so that the ratio is fair on a busy machine.
        for (int f = 0; f < 60; f++)
        {
            Change(f);
            Engine.Frame(1 / 60.0);
        }
        double itemUs = 0,
            allUs = 0;
        long leastBytes = long.MaxValue;
        int mostRuns = 0;
        for (int f = 0; f < Frames; f++)
        {
            for (int g = 0; g < Groups; g++)
                runs[g] = layouts[g].RunCount;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Change(f);
            Engine.Frame(1 / 60.0);
            itemUs += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            leastBytes = Math.Min(leastBytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
            for (int g = 0; g < Groups; g++)
                mostRuns = Math.Max(mostRuns, layouts[g].RunCount - runs[g]);

            start = Stopwatch.GetTimestamp();
            Change(f);
            for (int g = 0; g < Groups; g++)
                layouts[g].RecaculateLayout();
            Engine.Frame(1 / 60.0);
            allUs += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        itemUs /= Frames;
        allUs /= Frames;
        BenchFigures.Print(
            "ui.layout",
            $"{Measured(itemUs, "us"):F1} per frame for {Groups} groups of {Children} with one child resized, against {Against(allUs, "us"):F1} laying out every group each frame: {Ratio(allUs / itemUs):F2} (aim: {Aim("at most one item-triggered run per group per frame")}); {Bytes(leastBytes)} managed bytes per frame; most runs of one group in a frame {mostRuns}"
        );
        if (mostRuns > 1)
            throw new InvalidOperationException(
                $"a group ran its layout {mostRuns} times in one frame for its items"
            );
    }
}
