/*
 * Parses a JSON list of packed textures into memory and answers lookups by texture name. Read
 * builds one TextureAssets per entry of the "files" array, in document order; GetTexture then
 * walks them in that order and asks each for the name through Get. Both searches are linear and
 * stop at the first match, so a name that occurs twice resolves to the earlier entry. The parse
 * and layout errors that Read catches leave it as ContentFormatException with the source path.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Atlas;

/// <summary>One texture packed into a larger file: its rectangle there, in texture coordinates, and its name.</summary>
[Serializable]
public sealed class TextureAsset
{
    internal float width,
        height,
        uv_x,
        uv_y;
    internal string name = "";
}

/// <summary>One packed texture file (its path without ".png") and the textures inside it.</summary>
[Serializable]
public sealed class TextureAssets(TextureAsset[] assets)
{
    internal string texturePath = "";
    /// <summary>
    /// The initializer reads the constructor parameter, but Get reads this field, so an array
    /// assigned later is the one searched.
    /// </summary>
    internal TextureAsset[] assets = assets;

    /// <summary>
    /// The comparison is ordinal, so "Coin" does not find "coin".
    /// </summary>
    public TextureAsset? Get(string textureName)
    {
        foreach (var asset in assets)
            if (asset.name == textureName)
                return asset;
        return null;
    }
}

/// <summary>
/// The packed-texture map, read from JSON: <c>{ "files": [ { "path": "gui/packed/icons", "textures": [ { "name":
/// "coin", "x": 0, "y": 0, "width": 0.5, "height": 0.5 } ] } ] }</c>.
/// </summary>
public sealed class TextureAssetsMap
{
    internal List<TextureAssets> Assets = new(2);

    /// <summary>The first file's texture of that name, and the file's path; null when no file has it.</summary>
    public TextureAsset? GetTexture(string textureName, out string filePath)
    {
        filePath = "";
        foreach (var group in Assets)
        {
            var asset = group.Get(textureName);
            // Set before the match test, so a hit returns with its own group's path. After a miss
            // it holds the last group searched, so callers must test the result before using it.
            filePath = group.texturePath;
            if (asset != null)
                return asset;
        }
        return null;
    }

    public static TextureAssetsMap Read(string path, string json)
    {
        try
        {
            // Strings and numbers are copied out of the document below, so the map outlives its
            // disposal. The expected layout nests five levels (root, files, file, textures,
            // texture), within the depth limit of 8.
            using var doc = JsonText.Parse(
                json,
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                    MaxDepth = 8,
                }
            );
            var map = new TextureAssetsMap();
            if (
                !doc.RootElement.TryGetProperty("files", out var files)
                || files.ValueKind != JsonValueKind.Array
            )
                throw new FormatException("must be an object with a \"files\" array");
            foreach (var f in files.EnumerateArray())
            {
                var list = new List<TextureAsset>();
                // A missing or non-array "textures" gives a file with no textures. A missing
                // "path", "name" or coordinate instead throws KeyNotFoundException, and a
                // coordinate that is not a number throws InvalidOperationException; both are
                // converted below.
                if (
                    f.TryGetProperty("textures", out var textures)
                    && textures.ValueKind == JsonValueKind.Array
                )
                    foreach (var t in textures.EnumerateArray())
                        list.Add(
                            new TextureAsset
                            {
                                name = t.GetProperty("name").GetString() ?? "",
                                uv_x = t.GetProperty("x").GetSingle(),
                                uv_y = t.GetProperty("y").GetSingle(),
                                width = t.GetProperty("width").GetSingle(),
                                height = t.GetProperty("height").GetSingle(),
                            }
                        );
                map.Assets.Add(
                    new TextureAssets([.. list])
                    {
                        texturePath = f.GetProperty("path").GetString() ?? "",
                    }
                );
            }
            return map;
        }
        catch (Exception e)
            when (e
                    is JsonException
                        or FormatException
                        or KeyNotFoundException
                        or InvalidOperationException
            )
        {
            throw new ContentFormatException(path, e.Message);
        }
    }
}
