using System.Numerics;
using System.Text;
using System.Text.Json;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace Game;

/// <summary>A fixed value of a material effect, of one kind: the passes treat floats, vectors and colours alike.</summary>
public interface IMatFixedProperty<T>
{
    string PropertyName { get; }
    T PropertyValue { get; }
}

/// <summary>A fixed float of a material effect.</summary>
public struct MatFloatProperty(string name, float value) : IMatFixedProperty<float>
{
    public string Name = name;
    public float Value = value;

    readonly string IMatFixedProperty<float>.PropertyName => Name;
    readonly float IMatFixedProperty<float>.PropertyValue => Value;
}

/// <summary>A fixed four-float vector of a material effect.</summary>
public struct MatVectorProperty(string name, Vector4 value) : IMatFixedProperty<Vector4>
{
    public string Name = name;
    public Vector4 Value = value;

    readonly string IMatFixedProperty<Vector4>.PropertyName => Name;
    readonly Vector4 IMatFixedProperty<Vector4>.PropertyValue => Value;
}

/// <summary>A fixed colour of a material effect.</summary>
public struct MatColorProperty(string name, Color value) : IMatFixedProperty<Color>
{
    public string Name = name;
    public Color Value = value;

    readonly string IMatFixedProperty<Color>.PropertyName => Name;
    readonly Color IMatFixedProperty<Color>.PropertyValue => Value;
}

/// <summary>A fixed texture of a material effect; a texture named by its file is read on first use, on the main thread.</summary>
public struct MatTextureProperty(string name, Texture2D? value, string path = "")
{
    public string Name = name;
    public Texture2D? Value = value;
    public string Path = path;
}

/// <summary>An override tag a material effect sets.</summary>
public struct TagProperty(string name, string value)
{
    public string Name = name;
    public string Value = value;
}

/// <summary>A float curve of a material effect, keyed in seconds.</summary>
public struct MatFloatPropertyCurve(string name, AnimationCurve? value)
{
    public string Name = name;
    public AnimationCurve? Value = value;
}

/// <summary>
/// A temporary change of a view's materials: keywords, a render queue, rendering layer bits, fixed values and the
/// curves that run as it enters and leaves. Loaded from ".mateffect" JSON files (docs/content-formats.md).
/// </summary>
public sealed class MatEffect : EngineObject
{
    /// <summary>The file extension of effect assets.</summary>
    public const string Extension = ".mateffect";

    public uint RefCount;
    public string EnableKeyWord = "";
    internal string DisableKeyWord = "";
    internal bool ChangeRenderQueue;
    public int RenderQueue = 3000;
    public bool IsLoop;
    public float Duration;
    public uint RenderingLayerMask;
    public List<MatFloatProperty> FloatProperties = [];
    internal List<MatVectorProperty> VectorProperties = [];
    internal List<MatColorProperty> ColorProperties = [];
    internal List<MatTextureProperty> TextureProperties = [];
    internal List<TagProperty>? TagProperties;
    public List<MatFloatPropertyCurve> EnterCurves = [];
    public List<MatFloatPropertyCurve> ExitCurves = [];
    float m_EnterCurveEnd;
    float m_ExitCurveDuration;
    HashSet<string>? m_Reported;

    /// <summary>Whether a name of this effect that no material had was reported already.</summary>
    internal bool Reported(string name) => m_Reported != null && m_Reported.Contains(name);

    internal void MarkReported(string name) =>
        (m_Reported ??= new(StringComparer.Ordinal)).Add(name);

    public MatEffect(string name = "MatEffect")
        : base(name) { }

    /// <summary>How long a curve runs: its last key's time minus its first's; 0 below two keys.</summary>
    public static float AxisDuration(AnimationCurve? curve)
    {
        if (curve == null || curve.Length < 2)
            return 0f;
        var keys = curve.Keys;
        return keys[^1].Time - keys[0].Time;
    }

    /// <summary>The longest enter curve, cached once it is above 0.</summary>
    public float EnterCurveEnd
    {
        get
        {
            if (m_EnterCurveEnd > 0f)
                return m_EnterCurveEnd;
            return m_EnterCurveEnd = Longest(EnterCurves);
        }
    }

    /// <summary>The longest exit curve, cached once it is above 0.</summary>
    public float ExitCurveDuration
    {
        get
        {
            if (m_ExitCurveDuration > 0f)
                return m_ExitCurveDuration;
            return m_ExitCurveDuration = Longest(ExitCurves);
        }
    }

    static float Longest(List<MatFloatPropertyCurve> curves)
    {
        float longest = 0f;
        foreach (var c in curves)
            longest = Math.Max(longest, AxisDuration(c.Value));
        return longest;
    }

    /// <summary>Makes ".mateffect" files load as effects.</summary>
    public static void Register() =>
        VxFileSystem.RegisterDecoder(Extension, static (path, bytes) => [Read(path, bytes)]);

    static readonly HashSet<string> s_Fields =
    [
        "enableKeyword",
        "disableKeyword",
        "changeRenderQueue",
        "renderQueue",
        "loop",
        "duration",
        "renderingLayerMask",
        "floats",
        "vectors",
        "colors",
        "textures",
        "tags",
        "enter",
        "exit",
    ];

    /// <summary>
    /// Reads an effect. Bad values are refused with the file and the field; a field this reader does not know is
    /// logged with the file and its name, and the rest is read.
    /// </summary>
    public static MatEffect Read(string path, byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(
                bytes,
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    MaxDepth = 16,
                }
            );
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, "not JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            JsonFields.RequireObject(path, "", root);
            var effect = new MatEffect(Path.GetFileNameWithoutExtension(path));
            foreach (var field in root.EnumerateObject())
                if (!s_Fields.Contains(field.Name))
                    VxGame.Log.Log.Error(
                        "MatEffect",
                        $"{path}: unknown field \"{field.Name}\" left out",
                        false
                    );
            effect.EnableKeyWord = JsonFields.Text(path, "", root, "enableKeyword") ?? "";
            effect.DisableKeyWord = JsonFields.Text(path, "", root, "disableKeyword") ?? "";
            effect.ChangeRenderQueue =
                JsonFields.Bool(path, "", root, "changeRenderQueue") ?? false;
            effect.RenderQueue = JsonFields.Int(path, "", root, "renderQueue", 0, 5000) ?? 3000;
            effect.IsLoop = JsonFields.Bool(path, "", root, "loop") ?? false;
            if (root.TryGetProperty("duration", out var d))
                effect.Duration = JsonFields.Finite(path, "duration", d);
            if (root.TryGetProperty("renderingLayerMask", out var mask))
            {
                if (mask.ValueKind != JsonValueKind.Number || !mask.TryGetUInt32(out uint bits))
                    throw JsonFields.Wrong(
                        path,
                        "renderingLayerMask",
                        "a whole number from 0 to 4294967295",
                        mask
                    );
                effect.RenderingLayerMask = bits;
            }
            Span<float> v = stackalloc float[4];
            foreach (var (name, value) in Entries(path, root, "floats"))
                effect.FloatProperties.Add(
                    new(name, JsonFields.Finite(path, $"floats.{name}", value))
                );
            foreach (var (name, value) in Entries(path, root, "vectors"))
            {
                JsonFields.Numbers(path, $"vectors.{name}", value, v);
                effect.VectorProperties.Add(new(name, new Vector4(v[0], v[1], v[2], v[3])));
            }
            foreach (var (name, value) in Entries(path, root, "colors"))
            {
                v[3] = 1f;
                JsonFields.Numbers(path, $"colors.{name}", value, v, shortest: 3);
                effect.ColorProperties.Add(new(name, new Color(v[0], v[1], v[2], v[3])));
            }
            foreach (var (name, value) in Entries(path, root, "textures"))
            {
                if (value.ValueKind != JsonValueKind.String)
                    throw JsonFields.Wrong(path, $"textures.{name}", "a texture path", value);
                effect.TextureProperties.Add(new(name, null, value.GetString() ?? ""));
            }
            if (root.TryGetProperty("tags", out _))
            {
                effect.TagProperties = [];
                foreach (var (name, value) in Entries(path, root, "tags"))
                {
                    if (value.ValueKind != JsonValueKind.String)
                        throw JsonFields.Wrong(path, $"tags.{name}", "text", value);
                    effect.TagProperties.Add(new(name, value.GetString() ?? ""));
                }
            }
            ReadCurves(path, root, "enter", effect.EnterCurves);
            ReadCurves(path, root, "exit", effect.ExitCurves);
            return effect;
        }
    }

    static List<(string, JsonElement)> Entries(string path, JsonElement root, string key)
    {
        var list = new List<(string, JsonElement)>();
        if (!root.TryGetProperty(key, out var map))
            return list;
        JsonFields.RequireObject(path, key, map);
        foreach (var p in map.EnumerateObject())
        {
            if (p.Name.Length == 0 || p.Name.Length > 128)
                throw new ContentFormatException(
                    path,
                    $"{key}: a property name of 1 to 128 characters"
                );
            list.Add((p.Name, p.Value));
        }
        return list;
    }

    // A curve is an array of keys [time, value] or [time, value, in tangent, out tangent], times ascending.
    static void ReadCurves(
        string path,
        JsonElement root,
        string key,
        List<MatFloatPropertyCurve> into
    )
    {
        Span<float> k = stackalloc float[4];
        foreach (var (name, value) in Entries(path, root, key))
        {
            string field = $"{key}.{name}";
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is 0 or > 256)
                throw JsonFields.Wrong(path, field, "an array of 1 to 256 keys", value);
            var keys = new Keyframe[value.GetArrayLength()];
            var straight = new bool[keys.Length];
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                k.Clear();
                int n = JsonFields.Numbers(path, $"{field}[{i}]", item, k, shortest: 2);
                if (i > 0 && k[0] < keys[i - 1].Time)
                    throw new ContentFormatException(
                        path,
                        $"{field}[{i}]: key times must not go back"
                    );
                keys[i] = new Keyframe(k[0], k[1], k[2], k[3]);
                straight[i] = n == 2;
                i++;
            }
            // Keys given without tangents run straight to their neighbours.
            for (int j = 0; j < keys.Length - 1; j++)
            {
                float dt = keys[j + 1].Time - keys[j].Time;
                float slope = dt > 0f ? (keys[j + 1].Value - keys[j].Value) / dt : 0f;
                if (straight[j])
                    keys[j].OutTangent = slope;
                if (straight[j + 1])
                    keys[j + 1].InTangent = slope;
            }
            into.Add(new(name, new AnimationCurve(keys)));
        }
    }
}
