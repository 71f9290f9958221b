using ViDizurevoz.PatchManagement;
using VxEngine;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The one modal dialog of start-up, through which the procedures and the patch states ask the player. A new
/// question replaces the one shown; there is no queue. Without a dialog in the scene a question is logged and
/// nothing answers it.
/// </summary>
public class AppProcedureDialog : Behaviour
{
    /// <summary>The dialog in use, or null.</summary>
    public static AppProcedureDialog? Instance { get; set; }

    internal bool IsEnableContinue = true;
    protected Action? m_ActionYes;
    protected Action? m_ActionNo;

    /// <summary>The question shown last.</summary>
    public string Message { get; private set; } = "";

    /// <summary>Whether the dialog is on screen.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Awake() => Instance = this;

    // A template's dialog wakes as the template is read, before it leaves the scene for the template: it is in no
    // loaded scene and never shows, so it takes no question.
    private static AppProcedureDialog? Shown()
    {
        var dialog = Instance;
        return IsAlive(dialog) && dialog!.SceneObject.Scene.IsLoaded ? dialog : null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>Shows one button (<paramref name="buttonCount"/> 1) or two, with their captions (empty: the defaults).</summary>
    public virtual void InitButtons(
        int buttonCount,
        string buttonTextOK,
        string buttonTextCancel
    ) { }

    public virtual void Show(string message)
    {
        Message = message;
        SceneObject.SetActive(true);
    }

    public virtual void Hide() => SceneObject.SetActive(false);

    // The dialog hides before the answer runs: an answer that asks again (a retry that fails once more) shows its
    // own question instead of having it hidden at once, which left patching waiting on a dialog nobody saw.
    public virtual void OnButtonOKClick()
    {
        var action = m_ActionYes;
        Hide();
        action?.Invoke();
    }

    public virtual void OnButtonCancelClick()
    {
        var action = m_ActionNo;
        Hide();
        action?.Invoke();
    }

    /// <summary>Goes on with a patch that a cancelled question paused.</summary>
    public virtual void OnButtonContinueClick()
    {
        Hide();
        PatchManager.Instance.ContinuePatch();
    }

    /// <summary>A two-button question with the default captions and the continue button enabled.</summary>
    public static void ShowUserConfirm(
        string message,
        Action? actionConfirm,
        Action? actionCancel
    ) => ShowDialog(message, "", actionConfirm, "", actionCancel, true);

    public static void ShowDialog(
        string message,
        string buttonTextOK,
        Action? callBackButtonRight,
        string buttonTextCancel,
        Action? callBackButtonLeft,
        bool enableContinue
    )
    {
        var dialog = Shown();
        if (dialog is null)
        {
            NoDialog(message);
            return;
        }
        dialog.m_ActionYes = callBackButtonRight;
        dialog.m_ActionNo = callBackButtonLeft;
        dialog.InitButtons(2, buttonTextOK, buttonTextCancel);
        dialog.IsEnableContinue = enableContinue;
        dialog.Show(message);
    }

    /// <summary>A one-button notice.</summary>
    public static void ShowDialog(string message, string textButton, Action? action)
    {
        var dialog = Shown();
        if (dialog is null)
        {
            NoDialog(message);
            return;
        }
        dialog.m_ActionYes = action;
        dialog.InitButtons(1, textButton, "");
        dialog.IsEnableContinue = false;
        dialog.Show(message);
    }

    private static void NoDialog(string message) =>
        VxLog.Error("GameStartUp", "no start-up dialog to ask the player: " + message, false);
}
