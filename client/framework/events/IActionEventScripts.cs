namespace ViDizurevoz.ActionEvent;

/// <summary>
/// The script side of action events: the data module that describes them and the three handler functions that
/// hear them.
/// </summary>
public interface IActionEventScripts
{
    /// <summary>Requires the data module (again); false when there is none.</summary>
    bool RequireDataModule();

    /// <summary>One controller's description from the module last required, or null when it has no entry.</summary>
    ActionEventData.StateMachineEventData? ReadController(int controllerHash);

    /// <summary>A state of an agent's controller was entered.</summary>
    void OnEnter(int viewId, int controllerHash, int layer, int stateHash, int eventNumber);

    /// <summary>A state of an agent's controller was left.</summary>
    void OnExit(int viewId, int controllerHash, int layer, int stateHash, int eventNumber);

    /// <summary>An agent's state reached the time of one of its frame events.</summary>
    void OnFrame(int viewId, int controllerHash, int layer, int stateHash, int eventNumber);
}
