using VxEngine;

namespace VxGame.UI.Runtime;

public static partial class UIRuntimeTools
{
    /// <summary>
    /// Switches a control's interactable flag and the greyed look of the images below it. Turning it back on
    /// undoes only the grey: a custom material that was never greyed stays.
    /// </summary>
    public static void SetInteractable(Component? component, bool interactable)
    {
        if (component == null)
            return;
        if (component is Selectable selectable)
            selectable.Interactable = interactable;
        var graphics = new List<Graphic>();
        component.SceneObject.GetComponentsInChildren(graphics, true);
        foreach (var g in graphics)
        {
            if (g is not (Image or RawImage))
                continue;
            if (!interactable)
                g.Material = Graphic.GreyMaterial;
            else if (ReferenceEquals(g.Material, Graphic.GreyMaterial))
                g.Material = null;
        }
        // TODO(ui): the grey colour of the texts below it and their original colour back, once the UI texts are built.
    }
}
