/*
 * Fills one clip's fields by reflection from the JSON object of its settings. Fill takes the
 * members one at a time and finds the field each names, on the clip or on its behaviour template.
 * Set then writes that field: an exposed reference is obtained from the CutsceneBuild, and any
 * other value comes from Read. Read picks a reader by the field's type and calls itself for list
 * elements and nested records, passing on a growing name such as "a[2].b" for error messages. No
 * state is kept between calls, and a failure part way leaves the fields already written as they
 * are.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Timeline;
using VxEngine.Timeline.Format;

namespace Game.Cutscene;

/// <summary>
/// Fills a clip and its behaviour template from the settings of a cut-scene file's clip: each member names a setting
/// field (public, or internal and marked [JsonInclude]) of the clip or, failing that, of its template, and is read by
/// the field's type; a clip's working state is no setting. Only the types of the game's tracks are filled, lists and
/// curves are bounded, and what does not fit fails naming the member.
/// </summary>
internal static class ClipSettings
{
    /// <summary>
    /// Fill starts Read at depth 0, and each list element or record field adds one, so a value at
    /// depth 8 is still read and one at depth 9 fails.
    /// </summary>
    private const int MaxDepth = 8;

    /// <summary>
    /// Members are applied in file order, so when a name occurs twice the later value wins. Fields
    /// that no member names keep what the clip and the template already held.
    /// </summary>
    public static void Fill(
        PlayableAsset clip,
        PlayableBehaviour template,
        CutsceneClip c,
        CutsceneBuild build
    )
    {
        // A default JsonElement, as left by absent settings, has the kind Undefined. It must be
        // caught here with null, because enumerating it would throw.
        if (c.Settings.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null)
            return;
        if (c.Settings.ValueKind != JsonValueKind.Object)
            throw new FormatException("the clip's settings are not an object");
        foreach (var member in c.Settings.EnumerateObject())
        {
            // The match is by exact, case-sensitive name. Read-only, private and unmarked internal
            // fields come back as null, so naming one is treated like naming an unknown field.
            var field = FieldOf(clip.GetType(), member.Name);
            // A clip field that itself holds a behaviour is not a setting, so its name is passed
            // on to the template's own fields instead of being overwritten from JSON.
            if (field is not null && !typeof(PlayableBehaviour).IsAssignableFrom(field.FieldType))
            {
                Set(clip, field, member.Value, c, build);
                continue;
            }
            field =
                FieldOf(template.GetType(), member.Name)
                ?? throw new FormatException(
                    $"setting \"{member.Name}\" is not a field of {clip.GetType().Name}"
                );
            Set(template, field, member.Value, c, build);
        }
    }

    // A setting is a public field, or an internal one marked [JsonInclude] that other layers may not write.
    private static FieldInfo? FieldOf(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            is { IsInitOnly: false } f
        && (f.IsPublic || (f.IsAssembly && f.IsDefined(typeof(JsonIncludeAttribute))))
            ? f
            : null;

    private static void Set(
        object target,
        FieldInfo field,
        JsonElement value,
        CutsceneClip c,
        CutsceneBuild build
    )
    {
        var type = field.FieldType;
        // The file's value is not looked at for an exposed reference: Reference gets only the clip
        // and the field's name. Its type argument is known only at run time, so the generic method
        // has to be closed by reflection.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ExposedReference<>))
        {
            var method = typeof(CutsceneBuild)
                .GetMethod(nameof(CutsceneBuild.Reference))!
                .MakeGenericMethod(type.GetGenericArguments()[0]);
            try
            {
                field.SetValue(target, method.Invoke(build, [c, field.Name]));
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Invoke wraps whatever the called method throws; the inner exception is passed on
                // so that callers see the real error and its message.
                throw e.InnerException;
            }
            return;
        }
        field.SetValue(target, Read(type, value, field.Name, 0));
    }

    /// <summary>A value of <paramref name="type"/> read from <paramref name="e"/>; throws naming <paramref name="what"/>.</summary>
    public static object? Read(Type type, JsonElement e, string what, int depth)
    {
        if (depth > MaxDepth)
            throw new FormatException($"\"{what}\" is nested too deep");
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        // Null is taken for reference types and for Nullable fields, where plain differs from
        // type. For a bare bool or float it goes on to that type's reader, which refuses it.
        if (e.ValueKind == JsonValueKind.Null && (!plain.IsValueType || plain != type))
            return null;
        if (plain == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(what, "true or false"),
            };
        if (plain == typeof(string))
            return e.ValueKind == JsonValueKind.String
                ? e.GetString()
                : throw Wrong(what, "a text");
        // A number with a fraction or outside the type's range, such as 2.5 or 3000000000, is
        // refused and not rounded or wrapped.
        if (plain == typeof(int))
            return e.TryGetInt32(out int i) ? i : throw Wrong(what, "a whole number");
        if (plain == typeof(long))
            return e.TryGetInt64(out long l) ? l : throw Wrong(what, "a whole number");
        if (plain == typeof(uint))
            return e.TryGetUInt32(out uint u)
                ? u
                : throw Wrong(what, "a whole number of 0 or more");
        if (plain == typeof(float))
            return Float(e, what);
        // Doubles pass through Float too, so they carry only float precision and must fit float's
        // range.
        if (plain == typeof(double))
            return (double)Float(e, what);
        if (plain.IsEnum)
            return Enum(plain, e, what);
        if (plain == typeof(Vector2))
        {
            var v = Floats(e, what, 2);
            return new Vector2(v[0], v[1]);
        }
        if (plain == typeof(Vector3))
        {
            var v = Floats(e, what, 3);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (plain == typeof(Quaternion))
        {
            var v = Floats(e, what, 4);
            var q = new Quaternion(v[0], v[1], v[2], v[3]);
            // The order is x, y, z, w, and any usable length is accepted: [0, 0, 0, 2] becomes the
            // identity. A length of about 1e-6 or less is refused, since normalising it would
            // divide by almost nothing.
            return q.LengthSquared() > 1e-12f
                ? Quaternion.Normalize(q)
                : throw Wrong(what, "a rotation of some length");
        }
        if (plain == typeof(Color))
            return ColorOf(e, what);
        if (plain == typeof(AnimationCurve))
            return Curve(e, what);
        if (plain.IsArray)
        {
            var element = plain.GetElementType()!;
            var items = Items(e, what);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
                array.SetValue(Read(element, items[i], $"{what}[{i}]", depth + 1), i);
            return array;
        }
        if (plain.IsGenericType && plain.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = plain.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(plain)!;
            var items = Items(e, what);
            for (int i = 0; i < items.Count; i++)
                list.Add(Read(element, items[i], $"{what}[{i}]", depth + 1));
            return list;
        }
        // This test comes after the types with readers of their own, so only authored records with
        // a public parameterless constructor get here.
        if (plain.IsClass && IsData(plain))
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw Wrong(what, "an object");
            // The constructor runs first, so fields the file leaves out keep their initial values:
            // a CameraStencilData given only stencilType still has identity rotations.
            var made = Activator.CreateInstance(plain)!;
            foreach (var m in e.EnumerateObject())
            {
                var f =
                    FieldOf(plain, m.Name)
                    ?? throw new FormatException(
                        $"\"{what}\": \"{m.Name}\" is not a field of {plain.Name}"
                    );
                f.SetValue(made, Read(f.FieldType, m.Value, $"{what}.{m.Name}", depth + 1));
            }
            return made;
        }
        throw new FormatException($"\"{what}\" cannot be set in a cut-scene file");
    }

    // The authored records of the game's tracks; engine objects are bound by the director, never read here.
    private static bool IsData(Type type) =>
        !typeof(EngineObject).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is not null
        && (
            type.Namespace is "Cinematic"
            || type.Namespace?.StartsWith("Game.Timeline", StringComparison.Ordinal) == true
        );

    private static float Float(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d))
            throw Wrong(what, "a number");
        // Narrowing can overflow: 1e39 is a valid double but becomes infinity as a float, so
        // finiteness is checked after the cast.
        float f = (float)d;
        return float.IsFinite(f) ? f : throw Wrong(what, "a finite number");
    }

    private static List<JsonElement> Items(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Wrong(what, "a list");
        int n = e.GetArrayLength();
        // The limit holds for each list by itself and is checked before the items are copied.
        if (n > CutsceneFile.MaxItems)
            throw new FormatException(
                $"\"{what}\" has {n} items, more than {CutsceneFile.MaxItems}"
            );
        var items = new List<JsonElement>(n);
        foreach (var item in e.EnumerateArray())
            items.Add(item);
        return items;
    }

    private static float[] Floats(JsonElement e, string what, int count)
    {
        var items = Items(e, what);
        if (items.Count != count)
            throw Wrong(what, $"a list of {count} numbers");
        var v = new float[count];
        for (int i = 0; i < count; i++)
            v[i] = Float(items[i], what);
        return v;
    }

    private static object Enum(Type type, JsonElement e, string what)
    {
        if (
            e.ValueKind == JsonValueKind.Number
            && e.TryGetInt32(out int n)
            && System.Enum.IsDefined(type, n)
        )
            return System.Enum.ToObject(type, n);
        // TryParse also accepts digits in a text, even for values the enum lacks, so IsDefined is
        // checked again: for EFFECT_TYPE "2" passes and "6" fails. Names must match in case.
        if (
            e.ValueKind == JsonValueKind.String
            && System.Enum.TryParse(type, e.GetString(), false, out var named)
            && System.Enum.IsDefined(type, named!)
        )
            return named!;
        throw new FormatException(
            $"\"{what}\" is none of {string.Join(", ", System.Enum.GetNames(type))}"
        );
    }

    private static Color ColorOf(JsonElement e, string what)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString() ?? "";
            if (
                s.Length is 7 or 9
                && s[0] == '#'
                && uint.TryParse(
                    s.AsSpan(1),
                    NumberStyles.HexNumber,
                    CultureInfo.InvariantCulture,
                    out uint x
                )
            )
            {
                // Six digits get an opaque alpha appended, so both forms unpack alike: "#FF8000"
                // becomes FF8000FF, giving red 1, green 128/255, blue 0 and alpha 1.
                if (s.Length == 7)
                    x = (x << 8) | 0xFF;
                return new Color(
                    ((x >> 24) & 0xFF) / 255f,
                    ((x >> 16) & 0xFF) / 255f,
                    ((x >> 8) & 0xFF) / 255f,
                    (x & 0xFF) / 255f
                );
            }
            throw Wrong(what, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        var items = Items(e, what);
        if (items.Count is not (3 or 4))
            throw Wrong(what, "a colour of 3 or 4 numbers");
        // Listed components are taken as they stand, neither divided by 255 nor clamped to 0..1; a
        // missing fourth one means opaque.
        return new Color(
            Float(items[0], what),
            Float(items[1], what),
            Float(items[2], what),
            items.Count == 4 ? Float(items[3], what) : 1f
        );
    }

    /// <summary>A curve of [time, value] keys joined by straight lines, or of [time, value, in, out] keys with their tangents.</summary>
    private static AnimationCurve Curve(JsonElement e, string what)
    {
        var items = Items(e, what);
        var keys = new Keyframe[items.Count];
        bool tangents = false;
        for (int i = 0; i < items.Count; i++)
        {
            var k = Items(items[i], what);
            if (k.Count is not (2 or 4))
                throw Wrong(what, "keys of [time, value] or [time, value, in, out]");
            keys[i] = new Keyframe(Float(k[0], what), Float(k[1], what));
            if (k.Count == 4)
            {
                keys[i].InTangent = Float(k[2], what);
                keys[i].OutTangent = Float(k[3], what);
                // A single four-number key switches off the straight-line tangents below for the
                // whole curve, not just for that key.
                tangents = true;
            }
        }
        // Sorting has to come before the slopes are worked out, because they are taken between
        // neighbours in time.
        keys = [.. keys.OrderBy(k => k.Time)]; // stable: keys at one time keep their order
        if (!tangents)
            for (int i = 0; i < keys.Length; i++)
            {
                // Each side's tangent is the slope to that neighbour. For keys [0, 0], [2, 1], [3,
                // 1] the middle one gets 0.5 in and 0 out. The outer sides of the end keys get 0,
                // as do keys sharing one time, which avoids dividing by zero.
                float dtIn = i > 0 ? keys[i].Time - keys[i - 1].Time : 0f;
                float dtOut = i + 1 < keys.Length ? keys[i + 1].Time - keys[i].Time : 0f;
                keys[i].InTangent = dtIn > 0f ? (keys[i].Value - keys[i - 1].Value) / dtIn : 0f;
                keys[i].OutTangent = dtOut > 0f ? (keys[i + 1].Value - keys[i].Value) / dtOut : 0f;
            }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Wrong(...)"
    /// inside conditional and switch expressions.
    /// </summary>
    private static FormatException Wrong(string what, string expected) =>
        new($"\"{what}\" is not {expected}");
}
