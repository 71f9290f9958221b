using System.Text.Json;

namespace VxEngine;

/// <summary>
/// The "renderer" of a template node: a built-in mesh ("cube", "sphere", "plane", "cone") drawn in a lit colour, with or
/// without shadows, or a feature of the sky blended over the world ("skyfeature"), and how much of its surroundings
/// it mirrors ("reflection", 0 to 1). Materials are shared per shader, colour and reflection within a file.
/// </summary>
public static class TemplateRenderers
{
    private sealed class Materials
        : Dictionary<(string Shader, Color Color, float Reflection), Material>;

    static readonly int s_ReflectionId = Shader.PropertyToID("_EnvReflectionStrength");

    /// <summary>The shader of the sky's features, whose colour is their "_TintColor".</summary>
    public const string SkyFeatureShader = "skyfeature";

    /// <summary>Makes templates read the "renderer" of their nodes, before the nodes' components.</summary>
    public static void Register()
    {
        TemplateAssets.RegisterField("renderer", Read, beforeComponents: true);
        TemplateShadowLights.Register();
    }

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
            "cone" => Mesh.Cone,
            _ => throw new ContentFormatException(
                file,
                $"{where}.mesh: \"{meshName}\" is none of cube, sphere, plane, cone"
            ),
        };
        Span<float> c = [1f, 1f, 1f, 1f];
        if (r.TryGetProperty("color", out var colorField))
            JsonFields.Numbers(file, where + ".color", colorField, c, shortest: 3);
        bool? castShadows = JsonFields.Bool(file, where, r, "castShadows");
        // "shader" names a built-in shader; the characters' one takes the colour as "_BaseColor".
        string shaderName = JsonFields.Text(file, where, r, "shader") ?? "lit";
        var color = new Color(c[0], c[1], c[2], c[3]);
        float reflection = r.TryGetProperty("reflection", out var reflectionField)
            ? JsonFields.Finite(file, where + ".reflection", reflectionField)
            : 0f;
        if (reflection is < 0f or > 1f)
            throw new ContentFormatException(
                file,
                $"{where}.reflection: {reflection} is outside 0..1"
            );
        var materials = context.Shared<Materials>();
        if (!materials.TryGetValue((shaderName, color, reflection), out var material))
        {
            var shader = Shader.Find(shaderName);
            if (shader.Error != null)
                throw new ContentFormatException(file, $"{where}.shader: {shader.Error}");
            material = new Material(shader, so.Name);
            if (shaderName == "lit")
                material.Color = color;
            else if (shaderName == SkyFeatureShader)
            {
                // The sky's features are blended over the world, their colour's alpha fading them.
                material.SetColor("_TintColor", color);
                material.RenderQueue = Material.TransparentQueue;
            }
            else
                material.SetColor("_BaseColor", color);
            if (reflection > 0f)
                material.SetFloat(s_ReflectionId, reflection);
            materials[(shaderName, color, reflection)] = material;
            context.Own(material);
        }
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        if (castShadows is bool cast)
            renderer.CastShadows = cast;
    }
}
