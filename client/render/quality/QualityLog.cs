using VxEngine;

namespace VxGame.QualityManager;

/// <summary>The quality system's lines in the engine log, written without stack traces.</summary>
static class QualityLog
{
    public static void Info(string message) => EngineLog.Info(message);

    public static void Warning(string message) => EngineLog.Warning(message);

    public static void Error(string message) => EngineLog.Error(message);
}
