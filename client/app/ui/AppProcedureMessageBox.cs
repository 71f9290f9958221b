using VxEngine;
using VxEngine.Canvas;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The start-up dialog of the UI root: a message, a centre button for a notice, a left (cancel) and a right
/// (confirm) button for a question, and a continue button that a cancelled question may offer. The buttons reach
/// <see cref="AppProcedureDialog.OnButtonOKClick"/>, <see cref="AppProcedureDialog.OnButtonCancelClick"/> and
/// <see cref="AppProcedureDialog.OnButtonContinueClick"/> through the callbacks the template gives them.
/// </summary>
public sealed class AppProcedureMessageBox : AppProcedureDialog
{
    internal Text? TextDialogMessage;
    internal SimpleButton? ButtonLeft;
    internal SimpleButton? ButtonRight;
    internal SimpleButton? ButtonCenter;
    internal SimpleButton? ButtonContinue;
    internal Text? TextButtonLeft;
    internal Text? TextButtonRight;
    internal Text? TextButtonCenter;
    internal Text? TextButtonContinue;

    public override void InitButtons(int buttonCount, string buttonTextOK, string buttonTextCancel)
    {
        var texts = AppTextContent.Instance;
        SetActive(ButtonCenter, buttonCount == 1);
        SetActive(ButtonLeft, buttonCount == 2);
        SetActive(ButtonRight, buttonCount == 2);
        if (string.IsNullOrEmpty(buttonTextOK))
            buttonTextOK = texts.PATCH_BUTTON_OK;
        SetText(TextButtonCenter, buttonTextOK);
        SetText(TextButtonRight, buttonTextOK);
        SetText(
            TextButtonLeft,
            string.IsNullOrEmpty(buttonTextCancel) ? texts.PATCH_BUTTON_CANCEL : buttonTextCancel
        );
    }

    public override void Show(string message)
    {
        SetText(TextDialogMessage, message);
        SetText(TextButtonContinue, AppTextContent.Instance.PATCH_BUTTON_CONTINUE);
        base.Show(message);
    }

    public override void OnButtonCancelClick()
    {
        SetActive(ButtonContinue, IsEnableContinue);
        base.OnButtonCancelClick();
    }

    /// <summary>Goes on with the paused patch; the continue button goes with the question it answered.</summary>
    public override void OnButtonContinueClick()
    {
        SetActive(ButtonContinue, false);
        base.OnButtonContinueClick();
    }

    private static void SetActive(Component? c, bool active)
    {
        if (IsAlive(c))
            c.SceneObject.SetActive(active);
    }

    private static void SetText(Text? text, string value)
    {
        if (IsAlive(text))
            text.Value = value;
    }
}
