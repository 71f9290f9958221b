namespace VxEngine;

/// <summary>Where the content module reports what it refuses: the engine log.</summary>
internal static class ContentLog
{
    public static void Error(string message) => Console.Error.WriteLine(message); // TODO(core): EngineLog.Error once it lands

    public static void Warning(string message) => Console.Error.WriteLine(message);
}
