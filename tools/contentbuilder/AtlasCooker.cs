/*
 * Turns folders of pictures into texture atlases during a content build. CookAll finds the folders
 * and hands each to Cook, which reads the optional settings, decodes the pictures, lets
 * AtlasPacking place and compose them, and returns the encoded pages followed by the index as path
 * and byte pairs; nothing is written to disk here. A picture that fails to decode, a bad setting
 * or a failed placement ends the cooking with a ContentSourceException that names the source
 * relative to the root. The caller's sprite set is filled along the way, folder after folder.
 * IsInAtlas stands apart and only classifies paths.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>
/// Packs each folder named "NAME.atlas" of PNG pictures into pages ("NAME_0.png", ...) and an index
/// ("NAME.atlas.json": every sprite's page, place, borders and pivot), so that the sprites share textures and
/// draws. Borders and pivots come from an optional "sprites.json" in the folder:
/// { "frame": { "border": [l, b, r, t], "pivot": [x, y] } }. The sprites are named by their file stems.
/// </summary>
public static class AtlasCooker
{
    public const string FolderSuffix = ".atlas";
    public const string SettingsFile = "sprites.json";
    /// <summary>
    /// Upper limit handed to the packer; the real width and height of each page come back from
    /// AtlasPacking.Place.
    /// </summary>
    public const int PageSize = 2048;

    /// <summary>Whether a content file lies in an atlas folder (it is cooked into the atlas, not packaged itself).</summary>
    public static bool IsInAtlas(string relativePath)
    {
        // Both separators split the path, so either platform's form works. "ui.atlas/ok.png" gives
        // true through its first part, while a bare "ui.atlas" gives false, because its one part
        // equals the whole path.
        foreach (var part in relativePath.Split('/', '\\'))
            if (
                part.EndsWith(FolderSuffix, StringComparison.OrdinalIgnoreCase)
                && part != relativePath
            )
                return true;
        return false;
    }

    /// <summary>Cooks every atlas folder under the root; the sprite names, "atlas/sprite", are added to <paramref name="sprites"/>.</summary>
    public static List<(string Path, byte[] Bytes)> CookAll(
        string root,
        TextWriter log,
        HashSet<string> sprites
    )
    {
        var files = new List<(string, byte[])>();
        // A missing root counts as having no atlases, not as an error.
        if (!Directory.Exists(root))
            return files;
        var folders = Directory.GetDirectories(
            root,
            "*" + FolderSuffix,
            SearchOption.AllDirectories
        );
        // The file system promises no order, so the ordinal sort keeps the output and the log the
        // same on every machine.
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            // Package paths use forward slashes, and Sibling looks for '/' alone, so the
            // platform's separator is replaced first.
            string relative = Path.GetRelativePath(root, folder)
                .Replace(Path.DirectorySeparatorChar, '/');
            files.AddRange(Cook(folder, relative, log, sprites));
        }
        return files;
    }

    /// <summary>The pages and index of one atlas folder, as package files beside where the folder was.</summary>
    public static List<(string Path, byte[] Bytes)> Cook(
        string folder,
        string relative,
        TextWriter log,
        HashSet<string> sprites
    )
    {
        // Cuts by length without checking the ending, so the caller must pass a path that ends in
        // the suffix: "ui/hud.atlas" gives the stem "ui/hud" and the name "hud".
        string stem = relative[..^FolderSuffix.Length];
        string name = Path.GetFileName(stem);
        var settings = ReadSettings(folder, relative);
        var entries = new List<AtlasPacking.Entry>();
        var pictures = Directory.GetFiles(folder, "*.png");
        // The order of the entries is the order the packer receives, so it must not depend on the
        // file system.
        Array.Sort(pictures, StringComparer.Ordinal);
        foreach (var file in pictures)
        {
            string sprite = Path.GetFileNameWithoutExtension(file);
            (int w, int h, byte[] rgba) image;
            try
            {
                image = PngCodec.Decode(
                    File.ReadAllBytes(file),
                    $"{relative}/{Path.GetFileName(file)}"
                );
            }
            catch (InvalidDataException e)
            {
                throw new ContentSourceException(
                    $"{relative}/{Path.GetFileName(file)}",
                    0,
                    e.Message
                );
            }
            // A sprite without settings leaves s at its default: borders of zero and no pivot.
            settings.TryGetValue(sprite, out var s);
            // The border is stored as left, bottom, right, top, so X + Z is measured against the
            // width and Y + W against the height. On a picture 20 wide, 10 and 10 pass, while 10
            // and 11 fail.
            if (s.Border.X + s.Border.Z > image.w || s.Border.Y + s.Border.W > image.h)
                throw new ContentSourceException(
                    $"{relative}/{SettingsFile}",
                    0,
                    $"sprite \"{sprite}\": borders do not fit its {image.w}x{image.h}"
                );
            entries.Add(
                new AtlasPacking.Entry(sprite, image.w, image.h, image.rgba, s.Border, s.Pivot)
            );
            // Only the folder's own name goes before the sprite, not its parents: "ok.png" in
            // "ui/hud.atlas" becomes "hud/ok".
            sprites.Add(name + "/" + sprite);
        }
        // The reverse check: settings for a picture that does not exist, such as a misspelt or
        // renamed one, stop the build instead of being ignored. Names must match in case too.
        foreach (var key in settings.Keys)
            if (!entries.Exists(e => e.Name == key))
                throw new ContentSourceException(
                    $"{relative}/{SettingsFile}",
                    0,
                    $"no picture \"{key}.png\" for its settings"
                );
        List<AtlasPacking.Placement> placements;
        List<(int Width, int Height)> sizes;
        try
        {
            // The packer reports what it cannot place with InvalidDataException, which is turned
            // into an error naming the folder. The sizes run parallel to the pages composed below.
            placements = AtlasPacking.Place(entries, PageSize, out sizes);
        }
        catch (InvalidDataException e)
        {
            throw new ContentSourceException(relative, 0, e.Message);
        }
        var pages = AtlasPacking.Compose(entries, placements, sizes);
        var files = new List<(string, byte[])>();
        var pageNames = new List<string>();
        // Names are added in page order, so that position i in the index, sizes[i] and pages[i]
        // all mean the same page.
        for (int i = 0; i < pages.Count; i++)
        {
            string page = $"{name}_{i}.png";
            pageNames.Add(page);
            files.Add(
                (Sibling(stem, page), PngCodec.Encode(sizes[i].Width, sizes[i].Height, pages[i]))
            );
        }
        files.Add(
            (
                stem + ".atlas.json",
                System.Text.Encoding.UTF8.GetBytes(AtlasPacking.WriteIndex(pageNames, placements))
            )
        );
        log.WriteLine($"  atlas {relative}: {entries.Count} sprites on {pages.Count} page(s)");
        return files;
    }

    /// <summary>
    /// Puts a file name in the directory of the stem: "ui/hud" with "hud_0.png" gives
    /// "ui/hud_0.png", and a stem without a slash gives the bare file name.
    /// </summary>
    static string Sibling(string stem, string file)
    {
        int slash = stem.LastIndexOf('/');
        return slash < 0 ? file : stem[..(slash + 1)] + file;
    }

    /// <summary>
    /// A null pivot means that none was given, which the packer's entry keeps apart from a pivot at
    /// zero.
    /// </summary>
    readonly record struct SpriteSettings(Vector4 Border, Vector2? Pivot);

    /// <summary>
    /// Reads the folder's settings by sprite name; without a settings file the result is empty and
    /// each sprite takes the defaults.
    /// </summary>
    static Dictionary<string, SpriteSettings> ReadSettings(string folder, string relative)
    {
        var result = new Dictionary<string, SpriteSettings>(StringComparer.Ordinal);
        string path = Path.Combine(folder, SettingsFile);
        if (!File.Exists(path))
            return result;
        string where = $"{relative}/{SettingsFile}";
        try
        {
            using var doc = JsonText.Parse(
                File.ReadAllBytes(path),
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }
            );
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentSourceException(where, 0, "must be an object of sprite names");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var b = Numbers(p.Value, "border", 4, where, p.Name);
                var pv = Numbers(p.Value, "pivot", 2, where, p.Name);
                // The indexer overwrites, so when a name occurs twice the later entry wins.
                result[p.Name] = new SpriteSettings(
                    b == null ? default : new Vector4(b[0], b[1], b[2], b[3]),
                    pv == null ? null : new Vector2(pv[0], pv[1])
                );
            }
        }
        catch (JsonException e)
        {
            // The reader counts lines from zero and people from one, so 4 is reported as 5; an
            // unknown line becomes -1 + 1 = 0.
            throw new ContentSourceException(
                where,
                (int)(e.LineNumber ?? -1) + 1,
                $"not valid JSON: {e.Message}"
            );
        }
        return result;
    }

    /// <summary>
    /// Returns null when the key is absent, so that the caller can choose the default; a key that
    /// is present must hold exactly the wanted count.
    /// </summary>
    static float[]? Numbers(JsonElement e, string key, int count, string where, string sprite)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v))
            return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new ContentSourceException(
                where,
                0,
                $"sprite \"{sprite}\": \"{key}\" must be {count} numbers"
            );
        var result = new float[count];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            // The kind is tested first because GetSingle throws on anything but a number. Only
            // borders must not be negative; a pivot may lie outside the picture.
            if (
                x.ValueKind != JsonValueKind.Number
                || !float.IsFinite(x.GetSingle())
                || (key == "border" && x.GetSingle() < 0)
            )
                throw new ContentSourceException(
                    where,
                    0,
                    $"sprite \"{sprite}\": \"{key}\" must be {count} numbers{(key == "border" ? " of 0 or more" : "")}"
                );
            result[i++] = x.GetSingle();
        }
        return result;
    }
}
