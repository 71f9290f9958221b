/*
 * Turns the JSON "collider" value of a template node into a collider component on its scene
 * object. Register hooks Add into the template reader; Add picks the component by shape, fills in
 * its geometry, then applies the trigger, material and option settings common to the three shapes.
 * Num and Vec read the numeric values: an absent key yields the caller's fallback, while a present
 * but malformed one throws a ContentFormatException naming the object and key.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine.Content;
using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>
/// The "collider" of a template object: a box, sphere or capsule of the object's own space, solid or a trigger.
/// A collider joins physics when a copy of the template is placed in a loaded scene.
/// </summary>
public static class TemplateColliders
{
    /// <summary>Makes templates read the "collider" of their nodes, after the nodes' components.</summary>
    public static void Register() =>
        TemplateAssets.RegisterField("collider", Add, beforeComponents: false);

    private static void Add(SceneObject so, JsonElement c, TemplateReadContext context)
    {
        string path = context.Path;
        if (c.ValueKind != JsonValueKind.Object)
            throw new ContentFormatException(
                path,
                $"object \"{so.Name}\": collider must be an object"
            );
        // An absent or non-string shape counts as a box; a string must match a case exactly, so
        // "Box" ends in the throwing default.
        string shape =
            c.TryGetProperty("shape", out var s) && s.ValueKind == JsonValueKind.String
                ? s.GetString()!
                : "box";
        var center = Vec(c, "center", Vector3.Zero, so, path);
        // Only the JSON literal true makes a trigger; 1 or "true" leaves the collider solid.
        bool trigger = c.TryGetProperty("trigger", out var t) && t.ValueKind == JsonValueKind.True;
        Collider collider;
        switch (shape)
        {
            case "box":
                var box = so.AddComponent<BoxCollider>();
                box.Center = center;
                box.Size = Vec(c, "size", Vector3.One, so, path);
                collider = box;
                break;
            case "sphere":
                var sphere = so.AddComponent<SphereCollider>();
                sphere.Center = center;
                sphere.Radius = Num(c, "radius", 0.5f, so, path);
                collider = sphere;
                break;
            case "capsule":
                var capsule = so.AddComponent<CapsuleCollider>();
                // Direction passes through Num as a float and the cast drops its fraction, so 1.9
                // becomes 1; no upper bound is checked here.
                capsule.SetShape(
                    center,
                    Num(c, "radius", 0.5f, so, path),
                    Num(c, "height", 2f, so, path),
                    (int)Num(c, "direction", 1f, so, path)
                );
                collider = capsule;
                break;
            default:
                throw new ContentFormatException(
                    path,
                    $"object \"{so.Name}\": collider shape \"{shape}\" is none of box, sphere, capsule"
                );
        }
        collider.IsTrigger = trigger;
        collider.MaterialId = (int)Num(c, "material", 0f, so, path);
        collider.Option = (int)Num(c, "option", 0f, so, path);
    }

    private static float Num(JsonElement c, string key, float fallback, SceneObject so, string path)
    {
        // An explicit null counts as present, so it throws below instead of taking the fallback.
        if (!c.TryGetProperty(key, out var v))
            return fallback;
        // The kind is tested first because TryGetSingle throws on a non-number. The finite test
        // catches values too large for a float, such as 1e999, which can parse to infinity.
        if (
            v.ValueKind != JsonValueKind.Number
            || !v.TryGetSingle(out float f)
            || !float.IsFinite(f)
            || f < 0
        )
            throw new ContentFormatException(
                path,
                $"object \"{so.Name}\": collider \"{key}\" must be a number, 0 or more"
            );
        return f;
    }

    private static Vector3 Vec(
        JsonElement c,
        string key,
        Vector3 fallback,
        SceneObject so,
        string path
    )
    {
        if (!c.TryGetProperty(key, out var v))
            return fallback;
        // GetArrayLength throws on anything but an array, so the kind test must come first. The
        // length of exactly 3 also keeps the index i within the buffer below.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new ContentFormatException(
                path,
                $"object \"{so.Name}\": collider \"{key}\" must be an array of 3 numbers"
            );
        Span<float> f = stackalloc float[3];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            // Unlike Num, this accepts negative numbers, so a center of [0, -0.5, 0] is read as
            // written.
            if (
                x.ValueKind != JsonValueKind.Number
                || !x.TryGetSingle(out f[i])
                || !float.IsFinite(f[i])
            )
                throw new ContentFormatException(
                    path,
                    $"object \"{so.Name}\": collider \"{key}\" must be an array of 3 numbers"
                );
            i++;
        }
        return new Vector3(f[0], f[1], f[2]);
    }
}
