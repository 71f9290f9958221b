using System.Globalization;
using System.Text;

namespace Vx.Bench.Soak;

/// <summary>How a figure is judged: a count must not grow, memory may grow by 1 % after warm-up, a frame time stays flat.</summary>
public enum FigureKind
{
    /// <summary>Objects, handles, entries: after warm-up a leak shows as a new high.</summary>
    Count,

    /// <summary>Bytes: after warm-up the last samples may lie at most 1 % above the first.</summary>
    Memory,

    /// <summary>Milliseconds a frame: flat, within 10 % over the run after warm-up.</summary>
    FrameTime,
}

/// <summary>One figure's name, the system that owns what it counts, its unit and how it is judged.</summary>
public sealed record FigureInfo(string Name, string Owner, string Unit, FigureKind Kind);

/// <summary>What the table says of one figure over the run.</summary>
public sealed record FigureVerdict(
    FigureInfo Figure,
    double First,
    double Last,
    double Growth,
    double SlopePerMinute,
    bool Grows
);

/// <summary>
/// The soak's samples, one a minute for each figure, and the verdict on each: how it went from the first window to
/// the last, its slope after warm-up (least squares, per minute) and whether it grows. A count is said to grow when
/// the last half of the run after warm-up reaches above the highest value of its first half and the slope is up: a
/// count that only follows where the tour happens to be at each sample goes up and down, a leak makes new highs.
/// </summary>
public sealed class SoakTable
{
    readonly List<FigureInfo> m_Figures = [];
    readonly Dictionary<string, int> m_Index = new(StringComparer.Ordinal);
    readonly List<double> m_Minutes = [];
    readonly List<Dictionary<string, double>> m_Samples = [];

    /// <summary>Minutes of warm-up whose samples the verdict leaves out (ten, or a third of a shorter run).</summary>
    public static double WarmupMinutes(double minutes) => Math.Min(10, minutes / 3);

    /// <summary>Declares a figure; its samples are taken with <see cref="Add"/>.</summary>
    public void Declare(FigureInfo figure)
    {
        if (m_Index.ContainsKey(figure.Name))
            return;
        m_Index[figure.Name] = m_Figures.Count;
        m_Figures.Add(figure);
    }

    /// <summary>Starts the sample of <paramref name="minute"/>.</summary>
    public void BeginSample(double minute)
    {
        m_Minutes.Add(minute);
        m_Samples.Add(new Dictionary<string, double>(StringComparer.Ordinal));
    }

    /// <summary>A value of the current sample; the figure is declared if it was not.</summary>
    public void Add(FigureInfo figure, double value)
    {
        Declare(figure);
        m_Samples[^1][figure.Name] = value;
    }

    /// <summary>Samples taken so far.</summary>
    public int SampleCount => m_Samples.Count;

    /// <summary>The verdict on every figure, in the order they were declared.</summary>
    public List<FigureVerdict> Verdicts()
    {
        var verdicts = new List<FigureVerdict>();
        if (m_Minutes.Count == 0)
            return verdicts;
        double warmup = WarmupMinutes(m_Minutes[^1]);
        foreach (var f in m_Figures)
        {
            var xs = new List<double>();
            var ys = new List<double>();
            double? first = null,
                last = null;
            for (int i = 0; i < m_Samples.Count; i++)
            {
                if (!m_Samples[i].TryGetValue(f.Name, out double v))
                    continue;
                first ??= v;
                last = v;
                if (m_Minutes[i] >= warmup)
                {
                    xs.Add(m_Minutes[i]);
                    ys.Add(v);
                }
            }
            if (first == null)
                continue;
            double slope = Slope(xs, ys);
            verdicts.Add(
                new FigureVerdict(
                    f,
                    first.Value,
                    last!.Value,
                    last.Value - first.Value,
                    slope,
                    Grows(f.Kind, xs, ys, slope)
                )
            );
        }
        return verdicts;
    }

    static bool Grows(FigureKind kind, List<double> xs, List<double> ys, double slope)
    {
        if (ys.Count < 2)
            return false;
        int half = ys.Count / 2;
        double span = xs[^1] - xs[0];
        switch (kind)
        {
            case FigureKind.Count:
            {
                double early = double.MinValue,
                    late = double.MinValue;
                for (int i = 0; i < ys.Count; i++)
                    if (i < half)
                        early = Math.Max(early, ys[i]);
                    else
                        late = Math.Max(late, ys[i]);
                return slope > 0 && late > early;
            }
            case FigureKind.Memory:
            {
                double start = Mean(ys, 0, Math.Max(1, half / 2));
                double end = Mean(ys, ys.Count - Math.Max(1, half / 2), ys.Count);
                return slope > 0 && start > 0 && (end - start) / start > 0.01;
            }
            default:
            {
                double start = Mean(ys, 0, Math.Max(1, half / 2));
                return start > 0 && slope * span / start > 0.10;
            }
        }
    }

    static double Mean(List<double> ys, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
            sum += ys[i];
        return sum / Math.Max(1, to - from);
    }

    /// <summary>The least-squares slope of y over x; 0 for fewer than two points.</summary>
    public static double Slope(IReadOnlyList<double> xs, IReadOnlyList<double> ys)
    {
        int n = xs.Count;
        if (n < 2)
            return 0;
        double mx = 0,
            my = 0;
        for (int i = 0; i < n; i++)
        {
            mx += xs[i];
            my += ys[i];
        }
        mx /= n;
        my /= n;
        double sxy = 0,
            sxx = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (xs[i] - mx) * (ys[i] - my);
            sxx += (xs[i] - mx) * (xs[i] - mx);
        }
        return sxx == 0 ? 0 : sxy / sxx;
    }

    /// <summary>The table of every figure, and under it one line for each that grows, naming its owner.</summary>
    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var verdicts = Verdicts();
        var text = new StringBuilder();
        double minutes = m_Minutes.Count > 0 ? m_Minutes[^1] : 0;
        int width = 6;
        foreach (var v in verdicts)
            width = Math.Max(width, v.Figure.Name.Length);
        text.Append(
            c,
            $"{"figure".PadRight(width)} {"unit", -6} {"first", 12} {"last", 12} {"growth", 12} {"slope/min", 11}  verdict (slope after {WarmupMinutes(minutes):F1} min)\n"
        );
        foreach (var v in verdicts)
        {
            text.Append(
                c,
                $"{v.Figure.Name.PadRight(width)} {v.Figure.Unit, -6} {v.First, 12:0.##} {v.Last, 12:0.##} {v.Growth, 12:+0.##;-0.##;0} {v.SlopePerMinute, 11:+0.###;-0.###;0}  {(v.Grows ? "GROWS" : "flat")}\n"
            );
        }
        foreach (var v in verdicts)
            if (v.Grows)
                text.Append(
                    c,
                    $"grows: {v.Figure.Name} ({v.Figure.Owner}), {v.SlopePerMinute:+0.###;-0.###} {v.Figure.Unit} a minute\n"
                );
        return text.ToString();
    }

    /// <summary>Every sample, a line a minute and a column a figure, tab-separated.</summary>
    public string Tsv()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder("minute");
        foreach (var f in m_Figures)
            text.Append('\t').Append(f.Name);
        text.Append('\n');
        for (int i = 0; i < m_Samples.Count; i++)
        {
            text.Append(m_Minutes[i].ToString("0.##", c));
            foreach (var f in m_Figures)
                text.Append('\t')
                    .Append(
                        m_Samples[i].TryGetValue(f.Name, out double v) ? v.ToString("0.###", c) : ""
                    );
            text.Append('\n');
        }
        return text.ToString();
    }
}
