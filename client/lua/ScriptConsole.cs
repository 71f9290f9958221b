using System.Text;

namespace ViDizurevoz.Lua;

/// <summary>
/// Shows the scripts' own records on the terminal of a development run, as well as in the core log: <c>print</c> on
/// standard output, script errors (with their traceback) on standard error. Off unless the host turns it on.
/// </summary>
public static class ScriptConsole
{
    static readonly Lock s_Lock = new();

    /// <summary>Whether script records reach the terminal.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Echoes one record of the script core; only the scripts' own records and errors of any source show.</summary>
    public static void Echo(CoreLogSource source, int level, ReadOnlySpan<byte> text)
    {
        if (!Enabled)
            return;
        bool error = level >= (int)CLogType.ELogError;
        if (!error && source != CoreLogSource.Script)
            return;
        lock (s_Lock)
        {
            if (error)
            {
                Console.Error.Write("[script error] ");
                Console.Error.WriteLine(ScriptSources.Name(Encoding.UTF8.GetString(text)));
            }
            else
            {
                WriteLine(Console.Out, text);
            }
        }
    }

    // A print is decoded into one buffer kept for the next, so that the lines a game prints as it plays make no
    // garbage; the buffer grows only for a line longer than any before.
    static char[] s_Line = new char[256];

    static void WriteLine(TextWriter writer, ReadOnlySpan<byte> text)
    {
        var newLine = writer.NewLine;
        int need = Encoding.UTF8.GetMaxCharCount(text.Length) + newLine.Length;
        if (s_Line.Length < need)
            s_Line = new char[Math.Max(need, s_Line.Length * 2)];
        int n = Encoding.UTF8.GetChars(text, s_Line);
        newLine.CopyTo(s_Line.AsSpan(n));
        // One write, so that the line and its end are never parted by another thread's output.
        writer.Write(s_Line.AsSpan(0, n + newLine.Length));
    }
}
