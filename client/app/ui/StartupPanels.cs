using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The start-up UI's two roots, both templates: the UI root of the start-up scene ("UIRoot" with the patch canvas
/// "Canvas_Patch", which carries the start-up panel and its dialog), read from the start-up environment, and the
/// splash, which ships with the application because it shows before anything is mounted.
/// </summary>
public static class StartupPanels
{
    /// <summary>The splash template in the packaged folder.</summary>
    public const string SplashTemplatePath = "startup/Splash.template";

    /// <summary>The UI root's template, or null (logged) when the mounted files lack it.</summary>
    public static Template? LoadRoot()
    {
        StartupTemplates.Register();
        // Start-up reads its templates and pictures before the game's resource system registers the loaders.
        TemplateAssets.Register();
        TextureAssets.Register();
        var template = AppProcedureUtils.LoadAsset<Template>(
            ViDizurevozSettings.Instance.AppStartUIRootPath
        );
        if (template == null)
            VxLog.Error(
                "DEFAULT",
                "load uiroot error: no "
                    + AppProcedureUtils.VfsPrefix
                    + ViDizurevozSettings.Instance.AppStartUIRootPath,
                false
            );
        return template;
    }

    /// <summary>Makes the UI root in the current scene, kept across scene loads; null when its template is missing.</summary>
    public static SceneObject? Build()
    {
        if (LoadRoot() is not { } template)
            return null;
        var root = EngineObject.Instantiate(template);
        root.Name = ViDizurevozSettings.Instance.AppUIRootName;
        SceneObject.KeepAlive(root);
        return root;
    }

    /// <summary>
    /// Makes the splash in the current scene from the packaged template. Without it (missing or broken: logged) the
    /// splash is its behaviour alone, so that its time still runs out and start-up goes on.
    /// </summary>
    public static SceneObject BuildSplash() =>
        LoadSplash() ?? new SceneObject("Splash").AddComponent<AppSplash>().SceneObject;

    private static SceneObject? LoadSplash()
    {
        StartupTemplates.Register();
        if (AssetTools.LoadSyncFromStreamingAssets(SplashTemplatePath) is not { } bytes)
            return null;
        try
        {
            var objects = TemplateAssets.Decode(SplashTemplatePath, bytes);
            if (objects.Length > 0 && objects[0] is Template template)
            {
                var splash = EngineObject.Instantiate(template);
                EngineObject.Destroy(template);
                return splash;
            }
        }
        catch (ContentFormatException e)
        {
            VxLog.Error("GameStartUp", e.Message, false);
        }
        return null;
    }
}
