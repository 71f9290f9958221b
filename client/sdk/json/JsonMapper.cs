using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace WyvlinkLib;

/// <summary>
/// Marks a record that the mapper fills by member name: its public fields, and its public properties with an internal
/// setter (the members of an answer, which the game reads and only this assembly fills). The marker keeps
/// those members and the parameterless constructor of every record through trimming, since the mapper reaches them
/// by reflection.
/// </summary>
[DynamicallyAccessedMembers(
    DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties
        | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
)]
public interface IJsonRecord { }

/// <summary>
/// Maps JSON objects onto records and records back onto objects. Reading is strict and case-sensitive: a key fills
/// the member of exactly its name when its JSON kind fits the member's type, unknown keys are skipped, and any other
/// mismatch fails the whole record. Writing emits the members in declaration order, a base record's first.
/// </summary>
public static class JsonMapper
{
    // One member of a record: a public field, or a public property with an internal setter.
    private sealed class Member(
        string name,
        Type type,
        Func<object, object?> get,
        Action<object, object?> set
    )
    {
        internal readonly string Name = name;
        internal readonly Type Type = type;
        internal readonly Func<object, object?> Get = get;
        internal readonly Action<object, object?> Set = set;
    }

    private sealed class Plan(
        Func<object> make,
        Dictionary<string, Member> byName,
        Member[] ordered
    )
    {
        internal readonly Func<object> Make = make;
        internal readonly Dictionary<string, Member> ByName = byName;
        internal readonly Member[] Ordered = ordered;
    }

    private static readonly ConcurrentDictionary<Type, Plan> s_Plans = new();

    /// <summary>Reads a JSON text into a new <typeparamref name="T"/>; throws <see cref="JsonException"/>.</summary>
    public static T ToObject<
        [DynamicallyAccessedMembers(
            DynamicallyAccessedMemberTypes.PublicFields
                | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        )]
            T
    >(string json)
        where T : class, new() => ToObject<T>(JSON.Parse(json));

    /// <summary>Reads a JSON object into a new <typeparamref name="T"/>; throws <see cref="JsonException"/>.</summary>
    public static T ToObject<
        [DynamicallyAccessedMembers(
            DynamicallyAccessedMemberTypes.PublicFields
                | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        )]
            T
    >(JSON value)
        where T : class, new()
    {
        if (value.Kind != JSONKind.Object)
            throw new JsonException($"{typeof(T).Name}: expected an object, found {value.Kind}");
        return (T)ReadRecord(typeof(T), value, typeof(T).Name);
    }

    /// <summary>The record as a JSON object of its members, in declaration order.</summary>
    public static JSON ToJson(object? record)
    {
        if (record == null)
            return JSON.NewNull();
        return WriteValue(record);
    }

    [UnconditionalSuppressMessage(
        "Trimming",
        "IL2067",
        Justification = "records implement IJsonRecord, which keeps their fields and constructor"
    )]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "as above")]
    private static Plan PlanOf(Type type) =>
        s_Plans.GetOrAdd(
            type,
            static t =>
            {
                var members = new List<(int Depth, Member Member)>();
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                    members.Add(
                        (
                            Depth(f.DeclaringType!),
                            new Member(f.Name, f.FieldType, f.GetValue, f.SetValue)
                        )
                    );
                foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                    if (
                        p.GetIndexParameters().Length == 0
                        && p.GetMethod is { IsPublic: true }
                        && p.SetMethod is { IsAssembly: true }
                    )
                        members.Add(
                            (
                                Depth(p.DeclaringType!),
                                new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue)
                            )
                        );
                // Base members first: a record's own members follow those of the record it extends, each record's
                // in the order it declares them (the sort is stable).
                var ordered = members.OrderBy(m => m.Depth).Select(m => m.Member).ToArray();
                var byName = new Dictionary<string, Member>(ordered.Length, StringComparer.Ordinal);
                foreach (var m in ordered)
                    byName[m.Name] = m;
                return new Plan(() => Activator.CreateInstance(t)!, byName, ordered);
            }
        );

    private static int Depth(Type t)
    {
        int depth = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType)
            depth++;
        return depth;
    }

    private static object ReadRecord(Type type, JSON value, string where)
    {
        var plan = PlanOf(type);
        var record = plan.Make();
        foreach (var (key, member) in value.Members)
        {
            if (!plan.ByName.TryGetValue(key, out var field))
                continue;
            field.Set(record, ReadValue(field.Type, member, where + "." + key));
        }
        return record;
    }

    private static object? ReadValue(Type type, JSON v, string where)
    {
        if (type == typeof(JSON))
            return v;
        if (v.Kind == JSONKind.Null)
        {
            if (type.IsValueType)
                throw Mismatch(where, type, v);
            return null;
        }
        if (type == typeof(string))
            return v.Kind == JSONKind.String ? v.AsString : throw Mismatch(where, type, v);
        if (type == typeof(bool))
            return v.Kind == JSONKind.Bool ? v.AsBool : throw Mismatch(where, type, v);
        if (type == typeof(int))
            return v.Kind == JSONKind.Int ? (int)v.AsLong : throw Mismatch(where, type, v);
        if (type == typeof(long))
            return v.Kind is JSONKind.Int or JSONKind.Long
                ? v.AsLong
                : throw Mismatch(where, type, v);
        if (type == typeof(double) || type == typeof(float))
        {
            if (v.Kind is not (JSONKind.Double or JSONKind.Int))
                throw Mismatch(where, type, v);
            return type == typeof(float) ? (float)v.AsDouble : v.AsDouble;
        }
        if (type.IsEnum)
        {
            if (v.Kind != JSONKind.Int)
                throw Mismatch(where, type, v);
            return Enum.ToObject(type, (int)v.AsLong);
        }
        if (type == typeof(Dictionary<string, string>))
        {
            if (v.Kind != JSONKind.Object)
                throw Mismatch(where, type, v);
            var map = new Dictionary<string, string>(v.Count, StringComparer.Ordinal);
            foreach (var (key, item) in v.Members)
                map[key] =
                    item.Kind == JSONKind.String
                        ? item.AsString!
                        : throw Mismatch(where + "." + key, typeof(string), item);
            return map;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.Kind != JSONKind.Array)
                throw Mismatch(where, type, v);
            var element = type.GetGenericArguments()[0];
            var list = (IList)CreateList(type, v.Count);
            for (int i = 0; i < v.Count; i++)
            {
                // A hole in a list is no entry of it: the readers of the list would trip over it later.
                if (v[i].Kind == JSONKind.Null)
                    throw Mismatch($"{where}[{i}]", element, v[i]);
                list.Add(ReadValue(element, v[i], $"{where}[{i}]"));
            }
            return list;
        }
        if (type.IsClass && typeof(IJsonRecord).IsAssignableFrom(type))
            return v.Kind == JSONKind.Object
                ? ReadRecord(type, v, where)
                : throw Mismatch(where, type, v);
        throw new JsonException($"{where}: fields of type {type.Name} cannot be read");
    }

    [UnconditionalSuppressMessage(
        "Trimming",
        "IL2067",
        Justification = "lists of record fields are constructed by their field type"
    )]
    private static object CreateList(Type type, int capacity) =>
        Activator.CreateInstance(type, capacity)!;

    private static JsonException Mismatch(string where, Type type, JSON v) =>
        new($"{where}: a {v.Kind} value cannot fill a field of type {type.Name}");

    private static JSON WriteValue(object? value)
    {
        switch (value)
        {
            case null:
                return JSON.NewNull();
            case JSON j:
                return j;
            case string s:
                return JSON.From(s);
            case bool b:
                return JSON.From(b);
            case int i:
                return JSON.From(i);
            case long l:
                return JSON.From(l);
            case double d:
                return JSON.From(d);
            case float f:
                return JSON.From((double)f);
            case Enum e:
                return JSON.From(
                    Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)
                );
            case Dictionary<string, string> map:
            {
                var o = JSON.NewObject();
                foreach (var (key, item) in map)
                    o.Set(key, JSON.From(item));
                return o;
            }
            case IList list:
            {
                var a = JSON.NewArray();
                foreach (var item in list)
                    a.Add(WriteValue(item));
                return a;
            }
            case IJsonRecord:
            {
                var plan = PlanOf(value.GetType());
                var o = JSON.NewObject();
                foreach (var member in plan.Ordered)
                    o.Set(member.Name, WriteValue(member.Get(value)));
                return o;
            }
            default:
                throw new JsonException($"values of type {value.GetType().Name} cannot be written");
        }
    }
}
