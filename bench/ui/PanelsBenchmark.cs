using System.Diagnostics;
using System.Globalization;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.UI;

/// <summary>
/// A panel of 300 bound elements opened and closed 200 times through the UI manager, with its view model made
/// before each open as a script makes it. Measured: the first open (the template read and built), the warm opens
/// after it, the bytes a warm open allocates, and whether the pools and the loaded assets come back to where the
/// first cycle left them.
/// </summary>
public static class PanelsBenchmark
{
    public const int Elements = 300;
    public const int Cycles = 200;
    const int PanelId = 1;

    public static void Run()
    {
        string path = BenchUI.WritePanel("Panels", Elements);
        BenchUI.Start();
        try
        {
            Measure(path);
        }
        finally
        {
            BenchUI.Stop();
        }
    }

    /// <summary>
    /// Sizes of the growth run: how a warm open's time rises with the panel's elements. The largest stays under the
    /// template reader's limit of 4,096 objects a file.
    /// </summary>
    static readonly int[] s_Sizes = [100, 1_000, 4_000];

    /// <summary>
    /// Warm opens of panels of 100, 1,000 and 4,000 elements, each the median of its rounds, and the exponent between
    /// neighbouring sizes: 1 grows linearly, 2 with the square. Beside them, what tells our code from the runtime's:
    /// the exponents of the opens with the collector's pauses taken out, the pauses' share of the opens, and the
    /// bytes an open allocates for each element.
    /// </summary>
    public static void Growth()
    {
        var paths = new string[s_Sizes.Length];
        for (int i = 0; i < s_Sizes.Length; i++)
            paths[i] = BenchUI.WritePanel("Growth" + s_Sizes[i], s_Sizes[i]);
        BenchUI.Start();
        try
        {
            var ms = new double[s_Sizes.Length];
            var unpaused = new double[s_Sizes.Length];
            var paused = new double[s_Sizes.Length];
            var bytes = new long[s_Sizes.Length];
            for (int i = 0; i < s_Sizes.Length; i++)
                (ms[i], unpaused[i], paused[i], bytes[i]) = WarmOpen(
                    paths[i],
                    s_Sizes[i],
                    Math.Clamp(20_000 / s_Sizes[i], 5, 60)
                );
            var line = new System.Text.StringBuilder("ui.panels.growth: ");
            var inv = CultureInfo.InvariantCulture;
            line.Append(
                inv,
                $"{Exponent(ms, s_Sizes.Length - 1):F2} exponent from {s_Sizes[^2]:N0} to {s_Sizes[^1]:N0} elements"
            );
            for (int i = 1; i < s_Sizes.Length - 1; i++)
                line.Append(
                    inv,
                    $", {Exponent(ms, i):F2} from {s_Sizes[i - 1]:N0} to {s_Sizes[i]:N0}"
                );
            BenchFigures.Add(
                new BenchFigure(
                    "ui.panels.growth",
                    Exponent(ms, s_Sizes.Length - 1),
                    "exponent",
                    Aim: "1.00 or less"
                )
            );
            line.Append(" (aim 1.00 or less); warm opens");
            for (int i = 0; i < s_Sizes.Length; i++)
                line.Append(inv, $" {s_Sizes[i]:N0}: {ms[i]:F3} ms");
            line.Append("; without the collector's pauses");
            for (int i = 1; i < s_Sizes.Length; i++)
                line.Append(inv, $" {Exponent(unpaused, i):F2}");
            line.Append(", the pauses' share of the opens");
            for (int i = 0; i < s_Sizes.Length; i++)
                line.Append(inv, $" {paused[i] / ms[i]:P0}");
            line.Append(", bytes an element");
            for (int i = 0; i < s_Sizes.Length; i++)
                line.Append(inv, $" {bytes[i] / s_Sizes[i]:N0}");
            Console.WriteLine(line.ToString());
        }
        finally
        {
            BenchUI.Stop();
        }
    }

    static double Exponent(double[] ms, int i) =>
        Math.Log(ms[i] / ms[i - 1]) / Math.Log((double)s_Sizes[i] / s_Sizes[i - 1]);

    /// <summary>
    /// The median time of a warm open (its data made and closed again outside the timing), the median with the
    /// collector's pauses in it taken out, the median of those pauses, and the least bytes of an open.
    /// </summary>
    static (double ms, double unpaused, double paused, long bytes) WarmOpen(
        string path,
        int elements,
        int rounds
    )
    {
        var keys = new int[elements];
        for (int i = 0; i < elements; i++)
            keys[i] = BenchUI.Key(BenchUI.PropertyName(i));
        int sourceKey = BenchUI.Key(BenchUI.SourceName);
        var ui = UIManager.Instance;
        var times = new double[rounds];
        var unpaused = new double[rounds];
        var paused = new double[rounds];
        long leastBytes = long.MaxValue;
        for (int r = -1; r < rounds; r++)
        {
            ui.CreatePanel(PanelId, path, (int)UILayer.Main);
            int source = DataBindingFactory.CreateDataSource(PanelId, sourceKey, 0);
            for (int i = 0; i < keys.Length; i++)
                (
                    (PropertyBoolean)
                        DataBindingFactory.CreateBooleanProperty(PanelId, source, keys[i])!
                ).Value = (i & 1) == 0;
            var pause = GC.GetTotalPauseDuration();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            ui.OpenUI(PanelId, false, -1);
            if (r >= 0)
            {
                times[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                paused[r] = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
                unpaused[r] = times[r] - paused[r];
                leastBytes = Math.Min(
                    leastBytes,
                    GC.GetAllocatedBytesForCurrentThread() - allocated
                );
            }
            ui.TryGetPanel(PanelId, out var opened);
            if (opened?.PanelObject == null || opened.PanelObject.Transform.ChildCount != elements)
                throw new InvalidOperationException(
                    $"the {elements}-element panel did not open with its elements"
                );
            ui.CloseUI(PanelId);
            for (int i = 0; i < 10 && (i == 0 || ui.TryGetPanel(PanelId, out _)); i++)
                BenchUI.Frame(0.1f);
        }
        return (
            Vx.Bench.Paired.Median(times),
            Vx.Bench.Paired.Median(unpaused),
            Vx.Bench.Paired.Median(paused),
            leastBytes
        );
    }

    static void Measure(string path)
    {
        var keys = new int[Elements];
        for (int i = 0; i < Elements; i++)
            keys[i] = BenchUI.Key(BenchUI.PropertyName(i));
        int sourceKey = BenchUI.Key(BenchUI.SourceName);
        var ui = UIManager.Instance;

        void MakeData()
        {
            ui.CreatePanel(PanelId, path, (int)UILayer.Main);
            int source = DataBindingFactory.CreateDataSource(PanelId, sourceKey, 0);
            for (int i = 0; i < keys.Length; i++)
                (
                    (PropertyBoolean)
                        DataBindingFactory.CreateBooleanProperty(PanelId, source, keys[i])!
                ).Value = (i & 1) == 0;
        }

        void Close()
        {
            ui.CloseUI(PanelId);
            // A frame of the engine runs after each close, as in the client: queued layouts and destroys end there.
            for (int i = 0; i < 10 && (i == 0 || ui.TryGetPanel(PanelId, out _)); i++)
                BenchUI.Frame(0.1f);
            if (ui.TryGetPanel(PanelId, out _))
                throw new InvalidOperationException("the closed panel was never destroyed");
        }

        MakeData();
        long start = Stopwatch.GetTimestamp();
        ui.OpenUI(PanelId, false, -1);
        double firstMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        ui.TryGetPanel(PanelId, out var opened);
        if (opened?.PanelObject == null || opened.PanelObject.Transform.ChildCount != Elements)
            throw new InvalidOperationException(
                "the benchmark panel did not open with its elements"
            );
        Close();

        int nodes = UIRecyclePool<BindingNodeData>.GetPoolCount();
        int sources = UIRecyclePool<UIDataSource>.GetPoolCount();
        int flags = PropertyPool<PropertyBoolean>.GetObjectCountInUsing();
        int assets = UIAssetLoader.Instance.AssetsInUse;

        double warmMs = 0;
        long leastBytes = long.MaxValue;
        for (int c = 0; c < Cycles; c++)
        {
            MakeData();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            ui.OpenUI(PanelId, false, -1);
            warmMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The least of the rounds: the runtime's tier-up allocates on this thread now and then.
            leastBytes = Math.Min(leastBytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
            Close();
        }
        warmMs /= Cycles;

        bool back =
            nodes == UIRecyclePool<BindingNodeData>.GetPoolCount()
            && sources == UIRecyclePool<UIDataSource>.GetPoolCount()
            && flags == PropertyPool<PropertyBoolean>.GetObjectCountInUsing()
            && assets == UIAssetLoader.Instance.AssetsInUse;
        BenchFigures.Print(
            "ui.panels",
            $"{Measured(warmMs, "ms"):F3} per warm open of a {Elements}-element panel, {Against(firstMs, "ms"):F3} for the first: {Ratio(firstMs / warmMs):F2}; {Bytes(leastBytes)} managed bytes per warm open; after {Cycles} opens and closes the pools and loaded assets are {(back ? "back at their base" : "NOT back at their base")}"
        );
        Console.WriteLine(
            string.Create(
                CultureInfo.InvariantCulture,
                $"  node data pooled {UIRecyclePool<BindingNodeData>.GetPoolCount()} (base {nodes}), sources pooled {UIRecyclePool<UIDataSource>.GetPoolCount()} (base {sources}), flags in use {PropertyPool<PropertyBoolean>.GetObjectCountInUsing()} (base {flags}), assets held {UIAssetLoader.Instance.AssetsInUse} (base {assets})"
            )
        );
        if (!back)
            throw new InvalidOperationException(
                "pool or asset counts did not come back to their base"
            );
    }
}
