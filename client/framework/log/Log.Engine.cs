using System.Diagnostics;
using VxEngine;

namespace VxGame.Log;

// The engine route: a record that asks for a stack trace goes through the engine log, which adds the stack trace
// and raises its log events; the capture below turns every engine message into a record of this module.
public static partial class Log
{
    /// <summary>The module of engine messages that no record of this module sent.</summary>
    public const string EngineModule = "ENGINE";

    /// <summary>Load-time set-up: clears the sinks and captures the engine log. Runs before anything else logs.</summary>
    public static void LogInit()
    {
        WriteFunction = null;
        PostProcessFunction = null;
        // The engine raises its any-thread event at once on the writing thread for every record, the main thread's
        // included, so that one event sees each message exactly once and while its module is still mapped. (Its
        // main-thread event repeats other threads' records a frame later, which would log them twice.)
        EngineLog.MessageReceivedThreaded -= OnLogMessageReceivedThreaded;
        EngineLog.MessageReceivedThreaded += OnLogMessageReceivedThreaded;
    }

    private static void Route(string modelName, string message, LogLevel level, bool stackTrace)
    {
        if (!stackTrace)
        {
            InternalLog(modelName, message, level, "", true);
            return;
        }
        if (level != LogLevel.Fatal && level < FilterLogLevel)
            return;
        var type = level switch
        {
            LogLevel.Debug or LogLevel.Info => LogType.Log,
            LogLevel.Warning => LogType.Warning,
            _ => LogType.Error,
        };
        lock (lockObject)
        {
            modelNameMapping[message] = modelName;
            try
            {
                // The engine adds no stack trace of its own: the caller's is handed along.
                EngineLog.Write(type, message, new StackTrace(2, true).ToString());
            }
            finally
            {
                modelNameMapping.TryRemove(message, out _);
            }
        }
    }

    /// <summary>Turns an engine message into a record, under the module that sent it or the engine's tag.</summary>
    public static void OnLogMessageReceivedThreaded(
        LogType type,
        string condition,
        string stacktrace
    )
    {
        if (EngineConsole.IsIgrone(condition))
            return;
        var module = modelNameMapping.TryGetValue(condition, out var name) ? name : EngineModule;
        InternalLog(module, condition, LogTypeToLevel((int)type), stacktrace, false);
    }
}
