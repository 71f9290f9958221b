/*
 * Turns the JSON of a transmit controller in an effect template into an FXTransmitController on
 * the node that carries it. Register hands Read to TemplateComponents, and Read works in two
 * phases: it parses and checks its fields into locals and adds the component, then leaves the part
 * paths to a deferred callback that looks them up in the finished template. A malformed field
 * therefore throws before the component exists, while a path that names no node goes through
 * Refuse, which removes the component already added.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Content;

namespace Game;

/// <summary>
/// Lets an effect template carry its transmit controller, every curve and part set in the file, parts named by
/// their path from the template's root ("" for the root):
/// <c>{ "type": "FXTransmitController", "duration": 1.2, "controls": [ { "gameObject": "Body", "scale": true,
/// "scaleCurveX": [[0, 0], [1, 1]], "alpha": true, "alphaCurve": [[0, 0], [1, 1]] } ], "waveMesh": "Wave",
/// "waveMeshClipCurve": [[0, 0], [1, 3]], "particleRoot": "Sparks", "particleAlphaCurve": 1 }</c>. A curve is a list
/// of [time, value] keys, or one number for a constant.
/// </summary>
public static class TransmitTemplates
{
    /// <summary>The most parts one controller animates, and the most keys of one curve.</summary>
    public const int MaxItems = 256;

    static bool s_Registered;

    /// <summary>
    /// Calls after the first return at once, so the reader is handed over a single time.
    /// </summary>
    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        // The key is the class name itself, so renaming the class also changes the name under
        // which the reader is registered.
        TemplateComponents.Register(nameof(FXTransmitController), Read);
    }

    static void Read(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        // The field path is copied to a local because the deferred callback builds its messages
        // from it after this method has returned.
        string file = x.Path,
            at = x.FieldPath;
        JsonFields.RequireObject(file, at, d);
        // A template without a duration gets 1; a given one must be above 0, so 0.5 passes and 0
        // throws.
        float duration = 1f;
        if (d.TryGetProperty("duration", out var seconds))
        {
            duration = JsonFields.Finite(file, JsonFields.Join(at, "duration"), seconds);
            if (duration <= 0)
                throw new ContentFormatException(file, $"{at}.duration: must be above 0");
        }
        // Each path waits beside its half-filled Info, whose m_gameObject can be set only in the
        // callback. Without "controls" the list stays empty, which is accepted.
        var parts = new List<(string Path, FXTransmitController.Info Info)>();
        if (d.TryGetProperty("controls", out var controls))
        {
            // The kind is tested first because GetArrayLength throws on an element that is not an
            // array.
            if (controls.ValueKind != JsonValueKind.Array || controls.GetArrayLength() > MaxItems)
                throw JsonFields.Wrong(
                    file,
                    JsonFields.Join(at, "controls"),
                    $"a list of at most {MaxItems} parts",
                    controls
                );
            int i = 0;
            foreach (var c in controls.EnumerateArray())
            {
                // Indexes count from 0, so the second part is reported as controls[1], the same
                // index the callback uses for it.
                string where = $"{at}.controls[{i++}]";
                JsonFields.RequireObject(file, where, c);
                string path =
                    JsonFields.Text(file, where, c, "gameObject")
                    ?? throw new ContentFormatException(
                        file,
                        $"{where}.gameObject: expected a node's path from the root"
                    );
                // A curve left out stays null, and a missing "alpha" or "scale" reads as false:
                // giving a curve does not set its flag.
                parts.Add(
                    (
                        path,
                        new FXTransmitController.Info
                        {
                            m_ScaleCurveX = Curve(file, where, c, "scaleCurveX"),
                            m_ScaleCurveY = Curve(file, where, c, "scaleCurveY"),
                            m_ScaleCurveZ = Curve(file, where, c, "scaleCurveZ"),
                            m_AlphaCurve = Curve(file, where, c, "alphaCurve"),
                            m_Alpha = JsonFields.Bool(file, where, c, "alpha") ?? false,
                            m_Scale = JsonFields.Bool(file, where, c, "scale") ?? false,
                        }
                    )
                );
            }
        }
        string? wave = JsonFields.Text(file, at, d, "waveMesh");
        string? particles = JsonFields.Text(file, at, d, "particleRoot");
        var clip = Curve(file, at, d, "waveMeshClipCurve");
        var fade = Curve(file, at, d, "particleAlphaCurve");
        bool fadeInOut = JsonFields.Bool(file, at, d, "fadeinout") ?? false;

        var fx = node.AddComponent<FXTransmitController>();
        fx.m_Duration = duration;
        fx.m_m_WaveMeshClipCurve = clip;
        fx.m_ParticleAlphaCurve = fade;
        fx.m_Fadeinout = fadeInOut;
        // The parts exist once the whole template is read; a path that names none leaves the controller out.
        x.Defer(_ =>
        {
            // Refuse never returns; its Transform return type only lets it stand to the right of
            // the ?? operator.
            Transform Find(string key, string path) =>
                x.Find(path)?.Transform ?? Refuse(fx, $"{key}: no node \"{path}\" in the template");
            // Parts are added in file order. If the third path fails, the first two are already in
            // the list, but the controller holding them is destroyed.
            for (int i = 0; i < parts.Count; i++)
            {
                var info = parts[i].Info;
                info.m_gameObject = Find($"{at}.controls[{i}].gameObject", parts[i].Path);
                fx.m_controls.Add(info);
            }
            if (wave is not null)
                fx.m_WaveMesh = Find($"{at}.waveMesh", wave);
            if (particles is not null)
                fx.m_ParticleRoot = Find($"{at}.particleRoot", particles);
        });
    }

    static Transform Refuse(FXTransmitController fx, string why)
    {
        // The component must go before the throw, or a controller with only some of its parts
        // would stay on the node.
        EngineObject.DestroyNow(fx);
        throw new InvalidOperationException(why + "; the FXTransmitController is left out");
    }

    /// <summary>
    /// Gives null for a missing key, so the caller can tell an absent curve from a constant one; a
    /// value of the wrong form throws.
    /// </summary>
    static AnimationCurve? Curve(string file, string where, JsonElement d, string key)
    {
        if (!d.TryGetProperty(key, out var v))
            return null;
        string field = JsonFields.Join(where, key);
        if (v.ValueKind == JsonValueKind.Number)
        {
            float value = JsonFields.Finite(file, field, v);
            // A constant becomes two equal keys: 1 gives (0, 1) and (1, 1).
            return new AnimationCurve(new Keyframe(0f, value), new Keyframe(1f, value));
        }
        // An empty list is refused as well as one of more than 256 keys, so a curve read from a
        // list has at least one key.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is 0 or > MaxItems)
            throw JsonFields.Wrong(
                file,
                field,
                $"a number or a list of 1 to {MaxItems} [time, value] keys",
                v
            );
        var keys = new Keyframe[v.GetArrayLength()];
        int i = 0;
        foreach (var k in v.EnumerateArray())
        {
            string one = $"{field}[{i}]";
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2)
                throw JsonFields.Wrong(file, one, "a [time, value] key", k);
            float t = JsonFields.Finite(file, one, k[0]);
            // Equal times pass, which allows a step: times 0, 0.5, 0.5 are accepted, while 0, 1,
            // 0.5 throws at index 2. The first key has no predecessor to compare with.
            if (i > 0 && t < keys[i - 1].Time)
                throw new ContentFormatException(file, $"{one}: keys must go up in time");
            keys[i++] = new Keyframe(t, JsonFields.Finite(file, one, k[1]));
        }
        return new AnimationCurve(keys);
    }
}
