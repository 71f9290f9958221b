/*
 * Registers three readers that turn JSON component entries of effect templates into components on
 * scene nodes. Register hands the readers to TemplateComponents, which calls them with a node, its
 * JSON and the read context. Each reader parses its fields through the Int, Float and Enum
 * helpers, which fall back when a key is absent and throw ContentFormatException when a value is
 * malformed. A component is added only after its own fields pass. Level units also name other
 * nodes, so those are looked up in a deferred step.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Content;

namespace VxGame.QualityManager;

/// <summary>
/// Lets effect templates carry their quality components: the overall quality an object needs <c>{ "type": "EffectQualitySetting", "qualityLimit": 2 }</c>, and the
/// distance band a renderer shows in <c>{ "type": "ParticleCustomizer", "priority": "High", "minDistance": 5,
/// "maxDistance": 60 }</c>, and the parts an effect shows by level <c>{ "type": "EffectLevelSetting", "isImportant":
/// false, "units": [ { "target": "Sparks", "targetType": "Particle", "level": "Mid", "parctCount": 40 } ] }</c>,
/// each unit's target a node's path from the template's root ("" for the root itself).
/// </summary>
public static class EffectTemplates
{
    /// <summary>
    /// Set by the first Register call, so later calls return without registering the readers again.
    /// </summary>
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TemplateComponents.Register(
            nameof(EffectQualitySetting),
            (node, d, x) =>
            {
                // Read before the component is added, so a malformed limit throws while the node
                // is still without it.
                int limit = Int(d, "qualityLimit", 0, x);
                node.AddComponent<EffectQualitySetting>().qualityLimit = limit;
            }
        );
        TemplateComponents.Register(nameof(ParticleCustomizer), ReadCustomizer);
        TemplateComponents.Register(nameof(EffectLevelSetting), ReadLevels);
    }

    /// <summary>The most units one effect lists.</summary>
    public const int MaxUnits = 1024;

    static void ReadLevels(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        // Kept in a local because the deferred step below also uses it in its error message, after
        // this method has returned.
        string at = x.FieldPath;
        bool important = EffectLevelSetting.IsImportantDefault;
        // A missing key keeps the default, but a key that is present must hold true or false; even
        // null is refused.
        if (d.TryGetProperty("isImportant", out var flag))
            important = flag.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ContentFormatException(
                    x.Path,
                    $"{at}.isImportant: expected true or false"
                ),
            };
        var units = new List<(string Target, EffectUnit Unit)>();
        if (d.TryGetProperty("units", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new ContentFormatException(x.Path, $"{at}.units: expected an array");
            // Checked before the loop, so an oversized list is refused before any unit is parsed.
            if (list.GetArrayLength() > MaxUnits)
                throw new ContentFormatException(
                    x.Path,
                    $"{at}.units: {list.GetArrayLength()} units, more than {MaxUnits}"
                );
            int i = 0;
            foreach (var u in list.EnumerateArray())
            {
                // The index counts from zero, so an error in the third unit is reported at
                // units[2].
                string where = $"{at}.units[{i++}]";
                // Must come before the property lookups, since TryGetProperty throws its own
                // exception on an element that is not an object.
                if (u.ValueKind != JsonValueKind.Object)
                    throw new ContentFormatException(x.Path, $"{where}: expected an object");
                if (
                    !u.TryGetProperty("target", out var target)
                    || target.ValueKind != JsonValueKind.String
                )
                    throw new ContentFormatException(
                        x.Path,
                        $"{where}.target: expected a node's path from the root"
                    );
                int count = Int(u, "parctCount", 0, x, where);
                if (count < 0)
                    throw new ContentFormatException(
                        x.Path,
                        $"{where}.parctCount: must not be negative"
                    );
                // The unit is stored without its target; the path travels beside it until the
                // deferred step resolves it to a node.
                units.Add(
                    (
                        target.GetString()!,
                        new EffectUnit
                        {
                            targetType = Enum(
                                u,
                                "targetType",
                                EnumEffectUnitType.WholeObject,
                                x,
                                where
                            ),
                            level = Enum(u, "level", EnumEffectLevel.High, x, where),
                            parctCount = count,
                        }
                    )
                );
            }
        }
        var setting = node.AddComponent<EffectLevelSetting>();
        setting.isImportant = important;
        // The parts exist once the whole template is read; a unit whose part is missing leaves the effect out.
        x.Defer(_ =>
        {
            // Units are resolved in the order listed, so setting.units keeps the order of the
            // JSON.
            for (int i = 0; i < units.Count; i++)
            {
                var (path, unit) = units[i];
                if (x.Find(path) is not { } part)
                {
                    // Removes the whole component, along with units already added. If unit 0
                    // resolves and unit 1 does not, neither remains.
                    EngineObject.DestroyNow(setting);
                    throw new InvalidOperationException(
                        $"{at}.units[{i}].target: no node \"{path}\" in the template; the EffectLevelSetting is left out"
                    );
                }
                unit.target = part;
                setting.units.Add(unit);
            }
        });
    }

    // Every field is checked before the component is added: a bad one leaves the node without it.
    static void ReadCustomizer(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        var priority = Enum(d, "priority", ParticleCustomizer.ParticleSystemPriority.Low, x);
        float min = Float(d, "minDistance", 5f, x);
        float max = Float(d, "maxDistance", 60f, x);
        // The defaults take part in this check: minDistance 80 with no maxDistance compares 60
        // with 80 and throws. Equal distances pass.
        if (max < min)
            throw new ContentFormatException(
                x.Path,
                $"{x.FieldPath}.maxDistance: must not be below minDistance"
            );
        var c = node.AddComponent<ParticleCustomizer>();
        c.priority = priority;
        c.minDistance = min;
        c.maxDistance = max;
    }

    static int Int(
        JsonElement d,
        string key,
        int fallback,
        TemplateReadContext x,
        string? at = null
    )
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 or 3000000000, which then raises the format error.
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
        // A number too large for a float, such as 1e39, reads as infinity, so the finite test
        // turns it into a format error.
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
        // TryParse also accepts numeric text, so "1" would pass as a member's value; the int test
        // refuses it. Case matters: "Mid" is accepted for a level, "mid" is not.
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
