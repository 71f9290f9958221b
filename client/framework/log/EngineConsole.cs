using System.Collections.Concurrent;
using System.Text;
using VxEngine;

namespace VxGame.Log;

/// <summary>
/// Echoes Error and Fatal records to the engine's console. Off unless turned on. While a text is being echoed it is
/// marked, so that the engine log capture does not take the echo for a new record.
/// </summary>
public static class EngineConsole
{
    private static readonly ConcurrentDictionary<string, bool> igroneMapping = new(
        StringComparer.Ordinal
    );
    private static volatile bool s_Enable;
    private static LogLevel m_FilterLogLevel;

    public static bool Enable
    {
        get => s_Enable;
        set => s_Enable = value;
    }

    /// <summary>The last filter level given; the engine log drops what lies below it.</summary>
    public static LogLevel FilterLogLevel
    {
        get => m_FilterLogLevel;
        set
        {
            m_FilterLogLevel = value;
            EngineLog.Filter = (LogType)Log.LevelToLogType(value);
        }
    }

    /// <summary>True while <paramref name="message"/> is being echoed.</summary>
    public static bool IsIgrone(string message) => igroneMapping.ContainsKey(message);

    public static void Error(string message) => Echo(message);

    public static void Exception(string message) => Echo(message);

    public static void Error(ReadOnlySpan<byte> content)
    {
        if (s_Enable)
            Echo(GetString(content));
    }

    public static void Exception(ReadOnlySpan<byte> content)
    {
        if (s_Enable)
            Echo(GetString(content));
    }

    public static unsafe void Error(byte* content, int len) =>
        Error(new ReadOnlySpan<byte>(content, len));

    public static unsafe void Exception(byte* content, int len) =>
        Exception(new ReadOnlySpan<byte>(content, len));

    /// <summary>The text of a native UTF-8 byte run.</summary>
    public static string GetString(ReadOnlySpan<byte> content) => Encoding.UTF8.GetString(content);

    private static void Echo(string text)
    {
        if (!s_Enable)
            return;
        // Another thread may be echoing the same text: wait for it.
        while (!igroneMapping.TryAdd(text, true))
            Thread.Yield();
        try
        {
            EngineLog.Write(LogType.Error, text);
        }
        finally
        {
            while (!igroneMapping.TryRemove(text, out _))
                Thread.Yield();
        }
    }
}
