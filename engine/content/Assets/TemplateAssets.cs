using System.Numerics;
using System.Text.Json;

namespace VxEngine;

/// <summary>
/// Object templates written as JSON (".template", see docs/content-formats.md): a hierarchy of named objects with
/// their pose, layer, activity and a renderer of a built-in mesh and a lit colour. A model's bones are plain named
/// children, so scripts can find them and parent things to them. Materials are shared per colour within a file.
/// </summary>
public static class TemplateAssets
{
    public const string Extension = ".template";

    // Deep enough for any hand-written model; deeper files are refused rather than risking the stack.
    private const int MaxDepth = 32;
    private const int MaxObjects = 4096;

    private static readonly JsonDocumentOptions s_Options = new()
    {
        MaxDepth = MaxDepth * 2 + 4,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Makes ".template" files load as <see cref="Template"/>s: parsed on the reading worker, built on the main thread.</summary>
    public static void Register() => VxFileSystem.RegisterLoader(Extension, Parse, Build);

    /// <summary>The template of a file's bytes, both stages at once; fails with an error that names the file.</summary>
    public static EngineObject[] Decode(string path, byte[] bytes) =>
        Build(path, Parse(path, bytes));

    /// <summary>The file's JSON, read on a worker thread.</summary>
    public static object Parse(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, s_Options);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, $"not a template: {e.Message}");
        }
    }

    /// <summary>The template's objects, made on the main thread from what <see cref="Parse"/> read.</summary>
    public static EngineObject[] Build(string path, object parsed)
    {
        var element = (JsonElement)parsed;
        {
            var state = new BuildState(path);
            try
            {
                var root = Build(element, null, 0, ref state);
                return [new Template(root)];
            }
            catch
            {
                // What was built before the fault would otherwise stay in the scene.
                if (EngineObject.IsAlive(state.Root))
                    EngineObject.DestroyNow(state.Root);
                throw;
            }
        }
    }

    private struct BuildState(string path)
    {
        public readonly string Path = path;
        public int Objects;
        public SceneObject? Root;
        public Dictionary<Color, Material>? Materials;
    }

    private static SceneObject Build(
        JsonElement e,
        Transform? parent,
        int depth,
        ref BuildState state
    )
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new ContentFormatException(
                state.Path,
                "every object of a template is a JSON object"
            );
        if (depth >= MaxDepth)
            throw new ContentFormatException(state.Path, $"objects nest deeper than {MaxDepth}");
        if (++state.Objects > MaxObjects)
            throw new ContentFormatException(state.Path, $"more than {MaxObjects} objects");
        string name =
            e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()!
                : System.IO.Path.GetFileNameWithoutExtension(state.Path);
        var so = new SceneObject(name);
        state.Root ??= so;
        if (parent != null)
            so.Transform.SetParent(parent, keepWorldPose: false);
        so.Transform.LocalPosition = Vector(e, "position", Vector3.Zero, ref state);
        so.Transform.LocalEulerAngles = Vector(e, "rotation", Vector3.Zero, ref state);
        so.Transform.LocalScale =
            e.TryGetProperty("scale", out var s) && s.ValueKind == JsonValueKind.Number
                ? new Vector3(s.GetSingle())
                : Vector(e, "scale", Vector3.One, ref state);
        if (e.TryGetProperty("layer", out var layer))
        {
            if (!layer.TryGetInt32(out int l) || l is < 0 or > 31)
                throw new ContentFormatException(
                    state.Path,
                    $"object \"{name}\": layer must be 0 to 31"
                );
            so.Layer = l;
        }
        if (e.TryGetProperty("renderer", out var r))
            AddRenderer(so, r, ref state);
        if (e.TryGetProperty("collider", out var col))
            TemplateColliders.Add(so, col, state.Path);
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw new ContentFormatException(
                    state.Path,
                    $"object \"{name}\": children must be an array"
                );
            foreach (var child in children.EnumerateArray())
                Build(child, so.Transform, depth + 1, ref state);
        }
        if (e.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)
            so.SetActive(false);
        return so;
    }

    private static void AddRenderer(SceneObject so, JsonElement r, ref BuildState state)
    {
        string meshName =
            r.TryGetProperty("mesh", out var m) && m.ValueKind == JsonValueKind.String
                ? m.GetString()!
                : "cube";
        var mesh = meshName switch
        {
            "cube" => Mesh.Cube,
            "sphere" => Mesh.Sphere,
            "plane" => Mesh.Plane,
            _ => throw new ContentFormatException(
                state.Path,
                $"object \"{so.Name}\": mesh \"{meshName}\" is none of cube, sphere, plane"
            ),
        };
        var c = Vector4Of(r, "color", Vector4.One, ref state);
        var color = new Color(c.X, c.Y, c.Z, c.W);
        state.Materials ??= [];
        if (!state.Materials.TryGetValue(color, out var material))
            state.Materials[color] = material = new Material(Shader.Lit, so.Name) { Color = color };
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        if (r.TryGetProperty("castShadows", out var shadows))
            renderer.CastShadows = shadows.ValueKind != JsonValueKind.False;
    }

    private static Vector3 Vector(JsonElement e, string key, Vector3 fallback, ref BuildState state)
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        Span<float> values = stackalloc float[3];
        Read(v, key, values, ref state);
        return new Vector3(values[0], values[1], values[2]);
    }

    private static Vector4 Vector4Of(
        JsonElement e,
        string key,
        Vector4 fallback,
        ref BuildState state
    )
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        Span<float> values = [1f, 1f, 1f, 1f];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 3 or > 4)
            throw new ContentFormatException(
                state.Path,
                $"\"{key}\" must be an array of 3 or 4 numbers"
            );
        Read(v, key, values[..v.GetArrayLength()], ref state);
        return new Vector4(values[0], values[1], values[2], values[3]);
    }

    private static void Read(JsonElement v, string key, Span<float> into, ref BuildState state)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != into.Length)
            throw new ContentFormatException(
                state.Path,
                $"\"{key}\" must be an array of {into.Length} numbers"
            );
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (
                x.ValueKind != JsonValueKind.Number
                || !x.TryGetSingle(out float f)
                || !float.IsFinite(f)
            )
                throw new ContentFormatException(
                    state.Path,
                    $"\"{key}\" holds something that is not a finite number"
                );
            into[i++] = f;
        }
    }
}
