using global::System.Globalization;
using VxEngine;

namespace TSDK;

/// <summary>The public layer's own log scale; not the framework log's levels.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    None = 4,
}

public delegate void SdkLoggerOutpoutDelegate(string msg);

/// <summary>
/// The log of the public SDK layer: every service writes through it to the engine log with the prefix "[TSDK]:".
/// A line is written when <see cref="Level"/> lies below the operation's threshold.
/// </summary>
public static class SdkLogger
{
    public static LogLevel Level = LogLevel.Info;

#pragma warning disable CA2211, IDE1006 // public for the host, as the scripts' and the tools' hosts set them
    public static string prefix = "[TSDK]:";

    // The host would fill it to see the SDK's debug lines; the client's host does not.
    [Hook(Optional = true)]
    public static SdkLoggerOutpoutDelegate? OutputDelegate;
#pragma warning restore CA2211, IDE1006

    private static bool Writes(int threshold) => (int)Level < threshold;

    /// <summary>Whether debug lines are written: callers on busy paths ask before making one.</summary>
    public static bool WritesDebug => Writes(1);

    /// <summary>A debug line whose text is built only when it is written.</summary>
    public static void LogDebug(Func<string> message)
    {
        if (!Writes(1))
            return;
        Debug(prefix + message());
    }

    public static void LogDebug(object? message)
    {
        if (!Writes(1))
            return;
        Debug(prefix + message);
    }

    private static void Debug(string line)
    {
        OutputDelegate?.Invoke(line);
        EngineLog.Debug(line);
    }

    public static void LogDebugFormat(string format, params object?[] args)
    {
        if (Writes(1))
            EngineLog.Debug(string.Format(CultureInfo.InvariantCulture, prefix + format, args));
    }

    public static void LogInfo(object? message, string extraTag = "")
    {
        if (Writes(2))
            EngineLog.Info(prefix + GenerateExtraTag(extraTag) + message);
    }

    public static void LogInfoFormat(string format, params object?[] args)
    {
        if (Writes(2))
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, prefix + format, args));
    }

    public static void LogWarning(object? message)
    {
        if (Writes(3))
            EngineLog.Warning(prefix + message);
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (Writes(3))
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, prefix + format, args));
    }

    public static void LogError(object? message)
    {
        if (Writes(4))
            EngineLog.Error(prefix + message);
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (Writes(4))
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, prefix + format, args));
    }

    public static void LogException(Exception exception)
    {
        if (Writes(4))
            EngineLog.Exception(exception);
    }

    public static string GenerateExtraTag(string? tag) =>
        string.IsNullOrEmpty(tag) ? "" : "{" + tag + "}";

    // Assertions are accepted and ignored in this build.
    public static void Assert(bool condition) { }

    public static void Assert(bool condition, object? message) { }

    public static void Assert(bool condition, string? message) { }

    public static void AssertFormat(bool condition, string format, params object?[] args) { }

    public static void LogAssertion(object? message) { }

    public static void LogAssertionFormat(string format, params object?[] args) { }
}
