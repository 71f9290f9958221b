namespace VxGame.WeatherSystem;

/// <summary>The weather's errors, into the client log under its default module, without stack traces.</summary>
internal static class WeatherLog
{
    public static void Error(string message) =>
        global::VxGame.Log.Log.Error("DEFAULT", message, false);
}
