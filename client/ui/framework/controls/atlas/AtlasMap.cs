/*
 * Maps each sprite name to the atlas that lists it, so that AtlasModule can build a picture's path
 * from the sprite name alone. Read turns the JSON text into a list of AtlasSet entries and checks
 * only its shape. The first lookup then builds a dictionary from sprite name to position in that
 * list, which later lookups reuse. Atlases or sprites added after that are not found until
 * ConstructSpriteIndexes runs again.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Atlas;

/// <summary>One atlas of the map: its folder name and the sprite names it holds.</summary>
[Serializable]
public sealed class AtlasSet(string name)
{
    internal string AtlasName = name;
    internal List<string> Sprites = [];

    public void Add(string spriteName) => Sprites.Add(spriteName);
}

/// <summary>
/// Which atlas holds each sprite, read from a JSON file: <c>{ "atlases": [ { "name": "icons", "sprites":
/// ["sword", "shield"] } ] }</c>. The sprite index is built once; every name appears once in the whole map.
/// </summary>
public sealed class AtlasMap
{
    internal List<AtlasSet> AtlasList = [];
    /// <summary>
    /// Null until the first build; each value is a position in AtlasList, so reordering that list
    /// makes the index stale.
    /// </summary>
    internal Dictionary<string, int>? SpriteIndexes;

    /// <summary>Indexes the sprite names; a name listed twice fails with an error naming it, the index incomplete.</summary>
    public void ConstructSpriteIndexes()
    {
        // Ordinal comparison makes names case-sensitive: "Sword" and "sword" are two sprites.
        SpriteIndexes = new Dictionary<string, int>(StringComparer.Ordinal);
        // With "sword" in atlas 0 and again in atlas 1, TryAdd fails at i = 1 and the stored 0
        // supplies the first atlas's name for the message. A repeat within one atlas fails too.
        for (int i = 0; i < AtlasList.Count; i++)
            foreach (var sprite in AtlasList[i].Sprites)
                if (!SpriteIndexes.TryAdd(sprite, i))
                    throw new InvalidDataException(
                        $"atlas map: sprite \"{sprite}\" is listed in \"{AtlasList[SpriteIndexes[sprite]].AtlasName}\" and again in \"{AtlasList[i].AtlasName}\""
                    );
    }

    public string GetAtlaseName(string spriteName)
    {
        // A duplicate name surfaces here, at the first lookup, and not in Read.
        if (SpriteIndexes == null)
            ConstructSpriteIndexes();
        // An unlisted sprite gives an empty name without logging; AtlasModule.Load turns that into
        // null.
        if (!SpriteIndexes!.TryGetValue(spriteName, out int index))
            return "";
        // Holds unless AtlasList has shrunk since the index was built.
        if (index < AtlasList.Count)
            return AtlasList[index].AtlasName;
        UILog.Error("Get AtlaseName  failed, SpriteIndexex get bad index");
        return "";
    }

    public bool ContainsKey(string spriteName)
    {
        if (SpriteIndexes == null)
            ConstructSpriteIndexes();
        return SpriteIndexes!.ContainsKey(spriteName);
    }

    /// <summary>Reads a map; a fault names the file.</summary>
    public static AtlasMap Read(string path, string json)
    {
        try
        {
            // The expected layout nests four levels: root, atlas array, atlas, sprite array.
            // GetString yields separate strings, so the map outlives the disposed document.
            using var doc = JsonText.Parse(
                json,
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                    MaxDepth = 8,
                }
            );
            var map = new AtlasMap();
            if (
                doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("atlases", out var atlases)
                || atlases.ValueKind != JsonValueKind.Array
            )
                throw new FormatException("must be an object with an \"atlases\" array");
            foreach (var a in atlases.EnumerateArray())
            {
                if (
                    a.ValueKind != JsonValueKind.Object
                    || !a.TryGetProperty("name", out var name)
                    || name.ValueKind != JsonValueKind.String
                )
                    throw new FormatException("each atlas needs a \"name\"");
                var set = new AtlasSet(name.GetString()!);
                // An atlas without "sprites" is accepted and stays empty.
                if (a.TryGetProperty("sprites", out var sprites))
                {
                    if (sprites.ValueKind != JsonValueKind.Array)
                        throw new FormatException(
                            $"atlas \"{set.AtlasName}\": \"sprites\" must be an array"
                        );
                    foreach (var s in sprites.EnumerateArray())
                        set.Add(
                            s.ValueKind == JsonValueKind.String
                                ? s.GetString()!
                                : throw new FormatException(
                                    $"atlas \"{set.AtlasName}\": sprite names must be texts"
                                )
                        );
                }
                map.AtlasList.Add(set);
            }
            return map;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            // Syntax and shape errors both leave as one exception type carrying the path.
            throw new ContentFormatException(path, e.Message);
        }
    }
}
