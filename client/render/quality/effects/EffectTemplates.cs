using System.Text.Json;
using VxEngine;
using VxEngine.Content;

namespace VxGame.QualityManager;

/// <summary>
/// Lets effect templates carry their quality components: the parts an effect shows per effect level
/// <c>{ "type": "EffectLevelSetting", "important": false, "units": [ { "target": "Sparks", "kind": "Particle",
/// "level": "Mid", "particles": 40 } ] }</c> (a unit's target is a path below the template's root, "" the root
/// itself), the overall quality an object needs <c>{ "type": "EffectQualitySetting", "qualityLimit": 2 }</c>, and the
/// distance band a renderer shows in <c>{ "type": "ParticleCustomizer", "priority": "High", "minDistance": 5,
/// "maxDistance": 60 }</c>.
/// </summary>
public static class EffectTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TemplateComponents.Register(nameof(EffectLevelSetting), ReadLevels);
        TemplateComponents.Register(
            nameof(EffectQualitySetting),
            (node, d, x) =>
                node.AddComponent<EffectQualitySetting>().qualityLimit = Int(
                    d,
                    "qualityLimit",
                    0,
                    x
                )
        );
        TemplateComponents.Register(nameof(ParticleCustomizer), ReadCustomizer);
    }

    static void ReadCustomizer(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        var c = node.AddComponent<ParticleCustomizer>();
        c.priority = Enum(d, "priority", c.priority, x);
        c.minDistance = Float(d, "minDistance", c.minDistance, x);
        c.maxDistance = Float(d, "maxDistance", c.maxDistance, x);
        if (c.maxDistance < c.minDistance)
            throw new ContentFormatException(
                x.Path,
                $"{x.FieldPath}.maxDistance: must not be below minDistance"
            );
    }

    static void ReadLevels(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        var c = node.AddComponent<EffectLevelSetting>();
        if (d.TryGetProperty("important", out var important))
            c.isImportant =
                important.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? important.GetBoolean()
                    : throw new ContentFormatException(
                        x.Path,
                        $"{x.FieldPath}.important: expected true or false"
                    );
        if (!d.TryGetProperty("units", out var units))
            return;
        if (units.ValueKind != JsonValueKind.Array)
            throw new ContentFormatException(x.Path, $"{x.FieldPath}.units: expected a list");
        int i = 0;
        foreach (var u in units.EnumerateArray())
        {
            string at = $"{x.FieldPath}.units[{i++}]";
            if (u.ValueKind != JsonValueKind.Object)
                throw new ContentFormatException(x.Path, $"{at}: expected an object");
            var unit = new EffectUnit
            {
                targetType = Enum(u, "kind", EnumEffectUnitType.WholeObject, x, at),
                level = Enum(u, "level", EnumEffectLevel.High, x, at),
                parctCount = Int(u, "particles", 0, x, at),
            };
            c.units.Add(unit);
            string path =
                !u.TryGetProperty("target", out var t) ? ""
                : t.ValueKind == JsonValueKind.String ? t.GetString()!
                : throw new ContentFormatException(x.Path, $"{at}.target: expected a path");
            // The parts stand once the whole template is read.
            x.Defer(_ =>
            {
                unit.target = path.Length == 0 ? x.Root : x.Find(path);
                if (unit.target is null)
                    x.Error($"{at}.target: no node at \"{path}\"");
            });
        }
    }

    static int Int(JsonElement d, string key, int fallback, TemplateReadContext x, string? at = null)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
            ? n
            : throw new ContentFormatException(
                x.Path,
                $"{at ?? x.FieldPath}.{key}: expected a whole number"
            );
    }

    static float Float(JsonElement d, string key, float fallback, TemplateReadContext x)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())
            ? v.GetSingle()
            : throw new ContentFormatException(x.Path, $"{x.FieldPath}.{key}: expected a number");
    }

    static T Enum<T>(
        JsonElement d,
        string key,
        T fallback,
        TemplateReadContext x,
        string? at = null
    )
        where T : struct, System.Enum
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        if (
            v.ValueKind == JsonValueKind.String
            && System.Enum.TryParse<T>(v.GetString(), ignoreCase: false, out var value)
            && System.Enum.IsDefined(value)
            && !int.TryParse(v.GetString(), out _)
        )
            return value;
        throw new ContentFormatException(
            x.Path,
            $"{at ?? x.FieldPath}.{key}: expected one of {string.Join(", ", System.Enum.GetNames<T>())}"
        );
    }
}
