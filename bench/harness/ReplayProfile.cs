using System.Globalization;

namespace Vx.Bench;

/// <summary>One GL call the trace's player profiled: its number in the trace, its name and its CPU time.</summary>
public readonly record struct ProfiledCall(long Number, string Name, long CpuNanoseconds);

/// <summary>
/// The per-call CPU profile the trace's player prints (its --pcpu option): a header line "# call no gpu_start ..."
/// that names the columns, then a line "call NUMBER ... NAME" for each call, whose columns the header names, and a
/// line "frame_end" after each frame. Other lines (the player's own notes, a line "frame ..." with per-frame
/// figures) are passed by.
/// </summary>
public static class ReplayProfile
{
    /// <summary>The call that waits for the GL: the client makes it on each side of a step under --passes.</summary>
    public const string Finish = "glFinish";

    /// <summary>
    /// The frames of the profile read from <paramref name="from"/>, each the calls it made in order, as they are
    /// read. A call line before the header, with too few columns, a number that is not one or a name that is not a
    /// GL entry point's is refused with <paramref name="name"/> and the line's number.
    /// </summary>
    public static IEnumerable<List<ProfiledCall>> ReadFrames(TextReader from, string name)
    {
        int callNo = -1,
            cpuDuration = -1,
            columns = 0;
        var frame = new List<ProfiledCall>();
        int number = 0;
        for (string? line; (line = from.ReadLine()) != null; )
        {
            number++;
            if (line.StartsWith("# call ", StringComparison.Ordinal))
            {
                // "# call no gpu_start gpu_dura cpu_start cpu_dura ... name": the columns after "call".
                var header = line[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                callNo = Array.IndexOf(header, "no");
                cpuDuration = Array.IndexOf(header, "cpu_dura");
                columns = header.Length;
                if (callNo < 0 || cpuDuration < 0 || header[^1] != "name")
                    throw Bad(
                        name,
                        number,
                        "its header names no \"no\", \"cpu_dura\" or \"name\" column"
                    );
                continue;
            }
            if (line == "frame_end")
            {
                yield return frame;
                frame = [];
                continue;
            }
            if (!line.StartsWith("call ", StringComparison.Ordinal))
                continue;
            if (columns == 0)
                throw Bad(name, number, "a call comes before the header that names its columns");
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length != columns)
                throw Bad(
                    name,
                    number,
                    $"a call has {fields.Length} columns, the header {columns}"
                );
            if (
                !long.TryParse(
                    fields[callNo],
                    NumberStyles.None,
                    CultureInfo.InvariantCulture,
                    out long no
                )
                || !long.TryParse(
                    fields[cpuDuration],
                    NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture,
                    out long cpu
                )
            )
                throw Bad(name, number, "a call's number or CPU time is not a whole number");
            var call = fields[^1];
            if (!IsEntryPoint(call))
                throw Bad(name, number, "a call's name is not a GL entry point's");
            // The player's clock can step back a little between the two readings of a call: that is no time.
            frame.Add(new ProfiledCall(no, call, Math.Max(0, cpu)));
        }
        if (frame.Count > 0)
            yield return frame;
    }

    static bool IsEntryPoint(string name)
    {
        if (name.Length is 0 or > 128 || !char.IsAsciiLetter(name[0]))
            return false;
        foreach (char ch in name)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_')
                return false;
        return true;
    }

    static FormatException Bad(string name, int line, string why) =>
        new($"{name}:{line}: not the player's call profile: {why}");

    /// <summary>
    /// Sums the profiled calls of each step of <paramref name="steps"/>' frames (as <see cref="ReplaySteps"/>
    /// reads them) between its boundaries: each step begins and ends with a <see cref="Finish"/>, and its time is
    /// that of the calls after the one that began it up to and including the one that ended it, those of the steps
    /// inside it too, as the client times its steps. The profile's frames that make no such call (those before the
    /// client recorded its steps) are passed by; the others are taken in turn with the steps' frames. A frame whose
    /// boundaries are not two for each of its steps is left out and counted in <see cref="StepTimes.Unmatched"/>.
    /// </summary>
    public static StepTimes SumSteps(
        IEnumerable<List<ProfiledCall>> profile,
        IReadOnlyList<List<(int Depth, string Key)>> steps
    )
    {
        var times = new Dictionary<string, List<double>>();
        int next = 0,
            matched = 0,
            unmatched = 0;
        foreach (var frame in profile)
        {
            int finishes = 0;
            foreach (var call in frame)
                if (call.Name == Finish)
                    finishes++;
            if (finishes == 0)
                continue;
            if (next == steps.Count)
            {
                unmatched++;
                continue;
            }
            var frameSteps = steps[next++];
            var events = Boundaries(frameSteps);
            if (events.Count != finishes)
            {
                unmatched++;
                continue;
            }
            var sums = new long[frameSteps.Count];
            var open = new List<int>();
            int e = 0;
            foreach (var call in frame)
            {
                foreach (int s in open)
                    sums[s] += call.CpuNanoseconds;
                if (call.Name != Finish)
                    continue;
                // The call that begins a step is its outer steps' time, not its own; the one that ends it is its own.
                var (step, begins) = events[e++];
                if (begins)
                    open.Add(step);
                else
                    open.Remove(step);
            }
            for (int s = 0; s < sums.Length; s++)
            {
                var key = frameSteps[s].Key;
                if (!times.TryGetValue(key, out var list))
                    times[key] = list = [];
                list.Add(sums[s] / 1e6);
            }
            matched++;
        }
        return new StepTimes(times, matched, unmatched + (steps.Count - next));
    }

    // The order in which a frame's steps begin and end, from the order they began and their depths: a step ends
    // before the next one at its depth or above begins, and those still open end with the frame, innermost first.
    static List<(int Step, bool Begins)> Boundaries(List<(int Depth, string Key)> steps)
    {
        var events = new List<(int, bool)>(steps.Count * 2);
        var stack = new Stack<int>();
        for (int i = 0; i < steps.Count; i++)
        {
            while (stack.Count > 0 && steps[stack.Peek()].Depth >= steps[i].Depth)
                events.Add((stack.Pop(), false));
            stack.Push(i);
            events.Add((i, true));
        }
        while (stack.Count > 0)
            events.Add((stack.Pop(), false));
        return events;
    }
}

/// <summary>
/// The replay's time for each step, by the step table's key: one figure in milliseconds for each frame it ran in;
/// how many frames were summed, and how many were left out because the profile's boundaries did not match them.
/// </summary>
public sealed record StepTimes(
    IReadOnlyDictionary<string, List<double>> Times,
    int Frames,
    int Unmatched
)
{
    /// <summary>The median of a step's frames, or null when it ran in none of them.</summary>
    public double? Median(string key)
    {
        if (!Times.TryGetValue(key, out var list) || list.Count == 0)
            return null;
        var sorted = list.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
