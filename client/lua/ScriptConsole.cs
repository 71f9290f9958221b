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
        var line = Encoding.UTF8.GetString(text);
        lock (s_Lock)
        {
            if (error)
            {
                Console.Error.Write("[script error] ");
                Console.Error.WriteLine(ScriptSources.Name(line));
            }
            else
            {
                Console.Out.WriteLine(line);
            }
        }
    }
}
