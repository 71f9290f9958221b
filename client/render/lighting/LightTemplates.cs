using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxGame.WeatherSystem;

namespace VxGame.LightManager;

/// <summary>
/// Lets templates carry managed lights and their flares: <c>{ "type": "VxLightData", "kind": "point", "range": 9,
/// "intensity": 2, "color": [1, 0.8, 0.5], "loadDistance": 40, "useFakeLight": true, "fakeLightLoadDistance": 250,
/// "fakeLightQuadSize": 0.7 }</c> adds the engine light, its pipeline data and its settings;
/// <c>{ "type": "VxLensFlare", "size": [0.6, 0.6], "maxDistance": 150 }</c> adds a flare with the built-in glow
/// picture; <c>{ "type": "VolumetricLightBeam", "visibility": "WhileVolumetricLightOff", "length": 3, "radius": 1.2,
/// "color": [1, 0.9, 0.7, 0.35] }</c> hangs a cone of light from the node along its forward, for the light manager
/// to fade with the node's light; <c>{ "type": "TODLight", "lerpTime": 2, "lightIntensity": 1.2, "colors": [[0, 1, 0.86,
/// 0.66], [12, 1, 0.8, 0.55]], "lightIntensityMultiplier": [[0, 3], [6, 3], [8, 1], [17, 1], [19, 3], [23, 3]] }</c>
/// makes the node's light follow the hour (colours keyed by hour 0..24, the multiplier by hour 0..23). Missing
/// fields keep their defaults.
/// </summary>
public static class LightTemplates
{
    static bool s_Registered;
    static Texture2D? s_Glow;
    static readonly Dictionary<(float Radius, float Length), Mesh> s_Cones = [];

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TemplateComponents.Register(nameof(VxLightData), ReadLight);
        TemplateComponents.Register(nameof(VxLensFlare), ReadFlare);
        TemplateComponents.Register(nameof(VxGame.Rendering.VolumetricFogRenderer), ReadFog);
        TemplateComponents.Register(nameof(VxGame.Rendering.VolumetricLightRenderer), ReadShafts);
        TemplateComponents.Register(nameof(VxGame.Rendering.VolumetricLightBeam), ReadBeam);
        TemplateComponents.Register(nameof(TODLight), ReadTimeOfDay);
    }

    // The light follows the hour through its settings on the same node (VxLightData listens to it), whichever of
    // the two the template names first. Without "colors" the light keeps the colour it was given.
    static void ReadTimeOfDay(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        string file = context.Path;
        string where = context.FieldPath;
        JsonFields.RequireObject(file, where, d);
        // Every field is read before the component is added: one that does not read leaves the node without it.
        int? lerpTime = JsonFields.Int(file, where, d, "lerpTime", 0, 3600);
        float? intensity = null;
        if (d.TryGetProperty("lightIntensity", out var li))
        {
            string field = JsonFields.Join(where, "lightIntensity");
            intensity = JsonFields.Finite(file, field, li);
            if (intensity < 0f)
                throw new ContentFormatException(
                    file,
                    $"{field}: an intensity of {Text(intensity.Value)} is below 0"
                );
        }
        var colours = d.TryGetProperty("colors", out var c)
            ? HourColors(file, JsonFields.Join(where, "colors"), c)
            : null;
        var multiplier = d.TryGetProperty("lightIntensityMultiplier", out var m)
            ? HourCurve(file, JsonFields.Join(where, "lightIntensityMultiplier"), m)
            : null;

        var tod = node.AddComponent<TODLight>();
        tod.LerpTime = lerpTime ?? tod.LerpTime;
        tod.LightIntensity = intensity ?? tod.LightIntensity;
        if (multiplier != null)
            tod.LightIntensityMultiplier = multiplier;
        if (colours != null)
            tod.LightColor = colours;
        else if (node.GetComponent<Light>() is { } light)
            tod.LightColor = Solid(light.Color);
        else
            // The light's settings, read later, give it their colour (ReadLight); a node without any stays white.
            context.Defer(_ => tod.LightColor ??= Solid(Color.White));
    }

    static Gradient Solid(Color c)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(c, 0f)], [new GradientAlphaKey(1f, 0f)]);
        return g;
    }

    // [[hour, r, g, b], ...]: 1 to 8 keys, hours 0..24, colour components 0..1.
    static Gradient HourColors(string file, string field, JsonElement v)
    {
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : -1;
        if (n is < 1 or > Gradient.MaxKeys)
            throw JsonFields.Wrong(
                file,
                field,
                $"an array of 1 to {Gradient.MaxKeys} [hour, r, g, b] keys",
                v
            );
        var keys = new GradientColorKey[n];
        Span<float> f = stackalloc float[4];
        int i = 0;
        foreach (var k in v.EnumerateArray())
        {
            string at = $"{field}[{i}]";
            JsonFields.Numbers(file, at, k, f);
            if (f[0] < 0f || f[0] > 24f)
                throw new ContentFormatException(file, $"{at}: hour {Text(f[0])} is outside 0..24");
            for (int c = 1; c < 4; c++)
                if (f[c] < 0f || f[c] > 1f)
                    throw new ContentFormatException(
                        file,
                        $"{at}: colour component {Text(f[c])} is outside 0..1"
                    );
            keys[i++] = new GradientColorKey(new Color(f[1], f[2], f[3]), f[0] / 24f);
        }
        var g = new Gradient();
        g.SetKeys(keys, [new GradientAlphaKey(1f, 0f)]);
        return g;
    }

    // [[hour, value], ...]: 1 to 24 keys, hours 0..23, values 0..1000; flat at each key, eased between them.
    static AnimationCurve HourCurve(string file, string field, JsonElement v)
    {
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : -1;
        if (n is < 1 or > 24)
            throw JsonFields.Wrong(file, field, "an array of 1 to 24 [hour, value] keys", v);
        var keys = new Keyframe[n];
        Span<float> f = stackalloc float[2];
        int i = 0;
        foreach (var k in v.EnumerateArray())
        {
            string at = $"{field}[{i}]";
            JsonFields.Numbers(file, at, k, f);
            if (f[0] < 0f || f[0] > 23f)
                throw new ContentFormatException(file, $"{at}: hour {Text(f[0])} is outside 0..23");
            if (f[1] < 0f || f[1] > 1000f)
                throw new ContentFormatException(
                    file,
                    $"{at}: value {Text(f[1])} is outside 0..1000"
                );
            keys[i++] = new Keyframe(f[0], f[1]);
        }
        return new AnimationCurve(keys);
    }

    static string Text(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static void ReadBeam(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        string file = context.Path;
        string where = context.FieldPath;
        var visibility = VxGame.Rendering.LightBeamVisibility.Always;
        if (
            Text(d, "visibility") is string named
            && !Enum.TryParse(named, ignoreCase: false, out visibility)
        )
            throw new ContentFormatException(
                file,
                $"{where}.visibility: \"{named}\" is none of Always, WhileVolumetricFogOff, WhileVolumetricLightOff, WhileBothOff"
            );
        float length = Float(d, "length", 3f);
        float radius = Float(d, "radius", 1f);
        if (length <= 0f || radius <= 0f || length > 1000f || radius > 1000f)
            throw new ContentFormatException(
                file,
                string.Create(
                    System.Globalization.CultureInfo.InvariantCulture,
                    $"{where}: a beam's length {length} and radius {radius} must lie in (0, 1000]"
                )
            );
        if (!s_Cones.TryGetValue((radius, length), out var cone) || !EngineObject.IsAlive(cone))
            s_Cones[(radius, length)] = cone = Mesh.CreateCone(radius, length, 32);
        var r = node.GetComponent<MeshRenderer>() ?? node.AddComponent<MeshRenderer>();
        r.Mesh = cone;
        // Each beam has its own material: the light manager dims every beam by its own light.
        var m = new Material(Shader.Find("lights/beam"), "Light beam")
        {
            RenderQueue = Material.TransparentQueue,
        };
        m.SetShaderPassEnabled("ShadowCaster", false);
        context.Own(m);
        r.Material = m;
        r.CastShadows = false;
        var beam = node.AddComponent<VxGame.Rendering.VolumetricLightBeam>();
        beam.color = ColorOf(d, "color", beam.color);
        beam.visibility = visibility;
    }

    // { "type": "VolumetricFogRenderer", "density": 0.3, "heightFalloff": 0.5, "heightOffset": 0, "color": [..],
    // "intensity": 1 }: the node's unit cube, scaled by the node, becomes a local fog volume.
    static void ReadFog(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        var r = node.GetComponent<MeshRenderer>() ?? node.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        var m = new Material(Shader.Find("fog/volume"), "Fog volume");
        m.SetFloat("_FogDensity", Float(d, "density", 0.1f));
        m.SetFloat("_FogHeightFalloff", Float(d, "heightFalloff", 0f));
        m.SetFloat("_FogHeightOffset", Float(d, "heightOffset", 0f));
        m.SetColor("_VolumetricFogColor", ColorOf(d, "color", Color.White));
        m.SetFloat("_FogIntensity", Float(d, "intensity", 1f));
        r.Material = m;
        node.AddComponent<VxGame.Rendering.VolumetricFogRenderer>();
    }

    // { "type": "VolumetricLightRenderer", "color": [20, 20, 20], "steps": 32 }: the node's unit cube holds shafts.
    static void ReadShafts(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        var r = node.GetComponent<MeshRenderer>() ?? node.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        var v = node.AddComponent<VxGame.Rendering.VolumetricLightRenderer>();
        v.VolumetricLightColor = ColorOf(d, "color", v.VolumetricLightColor);
        v.RaymarchSteps = (int)Float(d, "steps", v.RaymarchSteps);
    }

    /// <summary>A soft round glow, white at the centre and clear at the rim, made once.</summary>
    public static Texture2D Glow
    {
        get
        {
            if (EngineObject.IsAlive(s_Glow))
                return s_Glow;
            const int Size = 64;
            var rgba = new byte[Size * Size * 4];
            for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2f - 1f,
                    dy = (y + 0.5f) / Size * 2f - 1f;
                float a = MathF.Max(1f - (dx * dx + dy * dy), 0f);
                int i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * a * a * 255f);
            }
            s_Glow = new Texture2D(Size, Size, "lens-flare glow");
            s_Glow.SetPixels(rgba);
            return s_Glow;
        }
    }

    static void ReadLight(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        var light = node.AddComponent<Light>();
        light.Type = Text(d, "kind") == "spot" ? LightType.Spot : LightType.Point;
        light.Range = Float(d, "range", light.Range);
        light.Intensity = Float(d, "intensity", light.Intensity);
        light.Color = ColorOf(d, "color", light.Color);
        light.SpotAngle = Float(d, "spotAngle", light.SpotAngle);
        node.AddComponent<AdditionalLightData>();
        // An hour reader named first, without colours of its own, keeps this light's colour through the day.
        if (node.GetComponent<TODLight>() is { LightColor: null } tod)
            tod.LightColor = Solid(light.Color);
        var data = node.AddComponent<VxLightData>();
        data.priority = (int)Float(d, "priority", 0f);
        data.loadDistance = Float(d, "loadDistance", 0f);
        data.lightAttenuationDistance = Float(d, "lightAttenuationDistance", 0f);
        data.useFakeLight =
            d.TryGetProperty("useFakeLight", out var f) && f.ValueKind == JsonValueKind.True;
        data.fakeLightLoadDistance = Float(d, "fakeLightLoadDistance", 0f);
        data.fakeLightColor = ColorOf(d, "fakeLightColor", Color.White);
        data.fakeLightQuadSize = Float(d, "fakeLightQuadSize", 0f);
        data.useShadowQualityLevel =
            d.TryGetProperty("useShadowQualityLevel", out var s)
            && s.ValueKind == JsonValueKind.True;
    }

    static void ReadFlare(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        var flare = node.AddComponent<VxLensFlare>();
        flare.texture = Glow;
        float w = 0.5f,
            h = 0.5f;
        if (
            d.TryGetProperty("size", out var size)
            && size.ValueKind == JsonValueKind.Array
            && size.GetArrayLength() == 2
        )
        {
            w = Number(size[0], w);
            h = Number(size[1], h);
        }
        flare.size = new Vector2(w, h);
        flare.color = ColorOf(d, "color", flare.color);
        flare.minMaxDistance = new Vector2(
            Float(d, "minDistance", flare.minMaxDistance.X),
            Float(d, "maxDistance", flare.minMaxDistance.Y)
        );
        flare.fadeDistance = new Vector2(Float(d, "fadeIn", 0f), Float(d, "fadeOut", 0f));
    }

    static string? Text(JsonElement d, string name) =>
        d.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    static float Number(JsonElement v, float fallback) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)
            ? f
            : fallback;

    internal static float Float(JsonElement d, string name, float fallback) =>
        d.TryGetProperty(name, out var v) ? Number(v, fallback) : fallback;

    internal static Color ColorOf(JsonElement d, string name, Color fallback)
    {
        if (!d.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array)
            return fallback;
        int n = v.GetArrayLength();
        if (n is < 3 or > 4)
            return fallback;
        return new Color(
            Number(v[0], 1f),
            Number(v[1], 1f),
            Number(v[2], 1f),
            n == 4 ? Number(v[3], 1f) : 1f
        );
    }
}
