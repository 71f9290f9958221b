using System.Globalization;

namespace Vx.Bench;

/// <summary>
/// The frames a trace's player reports: each frame it plays ends in a line "rendering_finished NANOSECONDS" on the
/// machine's monotonic clock, among the lines of the calls it played.
/// </summary>
public static class PlayedFrames
{
    const string Finished = "rendering_finished ";

    /// <summary>The moment a frame finished, from its line; false for every other line.</summary>
    public static bool TryReadFinished(string? line, out long nanoseconds)
    {
        nanoseconds = 0;
        return line != null
            && line.StartsWith(Finished, StringComparison.Ordinal)
            && long.TryParse(
                line.AsSpan(Finished.Length),
                NumberStyles.None,
                CultureInfo.InvariantCulture,
                out nanoseconds
            );
    }

    /// <summary>
    /// The milliseconds of the first <paramref name="frames"/> whole frames that finished after the player was let
    /// go at <paramref name="resumed"/> (nanoseconds, the same clock), or null while fewer have. The first frame to
    /// finish after that moment began before it, while the player was stopped: it is left out.
    /// </summary>
    public static double[]? Turn(IReadOnlyList<long> finished, long resumed, int frames)
    {
        int first = 0;
        while (first < finished.Count && finished[first] <= resumed)
            first++;
        if (finished.Count - first < frames + 1)
            return null;
        var turn = new double[frames];
        for (int i = 0; i < frames; i++)
            turn[i] = (finished[first + i + 1] - finished[first + i]) / 1e6;
        return turn;
    }

    /// <summary>The monotonic clock's now, in nanoseconds, as the player's lines give it.</summary>
    public static long Now() =>
        (long)(
            System.Diagnostics.Stopwatch.GetTimestamp()
            * (1e9 / System.Diagnostics.Stopwatch.Frequency)
        );
}
