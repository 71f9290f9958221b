using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;

namespace Game;

/// <summary>
/// Whether the last boot of the game got through: the entry script and its modules loaded and "onGameBoost" ran.
/// It keeps the first error logged during the boot, which is most often the cause of what fails after it.
/// </summary>
public static class BootStatus
{
    static string? s_FirstError;
    static bool s_Booting;

    /// <summary>Why the last boot failed, or null when it got through (or none has run).</summary>
    public static string? Failure { get; private set; }

    /// <summary>
    /// The first line of the first error logged while the failed boot ran; the failure itself when nothing else was
    /// logged before it.
    /// </summary>
    public static string? FirstError =>
        Failure == null ? null
        : s_FirstError == null
        || s_FirstError.Contains(FirstLine(Failure), StringComparison.Ordinal)
            ? Failure
        : s_FirstError;

    static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }

    /// <summary>A new start-up chain runs towards a boot: the failure of the one before is forgotten.</summary>
    public static void Forget()
    {
        Failure = null;
        s_FirstError = null;
    }

    /// <summary>Starts a boot: the failure of the one before is forgotten.</summary>
    public static void Begin()
    {
        Failure = null;
        s_FirstError = null;
        s_Booting = true;
        EngineLog.MessageReceivedThreaded -= OnLog;
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    /// <summary>Calls "onGameBoost", unless the entry script did not load; false when the boot failed.</summary>
    public static bool Boost()
    {
        try
        {
            LuaManager.Instance.BoostGame();
            End(null);
            return true;
        }
        catch (Exception e)
        {
            string failure =
                e is LuaException
                    ? ScriptSources.Name(e.Message)
                    : $"onGameBoost: {e.GetType().Name}: {e.Message}";
            // The entry script's failure was logged when it happened; anything else is said here, once.
            if (LuaManager.Instance.EntryScriptError == null)
                EngineLog.Error(failure);
            End(failure);
            return false;
        }
    }

    /// <summary>
    /// After the first scene loaded: a boot that began but neither got through nor failed in a script was cut
    /// short by an error in the client's own start-up, which then is the failure.
    /// </summary>
    public static void CheckEnded()
    {
        if (s_Booting)
            End(s_FirstError ?? "the game's start-up stopped before \"onGameBoost\" ran");
    }

    /// <summary>Ends the boot with <paramref name="failure"/>, or as a success when it is null.</summary>
    public static void End(string? failure)
    {
        Failure = failure;
        s_Booting = false;
        EngineLog.MessageReceivedThreaded -= OnLog;
    }

    static void OnLog(LogType type, string message, string stackTrace)
    {
        if (
            s_Booting
            && s_FirstError == null
            && type is LogType.Error or LogType.Exception or LogType.Assert
        )
            s_FirstError = FirstLine(message);
    }
}
