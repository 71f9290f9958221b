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
/// the last and its slope after warm-up. A run that reboots the game replays the same tour from each boot's start,
/// so the minute of a boot says where the tour stands: there every boot after warm-up is a window, each window is
/// compared with the first minute by minute, and the slope is fitted within each minute of the boot (the rhythm a
/// boot repeats drops out of it). A figure that repeats each boot is flat; one that makes new highs boot after boot
/// grows. A run with no reboot has one stretch of tour that the minutes cut anywhere: its count is said to grow
/// when the last half after warm-up reaches above the highest value of its first half and the slope is up.
/// </summary>
public sealed class SoakTable
{
    readonly List<FigureInfo> m_Figures = [];
    readonly Dictionary<string, int> m_Index = new(StringComparer.Ordinal);
    readonly List<double> m_Minutes = [];
    readonly List<Dictionary<string, double>> m_Samples = [];

    /// <param name="rebootEveryMinutes">The minutes between the run's reboots (0: it never reboots).</param>
    public SoakTable(int rebootEveryMinutes = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rebootEveryMinutes);
        RebootEveryMinutes = rebootEveryMinutes;
    }

    /// <summary>The minutes between the run's reboots; 0 when it never reboots.</summary>
    public int RebootEveryMinutes { get; }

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

    // The boots the verdict compares when the run rebooted: the first window, the last, and how many minutes a boot
    // has. Boots are counted from 0; the sample of minute R·n is the last of boot n - 1, taken before its reboot.
    readonly record struct Boots(int First, int Last, int Length);

    Boots? Windows()
    {
        int length = RebootEveryMinutes;
        if (length == 0 || m_Minutes.Count == 0 || m_Minutes[^1] <= length)
            return null;
        int last = BootOf(m_Minutes[^1]);
        // Warm-up ends with a boot; at least one boot after it is judged, and a lone boot is judged against the one
        // before it.
        int warm = Math.Clamp(
            (int)Math.Ceiling(WarmupMinutes(m_Minutes[^1]) / length - 1e-9),
            1,
            last
        );
        return new Boots(warm < last ? warm : warm - 1, last, length);
    }

    int BootOf(double minute) => (int)((Math.Ceiling(minute - 1e-9) - 1) / RebootEveryMinutes);

    int PhaseOf(double minute) =>
        (int)Math.Ceiling(minute - 1e-9) - BootOf(minute) * RebootEveryMinutes;

    /// <summary>
    /// The sample that the last one is compared with: the same minute of the first window's boot when the run
    /// rebooted (the first sample if that boot lacks it), the first sample otherwise.
    /// </summary>
    public int ComparedSample()
    {
        if (Windows() is not { } boots)
            return 0;
        int phase = PhaseOf(m_Minutes[^1]);
        for (int i = 0; i < m_Minutes.Count; i++)
            if (BootOf(m_Minutes[i]) == boots.First && PhaseOf(m_Minutes[i]) == phase)
                return i;
        return 0;
    }

    /// <summary>The verdict on every figure, in the order they were declared.</summary>
    public List<FigureVerdict> Verdicts()
    {
        var verdicts = new List<FigureVerdict>();
        if (m_Minutes.Count == 0)
            return verdicts;
        var boots = Windows();
        foreach (var f in m_Figures)
        {
            var verdict = boots is { } b ? ByBoot(f, b) : OverTheRun(f);
            if (verdict != null)
                verdicts.Add(verdict);
        }
        return verdicts;
    }

    FigureVerdict? OverTheRun(FigureInfo f)
    {
        double warmup = WarmupMinutes(m_Minutes[^1]);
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
            return null;
        double slope = Slope(xs, ys);
        return new FigureVerdict(
            f,
            first.Value,
            last!.Value,
            last.Value - first.Value,
            slope,
            Grows(f.Kind, xs, ys, slope)
        );
    }

    // Boot against boot: the first window's and the last's means over the minutes of a boot that both have, the
    // slope fitted within each minute of the boot, and for a count the median of the minute-by-minute differences,
    // so that one minute that happened to catch a sound playing or a crate falling decides nothing.
    FigureVerdict? ByBoot(FigureInfo f, Boots boots)
    {
        var byPhase = new List<(double Minute, double Value)>[boots.Length + 1];
        int firstBoot = -1,
            lastBoot = -1;
        for (int i = 0; i < m_Samples.Count; i++)
        {
            int boot = BootOf(m_Minutes[i]);
            if (boot < boots.First || !m_Samples[i].TryGetValue(f.Name, out double v))
                continue;
            if (firstBoot < 0)
                firstBoot = boot;
            lastBoot = boot;
            (byPhase[PhaseOf(m_Minutes[i])] ??= []).Add((m_Minutes[i], v));
        }
        if (firstBoot < 0)
            return null;
        var differences = new List<double>();
        double firstSum = 0,
            lastSum = 0,
            firstAll = 0,
            lastAll = 0;
        int firstAllCount = 0,
            lastAllCount = 0;
        double sxy = 0,
            sxx = 0;
        foreach (var samples in byPhase)
        {
            if (samples == null)
                continue;
            double? atFirst = null,
                atLast = null;
            double mx = 0,
                my = 0;
            foreach (var (minute, value) in samples)
            {
                int boot = BootOf(minute);
                if (boot == firstBoot)
                {
                    atFirst = value;
                    firstAll += value;
                    firstAllCount++;
                }
                if (boot == lastBoot)
                {
                    atLast = value;
                    lastAll += value;
                    lastAllCount++;
                }
                mx += minute;
                my += value;
            }
            mx /= samples.Count;
            my /= samples.Count;
            foreach (var (minute, value) in samples)
            {
                sxy += (minute - mx) * (value - my);
                sxx += (minute - mx) * (minute - mx);
            }
            if (atFirst is { } a && atLast is { } z && firstBoot != lastBoot)
            {
                differences.Add(z - a);
                firstSum += a;
                lastSum += z;
            }
        }
        double first,
            last;
        if (differences.Count > 0)
        {
            first = firstSum / differences.Count;
            last = lastSum / differences.Count;
        }
        else
        {
            // One window only, or two that share no minute of the boot: each is taken whole.
            first = firstAll / Math.Max(1, firstAllCount);
            last = lastAll / Math.Max(1, lastAllCount);
        }
        double slope = sxx == 0 ? 0 : sxy / sxx;
        bool grows =
            differences.Count > 0
            && slope > 0
            && f.Kind switch
            {
                FigureKind.Count => Median(differences) > 0,
                FigureKind.Memory => first > 0 && (last - first) / first > 0.01,
                _ => first > 0 && (last - first) / first > 0.10,
            };
        return new FigureVerdict(f, first, last, last - first, slope, grows);
    }

    static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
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
        string judged = Windows() is { } boots
            ? $"boot {boots.First + 1} against boot {boots.Last + 1}, each minute of a {boots.Length}-minute boot against the same minute"
            : $"slope after {WarmupMinutes(minutes):F1} min";
        text.Append(
            c,
            $"{"figure".PadRight(width)} {"unit", -6} {"first", 12} {"last", 12} {"growth", 12} {"slope/min", 11}  verdict ({judged})\n"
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

    /// <summary>
    /// The table of a run's samples as <see cref="Tsv"/> wrote them, so that a past run can be judged again;
    /// <paramref name="describe"/> gives each column's figure by its name. A bad line names the file and the line.
    /// </summary>
    public static SoakTable Read(
        string text,
        string file,
        int rebootEveryMinutes,
        Func<string, FigureInfo> describe
    )
    {
        var c = CultureInfo.InvariantCulture;
        var table = new SoakTable(rebootEveryMinutes);
        var lines = text.Split('\n');
        var header = lines[0].TrimEnd('\r').Split('\t');
        if (header[0] != "minute")
            throw new FormatException(
                $"{file}: line 1 starts with \"{header[0]}\", not \"minute\""
            );
        var figures = new FigureInfo[header.Length];
        for (int j = 1; j < header.Length; j++)
            table.Declare(figures[j] = describe(header[j]));
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
                continue;
            var cells = line.Split('\t');
            if (
                cells.Length != header.Length
                || !double.TryParse(cells[0], NumberStyles.Float, c, out double minute)
            )
                throw new FormatException(
                    $"{file}: line {i + 1} has {cells.Length} cells, or no minute, under a header of {header.Length}"
                );
            table.BeginSample(minute);
            for (int j = 1; j < cells.Length; j++)
            {
                if (cells[j].Length == 0)
                    continue;
                if (!double.TryParse(cells[j], NumberStyles.Float, c, out double value))
                    throw new FormatException(
                        $"{file}: line {i + 1}: \"{cells[j]}\" under \"{header[j]}\" is not a number"
                    );
                table.Add(figures[j], value);
            }
        }
        return table;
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
