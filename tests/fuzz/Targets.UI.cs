using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Core;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>Panel templates with the UI binding components, read and then copied so that their elements wake.</summary>
    private static IFuzzSession PanelTemplates()
    {
        string dir = Temp();
        StartEngine(dir);
        CanvasTemplates.Register();
        UITemplates.Register();
        var seeds = new List<byte[]>();
        foreach (var file in Directory.GetFiles(Repository.Sample("ui"), "*.template"))
            seeds.Add(File.ReadAllBytes(file));
        // World-space elements and boards of the sample's models.
        foreach (var model in new[] { "models/sentry.template", "models/supply_crate.template" })
            seeds.Add(File.ReadAllBytes(Repository.Sample(model)));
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

    /// <summary>UI material files: a shader the UI may name and its keywords, or an error that names the file.</summary>
    private static IFuzzSession UIMaterials()
    {
        var seeds = new List<byte[]>();
        foreach (
            var file in Directory.GetFiles(
                Repository.Sample("gui/material"),
                "*.mat",
                SearchOption.AllDirectories
            )
        )
            seeds.Add(File.ReadAllBytes(file));
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    EngineObject.DestroyNow(UIMaterialAssets.Read("gui/material/fuzz.mat", input));
                }
                catch (ContentFormatException) { }
            }
        );
    }

    /// <summary>The UI framework's settings file: a malformed one is refused with an error that names it.</summary>
    private static IFuzzSession UIConfig()
    {
        var seeds = new List<byte[]>
        {
            File.ReadAllBytes(Repository.Sample("gui/ScriptableDatas/UIPackageConfig.asset")),
        };
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    VxGame.UI.Runtime.UIPackageConfig.Parse("fuzz.asset", input);
                }
                catch (FormatException e)
                    when (e.Message.StartsWith("fuzz.asset: ", StringComparison.Ordinal)) { }
            },
            () => { }
        );
    }

    /// <summary>Reads a UI template and copies what it holds, so that its elements wake; a refused file is fine.</summary>
    private static void CopyUITemplate(byte[] input)
    {
        try
        {
            foreach (var o in TemplateAssets.Decode("ui/fuzz.template", input))
            {
                if (o is Template template)
                    EngineObject.DestroyNow(EngineObject.Instantiate(template));
                EngineObject.DestroyNow(o);
            }
        }
        catch (ContentFormatException) { }
    }
}
