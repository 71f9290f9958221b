using VxEngine;
using VxEngine.Audio;
using VxEngine.Content;

namespace VxGame.SoundSystem;

/// <summary>
/// Starts the sound engine when it is added to a scene object, and ends it when it is destroyed unless the owner
/// switched that off. Banks are read from "audio/banks/NAME.bnk" and external files from
/// "audio/external/LANGUAGE/FILE" of the virtual file system unless <see cref="Options"/> says otherwise.
/// </summary>
public sealed class AudioInitializer : Behaviour
{
    /// <summary>How the next engine starts; the host or a test may replace it before the sound core starts.</summary>
    public static SoundEngineOptions Options = DefaultOptions();

    internal bool TerminateEngineOnDestroy = true;

    public static SoundEngineOptions DefaultOptions() =>
        new()
        {
            ReadBank = name => VxFileSystem.ReadAll("audio/banks/" + name + ".bnk"),
            ReadExternal = (language, file) =>
                VxFileSystem.ReadAll("audio/external/" + language + "/" + file),
            LogError = message => EngineLog.Error(message),
        };

    protected override void Awake()
    {
        if (SoundEngine.Current == null)
            SoundEngine.Open(Options);
    }

    protected override void OnDestroy()
    {
        if (TerminateEngineOnDestroy)
            AudioEngineController.Terminate();
    }
}

/// <summary>Drives the open sound engine from the game's frame and ends it.</summary>
public static class AudioEngineController
{
    public static bool IsInitialized => SoundEngine.Current?.IsInitialized == true;

    /// <summary>Advances the engine by the frame's real time and delivers its reports, on the main thread.</summary>
    public static void LateUpdate()
    {
        var engine = SoundEngine.Current;
        if (engine == null)
            return;
        engine.Update(Clock.UnscaledDeltaTime);
        engine.PumpCallbacks();
    }

    public static void Terminate() => SoundEngine.Current?.Dispose();

    public static string CurrentLanguage => SoundEngine.Current?.Language ?? "";

    public static void SetCurrentLanguage(string language)
    {
        if (SoundEngine.Current != null)
            SoundEngine.Current.Language = language;
    }
}
