using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace VxEngine.Rendering;

// The properties a shader declares in its source (plain uniforms other than the renderer's own vx_ values), with
// the value written beside each declaration. A material answers for a declared property before anything sets it,
// so that code which asks whether a material has a property sees what its shader reads.
public sealed partial class Shader
{
    Dictionary<int, Vector4>? m_Declared;

    [GeneratedRegex(
        @"^\s*uniform\s+(?:float|int|vec2|vec3|vec4|sampler2D)\s+([A-Za-z_]\w*)\s*(?:=\s*([^;]+))?;",
        RegexOptions.Multiline | RegexOptions.CultureInvariant
    )]
    private static partial Regex UniformDeclaration();

    /// <summary>Whether the shader's source declares the property.</summary>
    public bool DeclaresProperty(int id) => Declared.ContainsKey(id);

    /// <summary>The value the source gives a declared property; zero when it gives none.</summary>
    internal bool TryGetDeclared(int id, out Vector4 value) => Declared.TryGetValue(id, out value);

    Dictionary<int, Vector4> Declared => m_Declared ??= ParseDeclared();

    Dictionary<int, Vector4> ParseDeclared()
    {
        var declared = new Dictionary<int, Vector4>();
        foreach (var source in (ReadOnlySpan<string>)[m_VertexSource, m_FragmentSource])
        foreach (Match m in UniformDeclaration().Matches(source))
        {
            var name = m.Groups[1].Value;
            if (name.StartsWith("vx_", StringComparison.Ordinal))
                continue;
            declared[PropertyToID(name)] = ParseInitial(m.Groups[2].Value);
        }
        return declared;
    }

    /// <summary>A literal of the forms 1.0, vec4(1.0) and vec4(a, b, c, d); anything else reads as zero.</summary>
    static Vector4 ParseInitial(string text)
    {
        text = text.Trim();
        if (text.Length == 0)
            return Vector4.Zero;
        int open = text.IndexOf('(');
        if (open < 0)
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? new Vector4(f, 0f, 0f, 0f)
                : Vector4.Zero;
        var parts = text[(open + 1)..].TrimEnd(')').Split(',');
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            var part = parts[Math.Min(i, parts.Length - 1)];
            if (parts.Length > 1 && i >= parts.Length)
            {
                v[i] = 0f;
                continue;
            }
            v[i] = float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? f
                : 0f;
        }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Whether the shader's source names the keyword, so that switching it on makes a variant.</summary>
    public bool NamesKeyword(string keyword) => Names(keyword);
}
