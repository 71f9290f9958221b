using Game.HUDManagement;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Core;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// HUD templates: the panel with the minimap element, the HUD containers and the nameplate bars, and the HUD's
    /// item templates. A bad node, picture or path is reported by the template and the rest is built.
    /// </summary>
    private static IFuzzSession HudTemplates()
    {
        string dir = Temp();
        StartEngine(dir);
        CanvasTemplates.Register();
        UITemplates.Register();
        Game.HUDManagement.HudTemplates.Register();
        var seeds = new List<byte[]> { File.ReadAllBytes(Repository.Sample("ui/hud.template")) };
        foreach (var file in Directory.GetFiles(Repository.Sample("gui/hud"), "*.template"))
            seeds.Add(File.ReadAllBytes(file));
        seeds.Add(
            Text(
                """
                {"name":"Plate","components":[{"type":"TopLogoRoot"}],"children":[
                 {"name":"Bar","components":[{"type":"TopLogoHp","blood":"Fill","mask":"Mask","trail":"Mask/Trail"}]},
                 {"name":"Map","components":[{"type":"UISmallMap","map":"Nothing","mapTexture":"gui/none.png","iconSheet":"../x.png"}]}]}
                """
            )
        );
        return new Session(
            seeds,
            input =>
            {
                CopyUITemplate(input);
                ClearScene();
            },
            () => StopEngine(dir)
        );
    }
}
