using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Vx.Bench;

/// <summary>One figure of a benchmark: what it measured, and how that compares with its baseline and aim.</summary>
public sealed record BenchFigure(
    string Name,
    double Value,
    string Unit,
    string Baseline = "",
    double? Ratio = null,
    string Aim = "",
    double? Bytes = null
);

/// <summary>
/// Gathers every figure a benchmark program reports, from the lines it prints ("name: value unit ..., baseline:
/// ratio x (aim ...), bytes") and from the frame harness's reports, and hands them on when the program ends: into
/// the file that <see cref="FiguresFileVariable"/> names (one tab-separated line a figure, which <c>./vx bench</c>
/// turns into one table of every program's figures), or as a table of its own when run by hand.
/// </summary>
public static partial class BenchFigures
{
    /// <summary>The environment variable that names the file the figures are appended to.</summary>
    public const string FiguresFileVariable = "VX_BENCH_FIGURES";

    static readonly List<BenchFigure> s_Figures = [];
    static readonly Lock s_Lock = new();
    static TextWriter? s_Console;

    /// <summary>The figures gathered so far, in the order they were reported.</summary>
    public static IReadOnlyList<BenchFigure> All
    {
        get
        {
            lock (s_Lock)
                return s_Figures.ToArray();
        }
    }

    /// <summary>Starts reading what the program prints; each benchmark program calls it as it loads.</summary>
    public static void Attach()
    {
        if (s_Console != null)
            return;
        s_Console = Console.Out;
        Console.SetOut(TextWriter.Synchronized(new LineReader(s_Console)));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    /// <summary>Adds a figure that was not printed as a line.</summary>
    public static void Add(BenchFigure figure)
    {
        lock (s_Lock)
            s_Figures.Add(figure);
    }

    // A figure's line may be indented under a heading of its program; its name is what marks it as a figure.
    [GeneratedRegex(@"^\s*([a-z][a-z0-9_]*(?:\.[a-z0-9_]+)+):\s+(.*)$")]
    private static partial Regex FigureLine();

    [GeneratedRegex(
        @"(-?\d+(?:\.\d+)?(?:[eE][-+]?\d+)?)\s+([^\s,;:()]+(?:\s+[^\s,;:()0-9][^\s,;:()]*){0,4})"
    )]
    private static partial Regex Quantity();

    [GeneratedRegex(@"(\d+(?:\.\d+)?)x\b")]
    private static partial Regex RatioText();

    [GeneratedRegex(@"\((?:aim|target):?\s*([^)]*)\)")]
    private static partial Regex AimText();

    [GeneratedRegex(@"(-?\d+(?:\.\d+)?)\s+(?:managed\s+)?bytes")]
    private static partial Regex BytesText();

    /// <summary>Reads one printed line: a new figure, or the baseline of the figure above it. Null when it is neither.</summary>
    public static BenchFigure? Parse(string line, BenchFigure? previous = null)
    {
        var figure = FigureLine().Match(line);
        if (figure.Success)
        {
            string text = WithoutDescription(figure.Groups[2].Value);
            var value = Quantity().Match(text);
            if (!value.Success)
                return null;
            var ratio = StatedRatio(text, value.Index + value.Length);
            string baseline = "";
            if (ratio != null)
            {
                // The baseline is the last quantity before the ratio other than the figure's own.
                foreach (Match q in Quantity().Matches(text[..ratio.Index]))
                    if (q.Index > value.Index)
                        baseline = q.Value;
            }
            return new BenchFigure(
                figure.Groups[1].Value,
                Number(value.Groups[1].Value),
                value.Groups[2].Value.Trim(),
                baseline,
                ratio != null ? Number(ratio.Groups[1].Value) : null,
                Aim(text),
                Bytes(text)
            );
        }
        // An indented line under a figure that has no ratio yet may give it: "  baseline, ...: 3.1 ns; ratio 1.5x".
        if (previous is { Ratio: null } && line.StartsWith("  ", StringComparison.Ordinal))
        {
            var ratio = StatedRatio(line, 0);
            if (ratio == null)
                return null;
            var quantity = Quantity().Match(line);
            return previous with
            {
                Baseline = quantity.Success && quantity.Index < ratio.Index ? quantity.Value : "",
                Ratio = Number(ratio.Groups[1].Value),
                Aim = previous.Aim.Length > 0 ? previous.Aim : Aim(line),
            };
        }
        return null;
    }

    /// <summary>
    /// The ratio a line states against its baseline, after <paramref name="from"/>. A line may name other multiples
    /// too: an aim or an aside in brackets ("(aim at most 1.3x)", "(0.5x the old figure)") and a count inside a
    /// phrase ("multisampled 4x"). The stated one is the first that opens a clause of its own, "ratio 2x" or
    /// ": 2x" before ", 2x" or "; 2x"; failing those, the first outside brackets.
    /// </summary>
    static Match? StatedRatio(string text, int from)
    {
        Match? best = null;
        int bestRank = int.MaxValue;
        foreach (Match ratio in RatioText().Matches(text, from))
        {
            if (InBrackets(text, ratio.Index))
                continue;
            string before = text[..ratio.Index];
            int rank =
                before.EndsWith("ratio ", StringComparison.Ordinal)
                || before.EndsWith(": ", StringComparison.Ordinal)
                    ? 0
                : before.EndsWith(", ", StringComparison.Ordinal)
                || before.EndsWith("; ", StringComparison.Ordinal)
                    ? 1
                : 2;
            if (rank < bestRank)
            {
                best = ratio;
                bestRank = rank;
            }
        }
        return best;
    }

    static bool InBrackets(string text, int index)
    {
        int depth = 0;
        for (int i = 0; i < index; i++)
        {
            if (text[i] == '(')
                depth++;
            else if (text[i] == ')' && depth > 0)
                depth--;
        }
        return depth > 0;
    }

    // A line may say what it measured before its figure ("CRC-32 over 64 KiB: 12.5 us ..."): the numbers of that
    // description are not the figure. A description starts with a word and ends at the first ": " after which a
    // quantity follows at once.
    static string WithoutDescription(string text)
    {
        if (text.Length == 0 || !char.IsLetter(text[0]))
            return text;
        int colon = text.IndexOf(": ", StringComparison.Ordinal);
        if (colon < 0)
            return text;
        string rest = text[(colon + 2)..].TrimStart();
        var value = Quantity().Match(rest);
        return value.Success && value.Index == 0 ? rest : text;
    }

    static string Aim(string text)
    {
        var aim = AimText().Match(text);
        return aim.Success ? aim.Groups[1].Value.Trim() : "";
    }

    static double? Bytes(string text)
    {
        var bytes = BytesText().Match(text);
        return bytes.Success ? Number(bytes.Groups[1].Value) : null;
    }

    static double Number(string text) =>
        double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    [ThreadStatic]
    static bool t_Quiet;

    /// <summary>Prints <paramref name="text"/> without reading it for figures (its figures were added already).</summary>
    public static void PrintAdded(string text)
    {
        t_Quiet = true;
        try
        {
            Console.WriteLine(text);
        }
        finally
        {
            t_Quiet = false;
        }
    }

    internal static void Read(string line)
    {
        if (t_Quiet)
            return;
        lock (s_Lock)
        {
            var previous = s_Figures.Count > 0 ? s_Figures[^1] : null;
            var figure = Parse(line, previous);
            if (figure == null)
                return;
            if (FigureLine().IsMatch(line))
                s_Figures.Add(figure);
            else
                s_Figures[^1] = figure;
        }
    }

    /// <summary>Hands the figures on: to the figures file when one is named, otherwise as a table on the console.</summary>
    public static void Flush()
    {
        var figures = All;
        if (figures.Count == 0)
            return;
        string? file = Environment.GetEnvironmentVariable(FiguresFileVariable);
        if (!string.IsNullOrEmpty(file))
        {
            var text = new StringBuilder();
            foreach (var f in figures)
                text.AppendJoin(
                        '\t',
                        Clean(f.Name),
                        Format(f.Value),
                        Clean(f.Unit),
                        Clean(f.Baseline),
                        Format(f.Ratio),
                        Clean(f.Aim),
                        Format(f.Bytes)
                    )
                    .Append('\n');
            File.AppendAllText(file, text.ToString());
            return;
        }
        (s_Console ?? Console.Out).Write(Table(figures));
    }

    /// <summary>The figures as a table with a heading: name, value, unit, baseline, ratio, aim, bytes.</summary>
    public static string Table(IReadOnlyList<BenchFigure> figures)
    {
        var rows = new List<string[]>
        {
            new[] { "name", "value", "unit", "baseline", "ratio", "aim", "bytes" },
        };
        foreach (var f in figures)
            rows.Add([
                f.Name,
                Format(f.Value),
                f.Unit,
                f.Baseline,
                f.Ratio is { } r ? Format(r) + "x" : "",
                f.Aim,
                Format(f.Bytes),
            ]);
        var widths = new int[7];
        foreach (var row in rows)
            for (int i = 0; i < row.Length; i++)
                widths[i] = Math.Max(widths[i], row[i].Length);
        var text = new StringBuilder();
        var line = new StringBuilder();
        foreach (var row in rows)
        {
            line.Clear();
            for (int i = 0; i < row.Length; i++)
            {
                bool number = i is 1 or 4 or 6;
                line.Append(number ? row[i].PadLeft(widths[i]) : row[i].PadRight(widths[i]))
                    .Append("  ");
            }
            text.Append(line.ToString().TrimEnd()).Append('\n');
        }
        return text.ToString();
    }

    static string Format(double? value) =>
        value is { } v ? v.ToString("0.###", CultureInfo.InvariantCulture) : "";

    static string Clean(string text) => text.Replace('\t', ' ').Replace('\n', ' ');

    /// <summary>Passes what the program prints through, reading each whole line for figures.</summary>
    sealed class LineReader(TextWriter inner) : TextWriter
    {
        readonly StringBuilder m_Line = new();

        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            inner.Write(value);
            if (value == '\n')
            {
                string line = m_Line.ToString().TrimEnd('\r');
                m_Line.Clear();
                Read(line);
            }
            else
            {
                m_Line.Append(value);
            }
        }

        public override void Write(string? value)
        {
            if (value == null)
                return;
            foreach (char c in value)
                Write(c);
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            Write('\n');
        }

        public override void Flush() => inner.Flush();
    }
}
