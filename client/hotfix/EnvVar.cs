namespace Mendrake.Core;

/// <summary>The hot-fix core's switches, read without a lock by every entry check.</summary>
public static class EnvVar
{
    /// <summary>The running client carries the generated redirection classes.</summary>
    public static bool HasBeenHijacked;

    /// <summary>A patch file of the patch folder has been read.</summary>
    public static bool PatchLoaded;

    /// <summary>Master switch of every entry check: false makes every patched method run its compiled body.</summary>
    public static bool PatchEnable
    {
        get => s_PatchEnable;
        set
        {
            s_PatchEnable = value;
            Redirecting = s_PatchEnable && s_WrappersInstalled;
        }
    }

    /// <summary>Some assembly holds a patch's wrappers: the patch manager sets it as it installs and withdraws them.</summary>
    public static bool WrappersInstalled
    {
        get => s_WrappersInstalled;
        set
        {
            s_WrappersInstalled = value;
            Redirecting = s_PatchEnable && s_WrappersInstalled;
        }
    }

    /// <summary>
    /// What every entry check reads first: the switch is on and some assembly holds a patch's wrappers. A client
    /// running without a patch thus pays for one flag a call and reads no wrapper array.
    /// </summary>
    public static bool Redirecting;

    static bool s_PatchEnable = true;
    static bool s_WrappersInstalled;
}

/// <summary>The hot-fix log through which the core's loading code reports; messages are dropped until a sink is set.</summary>
public static class GameLog
{
    public delegate void LogHandler(object message);

    [Hook]
    public static LogHandler? LogFunction;

    public static void Log(object message) => LogFunction?.Invoke(message);

    /// <summary>Where refusals go: the client's error log. Until it is set they go to the plain log.</summary>
    [Hook]
    public static Action<string>? ErrorFunction;

    public static void Error(string message)
    {
        if (ErrorFunction != null)
            ErrorFunction(message);
        else
            Log(message);
    }
}
