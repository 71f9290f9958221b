using System.Numerics;
using System.Text.Json;

namespace VxEngine.Content;

/// <summary>
/// Scene files (".scene", see docs/content-formats.md): the scene "NAME" is built from "scenes/NAME.scene", which
/// lists objects written as in a template and placed copies of template files. Registered as the engine's scene
/// loader, so scenes without a builder of their own load from the mounted files.
/// </summary>
public static class SceneAssets
{
    /// <summary>The folder under the mount root where scene files lie.</summary>
    public const string Folder = "scenes/";

    /// <summary>The file extension of scene files.</summary>
    public const string Extension = ".scene";

    private const int MaxPlacements = 100_000;

    private static readonly JsonDocumentOptions s_Options = new()
    {
        MaxDepth = 72,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Makes scene files the engine's scene loader; the host calls it once at start-up, after the mounts.
    /// </summary>
    public static void Register() => Scenes.SetLoader(Find);

    /// <summary>The builder of a scene whose file a mount holds, or null.</summary>
    public static Action<Scene>? Find(string name)
    {
        string path = Folder + name + Extension;
        if (!VfsPath.IsSafe(path) || !VxFileSystem.Exists(path))
            return null;
        return _ => Build(path, VxFileSystem.ReadAll(path) ?? []);
    }

    /// <summary>Builds the file's objects into the scene being loaded; fails with an error that names the file.</summary>
    public static void Build(string path, byte[] bytes)
    {
        JsonElement root;
        try
        {
            using var doc = JsonText.Parse(bytes, s_Options);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, $"not a scene: {e.Message}");
        }
        JsonFields.RequireObject(path, "", root);
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
                throw JsonFields.Wrong(path, "objects", "an array of objects", objects);
            int i = 0;
            foreach (var o in objects.EnumerateArray())
            {
                // Built as a template, then taken out of it into the scene.
                var template = (Template)TemplateAssets.Build(path, o, $"objects[{i++}]")[0];
                EngineObject.Instantiate(template).Name = template.Name;
                EngineObject.DestroyNow(template);
            }
        }
        if (root.TryGetProperty("placements", out var placements))
            Place(path, placements);
    }

    private static void Place(string path, JsonElement placements)
    {
        if (
            placements.ValueKind != JsonValueKind.Array
            || placements.GetArrayLength() > MaxPlacements
        )
            throw JsonFields.Wrong(
                path,
                "placements",
                $"an array of at most {MaxPlacements} placements",
                placements
            );
        var templates = new Dictionary<string, Template?>(StringComparer.OrdinalIgnoreCase);
        try
        {
            PlaceAll(path, placements, templates);
        }
        finally
        {
            // The copies stand on their own; each template file is given back once for its one load here.
            foreach (var template in templates.Values)
                if (template is not null)
                    VxFileSystem.UnloadAsset(template);
        }
    }

    private static void PlaceAll(
        string path,
        JsonElement placements,
        Dictionary<string, Template?> templates
    )
    {
        int i = 0;
        foreach (var p in placements.EnumerateArray())
        {
            string where = $"placements[{i++}]";
            JsonFields.RequireObject(path, where, p);
            string file =
                JsonFields.Text(path, where, p, "template")
                ?? throw new ContentFormatException(path, $"{where}: names no \"template\"");
            var position = JsonFields.Vector3(path, where, p, "position", Vector3.Zero);
            var rotation = JsonFields.Vector3(path, where, p, "rotation", Vector3.Zero);
            var scale = JsonFields.Scale(path, where, p, "scale");
            if (!templates.TryGetValue(file, out var template))
                templates[file] = template = LoadTemplate(path, where, file);
            var copy = EngineObject.Instantiate(template!);
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalEulerAngles = rotation;
            copy.Transform.LocalScale = scale;
        }
    }

    private static Template LoadTemplate(string path, string where, string file)
    {
        if (!VfsPath.IsSafe(file))
            throw new ContentFormatException(
                path,
                $"{where}.template: \"{EngineLog.Printable(file)}\" is not a plain relative path"
            );
        var objects =
            VxFileSystem.LoadAllAssets<EngineObject>(file)
            ?? throw new ContentFormatException(
                path,
                $"{where}.template: no mounted file holds \"{file}\""
            );
        foreach (var o in objects)
            if (o is Template template)
                return template;
        // Loaded for nothing: give the load back, so the file does not stay in memory.
        if (objects.Length > 0)
            VxFileSystem.UnloadAsset(objects[0]);
        else
            VxFileSystem.UnloadAssetFromFile(file);
        throw new ContentFormatException(path, $"{where}.template: \"{file}\" is not a template");
    }
}
