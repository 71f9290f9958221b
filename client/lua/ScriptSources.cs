using System.Text;

namespace ViDizurevoz.Lua;

/// <summary>
/// Names the source file behind a packaged script, so that an error points at a file the developer can open. The
/// content builder writes the list beside the packages it cooks (<see cref="FileName"/>: one line a script, its path
/// inside the packages, a tab, its source path); a shipped build has none and messages stay as they are.
/// </summary>
public static class ScriptSources
{
    /// <summary>The list's file name in the packaged folder.</summary>
    public const string FileName = "script-sources.txt";

    const string PackagedPrefix = "vxfs/";

    static Dictionary<string, string> s_Sources = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads the list in <paramref name="folder"/>; a missing or unreadable list leaves none.</summary>
    public static void Load(string folder)
    {
        var sources = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var file = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(file))
            {
                foreach (var line in File.ReadLines(file))
                {
                    int tab = line.IndexOf('\t');
                    if (tab > 0 && tab < line.Length - 1)
                        sources[line[..tab]] = line[(tab + 1)..];
                }
            }
        }
        catch (IOException)
        {
            // Only messages lose their source names.
        }
        s_Sources = sources;
    }

    /// <summary>Forgets the list.</summary>
    public static void Clear() => s_Sources = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The message with each "vxfs/PATH:LINE:" of a listed script read as "SOURCE:LINE:"; the path inside the
    /// packages stays in brackets after the first one.
    /// </summary>
    public static string Name(string message)
    {
        var sources = s_Sources;
        if (sources.Count == 0 || !message.Contains(PackagedPrefix, StringComparison.Ordinal))
            return message;
        var text = new StringBuilder(message.Length + 64);
        int at = 0;
        string? first = null;
        while (at < message.Length)
        {
            int start = message.IndexOf(PackagedPrefix, at, StringComparison.Ordinal);
            if (start < 0)
                break;
            int pathStart = start + PackagedPrefix.Length;
            int colon = message.IndexOf(':', pathStart);
            int lineEnd = colon;
            while (
                lineEnd >= 0
                && lineEnd + 1 < message.Length
                && char.IsAsciiDigit(message[lineEnd + 1])
            )
                lineEnd++;
            if (
                colon < 0
                || lineEnd == colon
                || !sources.TryGetValue(message[pathStart..colon], out var source)
            )
            {
                text.Append(message, at, pathStart - at);
                at = pathStart;
                continue;
            }
            text.Append(message, at, start - at)
                .Append(source)
                .Append(message, colon, lineEnd + 1 - colon);
            first ??= message[start..colon];
            at = lineEnd + 1;
        }
        text.Append(message, at, message.Length - at);
        if (first != null)
        {
            int end = IndexOfLineEnd(text);
            text.Insert(end, " [" + first + "]");
        }
        return text.ToString();
    }

    static int IndexOfLineEnd(StringBuilder text)
    {
        for (int i = 0; i < text.Length; i++)
            if (text[i] == '\n')
                return i;
        return text.Length;
    }
}
