using VxEngine;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The hooks through which the start-up chain reaches the game: the game entry and the start-up panel fill them,
/// the procedures raise them. Raising an empty hook does nothing.
/// </summary>
public static class AppProcedureEvent
{
    /// <summary>The splash has shown for its time (raised every frame until the splash is gone).</summary>
    // Filled by the splash procedure as it is entered (client/app/procedures/AppProcedureSplash.cs).
    [Hook(OnDemand = true)]
    internal static Action? OnAppSplashFinished;

    /// <summary>The start-up texts are loaded: the game prepares what the start-up panel shows.</summary>
    [Hook]
    public static Action? OnAppEnvironmentInit;

    /// <summary>The chain is through: the start-up panels go.</summary>
    [Hook]
    internal static Action? OnAppStartGamePlay;

    /// <summary>The game starts its SDK (and its privacy consent); without it the SDK procedure finishes at once.</summary>
    [Hook]
    public static Action? OnSdkPrivacyProtection;

    /// <summary>Whether the game's SDK is ready; polled each frame by the SDK procedure.</summary>
    [Hook]
    public static Func<bool>? IsSDKInitSuccess;

    // Declared for a game's own start-up flow, which would fill them; nothing here raises them.
    [Hook(Optional = true)]
    internal static Action? OnSDKInitlize;

    [Hook(Optional = true)]
    internal static Action? OnPatchStart;

    [Hook(Optional = true)]
    internal static Action? OnPatchEnd;

    [Hook(Optional = true)]
    internal static Action<float>? OnConfirmViaCarrierDataNetwork;

    /// <summary>The game starts: handed to the patch manager, which raises it on entering the game.</summary>
    [Hook]
    public static Action? OnGameStartUp;

    /// <summary>The game reboots into the start-up chain: the running game ends and its entry goes.</summary>
    [Hook]
    public static Action? OnGameUnload;

    /// <summary>A start-up step for the SDK's tracking: action id and seconds.</summary>
    [Hook]
    public static Action<int, float>? SDKTrackEvent;

    /// <summary>The small download starts (true) or ends (false).</summary>
    [Hook]
    internal static Action<bool>? ShowMiniDownloadPanel;

    /// <summary>Speed in KB/s, downloaded and total KB.</summary>
    // Filled by the start-up panel as the small download starts (client/app/ui/AppProcedurePanel.cs).
    [Hook(OnDemand = true)]
    internal static Action<float, float, float>? OnMiniDownloadSpeed;

    /// <summary>Progress of the small download, 0..1.</summary>
    // Filled by the start-up panel as the small download starts (client/app/ui/AppProcedurePanel.cs).
    [Hook(OnDemand = true)]
    internal static Action<float>? OnMiniDownloadProgress;

    /// <summary>The patch procedure starts (true) or ends (false).</summary>
    [Hook]
    internal static Action<bool>? ShowPatchPanel;
}

/// <summary>The action ids of the start-up tracking call.</summary>
public static class AppProcedureSDKEventId
{
    public const int CDN_MINIPACK_REQUEST = 1;
    public const int CDN_MINIPACK_COMPLETED = 2;
    public const int VERSION_INFO_COMPLETED = 3;
    public const int PATCH_START = 4;
    public const int PATCH_COMPLETED = 5;
}

/// <summary>A service that lives for the whole start-up (the download manager).</summary>
public interface IAppComponent
{
    void Init();
    void Dispose();
}

/// <summary>An application component stepped each frame.</summary>
public interface IAppComponentUpdate
{
    void Update();
}

/// <summary>One step of the start-up chain: entered, updated each frame until it is finished, then left.</summary>
public abstract class AppProcedureBase
{
    public bool IsFinished { get; protected set; }

    public abstract void Enter();

    public abstract void Update();

    public abstract void Exit();

    public abstract void Destroy();
}
