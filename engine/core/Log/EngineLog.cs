using System.Collections.Concurrent;

namespace VxEngine;

/// <summary>The kinds of log record, from failures to plain records.</summary>
public enum LogType
{
    /// <summary>Something failed; the operation was not done.</summary>
    Error,

    /// <summary>A check the code makes of itself failed.</summary>
    Assert,

    /// <summary>Something looks wrong, and the engine went on.</summary>
    Warning,

    /// <summary>A plain record of what happened.</summary>
    Log,

    /// <summary>An exception was caught and logged with its stack.</summary>
    Exception,

    /// <summary>A plain record for the log file only: never echoed to the console.</summary>
    Debug,
}

/// <summary>A listener of log records; <paramref name="stackTrace"/> is "" when the writer gave none.</summary>
public delegate void LogHandler(LogType type, string message, string stackTrace);

/// <summary>
/// The engine log. Any thread may write. <see cref="MessageReceivedThreaded"/> is raised at once on the writing
/// thread; <see cref="MessageReceived"/> on the main thread, at once for the main thread's records and at the
/// start of the next frame for the others'.
/// </summary>
public static partial class EngineLog
{
    private readonly record struct Record(LogType Type, string Message, string StackTrace);

    private static readonly ConcurrentQueue<Record> s_queued = new();
    private static readonly Lock s_consoleLock = new();

    /// <summary>Raised on the main thread for every record.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Raised on the thread that wrote the record, which may be any thread.</summary>
    public static event LogHandler? MessageReceivedThreaded;

    /// <summary>Whether records are also written to the console (errors to standard error).</summary>
    public static bool ConsoleEcho { get; set; } = true;

    /// <summary>
    /// The least severe type echoed to the console when <see cref="ConsoleEcho"/> is on; what lies below still
    /// reaches the listeners (the log file). Log by default, which echoes every record but Debug.
    /// </summary>
    public static LogType ConsoleFilter { get; set; } = LogType.Log;

    /// <summary>
    /// The least severe type still logged; less severe records are dropped. From most to least severe:
    /// Exception, Error, Assert, Warning, Log (the default, which lets everything through).
    /// </summary>
    public static LogType Filter { get; set; } = LogType.Log;

    /// <summary>Whether a record of this type passes <see cref="Filter"/>.</summary>
    public static bool IsLogged(LogType type) => Severity(type) >= Severity(Filter);

    private static int Severity(LogType type) =>
        type switch
        {
            LogType.Exception => 4,
            LogType.Error => 3,
            LogType.Assert => 2,
            LogType.Warning => 1,
            // Debug passes wherever a plain record does; it only stays off the console.
            _ => 0,
        };

    /// <summary>
    /// Writes a record of <paramref name="type"/> unless <see cref="Filter"/> drops it: echoes it to the console when
    /// asked and raises the listeners. Any thread.
    /// </summary>
    public static void Write(LogType type, string message, string? stackTrace = null)
    {
        if (!IsLogged(type))
            return;
        message ??= "";
        stackTrace ??= "";
        if (ConsoleEcho && type != LogType.Debug && Severity(type) >= Severity(ConsoleFilter))
            Echo(type, message, stackTrace);
        RaiseSafely(MessageReceivedThreaded, type, message, stackTrace);
        if (Engine.IsMainThread)
        {
            FlushQueued();
            RaiseSafely(MessageReceived, type, message, stackTrace);
        }
        else
        {
            s_queued.Enqueue(new Record(type, message, stackTrace));
        }
    }

    /// <summary>Writes a plain record; any thread.</summary>
    public static void Info(string message) => Write(LogType.Log, message);

    /// <summary>A record for the log file alone: what a developer may look up, which the console does not show.</summary>
    public static void Debug(string message) => Write(LogType.Debug, message);

    /// <summary>Writes a warning; any thread.</summary>
    public static void Warning(string message) => Write(LogType.Warning, message);

    /// <summary>Writes an error, with its stack when known; any thread.</summary>
    public static void Error(string message, string? stackTrace = null) =>
        Write(LogType.Error, message, stackTrace);

    /// <summary>
    /// Writes a caught exception: its type and message as the record, its whole text as the stack. Any thread.
    /// </summary>
    public static void Exception(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.ToString());
    }

    /// <summary>Raises <see cref="MessageReceived"/> for records that other threads wrote (the frame calls this).</summary>
    internal static void FlushQueued()
    {
        if (!Engine.IsMainThread)
            return;
        while (s_queued.TryDequeue(out var r))
            RaiseSafely(MessageReceived, r.Type, r.Message, r.StackTrace);
    }

    internal static void Reset()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
        ConsoleEcho = true;
        ConsoleFilter = LogType.Log;
        Filter = LogType.Log;
        s_queued.Clear();
    }

    private static void RaiseSafely(
        LogHandler? handlers,
        LogType type,
        string message,
        string stackTrace
    )
    {
        if (handlers is null)
            return;
        try
        {
            handlers(type, message, stackTrace);
        }
        catch (Exception e)
        {
            // A failing listener must not take the log down; logging its failure could recurse, so echo only.
            if (ConsoleEcho)
                Echo(
                    LogType.Exception,
                    $"a log listener failed: {e.GetType().Name}: {e.Message}",
                    ""
                );
        }
    }

    private static void Echo(LogType type, string message, string stackTrace)
    {
        var writer = type is LogType.Log or LogType.Warning ? Console.Out : Console.Error;
        lock (s_consoleLock)
        {
            writer.Write(Prefix(type));
            writer.WriteLine(message);
            if (
                stackTrace.Length > 0
                && type is LogType.Error or LogType.Exception or LogType.Assert
            )
                writer.WriteLine(stackTrace);
        }
    }

    private static string Prefix(LogType type) =>
        type switch
        {
            LogType.Error => "[error] ",
            LogType.Assert => "[assert] ",
            LogType.Warning => "[warning] ",
            LogType.Exception => "[exception] ",
            LogType.Debug => "[debug] ",
            _ => "[log] ",
        };
}
