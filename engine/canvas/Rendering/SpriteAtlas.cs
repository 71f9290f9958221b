using System.Numerics;
using System.Text.Json;

namespace VxEngine;

/// <summary>
/// Sprites packed onto shared pages, so that many of them draw with one texture and one draw call. The content
/// builder packs folders of pictures into pages and an index (the sprites' places); the same packer serves
/// pictures made at run time.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>One picture to pack: its name (the file stem), its RGBA8 pixels bottom row first, and its borders and pivot.</summary>
    public readonly record struct Entry(
        string Name,
        int Width,
        int Height,
        byte[] Rgba,
        Vector4 Border = default,
        Vector2? Pivot = null
    );

    /// <summary>Where a packed picture went: its page and its rectangle there, in pixels.</summary>
    public readonly record struct Placement(
        string Name,
        int Page,
        int X,
        int Y,
        int Width,
        int Height,
        Vector4 Border,
        Vector2 Pivot
    );

    /// <summary>
    /// Pixels of space kept around each picture on a page, so that filtering does not bleed neighbours in.
    /// </summary>
    public const int Padding = 2;

    readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Texture2D> m_Pages = [];

    /// <summary>The atlas's name, for messages.</summary>
    public string Name { get; }

    /// <summary>The textures of the atlas's pages.</summary>
    public IReadOnlyList<Texture2D> Pages => m_Pages;

    /// <summary>How many sprites the atlas holds.</summary>
    public int SpriteCount => m_Sprites.Count;

    SpriteAtlas(string name) => Name = name;

    /// <summary>
    /// Places pictures on pages of at most <paramref name="maxSize"/> pixels a side: tallest first, in shelves.
    /// A picture bigger than a page is refused with an error naming it.
    /// </summary>
    public static List<Placement> Place(
        IReadOnlyList<Entry> entries,
        int maxSize,
        out List<(int Width, int Height)> pageSizes
    )
    {
        var order = new List<int>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
            order.Add(i);
        // Tallest first, then by name, so that the same folder packs the same way every time.
        order.Sort(
            (a, b) =>
            {
                int c = entries[b].Height.CompareTo(entries[a].Height);
                return c != 0 ? c : string.CompareOrdinal(entries[a].Name, entries[b].Name);
            }
        );
        var placements = new Placement[entries.Count];
        pageSizes = [];
        int page = -1,
            x = 0,
            y = 0,
            shelf = 0,
            usedW = 0,
            usedH = 0;
        foreach (int i in order)
        {
            var e = entries[i];
            int w = e.Width + 2 * Padding,
                h = e.Height + 2 * Padding;
            if (w > maxSize || h > maxSize)
                throw new InvalidDataException(
                    $"sprite \"{e.Name}\": {e.Width}x{e.Height} does not fit on a page of {maxSize}x{maxSize}"
                );
            if (page < 0 || x + w > maxSize)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (page < 0 || y + h > maxSize)
            {
                if (page >= 0)
                    pageSizes.Add((PowerOfTwo(usedW), PowerOfTwo(usedH)));
                page++;
                x = y = shelf = usedW = usedH = 0;
            }
            placements[i] = new Placement(
                e.Name,
                page,
                x + Padding,
                y + Padding,
                e.Width,
                e.Height,
                e.Border,
                e.Pivot ?? new Vector2(0.5f, 0.5f)
            );
            x += w;
            shelf = Math.Max(shelf, h);
            usedW = Math.Max(usedW, x);
            usedH = Math.Max(usedH, y + shelf);
        }
        if (page >= 0)
            pageSizes.Add((PowerOfTwo(usedW), PowerOfTwo(usedH)));
        return [.. placements];
    }

    static int PowerOfTwo(int v)
    {
        int p = 1;
        while (p < v)
            p <<= 1;
        return p;
    }

    /// <summary>Copies the pictures onto page images (RGBA8, bottom row first) at their places.</summary>
    public static List<byte[]> Compose(
        IReadOnlyList<Entry> entries,
        IReadOnlyList<Placement> placements,
        IReadOnlyList<(int Width, int Height)> pageSizes
    )
    {
        var pages = new List<byte[]>(pageSizes.Count);
        foreach (var (w, h) in pageSizes)
            pages.Add(new byte[w * h * 4]);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var p = placements[i];
            var page = pages[p.Page];
            int pageW = pageSizes[p.Page].Width;
            for (int row = 0; row < e.Height; row++)
                Buffer.BlockCopy(
                    e.Rgba,
                    row * e.Width * 4,
                    page,
                    ((p.Y + row) * pageW + p.X) * 4,
                    e.Width * 4
                );
            // The padding repeats the edge texels, so filtering at a sprite's edge never reads its neighbour.
            for (int row = -Padding; row < e.Height + Padding; row++)
            {
                int sy = Math.Clamp(row, 0, e.Height - 1);
                for (int col = -Padding; col < e.Width + Padding; col++)
                {
                    if (row >= 0 && row < e.Height && col >= 0 && col < e.Width)
                        continue;
                    int sx = Math.Clamp(col, 0, e.Width - 1);
                    Buffer.BlockCopy(
                        e.Rgba,
                        (sy * e.Width + sx) * 4,
                        page,
                        ((p.Y + row) * pageW + p.X + col) * 4,
                        4
                    );
                }
            }
        }
        return pages;
    }

    /// <summary>Packs pictures now into an atlas of textures and sprites.</summary>
    public static SpriteAtlas Pack(string name, IReadOnlyList<Entry> entries, int maxSize = 2048)
    {
        var placements = Place(entries, maxSize, out var sizes);
        var images = Compose(entries, placements, sizes);
        var atlas = new SpriteAtlas(name);
        for (int i = 0; i < images.Count; i++)
        {
            var t = new Texture2D(sizes[i].Width, sizes[i].Height, $"{name} {i}")
            {
                Wrap = WrapMode.Clamp,
            };
            t.SetPixels(images[i]);
            atlas.m_Pages.Add(t);
        }
        foreach (var p in placements)
            atlas.Add(p);
        return atlas;
    }

    void Add(Placement p) =>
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

    // ---- The cooked index ----

    /// <summary>Writes the index of a packed atlas: its pages' file names and every sprite's page, place, borders and pivot.</summary>
    public static string WriteIndex(
        IReadOnlyList<string> pageFiles,
        IReadOnlyList<Placement> placements
    )
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("pages");
            foreach (var f in pageFiles)
                w.WriteStringValue(f);
            w.WriteEndArray();
            w.WriteStartArray("sprites");
            foreach (var p in placements)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteNumber("page", p.Page);
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("w", p.Width);
                w.WriteNumber("h", p.Height);
                w.WriteStartArray("border");
                w.WriteNumberValue(p.Border.X);
                w.WriteNumberValue(p.Border.Y);
                w.WriteNumberValue(p.Border.Z);
                w.WriteNumberValue(p.Border.W);
                w.WriteEndArray();
                w.WriteStartArray("pivot");
                w.WriteNumberValue(p.Pivot.X);
                w.WriteNumberValue(p.Pivot.Y);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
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
            doc = JsonDocument.Parse(index.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not an atlas index: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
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
                atlas.m_Pages.Add(loadPage(file) ?? Texture2D.Missing);
            }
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
                if ((uint)page >= (uint)atlas.m_Pages.Count)
                    throw new InvalidDataException(
                        $"{path}: sprite \"{name}\": page {page} is not listed"
                    );
                var texture = atlas.m_Pages[page];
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
                if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > w || b.Y + b.W > h)
                    throw new InvalidDataException(
                        $"{path}: sprite \"{name}\": borders ({b.X}, {b.Y}, {b.Z}, {b.W}) do not fit its {w}x{h}"
                    );
                atlas.Add(
                    new Placement(name, page, x, y, w, h, b, new Vector2(pivot[0], pivot[1]))
                );
            }
            return atlas;
        }
    }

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

    static float[] Floats(JsonElement e, string key, int count, string path, string name)
    {
        var result = new float[count];
        if (!e.TryGetProperty(key, out var v))
        {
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
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()))
                throw new InvalidDataException(
                    $"{path}: sprite \"{name}\": \"{key}\" must be {count} numbers"
                );
            result[i++] = item.GetSingle();
        }
        return result;
    }
}
