/*
 * Turns JSON audio sources into cooked UTF-8 JSON: the source is parsed to a node tree, derived
 * fields are filled in on that tree, and the tree is serialised again. CookSettings does this for
 * the settings; Cook walks the scene sources and passes each to CookTriggers, which runs
 * CookRecord on the records of three lists. Both go through Guarded, so JSON errors that surface
 * late leave as ContentSourceException, like the failures of the checks themselves. Nothing is
 * kept between calls, but the set of event ids must be complete before any trigger source is
 * cooked.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using VxEngine.Audio;

namespace VxTools.ContentBuilder;

/// <summary>
/// Works out what the sound system's hand-written assets leave to the build: the squared distances of the sound
/// settings' culling levels, and in each scene's trigger source ("audio/scenes/NAME.triggers.json") the event ids
/// of its records and the bounds of its polygons. A record that names an unknown event, a polygon of fewer than
/// three points or a point outside its area's bound stops the build with the record's name.
/// </summary>
public static class SoundTriggerCooker
{
    /// <summary>
    /// Serves twice: as the search pattern in Cook and, without its leading '*', as the suffix cut
    /// off to get the scene name. It must therefore keep exactly one '*' and keep it in front.
    /// </summary>
    public const string SourcePattern = "*.triggers.json";
    public const string TriggerFolder = "audio/scenes/";
    public const string SettingsName = "SoundSystemSettings.asset";

    /// <summary>
    /// Values of a collider's "Type" that get special treatment: a polygon has its bound computed
    /// from its points, a rect has its given bound used as a check. Other values pass through with
    /// only their points read.
    /// </summary>
    private const int Polygon = 3;
    private const int Rect = 2;

    /// <summary>
    /// Comments and trailing commas are accepted in the source only; the output is written from the
    /// node tree, so neither reaches it.
    /// </summary>
    private static readonly JsonDocumentOptions s_Read = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The settings with every culling level's <c>SqrDistance</c> and the squared density threshold.</summary>
    public static byte[] CookSettings(byte[] source, string where) =>
        Guarded(where, () => CookSettingsText(source, where));

    /// <summary>
    /// The events are ids, not names: a name in the source is hashed with SoundIds.Of and looked up
    /// here, so the set must have been built with the same hash.
    /// </summary>
    public static byte[] CookTriggers(byte[] source, string where, IReadOnlySet<uint> events) =>
        Guarded(where, () => CookTriggersText(source, where, events));

    // Strings are decoded only when read: text that is not UTF-8 surfaces in the middle of the cook.
    private static byte[] Guarded(string where, Func<byte[]> cook)
    {
        // The cook must run inside this try, since the node tree decodes values lazily. A
        // ContentSourceException thrown by a check matches none of the catches and passes through
        // with its own message.
        try
        {
            return cook();
        }
        catch (InvalidOperationException e)
        {
            throw new ContentSourceException(where, 0, $"not valid text: {e.Message}");
        }
        catch (JsonException e)
        {
            // Nested deeper than the writer goes, say.
            throw new ContentSourceException(where, 0, $"not valid JSON: {e.Message}");
        }
        catch (ArgumentException e)
        {
            // An object that names one key twice.
            throw new ContentSourceException(where, 0, $"a key is given twice: {e.Message}");
        }
    }

    private static byte[] CookSettingsText(byte[] source, string where)
    {
        var root = ParseObject(source, where);
        // A section that is absent or of another shape is left as it stands; only a distance that
        // is present but not numeric stops the cook.
        if (root["EventCullingConfig"] is JsonObject culling)
        {
            if (culling["Lods"] is JsonArray lods)
            {
                foreach (var lod in lods)
                {
                    // Changes a property of the element, not the array being enumerated, so the
                    // loop stays valid. A squared value already in the source is overwritten.
                    if (lod is JsonObject l && l["Distance"] is JsonValue d)
                        l["SqrDistance"] = Square(d, where, "Lods[].Distance");
                }
            }
            if (
                culling["DensityCullingConfig"] is JsonObject density
                && density["DensityCullingDistanceThreshold"] is JsonValue t
            )
                density["SqrDensityCullingDistanceThreshold"] = Square(
                    t,
                    where,
                    "DensityCullingDistanceThreshold"
                );
        }
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }

    /// <summary>Cooks every trigger source of <paramref name="folder"/>/scenes against the events the banks define.</summary>
    public static List<(string Path, byte[] Bytes)> Cook(
        string folder,
        IReadOnlySet<uint> events,
        Func<string, string> relative
    )
    {
        var files = new List<(string, byte[])>();
        string scenes = Path.Combine(folder, "scenes");
        // A project without a scenes folder is no error and gives an empty list.
        if (!Directory.Exists(scenes))
            return files;
        // Ordinal sorting fixes the order of the result, which the file system does not guarantee.
        foreach (
            string source in Directory.GetFiles(scenes, SourcePattern).Order(StringComparer.Ordinal)
        )
        {
            // Used only to name the file in error messages; reading goes through the full path.
            string where = relative(source);
            // Cuts ".triggers.json", 14 characters, off the end: "town.triggers.json" gives "town"
            // and so the output path "audio/scenes/town_audio_trigger.asset".
            string scene = Path.GetFileName(source)[..^SourcePattern[1..].Length];
            files.Add(
                (
                    TriggerFolder + scene + "_audio_trigger.asset",
                    CookTriggers(File.ReadAllBytes(source), where, events)
                )
            );
        }
        return files;
    }

    private static byte[] CookTriggersText(byte[] source, string where, IReadOnlySet<uint> events)
    {
        var root = ParseObject(source, where);
        foreach (string list in new[] { "Sound3DList", "SoundTriggerList", "EnvironmentList" })
        {
            // A missing list and an explicit null look the same here, and both are allowed.
            if (root[list] is null)
                continue;
            if (root[list] is not JsonArray records)
                throw new ContentSourceException(where, 0, $"\"{list}\" must be an array");
            foreach (var node in records)
            {
                if (node is not JsonObject record)
                    throw new ContentSourceException(
                        where,
                        0,
                        $"\"{list}\" holds a record that is not an object"
                    );
                CookRecord(record, list, where, events);
            }
        }
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }

    /// <summary>
    /// Checks one record and edits it in place. The collider rules apply to all three lists, while
    /// the event rules depend on the list, so an EnvironmentList record gets only the collider
    /// part.
    /// </summary>
    private static void CookRecord(
        JsonObject record,
        string list,
        string where,
        IReadOnlySet<uint> events
    )
    {
        // Built before any check so that each message can identify the record; a missing id or
        // name shows as empty text rather than failing here.
        string name = $"{list} record {Text(record, "TriggerId")} \"{Text(record, "Name")}\"";
        if (record["Collider"] is not JsonObject collider)
            throw new ContentSourceException(where, 0, $"{name} has no \"Collider\"");
        int type = Int(collider, "Type", name, where);
        // Read for every collider type, so a malformed point list stops the build even where no
        // bound is computed from it.
        var points = Points(collider["Points"], name, where);
        if (type == Polygon)
        {
            if (points.Count < 3)
                throw new ContentSourceException(
                    where,
                    0,
                    $"{name}: a polygon needs at least 3 points, it has {points.Count}"
                );
            // Starting from the first point rather than from zero keeps the origin out of the
            // bound. The count check above guarantees that this point exists.
            Vector3 min = points[0],
                max = points[0];
            foreach (var p in points)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            // Stores centre and half size, replacing any bound in the source. Points with X from 2
            // to 10 give a centre X of 6 and an extent X of 4.
            collider["Bound"] = Bound((min + max) / 2, (max - min) / 2);
        }
        if (list == "Sound3DList")
        {
            string eventName = Text(record, "EventName");
            uint id = SoundIds.Of(eventName);
            // An empty name is refused on its own account, whatever its hash would find in the
            // set.
            if (eventName.Length == 0 || !events.Contains(id))
                throw new ContentSourceException(
                    where,
                    0,
                    $"{name}: unknown event \"{eventName}\""
                );
            record["EventId"] = id;
            // For a rect the bound comes from the source, since only polygons get a computed one.
            // Without a bound object the positions are not checked.
            if (type == Rect && collider["Bound"] is JsonObject bound)
            {
                var centre = Vector(bound["Center"], name, where);
                // Widens the bound by 0.01 on each axis. With centre X 6 and extent X 4, a point
                // at X 10.005 passes and one at 10.02 fails.
                var extents = Vector(bound["Extents"], name, where) + new Vector3(0.01f);
                foreach (var p in Points(record["LargeModePositions"], name, where))
                {
                    // The "is var d" pattern always matches and merely names the distance, so that
                    // the three axes can be compared in one condition.
                    if (
                        Vector3.Abs(p - centre) is var d
                        && (d.X > extents.X || d.Y > extents.Y || d.Z > extents.Z)
                    )
                        throw new ContentSourceException(
                            where,
                            0,
                            $"{name}: point {p} lies outside its bound"
                        );
                }
            }
        }
        // Action events are only verified and no id is written for them. Unlike in Sound3DList, an
        // absent or empty event name is accepted here.
        if (list == "SoundTriggerList")
        {
            foreach (string slots in new[] { "EnterActions", "ExitActions" })
            {
                if (record[slots] is not JsonArray actions)
                    continue;
                foreach (var a in actions)
                {
                    if (a is not JsonObject action || action["EventName"] is null)
                        continue;
                    string eventName = Text(action, "EventName");
                    if (eventName.Length > 0 && !events.Contains(SoundIds.Of(eventName)))
                        throw new ContentSourceException(
                            where,
                            0,
                            $"{name}: unknown event \"{eventName}\" in {slots}"
                        );
                }
            }
        }
    }

    private static JsonObject ParseObject(byte[] source, string where)
    {
        try
        {
            // The cast gives null for an array, a plain value or a literal null at the root, and
            // all of these end in the same message.
            return JsonNode.Parse(source, documentOptions: s_Read) as JsonObject
                ?? throw new ContentSourceException(where, 0, "the file must hold one object");
        }
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-8.
            throw new ContentSourceException(where, 0, $"not valid text: {e.Message}");
        }
        catch (JsonException e)
        {
            throw new ContentSourceException(
                where,
                (int)(e.LineNumber ?? -1) + 1,
                $"not valid JSON: {e.Message}"
            );
        }
    }

    /// <summary>
    /// Lenient on purpose of its callers: a number comes back as its text, and a missing key,
    /// object or array as "", so callers must test for empty where a value is required.
    /// </summary>
    private static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v ? v.ToString() : "";

    /// <summary>
    /// Needs a number that fits an int; text such as "3" in quotes is refused, as is 3.5.
    /// </summary>
    private static int Int(JsonObject o, string key, string name, string where) =>
        o[key] is JsonValue v && v.TryGetValue(out int i)
            ? i
            : throw new ContentSourceException(where, 0, $"{name}: \"{key}\" must be a number");

    /// <summary>
    /// Multiplies as double and narrows once at the end, so rounding happens on the finished
    /// square: 12.5 gives 156.25.
    /// </summary>
    private static float Square(JsonValue v, string where, string key)
    {
        if (!v.TryGetValue(out double d))
            throw new ContentSourceException(where, 0, $"\"{key}\" must be a number");
        return (float)(d * d);
    }

    /// <summary>
    /// A null node counts as the origin, which also covers a bound without "Center" or "Extents";
    /// anything else that is not an object is an error.
    /// </summary>
    private static Vector3 Vector(JsonNode? node, string name, string where)
    {
        if (node is null)
            return Vector3.Zero;
        if (node is not JsonObject o)
            throw new ContentSourceException(
                where,
                0,
                $"{name}: a point must be {{\"X\", \"Y\", \"Z\"}}"
            );
        return new Vector3(
            Coordinate(o, "X", name, where),
            Coordinate(o, "Y", name, where),
            Coordinate(o, "Z", name, where)
        );
    }

    /// <summary>
    /// A coordinate left out is 0, so {"X": 5} reads as (5, 0, 0).
    /// </summary>
    private static float Coordinate(JsonObject o, string key, string name, string where) =>
        o[key] is null ? 0f
        : o[key] is JsonValue v && v.TryGetValue(out double d) ? (float)d
        : throw new ContentSourceException(where, 0, $"{name}: \"{key}\" must be a number");

    /// <summary>
    /// A missing list gives an empty one: a polygon then fails with 0 points, while the position
    /// check of a rect has nothing to do.
    /// </summary>
    private static List<Vector3> Points(JsonNode? node, string name, string where)
    {
        var points = new List<Vector3>();
        if (node is null)
            return points;
        if (node is not JsonArray a)
            throw new ContentSourceException(where, 0, $"{name}: a point list must be an array");
        foreach (var p in a)
            points.Add(Vector(p, name, where));
        return points;
    }

    /// <summary>
    /// Builds fresh nodes on each call, because a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Bound(Vector3 centre, Vector3 extents) =>
        new()
        {
            ["Center"] = new JsonObject
            {
                ["X"] = centre.X,
                ["Y"] = centre.Y,
                ["Z"] = centre.Z,
            },
            ["Extents"] = new JsonObject
            {
                ["X"] = extents.X,
                ["Y"] = extents.Y,
                ["Z"] = extents.Z,
            },
        };
}
