namespace ViDizurevoz.AppProcedure;

/// <summary>The hooks through which the start-up chain reaches the game; the game entry fills them.</summary>
public static class AppProcedureEvent
{
    /// <summary>Raised when the game reboots into the start-up chain: the running game ends and its entry goes.</summary>
    public static Action? OnGameUnload;

    // TODO(app): the other start-up hooks (splash finished, environment init, SDK, game start-up, tracking, panels).
}
