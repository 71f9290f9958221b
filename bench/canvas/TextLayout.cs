/*
 * Compares the engine's text layout with Skia's width measurement through BenchmarkDotNet. Run
 * starts the benchmarks and then looks up both results by method name. Setup fills the fields that
 * the two benchmark methods read, so it has to finish before either is timed.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Vx.Bench;
using VxEngine;
using VxEngine.Canvas;
using static Vx.Bench.FigureFields;

namespace VxBench.Canvas;

/// <summary>Laying out 1,000 strings of Latin and CJK with their glyphs cached, against Skia measuring the same strings.</summary>
[MemoryDiagnoser]
public class TextLayout
{
    string[] m_Strings = [];
    TextLayouter m_Layouter = null!;
    TextSettings m_Settings;
    SKFont m_Skia = null!;

    public static void Run()
    {
        var summary = BenchRunner.Run<TextLayout>();
        var (ours, ourBytes) = BenchRunner.Figures(summary, nameof(Layout));
        var (skia, _) = BenchRunner.Figures(summary, nameof(SkiaMeasure));
        // One operation is a pass over 1,000 strings, so time is divided once for the strings and
        // once for microseconds: 5,000,000 ns prints as 5.00. The ratio needs neither step, since
        // both passes cover the same strings.
        BenchFigures.Print(
            "canvas.text",
            $"{Measured(ours / 1000.0 / 1000.0, "µs"):F2} a string laid out ({Bytes(ourBytes / 1000.0):F1} bytes a string), Skia's measure {Against(skia / 1000.0 / 1000.0, "µs"):F2}: {Ratio(ours / skia):F2} the baseline",
            indent: "  "
        );
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        var words = new[]
        {
            "Sword",
            "盾牌",
            "こんにちは",
            "Lantern",
            "旅行者",
            "map",
            "ありがとう",
            "Gold 120",
            "世界",
            "quest",
        };
        m_Strings = new string[1000];
        // Most strings mix scripts: i = 1 picks words 1, 4 and 9 and gives "盾牌 旅行者 1 quest".
        for (int i = 0; i < m_Strings.Length; i++)
            m_Strings[i] = string.Create(
                CultureInfo.InvariantCulture,
                $"{words[i % 10]} {words[(i * 3 + 1) % 10]} {i} {words[(i * 7 + 2) % 10]}"
            );
        m_Layouter = new TextLayouter();
        m_Settings = new TextSettings
        {
            Font = Font.Default,
            FontSize = 18,
            Color = Color.White,
            Alignment = BoxAlignment.UpperLeft,
            Extents = new System.Numerics.Vector2(240f, 60f),
            Pivot = new System.Numerics.Vector2(0.5f, 0.5f),
            ScaleFactor = 1f,
            LineSpacing = 1f,
            RichText = true,
        };
        // This untimed pass gets the glyphs cached; without it the first measured pass would pay
        // for that as well.
        foreach (var s in m_Strings)
            m_Layouter.Build(s, m_Settings);
        // If Skia cannot open the fallback font file, its default typeface is measured instead.
        m_Skia = GlyphAtlasFont();
    }

    // Skia measuring with the same face at the same size: the cheapest it can say how wide a string is.
    static SKFont GlyphAtlasFont() =>
        new(SKTypeface.FromFile(Font.FallbackFiles[0]) ?? SKTypeface.Default, 18f);

    [Benchmark]
    public int Layout()
    {
        // The quad count gives the benchmark a result to return, so the layout cannot be dropped
        // as unused work.
        int quads = 0;
        foreach (var s in m_Strings)
        {
            m_Layouter.Build(s, m_Settings);
            quads += m_Layouter.Quads.Count;
        }
        return quads;
    }

    [Benchmark(Baseline = true)]
    public float SkiaMeasure()
    {
        float width = 0f;
        foreach (var s in m_Strings)
            width += m_Skia.MeasureText(s);
        return width;
    }
}
