using System.Numerics;
using System.Text.Json;
using VxEngine.Canvas;

namespace VxEngine.Canvas.Format;

/// <summary>
/// Packs pictures onto atlas pages: where each one goes, the page images and the index that records the places.
/// The content builder packs folders of pictures with it, and <c>SpriteAtlas</c> packs pictures made at run
/// time; it makes no textures, so the builder needs no GPU.
/// </summary>
public static class AtlasPacking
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
}
