using System.Numerics;
using System.Text.Json;
using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>
/// The "renderer" of a template node: a built-in mesh ("cube", "sphere", "plane", "cone", and "coarseSphere", the
/// sphere in fewer triangles for a far level of detail) or one written out in the
/// file (the pieces that the content builder cuts a model into) drawn in a lit colour, with or
/// without shadows, or a feature of the sky blended over the world ("skyfeature"), and how much of its surroundings
/// it mirrors ("reflection", 0 to 1). A node that stays where it is placed may say "staticShadowCaster": its shadow
/// is then drawn into the sun's cached static tiles instead of every frame's cascades. Materials are shared per
/// shader, colour and reflection within a file.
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
        var mesh =
            r.TryGetProperty("mesh", out var meshField)
            && meshField.ValueKind == JsonValueKind.Object
                ? OwnMesh(so.Name, meshField, file, where + ".mesh", context)
                : BuiltIn(JsonFields.Text(file, where, r, "mesh") ?? "cube", file, where);
        Span<float> c = [1f, 1f, 1f, 1f];
        if (r.TryGetProperty("color", out var colorField))
            JsonFields.Numbers(file, where + ".color", colorField, c, shortest: 3);
        bool? castShadows = JsonFields.Bool(file, where, r, "castShadows");
        bool staticCaster = JsonFields.Bool(file, where, r, "staticShadowCaster") ?? false;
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
        renderer.StaticShadowCaster = staticCaster;
    }

    private static Mesh BuiltIn(string meshName, string file, string where) =>
        meshName switch
        {
            "cube" => Mesh.Cube,
            "sphere" => Mesh.Sphere,
            "coarseSphere" => Mesh.CoarseSphere,
            "plane" => Mesh.Plane,
            "cone" => Mesh.Cone,
            _ => throw new ContentFormatException(
                file,
                $"{where}.mesh: \"{meshName}\" is none of cube, sphere, coarseSphere, plane, cone"
            ),
        };

    /// <summary>Most corners a mesh written into a template may have.</summary>
    public const int MaxOwnVertices = 65536;

    // A mesh written out in the template: "positions" (x, y, z a corner) and "indices" (three a triangle, clockwise
    // seen from its front), as the content builder writes the pieces it cuts a model into. Normals are worked out
    // from the triangles, so corners shared by faces give smooth ones and corners of their own flat ones.
    private static Mesh OwnMesh(
        string name,
        JsonElement m,
        string file,
        string where,
        TemplateReadContext context
    )
    {
        if (
            !m.TryGetProperty("positions", out var positions)
            || positions.ValueKind != JsonValueKind.Array
            || !m.TryGetProperty("indices", out var indices)
            || indices.ValueKind != JsonValueKind.Array
        )
            throw new ContentFormatException(
                file,
                $"{where}: a mesh of its own has \"positions\" and \"indices\" lists"
            );
        int numbers = positions.GetArrayLength(),
            corners = numbers / 3,
            count = indices.GetArrayLength();
        if (numbers % 3 != 0 || corners < 3 || corners > MaxOwnVertices)
            throw new ContentFormatException(
                file,
                $"{where}.positions: {numbers} numbers, expected 3 a corner for 3 to {MaxOwnVertices} corners"
            );
        if (count == 0 || count % 3 != 0 || count > MaxOwnVertices * 6)
            throw new ContentFormatException(
                file,
                $"{where}.indices: {count} indices, expected a non-empty multiple of 3"
            );
        var points = new Vector3[corners];
        int i = 0;
        Span<float> p = stackalloc float[3];
        foreach (var n in positions.EnumerateArray())
        {
            p[i % 3] = JsonFields.Finite(file, $"{where}.positions[{i}]", n);
            if (i % 3 == 2)
                points[i / 3] = new Vector3(p[0], p[1], p[2]);
            i++;
        }
        var triangles = new int[count];
        i = 0;
        foreach (var n in indices.EnumerateArray())
        {
            if (
                n.ValueKind != JsonValueKind.Number
                || !n.TryGetInt32(out int k)
                || (uint)k >= (uint)corners
            )
                throw new ContentFormatException(
                    file,
                    $"{where}.indices[{i}]: expected a corner index below {corners}"
                );
            triangles[i++] = k;
        }
        var mesh = new Mesh(name) { Positions = points, Indices = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        context.Own(mesh);
        return mesh;
    }
}
