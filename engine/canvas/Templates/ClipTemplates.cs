/*
 * Fills a ClipPlayer from JSON, going from Read through ReadClip to ReadCurve, which builds the
 * keys and can straighten them with MakeLinear. Missing optional keys leave the player's settings
 * alone. Bad values mostly throw FormatException, with the clip named once its name is known.
 * Clips must be added before the default clip is read, because that name is looked up in the
 * player.
 */
using System.Text.Json;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxEngine.Canvas;

/// <summary>Reads a template's clip player: its clips of keyed curves, its default clip and how it advances.</summary>
static class ClipTemplates
{
    /// <summary>
    /// Limit for one curve, not for a clip; it is tested before any key is read.
    /// </summary>
    const int MaxKeys = 4096;

    public static void Read(ClipPlayer player, JsonElement d, TemplateReadContext x)
    {
        if (d.TryGetProperty("clips", out var clips))
        {
            if (clips.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"clips\" must be an array");
            foreach (var clip in clips.EnumerateArray())
                player.AddClip(ReadClip(clip));
        }
        if (d.TryGetProperty("defaultClip", out var dc))
        {
            // The lookup runs on the player itself, so clips it held before this call count too.
            if (dc.ValueKind != JsonValueKind.String || player[dc.GetString()!] == null)
                throw new FormatException($"defaultClip \"{dc}\" is not one of its clips");
            player.DefaultClip = dc.GetString();
        }
        // Only JSON true turns this on; any other value turns it off without an error.
        if (d.TryGetProperty("playAutomatically", out var auto))
            player.PlayAutomatically = auto.ValueKind == JsonValueKind.True;
        if (d.TryGetProperty("updateMode", out var mode))
        {
            if (
                mode.ValueKind != JsonValueKind.String
                || !Enum.TryParse<ClipUpdateMode>(mode.GetString(), true, out var m)
                || !Enum.IsDefined(m)
            )
                throw new FormatException("\"updateMode\" must be unscaled, scaled or manual");
            player.UpdateMode = m;
        }
    }

    static UiClip ReadClip(JsonElement c)
    {
        if (
            c.ValueKind != JsonValueKind.Object
            || !c.TryGetProperty("name", out var n)
            || n.ValueKind != JsonValueKind.String
        )
            throw new FormatException("a clip must be an object with a \"name\"");
        string name = n.GetString()!;
        // Used when the clip has no "wrap" key.
        var wrap = ClipWrapMode.Once;
        if (c.TryGetProperty("wrap", out var w))
        {
            if (
                w.ValueKind != JsonValueKind.String
                || !Enum.TryParse(w.GetString(), true, out wrap)
                || !Enum.IsDefined(wrap)
            )
                throw new FormatException(
                    $"clip \"{name}\": \"wrap\" must be once, loop, pingPong or clampForever"
                );
        }
        // A clip without "curves" is accepted and gets an empty list.
        var curves = new List<UiCurve>();
        if (c.TryGetProperty("curves", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array)
                throw new FormatException($"clip \"{name}\": \"curves\" must be an array");
            foreach (var curve in cs.EnumerateArray())
                curves.Add(ReadCurve(name, curve));
        }
        return new UiClip(name, wrap, curves);
    }

    /// <summary>
    /// The clip's name is passed in only for the error messages.
    /// </summary>
    static UiCurve ReadCurve(string clip, JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object)
            throw new FormatException($"clip \"{clip}\": a curve must be an object");
        // A missing path isn't an error; the curve then gets an empty path.
        string path =
            c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String
                ? p.GetString()!
                : "";
        // The last test refuses numbers in quotes, which TryParse would turn into a property by
        // its value.
        if (
            !c.TryGetProperty("property", out var prop)
            || prop.ValueKind != JsonValueKind.String
            || !Enum.TryParse<UiProperty>(prop.GetString(), true, out var property)
            || !Enum.IsDefined(property)
            || int.TryParse(prop.GetString(), out _)
        )
            throw new FormatException(
                $"clip \"{clip}\": a curve's \"property\" must be one of {string.Join(", ", Enum.GetNames<UiProperty>())}"
            );
        if (
            !c.TryGetProperty("keys", out var keys)
            || keys.ValueKind != JsonValueKind.Array
            || keys.GetArrayLength() is 0 or > MaxKeys
        )
            throw new FormatException($"clip \"{clip}\": a curve needs 1 to {MaxKeys} \"keys\"");
        // Two types differ only in case: UICurve holds the keys, while UiCurve ties such a curve
        // to a path and a property.
        var curve = new UICurve();
        // Allocated once outside the loop, since stack memory taken inside it would pile up with
        // each key until the method returns.
        Span<float> f = stackalloc float[4];
        foreach (var k in keys.EnumerateArray())
        {
            // [time, value] or [time, value, inTangent, outTangent]
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4))
                throw new FormatException(
                    $"clip \"{clip}\": a key is [time, value] or [time, value, in, out]"
                );
            // Without this a two-number key would inherit the tangents of the key before: after
            // [0, 1, 2, 2], the key [1, 3] must get tangents 0 and 0.
            f.Clear();
            int i = 0;
            foreach (var v in k.EnumerateArray())
            {
                if (
                    v.ValueKind != JsonValueKind.Number
                    || !v.TryGetSingle(out float x)
                    || !float.IsFinite(x)
                )
                    throw new FormatException($"clip \"{clip}\": keys hold finite numbers");
                f[i++] = x;
            }
            curve.AddKey(new UIKey(f[0], f[1], f[2], f[3]));
        }
        // Replaces any tangents written in the keys, so it has to run after they are all added.
        if (c.TryGetProperty("linear", out var lin) && lin.ValueKind == JsonValueKind.True)
            MakeLinear(curve);
        return new UiCurve(path, property, curve);
    }

    /// <summary>Tangents that join the keys with straight lines.</summary>
    static void MakeLinear(UICurve curve)
    {
        // A copy, because AddKey is called on the curve while the loop still reads its keys.
        var keys = new List<UIKey>(curve.Keys);
        for (int i = 0; i < keys.Count; i++)
        {
            // For keys (0, 0), (2, 4) and (3, 4) the middle one gets 2 coming in and 0 going out.
            // The outer sides of the first and last key have no neighbour and get 0.
            float inT = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            float outT = i + 1 < keys.Count ? Slope(keys[i], keys[i + 1]) : 0f;
            curve.AddKey(keys[i] with { InTangent = inT, OutTangent = outT });
        }
    }

    /// <summary>
    /// Two keys at the same time give 0 instead of a division by zero.
    /// </summary>
    static float Slope(UIKey a, UIKey b) =>
        b.Time != a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
}
