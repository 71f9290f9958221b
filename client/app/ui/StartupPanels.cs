using VxEngine;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The start-up UI root of the start-up scene: "UIRoot" with the patch canvas "Canvas_Patch", which carries the
/// start-up panel and its dialog. The initialisation procedure finds it by name.
/// </summary>
public static class StartupPanels
{
    // TODO(ui): author the root as a template, with the panel's texts, progress bar, tip picture and buttons.
    public static SceneObject Build()
    {
        var settings = ViDizurevozSettings.Instance;
        var root = new SceneObject(settings.AppUIRootName);
        var canvas = new SceneObject("Canvas_Patch");
        canvas.Transform.SetParent(root.Transform);
        var panel = canvas.AddComponent<AppProcedurePanel>();
        var box = new SceneObject("MessageBox");
        box.Transform.SetParent(canvas.Transform);
        panel.MessageBox = box.AddComponent<AppProcedureDialog>();
        box.SetActive(false);
        return root;
    }
}
