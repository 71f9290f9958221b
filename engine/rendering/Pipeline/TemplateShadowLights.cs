/*
 * Teaches the template reader two shadow component types by registering one reader for each, to be
 * called with the scene object, the component's JSON and a read context. A reader starts from
 * defaults, overrides them with the properties present and throws FormatException on a bad value.
 * Only when all values have passed does it add the component and copy them in. Number does this
 * checking for the light's numeric settings. Register has to run before a template that names
 * either type is read.
 */
using System.Text.Json;
using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>
/// The per-object shadow components that templates may name:
/// <c>{ "type": "PerObjectShadowedLight", "mode": "Sun", "extent": 4, "nearClip": -5, "farClip": 20 }</c> (also
/// "spotAngle", "range", "depthBias", "normalBias", "shadowStrength") and
/// <c>{ "type": "PerObjectShadowmapPass", "resolution": 1024, "cameraCulling": true }</c>.
/// </summary>
public static class TemplateShadowLights
{
    /// <summary>Makes templates read both components.</summary>
    public static void Register()
    {
        // The key is the class name itself, so renaming the class also changes the "type" that
        // templates must write.
        TemplateComponents.Register(nameof(PerObjectShadowedLight), ReadLight);
        TemplateComponents.Register(nameof(PerObjectShadowmapPass), ReadPass);
    }

    static void ReadLight(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        // Read whole before the component is added, so that a fault adds nothing.
        var mode = ShadowedLightMode.Sun;
        if (data.TryGetProperty("mode", out var m))
        {
            // The kind is tested first because GetString throws its own exception on a number or
            // boolean. TryParse is case-sensitive, so "sun" fails, but it also accepts numeric
            // text such as "99"; IsDefined refuses those that match no member.
            if (
                m.ValueKind != JsonValueKind.String
                || !Enum.TryParse(m.GetString(), false, out mode)
                || !Enum.IsDefined(mode)
            )
                throw new FormatException("\"mode\" must be one of Sun, Directional, SpotCone");
        }
        float extent = Number(data, "extent", 4f, 0.01f, 10000f);
        float near = Number(data, "nearClip", -5f, -10000f, 10000f);
        float far = Number(data, "farClip", 20f, -10000f, 10000f);
        // Compares the final values, defaults included: "nearClip": 25 alone fails, because
        // farClip is then still 20.
        if (far <= near)
            throw new FormatException("\"farClip\" must lie beyond \"nearClip\"");
        float angle = Number(data, "spotAngle", 60f, 1f, 179f);
        float range = Number(data, "range", 20f, 0.01f, 10000f);
        float depthBias = Number(data, "depthBias", 1f, 0f, 100f);
        float normalBias = Number(data, "normalBias", 1f, 0f, 100f);
        float strength = Number(data, "shadowStrength", 1f, 0f, 1f);
        var light = node.AddComponent<PerObjectShadowedLight>();
        light.shadowedLightMode = mode;
        light.extent = extent;
        light.nearClip = near;
        light.farClip = far;
        light.spotAngle = angle;
        light.range = range;
        light.depthBias = depthBias;
        light.normalBias = normalBias;
        light.shadowStrength = strength;
    }

    static void ReadPass(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var resolution = PerObjectShadowResolution._Default;
        if (data.TryGetProperty("resolution", out var r))
        {
            // TryGetInt32 fails on fractions such as 512.5. Casting an int to an enum never fails,
            // so IsDefined must refuse sizes without a member.
            if (
                r.ValueKind != JsonValueKind.Number
                || !r.TryGetInt32(out int side)
                || !Enum.IsDefined((PerObjectShadowResolution)side)
            )
                throw new FormatException(
                    "\"resolution\" must be -1, 256, 512, 1024, 2048 or 4096"
                );
            resolution = (PerObjectShadowResolution)side;
        }
        bool culling = true;
        if (data.TryGetProperty("cameraCulling", out var c))
        {
            // JSON has separate kinds for true and false; the string "true" or the number 1 is
            // refused.
            if (c.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new FormatException("\"cameraCulling\" must be true or false");
            culling = c.GetBoolean();
        }
        var pass = node.AddComponent<PerObjectShadowmapPass>();
        pass.shadowResolution = resolution;
        pass.enableCameraCulling = culling;
    }

    /// <summary>
    /// Returns the fallback, without a range check, only if the property is absent; an explicit
    /// null throws. Both bounds are allowed, so a shadowStrength of 0 or 1 passes and 1.5 throws.
    /// </summary>
    static float Number(JsonElement data, string name, float fallback, float min, float max)
    {
        if (!data.TryGetProperty(name, out var v))
            return fallback;
        if (
            v.ValueKind != JsonValueKind.Number
            || !v.TryGetSingle(out float f)
            || !float.IsFinite(f)
            || f < min
            || f > max
        )
            throw new FormatException($"\"{name}\" must be a number from {min} to {max}");
        return f;
    }
}
