using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>
/// Checks the canvas parts of templates before they are packaged: every component names a type the canvas
/// knows (other types are the game's and are reported, not refused), every reference to another node and
/// every callback target is a node of the template, and every sprite is in a cooked atlas.
/// </summary>
public static class TemplateChecker
{
    static readonly string[] s_NodeReferences =
    [
        "targetGraphic",
        "graphic",
        "group",
        "fillRect",
        "handleRect",
        "content",
        "viewport",
        "horizontalScrollbar",
        "verticalScrollbar",
        "textComponent",
        "placeholder",
    ];

    /// <summary>The faults of one template, each naming the node; game component types come back in <paramref name="unknownTypes"/>.</summary>
    public static List<string> Check(
        string file,
        byte[] bytes,
        IReadOnlySet<string> sprites,
        List<string> unknownTypes
    )
    {
        var faults = new List<string>();
        JsonElement root;
        try
        {
            using var doc = JsonText.Parse(
                bytes,
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                    MaxDepth = 80,
                }
            );
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            faults.Add($"{file}: not a template: {e.Message}");
            return faults;
        }
        var paths = new HashSet<string>(StringComparer.Ordinal) { "" };
        var nodes = new List<(string Path, JsonElement Node)>();
        Collect(root, "", paths, nodes);
        var known = new HashSet<string>(CanvasTemplateTypes.Names, StringComparer.Ordinal);
        foreach (var (path, node) in nodes)
        {
            string shown = path.Length == 0 ? Name(root, file) : path;
            CheckTagAndModel(file, shown, node, faults);
            if (
                !node.TryGetProperty("components", out var components)
                || components.ValueKind != JsonValueKind.Array
            )
                continue;
            foreach (var c in components.EnumerateArray())
            {
                if (
                    c.ValueKind != JsonValueKind.Object
                    || !c.TryGetProperty("type", out var t)
                    || t.ValueKind != JsonValueKind.String
                )
                {
                    faults.Add(
                        $"{file}: node \"{shown}\": a component must be an object with a \"type\""
                    );
                    continue;
                }
                string type = t.GetString()!;
                if (!known.Contains(type))
                    unknownTypes.Add(
                        $"{file}: node \"{shown}\": component type \"{type}\" is not the canvas's; the game must register it"
                    );
                if (type == "UIFrameAnimation" && c.TryGetProperty("frames", out var frames))
                    CheckFrames(file, shown, frames, sprites, faults);
                foreach (var p in c.EnumerateObject())
                {
                    if (
                        Array.IndexOf(s_NodeReferences, p.Name) >= 0
                        && p.Value.ValueKind == JsonValueKind.String
                        && !paths.Contains(p.Value.GetString()!)
                    )
                        faults.Add(
                            $"{file}: node \"{shown}\": \"{p.Name}\" names no node \"{p.Value.GetString()}\""
                        );
                    else if (
                        p.Name == "sprite"
                        && p.Value.ValueKind == JsonValueKind.String
                        && !sprites.Contains(p.Value.GetString()!)
                    )
                        faults.Add(
                            $"{file}: node \"{shown}\": no sprite \"{p.Value.GetString()}\" in the cooked atlases"
                        );
                    else if (
                        p.Name.Length > 2
                        && p.Name.StartsWith("on", StringComparison.Ordinal)
                        && char.IsUpper(p.Name[2])
                        && p.Value.ValueKind == JsonValueKind.Array
                    )
                    {
                        foreach (var call in p.Value.EnumerateArray())
                        {
                            string target =
                                call.ValueKind == JsonValueKind.Object
                                && call.TryGetProperty("target", out var tg)
                                && tg.ValueKind == JsonValueKind.String
                                    ? tg.GetString()!
                                    : "";
                            bool method =
                                call.ValueKind == JsonValueKind.Object
                                && call.TryGetProperty("method", out var m)
                                && m.ValueKind == JsonValueKind.String
                                && m.GetString()!.Length > 0;
                            if (!paths.Contains(target))
                                faults.Add(
                                    $"{file}: node \"{shown}\": callback \"{p.Name}\" names no node \"{target}\""
                                );
                            if (!method)
                                faults.Add(
                                    $"{file}: node \"{shown}\": callback \"{p.Name}\" names no method"
                                );
                        }
                    }
                }
            }
        }
        return faults;
    }

    // A frame animation's "frames" is a list of sprites: one missing would leave a hole in the loop at run time.
    // A frame of an atlas that no cook made ("clock/tick_0") is of one the game packs and registers as it starts,
    // which only the running game can check; so is a frame that names no atlas.
    static void CheckFrames(
        string file,
        string shown,
        JsonElement frames,
        IReadOnlySet<string> sprites,
        List<string> faults
    )
    {
        if (frames.ValueKind != JsonValueKind.Array)
        {
            faults.Add($"{file}: node \"{shown}\": \"frames\" must be a list of sprites");
            return;
        }
        int i = 0;
        foreach (var f in frames.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.String)
                faults.Add(
                    $"{file}: node \"{shown}\": \"frames\" [{i}] must be the name of a sprite"
                );
            else if (!sprites.Contains(f.GetString()!) && Cooked(f.GetString()!, sprites))
                faults.Add(
                    $"{file}: node \"{shown}\": \"frames\" [{i}]: no sprite \"{f.GetString()}\" in the cooked atlases"
                );
            i++;
        }
    }

    // Whether the sprite names a cooked atlas; a name without an atlas is looked for in every atlas, the game's own
    // among them, as it loads.
    static bool Cooked(string sprite, IReadOnlySet<string> sprites)
    {
        int slash = sprite.IndexOf('/');
        if (slash <= 0)
            return false;
        string atlas = sprite[..(slash + 1)];
        foreach (string s in sprites)
            if (s.StartsWith(atlas, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    // A tag must be one the game's tag table lists, and a nested model a cooked one: the loader refuses either
    // otherwise, and a cook should not ship what will not load.
    static void CheckTagAndModel(string file, string shown, JsonElement node, List<string> faults)
    {
        if (node.TryGetProperty("tag", out var tag))
        {
            string? name = TextOf(tag);
            if (name == null)
                faults.Add($"{file}: node \"{shown}\": \"tag\" must be the name of a tag");
            else if (Tags.NameToValue(name) < 0)
                faults.Add($"{file}: node \"{shown}\": \"tag\" names no tag \"{name}\"");
        }
        if (
            node.TryGetProperty("model", out var model)
            && TextOf(model)?.EndsWith(ModelAssets.Extension, StringComparison.OrdinalIgnoreCase)
                != true
        )
            faults.Add(
                $"{file}: node \"{shown}\": \"model\" must name a cooked model (\"{ModelAssets.Extension}\")"
            );
    }

    // Text that is valid Unicode, or null (an escape that is half a character cannot become a string).
    static string? TextOf(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String)
            return null;
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    static string Name(JsonElement e, string file) =>
        e.ValueKind == JsonValueKind.Object
        && e.TryGetProperty("name", out var n)
        && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : Path.GetFileNameWithoutExtension(file);

    // Paths as the loader resolves them: names below the root joined by '/'; the root is "".
    static void Collect(
        JsonElement e,
        string path,
        HashSet<string> paths,
        List<(string, JsonElement)> nodes
    )
    {
        if (e.ValueKind != JsonValueKind.Object)
            return;
        nodes.Add((path, e));
        if (
            !e.TryGetProperty("children", out var children)
            || children.ValueKind != JsonValueKind.Array
        )
            return;
        foreach (var child in children.EnumerateArray())
        {
            string name = Name(child, "");
            string childPath = path.Length == 0 ? name : path + "/" + name;
            paths.Add(childPath);
            Collect(child, childPath, paths, nodes);
        }
    }
}
