using System.Diagnostics;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>The world format's progress messages: kept only in builds that keep information messages.</summary>
static class FormatLog
{
    [Conditional("ENABLE_INFO_LOG"), Conditional("ENABLE_DEBUG_LOG")]
    public static void Info(string module, string message, bool stackTrace) =>
        EngineLog.Write(
            LogType.Log,
            $"[{module}] {message}",
            stackTrace ? Environment.StackTrace : null
        );
}
