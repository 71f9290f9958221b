using ViDizurevoz.Event;
using ViDizurevoz.PatchManagement;

namespace ViDizurevoz.AppProcedure;

/// <summary>Runs the patch state machine, once a frame, until it has started the game and finished.</summary>
public sealed class AppProcedurePatch : AppProcedureBase
{
    public override void Enter()
    {
        AppProcedureEvent.ShowPatchPanel?.Invoke(true);
        PatchManager.Instance.CheckPatch(AppProcedureEvent.OnGameStartUp, OnPatchSuccess);
    }

    public override void Update() => PatchManager.Instance.OnUpdate(0, 0);

    public void OnPatchSuccess() => IsFinished = true;

    public override void Exit()
    {
        AppProcedureEvent.ShowPatchPanel?.Invoke(false);
        EventManager.Instance.ExecuteEvent(EventDefine.ON_UI_LOGIN_ENTER, null);
    }

    /// <summary>The chain ends with the application: a patch pass cut short goes with it, so a new chain starts afresh.</summary>
    public override void Destroy()
    {
        if (!IsFinished)
            PatchManager.Instance.OnDispose();
    }
}
