using System.Text.RegularExpressions;

namespace VxEngine.Rendering;

/// <summary>What kind of value a shader property holds, as tools show and edit it.</summary>
public enum ShaderPropertyType
{
    /// <summary>A colour: a vec3 or vec4 whose name ends in "Color", or marked "// color".</summary>
    Color,

    /// <summary>Any other vector.</summary>
    Vector,

    /// <summary>A float or an int.</summary>
    Float,

    /// <summary>A float marked with "// range(min, max)".</summary>
    Range,

    /// <summary>A sampler.</summary>
    Texture,
}

/// <summary>One property a shader declares: its name, kind and index in declaration order.</summary>
public readonly record struct ShaderProperty(int Index, string Name, ShaderPropertyType Type);

// The property list that tools walk: every plain uniform of the source (the renderer's own vx_ values left out), in
// the order the vertex and then the fragment source declare them, each name once.
public sealed partial class Shader
{
    ShaderProperty[]? m_PropertyList;

    [GeneratedRegex(
        @"^[ \t]*uniform\s+(float|int|vec2|vec3|vec4|sampler2D)\s+([A-Za-z_]\w*)[^;\n]*;[ \t]*(?://[ \t]*(\w+))?",
        RegexOptions.Multiline | RegexOptions.CultureInvariant
    )]
    private static partial Regex PropertyDeclaration();

    /// <summary>The properties the shader declares, in declaration order.</summary>
    public IReadOnlyList<ShaderProperty> Properties => m_PropertyList ??= ParsePropertyList();

    /// <summary>How many properties the shader declares.</summary>
    public int GetPropertyCount() => Properties.Count;

    /// <summary>The name of the property at <paramref name="index"/>.</summary>
    public string GetPropertyName(int index) => Properties[index].Name;

    /// <summary>The kind of the property at <paramref name="index"/>.</summary>
    public ShaderPropertyType GetPropertyType(int index) => Properties[index].Type;

    /// <summary>The index of the property named <paramref name="name"/>, or -1.</summary>
    public int FindPropertyIndex(string name)
    {
        var list = Properties;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Name == name)
                return i;
        return -1;
    }

    ShaderProperty[] ParsePropertyList()
    {
        var list = new List<ShaderProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in (ReadOnlySpan<string>)[m_VertexSource, m_FragmentSource])
        foreach (Match m in PropertyDeclaration().Matches(source))
        {
            var name = m.Groups[2].Value;
            if (name.StartsWith("vx_", StringComparison.Ordinal) || !seen.Add(name))
                continue;
            var mark = m.Groups[3].Success ? m.Groups[3].Value : "";
            var type = m.Groups[1].Value switch
            {
                "sampler2D" => ShaderPropertyType.Texture,
                "float" when mark == "range" => ShaderPropertyType.Range,
                "float" or "int" => ShaderPropertyType.Float,
                "vec3"
                or "vec4"
                    when mark == "color"
                        || name.EndsWith("Color", StringComparison.Ordinal)
                        || name.EndsWith("Colour", StringComparison.Ordinal) =>
                    ShaderPropertyType.Color,
                _ => ShaderPropertyType.Vector,
            };
            list.Add(new ShaderProperty(list.Count, name, type));
        }
        return list.ToArray();
    }
}
