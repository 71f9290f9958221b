using System.Globalization;
using System.Numerics;
using System.Text;
using VxEngine;

namespace Game.Sample;

/// <summary>
/// The sample's models: small text files ("*.model", one node a line) that decode into object templates, so the
/// world's view objects load through the same asset road as any other asset. A line is
/// <c>name parent shape x y z sx sy sz colour</c>: the parent's name or "-" for the root, the shape "cube",
/// "sphere" or "none", the local position and scale, and an RGB colour in hex.
/// </summary>
public static class SampleModels
{
    private static readonly Dictionary<string, Material> s_Materials = new(StringComparer.Ordinal);

    /// <summary>Makes "*.model" files load as templates.</summary>
    public static void Register() => VxFileSystem.RegisterDecoder(".model", Decode);

    public static EngineObject[] Decode(string path, byte[] bytes)
    {
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        Template? template = null;
        var nodes = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        for (int number = 0; number < lines.Length; number++)
        {
            var line = lines[number].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 10)
                throw new FormatException($"{path}:{number + 1}: a node line has 10 fields, this one {f.Length}");
            SceneObject node;
            if (f[1] == "-")
            {
                if (template is not null)
                    throw new FormatException($"{path}:{number + 1}: a second root \"{f[0]}\"");
                template = new Template(f[0]);
                node = template.Root;
            }
            else if (template is null || !nodes.TryGetValue(f[1], out var parent))
                throw new FormatException($"{path}:{number + 1}: node \"{f[0]}\": no parent \"{f[1]}\" above it");
            else
                node = template.Add(f[0], parent.Transform);
            nodes[f[0]] = node;
            node.Transform.LocalPosition = new Vector3(F(f[3], path, number), F(f[4], path, number), F(f[5], path, number));
            node.Transform.LocalScale = new Vector3(F(f[6], path, number), F(f[7], path, number), F(f[8], path, number));
            var mesh = f[2] switch
            {
                "cube" => Mesh.Cube,
                "sphere" => Mesh.Sphere,
                "none" => null,
                _ => throw new FormatException($"{path}:{number + 1}: no shape \"{f[2]}\" (cube, sphere or none)"),
            };
            if (mesh is not null)
            {
                var renderer = node.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.Material = MaterialOf(f[9], path, number);
            }
        }
        return template is null ? throw new FormatException($"{path}: no nodes") : [template];
    }

    private static float F(string text, string path, int number) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"{path}:{number + 1}: \"{text}\" is not a number");

    private static Material MaterialOf(string hex, string path, int number)
    {
        if (s_Materials.TryGetValue(hex, out var known) && EngineObject.IsAlive(known))
            return known;
        if (hex.Length != 6 || !int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            throw new FormatException($"{path}:{number + 1}: \"{hex}\" is not an RGB colour like c08040");
        var material = new Material(Shader.Lit)
        {
            Color = new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f),
        };
        s_Materials[hex] = material;
        return material;
    }
}
