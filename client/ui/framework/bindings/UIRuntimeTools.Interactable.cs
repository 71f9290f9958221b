using VxEngine;

namespace VxGame.UI.Runtime;

public static partial class UIRuntimeTools
{
    /// <summary>Switches a control's interactable flag and the greyed look of what lies below it.</summary>
    public static void SetInteractable(Component? component, bool interactable)
    {
        if (component == null)
            return;
        if (component is Selectable selectable)
            selectable.Interactable = interactable;
        // TODO(ui): the grey and normal materials of the images and the grey colour of the texts below it,
        // once the UI asset loader gives the disabled-look materials.
    }
}
