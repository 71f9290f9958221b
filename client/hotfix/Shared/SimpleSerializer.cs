/*
 * Turns patch objects into NRBF bytes or files and back. What both directions need to know of a
 * patch class comes from its Shape, built by reflection and kept in a static table behind a lock:
 * the ordered fields, their Kind, and compiled setters and constructors. SerializeToBytes passes a
 * patch root to Writer, which writes nested records in place and record arrays after the root, and
 * passes other objects to WriteGraph. For reading, NrbfDecoder first turns the whole stream into
 * records; a new Reader then walks them along the Shape, checks names, types and sizes, and builds
 * the objects.
 */
using System.Formats.Nrbf;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;

namespace Mendrake.Core.Shared;

/// <summary>
/// Reads and writes hot-fix patches as object-graph streams (the published MS-NRBF format). The reader builds only the
/// two patch roots and their records, each member with the one type the format gives it; a stream that names any
/// other class, shares a record between two places or loops is refused, so patch bytes from outside cannot make the
/// client construct anything else.
/// </summary>
public static partial class SimpleSerializer
{
    /// <summary>A larger stream is refused before it is decoded.</summary>
    public const int MaxBytes = 256 << 20;

    /// <summary>
    /// Writer stores this full name, while Reader compares only the simple name Mendrake.Core, so a
    /// patch stored with another version number is still accepted.
    /// </summary>
    internal const string LibraryName =
        "Mendrake.Core, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// Qualifies the element type inside stored list names. Reader.List compares the element's full
    /// name without its library, so this text does not decide whether a list is accepted.
    /// </summary>
    const string CoreLibrary =
        "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    const string ListName = "System.Collections.Generic.List`1";

    /// <summary>
    /// Writes the graph of a patch root, or of any other object that the graph writer stores (marked records, their
    /// lists, strings, numbers, exceptions), into new bytes.
    /// </summary>
    public static byte[] SerializeToBytes<T>(T obj)
        where T : class
    {
        // The runtime type is tested, not T, so a patch passed as object still takes the patch
        // path. The two paths lay records out differently: here nested records stand in place, in
        // WriteGraph they are references.
        if (obj.GetType() != typeof(PatchMidFile) && obj.GetType() != typeof(PatchFile))
            return WriteGraph(obj);
        var shape = Shape.Of(obj.GetType());
        if (!shape.IsRoot)
            throw new ArgumentException($"{obj.GetType()} is not a patch root", nameof(obj));
        using var stream = new MemoryStream();
        using var writer = new Writer(stream);
        writer.WriteRoot(obj, shape);
        // The writer is still open at this point; the bytes are complete because WriteRoot flushes
        // at its end.
        return stream.ToArray();
    }

    /// <summary>Reads one patch graph; <paramref name="source"/> names the bytes in errors.</summary>
    public static object? DeserializeFromBytes(byte[] dumpStr, string source = "patch bytes")
    {
        // The limit is 256 times 1,048,576, that is 268,435,456 bytes; a stream of exactly that
        // length passes.
        if (dumpStr.Length > MaxBytes)
            throw new PatchFormatException(
                source,
                $"{dumpStr.Length} bytes is more than a patch may hold"
            );
        using var stream = new MemoryStream(dumpStr, writable: false);
        return Deserialize(stream, source);
    }

    /// <summary>
    /// Decoding and building are two steps. The decoder yields plain records and creates no patch
    /// object; Reader then builds from those records, with a fresh set of visited ids for this one
    /// stream. The stream stays open and belongs to the caller.
    /// </summary>
    static object? Deserialize(Stream stream, string source)
    {
        SerializationRecord root;
        int records;
        try
        {
            root = NrbfDecoder.Decode(stream, out var recordMap, leaveOpen: true);
            // Counted inside the try, from the map of records by id that the decoder returns
            // beside the root.
            records = Visitable(recordMap);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PatchFormatException(source, "not an object-graph stream: " + e.Message, e);
        }
        return new Reader(source, records).Root(root);
    }

    // The records the reader can visit: classes and arrays. Strings (a quarter of a patch's records) are read
    // as values and need no place in the set that refuses a record used twice.
    static int Visitable(IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records)
    {
        int n = 0;
        foreach (var (_, record) in records)
            if (record is ClassRecord or ArrayRecord)
                n++;
        return n;
    }

    /// <summary>Writes a patch to a file, beside the old one first and then renamed over it.</summary>
    public static void SerializeToFile<T>(T obj, string filePath)
        where T : class
    {
        // The bytes are made in memory before the disk is touched, so an object that cannot be
        // serialized leaves the old file as it was.
        var bytes = SerializeToBytes(obj);
        // The temporary file is in the same directory, so the move is a rename within one volume.
        // If writing breaks off, the old patch is still whole, and the leftover is overwritten by
        // the next call.
        string temp = filePath + ".writing";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, filePath, overwrite: true);
    }

    public static object? DeserializeFromFile(string filePath)
    {
        if (!File.Exists(filePath))
            throw new FileNotFoundException("Deserialize File not exist: " + filePath, filePath);
        // The size is taken from the file system, so a file that is too large is refused without
        // being opened for decoding.
        var length = new FileInfo(filePath).Length;
        if (length > MaxBytes)
            throw new PatchFormatException(
                filePath,
                $"{length} bytes is more than a patch may hold"
            );
        // Decoded from the file as it is read: the decoder keeps what it needs, so the bytes need no copy of
        // their own.
        using var stream = new FileStream(
            filePath,
            FileMode.Open,
            FileAccess.Read,
            FileShare.Read,
            bufferSize: 1 << 16
        );
        return Deserialize(stream, filePath);
    }

    /// <summary>
    /// Decides how a field is described, written, read and set. The switches in Writer and Reader
    /// name the scalar and Record kinds and treat the rest as lists, so a new kind needs a case in
    /// each of them or it is handled as a list.
    /// </summary>
    enum Kind
    {
        UInt64,
        Int32,
        Bool,
        String,
        StringList,
        IntList,
        RecordList,
        Record,
    }

    /// <summary>
    /// One stored field: its kind, the record shape of its elements, its path in errors ("Class.Field") and setters
    /// made once for it, so that reading a value stores it without boxing or reflection.
    /// </summary>
    sealed class Member
    {
        internal readonly FieldInfo Field;
        internal readonly Kind Kind;
        /// <summary>
        /// Set for Record and RecordList, null for the other kinds.
        /// </summary>
        internal readonly Shape? Element;
        internal readonly string Path;
        /// <summary>
        /// An Action whose second argument is ulong, int, bool or object, as the kind demands.
        /// Calling the Set overload of another type fails at the cast, so callers choose the
        /// overload by Kind.
        /// </summary>
        readonly Delegate m_Set;
        /// <summary>
        /// Null unless the kind is a list, so NewList may be called for list members only.
        /// </summary>
        readonly Func<int, System.Collections.IList>? m_NewList;

        public Member(Type owner, FieldInfo field, Kind kind, Shape? element)
        {
            Field = field;
            Kind = kind;
            Element = element;
            Path = owner.FullName + "." + field.Name;
            // Builds the equivalent of ((Owner)target).field = value. For ulong, int and bool the
            // parameter has the field's own type and needs no conversion; strings, lists and
            // records arrive as object and are cast to the field's type, which lets null through.
            var target = Expression.Parameter(typeof(object));
            var value = Expression.Parameter(
                kind switch
                {
                    Kind.UInt64 => typeof(ulong),
                    Kind.Int32 => typeof(int),
                    Kind.Bool => typeof(bool),
                    _ => typeof(object),
                }
            );
            var store = Expression.Assign(
                Expression.Field(Expression.Convert(target, owner), field),
                value.Type == field.FieldType ? value : Expression.Convert(value, field.FieldType)
            );
            // The delegate type is put together at run time because its second argument varies
            // with the kind.
            m_Set = Expression
                .Lambda(
                    typeof(Action<,>).MakeGenericType(typeof(object), value.Type),
                    store,
                    target,
                    value
                )
                .Compile();
            if (kind is Kind.StringList or Kind.IntList or Kind.RecordList)
            {
                // Calls the constructor of the field's own list type that takes a capacity, so a
                // list of records is created with its real element type although the code sees it
                // as IList.
                var capacity = Expression.Parameter(typeof(int));
                m_NewList = Expression
                    .Lambda<Func<int, System.Collections.IList>>(
                        Expression.New(field.FieldType.GetConstructor([typeof(int)])!, capacity),
                        capacity
                    )
                    .Compile();
            }
        }

        public void Set(object target, ulong value) =>
            ((Action<object, ulong>)m_Set)(target, value);

        public void Set(object target, int value) => ((Action<object, int>)m_Set)(target, value);

        public void Set(object target, bool value) => ((Action<object, bool>)m_Set)(target, value);

        public void Set(object target, object? value) =>
            ((Action<object, object?>)m_Set)(target, value);

        /// <summary>An empty list of this field's type with room for <paramref name="capacity"/> items.</summary>
        public System.Collections.IList NewList(int capacity) => m_NewList!(capacity);
    }

    /// <summary>How one patch class is stored: its stored name and its fields in the format's order.</summary>
    sealed class Shape
    {
        /// <summary>
        /// Filled on demand and read under s_Lock; shapes stay for the life of the process, so
        /// reflection and expression compiling are paid once per class.
        /// </summary>
        static readonly Dictionary<Type, Shape> s_Shapes = [];
        static readonly Lock s_Lock = new();

        internal readonly Type Type;
        internal readonly string Name;
        internal readonly bool IsRoot;
        internal readonly Func<object> New;
        /// <summary>
        /// Empty until Build has gone through the fields.
        /// </summary>
        internal Member[] Members = [];

        Shape(Type type)
        {
            Type = type;
            IsRoot = type == typeof(PatchMidFile) || type == typeof(PatchFile);
            Name = type.FullName!;
            // Compiled constructor call. The type needs a parameterless constructor, and what it
            // sets stays until Reader stores the members.
            New = Expression
                .Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object)))
                .Compile();
        }

        public static Shape Of(Type type)
        {
            // The lock covers the whole build, nested classes included; Build calls itself
            // directly and does not come back through here.
            lock (s_Lock)
                return Build(type);
        }

        static Shape Build(Type type)
        {
            if (s_Shapes.TryGetValue(type, out var known))
                return known;
            // Admits the two patch roots and the classes nested directly in them. Build is also
            // called for field and element types it has no kind for, so a double field or a list
            // of double ends in this exception.
            if (
                type.Namespace != typeof(PatchFile).Namespace
                || !(
                    type == typeof(PatchMidFile)
                    || type == typeof(PatchFile)
                    || type.DeclaringType == typeof(PatchMidFile)
                    || type.DeclaringType == typeof(PatchFile)
                )
            )
                throw new ArgumentException($"{type} is not a patch record");
            var shape = new Shape(type);
            // Entered before the fields are examined, so a class that holds a list of its own kind
            // finds this entry and does not recurse without end. Its Members are still empty then
            // and are assigned at the end.
            s_Shapes[type] = shape;
            // Fields stand in the metadata in declaration order, property backing fields included: that is the format's order.
            var fields = type.GetFields(
                BindingFlags.Instance
                    | BindingFlags.Public
                    | BindingFlags.NonPublic
                    | BindingFlags.DeclaredOnly
            );
            // GetFields promises no order, so the tokens are sorted to restore the order of
            // declaration.
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            var members = new List<Member>();
            foreach (var f in fields)
            {
                // The order of tests matters for lists: strings and ints have their own kinds and
                // must be caught before the general List test, which would ask Build for a shape
                // of string or int and fail.
                var t = f.FieldType;
                if (t == typeof(ulong))
                    members.Add(new(type, f, Kind.UInt64, null));
                else if (t == typeof(int))
                    members.Add(new(type, f, Kind.Int32, null));
                else if (t == typeof(bool))
                    members.Add(new(type, f, Kind.Bool, null));
                else if (t == typeof(string))
                    members.Add(new(type, f, Kind.String, null));
                else if (t == typeof(List<string>))
                    members.Add(new(type, f, Kind.StringList, null));
                else if (t == typeof(List<int>))
                    members.Add(new(type, f, Kind.IntList, null));
                else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                    members.Add(new(type, f, Kind.RecordList, Build(t.GetGenericArguments()[0])));
                else
                    members.Add(new(type, f, Kind.Record, Build(t)));
            }
            shape.Members = [.. members];
            return shape;
        }
    }

    static string Qualified(string name, string library) => name + ", " + library;

    /// <summary>
    /// Used as the stored class name and as the key in m_Defined. A list of int gives the List name
    /// and then, in double brackets, System.Int32 with its library; a list of records names the
    /// record class with LibraryName instead.
    /// </summary>
    static string ListOf(Member m) =>
        ListName
        + "[["
        + m.Kind switch
        {
            Kind.StringList => Qualified("System.String", CoreLibrary),
            Kind.IntList => Qualified("System.Int32", CoreLibrary),
            _ => Qualified(m.Element!.Name, LibraryName),
        }
        + "]]";

    // Record kinds and type codes of the format.
    const byte ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ArraySinglePrimitive = 15,
        ArraySingleString = 17,
        ObjectNull = 10;
    const byte TypePrimitive = 0,
        TypeString = 1,
        TypeSystemClass = 3,
        TypeClass = 4,
        TypeStringArray = 6,
        TypePrimitiveArray = 7;
    /// <summary>
    /// The same codes as in s_Primitives, here for the three scalar kinds a patch field can have.
    /// </summary>
    const byte PrimBool = 1,
        PrimInt32 = 8,
        PrimUInt64 = 16;
    /// <summary>
    /// One fixed id, as the patch writer names a single library. Writer.NewId passes over it.
    /// </summary>
    const int LibraryId = 2;

    /// <summary>
    /// Writes one patch and is then disposed. It expects a tree: objects are not tracked by
    /// identity, so a record held in two places is written twice, which Reader then takes as two
    /// separate records.
    /// </summary>
    sealed class Writer(Stream stream) : IDisposable
    {
        readonly BinaryWriter m_Out = new(stream, Encoding.UTF8, leaveOpen: true);

        public void Dispose() => m_Out.Dispose();

        /// <summary>
        /// Maps a class name to the id of the first record of that class, the one that carries its
        /// member list.
        /// </summary>
        readonly Dictionary<string, int> m_Defined = [];
        /// <summary>
        /// Record lists whose array has been given an id and referred to but is not written yet.
        /// </summary>
        readonly Queue<(int Id, System.Collections.IList List, Shape Element)> m_Pending = new();
        int m_NextId = 1;

        public void WriteRoot(object root, Shape shape)
        {
            // The header names 1 as the root's id. That holds because WriteRecord below draws the
            // first id from NewId; the library record in between uses its fixed id and draws none.
            m_Out.Write((byte)0);
            m_Out.Write(1);
            m_Out.Write(-1);
            m_Out.Write(1);
            m_Out.Write(0);
            m_Out.Write(BinaryLibrary);
            m_Out.Write(LibraryId);
            m_Out.Write(LibraryName);
            WriteRecord(root, shape);
            // Arrays of records stand after the root, each where a reference points: a member that holds a record
            // may not hold an array in place.
            while (m_Pending.TryDequeue(out var pending))
                WriteRecordArray(pending.Id, pending.List, pending.Element);
            m_Out.Write(MessageEnd);
            m_Out.Flush();
        }

        /// <summary>
        /// Hands out 1, then 3, 4, 5 and so on, because 2 is taken by the library record.
        /// </summary>
        int NewId()
        {
            int id = m_NextId++;
            if (id == LibraryId)
                id = m_NextId++;
            return id;
        }

        // Starts a class record: the full member list the first time a class appears, a reference to it after.
        void BeginClass(string name, bool system, string[] names, Action typeInfo)
        {
            // Drawn before the lookup, since each record needs its own id whether or not it also
            // carries the member list.
            int id = NewId();
            if (m_Defined.TryGetValue(name, out int first))
            {
                m_Out.Write(ClassWithId);
                m_Out.Write(id);
                m_Out.Write(first);
                return;
            }
            m_Defined[name] = id;
            m_Out.Write(system ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
            m_Out.Write(id);
            m_Out.Write(name);
            m_Out.Write(names.Length);
            foreach (var n in names)
                m_Out.Write(n);
            // The types must follow the names directly, and the library id comes last; system
            // classes such as lists have none.
            typeInfo();
            if (!system)
                m_Out.Write(LibraryId);
        }

        void WriteRecord(object obj, Shape shape)
        {
            // Names, kinds, extra type information and values are four passes over the same
            // Members array, and the format relies on their having the same order.
            BeginClass(
                shape.Name,
                false,
                Array.ConvertAll(shape.Members, m => m.Field.Name),
                () =>
                {
                    foreach (var m in shape.Members)
                        m_Out.Write(
                            m.Kind switch
                            {
                                Kind.UInt64 or Kind.Int32 or Kind.Bool => TypePrimitive,
                                Kind.String => TypeString,
                                Kind.Record => TypeClass,
                                _ => TypeSystemClass,
                            }
                        );
                    // Second pass, for the kinds that carry more than their code. Fields ulong,
                    // string and bool give 0, 1, 0 in the first pass and 16, 1 here; the string
                    // adds nothing.
                    foreach (var m in shape.Members)
                        switch (m.Kind)
                        {
                            case Kind.UInt64:
                                m_Out.Write(PrimUInt64);
                                break;
                            case Kind.Int32:
                                m_Out.Write(PrimInt32);
                                break;
                            case Kind.Bool:
                                m_Out.Write(PrimBool);
                                break;
                            case Kind.Record:
                                m_Out.Write(m.Element!.Name);
                                m_Out.Write(LibraryId);
                                break;
                            case Kind.String:
                                break;
                            default:
                                m_Out.Write(ListOf(m));
                                break;
                        }
                }
            );
            // Values follow in member order without names. A nested record is written whole at its
            // place before the next member, so the call depth follows the nesting of Record
            // fields.
            foreach (var m in shape.Members)
            {
                var value = m.Field.GetValue(obj);
                switch (m.Kind)
                {
                    case Kind.UInt64:
                        m_Out.Write((ulong)value!);
                        break;
                    case Kind.Int32:
                        m_Out.Write((int)value!);
                        break;
                    case Kind.Bool:
                        m_Out.Write((bool)value!);
                        break;
                    case Kind.String:
                        WriteString((string?)value);
                        break;
                    case Kind.Record:
                        if (value == null)
                            m_Out.Write(ObjectNull);
                        else
                            WriteRecord(value, m.Element!);
                        break;
                    default:
                        WriteList(value as System.Collections.IList, m);
                        break;
                }
            }
        }

        /// <summary>
        /// Writes the array under the id that WriteList reserved for it. Items stand in place, each
        /// with its own record header, and record lists inside them are added to the queue, which
        /// WriteRoot goes on emptying.
        /// </summary>
        void WriteRecordArray(int id, System.Collections.IList list, Shape element)
        {
            m_Out.Write(BinaryArray);
            m_Out.Write(id);
            m_Out.Write((byte)0);
            m_Out.Write(1);
            m_Out.Write(list.Count);
            m_Out.Write(TypeClass);
            m_Out.Write(element.Name);
            m_Out.Write(LibraryId);
            foreach (var item in list)
                if (item == null)
                    m_Out.Write(ObjectNull);
                else
                    WriteRecord(item, element);
        }

        /// <summary>
        /// Each non-null string is written out under an id of its own, even if the same text came
        /// before; null becomes a null record and uses no id.
        /// </summary>
        void WriteString(string? s)
        {
            if (s == null)
            {
                m_Out.Write(ObjectNull);
                return;
            }
            m_Out.Write(BinaryObjectString);
            m_Out.Write(NewId());
            m_Out.Write(s);
        }

        void WriteList(System.Collections.IList? list, Member m)
        {
            // A null list is stored as null and comes back as null, which keeps it apart from an
            // empty list with zero items.
            if (list == null)
            {
                m_Out.Write(ObjectNull);
                return;
            }
            BeginClass(
                ListOf(m),
                true,
                ["_items", "_size", "_version"],
                () =>
                {
                    // Kinds of _items, _size and _version, then their extra information. A list of
                    // records gives 4, 0, 0, then the class name with brackets and the library id
                    // 2, then 8, 8; a list of strings gives 6, 0, 0 and then 8, 8.
                    m_Out.Write(
                        m.Kind switch
                        {
                            Kind.StringList => TypeStringArray,
                            Kind.IntList => TypePrimitiveArray,
                            _ => TypeClass,
                        }
                    );
                    m_Out.Write(TypePrimitive);
                    m_Out.Write(TypePrimitive);
                    if (m.Kind == Kind.IntList)
                        m_Out.Write(PrimInt32);
                    else if (m.Kind == Kind.RecordList)
                    {
                        m_Out.Write(m.Element!.Name + "[]");
                        m_Out.Write(LibraryId);
                    }
                    m_Out.Write(PrimInt32);
                    m_Out.Write(PrimInt32);
                }
            );
            // This switch writes the _items member. String and int arrays stand in place, while a
            // record array leaves a reference here and goes to the queue under the id just drawn.
            switch (m.Kind)
            {
                case Kind.StringList:
                    m_Out.Write(ArraySingleString);
                    m_Out.Write(NewId());
                    m_Out.Write(list.Count);
                    foreach (string? s in list)
                        WriteString(s);
                    break;
                case Kind.IntList:
                    m_Out.Write(ArraySinglePrimitive);
                    m_Out.Write(NewId());
                    m_Out.Write(list.Count);
                    m_Out.Write(PrimInt32);
                    foreach (int v in list)
                        m_Out.Write(v);
                    break;
                default:
                    int id = NewId();
                    m_Out.Write(MemberReference);
                    m_Out.Write(id);
                    m_Pending.Enqueue((id, list, m.Element!));
                    break;
            }
            // _size equals the number of array items, as the array is written from the list
            // without spare capacity. _version is written as 0 and not read back by Reader.
            m_Out.Write(list.Count);
            m_Out.Write(0);
        }
    }

    sealed class Reader(string source, int records)
    {
        // Every record is visited at most once, so the decoder's count sizes the set at the start.
        readonly HashSet<SerializationRecordId> m_Seen = new(records);

        /// <summary>
        /// Returns the exception and leaves the throw to the caller, so that it can also stand in a
        /// conditional or null-coalescing expression.
        /// </summary>
        PatchFormatException Fail(string what) => new(source, what);

        public object Root(SerializationRecord root)
        {
            if (root is not ClassRecord rec)
                throw Fail($"the root is a {root.RecordType} record, not a patch");
            // The name in the stream only chooses between the two known roots; no type is looked
            // up by it.
            var name = rec.TypeName.FullName;
            var type =
                name == typeof(PatchMidFile).FullName ? typeof(PatchMidFile)
                : name == typeof(PatchFile).FullName ? typeof(PatchFile)
                : throw Fail($"the root is of class \"{name}\", not a patch");
            // The record getters throw their own exceptions when a member holds another type than
            // asked for. These are turned into PatchFormatException here, while one already raised
            // by Fail passes unchanged, so the source is not put before the message twice.
            try
            {
                return Record(rec, Shape.Of(type));
            }
            catch (PatchFormatException)
            {
                throw;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw Fail(e.Message);
            }
        }

        /// <summary>
        /// Refuses a record that is reached a second time. This also ends loops: if A holds B and B
        /// refers back to A, the second visit to A fails before its members are read again.
        /// </summary>
        void Visit(SerializationRecord rec)
        {
            if (!m_Seen.Add(rec.Id))
                throw Fail(
                    $"a {rec.RecordType} record of \"{rec.TypeName.FullName}\" is used twice"
                );
        }

        object Record(ClassRecord rec, Shape shape)
        {
            // Must come before the members are read, or a loop would recurse before it is noticed.
            Visit(rec);
            // The class must be the very one the field calls for, so a record of another patch
            // class is refused too. Of the library only the simple name is compared.
            if (
                rec.TypeName.FullName != shape.Name
                || rec.TypeName.AssemblyName?.Name != "Mendrake.Core"
            )
                throw Fail(
                    $"a record of class \"{rec.TypeName.AssemblyQualifiedName}\" where a \"{shape.Name}\" belongs"
                );
            var obj = shape.New();
            // Follows the shape, not the stream: a missing member is refused, while an extra
            // member in the record is not looked at.
            foreach (var m in shape.Members)
            {
                string name = m.Field.Name;
                if (!rec.HasMember(name))
                    throw Fail($"{shape.Name} has no member \"{name}\"");
                switch (m.Kind)
                {
                    // Each getter asks for exactly one type and throws on another; Root turns that
                    // into a PatchFormatException.
                    case Kind.UInt64:
                        m.Set(obj, rec.GetUInt64(name));
                        break;
                    case Kind.Int32:
                        m.Set(obj, rec.GetInt32(name));
                        break;
                    case Kind.Bool:
                        m.Set(obj, rec.GetBoolean(name));
                        break;
                    case Kind.String:
                        m.Set(obj, (object?)rec.GetString(name));
                        break;
                    case Kind.Record:
                        // A null record is stored as null. Otherwise the inner record is built
                        // whole before it is set, one call deeper for each level of nesting.
                        m.Set(
                            obj,
                            rec.GetClassRecord(name) is { } inner ? Record(inner, m.Element!) : null
                        );
                        break;
                    default:
                        m.Set(obj, rec.GetClassRecord(name) is { } list ? List(list, m) : null);
                        break;
                }
            }
            return obj;
        }

        // The length of a one-dimensional array; the general lengths come in a new array on every call.
        static int Length(ArrayRecord items) =>
            items switch
            {
                SZArrayRecord<SerializationRecord> records => records.Length,
                SZArrayRecord<string> strings => strings.Length,
                SZArrayRecord<int> ints => ints.Length,
                _ => items.Lengths[0],
            };

        object List(ClassRecord rec, Member m)
        {
            string where = m.Path;
            // The list record and, further down, its array are both visited, so two lists that
            // share one array are refused as well.
            Visit(rec);
            var t = rec.TypeName;
            if (!t.IsConstructedGenericType || t.GetGenericTypeDefinition().FullName != ListName)
                throw Fail($"{where} is a \"{t.FullName}\", not a list");
            // Only the element's full name is compared here. For record lists the library is
            // checked later, item by item, in Record.
            var arg = t.GetGenericArguments()[0].FullName;
            string expected = m.Kind switch
            {
                Kind.StringList => "System.String",
                Kind.IntList => "System.Int32",
                _ => m.Element!.Name,
            };
            if (arg != expected)
                throw Fail($"{where} is a list of \"{arg}\", not of \"{expected}\"");
            // A stored list may have spare room: with 3 items in an array of 4, _size is 3 and the
            // last slot is left unread. A size above the array's length is refused below.
            int size = rec.GetInt32("_size");
            var items = rec.GetArrayRecord("_items") ?? throw Fail($"{where} has no items");
            Visit(items);
            // Runs before the new list is allocated, so the capacity asked for is never more than
            // the array's length. Rank is tested first, because Length looks at the first
            // dimension alone.
            if (items.Rank != 1 || size < 0 || size > Length(items))
                throw Fail($"{where} holds {size} of {items.Lengths[0]} items");
            switch (m.Kind)
            {
                case Kind.StringList:
                {
                    // The list's class name says what the items should be, but the array is a
                    // record of its own with its own type, so that type is checked separately.
                    var all =
                        (items as SZArrayRecord<string>)
                        ?? throw Fail($"{where}: the items are not strings");
                    var strings = (List<string>)m.NewList(size);
                    var array = all.GetArray();
                    // Counts to size, not to the array's end. Null strings are kept as items, so
                    // positions stay as stored.
                    for (int i = 0; i < size; i++)
                        strings.Add(array[i]!);
                    return strings;
                }
                case Kind.IntList:
                {
                    var all =
                        (items as SZArrayRecord<int>)
                        ?? throw Fail($"{where}: the items are not 32-bit integers");
                    var ints = (List<int>)m.NewList(size);
                    var array = all.GetArray();
                    for (int i = 0; i < size; i++)
                        ints.Add(array[i]);
                    return ints;
                }
                default:
                {
                    var all =
                        (items as SZArrayRecord<SerializationRecord>)
                        ?? throw Fail($"{where}: the items are not records");
                    // Fetched once, outside the loop, and used by index below.
                    var records = all.GetArray();
                    var list = m.NewList(size);
                    // Nulls are kept as items. Other items must be class records and go through
                    // Record, with its visit and class checks; a string or an array in their place
                    // fails with its index in the message.
                    for (int i = 0; i < size; i++)
                        list.Add(
                            records[i] switch
                            {
                                null => null,
                                ClassRecord c => Record(c, m.Element!),
                                var other => throw Fail(
                                    $"{where}[{i}] is a {other.RecordType} record"
                                ),
                            }
                        );
                    return list;
                }
            }
        }
    }
}

/// <summary>Patch bytes that are not a patch; the message names the file and what was wrong.</summary>
public sealed class PatchFormatException(string source, string what, Exception? inner = null)
    : Exception(source + ": " + what, inner);
