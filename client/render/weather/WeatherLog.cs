namespace VxGame.WeatherSystem;

/// <summary>The weather's errors, into the engine log without stack traces.</summary>
internal static class WeatherLog
{
    public static void Error(string message) => VxEngine.EngineLog.Error(message);
}
