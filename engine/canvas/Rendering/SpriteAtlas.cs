/*
 * Builds a name-to-sprite table over a list of page textures, in one of two ways. Pack places and
 * composes pictures in memory and uploads each page, while Load reads a JSON index and asks a
 * callback for each page texture. Both fill the page list first and then pass placements to Add,
 * which looks pages up by their position in that list. Lookups by name then either log a miss or
 * report it through a bool, and both give the missing sprite in its place.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// Sprites packed onto shared pages, so that many of them draw with one texture and one draw call. The content
/// builder packs folders of pictures into pages and an index (the sprites' places); the same packer serves
/// pictures made at run time.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>
    /// Keys ignore case, so "Icon" and "icon" are one sprite; when two placements share a name, the
    /// later one replaces the earlier and the count grows by one.
    /// </summary>
    readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// A placement's page number is an index into this list, so the order of pages must match the
    /// numbering the placements use.
    /// </summary>
    readonly List<Texture2D> m_Pages = [];

    /// <summary>The atlas's name, for messages.</summary>
    public string Name { get; }

    /// <summary>The textures of the atlas's pages.</summary>
    public IReadOnlyList<Texture2D> Pages => m_Pages;

    /// <summary>How many sprites the atlas holds.</summary>
    public int SpriteCount => m_Sprites.Count;

    /// <summary>
    /// Private, so an atlas comes from Pack or Load, which return it with its pages and sprites
    /// filled in.
    /// </summary>
    SpriteAtlas(string name) => Name = name;

    /// <summary>Packs pictures now into an atlas of textures and sprites.</summary>
    public static SpriteAtlas Pack(
        string name,
        IReadOnlyList<AtlasPacking.Entry> entries,
        int maxSize = 2048
    )
    {
        var placements = AtlasPacking.Place(entries, maxSize, out var sizes);
        var images = AtlasPacking.Compose(entries, placements, sizes);
        var atlas = new SpriteAtlas(name);
        // Image i and size i describe the same page, and appending in this order makes page i land
        // at index i, where the placements expect it.
        for (int i = 0; i < images.Count; i++)
        {
            var t = new Texture2D(sizes[i].Width, sizes[i].Height, $"{name} {i}")
            {
                Wrap = WrapMode.Clamp,
            };
            t.SetPixels(images[i]);
            atlas.m_Pages.Add(t);
        }
        // Runs after the page loop because Add reads the page texture at once; an earlier call
        // would index past the end of the list.
        foreach (var p in placements)
            atlas.Add(p);
        return atlas;
    }

    /// <summary>
    /// Expects a page number already in the list and a rectangle that fits it, as it checks
    /// neither; Load does so before calling. Sprites get 100 pixels per unit from either path.
    /// </summary>
    void Add(AtlasPacking.Placement p) =>
        m_Sprites[p.Name] = new Sprite(
            m_Pages[p.Page],
            new Rect(p.X, p.Y, p.Width, p.Height),
            p.Pivot,
            p.Border,
            100f,
            p.Name
        );

    /// <summary>The sprite of that name; a missing one logs the atlas and the name and gives <see cref="Sprite.Missing"/>.</summary>
    public Sprite GetSprite(string name)
    {
        // A sprite that was destroyed while still in the table counts as missing, so callers don't
        // receive a dead object.
        if (m_Sprites.TryGetValue(name, out var s) && EngineObject.IsAlive(s))
            return s;
        EngineLog.Error($"atlas \"{Name}\": no sprite \"{name}\"");
        return Sprite.Missing;
    }

    /// <summary>
    /// The sprite of that name (any case), or <see cref="Sprite.Missing"/> and false when there is none; nothing is
    /// logged.
    /// </summary>
    public bool TryGetSprite(string name, out Sprite sprite)
    {
        if (m_Sprites.TryGetValue(name, out var s) && EngineObject.IsAlive(s))
        {
            sprite = s;
            return true;
        }
        sprite = Sprite.Missing;
        return false;
    }

    /// <summary>
    /// Reads a cooked index (outside bytes: every field is checked against the page it names) and makes the
    /// atlas with pages from <paramref name="loadPage"/>. Errors name <paramref name="path"/>.
    /// </summary>
    public static SpriteAtlas Load(
        string path,
        ReadOnlySpan<byte> index,
        Func<string, Texture2D?> loadPage
    )
    {
        if (!System.Text.Unicode.Utf8.IsValid(index))
            throw new InvalidDataException($"{path}: not an atlas index: the text is not UTF-8");
        JsonDocument doc;
        try
        {
            // Nesting deeper than 8 levels makes the parser throw a JsonException, which the catch
            // turns into the same InvalidDataException as other malformed input, with the path
            // added.
            doc = JsonText.Parse(index.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not an atlas index: {e.Message}");
        }
        // Elements read from the document are valid only until it is disposed, so the atlas keeps
        // just strings and numbers copied out of them.
        using (doc)
        {
            var root = doc.RootElement;
            // The object check comes first because TryGetProperty throws InvalidOperationException
            // on any other kind of value.
            if (
                root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("pages", out var pages)
                || pages.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty("sprites", out var sprites)
                || sprites.ValueKind != JsonValueKind.Array
            )
                throw new InvalidDataException(
                    $"{path}: an atlas index needs \"pages\" and \"sprites\" arrays"
                );
            var atlas = new SpriteAtlas(Path.GetFileNameWithoutExtension(path));
            foreach (var page in pages.EnumerateArray())
            {
                if (
                    page.ValueKind != JsonValueKind.String
                    || page.GetString() is not { Length: > 0 } file
                )
                    throw new InvalidDataException($"{path}: a page must be a file name");
                // A page that fails to load still takes its slot; skipping it would shift every
                // later page number onto the wrong texture.
                atlas.m_Pages.Add(loadPage(file) ?? Texture2D.Missing);
            }
            // Counts entries from 1, so that errors can point at an entry whose name is not known
            // yet.
            int n = 0;
            foreach (var s in sprites.EnumerateArray())
            {
                n++;
                if (s.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"{path}: sprite {n} is not an object");
                string name =
                    s.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String
                        ? nm.GetString()!
                        : "";
                if (name.Length == 0)
                    throw new InvalidDataException($"{path}: sprite {n} has no name");
                int page = Int(s, "page", path, name),
                    x = Int(s, "x", path, name),
                    y = Int(s, "y", path, name);
                int w = Int(s, "w", path, name),
                    h = Int(s, "h", path, name);
                // The cast folds two checks into one: -1 becomes 4294967295, which is above any
                // page count, so negative numbers fail along with those past the end.
                if ((uint)page >= (uint)atlas.m_Pages.Count)
                    throw new InvalidDataException(
                        $"{path}: sprite \"{name}\": page {page} is not listed"
                    );
                var texture = atlas.m_Pages[page];
                // The sums are done in long because int would wrap: x = 2147483647 with w = 1
                // would give a negative right edge and pass the width test.
                if (
                    x < 0
                    || y < 0
                    || w <= 0
                    || h <= 0
                    || (long)x + w > texture.Width
                    || (long)y + h > texture.Height
                )
                    throw new InvalidDataException(
                        $"{path}: sprite \"{name}\": {w}x{h} at ({x}, {y}) is outside its {texture.Width}x{texture.Height} page"
                    );
                var border = Floats(s, "border", 4, path, name);
                var pivot = Floats(s, "pivot", 2, path, name);
                var b = new Vector4(border[0], border[1], border[2], border[3]);
                // Opposite borders may meet but not overlap: on a sprite 10 wide, left 6 and right
                // 4 pass, while 6 and 5 are refused.
                if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > w || b.Y + b.W > h)
                    throw new InvalidDataException(
                        $"{path}: sprite \"{name}\": borders ({b.X}, {b.Y}, {b.Z}, {b.W}) do not fit its {w}x{h}"
                    );
                atlas.Add(
                    new AtlasPacking.Placement(
                        name,
                        page,
                        x,
                        y,
                        w,
                        h,
                        b,
                        new Vector2(pivot[0], pivot[1])
                    )
                );
            }
            return atlas;
        }
    }

    /// <summary>
    /// Reads a required field: an absent key, a non-number, a fraction such as 1.5 or a value
    /// beyond the int range throws. The kind is tested first because TryGetInt32 itself throws on a
    /// value that is not a number.
    /// </summary>
    static int Int(JsonElement e, string key, string path, string name)
    {
        if (
            !e.TryGetProperty(key, out var v)
            || v.ValueKind != JsonValueKind.Number
            || !v.TryGetInt32(out int i)
        )
            throw new InvalidDataException(
                $"{path}: sprite \"{name}\": \"{key}\" must be a whole number"
            );
        return i;
    }

    /// <summary>
    /// Reads an optional array of exactly count numbers. An absent key gives defaults, but a key
    /// that is present with the wrong kind or length throws.
    /// </summary>
    static float[] Floats(JsonElement e, string key, int count, string path, string name)
    {
        var result = new float[count];
        if (!e.TryGetProperty(key, out var v))
        {
            // Without a key the pivot is the centre, (0.5, 0.5), while a border keeps the new
            // array's zeros, meaning no border.
            if (key == "pivot")
                result[0] = result[1] = 0.5f;
            return result;
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException(
                $"{path}: sprite \"{name}\": \"{key}\" must be {count} numbers"
            );
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // A number too large for a float, such as 1e39, can read as infinity, so finiteness is
            // tested as well as the kind.
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()))
                throw new InvalidDataException(
                    $"{path}: sprite \"{name}\": \"{key}\" must be {count} numbers"
                );
            result[i++] = item.GetSingle();
        }
        return result;
    }
}
