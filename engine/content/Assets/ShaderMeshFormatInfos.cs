using System.Text.Json;

namespace VxEngine.Content;

#pragma warning disable CA1051, IDE1006 // The fields keep the names the warm-up tools write and read.

/// <summary>One attribute of a vertex layout, numbered as stream meshes number them (kind 0-13, format 0-11).</summary>
public readonly record struct VertexAttributeSerializable(
    int attribute,
    int format,
    int dimension,
    int stream
);

/// <summary>A mesh that a shader draws, by the layout of its vertices.</summary>
public sealed class ShaderMeshFormatInfo
{
    /// <summary>The shader the mesh draws with.</summary>
    public string m_ShaderName = "";

    /// <summary>The mesh, as "path#index" for a model's meshes and the file's path for a stream mesh.</summary>
    public string m_Mesh = "";

    /// <summary>The mesh's vertices.</summary>
    public int vertexCount;

    /// <summary>Its vertex layout, in the order the attributes lie within their streams.</summary>
    public List<VertexAttributeSerializable> m_VertexAttributes = [];
}

/// <summary>
/// Which vertex layouts each shader is drawn with: written by the content builder from the cooked meshes, read by
/// the shader warm-up, which draws every variant it compiles once with each layout its shader meets. The file is
/// JSON: {"m_MeshFormatInfoList":[{"m_ShaderName":"lit","m_Mesh":"models/a.vxmodel#0","vertexCount":24,
/// "m_VertexAttributes":[{"attribute":0,"format":0,"dimension":3,"stream":0}]}]}.
/// </summary>
public sealed class ShaderMeshFormatInfos
{
    /// <summary>Where the build keeps the list.</summary>
    public const string PATH = "Shader/MeshFormatInfos.asset";

    /// <summary>The most entries a list may hold.</summary>
    public const int MaxEntries = 65536;

    /// <summary>The longest shader or mesh name an entry may carry.</summary>
    public const int MaxName = 1024;

    /// <summary>One entry a mesh.</summary>
    public List<ShaderMeshFormatInfo> m_MeshFormatInfoList = [];

    /// <summary>
    /// The layout every mesh of a cooked model draws with (positions, normals, texture coordinates and colours as
    /// 32-bit floats in one stream): model meshes are built from arrays, which the renderer uploads this way.
    /// </summary>
    public static readonly VertexAttributeSerializable[] ModelLayout =
    [
        new(0, 0, 3, 0),
        new(1, 0, 3, 0),
        new(4, 0, 2, 0),
        new(3, 0, 4, 0),
    ];

    /// <summary>The attributes of a stream mesh's layout, in order.</summary>
    public static List<VertexAttributeSerializable> FromStreams(
        IEnumerable<MeshStreamAssets.Attribute> layout
    )
    {
        var list = new List<VertexAttributeSerializable>();
        foreach (var a in layout)
            list.Add(new VertexAttributeSerializable(a.Kind, a.Format, a.Dimension, a.Stream));
        return list;
    }

    /// <summary>Writes the list as JSON, in the order it holds.</summary>
    public byte[] Write()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("m_MeshFormatInfoList");
            foreach (var e in m_MeshFormatInfoList)
            {
                w.WriteStartObject();
                w.WriteString("m_ShaderName", e.m_ShaderName);
                w.WriteString("m_Mesh", e.m_Mesh);
                w.WriteNumber("vertexCount", e.vertexCount);
                w.WriteStartArray("m_VertexAttributes");
                foreach (var a in e.m_VertexAttributes)
                {
                    w.WriteStartObject();
                    w.WriteNumber("attribute", a.attribute);
                    w.WriteNumber("format", a.format);
                    w.WriteNumber("dimension", a.dimension);
                    w.WriteNumber("stream", a.stream);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Reads the list; anything but a list of meshes with layouts a mesh can have is refused, naming the file.</summary>
    public static ShaderMeshFormatInfos Read(string file, ReadOnlyMemory<byte> json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw Bad(file, $"not JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw Bad(file, "not a JSON object");
            var infos = new ShaderMeshFormatInfos();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name != "m_MeshFormatInfoList" || p.Value.ValueKind != JsonValueKind.Array)
                    throw Bad(file, "only \"m_MeshFormatInfoList\", a list, belongs at the top");
                if (p.Value.GetArrayLength() > MaxEntries)
                    throw Bad(file, $"more than {MaxEntries} meshes");
                int i = 0;
                foreach (var e in p.Value.EnumerateArray())
                    infos.m_MeshFormatInfoList.Add(ReadEntry(file, i++, e));
            }
            return infos;
        }
    }

    static ShaderMeshFormatInfo ReadEntry(string file, int index, JsonElement e)
    {
        string where = $"mesh {index}";
        if (e.ValueKind != JsonValueKind.Object)
            throw Bad(file, $"{where} is not an object");
        var info = new ShaderMeshFormatInfo();
        bool layout = false;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "m_ShaderName":
                    info.m_ShaderName = Name(file, where, p);
                    break;
                case "m_Mesh":
                    info.m_Mesh = Name(file, where, p);
                    break;
                case "vertexCount":
                    if (
                        p.Value.ValueKind != JsonValueKind.Number
                        || !p.Value.TryGetInt32(out info.vertexCount)
                        || info.vertexCount < 0
                        || info.vertexCount > MeshStreamAssets.MaxVertices
                    )
                        throw Bad(
                            file,
                            $"{where}: \"vertexCount\" is not a count from 0 to {MeshStreamAssets.MaxVertices}"
                        );
                    break;
                case "m_VertexAttributes":
                    info.m_VertexAttributes = ReadLayout(file, where, p.Value);
                    layout = true;
                    break;
                default:
                    throw Bad(file, $"{where}: unknown key \"{Short(p.Name)}\"");
            }
        }
        if (info.m_ShaderName.Length == 0)
            throw Bad(file, $"{where} names no shader");
        if (!layout)
            throw Bad(file, $"{where} has no \"m_VertexAttributes\"");
        return info;
    }

    static List<VertexAttributeSerializable> ReadLayout(string file, string where, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Bad(file, $"{where}: \"m_VertexAttributes\" is not a list");
        if (e.GetArrayLength() > MeshStreamAssets.MaxAttributes)
            throw Bad(file, $"{where}: more than {MeshStreamAssets.MaxAttributes} attributes");
        var list = new List<VertexAttributeSerializable>();
        bool position = false;
        foreach (var a in e.EnumerateArray())
        {
            if (a.ValueKind != JsonValueKind.Object)
                throw Bad(file, $"{where}: an attribute is not an object");
            int kind = -1,
                format = -1,
                dimension = -1,
                stream = -1;
            foreach (var p in a.EnumerateObject())
            {
                int value =
                    p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)
                        ? v
                        : throw Bad(
                            file,
                            $"{where}: attribute \"{Short(p.Name)}\" is not a whole number"
                        );
                switch (p.Name)
                {
                    case "attribute":
                        kind = value;
                        break;
                    case "format":
                        format = value;
                        break;
                    case "dimension":
                        dimension = value;
                        break;
                    case "stream":
                        stream = value;
                        break;
                    default:
                        throw Bad(file, $"{where}: unknown attribute key \"{Short(p.Name)}\"");
                }
            }
            if (
                kind is < 0 or > MeshStreamAssets.MaxKind
                || format is < 0 or > MeshStreamAssets.MaxFormat
                || dimension is < 1 or > 4
                || stream is < 0 or >= MeshStreamAssets.MaxStreams
            )
                throw Bad(
                    file,
                    $"{where}: an attribute needs a kind 0-{MeshStreamAssets.MaxKind}, a format 0-{MeshStreamAssets.MaxFormat}, 1-4 components and a stream 0-{MeshStreamAssets.MaxStreams - 1}"
                );
            if (MeshStreamAssets.ComponentSize(format) * dimension % 4 != 0)
                throw Bad(
                    file,
                    $"{where}: attribute {kind} takes bytes that are not a multiple of 4"
                );
            foreach (var other in list)
                if (other.attribute == kind)
                    throw Bad(file, $"{where}: attribute {kind} appears twice");
            position |= kind == 0;
            list.Add(new VertexAttributeSerializable(kind, format, dimension, stream));
        }
        if (!position)
            throw Bad(file, $"{where}: the layout has no position");
        return list;
    }

    static string Name(string file, string where, JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.String)
            throw Bad(file, $"{where}: \"{p.Name}\" is not a text");
        var s = p.Value.GetString()!;
        if (s.Length > MaxName)
            throw Bad(file, $"{where}: \"{p.Name}\" is longer than {MaxName} characters");
        return s;
    }

    static string Short(string s) => s.Length > 64 ? s[..64] + "..." : s;

    static InvalidDataException Bad(string file, string what) => new($"{file}: {what}");
}
