/*
 * Times two passes over the same 1,000 short strings: the engine's text layouter, and HarfBuzz
 * shaping alone as the baseline. Run builds the strings, the settings and the shaping objects
 * once, and its local functions Layout and Shape capture them, so both passes share their input
 * and reuse their buffers. Paired.Run times the two, and one further Layout pass is then measured
 * for allocation only.
 */
using System.Globalization;
using Vx.Bench;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using static Vx.Bench.FigureFields;

namespace VxBench.Canvas;

/// <summary>
/// Laying out Latin strings against shaping the same strings with the shaping library directly (a reused buffer,
/// the same face at the same size), timed in alternating rounds in one process.
/// </summary>
public static class LatinShaping
{
    public static void Run()
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        var strings = Strings(1000);
        var layouter = new TextLayouter();
        var settings = new TextSettings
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
        using var blob = HarfBuzzSharp.Blob.FromFile(Font.FallbackFiles[0]);
        using var face = new HarfBuzzSharp.Face(blob, 0);
        using var font = new HarfBuzzSharp.Font(face);
        // HarfBuzz gives advances in the units of this scale. 18 * 64 = 1152 means 64ths of a
        // pixel at size 18, so this must change together with FontSize above.
        font.SetScale(18 * 64, 18 * 64);
        using var buffer = new HarfBuzzSharp.Buffer();

        int Layout()
        {
            int quads = 0;
            foreach (var s in strings)
            {
                layouter.Build(s, settings);
                quads += layouter.Quads.Count;
            }
            return quads;
        }
        int Shape()
        {
            int glyphs = 0;
            foreach (var s in strings)
            {
                // After shaping, the buffer holds glyphs instead of text, so it has to be emptied
                // before the next string goes in. The segment guess reads the added characters and
                // therefore follows them.
                buffer.ClearContents();
                buffer.AddUtf16(s);
                buffer.GuessSegmentProperties();
                font.Shape(buffer);
                var positions = buffer.GetGlyphPositionSpan();
                for (int i = 0; i < positions.Length; i++)
                    glyphs += positions[i].XAdvance;
                glyphs += buffer.GetGlyphInfoSpan().Length;
            }
            return glyphs;
        }

        var figures = Paired.Run(Layout, Shape, strings.Length);
        // Bytes of a warm pass: every glyph is on its page by now.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Layout();
        // Integer division: a pass that allocates under 1,000 bytes in total prints as 0.
        long bytesPerString = (GC.GetAllocatedBytesForCurrentThread() - before) / strings.Length;
        BenchFigures.Print(
            "canvas.text_latin",
            $"{Measured(figures.FirstNs / 1000.0, "µs"):F2} a Latin string laid out ({Bytes(bytesPerString)} B a string), raw shaping {Against(figures.SecondNs / 1000.0, "µs"):F2}: {Ratio(figures.Ratio):F2} the baseline"
        );
    }

    /// <summary>Short strings like a game's labels: item names, counts, a word or two of a quest.</summary>
    static string[] Strings(int count)
    {
        var words = new[]
        {
            "Sword",
            "Shield",
            "Lantern",
            "Traveller",
            "map",
            "Thanks",
            "Gold 120",
            "World",
            "quest",
            "Iron",
        };
        var strings = new string[count];
        // The index makes each string distinct while the multipliers vary the words: i = 1 picks
        // words 1, 4 and 9 and gives "Shield map 1 Iron".
        for (int i = 0; i < count; i++)
            strings[i] = string.Create(
                CultureInfo.InvariantCulture,
                $"{words[i % 10]} {words[(i * 3 + 1) % 10]} {i} {words[(i * 7 + 2) % 10]}"
            );
        return strings;
    }
}
