using System.Globalization;
using System.Text;

namespace Vx.Bench;

/// <summary>
/// The steps of each frame a traced client recorded, in the order they began, written beside its trace: a line
/// "frame" opens each frame, and each step is a line "DEPTH KEY". A step's depth says what it sits inside (a camera
/// 0, its passes 1, their parts 2), as in the frame's step table; the key is the table's.
/// </summary>
public static class ReplaySteps
{
    const string FrameLine = "frame";

    /// <summary>Deeper than any frame nests its steps: a file that says more is refused.</summary>
    public const int MaxDepth = 64;

    /// <summary>Writes one frame's steps.</summary>
    public static void Write(TextWriter to, IReadOnlyList<(int Depth, string Key)> steps)
    {
        to.Write(FrameLine + "\n");
        foreach (var (depth, key) in steps)
        {
            // A key is one line: a control character in a camera's or a step's name would break it.
            var clean = new StringBuilder(key.Length);
            foreach (char ch in key)
                clean.Append(char.IsControl(ch) ? ' ' : ch);
            to.Write(string.Create(CultureInfo.InvariantCulture, $"{depth} {clean}\n"));
        }
    }

    /// <summary>
    /// The frames of a steps file; a line that is not a frame's or a step's, or a step deeper than the one it
    /// would sit inside allows, is refused with the file's name and the line's number.
    /// </summary>
    public static List<List<(int Depth, string Key)>> Read(TextReader from, string name)
    {
        var frames = new List<List<(int, string)>>();
        List<(int Depth, string Key)>? frame = null;
        int number = 0;
        for (string? line; (line = from.ReadLine()) != null; )
        {
            number++;
            if (line == FrameLine)
            {
                frames.Add(frame = []);
                continue;
            }
            int space = line.IndexOf(' ');
            if (
                frame == null
                || space <= 0
                || !int.TryParse(
                    line.AsSpan(0, space),
                    NumberStyles.None,
                    CultureInfo.InvariantCulture,
                    out int depth
                )
                || depth > MaxDepth
                || depth > (frame.Count == 0 ? 0 : frame[^1].Depth + 1)
            )
                throw new FormatException(
                    $"{name}:{number}: not a step of a frame (\"frame\", then \"DEPTH KEY\" lines, each at most one deeper than the one before)"
                );
            frame.Add((depth, line[(space + 1)..]));
        }
        return frames;
    }
}
