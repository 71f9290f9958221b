/*
 * Turns a layer graph into UTF-8 JSON and back. Write emits a root object with a "resources" array
 * of paths and a "layers" array of records, and Read looks the same member names up again, so a
 * member renamed or added on one side must change on the other. Read checks each value through
 * small helpers that either return it converted or throw a LayerFormatException naming the file
 * and the place, such as "layers[3].size". The first bad value ends the read, so a caller gets a
 * whole graph or none.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Content;

namespace VxGame.TresselStreaming;

/// <summary>
/// A streamed scene's layer graph as the content builder writes it: one record per layer (where it is, how far
/// it is seen, which block file range holds it) and the resource paths its soft references name, so that the
/// ids stored in the layers can be resolved. The file comes from outside: every field is checked.
/// </summary>
public static class StreamingSceneFile
{
    /// <summary>The graph of scene <paramref name="sceneName"/>, beside its block files.</summary>
    public static string PathOf(string sceneName) =>
        ("scene/" + sceneName + "/releasedata/tressel/layers.json").ToLowerInvariant();

    /// <summary>The most layers and resource paths a graph may list.</summary>
    public const int MaxEntries = 1 << 20;

    /// <summary>A read graph: the layers, each with the path of its block file, and the paths to register.</summary>
    public sealed class Graph
    {
        /// <summary>
        /// BlockPath sits beside the layer because the record's offset and size only mean something
        /// within that block file. The list keeps the order of the JSON array, which is also the
        /// numbering used in error messages.
        /// </summary>
        internal List<(StreamingLayerInfo Layer, string BlockPath)> Layers = [];
        internal List<string> Resources = [];
    }

    /// <summary>
    /// Serializes the lists in their order without applying Read's checks: a graph with an unsafe
    /// path or a sector outside the grid is written here and refused only when read. A NaN or
    /// infinite number makes the JSON writer throw, since JSON has no form for it.
    /// </summary>
    public static byte[] Write(Graph graph)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so its block must close, which flushes it, before the
        // stream is copied to an array. Otherwise the end of the JSON would be missing.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteStartArray("resources");
            foreach (var path in graph.Resources)
                json.WriteStringValue(path);
            json.WriteEndArray();
            json.WriteStartArray("layers");
            foreach (var (l, block) in graph.Layers)
            {
                json.WriteStartObject();
                json.WriteString("name", l.name);
                json.WriteString("block", block);
                json.WriteNumber("offset", l.FileOffset);
                json.WriteNumber("size", l.FileSize);
                // Position carries the meaning here: x first, then y, as Read takes them back from
                // sector[0] and sector[1].
                json.WriteStartArray("sector");
                json.WriteNumberValue(l.sectorIndex.x);
                json.WriteNumberValue(l.sectorIndex.y);
                json.WriteEndArray();
                WriteVector(json, "center", l.Bounds.Center);
                WriteVector(json, "extents", l.Bounds.Extents);
                json.WriteNumber("load", l.loadDistance);
                json.WriteNumber("unload", l.unloadDistance);
                json.WriteNumber("nearLoad", l.nearLoadDistance);
                json.WriteNumber("nearUnload", l.nearUnloadDistance);
                json.WriteNumber("region", l.RegionId);
                json.WriteBoolean("hlod", l.IsHLOD);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Writes three bare numbers in the order X, Y, Z; Vector relies on that order and on there
    /// being exactly three.
    /// </summary>
    private static void WriteVector(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(v.X);
        json.WriteNumberValue(v.Y);
        json.WriteNumberValue(v.Z);
        json.WriteEndArray();
    }

    /// <summary>Reads a graph; <paramref name="file"/> names the file in errors.</summary>
    public static Graph Read(ReadOnlySpan<byte> bytes, string file)
    {
        JsonDocument doc;
        try
        {
            // The span is copied because the parser needs memory that can live on the heap. A
            // valid graph nests four deep (root, "layers", one layer, its "sector" array), so a
            // depth of 8 leaves room while bounding hostile nesting.
            doc = JsonText.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new LayerFormatException(file, $"not a layer graph: {e.Message}");
        }
        // Elements can be read only until the document is disposed. The graph keeps strings and
        // plain numbers taken from them, never an element, so it can outlive this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new LayerFormatException(file, "the graph must be an object");
            var graph = new Graph();
            foreach (var path in Array(root, "resources", file))
                graph.Resources.Add(CheckedPath(path, "resources[]", file));
            int i = 0;
            foreach (var e in Array(root, "layers", file))
            {
                // The index is advanced after use, so the first record is reported as layers[0].
                string at = $"layers[{i++}]";
                if (e.ValueKind != JsonValueKind.Object)
                    throw new LayerFormatException(file, $"{at}: expected an object");
                string block = CheckedPath(Member(e, "block", at, file), at + ".block", file);
                int[] sector = Ints(Member(e, "sector", at, file), 2, at + ".sector", file);
                // Members are checked in the order written here, so a record with several faults
                // reports the earliest. An offset may be 0 but a size must be at least 1, which
                // refuses empty ranges; a region may be any int, negative included. "hlod" takes
                // only the JSON literals, so 1 or "true" is refused.
                var layer = new StreamingLayerInfo
                {
                    name = Text(Member(e, "name", at, file), at + ".name", file),
                    FileOffset = Int(Member(e, "offset", at, file), at + ".offset", file, 0),
                    FileSize = Int(Member(e, "size", at, file), at + ".size", file, 1),
                    sectorIndex = new Vector2Int(sector[0], sector[1]),
                    Bounds = new Bounds
                    {
                        Center = Vector(Member(e, "center", at, file), at + ".center", file),
                        Extents = Vector(Member(e, "extents", at, file), at + ".extents", file),
                    },
                    loadDistance = Float(Member(e, "load", at, file), at + ".load", file),
                    unloadDistance = Float(Member(e, "unload", at, file), at + ".unload", file),
                    nearLoadDistance = Float(
                        Member(e, "nearLoad", at, file),
                        at + ".nearLoad",
                        file
                    ),
                    nearUnloadDistance = Float(
                        Member(e, "nearUnload", at, file),
                        at + ".nearUnload",
                        file
                    ),
                    RegionId = Int(
                        Member(e, "region", at, file),
                        at + ".region",
                        file,
                        int.MinValue
                    ),
                    IsHLOD = Member(e, "hlod", at, file).ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new LayerFormatException(
                            file,
                            $"{at}.hlod: expected true or false"
                        ),
                    },
                };
                // Int enforces only a lower bound, so the upper limit on a block range is applied
                // here.
                if (layer.FileSize > StreamingLayerFile.MaxRangeBytes)
                    throw new LayerFormatException(
                        file,
                        $"{at}.size: over the limit of {StreamingLayerFile.MaxRangeBytes}"
                    );
                // Both indices must lie in 0 to 31: (31, 0) passes, while (32, 0) and (-1, 5) are
                // refused.
                if (sector[0] < 0 || sector[1] < 0 || sector[0] >= 32 || sector[1] >= 32)
                    throw new LayerFormatException(
                        file,
                        $"{at}.sector: ({sector[0]}, {sector[1]}) lies outside the grid"
                    );
                graph.Layers.Add((layer, block));
            }
            return graph;
        }
    }

    /// <summary>
    /// A missing member and one of the wrong kind give the same error; an empty array is accepted.
    /// The count is checked before any entry is converted, and exactly MaxEntries (1,048,576) still
    /// passes.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement root, string name, string file)
    {
        if (!root.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
            throw new LayerFormatException(file, $"{name}: expected an array");
        if (a.GetArrayLength() > MaxEntries)
            throw new LayerFormatException(file, $"{name}: more than {MaxEntries} entries");
        return a.EnumerateArray();
    }

    /// <summary>
    /// Only absence is an error here; a JSON null is returned and then refused by the caller's kind
    /// check. Members that nobody asks for are ignored.
    /// </summary>
    private static JsonElement Member(JsonElement e, string name, string at, string file) =>
        e.TryGetProperty(name, out var v)
            ? v
            : throw new LayerFormatException(file, $"{at}: \"{name}\" is missing");

    private static string Text(JsonElement e, string at, string file)
    {
        if (e.ValueKind != JsonValueKind.String)
            throw new LayerFormatException(file, $"{at}: expected text");
        try
        {
            return e.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new LayerFormatException(file, $"{at}: the text is not valid UTF-8");
        }
    }

    private static string CheckedPath(JsonElement e, string at, string file)
    {
        string path = Text(e, at, file);
        if (!VfsPath.IsSafe(path))
            throw new LayerFormatException(file, $"{at}: \"{path}\" is not a valid content path");
        return path;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for values beyond 32 bits and for forms with a fraction or exponent, so 3 passes but
    /// 3.0 is refused.
    /// </summary>
    private static int Int(JsonElement e, string at, string file, int min) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= min
            ? v
            : throw new LayerFormatException(
                file,
                $"{at}: expected a whole number of at least {min}"
            );

    /// <summary>
    /// A number too large for a float, such as 1e39, can parse as infinity, so finiteness is tested
    /// separately.
    /// </summary>
    private static float Float(JsonElement e, string at, string file) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v)
            ? v
            : throw new LayerFormatException(file, $"{at}: expected a finite number");

    /// <summary>
    /// The length must match exactly, which lets the caller index the result without checking.
    /// Entries share the array's place in errors, so a bad one is reported as "layers[0].sector"
    /// without its position.
    /// </summary>
    private static int[] Ints(JsonElement e, int count, string at, string file)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new LayerFormatException(file, $"{at}: expected {count} whole numbers");
        var result = new int[count];
        int i = 0;
        foreach (var v in e.EnumerateArray())
            result[i++] = Int(v, at, file, int.MinValue);
        return result;
    }

    private static Vector3 Vector(JsonElement e, string at, string file)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            throw new LayerFormatException(file, $"{at}: expected 3 numbers");
        var v = new float[3];
        int i = 0;
        foreach (var x in e.EnumerateArray())
            v[i++] = Float(x, at, file);
        return new Vector3(v[0], v[1], v[2]);
    }
}
