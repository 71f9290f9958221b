using System.Text.Json;

namespace VxEngine;

/// <summary>
/// The "renderer" of a template node: a built-in mesh ("cube", "sphere", "plane") drawn in a lit colour, with or
/// without shadows. Materials are shared per colour within a file.
/// </summary>
public static class TemplateRenderers
{
    private sealed class Materials : Dictionary<Color, Material>;

    /// <summary>Makes templates read the "renderer" of their nodes, before the nodes' components.</summary>
    public static void Register() =>
        TemplateAssets.RegisterField("renderer", Read, beforeComponents: true);

    private static void Read(SceneObject so, JsonElement r, TemplateReadContext context)
    {
        string file = context.Path;
        string where = context.FieldPath;
        JsonFields.RequireObject(file, where, r);
        string meshName = JsonFields.Text(file, where, r, "mesh") ?? "cube";
        var mesh = meshName switch
        {
            "cube" => Mesh.Cube,
            "sphere" => Mesh.Sphere,
            "plane" => Mesh.Plane,
            _ => throw new ContentFormatException(
                file,
                $"{where}.mesh: \"{meshName}\" is none of cube, sphere, plane"
            ),
        };
        Span<float> c = [1f, 1f, 1f, 1f];
        if (r.TryGetProperty("color", out var colorField))
            JsonFields.Numbers(file, where + ".color", colorField, c, shortest: 3);
        bool? castShadows = JsonFields.Bool(file, where, r, "castShadows");
        var color = new Color(c[0], c[1], c[2], c[3]);
        var materials = context.Shared<Materials>();
        if (!materials.TryGetValue(color, out var material))
        {
            materials[color] = material = new Material(Shader.Lit, so.Name) { Color = color };
            context.Own(material);
        }
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        if (castShadows is bool cast)
            renderer.CastShadows = cast;
    }
}
