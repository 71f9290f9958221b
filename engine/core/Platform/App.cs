namespace VxEngine;

/// <summary>The application around the engine: its folders, its quit request and the system's events.</summary>
public static class App
{
    /// <summary>Raised when the application is paused (true) or resumes (false).</summary>
    public static event Action<bool>? Paused;

    /// <summary>Raised when the application gains (true) or loses (false) the input focus.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised once when the application is about to quit, before every object is destroyed.</summary>
    public static event Action? Quitting;

    /// <summary>Raised when the system reports that memory is low.</summary>
    public static event Action? LowMemory;

    /// <summary>A folder for files that must survive between runs: settings, downloads, caches, logs.</summary>
    public static string PersistentDataPath { get; internal set; } = DefaultPersistentDataPath();

    /// <summary>The read-only folder of the data shipped with the application.</summary>
    public static string PackagedDataPath { get; internal set; } = AppContext.BaseDirectory;

    /// <summary>Whether <see cref="Quit"/> was asked for; the host loop ends when it is.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Whether this is a development build; false unless the engine was started as one.</summary>
    public static bool IsDevelopmentBuild { get; internal set; }

    /// <summary>The identifier of the installed build of the app; it changes with every new build.</summary>
    public static string BuildGuid { get; internal set; } = DefaultBuildGuid;

    /// <summary>The build identifier when the start names none.</summary>
    public const string DefaultBuildGuid = "00000000000000000000000000000000";

    /// <summary>Whether the application is quitting (from the start of <see cref="Engine.Shutdown"/>).</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>Whether the application is paused, as <see cref="RaisePause"/> last said.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Whether the window has the input focus, as <see cref="RaiseFocus"/> last said.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Asks the host to end its loop after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Tells the application and every live behaviour that it pauses or resumes.</summary>
    public static void RaisePause(bool paused)
    {
        IsPaused = paused;
        Guard.Invoke(Paused, paused);
        Engine.s_application.RunApplication(HookList.AppEvent.Pause, paused);
    }

    /// <summary>
    /// Tells the application and every live behaviour that the window gained (true) or lost (false) the input focus;
    /// the desktop layer calls it.
    /// </summary>
    public static void RaiseFocus(bool focused)
    {
        IsFocused = focused;
        Guard.Invoke(FocusChanged, focused);
        Engine.s_application.RunApplication(HookList.AppEvent.Focus, focused);
    }

    /// <summary>Tells the listeners of <see cref="LowMemory"/> that the system is short of memory.</summary>
    public static void RaiseLowMemory() => Guard.Invoke(LowMemory);

    internal static void RaiseQuitting()
    {
        IsQuitting = true;
        Guard.Invoke(Quitting);
        Engine.s_application.RunApplication(HookList.AppEvent.Quit, false);
    }

    internal static void Reset()
    {
        Paused = null;
        FocusChanged = null;
        Quitting = null;
        LowMemory = null;
        PersistentDataPath = DefaultPersistentDataPath();
        PackagedDataPath = AppContext.BaseDirectory;
        QuitRequested = false;
        IsDevelopmentBuild = false;
        BuildGuid = DefaultBuildGuid;
        IsQuitting = false;
        IsPaused = false;
        IsFocused = true;
    }

    private static string DefaultPersistentDataPath()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                ".local",
                "share"
            );
        return Path.Combine(home, "vx");
    }
}

/// <summary>Raises events so that one failing listener neither stops the others nor unwinds the frame.</summary>
internal static class Guard
{
    public static void Invoke(Action? handlers)
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public static void Invoke<T>(Action<T>? handlers, T value)
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public static void Invoke<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)d)(a, b);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
