using VxEngine;

namespace VxGame.UI.Runtime.Core;

/// <summary>The UI framework's error channel: fixed texts at level Error, never an exception.</summary>
internal static class UILog
{
    public static void Error(string message) => EngineLog.Error(message);

    public static void Error(string module, string message) =>
        EngineLog.Error("[" + module + "] " + message);
}
