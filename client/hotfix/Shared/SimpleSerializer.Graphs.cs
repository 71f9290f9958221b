/*
 * Stores general object graphs as NRBF streams and reads single values back from such streams.
 * WriteGraph hands the root to a GraphWriter, which writes it, queues the records, lists and
 * exceptions it first meets in members, and then writes the queue until it is empty. Ids tie the
 * records together: an object gets its id when it is first referred to, and a library or class is
 * described once and named by id afterwards. DeserializeValue does less: it decodes the bytes,
 * picks a listed type by its GraphRecordAttribute and lets ReadFlat fill the fields. Both
 * directions take their members from GraphFields.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Reflection;
using System.Text;

namespace Mendrake.Core.Shared;

/// <summary>
/// Marks a class whose objects the object-graph writer may store: its fields become members under their own names,
/// and the class is stored under its full name in <see cref="Library"/>. Nothing unmarked is written, and the reader
/// builds a marked class only when its caller lists it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class GraphRecordAttribute(string library) : Attribute
{
    /// <summary>
    /// The assembly's full name. DeserializeValue compares it as a whole with the one in the
    /// stream, so another version or key token means the record is not recognised; the writer puts
    /// the same text in its library record.
    /// </summary>
    public string Library { get; } = library;
}

public static partial class SimpleSerializer
{
    /// <summary>
    /// Writes any graph of marked records, generic lists of them (or of strings and numbers), strings, boxed numbers
    /// and exceptions. Objects are stored once by identity, so shared objects and cycles (a node and its parent)
    /// come back as they were; each object stands after the one that first refers to it, so a deep graph needs no
    /// deep stack.
    /// </summary>
    static byte[] WriteGraph(object root)
    {
        using var stream = new MemoryStream();
        // The inner using ends the writer before the bytes are taken; the writer leaves the stream
        // open, so disposing it does not dispose the stream.
        using (var writer = new GraphWriter(stream))
            writer.Write(root);
        return stream.ToArray();
    }

    /// <summary>
    /// Reads a value: a string, a number or one flat record of the listed <paramref name="records"/> (numbers and
    /// strings only). Anything else is refused, naming <paramref name="source"/>.
    /// </summary>
    public static object? DeserializeValue(
        byte[] bytes,
        IReadOnlyCollection<Type> records,
        string source = "value bytes"
    )
    {
        // Checked before decoding, so an oversized input costs no decoder work; exactly MaxBytes,
        // 268,435,456 bytes, still passes.
        if (bytes.Length > MaxBytes)
            throw new PatchFormatException(
                source,
                $"{bytes.Length} bytes is more than a value may hold"
            );
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoder errors of different types become one exception type that names the source
            // and keeps the cause; running out of memory is left to pass through unchanged.
            throw new PatchFormatException(source, "not an object-graph stream: " + e.Message, e);
        }
        switch (root)
        {
            case PrimitiveTypeRecord primitive:
                return primitive.Value;
            case ClassRecord rec:
                // The types come from the caller's list, and the name in the stream is compared
                // with them, never used to load a type. A listed type without the attribute is
                // skipped, and the first whose full name and library both match is used.
                foreach (var type in records)
                {
                    var mark = type.GetCustomAttribute<GraphRecordAttribute>();
                    if (
                        mark == null
                        || rec.TypeName.FullName != type.FullName
                        || rec.TypeName.AssemblyName?.FullName != mark.Library
                    )
                        continue;
                    return ReadFlat(rec, type, source);
                }
                // A list root is a class record too and ends here, since no List type carries the
                // attribute.
                throw new PatchFormatException(
                    source,
                    $"a record of class \"{rec.TypeName.AssemblyQualifiedName}\", which is not listed here"
                );
            default:
                throw new PatchFormatException(source, $"the root is a {root.RecordType} record");
        }
    }

    /// <summary>
    /// Creates the object through its public parameterless constructor and then overwrites each
    /// declared field. The loop follows the type, not the stream: a member missing from the record
    /// is refused, while an extra member in the record is not looked at.
    /// </summary>
    static object ReadFlat(ClassRecord rec, Type type, string source)
    {
        var obj = Activator.CreateInstance(type)!;
        foreach (var field in GraphFields(type))
        {
            if (!rec.HasMember(field.Name))
                throw new PatchFormatException(
                    source,
                    $"{type.FullName} has no member \"{field.Name}\""
                );
            var value = rec.GetRawValue(field.Name);
            // A boxed value arrives as a record around it and is unwrapped first; a nested class
            // or array stays a record and fails the type test below.
            if (value is PrimitiveTypeRecord boxed)
                value = boxed.Value;
            // The match is exact, without widening: an int in a long field is refused, and so is
            // null in a value-type field, while null is accepted for a string field.
            if (value == null ? field.FieldType.IsValueType : value.GetType() != field.FieldType)
                throw new PatchFormatException(
                    source,
                    $"{type.FullName}.{field.Name} holds {value?.GetType().Name ?? "null"}, not {field.FieldType.Name}"
                );
            field.SetValue(obj, value);
        }
        return obj;
    }

    /// <summary>
    /// Takes the fields the type itself declares, private ones and property backing fields
    /// included; static and inherited fields are left out. Since members are stored under field
    /// names, renaming a field or an auto-property changes the stored name, and bytes written
    /// before no longer match.
    /// </summary>
    static FieldInfo[] GraphFields(Type type)
    {
        var fields = type.GetFields(
            BindingFlags.Instance
                | BindingFlags.Public
                | BindingFlags.NonPublic
                | BindingFlags.DeclaredOnly
        );
        // GetFields promises no order; sorting by metadata token gives the order of declaration,
        // so a class has the same member order on every run.
        Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return fields;
    }

    // Primitive type codes of the format, by the runtime type they stand for.
    static readonly Dictionary<Type, byte> s_Primitives = new()
    {
        [typeof(bool)] = 1,
        [typeof(byte)] = 2,
        [typeof(char)] = 3,
        [typeof(decimal)] = 5,
        [typeof(double)] = 6,
        [typeof(short)] = 7,
        [typeof(int)] = 8,
        [typeof(long)] = 9,
        [typeof(sbyte)] = 10,
        [typeof(float)] = 11,
        [typeof(ushort)] = 14,
        [typeof(uint)] = 15,
        [typeof(ulong)] = 16,
    };

    /// <summary>
    /// Goes before a number held in a member of type object, where the class description does not
    /// say what is inside.
    /// </summary>
    const byte MemberPrimitiveTyped = 8;
    const byte TypeObject = 2;

    // The members that the class library stores for every exception, in its order.
    static readonly string[] s_ExceptionMembers =
    [
        "ClassName",
        "Message",
        "Data",
        "InnerException",
        "HelpURL",
        "StackTraceString",
        "RemoteStackTraceString",
        "RemoteStackIndex",
        "ExceptionMethod",
        "HResult",
        "Source",
        "WatsonBuckets",
    ];

    /// <summary>
    /// Holds the state of one stream, so an instance writes one root and is then disposed. Objects,
    /// strings, arrays and libraries draw their ids from one counter.
    /// </summary>
    sealed class GraphWriter(Stream stream) : IDisposable
    {
        readonly BinaryWriter m_Out = new(stream, Encoding.UTF8, leaveOpen: true);
        /// <summary>
        /// Compares by reference, not by Equals, so two equal but separate records stay two
        /// objects.
        /// </summary>
        readonly Dictionary<object, int> m_Ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Objects that already have an id, and may have been referred to, but whose own record is
        /// not written yet.
        /// </summary>
        readonly Queue<object> m_Pending = new();
        readonly Dictionary<string, int> m_Libraries = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps a class name to the id of the object whose record carried the member list; later
        /// records of that class point to that id.
        /// </summary>
        readonly Dictionary<string, int> m_Classes = new(StringComparer.Ordinal);
        int m_NextId = 1;

        public void Dispose() => m_Out.Dispose();

        public void Write(object root)
        {
            // Stream header, with 1 as the id of the root. Each branch below must therefore draw
            // the first id for the root, before a library or a string can take it.
            m_Out.Write((byte)0);
            m_Out.Write(1);
            m_Out.Write(-1);
            m_Out.Write(1);
            m_Out.Write(0);
            if (root is string text)
            {
                m_Out.Write(BinaryObjectString);
                m_Out.Write(NewId());
                m_Out.Write(text);
            }
            else if (s_Primitives.TryGetValue(root.GetType(), out byte code))
                WriteBoxed(NewId(), root, code);
            else
            {
                // The root is registered before it is written, so a member that leads back to it
                // becomes a reference. Take a node without strings whose one child points back at
                // it: the node gets id 1, its library 2, the child 3, and the child's parent
                // member is written as a reference to 1.
                m_Ids[root] = NewId();
                WriteObject(root);
                // Writing one object can queue others; the loop ends because an object is queued
                // only when it gets its id, which happens once.
                while (m_Pending.TryDequeue(out var next))
                    WriteObject(next);
            }
            m_Out.Write(MessageEnd);
            m_Out.Flush();
        }

        int NewId() => m_NextId++;

        /// <summary>
        /// Returns the library's id and, at the first request, writes its record on the spot. It
        /// must therefore be called between records: a call in the middle of a class description
        /// would put a library record among the members.
        /// </summary>
        int Library(string name)
        {
            if (m_Libraries.TryGetValue(name, out int id))
                return id;
            id = NewId();
            m_Libraries[name] = id;
            m_Out.Write(BinaryLibrary);
            m_Out.Write(id);
            m_Out.Write(name);
            return id;
        }

        /// <summary>
        /// Runs when a member value is first met, before it gets an id, so an object that cannot be
        /// stored fails at the reference to it. Arrays fail here too; the arrays in the queue are
        /// those WriteList makes for its items.
        /// </summary>
        static void CheckStorable(Type type)
        {
            if (!typeof(Exception).IsAssignableFrom(type) && !IsList(type) && Mark(type) == null)
                throw new ArgumentException($"{type} is not a type the object-graph writer stores");
        }

        /// <summary>
        /// The attribute is not inherited, so a class derived from a marked one needs a mark of its
        /// own.
        /// </summary>
        static GraphRecordAttribute? Mark(Type type) =>
            type.GetCustomAttribute<GraphRecordAttribute>();

        // What a member's declared type is stored as: the kind, and the extra type information it carries.
        enum Slot
        {
            Primitive,
            String,
            Object,
            Exception,
            List,
            Record,
        }

        /// <summary>
        /// Sorts a declared type by the first test that holds. The primitive table holds exact
        /// types, so enums and nullable numbers match nothing here, and a record with such a field
        /// is refused.
        /// </summary>
        static Slot SlotOf(Type type) =>
            s_Primitives.ContainsKey(type) ? Slot.Primitive
            : type == typeof(string) ? Slot.String
            : type == typeof(object) ? Slot.Object
            : typeof(Exception).IsAssignableFrom(type) ? Slot.Exception
            : IsList(type) ? Slot.List
            : Mark(type) != null ? Slot.Record
            : throw new ArgumentException($"{type} is not a type the object-graph writer stores");

        /// <summary>
        /// Accepts a List of strings, numbers or marked records; a list of lists or of object has
        /// no ElementName and is refused.
        /// </summary>
        static bool IsList(Type type) =>
            type.IsGenericType
            && type.GetGenericTypeDefinition() == typeof(List<>)
            && ElementName(type.GetGenericArguments()[0]) != null;

        // The stored name of a list's element type, qualified with its library; null when a list of it is not stored.
        static string? ElementName(Type element)
        {
            if (element == typeof(string))
                return Qualified("System.String", CoreLibrary);
            if (s_Primitives.ContainsKey(element))
                return Qualified(element.FullName!, CoreLibrary);
            if (Mark(element) is { } mark)
                return Qualified(element.FullName!, mark.Library);
            return null;
        }

        /// <summary>
        /// For a list of int this gives the List name followed by the assembly-qualified
        /// System.Int32 in double brackets. The text is both the stored class name and the key in
        /// m_Classes, so lists with different elements are described separately.
        /// </summary>
        static string ListName(Type list) =>
            SimpleSerializer.ListName + "[[" + ElementName(list.GetGenericArguments()[0]) + "]]";

        // Exceptions of the core library keep their class; others are stored as the base class, with their own class
        // name in "ClassName", so that any reader has the class they are stored as.
        static string ExceptionClass(Exception e) =>
            e.GetType().Assembly == typeof(Exception).Assembly
                ? e.GetType().FullName!
                : "System.Exception";

        /// <summary>
        /// Expects an object that already has its id in m_Ids. Arrays implement IList as well, and
        /// the IsList guard is what lets them go on to the Array case.
        /// </summary>
        void WriteObject(object obj)
        {
            int id = m_Ids[obj];
            switch (obj)
            {
                case Exception e:
                    WriteException(id, e);
                    break;
                case IList list when IsList(obj.GetType()):
                    WriteList(id, list, obj.GetType());
                    break;
                case Array array:
                    WriteArray(id, array);
                    break;
                default:
                    WriteRecord(id, obj);
                    break;
            }
        }

        // Opens a class record: the member list and types the first time a class appears, a reference to it after.
        // Returns false when the class was already described.
        bool BeginClass(int id, string name, int? library, string[] names, Action types)
        {
            // A known class needs no member list. If its first object had id 1 and this one has id
            // 5, the record opens with the codes 1, 5, 1: the record kind, the own id and the id
            // of the description.
            if (m_Classes.TryGetValue(name, out int first))
            {
                m_Out.Write(ClassWithId);
                m_Out.Write(id);
                m_Out.Write(first);
                return false;
            }
            m_Classes[name] = id;
            m_Out.Write(
                library == null ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes
            );
            m_Out.Write(id);
            m_Out.Write(name);
            m_Out.Write(names.Length);
            foreach (var n in names)
                m_Out.Write(n);
            // The types come from a callback, so they are worked out only for a first description.
            // The library id must come after them, and system classes carry none.
            types();
            if (library != null)
                m_Out.Write(library.Value);
            return true;
        }

        /// <summary>
        /// Writes one kind byte per member and then, in a second pass, the extra information for
        /// the kinds that have any. Members int, string and a marked class give 0, 1, 4 and then 8,
        /// the class name and its library id; string and object members add nothing to the second
        /// part.
        /// </summary>
        void WriteSlotTypes(Type[] declared, Dictionary<string, int> libraries)
        {
            foreach (var t in declared)
                m_Out.Write(
                    SlotOf(t) switch
                    {
                        Slot.Primitive => TypePrimitive,
                        Slot.String => TypeString,
                        Slot.Object => TypeObject,
                        Slot.Record => TypeClass,
                        _ => TypeSystemClass,
                    }
                );
            foreach (var t in declared)
                switch (SlotOf(t))
                {
                    case Slot.Primitive:
                        m_Out.Write(s_Primitives[t]);
                        break;
                    case Slot.Exception:
                        m_Out.Write("System.Exception");
                        break;
                    case Slot.List:
                        m_Out.Write(ListName(t));
                        break;
                    case Slot.Record:
                        m_Out.Write(t.FullName!);
                        // WriteRecord has already written these libraries, so the lookup finds the
                        // id.
                        m_Out.Write(libraries[Mark(t)!.Library]);
                        break;
                }
        }

        void WriteRecord(int id, object obj)
        {
            // The runtime type decides, not the declared one, so a member declared as a base class
            // is stored as the class it really holds.
            var type = obj.GetType();
            var mark =
                Mark(type)
                ?? throw new ArgumentException(
                    $"{type} is not a type the object-graph writer stores"
                );
            var fields = GraphFields(type);
            var declared = Array.ConvertAll(fields, f => f.FieldType);
            // Libraries stand before the record that names them.
            int library = Library(mark.Library);
            // SlotOf also throws here for a field type that cannot be stored, before the class
            // record is begun.
            foreach (var t in declared)
                if (SlotOf(t) == Slot.Record)
                    Library(Mark(t)!.Library);
            BeginClass(
                id,
                type.FullName!,
                library,
                Array.ConvertAll(fields, f => f.Name),
                () => WriteSlotTypes(declared, m_Libraries)
            );
            // Values follow in the order of the names and without separators, so a reader can
            // split them only by the types declared before.
            foreach (var f in fields)
                WriteValue(f.FieldType, f.GetValue(obj));
        }

        void WriteValue(Type declared, object? value)
        {
            // A declared number goes out as bare bytes, because the class description already
            // gives its type.
            if (s_Primitives.TryGetValue(declared, out byte code))
            {
                WritePrimitive(value!, code);
                return;
            }
            switch (value)
            {
                case null:
                    m_Out.Write(ObjectNull);
                    return;
                // Strings are written in place under a new id each time and are not entered in
                // m_Ids, so one string held by two members becomes two records.
                case string s:
                    m_Out.Write(BinaryObjectString);
                    m_Out.Write(NewId());
                    m_Out.Write(s);
                    return;
            }
            if (s_Primitives.TryGetValue(value.GetType(), out code))
            {
                // A number in a member of type object carries its own type.
                m_Out.Write(MemberPrimitiveTyped);
                m_Out.Write(code);
                WritePrimitive(value, code);
                return;
            }
            // At the first meeting the object gets its id and joins the queue; later meetings find
            // that id, whether the object is already written or still waiting.
            if (!m_Ids.TryGetValue(value, out int id))
            {
                CheckStorable(value.GetType());
                id = NewId();
                m_Ids[value] = id;
                m_Pending.Enqueue(value);
            }
            m_Out.Write(MemberReference);
            m_Out.Write(id);
        }

        void WritePrimitive(object value, byte code)
        {
            // The codes are those of s_Primitives, and each cast unboxes to that exact type. The
            // last branch takes whatever code is left, which is 16 for ulong, so a type added to
            // the table needs its own case here.
            switch (code)
            {
                case 1:
                    m_Out.Write((bool)value);
                    break;
                case 2:
                    m_Out.Write((byte)value);
                    break;
                case 3:
                    m_Out.Write((char)value);
                    break;
                case 5:
                    // A decimal is stored as text, in the invariant culture so that the separator
                    // is a point on every machine.
                    m_Out.Write(
                        ((decimal)value).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    );
                    break;
                case 6:
                    m_Out.Write((double)value);
                    break;
                case 7:
                    m_Out.Write((short)value);
                    break;
                case 8:
                    m_Out.Write((int)value);
                    break;
                case 9:
                    m_Out.Write((long)value);
                    break;
                case 10:
                    m_Out.Write((sbyte)value);
                    break;
                case 11:
                    m_Out.Write((float)value);
                    break;
                case 14:
                    m_Out.Write((ushort)value);
                    break;
                case 15:
                    m_Out.Write((uint)value);
                    break;
                default:
                    m_Out.Write((ulong)value);
                    break;
            }
        }

        // A number alone is stored as its class with the one member "m_value".
        void WriteBoxed(int id, object value, byte code)
        {
            BeginClass(
                id,
                value.GetType().FullName!,
                null,
                ["m_value"],
                () =>
                {
                    m_Out.Write(TypePrimitive);
                    m_Out.Write(code);
                }
            );
            WritePrimitive(value, code);
        }

        void WriteList(int id, IList list, Type type)
        {
            var element = type.GetGenericArguments()[0];
            // The library record has to stand before the class record, because the callback below
            // looks its id up in m_Libraries.
            if (Mark(element) is { } mark)
                Library(mark.Library);
            BeginClass(
                id,
                ListName(type),
                null,
                ["_items", "_size", "_version"],
                () =>
                {
                    // Kinds of _items, _size and _version, then their extra information. A list of
                    // int gives 7, 0, 0 and then 8, 8, 8; a list of strings gives 6, 0, 0 and then
                    // 8, 8.
                    m_Out.Write(
                        element == typeof(string) ? TypeStringArray
                        : s_Primitives.ContainsKey(element) ? TypePrimitiveArray
                        : TypeClass
                    );
                    m_Out.Write(TypePrimitive);
                    m_Out.Write(TypePrimitive);
                    if (s_Primitives.TryGetValue(element, out byte code))
                        m_Out.Write(code);
                    else if (Mark(element) is { } m)
                    {
                        m_Out.Write(element.FullName + "[]");
                        m_Out.Write(m_Libraries[m.Library]);
                    }
                    m_Out.Write(PrimInt32);
                    m_Out.Write(PrimInt32);
                }
            );
            // An array of exactly Count items leaves out the list's spare capacity, so _size
            // equals the array's length. The array is new and gets an id of its own, under which
            // WriteObject later finds it.
            var items = Array.CreateInstance(element, list.Count);
            list.CopyTo(items, 0);
            int itemsId = NewId();
            m_Ids[items] = itemsId;
            m_Pending.Enqueue(items);
            m_Out.Write(MemberReference);
            m_Out.Write(itemsId);
            m_Out.Write(list.Count);
            m_Out.Write(0);
        }

        void WriteArray(int id, Array array)
        {
            var element = array.GetType().GetElementType()!;
            if (element == typeof(string))
            {
                m_Out.Write(ArraySingleString);
                m_Out.Write(id);
                m_Out.Write(array.Length);
                foreach (string? s in array)
                    WriteValue(typeof(string), s);
                return;
            }
            if (s_Primitives.TryGetValue(element, out byte code))
            {
                m_Out.Write(ArraySinglePrimitive);
                m_Out.Write(id);
                m_Out.Write(array.Length);
                m_Out.Write(code);
                // The items follow without type codes, as the one code above holds for the whole
                // array.
                foreach (var v in array)
                    WritePrimitive(v, code);
                return;
            }
            var mark =
                Mark(element)
                ?? throw new ArgumentException(
                    $"{element} is not a type the object-graph writer stores"
                );
            int library = Library(mark.Library);
            m_Out.Write(BinaryArray);
            m_Out.Write(id);
            m_Out.Write((byte)0);
            m_Out.Write(1);
            m_Out.Write(array.Length);
            m_Out.Write(TypeClass);
            m_Out.Write(element.FullName!);
            m_Out.Write(library);
            // Items are written as references or nulls; the records they point to follow from the
            // queue.
            foreach (var item in array)
                WriteValue(element, item);
        }

        void WriteException(int id, Exception e)
        {
            BeginClass(
                id,
                ExceptionClass(e),
                null,
                s_ExceptionMembers,
                () =>
                {
                    // One kind per name in s_ExceptionMembers, in the same order. The five entries
                    // after the loop belong to Data, InnerException, RemoteStackIndex, HResult and
                    // WatsonBuckets, the last being the code for byte, so the lists must change
                    // together.
                    byte[] kinds =
                    [
                        TypeString,
                        TypeString,
                        TypeSystemClass,
                        TypeSystemClass,
                        TypeString,
                        TypeString,
                        TypeString,
                        TypePrimitive,
                        TypeString,
                        TypePrimitive,
                        TypeString,
                        TypePrimitiveArray,
                    ];
                    foreach (var k in kinds)
                        m_Out.Write(k);
                    m_Out.Write("System.Collections.IDictionary");
                    m_Out.Write("System.Exception");
                    m_Out.Write(PrimInt32);
                    m_Out.Write(PrimInt32);
                    m_Out.Write((byte)2);
                }
            );
            // Twelve values in the order of s_ExceptionMembers. Data is written as null, so
            // entries added to an exception's Data are not stored; an inner exception becomes a
            // reference and is written later from the queue.
            WriteValue(typeof(string), e.GetType().FullName);
            WriteValue(typeof(string), e.Message);
            m_Out.Write(ObjectNull);
            WriteValue(typeof(Exception), e.InnerException);
            WriteValue(typeof(string), e.HelpLink);
            WriteValue(typeof(string), e.StackTrace);
            m_Out.Write(ObjectNull);
            m_Out.Write(0);
            m_Out.Write(ObjectNull);
            m_Out.Write(e.HResult);
            WriteValue(typeof(string), e.Source);
            m_Out.Write(ObjectNull);
        }
    }
}
