using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using VxEngine;

namespace VxGame.Log;

/// <summary>
/// The log module. It filters records by level, builds each one as "module|message" in a reused buffer without
/// allocating, and hands the line to the write sink (the core log file) and to the post-process subscribers.
/// Any thread may log; the sinks are called on the logging thread.
/// </summary>
public static partial class Log
{
    private const string Deprecated = "Please replace current API with new API";
    private const string DefaultModule = "DEFAULT";

    private static readonly ConcurrentCache cache = new();

    // Guards modelNameMapping and the engine log call of the engine route.
    private static readonly object lockObject = new();

    // The module of each record that is being sent through the engine log right now, by its message.
    private static readonly ConcurrentDictionary<string, string> modelNameMapping = new(
        StringComparer.Ordinal
    );

    private static LogLevel m_FilterLogLevel = LogLevel.Debug;

    /// <summary>Receives every record of the log module and every record of the native core log.</summary>
    public static event LogTextHandler? PostProcessFunction;

    /// <summary>Receives every record of the log module (not the native core log's own records).</summary>
    [Hook]
    public static LogTextHandler? WriteFunction { get; set; }

    /// <summary>The filter level; setting it sets the console echo's filter too.</summary>
    public static LogLevel FilterLogLevel
    {
        get => m_FilterLogLevel;
        set
        {
            m_FilterLogLevel = value;
            EngineConsole.FilterLogLevel = value;
        }
    }

    /// <summary>The buffers of the module, for checks that none is left taken.</summary>
    internal static ConcurrentCache Cache => cache;

    public static bool IsLogTypeAllowed(LogLevel level) => level >= FilterLogLevel;

    [Obsolete(Deprecated), Conditional("ENABLE_DEBUG_LOG")]
    public static void Debug(string message) =>
        InternalLog(DefaultModule, message, LogLevel.Debug, "", true);

    [Obsolete(Deprecated), Conditional("ENABLE_INFO_LOG"), Conditional("ENABLE_DEBUG_LOG")]
    public static void Info(string message) =>
        InternalLog(DefaultModule, message, LogLevel.Info, "", true);

    [
        Obsolete(Deprecated),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void Warning(string message) =>
        InternalLog(DefaultModule, message, LogLevel.Warning, "", true);

    [
        Obsolete(Deprecated),
        Conditional("ENABLE_ERROR_LOG"),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void Error(string message) =>
        InternalLog(DefaultModule, message, LogLevel.Error, "", true);

    [Obsolete(Deprecated)]
    public static void Exception(string message) =>
        InternalLog(DefaultModule, message, LogLevel.Fatal, "", true);

    [Obsolete(Deprecated), Conditional("ENABLE_DEBUG_LOG")]
    public static void DebugFormat(string format, params object?[] args) =>
        InternalLog(DefaultModule, Format(format, args), LogLevel.Debug, "", true);

    [Obsolete(Deprecated), Conditional("ENABLE_INFO_LOG"), Conditional("ENABLE_DEBUG_LOG")]
    public static void InfoFormat(string format, params object?[] args) =>
        InternalLog(DefaultModule, Format(format, args), LogLevel.Info, "", true);

    [
        Obsolete(Deprecated),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void WarningFormat(string format, params object?[] args) =>
        InternalLog(DefaultModule, Format(format, args), LogLevel.Warning, "", true);

    [
        Obsolete(Deprecated),
        Conditional("ENABLE_ERROR_LOG"),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void ErrorFormat(string format, params object?[] args) =>
        InternalLog(DefaultModule, Format(format, args), LogLevel.Error, "", true);

    [Obsolete(Deprecated)]
    public static void ExceptionFormat(string format, params object?[] args) =>
        InternalLog(DefaultModule, Format(format, args), LogLevel.Fatal, "", true);

    [Conditional("ENABLE_DEBUG_LOG")]
    public static void Debug(string modelName, string message, bool stackTrace) =>
        Route(modelName, message, LogLevel.Debug, stackTrace);

    [Conditional("ENABLE_INFO_LOG"), Conditional("ENABLE_DEBUG_LOG")]
    public static void Info(string modelName, string message, bool stackTrace) =>
        Route(modelName, message, LogLevel.Info, stackTrace);

    [
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void Warning(string modelName, string message, bool stackTrace) =>
        Route(modelName, message, LogLevel.Warning, stackTrace);

    [
        Conditional("ENABLE_ERROR_LOG"),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void Error(string modelName, string message, bool stackTrace) =>
        Route(modelName, message, LogLevel.Error, stackTrace);

    public static void Exception(string modelName, string message, bool stackTrace) =>
        Route(modelName, message, LogLevel.Fatal, stackTrace);

    /// <summary>Hands a record of the native core log (UTF-8) to the post-process subscribers only.</summary>
    public static unsafe void PostProcess(LogLevel level, byte* content, int len) =>
        PostProcess(level, new ReadOnlySpan<byte>(content, len));

    /// <summary>Hands a record of the native core log (UTF-8) to the post-process subscribers only.</summary>
    public static void PostProcess(LogLevel level, ReadOnlySpan<byte> content)
    {
        try
        {
            var post = PostProcessFunction;
            if (post == null)
                return;
            var buffer = cache.Alloc();
            try
            {
                buffer.Append(content);
                post(level, buffer.AsSpan());
            }
            finally
            {
                cache.Release(buffer);
            }
        }
        catch (System.Exception e)
        {
            EngineConsole.Exception(e.ToString());
        }
    }

    public static LogLevel LogTypeToLevel(int type) =>
        type switch
        {
            0 or 1 => LogLevel.Error,
            2 => LogLevel.Warning,
            3 => LogLevel.Info,
            4 => LogLevel.Fatal,
            _ => LogLevel.Debug,
        };

    public static int LevelToLogType(LogLevel level) =>
        level switch
        {
            LogLevel.Warning => 2,
            LogLevel.Error => 0,
            LogLevel.Fatal => 4,
            _ => 3,
        };

    /// <summary>Filters one record, builds its line and hands it to both sinks.</summary>
    public static void InternalLog(
        string modelName,
        string message,
        LogLevel level,
        string? stacktrace,
        bool console
    )
    {
        if (level < FilterLogLevel)
            return;
        var buffer = cache.Alloc();
        try
        {
            buffer.Append(modelName);
            buffer.Append('|');
            buffer.Append(message);
            if (console && EngineConsole.Enable && level >= LogLevel.Error)
            {
                switch (level)
                {
                    case LogLevel.Fatal:
                        EngineConsole.Exception(buffer.CloneString());
                        break;
                    case LogLevel.Error:
                        EngineConsole.Error(buffer.CloneString());
                        break;
                    default:
                        throw new ArgumentOutOfRangeException(nameof(level));
                }
            }
            if (!string.IsNullOrEmpty(stacktrace))
            {
                buffer.Append('\n');
                buffer.Append(stacktrace);
            }
            var write = WriteFunction;
            if (write != null)
            {
                try
                {
                    write(level, buffer.AsSpan());
                }
                catch (System.Exception e)
                {
                    EngineConsole.Exception(e.ToString());
                }
            }
            var post = PostProcessFunction;
            if (post != null)
            {
                try
                {
                    post(level, buffer.AsSpan());
                }
                catch (System.Exception e)
                {
                    EngineConsole.Exception(e.ToString());
                }
            }
        }
        finally
        {
            cache.Release(buffer);
        }
    }

    private static string Format(string format, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}
