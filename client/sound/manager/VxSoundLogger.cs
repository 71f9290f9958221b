using VxGame.SoundSystem;

namespace ViDizurevoz.SoundManagement;

/// <summary>Fills the sound core's logger with the framework's log: errors reach the log, the rest is dropped.</summary>
public static class VxSoundLogger
{
    public const string Module = "Sound";

    public static LoggerAdapter CreateLogger() =>
        new()
        {
            InfoFunc = Info,
            DebugFunc = Debug,
            WarnFunc = Warn,
            ErrorFunc = Error,
            InfoFormatFunc = InfoFormat,
            DebugFormatFunc = DebugFormat,
            WarnFormatFunc = WarnFormat,
            ErrorFormatFunc = ErrorFormat,
        };

    private static void Info(string msg) { }

    private static void Debug(string msg) { }

    private static void Warn(string msg) { }

    private static void Error(string msg) => VxLog.Error(Module, msg, false);

    private static void InfoFormat(string msg, object[] args) { }

    private static void DebugFormat(string format, object[] args) { }

    private static void WarnFormat(string msg, object[] args) { }

    private static void ErrorFormat(string msg, object[] args) =>
        VxLog.Error(
            Module,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, msg, args),
            false
        );
}

/// <summary>
/// The audio quality of a device quality level: applied to the sound core when it runs, and kept for its start
/// otherwise.
/// </summary>
public sealed class AudioQuality
{
    public AudioQualityLevel AudioQualityLevel = AudioQualityLevel.Default;

    public static AudioQualityLevel LastAudioQualityLevel = AudioQualityLevel.Default;

    // Quality files reach this through the quality system's component of the same name, which lies above sound.
    public void Apply()
    {
        if (VxGame.SoundSystem.SoundManager.Instance.IsInited)
            VxGame.SoundSystem.SoundManager.Instance.SetQualityLevel(AudioQualityLevel);
        LastAudioQualityLevel = AudioQualityLevel;
    }
}
