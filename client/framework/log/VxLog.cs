using System.Diagnostics;
using System.Globalization;
using VxEngine;
using VxGame.Log;

namespace ViDizurevoz;

/// <summary>
/// The framework's logging facade over <see cref="Log"/>. <see cref="VxLogInit"/> binds the core log: from then on
/// every record of the log module is written into the core log file in the persistent data folder, and the script
/// core's records come back to the log module's post-process subscribers.
/// </summary>
public static class VxLog
{
    private const string Deprecated = "Please replace current API with new API";
    private const string DefaultModule = "DEFAULT";

    // The sources whose core-log records come back: the script core, the scripts and the config tables (not the
    // client's own records, which the log module has already handed on).
    private const uint CallbackSourceMask = 11;

    private static LogLevel s_LogLevel = LogLevel.Error;
    private static LogTextHandler? s_WriteSink;

    /// <summary>The framework level.</summary>
    public static LogLevel logLevel
    {
        get => s_LogLevel;
        internal set => s_LogLevel = value;
    }

    /// <summary>Load-time binding of the core log; runs after the engine knows its persistent data folder.</summary>
    public static void VxLogInit()
    {
        LuaCoreDll.coreLogOpen(App.PersistentDataPath + "/", false);
        LuaCoreDll.coreLogRegCallback(VxClientLogHandler, CallbackSourceMask);
        LuaCoreDll.coreLogSetLevel((uint)s_LogLevel);
        Log.FilterLogLevel = s_LogLevel;
        Log.WriteFunction = s_WriteSink ??= WriteSink;
    }

    /// <summary>On: the framework level applies again. Off: only Error and above pass.</summary>
    public static void SetEnable(bool enable)
    {
        SetVxClientLogLevel(enable ? s_LogLevel : LogLevel.Error);
        Log.FilterLogLevel = s_LogLevel;
    }

    /// <summary>Sets the framework level and the core log's level; the log module follows at the next <see cref="SetEnable"/>.</summary>
    public static void SetVxClientLogLevel(LogLevel value)
    {
        s_LogLevel = value;
        LuaCoreDll.coreLogSetLevel((uint)value);
    }

    [Obsolete(Deprecated), Conditional("ENABLE_DEBUG_LOG")]
    public static void Debug(string message) =>
        Log.InternalLog(DefaultModule, message, LogLevel.Debug, "", true);

    [Obsolete(Deprecated), Conditional("ENABLE_DEBUG_LOG")]
    public static void DebugFormat(string format, params object?[] args) =>
        Debug(DefaultModule, Format(format, args), false);

    [Conditional("ENABLE_DEBUG_LOG")]
    public static void Debug(string modelName, string message, bool stackTrace) =>
        Log.Debug(modelName, message, stackTrace);

    [Obsolete(Deprecated), Conditional("ENABLE_INFO_LOG"), Conditional("ENABLE_DEBUG_LOG")]
    public static void Info(string message) =>
        Log.InternalLog(DefaultModule, message, LogLevel.Info, "", true);

    [Obsolete(Deprecated), Conditional("ENABLE_INFO_LOG"), Conditional("ENABLE_DEBUG_LOG")]
    public static void InfoFormat(string format, params object?[] args) =>
        Info(DefaultModule, Format(format, args), false);

    [Conditional("ENABLE_INFO_LOG"), Conditional("ENABLE_DEBUG_LOG")]
    public static void Info(string modelName, string message, bool stackTrace) =>
        Log.Info(modelName, message, stackTrace);

    [
        Obsolete(Deprecated),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void Warning(string message) =>
        Log.InternalLog(DefaultModule, message, LogLevel.Warning, "", true);

    [
        Obsolete(Deprecated),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void WarningFormat(string format, params object?[] args) =>
        Warning(DefaultModule, Format(format, args), false);

    [
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void Warning(string modelName, string message, bool stackTrace) =>
        Log.Warning(modelName, message, stackTrace);

    [
        Obsolete(Deprecated),
        Conditional("ENABLE_ERROR_LOG"),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void Error(string message) => Log.Error(DefaultModule, message, false);

    [
        Obsolete(Deprecated),
        Conditional("ENABLE_ERROR_LOG"),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void ErrorFormat(string format, params object?[] args) =>
        Log.Error(DefaultModule, Format(format, args), false);

    [
        Obsolete(Deprecated),
        Conditional("ENABLE_ERROR_LOG"),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void Error(Exception exception) =>
        Log.Error(DefaultModule, exception.ToString(), false);

    [
        Conditional("ENABLE_ERROR_LOG"),
        Conditional("ENABLE_WARNING_LOG"),
        Conditional("ENABLE_INFO_LOG"),
        Conditional("ENABLE_DEBUG_LOG")
    ]
    public static void Error(string modelName, string message, bool stackTrace) =>
        Log.Error(modelName, message, stackTrace);

    [Obsolete(Deprecated)]
    public static void Exception(string message) => Log.Exception(DefaultModule, message, false);

    public static void Exception(string modelName, string message, bool stackTrace) =>
        Log.Exception(modelName, message, stackTrace);

    public static void ConsolePrint(CLogType level, ReadOnlySpan<byte> content)
    {
        if (level == CLogType.ELogFatal)
            EngineConsole.Exception(content);
        else if (level == CLogType.ELogError)
            EngineConsole.Error(content);
    }

    public static void ConsolePrint(LogLevel level, string message)
    {
        if (level == LogLevel.Fatal)
            EngineConsole.Exception(message);
        else if (level == LogLevel.Error)
            EngineConsole.Error(message);
    }

    /// <summary>The core log's callback: hands a record of the script core to the post-process subscribers.</summary>
    public static int VxClientLogHandler(int srcType, int logLevel, ReadOnlySpan<byte> content)
    {
        try
        {
            Log.PostProcess(CLogTypeToLogLevel((CLogType)logLevel), content);
        }
        catch (Exception e)
        {
            EngineConsole.Exception(e.ToString());
        }
        return 1;
    }

    public static CLogType LogLevelToCLogType(LogLevel level) =>
        level is >= LogLevel.Debug and <= LogLevel.Fatal
            ? (CLogType)(int)level
            : CLogType.ELogDebug;

    public static LogLevel CLogTypeToLogLevel(CLogType type) =>
        type is >= CLogType.ELogDebug and <= CLogType.ELogFatal
            ? (LogLevel)(int)type
            : LogLevel.Info;

    private static void WriteSink(LogLevel level, ReadOnlySpan<char> text) =>
        LuaCoreDll.coreEngineLog((int)LogLevelToCLogType(level), text);

    private static string Format(string format, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}
