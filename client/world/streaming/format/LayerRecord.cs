using System.Formats.Nrbf;
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;

namespace VxGame.TresselStreaming;

/// <summary>Why a layer range was refused: names the block file and what was wrong.</summary>
public sealed class LayerFormatException(string file, string problem)
    : Exception($"{file}: {problem}");

/// <summary>
/// One object of a decoded layer graph, read member by member into the engine's values. Every read names what it
/// expects: a game class by its full type name, an engine value by the members of its surrogate. Anything else,
/// a missing member or a length past the limits, refuses the range.
/// </summary>
public readonly struct LayerRecord
{
    /// <summary>The most elements any one array or curve of a layer may hold.</summary>
    public const int MaxElements = 1 << 20;

    private readonly ClassRecord m_Record;
    private readonly string m_File;

    internal LayerRecord(ClassRecord record, string file)
    {
        m_Record = record;
        m_File = file;
    }

    /// <summary>The class's full type name, without its library.</summary>
    public string TypeName => m_Record.TypeName.FullName;

    public bool Has(string member) => m_Record.HasMember(member);

    public LayerFormatException Fail(string problem) => new(m_File, $"{TypeName}: {problem}");

    private void Need(string member)
    {
        if (!m_Record.HasMember(member))
            throw Fail($"no member \"{member}\"");
    }

    public int Int(string member)
    {
        Need(member);
        return m_Record.GetRawValue(member) switch
        {
            int i => i,
            ClassRecord e when e.HasMember("value__") => EnumValue(e, member),
            var other => throw Fail($"member \"{member}\" is {Describe(other)}, not an int"),
        };
    }

    private int EnumValue(ClassRecord e, string member) =>
        e.GetRawValue("value__") switch
        {
            int i => i,
            byte b => b,
            var other => throw Fail($"member \"{member}\" holds {Describe(other)} as its value"),
        };

    public long Long(string member)
    {
        Need(member);
        return m_Record.GetRawValue(member) is long l
            ? l
            : throw Fail($"member \"{member}\" is not a 64-bit int");
    }

    public float Float(string member)
    {
        Need(member);
        return m_Record.GetRawValue(member) is float f
            ? f
            : throw Fail($"member \"{member}\" is not a float");
    }

    public bool Bool(string member)
    {
        Need(member);
        return m_Record.GetRawValue(member) is bool b
            ? b
            : throw Fail($"member \"{member}\" is not a bool");
    }

    public string? String(string member)
    {
        Need(member);
        return m_Record.GetRawValue(member) switch
        {
            null => null,
            string s => s,
            var other => throw Fail($"member \"{member}\" is {Describe(other)}, not a string"),
        };
    }

    /// <summary>A nested object; null when stored as null.</summary>
    public LayerRecord? Object(string member)
    {
        Need(member);
        return m_Record.GetRawValue(member) switch
        {
            null => null,
            ClassRecord c => new LayerRecord(c, m_File),
            var other => throw Fail($"member \"{member}\" is {Describe(other)}, not an object"),
        };
    }

    /// <summary>A nested object that must be there.</summary>
    public LayerRecord Required(string member) =>
        Object(member) ?? throw Fail($"member \"{member}\" is null");

    /// <summary>The elements of an array of objects (nulls kept); null when the array is stored as null.</summary>
    public LayerRecord?[]? Objects(string member)
    {
        Need(member);
        var raw = m_Record.GetRawValue(member);
        if (raw is null)
            return null;
        if (raw is not ArrayRecord array || array.Rank != 1)
            throw Fail($"member \"{member}\" is not an array of objects");
        CheckLength(member, array.Lengths[0]);
        IEnumerable<object?> items = array switch
        {
            SZArrayRecord<SerializationRecord> records => records.GetArray(),
            SZArrayRecord<object> objects => objects.GetArray(),
            _ => throw Fail($"member \"{member}\" is not an array of objects"),
        };
        var result = new LayerRecord?[array.Lengths[0]];
        int i = 0;
        foreach (var item in items)
        {
            result[i++] = item switch
            {
                null => null,
                ClassRecord c => new LayerRecord(c, m_File),
                _ => throw Fail($"member \"{member}\": element {i - 1} is not an object"),
            };
        }
        return result;
    }

    /// <summary>An array of unsigned 32-bit numbers; null when stored as null.</summary>
    public uint[]? UInts(string member)
    {
        Need(member);
        var raw = m_Record.GetRawValue(member);
        if (raw is null)
            return null;
        if (raw is not SZArrayRecord<uint> array)
            throw Fail($"member \"{member}\" is not an array of unsigned 32-bit numbers");
        CheckLength(member, array.Length);
        return array.GetArray();
    }

    /// <summary>An array of 32-bit numbers; null when stored as null.</summary>
    public int[]? Ints(string member)
    {
        Need(member);
        var raw = m_Record.GetRawValue(member);
        if (raw is null)
            return null;
        if (raw is not SZArrayRecord<int> array)
            throw Fail($"member \"{member}\" is not an array of 32-bit numbers");
        CheckLength(member, array.Length);
        return array.GetArray();
    }

    public Vector2 Vector2(string member) => LayerSurrogates.Vector2.Read(Required(member));

    public Vector3 Vector3(string member) => LayerSurrogates.Vector3.Read(Required(member));

    public Vector4 Vector4(string member) => LayerSurrogates.Vector4.Read(Required(member));

    /// <summary>A quaternion with its components as stored, not normalised.</summary>
    public Quaternion Quaternion(string member) =>
        LayerSurrogates.Quaternion.Read(Required(member));

    public Vector2Int Vector2Int(string member) =>
        LayerSurrogates.Vector2Int.Read(Required(member));

    /// <summary>An axis-aligned box stored as its centre and extents.</summary>
    public Bounds Bounds(string member) => LayerSurrogates.Bounds.Read(Required(member));

    public Color Color(string member) => LayerSurrogates.Color.Read(Required(member));

    /// <summary>A scene-object reference: always a placeholder that refers to nothing; null when stored as null.</summary>
    public SceneObjectPlaceholder? SceneObject(string member) =>
        Object(member) is { } r ? LayerSurrogates.GameObject.Read(r) : null;

    /// <summary>A soft reference by its stored resource id and sub-asset flag.</summary>
    public SoftAsset SoftAsset(string member)
    {
        var v = Required(member);
        return new SoftAsset
        {
            ResourceId = v.Long("<ResourceId>k__BackingField"),
            HasSubAsset = v.Bool("<HasSubAsset>k__BackingField"),
        };
    }

    public AnimationCurve Curve(string member) =>
        LayerSurrogates.AnimationCurve.Read(Required(member));

    public SerializedGradient Gradient(string member) =>
        LayerSurrogates.Gradient.Read(Required(member));

    internal void CheckLength(string member, int length)
    {
        // A length must fit the limit and the members that hold it, so that no stored number sizes an allocation.
        if (length < 0 || length > MaxElements)
            throw Fail($"member \"{member}\" claims {length} elements (at most {MaxElements})");
        if (member == "length" && length > m_Record.MemberNames.Count())
            throw Fail(
                $"\"length\" is {length} but the record has {m_Record.MemberNames.Count()} members"
            );
    }

    private static string Describe(object? value) =>
        value switch
        {
            null => "null",
            SerializationRecord r => $"a {r.RecordType} record",
            _ => $"a {value.GetType().Name}",
        };
}
