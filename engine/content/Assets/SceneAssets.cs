using System.Numerics;
using System.Text.Json;

namespace VxEngine;

/// <summary>
/// Scene files (".scene", see docs/content-formats.md): the scene "NAME" is built from "scenes/NAME.scene", which
/// lists objects written as in a template and placed copies of template files. Registered as the engine's scene
/// loader, so scenes without a builder of their own load from the mounted files.
/// </summary>
public static class SceneAssets
{
    public const string Folder = "scenes/";
    public const string Extension = ".scene";

    private const int MaxPlacements = 100_000;

    private static readonly JsonDocumentOptions s_Options = new()
    {
        MaxDepth = 72,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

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
            using var doc = JsonDocument.Parse(bytes, s_Options);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, $"not a scene: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentFormatException(path, "a scene is a JSON object");
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
                throw new ContentFormatException(path, "\"objects\" must be an array");
            foreach (var o in objects.EnumerateArray())
            {
                // Built as a template, then taken out of it into the scene.
                var template = (Template)TemplateAssets.Build(path, o)[0];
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
            throw new ContentFormatException(
                path,
                $"\"placements\" must be an array of at most {MaxPlacements}"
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
        foreach (var p in placements.EnumerateArray())
        {
            if (
                p.ValueKind != JsonValueKind.Object
                || !p.TryGetProperty("template", out var t)
                || t.ValueKind != JsonValueKind.String
            )
                throw new ContentFormatException(path, "each placement names its \"template\"");
            string file = t.GetString()!;
            if (!templates.TryGetValue(file, out var template))
                templates[file] = template = VxFileSystem.LoadAsset<Template>(file);
            if (template is null)
                throw new ContentFormatException(
                    path,
                    $"placement of \"{file}\": no mounted file holds that template"
                );
            var copy = EngineObject.Instantiate(template);
            copy.Transform.LocalPosition = Read3(path, p, "position", Vector3.Zero);
            copy.Transform.LocalEulerAngles = Read3(path, p, "rotation", Vector3.Zero);
            if (p.TryGetProperty("scale", out var s) && s.ValueKind == JsonValueKind.Number)
                copy.Transform.LocalScale = new Vector3(s.GetSingle());
        }
    }

    private static Vector3 Read3(string path, JsonElement e, string key, Vector3 fallback)
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new ContentFormatException(path, $"\"{key}\" must be an array of 3 numbers");
        Span<float> f = stackalloc float[3];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (
                x.ValueKind != JsonValueKind.Number
                || !x.TryGetSingle(out f[i])
                || !float.IsFinite(f[i])
            )
                throw new ContentFormatException(
                    path,
                    $"\"{key}\" holds something that is not a finite number"
                );
            i++;
        }
        return new Vector3(f[0], f[1], f[2]);
    }
}
