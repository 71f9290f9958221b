/*
 * Turns the bytes of a settings file into one filled and checked settings record. Register hands
 * Parse and Build to the file system as the two loading stages, and Read runs Parse directly for
 * callers that already hold the bytes. Parse picks the record type from "kind", creates it, lets
 * Fill and Value set its fields by reflection, calling each other for nested structs, and then has
 * Check test the finished record. A path such as gears[1] is passed down all the way so that an
 * error can name the exact entry. The helpers report bad input by throwing, and Parse turns that
 * into a ContentFormatException carrying the file's path.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;

namespace Game.Vehicle;

/// <summary>
/// Reads vehicle settings files: JSON objects whose "kind" names one of the settings records and whose other
/// properties are its fields by name. Numbers must be finite, masses and radii positive, curves ordered; a file that
/// is not is refused with its path and the field named, so that no vehicle is built from it.
/// </summary>
public static class VehicleSettingsFile
{
    public const string Extension = ".vehicle";
    /// <summary>
    /// Applies to each array, list and curve separately: 256 entries pass, 257 are refused.
    /// </summary>
    const int MaxItems = 256;
    /// <summary>
    /// Also bounds the recursion between Fill and Value, which goes one step deeper only where the
    /// JSON does.
    /// </summary>
    const int MaxDepth = 8;

    /// <summary>
    /// Names are matched by exact case. A type added here needs a constructor taking the name as a
    /// string, for Parse, and must be an EngineObject, for the casts in Build and Read.
    /// </summary>
    static readonly Dictionary<string, Type> s_Kinds = new(StringComparer.Ordinal)
    {
        ["VehicleSettings"] = typeof(VehicleSettings),
        ["VehicleBodySettings"] = typeof(VehicleBodySettings),
        ["MotorcycleBodySettings"] = typeof(MotorcycleBodySettings),
        ["VehicleEngineSettings"] = typeof(VehicleEngineSettings),
        ["VehicleGearGroupSettings"] = typeof(VehicleGearGroupSettings),
        ["VehicleWheelSettings"] = typeof(VehicleWheelSettings),
        ["VehicleMechanicalPerformanceSettings"] = typeof(VehicleMechanicalPerformanceSettings),
    };

    // Value types that a settings field may have besides the records' own structs.
    static readonly HashSet<Type> s_Plain =
    [
        typeof(float),
        typeof(int),
        typeof(bool),
        typeof(string),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Quaternion),
        typeof(AnimationCurve),
    ];

    public static void Register() => VxFileSystem.RegisterLoader(Extension, Parse, Build);

    /// <summary>The settings record a file describes, checked; any thread.</summary>
    public static object Parse(string path, byte[] bytes)
    {
        try
        {
            // The document is disposed when the try block ends, so the record must hold copied
            // values and no JsonElement.
            using var doc = JsonText.Parse(
                bytes,
                new JsonDocumentOptions
                {
                    MaxDepth = MaxDepth,
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }
            );
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("a settings file is a JSON object");
            if (
                !root.TryGetProperty("kind", out var kind)
                || kind.ValueKind != JsonValueKind.String
                || !s_Kinds.TryGetValue(kind.GetString()!, out var type)
            )
                throw new InvalidDataException(
                    "\"kind\" must name a settings record: " + string.Join(", ", s_Kinds.Keys)
                );
            // The record is named after its file: cars/truck.vehicle gives "truck".
            var name = Path.GetFileNameWithoutExtension(path);
            var record = Activator.CreateInstance(type, name)!;
            Fill(record, type, root, "");
            // Runs after Fill because fields missing from the file keep what the constructor gave
            // them, and those values have to pass as well.
            Check(record);
            return record;
        }
        catch (Exception e)
            when (e
                    is JsonException
                        or InvalidDataException
                        or InvalidOperationException
                        or FormatException
                        or OverflowException
            )
        {
            // The helpers' messages already name the field; the path is added here because they do
            // not know it. Exception types outside the filter pass through unchanged.
            throw new ContentFormatException(path, e.Message);
        }
    }

    /// <summary>
    /// The loader expects an array, and one file yields one object. The argument has to be what
    /// Parse returned.
    /// </summary>
    public static EngineObject[] Build(string path, object parsed) => [(EngineObject)parsed];

    /// <summary>A record from a file's bytes, both stages at once.</summary>
    public static EngineObject Read(string path, byte[] bytes) => (EngineObject)Parse(path, bytes);

    static void Fill(object target, Type type, JsonElement json, string where)
    {
        foreach (var p in json.EnumerateObject())
        {
            // An empty prefix marks the root object. Inside a nested struct, "kind" is looked up
            // like any other field.
            if (where.Length == 0 && p.Name == "kind")
                continue;
            var field = StoredField(type, p.Name);
            // An unknown name is an error, so a misspelled field cannot silently leave its default
            // in place.
            if (field is null)
                throw new InvalidDataException($"{type.Name} has no field \"{where}{p.Name}\"");
            field.SetValue(target, Value(field.FieldType, p.Value, where + p.Name));
        }
    }

    // The settings' fields are public or internal to the settings' own assembly, which keeps their names in the
    // files while other layers cannot write them; private fields and other assemblies' internals are never read.
    static FieldInfo? StoredField(Type type, string name)
    {
        // The lookup is case-sensitive and skips static fields, but it does find inherited ones,
        // hence the assembly test below.
        var f = type.GetField(
            name,
            BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        );
        // A field that may not be written is returned as null, so Fill reports it just like one
        // that does not exist.
        return
            f is not null
            && (f.IsPublic || (f.IsAssembly && f.DeclaringType?.Assembly == type.Assembly))
            ? f
            : null;
    }

    /// <summary>
    /// The field's declared type decides how the JSON is read, not the JSON's own shape. A JSON
    /// null is refused for every type; to keep a default, leave the field out of the file.
    /// </summary>
    static object? Value(Type t, JsonElement v, string where)
    {
        if (t == typeof(float))
            return Number(v, where);
        // Fractions such as 2.5 and values beyond the int range fail TryGetInt32. Text is refused
        // here, although float fields accept it.
        if (t == typeof(int))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)
                ? i
                : throw new InvalidDataException($"\"{where}\" must be a whole number");
        if (t == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new InvalidDataException($"\"{where}\" must be true or false"),
            };
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String
                ? v.GetString()
                : throw new InvalidDataException($"\"{where}\" must be text");
        if (t == typeof(Vector2))
        {
            var n = Numbers(v, 2, where);
            return new Vector2(n[0], n[1]);
        }
        if (t == typeof(Vector3))
        {
            var n = Numbers(v, 3, where);
            return new Vector3(n[0], n[1], n[2]);
        }
        if (t == typeof(Quaternion))
        {
            // The order is x, y, z, w, so [0, 0, 0, 1] is no rotation.
            var n = Numbers(v, 4, where);
            return new Quaternion(n[0], n[1], n[2], n[3]);
        }
        if (t == typeof(AnimationCurve))
            return Curve(v, where);
        if (t.IsEnum)
        {
            // TryParse also accepts digits in text, even for values the enum lacks, so IsDefined
            // is needed to refuse those.
            if (
                v.ValueKind == JsonValueKind.String
                && Enum.TryParse(t, v.GetString(), false, out var e)
                && Enum.IsDefined(t, e!)
            )
                return e;
            if (
                v.ValueKind == JsonValueKind.Number
                && v.TryGetInt32(out int k)
                && Enum.IsDefined(t, k)
            )
                return Enum.ToObject(t, k);
            throw new InvalidDataException(
                $"\"{where}\" must be one of {string.Join(", ", Enum.GetNames(t))}"
            );
        }
        if (t.IsArray)
        {
            var items = Items(v, where);
            var element = t.GetElementType()!;
            var a = Array.CreateInstance(element, items.Count);
            // Each entry goes back through Value with its index added to the path, so entries can
            // themselves be structs, curves or lists.
            for (int i = 0; i < items.Count; i++)
                a.SetValue(Value(element, items[i], $"{where}[{i}]"), i);
            return a;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = Items(v, where);
            var element = t.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < items.Count; i++)
                list.Add(Value(element, items[i], $"{where}[{i}]"));
            return list;
        }
        // One of the records' own structs (listed in this assembly's namespace), field by field.
        if (
            t.IsValueType
            && t.Namespace == typeof(VehicleSettingsFile).Namespace
            && !s_Plain.Contains(t)
        )
        {
            if (v.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"\"{where}\" must be an object");
            // Must stay in an object variable: SetValue writes into this box, whereas with a
            // struct variable it would change a temporary copy and the values would be lost.
            object boxed = Activator.CreateInstance(t)!;
            Fill(boxed, t, v, where + ".");
            return boxed;
        }
        // Reached by field types without a branch above, such as double or a dictionary. A
        // settings field of a new type needs its own branch, or files that set it are refused.
        throw new InvalidDataException($"\"{where}\" has a type no settings file can hold");
    }

    static List<JsonElement> Items(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"\"{where}\" must be a list");
        // Checked before the list is allocated, so an oversized one costs no copying.
        if (v.GetArrayLength() > MaxItems)
            throw new InvalidDataException($"\"{where}\" has more than {MaxItems} entries");
        var list = new List<JsonElement>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
            list.Add(e);
        return list;
    }

    // Numbers may be written as text ("NaN" among them) so that a bad value is named rather than unreadable.
    static float Number(JsonElement v, string where)
    {
        float f;
        if (v.ValueKind == JsonValueKind.Number)
            f = v.GetSingle();
        else if (
            v.ValueKind != JsonValueKind.String
            || !float.TryParse(
                v.GetString(),
                NumberStyles.Float,
                CultureInfo.InvariantCulture,
                out f
            )
        )
            throw new InvalidDataException($"\"{where}\" must be a number");
        // Catches "NaN" and "Infinity" given as text, and also numbers too large for a float, such
        // as 1e99, which read as infinity.
        if (!float.IsFinite(f))
            throw new InvalidDataException($"\"{where}\" is {f}, not a finite number");
        return f;
    }

    static float[] Numbers(JsonElement v, int count, string where)
    {
        // The count must match exactly; a short list is refused and not padded with zeros.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException($"\"{where}\" must be a list of {count} numbers");
        var n = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
            n[i] = Number(e, $"{where}[{i++}]");
        return n;
    }

    // A curve is a list of [time, value] points joined by straight lines, times rising.
    static AnimationCurve Curve(JsonElement v, string where)
    {
        var items = Items(v, where);
        if (items.Count == 0)
            throw new InvalidDataException($"\"{where}\" needs at least one point");
        var points = new (float T, float V)[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            var n = Numbers(items[i], 2, $"{where}[{i}]");
            points[i] = (n[0], n[1]);
            // Equal times are refused too, since the slopes below divide by the difference between
            // neighbouring times.
            if (i > 0 && n[0] <= points[i - 1].T)
                throw new InvalidDataException($"\"{where}[{i}]\": times must rise");
        }
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            // A key's incoming slope is that of the segment before it and its outgoing slope that
            // of the segment after, so both ends of a segment agree and it stays straight. For [0,
            // 0], [2, 10], [4, 10] the middle key gets 5 in and 0 out. The outer sides of the
            // first and last key get 0.
            float inT =
                i > 0 ? (points[i].V - points[i - 1].V) / (points[i].T - points[i - 1].T) : 0;
            float outT =
                i + 1 < points.Length
                    ? (points[i + 1].V - points[i].V) / (points[i + 1].T - points[i].T)
                    : 0;
            keys[i] = new Keyframe(points[i].T, points[i].V, inT, outT);
        }
        return new AnimationCurve(keys);
    }

    // What no vehicle can be built from, named by field.
    static void Check(object record)
    {
        switch (record)
        {
            case VehicleBodySettings b:
                if (b.mass <= 0)
                    throw new InvalidDataException(
                        $"\"mass\" is {b.mass}: a body needs a positive mass"
                    );
                break;
            case VehicleWheelSettings w:
                if (w.mass <= 0)
                    throw new InvalidDataException(
                        $"\"mass\" is {w.mass}: a wheel needs a positive mass"
                    );
                if (w.radius <= 0)
                    throw new InvalidDataException(
                        $"\"radius\" is {w.radius}: a wheel needs a positive radius"
                    );
                // Zero is allowed, unlike for mass and radius.
                if (w.suspensionDistance < 0)
                    throw new InvalidDataException(
                        $"\"suspensionDistance\" is {w.suspensionDistance}, below 0"
                    );
                Slips(w.forwardFriction, "forwardFriction");
                Slips(w.sidewaysFriction, "sidewaysFriction");
                break;
            // Matches an empty array but not a null one.
            case VehicleGearGroupSettings g when g.gears is { Length: 0 }:
                throw new InvalidDataException(
                    "\"gears\" is empty: give at least one forward gear"
                );
        }
    }

    static void Slips(WheelFrictionCurve c, string where)
    {
        // Zero passes, and the curve's other values are not examined.
        if (c.extremumSlip < 0 || c.asymptoteSlip < 0)
            throw new InvalidDataException($"\"{where}\": slips must not be negative");
    }
}
