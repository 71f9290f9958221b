using System.Globalization;
using System.Text;
using Game.UI;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using Vx.Bench;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;

namespace Vx.Bench.UI;

/// <summary>
/// The UI framework as the client starts it, over a folder of panel templates written for the benchmarks: every
/// element shows or hides by one boolean property of the panel's "Bench" source.
/// </summary>
public static class BenchUI
{
    public const string SourceName = "Bench";

    /// <summary>The folder the benchmark templates are written to, inside the build folder.</summary>
    public static string Folder { get; } = Path.Combine(BenchRunner.ArtifactsPath, "..", "ui");

    /// <summary>Starts the engine and the UI manager over <see cref="Folder"/>, whose templates are written by then.</summary>
    public static void Start()
    {
        Engine.Reset();
        TemplateAssets.Register();
        CanvasTemplates.Register();
        UITemplates.Register();
        CopyUIRoot();
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(Folder);
        // The game's resource system, with the client's channels, under the UI loader as the client starts it.
        ResourceSystem.Instance(
            VxResourceSystem.CreateRuntimeConfig(),
            VxResourceSystem.CreateTurboConfig()
        );
        ResourceUtilities.Instance.RegisterProject();
        UIAssetLoader.Source = new ResourceSystemUIAssets();
        UIManager.Instance.Init(null, null);
        UIManager.Instance.OnStart();
    }

    // The layers are cloned from the sample's UI root, and the settings are the sample's, as in the client.
    static void CopyUIRoot()
    {
        string root = Vx.Bench.ContentRoot.Path;
        foreach (
            var file in new[]
            {
                "UIRoot.template",
                "ScriptableDatas/UIPackageConfig.asset",
                "fonts/sdfsettings.asset",
            }
        )
        {
            var target = Path.Combine(Folder, "gui", file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(root, "sample", "gui", file), target, overwrite: true);
        }
    }

    /// <summary>One frame of the UI and the engine, with the resource system's passes where the client runs them.</summary>
    public static void Frame(float seconds)
    {
        UIManager.Instance.OnUpdate(seconds, seconds);
        Engine.Frame(seconds);
        ResourceSystem.Update();
        ResourceSystem.LateUpdate();
    }

    public static void Stop()
    {
        UIManager.Instance.Dispose();
        UIAssetLoader.Source = null;
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
        VxFileSystem.Cleanup();
        Engine.Reset();
    }

    /// <summary>Writes a node-mode panel of <paramref name="elements"/> images and returns its path for the UI manager.</summary>
    public static string WritePanel(string name, int elements)
    {
        var json = new StringBuilder();
        json.Append(
            $$"""
            { "name": "{{name}}", "rect": { "sizeDelta": [0, 0] },
              "components": [
                { "type": "Canvas", "overrideSorting": true }, { "type": "GraphicRaycaster" },
                { "type": "UIPanelDataBinding" }, { "type": "BindingNode" },
                { "type": "DataSourceBinding", "key": "{{SourceName}}" } ],
              "children": [
            """
        );
        for (int i = 0; i < elements; i++)
        {
            if (i > 0)
                json.Append(",\n");
            float x = i % 40 * 40,
                y = i / 40 * 40;
            json.Append(
                CultureInfo.InvariantCulture,
                $$"""
                { "name": "E{{i}}", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "sizeDelta": [36, 36], "anchoredPosition": [{{x}}, {{y}}] },
                  "components": [ { "type": "Image", "color": "#3366CC" },
                    { "type": "BaseElementMono", "sourceKey": "{{SourceName}}", "properties": [ { "key": "{{PropertyName(
                    i
                )}}", "type": "Active" } ] } ] }
                """
            );
        }
        json.Append("] }\n");
        string path = "ui/" + name.ToLowerInvariant() + ".template";
        Directory.CreateDirectory(Path.Combine(Folder, "ui"));
        File.WriteAllText(Path.Combine(Folder, path), json.ToString());
        return path;
    }

    public static string PropertyName(int element) => "shown" + element;

    public static int Key(string name) => UIRuntimeTools.GetHashCode(name);
}
