namespace VxEngine.Content;

/// <summary>Where the content module reports what it refuses: the engine log.</summary>
internal static class ContentLog
{
    public static void Error(string message) => EngineLog.Error(message);

    public static void Warning(string message) => EngineLog.Warning(message);
}
