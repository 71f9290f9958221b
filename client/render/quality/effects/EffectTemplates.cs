using System.Text.Json;
using VxEngine;
using VxEngine.Content;

namespace VxGame.QualityManager;

/// <summary>
/// Lets effect templates carry their quality components: the overall quality an object needs <c>{ "type": "EffectQualitySetting", "qualityLimit": 2 }</c>, and the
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
        TemplateComponents.Register(
            nameof(EffectQualitySetting),
            (node, d, x) =>
            {
                int limit = Int(d, "qualityLimit", 0, x);
                node.AddComponent<EffectQualitySetting>().qualityLimit = limit;
            }
        );
        TemplateComponents.Register(nameof(ParticleCustomizer), ReadCustomizer);
    }

    // Every field is checked before the component is added: a bad one leaves the node without it.
    static void ReadCustomizer(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        var priority = Enum(d, "priority", ParticleCustomizer.ParticleSystemPriority.Low, x);
        float min = Float(d, "minDistance", 5f, x);
        float max = Float(d, "maxDistance", 60f, x);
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
