using VxEngine;

namespace ViDizurevoz.AppProcedure;

/// <summary>The start-up chain of the client.</summary>
public static class AppManager
{
    /// <summary>The scene a reboot passes through: loading it alone unloads every scene of the game.</summary>
    public const string SplashScene = "Splash";

    /// <summary>The start-up scene: it brings a new game entry, whose creation starts the game again.</summary>
    public const string StartupScene = "Init";

    private static bool s_rebootPending;

    // TODO(app): StartProcedure and the procedures (splash, initialise, SDK, small download, patch).

    /// <summary>
    /// Restarts the client from the splash scene. The reboot runs when the frame ends, so that the script or manager
    /// asking for it returns before the game it runs in goes away; asking again before then changes nothing.
    /// </summary>
    public static void RebootGame()
    {
        if (s_rebootPending)
            return;
        s_rebootPending = true;
        Engine.EndOfFrame += LoadSplash;
    }

    private static void LoadSplash()
    {
        Engine.EndOfFrame -= LoadSplash;
        s_rebootPending = false;
        Scenes.Load(SplashScene, SceneLoadMode.Single);
        OnSplashFinished();
    }

    /// <summary>The splash scene has loaded: the game unloads and the start-up scene brings a new entry.</summary>
    public static void OnSplashFinished()
    {
        AppProcedureEvent.OnGameUnload?.Invoke();
        // TODO(assets): VxFileSystem.Cleanup.
        Scenes.Load(StartupScene, SceneLoadMode.Additive);
    }
}
