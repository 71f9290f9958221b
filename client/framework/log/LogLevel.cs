namespace VxGame.Log
{
    /// <summary>The level of a record; a record passes the filter when its level is at least the filter's.</summary>
    public enum LogLevel
    {
        Debug = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
        Fatal = 4,
    }

    /// <summary>A text sink of the log module. The text is the live content of a reused buffer: copy it to keep it.</summary>
    public delegate void LogTextHandler(LogLevel level, ReadOnlySpan<char> text);
}

namespace ViDizurevoz
{
    /// <summary>The level of the native core log; the numbers are those of <see cref="VxGame.Log.LogLevel"/>.</summary>
    public enum CLogType
    {
        ELogDebug = 0,
        ELogInfo = 1,
        ELogWarning = 2,
        ELogError = 3,
        ELogFatal = 4,
    }
}
