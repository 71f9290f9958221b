/*
 * Builds the voice code's log lines, with the tag in braces before the message and any data or
 * Result after it, and passes them to SdkLogger at the matching level.
 */
using global::System.Globalization;
using WyvlinkLib;

namespace TSDK;

public enum VoiceTag
{
    IMVoice = 1,
    ASRVoice = 2,
}

/// <summary>The voice messages' log: every line through the SDK logger, led by its tag in braces.</summary>
public static class VoiceLog
{
    /// <summary>
    /// A defined tag gives its name, as in {IMVoice}; a number cast to VoiceTag without a name, say
    /// 7, gives {7}.
    /// </summary>
    private static string Tag(VoiceTag tag) =>
        "{"
        + (Enum.IsDefined(tag) ? tag.ToString() : ((int)tag).ToString(CultureInfo.InvariantCulture))
        + "}";

    /// <summary>
    /// The lambda puts off building the text until SdkLogger calls it.
    /// </summary>
    public static void LogDebug(VoiceTag tag, object? message) =>
        SdkLogger.LogDebug(() => Tag(tag) + message);

    public static void LogInfo(VoiceTag tag, object? message) =>
        SdkLogger.LogInfo(Tag(tag) + message);

    /// <summary>
    /// A Result as third argument picks this overload over the object one, being the more specific
    /// type, and is written as text rather than as JSON.
    /// </summary>
    public static void LogInfo(VoiceTag tag, string message, Result result) =>
        SdkLogger.LogInfo(Tag(tag) + message + " ,Result====" + result);

    public static void LogInfo(VoiceTag tag, string message, object? data) =>
        SdkLogger.LogInfo(Tag(tag) + message + " ,data:" + JsonMapper.ToJson(data));

    public static void LogInfo(VoiceTag tag, string message, object? data, Result result) =>
        SdkLogger.LogInfo(
            Tag(tag) + message + " ,data:" + JsonMapper.ToJson(data) + " ,Result====" + result
        );

    public static void LogWarning(VoiceTag tag, object? message) =>
        SdkLogger.LogWarning(Tag(tag) + message);

    public static void LogError(VoiceTag tag, object? message) =>
        SdkLogger.LogError(Tag(tag) + message);

    public static void LogException(Exception e) => SdkLogger.LogException(e);
}
