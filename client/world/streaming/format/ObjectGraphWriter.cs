using System.Text;

namespace VxGame.TresselStreaming;

/// <summary>
/// One object to write into an object graph: its class's full type name, the library (module) that declares it,
/// and its members in order. Member values are primitives (bool, byte, int, long, float, double), strings, null,
/// nested objects, arrays of primitives, arrays of strings and arrays of objects.
/// </summary>
public sealed class GraphObject(string typeName, string library)
{
    public string TypeName { get; } = typeName;
    public string Library { get; } = library;
    public List<(string Name, object? Value)> Members { get; } = [];

    public GraphObject Add(string name, object? value)
    {
        Members.Add((name, value));
        return this;
    }
}

/// <summary>
/// Writes a tree of <see cref="GraphObject"/> in the class library's binary object-graph format: the header, one
/// library record per module, a class record with member names and types the first time a class appears and a
/// short record pointing back at it afterwards, string and array records, and the end record. The libraries come
/// first; objects are written where they are referenced, and nothing is shared, so no object-reference records
/// are needed.
/// </summary>
public sealed class ObjectGraphWriter : IDisposable
{
    private readonly BinaryWriter m_Out;
    private readonly Dictionary<string, int> m_Libraries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Id, string Signature)> m_Classes = new(
        StringComparer.Ordinal
    );
    private int m_NextId = 1;

    private ObjectGraphWriter(Stream stream) =>
        m_Out = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>The bytes of one graph whose root is <paramref name="root"/>.</summary>
    public static byte[] Write(GraphObject root)
    {
        using var stream = new MemoryStream();
        using var writer = new ObjectGraphWriter(stream);
        writer.WriteGraph(root);
        writer.m_Out.Flush();
        return stream.ToArray();
    }

    /// <summary>Lets go of the stream, which stays open.</summary>
    public void Dispose() => m_Out.Dispose();

    private void WriteGraph(GraphObject root)
    {
        DeclareLibraries(root);
        m_Out.Write((byte)Record.SerializedStreamHeader);
        m_Out.Write(m_NextId); // the root is the first object after the libraries
        m_Out.Write(-1);
        m_Out.Write(1);
        m_Out.Write(0);
        foreach (var (name, id) in m_Libraries)
        {
            m_Out.Write((byte)Record.BinaryLibrary);
            m_Out.Write(id);
            m_Out.Write(name);
        }
        WriteObject(root);
        m_Out.Write((byte)Record.MessageEnd);
    }

    private void WriteObject(GraphObject obj)
    {
        int libraryId = Library(obj.Library);
        int id = m_NextId++;
        string signature = Signature(obj);
        // A class is declared again when its members differ, as a curve of another length does.
        if (m_Classes.TryGetValue(obj.TypeName + "|" + signature, out var declared))
        {
            m_Out.Write((byte)Record.ClassWithId);
            m_Out.Write(id);
            m_Out.Write(declared.Id);
        }
        else
        {
            m_Classes.Add(obj.TypeName + "|" + signature, (id, signature));
            m_Out.Write((byte)Record.ClassWithMembersAndTypes);
            m_Out.Write(id);
            m_Out.Write(obj.TypeName);
            m_Out.Write(obj.Members.Count);
            foreach (var (name, _) in obj.Members)
                m_Out.Write(name);
            foreach (var (_, value) in obj.Members)
                m_Out.Write((byte)KindOf(value));
            foreach (var (_, value) in obj.Members)
                WriteTypeInfo(value);
            m_Out.Write(libraryId);
        }
        foreach (var (_, value) in obj.Members)
            WriteValue(value);
    }

    // Member types name the library of a nested class by id, so every library of the tree is declared first.
    private void DeclareLibraries(GraphObject obj)
    {
        if (!m_Libraries.ContainsKey(obj.Library))
            m_Libraries.Add(obj.Library, m_NextId++);
        foreach (var (_, value) in obj.Members)
            if (value is GraphObject g)
                DeclareLibraries(g);
            else if (value is GraphObject?[] array)
                foreach (var item in array)
                    if (item != null)
                        DeclareLibraries(item);
    }

    private int Library(string name) => m_Libraries[name];

    private static string Signature(GraphObject obj)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in obj.Members)
            text.Append(name).Append(':').Append(KindOf(value)).Append(TypeTag(value)).Append(';');
        return text.ToString();
    }

    private static string TypeTag(object? value) =>
        value switch
        {
            GraphObject g => g.TypeName,
            Array a when PrimitiveOf(a.GetType().GetElementType()!) is { } p => p.ToString(),
            _ when value != null && PrimitiveOf(value.GetType()) is { } p => p.ToString(),
            _ => "",
        };

    private static BinaryType KindOf(object? value) =>
        value switch
        {
            null => BinaryType.Object,
            string => BinaryType.String,
            GraphObject => BinaryType.Class,
            string?[] => BinaryType.StringArray,
            GraphObject?[] => BinaryType.ObjectArray,
            Array a when PrimitiveOf(a.GetType().GetElementType()!) != null =>
                BinaryType.PrimitiveArray,
            _ when PrimitiveOf(value.GetType()) != null => BinaryType.Primitive,
            _ => throw new InvalidOperationException(
                $"a {value.GetType().Name} cannot be written into an object graph"
            ),
        };

    private void WriteTypeInfo(object? value)
    {
        switch (value)
        {
            case GraphObject g:
                m_Out.Write(g.TypeName);
                m_Out.Write(Library(g.Library));
                break;
            case string:
            case string?[]:
            case GraphObject?[]:
            case null:
                break;
            case Array a:
                m_Out.Write((byte)PrimitiveOf(a.GetType().GetElementType()!)!.Value);
                break;
            default:
                m_Out.Write((byte)PrimitiveOf(value.GetType())!.Value);
                break;
        }
    }

    private void WriteValue(object? value)
    {
        switch (value)
        {
            case null:
                m_Out.Write((byte)Record.ObjectNull);
                break;
            case string s:
                WriteString(s);
                break;
            case GraphObject g:
                WriteObject(g);
                break;
            case string?[] strings:
                m_Out.Write((byte)Record.ArraySingleString);
                m_Out.Write(m_NextId++);
                m_Out.Write(strings.Length);
                foreach (var s in strings)
                    if (s is null)
                        m_Out.Write((byte)Record.ObjectNull);
                    else
                        WriteString(s);
                break;
            case GraphObject?[] objects:
                m_Out.Write((byte)Record.ArraySingleObject);
                m_Out.Write(m_NextId++);
                m_Out.Write(objects.Length);
                foreach (var o in objects)
                    if (o is null)
                        m_Out.Write((byte)Record.ObjectNull);
                    else
                        WriteObject(o);
                break;
            case Array a:
                m_Out.Write((byte)Record.ArraySinglePrimitive);
                m_Out.Write(m_NextId++);
                m_Out.Write(a.Length);
                m_Out.Write((byte)PrimitiveOf(a.GetType().GetElementType()!)!.Value);
                foreach (var item in a)
                    WritePrimitive(item!);
                break;
            default:
                WritePrimitive(value);
                break;
        }
    }

    private void WriteString(string s)
    {
        m_Out.Write((byte)Record.BinaryObjectString);
        m_Out.Write(m_NextId++);
        m_Out.Write(s);
    }

    private void WritePrimitive(object value)
    {
        switch (value)
        {
            case bool b:
                m_Out.Write(b);
                break;
            case byte b:
                m_Out.Write(b);
                break;
            case int i:
                m_Out.Write(i);
                break;
            case uint u:
                m_Out.Write(u);
                break;
            case long l:
                m_Out.Write(l);
                break;
            case float f:
                m_Out.Write(f);
                break;
            case double d:
                m_Out.Write(d);
                break;
        }
    }

    private static Primitive? PrimitiveOf(Type type) =>
        type == typeof(bool) ? Primitive.Boolean
        : type == typeof(byte) ? Primitive.Byte
        : type == typeof(int) ? Primitive.Int32
        : type == typeof(uint) ? Primitive.UInt32
        : type == typeof(long) ? Primitive.Int64
        : type == typeof(float) ? Primitive.Single
        : type == typeof(double) ? Primitive.Double
        : null;

    // The numbers of the format's record kinds, member kinds and primitive types.
    private enum Record : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ArraySinglePrimitive = 15,
        ArraySingleObject = 16,
        ArraySingleString = 17,
    }

    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        Class = 4,
        ObjectArray = 5,
        StringArray = 6,
        PrimitiveArray = 7,
    }

    private enum Primitive : byte
    {
        Boolean = 1,
        Byte = 2,
        Double = 6,
        Int32 = 8,
        Int64 = 9,
        Single = 11,
        UInt32 = 15,
    }
}
