using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Content;

namespace VxGame.BuildingStreaming;

/// <summary>
/// The one list of animated buildings: entry i of <see cref="Info"/> (a template path as callers ask for it) has its
/// animated template at <see cref="AnimationBuildingPathList"/>[i] and its entity half at
/// <see cref="EntityBuildingPathList"/>[i]. Stored at <see cref="Path"/>.
/// </summary>
public sealed class AnimationBuildingInfoAsset() : EngineObject("AnimationBuildingInfoAsset")
{
    /// <summary>Where the game finds the list.</summary>
    public const string Path = "Environment_Construct/Building/AnimationPrefabInfoAsset.asset";

    public List<string> Info = [];
    public List<string> AnimationBuildingPathList = [];
    public List<string> EntityBuildingPathList = [];
}

/// <summary>
/// What the game loads for one building template before its world file: the file's size, the engine objects the
/// file's shared values refer to by index, and the collision templates with their local poses (parallel lists).
/// </summary>
public sealed class BuildingReferenceInfoAsset() : EngineObject("BuildingReferenceInfoAsset")
{
    public int fileSize;
    public long[] collisionPath = [];

    /// <summary>The object table, filled by the client from <see cref="ReferencedObjectNames"/> when it loads the info.</summary>
    public EngineObject?[] referencedEngineObjects = [];
    public List<Vector3> collisionLocalPosition = [];
    public List<Quaternion> collisionLocalRotation = [];

    /// <summary>The stored names of the object table's entries: "MODEL#mesh/N" or "MODEL#material/N".</summary>
    internal string[] ReferencedObjectNames = [];

    /// <summary>The paths of collision templates stored by path; null where the file gave a bare resource id.</summary>
    public string?[] CollisionResourcePaths = [];
}

/// <summary>A group of buildings placed relative to the group (a preparation tools' record; the game does not read it).</summary>
public sealed class BuildingGroupInfoAsset() : EngineObject("BuildingGroupInfoAsset")
{
    internal List<string> BuildingList = [];
    internal List<Vector3> BuildingLocalPosition = [];
    internal List<Quaternion> BuildingLocalRotation = [];
    internal List<Vector3> BuildingLocalScale = [];
}

/// <summary>A list of group asset paths (a preparation tools' record).</summary>
public sealed class BuildingGroupList() : EngineObject("BuildingGroupList")
{
    internal List<string> BuildingGroups = [];
}

/// <summary>A serialised building template (a preparation tools' record).</summary>
public sealed class BuildingPrefabAsset() : EngineObject("BuildingPrefabAsset")
{
    internal byte[] serializedPrefab = [];
}

/// <summary>
/// The path rules from a requested building to its files, and the readers of the two data assets the game reads
/// (JSON text). Readers refuse what is not an object of the expected fields, lists past their bounds and values that
/// are not finite, naming the file; nothing is built from a refused file.
/// </summary>
public static class BuildingDataFiles
{
    /// <summary>Most entries of any list in a building data asset.</summary>
    public const int MaxEntries = 65536;

    /// <summary>Largest building world file, in bytes.</summary>
    public const int MaxWorldFileSize = 256 << 20;

    const int MaxDepth = 8;

    /// <summary>The reference info path of a building that has no animated half: every ".prefab" becomes ".asset".</summary>
    public static string ReferencePath(string templatePath) =>
        templatePath.Replace(".prefab", ".asset", StringComparison.Ordinal);

    /// <summary>The world file path of a reference path: every ".asset" becomes ".bytes".</summary>
    public static string WorldFilePath(string referencePath) =>
        referencePath.Replace(".asset", ".bytes", StringComparison.Ordinal);

    /// <summary>Reads the animated building list.</summary>
    public static AnimationBuildingInfoAsset ReadAnimationInfo(string file, ReadOnlySpan<byte> json)
    {
        try
        {
            return ReadAnimationInfoChecked(file, json);
        }
        catch (InvalidOperationException)
        {
            // Names and texts are decoded as they are read: bytes that are not UTF-8 end up here.
            throw Fail(file, "a name or text is not valid UTF-8");
        }
    }

    static AnimationBuildingInfoAsset ReadAnimationInfoChecked(string file, ReadOnlySpan<byte> json)
    {
        using var doc = Parse(file, json);
        var asset = new AnimationBuildingInfoAsset();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "Info":
                    asset.Info = Strings(file, p);
                    break;
                case "AnimationBuildingPathList":
                    asset.AnimationBuildingPathList = Strings(file, p);
                    break;
                case "EntityBuildingPathList":
                    asset.EntityBuildingPathList = Strings(file, p);
                    break;
            }
        }
        return asset;
    }

    /// <summary>Reads a building's reference info; its object table stays empty until the client resolves the names.</summary>
    public static BuildingReferenceInfoAsset ReadReferenceInfo(string file, ReadOnlySpan<byte> json)
    {
        try
        {
            return ReadReferenceInfoChecked(file, json);
        }
        catch (InvalidOperationException)
        {
            throw Fail(file, "a name or text is not valid UTF-8");
        }
    }

    static BuildingReferenceInfoAsset ReadReferenceInfoChecked(string file, ReadOnlySpan<byte> json)
    {
        using var doc = Parse(file, json);
        var asset = new BuildingReferenceInfoAsset();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "fileSize":
                    if (
                        p.Value.ValueKind != JsonValueKind.Number
                        || !p.Value.TryGetInt32(out asset.fileSize)
                        || asset.fileSize < 0
                        || asset.fileSize > MaxWorldFileSize
                    )
                        throw Fail(
                            file,
                            $"\"fileSize\" is not a size from 0 to {MaxWorldFileSize}"
                        );
                    break;
                case "referencedEngineObjects":
                    asset.ReferencedObjectNames = [.. Strings(file, p)];
                    break;
                case "collisionPath":
                    ReadCollisionPaths(file, p, asset);
                    break;
                case "collisionLocalPosition":
                    foreach (var v in Floats(file, p, 3))
                        asset.collisionLocalPosition.Add(new Vector3(v[0], v[1], v[2]));
                    break;
                case "collisionLocalRotation":
                    foreach (var v in Floats(file, p, 4))
                        asset.collisionLocalRotation.Add(new Quaternion(v[0], v[1], v[2], v[3]));
                    break;
            }
        }
        int n = asset.collisionPath.Length;
        if (asset.collisionLocalPosition.Count != n || asset.collisionLocalRotation.Count != n)
            throw Fail(
                file,
                $"{n} collisions but {asset.collisionLocalPosition.Count} positions and {asset.collisionLocalRotation.Count} rotations"
            );
        return asset;
    }

    static void ReadCollisionPaths(string file, JsonProperty p, BuildingReferenceInfoAsset asset)
    {
        var items = Items(file, p);
        asset.collisionPath = new long[items.Count];
        asset.CollisionResourcePaths = new string?[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long id))
                asset.collisionPath[i] = id;
            else if (
                e.ValueKind == JsonValueKind.String
                && Text(file, e, p.Name, i) is { Length: > 0 } path
            )
            {
                // Stored by path, so that the resource system can name the file the id stands for.
                asset.collisionPath[i] = TresselStreaming.StreamingResourceIds.Of(path, "");
                asset.CollisionResourcePaths[i] = path;
            }
            else
                throw Fail(
                    file,
                    $"\"collisionPath\" entry {i} is neither a resource id nor a path"
                );
        }
    }

    static JsonDocument Parse(string file, ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(
                json,
                new JsonReaderOptions
                {
                    MaxDepth = MaxDepth,
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }
            );
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (Exception e)
            when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw Fail(file, $"not JSON: {e.Message}");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw Fail(file, "not a JSON object");
        }
        return doc;
    }

    static List<JsonElement> Items(string file, JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Array)
            throw Fail(file, $"\"{p.Name}\" is not a list");
        int n = p.Value.GetArrayLength();
        if (n > MaxEntries)
            throw Fail(file, $"\"{p.Name}\" has {n} entries, more than {MaxEntries}");
        var list = new List<JsonElement>(n);
        foreach (var e in p.Value.EnumerateArray())
            list.Add(e);
        return list;
    }

    static List<string> Strings(string file, JsonProperty p)
    {
        var items = Items(file, p);
        var list = new List<string>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].ValueKind != JsonValueKind.String)
                throw Fail(file, $"\"{p.Name}\" entry {i} is not a text");
            list.Add(Text(file, items[i], p.Name, i));
        }
        return list;
    }

    static List<float[]> Floats(string file, JsonProperty p, int width)
    {
        var items = Items(file, p);
        var list = new List<float[]>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != width)
                throw Fail(file, $"\"{p.Name}\" entry {i} is not a list of {width} numbers");
            var v = new float[width];
            int k = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (
                    x.ValueKind != JsonValueKind.Number
                    || !x.TryGetSingle(out v[k])
                    || !float.IsFinite(v[k])
                )
                    throw Fail(
                        file,
                        $"\"{p.Name}\" entry {i} holds a value that is not a finite number"
                    );
                k++;
            }
            list.Add(v);
        }
        return list;
    }

    // A text whose escapes do not make valid UTF-16 is refused like any other bad value.
    static string Text(string file, JsonElement e, string list, int i)
    {
        try
        {
            return e.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Fail(file, $"\"{list}\" entry {i} is not valid text");
        }
    }

    static ContentFormatException Fail(string file, string message) => new(file, message);
}
