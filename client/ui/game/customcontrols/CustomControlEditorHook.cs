/*
 * Forwards the calls of ICustomControlEditor to the static UICustomControlManage and keeps no
 * state of its own, so whatever the editor remembers between calls lives there.
 */
using Game.Runtime;
using VxEngine;
using VxEngine.Scripting;

namespace Game.UI;

/// <summary>Lets the runtime utility, which sits below the UI, reach the layout editor's static operations.</summary>
sealed class CustomControlEditorHook : ICustomControlEditor
{
    public bool IsChange() => UICustomControlManage.IsChange();

    public void QuitPanel() => UICustomControlManage.QuitPanel();

    /// <summary>
    /// The caller gives only the control's name; the kind of value and the number 1 passed with it
    /// are fixed here.
    /// </summary>
    public float GetSavedAlpha(string name) =>
        UICustomControlManage.GetSaveFloatValue(name, SavePropType.Alpha, 1);

    public void SaveDate() => UICustomControlManage.SaveDate();

    public void ResetDate() => UICustomControlManage.ResetDate();

    public void MoveButton(int eventType) => UICustomControlManage.MoveButton(eventType);

    public void SizeChange(float fill) => UICustomControlManage.sizeChange(fill);

    public void ColorChange(float fill) => UICustomControlManage.colorChange(fill);

    public void BeforeNeedCreate(bool flag, LuaFunction? openUIFunc, LuaFunction? closeUIFunc) =>
        UICustomControlManage.BeforeNeedCreate(flag, openUIFunc, closeUIFunc);
}
