using System.Globalization;
using System.Text;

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
/// Gathers every figure a benchmark program reports, each from the fields the program gives (<see cref="Print"/>
/// marks them in the line it prints; <see cref="Add"/> takes them whole), and hands them on when the program ends:
/// into the file that <see cref="FiguresFileVariable"/> names (one tab-separated line a figure, which
/// <c>./vx bench</c> turns into one table of every program's figures), or as a table of its own when run by hand.
/// The prose of a line is for the reader: nothing is read back from it.
/// </summary>
public static class BenchFigures
{
    /// <summary>
    /// The machine's one-minute load average as the system reports it, or "unknown": printed beside a figure, since
    /// the machine may be shared and a time reads differently under load.
    /// </summary>
    public static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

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

    /// <summary>Hands the figures on as the program ends; each benchmark program calls it as it loads.</summary>
    public static void Attach()
    {
        if (s_Console != null)
            return;
        s_Console = Console.Out;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    /// <summary>Adds a figure that was not printed as a line.</summary>
    public static void Add(BenchFigure figure)
    {
        lock (s_Lock)
            s_Figures.Add(figure);
    }

    /// <summary>Prints <paramref name="text"/> without taking a figure from it.</summary>
    public static void PrintAdded(string text) => Console.WriteLine(text);

    /// <summary>
    /// Prints "<paramref name="name"/>: <paramref name="text"/>" and adds the figure its marked holes give: the
    /// value (<see cref="FigureFields.Measured"/>, which must be there), and where marked, the baseline
    /// (<see cref="FigureFields.Against"/>), the ratio to it (<see cref="FigureFields.Ratio"/>), the aim
    /// (<see cref="FigureFields.Aim"/>) and the managed bytes (<see cref="FigureFields.Bytes"/>). The first mark of
    /// each kind counts. The line is formatted with the invariant culture.
    /// </summary>
    public static void Print(string name, FormattableString text, string indent = "")
    {
        Add(Figure(name, text));
        Console.WriteLine(indent + name + ": " + text.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Prints a line under the figure printed last that gives its baseline and ratio ("  baseline, the same without
    /// it: {Against(...)}; ratio {Ratio(...)}"), and puts the marked fields into that figure.
    /// </summary>
    public static void PrintBaseline(FormattableString text)
    {
        var marks = Marks(text);
        lock (s_Lock)
        {
            if (s_Figures.Count == 0)
                throw new InvalidOperationException(
                    "a baseline line was printed before any figure: " + text.Format
                );
            var last = s_Figures[^1];
            s_Figures[^1] = last with
            {
                Baseline = marks.Baseline is { } b
                    ? b.ToString(b.Format, CultureInfo.InvariantCulture)
                    : last.Baseline,
                Ratio = marks.Ratio?.Value ?? last.Ratio,
                Aim = marks.Aim?.Text ?? last.Aim,
            };
        }
        Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The figure that <see cref="Print"/> adds for a line.</summary>
    public static BenchFigure Figure(string name, FormattableString text)
    {
        var (value, baseline, ratio, aim, bytes) = Marks(text);
        if (value is not { } v)
            throw new ArgumentException(
                $"bench figure \"{name}\": its line marks no value (a Measured hole)",
                nameof(text)
            );
        return new BenchFigure(
            name,
            v.Value,
            v.Unit,
            baseline?.ToString(baseline.Value.Format, CultureInfo.InvariantCulture) ?? "",
            ratio?.Value,
            aim?.Text ?? "",
            bytes?.Value
        );
    }

    // The first mark of each kind in a line, the value and baseline with the format of their holes.
    static (
        FigureFields.ValueMark? Value,
        FigureFields.BaselineMark? Baseline,
        FigureFields.RatioMark? Ratio,
        FigureFields.AimMark? Aim,
        FigureFields.BytesMark? Bytes
    ) Marks(FormattableString text)
    {
        FigureFields.ValueMark? value = null;
        FigureFields.BaselineMark? baseline = null;
        FigureFields.RatioMark? ratio = null;
        FigureFields.AimMark? aim = null;
        FigureFields.BytesMark? bytes = null;
        string[] formats = HoleFormats(text.Format);
        var arguments = text.GetArguments();
        for (int i = 0; i < arguments.Length; i++)
        {
            string? format = i < formats.Length ? formats[i] : null;
            switch (arguments[i])
            {
                case FigureFields.ValueMark m when value == null:
                    value = m with { Format = format };
                    break;
                case FigureFields.BaselineMark a when baseline == null:
                    baseline = a with { Format = format };
                    break;
                case FigureFields.RatioMark r when ratio == null:
                    ratio = r;
                    break;
                case FigureFields.AimMark t when aim == null:
                    aim = t;
                    break;
                case FigureFields.BytesMark b when bytes == null:
                    bytes = b;
                    break;
            }
        }
        return (value, baseline, ratio, aim, bytes);
    }

    // The format of each hole of a composite format ("{0:F2}" gives "F2"), by argument index.
    static string[] HoleFormats(string format)
    {
        var found = new List<(int Index, string? Format)>();
        for (int i = 0; i < format.Length; i++)
        {
            if (format[i] != '{')
                continue;
            if (i + 1 < format.Length && format[i + 1] == '{')
            {
                i++;
                continue;
            }
            int close = format.IndexOf('}', i);
            string hole = format[(i + 1)..close];
            int colon = hole.IndexOf(':');
            string head = colon < 0 ? hole : hole[..colon];
            int comma = head.IndexOf(',');
            int index = int.Parse(
                comma < 0 ? head : head[..comma],
                NumberStyles.Integer,
                CultureInfo.InvariantCulture
            );
            found.Add((index, colon < 0 ? null : hole[(colon + 1)..]));
            i = close;
        }
        var formats = new string[found.Count == 0 ? 0 : found.Max(f => f.Index) + 1];
        foreach (var (index, f) in found)
            formats[index] = f!;
        return formats;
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
}
