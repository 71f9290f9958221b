namespace VxGame.UI.Runtime;

/// <summary>What the UI framework asks of the game's sound.</summary>
public interface IUISoundProxy
{
    int PlayOneShotInterrupt2D(string soundEventId);
    void StopSoundEventInstance(int handle, bool immediately);
}

/// <summary>Holds the game's sound proxy; the UI manager installs it.</summary>
public static class UISoundProxy
{
    public static IUISoundProxy? S_Proxy;

    /// <summary>Plays a 2D one-shot and returns its handle; 1 when no proxy is installed.</summary>
    public static int PlayOneShotInterrupt2D(string soundEventId) =>
        S_Proxy?.PlayOneShotInterrupt2D(soundEventId) ?? 1;

    public static void StopSoundEventInstance(int handle, bool immediately) =>
        S_Proxy?.StopSoundEventInstance(handle, immediately);
}
