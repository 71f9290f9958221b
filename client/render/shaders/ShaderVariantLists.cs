using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.Rendering.Shaders;

/// <summary>One recorded variant: a shader, its pass, its keywords and the global shader level it was drawn at.</summary>
public sealed class VariantInfo
{
    public Shader? shader;
    public string shaderName = "";
    public ShaderPass passType;
    public string[] keywords = [];
    public int globalMaximumLOD;
}

/// <summary>
/// A scene's list of variants to compile ahead of use, grouped by shader level. The file is JSON:
/// {"variants":[{"shader":"lit","passType":"ForwardLit","keywords":["_A"],"globalMaximumLOD":900}]}; a shader
/// the build lacks leaves its entry without a shader.
/// </summary>
public sealed class ShaderVariantCollectionRef
{
    internal List<VariantInfo> variants = [];

    /// <summary>The entries in their recorded order.</summary>
    public IReadOnlyList<VariantInfo> Variants => variants;

    /// <summary>The most entries a list may hold.</summary>
    public const int MaxVariants = 65536;

    public static ShaderVariantCollectionRef Read(string file, ReadOnlySpan<byte> json)
    {
        using var doc = Parse(file, json);
        var list = new ShaderVariantCollectionRef();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name != "variants" || p.Value.ValueKind != JsonValueKind.Array)
                throw Bad(
                    file,
                    p.Name == "variants"
                        ? "\"variants\" is not a list"
                        : $"unknown key \"{Short(p.Name)}\""
                );
            if (p.Value.GetArrayLength() > MaxVariants)
                throw Bad(file, $"more than {MaxVariants} variants");
            foreach (var e in p.Value.EnumerateArray())
                list.variants.Add(ReadVariant(file, e));
        }
        return list;
    }

    static VariantInfo ReadVariant(string file, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Bad(file, "a variant is not an object");
        var v = new VariantInfo();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader" when p.Value.ValueKind == JsonValueKind.String:
                    v.shaderName = p.Value.GetString()!;
                    break;
                case "passType" when p.Value.ValueKind == JsonValueKind.String:
                    if (!Shader.TryParsePass(p.Value.GetString()!, out v.passType))
                        throw Bad(file, $"no shader pass \"{Short(p.Value.GetString()!)}\"");
                    break;
                case "keywords" when p.Value.ValueKind == JsonValueKind.Array:
                    var k = new List<string>();
                    foreach (var w in p.Value.EnumerateArray())
                        k.Add(
                            w.ValueKind == JsonValueKind.String
                                ? w.GetString()!
                                : throw Bad(file, "a keyword is not a text")
                        );
                    v.keywords = [.. k];
                    break;
                case "globalMaximumLOD"
                    when p.Value.ValueKind == JsonValueKind.Number
                        && p.Value.TryGetInt32(out int lod):
                    v.globalMaximumLOD = lod;
                    break;
                default:
                    throw Bad(
                        file,
                        $"a variant's \"{Short(p.Name)}\" is unknown or of the wrong type"
                    );
            }
        }
        return v;
    }

    internal static JsonDocument Parse(string file, ReadOnlySpan<byte> json)
    {
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        if (!System.Text.Unicode.Utf8.IsValid(json))
            throw Bad(file, "not UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(
                json.ToArray(),
                new JsonDocumentOptions
                {
                    MaxDepth = 8,
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }
            );
        }
        catch (JsonException e)
        {
            throw Bad(file, $"not JSON: {e.Message}");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw Bad(file, "not a JSON object");
        }
        return doc;
    }

    static string Short(string s) => s.Length > 64 ? s[..64] + "..." : s;

    internal static InvalidDataException Bad(string file, string what) => new($"{file}: {what}");
}

/// <summary>The hashes of the variant list paths that exist in the build ("svcMapConfig.txt").</summary>
public sealed class SvcFileMapConfig
{
    internal HashSet<int> cacheHashCodes = [];

    public static SvcFileMapConfig Read(string file, ReadOnlySpan<byte> json)
    {
        using var doc = ShaderVariantCollectionRef.Parse(file, json);
        var c = new SvcFileMapConfig();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name != "cacheHashCodes" || p.Value.ValueKind != JsonValueKind.Array)
                throw ShaderVariantCollectionRef.Bad(
                    file,
                    "only \"cacheHashCodes\", a list of whole numbers, belongs here"
                );
            foreach (var e in p.Value.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int h))
                    throw ShaderVariantCollectionRef.Bad(
                        file,
                        "a hash is not a 32-bit whole number"
                    );
                c.cacheHashCodes.Add(h);
            }
        }
        return c;
    }
}

/// <summary>The string hash the variant lists are keyed by: stable across runs, unlike the runtime's own.</summary>
public static class StableStringHash
{
    /// <summary>Two accumulators from 5381 over alternate UTF-16 units, (h * 33) ^ c, joined as first + second * 1566083941.</summary>
    public static int Of(string s)
    {
        unchecked
        {
            int h1 = 5381,
                h2 = 5381;
            for (int i = 0; i < s.Length; i += 2)
            {
                char c = s[i];
                if (c == '\0')
                    break;
                h1 = (h1 * 33) ^ c;
                if (i + 1 >= s.Length || s[i + 1] == '\0')
                    break;
                h2 = (h2 * 33) ^ s[i + 1];
            }
            return h1 + h2 * 1566083941;
        }
    }
}

/// <summary>Shader variants named by shader name, for the tools that build the warm-up lists.</summary>
public sealed class WarmupShaderNamesConfig
{
    /// <summary>One variant by name.</summary>
    public sealed class ShaderVariant
    {
        internal string shaderName = "";
        internal List<string> keywords = [];
        internal ShaderPass passType;
    }

    internal List<ShaderVariant> shaderVariantList = [];

    /// <summary>Appends every entry whose shader is found, at level 0, to the list; the others are skipped.</summary>
    public void AddShaderVariant(ShaderVariantCollectionRef svcRef)
    {
        foreach (var v in shaderVariantList)
        {
            var shader = Shader.Find(v.shaderName);
            if (!shader.IsValid)
                continue;
            svcRef.variants.Add(
                new VariantInfo
                {
                    shader = shader,
                    shaderName = v.shaderName,
                    passType = v.passType,
                    keywords = [.. v.keywords],
                    globalMaximumLOD = 0,
                }
            );
        }
    }

    /// <summary>Always false: names are not looked up here.</summary>
    public bool Contains(string name) => false;
}
