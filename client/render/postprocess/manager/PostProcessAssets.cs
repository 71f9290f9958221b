/*
 * Turns JSON effect files into PostProcessEffectSettings and ties their lifetime to the loaded
 * assets. LoadThroughResources fetches a file as a TextAsset, SettingOf parses it through Read on
 * first use and keeps the result in s_Read, and ReleaseThroughResources drops that entry before
 * giving the asset back. Read reports bad content as InvalidDataException, which SettingOf turns
 * into a logged error and null.
 */
using System.Numerics;
using System.Text.Json;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.PostProcessing;

namespace ViDizurevoz.PostProcessManagement;

/// <summary>
/// Effect files: JSON naming the effect's "type" (its simple type name), its parameters by name (numbers, bools,
/// lists of 2 to 4 numbers for vectors and colours) and its timing ("Duration", "Infinity"). Bad files are refused
/// with an error naming them.
/// </summary>
public static class PostProcessAssets
{
    const int Priority = 100000;
    /// <summary>
    /// Keyed by the loaded asset. An entry stays until ReleaseThroughResources removes it, so an
    /// asset unloaded another way would leave its setting here.
    /// </summary>
    static readonly Dictionary<EngineObject, PostProcessEffectSettings> s_Read = [];

    static readonly JsonDocumentOptions s_Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
    };

    /// <summary>Reads an effect file; throws <see cref="InvalidDataException"/> naming it.</summary>
    public static PostProcessEffectSettings Read(string file, ReadOnlySpan<byte> json)
    {
        // System.Text.Json's byte parser rejects a byte order mark, so it is cut off first.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        // Checked before parsing because badly encoded text could otherwise surface later, from
        // GetString, as an InvalidOperationException, which SettingOf does not catch.
        if (!System.Text.Unicode.Utf8.IsValid(json))
            throw Bad(file, "not UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(json.ToArray(), s_Options);
        }
        catch (JsonException e)
        {
            throw Bad(file, $"not JSON: {e.Message}");
        }
        // Elements can be read only while the document is open. The setting may outlive it because
        // it receives plain numbers, bools and vectors.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad(file, "an effect is an object");
            if (
                !root.TryGetProperty("type", out var type)
                || type.ValueKind != JsonValueKind.String
            )
                throw Bad(file, "no \"type\"");
            if (!PostProcessStack.Types.TryGetValue(type.GetString()!, out var make))
                throw Bad(file, $"no effect type \"{Short(type.GetString()!)}\"");
            var s = make();
            foreach (var p in root.EnumerateObject())
            {
                // These three names are not registered parameters, so each case continues with the
                // next property before FindParameter could refuse it.
                switch (p.Name)
                {
                    case "type":
                        continue;
                    case "Duration":
                        s.Duration = Number(file, p.Name, p.Value);
                        continue;
                    case "Infinity":
                        s.Infinity = p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw Bad(file, "\"Infinity\" is not true or false"),
                        };
                        continue;
                }
                var param =
                    s.FindParameter(p.Name)
                    ?? throw Bad(file, $"{type.GetString()} has no parameter \"{Short(p.Name)}\"");
                // TrySet also marks the parameter overridden, so naming one in the file is what
                // makes it blend; "enabled" is accepted here like the others.
                if (!param.TrySet(Value(file, p)))
                    throw Bad(file, $"\"{p.Name}\" does not fit the parameter");
            }
            return s;
        }
    }

    static object Value(string file, JsonProperty p)
    {
        var v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
                // Boxed as a double, which TrySet takes for a float parameter as it is and for a
                // bool parameter as "not zero": 1 gives true, 0 gives false.
                return (double)Number(file, p.Name, v);
            case JsonValueKind.Array:
                int n = v.GetArrayLength();
                if (n is < 2 or > 4)
                    throw Bad(file, $"\"{p.Name}\" is a list of {n} numbers, not 2 to 4");
                float x = Number(file, p.Name, v[0]),
                    y = Number(file, p.Name, v[1]);
                // Two numbers fit only a Vector2 parameter. Three become a Vector3, which TrySet
                // makes a colour, or cuts to x and y for a Vector2.
                return n == 2 ? new Vector2(x, y) : new Vector3(x, y, Number(file, p.Name, v[2]));
            default:
                throw Bad(file, $"\"{p.Name}\" is not a number, bool or list");
        }
    }

    static float Number(string file, string name, JsonElement v)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. The limit
        // of 1e9 either way, itself accepted, keeps the cast to float from overflowing to
        // infinity.
        if (
            v.ValueKind != JsonValueKind.Number
            || !v.TryGetDouble(out double d)
            || !double.IsFinite(d)
            || Math.Abs(d) > 1e9
        )
            throw Bad(file, $"\"{Short(name)}\" is not a finite number");
        return (float)d;
    }

    /// <summary>
    /// Keeps error messages short: a name of 70 characters shows its first 64 and three dots.
    /// </summary>
    static string Short(string s) => s.Length > 64 ? s[..64] + "..." : s;

    static InvalidDataException Bad(string file, string what) => new($"{file}: {what}");

    /// <summary>The effect setting an effect file's loaded asset holds (read once per asset), or none.</summary>
    public static PostProcessEffectSettings? SettingOf(object? asset)
    {
        if (asset is PostProcessEffectSettings direct)
            return direct;
        if (asset is not TextAsset text)
            return null;
        // Later calls get the same instance, so a caller that changes it changes it for everyone
        // using that asset; Clone gives a separate one.
        if (s_Read.TryGetValue(text, out var known))
            return known;
        try
        {
            var s = Read(text.Name, text.Bytes);
            s_Read[text] = s;
            return s;
        }
        catch (InvalidDataException e)
        {
            // A failure is not remembered, so asking again for the same bad asset parses and logs
            // again.
            VxLog.Error("DEFAULT", "post-processing: " + e.Message, false);
            return null;
        }
    }

    /// <summary>
    /// The completion hears true only when the load completed with an asset; a completed load
    /// without one counts as failed.
    /// </summary>
    public static void LoadThroughResources(string path, Action<bool, object?> completion) =>
        ResourceSystem.LoadAsset<TextAsset>(
            path,
            "",
            new AssetCallBack(
                (code, _, asset, _) =>
                    completion(code == StatusCode.Complete && asset != null, asset),
                null
            ),
            LoadOperate.Async,
            Priority,
            false
        );

    public static void ReleaseThroughResources(object? asset)
    {
        if (asset is EngineObject o)
        {
            // Done even when the resource system is gone, since the static table would otherwise
            // keep the asset and its setting referenced.
            s_Read.Remove(o);
            // At quit the resource system may have gone before the post-processing manager: nothing is left to give back to.
            if (ResourceSystem.IsValid)
                ResourceSystem.UnloadAsset(o, true, PoolType.UseEnable);
        }
    }
}
