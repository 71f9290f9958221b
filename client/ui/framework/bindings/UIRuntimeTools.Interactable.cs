using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime;

public static partial class UIRuntimeTools
{
    /// <summary>
    /// Switches a control's interactable flag and the greyed look of the images and distance-field texts below
    /// it. Turning it back on undoes only the grey: a custom material that was never greyed stays, and texts take
    /// their authored colour again.
    /// </summary>
    public static void SetInteractable(Component? component, bool interactable)
    {
        if (component == null)
            return;
        if (component is Selectable selectable)
            selectable.Interactable = interactable;
        var graphics = ListPool<Graphic>.Get();
        component.SceneObject.GetComponentsInChildren(graphics, true);
        foreach (var g in graphics)
        {
            if (g is not (Image or RawImage))
                continue;
            ChangeGraphicInteractable(g, interactable);
        }
        ListPool<Graphic>.Release(graphics);
        var texts = ListPool<Controls.UISdfText>.Get();
        component.SceneObject.GetComponentsInChildren(texts, true);
        var grey = UIPackageConfig.Current.TextGreyColor;
        foreach (var text in texts)
            text.Color = interactable
                ? text.GetOriginalColor()
                : new Color(grey.X, grey.Y, grey.Z, text.Color.A);
        ListPool<Controls.UISdfText>.Release(texts);
    }

    /// <summary>A graphic's grey material, or back from grey to the material it was greyed from.</summary>
    public static void ChangeGraphicInteractable(Graphic graphic, bool interactable)
    {
        if (!interactable)
            graphic.Material = Grey(graphic.Material);
        else if (IsGrey(graphic.Material))
            graphic.Material = UIAssetLoader.Instance.GetNormalMat(graphic.Material);
    }

    // The greyed variant from the UI's material folder; the engine's grey shader when the folder has none.
    static Material Grey(Material? material)
    {
        var loader = UIAssetLoader.Instance;
        var grey = loader.GetGreyMat(material);
        if (grey != null)
            return grey;
        return material != null && !IsDefaultLook(material) ? material : Graphic.GreyMaterial;
    }

    static bool IsDefaultLook(Material material) =>
        ReferenceEquals(material, Canvas.DefaultUiMaterial);

    static bool IsGrey(Material? material) =>
        material != null
        && (
            ReferenceEquals(material, Graphic.GreyMaterial)
            || material.Name.EndsWith(
                UIPackageConfig.Current.MaterialGreyTag,
                StringComparison.OrdinalIgnoreCase
            )
        );
}
