/*
 * Converts objects to MessagePack and back, driven by run-time types when writing and by an
 * expected type when reading. Write and Read are the recursive centres: each handles simple values
 * itself and goes on to lists, dictionaries and records, whose members come from a per-type cache
 * built by reflection. Record types are limited to those in WireTypes, so a type has to be added
 * there before it can be written or read. Read carries a depth and a shared budget through the
 * recursion, and reports malformed input as WireFormatException, which the endpoint answers by
 * closing the connection.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace VxGame.Quillet.Core;

/// <summary>
/// The tool's value mapping between objects and MessagePack documents. A record is a map whose first entry "_type"
/// names it by the fixed table of <see cref="WireTypes"/>, then its public properties and fields, base class first.
/// Reading builds listed types only, to a bounded depth and count.
/// </summary>
public static class WireCodec
{
    /// <summary>Deeper documents from the peer are refused.</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// Deeper values are not written: a scene tree nests two levels per object, so this is far past any hierarchy,
    /// but a cycle in a graph ends here.
    /// </summary>
    public const int MaxWriteDepth = 2048;

    /// <summary>A document may hold at most this many values.</summary>
    public const int MaxValues = 1 << 20;

    /// <summary>
    /// One serialisable property or field. A null Set marks a member that is written but skipped on
    /// reading.
    /// </summary>
    sealed class Member(
        string name,
        Type type,
        Func<object, object?> get,
        Action<object, object?>? set
    )
    {
        internal readonly string Name = name;
        internal readonly Type Type = type;
        internal readonly Func<object, object?> Get = get;
        internal readonly Action<object, object?>? Set = set;
    }

    /// <summary>
    /// Reflection runs once per type and the arrays are shared by later calls, so they must not be
    /// changed after they are built.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Member[]> s_Members = new();

    /// <summary>One value as a complete document.</summary>
    public static byte[] Serialize(object? value)
    {
        var writer = new MsgPackWriter();
        Write(writer, value, 0);
        return writer.ToArray();
    }

    /// <summary>Writes one value by its run-time type.</summary>
    public static void Write(MsgPackWriter w, object? value, int depth)
    {
        // The outermost value has depth 0 and each nested one adds 1, so a cyclic graph ends in
        // this exception.
        if (depth > MaxWriteDepth)
            throw new ArgumentException("the value nests deeper than the wire allows (a cycle?)");
        // The order matters: byte[] is also an IList, and has to be caught first to be written as
        // one binary value rather than an array of numbers.
        switch (value)
        {
            case null:
                w.WriteNil();
                return;
            case bool b:
                w.Write(b);
                return;
            case sbyte or short or int or long:
                w.Write(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case byte or ushort or uint or ulong:
                w.Write(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                return;
            case char c:
                // A char travels as its numeric code, and ConvertNumber turns it back.
                w.Write((ulong)c);
                return;
            case float f:
                w.Write(f);
                return;
            case double d:
                w.Write(d);
                return;
            case string s:
                w.Write(s);
                return;
            case byte[] bytes:
                w.WriteBin(bytes);
                return;
            case Enum e:
                // Unsigned 32 and 64 bit enums take the unsigned path, since a ulong value above
                // long.MaxValue would overflow in Convert.ToInt64. Smaller unsigned types fit a
                // long.
                if (
                    Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType()))
                    is TypeCode.UInt64
                        or TypeCode.UInt32
                )
                    w.Write(Convert.ToUInt64(e, CultureInfo.InvariantCulture));
                else
                    w.Write(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case IDictionary dictionary:
                WriteDictionary(w, dictionary, depth);
                return;
            case IList list:
                w.WriteArrayHeader(list.Count);
                foreach (var item in list)
                    Write(w, item, depth + 1);
                return;
        }
        // The lookup uses the exact run-time type: an unlisted subclass of a listed record is
        // refused.
        var type = value.GetType();
        if (!WireTypes.TryGetTag(type, out var tag))
            throw new ArgumentException($"{type.FullName} is not a record of the wire");
        var members = MembersOf(type);
        // The extra entry is "_type". RpcDescription has three members, so its map header says 4.
        // The tag must go first, because ReadRecord looks for it only in the first entry when it
        // picks the type.
        w.WriteMapHeader(members.Length + 1);
        w.Write("_type");
        w.Write(tag);
        foreach (var m in members)
        {
            w.Write(m.Name);
            Write(w, m.Get(value), depth + 1);
        }
    }

    static void WriteDictionary(MsgPackWriter w, IDictionary dictionary, int depth)
    {
        // Only string keys give a map. Other key types, and non-generic dictionaries, become an
        // array of pairs: a Dictionary<int, string> holding 5 and "a" is written as [[5, "a"]].
        var keyType = dictionary.GetType().IsGenericType
            ? dictionary.GetType().GetGenericArguments()[0]
            : typeof(object);
        if (keyType == typeof(string))
        {
            w.WriteMapHeader(dictionary.Count);
            foreach (DictionaryEntry e in dictionary)
            {
                w.Write((string)e.Key);
                Write(w, e.Value, depth + 1);
            }
            return;
        }
        w.WriteArrayHeader(dictionary.Count);
        foreach (DictionaryEntry e in dictionary)
        {
            w.WriteArrayHeader(2);
            Write(w, e.Key, depth + 1);
            Write(w, e.Value, depth + 1);
        }
    }

    /// <summary>Reads one document into <paramref name="expected"/>; the whole document must be used.</summary>
    public static object? Deserialize(ReadOnlySpan<byte> document, Type expected)
    {
        var reader = new MsgPackReader(document);
        // The budget belongs to one document. The arguments of a call are separate documents, so
        // each starts with the full amount.
        int budget = MaxValues;
        var value = Read(ref reader, expected, 0, ref budget);
        // Leftover bytes mean that the sender and this reader disagree about the layout, so the
        // value is refused even though it decoded.
        if (!reader.End)
            throw new WireFormatException($"{reader.Remaining} bytes follow the value");
        return value;
    }

    /// <summary>Reads one document as <typeparamref name="T"/>.</summary>
    public static T? Deserialize<T>(ReadOnlySpan<byte> document) =>
        (T?)Deserialize(document, typeof(T));

    internal static object? Read(ref MsgPackReader r, Type expected, int depth, ref int budget)
    {
        // The outermost value is at depth 0, so depth 32 is still accepted and 33 is refused.
        if (depth > MaxDepth)
            throw new WireFormatException("the message nests too deeply");
        // Counts each value that passes through Read, nils included: 1,048,576 are accepted and
        // the next one throws. Member names of records are read directly and do not count.
        if (--budget < 0)
            throw new WireFormatException("the message holds too many values");
        // Nil becomes 0 for an int, null for an int? and null for a string.
        if (r.TryReadNil())
            return expected.IsValueType && Nullable.GetUnderlyingType(expected) == null
                ? Activator.CreateInstance(expected)
                : null;
        // Has to follow the nil test: unwrapping int? earlier would turn its nil into 0.
        expected = Nullable.GetUnderlyingType(expected) ?? expected;
        if (expected == typeof(object))
            return ReadAny(ref r, depth, ref budget);
        if (expected == typeof(string))
            return r.ReadString();
        if (expected == typeof(byte[]))
            return r.ReadBin();
        if (expected == typeof(bool))
            return r.ReadBool();
        // Tested before the type codes, because GetTypeCode reports an enum as its underlying
        // integer. Enum.ToObject also accepts numbers that have no named constant.
        if (expected.IsEnum)
            return Enum.ToObject(expected, r.ReadInt64());
        switch (Type.GetTypeCode(expected))
        {
            case TypeCode.SByte:
            case TypeCode.Int16:
            case TypeCode.Int32:
            case TypeCode.Int64:
            case TypeCode.Byte:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.Char:
                return ConvertNumber(r.ReadInt64(), expected);
            // Kept apart from the other integers because the upper half of its range does not fit
            // the long that ConvertNumber takes.
            case TypeCode.UInt64:
                return r.ReadUInt64();
            case TypeCode.Single:
                // A double too large for a float becomes infinity here rather than an error.
                return (float)r.ReadDouble();
            case TypeCode.Double:
                return r.ReadDouble();
        }
        if (expected.IsArray && expected.GetArrayRank() == 1)
        {
            var elementType = expected.GetElementType()!;
            int n = r.ReadArrayHeader();
            var array = Array.CreateInstance(elementType, n);
            for (int i = 0; i < n; i++)
                array.SetValue(Read(ref r, elementType, depth + 1, ref budget), i);
            return array;
        }
        // Only List<> itself matches; a member declared as an interface such as IList<> reaches
        // the refusal at the end.
        if (expected.IsGenericType && expected.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = expected.GetGenericArguments()[0];
            int n = r.ReadArrayHeader();
            var list = (IList)Activator.CreateInstance(expected, n)!;
            for (int i = 0; i < n; i++)
                list.Add(Read(ref r, elementType, depth + 1, ref budget));
            return list;
        }
        if (expected.IsGenericType && expected.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return ReadDictionary(ref r, expected, depth, ref budget);
        // The declared type must itself be listed, even if the tag would name a listed subclass.
        // Only a member declared as object gets by without that, through ReadAny.
        if (WireTypes.IsListed(expected))
            return ReadRecord(ref r, expected, depth, ref budget);
        throw new WireFormatException($"{expected.FullName} cannot be read from the wire");
    }

    static object ConvertNumber(long value, Type expected)
    {
        try
        {
            // ChangeType checks the range: 300 for a byte overflows. The exception is translated
            // because OnMessage catches only WireFormatException.
            return Convert.ChangeType(value, expected, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new WireFormatException($"{value} does not fit a {expected.Name}");
        }
    }

    static object ReadDictionary(ref MsgPackReader r, Type expected, int depth, ref int budget)
    {
        var args = expected.GetGenericArguments();
        var dictionary = (IDictionary)Activator.CreateInstance(expected)!;
        // The form is chosen by what arrived, not by the key type, so both a map and an array of
        // pairs are accepted for any dictionary.
        if (r.PeekKind() == MsgPackKind.Map)
        {
            int n = r.ReadMapHeader();
            for (int i = 0; i < n; i++)
            {
                var key =
                    Read(ref r, args[0], depth + 1, ref budget)
                    ?? throw new WireFormatException("a nil key");
                // The indexer lets a repeated key overwrite the earlier value, where Add would
                // throw.
                dictionary[key] = Read(ref r, args[1], depth + 1, ref budget);
            }
            return dictionary;
        }
        int pairs = r.ReadArrayHeader();
        for (int i = 0; i < pairs; i++)
        {
            // Each entry carries its own array header, which must say 2, or the following reads
            // would lose their place.
            if (r.ReadArrayHeader() != 2)
                throw new WireFormatException("a dictionary entry is not a [key, value] pair");
            var key =
                Read(ref r, args[0], depth + 1, ref budget)
                ?? throw new WireFormatException("a nil key");
            dictionary[key] = Read(ref r, args[1], depth + 1, ref budget);
        }
        return dictionary;
    }

    static object ReadRecord(ref MsgPackReader r, Type expected, int depth, ref int budget)
    {
        // "_type" comes first when it comes: look ahead on a copy to pick the type before building it.
        var type = expected;
        var ahead = r;
        int count = ahead.ReadMapHeader();
        if (count > 0 && ahead.PeekKind() == MsgPackKind.Str && ahead.ReadString() == "_type")
            type = TypeOf(ahead.ReadString(), expected);
        // Only the copy has moved so far, so the header is read again here and the loop meets
        // "_type" as an ordinary key.
        int n = r.ReadMapHeader();
        // Accepts a non-public parameterless constructor. The record stays typed as object, so for
        // a struct the setters change this one box and not a copy.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        var members = MembersOf(type);
        for (int i = 0; i < n; i++)
        {
            if (r.PeekKind() != MsgPackKind.Str)
                throw new WireFormatException($"a key of {type.Name} is not a string");
            var key = r.ReadString()!;
            if (key == "_type")
            {
                // A "_type" after the first entry cannot change the type any more, as the record
                // is already built; it passes only if it names the type in use.
                if (TypeOf(r.ReadString(), expected) != type)
                    throw new WireFormatException($"{type.Name} names two types");
                continue;
            }
            var member = Array.Find(members, m => m.Name == key);
            // Unknown and read-only members are skipped, so a peer that sends extra members can
            // still be read. At depth 30, Skip is given 32 - 30 = 2.
            if (member?.Set == null)
            {
                r.Skip(MaxDepth - depth);
                continue;
            }
            // Members absent from the map keep what the constructor gave them; if a key repeats,
            // the last value stays.
            member.Set(record, Read(ref r, member.Type, depth + 1, ref budget));
        }
        return record;
    }

    static Type TypeOf(string? tag, Type expected)
    {
        // Two tests: the tag must be in the table, and its type must fit the place it is read
        // into, since a listed but unrelated type could not be assigned there.
        if (tag == null || !WireTypes.TryGetType(tag, out var type))
            throw new WireFormatException($"\"{tag}\" is not a type of the wire");
        if (!expected.IsAssignableFrom(type))
            throw new WireFormatException($"\"{tag}\" is not a {expected.Name}");
        return type;
    }

    /// <summary>A value of no declared type: numbers as int, long or ulong, floats as float or double, a tagged map as its record.</summary>
    static object? ReadAny(ref MsgPackReader r, int depth, ref int budget)
    {
        switch (r.PeekKind())
        {
            case MsgPackKind.Bool:
                return r.ReadBool();
            case MsgPackKind.Int:
            {
                long v = r.ReadInt64();
                return v is >= int.MinValue and <= int.MaxValue ? (int)v : v;
            }
            case MsgPackKind.UInt:
            {
                ulong v = r.ReadUInt64();
                // 3,000,000,000 is above int.MaxValue but fits a long, so it comes back as a long;
                // only values above long.MaxValue stay ulong.
                return v <= int.MaxValue ? (int)v
                    : v <= long.MaxValue ? (long)v
                    : v;
            }
            case MsgPackKind.Float32:
                return (float)r.ReadDouble();
            case MsgPackKind.Float64:
                return r.ReadDouble();
            case MsgPackKind.Str:
                return r.ReadString();
            case MsgPackKind.Bin:
                return r.ReadBin();
            case MsgPackKind.Array:
            {
                int n = r.ReadArrayHeader();
                var items = new object?[n];
                for (int i = 0; i < n; i++)
                    items[i] = Read(ref r, typeof(object), depth + 1, ref budget);
                return items;
            }
            case MsgPackKind.Map:
            {
                // The look-ahead leaves the reader at the map header, so ReadRecord can start from
                // the beginning. It gets the same depth because the record is this value and not a
                // child of it.
                var ahead = r;
                int count = ahead.ReadMapHeader();
                if (
                    count > 0
                    && ahead.PeekKind() == MsgPackKind.Str
                    && ahead.ReadString() == "_type"
                )
                {
                    var tag = ahead.ReadString();
                    return ReadRecord(ref r, TypeOf(tag, typeof(object)), depth, ref budget);
                }
                int n = r.ReadMapHeader();
                var map = new Dictionary<object, object?>();
                for (int i = 0; i < n; i++)
                {
                    var key =
                        Read(ref r, typeof(object), depth + 1, ref budget)
                        ?? throw new WireFormatException("a nil key");
                    // Arrays and dictionaries compare by reference, so an entry under such a key
                    // could not be found again by an equal one.
                    if (key is object[] or Dictionary<object, object?>)
                        throw new WireFormatException("a key that is a collection");
                    map[key] = Read(ref r, typeof(object), depth + 1, ref budget);
                }
                return map;
            }
            default:
                throw new WireFormatException("extension values are not part of the wire");
        }
    }

    static Member[] MembersOf(Type type) => s_Members.GetOrAdd(type, BuildMembers);

    static Member[] BuildMembers(Type type)
    {
        var chain = new List<Type>();
        // Inserting at the front turns the walk from derived to base into a base-first list, which
        // sets the order on the wire.
        for (
            var t = type;
            t != null && t != typeof(object) && t != typeof(ValueType);
            t = t.BaseType
        )
            chain.Insert(0, t);
        var members = new List<Member>();
        const BindingFlags Declared =
            BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var level in chain)
        {
            var here = new List<Member>();
            foreach (var p in level.GetProperties(Declared))
            {
                // Indexers have no single value to write, and a property without a public getter
                // cannot be read by this code, so both are left out along with ignored members.
                if (
                    p.GetIndexParameters().Length > 0
                    || p.GetMethod is not { IsPublic: true }
                    || WireTypes.IsIgnored(p)
                )
                    continue;
                // Without a public setter the property is still written, but ReadRecord skips it.
                var setter = p.SetMethod is { IsPublic: true }
                    ? (Action<object, object?>)p.SetValue
                    : null;
                here.Add(new Member(p.Name, p.PropertyType, p.GetValue, setter));
            }
            foreach (var f in level.GetFields(Declared))
            {
                if (WireTypes.IsIgnored(f))
                    continue;
                here.Add(
                    new Member(f.Name, f.FieldType, f.GetValue, f.IsInitOnly ? null : f.SetValue)
                );
            }
            // A member redeclared or overridden in a derived class replaces the base one and moves
            // to the derived class's group. Without this the map would hold the same key twice.
            foreach (var m in here)
                members.RemoveAll(old => old.Name == m.Name);
            members.AddRange(here);
        }
        return [.. members];
    }
}
